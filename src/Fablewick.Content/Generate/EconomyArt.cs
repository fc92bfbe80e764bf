/*
 * Declares two generation jobs and paints what they write: a texture job renders the letter paper
 * and the stamp to PNG, and a video job renders numbered frames that ffmpeg joins into an MP4.
 * Jobs only describes the work; Generator.AllJobs collects the descriptions, and Generator.Run
 * later calls each delegate with the GenContext that turns relative output names into real paths.
 * Letter and Stamp paint on a canvas sized by the caller, so their coordinates depend on the sizes
 * passed to Art.Render in Jobs.
 */
using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>The pictures of the mission, mail and check-in screens: the letter paper and the check-in stamp.</summary>
public static class EconomyArt
{
    public const string kLETTER = "Textures/Mission/UI_Letter.png";
    public const string kSTAMP = "Textures/Mission/UI_Stamp.png";
    /// <summary>
    /// Letter measures its right and bottom edges from these, but the margins, line spacing and
    /// seal are fixed pixel values.
    /// </summary>
    public const int kLETTER_WIDTH = 580, kLETTER_HEIGHT = 330;

    public static readonly string[] Outputs = [kLETTER, kSTAMP];
    /// <summary>The stand-in ad network's clip: a short promotion of the game itself.</summary>
    public const string kAD_CLIP = "Textures/Illust/Ad_Lanterns.mp4";

    /// <summary>
    /// An iterator, so enumerating it builds the job records and draws nothing. The output lists
    /// must match what the delegates write, because Generator.Run fails when a declared file is
    /// missing.
    /// </summary>
    public static IEnumerable<AssetJob> Jobs()
    {
        yield return new AssetJob("texture", "economy", Outputs, ctx =>
        {
            using (var letter = Art.Render(kLETTER_WIDTH, kLETTER_HEIGHT, Letter)) Art.SavePng(letter, ctx.PathOf(kLETTER));
            using var stamp = Art.Render(96, 96, Stamp);
            Art.SavePng(stamp, ctx.PathOf(kSTAMP));
        });
        // Phase 0 is enough: AdClip draws its background in memory and reads no other job's files.
        yield return new AssetJob("video", "ad-clip", [kAD_CLIP], AdClip, 0);
    }

