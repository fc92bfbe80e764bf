using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>
/// The story screens' own pieces, in the "Story" atlas: the option bar's glass button and the shade behind
/// it, the title card's glow, the episode reward's ribbon and chest.
/// </summary>
public static class StoryScreenJobs
{
    public static IEnumerable<AssetJob> Jobs()
    {
        yield return new AssetJob("atlas", "Story", ["Atlas/Story.png", "Atlas/Story.json"], ctx => AtlasWriter.Write(ctx, "Story", Sprites()));
    }

    static List<SpriteDef> Sprites() =>
    [
        new("option_button", 88, 88, OptionButton, 34),
        new("option_shade", 96, 150, OptionShade, 0),
        new("logo_glow", 512, 384, LogoGlow),
        new("reward_ribbon", 160, 80, Ribbon, 56),
        new("reward_chest", 220, 220, Chest),
    ];

    // A round-cornered pane of dark glass with a thin light rim, readable over any picture.
    static void OptionButton(SKCanvas c)
    {
        var r = new SKRect(4, 4, 84, 84);
        using (var shadow = new SKPaint { IsAntialias = true, Color = Art.WithAlpha(SKColors.Black, 0.35f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
            c.DrawRoundRect(new SKRect(5, 7, 83, 85), 26, 26, shadow);
        using (var fill = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 4, 0, 84, [Art.WithAlpha(Art.Hex("3A3468"), 0.92f), Art.WithAlpha(Palette.Deep, 0.92f)]) })
            c.DrawRoundRect(r, 26, 26, fill);
        using (var rim = Art.Stroke(Art.WithAlpha(Palette.Border, 1f), 2))
            c.DrawRoundRect(r, 26, 26, rim);
        using var gleam = Art.Stroke(Art.WithAlpha(SKColors.White, 0.18f), 2);
        c.DrawLine(30, 7, 58, 7, gleam);
    }

    // Darkens the top of the picture behind the bar and fades out downwards.
    static void OptionShade(SKCanvas c)
    {
        using var p = new SKPaint { Shader = Art.Linear(0, 0, 0, 150, [Art.WithAlpha(Palette.Deep, 0.72f), Art.WithAlpha(Palette.Deep, 0.35f), Art.WithAlpha(Palette.Deep, 0f)], [0f, 0.45f, 1f]) };
        c.DrawRect(0, 0, 96, 150, p);
    }

    // A warm lantern glow with a few sparks, behind the episode's number and name.
    static void LogoGlow(SKCanvas c)
    {
        using (var glow = new SKPaint { IsAntialias = true, Shader = Art.Radial(256, 200, 230, [Art.WithAlpha(Palette.Accent, 0.55f), Art.WithAlpha(Palette.Accent, 0.18f), Art.WithAlpha(Palette.Accent, 0f)], [0f, 0.55f, 1f]) })
            c.DrawOval(new SKRect(6, 20, 506, 380), glow);
        using (var core = new SKPaint { IsAntialias = true, Shader = Art.Radial(256, 170, 120, [Art.WithAlpha(Palette.Gold, 0.45f), Art.WithAlpha(Palette.Gold, 0f)]) })
            c.DrawCircle(256, 170, 120, core);
        var rnd = new Random(21);
        for (int i = 0; i < 18; i++)
        {
            float x = 40 + (float)rnd.NextDouble() * 432, y = 40 + (float)rnd.NextDouble() * 300, s = 3 + (float)rnd.NextDouble() * 6;
            using var spark = Art.Fill(Art.WithAlpha(i % 3 == 0 ? Palette.Gold : SKColors.White, 0.5f + (float)rnd.NextDouble() * 0.4f));
            c.DrawPath(Art.Svg($"M {x} {y - s} L {x + s * 0.3f} {y - s * 0.3f} L {x + s} {y} L {x + s * 0.3f} {y + s * 0.3f} L {x} {y + s} L {x - s * 0.3f} {y + s * 0.3f} L {x - s} {y} L {x - s * 0.3f} {y - s * 0.3f} Z"), spark);
        }
    }

    // A ribbon banner with notched tails; its middle stretches with the title.
    static void Ribbon(SKCanvas c)
    {
        using (var tail = Art.Fill(Art.Shadow(Palette.Accent, 0.4f)))
        {
            c.DrawPath(Art.Svg("M 0 18 L 40 18 L 40 74 L 0 74 L 14 46 Z"), tail);
            c.DrawPath(Art.Svg("M 160 18 L 120 18 L 120 74 L 160 74 L 146 46 Z"), tail);
        }
        using (var band = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 6, 0, 66, [Art.Light(Palette.Accent, 0.15f), Palette.Accent, Art.Shadow(Palette.Accent, 0.15f)]) })
            c.DrawRoundRect(new SKRect(18, 6, 142, 66), 14, 14, band);
        using var edge = Art.Stroke(Art.WithAlpha(Palette.Gold, 0.9f), 3);
        c.DrawRoundRect(new SKRect(19.5f, 7.5f, 140.5f, 64.5f), 13, 13, edge);
    }

    // A small treasure chest, lid open, gems and gold light rising from it.
    static void Chest(SKCanvas c)
    {
        using (var light = new SKPaint { IsAntialias = true, Shader = Art.Radial(110, 96, 100, [Art.WithAlpha(Palette.Gold, 0.7f), Art.WithAlpha(Palette.Gold, 0f)]) })
            c.DrawCircle(110, 96, 100, light);
        var wood = Art.Hex("9A5A3A");
        Art.CelFill(c, Art.Svg("M 36 112 L 184 112 L 176 196 L 44 196 Z"), wood, 10, 3);
        Art.CelFill(c, Art.Svg("M 40 72 C 60 40 160 40 180 72 L 184 100 L 36 100 Z"), Art.Light(wood, 0.12f), 8, 3);
        using (var band = Art.Fill(Palette.Gold))
        {
            c.DrawRect(36, 100, 148, 14, band);
            c.DrawRect(100, 112, 20, 84, band);
        }
        using (var lockP = Art.Fill(Art.Shadow(Palette.Gold, 0.3f)))
            c.DrawRoundRect(new SKRect(96, 124, 124, 150), 5, 5, lockP);
        c.Save();
        c.Translate(58, 54);
        c.Scale(0.5f);
        Icons.Draw(c, "gem", 96);
        c.Restore();
        c.Save();
        c.Translate(112, 42);
        c.Scale(0.42f);
        Icons.Draw(c, "gem", 96);
        c.Restore();
        c.Save();
        c.Translate(86, 28);
        c.Scale(0.36f);
        Icons.Draw(c, "star", 96);
        c.Restore();
    }
}
