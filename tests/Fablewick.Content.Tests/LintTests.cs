/*
 * Exercises ContentLinter through its constructor and Run, with a function that answers whether an
 * asset exists in place of generated files. Fixture writes a small valid content folder in which a
 * case can swap the script, the choices or the server texts; the test lints it and deletes it in a
 * finally block. Only issues marked as errors are judged, so warnings never fail these tests.
 */
using Fablewick.Content.Lint;

namespace Fablewick.Content.Tests;

public class LintTests
{
    /// <summary>
    /// Climbs from the test binaries to the first folder that contains content/Scripts, and fails
    /// the test if there is none.
    /// </summary>
    static string RepoContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "Scripts"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content");
    }

    [Fact]
    public void The_demo_content_passes()
    {
        var issues = new ContentLinter(RepoContent(), ContentLinter.DeclaredAssets()).Run();
        Assert.True(issues.All(i => !i.IsError), string.Join("\n", issues));
    }

    /// <summary>
    /// Text 2 names the speaker used by the script, and text 801 names the episode of direction row
    /// 801; a case below leaves out 801 to provoke the error.
    /// </summary>
    const string Texts = """[{"INDEX":2,"SCRIPT":{"KOREAN":"엘리오","ENGLISH":"Elio"}},{"INDEX":801,"SCRIPT":{"KOREAN":"프롤로그","ENGLISH":"Prologue"}},{"INDEX":200,"SCRIPT":{"KOREAN":"보석","ENGLISH":"Gems"}}]""";
    const string Good = """[{"INDEX":1,"BG":{"IMAGE_NAME":"Lake_Dusk"},"SCRIPT":{"NAME_CODE":2,"KOREAN":"안녕","ENGLISH":"Hi"},"SELECT":{"GROUP_CODE":7}},{"INDEX":2,"SCRIPT":{"SELECT_TYPE":1,"KOREAN":"예","ENGLISH":"Yes"}},{"INDEX":3,"SCRIPT":{"KOREAN":"끝","ENGLISH":"End"}}]""";

    /// <summary>Writes a minimal content folder; each case replaces one file to break one rule.</summary>
    static string Fixture(string? script = null, string? select = null, string? texts = null)
    {
        // A new folder for each call; the caller must delete it.
        var dir = Path.Combine(Path.GetTempPath(), "fw-lint-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Scripts", "Story"));
        void W(string name, string text) => File.WriteAllText(Path.Combine(dir, "Scripts", name), text);
        W("ITEM.json", """[{"ITEM_TYPE":1,"ITEM_CODE":200,"ITEM_DESC":0,"CHAR_CODE":1}]""");
        W("SHOP.json", "[]");
        // Character 2 must exist here because the default choice below rewards it.
        W("CHARACTER.json", """[{"INDEX":2,"MAX_FAVOR":100}]""");
        W("VALUE.json", "[" + string.Join(",", new[] { 30000, 30001, 30002, 30005, 30006, 30007, 30009, 30010, 30013, 30014, 30015, 30017, 30022, 30023, 30024, 30025, 30027, 30028, 30029, 30030, 30039 }.Select(i => $"{{\"INDEX\":{i},\"VALUE\":1}}")) + "]");
        W("ATTENDANCE.json", "[]");
        // Ties three things together: this row's INDEX needs text 801, and its file name needs
        // Story/Prologue.json, written below.
        W("DIRECTION_SEQ.json", """[{"INDEX":801,"DIRECTION_FILE":"Prologue","TYPE":0}]""");
        W("SELECT.json", select ?? """[{"GROUP_CODE":7,"SELECT_INDEX":71,"BUTTON_INDEX":2,"REWARD":[{"TYPE":1,"ITEM_CODE":2,"QTY":3}]}]""");
        // Only the server texts can be replaced; the local table keeps the full set, so a text
        // missing from one is still present in the other.
        W("STRING_SERVER.json", texts ?? Texts);
        W("STRING_LOCAL.json", Texts);
        W("Story/Prologue.json", script ?? Good);
        return dir;
    }

    /// <summary>
    /// Names carry no file extension. The set's Contains method is passed to the linter as its
    /// existence check, so a name outside the set counts as missing.
    /// </summary>
    static readonly HashSet<string> Assets = ["Textures/BG/Lake_Dusk", "Textures/Character/Char_2/body_1", "Textures/Character/Char_2/face_2"];

    public static TheoryData<string, string?, string?, string?> Broken => new()
    {
        { "", null, null, null },
        { "CHARACTER must be one object", """[{"INDEX":1,"CHARACTER":[{"CODE":2}],"SCRIPT":{"KOREAN":"a","ENGLISH":"a"}}]""", "[]", null },
        { "button line 9, which does not exist", null, """[{"GROUP_CODE":7,"SELECT_INDEX":71,"BUTTON_INDEX":9}]""", null },
        { "choice group 7 is not in SELECT", null, "[]", null },
        { "asset Textures/BG/Nowhere does not exist", """[{"INDEX":1,"BG":{"IMAGE_NAME":"Nowhere"},"SCRIPT":{"KOREAN":"a","ENGLISH":"a"}}]""", "[]", null },
        { "face_9", """[{"INDEX":1,"CHARACTER":{"CODE":2,"BODY":1,"FACE":9},"SCRIPT":{"KOREAN":"a","ENGLISH":"a"}}]""", "[]", null },
        { "speaker name: text 5", """[{"INDEX":1,"SCRIPT":{"NAME_CODE":5,"KOREAN":"a","ENGLISH":"a"}}]""", "[]", null },
        { "text in one language only", """[{"INDEX":1,"SCRIPT":{"KOREAN":"a","ENGLISH":""}}]""", "[]", null },
        { "INDEX used twice", """[{"INDEX":1,"SCRIPT":{}},{"INDEX":1,"SCRIPT":{}}]""", "[]", null },
        { "there is no line 1", """[{"INDEX":2,"SCRIPT":{}}]""", "[]", null },
        { "episode name: text 801", null, null, """[{"INDEX":2,"SCRIPT":{"KOREAN":"엘리오","ENGLISH":"Elio"}},{"INDEX":200,"SCRIPT":{"KOREAN":"보석","ENGLISH":"Gems"}}]""" },
        { "rewards unknown character 9", null, """[{"GROUP_CODE":7,"SELECT_INDEX":71,"BUTTON_INDEX":2,"REWARD":[{"TYPE":1,"ITEM_CODE":9,"QTY":3}]}]""", null },
        { "line 1", """[{"INDEX":1,"SCRIPT":{"KOREAN":"[zz]","ENGLISH":"[b]ok[/b] {1}"}}]""", "[]", null },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Each_broken_rule_is_reported_with_file_and_place(string expected, string? script, string? select, string? texts)
    {
        var dir = Fixture(script, select, texts);
        try
        {
            // Made into a list at once because both branches below read it, and the failure output
            // then shows all the errors.
            var errors = new ContentLinter(dir, Assets.Contains).Run().Where(i => i.IsError).Select(i => i.ToString()).ToList();
            if (expected.Length == 0) Assert.Empty(errors);
            else Assert.Contains(errors, e => e.Contains(expected) && e.Contains("Scripts"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_table_that_is_not_json_names_its_file()
    {
        var dir = Fixture();
        try
        {
            // The value after the colon is missing, so the table cannot be parsed at all; the
            // other files stay valid, which leaves ITEM as the file to blame.
            File.WriteAllText(Path.Combine(dir, "Scripts", "ITEM.json"), "[{\"ITEM_CODE\": }");
            var errors = new ContentLinter(dir, null).Run().Where(i => i.IsError).Select(i => i.ToString());
            // The query runs lazily inside this assertion, still before the finally block removes
            // the folder.
            Assert.Contains(errors, e => e.Contains("ITEM"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
