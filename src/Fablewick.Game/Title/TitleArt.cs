/*
 * Supplies the title screen's pictures, either loaded from generated art or painted in code. The
 * gear, glow, lantern and lake are each held in a static field and made again only when that
 * texture has been disposed. The gear prefers a loaded image and is painted only without one, and
 * the slides come solely from resources. Small shapes are drawn on a PixelCanvas from distance
 * functions, while the lake is computed pixel by pixel, with Ridge laying the hills over the sky.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Ui;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Title;

/// <summary>The title's images, painted once at run time and kept for the whole run.</summary>
public static class TitleArt
{
    private static TextureData? s_Glow;
    private static TextureData? s_Lantern;
    private static TextureData? s_DuskLake;

    /// <summary>
    /// Size of the lake picture. Ridge uses the same two numbers to turn fractions into pixels, so
    /// its soft edges stay right only while DuskLake paints at this size.
    /// </summary>
    private const int kCOLUMNS = 360;
    private const int kROWS = 780;

    private static readonly Color kGOLD = UIStyle.kGOLD;
    private static readonly Color kGOLD_DARK = new(0xB8, 0x86, 0x2E);
    private static readonly Color kFLAME_CORE = new(0xFF, 0xF4, 0xC8);

    private static bool IsLive(TextureData? t) => t != null && !t.IsDisposed;

    public const int kSLIDE_COUNT = 3;

    /// <summary>The slideshow's pictures from the studio's generated shell art; none when it is not generated.</summary>
    public static List<TextureData> Slides()
    {
        var list = new List<TextureData>();
        // A missing number is skipped, so the list holds between none and three pictures, in
        // order.
        for (int i = 1; i <= kSLIDE_COUNT; i++)
            if (Resources.LoadTexture($"Shell/Title/Slide_{i}") is { } slide)
                list.Add(slide);
        return list;
    }

    private static TextureData? s_Gear;

    /// <summary>The settings gear, in the secondary text colour.</summary>
    public static TextureData Gear()
    {
        if (IsLive(s_Gear))
            return s_Gear!;
        var generated = Resources.LoadTexture("Shell/Title/Gear");
        if (generated != null)
            return s_Gear = generated;
        var c = new PixelCanvas(104, 104);
        var centre = new Vector2(52, 52);
        c.Fill(p =>
        {
            // The cosine exceeds 0.3 for about 18 degrees of every 45, which sets the width of a
            // tooth. Subtracting the circle of radius 16 leaves a ring that reaches out to 34, or
            // to 44 at a tooth.
            var d = p - centre;
            float angle = MathF.Atan2(d.Y, d.X);
            // Eight teeth: the radius steps out where the cosine of eight times the angle is high.
            float teeth = MathF.Cos(angle * 8f) > 0.3f ? 44f : 34f;
            return PixelCanvas.Subtract(d.Length() - teeth, d.Length() - 16f);
        }, UIStyle.kTEXT_SECONDARY);
        return s_Gear = UIStyle.ToTexture(c, "TitleGear");
    }

    /// <summary>A soft rose-and-gold light to sit behind the emblem.</summary>
    public static TextureData Glow()
    {
        if (IsLive(s_Glow))
            return s_Glow!;
        var c = new PixelCanvas(256, 256);
        var centre = new Vector2(128, 128);
        // The wide rose light goes down first, so that the smaller gold one lies over its centre.
        c.Glow(centre, 128, UIStyle.Fade(UIStyle.kACCENT, 0.55f), 2.2f);
        c.Glow(centre, 70, UIStyle.Fade(kGOLD, 0.35f), 2f);
        return s_Glow = UIStyle.ToTexture(c, "TitleGlow");
    }

    /// <summary>The emblem: a brass lantern with a lit wick.</summary>
    public static TextureData Lantern()
    {
        if (IsLive(s_Lantern))
            return s_Lantern!;
        return s_Lantern = UIStyle.ToTexture(PaintLantern(), "TitleLantern");
    }

    /// <summary>The lantern's pixels (the emblem the logo and the title show).</summary>
    public static PixelCanvas PaintLantern()
    {
        // Painted from back to front, so the order of the calls decides what covers what. Y grows
        // downwards: the ring sits at 34 and the foot at 254. The rectangle passed with a shape
        // has to enclose it, so moving or enlarging a shape means changing both.
        var c = new PixelCanvas(200, 280);
        // Centre and half size put the glass at x 42 to 158 and y 78 to 222; the frame further
        // down is built from the same two values.
        var body = new Vector2(100, 150);
        var bodyHalf = new Vector2(58, 72);

        c.Glow(new Vector2(100, 160), 100, UIStyle.Fade(kGOLD, 0.45f), 2f);
        c.Fill(p => PixelCanvas.Ring(p, new Vector2(100, 34), 20, 6), kGOLD, PixelCanvas.Around(new Vector2(100, 34), new Vector2(23)));
        c.Fill(p => PixelCanvas.RoundBox(p, new Vector2(100, 68), new Vector2(50, 10), 6), kGOLD_DARK, PixelCanvas.Around(new Vector2(100, 68), new Vector2(50, 10)));
        c.Fill(p => PixelCanvas.RoundBox(p, new Vector2(100, 56), new Vector2(26, 6), 4), kGOLD, PixelCanvas.Around(new Vector2(100, 56), new Vector2(26, 6)));
        // The glass: dusk-dark, warmer towards the flame.
        c.Fill(p => PixelCanvas.RoundBox(p, body, bodyHalf, 18), p =>
        {
            // 0 at the flame and 1 from 90 pixels away, where the clamp holds the panel colour.
            float d = Vector2.Distance(p, new Vector2(100, 168)) / 90f;
            return UIStyle.Fade(Color.Lerp(new Color(0x6A, 0x3A, 0x5E), UIStyle.kPANEL, Math.Clamp(d, 0f, 1f)), 0.92f);
        }, PixelCanvas.Around(body, bodyHalf));
        // Laid over the glass but before the bars and the flame, so the light tints the glass and
        // leaves them crisp.
        c.Glow(new Vector2(100, 165), 62, UIStyle.Fade(kGOLD, 0.7f), 1.6f);
        foreach (float x in new[] { 72f, 128f })
            c.Fill(p => PixelCanvas.Segment(p, new Vector2(x, 84), new Vector2(x, 216), 3), UIStyle.Fade(kGOLD, 0.55f), PixelCanvas.AroundSegment(new Vector2(x, 84), new Vector2(x, 216), 3));
        c.Fill(p => PixelCanvas.Flame(p, new Vector2(100, 182), 20, new Vector2(101, 106)), p =>
        {
            // 76 is the flame's height, 182 - 106, so t runs from 0 at the base to 1 at the tip,
            // with 0.5 at y 144. Below the base it is clamped to 0.
            float t = Math.Clamp((182f - p.Y) / 76f, 0f, 1f);
            return Color.Lerp(new Color(0xFF, 0xA0, 0x48), UIStyle.kACCENT, t);
        }, FlameBounds(new Vector2(100, 182), 20, new Vector2(101, 106)));
        c.Fill(p => PixelCanvas.Flame(p, new Vector2(100, 184), 11, new Vector2(100, 136)), kFLAME_CORE, FlameBounds(new Vector2(100, 184), 11, new Vector2(100, 136)));
        // The wick comes after both flames, or they would cover it.
        c.Fill(p => PixelCanvas.Segment(p, new Vector2(100, 186), new Vector2(100, 200), 3), new Color(0x3A, 0x2A, 0x30), PixelCanvas.AroundSegment(new Vector2(100, 186), new Vector2(100, 200), 3));
        // A box 3 larger minus a box 3 smaller leaves a 6-pixel frame centred on the edge of the
        // glass.
        c.Fill(p => PixelCanvas.Subtract(PixelCanvas.RoundBox(p, body, bodyHalf + new Vector2(3), 20),
                                         PixelCanvas.RoundBox(p, body, bodyHalf - new Vector2(3), 16)), kGOLD, PixelCanvas.Around(body, bodyHalf + new Vector2(3)));
        c.Fill(p => PixelCanvas.RoundBox(p, new Vector2(100, 234), new Vector2(62, 11), 6), kGOLD_DARK, PixelCanvas.Around(new Vector2(100, 234), new Vector2(62, 11)));
        c.Fill(p => PixelCanvas.RoundBox(p, new Vector2(100, 230), new Vector2(58, 5), 4), kGOLD, PixelCanvas.Around(new Vector2(100, 230), new Vector2(58, 5)));
        c.Fill(p => PixelCanvas.RoundBox(p, new Vector2(100, 254), new Vector2(38, 9), 5), kGOLD_DARK, PixelCanvas.Around(new Vector2(100, 254), new Vector2(38, 9)));
        return c;
    }

    // A flame is at most a quarter wider than its base circle (see PixelCanvas.Flame) and reaches from its tip to
    // the bottom of that circle.
    private static Rectangle FlameBounds(Vector2 baseCentre, float radius, Vector2 tip)
    {
        // For the outer flame, with base (100, 182), radius 20 and tip (101, 106), this gives x 75
        // to 126 and y 106 to 202. The tip must lie above the base.
        float left = MathF.Min(baseCentre.X, tip.X) - radius * 1.25f, right = MathF.Max(baseCentre.X, tip.X) + radius * 1.25f;
        float top = tip.Y, bottom = baseCentre.Y + radius;
        return PixelCanvas.Around(new Vector2((left + right) / 2f, (top + bottom) / 2f), new Vector2((right - left) / 2f, (bottom - top) / 2f));
    }

    /// <summary>A lake at dusk: sky gradient, stars, three ridges of hills with town lights, and the reflection.</summary>
    public static TextureData DuskLake()
    {
        if (IsLive(s_DuskLake))
            return s_DuskLake!;
        const int W = kCOLUMNS, H = kROWS;
        // As a fraction of the height: rows 0 to 482 are sky and hills, the rest is water.
        const float horizon = 0.62f;
        var pixels = new Color[W * H];
        var top = UIStyle.kDEEP_BG;
        var mid = new Color(0x3B, 0x2F, 0x6E);
        var low = new Color(0xC8, 0x5A, 0x7A);
        var rim = new Color(0xF2, 0x9E, 0x6E);
        // The fixed seed repeats the same star pattern whenever the picture is painted again.
        // Stars fall in the top 42 percent only, and the set merges any that land on the same
        // pixel.
        var rng = new Random(7);
        var stars = new HashSet<int>();
        for (int i = 0; i < 90; i++)
            stars.Add(rng.Next(W) + rng.Next((int)(H * 0.42f)) * W);

        for (int y = 0; y < H; y++)
        {
            float v = y / (float)(H - 1);
            for (int x = 0; x < W; x++)
            {
                float u = x / (float)(W - 1);
                Color sky;
                // Runs from 0 at the top to 1 at the horizon, then back down to about 0.39 at the
                // bottom row, so the water repeats the sky upside down.
                float sv = v < horizon ? v / horizon : (2f * horizon - v) / horizon; // mirrored below the horizon
                sv = Math.Clamp(sv, 0f, 1f);
                // Three blends that each start with the colour the previous one ended on, so no
                // seam shows. For example, 0.715 lies halfway between mid and low.
                sky = sv < 0.55f ? Color.Lerp(top, mid, sv / 0.55f)
                    : sv < 0.88f ? Color.Lerp(mid, low, (sv - 0.55f) / 0.33f)
                    : Color.Lerp(low, rim, (sv - 0.88f) / 0.12f);
                var col = sky;
                if (v < horizon)
                {
                    // The remainder, 0 to 4, gives five star strengths from 0.55 to 1. Stars are
                    // set before the ridges, so the hills hide those behind them.
                    if (stars.Contains(x + y * W))
                        col = Color.Lerp(col, Color.White, 0.55f + 0.45f * ((x * 7 + y * 3) % 5) / 4f);
                    // Far to near: each ridge sits lower, is darker and covers the one before.
                    col = Ridge(col, u, v, horizon - 0.16f, 0.05f, 2.1f, 0.7f, new Color(0x2E, 0x25, 0x55));
                    col = Ridge(col, u, v, horizon - 0.08f, 0.035f, 3.3f, 2.1f, new Color(0x24, 0x1D, 0x45));
                    col = Ridge(col, u, v, horizon - 0.025f, 0.02f, 5.2f, 4.0f, new Color(0x1A, 0x15, 0x33));
                    // Town lights along the middle ridge.
                    float ridge = horizon - 0.08f - 0.035f * MathF.Sin(u * 3.3f * MathF.PI + 2.1f);
                    // Integer division groups pixels into blocks of 3 by 3, so a light is a small
                    // square and not a single dot. The remainder test picks a thin scatter of
                    // blocks, in a band about 6 to 27 rows below the ridge line.
                    int cell = (x / 3) * 7 + (y / 3) * 13;
                    if (v > ridge + 0.008f && v < ridge + 0.035f && cell % 37 == 0 && u > 0.12f && u < 0.88f)
                        col = Color.Lerp(col, kGOLD, 0.9f);
                }
                else
                {
                    // The lake: the sky mirrored, darker, with light ripples.
                    float depth = (v - horizon) / (1f - horizon);
                    // Darkening grows from 0.35 at the horizon to 0.9 at the bottom row.
                    col = Color.Lerp(sky, new Color(0x14, 0x12, 0x2A), 0.35f + 0.55f * depth);
                    // Sparse ripples, spaced wider towards the viewer.
                    float ripple = MathF.Sin(MathF.Pow(depth, 0.7f) * 160f + MathF.Sin(u * 11f) * 1.5f);
                    // Two crossing waves break the ripple lines into patches; without them each
                    // crest would run across the whole lake.
                    bool patch = MathF.Sin(u * 31f + depth * 47f) + MathF.Sin(u * 13f - depth * 23f) > 0.6f;
                    if (ripple > 0.9f && patch)
                        col = Color.Lerp(col, rim, 0.16f * (1f - depth));
                    // The light's path on the water under the horizon glow.
                    float path = MathF.Abs(u - 0.5f);
                    // The path widens from 0.04 either side of the middle to 0.14 at the bottom,
                    // so the last factor stays at 0.44 or more and the blend never turns negative.
                    if (path < 0.04f + 0.1f * depth && ripple > 0.2f)
                        col = Color.Lerp(col, kGOLD, 0.22f * (1f - depth) * (1f - path * 4f));
                }
                // Alpha is forced to 255, so the picture is opaque whatever alpha the blended
                // colours carried.
                pixels[y * W + x] = new Color(col.R, col.G, col.B, (byte)255);
            }
        }
        var texture = new TextureData(W, H, "TitleDuskLake");
        texture.SetPixels(pixels);
        return s_DuskLake = texture;
    }

    /// <summary>
    /// Waves are subtracted because a smaller v is higher up. The second, faster wave adds up to
    /// 0.4 of the amplitude and keeps the outline from looking regular.
    /// </summary>
    private static float RidgeHeight(float u, float baseLine, float amp, float freq, float phase)
        => baseLine - amp * MathF.Sin(u * freq * MathF.PI + phase) - amp * 0.4f * MathF.Sin(u * freq * 2.7f * MathF.PI);

    private static Color Ridge(Color col, float u, float v, float baseLine, float amp, float freq, float phase, Color hill)
    {
        float h = RidgeHeight(u, baseLine, amp, freq, phase);
        // Distance to the ridge line in pixels, so steep slopes get a soft edge too.
        float slope = (RidgeHeight(u + 1f / kCOLUMNS, baseLine, amp, freq, phase) - h) * kROWS;
        // Dividing by the slope's length turns the vertical distance into the distance across the
        // edge: at slope 1, 10 rows below the line count as about 7.
        float distance = (v - h) * kROWS / MathF.Sqrt(1f + slope * slope);
        // The hill covers half a pixel's colour exactly on the line, nothing from half a pixel
        // above and everything from half a pixel below.
        float cover = Math.Clamp(distance + 0.5f, 0f, 1f);
        return cover <= 0f ? col : Color.Lerp(col, hill, cover);
    }
}
