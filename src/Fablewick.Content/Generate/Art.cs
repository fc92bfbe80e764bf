/*
 * Gives the generators their colour arithmetic, Skia paints and paths, text and PNG output, plus a
 * repeatable random source. A typical picture goes through Render, which draws on a cleared
 * surface and hands back a snapshot, and then through SavePng, which encodes it and writes it with
 * WriteAtomic. Paints, paths, shaders, surfaces and images are created for the caller, who has to
 * dispose them. Typefaces are the exception: they stay in a cache shared by all threads under a
 * lock.
 */
using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>Small drawing helpers shared by every generator: colours, paints, paths, PNG output.</summary>
public static class Art
{
    /// <summary>
    /// Takes six digits as opaque RRGGBB or eight as RRGGBBAA, with or without a leading #. Alpha
    /// comes last: "FF000080" is red with alpha 128. Shorter forms are not expanded.
    /// </summary>
    public static SKColor Hex(string hex)
    {
        hex = hex.TrimStart('#');
        uint v = Convert.ToUInt32(hex, 16);
        return hex.Length == 8
            ? new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Blends each channel, alpha included, after clamping t to 0..1. A channel going from 0 to 200
    /// at t = 0.25 becomes 50.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
            (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
            (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// Replaces the colour's alpha rather than scaling it: 0.35 gives 89 whatever the alpha was
    /// before.
    /// </summary>
    public static SKColor WithAlpha(SKColor c, float a) => c.WithAlpha((byte)Math.Round(Math.Clamp(a, 0f, 1f) * 255));

    /// <summary>Shadow tone for cel shading: darker and pushed toward the dusk violet so shadows stay warm, not grey.</summary>
    public static SKColor Shadow(SKColor c, float amount = 0.28f) => Mix(Mix(c, Hex("3A2A6A"), amount * 0.6f), SKColors.Black, amount * 0.35f);

    /// <summary>Line colour derived from a fill: deep and saturated rather than black.</summary>
    public static SKColor Line(SKColor c) => Mix(Mix(c, Hex("2A1838"), 0.7f), SKColors.Black, 0.15f);

    public static SKColor Light(SKColor c, float amount = 0.3f) => Mix(c, SKColors.White, amount);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps extend each line by half its width beyond both end points.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPath Svg(string d) => SKPath.ParseSvgPathData(d) ?? throw new ArgumentException("bad path data: " + d);

    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    /// <summary>
    /// Transforms a copy, so the path passed in keeps its place.
    /// </summary>
    public static SKPath Moved(SKPath p, float dx, float dy)
    {
        var q = new SKPath(p);
        q.Transform(SKMatrix.CreateTranslation(dx, dy));
        return q;
    }

    /// <summary>
    /// A failed path operation yields an empty path, which draws nothing, so callers need no null
    /// check.
    /// </summary>
    public static SKPath Op(SKPath a, SKPath b, SKPathOp op) => a.Op(b, op) ?? new SKPath();

    /// <summary>Fills a shape with a base tone and a cel shadow on the side away from the light (light from the upper left).</summary>
    public static void CelFill(SKCanvas c, SKPath shape, SKColor color, float shadowOffset = 14f, float outline = 0f, SKColor? shadow = null)
    {
        using (var p = Fill(color)) c.DrawPath(shape, p);
        if (shadowOffset > 0)
        {
            // Subtracting a copy moved up and left leaves only the lower right rim of the shape.
            // With the default offset of 14 the copy moves by (-14, -11.2).
            using var lit = Moved(shape, -shadowOffset, -shadowOffset * 0.8f);
            using var sh = Op(shape, lit, SKPathOp.Difference);
            using var p = Fill(shadow ?? Shadow(color));
            c.DrawPath(sh, p);
        }
        if (outline > 0)
        {
            // Stroked last so it covers the shadow's edge; half of the width falls outside the
            // shape.
            using var p = Stroke(Line(color), outline);
            c.DrawPath(shape, p);
        }
    }

    /// <summary>
    /// Beyond its two points the gradient holds the end colours. Without pos the colours are spaced
    /// evenly.
    /// </summary>
    public static SKShader Linear(float x0, float y0, float x1, float y1, SKColor[] colors, float[]? pos = null)
        => SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, pos, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, SKColor[] colors, float[]? pos = null)
        => SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colors, pos, SKShaderTileMode.Clamp);

    public static SKSurface Surface(int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var s = SKSurface.Create(info) ?? throw new InvalidOperationException($"cannot create a {w}x{h} surface");
        s.Canvas.Clear(SKColors.Transparent);
        return s;
    }

    public static void SavePng(SKSurface s, string path)
    {
        using var img = s.Snapshot();
        SavePng(img, path);
    }

    public static void SavePng(SKImage img, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        WriteAtomic(path, data.ToArray());
    }

    /// <summary>
    /// The snapshot stays valid after the surface is disposed; the caller owns the image.
    /// </summary>
    public static SKImage Render(int w, int h, Action<SKCanvas> draw)
    {
        using var s = Surface(w, h);
        draw(s.Canvas);
        s.Canvas.Flush();
        return s.Snapshot();
    }

    public static void WriteAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Writes beside the target and then renames, so a reader does not meet a half-written
        // file. The thread id keeps two threads of this process from sharing a temporary file.
        var tmp = path + ".tmp" + Environment.CurrentManagedThreadId;
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, true);
    }

    static readonly Dictionary<string, SKTypeface> s_Faces = new();

    /// <summary>Fonts come from the system's Nanum family so Korean and English both render; DejaVu is the fallback.</summary>
    public static SKTypeface Typeface(bool bold, bool round = false)
    {
        // Weight and shape give four possible keys: "b", "r", "bround" and "rround".
        string key = (bold ? "b" : "r") + (round ? "round" : "");
        lock (s_Faces)
        {
            if (s_Faces.TryGetValue(key, out var tf)) return tf;
            string[] candidates = round
                ? [bold ? "/usr/share/fonts/truetype/nanum/NanumSquareRoundEB.ttf" : "/usr/share/fonts/truetype/nanum/NanumSquareRoundR.ttf",
                   bold ? "/usr/share/fonts/truetype/nanum/NanumSquareRoundB.ttf" : "/usr/share/fonts/truetype/nanum/NanumSquareRoundR.ttf"]
                : [bold ? "/usr/share/fonts/truetype/nanum/NanumGothicBold.ttf" : "/usr/share/fonts/truetype/nanum/NanumGothic.ttf"];
            candidates = [.. candidates, bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"];
            // The first file that exists and loads wins; if none does, Skia's default face is used
            // and cached as well.
            foreach (var f in candidates)
                if (File.Exists(f)) { tf = SKTypeface.FromFile(f); if (tf != null) break; }
            tf ??= SKTypeface.Default;
            s_Faces[key] = tf;
            return tf;
        }
    }

    /// <summary>
    /// y is the text baseline, not its top. The outline is painted before the fill, so only the
    /// outer half of its width shows around the letters.
    /// </summary>
    public static void Text(SKCanvas c, string text, float x, float y, float size, SKColor color, bool bold = true,
        SKTextAlign align = SKTextAlign.Center, bool round = true, SKColor? outline = null, float outlineWidth = 0)
    {
        using var font = new SKFont(Typeface(bold, round), size);
        if (outline != null && outlineWidth > 0)
        {
            using var op = Stroke(outline.Value, outlineWidth);
            c.DrawText(text, x, y, align, font, op);
        }
        using var p = Fill(color);
        c.DrawText(text, x, y, align, font, p);
    }

    /// <summary>
    /// Uses the same face and size as Text, so the width matches what Text draws with those
    /// settings, not counting an outline.
    /// </summary>
    public static float TextWidth(string text, float size, bool bold = true, bool round = true)
    {
        using var font = new SKFont(Typeface(bold, round), size);
        return font.MeasureText(text);
    }
}

/// <summary>Deterministic pseudo-random numbers (xorshift) so every run draws the same pictures.</summary>
public sealed class Rng(uint seed)
{
    /// <summary>
    /// Xorshift can never leave a state of zero, so a zero seed is replaced by a fixed non-zero
    /// one.
    /// </summary>
    uint m_State = seed == 0 ? 0x9E3779B9u : seed;
    public uint Next() { m_State ^= m_State << 13; m_State ^= m_State >> 17; m_State ^= m_State << 5; return m_State; }
    /// <summary>
    /// Keeps the low 24 bits, which a float holds exactly, so the result is at least 0 and below 1.
    /// </summary>
    public float Float() => (Next() & 0xFFFFFF) / (float)0x1000000;
    public float Range(float a, float b) => a + (b - a) * Float();
    /// <summary>
    /// Includes a and excludes b, and needs b greater than a: Int(0, 5) yields 0 to 4, while equal
    /// bounds divide by zero.
    /// </summary>
    public int Int(int a, int b) => a + (int)(Next() % (uint)(b - a));
}