    // Three seconds: lanterns rise over the night lake, gems rain, the call to play pulses.
    static void AdClip(GenContext ctx)
    {
        // 72 frames at 24 fps give the three seconds. Keep both sides even, because yuv420p stores
        // colour at half resolution.
        const int w = 540, h = 960, frames = 72, fps = 24;
        var work = Path.Combine(ctx.TempDir, "ad-clip");
        Directory.CreateDirectory(work);
        // Drawn once and then only read by the frame threads; it must outlive the parallel loop.
        using var night = Art.Render(BackgroundJobs.Width, BackgroundJobs.Height, c => BackgroundJobs.Draw(c, "Lake", BackgroundJobs.Times[2]));
        // The fixed seed repeats the layout on each run. All numbers are drawn here, before the
        // threads start, since Random is not thread-safe; an extra draw would move everything
        // after it.
        var rng = new Random(11);
        // ToArray matters: a lazy query would draw new random positions for each frame. Lanterns
        // start between 55% and 100% of the height, at scale 0.6 to 1.4.
        var lanterns = Enumerable.Range(0, 14).Select(_ => (x: (float)rng.NextDouble() * w, y: h * (0.55f + 0.45f * (float)rng.NextDouble()), s: 0.6f + (float)rng.NextDouble() * 0.8f)).ToArray();
        var gems = Enumerable.Range(0, 18).Select(_ => (x: (float)rng.NextDouble() * w, d: (float)rng.NextDouble(), r: (float)rng.NextDouble() * 360)).ToArray();
        // A frame depends only on f and writes its own file, so the order in which frames finish
        // does not matter.
        Parallel.For(0, frames, new ParallelOptions { MaxDegreeOfParallelism = 4 }, f =>
        {
            // Dividing by frames - 1 makes the last frame, 71, land exactly on t = 1.
            float t = f / (float)(frames - 1);
            using var img = Art.Render(w, h, c =>
            {
                c.Save();
                c.Translate(w / 2f, h / 2f);
                // Scales about the background's centre, which the next call moves to the origin.
                // The factor 1.35 makes it wider than the frame, cropping the sides.
                c.Scale(w / (float)BackgroundJobs.Width * 1.35f);
                c.Translate(-BackgroundJobs.Width / 2f, -BackgroundJobs.Height / 2f);
                c.DrawImage(night, 0, 0);
                c.Restore();
                foreach (var (x, y, sc) in lanterns)
                {
                    // Bigger lanterns rise faster, which gives depth: scale 1.4 climbs 364 px over
                    // the clip, scale 0.6 only 156.
                    float ly = y - t * 260 * sc;
                    using var glow = new SKPaint { IsAntialias = true, Shader = Art.Radial(x, ly, 40 * sc, [Art.WithAlpha(Palette.Gold, 0.55f), Art.WithAlpha(Palette.Gold, 0)]) };
                    c.DrawCircle(x, ly, 40 * sc, glow);
                    using var body = Art.Fill(Art.Light(Palette.Gold, 0.25f));
                    c.DrawRoundRect(new SKRect(x - 9 * sc, ly - 13 * sc, x + 9 * sc, ly + 13 * sc), 5 * sc, 5 * sc, body);
                }
                foreach (var (x, d, r) in gems)
                {
                    // The remainder restarts a gem at the top once it has left the bottom. With t
                    // = 0.5 and d = 0.5, 1.15 wraps to 0.15, so gy = -60 + 0.15 * 1080 = 102. The
                    // 60 px margins hide the jump for a 44 px icon.
                    float gy = -60 + ((t * 1.3f + d) % 1f) * (h + 120);
                    c.Save();
                    c.Translate(x, gy);
                    c.RotateDegrees(r + t * 180);
                    Icons.Draw(c, "gem", 44);
                    c.Restore();
                }
                // Three full beats between 0.94 and 1.06, starting and ending at 1.
                float pulse = 1f + 0.06f * MathF.Sin(t * MathF.PI * 6);
                Art.Text(c, "Fablewick", w / 2f, h * 0.24f, 76, Palette.Gold, outline: Palette.Deep, outlineWidth: 10);
                Art.Text(c, "New chapter by the lake", w / 2f, h * 0.31f, 30, SKColors.White, outline: Palette.Deep, outlineWidth: 6);
                c.Save();
                // With the origin at the button's centre, the pulse grows button and label evenly
                // about that point.
                c.Translate(w / 2f, h * 0.78f);
                c.Scale(pulse);
                using (var button = Art.Fill(Palette.Accent)) c.DrawRoundRect(new SKRect(-150, -44, 150, 44), 22, 22, button);
                Art.Text(c, "Play free", 0, 14, 38, SKColors.White);
                c.Restore();
            });
            // The zero-padded number must match the f%03d.png pattern given to ffmpeg.
            Art.SavePng(img, Path.Combine(work, $"f{f:000}.png"));
        });
        var outPath = ctx.PathOf(kAD_CLIP);
        Directory.CreateDirectory(Path.GetDirectoryName(outPath)!);
        // Single-threaded encoding, the bitexact flags and dropped metadata keep run-to-run
        // differences out of the file. RunTool throws on a non-zero exit, so the move below is
        // then skipped.
        Generator.RunTool("ffmpeg", ["-y", "-v", "error", "-framerate", fps.ToString(), "-i", Path.Combine(work, "f%03d.png"),
            "-c:v", "libx264", "-preset", "medium", "-crf", "26", "-pix_fmt", "yuv420p", "-threads", "1", "-x264-params", "threads=1",
            "-fflags", "+bitexact", "-flags:v", "+bitexact", "-map_metadata", "-1", "-movflags", "+faststart", outPath + ".tmp.mp4"]);
        // Moving a finished file keeps a half-written clip from the declared path, where Generator
        // checks only that a file exists. The temporary name still ends in .mp4 because ffmpeg
        // picks the container from it.
        File.Move(outPath + ".tmp.mp4", outPath, true);
    }

