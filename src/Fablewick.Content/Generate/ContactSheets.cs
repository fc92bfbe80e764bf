/*
 * Lays generated art out on labelled PNG pages. Jobs describes the sheets as AssetJob records, and
 * nothing is drawn until the generator calls a job's Run action. The jobs built here carry phase 1
 * because Grid and Collection read files written in phase 0, while Characters, Poses and Faces
 * have their figures painted through CharacterPainter. Each drawing method sizes its canvas first,
 * calls Backdrop, places its cells with matching arithmetic and saves below the output folder.
 * Jobs of one phase run in parallel, so a sheet can't rely on another sheet's file.
 */
using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>Contact sheets: one PNG per kind of art, for a person to judge the set at a glance.</summary>
public static class ContactSheets
{
    /// <summary>
    /// The generator uses the kind "sheet" to separate these jobs from the art and give them a
    /// stamp of their own. A declared output must equal the path the drawing method saves to,
    /// because the generator looks for the declared files after the run and reports failure when
    /// one is absent. The file lists are built inside the lambdas, so they are evaluated only when
    /// the job runs.
    /// </summary>
    public static IEnumerable<AssetJob> Jobs()
    {
        yield return new AssetJob("sheet", "characters", ["ContactSheets/characters.png"], Characters, 1);
        foreach (var d in Cast.All)
        {
            var design = d;
            yield return new AssetJob("sheet", "poses-" + d.Id, [$"ContactSheets/poses_{d.Id}.png"], ctx => Poses(ctx, design), 1);
        }
        yield return Mockups.Job();
        yield return new AssetJob("sheet", "faces", ["ContactSheets/faces.png"], Faces, 1);
        yield return new AssetJob("sheet", "backgrounds", ["ContactSheets/backgrounds.png"], ctx => Grid(ctx, "ContactSheets/backgrounds.png", "Backgrounds (day, dusk, night)",
            BackgroundJobs.Names().Select(n => $"Textures/BG/{n}.png").ToList(), 9, 150, 267), 1);
        yield return new AssetJob("sheet", "illustrations", ["ContactSheets/illustrations.png"], ctx => Grid(ctx, "ContactSheets/illustrations.png", "Illustrations, cut scenes, find-the-spot",
            Names.Illusts().Concat(Names.CutScenes).Concat(Names.Inference).Append("Puzzle").Select(n => $"Textures/Illust/{n}.png").ToList(), 8, 170, 302), 1);
        yield return new AssetJob("sheet", "atlases", ["ContactSheets/atlases.png"], ctx => Grid(ctx, "ContactSheets/atlases.png", "Interface atlases",
            UiJobs.AtlasNames.Select(n => $"Atlas/{n}.png").ToList(), 4, 420, 420), 1);
        yield return new AssetJob("sheet", "collection", ["ContactSheets/collection.png"], Collection, 1);
        yield return new AssetJob("sheet", "textures", ["ContactSheets/textures.png"], ctx => Grid(ctx, "ContactSheets/textures.png", "Logo, missions, lobby costumes, screen effects",
            new[] { "Textures/Logo/English.png", "Textures/Logo/Korean.png" }.Concat(Names.Missions.Select(m => $"Textures/Mission/{m}.png")).Concat(EconomyArt.Outputs)
                .Concat(CharacterJobs.PlayerCostumeCodes.Select(c => $"Textures/LobbyCharacter/{c}.png")).Concat(Names.ScreenEffects.Select(e => $"Textures/ScreenEffect/{e}.png")).ToList(), 7, 200, 200), 1);
    }

    /// <summary>The six side by side at one scale, as the story places them: heights and silhouettes compared.</summary>
    static void Characters(GenContext ctx)
    {
        // The width grows by one 250-pixel column per character plus a 20-pixel margin on both
        // sides; the height is fixed, so a larger scale below needs a larger h too.
        int cell = 250, w = Cast.All.Length * cell + 40, h = 700;
        using var s = Art.Surface(w, h);
        var c = s.Canvas;
        Backdrop(c, w, h, "Line-up (first costume, standing, at one scale)");
        for (int i = 0; i < Cast.All.Length; i++)
        {
            var d = Cast.All[i];
            var p = new CharacterPainter(d);
            using var img = CharacterJobs.Full(p, d.Costumes[0], Cast.Face(i % 2 == 0 ? 2 : 1));
            // One constant scale for the whole cast is what makes the heights comparable; fitting
            // each figure to its cell would hide the differences. Half the scaled body width is
            // subtracted so that the body is centred on its column.
            float k = 0.52f, x = 20 + i * cell + cell / 2f - CharacterPainter.BodyWidth * k / 2;
            c.DrawImage(img, new SKRect(x, 70, x + CharacterPainter.BodyWidth * k, 70 + CharacterPainter.BodyHeight * k), new SKSamplingOptions(SKCubicResampler.Mitchell));
            Art.Text(c, $"{d.Code} {d.NameEn} / {d.NameKo}", 20 + i * cell + cell / 2f, h - 20, 22, Palette.Text);
        }
        Art.SavePng(s, ctx.PathOf("ContactSheets/characters.png"));
    }

