/*
 * Paints the lobby's wide background, the player's touch poses and a set of interface sprites, and
 * gathers them on one overview picture. Jobs yields the work as callbacks; Sheet reads finished
 * files back from disk, so it has to run after the others. Panorama stacks its layers from the sky
 * forward, and its helpers line up through the shared constants ShoreY, DeckY and LobbyCentreX. A
 * TimeOfDay supplies the colours and the light strengths. Helpers that scatter things start their
 * own generator from a fixed seed, so reruns place them alike.
 */
using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>
/// The lobby's art: the lakeside terrace panorama behind the three panels (wardrobe, lobby, rooms) by day,
/// dusk and night; the player's touch pose in every costume; the "Lobby" atlas (story button plates, round
/// side buttons, progress spots, speech bubble, package glow); and a contact sheet of all of it.
/// </summary>
public static class LobbyJobs
{
    /// <summary>The panorama covers the lobby's whole slide: 1800 wide (x 640 is the lobby's centre), 1560 tall.</summary>
    public const int Width = 1800, Height = 1560;
    /// <summary>
    /// Centre of the vignette, the vanishing line of the floorboards and the window marked on the
    /// contact sheet.
    /// </summary>
    const float LobbyCentreX = 640f;
    /// <summary>
    /// The waterline and the front of the terrace. Houses, tower and hills are measured up from
    /// ShoreY, railing and flowers from DeckY, and the lake fills the 280 rows between.
    /// </summary>
    const float ShoreY = 860f, DeckY = 1140f;

    public static IEnumerable<AssetJob> Jobs()
    {
        // File names come from t.Name, and Sheet builds the same names again to load them, so a
        // changed pattern must be changed there as well.
        yield return new AssetJob("bg", "lobby", BackgroundJobs.Times.Select(t => $"Textures/BG/Lobby_{t.Name}.png").ToList(), ctx =>
        {
            foreach (var t in BackgroundJobs.Times)
            {
                using var img = Art.Render(Width, Height, c => Panorama(c, t));
                Art.SavePng(img, ctx.PathOf($"Textures/BG/Lobby_{t.Name}.png"));
            }
        });
        yield return new AssetJob("texture", "lobby-poses", CharacterJobs.PlayerCostumeCodes.Select(c => $"Textures/LobbyCharacter/{c}_Touch.png").ToList(), ctx =>
        {
            var player = Cast.ByCode(1);
            var painter = new CharacterPainter(player);
            for (int i = 0; i < CharacterJobs.PlayerCostumeCodes.Length; i++)
            {
                // Codes and costumes are paired by position. Codes beyond the end of the wardrobe
                // reuse the last costume: with four costumes, positions 3 and 4 both get index 3.
                var costume = player.Costumes[Math.Min(i, player.Costumes.Length - 1)];
                using var img = Art.Render(CharacterPainter.BodyWidth, CharacterPainter.BodyHeight, c =>
                {
                    // Body and face are both drawn from the head point as origin, which makes them
                    // meet. The face comes second so the body does not cover it.
                    c.Translate(painter.HeadInBody.X, painter.HeadInBody.Y);
                    painter.DrawBody(c, costume, CharacterPainter.Pose.HandOnChest);
                    painter.DrawFace(c, Cast.Face(CharacterJobs.LobbyTouchFace));
                });
                Art.SavePng(img, ctx.PathOf($"Textures/LobbyCharacter/{CharacterJobs.PlayerCostumeCodes[i]}_Touch.png"));
            }
        });
        yield return new AssetJob("atlas", "Lobby", ["Atlas/Lobby.png", "Atlas/Lobby.json"], ctx => AtlasWriter.Write(ctx, "Lobby", Sprites()));
        // Sheet loads its pictures from the output paths; one that cannot be loaded is left out
        // and the sheet is still written.
        yield return new AssetJob("sheet", "lobby", ["ContactSheets/lobby.png"], Sheet, 1);
    }

    // ---------------------------------------------------------------- panorama

    public static void Panorama(SKCanvas c, TimeOfDay t)
    {
        // The order matters, as each layer hides the rough lower edge of the one behind it: the
        // lake covers the feet of the hills, and the deck's railing and flowers stand before the
        // water.
        Sky(c, t);
        // The farther ridge sits higher and is mixed a quarter towards the horizon colour, so it
        // looks more distant. Different seeds keep the two outlines from running parallel.
        using (var far = Ridge(ShoreY - 130, 70, 3.2f, 11))
        using (var p = Art.Fill(Art.Mix(t.Far, t.Horizon, 0.25f))) c.DrawPath(far, p);
        using (var mid = Ridge(ShoreY - 40, 46, 5.1f, 23))
        using (var p = Art.Fill(t.Mid)) c.DrawPath(mid, p);
        Town(c, t);
        Lake(c, t);
        Deck(c, t);
        Flowers(c, t);
        // Evening light gathers on the terrace; the edges of the wide picture fall softly into shade.
        using (var v = new SKPaint { Shader = Art.Radial(LobbyCentreX, DeckY, 1100, [Art.WithAlpha(SKColors.Black, 0), Art.WithAlpha(Art.Hex("0E0C26"), t.Stars ? 0.55f : 0.3f)], [0.5f, 1f]) })
            c.DrawRect(0, 0, Width, Height, v);
    }

