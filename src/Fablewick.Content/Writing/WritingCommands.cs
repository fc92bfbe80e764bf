using System.Text;
using System.Text.Json.Nodes;
using Fablewick.Content.Lint;
using Fablewick.Script.Text;

namespace Fablewick.Content.Writing;

/// <summary>`fablewick-content compile|decompile`: the text scripts the writers write, and the JSON the game reads.</summary>
public static class WritingCommands
{
    public const string kUSAGE = """
          compile DIR|FILE.fwscript [--out DIR] [--select FILE] [--no-lint] [--guard FILE]
                                               text scripts to the game's scripts (NAME.json in --out, default beside
                                               each) and their choice rows, merged into the choice table (--select,
                                               default SELECT.json one folder above the scripts); the linter then runs on
                                               the result; messages read file:line:col: error|warning: message;
                                               --guard FILE: refuse to overwrite a JSON file edited since this
                                               command last wrote it (FILE keeps what it wrote)
          decompile DIR|FILE.json [--out DIR]  the game's scripts (and their choice rows) to text scripts
        """;

    /// <summary>
    /// Without a byte order mark, so an output starts directly with its text.
    /// </summary>
    static readonly UTF8Encoding s_Utf8 = new(false);

    /// <summary>
    /// Null means the first word is not a command of this class, so a caller can tell "not handled"
    /// from an exit code.
    /// </summary>
    public static int? TryRun(string[] args, TextWriter output, TextWriter errors) => args.Length == 0 ? null : args[0] switch
    {
        "compile" => Compile(args[1..], output, errors),
        "decompile" => Decompile(args[1..], output, errors),
        "map" => BranchMapCommand.Run(args[1..], output, errors),
        _ => null,
    };

    sealed class Options
    {
        public string? Path, Out, Select, Guard;
        public bool NoLint;
    }

