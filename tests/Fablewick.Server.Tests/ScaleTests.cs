/*
 * Exercises the server where one in-process call is not enough: metrics over real listeners,
 * tables uploaded by a separate command process, the mailbox cap, and two serve processes on one
 * store. Run starts the server program for a one-shot upload command and returns its exit code and
 * output. Data written that way reaches the harness's own server through the store, so a test has
 * to call TableSource.Refresh before it looks. The two-process test starts its servers itself,
 * polls their health address until they answer, and kills them in a finally block. The mailbox
 * test stays in process and edits the player's record directly.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Rules.Model;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;
using static Fablewick.Tables.Codes;

namespace Fablewick.Server.Tests;

/// <summary>Metrics, uploaded tables, the mailbox cap and several serve processes on one store.</summary>
public class ScaleTests
{
    /// <summary>
    /// Runs one server command to its end in its own process. The harness's store arguments go
    /// last, so the command opens the same store as h.Server; the returned text is standard output
    /// followed by standard error.
    /// </summary>
    static (int code, string output) Run(Harness h, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "fablewick-server.dll"));
        foreach (var a in args.Concat(h.StoreArgs)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are read before the wait. A child that fills a redirected pipe blocks until
        // someone reads it, and WaitForExit would then never return.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, output.Result + error.Result);
    }

    [Fact]
    public async Task MetricsAreServedOnTheOperatorListener()
    {
        await using var t = await TwoListeners.Start();
        var (uid, token) = await t.Guest();
        // The refusal is wanted: it creates the refusal counter that is looked up below by its
        // error code.
        await t.Post(t.Http, "/functions/shop", TwoListeners.Envelope(uid, kAPI_TYPE_SHOP_PURCHASE, "\"INDEX\":100"), token);   // refused: no gems
        var text = await t.Ops.GetStringAsync("/metrics");
        Assert.Contains("fablewick_calls_total{function=\"user\",status=\"200\"}", text);
        Assert.Contains("fablewick_call_duration_seconds_bucket{function=\"shop\"", text);
        // Doubled braces stand for single ones because this string is interpolated; the two
        // lookups above are plain strings and write them once.
        Assert.Contains($"fablewick_refusals_total{{function=\"shop\",code=\"{ErrorCodes.kNOT_ENOUGH_ITEM}\"}}", text);
        Assert.Contains("fablewick_store_retries_total", text);
    }

    [Fact]
    public void RulesJudgeByTheTablesOfThePublishedVersion()
    {
        using var h = new Harness();
        var p = h.NewPlayer();
        h.Give(p.Uid, kITEM_CASH, 100);
        // Version 2 of the tables: shop row 100 costs 20 instead of 50.
        var folder = Path.Combine(h.Data, "tables-v2");
        // The edits go into a copy under the harness's data folder, since the fixture tables are
        // shared with other tests and must keep the price of 50.
        Directory.CreateDirectory(Path.Combine(folder, "Scripts"));
        foreach (var f in Directory.GetFiles(Path.Combine(Harness.Fixtures, "Scripts")))
            File.Copy(f, Path.Combine(folder, "Scripts", Path.GetFileName(f)));
        var shop = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "Scripts", "SHOP.json")))!.AsArray();
        // Row 100 is found by its INDEX value, not by its position in the array.
        shop.First(r => r!["INDEX"]!.GetValue<int>() == 100)!["PAYMENT"]!["QTY"] = 20;
        File.WriteAllText(Path.Combine(folder, "Scripts", "SHOP.json"), shop.ToJsonString());

        // The upload only stores version 2. The server under test is another process's peer here
        // and sees the change at its next Refresh.
        var (c1, o1) = Run(h, "upload", "tables", folder, "--data", h.Data, "--server-version", "2");
        Assert.True(c1 == 0, o1);
        h.Server.TableSource.Refresh();
        Assert.Equal(1, h.Server.TableSource.PublishedVersion);
        // The price is still 50 after a refresh, so storing a version and publishing it are
        // separate steps.
        Assert.Equal(50, h.Server.Tables.GetShopData(100)!.PAYMENT.QTY);    // uploaded, not yet published

        var platform = OperatorService.DefaultPlatformRecord();
        // Publishing happens through the platform record: the entry for this client version names
        // the table version that the server must judge by.
        platform["VERSION"]!["1.0." + kVERSION]!["SERVER_VERSION"] = 2;
        var file = Path.Combine(h.Data, "platform.json");
        // A JsonNode can have only one parent, so the second platform needs a deep clone; adding
        // the same node twice would throw.
        File.WriteAllText(file, new JsonObject { ["AOS"] = platform, ["IOS"] = platform.DeepClone() }.ToJsonString());
        var (c2, o2) = Run(h, "upload", "platform", file, "--data", h.Data);
        Assert.True(c2 == 0, o2);
        h.Server.TableSource.Refresh();
        Assert.Equal(2, h.Server.TableSource.PublishedVersion);
        Assert.Equal("uploaded version 2", h.Server.TableSource.Source);
        p.Call("shop", kAPI_TYPE_SHOP_PURCHASE, new JsonObject { ["INDEX"] = 100 });
        // The player had 100 gems. At the published price of 20 there are 80 left; the old price
        // of 50 would have left 50.
        Assert.Equal(80, p.Qty(kITEM_CASH));

        // A broken table is refused whole and the published tables stay.
        File.WriteAllText(Path.Combine(folder, "Scripts", "ITEM.json"), "[{\"ITEM_CODE\":\"x\"}]");
        var (c3, o3) = Run(h, "upload", "tables", folder, "--data", h.Data);
        // Exit code 1 means the tables were read and refused, and the output must name the table
        // at fault. A folder that does not exist gives 2 instead, as checked next.
        Assert.Equal(1, c3);
        Assert.Contains("ITEM", o3);
        var (c4, o4) = Run(h, "upload", "tables", Path.Combine(h.Data, "nowhere"), "--data", h.Data);
        Assert.Equal(2, c4);
        h.Server.TableSource.Refresh();
        // Row 100 still costs 20, so neither failed upload replaced version 2 or sent the server
        // back to the fixture price of 50.
        Assert.Equal(20, h.Server.Tables.GetShopData(100)!.PAYMENT.QTY);
    }

    /// <summary>
    /// Builds a mail for the cap test. An OBTAIN_DT of 0 marks it as not taken, and a mail without
    /// a reward gets an empty list, not null.
    /// </summary>
    static MailState Mail(long id, bool taken, bool reward) => new()
    {
        MAIL_ID = id, OBTAIN_DT = taken ? Harness.T0 : 0, REWARD = reward ? new() { new ItemQtyData(kITEM_CASH, 1) } : new(),
    };

    [Fact]
    public void MailboxCapLetsTakenMailsGoFirstAndNeverDropsRewards()
    {
        using var h = new Harness(s => s.MailboxCap = 4);
        var p = h.NewPlayer();
        h.Edit(p.Uid, u =>
        {
            // Four mails fill the cap of 4 exactly, so the first purchase already has to push one
            // out. The mix covers taken mails, an untaken one without a reward and an untaken one
            // with a reward.
            u.MAIL = new() { Mail(1, taken: true, reward: true), Mail(2, taken: false, reward: false), Mail(3, taken: false, reward: true), Mail(4, taken: true, reward: true) };
            // Must be above the ids placed by hand, so that the mails made by the purchases get 5,
            // 6 and 7.
            u.Server.NextMailId = 5;
            // Enough for ten purchases at 50, so a later refusal comes from the full mailbox and
            // not from a lack of gems.
            u.ItemEntry(u.ITEM, kITEM_CASH).QTY = 500;
        });
        // Each purchase sends its goods as a mail and so needs one free place in the mailbox.
        void Buy() => Assert.False(Player.IsError(p.Call("shop", kAPI_TYPE_SHOP_PURCHASE, new JsonObject { ["INDEX"] = 100 })));
        Buy();      // taken mail 1 goes
        // Ids are sorted before comparing, so the test does not depend on the order in which mails
        // are stored.
        Assert.Equal(new long[] { 2, 3, 4, 5 }, h.State(p.Uid).MAIL.Select(m => m.MAIL_ID).Order());
        Buy();      // taken mail 4 goes
        Buy();      // then the mail without a reward
        // Mail 3 is older than 5, 6 and 7 but survives, because its reward has not been taken; the
        // choice goes by state before age.
        Assert.Equal(new long[] { 3, 5, 6, 7 }, h.State(p.Uid).MAIL.Select(m => m.MAIL_ID).Order());

        // Only untaken rewards left: the purchase is refused, nothing changes.
        var before = h.Stored(p.Uid);
        Assert.Equal(ErrorCodes.kLIMIT_REACHED, Player.ErrorCode(p.Call("shop", kAPI_TYPE_SHOP_PURCHASE, new JsonObject { ["INDEX"] = 100 })));
        // Compares the whole stored record, so gems taken for a refused purchase would show up as
        // well as a changed mailbox.
        Assert.Equal(before, h.Stored(p.Uid));
        // An operator's mail to the account is refused with a clear answer; a mail to all waits.
        var one = h.Server.Invoke("sendMail", new JsonObject { ["UUID"] = p.Uid, ["TITLE"] = "x" }.ToJsonString(), h.Server.Settings.OperatorKey);
        Assert.Equal(409, one.Status);
        Assert.Contains("full", one.Text);
        h.Clock.Advance(TimeSpan.FromMinutes(1));
        h.Server.Operator.SendMail(null, OperatorService.MakeMail("ENGLISH", "to all", "", "", new[] { new ItemQtyData(kITEM_CASH, 7) }, 0, 0, h.Server.Tables));
        p.Call("user", kAPI_TYPE_USER_GET_ALL);
        Assert.DoesNotContain(h.State(p.Uid).MAIL, m => m.LOCALIZATION.Any(l => l.TITLE == "to all"));
        // Taking one reward makes room: the held-back mail arrives on the next call.
        p.Call("mail", kAPI_TYPE_MAIL_OBTAIN, new JsonObject { ["MAIL_ID"] = "3" });
        p.Call("user", kAPI_TYPE_USER_GET_ALL);
        Assert.Contains(h.State(p.Uid).MAIL, m => m.LOCALIZATION.Any(l => l.TITLE == "to all"));
        // The count is still the cap of 4, so the new mail came in as another went out, not on top
        // of a full box.
        Assert.Equal(4, h.State(p.Uid).MAIL.Count);
    }

    static int FreePort()
    {
        // Port 0 lets the system choose. The number can be read only after Start, and the listener
        // must be stopped before returning because the child process binds the port itself.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task TwoServeProcessesShareOneStoreAndOneSettingsFile()
    {
        using var h = new Harness();
        var settings = Path.Combine(h.Data, "shared", "server-settings.json");
        // Processes are recorded as soon as they start, so the finally block can end them even
        // when a later step throws.
        var procs = new List<(Process p, int port, int ops)>();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                int port = FreePort(), ops = FreePort();
                // On SQLite both processes open one file: the second one's data folder is the first one's.
                var data = Path.Combine(h.Data, h.StoreArgs.Length == 0 ? "p0" : "p" + i);
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                // The harness's store arguments replace the SQLite default when there are any.
                // Both processes get the same settings path but their own ports.
                foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "fablewick-server.dll"), "serve", "--data", data,
                             "--content", Harness.Fixtures, "--settings", settings, "--urls", $"http://127.0.0.1:{port}", "--operator-urls", $"http://127.0.0.1:{ops}" }
                             .Concat(h.StoreArgs.Length > 0 ? h.StoreArgs : new[] { "--store", "sqlite" }))
                    start.ArgumentList.Add(a);
                var p = Process.Start(start)!;
                // The output is read and thrown away; a server whose redirected pipe fills up
                // would stop at its next write.
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                procs.Add((p, port, ops));
            }
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            foreach (var (_, port, _) in procs)
            {
                // A loaded machine can take a while to start a process; a process that exited did not start.
                var until = DateTime.UtcNow.AddSeconds(90);
                while (true)
                {
                    // A refused connection gives HttpRequestException and the client's 10 second
                    // timeout gives TaskCanceledException. Both mean not ready yet; other
                    // exceptions fail the test.
                    try { if ((await http.GetAsync($"http://127.0.0.1:{port}/health")).IsSuccessStatusCode) break; }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                    Assert.True(DateTime.UtcNow < until, "a serve process did not start");
                    await Task.Delay(100);
                }
            }
            // Signed in on the first process, played on the second.
            var auth = JsonNode.Parse(await (await http.PostAsync($"http://127.0.0.1:{procs[0].port}/auth/anonymous", new StringContent(""))).Content.ReadAsStringAsync())!;
            var uid = auth["uid"]!.GetValue<string>();
            // The token came from the other process, so this call succeeds only if both accept the
            // same tokens and find the same account.
            var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{procs[1].port}/functions/user")
            {
                Content = new StringContent($"{{\"UUID\":\"{uid}\",\"LOCAL_DT\":\"{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}\",\"API_TYPE\":1,\"SERVER_VERSION\":1}}", Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", auth["token"]!.GetValue<string>());
            var answer = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Contains("\"STORY\"", await answer.Content.ReadAsStringAsync());
            // The settings file was made once, owner-only, and both processes hold its operator key.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(settings));
            // The file exists by now, so this loads the key the servers use instead of making a
            // new one.
            var key = ServerSettings.LoadOrCreateFile(settings).OperatorKey;
            foreach (var (_, _, ops) in procs)
            {
                var call = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{ops}/functions/checkServerData") { Content = new StringContent("{\"SERVER_VERSION\":1}") };
                call.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", key);
                Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(call)).StatusCode);
            }
        }
        finally
        {
            foreach (var (p, _, _) in procs)
            {
                // Kills child processes too. The finally block runs before the harness is
                // disposed, so no server still uses its store at that point.
                if (!p.HasExited) p.Kill(true);
                p.WaitForExit();
                p.Dispose();
            }
        }
    }
}
