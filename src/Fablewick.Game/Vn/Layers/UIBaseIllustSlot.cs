/*
 * Shows one illustration record at a time, as a texture played through a timed effect or as a
 * video clip. UpdateUI is the way in: it stops what ran before, stores the record, then either
 * starts the clip or runs the coroutine that GetEffectRoutine picks. UIBaseIllust waits while
 * IsProgress is true, which Run, OnVideoEnd or FinishDirection ends, and calls FinishDirection to
 * jump to an effect's end state. The effect coroutines begin with UpdateTexture, because sizes,
 * pivot and zoom limit come from the loaded image. Slots go back to a pool on DisposeObject, so a
 * later record may meet fields left by an earlier one.
 */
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
using Fablewick.Game.Vn.Data;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Vn.Layers;

/// <summary>One illustration (a texture in its own clippable panel) or one story video, with its effect.</summary>
public class UIBaseIllustSlot : SObject
{
    public string kCAMERA_TAG = "MainCamera";
    public string kBUNDLE_NAME = "Illust";
    /// <summary>
    /// The slot takes the image name, with kHD_FOLDER put in front for the finer copy:
    /// "Textures/Illust/HD/name" is tried before "Textures/Illust/name".
    /// </summary>
    public string kBUNDLE_PATH = "Textures/Illust/{0}";
    public float kDURATION = 1.0f;
    /// <summary>
    /// Waited after each of the three steps of a 3-step zoom, on top of the step's own duration.
    /// </summary>
    public float kZOOM_DELAY = 1.0f;
    /// <summary>
    /// Target scale of ExtremeZoomIn when the record's VALUE is 0.
    /// </summary>
    public float kEXTREME_ZOOM_IN = 5.0f;
    // A finer copy under HD/ (this many times the picture's size) is drawn at the picture's size, so zooms
    // stay sharp; no zoom goes past the shown picture's own resolution.
    public string kHD_FOLDER = "HD/";
    public int kHD_SCALE = 2;
    // A full-screen picture dissolving in shades the scene behind it on the way (most at half-time), so the
    // old shot does not show through the new one's faces as a ghost.
    public float kDISSOLVE_SHADE = 0.6f;

    public UIPanel? m_Panel;
    public UITexture? m_Texture;
    public SceneObject? m_RootOfVideo;
    public VideoPlayer? m_VideoPlayer;
    /// <summary>
    /// When false, a Video record takes the texture path in UpdateUI, though IsVideo still answers
    /// true because it reads only the record's type.
    /// </summary>
    public bool m_IsUseVideo;

    /// <summary>
    /// Null from DisposeObject until the next UpdateUI; IsVideo and IsSame answer false in that
    /// time.
    /// </summary>
    protected VNIllustData? m_Data;
    protected Camera? m_Camera;
    /// <summary>
    /// Set only while an effect is still running, so StopEffect has something to stop; Run clears
    /// it when the effect ends by itself.
    /// </summary>
    protected Routine? m_Coroutine;
    protected bool m_IsProgress;
    /// <summary>
    /// Name of the image m_Texture holds, or null after a failed load. DisposeObject leaves it set,
    /// so UpdateTexture can skip loading when the same picture is asked for again.
    /// </summary>
    protected string? m_ImageName;
    // Where an appear effect ends: the widget's place before it slid in.
    private Vector3 m_AppearTarget;
    /// <summary>
    /// Keeps OnVideoEnd subscribed once, however many videos this slot plays.
    /// </summary>
    private bool m_IsVideoBound;
    /// <summary>
    /// Loaded image width over shown width, never below 1: a 2048 wide image shown at 1024 gives 2.
    /// </summary>
    protected float m_MaxZoom = 1f;
    private UITexture? m_Shade;
    /// <summary>
    /// A single black pixel shared by the slots, made the first time a shade is needed and
    /// stretched by the widget's size.
    /// </summary>
    private static TextureData? s_ShadeTexture;

    /// <summary>The shade under a full-screen picture while it dissolves in (for tests and tools).</summary>
    public UITexture? DissolveShade => m_Shade;

    public VNIllustData? Data => m_Data;

