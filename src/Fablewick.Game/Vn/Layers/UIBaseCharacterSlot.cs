using System.Collections;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Data;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Vn.Layers;

/// <summary>
/// One character on screen: the body image with the face painted into it, a row of eye frames and a row
/// of mouth frames over it, at one of a few screen positions, entering with an optional fade or zoom.
/// </summary>
public class UIBaseCharacterSlot : SObject
{
    public enum kIMAGE_TYPE
    {
        Body = 0,
        Face = 1,
        Eyes = 2,
        Mouth = 3,
    }

    public string kBUNDLE_NAME = "Character";
    public string kBUNDLE_PATH = "Textures/Character/Char_{0}/";
    public string kIMAGE_BODY_NAME = "body_";
    public string kIMAGE_FACE_NAME = "face_";
    public string kIMAGE_EYES_NAME = "eyes_";
    public string kIMAGE_MOUTH_NAME = "mouth_";
    public float kDURATION = 1.0f;
    public float kZOOM_IN_SCALE = 1.5f;
    public UIWidget.PivotType m_Pivot = UIWidget.PivotType.Top;
    public bool m_IsEyesDirection = true;
    public bool m_IsMouthDirection = true;

    public UITexture? m_TextureOfBody;
    public UIWidget? m_WidgetOfFace;
    public SceneObject? m_RootOfEyes;
    public UITexture?[] m_TextureOfEyes = Array.Empty<UITexture?>();
    public SceneObject? m_RootOfMouth;
    public UITexture?[] m_TextureOfMouth = Array.Empty<UITexture?>();
    public List<VNCharacterPosition> m_ListOfPosition = new();
    public List<VNCharacterPosition> m_ListOfBodyPosition = new();
    public List<VNCharacterPosition> m_ListOfFacePosition = new();
    public List<VNCharacterPosition> m_ListOfEyesPosition = new();
    public List<VNCharacterPosition> m_ListOfMouthPosition = new();

    protected VNCharacterData? m_Data;
    protected bool m_IsProgress;
    protected bool m_IsEyesImg;
    protected bool m_IsActiveMouth;
    protected Routine? m_Coroutine;
    // The body with the face painted in, owned by this slot until it goes back to the pool.
    protected TextureData? m_ComposedBody;
    // Every line gives its characters slots afresh, so what outlives a line is shared by the slots: the arrays
    // compositions are painted in (the next composition of that size paints into one instead of a new 640 × 1100
    // array), and the face's pixels as last read back from the GPU. With a device a composition is uploaded at once
    // and its array goes straight back, so the slots share one; headless, each holds its array until it is freed.
    private const int kSPARE_ARRAYS = 3;
    private static readonly List<Color[]> s_SpareArrays = new();
    private static Color[]? s_FacePixels;
    private static TextureData? s_FacePixelsOf;
    private Color[]? m_ComposedArray;
    // Name of the plain body image the body widget was loaded from.
    protected string? m_BodyName;
    private static readonly HashSet<string> s_WarnedFaces = new();
    // While the figure is translucent its parts (body, eyes, mouth, emotion icon) are drawn at full alpha into one
    // picture, and that picture is shown with the figure's alpha, so no part shows through another. The picture is
    // held only while the figure fades; one is kept aside for the next fade, a second fading figure makes its own.
    private const float kCOMPOSITE_TOP_ROOM = 96f; // above the body's top edge, for the emotion icon beside the head
    private static RenderTexture? s_SpareComposite;
    private RenderTexture? m_Composite;
    private SceneObject? m_CompositeRoot;
    private UITexture? m_CompositeView;
    private Vector4 m_CompositeRect;
    private readonly List<UIWidget> m_FigureWidgets = new();

    public VNCharacterData? Data => m_Data;
    public TextureData? ComposedBody => m_ComposedBody;

    public bool IsProgress() => m_IsProgress;

    /// <summary>Whether the figure is drawn through one offscreen picture (only while it is translucent).</summary>
    public bool IsComposited => m_Composite is not null;

