using System.Text.Json.Nodes;
using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>Standing pictures, faces, blink and talk frames, popup pictures and lobby costumes.</summary>
public static class CharacterJobs
{
    /// <summary>
    /// DrawEyesFrame and DrawMouthFrame know three drawings. A fourth frame would fall into their
    /// last case and repeat the half-open eyes or the wide mouth shape, so a higher count needs new
    /// cases there.
    /// </summary>
    public const int BlinkFrames = 3, TalkFrames = 3;
    /// <summary>Costume item codes of the player's wardrobe, after the default costume 0.</summary>
    public static readonly int[] PlayerCostumeCodes = [0, 401, 402, 403, 404];

    /// <summary>
    /// Jobs and Render also append .png to this same path, so character 3 has both
    /// Char_3/body_0.png and a copy of it as Char_3.png beside the folder.
    /// </summary>
    public static string Folder(int code) => $"Textures/Character/Char_{code}";

    /// <summary>The lobby character looks at the player in every costume: a smile at rest, a shy blush when touched.</summary>
    public const int LobbyFace = 2, LobbyTouchFace = 6;

    public static IEnumerable<AssetJob> Jobs()
    {
        foreach (var d in Cast.All)
        {
            var outs = new List<string>();
            string f = Folder(d.Code);
            foreach (int b in BodyNumbers(d)) outs.Add($"{f}/body_{b}.png");
            foreach (var e in Cast.Expressions) outs.Add($"{f}/face_{e.Number}.png");
            for (int k = 1; k <= BlinkFrames; k++) outs.Add($"{f}/eyes_{k}.png");
            for (int k = 1; k <= TalkFrames; k++) outs.Add($"{f}/mouth_{k}.png");
            outs.Add($"{f}/layout.json");
            outs.Add($"{f}.png");
            var design = d;
            yield return new AssetJob("character", d.Id, outs, ctx => Render(ctx, design));
        }
        var player = Cast.ByCode(1);
        yield return new AssetJob("texture", "lobby-costumes",
            PlayerCostumeCodes.Select(c => $"Textures/LobbyCharacter/{c}.png")
                .Concat(PlayerCostumeCodes.Select(c => $"Textures/Share/Clothes/{c}.png")).ToList(),
            ctx =>
            {
                var painter = new CharacterPainter(player);
                for (int i = 0; i < PlayerCostumeCodes.Length; i++)
                {
                    using var img = Full(painter, player.Costumes[i], Cast.Face(LobbyFace));
                    Art.SavePng(img, ctx.PathOf($"Textures/LobbyCharacter/{PlayerCostumeCodes[i]}.png"));
                    using var share = SharePicture(img, player, player.Costumes[i].Name);
                    Art.SavePng(share, ctx.PathOf($"Textures/Share/Clothes/{PlayerCostumeCodes[i]}.png"));
                }
            });
    }

    /// <summary>Everyone but the player has one more body after the costumes: the first costume with a hand
    /// on the chest (the number older scripts use for it).</summary>
    public static int PoseBodies(CharacterDesign d) => d.Code == 1 ? 0 : 1;

    /// <summary>Bodies in a pose other than standing are numbered pose × 10 + costume: 11, 12, ... a hand on
    /// the chest, 21, ... a raised open hand, 31, ... turned and leaning with a hand on the hip.</summary>
    public const int PoseStep = 10;

    /// <summary>
    /// Costumes count from 1 here. HandOnChest is pose 1, so its costume 2 gives 1 × 10 + 2 = 12,
    /// while Stand gives plain 2. Standing numbers must stay at 10 or below, or they run into 11,
    /// the first pose number.
    /// </summary>
    public static int BodyNumber(CharacterPainter.Pose pose, int costume) => pose == CharacterPainter.Pose.Stand ? costume : (int)pose * PoseStep + costume;

    /// <summary>
    /// With two costumes, a character other than the player yields 0, 1, 2, 3, 11, 12, 21, 22, 31,
    /// 32: the complete picture, the costumes, the extra chest body, then the three other poses.
    /// </summary>
    public static IEnumerable<int> BodyNumbers(CharacterDesign d)
    {
        for (int b = 0; b <= d.Costumes.Length + PoseBodies(d); b++) yield return b;
        foreach (var pose in CharacterPainter.Poses.Skip(1))
            for (int k = 1; k <= d.Costumes.Length; k++) yield return BodyNumber(pose, k);
    }