    // Cream writing paper: a warm gradient, faint ruled lines, a folded corner and a rose wax seal.
    static void Letter(SKCanvas c)
    {
        float w = kLETTER_WIDTH, h = kLETTER_HEIGHT;
        using (var shadow = Art.Fill(Art.WithAlpha(SKColors.Black, 0.25f)))
            c.DrawRoundRect(new SKRect(6, 10, w - 2, h - 2), 16, 16, shadow);
        using (var paper = new SKPaint { IsAntialias = true, Shader = Art.Linear(0, 0, 0, h, [Art.Hex("FBF4E6"), Art.Hex("F1E4CC")]) })
            c.DrawRoundRect(new SKRect(2, 2, w - 6, h - 10), 16, 16, paper);
        using (var edge = Art.Stroke(Art.Hex("D9C39B"), 2))
            c.DrawRoundRect(new SKRect(3, 3, w - 7, h - 11), 15, 15, edge);
        // Lines fall at y = 70, 108 and so on to 298, seven in all, stopping above the paper's
        // lower edge at 320.
        using (var rule = Art.Stroke(Art.WithAlpha(Art.Hex("B9A27A"), 0.35f), 1.5f))
            for (float y = 70; y < h - 30; y += 38)
                c.DrawLine(36, y, w - 42, y, rule);
        // A folded lower-left corner.
        using (var fold = Art.Fill(Art.Hex("E2D0AE")))
            c.DrawPath(Art.Svg($"M 2 {h - 52} L 46 {h - 10} L 2 {h - 10} Z"), fold);
        // Runs along the long side of the fold triangle, so the two share their end points.
        using (var crease = Art.Stroke(Art.Hex("C9B189"), 1.5f))
            c.DrawLine(2, h - 52, 46, h - 10, crease);
        // The seal: a rose disc with a soft rim and a heart pressed into it.
        float sx = w - 58, sy = 46;
        // Painted before the wax disc, so only the parts reaching past its 28 px radius show as
        // drips.
        using (var drip = Art.Fill(Art.Shadow(Palette.Accent, 0.35f)))
            c.DrawPath(Art.Svg($"M {sx - 26} {sy + 8} Q {sx - 34} {sy + 30} {sx - 18} {sy + 28} Q {sx} {sy + 40} {sx + 16} {sy + 26} Q {sx + 34} {sy + 28} {sx + 26} {sy + 6} Z"), drip);
        using (var wax = new SKPaint { IsAntialias = true, Shader = Art.Radial(sx - 8, sy - 8, 34, [Art.Light(Palette.Accent, 0.25f), Palette.Accent, Art.Shadow(Palette.Accent, 0.3f)]) })
            c.DrawCircle(sx, sy, 28, wax);
        using (var rim = Art.Stroke(Art.Shadow(Palette.Accent, 0.45f), 3))
            c.DrawCircle(sx, sy, 21, rim);
        using (var heart = Art.Fill(Art.Shadow(Palette.Accent, 0.5f)))
            c.DrawPath(Art.Svg($"M {sx} {sy + 11} C {sx - 16} {sy} {sx - 12} {sy - 12} {sx} {sy - 5} C {sx + 12} {sy - 12} {sx + 16} {sy} {sx} {sy + 11} Z"), heart);
    }

    // The day's check-in mark: a gold stamp with a star, slightly turned like a real stamp.
    static void Stamp(SKCanvas c)
    {
        // Everything below is measured from the centre of the 96 px square, so the turn pivots on
        // the middle.
        c.Translate(48, 48);
        c.RotateDegrees(-12);
        using (var ink = Art.Fill(Art.WithAlpha(Palette.Gold, 0.95f)))
            c.DrawCircle(0, 0, 40, ink);
        using (var ring = Art.Stroke(Palette.Deep, 4))
            c.DrawCircle(0, 0, 33, ring);
        using (var star = Art.Fill(Palette.Deep))
        {
            var path = new SKPath();
            for (int i = 0; i < 10; i++)
            {
                // Starts at -90 degrees because y points down, which puts the first tip on top,
                // then steps 36 degrees. Even points are tips and odd ones notches: i = 0 gives
                // (0, -22), i = 1 about (5.3, -7.3).
                double a = -Math.PI / 2 + i * Math.PI / 5;
                float r = i % 2 == 0 ? 22 : 9;
                var p = new SKPoint((float)(Math.Cos(a) * r), (float)(Math.Sin(a) * r));
                if (i == 0) path.MoveTo(p); else path.LineTo(p);
            }
            path.Close();
            c.DrawPath(path, star);
        }
    }
}
