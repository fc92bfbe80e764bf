/*
 * Writes a tiny content folder, runs the content linter over it and compares the report as text. A
 * test starts from a Fixture, which holds its own copy of the rows, changes something in it, lets
 * Write turn it into files and reads the report through Messages. Faults supplies the edits and
 * expected texts for the one-message test; other tests cover unreadable values, sorted output with
 * exit codes, and the repository's demo content. All fault cases rest on the unedited fixture
 * giving no message, since a stray one would break their count of one.
 */
using Fablewick.Content.Generate;
using Fablewick.Content.Lint;

namespace Fablewick.Content.Tests.Lint;

/// <summary>
/// A tiny content folder that lints clean, and one fault at a time put into it, each of which must give
/// exactly its one message.
/// </summary>
public sealed class LintTests : IDisposable
{
    /// <summary>
    /// Only a path at this point; Write creates the folder. The random part keeps test instances
    /// apart.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "fablewick-lint-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    /// <summary>Script lines of the clean fixture: a choice point (2) with two branches (3-4, 5-6) that join at 7.</summary>
    private static List<string> Lines() => new()
    {
        """{"INDEX": 1, "SOUND": {"BGM": "Daily"}, "BG": {"IMAGE_NAME": "Lake_Day"}, "SCRIPT": {"NAME_CODE": 2, "FACE_CHIP": 2, "KOREAN": "안녕", "ENGLISH": "Hello"}, "CHARACTER": {"CODE": 2, "BODY": 1, "FACE": 2, "EMOTION": 1}}""",
        """{"INDEX": 2, "SCRIPT": {"KOREAN": "골라", "ENGLISH": "Choose"}, "SELECT": {"GROUP_CODE": 7}}""",
        """{"INDEX": 3, "SCRIPT": {"SELECT_TYPE": 1, "KOREAN": "가", "ENGLISH": "A"}}""",
        """{"INDEX": 4, "SCRIPT": {"SELECT_TYPE": 1, "KOREAN": "가가", "ENGLISH": "AA"}}""",
        """{"INDEX": 5, "SCRIPT": {"SELECT_TYPE": 2, "KOREAN": "나", "ENGLISH": "B"}}""",
        """{"INDEX": 6, "SCRIPT": {"SELECT_TYPE": 2, "KOREAN": "나나", "ENGLISH": "BB"}, "ILLUST": {"TYPE": 0, "IMAGE_NAME": "Cut"}}""",
        """{"INDEX": 7, "SOUND": {"SFX": "Door"}, "SCRIPT": {"KOREAN": "끝", "ENGLISH": "End"}, "REWARD": {"TYPE": 2, "ITEM_CODE": 200, "QTY": 5}}""",
        """{"INDEX": 8, "SOUND": {"BGM": "1"}, "SCRIPT": {"KOREAN": "", "ENGLISH": ""}}""",
    };

    private static List<string> Choices() => new()
    {
        """{"GROUP_CODE": 7, "SELECT_INDEX": 71, "BUTTON_INDEX": 3}""",
        """{"GROUP_CODE": 7, "SELECT_INDEX": 72, "BUTTON_INDEX": 5, "PAY": {"NEED_INDEX": 200, "NEED_QTY": 1}}""",
    };

    /// <summary>
    /// "Ep" stands for Scripts/Story/Ep.json, the only script that Write creates, so a row naming
    /// another file is reported as missing its script.
    /// </summary>
    private static List<string> Directions() => new()
    {
        """{"INDEX": 801, "DIRECTION_FILE": "Ep", "TYPE": 1}""",
    };

    private static List<string> ServerTexts() => new()
    {
        """{"INDEX": 2, "SCRIPT": {"KOREAN": "엘리오", "ENGLISH": "Elio"}}""",
        """{"INDEX": 20200, "SCRIPT": {"KOREAN": "보석", "ENGLISH": "Gem"}}""",
    };