    /// <summary>The last rows of a standing picture fade out, so a figure never ends in a hard edge where no
    /// talk box covers it.</summary>
    public const int FadeRows = 150;

    /// <summary>
    /// The origin moves to the head centre for draw, and Restore moves it back because the fade is
    /// placed in image pixels. DstIn multiplies what is already painted by the shader's alpha, so
    /// the figure is whole at row 950 and gone at row 1100; the white itself adds no colour.
    /// </summary>
    static SKImage Standing(CharacterPainter p, Action<SKCanvas> draw) => Art.Render(CharacterPainter.BodyWidth, CharacterPainter.BodyHeight, c =>
    {
        c.Save();
        c.Translate(p.HeadInBody.X, p.HeadInBody.Y);
        draw(c);
        c.Restore();
        using var fade = new SKPaint
        {
            BlendMode = SKBlendMode.DstIn,
            Shader = Art.Linear(0, CharacterPainter.BodyHeight - FadeRows, 0, CharacterPainter.BodyHeight, [SKColors.White, SKColors.White.WithAlpha(0)]),
        };
        c.DrawRect(0, CharacterPainter.BodyHeight - FadeRows, CharacterPainter.BodyWidth, FadeRows, fade);
    });

    /// <summary>
    /// Leaves the head without features so that a face image can be laid over it; Full paints the
    /// features in.
    /// </summary>
    public static SKImage Body(CharacterPainter p, Costume k, CharacterPainter.Pose pose = CharacterPainter.Pose.Stand) => Standing(p, c => p.DrawBody(c, k, pose));

    public static SKImage Full(CharacterPainter p, Costume k, Expression e, CharacterPainter.Pose pose = CharacterPainter.Pose.Stand) => Standing(p, c => p.DrawFull(c, k, e, pose));

    /// <summary>
    /// Shifts the canvas so that the rectangle's top-left corner in head space lands on pixel 0, 0;
    /// FaceRect gives 224 by 176 pixels. Whatever draw paints outside the rectangle is lost.
    /// </summary>
    static SKImage Crop(SKRect r, Action<SKCanvas> draw) => Art.Render((int)r.Width, (int)r.Height, c =>
    {
        c.Translate(-r.Left, -r.Top);
        draw(c);
    });

    public static SKImage Face(CharacterPainter p, Expression e) => Crop(CharacterPainter.FaceRect, c => p.DrawFace(c, e));

    static void Render(GenContext ctx, CharacterDesign d)
    {
        var p = new CharacterPainter(d);
        string f = Folder(d.Code);
        // body_0 is the complete picture (default costume, smiling) used where no face is painted in.
        using (var b0 = Full(p, d.Costumes[0], Cast.Face(2))) { Art.SavePng(b0, ctx.PathOf($"{f}/body_0.png")); Art.SavePng(b0, ctx.PathOf($"{f}.png")); }
        for (int i = 0; i < d.Costumes.Length; i++)
        {
            using var b = Body(p, d.Costumes[i]);
            Art.SavePng(b, ctx.PathOf($"{f}/body_{i + 1}.png"));
        }
        // Skip(1) leaves out Stand, whose bodies the loop above saved under their plain numbers.
        foreach (var pose in CharacterPainter.Poses.Skip(1))
            for (int i = 0; i < d.Costumes.Length; i++)
            {
                using var b = Body(p, d.Costumes[i], pose);
                Art.SavePng(b, ctx.PathOf($"{f}/body_{BodyNumber(pose, i + 1)}.png"));
                // The first costume's chest picture is saved twice: with three costumes, as
                // body_11 and again as body_4.
                if (pose == CharacterPainter.Pose.HandOnChest && i == 0 && PoseBodies(d) > 0)
                    Art.SavePng(b, ctx.PathOf($"{f}/body_{d.Costumes.Length + 1}.png"));
            }
        foreach (var e in Cast.Expressions)
        {
            using var img = Face(p, e);
            Art.SavePng(img, ctx.PathOf($"{f}/face_{e.Number}.png"));
        }
        for (int k = 1; k <= BlinkFrames; k++)
        {
            // A for loop has a single k for all its rounds, so the lambda captures a copy that
            // keeps this round's number.
            int frame = k;
            using var img = Crop(CharacterPainter.EyesRect, c => p.DrawEyesFrame(c, frame));
            Art.SavePng(img, ctx.PathOf($"{f}/eyes_{k}.png"));
        }
        for (int k = 1; k <= TalkFrames; k++)
        {
            int frame = k;
            using var img = Crop(CharacterPainter.MouthRect, c => p.DrawMouthFrame(c, frame));
            Art.SavePng(img, ctx.PathOf($"{f}/mouth_{k}.png"));
        }
        Art.WriteAtomic(ctx.PathOf($"{f}/layout.json"), System.Text.Encoding.UTF8.GetBytes(Layout(d).ToJsonString(new() { WriteIndented = true })));
    }

