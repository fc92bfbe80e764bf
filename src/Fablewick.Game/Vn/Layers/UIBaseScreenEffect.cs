/*
 * Plays the screen-wide effect of one story line. UpdateUI stores the line's data, prepares the
 * overlay image and picks an effect routine, which Run wraps so that a natural end clears the
 * coroutine and the directing flag. FinishDirection is the other way out: it stops the routine and
 * writes the effect's end state itself, so a routine and its case there must agree on that state.
 * m_ImageName is kept in step with the loaded image, and m_IsShaking tells the hiding and
 * disposing paths whether the camera has to be put back.
 */
using System.Collections;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Vn.Bases;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Vn.Layers;

/// <summary>
/// Whole-screen effects of a line: an overlay image that fades, flickers or bounces, a flash played by an
/// animation clip, and a camera shake. The player does not wait for it; a running effect still reports
/// as directing, so a tap skips it.
/// </summary>
public class UIBaseScreenEffect : UIBaseVNLayer
{
    /// <summary>
    /// As a DURATION this makes Flicker and Shaking run until FinishDirection. VNScriptManager
    /// swaps it for one second under auto reading and on choice lines, where no skip can be counted
    /// on.
    /// </summary>
    public const float kLIMITED = -1f;
    /// <summary>
    /// Start value of the elapsed time in an endless effect. Floats of this size are 64 apart, so
    /// adding a frame time such as 0.016 rounds back to the same number and the loop condition
    /// stays true.
    /// </summary>
    public const float kLIMITED_TIME = -1000000000f;
    // How far (design units) the camera moves either way while shaking.
    public const float kSHAKE_RANGE = 5f;

    public string kCAMERA_TAG = "MainCamera";
    public string kBUNDLE_NAME = "ScreenEffect";
    public string kBUNDLE_PATH = "Textures/ScreenEffect/{0}";
    public float kDURATION = 1.0f;
    public float kBOUNCE_SCALE = 1.5f;
    public float kFLICKER_DELAY = 0.05f;

    public AnimationClip? kFLASH_OUT_CLIP;
    public Animation? m_Animation;
    public bool m_IsUseAnimation;
    public UITexture? m_Texture;

    protected VNScreenData? m_Data;
    protected Camera? m_Camera;
    protected string? m_ImageName;
    private readonly Random m_Random = new(21);
    /// <summary>
    /// Set only while Shaking runs, so that hiding or disposing the layer without a shake leaves
    /// the camera's position alone.
    /// </summary>
    private bool m_IsShaking;

    public VNScreenData? Data => m_Data;

    /// <summary>
    /// Keeps the found camera until it is destroyed, then searches by tag again. While none is
    /// found the field stays null and each read repeats the search.
    /// </summary>
    protected Camera? MainCamera => m_Camera is { IsDestroyed: false } ? m_Camera : m_Camera = VNDirection.FindCamera(kCAMERA_TAG);

    /// <summary>
    /// False for a number the enum does not declare; UpdateUI gives such a value no routine.
    /// </summary>
    public static bool IsDefinefEffect(VNScreenData data) => Enum.IsDefined(data.EFFECT);

    public virtual TextureData? GetResource(string path) => VNDirection.LoadTexture(kBUNDLE_NAME, path);

    public override void Hide()
    {
        // A shake cut off by hiding must not leave the whole story offset by a few pixels.
        if (m_IsShaking)
            StopShake();
        base.Hide();
        if (m_Texture is not null)
            m_Texture.MainTexture = null;
        m_ImageName = null;
    }

    public override void DisposeObject()
    {
        // Has to come before m_Camera is cleared: StopShake reads MainCamera, which would
        // otherwise search again and refill the field.
        if (m_IsShaking)
            StopShake();
        m_Camera = null;
        m_Data = null;
        if (m_Texture is not null)
            m_Texture.MainTexture = null;
        m_ImageName = null;
        base.DisposeObject();
    }

