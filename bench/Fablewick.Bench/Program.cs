/*
 * Picks a benchmark by the first command-line argument and returns its result as the process exit
 * code. Two benchmarks live here: UiBench times a generated screen of sprites, labels and tweens,
 * and TypewriterBench times the layout of one growing label. Both hand WindowHost.RunWith a setup
 * callback and a per-frame callback; the latter discards early frames, collects samples and calls
 * Application.Quit when it has enough. Only after RunWith returns are the samples sorted and
 * printed, so reporting never disturbs a measured frame.
 */
using System.Diagnostics;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

// Benchmarks, one per subsystem. "ui" draws a busy screen in a real window (run under xvfb-run on machines without a display).
string which = args.Length > 0 ? args[0] : "";
switch (which)
{
    case "typewriter": // a talk-box label whose text grows by one character per frame
        return TypewriterBench.Run();
    case "ui-capture": // the benchmark screen as a picture, for a person to look at: ui-capture DIR
        // Uses the same Build as the timed run, so the picture shows exactly the screen being
        // measured.
        return WindowHost.Run(HostOptions.Parse(new[] { "--capture", args.Length > 1 ? args[1] : "captures/bench", "--at", "0.5" }, out _), UiBench.Build);
    case "ui":
        return UiBench.Run(args.Skip(1).ToArray());
    case "story":
        return Fablewick.Bench.Story.StoryBench.Run(args[1..]);
    case "answers": // merging answers with large keyed collections: answers [ENTRIES...]
        return Fablewick.Bench.Story.AnswerBench.Run(args[1..]);
    case "data":
        return Fablewick.Bench.Data.DataBench.Run();
    case "layers":
        // Here the arguments still include the benchmark's name; LayersBench.Run does not read
        // them.
        return Fablewick.Bench.Layers.LayersBench.Run(args);
    case "delivery":
        return Fablewick.Bench.Delivery.DeliveryBench.Run(args[1..]);
    case "idle":
        return Fablewick.Bench.Client.IdleBench.Run(args[1..]);
    case "episode":
        return Fablewick.Bench.Client.EpisodeBench.Run(args[1..]);
    case "startup": // the real program's cold and warm start against published demo content (run under xvfb-run)
        return Fablewick.Bench.Client.StartupBench.Run(args[1..]);
    case "story-screen": // the story screen with its option bar and a 500-line backlog, and entering an episode warm (run under xvfb-run)
        return Fablewick.Bench.Story.EpisodeBench.Run(args[1..]);
    case "lobby": // the lobby with everything showing, and opening it warm (run under xvfb-run)
        return Fablewick.Bench.Lobby.LobbyBench.Run(args[1..]);
    default:
        Console.WriteLine("usage: fablewick-bench ui [--frames N] | story | answers [N...] | layers | data | delivery [--content DIR] [--synthetic MB] [--rounds N] | lobby [--frames N] | startup [--rounds N] | episode [--minutes M] [--tap-every S] [--verbose] | idle [--seconds S] [--episode NAME] | story-screen [--frames N]");
        // Calling with no name prints the usage and counts as success; an unknown name prints it
        // and exits with 2, so that a script notices a typing error.
        return which.Length == 0 ? 0 : 2;
}

static class UiBench
{
    const int kWarmup = 300;

    /// <summary>
    /// Mixes Korean and Latin text with colour, bold, italic, underline and strike markup. Build
    /// cycles through the list, so its 30 labels use each of the ten texts three times.
    /// </summary>
    static readonly string[] s_Texts =
    {
        "[F2C14E]보석[-] 120개를 받았습니다!",
        "The lake is [b]quiet[/b] tonight, and the lanterns are lit.",
        "[6CC5D9]힌트[-]: 호숫가 마을의 [i]비밀[/i]을 찾아보세요.",
        "Episode 3 · [u]The Letter[/u]",
        "[E85D75]호감도[-] +5 · 서윤",
        "\"I didn't expect to see you here,\" she said, [i]smiling[/i].",
        "오늘은 정말 [b]좋은[/b] 날씨네요. 산책이라도 할까요?",
        "[C9C3E6]Tap to continue[-]",
        "미션 완료까지 [F2C14E]02:14:05[-]",
        "[s]Sold out[/s] · 다시 입고 예정",
    };

