/*
 * Measures what it costs to parse server answers and merge them into the game's user data. Run
 * points the game at a throwaway data folder and creates it; the inner Measure then times a full
 * sign-in record, the settings save within it, a small partial answer and at last a whole network
 * call. Parsing and merging are timed apart because they run on different threads in the game. The
 * sign-in record has to come first, since the later steps work on the user data it sets up.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;

namespace Fablewick.Bench.Data;

/// <summary>
/// Figures for the user data model: applying a whole sign-in record and a typical partial answer,
/// and the main-thread share of one server call (the answer is parsed on the worker thread).
/// </summary>
public static class DataBench
{
    public static int Run()
    {
        // Never the player's own data folder: the sign-in record saves the settings.
        var folder = Path.Combine(Path.GetTempPath(), "fablewick-bench-" + Guid.NewGuid().ToString("N"));
        // Set before the game is created, so that nothing is opened in the real data folder first.
        Fablewick.Engine.Services.Application.SetPersistentDataPath(folder);
        using var game = GameRoot.Create();
        try { return Measure(); }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    static int Measure()
    {
        var record = BuildRecord(items: 300, clears: 200, mails: 100, gifts: 50);
        var partial = """
            { "DT": 1700000100000, "OBTAIN_ITEM": { "200": { "ITEM_CODE": 200, "QTY": 35 } },
              "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 35 }, "201": { "ITEM_CODE": 201, "QTY": 2 } },
              "USED_ITEM": { "201": { "ITEM_CODE": 201, "QTY": 9 } },
              "STORY": { "CLEAR": { "201": { "INDEX": 201, "ROUND": 1, "DT": 1700000100000, "SELECT": { "12": "1", "7": "1", "DT": "1" } } },
                         "FAVOR": { "2": { "INDEX": 2, "QTY": 40 } }, "SCENE_NUMBER": 202 },
              "MAIL": { "900": { "MAIL_ID": 900, "TYPE": 1, "REWARD": [ { "ITEM_CODE": 200, "QTY": 5 } ] } } }
            """;
        var data = DataManager.Instance;

        // The call layer parses answers on the worker thread; the main thread only merges the nodes.
        var recordNode = Parsed(record);
        // The merge uses a node parsed beforehand, so its time holds no parsing. The same node is
        // applied again in each run, warm-up included.
        Measure("sign-in record (300 items, 200 clears, 100 mails, 50 gifts)", 200,
            parse: () => Parsed(record),
            merge: () => data.SetUserData(recordNode, SettingData.kLOGIN_TYPE.Guest));

        // The sign-in merge includes this save, so it is timed alone to show how much of that
        // figure is file writing.
        var save = Time(200, data.SaveSettingData);
        Console.WriteLine($"  of which saving the settings record (a file write, once per sign-in): {save.Micros:F1} µs");

        var partialNode = (JsonObject)Parsed(partial)!;
        Measure("typical partial answer (items, spent items, a clear, a favor, a new mail)", 5000,
            parse: () => Parsed(partial),
            merge: () =>
            {
                data.ApplyUserData(partialNode, "bench");
                // Take the new mail out again so every run measures the append, not an overwrite.
                data.UserMailData!.RemoveAll(m => m.MAIL_ID == 900);
            });

        // Runs last, on the mail list the merges above have already filled; the call's callback
        // uses that list without a null check.
        MeasureCall(partial);
        return 0;
    }

    /// <summary>
    /// JsonNode creates child nodes only when they are first reached. Touch visits them all, so
    /// that work is counted as parsing and does not slip into the merge's time.
    /// </summary>
    static JsonNode? Parsed(string text)
    {
        var node = JsonNode.Parse(text);
        Touch(node);
        return node;
    }

    /// <summary>
    /// Plain values and nulls match neither case and end the recursion.
    /// </summary>
    static void Touch(JsonNode? node)
    {
        if (node is JsonObject o) foreach (var (_, c) in o) Touch(c);
        else if (node is JsonArray a) foreach (var c in a) Touch(c);
    }

    static void Measure(string name, int runs, Func<object?> parse, Action merge)
    {
        // Long enough a warm-up for the optimising compiler to have replaced the first, quick code.
        for (var i = 0; i < 300; i++) { parse(); merge(); }
        // Optimised code is compiled in the background; the pause gives it time to be ready and
        // the next hundred runs put it to use before timing starts.
        Thread.Sleep(300);
        for (var i = 0; i < 100; i++) { parse(); merge(); }
        var parsing = Time(runs, () => parse());
        var merging = Time(runs, merge);
        Console.WriteLine($"{name}: merge (main thread) {merging.Micros:F1} µs, {merging.Bytes / 1024.0:F1} KiB allocated; " +
                          $"parse (worker thread) {parsing.Micros:F1} µs, {parsing.Bytes / 1024.0:F1} KiB");
    }

    /// <summary>
    /// Returns the average per run: 200 runs in 10 ms give 50 µs. Collecting first keeps earlier
    /// garbage from being cleared up inside the timed stretch. Only bytes allocated by the calling
    /// thread are counted.
    /// </summary>
    static (double Micros, double Bytes) Time(int runs, Action work)
    {
        GC.Collect();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < runs; i++) work();
        watch.Stop();
        return (watch.Elapsed.TotalMicroseconds / runs, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)runs);
    }

    // Steps the call routine by hand as the frame loop would, timing only the steps (the main thread's share).
    static void MeasureCall(string answer)
    {
        var backend = new CannedBackend(answer);
        // Has to be in place before the first request; the call at the method's end takes it out
        // again.
        GameBackend.Use(backend);
        var network = NetworkManager.Instance;
        const int runs = 2000;
        const int warmup = 500;
        double mainMicros = 0, mainBytes = 0;
        var frames = 0;
        // 2500 calls are made; the first 500 run in full but are not added to the sums.
        for (var i = 0; i < runs + warmup; i++)
        {
            var done = false;
            // Starting and stopping one watch adds up its stretches, so the waits between steps
            // are left out. It is created before the byte count is read and does not appear in it.
            var watch = new Stopwatch();
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            // RequestFunction returns an iterator, whose body runs only as MoveNext is called. The
            // callback removes mail 900 so that the next call appends it anew.
            var routine = network.RequestFunction("story", network.GetDefaultNode(11), (node, isError) =>
            {
                network.ResUpdateUserData(node, isError, () => done = true);
                DataManager.Instance.UserMailData!.RemoveAll(m => m.MAIL_ID == 900);
            });
            var running = routine.MoveNext();
            watch.Stop();
            while (running)
            {
                // Stands in for the time between frames: the answer is awaited with the watch
                // stopped, then the routine takes its next step.
                backend.WaitForAnswer();
                watch.Start();
                running = routine.MoveNext();
                watch.Stop();
                // Counts the steps after the first: 4000 over 2000 calls would print as 2.0.
                if (i >= warmup) frames++;
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Without this check a call that broke off early would pass for a fast one.
            if (!done) throw new InvalidOperationException("the call did not complete");
            if (i < warmup) continue;
            mainMicros += watch.Elapsed.TotalMicroseconds;
            mainBytes += allocated;
        }
        Console.WriteLine($"one call, main thread only (envelope, send, per-frame checks, merge, callback): {mainMicros / runs:F1} µs, " +
                          $"{mainBytes / runs / 1024.0:F1} KiB, {frames / (double)runs:F1} frame steps after the first");
        GameBackend.Use(null);
    }

    /// <summary>
    /// Answers each call with the same text and needs no server. It remembers the latest task so
    /// that the benchmark can wait for it between steps.
    /// </summary>
    sealed class CannedBackend(string answer) : IGameBackend
    {
        Task? m_Last;
        public string UserId => "bench-user";
        public string Token => "";
        public bool IsSignedIn => true;
        public bool IsAnonymous => true;
        public IReadOnlyList<string> ProviderIds => [];
        public Task<bool> ReloadUserAsync(CancellationToken cancel = default) => Task.FromResult(true);
        public Task SignInAnonymouslyAsync(CancellationToken cancel = default) => Task.CompletedTask;
        public void SignOut() { }
        public Task<string> CallAsync(string function, string argument, CancellationToken cancel = default)
        {
            // Task.Run completes the answer on a pool thread, so the routine meets a pending task
            // as it would with a real call.
            var task = Task.Run(() => answer, cancel);
            m_Last = task;
            return task;
        }
        // The continuation that parses runs after the task; give it a moment like a frame would.
        public void WaitForAnswer()
        {
            // Does nothing before the first call, when there is no task. Sleep(0) then gives up
            // the rest of the time slice so that other threads can run.
            m_Last?.Wait();
            Thread.Sleep(0);
        }
        public void Dispose() { }
    }

    /// <summary>
    /// Builds the sign-in record as text, because parsing it is one of the things timed. The counts
    /// set its size; the values follow from the loop index, so each run gets the same record.
    /// </summary>
    static string BuildRecord(int items, int clears, int mails, int gifts)
    {
        var item = new JsonObject();
        // Codes start at 1000, clear of the 200 and 201 in the partial answer. Quantities go round
        // from 1 to 7: i = 6 gives 7 and i = 7 gives 1.
        for (var i = 0; i < items; i++) item[(1000 + i).ToString()] = new JsonObject { ["ITEM_CODE"] = 1000 + i, ["QTY"] = i % 7 + 1, ["DT"] = 1700000000000L + i };
        var clear = new JsonObject();
        // With 200 clears the keys are 1 to 200, so the partial answer's clear 201 is a new entry.
        for (var i = 0; i < clears; i++)
            clear[(i + 1).ToString()] = new JsonObject { ["INDEX"] = i + 1, ["ROUND"] = 1, ["DT"] = 1700000000000L + i, ["SELECT"] = new JsonObject { ["1"] = "1", ["2"] = "1", ["DT"] = "1" } };
        var mail = new JsonObject();
        // A hundred mails take the ids 500 to 599, so removing mail 900 does not touch them.
        // OPEN_DT alternates between 0 and 1.
        for (var i = 0; i < mails; i++)
            mail[(500 + i).ToString()] = new JsonObject
            {
                ["MAIL_ID"] = 500 + i, ["TYPE"] = 1, ["STDT"] = 0, ["EDDT"] = 0, ["OPEN_DT"] = i % 2,
                ["LOCALIZATION"] = new JsonArray(new JsonObject { ["LANGUAGE"] = "KOREAN", ["TITLE"] = "선물 " + i, ["MESSAGE"] = "받으세요", ["OPEN_URL"] = "" }),
                ["REWARD"] = new JsonArray(new JsonObject { ["ITEM_CODE"] = 200, ["QTY"] = 5 }),
            };
        var gift = new JsonObject();
        for (var i = 0; i < gifts; i++) gift[(i + 2).ToString()] = new JsonObject { ["3001"] = 1, ["3002"] = 1 };
        return new JsonObject
        {
            ["DT"] = 1700000000000L, ["CRDT"] = 1600000000000L, ["NAME"] = "Mina",
            ["AD"] = new JsonObject { ["SHOP_AD_EDDT"] = 0, ["SHOP_AD_COUNT"] = 0 },
            ["ATTENDANCE"] = new JsonObject { ["INDEX"] = 3, ["COUNT"] = 3, ["DT"] = 1700000000000L },
            ["MISSION"] = new JsonObject { ["INDEX"] = 1, ["EDDT"] = 0, ["AD_EDDT"] = 0 },
            ["ITEM"] = item, ["USED_ITEM"] = new JsonObject { ["200"] = new JsonObject { ["ITEM_CODE"] = 200, ["QTY"] = 40 } },
            ["STORY"] = new JsonObject { ["CLEAR"] = clear, ["GIFT"] = gift, ["ROUND"] = 1, ["SCENE_NUMBER"] = clears },
            ["MAIL"] = mail,
        }.ToJsonString();
    }
}
