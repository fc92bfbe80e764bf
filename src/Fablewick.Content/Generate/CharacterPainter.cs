using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>Draws one character in head space: the origin is the centre of the head, one unit is one
/// pixel of the full-size standing picture, y grows downward. Callers place and scale the canvas.</summary>
public sealed class CharacterPainter(CharacterDesign d)
{
    public const int BodyWidth = 640, BodyHeight = 1100;
    /// <summary>The face image covers this rectangle of head space.</summary>
    public static readonly SKRect FaceRect = new(-112, -72, 112, 104);
    public static readonly SKRect EyesRect = new(-100, -30, 100, 66);
    public static readonly SKRect MouthRect = new(-40, 54, 40, 106);
    const float Ol = 4.2f;

    public CharacterDesign Design => d;
    SKColor SkinShadow => Art.Mix(d.Skin, Art.Hex("D98A8A"), 0.45f);
    SKColor HairShadow => Art.Shadow(d.Hair, 0.34f);
    SKColor LineOf(SKColor c) => Art.Line(c);
    float EyeW => d.Male ? 56 : 64;
    float EyeH => d.Male ? 52 : 68;
    const float EyeY = 18, EyeX = 46, BrowY = -38, MouthY = 80;

    /// <summary>Head-centre position of the character inside its body image.</summary>
    public SKPoint HeadInBody => new(BodyWidth / 2f, d.HeadY);

    public enum Pose { Stand, HandOnChest }

    public void DrawBody(SKCanvas c, Costume k, Pose pose = Pose.Stand)
    {
        DrawBackHair(c);
        DrawNeck(c);
        DrawTorso(c, k, pose);
        DrawHead(c);
        DrawFrontHair(c);
    }

    public void DrawFull(SKCanvas c, Costume k, Expression e)
    {
        DrawBody(c, k);
        DrawFace(c, e);
    }

    // ---------------------------------------------------------------- hair

    SKPath BackHairPath() => d.HairStyle switch
    {
        "long" => Art.Svg("M -118 -40 C -146 -178 146 -178 118 -40 C 140 110 160 300 150 455 Q 120 480 90 470 Q 0 492 -90 470 Q -120 480 -150 455 C -160 300 -140 110 -118 -40 Z"),
        "wavy" => Art.Svg("M -120 -40 C -148 -180 148 -180 120 -40 C 150 90 120 170 160 260 C 190 340 140 420 175 520 Q 130 560 80 540 Q 0 575 -80 540 Q -130 560 -175 520 C -140 420 -190 340 -160 260 C -120 170 -150 90 -120 -40 Z"),
        "bob" => Art.Svg("M -122 -40 C -150 -180 150 -180 122 -40 C 134 40 140 100 132 142 Q 100 156 70 140 L -70 140 Q -100 156 -132 142 C -140 100 -134 40 -122 -40 Z"),
        "ponytail" => Art.Svg("M -116 -36 C -144 -178 144 -178 116 -36 C 122 20 118 60 104 84 L -104 84 C -118 60 -122 20 -116 -36 Z"),
        "spiky" => Art.Svg("M -114 -30 Q -136 -52 -150 -86 Q -126 -92 -128 -112 Q -150 -140 -120 -150 Q -112 -176 -82 -168 Q -72 -200 -38 -182 Q -14 -214 14 -186 Q 46 -210 62 -176 Q 100 -190 104 -156 Q 140 -150 128 -118 Q 156 -96 132 -76 Q 150 -40 114 -20 C 116 20 110 50 100 66 L -100 66 C -112 40 -118 10 -114 -30 Z"),
        _ => Art.Svg("M -112 -30 C -138 -178 138 -178 112 -30 C 118 10 112 44 102 66 L -102 66 C -112 44 -118 10 -112 -30 Z"),
    };