    static void Sky(SKCanvas c, TimeOfDay t)
    {
        // The rectangle runs 4 rows past the waterline so that no gap can show; the lake is
        // painted over the excess later.
        using (var p = new SKPaint { Shader = Art.Linear(0, 0, 0, ShoreY, [t.SkyTop, t.SkyMid, t.Horizon], [0f, 0.62f, 1f]) })
            c.DrawRect(0, 0, Width, ShoreY + 4, p);
        // A SunY of 0.2 puts the sun or moon at y 430. The x of 1120 is repeated in Lake for the
        // glitter, and the two must move together.
        float sx = 1120, sy = ShoreY * (t.SunY + 0.3f);
        using (var glow = new SKPaint { IsAntialias = true, Shader = Art.Radial(sx, sy, 520, [Art.WithAlpha(t.Sun, t.Moon ? 0.22f : 0.55f), Art.WithAlpha(t.Sun, 0)]) })
            c.DrawCircle(sx, sy, 520, glow);
        using (var disc = Art.Fill(t.Sun))
        {
            // The crescent is a disc of radius 54 minus a disc of radius 46 shifted up and to the
            // right. Op returns null when it fails; then the glow stays without a moon.
            if (t.Moon)
            {
                using var full = new SKPath();
                full.AddCircle(sx, sy, 54);
                using var bite = new SKPath();
                bite.AddCircle(sx + 26, sy - 14, 46);
                using var crescent = full.Op(bite, SKPathOp.Difference);
                if (crescent is not null) c.DrawPath(crescent, disc);
            }
            else c.DrawCircle(sx, sy, 70, disc);
        }
        // Stars and clouds share this generator. A starry sky uses up four numbers for each of its
        // 260 stars first, so its clouds lie elsewhere than in a sky without stars.
        var r = new Rng(101);
        if (t.Stars)
        {
            using var star = Art.Fill(SKColors.White);
            for (int i = 0; i < 260; i++)
            {
                star.Color = Art.WithAlpha(SKColors.White, r.Range(0.25f, 1f));
                c.DrawCircle(r.Range(0, Width), r.Range(0, ShoreY * 0.75f), r.Range(0.8f, 2.6f), star);
            }
        }
        for (int i = 0; i < 14; i++)
        {
            // Starting as far left as -150 lets clouds be cut by the picture's edge. Height
            // follows width: 400 wide is 64 high.
            float x = r.Range(-150, Width), y = r.Range(ShoreY * 0.08f, ShoreY * 0.7f), w = r.Range(220, 520);
            using var p = new SKPaint { IsAntialias = true, Color = Art.WithAlpha(Art.Mix(t.SkyMid, SKColors.White, t.Stars ? 0.05f : 0.5f), t.Stars ? 0.22f : 0.55f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18) };
            c.DrawOval(new SKRect(x, y, x + w, y + w * 0.16f), p);
            // Horizon light on the underside: for a cloud 400 wide, a strip from 36 to 68 below
            // its top, just past the lower edge at 64.
            using var lit = new SKPaint { IsAntialias = true, Color = Art.WithAlpha(t.Horizon, t.Stars ? 0.1f : 0.45f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 9) };
            c.DrawOval(new SKRect(x + w * 0.1f, y + w * 0.09f, x + w * 0.9f, y + w * 0.17f), lit);
        }
    }

    /// <summary>
    /// Returns a closed hill outline that the caller must dispose. It is closed 10 rows below the
    /// waterline, where the lake later hides the straight base.
    /// </summary>
    static SKPath Ridge(float baseY, float amp, float freq, uint seed)
    {
        var r = new Rng(seed);
        float p1 = r.Range(0, 6), p2 = r.Range(0, 6), p3 = r.Range(0, 6);
        var path = new SKPath();
        path.MoveTo(0, ShoreY + 10);
        for (int x = 0; x <= Width; x += 6)
        {
            // The cast is needed: whole-number division would give 0 for every x short of Width.
            float fx = x / (float)Width * freq;
            // The three weights add up to 1, so the outline stays within amp of baseY: the far
            // ridge, with base 730 and amp 70, keeps between 660 and 800.
            path.LineTo(x, baseY - amp * (0.55f * MathF.Sin(fx * 2.1f + p1) + 0.3f * MathF.Sin(fx * 5.3f + p2) + 0.15f * MathF.Sin(fx * 11.7f + p3)));
        }
        path.LineTo(Width, ShoreY + 10);
        path.Close();
        return path;
    }

