/*
 * Maps sprite names to pixel rectangles and nine-slice borders within one texture, and makes
 * simple images in code. An atlas is filled in one of two ways: Load fetches an image and its JSON
 * list and hands them to Parse, which checks each entry against the image size, while Build packs
 * separate textures into a new one and records where they went. Both end in the same name-keyed
 * dictionary that GetSprite reads. ImageMaker writes premultiplied pixels into new textures, which
 * can be used alone or passed to Build.
 */
using System.Text.Json.Nodes;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

/// <summary>One sprite of an atlas: its pixel rectangle (origin top-left) and nine-slice borders.</summary>
public sealed class UISpriteData
{
    public string Name = "";
    public int X, Y, Width, Height;
    public int BorderLeft, BorderRight, BorderTop, BorderBottom;
    public bool HasBorder => (BorderLeft | BorderRight | BorderTop | BorderBottom) != 0;
}

/// <summary>A texture holding many sprites, loaded from a PNG + JSON pair or packed at run time.</summary>
public sealed class UIAtlas
{
    /// <summary>
    /// Names are compared ordinally, so they are case-sensitive, and a later sprite with the same
    /// name replaces the earlier one.
    /// </summary>
    readonly Dictionary<string, UISpriteData> m_Sprites = new(StringComparer.Ordinal);

    public string Name { get; }
    public TextureData? Texture { get; private set; }
    public IReadOnlyDictionary<string, UISpriteData> Sprites => m_Sprites;

    public UIAtlas(string name, TextureData? texture)
    {
        Name = name;
        Texture = texture;
    }

    /// <summary>
    /// Returns null for a null or unknown name, so callers can pass an unset name without checking
    /// it first.
    /// </summary>
    public UISpriteData? GetSprite(string? name) => name != null && m_Sprites.TryGetValue(name, out var s) ? s : null;

    public void AddSprite(UISpriteData sprite) => m_Sprites[sprite.Name] = sprite;

    /// <summary>Loads "path.png" and "path.json" from the resources. The JSON is
    /// <c>{"sprites":[{"name":..,"x":..,"y":..,"width":..,"height":..,"border":[left,right,top,bottom]}]}</c>.</summary>
    public static UIAtlas? Load(string resourcePath)
    {
        var tex = Resources.LoadTexture(resourcePath);
        if (tex == null)
        {
            Log.Warning($"atlas '{resourcePath}': no image");
            return null;
        }
        var text = Resources.LoadText(resourcePath);
        if (text == null)
        {
            Log.Warning($"atlas '{resourcePath}': no sprite list (.json)");
            return null;
        }
        return Parse(resourcePath, tex, text);
    }

