using System.Text.Json.Nodes;
using Fablewick.Content.Writing;
using Fablewick.Script.Reader;
using Fablewick.Script.Text;

namespace Fablewick.Content.Tests.Writing;

public class ScriptTextTests
{
    static readonly ScriptNames s_Names = ScriptNames.FromContentFolder(Repository.Content);
    /// <summary>
    /// The rows of all scripts together, so a test about one script has to filter them by
    /// GROUP_CODE.
    /// </summary>
    static readonly List<JsonObject> s_Choices =
        JsonNode.Parse(File.ReadAllText(Path.Combine(Repository.Content, "Scripts", "SELECT.json")))!.AsArray().OfType<JsonObject>().ToList();

    /// <summary>
    /// Hands out bare episode names, so each script shows up as its own case; the ordinal sort
    /// keeps their order the same on every machine.
    /// </summary>
    public static TheoryData<string> DemoScripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Repository.Content, "Scripts", "Story"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(DemoScripts))]
    public void Every_demo_script_decompiles_and_compiles_back_to_the_same_bytes_and_records(string name)
    {
        var json = File.ReadAllText(Path.Combine(Repository.Content, "Scripts", "Story", name + ".json"));
        var text = ScriptDecompiler.Decompile(json, s_Choices, s_Names, name);
        Assert.Empty(text.Problems);

        var compiled = ScriptCompiler.Compile(text.Text, name + ".fwscript", s_Names);
        Assert.Empty(compiled.Diagnostics);
        // Compared as text and not as parsed JSON, so a change in spacing or property order fails
        // too.
        Assert.Equal(json, compiled.ScriptJson);
        // The game's reader sees the same lines in both.
        var before = VNScriptReader.ReadScript(json, name, out var e1);
        var after = VNScriptReader.ReadScript(compiled.ScriptJson, name, out var e2);
        Assert.Null(e1);
        Assert.Null(e2);
        Assert.Equal(before!.Count, after!.Count);
        // Keeps the table's rows whose group this script compiled, in table order, so the next
        // check covers the order of the options as well as their content. Rows are written out as
        // text because JsonObject compares by reference.
        var own = s_Choices.Where(r => compiled.Choices.Any(c => c["GROUP_CODE"]!.GetValue<int>() == r["GROUP_CODE"]!.GetValue<int>()));
        Assert.Equal(own.Select(ScriptJsonWriter.Write), compiled.Choices.Select(ScriptJsonWriter.Write));
    }

    [Fact]
    public void The_whole_choice_table_comes_back_byte_for_byte_from_all_scripts()
    {
        var scripts = new List<CompiledScript>();
        // The files come in whatever order the file system gives, so the merged table must not
        // depend on the order of the scripts.
        foreach (var f in Directory.GetFiles(Path.Combine(Repository.Content, "Scripts", "Story"), "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            var text = ScriptDecompiler.Decompile(File.ReadAllText(f), s_Choices, s_Names, name);
            scripts.Add(ScriptCompiler.Compile(text.Text, name, s_Names));
        }
        var table = File.ReadAllText(Path.Combine(Repository.Content, "Scripts", "SELECT.json"));
        // Merging into an empty table must rebuild it all, and merging into the full table must
        // replace rows in place without doubling or moving them.
        Assert.Equal(table, WritingCommands.MergeChoices("[]", scripts));
        Assert.Equal(table, WritingCommands.MergeChoices(table, scripts));
    }

    [Fact]
    public void The_demo_episodes_text_compiles_to_exactly_the_scripts_and_choice_table_the_game_reads()
    {
        var texts = Directory.GetFiles(Path.Combine(Repository.Content, "Episodes"), "*.fwscript").Order(StringComparer.Ordinal).ToList();
        var jsons = Directory.GetFiles(Path.Combine(Repository.Content, "Scripts", "Story"), "*.json");
        // Compares the names both ways: a text without a compiled script fails, and so does a
        // script without its text.
        Assert.Equal(jsons.Select(Path.GetFileNameWithoutExtension).Order(), texts.Select(Path.GetFileNameWithoutExtension).Order());
        var compiled = new List<CompiledScript>();
        foreach (var t in texts)
        {
            var c = ScriptCompiler.Compile(File.ReadAllText(t), t, s_Names);
            Assert.Empty(c.Diagnostics);
            Assert.Equal(File.ReadAllText(Path.Combine(Repository.Content, "Scripts", "Story", Path.GetFileNameWithoutExtension(t) + ".json")), c.ScriptJson);
            compiled.Add(c);
        }
        var table = File.ReadAllText(Path.Combine(Repository.Content, "Scripts", "SELECT.json"));
        // Starts from the existing table, so this shows that compiling the episode texts leaves it
        // unchanged.
        Assert.Equal(table, WritingCommands.MergeChoices(table, compiled));
    }

    [Fact]
    public void Compile_with_a_guard_refuses_to_overwrite_a_script_edited_by_hand_since_it_was_written()
    {
        using var dir = new TempFolder();
        CopyFolder(Path.Combine(Repository.Content, "Scripts"), Path.Combine(dir.Path, "Scripts"));
        var text = Path.Combine(dir.Path, "Episodes", "Gift_Sera.fwscript");
        Directory.CreateDirectory(Path.GetDirectoryName(text)!);
        File.Copy(Path.Combine(Repository.Content, "Episodes", "Gift_Sera.fwscript"), text);
        var json = Path.Combine(dir.Path, "Scripts", "Story", "Gift_Sera.json");
        var guard = Path.Combine(dir.Path, "guard");
        // The same arguments serve all three runs. The guard folder has to stay the same between
        // them, since it carries what the command remembers of the file it last wrote.
        string[] compile = ["compile", Path.GetDirectoryName(text)!, "--out", Path.GetDirectoryName(json)!, "--no-lint", "--guard", guard];
        // The first run finds the copied JSON but no guard folder yet, and must go through; it
        // gives the later runs something to compare with.
        Assert.Equal(0, WritingCommands.TryRun(compile, new StringWriter(), new StringWriter()));

        // The writer's edit of the text goes through.
        File.WriteAllText(text, File.ReadAllText(text) + "\nA new last line.\n| 새 마지막 줄.\n");
        Assert.Equal(0, WritingCommands.TryRun(compile, new StringWriter(), new StringWriter()));
        Assert.Contains("A new last line.", File.ReadAllText(json));

        // A hand edit of the compiled file (or a merge that changed it) is reported, not overwritten.
        var edited = File.ReadAllText(json).Replace("A new last line.", "Edited by hand.");
        File.WriteAllText(json, edited);
        // The text changes as well, so this run has new content to write and only the guard holds
        // it back.
        File.WriteAllText(text, File.ReadAllText(text) + "One more.\n| 하나 더.\n");
        var errors = new StringWriter();
        Assert.Equal(1, WritingCommands.TryRun(compile, new StringWriter(), errors));
        Assert.Contains("Gift_Sera.json: error: changed since it was last compiled", errors.ToString());
        // The exit code alone would not show that the hand edit survived, so the file itself is
        // compared.
        Assert.Equal(edited, File.ReadAllText(json));
    }

    [Fact]
    public void An_edit_near_the_end_renumbers_nothing_before_it()
    {
        const string text = """
            == Lake_Day ==
            Mira: One.
            @choice 901
            Mira: Two?
            * Yes :: pay gems 20
                Mira: Three.
            * No :: ad
            Four.
            """;
        var before = ScriptCompiler.Compile(text, "a.fwscript", s_Names);
        // The raw string has no newline at its end, so the added text begins with one; otherwise
        // "Five." would join the line "Four.".
        var after = ScriptCompiler.Compile(text + "\nFive.\nSix.", "a.fwscript", s_Names);
        // Several lines here have no Korean text, which is no matter for the compiler; the linter
        // is what reports it.
        Assert.Empty(after.Diagnostics);
        // Runs over the shorter result only, because the two added lines have no counterpart in
        // it.
        for (var i = 0; i < before.Lines.Count; i++)
            Assert.Equal(ScriptJsonWriter.Write(before.Lines[i]), ScriptJsonWriter.Write(after.Lines[i]));
        Assert.Equal(before.Choices.Select(ScriptJsonWriter.Write), after.Choices.Select(ScriptJsonWriter.Write));
        // Options take line numbers too: One is 1, the question 2, Yes 3, Three 4, No 5 and Four
        // 6, so the buttons sit at 3 and 5.
        Assert.Equal([3, 5], after.Choices.Select(c => c["BUTTON_INDEX"]!.GetValue<int>()));
        // An option without an id of its own gets the group code followed by its position: 901
        // gives 9011 and 9012.
        Assert.Equal([9011, 9012], after.Choices.Select(c => c["SELECT_INDEX"]!.GetValue<int>()));
        // List positions start at 0, so 5 is "Four.", back on the common path with type 0, and 3
        // is "Three.", inside the first option with type 1.
        Assert.Equal(0, after.Lines[5]["SCRIPT"]!["SELECT_TYPE"]!.GetValue<int>());
        Assert.Equal(1, after.Lines[3]["SCRIPT"]!["SELECT_TYPE"]!.GetValue<int>());
    }

    // Each malformed script, the line and column its first error is reported at, and a word of the message.
    public static TheoryData<string, int, int, string> Malformed() => new()
    {
        { "Mira: Hello.\n@wave\nMira: Bye.", 2, 1, "unknown stage direction" },
        { "Mira: Hello.\nNobody (face 2): Hi.", 2, 1, "unknown speaker" },
        { "Mira (face two): Hi.", 1, 12, "not a whole number" },
        { "== Lake_Day spin 1s ==\n--", 1, 13, "out of place" },
        { "@camera\n--", 1, 1, "needs an effect" },
        { "--\n@choice 5\nMira: Pick.\nMira: No options here.", 4, 1, "needs its options" },
        { "Mira: Hi.\n* Stray option", 2, 1, "must follow a question" },
        { "@choice 5\nMira: Pick.\n* A\n  * B", 4, 3, "indented" },
        { "@choice 5\nMira: Pick.\n* A :: pay diamonds 3", 3, 8, "a price is" },
        { "@choice 5\nMira: Pick.\n* A :: favor Nobody +2", 3, 14, "unknown character" },
        { "@choice 5\nMira: Pick.\n* A\n    @choice 6\n    Mira: Again?", 4, 5, "inside another choice" },
        { "| 안녕", 1, 1, "no line above" },
        { "Mira: Hi.\n@music Daily", 2, 1, "no line after them" },
        { "@bg Lake_Day fade-in 1x\n--", 1, 22, "is not a length" },
        { "@illust Ep01_Lake at 3\n--", 1, 22, "no place" },
        { "@end forever\n--", 1, 1, "@end prologue" },
        { "Mira: Hi.\n\t@sound Door\nMira: Bye.", 2, 1, "tabs" },
        { "@label a\nMira: Hi.\n@label a\nMira: Bye.", 3, 8, "already used" },
        { "@choice 5\nMira: Pick.\n* A :: id 51\n* B :: id 51", 4, 1, "used twice" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_script_names_the_line_and_column_of_its_fault(string text, int line, int column, string words)
    {
        var c = ScriptCompiler.Compile(text, "bad.fwscript", s_Names);
        // Take(1) looks at the first error and lets others follow, since one fault can cause more;
        // Single still fails when there is no error at all.
        var first = Assert.Single(c.Diagnostics.Where(d => d.IsError).Take(1));
        Assert.Contains(words, first.Message);
        // Both numbers count from 1. In "Mira (face two): Hi." the word "two" starts at the
        // twelfth character, hence column 12.
        Assert.Equal((line, column), (first.Line, first.Column));
        Assert.StartsWith($"bad.fwscript:{line}:{column}: error: ", first.ToString());
    }

    [Fact]
    public void The_example_scene_of_the_reference_compiles_with_its_prices_timer_and_join()
    {
        var doc = File.ReadAllText(Repository.In("docs", "SCRIPT.md"));
        // The start is moved past the opening fence, so the next search finds the closing fence
        // and the slice holds only the scene.
        var start = doc.IndexOf("```fwscript\n", StringComparison.Ordinal) + "```fwscript\n".Length;
        var scene = doc[start..doc.IndexOf("```", start, StringComparison.Ordinal)];
        var c = ScriptCompiler.Compile(scene, "Ep09.fwscript", s_Names);
        Assert.Empty(c.Diagnostics);
        // Each option is flattened to one string, so a wrong price, a wrong ad flag or a wrong
        // order shows in a single comparison. The first option costs 20 of item 200, the second is
        // free and the third asks for an ad.
        Assert.Equal(["PAY 200x20 AD false", "PAY 0x0 AD false", "PAY 0x0 AD true"],
            c.Choices.Select(r => $"PAY {r["PAY"]!["NEED_INDEX"]}x{r["PAY"]!["NEED_QTY"]} AD {r["AD"]}"));
        // The game reads the compiled file: the question's timer, the line after the options back on the common path.
        var lines = VNScriptReader.ReadScript(c.ScriptJson, "Ep09", out var error)!;
        Assert.Null(error);
        // Single also proves that only one line carries group 905.
        Assert.Equal(8f, lines.Single(l => l.SELECT.GROUP_CODE == 905).SELECT.TIME_LIMIT);
        // The scene's first line with a screen effect is the one where the options join again, so
        // its type must be 0.
        var join = c.Lines.First(l => l["SCREEN_EFFECT"] is not null);
        Assert.Equal(0, join["SCRIPT"]!["SELECT_TYPE"]!.GetValue<int>());
        Assert.Equal(1, c.Lines[^1]["ESCAPE"]!.GetValue<int>());
        Assert.Equal("미라 곁에 남는다", c.Lines.Single(l => l["SCRIPT"]!["ENGLISH"]!.GetValue<string>() == "Stay with Mira")["SCRIPT"]!["KOREAN"]!.GetValue<string>());
    }

    [Fact]
    public void Compile_runs_the_linter_on_the_result_and_reports_at_the_text_line()
    {
        using var dir = new TempFolder();
        CopyFolder(Path.Combine(Repository.Content, "Scripts"), Path.Combine(dir.Path, "Scripts"));
        // The draft lies beside Ep01.json and the command gets no output folder, so the result
        // replaces that file in the copy.
        var draft = Path.Combine(dir.Path, "Scripts", "Story", "Ep01.fwscript");
        File.WriteAllText(draft, "== Room_4_Day ==\nMira: Hello.\n| 안녕.\n\n  Mira (body 1, face 2, left): Only in English.\nMe: Bye.\n| 잘 가.\n");
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = WritingCommands.TryRun(["compile", draft], output, errors);
        // A lint error sets the exit code to 1 but does not stop the write, as the last check
        // shows; an error in the script itself does stop it.
        Assert.Equal(1, code);
        // The offending line is the fifth, counting the blank one, and its two spaces of indent
        // put the text at column 3. Lint findings go to the normal output, while compile errors go
        // to the error writer.
        Assert.Contains($"{draft}:5:3: error: the line has English text but no Korean text", output.ToString());
        Assert.Equal(ScriptCompiler.Compile(File.ReadAllText(draft), draft, s_Names).ScriptJson,
            File.ReadAllText(Path.Combine(dir.Path, "Scripts", "Story", "Ep01.json")));
    }

    [Fact]
    public void Compile_writes_nothing_while_a_script_has_an_error()
    {
        using var dir = new TempFolder();
        CopyFolder(Path.Combine(Repository.Content, "Scripts"), Path.Combine(dir.Path, "Scripts"));
        var json = Path.Combine(dir.Path, "Scripts", "Story", "Ep01.json");
        // Kept from before the run, so the last check proves that the old file was neither emptied
        // nor partly rewritten.
        var before = File.ReadAllText(json);
        var draft = Path.Combine(dir.Path, "Scripts", "Story", "Ep01.fwscript");
        File.WriteAllText(draft, "Mira: Hello.\n@wave\nMira: Bye.\n");
        var errors = new StringWriter();
        Assert.Equal(1, WritingCommands.TryRun(["compile", draft], new StringWriter(), errors));
        Assert.Contains($"{draft}:2:1: error: unknown stage direction '@wave'", errors.ToString());
        Assert.Equal(before, File.ReadAllText(json));
    }

    /// <summary>
    /// Rebuilds the tree below the target, folder by folder as files need them, so empty folders
    /// are not carried over. File.Copy throws if the target file exists, so the target must be
    /// fresh.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// The folder is created together with the object, under a unique name. Inside this class,
        /// Path means this property and not System.IO.Path.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("fwscript-").FullName;
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