    public static int Run(string[] args)
    {
        int frames = 3000;
        // The bound i + 1 leaves a trailing --frames without a value ignored, and a value that
        // does not parse keeps 3000. Anything below 100 is raised to 100.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var f)) frames = Math.Max(100, f);

        var dataDir = Path.Combine(Path.GetTempPath(), "fablewick-bench-" + Environment.ProcessId);
        var options = new HostOptions { DataDir = dataDir, FixedClock = true };
        // Sized up front so that the lists need not grow while frames are being measured.
        var update = new List<double>(frames);
        var draw = new List<double>(frames);
        var allocs = new List<long>(frames);
        var driver = new List<double>(frames);
        int seen = 0, drawCalls = 0, quads = 0;
        int exit = WindowHost.RunWith(options, Build, host =>
        {
            seen++;
            // Frames 1 to 300 are thrown away; the 301st gives the first sample.
            if (seen <= kWarmup) return;
            var s = host.LastFrame;
            update.Add(s.UpdateMs);
            draw.Add(s.DrawMs);
            driver.Add(s.DriverMs);
            allocs.Add(s.UpdateAllocatedBytes + s.DrawAllocatedBytes);
            // Overwritten on each sample, so the report shows the counts of the last measured
            // frame, not an average.
            drawCalls = s.DrawCalls;
            quads = s.Quads;
            if (update.Count >= frames) Application.Quit();
        });
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        // Must come before the statistics, because Median and P99 cannot index an empty list.
        if (update.Count == 0)
        {
            Console.Error.WriteLine("no frames measured (is there a display? run under xvfb-run)");
            return 1;
        }
        var total = update.Zip(draw, (u, d) => u + d).ToList();
        // Subtracts within each frame, because a difference of medians is not the median of the
        // differences: draw 4, 5, 6 with driver 3, 1, 2 leaves 1, 4, 4, whose median is 4, while 5
        // - 2 is 3.
        var ours = draw.Zip(driver, (d, g) => d - g).ToList();
        var oursTotal = update.Zip(ours, (u, d) => u + d).ToList();
        // The panel count is written out here and must follow the loop in Build; the other counts
        // come from fields that Build fills during RunWith.
        Console.WriteLine($"ui bench: {update.Count} frames after {kWarmup} warm-up; 4 panels, {s_SpriteCount} sprites, {s_LabelCount} labels, {s_TweenCount} tweens");
        Console.WriteLine($"  draw calls per frame {drawCalls}, quads {quads}");
        Console.WriteLine($"  update      median {Median(update):F3} ms   p99 {P99(update):F3} ms");
        Console.WriteLine($"  draw submit median {Median(draw):F3} ms   p99 {P99(draw):F3} ms");
 Console.WriteLine($"    of which in the GL driver: median {Median(driver):F3} ms   p99 {P99(driver):F3} ms");
        Console.WriteLine($"    engine side (batching, geometry): median {Median(ours):F3} ms   p99 {P99(ours):F3} ms");
        Console.WriteLine($"  both        median {Median(total):F3} ms   p99 {P99(total):F3} ms");
        Console.WriteLine($"  both without the driver: median {Median(oursTotal):F3} ms   p99 {P99(oursTotal):F3} ms");
        Console.WriteLine($"  allocated   median {MedianL(allocs)} B/frame   max {allocs.Max()} B/frame   total {allocs.Sum()} B over {allocs.Count} frames");
        return exit;
    }

    static int s_SpriteCount, s_LabelCount, s_TweenCount;

    /// <summary>
    /// With an even count this takes the upper of the two middle values: index 1500 of 3000.
    /// </summary>
    static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
    /// <summary>
    /// Cuts the index to a whole number: 3000 samples give 2970, leaving 29 slower frames above it.
    /// </summary>
    static double P99(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[Math.Min(s.Count - 1, (int)(s.Count * 0.99))]; }
    static long MedianL(List<long> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }

