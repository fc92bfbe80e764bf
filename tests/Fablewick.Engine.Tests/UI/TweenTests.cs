/*
 * Checks tweens in two ways: Sample applies the state for a given fraction at once, while
 * Host.StepSeconds lets enabled tweens advance with frame time. The timed tests add up their
 * steps, so each assertion depends on the time that passed before it. Tolerances allow for time
 * moving in whole frames.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Tests.UI;

public class TweenTests : EngineTest
{
    /// <summary>
    /// The expected values fit quadratic curves: t squared gives 0.25 at one half, its mirror image
    /// gives 0.75, and ease-in-out gives 2 × 0.25² = 0.125 in its first half.
    /// </summary>
    [Theory]
    [InlineData(UIEasing.Linear, 0.5f, 50f)]
    [InlineData(UIEasing.EaseIn, 0.5f, 25f)]
    [InlineData(UIEasing.EaseOut, 0.5f, 75f)]
    [InlineData(UIEasing.EaseInOut, 0.25f, 12.5f)]
    public void SampleAppliesTheEasedState(UIEasing easing, float t, float expectedX)
    {
        var o = new SceneObject("o");
        var tw = o.AddComponent<TweenPosition>();
        tw.From = Vector3.Zero;
        tw.To = new Vector3(100, 0, 0);
        tw.Easing = easing;
        tw.Sample(t);
        Assert.Equal(expectedX, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void OnceRunsFromStartToEndThenStopsAndReportsFinished()
    {
        var o = new SceneObject("o");
        var w = o.AddComponent<UIWidget>();
        var tw = o.AddComponent<TweenAlpha>();
        tw.From = 0f; tw.To = 1f; tw.Duration = 1f;
        int finished = 0;
        tw.OnFinished += () => finished++;
        Host.Step();
        // The first frame may already have moved the tween a little, hence a range and not an
        // exact zero.
        Assert.InRange(w.Alpha, 0f, 0.05f);
        Host.StepSeconds(0.5f);
        Assert.Equal(0.5, w.Alpha, 0.05);
        // About 1.1 s have now passed, more than the duration, so alpha must be clamped to exactly
        // 1.
        Host.StepSeconds(0.6f);
        Assert.Equal(1f, w.Alpha);
        Assert.Equal(1, finished);
        Assert.False(tw.Enabled);
        // More time after the end must not raise OnFinished again.
        Host.StepSeconds(0.5f);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void PingPongGoesThereAndBack()
    {
        var o = new SceneObject("o");
        var w = o.AddComponent<UIWidget>();
        var tw = o.AddComponent<TweenAlpha>();
        tw.From = 0f; tw.To = 1f; tw.Duration = 1f; tw.Style = UITweenStyle.PingPong;
        Host.StepSeconds(1f);
        Assert.Equal(1, w.Alpha, 0.05);
        // At 1.5 s the tween is halfway back and at 2 s it is at the start again, still enabled
        // because ping-pong has no end.
        Host.StepSeconds(0.5f);
        Assert.Equal(0.5, w.Alpha, 0.05);
        Host.StepSeconds(0.5f);
        Assert.Equal(0, w.Alpha, 0.05);
        Assert.True(tw.Enabled);
    }

    [Fact]
    public void LoopRestartsAndDelayHolds()
    {
        var o = new SceneObject("o");
        var tw = o.AddComponent<TweenScale>();
        tw.From = Vector3.One; tw.To = new Vector3(2, 2, 2); tw.Duration = 1f; tw.Delay = 0.5f; tw.Style = UITweenStyle.Loop;
        Host.StepSeconds(0.4f);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
        Host.StepSeconds(0.85f); // 0.75 s into the first run... then the loop
        Assert.Equal(1.75, o.Transform.LocalScale.X, 0.05);
        // In all 1.75 s have passed; less the 0.5 s delay that is 1.25 s of running, or 0.25 into
        // the second loop. Were the delay repeated for each loop, the scale would still be 1 here.
        Host.StepSeconds(0.5f);
        Assert.Equal(1.25, o.Transform.LocalScale.X, 0.05);
    }

    [Fact]
    public void BeginStartsFromTheCurrentStateAndPlayReverseReturns()
    {
        var o = new SceneObject("o");
        o.Transform.LocalPosition = new Vector3(10, 0, 0);
        // From is taken from the object's position at this call, so the position must be set
        // before it. That stored 10 is where PlayReverse returns to.
        var tw = TweenPosition.Begin(o, 0.5f, new Vector3(110, 0, 0));
        Host.StepSeconds(0.6f);
        Assert.Equal(110f, o.Transform.LocalPosition.X, 3);
        tw.PlayReverse();
        Host.StepSeconds(0.6f);
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ColourAndRotationTweens()
    {
        var o = new SceneObject("o");
        var w = o.AddComponent<UIWidget>();
        var c = TweenColor.Begin(o, 1f, Color.Black);
        var r = TweenRotation.Begin(o, 1f, new Vector3(0, 90, 0));
        c.Sample(0.5f);
        r.Sample(0.5f);
        // Halfway from 255 to black is about 127; the range allows for rounding to bytes.
        Assert.InRange(w.Color.R, 120, 135);
        Assert.Equal(45, o.Transform.LocalEulerAngles.Y, 0.05);
    }

    [Fact]
    public void PanelAlphaTweenWhenThereIsNoWidget()
    {
        var p = MakePanel("p", 0);
        var tw = p.SceneObject.AddComponent<TweenAlpha>();
        tw.From = 1f; tw.To = 0f;
        // With no widget on the object, the tween writes the alpha of the panel beside it.
        tw.Sample(1f);
        Assert.Equal(0f, p.Alpha);
    }
}
