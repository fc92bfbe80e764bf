using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>
/// The room pictures of the room page: one per character and favor level (0-3). Each room is the same
/// place in the character's own colour; it fills up as favor grows: bare at 0, a plant and a picture at 1,
/// a rug and a lamp's glow at 2, and at full favor a garland of lights with hearts.
/// </summary>
public static class CollectionArt
{
    public const int kWIDTH = 292, kHEIGHT = 170;
    public static readonly int[] Characters = [2, 3, 4, 5, 6];
    public const int kLEVELS = 4;

    static readonly Dictionary<int, string> s_Signature = new()
    {
        [2] = "2FA6A0", [3] = "C8405A", [4] = "E8A33C", [5] = "9C7BD8", [6] = "8FB8F0",
    };

    public static string PathOf(int character, int level) => $"Textures/Room/Room_{character}_{level}.png";

    public static readonly string[] Outputs = Characters.SelectMany(c => Enumerable.Range(0, kLEVELS).Select(l => PathOf(c, l))).ToArray();

    public static IEnumerable<AssetJob> Jobs()
    {
        yield return new AssetJob("texture", "rooms", Outputs, ctx =>
        {
            foreach (var c in Characters)
                for (int level = 0; level < kLEVELS; level++)
                {
                    using var image = Art.Render(kWIDTH, kHEIGHT, canvas => Room(canvas, c, level));
                    Art.SavePng(image, ctx.PathOf(PathOf(c, level)));
                }
        });
    }

