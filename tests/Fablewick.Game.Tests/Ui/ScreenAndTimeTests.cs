/*
 * Checks how GameManager adapts the 720 by 1280 design to a device, how widgets and touch effects
 * use the result, and how time counts across a loss of focus. InitDefaultScreenSize has to run
 * before anything reads Ratio or FixPixel, or before a FixedPosition component acts. Frames,
 * touches and focus changes are simulated, so the elapsed times are under the test's control.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Ui;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.Ui;

public class ScreenAndTimeTests : FrameworkFixture
{
    private readonly GameManager m_GM;

    public ScreenAndTimeTests() => m_GM = BootLayerStack();

    [Theory]
    [InlineData(1080, 1920, 1f, 1f, 0f, 0f)]
    [InlineData(1080, 2160, 1f, 1.125f, 0f, 80f)]
    [InlineData(1080, 2400, 1f, 1.21875f, 0f, 140f)] // capped
    [InlineData(1536, 2048, 1.33333f, 1f, 0f, 0f)]   // wider than the design: no cap, no shift
    [InlineData(720, 1280, 1f, 1f, 0f, 0f)]
    public void ScreenMetricsForPortraitDevices(int w, int h, float ratioX, float ratioY, float fixX, float fixY)
    {
        // For 1080 by 2160 the width gives a factor of 1.5 and a height of 1440, so the ratio is
        // 1.125 and the shift half of the extra 160. At 2400 the height would be 1600 but stops at
        // 1560, giving 1.21875 and 140. For 1536 by 2048 the height sets the factor, 1.6, and the
        // width of 960 gives 1.3333.
        m_GM.InitDefaultScreenSize(720, 1280, ScreenOrientation.Portrait, new Vector2(w, h));

        Assert.Equal(ratioX, m_GM.Ratio.X, 4);
        Assert.Equal(ratioY, m_GM.Ratio.Y, 4);
        Assert.Equal(fixX, m_GM.FixPixel.X, 3);
        Assert.Equal(fixY, m_GM.FixPixel.Y, 3);
        Assert.Equal(new Vector2(w, h), m_GM.DeviceScreenSize);
        Assert.Equal(new Vector2(720, 1280), m_GM.GameScreenSize);
    }

    [Theory]
    [InlineData(FixedPosition.kTYPE.Top, 0f, 80f)]
    [InlineData(FixedPosition.kTYPE.Bottom, 0f, -80f)]
    [InlineData(FixedPosition.kTYPE.HalfBottom, 0f, -40f)]
    [InlineData(FixedPosition.kTYPE.Left, 0f, 0f)] // landscape only
    public void FixedPositionMovesEdgeWidgetsByTheExtraHeight(FixedPosition.kTYPE type, float dx, float dy)
    {
        m_GM.InitDefaultScreenSize(720, 1280, ScreenOrientation.Portrait, new Vector2(1080, 2160));
        var obj = new SceneObject("Edge", m_GM.GetUIRoot());
        // A start away from zero shows that the shift is added to the position and does not
        // replace it.
        obj.Transform.LocalPosition = new Vector3(10, 500, 0);
        obj.AddComponent<FixedPosition>().m_Type = type;
        // One frame is enough for the component to move its object and remove itself, so the shift
        // is applied once.
        m_Host.Step();

        Assert.Equal(new Vector3(10 + dx, 500 + dy, 0), obj.Transform.LocalPosition);
        Assert.Null(obj.GetComponent<FixedPosition>());
    }

    [Theory]
    [InlineData(-500f, 900f, -360f, 780f)]
    [InlineData(500f, -900f, 360f, -780f)]
    [InlineData(12f, -34f, 12f, -34f)]
    public void TouchEffectsSpawnClampedToTheLargestScreen(float x, float y, float ex, float ey)
    {
        PoolManager.Instance.Create<UITouchEffect>(UITouchEffect.kPATH, 1);
        m_GM.SetTouchEffectType(typeof(UITouchEffect));

        // The limits are half the design width, 360, and half the capped height of 1560, 780.
        // Points inside them are left as they are.
        var effect = m_GM.SpawnTouchEffect(new Vector2(x, y));

        Assert.NotNull(effect);
        Assert.Equal(new Vector3(ex, ey, 0), effect!.CacheTransform.LocalPosition);
        Assert.True(effect.CacheGameObject.ActiveSelf);
    }

    [Fact]
    public void FinishedTouchSpawnsAPooledSparkleThatReturnsToItsPool()
    {
        PoolManager.Instance.Create<UITouchEffect>(UITouchEffect.kPATH, 1);
        m_GM.SetTouchEffectType(typeof(UITouchEffect));
        Input.InjectTouch(0, true, new Vector2(360, 640));
        // Press and release need a frame each, because the effect belongs to a touch that was down
        // and has ended.
        m_Host.Step();
        Input.InjectTouch(0, false, new Vector2(360, 640));
        m_Host.Step();

        // No idle instance means that the one pooled effect is in use.
        Assert.Equal(0, PoolManager.Instance.IdleCount<UITouchEffect>());
        m_Host.StepSeconds(2f);
        Assert.Equal(1, PoolManager.Instance.IdleCount<UITouchEffect>());
    }

    [Fact]
    public void LosingFocusAdvancesTheTickButNotThePlayTime()
    {
        m_Host.StepSeconds(1f);
        // Both counters are reset after a second of play, so what they show later comes from the
        // pause and the frame after it.
        m_GM.ClearTick();
        m_GM.ClearPlayTime();
        // Null until the event arrives; the assertions below fail on null as well as on the wrong
        // value.
        bool? lastFocus = null;
        GameManager.OnApplicationFocusEvent += f => lastFocus = f;

        Application.SimulateFocus(false);
        m_Host.StepSeconds(30f);
        Assert.False(lastFocus);
        Application.SimulateFocus(true);
        m_Host.Step();

        Assert.True(lastFocus);
        // The tick takes in the 30 seconds without focus, whereas the play time holds at most the
        // single frame after the return.
        Assert.InRange(m_GM.GetTick(), 29.9f, 30.2f);
        Assert.InRange(m_GM.GetPlayTime(), 0f, 0.05f);
    }
}