    /// <summary>One character: every costume (rows) in every pose (columns), each with another expression, and
    /// the body numbers a script uses for them.</summary>
    static void Poses(GenContext ctx, CharacterDesign d)
    {
        var poses = CharacterPainter.Poses;
        int cw = 240, ch = 420, cols = poses.Length, rows = d.Costumes.Length;
        // The row pitch is ch + 48, where the 48 pixels hold the two caption lines at 18 and 36
        // below the cell. The same pitch is used for y in the loop, so change both together.
        int w = cols * cw + 40, h = rows * (ch + 48) + 80;
        using var s = Art.Surface(w, h);
        var c = s.Canvas;
        Backdrop(c, w, h, $"{d.Code} {d.NameEn} / {d.NameKo}: costumes x poses (body numbers)");
        var p = new CharacterPainter(d);
        // Face numbers handed out cell by cell, running on from one row to the next and wrapping
        // after twelve. With five poses, for example, row 1 column 0 has index 5 and gets face 6.
        int[] faces = [2, 1, 5, 9, 3, 6, 4, 90, 7, 8, 91, 2];
        for (int r = 0; r < rows; r++)
            for (int col = 0; col < cols; col++)
            {
                var pose = poses[col];
                var e = Cast.Face(faces[(r * cols + col) % faces.Length]);
                using var img = CharacterJobs.Full(p, d.Costumes[r], e, pose);
                float x = 20 + col * cw, y = 64 + r * (ch + 48);
                using (var cell = Art.Fill(Art.Hex("3A3468"))) c.DrawRoundRect(new SKRect(x + 4, y, x + cw - 4, y + ch), 14, 14, cell);
                // The smaller ratio keeps the whole body inside the cell. The figure is then
                // centred across but starts at the cell's top edge, so spare height is left at the
                // bottom.
                float k = Math.Min((cw - 8) / (float)CharacterPainter.BodyWidth, ch / (float)CharacterPainter.BodyHeight);
                float dw = CharacterPainter.BodyWidth * k, dh = CharacterPainter.BodyHeight * k;
                c.DrawImage(img, new SKRect(x + (cw - dw) / 2, y, x + (cw + dw) / 2, y + dh), new SKSamplingOptions(SKCubicResampler.Mitchell));
                // Costume rows count from zero here, while BodyNumber is given the costume counted
                // from one.
                Art.Text(c, $"body_{CharacterJobs.BodyNumber(pose, r + 1)}  {d.Costumes[r].Name}", x + cw / 2f, y + ch + 18, 16, Palette.Text, false);
                Art.Text(c, $"{CharacterJobs.PoseName(pose)}, face {e.Number} {e.Name}", x + cw / 2f, y + ch + 36, 14, Palette.TextDim, false);
            }
        Art.SavePng(s, ctx.PathOf($"ContactSheets/poses_{d.Id}.png"));
    }

    static void Faces(GenContext ctx)
    {
        int cw = 150, ch = 150, cols = Cast.Expressions.Length;
        int w = cols * cw + 40, hh = Cast.All.Length * (ch + 30) + 90;
        using var s = Art.Surface(w, hh);
        var c = s.Canvas;
        Backdrop(c, w, hh, "Expressions (face chips at talk-box size)");
        int y = 70;
        foreach (var d in Cast.All)
        {
            var p = new CharacterPainter(d);
            for (int i = 0; i < cols; i++)
            {
                var e = Cast.Expressions[i];
                c.Save();
                // Moves the origin to the chip's centre, so the clip, background and figure can
                // use chip coordinates. At scale 0.56 the 260 by 280 chip is about 146 by 157
                // pixels and reaches from y + 1 to about y + 158, inside the row pitch of 180.
                c.Translate(20 + i * cw + cw / 2f, y + ch / 2f + 10);
                c.Scale(0.56f);
                // The clip is set before the figure is drawn and trims the full figure to the
                // rounded chip. Restore must follow, or the clip and transform would carry over to
                // the next chip and its label.
                using (var clip = Art.RoundRect(-130, -150, 260, 280, 30)) c.ClipPath(clip, SKClipOperation.Intersect, true);
                using (var bg = Art.Fill(Art.Light(d.Signature, 0.55f))) c.DrawRect(-130, -150, 260, 280, bg);
                c.Translate(0, 10);
                p.DrawFull(c, d.Costumes[0], e);
                c.Restore();
                // Column headings are drawn only above the first character's row, after Restore,
                // so they are placed in sheet coordinates.
                if (d == Cast.All[0]) Art.Text(c, e.Number + " " + e.Name, 20 + i * cw + cw / 2f, y - 6, 16, Palette.TextDim, false);
            }
            y += ch + 30;
        }
        Art.SavePng(s, ctx.PathOf("ContactSheets/faces.png"));
    }

