/*
 * Times how long the game's data layer takes to sign in with a large saved record and then merge
 * an equally large answer into it. Run sets a temporary data folder, creates the game root and
 * calls Measure once per size. Measure has Story and Share write both JSON texts, then parses,
 * signs in and merges under three separate stopwatches. The sizes share one DataManager, and
 * sign-in has to come before the merge because it supplies the record that the answer is applied
 * to.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;

namespace Fablewick.Bench.Story;

/// <summary>
/// "answers" benchmark: merging answers whose keyed collections (favors, bought choices, critical results,
/// gifts, shared costumes) hold many entries, into a record that already holds as many, so every entry is
/// looked up; and refusing an answer beyond the sizes a record may hold.
/// </summary>
public static class AnswerBench
{
    public static int Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "fablewick-bench-" + Guid.NewGuid().ToString("N"));
        Fablewick.Engine.Services.Application.SetPersistentDataPath(folder);
        Fablewick.Engine.Services.Log.WriteToStderr = false;
        using var game = GameRoot.Create();
        try
        {
            // Sizes come from the arguments as whole numbers; anything else makes int.Parse throw,
            // and the finally block still runs.
            var sizes = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 1000, 5000, 20000, 100000 };
            foreach (var n in sizes)
                Measure(n);
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so that case passes quietly too.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return 0;
    }

    private static void Measure(int n)
    {
        var data = DataManager.Instance;
        // The record holds entries 1..n already; the answer overwrites every one of them.
        var record = "{ \"DT\": 1, \"ITEM\": {}, " + Story(n, 0) + ", " + Share(n, 0) + " }";
        var answer = "{ " + Story(n, 1) + ", " + Share(n, 1) + " }";
        var parse = Stopwatch.StartNew();
        var recordNode = JsonNode.Parse(record);
        var answerNode = (JsonObject)JsonNode.Parse(answer)!;
        parse.Stop();
        var signIn = Stopwatch.StartNew();
        var signedIn = data.SetUserData(recordNode, SettingData.kLOGIN_TYPE.Guest);
        signIn.Stop();
        var merge = Stopwatch.StartNew();
        // The && skips the merge when sign-in was refused; the merge time printed is then close to
        // zero and the text says "sign-in refused".
        var merged = signedIn && data.ApplyUserData(answerNode, "bench");
        merge.Stop();
        var what = signedIn ? merged ? "merged" : "refused" : "sign-in refused";
        Console.WriteLine($"answers: {n,7} entries in each of 5 collections ({Encoding.UTF8.GetByteCount(answer) / 1024,6} KiB): " +
                          $"sign-in {signIn.Elapsed.TotalMilliseconds,9:F1} ms, answer {what} in {merge.Elapsed.TotalMilliseconds,9:F1} ms " +
                          $"(parsing both {parse.Elapsed.TotalMilliseconds:F0} ms, on the worker thread in the game)");
    }

    private static string Story(int n, int qty)
    {
        var sb = new StringBuilder("\"STORY\": { ");
        // Only QTY depends on the qty argument: entry 7 holds 7 in the record (qty 0) and 8 in the
        // answer (qty 1).
        Keyed(sb, "FAVOR", n, i => $"{{\"INDEX\":{i},\"QTY\":{i + qty}}}").Append(", ");
        Keyed(sb, "PURCHASE_SELECT", n, _ => "1").Append(", ");
        Keyed(sb, "CRITICAL", n, i => i % 2 == 0 ? "true" : "false").Append(", ");
        sb.Append("\"GIFT\": { ");
        Keyed(sb, "2", n, _ => "1").Append(" } }");
        return sb.ToString();
    }

    private static string Share(int n, int dt)
    {
        var sb = new StringBuilder("\"SHARE\": { ");
        return Keyed(sb, "CLOTHES", n, i => $"{{\"INDEX\":{i},\"TWITTER_DT\":{dt}}}").Append(" }").ToString();
    }

    /// <summary>
    /// Appends one object keyed "1" to "n" and returns the same builder for chaining. For n = 2 and
    /// a value of 1 it writes "NAME": {"1":1,"2":1}; the comma goes before each entry but the
    /// first.
    /// </summary>
    private static StringBuilder Keyed(StringBuilder sb, string name, int n, Func<int, string> value)
    {
        sb.Append('"').Append(name).Append("\": {");
        for (var i = 1; i <= n; i++)
            sb.Append(i == 1 ? "" : ",").Append('"').Append(i).Append("\":").Append(value(i));
        return sb.Append('}');
    }
}
