/*
 * Draws icons from path strings laid out on a 96-unit grid and scaled to the requested size. Draw
 * selects the glyph by name and builds it from three local helpers: S for shaded, outlined shapes,
 * Line for bare strokes and Dot for circles. S and Line go through Scaled, and S hands its path on
 * to Shape for painting. Parts are painted in the order they are called, so later ones cover
 * earlier ones and reordering them changes the picture. The box starts at the canvas origin, so a
 * caller positions an icon by translating the canvas first. ItemGlyph links item numbers to the
 * names Draw accepts.
 */
using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>Icon glyphs in one line weight and palette. Each draws centred in a size x size box.</summary>
public static class Icons
{
    static SKColor L => Palette.IconLine;
    /// <summary>
    /// The palette's line width applies to a 96-pixel icon and shrinks or grows with the size, so
    /// an icon at 48 gets half of it and keeps its proportions.
    /// </summary>
    static float W(float s) => Palette.IconLineWidth * s / 96f;

    /// <summary>
    /// Paints a path already in final pixel coordinates: shaded fill, then highlight, then outline.
    /// The path is only read here and stays the caller's to dispose. The shade argument is a
    /// fraction of the icon size, so the default gives 9.6 pixels at size 96.
    /// </summary>
    public static void Shape(SKCanvas c, SKPath p, SKColor fill, float s, float shade = 0.1f)
    {
        Art.CelFill(c, p, fill, s * shade, 0);
        using var hl = Art.Stroke(Art.WithAlpha(SKColors.White, 0.35f), W(s) * 0.8f);
        // The clip is set before the shift, so it stays on the shape while the light stroke moves
        // down and to the right by 3% of the size. Only the part falling inside survives, which
        // leaves a bright rim along the upper and left edges. The automatic restore lets the
        // outline below be drawn unclipped and in place.
        using (new SKAutoCanvasRestore(c)) { c.ClipPath(p, SKClipOperation.Intersect, true); c.Translate(s * 0.03f, s * 0.03f); c.DrawPath(p, hl); }
        using var o = Art.Stroke(L, W(s));
        // Drawn last, so the outline covers the edges of the fill and highlight. The stroke is
        // centred on the path, so half of its width lies outside the shape.
        c.DrawPath(p, o);
    }

    /// <summary>
    /// Converts a path string from grid units to pixels, for example 84 to 42 at size 48. The path
    /// is transformed in place and S and Line dispose it afterwards, so Art.Svg has to supply a new
    /// one for each call.
    /// </summary>
    static SKPath Scaled(string d, float s)
    {
        var p = Art.Svg(d);
        p.Transform(SKMatrix.CreateScale(s / 96f, s / 96f));
        return p;
    }

