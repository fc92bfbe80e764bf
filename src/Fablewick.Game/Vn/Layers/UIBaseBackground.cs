using System.Collections;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Data;
using Fablewick.Game.Vn.Particles;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Vn.Layers;

/// <summary>
/// The full-screen background of the current line and its direction effect: fades, flicker, a camera tilt,
/// zooms, rotations and sideways looks, plus the particle effect some backgrounds carry.
/// </summary>
public class UIBaseBackground : UIBaseVNLayer
{
    public const float kLIMITED = -1f;
    // An endless routine starts from here: adding a frame time to -1e9 leaves it unchanged.
    public const float kLIMITED_TIME = -1000000000f;

    public string kCAMERA_TAG = "MainCamera";
    public string kBUNDLE_NAME = "BG";
    public string kBUNDLE_PATH = "Textures/BG/{0}";
    public float kDURATION = 1.0f;
    public float kZOOM_DELAY = 1.0f;
    public float kEXTREME_ZOOM_IN = 5.0f;
    // A background may have a finer copy under HD/ (this many times its size), drawn at the normal size so
    // that zooms stay sharp; no zoom goes past the shown picture's own resolution.
    public string kHD_FOLDER = "HD/";
    // A scene's first picture fades in from half-seen, not from black: only a script that shows Black (or
    // fades out first) gets a black frame.
    public float kFADE_FROM_NOTHING_ALPHA = 0.5f;
    public int kHD_SCALE = 2;
    public float kFLICKER_DELAY = 0.05f;
    public float kLIMITED_ROTATE_TIME = 1.0f;
    public float kLOOK_CENTER_MOVE_SPEED = 0.45f;
    public float kLOOK_WAIT_TIME = 0.3f;
    public float kLOOK_LEFT_RIGHT_MOVE_SPEED = 0.7f;
    public int kIMAGE_MIN_WIDTH = 720;
    public int kIMAGE_MIN_HEIGHT = 1560;
    public int kINFERENCE_IMAGE_HEIGHT = 1560;
    // Looks to the side stop at the picture's edge when the picture is wider than the screen but less than
    // twice as wide (a quarter of its width would show the empty frame beyond it).
    public bool kLOOK_KEEP_INSIDE = true;

    public UITexture? m_Texture;
    public List<VNBackgroundParticleData> m_Particles = new();
    public List<string> m_ListOfStretchTexture = new();
    public List<string> m_ListOfInferenceTexture = new();

    protected VNBackgroundData? m_Data;
    protected VNParticleObject? m_EnableParticle;
    protected UITexture? m_DummyTexture;
    protected Camera? m_Camera;
    // Name of the image the widget shows (the widget itself only knows the texture).
    protected string? m_ImageName;
    // How far the shown picture can be zoomed before one of its pixels covers more than one screen pixel.
    protected float m_MaxZoom = 1f;
    // Whether the picture shown was asked for as the finer copy from the HD folder.
    private bool m_AskedFine;
    private static readonly HashSet<string> s_WarnedZoom = new();

    public VNBackgroundData? Data => m_Data;
    public VNParticleObject? Particle => m_EnableParticle;
    public UITexture? DummyTexture => m_DummyTexture;
    public string? ImageName => m_ImageName;

    public override void Initialization()
    {
        base.Initialization();
        m_Camera = VNDirection.FindCamera(kCAMERA_TAG);
    }

    protected Camera? MainCamera => m_Camera is { IsDestroyed: false } ? m_Camera : m_Camera = VNDirection.FindCamera(kCAMERA_TAG);

    public static bool IsDefineEffect(VNBackgroundData data) => Enum.IsDefined(data.EFFECT);

    public virtual TextureData? GetResource(string path) => VNDirection.LoadTexture(kBUNDLE_NAME, path);

    public override void Hide()
    {
        base.Hide();
        if (m_Texture is not null)
            m_Texture.MainTexture = null;
        m_ImageName = null;
    }