    void DrawBackHair(SKCanvas c)
    {
        using var back = BackHairPath();
        // The crown matches the fringe; the hair behind the head and shoulders falls into shadow.
        var behind = Art.Mix(d.Hair, HairShadow, d.HairStyle == "spiky" ? 0.3f : 0.6f);
        using (var fill = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, -70, 0, 30, [d.Hair, behind]) }) c.DrawPath(back, fill);
        using (var line = Art.Stroke(LineOf(d.Hair), Ol)) c.DrawPath(back, line);
        using var inner = Art.Moved(back, 0, 0);
        if (d.HairStyle == "ponytail")
        {
            using var tail = Art.Svg("M 70 -150 C 180 -170 200 -40 175 80 C 160 170 185 250 150 330 C 130 250 110 170 112 80 C 114 0 100 -80 70 -110 Z");
            Art.CelFill(c, tail, d.Hair, 16, Ol, HairShadow);
            using var tie = Art.Ellipse(92, -140, 18, 22);
            Art.CelFill(c, tie, d.Costumes[0].Accent, 5, 3);
        }
    }

    /// <summary>Locks of the fringe: root x and y, tip x and y, width at the root.</summary>
    (float rx, float ry, float tx, float ty, float w)[] Locks() => d.HairStyle switch
    {
        "spiky" => [(-100, -50, -116, 52, 40), (-72, -96, -92, -30, 46), (-40, -112, -52, -34, 50), (-6, -116, -16, -26, 52), (30, -114, 34, -36, 50), (64, -100, 82, -32, 46), (100, -50, 116, 48, 40)],
        "short" => [(-100, -56, -106, 62, 40), (-70, -96, -80, -26, 46), (-38, -112, -48, -22, 50), (-4, -116, -16, -18, 54), (32, -112, 24, -26, 52), (66, -98, 70, -24, 48), (100, -56, 106, 62, 40)],
        "ponytail" => [(-100, -56, -108, 70, 40), (-70, -96, -82, -18, 46), (-38, -112, -50, -16, 50), (-4, -116, -18, -10, 54), (32, -112, 22, -20, 52), (66, -98, 70, -18, 48), (100, -56, 108, 70, 40)],
        "wavy" => [(-100, -56, -112, 110, 42), (-70, -96, -78, -14, 46), (-38, -112, -42, -22, 50), (-4, -116, -8, -8, 54), (32, -112, 34, -20, 52), (66, -98, 74, -16, 48), (100, -56, 112, 110, 42)],
        "bob" => [(-100, -56, -110, 104, 42), (-70, -96, -80, -16, 46), (-38, -112, -48, -22, 50), (-4, -116, -16, -12, 54), (32, -112, 24, -22, 52), (66, -98, 72, -18, 48), (100, -56, 110, 104, 42)],
        _ => [(-100, -56, -110, 96, 40), (-70, -96, -80, -14, 46), (-38, -112, -48, -24, 50), (-4, -116, -16, -10, 54), (32, -112, 24, -20, 52), (66, -98, 72, -16, 48), (100, -56, 110, 96, 40)],
    };

    SKPath FringePath()
    {
        var shape = Art.Svg("M -118 20 C -126 -172 126 -172 118 20 Q 96 -62 0 -80 Q -96 -62 -118 20 Z");
        foreach (var (rx, ry, tx, ty, w) in Locks())
        {
            // A leaf that bulges toward the side it sweeps to, so locks read as curved strands.
            float bend = (tx - rx) * 0.6f + (rx < 0 ? -4 : 4);
            float my = (ry + ty) / 2;
            using var leaf = Art.Svg($"M {rx - w / 2} {ry} Q {rx - w / 2 + bend} {my} {tx} {ty} Q {rx + w / 2 + bend * 0.3f} {my} {rx + w / 2} {ry} Z");
            var u = Art.Op(shape, leaf, SKPathOp.Union);
            shape.Dispose();
            shape = u;
        }
        return shape;
    }

    void DrawFrontHair(SKCanvas c)
    {
        using var fringe = FringePath();
        Art.CelFill(c, fringe, d.Hair, 0, 0);
        // Shadow under the crown and a highlight band: the two tones of the hair.
        using (var lit = Art.Moved(fringe, -10, -16))
        using (var sh = Art.Op(fringe, lit, SKPathOp.Difference))
        using (var p = Art.Fill(HairShadow)) c.DrawPath(sh, p);
        using (new SKAutoCanvasRestore(c))
        {
            c.ClipPath(fringe, SKClipOperation.Intersect, true);
            // A broken ring of shine: short strokes along the crown, never a closed band.
            using var p = Art.Fill(Art.WithAlpha(Art.Light(d.Hair, 0.45f), 0.7f));
            foreach (var (a, b) in new[] { (-78f, -36f), (-22f, 20f), (34f, 70f) })
            {
                float ya = -92 - 18 * (1 - (a / 90) * (a / 90)), yb = -92 - 18 * (1 - (b / 90) * (b / 90));
                float ym = -92 - 18 * (1 - ((a + b) / 180) * ((a + b) / 180));
                using var lens = Art.Svg($"M {a} {ya} Q {(a + b) / 2} {ym - 7} {b} {yb} Q {(a + b) / 2} {ym + 3} {a} {ya} Z");
                c.DrawPath(lens, p);
            }
            using var strand = Art.Stroke(Art.WithAlpha(HairShadow, 0.8f), 2.4f);
            c.DrawPath(Art.Svg("M 20 -150 Q 0 -100 -12 -70 M 60 -140 Q 50 -100 40 -60 M -40 -140 Q -60 -100 -70 -60"), strand);
        }
        // The crown sits inside the back hair, whose outline is the silhouette; only the locks get a line.
        using (new SKAutoCanvasRestore(c))
        {
            c.ClipRect(new SKRect(-400, -72, 400, 400));
            using var p = Art.Stroke(LineOf(d.Hair), Ol);
            c.DrawPath(fringe, p);
        }
        if (d.HairStyle is "long" or "wavy")
        {
            foreach (int s in new[] { -1, 1 })
            {
                using var lockPath = Art.Svg(d.HairStyle == "wavy"
                    ? "M 104 20 C 130 120 110 200 138 300 C 150 350 130 390 150 430 C 118 400 104 350 100 300 C 90 220 96 120 88 40 Z"
                    : "M 106 20 C 126 120 124 240 142 360 Q 128 350 118 330 C 104 240 96 120 88 40 Z");
                if (s < 0) lockPath.Transform(SKMatrix.CreateScale(-1, 1));
                Art.CelFill(c, lockPath, d.Hair, 8, Ol, HairShadow);
            }
        }
        if (d.Code == 6)
        {
            // Lune's hair carries a faint glow: a moonlit rim on the crown.
            using var glow = Art.Stroke(Art.WithAlpha(Art.Hex("FFFFFF"), 0.55f), 5);
            c.DrawPath(Art.Svg("M -96 -120 C -50 -168 50 -168 96 -120"), glow);
        }
    }

    // ---------------------------------------------------------------- head and body

    static SKPath FacePath() => Art.Svg("M -100 -40 C -100 40 -76 86 -36 110 Q 0 128 36 110 C 76 86 100 40 100 -40 C 100 -160 -100 -160 -100 -40 Z");

    void DrawHead(SKCanvas c)
    {
        foreach (int s in new[] { -1, 1 })
        {
            using var ear = Art.Ellipse(s * 98, 14, 15, 25);
            Art.CelFill(c, ear, d.Skin, 6, Ol * 0.8f, SkinShadow);
        }
        using var face = FacePath();
        using (var p = Art.Fill(d.Skin)) c.DrawPath(face, p);
        // Only the jaw side away from the light is shaded, so the features area stays flat for blinking patches.
        using (new SKAutoCanvasRestore(c))
        {
            c.ClipPath(face, SKClipOperation.Intersect, true);
            using var jaw = Art.Svg("M 84 -10 C 84 50 66 90 30 112 L 110 130 L 120 -10 Z");
            using var p = Art.Fill(Art.WithAlpha(SkinShadow, 0.75f));
            c.DrawPath(jaw, p);
            using var fringeShadow = FringePath();
            fringeShadow.Transform(SKMatrix.CreateTranslation(4, 12));
            using var q = Art.Fill(Art.WithAlpha(SkinShadow, 0.6f));
            c.DrawPath(fringeShadow, q);
        }
        using (var p = Art.Stroke(LineOf(d.Skin), Ol)) c.DrawPath(face, p);
    }

    void DrawNeck(SKCanvas c)
    {
        using var neck = Art.Svg("M -30 70 L -34 175 Q 0 190 34 175 L 30 70 Z");
        Art.CelFill(c, neck, d.Skin, 0, Ol);
        using var chin = Art.Svg("M -34 96 Q 0 150 34 96 L 34 130 Q 0 160 -34 130 Z");
        using var p = Art.Fill(SkinShadow);
        c.DrawPath(chin, p);
    }

    float Sh => d.Male ? 162 : 140;
    float Wa => d.Male ? 104 : 78;
    float Hi => d.Male ? 116 : 118;

    SKPath TorsoPath()
    {
        float sh = Sh, wa = Wa, hi = Hi;
        return Art.Svg($"M -46 156 Q {-sh + 24} 164 {-sh} 206 C {-sh - 4} 290 {-wa - 16} 380 {-wa - 8} 470 Q {-wa - 6} 530 {-hi} 610 L {-hi - 20} 900 L {hi + 20} 900 L {hi} 610 Q {wa + 6} 530 {wa + 8} 470 C {wa + 16} 380 {sh + 4} 290 {sh} 206 Q {sh - 24} 164 46 156 Z");
    }

    SKPath ArmPath(int s)
    {
        float sh = Sh;
        var p = Art.Svg($"M {sh - 34} 180 C {sh + 20} 184 {sh + 30} 300 {sh + 26} 410 C {sh + 24} 470 {sh + 14} 530 {sh + 10} 575 L {sh - 26} 580 C {sh - 24} 520 {sh - 18} 470 {sh - 16} 420 C {sh - 18} 330 {sh - 30} 270 {sh - 46} 236 Z");
        if (s < 0) p.Transform(SKMatrix.CreateScale(-1, 1));
        return p;
    }

    void DrawTorso(SKCanvas c, Costume k, Pose pose)
    {
        float wa = Wa, hi = Hi;
        using var torso = TorsoPath();
        bool longTop = k.Kind is Garment.Dress or Garment.Robe or Garment.Coat;
        // Legs and the lower garment first.
        if (k.Skirt && !longTop)
        {
            using var legs = Art.Svg("M -70 700 L -66 1000 L -12 1000 L -14 700 Z M 14 700 L 12 1000 L 66 1000 L 70 700 Z");
            Art.CelFill(c, legs, Art.Mix(d.Skin, Art.Hex("2A2550"), 0.1f), 8, Ol, SkinShadow);
            using var skirt = Art.Svg($"M {-wa - 6} 470 L {-hi - 52} 800 Q 0 830 {hi + 52} 800 L {wa + 6} 470 Z");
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

        var topColor = k.Kind is Garment.Jacket or Garment.Coat ? k.Top : (k.Kind == Garment.Shirt ? k.Top : k.Over);
        Art.CelFill(c, torso, topColor, 22, 0);
        using (new SKAutoCanvasRestore(c))
        {
            c.ClipPath(torso, SKClipOperation.Intersect, true);
            switch (k.Kind)
            {
                case Garment.Jacket:
                case Garment.Coat:
                    foreach (int s in new[] { -1, 1 })
                    {
                        using var panel = Art.Svg($"M -46 152 Q -130 168 -170 212 L -150 900 L -24 900 L -16 430 L -36 250 Z");
                        if (s > 0) panel.Transform(SKMatrix.CreateScale(-1, 1));
                        Art.CelFill(c, panel, k.Over, 20, Ol);
                        using var lapel = Art.Svg("M -44 156 L -66 200 L -44 300 L -20 380 L -36 250 Z");
                        if (s > 0) lapel.Transform(SKMatrix.CreateScale(-1, 1));
                        Art.CelFill(c, lapel, Art.Shadow(k.Over, 0.18f), 0, 3);
                    }
                    using (var btn = Art.Fill(k.Accent))
                        for (int i = 0; i < 3; i++) c.DrawCircle(-28, 470 + i * 70, 7, btn);
                    break;
                case Garment.Sweater:
                case Garment.Hoodie:
                    using (var rib = Art.Stroke(Art.Shadow(k.Over, 0.25f), 3))
                        for (int x = -100; x <= 100; x += 22) c.DrawLine(x, 590, x, 640, rib);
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
        }
        using (var p = Art.Stroke(LineOf(topColor), Ol)) c.DrawPath(torso, p);

        // Collars and neckwear.
        switch (k.Kind)
        {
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

        // Arms last: sleeves of the outer garment, then the hands.
        foreach (int s in new[] { -1, 1 })
        {
            var sleeve = k.Kind is Garment.Jacket or Garment.Coat ? k.Over : (k.Kind == Garment.Shirt ? k.Top : k.Over);
            if (pose == Pose.HandOnChest && s < 0) { BentArm(c, sleeve); continue; }
            using var arm = ArmPath(s);
            Art.CelFill(c, arm, sleeve, 14, Ol);
            using var cuff = Art.Svg($"M {Sh - 24} 545 L {Sh + 14} 542 L {Sh + 11} 578 L {Sh - 26} 582 Z");
            if (s < 0) cuff.Transform(SKMatrix.CreateScale(-1, 1));
            Art.CelFill(c, cuff, Art.Shadow(sleeve, 0.15f), 0, 3);
            using var hand = Art.Svg($"M {Sh - 23} 578 C {Sh - 28} 615 {Sh - 16} 640 {Sh - 5} 642 C {Sh + 9} 640 {Sh + 14} 615 {Sh + 10} 578 Z");
            if (s < 0) hand.Transform(SKMatrix.CreateScale(-1, 1));
            Art.CelFill(c, hand, d.Skin, 6, Ol * 0.9f, SkinShadow);
        }
    }

    /// <summary>The character's right arm (left in the picture) bent, the hand resting on the chest.</summary>
    void BentArm(SKCanvas c, SKColor sleeve)
    {
        float sh = Sh;
        using var upper = Art.Svg($"M {-(sh - 34)} 180 C {-(sh + 20)} 184 {-(sh + 30)} 300 {-(sh + 26)} 410 L {-(sh - 18)} 430 C {-(sh - 20)} 330 {-(sh - 30)} 270 {-(sh - 46)} 236 Z");
        Art.CelFill(c, upper, sleeve, 14, Ol);
        // The forearm is a thick stroke turned into a shape, so it gets the same fill, shadow and line.
        using var bone = Art.Svg($"M {-(sh + 2)} 410 Q {-(sh - 14)} 450 -56 318");
        using var stroke = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 50, StrokeCap = SKStrokeCap.Round, IsAntialias = true };
        using var fore = stroke.GetFillPath(bone) ?? new SKPath();
        Art.CelFill(c, fore, sleeve, 10, Ol);
        using var hand = Art.Svg("M -72 296 C -54 276 -20 278 -10 296 C -4 312 -18 330 -42 332 C -62 334 -82 318 -72 296 Z");
        Art.CelFill(c, hand, d.Skin, 6, Ol * 0.9f, SkinShadow);
        using var fingers = Art.Stroke(Art.WithAlpha(LineOf(d.Skin), 0.7f), 2.2f);
        c.DrawPath(Art.Svg("M -36 294 Q -24 300 -20 312 M -48 298 Q -36 306 -32 320 M -62 304 Q -56 296 -48 292"), fingers);
    }

    // ---------------------------------------------------------------- face

    /// <summary>The features of one expression: eyes, brows, nose, mouth, cheeks. Drawn on top of the bare head.</summary>
    public void DrawFace(SKCanvas c, Expression e)
    {
        DrawCheeks(c, e.Blush);
        foreach (int s in new[] { -1, 1 })
        {
            if (e.Closed == 0) DrawEye(c, s, e.Open, e.Squint, e.InnerLid, e.OuterLid, e.Iris, e.Look);
            else DrawClosedEye(c, s, e.Closed == 1);
            DrawBrow(c, s, e.BrowRaise, e.BrowAngle);
        }
        using (var nose = Art.Stroke(Art.WithAlpha(LineOf(d.Skin), 0.7f), 2.6f)) c.DrawPath(Art.Svg("M 4 46 Q 0 54 -4 56"), nose);
        DrawMouth(c, e.Mouth);
        if (e.Tears) DrawTears(c);
        if (e.Sweat) DrawSweat(c);
    }

    void DrawCheeks(SKCanvas c, float amount)
    {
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

    SKPath EyeShape(int s, float open, float squint, float innerLid, float outerLid, out SKPoint inner, out SKPoint outer)
    {
        float cx = s * EyeX, cy = EyeY, w = EyeW, h = EyeH;
        float top = cy - h * 0.52f * open, bottom = cy + h * 0.48f * (1 - squint * 0.8f);
        inner = new SKPoint(cx - s * w * 0.48f, cy + h * 0.08f);
        outer = new SKPoint(cx + s * w * 0.54f, cy - h * (d.Male ? 0.02f : 0.1f));
        float lidIn = top + (cy - top) * Math.Max(0, innerLid) - (cy - top) * Math.Min(0, innerLid) * -0.0f;
        float innerC = top + h * 0.5f * Math.Max(0, innerLid);
        float outerC = top + h * 0.5f * Math.Max(0, outerLid);
        if (innerLid < 0) innerC = top - h * 0.08f * -innerLid;
        var p = new SKPath();
        p.MoveTo(inner);
        p.CubicTo(cx - s * w * 0.34f, innerC, cx + s * w * 0.3f, outerC, outer.X, outer.Y);
        p.CubicTo(cx + s * w * 0.42f, bottom, cx - s * w * 0.3f, bottom, inner.X, inner.Y);
        p.Close();
        _ = lidIn;
        return p;
    }

    SKPath UpperLid(int s, float open, float innerLid, float outerLid)
    {
        float cx = s * EyeX, cy = EyeY, w = EyeW, h = EyeH;
        float top = cy - h * 0.52f * open;
        var inner = new SKPoint(cx - s * w * 0.48f, cy + h * 0.08f);
        var outer = new SKPoint(cx + s * w * 0.54f, cy - h * (d.Male ? 0.02f : 0.1f));
        float innerC = top + h * 0.5f * Math.Max(0, innerLid);
        float outerC = top + h * 0.5f * Math.Max(0, outerLid);
        if (innerLid < 0) innerC = top - h * 0.08f * -innerLid;
        var p = new SKPath();
        p.MoveTo(inner);
        p.CubicTo(cx - s * w * 0.34f, innerC, cx + s * w * 0.3f, outerC, outer.X, outer.Y);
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
            float rx = w * 0.34f * irisScale, ry = h * 0.44f * irisScale;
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
            c.DrawCircle(ix - s * rx * 0.3f - 2, iy - ry * 0.42f, rx * 0.36f, hi);
            c.DrawCircle(ix + s * rx * 0.38f, iy + ry * 0.42f, rx * 0.16f, hi);
            using var glint = Art.Fill(Art.WithAlpha(Art.Light(d.Eye, 0.7f), 0.9f));
            c.DrawOval(new SKRect(ix - rx * 0.5f, iy + ry * 0.55f, ix + rx * 0.5f, iy + ry * 0.85f), glint);
        }
        var lash = Art.Mix(LineOf(d.Hair), Art.Hex("1A1030"), 0.5f);
        using (var lid = UpperLid(s, open, innerLid, outerLid))
        using (var p = Art.Stroke(lash, d.Male ? 5.2f : 6.6f)) c.DrawPath(lid, p);
        if (!d.Male)
        {
            using var flick = new SKPath();
            flick.MoveTo(outer.X - s * 6, outer.Y - 3);
            flick.LineTo(outer.X + s * 10, outer.Y - 10);
            flick.LineTo(outer.X + s * 2, outer.Y + 5);
            flick.Close();
            using var p = Art.Fill(lash);
            c.DrawPath(flick, p);
            // Crease line above the lid.
            using var crease = Art.Stroke(Art.WithAlpha(LineOf(d.Skin), 0.55f), 2f);
            float top = cy - h * 0.52f * open - 9 + h * 0.3f * Math.Max(0, innerLid);
            c.DrawPath(Art.Svg($"M {cx - s * w * 0.2f} {top + 2} Q {cx + s * w * 0.15f} {top - 4} {cx + s * w * 0.42f} {top + 6}"), crease);
        }
        using (var lower = Art.Stroke(Art.WithAlpha(lash, 0.7f), 2.2f))
        {
            float bottom = cy + h * 0.48f * (1 - squint * 0.8f);
            c.DrawPath(Art.Svg($"M {cx + s * w * 0.42f} {cy + h * 0.18f} Q {cx + s * w * 0.2f} {bottom + 1} {cx - s * w * 0.05f} {bottom}"), lower);
        }
        _ = inner;
    }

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
        float cx = s * (EyeX + 2), by = BrowY - raise + (d.Male ? 4 : 0);
        float half = d.Male ? 30 : 27, thick = d.Male ? 9 : 6.5f;
        // angle > 0 lifts the inner end (sad, worried); < 0 lowers it (angry).
        float tilt = (float)Math.Tan(angle * Math.PI / 180) * half;
        var innerTop = new SKPoint(cx - s * half, by - tilt - thick * 0.5f);
        var innerBot = new SKPoint(cx - s * half, by - tilt + thick * 0.5f);
        var outer = new SKPoint(cx + s * half, by + tilt * 0.6f + 4);
        var mid = new SKPoint(cx, by - 6 - tilt * 0.2f);
        var p = new SKPath();
        p.MoveTo(innerTop);
        p.QuadTo(mid.X, mid.Y - thick * 0.5f, outer.X, outer.Y);
        p.QuadTo(mid.X, mid.Y + thick * 0.6f, innerBot.X, innerBot.Y);
        p.Close();
        // A thin skin-coloured rim keeps the brow readable where it crosses the fringe.
        using (var rim = Art.Stroke(Art.WithAlpha(d.Skin, 0.9f), 3.2f)) c.DrawPath(p, rim);
        using var f = Art.Fill(Art.Mix(d.Hair, Art.Hex("2A1838"), 0.45f));
        c.DrawPath(p, f);
        p.Dispose();
    }

    void DrawMouth(SKCanvas c, Mouth m)
    {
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
        SkinPatch(c, 0, MouthY + 2, 30, 20);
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
