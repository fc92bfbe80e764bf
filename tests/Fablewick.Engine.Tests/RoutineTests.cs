/*
 * Checks when routines run and what makes them resume or end. A test starts iterators on a Runner
 * component, which runs them to their first yield inside StartRoutine, and then moves time on with
 * Host.Step or StepSeconds. Logs and flags captured by the iterators show how far each one has
 * come. Because of that first run, tests that look at later frames clear their log after starting.
 */
using System.Collections;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine.Tests;

public class RoutineTests : EngineTest
{
    /// <summary>
    /// Adds nothing of its own; it gives the routines a component to belong to.
    /// </summary>
    sealed class Runner : Component { }

    Runner MakeRunner(string name = "runner") => new SceneObject(name).AddComponent<Runner>();

    /// <summary>
    /// Logs before each yield, so n rounds leave n entries, and one more resume is needed after the
    /// last for the routine to finish.
    /// </summary>
    static IEnumerator Count(List<int> log, int id, object? wait, int times)
    {
        for (int i = 0; i < times; i++)
        {
            log.Add(id);
            yield return wait;
        }
    }

    [Fact]
    public void RunsToFirstYieldAtOnceThenOncePerFrame()
    {
        var log = new List<int>();
        var r = MakeRunner().StartRoutine(Count(log, 1, null, 3));
        Assert.Single(log);
        Host.Step();
        Assert.Equal(2, log.Count);
        Host.Step();
        Host.Step();
        // The third step leaves the loop without logging, which is why there are three entries and
        // not four.
        Assert.Equal(3, log.Count);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void OneWaitObjectIsSharedByManyRoutinesStartedAtDifferentTimes()
    {
        // The shared object must not hold a routine's progress: "a" is due at 0.5, and "b",
        // started at 0.25, at 0.75.
        var wait = new WaitForSeconds(0.5f);
        var done = new List<(string Who, float At)>();
        IEnumerator Waiter(string who)
        {
            yield return wait;
            done.Add((who, Time.TimeSinceStart));
        }
        var runner = MakeRunner();
        runner.StartRoutine(Waiter("a"));
        Host.StepSeconds(0.25f);
        runner.StartRoutine(Waiter("b"));
        Host.StepSeconds(1f);
        Assert.Equal(2, done.Count);
        Assert.Equal(0.5, done[0].At, 0.02);
        Assert.Equal(0.75, done[1].At, 0.02);
    }

    [Fact]
    public void ScaledWaitsFollowTimeScaleAndRealtimeWaitsDoNot()
    {
        Time.TimeScale = 0.5f;
        bool scaled = false, real = false;
        IEnumerator A() { yield return new WaitForSeconds(1f); scaled = true; }
        IEnumerator B() { yield return new WaitForSecondsRealtime(1f); real = true; }
        var runner = MakeRunner();
        runner.StartRoutine(A());
        runner.StartRoutine(B());
        // At half speed 1.05 real seconds are 0.525 scaled ones, so just the realtime wait is
        // over. After the second stretch scaled time is 1.05.
        Host.StepSeconds(1.05f);
        Assert.True(real);
        Assert.False(scaled);
        Host.StepSeconds(1.05f);
        Assert.True(scaled);
    }

    [Fact]
    public void NestedIteratorsRunToCompletionBeforeTheParentContinues()
    {
        var log = new List<string>();
        IEnumerator Child() { log.Add("c1"); yield return null; log.Add("c2"); }
        IEnumerator Parent() { log.Add("p1"); yield return Child(); log.Add("p2"); }
        MakeRunner().StartRoutine(Parent());
        // The child starts in the same call in which the parent yields it, with no frame lost.
        Assert.Equal(new[] { "p1", "c1" }, log);
        Host.Step();
        // The child's end and the parent's resume also share one step.
        Assert.Equal(new[] { "p1", "c1", "c2", "p2" }, log);
    }

    [Fact]
    public void WaitingOnAnotherRoutineAndOnConditions()
    {
        bool flag = false, afterRoutine = false, afterUntil = false, afterWhile = false;
        var runner = MakeRunner();
        // Needs three resumes to finish, well inside the 0.1 seconds stepped below.
        var inner = runner.StartRoutine(Count(new List<int>(), 0, null, 3));
        IEnumerator WaitRoutine() { yield return inner; afterRoutine = true; }
        IEnumerator WaitFlag() { yield return new WaitUntil(() => flag); afterUntil = true; }
        IEnumerator WaitNotFlag() { yield return new WaitWhile(() => !flag); afterWhile = true; }
        runner.StartRoutine(WaitRoutine());
        runner.StartRoutine(WaitFlag());
        runner.StartRoutine(WaitNotFlag());
        Host.StepSeconds(0.1f);
        Assert.True(afterRoutine);
        Assert.False(afterUntil);
        flag = true;
        Host.Step();
        Assert.True(afterUntil);
        Assert.True(afterWhile);
    }

    [Fact]
    public void DeactivatingOrDestroyingTheObjectStopsItsRoutines()
    {
        var log = new List<int>();
        var a = MakeRunner("a");
        var b = MakeRunner("b");
        var ra = a.StartRoutine(Count(log, 1, null, 100));
        var rb = b.StartRoutine(Count(log, 2, null, 100));
        a.SceneObject.SetActive(false);
        SceneObject.Destroy(b.SceneObject);
        // Both routines logged once when started; clearing that leaves just what runs after they
        // were stopped.
        log.Clear();
        Host.StepSeconds(0.1f);
        Assert.Empty(log);
        Assert.True(ra.IsDone);
        Assert.True(rb.IsDone);
    }

    [Fact]
    public void StopFromOutsideAndStopAllRoutines()
    {
        var log = new List<int>();
        var runner = MakeRunner();
        var r1 = runner.StartRoutine(Count(log, 1, null, 100));
        runner.StartRoutine(Count(log, 2, null, 100));
        runner.StopRoutine(r1);
        log.Clear();
        Host.Step();
        Assert.Equal(new[] { 2 }, log);
        runner.StopAllRoutines();
        log.Clear();
        Host.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndOthersKeepRunning()
    {
        var log = new List<int>();
        // Yields first so that the exception is thrown during a host step and not inside
        // StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var runner = MakeRunner();
        var bad = runner.StartRoutine(Bad());
        runner.StartRoutine(Count(log, 1, null, 5));
        Host.StepSeconds(0.1f);
        Assert.True(bad.IsDone);
        // One entry at the start and one in each of the next four frames: the failure next to it
        // cost no turn.
        Assert.Equal(5, log.Count);
        Assert.True(Logged(LogLevel.Error, "boom"));
    }

    [Fact]
    public void InvokeCallsAfterTheDelay()
    {
        int calls = 0;
        MakeRunner().Invoke(() => calls++, 0.5f);
        Host.StepSeconds(0.4f);
        Assert.Equal(0, calls);
        Host.StepSeconds(0.2f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void StepUntilStopsWhenTheConditionHolds()
    {
        bool done = false;
        IEnumerator Later() { yield return new WaitForSeconds(0.3f); done = true; }
        MakeRunner().StartRoutine(Later());
        Assert.True(Host.StepUntil(() => done, 2f));
        // The range allows a few frames beyond 0.3 and shows that stepping ended early, not at the
        // 2 second limit. A condition that stays false returns false at its limit.
        Assert.InRange(Time.TimeSinceStart, 0.29f, 0.36f);
        Assert.False(Host.StepUntil(() => false, 0.1f));
    }
}
