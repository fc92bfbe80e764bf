/*
 * Paints the game's background pictures, 900 by 1600 pixels, from code and wraps them as asset
 * jobs. Jobs yields one job per scene, which calls Draw once per TimeOfDay and saves a PNG each
 * time, then a last job for the black, white and memory pictures. Draw picks a scene painter, then
 * lays brush strokes and a vignette over the result. Painting runs from far to near, so later
 * calls cover earlier ones and their order matters. Random layout comes from fixed or name-based
 * seeds, so a scene keeps its shapes through day, dusk and night while colours and lights change.
 */
using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>Lighting of one time of day; every scene is drawn once per time from the same layout.</summary>
public sealed record TimeOfDay(string Name, SKColor SkyTop, SKColor SkyMid, SKColor Horizon, SKColor Sun, SKColor Far, SKColor Mid, SKColor Near,
    SKColor Water, float WindowLight, bool Stars, bool Moon, float SunY);

public static partial class BackgroundJobs
{
    /// <summary>
    /// Canvas size in pixels. The scenes mix fractions of these with plain pixel numbers, such as
    /// stalls placed every 215 pixels, so changing the size moves some parts and leaves others
    /// where they were.
    /// </summary>
    public const int Width = 900, Height = 1600;

    /// <summary>
    /// Order and names both count: Jobs takes the memory picture's light from index 1, Dusk, and
    /// the painters compare names with "Day", "Dusk" and "Night". A new time would need its own
    /// place in those tests as well as a row here.
    /// </summary>
    public static readonly TimeOfDay[] Times =
    [
        new("Day", Art.Hex("5FA8E0"), Art.Hex("A9D4F0"), Art.Hex("F4E7C8"), Art.Hex("FFF6D8"), Art.Hex("8FAFCB"), Art.Hex("5F7F9A"), Art.Hex("2F4A52"), Art.Hex("6FA9C9"), 0f, false, false, 0.22f),
        new("Dusk", Art.Hex("3A2E6E"), Art.Hex("C8608A"), Art.Hex("F6B38C"), Art.Hex("FFD9A0"), Art.Hex("8E6A9E"), Art.Hex("5A3F72"), Art.Hex("2A1F46"), Art.Hex("B0688E"), 0.75f, false, false, 0.40f),
        new("Night", Art.Hex("0E0C26"), Art.Hex("1E1B4A"), Art.Hex("3B3470"), Art.Hex("F2EBD0"), Art.Hex("2E2A5A"), Art.Hex("1F1C44"), Art.Hex("110F2A"), Art.Hex("2A2F66"), 1f, true, true, 0.16f),
    ];

    /// <summary>Scene names as scripts use them; "{scene}_{time}" is the image name.</summary>
    public static readonly string[] Scenes = ["Lake", "Town", "Lighthouse", "Pier", "Festival", "Forest", "Bookshop", "Workshop", "Room_2", "Room_3", "Room_4", "Station"];

    /// <summary>
    /// Runs through the times inside each scene, so the list begins Lake_Day, Lake_Dusk, Lake_Night
    /// and holds 12 times 3, or 36, names. Black, White and Memory are not among them. The query is
    /// lazy and is worked out again on each enumeration.
    /// </summary>
    public static IEnumerable<string> Names() => Scenes.SelectMany(s => Times.Select(t => $"{s}_{t.Name}"));

    /// <summary>
    /// An iterator: a job is built when the caller asks for the next one, and no picture is drawn
    /// until that job's lambda runs. Twelve scene jobs come first, then the plain one, thirteen in
    /// all.
    /// </summary>
    public static IEnumerable<AssetJob> Jobs()
    {
        foreach (var scene in Scenes)
        {
            // The lambda below captures this local, which is new on each pass, so a job run after
            // the loop has moved on still draws its own scene.
            var sc = scene;
            // The path list and the saves inside the lambda build their names from the same
            // pattern. Change one and the other must follow, or the job declares files that it
            // doesn't write.
            yield return new AssetJob("bg", sc, Times.Select(t => $"Textures/BG/{sc}_{t.Name}.png").ToList(), ctx =>
            {
                foreach (var t in Times)
                {
                    // Each picture is disposed before the next is rendered, so a job holds one
                    // full-size image at a time rather than three.
                    using var img = Art.Render(Width, Height, c => Draw(c, sc, t));
                    Art.SavePng(img, ctx.PathOf($"Textures/BG/{sc}_{t.Name}.png"));
                }
            });
        }
        yield return new AssetJob("bg", "plain", ["Textures/BG/Black.png", "Textures/BG/White.png", "Textures/BG/Memory.png"], ctx =>
        {
            using (var b = Art.Render(Width, Height, c => c.Clear(SKColors.Black))) Art.SavePng(b, ctx.PathOf("Textures/BG/Black.png"));
            using (var w = Art.Render(Width, Height, c => c.Clear(SKColors.White))) Art.SavePng(w, ctx.PathOf("Textures/BG/White.png"));
            // The memory picture is the dusk lake, washed and darkened. Draw has already laid a
            // vignette of 0.4, and the 0.8 one comes on top. At a corner they cover about 0.19 and
            // 0.38, which leaves roughly half of the scene's own colour there.
            using var m = Art.Render(Width, Height, c =>
            {
                Draw(c, "Lake", Times[1]);
                // Screen blending can lighten but not darken, so the cream lifts the shadows most
                // and flattens the contrast. The vignette has to come after it, or its dark
                // corners would be lifted too.
                using var sepia = new SKPaint { Color = Art.WithAlpha(Art.Hex("F6E3C0"), 0.45f), BlendMode = SKBlendMode.Screen };
                c.DrawRect(0, 0, Width, Height, sepia);
                Vignette(c, 0.8f);
            });
            Art.SavePng(m, ctx.PathOf("Textures/BG/Memory.png"));
        });
    }

    /// <summary>
    /// Paints a whole picture on a canvas of Width by Height. The two shops have painters of their
    /// own, other Room_ scenes go to Interior and the rest go to Exterior. A name that Exterior
    /// doesn't know still gets sky, hills and ground, with no error. Brush comes before Vignette so
    /// that the strokes darken toward the corners with everything else.
    /// </summary>
    public static void Draw(SKCanvas c, string scene, TimeOfDay t)
    {
        // The "& 0" clears the string hash, which .NET varies from one process to the next, so the
        // seed is Seed(scene) alone and stays the same from run to run. The time of day plays no
        // part in it, which keeps the three versions of a scene in step.
        var rng = new Rng((uint)(scene.GetHashCode(StringComparison.Ordinal) & 0) + Seed(scene));
        // Covers the shops as well as the rooms. The shops are dispatched by name before this flag
        // is tested, but they still need it for the stronger vignette below.
        bool interior = scene is "Bookshop" or "Workshop" || scene.StartsWith("Room_");
        if (scene == "Bookshop") BookshopScene(c, t);
        else if (scene == "Workshop") WorkshopScene(c, t);
        else if (interior) Interior(c, scene, t, rng);
        else Exterior(c, scene, t, rng);
        Brush(c, rng, t);
        Vignette(c, interior ? 0.55f : 0.4f);
    }

