/*
 * Plays the story episodes in a real window and reports what memory does over minutes of game
 * time. Run reads the options and gives WindowHost.RunWith two callbacks: the first boots the game
 * and opens the first episode, the second answers choices, moves on to the next episode and
 * samples memory once per game second. Both work on locals captured from Run, so the report
 * printed after the window closes reads what the last sample left there. FindStoryFolder also
 * serves the idle benchmark.
 */
using System.Diagnostics;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Story;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Bases;

namespace Fablewick.Bench.Client;

/// <summary>
/// "episode" benchmark: the game in writer's mode in a real window on the fixed clock, playing the demo's
/// episodes one after the other with a tap every half second (choices taken in turn), for several minutes of
/// game time. Prints resident memory at the start, its peak and at the end, the managed heap after a full
/// collection, the large-object heap and its fragmentation, and the collections made.
/// </summary>
public static class EpisodeBench
{
    /// <summary>
    /// Playing order: FindScripts keeps it and drops names whose file does not exist.
    /// </summary>
    static readonly string[] s_Episodes = { "Prologue", "Ep01", "Ep02", "Ep03", "Ep04", "Ep05" };

    public static int Run(string[] args)
    {
        float minutes = 5f, tapEvery = 0.5f;
        bool verbose = args.Contains("--verbose");
        // The bound leaves room for a value, so a flag given last without one is ignored and the
        // default stays. A value that does not parse is ignored too.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            // The floor keeps the end behind the first sample: "--minutes 0.1" becomes 0.2, so
            // endAt is 12 s while startAt is 3 s.
            if (args[i] == "--minutes" && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var m)) minutes = Math.Max(0.2f, m);
            if (args[i] == "--tap-every" && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var t)) tapEvery = Math.Max(0.05f, t);
        }
        var scripts = FindScripts();
        if (scripts is null)
        {
            Console.WriteLine("episode: content/Scripts/Story and content/generated not found; run from the repository after `fablewick-content generate`");
            return 1;
        }
        Log.WriteToStderr = false;
        // The process id keeps the data of runs going on at the same time apart.
        var dataDir = Path.Combine(Path.GetTempPath(), "fablewick-bench-episode-" + Environment.ProcessId);
        var options = new HostOptions { DataDir = dataDir, FixedClock = true, TapEvery = tapEvery };
        int episode = 0, episodesPlayed = 0, choices = 0, lastSecond = -1;
        long startRss = 0, peakRss = 0, endRss = 0;
        float startAt = 3f, endAt = minutes * 60f;
        var series = new List<(int Second, long Rss)>();
        StoryWriterMode? mode = null;
        // gen0 to gen2 hold the collection counts at the start sample; c0 to c2 hold the
        // differences taken at the end.
        int gen0 = 0, gen1 = 0, gen2 = 0, c0 = 0, c1 = 0, c2 = 0;
        GCMemoryInfo beforeFull = default;
        GCMemoryInfo? afterFull = null;
        (int Pictures, long CpuBytes, long GpuBytes) pictures = default;
        var wall = Stopwatch.StartNew();

        // Destroys the finished episode's scene object before starting the next, so two episodes
        // are not kept side by side. The index wraps: with six scripts, i = 6 plays the first one
        // again.
        void Begin(int i)
        {
            if (mode != null) SceneObject.Destroy(mode.SceneObject);
            mode = StoryWriterMode.Start(new StoryWriterOptions { StoryFile = scripts[i % scripts.Count], Language = "English" });
        }

        int exit = WindowHost.RunWith(options, () =>
        {
            GameRoot.Create();
            var init = Initialization.Boot();
            // The boot component is switched off because its steps are called by hand below: the
            // managers first, then DefaultInit, and the first episode only after both.
            init.Enabled = false;
            GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
            PoolManager.Instance.Initialization(kTAG.UIRoot);
            InitEngineServices.Instance.Initialization();
            SoundManager.Instance.Initialization();
            init.DefaultInit();
            Begin(0);
        }, host =>
        {
            var story = StoryManager.Instance;
            if (story.IsSelectShown() && GameManager.Instance.GetObject<UIBaseSelect>() is { } select && select.GetSlots().Count > 0)
            {
                var slots = select.GetSlots();
                // The counter runs on across questions and episodes, so with two slots the picks
                // go 0, 1, 0, 1. It advances even when the slot is of another type and is not
                // touched.
                if (slots[choices++ % slots.Count] is UISelectSlot slot) slot.OnTouch();
            }
            if (mode is { IsEnded: true })
            {
                episodesPlayed++;
                Begin(++episode);
            }
            // The cast cuts to whole seconds and lastSecond begins at -1, so second 0 is sampled
            // too. Later calls within the same second return here, which keeps the sampling cost
            // out of most frames.
            int second = (int)Time.TimeSinceStart;
            if (second == lastSecond) return;
            lastSecond = second;
            long rss = ResidentBytes();
            if (second >= startAt)
            {
                // Zero means "not taken yet". The collection counts are read at the same moment,
                // so collections during boot are left out of the totals.
                if (startRss == 0)
                {
                    startRss = rss;
                    gen0 = GC.CollectionCount(0); gen1 = GC.CollectionCount(1); gen2 = GC.CollectionCount(2);
                }
                peakRss = Math.Max(peakRss, rss);
            }
            // Second 0 also divides by 30, so the series opens with a figure from before the start
            // sample.
            if (second % 30 == 0)
            {
                series.Add((second, rss));
                if (verbose)
                {
                    var (n, cpu, gpu) = TextureData.MemoryFigures();
                    Console.WriteLine("        CPU copies: " + string.Join("; ", TextureData.DescribeCpuCopies().Take(6)));
                    Console.WriteLine($"  {second,4}s resident {Mb(rss):F0} MiB; {n} pictures, CPU copies {Mb(cpu):F1} MiB, GPU {Mb(gpu):F1} MiB; managed {Mb(GC.GetTotalMemory(false)):F0} MiB");
                }
            }
            if (second >= endAt)
            {
                // Taken before the forced collection so that it shows the running game. It also
                // marks the run as finished: still 0 after the window closes means this block was
                // never reached.
                endRss = rss;
                // The heap's figures while the game still runs (closing the window changes them).
                c0 = GC.CollectionCount(0) - gen0; c1 = GC.CollectionCount(1) - gen1; c2 = GC.CollectionCount(2) - gen2;
                // Order matters: this describes the latest collection the run made by itself, then
                // comes the forced one, then its own figures. The counts above are read earlier so
                // that the forced collection is not among them.
                beforeFull = GC.GetGCMemoryInfo(GCKind.Any);
                GC.Collect(2, GCCollectionMode.Forced, true, true);
                afterFull = GC.GetGCMemoryInfo(GCKind.FullBlocking);
                pictures = TextureData.MemoryFigures();
                // The variable holds whole seconds. Sleeping inside the callback holds the game
                // still, with its heap as it is after the full collection.
                if (Environment.GetEnvironmentVariable("FABLEWICK_BENCH_PAUSE") is { } pause)
                {
                    Console.WriteLine("episode: paused for a heap dump, pid " + Environment.ProcessId);
                    Thread.Sleep(int.Parse(pause) * 1000);
                }
                Application.Quit();
            }
        });
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        if (endRss == 0)
        {
            Console.Error.WriteLine("episode: the run did not finish (is there a display? run under xvfb-run)");
            return 1;
        }
        // afterFull is set in the same pass as endRss, so the check above guarantees a value here.
        var info = afterFull!.Value;
        // The runtime lists generations 0, 1 and 2 first; index 3 is the large-object heap.
        var loh = info.GenerationInfo[3];
        Console.WriteLine($"episode bench: {minutes:0.#} min of game time in {wall.Elapsed.TotalSeconds:F0} s, a tap every {tapEvery:0.##} s, " +
                          $"{episodesPlayed} episodes finished, {choices} choices");
        Console.WriteLine($"  resident  start {Mb(startRss),6:F1} MiB   peak {Mb(peakRss),6:F1} MiB   end {Mb(endRss),6:F1} MiB   (start = {startAt:0} s in)");
        Console.Write("  resident every 30 s:");
        foreach (var (s, r) in series) Console.Write($" {s}s={Mb(r):F0}");
        Console.WriteLine();
        Console.WriteLine($"  managed heap at the end {Mb(beforeFull.HeapSizeBytes),6:F1} MiB, after a full compacting collection {Mb(info.HeapSizeBytes),6:F1} MiB; " +
                          $"committed {Mb(info.TotalCommittedBytes):F1} MiB");
        Console.WriteLine($"  large-object heap at the end {Mb(beforeFull.GenerationInfo[3].SizeAfterBytes),6:F1} MiB (fragmented {Mb(beforeFull.GenerationInfo[3].FragmentationAfterBytes):F1} MiB); " +
                          $"after the full collection {Mb(loh.SizeAfterBytes):F1} MiB");
        Console.WriteLine($"  pictures at the end: {pictures.Pictures}, CPU copies {Mb(pictures.CpuBytes):F1} MiB, GPU textures {Mb(pictures.GpuBytes):F1} MiB");
        // The collection counts cover the time from the start sample to the end, whereas the
        // allocated bytes cover the whole life of the process.
        Console.WriteLine($"  collections during the run: gen0 {c0}, gen1 {c1}, gen2 {c2}; allocated {Mb(GC.GetTotalAllocatedBytes()):F0} MiB in all");
        return exit;
    }

    static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    /// <summary>Resident set size from /proc (Process.WorkingSet64 costs a full /proc parse and allocations).</summary>
    internal static long ResidentBytes()
    {
        try
        {
            // The second field of statm is the resident size in pages: 25600 pages of 4096 bytes
            // make 100 MiB.
            var statm = File.ReadAllText("/proc/self/statm").Split(' ');
            return long.Parse(statm[1]) * Environment.SystemPageSize;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            // Reached where /proc cannot be read, as on systems without it, or where its text is
            // not as expected.
            return Process.GetCurrentProcess().WorkingSet64;
        }
    }

    /// <summary>
    /// Null means the story folder was not found, which Run reports as an error.
    /// </summary>
    static List<string>? FindScripts()
    {
        var story = FindStoryFolder();
        return story is null ? null : s_Episodes.Select(e => Path.Combine(story, e + ".json")).Where(File.Exists).ToList();
    }

    /// <summary>content/Scripts/Story of the repository the benchmark runs in (with the generated art beside it).</summary>
    internal static string? FindStoryFolder()
    {
        // Climbs from the current directory to the drive's root, so the benchmark can start in any
        // subfolder of the repository. A level counts only if it has both the scripts and the
        // generated art.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var story = Path.Combine(dir.FullName, "content", "Scripts", "Story");
            if (Directory.Exists(story) && Directory.Exists(Path.Combine(dir.FullName, "content", "generated")))
                return story;
        }
        return null;
    }
}
