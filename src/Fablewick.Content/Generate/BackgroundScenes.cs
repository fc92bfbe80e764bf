/*
 * Draws six perspective or layered scenes with SkiaSharp, each lit for a given time of day. In
 * five of them a View projects metres to pixels, and helper methods build walls, floors, lamps,
 * people and books from projected shapes. Nothing tests depth: what is painted later covers what
 * came before, so each scene runs roughly from far to near and its order of calls matters. Lit and
 * Hazed colour outdoor things, In colours furnishings indoors. Random details come from seeded
 * generators, so the same inputs draw the same picture. The lighthouse scene works in canvas
 * fractions and pixels instead of a View.
 */
using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>A simple pinhole view for scenes one stands in: metres in the world (x to the right, y up from the
/// ground, z away from the eye) to pixels, with the vanishing point on the horizon.</summary>
public readonly record struct View(float VpX, float VpY, float F, float Eye)
{
    /// <summary>
    /// Dividing by z does the perspective, so z must stay above zero; the scenes start their planes
    /// at 0.3 m or farther. A point at eye height lands on VpY at any depth. Screen y grows
    /// downward, hence Eye - y: with F 300 and Eye 1.7, the ground at z = 3 falls 170 px below the
    /// vanishing point, and a point 5 m up falls 330 px above it.
    /// </summary>
    public SKPoint P(float x, float y, float z) => new(VpX + x * F / z, VpY + (Eye - y) * F / z);

    /// <summary>Pixels per metre at depth <paramref name="z"/>.</summary>
    public float S(float z) => F / z;

    /// <summary>
    /// The corners must be given in order round the outline, since the path joins them as they
    /// come; swapping two neighbours would make a bow tie. The projection maps straight lines to
    /// straight lines, so four projected corners are enough for any flat rectangle in the world.
    /// </summary>
    public static SKPath Quad(SKPoint a, SKPoint b, SKPoint c, SKPoint d)
    {
        // A new path is made on each call and handed to the caller, so nothing is shared between
        // two shapes.
        var p = new SKPath();
        p.MoveTo(a); p.LineTo(b); p.LineTo(c); p.LineTo(d); p.Close();
        return p;
    }

    /// <summary>A rectangle on the wall plane x = <paramref name="x"/> (a side wall or a house front along a street).</summary>
    public SKPath Side(float x, float z0, float z1, float y0, float y1) => Quad(P(x, y0, z0), P(x, y0, z1), P(x, y1, z1), P(x, y1, z0));

    /// <summary>A rectangle on a level plane (floor, deck, street) at height <paramref name="y"/>.</summary>
    public SKPath Level(float x0, float x1, float z0, float z1, float y = 0) => Quad(P(x0, y, z0), P(x1, y, z0), P(x1, y, z1), P(x0, y, z1));

    /// <summary>A rectangle facing the eye at depth <paramref name="z"/>.</summary>
    public SKRect Front(float z, float x0, float x1, float y0, float y1)
    {
        // The two opposite corners are projected and then sorted, so the result is a proper
        // rectangle even when x0 is greater than x1. StreetHouse relies on this for its signs: on
        // the right-hand wall at x = 4.6 it passes 4.35 and then 3.75.
        var a = P(x0, y1, z); var b = P(x1, y0, z);
        return new SKRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}

/// <summary>The scenes drawn in perspective: the street, the pier, the station platform, the bookshop and the
/// boatwright's workshop, and the lighthouse on its headland. Each has a near frame, a middle where the characters
/// stand and a hazed distance, lit for its time of day.</summary>
public static partial class BackgroundJobs
{
    /// <summary>
    /// Night is told by the Stars flag and dusk by its name. Lit and the other outdoor colour
    /// choices test night first, so a time with Stars set counts as night whatever it is called;
    /// the indoor helpers go by the name alone.
    /// </summary>
    static bool IsNight(TimeOfDay t) => t.Stars;
    static bool IsDusk(TimeOfDay t) => t.Name == "Dusk";

    /// <summary>A painted colour under the time's light: pale by day, warm and dim at dusk, blue and dark at night.</summary>
    static SKColor Lit(SKColor c, TimeOfDay t, bool shaded = false)
    {
        // The night mix is by far the strongest, 0.72 toward t.Mid, which pulls differing paints
        // close together in the dark. Dusk takes a weaker mix of the same colour and then a touch
        // of the horizon. Anything that is neither night nor dusk is treated as day.
        var k = IsNight(t) ? Art.Mix(c, t.Mid, 0.72f) : IsDusk(t) ? Art.Mix(Art.Mix(c, t.Mid, 0.42f), t.Horizon, 0.08f) : Art.Mix(c, t.Far, 0.12f);
        // Shade is applied after the light mix, and more gently at night because the colour has
        // already been darkened by then.
        return shaded ? Art.Shadow(k, IsNight(t) ? 0.2f : 0.3f) : k;
    }

    /// <summary>Air between the eye and a thing <paramref name="z"/> metres away.</summary>
    static SKColor Hazed(SKColor c, TimeOfDay t, float z, float far = 40f) =>
        Art.Mix(c, Art.Mix(t.Horizon, t.Far, 0.5f), Math.Clamp((z - 2f) / far, 0f, 0.7f));

    /// <summary>
    /// The circle has the same radius as the gradient, whose last stop is fully transparent, so the
    /// glow ends without a visible rim. Strength falls to 0.35 of its peak at 0.4 of the radius and
    /// to nothing at the edge.
    /// </summary>
    static void Glow(SKCanvas c, float x, float y, float r, SKColor col, float a)
    {
        // Zero strength draws nothing, so a caller may pass a strength scaled by WindowLight
        // without testing it first, as the station's signal does.
        if (a <= 0) return;
        using var g = new SKPaint { IsAntialias = true, Shader = Art.Radial(x, y, r, [Art.WithAlpha(col, a), Art.WithAlpha(col, a * 0.35f), Art.WithAlpha(col, 0)], [0f, 0.4f, 1f]) };
        c.DrawCircle(x, y, r, g);
    }

    /// <summary>A warm pool of light on the ground, flattened by the view.</summary>
    static void Pool(SKCanvas c, SKPoint at, float rx, float ry, SKColor col, float a)
    {
        // Same rule as in Glow: no strength, nothing drawn.
        if (a <= 0) return;
        // The gradient is defined as a unit circle at the origin, then stretched to rx by ry and
        // only after that moved into place. Moving first would scale the position too and throw
        // the pool off its spot. The oval drawn next has the same radii, so the fade reaches zero
        // exactly at its edge.
        using var g = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), 1, [Art.WithAlpha(col, a), Art.WithAlpha(col, 0)], null, SKShaderTileMode.Clamp, SKMatrix.CreateScale(rx, ry).PostConcat(SKMatrix.CreateTranslation(at.X, at.Y))) };
        c.DrawOval(new SKRect(at.X - rx, at.Y - ry, at.X + rx, at.Y + ry), g);
    }

    /// <summary>
    /// The one lamp colour shared by street lamps, pendants, lanterns and their light on water and
    /// puddles; changing it shifts all of them together.
    /// </summary>
    static readonly SKColor s_Lamp = Art.Hex("FFD88A");

    /// <summary>A street lamp at a point of the ground: a tapered iron post, a lantern, and at dusk and night its
    /// glow and the pool it throws.</summary>
    static void StreetLamp(SKCanvas c, View v, TimeOfDay t, float x, float z, float h, SKColor iron)
    {
        // Pixels per metre at the lamp's depth. The sizes below are metres multiplied by this, so
        // a lamp keeps its proportions however far away it stands.
        float s = v.S(z);
        var foot = v.P(x, 0, z); var top = v.P(x, h, z);
        using (var post = Art.Fill(iron))
        {
            // The post narrows from 0.18 m at the foot to 0.08 m at the top, and the lantern and
            // its cap add 0.72 m above h.
            c.DrawPath(View.Quad(new(foot.X - 0.09f * s, foot.Y), new(foot.X + 0.09f * s, foot.Y), new(top.X + 0.04f * s, top.Y), new(top.X - 0.04f * s, top.Y)), post);
            c.DrawRect(foot.X - 0.13f * s, foot.Y - 0.35f * s, 0.26f * s, 0.35f * s, post);
            c.DrawPath(Art.Svg($"M {top.X - 0.22f * s} {top.Y} L {top.X + 0.22f * s} {top.Y} L {top.X + 0.14f * s} {top.Y - 0.5f * s} L {top.X - 0.14f * s} {top.Y - 0.5f * s} Z"), post);
            c.DrawPath(Art.Svg($"M {top.X - 0.2f * s} {top.Y - 0.5f * s} L {top.X + 0.2f * s} {top.Y - 0.5f * s} L {top.X} {top.Y - 0.72f * s} Z"), post);
        }
        // WindowLight serves as both switch and strength: at zero the glass shows a pale tint of
        // the iron and no light is thrown, above zero it scales the glow and the pool.
        float on = t.WindowLight;
        // The iron colour is used as it was passed in, without haze, so callers that want a
        // distant lamp to fade must pass it through Hazed themselves.
        using (var glass = Art.Fill(on > 0 ? s_Lamp : Art.Mix(iron, SKColors.White, 0.35f)))
            c.DrawRect(top.X - 0.11f * s, top.Y - 0.44f * s, 0.22f * s, 0.38f * s, glass);
        if (on > 0)
        {
            // Light is painted after the iron so that it washes over the lantern and the post. Its
            // radius is 2.6 m at the lamp's own depth, so a near lamp lights far more of the
            // picture than a distant one.
            Glow(c, top.X, top.Y - 0.25f * s, 2.6f * s, s_Lamp, 0.42f * on);
            Pool(c, foot, 2.2f * s, 0.5f * s, s_Lamp, 0.3f * on);
        }
    }

    // ------------------------------------------------------------ the street

    static readonly string[] s_Plaster = ["D9B48F", "C98F7A", "9DB4C8", "E3CFA6", "A98FB5", "8FB3A0", "D7A3A0", "B7C29A"];

    /// <summary>The old town's main street running down to the lake: gabled house fronts on both sides with shops,
    /// awnings and signs, lamps and strings of lights, cobbles, and the water and the clock tower at its end.</summary>
    static void Town(SKCanvas c, TimeOfDay t, float horizon, uint seed)
    {
        // The eye stands low in the street, so the fronts fill the picture and the lake shows only at its end.
        var v = new View(Width * 0.5f, horizon + 110, 300, 1.7f);
        // The house fronts stand 4.6 m either side of the middle and the street stops 26 m away.
        // The kerbs are at 3.1 m, which leaves pavements 1.5 m wide; that 3.1 is written out again
        // in each loop below and has to be changed everywhere together.
        const float half = 4.6f, end = 26f;
        // The view's vanishing point lies 110 px below the horizon passed in, so the strip between
        // the two has to be filled. It starts 30 px under the old horizon and runs 84 px, ending 4
        // px below the new one so that no seam shows.
        using (var p = new SKPaint { Shader = Art.Linear(0, horizon, 0, v.VpY, [t.Horizon, Art.Mix(t.Horizon, t.Sun, 0.2f)]) }) c.DrawRect(0, horizon + 30, Width, v.VpY - horizon - 30 + 4, p);
        // From here on horizon means the lowered vanishing point. The strip above needs the old
        // value, so this assignment cannot move up.
        horizon = v.VpY;
        // The ridge is placed against the lowered horizon, so it rises behind the roofs at the end
        // of the street and not at the height of the horizon passed in.
        using (var ridge = Ridge(horizon - 24, 46, 4f, seed + 5, horizon + 10)) using (var p = Art.Fill(Art.Mix(t.Far, t.Horizon, 0.3f))) c.DrawPath(ridge, p);
        // This generator decides each house's length, height, colour and gable in the order it is
        // asked. An extra draw taken from it would change the houses that follow, which is why the
        // setts and the wet streaks have generators of their own.
        var r = new Rng(seed + 40);
        // The end of the street: the far shore's roofs and the water beyond a railing, then the clock tower.
        Houses(c, t, horizon + 6, 0.34f, Art.Mix(t.Far, t.Horizon, 0.2f), seed + 2, 0.5f);
        // The water ends 2 px below the far edge of the street, which the road then covers. That
        // edge lies 1.7 × 300 / 26, about 20 px, below the vanishing point.
        Water(c, t, horizon + 6, v.P(0, 0, end).Y + 2);
        {
            // At 34 m the haze is at its limit: (34 - 2) / 40 gives 0.8, which Hazed clamps to
            // 0.7. With its default range the limit is reached at 30 m, so things beyond that
            // differ in size but no longer in haze.
            var tone = Hazed(Lit(Art.Hex("B59C86"), t, true), t, 34);
            // One metre is about 8.8 px here, so the 22 m shaft stands some 194 px high and the
            // tip of the roof some 256 px. The tower is painted before the houses, which may cover
            // part of it.
            var foot = v.P(5.5f, 0, 34); float s = v.S(34);
            using var p = Art.Fill(tone);
            c.DrawRect(foot.X - 1.6f * s, foot.Y - 22 * s, 3.2f * s, 22 * s, p);
            c.DrawPath(Art.Svg($"M {foot.X - 2f * s} {foot.Y - 22 * s} L {foot.X + 2f * s} {foot.Y - 22 * s} L {foot.X} {foot.Y - 29 * s} Z"), p);
            // The dial gets less of the night colour than Lit would give it, so it stays readable
            // against the dark shaft.
            using var face = Art.Fill(Hazed(Art.Mix(Art.Hex("F4EFE6"), t.Mid, IsNight(t) ? 0.3f : 0.1f), t, 34));
            c.DrawCircle(foot.X, foot.Y - 19 * s, 0.9f * s, face);
            if (t.WindowLight > 0) Glow(c, foot.X, foot.Y - 19 * s, 3 * s, s_Lamp, 0.5f * t.WindowLight);
        }
        // The ground: the cobbled road between two pavements and their kerbs.
        var road = Lit(Art.Hex("8E8478"), t);
        // The gradient carries the haze from the far end to the near one, since a single plane
        // spans all depths. The near edge is at 0.4 m because the projection cannot reach zero.
        using (var p = new SKPaint { Shader = Art.Linear(0, horizon, 0, Height, [Hazed(road, t, end), Art.Shadow(road, 0.15f)]) })
            c.DrawPath(v.Level(-half, half, 0.4f, end), p);
        var pave = Lit(Art.Hex("B8AC98"), t);
        // The road was laid over the full width between the houses, and the pavements now cover
        // its outer strips, so there can be no gap between the two.
        using (var p = Art.Fill(pave)) { c.DrawPath(v.Level(-half, -3.1f, 0.4f, end), p); c.DrawPath(v.Level(3.1f, half, 0.4f, end), p); }
        // The kerb is an upright face 0.14 m high at the pavement's edge, a shade lighter than the
        // paving so that the line reads at a distance.
        using (var kerb = Art.Fill(Art.Light(pave, 0.15f))) { c.DrawPath(v.Side(-3.1f, 0.4f, end, 0, 0.14f), kerb); c.DrawPath(v.Side(3.1f, 0.4f, end, 0, 0.14f), kerb); }
        {
            // Setts near the eye, each a shade lighter or darker than the next.
            var tr = new Rng(seed + 77);
            // The start and the row depth below must match those of the seam loop further on; only
            // then do the tinted setts lie inside their drawn joints.
            float z = 0.45f;
            for (int row = 0; z < 6; row++)
            {
                // Rows grow deeper with distance, from about 0.23 m at the start to 0.4 m at 6 m.
                // Perspective would otherwise squeeze the far rows into a solid mass of lines.
                float dz = 0.22f + z * 0.03f;
                // Odd rows are shifted by half a sett, and each row starts one sett to the left of
                // the kerb so that the shift leaves no hole. In an odd row the first sett runs
                // from -3.27 to -2.93 and is cut at -3.1; in an even row it shrinks to nothing at
                // the kerb.
                for (float x = -3.1f + (row % 2) * 0.17f - 0.34f; x < 3.1f; x += 0.34f)
                {
                    // One number sets both the direction and the strength of the tint: above zero
                    // lightens, below zero darkens.
                    float k = tr.Range(-1, 1);
                    // Weak values are skipped after the draw has been taken, so many setts keep
                    // the plain road colour while the sequence for the rest stays as it was.
                    if (MathF.Abs(k) < 0.4f) continue;
                    using var p = Art.Fill(Art.WithAlpha(k > 0 ? SKColors.White : Art.Shadow(road, 0.5f), (IsNight(t) ? 0.035f : 0.07f) * MathF.Abs(k)));
                    // It is the painting order that puts the tint on the road. The 0.001 m of
                    // height moves it less than a pixel even at the nearest row, where a metre is
                    // about 667 px.
                    c.DrawPath(v.Level(Math.Max(-3.1f, x), Math.Min(3.1f, x + 0.34f), z, z + dz, 0.001f), p);
                }
                z += dz;
            }
        }
        // One paint serves for the cross seams, the near joints and the pavement lines, and its
        // width is changed along the way.
        using (var joint = Art.Stroke(Art.WithAlpha(Art.Shadow(road, 0.4f), 0.55f), 2))
        {
            // Rows of setts: their seams across the road, closer together into the distance, staggered near.
            float z = 0.45f;
            for (int row = 0; z < end; row++)
            {
                // The same step as in the tint loop, but carried to the end of the street.
                float dz = 0.22f + z * 0.03f, z1 = z + dz;
                var a = v.P(-3.1f, 0, z1); var b = v.P(3.1f, 0, z1);
                // Two centimetres in the world, held between 0.8 and 3 px: the upper limit applies
                // up to 2 m away and the lower one from 7.5 m on, where true scale would make the
                // seams vanish.
                joint.StrokeWidth = Math.Clamp(v.S(z1) * 0.02f, 0.8f, 3f);
                c.DrawLine(a, b, joint);
                // Joints between neighbouring setts are drawn only near the eye; farther off they
                // would crowd together into a dark smear.
                if (z < 7)
                    for (float x = -3.1f + (row % 2) * 0.17f; x < 3.1f; x += 0.34f)
                        c.DrawLine(v.P(x, 0, z), v.P(x, 0, z1), joint);
                z = z1;
            }
            // The last cross seam left the paint at its thinnest, so the width is set again before
            // the pavement lines.
            joint.StrokeWidth = 2;
            for (float x = -3f; x < half; x += 0.5f) if (x > 3.1f || x < -3.1f) c.DrawLine(v.P(x, 0, 0.5f), v.P(x, 0, end), joint);
        }
        // The gradient makes the grime in the gutters stronger toward the eye, where the road is
        // seen from above.
        using (var gutter = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, horizon, 0, Height, [Art.WithAlpha(Art.Shadow(road, 0.5f), 0.2f), Art.WithAlpha(Art.Shadow(road, 0.5f), 0.6f)]) })
        {
            // The paint's own alpha multiplies what the gradient gives: 90 of 255 is about 0.35,
            // so the stops of 0.2 and 0.6 come out near 0.07 and 0.21.
            gutter.Color = gutter.Color.WithAlpha(90);
            c.DrawPath(v.Level(-0.06f, 0.06f, 0.45f, end), gutter);
            c.DrawPath(v.Level(-3.1f, -2.85f, 0.45f, end), gutter);
            c.DrawPath(v.Level(2.85f, 3.1f, 0.45f, end), gutter);
        }
        // Lamp light on the setts first, so the houses stand over it.
        // The houses, from the far end toward the eye so nearer ones overlap.
        var houses = new List<(float side, float z0, float z1, float h, SKColor col, bool gable)>();
        foreach (float side in new[] { -1f, 1f })
        {
            // Both rows of houses begin 1.2 m from the eye, but their lengths are drawn
            // separately, so the party walls do not line up across the street.
            float z = 1.2f;
            // Stopping 1 m short of the end means that the last house, which is cut off at the end
            // of the street, is still more than 1 m long.
            while (z < end - 1)
            {
                float len = r.Range(3.2f, 4.6f), h = r.Range(8.5f, 12.5f);
                // The nearer edge is stored as z0, and the sorting, the sign's place and the
                // streaks on the road all depend on that. The colour is kept unlit here;
                // StreetHouse applies light and haze.
                houses.Add((side, z, Math.Min(end, z + len), h, Art.Hex(s_Plaster[r.Int(0, s_Plaster.Length)]), r.Float() < 0.55f));
                z += len;
            }
        }
        // Far houses go first, so that nearer awnings, signs and gables cover them. Each house
        // gets a generator seeded from its side and its starting depth, so altering the details
        // inside StreetHouse leaves the street's own sequence alone.
        foreach (var hs in houses.OrderByDescending(h => h.z0))
            StreetHouse(c, v, t, hs.side * half, hs.z0, hs.z1, hs.h, hs.col, hs.gable, new Rng(Seed($"{hs.side}{hs.z0}")));
        // Puddles from the last shower holding the sky, and a lamp's light where there is one.
        foreach (var (px, pz, pw) in new[] { (-1.3f, 2.3f, 0.9f), (1.6f, 3.8f, 0.7f), (0.2f, 1.35f, 0.6f), (-0.6f, 6.5f, 0.8f) })
        {
            var at = v.P(px, 0, pz); float s = v.S(pz);
            // A round puddle seen at a low angle is drawn as an ellipse a tenth as high as it is
            // wide. The one at 2.3 m is about 235 px wide and 23 px high.
            var rect = new SKRect(at.X - pw * s, at.Y - 0.1f * pw * s, at.X + pw * s, at.Y + 0.1f * pw * s);
            // By night the water holds the lamps' warm light rather than the dark sky.
            var near = IsNight(t) ? Art.Mix(t.Horizon, s_Lamp, 0.35f) : IsDusk(t) ? Art.Mix(t.Horizon, t.Sun, 0.3f) : Art.Mix(t.SkyMid, t.Horizon, 0.3f);
            var far = IsNight(t) ? Art.Mix(t.SkyMid, s_Lamp, 0.15f) : IsDusk(t) ? Art.Mix(t.SkyMid, t.Horizon, 0.5f) : t.SkyMid;
            // The colours run the way a reflection does: the far edge, at the top, shows the low
            // sky near the horizon and the near edge shows the sky higher up.
            using (var p = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, rect.Top, 0, rect.Bottom, [Art.WithAlpha(near, 0.7f), Art.WithAlpha(far, 0.55f)]) })
                c.DrawOval(rect, p);
            using (var p = Art.Stroke(Art.WithAlpha(Art.Light(road, 0.3f), 0.4f), Math.Max(1, s * 0.01f))) c.DrawOval(rect, p);
        }
        // People along the street in the middle distance, and a café's tables on the near pavement.
        var folk = Lit(Art.Hex("3A3350"), t);
        // The figures are passed a colour that is lit but not hazed, because Figure adds the haze
        // for each one's own depth; hazing here as well would count it twice.
        foreach (var (fx, fz, fh) in new[] { (-2.2f, 14f, 1.7f), (-1.7f, 14.4f, 1.6f), (2.6f, 10.5f, 1.75f), (0.6f, 20f, 1.7f), (-3.8f, 8f, 1.6f) })
            Figure(c, v, t, fx, fz, fh, folk);
        // The farther table is drawn first so that the parasol of the nearer one covers it.
        CafeTable(c, v, t, -3.7f, 4.2f, Art.Hex("C8405A"));
        CafeTable(c, v, t, -3.7f, 2.6f, Art.Hex("2FA6A0"));
        // Lamps along both pavements and strings of bulbs across the street.
        var iron = Lit(Art.Hex("2C2A3A"), t);
        // The lamps run from far to near, and those on the right stand 1.6 m farther on than their
        // partners, so the pairs do not form stiff gates across the street.
        foreach (var z in new[] { 18f, 11f, 6.5f, 3.2f })
        {
            StreetLamp(c, v, t, -3.5f, z, 3.8f, Hazed(iron, t, z));
            StreetLamp(c, v, t, 3.5f, z + 1.6f, 3.8f, Hazed(iron, t, z + 1.6f));
        }
        // The colours are kept unlit, because a glowing bulb should not take on the dark of the
        // street; they are dulled below only when the lamps are off.
        var bulbs = new[] { Art.Hex("FFD27A"), Art.Hex("E85D75"), Art.Hex("6CC5D9"), Art.Hex("F2C14E") };
        foreach (var z in new[] { 16f, 9f, 4.8f })
        {
            // The term 4u(1 - u) is zero at both ends and one in the middle, which gives the sag:
            // the wire hangs at 5.4 m by the walls and at 4.5 m over the middle of the road.
            var pts = Enumerable.Range(0, 25).Select(i => { float u = i / 24f; return v.P(-half + 2 * half * u, 5.4f - 0.9f * 4 * u * (1 - u), z); }).ToArray();
            using (var wire = Art.Stroke(Hazed(iron, t, z), Math.Max(1.2f, v.S(z) * 0.02f)))
            using (var path = new SKPath()) { path.AddPoly(pts, false); c.DrawPath(path, wire); }
            // Bulbs sit on the odd points 1 to 23, so there are twelve on a string and none at the
            // walls.
            for (int i = 1; i < 24; i += 2)
            {
                // Halving the odd index gives 0, 1, 2 and so on, so the colours follow each other
                // in turn; with i itself two of the four would never appear.
                var col = bulbs[(i / 2) % bulbs.Length];
                float br = v.S(z) * 0.07f;
                // The glow comes before the bulb, which therefore keeps a crisp edge on top of its
                // own light.
                if (t.WindowLight > 0) Glow(c, pts[i].X, pts[i].Y + br, br * 6, col, 0.45f * t.WindowLight);
                using var b = Art.Fill(t.WindowLight > 0 ? Art.Light(col, 0.35f) : Art.Mix(col, t.Mid, 0.35f));
                c.DrawCircle(pts[i].X, pts[i].Y + br, br, b);
            }
        }
        // After rain: the lit shop fronts and lamps drawn out as streaks on the wet setts.
        if (t.WindowLight > 0)
        {
            // A separate generator, so the streaks can be changed without moving a house or a
            // sett.
            var wr = new Rng(seed + 12);
            // Only houses that begin within 14 m cast streaks; farther off they would be too small
            // to read.
            foreach (var hs in houses.Where(h => h.z0 < 14))
            {
                float zm = (hs.z0 + hs.z1) / 2, s = v.S(zm);
                // The streaks start 2.9 m from the middle, just on the road side of the kerb,
                // level with the middle of the shop front.
                var at = v.P(hs.side * 2.9f, 0, zm);
                for (int i = 0; i < 7; i++)
                {
                    // Seven strokes step down the screen toward the eye, 0.09 m apart at this
                    // depth, each with a random width. Their strength falls in a straight line,
                    // from full to a seventh at the last.
                    float y = at.Y + i * s * 0.09f, w = s * wr.Range(0.3f, 0.9f);
                    using var st = Art.Stroke(Art.WithAlpha(Art.Hex("FFC56A"), 0.32f * t.WindowLight * (1 - i / 7f)), Math.Max(1.2f, s * 0.025f));
                    c.DrawLine(at.X - w / 2, y, at.X + w / 2, y, st);
                }
            }
        }
    }

    /// <summary>One house front on a street side (x = ±half): a shop on the ground floor with its window, door,
    /// awning and sign, two or three floors of shuttered windows, a cornice, and a stepped gable for some.</summary>
    static void StreetHouse(SKCanvas c, View v, TimeOfDay t, float x, float z0, float z1, float h, SKColor plaster, bool gable, Rng r)
    {
        // inward points from the wall to the middle of the street: +1 for the house at x = -4.6
        // and -1 for its neighbour opposite. Everything that sticks out or falls on the pavement
        // is placed at x plus a multiple of it, so one piece of code serves both sides.
        float zm = (z0 + z1) / 2, inward = -MathF.Sign(x);
        // Fronts on the left face the afternoon sun; those on the right stand in their own shade.
        var wall = Hazed(Lit(plaster, t, x > 0), t, zm);
        // One paint covers wall and gable, so the two join without a seam.
        using (var p = Art.Fill(wall))
        {
            c.DrawPath(v.Side(x, z0, z1, 0, h), p);
            if (gable)
            {
                using var g = new SKPath();
                // The width is divided into six, three steps up and three down, each 1.1 m high.
                // On a front 4.2 m wide a step is 0.7 m, and both halves meet at the middle, 3.3 m
                // above the wall.
                float w = z1 - z0, step = w / 6;
                g.MoveTo(v.P(x, h, z0));
                for (int i = 0; i < 3; i++)
                {
                    // The first point of a step lies 0.4 of a step along and the second at its
                    // full width, so each riser leans a little and each tread is level.
                    g.LineTo(v.P(x, h + i * 1.1f + 1.1f, z0 + i * step + step * 0.4f));
                    g.LineTo(v.P(x, h + i * 1.1f + 1.1f, z0 + (i + 1) * step));
                }
                // Counting down mirrors the climb, so the outline keeps running round the gable in
                // one direction and closes along the top of the wall.
                for (int i = 2; i >= 0; i--)
                {
                    g.LineTo(v.P(x, h + i * 1.1f + 1.1f, z1 - (i + 1) * step));
                    g.LineTo(v.P(x, h + i * 1.1f + 1.1f, z1 - i * step - step * 0.4f));
                }
                g.LineTo(v.P(x, h, z1));
                g.Close();
                c.DrawPath(g, p);
            }
        }
        // The seam against the next house, and a cornice.
        var trim = Art.Shadow(wall, 0.25f);
        // The trim derives from the wall after light and haze, so it needs no haze of its own. The
        // first strip marks the joint with the next house, the second is the cornice, and the
        // third divides the shop from the floors above.
        using (var p = Art.Fill(trim))
        {
            c.DrawPath(v.Side(x, z0, z0 + 0.18f, 0, h), p);
            c.DrawPath(v.Side(x, z0, z1, h - 0.3f, h), p);
            c.DrawPath(v.Side(x, z0, z1, 3.2f, 3.45f), p);
        }
        // Unlit glass mirrors the sky, so it takes the sky's colours and not a paint of its own.
        var glassDay = Hazed(Art.Mix(t.SkyMid, t.Horizon, 0.4f), t, zm);
        var glassLit = Art.Mix(Art.Hex("FFD27A"), wall, 0.1f);
        // Upper floors: two or three windows each, shutters either side.
        int cols = z1 - z0 > 4 ? 3 : 2;
        // Drawn once per house, so all its shutters match.
        var shutter = Hazed(Lit(Art.Hex(r.Float() < 0.5f ? "3F6E6A" : "7A4A4A"), t), t, zm);
        // A row is added only if its windows end at least 0.4 m below the top of the wall. A front
        // 8.5 m high gets one row at 4.2 m, one of 10 m gets a second at 7.2 m, and one of 12.4 m
        // a third at 10.2 m.
        for (float fy = 4.2f; fy + 1.6f < h - 0.4f; fy += 3f)
            for (int i = 0; i < cols; i++)
            {
                // Windows are centred in equal shares of the front; ww is half a window's width,
                // so each is 1.1 m wide.
                float wz = z0 + (z1 - z0) * (i + 0.5f) / cols, ww = 0.55f;
                // A window is lit only when its draw is below 0.55 and the time has lamplight, so
                // with WindowLight at zero each pane mirrors the sky.
                bool lit = r.Float() < 0.55f && t.WindowLight > 0;
                using (var p = Art.Fill(lit ? glassLit : glassDay)) c.DrawPath(v.Side(x, wz - ww, wz + ww, fy, fy + 1.6f), p);
                // The slanted pale patch is a reflection on dark glass; a lit pane gets curtains
                // and a glow in its place.
                if (!lit)
                    using (var p = Art.Fill(Art.WithAlpha(SKColors.White, 0.18f))) c.DrawPath(View.Quad(v.P(x, fy + 1.6f, wz - ww), v.P(x, fy + 1.6f, wz - ww * 0.4f), v.P(x, fy + 0.6f, wz + ww * 0.2f), v.P(x, fy + 0.6f, wz - ww * 0.2f)), p);
                if (lit)
                {
                    var m = v.P(x, fy + 0.8f, wz); Glow(c, m.X, m.Y, v.S(wz) * 1.4f, Art.Hex("FFC56A"), 0.35f * t.WindowLight);
                    // Curtains drawn back either side of the lit pane.
                    using var cur = Art.Fill(Art.Mix(Art.Hex(r.Float() < 0.5f ? "E85D75" : "F4EFE6"), glassLit, 0.35f));
                    // The curtain covers almost half of its side at the top and only a quarter at
                    // the sill, which makes it look drawn back.
                    c.DrawPath(View.Quad(v.P(x, fy + 1.6f, wz - ww), v.P(x, fy + 1.6f, wz - ww * 0.55f), v.P(x, fy, wz - ww * 0.75f), v.P(x, fy, wz - ww)), cur);
                    c.DrawPath(View.Quad(v.P(x, fy + 1.6f, wz + ww * 0.55f), v.P(x, fy + 1.6f, wz + ww), v.P(x, fy, wz + ww), v.P(x, fy, wz + ww * 0.75f)), cur);
                }
                // Sill, bars and lintel are painted after glass, glow and curtains, since they lie
                // in front of them.
                using (var p = Art.Fill(trim))
                {
                    c.DrawPath(v.Side(x, wz - ww - 0.05f, wz + ww + 0.05f, fy - 0.14f, fy), p);
                    c.DrawPath(v.Side(x, wz - 0.03f, wz + 0.03f, fy, fy + 1.6f), p);
                    c.DrawPath(v.Side(x, wz - ww, wz + ww, fy + 1.02f, fy + 1.08f), p);
                    c.DrawPath(v.Side(x, wz - ww - 0.03f, wz + ww + 0.03f, fy + 1.6f, fy + 1.68f), p);
                }
                // Shutters are 0.35 m wide and stand 0.05 m clear of the window, on the wall and
                // not over the glass.
                using (var p = Art.Fill(shutter)) { c.DrawPath(v.Side(x, wz - ww - 0.4f, wz - ww - 0.05f, fy, fy + 1.6f), p); c.DrawPath(v.Side(x, wz + ww + 0.05f, wz + ww + 0.4f, fy, fy + 1.6f), p); }
            }
        // The shop: a wide window and a door, then its awning and a hanging sign.
        float sz0 = z0 + 0.5f, sz1 = z1 - 0.5f;
        bool shopLit = t.WindowLight > 0;
        // A dark recess is laid first; what the window and the door leave uncovered shows as the
        // shop front's frame.
        using (var p = Art.Fill(Art.Shadow(wall, 0.4f))) c.DrawPath(v.Side(x, sz0, sz1, 0.3f, 2.7f), p);
        // The window stops 1.3 m before the far end to leave room for the door, 1 m wide. For a
        // house from 1.2 to 5.2 m the window runs from 1.8 to 3.4 and the door from 3.6 to 4.6.
        using (var p = Art.Fill(shopLit ? Art.Mix(glassLit, wall, 0.15f) : glassDay)) c.DrawPath(v.Side(x, sz0 + 0.1f, sz1 - 1.3f, 0.8f, 2.6f), p);
        var doorTone = Hazed(Lit(Art.Hex(r.Float() < 0.5f ? "5A3A2E" : "2F5A5A"), t), t, zm);
        using (var p = Art.Fill(doorTone)) c.DrawPath(v.Side(x, sz1 - 1.1f, sz1 - 0.1f, 0, 2.5f), p);
        using (var p = Art.Fill(shopLit ? Art.Mix(glassLit, doorTone, 0.2f) : glassDay)) c.DrawPath(v.Side(x, sz1 - 0.95f, sz1 - 0.25f, 1.4f, 2.3f), p);
        using (var p = Art.Fill(Art.Shadow(doorTone, 0.35f))) c.DrawPath(v.Side(x, sz1 - 0.95f, sz1 - 0.25f, 0.25f, 1.2f), p);
        using (var p = Art.Fill(Hazed(Lit(Art.Hex("F2C14E"), t), t, zm))) c.DrawPath(v.Side(x, sz1 - 0.35f, sz1 - 0.28f, 1.1f, 1.3f), p);
        // Mullions across the shop window.
        using (var p = Art.Fill(trim)) for (int k = 1; k < 3; k++) { float mz = sz0 + 0.1f + (sz1 - 1.4f - sz0) * k / 3; c.DrawPath(v.Side(x, mz - 0.03f, mz + 0.03f, 0.8f, 2.6f), p); }
        if (shopLit)
        {
            var m = v.P(x, 1.4f, (sz0 + sz1) / 2);
            Glow(c, m.X, m.Y, v.S(zm) * 2.2f, Art.Hex("FFC56A"), 0.4f * t.WindowLight);
            // The light falls 1.2 m out from the wall, so it lies on the pavement in front of the
            // shop.
            Pool(c, v.P(x + inward * 1.2f, 0, (sz0 + sz1) / 2), v.S(zm) * 1.4f, v.S(zm) * 0.35f, Art.Hex("FFC56A"), 0.28f * t.WindowLight);
        }
        // The upper bound given to Int equals the number of colours and is never used as an index
        // itself. A colour added to the list is not picked until that bound is raised too.
        var awn = Hazed(Lit(Art.Hex(new[] { "C8405A", "2FA6A0", "E8A33C", "6A5ACD" }[r.Int(0, 4)]), t), t, zm);
        var stripeCol = Hazed(Lit(Art.Hex("F4EFE6"), t), t, zm);
        int stripes = 8;
        for (int i = 0; i < stripes; i++)
        {
            // Each stripe ends exactly where the next begins, since both edges come from the same
            // formula with i and i + 1.
            float a = sz0 + (sz1 - sz0) * i / stripes, b = sz0 + (sz1 - sz0) * (i + 1) / stripes;
            using var p = Art.Fill(i % 2 == 0 ? awn : stripeCol);
            // The cloth slopes from 3.1 m at the wall to 2.5 m at 1.3 m out. It is painted after
            // the shop so that it hides the upper part of the window.
            c.DrawPath(View.Quad(v.P(x, 3.1f, a), v.P(x, 3.1f, b), v.P(x + inward * 1.3f, 2.5f, b), v.P(x + inward * 1.3f, 2.5f, a)), p);
        }
        // The front edge hangs down a further 0.25 m from the outer line of the stripes.
        using (var p = Art.Fill(Art.Shadow(awn, 0.25f))) c.DrawPath(View.Quad(v.P(x + inward * 1.3f, 2.5f, sz0), v.P(x + inward * 1.3f, 2.5f, sz1), v.P(x + inward * 1.3f, 2.25f, sz1), v.P(x + inward * 1.3f, 2.25f, sz0)), p);
        if (r.Float() < 0.7f)
        {
            // The sign hangs near the end of the house closest to the eye, so the rest of its own
            // front cannot cover it.
            float bz = z0 + 0.3f, s = v.S(bz);
            var a = v.P(x, 4.0f, bz); var b = v.P(x + inward * 0.9f, 4.0f, bz);
            using (var arm = Art.Stroke(Art.Shadow(trim, 0.4f), Math.Max(1.5f, s * 0.05f))) c.DrawLine(a, b, arm);
            var board = Hazed(Lit(Art.Hex(r.Float() < 0.5f ? "F2C14E" : "E8ECEF"), t), t, bz);
            // The board faces the viewer, not the street, so it is a plain rectangle at one depth.
            // On the right side the two x values arrive in falling order, which Front puts right.
            var sr = v.Front(bz, x + inward * 0.25f, x + inward * 0.85f, 3.3f, 3.95f);
            using (var p = Art.Fill(board)) c.DrawRoundRect(sr, s * 0.06f, s * 0.06f, p);
            using (var p = Art.Stroke(Art.Shadow(board, 0.4f), Math.Max(1, s * 0.03f))) c.DrawRoundRect(sr, s * 0.06f, s * 0.06f, p);
            // What the shop sells, painted on its sign.
            string glyph = new[] { "book", "cake", "flower", "lantern", "key", "musicbox", "compass" }[r.Int(0, 7)];
            // The icon is square, so it is fitted to the shorter side of the board with a tenth
            // left free on either side.
            float gs = Math.Min(sr.Width, sr.Height) * 0.8f;
            // The icon has its own fixed colours, so the light of the scene is laid over it
            // afterwards. SrcATop tints only where the icon has pixels and leaves the board around
            // it alone.
            using (var shade = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Art.WithAlpha(Hazed(t.Mid, t, bz), IsNight(t) ? 0.55f : IsDusk(t) ? 0.3f : 0.08f), SKBlendMode.SrcATop) })
            {
                // The filter works on the layer as a whole when Restore puts it back on the
                // canvas. That one Restore also undoes the translation, so this call and it must
                // stay a pair.
                c.SaveLayer(shade);
                // The icon is drawn from the origin, so the origin is moved to the place where the
                // icon's square sits centred on the board.
                c.Translate(sr.MidX - gs / 2, sr.MidY - gs / 2);
                Icons.Draw(c, glyph, gs);
                c.Restore();
            }
        }
    }

    /// <summary>Someone standing at a distance: a soft silhouette with a head, shoulders and legs, in the scene's air.</summary>
    static void Figure(SKCanvas c, View v, TimeOfDay t, float x, float z, float h, SKColor tone, float y = 0)
    {
        // The body is laid out for someone 1.7 m tall, the head reaching 1.58 + 0.12 m, and then
        // scaled to h. The y argument is the height of the ground under the feet.
        var foot = v.P(x, y, z); float s = v.S(z) * h / 1.7f;
        // Haze is added here, so callers pass a colour that has had only Lit applied.
        using var p = Art.Fill(Hazed(tone, t, z));
        c.DrawCircle(foot.X, foot.Y - 1.58f * s, 0.12f * s, p);
        // The coat ends at 0.8 m and the legs begin at 0.85 m, so the two overlap and no gap opens
        // between them at small sizes.
        c.DrawPath(Art.Svg($"M {foot.X - 0.22f * s} {foot.Y - 1.4f * s} Q {foot.X} {foot.Y - 1.48f * s} {foot.X + 0.22f * s} {foot.Y - 1.4f * s} L {foot.X + 0.2f * s} {foot.Y - 0.8f * s} L {foot.X - 0.2f * s} {foot.Y - 0.8f * s} Z"), p);
        c.DrawRect(foot.X - 0.15f * s, foot.Y - 0.85f * s, 0.13f * s, 0.85f * s, p);
        c.DrawRect(foot.X + 0.02f * s, foot.Y - 0.85f * s, 0.13f * s, 0.85f * s, p);
    }

    /// <summary>A café table with two chairs and a parasol on a pavement.</summary>
    static void CafeTable(SKCanvas c, View v, TimeOfDay t, float x, float z, SKColor cloth)
    {
        // All parts are measured from this one point on the ground, in metres at its depth, as if
        // the whole group were a flat cut-out facing the eye.
        float s = v.S(z); var foot = v.P(x, 0, z);
        var metal = Hazed(Lit(Art.Hex("2C2A3A"), t), t, z);
        using (var p = Art.Fill(metal))
        {
            c.DrawRect(foot.X - 0.03f * s, foot.Y - 2.2f * s, 0.06f * s, 2.2f * s, p);
            // The sign of dx puts each chair's back on the side away from the table, so the two
            // chairs face each other.
            foreach (var dx in new[] { -0.55f, 0.55f })
            {
                c.DrawRect(foot.X + dx * s - 0.16f * s, foot.Y - 0.45f * s, 0.32f * s, 0.05f * s, p);
                c.DrawRect(foot.X + dx * s + MathF.Sign(dx) * 0.13f * s, foot.Y - 0.95f * s, 0.04f * s, 0.95f * s, p);
                c.DrawRect(foot.X + dx * s - MathF.Sign(dx) * 0.13f * s, foot.Y - 0.45f * s, 0.04f * s, 0.45f * s, p);
            }
        }
        var top = Hazed(Lit(Art.Hex("E8ECEF"), t), t, z);
        // The table top follows the chairs and so lies over them. Being a flat oval 0.8 m wide and
        // 0.1 m high, it suits an eye only a little above it.
        using (var p = Art.Fill(top)) c.DrawOval(new SKRect(foot.X - 0.4f * s, foot.Y - 0.8f * s, foot.X + 0.4f * s, foot.Y - 0.7f * s), p);
        using (var p = Art.Fill(metal)) c.DrawRect(foot.X - 0.04f * s, foot.Y - 0.72f * s, 0.08f * s, 0.72f * s, p);
        var cl = Hazed(Lit(cloth, t), t, z);
        // The curve only goes halfway to its control point, so the crown of the parasol is at
        // about 2.4 m. That is enough to hide the end of the pole at 2.2 m.
        using (var p = Art.Fill(cl)) c.DrawPath(Art.Svg($"M {foot.X - 1.2f * s} {foot.Y - 2f * s} Q {foot.X} {foot.Y - 2.75f * s} {foot.X + 1.2f * s} {foot.Y - 2f * s} Z"), p);
        // Six discs of radius 0.2 m stand 0.4 m apart, from -1 to 1, and so span exactly the 2.4 m
        // of the cloth as its scalloped edge.
        using (var p = Art.Fill(Art.Shadow(cl, 0.3f)))
            for (int i = 0; i < 6; i++) c.DrawCircle(foot.X + (-1f + i * 0.4f) * s, foot.Y - 2f * s, 0.2f * s, p);
    }

    // ------------------------------------------------------------ the pier

    /// <summary>Standing on the town pier looking out over the lake: boards running out to a lantern hut at its end,
    /// piles and posts with a rope rail, a rowing boat moored alongside, and the far shore across the water.</summary>
    static void PierScene(SKCanvas c, TimeOfDay t, float horizon, uint seed)
    {
        var v = new View(Width * 0.5f, horizon, 300, 1.9f);
        // Heights count from the deck, which is level zero, so the water lies at -1.3 and the eye
        // 3.2 m above it. Anything afloat must be placed at water, not at zero.
        const float half = 1.9f, end = 34f, water = -1.3f;
        Houses(c, t, horizon + 4, 0.36f, Art.Mix(t.Far, t.Horizon, 0.2f), seed + 4, 0.5f);
        var wood = Lit(Art.Hex("8A6446"), t);
        var dark = Art.Shadow(wood, 0.45f);
        // Sail boats far out, and the rowing boat tied up on the left.
        foreach (var (bx, bz, bs) in new[] { (-14f, 40f, 1f), (12f, 30f, 1.2f) })
        {
            // bs enlarges a boat beyond its true size at that distance: at 30 m a metre is 10 px,
            // and a factor of 1.2 makes it 12.
            var at = v.P(bx, water, bz); float s = v.S(bz) * bs;
            var hullTone = Hazed(Lit(Art.Hex("E8ECEF"), t), t, bz);
            using (var p = Art.Fill(hullTone)) c.DrawPath(Art.Svg($"M {at.X - 2.2f * s} {at.Y - 0.5f * s} L {at.X + 2.2f * s} {at.Y - 0.5f * s} L {at.X + 1.6f * s} {at.Y} L {at.X - 1.6f * s} {at.Y} Z"), p);
            // Both sails are parts of a single path, so they share one fill.
            using (var p = Art.Fill(Hazed(Lit(Art.Hex("F4EFE6"), t), t, bz))) c.DrawPath(Art.Svg($"M {at.X + 0.1f * s} {at.Y - 5.5f * s} L {at.X + 2f * s} {at.Y - 0.7f * s} L {at.X + 0.1f * s} {at.Y - 0.7f * s} Z M {at.X - 0.2f * s} {at.Y - 4.6f * s} L {at.X - 0.2f * s} {at.Y - 0.7f * s} L {at.X - 1.6f * s} {at.Y - 0.7f * s} Z"), p);
        }
        {
            // The boat lies at the left of the pier and is painted before the deck, which then
            // covers its right-hand end. That makes it seem to lie close alongside and lower down.
            float bz = 4.4f, bx = -3.1f, s = v.S(bz);
            var at = v.P(bx, water, bz);
            var hull = Lit(Art.Hex("3F6E8A"), t);
            // The dark oval on the water goes down first so that the hull rests on its own shadow.
            using (var p = Art.Fill(Art.WithAlpha(Art.Shadow(t.Water, 0.5f), 0.6f))) c.DrawOval(new SKRect(at.X - 1.9f * s, at.Y - 0.1f * s, at.X + 1.9f * s, at.Y + 0.35f * s), p);
            using (var p = Art.Fill(hull)) c.DrawPath(Art.Svg($"M {at.X - 1.9f * s} {at.Y - 0.7f * s} Q {at.X} {at.Y - 0.55f * s} {at.X + 1.9f * s} {at.Y - 0.8f * s} Q {at.X + 1.5f * s} {at.Y + 0.05f * s} {at.X + 0.8f * s} {at.Y + 0.1f * s} L {at.X - 1.1f * s} {at.Y + 0.1f * s} Q {at.X - 1.7f * s} {at.Y} {at.X - 1.9f * s} {at.Y - 0.7f * s} Z"), p);
            using (var p = Art.Fill(Art.Light(hull, 0.3f))) c.DrawPath(Art.Svg($"M {at.X - 1.9f * s} {at.Y - 0.7f * s} Q {at.X} {at.Y - 0.55f * s} {at.X + 1.9f * s} {at.Y - 0.8f * s} L {at.X + 1.85f * s} {at.Y - 0.62f * s} Q {at.X} {at.Y - 0.38f * s} {at.X - 1.85f * s} {at.Y - 0.52f * s} Z"), p);
            using (var p = Art.Stroke(wood, Math.Max(2, s * 0.06f))) { c.DrawLine(at.X - 0.9f * s, at.Y - 0.5f * s, at.X - 0.4f * s, at.Y - 0.45f * s, p); c.DrawLine(at.X + 0.3f * s, at.Y - 0.45f * s, at.X + 0.8f * s, at.Y - 0.5f * s, p); }
            // Its line to the nearest post.
            var post = v.P(-half, 1.0f, 2.6f);
            // The line ends 1 m up the post that stands 2.6 m away. That depth is also an entry in
            // the posts array below, so moving the post means moving the line.
            using (var p = Art.Stroke(Lit(Art.Hex("D8C8A8"), t), Math.Max(1.5f, s * 0.03f))) c.DrawPath(Art.Svg($"M {at.X + 1.8f * s} {at.Y - 0.75f * s} Q {(at.X + post.X) / 2} {at.Y + 0.1f * s} {post.X} {post.Y}"), p);
        }
        // The piles under the deck, with their reflections; then the deck's side beams.
        for (float z = end; z > 0.6f; z -= 2.6f)
            foreach (var sx in new[] { -half, half })
            {
                // The piles start at the far end and come nearer by 2.6 m at a time, the last at
                // 2.8 m. Near ones therefore cover far ones.
                float s = v.S(z);
                var top = v.P(sx, 0, z); var foot = v.P(sx, water, z);
                var tone = Hazed(Art.Shadow(dark, 0.2f), t, z);
                using (var p = Art.Fill(tone)) c.DrawRect(top.X - 0.13f * s, top.Y, 0.26f * s, foot.Y - top.Y, p);
                // The reflection starts at the water line, is as wide as the pile and fades out
                // over 0.8 of its height.
                using (var p = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, foot.Y, 0, foot.Y + (foot.Y - top.Y) * 0.8f, [Art.WithAlpha(tone, 0.55f), Art.WithAlpha(tone, 0)]) })
                    c.DrawRect(top.X - 0.13f * s, foot.Y, 0.26f * s, (foot.Y - top.Y) * 0.8f, p);
                using (var p = Art.Stroke(Art.WithAlpha(Art.Light(t.Water, 0.4f), 0.6f), Math.Max(1, s * 0.03f))) c.DrawOval(new SKRect(foot.X - 0.3f * s, foot.Y - 0.04f * s, foot.X + 0.3f * s, foot.Y + 0.06f * s), p);
            }
        // The beams follow the piles and cover their tops, so the deck appears to rest on them.
        using (var p = Art.Fill(Art.Shadow(wood, 0.3f))) { c.DrawPath(v.Side(-half, 0.4f, end, -0.35f, 0), p); c.DrawPath(v.Side(half, 0.4f, end, -0.35f, 0), p); }
        // The deck: boards running out along the pier (their seams meet far out), each with its butt joints.
        using (var p = new SKPaint { Shader = Art.Linear(0, horizon, 0, Height, [Hazed(wood, t, end), Art.Light(wood, 0.06f)]) }) c.DrawPath(v.Level(-half, half, 0.4f, end), p);
        // Fourteen boards across 3.8 m make each about 0.27 m wide.
        const int boards = 14;
        using (var seam = Art.Stroke(Art.WithAlpha(dark, 0.8f), 2))
        {
            var br = new Rng(seed + 61);
            // There is one seam more than there are boards. The last one only closes the deck's
            // right edge, so the loop leaves before it would draw joints for a board that is not
            // there.
            for (int i = 0; i <= boards; i++)
            {
                float x = -half + 2 * half * i / boards;
                c.DrawLine(v.P(x, 0, 0.45f), v.P(x, 0, end), seam);
                if (i == boards) break;
                // Each board starts its joints at its own random depth and spaces them unevenly,
                // which keeps them from lining up across the deck.
                for (float z = 0.45f + br.Range(0, 2.4f); z < end; z += br.Range(2.2f, 3.2f))
                {
                    // The joints thin out with distance while the long seams keep a fixed width,
                    // so the shared paint is set back to 2 once a board is done.
                    seam.StrokeWidth = Math.Clamp(v.S(z) * 0.012f, 0.6f, 2.5f);
                    c.DrawLine(v.P(x, 0, z), v.P(x + 2 * half / boards, 0, z), seam);
                }
                seam.StrokeWidth = 2;
            }
        }
        // A strip of sunlight lies a little right of the middle of the deck. It is strongest at
        // the horizon and gone at the bottom of the picture, and much fainter at night.
        using (var sheen = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, horizon, 0, Height, [Art.WithAlpha(t.Sun, IsNight(t) ? 0.1f : 0.22f), Art.WithAlpha(t.Sun, 0)]) })
            c.DrawPath(v.Level(-0.4f, 1.2f, 0.4f, end), sheen);
        // The lantern hut at the far end.
        {
            // The hut stands 1.5 m before the end of the deck. At 32.5 m a metre is about 9 px, so
            // its front is only some 20 by 22 px.
            float z = end - 1.5f, s = v.S(z);
            var hut = Hazed(Lit(Art.Hex("B7C2CC"), t), t, z);
            var r0 = v.Front(z, -1.1f, 1.1f, 0, 2.4f);
            using (var p = Art.Fill(hut)) c.DrawRect(r0, p);
            // The roof is built from the corners of the projected front, so it follows if the hut
            // is resized or moved.
            using (var p = Art.Fill(Hazed(Lit(Art.Hex("8A3A3A"), t), t, z))) c.DrawPath(Art.Svg($"M {r0.Left - 0.3f * s} {r0.Top} L {r0.Right + 0.3f * s} {r0.Top} L {r0.MidX} {r0.Top - 1.2f * s} Z"), p);
            var win = v.Front(z, -0.35f, 0.35f, 1.0f, 1.8f);
            using (var p = Art.Fill(t.WindowLight > 0 ? s_Lamp : Hazed(t.SkyMid, t, z))) c.DrawRect(win, p);
            if (t.WindowLight > 0) Glow(c, win.MidX, win.MidY, 3 * s, s_Lamp, 0.55f * t.WindowLight);
        }
        // Posts along both edges with a sagging rope between them, and two lamps.
        var postTone = Art.Shadow(wood, 0.25f);
        var rope = Lit(Art.Hex("D8C8A8"), t);
        // These depths must run from far to near: the rope loop joins neighbours, the post loop
        // relies on the order for overlap, and both scale by the nearer value. The gull and the
        // boat's line repeat entries of this list.
        float[] posts = [31f, 26.4f, 21.8f, 17.2f, 12.6f, 8.9f, 5.2f, 2.6f, 1.1f];
        foreach (var sx in new[] { -half, half })
        {
            // The condition leaves out the last post, since it has no nearer neighbour; nine posts
            // give eight lengths of rope.
            for (int i = 0; i + 1 < posts.Length; i++)
            {
                float za = posts[i], zb = posts[i + 1];
                // Thirteen points make the curve, with the rope at 0.95 m by the posts and 0.73 m
                // midway. Depth changes along it too, so each point is projected on its own.
                var pts = Enumerable.Range(0, 13).Select(k => { float u = k / 12f; float z = za + (zb - za) * u; return v.P(sx, 0.95f - 0.22f * 4 * u * (1 - u), z); }).ToArray();
                using var path = new SKPath(); path.AddPoly(pts, false);
                // The width follows the nearer end of the span. The upper limit of 9 px only takes
                // hold at the closest post, where 0.035 m would come to 9.5 px.
                using var p = Art.Stroke(Hazed(rope, t, zb), Math.Clamp(v.S(zb) * 0.035f, 1.2f, 9f));
                c.DrawPath(path, p);
            }
            // The posts come after the ropes and hide where these are joined.
            foreach (var z in posts)
            {
                float s = v.S(z); var foot = v.P(sx, 0, z); var top = v.P(sx, 1.1f, z);
                var tone = Hazed(postTone, t, z);
                using (var p = Art.Fill(tone)) c.DrawRect(foot.X - 0.1f * s, top.Y, 0.2f * s, foot.Y - top.Y, p);
                using (var p = Art.Fill(Art.Light(tone, 0.18f))) c.DrawRect(foot.X - 0.12f * s, top.Y - 0.05f * s, 0.24f * s, 0.07f * s, p);
            }
        }
        // The farther lamp is drawn first. These two positions are listed again just below for the
        // light on the water and have to agree.
        StreetLamp(c, v, t, half, 16f, 3.2f, Lit(Art.Hex("2C2A3A"), t));
        StreetLamp(c, v, t, -half, 7.2f, 3.2f, Lit(Art.Hex("2C2A3A"), t));
        if (t.WindowLight > 0)
        {
            // The lamps' light laid on the water as broken strokes.
            var rr = new Rng(seed + 8);
            foreach (var (lx, lz) in new[] { (half, 16f), (-half, 7.2f) })
            {
                // The light is shifted 0.6 m outward, from the lamp on the deck's edge to the open
                // water beside it, and dropped to the level of the lake.
                var at = v.P(lx + MathF.Sign(lx) * 0.6f, water, lz);
                for (int i = 0; i < 16; i++)
                {
                    // Sixteen strokes run down the screen toward the eye with random widths,
                    // fading evenly to a sixteenth of full strength.
                    float y = at.Y + i * v.S(lz) * 0.12f, w = v.S(lz) * rr.Range(0.2f, 0.6f);
                    using var st = Art.Stroke(Art.WithAlpha(s_Lamp, 0.5f * t.WindowLight * (1 - i / 16f)), Math.Max(1.5f, v.S(lz) * 0.03f));
                    // Only the left end gets the extra random shift, so the strokes are ragged and
                    // do not line up as a ladder.
                    c.DrawLine(at.X - w / 2 + rr.Range(-0.2f, 0.2f) * v.S(lz), y, at.X + w / 2, y, st);
                }
            }
        }
        // A gull resting on a post, and near the eye a bollard with its coil of rope and a lantern on a crate.
        {
            // The perch is the top of the right-hand post at 12.6 m, one of the depths in posts;
            // were that entry changed, the gull would hang in the air.
            var top = v.P(half, 1.1f, 12.6f); float s = v.S(12.6f);
            using var p = Art.Fill(Lit(Art.Hex("F4EFE6"), t));
            c.DrawOval(new SKRect(top.X - 0.22f * s, top.Y - 0.26f * s, top.X + 0.2f * s, top.Y - 0.04f * s), p);
            c.DrawCircle(top.X + 0.18f * s, top.Y - 0.3f * s, 0.09f * s, p);
            using var wing = Art.Fill(Lit(Art.Hex("8C8FA8"), t));
            // The grey wing is drawn over the white body and stops short of its chest, which tells
            // which way the bird faces.
            c.DrawOval(new SKRect(top.X - 0.24f * s, top.Y - 0.24f * s, top.X + 0.06f * s, top.Y - 0.1f * s), wing);
        }
        {
            // At 1.3 m a metre is about 231 px, so these objects fill much of the foreground and
            // are painted after all that stands behind them.
            var at = v.P(-1.3f, 0, 1.3f); float s = v.S(1.3f);
            var iron = Lit(Art.Hex("3A3650"), t);
            using (var p = Art.Fill(iron)) { c.DrawRoundRect(new SKRect(at.X - 0.16f * s, at.Y - 0.5f * s, at.X + 0.16f * s, at.Y), 0.05f * s, 0.05f * s, p); c.DrawOval(new SKRect(at.X - 0.24f * s, at.Y - 0.6f * s, at.X + 0.24f * s, at.Y - 0.44f * s), p); }
            // The coil: turns of rope lying one inside the next, the dark hole at its middle.
            float kx = at.X + 0.5f * s, ky = at.Y - 0.04f * s;
            // The hole is a dark oval a little larger than the rope's outer turn; the turns then
            // cover all but its middle.
            using (var hole = Art.Fill(Art.Shadow(wood, 0.55f))) c.DrawOval(new SKRect(kx - 0.42f * s, ky - 0.13f * s, kx + 0.42f * s, ky + 0.13f * s), hole);
            using var coil = Art.Stroke(rope, 0.06f * s);
            using var groove = Art.Stroke(Art.Shadow(rope, 0.35f), 0.015f * s);
            for (int i = 0; i < 4; i++)
            {
                // Each turn is 0.07 m narrower on either side than the one before it and lies 0.02
                // m higher, so the coil rises slightly toward its centre.
                float rx = (0.4f - i * 0.07f) * s, ry = (0.12f - i * 0.02f) * s;
                var o2 = new SKRect(kx - rx, ky - ry - i * 0.02f * s, kx + rx, ky + ry - i * 0.02f * s);
                c.DrawOval(o2, coil);
                // A thin dark line along the middle of each turn divides it, so that the coil
                // reads as strands of rope.
                c.DrawOval(o2, groove);
            }
        }
        {
            var at = v.P(1.35f, 0, 1.5f); float s = v.S(1.5f);
            var crate = Lit(Art.Hex("A8743E"), t);
            // The crate's box is its front only; the lantern below takes its position from the top
            // edge of this rectangle.
            var box = new SKRect(at.X - 0.35f * s, at.Y - 0.55f * s, at.X + 0.35f * s, at.Y);
            using (var p = Art.Fill(crate)) c.DrawRect(box, p);
            using (var p = Art.Stroke(Art.Shadow(crate, 0.35f), 0.04f * s)) { c.DrawRect(box, p); c.DrawLine(box.Left, box.Top, box.Right, box.Bottom, p); c.DrawLine(box.Left, box.MidY, box.Right, box.MidY, p); }
            var lx = box.MidX; float ly = box.Top;
            using (var p = Art.Fill(Lit(Art.Hex("2C2A3A"), t))) { c.DrawRect(lx - 0.14f * s, ly - 0.42f * s, 0.28f * s, 0.06f * s, p); c.DrawRect(lx - 0.12f * s, ly - 0.06f * s, 0.24f * s, 0.06f * s, p); }
            using (var p = Art.Fill(t.WindowLight > 0 ? s_Lamp : Art.Mix(Art.Hex("E8ECEF"), t.Mid, 0.2f))) c.DrawRect(lx - 0.1f * s, ly - 0.37f * s, 0.2f * s, 0.31f * s, p);
            // The glow is at the lantern, but the pool lies on the deck at the crate's foot, so
            // the two use different heights.
            if (t.WindowLight > 0) { Glow(c, lx, ly - 0.22f * s, 1.4f * s, s_Lamp, 0.5f * t.WindowLight); Pool(c, new SKPoint(lx, at.Y), 1.2f * s, 0.3f * s, s_Lamp, 0.3f * t.WindowLight); }
        }
    }

    // ------------------------------------------------------------ the station

    /// <summary>On the platform of the little lakeside station, looking down the line: the station house on the
    /// left with its windows, door, timetable and bench, the iron canopy overhead on columns with a hanging clock and
    /// lamps, the tracks and a signal on the right, the lake and the far town beyond the wall.</summary>
    static void StationScene(SKCanvas c, TimeOfDay t, float horizon, uint seed)
    {
        var v = new View(Width * 0.5f, horizon, 300, 1.7f);
        // The platform is level zero and the track bed lies 1.1 m below it. The canopy reaches
        // from the wall at -3.4 to its eave at 2.8, half a metre beyond the platform's edge at
        // 2.3, on columns at 1.85. It covers depths 3.3 to 26; the line and the platform go on to
        // 60.
        const float bed = -1.1f, edge = 2.3f, wallX = -3.4f, roofY = 5f, roofStart = 3.3f, roofEnd = 26f, far = 60f, col = 1.85f, eave = 2.8f;
        Houses(c, t, horizon + 4, 0.34f, Art.Mix(t.Far, t.Horizon, 0.2f), seed + 8, 0.45f);
        var stone = Lit(Art.Hex("9A9088"), t);
        var iron = Lit(Art.Hex("2E3446"), t);
        // The line: gravel, sleepers and rails running out to the hills; the lake wall beyond it and a signal.
        var gravel = Lit(Art.Hex("7D746C"), t);
        // The gravel begins right at the platform's edge but at bed level. The platform is painted
        // later and covers whatever its edge would hide.
        using (var p = new SKPaint { Shader = Art.Linear(0, horizon, 0, Height, [Hazed(gravel, t, far), Art.Shadow(gravel, 0.2f)]) }) c.DrawPath(v.Level(edge, 6.2f, 0.5f, far, bed), p);
        var sleeper = Lit(Art.Hex("5A4636"), t);
        // Sleepers stop at 40 m although the rails run on to 60, since so far off they would merge
        // with the gravel.
        for (float z = 0.6f; z < 40; z += 0.68f)
            using (var p = Art.Fill(Hazed(sleeper, t, z))) c.DrawPath(v.Level(2.9f, 5.4f, z, z + 0.24f, bed), p);
        var steel = Lit(Art.Hex("C8CCD6"), t);
        foreach (var rx in new[] { 3.4f, 4.85f })
        {
            // A rail is two faces, a dark upright one and a bright top 0.15 m above the bed, so it
            // catches the light along its whole length.
            using (var p = Art.Fill(Art.Shadow(steel, 0.45f))) c.DrawPath(v.Side(rx + 0.07f, 0.5f, far, bed, bed + 0.15f), p);
            using (var p = Art.Fill(IsNight(t) ? Art.Mix(steel, s_Lamp, 0.25f) : steel)) c.DrawPath(v.Level(rx, rx + 0.07f, 0.5f, far, bed + 0.15f), p);
        }
        // The wall toward the lake rises from the bed to just below platform level and gets a
        // lighter cap, so the water stays visible over it.
        using (var p = Art.Fill(Art.Shadow(stone, 0.15f))) c.DrawPath(v.Side(6.2f, 0.5f, far, bed, -0.1f), p);
        using (var p = Art.Fill(Art.Light(stone, 0.1f))) c.DrawPath(v.Level(6.2f, 6.7f, 0.5f, far, -0.1f), p);
        {
            float z = 17f, s = v.S(z); var foot = v.P(5.8f, bed, z);
            var tone = Hazed(iron, t, z);
            using (var p = Art.Fill(tone)) { c.DrawRect(foot.X - 0.08f * s, foot.Y - 5f * s, 0.16f * s, 5f * s, p); c.DrawRoundRect(new SKRect(foot.X - 0.3f * s, foot.Y - 5.9f * s, foot.X + 0.3f * s, foot.Y - 4.6f * s), 0.15f * s, 0.15f * s, p); }
            // The red lamp keeps its full colour at night, while the green one below is always
            // mixed well into the iron, so the signal reads as red.
            var red = Art.Mix(Art.Hex("E0524A"), tone, IsNight(t) ? 0f : 0.3f);
            using (var p = Art.Fill(red)) c.DrawCircle(foot.X, foot.Y - 5.55f * s, 0.16f * s, p);
            using (var p = Art.Fill(Art.Mix(Art.Hex("7CD992"), tone, 0.6f))) c.DrawCircle(foot.X, foot.Y - 5f * s, 0.15f * s, p);
            // No test for daylight is needed here, because Glow draws nothing at zero strength.
            Glow(c, foot.X, foot.Y - 5.55f * s, 1.6f * s, Art.Hex("E0524A"), 0.5f * t.WindowLight);
        }
        // The platform: paving, its white coping and the yellow line, lamps on the open end.
        var paving = Lit(Art.Hex("9A9085"), t);
        using (var p = new SKPaint { Shader = Art.Linear(0, horizon, 0, Height, [Hazed(paving, t, far), paving]) }) c.DrawPath(v.Level(-8, edge, 0.4f, far), p);
        using (var p = Art.Stroke(Art.WithAlpha(Art.Shadow(paving, 0.35f), 0.6f), 2))
        {
            // Rows of slabs grow deeper with distance: after the seam at 1.2 m the next is at 2.46
            // m. They stop at 1.75 m across, where the yellow line begins.
            for (float z = 1.2f; z < far; z += 1.2f + z * 0.05f) { p.StrokeWidth = Math.Clamp(v.S(z) * 0.012f, 0.7f, 3); c.DrawLine(v.P(-8, 0, z), v.P(edge - 0.55f, 0, z), p); }
            // The loop above thinned the stroke with distance; the long seams span all depths and
            // take one fixed width.
            p.StrokeWidth = 2;
            for (float x = -7f; x < edge - 0.55f; x += 1f) c.DrawLine(v.P(x, 0, 0.45f), v.P(x, 0, far), p);
        }
        {
            // Slabs a shade apart, the way worn paving is.
            var pr = new Rng(seed + 31);
            for (float z = 0.45f; z < 12; z += 1.2f + z * 0.05f)
                for (float x = -7f; x < edge - 0.55f; x += 1f)
                {
                    // The number decides both whether a slab is lighter or darker and by how much.
                    // Small values are left out, so part of the paving keeps its plain colour.
                    float k = pr.Range(-1, 1);
                    if (MathF.Abs(k) < 0.35f) continue;
                    using var p = Art.Fill(Art.WithAlpha(k > 0 ? SKColors.White : Art.Shadow(paving, 0.5f), 0.06f * MathF.Abs(k)));
                    // The last column would reach x = 2, so it is cut at 1.75 to keep the tint off
                    // the yellow line.
                    c.DrawPath(v.Level(x, Math.Min(x + 1, edge - 0.55f), z, z + 1.2f + z * 0.05f, 0.001f), p);
                }
        }
        // Yellow runs from 1.75 to 2.02 m and the pale coping from 2.12 to the edge at 2.3, with a
        // strip of plain paving between them. Both are placed from edge and move with it.
        using (var p = Art.Fill(Lit(Art.Hex("F2C14E"), t))) c.DrawPath(v.Level(edge - 0.55f, edge - 0.28f, 0.4f, far, 0.002f), p);
        using (var p = Art.Fill(Art.Light(paving, 0.25f))) c.DrawPath(v.Level(edge - 0.18f, edge, 0.4f, far, 0.002f), p);
        // These lamps stand beyond the end of the canopy at 26 m, in line with its columns, and go
        // from far to near.
        foreach (var z in new[] { 44f, 36f, 30f })
            StreetLamp(c, v, t, col, z, 3.6f, Hazed(iron, t, z));
        // The station house along the left.
        var wall = Lit(Art.Hex("C9A27E"), t);
        // The wall reaches 0.1 m above the canopy's height so that no sliver of sky shows between
        // it and the storey above.
        using (var p = new SKPaint { Shader = Art.Linear(0, 0, 0, Height, [Hazed(wall, t, 10), Art.Shadow(wall, 0.1f)]) }) c.DrawPath(v.Side(wallX, 0.6f, roofEnd, 0, roofY + 0.1f), p);
        // Above the canopy: the upper storey and its roof against the sky.
        using (var p = Art.Fill(Hazed(Art.Shadow(wall, 0.1f), t, 10))) c.DrawPath(v.Side(wallX, 0.6f, roofEnd, roofY, roofY + 3.2f), p);
        // The roof leans away from the platform: it goes back 1.6 m while rising 1.4 m, from 8.2
        // to 9.6 m.
        using (var p = Art.Fill(Lit(Art.Hex("6A4A5A"), t))) c.DrawPath(View.Quad(v.P(wallX, roofY + 3.2f, 0.6f), v.P(wallX, roofY + 3.2f, roofEnd), v.P(wallX - 1.6f, roofY + 4.6f, roofEnd), v.P(wallX - 1.6f, roofY + 4.6f, 0.6f)), p);
        // A dark band under the roof's edge and another at the foot of the wall give the flat
        // front some depth.
        using (var p = Art.Fill(Art.Shadow(wall, 0.35f))) c.DrawPath(v.Side(wallX, 0.6f, roofEnd, roofY + 3.0f, roofY + 3.2f), p);
        using (var p = Art.Fill(Art.Shadow(wall, 0.25f))) c.DrawPath(v.Side(wallX, 0.6f, roofEnd, 0, 0.5f), p);
        using (var p = Art.Fill(Hazed(Art.Shadow(wall, 0.2f), t, roofEnd))) c.DrawPath(v.Side(wallX, roofEnd, roofEnd + 0.4f, 0, roofY), p);
        // Lit panes are a warm colour with a little of the wall in it; dark ones mirror the sky.
        // Haze is added per window from its nearer edge.
        var glass = t.WindowLight > 0 ? Art.Mix(Art.Hex("FFD27A"), wall, 0.15f) : Art.Mix(t.SkyMid, t.Horizon, 0.4f);
        var frame = Lit(Art.Hex("4A3A52"), t);
        // The wall's length is shared out by depth: window 3.2 to 4.9, bench 5.4 to 7.3, timetable
        // 7.6 to 9.4, door 11.2 to 12.9, poster 13.8 to 14.7, then two more windows. Anything new
        // has to fit into a gap.
        foreach (var (z0, z1) in new[] { (3.2f, 4.9f), (15.5f, 17.2f), (20f, 21.6f) })
        {
            // The frame is a larger dark rectangle laid under the glass, so 0.12 m of it shows at
            // the sides and 0.1 m above and below.
            using (var p = Art.Fill(frame)) c.DrawPath(v.Side(wallX, z0 - 0.12f, z1 + 0.12f, 0.95f, 2.85f), p);
            using (var p = Art.Fill(Hazed(glass, t, z0))) c.DrawPath(v.Side(wallX, z0, z1, 1.05f, 2.75f), p);
            using (var p = Art.Fill(frame)) { c.DrawPath(v.Side(wallX, (z0 + z1) / 2 - 0.04f, (z0 + z1) / 2 + 0.04f, 1.05f, 2.75f), p); c.DrawPath(v.Side(wallX, z0, z1, 1.95f, 2.03f), p); }
            if (t.WindowLight > 0) { var m = v.P(wallX, 1.9f, (z0 + z1) / 2); Glow(c, m.X, m.Y, v.S(z0) * 1.8f, Art.Hex("FFC56A"), 0.35f * t.WindowLight); }
        }
        // The door into the booking hall, open and lit.
        using (var p = Art.Fill(frame)) c.DrawPath(v.Side(wallX, 11.2f, 12.9f, 0, 2.7f), p);
        // The doorway is smaller than the dark frame painted just before, which leaves an edge of
        // 0.15 m round it.
        using (var p = Art.Fill(Hazed(t.WindowLight > 0 ? Art.Hex("FFCF80") : Lit(Art.Hex("6E5A4A"), t), t, 12))) c.DrawPath(v.Side(wallX, 11.35f, 12.75f, 0, 2.55f), p);
        // The light from the hall falls on the platform 1.2 m out from the wall, level with the
        // middle of the door.
        if (t.WindowLight > 0) Pool(c, v.P(wallX + 1.2f, 0, 12f), v.S(12) * 1.6f, v.S(12) * 0.4f, Art.Hex("FFC56A"), 0.35f * t.WindowLight);
        // The timetable board and a poster of the lake.
        using (var p = Art.Fill(Lit(Art.Hex("23304A"), t))) c.DrawPath(v.Side(wallX + 0.02f, 7.6f, 9.4f, 1.3f, 2.5f), p);
        // Five pale strokes stand for lines of print, with each second one 0.3 m shorter so that
        // they look like text.
        using (var p = Art.Stroke(Lit(Art.Hex("F4EFE6"), t), 1.6f))
            for (int i = 0; i < 5; i++) { float y = 2.3f - i * 0.2f; c.DrawLine(v.P(wallX + 0.03f, y, 7.8f), v.P(wallX + 0.03f, y, 8.9f - (i % 2) * 0.3f), p); }
        using (var p = Art.Fill(Lit(Art.Hex("6CC5D9"), t))) c.DrawPath(v.Side(wallX + 0.02f, 13.8f, 14.7f, 1.2f, 2.4f), p);
        // The picture on the poster is just two strips on a coloured sheet. It is the later
        // painting, not the extra centimetre of offset, that puts them on top.
        using (var p = Art.Fill(Lit(Art.Hex("F2C14E"), t))) c.DrawPath(v.Side(wallX + 0.03f, 13.9f, 14.6f, 1.9f, 2.3f), p);
        using (var p = Art.Fill(Lit(Art.Hex("3E6B8A"), t))) c.DrawPath(v.Side(wallX + 0.03f, 13.9f, 14.6f, 1.3f, 1.7f), p);
        // The bench against the wall.
        {
            var wood = Lit(Art.Hex("9A6A44"), t);
            // The seat's top lies below the eye and so shows as a level plane, and the front edge,
            // the back rails and the legs are added over it.
            using (var p = Art.Fill(Art.Shadow(wood, 0.2f))) c.DrawPath(v.Level(wallX, wallX + 0.5f, 5.4f, 7.3f, 0.46f), p);
            using (var p = Art.Fill(wood)) { c.DrawPath(v.Side(wallX + 0.5f, 5.4f, 7.3f, 0.38f, 0.48f), p); c.DrawPath(v.Side(wallX + 0.08f, 5.4f, 7.3f, 0.6f, 0.75f), p); c.DrawPath(v.Side(wallX + 0.08f, 5.4f, 7.3f, 0.82f, 0.97f), p); }
            using (var p = Art.Fill(iron)) foreach (var z in new[] { 5.5f, 7.2f }) c.DrawPath(v.Side(wallX + 0.45f, z, z + 0.08f, 0, 0.46f), p);
        }
        // The canopy: its ceiling and beams, the valance along its edge, the columns and their brackets.
        var roof = Art.Shadow(Lit(Art.Hex("5A5A72"), t), 0.2f);
        // The ceiling is a level plane above the eye, so it projects upward from the vanishing
        // point and is seen from below.
        using (var p = Art.Fill(roof)) c.DrawPath(v.Level(wallX, eave, roofStart, roofEnd, roofY), p);
        // Beams follow every 2.5 m, a centimetre below the ceiling, each darker than the boards so
        // that the rhythm shows the depth.
        using (var p = Art.Fill(Art.Shadow(roof, 0.3f)))
            for (float z = roofStart + 0.4f; z < roofEnd; z += 2.5f) c.DrawPath(v.Level(wallX, eave, z, z + 0.22f, roofY - 0.01f), p);
        var val = Lit(Art.Hex("E8E0D0"), t);
        using (var p = Art.Fill(val))
        {
            // The strip along the eave is 0.35 m deep, and the teeth hang from its lower edge.
            c.DrawPath(v.Side(eave, roofStart, roofEnd, roofY - 0.35f, roofY), p);
            using var board = Art.Fill(Art.Mix(iron, val, 0.25f));
            // The end of the canopy that faces the viewer is a plain rectangle at the depth where
            // the roof starts. It reaches 2 m past the wall so that no open corner shows on the
            // left.
            c.DrawRect(v.Front(roofStart, wallX - 2, eave, roofY - 0.1f, roofY + 0.3f), board);
            c.DrawRect(v.Front(roofStart, wallX - 2, eave, roofY - 0.18f, roofY - 0.1f), p);
            // All teeth go into one path, closed one by one, so a single draw call fills them.
            using var teeth = new SKPath();
            for (float z = roofStart; z < roofEnd; z += 0.36f)
            {
                teeth.MoveTo(v.P(eave, roofY - 0.35f, z)); teeth.LineTo(v.P(eave, roofY - 0.35f, z + 0.36f)); teeth.LineTo(v.P(eave, roofY - 0.6f, z + 0.18f)); teeth.Close();
            }
            c.DrawPath(teeth, p);
        }
        // Counting down paints near columns over far ones. They stand 3 m apart from 24.5 m to 6.5
        // m; the next would be at 3.5 m, too close to the front of the roof.
        for (float z = roofEnd - 1.5f; z >= roofStart + 0.5f; z -= 3f)
        {
            float s = v.S(z);
            var tone = Hazed(iron, t, z);
            var foot = v.P(col, 0, z); var top = v.P(col, roofY, z);
            using var p = Art.Fill(tone);
            c.DrawRect(foot.X - 0.08f * s, top.Y, 0.16f * s, foot.Y - top.Y, p);
            c.DrawRect(foot.X - 0.16f * s, foot.Y - 0.3f * s, 0.32f * s, 0.3f * s, p);
            // Foot and capital are wider rectangles laid over the same shaft, with the capital 0.3
            // m below the roof.
            c.DrawRect(foot.X - 0.14f * s, top.Y + 0.3f * s, 0.28f * s, 0.12f * s, p);
            using var arm = Art.Stroke(tone, Math.Max(1.5f, 0.06f * s));
            foreach (var bx in new[] { -0.9f, 0.95f })
            {
                // Each bracket starts on the column 1 m below the roof and curves up to it. The
                // right-hand one ends at 1.85 + 0.95 = 2.8, exactly at the eave.
                var a = v.P(col, roofY - 1f, z); var b = v.P(col + bx, roofY, z); var k = v.P(col + bx * 0.15f, roofY - 0.1f, z);
                c.DrawPath(Art.Svg($"M {a.X} {a.Y} Q {k.X} {k.Y} {b.X} {b.Y}"), arm);
            }
        }
        // Hanging lamps and the clock.
        foreach (var z in new[] { 21f, 15f, 9f, 4.2f })
        {
            // The shade hangs 1.3 m below the roof, at 3.7 m, and the bulb sits in its lower rim.
            float s = v.S(z); var hang = v.P(-0.6f, roofY, z); var shadeAt = v.P(-0.6f, roofY - 1.3f, z);
            using (var cord = Art.Stroke(Hazed(iron, t, z), Math.Max(1, 0.02f * s))) c.DrawLine(hang, shadeAt, cord);
            using (var p = Art.Fill(Hazed(iron, t, z))) c.DrawPath(Art.Svg($"M {shadeAt.X - 0.3f * s} {shadeAt.Y + 0.28f * s} L {shadeAt.X + 0.3f * s} {shadeAt.Y + 0.28f * s} L {shadeAt.X + 0.1f * s} {shadeAt.Y} L {shadeAt.X - 0.1f * s} {shadeAt.Y} Z"), p);
            using (var p = Art.Fill(t.WindowLight > 0 ? s_Lamp : Art.Mix(iron, SKColors.White, 0.35f))) c.DrawOval(new SKRect(shadeAt.X - 0.1f * s, shadeAt.Y + 0.24f * s, shadeAt.X + 0.1f * s, shadeAt.Y + 0.36f * s), p);
            if (t.WindowLight > 0)
            {
                Glow(c, shadeAt.X, shadeAt.Y + 0.4f * s, 2.2f * s, s_Lamp, 0.4f * t.WindowLight);
                // The pool is placed on the platform under the lamp by projecting the same x and z
                // at height zero.
                Pool(c, v.P(-0.6f, 0, z), 2.4f * s, 0.6f * s, s_Lamp, 0.3f * t.WindowLight);
            }
        }
        {
            float z = 6.2f, s = v.S(z); var at = v.P(0.9f, roofY - 1.6f, z);
            // The chain stops 0.4 m above the clock's centre, just inside the rim, which is drawn
            // next and hides its end.
            using (var chain = Art.Stroke(iron, Math.Max(1.5f, 0.03f * s))) c.DrawLine(v.P(0.9f, roofY, z), new SKPoint(at.X, at.Y - 0.4f * s), chain);
            using (var rim = Art.Fill(iron)) c.DrawCircle(at.X, at.Y, 0.42f * s, rim);
            using (var face = Art.Fill(Art.Mix(Art.Hex("F4EFE6"), t.Near, IsNight(t) ? 0.3f : 0.05f))) c.DrawCircle(at.X, at.Y, 0.34f * s, face);
            // The strokes run from 0.27 to 0.32 m from the centre, inside a face of 0.34 m, one
            // every 30 degrees.
            using (var ticks = Art.Stroke(iron, Math.Max(1, 0.025f * s)))
                for (int i = 0; i < 12; i++) { float a = i * MathF.PI / 6; c.DrawLine(at.X + MathF.Cos(a) * 0.27f * s, at.Y + MathF.Sin(a) * 0.27f * s, at.X + MathF.Cos(a) * 0.32f * s, at.Y + MathF.Sin(a) * 0.32f * s, ticks); }
            using (var hands = Art.Stroke(iron, Math.Max(1.5f, 0.04f * s)))
            {
                // Day: a little past two; dusk: twenty to seven; night: ten past ten.
                var (hh, mm) = t.Name switch { "Day" => (2f, 10f), "Dusk" => (6f, 40f), _ => (10f, 10f) };
                // The hour hand moves on with the minutes, and a quarter turn is taken off because
                // angle zero points to the right. With y growing downward, larger angles turn
                // clockwise. For 2:10 the hour hand stands at 65 - 90 = -25 degrees and the minute
                // hand at 60 - 90 = -30.
                float ha = (hh + mm / 60) / 12 * MathF.Tau - MathF.PI / 2, ma = mm / 60 * MathF.Tau - MathF.PI / 2;
                c.DrawLine(at.X, at.Y, at.X + MathF.Cos(ha) * 0.18f * s, at.Y + MathF.Sin(ha) * 0.18f * s, hands);
                c.DrawLine(at.X, at.Y, at.X + MathF.Cos(ma) * 0.27f * s, at.Y + MathF.Sin(ma) * 0.27f * s, hands);
            }
        }
        // Two pigeons pecking between the slabs.
        foreach (var (px, pz, dir) in new[] { (0.2f, 2.7f, 1f), (0.8f, 3.2f, -1f) })
        {
            // dir is +1 for a bird facing right and -1 for one facing left; head, wing and tail
            // are offset by it, while the legs stay where they are.
            var at = v.P(px, 0, pz); float s = v.S(pz);
            var grey = Lit(Art.Hex("8C8FA8"), t);
            using (var p = Art.Fill(grey)) { c.DrawOval(new SKRect(at.X - 0.16f * s, at.Y - 0.18f * s, at.X + 0.16f * s, at.Y - 0.04f * s), p); c.DrawPath(Art.Svg($"M {at.X - dir * 0.12f * s} {at.Y - 0.13f * s} L {at.X - dir * 0.3f * s} {at.Y - 0.17f * s} L {at.X - dir * 0.28f * s} {at.Y - 0.1f * s} Z"), p); }
            using (var p = Art.Fill(Art.Shadow(grey, 0.3f))) c.DrawCircle(at.X + dir * 0.17f * s, at.Y - 0.1f * s, 0.06f * s, p);
            using (var p = Art.Fill(Lit(Art.Hex("6E7088"), t))) c.DrawOval(new SKRect(at.X + dir * 0.04f * s - 0.07f * s, at.Y - 0.17f * s, at.X + dir * 0.04f * s + 0.07f * s, at.Y - 0.09f * s), p);
            using (var p = Art.Stroke(Lit(Art.Hex("E8A33C"), t), Math.Max(1, 0.02f * s))) { c.DrawLine(at.X - 0.03f * s, at.Y - 0.05f * s, at.X - 0.03f * s, at.Y, p); c.DrawLine(at.X + 0.04f * s, at.Y - 0.05f * s, at.X + 0.04f * s, at.Y, p); }
        }
        // Travellers waiting down the platform, and a suitcase near the eye.
        var folk = Lit(Art.Hex("3A3350"), t);
        // Figure adds haze for each traveller's depth, so one shared colour that is only lit is
        // passed for all.
        foreach (var (fx, fz, fh) in new[] { (-1.4f, 13.5f, 1.7f), (-0.9f, 13.9f, 1.6f), (0.6f, 22f, 1.75f), (-2.4f, 18f, 1.65f) })
            Figure(c, v, t, fx, fz, fh, folk);
        {
            float z = 2.6f, s = v.S(z); var foot = v.P(-1.5f, 0, z);
            var leather = Lit(Art.Hex("C9825B"), t);
            // Straps, handle and shadow are measured from this rectangle, so the case can be moved
            // or resized here alone.
            var box = new SKRect(foot.X - 0.34f * s, foot.Y - 0.5f * s, foot.X + 0.34f * s, foot.Y);
            // The shadow comes first and reaches farther to the right than to the left, as if the
            // light came from the left.
            using (var p = Art.Fill(Art.WithAlpha(Art.Shadow(paving, 0.5f), 0.5f))) c.DrawOval(new SKRect(box.Left - 0.05f * s, box.Bottom - 0.05f * s, box.Right + 0.2f * s, box.Bottom + 0.07f * s), p);
            using (var p = Art.Fill(leather)) c.DrawRoundRect(box, 0.06f * s, 0.06f * s, p);
            using (var p = Art.Fill(Art.Shadow(leather, 0.35f))) { c.DrawRect(box.Left + 0.12f * s, box.Top, 0.06f * s, box.Height, p); c.DrawRect(box.Right - 0.18f * s, box.Top, 0.06f * s, box.Height, p); }
            using (var p = Art.Stroke(Art.Shadow(leather, 0.45f), 0.035f * s)) c.DrawPath(Art.Svg($"M {box.MidX - 0.12f * s} {box.Top} Q {box.MidX} {box.Top - 0.16f * s} {box.MidX + 0.12f * s} {box.Top}"), p);
        }
    }

    // ------------------------------------------------------------ the shops

    /// <summary>How dark a room is at this time, before its own lamps: 0 by day.</summary>
    static float Dim(TimeOfDay t) => t.Name == "Night" ? 0.55f : t.Name == "Dusk" ? 0.25f : 0f;

    /// <summary>A colour of a room's furnishing under the room's light.</summary>
    static SKColor In(SKColor c, TimeOfDay t, float shade = 0) =>
        Art.Mix(Art.Shadow(c, shade), Palette.Deep, Dim(t) * 0.85f);

    /// <summary>The view through an opening in the back wall: the same sky, hills and lake as outdoors.</summary>
    static void Outside(SKCanvas c, TimeOfDay t, SKRect win)
    {
        // Save and Restore enclose the clip and the scaling, so the room continues in its own
        // coordinates afterwards.
        c.Save();
        // The clip is set before the move and the scaling, because win is given in the coordinates
        // of the room.
        c.ClipRect(win);
        c.Translate(win.Left, win.Top);
        // The upper 62 per cent of a full picture is squeezed into the opening, with width and
        // height scaled separately, so the view stretches if the opening has another shape. The
        // horizon at half the height lands 0.5 / 0.62, about 81 per cent, of the way down.
        c.Scale(win.Width / Width, win.Height / (Height * 0.62f));
        // Sky, hills, houses and water are painted from back to front, and their seeds are fixed,
        // so the bookshop and the workshop look out on the same shore.
        Sky(c, t, Height * 0.5f);
        using (var far = Ridge(Height * 0.48f, 70, 3f, 4, Height)) using (var p = Art.Fill(t.Far)) c.DrawPath(far, p);
        Houses(c, t, Height * 0.5f, 0.5f, Art.Mix(t.Far, t.Mid, 0.5f), 19, 0.5f);
        Water(c, t, Height * 0.5f, Height * 0.62f);
        c.Restore();
    }

    /// <summary>The four planes of a room seen from its front: ceiling, side walls, floor and back wall.</summary>
    static void RoomShell(SKCanvas c, View v, TimeOfDay t, float half, float height, float back, SKColor wall, SKColor ceiling, SKColor floor)
    {
        // The room has to be drawn before its furnishings, as it covers the canvas behind them.
        // The near edge of each plane is at 0.3 m, ahead of the eye, since the projection cannot
        // reach zero.
        using (var p = new SKPaint { Shader = Art.Linear(0, 0, 0, v.VpY, [In(ceiling, t, 0.3f), In(ceiling, t)]) }) c.DrawPath(v.Level(-half, half, 0.3f, back, height), p);
        // The side walls darken toward the picture's edges, and the right one is 0.1 darker
        // throughout, which suggests light coming from the right or the back and keeps the two
        // apart.
        using (var p = new SKPaint { Shader = Art.Linear(0, 0, Width * 0.35f, 0, [In(wall, t, 0.25f), In(wall, t, 0.05f)]) }) c.DrawPath(v.Side(-half, 0.3f, back, 0, height), p);
        using (var p = new SKPaint { Shader = Art.Linear(Width, 0, Width * 0.65f, 0, [In(wall, t, 0.35f), In(wall, t, 0.15f)]) }) c.DrawPath(v.Side(half, 0.3f, back, 0, height), p);
        using (var p = new SKPaint { Shader = Art.Linear(0, v.VpY, 0, Height, [In(floor, t, 0.1f), In(floor, t, 0.35f)]) }) c.DrawPath(v.Level(-half, half, 0.3f, back), p);
        // The back wall faces the eye and is a plain rectangle. In the bookshop, with F 420 and
        // the wall at 4.6 m, a metre is about 91 px and the 6.4 m wall about 584 px wide.
        using (var p = Art.Fill(In(Art.Light(wall, 0.06f), t))) c.DrawRect(v.Front(back, -half, half, 0, height), p);
        // Boards of the ceiling running back to the far wall.
        using (var seam = Art.Stroke(Art.WithAlpha(In(ceiling, t, 0.5f), 0.6f), 2))
            for (float x = -half; x <= half; x += 0.3f) c.DrawLine(v.P(x, height, 0.35f), v.P(x, height, back), seam);
        // Skirting and a cornice where the planes meet.
        using (var p = Art.Fill(In(wall, t, 0.45f)))
        {
            // Strips 0.15 m high along the floor and 0.12 m under the ceiling cover the edges
            // where the planes meet.
            c.DrawPath(v.Side(-half, 0.3f, back, 0, 0.15f), p); c.DrawPath(v.Side(half, 0.3f, back, 0, 0.15f), p);
            c.DrawRect(v.Front(back, -half, half, 0, 0.15f), p);
            c.DrawPath(v.Side(-half, 0.3f, back, height - 0.12f, height), p); c.DrawPath(v.Side(half, 0.3f, back, height - 0.12f, height), p);
            c.DrawRect(v.Front(back, -half, half, height - 0.12f, height), p);
        }
        // Boards running to the back, their joints staggered.
        using (var seam = Art.Stroke(Art.WithAlpha(In(floor, t, 0.5f), 0.7f), 2))
        {
            // The seed is fixed, so the joints fall in the same places at each time of day and
            // only the colours change.
            var r = new Rng(41);
            for (float x = -half; x <= half; x += 0.22f)
            {
                c.DrawLine(v.P(x, 0, 0.35f), v.P(x, 0, back), seam);
                // Each board starts at a random depth and its joints follow at uneven intervals,
                // so they do not line up from one board to the next.
                for (float z = 0.4f + r.Range(0, 1.2f); z < back; z += r.Range(1.0f, 1.6f))
                    c.DrawLine(v.P(x, 0, z), v.P(x + 0.22f, 0, z), seam);
            }
        }
    }

    /// <summary>A hanging lamp: a cord from the ceiling, a shade, and its light at dusk and night (always a little by day).</summary>
    static void Pendant(SKCanvas c, View v, TimeOfDay t, float x, float z, float ceiling, float drop, SKColor shade)
    {
        // Cord, shade and bulb are sized in metres at the lamp's depth; drop is the length of the
        // cord below the ceiling.
        float s = v.S(z);
        var top = v.P(x, ceiling, z); var at = v.P(x, ceiling - drop, z);
        using (var cord = Art.Stroke(In(Art.Hex("2C2A3A"), t), Math.Max(1, 0.015f * s))) c.DrawLine(top, at, cord);
        // The lamp is switched by the name of the time and not by WindowLight, and it keeps a
        // quarter of its strength by day.
        float on = t.Name == "Day" ? 0.25f : 1f;
        Glow(c, at.X, at.Y + 0.2f * s, 2.4f * s, s_Lamp, 0.38f * on);
        // The shade is painted over the glow and the bulb over the shade, so the light seems to
        // come from underneath.
        using (var p = Art.Fill(In(shade, t))) c.DrawPath(Art.Svg($"M {at.X - 0.26f * s} {at.Y + 0.24f * s} Q {at.X} {at.Y - 0.08f * s} {at.X + 0.26f * s} {at.Y + 0.24f * s} Z"), p);
        using (var p = Art.Fill(Art.Mix(s_Lamp, SKColors.White, 0.3f))) c.DrawOval(new SKRect(at.X - 0.1f * s, at.Y + 0.2f * s, at.X + 0.1f * s, at.Y + 0.29f * s), p);
        // The pool lies on the floor straight below, found by projecting the same x and z at
        // height zero.
        Pool(c, v.P(x, 0, z), 1.8f * s, 0.5f * s, s_Lamp, 0.22f * on);
    }

    /// <summary>
    /// Shared by the shelves and the piles of books. Each pick uses the array's length, so colours
    /// can be added freely, though that changes which book gets which colour.
    /// </summary>
    static readonly string[] s_BookColours = ["C8405A", "2FA6A0", "F2C14E", "8E6BD0", "E8ECEF", "3E6B8A", "B5653A", "5E8A4E"];

    /// <summary>Books standing on a shelf along a side wall: spines facing the aisle, of mixed heights and colours,
    /// now and then one leaning.</summary>
    static void SpinesAlong(SKCanvas c, View v, TimeOfDay t, float x, float z0, float z1, float y, float maxH, Rng r)
    {
        float z = z0;
        while (z < z1)
        {
            // Two draws settle a book's thickness and height before it is known whether it fits,
            // so each shelf ends with draws that place no book. The generator belongs to the
            // caller and carries on from shelf to shelf.
            float w = r.Range(0.035f, 0.07f), h = maxH * r.Range(0.7f, 0.98f);
            // A book that would stick out past the end is dropped and the shelf is finished, so a
            // gap of less than 7 cm may remain.
            if (z + w > z1) break;
            var col = In(Art.Hex(s_BookColours[r.Int(0, s_BookColours.Length)]), t, r.Range(0, 0.25f));
            using (var p = Art.Fill(col)) c.DrawPath(v.Side(x, z, z + w, y, y + h), p);
            // Only the thicker spines carry a gold band, placed at three quarters of the height
            // and clear of both edges.
            if (w > 0.05f)
                using (var p = Art.Fill(Art.Mix(col, Palette.Gold, 0.5f))) c.DrawPath(v.Side(x, z + w * 0.2f, z + w * 0.8f, y + h * 0.75f, y + h * 0.8f), p);
            // Most books are followed by a 4 mm slit that separates the colours; a draw below 0.08
            // leaves a real gap of 5 to 15 cm instead.
            z += w + (r.Float() < 0.08f ? r.Range(0.05f, 0.15f) : 0.004f);
        }
    }

    /// <summary>Books facing the eye on a shelf of the back wall.</summary>
    static void SpinesFacing(SKCanvas c, View v, TimeOfDay t, float z, float x0, float x1, float y, float maxH, Rng r)
    {
        float x = x0;
        while (x < x1)
        {
            float w = r.Range(0.035f, 0.07f), h = maxH * r.Range(0.7f, 0.98f);
            // The same end rule as on the side walls: the first book that does not fit ends the
            // shelf.
            if (x + w > x1) break;
            using (var p = Art.Fill(In(Art.Hex(s_BookColours[r.Int(0, s_BookColours.Length)]), t, r.Range(0, 0.25f)))) c.DrawRect(v.Front(z, x, x + w, y, y + h), p);
            // The books here are packed evenly, with only the thin slit between them.
            x += w + 0.004f;
        }
    }

    /// <summary>The old bookshop: bookcases to the ceiling along both walls with a rolling ladder, a bay window at the
    /// back with a window seat between two more cases, a reading chair, the counter with its lamp near the eye,
    /// pendant lamps, a runner down the aisle and a pile of books on the floor.</summary>
    static void BookshopScene(SKCanvas c, TimeOfDay t)
    {
        var v = new View(Width * 0.5f, Height * 0.4f, 420, 1.6f);
        // shelfX is the front of the cases and half is the wall, so the cases are 0.42 m deep and
        // leave an aisle 5.56 m wide.
        const float half = 3.2f, height = 3.2f, back = 4.6f, shelfX = 2.78f;
        var wood = Art.Hex("6A4330");
        // The shell is painted first, and all else in the scene lies over it.
        RoomShell(c, v, t, half, height, back, Art.Hex("7A4A48"), Art.Hex("4A3030"), Art.Hex("8A5E40"));
        // One generator with a fixed seed fills the shelves, first those at the back and then the
        // side walls. The same books appear at each time of day, and a change to the back shelves
        // rearranges those on the sides.
        var r = new Rng(311);
        // Beams across the ceiling.
        using (var p = Art.Fill(In(Art.Hex("3A2420"), t)))
            for (float z = 0.7f; z < back; z += 0.9f) c.DrawPath(v.Level(-half, half, z, z + 0.14f, height - 0.01f), p);
        // The back wall: the bay window with the lake beyond, its seat, and a case either side.
        var win = v.Front(back, -1.0f, 1.0f, 0.9f, 2.7f);
        // The view has to come before the window's frame and bars, which are drawn over it.
        Outside(c, t, win);
        using (var p = Art.Stroke(In(wood, t, 0.2f), 0.08f * v.S(back))) { c.DrawRect(win, p); c.DrawLine(win.MidX, win.Top, win.MidX, win.Bottom, p); c.DrawLine(win.Left, win.Top + win.Height * 0.35f, win.Right, win.Top + win.Height * 0.35f, p); }
        // The seat stands half a metre in front of the wall, so it is drawn at a smaller depth and
        // after the window. Its front panel below is darker, which makes the top read as an edge.
        using (var p = Art.Fill(In(wood, t, 0.1f))) c.DrawRect(v.Front(back - 0.5f, -1.15f, 1.15f, 0.45f, 0.6f), p);
        using (var p = Art.Fill(In(wood, t, 0.3f))) c.DrawRect(v.Front(back - 0.5f, -1.15f, 1.15f, 0, 0.45f), p);
        // The cushions lie a little nearer still and begin just under the top of the seat, so they
        // appear to rest on it.
        foreach (var (cx, col) in new[] { (-0.6f, "E85D75"), (0.1f, "6CC5D9"), (0.7f, "F2C14E") })
            using (var p = Art.Fill(In(Art.Hex(col), t, 0.1f))) c.DrawRoundRect(v.Front(back - 0.55f, cx - 0.28f, cx + 0.28f, 0.58f, 0.95f), 0.1f * v.S(back), 0.1f * v.S(back), p);
        foreach (var (x0, x1) in new[] { (-2.75f, -1.25f), (1.25f, 2.75f) })
        {
            using (var p = Art.Fill(In(wood, t, 0.35f))) c.DrawRect(v.Front(back - 0.02f, x0, x1, 0, height - 0.15f), p);
            // Six shelves 0.42 m apart, from 0.25 to 2.35 m. Books are at most 0.32 m high and
            // start 0.03 m up, so none reaches the board above.
            for (float y = 0.25f; y < height - 0.5f; y += 0.42f)
            {
                SpinesFacing(c, v, t, back - 0.03f, x0 + 0.05f, x1 - 0.05f, y + 0.03f, 0.32f, r);
                using var p = Art.Fill(In(wood, t, 0.05f));
                // The board is drawn after the books and a centimetre nearer, so it covers their
                // feet.
                c.DrawRect(v.Front(back - 0.04f, x0, x1, y, y + 0.04f), p);
            }
        }
        // Both side walls are bookcases: the case's back, its shelves and the books, then the upright boards.
        foreach (var side in new[] { -1f, 1f })
        {
            // wx is the wall and fx the front of the case; multiplying by side lets the same code
            // build both walls.
            float wx = side * half, fx = side * shelfX;
            using (var p = Art.Fill(In(wood, t, 0.45f))) c.DrawPath(v.Side(wx * 0.999f, 0.6f, back, 0.1f, height - 0.1f), p);
            for (float y = 0.2f; y < height - 0.4f; y += 0.42f)
            {
                // The spines stand 0.2 m behind the front of the case, so a strip of shelf shows
                // before them. They are painted first, and the board and its front edge follow.
                SpinesAlong(c, v, t, side * (shelfX + 0.2f), 0.6f, back - 0.05f, y + 0.04f, 0.34f, r);
                using var p = Art.Fill(In(wood, t, 0.05f));
                c.DrawPath(View.Quad(v.P(wx, y + 0.04f, 0.6f), v.P(wx, y + 0.04f, back), v.P(fx, y + 0.04f, back), v.P(fx, y + 0.04f, 0.6f)), p);
                c.DrawPath(v.Side(fx, 0.6f, back, y, y + 0.05f), p);
            }
            using (var p = Art.Fill(In(wood, t, 0.15f)))
                for (float z = 0.6f; z < back; z += 1.0f) c.DrawPath(View.Quad(v.P(wx, 0, z), v.P(fx, 0, z), v.P(fx, height, z), v.P(wx, height, z)), p);
        }
        // The rolling ladder against the right-hand case.
        {
            var rail = In(Art.Hex("9A6A44"), t);
            // The width is taken at 2.6 m, between the two rails' depths, and serves for both.
            using var p = Art.Stroke(rail, 0.05f * v.S(2.6f));
            // The ladder leans from 2.2 m at the floor to 2.72 m at the top, just short of the
            // case's front at 2.78.
            var a0 = v.P(2.2f, 0, 2.3f); var a1 = v.P(2.72f, 3.1f, 2.3f); var b0 = v.P(2.2f, 0, 2.75f); var b1 = v.P(2.72f, 3.1f, 2.75f);
            c.DrawLine(a0, a1, p); c.DrawLine(b0, b1, p);
            p.StrokeWidth = 0.035f * v.S(2.6f);
            // The rungs are placed by dividing the rails on the screen and not in the world. That
            // is exact here, because each rail keeps a single depth along its whole length.
            for (float k = 0.1f; k < 1; k += 0.11f) c.DrawLine(a0.X + (a1.X - a0.X) * k, a0.Y + (a1.Y - a0.Y) * k, b0.X + (b1.X - b0.X) * k, b0.Y + (b1.Y - b0.Y) * k, p);
        }
        // A runner down the aisle.
        var rug = In(Art.Hex("8A3A4A"), t);
        // The runner is lifted by 5 mm and its stripes by 6, but it is the order of painting that
        // keeps it over the floorboards.
        using (var p = Art.Fill(Art.Shadow(rug, 0.15f))) c.DrawPath(v.Level(-0.55f, 0.55f, 0.9f, back - 0.9f, 0.005f), p);
        using (var p = Art.Fill(In(Art.Hex("C9A04A"), t, 0.35f))) { c.DrawPath(v.Level(-0.48f, -0.44f, 1.0f, back - 1.0f, 0.006f), p); c.DrawPath(v.Level(0.44f, 0.48f, 1.0f, back - 1.0f, 0.006f), p); }
        // The reading chair at the back on the left, under a standard lamp.
        {
            // The chair is a flat cut-out at 3.7 m: its back first, then the seat, the arms and
            // the feet over it.
            float z = 3.7f, s = v.S(z); var foot = v.P(-1.9f, 0, z);
            var cloth = In(Art.Hex("3E6B6A"), t);
            using (var p = Art.Fill(Art.Shadow(cloth, 0.2f))) c.DrawRoundRect(new SKRect(foot.X - 0.45f * s, foot.Y - 1.05f * s, foot.X + 0.45f * s, foot.Y - 0.2f * s), 0.15f * s, 0.15f * s, p);
            using (var p = Art.Fill(cloth)) { c.DrawRoundRect(new SKRect(foot.X - 0.5f * s, foot.Y - 0.55f * s, foot.X + 0.5f * s, foot.Y - 0.1f * s), 0.12f * s, 0.12f * s, p); c.DrawRoundRect(new SKRect(foot.X - 0.58f * s, foot.Y - 0.7f * s, foot.X - 0.38f * s, foot.Y - 0.1f * s), 0.08f * s, 0.08f * s, p); c.DrawRoundRect(new SKRect(foot.X + 0.38f * s, foot.Y - 0.7f * s, foot.X + 0.58f * s, foot.Y - 0.1f * s), 0.08f * s, 0.08f * s, p); }
            using (var p = Art.Fill(In(wood, t, 0.4f))) { c.DrawRect(foot.X - 0.45f * s, foot.Y - 0.12f * s, 0.06f * s, 0.12f * s, p); c.DrawRect(foot.X + 0.39f * s, foot.Y - 0.12f * s, 0.06f * s, 0.12f * s, p); }
            // The standard lamp stands a little nearer than the chair and has its own scale, so
            // its sizes must use ls and not s.
            var lampAt = v.P(-2.45f, 0, 3.4f); float ls = v.S(3.4f);
            using (var p = Art.Fill(In(Art.Hex("2C2A3A"), t))) c.DrawRect(lampAt.X - 0.02f * ls, lampAt.Y - 1.55f * ls, 0.04f * ls, 1.55f * ls, p);
            Glow(c, lampAt.X, lampAt.Y - 1.5f * ls, 1.6f * ls, s_Lamp, t.Name == "Day" ? 0.15f : 0.45f);
            using (var p = Art.Fill(In(Art.Hex("E8D8B0"), t, -0.2f))) c.DrawPath(Art.Svg($"M {lampAt.X - 0.22f * ls} {lampAt.Y - 1.4f * ls} L {lampAt.X + 0.22f * ls} {lampAt.Y - 1.4f * ls} L {lampAt.X + 0.13f * ls} {lampAt.Y - 1.68f * ls} L {lampAt.X - 0.13f * ls} {lampAt.Y - 1.68f * ls} Z"), p);
        }
        // Daylight through the bay window laid on the floor.
        if (t.Name != "Night")
            using (var p = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, win.Bottom, 0, Height * 0.85f, [Art.WithAlpha(t.Horizon, t.Name == "Day" ? 0.3f : 0.22f), Art.WithAlpha(t.Horizon, 0)]) })
                c.DrawPath(View.Quad(v.P(-1.0f, 0.9f, back), v.P(1.0f, 0.9f, back), v.P(1.6f, 0, 1.4f), v.P(-0.4f, 0, 1.4f)), p);
        // The farther lamp is painted first. Both hang over the runner, which catches their pools
        // of light.
        Pendant(c, v, t, 0f, 3.6f, height, 0.8f, Art.Hex("C9A04A"));
        Pendant(c, v, t, 0f, 2.1f, height, 0.7f, Art.Hex("C9A04A"));
        // Bunting strung between the cases, and trailing plants hung from the beams.
        var flags = new[] { "E85D75", "F2C14E", "6CC5D9", "F4EFE6", "8E6BD0" };
        foreach (var (z, sag) in new[] { (1.5f, 0.45f), (2.9f, 0.35f) })
        {
            // Seventeen points give the line its sag, held 0.2 m below the ceiling at the cases;
            // sag is the drop in metres at the middle.
            var pts = Enumerable.Range(0, 17).Select(i => { float u = i / 16f; return v.P(-shelfX + 2 * shelfX * u, height - 0.2f - sag * 4 * u * (1 - u), z); }).ToArray();
            using (var line = Art.Stroke(In(Art.Hex("E8D8B0"), t), Math.Max(1, v.S(z) * 0.012f))) using (var path = new SKPath()) { path.AddPoly(pts, false); c.DrawPath(path, line); }
            // Flags hang between the ends and not at them, and take their colours in turn.
            for (int i = 1; i < 16; i++)
            {
                var a = pts[i]; var b = pts[i + 1 < 17 ? i + 1 : i]; float fs = v.S(z) * 0.16f;
                using var f = Art.Fill(In(Art.Hex(flags[i % flags.Length]), t));
                // A flag covers 0.8 of the way to the next point, which leaves a gap between
                // neighbours, and its tip hangs under the middle of its own edge.
                c.DrawPath(Art.Svg($"M {a.X} {a.Y} L {a.X + (b.X - a.X) * 0.8f} {a.Y + (b.Y - a.Y) * 0.8f} L {a.X + (b.X - a.X) * 0.4f} {a.Y + fs} Z"), f);
            }
        }
        foreach (var (x, z) in new[] { (-1.7f, 1.6f), (1.8f, 2.4f) })
        {
            float s = v.S(z); var hook = v.P(x, height, z); var pot = v.P(x, height - 0.55f, z);
            // Two cords run from one hook to either side of the pot, which gives the sling its
            // triangle.
            using (var cord = Art.Stroke(In(Art.Hex("2C2A3A"), t), Math.Max(1, 0.01f * s))) { c.DrawLine(hook, new SKPoint(pot.X - 0.12f * s, pot.Y), cord); c.DrawLine(hook, new SKPoint(pot.X + 0.12f * s, pot.Y), cord); }
            using (var p = Art.Fill(In(Art.Hex("C9825B"), t))) c.DrawPath(Art.Svg($"M {pot.X - 0.15f * s} {pot.Y} L {pot.X + 0.15f * s} {pot.Y} L {pot.X + 0.11f * s} {pot.Y + 0.2f * s} L {pot.X - 0.11f * s} {pot.Y + 0.2f * s} Z"), p);
            using var leaf = Art.Stroke(In(Art.Hex("4E8A5A"), t), 0.035f * s);
            // Five stems spread out from the middle, the outer ones longer by 0.1 m for each step.
            // The lower-case q makes their points relative to where each stem starts.
            for (int k = -2; k <= 2; k++) c.DrawPath(Art.Svg($"M {pot.X + k * 0.05f * s} {pot.Y + 0.05f * s} q {k * 0.1f * s} {0.3f * s} {k * 0.06f * s} {(0.45f + MathF.Abs(k) * 0.1f) * s}"), leaf);
            using var tip = Art.Fill(In(Art.Hex("5E9A64"), t));
            for (int k = -2; k <= 2; k++) c.DrawCircle(pot.X + k * 0.11f * s, pot.Y + (0.5f + MathF.Abs(k) * 0.1f) * s, 0.04f * s, tip);
        }
        // The counter near the eye on the right: its top, its front panel, a lamp, a bell and a pile of books.
        {
            // The counter spans 1.25 to 2.2 m in depth and is 1 m high, lower than the eye at 1.6
            // m, so its top shows. The side toward the aisle, the front and the top are painted in
            // that order.
            float z0 = 1.25f, z1 = 2.2f, x0 = 1.0f, x1 = 2.4f, top = 1.0f;
            var cw = In(Art.Hex("7A4A32"), t);
            using (var p = Art.Fill(Art.Shadow(cw, 0.3f))) c.DrawPath(v.Side(x0, z0, z1, 0, top), p);
            using (var p = Art.Fill(Art.Shadow(cw, 0.1f))) c.DrawRect(v.Front(z0, x0, x1, 0, top), p);
            // The top sticks out by 5 cm toward the aisle and the eye and covers the upper edges
            // of both panels.
            using (var p = Art.Fill(Art.Light(cw, 0.12f))) c.DrawPath(v.Level(x0 - 0.05f, x1, z0 - 0.05f, z1, top), p);
            using (var p = Art.Stroke(Art.Shadow(cw, 0.4f), 0.02f * v.S(z0)))
                foreach (var (a, b) in new[] { (x0 + 0.1f, (x0 + x1) / 2 - 0.05f), ((x0 + x1) / 2 + 0.05f, x1 - 0.1f) })
                    c.DrawRoundRect(v.Front(z0, a, b, 0.15f, top - 0.15f), 6, 6, p);
            // The lamp stands on the counter, so its foot is projected at the height top and not
            // at the floor.
            float s = v.S(1.7f); var at = v.P(1.4f, top, 1.7f);
            using (var p = Art.Fill(In(Art.Hex("2E6A4A"), t))) c.DrawPath(Art.Svg($"M {at.X - 0.2f * s} {at.Y - 0.42f * s} Q {at.X} {at.Y - 0.55f * s} {at.X + 0.2f * s} {at.Y - 0.42f * s} L {at.X + 0.16f * s} {at.Y - 0.34f * s} L {at.X - 0.16f * s} {at.Y - 0.34f * s} Z"), p);
            using (var p = Art.Fill(In(Art.Hex("C9A04A"), t))) { c.DrawRect(at.X - 0.02f * s, at.Y - 0.36f * s, 0.04f * s, 0.34f * s, p); c.DrawOval(new SKRect(at.X - 0.12f * s, at.Y - 0.05f * s, at.X + 0.12f * s, at.Y + 0.01f * s), p); }
            Glow(c, at.X, at.Y - 0.3f * s, 1.3f * s, s_Lamp, t.Name == "Day" ? 0.2f : 0.5f);
            var pile = v.P(2.0f, top, 1.6f); float ps = v.S(1.6f);
            // The pile has a generator of its own, so it can be altered without disturbing the
            // books on the shelves.
            var pr = new Rng(77);
            // Each book up the pile is 2 cm narrower than the one below and shifted at random. The
            // step is 0.07 m for a thickness of 0.065, which leaves a thin gap between them.
            for (int i = 0; i < 5; i++)
                using (var p = Art.Fill(In(Art.Hex(s_BookColours[pr.Int(0, s_BookColours.Length)]), t)))
                    c.DrawRect(pile.X - (0.22f - i * 0.01f) * ps + pr.Range(-0.03f, 0.03f) * ps, pile.Y - (i + 1) * 0.07f * ps, (0.44f - i * 0.02f) * ps, 0.065f * ps, p);
        }
        // A pile of books on the floor at the lower left.
        {
            var at = v.P(-0.95f, 0, 1.3f); float s = v.S(1.3f);
            var pr = new Rng(78);
            for (int i = 0; i < 6; i++)
                using (var p = Art.Fill(In(Art.Hex(s_BookColours[pr.Int(0, s_BookColours.Length)]), t, 0.05f)))
                {
                    // Only the left and top edges are set at first. The right and bottom follow
                    // from them, so the random shift moves the whole book and does not change its
                    // size.
                    var rc = new SKRect(at.X - (0.26f - i * 0.012f) * s + pr.Range(-0.04f, 0.04f) * s, at.Y - (i + 1) * 0.075f * s, 0, 0);
                    rc.Right = rc.Left + (0.52f - i * 0.024f) * s; rc.Bottom = rc.Top + 0.07f * s;
                    c.DrawRect(rc, p);
                    using var edge = Art.Fill(In(Art.Hex("F4EFE6"), t, 0.1f));
                    // A thin pale line near the top of each book stands for the edges of its
                    // pages.
                    c.DrawRect(rc.Left + 0.02f * s, rc.Top + 0.015f * s, rc.Width - 0.04f * s, 0.015f * s, edge);
                }
        }
        if (t.Name != "Day")
        {
            // The warm wash covers the whole finished picture, so it has to come last; by day it
            // is left out.
            using var warm = new SKPaint { Shader = Art.Radial(Width * 0.5f, Height * 0.45f, Height * 0.7f, [Art.WithAlpha(Art.Hex("FFB860"), 0.16f), Art.WithAlpha(Art.Hex("FFB860"), 0)]) };
            c.DrawRect(0, 0, Width, Height, warm);
        }
    }

    /// <summary>The boatwright's workshop on the water: the big doors open on the lake, a clinker boat half built on
    /// its trestles, the workbench under a board of tools on the right, oars and rope on the left wall, rafters and
    /// a lantern overhead, shavings on the floor and a sawhorse near the eye.</summary>
    static void WorkshopScene(SKCanvas c, TimeOfDay t)
    {
        var v = new View(Width * 0.5f, Height * 0.4f, 420, 1.6f);
        // The room is 6.4 m wide and 5.2 m deep, and its roof is 0.4 m higher than the bookshop's,
        // which leaves space for the rafters.
        const float half = 3.2f, height = 3.6f, back = 5.2f;
        var wood = Art.Hex("8A5E3C");
        // The shell has to be there before the plank seams, which are drawn on its side walls.
        RoomShell(c, v, t, half, height, back, Art.Hex("7A5A3E"), Art.Hex("5A402C"), Art.Hex("9A7450"));
        // Plank walls: the boards' seams.
        using (var seam = Art.Stroke(Art.WithAlpha(In(Art.Hex("4A3222"), t), 0.6f), 2))
            foreach (var side in new[] { -half, half })
                for (float y = 0.3f; y < height; y += 0.3f) c.DrawLine(v.P(side, y, 0.35f), v.P(side, y, back), seam);
        // The doors open on the lake, their leaves swung in; the light they let in lies across the floor.
        var door = v.Front(back, -1.5f, 1.5f, 0, 2.7f);
        // The outdoor view fills the doorway first; the frame and the open leaves then go over its
        // edges.
        Outside(c, t, door);
        using (var p = Art.Fill(In(wood, t, 0.35f))) { c.DrawRect(v.Front(back, -1.65f, -1.5f, 0, 2.85f), p); c.DrawRect(v.Front(back, 1.5f, 1.65f, 0, 2.85f), p); c.DrawRect(v.Front(back, -1.65f, 1.65f, 2.7f, 2.85f), p); }
        foreach (var sx in new[] { -1.5f, 1.5f })
        {
            // Each leaf stands at a right angle to the wall, so it is drawn as a side plane
            // reaching 1.5 m into the room from the door's edge. The right one is darker.
            using (var p = Art.Fill(In(wood, t, sx < 0 ? 0.15f : 0.3f))) c.DrawPath(v.Side(sx, back - 1.5f, back, 0.02f, 2.68f), p);
            using (var seam = Art.Stroke(In(wood, t, 0.5f), 2))
            {
                for (float z = back - 1.5f; z < back; z += 0.25f) c.DrawLine(v.P(sx, 0.02f, z), v.P(sx, 2.68f, z), seam);
                // The slanting brace runs from low at the free end to high at the hinge.
                c.DrawLine(v.P(sx, 0.6f, back - 1.5f), v.P(sx, 2.1f, back), seam);
            }
        }
        // The light on the floor starts at the threshold and fades toward the eye. At night there
        // is none, so only the lantern and the warm wash light the room.
        if (t.Name != "Night")
            using (var p = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, v.P(0, 0, back).Y, 0, Height * 0.9f, [Art.WithAlpha(t.Horizon, t.Name == "Day" ? 0.38f : 0.28f), Art.WithAlpha(t.Horizon, 0)]) })
                c.DrawPath(v.Level(-1.5f, 1.5f, 1.0f, back, 0.004f), p);
        // Rafters across the roof and the ridge beam.
        var beam = In(Art.Hex("4A3222"), t);
        using (var p = Art.Fill(beam))
        {
            // Rafters cross the room every 1.1 m just below the ceiling, and the ridge beam is
            // drawn after them and so passes underneath.
            for (float z = 0.8f; z < back; z += 1.1f) c.DrawPath(v.Level(-half, half, z, z + 0.16f, height - 0.01f), p);
            c.DrawPath(v.Level(-0.1f, 0.1f, 1.2f, back, height - 0.02f), p);
        }
        // The left wall: two oars on pegs and a coil of rope, planks leaning at the back.
        using (var p = Art.Fill(In(Art.Hex("C9A070"), t)))
            foreach (var (z0, z1, y0, y1) in new[] { (1.4f, 3.4f, 2.2f, 2.45f), (1.5f, 3.5f, 1.75f, 2.0f) })
            {
                // The shaft is this thin strip, and the wider blade follows at the far end,
                // overlapping it by 5 cm so that they join.
                c.DrawPath(View.Quad(v.P(-half + 0.02f, y0 + 0.05f, z0), v.P(-half + 0.02f, y1 - 0.17f, z1 - 0.5f), v.P(-half + 0.02f, y1 - 0.12f, z1 - 0.5f), v.P(-half + 0.02f, y0 + 0.1f, z0)), p);
                c.DrawPath(View.Quad(v.P(-half + 0.02f, y1 - 0.25f, z1 - 0.55f), v.P(-half + 0.02f, y1, z1), v.P(-half + 0.02f, y1 - 0.05f, z1), v.P(-half + 0.02f, y1 - 0.3f, z1 - 0.55f)), p);
            }
        {
            var at = v.P(-half + 0.05f, 1.2f, 3.9f); float s = v.S(3.9f);
            using var rope = Art.Stroke(In(Art.Hex("D8C8A8"), t), 0.06f * s);
            // The turns are much narrower than they are high, because the coil hangs flat on a
            // side wall that is seen at a sharp angle.
            for (int i = 0; i < 3; i++) c.DrawOval(new SKRect(at.X - (0.12f - i * 0.02f) * s, at.Y - (0.3f - i * 0.03f) * s, at.X + (0.1f - i * 0.02f) * s, at.Y + (0.3f - i * 0.03f) * s), rope);
        }
        using (var p = Art.Fill(In(Art.Hex("B08050"), t, 0.1f)))
            for (int i = 0; i < 4; i++) { float z = back - 0.3f - i * 0.16f; c.DrawPath(View.Quad(v.P(-half + 0.1f + i * 0.1f, 0, z), v.P(-half + 0.1f + i * 0.1f, 0, z - 0.12f), v.P(-half + 0.02f, 2.9f, z - 0.12f), v.P(-half + 0.02f, 2.9f, z)), p); }
        // The right wall: the board of tools over the bench, a vise, a lantern on a hook.
        using (var p = Art.Fill(In(Art.Hex("B89878"), t))) c.DrawPath(v.Side(half - 0.01f, 1.5f, 3.6f, 1.25f, 2.5f), p);
        using (var steel = Art.Fill(In(Art.Hex("9AA0AE"), t)))
        using (var grip = Art.Fill(In(Art.Hex("7A3A2A"), t)))
        {
            // The tools lie in the plane of the wall, so their positions are depth and height. All
            // of them have to stay within the board, which covers 1.5 to 3.6 m in depth and 1.25
            // to 2.5 m in height.
            float x = half - 0.02f;
            // A saw, three chisels, a mallet and a square, each on its peg.
            c.DrawPath(View.Quad(v.P(x, 2.3f, 1.75f), v.P(x, 2.3f, 2.45f), v.P(x, 2.02f, 2.45f), v.P(x, 1.88f, 1.75f)), steel);
            c.DrawPath(v.Side(x, 2.45f, 2.62f, 2.0f, 2.32f), grip);
            foreach (var z in new[] { 2.8f, 2.92f, 3.04f }) { c.DrawPath(v.Side(x, z, z + 0.04f, 1.7f, 1.98f), steel); c.DrawPath(v.Side(x, z - 0.01f, z + 0.05f, 1.98f, 2.2f), grip); }
            c.DrawPath(v.Side(x, 3.2f, 3.45f, 2.12f, 2.3f), grip);
            c.DrawPath(v.Side(x, 3.3f, 3.35f, 1.6f, 2.12f), grip);
            c.DrawPath(View.Quad(v.P(x, 1.45f, 1.8f), v.P(x, 1.45f, 2.4f), v.P(x, 1.52f, 2.4f), v.P(x, 1.52f, 1.8f)), steel);
            c.DrawPath(v.Side(x, 1.8f, 1.86f, 1.45f, 1.8f), steel);
        }
        {
            // The bench reaches from 2.45 m to the wall at 3.2. Its front is painted first, then
            // the legs, the top and the lit edge, and last the vise at the near end.
            float z0 = 1.4f, z1 = 3.8f, x = 2.45f, top = 0.92f;
            var bw = In(Art.Hex("9A6A44"), t);
            using (var p = Art.Fill(Art.Shadow(bw, 0.3f))) c.DrawPath(v.Side(x, z0, z1, 0.1f, top - 0.08f), p);
            using (var p = Art.Fill(Art.Shadow(bw, 0.45f))) foreach (var z in new[] { z0 + 0.1f, z1 - 0.2f }) c.DrawPath(v.Side(x + 0.02f, z, z + 0.1f, 0, top), p);
            using (var p = Art.Fill(bw)) c.DrawPath(v.Level(x, half, z0, z1, top), p);
            using (var p = Art.Fill(Art.Light(bw, 0.1f))) c.DrawPath(v.Side(x, z0, z1, top - 0.08f, top), p);
            using (var p = Art.Fill(In(Art.Hex("4A5060"), t))) { c.DrawPath(v.Side(x - 0.05f, z0 + 0.1f, z0 + 0.35f, top, top + 0.2f), p); c.DrawPath(v.Side(x - 0.02f, z0 + 0.15f, z0 + 0.3f, top - 0.2f, top), p); }
            // Shavings on the bench.
            var sr = new Rng(12);
            using var curl = Art.Stroke(In(Art.Hex("E8C890"), t), 2.5f);
            // The curls take one size from a depth of 2.6 m, about 8 px, since they are too small
            // for the differences along the bench to show.
            for (int i = 0; i < 10; i++) { var at = v.P(sr.Range(2.55f, 3.0f), top, sr.Range(2f, 3.5f)); float s = v.S(2.6f) * 0.05f; c.DrawArc(new SKRect(at.X - s, at.Y - s * 0.6f, at.X + s, at.Y + s * 0.6f), sr.Range(0, 180), 250, false, curl); }
        }
        // The boat on its trestles, bow to the doors: its sides in strakes, the inside and ribs, two thwarts, the transom.
        {
            // The hull is described by u, which runs from 0 at the near stern to 1 at the bow by
            // the doors, and is centred on xc.
            const float xc = -0.95f, zs = 1.9f, ze = 4.3f;
            // The number of strakes on each side. The transom uses it too, so its corners fall on
            // the ends of the planks.
            const int N = 5;
            // Half the boat's width at u: 0.66 m at the stern, the full 0.82 m at about u = 0.29,
            // and zero at the bow, where both sides meet in a point.
            float W(float u) => 0.82f * MathF.Sin(MathF.PI * (0.3f + 0.7f * u));
            // The top edge rises slowly at first and then faster, from 1.25 m at the stern to 1.47
            // m at the bow.
            float G(float u) => 1.25f + 0.22f * u * u;
            // The keel rises as well, from 0.62 to 0.74 m, by less than the top edge, so the hull
            // is deepest at the bow.
            float K(float u) => 0.62f + 0.12f * u * u;
            // A point on the hull: side is -1 or 1, and a goes from 0 at the top edge to 1 at the
            // keel, where the width shrinks to zero. The power 1.8 keeps the sides full before
            // they turn in. For u = 0, side = -1, a = 0.5 the width factor is 0.71, which gives x
            // = -1.42 and y = 0.94 at z = 1.9.
            SKPoint Pt(float u, float side, float a) { float z = zs + (ze - zs) * u; return v.P(xc + side * W(u) * (1 - MathF.Pow(a, 1.8f)), G(u) - (G(u) - K(u)) * a, z); }
            var hull = In(Art.Hex("E8E0D0"), t);
            var trestle = In(Art.Hex("6A4A32"), t);
            foreach (var u in new[] { 0.22f, 0.72f })
            {
                // The trestles are placed by the same u as the hull and end 5 cm under its keel,
                // so they still fit if the boat's shape or position changes. They are painted
                // first, and the planks cover what lies behind them.
                float z = zs + (ze - zs) * u, s = v.S(z);
                using var p = Art.Stroke(trestle, 0.08f * s);
                var k = v.P(xc, K(u) - 0.05f, z);
                c.DrawLine(v.P(xc - 0.55f, 0, z), k, p); c.DrawLine(v.P(xc + 0.55f, 0, z), k, p);
                c.DrawLine(v.P(xc - 0.62f, K(u) - 0.05f, z), v.P(xc + 0.62f, K(u) - 0.05f, z), p);
            }
            // The number of straight pieces used for each curve along the hull. All outlines use
            // the same points, so neighbouring edges match exactly.
            const int M = 16;
            for (int k = 0; k < N; k++)
            {
                // The planks darken from the top edge toward the keel, since the hull curves under
                // and away from the light.
                var tone = Art.Mix(hull, Art.Shadow(hull, 0.5f), k / (float)N);
                foreach (var side in new[] { -1f, 1f })
                {
                    using var band = new SKPath();
                    band.MoveTo(Pt(0, side, k / (float)N));
                    // The outline runs along the plank's upper edge to the bow and back along its
                    // lower edge. That lower edge is the next plank's upper one, so no gap can
                    // open.
                    for (int i = 1; i <= M; i++) band.LineTo(Pt(i / (float)M, side, k / (float)N));
                    for (int i = M; i >= 0; i--) band.LineTo(Pt(i / (float)M, side, (k + 1) / (float)N));
                    band.Close();
                    using var p = Art.Fill(side < 0 ? tone : Art.Shadow(tone, 0.12f));
                    c.DrawPath(band, p);
                    using var lap = Art.Stroke(Art.Shadow(tone, 0.35f), 2);
                    // The outline in a darker shade marks the overlap between one plank and the
                    // next.
                    c.DrawPath(band, lap);
                }
            }
            // The opening between the two top edges is filled after the planks, so it hides the
            // parts of them that would show through the open boat.
            using (var inside = new SKPath())
            {
                inside.MoveTo(Pt(0, -1, 0));
                for (int i = 1; i <= M; i++) inside.LineTo(Pt(i / (float)M, -1, 0));
                for (int i = M; i >= 0; i--) inside.LineTo(Pt(i / (float)M, 1, 0));
                inside.Close();
                using var p = Art.Fill(In(Art.Hex("7A5434"), t, 0.2f));
                c.DrawPath(inside, p);
            }
            using (var rib = Art.Stroke(In(Art.Hex("B08050"), t), 0.03f * v.S(3f)))
                for (float u = 0.08f; u < 0.95f; u += 0.09f)
                {
                    // The control point is at nine tenths of the way to the keel, but the curve
                    // reaches only half as far, so the ribs stay within the visible hollow.
                    var a = Pt(u, -1, 0); var b = Pt(u, 1, 0); var k = Pt(u, 1, 0.9f);
                    c.DrawPath(Art.Svg($"M {a.X} {a.Y} Q {(a.X + b.X) / 2} {k.Y} {b.X} {b.Y}"), rib);
                }
            // The seats lie a fifth of the way down the sides and are as wide as the hull there;
            // 0.05 of its length makes each 0.12 m deep.
            using (var p = Art.Fill(In(Art.Hex("C89A68"), t)))
                foreach (var u in new[] { 0.38f, 0.62f })
                    c.DrawPath(View.Quad(Pt(u, -1, 0.2f), Pt(u, 1, 0.2f), Pt(u + 0.05f, 1, 0.2f), Pt(u + 0.05f, -1, 0.2f)), p);
            // The rail along the top edge comes after the ribs and the seats and covers their
            // ends.
            using (var gun = Art.Stroke(In(Art.Hex("6A4A32"), t), 0.05f * v.S(2.5f)))
                foreach (var side in new[] { -1f, 1f })
                {
                    using var line = new SKPath();
                    line.MoveTo(Pt(0, side, 0));
                    for (int i = 1; i <= M; i++) line.LineTo(Pt(i / (float)M, side, 0));
                    c.DrawPath(line, gun);
                }
            // The transom closes the stern, the part nearest to the eye, and so is painted last.
            // Its outline goes down one side to the keel and up the other.
            using (var transom = new SKPath())
            {
                transom.MoveTo(Pt(0, -1, 0));
                for (int k = 1; k <= N; k++) transom.LineTo(Pt(0, -1, k / (float)N));
                for (int k = N; k >= 0; k--) transom.LineTo(Pt(0, 1, k / (float)N));
                transom.Close();
                using var p = Art.Fill(Art.Mix(hull, In(Art.Hex("3E6B8A"), t), 0.55f));
                c.DrawPath(transom, p);
                using var edge = Art.Stroke(In(Art.Hex("6A4A32"), t), 0.04f * v.S(zs));
                c.DrawPath(transom, edge);
            }
        }
        // Boards stacked on the floor along the left wall, waiting to be fitted.
        for (int i = 0; i < 4; i++)
        {
            // Each board lies on the one below, 0.06 m higher and 0.1 m shorter at both ends.
            // Counting upward is what puts the upper ones on top.
            float y0 = i * 0.06f;
            using (var p = Art.Fill(In(Art.Hex("C9A070"), t, i * 0.05f))) c.DrawPath(v.Level(-2.9f, -2.3f + i * 0.02f, 1.0f + i * 0.1f, 3.2f - i * 0.1f, y0 + 0.06f), p);
            using (var p = Art.Fill(In(Art.Hex("9A7040"), t, 0.1f))) c.DrawPath(v.Side(-2.3f + i * 0.02f, 1.0f + i * 0.1f, 3.2f - i * 0.1f, y0, y0 + 0.06f), p);
        }
        // Shavings on the floor and a lantern hanging from a rafter.
        {
            var sr = new Rng(21);
            using var curl = Art.Stroke(In(Art.Hex("E8C890"), t, 0.1f), 3);
            for (int i = 0; i < 40; i++)
            {
                // The sideways spread is multiplied by a second random number from Float, which
                // gathers the shavings under the middle of the boat and leaves fewer at the edges.
                float z = sr.Range(1.9f, 4.2f); var at = v.P(-0.95f + sr.Range(-1.1f, 1.1f) * sr.Float(), 0, z); float s = v.S(z) * sr.Range(0.025f, 0.045f);
                c.DrawArc(new SKRect(at.X - s, at.Y - s * 0.45f, at.X + s, at.Y + s * 0.45f), sr.Range(0, 180), 260, false, curl);
            }
        }
        {
            // The lantern hangs 1.1 m below the roof, at 2.5 m, and its light reaches over the
            // boat and the bench, so it is painted after them.
            float z = 2.4f, s = v.S(z); var hook = v.P(1.1f, height, z); var at = v.P(1.1f, height - 1.1f, z);
            using (var cord = Art.Stroke(In(Art.Hex("2C2A3A"), t), 2)) c.DrawLine(hook, at, cord);
            // One factor, by the name of the time, weakens the glow, the flame's paleness and the
            // pool together; by day the lantern still burns faintly.
            float on = t.Name == "Day" ? 0.3f : 1f;
            Glow(c, at.X, at.Y + 0.25f * s, 3f * s, s_Lamp, 0.45f * on);
            using (var p = Art.Fill(In(Art.Hex("2C2A3A"), t))) { c.DrawRect(at.X - 0.14f * s, at.Y, 0.28f * s, 0.07f * s, p); c.DrawRect(at.X - 0.12f * s, at.Y + 0.42f * s, 0.24f * s, 0.07f * s, p); }
            using (var p = Art.Fill(Art.Mix(s_Lamp, SKColors.White, 0.25f * on))) c.DrawRect(at.X - 0.1f * s, at.Y + 0.07f * s, 0.2f * s, 0.35f * s, p);
            Pool(c, v.P(1.1f, 0, z), 2.2f * s, 0.6f * s, s_Lamp, 0.25f * on);
        }
        // Near the eye: a crate of fittings with a coil of rope on it.
        {
            float z = 1.5f, s = v.S(z); var foot = v.P(1.75f, 0, z);
            var crate = In(Art.Hex("A8743E"), t);
            // This is the crate's front, and the coil on it is placed from its top edge.
            var box = new SKRect(foot.X - 0.32f * s, foot.Y - 0.45f * s, foot.X + 0.32f * s, foot.Y);
            using (var p = Art.Fill(crate)) c.DrawRect(box, p);
            using (var p = Art.Stroke(Art.Shadow(crate, 0.35f), 0.035f * s)) { c.DrawRect(box, p); c.DrawLine(box.Left, box.MidY, box.Right, box.MidY, p); }
            using var rope = Art.Stroke(In(Art.Hex("D8C8A8"), t), 0.06f * s);
            // Each turn starts 0.03 m farther in on either side and higher than the last, so the
            // rope is seen to pile up.
            for (int i = 0; i < 3; i++) c.DrawOval(new SKRect(box.Left + (0.06f + i * 0.03f) * s, box.Top - (0.12f + i * 0.04f) * s, box.Right - (0.06f + i * 0.03f) * s, box.Top + (0.02f - i * 0.03f) * s), rope);
        }
        if (t.Name != "Day")
        {
            // The same closing wash as in the bookshop, a little weaker and centred to the right,
            // nearer to the lantern.
            using var warm = new SKPaint { Shader = Art.Radial(Width * 0.6f, Height * 0.42f, Height * 0.7f, [Art.WithAlpha(Art.Hex("FFB860"), 0.14f), Art.WithAlpha(Art.Hex("FFB860"), 0)]) };
            c.DrawRect(0, 0, Width, Height, warm);
        }
    }

    // ------------------------------------------------------------ the lighthouse

    /// <summary>The lighthouse on its headland: a round striped tower shaded as a cylinder, its gallery and lantern
    /// room, the keeper's cottage at its foot, the cliff's rock face and the surf below, an island and boats out on
    /// the water, gulls, and the path up through the grass with its fence near the eye.</summary>
    static void LighthouseScene(SKCanvas c, TimeOfDay t, float horizon, uint seed)
    {
        // Far: an island on the horizon and a fishing boat heading home.
        var isle = Art.Mix(t.Far, t.Horizon, 0.25f);
        // From here on positions are fractions of the canvas plus fixed pixels, so shapes given in
        // pixels keep their size if Width or Height changes, while the distances between them do
        // not.
        using (var p = Art.Fill(isle)) c.DrawPath(Art.Svg($"M {Width * 0.62f} {horizon + 42} Q {Width * 0.72f} {horizon - 10} {Width * 0.8f} {horizon + 18} Q {Width * 0.9f} {horizon + 4} {Width * 1.02f} {horizon + 42} Z"), p);
        using (var boat = Art.Fill(Art.Mix(t.Mid, t.Near, 0.35f)))
        {
            float bx = Width * 0.76f, by = Height * 0.6f;
            c.DrawPath(Art.Svg($"M {bx - 40} {by} L {bx + 40} {by} L {bx + 28} {by + 14} L {bx - 28} {by + 14} Z"), boat);
            c.DrawRect(bx - 2, by - 60, 4, 60, boat);
            using var sail = Art.Fill(Art.Mix(Art.Hex("F4EFE6"), t.Mid, IsNight(t) ? 0.6f : 0.25f));
            c.DrawPath(Art.Svg($"M {bx + 3} {by - 56} L {bx + 34} {by - 6} L {bx + 3} {by - 6} Z"), sail);
        }
        // The headland: its grassy top, then the rock face down to the surf on the sea side.
        float top = Height * 0.62f;
        // The light is applied to each base colour once and the shades below derive from these, so
        // the headland changes as a whole with the time of day.
        var cliffTop = Lit(Art.Hex("5E7A52"), t);
        var rock = Lit(Art.Hex("7A6E66"), t);
        // The rock face only where the headland drops to the sea; the grass runs from the tower down to the eye.
        using (var face = Art.Svg($"M {Width * 0.5f} {top + 4} Q {Width * 0.58f} {top + 30} {Width * 0.61f} {top + 120} L {Width * 0.67f} {Height * 0.8f} Q {Width * 0.65f} {Height * 0.85f} {Width * 0.6f} {Height * 0.9f} L {Width * 0.5f} {Height * 0.9f} Q {Width * 0.53f} {Height * 0.78f} {Width * 0.47f} {top + 40} Z"))
        {
            // The rock darkens toward the sea, to the right, in keeping with a tower that is lit
            // from the left.
            using (var p = new SKPaint { Shader = Art.Linear(Width * 0.47f, 0, Width * 0.66f, 0, [rock, Art.Shadow(rock, 0.35f)]) }) c.DrawPath(face, p);
            c.Save();
            // The clip keeps the layers of stone within the rock. It lasts only until the Restore
            // below, without which the rest of the scene would be cut to the cliff.
            c.ClipPath(face, SKClipOperation.Intersect, true);
            using var strata = Art.Stroke(Art.WithAlpha(Art.Shadow(rock, 0.5f), 0.6f), 3);
            // The spacing is 34 px on the left, 36 at the control point and 38 on the right, so
            // the layers slope down and open out toward the sea.
            for (int i = 0; i < 9; i++) c.DrawPath(Art.Svg($"M {Width * 0.46f} {top + 30 + i * 34} Q {Width * 0.56f} {top + 40 + i * 36} {Width * 0.7f} {top + 70 + i * 38}"), strata);
            c.Restore();
        }
        // The rocks come before the foam, so the surf breaks over their feet.
        using (var p = Art.Fill(Art.Mix(rock, t.Near, 0.3f)))
            foreach (var (rx, ry, rw) in new[] { (Width * 0.66f, Height * 0.79f, 60f), (Width * 0.75f, Height * 0.8f, 40f), (Width * 0.9f, Height * 0.77f, 80f) })
                c.DrawPath(Art.Svg($"M {rx - rw} {ry + 20} Q {rx - rw * 0.6f} {ry - rw * 0.5f} {rx} {ry - rw * 0.45f} Q {rx + rw * 0.7f} {ry - rw * 0.3f} {rx + rw} {ry + 20} Z"), p);
        using (var foam = Art.Stroke(Art.WithAlpha(Art.Light(t.Water, 0.6f), 0.75f), 4))
        {
            var fr = new Rng(seed + 3);
            for (int i = 0; i < 9; i++) { float fx = Width * fr.Range(0.62f, 1f), fy = Height * fr.Range(0.78f, 0.82f); c.DrawPath(Art.Svg($"M {fx - 50} {fy} Q {fx} {fy - 10} {fx + 50} {fy}"), foam); }
        }
        var meadow = Lit(Art.Hex("4E6A46"), t);
        // The edge toward the sea follows the same curve as the cliff's inner edge, so the two
        // have to be changed together. The near bank by the fence uses the same colours over the
        // same span, so the greens agree where they meet.
        using (var p = new SKPaint { Shader = Art.Linear(0, top, 0, Height, [Art.Light(cliffTop, 0.1f), cliffTop, meadow]) })
            c.DrawPath(Art.Svg($"M 0 {top + 24} Q {Width * 0.2f} {top - 8} {Width * 0.5f} {top + 2} Q {Width * 0.5f} {top + 30} {Width * 0.47f} {top + 40} Q {Width * 0.53f} {Height * 0.78f} {Width * 0.5f} {Height * 0.9f} L {Width * 0.52f} {Height} L 0 {Height} Z"), p);
        // The path winding up from the eye to the tower's door.
        using (var path = Art.Svg($"M {Width * 0.3f - 12} {top + 8} Q {Width * 0.43f} {top + 110} {Width * 0.37f} {Height * 0.8f} Q {Width * 0.31f} {Height * 0.92f} {Width * 0.16f} {Height} L {Width * 0.54f} {Height} Q {Width * 0.45f} {Height * 0.92f} {Width * 0.47f} {Height * 0.8f} Q {Width * 0.5f} {top + 110} {Width * 0.3f + 12} {top + 8} Z"))
        using (var p = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, top, 0, Height, [Lit(Art.Hex("C8B898"), t), Lit(Art.Hex("B0A080"), t)]) }) c.DrawPath(path, p);
        // The tower: a cylinder, lit from the sun's side, with two red bands that wrap round it.
        float tx = Width * 0.3f, foot = top + 8, crown = Height * 0.27f, rb = 62, rt = 42;
        // The tower narrows from 62 px either side at the foot to 42 at the gallery, and its lower
        // edge bulges a little, as the base of a round wall does when seen from above. The shape
        // also serves as the clip for the shading and the bands.
        using var tower = Art.Svg($"M {tx - rb} {foot} L {tx - rt} {crown} L {tx + rt} {crown} L {tx + rb} {foot} Q {tx} {foot + 14} {tx - rb} {foot} Z");
        var white = Lit(Art.Hex("F4EFE6"), t);
        var red = Lit(Art.Hex("C8405A"), t);
        c.Save();
        c.ClipPath(tower, SKClipOperation.Intersect, true);
        // Four shades across the width make it round: the brightest is at 0.3, about 25 px left of
        // the middle, and the darkest at the right edge. The red bands use the same stops, so
        // light and shadow run on through them.
        using (var p = new SKPaint { Shader = Art.Linear(tx - rb, 0, tx + rb, 0, [Art.Shadow(white, 0.1f), Art.Light(white, 0.1f), white, Art.Shadow(white, 0.35f)], [0f, 0.3f, 0.55f, 1f]) }) c.DrawRect(tx - rb, crown, rb * 2, foot - crown + 20, p);
        foreach (var by in new[] { crown + (foot - crown) * 0.3f, crown + (foot - crown) * 0.62f })
        {
            float bh = (foot - crown) * 0.13f;
            // The bands are drawn 10 px too wide on both sides and cut by the clip, so they fit
            // the tapering tower at any height. Both edges bend downward by the same amount to
            // wrap round it.
            using var band = Art.Svg($"M {tx - rb - 10} {by} Q {tx} {by + 16} {tx + rb + 10} {by} L {tx + rb + 10} {by + bh} Q {tx} {by + bh + 16} {tx - rb - 10} {by + bh} Z");
            using var p = new SKPaint { IsAntialias = true, Shader = Art.Linear(tx - rb, 0, tx + rb, 0, [Art.Shadow(red, 0.1f), Art.Light(red, 0.1f), red, Art.Shadow(red, 0.35f)], [0f, 0.3f, 0.55f, 1f]) };
            c.DrawPath(band, p);
        }
        // Door, gallery and lantern room reach beyond or stand over the wall, so the clip has to
        // end before them.
        c.Restore();
        var ironT = Lit(Art.Hex("2E3446"), t);
        var glassT = t.WindowLight > 0 ? Art.Hex("FFE6A0") : Art.Mix(t.SkyMid, Art.Hex("FFFFFF"), 0.3f);
        using (var p = Art.Fill(Art.Shadow(white, 0.45f))) { c.DrawRoundRect(new SKRect(tx - 16, foot - 58, tx + 16, foot - 6), 14, 14, p); }
        using (var p = Art.Fill(t.WindowLight > 0 ? Art.Mix(Art.Hex("FFD27A"), white, 0.2f) : Art.Shadow(white, 0.3f)))
            foreach (var wy in new[] { crown + (foot - crown) * 0.2f, crown + (foot - crown) * 0.5f }) c.DrawRoundRect(new SKRect(tx - 7, wy, tx + 7, wy + 22), 6, 6, p);
        // Gallery, lantern room and dome.
        using (var p = Art.Fill(ironT))
        {
            // The gallery floor sticks out 16 px past the wall on each side. The roof's base and
            // the dome sit above the gap that the glass fills next.
            c.DrawRect(tx - rt - 16, crown - 10, (rt + 16) * 2, 12, p);
            c.DrawRect(tx - rt + 6, crown - 92, (rt - 6) * 2, 10, p);
            c.DrawPath(Art.Svg($"M {tx - rt + 2} {crown - 90} Q {tx} {crown - 140} {tx + rt - 2} {crown - 90} Z"), p);
            c.DrawRect(tx - 2, crown - 156, 4, 22, p);
            c.DrawCircle(tx, crown - 158, 5, p);
        }
        // The glass fills the space between the roof's base and the gallery and is followed by its
        // bars, since they lie in front of it.
        using (var p = Art.Fill(glassT)) c.DrawRect(tx - rt + 10, crown - 82, (rt - 10) * 2, 72, p);
        using (var p = Art.Stroke(ironT, 3))
        {
            // The glass is 64 px wide and a quarter of that gives bars 16 px apart, beginning at
            // its left edge.
            for (float x = tx - rt + 10; x <= tx + rt - 10; x += (rt - 10) * 2 / 4f) c.DrawLine(x, crown - 82, x, crown - 10, p);
            c.DrawLine(tx - rt - 16, crown - 30, tx + rt + 16, crown - 30, p);
            for (float x = tx - rt - 14; x <= tx + rt + 14; x += 9) c.DrawLine(x, crown - 30, x, crown - 10, p);
        }
        if (t.WindowLight > 0)
        {
            // The light is centred 46 px above the gallery line, which is the middle of the glass
            // from 82 to 10 px. Both beams start from the same point.
            Glow(c, tx, crown - 46, 170, Art.Hex("FFE6A0"), 0.55f * t.WindowLight);
            using var beam = new SKPaint { IsAntialias = true, Shader = Art.Linear(tx, 0, Width, 0, [Art.WithAlpha(Art.Hex("FFE6A0"), 0.5f * t.WindowLight), Art.WithAlpha(Art.Hex("FFE6A0"), 0)]) };
            // The beam widens from a point to 190 px at the right edge of the canvas while it
            // fades to nothing there. The one to the left is weaker and narrower, 110 px at its
            // end.
            c.DrawPath(Art.Svg($"M {tx} {crown - 46} L {Width} {crown - 150} L {Width} {crown + 40} Z"), beam);
            using var back = new SKPaint { IsAntialias = true, Shader = Art.Linear(tx, 0, 0, 0, [Art.WithAlpha(Art.Hex("FFE6A0"), 0.3f * t.WindowLight), Art.WithAlpha(Art.Hex("FFE6A0"), 0)]) };
            c.DrawPath(Art.Svg($"M {tx} {crown - 46} L 0 {crown - 100} L 0 {crown + 10} Z"), back);
        }
        // The keeper's cottage at the tower's foot.
        {
            // The cottage is built in pixels from the middle of its base, so moving it takes only
            // these two values.
            float cx = Width * 0.48f, cy = top + 10;
            var wall = Lit(Art.Hex("E8DCC8"), t);
            using (var p = Art.Fill(wall)) c.DrawRect(cx - 70, cy - 90, 140, 90, p);
            // A darker strip on the right makes that side of the wall turn away from the light, as
            // on the tower.
            using (var p = Art.Fill(Art.Shadow(wall, 0.3f))) c.DrawRect(cx + 40, cy - 90, 30, 90, p);
            using (var p = Art.Fill(Lit(Art.Hex("6A3A3A"), t))) { c.DrawPath(Art.Svg($"M {cx - 84} {cy - 88} L {cx} {cy - 150} L {cx + 84} {cy - 88} Z"), p); c.DrawRect(cx + 34, cy - 160, 18, 50, p); }
            var glass = t.WindowLight > 0 ? Art.Hex("FFD27A") : Art.Mix(t.SkyMid, t.Horizon, 0.4f);
            using (var p = Art.Fill(glass)) { c.DrawRect(cx - 52, cy - 66, 30, 30, p); c.DrawRect(cx + 4, cy - 66, 30, 30, p); }
            using (var p = Art.Fill(Lit(Art.Hex("4A3A52"), t))) c.DrawRect(cx - 14, cy - 48, 20, 48, p);
            // The glows sit on the centres of the two panes: a pane 30 px wide from -52 has its
            // middle at -37, one from 4 has it at 19. They have to follow if the windows are
            // moved.
            if (t.WindowLight > 0) { Glow(c, cx - 37, cy - 51, 60, Art.Hex("FFC56A"), 0.4f * t.WindowLight); Glow(c, cx + 19, cy - 51, 60, Art.Hex("FFC56A"), 0.4f * t.WindowLight); }
        }
        // Gulls over the water.
        using (var gull = Art.Stroke(IsNight(t) ? Art.Mix(Art.Hex("F4EFE6"), t.Mid, 0.5f) : Art.Mix(Art.Hex("3A3350"), t.SkyMid, 0.3f), 3))
            foreach (var (gx, gy, gs) in new[] { (Width * 0.62f, Height * 0.3f, 1f), (Width * 0.7f, Height * 0.26f, 0.7f), (Width * 0.56f, Height * 0.36f, 0.8f) })
                c.DrawPath(Art.Svg($"M {gx - 18 * gs} {gy} Q {gx - 8 * gs} {gy - 10 * gs} {gx} {gy} Q {gx + 8 * gs} {gy - 10 * gs} {gx + 18 * gs} {gy}"), gull);
        // Near: the grass bank, the path up to the tower, the fence and tufts bending in the wind, a few flowers.
        // The near bank on the sea side, where the fence keeps walkers from the edge.
        using (var grass = Art.Svg($"M {Width * 0.5f} {Height * 0.9f} Q {Width * 0.62f} {Height * 0.86f} {Width * 0.8f} {Height * 0.85f} Q {Width * 0.92f} {Height * 0.84f} {Width} {Height * 0.855f} L {Width} {Height} L {Width * 0.5f} {Height} Z"))
        using (var p = new SKPaint { Shader = Art.Linear(0, top, 0, Height, [Art.Light(cliffTop, 0.1f), cliffTop, meadow]) }) c.DrawPath(grass, p);
        var post = Lit(Art.Hex("8A6A4A"), t);
        using (var fence = Art.Stroke(post, 9))
        {
            // The perspective is stepped by hand: each post stands 80 px farther right and 22 px
            // lower and is 26 px taller, so the fence seems to come toward the eye. The last is
            // 184 px high.
            for (int i = 0; i < 5; i++) { float fx = Width * 0.58f + i * 80, fy = Height * 0.87f + i * 22, fh = 80 + i * 26; c.DrawLine(fx, fy, fx, fy - fh, fence); }
            fence.StrokeWidth = 6;
            // The rails are straight lines from the first post to the last, at about four fifths
            // of the height of each. The 320 and 88 are four steps of 80 and 22, so a change in
            // the number of posts or their spacing must be made here too.
            c.DrawLine(Width * 0.58f, Height * 0.87f - 64, Width * 0.58f + 320, Height * 0.87f + 88 - 150, fence);
            c.DrawLine(Width * 0.58f, Height * 0.87f - 30, Width * 0.58f + 320, Height * 0.87f + 88 - 60, fence);
        }
        // Tufts and flowers share this generator, so a change in the number of tufts also moves
        // the flowers.
        var gr = new Rng(seed + 21);
        using (var tuft = Art.Stroke(Lit(Art.Hex("3A5636"), t), 5))
            for (int i = 0; i < 26; i++)
            {
                float gx = gr.Range(0, Width), gy = Height * 0.88f + gr.Range(0, Height * 0.12f), gh = gr.Range(30, 70);
                // Three blades rise from each spot and all lean to the right, their tips 12, 24
                // and 36 px over, as grass does in a steady wind.
                for (int k = -1; k <= 1; k++) c.DrawPath(Art.Svg($"M {gx + k * 6} {gy} Q {gx + k * 8 + 10} {gy - gh * 0.6f} {gx + k * 12 + 24} {gy - gh}"), tuft);
            }
        foreach (var col in new[] { "F4EFE6", "F2C14E", "B8A2E6" })
            using (var petal = Art.Fill(Lit(Art.Hex(col), t)))
                for (int i = 0; i < 8; i++) c.DrawCircle(gr.Range(0, Width), Height * 0.86f + gr.Range(0, Height * 0.12f), gr.Range(5, 8), petal);
    }
}
