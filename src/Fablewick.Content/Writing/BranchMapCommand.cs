/*
 * Draws one branch map per script: Run checks the arguments, collects the scripts, loads the names
 * and the shared choice table, then takes each script through BranchGraph.Build, optional coverage
 * and BranchMapPainter. A bad argument or a missing story folder stops the run with 2 before
 * anything is written. A script that is missing or fails to parse or compile is reported and
 * counted while the others go on, and the exit code is then 1.
 */
using System.Text.Json.Nodes;
using Fablewick.Script.Text;

namespace Fablewick.Content.Writing;

/// <summary>
/// `fablewick-content map`: each episode's branch graph as SVG and PNG, with what the playthrough test
/// played marked on it (the test writes, per script, the lines shown and the choices taken on every path).
/// </summary>
public static class BranchMapCommand
{
    public const string kUSAGE = """
          map [--story FILE]... [--content DIR] [--coverage DIR] --out DIR
                                               draws DIR/NAME.svg and DIR/NAME.png for each script (.json or .fwscript;
                                               default every script of DIR/Scripts/Story, DIR = content): scenes as boxes
                                               with their first line, options with their prices and favor, joins, endings;
                                               --coverage: the playthrough test's NAME.json files (played / not reached)
        """;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var stories = new List<string>();
        string? outDir = null, coverage = null, content = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard makes sure a value follows. An option at the very end of the line
                // falls through to the default case and is reported as unexpected.
                case "--story" when i + 1 < args.Length: stories.Add(args[++i]); break;
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                case "--coverage" when i + 1 < args.Length: coverage = args[++i]; break;
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                default:
                    errors.WriteLine($"map: unexpected argument '{args[i]}'");
                    return 2;
            }
        }
        if (outDir is null)
        {
            errors.WriteLine("map: --out DIR is needed");
            return 2;
        }
        // An explicit --content wins, then the root found from the first story, then the folder
        // named content.
        content ??= stories.Count > 0 ? WritingCommands.ContentRootOf(stories[0]) ?? "content" : "content";
        if (stories.Count == 0)
        {
            var dir = Path.Combine(content, "Scripts", "Story");
            if (!Directory.Exists(dir))
            {
                errors.WriteLine($"map: no folder {dir}");
                return 2;
            }
            // Only .json scripts are picked up by default; a .fwscript has to be named with
            // --story. Ordinal order keeps the sequence the same under every culture.
            stories.AddRange(Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal));
        }
        var names = ScriptNames.FromContentFolder(content);
        var selectPath = Path.Combine(content, "Scripts", "SELECT.json");
        // Without the table file an empty array stands in, so a .json script is still drawn, only
        // without options.
        var table = File.Exists(selectPath) ? File.ReadAllText(selectPath) : "[]";
        Directory.CreateDirectory(outDir);
        var failed = 0;
        foreach (var story in stories)
        {
            // The bare name ties things together: it titles the map, names both output files and
            // finds the coverage file.
            var name = Path.GetFileNameWithoutExtension(story);
            if (!File.Exists(story))
            {
                errors.WriteLine($"map: no file {story}");
                failed++;
                continue;
            }
            List<JsonObject> lines;
            string rows;
            if (story.EndsWith(".fwscript", StringComparison.OrdinalIgnoreCase))
            {
                var c = ScriptCompiler.Compile(File.ReadAllText(story), story, names);
                // Diagnostics are printed even for a script that compiles; only errors make it
                // fail.
                foreach (var d in c.Diagnostics) errors.WriteLine(d.ToString());
                if (c.HasErrors) { failed++; continue; }
                lines = c.Lines;
                // The script's own choices are merged into a separate text. The shared table stays
                // unchanged, so they do not reach the next script.
                rows = ScriptChoiceTable.Merge(table, [c]);
            }
            else
            {
                try
                {
                    // A root that is not an array gives no lines and hence an empty map; entries
                    // that are not objects are skipped.
                    lines = (JsonNode.Parse(File.ReadAllText(story)) as JsonArray ?? new JsonArray()).OfType<JsonObject>().ToList();
                }
                catch (System.Text.Json.JsonException e)
                {
                    errors.WriteLine($"{story}: error: {e.Message}");
                    failed++;
                    continue;
                }
                rows = table;
            }
            var choiceRows = (JsonNode.Parse(rows) as JsonArray ?? new JsonArray()).OfType<JsonObject>().ToList();
            var graph = BranchGraph.Build(name, lines, choiceRows, names.NameOf);
            // When no coverage can be read, the graph is drawn as if --coverage had not been
            // given.
            if (coverage is not null && ReadCoverage(Path.Combine(coverage, name + ".json")) is { } cov)
                graph.ApplyCoverage(cov.Lines, cov.Choices, cov.Paths);
            // The layout is done once and both files are written from it, so they show the same
            // picture.
            var painter = BranchMapPainter.Paint(graph);
            File.WriteAllText(Path.Combine(outDir, name + ".svg"), painter.ToSvg());
            File.WriteAllBytes(Path.Combine(outDir, name + ".png"), painter.ToPng());
            var blocks = graph.Blocks.ToList();
            output.WriteLine($"map: {name}: {blocks.Count} blocks" + (graph.HasCoverage ? $", {blocks.Count(b => b.Played)} reached in {graph.Paths} paths" : "") + $" -> {Path.Combine(outDir, name)}.svg/.png");
        }
        return failed > 0 ? 1 : 0;
    }

    /// <summary>
    /// Returns null for a missing file, a root that is not an object, broken JSON or an entry of
    /// the wrong type. An absent LINES or CHOICES reads as empty and an absent PATHS as 0, so a
    /// bare object still counts as coverage in which nothing was reached.
    /// </summary>
    static (HashSet<int> Lines, HashSet<int> Choices, int Paths)? ReadCoverage(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var o = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (o is null) return null;
            var lines = (o["LINES"] as JsonArray ?? new JsonArray()).Select(n => n!.GetValue<int>()).ToHashSet();
            var choices = (o["CHOICES"] as JsonArray ?? new JsonArray()).Select(n => n!.GetValue<int>()).ToHashSet();
            return (lines, choices, o["PATHS"]?.GetValue<int>() ?? 0);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
