/*
 * Covers the object pools and the one-shot FixedRatio component on a booted layer stack. The pool
 * tests follow instances from Create through Pop and Push to Clear and look at their parent,
 * visibility and transform on the way. The ratio test sets a screen size first, then adds the
 * component and lets the host run frames so that it can act.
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

public class PoolTests : FrameworkFixture
{
    public PoolTests() => BootLayerStack();

    [Fact]
    public void PoolsGrowByOneWhenEmptyAndHandOutResetHiddenInstances()
    {
        var pools = PoolManager.Instance;
        pools.Create<UIToast>(UIToast.kPATH, 2);
        pools.Create<UIToast>(UIToast.kPATH, 5); // an existing pool is left as it is
        Assert.Equal(2, pools.IdleCount<UIToast>());

        var parent = new SceneObject("Parent", GameManager.Instance.GetUIRoot()).Transform;
        var a = pools.Pop<UIToast>(parent)!;
        var b = pools.Pop<UIToast>()!;
        var c = pools.Pop<UIToast>()!; // grown by one
        Assert.Equal(0, pools.IdleCount<UIToast>());
        Assert.Same(parent, a.CacheTransform.Parent);
        // Without a parent argument the instance is placed under the UI root.
        Assert.Same(GameManager.Instance.GetUIRoot(), b.CacheTransform.Parent);
        Assert.False(c.CacheGameObject.ActiveSelf); // the caller shows it

        // Leaves traces on the instance, so that the next Pop has something to reset.
        a.CacheTransform.LocalPosition = new Vector3(5, 6, 0);
        a.CacheTransform.LocalScale = new Vector3(2, 2, 2);
        pools.Push<UIToast>(a);
        Assert.False(a.CacheGameObject.ActiveSelf);
        var again = pools.Pop<UIToast>(parent)!;
        // The pool was empty before the Push, so the Pop has to return this same instance.
        Assert.Same(a, again);
        Assert.Equal(Vector3.Zero, again.CacheTransform.LocalPosition);
        Assert.Equal(Vector3.One, again.CacheTransform.LocalScale);

        pools.Push<UIToast>(again);
        // Clear destroys the idle instances and drops the pool itself. Instances still handed out
        // remain the holder's concern.
        pools.Clear<UIToast>();
        Assert.False(pools.HasKey<UIToast>());
        Assert.True(again.SceneObject.IsDestroyed);
        Assert.False(b.SceneObject.IsDestroyed); // out of the pool: not touched
    }

    [Fact]
    public void TypesWithoutAPoolAnswerNone()
    {
        var pools = PoolManager.Instance;
        Assert.Null(pools.Pop<UIToast>());
        Assert.Null(pools.Pop(typeof(UITouchEffect), null));
        pools.Push<UIToast>(); // nothing to do, nothing thrown
        Assert.False(pools.HasKey<UIToast>());
    }

    [Theory]
    [InlineData(FixedRatio.kTYPE.FitToRatio, 1f, 1.125f)]
    [InlineData(FixedRatio.kTYPE.FitToPortrait, 1.125f, 1.125f)]
    [InlineData(FixedRatio.kTYPE.FitToHorizontal, 1f, 1f)]
    [InlineData(FixedRatio.kTYPE.FitToTablet, 1f, 1.125f)]
    public void FixedRatioScalesOnceByTheStretch(FixedRatio.kTYPE type, float sx, float sy)
    {
        // The design width 720 becomes 1080, a factor of 1.5; the height 2160 / 1.5 is 1440, and
        // 1440 / 1280 gives the stretch of 1.125.
        GameManager.Instance.InitDefaultScreenSize(720, 1280, ScreenOrientation.Portrait, new Vector2(1080, 2160));
        var obj = new SceneObject("Stretched", GameManager.Instance.GetUIRoot());
        obj.AddComponent<FixedRatio>().m_Type = type;
        m_Host.StepSeconds(0.1f);
        Assert.Equal(new Vector3(sx, sy, 1f), obj.Transform.LocalScale);
        // The component removes itself once it has scaled, so later frames cannot multiply the
        // stretch again.
        Assert.Null(obj.GetComponent<FixedRatio>());
    }
}
