using System.Runtime.InteropServices;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Fablewick.Engine.Graphics;

/// <summary>An image with a CPU copy of its premultiplied pixels and, once a device exists, a GPU texture.
/// Works on the headless host too (pixels only). Rows run top to bottom.
/// With a device the CPU copy is let go once the pixels are on the GPU (unless <see cref="KeepPixels"/>);
/// reading <see cref="Pixels"/> afterwards brings a copy back and keeps it from then on. Pictures decoded
/// from a file or bundle go straight to the GPU without a managed copy, and ones that have not been drawn
/// for a while are unloaded and decoded again when next drawn.</summary>
public sealed class TextureData : IDisposable
{
    Color[]? m_Pixels;
    Texture2D? m_Gpu;
    bool m_GpuStale = true;
    // The copy let go at the last upload: a caller still holding the array gets it back on Apply or Pixels.
    WeakReference<Color[]>? m_Released;
    Func<Stream?>? m_Source;
    // A raw Texture2D was handed out: someone may hold it, so it is never unloaded.
    bool m_Pinned;
    double m_LastUsed;
    double m_PixelsReadAt = double.MinValue;
    // A CPU copy read this recently stays (it is likely to be read again: composing, hit tests).
    const double kKeepReadCopySeconds = 10;

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Nearest-neighbour sampling instead of linear (pixel art, masks).</summary>
    public bool PointFilter { get; set; }
    public bool IsDisposed { get; private set; }
    /// <summary>Keep the CPU copy after the pixels are uploaded (images edited again and again, such as video frames).
    /// Without it a copy brought back by reading <see cref="Pixels"/> stays while it is read, and goes after
    /// some seconds without reads; set by itself when an array held from before an upload is applied again.</summary>
    public bool KeepPixels { get; set; }
    /// <summary>Whether a CPU copy of the pixels is held right now (for tests and memory figures).</summary>
    public bool HasCpuCopy => m_Pixels != null;
    /// <summary>Whether the picture is unloaded (it is decoded again from its source when next drawn or read).</summary>
    public bool IsUnloaded => m_Source != null && m_Gpu == null && m_Pixels == null && !IsDisposed;

    /// <summary>Pictures not drawn or read for this many seconds (of the engine clock) are unloaded.</summary>
    public static float UnloadAfterSeconds { get; set; } = 10f;

    /// <summary>Pictures of at least <see cref="kLargePixels"/> not drawn or read for this many seconds are unloaded: a
    /// full-screen background left behind holds about 6 MB, and bringing it back costs what showing any new one does.</summary>
    public static float UnloadLargeAfterSeconds { get; set; } = 3f;

    /// <summary>Pixels from which a picture counts as large (a 900 × 1600 background).</summary>
    public const int kLargePixels = 900 * 1600;

