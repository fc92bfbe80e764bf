/*
 * Sets up the engine's process-wide state for story tests and feeds it touches. Create begins with
 * Reset, picks a new data folder, and only then builds the game root, the UI root and the managers
 * that are initialized with its tag. The folder path lives in a static field until the next Reset,
 * so one setup is live at a time.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Story;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Data;
using Fablewick.Game.Vn.Particles;
using Microsoft.Xna.Framework;
using EngineCore = Fablewick.Engine.Engine;

namespace Fablewick.Game.Tests.Vn;

/// <summary>A fresh engine on the headless host with the UI root and a started layer stack.</summary>
public static class StoryHost
{
    private static string? s_DataDir;

    public static HeadlessHost Create()
    {
        Reset();
        // The GUID gives each setup its own folder, so saved data from one test cannot reach the
        // next.
        s_DataDir = Path.Combine(Path.GetTempPath(), "fablewick-story-" + Guid.NewGuid().ToString("N"));
        Log.WriteToStderr = false;
        Application.SetPersistentDataPath(s_DataDir);
        LocalizationSettings.SetInstance(null);
        Fablewick.Game.Tests.Ui.TestTemplates.RegisterAll();
        GameRoot.Create().Add<TestPlayer>();
        var root = new SceneObject("UIRoot") { Tag = kTAG.UIRoot.ToString() };
        root.AddComponent<UIRoot>();
        root.AddComponent<UICamera>();
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        return new HeadlessHost();
    }

    public static void Reset()
    {
        GameRoot.Current?.Dispose();
        EngineCore.ResetForTests();
        VNTools.Initialization();
        if (s_DataDir is not null)
        {
            // A folder that was never created or has a file still in use raises IOException; that
            // must not fail the test, and the path is forgotten either way.
            try { Directory.Delete(s_DataDir, true); } catch (IOException) { }
            s_DataDir = null;
        }
    }

    /// <summary>A tap at a design position (origin top-left): down one frame, up the next.</summary>
    public static void Tap(HeadlessHost host, Vector2 position)
    {
        Input.InjectTouch(0, true, position);
        host.Step();
        Input.InjectTouch(0, false, position);
        host.Step();
    }
}