    // The far shore: rows of houses with lit windows, trees, and the lighthouse over the rooms' side.
    static void Town(SKCanvas c, TimeOfDay t)
    {
        // The random draws in the loop do not depend on the time of day, so the same town stands
        // in each panorama. Keep it so when adding details, or the houses will shift between day
        // and night.
        var r = new Rng(7);
        var tone = Art.Mix(t.Near, t.Mid, 0.35f);
        float x = -20;
        while (x < Width + 20)
        {
            float w = r.Range(60, 120), h = r.Range(70, 150), roof = r.Range(32, 64);
            // Leaves room for the lighthouse at 1470. Just the left edge is tested, so a house
            // starting shortly before 1380 can still reach behind the tower, which is painted
            // later.
            if (x > 1380 && x < 1560) { x += 40; continue; }
            using var house = new SKPath();
            house.MoveTo(x, ShoreY);
            house.LineTo(x, ShoreY - h);
            house.LineTo(x + w / 2, ShoreY - h - roof);
            house.LineTo(x + w, ShoreY - h);
            house.LineTo(x + w, ShoreY);
            house.Close();
            using (var p = Art.Fill(Art.Mix(tone, t.SkyTop, r.Range(0, 0.15f)))) c.DrawPath(house, p);
            // One row of windows for each full 44 of wall: h 70 gives 1, h 150 gives 3. Since the
            // rows fit within h, the lowest window ends at least 8 above the shore.
            int rows = Math.Max(1, (int)(h / 44));
            for (int row = 0; row < rows; row++)
                for (int col = 0; col < 2; col++)
                {
                    float wx = x + w * (0.22f + col * 0.38f), wy = ShoreY - h + 18 + row * 44;
                    // Drawn even by day, when the result changes nothing, to keep the sequence of
                    // random numbers in step.
                    bool lit = r.Float() < 0.55f;
                    // With WindowLight 0 all panes look like pale glass. Otherwise lit panes grow
                    // stronger with it, 0.5 giving an alpha of 0.675, and unlit panes stay close
                    // to the wall colour.
                    var wc = t.WindowLight == 0 ? Art.Mix(tone, Art.Hex("BFD8EA"), 0.35f)
                        : lit ? Art.WithAlpha(Art.Hex("FFD27A"), 0.35f + 0.65f * t.WindowLight) : Art.Mix(tone, t.SkyMid, 0.2f);
                    using var wp = Art.Fill(wc);
                    c.DrawRect(wx, wy, 13, 18, wp);
                    if (lit && t.WindowLight > 0)
                    {
                        using var g = new SKPaint { IsAntialias = true, Shader = Art.Radial(wx + 6, wy + 9, 34, [Art.WithAlpha(Art.Hex("FFC56A"), 0.3f * t.WindowLight), Art.WithAlpha(Art.Hex("FFC56A"), 0)]) };
                        c.DrawCircle(wx + 6, wy + 9, 34, g);
                    }
                }
            if (r.Float() < 0.35f)
            {
                using var leaf = Art.Fill(Art.Mix(t.Near, Art.Hex("2F5A4A"), t.Stars ? 0.1f : 0.35f));
                float tx = x + w + 6;
                for (int i = 0; i < 5; i++) c.DrawCircle(tx + r.Range(-14, 14), ShoreY - r.Range(30, 80), r.Range(18, 30), leaf);
            }
            // The step can be up to 6 less than the width, so neighbours sometimes overlap, but it
            // is at least 54, so the loop always ends.
            x += w + r.Range(-6, 16);
        }
        // The lighthouse on its point, its lamp lit from dusk.
        float lx = 1470;
        using (var tower = Art.Fill(Art.Mix(Art.Hex("EDE4D6"), t.Mid, t.Stars ? 0.55f : 0.2f)))
        {
            using var body = new SKPath();
            body.MoveTo(lx - 34, ShoreY); body.LineTo(lx - 22, ShoreY - 250); body.LineTo(lx + 22, ShoreY - 250); body.LineTo(lx + 34, ShoreY); body.Close();
            c.DrawPath(body, tower);
        }
        // The band widths follow the taper of the tower: it is about 59 wide at height 90 and 51
        // at height 180, against bands of 60 and 52. A new tower shape needs new bands.
        using (var band = Art.Fill(Art.Mix(Palette.Accent, t.Mid, t.Stars ? 0.5f : 0.15f)))
        {
            c.DrawRect(lx - 30, ShoreY - 90, 60, 26, band);
            c.DrawRect(lx - 26, ShoreY - 180, 52, 24, band);
        }
        // The dark housing goes first because the lamp is painted inside it.
        using (var cap = Art.Fill(t.Near)) c.DrawRect(lx - 30, ShoreY - 290, 60, 40, cap);
        var lamp = t.WindowLight > 0 ? Art.Hex("FFE3A0") : Art.Hex("D8E6F0");
        using (var l = Art.Fill(lamp)) c.DrawRect(lx - 18, ShoreY - 284, 36, 28, l);
        if (t.WindowLight > 0)
        {
            // The beam fades out at 500 to the left while its shape runs on to 520, so its far
            // edge never shows as a line.
            using var beam = new SKPaint { IsAntialias = true, Shader = Art.Linear(lx, 0, lx - 500, 0, [Art.WithAlpha(lamp, 0.35f * t.WindowLight), Art.WithAlpha(lamp, 0)]) };
            using var path = new SKPath();
            path.MoveTo(lx, ShoreY - 270); path.LineTo(lx - 520, ShoreY - 330); path.LineTo(lx - 520, ShoreY - 210); path.Close();
            c.DrawPath(path, beam);
            using var g = new SKPaint { IsAntialias = true, Shader = Art.Radial(lx, ShoreY - 270, 90, [Art.WithAlpha(lamp, 0.6f), Art.WithAlpha(lamp, 0)]) };
            c.DrawCircle(lx, ShoreY - 270, 90, g);
        }
    }