    private static readonly string[] kASSETS =
    {
        "Textures/BG/Lake_Day.png", "Textures/Character/Char_2/body_1.png", "Textures/Character/Char_2/face_2.png",
        "Textures/Illust/Cut.png", "Sounds/BGM/Daily.ogg", "Sounds/SFX/Door.wav",
        // What the game's own screens show whatever the tables say: the title and name input (built in), the
        // lobby at each time of day, the stand-in ad, the puzzle, the mail paper and the check-in stamp.
        "BuiltIn/Textures/Logo/English.png", "BuiltIn/Textures/Logo/Korean.png", "BuiltIn/Textures/Character/Char_1.png",
        "Textures/BG/Lobby_Day.png", "Textures/BG/Lobby_Dusk.png", "Textures/BG/Lobby_Night.png", "Textures/Illust/Ad_Lanterns.mp4",
        "Textures/Illust/Puzzle.png", "Textures/Mission/UI_Letter.png", "Textures/Mission/UI_Stamp.png",
    };

    /// <summary>
    /// The state of one lint case. The row lists come from methods that build a new list on each
    /// call, so editing one fixture cannot leak into another case.
    /// </summary>
    public sealed class Fixture
    {
        public List<string> Lines = LintTests.Lines();
        public List<string> Choices = LintTests.Choices();
        public List<string> Directions = LintTests.Directions();
        public List<string> ServerTexts = LintTests.ServerTexts();
        /// <summary>
        /// When set, this text is written in place of Lines, which allows JSON that is broken
        /// outside a single row.
        /// </summary>
        public string? Script;
        /// <summary>
        /// Does the same for ITEM.json; null gives the single row for item 200.
        /// </summary>
        public string? ItemsText;
        /// <summary>
        /// False leaves out the whole generated folder, atlases included.
        /// </summary>
        public bool Generated = true;
        /// <summary>
        /// Entries must be spelled exactly as in kASSETS; any other path removes nothing.
        /// </summary>
        public HashSet<string> Missing = new();

        /// <summary>
        /// Finds a row by its opening text, so rows must start with {"INDEX": n, in just this
        /// spacing. The comma keeps 1 from matching 10. After an edit changes INDEX itself, the row
        /// can no longer be found under its old number, and an unknown number makes the list access
        /// throw.
        /// </summary>
        public void Edit(int index, string from, string to)
        {
            var i = Lines.FindIndex(l => l.StartsWith($"{{\"INDEX\": {index},", StringComparison.Ordinal));
            // Replace does nothing when the text is absent, and the case would then lint an
            // unchanged row; this check fails at the edit instead.
            Assert.Contains(from, Lines[i]);
            // Replaces every occurrence in the row, so the text must be specific: "CODE": 2 with
            // its leading quote hits the character's code but not NAME_CODE.
            Lines[i] = Lines[i].Replace(from, to);
        }
    }

