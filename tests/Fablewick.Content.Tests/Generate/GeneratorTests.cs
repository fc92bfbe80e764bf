/*
 * Runs the asset generator's jobs into temporary folders and checks what they write. AtlasFixture
 * draws the atlases once, and the tests that read sprite lists share its folder, so they must not
 * change it. The repeatability test runs its job twice in folders of its own. The others compare
 * plain data: the names in ASSETS.md against job outputs and sprites, and the face layout against
 * the body size.
 */
using System.Text.Json.Nodes;
using Fablewick.Content.Generate;
using SkiaSharp;

namespace Fablewick.Content.Tests.Generate;

/// <summary>Generates the atlases once for the tests that read them.</summary>
public sealed class AtlasFixture : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "fw-atlas-" + Guid.NewGuid().ToString("N"));

    public AtlasFixture()
    {
        var ctx = new GenContext(Dir);
        // Jobs run in parallel on one context, so the fixture relies on atlas jobs not needing one
        // another's output.
        Parallel.ForEach(Generator.AllJobs().Where(j => j.Kind == "atlas"), j => j.Run(ctx));
    }

    /// <summary>
    /// A folder that is missing or still in use raises an IOException, which must not fail tests
    /// that have passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Dir, true); } catch (IOException) { } }
}

public class GeneratorTests(AtlasFixture atlases) : IClassFixture<AtlasFixture>
{
    /// <summary>
    /// Only makes up a path; the job creates the folder, which is why the cleanup checks that it
    /// exists.
    /// </summary>
    static string Temp() => Path.Combine(Path.GetTempPath(), "fw-gen-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("character", "elio")]
    [InlineData("atlas", "Emotion")]
    [InlineData("sfx", "effects")]
    [InlineData("bgm", "Festival")]
    [InlineData("texture", "rooms")]
    [InlineData("atlas", "Ending")]
    [InlineData("bg", "Station")]
    public void Same_sources_give_the_same_bytes(string kind, string name)
    {
        // Single throws if the job was renamed or its name is used twice, so a row cannot silently
        // test nothing.
        var job = Generator.AllJobs().Single(j => j.Kind == kind && j.Name == name);
        string a = Temp(), b = Temp();
        try
        {
            // Separate folders and contexts keep the second run from reusing files or state of the
            // first.
            job.Run(new GenContext(a));
            job.Run(new GenContext(b));
            foreach (var output in job.Outputs)
            {
                var fa = Path.Combine(a, output);
                Assert.True(File.Exists(fa), $"{output} was not written");
                Assert.True(File.ReadAllBytes(fa).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, output))), $"{output} differs between runs");
            }
        }
        finally
        {
            foreach (var d in new[] { a, b }) if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }

    [Fact]
    public void Atlas_rectangles_lie_inside_their_picture_and_do_not_overlap()
    {
        foreach (var name in UiJobs.AtlasNames)
        {
            var json = JsonNode.Parse(File.ReadAllText(Path.Combine(atlases.Dir, "Atlas", name + ".json")))!;
            using var bmp = SKBitmap.Decode(Path.Combine(atlases.Dir, "Atlas", name + ".png"));
            var rects = new List<(string, SKRectI)>();
            foreach (var s in json["sprites"]!.AsArray())
            {
                string n = (string)s!["name"]!;
                int x = (int)s["x"]!, y = (int)s["y"]!, w = (int)s["width"]!, h = (int)s["height"]!;
                // The far edge may equal the picture's size: x 48 with width 16 fits a picture 64
                // wide.
                Assert.True(x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= bmp.Width && y + h <= bmp.Height, $"{name}:{n} lies outside {bmp.Width}x{bmp.Height}");
                int bl = (int)s["borderLeft"]!, br = (int)s["borderRight"]!, bt = (int)s["borderTop"]!, bb = (int)s["borderBottom"]!;
                Assert.True(bl + br <= w && bt + bb <= h, $"{name}:{n} borders exceed its size");
                var list = s["border"]!.AsArray().Select(v => (int)v!).ToArray();
                // The list repeats the four border fields and must keep the order left, right,
                // top, bottom.
                Assert.Equal(new[] { bl, br, bt, bb }, list);
                var r = new SKRectI(x, y, x + w, y + h);
                // Rectangles that only touch do not intersect: one ending at x 10 and one starting
                // there are fine. With no clash the default tuple comes back, whose name is null.
                var clash = rects.FirstOrDefault(o => o.Item2.IntersectsWith(r));
                Assert.True(clash.Item1 == null, $"{name}:{n} overlaps {clash.Item1}");
                rects.Add((n, r));
            }
            Assert.NotEmpty(rects);
        }
    }

    [Fact]
    public void Every_name_in_the_asset_list_is_generated()
    {
        var outputs = Generator.AllJobs().SelectMany(j => j.Outputs).ToHashSet();
        var sprites = UiJobs.AtlasNames.ToDictionary(n => n, n =>
            JsonNode.Parse(File.ReadAllText(Path.Combine(atlases.Dir, "Atlas", n + ".json")))!["sprites"]!.AsArray().Select(s => (string)s!["name"]!).ToHashSet());
        var names = AssetListNames();
        // Guards against a changed list format, which would leave no names and let the loop pass
        // without checking anything.
        Assert.True(names.Count > 300, "the asset list has no name blocks");
        foreach (var entry in names)
        {
            // An entry with a colon and no slash is "atlas:sprite" and is looked up in that atlas;
            // anything else must be the path of a job output.
            int colon = entry.IndexOf(':');
            if (colon > 0 && !entry.Contains('/'))
            {
                var atlas = entry[..colon];
                Assert.True(sprites.ContainsKey(atlas), $"ASSETS.md names unknown atlas {atlas}");
                Assert.Contains(entry[(colon + 1)..], sprites[atlas]);
            }
            else Assert.Contains(entry, outputs);
        }
    }

    [Fact]
    public void Character_layout_puts_the_face_inside_every_body()
    {
        foreach (var d in Cast.All)
        {
            var layout = CharacterJobs.Layout(d);
            // The layout stores y as a negative distance from the top to the face's centre. With y
            // -300 and height 200 the face covers rows 200 to 400.
            float fy = -(float)layout["face"]!["y"]!, fh = (int)layout["face"]!["height"]!, fw = (int)layout["face"]!["width"]!;
            Assert.True(fy - fh / 2 >= 0 && fy + fh / 2 <= CharacterPainter.BodyHeight && fw <= CharacterPainter.BodyWidth, $"face of {d.Id} leaves the body image");
        }
    }

    static List<string> AssetListNames()
    {
        var names = new List<string>();
        bool inBlock = false;
        foreach (var raw in File.ReadLines(Path.Combine(Repository.Content, "ASSETS.md")))
        {
            var line = raw.Trim();
            // The opening fence also starts with three backticks, so it has to be tested before
            // the general case that closes a block.
            if (line == "```names") { inBlock = true; continue; }
            if (line.StartsWith("```")) { inBlock = false; continue; }
            if (inBlock && line.Length > 0) names.Add(line);
        }
        return names;
    }
}
