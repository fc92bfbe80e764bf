using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>Draws one character in head space: the origin is the centre of the head, one unit is one
/// pixel of the full-size standing picture, y grows downward. Callers place and scale the canvas.
/// Every pose keeps the head upright at the same place, so one face image fits every body.</summary>
public sealed class CharacterPainter(CharacterDesign d)
{
    public const int BodyWidth = 640, BodyHeight = 1100;
    /// <summary>The face image covers this rectangle of head space.</summary>
    public static readonly SKRect FaceRect = new(-112, -72, 112, 104);
    public static readonly SKRect EyesRect = new(-100, -30, 100, 66);
    public static readonly SKRect MouthRect = new(-40, 54, 40, 106);
    const float Ol = 4.2f;

    public CharacterDesign Design => d;
    Build B => d.Build;
    readonly FaceStyle F = Cast.Style(d.Code);
    SKColor SkinShadow => Art.Mix(d.Skin, Art.Hex("D98A8A"), 0.45f);
    SKColor HairShadow => Art.Shadow(d.Hair, 0.34f);
    SKColor HairLight => Art.Light(d.Hair, 0.32f);
    SKColor LineOf(SKColor c) => Art.Line(c);
    float EyeW => B.EyeW;
    float EyeH => B.EyeH;
    float EyeY => B.EyeY;
    float EyeX => B.EyeX;
    float MouthY => B.MouthY;

    /// <summary>Head-centre position of the character inside its body image.</summary>
    public SKPoint HeadInBody => new(BodyWidth / 2f, d.HeadY);

    /// <summary>Stand: arms down. HandOnChest: a hand raised to the chest (shy, heartfelt). Gesture: a hand
    /// raised open beside the shoulder (explaining, greeting). Lean: the body turned and leaning, a hand on the hip.
    /// Signature: a pose of the character's own (the player holds her hands behind her back, Elio keeps a hand in his coat pocket, Sera
    /// holds a book to her chest, Juno pumps a fist, Mira clasps her hands in front, Lune folds hers at her heart).</summary>
    public enum Pose { Stand, HandOnChest, Gesture, Lean, Signature }

    public static readonly Pose[] Poses = [Pose.Stand, Pose.HandOnChest, Pose.Gesture, Pose.Lean, Pose.Signature];

    public void DrawBody(SKCanvas c, Costume k, Pose pose = Pose.Stand)
    {
        DrawBackHair(c);
        DrawNeck(c);
        using (new SKAutoCanvasRestore(c))
        {
            if (pose == Pose.Stand)
            {
                // Weight on one leg: the body tilts a little from the neck, each character by its own amount
                // (Elio barely, Mira and the player with a lilt, Lune drifting the other way).
                float tilt = d.Code switch { 2 => 1.2f, 4 => -1.4f, 5 => 2.6f, 6 => -2.2f, 3 => 1.8f, _ => 2.2f };
                c.Translate(0, 168);
                c.RotateDegrees(tilt);
                c.Translate(0, -168);
            }
            if (pose == Pose.Lean)
            {
                // The body turns a little away and leans from the neck; the head stays upright.
                c.Translate(0, 168);
                c.RotateDegrees(-3.5f);
                c.Scale(0.95f, 1f);
                c.Translate(0, -168);
            }
            DrawTorso(c, k, pose);
        }
        DrawHead(c);
        DrawFrontHair(c);
    }

    public void DrawFull(SKCanvas c, Costume k, Expression e) => DrawFull(c, k, e, Pose.Stand);

    public void DrawFull(SKCanvas c, Costume k, Expression e, Pose pose)
    {
        DrawBody(c, k, pose);
        DrawFace(c, e);
    }

    // ---------------------------------------------------------------- hair

    SKPath BackHairPath() => d.HairStyle switch
    {
        // Sera: long and straight, falling heavy and sleek to the middle of the back.
        "long" => Art.Svg("M -120 -40 C -150 -196 150 -196 120 -40 C 132 90 146 300 150 520 Q 128 536 100 530 L 0 540 L -100 530 Q -128 536 -150 520 C -146 300 -132 90 -120 -40 Z"),
        // Lune: a great cloud of waves that floats past the waist.
        "wavy" => Art.Svg("M -126 -40 C -166 -204 166 -204 126 -40 C 176 70 150 170 196 270 C 236 360 176 450 222 560 C 240 610 200 640 170 620 Q 120 650 80 620 Q 0 650 -80 620 Q -120 650 -170 620 C -200 640 -240 610 -222 560 C -176 450 -236 360 -196 270 C -150 170 -176 70 -126 -40 Z"),
        // The player: a rounded bob that curls in under the chin.
        "bob" => Art.Svg("M -126 -36 C -146 -200 146 -200 126 -36 C 136 40 144 104 132 146 Q 110 162 84 150 Q 96 130 92 110 L -92 110 Q -96 130 -84 150 Q -110 162 -132 146 C -144 104 -136 40 -126 -36 Z"),
        // Mira: the crown of a high ponytail (the tail itself is drawn beside it).
        "ponytail" => Art.Svg("M -118 -30 C -142 -196 142 -196 118 -30 C 124 20 118 60 104 84 L -104 84 C -118 60 -124 20 -118 -30 Z"),
        // Juno: thick hair swept up and back in rounded tufts; it makes him the tallest.
        "spiky" => Art.Svg("M -116 -10 Q -146 -60 -134 -104 Q -158 -114 -152 -134 Q -128 -134 -120 -148 Q -130 -184 -96 -192 Q -76 -184 -66 -174 Q -58 -214 -14 -214 Q 6 -196 10 -186 Q 40 -222 84 -208 Q 88 -190 82 -178 Q 124 -194 146 -168 Q 134 -152 126 -140 Q 158 -128 160 -100 Q 142 -94 130 -86 Q 146 -50 118 -12 C 118 24 112 52 102 66 L -102 66 C -114 40 -120 16 -116 -10 Z"),
        // Elio: short and tidy, a little height at the crown, tapered at the nape.
        _ => Art.Svg("M -114 -20 C -128 -198 136 -204 118 -24 C 122 10 114 48 102 68 L -102 68 C -116 44 -120 10 -114 -20 Z"),
    };