    public static void Build()
    {
        var root = new SceneObject("UIRoot");
        root.AddComponent<UIRoot>();
        var atlas = UIAtlas.Build("bench",
            ("panel", ImageMaker.RoundedRect(64, 64, 18, new Color(0x2A, 0x25, 0x50), new Color(0x4B, 0x43, 0x80), 2), 20),
            ("button", ImageMaker.RoundedRect(64, 64, 18, new Color(0xE8, 0x5D, 0x75), new Color(0xFF, 0xFF, 0xFF), 2), 20),
            ("icon", ImageMaker.SoftDot(48, new Color(0xF2, 0xC1, 0x4E)), 0),
            ("white", ImageMaker.Solid(8, 8, Color.White), 0));
        // The fixed seed gives the same sizes, places and opacities on each run, which keeps
        // figures comparable. Adding or moving a call to rng shifts the values after it and so
        // changes the measured scene.
        var rng = new Random(7);
        var sprites = new List<UISprite>();
        var labels = new List<UILabel>();
        for (int p = 0; p < 4; p++)
        {
            var panel = new SceneObject("panel" + p, root.Transform).AddComponent<UIPanel>();
            panel.Depth = p;
            // One panel of the four is clipped, so the run also covers soft clipping.
            if (p == 2)
            {
                panel.Clipping = UIClipping.SoftClip;
                panel.ClipRegion = new Vector4(0, 0, 680, 900);
            }
            for (int i = 0; i < 75; i++)
            {
                var s = new SceneObject("s" + i, panel.Transform).AddComponent<UISprite>();
                s.Atlas = atlas;
                // Repeats panel, button, icon, white. The first two are the atlas entries given 20
                // as their last value and are drawn sliced; the other two have 0 and are drawn
                // simple.
                int kind = i % 4;
                s.SpriteName = kind switch { 0 => "panel", 1 => "button", 2 => "icon", _ => "white" };
                s.Type = kind < 2 ? UISpriteType.Sliced : UISpriteType.Simple;
                s.Width = 60 + rng.Next(200);
                s.Height = 40 + rng.Next(120);
                s.Depth = i;
                s.Alpha = 0.6f + (float)rng.NextDouble() * 0.4f;
                s.Transform.LocalPosition = new Vector3(rng.Next(-320, 320), rng.Next(-600, 600), 0);
                sprites.Add(s);
            }
            // The shared limit of 30 spreads the labels as 8, 8, 8 and 6 over the panels.
            for (int i = 0; i < 8 && labels.Count < 30; i++)
            {
                var l = new SceneObject("l" + i, panel.Transform).AddComponent<UILabel>();
                l.Width = 300 + rng.Next(300);
                l.Height = 120;
                l.FontSize = 22 + rng.Next(4) * 4;
                l.Overflow = UILabelOverflow.ResizeHeight;
                // Sprites in a panel use depths 0 to 74, so labels starting at 100 never share a
                // depth with them.
                l.Depth = 100 + i;
                l.Text = s_Texts[labels.Count % s_Texts.Length];
                // Takes every fifth label, six in all. The text cycle is ten long, so the shadowed
                // labels only ever show the first and the sixth text.
                if (labels.Count % 5 == 0) l.Effect = UILabelEffect.Shadow;
                l.Transform.LocalPosition = new Vector3(rng.Next(-200, 200), rng.Next(-550, 550), 0);
                labels.Add(l);
            }
        }
        // Twenty running tweens of every kind.
        for (int i = 0; i < 20; i++)
        {
            // Steps of 13 give indices 0 to 247 among 300 sprites. None repeats, so no sprite
            // carries two tweens, and all four panels get some.
            var target = sprites[i * 13 % sprites.Count].SceneObject;
            UITweener tw = (i % 5) switch
            {
                0 => Setup(target.AddComponent<TweenPosition>(), t => { t.From = target.Transform.LocalPosition; t.To = target.Transform.LocalPosition + new Vector3(80, 40, 0); }),
                1 => Setup(target.AddComponent<TweenScale>(), t => { t.From = Vector3.One; t.To = new Vector3(1.2f, 1.2f, 1); }),
                2 => Setup(target.AddComponent<TweenAlpha>(), t => { t.From = 1f; t.To = 0.3f; }),
                3 => Setup(target.AddComponent<TweenColor>(), t => { t.From = Color.White; t.To = new Color(0x6C, 0xC5, 0xD9); }),
                _ => Setup(target.AddComponent<TweenRotation>(), t => { t.From = Vector3.Zero; t.To = new Vector3(0, 0, 30); }),
            };
            // Durations run from 0.8 s to 1.75 s, so the tweens do not all turn at the same
            // moment.
            tw.Duration = 0.8f + i * 0.05f;
            tw.Style = UITweenStyle.PingPong;
            tw.Easing = UIEasing.EaseInOut;
        }
        s_SpriteCount = sprites.Count;
        s_LabelCount = labels.Count;
        // Must match the bound of the tween loop above, since it is what the report prints.
        s_TweenCount = 20;
    }