    public override void DisposeObject()
    {
        if (m_Texture is not null)
            m_Texture.MainTexture = null;
        m_ImageName = null;
        m_EnableParticle?.DisposeObject();
        m_EnableParticle = null;
        DestroyDummyTexture();
        base.DisposeObject();
    }

    public virtual void UpdateUI(VNBackgroundData data, Action endCallback)
    {
        m_EndCallback = endCallback;
        m_Data = data;
        if (string.IsNullOrEmpty(data.IMAGE_NAME))
        {
            if (CacheGameObject.ActiveInHierarchy)
            {
                StopAllRoutines();
                m_Coroutine = null;
            }
            ExecuteEndCallback();
            return;
        }
        m_IsEnableDirection = true;
        // A routine still running from an earlier line would end this line's direction (and call its
        // callback) when it finishes: only one effect drives the picture.
        StopVNCoroutine();
        DestroyDummyTexture();
        Show();
        var routine = GetEffectRoutine(data);
        if (routine is not null)
        {
            var started = StartRoutine(routine);
            if (!started.IsDone)
                m_Coroutine = started;
        }
        else
        {
            UpdateTexture(endCallback);
        }
    }

    private IEnumerator? GetEffectRoutine(VNBackgroundData data)
    {
        // "Until the player skips" on an effect that has an end (a fade, a zoom) plays it over the
        // default length and then holds its end state until a tap; only the endless ones loop on.
        var held = data.DURATION == kLIMITED && !IsEndless(data.EFFECT);
        var effect = GetEffect(data, held ? kDURATION : VNDirection.Duration(data.DURATION, kDURATION));
        if (effect is null)
            return null;
        return held ? RunHeld(effect) : Run(effect);
    }

    private static bool IsEndless(VNBackgroundData.kEFFECT effect)
        => effect is VNBackgroundData.kEFFECT.Flicker or VNBackgroundData.kEFFECT.HorizontalRotate or VNBackgroundData.kEFFECT.VerticalRotate;

    private IEnumerator? GetEffect(VNBackgroundData data, float d)
    {
        return data.EFFECT switch
        {
            VNBackgroundData.kEFFECT.FadeOut => FadeOut(d),
            VNBackgroundData.kEFFECT.FadeIn => FadeIn(d),
            VNBackgroundData.kEFFECT.FadeInOut => FadeInOut(d),
            VNBackgroundData.kEFFECT.FadeOutIn => FadeOutIn(d),
            VNBackgroundData.kEFFECT.Flicker => Flicker(d, data.DURATION == kLIMITED),
            VNBackgroundData.kEFFECT.Tilt => Tilt(d),
            VNBackgroundData.kEFFECT.ZoomIn => Zoom(d, 1f, data.VALUE == 0f ? 2f : data.VALUE),
            VNBackgroundData.kEFFECT.ZoomOut => Zoom(d, data.VALUE == 0f ? 2f : data.VALUE, 1f),
            VNBackgroundData.kEFFECT.ZoomIn3Step => Zoom3Step(d, true),
            VNBackgroundData.kEFFECT.ZoomOut3Step => Zoom3Step(d, false),
            VNBackgroundData.kEFFECT.ExtremeZoomIn => Zoom(d, 1f, data.VALUE == 0f ? kEXTREME_ZOOM_IN : data.VALUE),
            VNBackgroundData.kEFFECT.HorizontalRotate => Rotate(d, data.DURATION == kLIMITED, Vector3.UnitZ),
            VNBackgroundData.kEFFECT.VerticalRotate => VerticalRotate(data.DURATION),
            VNBackgroundData.kEFFECT.Reset => ResetEffect(data.DURATION),
            VNBackgroundData.kEFFECT.LookLeft => Look(d, 0.25f),
            VNBackgroundData.kEFFECT.LookRight => Look(d, -0.25f),
            VNBackgroundData.kEFFECT.LookAround => LookAround(d),
            _ => null,
        };
    }

