using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Fablewick;

namespace Fablewick.Bench.Story;

/// <summary>
/// "story" benchmark: reading a generated 5,000-line script into records beside a plain parse of
/// the same text, and the player's cost per line shown on the headless host.
/// </summary>
public static class StoryBench
{
    public const int kLINES = 5000;

    public static int Run(string[] args)
    {
        var text = GenerateScript(kLINES);
        Console.WriteLine($"story: script of {kLINES} lines, {Encoding.UTF8.GetByteCount(text) / 1024.0:F0} KiB");

        // Warm both paths so the first-call costs (metadata, JIT) are not measured.
        for (var i = 0; i < 3; i++)
        {
            VNScriptReader.ReadScript(text, "bench.json", out _);
            using var warm = JsonDocument.Parse(text);
        }

        const int rounds = 20;
        var (readMs, readBytes) = Measure(rounds, () => VNScriptReader.ReadScript(text, "bench.json", out _));
        var (parseMs, parseBytes) = Measure(rounds, () => { using var d = JsonDocument.Parse(text); });
        Console.WriteLine($"story: read into records   {readMs,8:F2} ms (best of {rounds})  {readBytes / 1024.0,10:F1} KiB allocated");
        Console.WriteLine($"story: JsonDocument.Parse  {parseMs,8:F2} ms (best of {rounds})  {parseBytes / 1024.0,10:F1} KiB allocated (its buffers are pooled)");
        Console.WriteLine($"story: time ratio {readMs / parseMs:F2} (aim near 1; above 2 means the mapping wastes work)");

        StoryPlayerBench.Run(text);
        return 0;
    }

    /// <summary>The best time of the rounds (the machine is shared, so the mean is noisy) and the
    /// bytes allocated per round.</summary>
    private static (double ms, long bytes) Measure(int rounds, Action action)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var best = double.MaxValue;
        long bytes = 0;
        for (var i = 0; i < rounds; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            action();
            watch.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
        }
        return (best, bytes / rounds);
    }

    /// <summary>A script shaped like real episodes: dialogue with mark-up, characters, backgrounds,
    /// music changes and a choice point with two branches every 50 lines.</summary>
    public static string GenerateScript(int lines)
    {
        var sb = new StringBuilder(lines * 300);
        sb.Append("[\n");
        for (var i = 1; i <= lines; i++)
        {
            var block = (i - 1) % 50;
            var selectType = block is >= 41 and <= 44 ? 1 : block is >= 45 and <= 48 ? 2 : 0;
            sb.Append("  {\"INDEX\":").Append(i);
            if (block == 0)
                sb.Append(",\"SOUND\":{\"BGM\":\"story_calm\",\"SFX\":\"\"},\"BG\":{\"IMAGE_NAME\":\"bg_lake_dusk\",\"EFFECT\":2,\"DURATION\":1,\"VALUE\":0}");
            if (i % 3 == 0)
                sb.Append(",\"CHARACTER\":{\"CODE\":").Append(2 + i % 4).Append(",\"BODY\":1,\"FACE\":").Append(i % 9).Append(",\"MOUTH\":false,\"EMOTION\":0,\"EFFECT\":0,\"POSITION\":").Append(i % 3).Append(",\"DURATION\":0}");
            if (i % 97 == 0)
                sb.Append(",\"ILLUST\":{\"TYPE\":0,\"IMAGE_NAME\":\"illust_bridge\",\"EFFECT\":2,\"DURATION\":-1,\"POS_X\":0,\"POS_Y\":0,\"VALUE\":0}");
            if (block == 40)
                sb.Append(",\"SELECT\":{\"GROUP_CODE\":").Append(i).Append(",\"TIME_LIMIT\":0}");
            sb.Append(",\"SCRIPT\":{\"SPEED\":0,\"SELECT_TYPE\":").Append(selectType)
              .Append(",\"NAME_CODE\":").Append(i % 5).Append(",\"FACE_CHIP\":0,\"KOREAN\":\"호숫가의 저녁, [FFD37A]등불[-]이 하나둘 켜진다. ")
              .Append(i).Append("\",\"ENGLISH\":\"Evening by the lake; one by one the [FFD37A]lanterns[-] wake. Line ")
              .Append(i).Append("\",\"AUTO\":false,\"TYPE\":1}");
            sb.Append(",\"VIB\":0,\"ESCAPE\":0}");
            sb.Append(i < lines ? ",\n" : "\n");
        }
        sb.Append("]\n");
        return sb.ToString();
    }
}