    static void Lake(SKCanvas c, TimeOfDay t)
    {
        using (var p = new SKPaint { Shader = Art.Linear(0, ShoreY, 0, DeckY, [Art.Mix(t.Horizon, t.Water, 0.45f), t.Water, Art.Shadow(t.Water, 0.45f)]) })
            c.DrawRect(0, ShoreY, Width, DeckY - ShoreY, p);
        var r = new Rng(5);
        for (int i = 0; i < 150; i++)
        {
            float y = ShoreY + r.Range(4, (DeckY - ShoreY) * 0.85f);
            // The glitter widens towards the viewer: about 53 to either side near the shore and
            // about 217 at the lowest strokes. The chosen x is the left end of a stroke, not its
            // middle.
            float spread = 50 + (y - ShoreY) * 0.7f;
            float x = 1120 + r.Range(-spread, spread), w = r.Range(24, 110);
            using var s = Art.Stroke(Art.WithAlpha(Art.Light(t.Sun, 0.2f), r.Range(0.2f, 0.6f)), r.Range(1.5f, 4f));
            c.DrawLine(x, y, x + w, y, s);
        }
        // Town lights trembling in the water.
        if (t.WindowLight > 0)
            for (int i = 0; i < 90; i++)
            {
                // Kept within 120 rows of the shore, beneath the houses the lights belong to.
                // Nothing after this uses the generator, so skipping the loop by day shifts
                // nothing.
                float x = r.Range(0, Width), y = ShoreY + r.Range(6, 120);
                using var s = Art.Stroke(Art.WithAlpha(Art.Hex("FFD27A"), r.Range(0.15f, 0.45f) * t.WindowLight), r.Range(1.5f, 3f));
                c.DrawLine(x, y, x + r.Range(8, 30), y, s);
            }
        // Two small boats near the shore.
        foreach (var (bx, by) in new[] { (300f, 960f), (1660f, 1010f) })
        {
            // Hull, mast and sail are offsets from bx, by, the middle of the boat's upper edge, so
            // a boat moves as a whole. Its y has to lie between ShoreY and DeckY to be on the
            // water.
            using var hull = new SKPath();
            hull.MoveTo(bx - 60, by); hull.LineTo(bx + 60, by); hull.LineTo(bx + 40, by + 18); hull.LineTo(bx - 40, by + 18); hull.Close();
            using var hp = Art.Fill(Art.Mix(Art.Hex("7A4A3A"), t.Near, t.Stars ? 0.6f : 0.3f));
            c.DrawPath(hull, hp);
            using var mast = Art.Stroke(Art.Mix(Art.Hex("5A3A2A"), t.Near, 0.4f), 4);
            c.DrawLine(bx, by, bx, by - 80, mast);
            using var sail = new SKPath();
            sail.MoveTo(bx + 4, by - 76); sail.LineTo(bx + 48, by - 8); sail.LineTo(bx + 4, by - 8); sail.Close();
            using var sp = Art.Fill(Art.Mix(Art.Hex("F6E9D8"), t.Mid, t.Stars ? 0.55f : 0.15f));
            c.DrawPath(sail, sp);
        }
    }

