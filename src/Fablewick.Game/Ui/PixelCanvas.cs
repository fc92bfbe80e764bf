using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui;

/// <summary>
/// A small CPU canvas for the interface images made at run time (rounded panels, dots, glows, the logo
/// emblem). Shapes are signed-distance functions painted with one pixel of anti-aliasing.
/// </summary>
public sealed class PixelCanvas
{
    private readonly Vector4[] m_Pixels; // straight colour, alpha in W

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        m_Pixels = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints <paramref name="color"/> where the distance is negative, blended over what is there.</summary>
    public void Fill(Func<Vector2, float> sdf, Color color) => Fill(sdf, _ => color);

    /// <summary>As <see cref="Fill(Func{Vector2, float}, Color)"/> with a colour chosen per pixel.</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> color) => Fill(sdf, color, new Rectangle(0, 0, Width, Height));

    /// <summary>
    /// As <see cref="Fill(Func{Vector2, float}, Color)"/>, visiting only the pixels inside <paramref name="bounds"/>:
    /// the shape must lie within them (see <see cref="Around"/>), so the picture is the same at a fraction of the cost.
    /// </summary>
    public void Fill(Func<Vector2, float> sdf, Color color, Rectangle bounds) => Fill(sdf, _ => color, bounds);

    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> color, Rectangle bounds)
    {
        int x0 = Math.Max(0, bounds.Left), x1 = Math.Min(Width, bounds.Right);
        int y0 = Math.Max(0, bounds.Top), y1 = Math.Min(Height, bounds.Bottom);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = sdf(p);
                if (d >= 0.5f)
                    continue;
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                Blend(x, y, color(p), cover);
            }
        }
    }

    /// <summary>A soft radial light: full at the centre, fading with distance to the power given.</summary>
    public void Glow(Vector2 centre, float radius, Color color, float power = 2f)
    {
        var box = Around(centre, new Vector2(radius));
        int x0 = Math.Max(0, box.Left), x1 = Math.Min(Width, box.Right);
        int y0 = Math.Max(0, box.Top), y1 = Math.Min(Height, box.Bottom);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) / radius;
                if (d >= 1f)
                    continue;
                Blend(x, y, color, MathF.Pow(1f - d, power));
            }
        }
    }

    private void Blend(int x, int y, Color color, float cover)
    {
        ref var dst = ref m_Pixels[y * Width + x];
        float a = color.A / 255f * cover;
        if (a <= 0f)
            return;
        var src = new Vector3(color.R / 255f, color.G / 255f, color.B / 255f);
        float outA = a + dst.W * (1f - a);
        var rgb = (src * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / outA;
        dst = new Vector4(rgb, outA);
    }

    /// <summary>The pixels with premultiplied alpha, rows from the top.</summary>
    public Color[] ToPremultiplied()
    {
        var result = new Color[m_Pixels.Length];
        for (int i = 0; i < m_Pixels.Length; i++)
        {
            var p = m_Pixels[i];
            result[i] = new Color(p.X * p.W, p.Y * p.W, p.Z * p.W, p.W);
        }
        return result;
    }

    public Color GetPixel(int x, int y)
    {
        var p = m_Pixels[y * Width + x];
        return new Color(p.X, p.Y, p.Z, p.W);
    }

    /// <summary>
    /// The pixels a shape reaching <paramref name="halfExtent"/> from <paramref name="centre"/> can touch, with a margin
    /// for the anti-aliased edge.
    /// </summary>
    public static Rectangle Around(Vector2 centre, Vector2 halfExtent)
    {
        int x0 = (int)MathF.Floor(centre.X - halfExtent.X) - 2, y0 = (int)MathF.Floor(centre.Y - halfExtent.Y) - 2;
        int x1 = (int)MathF.Ceiling(centre.X + halfExtent.X) + 2, y1 = (int)MathF.Ceiling(centre.Y + halfExtent.Y) + 2;
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The pixels a segment from <paramref name="a"/> to <paramref name="b"/> of the given thickness can touch.</summary>
    public static Rectangle AroundSegment(Vector2 a, Vector2 b, float thickness)
        => Around((a + b) / 2f, new Vector2(MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y)) / 2f + new Vector2(thickness / 2f));

    // ---- distance functions ----

    public static float RoundBox(Vector2 p, Vector2 centre, Vector2 halfSize, float radius)
    {
        var q = new Vector2(MathF.Abs(p.X - centre.X), MathF.Abs(p.Y - centre.Y)) - halfSize + new Vector2(radius);
        var outside = new Vector2(MathF.Max(q.X, 0f), MathF.Max(q.Y, 0f));
        return outside.Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    public static float Ring(Vector2 p, Vector2 centre, float radius, float thickness)
        => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness * 0.5f;

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float thickness)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - thickness * 0.5f;
    }

    /// <summary>A flame: a circle at the bottom drawn up into a point at <paramref name="tip"/>.</summary>
    public static float Flame(Vector2 p, Vector2 baseCentre, float radius, Vector2 tip)
    {
        float height = baseCentre.Y - tip.Y;
        float t = Math.Clamp((baseCentre.Y - p.Y) / height, 0f, 1f);
        // Width narrows from the round base towards the tip along a soft curve.
        float width = radius * MathF.Sqrt(MathF.Max(0f, 1f - t)) * (1f + 0.25f * MathF.Sin(t * MathF.PI));
        float cx = baseCentre.X + (tip.X - baseCentre.X) * t * t;
        if (p.Y > baseCentre.Y)
            return Circle(p, baseCentre, radius);
        if (p.Y < tip.Y)
            return Vector2.Distance(p, tip);
        return MathF.Abs(p.X - cx) - width;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Subtract(float a, float b) => MathF.Max(a, -b);
}
