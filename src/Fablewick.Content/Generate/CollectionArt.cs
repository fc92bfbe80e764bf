/*
 * Draws a set of room pictures with SkiaSharp and offers them to the content build as one texture
 * job. The job loops over each character and level, and Room paints each picture back to front:
 * wall and floor, window, furniture, keepsake, rug and lamp, garland, gold rim. The extras are
 * tested with level >= n, so a higher level keeps what the lower ones added, while the window's
 * sky is swapped for another. Shapes are placed by fixed offsets in a 292 by 170 picture, so
 * moving or resizing one can make it collide with its neighbours. The signature colour tints the
 * walls, the rug and some of the props.
 */
using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>
/// The room pictures of the room page: one per character and favor level (0-3). Each room is its owner's
/// place in their colour, with the furniture of their life (Elio's music stand and violin, Sera's bookcase,
/// Juno's workbench and model boat, Mira's bed and cushions, Lune's shells by the moonlit water jar); it
/// fills up as favor grows: bare at 0, their keepsake on the wall at 1, a rug and a lamp's glow at 2, and
/// at full favor a garland of lights with hearts.
/// </summary>
public static class CollectionArt
{
    public const int kWIDTH = 292, kHEIGHT = 170;
    /// <summary>
    /// A number added here also needs an entry in s_Signature, or Room throws KeyNotFoundException
    /// while drawing. Without its own case in Furniture and Keepsake it gets the same props as 6,
    /// through their default branches.
    /// </summary>
    public static readonly int[] Characters = [2, 3, 4, 5, 6];
    public const int kLEVELS = 4;

    /// <summary>
    /// Throws KeyNotFoundException for a number outside 2 to 6, because the dictionary is read
    /// without a fallback.
    /// </summary>
    public static SKColor SignatureOf(int character) => Art.Hex(s_Signature[character]);

    static readonly Dictionary<int, string> s_Signature = new()
    {
        [2] = "2FA6A0", [3] = "C8405A", [4] = "E8A33C", [5] = "9C7BD8", [6] = "8FB8F0",
    };

    public static string PathOf(int character, int level) => $"Textures/Room/Room_{character}_{level}.png";

    /// <summary>
    /// Static fields are initialised in the order they are written, so this has to stay below
    /// Characters; above it, SelectMany would get null and the type would fail to load. It gives 5
    /// x 4 = 20 paths, from Room_2_0 to Room_6_3.
    /// </summary>
    public static readonly string[] Outputs = Characters.SelectMany(c => Enumerable.Range(0, kLEVELS).Select(l => PathOf(c, l))).ToArray();

    public static IEnumerable<AssetJob> Jobs()
    {
        // Outputs and the loop below both build their names with PathOf over the same ranges, so
        // the declared files and the written ones agree. Change both together. The drawing waits
        // until the job's callback is run.
        yield return new AssetJob("texture", "rooms", Outputs, ctx =>
        {
            foreach (var c in Characters)
                for (int level = 0; level < kLEVELS; level++)
                {
                    // The drawing callback captures the one level variable that the for loop keeps
                    // changing, so it has to run within its own turn of the loop; run later, it
                    // would see a higher level.
                    using var image = Art.Render(kWIDTH, kHEIGHT, canvas => Room(canvas, c, level));
                    Art.SavePng(image, ctx.PathOf(PathOf(c, level)));
                }
        });
    }

    static SKPath P(string d) => Art.Svg(d);

