/*
 * Tests the layers and effects that lie over the game's screens: toasts, the fade, the network
 * progress, the touch blocker and the alpha tween. Layers are pushed through GameManager and
 * remove themselves or are popped, while toasts come from and return to their pool. Most timings
 * are checked on both sides of a limit by stepping the host. The tween tests call Step directly,
 * so their samples fall on exact times.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Tests.Ui;

public class ShellLayerTests : FrameworkFixture
{
    private readonly GameManager m_GM;

    public ShellLayerTests()
    {
        m_GM = BootLayerStack();
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
    }

    [Fact]
    public void ToastsOfABurstDrawAboveEachOtherAndTheNextBurstStartsAgain()
    {
        PoolManager.Instance.Create<UIToast>(UIToast.kPATH, 1);
        var first = PoolManager.Instance.Pop<UIToast>()!;
        first.Show("one", null, 0f);
        var second = PoolManager.Instance.Pop<UIToast>()!; // the pool grows by one
        // This overload takes the number of a text; with the last argument true it is looked up
        // among the local texts loaded in the constructor.
        second.Show(11010, null, 0f, true);

        int baseDepth = UIToast.BaseDepth;
        Assert.NotEqual(0, baseDepth);
        Assert.Equal(baseDepth + 1, first.PanelDepth);
        Assert.Equal(baseDepth + 2, second.PanelDepth);
        Assert.Equal(TextManager.Instance.GetLocalText(11010), second.m_LabelText!.Text);

        // The times are read from the instance, so a change to them in the template does not break
        // the test. The extra 0.1 covers the frame in which the toasts go back.
        m_Host.StepSeconds(first.kFADE_IN + first.kHOLD + first.kFADE_OUT + 0.1f);
        Assert.Equal(2, PoolManager.Instance.IdleCount<UIToast>());
        // The burst ends when no toast is left, which lets the next one start at base plus 1
        // instead of climbing further.
        Assert.Equal(0, UIToast.BurstCount);

        var third = PoolManager.Instance.Pop<UIToast>()!;
        third.Show("three", null, 0f);
        Assert.Equal(baseDepth + 1, third.PanelDepth);
    }

    [Fact]
    public void DelayedToastShowsItsTextAfterTheDelayAndThenCallsBack()
    {
        PoolManager.Instance.Create<UIToast>(UIToast.kPATH, 1);
        var toast = PoolManager.Instance.Pop<UIToast>()!;
        int called = 0;
        toast.Show("later", () => called++, 0.5f);
        m_Host.StepSeconds(0.4f);
        // At 0.4 seconds neither the callback nor the panel may have come; at 0.6, past the delay
        // of 0.5, both have.
        Assert.Equal(0, called);
        Assert.False(toast.m_RootOfPanel!.SceneObject.ActiveSelf);
        m_Host.StepSeconds(0.2f);
        Assert.Equal(1, called);
        Assert.True(toast.m_RootOfPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void FadeRemovesItselfAfterOnePointFiveSecondsThenContinuesTheCaller()
    {
        float? continuedAt = null;
        // Set in the push callback so that it is in place before the fade runs its first frame.
        m_GM.Push<UIFade>(fade => fade.SetDisposeCallback(() => continuedAt = (float)Time.RealtimeSinceStartup));
        float start = (float)Time.RealtimeSinceStartup;
        var sprite = m_GM.GetObject<UIFade>()!.m_SpriteBG!;
        Assert.Equal(0f, sprite.Alpha);

        m_Host.StepSeconds(0.75f);
        // Half of 1.5 seconds has passed, so the alpha is near 0.5; the range allows for the frame
        // length.
        Assert.InRange(sprite.Alpha, 0.45f, 0.55f);
        Assert.Null(continuedAt);
        m_Host.StepSeconds(0.8f);

        Assert.False(m_GM.HasKey<UIFade>());
        Assert.NotNull(continuedAt);
        // The host has run 1.55 seconds by now, but the callback noted its own time, which has to
        // be close to 1.5.
        Assert.InRange(continuedAt!.Value - start, 1.45f, 1.53f);
    }

    [Fact]
    public void ShortRequestsBlockWithoutASpinnerAndLongOnesShowIt()
    {
        var source = new ConnectionSource();
        // Installed before the push, so that the new layer has a source to subscribe to.
        ConnectionSources.Network = source;
        try
        {
            // Registered under the base type, with the template supplying the derived class. Later
            // lookups and the Pop therefore have to name the base type.
            m_GM.Push<UIBaseNetworkProgress>(UINetworkProgress.kPATH);
            var progress = m_GM.GetObject<UIBaseNetworkProgress>()!;
            Assert.IsType<UINetworkProgress>(progress);
            Assert.False(progress.SceneObject.ActiveSelf);

            source.Raise(true);
            m_Host.StepSeconds(0.1f);
            Assert.True(progress.SceneObject.ActiveSelf); // touches blocked
            // The object is active and blocks touches at once, while the spinner waits. It is
            // still hidden after 0.1 seconds and visible after 0.2.
            Assert.False(progress.IsSpinnerVisible);
            source.Raise(false);
            Assert.False(progress.SceneObject.ActiveSelf);

            // The second request starts its own wait; the time of the first one does not count
            // towards it.
            source.Raise(true);
            m_Host.StepSeconds(0.2f);
            Assert.True(progress.IsSpinnerVisible);

            m_GM.Pop<UIBaseNetworkProgress>();
            source.Raise(true); // unsubscribed on dispose: nothing listens any more
            Assert.False(m_GM.HasKey<UIBaseNetworkProgress>());
        }
        finally
        {
            // The source is static and would outlive this test, so it is taken away even when an
            // assertion fails.
            ConnectionSources.Network = null;
        }
    }

    [Fact]
    public void TouchIgnoreRemovesItselfAfterItsDuration()
    {
        m_GM.Push<UITouchIgnore>(layer => layer.UpdateUI(0.3f));
        // Still there at 0.25 seconds, gone at 0.35, with the limit of 0.3 in between.
        m_Host.StepSeconds(0.25f);
        Assert.True(m_GM.HasKey<UITouchIgnore>());
        m_Host.StepSeconds(0.1f);
        Assert.False(m_GM.HasKey<UITouchIgnore>());
    }

    // Alpha after every half second of play (0.5, 1, 1.5, 2 s), one row per mode.
    [Theory]
    [InlineData(UITweenAlpha.kTYPE.Once, new[] { 0.5f, 1f, 1f, 1f })]
    [InlineData(UITweenAlpha.kTYPE.Loop, new[] { 0.5f, 1f, 0.5f, 1f })]
    [InlineData(UITweenAlpha.kTYPE.PingPong, new[] { 0.5f, 1f, 0.5f, 0f })]
    public void TweenAlphaModes(UITweenAlpha.kTYPE type, float[] expected)
    {
        var obj = new SceneObject("Tweened", m_GM.GetUIRoot());
        var widget = obj.AddComponent<UIWidget>();
        var tween = obj.AddComponent<UITweenAlpha>();
        tween.From = 0f;
        tween.To = 1f;
        tween.During = 1f;
        tween.m_Type = type;
        tween.m_Widget = widget;

        // Stepped by hand in half seconds so the samples fall on exact times.
        foreach (float alpha in expected)
        {
            // At exactly 1 second the three modes all give 1. From there Once stays, Loop starts
            // again from 0 and reaches 0.5, and PingPong runs back through 0.5 to 0.
            tween.Step(0.5f);
            Assert.Equal(alpha, widget.Alpha, 3);
        }
        // A finished single run switches its component off, while the other two modes go on.
        if (type == UITweenAlpha.kTYPE.Once)
            Assert.False(tween.Enabled);
    }

    [Fact]
    public void TweenAlphaWaitsOutAnArmedStartDelay()
    {
        var obj = new SceneObject("Tweened", m_GM.GetUIRoot());
        var widget = obj.AddComponent<UIWidget>();
        // Neither end of the run, so an early write by the tween would show.
        widget.Alpha = 0.25f;
        var tween = obj.AddComponent<UITweenAlpha>();
        tween.m_Widget = widget;
        tween.StartDelay = 1f;
        tween.ArmStartDelay();

        // This step uses up the delay exactly, and still the widget is not touched.
        tween.Step(1f);
        Assert.Equal(0.25f, widget.Alpha);
        tween.Step(0.5f); // the delay ends: the run starts at time 0
        Assert.Equal(0f, widget.Alpha, 3);
        // The step that ended the delay gave no time to the run, so this is its first half second.
        tween.Step(0.5f);
        Assert.Equal(0.5f, widget.Alpha, 3);
    }
}
