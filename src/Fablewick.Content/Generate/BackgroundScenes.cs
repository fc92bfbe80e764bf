using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>A simple pinhole view for scenes one stands in: metres in the world (x to the right, y up from the
/// ground, z away from the eye) to pixels, with the vanishing point on the horizon.</summary>
public readonly record struct View(float VpX, float VpY, float F, float Eye)
{
    public SKPoint P(float x, float y, float z) => new(VpX + x * F / z, VpY + (Eye - y) * F / z);

    /// <summary>Pixels per metre at depth <paramref name="z"/>.</summary>
    public float S(float z) => F / z;

    public static SKPath Quad(SKPoint a, SKPoint b, SKPoint c, SKPoint d)
    {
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
        var a = P(x0, y1, z); var b = P(x1, y0, z);
        return new SKRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}

/// <summary>The scenes drawn in perspective: the street, the pier, the station platform, the bookshop and the
/// boatwright's workshop, and the lighthouse on its headland. Each has a near frame, a middle where the characters
/// stand and a hazed distance, lit for its time of day.</summary>
public static partial class BackgroundJobs
{
    static bool IsNight(TimeOfDay t) => t.Stars;
    static bool IsDusk(TimeOfDay t) => t.Name == "Dusk";

    /// <summary>A painted colour under the time's light: pale by day, warm and dim at dusk, blue and dark at night.</summary>
    static SKColor Lit(SKColor c, TimeOfDay t, bool shaded = false)
    {
        var k = IsNight(t) ? Art.Mix(c, t.Mid, 0.72f) : IsDusk(t) ? Art.Mix(Art.Mix(c, t.Mid, 0.42f), t.Horizon, 0.08f) : Art.Mix(c, t.Far, 0.12f);
        return shaded ? Art.Shadow(k, IsNight(t) ? 0.2f : 0.3f) : k;
    }

    /// <summary>Air between the eye and a thing <paramref name="z"/> metres away.</summary>
    static SKColor Hazed(SKColor c, TimeOfDay t, float z, float far = 40f) =>
        Art.Mix(c, Art.Mix(t.Horizon, t.Far, 0.5f), Math.Clamp((z - 2f) / far, 0f, 0.7f));

    static void Glow(SKCanvas c, float x, float y, float r, SKColor col, float a)
    {
        if (a <= 0) return;
        using var g = new SKPaint { IsAntialias = true, Shader = Art.Radial(x, y, r, [Art.WithAlpha(col, a), Art.WithAlpha(col, a * 0.35f), Art.WithAlpha(col, 0)], [0f, 0.4f, 1f]) };
        c.DrawCircle(x, y, r, g);
    }

    /// <summary>A warm pool of light on the ground, flattened by the view.</summary>
    static void Pool(SKCanvas c, SKPoint at, float rx, float ry, SKColor col, float a)
    {
        if (a <= 0) return;
        using var g = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), 1, [Art.WithAlpha(col, a), Art.WithAlpha(col, 0)], null, SKShaderTileMode.Clamp, SKMatrix.CreateScale(rx, ry).PostConcat(SKMatrix.CreateTranslation(at.X, at.Y))) };
        c.DrawOval(new SKRect(at.X - rx, at.Y - ry, at.X + rx, at.Y + ry), g);
    }

    static readonly SKColor s_Lamp = Art.Hex("FFD88A");

    /// <summary>A street lamp at a point of the ground: a tapered iron post, a lantern, and at dusk and night its
    /// glow and the pool it throws.</summary>
    static void StreetLamp(SKCanvas c, View v, TimeOfDay t, float x, float z, float h, SKColor iron)
    {
        float s = v.S(z);
        var foot = v.P(x, 0, z); var top = v.P(x, h, z);
        using (var post = Art.Fill(iron))
        {
            c.DrawPath(View.Quad(new(foot.X - 0.09f * s, foot.Y), new(foot.X + 0.09f * s, foot.Y), new(top.X + 0.04f * s, top.Y), new(top.X - 0.04f * s, top.Y)), post);
            c.DrawRect(foot.X - 0.13f * s, foot.Y - 0.35f * s, 0.26f * s, 0.35f * s, post);
            c.DrawPath(Art.Svg($"M {top.X - 0.22f * s} {top.Y} L {top.X + 0.22f * s} {top.Y} L {top.X + 0.14f * s} {top.Y - 0.5f * s} L {top.X - 0.14f * s} {top.Y - 0.5f * s} Z"), post);
            c.DrawPath(Art.Svg($"M {top.X - 0.2f * s} {top.Y - 0.5f * s} L {top.X + 0.2f * s} {top.Y - 0.5f * s} L {top.X} {top.Y - 0.72f * s} Z"), post);
        }
        float on = t.WindowLight;
        using (var glass = Art.Fill(on > 0 ? s_Lamp : Art.Mix(iron, SKColors.White, 0.35f)))
            c.DrawRect(top.X - 0.11f * s, top.Y - 0.44f * s, 0.22f * s, 0.38f * s, glass);
        if (on > 0)
        {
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
        const float half = 4.6f, end = 26f;
        using (var p = new SKPaint { Shader = Art.Linear(0, horizon, 0, v.VpY, [t.Horizon, Art.Mix(t.Horizon, t.Sun, 0.2f)]) }) c.DrawRect(0, horizon + 30, Width, v.VpY - horizon - 30 + 4, p);
        horizon = v.VpY;
        using (var ridge = Ridge(horizon - 24, 46, 4f, seed + 5, horizon + 10)) using (var p = Art.Fill(Art.Mix(t.Far, t.Horizon, 0.3f))) c.DrawPath(ridge, p);
        var r = new Rng(seed + 40);
        // The end of the street: the far shore's roofs and the water beyond a railing, then the clock tower.
        Houses(c, t, horizon + 6, 0.34f, Art.Mix(t.Far, t.Horizon, 0.2f), seed + 2, 0.5f);
        Water(c, t, horizon + 6, v.P(0, 0, end).Y + 2);
        {
            var tone = Hazed(Lit(Art.Hex("B59C86"), t, true), t, 34);
            var foot = v.P(5.5f, 0, 34); float s = v.S(34);
            using var p = Art.Fill(tone);
            c.DrawRect(foot.X - 1.6f * s, foot.Y - 22 * s, 3.2f * s, 22 * s, p);
            c.DrawPath(Art.Svg($"M {foot.X - 2f * s} {foot.Y - 22 * s} L {foot.X + 2f * s} {foot.Y - 22 * s} L {foot.X} {foot.Y - 29 * s} Z"), p);
            using var face = Art.Fill(Hazed(Art.Mix(Art.Hex("F4EFE6"), t.Mid, IsNight(t) ? 0.3f : 0.1f), t, 34));
            c.DrawCircle(foot.X, foot.Y - 19 * s, 0.9f * s, face);
            if (t.WindowLight > 0) Glow(c, foot.X, foot.Y - 19 * s, 3 * s, s_Lamp, 0.5f * t.WindowLight);
        }
        // The ground: the cobbled road between two pavements and their kerbs.
        var road = Lit(Art.Hex("8E8478"), t);
        using (var p = new SKPaint { Shader = Art.Linear(0, horizon, 0, Height, [Hazed(road, t, end), Art.Shadow(road, 0.15f)]) })
            c.DrawPath(v.Level(-half, half, 0.4f, end), p);
        var pave = Lit(Art.Hex("B8AC98"), t);
        using (var p = Art.Fill(pave)) { c.DrawPath(v.Level(-half, -3.1f, 0.4f, end), p); c.DrawPath(v.Level(3.1f, half, 0.4f, end), p); }
        using (var kerb = Art.Fill(Art.Light(pave, 0.15f))) { c.DrawPath(v.Side(-3.1f, 0.4f, end, 0, 0.14f), kerb); c.DrawPath(v.Side(3.1f, 0.4f, end, 0, 0.14f), kerb); }
        using (var joint = Art.Stroke(Art.WithAlpha(Art.Shadow(road, 0.4f), 0.55f), 2))
        {
            // Rows of setts: their seams across the road, closer together into the distance, staggered near.
            float z = 0.45f;
            for (int row = 0; z < end; row++)
            {
                float dz = 0.22f + z * 0.03f, z1 = z + dz;
                var a = v.P(-3.1f, 0, z1); var b = v.P(3.1f, 0, z1);
                joint.StrokeWidth = Math.Clamp(v.S(z1) * 0.02f, 0.8f, 3f);
                c.DrawLine(a, b, joint);
                if (z < 7)
                    for (float x = -3.1f + (row % 2) * 0.17f; x < 3.1f; x += 0.34f)
                        c.DrawLine(v.P(x, 0, z), v.P(x, 0, z1), joint);
                z = z1;
            }
            joint.StrokeWidth = 2;
            for (float x = -3f; x < half; x += 0.5f) if (x > 3.1f || x < -3.1f) c.DrawLine(v.P(x, 0, 0.5f), v.P(x, 0, end), joint);
        }
        using (var gutter = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, horizon, 0, Height, [Art.WithAlpha(Art.Shadow(road, 0.5f), 0.2f), Art.WithAlpha(Art.Shadow(road, 0.5f), 0.6f)]) })
        {
            c.DrawPath(v.Level(-0.12f, 0.12f, 0.45f, end), gutter);
            c.DrawPath(v.Level(-3.1f, -2.85f, 0.45f, end), gutter);
            c.DrawPath(v.Level(2.85f, 3.1f, 0.45f, end), gutter);
        }
        // Lamp light on the setts first, so the houses stand over it.
        // The houses, from the far end toward the eye so nearer ones overlap.
        var houses = new List<(float side, float z0, float z1, float h, SKColor col, bool gable)>();
        foreach (float side in new[] { -1f, 1f })
        {
            float z = 1.2f;
            while (z < end - 1)
            {
                float len = r.Range(3.2f, 4.6f), h = r.Range(8.5f, 12.5f);
                houses.Add((side, z, Math.Min(end, z + len), h, Art.Hex(s_Plaster[r.Int(0, s_Plaster.Length)]), r.Float() < 0.55f));
                z += len;
            }
        }
        foreach (var hs in houses.OrderByDescending(h => h.z0))
            StreetHouse(c, v, t, hs.side * half, hs.z0, hs.z1, hs.h, hs.col, hs.gable, new Rng(Seed($"{hs.side}{hs.z0}")));
        // People along the street in the middle distance, and a café's tables on the near pavement.
        var folk = Lit(Art.Hex("3A3350"), t);
        foreach (var (fx, fz, fh) in new[] { (-2.2f, 14f, 1.7f), (-1.7f, 14.4f, 1.6f), (2.6f, 10.5f, 1.75f), (0.6f, 20f, 1.7f), (-3.8f, 8f, 1.6f) })
            Figure(c, v, t, fx, fz, fh, folk);
        CafeTable(c, v, t, -3.7f, 4.2f, Art.Hex("C8405A"));
        CafeTable(c, v, t, -3.7f, 2.6f, Art.Hex("2FA6A0"));
        // Lamps along both pavements and strings of bulbs across the street.
        var iron = Lit(Art.Hex("2C2A3A"), t);
        foreach (var z in new[] { 18f, 11f, 6.5f, 3.2f })
        {
            StreetLamp(c, v, t, -3.5f, z, 3.8f, Hazed(iron, t, z));
            StreetLamp(c, v, t, 3.5f, z + 1.6f, 3.8f, Hazed(iron, t, z + 1.6f));
        }
        var bulbs = new[] { Art.Hex("FFD27A"), Art.Hex("E85D75"), Art.Hex("6CC5D9"), Art.Hex("F2C14E") };
        foreach (var z in new[] { 16f, 9f, 4.8f })
        {
            var pts = Enumerable.Range(0, 25).Select(i => { float u = i / 24f; return v.P(-half + 2 * half * u, 5.4f - 0.9f * 4 * u * (1 - u), z); }).ToArray();
            using (var wire = Art.Stroke(Hazed(iron, t, z), Math.Max(1.2f, v.S(z) * 0.02f)))
            using (var path = new SKPath()) { path.AddPoly(pts, false); c.DrawPath(path, wire); }
            for (int i = 1; i < 24; i += 2)
            {
                var col = bulbs[(i / 2) % bulbs.Length];
                float br = v.S(z) * 0.07f;
                if (t.WindowLight > 0) Glow(c, pts[i].X, pts[i].Y + br, br * 6, col, 0.45f * t.WindowLight);
                using var b = Art.Fill(t.WindowLight > 0 ? Art.Light(col, 0.35f) : Art.Mix(col, t.Mid, 0.35f));
                c.DrawCircle(pts[i].X, pts[i].Y + br, br, b);
            }
        }
        // After rain: the lit shop fronts and lamps drawn out as streaks on the wet setts.
        if (t.WindowLight > 0)
        {
            var wr = new Rng(seed + 12);
            foreach (var hs in houses.Where(h => h.z0 < 14))
            {
                float zm = (hs.z0 + hs.z1) / 2, s = v.S(zm);
                var at = v.P(hs.side * 2.9f, 0, zm);
                for (int i = 0; i < 7; i++)
                {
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
        float zm = (z0 + z1) / 2, inward = -MathF.Sign(x);
        // Fronts on the left face the afternoon sun; those on the right stand in their own shade.
        var wall = Hazed(Lit(plaster, t, x > 0), t, zm);
        using (var p = Art.Fill(wall))
        {
            c.DrawPath(v.Side(x, z0, z1, 0, h), p);
            if (gable)
            {
                using var g = new SKPath();
                float w = z1 - z0, step = w / 6;
                g.MoveTo(v.P(x, h, z0));
                for (int i = 0; i < 3; i++)
                {
                    g.LineTo(v.P(x, h + i * 1.1f + 1.1f, z0 + i * step + step * 0.4f));
                    g.LineTo(v.P(x, h + i * 1.1f + 1.1f, z0 + (i + 1) * step));
                }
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
        using (var p = Art.Fill(trim))
        {
            c.DrawPath(v.Side(x, z0, z0 + 0.18f, 0, h), p);
            c.DrawPath(v.Side(x, z0, z1, h - 0.3f, h), p);
            c.DrawPath(v.Side(x, z0, z1, 3.2f, 3.45f), p);
        }
        var glassDay = Hazed(Art.Mix(t.SkyMid, t.Horizon, 0.4f), t, zm);
        var glassLit = Art.Mix(Art.Hex("FFD27A"), wall, 0.1f);
        // Upper floors: two or three windows each, shutters either side.
        int cols = z1 - z0 > 4 ? 3 : 2;
        var shutter = Hazed(Lit(Art.Hex(r.Float() < 0.5f ? "3F6E6A" : "7A4A4A"), t), t, zm);
        for (float fy = 4.2f; fy + 1.6f < h - 0.4f; fy += 3f)
            for (int i = 0; i < cols; i++)
            {
                float wz = z0 + (z1 - z0) * (i + 0.5f) / cols, ww = 0.55f;
                bool lit = r.Float() < 0.55f && t.WindowLight > 0;
                using (var p = Art.Fill(lit ? glassLit : glassDay)) c.DrawPath(v.Side(x, wz - ww, wz + ww, fy, fy + 1.6f), p);
                if (lit) { var m = v.P(x, fy + 0.8f, wz); Glow(c, m.X, m.Y, v.S(wz) * 1.4f, Art.Hex("FFC56A"), 0.35f * t.WindowLight); }
                using (var p = Art.Fill(trim)) { c.DrawPath(v.Side(x, wz - ww - 0.05f, wz + ww + 0.05f, fy - 0.14f, fy), p); c.DrawPath(v.Side(x, wz - 0.03f, wz + 0.03f, fy, fy + 1.6f), p); }
                using (var p = Art.Fill(shutter)) { c.DrawPath(v.Side(x, wz - ww - 0.4f, wz - ww - 0.05f, fy, fy + 1.6f), p); c.DrawPath(v.Side(x, wz + ww + 0.05f, wz + ww + 0.4f, fy, fy + 1.6f), p); }
            }
        // The shop: a wide window and a door, then its awning and a hanging sign.
        float sz0 = z0 + 0.5f, sz1 = z1 - 0.5f;
        bool shopLit = t.WindowLight > 0;
        using (var p = Art.Fill(Art.Shadow(wall, 0.4f))) c.DrawPath(v.Side(x, sz0, sz1, 0.3f, 2.7f), p);
        using (var p = Art.Fill(shopLit ? Art.Mix(glassLit, wall, 0.15f) : glassDay)) c.DrawPath(v.Side(x, sz0 + 0.1f, sz1 - 1.3f, 0.8f, 2.6f), p);
        using (var p = Art.Fill(Hazed(Lit(Art.Hex("5A3A2E"), t), t, zm))) c.DrawPath(v.Side(x, sz1 - 1.1f, sz1 - 0.1f, 0, 2.5f), p);
        if (shopLit)
        {
            var m = v.P(x, 1.4f, (sz0 + sz1) / 2);
            Glow(c, m.X, m.Y, v.S(zm) * 2.2f, Art.Hex("FFC56A"), 0.4f * t.WindowLight);
            Pool(c, v.P(x + inward * 1.2f, 0, (sz0 + sz1) / 2), v.S(zm) * 1.4f, v.S(zm) * 0.35f, Art.Hex("FFC56A"), 0.28f * t.WindowLight);
        }
        var awn = Hazed(Lit(Art.Hex(new[] { "C8405A", "2FA6A0", "E8A33C", "6A5ACD" }[r.Int(0, 4)]), t), t, zm);
        var stripeCol = Hazed(Lit(Art.Hex("F4EFE6"), t), t, zm);
        int stripes = 8;
        for (int i = 0; i < stripes; i++)
        {
            float a = sz0 + (sz1 - sz0) * i / stripes, b = sz0 + (sz1 - sz0) * (i + 1) / stripes;
            using var p = Art.Fill(i % 2 == 0 ? awn : stripeCol);
            c.DrawPath(View.Quad(v.P(x, 3.1f, a), v.P(x, 3.1f, b), v.P(x + inward * 1.3f, 2.5f, b), v.P(x + inward * 1.3f, 2.5f, a)), p);
        }
        using (var p = Art.Fill(Art.Shadow(awn, 0.25f))) c.DrawPath(View.Quad(v.P(x + inward * 1.3f, 2.5f, sz0), v.P(x + inward * 1.3f, 2.5f, sz1), v.P(x + inward * 1.3f, 2.25f, sz1), v.P(x + inward * 1.3f, 2.25f, sz0)), p);
        if (r.Float() < 0.7f)
        {
            float bz = z0 + 0.3f, s = v.S(bz);
            var a = v.P(x, 4.0f, bz); var b = v.P(x + inward * 0.9f, 4.0f, bz);
            using (var arm = Art.Stroke(Art.Shadow(trim, 0.4f), Math.Max(1.5f, s * 0.05f))) c.DrawLine(a, b, arm);
            var board = Hazed(Lit(Art.Hex(r.Float() < 0.5f ? "F2C14E" : "E8ECEF"), t), t, bz);
            var sr = v.Front(bz, x + inward * 0.25f, x + inward * 0.85f, 3.3f, 3.95f);
            using (var p = Art.Fill(board)) c.DrawRoundRect(sr, s * 0.06f, s * 0.06f, p);
            using (var p = Art.Stroke(Art.Shadow(board, 0.4f), Math.Max(1, s * 0.03f))) c.DrawRoundRect(sr, s * 0.06f, s * 0.06f, p);
        }
    }

    /// <summary>Someone standing at a distance: a soft silhouette with a head, shoulders and legs, in the scene's air.</summary>
    static void Figure(SKCanvas c, View v, TimeOfDay t, float x, float z, float h, SKColor tone, float y = 0)
    {
        var foot = v.P(x, y, z); float s = v.S(z) * h / 1.7f;
        using var p = Art.Fill(Hazed(tone, t, z));
        c.DrawCircle(foot.X, foot.Y - 1.58f * s, 0.12f * s, p);
        c.DrawPath(Art.Svg($"M {foot.X - 0.22f * s} {foot.Y - 1.4f * s} Q {foot.X} {foot.Y - 1.48f * s} {foot.X + 0.22f * s} {foot.Y - 1.4f * s} L {foot.X + 0.2f * s} {foot.Y - 0.8f * s} L {foot.X - 0.2f * s} {foot.Y - 0.8f * s} Z"), p);
        c.DrawRect(foot.X - 0.15f * s, foot.Y - 0.85f * s, 0.13f * s, 0.85f * s, p);
        c.DrawRect(foot.X + 0.02f * s, foot.Y - 0.85f * s, 0.13f * s, 0.85f * s, p);
    }

    /// <summary>A café table with two chairs and a parasol on a pavement.</summary>
    static void CafeTable(SKCanvas c, View v, TimeOfDay t, float x, float z, SKColor cloth)
    {
        float s = v.S(z); var foot = v.P(x, 0, z);
        var metal = Hazed(Lit(Art.Hex("2C2A3A"), t), t, z);
        using (var p = Art.Fill(metal))
        {
            c.DrawRect(foot.X - 0.03f * s, foot.Y - 2.2f * s, 0.06f * s, 2.2f * s, p);
            foreach (var dx in new[] { -0.55f, 0.55f })
            {
                c.DrawRect(foot.X + dx * s - 0.16f * s, foot.Y - 0.45f * s, 0.32f * s, 0.05f * s, p);
                c.DrawRect(foot.X + dx * s + MathF.Sign(dx) * 0.13f * s, foot.Y - 0.95f * s, 0.04f * s, 0.95f * s, p);
                c.DrawRect(foot.X + dx * s - MathF.Sign(dx) * 0.13f * s, foot.Y - 0.45f * s, 0.04f * s, 0.45f * s, p);
            }
        }
        var top = Hazed(Lit(Art.Hex("E8ECEF"), t), t, z);
        using (var p = Art.Fill(top)) c.DrawOval(new SKRect(foot.X - 0.4f * s, foot.Y - 0.8f * s, foot.X + 0.4f * s, foot.Y - 0.7f * s), p);
        using (var p = Art.Fill(metal)) c.DrawRect(foot.X - 0.04f * s, foot.Y - 0.72f * s, 0.08f * s, 0.72f * s, p);
        var cl = Hazed(Lit(cloth, t), t, z);
        using (var p = Art.Fill(cl)) c.DrawPath(Art.Svg($"M {foot.X - 1.2f * s} {foot.Y - 2f * s} Q {foot.X} {foot.Y - 2.75f * s} {foot.X + 1.2f * s} {foot.Y - 2f * s} Z"), p);
        using (var p = Art.Fill(Art.Shadow(cl, 0.3f)))
            for (int i = 0; i < 6; i++) c.DrawCircle(foot.X + (-1f + i * 0.4f) * s, foot.Y - 2f * s, 0.2f * s, p);
    }

    // ------------------------------------------------------------ the pier

    /// <summary>Standing on the town pier looking out over the lake: boards running out to a lantern hut at its end,
    /// piles and posts with a rope rail, a rowing boat moored alongside, and the far shore across the water.</summary>
    static void PierScene(SKCanvas c, TimeOfDay t, float horizon, uint seed)
    {
        var v = new View(Width * 0.5f, horizon, 300, 1.9f);
        const float half = 1.9f, end = 34f, water = -1.3f;
        Houses(c, t, horizon + 4, 0.36f, Art.Mix(t.Far, t.Horizon, 0.2f), seed + 4, 0.5f);
        var wood = Lit(Art.Hex("8A6446"), t);
        var dark = Art.Shadow(wood, 0.45f);
        // Sail boats far out, and the rowing boat tied up on the left.
        foreach (var (bx, bz, bs) in new[] { (-14f, 40f, 1f), (12f, 30f, 1.2f) })
        {
            var at = v.P(bx, water, bz); float s = v.S(bz) * bs;
            var hullTone = Hazed(Lit(Art.Hex("E8ECEF"), t), t, bz);
            using (var p = Art.Fill(hullTone)) c.DrawPath(Art.Svg($"M {at.X - 2.2f * s} {at.Y - 0.5f * s} L {at.X + 2.2f * s} {at.Y - 0.5f * s} L {at.X + 1.6f * s} {at.Y} L {at.X - 1.6f * s} {at.Y} Z"), p);
            using (var p = Art.Fill(Hazed(Lit(Art.Hex("F4EFE6"), t), t, bz))) c.DrawPath(Art.Svg($"M {at.X + 0.1f * s} {at.Y - 5.5f * s} L {at.X + 2f * s} {at.Y - 0.7f * s} L {at.X + 0.1f * s} {at.Y - 0.7f * s} Z M {at.X - 0.2f * s} {at.Y - 4.6f * s} L {at.X - 0.2f * s} {at.Y - 0.7f * s} L {at.X - 1.6f * s} {at.Y - 0.7f * s} Z"), p);
        }
        {
            float bz = 4.4f, bx = -3.1f, s = v.S(bz);
            var at = v.P(bx, water, bz);
            var hull = Lit(Art.Hex("3F6E8A"), t);
            using (var p = Art.Fill(Art.WithAlpha(Art.Shadow(t.Water, 0.5f), 0.6f))) c.DrawOval(new SKRect(at.X - 1.9f * s, at.Y - 0.1f * s, at.X + 1.9f * s, at.Y + 0.35f * s), p);
            using (var p = Art.Fill(hull)) c.DrawPath(Art.Svg($"M {at.X - 1.9f * s} {at.Y - 0.7f * s} Q {at.X} {at.Y - 0.55f * s} {at.X + 1.9f * s} {at.Y - 0.8f * s} Q {at.X + 1.5f * s} {at.Y + 0.05f * s} {at.X + 0.8f * s} {at.Y + 0.1f * s} L {at.X - 1.1f * s} {at.Y + 0.1f * s} Q {at.X - 1.7f * s} {at.Y} {at.X - 1.9f * s} {at.Y - 0.7f * s} Z"), p);
            using (var p = Art.Fill(Art.Light(hull, 0.3f))) c.DrawPath(Art.Svg($"M {at.X - 1.9f * s} {at.Y - 0.7f * s} Q {at.X} {at.Y - 0.55f * s} {at.X + 1.9f * s} {at.Y - 0.8f * s} L {at.X + 1.85f * s} {at.Y - 0.62f * s} Q {at.X} {at.Y - 0.38f * s} {at.X - 1.85f * s} {at.Y - 0.52f * s} Z"), p);
            using (var p = Art.Stroke(wood, Math.Max(2, s * 0.06f))) { c.DrawLine(at.X - 0.9f * s, at.Y - 0.5f * s, at.X - 0.4f * s, at.Y - 0.45f * s, p); c.DrawLine(at.X + 0.3f * s, at.Y - 0.45f * s, at.X + 0.8f * s, at.Y - 0.5f * s, p); }
            // Its line to the nearest post.
            var post = v.P(-half, 1.0f, 2.6f);
            using (var p = Art.Stroke(Lit(Art.Hex("D8C8A8"), t), Math.Max(1.5f, s * 0.03f))) c.DrawPath(Art.Svg($"M {at.X + 1.8f * s} {at.Y - 0.75f * s} Q {(at.X + post.X) / 2} {at.Y + 0.1f * s} {post.X} {post.Y}"), p);
        }
        // The piles under the deck, with their reflections; then the deck's side beams.
        for (float z = end; z > 0.6f; z -= 2.6f)
            foreach (var sx in new[] { -half, half })
            {
                float s = v.S(z);
                var top = v.P(sx, 0, z); var foot = v.P(sx, water, z);
                var tone = Hazed(Art.Shadow(dark, 0.2f), t, z);
                using (var p = Art.Fill(tone)) c.DrawRect(top.X - 0.13f * s, top.Y, 0.26f * s, foot.Y - top.Y, p);
                using (var p = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, foot.Y, 0, foot.Y + (foot.Y - top.Y) * 0.8f, [Art.WithAlpha(tone, 0.55f), Art.WithAlpha(tone, 0)]) })
                    c.DrawRect(top.X - 0.13f * s, foot.Y, 0.26f * s, (foot.Y - top.Y) * 0.8f, p);
                using (var p = Art.Stroke(Art.WithAlpha(Art.Light(t.Water, 0.4f), 0.6f), Math.Max(1, s * 0.03f))) c.DrawOval(new SKRect(foot.X - 0.3f * s, foot.Y - 0.04f * s, foot.X + 0.3f * s, foot.Y + 0.06f * s), p);
            }
        using (var p = Art.Fill(Art.Shadow(wood, 0.3f))) { c.DrawPath(v.Side(-half, 0.4f, end, -0.35f, 0), p); c.DrawPath(v.Side(half, 0.4f, end, -0.35f, 0), p); }
        // The deck: boards running out along the pier (their seams meet far out), each with its butt joints.
        using (var p = new SKPaint { Shader = Art.Linear(0, horizon, 0, Height, [Hazed(wood, t, end), Art.Light(wood, 0.06f)]) }) c.DrawPath(v.Level(-half, half, 0.4f, end), p);
        const int boards = 14;
        using (var seam = Art.Stroke(Art.WithAlpha(dark, 0.8f), 2))
        {
            var br = new Rng(seed + 61);
            for (int i = 0; i <= boards; i++)
            {
                float x = -half + 2 * half * i / boards;
                c.DrawLine(v.P(x, 0, 0.45f), v.P(x, 0, end), seam);
                if (i == boards) break;
                for (float z = 0.45f + br.Range(0, 2.4f); z < end; z += br.Range(2.2f, 3.2f))
                {
                    seam.StrokeWidth = Math.Clamp(v.S(z) * 0.012f, 0.6f, 2.5f);
                    c.DrawLine(v.P(x, 0, z), v.P(x + 2 * half / boards, 0, z), seam);
                }
                seam.StrokeWidth = 2;
            }
        }
        using (var sheen = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, horizon, 0, Height, [Art.WithAlpha(t.Sun, IsNight(t) ? 0.1f : 0.22f), Art.WithAlpha(t.Sun, 0)]) })
            c.DrawPath(v.Level(-0.4f, 1.2f, 0.4f, end), sheen);
        // The lantern hut at the far end.
        {
            float z = end - 1.5f, s = v.S(z);
            var hut = Hazed(Lit(Art.Hex("B7C2CC"), t), t, z);
            var r0 = v.Front(z, -1.1f, 1.1f, 0, 2.4f);
            using (var p = Art.Fill(hut)) c.DrawRect(r0, p);
            using (var p = Art.Fill(Hazed(Lit(Art.Hex("8A3A3A"), t), t, z))) c.DrawPath(Art.Svg($"M {r0.Left - 0.3f * s} {r0.Top} L {r0.Right + 0.3f * s} {r0.Top} L {r0.MidX} {r0.Top - 1.2f * s} Z"), p);
            var win = v.Front(z, -0.35f, 0.35f, 1.0f, 1.8f);
            using (var p = Art.Fill(t.WindowLight > 0 ? s_Lamp : Hazed(t.SkyMid, t, z))) c.DrawRect(win, p);
            if (t.WindowLight > 0) Glow(c, win.MidX, win.MidY, 3 * s, s_Lamp, 0.55f * t.WindowLight);
        }
        // Posts along both edges with a sagging rope between them, and two lamps.
        var postTone = Art.Shadow(wood, 0.25f);
        var rope = Lit(Art.Hex("D8C8A8"), t);
        float[] posts = [31f, 26.4f, 21.8f, 17.2f, 12.6f, 8.9f, 5.2f, 2.6f, 1.1f];
        foreach (var sx in new[] { -half, half })
        {
            for (int i = 0; i + 1 < posts.Length; i++)
            {
                float za = posts[i], zb = posts[i + 1];
                var pts = Enumerable.Range(0, 13).Select(k => { float u = k / 12f; float z = za + (zb - za) * u; return v.P(sx, 0.95f - 0.22f * 4 * u * (1 - u), z); }).ToArray();
                using var path = new SKPath(); path.AddPoly(pts, false);
                using var p = Art.Stroke(Hazed(rope, t, zb), Math.Clamp(v.S(zb) * 0.035f, 1.2f, 9f));
                c.DrawPath(path, p);
            }
            foreach (var z in posts)
            {
                float s = v.S(z); var foot = v.P(sx, 0, z); var top = v.P(sx, 1.1f, z);
                var tone = Hazed(postTone, t, z);
                using (var p = Art.Fill(tone)) c.DrawRect(foot.X - 0.1f * s, top.Y, 0.2f * s, foot.Y - top.Y, p);
                using (var p = Art.Fill(Art.Light(tone, 0.18f))) c.DrawRect(foot.X - 0.12f * s, top.Y - 0.05f * s, 0.24f * s, 0.07f * s, p);
            }
        }
        StreetLamp(c, v, t, half, 16f, 3.2f, Lit(Art.Hex("2C2A3A"), t));
        StreetLamp(c, v, t, -half, 7.2f, 3.2f, Lit(Art.Hex("2C2A3A"), t));
        if (t.WindowLight > 0)
        {
            // The lamps' light laid on the water as broken strokes.
            var rr = new Rng(seed + 8);
            foreach (var (lx, lz) in new[] { (half, 16f), (-half, 7.2f) })
            {
                var at = v.P(lx + MathF.Sign(lx) * 0.6f, water, lz);
                for (int i = 0; i < 16; i++)
                {
                    float y = at.Y + i * v.S(lz) * 0.12f, w = v.S(lz) * rr.Range(0.2f, 0.6f);
                    using var st = Art.Stroke(Art.WithAlpha(s_Lamp, 0.5f * t.WindowLight * (1 - i / 16f)), Math.Max(1.5f, v.S(lz) * 0.03f));
                    c.DrawLine(at.X - w / 2 + rr.Range(-0.2f, 0.2f) * v.S(lz), y, at.X + w / 2, y, st);
                }
            }
        }
        // A gull resting on a post, and near the eye a bollard with its coil of rope and a lantern on a crate.
        {
            var top = v.P(half, 1.1f, 12.6f); float s = v.S(12.6f);
            using var p = Art.Fill(Lit(Art.Hex("F4EFE6"), t));
            c.DrawOval(new SKRect(top.X - 0.22f * s, top.Y - 0.26f * s, top.X + 0.2f * s, top.Y - 0.04f * s), p);
            c.DrawCircle(top.X + 0.18f * s, top.Y - 0.3f * s, 0.09f * s, p);
            using var wing = Art.Fill(Lit(Art.Hex("8C8FA8"), t));
            c.DrawOval(new SKRect(top.X - 0.24f * s, top.Y - 0.24f * s, top.X + 0.06f * s, top.Y - 0.1f * s), wing);
        }
        {
            var at = v.P(-1.3f, 0, 1.3f); float s = v.S(1.3f);
            var iron = Lit(Art.Hex("3A3650"), t);
            using (var p = Art.Fill(iron)) { c.DrawRoundRect(new SKRect(at.X - 0.16f * s, at.Y - 0.5f * s, at.X + 0.16f * s, at.Y), 0.05f * s, 0.05f * s, p); c.DrawOval(new SKRect(at.X - 0.24f * s, at.Y - 0.6f * s, at.X + 0.24f * s, at.Y - 0.44f * s), p); }
            using var coil = Art.Stroke(rope, 0.07f * s);
            for (int i = 0; i < 3; i++) c.DrawOval(new SKRect(at.X + (0.1f - i * 0.03f) * s, at.Y - (0.14f + i * 0.08f) * s, at.X + (0.8f + i * 0.03f) * s, at.Y + (0.04f - i * 0.05f) * s), coil);
        }
        {
            var at = v.P(1.35f, 0, 1.5f); float s = v.S(1.5f);
            var crate = Lit(Art.Hex("A8743E"), t);
            var box = new SKRect(at.X - 0.35f * s, at.Y - 0.55f * s, at.X + 0.35f * s, at.Y);
            using (var p = Art.Fill(crate)) c.DrawRect(box, p);
            using (var p = Art.Stroke(Art.Shadow(crate, 0.35f), 0.04f * s)) { c.DrawRect(box, p); c.DrawLine(box.Left, box.Top, box.Right, box.Bottom, p); c.DrawLine(box.Left, box.MidY, box.Right, box.MidY, p); }
            var lx = box.MidX; float ly = box.Top;
            using (var p = Art.Fill(Lit(Art.Hex("2C2A3A"), t))) { c.DrawRect(lx - 0.14f * s, ly - 0.42f * s, 0.28f * s, 0.06f * s, p); c.DrawRect(lx - 0.12f * s, ly - 0.06f * s, 0.24f * s, 0.06f * s, p); }
            using (var p = Art.Fill(t.WindowLight > 0 ? s_Lamp : Art.Mix(Art.Hex("E8ECEF"), t.Mid, 0.2f))) c.DrawRect(lx - 0.1f * s, ly - 0.37f * s, 0.2f * s, 0.31f * s, p);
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
        const float bed = -1.1f, edge = 2.3f, wallX = -3.4f, roofY = 5f, roofStart = 2.6f, roofEnd = 26f, far = 60f, col = 1.85f, eave = 2.8f;
        Houses(c, t, horizon + 4, 0.34f, Art.Mix(t.Far, t.Horizon, 0.2f), seed + 8, 0.45f);
        var stone = Lit(Art.Hex("9A9088"), t);
        var iron = Lit(Art.Hex("2E3446"), t);
        // The line: gravel, sleepers and rails running out to the hills; the lake wall beyond it and a signal.
        var gravel = Lit(Art.Hex("7D746C"), t);
        using (var p = new SKPaint { Shader = Art.Linear(0, horizon, 0, Height, [Hazed(gravel, t, far), Art.Shadow(gravel, 0.2f)]) }) c.DrawPath(v.Level(edge, 6.2f, 0.5f, far, bed), p);
        var sleeper = Lit(Art.Hex("5A4636"), t);
        for (float z = 0.6f; z < 40; z += 0.68f)
            using (var p = Art.Fill(Hazed(sleeper, t, z))) c.DrawPath(v.Level(2.9f, 5.4f, z, z + 0.24f, bed), p);
        var steel = Lit(Art.Hex("C8CCD6"), t);
        foreach (var rx in new[] { 3.4f, 4.85f })
        {
            using (var p = Art.Fill(Art.Shadow(steel, 0.45f))) c.DrawPath(v.Side(rx + 0.07f, 0.5f, far, bed, bed + 0.15f), p);
            using (var p = Art.Fill(IsNight(t) ? Art.Mix(steel, s_Lamp, 0.25f) : steel)) c.DrawPath(v.Level(rx, rx + 0.07f, 0.5f, far, bed + 0.15f), p);
        }
        using (var p = Art.Fill(Art.Shadow(stone, 0.15f))) c.DrawPath(v.Side(6.2f, 0.5f, far, bed, -0.1f), p);
        using (var p = Art.Fill(Art.Light(stone, 0.1f))) c.DrawPath(v.Level(6.2f, 6.7f, 0.5f, far, -0.1f), p);
        {
            float z = 17f, s = v.S(z); var foot = v.P(5.8f, bed, z);
            var tone = Hazed(iron, t, z);
            using (var p = Art.Fill(tone)) { c.DrawRect(foot.X - 0.08f * s, foot.Y - 5f * s, 0.16f * s, 5f * s, p); c.DrawRoundRect(new SKRect(foot.X - 0.3f * s, foot.Y - 5.9f * s, foot.X + 0.3f * s, foot.Y - 4.6f * s), 0.15f * s, 0.15f * s, p); }
            var red = Art.Mix(Art.Hex("E0524A"), tone, IsNight(t) ? 0f : 0.3f);
            using (var p = Art.Fill(red)) c.DrawCircle(foot.X, foot.Y - 5.55f * s, 0.16f * s, p);
            using (var p = Art.Fill(Art.Mix(Art.Hex("7CD992"), tone, 0.6f))) c.DrawCircle(foot.X, foot.Y - 5f * s, 0.15f * s, p);
            Glow(c, foot.X, foot.Y - 5.55f * s, 1.6f * s, Art.Hex("E0524A"), 0.5f * t.WindowLight);
        }
        // The platform: paving, its white coping and the yellow line, lamps on the open end.
        var paving = Lit(Art.Hex("9A9085"), t);
        using (var p = new SKPaint { Shader = Art.Linear(0, horizon, 0, Height, [Hazed(paving, t, far), paving]) }) c.DrawPath(v.Level(-8, edge, 0.4f, far), p);
        using (var p = Art.Stroke(Art.WithAlpha(Art.Shadow(paving, 0.35f), 0.6f), 2))
        {
            for (float z = 1.2f; z < far; z += 1.2f + z * 0.05f) { p.StrokeWidth = Math.Clamp(v.S(z) * 0.012f, 0.7f, 3); c.DrawLine(v.P(-8, 0, z), v.P(edge - 0.55f, 0, z), p); }
            p.StrokeWidth = 2;
            for (float x = -7f; x < edge - 0.55f; x += 1f) c.DrawLine(v.P(x, 0, 0.45f), v.P(x, 0, far), p);
        }
        using (var p = Art.Fill(Lit(Art.Hex("F2C14E"), t))) c.DrawPath(v.Level(edge - 0.55f, edge - 0.28f, 0.4f, far, 0.002f), p);
        using (var p = Art.Fill(Art.Light(paving, 0.25f))) c.DrawPath(v.Level(edge - 0.18f, edge, 0.4f, far, 0.002f), p);
        foreach (var z in new[] { 44f, 36f, 30f })
            StreetLamp(c, v, t, col, z, 3.6f, Hazed(iron, t, z));
        // The station house along the left.
        var wall = Lit(Art.Hex("C9A27E"), t);
        using (var p = new SKPaint { Shader = Art.Linear(0, 0, 0, Height, [Hazed(wall, t, 10), Art.Shadow(wall, 0.1f)]) }) c.DrawPath(v.Side(wallX, 0.6f, roofEnd, 0, roofY + 0.1f), p);
        // Above the canopy: the upper storey and its roof against the sky.
        using (var p = Art.Fill(Hazed(Art.Shadow(wall, 0.1f), t, 10))) c.DrawPath(v.Side(wallX, 0.6f, roofEnd, roofY, roofY + 3.2f), p);
        using (var p = Art.Fill(Lit(Art.Hex("6A4A5A"), t))) c.DrawPath(View.Quad(v.P(wallX, roofY + 3.2f, 0.6f), v.P(wallX, roofY + 3.2f, roofEnd), v.P(wallX - 1.6f, roofY + 4.6f, roofEnd), v.P(wallX - 1.6f, roofY + 4.6f, 0.6f)), p);
        using (var p = Art.Fill(Art.Shadow(wall, 0.25f))) c.DrawPath(v.Side(wallX, 0.6f, roofEnd, 0, 0.5f), p);
        using (var p = Art.Fill(Hazed(Art.Shadow(wall, 0.2f), t, roofEnd))) c.DrawPath(v.Side(wallX, roofEnd, roofEnd + 0.4f, 0, roofY), p);
        var glass = t.WindowLight > 0 ? Art.Mix(Art.Hex("FFD27A"), wall, 0.15f) : Art.Mix(t.SkyMid, t.Horizon, 0.4f);
        var frame = Lit(Art.Hex("4A3A52"), t);
        foreach (var (z0, z1) in new[] { (3.2f, 4.9f), (15.5f, 17.2f), (20f, 21.6f) })
        {
            using (var p = Art.Fill(frame)) c.DrawPath(v.Side(wallX, z0 - 0.12f, z1 + 0.12f, 0.95f, 2.85f), p);
            using (var p = Art.Fill(Hazed(glass, t, z0))) c.DrawPath(v.Side(wallX, z0, z1, 1.05f, 2.75f), p);
            using (var p = Art.Fill(frame)) { c.DrawPath(v.Side(wallX, (z0 + z1) / 2 - 0.04f, (z0 + z1) / 2 + 0.04f, 1.05f, 2.75f), p); c.DrawPath(v.Side(wallX, z0, z1, 1.95f, 2.03f), p); }
            if (t.WindowLight > 0) { var m = v.P(wallX, 1.9f, (z0 + z1) / 2); Glow(c, m.X, m.Y, v.S(z0) * 1.8f, Art.Hex("FFC56A"), 0.35f * t.WindowLight); }
        }
        // The door into the booking hall, open and lit.
        using (var p = Art.Fill(frame)) c.DrawPath(v.Side(wallX, 11.2f, 12.9f, 0, 2.7f), p);
        using (var p = Art.Fill(Hazed(t.WindowLight > 0 ? Art.Hex("FFCF80") : Lit(Art.Hex("6E5A4A"), t), t, 12))) c.DrawPath(v.Side(wallX, 11.35f, 12.75f, 0, 2.55f), p);
        if (t.WindowLight > 0) Pool(c, v.P(wallX + 1.2f, 0, 12f), v.S(12) * 1.6f, v.S(12) * 0.4f, Art.Hex("FFC56A"), 0.35f * t.WindowLight);
        // The timetable board and a poster of the lake.
        using (var p = Art.Fill(Lit(Art.Hex("23304A"), t))) c.DrawPath(v.Side(wallX + 0.02f, 7.6f, 9.4f, 1.3f, 2.5f), p);
        using (var p = Art.Stroke(Lit(Art.Hex("F4EFE6"), t), 1.6f))
            for (int i = 0; i < 5; i++) { float y = 2.3f - i * 0.2f; c.DrawLine(v.P(wallX + 0.03f, y, 7.8f), v.P(wallX + 0.03f, y, 8.9f - (i % 2) * 0.3f), p); }
        using (var p = Art.Fill(Lit(Art.Hex("6CC5D9"), t))) c.DrawPath(v.Side(wallX + 0.02f, 13.8f, 14.7f, 1.2f, 2.4f), p);
        using (var p = Art.Fill(Lit(Art.Hex("F2C14E"), t))) c.DrawPath(v.Side(wallX + 0.03f, 13.9f, 14.6f, 1.9f, 2.3f), p);
        using (var p = Art.Fill(Lit(Art.Hex("3E6B8A"), t))) c.DrawPath(v.Side(wallX + 0.03f, 13.9f, 14.6f, 1.3f, 1.7f), p);
        // The bench against the wall.
        {
            var wood = Lit(Art.Hex("9A6A44"), t);
            using (var p = Art.Fill(Art.Shadow(wood, 0.2f))) c.DrawPath(v.Level(wallX, wallX + 0.5f, 5.4f, 7.3f, 0.46f), p);
            using (var p = Art.Fill(wood)) { c.DrawPath(v.Side(wallX + 0.5f, 5.4f, 7.3f, 0.38f, 0.48f), p); c.DrawPath(v.Side(wallX + 0.08f, 5.4f, 7.3f, 0.6f, 0.75f), p); c.DrawPath(v.Side(wallX + 0.08f, 5.4f, 7.3f, 0.82f, 0.97f), p); }
            using (var p = Art.Fill(iron)) foreach (var z in new[] { 5.5f, 7.2f }) c.DrawPath(v.Side(wallX + 0.45f, z, z + 0.08f, 0, 0.46f), p);
        }
        // The canopy: its ceiling and beams, the valance along its edge, the columns and their brackets.
        var roof = Art.Shadow(Lit(Art.Hex("5A5A72"), t), 0.2f);
        using (var p = Art.Fill(roof)) c.DrawPath(v.Level(wallX, eave, roofStart, roofEnd, roofY), p);
        using (var p = Art.Fill(Art.Shadow(roof, 0.3f)))
            for (float z = roofStart + 0.4f; z < roofEnd; z += 2.5f) c.DrawPath(v.Level(wallX, eave, z, z + 0.22f, roofY - 0.01f), p);
        var val = Lit(Art.Hex("E8E0D0"), t);
        using (var p = Art.Fill(val))
        {
            c.DrawPath(v.Side(eave, roofStart, roofEnd, roofY - 0.35f, roofY), p);
            using var board = Art.Fill(Art.Mix(iron, val, 0.25f));
            c.DrawRect(v.Front(roofStart, wallX - 2, eave, roofY - 0.1f, roofY + 0.3f), board);
            c.DrawRect(v.Front(roofStart, wallX - 2, eave, roofY - 0.18f, roofY - 0.1f), p);
            using var teeth = new SKPath();
            for (float z = roofStart; z < roofEnd; z += 0.36f)
            {
                teeth.MoveTo(v.P(eave, roofY - 0.35f, z)); teeth.LineTo(v.P(eave, roofY - 0.35f, z + 0.36f)); teeth.LineTo(v.P(eave, roofY - 0.6f, z + 0.18f)); teeth.Close();
            }
            c.DrawPath(teeth, p);
        }
        for (float z = roofEnd - 1.5f; z >= roofStart + 0.5f; z -= 3f)
        {
            float s = v.S(z);
            var tone = Hazed(iron, t, z);
            var foot = v.P(col, 0, z); var top = v.P(col, roofY, z);
            using var p = Art.Fill(tone);
            c.DrawRect(foot.X - 0.08f * s, top.Y, 0.16f * s, foot.Y - top.Y, p);
            c.DrawRect(foot.X - 0.16f * s, foot.Y - 0.3f * s, 0.32f * s, 0.3f * s, p);
            c.DrawRect(foot.X - 0.14f * s, top.Y + 0.3f * s, 0.28f * s, 0.12f * s, p);
            using var arm = Art.Stroke(tone, Math.Max(1.5f, 0.06f * s));
            foreach (var bx in new[] { -0.9f, 0.95f })
            {
                var a = v.P(col, roofY - 1f, z); var b = v.P(col + bx, roofY, z); var k = v.P(col + bx * 0.15f, roofY - 0.1f, z);
                c.DrawPath(Art.Svg($"M {a.X} {a.Y} Q {k.X} {k.Y} {b.X} {b.Y}"), arm);
            }
        }
        // Hanging lamps and the clock.
        foreach (var z in new[] { 21f, 15f, 9f, 4.2f })
        {
            float s = v.S(z); var hang = v.P(-0.6f, roofY, z); var shadeAt = v.P(-0.6f, roofY - 1.3f, z);
            using (var cord = Art.Stroke(Hazed(iron, t, z), Math.Max(1, 0.02f * s))) c.DrawLine(hang, shadeAt, cord);
            using (var p = Art.Fill(Hazed(iron, t, z))) c.DrawPath(Art.Svg($"M {shadeAt.X - 0.3f * s} {shadeAt.Y + 0.28f * s} L {shadeAt.X + 0.3f * s} {shadeAt.Y + 0.28f * s} L {shadeAt.X + 0.1f * s} {shadeAt.Y} L {shadeAt.X - 0.1f * s} {shadeAt.Y} Z"), p);
            using (var p = Art.Fill(t.WindowLight > 0 ? s_Lamp : Art.Mix(iron, SKColors.White, 0.35f))) c.DrawOval(new SKRect(shadeAt.X - 0.1f * s, shadeAt.Y + 0.24f * s, shadeAt.X + 0.1f * s, shadeAt.Y + 0.36f * s), p);
            if (t.WindowLight > 0)
            {
                Glow(c, shadeAt.X, shadeAt.Y + 0.4f * s, 2.2f * s, s_Lamp, 0.4f * t.WindowLight);
                Pool(c, v.P(-0.6f, 0, z), 2.4f * s, 0.6f * s, s_Lamp, 0.3f * t.WindowLight);
            }
        }
        {
            float z = 6.2f, s = v.S(z); var at = v.P(0.9f, roofY - 1.6f, z);
            using (var chain = Art.Stroke(iron, Math.Max(1.5f, 0.03f * s))) c.DrawLine(v.P(0.9f, roofY, z), new SKPoint(at.X, at.Y - 0.4f * s), chain);
            using (var rim = Art.Fill(iron)) c.DrawCircle(at.X, at.Y, 0.42f * s, rim);
            using (var face = Art.Fill(Art.Mix(Art.Hex("F4EFE6"), t.Near, IsNight(t) ? 0.3f : 0.05f))) c.DrawCircle(at.X, at.Y, 0.34f * s, face);
            using (var ticks = Art.Stroke(iron, Math.Max(1, 0.025f * s)))
                for (int i = 0; i < 12; i++) { float a = i * MathF.PI / 6; c.DrawLine(at.X + MathF.Cos(a) * 0.27f * s, at.Y + MathF.Sin(a) * 0.27f * s, at.X + MathF.Cos(a) * 0.32f * s, at.Y + MathF.Sin(a) * 0.32f * s, ticks); }
            using (var hands = Art.Stroke(iron, Math.Max(1.5f, 0.04f * s)))
            {
                // Day: a little past two; dusk: twenty to seven; night: ten past ten.
                var (hh, mm) = t.Name switch { "Day" => (2f, 10f), "Dusk" => (6f, 40f), _ => (10f, 10f) };
                float ha = (hh + mm / 60) / 12 * MathF.Tau - MathF.PI / 2, ma = mm / 60 * MathF.Tau - MathF.PI / 2;
                c.DrawLine(at.X, at.Y, at.X + MathF.Cos(ha) * 0.18f * s, at.Y + MathF.Sin(ha) * 0.18f * s, hands);
                c.DrawLine(at.X, at.Y, at.X + MathF.Cos(ma) * 0.27f * s, at.Y + MathF.Sin(ma) * 0.27f * s, hands);
            }
        }
        // Travellers waiting down the platform, and a suitcase near the eye.
        var folk = Lit(Art.Hex("3A3350"), t);
        foreach (var (fx, fz, fh) in new[] { (-1.4f, 13.5f, 1.7f), (-0.9f, 13.9f, 1.6f), (0.6f, 22f, 1.75f), (-2.4f, 18f, 1.65f) })
            Figure(c, v, t, fx, fz, fh, folk);
        {
            float z = 2.6f, s = v.S(z); var foot = v.P(-1.5f, 0, z);
            var leather = Lit(Art.Hex("C9825B"), t);
            var box = new SKRect(foot.X - 0.34f * s, foot.Y - 0.5f * s, foot.X + 0.34f * s, foot.Y);
            using (var p = Art.Fill(Art.WithAlpha(Art.Shadow(paving, 0.5f), 0.5f))) c.DrawOval(new SKRect(box.Left - 0.05f * s, box.Bottom - 0.05f * s, box.Right + 0.2f * s, box.Bottom + 0.07f * s), p);
            using (var p = Art.Fill(leather)) c.DrawRoundRect(box, 0.06f * s, 0.06f * s, p);
            using (var p = Art.Fill(Art.Shadow(leather, 0.35f))) { c.DrawRect(box.Left + 0.12f * s, box.Top, 0.06f * s, box.Height, p); c.DrawRect(box.Right - 0.18f * s, box.Top, 0.06f * s, box.Height, p); }
            using (var p = Art.Stroke(Art.Shadow(leather, 0.45f), 0.035f * s)) c.DrawPath(Art.Svg($"M {box.MidX - 0.12f * s} {box.Top} Q {box.MidX} {box.Top - 0.16f * s} {box.MidX + 0.12f * s} {box.Top}"), p);
        }
    }
}