    /// <summary>Runs an effect, then ends the direction and calls back once.</summary>
    private IEnumerator Run(IEnumerator effect)
    {
        yield return effect;
        FinishRoutine();
    }

    /// <summary>Runs an effect and holds its end state; the direction ends with the tap that finishes it.</summary>
    private IEnumerator RunHeld(IEnumerator effect)
    {
        yield return effect;
        while (true)
            yield return null;
    }

    private void FinishRoutine()
    {
        m_Coroutine = null;
        EnableDirection = false;
        ExecuteEndCallback();
    }

    // ---- loading ----

    /// <summary>Loads the line's image (unless already shown), resets the widget, updates the particles;
    /// with <paramref name="endCallback"/> ends the direction and calls it.</summary>
    protected void UpdateTexture(Action? endCallback)
    {
        var name = m_Data?.IMAGE_NAME ?? string.Empty;
        if (m_Texture is not null)
        {
            // The finer copy (four to six times the memory) is only worth it on a line that zooms; every other
            // line shows the picture at its own size.
            bool fine = m_Data is not null && Zooms(m_Data.EFFECT);
            if (m_Texture.MainTexture is null || m_ImageName != name || fine != m_AskedFine)
            {
                var texture = name.Length > 0 ? LoadImage(name, fine) : null;
                if (texture is null)
                {
                    VNDirection.DropImage(m_Texture);
                    m_ImageName = null;
                }
                else
                {
                    m_Texture.Enabled = true;
                    m_Texture.MainTexture = texture;
                    m_ImageName = name;
                }
            }
            if (m_Texture.MainTexture is { } image)
            {
                m_Texture.Enabled = true;
                var (w, h) = VNDirection.ShownSize(image, kHD_FOLDER, kHD_SCALE);
                if (m_ListOfStretchTexture.Contains(name))
                {
                    w = Math.Max(w, kIMAGE_MIN_WIDTH);
                    h = Math.Max(h, kIMAGE_MIN_HEIGHT);
                }
                if (m_ListOfInferenceTexture.Contains(name))
                {
                    h = kINFERENCE_IMAGE_HEIGHT;
                    w = image.Width * (float)kINFERENCE_IMAGE_HEIGHT / Math.Max(1, image.Height);
                }
                m_Texture.Width = w;
                m_Texture.Height = h;
                m_MaxZoom = MathF.Max(1f, MathF.Min(image.Width / MathF.Max(1f, w), image.Height / MathF.Max(1f, h)));
                ResetWidget();
            }
        }
        UpdateParticle();
        if (endCallback is not null)
        {
            EnableDirection = false;
            if (ReferenceEquals(m_EndCallback, endCallback))
                m_EndCallback = null;
            endCallback();
        }
    }

    private static bool Zooms(VNBackgroundData.kEFFECT effect) => effect is VNBackgroundData.kEFFECT.ZoomIn
        or VNBackgroundData.kEFFECT.ZoomOut or VNBackgroundData.kEFFECT.ZoomIn3Step or VNBackgroundData.kEFFECT.ZoomOut3Step
        or VNBackgroundData.kEFFECT.ExtremeZoomIn;

    private string PathOf(string name, bool fine) => string.Format(kBUNDLE_PATH, fine ? kHD_FOLDER + name : name);

    // The copy asked for, else the other one (a picture may have only one of them).
    private TextureData? LoadImage(string name, bool fine)
    {
        m_AskedFine = fine;
        return GetResource(PathOf(name, fine)) ?? GetResource(PathOf(name, !fine));
    }

    private void ResetWidget()
    {
        if (m_Texture is null)
            return;
        m_Texture.Alpha = 1f;
        m_Texture.Color = Color.White;
        var t = m_Texture.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
    }

