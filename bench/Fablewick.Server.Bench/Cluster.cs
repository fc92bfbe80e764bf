/*
 * Builds a test bed for load runs and measures it from outside. Start makes a private folder with
 * content and one settings file, brings PostgreSQL up first if asked, then launches a server
 * process per Node and waits for each to answer. While they run, the counters come from two
 * places: each server's metrics page, and CPU times the operating system keeps per process. A Node
 * keeps its ports and data folder for as long as the Cluster lives, so a process ended with Kill
 * can be launched again in the same place. The static sync settings are read during Start and must
 * be set before it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Fablewick.Rules;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;

namespace Fablewick.Server.Bench;

/// <summary>
/// Real `fablewick-server serve` processes on loopback, each optionally held to its own cores with taskset,
/// on one store: the SQLite file of a shared data folder, or a throwaway PostgreSQL cluster started here
/// (durable settings: fsync and synchronous commit on), run by the postgres user when we are root,
/// listening only on a socket inside its own temporary folder, and stopped at the end.
/// </summary>
public sealed class Cluster : IAsyncDisposable
{
    /// <summary>
    /// One server slot rather than one process: ports, index and cores stay fixed, while Process is
    /// replaced by Launch and set to null by Kill. That lets a restarted server answer at the same
    /// addresses.
    /// </summary>
    public sealed class Node
    {
        public required int Index { get; init; }
        public required int Port { get; init; }
        public required int OperatorPort { get; init; }
        public required string Cores { get; init; }
        public Process? Process { get; set; }
        public Uri Players => new($"http://127.0.0.1:{Port}/");
        public Uri Operators => new($"http://127.0.0.1:{OperatorPort}/");
    }

    public string Root { get; }
    public string Store { get; }
    /// <summary>
    /// Stays null with the SQLite store. Launch adds the connection argument only when it is set,
    /// so StartPostgres has to finish before the first Launch.
    /// </summary>
    public string? Connection { get; private set; }
    public List<Node> Nodes { get; } = new();
    public string OperatorKey { get; }
    readonly string m_Settings;
    readonly string m_Content;
    string? m_PgDir, m_PgBin;
    /// <summary>
    /// PostgreSQL's programs refuse to run as root, so a root run hands them to the postgres user
    /// through AsPostgres.
    /// </summary>
    readonly bool m_AsPostgres = Environment.UserName == "root";

    /// <summary>The embedded store's sync setting for the processes (FULL unless a run measures NORMAL).</summary>
    public static string SqliteSynchronous { get; set; } = "FULL";
    /// <summary>PostgreSQL's synchronous_commit for the run (on unless a run measures what it costs).</summary>
    public static string PgSynchronousCommit { get; set; } = "on";

    /// <summary>The server program run; FABLEWICK_BENCH_SERVER names another build of it (to measure an earlier version the same way).</summary>
    public static string ServerDll => Environment.GetEnvironmentVariable("FABLEWICK_BENCH_SERVER") is { Length: > 0 } other ? other
        : Path.Combine(AppContext.BaseDirectory, "fablewick-server.dll");

    /// <summary>
    /// Private because a usable cluster needs the later steps in Start as well. It only lays out
    /// files on disk and starts no process.
    /// </summary>
    Cluster(string store)
    {
        Store = store;
        Root = Path.Combine(Path.GetTempPath(), "fablewick-load-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Root);
        m_Content = Path.Combine(Root, "content");
        Content.Write(Path.Combine(m_Content, "Scripts"));
        // One settings file for every process: the same signing and operator keys; no sign-in limits for the load.
        var settings = ServerSettings.CreateEphemeral();
        settings.AnonymousPerHour = 0;
        settings.RestoreTriesPerHour = 0;
        // Copied from the static property here, so changing the property after this point has no
        // effect on this cluster.
        settings.SqliteSynchronous = SqliteSynchronous;
        m_Settings = Path.Combine(Root, "server-settings.json");
        File.WriteAllText(m_Settings, JsonSerializer.Serialize(settings));
        // The file holds the operator key, so only the user running the bench may read it. The
        // servers run as that same user and can still open it.
        File.SetUnixFileMode(m_Settings, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        OperatorKey = settings.OperatorKey;
    }

    /// <summary>Core sets: process i gets cores [i·n, i·n+n); the database and the load program take the cores after them.</summary>
    public static string CoresOf(int index, int perProcess) => perProcess <= 0 ? "" : $"{index * perProcess}-{index * perProcess + perProcess - 1}";

    /// <summary>
    /// The database comes first because its connection string goes on the servers' command lines.
    /// All servers are launched before the first wait, so they start side by side and the total
    /// wait is about that of the slowest. If any step throws, whatever was already started is
    /// killed and deleted before the exception goes on.
    /// </summary>
    public static async Task<Cluster> Start(string store, int processes, int coresPerProcess, string? dbCores)
    {
        var c = new Cluster(store);
        try
        {
            if (store == "postgres") c.StartPostgres(dbCores);
            for (int i = 0; i < processes; i++)
                c.Nodes.Add(new Node { Index = i, Port = FreePort(), OperatorPort = FreePort(), Cores = CoresOf(i, coresPerProcess) });
            foreach (var n in c.Nodes) c.Launch(n);
            foreach (var n in c.Nodes) await c.WaitReady(n);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    static int FreePort()
    {
        // Port 0 asks the system to pick a free port. The listener is stopped again so that the
        // server can bind the number itself.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    (string file, List<string> args) AsPostgres(string file, params string[] args)
    {
        // As root, a call such as initdb -D x becomes runuser -u postgres -- initdb -D x. The
        // double dash keeps runuser from taking the program's own options as its own.
        if (!m_AsPostgres) return (file, args.ToList());
        var list = new List<string> { "-u", "postgres", "--", file };
        list.AddRange(args);
        return ("runuser", list);
    }

    static void RunChecked(string file, IEnumerable<string> args, string what)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are read while the program runs. If they were left until after WaitForExit,
        // a program that filled one of the pipes would block and the wait would not end.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        // Failure is reported as InvalidOperationException, the type DisposeAsync catches when it
        // stops the database, so keep the two in step.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{what} failed ({p.ExitCode}): {output.Result}{error.Result}");
    }

    void StartPostgres(string? cores)
    {
        // Takes the last installed version folder, in text order, that has a bin folder in it. No
        // such folder gives null, and the next line turns that into an error.
        m_PgBin = Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(Directory.Exists).OrderBy(d => d).LastOrDefault() : null;
        if (m_PgBin == null) throw new InvalidOperationException("PostgreSQL is not installed (scripts/setup.sh installs it)");
        m_PgDir = Path.Combine(Path.GetTempPath(), "fablewick-loadpg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(m_PgDir);
        Directory.CreateDirectory(Path.Combine(m_PgDir, "sock"));
        if (m_AsPostgres)
        {
            // Runs after the sock folder is made, since the recursive change of owner reaches only
            // what exists by then, and before initdb, which creates the data folder as the
            // postgres user.
            RunChecked("chown", new[] { "-R", "postgres:", m_PgDir }, "chown");
        }
        var (f1, a1) = AsPostgres(Path.Combine(m_PgBin, "initdb"), "-D", Path.Combine(m_PgDir, "data"), "-A", "trust", "-U", "fablewick");
        RunChecked(f1, a1, "initdb");
        StartPostmaster(cores);
        // Host is the socket folder, because the server has no TCP listener. There is no password,
        // as initdb was told to trust local connections.
        Connection = $"Host={Path.Combine(m_PgDir, "sock")};Username=fablewick;Database=postgres";
    }

    /// <summary>
    /// Remembered so that RestartDatabase puts the database back on the same cores as the first
    /// start.
    /// </summary>
    string? m_DbCores;

    void StartPostmaster(string? cores)
    {
        m_DbCores = cores;
        var options = $"-c listen_addresses='' -k {Path.Combine(m_PgDir!, "sock")} -c max_connections=400 -c shared_buffers=256MB -c synchronous_commit={PgSynchronousCommit}";
        var (f, a) = AsPostgres(Path.Combine(m_PgBin!, "pg_ctl"), "-D", Path.Combine(m_PgDir!, "data"), "-l", Path.Combine(m_PgDir!, "server.log"), "-w", "-t", "60", "-o", options, "start");
        // The old program name has to go into the argument list before f is overwritten. With
        // cores 4-5 the command becomes taskset -c 4-5 followed by the whole former command, and
        // the postmaster and its backends inherit that core set.
        if (!string.IsNullOrEmpty(cores)) { a.InsertRange(0, new[] { "-c", cores, f }); f = "taskset"; }
        RunChecked(f, a, "pg_ctl start");
    }

    /// <summary>Stops the database the way a crash would (no shutdown checkpoint), then starts it again.</summary>
    public void CrashDatabase()
    {
        // Immediate mode makes the server processes quit without a clean shutdown, so the next
        // start has to recover from the write-ahead log. Bringing the database back is a separate
        // call, RestartDatabase, which leaves time in between for the servers to run without it.
        var (f, a) = AsPostgres(Path.Combine(m_PgBin!, "pg_ctl"), "-D", Path.Combine(m_PgDir!, "data"), "-m", "immediate", "-w", "stop");
        RunChecked(f, a, "pg_ctl stop");
    }

    public void RestartDatabase() => StartPostmaster(m_DbCores);

    public void Launch(Node n)
    {
        // SQLite servers share the one folder "data", and so the one database file. With
        // PostgreSQL the shared state is in the database, and each process gets its own folder,
        // such as data0 and data1.
        var args = new List<string> { ServerDll, "serve", "--data", Path.Combine(Root, Store == "postgres" ? "data" + n.Index : "data"),
            "--content", m_Content, "--settings", m_Settings,
            "--urls", $"http://127.0.0.1:{n.Port}", "--operator-urls", $"http://127.0.0.1:{n.OperatorPort}", "--store", Store };
        if (Connection != null) { args.Add("--connection-string"); args.Add(Connection); }
        var start = new ProcessStartInfo(string.IsNullOrEmpty(n.Cores) ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (!string.IsNullOrEmpty(n.Cores)) { start.ArgumentList.Add("-c"); start.ArgumentList.Add(n.Cores); start.ArgumentList.Add("dotnet"); }
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_TieredPGO"] = "1";
        var p = Process.Start(start)!;
        // The output is thrown away but must still be read: a full pipe would block the server in
        // the middle of a run.
        p.OutputDataReceived += (_, _) => { };
        // Local to this call, so a server that is killed and launched again may show its first
        // three lines anew.
        int shown = 0;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null || !(e.Data.Contains(" error ") || e.Data.Contains(" warn ") || e.Data.StartsWith("fablewick-server:", StringComparison.Ordinal))) return;
            // A few lines per process start are enough to see what happened.
            if (Interlocked.Increment(ref shown) <= 3) Console.Error.WriteLine($"  [server {n.Index}] {e.Data}");
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        n.Process = p;
    }

    public async Task WaitReady(Node n)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            // Checked on each turn so that a server that fails at start is reported at once with
            // its exit code, rather than after the full minute.
            if (n.Process!.HasExited) throw new InvalidOperationException($"server {n.Index} stopped at start (exit {n.Process.ExitCode})");
            try { if ((await http.GetAsync(new Uri(n.Players, "health"))).IsSuccessStatusCode) return; }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            if (DateTime.UtcNow > until) throw new TimeoutException($"server {n.Index} did not answer within a minute");
            await Task.Delay(50);
        }
    }

    /// <summary>CPU seconds the database's processes have used so far (the postmaster, its live backends, and those that ended).</summary>
    public double DatabaseCpuSeconds()
    {
        // NaN stands for "no figure": with SQLite there is no database process, and without a
        // readable pid file the postmaster is unknown. It carries through the caller's arithmetic
        // into the printed table.
        if (m_PgDir == null) return double.NaN;
        var pidFile = Path.Combine(m_PgDir, "data", "postmaster.pid");
        if (!File.Exists(pidFile) || !int.TryParse(File.ReadLines(pidFile).First(), out int postmaster)) return double.NaN;
        double ticks = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // Fields after the command name (in parentheses): state ppid … utime(14) stime(15) cutime(16) cstime(17).
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            int ppid = int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture);
            if (pid != postmaster && ppid != postmaster) continue;
            ticks += long.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture);
            // Backends that ended are gone from /proc, but their time was added to their parent's
            // child counters. Only the postmaster's are read for that. A new postmaster counts
            // from zero, so compare two readings only when no restart lies between them.
            if (pid == postmaster) ticks += long.Parse(f[13], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[14], System.Globalization.CultureInfo.InvariantCulture);
        }
        // Counts 100 clock ticks to the second: 250 ticks give 2.5 seconds.
        return ticks / 100.0;
    }

    /// <summary>CPU seconds the server processes have used so far.</summary>
    public double ServerCpuSeconds()
    {
        double sum = 0;
        foreach (var n in Nodes)
        {
            // A server that was killed or has exited adds nothing, so the sum can drop between two
            // readings if one stops.
            if (n.Process is not { HasExited: false } p) continue;
            p.Refresh();
            sum += p.TotalProcessorTime.TotalSeconds;
        }
        return sum;
    }

    /// <summary>kill -9: the process ends at once, whatever it was doing.</summary>
    public static void Kill(Node n)
    {
        try { n.Process?.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // Waits for the real end, so that the ports and the store's files are free before the same
        // Node is launched again. Setting Process to null makes a second Kill harmless, which
        // DisposeAsync relies on for nodes already killed.
        n.Process?.WaitForExit();
        n.Process?.Dispose();
        n.Process = null;
    }

    /// <summary>One figure summed over every process's /metrics (NaN when a process does not answer).</summary>
    public async Task<double> Metric(HttpClient http, string name)
    {
        double sum = 0;
        foreach (var n in Nodes)
        {
            string text;
            // One silent server makes the whole figure NaN, because a sum without it would look
            // like a valid but smaller number.
            try { text = await http.GetStringAsync(new Uri(n.Operators, "metrics")); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return double.NaN; }
            foreach (var line in text.Split('\n'))
                if (line.StartsWith(name, StringComparison.Ordinal) && (line.Length == name.Length || line[name.Length] is ' ' or '{'))
                    sum += double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        return sum;
    }

    /// <summary>A histogram's cumulative counts by upper bound, summed over every process and label.</summary>
    public async Task<SortedDictionary<double, double>> Buckets(HttpClient http, string histogram)
    {
        var counts = new SortedDictionary<double, double>();
        string prefix = histogram + "_bucket{";
        foreach (var n in Nodes)
        {
            string text;
            // Unlike Metric, a server that does not answer is left out and the others still count.
            try { text = await http.GetStringAsync(new Uri(n.Operators, "metrics")); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { continue; }
            foreach (var line in text.Split('\n'))
            {
                if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
                int le = line.IndexOf("le=\"", StringComparison.Ordinal);
                if (le < 0) continue;
                var bound = line[(le + 4)..line.IndexOf('"', le + 4)];
                double key = bound == "+Inf" ? double.PositiveInfinity : double.Parse(bound, System.Globalization.CultureInfo.InvariantCulture);
                double value = double.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                // Cumulative counts for the same bound can be added across labels and servers and
                // stay cumulative. The sorted keys, with +Inf last, are what LoadBench.Quantile
                // walks through.
                counts[key] = counts.GetValueOrDefault(key) + value;
            }
        }
        return counts;
    }

    public async ValueTask DisposeAsync()
    {
        // Servers go first, as they use the database and the folders. The pid file check covers a
        // Start that failed before the database ran and a database already stopped. The abrupt
        // stop is enough because its data is deleted next, and a failed stop is only printed so
        // that the folders are still removed.
        foreach (var n in Nodes) Kill(n);
        await Task.Yield();
        if (m_PgDir != null && File.Exists(Path.Combine(m_PgDir, "data", "postmaster.pid")))
        {
            try { CrashDatabase(); } catch (InvalidOperationException e) { Console.Error.WriteLine(e.Message); }
        }
        try { if (m_PgDir != null) Directory.Delete(m_PgDir, true); } catch (IOException) { }
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
