/*
 * Measures how the servers hold up at a series of fixed request rates. Main reads the options,
 * shares out the cores, starts a Cluster, signs the players in once and then calls RunRate for
 * each rate in turn, printing one table row each time. Within a rate, a sender thread takes an
 * idle Player for every request that falls due, and the player returns to the queue when its
 * answer is in. Server-side figures are differences between counters read before and after the
 * load. Players keep their place in their loop from one rate to the next.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Rules.Model;
using Fablewick.Rules.Storage;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;

namespace Fablewick.Server.Bench;

/// <summary>
/// The open-loop load program: requests of the game mix are sent at a fixed rate whatever the answers
/// (latency counted from when each request was due, so a slow answer cannot hide the queue behind it),
/// bounded in count and time, on loopback, against real serve processes. And the kill -9 run: the same
/// processes killed and restarted under load, the database crashed once, and every account checked after.
/// </summary>
public static class LoadBench
{
    /// <summary>
    /// The value is the argument right after the first match of the name. A name that is missing,
    /// or that stands last with nothing after it, gives the fallback.
    /// </summary>
    static string Opt(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// The fallback goes through the same parse as a typed value. Text that is not a whole number
    /// throws and ends the run before anything is started.
    /// </summary>
    static int IntOpt(string[] args, string name, int fallback) => int.Parse(Opt(args, name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

    /// <summary>Cores after the servers' (the database's and the load program's share), as a taskset list and as a mask.</summary>
    static (string db, long mask) Rest(int processes, int coresPerProcess)
    {
        int used = coresPerProcess <= 0 ? 0 : processes * coresPerProcess;
        int total = Environment.ProcessorCount;
        // Unless at least three cores are left over, the database and the load program are not
        // pinned: the empty list means no taskset and the mask covers the machine's cores.
        if (coresPerProcess <= 0 || used >= total - 2) return ("", (1L << total) - 1);
        int left = total - used;
        // Example with 8 cores and 2 processes of 2: used is 4, left 4, db 2, so the database gets
        // "4-5" and the mask has bits 6 and 7 set. With an odd remainder the load program gets the
        // extra core.
        int db = Math.Max(1, left / 2);
        long mask = 0;
        for (int c = used + db; c < total; c++) mask |= 1L << c;
        return ($"{used}-{used + db - 1}", mask);
    }

    public static async Task<int> Main(string[] args)
    {
        string store = Opt(args, "--store", "sqlite");
        // "player": each player's calls go to one process (as a phone's kept-alive connection through a balancer
        // does); "call": every call to the next process in turn (a balancer that spreads each request).
        s_Spread = Opt(args, "--spread", "player");
        int processes = IntOpt(args, "--processes", 1);
        int cores = IntOpt(args, "--cores", 2);
        int players = IntOpt(args, "--players", 4000);
        int seconds = IntOpt(args, "--seconds", 8);
        int maxRequests = IntOpt(args, "--max-requests", 100_000);
        var rates = Opt(args, "--rates", "1000,2500,5000,10000").Split(',').Select(r => int.Parse(r, CultureInfo.InvariantCulture)).ToArray();
        var (dbCores, mask) = Rest(processes, cores);
        // Both must be set before Cluster.Start, which copies them into the settings file and the
        // database's start options.
        Cluster.SqliteSynchronous = Opt(args, "--sqlite-sync", "FULL");
        Cluster.PgSynchronousCommit = Opt(args, "--pg-sync", "on");
        if (OperatingSystem.IsLinux()) Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
        Console.WriteLine($"open-loop load: {store}{(store == "sqlite" ? $" (synchronous={Cluster.SqliteSynchronous})" : $" (synchronous_commit={Cluster.PgSynchronousCommit})")}, {processes} process(es){(cores > 0 ? $" of {cores} cores each" : "")}, {players} players, "
            + $"{seconds} s (at most {maxRequests} requests) per rate; calls spread per {s_Spread}; {Environment.ProcessorCount} cores here");
        Console.WriteLine("  pinned with taskset: " + string.Join(", ", Enumerable.Range(0, processes).Select(i => $"server {i} on cores {(cores > 0 ? Cluster.CoresOf(i, cores) : "any")}"))
            + (store == "postgres" ? $"; PostgreSQL on cores {(dbCores.Length > 0 ? dbCores : "any")}" : "")
            + $"; the load program on cores {Cores(mask)}");
        // Disposed when Main is left, also by an exception, which stops the servers and the
        // database and removes their folders.
        await using var cluster = await Cluster.Start(store, processes, cores, dbCores);
        using var http = Client();
        var sims = await SignIn(cluster, http, players);
        Console.WriteLine($"  {sims.Count} players signed in and given their gems");
        Console.WriteLine("  served: applied or refused by the rules; busy: 503 (nothing done); failed: no answer within 10 s; late: no idle player when due");
        Console.WriteLine("  in-server: mean and 99th percentile of the time from a call's arrival in the server to its answer (the servers' own histogram)");
        Console.WriteLine("  rate/s   sent  served  refused   busy  failed  late  achieved/s   p50 ms   p99 ms  p99.9 ms  KB/call  calls/commit  in-server ms  in-server p99  trips/call  server CPU ms/call  DB CPU ms/call");
        foreach (var rate in rates)
        {
            var r = await RunRate(cluster, http, sims, rate, seconds, maxRequests);
            // ServerMeanMs and ServerP99Ms are not part of the result: RunRate leaves them in
            // static fields, so they have to be printed before the next rate overwrites them.
            Console.WriteLine($"  {rate,6} {r.Sent,6} {r.Answered,7} {r.Refused,8} {r.Busy,6} {r.Errors,7} {r.NoPlayer,5} {r.Achieved,11:0} {r.P50,8:0.00} {r.P99,8:0.00} {r.P999,9:0.00} {r.KbPerCall,8:0.0}  {r.CallsPerCommit,12}  {ServerMeanMs,12:0.00}  {ServerP99Ms,13:0.00}"
                + $"  {r.TripsPerCall,10:0.00}  {r.ServerCpuMs,18:0.000}  {r.DbCpuMs,14:0.000}");
        }
        return 0;
    }

    static string Cores(long mask)
    {
        var list = Enumerable.Range(0, 64).Where(c => (mask >> c & 1) != 0).ToList();
        // A list without gaps is as long as its span, so bits 6 and 7 print as "6-7", while bits 1
        // and 3 print as "1,3".
        return list.Count == 0 ? "none" : list.Count == list[^1] - list[0] + 1 ? $"{list[0]}-{list[^1]}" : string.Join(",", list);
    }

    /// <summary>
    /// The high connection limit keeps calls from queuing inside this client, which would be
    /// counted as server latency. After 10 seconds a call is cancelled, and Player.Step reports
    /// that as an error.
    /// </summary>
    public static HttpClient Client() => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 2048,
        PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(5),
    }) { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>Signs the players in (spread over the processes), reads their first record, then gives them gems through one mail to all.</summary>
    static async Task<List<Player>> SignIn(Cluster cluster, HttpClient http, int count)
    {
        var sims = new ConcurrentBag<Player>();
        // Up to 64 sign-ins run at once, each player on the process its index points to. The order
        // of the bag is arbitrary, so the Index kept in the player, and not its place in the list,
        // ties it to that process later.
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            var node = cluster.Nodes[i % cluster.Nodes.Count];
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    // A retry starts again from here with a fresh sign-in. The player joins the
                    // list only once its first record has been read.
                    using var response = await http.PostAsync(new Uri(node.Players, "auth/anonymous"), new StringContent(""));
                    var auth = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
                    var p = new Player(auth["uid"]!.GetValue<string>(), auth["token"]!.GetValue<string>()) { Index = i };
                    var (status, _) = await p.Send(http, node.Players, "user", Codes.kAPI_TYPE_USER_GET_ALL, "");
                    if (status != 200) throw new InvalidOperationException($"the first record answered {status}");
                    sims.Add(p);
                    return;
                }
                catch (Exception e) when (attempt < 5 && e is TaskCanceledException or HttpRequestException or InvalidOperationException) { await Task.Delay(200); }
            }
        });
        await Task.Delay(5);
        var mail = new JsonObject
        {
            ["ALL"] = true, ["TITLE"] = "load",
            ["REWARD"] = new JsonArray(new JsonObject { ["ITEM_CODE"] = Codes.kITEM_CASH, ["QTY"] = Player.kGEMS }),
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(cluster.Nodes[0].Operators, "functions/sendMail")) { Content = new StringContent(mail.ToJsonString()) };
        // The mail goes to the operators' address with the operator key, whereas the players'
        // calls use the players' address and their own tokens.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", cluster.OperatorKey);
        using (var sent = await http.SendAsync(request))
            if (!sent.IsSuccessStatusCode) throw new InvalidOperationException("the gems mail was refused: " + await sent.Content.ReadAsStringAsync());
        await Parallel.ForEachAsync(sims, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (p, _) =>
        {
            var (status, answer) = await p.Send(http, cluster.Nodes[0].Players, "mail", Codes.kAPI_TYPE_MAIL_OBTAIN, "");
            // A refusal by the game's rules comes back with status 200 and an ERROR member, so the
            // status alone does not show that the gems arrived.
            if (status != 200 || answer?["ERROR"] != null) throw new InvalidOperationException("the gems mail could not be taken: " + answer?.ToJsonString());
            p.Gems = Player.kGEMS;
        });
        return sims.ToList();
    }

    /// <summary>
    /// Answered includes the Refused ones, since both got a full answer. Sent counts the slots that
    /// fell due, also those in NoPlayer for which no request went out.
    /// </summary>
    public sealed record RateResult(int Sent, int Answered, int Errors, int Refused, int NoPlayer, double Achieved, double P50, double P99, double P999, double KbPerCall, string CallsPerCommit)
    {
        public int Busy { get; init; }
        public double TripsPerCall { get; init; }
        public double ServerCpuMs { get; init; }
        public double DbCpuMs { get; init; }
    }

    static async Task<RateResult> RunRate(Cluster cluster, HttpClient http, List<Player> sims, int rate, int seconds, int maxRequests)
    {
        // At 10000 a second for 8 seconds this is 80000. For 20 seconds it would be 200000, and
        // the default limit cuts that to 100000, so the load ends after about 10 seconds.
        int total = Math.Min(rate * seconds, maxRequests);
        // The counters run on from one rate to the next, so each is read before the clock starts
        // and subtracted afterwards. NaN from a silent server fails the "greater than 0" tests at
        // the end and shows as NaN or "-".
        double allocatedBefore = await cluster.Metric(http, "fablewick_allocated_bytes_total");
        double callsBefore = await cluster.Metric(http, "fablewick_calls_total");
        double commitsBefore = await cluster.Metric(http, "fablewick_store_commits_total");
        double committedBefore = await cluster.Metric(http, "fablewick_store_committed_calls_total");
        double sumBefore = await cluster.Metric(http, "fablewick_call_duration_seconds_sum");
        double countBefore = await cluster.Metric(http, "fablewick_call_duration_seconds_count");
        double tripsBefore = await cluster.Metric(http, "fablewick_store_round_trips_total");
        var bucketsBefore = await cluster.Buckets(http, "fablewick_call_duration_seconds");
        double dbCpuBefore = cluster.DatabaseCpuSeconds(), serverCpuBefore = cluster.ServerCpuSeconds();
        // A player is in this queue only while it has no request under way. That gives each player
        // one call at a time, which its own fields need, as they have no lock.
        var idle = new ConcurrentQueue<Player>(sims);
        // One place per possible request. Fire claims an index by incrementing answered, so
        // parallel answers write to different places.
        var latencies = new double[total];
        int answered = 0, errors = 0, refused = 0, busy = 0, noPlayer = 0, sent = 0, inFlight = 0;
        long lastDone = 0;
        var clock = Stopwatch.StartNew();
        // The distance between two due times. At 2500 a second it is 0.4 ms, so request 5000 is
        // due 2 seconds after origin.
        double ticksPerRequest = (double)Stopwatch.Frequency / rate;
        long origin = Stopwatch.GetTimestamp();
        // Continuations run elsewhere, so the thread that reports the end does not go on to do the
        // evaluation itself.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        async Task Fire(Player p, long due, int slot)
        {
            // Runs on the sender's own thread, before the first await. The count is therefore
            // already raised when the sender moves on, and its final check for zero cannot miss a
            // request just started.
            Interlocked.Increment(ref inFlight);
            try
            {
                var node = cluster.Nodes[(s_Spread == "call" ? slot : p.Index) % cluster.Nodes.Count];
                var outcome = await p.Step(http, node.Players);
                long now = Stopwatch.GetTimestamp();
                Interlocked.Exchange(ref lastDone, now);
                if (outcome == StepOutcome.Error) Interlocked.Increment(ref errors);
                else if (outcome == StepOutcome.Busy) Interlocked.Increment(ref busy);
                else
                {
                    if (outcome == StepOutcome.Refused) Interlocked.Increment(ref refused);
                    int i = Interlocked.Increment(ref answered) - 1;
                    // Counted from the due time, so the sender waking late is included as well. A
                    // request due at 100 ms, sent at 102 and answered at 105 counts as 5 ms.
                    latencies[i] = (now - due) * 1000.0 / Stopwatch.Frequency;
                }
            }
            finally
            {
                idle.Enqueue(p);
                // The last request to finish ends the wait, provided the sender has used up its
                // slots. If the final slots found no idle player, the sender's own check after its
                // loop does this instead.
                if (Interlocked.Decrement(ref inFlight) == 0 && Volatile.Read(ref sent) >= total) done.TrySetResult();
            }
        }

        // The sender: a thread of its own that starts every request when it is due.
        var sender = new Thread(() =>
        {
            // The extra second lets a sender that has fallen behind catch up. After that it stops,
            // even with slots left.
            while (sent < total && clock.Elapsed.TotalSeconds < seconds + 1)
            {
                long now = Stopwatch.GetTimestamp();
                while (sent < total)
                {
                    // Worked out from the start rather than from the previous request, so rounding
                    // and late wake-ups do not add up. After a sleep, the inner loop sends
                    // everything that has fallen due in the meantime.
                    long due = origin + (long)(sent * ticksPerRequest);
                    if (due > now) break;
                    // Kept in a local because sent moves on at once. With the "call" spread, this
                    // number picks the process.
                    int slot = sent;
                    Interlocked.Increment(ref sent);
                    // The slot is used up and not sent later. Waiting for a player would let slow
                    // answers lower the rate, which an open-loop run must not do.
                    if (!idle.TryDequeue(out var p)) { Interlocked.Increment(ref noPlayer); continue; }
                    _ = Fire(p, due, slot);
                }
                Thread.Sleep(1);
            }
            if (Volatile.Read(ref inFlight) == 0) done.TrySetResult();
        }) { IsBackground = true, Name = "open-loop sender" };
        sender.Start();
        sender.Join();
        await Task.WhenAny(done.Task, Task.Delay(TimeSpan.FromSeconds(15)));
        int late = Volatile.Read(ref inFlight);
        // Ends at the last outcome of any kind, not at the end of the sending. If nothing
        // finished, lastDone is 0 and this is negative; the lower limit of 1e-3 where it is used
        // turns that into a rate of 0.
        double elapsed = (Interlocked.Read(ref lastDone) - origin) / (double)Stopwatch.Frequency;
        var lat = latencies.AsSpan(0, Math.Min(answered, latencies.Length)).ToArray();
        Array.Sort(lat);
        // With 1000 sorted values, P(0.99) reads index 990. The limit to the last index guards
        // short lists, and an empty one gives 0.
        double P(double q) => lat.Length == 0 ? 0 : lat[Math.Min(lat.Length - 1, (int)(q * lat.Length))];
        double calls = await cluster.Metric(http, "fablewick_calls_total") - callsBefore;
        double allocated = await cluster.Metric(http, "fablewick_allocated_bytes_total") - allocatedBefore;
        double commits = await cluster.Metric(http, "fablewick_store_commits_total") - commitsBefore;
        double committed = await cluster.Metric(http, "fablewick_store_committed_calls_total") - committedBefore;
        double serverSum = await cluster.Metric(http, "fablewick_call_duration_seconds_sum") - sumBefore;
        double serverCount = await cluster.Metric(http, "fablewick_call_duration_seconds_count") - countBefore;
        double trips = await cluster.Metric(http, "fablewick_store_round_trips_total") - tripsBefore;
        double dbCpu = cluster.DatabaseCpuSeconds() - dbCpuBefore, serverCpu = cluster.ServerCpuSeconds() - serverCpuBefore;
        // Both histogram figures are in seconds and are turned into milliseconds here: 12 seconds
        // over 4000 calls is 3 ms.
        ServerMeanMs = serverCount > 0 ? serverSum / serverCount * 1000 : double.NaN;
        ServerP99Ms = Quantile(bucketsBefore, await cluster.Buckets(http, "fablewick_call_duration_seconds"), 0.99) * 1000;
        // Let the last stragglers finish before the next rate starts.
        while (Volatile.Read(ref inFlight) > 0 && clock.Elapsed.TotalSeconds < seconds + 30) await Task.Delay(50);
        // Calls per commit shows how many calls shared one write to the store: 9000 calls in 3000
        // commits print as "3.0".
        return new RateResult(sent, answered, errors + late, refused, noPlayer, answered / Math.Max(elapsed, 1e-3), P(0.50), P(0.99), P(0.999),
            calls > 0 ? allocated / calls / 1024 : double.NaN, commits > 0 ? (committed / commits).ToString("0.0", CultureInfo.InvariantCulture) : "-")
        {
            // Per served call: a busy answer costs next to nothing and would hide what a served one costs.
            Busy = busy,
            TripsPerCall = answered > 0 && trips > 0 ? trips / answered : double.NaN,
            ServerCpuMs = answered > 0 ? serverCpu * 1000 / answered : double.NaN,
            DbCpuMs = answered > 0 ? dbCpu * 1000 / answered : double.NaN,
        };
    }

    /// <summary>
    /// Set once by Main before the first rate. Only the exact text "call" spreads every request;
    /// anything else keeps a player on its own process.
    /// </summary>
    static string s_Spread = "player";

    /// <summary>Mean time inside the server (arrival to answer, from its own histogram) during the last rate.</summary>
    static double ServerMeanMs;

    /// <summary>The 99th percentile of the time inside the server during the last rate, from its histogram's buckets.</summary>
    static double ServerP99Ms;

    /// <summary>A quantile of what a histogram counted between two readings, read linearly inside its bucket.</summary>
    static double Quantile(SortedDictionary<double, double> before, SortedDictionary<double, double> after, double q)
    {
        var bounds = after.Keys.ToList();
        // The +Inf bucket counts every observation, so its growth is the number of calls between
        // the two readings. With none there is no quantile, hence NaN.
        double total = after.GetValueOrDefault(double.PositiveInfinity) - before.GetValueOrDefault(double.PositiveInfinity);
        if (total <= 0) return double.NaN;
        double lower = 0, below = 0;
        foreach (var bound in bounds)
        {
            // Counts are cumulative, so the first bound whose growth reaches q times the total
            // holds the quantile. This needs the bounds in rising order, which the sorted
            // dictionary gives.
            double count = after[bound] - before.GetValueOrDefault(bound);
            if (count >= q * total)
            {
                // The last bucket has no upper edge to read towards, so the largest finite bound
                // is returned; the true value may lie above it.
                if (double.IsPositiveInfinity(bound)) return lower;
                // Example: 50 calls up to 0.01 s and 100 up to 0.1 s, with q 0.99. The target is
                // 99, which is 49 of the 50 calls in the second bucket, so the result is 0.01 +
                // 0.09 * 0.98 = 0.0982 s.
                return lower + (bound - lower) * ((q * total - below) / Math.Max(count - below, 1e-9));
            }
            (lower, below) = (bound, count);
        }
        return lower;
    }

    /// <summary>
    /// Done and Refused are both served calls with status 200, told apart by the ERROR member. Busy
    /// is status 503. Error covers no answer, another status, or a body that is not a JSON object.
    /// </summary>
    public enum StepOutcome { Done, Refused, Busy, Error }

    /// <summary>
    /// One simulated player, one request per step of its loop: story start and clear, a purchase, the bought
    /// mail opened, taken and deleted, and every fifth loop the whole record.
    /// </summary>
    public sealed class Player(string uid, string token)
    {
        public const int kGEMS = 1_000_000_000;
        public string Uid { get; } = uid;
        public string Token { get; } = token;
        public int Gems { get; set; }
        /// <summary>Which process the player signed in on (the one its calls go to unless every call is spread).</summary>
        public int Index { get; set; }
        /// <summary>
        /// The place in the loop, the last scene number the server gave, and the number of loops
        /// finished. They are changed without a lock, which holds because RunRate gives a player
        /// one call at a time.
        /// </summary>
        int m_Step, m_Scene, m_Loops;
        string? m_Mail;

        public async Task<(int status, JsonObject? answer)> Send(HttpClient http, Uri server, string function, int api, string members)
        {
            // The members are ready-made JSON without a leading comma, so "INDEX":100 is put after
            // SERVER_VERSION with a comma, and an empty string adds nothing.
            var body = $"{{\"UUID\":\"{Uid}\",\"LOCAL_DT\":\"{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}\",\"API_TYPE\":{api},\"SERVER_VERSION\":1{(members.Length > 0 ? "," + members : "")}}}";
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "functions/" + function)) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
            using var response = await http.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            return ((int)response.StatusCode, response.IsSuccessStatusCode ? JsonNode.Parse(text) as JsonObject : null);
        }

        public async Task<StepOutcome> Step(HttpClient http, Uri server)
        {
            // Scene 0 gives 1000 and scene 12 gives 1012. The start and the clear in one loop use
            // the same number, because m_Scene changes only after the clear has been answered.
            int direction = m_Scene == 0 ? 1000 : 1000 + m_Scene;
            (string fn, int api, string members) call = m_Step switch
            {
                0 => ("story", Codes.kAPI_TYPE_STORY_START, $"\"INDEX\":{direction}"),
                1 => ("story", Codes.kAPI_TYPE_STORY_CLEAR_V2, $"\"INDEX\":{direction},\"SELECT\":{{\"{direction}\":\"1\",\"DT\":\"1\"}}"),
                2 => ("shop", Codes.kAPI_TYPE_SHOP_PURCHASE, "\"INDEX\":100"),
                3 => ("mail", Codes.kAPI_TYPE_MAIL_OPEN, $"\"MAIL_ID\":\"{m_Mail}\""),
                4 => ("mail", Codes.kAPI_TYPE_MAIL_OBTAIN, $"\"MAIL_ID\":\"{m_Mail}\""),
                5 => ("mail", Codes.kAPI_TYPE_MAIL_DELETE, $"\"MAIL_ID\":\"{m_Mail}\""),
                _ => ("user", Codes.kAPI_TYPE_USER_GET_ALL, ""),
            };
            JsonObject? answer;
            int status;
            try { (status, answer) = await Send(http, server, call.fn, call.api, call.members); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { return StepOutcome.Error; }
            // Busy and Error return before the switch below, so the step does not move on and the
            // player makes the same call on its next turn.
            if (status == 503) return StepOutcome.Busy;
            if (status != 200 || answer == null) return StepOutcome.Error;
            bool refusedCall = answer.ContainsKey("ERROR");
            switch (m_Step)
            {
                case 1:
                    // A clear without a scene number in its answer, as a refusal may be, leaves
                    // m_Scene alone, and the next loop plays the same scene again.
                    if (answer["STORY"]?["SCENE_NUMBER"] is JsonValue scene) m_Scene = scene.GetValue<int>();
                    m_Step = 2;
                    break;
                case 2:
                    // Takes the last mail in the answer that has a value; the next three steps
                    // open, take and delete it. Without one they have no id to send, so the player
                    // skips to the end of the loop.
                    m_Mail = (answer["MAIL"] as JsonObject)?.Where(m => m.Value != null).Select(m => m.Key).LastOrDefault();
                    m_Step = m_Mail != null ? 3 : 6;
                    break;
                case 5:
                    m_Step = 6;
                    break;
                case 6:
                    m_Step = 0;
                    break;
                default:
                    m_Step++;
                    break;
            }
            // Reaching step 6 ends a loop. The first four go straight back to step 0, and the
            // fifth stays at 6 so that the next call reads the whole record. After that call the
            // step is 0, so the loop is not counted twice.
            if (m_Step == 6 && ++m_Loops % 5 != 0) m_Step = 0;
            return refusedCall ? StepOutcome.Refused : StepOutcome.Done;
        }
    }
}