    void DrawBackHair(SKCanvas c)
    {
        using var back = BackHairPath();
        // The crown matches the fringe; the hair behind the head and shoulders falls into shadow.
        var behind = Art.Mix(d.Hair, HairShadow, d.HairStyle == "spiky" ? 0.3f : 0.6f);
        if (d.HairStyle == "ponytail")
        {
            using var tail = Art.Svg("M 62 -150 C 196 -206 250 -60 214 70 C 194 150 222 226 178 318 C 170 280 150 250 146 220 C 126 256 128 290 136 320 C 104 270 110 200 124 130 C 138 40 112 -60 62 -112 Z");
            Art.CelFill(c, tail, d.Hair, 18, Ol, HairShadow);
            using var strands = Art.Stroke(Art.WithAlpha(HairShadow, 0.9f), 2.6f);
            c.DrawPath(Art.Svg("M 120 -120 C 200 -110 206 0 182 90 M 110 -90 C 160 -40 160 60 150 140"), strands);
        }
        using (var fill = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, -70, 0, 40, [d.Hair, behind]) }) c.DrawPath(back, fill);
        using (var line = Art.Stroke(LineOf(d.Hair), Ol)) c.DrawPath(back, line);
        if (d.HairStyle == "wavy")
        {
            // The waves of the long hair, in the darker tone.
            using var waves = Art.Stroke(Art.WithAlpha(HairShadow, 0.85f), 3f);
            c.DrawPath(Art.Svg("M 150 120 C 180 200 150 260 186 330 C 214 400 170 460 200 560 M -150 120 C -180 200 -150 260 -186 330 C -214 400 -170 460 -200 560 M 130 300 C 150 380 120 440 150 540 M -130 300 C -150 380 -120 440 -150 540"), waves);
        }
        if (d.HairStyle == "long")
        {
            using var fall = Art.Stroke(Art.WithAlpha(HairShadow, 0.85f), 3f);
            c.DrawPath(Art.Svg("M 130 140 L 138 500 M -130 140 L -138 500 M 112 260 L 116 520 M -112 260 L -116 520"), fall);
        }
    }

    /// <summary>The fringe's lower edge from the right temple to the left: tips and the gaps between
    /// them, and how far each edge bows (a positive bow sweeps the locks to the picture's left).</summary>
    (SKPoint[] edge, float bowDown, float bowUp) Fringe() => d.HairStyle switch
    {
        // Juno: a few thick locks pushed up off a high forehead.
        "spiky" => ([new(122, 30), new(106, -60), new(80, -96), new(54, -54), new(26, -110), new(-10, -60), new(-40, -108), new(-76, -56), new(-100, -84), new(-122, 30)], 0.26f, 0.16f),
        // Elio: a side part, one long lock sweeping across the brow.
        "short" => ([new(120, 40), new(104, -40), new(84, -104), new(54, -48), new(30, -104), new(-20, -22), new(-58, -86), new(-100, -26), new(-120, 40)], 0.3f, 0.18f),
        // Mira: full, rounded bangs.
        "ponytail" => ([new(120, 60), new(104, -28), new(80, -62), new(50, -24), new(24, -66), new(-8, -22), new(-36, -66), new(-68, -26), new(-92, -62), new(-108, -22), new(-120, 60)], 0.22f, 0.14f),
        // Lune: parted in the middle and falling softly to both sides.
        "wavy" => ([new(120, 100), new(102, -20), new(76, -74), new(46, -30), new(8, -104), new(-8, -104), new(-46, -30), new(-76, -74), new(-102, -20), new(-120, 100)], 0.24f, 0.16f),
        // Sera: a sleek curtain swept to one side.
        "long" => ([new(120, 70), new(98, -24), new(72, -70), new(34, -30), new(6, -104), new(-40, -40), new(-72, -88), new(-102, -32), new(-120, 70)], 0.3f, 0.18f),
        // The player: soft straight bangs.
        _ => ([new(122, 80), new(104, -26), new(80, -62), new(52, -26), new(24, -64), new(-6, -26), new(-34, -64), new(-64, -28), new(-90, -62), new(-106, -28), new(-122, 80)], 0.2f, 0.12f),
    };

    SKPath FringePath()
    {
        var (edge, bowDown, bowUp) = Fringe();
        var p = new SKPath();
        p.MoveTo(-edge[^1].X, 0);
        p.Reset();
        p.MoveTo(edge[^1]);
        // The crown: well over the top of the head, then trimmed to the back hair's outline below, so the
        // fringe and the crown read as one mass with no seam across the top of the head.
        p.CubicTo(-150, -280, 150, -280, edge[0].X, edge[0].Y);
        for (int i = 1; i < edge.Length; i++)
        {
            var a = edge[i - 1];
            var b = edge[i];
            float dx = b.X - a.X, dy = b.Y - a.Y, len = MathF.Sqrt(dx * dx + dy * dy);
            // Every edge bows the same way, so each lock reads as one curved strand ending in a soft point.
            float bow = (dy > 0 ? bowDown : bowUp) * len;
            float nx = -dy / len, ny = dx / len;
            var ctl = new SKPoint((a.X + b.X) / 2 + nx * bow * (dy > 0 ? 1 : -1), (a.Y + b.Y) / 2 + ny * bow * (dy > 0 ? 1 : -1));
            p.QuadTo(ctl, b);
        }
        p.Close();
        using var back = BackHairPath();
        using var below = new SKPath();
        below.AddRect(new SKRect(-400, -60, 400, 400));
        using var keep = Art.Op(back, below, SKPathOp.Union);
        var trimmed = Art.Op(p, keep, SKPathOp.Intersect);
        p.Dispose();
        return trimmed;
    }

    void DrawFrontHair(SKCanvas c)
    {
        using var fringe = FringePath();
        using (var fill = new SKPaint { IsAntialias = true, Shader = Art.Linear(-60, -150, 40, -20, [HairLight, d.Hair, d.Hair], [0f, 0.35f, 1f]) }) c.DrawPath(fringe, fill);
        using (new SKAutoCanvasRestore(c))
        {
            c.ClipPath(fringe, SKClipOperation.Intersect, true);
            // The second tone: shade under the locks' tips and along the right, away from the light.
            using (var lit = Art.Moved(fringe, -9, -15))
            using (var sh = Art.Op(fringe, lit, SKPathOp.Difference))
            using (var p = Art.Fill(HairShadow)) c.DrawPath(sh, p);
            // Strands: a few thin darker lines following the locks, and two short shine marks in a lighter tone of the hair.
            using var strand = Art.Stroke(Art.WithAlpha(HairShadow, 0.75f), 2.2f);
            c.DrawPath(Art.Svg("M 30 -150 Q 14 -100 0 -60 M 70 -138 Q 62 -100 52 -62 M -30 -150 Q -48 -100 -60 -62 M -76 -128 Q -90 -90 -96 -50"), strand);
            using var shine = Art.Fill(Art.WithAlpha(Art.Light(d.Hair, 0.5f), 0.55f));
            c.DrawPath(Art.Svg("M -70 -128 Q -56 -138 -40 -140 Q -52 -130 -58 -112 Z M -26 -142 Q -10 -146 6 -144 Q -10 -138 -16 -124 Z"), shine);
        }
        using (var p = Art.Stroke(LineOf(d.Hair), Ol))
        using (new SKAutoCanvasRestore(c))
        {
            // The crown's top edge lies inside the back hair, whose outline is the silhouette; only the locks get a line.
            c.ClipRect(new SKRect(-400, -96, 400, 400));
            c.DrawPath(fringe, p);
        }
        if (d.HairStyle is "long" or "wavy" or "bob")
        {
            foreach (int s in new[] { -1, 1 })
            {
                using var lockPath = Art.Svg(d.HairStyle switch
                {
                    "wavy" => "M 104 10 C 134 110 112 190 140 290 C 154 340 132 390 154 440 C 120 410 104 360 100 300 C 88 220 98 120 88 30 Z",
                    "bob" => "M 108 10 C 122 60 124 110 118 150 Q 104 140 96 120 C 92 80 96 50 92 24 Z",
                    _ => "M 106 10 C 124 120 124 240 140 370 Q 126 360 116 340 C 102 240 96 120 88 30 Z",
                });
                if (s < 0) lockPath.Transform(SKMatrix.CreateScale(-1, 1));
                Art.CelFill(c, lockPath, d.Hair, 8, Ol, HairShadow);
            }
        }
        DrawHairAccessory(c);
    }

    /// <summary>One small mark of each character: a hairpin, a ribbon, a headband, a flower.</summary>
    void DrawHairAccessory(SKCanvas c)
    {
        switch (d.Code)
        {
            case 1:
                using (var clip = Art.Svg("M 64 -96 L 104 -110 L 108 -100 L 68 -86 Z")) Art.CelFill(c, clip, d.Signature, 0, 3);
                break;
            case 3:
                using (var pin = Art.Svg("M -70 -118 L -110 -88 L -104 -80 L -64 -110 Z")) Art.CelFill(c, pin, Palette.Gold, 0, 3);
                using (var gem = Art.Ellipse(-68, -114, 9, 9)) Art.CelFill(c, gem, d.Signature, 0, 3);
                break;
            case 4:
                using (var band = Art.Svg("M -118 -92 C -60 -150 60 -150 120 -92 L 124 -72 C 60 -130 -60 -130 -122 -72 Z")) Art.CelFill(c, band, Art.Hex("2E3A55"), 0, 3.2f);
                break;
            case 5:
                using (var bow = Art.Svg("M 92 -146 C 70 -184 48 -170 56 -140 C 48 -114 70 -104 92 -146 Z M 92 -146 C 120 -184 142 -168 132 -140 C 140 -110 116 -106 92 -146 Z"))
                    Art.CelFill(c, bow, d.Signature, 6, 3);
                using (var knot = Art.Ellipse(92, -146, 10, 10)) Art.CelFill(c, knot, Art.Shadow(d.Signature, 0.25f), 0, 3);
                break;
            case 6:
                foreach (var (x, y, r) in new[] { (-100f, -84f, 13f), (-84f, -100f, 10f), (-112f, -100f, 9f) })
                {
                    using var petal = Art.Ellipse(x, y, r, r);
                    Art.CelFill(c, petal, Art.Hex("FFFFFF"), 3, 2.6f, Art.Hex("D5E2FA"));
                }
                using (var heart = Art.Ellipse(-98, -94, 5, 5)) Art.CelFill(c, heart, d.Signature, 0, 0);
                break;
        }
    }

    // ---------------------------------------------------------------- head and body

    SKPath FacePath()
    {
        // The chin's width and the cheeks' fullness are the face's own: pointed, square, round or heart-shaped.
        float w = 100 * B.Jaw, j = 76 * B.Jaw + B.Square, chin = B.Chin, cw = F.ChinW + B.Square * 0.4f, ch = F.Cheek;
        string top = $"C {w} -160 {-w} -160 {-w} -40 Z";
        switch (d.Code)
        {
            case 2:
                // Elio: long and lean; straight cheeks to a marked jaw corner, then a narrow, firm chin.
                return Art.Svg($"M {-w} -40 C {-w} 20 {-w + 2} 58 {-w + 10} 84 L {-34} {chin - 8} Q 0 {chin + 4} 34 {chin - 8} L {w - 10} 84 C {w - 2} 58 {w} 20 {w} -40 {top}");
            case 4:
                // Juno: broad and square; the jaw turns at a corner and the chin is wide and flat.
                return Art.Svg($"M {-w} -40 C {-w - 2} 20 {-w} 64 {-w + 8} 92 Q {-w + 16} 108 -48 {chin - 4} Q 0 {chin + 4} 48 {chin - 4} Q {w - 16} 108 {w - 8} 92 C {w} 64 {w + 2} 20 {w} -40 {top}");
            case 5:
                // Mira: round and short, full cheeks all the way to a soft, small chin.
                return Art.Svg($"M {-w} -40 C {-w - 12} 30 {-w + 2} 80 -40 {chin - 6} Q 0 {chin + 8} 40 {chin - 6} C {w - 2} 80 {w + 12} 30 {w} -40 {top}");
            case 6:
                // Lune: heart-shaped; wide at the cheekbones, narrowing in long curves to a small pointed chin.
                return Art.Svg($"M {-w} -40 C {-w - 8} 10 {-w + 4} 40 {-w + 24} 70 C -52 98 -22 {chin - 8} 0 {chin + 2} C 22 {chin - 8} 52 98 {w - 24} 70 C {w - 4} 40 {w + 8} 10 {w} -40 {top}");
            case 3:
                // Sera: a clean oval that sharpens into a pointed chin.
                return Art.Svg($"M {-w} -40 C {-w - 2} 40 -62 90 -18 {chin - 6} Q 0 {chin + 4} 18 {chin - 6} C 62 90 {w + 2} 40 {w} -40 {top}");
        }
        return Art.Svg($"M {-w} -40 C {-w - ch} 40 {-j - ch} 86 {-cw} {chin - 14} Q 0 {chin + 8} {cw} {chin - 14} C {j + ch} 86 {w + ch} 40 {w} -40 C {w} -160 {-w} -160 {-w} -40 Z");
    }

    void DrawHead(SKCanvas c)
    {
        foreach (int s in new[] { -1, 1 })
        {
            using var ear = Art.Ellipse(s * (98 * B.Jaw), 14, 15, 25);
            Art.CelFill(c, ear, d.Skin, 6, Ol * 0.8f, SkinShadow);
        }
        using var face = FacePath();
        using (var p = Art.Fill(d.Skin)) c.DrawPath(face, p);
        // Only the jaw side away from the light is shaded, so the features area stays flat for blinking patches.
        using (new SKAutoCanvasRestore(c))
        {
            c.ClipPath(face, SKClipOperation.Intersect, true);
            // The shade follows the face's own outline: a crescent along the right cheek and under the jaw.
            using var lit = Art.Moved(face, -18, -10);
            using var jaw = Art.Op(face, lit, SKPathOp.Difference);
            using var p = Art.Fill(Art.WithAlpha(SkinShadow, 0.75f));
            c.DrawPath(jaw, p);
            using var fringeShadow = FringePath();
            fringeShadow.Transform(SKMatrix.CreateTranslation(4, 12));
            using var q = Art.Fill(Art.WithAlpha(SkinShadow, 0.6f));
            c.DrawPath(fringeShadow, q);
        }
        using (var p = Art.Stroke(LineOf(d.Skin), Ol))
        using (new SKAutoCanvasRestore(c))
        {
            // The skull's top edge is under the hair; outlining it would show through as a second line.
            c.ClipRect(new SKRect(-400, -60, 400, 400));
            c.DrawPath(face, p);
        }
    }

    void DrawNeck(SKCanvas c)
    {
        float n = B.Neck;
        using var neck = Art.Svg($"M {-n} 70 L {-n - 4} 178 Q 0 194 {n + 4} 178 L {n} 70 Z");
        Art.CelFill(c, neck, d.Skin, 0, Ol);
        using var chin = Art.Svg($"M {-n - 4} 96 Q 0 {B.Chin + 36} {n + 4} 96 L {n + 4} 134 Q 0 {B.Chin + 46} {-n - 4} 134 Z");
        using var p = Art.Fill(SkinShadow);
        c.DrawPath(chin, p);
    }

    float Sh => B.Shoulder;
    float Wa => B.Waist;
    float Hi => B.Hip;

    SKPath TorsoPath()
    {
        float sh = Sh, wa = Wa, hi = Hi, n = B.Neck + 16;
        return Art.Svg($"M {-n} 156 Q {-sh + 24} 164 {-sh} 206 C {-sh - 4} 290 {-wa - 16} 380 {-wa - 8} 470 Q {-wa - 6} 530 {-hi} 610 L {-hi - 20} 900 L {hi + 20} 900 L {hi} 610 Q {wa + 6} 530 {wa + 8} 470 C {wa + 16} 380 {sh + 4} 290 {sh} 206 Q {sh - 24} 164 {n} 156 Z");
    }

    /// <summary>One arm: shoulder, elbow and wrist in head space, and the direction the fingers point.</summary>
    readonly record struct Arm(SKPoint Shoulder, SKPoint Elbow, SKPoint Wrist, SKPoint Fingers, bool Palm = false, bool Fist = false, bool InPocket = false);

    Arm ArmOf(int s, Pose pose)
    {
        float sh = Sh;
        SKPoint P(float x, float y) => new(s * x, y);
        var shoulder = P(sh - 24, 214);
        // How the arms hang is part of the posture: Juno's stand away from his sides, Sera's and Lune's keep
        // close, Mira's hands meet in front of her.
        var (ex, wx) = d.Code switch { 4 => (12f, 18f), 3 => (-4f, -10f), 6 => (-4f, -8f), 5 => (-2f, -22f), _ => (0f, 0f) };
        // At rest the arms hang relaxed: the elbow a little out and back, the forearm swinging in toward the thigh.
        var down = new Arm(shoulder, P(sh + 18 + ex, 398), P(sh - 6 + wx, 576), new SKPoint(-0.22f + wx * 0.012f, 1));
        return (pose, s) switch
        {
            (Pose.Stand, _) => StandArm(s, shoulder, down, P),
            (Pose.HandOnChest, < 0) => new Arm(shoulder, P(sh + 4, 414), P(56, 322), P(-0.95f, -0.3f)),
            (Pose.Gesture, > 0) => new Arm(shoulder, P(sh + 50, 404), P(sh + 58, 262), P(0.18f, -1), true),
            (Pose.Lean, > 0) => new Arm(shoulder, P(sh + 74, 356), P(Wa + 26, 474), P(-0.55f, 0.8f)),
            (Pose.Lean, < 0) => new Arm(shoulder, P(sh + 4, 404), P(sh - 6, 586), P(0.05f, 1)),
            (Pose.Signature, _) => SignatureArm(s, shoulder, down, P),
            _ => down,
        } is var a && s < 0 ? a with { Fingers = new SKPoint(-a.Fingers.X, a.Fingers.Y) } : a;
    }

    /// <summary>The arms of the character's own pose; finger directions are written for the picture's right arm
    /// (a negative x points toward the body's middle) and mirrored for the left.</summary>
    Arm SignatureArm(int s, SKPoint shoulder, Arm down, Func<float, float, SKPoint> P)
    {
        float sh = Sh;
        return (d.Code, s) switch
        {
            (1, _) => new Arm(shoulder, P(sh + 10, 400), P(Wa - 6, 560), new(-0.4f, 1)),
            (2, > 0) => new Arm(shoulder, P(sh + 26, 396), P(Wa + 8, 540), new(-0.3f, 1), InPocket: true),
            (3, > 0) => new Arm(shoulder, P(sh + 12, 424), P(46, 392), new(-1f, -0.3f)),
            (3, < 0) => new Arm(shoulder, P(sh + 12, 430), P(50, 412), new(-1f, -0.1f)),
            (4, > 0) => new Arm(shoulder, P(sh + 58, 320), P(sh + 26, 196), new(0.1f, -1), Fist: true),
            (4, < 0) => new Arm(shoulder, P(sh + 74, 356), P(Wa + 26, 474), new(-0.55f, 0.8f)),
            (5, _) => new Arm(shoulder, P(sh + 12, 400), P(28, 520), new(-0.75f, 0.65f)),
            (6, _) => new Arm(shoulder, P(sh + 6, 424), P(15, 318), new(-0.12f, -1f)),
            _ => down,
        };
    }

    /// <summary>The standing pose's arms, each character's own way of standing at ease: the player's hand
    /// brushing her skirt, Elio's thumb hooked at his coat's pocket, Sera's hands loosely together at the waist,
    /// Juno's arms held out from a broad chest, Mira's one hand holding the other wrist, Lune's drifting.</summary>
    Arm StandArm(int s, SKPoint shoulder, Arm down, Func<float, float, SKPoint> P)
    {
        float sh = Sh, wa = Wa;
        return (d.Code, s) switch
        {
            (1, < 0) => new Arm(shoulder, P(sh + 20, 392), P(wa + 24, 548), new(-0.45f, 1)),
            (2, > 0) => new Arm(shoulder, P(sh + 30, 388), P(wa + 22, 520), new(-0.2f, 1)),
            (2, < 0) => new Arm(shoulder, P(sh + 10, 402), P(sh - 14, 584), new(-0.15f, 1)),
            (3, _) => new Arm(shoulder, P(sh + 14, 400), P(40 + (s > 0 ? 18 : 0), 506 + (s > 0 ? 0 : 14)), new(-0.9f, 0.45f)),
            (4, > 0) => new Arm(shoulder, P(sh + 40, 388), P(sh + 20, 562), new(-0.3f, 1)),
            (4, < 0) => new Arm(shoulder, P(sh + 30, 392), P(sh + 2, 570), new(-0.2f, 1)),
            (5, > 0) => new Arm(shoulder, P(sh + 10, 404), P(40, 528), new(-0.8f, 0.6f)),
            (5, < 0) => new Arm(shoulder, P(sh + 12, 406), P(24, 548), new(-0.7f, 0.7f)),
            (6, > 0) => new Arm(shoulder, P(sh + 8, 404), P(sh + 20, 574), new(0.1f, 1)),
            _ => down,
        };
    }

    /// <summary>Sera's book, held to her chest between her hands.</summary>
    void DrawBook(SKCanvas c)
    {
        using (new SKAutoCanvasRestore(c))
        {
            c.Translate(0, 414);
            c.RotateDegrees(-7);
            using var pages = Art.RoundRect(-64, -78, 128, 156, 6);
            Art.CelFill(c, pages, Art.Hex("FFF6EC"), 0, Ol);
            using var cover = Art.RoundRect(-68, -84, 128, 160, 8);
            Art.CelFill(c, cover, Art.Hex("5A2A3A"), 10, Ol);
            using var spine = Art.RoundRect(-68, -84, 18, 160, 6);
            Art.CelFill(c, spine, Art.Hex("42202C"), 0, 3);
            using var gilt = Art.Stroke(Palette.Gold, 3);
            c.DrawRect(new SKRect(-36, -60, 44, 52), gilt);
            using var moon = Art.Fill(Palette.Gold);
            c.DrawCircle(4, -8, 14, moon);
            using var bite = Art.Fill(Art.Hex("5A2A3A"));
            c.DrawCircle(11, -13, 12, bite);
        }
    }

    void DrawTorso(SKCanvas c, Costume k, Pose pose)
    {
        float wa = Wa, hi = Hi;
        using var torso = TorsoPath();
        bool longTop = k.Kind is Garment.Dress or Garment.Robe or Garment.Coat;
        // Legs and the lower garment first.
        // Tops that end at the waist: the skirt or the trousers show below them (a shirt is tucked in).
        bool waistUp = k.Kind is Garment.Cardigan or Garment.Waistcoat or Garment.Shirt;
        if (k.Skirt && !longTop)
        {
            using var legs = Art.Svg("M -70 700 L -66 1000 L -12 1000 L -14 700 Z M 14 700 L 12 1000 L 66 1000 L 70 700 Z");
            Art.CelFill(c, legs, Art.Mix(d.Skin, Art.Hex("2A2550"), 0.1f), 8, Ol, SkinShadow);
            // A bookseller's skirt falls to the ankles; others end above the knee.
            float len = k.Kind == Garment.Waistcoat ? 1000 : 800;
            using var skirt = Art.Svg($"M {-wa - 6} 470 L {-hi - 52} {len} Q 0 {len + 30} {hi + 52} {len} L {wa + 6} 470 Z");
            Art.CelFill(c, skirt, k.Bottom, 22, Ol);
            using var pleats = Art.Stroke(Art.WithAlpha(Art.Shadow(k.Bottom, 0.4f), 0.9f), 3);
            c.DrawPath(Art.Svg("M -60 520 L -90 790 M -20 520 L -30 810 M 20 520 L 30 810 M 60 520 L 90 790"), pleats);
        }
        else if (!longTop)
        {
            using var trousers = Art.Svg($"M {-wa - 6} 470 L {-hi - 4} 620 L {-hi + 4} 1000 L -10 1000 L 0 660 L 10 1000 L {hi - 4} 1000 L {hi + 4} 620 L {wa + 6} 470 Z");
            Art.CelFill(c, trousers, k.Bottom, 20, Ol);
        }
        else
        {
            using var hem = Art.Svg($"M {-wa - 10} 470 L {-hi - 70} 1000 L {hi + 70} 1000 L {wa + 10} 470 Z");
            Art.CelFill(c, hem, k.Kind == Garment.Coat ? k.Over : k.Bottom, 24, Ol);
            if (k.Kind == Garment.Coat)
            {
                using var inner = Art.Svg("M -30 470 L -50 1000 L 50 1000 L 30 470 Z");
                Art.CelFill(c, inner, k.Bottom, 8, Ol);
            }
        }

        // The player's own pose holds her hands behind her back: the arms go behind the body.
        bool armsBehind = pose == Pose.Signature && d.Code == 1;
        var sleeve = k.Kind is Garment.Shirt or Garment.Waistcoat ? k.Top : k.Over;
        if (armsBehind)
            foreach (int s in new[] { 1, -1 })
                DrawArm(c, ArmOf(s, pose), sleeve);

        var topColor = k.Kind is Garment.Jacket or Garment.Coat or Garment.Shirt or Garment.Cardigan or Garment.Waistcoat ? k.Top : k.Over;
        // A top worn over a skirt ends at the waist band, so the skirt shows.
        using var waist = new SKPath();
        waist.AddRect(new SKRect(-400, 0, 400, k.Kind == Garment.Cardigan ? 640 : 560));
        using var cut = waistUp ? Art.Op(torso, waist, SKPathOp.Intersect) : new SKPath(torso);
        Art.CelFill(c, cut, topColor, 22, 0);
        using (new SKAutoCanvasRestore(c))
        {
            c.ClipPath(cut, SKClipOperation.Intersect, true);
            switch (k.Kind)
            {
                case Garment.Cardigan:
                    // A striped tee, and the knit worn open over it with buttons down one edge and a ribbed hem.
                    using (var stripe = Art.Stroke(Art.WithAlpha(k.Accent, 0.75f), 6))
                        for (float y = 250; y < 640; y += 28) c.DrawLine(-80, y, 80, y, stripe);
                    foreach (int s in new[] { -1, 1 })
                    {
                        using var panel = Art.Svg($"M -40 150 Q {-Sh + 30} 168 {-Sh - 10} 212 L -170 660 L -34 660 Q -22 420 -40 150 Z");
                        if (s > 0) panel.Transform(SKMatrix.CreateScale(-1, 1));
                        Art.CelFill(c, panel, k.Over, 18, Ol);
                    }
                    using (var rib = Art.Stroke(Art.Shadow(k.Over, 0.25f), 3))
                        for (float x = -hi - 10; x <= hi + 10; x += 16)
                            if (Math.Abs(x) > 34) c.DrawLine(x, 604, x, 640, rib);
                    using (var btn = Art.Fill(Art.Hex("FFFFFF")))
                    using (var btnLine = Art.Stroke(Art.Shadow(k.Over, 0.4f), 2))
                        for (int i = 0; i < 4; i++) { c.DrawCircle(-38, 300 + i * 76, 7, btn); c.DrawCircle(-38, 300 + i * 76, 7, btnLine); }
                    break;
                case Garment.Waistcoat:
                    // A fitted waistcoat over the blouse, buttoned down the middle to a pointed hem.
                    foreach (int s in new[] { -1, 1 })
                    {
                        using var panel = Art.Svg($"M -26 176 Q -60 190 {-Sh + 16} 236 L {-wa - 20} 470 L {-wa - 12} 560 L 0 600 L 0 250 Z");
                        if (s > 0) panel.Transform(SKMatrix.CreateScale(-1, 1));
                        Art.CelFill(c, panel, k.Over, 16, Ol);
                    }
                    using (var seam = Art.Stroke(Art.Shadow(k.Over, 0.35f), 2.4f))
                        c.DrawPath(Art.Svg($"M -44 300 Q -54 420 -46 560 M 44 300 Q 54 420 46 560"), seam);
                    using (var btn = Art.Fill(k.Accent))
                        for (int i = 0; i < 4; i++) c.DrawCircle(0, 300 + i * 66, 7, btn);
                    break;
                case Garment.Jacket:
                case Garment.Coat:
                    foreach (int s in new[] { -1, 1 })
                    {
                        using var panel = Art.Svg($"M -46 152 Q {-Sh + 30} 168 {-Sh - 10} 212 L -150 900 L -24 900 L -16 430 L -36 250 Z");
                        if (s > 0) panel.Transform(SKMatrix.CreateScale(-1, 1));
                        Art.CelFill(c, panel, k.Over, 20, Ol);
                        using var lapel = Art.Svg("M -44 156 L -66 200 L -44 300 L -20 380 L -36 250 Z");
                        if (s > 0) lapel.Transform(SKMatrix.CreateScale(-1, 1));
                        Art.CelFill(c, lapel, Art.Shadow(k.Over, 0.18f), 0, 3);
                    }
                    using (var btn = Art.Fill(k.Accent))
                        for (int i = 0; i < 3; i++)
                        {
                            c.DrawCircle(-28, 470 + i * 70, 7, btn);
                            // Double-breasted: a second row of buttons.
                            if (k.Detail == "peacoat") c.DrawCircle(28, 470 + i * 70, 7, btn);
                        }
                    if (k.Detail == "belt")
                    {
                        using var belt = Art.Svg($"M -200 440 L 200 440 L 200 476 L -200 476 Z");
                        Art.CelFill(c, belt, Art.Shadow(k.Over, 0.2f), 0, 3);
                        using var buckle = Art.Stroke(Palette.Gold, 4);
                        c.DrawRect(new SKRect(-22, 438, 14, 478), buckle);
                    }
                    break;
                case Garment.Sweater:
                case Garment.Hoodie:
                    using (var rib = Art.Stroke(Art.Shadow(k.Over, 0.25f), 3))
                        for (float x = -hi + 10; x <= hi - 10; x += 22) c.DrawLine(x, 590, x, 640, rib);
                    break;
                case Garment.Dress:
                    using (var bodice = Art.Svg($"M -70 260 Q 0 300 70 260 L {wa + 8} 470 L {-wa - 8} 470 Z"))
                        Art.CelFill(c, bodice, Art.Shadow(k.Top, 0.12f), 10, 3);
                    using (var belt = Art.Svg($"M {-wa - 10} 452 L {wa + 10} 452 L {wa + 10} 484 L {-wa - 10} 484 Z"))
                        Art.CelFill(c, belt, k.Accent, 0, 3);
                    break;
                case Garment.Robe:
                    using (var fold = Art.Svg("M -46 152 L 60 470 L 80 470 L -20 152 Z"))
                        Art.CelFill(c, fold, Art.Shadow(k.Top, 0.15f), 0, 3);
                    using (var sash = Art.Svg($"M {-wa - 12} 440 L {wa + 12} 440 L {wa + 12} 500 L {-wa - 12} 500 Z"))
                        Art.CelFill(c, sash, k.Accent, 6, 3);
                    break;
                default:
                    using (var placket = Art.Stroke(Art.Shadow(k.Top, 0.3f), 3)) c.DrawLine(0, 200, 0, 640, placket);
                    using (var btn = Art.Fill(Art.Shadow(k.Top, 0.3f)))
                        for (int i = 0; i < 4; i++) c.DrawCircle(8, 250 + i * 90, 5, btn);
                    break;
            }
            if (k.Detail == "apron")
            {
                // The boatwright's canvas apron: a bib on straps, a pocket with a pencil and a rule.
                using var straps = Art.Stroke(Art.Hex("8A6A44"), 12);
                c.DrawLine(-56, 310, -Sh + 36, 196, straps);
                c.DrawLine(56, 310, Sh - 36, 196, straps);
                using var apron = Art.Svg($"M -62 300 L 62 300 L 70 460 L {hi + 24} 470 L {hi + 40} 900 L {-hi - 40} 900 L {-hi - 24} 470 L -70 460 Z");
                Art.CelFill(c, apron, Art.Hex("C9B08A"), 16, Ol);
                using var pocket = Art.RoundRect(-44, 520, 88, 70, 8);
                Art.CelFill(c, pocket, Art.Hex("B59A72"), 0, 3);
                using var pencil = Art.Stroke(Art.Hex("E8A33C"), 7);
                c.DrawLine(-20, 530, -26, 486, pencil);
                using var rule = Art.Stroke(Art.Hex("DDE7E4"), 9);
                c.DrawLine(14, 528, 22, 480, rule);
            }
            if (k.Kind == Garment.Shirt)
            {
                using var belt = Art.Svg("M -200 532 L 200 532 L 200 560 L -200 560 Z");
                Art.CelFill(c, belt, Art.Hex("3A2A1E"), 0, 3);
                using var buckle = Art.Stroke(Palette.Gold, 3.5f);
                c.DrawRect(new SKRect(-14, 530, 14, 562), buckle);
            }
            if (k.Detail == "suspenders")
            {
                using var strap = Art.Stroke(k.Over, 14);
                foreach (int s in new[] { -1, 1 }) c.DrawLine(s * 52, 170, s * 46, 900, strap);
            }
        }
        using (var p = Art.Stroke(LineOf(topColor), Ol)) c.DrawPath(cut, p);

        // Collars and neckwear.
        switch (k.Kind)
        {
            case Garment.Cardigan:
                using (var crew = Art.Svg("M -46 152 Q 0 196 46 152 L 52 170 Q 0 218 -52 170 Z"))
                    Art.CelFill(c, crew, Art.Shadow(k.Top, 0.1f), 0, Ol);
                break;
            case Garment.Coat when k.Detail == "peacoat":
                // A turtleneck under the coat, and the coat's wide collar.
                using (var roll = Art.Svg("M -40 128 L -44 184 Q 0 202 44 184 L 40 128 Q 0 140 -40 128 Z"))
                    Art.CelFill(c, roll, k.Top, 6, Ol);
                foreach (int s in new[] { -1, 1 })
                {
                    using var collar = Art.Svg("M -44 170 L -92 160 L -84 222 L -40 206 Z");
                    if (s > 0) collar.Transform(SKMatrix.CreateScale(-1, 1));
                    Art.CelFill(c, collar, Art.Shadow(k.Over, 0.12f), 0, 3.2f);
                }
                break;
            case Garment.Hoodie:
                using (var hood = Art.Svg("M -92 150 Q 0 230 92 150 Q 110 190 70 214 Q 0 250 -70 214 Q -110 190 -92 150 Z"))
                    Art.CelFill(c, hood, Art.Shadow(k.Over, 0.1f), 8, Ol);
                using (var cord = Art.Stroke(k.Accent, 5)) { c.DrawLine(-24, 220, -28, 330, cord); c.DrawLine(24, 220, 28, 330, cord); }
                break;
            case Garment.Sweater:
                using (var neckRib = Art.Svg("M -50 150 Q 0 200 50 150 L 58 172 Q 0 226 -58 172 Z"))
                    Art.CelFill(c, neckRib, Art.Shadow(k.Over, 0.15f), 0, Ol);
                break;
            case Garment.Robe:
                using (var collar = Art.Svg("M -48 150 L 0 250 L 48 150 L 36 150 L 0 224 L -36 150 Z"))
                    Art.CelFill(c, collar, k.Accent, 0, 3);
                break;
            default:
                foreach (int s in new[] { -1, 1 })
                {
                    using var wing = Art.Svg("M -4 178 L -44 150 L -62 196 L -20 214 Z");
                    if (s > 0) wing.Transform(SKMatrix.CreateScale(-1, 1));
                    Art.CelFill(c, wing, k.Kind == Garment.Dress ? Art.Hex("FFFFFF") : Art.Light(k.Top, 0.5f), 0, 3.2f);
                }
                if (k.Tie)
                {
                    using var tie = Art.Svg("M -10 196 L 10 196 L 16 214 L 8 330 L 0 346 L -8 330 L -16 214 Z");
                    Art.CelFill(c, tie, k.Accent, 6, 3.2f);
                }
                else if (!d.Male)
                {
                    using var bow = Art.Svg("M 0 206 L -34 188 L -36 226 Z M 0 206 L 34 188 L 36 226 Z");
                    Art.CelFill(c, bow, k.Accent, 4, 3.2f);
                    using var knot = Art.Ellipse(0, 206, 9, 9);
                    Art.CelFill(c, knot, Art.Shadow(k.Accent, 0.2f), 0, 3);
                }
                break;
        }

        // Arms last: the sleeves of the outer garment, then the hands.
        if (!armsBehind)
            foreach (int s in new[] { 1, -1 })
                DrawArm(c, ArmOf(s, pose), sleeve);
        if (pose == Pose.Signature && d.Code == 3)
        {
            // The book goes over the sleeves and under the fingers that hold it.
            DrawBook(c);
            foreach (int s in new[] { 1, -1 }) DrawHand(c, ArmOf(s, pose));
        }
    }

    void DrawArm(SKCanvas c, Arm a, SKColor sleeve)
    {
        float upper = d.Male ? 56 : 46, fore = d.Male ? 48 : 40;
        using var bone1 = new SKPath();
        bone1.MoveTo(a.Shoulder); bone1.LineTo(a.Elbow);
        using var bone2 = new SKPath();
        bone2.MoveTo(a.Elbow); bone2.LineTo(a.Wrist);
        using var s1 = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = upper, StrokeCap = SKStrokeCap.Round, IsAntialias = true };
        using var s2 = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = fore, StrokeCap = SKStrokeCap.Round, IsAntialias = true };
        using var f1 = s1.GetFillPath(bone1) ?? new SKPath();
        using var f2 = s2.GetFillPath(bone2) ?? new SKPath();
        using var arm = Art.Op(f1, f2, SKPathOp.Union);
        Art.CelFill(c, arm, sleeve, 12, Ol);
        // The cuff: a band at the end of the sleeve.
        float dx = a.Wrist.X - a.Elbow.X, dy = a.Wrist.Y - a.Elbow.Y, len = MathF.Sqrt(dx * dx + dy * dy);
        var dir = new SKPoint(dx / len, dy / len);
        using (var cuffBone = new SKPath())
        {
            cuffBone.MoveTo(a.Wrist.X - dir.X * 26, a.Wrist.Y - dir.Y * 26);
            cuffBone.LineTo(a.Wrist);
            using var cs = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = fore + 6, StrokeCap = SKStrokeCap.Butt, IsAntialias = true };
            using var cuff = cs.GetFillPath(cuffBone) ?? new SKPath();
            Art.CelFill(c, cuff, Art.Shadow(sleeve, 0.15f), 0, 3);
        }
        // Folds of the sleeve at the bend of the elbow.
        float ux = a.Elbow.X - a.Shoulder.X, uy = a.Elbow.Y - a.Shoulder.Y, ul = MathF.Sqrt(ux * ux + uy * uy);
        float bend = MathF.Abs(ux / ul * dir.Y - uy / ul * dir.X);
        if (bend > 0.12f)
        {
            var nrm = new SKPoint(-dir.Y, dir.X);
            using var fold = Art.Stroke(Art.WithAlpha(Art.Shadow(sleeve, 0.45f), 0.9f), 2.6f);
            for (int i = 0; i < 2; i++)
            {
                float o = 8 + i * 12, half = fore * (0.32f - i * 0.08f);
                var m = new SKPoint(a.Elbow.X + dir.X * o, a.Elbow.Y + dir.Y * o);
                c.DrawPath(Art.Svg($"M {m.X - nrm.X * half} {m.Y - nrm.Y * half} Q {m.X + dir.X * 5} {m.Y + dir.Y * 5} {m.X + nrm.X * half} {m.Y + nrm.Y * half}"), fold);
            }
        }
        if (a.InPocket)
        {
            // The hand is in the pocket: only the pocket's opening shows at the wrist.
            using var pocket = Art.Stroke(Art.Shadow(sleeve, 0.5f), 4);
            c.DrawLine(a.Wrist.X - 24, a.Wrist.Y + 16, a.Wrist.X + 24, a.Wrist.Y + 8, pocket);
            return;
        }
        DrawHand(c, a);
    }

    /// <summary>A hand at the wrist, fingers along <see cref="Arm.Fingers"/>; an open palm shows a thumb and finger lines.</summary>
    void DrawHand(SKCanvas c, Arm a)
    {
        float fx = a.Fingers.X, fy = a.Fingers.Y, fl = MathF.Sqrt(fx * fx + fy * fy);
        float angle = MathF.Atan2(fy / fl, fx / fl) * 180 / MathF.PI - 90;
        using (new SKAutoCanvasRestore(c))
        {
            c.Translate(a.Wrist.X, a.Wrist.Y);
            c.RotateDegrees(angle);
            // Hand space: the wrist at the origin, the fingers along +y. The thumb lies on the side toward the body.
            float k = a.Palm ? 1.12f : 1f, w = (d.Male ? 26 : 22) * k, l = (d.Male ? 38 : 32) * k;
            float rad = angle * MathF.PI / 180, inward = a.Wrist.X > 0 ? -1 : 1;
            float ts = MathF.Sign(inward * MathF.Cos(rad)) is var t && t != 0 ? t : 1;
            float curl = a.Fist ? 0.34f : a.Palm ? 1f : 0.78f, spread = a.Palm ? 9f : 2.5f;
            // The palm, a little wider across the knuckles than at the wrist.
            var hand = Art.Svg($"M {-w * 0.86f} 0 L {-w - 1} {l * 0.9f} Q 0 {l * 1.08f} {w + 1} {l * 0.9f} L {w * 0.86f} 0 Z");
            float fw = 2 * w / 4f * 0.98f;
            float[] lengths = [0.9f, 1f, 0.93f, 0.74f];
            var seams = new List<(SKPoint, SKPoint)>();
            for (int i = 0; i < 4; i++)
            {
                // Fingers from the thumb side (index) to the pinky, fanned when the hand is open.
                float bx = ts * (w - fw * (i + 0.5f)), by = l * 0.82f, len = l * lengths[i] * curl;
                float fan = ts * (1.5f - i) * spread;
                using var finger = new SKPath();
                finger.AddRoundRect(new SKRect(bx - fw / 2, by - fw * 0.4f, bx + fw / 2, by + len + fw * 0.3f), fw / 2, fw / 2);
                finger.Transform(SKMatrix.CreateRotationDegrees(-fan, bx, by));
                var joined = Art.Op(hand, finger, SKPathOp.Union);
                hand.Dispose();
                hand = joined;
                if (i > 0 && !a.Fist)
                {
                    float sx = ts * (w - fw * i);
                    seams.Add((new SKPoint(sx, by + len * 0.12f), new SKPoint(sx - ts * fan * 0.3f, by + len * 0.72f)));
                }
            }
            using var solid = hand;
            // The thumb: out from the base of the palm, spread wide on an open hand, along the side at rest.
            float tAngle = a.Palm ? 38 : a.Fist ? 70 : 14, tl = l * (a.Fist ? 0.9f : 0.95f);
            using var thumb = new SKPath();
            thumb.AddRoundRect(new SKRect(-fw * 0.55f, 0, fw * 0.55f, tl), fw * 0.55f, fw * 0.55f);
            thumb.Transform(SKMatrix.Concat(SKMatrix.CreateTranslation(ts * w * 0.78f, l * 0.22f), SKMatrix.CreateRotationDegrees(-ts * tAngle)));
            Art.CelFill(c, solid, d.Skin, 4, Ol * 0.8f, SkinShadow);
            Art.CelFill(c, thumb, d.Skin, 3, Ol * 0.75f, SkinShadow);
            using var line = Art.Stroke(Art.WithAlpha(LineOf(d.Skin), 0.7f), 2f);
            foreach (var (p0, p1) in seams) c.DrawLine(p0, p1, line);
            if (a.Fist)
                using (var knuckles = Art.Stroke(Art.WithAlpha(LineOf(d.Skin), 0.6f), 2f))
                    c.DrawPath(Art.Svg($"M {-w * 0.8f} {l * 1.0f} Q 0 {l * 1.12f} {w * 0.8f} {l * 1.0f}"), knuckles);
        }
    }

    // ---------------------------------------------------------------- face

    /// <summary>The features of one expression: eyes, brows, nose, mouth, cheeks. Drawn on top of the bare head.</summary>
    public void DrawFace(SKCanvas c, Expression e)
    {
        DrawCheeks(c, e.Blush);
        DrawMark(c);
        foreach (int s in new[] { -1, 1 })
        {
            if (e.Closed == 0) DrawEye(c, s, e.Open, e.Squint, e.InnerLid, e.OuterLid, e.Iris, e.Look);
            else DrawClosedEye(c, s, e.Closed == 1);
        }
        using (var fringe = FringePath())
        {
            // Brows sit under the fringe: on the forehead they are drawn in full; under the hair only a faint
            // shadow of them shows through, so the expression still reads and no bar crosses the hair.
            using (new SKAutoCanvasRestore(c))
            {
                c.ClipPath(fringe, SKClipOperation.Difference, true);
                foreach (int s in new[] { -1, 1 }) DrawBrow(c, s, e.BrowRaise, e.BrowAngle);
            }
            using (new SKAutoCanvasRestore(c))
            {
                c.ClipPath(fringe, SKClipOperation.Intersect, true);
                using var layer = new SKPaint { Color = SKColors.White.WithAlpha(90) };
                c.SaveLayer(layer);
                foreach (int s in new[] { -1, 1 }) DrawBrow(c, s, e.BrowRaise, e.BrowAngle);
                c.Restore();
            }
        }
        DrawNose(c);
        DrawMouth(c, e.Mouth);
        if (e.Tears) DrawTears(c);
        if (e.Sweat) DrawSweat(c);
    }

    void DrawNose(SKCanvas c)
    {
        var line = LineOf(d.Skin);
        switch (F.Nose)
        {
            case Nose.Bridge:
                // A long straight nose: the bridge's shadow from the brows down, a small tip.
                using (var p = Art.Stroke(Art.WithAlpha(line, 0.42f), 2.4f)) c.DrawPath(Art.Svg("M 8 14 Q 10 34 6 48"), p);
                using (var p = Art.Stroke(Art.WithAlpha(line, 0.75f), 2.6f)) c.DrawPath(Art.Svg("M 6 48 Q 2 56 -6 55"), p);
                break;
            case Nose.Sharp:
                using (var p = Art.Stroke(Art.WithAlpha(line, 0.75f), 2.6f)) c.DrawPath(Art.Svg("M 7 36 L 1 52 L -6 52"), p);
                break;
            case Nose.Broad:
                using (var shade = Art.Fill(Art.WithAlpha(SkinShadow, 0.7f))) c.DrawPath(Art.Svg("M 6 34 Q 14 48 8 56 Q 4 52 2 44 Z"), shade);
                using (var p = Art.Stroke(Art.WithAlpha(line, 0.75f), 2.8f)) c.DrawPath(Art.Svg("M -12 54 Q -8 59 -2 57 M 4 57 Q 10 59 12 53"), p);
                break;
            case Nose.Button:
                using (var shade = Art.Fill(Art.WithAlpha(Art.Mix(SkinShadow, line, 0.3f), 0.75f))) c.DrawOval(new SKRect(-4, 48, 4, 54), shade);
                break;
            case Nose.Soft:
                using (var p = Art.Stroke(Art.WithAlpha(line, 0.45f), 2.2f)) c.DrawPath(Art.Svg("M 3 48 Q 1 53 -3 53"), p);
                break;
            default:
                using (var p = Art.Stroke(Art.WithAlpha(line, 0.7f), 2.6f)) c.DrawPath(Art.Svg("M 4 46 Q 0 54 -4 56"), p);
                break;
        }
    }

    /// <summary>The face's own small sign, drawn under the eyes where no blink frame covers it.</summary>
    void DrawMark(SKCanvas c)
    {
        float under = EyeY + EyeH * 0.48f + 13;
        switch (F.Mark)
        {
            case "freckles":
                using (var f = Art.Fill(Art.WithAlpha(Art.Mix(SkinShadow, Art.Hex("8A4A2A"), 0.45f), 0.8f)))
                    foreach (int s in new[] { -1, 1 })
                        foreach (var (x, y, r) in new[] { (30f, 40f, 2.6f), (42f, 46f, 2.2f), (52f, 38f, 2.4f), (62f, 46f, 2f) })
                            c.DrawCircle(s * x, y, r, f);
                break;
            case "mole":
                using (var f = Art.Fill(Art.Mix(LineOf(d.Hair), Art.Hex("1A1030"), 0.4f))) c.DrawCircle(EyeX + EyeW * 0.42f, under + 6, 3.2f, f);
                break;
            case "tear":
                using (var f = Art.Fill(Art.WithAlpha(d.Signature, 0.95f)))
                {
                    float x = -(EyeX + EyeW * 0.32f), y = under + 2;
                    c.DrawPath(Art.Svg($"M {x} {y - 5} Q {x + 4} {y + 2} {x} {y + 5} Q {x - 4} {y + 2} {x} {y - 5} Z"), f);
                }
                break;
        }
    }

    void DrawCheeks(SKCanvas c, float amount)
    {
        // Rosy cheeks are always a little flushed.
        if (F.Mark == "rosy") amount = Math.Max(amount, 0.5f);
        if (amount <= 0) return;
        var pink = Art.Hex("FF7F95");
        foreach (int s in new[] { -1, 1 })
        {
            using var p = new SKPaint { IsAntialias = true, Shader = Art.Radial(s * 62, 58, 30, [Art.WithAlpha(pink, 0.55f * amount), Art.WithAlpha(pink, 0)]) };
            c.DrawOval(new SKRect(s * 62 - 32, 58 - 18, s * 62 + 32, 58 + 18), p);
            if (amount >= 0.9f)
            {
                using var h = Art.Stroke(Art.WithAlpha(Art.Hex("E0526E"), 0.8f), 2.4f);
                for (int i = -1; i <= 1; i++) c.DrawLine(s * 62 + i * 11 - 4, 62, s * 62 + i * 11 + 4, 52, h);
            }
        }
    }

    /// <summary>How an eye's outline is built: where the upper lid's two control points sit across the eye
    /// (inner, outer, as fractions of its width), how far the lids bulge past the eye's height (round eyes bulge,
    /// long narrow ones are flat), and where the corners sit (a drop of the outer corner softens, a lift sharpens).</summary>
    (float ui, float uo, float bulge, float lower, float outerDrop) EyeCut => F.Lash switch
    {
        // Elio: long and narrow; a flat upper lid that runs almost straight to both corners.
        Lash.Heavy => (0.24f, 0.3f, -0.06f, 0.32f, 0.12f),
        // Mira: wide round eyes, lids curving like a coin.
        Lash.Round => (0.5f, 0.5f, 0.16f, 0.5f, 0.02f),
        // Sera: almond, peaking toward the outer corner, a straight lower lid rising to the wing.
        Lash.Wing => (0.12f, 0.46f, 0.02f, 0.22f, -0.06f),
        // Lune: large and soft, the outer corner drooping.
        Lash.Long => (0.42f, 0.36f, 0.1f, 0.46f, 0.16f),
        // Juno: small and round, open wide.
        Lash.Plain when d.Code == 4 => (0.48f, 0.48f, 0.2f, 0.5f, 0.06f),
        _ => (0.34f, 0.3f, 0f, 0.42f, 0f),
    };

    void Corners(int s, out SKPoint inner, out SKPoint outer)
    {
        float cx = s * EyeX, cy = EyeY, w = EyeW, h = EyeH;
        inner = new SKPoint(cx - s * w * 0.48f, cy + h * 0.08f + B.EyeTilt * 0.3f);
        outer = new SKPoint(cx + s * w * 0.54f, cy - h * (d.Male ? 0.02f : 0.1f) + h * EyeCut.outerDrop - B.EyeTilt);
    }

    SKPath EyeShape(int s, float open, float squint, float innerLid, float outerLid, out SKPoint inner, out SKPoint outer)
    {
        float cx = s * EyeX, cy = EyeY, w = EyeW, h = EyeH;
        var cut = EyeCut;
        float top = cy - h * (0.52f + cut.bulge) * open, bottom = cy + h * (0.48f + cut.bulge * 0.6f) * (1 - squint * 0.8f);
        Corners(s, out inner, out outer);
        float lidIn = top + (cy - top) * Math.Max(0, innerLid) - (cy - top) * Math.Min(0, innerLid) * -0.0f;
        float innerC = top + h * 0.5f * Math.Max(0, innerLid);
        float outerC = top + h * 0.5f * Math.Max(0, outerLid);
        if (innerLid < 0) innerC = top - h * 0.08f * -innerLid;
        var p = new SKPath();
        p.MoveTo(inner);
        p.CubicTo(cx - s * w * cut.ui, innerC, cx + s * w * cut.uo, outerC, outer.X, outer.Y);
        p.CubicTo(cx + s * w * cut.lower, bottom, cx - s * w * 0.3f, bottom, inner.X, inner.Y);
        p.Close();
        _ = lidIn;
        return p;
    }

    SKPath UpperLid(int s, float open, float innerLid, float outerLid)
    {
        float cx = s * EyeX, cy = EyeY, w = EyeW, h = EyeH;
        var cut = EyeCut;
        float top = cy - h * (0.52f + cut.bulge) * open;
        Corners(s, out var inner, out var outer);
        float innerC = top + h * 0.5f * Math.Max(0, innerLid);
        float outerC = top + h * 0.5f * Math.Max(0, outerLid);
        if (innerLid < 0) innerC = top - h * 0.08f * -innerLid;
        var p = new SKPath();
        p.MoveTo(inner);
        p.CubicTo(cx - s * w * cut.ui, innerC, cx + s * w * cut.uo, outerC, outer.X, outer.Y);
        return p;
    }

    void DrawEye(SKCanvas c, int s, float open, float squint, float innerLid, float outerLid, float irisScale, float look)
    {
        float cx = s * EyeX, cy = EyeY, w = EyeW, h = EyeH;
        using var eye = EyeShape(s, open, squint, innerLid, outerLid, out var inner, out var outer);
        using (var white = Art.Fill(Art.Hex("FFFDFB"))) c.DrawPath(eye, white);
        using (new SKAutoCanvasRestore(c))
        {
            c.ClipPath(eye, SKClipOperation.Intersect, true);
            float ix = cx + look + s * 1.5f, iy = cy + h * 0.06f;
            // The iris is never flatter than round: a narrow eye's lids cut across it instead.
            float rx = w * 0.34f * irisScale * B.Iris, ry = Math.Max(h * 0.44f, w * 0.34f) * irisScale * B.Iris;
            var dark = Art.Mix(d.Eye, Art.Hex("1A1030"), 0.62f);
            using (var iris = new SKPaint { IsAntialias = true, Shader = Art.Linear(ix, iy - ry, ix, iy + ry, [dark, d.Eye, Art.Light(d.Eye, 0.45f)], [0.1f, 0.6f, 1f]) })
                c.DrawOval(new SKRect(ix - rx, iy - ry, ix + rx, iy + ry), iris);
            using (var ring = Art.Stroke(dark, 2.4f)) c.DrawOval(new SKRect(ix - rx, iy - ry, ix + rx, iy + ry), ring);
            using (var pupil = Art.Fill(Art.Mix(dark, SKColors.Black, 0.4f))) c.DrawOval(new SKRect(ix - rx * 0.42f, iy - ry * 0.45f, ix + rx * 0.42f, iy + ry * 0.45f), pupil);
            // Shadow cast by the upper lid.
            using (var lidShadow = Art.Moved(eye, 0, h * 0.16f))
            using (var band = Art.Op(eye, lidShadow, SKPathOp.Difference))
            using (var p = Art.Fill(Art.WithAlpha(Art.Mix(d.Eye, Art.Hex("2A1838"), 0.5f), 0.45f))) c.DrawPath(band, p);
            using var hi = Art.Fill(SKColors.White);
            float hx = ix - s * rx * 0.3f - 2, hy = iy - ry * 0.42f;
            if (F.Lash == Lash.Long)
            {
                // Lune's eyes catch the moon: a four-pointed glint.
                float r = rx * 0.46f;
                c.DrawPath(Art.Svg($"M {hx} {hy - r} Q {hx + r * 0.18f} {hy - r * 0.18f} {hx + r} {hy} Q {hx + r * 0.18f} {hy + r * 0.18f} {hx} {hy + r} Q {hx - r * 0.18f} {hy + r * 0.18f} {hx - r} {hy} Q {hx - r * 0.18f} {hy - r * 0.18f} {hx} {hy - r} Z"), hi);
            }
            else c.DrawCircle(hx, hy, rx * (F.Lash == Lash.Round ? 0.44f : 0.36f), hi);
            c.DrawCircle(ix + s * rx * 0.38f, iy + ry * 0.42f, rx * (F.Lash == Lash.Round ? 0.2f : 0.16f), hi);
            using var glint = Art.Fill(Art.WithAlpha(Art.Light(d.Eye, 0.7f), 0.9f));
            c.DrawOval(new SKRect(ix - rx * 0.5f, iy + ry * 0.55f, ix + rx * 0.5f, iy + ry * 0.85f), glint);
            if (F.Lash == Lash.Heavy)
            {
                // A hooded upper lid covers the top of the iris: the calm, half-lidded look.
                using var lid = UpperLid(s, open, innerLid, outerLid);
                using var hood = new SKPath(lid);
                hood.Transform(SKMatrix.CreateTranslation(0, HoodDrop(open)));
                hood.LineTo(outer.X + s * 20, cy - h * 2);
                hood.LineTo(inner.X - s * 20, cy - h * 2);
                hood.Close();
                using var skin = Art.Fill(d.Skin);
                c.DrawPath(hood, skin);
            }
        }
        var lash = Art.Mix(LineOf(d.Hair), Art.Hex("1A1030"), 0.5f);
        using (var lid = UpperLid(s, open, innerLid, outerLid))
        {
            if (F.Lash == Lash.Heavy)
            {
                // The lid's crease stays where the open eye's edge was; the lash line drops with the hood.
                using (var crease = Art.Stroke(Art.WithAlpha(LineOf(d.Skin), 0.38f), 2f))
                using (var high = new SKPath(lid))
                {
                    high.Transform(SKMatrix.CreateTranslation(0, -5));
                    c.DrawPath(high, crease);
                }
                lid.Transform(SKMatrix.CreateTranslation(0, HoodDrop(open)));
            }
            using var p = Art.Stroke(lash, d.Male ? 5.2f : 6.6f);
            c.DrawPath(lid, p);
        }
        if (!d.Male)
        {
            // Winged eyes flick far out, round ones barely.
            float fk = F.Lash switch { Lash.Wing => 1.6f, Lash.Round => 0.8f, Lash.Long => 1.15f, _ => 1f };
            using var flick = new SKPath();
            flick.MoveTo(outer.X - s * 6 * fk, outer.Y - 3);
            flick.LineTo(outer.X + s * 10 * fk, outer.Y - 10 * fk);
            flick.LineTo(outer.X + s * 2, outer.Y + 5);
            flick.Close();
            using var p = Art.Fill(lash);
            c.DrawPath(flick, p);
            // Crease line above the lid.
            using var crease = Art.Stroke(Art.WithAlpha(LineOf(d.Skin), 0.55f), 2f);
            float top = cy - h * 0.52f * open - 9 + h * 0.3f * Math.Max(0, innerLid);
            c.DrawPath(Art.Svg($"M {cx - s * w * 0.2f} {top + 2} Q {cx + s * w * 0.15f} {top - 4} {cx + s * w * 0.42f} {top + 6}"), crease);
        }
        using (var lower = Art.Stroke(Art.WithAlpha(lash, 0.7f), F.Lash == Lash.Long ? 3.2f : 2.2f))
        {
            float bottom = cy + h * (0.48f + EyeCut.bulge * 0.6f) * (1 - squint * 0.8f);
            c.DrawPath(Art.Svg($"M {cx + s * w * 0.42f} {cy + h * 0.18f} Q {cx + s * w * 0.2f} {bottom + 1} {cx - s * w * 0.05f} {bottom}"), lower);
            if (F.Lash is Lash.Round or Lash.Long)
            {
                // Lower lashes: short ticks for round eyes, two long ones at the corner for drooping eyes.
                float len = F.Lash == Lash.Long ? 9 : 6;
                foreach (var t in F.Lash == Lash.Long ? new[] { 0.32f, 0.16f } : new[] { 0.34f, 0.2f, 0.06f })
                {
                    float x = cx + s * w * t, y = bottom - (t - 0.05f) * h * 0.35f;
                    c.DrawLine(x, y, x + s * len * 0.45f, y + len, lower);
                }
            }
        }
        _ = inner;
    }

    /// <summary>How far a hooded lid comes down over an eye opened this wide.</summary>
    float HoodDrop(float open) => EyeH * 0.2f * Math.Clamp(open, 0.3f, 1f) * (open > 1.05f ? 0.4f : 1f);

    void DrawClosedEye(SKCanvas c, int s, bool happy)
    {
        float cx = s * EyeX, cy = EyeY + 6, w = EyeW;
        var lash = Art.Mix(LineOf(d.Hair), Art.Hex("1A1030"), 0.5f);
        using var p = Art.Stroke(lash, d.Male ? 5f : 6f);
        string path = happy
            ? $"M {cx - s * w * 0.46f} {cy + 6} Q {cx} {cy - 22} {cx + s * w * 0.5f} {cy + 4}"
            : $"M {cx - s * w * 0.46f} {cy - 2} Q {cx} {cy + 16} {cx + s * w * 0.5f} {cy - 4}";
        c.DrawPath(Art.Svg(path), p);
        if (!happy && !d.Male)
        {
            using var l = Art.Stroke(lash, 2.4f);
            for (int i = 0; i < 3; i++)
            {
                float x = cx + s * w * (0.05f + i * 0.16f);
                c.DrawLine(x, cy + 7 - i, x + s * 3, cy + 15 - i, l);
            }
        }
    }

    void DrawBrow(SKCanvas c, int s, float raise, float angle)
    {
        // Where the brows sit over the eyes is the face's own: Elio's low and close over his narrow eyes, Juno's
        // heavy and low, Lune's faint and high, Mira's short and round, Sera's high, thin and peaked.
        float lift = d.Code switch { 2 => 2, 4 => 2, 6 => -8, 3 => -6, 5 => 2, _ => 0 };
        float cx = s * (EyeX + (d.Code == 4 ? 0 : 2)), by = EyeY - EyeH * 0.52f - 26 + lift - raise + (d.Male ? 4 : 0);
        float half = B.BrowLen, thick = B.BrowThick;
        // angle > 0 lifts the inner end (sad, worried); < 0 lowers it (angry).
        float tilt = (float)Math.Tan(angle * Math.PI / 180) * half;
        var innerTop = new SKPoint(cx - s * half, by - tilt - thick * 0.5f);
        var innerBot = new SKPoint(cx - s * half, by - tilt + thick * 0.5f);
        var outer = new SKPoint(cx + s * half, by + tilt * 0.6f + 4);
        // The arch's peak: Sera's sits far out toward the temple, a sharp angle; the rest in the middle.
        var mid = new SKPoint(cx + s * half * (d.Code == 3 ? 0.4f : 0f), by - (2 + 9 * F.BrowArch) - tilt * 0.2f);
        var p = new SKPath();
        p.MoveTo(innerTop);
        if (d.Code == 4)
        {
            // Juno: a thick, squared bar, as heavy at the tail as at the head.
            var outerTop = new SKPoint(outer.X, outer.Y - thick * 0.45f);
            p.QuadTo(mid.X, mid.Y - thick * 0.5f, outerTop.X, outerTop.Y);
            p.LineTo(outer.X + s * 2, outer.Y + thick * 0.4f);
            p.QuadTo(mid.X, mid.Y + thick * 0.6f, innerBot.X, innerBot.Y);
        }
        else
        {
            p.QuadTo(mid.X, mid.Y - thick * 0.5f, outer.X, outer.Y);
            p.QuadTo(mid.X, mid.Y + thick * 0.6f, innerBot.X, innerBot.Y);
        }
        p.Close();
        using var f = Art.Fill(Art.Mix(d.Hair, Art.Hex("2A1838"), 0.45f));
        c.DrawPath(p, f);
        p.Dispose();
    }

    void DrawMouth(SKCanvas c, Mouth m)
    {
        using var _ = new SKAutoCanvasRestore(c);
        // Each mouth has its own width; the lines keep their weight.
        c.Translate(0, MouthY); c.Scale(F.MouthW, 1); c.Translate(0, -MouthY);
        if (F.LipTint && m is Mouth.Neutral or Mouth.Smile or Mouth.Grin or Mouth.Pout or Mouth.Frown or Mouth.Wavy)
        {
            using var lip = new SKPaint { IsAntialias = true, Shader = Art.Radial(0, MouthY + 9, 14, [Art.WithAlpha(Art.Hex("E0607A"), 0.45f), Art.WithAlpha(Art.Hex("E0607A"), 0)]) };
            c.DrawOval(new SKRect(-14, MouthY + 3, 14, MouthY + 15), lip);
        }
        var line = Art.Mix(LineOf(d.Skin), Art.Hex("8A2D3B"), 0.35f);
        var inside = Art.Hex("7A2634");
        var tongue = Art.Hex("E77B88");
        float y = MouthY;
        switch (m)
        {
            case Mouth.Neutral:
                using (var p = Art.Stroke(line, 3.4f)) c.DrawPath(Art.Svg($"M -11 {y} Q 0 {y + 3} 11 {y}"), p);
                break;
            case Mouth.Smile:
                using (var p = Art.Stroke(line, 3.6f)) c.DrawPath(Art.Svg($"M -20 {y - 4} Q 0 {y + 11} 20 {y - 4}"), p);
                break;
            case Mouth.Grin:
                using (var p = Art.Stroke(line, 3.6f)) c.DrawPath(Art.Svg($"M -16 {y + 1} Q 4 {y + 6} 20 {y - 7}"), p);
                break;
            case Mouth.Frown:
                using (var p = Art.Stroke(line, 3.4f)) c.DrawPath(Art.Svg($"M -15 {y + 5} Q 0 {y - 5} 15 {y + 5}"), p);
                break;
            case Mouth.Pout:
                using (var p = Art.Stroke(line, 3.4f)) c.DrawPath(Art.Svg($"M -9 {y + 2} Q 0 {y - 2} 9 {y + 2}"), p);
                break;
            case Mouth.Wavy:
                using (var p = Art.Stroke(line, 3.2f)) c.DrawPath(Art.Svg($"M -18 {y} q 4.5 -5 9 0 t 9 0 t 9 0 t 9 0"), p);
                break;
            case Mouth.Oh:
                using (var shape = Art.Ellipse(0, y + 2, 10, 13)) OpenMouth(c, shape, inside, tongue, line, false);
                break;
            case Mouth.Laugh:
                using (var shape = Art.Svg($"M -25 {y - 6} Q 0 {y - 1} 25 {y - 6} Q 20 {y + 28} 0 {y + 28} Q -20 {y + 28} -25 {y - 6} Z")) OpenMouth(c, shape, inside, tongue, line, true);
                break;
            case Mouth.Shout:
                using (var shape = Art.Svg($"M -20 {y - 2} Q 0 {y - 9} 20 {y - 2} L 15 {y + 14} Q 0 {y + 18} -15 {y + 14} Z")) OpenMouth(c, shape, inside, tongue, line, true);
                break;
        }
        if (m is Mouth.Neutral or Mouth.Smile or Mouth.Grin or Mouth.Pout or Mouth.Frown or Mouth.Wavy)
        {
            // The lower lip is the mouth's own: Juno's full and wide, Elio's a thin firm shadow, Sera's a short curve.
            float ly = y + (m == Mouth.Smile ? 13 : m == Mouth.Frown ? 11 : 9);
            switch (d.Code)
            {
                case 4:
                    using (var p = Art.Stroke(Art.WithAlpha(line, 0.45f), 2.6f)) c.DrawPath(Art.Svg($"M -9 {ly} Q 0 {ly + 4} 9 {ly}"), p);
                    break;
                case 2:
                    using (var p = Art.Stroke(Art.WithAlpha(LineOf(d.Skin), 0.35f), 2.2f)) c.DrawPath(Art.Svg($"M -6 {ly} L 6 {ly}"), p);
                    break;
                case 3:
                    using (var p = Art.Stroke(Art.WithAlpha(line, 0.4f), 2f)) c.DrawPath(Art.Svg($"M -5 {ly - 1} Q 0 {ly + 2} 5 {ly - 1}"), p);
                    break;
            }
        }
    }

    static void OpenMouth(SKCanvas c, SKPath shape, SKColor inside, SKColor tongue, SKColor line, bool teeth)
    {
        using (var p = Art.Fill(inside)) c.DrawPath(shape, p);
        using (new SKAutoCanvasRestore(c))
        {
            c.ClipPath(shape, SKClipOperation.Intersect, true);
            var b = shape.Bounds;
            using var t = Art.Fill(tongue);
            c.DrawOval(new SKRect(b.Left + b.Width * 0.18f, b.Top + b.Height * 0.58f, b.Right - b.Width * 0.18f, b.Bottom + b.Height * 0.3f), t);
            if (teeth)
            {
                using var w = Art.Fill(Art.Hex("FFFFFF"));
                c.DrawRect(new SKRect(b.Left, b.Top - 2, b.Right, b.Top + b.Height * 0.2f), w);
            }
        }
        using (var p = Art.Stroke(line, 3f)) c.DrawPath(shape, p);
    }

    void DrawTears(SKCanvas c)
    {
        var tear = Art.Hex("BFE8FF");
        foreach (int s in new[] { -1, 1 })
        {
            float x = s * (EyeX + EyeW * 0.3f), y = EyeY + EyeH * 0.42f;
            using var drop = Art.Svg($"M {x} {y} Q {x + s * 7} {y + 16} {x + s * 2} {y + 26} Q {x - s * 6} {y + 18} {x} {y} Z");
            using var f = Art.Fill(Art.WithAlpha(tear, 0.95f));
            c.DrawPath(drop, f);
            using var o = Art.Stroke(Art.Hex("5F9FD0"), 2);
            c.DrawPath(drop, o);
            using var under = Art.Stroke(Art.WithAlpha(tear, 0.9f), 3.4f);
            c.DrawLine(s * (EyeX - EyeW * 0.3f), EyeY + EyeH * 0.47f, s * (EyeX + EyeW * 0.36f), EyeY + EyeH * 0.44f, under);
        }
    }

    void DrawSweat(SKCanvas c)
    {
        using var drop = Art.Svg("M 92 -52 Q 104 -30 100 -20 Q 92 -10 84 -20 Q 82 -32 92 -52 Z");
        using var f = Art.Fill(Art.Hex("CDEFFF"));
        c.DrawPath(drop, f);
        using var o = Art.Stroke(Art.Hex("5F9FD0"), 2.4f);
        c.DrawPath(drop, o);
    }

    // ---------------------------------------------------------------- blink and talk frames

    void SkinPatch(SKCanvas c, float cx, float cy, float rx, float ry)
    {
        using var p = Art.Fill(d.Skin);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.6f);
        c.DrawOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), p);
    }

    /// <summary>Blink frame k (1 half shut, 2 shut, 3 half open): skin over the open eyes, then the lids.</summary>
    public void DrawEyesFrame(SKCanvas c, int k)
    {
        foreach (int s in new[] { -1, 1 })
        {
            // Skin over the open eye only (its shape plus the lash line), so brows and hair around it stay.
            using (var open = EyeShape(s, 1.04f, 0, 0, 0, out _, out _))
            {
                using var fill = Art.Fill(d.Skin);
                c.DrawPath(open, fill);
                using var edge = Art.Stroke(d.Skin, 13);
                c.DrawPath(open, edge);
                float cx = s * EyeX, cy = EyeY, w = EyeW, h = EyeH, bottom = cy + h * 0.48f;
                using var lower = Art.Stroke(d.Skin, 9);
                c.DrawPath(Art.Svg($"M {cx + s * w * 0.46f} {cy + h * 0.16f} Q {cx + s * w * 0.2f} {bottom + 2} {cx - s * w * 0.1f} {bottom + 1}"), lower);
            }
            if (k == 2) DrawClosedEye(c, s, false);
            else DrawEye(c, s, k == 1 ? 0.35f : 0.6f, 0.1f, 0, 0, 1, 0);
        }
    }

    /// <summary>Talk frame k (1 slightly open, 2 open, 3 wide): skin over the resting mouth, then the open mouth.</summary>
    public void DrawMouthFrame(SKCanvas c, int k)
    {
        SkinPatch(c, 0, MouthY + 2, 30 * Math.Max(1f, F.MouthW), 20);
        using var _ = new SKAutoCanvasRestore(c);
        c.Translate(0, MouthY); c.Scale(F.MouthW, 1); c.Translate(0, -MouthY);
        var line = Art.Mix(LineOf(d.Skin), Art.Hex("8A2D3B"), 0.35f);
        float y = MouthY;
        string path = k switch
        {
            1 => $"M -12 {y - 1} Q 0 {y - 4} 12 {y - 1} Q 8 {y + 8} 0 {y + 8} Q -8 {y + 8} -12 {y - 1} Z",
            2 => $"M -16 {y - 3} Q 0 {y - 6} 16 {y - 3} Q 12 {y + 14} 0 {y + 15} Q -12 {y + 14} -16 {y - 3} Z",
            _ => $"M -19 {y - 4} Q 0 {y - 7} 19 {y - 4} Q 15 {y + 20} 0 {y + 21} Q -15 {y + 20} -19 {y - 4} Z",
        };
        using var shape = Art.Svg(path);
        OpenMouth(c, shape, Art.Hex("7A2634"), Art.Hex("E77B88"), line, k == 3);
    }
}