    public virtual void UpdateUI(VNScreenData data)
    {
        m_Data = data;
        if (string.IsNullOrEmpty(data.IMAGE_NAME) && data.EFFECT == VNScreenData.kEFFECT.None)
        {
            Hide();
            return;
        }
        m_IsEnableDirection = true;
        Show();
        UpdateTexture();
        // A DURATION of 0 becomes kDURATION, while -1 passes through unchanged. Only Flicker and
        // Shaking treat -1 as endless; a fade given -1 jumps straight to its final alpha.
        float d = VNDirection.Duration(data.DURATION, kDURATION);
        IEnumerator? routine = data.EFFECT switch
        {
            VNScreenData.kEFFECT.FadeOut => Run(Fade(d, 1f, 0f)),
            VNScreenData.kEFFECT.FadeIn => Run(Fade(d, 0f, 1f)),
            VNScreenData.kEFFECT.FadeInOut => Run(FadeTwice(d, 0f, 1f)),
            VNScreenData.kEFFECT.FadeOutIn => Run(FadeTwice(d, 1f, 0f)),
            VNScreenData.kEFFECT.Flicker => Run(Flicker(d, data.DURATION == kLIMITED)),
            VNScreenData.kEFFECT.FlashOut => Run(FlashOut()),
            VNScreenData.kEFFECT.Bounce => Run(Bounce(d, data.VALUE == 0f ? kBOUNCE_SCALE : data.VALUE)),
            VNScreenData.kEFFECT.Shaking => Run(Shaking(d, data.DURATION == kLIMITED)),
            _ => null,
        };
        // An image without an effect stays on screen, but nothing is running, so the layer must
        // stop reporting as directing or the play would wait for a tap.
        if (routine is null)
        {
            EnableDirection = false;
            return;
        }
        StopVNCoroutine();
        var started = StartRoutine(routine);
        // A routine can be over by the time it is returned, as FlashOut is without a clip. Run has
        // then already cleared m_Coroutine, and storing the handle would put a finished one back.
        if (!started.IsDone)
            m_Coroutine = started;
    }

    private IEnumerator Run(IEnumerator effect)
    {
        yield return effect;
        m_Coroutine = null;
        EnableDirection = false;
    }

    protected void UpdateTexture()
    {
        if (m_Texture is null)
            return;
        var name = m_Data?.IMAGE_NAME ?? string.Empty;
        if (name.Length == 0)
        {
            VNDirection.DropImage(m_Texture);
            m_ImageName = null;
            return;
        }
        // Undoes what an earlier effect left behind, such as alpha 0 after a fade-out, since the
        // same widget serves one line after another.
        m_Texture.Color = Color.White;
        m_Texture.Alpha = 1f;
        m_Texture.Transform.LocalPosition = Vector3.Zero;
        if (m_Texture.MainTexture is null || m_ImageName != name)
        {
            m_Texture.MainTexture = GetResource(string.Format(kBUNDLE_PATH, name));
            // A failed load is not remembered, so the next line naming this image tries again.
            m_ImageName = m_Texture.MainTexture is null ? null : name;
        }
        if (m_Texture.MainTexture is { } image)
        {
            m_Texture.Enabled = true;
            m_Texture.Width = image.Width;
            m_Texture.Height = image.Height;
        }
        else
        {
            m_Texture.Enabled = false;
        }
    }

    private void SetAlpha(float a)
    {
        if (m_Texture is not null)
            m_Texture.Alpha = a;
    }

    private void SetScale(float s)
    {
        if (m_Texture is not null)
            VNDirection.SetScale(m_Texture.Transform, s);
    }

    private IEnumerator Fade(float d, float from, float to)
    {
        yield return VNDirection.Phase(d, p => SetAlpha(VNDirection.Lerp(from, to, p)));
        // Needed for a length of zero or less, where Phase applies nothing and the alpha would
        // keep its old value.
        SetAlpha(to);
    }

    /// <summary>
    /// Goes there and back in two equal halves, ending at the starting alpha: with 0, 1 and a
    /// length of 1, alpha reaches 1 at 0.5 s and is back at 0 at 1 s.
    /// </summary>
    private IEnumerator FadeTwice(float d, float from, float to)
    {
        yield return VNDirection.Phase(d / 2f, p => SetAlpha(VNDirection.Lerp(from, to, p)));
        yield return VNDirection.Phase(d / 2f, p => SetAlpha(VNDirection.Lerp(to, from, p)));
    }

