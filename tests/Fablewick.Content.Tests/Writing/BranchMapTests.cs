/*
 * Builds branch graphs from demo episodes and from a small inline script, then checks their
 * blocks, the marking of played paths and the drawn SVG and PNG. Demo reads an episode's lines and
 * the shared choice table straight from the content folder, while the coverage test compiles its
 * own text first. The last test goes through the map command instead, writing to a temporary
 * folder that it deletes at the end.
 */
using System.Text.Json.Nodes;
using Fablewick.Content.Writing;
using Fablewick.Script.Text;
using SkiaSharp;

namespace Fablewick.Content.Tests.Writing;

public class BranchMapTests
{
    static readonly ScriptNames s_Names = ScriptNames.FromContentFolder(Repository.Content);

    /// <summary>
    /// The whole choice table is handed over, not just the rows of this episode, so Build has to
    /// pick out the groups the lines refer to.
    /// </summary>
    static BranchGraph Demo(string name)
    {
        var lines = JsonNode.Parse(File.ReadAllText(Path.Combine(Repository.Content, "Scripts", "Story", name + ".json")))!.AsArray().OfType<JsonObject>().ToList();
        var rows = JsonNode.Parse(File.ReadAllText(Path.Combine(Repository.Content, "Scripts", "SELECT.json")))!.AsArray().OfType<JsonObject>().ToList();
        return BranchGraph.Build(name, lines, rows, s_Names.NameOf);
    }

    [Fact]
    public void The_demo_graphs_show_their_choices_prices_timer_and_the_branch_that_ends_the_episode()
    {
        var ep05 = Demo("Ep05");
        Assert.Equal(3, ep05.Blocks.Count(b => b.Asks is not null));
        var ending = Assert.Single(ep05.Blocks, b => b.EndMarker is not null);
        Assert.Equal("failure", ending.EndMarker);
        Assert.NotNull(ending.Via);
        Assert.Contains(ep05.Blocks, b => b.Via?.Price == "item 505");
        // An option with no lines of its own must still get a block, or its price and favor would
        // have nowhere to show.
        Assert.Contains(ep05.Blocks, b => b is { Via: not null, LineCount: 0 });

        var ep02 = Demo("Ep02");
        // A block that asks nothing gives a null timer, and null > 0 is false, so only timed
        // questions are counted and there must be exactly one.
        Assert.Equal(5.0, Assert.Single(ep02.Blocks, b => b.Asks?.Timer > 0).Asks!.Timer);
        var ep01 = Demo("Ep01");
        Assert.Contains(ep01.Blocks, b => b.Via is { Price: "20 gems" } v && v.Favor.Contains("Sera +6"));
        Assert.Equal("Room_4_Day", ep01.Rows[0][0].Heading);
        Assert.StartsWith("Morning light", ep01.Rows[0][0].FirstLine);
    }

    [Fact]
    public void Coverage_marks_the_paths_not_reached_and_both_pictures_are_written()
    {
        const string text = """
            == Lake_Day ==
            Mira: One.
            @choice 7 timer 5s
            Mira: Which way?
            * Left :: pay gems 20
                Mira: You went left.
            * Right :: ad, favor Mira +2
                Mira: You went right.
            Mira: Joined.
            """;
        var c = ScriptCompiler.Compile(text, "t.fwscript", s_Names);
        var g = BranchGraph.Build("t", c.Lines, c.Choices, s_Names.NameOf);
        // Only the first option was taken on the one path played.
        g.ApplyCoverage(new HashSet<int> { 1, 2, 4, 7 }, new HashSet<int> { 71 }, 1);
        var options = g.Blocks.Where(b => b.Via is not null).ToList();
        Assert.Equal([true, false], options.Select(b => b.Played));
        // The last row is the common path after the choice, which counts as played although the
        // second option was not taken.
        Assert.True(g.Rows[^1][0].Played);

        var painter = BranchMapPainter.Paint(g);
        var svg = painter.ToSvg();
        Assert.Contains("not reached", svg);
        Assert.Contains("20 gems", svg);
        Assert.Contains("timed 5 s", svg);
        Assert.Contains("stroke-dasharray", svg);
        using var png = SKBitmap.Decode(painter.ToPng());
        // The painter's size may be fractional while a PNG has whole pixels, so it is rounded up:
        // a width of 640.2 would give 641.
        Assert.Equal((int)Math.Ceiling(painter.Width), png.Width);
        Assert.Equal((int)Math.Ceiling(painter.Height), png.Height);
    }

    [Fact]
    public void The_map_command_draws_every_demo_episode_with_the_coverage_it_is_given()
    {
        var outDir = Directory.CreateTempSubdirectory("fwmap-").FullName;
        try
        {
            var cov = Path.Combine(outDir, "cov");
            Directory.CreateDirectory(cov);
            // Coverage is given for Ep01 alone, yet the loop below expects pictures for the other
            // episodes too.
            File.WriteAllText(Path.Combine(cov, "Ep01.json"), """{"PATHS": 1, "LINES": [1, 2, 3, 4, 5, 6, 8, 9], "CHOICES": [2011]}""");
            var output = new StringWriter();
            var code = WritingCommands.TryRun(["map", "--content", Repository.Content, "--coverage", cov, "--out", outDir], output, new StringWriter());
            Assert.Equal(0, code);
            foreach (var f in Directory.GetFiles(Path.Combine(Repository.Content, "Scripts", "Story"), "*.json"))
            {
                var name = Path.GetFileNameWithoutExtension(f);
                Assert.True(File.Exists(Path.Combine(outDir, name + ".svg")), name);
                // The size limit catches a file that was created but holds next to nothing.
                Assert.True(new FileInfo(Path.Combine(outDir, name + ".png")).Length > 1000, name);
            }
            Assert.Contains("Ep01: 14 blocks, 2 reached in 1 paths", output.ToString());
        }
        finally
        {
            Directory.Delete(outDir, true);
        }
    }
}
