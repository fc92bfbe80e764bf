using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Fablewick.Engine.UI;

namespace Fablewick.Engine;

/// <summary>
/// An off-screen image the GPU draws into: a widget tree (a composed picture, a snapshot of a layer) is
/// drawn once into it and then shown by a <see cref="UITexture"/> like any image. Needs a graphics device;
/// on the headless host <see cref="Render"/> does nothing and returns false.
/// </summary>
public sealed class RenderTexture : IDisposable
{
    static QuadBatcher? s_Batcher;
    readonly List<UIWidget> m_Widgets = new(32);
    RenderTarget2D? m_Target;

    public int Width { get; }
    public int Height { get; }
    /// <summary>The drawn image (GPU only; its pixels are read back on demand). Null until the first render.</summary>
    public TextureData? Texture { get; private set; }
    public Color ClearColor { get; set; } = Color.Transparent;

    public RenderTexture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>Draws the active widgets under <paramref name="root"/> (by depth) into the image, with
    /// <paramref name="root"/>'s position at the image's centre. False without a device.</summary>
    public bool Render(Transform root)
    {
        var device = Engine.GraphicsDevice;
        if (device == null)
            return false;
        if (m_Target == null || m_Target.IsDisposed)
        {
            m_Target = new RenderTarget2D(device, Width, Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            Texture = TextureData.FromTexture(m_Target, "render texture");
        }
        s_Batcher ??= new QuadBatcher(device);
        m_Widgets.Clear();
        root.SceneObject.GetComponentsInChildren(m_Widgets);
        // Stable by depth: equal depths keep tree order.
        for (int i = 1; i < m_Widgets.Count; i++)
        {
            var w = m_Widgets[i];
            int j = i - 1;
            while (j >= 0 && m_Widgets[j].Depth > w.Depth) { m_Widgets[j + 1] = m_Widgets[j]; j--; }
            m_Widgets[j + 1] = w;
        }
        var previous = device.GetRenderTargets();
        device.SetRenderTarget(m_Target);
        device.Clear(ClearColor);
        var batcher = s_Batcher;
        batcher.BeginFrame();
        var origin = root.WorldMatrix.Translation;
        batcher.SetView(Matrix.CreateTranslation(-origin), Width, Height);
        for (int i = 0; i < m_Widgets.Count; i++)
        {
            var w = m_Widgets[i];
            if (!w.IsActiveAndEnabled || !w.HasContent || !w.PrepareWorld())
                continue;
            var geo = w.m_Geometry;
            for (int q = 0; q < geo.WorldQuadCount; q++)
                batcher.Add(geo.RawTextures[q] ?? geo.Textures[q]?.Texture, geo.World, q, 1);
        }
        batcher.Flush();
        device.SetRenderTargets(previous);
        return true;
    }

    public void Dispose()
    {
        Texture?.Dispose();
        Texture = null;
        m_Target?.Dispose();
        m_Target = null;
    }
}