    // The wooden terrace the character stands on, with its railing and lanterns.
    static void Deck(SKCanvas c, TimeOfDay t)
    {
        // Stars are tested first, so a starry time gets the darkest wood even though its windows
        // may be lit; lit windows without stars give the middle tone.
        var wood = Art.Mix(Art.Hex("A8724E"), t.Near, t.Stars ? 0.55f : t.WindowLight > 0 ? 0.3f : 0.12f);
        using (var p = new SKPaint { Shader = Art.Linear(0, DeckY, 0, Height, [Art.Light(wood, 0.08f), Art.Shadow(wood, 0.45f)]) })
            c.DrawRect(0, DeckY, Width, Height - DeckY, p);
        using (var seam = Art.Stroke(Art.WithAlpha(Art.Shadow(wood, 0.6f), 0.55f), 3))
        {
            // The gap grows before it is added, so seams fall at 1166, then about 1198 and 1236.
            // The widening boards make the floor seem to come towards the viewer.
            for (float y = DeckY + 26, gap = 26; y < Height; gap *= 1.22f, y += gap)
                c.DrawLine(0, y, Width, y, seam);
            for (int i = -20; i <= 20; i++)
            {
                // Seams are 70 apart at the railing and 170 apart at the bottom, fanning out from
                // the centre: i 1 runs from 710 to 810, and i 0 is vertical. Those outside the
                // picture are clipped.
                float top = LobbyCentreX + i * 70, bottom = LobbyCentreX + i * 170;
                c.DrawLine(top, DeckY, bottom, Height, seam);
            }
        }
        // Railing along the water.
        var rail = Art.Mix(Art.Hex("8A5A3E"), t.Near, t.Stars ? 0.5f : 0.2f);
        using (var post = Art.Fill(rail))
        {
            // Posts reach 4 rows into the deck so no water shows beneath them. The top rail is
            // drawn afterwards and covers their upper ends.
            for (float x = 20; x < Width; x += 60)
                c.DrawRect(x, DeckY - 92, 12, 96, post);
            c.DrawRoundRect(new SKRect(0, DeckY - 104, Width, DeckY - 86), 6, 6, post);
            c.DrawRoundRect(new SKRect(0, DeckY - 48, Width, DeckY - 38), 4, 4, post);
        }
        using (var hl = Art.Stroke(Art.WithAlpha(Art.Light(rail, 0.35f), 0.7f), 3)) c.DrawLine(0, DeckY - 102, Width, DeckY - 102, hl);
        // Painted after the railing and set 10 rows below its line, so the lanterns stand in front
        // of it.
        foreach (var lx in new[] { 110f, 1180f, 1720f })
            Lantern(c, lx, DeckY + 10, t);
    }

    /// <summary>
    /// Draws a lantern upwards from baseY, its foot: a pole of 300 with a head of 72 above it.
    /// </summary>
    static void Lantern(SKCanvas c, float x, float baseY, TimeOfDay t)
    {
        var iron = Art.Mix(Art.Hex("2A2440"), t.Near, 0.3f);
        using (var p = Art.Fill(iron))
        {
            c.DrawRect(x - 6, baseY - 300, 12, 300, p);
            c.DrawRect(x - 26, baseY - 10, 52, 14, p);
            c.DrawRoundRect(new SKRect(x - 24, baseY - 372, x + 24, baseY - 300), 8, 8, p);
        }
        bool lit = t.WindowLight > 0;
        var glass = lit ? Art.Hex("FFD98A") : Art.Hex("E8EEF2");
        using (var g = Art.Fill(glass)) c.DrawRoundRect(new SKRect(x - 16, baseY - 362, x + 16, baseY - 310), 6, 6, g);
        if (lit)
        {
            // Centred on the middle of the glass, halfway between 362 and 310 above the foot.
            using var halo = new SKPaint { IsAntialias = true, Shader = Art.Radial(x, baseY - 336, 210, [Art.WithAlpha(Art.Hex("FFC56A"), 0.5f * t.WindowLight), Art.WithAlpha(Art.Hex("FFC56A"), 0)]) };
            c.DrawCircle(x, baseY - 336, 210, halo);
            // A round gradient cut by a flat oval, 440 by 120, reads as light lying on the floor
            // rather than hanging in the air.
            using var pool = new SKPaint { IsAntialias = true, Shader = Art.Radial(x, baseY + 30, 200, [Art.WithAlpha(Art.Hex("FFC56A"), 0.28f * t.WindowLight), Art.WithAlpha(Art.Hex("FFC56A"), 0)]) };
            c.DrawOval(new SKRect(x - 220, baseY - 30, x + 220, baseY + 90), pool);
        }
    }

