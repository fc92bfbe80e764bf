/*
 * Renders still pictures with SkiaSharp and saves them as PNG files. Jobs yields AssetJob entries
 * that pair the output paths with a callback, and drawing happens when a callback runs. For a
 * named illustration, Draw asks ShotOf for the scene, figures, light and overlay, then paints from
 * back to front and ends with FilmGrade. The cut-ins, the search pictures and the puzzle paint
 * straight over BackgroundJobs.Draw instead. No state is kept between calls: the scatter in
 * OverlayEffect and FilmGrade comes from a generator made afresh in each call.
 */
using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>Event illustrations framed like film stills, cut-in pictures, find-the-spot pictures,
/// the puzzle picture and the share copies.</summary>
public static class IllustJobs
{
    public const int Width = 720, Height = 1280;

    public static IEnumerable<AssetJob> Jobs()
    {
        foreach (var name in Names.Illusts())
        {
            var n = name;
            // The path list repeats what the callback saves, so a changed or added file name has
            // to be edited in both places.
            yield return new AssetJob("illust", n, [$"Textures/Illust/{n}.png", $"Textures/Share/Illust/{n}.png"], ctx =>
            {
                using var img = Art.Render(Width, Height, c => Draw(c, n));
                Art.SavePng(img, ctx.PathOf($"Textures/Illust/{n}.png"));
                // The share copy is 1400 tall: the finished picture fills the first 1280 rows and
                // the caption at y 1358 falls in the 120-row strip below. It reuses img, which
                // therefore has to stay undisposed until this render is done.
                using var share = Art.Render(Width, Height + 120, c =>
                {
                    c.Clear(Palette.Deep);
                    c.DrawImage(img, 0, 0);
                    Art.Text(c, "Fablewick", Width / 2f, Height + 78, 48, Palette.Gold);
                });
                Art.SavePng(share, ctx.PathOf($"Textures/Share/Illust/{n}.png"));
            });
        }
        yield return new AssetJob("illust", "cut-scenes", Names.CutScenes.Select(n => $"Textures/Illust/{n}.png").ToList(), ctx =>
        {
            foreach (var n in Names.CutScenes)
            {
                // CutScene has 600 by 400 written into its own coordinates, so this size cannot
                // change alone.
                using var img = Art.Render(600, 400, c => CutScene(c, n));
                Art.SavePng(img, ctx.PathOf($"Textures/Illust/{n}.png"));
            }
        });
        // Puzzle.png is appended by hand because the same callback writes it after the loop over
        // Names.Inference.
        yield return new AssetJob("illust", "inference", Names.Inference.Select(n => $"Textures/Illust/{n}.png").Append("Textures/Illust/Puzzle.png").ToList(), ctx =>
        {
            foreach (var n in Names.Inference)
            {
                using var img = Art.Render(Width, Height, c => Find(c, n));
                Art.SavePng(img, ctx.PathOf($"Textures/Illust/{n}.png"));
            }
            // Shown turned a quarter, so it is drawn landscape.
            using var puzzle = Art.Render(Height, Width, c =>
            {
                // A span of BackgroundJobs.Width units becomes 1280 pixels, the long side of the
                // puzzle. The shift comes before the scale, so it moves the scene up by 200 output
                // pixels, not 200 scene units.
                c.Save(); c.Translate(0, -200); c.Scale(Height / (float)BackgroundJobs.Width);
                BackgroundJobs.Draw(c, "Festival", BackgroundJobs.Times[2]);
                c.Restore();
                int x = 180;
                // The array order is the order from left to right, with figures at x 180, 480, 780
                // and 1080. The costume index is capped at the last one a character has, so a
                // short wardrobe does not throw.
                foreach (var code in new[] { 2, 3, 4, 1 })
                {
                    var d = Cast.ByCode(code);
                    c.Save(); c.Translate(x, 260); c.Scale(0.9f);
                    new CharacterPainter(d).DrawFull(c, d.Costumes[Math.Min(2, d.Costumes.Length - 1)], Cast.Face(code == 1 ? 90 : 2));
                    c.Restore();
                    x += 300;
                }
                // Height and Width are swapped here because the canvas is landscape; the grade
                // would otherwise miss the right-hand part.
                FilmGrade(c, Height, Width, Art.Hex("FFC56A"), false);
            });
            Art.SavePng(puzzle, ctx.PathOf("Textures/Illust/Puzzle.png"));
        });
    }