    public TextureData(int width, int height, string name = "texture")
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Name = name;
        m_Pixels = new Color[Width * Height];
        Count(this);
    }

    /// <summary>A picture over an array the caller already has (Width × Height, premultiplied, rows from the top):
    /// a caller making pictures of one size again and again hands the array of a disposed one to the next.</summary>
    public TextureData(int width, int height, Color[] pixels, string name = "texture")
    {
        if (width < 1 || height < 1 || pixels.Length != width * height)
            throw new ArgumentException($"{name}: expected {Math.Max(1, width) * Math.Max(1, height)} pixels, got {pixels.Length}");
        Width = width;
        Height = height;
        Name = name;
        m_Pixels = pixels;
        Count(this);
    }

    TextureData(string name, int width, int height, Color[]? pixels, Texture2D? gpu)
    {
        Name = name; Width = width; Height = height; m_Pixels = pixels; m_Gpu = gpu; m_GpuStale = gpu == null;
        Count(this);
    }

    // Every live picture, for the memory figures.
    static readonly List<WeakReference<TextureData>> s_All = new();

    static void Count(TextureData tex)
    {
        lock (s_All)
        {
            if (s_All.Count > 64 && (s_All.Count & 63) == 0)
                s_All.RemoveAll(w => !w.TryGetTarget(out var t) || t.IsDisposed);
            s_All.Add(new WeakReference<TextureData>(tex));
        }
    }

    /// <summary>The pictures holding a CPU copy, biggest first (name, size, and why the copy stays), for memory reports.</summary>
    public static List<string> DescribeCpuCopies()
    {
        var list = new List<(long, string)>();
        lock (s_All)
            foreach (var w in s_All)
                if (w.TryGetTarget(out var t) && !t.IsDisposed && t.m_Pixels != null)
                    list.Add((t.m_Pixels.Length * 4L, $"{t.Name} {t.Width}x{t.Height}" +
                        (t.KeepPixels ? " kept" : "") + (t.m_Gpu == null ? " not uploaded" : t.m_GpuStale ? " edited" : "") +
                        (Time.RealtimeSinceStartup - t.m_PixelsReadAt < kKeepReadCopySeconds ? " read lately" : "")));
        return list.OrderByDescending(x => x.Item1).Select(x => x.Item2).ToList();
    }

    /// <summary>The pictures holding a GPU texture, biggest first (name, size, seconds since last drawn), for memory reports.</summary>
    public static List<string> DescribeGpuTextures()
    {
        var list = new List<(long, string)>();
        double now = Time.RealtimeSinceStartup;
        lock (s_All)
            foreach (var w in s_All)
                if (w.TryGetTarget(out var t) && !t.IsDisposed && t.m_Gpu is { IsDisposed: false } g)
                    list.Add((g.Width * (long)g.Height * 4, $"{t.Name} {g.Width}x{g.Height} {now - t.m_LastUsed:F1}s" +
                        (t.m_Pinned ? " pinned" : "") + (t.m_Source == null ? " made" : "")));
        return list.OrderByDescending(x => x.Item1).Select(x => x.Item2).ToList();
    }

    /// <summary>Live pictures, the bytes of their CPU copies and of their GPU textures (4 bytes a pixel).</summary>
    public static (int Pictures, long CpuBytes, long GpuBytes) MemoryFigures()
    {
        int n = 0;
        long cpu = 0, gpu = 0;
        lock (s_All)
            foreach (var w in s_All)
            {
                if (!w.TryGetTarget(out var t) || t.IsDisposed) continue;
                n++;
                if (t.m_Pixels != null) cpu += t.m_Pixels.Length * 4L;
                if (t.m_Gpu is { IsDisposed: false } g) gpu += g.Width * (long)g.Height * 4;
            }
        return (n, cpu, gpu);
    }

    /// <summary>Wraps an existing GPU texture (render targets). Its pixels are read back on demand.</summary>
    public static TextureData FromTexture(Texture2D texture, string name = "texture") =>
        new(name, texture.Width, texture.Height, null, texture) { m_Pinned = true };

    /// <summary>Decodes a PNG or JPEG and premultiplies alpha. Null (and a warning naming <paramref name="name"/>) when the data is not an image.</summary>
    public static TextureData? Decode(byte[] bytes, string name) => Load(() => new MemoryStream(bytes, false), name, false);

    /// <summary>Decodes a PNG or JPEG from the stream <paramref name="open"/> gives, and keeps <paramref name="open"/> to decode
    /// it again after the picture was unloaded for not being drawn. Null (and a warning) when it is not an image.</summary>
    public static TextureData? Load(Func<Stream?> open, string name) => Load(open, name, true);

    static TextureData? Load(Func<Stream?> open, string name, bool reloadable)
    {
        var tex = new TextureData(name, 0, 0, null, null);
        if (!tex.DecodeFrom(open, false))
            return null;
        if (reloadable)
        {
            tex.m_Source = open;
            Track(tex);
        }
        return tex;
    }

    /// <summary>Decodes into the GPU texture when this is the device's thread (and the CPU copy is not asked for), else into the CPU copy.</summary>
    unsafe bool DecodeFrom(Func<Stream?> open, bool toCpu)
    {
        byte* data = null;
        try
        {
            using var stream = open();
            if (stream == null)
                throw new IOException("the picture's data is gone");
            int w, h, comp;
            var context = new StbImage.stbi__context(stream);
            data = StbImage.stbi__load_and_postprocess_8bit(context, &w, &h, &comp, (int)ColorComponents.RedGreenBlueAlpha);
            if (data == null)
                throw new InvalidDataException(StbImage.stbi__g_failure_reason ?? "unknown format");
            Width = w;
            Height = h;
            var pixels = new Span<Color>(data, w * h);
            Premultiply(pixels);
            var device = Engine.GraphicsDevice;
            if (device != null && Engine.IsDeviceThread && !toCpu)
            {
                m_Gpu?.Dispose();
                m_Gpu = new Texture2D(device, w, h, false, SurfaceFormat.Color);
                Upload(m_Gpu, pixels, w, h);
                m_GpuStale = false;
                m_Pixels = null;
            }
            else
            {
                m_Pixels = pixels.ToArray();
                m_GpuStale = true;
            }
            m_LastUsed = Time.RealtimeSinceStartup;
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"{Name}: not a readable image ({e.Message})");
            return false;
        }
        finally
        {
            // The decoder allocates with the C heap's malloc.
            if (data != null)
                Marshal.FreeHGlobal((IntPtr)data);
        }
    }

    static void Premultiply(Span<Color> pixels)
    {
        for (int i = 0; i < pixels.Length; i++)
        {
            ref var c = ref pixels[i];
            int a = c.A;
            if (a == 255) continue;
            c = new Color((byte)(c.R * a / 255), (byte)(c.G * a / 255), (byte)(c.B * a / 255), (byte)a);
        }
    }

    // Uploads go through one small buffer, a band of rows at a time, so no full-size managed array is made.
    const int kBandPixels = 1 << 16;
    static Color[]? s_Band;

    static void Upload(Texture2D gpu, ReadOnlySpan<Color> pixels, int w, int h)
    {
        var band = s_Band ??= new Color[kBandPixels];
        int rows = Math.Max(1, kBandPixels / w);
        if (rows * w > band.Length)
            band = new Color[rows * w]; // a picture wider than the band: one row at a time
        for (int y = 0; y < h; y += rows)
        {
            int n = Math.Min(rows, h - y);
            pixels.Slice(y * w, n * w).CopyTo(band);
            gpu.SetData(0, new Rectangle(0, y, w, n), band, 0, n * w);
        }
    }

    /// <summary>The GPU texture, created or refreshed after <see cref="Apply"/>; null without a device.
    /// Handing it out keeps the picture loaded for good (the caller may hold it).</summary>
    public Texture2D? Texture
    {
        get
        {
            m_Pinned = true;
            return DrawTexture;
        }
    }

    /// <summary>The GPU texture for a draw: marks the picture as in use.</summary>
    internal Texture2D? DrawTexture
    {
        get
        {
            if (IsDisposed)
                return null;
            var device = Engine.GraphicsDevice;
            if (device == null)
                return m_Gpu;
            m_LastUsed = Time.RealtimeSinceStartup;
            if (m_Gpu != null && (m_Gpu.IsDisposed || m_Gpu.GraphicsDevice != device))
            {
                // Made on a device that is gone (a window closed and another opened): upload again.
                m_Gpu = null;
                m_GpuStale = true;
            }
            if (m_Gpu == null && m_Pixels == null && m_Source != null)
            {
                if (!Engine.IsDeviceThread || !DecodeFrom(m_Source, false))
                    return null;
                return m_Gpu;
            }
            if (m_Gpu == null || m_GpuStale)
            {
                if (m_Pixels == null)
                    return m_Gpu;
                if (m_Gpu == null || m_Gpu.IsDisposed)
                    m_Gpu = new Texture2D(device, Width, Height, false, SurfaceFormat.Color);
                m_Gpu.SetData(m_Pixels);
                m_GpuStale = false;
                if (!KeepPixels && Engine.IsDeviceThread && Time.RealtimeSinceStartup - m_PixelsReadAt > kKeepReadCopySeconds)
                    ReleaseCpuCopy();
            }
            return m_Gpu;
        }
    }

    void ReleaseCpuCopy()
    {
        if (m_Pixels == null) return;
        if (m_Released == null) m_Released = new WeakReference<Color[]>(m_Pixels);
        else m_Released.SetTarget(m_Pixels);
        m_Pixels = null;
    }

    bool TakeBackReleased()
    {
        if (m_Released == null || !m_Released.TryGetTarget(out var old) || old.Length != Width * Height)
            return false;
        m_Pixels = old;
        m_Released.SetTarget(null!);
        return true;
    }

    /// <summary>The CPU pixels (premultiplied, row-major from the top). Changes take effect after <see cref="Apply"/>.</summary>
    public Color[] Pixels
    {
        get
        {
            // Reads of a picture already on the GPU count (not its maker filling it in).
            if (m_Pixels == null || m_Gpu != null)
                m_PixelsReadAt = Time.RealtimeSinceStartup;
            if (m_Pixels == null)
            {
                if (!TakeBackReleased())
                {
                    if (m_Gpu != null && !m_Gpu.IsDisposed)
                    {
                        m_Pixels = new Color[Width * Height];
                        m_Gpu.GetData(m_Pixels);
                    }
                    else if (m_Source != null && !IsDisposed)
                        DecodeFrom(m_Source, true);
                    m_Pixels ??= new Color[Width * Height];
                }
            }
            m_LastUsed = Time.RealtimeSinceStartup;
            return m_Pixels!;
        }
    }

    /// <summary>
    /// Copies the pixels into <paramref name="destination"/> (Width × Height long) without keeping a CPU copy of a
    /// picture that has none: a GPU picture is read straight into the caller's array, so a caller reading again and
    /// again (composing) reuses one array instead of making the picture hold a new one each time.
    /// </summary>
    public void CopyPixelsTo(Color[] destination)
    {
        if (destination.Length != Width * Height)
            throw new ArgumentException($"{Name}: expected room for {Width * Height} pixels, got {destination.Length}");
        m_LastUsed = Time.RealtimeSinceStartup;
        // Unloaded for not being drawn: decoded back onto the GPU (it is wanted again), not into a CPU copy.
        if (m_Pixels == null && m_Gpu == null && m_Source != null && !IsDisposed && Engine.GraphicsDevice != null && Engine.IsDeviceThread)
            DecodeFrom(m_Source, false);
        if (m_Pixels == null && m_Gpu is { IsDisposed: false } gpu && !m_GpuStale)
        {
            gpu.GetData(destination);
            return;
        }
        Array.Copy(Pixels, destination, destination.Length);
    }

    public Color GetPixel(int x, int y) => Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color c)
    {
        m_Source = null; // edited: no longer the picture its source decodes to
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
            Pixels[y * Width + x] = c;
    }

    public Color[] GetPixels() => (Color[])Pixels.Clone();

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"{Name}: expected {Width * Height} pixels, got {pixels.Length}");
        m_Source = null;
        if (m_Pixels == null && !TakeBackReleased())
            m_Pixels = new Color[Width * Height]; // every pixel is replaced: nothing to read back
        Array.Copy(pixels, m_Pixels!, pixels.Length);
    }

    /// <summary>Forgets the CPU copy of a GPU-drawn texture so the next read fetches the new pixels.</summary>
    internal void GpuChanged()
    {
        if (m_Gpu != null)
        {
            m_Pixels = null;
            m_Released?.SetTarget(null!);
            m_GpuStale = false;
        }
        Engine.MarkFrameDirty();
    }

    /// <summary>Uploads the CPU pixels at the next draw.</summary>
    public void Apply()
    {
        // A caller that kept the array from before the last upload has changed it: take it back.
        if (m_Pixels == null && TakeBackReleased())
            KeepPixels = true;
        if (m_Pixels != null)
        {
            m_Source = null; // edited: no longer the picture its source decodes to
            m_GpuStale = true;
        }
        Engine.MarkFrameDirty();
    }

    /// <summary>Uploads the CPU pixels now and lets go of them for good: the caller may reuse the array at once (later
    /// reads come back from the GPU). False, and the CPU copy stays, without a device on this thread (headless).</summary>
    public bool UploadNow()
    {
        var device = Engine.GraphicsDevice;
        if (IsDisposed || m_Pixels == null || device == null || !Engine.IsDeviceThread)
            return false;
        if (m_Gpu == null || m_Gpu.IsDisposed || m_Gpu.GraphicsDevice != device)
            m_Gpu = new Texture2D(device, Width, Height, false, SurfaceFormat.Color);
        m_Gpu.SetData(m_Pixels);
        m_GpuStale = false;
        m_Pixels = null;
        m_Released = null;
        KeepPixels = false;
        m_LastUsed = Time.RealtimeSinceStartup;
        Engine.MarkFrameDirty();
        return true;
    }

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
        m_Released = null;
        m_Source = null;
    }

    /// <summary>Before the device goes away: pictures whose only copy is on the GPU read it back, so a later device
    /// (another window in the same process) still shows them; ones that can be decoded again just let go.</summary>
    internal static void SaveBeforeDeviceLoss()
    {
        lock (s_All)
            foreach (var w in s_All)
            {
                if (!w.TryGetTarget(out var t) || t.IsDisposed || t.m_Gpu == null || t.m_Gpu.IsDisposed)
                    continue;
                if (t.m_Pixels == null && t.m_Source == null && !t.TakeBackReleased() && !t.m_Pinned)
                {
                    try
                    {
                        t.m_Pixels = new Color[t.Width * t.Height];
                        t.m_Gpu.GetData(t.m_Pixels);
                    }
                    catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
                    {
                        t.m_Pixels = null;
                    }
                }
                if (t.m_Pinned)
                    continue; // wraps a texture of its own (render targets): nothing to upload later
                t.m_Gpu = null;
                t.m_GpuStale = true;
            }
    }

    // Pictures that can be decoded again; looked over now and then for ones not used lately.
    static readonly List<WeakReference<TextureData>> s_Reloadable = new();
    static double s_NextSweep;

    static void Track(TextureData tex)
    {
        lock (s_Reloadable)
            s_Reloadable.Add(new WeakReference<TextureData>(tex));
    }

    static double s_SweepUndrawnAt = double.NaN;
    // How long a picture may go undrawn after a screen closed before it is unloaded: a screen shown again at once
    // (a layer closed and opened again) keeps its pictures.
    const double kUndrawnAfterCloseSeconds = 1.0;

    /// <summary>Asks for a sweep, a second from now, that unloads every reloadable picture not drawn in that second: a
    /// screen that closed lets go of its pictures soon instead of some seconds later, so they are not held beside the
    /// next screen's (called when the resource cache is cleared, as a layer closes).</summary>
    public static void UnloadUndrawnAfterClose() => s_SweepUndrawnAt = Time.RealtimeSinceStartup + kUndrawnAfterCloseSeconds;

    /// <summary>Whether a sweep for undrawn pictures is waiting (a screen closed since the last one).</summary>
    public static bool SweepOfUndrawnDue => !double.IsNaN(s_SweepUndrawnAt);

    /// <summary>Unloads reloadable pictures not drawn or read for <see cref="UnloadAfterSeconds"/> (large ones for
    /// <see cref="UnloadLargeAfterSeconds"/>; GPU and CPU copies),
    /// or, a second after <see cref="UnloadUndrawnAfterClose"/>, every one not drawn in that second; they are
    /// decoded again when next used. Called by the window host after each drawn frame (it sweeps every couple of
    /// seconds); returns how many were unloaded.</summary>
    public static int UnloadUnused(bool force = false)
    {
        double now = Time.RealtimeSinceStartup;
        bool undrawn = now >= s_SweepUndrawnAt;
        if (!force && !undrawn && now < s_NextSweep)
            return 0;
        if (undrawn)
            s_SweepUndrawnAt = double.NaN;
        s_NextSweep = now + 2.0;
        if (Engine.GraphicsDevice == null || !Engine.IsDeviceThread)
            return 0;
        // CPU copies brought back by reads and not read lately go again (the GPU holds the same pixels).
        lock (s_All)
            foreach (var w in s_All)
                if (w.TryGetTarget(out var t) && !t.IsDisposed && !t.KeepPixels && t.m_Pixels != null && !t.m_GpuStale
                    && t.m_Gpu is { IsDisposed: false } && now - t.m_PixelsReadAt > kKeepReadCopySeconds && now - t.m_PixelsReadAt < 1e9)
                    t.ReleaseCpuCopy();
        int unloaded = 0;
        lock (s_Reloadable)
        {
            int w = 0;
            for (int i = 0; i < s_Reloadable.Count; i++)
            {
                var weak = s_Reloadable[i];
                if (!weak.TryGetTarget(out var tex) || tex.IsDisposed)
                    continue;
                s_Reloadable[w++] = weak;
                if (tex.m_Pinned || tex.m_Source == null || (tex.m_Gpu == null && tex.m_Pixels == null))
                    continue;
                if (tex.m_GpuStale && tex.m_Pixels != null && tex.m_Gpu != null)
                    continue; // edited, not uploaded yet: the edit would be lost
                double after = undrawn ? kUndrawnAfterCloseSeconds
                    : tex.Width * (long)tex.Height >= kLargePixels ? Math.Min(UnloadLargeAfterSeconds, UnloadAfterSeconds) : UnloadAfterSeconds;
                if (!force && now - tex.m_LastUsed < after)
                    continue;
                tex.m_Gpu?.Dispose();
                tex.m_Gpu = null;
                tex.m_Pixels = null;
                tex.m_Released = null;
                tex.m_GpuStale = true;
                unloaded++;
            }
            s_Reloadable.RemoveRange(w, s_Reloadable.Count - w);
        }
        return unloaded;
    }
}