    protected void UpdateParticle()
    {
        if (m_Particles.Count == 0)
            return;
        var entry = m_Texture?.MainTexture is not null && m_ImageName is not null
            ? m_Particles.Find(p => p.IMAGE_NAME == m_ImageName)
            : null;
        if (entry is null || m_Texture is null)
        {
            m_EnableParticle?.DisposeObject();
            m_EnableParticle = null;
            return;
        }
        if (m_EnableParticle is not null && !m_EnableParticle.IsDestroyed && m_EnableParticle.CacheGameObject.Name == entry.IMAGE_NAME)
            return;
        var particles = VNParticleManager.Instance;
        if (!particles.HasKey(entry.IMAGE_NAME))
            particles.Create(entry, 1);
        m_EnableParticle?.DisposeObject();
        m_EnableParticle = particles.Pop(entry.IMAGE_NAME, m_Texture.Transform) as VNParticleObject;
        m_EnableParticle?.Show();
    }

    private void CreateDummyTexture()
    {
        DestroyDummyTexture();
        if (m_Texture is null)
            return;
        var obj = new SceneObject("FadeTexture", CacheTransform);
        var dummy = obj.AddComponent<UITexture>();
        dummy.MainTexture = m_Texture.MainTexture;
        dummy.Width = m_Texture.Width;
        dummy.Height = m_Texture.Height;
        dummy.Depth = m_Texture.Depth - 1;
        m_DummyTexture = dummy;
    }

    private void DestroyDummyTexture()
    {
        if (m_DummyTexture is null)
            return;
        SceneObject.Destroy(m_DummyTexture.SceneObject);
        m_DummyTexture = null;
    }

    // ---- effects ----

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

    private void SetX(float x)
    {
        if (m_Texture is not null)
            m_Texture.Transform.LocalPosition = new Vector3(x, 0f, 0f);
    }

    private IEnumerator FadeOut(float d)
    {
        yield return VNDirection.Phase(d, p => SetAlpha(1f - p));
    }

    /// <summary>Whether no picture is shown yet (a scene's first background).</summary>
    private bool ShowsNothing => m_Texture is null || m_Texture.MainTexture is null || !m_Texture.Enabled;

    private IEnumerator FadeIn(float d)
    {
        float from = ShowsNothing ? kFADE_FROM_NOTHING_ALPHA : 0f;
        CreateDummyTexture();
        UpdateTexture(null);
        SetAlpha(from);
        yield return VNDirection.Phase(d, p => SetAlpha(VNDirection.Lerp(from, 1f, p)));
        DestroyDummyTexture();
    }

    private IEnumerator FadeInOut(float d)
    {
        UpdateTexture(null);
        yield return VNDirection.Phase(d / 2f, SetAlpha);
        yield return VNDirection.Phase(d / 2f, p => SetAlpha(1f - p));
    }

    private IEnumerator FadeOutIn(float d)
    {
        if (ShowsNothing)
        {
            // Nothing to fade out: the new picture comes in over the whole time, from half-seen.
            UpdateTexture(null);
            SetAlpha(kFADE_FROM_NOTHING_ALPHA);
            yield return VNDirection.Phase(d, p => SetAlpha(VNDirection.Lerp(kFADE_FROM_NOTHING_ALPHA, 1f, p)));
            yield break;
        }
        yield return VNDirection.Phase(d / 2f, p => SetAlpha(1f - p));
        UpdateTexture(null);
        yield return VNDirection.Phase(d / 2f, SetAlpha);
    }

    private IEnumerator Flicker(float d, bool endless)
    {
        UpdateTexture(null);
        float elapsed = endless ? kLIMITED_TIME : 0f;
        float toggle = 0f;
        while (elapsed < d)
        {
            elapsed += Time.DeltaTime;
            toggle += Time.DeltaTime;
            if (toggle >= kFLICKER_DELAY)
            {
                toggle = 0f;
                if (m_Texture is not null)
                    m_Texture.Enabled = !m_Texture.Enabled;
            }
            yield return null;
        }
        if (m_Texture is not null)
            m_Texture.Enabled = true;
    }

    private IEnumerator Tilt(float d)
    {
        UpdateTexture(null);
        yield return VNDirection.CameraTilt(MainCamera, d);
    }