    /// <summary>
    /// Time is an index into BackgroundJobs.Times, and X and Y are where the main figure's origin
    /// lands on the 720 by 1280 picture. Zero and the empty string mean "none": Second 0 leaves out
    /// the second figure, SecondFace 0 becomes face 2, and an empty Overlay draws nothing.
    /// </summary>
    public sealed record Shot(string Scene, int Time, int Code, int Costume, int Face, float X, float Y, float Scale, float Tilt, SKColor Light, int Second = 0, int SecondFace = 0, string Overlay = "", CharacterPainter.Pose Pose = CharacterPainter.Pose.Stand);

    /// <summary>
    /// Matching is exact, and a name with no arm of its own gets the Lake shot at the end. A new
    /// illustration therefore renders without an error even before its arm is written.
    /// </summary>
    public static Shot ShotOf(string name) => name switch
    {
        "Ending_Elio" => new("Lighthouse", 1, 2, 2, 91, 410, 420, 1.8f, -3, Art.Hex("FFD9A0")),
        "Night1_Elio" => new("Pier", 2, 2, 1, 6, 360, 470, 1.5f, 2, Art.Hex("BFD0FF"), Pose: CharacterPainter.Pose.HandOnChest),
        "Night2_Elio" => new("Room_2", 2, 2, 1, 90, 300, 430, 1.6f, -2, Art.Hex("FFC56A"), 1, 6),
        "Ending_Sera" => new("Festival", 2, 3, 2, 2, 320, 430, 1.8f, 3, Art.Hex("FFB0A0"), 0, 0, "Petals", Pose: CharacterPainter.Pose.Gesture),
        "Night1_Sera" => new("Bookshop", 2, 3, 0, 9, 380, 450, 1.55f, -2, Art.Hex("FFC56A"), Pose: CharacterPainter.Pose.Signature),
        "Night2_Sera" => new("Lake", 2, 3, 1, 8, 360, 460, 1.6f, 2, Art.Hex("BFD0FF"), Pose: CharacterPainter.Pose.HandOnChest),
        "Ending_Juno" => new("Pier", 1, 4, 2, 90, 410, 440, 1.8f, -3, Art.Hex("FFD9A0"), Pose: CharacterPainter.Pose.Signature),
        "Night1_Juno" => new("Workshop", 2, 4, 0, 6, 340, 450, 1.55f, 2, Art.Hex("FFC56A"), Pose: CharacterPainter.Pose.HandOnChest),
        "Night2_Juno" => new("Town", 2, 4, 1, 2, 380, 460, 1.6f, -2, Art.Hex("FFC56A"), 1, 90),
        "Ending_Lune" => new("Lake", 2, 6, 0, 91, 360, 420, 1.85f, 0, Art.Hex("BFD8FF"), 0, 0, "Sparkle"),
        "Night1_Lune" => new("Pier", 2, 6, 0, 5, 380, 450, 1.6f, -2, Art.Hex("BFD0FF"), 0, 0, "Sparkle", Pose: CharacterPainter.Pose.Gesture),
        "Night2_Lune" => new("Forest", 2, 6, 1, 6, 340, 450, 1.6f, 2, Art.Hex("C7D6F2"), 0, 0, "Sparkle", Pose: CharacterPainter.Pose.Signature),
        "Ending_Mira" => new("Town", 1, 5, 1, 90, 330, 450, 1.75f, 2, Art.Hex("FFC9A8"), 1, 2, "Petals", Pose: CharacterPainter.Pose.Gesture),
        "Night1_Mira" => new("Festival", 2, 5, 1, 6, 380, 450, 1.6f, -2, Art.Hex("FFC56A"), Pose: CharacterPainter.Pose.HandOnChest),
        "Night2_Mira" => new("Bookshop", 2, 5, 0, 9, 360, 450, 1.6f, 2, Art.Hex("FFC56A"), 1, 90, Pose: CharacterPainter.Pose.Signature),
        "Ending_Normal" => new("Lake", 0, 1, 3, 91, 360, 470, 1.5f, 0, Art.Hex("FFF1C8"), 0, 0, "Petals"),
        "Prologue_Arrival" => new("Station", 1, 1, 1, 5, 360, 560, 1.2f, 0, Art.Hex("FFD9A0"), Pose: CharacterPainter.Pose.Signature),
        "Ep02_Lantern" => new("Festival", 1, 3, 2, 6, 360, 440, 1.6f, 2, Art.Hex("FFC56A"), Pose: CharacterPainter.Pose.HandOnChest),
        "Ep04_Storm" => new("Lighthouse", 2, 2, 0, 4, 360, 430, 1.65f, -4, Art.Hex("BFD0FF"), 0, 0, "Rain", Pose: CharacterPainter.Pose.Gesture),
        _ => new("Lake", 1, 5, 0, 2, 360, 450, 1.6f, 0, Art.Hex("FFD9A0")),
    };

