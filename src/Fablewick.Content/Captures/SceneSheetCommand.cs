/*
 * Turns story scripts into contact sheets by running the game once for each script and language.
 * Run checks the options and inputs, then sends each pair through Play and, if that succeeds,
 * through Sheet. Play starts the game in a child process that leaves frames and scenes.json in the
 * run's own folder; Sheet reads that list back and draws the grid beside the folder. Both return
 * null on success or a problem text, which Run counts as a failure without stopping the other
 * runs.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Fablewick.Content.Generate;
using SkiaSharp;

namespace Fablewick.Content.Captures;

/// <summary>
/// <c>fablewick-content scenes</c>: plays scripts in the game's writer's mode (capture mode, by itself) and
/// lays the frames of every scene change and choice screen out on one sheet per script and language.
/// </summary>
public static class SceneSheetCommand
{
    public const string kUSAGE = "scenes --out DIR [--story FILE]... [--lang Korean,English] [--program fablewick.dll] [-j N]";

    /// <summary>
    /// Returns 0 when every sheet was written, 1 when at least one run failed, and 2 for bad
    /// arguments or missing inputs, which are reported before any game starts.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? outDir = null, program = null;
        var stories = new List<string>();
        var languages = new List<string> { "English", "Korean" };
        int parallel = 3;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the option's value, so the loop's own i++ then steps past it. At the
            // end of the list it returns null and leaves i alone.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--out": outDir = Value(); break;
                case "--story": if (Value() is string s) stories.Add(s); break;
                case "--program": program = Value(); break;
                case "--lang":
                    // A missing value becomes an empty list here, which the language check below
                    // rejects together with unknown names.
                    languages = (Value() ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
                    break;
                case "-j":
                    if (!int.TryParse(Value(), out parallel) || parallel < 1) { error.WriteLine("scenes: -j takes a positive number"); return 2; }
                    break;
                default:
                    error.WriteLine($"scenes: unknown option '{args[i]}' ({kUSAGE})");
                    return 2;
            }
        }
        if (outDir is null) { error.WriteLine($"scenes: --out is required ({kUSAGE})"); return 2; }
        if (languages.Count == 0 || languages.Any(l => l is not ("Korean" or "English"))) { error.WriteLine("scenes: --lang takes Korean and/or English"); return 2; }
        if (stories.Count == 0)
        {
            var folder = Path.Combine("content", "Scripts", "Story");
            if (!Directory.Exists(folder)) { error.WriteLine($"scenes: no --story given and no {folder} here"); return 2; }
            stories.AddRange(Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal));
        }
        foreach (var s in stories)
            if (!File.Exists(s)) { error.WriteLine($"scenes: {s}: file not found"); return 2; }
        program ??= Path.Combine("src", "Fablewick.Desktop", "bin", "Release", "net10.0", "fablewick.dll");
        if (!File.Exists(program)) { error.WriteLine($"scenes: {program}: the game is not built (dotnet build -c Release, or --program)"); return 2; }
        program = Path.GetFullPath(program);
        Directory.CreateDirectory(outDir);

        // Pairs each script with each language, so 3 stories in 2 languages give 6 runs.
        var runs = stories.SelectMany(s => languages.Select(l => (Story: Path.GetFullPath(s), Lang: l))).ToList();
        int failed = 0, done = 0;
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = parallel }, run =>
        {
            string name = Path.GetFileNameWithoutExtension(run.Story) + "_" + run.Lang;
            string dir = Path.Combine(Path.GetFullPath(outDir), name);
            string? problem = Play(program, run.Story, run.Lang, dir);
            if (problem is null)
                problem = Sheet(dir, Path.Combine(Path.GetFullPath(outDir), name + ".png"), $"{Path.GetFileName(run.Story)} ({run.Lang})");
            // Runs finish on several threads, so this one lock guards both counters and keeps the
            // progress and error lines whole.
            lock (output)
            {
                done++;
                if (problem is null) output.WriteLine($"[{done,3}/{runs.Count}] {name,-26} {clock.Elapsed.TotalSeconds,6:0.0} s");
                else { failed++; error.WriteLine($"scenes: {name}: {problem}"); }
            }
        });
        output.WriteLine($"scenes: {runs.Count - failed} sheet(s) in {clock.Elapsed.TotalSeconds:0} s -> {outDir}");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>One script in one language: the game's frames and their list in <paramref name="dir"/>. Null when it worked.</summary>
    static string? Play(string program, string story, string lang, string dir)
    {
        // Starting from an empty folder keeps an earlier scenes.json or old frames from passing
        // for the result of this run.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        // A virtual display is used only when DISPLAY is unset or empty and xvfb-run is installed;
        // otherwise dotnet is started directly.
        var xvfb = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && File.Exists("/usr/bin/xvfb-run");
        var start = new ProcessStartInfo(xvfb ? "xvfb-run" : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (xvfb)
        {
            // The -a switch makes xvfb-run look for a free display number, which parallel runs
            // need. The screen settings must stay one argument because they are the value of -s.
            foreach (var a in new[] { "-a", "-s", "-screen 0 720x1280x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        foreach (var a in new[] { program, "--data", Path.Combine(dir, "data"), "--story", story, "--lang", lang, "--scenes", Path.Combine(dir, "scenes.json"), "--capture", dir, "--at", "900" })
            start.ArgumentList.Add(a);
        // Selects OpenAL Soft's null output, so the game needs no sound device.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        // Both pipes are drained while the game runs; if nobody read them, a full pipe would block
        // the game and the wait below would time out.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            // Kills the whole process tree, because under xvfb-run the game is a descendant and
            // not the process started here.
            process.Kill(true);
            return "the game did not finish in 10 minutes";
        }
        File.WriteAllText(Path.Combine(dir, "game.log"), stderr.Result + stdout.Result);
        if (process.ExitCode != 0) return $"the game exited with {process.ExitCode} (see {Path.Combine(dir, "game.log")})";
        // A zero exit code is not enough: without the list, Sheet would have nothing to lay out.
        if (!File.Exists(Path.Combine(dir, "scenes.json"))) return "the game wrote no scene list (the story did not reach its end)";
        return null;
    }

    /// <summary>The frames of one run as a grid, each with its line number, kind and picture name.</summary>
    static string? Sheet(string dir, string outFile, string title)
    {
        JsonArray frames;
        try { frames = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "scenes.json")))!.AsArray(); }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException) { return "bad scene list: " + e.Message; }
        // Entries whose picture file is missing are dropped, and a missing name becomes empty
        // text. The remaining frames keep the order of the list.
        var cells = frames.Select(f => (File: (string)f!["file"]!, Index: (int)f["index"]!, Kind: (string)f["kind"]!, Name: (string?)f["name"] ?? string.Empty))
            .Where(f => File.Exists(Path.Combine(dir, f.File))).ToList();
        if (cells.Count == 0) return "no frames were captured";
        const int cw = 216, ch = 384, cols = 8, pad = 10, label = 40;
        // Rounds up, so 17 frames in 8 columns take (17 + 7) / 8 = 3 rows. The sheet is then 8 *
        // 226 + 10 = 1818 wide and 3 * 434 + 70 = 1372 high.
        int rows = (cells.Count + cols - 1) / cols;
        int w = cols * (cw + pad) + pad, h = rows * (ch + label + pad) + 70;
        using var surface = Art.Surface(w, h);
        var c = surface.Canvas;
        ContactSheets.Backdrop(c, w, h, $"{title}: {cells.Count} frames (line, kind, picture)");
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            // Fills the grid row by row: frame 9 is in column 1 of row 1, at x = 10 + 226 = 236
            // and y = 60 + 434 = 494.
            float x = pad + (i % cols) * (cw + pad), y = 60 + (i / cols) * (ch + label + pad);
            // A picture that cannot be decoded leaves its cell empty, but the captions below are
            // still drawn.
            using (var img = SKImage.FromEncodedData(Path.Combine(dir, cell.File)))
                if (img is not null)
                    c.DrawImage(img, new SKRect(x, y, x + cw, y + ch), new SKSamplingOptions(SKCubicResampler.Mitchell));
            var tint = cell.Kind == "choice" ? Palette.Info : cell.Kind.EndsWith("-start", StringComparison.Ordinal) ? Palette.TextDim : Palette.Gold;
            Art.Text(c, $"{cell.Index} {cell.Kind}", x + 4, y + ch + 18, 16, tint, true, SKTextAlign.Left);
            Art.Text(c, cell.Name, x + 4, y + ch + 36, 14, Palette.TextDim, false, SKTextAlign.Left);
        }
        using var img2 = surface.Snapshot();
        Art.SavePng(img2, outFile);
        return null;
    }
}
