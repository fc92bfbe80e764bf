/*
 * Describes the interface artwork as a sequence of AssetJob values, each pairing the relative
 * paths it outputs with a callback that paints them. For an atlas the callback asks Sprites for a
 * list of SpriteDef entries, each holding a name, a size and a draw delegate, and hands that list
 * to AtlasWriter; loose textures are rendered and saved straight from their own callbacks. The
 * drawing helpers share no mutable state: they work in the pixel coordinates of the canvas they
 * are given. Because delegates are stored while the lists are built, the values they capture must
 * still be right when they are invoked later.
 */
using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>The interface atlases and the loose interface textures (logo, mission pictures, screen overlays).</summary>
public static class UiJobs
{
    /// <summary>
    /// Each name here needs an arm in Sprites and also becomes the stem of the png and json paths,
    /// so renaming an atlas means changing both places and whatever loads those files.
    /// </summary>
    public static readonly string[] AtlasNames = ["Common32", "Item", "FaceChip", "Shop_Korean", "Shop_English", "Diary", "Ending", "Emotion"];

    /// <summary>
    /// This is an iterator, so nothing happens until it is enumerated, and even then the painting
    /// waits for each job's callback. The declared path lists and the paths written inside the
    /// callbacks are spelled out separately and have to be kept in step by hand.
    /// </summary>
    public static IEnumerable<AssetJob> Jobs()
    {
        foreach (var name in AtlasNames)
        {
            var n = name;
            // Sprites(n) sits inside the callback, so the sprite list is built only when the job
            // runs, and a name without an arm in Sprites throws at that point rather than while
            // jobs are being listed.
            yield return new AssetJob("atlas", n, [$"Atlas/{n}.png", $"Atlas/{n}.json"], ctx => AtlasWriter.Write(ctx, n, Sprites(n), n == "Diary" ? 2048 : 1024));
        }
        yield return new AssetJob("texture", "logo", ["Textures/Logo/Korean.png", "Textures/Logo/English.png"], ctx =>
        {
            // The braced using statement releases the Korean image before the English one is
            // rendered, so the two are not held at the same time.
            using (var k = Art.Render(640, 360, c => Logo(c, "페이블윅", "호숫가 마을의 이야기"))) Art.SavePng(k, ctx.PathOf("Textures/Logo/Korean.png"));
            using var e = Art.Render(640, 360, c => Logo(c, "Fablewick", "Tales of the Lakeside Town"));
            Art.SavePng(e, ctx.PathOf("Textures/Logo/English.png"));
        });
        yield return new AssetJob("texture", "missions", Names.Missions.Select(m => $"Textures/Mission/{m}.png").ToList(), ctx =>
        {
            // Paired with Names.Missions by position, so the order matters and there must be at
            // least as many scenes as missions; with these six, a seventh mission would index past
            // the end.
            string[] scenes = ["Lake", "Town", "Lighthouse", "Pier", "Forest", "Festival"];
            for (int i = 0; i < Names.Missions.Length; i++)
            {
                var sc = scenes[i];
                using var img = Art.Render(600, 340, c =>
                {
                    // The shift comes before the scale, so it counts in output pixels. With the
                    // background scaled to 600 wide, the 340-pixel window shows its rows 420 to
                    // 760.
                    c.Translate(0, -420);
                    c.Scale(600f / BackgroundJobs.Width);
                    // Even positions take the first time of day and odd positions the second, so
                    // neighbouring missions differ in light.
                    BackgroundJobs.Draw(c, sc, BackgroundJobs.Times[i % 2 == 0 ? 0 : 1]);
                });
                using var framed = Art.Render(600, 340, c =>
                {
                    using (var clip = Art.RoundRect(0, 0, 600, 340, 18)) c.ClipPath(clip, SKClipOperation.Intersect, true);
                    c.DrawImage(img, 0, 0);
                    using var b = Art.Stroke(Palette.Border, 4);
                    c.DrawRoundRect(new SKRect(2, 2, 598, 338), 18, 18, b);
                });
                Art.SavePng(framed, ctx.PathOf($"Textures/Mission/{Names.Missions[i]}.png"));
            }
        });
        yield return new AssetJob("texture", "screen-effects", Names.ScreenEffects.Select(m => $"Textures/ScreenEffect/{m}.png").ToList(), ctx =>
        {
            // The name selects both the file and the case in ScreenOverlay. A name without a case
            // there draws nothing and raises no error, yet its picture is still saved.
            foreach (var name in Names.ScreenEffects)
            {
                using var img = Art.Render(720, 1280, c => ScreenOverlay(c, name));
                Art.SavePng(img, ctx.PathOf($"Textures/ScreenEffect/{name}.png"));
            }
        });
    }

    // ------------------------------------------------------------ drawing pieces