    /// <summary>A zoom of a path whose largest step is <paramref name="top"/>, fitted to the picture
    /// (<see cref="VNDirection.FitZoom"/>); the first held zoom of a picture is logged.</summary>
    public float FitZoom(float s, float top)
    {
        if (VNDirection.IsZoomHeld(top, m_MaxZoom) && s_WarnedZoom.Add(m_ImageName ?? string.Empty))
            SDebug.LogWarning($"{string.Format(kBUNDLE_PATH, m_ImageName)}: a zoom of {top:0.##} is held at {m_MaxZoom:0.##}, the picture's own resolution (a finer copy in {kHD_FOLDER} allows more)");
        return VNDirection.FitZoom(s, top, m_MaxZoom);
    }

    private IEnumerator Zoom(float d, float from, float to)
    {
        UpdateTexture(null);
        float top = MathF.Max(from, to);
        yield return VNDirection.Phase(d, p => SetScale(FitZoom(VNDirection.Lerp(from, to, p), top)));
    }

    private IEnumerator Zoom3Step(float d, bool zoomIn)
    {
        UpdateTexture(null);
        const float top = 4f;
        for (int step = 0; step < 3; step++)
        {
            float to = FitZoom(zoomIn ? 2f + step : 3f - step, top);
            float from = zoomIn ? (m_Texture?.Transform.LocalScale.X ?? 1f) : FitZoom(4f - step, top);
            yield return VNDirection.Phase(d, p => SetScale(VNDirection.Lerp(from, to, p)));
            yield return VNDirection.Wait(kZOOM_DELAY);
        }
    }

    private void SetAngle(Vector3 axis, float degrees)
    {
        if (m_Texture is not null)
            m_Texture.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(axis, MathHelper.ToRadians(degrees));
    }

    private IEnumerator Rotate(float d, bool endless, Vector3 axis)
    {
        UpdateTexture(null);
        if (!endless)
        {
            yield return VNDirection.Phase(d, p => SetAngle(axis, 360f * p));
            yield break;
        }
        float timer = 0f;
        while (true)
        {
            timer += Time.DeltaTime;
            SetAngle(axis, 360f * Math.Min(timer / kLIMITED_ROTATE_TIME, 1f));
            yield return null;
            if (timer >= kLIMITED_ROTATE_TIME)
                timer -= kLIMITED_ROTATE_TIME;
        }
    }

    private IEnumerator VerticalRotate(float duration)
    {
        // Whether the picture is turned is read before the load resets it: a second half turn turns it back.
        bool turned = m_Texture is not null && MathF.Abs(m_Texture.Transform.LocalRotation.Y) > 1e-4f;
        if (duration > 0f || duration == kLIMITED)
        {
            yield return Rotate(duration, duration == kLIMITED, Vector3.UnitY);
            yield break;
        }
        UpdateTexture(null);
        if (duration < 0f)
            yield break;
        float from = turned ? -180f : 0f, to = turned ? 0f : 180f;
        float progress = 0f;
        while (progress < 1f)
        {
            progress += 0.03f;
            SetAngle(Vector3.UnitY, from + Math.Min(progress, 1f) * (to - from));
            yield return null;
        }
    }

    private IEnumerator ResetEffect(float wait)
    {
        UpdateTexture(null);
        yield return VNDirection.Wait(wait);
        ResetToImage();
    }

    /// <summary>The widget at the image's own pixel size, at rest, fully visible.</summary>
    private void ResetToImage()
    {
        if (m_Texture?.MainTexture is { } image)
        {
            m_Texture.Width = image.Width;
            m_Texture.Height = image.Height;
        }
        ResetWidget();
    }

    /// <summary>How far a look to the side moves the picture: a quarter of its width, kept inside the picture.</summary>
    protected float LookDistance()
    {
        float w = m_Texture?.Width ?? 0f;
        float screen = GameManager.Instance.GameScreenSize.X;
        if (kLOOK_KEEP_INSIDE && w > screen)
            return Math.Min(w / 4f, (w - screen) / 2f);
        return w / 4f;
    }