    /// <summary>Every collection picture at the size its screen shows it: the room cards of each character at
    /// every favor stage, the diary page (profile, ending and night slots, open and locked), the ending list,
    /// the package and currency icons.</summary>
    static void Collection(GenContext ctx)
    {
        var chars = Names.DiaryCharacters;
        int w = 1540, roomW = CollectionArt.kWIDTH, roomH = CollectionArt.kHEIGHT;
        // These block heights are used twice, for the canvas height and for moving top down the
        // page. The headings add 170 to their sum by the last block and its labels sit 240 lower,
        // at 410, so the extra 460 leaves 50 pixels below them.
        int roomsH = chars.Length * (roomH + 30) + 50, diaryH = chars.Length * (300 + 34) + 50;
        int endH = Names.EndingFiles.Length * (UiJobs.EndingSlotHeight + 14) + 50;
        int h = roomsH + diaryH + endH + 460;
        using var s = Art.Surface(w, h);
        var c = s.Canvas;
        Backdrop(c, w, h, "Collection pictures at display size: rooms by favor stage, diary, ending list, packages and currencies");
        // Cache of decoded atlases for this one call. The images belong to the dictionary, so
        // Sprite must not dispose what Atlas returns; they are released together once the last
        // sprite is drawn.
        var atlases = new Dictionary<string, (SKImage Image, Dictionary<string, SKRectI> Rects)>();
        (SKImage, Dictionary<string, SKRectI>) Atlas(string name)
        {
            if (atlases.TryGetValue(name, out var a)) return a;
            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(ctx.PathOf($"Atlas/{name}.json")))!;
            // Each entry of the "sprites" array gives a name and its pixel rectangle in the atlas
            // PNG. A repeated name makes ToDictionary throw, which ends the job as failed.
            var rects = json["sprites"]!.AsArray().ToDictionary(x => (string)x!["name"]!, x => SKRectI.Create((int)x!["x"]!, (int)x["y"]!, (int)x["width"]!, (int)x["height"]!));
            return atlases[name] = (SKImage.FromEncodedData(ctx.PathOf($"Atlas/{name}.png")), rects);
        }
        void Sprite(string atlas, string name, float x, float y, float scale = 1f)
        {
            var (img, rects) = Atlas(atlas);
            // A name absent from the atlas is written onto the sheet in the danger colour instead
            // of throwing, so the rest of the page is still drawn and the gap is visible to the
            // reviewer.
            if (!rects.TryGetValue(name, out var r)) { Art.Text(c, "missing " + name, x, y + 20, 14, Palette.Danger, false, SKTextAlign.Left); return; }
            c.DrawImage(img, r, new SKRect(x, y, x + r.Width * scale, y + r.Height * scale), new SKSamplingOptions(SKCubicResampler.Mitchell));
        }
        void Label(string text, float x, float y) => Art.Text(c, text, x, y, 15, Palette.TextDim, false, SKTextAlign.Left);

