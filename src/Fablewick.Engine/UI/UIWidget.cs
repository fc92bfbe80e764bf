using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

/// <summary>A rectangle in a panel with depth, colour and alpha. The base draws nothing (a container);
/// drawn widgets override <see cref="OnFill"/> to make their quads in local space.</summary>
public class UIWidget : Component
{
    public enum PivotType { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

    int m_Depth;
    float m_Alpha = 1f;
    Color m_Color = Color.White;
    float m_Width = 100f, m_Height = 100f;
    PivotType m_Pivot = PivotType.Center;
    internal UIPanel? m_Panel;
    UIWidget? m_ParentWidget;
    internal bool m_GeometryDirty = true;
    internal readonly UIGeometry m_Geometry = new();
    float m_LastDrawAlpha = -1f;
    internal float m_FinalAlpha = 1f;
    internal int m_AlphaFrame = -1;
    bool m_Subscribed;

    public UIPanel? Panel => m_Panel;

    public int Depth
    {
        get => m_Depth;
        set { if (m_Depth != value) { m_Depth = value; m_Panel?.MarkOrderDirty(); Engine.MarkFrameDirty(); } }
    }

    public float Alpha
    {
        get => m_Alpha;
        set { value = Math.Clamp(value, 0f, 1f); if (m_Alpha != value) { m_Alpha = value; Engine.MarkFrameDirty(); } }
    }

    bool m_OnlyInTargets;

    /// <summary>Left out when the screen is drawn; only <see cref="Graphics.RenderTexture.Render(Transform, Vector4)"/>
    /// draws it (a picture composed offscreen and shown by another widget).</summary>
    public bool OnlyInTargets
    {
        get => m_OnlyInTargets;
        set { if (m_OnlyInTargets != value) { m_OnlyInTargets = value; Engine.MarkFrameDirty(); } }
    }

    /// <summary>Tint (straight alpha); its alpha multiplies <see cref="Alpha"/>.</summary>
    public Color Color
    {
        get => m_Color;
        set { if (m_Color != value) { m_Color = value; MarkAsChanged(); } }
    }

    public float Width
    {
        get => m_Width;
        set { value = Math.Max(0f, value); if (m_Width != value) { m_Width = value; OnSizeChanged(); MarkAsChanged(); } }
    }

    public float Height
    {
        get => m_Height;
        set { value = Math.Max(0f, value); if (m_Height != value) { m_Height = value; OnSizeChanged(); MarkAsChanged(); } }
    }

    public Vector2 Size
    {
        get => new(m_Width, m_Height);
        set { Width = value.X; Height = value.Y; }
    }

    public PivotType Pivot
    {
        get => m_Pivot;
        set { if (m_Pivot != value) { m_Pivot = value; MarkAsChanged(); } }
    }

    /// <summary>Pivot as a fraction of the size: (0,0) bottom-left, (1,1) top-right.</summary>
    public Vector2 PivotOffset => PivotToOffset(m_Pivot);

    public static Vector2 PivotToOffset(PivotType p) => p switch
    {
        PivotType.TopLeft => new(0f, 1f),
        PivotType.Top => new(0.5f, 1f),
        PivotType.TopRight => new(1f, 1f),
        PivotType.Left => new(0f, 0.5f),
        PivotType.Right => new(1f, 0.5f),
        PivotType.BottomLeft => new(0f, 0f),
        PivotType.Bottom => new(0.5f, 0f),
        PivotType.BottomRight => new(1f, 0f),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>Alpha after the parent widgets and the panel.</summary>
    public float FinalAlpha
    {
        get
        {
            // Cached only within one draw pass (parents are asked once per child); outside a draw it is always fresh.
            int stamp = UIRenderer.DrawStamp;
            if (stamp != 0 && m_AlphaFrame == stamp) return m_FinalAlpha;
            float a = m_Alpha * (m_Color.A / 255f);
            var parent = FindParentWidget();
            if (parent != null)
                a *= parent.ContentAlpha;
            else if (m_Panel != null)
                a *= m_Panel.FinalAlpha;
            m_FinalAlpha = a;
            m_AlphaFrame = stamp;
            return a;
        }
    }

    // What children inherit: tint alpha of a container does not fade its children, its Alpha does.
    float ContentAlpha => FinalAlpha / Math.Max(m_Color.A / 255f, 1e-4f);

    /// <summary>Local rectangle (x, y = bottom-left corner).</summary>
    public Vector4 LocalRect
    {
        get
        {
            var o = PivotOffset;
            float x = -o.X * m_Width, y = -o.Y * m_Height;
            return new Vector4(x, y, m_Width, m_Height);
        }
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] LocalCorners
    {
        get
        {
            var r = LocalRect;
            return new[] { new Vector2(r.X, r.Y), new Vector2(r.X, r.Y + r.W), new Vector2(r.X + r.Z, r.Y + r.W), new Vector2(r.X + r.Z, r.Y) };
        }
    }

    /// <summary>Corners in world space (z dropped), same order as <see cref="LocalCorners"/>.</summary>
    public Vector2[] WorldCorners
    {
        get
        {
            var c = LocalCorners;
            var m = Transform.WorldMatrix;
            for (int i = 0; i < 4; i++)
                c[i] = Vector2.Transform(c[i], m);
            return c;
        }
    }

    /// <summary>Whether a world point falls inside the widget's rectangle (as drawn, after any rotation), grown by <paramref name="padding"/>.</summary>
    public bool ContainsWorldPoint(Vector2 p, float padding = 0f)
    {
        var r = LocalRect;
        if (padding != 0f)
            r = new Vector4(r.X - padding, r.Y - padding, r.Z + 2f * padding, r.W + 2f * padding);
        var m = Transform.WorldMatrix;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X, r.Y + r.W), m);
        var c = Vector2.Transform(new Vector2(r.X + r.Z, r.Y + r.W), m);
        var d = Vector2.Transform(new Vector2(r.X + r.Z, r.Y), m);
        return InConvexQuad(p, a, b, c, d);
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    internal static bool InConvexQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // A collapsed quad (zero size, or scaled or turned edge-on to nothing) covers no point.
        if (MathF.Abs(Cross(a, b, c)) + MathF.Abs(Cross(a, c, d)) < 1f) // under half a square pixel
            return false;
        float c1 = Cross(a, b, p), c2 = Cross(b, c, p), c3 = Cross(c, d, p), c4 = Cross(d, a, p);
        bool neg = c1 < 0 || c2 < 0 || c3 < 0 || c4 < 0;
        bool pos = c1 > 0 || c2 > 0 || c3 > 0 || c4 > 0;
        return !(neg && pos);
    }

