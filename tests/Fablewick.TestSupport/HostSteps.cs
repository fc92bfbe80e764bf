using System.Diagnostics;
using Fablewick.Engine.Hosting;

namespace Fablewick.TestSupport;

/// <summary>Steps of the headless host for tests whose work runs on other threads (transfers, a server on loopback).</summary>
public static class HostSteps
{
    /// <summary>Steps frames in real time, with a moment between them for the other threads, until <paramref name="done"/>
    /// holds or <paramref name="seconds"/> have passed; the condition's last answer.</summary>
    public static bool StepUntilReal(this HeadlessHost host, Func<bool> done, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done())
                return true;
            host.Step();
            Thread.Sleep(1);
        }
        return done();
    }
}