    /// <summary>Where the face, blink and talk frames sit: centre offsets in pixels from the top-centre of the
    /// body image, y up (the convention the character layer paints faces with).</summary>
    public static JsonObject Layout(CharacterDesign d)
    {
        float hy = d.HeadY;
        // Negating turns the painter's downward y into the layout's upward y. FaceRect has its
        // centre at y 16, so a HeadY of 200 gives -216; x needs no shift because the head sits at
        // the middle of the body's width.
        static JsonObject Part(SKRect r, float hy) => new()
        {
            ["x"] = (r.Left + r.Right) / 2, ["y"] = -(hy + (r.Top + r.Bottom) / 2),
            ["width"] = (int)r.Width, ["height"] = (int)r.Height,
        };
        // SKColor prints as #aarrggbb, so cutting three characters drops the sign and the alpha.
        // The body count covers 0, the costumes and the extra chest body but not the numbers from
        // 11 up, which poses describes; a handOnChest of 0 means there is no such body.
        return new JsonObject
        {
            ["code"] = d.Code,
            ["name"] = d.NameEn,
            ["signature"] = "#" + d.Signature.ToString()[3..],
            ["body"] = new JsonObject { ["width"] = CharacterPainter.BodyWidth, ["height"] = CharacterPainter.BodyHeight, ["count"] = d.Costumes.Length + 1 + PoseBodies(d), ["handOnChest"] = PoseBodies(d) > 0 ? d.Costumes.Length + 1 : 0, ["costumes"] = d.Costumes.Length },
            // Body number of costume k in a pose: first + k - 1.
            ["poses"] = new JsonArray(CharacterPainter.Poses.Select(pose => (JsonNode)new JsonObject { ["name"] = PoseName(pose), ["first"] = BodyNumber(pose, 1) }).ToArray()),
            ["face"] = Part(CharacterPainter.FaceRect, hy),
            ["eyes"] = Part(CharacterPainter.EyesRect, hy),
            ["mouth"] = Part(CharacterPainter.MouthRect, hy),
            ["eyeFrames"] = BlinkFrames,
            ["mouthFrames"] = TalkFrames,
            ["faces"] = new JsonArray(Cast.Expressions.Select(e => (JsonNode)new JsonObject { ["number"] = e.Number, ["name"] = e.Name }).ToArray()),
        };
    }

    public static string PoseName(CharacterPainter.Pose pose) => pose switch
    {
        CharacterPainter.Pose.HandOnChest => "handOnChest",
        CharacterPainter.Pose.Gesture => "gesture",
        CharacterPainter.Pose.Lean => "lean",
        CharacterPainter.Pose.Signature => "signature",
        _ => "stand",
    };

    static SKImage SharePicture(SKImage figure, CharacterDesign d, string costume) => Art.Render(720, 960, c =>
    {
        using (var bg = new SKPaint { Shader = Art.Linear(0, 0, 0, 960, [Art.Hex("F6B38C"), Art.Hex("C86A8C"), Art.Hex("2A2550")]) }) c.DrawRect(0, 0, 720, 960, bg);
        // 600 by 1031 keeps the proportions of the 640 by 1100 figure. The picture ends at row
        // 960, and the figure's fading rows start at about 951, behind the band drawn next.
        c.DrawImage(figure, new SKRect(60, 60, 660, 1091));
        using var band = Art.Fill(Art.WithAlpha(Palette.Panel, 0.92f));
        c.DrawRect(0, 860, 720, 100, band);
        Art.Text(c, "Fablewick", 360, 920, 44, Palette.Gold);
        _ = d; _ = costume;
    });
}
