using Fablewick.Engine;
using Fablewick.Engine.UI;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui;

/// <summary>
/// Rows, columns and grids for layer templates, in a parent's space (origin at the centre, y up), so a
/// screen says "these three buttons in a row, 20 apart" instead of three literal positions.
/// Every helper assumes centred pivots, which is what <see cref="UIStyle"/>'s builders make.
/// </summary>
public static class UILayout
{
    /// <summary>The safe margin kept from every edge of the screen.</summary>
    public const float kSAFE = 24f;
    /// <summary>The space between buttons or rows of one group.</summary>
    public const float kGAP = 20f;
    /// <summary>The inner padding of a panel.</summary>
    public const float kPADDING = 28f;

    public static Vector3 At(float x, float y) => new(x, y, 0f);

    /// <summary>Puts <paramref name="item"/> at (x, y) in its parent's space and hands it back.</summary>
    public static T Place<T>(T item, float x, float y) where T : Component
    {
        item.Transform.LocalPosition = new Vector3(x, y, 0f);
        return item;
    }

    /// <summary>The centres of items laid left to right, <paramref name="gap"/> apart, the group centred on
    /// <paramref name="centreX"/>.</summary>
    public static float[] Row(float centreX, float gap, params float[] widths)
    {
        var xs = new float[widths.Length];
        float total = gap * Math.Max(0, widths.Length - 1);
        foreach (float w in widths)
            total += w;
        float x = centreX - total / 2f;
        for (int i = 0; i < widths.Length; i++)
        {
            xs[i] = x + widths[i] / 2f;
            x += widths[i] + gap;
        }
        return xs;
    }

    /// <summary>The centres of items laid top to bottom, <paramref name="gap"/> apart, the first one's upper
    /// edge at <paramref name="top"/>.</summary>
    public static float[] Column(float top, float gap, params float[] heights)
    {
        var ys = new float[heights.Length];
        float y = top;
        for (int i = 0; i < heights.Length; i++)
        {
            ys[i] = y - heights[i] / 2f;
            y -= heights[i] + gap;
        }
        return ys;
    }

    /// <summary>The centres of items laid top to bottom, <paramref name="gap"/> apart, the group centred on
    /// <paramref name="centreY"/>.</summary>
    public static float[] ColumnCentred(float centreY, float gap, params float[] heights)
    {
        float total = gap * Math.Max(0, heights.Length - 1);
        foreach (float h in heights)
            total += h;
        return Column(centreY + total / 2f, gap, heights);
    }

    /// <summary>The centre of cell <paramref name="index"/> of a grid <paramref name="columns"/> wide, filled
    /// row by row; the grid is centred on x = 0 and its first row's upper edge is at <paramref name="top"/>.</summary>
    public static Vector3 Cell(int index, int columns, float cellWidth, float cellHeight, float top)
    {
        columns = Math.Max(1, columns);
        int col = index % columns, row = index / columns;
        float x = (col - (columns - 1) / 2f) * cellWidth;
        float y = top - cellHeight / 2f - row * cellHeight;
        return new Vector3(x, y, 0f);
    }

    /// <summary>Lays widgets left to right by their own widths, the row centred on (<paramref name="centreX"/>, <paramref name="y"/>).</summary>
    public static void PlaceRow(float centreX, float y, float gap, params UIWidget[] items)
    {
        var xs = Row(centreX, gap, Array.ConvertAll(items, w => w.Width));
        for (int i = 0; i < items.Length; i++)
            Place(items[i], xs[i], y);
    }

    /// <summary>Lays widgets top to bottom by their own heights at <paramref name="x"/>, the first one's upper edge at <paramref name="top"/>.
    /// Returns the y of the last one's lower edge, where the next group can start.</summary>
    public static float PlaceColumn(float x, float top, float gap, params UIWidget[] items)
    {
        var ys = Column(top, gap, Array.ConvertAll(items, w => w.Height));
        for (int i = 0; i < items.Length; i++)
            Place(items[i], x, ys[i]);
        return items.Length == 0 ? top : ys[^1] - items[^1].Height / 2f;
    }

    /// <summary>The y of an item's centre that sits <paramref name="margin"/> below the top edge of a box
    /// <paramref name="boxHeight"/> tall centred on the origin.</summary>
    public static float FromTop(float boxHeight, float itemHeight, float margin) => boxHeight / 2f - margin - itemHeight / 2f;

    /// <summary>The y of an item's centre that sits <paramref name="margin"/> above the bottom edge of a box
    /// <paramref name="boxHeight"/> tall centred on the origin.</summary>
    public static float FromBottom(float boxHeight, float itemHeight, float margin) => -boxHeight / 2f + margin + itemHeight / 2f;
}
