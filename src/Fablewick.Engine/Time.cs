/*
 * Keeps the engine's clock as static state that other code reads. Advance turns one raw frame step
 * into clamped and scaled values and adds them to the running totals, while Reset puts the clock
 * back to its starting state.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine;

/// <summary>The one clock; advanced by <see cref="Engine.Frame"/>.</summary>
public static class Time
{
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float TimeScale { get; set; } = 1f;
    public static float TimeSinceStart { get; internal set; }
    public static float UnscaledTime { get; internal set; }
    public static double RealtimeSinceStartup { get; internal set; }
    public static int FrameCount { get; internal set; }
    /// <summary>Step of FixedUpdate, in scaled seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 1f / 60f;
    internal static float FixedAccumulator;

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = TimeSinceStart = UnscaledTime = 0f;
        TimeScale = 1f;
        RealtimeSinceStartup = 0;
        FrameCount = 0;
        FixedDeltaTime = 1f / 60f;
        FixedAccumulator = 0f;
    }

    /// <summary>
    /// A 1 s stall at TimeScale 0.5 gives UnscaledDeltaTime 0.25 and DeltaTime 0.125. A negative
    /// step counts as zero but still adds a frame.
    /// </summary>
    internal static void Advance(float dt)
    {
        if (dt < 0f) dt = 0f;
        if (dt > 0.25f) dt = 0.25f; // a long stall must not teleport every effect to its end
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        TimeSinceStart += DeltaTime;
        UnscaledTime += dt;
        // Summed as a double, so small steps are not lost in a large total.
        RealtimeSinceStartup += dt;
        FrameCount++;
    }
}
