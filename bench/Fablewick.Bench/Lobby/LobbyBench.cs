using System.Diagnostics;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Lobby;
using Fablewick.Game.Ui;

namespace Fablewick.Bench.Lobby;

/// <summary>
/// The lobby with every element showing (top bar, navigation, both package offers counting down, the mission
/// timer, the free-reward and offerwall buttons, the progress bar with its spot, the character breathing, the
/// drifting motes) in a real window on the fixed clock: update and draw CPU per frame and bytes allocated
/// per frame; then the time from the start button's push to the lobby's first drawn frame, warm.
/// </summary>
public static class LobbyBench
{
    const int kWarmup = 420; // the start-up logo runs 3 s before the lobby opens
    const int kOpenings = 12;

    public static int Run(string[] args)
    {
        int frames = 3000;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var f)) frames = Math.Max(100, f);

        var dataDir = Path.Combine(Path.GetTempPath(), "fablewick-lobby-bench-" + Environment.ProcessId);
        var options = new HostOptions { DataDir = dataDir, FixedClock = true };
        var update = new List<double>(frames);
        var draw = new List<double>(frames);
        var driver = new List<double>(frames);
        var allocs = new List<long>(frames);
        var openings = new List<double>();
        var pushes = new List<double>();
        int seen = 0, drawCalls = 0, quads = 0;
        var clock = new Stopwatch();
        int phase = 0; // 0 measuring frames, 1 closed (push next), 2 pushed (wait for its frame)
        LobbyPreview.HourOverride = 18;
        int exit = WindowHost.RunWith(options, () => { GameRoot.Create(); new LobbyPreview { Account = "player", Hour = 18 }.Boot(); }, host =>
        {
            seen++;
            if (seen <= kWarmup) return;
            var gm = GameManager.Instance;
            if (phase == 0)
            {
                var s = host.LastFrame;
                update.Add(s.UpdateMs);
                draw.Add(s.DrawMs);
                driver.Add(s.DriverMs);
                allocs.Add(s.UpdateAllocatedBytes + s.DrawAllocatedBytes);
                drawCalls = s.DrawCalls;
                quads = s.Quads;
                if (update.Count < frames) return;
                Close(gm);
                phase = 1;
                return;
            }
            if (phase == 1)
            {
                // What the title's start button does: the lobby is pushed; it is interactive once drawn.
                clock.Restart();
                gm.Push<UILobby>();
                pushes.Add(clock.Elapsed.TotalMilliseconds);
                phase = 2;
                return;
            }
            openings.Add(clock.Elapsed.TotalMilliseconds);
            if (openings.Count >= kOpenings + 1)
            {
                Application.Quit();
                return;
            }
            Close(gm);
            phase = 1;
        });
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        if (update.Count == 0)
        {
            Console.Error.WriteLine("no frames measured (is there a display? run under xvfb-run)");
            return 1;
        }
        var total = update.Zip(draw, (u, d) => u + d).ToList();
        var ours = draw.Zip(driver, (d, g) => d - g).ToList();
        Console.WriteLine($"lobby bench: {update.Count} frames after {kWarmup} warm-up, everything showing");
        Console.WriteLine($"  draw calls per frame {drawCalls}, quads {quads}");
        Console.WriteLine($"  update      median {Median(update):F3} ms   p99 {P99(update):F3} ms");
        Console.WriteLine($"  draw submit median {Median(draw):F3} ms   p99 {P99(draw):F3} ms");
        Console.WriteLine($"    of which in the GL driver: median {Median(driver):F3} ms   p99 {P99(driver):F3} ms");
        Console.WriteLine($"    engine side: median {Median(ours):F3} ms   p99 {P99(ours):F3} ms");
        Console.WriteLine($"  both        median {Median(total):F3} ms   p99 {P99(total):F3} ms");
        Console.WriteLine($"  allocated   median {MedianL(allocs)} B/frame   max {allocs.Max()} B/frame   total {allocs.Sum()} B over {allocs.Count} frames");
        if (openings.Count > 1)
        {
            // The first opening builds the templates' art once more after the measured run; the rest are warm.
            var warm = openings.Skip(1).ToList();
            Console.WriteLine($"  start to lobby drawn, warm: median {Median(warm):F1} ms   max {warm.Max():F1} ms   ({warm.Count} openings; first after closing {openings[0]:F1} ms)");
            Console.WriteLine($"    of which building the lobby (push): median {Median(pushes.Skip(1).ToList()):F1} ms");
        }
        return exit;
    }

    // Closes the lobby and what it opened, as a restart would, so the next push builds it anew.
    static void Close(GameManager gm)
    {
        gm.Pop<UIStoryProgress>();
        gm.Pop<UILobbyNav>();
        gm.Pop<UITopBar>();
        foreach (var layer in gm.Layers.Where(l => l is not UILobby && l.GetType().Namespace == typeof(UILobby).Namespace && l.IsTopCheckable && l is not UIBaseNetworkProgress).ToList())
            if (layer.GetType().Name is "UIItemPopup" or "UIAttendance") gm.Pop(layer);
        gm.Pop<UILobby>();
    }

    static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
    static double P99(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[Math.Min(s.Count - 1, (int)(s.Count * 0.99))]; }
    static long MedianL(List<long> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
}
