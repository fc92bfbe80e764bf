using System.Buffers.Binary;
using SkiaSharp;

namespace Fablewick.Content.Packaging;

/// <summary>
/// The application icon: an open storybook under a candle flame on a dusk tile, drawn from vectors in a
/// 96-unit box at each size it is wanted (so the small sizes stay sharp), and the container files every
/// platform takes it in: PNGs for the desktop entry, an ICO for Windows, an ICNS for the macOS bundle and
/// the BMP the window sets as its icon. The drawing uses no fonts and no random numbers: the same build
/// writes the same pixels.
/// </summary>
public static class AppIcon
{
    public const string kUSAGE = """
          icon --out DIR
              draws the application icon into DIR: fablewick-N.png (N = 16 ... 1024), fablewick.ico,
              fablewick.icns and fablewick.bmp (the window icon, 128 x 128)
        """;

    /// <summary>The PNG sizes written; the desktop entry's hicolor sizes and the containers come from these.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512, 1024 };
    public const int kWINDOW_ICON_SIZE = 128;
    static readonly int[] s_IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };
    // ICNS entry types holding PNG data, with their pixel sizes.
    static readonly (string Type, int Size)[] s_IcnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    static readonly SKColor kSKY_TOP = new(0x4A, 0x3A, 0x86);
    static readonly SKColor kSKY_BOTTOM = new(0x1E, 0x1B, 0x3A);
    static readonly SKColor kLINE = new(0x24, 0x1F, 0x45);
    static readonly SKColor kPAGE = new(0xFF, 0xF4, 0xDC);
    static readonly SKColor kPAGE_SHADE = new(0xE8, 0xD3, 0xB0);
    static readonly SKColor kGOLD = new(0xF2, 0xC1, 0x4E);
    static readonly SKColor kFLAME_CORE = new(0xFF, 0xF1, 0xB8);
    static readonly SKColor kROSE = new(0xE8, 0x5D, 0x75);

    /// <summary>`fablewick-content icon --out DIR`; null when the arguments are not this command.</summary>
    public static int? TryRun(string[] args)
    {
        if (args.Length == 0 || args[0] != "icon") return null;
        if (args.Length != 3 || args[1] != "--out")
        {
            Console.Error.WriteLine("fablewick-content: usage:\n" + kUSAGE);
            return 2;
        }
        Write(args[2]);
        Console.WriteLine($"icon: wrote {Sizes.Length} PNGs, fablewick.ico, fablewick.icns and fablewick.bmp to {args[2]}");
        return 0;
    }

    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var png = new Dictionary<int, byte[]>();
        foreach (int size in Sizes.Concat(s_IcoSizes).Distinct())
            png[size] = Png(size);
        foreach (int size in Sizes)
            WriteFile(Path.Combine(dir, $"fablewick-{size}.png"), png[size]);
        WriteFile(Path.Combine(dir, "fablewick.ico"), Ico(s_IcoSizes.Select(s => (s, png[s]))));
        WriteFile(Path.Combine(dir, "fablewick.icns"), Icns(s_IcnsEntries.Select(e => (e.Type, png[e.Size]))));
        using var window = Render(kWINDOW_ICON_SIZE);
        WriteFile(Path.Combine(dir, "fablewick.bmp"), Bmp(window));
    }

    public static byte[] Png(int size)
    {
        using var bitmap = Render(size);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static SKBitmap Render(int size)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size / 96f);
        Draw(canvas, size);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>Draws in the 96-unit box; details that would be mush below 32 pixels are left out there.</summary>
    static void Draw(SKCanvas c, int pixels)
    {
        bool small = pixels < 32;
        float line = small ? 4.5f : 3f;
        var tile = new SKRoundRect(new SKRect(4, 4, 92, 92), 20, 20);
        using (var sky = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 4), new SKPoint(0, 92), new[] { kSKY_TOP, kSKY_BOTTOM }, SKShaderTileMode.Clamp) })
            c.DrawRoundRect(tile, sky);

        // The flame's glow over the page.
        using (var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(48, 40), 34, new[] { kGOLD.WithAlpha(150), kGOLD.WithAlpha(0) }, SKShaderTileMode.Clamp) })
        {
            c.Save();
            c.ClipRoundRect(tile, SKClipOperation.Intersect, true);
            c.DrawCircle(48, 40, 34, glow);
            c.Restore();
        }

        if (!small)
        {
            using var star = new SKPaint { IsAntialias = true, Color = kFLAME_CORE };
            Sparkle(c, 20, 22, 4.5f, star);
            Sparkle(c, 76, 28, 3.5f, star);
            star.Color = kROSE;
            Sparkle(c, 70, 14, 2.5f, star);
        }

        // The open book: two pages dipping to the spine, on a cover a little wider than them.
        using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = kLINE, StrokeWidth = line, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };
        using (var cover = SKPath.ParseSvgPathData("M 12 60 C 26 55 40 57 48 64 C 56 57 70 55 84 60 L 84 80 C 70 76 56 77 48 83 C 40 77 26 76 12 80 Z"))
        using (var coverFill = new SKPaint { IsAntialias = true, Color = kROSE })
        {
            c.DrawPath(cover, coverFill);
            c.DrawPath(cover, outline);
        }
        using (var pages = SKPath.ParseSvgPathData("M 16 56 C 28 51 40 53 48 60 C 56 53 68 51 80 56 L 80 74 C 68 70 56 71 48 77 C 40 71 28 70 16 74 Z"))
        using (var pageFill = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(16, 0), new SKPoint(80, 0), new[] { kPAGE, kPAGE_SHADE, kPAGE, kPAGE_SHADE, kPAGE }, new[] { 0f, 0.45f, 0.5f, 0.55f, 1f }, SKShaderTileMode.Clamp) })
        {
            c.DrawPath(pages, pageFill);
            c.DrawPath(pages, outline);
        }
        using (var spine = SKPath.ParseSvgPathData("M 48 60 L 48 77"))
            c.DrawPath(spine, outline);
        if (!small)
        {
            using var text = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = kPAGE_SHADE.WithAlpha(230), StrokeWidth = 1.6f, StrokeCap = SKStrokeCap.Round };
            using var lines = SKPath.ParseSvgPathData("M 22 62 C 29 60 35 60 42 63 M 22 67 C 29 65 35 65 42 68 M 54 63 C 61 60 67 60 74 62 M 54 68 C 61 65 67 65 74 67");
            c.DrawPath(lines, text);
        }

        // The wick and its flame rising from the spine.
        using (var wick = SKPath.ParseSvgPathData("M 48 56 L 48 49"))
            c.DrawPath(wick, outline);
        using (var flame = SKPath.ParseSvgPathData("M 48 12 C 56 24 62 32 62 40 C 62 48 56 52 48 52 C 40 52 34 48 34 40 C 34 32 42 26 48 12 Z"))
        using (var flameFill = new SKPaint { IsAntialias = true, Color = kGOLD })
        {
            c.DrawPath(flame, flameFill);
            c.DrawPath(flame, outline);
        }
        using (var core = SKPath.ParseSvgPathData("M 48 28 C 52 34 55 38 55 42 C 55 46 52 48 48 48 C 44 48 41 46 41 42 C 41 38 44 35 48 28 Z"))
        using (var coreFill = new SKPaint { IsAntialias = true, Color = kFLAME_CORE })
            c.DrawPath(core, coreFill);
    }

    static void Sparkle(SKCanvas c, float x, float y, float r, SKPaint paint)
    {
        float k = r * 0.28f;
        using var p = new SKPath();
        p.MoveTo(x, y - r);
        p.LineTo(x + k, y - k); p.LineTo(x + r, y); p.LineTo(x + k, y + k);
        p.LineTo(x, y + r); p.LineTo(x - k, y + k); p.LineTo(x - r, y); p.LineTo(x - k, y - k);
        p.Close();
        c.DrawPath(p, paint);
    }

    /// <summary>An ICO whose entries are PNG images (read by Windows Vista and later).</summary>
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)list.Count);
        int offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(png.Length); w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in list) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>An ICNS: a big-endian "icns" header and one typed PNG entry per size.</summary>
    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> entries)
    {
        var list = entries.ToList();
        int total = 8 + list.Sum(e => 8 + e.Png.Length);
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in list)
        {
            for (int i = 0; i < 4; i++) bytes[at + i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }

    /// <summary>A 32-bit BMP with an alpha mask (BITMAPV4HEADER, bottom-up rows, straight alpha).</summary>
    public static byte[] Bmp(SKBitmap source)
    {
        int width = source.Width, height = source.Height, rowBytes = width * 4, header = 14 + 108;
        var bytes = new byte[header + rowBytes * height];
        var s = bytes.AsSpan();
        s[0] = (byte)'B'; s[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(s[2..], bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], header);
        BinaryPrimitives.WriteInt32LittleEndian(s[14..], 108);
        BinaryPrimitives.WriteInt32LittleEndian(s[18..], width);
        BinaryPrimitives.WriteInt32LittleEndian(s[22..], height);
        BinaryPrimitives.WriteInt16LittleEndian(s[26..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[28..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(s[30..], 3); // BI_BITFIELDS
        BinaryPrimitives.WriteInt32LittleEndian(s[34..], rowBytes * height);
        BinaryPrimitives.WriteInt32LittleEndian(s[38..], 2835);
        BinaryPrimitives.WriteInt32LittleEndian(s[42..], 2835);
        BinaryPrimitives.WriteUInt32LittleEndian(s[54..], 0x00FF0000);
        BinaryPrimitives.WriteUInt32LittleEndian(s[58..], 0x0000FF00);
        BinaryPrimitives.WriteUInt32LittleEndian(s[62..], 0x000000FF);
        BinaryPrimitives.WriteUInt32LittleEndian(s[66..], 0xFF000000);
        s[70] = (byte)'B'; s[71] = (byte)'G'; s[72] = (byte)'R'; s[73] = (byte)'s'; // LCS_sRGB, stored little-endian
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = source.GetPixel(x, y); // straight (unpremultiplied) colour
                int at = header + (height - 1 - y) * rowBytes + x * 4;
                (bytes[at], bytes[at + 1], bytes[at + 2], bytes[at + 3]) = (p.Blue, p.Green, p.Red, p.Alpha);
            }
        return bytes;
    }

    static void WriteFile(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, true);
    }
}
