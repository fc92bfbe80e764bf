/*
 * Generates the built-in shell art and gathers copies of sounds and pictures that other jobs made.
 * Jobs hands out AssetJob objects that pair a list of output paths with a callback; drawing and
 * copying happen when a callback runs. The drawing callbacks pass a pixel size and a method such
 * as Gear or Rays to Art.Render, then save the result as PNG, while the popup sprites go through
 * AtlasWriter. The drawing methods mostly use fixed coordinates for that size, so change both
 * together. The static arrays supply names to the declared outputs and to the callbacks, which
 * keeps the two in step.
 */
using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>
/// The pictures of the game's shell and title screens: popup frames and buttons, the validation bars, the
/// title slideshow and settings gear, the tutorial pointer and guide, the notice board header and the
/// reward glow. They are built into the game (BuiltIn/), not shipped in bundles: they show before any
/// content has been downloaded.
/// </summary>
public static class ShellJobs
{
    /// <summary>
    /// Prefix of the drawn outputs. The popup job also uses it as the root of its own GenContext.
    /// </summary>
    public const string kROOT = "BuiltIn/Shell";
    public static readonly string[] Slides = ["Slide_1", "Slide_2", "Slide_3"];
    /// <summary>
    /// Entry i is the background for Slides[i], so keep the order equal and have at least as many
    /// entries here as slides, or the title job fails on the index. Time is an index into
    /// BackgroundJobs.Times.
    /// </summary>
    static readonly (string Scene, int Time)[] kSLIDE_SCENES = [("Lake", 1), ("Pier", 2), ("Lighthouse", 1)];

    /// <summary>Demo notice pictures (scene, time of day, headline, line under it) for previews of the notice board.</summary>
    static readonly (string Scene, int Time, string Title, string Line)[] Notices =
    [
        ("Festival", 2, "Lantern Festival", "Light a lantern with Juno, this weekend only"),
        ("Lighthouse", 1, "Episode 5 is here", "The storm over the lake is not over yet"),
        ("Town", 0, "Double rewards", "Daily check-in gives twice the gems until Sunday"),
    ];

    /// <summary>
    /// The pictures shown on the contact sheet. Static initialisers run in textual order, so Slides
    /// and Notices must stay above this field; below it they would still be null here. Demo files
    /// count from 1, so Notices[0] becomes Demo_1.png.
    /// </summary>
    public static readonly string[] Pictures =
    [
        $"{kROOT}/Atlas/Popup.png", $"{kROOT}/Progress/Track.png", $"{kROOT}/Progress/Fill.png",
        .. Slides.Select(s => $"{kROOT}/Title/{s}.png"), $"{kROOT}/Title/Gear.png",
        $"{kROOT}/Tutorial/Pointer.png", $"{kROOT}/Tutorial/Guide.png", $"{kROOT}/Notice/Header.png", $"{kROOT}/Item/Rays.png",
        $"{kROOT}/Touch/Ripple.png", $"{kROOT}/Touch/Dot.png",
        .. Notices.Select((_, i) => $"{kROOT}/Notice/Demo_{i + 1}.png"),
    ];


    /// <summary>The music of the title and the lobby and the interface sounds: built in, as they play before any bundle.</summary>
    public static readonly string[] BuiltInSounds =
    [
        "Sounds/BGM/TITLE.ogg", "Sounds/BGM/LOBBY.ogg",
        .. new[] { "JOIN", "CONFIRM", "CANCEL", "TOASTSTRING", "REWARD", "PURCHASE", "SHOP", "EPISODE", "EPISODE_INTO", "CHOICE", "LOCKED", "DIARY", "MISSION", "CHOICE_SUCCESS" }
            .Select(n => $"Sounds/SFX/{n}.wav"),
    ];

    /// <summary>Pictures of the title and the name input that load from the built-in resources only (the title
    /// shows before any bundle): copies of what the logo and character jobs drew.</summary>
    public static readonly string[] BuiltInPictures = ["Textures/Logo/English.png", "Textures/Logo/Korean.png", "Textures/Character/Char_1.png"];