    static void Room(SKCanvas c, int character, int level)
    {
        var sig = Art.Hex(s_Signature[character]);
        float w = kWIDTH, h = kHEIGHT, floorY = h * 0.72f;
        var clip = Art.RoundRect(0, 0, w, h, 14);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        // The wall: the character's colour, darkened towards the floor; the floorboards below.
        using (var wall = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 0, 0, floorY, [Art.Mix(Art.Light(sig, 0.35f), Palette.Panel, 0.35f), Art.Mix(sig, Palette.Deep, 0.55f)]) })
            c.DrawRect(0, 0, w, floorY, wall);
        using (var floor = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, floorY, 0, h, [Art.Hex("8A6248"), Art.Hex("4E3428")]) })
            c.DrawRect(0, floorY, w, h - floorY, floor);
        using (var boards = Art.Stroke(Art.WithAlpha(Art.Hex("2E1E18"), 0.45f), 1.5f))
            for (float x = -40; x < w + 40; x += 36)
                c.DrawLine(w / 2 + (x - w / 2) * 0.6f, floorY, x, h, boards);
        using (var skirting = Art.Fill(Art.Shadow(Art.Mix(sig, Palette.Deep, 0.5f), 0.4f)))
            c.DrawRect(0, floorY - 5, w, 6, skirting);

        // The window: its sky grows late as the bond deepens (day, dusk, night, a starry night).
        float wx = w * 0.62f, wy = 22, ww = 78, wh = 70;
        SKColor[] sky = level switch
        {
            0 => [Art.Hex("9ED8F0"), Art.Hex("DDF2F8")],
            1 => [Art.Hex("F2A46B"), Art.Hex("F7D58E")],
            2 => [Art.Hex("3B3470"), Art.Hex("8E5C9E")],
            _ => [Art.Hex("1E1B3A"), Art.Hex("3B3470")],
        };
        using (var glass = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, wy, 0, wy + wh, sky) })
            c.DrawRect(wx, wy, ww, wh, glass);
        if (level >= 2)
            using (var moon = Art.Fill(Art.Hex("FFF4D0")))
                c.DrawCircle(wx + ww - 20, wy + 18, 9, moon);
        if (level >= 3)
            using (var star = Art.Fill(Art.WithAlpha(SKColors.White, 0.9f)))
                foreach (var (sx, sy) in new[] { (12f, 14f), (30f, 40f), (48f, 22f), (20f, 58f), (60f, 52f) })
                    c.DrawCircle(wx + sx, wy + sy, 1.6f, star);
        using (var frame = Art.Stroke(Art.Hex("F4EBDD"), 5))
        {
            c.DrawRect(wx, wy, ww, wh, frame);
            c.DrawLine(wx + ww / 2, wy, wx + ww / 2, wy + wh, frame);
            c.DrawLine(wx, wy + wh / 2, wx + ww, wy + wh / 2, frame);
        }

        // A low chest of drawers at the left, the same in every room.
        float dx = 22, dy = floorY - 50;
        Art.CelFill(c, Art.RoundRect(dx, dy, 70, 50, 5), Art.Hex("B07A52"), 8f, 2f);
        using (var knob = Art.Fill(Palette.Gold))
        {
            c.DrawCircle(dx + 35, dy + 16, 3, knob);
            c.DrawCircle(dx + 35, dy + 36, 3, knob);
        }

        if (level >= 1)
        {
            // A potted plant on the chest and a framed picture on the wall.
            Art.CelFill(c, Art.RoundRect(dx + 44, dy - 20, 18, 20, 4), Art.Hex("D9774A"), 4f, 1.5f);
            using (var leaf = Art.Fill(Art.Hex("5FAF6A")))
                foreach (var (lx, ly, r) in new[] { (53f, -30f, 9f), (46f, -36f, 7f), (60f, -38f, 7f) })
                    c.DrawCircle(dx + lx, dy + ly, r, leaf);
            Art.CelFill(c, Art.RoundRect(dx + 4, 28, 48, 38, 3), Art.Hex("F4EBDD"), 3f, 2f);
            using (var picture = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 32, 0, 62, [Art.Light(sig, 0.4f), sig]) })
                c.DrawRect(dx + 9, 33, 38, 28, picture);
        }
        if (level >= 2)
        {
            // A round rug in the character's colour and a standing lamp with its warm glow.
            using (var rug = Art.Fill(Art.WithAlpha(Art.Light(sig, 0.2f), 0.9f)))
                c.DrawOval(w * 0.5f, floorY + 24, 70, 14, rug);
            using (var rugRim = Art.Stroke(Art.Light(sig, 0.55f), 2.5f))
                c.DrawOval(w * 0.5f, floorY + 24, 60, 10, rugRim);
            float lx = w - 34;
            using (var glow = new SKPaint { IsAntialias = true, Shader = Art.Radial(lx, floorY - 70, 60, [Art.WithAlpha(Palette.Gold, 0.55f), Art.WithAlpha(Palette.Gold, 0f)]) })
                c.DrawCircle(lx, floorY - 70, 60, glow);
            using (var pole = Art.Stroke(Art.Hex("3A2E4A"), 3))
                c.DrawLine(lx, floorY - 66, lx, floorY, pole);
            Art.CelFill(c, Art.Svg($"M {lx - 14} {floorY - 64} L {lx + 14} {floorY - 64} L {lx + 9} {floorY - 84} L {lx - 9} {floorY - 84} Z"), Art.Hex("F7D58E"), 3f, 1.5f);
        }
        if (level >= 3)
        {
            // A garland of lights across the top with three hearts hanging from it.
            using var wire = Art.Stroke(Art.WithAlpha(Art.Hex("2A1838"), 0.7f), 1.5f);
            var path = Art.Svg($"M 0 10 Q {w / 4} 34 {w / 2} 14 Q {w * 0.75f} 34 {w} 10");
            c.DrawPath(path, wire);
            using var measure = new SKPathMeasure(path);
            for (int i = 1; i < 12; i++)
            {
                measure.GetPosition(measure.Length * i / 12f, out var p);
                using var bulb = Art.Fill(i % 3 == 0 ? Palette.Accent : Palette.Gold);
                c.DrawCircle(p.X, p.Y + 3, 3.2f, bulb);
            }
            foreach (var hx in new[] { w * 0.22f, w * 0.5f, w * 0.78f })
            {
                float hy = 38;
                using var heart = Art.Fill(Palette.Accent);
                c.DrawPath(Art.Svg($"M {hx} {hy + 9} C {hx - 12} {hy} {hx - 9} {hy - 9} {hx} {hy - 4} C {hx + 9} {hy - 9} {hx + 12} {hy} {hx} {hy + 9} Z"), heart);
            }
        }
        c.Restore();
        using (var rim = Art.Stroke(Art.WithAlpha(Palette.Gold, 0.7f), 2))
            c.DrawPath(Art.RoundRect(1, 1, w - 2, h - 2, 13), rim);
    }
}
