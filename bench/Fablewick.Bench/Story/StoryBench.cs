/*
 * Compares the speed and allocations of VNScriptReader with those of JsonDocument.Parse on the
 * same text, so the ratio shows what building records adds to plain parsing. Run does this for a
 * script from GenerateScript, DemoFiles does it for the episode files on disk, and both collect
 * their figures in Measured. The generated text then goes on to StoryPlayerBench, which plays it.
 * All results are printed; no figure changes the exit code.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Fablewick.Script.Reader;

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
            // Both calls use the same text as the measured rounds, so the code paths that get
            // warmed are the ones timed later.
            VNScriptReader.ReadScript(text, "bench.json", out _);
            using var warm = JsonDocument.Parse(text);
        }

        // The two are measured in turns, so a busy moment on the shared machine weighs on both alike.
        const int rounds = 40;
        var read = new Measured();
        var parse = new Measured();
        for (var i = 0; i < rounds; i++)
        {
            read.Add(() => VNScriptReader.ReadScript(text, "bench.json", out _));
            // Disposing the document inside the timed action gives its rented buffers back to the
            // pool, so the next round can reuse them instead of allocating again.
            parse.Add(() => { using var d = JsonDocument.Parse(text); });
        }
        Console.WriteLine($"story: read into records   {read.Best,8:F2} ms best, {read.Median,8:F2} ms median of {rounds}  {read.Bytes / rounds / 1024.0,10:F1} KiB allocated");
        Console.WriteLine($"story: JsonDocument.Parse  {parse.Best,8:F2} ms best, {parse.Median,8:F2} ms median of {rounds}  {parse.Bytes / rounds / 1024.0,10:F1} KiB allocated (its buffers are pooled)");
        // A ratio of 1.3 means the reader takes 30% longer than the plain parse. The aim is only
        // printed, not enforced.
        Console.WriteLine($"story: time ratio {read.Best / parse.Best:F2} best, {read.Median / parse.Median:F2} median (aim at most 1.3); " +
                          $"collections during the reads {read.Collections}, during the parses {parse.Collections}");
        // Each round's read beside the parse just after it: the pairs see the same moment of the shared machine.
        var pairs = read.Times.Zip(parse.Times, (r, p) => r / p).Order().ToList();
        // Zip pairs by position, which works because each round adds exactly one time to both
        // lists. With 40 sorted ratios the middle one printed is index 20.
        Console.WriteLine($"story: ratio of each round's read to its parse, min / median / max: {pairs[0]:F2} / {pairs[pairs.Count / 2]:F2} / {pairs[^1]:F2}");
        var lines = VNScriptReader.ReadScript(text, "bench.json", out _)!;
        // The script is read once more just to learn the record count; the bytes are those of an
        // average round, divided by that count.
        Console.WriteLine($"story: {read.Bytes / rounds / (double)lines.Count:F0} bytes allocated per line read (the line records and their texts)");

        DemoFiles();
        // Comes last because the player benchmark creates the game root and scene objects and
        // leaves them in place, which would otherwise be there during the reader's timings.
        StoryPlayerBench.Run(text);
        return 0;
    }

    /// <summary>The demo's own episode scripts (content/Scripts/Story), each read beside a plain parse, in turns.</summary>
    static void DemoFiles()
    {
        // Walks from the current directory up through its parents and stops at the nearest one
        // that holds the scripts folder, so the benchmark also works from a subfolder of the
        // repository.
        string? dir = null;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null && dir == null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "Scripts", "Story")))
                dir = Path.Combine(d.FullName, "content", "Scripts", "Story");
        if (dir == null)
        {
            Console.WriteLine("story: the demo's scripts (content/Scripts/Story) not found; run from the repository");
            return;
        }
        // The texts are loaded into memory here so that disk access stays out of the timings;
        // ordinal sorting keeps the file order the same on every machine.
        var files = Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal).Select(f => (Name: Path.GetFileName(f), Text: File.ReadAllText(f))).ToList();
        foreach (var (name, t) in files)
        {
            VNScriptReader.ReadScript(t, name, out _);
            using var warm = JsonDocument.Parse(t);
        }
        const int rounds = 200;
        var read = new Measured();
        var parse = new Measured();
        for (var i = 0; i < rounds; i++)
        {
            // One measured run covers the whole set of files, so the times printed below are per
            // pass over all scripts, while the bytes are divided again by the file count.
            read.Add(() => { foreach (var (name, t) in files) VNScriptReader.ReadScript(t, name, out _); });
            parse.Add(() => { foreach (var (_, t) in files) { using var d = JsonDocument.Parse(t); } });
        }
        long bytes = files.Sum(f => (long)Encoding.UTF8.GetByteCount(f.Text));
        Console.WriteLine($"story: the demo's {files.Count} scripts ({bytes / 1024.0:F0} KiB), all read {rounds} times in turns with JsonDocument.Parse:");
        Console.WriteLine($"story:   read into records   {read.Best,8:F3} ms best, {read.Median,8:F3} ms median; {read.Bytes / rounds / (double)files.Count / 1024.0,8:F1} KiB allocated per script read; collections {read.Collections}");
        Console.WriteLine($"story:   JsonDocument.Parse  {parse.Best,8:F3} ms best, {parse.Median,8:F3} ms median; {parse.Bytes / rounds / (double)files.Count / 1024.0,8:F1} KiB allocated per script; collections {parse.Collections}");
        Console.WriteLine($"story:   time ratio {read.Best / parse.Best:F2} best, {read.Median / parse.Median:F2} median");
    }

    /// <summary>Times and bytes allocated of repeated runs of one action.</summary>
    private sealed class Measured
    {
        private readonly List<double> m_Times = new();
        public long Bytes;

        public int Collections;

        /// <summary>
        /// Runs the action once and adds its cost to the totals. The byte counter covers only the
        /// calling thread, so the action must do its work synchronously on it; the collection count
        /// is for the whole process.
        /// </summary>
        public void Add(Action action)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // A collection of an older generation also raises the generation 0 count, so this one
            // counter covers them all.
            var collections = GC.CollectionCount(0);
            var watch = Stopwatch.StartNew();
            action();
            watch.Stop();
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Collections += GC.CollectionCount(0) - collections;
            m_Times.Add(watch.Elapsed.TotalMilliseconds);
        }

        public IReadOnlyList<double> Times => m_Times;
        public double Best => m_Times.Min();
        /// <summary>
        /// Sorts on every call and takes index Count / 2, the upper of the two middle values for an
        /// even count. Best and Median both throw while no run has been added.
        /// </summary>
        public double Median => m_Times.Order().ElementAt(m_Times.Count / 2);
    }

    /// <summary>A script shaped like real episodes: dialogue with mark-up, characters, backgrounds,
    /// music changes and a choice point with two branches every 50 lines.</summary>
    public static string GenerateScript(int lines)
    {
        // The capacity is an estimate of 300 characters per line that avoids repeated growth; the
        // builder still grows if the text is longer.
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
            // The line's own number serves as group code (41, 91, 141 and so on), so each choice
            // has a distinct, non-zero code. StoryPlayerBench.SelectTable relies on zero meaning
            // that a line has no choice.
            if (block == 40)
                sb.Append(",\"SELECT\":{\"GROUP_CODE\":").Append(i).Append(",\"TIME_LIMIT\":0}");
            sb.Append(",\"SCRIPT\":{\"SPEED\":0,\"SELECT_TYPE\":").Append(selectType)
              .Append(",\"NAME_CODE\":").Append(i % 5).Append(",\"FACE_CHIP\":0,\"KOREAN\":\"호숫가의 저녁, [FFD37A]등불[-]이 하나둘 켜진다. ")
              .Append(i).Append("\",\"ENGLISH\":\"Evening by the lake; one by one the [FFD37A]lanterns[-] wake. Line ")
              .Append(i).Append("\",\"AUTO\":false,\"TYPE\":1}");
            sb.Append(",\"VIB\":0,\"ESCAPE\":0}");
            // JSON allows no trailing comma, so the last line ends without one.
            sb.Append(i < lines ? ",\n" : "\n");
        }
        sb.Append("]\n");
        return sb.ToString();
    }
}
