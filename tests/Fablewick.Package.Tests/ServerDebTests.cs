/*
 * Takes the server package through a whole life on the real system: install, inspect, verify
 * units, serve, purge. The single test drives the order, calling VerifyUnits and then
 * ServeByHandAsTheServiceUser while the package is installed, since both need its files and the
 * second its user. Snapshots of the system folders taken before the install and after the purge
 * are compared to show what the package left or removed. It changes the machine's package
 * database, so it runs as root and in the dpkg collection.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Fablewick.Package.Tests;

/// <summary>
/// The server's Debian package on this machine: installed with dpkg (its service user, data and settings
/// folders), its systemd units verified, the server started by hand as that user against a throwaway data
/// folder and asked over loopback, then purged.
/// </summary>
[Collection("dpkg")]
public sealed class ServerDebTests
{
    const string kPACKAGE = "fablewick-server";
    /// <summary>
    /// The folders compared before and after. Release.Snapshot skips those that do not exist, so
    /// the package's own folders may be missing at first.
    /// </summary>
    static readonly string[] s_SystemRoots = { "/opt", "/usr/bin", "/lib/systemd/system", "/usr/share/doc/fablewick-server", "/var/lib/fablewick", "/etc/fablewick" };

    [InstallFact]
    public async Task InstallsAsAServiceServesAsItsUserAndPurgesClean()
    {
        // Both guards stand outside the try block: inside it, the finally block would purge an
        // installation that this test did not make.
        Assert.True(Release.Run("dpkg", "-s", kPACKAGE).Code != 0, "fablewick-server is installed on this machine already; the test leaves a real installation alone");
        Assert.True(Release.Run("getent", "passwd", "fablewick").Code != 0, "a user fablewick exists already; the test leaves it alone");
        var before = Release.Snapshot(s_SystemRoots);
        try
        {
            Release.MustRun("dpkg", "-i", Release.File_($"fablewick-server_{Release.DebVersion}_amd64.deb"));
            // The command on the path (by its full name: a bare one would find the server beside this test first).
            Assert.Equal("fablewick-server " + Release.Version, Release.MustRun("/usr/bin/fablewick-server", "--version").Trim());

            // The service user: a system account without a login, owning the data and the settings alone.
            var passwd = Release.MustRun("getent", "passwd", "fablewick").Trim().Split(':');
            // The passwd fields are split on colons: index 2 is the user id, index 6 the login
            // shell. Debian gives ids below 1000 to system accounts.
            Assert.True(int.Parse(passwd[2]) < 1000, "fablewick is not a system user: " + string.Join(':', passwd));
            Assert.Equal("/usr/sbin/nologin", passwd[6]);
            foreach (var dir in new[] { "/var/lib/fablewick", "/etc/fablewick" })
                Assert.Equal("700 fablewick fablewick", Release.MustRun("stat", "-c", "%a %U %G", dir).Trim());
            // The /022 form matches when either the group or the others may write, so empty output
            // means that nothing under the program folder is open to them.
            Assert.Equal("", Release.MustRun("find", "/opt/fablewick-server", "-perm", "/022").Trim());

            VerifyUnits();
            await ServeByHandAsTheServiceUser();
        }
        finally
        {
            // Run and not MustRun: an assertion thrown here would hide the failure that led to the
            // finally block. The checks below judge the purge instead.
            Release.Run("dpkg", "--purge", kPACKAGE);
        }
        Assert.True(Release.Run("dpkg", "-s", kPACKAGE).Code != 0, "the package is still installed after the purge");
        Assert.True(Release.Run("getent", "passwd", "fablewick").Code != 0, "the service user is still there after the purge");
        Assert.True(Release.Run("getent", "group", "fablewick").Code != 0, "the service group is still there after the purge");
        var after = Release.Snapshot(s_SystemRoots);
        // The message joins both directions, paths that were added and paths that are gone, and
        // stops after 20.
        Assert.True(before.SetEquals(after), "left behind or removed by the package: " + string.Join(", ", after.Except(before).Concat(before.Except(after)).Take(20)));
        // Checked separately because a snapshot lists what is under a root but not the root
        // itself, so an empty folder left behind would not show in the comparison.
        Assert.False(Directory.Exists("/var/lib/fablewick") || Directory.Exists("/etc/fablewick"), "the data or the settings folder is still there after the purge");
    }

    static void VerifyUnits()
    {
        foreach (var unit in new[] { "fablewick-server.service", "fablewick-server@.service" })
        {
            string text = File.ReadAllText("/lib/systemd/system/" + unit);
            Assert.Contains("User=fablewick", text);
            Assert.Contains("--settings /etc/fablewick/server-settings.json", text);
        }
        // The text checks above run everywhere; only the verification depends on systemd being
        // present.
        if (!Release.Has("systemd-analyze"))
            return;
        // A template is verified through an instance of it.
        File.WriteAllText("/etc/fablewick/server-a.env", "FABLEWICK_URLS=http://127.0.0.1:8090\nFABLEWICK_OPERATOR_URLS=http://127.0.0.1:8091\n");
        // The environment file serves the verification alone and is removed whatever the outcome,
        // before the server is started.
        try
        {
            foreach (var unit in new[] { "/lib/systemd/system/fablewick-server.service", "fablewick-server@a.service" })
            {
                // The exit code is ignored on purpose, as remarks about unrelated units could
                // affect it; the filtered lines decide.
                var r = Release.Run("systemd-analyze", "verify", "--man=no", unit);
                // Only what is said about our units counts (a container's own units may draw remarks).
                var ours = r.Output.Split('\n').Where(l => l.Contains("fablewick-server")).ToList();
                Assert.True(ours.Count == 0, $"systemd-analyze verify {unit}:\n{r.Output}");
            }
        }
        finally { File.Delete("/etc/fablewick/server-a.env"); }
    }

    static async Task ServeByHandAsTheServiceUser()
    {
        // The process id keeps runs apart, and the data stays out of /var/lib/fablewick, which the
        // package owns.
        string data = Path.Combine(Path.GetTempPath(), "fwserver-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        // The test runs as root, so the new folder is root's; without the change of owner the
        // server could not write there.
        Release.MustRun("chown", "fablewick:fablewick", data);
        Release.MustRun("chmod", "700", data);
        // One port takes the players' requests, the other the operator's, such as /health.
        int port = FreePort(), operatorPort = FreePort();
        var psi = new ProcessStartInfo("runuser") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-u", "fablewick", "--", "/usr/bin/fablewick-server", "serve", "--urls", $"http://127.0.0.1:{port}",
                     "--operator-urls", $"http://127.0.0.1:{operatorPort}", "--data", data, "--settings", data + "/server-settings.json",
                     "--content", "/opt/fablewick-server/content" })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        // The two streams raise their events on pool threads and share one builder, so every
        // access takes the lock.
        server.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            string? health = null;
            // Ends at the first answer, after 60 seconds, or as soon as the server exits, so a
            // crash at start is reported without waiting out the time.
            for (var until = DateTime.UtcNow.AddSeconds(60); DateTime.UtcNow < until && health == null && !server.HasExited;)
            {
                // A refused connection or an error status fails at once, hence the pause of 200
                // ms. A time-out has already used up its 5 seconds and is retried directly.
                try { health = await http.GetStringAsync($"http://127.0.0.1:{operatorPort}/health"); }
                catch (HttpRequestException) { await Task.Delay(200); }
                catch (TaskCanceledException) { }
            }
            // The server's own output goes into the message, which is the only trace of why it did
            // not start.
            lock (output) Assert.True(health == "ok", $"no health answer from the packaged server:\n{output}");
            var guest = await http.PostAsync($"http://127.0.0.1:{port}/auth/anonymous", null);
            Assert.Equal(HttpStatusCode.OK, guest.StatusCode);
            Assert.Contains("\"token\"", await guest.Content.ReadAsStringAsync());
            // The keys it made for itself are the service user's alone.
            Assert.Equal("600 fablewick", Release.MustRun("stat", "-c", "%a %U", data + "/server-settings.json").Trim());
        }
        finally
        {
            // SIGTERM comes first to allow an orderly stop, as Process.Kill cannot be caught;
            // after 20 seconds the whole process tree is killed. The server should be gone before
            // its data is deleted and the caller purges its user.
            if (!server.HasExited) { Release.Run("kill", "-TERM", server.Id.ToString()); }
            if (!server.WaitForExit(20000)) server.Kill(entireProcessTree: true);
            Directory.Delete(data, true);
        }
    }

    static int FreePort()
    {
        // Port 0 lets the system pick a free port. It is read while the listener is open, and
        // leaving the method closes the listener so that the server can bind there.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
