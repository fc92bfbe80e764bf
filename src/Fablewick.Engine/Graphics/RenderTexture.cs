using Fablewick.Engine.Extensions;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Fablewick.Engine.Graphics;

/// <summary>An image composed from other images (character parts, share pictures) or from the scene.
/// On the GPU when a device exists; without one (headless) the same calls compose the CPU pixels.</summary>
public sealed class RenderTexture : IDisposable
{
    static QuadBatcher? s_Batcher;
    static GraphicsDevice? s_BatcherDevice;

    readonly RenderTarget2D? m_Target;
    readonly TextureData m_Cpu;
    readonly VertexPositionColorTexture[] m_Quad = new VertexPositionColorTexture[4];

    public int Width { get; }
    public int Height { get; }
    public bool OnGpu => m_Target != null;
    /// <summary>What <see cref="Render(Transform)"/> clears to first.</summary>
    public Color ClearColor { get; set; } = Color.Transparent;
    readonly List<UI.UIWidget> m_Widgets = new(32);

    /// <summary>The result. On the GPU its pixels are read back when first asked for.</summary>
    public TextureData Texture { get; }

    public RenderTexture(int width, int height, string name = "render")
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        var device = Engine.GraphicsDevice;
        if (device != null)
        {
            m_Target = new RenderTarget2D(device, Width, Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            Texture = TextureData.FromTexture(m_Target, name);
            m_Cpu = Texture;
        }
        else
        {
            m_Cpu = new TextureData(Width, Height, name);
            Texture = m_Cpu;
        }
    }

    static QuadBatcher Batcher(GraphicsDevice device)
    {
        if (s_Batcher == null || s_BatcherDevice != device)
        {
            s_Batcher?.Dispose();
            s_Batcher = new QuadBatcher(device);
            s_BatcherDevice = device;
        }
        return s_Batcher;
    }

    public void Clear(Color color)
    {
        if (m_Target != null)
        {
            var device = m_Target.GraphicsDevice;
            var previous = device.GetRenderTargets();
            device.SetRenderTarget(m_Target);
            device.Clear(color);
            device.SetRenderTargets(previous);
            Texture.GpuChanged();
            return;
        }
        Array.Fill(m_Cpu.Pixels, Premultiply(color));
        m_Cpu.Apply();
    }

    /// <summary>Draws <paramref name="source"/> (or its <paramref name="sourceRect"/>) into <paramref name="dest"/>
    /// (pixels, origin top-left), tinted, blended over what is there.</summary>
    public void Draw(TextureData source, Rectangle dest, Color tint, Rectangle? sourceRect = null)
    {
        var src = sourceRect ?? new Rectangle(0, 0, source.Width, source.Height);
        if (m_Target != null)
        {
            var tex = source.DrawTexture;
            if (tex == null) return;
            var device = m_Target.GraphicsDevice;
            var previous = device.GetRenderTargets();
            device.SetRenderTarget(m_Target);
            var batcher = Batcher(device);
            batcher.BeginFrame();
            batcher.SetViewProjection(Matrix.CreateOrthographicOffCenter(0, Width, Height, 0, -1, 1));
            var c = Premultiply(tint);
            float u0 = src.Left / (float)source.Width, u1 = src.Right / (float)source.Width;
            float v0 = src.Top / (float)source.Height, v1 = src.Bottom / (float)source.Height;
            m_Quad[0] = new VertexPositionColorTexture(new Vector3(dest.Left, dest.Top, 0), c, new Vector2(u0, v0));
            m_Quad[1] = new VertexPositionColorTexture(new Vector3(dest.Right, dest.Top, 0), c, new Vector2(u1, v0));
            m_Quad[2] = new VertexPositionColorTexture(new Vector3(dest.Right, dest.Bottom, 0), c, new Vector2(u1, v1));
            m_Quad[3] = new VertexPositionColorTexture(new Vector3(dest.Left, dest.Bottom, 0), c, new Vector2(u0, v1));
            batcher.Add(tex, m_Quad, 0, 1);
            batcher.Flush();
            device.SetRenderTargets(previous);
            Texture.GpuChanged();
            return;
        }
        DrawCpu(source, dest, tint, src);
    }

