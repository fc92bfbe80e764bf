/*
 * Lays out child transforms in rows or columns by writing their local positions. Reposition does
 * all the work: it counts the children that take part, derives columns and rows, then places each
 * child. It runs at Start; after changing a property or the children, call it again.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

public enum UIArrangement { Horizontal, Vertical }

/// <summary>Places its children in cells, in sibling order.</summary>
public sealed class UIGrid : Component
{
    bool m_Pending = true;

    public float CellWidth { get; set; } = 200f;
    public float CellHeight { get; set; } = 200f;
    /// <summary>Cells per row (Horizontal) or column (Vertical); 0 means one line.</summary>
    public int MaxPerLine { get; set; }
    public UIArrangement Arrangement { get; set; }
    public bool HideInactive { get; set; } = true;
    /// <summary>Centre the cells around the grid's origin instead of starting at it.</summary>
    public bool Centered { get; set; }

    public override void Start() => Reposition();

    public override void LateUpdate()
    {
        if (m_Pending) Reposition();
    }

    public void Reposition()
    {
        m_Pending = false;
        var t = Transform;
        int count = 0;
        for (int i = 0; i < t.ChildCount; i++)
            if (!HideInactive || t.GetChild(i).SceneObject.ActiveSelf) count++;
        // With 5 children, MaxPerLine 3 and Horizontal, per is 3 and lines is (5 + 2) / 3 = 2,
        // giving 3 columns and 2 rows. Max with 1 keeps the divisions valid when there are no
        // children.
        int per = MaxPerLine > 0 ? MaxPerLine : Math.Max(1, count);
        int lines = count == 0 ? 0 : (count + per - 1) / per;
        int along = Math.Min(per, count);
        int cols = Arrangement == UIArrangement.Horizontal ? along : lines;
        int rows = Arrangement == UIArrangement.Horizontal ? lines : along;
        // Y points up, so rows run downwards from a positive start. For 3 by 2 cells of 200 the
        // origin is (-200, 100), and the fifth child (n = 4) lands at (0, -100).
        var origin = Centered ? new Vector2(-(cols - 1) * CellWidth * 0.5f, (rows - 1) * CellHeight * 0.5f) : Vector2.Zero;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // Must match the test used for counting, or the cells would not fit the computed size;
            // n skips hidden children, so they leave no gap.
            if (HideInactive && !child.SceneObject.ActiveSelf) continue;
            int a = n % per, b = n / per;
            int x = Arrangement == UIArrangement.Horizontal ? a : b;
            int y = Arrangement == UIArrangement.Horizontal ? b : a;
            var z = child.LocalPosition.Z;
            child.LocalPosition = new Vector3(origin.X + x * CellWidth, origin.Y - y * CellHeight, z);
            n++;
        }
    }
}
