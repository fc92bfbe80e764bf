using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Tests.Net;

/// <summary>Runs the frame loop as the game would, for as long as a test waits on the server.</summary>
public static class Frames
{
    public const float kSTEP = 1f / 60f;

    public static void Step(int count = 1)
    {
        for (var i = 0; i < count; i++) Fablewick.Engine.Engine.Frame(kSTEP);
    }

    /// <summary>Steps frames until <paramref name="done"/>; the worker threads get a moment between frames.</summary>
    public static void StepUntil(Func<bool> done, double maxSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the server did not answer in time");
            Fablewick.Engine.Engine.Frame(kSTEP);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps a few frames with time for the worker threads, so anything that was going to arrive has.</summary>
    public static void Settle(int frames = 30)
    {
        for (var i = 0; i < frames; i++)
        {
            Fablewick.Engine.Engine.Frame(kSTEP);
            Thread.Sleep(2);
        }
    }
}