    void DrawCpu(TextureData source, Rectangle dest, Color tint, Rectangle src)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var dst = m_Cpu.Pixels;
        var sp = source.Pixels;
        var t = Premultiply(tint);
        int x0 = Math.Max(0, dest.Left), x1 = Math.Min(Width, dest.Right);
        int y0 = Math.Max(0, dest.Top), y1 = Math.Min(Height, dest.Bottom);
        for (int y = y0; y < y1; y++)
        {
            int sy = src.Top + (int)((y - dest.Top + 0.5f) * src.Height / dest.Height);
            sy = Math.Clamp(sy, 0, source.Height - 1);
            for (int x = x0; x < x1; x++)
            {
                int sx = Math.Clamp(src.Left + (int)((x - dest.Left + 0.5f) * src.Width / dest.Width), 0, source.Width - 1);
                var s = sp[sy * source.Width + sx];
                // Tint, then premultiplied "over".
                int sr = s.R * t.R / 255, sg = s.G * t.G / 255, sb = s.B * t.B / 255, sa = s.A * t.A / 255;
                if (sa == 0) continue;
                ref var d = ref dst[y * Width + x];
                int inv = 255 - sa;
                d = new Color((byte)(sr + d.R * inv / 255), (byte)(sg + d.G * inv / 255), (byte)(sb + d.B * inv / 255), (byte)(sa + d.A * inv / 255));
            }
        }
        m_Cpu.Apply();
    }

    /// <summary>Draws the whole UI scene into this texture (scaled to its size). Needs a device; headless it logs and does nothing.</summary>
    public void DrawScene(Color background)
    {
        if (m_Target == null)
        {
            Log.Warning("RenderTexture.DrawScene needs a graphics device; nothing drawn");
            return;
        }
        var device = m_Target.GraphicsDevice;
        var previous = device.GetRenderTargets();
        device.SetRenderTarget(m_Target);
        device.Clear(background);
        UI.UIRenderer.Draw(Batcher(device), Width, Height);
        device.SetRenderTargets(previous);
        Texture.GpuChanged();
    }

    /// <summary>Draws the active widgets under <paramref name="root"/> (by depth, equal depths in tree order) into the
    /// image, cleared to <see cref="ClearColor"/>, with <paramref name="root"/>'s world position at its centre:
    /// a composed picture or a snapshot of one layer. False (nothing drawn) without a device.</summary>
    public bool Render(Transform root)
        => RenderWith(root, Matrix.CreateTranslation(-root.WorldMatrix.Translation)
            * Matrix.CreateOrthographicOffCenter(-Width * 0.5f, Width * 0.5f, -Height * 0.5f, Height * 0.5f, -10000f, 10000f));

    /// <summary>Draws the active widgets under <paramref name="root"/> as <see cref="Render(Transform)"/> does, in
    /// <paramref name="root"/>'s own space: <paramref name="localRect"/> (x, y of the bottom-left corner, width, height)
    /// fills the image, whatever the root's position, scale or turn; widgets marked <see cref="UI.UIWidget.OnlyInTargets"/>
    /// are drawn too. False (nothing drawn) without a device.</summary>
    public bool Render(Transform root, Vector4 localRect)
        => RenderWith(root, Matrix.Invert(root.WorldMatrix)
            * Matrix.CreateOrthographicOffCenter(localRect.X, localRect.X + localRect.Z, localRect.Y, localRect.Y + localRect.W, -10000f, 10000f));

    bool RenderWith(Transform root, in Matrix viewProjection)
    {
        if (m_Target == null)
            return false;
        m_Widgets.Clear();
        root.SceneObject.GetComponentsInChildren(m_Widgets);
        StableSort.Sort(m_Widgets, default(WidgetByDepth));
        var device = m_Target.GraphicsDevice;
        var previous = SaveTargets(device);
        device.SetRenderTarget(m_Target);
        device.Clear(ClearColor);
        var batcher = Batcher(device);
        batcher.BeginFrame();
        batcher.SetViewProjection(viewProjection);
        for (int i = 0; i < m_Widgets.Count; i++)
        {
            var w = m_Widgets[i];
            if (w.IsActiveAndEnabled && w.HasContent && w.PrepareWorld())
                UI.UIRenderer.Submit(batcher, w.m_Geometry);
        }
        batcher.Flush();
        RestoreTargets(device, previous);
        Texture.GpuChanged();
        m_Widgets.Clear();
        return true;
    }

    // What was bound before (the screen, or the one frame target a capture draws into), read and set back without a
    // new array, so a picture rendered every frame allocates nothing.
    static readonly RenderTargetBinding[] s_OnePrevious = new RenderTargetBinding[1];

    static RenderTargetBinding[]? SaveTargets(GraphicsDevice device)
    {
        int n = device.RenderTargetCount;
        if (n == 0)
            return null;
        if (n > 1)
            return device.GetRenderTargets();
        device.GetRenderTargets(s_OnePrevious);
        return s_OnePrevious;
    }

    static void RestoreTargets(GraphicsDevice device, RenderTargetBinding[]? previous)
    {
        if (previous == null)
            device.SetRenderTarget(null);
        else
            device.SetRenderTargets(previous);
        s_OnePrevious[0] = default;
    }

    struct WidgetByDepth : IComparer<UI.UIWidget>
    {
        public readonly int Compare(UI.UIWidget? a, UI.UIWidget? b) => a!.Depth.CompareTo(b!.Depth);
    }

    /// <summary>A CPU copy of the current pixels as a new image (for saving or further editing).</summary>
    public TextureData ReadPixels(string name = "snapshot")
    {
        var copy = new TextureData(Width, Height, name);
        if (m_Target != null)
            m_Target.GetData(copy.Pixels);
        else
            Array.Copy(m_Cpu.Pixels, copy.Pixels, copy.Pixels.Length);
        copy.Apply();
        return copy;
    }

    static Color Premultiply(Color c)
    {
        if (c.A == 255) return c;
        return new Color((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);
    }

    public void Dispose()
    {
        m_Target?.Dispose();
        if (m_Target == null) m_Cpu.Dispose();
    }
}