    /// <summary>
    /// An iterator, so a job is created when the caller asks for the next one. When a callback
    /// writes another file, add its path to that job's output list too.
    /// </summary>
    public static IEnumerable<AssetJob> Jobs()
    {
        // The last argument, 1, is also given to the sound copies and the contact sheet, the jobs
        // that rely on files from other jobs. File.Copy throws if its source has not been made
        // yet.
        yield return new AssetJob("shell", "pictures", BuiltInPictures.Select(p => "BuiltIn/" + p).ToList(), ctx =>
        {
            foreach (var p in BuiltInPictures)
            {
                // The copy keeps its relative path below BuiltIn/, so Textures/Logo/English.png
                // lands in BuiltIn/Textures/Logo/English.png.
                var target = ctx.PathOf("BuiltIn/" + p);
                // File.Copy does not create folders, so the target's folder must exist first. The
                // call does nothing if it is already there.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(ctx.PathOf(p), target, true);
            }
        }, 1);
        // A copy of what the sound jobs made, so it runs after them.
        yield return new AssetJob("shell", "sounds", BuiltInSounds.Select(p => "BuiltIn/" + p).ToList(), ctx =>
        {
            foreach (var p in BuiltInSounds)
            {
                var target = ctx.PathOf("BuiltIn/" + p);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // Passing true overwrites the copy from an earlier run; without it a second run
                // would throw.
                File.Copy(ctx.PathOf(p), target, true);
            }
        }, 1);
        // The story atlas shows that the writer puts its files in Atlas/ below the context's root.
        // A context rooted at the shell folder therefore sends Popup.png and Popup.json to
        // BuiltIn/Shell/Atlas.
        yield return new AssetJob("shell", "popup", [$"{kROOT}/Atlas/Popup.png", $"{kROOT}/Atlas/Popup.json"], ctx =>
            AtlasWriter.Write(new GenContext(ctx.PathOf(kROOT)), "Popup", PopupSprites(), 512));
        // Both bars share one canvas size, so the fill lies correctly inside the track when the
        // two are placed at the same position.
        yield return new AssetJob("shell", "progress", [$"{kROOT}/Progress/Track.png", $"{kROOT}/Progress/Fill.png"], ctx =>
        {
            using (var t = Art.Render(560, 28, Track)) Art.SavePng(t, ctx.PathOf($"{kROOT}/Progress/Track.png"));
            using var f = Art.Render(560, 28, Fill);
            Art.SavePng(f, ctx.PathOf($"{kROOT}/Progress/Fill.png"));
        });
        yield return new AssetJob("shell", "title", [.. Slides.Select(s => $"{kROOT}/Title/{s}.png"), $"{kROOT}/Title/Gear.png"], ctx =>
        {
            for (int i = 0; i < Slides.Length; i++)
            {
                var (scene, time) = kSLIDE_SCENES[i];
                // The size must match the constants in Slide, which works with a width of 878 and
                // a height of 1560.
                using var img = Art.Render(878, 1560, c => Slide(c, scene, BackgroundJobs.Times[time]));
                Art.SavePng(img, ctx.PathOf($"{kROOT}/Title/{Slides[i]}.png"));
            }
            using var gear = Art.Render(104, 104, Gear);
            Art.SavePng(gear, ctx.PathOf($"{kROOT}/Title/Gear.png"));
        });
        yield return new AssetJob("shell", "tutorial", [$"{kROOT}/Tutorial/Pointer.png", $"{kROOT}/Tutorial/Guide.png"], ctx =>
        {
            using (var p = Art.Render(96, 120, Pointer)) Art.SavePng(p, ctx.PathOf($"{kROOT}/Tutorial/Pointer.png"));
            using var g = Art.Render(150, 190, Guide);
            Art.SavePng(g, ctx.PathOf($"{kROOT}/Tutorial/Guide.png"));
        });
        yield return new AssetJob("shell", "notice-item", [$"{kROOT}/Notice/Header.png", $"{kROOT}/Item/Rays.png"], ctx =>
        {
            using (var h = Art.Render(640, 120, NoticeHeader)) Art.SavePng(h, ctx.PathOf($"{kROOT}/Notice/Header.png"));
            using var r = Art.Render(360, 360, Rays);
            Art.SavePng(r, ctx.PathOf($"{kROOT}/Item/Rays.png"));
        });
        yield return new AssetJob("shell", "touch", [$"{kROOT}/Touch/Ripple.png", $"{kROOT}/Touch/Dot.png"], ctx =>
        {
            using (var r = Art.Render(128, 128, Ripple)) Art.SavePng(r, ctx.PathOf($"{kROOT}/Touch/Ripple.png"));
            using var d = Art.Render(32, 32, Dot);
            Art.SavePng(d, ctx.PathOf($"{kROOT}/Touch/Dot.png"));
        });
        yield return new AssetJob("shell", "notices", Notices.Select((_, i) => $"{kROOT}/Notice/Demo_{i + 1}.png").ToList(), ctx =>
        {
            for (int i = 0; i < Notices.Length; i++)
            {
                var n = Notices[i];
                using var img = Art.Render(600, 300, c => NoticePicture(c, n.Scene, BackgroundJobs.Times[n.Time], n.Title, n.Line));
                Art.SavePng(img, ctx.PathOf($"{kROOT}/Notice/Demo_{i + 1}.png"));
            }
        });
        // Written to ContactSheets/, outside the built-in folder, as an overview of the pictures
        // listed above.
        yield return new AssetJob("sheet", "shell", ["ContactSheets/shell.png"], ctx => ContactSheets.Grid(ctx, "ContactSheets/shell.png",
            "Shell and title: popup atlas, bars, slideshow, gear, tutorial, notices, reward", Pictures.ToList(), 6, 200, 260), 1);
    }