    static void Flowers(SKCanvas c, TimeOfDay t)
    {
        // One generator runs through the four clumps in order, so a clump added at the end leaves
        // the earlier ones as they are, while one inserted before them changes those after it.
        var r = new Rng(41);
        var leaf = Art.Mix(Art.Hex("3F7A5A"), t.Near, t.Stars ? 0.55f : 0.25f);
        SKColor[] petals = [Palette.Accent, Palette.Gold, Art.Hex("F6E9F0"), Art.Hex("9C7BD8")];
        foreach (var (cx, w) in new[] { (180f, 260f), (960f, 200f), (1400f, 240f), (1760f, 160f) })
        {
            // The leaves of a clump go down before its blossoms, which would otherwise be hidden.
            using (var lp = Art.Fill(leaf))
                for (int i = 0; i < 14; i++) c.DrawCircle(cx + r.Range(-w / 2, w / 2), DeckY - r.Range(0, 50), r.Range(20, 36), lp);
            for (int i = 0; i < 16; i++)
            {
                var col = Art.Mix(petals[r.Int(0, petals.Length)], t.Near, t.Stars ? 0.45f : 0.1f);
                using var pp = Art.Fill(col);
                c.DrawCircle(cx + r.Range(-w / 2, w / 2), DeckY - r.Range(8, 70), r.Range(6, 11), pp);
            }
        }
    }

    // ---------------------------------------------------------------- atlas

    public static List<SpriteDef> Sprites()
    {
        // Painters work from the sprite's own top left corner and do not learn its size, so the
        // numbers inside a lambda or helper must change together with the two sizes given to
        // SpriteDef.
        var list = new List<SpriteDef>
        {
            new("story_episode", 480, 140, c => Plate(c, 480, 140, Palette.Accent, Art.Light(Palette.Accent, 0.35f), Palette.Gold)),
            new("story_critical", 480, 140, c => Plate(c, 480, 140, Art.Hex("8E2F5C"), Art.Hex("C8405A"), Palette.Gold)),
            new("story_ending", 480, 140, c => Plate(c, 480, 140, Palette.Gold, Art.Light(Palette.Gold, 0.4f), SKColors.White)),
            new("story_hidden", 480, 140, c => Plate(c, 480, 140, Art.Hex("3B3470"), Art.Hex("8FB8F0"), Art.Hex("8FB8F0"))),
            new("story_special", 480, 140, c => Plate(c, 480, 140, Art.Hex("3A8FA8"), Palette.Info, Palette.Gold)),
            new("round_button", 100, 100, c => Disc(c, 50, 50, 46, Palette.Panel, Palette.Border, Palette.Gold)),
            new("play_disc", 96, 96, c => Disc(c, 48, 48, 44, SKColors.White, Art.WithAlpha(SKColors.White, 0.9f), Palette.Gold, 0.22f)),
            new("spot_on", 40, 40, c => Diamond(c, 20, 20, 16, Palette.Gold, SKColors.White)),
            new("spot_off", 40, 40, c => Diamond(c, 20, 20, 16, Palette.Disabled, Palette.Border)),
            new("bubble", 340, 100, Bubble),
            new("icon_offerwall", 96, 96, Offerwall),
            new("package_glow", 150, 150, c =>
            {
                // The last stop is transparent at radius 75, half the sprite's side, so the glow
                // ends without a visible border.
                using var g = new SKPaint { IsAntialias = true, Shader = Art.Radial(75, 75, 75, [Art.WithAlpha(Palette.Gold, 0.55f), Art.WithAlpha(Palette.Accent, 0.25f), Art.WithAlpha(Palette.Accent, 0)], [0f, 0.55f, 1f]) };
                c.DrawCircle(75, 75, 75, g);
            }),
        };
        return list;
    }

