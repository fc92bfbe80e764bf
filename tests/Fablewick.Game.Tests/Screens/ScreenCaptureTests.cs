/*
 * Captures the shell's popups from a real window for people to look at; the test itself asserts
 * only the exit code and one picture. TimedActions sums frame time in Update and fires each queued
 * action once its time is reached. The start-up callback boots the game and queues three changes
 * of scene, timed to come before the pictures requested in the host options.
 */
using Fablewick.Engine;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Screens;

/// <summary>Runs actions at game times (visual scenes built on the real start-up).</summary>
public sealed class TimedActions : Component
{
    public readonly List<(float At, Action Act)> Actions = new();
    private float m_Time;

    public override void Update()
    {
        m_Time += Time.DeltaTime;
        // Runs backwards so that RemoveAt does not shift entries still to be checked. Actions due
        // in the same frame therefore fire last added first.
        for (int i = Actions.Count - 1; i >= 0; i--)
        {
            if (Actions[i].At > m_Time)
                continue;
            var act = Actions[i].Act;
            // Removed before it runs, so an action that throws is not fired again by the next
            // Update.
            Actions.RemoveAt(i);
            act();
        }
    }
}

/// <summary>The shell's popups over the title in a real window (under the virtual screen), captured for people to look at.</summary>
public sealed class ScreenCaptureTests
{
    public static string CaptureDir(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screen-captures", name);
        // An old picture left here would satisfy the File.Exists check of a later run.
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void PopupsOverTheTitleLookFinished()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
            return; // needs the virtual screen (test.sh)
        var dir = CaptureDir("popups");
        // The data folder lies inside the freshly emptied capture folder, so each run starts
        // without saved data.
        var options = HostOptions.Parse(new[] { "--data", Path.Combine(dir, "data"), "--capture", dir, "--at", "4.1,4.6,5.6,6.6" }, out _);
        Log.WriteToStderr = false;
        Initialization.ReadyToStartOverride = null;
        int code = WindowHost.RunWith(options, () =>
        {
            Initialization.Boot();
            var script = new SceneObject("Script").AddComponent<TimedActions>();
            script.Actions.Add((4.0f, () =>
            {
                PoolManager.Instance.Pop<UIToast>()?.Show("A toast under the dimming layer", null, 0f);
                MainPopupManager.Instance.ShowYesNo("Download 12.4 MB of story content now?\nYou can keep playing while it loads.", null, null, false);
            }));
            script.Actions.Add((5.0f, () =>
            {
                GameManager.Instance.PeekPopup()?.OnEscapeEvent();
                MainPopupManager.Instance.ShowConfirm("This account is in use on another device.", null, true);
            }));
            script.Actions.Add((6.0f, () =>
            {
                GameManager.Instance.PeekPopup()?.DisposeObject();
                GameManager.Instance.Push<UIItemPopup>(p => p.UpdateUI(new Queue<ItemQtyData>(new[] { new ItemQtyData { ITEM_CODE = 200, QTY = 30 }, new ItemQtyData { ITEM_CODE = 201, QTY = 2 } })), UIItemPopup.kPATH);
            }));
        }, _ => { });
        Assert.Equal(0, code);
        // 4.6 falls between the actions at 4.0 and 5.0, so this picture is of the yes/no question.
        Assert.True(File.Exists(Path.Combine(dir, "at-4.6.png")));
    }
}