    private IEnumerator Look(float d, float share)
    {
        UpdateTexture(null);
        float w = LookDistance() * 4f;
        yield return VNDirection.Phase(d, p => SetX(w * share * p));
    }

    private IEnumerator LookAround(float d)
    {
        UpdateTexture(null);
        float side = LookDistance();
        float q = d / 4f;
        yield return VNDirection.Phase(q * kLOOK_CENTER_MOVE_SPEED, p => SetX(VNDirection.Lerp(0f, side, p)));
        yield return VNDirection.Wait(d * kLOOK_WAIT_TIME);
        yield return VNDirection.Phase(q * kLOOK_LEFT_RIGHT_MOVE_SPEED, p => SetX(VNDirection.Lerp(side, -side, p)));
        yield return VNDirection.Wait(d * kLOOK_WAIT_TIME);
        yield return VNDirection.Phase(q * kLOOK_CENTER_MOVE_SPEED, p => SetX(VNDirection.Lerp(-side, 0f, p)));
    }

    // ---- skipping ----

    public override void FinishDirection()
    {
        if (!m_IsEnableDirection)
            return;
        StopVNCoroutine();
        var data = m_Data;
        if (data is not null)
            ApplyEndState(data);
        EnableDirection = false;
        ExecuteEndCallback();
        m_Data = null;
    }

    private void ApplyEndState(VNBackgroundData data)
    {
        float v = data.VALUE;
        switch (data.EFFECT)
        {
            case VNBackgroundData.kEFFECT.FadeOut:
            case VNBackgroundData.kEFFECT.FadeInOut:
                SetAlpha(0f);
                break;
            case VNBackgroundData.kEFFECT.FadeIn:
                DestroyDummyTexture();
                SetAlpha(1f);
                break;
            case VNBackgroundData.kEFFECT.FadeOutIn:
                UpdateTexture(null);
                if (m_Texture is not null)
                    m_Texture.Color = Color.White;
                SetAlpha(1f);
                break;
            case VNBackgroundData.kEFFECT.Flicker:
                if (m_Texture is not null)
                    m_Texture.Enabled = true;
                break;
            case VNBackgroundData.kEFFECT.Tilt:
                // A skipped tilt leaves the camera at rest, as the tilt itself assumes for the next one.
                MainCamera?.ResetView();
                break;
            case VNBackgroundData.kEFFECT.ZoomIn:
                SetScale(FitZoom(v == 0f ? 2f : v, v == 0f ? 2f : v));
                break;
            case VNBackgroundData.kEFFECT.ZoomOut:
            case VNBackgroundData.kEFFECT.ZoomOut3Step:
                SetScale(1f);
                break;
            case VNBackgroundData.kEFFECT.ZoomIn3Step:
                // Skipped, it is left at 3 (or VALUE), short of the 4 the routine ends at.
                SetScale(FitZoom(v == 0f ? 3f : v, MathF.Max(4f, v)));
                break;
            case VNBackgroundData.kEFFECT.ExtremeZoomIn:
                SetScale(FitZoom(v == 0f ? kEXTREME_ZOOM_IN : v, v == 0f ? kEXTREME_ZOOM_IN : v));
                break;
            case VNBackgroundData.kEFFECT.HorizontalRotate:
            case VNBackgroundData.kEFFECT.VerticalRotate:
                if (m_Texture is not null)
                    m_Texture.Transform.LocalRotation = Quaternion.Identity;
                break;
            case VNBackgroundData.kEFFECT.Reset:
                ResetToImage();
                break;
            case VNBackgroundData.kEFFECT.LookLeft:
                SetX(LookDistance());
                break;
            case VNBackgroundData.kEFFECT.LookRight:
                SetX(-LookDistance());
                break;
            case VNBackgroundData.kEFFECT.LookAround:
                SetX(0f);
                break;
        }
    }
}