    /// <summary>What stands in each room from the start.</summary>
    public static void Furniture(SKCanvas c, int character, float x, float floorY, SKColor sig)
    {
        // In this method x is the left side of the group and heights are counted up from floorY,
        // so the whole group moves with those two values. Some pieces start left of x: the bed
        // begins at x - 6, which is 16 in the finished room.
        var wood = Art.Hex("B07A52");
        switch (character)
        {
            case 2:
                // Elio: a music stand with a page of music, his violin leaning on a stool.
                using (var stand = Art.Stroke(Art.Hex("3A2E4A"), 3)) { c.DrawLine(x + 30, floorY - 70, x + 30, floorY, stand); c.DrawLine(x + 18, floorY, x + 42, floorY, stand); }
                Art.CelFill(c, P($"M {x + 10} {floorY - 96} L {x + 50} {floorY - 96} L {x + 46} {floorY - 68} L {x + 14} {floorY - 68} Z"), Art.Hex("F4EBDD"), 2f, 1.5f);
                using (var notes = Art.Stroke(Art.WithAlpha(Art.Hex("2A1838"), 0.6f), 1.2f))
                    for (int i = 0; i < 3; i++) c.DrawLine(x + 16, floorY - 90 + i * 7, x + 44, floorY - 90 + i * 7, notes);
                Art.CelFill(c, Art.RoundRect(x + 56, floorY - 30, 34, 30, 4), wood, 4f, 1.5f);
                // The violin is drawn around its own origin and then tilted 18 degrees clockwise,
                // which brings the tip of the neck to about x + 99, floorY - 90. The Restore below
                // undoes the shift and tilt; without it everything drawn later would be moved too.
                c.Save(); c.Translate(x + 84, floorY - 44); c.RotateDegrees(18);
                Art.CelFill(c, P("M 0 -26 C -12 -26 -12 -12 -6 -8 C -14 -4 -14 14 0 16 C 14 14 14 -4 6 -8 C 12 -12 12 -26 0 -26 Z"), Art.Hex("A0522D"), 3f, 1.5f);
                using (var neck = Art.Stroke(Art.Hex("3A2218"), 3)) c.DrawLine(0, -26, 0, -48, neck);
                c.Restore();
                break;
            case 3:
                // Sera: a bookcase full of old books.
                Art.CelFill(c, Art.RoundRect(x, floorY - 96, 74, 96, 4), Art.Hex("7A4A34"), 5f, 2f);
                var spines = new[] { "C8405A", "2FA6A0", "F2C14E", "6E6A86", "E8A33C", "9C7BD8", "5FAF6A", "F4EBDD" };
                // Shelves are 30 apart and a board is 4 thick, which leaves 26 clear for books of
                // at most 25.
                for (int shelf = 0; shelf < 3; shelf++)
                {
                    float sy = floorY - 90 + shelf * 30;
                    float bx = x + 6;
                    for (int b = 0; bx < x + 66; b++)
                    {
                        // Sizes come from remainders instead of random numbers, so each run draws
                        // the same books. Widths are 5 to 9 and heights 20 to 25: on the top shelf
                        // the first book is 5 by 20 and the second 7 by 25.
                        float bw = 5 + (b * 7 + shelf * 3) % 5, bh = 20 + (b * 5 + shelf) % 6;
                        // The colours start three places further on for each shelf, so the same
                        // spines don't line up one above the other.
                        using var f = Art.Fill(Art.Hex(spines[(b + shelf * 3) % spines.Length]));
                        // Books stand on the board at sy + 24 and grow upwards. Math.Min trims the
                        // last one at x + 68, inside the case; as the loop stops at x + 66, more
                        // than 2 of its width is left.
                        c.DrawRect(bx, sy + 24 - bh, Math.Min(bw, x + 68 - bx), bh, f);
                        bx += bw + 1;
                    }
                    using var board = Art.Fill(Art.Hex("5A3424"));
                    c.DrawRect(x + 3, sy + 24, 68, 4, board);
                }
                break;
            case 4:
                // Juno: a workbench with a toolbox and the model of a sailing boat.
                Art.CelFill(c, P($"M {x - 4} {floorY - 44} L {x + 84} {floorY - 44} L {x + 84} {floorY - 36} L {x - 4} {floorY - 36} Z"), wood, 2f, 1.5f);
                using (var legs = Art.Stroke(Art.Hex("6A4630"), 5)) { c.DrawLine(x + 4, floorY - 36, x + 4, floorY, legs); c.DrawLine(x + 76, floorY - 36, x + 76, floorY, legs); }
                // The toolbox and the boat's hull both end at floorY - 44, the top of the bench; a
                // change of bench height has to move them as well.
                Art.CelFill(c, Art.RoundRect(x + 50, floorY - 62, 30, 18, 3), Art.Hex("C8405A"), 3f, 1.5f);
                Art.CelFill(c, P($"M {x + 4} {floorY - 52} L {x + 42} {floorY - 52} L {x + 36} {floorY - 44} L {x + 10} {floorY - 44} Z"), Art.Hex("8A5A30"), 2f, 1.5f);
                using (var mast = Art.Stroke(Art.Hex("3A2218"), 2)) c.DrawLine(x + 22, floorY - 52, x + 22, floorY - 86, mast);
                Art.CelFill(c, P($"M {x + 24} {floorY - 84} L {x + 40} {floorY - 56} L {x + 24} {floorY - 56} Z"), Art.Hex("F4EBDD"), 0f, 1.2f);
                break;
            case 5:
                // Mira: a bed with a lilac cover, a pillow and a round cushion with ears.
                Art.CelFill(c, Art.RoundRect(x - 6, floorY - 34, 96, 34, 6), Art.Hex("8A6248"), 3f, 1.5f);
                Art.CelFill(c, Art.RoundRect(x - 6, floorY - 44, 96, 20, 8), Art.Light(sig, 0.25f), 4f, 1.5f);
                Art.CelFill(c, Art.RoundRect(x - 2, floorY - 56, 30, 14, 7), Art.Hex("FFFFFF"), 2f, 1.2f);
                using (var bear = Art.Fill(Art.Hex("E8C49A"))) { c.DrawCircle(x + 60, floorY - 56, 11, bear); c.DrawCircle(x + 52, floorY - 66, 5, bear); c.DrawCircle(x + 68, floorY - 66, 5, bear); }
                using (var face = Art.Fill(Art.Hex("4A2F3A"))) { c.DrawCircle(x + 56, floorY - 57, 1.6f, face); c.DrawCircle(x + 64, floorY - 57, 1.6f, face); }
                break;
            default:
                // Lune: a low table with shells and a glass jar of lake water that holds a little moon.
                Art.CelFill(c, Art.RoundRect(x, floorY - 26, 80, 8, 3), Art.Hex("E6E2F5"), 2f, 1.5f);
                using (var legs = Art.Stroke(Art.Hex("B9C4F0"), 4)) { c.DrawLine(x + 8, floorY - 18, x + 8, floorY, legs); c.DrawLine(x + 72, floorY - 18, x + 72, floorY, legs); }
                // The jar's foot at floorY - 26 is the table top, and its gradient runs over the
                // same height as the glass. The rim and the glow come after it so that the water
                // doesn't tint them.
                using (var jar = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, floorY - 62, 0, floorY - 26, [Art.WithAlpha(Art.Hex("CFE3FF"), 0.5f), Art.WithAlpha(Art.Hex("6CA8E0"), 0.85f)]) })
                    c.DrawRoundRect(new SKRect(x + 44, floorY - 62, x + 68, floorY - 26), 6, 6, jar);
                using (var rim = Art.Stroke(Art.Hex("F4F6FF"), 1.6f)) c.DrawRoundRect(new SKRect(x + 44, floorY - 62, x + 68, floorY - 26), 6, 6, rim);
                using (var glow = new SKPaint { IsAntialias = true, Shader = Art.Radial(x + 56, floorY - 40, 14, [Art.WithAlpha(Art.Hex("FFF4D0"), 0.95f), Art.WithAlpha(Art.Hex("FFF4D0"), 0)]) }) c.DrawCircle(x + 56, floorY - 40, 14, glow);
                foreach (var (sx, col) in new[] { (x + 12f, "F6D5C0"), (x + 28f, "F4EBDD") })
                    Art.CelFill(c, P($"M {sx} {floorY - 26} L {sx - 8} {floorY - 36} C {sx - 6} {floorY - 44} {sx + 6} {floorY - 44} {sx + 8} {floorY - 36} Z"), Art.Hex(col), 0f, 1.2f);
                break;
        }
    }

    /// <summary>The owner's keepsake on the wall, hung once the bond has begun.</summary>
    public static void Keepsake(SKCanvas c, int character, float x, SKColor sig)
    {
        // Heights here are fixed distances from the top of the picture, not from the floor, so the
        // keepsake only fits a wall that starts at y = 0. The offsets added to x place the
        // painting, map and oars to the right of the furniture and short of the window, which
        // starts at about 181: the painting spans 120 to 166.
        switch (character)
        {
            case 2:
                // A small painting of the lighthouse at dusk.
                x += 94;
                Art.CelFill(c, Art.RoundRect(x + 4, 24, 46, 40, 3), Art.Hex("F4EBDD"), 3f, 2f);
                // The gradient runs from 29 to 59, exactly the height of the painted area, so both
                // end colours are reached.
                using (var sky = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 29, 0, 59, [Art.Hex("F2A46B"), Art.Hex("8E5C9E")]) }) c.DrawRect(x + 9, 29, 36, 30, sky);
                using (var tower = Art.Fill(Art.Hex("FFFFFF"))) c.DrawRect(x + 24, 36, 6, 20, tower);
                using (var band = Art.Fill(Palette.Accent)) c.DrawRect(x + 24, 44, 6, 4, band);
                break;
            case 3:
                // An old map of the lake, pinned up.
                Art.CelFill(c, P($"M {x + 80} 22 L {x + 134} 26 L {x + 130} 66 L {x + 82} 62 Z"), Art.Hex("F1E4CC"), 2f, 1.5f);
                using (var route = Art.Stroke(Art.WithAlpha(sig, 0.9f), 1.6f)) c.DrawPath(P($"M {x + 88} 56 Q {x + 100} 34 {x + 124} 40"), route);
                // The pin sits at the point where the route's curve ends and is drawn after it to
                // cover the line's end.
                using (var pin = Art.Fill(Palette.Gold)) c.DrawCircle(x + 124, 40, 3, pin);
                break;
            case 4:
                // Two oars crossed on the wall.
                x += 92;
                using (var oar = Art.Stroke(Art.Hex("B07A52"), 4))
                {
                    c.DrawLine(x + 4, 68, x + 56, 22, oar);
                    c.DrawLine(x + 56, 68, x + 4, 22, oar);
                }
                foreach (var (bx, by, a) in new[] { (x + 56f, 22f, -41f), (x + 4f, 22f, 41f) })
                {
                    // Each blade is drawn around the shaft's upper end as its origin. Save and
                    // Restore keep the first blade's shift and turn from adding to the second's.
                    c.Save(); c.Translate(bx, by); c.RotateDegrees(a);
                    Art.CelFill(c, Art.RoundRect(-5, -14, 10, 22, 5), Art.Hex("D9A063"), 0f, 1.5f);
                    c.Restore();
                }
                break;
            case 5:
                // A strip of photos with little hearts.
                for (int i = 0; i < 3; i++)
                {
                    // A step of 22 with cards 18 wide leaves gaps of 4, and i % 2 hangs the middle
                    // card 4 lower. The photo inside repeats the same shift, so the two have to
                    // change together.
                    Art.CelFill(c, Art.RoundRect(x + 4 + i * 22, 26 + (i % 2) * 4, 18, 22, 2), Art.Hex("FFFFFF"), 2f, 1.2f);
                    using var photo = Art.Fill(Art.Light(sig, 0.2f + i * 0.15f));
                    c.DrawRect(x + 7 + i * 22, 29 + (i % 2) * 4, 12, 12, photo);
                }
                using (var heart = Art.Fill(Palette.Accent))
                    c.DrawPath(P($"M {x + 74} 34 C {x + 68} 28 {x + 62} 36 {x + 74} 44 C {x + 86} 36 {x + 80} 28 {x + 74} 34 Z"), heart);
                break;
            default:
                // A string of moon phases across the wall.
                using (var thread = Art.Stroke(Art.WithAlpha(Art.Hex("F4F6FF"), 0.8f), 1.2f)) c.DrawPath(P($"M {x} 30 Q {x + 50} 44 {x + 100} 30"), thread);
                for (int i = 0; i < 5; i++)
                {
                    // Half a sine wave lowers the moons towards the middle, following the sag of
                    // the thread: y is 34 at both ends and 40 at the third moon.
                    float mx = x + 10 + i * 20, my = 34 + MathF.Sin(i / 4f * MathF.PI) * 6;
                    using var moon = Art.Fill(Art.Hex("FFF4D0"));
                    c.DrawCircle(mx, my, 6, moon);
                    // A second disc hides part of each moon but the middle one, which stays full.
                    // The offsets are 4.9, 3.5, none, -3.5 and -4.9, so the lit part is on the
                    // left for the first two and on the right for the last two. The disc sticks
                    // out past the moon, so its colour is mixed from the same two as the foot of
                    // the wall; another colour would show as a dark or bright blot.
                    if (i != 2)
                        using (var shade = Art.Fill(Art.Mix(sig, Palette.Deep, 0.45f)))
                            c.DrawCircle(mx + (i < 2 ? 3.5f : -3.5f) * (i % 2 == 0 ? 1.4f : 1f), my, 5.5f, shade);
                }
                break;
        }
    }

    static void Room(SKCanvas c, int character, int level)
    {
        var sig = Art.Hex(s_Signature[character]);
        // The floor line lies at 170 x 0.72 = 122.4, and the wall, furniture, rug and lamp are all
        // measured from it.
        float w = kWIDTH, h = kHEIGHT, floorY = h * 0.72f;
        var clip = Art.RoundRect(0, 0, w, h, 14);
        c.Save();
        // From here to the Restore near the end, everything is cut to the rounded card, so shapes
        // may run over the edges and the corners stay unpainted.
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

        // The owner's furniture at the left, and at favor 1 their keepsake on the wall above it.
        float dx = 22, dy = floorY - 50;
        // The furniture goes first because the keepsake may touch it: the violin's neck reaches
        // the left edge of the painting, which then lies on top.
        Furniture(c, character, dx, floorY, sig);
        if (level >= 1) Keepsake(c, character, dx, sig);
        if (level >= 2)
        {
            // A round rug in the character's colour and a standing lamp with its warm glow.
            using (var rug = Art.Fill(Art.WithAlpha(Art.Light(sig, 0.2f), 0.9f)))
                c.DrawOval(w * 0.5f, floorY + 24, 70, 14, rug);
            using (var rugRim = Art.Stroke(Art.Light(sig, 0.55f), 2.5f))
                c.DrawOval(w * 0.5f, floorY + 24, 60, 10, rugRim);
            float lx = w - 34;
            // The glow fades to fully transparent at 60, the radius of the circle, so no edge is
            // seen. It is painted after the window and warms its right side too.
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
            // Bulbs are spaced by length along the wire, not by x, so they stay even on the
            // slopes. Counting 1 to 11 leaves out both ends, and the 3rd, 6th and 9th take the
            // accent colour; the 6th lands at the middle of the picture.
            for (int i = 1; i < 12; i++)
            {
                measure.GetPosition(measure.Length * i / 12f, out var p);
                using var bulb = Art.Fill(i % 3 == 0 ? Palette.Accent : Palette.Gold);
                c.DrawCircle(p.X, p.Y + 3, 3.2f, bulb);
            }
            foreach (var hx in new[] { w * 0.22f, w * 0.5f, w * 0.78f })
            {
                // The hearts hang at a fixed height and are not measured from the wire, so a
                // change to the wire's curve won't move them.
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
