/*
 * Draws one quad over the widget's local rectangle from a texture of its own, without an atlas.
 * Setters mark the widget as changed only on a real difference, and OnFill reads the state.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

/// <summary>Draws a whole texture (or the part named by <see cref="UVRect"/>).</summary>
public class UITexture : UIWidget
{
    TextureData? m_Texture;
    Vector4 m_UV = new(0f, 0f, 1f, 1f);

    public TextureData? MainTexture { get => m_Texture; set { if (m_Texture != value) { m_Texture = value; MarkAsChanged(); } } }
    /// <summary>x, y, width, height in 0..1 texture space, origin top-left.</summary>
    public Vector4 UVRect { get => m_UV; set { if (m_UV != value) { m_UV = value; MarkAsChanged(); } } }
    UIFlip m_Flip;
    public UIFlip Flip { get => m_Flip; set { if (m_Flip != value) { m_Flip = value; MarkAsChanged(); } } }
    /// <summary>
    /// A disposed texture counts as no content, so the renderer skips the widget instead of drawing
    /// with it.
    /// </summary>
    public override bool HasContent => m_Texture != null && !m_Texture.IsDisposed;

    public void MakePixelPerfect()
    {
        if (m_Texture == null) return;
        // Sizes to the visible part: a 256 wide texture with a UV width of 0.5 gives 128.
        Width = m_Texture.Width * m_UV.Z;
        Height = m_Texture.Height * m_UV.W;
    }

    protected override void OnFill(UIGeometry g)
    {
        if (m_Texture == null) return;
        var r = LocalRect;
        // Turns position and size into two edges: x 0.25 with width 0.5 covers 0.25 to 0.75.
        float u0 = m_UV.X, v0 = m_UV.Y, u1 = m_UV.X + m_UV.Z, v1 = m_UV.Y + m_UV.W;
        if (Flip is UIFlip.Horizontally or UIFlip.Both) (u0, u1) = (u1, u0);
        if (Flip is UIFlip.Vertically or UIFlip.Both) (v0, v1) = (v1, v0);
        g.AddQuad(m_Texture, new Vector2(r.X, r.Y), new Vector2(r.X + r.Z, r.Y + r.W), new Vector4(u0, v0, u1, v1), DrawColor);
    }
}