    /// <summary>
    /// Returns the tween it configures, which lets each switch arm add, set up and yield its
    /// component in one expression.
    /// </summary>
    static T Setup<T>(T tween, Action<T> set) where T : UITweener
    {
        set(tween);
        return tween;
    }
}

static class TypewriterBench
{
    const string kLine = "[F2C14E]서윤[-]: 호숫가를 따라 걷다 보면 [b]등불[/b]이 하나둘 켜지기 시작해. " +
        "The lanterns come on one by one, and the water holds every light like a promise. 오늘 밤은 조금 특별할 거야.";

    public static int Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "fablewick-bench-tw-" + Environment.ProcessId);
        var options = new HostOptions { DataDir = dataDir, FixedClock = true };
        // Used only for the character count in the report; the label itself is given text with
        // markup.
        var plain = UILabel.StripMarkup(kLine);
        UILabel? label = null;
        var times = new List<double>();
        var bytes = new List<long>();
        // Prefixes are cut from the raw line, so many end inside a tag, starting with a lone "[".
        // One that would end on a high surrogate is left out, so no text splits a character in
        // half.
        var prefixes = new List<string>();
        // Prefixes made up front, as the talk box's own buffer would, so the figures are the label's alone.
        for (int i = 1; i <= kLine.Length; i++)
            if (!char.IsHighSurrogate(kLine[i - 1])) prefixes.Add(kLine[..i]);
        int frame = 0, rounds = 0;
        int exit = WindowHost.RunWith(options, () =>
        {
            var root = new SceneObject("UIRoot");
            var panel = new SceneObject("panel", root.Transform).AddComponent<UIPanel>();
            label = new SceneObject("talk", panel.Transform).AddComponent<UILabel>();
            label.Width = 616;
            label.Height = 194;
            label.FontSize = 32;
            label.SpacingY = 13;
            label.Overflow = UILabelOverflow.ShrinkContent;
        }, host =>
        {
            var l = label!;
            l.Text = prefixes[frame % prefixes.Count];
            // The text is assigned before the counters are read, so the figures cover what
            // GetGeometry does and not the setter.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            l.GetGeometry(); // layout + glyph quads, as the next draw would
            double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            // The first pass through the prefixes is warm-up and is not recorded. Adding to the
            // lists comes after both readings, so their growth is not measured.
            if (rounds > 0) { times.Add(ms); bytes.Add(b); }
            // The second increment runs only when a pass is complete. The sixth completed pass
            // makes rounds 6 and quits, which leaves passes two to six recorded.
            if (++frame % prefixes.Count == 0 && ++rounds > 5) Application.Quit();
        });
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        if (times.Count == 0) return 1;
        var sorted = times.OrderBy(x => x).ToList();
        var sb = bytes.OrderBy(x => x).ToList();
        // The width and font size are written out here and must be kept equal to the values set on
        // the label above.
        Console.WriteLine($"typewriter: {plain.Length} characters, {times.Count} re-layouts (one per frame) of a 616 px, 32 px talk-box label");
        // Needs no clamp: 0.99 times a positive count, cut to a whole number, is always below the
        // count.
        Console.WriteLine($"  layout + glyph quads  median {sorted[sorted.Count / 2]:F3} ms   p99 {sorted[(int)(sorted.Count * 0.99)]:F3} ms   max {sorted[^1]:F3} ms");
        Console.WriteLine($"  allocated             median {sb[sb.Count / 2]} B   max {sb[^1]} B per re-layout");
        return exit;
    }
}
