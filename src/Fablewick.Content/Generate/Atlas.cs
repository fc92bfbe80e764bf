using System.Text.Json.Nodes;
using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>One sprite of an atlas: its drawing and, for sliced sprites, the border widths.</summary>
public sealed record SpriteDef(string Name, int Width, int Height, Action<SKCanvas> Draw, int Border = 0)
{
    public int BorderLeft { get; init; } = Border;
    public int BorderRight { get; init; } = Border;
    public int BorderTop { get; init; } = Border;
    public int BorderBottom { get; init; } = Border;
}

/// <summary>Packs drawn sprites into one PNG and writes the JSON rectangle list the UI toolkit loads.</summary>
public static class AtlasWriter
{
    const int Pad = 2;

    public static void Write(GenContext ctx, string name, IReadOnlyList<SpriteDef> sprites, int maxWidth = 1024)
    {
        var dup = sprites.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new InvalidOperationException($"atlas {name}: sprite '{dup.Key}' twice");
        // Shelf packing, tallest first; ties by name keep the layout stable.
        var order = sprites.OrderByDescending(s => s.Height).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        var rects = new Dictionary<string, SKRectI>();
        int x = Pad, y = Pad, shelf = 0, width = 0;
        foreach (var s in order)
        {
            if (s.Width + 2 * Pad > maxWidth) throw new InvalidOperationException($"atlas {name}: sprite '{s.Name}' wider than the atlas");
            if (x + s.Width + Pad > maxWidth) { x = Pad; y += shelf + Pad; shelf = 0; }
            rects[s.Name] = new SKRectI(x, y, x + s.Width, y + s.Height);
            x += s.Width + Pad;
            shelf = Math.Max(shelf, s.Height);
            width = Math.Max(width, x);
        }
        int height = y + shelf + Pad;
        using var surface = Art.Surface(width, height);
        var c = surface.Canvas;
        foreach (var s in sprites)
        {
            var r = rects[s.Name];
            c.Save();
            c.ClipRect(new SKRect(r.Left, r.Top, r.Right, r.Bottom));
            c.Translate(r.Left, r.Top);
            s.Draw(c);
            c.Restore();
        }
        Art.SavePng(surface, ctx.PathOf($"Atlas/{name}.png"));
        var list = new JsonArray();
        foreach (var s in sprites.OrderBy(s => s.Name, StringComparer.Ordinal))
        {
            var r = rects[s.Name];
            list.Add(new JsonObject
            {
                ["name"] = s.Name, ["x"] = r.Left, ["y"] = r.Top, ["width"] = r.Width, ["height"] = r.Height,
                ["borderLeft"] = s.BorderLeft, ["borderRight"] = s.BorderRight, ["borderTop"] = s.BorderTop, ["borderBottom"] = s.BorderBottom,
                // The same borders as one list (left, right, top, bottom), the form the engine's atlas loader reads.
                ["border"] = new JsonArray(s.BorderLeft, s.BorderRight, s.BorderTop, s.BorderBottom),
            });
        }
        var json = new JsonObject { ["sprites"] = list };
        Art.WriteAtomic(ctx.PathOf($"Atlas/{name}.json"), System.Text.Encoding.UTF8.GetBytes(json.ToJsonString(new() { WriteIndented = true })));
    }
}