    /// <summary>
    /// Reuses the found camera until it is destroyed, then looks it up by tag again and stores the
    /// result; it can be null.
    /// </summary>
    protected Camera? MainCamera => m_Camera is { IsDestroyed: false } ? m_Camera : m_Camera = VNDirection.FindCamera(kCAMERA_TAG);

    public bool IsProgress() => m_IsProgress;
    public bool IsVideo() => m_Data is not null && m_Data.TYPE == VNIllustData.kTYPE.Video;
    /// <summary>
    /// Lets UIBaseIllust hand a new record to the slot that already shows this image instead of
    /// popping another one.
    /// </summary>
    public bool IsSame(string imageName) => m_Data is not null && m_Data.IMAGE_NAME == imageName;
    public static bool IsDefinefEffect(VNIllustData data) => Enum.IsDefined(data.EFFECT);

    public virtual TextureData? GetResource(string path) => VNDirection.LoadTexture(kBUNDLE_NAME, path);

    /// <summary>
    /// Finds the clip as a loose .mp4 file or in the bundle, depending on VNTools.ResourcePath.
    /// UpdateUI treats null as a video that has already finished.
    /// </summary>
    public virtual VideoClip? GetVideoResource(string path)
    {
        if (VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder)
        {
            var file = Resources.FindFile(path, ".mp4");
            return file is null ? null : new VideoClip(file, path);
        }
        return ResourceManager.Instance.LoadBundle<VideoClip>(kBUNDLE_NAME, path, ".mp4");
    }

    /// <summary>
    /// Starts with the clip at the whole picture, so nothing is cut until SetClipSize narrows it.
    /// Call it after UpdateTexture, which sets the width and height read here.
    /// </summary>
    public void EnableClipping()
    {
        if (m_Panel is null || m_Texture is null)
            return;
        m_Panel.Clipping = UIClipping.SoftClip;
        m_Panel.ClipSoftness = Vector2.Zero;
        m_Panel.ClipRegion = new Vector4(0f, 0f, m_Texture.Width, m_Texture.Height);
    }

    public void DisableClipping()
    {
        if (m_Panel is not null)
            m_Panel.Clipping = UIClipping.None;
    }

    private void SetClipSize(float w, float h)
    {
        if (m_Panel is not null)
            m_Panel.ClipRegion = new Vector4(0f, 0f, w, h);
    }