    // ------------------------------------------------------------ popup atlas

    static List<SpriteDef> PopupSprites() =>
    [
        new("Frame", 96, 96, c => Frame(c, 96, 96), 30),
        new("ButtonConfirm", 96, 96, c => Button(c, 96, 96, Palette.Accent), 30),
        new("ButtonCancel", 96, 96, c => CancelButton(c, 96, 96), 30),
        new("Shadow", 128, 128, c => Shadow(c, 128, 128), 44),
    ];

    /// <summary>The popup panel: #2A2550 at 92 %, a faint light from the top, a 2 px border, 18 px corners.</summary>
    static void Frame(SKCanvas c, float w, float h)
    {
        var r = new SKRect(1, 1, w - 1, h - 1);
        using (var f = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 0, 0, h, [Art.WithAlpha(Art.Light(Palette.Panel, 0.07f), 0.92f), Art.WithAlpha(Palette.Panel, 0.92f)]) })
            c.DrawRoundRect(r, 18, 18, f);
        using (var hl = Art.Stroke(Art.WithAlpha(SKColors.White, 0.06f), 1)) c.DrawRoundRect(new SKRect(4, 4, w - 4, h - 4), 15, 15, hl);
        using var b = Art.Stroke(Palette.Border, 2);
        // A 2 px stroke centred 2 px in covers 1 to 3 px from the edge. Its outer side has radius
        // 17 + 1 = 18 and so meets the edge of the fill exactly.
        c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 17, 17, b);
    }

    /// <summary>
    /// The shades of the body and rim are derived from the one colour passed in, so a new kind of
    /// button needs just another colour.
    /// </summary>
    static void Button(SKCanvas c, float w, float h, SKColor color)
    {
        var r = new SKRect(1, 1, w - 1, h - 1);
        using (var f = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 0, 0, h, [Art.Light(color, 0.12f), color, Art.Shadow(color, 0.25f)], [0f, 0.55f, 1f]) })
            c.DrawRoundRect(r, 18, 18, f);
        // The gloss ends at 42 % of the height: for a 96 px button it runs from y 5 to about 40.
        // Its smaller radius, 13, follows the body's 18 px corner from about 5 px further in.
        using (var hl = Art.Fill(Art.WithAlpha(SKColors.White, 0.14f))) c.DrawRoundRect(new SKRect(6, 5, w - 6, h * 0.42f), 13, 13, hl);
        using var b = Art.Stroke(Art.Shadow(color, 0.35f), 2);
        c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 17, 17, b);
    }

    /// <summary>
    /// Starts from a lightened panel colour and lightens the top once more, so the button stands
    /// out from the popup frame behind it while sharing its border.
    /// </summary>
    static void CancelButton(SKCanvas c, float w, float h)
    {
        var fill = Art.Light(Palette.Panel, 0.06f);
        using (var f = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 0, 0, h, [Art.Light(fill, 0.06f), fill]) })
            c.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), 18, 18, f);
        using var b = Art.Stroke(Palette.Border, 2);
        c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 17, 17, b);
    }

    /// <summary>
    /// The blur has a sigma of 10, so the 26 px margin is 2.6 sigma wide and the shadow has almost
    /// faded out at the picture's edge. A stronger blur or a smaller margin would show a hard cut
    /// there.
    /// </summary>
    static void Shadow(SKCanvas c, float w, float h)
    {
        using var p = new SKPaint { IsAntialias = true, Color = Art.WithAlpha(SKColors.Black, 0.55f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10) };
        c.DrawRoundRect(new SKRect(26, 26, w - 26, h - 26), 18, 18, p);
    }

    // ------------------------------------------------------------ bars

    static void Track(SKCanvas c)
    {
        using (var f = Art.Fill(Palette.Deep)) c.DrawRoundRect(new SKRect(1, 1, 559, 27), 13, 13, f);
        // A darker strip along the top makes the groove look sunken. It is 9 px high, too low for
        // two 8 px radii, so Skia scales them down to 4.5 and the ends become half circles.
        using (var inner = Art.Fill(Art.WithAlpha(SKColors.Black, 0.25f))) c.DrawRoundRect(new SKRect(3, 3, 557, 12), 8, 8, inner);
        using var b = Art.Stroke(Palette.Border, 2);
        // Centred 1 px in, the 2 px border covers 0 to 2 px and just reaches the picture's edge
        // without being cut.
        c.DrawRoundRect(new SKRect(1, 1, 559, 27), 13, 13, b);
    }

    /// <summary>
    /// Starts 4 px in, which leaves 2 px of the groove visible inside the track's border. The
    /// radius of 10 is half the 20 px height and gives round ends.
    /// </summary>
    static void Fill(SKCanvas c)
    {
        var r = new SKRect(4, 4, 556, 24);
        using (var f = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 0, 560, 0, [Palette.Accent, Art.Mix(Palette.Accent, Palette.Gold, 0.5f), Palette.Gold]) })
            c.DrawRoundRect(r, 10, 10, f);
        using var hl = Art.Fill(Art.WithAlpha(SKColors.White, 0.28f));
        c.DrawRoundRect(new SKRect(8, 6, 552, 12), 4, 4, hl);
    }

    // ------------------------------------------------------------ title

    /// <summary>One of the demo's backgrounds at title size (9:16, the tallest screen's height), darkened
    /// towards the bottom where the buttons sit.</summary>
    static void Slide(SKCanvas c, string scene, TimeOfDay time)
    {
        const float W = 878;
        // Scales by height so the background fills the slide from top to bottom; its width follows
        // in proportion.
        float scale = 1560f / BackgroundJobs.Height;
        c.Save();
        // Centres the scaled background. If it were 1000 px wide, the offset would be (878 - 1000)
        // / 2 = -61, cutting 61 px from both sides. Translating before scaling keeps this offset
        // in slide pixels.
        c.Translate((W - BackgroundJobs.Width * scale) / 2f, 0);
        c.Scale(scale);
        BackgroundJobs.Draw(c, scene, time);
        // The shades below use slide pixels, so the background's scale must be undone first.
        c.Restore();
        // Starts fully transparent at y 760, so no seam shows where the shaded rectangle begins.
        using var shade = new SKPaint { Shader = Art.Linear(0, 760, 0, 1560, [Art.WithAlpha(Palette.Deep, 0f), Art.WithAlpha(Palette.Deep, 0.72f)]) };
        c.DrawRect(0, 760, W, 800, shade);
        using var top = new SKPaint { Shader = Art.Linear(0, 0, 0, 260, [Art.WithAlpha(Palette.Deep, 0.45f), Art.WithAlpha(Palette.Deep, 0f)]) };
        c.DrawRect(0, 0, W, 260, top);
    }

    static void Gear(SKCanvas c)
    {
        using var path = new SKPath();
        const int teeth = 8;
        for (int i = 0; i < teeth * 4; i++)
        {
            float a = i / (float)(teeth * 4) * MathF.Tau;
            // Four points make one tooth: two on the outer radius, two on the inner. With 32
            // points the step is 11.25°, so the first tooth's top spans 0° to 11.25°, its gap
            // 22.5° to 33.75°, and the next tooth starts at 45°.
            float r = (i % 4) is 0 or 1 ? 46 : 35;
            var p = new SKPoint(52 + r * MathF.Cos(a), 52 + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        path.AddCircle(52, 52, 15, SKPathDirection.CounterClockwise);
        // Even-odd filling turns the inner circle into a hole. As it belongs to the same path, the
        // outline below is drawn around the hole as well.
        path.FillType = SKPathFillType.EvenOdd;
        using (var f = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 6, 0, 98, [Palette.Text, Palette.TextDim]) }) c.DrawPath(path, f);
        using var o = Art.Stroke(Palette.IconLine, 3);
        c.DrawPath(path, o);
    }

    // ------------------------------------------------------------ tutorial

    /// <summary>A gold arrow with a soft glow, its tip at the top centre, outlined in the icons' line colour.</summary>
    static void Pointer(SKCanvas c)
    {
        using (var glow = new SKPaint { IsAntialias = true, Shader = Art.Radial(48, 30, 44, [Art.WithAlpha(Palette.Gold, 0.55f), Art.WithAlpha(Palette.Gold, 0f)]) })
            c.DrawCircle(48, 30, 44, glow);
        using var arrow = Art.Svg("M48 6 L86 50 L62 50 L62 110 Q62 116 56 116 L40 116 Q34 116 34 110 L34 50 L10 50 Z");
        using (var f = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 6, 0, 116, [Art.Light(Palette.Gold, 0.25f), Palette.Gold, Art.Shadow(Palette.Gold, 0.2f)]) })
            c.DrawPath(arrow, f);
        using var o = Art.Stroke(Palette.IconLine, Palette.IconLineWidth);
        // Round joins keep the outline within 2 px of the arrow's corners; mitred joins would
        // stretch the tip and barbs into longer spikes.
        o.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(arrow, o);
    }

    /// <summary>Mira, who gives hints in the story, as the tutorial's guide.</summary>
    static void Guide(SKCanvas c)
    {
        using (var bg = new SKPaint { IsAntialias = true, Shader = Art.Radial(75, 110, 90, [Art.WithAlpha(Palette.Gold, 0.35f), Art.WithAlpha(Palette.Gold, 0f)]) })
            c.DrawCircle(75, 110, 90, bg);
        c.Save();
        c.Translate(0, 20);
        // Code 5 is the fourth of Names.DiaryCharacters, matching Mira as the fourth of
        // DiaryNames. The size, 150, equals the picture's width.
        UiJobs.FaceChip(c, Cast.ByCode(5), 150, 2, true);
        c.Restore();
    }

    // ------------------------------------------------------------ notices and rewards

    static void NoticeHeader(SKCanvas c)
    {
        using (var f = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 0, 640, 0, [Art.Shadow(Palette.Accent, 0.2f), Palette.Accent, Art.Shadow(Palette.Accent, 0.2f)]) })
            c.DrawRoundRect(new SKRect(40, 20, 600, 100), 18, 18, f);
        using (var b = Art.Stroke(Art.Light(Palette.Accent, 0.3f), 2)) c.DrawRoundRect(new SKRect(41, 21, 599, 99), 17, 17, b);
        using var gold = Art.Fill(Palette.Gold);
        // Both stars sit 30 px in from the ends of the band, which runs from x 40 to 600.
        foreach (float x in new[] { 70f, 570f })
        {
            using var star = Star(x, 60, 14, 6);
            c.DrawPath(star, gold);
        }
    }

    /// <summary>A notice picture: a framed scene with its headline and a line under it.</summary>
    static void NoticePicture(SKCanvas c, string scene, TimeOfDay time, string title, string line)
    {
        // Set before Save, so Restore does not remove it and the scene, shade, text and border are
        // all cut to the rounded corners.
        using (var clip = Art.RoundRect(0, 0, 600, 300, 18)) c.ClipPath(clip, SKClipOperation.Intersect, true);
        c.Save();
        // Moves the scene up by 560 output pixels, as the scale comes after. The picture thus
        // shows the strip from y 560 to 860 of the background scaled to 600 px wide, and that
        // background must be at least 860 px high to fill it.
        c.Translate(0, -560);
        c.Scale(600f / BackgroundJobs.Width);
        BackgroundJobs.Draw(c, scene, time);
        c.Restore();
        using (var shade = new SKPaint { Shader = Art.Linear(0, 120, 0, 300, [Art.WithAlpha(Palette.Deep, 0f), Art.WithAlpha(Palette.Deep, 0.85f)]) })
            c.DrawRect(0, 120, 600, 180, shade);
        Art.Text(c, title, 300, 228, 40, Palette.Text, true, outline: Art.WithAlpha(Palette.Deep, 0.8f), outlineWidth: 6);
        Art.Text(c, line, 300, 268, 22, Palette.Gold, false);
        using var b = Art.Stroke(Palette.Border, 4);
        c.DrawRoundRect(new SKRect(2, 2, 598, 298), 17, 17, b);
    }

    /// <summary>
    /// Returns a new four-pointed star path that the caller must dispose.
    /// </summary>
    static SKPath Star(float cx, float cy, float outer, float inner)
    {
        var p = new SKPath();
        for (int i = 0; i < 8; i++)
        {
            // The quarter turn back puts the first point straight up. Star(70, 60, 14, 6) starts
            // at (70, 46), then takes the inner point at -45°, about (74.2, 55.8).
            float a = i / 8f * MathF.Tau - MathF.PI / 2;
            float r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    /// <summary>The touch ripple: a thin warm-white ring with a faint gold halo inside.</summary>
    static void Ripple(SKCanvas c)
    {
        // The halo is strongest at 0.85 * 60 = 51 px, just inside the ring, which covers 54 to 58
        // px from the centre.
        using (var halo = new SKPaint { IsAntialias = true, Shader = Art.Radial(64, 64, 60, [Art.WithAlpha(Palette.Gold, 0f), Art.WithAlpha(Palette.Gold, 0.16f), Art.WithAlpha(Palette.Gold, 0f)], [0f, 0.85f, 1f]) })
            c.DrawCircle(64, 64, 60, halo);
        using var ring = Art.Stroke(Art.Mix(SKColors.White, Palette.Gold, 0.3f), 4);
        c.DrawCircle(64, 64, 56, ring);
    }

    /// <summary>
    /// The fade reaches zero at 16 px, half the picture's width, so the dot has no visible rim.
    /// </summary>
    static void Dot(SKCanvas c)
    {
        using var p = new SKPaint { IsAntialias = true, Shader = Art.Radial(16, 16, 16, [Art.WithAlpha(SKColors.White, 0.9f), Art.WithAlpha(SKColors.White, 0f)]) };
        c.DrawCircle(16, 16, 16, p);
    }

    /// <summary>Soft gold rays behind a reward icon.</summary>
    static void Rays(SKCanvas c)
    {
        // Moves the origin to the centre, so the gradients and rays can be given around (0, 0).
        c.Translate(180, 180);
        using (var glow = new SKPaint { IsAntialias = true, Shader = Art.Radial(0, 0, 170, [Art.WithAlpha(Palette.Gold, 0.55f), Art.WithAlpha(Palette.Accent, 0.18f), Art.WithAlpha(Palette.Accent, 0f)], [0f, 0.5f, 1f]) })
            c.DrawCircle(0, 0, 170, glow);
        // Centred on the origin, this one gradient serves all twelve rays. It fades out at 175 px,
        // where the rays end, so their flat ends do not show.
        using var ray = new SKPaint { IsAntialias = true, Shader = Art.Radial(0, 0, 175, [Art.WithAlpha(SKColors.White, 0.35f), Art.WithAlpha(SKColors.White, 0f)]) };
        for (int i = 0; i < 12; i++)
        {
            using var p = new SKPath();
            p.MoveTo(0, 0);
            // Rays are 30° apart and reach 0.09 radians to both sides, making them about 10° wide
            // with gaps of about 20°.
            float a = i / 12f * MathF.Tau;
            p.LineTo(175 * MathF.Cos(a - 0.09f), 175 * MathF.Sin(a - 0.09f));
            p.LineTo(175 * MathF.Cos(a + 0.09f), 175 * MathF.Sin(a + 0.09f));
            p.Close();
            c.DrawPath(p, ray);
        }
    }
}
