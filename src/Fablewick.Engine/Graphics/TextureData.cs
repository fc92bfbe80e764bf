using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Fablewick.Engine;

/// <summary>An image with a CPU copy of its premultiplied pixels and, once a device exists, a GPU texture.
/// Works on the headless host too (pixels only). Rows run top to bottom.</summary>
public sealed class TextureData : IDisposable
{
    Color[]? m_Pixels;
    Texture2D? m_Gpu;
    bool m_GpuStale = true;

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Nearest-neighbour sampling instead of linear (pixel art, masks).</summary>
    public bool PointFilter { get; set; }
    public bool IsDisposed { get; private set; }

    public TextureData(int width, int height, string name = "texture")
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Name = name;
        m_Pixels = new Color[Width * Height];
    }

    TextureData(string name, int width, int height, Color[]? pixels, Texture2D? gpu)
    {
        Name = name; Width = width; Height = height; m_Pixels = pixels; m_Gpu = gpu; m_GpuStale = gpu == null;
    }

    /// <summary>Wraps an existing GPU texture (render targets). Its pixels are read back on demand.</summary>
    public static TextureData FromTexture(Texture2D texture, string name = "texture") =>
        new(name, texture.Width, texture.Height, null, texture);

    /// <summary>Decodes a PNG or JPEG and premultiplies alpha. Null (and a warning naming <paramref name="name"/>) when the data is not an image.</summary>
    public static TextureData? Decode(byte[] bytes, string name)
    {
        try
        {
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var pixels = new Color[img.Width * img.Height];
            var data = img.Data;
            for (int i = 0, p = 0; i < pixels.Length; i++, p += 4)
            {
                int a = data[p + 3];
                pixels[i] = a == 255
                    ? new Color(data[p], data[p + 1], data[p + 2], (byte)255)
                    : new Color((byte)(data[p] * a / 255), (byte)(data[p + 1] * a / 255), (byte)(data[p + 2] * a / 255), (byte)a);
            }
            return new TextureData(name, img.Width, img.Height, pixels, null);
        }
        catch (Exception e)
        {
            Log.Warning($"{name}: not a readable image ({e.Message})");
            return null;
        }
    }

    /// <summary>The GPU texture, created or refreshed after <see cref="Apply"/>; null without a device.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (IsDisposed)
                return null;
            var device = Engine.GraphicsDevice;
            if (device == null)
                return m_Gpu;
            if (m_Gpu == null || m_GpuStale)
            {
                if (m_Pixels == null)
                    return m_Gpu;
                if (m_Gpu == null || m_Gpu.IsDisposed)
                    m_Gpu = new Texture2D(device, Width, Height, false, SurfaceFormat.Color);
                m_Gpu.SetData(m_Pixels);
                m_GpuStale = false;
            }
            return m_Gpu;
        }
    }

    /// <summary>The CPU pixels (premultiplied, row-major from the top). Changes take effect after <see cref="Apply"/>.</summary>
    public Color[] Pixels
    {
        get
        {
            if (m_Pixels == null)
            {
                m_Pixels = new Color[Width * Height];
                m_Gpu?.GetData(m_Pixels);
            }
            return m_Pixels;
        }
    }

    public Color GetPixel(int x, int y) => Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
            Pixels[y * Width + x] = c;
    }

    public Color[] GetPixels() => (Color[])Pixels.Clone();

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"{Name}: expected {Width * Height} pixels, got {pixels.Length}");
        Array.Copy(pixels, Pixels, pixels.Length);
    }

    /// <summary>Forgets the CPU copy of a GPU-drawn texture so the next read fetches the new pixels.</summary>
    internal void GpuChanged()
    {
        if (m_Gpu != null)
        {
            m_Pixels = null;
            m_GpuStale = false;
        }
    }

    /// <summary>Uploads the CPU pixels at the next draw.</summary>
    public void Apply() => m_GpuStale = true;

    /// <summary>Writes the pixels as PNG (alpha un-premultiplied).</summary>
    public void SavePng(string path)
    {
        var src = Pixels;
        var rgba = new byte[src.Length * 4];
        for (int i = 0, p = 0; i < src.Length; i++, p += 4)
        {
            var c = src[i];
            int a = c.A;
            if (a == 0) continue;
            rgba[p] = (byte)Math.Min(255, c.R * 255 / a);
            rgba[p + 1] = (byte)Math.Min(255, c.G * 255 / a);
            rgba[p + 2] = (byte)Math.Min(255, c.B * 255 / a);
            rgba[p + 3] = (byte)a;
        }
        PngWriter.Write(path, Width, Height, rgba);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        m_Gpu?.Dispose();
        m_Gpu = null;
        m_Pixels = null;
    }
}