    static Options? Parse(string[] args, TextWriter errors, string command)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A flag that needs a value but comes last fails its guard and drops to the
                // default case, so `compile DIR --out` reports '--out' as unexpected.
                case "--out" when i + 1 < args.Length: o.Out = args[++i]; break;
                case "--select" when i + 1 < args.Length: o.Select = args[++i]; break;
                case "--no-lint": o.NoLint = true; break;
                case "--guard" when i + 1 < args.Length: o.Guard = args[++i]; break;
                default:
                    if (args[i].StartsWith('-') || o.Path is not null)
                    {
                        errors.WriteLine($"{command}: unexpected argument '{args[i]}'");
                        return null;
                    }
                    o.Path = args[i];
                    break;
            }
        }
        if (o.Path is null || (!File.Exists(o.Path) && !Directory.Exists(o.Path)))
        {
            errors.WriteLine(o.Path is null ? $"{command}: name a folder or a file" : $"{command}: no file or folder {o.Path}");
            return null;
        }
        return o;
    }

    /// <summary>The content folder a script belongs to: the first folder up that holds Scripts/STRING_SERVER.json.</summary>
    public static string? ContentRootOf(string path)
    {
        // A path that does not exist yet, such as a new --out folder, starts the search at its
        // parent: for a new Scripts/Event that is Scripts.
        var dir = new DirectoryInfo(Directory.Exists(path) ? path : Path.GetDirectoryName(Path.GetFullPath(path))!);
        for (; dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Scripts", "STRING_SERVER.json"))) return dir.FullName;
        return null;
    }

    /// <summary>
    /// Ordinal order keeps messages and merges in the same sequence on any file system. Subfolders
    /// are not searched, and a single file is taken whatever its extension.
    /// </summary>
    static IEnumerable<string> Files(string path, string pattern) =>
        Directory.Exists(path) ? Directory.EnumerateFiles(path, pattern).Order(StringComparer.Ordinal) : [path];

    static int Compile(string[] args, TextWriter output, TextWriter errors)
    {
        if (Parse(args, errors, "compile") is not { } o) return 2;
        // Drafts may sit outside the content folder; then the folder they compile into names the speakers.
        var root = ContentRootOf(o.Path!) ?? (o.Out is null ? null : ContentRootOf(o.Out));
        var names = root is null ? ScriptNames.Empty : ScriptNames.FromContentFolder(root);
        var compiled = new List<(CompiledScript Script, string JsonPath)>();
        var failed = false;
        // An error does not end the loop, so one run reports on all the scripts, and nothing is
        // written until they have all compiled.
        foreach (var file in Files(o.Path!, "*.fwscript"))
        {
            var c = ScriptCompiler.Compile(File.ReadAllText(file), file, names);
            foreach (var d in c.Diagnostics) (d.IsError ? errors : output).WriteLine(d.ToString());
            var outDir = o.Out ?? Path.GetDirectoryName(Path.GetFullPath(file))!;
            compiled.Add((c, Path.Combine(outDir, Path.GetFileNameWithoutExtension(file) + ".json")));
            failed |= c.HasErrors;
        }
        if (compiled.Count == 0)
        {
            errors.WriteLine($"compile: no .fwscript file in {o.Path}");
            return 2;
        }
        if (failed) return 1;
        // The inner call strips the file name and the outer one goes up a folder:
        // content/Scripts/Event/A.json gives content/Scripts/SELECT.json. The first script decides
        // for the whole batch.
        var select = o.Select ?? Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(compiled[0].JsonPath)!)!, "SELECT.json");
        var writes = compiled.Select(x => (x.JsonPath, x.Script.ScriptJson)).ToList();
        // The table joins the same list as the scripts, so the guard check, the write and the
        // saved hashes cover it too. A missing table starts as an empty array.
        writes.Add((select, MergeChoices(File.Exists(select) ? File.ReadAllText(select) : "[]", compiled.Select(x => x.Script))));
        var guard = o.Guard is null ? null : OutputGuard.Read(o.Guard);
        // Checked before the first write, so one edited file stops the whole batch and leaves the
        // outputs as they were.
        if (guard?.EditedByHand(writes) is { Count: > 0 } edited)
        {
            foreach (var f in edited)
                errors.WriteLine($"{f}: error: changed since it was last compiled, and differs from its text script; edit the text " +
                    "(or take this file's change into it with `fablewick-content decompile`), then compile again");
            return 1;
        }
        foreach (var (path, text) in writes)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            WriteIfChanged(path, text);
        }
        // Comes after the writes, so the record stays as it was if one of them throws.
        guard?.Save(o.Guard!, writes);
        output.WriteLine($"compile: {compiled.Count} script(s) written, choice table {select}");
        if (o.NoLint || root is null) return 0;
        return LintAtText(root, compiled, output);
    }

    /// <summary>The choice table with the rows of the compiled scripts' groups replaced by their new rows, in group order.</summary>
    public static string MergeChoices(string tableJson, IEnumerable<CompiledScript> scripts) => ScriptChoiceTable.Merge(tableJson, scripts);

    /// <summary>Runs the linter on the compiled content and reports what it says about a compiled script at the text line it came from.</summary>
    static int LintAtText(string root, List<(CompiledScript Script, string JsonPath)> compiled, TextWriter output)
    {
        // The linter is given just the folder, so the compiled files must be on disk by now. Exit
        // code 1 from here does not undo them.
        var report = ContentLinter.Lint(root);
        // Keys take the form of the linter's file names, relative to the root with forward
        // slashes, such as Scripts/Event/A.json.
        var byFile = compiled.ToDictionary(x => Path.GetRelativePath(root, x.JsonPath).Replace('\\', '/'), x => x.Script);
        var errors = 0;
        foreach (var m in report.Sorted())
        {
            var key = m.File.EndsWith(".json", StringComparison.Ordinal) ? m.File : m.File + ".json";
            // Messages about files that were not compiled in this run are dropped and do not
            // affect the exit code.
            if (!byFile.TryGetValue(key, out var script)) continue;
            var (line, col) = script.SourceOf(m.Index);
            output.WriteLine(new ScriptDiagnostic(script.File, line, col, m.Severity == LintSeverity.Error, m.Message).ToString());
            if (m.Severity == LintSeverity.Error) errors++;
        }
        return errors > 0 ? 1 : 0;
    }

    static int Decompile(string[] args, TextWriter output, TextWriter errors)
    {
        if (Parse(args, errors, "decompile") is not { } o) return 2;
        var root = ContentRootOf(o.Path!);
        var names = root is null ? ScriptNames.Empty : ScriptNames.FromContentFolder(root);
        var table = root is not null && File.Exists(Path.Combine(root, "Scripts", "SELECT.json")) ? File.ReadAllText(Path.Combine(root, "Scripts", "SELECT.json")) : "[]";
        // Valid JSON that is not an array counts as no rows, and items that are not objects are
        // left out; malformed JSON throws.
        var rows = (JsonNode.Parse(table) as JsonArray ?? new JsonArray()).OfType<JsonObject>().ToList();
        var bad = 0;
        var count = 0;
        foreach (var file in Files(o.Path!, "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var d = ScriptDecompiler.Decompile(File.ReadAllText(file), rows, names, name);
            foreach (var p in d.Problems) errors.WriteLine($"{file}: error: {p}");
            // Counts files, not problems. The text is still written below, and the exit code
            // becomes 1.
            if (d.Problems.Count > 0) bad++;
            var outDir = o.Out ?? Path.GetDirectoryName(Path.GetFullPath(file))!;
            Directory.CreateDirectory(outDir);
            WriteIfChanged(Path.Combine(outDir, name + ".fwscript"), d.Text);
            count++;
        }
        output.WriteLine($"decompile: {count} script(s) written{(bad > 0 ? $", {bad} not exact" : "")}");
        return bad > 0 ? 1 : 0;
    }

    /// <summary>
    /// Equal text leaves the file and its timestamp alone. Otherwise the text goes to a temporary
    /// file beside the target and is moved over it, so an interrupted write leaves the old file
    /// whole.
    /// </summary>
    static void WriteIfChanged(string path, string text)
    {
        if (File.Exists(path) && File.ReadAllText(path) == text) return;
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, text, s_Utf8);
        File.Move(tmp, path, overwrite: true);
    }
}