    public static bool IsDefinefEffect(VNCharacterData data) => Enum.IsDefined(data.EFFECT);

    public virtual string GetImageFileName(kIMAGE_TYPE type, string prefix, int code) => prefix + code;

    public virtual string GetBundleName(kIMAGE_TYPE type, int code) => kBUNDLE_NAME;

    public virtual TextureData? GetResource(kIMAGE_TYPE type, string path, int code)
        => VNDirection.LoadTexture(GetBundleName(type, code), path);

    protected string FolderOf(int code) => string.Format(kBUNDLE_PATH, code);

    public override void DisposeObject()
    {
        if (m_Coroutine is not null)
        {
            StopRoutine(m_Coroutine);
            m_Coroutine = null;
        }
        StopAllRoutines();
        VNDirection.DropImage(m_TextureOfBody);
        m_BodyName = null;
        foreach (var eye in m_TextureOfEyes)
            VNDirection.DropImage(eye);
        foreach (var mouth in m_TextureOfMouth)
            VNDirection.DropImage(mouth);
        FreeComposedBody();
        // What an effect left on the widgets (a zoom, a fade) belongs to this character: the next one starts plain.
        SetBodyScale(1f);
        SetAlpha(1f);
        m_Data = null;
        m_IsProgress = false;
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIBaseCharacterSlot>())
            PoolManager.Instance.Push<UIBaseCharacterSlot>(this);
        else
            Hide();
    }

    private void FreeComposedBody()
    {
        if (m_ComposedBody is null)
            return;
        if (m_TextureOfBody is not null && m_TextureOfBody.MainTexture == m_ComposedBody)
            m_TextureOfBody.MainTexture = null;
        m_ComposedBody.Dispose();
        m_ComposedBody = null;
        GiveBackComposedArray();
    }

    private void GiveBackComposedArray()
    {
        if (m_ComposedArray is not null && s_SpareArrays.Count < kSPARE_ARRAYS)
            s_SpareArrays.Add(m_ComposedArray);
        m_ComposedArray = null;
    }

    public virtual void UpdateUI(VNCharacterData data, int depth)
    {
        m_Data = data;
        m_IsProgress = true;
        UpdateBody();
        UpdateFace();
        UpdateEyes();
        UpdateMouth();
        UpdateCostume();
        Show();
        UpdatePosition();
        UpdateEffect();
    }

    public virtual void UpdateCostume() { }

    /// <summary>Loads an image into a widget: none leaves it empty and disabled; else enabled, alpha 1, pixel size.</summary>
    protected void UpdateTexture(kIMAGE_TYPE type, UITexture? widget, string path, int code)
    {
        if (widget is null)
            return;
        var texture = GetResource(type, path, code);
        if (texture is null)
        {
            VNDirection.DropImage(widget);
            return;
        }
        widget.Enabled = true;
        widget.MainTexture = texture;
        widget.Alpha = 1f;
        widget.Width = texture.Width;
        widget.Height = texture.Height;
    }

    public virtual void UpdateBody()
    {
        if (m_Data is null || m_TextureOfBody is null)
            return;
        var name = GetImageFileName(kIMAGE_TYPE.Body, kIMAGE_BODY_NAME, m_Data.BODY);
        var path = FolderOf(m_Data.CODE) + name;
        if (m_TextureOfBody.MainTexture is not null && m_BodyName == path && m_TextureOfBody.MainTexture != m_ComposedBody)
            return;
        UpdateTexture(kIMAGE_TYPE.Body, m_TextureOfBody, path, m_Data.CODE);
        m_BodyName = m_TextureOfBody.MainTexture is null ? null : path;
        m_TextureOfBody.Pivot = m_Pivot;
        var entry = Find(m_ListOfBodyPosition, m_Data.CODE);
        m_TextureOfBody.Transform.LocalPosition = entry is null ? Vector3.Zero : new Vector3(entry.POS, 0f);
    }

    public virtual bool TryGetFacePosition(out Vector2 pos)
    {
        var entry = m_Data is null ? null : Find(m_ListOfFacePosition, m_Data.CODE);
        pos = entry?.POS ?? Vector2.Zero;
        return entry is not null;
    }

    public virtual void UpdateFace()
    {
        if (m_Data is null)
            return;
        bool has = TryGetFacePosition(out var offset);
        if (m_WidgetOfFace is not null)
            m_WidgetOfFace.Transform.LocalPosition = new Vector3(offset, 0f);
        if (!has)
            return;
        var face = GetResource(kIMAGE_TYPE.Face, FolderOf(m_Data.CODE) + GetImageFileName(kIMAGE_TYPE.Face, kIMAGE_FACE_NAME, m_Data.FACE), m_Data.CODE);
        if (face is not null)
        {
            var body = m_TextureOfBody?.MainTexture;
            if (body is null || m_TextureOfBody is null)
                return;
            // A line paints its face once, over an array a composition before it let go.
            if (body == m_ComposedBody)
                return;
            FreeComposedBody();
            var facePixels = ReadInto(face, ref s_FacePixels, ref s_FacePixelsOf);
            m_ComposedArray = TakeSpareArray(body.Width * body.Height);
            // The body is read straight into the composition's array (from the GPU when it has no CPU copy), so
            // no copy of it is kept.
            body.CopyPixelsTo(m_ComposedArray);
            m_ComposedBody = new TextureData(body.Width, body.Height, m_ComposedArray) { KeepPixels = true };
            Compose(m_ComposedBody, null, body, facePixels, face, (int)offset.X, (int)offset.Y);
            m_TextureOfBody.MainTexture = m_ComposedBody;
            // On the GPU now: the array goes back to the spares at once; headless it goes with the slot.
            if (m_ComposedBody.UploadNow())
                GiveBackComposedArray();
        }
        else if (m_Data.FACE == 0)
        {
            UpdateBody();
        }
    }

    /// <summary>
    /// A copy of the body with the face painted in. The offset is the face centre's distance in pixels from
    /// the centre of the body's top edge, y up. Face pixels that would fall outside the body are left out
    /// (and logged once per face).
    /// </summary>
    public static TextureData CombineTextures(TextureData bodyTexture, TextureData faceTexture, int facePosX, int facePosY)
    {
        var result = new TextureData(bodyTexture.Width, bodyTexture.Height);
        Compose(result, bodyTexture.Pixels, bodyTexture, faceTexture.Pixels, faceTexture, facePosX, facePosY);
        return result;
    }

    private static Color[] TakeSpareArray(int length)
    {
        for (int i = s_SpareArrays.Count - 1; i >= 0; i--)
        {
            if (s_SpareArrays[i].Length != length)
                continue;
            var array = s_SpareArrays[i];
            s_SpareArrays.RemoveAt(i);
            return array;
        }
        if (s_SpareArrays.Count >= kSPARE_ARRAYS)
            s_SpareArrays.RemoveAt(0); // of another size: the oldest goes
        return new Color[length];
    }

    // The pixels of a picture in a shared array (read again only when the picture is another one).
    private static Color[] ReadInto(TextureData picture, ref Color[]? buffer, ref TextureData? readFrom)
    {
        int n = picture.Width * picture.Height;
        if (buffer is not null && buffer.Length == n && readFrom == picture)
            return buffer;
        if (buffer is null || buffer.Length != n)
            buffer = new Color[n];
        picture.CopyPixelsTo(buffer);
        readFrom = picture;
        return buffer;
    }

    // Paints body (unless result holds it already: null) then face into result, a picture of the body's size, and
    // uploads it at the next draw.
    private static void Compose(TextureData result, Color[]? bodyPixels, TextureData bodyTexture, Color[] src, TextureData faceTexture, int facePosX, int facePosY)
    {
        int bw = bodyTexture.Width, bh = bodyTexture.Height, fw = faceTexture.Width, fh = faceTexture.Height;
        result.Name = bodyTexture.Name + "+" + faceTexture.Name;
        var dst = result.Pixels;
        if (bodyPixels is not null)
            Array.Copy(bodyPixels, dst, dst.Length);
        // Rows counted from the bottom, as the offsets are.
        int cx = (int)MathF.Ceiling((bw - fw) * 0.5f);
        int cy = (int)MathF.Ceiling(bh - fh * 0.5f);
        int r = (bh + fh) % 2;
        int x0 = cx + facePosX, y0 = cy + r + facePosY;
        bool clipped = false;
        for (int j = 0; j < fh; j++)
        {
            int by = y0 + j;
            if (by < 0 || by >= bh) { clipped = true; continue; }
            int dstRow = (bh - 1 - by) * bw;
            int srcRow = (fh - 1 - j) * fw;
            // Every column of the face, its first one included.
            for (int i = 0; i < fw; i++)
            {
                int bx = x0 + i;
                if (bx < 0 || bx >= bw) { clipped = true; continue; }
                dst[dstRow + bx] = Premultiplied(GetCombineColor(Straight(dst[dstRow + bx]), Straight(src[srcRow + i])));
            }
        }
        if (clipped && s_WarnedFaces.Add(faceTexture.Name))
            Log.Warning($"{faceTexture.Name}: face at ({facePosX}, {facePosY}) reaches outside {bodyTexture.Name}; the outside part is left out");
        result.Apply();
    }

    /// <summary>Face over body: either fully transparent gives the other; else the face's alpha mixes the colours and the result is opaque.</summary>
    public static Color GetCombineColor(Color main, Color append)
    {
        if (main.A == 0)
            return append;
        if (append.A == 0)
            return main;
        float t = Math.Clamp(append.A / 255f, 0f, 1f);
        return new Color(
            (byte)MathF.Round(main.R + (append.R - main.R) * t),
            (byte)MathF.Round(main.G + (append.G - main.G) * t),
            (byte)MathF.Round(main.B + (append.B - main.B) * t),
            (byte)255);
    }

    private static Color Straight(Color c)
    {
        if (c.A == 255 || c.A == 0)
            return c;
        return new Color((byte)Math.Min(255, c.R * 255 / c.A), (byte)Math.Min(255, c.G * 255 / c.A), (byte)Math.Min(255, c.B * 255 / c.A), c.A);
    }

    private static Color Premultiplied(Color c)
    {
        if (c.A == 255)
            return c;
        return new Color((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);
    }

    public virtual void UpdateEyes()
    {
        m_IsEyesImg = false;
        if (!m_IsEyesDirection || m_TextureOfEyes.Length == 0 || m_Data is null)
            return;
        var folder = FolderOf(m_Data.CODE);
        for (int k = 1; k <= m_TextureOfEyes.Length; k++)
        {
            var widget = m_TextureOfEyes[k - 1];
            var path = folder + GetImageFileName(kIMAGE_TYPE.Eyes, kIMAGE_EYES_NAME, k);
            if (widget is not null && (widget.MainTexture is null || widget.MainTexture.Name != path))
                UpdateTexture(kIMAGE_TYPE.Eyes, widget, path, m_Data.CODE);
        }
        m_IsEyesImg = true;
        var entry = Find(m_ListOfEyesPosition, m_Data.CODE);
        if (entry is not null && m_RootOfEyes is not null)
            m_RootOfEyes.Transform.LocalPosition = new Vector3(entry.POS, 0f);
    }

    public virtual void UpdateMouth()
    {
        if (m_Data is null)
            return;
        m_IsActiveMouth = !m_Data.MOUTH;
        if (!m_IsMouthDirection || m_Data.MOUTH || m_TextureOfMouth.Length == 0)
            return;
        var folder = FolderOf(m_Data.CODE);
        for (int k = 1; k <= m_TextureOfMouth.Length; k++)
            UpdateTexture(kIMAGE_TYPE.Mouth, m_TextureOfMouth[k - 1], folder + GetImageFileName(kIMAGE_TYPE.Mouth, kIMAGE_MOUTH_NAME, k), m_Data.CODE);
        var entry = Find(m_ListOfMouthPosition, m_Data.CODE);
        if (entry is not null && m_RootOfMouth is not null)
            m_RootOfMouth.Transform.LocalPosition = new Vector3(entry.POS, 0f);
    }

    public virtual void UpdatePosition()
    {
        if (m_Data is null)
            return;
        var entry = Find(m_ListOfPosition, (int)m_Data.POSITION);
        if (entry is not null)
            CacheTransform.LocalPosition = new Vector3(entry.POS, 0f);
    }

    public virtual void UpdateEffect()
    {
        if (m_Data is null)
        {
            m_IsProgress = false;
            return;
        }
        float d = VNDirection.Duration(m_Data.DURATION, kDURATION);
        IEnumerator? routine = m_Data.EFFECT switch
        {
            VNCharacterData.kEFFECT.FadeOut => Run(VNDirection.Phase(d, p => SetAlpha(1f - p)), () => SetAlpha(0f)),
            VNCharacterData.kEFFECT.FadeIn => Run(FadeIn(d), () => SetAlpha(1f)),
            VNCharacterData.kEFFECT.ZoomIn => Run(VNDirection.Phase(d, p => SetBodyScale(VNDirection.Lerp(1f, kZOOM_IN_SCALE, p))), () => SetBodyScale(kZOOM_IN_SCALE)),
            VNCharacterData.kEFFECT.ZoomOut => Run(VNDirection.Phase(d, p => SetBodyScale(VNDirection.Lerp(kZOOM_IN_SCALE, 1f, p))), () => SetBodyScale(1f)),
            _ => null,
        };
        if (routine is null)
        {
            m_IsProgress = false;
            return;
        }
        var started = StartRoutine(routine);
        m_Coroutine = started.IsDone ? null : started;
    }

    private IEnumerator FadeIn(float d)
    {
        SetAlpha(0f);
        yield return VNDirection.Phase(d, SetAlpha);
    }

    private IEnumerator Run(IEnumerator effect, Action end)
    {
        yield return effect;
        end();
        m_IsProgress = false;
        m_Coroutine = null;
    }

    protected void SetAlpha(float a)
    {
        if (a > 0f && a < 1f && BeginComposite())
        {
            m_CompositeView!.Alpha = a;
            SetPartsAlpha(1f);
            return;
        }
        EndComposite();
        SetPartsAlpha(a);
    }

    private void SetPartsAlpha(float a)
    {
        if (m_TextureOfBody is not null)
            m_TextureOfBody.Alpha = a;
        if (m_WidgetOfFace is not null)
            m_WidgetOfFace.Alpha = a;
    }

    // Takes an offscreen picture the size of the body (with room above it) and moves the figure's parts into it;
    // false without a graphics device (headless), where the parts simply share the alpha.
    private bool BeginComposite()
    {
        if (m_Composite is not null)
            return true;
        if (m_TextureOfBody is not { HasContent: true } body || Engine.Engine.GraphicsDevice is null)
            return false;
        var r = body.LocalRect;
        m_Composite = TakeComposite((int)MathF.Ceiling(r.Z), (int)MathF.Ceiling(r.W + kCOMPOSITE_TOP_ROOM));
        // One picture pixel per unit of the body's space; a larger spare simply has more empty room right and above.
        m_CompositeRect = new Vector4(r.X, r.Y, m_Composite.Width, m_Composite.Height);
        if (m_CompositeRoot is null)
        {
            // The root follows the body's place, scale and turn; the picture sits in it where the body's rect begins.
            m_CompositeRoot = new SceneObject("Composite", CacheTransform);
            m_CompositeView = new SceneObject("Picture", m_CompositeRoot.Transform).AddComponent<UITexture>();
            m_CompositeView.Pivot = UIWidget.PivotType.BottomLeft;
        }
        m_CompositeRoot.SetActive(true);
        var view = m_CompositeView!;
        view.MainTexture = m_Composite.Texture;
        view.Width = m_CompositeRect.Z;
        view.Height = m_CompositeRect.W;
        view.Transform.LocalPosition = new Vector3(m_CompositeRect.X, m_CompositeRect.Y, 0f);
        view.Enabled = true;
        if (m_FigureWidgets.Count == 0)
            body.SceneObject.GetComponentsInChildren(m_FigureWidgets, includeInactive: true);
        for (int i = 0; i < m_FigureWidgets.Count; i++)
            m_FigureWidgets[i].OnlyInTargets = true;
        RenderComposite();
        return true;
    }

    private void EndComposite()
    {
        if (m_Composite is null)
            return;
        for (int i = 0; i < m_FigureWidgets.Count; i++)
            m_FigureWidgets[i].OnlyInTargets = false;
        if (m_CompositeView is not null)
        {
            m_CompositeView.MainTexture = null;
            m_CompositeView.Enabled = false;
        }
        m_CompositeRoot?.SetActive(false);
        GiveBackComposite(m_Composite);
        m_Composite = null;
    }

    // The parts as they are this frame (a blink, a moving mouth), drawn into the picture; the picture stands where
    // the body stands, at its depth.
    private void RenderComposite()
    {
        if (m_Composite is null || m_TextureOfBody is null || m_CompositeRoot is null || m_CompositeView is null)
            return;
        var body = m_TextureOfBody.Transform;
        var t = m_CompositeRoot.Transform;
        t.LocalPosition = body.LocalPosition;
        t.LocalRotation = body.LocalRotation;
        t.LocalScale = body.LocalScale;
        m_CompositeView.Depth = m_TextureOfBody.Depth;
        m_Composite.Render(body, m_CompositeRect);
    }

    public override void LateUpdate()
    {
        if (m_Composite is not null)
            RenderComposite();
    }

    private static RenderTexture TakeComposite(int width, int height)
    {
        var spare = s_SpareComposite;
        if (spare is not null && spare.Width >= width && spare.Height >= height && spare.Width * spare.Height <= 2 * width * height)
        {
            s_SpareComposite = null;
            return spare;
        }
        return new RenderTexture(width, height, "figure");
    }

    private static void GiveBackComposite(RenderTexture composite)
    {
        if (s_SpareComposite is null)
            s_SpareComposite = composite;
        else
            composite.Dispose();
    }

    /// <summary>Frees the picture kept aside for the next fading figure (when the story screen goes).</summary>
    public static void ReleaseSpareComposite()
    {
        s_SpareComposite?.Dispose();
        s_SpareComposite = null;
    }

    protected void SetBodyScale(float s)
    {
        if (m_TextureOfBody is null)
            return;
        m_TextureOfBody.Pivot = m_Pivot;
        VNDirection.SetScale(m_TextureOfBody.Transform, s);
    }

    public virtual void FinishDirection()
    {
        if (m_Coroutine is not null)
        {
            StopRoutine(m_Coroutine);
            m_Coroutine = null;
        }
        switch (m_Data?.EFFECT)
        {
            case VNCharacterData.kEFFECT.FadeOut: SetAlpha(0f); break;
            case VNCharacterData.kEFFECT.FadeIn: SetAlpha(1f); break;
            case VNCharacterData.kEFFECT.ZoomIn: SetBodyScale(kZOOM_IN_SCALE); break;
            case VNCharacterData.kEFFECT.ZoomOut: SetBodyScale(1f); break;
        }
        m_IsProgress = false;
        m_Data = null;
    }

    protected static VNCharacterPosition? Find(List<VNCharacterPosition> list, int code)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].CODE == code)
                return list[i];
        return null;
    }
}