    public static void Panel(SKCanvas c, float w, float h, SKColor fill, SKColor border, float radius = 18, float inset = 0, bool shadow = false, float alpha = 1f)
    {
        // The inset pulls all four sides in. Panels with a shadow need it, because the shadow is
        // offset downwards and blurred and would otherwise be cut off at the sprite's edge; the
        // shadowed panels in Common pass 4 or 6.
        var r = new SKRect(inset, inset, w - inset, h - inset);
        if (shadow)
        {
            using var sp = new SKPaint { IsAntialias = true, Color = Art.WithAlpha(SKColors.Black, 0.45f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5) };
            c.DrawRoundRect(new SKRect(r.Left + 2, r.Top + 5, r.Right - 2, r.Bottom + 3), radius, radius, sp);
        }
        // The alpha argument applies to the two fill colours only, so a translucent panel keeps a
        // border of full strength.
        using (var f = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, r.Top, 0, r.Bottom, [Art.WithAlpha(Art.Light(fill, 0.08f), alpha), Art.WithAlpha(fill, alpha)]) })
            c.DrawRoundRect(r, radius, radius, f);
        using var b = Art.Stroke(border, 2);
        // A stroke is centred on its path, so moving the path in by 1 and taking 1 off the radius
        // keeps the 2-pixel border inside the fill: on a 64-pixel panel it covers 0 to 2 and 62 to
        // 64.
        c.DrawRoundRect(new SKRect(r.Left + 1, r.Top + 1, r.Right - 1, r.Bottom - 1), radius - 1, radius - 1, b);
    }

    /// <summary>
    /// Leaves 8 pixels below the face for a darker copy shifted down by 6, which reads as the
    /// button's thickness. For 120 by 96 the face spans 4,2 to 116,88 and the copy ends at 94,
    /// still inside the sprite. The corner radius is fixed at 18, whatever the size.
    /// </summary>
    static void Button(SKCanvas c, float w, float h, SKColor color)
    {
        var r = new SKRect(4, 2, w - 4, h - 8);
        using (var shadow = Art.Fill(Art.Shadow(color, 0.5f))) c.DrawRoundRect(new SKRect(r.Left, r.Top + 6, r.Right, r.Bottom + 6), 18, 18, shadow);
        using (var f = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, r.Top, 0, r.Bottom, [Art.Light(color, 0.18f), color]) }) c.DrawRoundRect(r, 18, 18, f);
        // The gloss covers the upper 42 percent of the face: with a face 86 high it ends at about
        // y 38. It is drawn after the fill and before the outline, so the outline stays crisp.
        using (var hl = Art.Fill(Art.WithAlpha(SKColors.White, 0.18f))) c.DrawRoundRect(new SKRect(r.Left + 6, r.Top + 4, r.Right - 6, r.Top + (r.Height) * 0.42f), 14, 14, hl);
        using var b = Art.Stroke(Art.Shadow(color, 0.4f), 2);
        c.DrawRoundRect(r, 18, 18, b);
    }

    /// <summary>
    /// The canvas is a square of exactly the glyph's size, so the glyph gets no extra margin here.
    /// </summary>
    static SpriteDef Icon(string name, string glyph, int size = 96) => new(name, size, size, c => Icons.Draw(c, glyph, size));

    /// <summary>
    /// Differs from a plain SpriteDef only in passing a border. In the entries of Common twice the
    /// border is less than both width and height, so a strip remains in the middle: 48 by 28 with
    /// 13 leaves 22 by 2. Keep that true when changing a size.
    /// </summary>
    static SpriteDef Sliced(string name, int w, int h, int border, Action<SKCanvas> draw) => new(name, w, h, draw, border);

    /// <summary>
    /// Draws a portrait on a size by size square at the canvas's current origin and restores the
    /// canvas state, so callers can place it with a translation, as the diary tabs do.
    /// </summary>
    public static void FaceChip(SKCanvas c, CharacterDesign d, float size, int face = 2, bool round = false)
    {
        // The clip, the translation and the scale below apply to the portrait only. Restoring
        // before the ring is drawn puts the ring back in chip coordinates and lets its outer half
        // fall outside the clip.
        c.Save();
        // The clip is given as width and height while the ring further down uses right and bottom
        // edges. Both describe the same outline, since 3 + (size - 6) = size - 3, and must be
        // changed together.
        using (var clip = round ? Art.Ellipse(size / 2, size / 2, size / 2 - 3, size / 2 - 3) : Art.RoundRect(3, 3, size - 6, size - 6, size * 0.16f))
        {
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            using (var bg = new SKPaint { Shader = Art.Linear(0, 0, 0, size, [Art.Light(d.Signature, 0.55f), Art.Light(d.Signature, 0.2f)]) }) c.DrawRect(0, 0, size, size, bg);
            // Translating before scaling keeps the offset in chip pixels. At size 160 the
            // painter's origin lands on 80, 83.2 and the figure is drawn at about 0.53 scale.
            c.Translate(size / 2, size * 0.52f);
            c.Scale(size / 300f);
            new CharacterPainter(d).DrawFull(c, d.Costumes[0], Cast.Face(face));
        }
        c.Restore();
        // The ring grows with the chip but never gets thinner than 3: size 160 gives 4, while size
        // 96 would give 2.4 and is raised to 3.
        using var ring = Art.Stroke(Art.Shadow(d.Signature, 0.2f), Math.Max(3, size / 40));
        if (round) c.DrawCircle(size / 2, size / 2, size / 2 - 3, ring);
        else c.DrawRoundRect(new SKRect(3, 3, size - 3, size - 3), size * 0.16f, size * 0.16f, ring);
    }

    /// <summary>
    /// Builds a fresh list on each call. An unknown name throws with that name as the message,
    /// which exposes an entry of AtlasNames that was added without an arm here.
    /// </summary>
    static IReadOnlyList<SpriteDef> Sprites(string atlas) => atlas switch
    {
        "Common32" => Common(),
        "Item" => Items(),
        "FaceChip" => Chips(),
        "Shop_Korean" => Shop(true),
        "Shop_English" => Shop(false),
        "Diary" => Diary(),
        "Ending" => Ending(),
        "Emotion" => Emotion(),
        _ => throw new ArgumentException(atlas),
    };

    /// <summary>
    /// Fixed entries come first, then loops add icons, digits, diary tabs and map faces. The names
    /// are built from strings in several places, so check a new name against the generated ones as
    /// well as the table.
    /// </summary>
    static List<SpriteDef> Common()
    {
        var s = new List<SpriteDef>
        {
            new("white", 8, 8, c => c.Clear(SKColors.White)),
            Sliced("panel", 64, 64, 24, c => Panel(c, 64, 64, Palette.Panel, Palette.Border, alpha: 0.92f)),
            Sliced("panel_solid", 64, 64, 24, c => Panel(c, 64, 64, Palette.Panel, Palette.Border)),
            Sliced("panel_popup", 80, 80, 32, c => Panel(c, 80, 80, Palette.Panel, Palette.Border, inset: 6, shadow: true)),
            Sliced("panel_light", 64, 64, 24, c => Panel(c, 64, 64, Art.Hex("3A3468"), Palette.Border)),
            Sliced("talk_box", 96, 96, 36, c => { Panel(c, 96, 96, Palette.Panel, Palette.Border, 22, alpha: 0.92f); using var g = Art.Stroke(Art.WithAlpha(Palette.Gold, 0.5f), 2); c.DrawLine(30, 8, 66, 8, g); }),
            Sliced("talk_box_center", 96, 96, 36, c => Panel(c, 96, 96, Palette.Deep, Palette.Gold, 22, alpha: 0.85f)),
            Sliced("name_plate", 80, 56, 26, c => Panel(c, 80, 56, Palette.Accent, Art.Light(Palette.Accent, 0.3f), 24)),
            Sliced("bt_red", 120, 96, 44, c => Button(c, 120, 96, Palette.Accent)),
            Sliced("bt_gray", 120, 96, 44, c => Button(c, 120, 96, Palette.Disabled)),
            Sliced("bt_blue", 120, 96, 44, c => Button(c, 120, 96, Art.Hex("4E8FC4"))),
            Sliced("bt_gold", 120, 96, 44, c => Button(c, 120, 96, Art.Hex("D9A63A"))),
            Sliced("choice_button", 120, 104, 44, c => Panel(c, 120, 104, Art.Hex("342E63"), Art.Hex("8F86D0"), inset: 4, shadow: true)),
            Sliced("choice_button_paid", 120, 104, 44, c => Panel(c, 120, 104, Art.Hex("3C2F5E"), Palette.Gold, inset: 4, shadow: true)),
            Sliced("choice_button_critical", 120, 104, 44, c => Panel(c, 120, 104, Art.Hex("4A2348"), Palette.Accent, inset: 4, shadow: true)),
            Sliced("choice_button_locked", 120, 104, 44, c => Panel(c, 120, 104, Art.Hex("2A2742"), Palette.Disabled, inset: 4, shadow: true)),
            Sliced("price_tag", 72, 52, 24, c => Panel(c, 72, 52, Palette.Deep, Palette.Gold, 22)),
            Sliced("tab_on", 80, 72, 28, c => Panel(c, 80, 72, Palette.Accent, Art.Light(Palette.Accent, 0.3f))),
            Sliced("tab_off", 80, 72, 28, c => Panel(c, 80, 72, Art.Hex("3A3468"), Palette.Border)),
            Sliced("gauge_bg", 48, 28, 13, c => Panel(c, 48, 28, Palette.Deep, Palette.Border, 13)),
            Sliced("gauge_fill", 48, 28, 13, c => Panel(c, 48, 28, Palette.Gold, Art.Light(Palette.Gold, 0.3f), 13)),
            Sliced("favor_gauge_fill", 48, 28, 13, c => Panel(c, 48, 28, Palette.Accent, Art.Light(Palette.Accent, 0.3f), 13)),
            Sliced("timer_gauge_fill", 48, 28, 13, c => Panel(c, 48, 28, Palette.Info, Art.Light(Palette.Info, 0.3f), 13)),
            Sliced("topbar_bg", 64, 88, 24, c => { using var f = new SKPaint { Shader = Art.Linear(0, 0, 0, 88, [Palette.Deep, Art.WithAlpha(Palette.Panel, 0.9f)]) }; c.DrawRect(0, 0, 64, 88, f); using var b = Art.Stroke(Palette.Border, 2); c.DrawLine(0, 87, 64, 87, b); }),
            Sliced("counter_bg", 72, 52, 24, c => Panel(c, 72, 52, Palette.Deep, Palette.Border, 24)),
            Sliced("toast_bg", 72, 64, 30, c => Panel(c, 72, 64, Art.WithAlpha(Palette.Deep, 0.95f), Palette.Gold, 30)),
            Sliced("log_box_1", 72, 64, 26, c => Panel(c, 72, 64, Art.Hex("3A3468"), Palette.Border)),
            Sliced("log_box_2", 72, 64, 26, c => Panel(c, 72, 64, Art.Hex("2A2742"), Art.Hex("3A3468"))),
            Sliced("input_box", 72, 72, 28, c => Panel(c, 72, 72, Art.Hex("15132C"), Palette.Info)),
            Sliced("list_slot", 72, 72, 28, c => Panel(c, 72, 72, Art.Hex("332D60"), Palette.Border)),
            new("toggle_on", 96, 56, c => { Panel(c, 96, 56, Palette.Accent, Art.Light(Palette.Accent, 0.3f), 28); using var k = Art.Fill(SKColors.White); c.DrawCircle(68, 28, 20, k); }),
            new("toggle_off", 96, 56, c => { Panel(c, 96, 56, Palette.Disabled, Palette.Border, 28); using var k = Art.Fill(Palette.TextDim); c.DrawCircle(28, 28, 20, k); }),
            new("slider_thumb", 56, 56, c => { using var k = Art.Fill(SKColors.White); c.DrawCircle(28, 28, 22, k); using var o = Art.Stroke(Palette.Accent, 5); c.DrawCircle(28, 28, 20, o); }),
            new("badge_new", 48, 48, c => { using var f = Art.Fill(Palette.Danger); c.DrawCircle(24, 24, 20, f); using var o = Art.Stroke(SKColors.White, 3); c.DrawCircle(24, 24, 20, o); Art.Text(c, "N", 24, 33, 24, SKColors.White); }),
            new("dot_on", 24, 24, c => { using var f = Art.Fill(Palette.Gold); c.DrawCircle(12, 12, 9, f); }),
            new("dot_off", 24, 24, c => { using var f = Art.Fill(Palette.Disabled); c.DrawCircle(12, 12, 7, f); }),
            new("touch_ring", 128, 128, c => { using var o = Art.Stroke(Art.WithAlpha(Palette.Gold, 0.9f), 6); c.DrawCircle(64, 64, 50, o); using var i = Art.Stroke(Art.WithAlpha(SKColors.White, 0.6f), 3); c.DrawCircle(64, 64, 40, i); }),
            new("sparkle", 64, 64, c => { using var f = new SKPaint { IsAntialias = true, Shader = Art.Radial(32, 32, 30, [SKColors.White, Art.WithAlpha(Palette.Gold, 0)]) }; c.DrawCircle(32, 32, 30, f); using var st = Art.Fill(SKColors.White); c.DrawPath(Art.Svg("M 32 2 L 36 28 L 62 32 L 36 36 L 32 62 L 28 36 L 2 32 L 28 28 Z"), st); }),
            new("shadow", 64, 64, c => { using var f = new SKPaint { IsAntialias = true, Shader = Art.Radial(32, 32, 32, [Art.WithAlpha(SKColors.Black, 0.6f), Art.WithAlpha(SKColors.Black, 0)]) }; c.DrawCircle(32, 32, 32, f); }),
            new("episode_jem", 56, 56, c => Icons.Draw(c, "gem", 56)),
            new("episode_ticket", 56, 56, c => Icons.Draw(c, "ticket", 56)),
            Sliced("select_jem", 96, 64, 30, c => Panel(c, 96, 64, Art.Hex("4A2348"), Palette.Gold, 30)),
            Sliced("select_hint", 96, 64, 30, c => Panel(c, 96, 64, Art.Hex("203C52"), Palette.Info, 30)),
            Icon("flag_what", "question", 64), Icon("flag_check", "ok", 64), Icon("flag_x", "x", 64),
            new("map_diary", 200, 120, c => DiaryButton(c, "Diary")),
            new("map_diary_kr", 200, 120, c => DiaryButton(c, "다이어리")),
            new("logo_small", 320, 100, c => { Art.Text(c, "Fablewick", 160, 66, 52, Palette.Gold, outline: Palette.Deep, outlineWidth: 8); }),
        };
        // The glyph name doubles as the end of the sprite name, so each entry must be one that
        // Icons.Draw understands, and renaming it also renames the sprite.
        foreach (var g in new[] { "gem", "hint", "ticket", "heart", "plus", "close", "back", "setting", "mail", "mission", "shop", "diary", "room", "wardrobe", "lobby", "auto", "skip", "log", "lock", "timer", "ad", "share", "check", "play", "replay", "attendance", "sound", "gift", "puzzle", "star", "arrow_left", "arrow_right", "adremove" })
            s.Add(Icon("icon_" + g, g));
        // The small icons are drawn anew at 48 pixels instead of being shrunk from the 96-pixel
        // ones, so their lines are rasterised for that size.
        s.Add(Icon("icon_gem_small", "gem", 48));
        s.Add(Icon("icon_hint_small", "hint", 48));
        s.Add(Icon("icon_ticket_small", "ticket", 48));
        s.Add(Icon("icon_heart_small", "heart", 48));
        for (int i = 0; i <= 9; i++)
        {
            // The digit is turned into text outside the delegate because a for loop has a single
            // variable shared by its passes. A delegate reading i after the loop has ended would
            // see 10 for each digit.
            string digit = i.ToString();
            s.Add(new($"imagefont_{i}", 56, 80, c => Art.Text(c, digit, 28, 68, 78, Palette.Gold, outline: Palette.Deep, outlineWidth: 8)));
        }
        foreach (var code in Names.DiaryCharacters)
        {
            var d = Cast.ByCode(code);
            foreach (var on in new[] { true, false })
            {
                bool active = on;
                // The code is padded to two digits here, so code 3 gives DIARY_TAB_03_ON, whereas
                // the names in the Diary atlas use the code unpadded.
                s.Add(new($"DIARY_TAB_{code:00}_{(on ? "ON" : "OFF")}", 120, 120, c =>
                {
                    Panel(c, 120, 120, active ? Art.Light(d.Signature, 0.1f) : Art.Hex("3A3468"), active ? Palette.Gold : Palette.Border);
                    // A 96-pixel chip at offset 12 is centred in the 120-pixel tab. The active tab
                    // uses face 2 and the inactive one face 1.
                    c.Save(); c.Translate(12, 12); FaceChip(c, d, 96, active ? 2 : 1, true); c.Restore();
                    // Drawn last so that it darkens the portrait and the border together.
                    if (!active) { using var dim = Art.Fill(Art.WithAlpha(Palette.Deep, 0.45f)); c.DrawRoundRect(new SKRect(0, 0, 120, 120), 18, 18, dim); }
                }));
            }
        }
        foreach (var d in Cast.All)
        {
            var dd = d;
            // Faces come from the whole of Cast.All, while the tabs above follow
            // Names.DiaryCharacters, so a character can have a map face without having a tab.
            s.Add(new($"MAP_FACE_{d.Code}", 140, 140, c => FaceChip(c, dd, 140, 2, true)));
        }
        return s;
    }

    /// <summary>
    /// The icon covers x 14 to 110, which leaves the label 84 pixels centred on 154, that is 112 to
    /// 196. The width measured at size 30 sets the final size: a label 120 wide shrinks to 21, and
    /// one that already fits stays at 30.
    /// </summary>
    static void DiaryButton(SKCanvas c, string label)
    {
        Panel(c, 200, 120, Art.Hex("7A3A4C"), Palette.Gold);
        c.Save(); c.Translate(14, 12); Icons.Draw(c, "diary", 96); c.Restore();
        // Fit the label into the space right of the icon, whatever the language.
        float size = Math.Min(30, 30 * 84 / Art.TextWidth(label, 30));
        // The y value is the text's baseline, so it is put below the middle line by 0.4 of the
        // size; a smaller label moves up with it and still looks centred.
        Art.Text(c, label, 154, 60 + size * 0.4f, size, SKColors.White);
    }

    /// <summary>
    /// Collects glyph items, the player's costumes and the puzzle pieces in one atlas. Each sprite
    /// is named by its numeric code as text, so that code is the key for looking the picture up.
    /// </summary>
    static List<SpriteDef> Items()
    {
        var s = new List<SpriteDef>();
        foreach (var kv in Icons.ItemGlyph)
        {
            var g = kv.Value;
            // The tile has to be painted before the translation, which then centres the 112-pixel
            // glyph (24 + 112 + 24 = 160). The translation is not undone, so each sprite needs a
            // canvas whose state is its own.
            s.Add(new(kv.Key.ToString(), 160, 160, c => { ItemTile(c, kv.Key); c.Translate(24, 24); Icons.Draw(c, g, 112); }));
        }
        var player = Cast.ByCode(1);
        // One painter serves the delegates of all the costume sprites, which differ only in the
        // costume they pass to it.
        var painter = new CharacterPainter(player);
        int[] costumeCodes = CharacterJobs.PlayerCostumeCodes;
        for (int i = 0; i < costumeCodes.Length; i++)
        {
            // Both values are copied because the delegate outlives this pass of the loop. The same
            // position picks the code and the costume, so PlayerCostumeCodes must follow the order
            // of the player's Costumes and be no longer than it.
            int idx = i, code = costumeCodes[i];
            s.Add(new(code.ToString(), 160, 160, c =>
            {
                ItemTile(c, code);
                // The tile's border covers 4 to 6, so a clip starting at 6 keeps the figure from
                // painting over it.
                using (var clip = Art.RoundRect(6, 6, 148, 148, 18)) c.ClipPath(clip, SKClipOperation.Intersect, true);
                c.Translate(80, 56);
                c.Scale(0.2f);
                painter.DrawFull(c, player.Costumes[idx], Cast.Face(2));
            }));
        }
        for (int i = 0; i < Names.Puzzle.Length; i++)
        {
            int n = i;
            s.Add(new(Names.Puzzle[i].ToString(), 160, 160, c =>
            {
                // n counts from 0 for the lookup, while the number painted on the piece is n + 1,
                // so the first piece shows 1.
                ItemTile(c, Names.Puzzle[n]);
                c.Translate(24, 24);
                Icons.Draw(c, "puzzle", 112);
                // These coordinates are relative to the shifted origin: 60, 78 falls on 84, 102 of
                // the tile.
                Art.Text(c, (n + 1).ToString(), 60, 78, 34, SKColors.White, outline: Palette.IconLine, outlineWidth: 5);
            }));
        }
        return s;
    }

    static void ItemTile(SKCanvas c, int code)
    {
        // The hundreds of the code choose the background tone, and code 0 shares the tone of the
        // 400s. Codes outside the listed ranges, such as 150 or 702, take the last one.
        var tone = code switch { >= 200 and < 300 => Art.Hex("3A3468"), >= 300 and < 400 => Art.Hex("4A2F5C"), >= 400 and < 500 or 0 => Art.Hex("2F4A66"), >= 500 and < 600 => Art.Hex("4A3A2A"), _ => Art.Hex("2F3A5C") };
        using var f = new SKPaint { IsAntialias = true, Shader = Art.Radial(80, 70, 110, [Art.Light(tone, 0.25f), tone]) };
        c.DrawRoundRect(new SKRect(4, 4, 156, 156), 18, 18, f);
        using var b = Art.Stroke(Palette.Border, 2);
        c.DrawRoundRect(new SKRect(5, 5, 155, 155), 17, 17, b);
    }

    /// <summary>
    /// Characters from Cast.All get a painted portrait; the entries of Cast.ExtraChips have only a
    /// label and a colour, so they get a silhouette with the label on it. Both are named by code
    /// within the same atlas.
    /// </summary>
    static List<SpriteDef> Chips()
    {
        var s = new List<SpriteDef>();
        foreach (var d in Cast.All)
        {
            var dd = d;
            s.Add(new(d.Code.ToString(), 160, 160, c => FaceChip(c, dd, 160)));
        }
        foreach (var (code, label, color) in Cast.ExtraChips)
        {
            var l = label; var col = color;
            s.Add(new(code.ToString(), 160, 160, c =>
            {
                // The edges at 3 and 157, the radius of 26 and the ring of 4 repeat by hand what
                // FaceChip computes for size 160 (0.16 * 160 = 25.6 and 160 / 40 = 4), so that the
                // two kinds of chip match. Change them together.
                using (var f = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 0, 0, 160, [Art.Light(col, 0.3f), Art.Shadow(col, 0.3f)]) }) c.DrawRoundRect(new SKRect(3, 3, 157, 157), 26, 26, f);
                using var silhouette = Art.Fill(Art.WithAlpha(Palette.Deep, 0.7f));
                c.DrawCircle(80, 70, 36, silhouette);
                // The shoulders reach down to 190, past the 160-pixel chip, so only the upper part
                // of the oval shows.
                c.DrawOval(new SKRect(30, 104, 130, 190), silhouette);
                Art.Text(c, l, 80, 86, 46, SKColors.White);
                using var ring = Art.Stroke(Art.Shadow(col, 0.2f), 4);
                c.DrawRoundRect(new SKRect(3, 3, 157, 157), 26, 26, ring);
            }));
        }
        return s;
    }

    /// <summary>
    /// Returns English first and Korean second, in the order Shop unpacks them. An index without an
    /// entry gives empty text, which the callers take to mean that no label is drawn.
    /// </summary>
    static (string En, string Ko) ShopLabel(int index) => index switch
    {
        101 => ("60", "60"), 102 => ("320", "320"), 103 => ("700", "700"), 104 => ("1500", "1500"), 105 => ("4000", "4000"),
        106 => ("400", "400"), 325 => ("x10", "x10"), 326 => ("x30", "x30"), 316 => ("x2", "x2"), 317 => ("x8", "x8"),
        324 => ("Hint+Ticket", "힌트+티켓"), 330 => ("Starter", "스타터"), 322 => ("Lantern Night", "등불의 밤"), 323 => ("Moon Tide", "달의 물결"),
        310 => ("Follow", "팔로우"), 311 => ("Like", "좋아요"), 202 => ("No Ads", "광고 제거"),
        _ => ("", ""),
    };

    /// <summary>
    /// The flag changes only the label. Both shop atlases carry the same sprite names, so switching
    /// language means switching atlas and not looking up other names.
    /// </summary>
    static List<SpriteDef> Shop(bool korean)
    {
        var s = new List<SpriteDef>();
        foreach (var index in Names.AllShopIcons())
        {
            int i = index;
            var (en, ko) = ShopLabel(i);
            string label = korean ? ko : en;
            s.Add(new(i.ToString(), 220, 220, c =>
            {
                // Packages are finished by PackageTile, label included, hence the early return
                // below.
                bool package = i is 324 or 330 or 322 or 323;
                Panel(c, 220, 220, package ? Art.Hex("4A2348") : Art.Hex("332D60"), package ? Palette.Gold : Palette.Border);
                if (package)
                {
                    PackageTile(c, i, label);
                    return;
                }
                string glyph = i switch
                {
                    >= 101 and <= 106 => "gem", 325 or 326 => "hint", 316 or 317 => "ticket", 202 => "adremove",
                    310 => "share", 311 => "heart", Names.MysteryBox => Icons.ItemGlyph[702], _ => "",
                };
                // These rows return before the glyph stack and the label, so their tiles carry a
                // picture only.
                if (i is >= 401 and <= 404 || i is >= 501 and <= 505)
                {
                    // Costume and object rows reuse the item pictures.
                    if (i >= 501) { c.Save(); c.Translate(46, 30); Icons.Draw(c, Icons.ItemGlyph[i], 128); c.Restore(); }
                    else
                    {
                        var player = Cast.ByCode(1);
                        c.Save();
                        using (var clip = Art.RoundRect(8, 8, 204, 204, 18)) c.ClipPath(clip, SKClipOperation.Intersect, true);
                        c.Translate(110, 80); c.Scale(0.28f);
                        // Row 401 shows costume 1 and row 404 costume 4, so the player needs at
                        // least five costumes. Costume 0 is not reachable from these rows.
                        new CharacterPainter(player).DrawFull(c, player.Costumes[i - 400], Cast.Face(2));
                        c.Restore();
                    }
                    return;
                }
                // Larger amounts show more copies of the glyph: 103 shows two, 104 three and 105
                // four, and an index not listed shows one.
                int count = i switch { 103 => 2, 104 or 106 => 3, 105 => 4, 317 or 326 => 2, _ => 1 };
                // Runs from the rearmost copy to the front one, so copy 0 is painted last and lies
                // on top. With three copies the positions are 72,14 then 50,20 then 28,26, spread
                // evenly around 50, where a single 120-pixel glyph is centred in the tile.
                for (int k = count - 1; k >= 0; k--)
                {
                    c.Save(); c.Translate(50 + (k - (count - 1) / 2f) * 22, 26 - k * 6); Icons.Draw(c, glyph, 120); c.Restore();
                }
                if (label.Length > 0)
                {
                    float size = label.Length > 8 ? 26 : 34;
                    Art.Text(c, label, 110, 196, size, package ? Palette.Gold : SKColors.White, outline: Palette.Deep, outlineWidth: 6);
                }
            }));
        }
        // The lobby pictures carry no text, so they come out the same in both language atlases.
        foreach (var index in Names.LobbyPackages)
        {
            int i = index;
            s.Add(new($"Lobby_{i}", 180, 180, c =>
            {
                var (glyph, tone, glowColor) = PackageLook(i);
                // The glow fades to nothing at radius 90, exactly the edge of the 180-pixel
                // sprite, so it ends without a visible cut.
                using (var glow = new SKPaint { IsAntialias = true, Shader = Art.Radial(90, 90, 90, [Art.WithAlpha(glowColor, 0.8f), Art.WithAlpha(glowColor, 0)]) }) c.DrawCircle(90, 90, 90, glow);
                using (var disc = new SKPaint { IsAntialias = true, Shader = Art.Radial(80, 70, 80, [Art.Light(tone, 0.25f), tone]) }) c.DrawCircle(90, 90, 66, disc);
                using (var ring = Art.Stroke(glowColor, 4)) c.DrawCircle(90, 90, 66, ring);
                c.Save(); c.Translate(40, 26); Icons.Draw(c, glyph, 100); c.Restore();
            }));
        }
        return s;
    }

    /// <summary>Each package has a look of its own: its main glyph, the tile's tone and its glow.</summary>
    static (string Glyph, SKColor Tone, SKColor Glow) PackageLook(int index) => index switch
    {
        324 => ("hint", Art.Hex("203C52"), Palette.Info),
        330 => ("bag", Art.Hex("4A3A2A"), Palette.Gold),
        322 => ("lantern", Art.Hex("5A2A40"), Art.Hex("FFB85C")),
        323 => ("moon", Art.Hex("23305E"), Art.Hex("BFD8FF")),
        _ => ("gift", Art.Hex("4A2348"), Palette.Gold),
    };

    /// <summary>A package's shop tile: its own glyph large, what it holds as small icons beside it, its name.</summary>
    static void PackageTile(SKCanvas c, int index, string label)
    {
        // The look comes from the same table as the lobby picture, so a package keeps its glyph
        // and colours in both places. An index the table does not know falls back to the gift.
        var (glyph, tone, glow) = PackageLook(index);
        Panel(c, 220, 220, tone, glow);
        using (var halo = new SKPaint { IsAntialias = true, Shader = Art.Radial(100, 92, 90, [Art.WithAlpha(glow, 0.45f), Art.WithAlpha(glow, 0)]) }) c.DrawCircle(100, 92, 90, halo);
        // What the package gives, fanned at the right (the main glyph stands in front).
        string[] extras = index switch
        {
            324 => ["ticket"],
            330 => ["gem", "hint", "ticket"],
            322 => ["gem", "ticket", "flower"],
            323 => ["gem", "ticket", "scarf"],
            _ => [],
        };
        for (int k = 0; k < extras.Length; k++)
        {
            // The icons step 44 down and 6 left: 142,22 then 136,66 then 130,110. At 58 pixels
            // each they overlap by 14, and a fourth would start at y 154 and run into the name.
            c.Save(); c.Translate(142 - k * 6, 22 + k * 44); Icons.Draw(c, extras[k], 58); c.Restore();
        }
        // Painted after the extras so that it covers their left edges. Package 324 has a single
        // extra, so its glyph can stand 12 pixels further right.
        c.Save(); c.Translate(index == 324 ? 30 : 18, 26); Icons.Draw(c, glyph, 128); c.Restore();
        if (label.Length > 0)
        {
            // Shrinks the name to at most 196 pixels: one measuring 245 at size 30 is drawn at 24.
            // The lower bound of 1 prevents a division by zero when the text measures nothing.
            float size = Math.Min(30, 30 * 196 / Math.Max(1, Art.TextWidth(label, 30)));
            Art.Text(c, label, 110, 198, size, Palette.Gold, outline: Palette.Deep, outlineWidth: 6);
        }
    }

    /// <summary>
    /// Adds profiles, illustration thumbnails and puzzle tiles. Each picture comes in a pair, by
    /// language or by state, and the suffix of the name tells the two apart.
    /// </summary>
    static List<SpriteDef> Diary()
    {
        var s = new List<SpriteDef>();
        foreach (var code in Names.DiaryCharacters)
        {
            var d = Cast.ByCode(code);
            foreach (var kr in new[] { false, true })
            {
                bool k = kr;
                // The _kr version differs only in the name written below the portrait.
                s.Add(new(kr ? $"DIARY_PROFILE_{code}_kr" : $"DIARY_PROFILE_{code}", 300, 400, c =>
                {
                    Panel(c, 300, 400, Art.Hex("F6E3C0"), Art.Hex("C9A46A"));
                    c.Save();
                    using (var clip = Art.RoundRect(16, 16, 268, 300, 12)) c.ClipPath(clip, SKClipOperation.Intersect, true);
                    using (var bg = new SKPaint { Shader = Art.Linear(0, 16, 0, 316, [Art.Light(d.Signature, 0.5f), d.Signature]) }) c.DrawRect(16, 16, 268, 300, bg);
                    c.Translate(150, 130); c.Scale(0.62f);
                    new CharacterPainter(d).DrawFull(c, d.Costumes[0], Cast.Face(2));
                    // Ends the clip and the scaling before the name is written, since the name
                    // lies below the clipped area, which stops at y 316.
                    c.Restore();
                    Art.Text(c, k ? d.NameKo : d.NameEn, 150, 366, 40, Art.Hex("4A2F3A"));
                }));
            }
        }
        // Illustration thumbnails: open shows the picture, close a veiled silhouette.
        foreach (var code in Names.DiaryCharacters)
        {
            var d = Cast.ByCode(code);
            // The illustration is looked up by a name built from NameEn, so changing a character's
            // English name also changes which picture IllustJobs is asked for.
            foreach (var (prefix, ill) in new[] { ("DIARY_ENDING", $"Ending_{d.NameEn}"), ("DIARY_NIGHT1", $"Night1_{d.NameEn}"), ("DIARY_NIGHT2", $"Night2_{d.NameEn}") })
            {
                var illust = ill;
                foreach (var open in new[] { true, false })
                {
                    bool o = open;
                    s.Add(new($"{prefix}_{code}_{(open ? "OPEN" : "CLOSE")}", 200, 300, c =>
                    {
                        c.Save();
                        using (var clip = Art.RoundRect(4, 4, 192, 292, 14)) c.ClipPath(clip, SKClipOperation.Intersect, true);
                        // Width and height are scaled separately, so the illustration fills the
                        // 192 by 292 window exactly, even if its proportions differ a little.
                        c.Translate(4, 4); c.Scale(192f / IllustJobs.Width, 292f / IllustJobs.Height);
                        IllustJobs.Draw(c, illust);
                        c.Restore();
                        if (!o)
                        {
                            // At 0.86 the veil lets a faint trace of the picture through, which is
                            // why the illustration is drawn for the closed state too.
                            using var veil = Art.Fill(Art.WithAlpha(Palette.Deep, 0.86f));
                            c.DrawRoundRect(new SKRect(4, 4, 196, 296), 14, 14, veil);
                            c.Save(); c.Translate(60, 110); Icons.Draw(c, "lock", 80); c.Restore();
                        }
                        using var b = Art.Stroke(o ? Palette.Gold : Palette.Border, 4);
                        c.DrawRoundRect(new SKRect(4, 4, 196, 296), 14, 14, b);
                    }));
                }
            }
        }
        // Counts from 1 because the number goes into the sprite name and onto the tile. Only the
        // length of Names.Puzzle matters here, while the Item atlas names its pieces by the codes
        // themselves.
        for (int i = 1; i <= Names.Puzzle.Length; i++)
        {
            int n = i;
            foreach (var on in new[] { true, false })
            {
                bool o = on;
                s.Add(new($"PUZZLE_{n}_{(on ? "ON" : "OFF")}", 120, 120, c =>
                {
                    Panel(c, 120, 120, o ? Art.Hex("3A3468") : Art.Hex("2A2742"), o ? Palette.Gold : Palette.Border);
                    c.Save(); c.Translate(16, 16); Icons.Draw(c, o ? "puzzle" : "lock", 88); c.Restore();
                    if (o) Art.Text(c, n.ToString(), 60, 74, 30, SKColors.White, outline: Palette.IconLine, outlineWidth: 5);
                }));
            }
        }
        return s;
    }

    /// <summary>The ending list's picture: the slot (672 x 168) less its 4-pixel frame.</summary>
    public const int EndingSlotWidth = 664, EndingSlotHeight = 160;

    /// <summary>The ending's shot redrawn for a wide, low slot: its scene along the horizon, out of focus, and
    /// its people head and shoulders between the name and the play button.</summary>
    static void EndingBanner(SKCanvas c, string file, int w, int h)
    {
        // The shot supplies the scene, the time, the people, the tilt and the light, so a banner
        // follows its full-size illustration when that shot is changed.
        var shot = IllustJobs.ShotOf(file);
        float k = w / (float)BackgroundJobs.Width;
        // The background is scaled to the banner's width and moved up by 36 percent of its scaled
        // height to bring that band into view. It goes into an image of its own so the blur treats
        // it as one picture, and the clamp mode repeats edge pixels so the borders do not fade
        // out.
        using (var bg = Art.Render(w, h, b => { b.Translate(0, -BackgroundJobs.Height * k * 0.36f); b.Scale(k); BackgroundJobs.Draw(b, shot.Scene, BackgroundJobs.Times[shot.Time]); }))
        using (var soft = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(1.6f, 1.6f, SKShaderTileMode.Clamp) })
            c.DrawImage(bg, 0, 0, soft);
        const float scale = 0.46f, faceY = 88;
        // A Second of 0 means the shot has one person. The second figure is drawn first and
        // slightly smaller, so the main one stands in front of it.
        if (shot.Second != 0)
        {
            var p2 = Cast.ByCode(shot.Second);
            // Uses the costume at position 1, or position 0 for a character who has only one. A
            // SecondFace of 0 counts as not set and becomes face 2.
            IllustJobs.Figure(c, w, h, p2, p2.Costumes[Math.Min(1, p2.Costumes.Length - 1)], Cast.Face(shot.SecondFace == 0 ? 2 : shot.SecondFace), w * 0.75f, faceY + 10, scale * 0.92f, shot.Tilt * 0.5f, shot.Light);
        }
        var d = Cast.ByCode(shot.Code);
        // The shot's costume number is capped at the character's last costume. At 664 wide the
        // main figure stands at about x 405 and the second at 498, which leaves the left side for
        // the name.
        IllustJobs.Figure(c, w, h, d, d.Costumes[Math.Min(shot.Costume, d.Costumes.Length - 1)], Cast.Face(shot.Face), w * 0.61f, faceY, scale, shot.Tilt, shot.Light);
        // Comes last so that the grading covers the background and the figures alike.
        IllustJobs.FilmGrade(c, w, h, shot.Light, false);
    }

    /// <summary>
    /// Adds three sprites per ending: the banner under the plain file name, and two square badges
    /// with the suffixes _ON and _OFF.
    /// </summary>
    static List<SpriteDef> Ending()
    {
        var s = new List<SpriteDef>();
        foreach (var file in Names.EndingFiles)
        {
            var f = file;
            // Finds the character whose English name ends the file name and uses character 1 when
            // none does. The result only decides the frame colour; the people shown come from the
            // shot. The first match in Cast.All wins, so a name that is the tail of another could
            // be picked instead.
            var d = Cast.All.FirstOrDefault(x => f.EndsWith(x.NameEn)) ?? Cast.ByCode(1);
            // Drawn at the size the ending list shows it, so it is never stretched: the eyes and the
            // scene's light in a wide band, darkened towards the left where the name is written.
            const int w = EndingSlotWidth, h = EndingSlotHeight;
            s.Add(new(f, w, h, c =>
            {
                c.Save();
                using (var clip = Art.RoundRect(2, 2, w - 4, h - 4, 16)) c.ClipPath(clip, SKClipOperation.Intersect, true);
                EndingBanner(c, f, w, h);
                c.Restore();
                // The darkening runs over the left three quarters, x 0 to 498: strong at the edge,
                // 0.35 at about x 274 and gone at the end, so the name is readable and the faces
                // stay clear.
                using (var shade = new SKPaint { Shader = Art.Linear(0, 0, w * 0.75f, 0, [Art.WithAlpha(Palette.Deep, 0.88f), Art.WithAlpha(Palette.Deep, 0.35f), Art.WithAlpha(Palette.Deep, 0)], [0f, 0.55f, 1f]) }) c.DrawRect(0, 0, w, h, shade);
                using var b = Art.Stroke(d.Code is 1 or 6 ? Palette.Gold : d.Signature, 4);
                c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 16, 16, b);
            }));
            s.Add(new($"{f}_ON", 96, 96, c => { Panel(c, 96, 96, Art.Hex("4A2348"), Palette.Gold); c.Save(); c.Translate(12, 11); Icons.Draw(c, "star", 72); c.Restore(); }));
            s.Add(new($"{f}_OFF", 96, 96, c => { Panel(c, 96, 96, Art.Hex("2A2742"), Palette.Border); c.Save(); c.Translate(16, 14); Icons.Draw(c, "lock", 64); c.Restore(); }));
        }
        return s;
    }

    /// <summary>
    /// The position gives the sprite number: heart is Emotion1 and gloom is Emotion8. Append new
    /// names at the end, as inserting one renumbers those after it, and add a case to EmotionIcon,
    /// which otherwise draws nothing for them.
    /// </summary>
    public static readonly string[] EmotionNames = ["heart", "sweat", "anger", "exclaim", "question", "note", "sparkle", "gloom"];

    static List<SpriteDef> Emotion()
    {
        var s = new List<SpriteDef>();
        for (int e = 1; e <= EmotionNames.Length; e++)
            for (int i = 1; i <= 3; i++)
            {
                // Both values are fixed here because e and i go on changing after the delegate has
                // been stored.
                string kind = EmotionNames[e - 1]; int frame = i;
                s.Add(new($"Emotion{e}_{i}", 112, 112, c => EmotionIcon(c, kind, frame)));
            }
        return s;
    }

    /// <summary>Three frames per emotion: small, full, settled (the slot animates through them).</summary>
    static void EmotionIcon(SKCanvas c, string kind, int frame)
    {
        float k = frame switch { 1 => 0.7f, 2 => 1.05f, _ => 0.95f };
        float rot = frame == 3 ? -8 : frame == 1 ? 6 : 0;
        // Read from the last call to the first: the 96-unit drawing is moved so its centre is the
        // origin, scaled, turned, and then set in the middle of the 112-pixel sprite. At 1.05 it
        // is about 101 pixels wide, so the largest frame still fits.
        c.Translate(56, 56); c.RotateDegrees(rot); c.Scale(k); c.Translate(-48, -48);
        switch (kind)
        {
            case "heart": Icons.Draw(c, "heart", 96); break;
            case "sweat":
                Icons.Shape(c, Art.Svg("M 48 8 C 60 30 76 46 76 62 C 76 78 64 90 48 90 C 32 90 20 78 20 62 C 20 46 36 30 48 8 Z"), Art.Hex("9FDcF5"), 96);
                break;
            case "anger":
                // One curved stroke is repeated at 45, 135, 225 and 315 degrees around the centre,
                // pointing to the four corners.
                foreach (var a in new[] { 0f, 90f, 180f, 270f })
                {
                    c.Save(); c.Translate(48, 48); c.RotateDegrees(a + 45);
                    Icons.Shape(c, Art.Svg("M 8 -10 Q 22 -8 36 -26 L 42 -14 Q 26 4 10 2 Z"), Palette.Danger, 96);
                    c.Restore();
                }
                break;
            case "exclaim":
                Icons.Shape(c, Art.Svg("M 38 6 L 58 6 L 54 62 L 42 62 Z"), Palette.Gold, 96);
                Icons.Shape(c, Art.Ellipse(48, 80, 10, 10), Palette.Gold, 96);
                break;
            case "question": Icons.Shape(c, Art.Svg("M 24 34 C 24 10 72 6 72 32 C 72 48 52 50 52 64 L 40 64 C 40 44 58 44 58 32 C 58 20 38 20 38 34 Z"), Palette.Info, 96); Icons.Shape(c, Art.Ellipse(46, 82, 9, 9), Palette.Info, 96); break;
            case "note": Icons.Shape(c, Art.Svg("M 34 14 L 78 4 L 78 66 C 78 76 62 80 58 70 C 54 60 68 54 70 60 L 70 22 L 42 28 L 42 76 C 42 86 26 90 22 80 C 18 70 32 64 34 70 Z"), Palette.Accent, 96); break;
            case "sparkle": Icons.Draw(c, "star", 96); break;
            case "gloom":
                // Four copies of one wavy line, each 20 units to the right of the last, starting
                // at x 18, 38, 58 and 78.
                using (var p = Art.Stroke(Art.Hex("6E6A86"), 6))
                    for (int i = 0; i < 4; i++) c.DrawPath(Art.Svg($"M {18 + i * 20} 10 Q {10 + i * 20} 40 {22 + i * 20} 60 Q {30 + i * 20} 76 {18 + i * 20} 90"), p);
                break;
        }
    }

    /// <summary>
    /// The positions are fixed for the 640 by 360 canvas that both logo calls use, with 320 as the
    /// centre line. Another canvas size would need new numbers.
    /// </summary>
    static void Logo(SKCanvas c, string title, string sub)
    {
        using (var glow = new SKPaint { IsAntialias = true, Shader = Art.Radial(320, 170, 300, [Art.WithAlpha(Palette.Gold, 0.35f), Art.WithAlpha(Palette.Gold, 0)]) }) c.DrawCircle(320, 170, 300, glow);
        // A small moon over a lake line: the town's emblem.
        using (var moon = Art.Fill(Art.Hex("FFF1C8"))) c.DrawCircle(320, 70, 38, moon);
        // The crescent is made by covering part of the moon with a dark disc, not by cutting a
        // hole, so the order of the two circles matters.
        using (var bite = Art.Fill(Art.Hex("2A2550"))) c.DrawCircle(338, 60, 32, bite);
        using (var lake = Art.Stroke(Palette.Info, 4)) { c.DrawLine(200, 118, 440, 118, lake); c.DrawLine(240, 130, 400, 130, lake); }
        // The size goes by the number of characters: the nine letters of the English title give
        // 92, the four Korean syllables 96.
        Art.Text(c, title, 320, 238, title.Length > 6 ? 92 : 96, Palette.Gold, outline: Palette.Deep, outlineWidth: 14);
        // Lays a lighter face over the outlined title. It must use the same position and size as
        // the call above, or the outline will no longer frame the letters.
        Art.Text(c, title, 320, 238, title.Length > 6 ? 92 : 96, Art.Hex("FFE3A0"));
        Art.Text(c, sub, 320, 300, 32, Palette.TextDim, outline: Palette.Deep, outlineWidth: 6);
    }

    static void ScreenOverlay(SKCanvas c, string name)
    {
        // The seed comes from the name, so each effect has its own sequence. The order of the
        // Range calls is part of the picture: adding, removing or swapping one changes whatever is
        // drawn after it.
        var r = new Rng(BackgroundJobs.Seed(name));
        switch (name)
        {
            case "Rain":
                // Each streak leans left by a quarter of its length: one of 40 ends 10 to the left
                // and 40 below its start. Start points reach past both sides so the slanted rain
                // does not thin out at the right edge.
                using (var p = Art.Stroke(Art.WithAlpha(Art.Hex("CFE3FF"), 0.55f), 2.4f))
                    for (int i = 0; i < 260; i++) { float x = r.Range(-100, 760), y = r.Range(0, 1280), l = r.Range(30, 70); c.DrawLine(x, y, x - l * 0.25f, y + l, p); }
                break;
            case "Snow":
                for (int i = 0; i < 200; i++) { using var f = Art.Fill(Art.WithAlpha(SKColors.White, r.Range(0.4f, 0.95f))); c.DrawCircle(r.Range(0, 720), r.Range(0, 1280), r.Range(2, 7), f); }
                break;
            case "Sparkle":
                for (int i = 0; i < 60; i++)
                {
                    float x = r.Range(0, 720), y = r.Range(0, 1280), s = r.Range(8, 26);
                    // The gradient is tied to canvas coordinates, so each sparkle needs its own
                    // shader centred on its own x and y.
                    using var g = new SKPaint { IsAntialias = true, Shader = Art.Radial(x, y, s * 2, [Art.WithAlpha(Palette.Gold, 0.7f), Art.WithAlpha(Palette.Gold, 0)]) };
                    c.DrawCircle(x, y, s * 2, g);
                    using var st = Art.Fill(Art.WithAlpha(SKColors.White, 0.9f));
                    // A four-pointed star: the points lie at distance s and the notches between
                    // them at 0.2 s along both axes.
                    c.DrawPath(Art.Svg($"M {x} {y - s} L {x + s * 0.2f} {y - s * 0.2f} L {x + s} {y} L {x + s * 0.2f} {y + s * 0.2f} L {x} {y + s} L {x - s * 0.2f} {y + s * 0.2f} L {x - s} {y} L {x - s * 0.2f} {y - s * 0.2f} Z"), st);
                }
                break;
            case "Petals":
                for (int i = 0; i < 90; i++)
                {
                    // Moving before turning makes each petal spin around its own centre; the other
                    // way round, the rotation would swing its position about the canvas corner.
                    c.Save(); c.Translate(r.Range(0, 720), r.Range(0, 1280)); c.RotateDegrees(r.Range(0, 360));
                    using var f = Art.Fill(Art.WithAlpha(Art.Hex("F7A6B8"), r.Range(0.6f, 0.95f)));
                    c.DrawOval(new SKRect(-12, -6, 12, 6), f);
                    c.Restore();
                }
                break;
            case "Fog":
                for (int i = 0; i < 26; i++)
                {
                    // One bank is barely visible at 0.16, and the fog gains its density where the
                    // 26 blurred ovals overlap. More banks therefore mean thicker fog as well as
                    // more of it.
                    using var f = new SKPaint { IsAntialias = true, Color = Art.WithAlpha(Art.Hex("E6E2F5"), 0.16f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 40) };
                    float y = r.Range(300, 1280);
                    // The left edge goes up to 400 and the right edge starts at 400, so the oval
                    // cannot turn inside out.
                    c.DrawOval(new SKRect(r.Range(-300, 400), y, r.Range(400, 1000), y + r.Range(80, 200)), f);
                }
                break;
            case "Vignette":
                // Clear up to 45 percent of the radius, about 342 pixels from the centre, then
                // darkening to the rim. The corners are about 734 pixels away, so they come close
                // to the full 0.9.
                using (var p = new SKPaint { Shader = Art.Radial(360, 640, 760, [Art.WithAlpha(SKColors.Black, 0), Art.WithAlpha(Art.Hex("0E0C26"), 0.9f)], [0.45f, 1f]) }) c.DrawRect(0, 0, 720, 1280, p);
                break;
            case "Flash":
                // The radius of 800 is more than the 734 or so to a corner, so the gradient spans
                // the whole screen and does not end inside it.
                using (var p = new SKPaint { Shader = Art.Radial(360, 640, 800, [SKColors.White, Art.WithAlpha(Art.Hex("FFF1C8"), 0.85f)]) }) c.DrawRect(0, 0, 720, 1280, p);
                break;
            case "Heart":
                for (int i = 0; i < 30; i++)
                {
                    // The path is drawn in a 96-unit box, so the last translation puts the box's
                    // centre on the random point before scale and rotation act. The hearts' boxes
                    // come out at roughly 29 to 77 pixels.
                    c.Save(); c.Translate(r.Range(0, 720), r.Range(0, 1280)); float s = r.Range(0.3f, 0.8f); c.Scale(s); c.RotateDegrees(r.Range(-20, 20)); c.Translate(-48, -48);
                    using var f = Art.Fill(Art.WithAlpha(Palette.Accent, 0.75f));
                    c.DrawPath(Art.Svg("M 48 84 C 20 64 8 48 12 32 C 16 16 38 12 48 28 C 58 12 80 16 84 32 C 88 48 76 64 48 84 Z"), f);
                    c.Restore();
                }
                break;
        }
    }
}