    /// <summary>
    /// Glyph names are matched exactly, including case. An unknown name throws before anything is
    /// painted.
    /// </summary>
    public static void Draw(SKCanvas c, string glyph, float s)
    {
        void S(string d, SKColor col) { using var p = Scaled(d, s); Shape(c, p, col, s); }
        // Strokes the path in the line colour with no fill or highlight. The factor wMul thins
        // inner detail (down to 0.6) or thickens strokes that carry the picture (up to 2.4).
        void Line(string d, float wMul = 1f) { using var p = Scaled(d, s); using var o = Art.Stroke(L, W(s) * wMul); c.DrawPath(p, o); }
        // Scales centre and radius by hand because no path is involved: at size 48, Dot(48, 51,
        // 14) is a circle at (24, 25.5) with radius 7. It gets a flat fill and a full-weight
        // outline, without the shading S adds.
        void Dot(float x, float y, float r, SKColor col) { using var f = Art.Fill(col); c.DrawCircle(x * s / 96, y * s / 96, r * s / 96, f); using var o = Art.Stroke(L, W(s)); c.DrawCircle(x * s / 96, y * s / 96, r * s / 96, o); }
        switch (glyph)
        {
            case "gem":
                S("M 30 20 L 66 20 L 84 40 L 48 82 L 12 40 Z", Art.Hex("F07A9A"));
                Line("M 12 40 L 84 40 M 30 20 L 38 40 L 48 82 L 58 40 L 66 20", 0.7f);
                // Filled directly rather than through S, so the sparkle has no outline or shading.
                using (var sp = Art.Fill(Palette.Gold)) c.DrawPath(Scaled("M 74 8 L 77 15 L 84 18 L 77 21 L 74 28 L 71 21 L 64 18 L 71 15 Z", s), sp);
                break;
            case "hint":
                S("M 48 10 C 24 10 16 34 26 50 C 32 60 36 62 36 72 L 60 72 C 60 62 64 60 70 50 C 80 34 72 10 48 10 Z", Palette.Info);
                S("M 36 72 L 60 72 L 58 86 L 38 86 Z", Art.Hex("C9C3E6"));
                Line("M 40 40 Q 48 30 56 40", 0.7f);
                break;
            case "ticket":
                // The side notches are curves whose control points lie 8 units inwards; at their
                // middle they cut 6 units deep, from x = 86 to 80 on the right.
                S("M 10 28 L 86 28 L 86 42 C 78 42 78 54 86 54 L 86 68 L 10 68 L 10 54 C 18 54 18 42 10 42 Z", Palette.Gold);
                Line("M 62 30 L 62 66", 0.6f);
                using (var st = Art.Fill(Palette.Accent)) c.DrawPath(Scaled("M 36 36 L 40 45 L 50 46 L 42 52 L 45 62 L 36 56 L 27 62 L 30 52 L 22 46 L 32 45 Z", s), st);
                break;
            case "heart":
                S("M 48 84 C 20 64 8 48 12 32 C 16 16 38 12 48 28 C 58 12 80 16 84 32 C 88 48 76 64 48 84 Z", Palette.Accent);
                break;
            case "adremove":
                S("M 12 22 L 84 22 L 84 70 L 12 70 Z", Palette.Info);
                S("M 40 34 L 60 46 L 40 58 Z", SKColors.White);
                // Comes last so that the stroke crosses out both the screen and the triangle.
                Line("M 14 84 L 82 10", 1.4f);
                break;
            case "plus": S("M 40 14 L 56 14 L 56 40 L 82 40 L 82 56 L 56 56 L 56 82 L 40 82 L 40 56 L 14 56 L 14 40 L 40 40 Z", Palette.Accent); break;
            case "close": S("M 22 12 L 48 38 L 74 12 L 84 22 L 58 48 L 84 74 L 74 84 L 48 58 L 22 84 L 12 74 L 38 48 L 12 22 Z", Palette.TextDim); break;
            case "back": S("M 56 12 L 66 22 L 40 48 L 66 74 L 56 84 L 20 48 Z", Palette.TextDim); break;
            case "arrow_left": S("M 60 10 L 70 20 L 42 48 L 70 76 L 60 86 L 22 48 Z", Palette.Gold); break;
            case "arrow_right": S("M 36 10 L 26 20 L 54 48 L 26 76 L 36 86 L 74 48 Z", Palette.Gold); break;
            case "setting":
                S("M 42 8 L 54 8 L 56 20 L 66 24 L 76 16 L 84 24 L 76 34 L 80 44 L 90 46 L 90 58 L 80 60 L 76 70 L 84 80 L 76 88 L 66 80 L 56 84 L 54 94 L 42 94 L 40 84 L 30 80 L 20 88 L 12 80 L 20 70 L 16 60 L 6 58 L 6 46 L 16 44 L 20 34 L 12 24 L 20 16 L 30 24 L 40 20 Z", Palette.TextDim);
                // The hub is a disc in the panel colour, not a real hole, so on another background
                // it shows as a disc. The gear spans y 8 to 94, which puts its centre at 51 rather
                // than 48.
                Dot(48, 51, 14, Palette.Panel);
                break;
            case "mail":
                S("M 10 24 L 86 24 L 86 74 L 10 74 Z", SKColors.White);
                Line("M 10 24 L 48 54 L 86 24", 0.8f);
                using (var seal = Art.Fill(Palette.Accent)) c.DrawCircle(48 * s / 96, 54 * s / 96, 8 * s / 96, seal);
                break;
            case "mission":
                S("M 16 14 L 80 14 L 80 86 L 16 86 Z", Art.Hex("F6E3C0"));
                Line("M 28 34 L 36 42 L 50 28 M 28 60 L 36 68 L 50 54 M 58 36 L 70 36 M 58 62 L 70 62", 0.8f);
                break;
            case "shop":
                S("M 14 36 L 82 36 L 76 86 L 20 86 Z", Palette.Accent);
                // The handle is drawn after the bag and starts 4 units below its top edge, so its
                // ends lie on the front.
                Line("M 32 40 C 32 10 64 10 64 40", 1f);
                break;
            case "diary":
                S("M 18 12 L 76 12 C 80 12 82 14 82 18 L 82 84 L 18 84 Z", Art.Hex("7A3A4C"));
                S("M 24 18 L 76 18 L 76 78 L 24 78 Z", Art.Hex("F6E3C0"));
                S("M 50 60 C 38 52 32 46 34 40 C 36 34 46 34 50 42 C 54 34 64 34 66 40 C 68 46 62 52 50 60 Z", Palette.Accent);
                break;
            case "room": S("M 48 10 L 88 44 L 78 44 L 78 86 L 18 86 L 18 44 L 8 44 Z", Art.Hex("F6E3C0")); S("M 40 60 L 56 60 L 56 86 L 40 86 Z", Palette.Accent); break;
            case "wardrobe": S("M 34 12 L 48 22 L 62 12 L 86 28 L 76 46 L 68 40 L 68 86 L 28 86 L 28 40 L 20 46 L 10 28 Z", Palette.Accent); break;
            case "lobby": S("M 10 80 L 30 40 L 46 60 L 62 30 L 86 80 Z", Palette.Info); Dot(70, 22, 8, Palette.Gold); break;
            case "auto": S("M 14 20 L 44 48 L 14 76 Z", Palette.TextDim); S("M 48 20 L 78 48 L 48 76 Z", Palette.TextDim); break;
            case "skip": S("M 14 20 L 50 48 L 14 76 Z", Palette.TextDim); S("M 54 20 L 66 20 L 66 76 L 54 76 Z", Palette.TextDim); break;
            case "log": S("M 16 14 L 80 14 L 80 82 L 16 82 Z", Palette.TextDim); Line("M 28 32 L 68 32 M 28 48 L 68 48 M 28 64 L 54 64", 0.8f); break;
            case "lock":
                // The shackle is drawn before the body and runs down to y = 44, so the body, whose
                // top is at 42, hides its ends.
                Line("M 30 44 L 30 32 C 30 10 66 10 66 32 L 66 44", 1.6f);
                S("M 18 42 L 78 42 L 78 86 L 18 86 Z", Palette.Gold);
                Dot(48, 62, 6, Palette.IconLine);
                break;
            case "timer":
                S("M 48 18 C 70 18 86 34 86 54 C 86 74 70 90 48 90 C 26 90 10 74 10 54 C 10 34 26 18 48 18 Z", SKColors.White);
                S("M 40 6 L 56 6 L 56 16 L 40 16 Z", Palette.Accent);
                // Both hands start at (48, 54), the middle of a face that spans x 10 to 86 and y
                // 18 to 90.
                Line("M 48 54 L 48 34 M 48 54 L 62 62", 1.2f);
                break;
            case "ad": S("M 8 24 L 88 24 L 88 72 L 8 72 Z", Palette.Info); S("M 40 34 L 62 48 L 40 62 Z", SKColors.White); break;
            // The connecting lines end about 11.7 units from the dots' centres, just inside their
            // radius of 12, so they meet the rims without crossing the discs. Moving a dot means
            // moving its line ends too.
            case "share": Dot(72, 22, 12, Palette.Info); Dot(24, 48, 12, Palette.Info); Dot(72, 74, 12, Palette.Info); Line("M 34 42 L 62 28 M 34 54 L 62 68", 1f); break;
            case "check": S("M 10 50 L 22 38 L 40 56 L 74 20 L 86 32 L 40 80 Z", Art.Hex("7CD992")); break;
            case "play": S("M 28 14 L 80 48 L 28 82 Z", Palette.Accent); break;
            case "replay":
                // The weight of 2.4 is needed because this open arc is the body of the icon, not
                // detail on a shape.
                Line("M 76 48 C 76 28 62 16 48 16 C 30 16 18 30 18 48 C 18 66 30 80 48 80 C 58 80 66 76 72 68", 2.4f);
                S("M 64 36 L 86 36 L 86 14 Z", Palette.Accent);
                break;
            case "attendance":
                S("M 12 20 L 84 20 L 84 86 L 12 86 Z", SKColors.White);
                S("M 12 20 L 84 20 L 84 38 L 12 38 Z", Palette.Accent);
                // This path is open, and filling closes it from the last point to the first, which
                // gives an accent wedge behind the heavier tick drawn next.
                S("M 36 52 L 44 64 L 60 48", Palette.Accent);
                Line("M 34 60 L 44 70 L 64 48", 1.4f);
                break;
            case "sound": S("M 12 36 L 30 36 L 52 16 L 52 80 L 30 60 L 12 60 Z", Palette.TextDim); Line("M 64 32 Q 74 48 64 64 M 74 22 Q 92 48 74 74", 1f); break;
            case "moon":
                // A crescent over two lines of tide: the moon-tide package.
                S("M 58 8 C 34 10 22 30 24 48 C 26 66 42 78 62 76 C 48 70 40 58 40 44 C 40 30 46 16 58 8 Z", Art.Hex("FFF1C8"));
                S("M 8 74 C 20 66 30 66 42 74 C 54 82 64 82 76 74 C 80 72 84 71 88 72 L 88 86 L 8 86 Z", Art.Hex("6CA8E0"));
                Line("M 14 66 C 24 60 32 60 42 66", 0.7f);
                using (var sp = Art.Fill(SKColors.White)) c.DrawPath(Scaled("M 76 20 L 79 27 L 86 30 L 79 33 L 76 40 L 73 33 L 66 30 L 73 27 Z", s), sp);
                break;
            case "bag":
                // A small travel satchel with a gold clasp: the starter package.
                Line("M 32 34 C 32 10 64 10 64 34", 1.6f);
                S("M 12 34 L 84 34 L 80 86 L 16 86 Z", Art.Hex("C9825B"));
                S("M 12 34 L 84 34 L 82 54 C 60 60 36 60 14 54 Z", Art.Hex("A8643E"));
                S("M 40 50 L 56 50 L 56 66 L 40 66 Z", Palette.Gold);
                break;
            case "gift":
                S("M 12 36 L 84 36 L 84 54 L 12 54 Z", Palette.Accent);
                S("M 18 54 L 78 54 L 78 88 L 18 88 Z", Art.Hex("F28AA0"));
                // The ribbon runs from y = 36 to 88 across both lid and box, so it must follow
                // them; the bow goes on top.
                S("M 42 36 L 54 36 L 54 88 L 42 88 Z", Palette.Gold);
                Line("M 48 34 C 30 10 16 26 40 34 M 48 34 C 66 10 80 26 56 34", 1f);
                break;
            case "puzzle":
                // A single outline makes the whole piece: the top and right knobs bulge out by 12
                // units and the left socket cuts in by the same amount.
                S("M 14 24 L 38 24 C 34 8 62 8 58 24 L 82 24 L 82 48 C 98 44 98 72 82 68 L 82 88 L 14 88 L 14 66 C 30 70 30 44 14 48 Z", Palette.Info);
                break;
            case "star": S("M 48 8 L 58 36 L 88 36 L 64 54 L 74 84 L 48 66 L 22 84 L 32 54 L 8 36 L 38 36 Z", Palette.Gold); break;
            // Text does not pass through Scaled, so its position and size are multiplied by s
            // here: at size 96 the baseline is at about 65 and the text size is about 53.
            case "question": S("M 48 6 C 76 6 88 26 88 48 C 88 72 70 90 48 90 C 24 90 8 72 8 48 C 8 26 22 6 48 6 Z", Palette.Disabled); Art.Text(c, "?", s / 2, s * 0.68f, s * 0.55f, SKColors.White); break;
            case "x": S("M 48 6 C 76 6 88 26 88 48 C 88 72 70 90 48 90 C 24 90 8 72 8 48 C 8 26 22 6 48 6 Z", Palette.Danger); Line("M 32 32 L 64 64 M 64 32 L 32 64", 2f); break;
            case "ok": S("M 48 6 C 76 6 88 26 88 48 C 88 72 70 90 48 90 C 24 90 8 72 8 48 C 8 26 22 6 48 6 Z", Art.Hex("4FBF7A")); Line("M 28 50 L 42 64 L 68 34", 2.2f); break;
            // Gifts
            case "flower":
                Line("M 48 50 L 48 90", 1.4f);
                // Five petals, 72 degrees apart, on a circle of radius 18 around (48, 36).
                // Subtracting a quarter turn puts the first one at the top, at (48, 18); the next
                // lands near (65.1, 30.4). Neighbouring centres are about 21 units apart, so
                // petals of radius 13 overlap, and the centre dot drawn afterwards covers their
                // inner edges.
                for (int i = 0; i < 5; i++) { float a = i * MathF.PI * 2 / 5 - MathF.PI / 2; Dot(48 + 18 * MathF.Cos(a), 36 + 18 * MathF.Sin(a), 13, Art.Hex("F28AA0")); }
                Dot(48, 36, 10, Palette.Gold);
                break;
            case "musicbox": S("M 14 44 L 82 44 L 82 86 L 14 86 Z", Art.Hex("7A3A4C")); S("M 10 30 L 86 30 L 82 44 L 14 44 Z", Art.Hex("9A5060")); S("M 56 8 L 64 8 L 64 30 L 56 30 Z", Palette.Gold); Line("M 30 58 L 66 58 M 30 70 L 66 70", 0.7f); break;
            case "book": S("M 14 18 L 48 26 L 82 18 L 82 80 L 48 88 L 14 80 Z", Art.Hex("2FA6A0")); Line("M 48 26 L 48 88", 1f); break;
            case "cake": S("M 14 52 L 82 52 L 82 86 L 14 86 Z", Art.Hex("F6E3C0")); S("M 14 40 L 82 40 L 82 56 C 70 64 60 50 48 58 C 36 66 26 52 14 58 Z", Art.Hex("F28AA0")); Dot(48, 28, 9, Palette.Danger); break;
            case "shell": S("M 48 86 L 12 40 C 20 14 76 14 84 40 Z", Art.Hex("F6D5C0")); Line("M 48 84 L 30 26 M 48 84 L 48 20 M 48 84 L 66 26", 0.7f); break;
            case "scarf": S("M 14 24 C 40 36 56 36 82 24 L 82 42 C 56 54 40 54 14 42 Z", Palette.Accent); S("M 56 46 L 72 46 L 76 88 L 60 88 Z", Palette.Accent); break;
            case "lantern": S("M 32 20 L 64 20 L 74 50 L 64 80 L 32 80 L 22 50 Z", Palette.Gold); S("M 38 10 L 58 10 L 58 20 L 38 20 Z", Art.Hex("7A3A4C")); Line("M 22 50 L 74 50", 0.7f); break;
            // The dial goes first, then the needle, then the small pivot that covers the needle's
            // middle.
            case "compass": Dot(48, 48, 36, Art.Hex("F6E3C0")); S("M 48 18 L 56 48 L 48 78 L 40 48 Z", Palette.Danger); Dot(48, 48, 5, Palette.Gold); break;
            // Objects
            case "key": Dot(30, 34, 18, Palette.Gold); S("M 42 40 L 86 70 L 80 80 L 72 74 L 66 84 L 58 78 L 62 70 L 36 52 Z", Palette.Gold); Dot(30, 34, 7, Palette.Panel); break;
            case "letter": S("M 10 24 L 86 24 L 86 74 L 10 74 Z", Art.Hex("F6E3C0")); Line("M 10 24 L 48 54 L 86 24", 0.8f); Dot(48, 54, 9, Palette.Danger); break;
            case "locket": Line("M 30 10 Q 48 40 66 10", 1f); S("M 48 32 C 72 32 80 50 80 60 C 80 76 66 88 48 88 C 30 88 16 76 16 60 C 16 50 24 32 48 32 Z", Palette.Gold); S("M 48 76 C 36 68 32 62 34 56 C 36 50 44 50 48 56 C 52 50 60 50 62 56 C 64 62 60 68 48 76 Z", Palette.Accent); break;
            case "map": S("M 10 20 L 36 12 L 60 20 L 86 12 L 86 78 L 60 86 L 36 78 L 10 86 Z", Art.Hex("F6E3C0")); Line("M 36 12 L 36 78 M 60 20 L 60 86", 0.6f); Line("M 20 60 Q 40 40 70 50", 0.8f); Dot(70, 50, 5, Palette.Danger); break;
            case "moonstone": S("M 48 10 L 78 36 L 66 82 L 30 82 L 18 36 Z", Art.Hex("BFD8F5")); Line("M 18 36 L 78 36 M 48 10 L 40 36 L 48 82 L 56 36 Z", 0.6f); break;
            case "box": S("M 12 36 L 84 36 L 84 86 L 12 86 Z", Art.Hex("8E6BD0")); S("M 8 24 L 88 24 L 88 40 L 8 40 Z", Art.Hex("A88BE0")); Art.Text(c, "?", s / 2, s * 0.8f, s * 0.42f, Palette.Gold); break;
            // Body and lid share the edge at y = 44, and the clasp spans it from 40 to 60, so it
            // has to be painted after both.
            case "chest": S("M 12 44 L 84 44 L 84 86 L 12 86 Z", Art.Hex("9A5A30")); S("M 12 44 C 12 16 84 16 84 44 Z", Art.Hex("B8703C")); S("M 40 40 L 56 40 L 56 60 L 40 60 Z", Palette.Gold); break;
            default: throw new ArgumentException("no icon " + glyph);
        }
    }

    /// <summary>
    /// Values must be names that Draw has a case for, or drawing the item throws. Looking up an
    /// absent number with the indexer throws as well, so use TryGetValue for numbers that may have
    /// no icon. Entries are set by index, so a repeated number silently replaces the earlier one.
    /// The field is readonly but its contents are not; treat it as fixed, because it is shared by
    /// all callers.
    /// </summary>
    public static readonly Dictionary<int, string> ItemGlyph = new()
    {
        [200] = "gem", [201] = "hint", [202] = "adremove", [211] = "ticket",
        [301] = "flower", [302] = "musicbox", [303] = "book", [304] = "cake", [305] = "shell", [306] = "scarf", [307] = "lantern", [308] = "compass",
        [501] = "key", [502] = "letter", [503] = "locket", [504] = "map", [505] = "moonstone",
        [701] = "chest", [702] = "box",
    };
}