    // A treasure chest spilling gems and coins: the free currency of the offerwall.
    static void Offerwall(SKCanvas c)
    {
        // The outlines are laid out on a 96 by 96 square, the size passed to Icons.Shape. Coins
        // come after the lid and body so they lie over the chest.
        using (var lid = Art.Svg("M 14 44 L 14 34 C 14 18 82 18 82 34 L 82 44 Z")) Icons.Shape(c, lid, Art.Hex("C0703C"), 96);
        using (var body = Art.Svg("M 12 44 L 84 44 L 80 84 L 16 84 Z")) Icons.Shape(c, body, Art.Hex("A85A30"), 96);
        using (var band = Art.Svg("M 12 44 L 84 44 L 83 54 L 13 54 Z")) Icons.Shape(c, band, Palette.Gold, 96);
        using (var lockPlate = Art.Svg("M 42 48 L 54 48 L 54 62 L 42 62 Z")) Icons.Shape(c, lockPlate, Palette.Gold, 96);
        foreach (var (x, y, col) in new[] { (30f, 26f, Palette.Gold), (48f, 18f, Art.Hex("F07A9A")), (66f, 26f, Palette.Gold) })
        {
            using var coin = Art.Ellipse(x, y, 9, 9);
            Icons.Shape(c, coin, col, 96);
        }
        using var spark = Art.Fill(SKColors.White);
        c.DrawCircle(74, 12, 3, spark);
        c.DrawCircle(20, 14, 2, spark);
    }

