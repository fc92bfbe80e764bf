/*
 * Plays effects on the background, screen, illustration and character layers and compares one
 * measured number with a straight line between two values. Each entry in Rows feeds two theories,
 * one that lets the effect run out and one that skips it part-way. Start pushes the layer, begins
 * the effect and returns a Run, whose Read delegate samples the live widget and whose Calls counts
 * end callbacks. Time moves only through m_Scene.Host, so a test starts, steps, then reads. A
 * further theory covers fades that wait for a tap.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Story;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Layers;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.Vn.Layers;

/// <summary>Each effect at its start, half-way and end on the stepped clock, and right after a skip;
/// the end callback once.</summary>
public sealed class EffectTimingTests : IDisposable
{
    private readonly LayerScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Names the number a case measures; Read maps it to a property of the layer's widget or of the
    /// scene camera.
    /// </summary>
    public enum Probe { Scale, Alpha, X, AngleZ, Shade, CameraSize, CameraY }

    // layer, effect, DURATION, VALUE, what is read, value from, value to (linear over the duration), value after a skip.
    public static TheoryData<string, int, float, float, Probe, float, float, float> Rows => new()
    {
        { "bg", (int)VNBackgroundData.kEFFECT.ZoomIn, 0f, 0f, Probe.Scale, 1f, 2f, 2f },
        { "bg", (int)VNBackgroundData.kEFFECT.ZoomOut, 2f, 3f, Probe.Scale, 3f, 1f, 1f },
        { "bg", (int)VNBackgroundData.kEFFECT.ExtremeZoomIn, 1f, 0f, Probe.Scale, 1f, 5f, 5f },
        { "bg", (int)VNBackgroundData.kEFFECT.FadeOut, 1f, 0f, Probe.Alpha, 1f, 0f, 0f },
        // A scene's first picture fades in from half-seen, never from a black frame.
        { "bg", (int)VNBackgroundData.kEFFECT.FadeIn, 1f, 0f, Probe.Alpha, 0.5f, 1f, 1f },
        { "bg", (int)VNBackgroundData.kEFFECT.LookLeft, 1f, 0f, Probe.X, 0f, LayerScene.kBG_WIDTH / 4f, LayerScene.kBG_WIDTH / 4f },
        { "bg", (int)VNBackgroundData.kEFFECT.LookRight, 1f, 0f, Probe.X, 0f, -LayerScene.kBG_WIDTH / 4f, -LayerScene.kBG_WIDTH / 4f },
        { "bg", (int)VNBackgroundData.kEFFECT.HorizontalRotate, 2f, 0f, Probe.AngleZ, 0f, 360f, 0f },
        { "screen", (int)VNScreenData.kEFFECT.FadeIn, 1f, 0f, Probe.Alpha, 0f, 1f, 1f },
        { "screen", (int)VNScreenData.kEFFECT.FadeOut, 0f, 0f, Probe.Alpha, 1f, 0f, 0f },
        { "illust", (int)VNIllustData.kEFFECT.ZoomIn, 1f, 2f, Probe.Scale, 1f, 2f, 2f },
        { "illust", (int)VNIllustData.kEFFECT.FadeIn, 1f, 0f, Probe.Alpha, 0f, 1f, 1f },
        { "illust", (int)VNIllustData.kEFFECT.AppearLeft, 1f, 0f, Probe.X, -360f, 0f, 0f },
        { "character", (int)VNCharacterData.kEFFECT.FadeIn, 1f, 0f, Probe.Alpha, 0f, 1f, 1f },
        { "character", (int)VNCharacterData.kEFFECT.ZoomIn, 2f, 0f, Probe.Scale, 1f, 1.5f, 1.5f },
    };

    /// <summary>
    /// Holds what a test needs after Start, whatever the layer type. It is a class so that the
    /// callback lambdas and the test share one Calls counter.
    /// </summary>
    private sealed class Run
    {
        public UIBaseVNLayer Layer = null!;
        public Func<Probe, float> Read = null!;
        public int Calls;
    }

    /// <summary>
    /// Zeros in duration and value reach the layer as they are, and the rows then expect its
    /// defaults: a background ZoomIn with both at 0 lasts one second and ends at scale 2.
    /// </summary>
    private Run Start(string kind, int effect, float duration, float value)
    {
        // Created before UpdateUI, because the callback captures it and could already fire inside
        // that call.
        var run = new Run();
        switch (kind)
        {
            case "bg":
            {
                var bg = m_Scene.Push<UIBaseBackground>(StoryManager.kPATH_UIBACKGROUND);
                bg.kHD_SCALE = LayerScene.kHD_SCALE;
                bg.UpdateUI(new VNBackgroundData { IMAGE_NAME = "A", EFFECT = (VNBackgroundData.kEFFECT)effect, DURATION = duration, VALUE = value }, () => run.Calls++);
                run.Layer = bg;
                run.Read = p => Read(bg.m_Texture!, p);
                break;
            }
            case "screen":
            {
                var screen = m_Scene.Push<UIBaseScreenEffect>(StoryManager.kPATH_UISCREENEFFECT);
                // The screen layer is started without an end callback, so Calls stays 0 for this
                // kind and the tests expect 0 instead of 1.
                screen.UpdateUI(new VNScreenData { IMAGE_NAME = "O", EFFECT = (VNScreenData.kEFFECT)effect, DURATION = duration, VALUE = value });
                run.Layer = screen;
                run.Read = p => Read(screen.m_Texture!, p);
                break;
            }
            case "illust":
            {
                var illust = m_Scene.Push<UIBaseIllust>(StoryManager.kPATH_UIILLUST);
                illust.UpdateUI(new List<VNIllustData> { new() { IMAGE_NAME = "I", EFFECT = (VNIllustData.kEFFECT)effect, DURATION = duration, VALUE = value } }, () => run.Calls++);
                run.Layer = illust;
                run.Read = p => Read(illust.Slots[0].m_Texture!, p);
                break;
            }
            // Handles the "character" rows. The value argument is not passed on here, so the
            // ZoomIn row's end scale of 1.5 comes from the layer and not from the data.
            default:
            {
                var character = m_Scene.Push<UIBaseCharacter>(StoryManager.kPATH_UICHARACTER);
                character.UpdateUI(new List<VNCharacterData> { new() { CODE = 2, BODY = 1, FACE = 1, EFFECT = (VNCharacterData.kEFFECT)effect, DURATION = duration } }, 0, () => run.Calls++);
                run.Layer = character;
                run.Read = p => Read(character.Slots[0].m_TextureOfBody!, p);
                break;
            }
        }
        return run;
    }

    private float Read(Fablewick.Engine.UI.UIWidget widget, Probe probe) => probe switch
    {
        Probe.Scale => widget.Transform.LocalScale.X,
        Probe.Alpha => widget.Alpha,
        Probe.X => widget.Transform.LocalPosition.X,
        Probe.Shade => widget.Color.R / 255f,
        Probe.CameraSize => m_Scene.Camera.GetViewSize(),
        Probe.CameraY => m_Scene.Camera.Transform.LocalPosition.Y,
        _ => AngleZ(widget.Transform.LocalRotation),
    };

    /// <summary>
    /// Turns a rotation about z into degrees from 0 up to 360. A quaternion stores half the angle,
    /// hence the 2: with z and w both 0.707, Atan2 gives 45 degrees and the result is 90.
    /// </summary>
    private static float AngleZ(Quaternion q)
    {
        float deg = MathHelper.ToDegrees(2f * MathF.Atan2(q.Z, q.W));
        deg %= 360f;
        // Atan2 can give a negative angle: -90 becomes 270, so a turn reads as rising all the way
        // round.
        if (deg < 0f) deg += 360f;
        // A finished full turn may land a hair under 360 through rounding; it is read as 0 so that
        // it matches the expected end.
        return deg > 359.5f ? 0f : deg;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void EffectRunsLinearlyAndEndsOnce(string kind, int effect, float duration, float value, Probe probe, float from, float to, float skip)
    {
        // A DURATION of 0 plays over one second, so the expected line is worked out with 1, which
        // also avoids dividing by zero.
        float d = duration == 0f ? 1f : duration;
        float dt = 1f / 60f;
        var run = Start(kind, effect, duration, value);
        // The first step runs inside UpdateUI with the last frame's time.
        Assert.Equal(Lerp(from, to, dt / d), run.Read(probe), 2);
        Assert.True(run.Layer.IsEnableDirection());
        // For one second this is 30 steps. With the step already taken in UpdateUI that makes 31,
        // so a zoom from 1 to 2 should read 1 + 31 / 60, about 1.52; hence the half + 1 below.
        int half = (int)MathF.Round(d / 2f / dt);
        m_Scene.Host.StepSeconds(half * dt);
        float expected = Lerp(from, to, (half + 1) * dt / d);
        // Brings the expected angle into the range that AngleZ returns. Half-way through the
        // two-second turn it is 360 * 61 / 120 = 183.
        if (probe == Probe.AngleZ) expected %= 360f;
        Assert.Equal(expected, run.Read(probe), 1);
        // Waits for the layer to end by itself, with half a second to spare, so an effect that
        // never ends fails here instead of looping on.
        Assert.True(m_Scene.Host.StepUntil(() => !run.Layer.IsEnableDirection(), d + 0.5f));
        float end = probe == Probe.AngleZ ? to % 360f : to;
        Assert.Equal(end, run.Read(probe), 3);
        Assert.Equal(kind == "screen" ? 0 : 1, run.Calls);
        // Finishing a direction that has already ended must not call back a second time.
        run.Layer.FinishDirection();
        Assert.Equal(kind == "screen" ? 0 : 1, run.Calls);
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void SkipPutsTheEndStateInOneFrame(string kind, int effect, float duration, float value, Probe probe, float from, float to, float skip)
    {
        // Both theories share Rows and so must take the same parameters; this one compares only
        // with the skip value.
        _ = from; _ = to;
        float d = duration == 0f ? 1f : duration;
        var run = Start(kind, effect, duration, value);
        // Stops at 40 percent, so the skip has to jump over the rest of the effect.
        m_Scene.Host.StepSeconds(d * 0.4f);
        run.Layer.FinishDirection();
        Assert.Equal(skip, run.Read(probe), 3);
        // Reads the flag itself, since the IsEnableDirection() query can also be false just
        // because a layer is hidden.
        Assert.False(run.Layer.m_IsEnableDirection);
        Assert.Equal(kind == "screen" ? 0 : 1, run.Calls);
        // Nothing keeps moving after the skip, and the callback is not called again.
        m_Scene.Host.StepSeconds(d);
        Assert.Equal(skip, run.Read(probe), 3);
        Assert.Equal(kind == "screen" ? 0 : 1, run.Calls);
    }

    // A DURATION of -1 ("until the player skips") on a fade: it plays over the default second, then the
    // picture holds its end state, fully visible, until a tap finishes the direction, which calls back once.
    [Theory]
    [InlineData((int)VNBackgroundData.kEFFECT.FadeIn)]
    [InlineData((int)VNBackgroundData.kEFFECT.FadeOutIn)]
    public void UntilSkippedFadeEndsVisibleAndWaitsForTheTap(int effect)
    {
        var run = Start("bg", effect, -1f, 0f);
        // Half a second past the default second: the fade is over, yet the layer must still be
        // directing and must not have called back.
        m_Scene.Host.StepSeconds(1.5f);
        Assert.Equal(1f, run.Read(Probe.Alpha), 3);
        Assert.True(run.Layer.IsEnableDirection());
        Assert.Equal(0, run.Calls);
        // Three more seconds show that the wait does not run out by itself.
        m_Scene.Host.StepSeconds(3f);
        Assert.Equal(1f, run.Read(Probe.Alpha), 3);
        run.Layer.FinishDirection();
        Assert.Equal(1f, run.Read(Probe.Alpha), 3);
        Assert.False(run.Layer.IsEnableDirection());
        Assert.Equal(1, run.Calls);

        // A tap before the fade is over puts the end state at once.
        var early = Start("bg", effect, -1f, 0f);
        // Only a fifth of the default second has passed, so the fade is still under way when the
        // tap comes.
        m_Scene.Host.StepSeconds(0.2f);
        early.Layer.FinishDirection();
        Assert.Equal(1f, early.Read(Probe.Alpha), 3);
    }

    /// <summary>
    /// Clamping p holds the expected value at b once the time is past the end, as the effect itself
    /// does.
    /// </summary>
    private static float Lerp(float a, float b, float p) => a + (b - a) * Math.Clamp(p, 0f, 1f);
}
