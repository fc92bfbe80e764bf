/*
 * Builds the quads for one atlas sprite inside the widget's local rectangle. Property setters call
 * MarkAsChanged only when the value really differs, and OnFill then turns the current state into
 * geometry. It looks up the sprite, works out its texture coordinates and hands over to one method
 * per drawing type, with a single stretched quad as the default. Rectangles hold x, y, width and
 * height from the bottom left, while texture v grows downward, so top and bottom swap roles
 * between the two.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

public enum UISpriteType { Simple, Sliced, Tiled, Filled }

public enum UIFillDirection { Horizontal, Vertical, Radial360 }

public enum UIFlip { Nothing, Horizontally, Vertically, Both }

/// <summary>Draws one sprite of an atlas: stretched, nine-sliced, tiled or partly filled.</summary>
public class UISprite : UIWidget
{
    UIAtlas? m_Atlas;
    string? m_SpriteName;
    UISpriteType m_Type;
    float m_FillAmount = 1f;
    UIFillDirection m_FillDirection;
    bool m_Invert;
    UIFlip m_Flip;

    public UIAtlas? Atlas { get => m_Atlas; set { if (m_Atlas != value) { m_Atlas = value; MarkAsChanged(); } } }
    public string? SpriteName { get => m_SpriteName; set { if (m_SpriteName != value) { m_SpriteName = value; MarkAsChanged(); } } }
    public UISpriteType Type { get => m_Type; set { if (m_Type != value) { m_Type = value; MarkAsChanged(); } } }
    public float FillAmount { get => m_FillAmount; set { value = Math.Clamp(value, 0f, 1f); if (m_FillAmount != value) { m_FillAmount = value; MarkAsChanged(); } } }
    public UIFillDirection FillDirection { get => m_FillDirection; set { if (m_FillDirection != value) { m_FillDirection = value; MarkAsChanged(); } } }
    /// <summary>Fill from the right (or top, or counter-clockwise) instead.</summary>
    public bool Invert { get => m_Invert; set { if (m_Invert != value) { m_Invert = value; MarkAsChanged(); } } }
    public UIFlip Flip { get => m_Flip; set { if (m_Flip != value) { m_Flip = value; MarkAsChanged(); } } }

    public UISpriteData? SpriteData => m_Atlas?.GetSprite(m_SpriteName);
    /// <summary>
    /// Looks the sprite up afresh, so a name the atlas cannot resolve makes the renderer skip this
    /// widget.
    /// </summary>
    public override bool HasContent => m_Atlas?.Texture != null && SpriteData != null;

    public void MakePixelPerfect()
    {
        var s = SpriteData;
        if (s == null) return;
        Width = s.Width;
        Height = s.Height;
    }

    protected override void OnFill(UIGeometry g)
    {
        var s = SpriteData;
        var tex = m_Atlas?.Texture;
        if (s == null || tex == null) return;
        var r = LocalRect;
        float tw = tex.Width, th = tex.Height;
        // Texel positions divided by the texture size: x 64 and width 32 in a 256 wide texture
        // give 0.25 to 0.375.
        float u0 = s.X / tw, u1 = (s.X + s.Width) / tw, v0 = s.Y / th, v1 = (s.Y + s.Height) / th;
        // Swapping the ends mirrors the image while the quad's corners stay where they are.
        if (m_Flip is UIFlip.Horizontally or UIFlip.Both) (u0, u1) = (u1, u0);
        if (m_Flip is UIFlip.Vertically or UIFlip.Both) (v0, v1) = (v1, v0);
        var color = DrawColor;
        switch (m_Type)
        {
            // A sliced sprite without borders falls through to the default single quad.
            case UISpriteType.Sliced when s.HasBorder:
                FillSliced(g, tex, s, r, color, tw, th);
                break;
            case UISpriteType.Tiled:
                FillTiled(g, tex, s, r, color, tw, th);
                break;
            case UISpriteType.Filled:
                FillFilled(g, tex, r, new Vector4(u0, v0, u1, v1), color);
                break;
            default:
                g.AddQuad(tex, new Vector2(r.X, r.Y), new Vector2(r.X + r.Z, r.Y + r.W), new Vector4(u0, v0, u1, v1), color);
                break;
        }
    }

    void FillSliced(UIGeometry g, TextureData tex, UISpriteData s, Vector4 r, Color color, float tw, float th)
    {
        // Borders shrink together when the widget is smaller than both borders.
        float bl = s.BorderLeft, br = s.BorderRight, bt = s.BorderTop, bb = s.BorderBottom;
        // Borders of 20 and 20 in a width of 30 give k = 0.75, so both become 15 and the middle
        // column vanishes. The second test keeps a zero sum out of the division.
        if (bl + br > r.Z && bl + br > 0) { float k = r.Z / (bl + br); bl *= k; br *= k; }
        if (bt + bb > r.W && bt + bb > 0) { float k = r.W / (bt + bb); bt *= k; bb *= k; }
        Span<float> xs = stackalloc float[] { r.X, r.X + bl, r.X + r.Z - br, r.X + r.Z };
        Span<float> ys = stackalloc float[] { r.Y + r.W, r.Y + r.W - bt, r.Y + bb, r.Y }; // top to bottom
        // These use the full borders even when the drawn ones shrank, so border art is squeezed
        // and not cut off.
        Span<float> us = stackalloc float[] { s.X / tw, (s.X + s.BorderLeft) / tw, (s.X + s.Width - s.BorderRight) / tw, (s.X + s.Width) / tw };
        Span<float> vs = stackalloc float[] { s.Y / th, (s.Y + s.BorderTop) / th, (s.Y + s.Height - s.BorderBottom) / th, (s.Y + s.Height) / th };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0.001f || ys[row] - ys[row + 1] <= 0.001f) continue;
                g.AddQuad(tex, new Vector2(xs[col], ys[row + 1]), new Vector2(xs[col + 1], ys[row]),
                    new Vector4(us[col], vs[row], us[col + 1], vs[row + 1]), color);
            }
    }

    void FillTiled(UIGeometry g, TextureData tex, UISpriteData s, Vector4 r, Color color, float tw, float th)
    {
        // A zero step would keep the loops below from advancing.
        if (s.Width <= 0 || s.Height <= 0) return;
        // Caps the quads for one widget, so a tiny sprite in a huge widget leaves the rest
        // unfilled.
        int maxTiles = 1024;
        for (float y = r.Y + r.W; y > r.Y + 0.001f && maxTiles > 0; y -= s.Height)
            for (float x = r.X; x < r.X + r.Z - 0.001f && maxTiles > 0; x += s.Width, maxTiles--)
            {
                // The last tile in a row or column is cut, not squashed: width 100 with 40 wide
                // tiles ends in a 20 wide piece showing 20 texels.
                float w = Math.Min(s.Width, r.X + r.Z - x), h = Math.Min(s.Height, y - r.Y);
                g.AddQuad(tex, new Vector2(x, y - h), new Vector2(x + w, y),
                    new Vector4(s.X / tw, s.Y / th, (s.X + w) / tw, (s.Y + h) / th), color);
            }
    }

    void FillFilled(UIGeometry g, TextureData tex, Vector4 r, Vector4 uv, Color color)
    {
        float f = m_FillAmount;
        if (f <= 0f) return;
        if (m_FillDirection == UIFillDirection.Horizontal)
        {
            // Position and texture range shrink by the same fraction, so the image is revealed and
            // not squeezed. With flipped coordinates du is negative and the sums still hold.
            float w = r.Z * f, du = (uv.Z - uv.X) * f;
            if (!m_Invert)
                g.AddQuad(tex, new Vector2(r.X, r.Y), new Vector2(r.X + w, r.Y + r.W), new Vector4(uv.X, uv.Y, uv.X + du, uv.W), color);
            else
                g.AddQuad(tex, new Vector2(r.X + r.Z - w, r.Y), new Vector2(r.X + r.Z, r.Y + r.W), new Vector4(uv.Z - du, uv.Y, uv.Z, uv.W), color);
            return;
        }
        if (m_FillDirection == UIFillDirection.Vertical)
        {
            float h = r.W * f, dv = (uv.W - uv.Y) * f;
            if (!m_Invert) // from the bottom up
                g.AddQuad(tex, new Vector2(r.X, r.Y), new Vector2(r.X + r.Z, r.Y + h), new Vector4(uv.X, uv.W - dv, uv.Z, uv.W), color);
            else
                g.AddQuad(tex, new Vector2(r.X, r.Y + r.W - h), new Vector2(r.X + r.Z, r.Y + r.W), new Vector4(uv.X, uv.Y, uv.Z, uv.Y + dv), color);
            return;
        }
        // Radial: clockwise from the top, as triangle fans (each triangle a quad with a repeated corner).
        var centre = new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);
        var uvc = new Vector2((uv.X + uv.Z) * 0.5f, (uv.Y + uv.W) * 0.5f);
        // Keep this a multiple of 8: the corners lie at odd multiples of an eighth turn, here
        // steps 4, 12, 20 and 28, and a triangle spanning a corner would cut it off.
        const int segments = 32;
        // Rounds up, and the last step is cut to the exact end: 0.3 gives 10 steps, with the tenth
        // stopping at 0.3 of a turn instead of 0.3125.
        int n = (int)MathF.Ceiling(segments * f);
        float end = MathF.Tau * f;
        Vector2 prev = Edge(r, 0f), prevUV = EdgeUV(uv, 0f);
        for (int i = 1; i <= n; i++)
        {
            float a = Math.Min(end, MathF.Tau * i / segments);
            // Negated after the limit is applied, since Math.Min needs the positive angle.
            if (m_Invert) a = -a;
            var p = Edge(r, a);
            var puv = EdgeUV(uv, a);
            g.AddQuad(null, tex, centre, prev, p, p, uvc, prevUV, puv, puv, color, color, color, color);
            prev = p; prevUV = puv;
        }
    }

    // Point on the rectangle's edge in the direction of angle a (0 = up, clockwise).
    static Vector2 Edge(Vector4 r, float a)
    {
        float dx = MathF.Sin(a), dy = MathF.Cos(a);
        // Stretches the direction until its longer part is 1, which lands on a square's edge, then
        // scales to the rectangle. An eighth of a turn therefore hits the top right corner at any
        // aspect ratio. Sine and cosine are never both zero, so the division holds.
        float k = 1f / Math.Max(Math.Abs(dx), Math.Abs(dy));
        return new Vector2(r.X + r.Z * 0.5f * (1f + dx * k), r.Y + r.W * 0.5f * (1f + dy * k));
    }

    static Vector2 EdgeUV(Vector4 uv, float a)
    {
        float dx = MathF.Sin(a), dy = MathF.Cos(a);
        float k = 1f / Math.Max(Math.Abs(dx), Math.Abs(dy));
        // Must mirror Edge step for step; v starts from the bottom (uv.W), so angle 0 gives the
        // top, uv.Y.
        return new Vector2(uv.X + (uv.Z - uv.X) * 0.5f * (1f + dx * k), uv.W + (uv.Y - uv.W) * 0.5f * (1f + dy * k));
    }
}
