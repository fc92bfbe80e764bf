/*
 * Plays a script through the real StoryManager without a window and reports time and bytes per
 * line and per frame. Run builds the UI root, loads the choices made by SelectTable, enters the
 * story and then goes through it in three stages: a warm-up, a measured stretch that waits for the
 * typing, and one that taps through it. The stages share one running story, so each continues
 * where the one before stopped. The first two use PlayLines; the third has its own loop.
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
using Fablewick.Script.Data;
using Fablewick.Script.Reader;
using Fablewick.Tables;

namespace Fablewick.Bench.Story;

/// <summary>The story player's cost per line shown, with the game's talk box and choice screen,
/// on the headless host: showing a line, typing it out frame by frame, and taking choices.</summary>
public static class StoryPlayerBench
{
    public static void Run(string scriptText)
    {
        Log.WriteToStderr = false;
        Application.SetPersistentDataPath(Path.Combine(Path.GetTempPath(), "fablewick-bench-" + Environment.ProcessId));
        LayerTemplates.RegisterAll();
        GameRoot.Create();
        // The tag set here is the one both managers are initialized with below, so the object has
        // to exist before those calls.
        var root = new SceneObject("UIRoot") { Tag = kTAG.UIRoot.ToString() };
        root.AddComponent<UIRoot>();
        root.AddComponent<UICamera>();
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        var host = new HeadlessHost();

        var lines = VNScriptReader.ReadScript(scriptText, "bench.json", out _)!;
        var story = StoryManager.Instance;
        story.Notify(StoryManager.kNOTIFY.UseResourcesFolder);
        story.SetLanguage("English");
        // The choice rows are loaded before the story is entered, so they are there when play
        // reaches the first choice line.
        story.LoadLayers(SelectTable(lines));
        var finished = false;
        // The callback sets the same captured variable that PlayLines receives by ref, so the
        // loops see the end of the story on their next check.
        story.EnterStory(lines, "bench.json", (_, _) => finished = true);

        // Warm-up: the first lines pay for glyphs and first calls.
        PlayLines(host, story, 200, ref finished, out _, out _);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        // Counts up to 2000 lines after the 200 of the warm-up; fewer come back if the story ends
        // or cannot move on.
        var shown = PlayLines(host, story, 2000, ref finished, out var frames, out var typingFrames);
        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"story: player {shown} lines, {frames} frames ({typingFrames} typing)");
        Console.WriteLine($"story: per line shown {watch.Elapsed.TotalMilliseconds * 1000.0 / shown:F1} us, {bytes / (double)shown:F0} bytes allocated (update, layer calls, typing)");
        Console.WriteLine($"story: per frame {watch.Elapsed.TotalMilliseconds * 1000.0 / frames:F1} us, {bytes / (double)frames:F0} bytes");

        // Lines read by tapping through the typing: the line's layer calls plus one frame.
        before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        var tapped = 0;
        // Each pass either adds one to tapped or breaks, so the loop is bounded. In the Select
        // state a frame spent waiting for the choice screen counts as well.
        while (tapped < 2000 && !finished)
        {
            if (story.State == StoryManager.kSTATE.Select)
            {
                if (story.TryGetStoryData(story.GetCurrentIndex(), out var line) && story.IsSelectShown())
                    story.TakeChoice(story.GetSelectData()!.First(s => s.GROUP_CODE == line.SELECT.GROUP_CODE));
                else
                    host.Step();
                tapped++;
                continue;
            }
            // Ends the running direction at once, where PlayLines would step frames until
            // IsEnableDirection turns false; only then is the story moved on.
            story.FinishDirection();
            if (!story.MoveToNext(false))
                break;
            host.Step();
            tapped++;
        }
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"story: per line tapped through {watch.Elapsed.TotalMilliseconds * 1000.0 / tapped:F1} us, {bytes / (double)tapped:F0} bytes ({tapped} lines, one frame each)");
    }

    /// <summary>Reads lines as a player would: wait for the typing, tap on, take the first choice.</summary>
    private static int PlayLines(HeadlessHost host, StoryManager story, int count, ref bool finished, out int frames, out int typingFrames)
    {
        frames = 0;
        typingFrames = 0;
        var shown = 0;
        while (shown < count && !finished)
        {
            if (story.State == StoryManager.kSTATE.Select)
            {
                // The state can be Select before the choice screen is shown, so until then the
                // loop only steps frames.
                if (story.IsSelectShown() && story.TryGetStoryData(story.GetCurrentIndex(), out var line))
                {
                    // First throws if no row has the line's group code; SelectTable provides two
                    // rows for each choice line.
                    var choice = story.GetSelectData()!.First(s => s.GROUP_CODE == line.SELECT.GROUP_CODE);
                    story.TakeChoice(choice);
                    shown++;
                    continue;
                }
                host.Step();
                frames++;
                continue;
            }
            // While the line is still being directed, one frame is stepped per pass. These frames
            // count in both totals, whereas frames spent waiting for a choice count only in
            // frames.
            if (story.IsEnableDirection())
            {
                host.Step();
                frames++;
                typingFrames++;
                continue;
            }
            // Moving on takes no frame by itself; the new line's frames are stepped in the passes
            // that follow.
            if (!story.MoveToNext(false))
                break;
            shown++;
        }
        return shown;
    }

    private static List<VNSelectData> SelectTable(List<VNStoryData> lines)
    {
        var table = new List<VNSelectData>();
        foreach (var line in lines)
        {
            if (line.SELECT.GROUP_CODE == 0)
                continue;
            table.Add(new VNSelectData { GROUP_CODE = line.SELECT.GROUP_CODE, SELECT_INDEX = line.INDEX * 10 + 1, BUTTON_INDEX = line.INDEX + 1 });
            table.Add(new VNSelectData { GROUP_CODE = line.SELECT.GROUP_CODE, SELECT_INDEX = line.INDEX * 10 + 2, BUTTON_INDEX = line.INDEX + 5 });
        }
        return table;
    }
}