    static void Plate(SKCanvas c, float w, float h, SKColor fill, SKColor light, SKColor rim)
    {
        float r = 34;
        // The shadow reaches down to h - 2 while the plate ends at h - 10, so it shows beneath: at
        // height 140 the plate ends at 130 and the shadow at 138.
        using (var sh = new SKPaint { IsAntialias = true, Color = Art.WithAlpha(SKColors.Black, 0.35f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5) })
            c.DrawRoundRect(new SKRect(6, 10, w - 6, h - 2), r, r, sh);
        var box = new SKRect(4, 4, w - 4, h - 10);
        using (var p = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, box.Top, 0, box.Bottom, [light, fill, Art.Shadow(fill, 0.25f)], [0f, 0.45f, 1f]) })
            c.DrawRoundRect(box, r, r, p);
        // Covers the upper 42 percent of the plate, down to about y 57 at height 140. Its corner
        // radius is smaller because it sits inside the plate.
        using (var gloss = new SKPaint { IsAntialias = true, Color = Art.WithAlpha(SKColors.White, 0.18f) })
            c.DrawRoundRect(new SKRect(box.Left + 10, box.Top + 6, box.Right - 10, box.Top + box.Height * 0.42f), r - 8, r - 8, gloss);
        using (var o = Art.Stroke(rim, 3)) c.DrawRoundRect(box, r, r, o);
        // Inset by 6 with the radius also less 6, which keeps the line parallel to the rim around
        // the corners.
        using (var inner = Art.Stroke(Art.WithAlpha(SKColors.White, 0.35f), 1.5f)) c.DrawRoundRect(new SKRect(box.Left + 6, box.Top + 6, box.Right - 6, box.Bottom - 6), r - 6, r - 6, inner);
    }

    /// <summary>
    /// alpha thins the body, but glow and rim have a floor so that a faint disc keeps its outline:
    /// play_disc with 0.22 has a glow of 0.105 and a rim of 0.8.
    /// </summary>
    static void Disc(SKCanvas c, float cx, float cy, float rad, SKColor fill, SKColor rim, SKColor glow, float alpha = 1f)
    {
        using (var g = new SKPaint { IsAntialias = true, Color = Art.WithAlpha(glow, 0.25f * alpha + 0.05f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) })
            c.DrawCircle(cx, cy, rad, g);
        using (var p = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, cy - rad, 0, cy + rad, [Art.WithAlpha(Art.Light(fill, 0.25f), alpha), Art.WithAlpha(fill, alpha), Art.WithAlpha(Art.Shadow(fill, 0.3f), alpha)]) })
            c.DrawCircle(cx, cy, rad - 3, p);
        using (var o = Art.Stroke(Art.WithAlpha(rim, Math.Max(alpha, 0.8f)), 3)) c.DrawCircle(cx, cy, rad - 3, o);
        // Angles run clockwise from the right, so 200 plus a sweep of 110 lights the upper left
        // edge and ends past the top.
        using (var hl = Art.Stroke(Art.WithAlpha(SKColors.White, 0.3f), 2)) c.DrawArc(new SKRect(cx - rad + 9, cy - rad + 9, cx + rad - 9, cy + rad - 9), 200, 110, false, hl);
    }

    static void Diamond(SKCanvas c, float cx, float cy, float r, SKColor fill, SKColor rim)
    {
        // r is half the diagonal: 16 around 20, 20 leaves 4 free on each side of a 40-pixel sprite
        // for the rim.
        using var p = new SKPath();
        p.MoveTo(cx, cy - r); p.LineTo(cx + r, cy); p.LineTo(cx, cy + r); p.LineTo(cx - r, cy); p.Close();
        Art.CelFill(c, p, fill, 4);
        using var o = Art.Stroke(rim, 3);
        c.DrawPath(p, o);
    }

    static void Bubble(SKCanvas c)
    {
        using var shape = new SKPath();
        shape.AddRoundRect(new SKRect(4, 4, 336, 80), 30, 30);
        using var tail = new SKPath();
        tail.MoveTo(150, 76); tail.LineTo(170, 98); tail.LineTo(190, 76); tail.Close();
        // Joining box and tail into one path keeps the stroke from crossing where they meet. The
        // tail begins at 76, inside the box that ends at 80, so they overlap. If the union fails,
        // the bubble is drawn without a tail.
        using var all = shape.Op(tail, SKPathOp.Union) ?? new SKPath(shape);
        using (var sh = new SKPaint { IsAntialias = true, Color = Art.WithAlpha(SKColors.Black, 0.25f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
        {
            c.Save(); c.Translate(0, 3); c.DrawPath(all, sh); c.Restore();
        }
        using (var p = Art.Fill(Art.Hex("FFF8EE"))) c.DrawPath(all, p);
        using var o = Art.Stroke(Palette.Accent, 3);
        c.DrawPath(all, o);
    }

    // ---------------------------------------------------------------- contact sheet

    static void Sheet(GenContext ctx)
    {
        // The layout below is in fixed pixels for this size: panoramas on the left from x 20,
        // poses and atlas from x 580.
        int w = 1640, h = 1500;
        using var s = Art.Surface(w, h);
        var c = s.Canvas;
        c.Clear(Palette.Deep);
        Art.Text(c, "Lobby: panorama by day, dusk and night; touch poses; lobby atlas", 30, 46, 28, Palette.Text, align: SKTextAlign.Left);
        int y = 70;
        foreach (var t in BackgroundJobs.Times)
        {
            using var img = SKImage.FromEncodedData(ctx.PathOf($"Textures/BG/Lobby_{t.Name}.png"));
            // 451 is 1560 scaled by 520 / 1800, rounded up, so the panorama keeps its proportions.
            if (img != null) c.DrawImage(img, new SKRect(20, y, 20 + 520, y + 451));
            // The lobby's own window on the panorama.
            using var frame = Art.Stroke(Palette.Gold, 2);
            float k = 520f / Width;
            // Marks a 720 by 1280 window centred on LobbyCentreX and halfway down the panorama. At
            // this scale it starts about 81 in and 40 down, and measures 208 by 370.
            c.DrawRect(20 + (LobbyCentreX - 360) * k, y + (Height - 1280) / 2f * k, 720 * k, 1280 * k, frame);
            Art.Text(c, t.Name, 30, y + 28, 22, Palette.Text, align: SKTextAlign.Left);
            y += 470;
        }
        int x = 580;
        foreach (var code in CharacterJobs.PlayerCostumeCodes)
        {
            // The idle pose is not among the files the jobs above write; when it cannot be loaded,
            // its half of the column stays empty.
            using var idle = SKImage.FromEncodedData(ctx.PathOf($"Textures/LobbyCharacter/{code}.png"));
            using var touch = SKImage.FromEncodedData(ctx.PathOf($"Textures/LobbyCharacter/{code}_Touch.png"));
            // Turns x back into a column number: 580 gives 0 and 790 gives 1. A column holds two
            // pictures of 100 and a gap of 10, so five columns end at 1620 of the 1640 available.
            int col = (x - 580) / 210;
            float px = 580 + col * 210, py = 70;
            if (idle != null) c.DrawImage(idle, new SKRect(px, py, px + 100, py + 172));
            if (touch != null) c.DrawImage(touch, new SKRect(px + 100, py, px + 200, py + 172));
            Art.Text(c, code.ToString(System.Globalization.CultureInfo.InvariantCulture), px + 100, py + 192, 18, Palette.TextDim, false);
            x += 210;
        }
        using var atlas = SKImage.FromEncodedData(ctx.PathOf("Atlas/Lobby.png"));
        if (atlas != null)
        {
            // The smaller ratio fits the atlas into a 1000-pixel square without stretching it: 512
            // by 1024 gives about 0.977, or 500 by 1000. A smaller atlas is enlarged.
            float k = Math.Min(1000f / atlas.Width, 1000f / atlas.Height);
            // The panel goes behind the atlas so its transparent parts show against an even
            // colour.
            using var bg = Art.Fill(Palette.Panel);
            c.DrawRect(580, 300, atlas.Width * k, atlas.Height * k, bg);
            c.DrawImage(atlas, new SKRect(580, 300, 580 + atlas.Width * k, 300 + atlas.Height * k));
        }
        Art.SavePng(s, ctx.PathOf("ContactSheets/lobby.png"));
    }
}