    public override void DisposeObject()
    {
        // Stopped first, so that no coroutine goes on changing the widget or the flags once the
        // slot is in the pool.
        StopEffect();
        if (m_VideoPlayer is not null)
            m_VideoPlayer.Clip = null;
        m_Data = null;
        m_IsProgress = false;
        // HasInstance is asked before Instance is touched; with no pool for this type the slot is
        // only hidden.
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIBaseIllustSlot>())
            PoolManager.Instance.Push<UIBaseIllustSlot>(this);
        else
            Hide();
    }

    private void StopEffect()
    {
        if (m_Coroutine is not null)
        {
            StopRoutine(m_Coroutine);
            m_Coroutine = null;
        }
        // A stopped dissolve never reaches its own closing SetShadeUnder(0f), so the shade has to
        // be taken away here.
        SetShadeUnder(0f);
    }

    /// <summary>
    /// Ends the progress of a playing clip; UIBaseIllust then sees IsProgress false and releases
    /// its slots through CheckVideo.
    /// </summary>
    private void OnVideoEnd(VideoPlayer player) => m_IsProgress = false;

    public virtual void UpdateUI(VNIllustData data)
    {
        // Must come before the new record is stored: an old routine left running would end in Run
        // and clear m_IsProgress for the new one.
        StopEffect();
        m_IsProgress = true;
        m_Data = data;
        DisableClipping();
        Show();
        // The record's offset goes on the slot itself, while slides and pivot changes move the
        // texture inside it, so the two add up.
        CacheTransform.LocalPosition = new Vector3(data.POS_X, data.POS_Y, 0f);
        if (m_IsUseVideo && data.TYPE == VNIllustData.kTYPE.Video && m_VideoPlayer is not null && m_RootOfVideo is not null)
        {
            if (!m_IsVideoBound)
            {
                m_VideoPlayer.LoopPointReached += OnVideoEnd;
                m_IsVideoBound = true;
            }
            var clip = GetVideoResource(string.Format(kBUNDLE_PATH, data.IMAGE_NAME));
            if (m_Texture is not null)
                m_Texture.Enabled = false;
            if (clip is null)
            {
                // A video that is not there never ends by itself: count it as played.
                Log.Error($"video '{data.IMAGE_NAME}' not found; counted as finished");
                m_RootOfVideo.SetActive(false);
                m_IsProgress = false;
                return;
            }
            // The root is off while the clip changes, so it comes on with the new clip already
            // set.
            m_RootOfVideo.SetActive(false);
            m_VideoPlayer.Clip = clip;
            m_RootOfVideo.SetActive(true);
            return;
        }
        m_RootOfVideo?.SetActive(false);
        if (m_Texture is not null)
            m_Texture.Enabled = true;
        var routine = GetEffectRoutine(data);
        // An effect with no routine shows the picture at once and counts as finished straight
        // away.
        if (routine is null)
        {
            UpdateTexture();
            KeepInsetOffFaces();
            m_IsProgress = false;
            return;
        }
        var started = StartRoutine(routine);
        // A routine may finish inside StartRoutine, where Run has already cleared m_Coroutine;
        // storing the handle then would leave a finished one behind.
        m_Coroutine = started.IsDone ? null : started;
        // Placed after the start because it reads the texture and size that the effect's
        // UpdateTexture sets.
        KeepInsetOffFaces();
    }

    /// <summary>An inset picture is moved up or down off the faces of the characters on screen (above the
    /// talk box and under the option bar), drawn a little smaller when it fits nowhere at its size; a
    /// full-screen picture stays where it is.</summary>
    private void KeepInsetOffFaces()
    {
        // Reset before the early returns, so a shrink made for an earlier record does not stay.
        // This scale is on the slot and multiplies with the zoom on the texture.
        CacheTransform.LocalScale = Vector3.One;
        if (m_Texture?.MainTexture is null || CoversScreen || m_Data is null)
            return;
        var faces = VNFraming.CharacterFaces();
        var pos = CacheTransform.LocalPosition;
        float left = pos.X - m_Texture.Width / 2f, right = pos.X + m_Texture.Width / 2f;
        // The picture only moves up or down, so faces outside its columns cannot be covered. At X
        // 100 and width 400 it spans -100 to 300, and a face whose right edge is at -120 drops
        // out.
        faces.RemoveAll(f => f.Right < left || f.Left > right);
        if (faces.Count == 0)
            return;
        // Centre of the picture as drawn: the slot's position plus the texture's own offset inside
        // it.
        var y = pos.Y + m_Texture.Transform.LocalPosition.Y;
        // The size it settles at: a zoom in ends larger (within the picture's resolution), anything else at its own size.
        var end = m_Data.EFFECT switch
        {
            VNIllustData.kEFFECT.ZoomIn => FitZoom(m_Data.VALUE == 0f ? 2f : m_Data.VALUE, m_Data.VALUE == 0f ? 2f : m_Data.VALUE),
            VNIllustData.kEFFECT.ExtremeZoomIn => FitZoom(m_Data.VALUE == 0f ? kEXTREME_ZOOM_IN : m_Data.VALUE, m_Data.VALUE == 0f ? kEXTREME_ZOOM_IN : m_Data.VALUE),
            VNIllustData.kEFFECT.ZoomIn3Step => FitZoom(4f, 4f),
            _ => 1f,
        };
        // Comes to -346, the lower limit handed to ClearOf; the ceiling below is the upper one.
        const float talkBoxTop = -640f + 24f + 250f + 20f;
        var ceiling = 640f - VNFraming.kOPTION_BAR_ROOM;
        // Tries the sizes from largest down and takes the first that clears the faces. A 400 high
        // picture ending at zoom 2 is tested at 800, 680, 560 and 480. If none fits, it keeps its
        // place and full size.
        foreach (var k in kINSET_SHRINK_STEPS)
        {
            var h = m_Texture.Height * end * k;
            var clear = VNFraming.ClearOf(faces, y, h, talkBoxTop, ceiling, 24f);
            // The place from ClearOf is checked again, since it may still overlap a face when the
            // room is too small.
            if (faces.Any(f => f.OverlapsRows(clear + h / 2f, clear - h / 2f)))
                continue;
            // Moves the slot by the difference, not to the value itself, because clear is a
            // picture centre. At full size, with the slot at 0 and the texture 50 above it, a
            // clear of 200 puts the slot at 150.
            CacheTransform.LocalPosition = new Vector3(pos.X, pos.Y + (clear - y), pos.Z);
            CacheTransform.LocalScale = new Vector3(k, k, 1f);
            return;
        }
    }

    // Sizes an inset may take to find a place off the faces, largest first.
    private static readonly float[] kINSET_SHRINK_STEPS = { 1f, 0.85f, 0.7f, 0.6f };

    public override void Update()
    {
        // The video surface covers the design width, keeping the clip's shape.
        if (m_VideoPlayer is { Target: { } surface } player && player.Width > 0 && m_RootOfVideo is { ActiveSelf: true })
        {
            // The width check above also guards the division below, as a player may have no size
            // yet. A 1920 by 1080 clip gets a height of 0.5625 times the design width.
            surface.Width = Engine.Engine.DesignWidth;
            surface.Height = Engine.Engine.DesignWidth * player.Height / (float)player.Width;
        }
    }

    /// <summary>Loads the record's image unless already shown; alpha 1, pivot centre, pixel size.</summary>
    protected void UpdateTexture()
    {
        if (m_Texture is null || m_Data is null)
            return;
        if (m_Texture.MainTexture is null || m_ImageName != m_Data.IMAGE_NAME)
        {
            // Video records skip the finer copy and go straight to the plain path.
            var texture = m_Data.TYPE != VNIllustData.kTYPE.Video ? GetResource(string.Format(kBUNDLE_PATH, kHD_FOLDER + m_Data.IMAGE_NAME)) : null;
            texture ??= GetResource(string.Format(kBUNDLE_PATH, m_Data.IMAGE_NAME));
            if (texture is null)
            {
                VNDirection.DropImage(m_Texture);
                // Forgetting the name makes the next call try the load again.
                m_ImageName = null;
            }
            else
            {
                m_Texture.MainTexture = texture;
                m_ImageName = m_Data.IMAGE_NAME;
            }
        }
        if (m_Texture.MainTexture is { } image)
        {
            m_Texture.Enabled = true;
            m_Texture.Alpha = 1f;
            // Undoes the left pivot of RotateBottomToRight. It runs before the new size is set,
            // because the shift back must use the same width as the shift out to cancel it.
            SetPivot(UIWidget.PivotType.Center);
            (m_Texture.Width, m_Texture.Height) = VNDirection.ShownSize(image, kHD_FOLDER, kHD_SCALE);
            m_MaxZoom = MathF.Max(1f, image.Width / MathF.Max(1f, m_Texture.Width));
        }
    }

    /// <summary>A zoom step fitted to the picture (see the background layer): past its resolution the whole
    /// path is pulled in so its largest step lands on it.</summary>
    public float FitZoom(float s, float top) => VNDirection.FitZoom(s, top, m_MaxZoom);

    /// <summary>Whether the picture covers the whole screen (a full-screen still, not an inset card).</summary>
    private bool CoversScreen => m_Texture is not null && m_Texture.Width >= Engine.Engine.DesignWidth - 1f && m_Texture.Height >= Engine.Engine.DesignHeight - 1f;

    /// <summary>
    /// Zero or less only switches the shade off and never creates it; the object is built on the
    /// first positive value and kept for later dissolves.
    /// </summary>
    private void SetShadeUnder(float a)
    {
        if (a <= 0f)
        {
            if (m_Shade is not null)
                m_Shade.SceneObject.SetActive(false);
            return;
        }
        if (m_Shade is null && m_Texture is not null)
        {
            if (s_ShadeTexture is null)
            {
                s_ShadeTexture = new TextureData(1, 1, "DissolveShade");
                s_ShadeTexture.SetPixel(0, 0, Color.Black);
                s_ShadeTexture.Apply();
            }
            var obj = new SceneObject("DissolveShade", CacheTransform);
            m_Shade = obj.AddComponent<UITexture>();
            m_Shade.MainTexture = s_ShadeTexture;
            m_Shade.Width = Engine.Engine.DesignWidth;
            m_Shade.Height = Engine.Engine.DesignHeight * 2f;
        }
        if (m_Shade is null || m_Texture is null)
            return;
        // Read from the picture on each call, so the shade stays directly beneath it if its depth
        // changes.
        m_Shade.Depth = m_Texture.Depth - 1;
        m_Shade.SceneObject.SetActive(true);
        m_Shade.Alpha = a;
    }

    /// <summary>Changes the widget's pivot without moving the picture.</summary>
    private void SetPivot(UIWidget.PivotType pivot)
    {
        if (m_Texture is null || m_Texture.Pivot == pivot)
            return;
        var before = m_Texture.PivotOffset;
        var after = UIWidget.PivotToOffset(pivot);
        // Changing the pivot alone would make the picture jump, so the transform moves by the same
        // share of its size: an X change of -0.5 on a width of 800 shifts it by -400.
        var shift = new Vector3((after.X - before.X) * m_Texture.Width, (after.Y - before.Y) * m_Texture.Height, 0f);
        m_Texture.Pivot = pivot;
        m_Texture.Transform.LocalPosition += shift;
    }

    /// <summary>
    /// Only builds the iterator; no effect code runs before StartRoutine. A VALUE of 0 means the
    /// default zoom, 2 or kEXTREME_ZOOM_IN, and an effect not listed gives null.
    /// </summary>
    private IEnumerator? GetEffectRoutine(VNIllustData data)
    {
        float d = VNDirection.Duration(data.DURATION, kDURATION);
        float v = data.VALUE;
        return data.EFFECT switch
        {
            VNIllustData.kEFFECT.FadeOut => Run(Alpha(d, 1f, 0f)),
            VNIllustData.kEFFECT.FadeIn => Run(Alpha(d, 0f, 1f)),
            VNIllustData.kEFFECT.FadeInOut => Run(Shade(d, 0f, 1f)),
            VNIllustData.kEFFECT.FadeOutIn => Run(Shade(d, 1f, 0f)),
            VNIllustData.kEFFECT.Tilt => Run(Tilt(d)),
            VNIllustData.kEFFECT.ZoomIn => Run(Zoom(d, 1f, v == 0f ? 2f : v)),
            VNIllustData.kEFFECT.ZoomOut => Run(Zoom(d, v == 0f ? 2f : v, 1f)),
            VNIllustData.kEFFECT.ZoomIn3Step => Run(Zoom3Step(d, true)),
            VNIllustData.kEFFECT.ZoomOut3Step => Run(Zoom3Step(d, false)),
            VNIllustData.kEFFECT.ExtremeZoomIn => Run(Zoom(d, 1f, v == 0f ? kEXTREME_ZOOM_IN : v)),
            VNIllustData.kEFFECT.TurnOn => Run(TurnOn(d)),
            VNIllustData.kEFFECT.TurnOff => Run(TurnOff(d)),
            VNIllustData.kEFFECT.RotateBottomToRight => Run(RotateBottomToRight(d)),
            VNIllustData.kEFFECT.AppearLeft => Run(Appear(d, -0.5f)),
            VNIllustData.kEFFECT.AppearRight => Run(Appear(d, 0.5f)),
            _ => null,
        };
    }

    /// <summary>
    /// Clears the handle and the flag only when the effect plays to its end; after StopEffect these
    /// lines do not run, so the caller has to set the flag.
    /// </summary>
    private IEnumerator Run(IEnumerator effect)
    {
        yield return effect;
        m_Coroutine = null;
        m_IsProgress = false;
    }

    private void SetAlpha(float a)
    {
        if (m_Texture is not null)
            m_Texture.Alpha = a;
    }

    private void SetShade(float c)
    {
        if (m_Texture is null)
            return;
        // Clamped so that a value outside 0 to 1 cannot wrap in the byte cast; 0.5 becomes 128.
        byte b = (byte)Math.Clamp(MathF.Round(c * 255f), 0f, 255f);
        m_Texture.Color = new Color(b, b, b, (byte)255);
    }

    private void SetScale(float s)
    {
        if (m_Texture is not null)
            VNDirection.SetScale(m_Texture.Transform, s);
    }

    private IEnumerator Alpha(float d, float from, float to)
    {
        UpdateTexture();
        // Only a fade in of a full-screen picture gets the shade; insets and fade outs take the
        // plain linear path below.
        if (from < to && CoversScreen)
        {
            // A dissolve: the picture comes in on an eased curve over a scene shaded most at half-time.
            SetAlpha(from);
            yield return VNDirection.Phase(d, p =>
            {
                // Slow at both ends: at p 0.25 the alpha is about 0.16 and the shade about 0.42,
                // and at p 0.5 they are 0.5 and 0.6.
                var e = p * p * (3f - 2f * p);
                SetAlpha(VNDirection.Lerp(from, to, e));
                SetShadeUnder(kDISSOLVE_SHADE * MathF.Sin(MathF.PI * p));
            });
            SetShadeUnder(0f);
            yield break;
        }
        yield return VNDirection.Phase(d, p => SetAlpha(VNDirection.Lerp(from, to, p)));
    }

    /// <summary>
    /// Goes to the second brightness and back to the first, half the time each, so FadeInOut ends
    /// black and FadeOutIn ends at full brightness.
    /// </summary>
    private IEnumerator Shade(float d, float from, float to)
    {
        UpdateTexture();
        yield return VNDirection.Phase(d / 2f, p => SetShade(VNDirection.Lerp(from, to, p)));
        yield return VNDirection.Phase(d / 2f, p => SetShade(VNDirection.Lerp(to, from, p)));
    }

    private IEnumerator Tilt(float d)
    {
        UpdateTexture();
        // Turns the camera, not the picture, so everything that camera draws tilts too.
        yield return VNDirection.CameraTilt(MainCamera, d);
    }

    private IEnumerator Zoom(float d, float from, float to)
    {
        UpdateTexture();
        // The larger end is passed at each step, whichever way the zoom runs, so the path is
        // scaled as a whole instead of stopping flat at the limit.
        float top = MathF.Max(from, to);
        yield return VNDirection.Phase(d, p => SetScale(FitZoom(VNDirection.Lerp(from, to, p), top)));
    }

    /// <summary>
    /// Zooming in goes to 2, 3, 4 and zooming out from 4 to 3, 2, 1, before fitting. The duration
    /// is per step, so with d and kZOOM_DELAY both 1 the whole effect lasts 6.
    /// </summary>
    private IEnumerator Zoom3Step(float d, bool zoomIn)
    {
        UpdateTexture();
        const float top = 4f;
        for (int step = 0; step < 3; step++)
        {
            float to = FitZoom(zoomIn ? 2f + step : 3f - step, top);
            // Zooming in starts from the scale the texture has now, which is where the step before
            // ended; zooming out computes its start.
            float from = zoomIn ? (m_Texture?.Transform.LocalScale.X ?? 1f) : FitZoom(4f - step, top);
            yield return VNDirection.Phase(d, p => SetScale(VNDirection.Lerp(from, to, p)));
            yield return VNDirection.Wait(kZOOM_DELAY);
        }
    }

    private IEnumerator TurnOn(float d)
    {
        UpdateTexture();
        float w = m_Texture?.Width ?? 0f, h = m_Texture?.Height ?? 0f;
        EnableClipping();
        SetClipSize(1f, 10f);
        yield return VNDirection.Phase(d / 2f, p => SetClipSize(VNDirection.Lerp(1f, w, p), 10f));
        yield return VNDirection.Phase(d / 2f, p => SetClipSize(w, VNDirection.Lerp(4f, h, p)));
        DisableClipping();
    }

    private IEnumerator TurnOff(float d)
    {
        UpdateTexture();
        float w = m_Texture?.Width ?? 0f, h = m_Texture?.Height ?? 0f;
        EnableClipping();
        yield return VNDirection.Phase(d / 2f, p => SetClipSize(w, VNDirection.Lerp(h, 4f, p)));
        yield return VNDirection.Phase(d / 2f, p => SetClipSize(VNDirection.Lerp(w, 1f, p), 10f));
        DisableClipping();
        // With clipping off the whole picture would show again, so it is made transparent in the
        // same step.
        SetAlpha(0f);
    }

    private void SetRoll(float degrees)
    {
        if (m_Texture is not null)
            m_Texture.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathHelper.ToRadians(degrees));
    }

    private IEnumerator RotateBottomToRight(float d)
    {
        UpdateTexture();
        // The left edge becomes the hinge for the roll from -90 to 0 degrees; the pivot stays
        // there until the next UpdateTexture.
        SetPivot(UIWidget.PivotType.Left);
        yield return VNDirection.Phase(d, p => SetRoll(VNDirection.Lerp(-90f, 0f, p)));
    }

    /// <summary>
    /// The share is a part of the screen width: on a screen 720 wide, -0.5 starts the picture 360
    /// to the left of its place.
    /// </summary>
    private IEnumerator Appear(float d, float share)
    {
        UpdateTexture();
        if (m_Texture is null)
            yield break;
        var p0 = m_Texture.Transform.LocalPosition;
        // Kept for FinishDirection, which may cut in mid-slide when the widget's own position no
        // longer tells where it belongs.
        m_AppearTarget = p0;
        float s = GameManager.Instance.GameScreenSize.X;
        var start = new Vector3(p0.X + s * share, p0.Y, p0.Z);
        yield return VNDirection.Phase(d, p => m_Texture.Transform.LocalPosition = Vector3.Lerp(start, p0, p));
    }

    public virtual void FinishDirection()
    {
        // Leaves a video's progress flag alone, so the clip still has to reach its end.
        if (IsVideo())
            return;
        StopEffect();
        // Puts the widget where a stopped routine did not get to; without a record no case matches
        // and only the flag is cleared.
        switch (m_Data?.EFFECT)
        {
            case VNIllustData.kEFFECT.FadeOut:
            case VNIllustData.kEFFECT.FadeInOut:
                SetAlpha(0f);
                break;
            case VNIllustData.kEFFECT.FadeIn:
                SetAlpha(1f);
                SetShadeUnder(0f);
                break;
            case VNIllustData.kEFFECT.FadeOutIn:
                SetShade(1f);
                break;
            case VNIllustData.kEFFECT.Tilt:
                // The camera is outside this slot and would otherwise keep the angle at which the
                // tilt was stopped.
                MainCamera?.ResetView();
                break;
            case VNIllustData.kEFFECT.ZoomIn:
                SetScale(FitZoom(m_Data.VALUE == 0f ? 2f : m_Data.VALUE, m_Data.VALUE == 0f ? 2f : m_Data.VALUE));
                break;
            case VNIllustData.kEFFECT.ZoomOut:
            case VNIllustData.kEFFECT.ZoomOut3Step:
                SetScale(1f);
                break;
            case VNIllustData.kEFFECT.ZoomIn3Step:
                SetScale(FitZoom(m_Data.VALUE == 0f ? 3f : m_Data.VALUE, MathF.Max(4f, m_Data.VALUE)));
                break;
            case VNIllustData.kEFFECT.ExtremeZoomIn:
                SetScale(FitZoom(m_Data.VALUE == 0f ? kEXTREME_ZOOM_IN : m_Data.VALUE, m_Data.VALUE == 0f ? kEXTREME_ZOOM_IN : m_Data.VALUE));
                break;
            case VNIllustData.kEFFECT.TurnOn:
                DisableClipping();
                break;
            case VNIllustData.kEFFECT.TurnOff:
                DisableClipping();
                SetAlpha(0f);
                break;
            case VNIllustData.kEFFECT.RotateBottomToRight:
                SetRoll(0f);
                break;
            case VNIllustData.kEFFECT.AppearLeft:
            case VNIllustData.kEFFECT.AppearRight:
                // Where the slide would have ended (the widget's own place), not the record's offset again.
                if (m_Texture is not null)
                    m_Texture.Transform.LocalPosition = m_AppearTarget;
                break;
        }
        // StopEffect has ended Run before it could do this, and UIBaseIllust would keep seeing the
        // slot as busy.
        m_IsProgress = false;
    }
}