    /// <summary>Draws one named illustration at 720 x 1280 (also used for thumbnails by scaling the canvas).</summary>
    public static void Draw(SKCanvas c, string name)
    {
        // The scene goes to an image of its own first so that the blur can be applied to it as a
        // whole. Clamp repeats the border pixels, which keeps the blurred edges from fading to
        // transparent.
        var s = ShotOf(name);
        // The background sits out of focus behind the characters: a shallow depth of field.
        using (var bg = Art.Render(Width, Height, b => { b.Translate(-90, -200); BackgroundJobs.Draw(b, s.Scene, BackgroundJobs.Times[s.Time]); }))
        using (var soft = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(4.5f, 4.5f, SKShaderTileMode.Clamp) })
            c.DrawImage(bg, 0, 0, soft);
        // Laid down before the figures, so it mutes the background and leaves their contrast
        // alone.
        using (var haze = new SKPaint { Color = Art.WithAlpha(Art.Hex("1E1B3A"), 0.18f) }) c.DrawRect(0, 0, Width, Height, haze);
        // The second figure is drawn first so that the main one overlaps it. It stands 250 to the
        // right, 90 lower, slightly smaller and with half the tilt: Night2_Elio at 300, 430 with
        // scale 1.6 puts it at 550, 520 with scale 1.472.
        if (s.Second != 0)
        {
            var p2 = Cast.ByCode(s.Second);
            Figure(c, p2, p2.Costumes[Math.Min(1, p2.Costumes.Length - 1)], Cast.Face(s.SecondFace == 0 ? 2 : s.SecondFace), s.X + 250, s.Y + 90, s.Scale * 0.92f, s.Tilt * 0.5f, s.Light);
        }
        var d = Cast.ByCode(s.Code);
        // Ending_Normal asks for costume 3; a character with three costumes gets index 2. At least
        // one costume is required, since an empty list would give index -1.
        Figure(c, Width, Height, d, d.Costumes[Math.Min(s.Costume, d.Costumes.Length - 1)], Cast.Face(s.Face), s.X, s.Y, s.Scale, s.Tilt, s.Light, s.Pose);
        // Drawn over the figures but before the grade, so the vignette and the bars cover the
        // particles too.
        if (s.Overlay.Length > 0) OverlayEffect(c, s.Overlay);
        FilmGrade(c, Width, Height, s.Light, true);
    }

    /// <summary>One character with a rim of the scene's key light around the silhouette.</summary>
    static void Figure(SKCanvas c, CharacterDesign d, Costume k, Expression e, float x, float y, float scale, float tilt, SKColor light)
        => Figure(c, Width, Height, d, k, e, x, y, scale, tilt, light);

    /// <summary>
    /// Draws the character into a separate image, then stamps it twice: once blurred and filled
    /// with the light colour, once sharp on top. What remains visible of the first stamp is the
    /// rim.
    /// </summary>
    public static void Figure(SKCanvas c, int width, int height, CharacterDesign d, Costume k, Expression e, float x, float y, float scale, float tilt, SKColor light,
        CharacterPainter.Pose pose = CharacterPainter.Pose.Stand)
    {
        using var fig = Art.Render(width, height, f =>
        {
            // These calls act on a point in reverse: scale, then tilt, then move. The figure's
            // origin thus lands on x, y whatever the tilt and scale.
            f.Translate(x, y); f.RotateDegrees(tilt); f.Scale(scale);
            new CharacterPainter(d).DrawFull(f, k, e, pose);
        });
        // SrcIn keeps the figure's alpha and replaces its colours with the light. Blur and offset
        // shrink with scales below 1 and stop growing above it: scale 0.5 gives blur 5 and offset
        // 3, -2, while 1.8 gives 10 and 6, -4.
        using (var glow = new SKPaint
        {
            ImageFilter = SKImageFilter.CreateBlur(10 * Math.Min(1f, scale), 10 * Math.Min(1f, scale), SKShaderTileMode.Decal),
            ColorFilter = SKColorFilter.CreateBlendMode(Art.WithAlpha(light, 0.75f), SKBlendMode.SrcIn),
        })
            c.DrawImage(fig, 6 * Math.Min(1f, scale), -4 * Math.Min(1f, scale), glow);
        c.DrawImage(fig, 0, 0);
    }

    static void OverlayEffect(SKCanvas c, string kind)
    {
        // Seeding from the kind repeats the same scatter whenever that kind is drawn. Adding or
        // removing a random draw in the loop moves the particles that follow.
        var r = new Rng(BackgroundJobs.Seed(kind) + 1);
        for (int i = 0; i < (kind == "Petals" ? 36 : 90); i++)
        {
            float x = r.Range(0, Width), y = r.Range(0, Height);
            switch (kind)
            {
                case "Rain": using (var p = Art.Stroke(Art.WithAlpha(Art.Hex("CFE3FF"), 0.5f), 2.4f)) c.DrawLine(x, y, x - 10, y + 50, p); break;
                case "Petals":
                    // Turning after the move spins the petal about its own centre, and Save with
                    // Restore keeps the turns from adding up.
                    c.Save(); c.Translate(x, y); c.RotateDegrees(r.Range(0, 360)); float k = r.Range(0.8f, 1.8f);
                    using (var p = Art.Fill(Art.WithAlpha(Art.Hex("F7A6B8"), r.Range(0.55f, 0.9f)))) c.DrawPath(Art.Svg($"M {-12 * k} 0 Q 0 {-9 * k} {12 * k} 0 Q 0 {6 * k} {-12 * k} 0 Z"), p);
                    c.Restore();
                    break;
                default:
                    // "Sparkle" has no case of its own and arrives here, as would any other
                    // unlisted kind.
                    using (var g = new SKPaint { IsAntialias = true, Shader = Art.Radial(x, y, 16, [Art.WithAlpha(SKColors.White, 0.8f), Art.WithAlpha(Art.Hex("BFD8FF"), 0)]) }) c.DrawCircle(x, y, 16, g);
                    break;
            }
        }
    }

    /// <summary>Light leak from the key light, a vignette, grain and letterbox bars: the film-still look.</summary>
    public static void FilmGrade(SKCanvas c, int w, int h, SKColor light, bool bars)
    {
        // Screen can only lighten, so the leak never dulls the picture. At 720 by 1280 it is
        // centred on 612, 256 with radius 896.
        using (var leak = new SKPaint { BlendMode = SKBlendMode.Screen, Shader = Art.Radial(w * 0.85f, h * 0.2f, h * 0.7f, [Art.WithAlpha(light, 0.45f), Art.WithAlpha(light, 0)]) }) c.DrawRect(0, 0, w, h, leak);
        // Clear to half the radius, then darker. At 720 by 1280 the radius is 896, so shading
        // starts 448 pixels from the centre and reaches roughly 42 percent in the corners.
        using (var v = new SKPaint { Shader = Art.Radial(w / 2f, h / 2f, Math.Max(w, h) * 0.7f, [Art.WithAlpha(SKColors.Black, 0), Art.WithAlpha(Art.Hex("0E0C26"), 0.65f)], [0.5f, 1f]) }) c.DrawRect(0, 0, w, h, v);
        // The fixed seed gives equal-sized pictures the same grain. The count follows the area:
        // 4189 specks at 720 by 1280 and 1090 at 600 by 400.
        var r = new Rng(1234);
        using (var grain = new SKPaint { IsAntialias = false })
            for (int i = 0; i < w * h / 220; i++)
            {
                grain.Color = Art.WithAlpha(r.Float() < 0.5f ? SKColors.White : SKColors.Black, r.Range(0.03f, 0.08f));
                c.DrawRect(r.Range(0, w), r.Range(0, h), 2, 2, grain);
            }
        // The bars come after the grain so they stay flat. They hide 96 rows at each end, leaving
        // 1088 of 1280, so nothing important should sit there.
        if (bars)
        {
            using var bar = Art.Fill(Art.Hex("0B0A18"));
            c.DrawRect(0, 0, w, 96, bar);
            c.DrawRect(0, h - 96, w, 96, bar);
            using var line = Art.Stroke(Art.WithAlpha(Palette.Gold, 0.5f), 2);
            c.DrawLine(0, 96, w, 96, line);
            c.DrawLine(0, h - 96, w, h - 96, line);
        }
    }

    static void CutScene(SKCanvas c, string name)
    {
        // Names not listed get the compass on the Pier.
        var (scene, glyph, time) = name switch
        {
            "Cut_Letter" => ("Bookshop", "letter", 1),
            "Cut_Key" => ("Bookshop", "key", 2),
            "Cut_Hands" => ("Lake", "heart", 1),
            "Cut_Music" => ("Lighthouse", "musicbox", 1),
            "Cut_Moon" => ("Lake", "moonstone", 2),
            _ => ("Pier", "compass", 0),
        };
        // The shift picks which part of the scene shows: the 600 by 400 window starting at 150,
        // 700.
        c.Save(); c.Translate(-150, -700); c.Scale(1f);
        BackgroundJobs.Draw(c, scene, BackgroundJobs.Times[time]);
        c.Restore();
        using (var dim = Art.Fill(Art.WithAlpha(Palette.Deep, 0.35f))) c.DrawRect(0, 0, 600, 400, dim);
        using (var glow = new SKPaint { IsAntialias = true, Shader = Art.Radial(300, 200, 190, [Art.WithAlpha(Palette.Gold, 0.55f), Art.WithAlpha(Palette.Gold, 0)]) }) c.DrawCircle(300, 200, 190, glow);
        // The origin moves to 190, 90 so that a 220-pixel icon is centred on 300, 200, and the
        // turn is about the icon's middle, not its corner.
        c.Save(); c.Translate(300 - 110, 200 - 110); c.RotateDegrees(-6, 110, 110); Icons.Draw(c, glyph, 220); c.Restore();
        FilmGrade(c, 600, 400, Art.Hex("FFD9A0"), false);
        // A stroke of 10 on a rectangle inset by 5 covers exactly the outer 10 pixels. It follows
        // the grade, so the frame stays free of grain.
        using var frame = Art.Stroke(Art.Hex("F6E3C0"), 10);
        c.DrawRect(5, 5, 590, 390, frame);
    }

    static void Find(SKCanvas c, string name)
    {
        // Any name other than Find_Bookshop gets the Pier scene and its three items.
        bool shop = name == "Find_Bookshop";
        BackgroundJobs.Draw(c, shop ? "Bookshop" : "Pier", BackgroundJobs.Times[shop ? 1 : 0]);
        // The things to find, small and partly hidden in the scene.
        (string g, float x, float y, float s, float rot)[] items = shop
            ? [("key", 560, 1040, 70, 30), ("letter", 60, 900, 64, -12), ("locket", 420, 1180, 56, 10)]
            : [("compass", 640, 1320, 70, -20), ("shell", 180, 1420, 60, 15), ("map", 540, 1140, 66, 8)];
        foreach (var (g, x, y, s, rot) in items)
        {
            // Item positions are in the background's own size and are converted to this picture
            // here; the shell's y of 1420 would otherwise lie below the 1280 rows. The icon size
            // and the turn are not converted.
            c.Save(); c.Translate(x * Width / (float)BackgroundJobs.Width, y * Height / (float)BackgroundJobs.Height); c.RotateDegrees(rot);
            using (var a = new SKPaint { Color = Art.WithAlpha(SKColors.White, 0.85f) })
            {
                // The layer fades the icon as one piece. Fading its shapes one by one would let
                // overlapping parts show through each other. The first Restore merges the layer,
                // the second undoes the move.
                c.SaveLayer(a);
                Icons.Draw(c, g, s);
                c.Restore();
            }
            c.Restore();
        }
    }
}