    /// <summary>
    /// Turns the fixture into files and returns the folder to lint. Later calls in the same test
    /// reuse the same path, so an earlier result is gone once this runs again.
    /// </summary>
    private string Write(Fixture f)
    {
        var dir = Path.Combine(m_Root, "content");
        // Without this, files of the previous fixture would remain, such as a generated folder
        // that the next one leaves out.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        string Array(List<string> rows) => "[\n  " + string.Join(",\n  ", rows) + "\n]\n";
        void Put(string path, string text)
        {
            var full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Put("Scripts/Story/Ep.json", f.Script ?? Array(f.Lines));
        Put("Scripts/SELECT.json", Array(f.Choices));
        Put("Scripts/DIRECTION_SEQ.json", Array(f.Directions));
        Put("Scripts/STRING_SERVER.json", Array(f.ServerTexts));
        // No fixture field changes this table, so it is the same in every case.
        Put("Scripts/STRING_LOCAL.json", Array(new List<string> { """{"INDEX": 1000, "SCRIPT": {"KOREAN": "확인", "ENGLISH": "OK"}}""" }));
        Put("Scripts/ITEM.json", f.ItemsText ?? Array(new List<string> { """{"ITEM_TYPE": 1, "ITEM_CODE": 200, "ITEM_DESC": 20200}""" }));
        if (f.Generated)
        {
            // The files are empty: for these checks it is enough that a name exists.
            foreach (var a in kASSETS.Where(a => !f.Missing.Contains(a))) Put("generated/" + a, "");
            Put("generated/Atlas/FaceChip.json", """{"sprites": [{"name": "2"}]}""");
            // Item 200 finds its icon here by its code; a second item with code 201 would have
            // none.
            Put("generated/Atlas/Item.json", """{"sprites": [{"name": "200"}]}""");
            Put("generated/Atlas/Common32.json", """{"sprites": [{"name": "map_diary"}, {"name": "map_diary_kr"}, {"name": "icon_gem"}, {"name": "icon_hint"}, {"name": "icon_ticket"}]}""");
            // An emotion needs three sprites, numbered 1 to 3. Only emotion 1 has them, so EMOTION
            // 4 is reported.
            Put("generated/Atlas/Emotion.json", """{"sprites": [{"name": "Emotion1_1"}, {"name": "Emotion1_2"}, {"name": "Emotion1_3"}]}""");
        }
        return dir;
    }

    /// <summary>
    /// Each text has the form "path:INDEX: severity: message", with 0 where no line can be named.
    /// Warnings are included, so they count in every comparison.
    /// </summary>
    private static string[] Messages(LintReport r) => r.Sorted().Select(m => m.ToString()).ToArray();

    /// <summary>
    /// The base for all fault cases: if this fails, look here first, because the others will then
    /// see one message too many.
    /// </summary>
    [Fact]
    public void The_clean_fixture_gives_no_message()
    {
        Assert.Empty(Messages(ContentLinter.Lint(Write(new Fixture()))));
    }

    /// <summary>
    /// Each row has a name for the failure text, an edit and a part of the expected message. The
    /// first two rows use the same broken script, one for the start of the message and one for its
    /// position: in "  {"INDEX": 1,," the second comma is character 15 of the line. To add a case,
    /// pick an edit that breaks one rule only, since a second message fails the test.
    /// </summary>
    public static TheoryData<string, Action<Fixture>, string> Faults() => new()
    {
        { "JSON that does not parse", f => f.Script = "[\n  {\"INDEX\": 1,, \"SCRIPT\": {}}\n]",
            "Scripts/Story/Ep.json:0: error: not valid JSON: " },
        { "JSON position", f => f.Script = "[\n  {\"INDEX\": 1,, \"SCRIPT\": {}}\n]", "at JSON line 2, column 15" },
        { "duplicate INDEX", f => f.Lines.Add("""{"INDEX": 8, "SCRIPT": {"KOREAN": "또", "ENGLISH": "Again"}}"""),
            "Scripts/Story/Ep.json:8: error: INDEX 8 appears again (element 9); only the first line with it is ever played" },
        { "no line 1", f => f.Edit(1, "\"INDEX\": 1,", "\"INDEX\": 9,"),
            "Scripts/Story/Ep.json:0: error: the script has no line with INDEX 1, where every play starts" },
        { "table JSON that does not parse", f => f.ItemsText = "[\n  {\"ITEM_CODE\": 200}\n  {\"ITEM_CODE\": 201}\n]",
            "Scripts/ITEM.json:0: error: " },
        { "CHARACTER as an array", f => f.Edit(1, "\"CHARACTER\": {\"CODE\": 2, \"BODY\": 1, \"FACE\": 2, \"EMOTION\": 1}", "\"CHARACTER\": [{\"CODE\": 2}]"),
            "Scripts/Story/Ep.json:1: error: \"CHARACTER\" must be one object, not an array at JSON line 2" },
        { "ILLUST as an array", f => f.Edit(6, "\"ILLUST\": {\"TYPE\": 0, \"IMAGE_NAME\": \"Cut\"}", "\"ILLUST\": []"),
            "Scripts/Story/Ep.json:6: error: \"ILLUST\" must be one object, not an array at JSON line 7" },
        { "choice group without choices", f => f.Edit(8, "\"SCRIPT\"", "\"SELECT\": {\"GROUP_CODE\": 9}, \"SCRIPT\""),
            "Scripts/Story/Ep.json:8: error: choice group 9 has no choices in Scripts/SELECT.json; the story waits here forever" },
        { "BUTTON_INDEX names no line", f => f.Choices.Add("""{"GROUP_CODE": 7, "SELECT_INDEX": 73, "BUTTON_INDEX": 50}"""),
            "Scripts/Story/Ep.json:2: error: choice 73: BUTTON_INDEX 50 names no line of this script" },
        { "BUTTON_INDEX not in a branch", f => f.Choices.Add("""{"GROUP_CODE": 7, "SELECT_INDEX": 73, "BUTTON_INDEX": 7}"""),
            "Scripts/Story/Ep.json:2: error: choice 73: its button line 7 is not in a branch (SELECT_TYPE 0)" },
        { "a branch with only its button line", f =>
            {
                f.Edit(4, "\"SELECT_TYPE\": 1", "\"SELECT_TYPE\": 2");
                f.Choices[1] = f.Choices[1].Replace("\"BUTTON_INDEX\": 5", "\"BUTTON_INDEX\": 4");
            },
            "Scripts/Story/Ep.json:2: error: choice 71: its branch has no line after its button line 3, so taking it plays line 4, the button of choice 72, as dialogue" },
        { "a button line played as dialogue", f => f.Edit(4, "\"SELECT_TYPE\": 1", "\"SELECT_TYPE\": 0"),
            "Scripts/Story/Ep.json:5: error: a path plays this line, the button of choice 72 (group 7), as dialogue" },
        { "branches that never join", f =>
            {
                f.Edit(7, "\"SCRIPT\": {", "\"SCRIPT\": {\"SELECT_TYPE\": 2, ");
                f.Edit(8, "\"SCRIPT\": {", "\"ESCAPE\": 2, \"SCRIPT\": {\"SELECT_TYPE\": 2, ");
            },
            "Scripts/Story/Ep.json:4: warning: the branch ends the episode here: no common line (SELECT_TYPE 0) follows the other branches" },
        { "a button line without text", f => f.Edit(3, "\"KOREAN\": \"가\", \"ENGLISH\": \"A\"", "\"KOREAN\": \"\", \"ENGLISH\": \"\""),
            "Scripts/Story/Ep.json:3: error: this is the button line of choice 71 but it has no text, so the button has no label" },
        { "a line no path reaches", f =>
            {
                f.Edit(7, "\"SCRIPT\"", "\"ESCAPE\": 2, \"SCRIPT\"");
            },
            "Scripts/Story/Ep.json:8: warning: no path reaches this line" },
        { "a direction without its script", f => f.Directions.Add("""{"INDEX": 802, "DIRECTION_FILE": "Ep2", "TYPE": 1}"""),
            "Scripts/DIRECTION_SEQ.json:802: error: its script Scripts/Story/Ep2.json is missing" },
        { "a condition on an episode that is not in the list", f => f.Directions[0] = f.Directions[0].Replace("\"TYPE\": 1", "\"TYPE\": 1, \"IF\": [{\"NEED_TYPE\": 3, \"NEED_INDEX\": 999}]"),
            "Scripts/DIRECTION_SEQ.json:801: error: IF NEED_INDEX 999: no Scripts/DIRECTION_SEQ.json row has this INDEX" },
        { "background without a file", f => f.Edit(1, "Lake_Day", "Lake_Night"),
            "Scripts/Story/Ep.json:1: error: background \"Lake_Night\": no file Textures/BG/Lake_Night.png" },
        { "face without a file", f => f.Edit(1, "\"FACE\": 2", "\"FACE\": 3"),
            "Scripts/Story/Ep.json:1: error: character 2: no face image Textures/Character/Char_2/face_3.png" },
        { "face chip without a sprite", f => f.Edit(1, "\"FACE_CHIP\": 2", "\"FACE_CHIP\": 7"),
            "Scripts/Story/Ep.json:1: error: face chip 7: no sprite \"7\" in atlas FaceChip" },
        { "emotion without its sprites", f => f.Edit(1, "\"EMOTION\": 1", "\"EMOTION\": 4"),
            "Scripts/Story/Ep.json:1: error: emotion 4: atlas Emotion lacks sprites Emotion4_1 to _3" },
        { "video without a file", f => f.Edit(6, "\"TYPE\": 0", "\"TYPE\": 2"),
            "Scripts/Story/Ep.json:6: error: illustration \"Cut\": no file Textures/Illust/Cut.mp4" },
        { "music without a file", f => f.Edit(1, "Daily", "Storm"),
            "Scripts/Story/Ep.json:1: error: music \"Storm\": no file Sounds/BGM/Storm.ogg" },
        { "sound effect without a file", f => f.Edit(7, "Door", "Knock"),
            "Scripts/Story/Ep.json:7: error: sound effect \"Knock\": no file Sounds/SFX/Knock.wav" },
        { "generated assets missing", f => f.Generated = false,
            "generated:0: warning: the generated assets are missing (run `fablewick-content generate`); image, sound and video names were not checked" },
        { "speaker name not in the texts", f => f.Edit(1, "\"NAME_CODE\": 2", "\"NAME_CODE\": 3"),
            "Scripts/Story/Ep.json:1: error: NAME_CODE 3: text 3 is not in Scripts/STRING_SERVER.json" },
        { "text without English", f => f.ServerTexts[0] = """{"INDEX": 2, "SCRIPT": {"KOREAN": "엘리오"}}""",
            "Scripts/STRING_SERVER.json:2: error: text 2 has no English text" },
        { "line with one language only", f => f.Edit(4, "\"ENGLISH\": \"AA\"", "\"ENGLISH\": \"\""),
            "Scripts/Story/Ep.json:4: error: the line has Korean text but no English text" },
        { "reward item that no ITEM row defines", f => f.Edit(7, "\"ITEM_CODE\": 200", "\"ITEM_CODE\": 999"),
            "Scripts/Story/Ep.json:7: error: REWARD.ITEM_CODE 999: no Scripts/ITEM.json row defines this item" },
        { "INDEX that is not a number", f => f.Edit(3, "\"INDEX\": 3,", "\"INDEX\": \"x\","),
            "Scripts/Story/Ep.json:0: error: \"INDEX\" has the wrong kind of value (expected a whole number) at JSON line 4, column" },
        { "a typing speed below 0 on a line a tap cannot cut short", f => f.Edit(4, "\"SELECT_TYPE\": 1,", "\"SELECT_TYPE\": 1, \"AUTO\": true, \"SPEED\": -1,"),
            "Scripts/Story/Ep.json:4: error: SCRIPT.SPEED -1 is below 0; read as 0, the normal speed" },
        { "a typing speed too slow to end", f => f.Edit(4, "\"SELECT_TYPE\": 1,", "\"SELECT_TYPE\": 1, \"AUTO\": true, \"SPEED\": 1e-9,"),
            "Scripts/Story/Ep.json:4: error: SCRIPT.SPEED 1E-09 is slower than the slowest typing (0.25); read as 0.25" },
        { "an effect longer than any", f => f.Edit(1, "\"IMAGE_NAME\": \"Lake_Day\"", "\"IMAGE_NAME\": \"Lake_Day\", \"DURATION\": 1e30"),
            "Scripts/Story/Ep.json:1: error: BG.DURATION 1E+30 is longer than the 60 seconds an effect may last; read as 60" },
        { "a button line before its choice point", f => f.Choices.Add("""{"GROUP_CODE": 7, "SELECT_INDEX": 73, "BUTTON_INDEX": 1}"""),
            "Scripts/Story/Ep.json:2: error: choice 73: its button line 1 does not come after the choice point" },
        { "a background effect out of range", f => f.Edit(1, "\"IMAGE_NAME\": \"Lake_Day\"", "\"IMAGE_NAME\": \"Lake_Day\", \"EFFECT\": 99"),
            "Scripts/Story/Ep.json:1: error: BG.EFFECT 99 is no background effect; read as 0, none" },
        { "a talk box type out of range", f => f.Edit(3, "\"SELECT_TYPE\": 1,", "\"SELECT_TYPE\": 1, \"TYPE\": 99,"),
            "Scripts/Story/Ep.json:3: error: SCRIPT.TYPE 99 is no talk box (0 centre, 1 bottom, 2 none); read as 0, the centre box" },
        { "a character place out of range", f => f.Edit(1, "\"EMOTION\": 1", "\"EMOTION\": 1, \"POSITION\": 99"),
            "Scripts/Story/Ep.json:1: error: CHARACTER.POSITION 99 is no place (0 centre, 1 left, 2 right, 3 torso); read as 0, the centre" },
        { "an illustration kind out of range", f => f.Edit(6, "\"TYPE\": 0", "\"TYPE\": 99"),
            "Scripts/Story/Ep.json:6: error: ILLUST.TYPE 99 is no picture kind (0 illustration, 1 cut scene, 2 video); read as 0, an illustration" },
        { "an end marker out of range", f => f.Edit(8, "\"SCRIPT\"", "\"ESCAPE\": 99, \"SCRIPT\""),
            "Scripts/Story/Ep.json:8: error: ESCAPE 99 is not an end marker (0 none, 1 prologue, 2 failure); read as 0, no marker" },
        { "a picture a screen shows whatever the tables say", f => f.Missing.Add("Textures/BG/Lobby_Night.png"),
            "generated:0: error: lobby panorama: no file Textures/BG/Lobby_Night.png" },
        { "an item without its icon", f => f.ItemsText = "[\n  {\"ITEM_TYPE\": 1, \"ITEM_CODE\": 200, \"ITEM_DESC\": 20200},\n  {\"ITEM_TYPE\": 1, \"ITEM_CODE\": 201}\n]",
            "Scripts/ITEM.json:201: error: item icon: atlas Item has no sprite \"201\"" },
        { "a line with a placeholder beyond the player's name", f => f.Edit(4, "\"ENGLISH\": \"AA\"", "\"ENGLISH\": \"{0}, {1}!\""),
            "Scripts/Story/Ep.json:4: error: the English text has {1}, which nothing fills" },
        { "a text shown as it stands with a placeholder", f => f.ServerTexts[1] = """{"INDEX": 20200, "SCRIPT": {"KOREAN": "{0} 보석", "ENGLISH": "Gem"}}""",
            "Scripts/ITEM.json:200: error: ITEM_DESC 20200: the Korean text has {0}, which nothing fills there" },
        { "choice price that no ITEM row defines", f => f.Choices[1] = f.Choices[1].Replace("\"NEED_INDEX\": 200", "\"NEED_INDEX\": 211"),
            "Scripts/SELECT.json:72: error: PAY.NEED_INDEX 211: no Scripts/ITEM.json row defines this item" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_gives_its_one_message(string fault, Action<Fixture> breakIt, string expected)
    {
        var f = new Fixture();
        breakIt(f);
        var messages = Messages(ContentLinter.Lint(Write(f)));
        // The count is checked before the text and prints all messages, so a side effect of the
        // edit shows up at once.
        Assert.True(messages.Length == 1, $"{fault}: expected one message, got:\n{string.Join("\n", messages)}");
        // A partial match is enough, which lets rows leave out wording that comes from the JSON
        // parser.
        Assert.Contains(expected, messages[0]);
    }

    [Fact]
    public void Every_line_that_cannot_be_read_is_reported_with_its_place()
    {
        var f = new Fixture();
        // With its INDEX unreadable the row cannot be named by number, so the message uses 0 and
        // adds its place in the array, element 3.
        f.Edit(3, "\"INDEX\": 3,", "\"INDEX\": {},");
        f.Edit(1, "\"CODE\": 2,", "\"CODE\": \"2\",");
        // The old object moves to the key "X", which keeps the row valid JSON. The 5 is then
        // character 26 of its line, as the expected text says.
        f.Edit(6, "\"SCRIPT\"", "\"SCRIPT\": 5, \"X\"");
        var messages = Messages(ContentLinter.Lint(Write(f)));
        // Both lists are joined into one string, so a failure shows the texts together, and order
        // and count are compared as well.
        Assert.Equal(new[]
        {
            "Scripts/Story/Ep.json:0: error: \"INDEX\" has the wrong kind of value (expected a whole number) at JSON line 4, column 13 (element 3)",
            "Scripts/Story/Ep.json:1: error: \"CODE\" has the wrong kind of value (expected a whole number) at JSON line 2, column 179",
            "Scripts/Story/Ep.json:6: error: \"SCRIPT\" has the wrong kind of value (expected an object) at JSON line 7, column 26",
        }.Aggregate((a, b) => a + "\n" + b), string.Join("\n", messages));
        // The command turns these errors into exit code 1; its output is dropped because the texts
        // were checked above.
        Assert.Equal(1, LintCommand.Run(new[] { Write(f) }, TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void Output_is_sorted_by_file_then_INDEX_and_the_build_pass_counts_errors()
    {
        // The edits are made in a different order from the expected output, so a report in order
        // of discovery would not pass by luck.
        var f = new Fixture();
        f.Edit(7, "\"ITEM_CODE\": 200", "\"ITEM_CODE\": 999");
        f.Edit(1, "Lake_Day", "Lake_Night");
        f.Directions.Add("""{"INDEX": 802, "DIRECTION_FILE": "Ep2", "TYPE": 1}""");
        var dir = Write(f);
        var log = new StringWriter();
        // The build pass returns the number of errors, here one for each edit, and writes the
        // messages to the log.
        Assert.Equal(3, LintCommand.LintForBuild(dir, log));
        // Keeps the first two parts between colons: "Scripts/Story/Ep.json:1: error: ..." becomes
        // "Scripts/Story/Ep.json:1".
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "Scripts/DIRECTION_SEQ.json:802", "Scripts/Story/Ep.json:1", "Scripts/Story/Ep.json:7" },
            lines.Select(l => string.Join(':', l.Split(':').Take(2))).ToArray());

        var output = new StringWriter();
        // The command returns 1 for the same three errors: its result is an exit code, not a
        // count.
        Assert.Equal(1, LintCommand.Run(new[] { dir }, output, TextWriter.Null));
        Assert.Equal(log.ToString(), output.ToString());
        // Write replaces the folder that dir names, so this must stay after the last use of dir.
        // The argument also assigns a new writer to output, which the next line reads.
        Assert.Equal(0, LintCommand.Run(new[] { Write(new Fixture()) }, output = new StringWriter(), TextWriter.Null));
        // A clean run prints nothing at all, not even a summary.
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void The_demo_content_lints_clean()
    {
        // This lints the real story and tables of the repository, so a change to the content can
        // fail here without any change to code.
        var content = Repository.Content;
        // The generated folder is not committed: without it, names are checked against what generate writes.
        var options = AssetIndex.FromFolder(content) is null
            ? new LintOptions { Assets = new AssetIndex(Generator.AllJobs().SelectMany(j => j.Outputs)) }
            : new LintOptions();
        var unexpected = Messages(ContentLinter.Lint(content, options)).ToList();
        // Warnings fail this test as well as errors, and the failure text lists them all.
        Assert.True(unexpected.Count == 0, "the demo content has lint messages:\n" + string.Join("\n", unexpected));
    }
}
