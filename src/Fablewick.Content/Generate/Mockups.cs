/*
 * Paints two 720 by 1280 game screens side by side on one PNG. Render loads three sprite atlases
 * from disk, then moves the canvas for each screen, so Story and Choice can both draw in
 * coordinates that start at zero. Both call Scene first for the background and character and then
 * lay interface sprites and text on top, so the order of calls is the layering. The atlas PNG and
 * JSON files must exist before the job runs.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>Two design-size screens assembled from the generated pieces (background, character, atlas
/// sprites, fonts), so a person can judge whether the parts look like one game.</summary>
public static class Mockups
{
    /// <summary>
    /// Owns the image and disposes it. Each sprite name maps to its pixel rectangle in the atlas
    /// and to its border, whose four values are widths measured inwards, not coordinates.
    /// </summary>
    sealed class Atlas(SKImage image, Dictionary<string, (SKRectI Rect, SKRectI Border)> sprites) : IDisposable
    {
        /// <summary>
        /// Stretches one named sprite into dst; a name that is not in the map throws.
        /// </summary>
        public void Draw(SKCanvas c, string name, SKRect dst)
        {
            var (r, b) = sprites[name];
            // With no border on any side the whole sprite is scaled smoothly; with one, only the
            // middle may stretch, so corners keep their size.
            if (b.Left + b.Right + b.Top + b.Bottom == 0) { c.DrawImage(image, new SKRect(r.Left, r.Top, r.Right, r.Bottom), dst, new SKSamplingOptions(SKCubicResampler.Mitchell)); return; }
            // The nine-patch centre is measured from the corner of the image it is given, so the
            // sprite is first cut out of the atlas.
            using var sub = image.Subset(r)!;
            // A 96 by 96 sprite with 30 on each side gives the centre (30, 30, 66, 66).
            var center = new SKRectI(b.Left, b.Top, r.Width - b.Right, r.Height - b.Bottom);
            c.DrawImageNinePatch(sub, center, dst, SKFilterMode.Linear, null);
        }
        public void Dispose() => image.Dispose();

        /// <summary>
        /// Reads the picture and its JSON table, which share one name; the caller must dispose the
        /// result.
        /// </summary>
        public static Atlas Load(GenContext ctx, string name)
        {
            var img = SKImage.FromEncodedData(ctx.PathOf($"Atlas/{name}.png"));
            var map = new Dictionary<string, (SKRectI, SKRectI)>();
            foreach (var s in JsonNode.Parse(File.ReadAllText(ctx.PathOf($"Atlas/{name}.json")))!["sprites"]!.AsArray())
            {
                int x = (int)s!["x"]!, y = (int)s["y"]!, w = (int)s["width"]!, h = (int)s["height"]!;
                // Width and height become right and bottom edges here. A repeated name keeps its
                // last entry.
                map[(string)s["name"]!] = (new SKRectI(x, y, x + w, y + h), new SKRectI((int)s["borderLeft"]!, (int)s["borderTop"]!, (int)s["borderRight"]!, (int)s["borderBottom"]!));
            }
            return new Atlas(img, map);
        }
    }

    public static AssetJob Job() => new("sheet", "screens", ["ContactSheets/screens.png"], Render, 1);

    static void Render(GenContext ctx)
    {
        using var common = Atlas.Load(ctx, "Common32");
        using var chips = Atlas.Load(ctx, "FaceChip");
        using var items = Atlas.Load(ctx, "Item");
        // Width is 20 + 720 + 20 + 720 + 20 = 1500, which is why the second screen starts at x =
        // 760.
        using var sheet = Art.Surface(720 * 2 + 60, 1280 + 40);
        var c = sheet.Canvas;
        c.Clear(Palette.Deep);
        c.Save(); c.Translate(20, 20); Story(c, common, chips); c.Restore();
        c.Save(); c.Translate(760, 20); Choice(c, common, items); c.Restore();
        Art.SavePng(sheet, ctx.PathOf("ContactSheets/screens.png"));
    }

    /// <summary>
    /// The body number counts from 1, while code and face are looked up through Cast.
    /// </summary>
    static void Scene(SKCanvas c, string bg, int code, int body, int face, float x)
    {
        c.Save();
        // The clip is set before the move, so it stays on the screen's own edges and keeps the
        // shifted background off the neighbouring screen.
        c.ClipRect(new SKRect(0, 0, 720, 1280));
        c.Translate(-90, -160);
        BackgroundJobs.Draw(c, bg, BackgroundJobs.Times[1]);
        c.Restore();
        var d = Cast.ByCode(code);
        // Moving before scaling leaves x and 330 unscaled; only the figure grows by 1.05.
        c.Save(); c.Translate(x, 330); c.Scale(1.05f);
        var p = new CharacterPainter(d);
        p.DrawBody(c, d.Costumes[body - 1]);
        p.DrawFace(c, Cast.Face(face));
        c.Restore();
    }

    static void TopBar(SKCanvas c, Atlas ui)
    {
        ui.Draw(c, "topbar_bg", new SKRect(0, 0, 720, 88));
        (string icon, string qty)[] counters = [("icon_gem", "1,250"), ("icon_hint", "12"), ("icon_ticket", "3")];
        for (int i = 0; i < counters.Length; i++)
        {
            // Counters start at 24, 250 and 476, so the last one ends at 682, inside the 720
            // width.
            float x = 24 + i * 226;
            ui.Draw(c, "counter_bg", new SKRect(x + 20, 22, x + 206, 70));
            ui.Draw(c, counters[i].icon, new SKRect(x, 14, x + 60, 74));
            Art.Text(c, counters[i].qty, x + 120, 56, 26, Palette.Text, round: false);
            ui.Draw(c, "icon_plus", new SKRect(x + 168, 30, x + 200, 62));
        }
    }

    static void Story(SKCanvas c, Atlas ui, Atlas chips)
    {
        Scene(c, "Bookshop", 3, 1, 2, 360);
        // Option bar, then the talk box 672 wide and 24 above the bottom edge.
        foreach (var (icon, i) in new[] { "icon_log", "icon_auto", "icon_skip" }.Select((s, i) => (s, i)))
            ui.Draw(c, icon, new SKRect(720 - 24 - 64 - i * 76, 30, 720 - 24 - i * 76, 94));
        var box = new SKRect(24, 1280 - 24 - 250, 696, 1280 - 24);
        ui.Draw(c, "talk_box", box);
        // The plate straddles the top edge of the talk box, 28 above and 28 below.
        ui.Draw(c, "name_plate", new SKRect(box.Left + 28, box.Top - 28, box.Left + 28 + 180, box.Top + 28));
        Art.Text(c, "세라 · Sera", box.Left + 118, box.Top + 10, 28, Palette.Text, round: false);
        chips.Draw(c, "3", new SKRect(box.Left + 24, box.Top + 44, box.Left + 24 + 132, box.Top + 44 + 132));
        string[] lines = ["오데트 씨의 조카손주지?", "얼굴에 다 쓰여 있어. [F2C14E]눈매가 똑같거든.[-]", "You're Odette's family, aren't you?"];
        float y = box.Top + 80;
        foreach (var raw in lines)
        {
            // Each line starts again at x = 200, 20 to the right of the portrait, which ends at
            // 180.
            float x = box.Left + 176;
            foreach (var (text, gold) in Split(raw))
            {
                // Runs with a character above U+3000, such as Hangul, are drawn at 30 and others
                // at 26. The width below must be measured at the same size, or the next run would
                // overlap or leave a gap.
                Art.Text(c, text, x, y, text.Any(ch => ch > 0x3000) ? 30 : 26, gold ? Palette.Gold : Palette.Text, bold: false, align: SKTextAlign.Left, round: false);
                x += Art.TextWidth(text, text.Any(ch => ch > 0x3000) ? 30 : 26, false, false);
            }
            y += 44;
        }
        ui.Draw(c, "sparkle", new SKRect(box.Right - 60, box.Bottom - 56, box.Right - 28, box.Bottom - 24));
    }

    /// <summary>
    /// Cuts a line into plain, gold and plain runs and handles one marked span. An opening mark
    /// needs a closing mark after it, otherwise the slice throws.
    /// </summary>
    static IEnumerable<(string, bool)> Split(string s)
    {
        int open = s.IndexOf("[F2C14E]", StringComparison.Ordinal);
        if (open < 0) { yield return (s, false); yield break; }
        int close = s.IndexOf("[-]", StringComparison.Ordinal);
        yield return (s[..open], false);
        // The opening mark is 8 characters long and the closing one 3. In the second talk line
        // they sit at 13 and 30, so gold covers 21 to 30 and the last run is empty.
        yield return (s[(open + 8)..close], true);
        yield return (s[(close + 3)..], false);
    }

    static void Choice(SKCanvas c, Atlas ui, Atlas items)
    {
        Scene(c, "Festival", 4, 1, 7, 360);
        // Drawn between the scene and the interface, so only the scene is darkened.
        using (var dim = Art.Fill(Art.WithAlpha(Palette.Deep, 0.55f))) c.DrawRect(0, 0, 720, 1280, dim);
        TopBar(c, ui);
        (string sprite, string ko, string en, string? price, string? priceIcon)[] rows =
        [
            ("choice_button", "뛰어가서 받아 낸다", "Run and catch it", null, null),
            ("choice_button_paid", "세라와 광장에서 춤춘다", "Dance with Sera", "30", "episode_jem"),
            ("choice_button_paid", "주노의 배를 탄다", "Ride in Juno's boat", "1", "episode_ticket"),
            ("choice_button", "등대에서 연주를 듣는다", "Listen at the lighthouse", "AD", "icon_ad"),
            ("choice_button_locked", "낡은 열쇠를 쓴다", "Use the Old Key", "", null),
        ];
        // Gives 656: five rows at a step of 116, each 96 high with a gap of 20, the last ending at
        // 1216.
        float top = 1280 - 24 - 5 * 116 - 20;
        for (int i = 0; i < rows.Length; i++)
        {
            var r = new SKRect(60, top + i * 116, 660, top + i * 116 + 96);
            ui.Draw(c, rows[i].sprite, r);
            Art.Text(c, rows[i].ko, r.Left + 36, r.Top + 44, 30, rows[i].sprite == "choice_button_locked" ? Palette.TextDim : Palette.Text, align: SKTextAlign.Left, round: false);
            Art.Text(c, rows[i].en, r.Left + 36, r.Top + 76, 22, Palette.TextDim, bold: false, align: SKTextAlign.Left, round: false);
            // A null price means no tag at all; an empty one still gets a tag, but without text.
            if (rows[i].price is { } price)
            {
                var tag = new SKRect(r.Right - 150, r.Top + 22, r.Right - 22, r.Bottom - 22);
                ui.Draw(c, rows[i].priceIcon == "episode_ticket" ? "select_hint" : "select_jem", tag);
                // The locked row has a price but no icon name, so its tag shows sprite 501 from
                // the item atlas instead.
                if (rows[i].priceIcon != null) ui.Draw(c, rows[i].priceIcon!, new SKRect(tag.Left + 6, tag.Top + 2, tag.Left + 54, tag.Bottom - 2));
                else items.Draw(c, "501", new SKRect(tag.Left + 34, tag.Top - 6, tag.Left + 94, tag.Bottom + 6));
                if (price.Length > 0) Art.Text(c, price, tag.Right - 36, tag.Top + 36, 26, Palette.Gold);
            }
        }
        ui.Draw(c, "icon_hint", new SKRect(720 - 24 - 88, top - 108, 720 - 24, top - 20));
        ui.Draw(c, "timer_gauge_fill", new SKRect(60, top - 56, 480, top - 28));
        // Drawn after the gauge because it covers the gauge's left end, from 60 to 76.
        ui.Draw(c, "icon_timer", new SKRect(24, top - 70, 76, top - 18));
    }
}