    /// <summary>Asks for the geometry to be rebuilt before the next draw.</summary>
    public void MarkAsChanged()
    {
        m_GeometryDirty = true;
        Engine.MarkFrameDirty();
    }

    protected virtual void OnSizeChanged() { }

    /// <summary>Fills <paramref name="geometry"/> (already cleared) with local-space quads.</summary>
    protected virtual void OnFill(UIGeometry geometry) { }

    /// <summary>Whether this widget draws anything (containers do not).</summary>
    public virtual bool HasContent => false;

    /// <summary>Straight colour to the premultiplied vertex colour, without the final alpha (applied at draw).</summary>
    protected static Color Premultiply(Color c)
    {
        if (c.A == 255) return c;
        float a = c.A / 255f;
        return new Color((byte)(c.R * a + 0.5f), (byte)(c.G * a + 0.5f), (byte)(c.B * a + 0.5f), c.A);
    }

    /// <summary>The vertex colour of this widget's own quads (tint without its alpha, which goes into FinalAlpha).</summary>
    protected Color DrawColor => new(m_Color.R, m_Color.G, m_Color.B, (byte)255);

    public UIGeometry GetGeometry()
    {
        if (m_GeometryDirty)
        {
            m_Geometry.Clear();
            try
            {
                OnFill(m_Geometry);
            }
            catch (Exception e)
            {
                // A faulty widget draws nothing (and says so once) instead of stopping every frame.
                m_Geometry.Clear();
                Log.Exception(e, $"{GetType().Name} '{Name}' could not build its quads");
            }
            m_GeometryDirty = false;
            m_Geometry.WorldVersion = -1;
        }
        return m_Geometry;
    }

    /// <summary>Brings the world-space vertices up to date; false when there is nothing to draw.</summary>
    internal bool PrepareWorld()
    {
        var geo = GetGeometry();
        if (geo.QuadCount == 0) return false;
        float alpha = FinalAlpha;
        if (alpha <= 0.001f) return false;
        int version = Transform.WorldVersion;
        if (geo.WorldVersion != version || m_LastDrawAlpha != alpha || geo.WorldQuadCount != geo.QuadCount)
        {
            geo.ToWorld(Transform.WorldMatrix, alpha);
            geo.WorldVersion = version;
            m_LastDrawAlpha = alpha;
        }
        return true;
    }

    UIWidget? FindParentWidget()
    {
        if (m_ParentWidget != null && !m_ParentWidget.IsDestroyed && m_ParentWidget.m_Panel == m_Panel)
            return m_ParentWidget.IsActiveAndEnabled ? m_ParentWidget : null;
        m_ParentWidget = null;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (obj.GetComponent<UIPanel>() != null) break;
            var w = obj.GetComponent<UIWidget>();
            if (w != null && w.IsActiveAndEnabled) { m_ParentWidget = w; break; }
        }
        return m_ParentWidget;
    }

    public override void OnEnable()
    {
        if (!m_Subscribed)
        {
            Transform.ParentChanged += OnParentChanged;
            m_Subscribed = true;
        }
        AttachToPanel();
    }

    public override void OnDisable() => DetachFromPanel();

    public override void OnDestroy()
    {
        DetachFromPanel();
        if (m_Subscribed)
            Transform.ParentChanged -= OnParentChanged;
    }

    void OnParentChanged(Transform _)
    {
        m_ParentWidget = null;
        if (IsActiveAndEnabled)
        {
            DetachFromPanel();
            AttachToPanel();
        }
    }

    void AttachToPanel()
    {
        var panel = SceneObject.GetComponentInParent<UIPanel>();
        if (panel == null)
            return;
        m_Panel = panel;
        panel.AddWidget(this);
    }

    void DetachFromPanel()
    {
        m_Panel?.RemoveWidget(this);
        m_Panel = null;
    }

    /// <summary>Re-finds the owning panel (after a panel was added above this widget).</summary>
    public void ParentHasChanged() => OnParentChanged(Transform);
}
