using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Fablewick.Engine.Tests;

/// <summary>Fresh engine, a private data folder and a log recorder for each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly string DataDir;
    protected readonly HeadlessHost Host;
    /// <summary>What the log says during the test.</summary>
    protected readonly LogRecorder Logs;

    protected EngineTest()
    {
        // The private folder first, so nothing (not even the reset's log) reaches a real data folder.
        DataDir = Path.Combine(Path.GetTempPath(), "fw-engine-tests", Guid.NewGuid().ToString("N"));
        Application.SetPersistentDataPath(DataDir);
        Engine.ResetForTests();
        Log.WriteToStderr = false;
        Logs = new LogRecorder();
        Host = new HeadlessHost();
    }

    public virtual void Dispose()
    {
        Logs.Dispose();
        Engine.ResetForTests();
        Log.WriteToStderr = true;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Steps frames until the condition holds, letting real time pass (for work on other threads).</summary>
    protected bool StepUntilReal(Func<bool> condition, double seconds = 10) => Host.StepUntilReal(condition, seconds);

    protected bool Logged(LogLevel level, string fragment) => Logs.Count(level, fragment) > 0;

    /// <summary>A UI root with one panel of the given depth.</summary>
    protected static UIPanel MakePanel(string name, int depth, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        var p = o.AddComponent<UIPanel>();
        p.Depth = depth;
        return p;
    }

    /// <summary>A touchable plain widget (a container rect with a collider).</summary>
    protected static UIWidget MakeTouchable(string name, Transform parent, int depth, Vector2 pos, float w = 100, float h = 100)
    {
        var o = new SceneObject(name, parent);
        var wd = o.AddComponent<UIWidget>();
        wd.Depth = depth;
        wd.Width = w;
        wd.Height = h;
        o.Transform.LocalPosition = new Vector3(pos, 0);
        o.AddComponent<Collider>();
        return wd;
    }
}
