/*
 * Checks how a point on the screen finds a widget and becomes a click, drag or value change.
 * Picking tests build panels and widgets with helpers inherited from EngineTest and call
 * UICamera.Raycast directly, in UI space with the origin at the centre and y up. Input tests
 * inject touches in design pixels, measured from the top left with y down, and step the host so
 * components react. Later classes cover picking through a scene camera and mapping window points
 * to design pixels.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Tests.UI;

public class HitTestTests : EngineTest
{
    // Design top-left coordinates of UI world point (0, 0).
    const float kCx = 360, kCy = 640;

    /// <summary>
    /// Panel depth is compared first: widget depth 0 in panel 2 beats widget depth 100 in panel 1.
    /// Raising the lower panel to 3 must flip the next raycast.
    /// </summary>
    [Fact]
    public void HigherPanelDepthWinsOverWidgetDepth()
    {
        var low = MakePanel("low", 1);
        var high = MakePanel("high", 2);
        MakeTouchable("deepWidget", low.Transform, 100, Vector2.Zero);
        var top = MakeTouchable("shallowWidget", high.Transform, 0, Vector2.Zero);
        Assert.Same(top.SceneObject, UICamera.Raycast(Vector2.Zero));
        low.Depth = 3;
        Assert.Equal("deepWidget", UICamera.Raycast(Vector2.Zero)?.Name);
    }

    /// <summary>
    /// At x = 10 all three widgets overlap and depth 5 wins. At x = -40 the widget centred on x =
    /// 20 no longer reaches, so depth 3 wins over depth 1.
    /// </summary>
    [Fact]
    public void WithinAPanelHigherWidgetDepthWins()
    {
        var p = MakePanel("p", 0);
        MakeTouchable("a", p.Transform, 1, Vector2.Zero);
        MakeTouchable("b", p.Transform, 5, new Vector2(20, 0));
        MakeTouchable("c", p.Transform, 3, Vector2.Zero);
        Assert.Equal("b", UICamera.Raycast(new Vector2(10, 0))?.Name);
        Assert.Equal("c", UICamera.Raycast(new Vector2(-40, 0))?.Name);
    }

    [Fact]
    public void InactiveUntouchableAndMissedObjectsAreSkipped()
    {
        var p = MakePanel("p", 0);
        var under = MakeTouchable("under", p.Transform, 0, Vector2.Zero);
        var hidden = MakeTouchable("hidden", p.Transform, 9, Vector2.Zero);
        var plain = new SceneObject("plain", p.Transform).AddComponent<UIWidget>();
        plain.Depth = 20; // no collider: never hit
        hidden.SceneObject.SetActive(false);
        Assert.Same(under.SceneObject, UICamera.Raycast(Vector2.Zero));
        Assert.Null(UICamera.Raycast(new Vector2(300, 300)));
        under.SceneObject.GetComponent<Collider>()!.Padding = 10; // a small widget can get a bigger touch area
        Assert.Same(under.SceneObject, UICamera.Raycast(new Vector2(55, 0)));
        under.SceneObject.GetComponent<Collider>()!.Enabled = false;
        Assert.Null(UICamera.Raycast(Vector2.Zero));
    }

    [Fact]
    public void ClippedPanelsDoNotTakeTouchesOutsideTheirWindow()
    {
        var p = MakePanel("list", 0);
        p.Clipping = UIClipping.SoftClip;
        // The region is centre and size, so the window spans y -50 to 50 while the item spans 30
        // to 130. y = 40 is in both; y = 100 is on the item but clipped away.
        p.ClipRegion = new Vector4(0, 0, 100, 100);
        MakeTouchable("item", p.Transform, 0, new Vector2(0, 80), 100, 100);
        Assert.NotNull(UICamera.Raycast(new Vector2(0, 40)));
        Assert.Null(UICamera.Raycast(new Vector2(0, 100)));
    }

    [Fact]
    public void RotatedAndScaledWidgetsAreHitWhereTheyAreDrawn()
    {
        var p = MakePanel("p", 0);
        var w = MakeTouchable("bar", p.Transform, 0, Vector2.Zero, 200, 20);
        // A quarter turn leaves the bar 20 wide and 200 high, so y = 90 is inside its half-height
        // of 100 and x = 90 is outside its half-width of 10.
        w.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.NotNull(UICamera.Raycast(new Vector2(0, 90)));
        Assert.Null(UICamera.Raycast(new Vector2(90, 0)));
    }

    [Theory]
    [InlineData(0f, 0f)]   // scaled to nothing (a popup about to open)
    [InlineData(1f, 90f)]  // turned edge-on around y
    public void CollapsedWidgetsTakeNoTouches(float scale, float yRotation)
    {
        var p = MakePanel("p", 0);
        var w = MakeTouchable("w", p.Transform, 0, Vector2.Zero);
        w.Transform.LocalScale = new Vector3(scale, scale, 1);
        w.Transform.LocalEulerAngles = new Vector3(0, yRotation, 0);
        // Both cases leave no area on screen, so a point has no valid place in the widget's local
        // space. The second, distant point guards against that counting as a hit everywhere.
        Assert.Null(UICamera.Raycast(Vector2.Zero));
        Assert.Null(UICamera.Raycast(new Vector2(300, 300)));
    }

    [Fact]
    public void TapClicksTheButtonAndPressScalesIt()
    {
        var p = MakePanel("p", 0);
        var o = new SceneObject("button", p.Transform);
        var w = o.AddComponent<UIWidget>();
        w.Width = 200; w.Height = 100;
        var button = o.AddComponent<UIButton>();
        int clicks = 0;
        button.OnClick += () => clicks++;
        Host.Step();

        // Press and release need a step each: the pressed scale shows only while the touch is
        // held, and the release must restore it to 1 as well as raise the click.
        Input.InjectTouch(0, true, new Vector2(kCx, kCy));
        Host.Step();
        Assert.Equal(UIButton.kPressedScale, o.Transform.LocalScale.X, 3);
        Input.InjectTouch(0, false, new Vector2(kCx, kCy));
        Host.Step();
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
        Assert.Equal(1, clicks);

        button.IsEnabled = false;
        Host.Tap(kCx, kCy);
        Host.StepSeconds(0.1f);
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledColor.R, w.Color.R);
    }

    [Fact]
    public void ReleasingOffTheButtonOrDraggingDoesNotClick()
    {
        var p = MakePanel("p", 0);
        var o = new SceneObject("button", p.Transform);
        var w = o.AddComponent<UIWidget>();
        w.Width = 200; w.Height = 100;
        int clicks = 0;
        o.AddComponent<UIButton>().OnClick += () => clicks++;
        Input.InjectTouch(0, true, new Vector2(kCx, kCy));
        Host.Step();
        // The button covers design y 590 to 690, so the touch at 940 has left it before the
        // release. The finger stays down throughout, which keeps this one gesture.
        Input.InjectTouch(0, true, new Vector2(kCx, kCy + 300));
        Host.Step();
        Input.InjectTouch(0, false, new Vector2(kCx, kCy + 300));
        Host.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void EventListenerRaisesPressClickAndDrag()
    {
        var p = MakePanel("p", 0);
        var w = MakeTouchable("area", p.Transform, 0, Vector2.Zero, 400, 400);
        var l = UIEventListener.Get(w.SceneObject);
        var seen = new List<string>();
        var dragged = Vector2.Zero;
        l.OnPress += down => seen.Add(down ? "down" : "up");
        l.OnClick += () => seen.Add("click");
        l.OnDrag += d => dragged += d;
        int releases = 0;
        UICamera.AnyRelease += _ => releases++;
        Host.Tap(kCx, kCy);
        Host.StepSeconds(0.05f);
        Input.InjectTouch(0, true, new Vector2(kCx, kCy));
        Host.Step();
        // The touch is still over the 400 by 400 area when it lifts, so it is the movement that
        // stops the second release from becoming a click. Design y falls from 640 to 620, giving
        // +20 in the drag.
        Input.InjectTouch(0, true, new Vector2(kCx + 50, kCy - 20));
        Host.Step();
        Input.InjectTouch(0, false, new Vector2(kCx + 50, kCy - 20));
        Host.Step();
        Assert.Equal(new[] { "down", "up", "click", "down", "up" }, seen);
        Assert.Equal(2, releases);
        Assert.Equal(new Vector2(50, 20), dragged); // y up in UI space
    }

    [Fact]
    public void ScriptedTapsFromTheCommandLineReachWidgets()
    {
        // The argument reads x,y@seconds. Nothing may be clicked by 0.45 s; stepping on to 0.55 s
        // passes the scheduled time.
        var opts = HostOptions.Parse(new[] { "--tap", "360,640@0.5" }, out _);
        var host = new HeadlessHost(opts);
        var p = MakePanel("p", 0);
        var w = MakeTouchable("area", p.Transform, 0, Vector2.Zero);
        int clicks = 0;
        UIEventListener.Get(w.SceneObject).OnClick += () => clicks++;
        host.StepSeconds(0.45f);
        Assert.Equal(0, clicks);
        host.StepSeconds(0.1f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        var p = MakePanel("p", 0);
        var toggles = new List<UIToggle>();
        for (int i = 0; i < 3; i++)
        {
            var w = MakeTouchable("t" + i, p.Transform, 0, new Vector2(i * 200 - 200, 0));
            var t = w.SceneObject.AddComponent<UIToggle>();
            t.Group = 1;
            toggles.Add(t);
        }
        toggles[0].Value = true;
        Host.Tap(kCx + 200, kCy); // the third
        Host.StepSeconds(0.05f);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.Value));
        // Tapping the toggle that is already on must not turn it off, or the group would have none
        // on.
        Host.Tap(kCx + 200, kCy);
        Host.StepSeconds(0.05f);
        Assert.True(toggles[2].Value);
    }

    [Fact]
    public void SliderFollowsTheTouch()
    {
        var p = MakePanel("p", 0);
        var w = MakeTouchable("slider", p.Transform, 0, Vector2.Zero, 400, 40);
        var s = w.SceneObject.AddComponent<UISlider>();
        float last = -1;
        s.OnChange += v => last = v;
        // The slider runs from design x 160 to 560, so a tap at 460 is 300 / 400 = 0.75 along.
        // Since last starts at -1, its check also proves that OnChange fired.
        Host.Tap(kCx + 100, kCy);
        Host.StepSeconds(0.05f);
        Assert.Equal(0.75f, s.Value, 2);
        Assert.Equal(0.75f, last, 2);
    }
}

public class CameraTests : EngineTest
{
    [Fact]
    public void PanelsOnTheMainCameraLayerAreSeenAndHitThroughIt()
    {
        const int kStoryLayer = 8;
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.CullingMask = 1 << kStoryLayer;
        Assert.Same(cam, Camera.Main);

        var story = MakePanel("story", 0);
        story.SceneObject.Layer = kStoryLayer;
        var actor = MakeTouchable("actor", story.Transform, 0, Vector2.Zero, 100, 100);
        var ui = MakePanel("ui", 0);
        MakeTouchable("button", ui.Transform, 0, new Vector2(-300, 0), 100, 100);

        Assert.Same(cam, UIRenderer.CameraFor(kStoryLayer));
        Assert.Null(UIRenderer.CameraFor(0));

        // The camera moves right: the actor at world (0, 0) shows 100 px left of centre.
        camObj.Transform.LocalPosition = new Vector3(100, 0, 0);
        // Screen x = -100 plus the camera's 100 is world 0, the actor's centre. Screen 60 is world
        // 160, past its edge at 50.
        Assert.Same(actor.SceneObject, UICamera.Raycast(new Vector2(-100, 0)));
        Assert.Null(UICamera.Raycast(new Vector2(60, 0)));
        // UI panels ignore the story camera.
        Assert.Equal("button", UICamera.Raycast(new Vector2(-300, 0))?.Name);

        // Zooming in (half the visible height) doubles what is seen.
        camObj.Transform.LocalPosition = Vector3.Zero;
        cam.OrthographicSize = Engine.DesignHeight / 4f;
        // At double size, screen x = 90 is world 45, just inside the actor's edge at 50; unzoomed
        // it would miss.
        Assert.Same(actor.SceneObject, UICamera.Raycast(new Vector2(90, 0)));
    }
}

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of the two window-to-design ratios, and the bars share what is
    /// left. For 1920 by 1080 it is 1080 / 1280 = 0.84375: width 607.5 rounds to 608, and x = (1920
    /// - 608) / 2 = 656.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0, 0, 720, 1280)]     // exact
    [InlineData(1920, 1080, 656, 0, 608, 1080)]  // wide window: bars left and right
    [InlineData(360, 1000, 0, 180, 360, 640)]    // tall window: bars top and bottom
    public void FitScalesUniformlyAndCentres(int ww, int wh, int x, int y, int w, int h) =>
        Assert.Equal(new Rectangle(x, y, w, h), Letterbox.Fit(ww, wh, 720, 1280));

    [Fact]
    public void WindowPointsMapBackToDesignPixels()
    {
        var frame = Letterbox.Fit(1920, 1080, 720, 1280);
        // A point is taken relative to the frame, then scaled: (960 - 656) / 608 * 720 = 360.
        // Nothing is clamped, so x = 100 on the left bar gives about -658, which a caller can tell
        // from a point inside.
        Assert.Equal(new Vector2(360, 640), Letterbox.WindowToDesign(frame, new Vector2(960, 540), 720, 1280));
        Assert.Equal(0f, Letterbox.WindowToDesign(frame, new Vector2(656, 0), 720, 1280).X, 3);
        Assert.True(Letterbox.WindowToDesign(frame, new Vector2(100, 500), 720, 1280).X < 0); // on the bar
    }
}