/// <summary>
/// What `compile --guard` wrote last (a hash per output), so a compiled file that was edited by hand since, or
/// changed by a merge, is reported instead of silently overwritten from an older text.
/// </summary>
sealed class OutputGuard
{
    /// <summary>
    /// Full output path to the hex hash of the text last written there.
    /// </summary>
    readonly Dictionary<string, string> m_Written = new(StringComparer.Ordinal);

    /// <summary>
    /// A missing file gives an empty record, against which an existing output that differs from its
    /// new text counts as edited. Lines that are not exactly a hash, a tab and a path are skipped.
    /// </summary>
    public static OutputGuard Read(string path)
    {
        var g = new OutputGuard();
        if (File.Exists(path))
            foreach (var line in File.ReadAllLines(path))
                if (line.Split('\t') is [var hash, var file]) g.m_Written[file] = hash;
        return g;
    }

    /// <summary>
    /// Relative and absolute spellings of one path share a key, but a record stops matching when
    /// the folder is moved.
    /// </summary>
    static string Key(string path) => Path.GetFullPath(path);
    /// <summary>
    /// Hashes the decoded text rather than the file's bytes, so the hash saved from memory matches
    /// one taken after reading the file back.
    /// </summary>
    static string Hash(string text) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The outputs that exist, differ from what is about to be written, and are not what was written last.</summary>
    public List<string> EditedByHand(IEnumerable<(string Path, string Text)> writes)
    {
        var edited = new List<string>();
        foreach (var (path, text) in writes)
        {
            if (!File.Exists(path)) continue;
            var now = File.ReadAllText(path);
            if (now == text) continue;
            // If the last run wrote A and the file still holds A, new text B may replace it; if
            // the file holds C, it is reported. So is a differing file with no record.
            if (!m_Written.TryGetValue(Key(path), out var last) || last != Hash(now)) edited.Add(path);
        }
        return edited;
    }

    public void Save(string path, IEnumerable<(string Path, string Text)> writes)
    {
        // Entries for outputs outside this batch are kept, so compiling a single file does not
        // forget the others.
        foreach (var (p, t) in writes) m_Written[Key(p)] = Hash(t);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllLines(path, m_Written.OrderBy(x => x.Key, StringComparer.Ordinal).Select(x => $"{x.Value}\t{x.Key}"));
    }
}