        float top = 70;
        Art.Text(c, "Room cards (favor stage 0-3)", 24, top + 20, 22, Palette.Text, align: SKTextAlign.Left);
        top += 40;
        for (int i = 0; i < chars.Length; i++)
            for (int l = 0; l < CollectionArt.kLEVELS; l++)
            {
                float x = 24 + l * (roomW + 16), y = top + i * (roomH + 30);
                using var img = SKImage.FromEncodedData(ctx.PathOf(CollectionArt.PathOf(chars[i], l)));
                // Drawn without scaling, to show the card at its own size. If no image could be
                // decoded, the place stays empty but keeps its label.
                if (img != null) c.DrawImage(img, x, y);
                Label($"Room_{chars[i]}_{l}  {Cast.ByCode(chars[i]).NameEn}", x, y + roomH + 18);
            }
        top += roomsH;
        Art.Text(c, "Diary: profile, ending, night 1, night 2 (open, locked)", 24, top, 22, Palette.Text, align: SKTextAlign.Left);
        top += 20;
        for (int i = 0; i < chars.Length; i++)
        {
            float y = top + i * (300 + 34), x = 24;
            Sprite("Diary", $"DIARY_PROFILE_{chars[i]}", x, y + 25, 0.69f);
            x += 230;
            foreach (var slot in new[] { "ENDING", "NIGHT1", "NIGHT2" })
                foreach (var state in new[] { "OPEN", "CLOSE" })
                {
                    Sprite("Diary", $"DIARY_{slot}_{chars[i]}_{state}", x, y);
                    Label($"{slot}_{chars[i]}_{state}", x, y + 318);
                    // Six slots follow the profile at a pitch of 214, starting at x = 254. The
                    // last one starts at 1324 and its pitch ends at 1538, just inside the page
                    // width of 1540, so a further slot needs a wider canvas.
                    x += 214;
                }
        }
        top += diaryH;
        Art.Text(c, "Ending list", 24, top, 22, Palette.Text, align: SKTextAlign.Left);
        top += 20;
        for (int i = 0; i < Names.EndingFiles.Length; i++)
        {
            float y = top + i * (UiJobs.EndingSlotHeight + 14);
            Sprite("Ending", Names.EndingFiles[i], 24, y);
            Sprite("Ending", Names.EndingFiles[i] + "_ON", 24 + UiJobs.EndingSlotWidth + 20, y + 32);
            Sprite("Ending", Names.EndingFiles[i] + "_OFF", 24 + UiJobs.EndingSlotWidth + 130, y + 32);
            Label(Names.EndingFiles[i], 24 + UiJobs.EndingSlotWidth + 240, y + 84);
        }
        top += endH;
        Art.Text(c, "Packages (shop, lobby) and currencies", 24, top, 22, Palette.Text, align: SKTextAlign.Left);
        top += 20;
        // One running x position is shared by the three loops below, so packages and currencies
        // form a single row; each loop adds the step its own pictures need.
        float ix = 24;
        foreach (var p in Names.ShopPackages) { Sprite("Shop_English", p.ToString(), ix, top); Label(p.ToString(), ix, top + 240); ix += 236; }
        foreach (var p in Names.LobbyPackages) { Sprite("Shop_English", $"Lobby_{p}", ix, top + 20); Label($"Lobby_{p}", ix, top + 240); ix += 196; }
        foreach (var code in new[] { Names.Gem, Names.Hint, Names.Ticket }) { Sprite("Item", code.ToString(), ix, top + 30); Label(code.ToString(), ix, top + 240); ix += 176; }
        foreach (var a in atlases.Values) a.Image.Dispose();
        Art.SavePng(s, ctx.PathOf("ContactSheets/collection.png"));
    }

    /// <summary>A grid of already generated images, scaled to one cell size, with their names.</summary>
    public static void Grid(GenContext ctx, string outPath, string title, IReadOnlyList<string> files, int cols, int cw, int ch)
    {
        // Rounds up, so a partly filled last row still gets its space: 10 files in 9 columns give
        // (10 + 8) / 9 = 2 rows. An empty list gives no rows and leaves just the title band.
        int rows = (files.Count + cols - 1) / cols;
        int w = cols * (cw + 12) + 28, h = rows * (ch + 34) + 80;
        using var s = Art.Surface(w, h);
        var c = s.Canvas;
        Backdrop(c, w, h, title);
        for (int i = 0; i < files.Count; i++)
        {
            float x = 20 + (i % cols) * (cw + 12), y = 64 + (i / cols) * (ch + 34);
            using (var check = Art.Fill(Art.Hex("3A3468"))) c.DrawRect(x, y, cw, ch, check);
            var path = ctx.PathOf(files[i]);
            // A file that does not exist leaves an empty box with its caption, so the position of
            // the others does not shift.
            if (File.Exists(path))
            {
                using var img = SKImage.FromEncodedData(path);
                // Fits the image without distortion and centres it both ways; small images are
                // enlarged. A 300 by 300 image in a 150 by 267 cell gets k = 0.5 and is drawn 150
                // by 150, with 58.5 pixels free above and below.
                float k = Math.Min(cw / (float)img.Width, ch / (float)img.Height);
                float dw = img.Width * k, dh = img.Height * k;
                c.DrawImage(img, new SKRect(x + (cw - dw) / 2, y + (ch - dh) / 2, x + (cw + dw) / 2, y + (ch + dh) / 2), new SKSamplingOptions(SKCubicResampler.Mitchell));
            }
            Art.Text(c, Path.GetFileNameWithoutExtension(files[i]), x + cw / 2f, y + ch + 22, 15, Palette.TextDim, false);
        }
        Art.SavePng(s, ctx.PathOf(outPath));
    }

    /// <summary>
    /// Paints the whole canvas, so it has to run before any content. The title's baseline is at y =
    /// 44, which is why the sheets start their content at 64 or lower.
    /// </summary>
    public static void Backdrop(SKCanvas c, int w, int h, string title)
    {
        using (var bg = new SKPaint { Shader = Art.Linear(0, 0, 0, h, [Palette.Deep, Palette.Panel]) }) c.DrawRect(0, 0, w, h, bg);
        Art.Text(c, title, 24, 44, 30, Palette.Gold, align: SKTextAlign.Left);
    }
}