    /// <summary>
    /// Hashes the name by the FNV-1a scheme, taking a whole UTF-16 char at each step, and relies on
    /// the multiplication wrapping at 32 bits. The result places hills, houses and trees, so
    /// changing the function or renaming a scene rearranges its picture.
    /// </summary>
    public static uint Seed(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) { h ^= ch; h *= 16777619; }
        return h;
    }

    // ------------------------------------------------------------ exterior

    static void Sky(SKCanvas c, TimeOfDay t, float horizon)
    {
        // The gradient ends at the given horizon, and the rectangle goes two pixels lower so that
        // whatever is painted next overlaps it. Nothing below that is filled; the caller must
        // cover the rest.
        using (var p = new SKPaint { Shader = Art.Linear(0, 0, 0, horizon, [t.SkyTop, t.SkyMid, t.Horizon], [0f, 0.6f, 1f]) })
            c.DrawRect(0, 0, Width, horizon + 2, p);
        // The height is a share of the sky, with 0.35 added to SunY. For a sky 872 pixels high,
        // Day gives 872 * 0.57, about 497, and Dusk gives 872 * 0.75 = 654, which is lower and
        // nearer the horizon. Water repeats the 0.68 so that its reflection lies under the sun;
        // the two must change together.
        float sy = horizon * (t.SunY + 0.35f), sx = Width * 0.68f;
        using (var glow = new SKPaint { IsAntialias = true, Shader = Art.Radial(sx, sy, 420, [Art.WithAlpha(t.Sun, t.Moon ? 0.25f : 0.6f), Art.WithAlpha(t.Sun, 0)]) })
            c.DrawCircle(sx, sy, 420, glow);
        using (var disc = Art.Fill(t.Sun))
        {
            if (t.Moon)
            {
                // A true crescent: the disc less the shadowed part, so the sky and its glow show through.
                using var full = new SKPath();
                full.AddCircle(sx, sy, 46);
                using var bite = new SKPath();
                // The second circle's centre is about 25 pixels from the first, up and to the
                // right. Along that line it reaches 40 - 25 = 15 pixels past the moon's centre on
                // the far side, so the crescent is 46 - 15 = 31 pixels thick at its widest, at the
                // lower left.
                bite.AddCircle(sx + 22, sy - 12, 40);
                using var crescent = full.Op(bite, SKPathOp.Difference);
                // Op gives null when the path operation fails. In that case the moon's disc is
                // left out and its glow remains.
                if (crescent is not null) c.DrawPath(crescent, disc);
            }
            else
                c.DrawCircle(sx, sy, 64, disc);
        }
        if (t.Stars)
        {
            // A fixed seed, so each starry scene has the same 140 stars. They keep to the upper 80
            // percent of the sky, clear of the haze at the horizon.
            var r = new Rng(77);
            using var star = Art.Fill(SKColors.White);
            for (int i = 0; i < 140; i++)
            {
                float x = r.Range(0, Width), y = r.Range(0, horizon * 0.8f);
                star.Color = Art.WithAlpha(SKColors.White, r.Range(0.3f, 1f));
                c.DrawCircle(x, y, r.Range(0.8f, 2.4f), star);
            }
        }
        // Soft clouds lit from below.
        var cr = new Rng(31);
        // Cloud positions also come from a fixed seed and are drawn from it in the same way at
        // each time of day; the time changes colour and opacity alone. Starry skies get thin, dark
        // clouds, others whiter and denser ones.
        for (int i = 0; i < 9; i++)
        {
            float x = cr.Range(-100, Width), y = cr.Range(horizon * 0.1f, horizon * 0.75f), w = cr.Range(180, 420);
            using var p = new SKPaint { IsAntialias = true, Color = Art.WithAlpha(Art.Mix(t.SkyMid, SKColors.White, t.Stars ? 0.05f : 0.45f), t.Stars ? 0.25f : 0.55f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 16) };
            c.DrawOval(new SKRect(x, y, x + w, y + w * 0.18f), p);
            using var lit = new SKPaint { IsAntialias = true, Color = Art.WithAlpha(t.Horizon, t.Stars ? 0.1f : 0.5f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) };
            // The lit belly is narrower than the cloud and hangs just below it. For a cloud 300
            // wide, the body is 54 high, and the strip runs from 30 to 57 below the top and from
            // 30 to 270 across.
            c.DrawOval(new SKRect(x + w * 0.1f, y + w * 0.1f, x + w * 0.9f, y + w * 0.19f), lit);
        }
    }

    /// <summary>
    /// Builds a closed outline with a wavy top edge, for the caller to fill and dispose. The three
    /// sine weights add up to 1, so the crest stays within amp of baseY. With baseY 792 and amp 90
    /// it lies between 702 and 882, so a bottom of 892 is below it everywhere. The same seed gives
    /// the same hills.
    /// </summary>
    static SKPath Ridge(float baseY, float amp, float freq, uint seed, float bottom)
    {
        var r = new Rng(seed);
        float p1 = r.Range(0, 6), p2 = r.Range(0, 6), p3 = r.Range(0, 6);
        var path = new SKPath();
        path.MoveTo(0, bottom);
        // Steps of 6 divide 900 exactly, so the last point falls on the right edge. With a step
        // that didn't, the outline would slope from the last point straight down to the corner.
        for (int x = 0; x <= Width; x += 6)
        {
            float fx = x / (float)Width * freq;
            float y = baseY - amp * (0.55f * MathF.Sin(fx * 2.1f + p1) + 0.3f * MathF.Sin(fx * 5.3f + p2) + 0.15f * MathF.Sin(fx * 11.7f + p3));
            path.LineTo(x, y);
        }
        path.LineTo(Width, bottom);
        path.Close();
        return path;
    }

    /// <summary>
    /// Paints water from top to bottom, with the horizon's colour mixed in at the far edge. Stroke
    /// length is divided by the depth, so bottom must lie well below top; the shallowest use here
    /// is 80 pixels, in the room window.
    /// </summary>
    static void Water(SKCanvas c, TimeOfDay t, float top, float bottom)
    {
        using (var p = new SKPaint { Shader = Art.Linear(0, top, 0, bottom, [Art.Mix(t.Horizon, t.Water, 0.4f), t.Water, Art.Shadow(t.Water, 0.5f)]) })
            c.DrawRect(0, top, Width, bottom - top, p);
        // Reflected light as broken horizontal strokes under the sun.
        var r = new Rng(5);
        float sx = Width * 0.68f;
        for (int i = 0; i < 70; i++)
        {
            float y = top + r.Range(4, (bottom - top) * 0.7f);
            // The patch of light widens toward the viewer while its strokes shorten. In water 728
            // deep, a stroke 200 pixels down starts up to 140 either side of the sun's column, and
            // its length is cut by about 14 percent.
            float spread = 40 + (y - top) * 0.5f;
            float x = sx + r.Range(-spread, spread), w = r.Range(20, 90) * (1 - (y - top) / (bottom - top) * 0.5f);
            using var s = Art.Stroke(Art.WithAlpha(Art.Light(t.Sun, 0.2f), r.Range(0.25f, 0.7f)), r.Range(1.5f, 4f));
            c.DrawLine(x, y, x + w, y, s);
        }
    }

    /// <summary>
    /// Draws a row of gabled houses from just off the left edge to just past the right. The
    /// caller's seed fixes the row, and no random draw depends on the time of day, so the same
    /// windows are lit at dusk and at night. Keep it so when adding details, or the street would
    /// change shape between times.
    /// </summary>
    static void Houses(SKCanvas c, TimeOfDay t, float baseY, float scale, SKColor tone, uint seed, float windowChance)
    {
        var r = new Rng(seed);
        float x = -20;
        // Each pass moves x by at least 70 - 8 = 62 times scale, so the loop ends for any positive
        // scale. With a scale of zero x would stand still and the loop would not end.
        while (x < Width + 20)
        {
            float w = r.Range(70, 140) * scale, h = r.Range(90, 200) * scale, roof = r.Range(40, 80) * scale;
            using var house = new SKPath();
            house.MoveTo(x, baseY);
            house.LineTo(x, baseY - h);
            house.LineTo(x + w / 2, baseY - h - roof);
            house.LineTo(x + w, baseY - h);
            house.LineTo(x + w, baseY);
            house.Close();
            using (var p = Art.Fill(Art.Mix(tone, t.SkyTop, r.Range(0, 0.12f)))) c.DrawPath(house, p);
            // Chimney, then windows glowing at dusk and night.
            if (r.Float() < 0.5f) using (var p = Art.Fill(tone)) c.DrawRect(x + w * 0.7f, baseY - h - roof * 0.9f, 10 * scale, roof * 0.6f, p);
            // One row of windows for each 50 * scale of wall. A wall of 160 * scale gets 3 rows,
            // the last ending at 22 + 100 + 22 = 144, clear of the ground. Both h and the divisor
            // carry scale, so small distant houses have as many rows as large ones.
            int rows = Math.Max(1, (int)(h / (50 * scale)));
            for (int row = 0; row < rows; row++)
                for (int col = 0; col < 2; col++)
                {
                    float wx = x + w * (0.22f + col * 0.38f), wy = baseY - h + 22 * scale + row * 50 * scale;
                    bool lit = r.Float() < windowChance;
                    // A lit pane's opacity grows with WindowLight: 0.35 by day, about 0.84 at dusk
                    // and 1 at night. By day it is therefore a faint amber, and the next line
                    // gives unlit panes a pale sky tint instead of the dark one.
                    var wc = lit ? Art.WithAlpha(Art.Hex("FFD27A"), 0.35f + 0.65f * t.WindowLight) : Art.Mix(tone, t.SkyMid, 0.25f);
                    if (!lit && t.WindowLight == 0) wc = Art.Mix(tone, Art.Hex("BFD8EA"), 0.35f);
                    using var wp = Art.Fill(wc);
                    c.DrawRect(wx, wy, 16 * scale, 22 * scale, wp);
                    if (lit && t.WindowLight > 0)
                    {
                        using var g = new SKPaint { IsAntialias = true, Shader = Art.Radial(wx + 8 * scale, wy + 11 * scale, 40 * scale, [Art.WithAlpha(Art.Hex("FFC56A"), 0.35f * t.WindowLight), Art.WithAlpha(Art.Hex("FFC56A"), 0)]) };
                        c.DrawCircle(wx + 8 * scale, wy + 11 * scale, 40 * scale, g);
                    }
                }
            x += w + r.Range(-8, 14) * scale;
        }
    }

    /// <summary>
    /// A short trunk topped by seven overlapping discs. The discs are placed from the generator
    /// passed in, so trees in one loop can differ; their edges can reach about 1.3 times size above
    /// baseY.
    /// </summary>
    static void Tree(SKCanvas c, float x, float baseY, float size, SKColor tone, Rng r)
    {
        using var trunk = Art.Fill(Art.Shadow(tone, 0.2f));
        c.DrawRect(x - size * 0.05f, baseY - size * 0.5f, size * 0.1f, size * 0.5f, trunk);
        using var leaf = Art.Fill(tone);
        for (int i = 0; i < 7; i++)
            c.DrawCircle(x + r.Range(-size * 0.3f, size * 0.3f), baseY - size * r.Range(0.55f, 1f), size * r.Range(0.22f, 0.34f), leaf);
    }

    /// <summary>A broad shade tree: a leaning trunk with two limbs and clusters of leaves, lit on the side toward the sky.</summary>
    static void ShadeTree(SKCanvas c, float x, float baseY, float size, SKColor tone, SKColor lit, Rng r)
    {
        using (var trunk = Art.Fill(Art.Shadow(tone, 0.15f)))
        {
            c.DrawPath(Art.Svg($"M {x - 26} {baseY} Q {x - 10} {baseY - size * 0.3f} {x + 4} {baseY - size * 0.55f} L {x + 24} {baseY - size * 0.52f} Q {x + 16} {baseY - size * 0.28f} {x + 30} {baseY} Z"), trunk);
            using var limb = Art.Stroke(Art.Shadow(tone, 0.15f), 14);
            limb.StrokeCap = SKStrokeCap.Round;
            c.DrawPath(Art.Svg($"M {x + 8} {baseY - size * 0.45f} Q {x + size * 0.2f} {baseY - size * 0.6f} {x + size * 0.38f} {baseY - size * 0.7f} M {x + 2} {baseY - size * 0.5f} Q {x - size * 0.1f} {baseY - size * 0.7f} {x - size * 0.05f} {baseY - size * 0.85f}"), limb);
        }
        // The clusters are kept in a list because three passes need the same positions: dark
        // leaves, lighter discs moved up and to the left, then dark discs over the first five to
        // break up the light. The light disc, at 0.62 of the radius, just touches its cluster's
        // rim, so the dark edge stays visible at the lower right.
        var clusters = new List<(float cx, float cy, float rr)>();
        for (int i = 0; i < 11; i++)
            clusters.Add((x + r.Range(-size * 0.25f, size * 0.45f), baseY - size * r.Range(0.6f, 1.02f), size * r.Range(0.12f, 0.2f)));
        using (var leaf = Art.Fill(tone)) foreach (var (cx, cy, rr) in clusters) c.DrawCircle(cx, cy, rr, leaf);
        using (var light = Art.Fill(lit)) foreach (var (cx, cy, rr) in clusters) c.DrawCircle(cx - rr * 0.25f, cy - rr * 0.3f, rr * 0.62f, light);
        using (var leaf = Art.Fill(tone)) foreach (var (cx, cy, rr) in clusters.Take(5)) c.DrawCircle(cx + rr * 0.3f, cy + rr * 0.35f, rr * 0.7f, leaf);
    }

    /// <summary>A pine in three tiers, each a wide drooping skirt of branches.</summary>
    static void Pine(SKCanvas c, float x, float baseY, float h, float w, SKColor tone)
    {
        using var p = Art.Fill(tone);
        for (int i = 0; i < 3; i++)
        {
            // Each tier starts below the one before and is wider, and it begins above the previous
            // tier's lower edge so that they overlap. With h = 300 the tiers span 300 to 156, 222
            // to 90 and 144 to 24 pixels above baseY. Here w is nearer a half-width: the lowest
            // skirt reaches 1.05 * w to each side. The trunk is left to the caller.
            float top = baseY - h + i * h * 0.26f, bottom = baseY - h * (0.52f - i * 0.22f), hw = w * (0.55f + i * 0.25f);
            c.DrawPath(Art.Svg($"M {x} {top} L {x + hw} {bottom} Q {x} {bottom - h * 0.06f} {x - hw} {bottom} Z"), p);
        }
    }

    /// <summary>A fern: a fan of arched fronds from one root.</summary>
    static void Fern(SKCanvas c, float x, float y, float k, SKColor tone)
    {
        using var p = Art.Fill(tone);
        // Angles are in degrees from straight up, negative to the left.
        foreach (var a in new[] { -70f, -40f, -15f, 15f, 40f, 70f })
        {
            // Outer fronds are shorter and their tips are pushed down. At k = 1 a 70-degree frond
            // is 71.5 long and its tip ends about 15 pixels below the root, while a 15-degree one
            // is about 102 long and stands nearly upright.
            float r = a * MathF.PI / 180, l = 110 * k * (1 - MathF.Abs(a) / 200);
            float ex = x + MathF.Sin(r) * l * 1.2f, ey = y - MathF.Cos(r) * l * 0.8f + MathF.Abs(a) * 0.5f * k;
            c.DrawPath(Art.Svg($"M {x - 4} {y} Q {x + MathF.Sin(r) * l * 0.5f} {y - l * 0.9f} {ex} {ey} Q {x + MathF.Sin(r) * l * 0.4f} {y - l * 0.6f} {x + 4} {y} Z"), p);
        }
    }

    /// <summary>
    /// The height h is that of the post; the lantern's head rises 30 pixels above it. WindowLight
    /// decides between a lit pane with a halo and a dull pane in the post's own tone. The halo is
    /// painted last, so it also tints whatever stands behind the lamp.
    /// </summary>
    static void Lamp(SKCanvas c, float x, float baseY, float h, SKColor tone, TimeOfDay t)
    {
        using var post = Art.Fill(tone);
        c.DrawRect(x - 4, baseY - h, 8, h, post);
        c.DrawRect(x - 14, baseY - h - 30, 28, 34, post);
        var light = Art.Hex("FFD88A");
        using var lamp = Art.Fill(t.WindowLight > 0 ? light : Art.Mix(tone, SKColors.White, 0.3f));
        c.DrawRect(x - 9, baseY - h - 25, 18, 22, lamp);
        if (t.WindowLight > 0)
        {
            using var g = new SKPaint { IsAntialias = true, Shader = Art.Radial(x, baseY - h - 14, 160, [Art.WithAlpha(light, 0.45f * t.WindowLight), Art.WithAlpha(light, 0)]) };
            c.DrawCircle(x, baseY - h - 14, 160, g);
        }
    }

    /// <summary>
    /// Lays the parts shared by outdoor scenes, which are sky, far hills, then water or ground, and
    /// adds the scene's own parts over them. Scene details take seeds such as s + 1 or s + 13, so
    /// adding draws to one doesn't shift the others.
    /// </summary>
    static void Exterior(SKCanvas c, string scene, TimeOfDay t, Rng rng)
    {
        float horizon = scene is "Forest" ? Height * 0.5f : Height * 0.52f;
        // The sky runs 40 pixels past the horizon because the water starts there. Ground starts at
        // horizon + 30, so neither leaves a gap.
        Sky(c, t, horizon + 40);
        uint s = Seed(scene);
        // Far depth: hills hazed into the sky.
        using (var far = Ridge(horizon - 40, 90, 3f, s, horizon + 60))
        using (var p = Art.Fill(Art.Mix(t.Far, t.Horizon, 0.35f))) c.DrawPath(far, p);
        // Water or ground is painted after the ridge on purpose: it covers the ridge's flat lower
        // edge at horizon + 60.
        bool water = scene is "Lake" or "Pier" or "Lighthouse" or "Station";
        if (water) Water(c, t, horizon + 40, Height);
        else using (var g = new SKPaint { Shader = Art.Linear(0, horizon, 0, Height, [t.Mid, t.Near]) }) c.DrawRect(0, horizon + 30, Width, Height, g);

        switch (scene)
        {
            case "Lake":
                Houses(c, t, horizon + 44, 0.55f, Art.Mix(t.Far, t.Mid, 0.6f), s + 1, 0.5f);
                // The far shore's houses mirrored, faint and broken, in the still water.
                using (new SKAutoCanvasRestore(c))
                {
                    // The clip keeps the reflection between the shore and the railing. Leaving the
                    // using block removes it before the island and promenade are drawn.
                    c.ClipRect(new SKRect(0, horizon + 44, Width, Height * 0.74f));
                    using var layer = new SKPaint { Color = SKColors.White.WithAlpha(56) };
                    // Drawing into a layer fades the finished row as one picture, to 56 of 255 or
                    // about 22 percent. Fading each shape by itself would let walls show through
                    // windows and roofs.
                    c.SaveLayer(layer);
                    // Flips and squashes about the shore line: a roof 100 pixels above it lands 70
                    // below. The call that follows must use the same seed, scale and window chance
                    // as the real row, or the reflection would show different houses.
                    c.Scale(1, -0.7f, 0, horizon + 44);
                    Houses(c, t, horizon + 44, 0.55f, Art.Mix(Art.Mix(t.Far, t.Mid, 0.6f), t.Water, 0.4f), s + 1, 0.5f);
                    c.Restore();
                    using var cut = Art.Stroke(Art.Mix(t.Horizon, t.Water, 0.5f), 3);
                    // These lines break up the reflection. They stop near horizon + 150 because
                    // the tallest house, (200 + 80) * 0.55 = 154, reflects to about 108 below the
                    // shore.
                    for (float y = horizon + 52; y < horizon + 150; y += 9) c.DrawLine(0, y, Width, y, cut);
                }
                // Middle distance: a wooded island to the right and a small sail farther out.
                {
                    var isle = Art.Mix(t.Far, t.Mid, 0.85f);
                    using (var p = Art.Fill(isle)) c.DrawOval(new SKRect(Width * 0.66f, horizon + 100, Width * 1.08f, horizon + 124), p);
                    var ir = new Rng(s + 21);
                    for (int i = 0; i < 7; i++) Tree(c, Width * 0.7f + i * 36, horizon + 112, ir.Range(34, 62), isle, ir);
                    var sail = Art.Mix(Art.Hex("FFFFFF"), t.Mid, t.Stars ? 0.7f : 0.3f);
                    float sx = Width * 0.44f, sy = horizon + 104;
                    using (var hull = Art.Fill(Art.Mix(t.Mid, t.Near, 0.2f))) c.DrawPath(Art.Svg($"M {sx - 26} {sy} L {sx + 26} {sy} L {sx + 18} {sy + 8} L {sx - 18} {sy + 8} Z"), hull);
                    using (var sp = Art.Fill(sail)) c.DrawPath(Art.Svg($"M {sx} {sy - 62} L {sx + 22} {sy - 4} L {sx} {sy - 4} Z M {sx - 3} {sy - 54} L {sx - 3} {sy - 4} L {sx - 22} {sy - 4} Z"), sp);
                }
                // The promenade: paving in perspective under the railing.
                using (var p = new SKPaint { Shader = Art.Linear(0, Height * 0.8f, 0, Height, [Art.Mix(t.Near, t.Mid, 0.3f), t.Near]) }) c.DrawRect(0, Height * 0.8f, Width, Height * 0.2f, p);
                using (var joint = Art.Stroke(Art.WithAlpha(Art.Shadow(t.Near, 0.3f), 0.7f), 3))
                {
                    foreach (var y in new[] { 0.83f, 0.875f, 0.935f }) c.DrawLine(0, Height * y, Width, Height * y, joint);
                    // The joints stand 70 apart at the railing and 170 apart at the picture's
                    // lower edge, which gives the perspective. The outermost ones run off the
                    // canvas at the bottom.
                    for (int i = -6; i <= 6; i++) c.DrawLine(Width / 2 + i * 70, Height * 0.8f, Width / 2 + i * 170, Height, joint);
                }
                using (var rail = Art.Stroke(t.Near, 10)) { c.DrawLine(0, Height * 0.74f, Width, Height * 0.74f, rail); for (int x = 20; x < Width; x += 110) c.DrawLine(x, Height * 0.74f, x, Height * 0.8f, rail); }
                // Starts at 75, which is 20 + 55, so each thin baluster falls halfway between two
                // posts spaced 110 apart.
                using (var baluster = Art.Stroke(t.Near, 4)) for (int x = 75; x < Width; x += 110) c.DrawLine(x, Height * 0.745f, x, Height * 0.8f, baluster);
                using (var shine = Art.Stroke(Art.WithAlpha(Art.Light(t.Near, 0.4f), 0.6f), 2.5f)) c.DrawLine(0, Height * 0.74f - 4, Width, Height * 0.74f - 4, shine);
                // Middle distance: a rowing boat on the water and its ripples.
                {
                    float bx = Width * 0.55f, by = Height * 0.64f;
                    using var hull = Art.Fill(Art.Mix(t.Mid, t.Near, 0.35f));
                    c.DrawPath(Art.Svg($"M {bx - 70} {by} L {bx + 70} {by} Q {bx + 60} {by + 22} {bx + 40} {by + 24} L {bx - 44} {by + 24} Q {bx - 64} {by + 20} {bx - 70} {by} Z"), hull);
                    using var oar = Art.Stroke(Art.Mix(t.Mid, t.Near, 0.35f), 4);
                    c.DrawLine(bx - 20, by + 4, bx - 90, by + 40, oar);
                    using var ripple = Art.Stroke(Art.WithAlpha(Art.Light(t.Water, 0.35f), 0.55f), 2.5f);
                    for (int i = 0; i < 3; i++) c.DrawOval(new SKRect(bx - 90 - i * 30, by + 26 + i * 6, bx + 90 + i * 30, by + 34 + i * 8), ripple);
                }
                ShadeTree(c, 80, Height * 0.8f, 440, t.Near, Art.Mix(t.Near, t.Mid, 0.45f), rng);
                Lamp(c, Width * 0.78f, Height * 0.8f, 300, t.Near, t);
                // Near: a bench on the promenade, and a bed of flowers along the railing.
                using (var bench = Art.Fill(Art.Mix(t.Near, Art.Hex("8A5A3A"), t.Stars ? 0.15f : 0.35f)))
                {
                    float bx = Width * 0.38f, by = Height * 0.86f;
                    c.DrawRect(bx, by - 70, 260, 16, bench);
                    c.DrawRect(bx, by - 44, 260, 14, bench);
                    c.DrawRect(bx - 6, by, 272, 20, bench);
                    c.DrawRect(bx + 14, by - 74, 12, 150, bench);
                    c.DrawRect(bx + 234, by - 74, 12, 150, bench);
                }
                {
                    var fr = new Rng(s + 13);
                    using var leaves = Art.Fill(Art.Mix(t.Near, Art.Hex("3E6B4A"), t.Stars ? 0.2f : 0.5f));
                    for (int i = 0; i < 9; i++) c.DrawCircle(Width * 0.3f + i * 74, Height * 0.8f + fr.Range(-8, 8), fr.Range(34, 48), leaves);
                    foreach (var col in new[] { "E85D75", "F2C14E", "FFFFFF", "B8A2E6" })
                    {
                        using var petal = Art.Fill(Art.Mix(Art.Hex(col), t.Near, t.Stars ? 0.55f : 0.15f));
                        for (int i = 0; i < 9; i++) c.DrawCircle(fr.Range(Width * 0.26f, Width), Height * 0.8f + fr.Range(-40, 10), fr.Range(6, 10), petal);
                    }
                }
                break;
            case "Town":
                Town(c, t, horizon, s);
                break;
            case "Lighthouse":
                LighthouseScene(c, t, horizon, s);
                break;
            case "Pier":
                PierScene(c, t, horizon, s);
                break;
            case "Festival":
                // Fireworks are chosen by the time's name, so any time not called "Day" gets them.
                // They come before the houses so that roofs would cover a burst set lower.
                if (t.Name != "Day")
                {
                    // Fireworks over the lake beyond the roofs, brighter the darker the sky.
                    float k = t.Stars ? 1f : 0.6f;
                    foreach (var (fx, fy, fr, col) in new[] { (200f, horizon - 330, 90f, "F2C14E"), (420f, horizon - 470, 110f, "E85D75"), (760f, horizon - 250, 64f, "6CC5D9") })
                    {
                        var fc = Art.Hex(col);
                        using (var glow = new SKPaint { IsAntialias = true, Shader = Art.Radial(fx, fy, fr * 1.4f, [Art.WithAlpha(fc, 0.28f * k), Art.WithAlpha(fc, 0)]) }) c.DrawCircle(fx, fy, fr * 1.4f, glow);
                        using var ray = Art.Stroke(Art.WithAlpha(Art.Light(fc, 0.3f), 0.85f * k), 3);
                        ray.StrokeCap = SKStrokeCap.Round;
                        for (int i = 0; i < 16; i++)
                        {
                            // Sixteen rays, 22.5 degrees apart, start at 35 percent of the radius
                            // to leave the centre open. The tips are lowered by 8 percent of the
                            // radius so that the burst seems to fall.
                            float a = i * MathF.PI / 8, r0 = fr * 0.35f;
                            c.DrawLine(fx + MathF.Cos(a) * r0, fy + MathF.Sin(a) * r0, fx + MathF.Cos(a) * fr, fy + MathF.Sin(a) * fr + fr * 0.08f, ray);
                        }
                    }
                }
                Houses(c, t, horizon + 140, 0.9f, t.Mid, s + 5, 0.7f);
                using (var p = new SKPaint { Shader = Art.Linear(0, horizon, 0, Height, [Art.Mix(t.Mid, t.Horizon, 0.3f), t.Near]) }) c.DrawRect(0, horizon + 140, Width, Height, p);
                // The square's cobbles, smaller toward the far side.
                using (var cob = Art.Stroke(Art.WithAlpha(Art.Shadow(t.Mid, 0.3f), 0.45f), 2.5f))
                    for (int row = 0; row < 9; row++)
                    {
                        // The square term widens the gaps toward the viewer: the first rows are
                        // 23, 41 and 59 pixels apart. Stones widen by 9 a row, and odd rows start
                        // half a stone in, so the upright joints don't line up.
                        float y = horizon + 160 + row * row * 9 + row * 14, w = 26 + row * 9;
                        c.DrawLine(0, y, Width, y, cob);
                        for (float x = (row % 2) * w / 2; x < Width; x += w) c.DrawLine(x, y, x, y + 10 + row * 3, cob);
                    }
                // Middle depth: a row of stalls with striped awnings and lit counters.
                {
                    float sy = Height * 0.7f;
                    var colours = new[] { "E85D75", "6CC5D9", "F2C14E", "9C7BD8" };
                    // The loop indexes colours, so the number of stalls can't exceed the four
                    // entries there. The last stall ends at 40 + 3 * 215 + 180 = 865, inside the
                    // 900-pixel canvas; a fifth would fall outside.
                    for (int i = 0; i < 4; i++)
                    {
                        float x = 40 + i * 215, w = 180;
                        var body = Art.Mix(Art.Hex("7A5236"), t.Near, 0.45f);
                        using (var p = Art.Fill(body)) c.DrawRect(x + 10, sy - 110, w - 20, 110, p);
                        using (var glow = Art.Fill(Art.Mix(Art.Hex("FFD88A"), t.Near, t.WindowLight > 0 ? 0.1f : 0.5f))) c.DrawRect(x + 22, sy - 92, w - 44, 50, glow);
                        using (var counter = Art.Fill(Art.Shadow(body, 0.2f))) c.DrawRect(x + 4, sy - 44, w - 8, 16, counter);
                        var aw = Art.Mix(Art.Hex(colours[i]), t.Near, t.Stars ? 0.35f : 0.15f);
                        using (var a1 = Art.Fill(aw))
                        using (var a2 = Art.Fill(Art.Mix(Art.Hex("FFFFFF"), t.Near, t.Stars ? 0.45f : 0.2f)))
                            for (int k = 0; k < 6; k++)
                                c.DrawPath(Art.Svg($"M {x + k * w / 6} {sy - 160} L {x + (k + 1) * w / 6} {sy - 160} L {x + (k + 1) * w / 6 + 4} {sy - 118} Q {x + (k + 0.5f) * w / 6 + 2} {sy - 106} {x + k * w / 6 + 4} {sy - 118} Z"), k % 2 == 0 ? a1 : a2);
                        using (var pole = Art.Fill(Art.Shadow(body, 0.3f))) { c.DrawRect(x, sy - 160, 6, 160, pole); c.DrawRect(x + w - 6, sy - 160, 6, 160, pole); }
                    }
                    // One strip of warm light spans the whole row of stalls, fading from above the
                    // counters to the ground in front. It needs WindowLight above zero, so it is
                    // missing by day.
                    if (t.WindowLight > 0)
                        using (var g = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, sy - 100, 0, sy + 80, [Art.WithAlpha(Art.Hex("FFC56A"), 0.3f * t.WindowLight), Art.WithAlpha(Art.Hex("FFC56A"), 0)]) }) c.DrawRect(0, sy - 100, Width, 180, g);
                }
                // Strings of lanterns across the square: the festival's warm light at any hour.
                for (int row = 0; row < 3; row++)
                {
                    float y0 = Height * (0.3f + row * 0.12f), sag = 60 + row * 30;
                    using var wire = Art.Stroke(Art.WithAlpha(t.Near, 0.9f), 2.5f);
                    c.DrawPath(Art.Svg($"M -20 {y0} Q {Width / 2f} {y0 + sag * 2} {Width + 20} {y0}"), wire);
                    for (int i = 0; i <= 9; i++)
                    {
                        // Follows the wire exactly. A quadratic curve whose control point is 2 *
                        // sag lower has the height y0 + 4 * sag * u * (1 - u), and x is even in u
                        // because the control point is midway. The 14 hangs each lantern below the
                        // wire. Change the curve and this formula together.
                        float u = i / 9f, x = -20 + u * (Width + 40), y = y0 + 4 * sag * u * (1 - u) + 14;
                        var col = new[] { Art.Hex("E85D75"), Art.Hex("F2C14E"), Art.Hex("6CC5D9") }[(i + row) % 3];
                        using var g = new SKPaint { IsAntialias = true, Shader = Art.Radial(x, y, 50, [Art.WithAlpha(col, 0.5f), Art.WithAlpha(col, 0)]) };
                        c.DrawCircle(x, y, 50, g);
                        using var l = Art.Fill(Art.Light(col, 0.2f));
                        c.DrawOval(new SKRect(x - 12, y - 16, x + 12, y + 16), l);
                    }
                }
                // Near depth: people at the festival, heads and shoulders against the light.
                {
                    var cr = new Rng(s + 17);
                    using var crowd = Art.Fill(Art.Shadow(t.Near, 0.3f));
                    c.DrawRect(0, Height * 0.94f, Width, Height * 0.06f, crowd);
                    for (int i = 0; i < 9; i++)
                    {
                        float x = 30 + i * 105 + cr.Range(-20, 20), y = Height * 0.9f + cr.Range(-20, 30), r = cr.Range(26, 36);
                        c.DrawCircle(x, y - r * 1.6f, r, crowd);
                        // Bodies run 20 pixels past the lower edge so that their rounded bottoms
                        // stay out of sight, and the strip painted first closes the gaps between
                        // people.
                        c.DrawRoundRect(new SKRect(x - r * 2f, y - r * 0.6f, x + r * 2f, Height + 20), r * 1.2f, r * 1.2f, crowd);
                    }
                }
                break;
            case "Forest":
            {
                // Far depth: rows of tiered pines hazed into the sky, lighter the farther they stand.
                var fr0 = new Rng(s + 3);
                for (int row = 0; row < 2; row++)
                {
                    // The second row is mixed less with the horizon, 0.15 against 0.3, and more
                    // with the middle tone. It therefore looks nearer, as its lower foot and extra
                    // 60 pixels of height also suggest.
                    var tone = Art.Mix(Art.Mix(t.Far, t.Mid, 0.3f + row * 0.25f), t.Horizon, 0.3f - row * 0.15f);
                    for (int i = 0; i < 16; i++)
                    {
                        float x = i * 62 + fr0.Range(-20, 20) + row * 30, h = fr0.Range(180, 300) + row * 60;
                        Pine(c, x, horizon + 60 + row * 30, h, h * 0.34f, tone);
                    }
                }
                using (var ground = new SKPaint { Shader = Art.Linear(0, horizon + 40, 0, Height, [Art.Mix(t.Mid, t.Horizon, 0.15f), t.Near]) }) c.DrawRect(0, horizon + 80, Width, Height, ground);
                // Light through the trees: soft shafts falling from the upper left by day and at dusk.
                if (!t.Stars)
                    using (var shaft = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 0, 0, Height * 0.8f, [Art.WithAlpha(t.Sun, 0.22f), Art.WithAlpha(t.Sun, 0)]) })
                        foreach (var x0 in new[] { 260f, 420f, 560f })
                            c.DrawPath(Art.Svg($"M {x0} 0 L {x0 + 60} 0 L {x0 + 250} {Height * 0.8f} L {x0 + 120} {Height * 0.8f} Z"), shaft);
                // The path: winding into the trees, stones along its edges.
                using (var path = Art.Svg($"M {Width * 0.48f} {horizon + 80} Q {Width * 0.40f} {horizon + 200} {Width * 0.5f} {Height * 0.66f} Q {Width * 0.6f} {Height * 0.8f} {Width * 0.2f} {Height} L {Width * 0.9f} {Height} Q {Width * 0.78f} {Height * 0.8f} {Width * 0.58f} {Height * 0.66f} Q {Width * 0.47f} {horizon + 200} {Width * 0.52f} {horizon + 80} Z"))
                using (var p = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, horizon, 0, Height, [Art.Mix(t.Horizon, t.Mid, 0.4f), Art.Mix(t.Mid, t.Near, 0.3f)]) }) c.DrawPath(path, p);
                var sr = new Rng(s + 11);
                using (var stone = Art.Fill(Art.Mix(t.Mid, t.Near, 0.55f)))
                    for (int i = 0; i < 14; i++)
                    {
                        // Fourteen stones divided by 13 make f run from 0 to exactly 1. With the
                        // horizon at 800, y goes from 920 to 1560 while the half-width grows from
                        // 8 to 38.
                        float f = i / 13f, y = horizon + 120 + f * (Height - horizon - 160), w = 8 + f * 30;
                        // Stones alternate left and right of a centre line that sways with the
                        // sine, and move out from 30 to 240 pixels as the path widens toward the
                        // viewer.
                        float side = i % 2 == 0 ? -1 : 1, cxp = Width * (0.5f + 0.06f * MathF.Sin(f * 3.4f)) + side * (30 + f * 210);
                        c.DrawOval(new SKRect(cxp - w, y - w * 0.45f, cxp + w, y + w * 0.45f), stone);
                    }
                // Middle depth: a darker row of full pines with trunks either side of the path.
                var midTone = Art.Mix(t.Mid, t.Near, 0.45f);
                // Each entry is the tree's x, its height and how far its foot lies below the
                // horizon. Keep them sorted by that last value, far to near, because later trees
                // cover earlier ones.
                foreach (var (x, h, b) in new[] { (330f, 260f, 150f), (600f, 280f, 150f), (250f, 380f, 210f), (690f, 400f, 220f), (130f, 520f, 300f), (800f, 540f, 320f) })
                {
                    // The nearer a tree stands, the lower its foot and the darker its tone.
                    float foot = horizon + b, near = (b - 150) / 170f;
                    var tone = Art.Mix(midTone, t.Near, near * 0.45f);
                    using (var shadow = Art.Fill(Art.WithAlpha(Art.Shadow(t.Near, 0.3f), 0.35f))) c.DrawOval(new SKRect(x - h * 0.22f, foot - 8, x + h * 0.22f, foot + 10), shadow);
                    using (var trunk = Art.Fill(Art.Shadow(tone, 0.25f))) c.DrawRect(x - 6 - near * 6, foot - h * 0.16f, 12 + near * 12, h * 0.16f + 4, trunk);
                    // The pine goes over the trunk and hides its top. Its lowest skirt is about
                    // 0.15 * h above the foot at the middle, and the trunk reaches 0.16 * h, so
                    // the two just meet; raising the pine further would open a gap.
                    Pine(c, x, foot - h * 0.04f, h, h * 0.36f, tone);
                }
                // A wooden way-marker at the bend, and ferns along the verge.
                var wood = Art.Mix(Art.Hex("7A5236"), t.Near, 0.45f);
                using (var post = Art.Fill(wood))
                {
                    c.DrawRect(636, Height * 0.62f, 14, 150, post);
                    c.DrawPath(Art.Svg($"M 590 {Height * 0.62f + 10} L 700 {Height * 0.62f + 4} L 716 {Height * 0.62f + 22} L 700 {Height * 0.62f + 40} L 590 {Height * 0.62f + 44} Z"), post);
                }
                var fern = Art.Mix(t.Mid, t.Near, 0.75f);
                foreach (var (x, y, k) in new[] { (150f, Height * 0.86f, 1.3f), (300f, Height * 0.74f, 0.8f), (770f, Height * 0.84f, 1.2f), (640f, Height * 0.73f, 0.75f), (60f, Height * 0.7f, 1f), (860f, Height * 0.68f, 1f) })
                    Fern(c, x, y, k, fern);
                // Near depth: two great trunks with bark, and the hanging canopy, frame the picture.
                using (var trunk = Art.Fill(t.Near))
                using (var bark = Art.Stroke(Art.Mix(t.Near, t.Mid, 0.35f), 5))
                {
                    c.DrawPath(Art.Svg($"M -20 0 L 96 0 Q 84 {Height * 0.5f} 112 {Height} L -20 {Height} Z"), trunk);
                    c.DrawPath(Art.Svg($"M {Width + 20} 0 L {Width - 80} 0 Q {Width - 66} {Height * 0.55f} {Width - 100} {Height} L {Width + 20} {Height} Z"), trunk);
                    foreach (var y in new[] { 220f, 520f, 840f, 1160f })
                    {
                        c.DrawPath(Art.Svg($"M 70 {y} q 8 40 0 90"), bark);
                        c.DrawPath(Art.Svg($"M {Width - 58} {y + 100} q -8 40 0 90"), bark);
                    }
                    // Circles centred on or above the top edge form the canopy, working inward
                    // from both sides in the trunks' own colour so that they merge with them. The
                    // ovals below do the same for the undergrowth.
                    for (int i = 0; i < 6; i++) { c.DrawCircle(40 + i * 60, -40 + (i % 2) * 40, 150, trunk); c.DrawCircle(Width - 40 - i * 60, -30 + (i % 2) * 50, 150, trunk); }
                    for (int i = 0; i < 7; i++) { c.DrawOval(new SKRect(i * 40 - 60, Height - 120 + (i % 3) * 20, i * 40 + 60, Height + 40), trunk); c.DrawOval(new SKRect(Width - i * 40 - 60, Height - 130 + (i % 2) * 25, Width - i * 40 + 60, Height + 40), trunk); }
                }
                if (t.Stars)
                {
                    var fr = new Rng(9);
                    for (int i = 0; i < 30; i++)
                    {
                        // The 120-pixel margin keeps the lights between the two great trunks.
                        // These glows are drawn last, so without it they would shine on top of the
                        // bark.
                        float x = fr.Range(120, Width - 120), y = fr.Range(horizon, Height * 0.9f);
                        using var g = new SKPaint { IsAntialias = true, Shader = Art.Radial(x, y, 14, [Art.WithAlpha(Art.Hex("E9FFB0"), 0.9f), Art.WithAlpha(Art.Hex("E9FFB0"), 0)]) };
                        c.DrawCircle(x, y, 14, g);
                    }
                }
                break;
            }
            case "Station":
                StationScene(c, t, horizon, s);
                break;
        }
    }

    // ------------------------------------------------------------ interior

    static void Interior(SKCanvas c, string scene, TimeOfDay t, Rng rng)
    {
        // Room_4 has no arm of its own and takes the last colour, as a new room would until one is
        // added.
        var wall = scene switch
        {
            "Bookshop" => Art.Hex("6B3A3E"),
            "Workshop" => Art.Hex("6E5238"),
            "Room_2" => Art.Hex("2F5C63"),
            "Room_3" => Art.Hex("7A3A4C"),
            _ => Art.Hex("7A5A2E"),
        };
        // Sets how far the room's colours move toward the dark blue, from the time's name rather
        // than its flags. A name other than "Night" or "Dusk" is treated as full day.
        float dark = t.Name == "Night" ? 0.55f : t.Name == "Dusk" ? 0.25f : 0f;
        var wallLit = Art.Mix(Art.Light(wall, 0.25f), Art.Hex("1E1B3A"), dark);
        using (var p = new SKPaint { Shader = Art.Linear(0, 0, 0, Height, [Art.Shadow(wallLit, 0.3f), wallLit, Art.Shadow(wallLit, 0.2f)]) }) c.DrawRect(0, 0, Width, Height, p);
        bool room = scene.StartsWith("Room_");
        if (room)
        {
            // A panelled dado along the lower wall under a rail, so the wall has a height one can read.
            var dado = Art.Mix(Art.Shadow(wallLit, 0.22f), Art.Hex("FFFFFF"), 0.04f);
            using (var p = Art.Fill(dado)) c.DrawRect(0, Height * 0.56f, Width, Height * 0.24f, p);
            using (var rail = Art.Fill(Art.Light(wallLit, 0.12f))) c.DrawRect(0, Height * 0.555f, Width, 14, rail);
            using (var panel = Art.Stroke(Art.Shadow(dado, 0.25f), 4))
                for (float x = 20; x < Width; x += 150) c.DrawRoundRect(new SKRect(x, Height * 0.59f, x + 120, Height * 0.77f), 6, 6, panel);
        }
        // Back depth: the window with the same sky as outdoors.
        var win = new SKRect(Width * 0.52f, Height * 0.16f, Width * 0.9f, Height * 0.46f);
        // The window reuses the outdoor painters at full-canvas coordinates and shrinks them. The
        // clip is set first, while win is still in canvas units. The window is 342 by 480, so the
        // scales are 342 / 900 = 0.38 and 480 / 960 = 0.5, and the outdoor view from 0 to 960
        // fills its height.
        c.Save();
        c.ClipRect(win);
        c.Translate(win.Left, win.Top);
        c.Scale(win.Width / Width, win.Height / (Height * 0.6f));
        Sky(c, t, Height * 0.52f);
        // The hills run down to Height, well past the visible 960, and the water drawn next covers
        // their foot from 880.
        using (var far = Ridge(Height * 0.5f, 90, 3f, 4, Height)) using (var p = Art.Fill(t.Far)) c.DrawPath(far, p);
        Water(c, t, Height * 0.55f, Height * 0.6f);
        c.Restore();
        // Drawn after Restore so that the 16-pixel bars are neither clipped nor squashed, and so
        // that they cover the view's cut edges.
        using (var frame = Art.Stroke(Art.Shadow(wall, 0.5f), 16)) { c.DrawRect(win, frame); c.DrawLine(win.MidX, win.Top, win.MidX, win.Bottom, frame); c.DrawLine(win.Left, win.MidY, win.Right, win.MidY, frame); }
        // The light slants down to the left and weakens with the hour: its strongest alpha is 0.35
        // by day, about 0.26 at dusk and 0.16 at night.
        using (var light = new SKPaint { IsAntialias = true, Shader = Art.Linear(win.MidX, win.Bottom, win.MidX - 200, Height * 0.9f, [Art.WithAlpha(t.Horizon, 0.35f * (1 - dark)), Art.WithAlpha(t.Horizon, 0)]) })
            c.DrawPath(Art.Svg($"M {win.Left} {win.Bottom} L {win.Right} {win.Bottom} L {win.Right - 120} {Height * 0.9f} L {win.Left - 300} {Height * 0.9f} Z"), light);
        if (room)
        {
            // Curtains tied back either side of the window, a sill, and a plant on it.
            var cloth = Art.Mix(Art.Light(wall, 0.45f), Art.Hex("1E1B3A"), dark * 0.7f);
            using (var sill = Art.Fill(Art.Shadow(wall, 0.45f))) c.DrawRect(win.Left - 24, win.Bottom - 4, win.Width + 48, 18, sill);
            using (var rod = Art.Stroke(Art.Shadow(wall, 0.6f), 8)) c.DrawLine(win.Left - 60, win.Top - 30, win.Right + 40, win.Top - 30, rod);
            // x0 is the curtain's outer edge and sgn points toward the window, so one set of
            // curves serves for both sides, mirrored.
            foreach (var (x0, sgn) in new[] { (win.Left - 50f, 1f), (win.Right + 30f, -1f) })
            {
                using var cur = Art.Svg($"M {x0} {win.Top - 30} L {x0 + sgn * 70} {win.Top - 30} Q {x0 + sgn * 40} {win.MidY} {x0 + sgn * 30} {win.Bottom - 40} Q {x0 + sgn * 40} {win.Bottom + 60} {x0 + sgn * 60} {win.Bottom + 120} L {x0} {win.Bottom + 120} Z");
                using (var p = Art.Fill(cloth)) c.DrawPath(cur, p);
                using var fold = Art.Stroke(Art.Shadow(cloth, 0.25f), 3);
                c.DrawPath(Art.Svg($"M {x0 + sgn * 22} {win.Top - 26} Q {x0 + sgn * 16} {win.MidY} {x0 + sgn * 14} {win.Bottom + 116} M {x0 + sgn * 44} {win.Top - 26} Q {x0 + sgn * 30} {win.MidY} {x0 + sgn * 28} {win.Bottom - 40}"), fold);
                using var tie = Art.Fill(Art.Mix(Art.Hex("F2C14E"), cloth, 0.4f));
                // A rectangle is given by its left edge, so the right curtain, which grows
                // leftward from x0, has to begin 40 pixels earlier.
                c.DrawRect(x0 + (sgn > 0 ? 0 : -40), win.Bottom - 50, 40, 12, tie);
            }
            using (var pot = Art.Fill(Art.Mix(Art.Hex("C9825B"), Art.Hex("1E1B3A"), dark * 0.6f))) c.DrawPath(Art.Svg($"M {win.Left + 30} {win.Bottom - 44} L {win.Left + 78} {win.Bottom - 44} L {win.Left + 70} {win.Bottom - 4} L {win.Left + 38} {win.Bottom - 4} Z"), pot);
            using (var leaf = Art.Fill(Art.Mix(Art.Hex("4E8A5A"), Art.Hex("1E1B3A"), 0.2f + dark * 0.5f)))
                foreach (var (dx, dy, r) in new[] { (44f, -60f, 16f), (64f, -66f, 14f), (54f, -82f, 13f), (36f, -76f, 10f) }) c.DrawCircle(win.Left + dx, win.Bottom + dy, r, leaf);
        }

        // Middle depth: furniture of the room.
        var furn = Art.Mix(Art.Shadow(wall, 0.55f), Art.Hex("1E1B3A"), dark * 0.5f);
        switch (scene)
        {
            case "Bookshop":
                for (int shelf = 0; shelf < 2; shelf++)
                {
                    float x0 = shelf == 0 ? 30 : Width * 0.52f, w = shelf == 0 ? Width * 0.42f : Width * 0.44f, y0 = shelf == 0 ? Height * 0.1f : Height * 0.52f;
                    using (var p = Art.Fill(furn)) c.DrawRect(x0, y0, w, Height * 0.72f - y0 + Height * 0.08f, p);
                    var br = new Rng((uint)(shelf + 3));
                    for (float y = y0 + 20; y < Height * 0.76f; y += 120)
                    {
                        float x = x0 + 14;
                        while (x < x0 + w - 24)
                        {
                            float bw = br.Range(14, 30), bh = br.Range(70, 100);
                            var col = new[] { Art.Hex("C8405A"), Art.Hex("2FA6A0"), Art.Hex("F2C14E"), Art.Hex("8E6BD0"), Art.Hex("E8ECEF") }[br.Int(0, 5)];
                            using var bp = Art.Fill(Art.Mix(col, Art.Hex("1E1B3A"), 0.35f + dark * 0.4f));
                            c.DrawRect(x, y + 100 - bh, bw, bh, bp);
                            x += bw + 3;
                        }
                        using var board = Art.Fill(Art.Shadow(furn, 0.3f));
                        c.DrawRect(x0, y + 100, w, 10, board);
                    }
                }
                break;
            case "Workshop":
                // The boatwright's shop: tools on the wall, a hull half built on its trestles, planks leaning by the window.
                var woodTone = Art.Mix(Art.Hex("A8743E"), Art.Hex("1E1B3A"), 0.3f + dark * 0.45f);
                using (var tool = Art.Fill(Art.Shadow(furn, 0.25f)))
                {
                    using (var board = Art.Fill(Art.Mix(furn, wallLit, 0.45f))) c.DrawRect(40, Height * 0.1f, 380, 300, board);
                    // A saw, a hammer, a mallet, a plane and a coil of rope on their pegs.
                    c.DrawPath(Art.Svg($"M 70 {Height * 0.13f} L 100 {Height * 0.13f} L 104 {Height * 0.13f + 40} L 180 {Height * 0.13f + 170} L 150 {Height * 0.13f + 190} L 74 {Height * 0.13f + 60} Z"), tool);
                    c.DrawRect(220, Height * 0.13f, 14, 170, tool); c.DrawRect(196, Height * 0.13f, 62, 34, tool);
                    c.DrawRect(290, Height * 0.13f + 20, 12, 150, tool); c.DrawRoundRect(new SKRect(270, Height * 0.13f, 322, Height * 0.13f + 50), 10, 10, tool);
                    using var coil = Art.Stroke(Art.Mix(furn, Art.Hex("F2C14E"), 0.4f), 8);
                    c.DrawCircle(370, Height * 0.13f + 90, 36, coil); c.DrawCircle(370, Height * 0.13f + 90, 22, coil);
                }
                float hullY = Height * 0.6f;
                using (var trestle = Art.Stroke(Art.Shadow(woodTone, 0.35f), 16))
                    foreach (var tx in new[] { 190f, 640f })
                    {
                        c.DrawLine(tx - 60, Height * 0.8f, tx, hullY + 60, trestle);
                        c.DrawLine(tx + 60, Height * 0.8f, tx, hullY + 60, trestle);
                        c.DrawLine(tx - 80, hullY + 60, tx + 80, hullY + 60, trestle);
                    }
                using (var hull = Art.Svg($"M 40 {hullY} Q {Width * 0.45f} {hullY + 150} {Width * 0.92f} {hullY - 30} L {Width * 0.84f} {hullY + 50} Q {Width * 0.45f} {hullY + 200} 110 {hullY + 70} Z"))
                {
                    using (var p = Art.Fill(woodTone)) c.DrawPath(hull, p);
                    c.Save(); c.ClipPath(hull, SKClipOperation.Intersect, true);
                    using (var strake = Art.Stroke(Art.Shadow(woodTone, 0.3f), 4))
                        for (int i = 1; i < 5; i++) c.DrawPath(Art.Svg($"M 40 {hullY + i * 16} Q {Width * 0.45f} {hullY + 150 + i * 14} {Width * 0.92f} {hullY - 30 + i * 18}"), strake);
                    c.Restore();
                }
                using (var rib = Art.Stroke(Art.Light(woodTone, 0.1f), 10))
                    for (int i = 0; i < 6; i++) { float x = 170 + i * 100; float y = hullY + 150 * MathF.Sin(MathF.PI * (x - 40) / (Width * 0.88f)) * 0.55f; c.DrawLine(x, y - 120, x, y + 20, rib); }
                using (var planks = Art.Fill(Art.Shadow(woodTone, 0.15f)))
                    for (int i = 0; i < 4; i++) c.DrawPath(Art.Svg($"M {Width * 0.9f + i * 14} {Height * 0.8f} L {Width * 0.72f + i * 24} {Height * 0.48f} L {Width * 0.72f + i * 24 + 18} {Height * 0.48f} L {Width * 0.9f + i * 14 + 18} {Height * 0.8f} Z"), planks);
                break;
            default:
                // The owner's own furniture, the same as on their room card, standing under the window.
                if (int.TryParse(scene.AsSpan(5), out int owner))
                {
                    // The owner is the number after the five characters of "Room_", so "Room_3"
                    // gives 3. If it doesn't parse, the shared bed and picture are still drawn.
                    // The filter multiplies the furniture's colours by a tint that is white by
                    // day, which leaves them unchanged, and bluer as it gets darker.
                    using var shade = new SKPaint { ColorFilter = SKColorFilter.CreateLighting(Art.Mix(SKColors.White, Art.Hex("5A5690"), dark * 0.8f), SKColors.Black) };
                    c.SaveLayer(shade);
                    c.Translate(Width * 0.56f, 0);
                    c.Scale(3.4f);
                    // The canvas is scaled by 3.4, so the foot's height is divided by 3.4 to land
                    // on Height * 0.8, where the floor begins. Restore then applies the tint and
                    // drops the move and scale together.
                    CollectionArt.Furniture(c, owner, 0, Height * 0.8f / 3.4f, CollectionArt.SignatureOf(owner));
                    c.Restore();
                }
                using (var head = Art.Fill(Art.Shadow(furn, 0.2f))) c.DrawRoundRect(new SKRect(14, Height * 0.52f, 70, Height * 0.8f), 14, 14, head);
                // The bed is built up in layers: headboard, frame, sheet, pillow, throw. Each
                // covers part of the one before, so the order must hold.
                using (var bed = Art.Fill(furn)) c.DrawRoundRect(new SKRect(30, Height * 0.62f, Width * 0.6f, Height * 0.8f), 24, 24, bed);
                using (var sheet = Art.Fill(Art.Mix(Art.Light(wall, 0.55f), Art.Hex("1E1B3A"), dark))) c.DrawRoundRect(new SKRect(40, Height * 0.6f, Width * 0.58f, Height * 0.68f), 20, 20, sheet);
                using (var pillow = Art.Fill(Art.Mix(Art.Hex("FFFFFF"), Art.Hex("1E1B3A"), 0.12f + dark * 0.6f))) c.DrawRoundRect(new SKRect(74, Height * 0.575f, 230, Height * 0.625f), 22, 22, pillow);
                using (var throwP = Art.Fill(Art.Mix(Art.Light(wall, 0.2f), Art.Hex("1E1B3A"), dark * 0.6f))) c.DrawRoundRect(new SKRect(Width * 0.36f, Height * 0.6f, Width * 0.6f, Height * 0.74f), 16, 16, throwP);
                using (var frame = Art.Fill(Art.Mix(Art.Hex("F2C14E"), furn, 0.5f))) c.DrawRect(Width * 0.12f, Height * 0.22f, 180, 230, frame);
                using (var pic = Art.Fill(Art.Mix(wall, Art.Hex("F6B38C"), 0.5f - dark * 0.3f))) c.DrawRect(Width * 0.12f + 14, Height * 0.22f + 14, 152, 202, pic);
                break;
        }
        // Near depth: floor and a lamp whose glow warms the room at dusk and night.
        using (var floor = new SKPaint { Shader = Art.Linear(0, Height * 0.8f, 0, Height, [Art.Shadow(wallLit, 0.45f), Art.Shadow(wallLit, 0.7f)]) }) c.DrawRect(0, Height * 0.8f, Width, Height * 0.2f, floor);
        if (room)
        {
            // Floorboards running toward the window, and a round rug in front where one would stand.
            using (var board = Art.Stroke(Art.WithAlpha(Art.Shadow(wallLit, 0.8f), 0.6f), 3))
                for (int i = -8; i <= 8; i++) c.DrawLine(Width * 0.55f + i * 60, Height * 0.8f, Width * 0.55f + i * 150, Height, board);
            var rugCol = Art.Mix(Art.Mix(wall, Art.Hex("E85D75"), 0.35f), Art.Hex("1E1B3A"), dark * 0.5f);
            using (var rug = Art.Fill(rugCol)) c.DrawOval(new SKRect(Width * 0.12f, Height * 0.86f, Width * 0.92f, Height * 0.98f), rug);
            // The rim is inset from the rug's edge on all sides and must follow the fill, which
            // would otherwise hide it.
            using (var edge = Art.Stroke(Art.Mix(rugCol, Art.Hex("F2C14E"), 0.45f), 6)) c.DrawOval(new SKRect(Width * 0.16f, Height * 0.875f, Width * 0.88f, Height * 0.965f), edge);
        }
        // The glow is painted after walls, furniture and floor so that it warms them all, and
        // before the lamp so that the shade stays dark against it. Its centre is the middle of the
        // shade's lower edge, so move the two together.
        if (t.Name != "Day")
        {
            using var g = new SKPaint { IsAntialias = true, Shader = Art.Radial(Width * 0.2f, Height * 0.5f, 520, [Art.WithAlpha(Art.Hex("FFC56A"), 0.4f), Art.WithAlpha(Art.Hex("FFC56A"), 0)]) };
            c.DrawCircle(Width * 0.2f, Height * 0.5f, 520, g);
        }
        using (var lampP = Art.Fill(Art.Shadow(furn, 0.4f))) { c.DrawRect(Width * 0.2f - 5, Height * 0.5f, 10, Height * 0.32f, lampP); c.DrawPath(Art.Svg($"M {Width * 0.2f - 60} {Height * 0.5f} L {Width * 0.2f - 36} {Height * 0.44f} L {Width * 0.2f + 36} {Height * 0.44f} L {Width * 0.2f + 60} {Height * 0.5f} Z"), lampP); }
        _ = rng;
    }

    // ------------------------------------------------------------ finish

    /// <summary>Low-alpha strokes over everything give the flat fills a painted surface.</summary>
    static void Brush(SKCanvas c, Rng r, TimeOfDay t)
    {
        // Strokes are placed by the generator from Draw, which is seeded by scene and not by time.
        // Each is white or the sky's top colour, with an opacity of about 0.016 to 0.048, so
        // single strokes hardly show and the surface comes from many overlapping.
        for (int i = 0; i < 260; i++)
        {
            float x = r.Range(0, Width), y = r.Range(0, Height), len = r.Range(30, 120);
            float a = r.Range(0.02f, 0.06f);
            using var p = Art.Stroke(Art.WithAlpha(r.Float() < 0.5f ? SKColors.White : t.SkyTop, a * 0.8f), r.Range(10, 26));
            p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 7);
            c.DrawLine(x, y, x + len, y + r.Range(-10, 10), p);
        }
    }

    public static void Vignette(SKCanvas c, float strength)
    {
        // The radius is 0.75 * 1600 = 1200, and the first 55 percent, 660 pixels, stays clear. The
        // middle of the side edges, 450 away, is untouched. A corner is about 918 away, or 0.765
        // of the radius, and gets (0.765 - 0.55) / 0.45, about 48 percent of strength: 0.19 for an
        // outdoor scene and 0.26 for a room.
        using var p = new SKPaint { Shader = Art.Radial(Width / 2f, Height / 2f, Height * 0.75f, [Art.WithAlpha(SKColors.Black, 0), Art.WithAlpha(Art.Hex("0E0C26"), strength)], [0.55f, 1f]) };
        c.DrawRect(0, 0, Width, Height, p);
    }
}
