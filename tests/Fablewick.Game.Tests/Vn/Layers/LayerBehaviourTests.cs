/*
 * Exercises the story's background, screen-effect and illustration layers on a headless host by
 * stepping time by hand and reading the widgets, camera and callback counts in between. A test
 * describes one script line as a data record, and a helper pushes the layer and hands it the
 * record through UpdateUI. The test then steps the host and checks what is on screen mid-effect,
 * at the end, or after FinishDirection skips the rest. Background and illustration effects report
 * their end through a callback, while screen effects are polled with IsEnableDirection. Sizes and
 * zoom limits come from the images LayerScene writes, so changing those changes the expected
 * numbers here.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Story;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.Vn.Layers;

/// <summary>The effects that are not one straight line: steps, waits, endless ones, the camera, flashes.</summary>
public sealed class LayerBehaviourTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case gets its own host
    /// and image folder, and Dispose tears them down before the next one starts.
    /// </summary>
    private readonly LayerScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// The finer-copy scale is set before UpdateUI, so the first line already runs with the 5 that
    /// matches the HD image of A. A second call in the same test gets a layer that still shows the
    /// earlier picture, which the cross-fade test relies on.
    /// </summary>
    private UIBaseBackground Background(VNBackgroundData data, Action callback)
    {
        var bg = m_Scene.Push<UIBaseBackground>(StoryManager.kPATH_UIBACKGROUND);
        bg.kHD_SCALE = LayerScene.kHD_SCALE;
        bg.UpdateUI(data, callback);
        return bg;
    }

    /// <summary>
    /// A's finer copy is 1000 pixels wide for a picture 200 wide, so 1000 / 200 caps the zoom at 5:
    /// a VALUE of 8 is cut to 5, while 3 is under the cap and kept. With VALUE 0 the effect uses a
    /// target of its own, which is still held to the cap.
    /// </summary>
    [Theory]
    // picture, effect, VALUE, the scale it ends at: B has no finer copy, so it never zooms past 1:1; A's copy allows 5
    [InlineData("B", VNBackgroundData.kEFFECT.ZoomIn, 0f, 1f)]
    [InlineData("B", VNBackgroundData.kEFFECT.ExtremeZoomIn, 0f, 1f)]
    [InlineData("A", VNBackgroundData.kEFFECT.ExtremeZoomIn, 0f, 5f)]
    [InlineData("A", VNBackgroundData.kEFFECT.ExtremeZoomIn, 8f, 5f)]
    [InlineData("A", VNBackgroundData.kEFFECT.ZoomIn, 3f, 3f)]
    public void ZoomsStopAtThePicturesOwnResolution(string image, VNBackgroundData.kEFFECT effect, float value, float end)
    {
        int calls = 0;
        var bg = Background(Bg(effect, 0.5f, value, image), () => calls++);
        // The zoom lasts 0.5 s; the limit of 2 s only stops a callback that never comes from
        // hanging the test.
        Assert.True(m_Scene.Host.StepUntil(() => calls == 1, 2f));
        Assert.Equal(end, bg.m_Texture!.Transform.LocalScale.X, 3);
        // The finer copy is drawn at the normal picture's size.
        Assert.Equal(LayerScene.kBG_WIDTH, bg.m_Texture.Width, 0);
        // Texture pixels available per pixel drawn. For A at scale 5 it is 1000 / (200 * 5) = 1,
        // at scale 3 about 1.67; below 1 the picture would be stretched. The check uses 0.999 to
        // allow for float rounding.
        var pixelsPerScreenPixel = bg.m_Texture.MainTexture!.Width / (bg.m_Texture.Width * bg.m_Texture.Transform.LocalScale.X);
        Assert.True(pixelsPerScreenPixel >= 0.999f, $"{image} zoomed past its resolution ({pixelsPerScreenPixel:0.00} pixels per screen pixel)");
    }

    /// <summary>
    /// MainTexture.Width tells which copy is loaded (200 or 1000), while the widget's own Width
    /// must stay 200 throughout. If the widget took the finer copy's size, the picture would jump
    /// to five times its size when the line changes.
    /// </summary>
    [Fact]
    public void OnlyALineThatZoomsHoldsTheFinerCopy()
    {
        int calls = 0;
        var bg = Background(Bg(VNBackgroundData.kEFFECT.None, 0f, image: "A"), () => calls++);
        Assert.True(m_Scene.Host.StepUntil(() => calls == 1, 1f));
        Assert.Equal(LayerScene.kBG_WIDTH, bg.m_Texture!.MainTexture!.Width);

        // The same picture zoomed: the finer copy, at the same size on screen.
        bg.UpdateUI(Bg(VNBackgroundData.kEFFECT.ZoomIn, 0.5f, 3f, "A"), () => calls++);
        Assert.True(m_Scene.Host.StepUntil(() => calls == 2, 2f));
        Assert.Equal(LayerScene.kBG_WIDTH * LayerScene.kHD_SCALE, bg.m_Texture.MainTexture!.Width);
        Assert.Equal(LayerScene.kBG_WIDTH, bg.m_Texture.Width, 0);
        Assert.Equal(3f, bg.m_Texture.Transform.LocalScale.X, 3);

        // The next plain line lets the finer copy go again.
        bg.UpdateUI(Bg(VNBackgroundData.kEFFECT.None, 0f, image: "A"), () => calls++);
        Assert.True(m_Scene.Host.StepUntil(() => calls == 3, 1f));
        Assert.Equal(LayerScene.kBG_WIDTH, bg.m_Texture.MainTexture!.Width);
        Assert.Equal(LayerScene.kBG_WIDTH, bg.m_Texture.Width, 0);
    }

    [Theory]
    [InlineData(VNBackgroundData.kEFFECT.FadeIn)]
    [InlineData(VNBackgroundData.kEFFECT.FadeOutIn)]
    public void AScenesFirstFrameIsNeverBlackButAChangeStillFadesFromTheOldPicture(VNBackgroundData.kEFFECT effect)
    {
        int calls = 0;
        var bg = Background(Bg(effect, 1f, image: "A"), () => calls++);
        m_Scene.Host.Step();
        // Nothing was on screen before this line, so there is no old picture to fade from and the
        // new one must already be at least half visible after a single frame.
        Assert.True(bg.m_Texture!.Alpha >= 0.5f, $"the first frame shows the picture at alpha {bg.m_Texture.Alpha}");
        Assert.True(m_Scene.Host.StepUntil(() => calls == 1, 1.5f));
        // With a picture on screen the new one comes in from nothing over the old one's copy (or after it fades out).
        bg.UpdateUI(Bg(effect, 1f, image: "B"), () => calls++);
        m_Scene.Host.Step();
        if (effect == VNBackgroundData.kEFFECT.FadeIn)
            Assert.NotNull(bg.DummyTexture);
        // FadeOutIn is exempt because it fades the old picture out first, so one frame in, the
        // texture can still be almost opaque.
        Assert.True(bg.m_Texture.Alpha < 0.2f || effect == VNBackgroundData.kEFFECT.FadeOutIn);
        Assert.True(m_Scene.Host.StepUntil(() => calls == 2, 1.5f));
        Assert.Equal(1f, bg.m_Texture.Alpha, 3);
    }

    [Theory]
    // picture, zoom asked for, where it ends: I has a copy twice as fine, J none
    [InlineData("I", 3f, 2f)]
    [InlineData("I", 1.5f, 1.5f)]
    [InlineData("J", 2f, 1f)]
    public void IllustrationZoomsStopAtThePicturesOwnResolution(string image, float value, float end)
    {
        int calls = 0;
        var illust = Illust(() => calls++, new VNIllustData { IMAGE_NAME = image, EFFECT = VNIllustData.kEFFECT.ZoomIn, DURATION = 0.5f, VALUE = value });
        m_Scene.Host.StepSeconds(1f);
        var texture = illust.Slots[0].m_Texture!;
        Assert.Equal(end, texture.Transform.LocalScale.X, 3);
        Assert.True(texture.MainTexture!.Width / (texture.Width * texture.Transform.LocalScale.X) >= 0.999f);
    }

    [Fact]
    public void AFullScreenPictureDissolvesInOverAShadedScene()
    {
        int calls = 0;
        var illust = Illust(() => calls++, new VNIllustData { IMAGE_NAME = "Full", EFFECT = VNIllustData.kEFFECT.FadeIn, DURATION = 2f });
        var slot = illust.Slots[0];
        m_Scene.Host.StepSeconds(1f);
        // Half-way: the picture on its eased curve, the scene under it shaded most.
        Assert.Equal(0.5f, slot.m_Texture!.Alpha, 1);
        Assert.NotNull(slot.DissolveShade);
        Assert.True(slot.DissolveShade!.SceneObject.ActiveSelf && slot.DissolveShade.Alpha > 0.55f);
        // The shade must lie between scene and picture; at a higher depth it would darken the
        // picture as well.
        Assert.True(slot.DissolveShade.Depth < slot.m_Texture.Depth);
        // 1 s plus 1.2 s passes the 2 s fade, so the picture is now fully opaque and the shade
        // must have switched itself off.
        m_Scene.Host.StepSeconds(1.2f);
        Assert.Equal(1f, slot.m_Texture.Alpha, 3);
        Assert.False(slot.DissolveShade.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Code 2 is used because LayerScene writes body and face images for it. The character has to
    /// be on screen, and the host stepped, before the illustration arrives, since its position is
    /// worked out from the faces found at that moment.
    /// </summary>
    [Fact]
    public void AnInsetPictureMovesOffTheFaceOfTheCharacterOnScreen()
    {
        var characters = m_Scene.Push<UIBaseCharacter>(StoryManager.kPATH_UICHARACTER);
        characters.UpdateUI(new List<VNCharacterData> { new() { CODE = 2, BODY = 1, FACE = 1, POSITION = VNCharacterData.kPOSITION.Center } }, 0, () => { });
        m_Scene.Host.Step();
        var face = Assert.Single(VNFraming.CharacterFaces());
        int calls = 0;
        // Asked for right over the face.
        var illust = Illust(() => calls++, new VNIllustData { IMAGE_NAME = "J", POS_Y = (int)face.CenterY });
        var slot = illust.Slots[0];
        // Y grows upwards and the slot's position is its centre, so the picture covers the rows
        // from y - half to y + half. OverlapsRows takes the upper row first.
        var y = slot.CacheTransform.LocalPosition.Y;
        var half = slot.m_Texture!.Height / 2f;
        Assert.False(face.OverlapsRows(y + half, y - half), $"the inset ({y - half}..{y + half}) covers the face ({face.Bottom}..{face.Top})");
        Assert.True(y < face.Bottom, "the inset did not go below the face");
    }

    [Fact]
    public void AnInsetPictureFadesInLinearlyWithNoShade()
    {
        int calls = 0;
        var illust = Illust(() => calls++, new VNIllustData { IMAGE_NAME = "J", EFFECT = VNIllustData.kEFFECT.FadeIn, DURATION = 2f });
        m_Scene.Host.StepSeconds(1f);
        Assert.Equal(0.5f, illust.Slots[0].m_Texture!.Alpha, 1);
        // The pattern accepts both a shade that was never made (null) and one that exists but is
        // inactive.
        Assert.True(illust.Slots[0].DissolveShade is not { SceneObject.ActiveSelf: true });
    }

    [Fact]
    public void AThreeStepZoomPastThePictureKeepsItsThreeSteps()
    {
        int calls = 0;
        var bg = Background(Bg(VNBackgroundData.kEFFECT.ZoomIn3Step, 0.5f, 0f, "A"), () => calls++);
        // Background has already started the effect with scale 5, so the limit is lowered to 2 and
        // the line sent again to restart the steps under the new cap.
        bg.kHD_SCALE = 2;
        bg.UpdateUI(Bg(VNBackgroundData.kEFFECT.ZoomIn3Step, 0.5f, 0f, "A"), () => calls++);
        // Each step zooms for 0.5 s and waits 1 s; read in the middle of each wait.
        var expected = new[] { 4f / 3f, 5f / 3f, 2f };
        // A step takes 1.5 s, so the reads fall at 1.0, 2.5 and 4.0 s, inside the waits 0.5-1.5,
        // 2.0-3.0 and 3.5-4.5 where the scale holds still.
        m_Scene.Host.StepSeconds(1f);
        for (int i = 0; i < 3; i++)
        {
            // 2, 3, 4 pulled in so the last lands on the copy's resolution (2).
            Assert.Equal(expected[i], bg.m_Texture!.Transform.LocalScale.X, 2);
            m_Scene.Host.StepSeconds(1.5f);
        }
    }

    /// <summary>
    /// A duration of 0 does not mean instant for an effect that moves: the effect falls back on a
    /// length of its own, such as 1 s for each zoom of the three-step effects.
    /// </summary>
    private static VNBackgroundData Bg(VNBackgroundData.kEFFECT effect, float duration = 0f, float value = 0f, string image = "A")
        => new() { IMAGE_NAME = image, EFFECT = effect, DURATION = duration, VALUE = value };

    /// <summary>
    /// The host is not stepped between UpdateUI and the checks, so the callback and the loaded
    /// picture must both come from inside the call. An empty image name leaves the current picture
    /// in place and still calls back, otherwise the story would wait on that line.
    /// </summary>
    [Fact]
    public void EmptyImageCallsBackAtOnceAndNoneLoadsInsideUpdateUI()
    {
        int calls = 0;
        var bg = Background(Bg(VNBackgroundData.kEFFECT.None), () => calls++);
        Assert.Equal(1, calls);
        Assert.Equal("A", bg.ImageName);
        Assert.Equal(LayerScene.kBG_WIDTH, bg.m_Texture!.Width);
        bg.UpdateUI(Bg(VNBackgroundData.kEFFECT.None, image: ""), () => calls++);
        Assert.Equal(2, calls);
        Assert.Equal("A", bg.ImageName);
        Assert.False(bg.IsEnableDirection());
    }

    [Fact]
    public void ANewLineStopsTheEffectOfTheLineBefore()
    {
        int first = 0, second = 0;
        var bg = Background(Bg(VNBackgroundData.kEFFECT.ZoomIn, 1f), () => first++);
        m_Scene.Host.StepSeconds(0.3f);
        bg.UpdateUI(Bg(VNBackgroundData.kEFFECT.FadeIn, 2f, image: "B"), () => second++);
        // 1.5 s have now passed since the first line, longer than its 1 s zoom, yet its callback
        // must never fire because the second line replaced it. The second is 1.2 s into a 2 s
        // fade, so it has not finished either.
        m_Scene.Host.StepSeconds(1.2f);
        Assert.Equal(0, first);
        Assert.Equal(0, second);
        Assert.True(bg.IsEnableDirection());
        Assert.True(m_Scene.Host.StepUntil(() => second == 1, 1f));
        // The zoom was cut off part-way; a scale of 1 shows that its leftover size does not carry
        // over to the new picture.
        Assert.Equal(1f, bg.m_Texture!.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The lengths are three times zoom plus a 1 s wait: 3 * (1 + 1) = 6 s with the default zoom
    /// time, and 3 * (0.5 + 1) = 4.5 s with 0.5. The half-way skip falls in the second step:
    /// zooming in then stays at that step's scale of 3, whereas zooming out goes straight to its
    /// final 1.
    /// </summary>
    [Theory]
    // effect, DURATION, seconds it lasts, scale at the end, scale after a skip half-way
    [InlineData(VNBackgroundData.kEFFECT.ZoomIn3Step, 0f, 6f, 4f, 3f)]
    [InlineData(VNBackgroundData.kEFFECT.ZoomOut3Step, 0.5f, 4.5f, 1f, 1f)]
    public void ThreeStepZoomsWaitAfterEachStep(VNBackgroundData.kEFFECT effect, float duration, float lasts, float end, float skip)
    {
        int calls = 0;
        var bg = Background(Bg(effect, duration), () => calls++);
        // Still running 0.1 s before the expected end, then done within the next 0.3 s, which pins
        // the length from both sides.
        m_Scene.Host.StepSeconds(lasts - 0.1f);
        Assert.True(bg.IsEnableDirection());
        Assert.True(m_Scene.Host.StepUntil(() => calls == 1, 0.3f));
        Assert.Equal(end, bg.m_Texture!.Transform.LocalScale.X, 3);

        bg = Background(Bg(effect, duration), () => calls++);
        m_Scene.Host.StepSeconds(lasts / 2f);
        bg.FinishDirection();
        Assert.Equal(skip, bg.m_Texture!.Transform.LocalScale.X, 3);
        // One callback from the full run and one from the skip; the skip must report the end just
        // as a natural finish does.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void LookAroundTakesExactlyItsDurationAndComesBack()
    {
        int calls = 0;
        var bg = Background(Bg(VNBackgroundData.kEFFECT.LookAround, 4f), () => calls++);
        m_Scene.Host.StepSeconds(0.45f);
        // The first look reaches a quarter of the picture's width, 200 / 4 = 50, to one side.
        Assert.Equal(LayerScene.kBG_WIDTH / 4f, bg.m_Texture!.Transform.LocalPosition.X, 0);
        // This brings the time to 3.95 s of the 4 s, so the callback must not have come yet; the
        // next wait allows it until 4.1 s.
        m_Scene.Host.StepSeconds(3.5f);
        Assert.Equal(0, calls);
        Assert.True(m_Scene.Host.StepUntil(() => calls == 1, 0.15f));
        Assert.Equal(0f, bg.m_Texture.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The screen is 720 wide, so a picture wider than that has (width - 720) / 2 to spare on each
    /// side. For 1440 that is 360, equal to a quarter of the width; for 900 it is 90, which wins
    /// over the quarter of 225.
    /// </summary>
    [Theory]
    // picture width, how far a look to the side goes
    [InlineData(1440, 360f)]   // twice the screen: a quarter of the picture, reaching its edge exactly
    [InlineData(900, 90f)]     // narrower: up to its edge, never the empty frame beyond
    [InlineData(200, 50f)]     // narrower than the screen: a quarter of it
    public void LooksToTheSideStayInsideThePicture(int width, float distance)
    {
        // The image must be on disk before the line that names it, because the layer loads it
        // during UpdateUI.
        m_Scene.Image("Textures/BG/Wide" + width, width, 100, Color.Gray);
        int calls = 0;
        var bg = Background(Bg(VNBackgroundData.kEFFECT.LookRight, 0.5f, image: "Wide" + width), () => calls++);
        Assert.True(m_Scene.Host.StepUntil(() => calls == 1, 1f));
        // Looking right slides the picture to the left, hence the negative X.
        Assert.Equal(-distance, bg.m_Texture!.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void VerticalRotateWithoutDurationIsAHalfTurnIn34Frames()
    {
        int calls = 0;
        var bg = Background(Bg(VNBackgroundData.kEFFECT.VerticalRotate), () => calls++);
        for (int i = 0; i < 33; i++) m_Scene.Host.Step();
        Assert.Equal(0, calls);
        // The turn must not be over after 33 frames; two more steps leave one frame of slack
        // around the 34th.
        m_Scene.Host.Step();
        m_Scene.Host.Step();
        Assert.Equal(1, calls);
        var q = bg.m_Texture!.Transform.LocalRotation;
        // For a turn about the Y axis the angle is twice atan2(Y, W). A half turn has Y = 1 and W
        // = 0, giving 2 * 90 = 180 degrees.
        Assert.Equal(180f, MathHelper.ToDegrees(2f * MathF.Atan2(q.Y, q.W)), 1);
    }

    /// <summary>
    /// A duration of -1 makes these effects endless, so the callback can only come from
    /// FinishDirection, which must also leave the picture visible and unrotated whatever phase it
    /// was caught in.
    /// </summary>
    [Theory]
    [InlineData(VNBackgroundData.kEFFECT.Flicker)]
    [InlineData(VNBackgroundData.kEFFECT.HorizontalRotate)]
    [InlineData(VNBackgroundData.kEFFECT.VerticalRotate)]
    public void EndlessEffectsRunUntilSkipped(VNBackgroundData.kEFFECT effect)
    {
        int calls = 0;
        var bg = Background(Bg(effect, -1f), () => calls++);
        m_Scene.Host.StepSeconds(5f);
        Assert.True(bg.IsEnableDirection());
        Assert.Equal(0, calls);
        bg.FinishDirection();
        Assert.Equal(1, calls);
        Assert.True(bg.m_Texture!.Enabled);
        Assert.Equal(Quaternion.Identity, bg.m_Texture.Transform.LocalRotation);
        // Steps on after the skip to show that a flicker does not hide the picture again later and
        // that the callback is not repeated.
        m_Scene.Host.StepSeconds(0.5f);
        Assert.True(bg.m_Texture.Enabled);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Tilt drives the shared main camera and not the picture, so a skip has to restore both view
    /// size and position or the following lines would be drawn off centre. The view starts at 0.5
    /// as soon as the line is set, rises to a Y of about 310 at 1 s, and widens back towards 1
    /// after that.
    /// </summary>
    [Fact]
    public void TiltMovesTheMainCameraAndASkipLeavesItAtRest()
    {
        int calls = 0;
        var bg = Background(Bg(VNBackgroundData.kEFFECT.Tilt, 2f), () => calls++);
        Assert.Equal(0.5f, m_Scene.Camera.GetViewSize(), 3);
        m_Scene.Host.StepSeconds(0.5f);
        Assert.InRange(m_Scene.Camera.Transform.LocalPosition.Y, -12f, 12f);
        m_Scene.Host.StepSeconds(0.5f);
        Assert.InRange(m_Scene.Camera.Transform.LocalPosition.Y, 300f, 320f);
        m_Scene.Host.StepSeconds(0.5f);
        Assert.InRange(m_Scene.Camera.GetViewSize(), 0.7f, 0.8f);
        bg.FinishDirection();
        Assert.Equal(1f, m_Scene.Camera.GetViewSize(), 3);
        Assert.Equal(Vector3.Zero, m_Scene.Camera.Transform.LocalPosition);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The second push finds the layer still showing B. That picture moves to DummyTexture while A
    /// fades in on the main texture, and the copy is dropped when the fade ends.
    /// </summary>
    [Fact]
    public void FadeInKeepsTheOldImageUnderneathUntilItEnds()
    {
        Background(Bg(VNBackgroundData.kEFFECT.None, image: "B"), () => { });
        int calls = 0;
        var bg = Background(Bg(VNBackgroundData.kEFFECT.FadeIn), () => calls++);
        Assert.NotNull(bg.DummyTexture);
        Assert.Equal("Textures/BG/B", bg.DummyTexture!.MainTexture!.Name);
        Assert.True(m_Scene.Host.StepUntil(() => calls == 1, 1.5f));
        Assert.Null(bg.DummyTexture);
    }

    /// <summary>
    /// UpdateUI takes no callback on this layer, so the tests learn of an effect's end from
    /// IsEnableDirection turning false.
    /// </summary>
    private UIBaseScreenEffect Screen(VNScreenData data)
    {
        var screen = m_Scene.Push<UIBaseScreenEffect>(StoryManager.kPATH_UISCREENEFFECT);
        screen.UpdateUI(data);
        return screen;
    }

    [Fact]
    public void ShakingMovesTheCameraWithinFivePixelsAndASkipCentresIt()
    {
        var screen = Screen(new VNScreenData { EFFECT = VNScreenData.kEFFECT.Shaking, DURATION = -1f });
        float max = 0f;
        bool moved = false;
        for (int i = 0; i < 120; i++)
        {
            m_Scene.Host.Step();
            var p = m_Scene.Camera.Transform.LocalPosition;
            // Keeps the largest offset seen on either axis. The lower bound of 0.5 in the range
            // check rejects a shake too small to see.
            max = Math.Max(max, Math.Max(Math.Abs(p.X), Math.Abs(p.Y)));
            moved |= p != Vector3.Zero;
        }
        Assert.True(moved);
        Assert.InRange(max, 0.5f, 5f);
        Assert.True(screen.IsEnableDirection());
        screen.FinishDirection();
        Assert.Equal(Vector3.Zero, m_Scene.Camera.Transform.LocalPosition);
        Assert.False(screen.IsEnableDirection());
    }

    [Fact]
    public void HidingDuringAShakeCentresTheCamera()
    {
        var screen = Screen(new VNScreenData { EFFECT = VNScreenData.kEFFECT.Shaking, DURATION = 2f });
        m_Scene.Host.StepSeconds(0.3f);
        // A record without an effect replaces the running shake part-way through its 2 s; the
        // camera must be centred at once, with no further frame stepped.
        screen.UpdateUI(new VNScreenData());
        Assert.Equal(Vector3.Zero, m_Scene.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void ShakingWithoutACameraStillEndsAfterItsDuration()
    {
        // DestroyImmediate removes the camera before the effect starts, so the shake has nothing
        // to move. Its 0.5 s must still run out, since the story waits for the effect to end.
        SceneObject.DestroyImmediate(m_Scene.Camera.SceneObject);
        var screen = Screen(new VNScreenData { EFFECT = VNScreenData.kEFFECT.Shaking, DURATION = 0.5f });
        Assert.True(screen.IsEnableDirection());
        Assert.True(m_Scene.Host.StepUntil(() => !screen.IsEnableDirection(), 0.7f));
    }

    [Fact]
    public void FlashOutFlaresAndFadesAndASkipJumpsToItsLastFrame()
    {
        var screen = Screen(new VNScreenData { EFFECT = VNScreenData.kEFFECT.FlashOut });
        var flash = (UIWidget)screen.m_Animation!.Target!;
        // 0.15 s in, the flash is at full strength; by the end it is invisible. The second run is
        // skipped at 0.1 s, during the flare, and must land on that same invisible last frame
        // instead of freezing bright.
        m_Scene.Host.StepSeconds(0.15f);
        Assert.Equal(1f, flash.Alpha, 2);
        Assert.True(screen.IsEnableDirection());
        Assert.True(m_Scene.Host.StepUntil(() => !screen.IsEnableDirection(), 1.5f));
        Assert.Equal(0f, flash.Alpha, 3);

        screen.UpdateUI(new VNScreenData { EFFECT = VNScreenData.kEFFECT.FlashOut });
        m_Scene.Host.StepSeconds(0.1f);
        screen.FinishDirection();
        Assert.Equal(0f, flash.Alpha, 3);
        Assert.False(screen.m_Animation.IsPlaying);
    }

    /// <summary>
    /// The two endings differ on purpose of the checks: running out clears the texture, while a
    /// skip keeps it loaded but disables the widget. A skipped background flicker, in contrast,
    /// leaves its picture enabled.
    /// </summary>
    [Fact]
    public void FlickerRunToItsEndDropsTheOverlaySkippedKeepsIt()
    {
        var screen = Screen(new VNScreenData { IMAGE_NAME = "O", EFFECT = VNScreenData.kEFFECT.Flicker, DURATION = 0.5f });
        Assert.True(m_Scene.Host.StepUntil(() => !screen.IsEnableDirection(), 1f));
        Assert.Null(screen.m_Texture!.MainTexture);
        screen.UpdateUI(new VNScreenData { IMAGE_NAME = "O", EFFECT = VNScreenData.kEFFECT.Flicker, DURATION = -1f });
        m_Scene.Host.StepSeconds(3f);
        screen.FinishDirection();
        Assert.NotNull(screen.m_Texture.MainTexture);
        Assert.False(screen.m_Texture.Enabled);
    }

    [Fact]
    public void BounceGrowsToItsPeakAtHalfTime()
    {
        var screen = Screen(new VNScreenData { IMAGE_NAME = "O", EFFECT = VNScreenData.kEFFECT.Bounce, DURATION = 2f });
        // Stops one sixtieth of a second before the middle of the 2 s; two decimals of tolerance
        // cover that small distance from the peak.
        m_Scene.Host.StepSeconds(1f - 1f / 60f);
        Assert.Equal(1.5f, screen.m_Texture!.Transform.LocalScale.X, 2);
        Assert.True(m_Scene.Host.StepUntil(() => !screen.IsEnableDirection(), 1.2f));
        Assert.Equal(1f, screen.m_Texture.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Reuses the layer if there is one, because its slots carry over from line to line; passing no
    /// records stands for a line without illustrations.
    /// </summary>
    private UIBaseIllust Illust(Action callback, params VNIllustData[] records)
    {
        var illust = GameManager.Instance.GetObject<UIBaseIllust>() ?? m_Scene.Push<UIBaseIllust>(StoryManager.kPATH_UIILLUST);
        illust.UpdateUI(records.ToList(), callback);
        return illust;
    }

    [Fact]
    public void IllustrationsStayAcrossLinesUntilALineWithout()
    {
        int calls = 0;
        var illust = Illust(() => calls++, new VNIllustData { IMAGE_NAME = "I", EFFECT = VNIllustData.kEFFECT.ZoomIn, DURATION = 0.5f });
        m_Scene.Host.StepUntil(() => calls == 1, 1f);
        Illust(() => calls++, new VNIllustData { IMAGE_NAME = "J" });
        Assert.Equal(2, illust.Slots.Count);
        Illust(() => calls++, new VNIllustData { IMAGE_NAME = "I", EFFECT = VNIllustData.kEFFECT.ZoomOut, DURATION = 0.5f });
        Assert.Equal(2, illust.Slots.Count);
        Assert.Equal(2f, illust.Slots[0].m_Texture!.Transform.LocalScale.X, 1);
        m_Scene.Host.StepUntil(() => calls == 3, 1f);
        Assert.Equal(1f, illust.Slots[0].m_Texture!.Transform.LocalScale.X, 3);
        // The empty line clears the slots, hides the layer and still calls back at once, bringing
        // the count to 4: zoom in, plain J, zoom out and this one.
        Illust(() => calls++);
        Assert.Empty(illust.Slots);
        Assert.Equal(4, calls);
        Assert.False(illust.SceneObject.ActiveSelf);
    }

    [Fact]
    public void FadeInOutEndsBlackButSkippedItEndsInvisible()
    {
        int calls = 0;
        var illust = Illust(() => calls++, new VNIllustData { IMAGE_NAME = "I", EFFECT = VNIllustData.kEFFECT.FadeInOut });
        m_Scene.Host.StepSeconds(0.5f);
        Assert.Equal(1f, illust.Slots[0].m_Texture!.Color.R / 255f, 1);
        m_Scene.Host.StepUntil(() => calls == 1, 1f);
        var texture = illust.Slots[0].m_Texture!;
        // Run to its end, the effect leaves a black but opaque picture: colour 0 with alpha 1. A
        // skip sets alpha to 0 instead, so the scene beneath shows.
        Assert.Equal((byte)0, texture.Color.R);
        Assert.Equal(1f, texture.Alpha);
        Illust(() => calls++, new VNIllustData { IMAGE_NAME = "I", EFFECT = VNIllustData.kEFFECT.FadeInOut });
        m_Scene.Host.StepSeconds(0.3f);
        illust.FinishDirection();
        Assert.Equal(0f, texture.Alpha);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// In ClipRegion, Z is the width and W the height. During the first half the strip stays 10
    /// high while it widens to I's full 100; in the second half the width holds and the height
    /// opens. Clipping must be off at the end.
    /// </summary>
    [Fact]
    public void TurnOnWidensAThinStripThenOpensIt()
    {
        int calls = 0;
        var illust = Illust(() => calls++, new VNIllustData { IMAGE_NAME = "I", EFFECT = VNIllustData.kEFFECT.TurnOn, DURATION = 2f });
        var panel = illust.Slots[0].m_Panel!;
        m_Scene.Host.StepSeconds(0.5f);
        Assert.True(panel.IsClipped);
        Assert.Equal(10f, panel.ClipRegion.W);
        Assert.InRange(panel.ClipRegion.Z, 45f, 56f);
        m_Scene.Host.StepSeconds(1f);
        Assert.Equal(100f, panel.ClipRegion.Z);
        Assert.InRange(panel.ClipRegion.W, 25f, 30f);
        m_Scene.Host.StepUntil(() => calls == 1, 1f);
        Assert.False(panel.IsClipped);
    }
}
