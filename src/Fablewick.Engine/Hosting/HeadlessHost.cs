using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine.Hosting;

/// <summary>Runs the frame loop without a window or GL, on a fixed 1/60 s clock, as fast as it can.</summary>
public sealed class HeadlessHost
{
    readonly FrameLoop m_Loop;

    public HostOptions Options { get; }

    public HeadlessHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        if (Options.DataDir != null)
            Application.SetPersistentDataPath(Options.DataDir);
        m_Loop = new FrameLoop(Options);
    }

    /// <summary>Runs a game without a window: boots it, then steps until it quits or <paramref name="maxSeconds"/>
    /// of game time pass. Returns the exit code (2 for bad options).</summary>
    public static int Run(HostOptions options, Action boot, float maxSeconds)
    {
        foreach (var e in options.Errors)
            Log.Error("command line: " + e);
        if (options.Errors.Count > 0)
            return 2;
        if (options.IsCapture)
            Log.Warning("--capture needs a window; the headless host draws nothing");
        var host = new HeadlessHost(options);
        try { boot(); }
        catch (Exception e) { Log.Exception(e, "boot"); return 1; }
        int frames = (int)MathF.Ceiling(maxSeconds / FrameLoop.kStep);
        for (int i = 0; i < frames && !Application.QuitRequested; i++)
            host.Step();
        Application.RaiseQuitting();
        return Application.ExitCode;
    }

    /// <summary>One frame of 1/60 s.</summary>
    public void Step() => Step(FrameLoop.kStep);

    public void Step(float dt)
    {
        m_Loop.BeforeFrame(dt);
        Engine.Frame(dt);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Round(seconds / FrameLoop.kStep);
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame) or the time is up; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameLoop.kStep);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A tap (down this frame, up the next) at design pixels, origin top-left.</summary>
    public void Tap(float x, float y)
    {
        Input.InjectTouch(0, true, new Microsoft.Xna.Framework.Vector2(x, y));
        Input.InjectTouch(0, false, new Microsoft.Xna.Framework.Vector2(x, y));
    }
}