    private IEnumerator Flicker(float d, bool endless)
    {
        float elapsed = endless ? kLIMITED_TIME : 0f;
        float toggle = 0f;
        while (elapsed < d)
        {
            elapsed += Time.DeltaTime;
            toggle += Time.DeltaTime;
            if (toggle >= kFLICKER_DELAY)
            {
                // The surplus over the delay is dropped, so flips fall on whole frames: at 0.02 s
                // a frame the image flips every third frame, at 0.06 s.
                toggle = 0f;
                if (m_Texture is not null)
                    m_Texture.Enabled = !m_Texture.Enabled;
            }
            yield return null;
        }
        VNDirection.DropImage(m_Texture);
        m_ImageName = null;
    }

    private IEnumerator FlashOut()
    {
        // The length of a flash comes from its clip, not from DURATION; without a clip or
        // animation it ends at once.
        if (m_Animation is null || !m_IsUseAnimation || kFLASH_OUT_CLIP is null)
            yield break;
        var name = kFLASH_OUT_CLIP.Name;
        if (m_Animation.GetClip(name) is null)
            m_Animation.AddClip(kFLASH_OUT_CLIP, name);
        m_Animation.Play(name);
        while (m_Animation.IsPlayingClip(name))
            yield return null;
    }

    private IEnumerator Bounce(float d, float v)
    {
        yield return VNDirection.Phase(d / 2f, p => SetScale(VNDirection.Lerp(1f, v, p)));
        yield return VNDirection.Phase(d / 2f, p => SetScale(VNDirection.Lerp(v, 1f, p)));
        SetScale(1f);
    }

    /// <summary>Shakes the main camera. Without one the shake still keeps its time (or waits for the skip
    /// when endless) and ends as usual, so auto reading is never held by a shake nobody can see.</summary>
    private IEnumerator Shaking(float d, bool endless)
    {
        float elapsed = endless ? kLIMITED_TIME : 0f;
        m_IsShaking = true;
        while (elapsed < d)
        {
            elapsed += Time.DeltaTime;
            // Read anew each frame, so a camera destroyed during the shake is replaced or skipped.
            var camera = MainCamera;
            if (camera is not null)
                camera.Transform.LocalPosition = new Vector3(NextOffset(), NextOffset(), 0f);
            yield return null;
        }
        StopShake();
    }

    /// <summary>
    /// Maps a random number from 0 up to 1 onto -5 up to 5; 0.75 gives 2.5. Shaking uses it as a
    /// position, not a step, so the camera cannot drift away.
    /// </summary>
    private float NextOffset() => (float)(m_Random.NextDouble() * 2.0 - 1.0) * kSHAKE_RANGE;

    /// <summary>
    /// Returns the camera to the origin, not to where it stood before the shake, so the origin has
    /// to be its rest position.
    /// </summary>
    private void StopShake()
    {
        m_IsShaking = false;
        var camera = MainCamera;
        if (camera is not null)
            camera.Transform.LocalPosition = Vector3.Zero;
    }

    public override void FinishDirection()
    {
        if (!m_IsEnableDirection)
            return;
        // Stops the routine first, or its next step could overwrite the end state written below.
        // Run's closing lines are then not reached, which is why the directing flag is cleared
        // here too.
        StopVNCoroutine();
        if (m_Data is not null)
        {
            switch (m_Data.EFFECT)
            {
                case VNScreenData.kEFFECT.FadeOut:
                case VNScreenData.kEFFECT.FadeInOut:
                    SetAlpha(0f);
                    break;
                case VNScreenData.kEFFECT.FadeIn:
                    SetAlpha(1f);
                    break;
                case VNScreenData.kEFFECT.FadeOutIn:
                    if (m_Texture is not null)
                        m_Texture.Color = Color.White;
                    SetAlpha(1f);
                    break;
                case VNScreenData.kEFFECT.Flicker:
                    if (m_Texture is not null)
                        m_Texture.Enabled = false;
                    break;
                case VNScreenData.kEFFECT.FlashOut:
                    // Moves the first clip to its last moment and samples it, so the widgets take
                    // their final pose without waiting for playback.
                    if (m_Animation is not null && m_Animation.ClipCount > 0)
                    {
                        var state = m_Animation[0];
                        state.Time = state.Length;
                        m_Animation.Sample();
                    }
                    break;
                case VNScreenData.kEFFECT.Bounce:
                    SetScale(1f);
                    break;
                case VNScreenData.kEFFECT.Shaking:
                    StopShake();
                    break;
            }
        }
        EnableDirection = false;
        m_Data = null;
    }
}
