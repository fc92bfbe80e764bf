/*
 * Measures how many bytes the game server allocates for each kind of call, by invoking it directly
 * in the same process. Main opens a server on a temporary folder, signs in 200 players, gives them
 * currency by mail and then sends calls in turn, each player following a small cycle of story,
 * shop, mail and user requests. Answers feed the next request, since the scene number and mail id
 * come from them. Body builds the request text, and Ticks optionally samples which types are
 * allocated.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;

namespace Fablewick.Server.Bench;

/// <summary>
/// Bytes allocated per call by the server itself (no HTTP): players of the game mix call an in-process server
/// one call at a time, and the process's allocation counter is read around each call, per function.
/// </summary>
public static class AllocBench
{
    public static async Task<int> Main(string[] args)
    {
        // The call count is the second argument, so whenever there are two or more arguments the
        // second must be a whole number; options come after it.
        int calls = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20_000;
        var root = Path.Combine(Path.GetTempPath(), "fablewick-alloc-" + Guid.NewGuid().ToString("N")[..8]);
        // The scripts are written before the server opens because its ContentFolder points at
        // their parent folder.
        Content.Write(Path.Combine(root, "content", "Scripts"));
        // The connection string must directly follow this option. Without the option, the opener
        // gets null for both store kind and connection.
        int ci = Array.IndexOf(args, "--connection-string");
        using var server = GameServer.Open(new GameServerOptions
        {
            DataFolder = Path.Combine(root, "data"), ContentFolder = Path.Combine(root, "content"), LogToConsole = false,
            OpenStore = GameStores.Opener(ci > 0 ? GameStores.kPOSTGRES : null, ci > 0 ? args[ci + 1] : null, Path.Combine(root, "data")),
        });
        ServerMetrics.Attach(server);
        var players = new List<(string uid, string token)>();
        for (int i = 0; i < 200; i++)
        {
            var a = server.Auth.SignInAnonymous();
            await server.InvokeAsync("user", Body(a.Uid!, Codes.kAPI_TYPE_USER_GET_ALL, ""), a.Token);
            players.Add((a.Uid!, a.Token!));
        }
        // Sent after all sign-ins, then obtained by each player below, so the currency is in place
        // before the first purchase.
        server.Operator.SendMail(null, OperatorService.MakeMail("ENGLISH", "gems", "", "", new[] { new ItemQtyData(Codes.kITEM_CASH, 1_000_000) }, 0, 0, server.Tables));
        foreach (var (uid, token) in players) await server.InvokeAsync("mail", Body(uid, Codes.kAPI_TYPE_MAIL_OBTAIN, ""), token);

        // One entry per player: the next step to send, the last scene reported, the mail being
        // handled and the number of cycles finished.
        var state = players.Select(_ => (step: 0, scene: 0, mail: (string?)null, loops: 0)).ToArray();
        var bytes = new Dictionary<string, (long total, int n)>();
        // Warm up first (tiered compilation), then measure.
        using var ticks = args.Contains("--types") ? new Ticks() : null;
        var watch = new Stopwatch();
        // Round 0 is the warm-up and round 1 is the one reported: the stopwatch and both tallies
        // are reset at the start of each round, while the players' state carries over.
        for (int round = 0; round < 2; round++)
        {
            watch.Restart();
            bytes.Clear();
            Ticks.Counts.Clear();
            for (int n = 0; n < calls; n++)
            {
                // Players take turns, so with the default 20,000 calls each of the 200 makes 100
                // calls per round.
                int i = n % players.Count;
                var (uid, token) = players[i];
                var s = state[i];
                // The story index follows the player's progress: 1000 at the start, 1003 once the
                // server has reported scene 3.
                int direction = s.scene == 0 ? 1000 : 1000 + s.scene;
                (string fn, int api, string m) call = s.step switch
                {
                    0 => ("story", Codes.kAPI_TYPE_STORY_START, $"\"INDEX\":{direction}"),
                    1 => ("story", Codes.kAPI_TYPE_STORY_CLEAR_V2, $"\"INDEX\":{direction},\"SELECT\":{{\"{direction}\":\"1\",\"DT\":\"1\"}}"),
                    2 => ("shop", Codes.kAPI_TYPE_SHOP_PURCHASE, "\"INDEX\":100"),
                    3 => ("mail", Codes.kAPI_TYPE_MAIL_OPEN, $"\"MAIL_ID\":\"{s.mail}\""),
                    4 => ("mail", Codes.kAPI_TYPE_MAIL_OBTAIN, $"\"MAIL_ID\":\"{s.mail}\""),
                    5 => ("mail", Codes.kAPI_TYPE_MAIL_DELETE, $"\"MAIL_ID\":\"{s.mail}\""),
                    _ => ("user", Codes.kAPI_TYPE_USER_GET_ALL, ""),
                };
                var body = Body(uid, call.api, call.m);
                // The process-wide counter is used because the awaited call may continue on
                // another thread, which a per-thread counter would miss. Building the body and
                // parsing the answer stay outside the two readings, though the stopwatch includes
                // them.
                long before = GC.GetTotalAllocatedBytes(precise: true);
                var r = await server.InvokeAsync(call.fn, body, token);
                long used = GC.GetTotalAllocatedBytes(precise: true) - before;
                var key = $"{call.fn}/{call.api}";
                bytes[key] = bytes.TryGetValue(key, out var t) ? (t.total + used, t.n + 1) : (used, 1);
                var answer = JsonNode.Parse(r.Text)!.AsObject();
                switch (s.step)
                {
                    // Without a scene number in the answer the old scene is kept, so the next
                    // cycle starts the same index again.
                    case 1: if (answer["STORY"]?["SCENE_NUMBER"] is JsonValue sc) s.scene = sc.GetValue<int>(); s.step = 2; break;
                    // Takes the last mail in the purchase's answer whose value is not null. With
                    // none, the three mail steps are skipped and the cycle ends.
                    case 2: s.mail = (answer["MAIL"] as JsonObject)?.Where(x => x.Value != null).Select(x => x.Key).LastOrDefault(); s.step = s.mail != null ? 3 : 6; break;
                    case 5: s.step = 6; break;
                    case 6: s.step = 0; break;
                    default: s.step++; break;
                }
                // Fetches the full record only in every fifth cycle: loops 1 to 4 go straight back
                // to step 0, and loop 5 stays at step 6. With mail in every purchase that makes 5
                // × 6 + 1 = 31 calls per player before the pattern repeats.
                if (s.step == 6 && ++s.loops % 5 != 0) s.step = 0;
                // The tuple s is a copy, so without writing it back the player would repeat the
                // same step forever.
                state[i] = s;
            }
        }
        Console.WriteLine($"  one call at a time: {watch.Elapsed.TotalMilliseconds / calls:0.000} ms per call on {server.Store.Kind}");
        long all = bytes.Values.Sum(v => v.total);
        if (args.Contains("--types"))
        {
            Console.WriteLine("largest allocators (sampled every ~100 KB):");
            foreach (var (type, n) in Ticks.Counts.OrderByDescending(x => x.Value).Take(25)) Console.WriteLine($"  {n,6}  {type}");
        }
        int count = bytes.Values.Sum(v => v.n);
        // The average is weighted by calls, so frequent functions count for more than rare ones.
        Console.WriteLine($"allocated per call by the server (in-process, no HTTP), {count} calls of the game mix: {all / (double)count / 1024:0.0} KB on average");
        foreach (var (k, v) in bytes.OrderBy(k => k.Key)) Console.WriteLine($"  {k,-10} {v.n,6} calls  {v.total / (double)v.n / 1024,6:0.0} KB/call");
        double record = players.Average(p => (server.Store.Read(tx => tx.GetUserData(p.uid)) ?? "").Length);
        Console.WriteLine($"  (a player's stored record is {record / 1024:0.0} KB of JSON after the run)");
        // Exports the process's metrics as text and keeps only the samples of one counter; the
        // opening brace in the prefix leaves out its help and type lines.
        var metrics = new MemoryStream();
        await Prometheus.Metrics.DefaultRegistry.CollectAndExportAsTextAsync(metrics);
        foreach (var line in System.Text.Encoding.UTF8.GetString(metrics.ToArray()).Split('\n'))
            if (line.StartsWith("fablewick_record_copies_used_total{", StringComparison.Ordinal)) Console.WriteLine("  " + line);
        try { Directory.Delete(root, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// The members text is inserted as it stands, so it must be valid JSON members without outer
    /// braces or a leading comma; an empty string adds nothing.
    /// </summary>
    static string Body(string uid, int api, string members)
        => $"{{\"UUID\":\"{uid}\",\"LOCAL_DT\":\"{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}\",\"API_TYPE\":{api},\"SERVER_VERSION\":1{(members.Length > 0 ? "," + members : "")}}}";
}

/// <summary>Samples the runtime's allocation ticks by type (for finding what a call allocates).</summary>
sealed class Ticks : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Concurrent because events can arrive on whichever thread allocates. Being static, it is also
    /// ready when the base constructor reports existing sources, before this class's own
    /// constructor body would run.
    /// </summary>
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Counts = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // The event name includes its version, so only this exact version is counted and other
        // runtime events are dropped.
        if (e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        // Adds one per sample, so the numbers show how often a type was sampled, not how many
        // bytes or objects it took.
        if (i >= 0 && e.Payload[i] is string t) Counts.AddOrUpdate(t, 1, (_, n) => n + 1);
    }
}
