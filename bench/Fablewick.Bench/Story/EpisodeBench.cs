using System.Diagnostics;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Story;
using Fablewick.Game.Ui;
using Fablewick.Script.Data;

namespace Fablewick.Bench.Story;

/// <summary>
/// The story screen of an episode played with the game's own server (the episode preview's "ep01" account),
/// in a real window on the fixed clock: update and draw CPU per frame and bytes per frame, first for the bare
/// story screen with its option bar, then with the backlog open on 500 lines while it scrolls; then the time
/// from the lobby's story button to the title card and to the first line shown, warm.
/// </summary>
public static class EpisodeBench
{
    const int kLogLines = 500;
    const int kEntries = 6;
    const int kMaxWaitFrames = 3600;

    sealed class Series
    {
        public readonly List<double> Update = new(), Draw = new();
        public readonly List<long> Allocs = new();

        public void Add(WindowHost host)
        {
            var s = host.LastFrame;
            Update.Add(s.UpdateMs);
            Draw.Add(s.DrawMs);
            Allocs.Add(s.UpdateAllocatedBytes + s.DrawAllocatedBytes);
        }

        public void Print(string name)
        {
            var both = Update.Zip(Draw, (u, d) => u + d).ToList();
            Console.WriteLine($"  {name}: {Update.Count} frames");
            Console.WriteLine($"    update    median {Median(Update):F3} ms   p99 {P99(Update):F3} ms");
            Console.WriteLine($"    draw      median {Median(Draw):F3} ms   p99 {P99(Draw):F3} ms");
            Console.WriteLine($"    both      median {Median(both):F3} ms   p99 {P99(both):F3} ms");
            Console.WriteLine($"    allocated median {MedianL(Allocs)} B/frame   max {Allocs.Max()} B/frame");
        }
    }

    public static int Run(string[] args)
    {
        int frames = 1500;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var f)) frames = Math.Max(100, f);
        var dataDir = Path.Combine(Path.GetTempPath(), "fablewick-episode-bench-" + Environment.ProcessId);
        var options = new HostOptions { DataDir = dataDir, FixedClock = true };
        var bare = new Series();
        var scrolling = new Series();
        var toCard = new List<double>();
        var toLine = new List<double>();
        var clock = new Stopwatch();
        // FABLEWICK_BENCH_ALLOC_TYPES=1: name the types the measured frames allocate (from the runtime's samples).
        using var ticks = Environment.GetEnvironmentVariable("FABLEWICK_BENCH_ALLOC_TYPES") == "1" ? new Fablewick.Bench.Client.AllocationTicks() : null;
        int phase = 0, settle = 0, waited = 0;
        string? stuck = null;
        float direction = 1f;
        int exit = WindowHost.RunWith(options, () => { GameRoot.Create(); EpisodePreview.Boot("ep01", null); }, host =>
        {
            var gm = GameManager.Instance;
            var story = StoryManager.Instance;
            bool lineShown = story.IsPlay() && !gm.HasKey<UIStoryLogo>() && story.GetCurrentIndex() > 0;
            switch (phase)
            {
                case 0: // the episode starts by itself; a few seconds to settle on a line
                    if (!lineShown || ++settle < 240) return;
                    phase = 1;
                    Fablewick.Bench.Client.AllocationTicks.On = true;
                    return;
                case 1: // the bare story screen
                    bare.Add(host);
                    if (bare.Update.Count < frames) return;
                    Console.WriteLine("episode bench: Ep01 with the game's own server, fixed clock");
                    bare.Print("story screen with the option bar");
                    ticks?.Print("the story screen");
                    for (int i = 1; i <= kLogLines; i++)
                        UILog.AddLog(10_000 + i, new VNScriptData { NAME_CODE = i % 4, ENGLISH = $"Line {i}: the lanterns along the shore flickered, and someone called my name from the pier.", KOREAN = $"{i}번째 줄: 호숫가의 등불이 깜빡였고, 누군가 부두에서 내 이름을 불렀다." });
                    gm.Push<UILog>();
                    settle = 0;
                    phase = 2;
                    return;
                case 2: // the backlog open on 500 lines, scrolling
                {
                    var log = gm.GetObject<UILog>()!;
                    if (log.ScrollOffset <= 1f) direction = 1f;
                    if (log.IsAtEnd) direction = -1f;
                    log.ScrollBy(-direction * 18f);
                    if (++settle < 60) return;
                    scrolling.Add(host);
                    if (scrolling.Update.Count < frames) return;
                    scrolling.Print($"backlog open on {kLogLines}+ lines, scrolling");
                    ticks?.Print("scrolling");
                    Fablewick.Bench.Client.AllocationTicks.On = false;
                    gm.Pop<UILog>();
                    story.FinishEpisode(VNStoryData.kESCAPE.None, true);
                    phase = 3;
                    return;
                }
                case 3: // back in the lobby with its start popups closed: press the story button
                    if (++waited > kMaxWaitFrames)
                    {
                        // Never hang: say what stood in the way and print what was measured.
                        stuck = $"the lobby was not on top after {kMaxWaitFrames} frames (top: {gm.GetTopLayer()?.GetType().Name ?? "none"})";
                        Application.Quit();
                        return;
                    }
                    if (story.IsPlay() || gm.GetObject<UILobby>() is not { } lobby || !lobby.SceneObject.ActiveSelf || gm.HasKey<UIFade>())
                        return;
                    if (!gm.IsTop<UILobby>())
                    {
                        // The lobby's guide takes taps, not the back key: tap through it as a player would.
                        if (gm.IsTop<UITutorial>())
                            gm.GetObject<UITutorial>()!.OnTouchTutorial();
                        else
                            gm.OnBackKey();
                        return;
                    }
                    waited = 0;
                    clock.Restart();
                    lobby.OnTouchEnterStory();
                    phase = 4;
                    return;
                case 4:
                    if (gm.HasKey<UIStoryLogo>() && toCard.Count < toLine.Count + 1)
                        toCard.Add(clock.Elapsed.TotalMilliseconds);
                    if (!lineShown)
                        return;
                    toLine.Add(clock.Elapsed.TotalMilliseconds);
                    if (toLine.Count >= kEntries + 1)
                    {
                        Application.Quit();
                        return;
                    }
                    story.FinishEpisode(VNStoryData.kESCAPE.None, true);
                    phase = 3;
                    return;
            }
        });
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        if (bare.Update.Count == 0)
        {
            Console.Error.WriteLine("no frames measured (is there a display? run under xvfb-run)");
            return 1;
        }
        if (stuck != null)
            Console.WriteLine($"  entering an episode warm: not measured: {stuck}");
        if (toLine.Count > 1)
        {
            // The first entry after the measured run is left out; the rest are warm.
            var card = toCard.Skip(1).ToList();
            var line = toLine.Skip(1).ToList();
            Console.WriteLine($"  story button to title card, warm: median {Median(card):F1} ms   max {card.Max():F1} ms ({card.Count} entries)");
            Console.WriteLine($"  story button to first line shown, warm (the card stays {UIStoryLogo.kSHOW_TIME} s of game time): median {Median(line):F1} ms   max {line.Max():F1} ms");
        }
        return exit;
    }

    static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
    static double P99(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[Math.Min(s.Count - 1, (int)(s.Count * 0.99))]; }
    static long MedianL(List<long> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
}
