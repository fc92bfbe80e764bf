/*
 * Draws the cast's body pictures and measures their pixels, then checks that the demo scripts zoom
 * only pictures that have a finer copy. The drawing tests render through CharacterJobs.Body and
 * compare either Mask outlines, for shape and head position, or colours through Changed, for
 * poses. Their limits are shares of the figure, not of the canvas, so empty space around a body
 * does not count. The zoom test draws nothing: it walks the story scripts and looks names up in
 * the lists of BackgroundZoomJobs.
 */
using Fablewick.Content.Generate;
using SkiaSharp;

namespace Fablewick.Content.Tests.Generate;

/// <summary>The standing pictures: six distinct silhouettes, every pose fitted, no hard cut at the bottom.</summary>
public class CharacterArtTests
{
    /// <summary>
    /// Marks the pixels that are more than half opaque, row by row at y * width + x, so a run of
    /// top rows can be cut out as one span.
    /// </summary>
    static bool[] Mask(SKImage img)
    {
        using var bmp = SKBitmap.FromImage(img);
        var mask = new bool[bmp.Width * bmp.Height];
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
                mask[y * bmp.Width + x] = bmp.GetPixel(x, y).Alpha > 128;
        return mask;
    }

    /// <summary>
    /// Gives the share of the joint area that only one figure covers. If a covers pixels 1-3 and b
    /// covers 2-4, the union is 4 and 2 differ, so the result is 0.5. Both masks need the same
    /// size; two empty ones give NaN, which fails the caller's comparison.
    /// </summary>
    static double Difference(bool[] a, bool[] b)
    {
        int diff = 0, union = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] || b[i]) union++;
            if (a[i] != b[i]) diff++;
        }
        return diff / (double)union;
    }

    /// <summary>Share of the figure's pixels whose colour differs between two pictures.</summary>
    static double Changed(SKImage a, SKImage b)
    {
        using var ba = SKBitmap.FromImage(a);
        using var bb = SKBitmap.FromImage(b);
        int changed = 0, figure = 0;
        for (int y = 0; y < ba.Height; y++)
            for (int x = 0; x < ba.Width; x++)
            {
                SKColor ca = ba.GetPixel(x, y), cb = bb.GetPixel(x, y);
                // Pixels transparent in both pictures are not part of the figure and would dilute
                // the share.
                if (ca.Alpha == 0 && cb.Alpha == 0) continue;
                figure++;
                // The four channel differences are added up: 10 in each makes 40 and does not
                // count, 41 does.
                if (Math.Abs(ca.Red - cb.Red) + Math.Abs(ca.Green - cb.Green) + Math.Abs(ca.Blue - cb.Blue) + Math.Abs(ca.Alpha - cb.Alpha) > 40) changed++;
            }
        return changed / (double)figure;
    }

    [Fact]
    public void Every_two_characters_have_different_silhouettes()
    {
        var masks = Cast.All.ToDictionary(d => d.Id, d =>
        {
            using var img = CharacterJobs.Body(new CharacterPainter(d), d.Costumes[0]);
            return Mask(img);
        });
        // Taking only higher codes for b tests each pair once and no character against itself.
        foreach (var a in Cast.All)
            foreach (var b in Cast.All.Where(b => b.Code > a.Code))
            {
                var diff = Difference(masks[a.Id], masks[b.Id]);
                Assert.True(diff > 0.10, $"{a.Id} and {b.Id} share a silhouette ({diff:P0} of it differs)");
            }
    }

    [Fact]
    public void Every_pose_differs_from_standing_and_keeps_the_head_in_place()
    {
        foreach (var d in Cast.All)
        {
            var p = new CharacterPainter(d);
            using var stand = CharacterJobs.Body(p, d.Costumes[0]);
            var standMask = Mask(stand);
            // The face rectangle is relative to the head, so HeadY is added to get the row where
            // the face ends; the rows above it must match exactly.
            int headBottom = (int)(d.HeadY + CharacterPainter.FaceRect.Bottom);
            // The first pose is skipped because it is the standing one that the others are
            // compared with.
            foreach (var pose in CharacterPainter.Poses.Skip(1))
            {
                using var img = CharacterJobs.Body(p, d.Costumes[0], pose);
                var mask = Mask(img);
                // Colours are compared because an arm moved in front of the body can leave the
                // outline as it was.
                Assert.True(Changed(stand, img) > 0.03, $"{d.Id} {pose} looks like standing");
                // The face is painted at one place for every body, so the head must not move.
                var headA = standMask.AsSpan(0, headBottom * CharacterPainter.BodyWidth);
                var headB = mask.AsSpan(0, headBottom * CharacterPainter.BodyWidth);
                Assert.True(headA.SequenceEqual(headB), $"{d.Id} {pose} moves the head");
            }
        }
    }

    [Fact]
    public void Figures_fade_out_at_the_bottom_and_fit_the_top()
    {
        foreach (var d in Cast.All)
        {
            using var img = CharacterJobs.Body(new CharacterPainter(d), d.Costumes[0], CharacterPainter.Pose.Lean);
            using var bmp = SKBitmap.FromImage(img);
            int w = bmp.Width, h = bmp.Height;
            // Each maximum is taken over a whole row, so a single pixel that is too opaque at an
            // edge is enough to fail.
            int maxLast = 0, maxTop = 0, opaqueAbove = 0;
            for (int x = 0; x < w; x++)
            {
                maxLast = Math.Max(maxLast, bmp.GetPixel(x, h - 1).Alpha);
                maxTop = Math.Max(maxTop, bmp.GetPixel(x, 0).Alpha);
                // This row lies 10 pixels above the fade and must still have a fully opaque pixel.
                opaqueAbove = Math.Max(opaqueAbove, bmp.GetPixel(x, h - CharacterJobs.FadeRows - 10).Alpha);
            }
            Assert.True(maxLast < 8, $"{d.Id}: the figure is cut at the bottom edge (alpha {maxLast})");
            Assert.True(opaqueAbove == 255, $"{d.Id}: the fade starts too high");
            Assert.True(maxTop == 0, $"{d.Id}: the hair is cut at the top edge");
        }
    }
}

