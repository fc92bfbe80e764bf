/*
 * Draws the round emblems and square provider badges of the account screens as PNG files. Jobs
 * yields a single job that declares all the outputs and, when its callback runs, renders each name
 * to an image and saves it. Emblem lays its glyph over the shared Ring, while Badge paints a
 * rounded tile with one letter. Both choose the drawing by name, so the name arrays, the switch
 * cases and the file names have to agree.
 */
using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>
/// The emblems of the sign-in, account, settings and share screens: round badges in the panel colour
/// with a gold ring and one glyph each (two linked rings, a turning-back arrow, a gear, a picture with an
/// arrow, a key), and the provider badges of the sign-in buttons. Built into the game (BuiltIn/Shell/Account).
/// </summary>
public static class AccountArtJobs
{
    public const string kROOT = "BuiltIn/Shell/Account";
    /// <summary>
    /// Each name is both a file name and the key of the switch in Emblem; a name without its own
    /// case there gets the key glyph.
    /// </summary>
    public static readonly string[] Emblems = ["Link", "Restore", "Settings", "Share", "Key"];
    public static readonly string[] Badges = ["Google", "Facebook", "Guest"];

    public static IEnumerable<AssetJob> Jobs()
    {
        // The declared paths are built from the same root and names as the saves below; change
        // both together, or the job promises files it does not write.
        var outputs = Emblems.Concat(Badges).Select(n => $"{kROOT}/{n}.png").ToList();
        yield return new AssetJob("shell", "account", outputs, ctx =>
        {
            foreach (var name in Emblems)
            {
                using var img = Art.Render(128, 128, c => Emblem(c, name));
                Art.SavePng(img, ctx.PathOf($"{kROOT}/{name}.png"));
            }
            foreach (var name in Badges)
            {
                using var img = Art.Render(96, 96, c => Badge(c, name));
                Art.SavePng(img, ctx.PathOf($"{kROOT}/{name}.png"));
            }
        });
    }

    /// <summary>
    /// Paints from back to front: glow, disc, ring. For s = 128 the disc has radius 54 and the 4
    /// wide stroke at radius 52 - 2 = 50 covers 50 to 54 at its outer half, so no disc shows
    /// outside the gold.
    /// </summary>
    static void Ring(SKCanvas c, float s)
    {
        float m = s / 2;
        using (var glow = new SKPaint { IsAntialias = true, Shader = Art.Radial(m, m, m, [Art.WithAlpha(Palette.Gold, 0.35f), Art.WithAlpha(Palette.Gold, 0f)]) })
            c.DrawCircle(m, m, m, glow);
        using (var fill = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 8, 0, s - 8, [Art.Light(Palette.Panel, 0.12f), Palette.Panel]) })
            c.DrawCircle(m, m, m - 10, fill);
        using var ring = Art.Stroke(Palette.Gold, 4);
        c.DrawCircle(m, m, m - 12, ring);
    }

    static void Emblem(SKCanvas c, string name)
    {
        Ring(c, 128);
        using var info = Art.Stroke(Palette.Info, 9);
        using var accent = Art.Stroke(Palette.Accent, 9);
        switch (name)
        {
            case "Link":
                // The centres are 28 apart and the radii add up to 36, so the circles cross like
                // links, with the accent one on top.
                c.DrawCircle(50, 64, 18, info);
                c.DrawCircle(78, 64, 18, accent);
                break;
            case "Restore":
                using (var arc = new SKPath())
                {
                    // Skia measures angles clockwise from the right: the arc starts at 200 degrees
                    // and sweeps 290, leaving a 70 degree gap on the lower left, with the arrow
                    // head near its start.
                    arc.AddArc(new SKRect(38, 38, 90, 90), 200, 290);
                    c.DrawPath(arc, info);
                }
                using (var head = Art.Fill(Palette.Accent)) c.DrawPath(Art.Svg("M 30 40 L 52 36 L 44 58 Z"), head);
                using (var dot = Art.Fill(Palette.Gold)) c.DrawCircle(64, 64, 6, dot);
                break;
            case "Settings":
                for (int i = 0; i < 8; i++)
                {
                    // Eight teeth 45 degrees apart, running from radius 22 to 36. For i = 2 the
                    // tooth goes from (64, 86) straight down to (64, 100).
                    double a = i * Math.PI / 4;
                    c.DrawLine(64 + (float)Math.Cos(a) * 22, 64 + (float)Math.Sin(a) * 22, 64 + (float)Math.Cos(a) * 36, 64 + (float)Math.Sin(a) * 36, info);
                }
                c.DrawCircle(64, 64, 22, info);
                using (var hub = Art.Fill(Palette.Accent)) c.DrawCircle(64, 64, 8, hub);
                break;
            case "Share":
                using (var frame = Art.Stroke(Palette.Info, 6)) c.DrawRoundRect(new SKRect(36, 52, 92, 94), 8, 8, frame);
                using (var hill = Art.Fill(Art.WithAlpha(Palette.Info, 0.6f))) c.DrawPath(Art.Svg("M 40 90 L 56 72 L 66 82 L 76 70 L 88 90 Z"), hill);
                using (var arrow = Art.Stroke(Palette.Accent, 6))
                {
                    // Drawn after the frame because the shaft crosses the frame's top edge at y =
                    // 52.
                    c.DrawLine(64, 26, 64, 60, arrow);
                    c.DrawLine(64, 26, 52, 38, arrow);
                    c.DrawLine(64, 26, 76, 38, arrow);
                }
                break;
            // Serves "Key" and any name not listed above.
            default:
                using (var key = Art.Stroke(Palette.Gold, 8))
                {
                    c.DrawCircle(50, 54, 14, key);
                    c.DrawLine(60, 64, 88, 92, key);
                    c.DrawLine(80, 84, 90, 74, key);
                }
                break;
        }
    }

    static void Badge(SKCanvas c, string name)
    {
        // Guest has no case of its own and takes the fallback, as would any new name.
        var (color, letter) = name switch
        {
            "Google" => (Palette.Info, "G"),
            "Facebook" => (Art.Hex("7B8CF0"), "f"),
            _ => (Palette.Gold, "?"),
        };
        // Reaches down to y = 92 while the tile ends at 88, so a 4 pixel strip stays visible below
        // it.
        using (var shadow = Art.Fill(Art.WithAlpha(SKColors.Black, 0.3f))) c.DrawRoundRect(new SKRect(6, 10, 90, 92), 20, 20, shadow);
        using (var fill = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 4, 0, 88, [Art.Light(color, 0.2f), color]) })
            c.DrawRoundRect(new SKRect(4, 4, 92, 88), 20, 20, fill);
        // Inset by half of its width of 2, so the stroke stays inside the tile's outline.
        using (var edge = Art.Stroke(Art.Shadow(color, 0.4f), 2)) c.DrawRoundRect(new SKRect(5, 5, 91, 87), 19, 19, edge);
        Art.Text(c, letter, 48, 66, 54, Palette.Deep);
    }
}