    /// <summary>
    /// Bad input gives a warning and an atlas with fewer sprites or none, not null. An entry with
    /// no name or a rectangle outside the image is skipped on its own.
    /// </summary>
    public static UIAtlas? Parse(string name, TextureData texture, string json)
    {
        var atlas = new UIAtlas(name, texture);
        try
        {
            var root = JsonNode.Parse(json);
            var sprites = root?["sprites"] as JsonArray;
            if (sprites == null)
            {
                Log.Warning($"atlas '{name}': no \"sprites\" list");
                return atlas;
            }
            for (int i = 0; i < sprites.Count; i++)
            {
                var s = sprites[i];
                string? sname = s?["name"]?.GetValue<string>();
                if (s == null || string.IsNullOrEmpty(sname))
                {
                    Log.Warning($"atlas '{name}': sprite {i} has no name; skipped");
                    continue;
                }
                var data = new UISpriteData
                {
                    Name = sname,
                    X = (int?)s["x"] ?? 0,
                    Y = (int?)s["y"] ?? 0,
                    Width = (int?)s["width"] ?? 0,
                    Height = (int?)s["height"] ?? 0,
                };
                // A border that is missing or does not have exactly four entries leaves the sides
                // at 0.
                if (s["border"] is JsonArray b && b.Count == 4)
                {
                    data.BorderLeft = (int?)b[0] ?? 0; data.BorderRight = (int?)b[1] ?? 0;
                    data.BorderTop = (int?)b[2] ?? 0; data.BorderBottom = (int?)b[3] ?? 0;
                }
                // Missing numbers were read as 0, so an entry without a width or height is
                // rejected here too. A sprite may touch the right or bottom edge, where X + Width
                // equals the texture width.
                if (data.Width <= 0 || data.Height <= 0 || data.X < 0 || data.Y < 0 || data.X + data.Width > texture.Width || data.Y + data.Height > texture.Height)
                {
                    Log.Warning($"atlas '{name}': sprite '{sname}' lies outside the {texture.Width}x{texture.Height} image; skipped");
                    continue;
                }
                atlas.m_Sprites[sname] = data;
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            // An exception ends the loop, so sprites read before the faulty entry stay in the
            // atlas and those after it are not loaded.
            Log.Warning($"atlas '{name}': bad sprite list ({e.Message})");
        }
        return atlas;
    }

    // Repeats a sprite's edge pixels into the padding around it, so linear filtering at its edges
    // does not blend in the transparent gap (stretched sprites keep hard edges).
    static void Extrude(Color[] dst, int stride, int x, int y, int w, int h, int pad)
    {
        // Side columns must be filled before the rows above and below. The row copies start at x -
        // pad and take w + 2 * pad pixels, so they carry the new side pixels along and fill the
        // corners as well. The caller must leave pad free pixels on each side.
        for (int row = 0; row < h; row++)
        {
            int line = (y + row) * stride;
            for (int k = 1; k <= pad; k++)
            {
                dst[line + x - k] = dst[line + x];
                dst[line + x + w - 1 + k] = dst[line + x + w - 1];
            }
        }
        for (int k = 1; k <= pad; k++)
        {
            Array.Copy(dst, y * stride + x - pad, dst, (y - k) * stride + x - pad, w + 2 * pad);
            Array.Copy(dst, (y + h - 1) * stride + x - pad, dst, (y + h - 1 + k) * stride + x - pad, w + 2 * pad);
        }
    }

    /// <summary>Packs images into one atlas (rows, tallest first, 2 px apart). Borders are nine-slice borders in pixels.</summary>
    public static UIAtlas Build(string name, params (string Name, TextureData Texture, int Border)[] images)
    {
        var order = new List<int>(images.Length);
        for (int i = 0; i < images.Length; i++) order.Add(i);
        // Indices are sorted, not the images, so places[i] still matches images[i] when the pixels
        // are copied.
        order.Sort((a, b) => images[b].Texture.Height.CompareTo(images[a].Texture.Height));
        const int pad = 2; // per side: sprites sit 2 * pad apart, each with its own extruded border
        int area = 0, widest = 0;
        foreach (var im in images)
        {
            area += (im.Texture.Width + pad * 2) * (im.Texture.Height + pad * 2);
            widest = Math.Max(widest, im.Texture.Width + pad * 2);
        }
        // The smallest power of two from 64 up that takes the widest padded image and whose square
        // covers the total padded area. Ten 60x60 images count as 64x64 each, 40960 in total, so
        // 128 (16384) is too small and 256 (65536) is chosen.
        int width = 64;
        while (width < widest || width * width < area) width *= 2;
        var places = new (int X, int Y)[images.Length];
        int x = pad, y = pad, rowH = 0;
        foreach (int i in order)
        {
            var t = images[i].Texture;
            // Starts a new row when the image and its right padding would cross the edge. At width
            // 256, images 60 wide land at x = 2, 66, 130 and 194, and the fifth opens a row at y =
            // 66. The width chosen above ensures that an image fits in an empty row.
            if (x + t.Width + pad > width) { x = pad; y += rowH + pad * 2; rowH = 0; }
            places[i] = (x, y);
            x += t.Width + pad * 2;
            rowH = Math.Max(rowH, t.Height);
        }
        // Rows can waste space, so the height comes from the real end of the last row and not from
        // the area estimate. The ten images end at 130 + 60 + 2 = 192, which gives 256.
        int height = 64;
        while (height < y + rowH + pad) height *= 2;
        var tex = new TextureData(width, height, name);
        var dst = tex.Pixels;
        var atlas = new UIAtlas(name, tex);
        for (int i = 0; i < images.Length; i++)
        {
            var src = images[i].Texture;
            var sp = src.Pixels;
            var (px, py) = places[i];
            // Copied row by row because source and atlas have different widths.
            for (int row = 0; row < src.Height; row++)
                Array.Copy(sp, row * src.Width, dst, (py + row) * width + px, src.Width);
            Extrude(dst, width, px, py, src.Width, src.Height, pad);
            int b = images[i].Border;
            atlas.m_Sprites[images[i].Name] = new UISpriteData
            {
                Name = images[i].Name, X = px, Y = py, Width = src.Width, Height = src.Height,
                BorderLeft = b, BorderRight = b, BorderTop = b, BorderBottom = b,
            };
        }
        tex.Apply();
        return atlas;
    }
}

/// <summary>Code-made images for interface shapes (premultiplied pixels).</summary>
public static class ImageMaker
{
    /// <summary>A rounded rectangle with an anti-aliased edge and an optional border inside the edge.</summary>
    public static TextureData RoundedRect(int width, int height, int radius, Color fill, Color border, int borderWidth, string name = "rounded")
    {
        var tex = new TextureData(width, height, name);
        var px = tex.Pixels;
        // Limits the radius to half the shorter side, so a 40x20 image with radius 50 gets 10 and
        // the corner arcs meet without crossing.
        float r = Math.Min(radius, Math.Min(width, height) / 2f);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Signed distance to the rounded rectangle's edge (negative inside).
                float cx = Math.Clamp(x + 0.5f, r, width - r), cy = Math.Clamp(y + 0.5f, r, height - r);
                // (cx, cy) is the nearest point of the rectangle inset by r, so the distance to it
                // minus r is the distance to the rounded edge.
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = r > 0 ? MathF.Sqrt(dx * dx + dy * dy) - r : Math.Max(Math.Max(-(x + 0.5f), x + 0.5f - width), Math.Max(-(y + 0.5f), y + 0.5f - height));
                // Inside the inset rectangle the formula above would give a flat -r. With radius 4
                // and borderWidth 10 that would paint the whole middle as border, so the true
                // distance to the nearest side is used.
                if (r > 0 && dx == 0 && dy == 0)
                    d = -Math.Min(Math.Min(x + 0.5f, width - x - 0.5f), Math.Min(y + 0.5f, height - y - 0.5f));
                // Fades over one pixel centred on the edge. Pixels along a straight side have
                // their centre 0.5 inside and get full coverage, so only the corners are softened.
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage <= 0f) continue;
                // The inner side of the border fades over one pixel as well: for borderWidth 3, d
                // = -2.5 is all border and d = -3.5 is all fill.
                float inBorder = borderWidth > 0 ? Math.Clamp(d + borderWidth + 0.5f, 0f, 1f) : 0f;
                var c = Color.Lerp(fill, border, inBorder);
                float a = c.A / 255f * coverage;
                px[y * width + x] = new Color((byte)(c.R * a), (byte)(c.G * a), (byte)(c.B * a), (byte)(a * 255f + 0.5f));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A soft round dot (particles, glows).</summary>
    public static TextureData SoftDot(int size, Color color, string name = "dot")
    {
        var tex = new TextureData(size, size, name);
        var px = tex.Pixels;
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the centre in units of the radius: 0 in the middle, 1 at the rim.
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / c;
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Squares the falloff and applies the colour's alpha, so halfway out an opaque
                // colour is down to a quarter, stored as alpha 63.
                a *= a * color.A / 255f;
                px[y * size + x] = new Color((byte)(color.R * a), (byte)(color.G * a), (byte)(color.B * a), (byte)(a * 255f));
            }
        tex.Apply();
        return tex;
    }

    public static TextureData Solid(int width, int height, Color color, string name = "solid")
    {
        var tex = new TextureData(width, height, name);
        // Premultiplies in integers, rounding down: red 200 at alpha 128 is stored as 100.
        Array.Fill(tex.Pixels, new Color((byte)(color.R * color.A / 255), (byte)(color.G * color.A / 255), (byte)(color.B * color.A / 255), color.A));
        tex.Apply();
        return tex;
    }
}