/// <summary>Every picture a demo script zooms has its finer copy, so the zoom stays sharp.</summary>
public class ZoomCopyTests
{
    [Fact]
    public void Every_zoomed_background_and_still_of_the_demo_has_a_finer_copy()
    {
        int[] zooms = [8, 9, 10, 11, 12];
        var missing = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Repository.Content, "Scripts", "Story"), "*.json").Order(StringComparer.Ordinal))
        {
            string? shown = null;
            foreach (var line in System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsArray())
            {
                if (line!["BG"] is System.Text.Json.Nodes.JsonObject bg)
                {
                    var name = (string?)bg["IMAGE_NAME"];
                    if (!string.IsNullOrEmpty(name)) shown = name;
                    if (zooms.Contains((int?)bg["EFFECT"] ?? 0) && shown is not null && !BackgroundZoomJobs.Zoomed.Contains(shown))
                        missing.Add($"{Path.GetFileName(file)}:{line["INDEX"]}: background {shown}");
                }
                // ILLUST may be a list or a single object; when it is absent the result is an
                // empty list.
                var illusts = line["ILLUST"] switch
                {
                    System.Text.Json.Nodes.JsonArray a => a.ToList(),
                    System.Text.Json.Nodes.JsonObject o => [o],
                    _ => [],
                };
                foreach (var il in illusts)
                    if (zooms.Contains((int?)il!["EFFECT"] ?? 0) && (int?)il["TYPE"] == 0 && !BackgroundZoomJobs.ZoomedIllusts.Contains((string?)il["IMAGE_NAME"]))
                        missing.Add($"{Path.GetFileName(file)}:{line["INDEX"]}: still {il["IMAGE_NAME"]}");
            }
        }
        // Misses are collected over all scripts, so one run names every picture that needs a copy.
        Assert.True(missing.Count == 0, "zoomed without a finer copy: " + string.Join(", ", missing));
    }
}
