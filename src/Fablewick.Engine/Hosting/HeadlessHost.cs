namespace Fablewick.Engine;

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
