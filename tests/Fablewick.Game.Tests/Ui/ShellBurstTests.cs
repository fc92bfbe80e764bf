/*
 * Repeats taps quickly and watches what happens to pooled toasts and ripples. Each pool starts
 * with one instance and grows as the test takes more. Showing a toast updates counters shared by
 * the whole UIToast class, which decide whether a text is already up and how deep the next toast
 * lies.
 */
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Ui;

/// <summary>The shell's toasts and touch ripple in bursts of taps.</summary>
public class ShellBurstTests : FrameworkFixture
{
    public ShellBurstTests()
    {
        BootLayerStack();
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        PoolManager.Instance.Create<UIToast>(UIToast.kPATH, 1);
        PoolManager.Instance.Create<UITouchEffect>(UITouchEffect.kPATH, 1);
    }

    [Fact]
    public void TheSameToastTwiceInABurstDrawsOnceAndStaysUpLonger()
    {
        var first = PoolManager.Instance.Pop<UIToast>()!;
        first.Show("Coming soon!", null, 0f);
        m_Host.StepSeconds(1.5f);
        var again = PoolManager.Instance.Pop<UIToast>()!;
        again.Show("Coming soon!", null, 0f);
        Assert.Equal(1, UIToast.ShowingCount);
        // The repeated text extends the first toast, and the second instance stays hidden.
        Assert.False(again.SceneObject.ActiveSelf);
        // Held from the second tap on: still up after the first one's time would have run out.
        m_Host.StepSeconds(1.0f);
        Assert.True(first.SceneObject.ActiveSelf);
        // A different text gets a toast of its own, even while the first is still up.
        var other = PoolManager.Instance.Pop<UIToast>()!;
        other.Show("Something else", null, 0f);
        Assert.Equal(2, UIToast.ShowingCount);
        m_Host.StepSeconds(3f);
        Assert.Equal(0, UIToast.ShowingCount);
    }

    [Fact]
    public void ToastsOfALongBurstStayUnderThePopupsDimming()
    {
        for (int i = 0; i < 80; i++)
            PoolManager.Instance.Pop<UIToast>()!.Show("toast " + i, null, 0f);
        var last = PoolManager.Instance.Pop<UIToast>()!;
        last.Show("the last", null, 0f);
        // Eighty toasts are already showing when the last is added, and even its depth has to stay
        // below that of a popup.
        Assert.True(last.PanelDepth < UIPopUp.kDEPTH);
    }

    [Fact]
    public void EveryTouchSpreadsOneRippleThatGoesBackToItsPool()
    {
        // The type has to be set before spawning, as SpawnTouchEffect takes no type itself.
        GameManager.Instance.SetTouchEffectType(typeof(UITouchEffect));
        var effect = (UITouchEffect)GameManager.Instance.SpawnTouchEffect(Microsoft.Xna.Framework.Vector2.Zero)!;
        float start = effect.m_Ring!.Width;
        m_Host.StepSeconds(0.2f);
        Assert.True(effect.m_Ring.Width > start);
        Assert.True(effect.m_Ring.Alpha < effect.kSTART_ALPHA);
        // Half a second in total is enough for the ripple to end and return.
        m_Host.StepSeconds(0.3f);
        Assert.False(effect.IsPlaying);
        Assert.Equal(1, PoolManager.Instance.IdleCount<UITouchEffect>());
    }
}
