/*
 * Measures what the story screen and the video player cost per frame and prints the figures to the
 * console. Run locates the generated content, steps the scene headless twice, with and without the
 * talk box, repeats it in a window when DISPLAY is set, and ends with two passes over a clip made
 * by ffmpeg. The parts share the static engine state, so EngineCore.ResetForTests stands between
 * them and keeps one part's scene out of the next one's figures. Headless times the step call
 * directly, while Window has to split a frame using timestamps from two callbacks.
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
using Fablewick.Script.Data;
using EngineCore = Fablewick.Engine.Engine;

namespace Fablewick.Bench.Layers;

/// <summary>
/// "layers" benchmark: the story screen (background with particles, two characters blinking and talking,
/// a cut-in, the talk box typing, a shake running): CPU per frame for update (headless) and for update and
/// draw in the window (when a display exists), bytes allocated per frame; then the video path: frames
/// decoded per second at 720 x 1280, 30 frames per second, against the clip's own rate.
/// </summary>
public static class LayersBench
{
    /// <summary>
    /// At the 60 frames per second that Window assumes, 180 warm-up frames are 3 s and 1200
    /// measured frames are 20 s.
    /// </summary>
    const int kWarmFrames = 180;
    const int kFrames = 1200;

    public static int Run(string[] args)
    {
        Log.WriteToStderr = false;
        var content = StoryLayersPreview.FindContent();
        if (content is null)
        {
            Console.WriteLine("layers: content/generated not found; run `dotnet run --project src/Fablewick.Content -- generate` first");
            return 1;
        }
        // The process id keeps two runs at the same time from sharing a data directory. It is set
        // before any part creates the game root.
        Application.SetPersistentDataPath(Path.Combine(Path.GetTempPath(), "fablewick-bench-layers-" + Environment.ProcessId));
        Headless(content);
        if (Environment.GetEnvironmentVariable("DISPLAY") is not null)
            Window(content);
        else
            Console.WriteLine("layers: no DISPLAY; window figures skipped (run under xvfb-run)");
        Video();
        return 0;
    }

    static VNScreenData Shake() => new() { EFFECT = VNScreenData.kEFFECT.Shaking, DURATION = -1f };

    /// <summary>Keeps the talk box typing: the line is shown again whenever its text is out.</summary>
    static void KeepTyping(StoryManager story)
    {
        // Callers run this outside their timed interval, so the cost of showing the line is not
        // counted, only its effect on the frame that follows.
        if (!story.GetIsScriptDirection())
            StoryLayersPreview.Show(Shake());
    }

    static void Headless(string content)
    {
        Headless(content, true);
        Headless(content, false);
    }

    static void Headless(string content, bool talk)
    {
        // The order matters: a clean engine first, then the game root, then the host, then the
        // story scene that is built on them.
        EngineCore.ResetForTests();
        GameRoot.Create();
        var host = new HeadlessHost();
        var story = StoryLayersPreview.Build(content, Shake());
        if (!talk)
            GameManager.Instance.GetObject<UIBaseScript>()?.Hide();
        // Warm-up keeps the talk box typing just as the measured loop does, so both run the same
        // work and first-use costs fall outside the samples.
        for (int i = 0; i < kWarmFrames; i++) { if (talk) KeepTyping(story); host.Step(); }
        var times = new double[kFrames];
        var bytes = new long[kFrames];
        int reshows = 0;
        for (int i = 0; i < kFrames; i++)
        {
            // KeepTyping is written out here so that the reshows can be counted for the report.
            if (talk && !story.GetIsScriptDirection())
            {
                StoryLayersPreview.Show(Shake());
                reshows++;
            }
            // Allocation is read outside the two clock readings, so the counter calls are not
            // timed. The counter covers this thread only; work that a step hands to other threads
            // is not in the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Console.WriteLine(talk ? "layers: the whole scene, talk box typing:" : "layers: the same without the talk box (picture layers only):");
        Console.WriteLine($"layers: headless update   median {Percentile(times, 0.5),6:F3} ms   p99 {Percentile(times, 0.99),6:F3} ms   ({kFrames} frames)");
        Console.WriteLine($"layers: allocated / frame median {Percentile(bytes, 0.5),6} B    max {bytes.Max(),8} B    frames allocating: {bytes.Count(b => b > 0)} of {kFrames}");
        Console.WriteLine($"layers: (the line was shown again {reshows} times to keep the talk box typing; those frames are not excluded)");
        int particles = 0, blinking = 0;
        foreach (var root in EngineCore.Scene)
        {
            foreach (var e in root.GetComponentsInChildren<Fablewick.Engine.UI.ParticleEmitter>()) particles += e.AliveCount;
            foreach (var a in root.GetComponentsInChildren<Animation>()) if (a.IsPlaying) blinking++;
        }
        Console.WriteLine($"layers: (at the end: {particles} particles alive, {blinking} clips playing)");
        story.EscapeStory();
        GameRoot.Current?.Dispose();
        EngineCore.ResetForTests();
    }

    static void Window(string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fablewick-bench-layers-cap-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // Capture mode: the fixed clock, as fast as the machine draws; one capture far ahead keeps it running.
        float until = (kWarmFrames + kFrames + 10) / 60f;
        // The invariant culture keeps the decimal point: 1390 frames / 60 gives "23.17", which a
        // comma culture would write as "23,17".
        var options = HostOptions.Parse(new[] { "--data", Path.Combine(dir, "data"), "--capture", dir, "--at", until.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) }, out _);
        var update = new List<double>(kFrames);
        var draw = new List<double>(kFrames);
        var alloc = new List<long>(kFrames);
        StoryManager? story = null;
        long frameStart = 0, updateEnd = 0, allocStart = 0;
        int frame = 0;
        // Runs when the engine ends a frame's update, between two calls of the per-frame callback
        // below, and so marks where update stops and draw starts.
        void OnUpdated()
        {
            updateEnd = Stopwatch.GetTimestamp();
        }
        EngineCore.FrameEnded += OnUpdated;
        WindowHost.RunWith(options, () => { GameRoot.Create(); story = StoryLayersPreview.Build(content, Shake()); }, host =>
        {
            long now = Stopwatch.GetTimestamp();
            long allocNow = GC.GetAllocatedBytesForCurrentThread();
            // Drops the warm-up, the first call, which has no start time yet, and any call with no
            // FrameEnded since the last one, where updateEnd is stale and the update time would
            // come out negative.
            if (frame >= kWarmFrames && frameStart != 0 && updateEnd > frameStart)
            {
                update.Add(Stopwatch.GetElapsedTime(frameStart, updateEnd).TotalMilliseconds);
                draw.Add(Stopwatch.GetElapsedTime(updateEnd, now).TotalMilliseconds);
                alloc.Add(allocNow - allocStart);
            }
            frame++;
            // The line is shown before the start marks are taken, so this work falls between two
            // samples and belongs to neither.
            if (story is not null)
                KeepTyping(story);
            frameStart = Stopwatch.GetTimestamp();
            allocStart = GC.GetAllocatedBytesForCurrentThread();
        });
        // Percentile cannot index an empty array, so a window that gave no samples must leave
        // here.
        if (update.Count == 0)
        {
            Console.WriteLine("layers: window did not run");
            return;
        }
        // Sums are paired frame by frame before taking percentiles, because the p99 of update and
        // the p99 of draw may come from different frames.
        var total = update.Zip(draw, (u, d) => u + d).ToArray();
        Console.WriteLine($"layers: window draw       median {Percentile(draw.ToArray(), 0.5),6:F3} ms   p99 {Percentile(draw.ToArray(), 0.99),6:F3} ms   (update end to frame drawn: the scene's draw on the CPU)");
        Console.WriteLine($"layers: window rest       median {Percentile(update.ToArray(), 0.5),6:F3} ms   p99 {Percentile(update.ToArray(), 0.99),6:F3} ms   (frame drawn to update end: present, blit, input and update)");
        Console.WriteLine($"layers: window whole loop median {Percentile(total, 0.5),6:F3} ms   p99 {Percentile(total, 0.99),6:F3} ms   (all the host does per frame, the virtual screen's present included)");
        Console.WriteLine($"layers: window alloc/frame median {Percentile(alloc.ToArray(), 0.5)} B  (frames allocating: {alloc.Count(b => b > 0)} of {alloc.Count})");
        GameRoot.Current?.Dispose();
        EngineCore.ResetForTests();
    }

    static void Video()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fablewick-bench-video-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "clip.mp4");
        const int frames = 150;
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        // Makes 150 frames at 30 per second, a 5 s clip. The -y flag overwrites an existing file
        // instead of asking.
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=720x1280:rate=30", "-frames:v", frames.ToString(), "-pix_fmt", "yuv420p", "-c:v", "libx264", file })
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // Error output is drained before waiting; ffmpeg could otherwise block on a full pipe
            // and never exit.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            // A failed encode is thrown as an IOException so that it takes the same skip path as a
            // missing ffmpeg, which Process.Start reports as a Win32Exception.
            if (p.ExitCode != 0) throw new IOException("ffmpeg failed");
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception)
        {
            Console.WriteLine($"layers: video skipped ({e.Message})");
            return;
        }

        // Decoding as fast as it goes: the clock runs far ahead, so only the decoder limits.
        EngineCore.ResetForTests();
        var host = new HeadlessHost();
        var obj = new SceneObject("Video");
        var player = obj.AddComponent<VideoPlayer>();
        bool ended = false;
        // Subscribed before the clip is set, so that the end of playback cannot come before anyone
        // listens.
        player.LoopPointReached += _ => ended = true;
        // The watch starts before the clip is assigned, so opening the file counts towards the
        // decode rate.
        var watch = Stopwatch.StartNew();
        player.Clip = new VideoClip(file, "clip");
        while (!ended && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Each step moves the clock by 0.25 s, so 20 steps already cover the 5 s clip; the
            // loop then goes on until the end event or the 60 s limit. The short sleep leaves
            // processor time for other threads.
            host.Step(0.25f);
            Thread.Sleep(1);
        }
        double seconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"layers: video decode 720x1280   {player.FramesDecoded / seconds,6:F1} frames/s against the clip's {player.FrameRate:F0} ({player.FramesDecoded} frames in {seconds:F2} s)");

        // Real time: every frame of the clip is shown, none skipped.
        EngineCore.ResetForTests();
        host = new HeadlessHost();
        obj = new SceneObject("Video");
        player = obj.AddComponent<VideoPlayer>();
        ended = false;
        player.LoopPointReached += _ => ended = true;
        player.Clip = new VideoClip(file, "clip");
        int shownBefore = 0, skipped = 0;
        watch.Restart();
        double next = 0;
        while (!ended && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Deadlines add up from the start of the watch, not from the previous step, so one
            // late step is caught up by the next ones and the average stays at 60 Hz.
            next += 1.0 / 60.0;
            while (watch.Elapsed.TotalSeconds < next) Thread.Sleep(0);
            host.Step(1f / 60f);
            int shown = player.FramesShown;
            // A rise of one between steps is normal; a rise from 10 to 13 means two frames were
            // passed over.
            if (shown - shownBefore > 1) skipped += shown - shownBefore - 1;
            shownBefore = shown;
        }
        Console.WriteLine($"layers: video real time 60 Hz   shown {player.FramesShown} of {frames} frames, {skipped} passed over, ended {(ended ? "once" : "NOT")} after {watch.Elapsed.TotalSeconds:F2} s (clip {frames / 30.0:F2} s)");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static double Percentile(double[] values, double q)
    {
        // Sorts a copy, since Array.Sort works in place and callers reuse their array. The index
        // is q times the length, cut to a whole number: 1200 values give index 600 for the median
        // and 1188 for p99. The array must not be empty.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    static long Percentile(long[] values, double q)
    {
        var sorted = (long[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}
