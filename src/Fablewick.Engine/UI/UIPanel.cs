using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

public enum UIClipping { None, SoftClip, ConstrainButDontClip }

/// <summary>Owns the widgets below it (up to the next panel) and draws them by depth, optionally clipped.</summary>
public sealed class UIPanel : Component
{
    internal static readonly List<UIPanel> s_Panels = new(16);
    static bool s_OrderDirty;
    static int s_Created;

    readonly List<UIWidget> m_Widgets = new(32);
    bool m_WidgetOrderDirty;
    int m_Depth;
    int m_SortingOrder;
    float m_Alpha = 1f;
    internal int m_CreationIndex = s_Created++;
    UIPanel? m_ParentPanel;
    bool m_ParentPanelValid;
    bool m_Subscribed;

    public int Depth
    {
        get => m_Depth;
        set { if (m_Depth != value) { m_Depth = value; s_OrderDirty = true; Engine.MarkFrameDirty(); } }
    }

    /// <summary>Sorted before depth: panels with a higher sorting order draw above every lower one.</summary>
    public int SortingOrder
    {
        get => m_SortingOrder;
        set { if (m_SortingOrder != value) { m_SortingOrder = value; s_OrderDirty = true; Engine.MarkFrameDirty(); } }
    }

    public float Alpha
    {
        get => m_Alpha;
        set { value = Math.Clamp(value, 0f, 1f); if (m_Alpha != value) { m_Alpha = value; Engine.MarkFrameDirty(); } }
    }

    UIClipping m_Clipping;
    Vector4 m_ClipRegion;
    Vector2 m_ClipOffset, m_ClipSoftness;

    public UIClipping Clipping { get => m_Clipping; set { if (m_Clipping != value) { m_Clipping = value; Engine.MarkFrameDirty(); } } }
    /// <summary>Centre x, y and size x, y of the clip rectangle in the panel's local space.</summary>
    public Vector4 ClipRegion { get => m_ClipRegion; set { if (m_ClipRegion != value) { m_ClipRegion = value; Engine.MarkFrameDirty(); } } }
    /// <summary>Shifts the clip rectangle (a scroll view moves the panel and shifts this back).</summary>
    public Vector2 ClipOffset { get => m_ClipOffset; set { if (m_ClipOffset != value) { m_ClipOffset = value; Engine.MarkFrameDirty(); } } }
    public Vector2 ClipSoftness { get => m_ClipSoftness; set { if (m_ClipSoftness != value) { m_ClipSoftness = value; Engine.MarkFrameDirty(); } } }

    public IReadOnlyList<UIWidget> Widgets => m_Widgets;
    public static IReadOnlyList<UIPanel> All => s_Panels;

    public UIPanel? ParentPanel
    {
        get
        {
            if (!m_ParentPanelValid)
            {
                m_ParentPanel = Transform.Parent?.SceneObject.GetComponentInParent<UIPanel>();
                m_ParentPanelValid = true;
            }
            return m_ParentPanel;
        }
    }

    public float FinalAlpha => m_Alpha * (ParentPanel?.FinalAlpha ?? 1f);

    public bool IsClipped => Clipping == UIClipping.SoftClip;

    /// <summary>The clip rectangle in local space: x, y of the bottom-left corner, width, height.</summary>
    public Vector4 LocalClipRect
    {
        get
        {
            var r = ClipRegion;
            return new Vector4(r.X + ClipOffset.X - r.Z * 0.5f, r.Y + ClipOffset.Y - r.W * 0.5f, r.Z, r.W);
        }
    }

    /// <summary>Whether a world point is inside this panel's clip rectangle and those of clipping parent panels.</summary>
    public bool IsVisible(Vector2 world)
    {
        for (var p = this; p != null; p = p.ParentPanel)
        {
            if (!p.IsClipped) continue;
            var r = p.LocalClipRect;
            var m = p.Transform.WorldMatrix;
            var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
            var b = Vector2.Transform(new Vector2(r.X, r.Y + r.W), m);
            var c = Vector2.Transform(new Vector2(r.X + r.Z, r.Y + r.W), m);
            var d = Vector2.Transform(new Vector2(r.X + r.Z, r.Y), m);
            if (!UIWidget.InConvexQuad(world, a, b, c, d)) return false;
        }
        return true;
    }

    public override void OnEnable()
    {
        if (!m_Subscribed)
        {
            Transform.ParentChanged += _ => m_ParentPanelValid = false;
            m_Subscribed = true;
        }
        m_ParentPanelValid = false;
        s_Panels.Add(this);
        s_OrderDirty = true;
        // Widgets made before this panel belong to it now.
        var list = new List<UIWidget>();
        SceneObject.GetComponentsInChildren(list);
        foreach (var w in list)
            if (w.m_Panel != this)
                w.ParentHasChanged();
    }

    public override void OnDisable()
    {
        s_Panels.Remove(this);
        for (int i = m_Widgets.Count - 1; i >= 0; i--)
            m_Widgets[i].m_Panel = null;
        m_Widgets.Clear();
    }

    internal void AddWidget(UIWidget w)
    {
        if (m_Widgets.Contains(w)) return;
        m_Widgets.Add(w);
        m_WidgetOrderDirty = true;
    }

    internal void RemoveWidget(UIWidget w)
    {
        if (m_Widgets.Remove(w))
            m_WidgetOrderDirty = true;
    }

    internal void MarkOrderDirty() => m_WidgetOrderDirty = true;

    /// <summary>Widgets sorted by depth; equal depths keep the order they joined (insertion sort: stable, no allocation).</summary>
    internal List<UIWidget> SortedWidgets()
    {
        if (m_WidgetOrderDirty)
        {
            StableSort.Sort(m_Widgets, default(WidgetByDepth));
            m_WidgetOrderDirty = false;
        }
        return m_Widgets;
    }

    /// <summary>All enabled panels in draw order (sorting order, then depth, then creation).</summary>
    internal static List<UIPanel> SortedPanels()
    {
        if (s_OrderDirty)
        {
            StableSort.Sort(s_Panels, default(PanelOrder));
            s_OrderDirty = false;
        }
        return s_Panels;
    }

    struct WidgetByDepth : IComparer<UIWidget>
    {
        public readonly int Compare(UIWidget? a, UIWidget? b) => a!.Depth.CompareTo(b!.Depth);
    }

    struct PanelOrder : IComparer<UIPanel>
    {
        public readonly int Compare(UIPanel? a, UIPanel? b) => UIPanel.Compare(a!, b!);
    }

    internal static int Compare(UIPanel a, UIPanel b)
    {
        if (a.m_SortingOrder != b.m_SortingOrder) return a.m_SortingOrder.CompareTo(b.m_SortingOrder);
        if (a.m_Depth != b.m_Depth) return a.m_Depth.CompareTo(b.m_Depth);
        return a.m_CreationIndex.CompareTo(b.m_CreationIndex);
    }

    internal static void ResetStatics()
    {
        s_Panels.Clear();
        s_OrderDirty = false;
    }
}
