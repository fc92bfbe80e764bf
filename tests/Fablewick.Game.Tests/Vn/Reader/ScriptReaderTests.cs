/*
 * Checks how the script reader turns JSON text into story lines and choice records, and what it
 * reports when it cannot. ReadScript parses the text and hands back a list or an error;
 * CheckScript then judges a parsed list as a whole, returning null when it can be played and
 * adding warnings to a list if it gets one. ReadSelect reads the choice table and gives an empty
 * table, not null, for missing or broken text. The name passed beside the text is what the
 * messages use to say where the trouble is.
 */
using Fablewick.Script.Data;
using Fablewick.Script.Reader;

namespace Fablewick.Game.Tests.Vn.Reader;

public class ScriptReaderTests
{
    [Fact]
    public void EmptyLineReadsWithEveryNestedRecordPresent()
    {
        // A line without a single key still gets its nested records, filled with defaults, so code
        // that uses a line can read line.BG.IMAGE_NAME without a null check.
        var list = VNScriptReader.ReadScript("[{}]", "empty.json", out var error);
        Assert.Null(error);
        var line = Assert.Single(list!);
        Assert.Equal(0, line.INDEX);
        Assert.Equal("", line.SOUND.BGM);
        Assert.Equal("", line.SOUND.SFX);
        Assert.Equal("", line.BG.IMAGE_NAME);
        Assert.Empty(line.CHARACTER);
        Assert.Empty(line.ILLUST);
        Assert.Equal("", line.SCRIPT.KOREAN);
        Assert.Equal("", line.SCRIPT.ENGLISH);
        Assert.Equal(0, line.SELECT.GROUP_CODE);
        Assert.Equal(0, line.INFERENCE.GROUP_CODE);
        Assert.Equal("", line.SCREEN_EFFECT.IMAGE_NAME);
        Assert.True(line.REWARD.IsEmpty());
        Assert.Equal(VNStoryData.kESCAPE.None, line.ESCAPE);
    }

    // Texts are taken from the script's own text where they stand, so every kind of character before them counts:
    // a byte-order mark, Korean (three UTF-8 bytes, one character), a four-byte one (two characters), escapes.
    public static TheoryData<string, string, string> TextsAmongOtherCharacters => new()
    {
        { "\uFEFF[{\"INDEX\":1,\"SCRIPT\":{\"KOREAN\":\"안녕\",\"ENGLISH\":\"Hi\"}}]", "안녕", "Hi" },
        { "[{\"BG\":{\"IMAGE_NAME\":\"호수 🌙\"},\"SCRIPT\":{\"ENGLISH\":\"moon 🌙 rise\",\"KOREAN\":\"달 🌙\"}}]", "달 🌙", "moon 🌙 rise" },
        { "[{\"SCRIPT\":{\"KOREAN\":\"\\\"따옴표\\\"\",\"ENGLISH\":\"line\\nbreak é\"}},{\"SCRIPT\":{\"ENGLISH\":\"after ✓\"}}]", "\"따옴표\"", "line\nbreak é" },
    };

    /// <summary>
    /// The cases also vary the key order: the second has ENGLISH before KOREAN, so neither text may
    /// depend on the other coming first.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextsAmongOtherCharacters))]
    public void TextsReadWholeWhateverCharactersComeBefore(string text, string korean, string english)
    {
        var list = VNScriptReader.ReadScript(text, "texts.json", out var error);
        Assert.Null(error);
        Assert.Equal(korean, list![0].SCRIPT.KOREAN);
        Assert.Equal(english, list[0].SCRIPT.ENGLISH);
        // Only the third case has a second line. Its text stands after escapes and a two-byte
        // letter, so a position that slipped there would show here.
        if (list.Count > 1)
            Assert.Equal("after ✓", list[1].SCRIPT.ENGLISH);
    }

    [Fact]
    public void ExplicitNullsStillLeaveNestedRecordsPresent()
    {
        // Null stands in for whole records, for the two one-object lists and for a string inside a
        // record (BGM); each must read as if its key were absent.
        var list = VNScriptReader.ReadScript(
            """[{"INDEX":1,"BG":null,"SOUND":{"BGM":null},"SCRIPT":null,"CHARACTER":null,"ILLUST":null,"REWARD":null}]""",
            "nulls.json", out var error);
        Assert.Null(error);
        var line = list![0];
        Assert.Equal("", line.BG.IMAGE_NAME);
        Assert.Equal("", line.SOUND.BGM);
        Assert.Equal("", line.SCRIPT.ENGLISH);
        Assert.Empty(line.CHARACTER);
        Assert.Empty(line.ILLUST);
        Assert.True(line.REWARD.IsEmpty());
    }

    [Fact]
    public void OneCharacterAndOneIllustrationObjectBecomeOneElementLists()
    {
        // Both keys hold one object in the JSON but a list in the line, so the reader wraps each
        // object. An array in their place is an error, as the bad scripts below show.
        var list = VNScriptReader.ReadScript(
            """[{"INDEX":1,"CHARACTER":{"CODE":3},"ILLUST":{"IMAGE_NAME":"kiss","EFFECT":2,"POS_X":-40,"DURATION":-1}}]""",
            "one.json", out var error);
        Assert.Null(error);
        var character = Assert.Single(list![0].CHARACTER);
        Assert.Equal(3, character.CODE);
        Assert.Equal(0, character.BODY);
        Assert.Equal(0, character.FACE);
        Assert.False(character.MOUTH);
        // Keys left out take the enum's default, here None and Center, while a given number picks
        // its member: the illustration's EFFECT 2 becomes FadeIn.
        Assert.Equal(VNCharacterData.kEFFECT.None, character.EFFECT);
        Assert.Equal(VNCharacterData.kPOSITION.Center, character.POSITION);
        var illust = Assert.Single(list[0].ILLUST);
        Assert.Equal("kiss", illust.IMAGE_NAME);
        Assert.Equal(VNIllustData.kEFFECT.FadeIn, illust.EFFECT);
        Assert.Equal(-40, illust.POS_X);
        Assert.Equal(-1f, illust.DURATION);
    }

    [Fact]
    public void KeysAreExactAndUnknownKeysAreIgnored()
    {
        // The lower-case index of 9 must not replace INDEX 4, since keys match by case, and
        // COMMENT is passed over without an error.
        var list = VNScriptReader.ReadScript(
            """[{"INDEX":4,"index":9,"COMMENT":"writer's note","SCRIPT":{"ENGLISH":"Hi","SELECT_TYPE":2,"AUTO":true,"TYPE":2},"ESCAPE":2}]""",
            "keys.json", out var error);
        Assert.Null(error);
        var line = list![0];
        Assert.Equal(4, line.INDEX);
        Assert.Equal("Hi", line.SCRIPT.ENGLISH);
        Assert.Equal(2, line.SCRIPT.SELECT_TYPE);
        Assert.True(line.SCRIPT.AUTO);
        Assert.Equal(VNScriptData.kTYPE.NoneTalkBox, line.SCRIPT.TYPE);
        Assert.Equal(VNStoryData.kESCAPE.Failure, line.ESCAPE);
    }

    [Fact]
    public void EmptyArrayIsAnEmptyListButCannotBePlayed()
    {
        var list = VNScriptReader.ReadScript("[]", "none.json", out var error);
        Assert.Null(error);
        Assert.Empty(list!);
        // An empty array is valid JSON, so reading gives no error; it is this second step that
        // refuses a script with nothing to play.
        var check = VNScriptReader.CheckScript(list!, "none.json");
        Assert.NotNull(check);
        Assert.Contains("none.json", check!.ToString());
    }

    [Fact]
    public void DuplicateIndexIsReported()
    {
        var list = VNScriptReader.ReadScript(
            """[{"INDEX":1,"SCRIPT":{"ENGLISH":"first"}},{"INDEX":1,"SCRIPT":{"ENGLISH":"second"}}]""", "dup.json", out _)!;
        var warnings = new List<string>();
        // A repeated INDEX does not stop a script from playing: the result is null, and the
        // message goes to the list passed in.
        Assert.Null(VNScriptReader.CheckScript(list, "dup.json", warnings));
        Assert.Contains(warnings, w => w.Contains("INDEX 1") && w.Contains("dup.json"));
    }

    /// <summary>
    /// One zero is enough to make a reward empty; only the last case, with both an item and a
    /// quantity, is a real one.
    /// </summary>
    [Theory]
    [InlineData(5, 0, true)]
    [InlineData(0, 5, true)]
    [InlineData(0, 0, true)]
    [InlineData(5, 2, false)]
    public void RewardIsEmptyWithoutItemOrQuantity(int item, int qty, bool empty)
        => Assert.Equal(empty, new VNRewardData { ITEM_CODE = item, QTY = qty }.IsEmpty());

    /// <summary>
    /// Each entry pairs a text with fragments its error must hold. The failing line is named by its
    /// INDEX if that is a number, as in "line INDEX 2", and otherwise by its position counted from
    /// 1, so an INDEX of "x" in the second place gives "element 2". JSON lines also count from 1.
    /// In the last entry a bad INDEX further on must not disturb the naming of the line that fails
    /// first.
    /// </summary>
    public static TheoryData<string, string[]> BadScripts => new()
    {
        { "this is not json", new[] { "bad.json", "JSON line 1", "not valid JSON" } },
        { "[{\"INDEX\":1},\n{\"INDEX\":2,\"CHARACTER\":[{\"CODE\":3}]}]", new[] { "bad.json", "line INDEX 2", "\"CHARACTER\" must be one object, not an array", "JSON line 2" } },
        { "[{\"INDEX\":7,\"ILLUST\":[]}]", new[] { "bad.json", "line INDEX 7", "\"ILLUST\" must be one object" } },
        { "{\"INDEX\":1}", new[] { "bad.json", "must be a JSON array" } },
        { "[{\"INDEX\":1},{\"INDEX\":2,\"SCRIPT\":{\"SPEED\":\"fast\"}}]", new[] { "bad.json", "line INDEX 2", "SPEED", "a number" } },
        { "[{\"INDEX\":1,\"SCRIPT\":{\"ENGLISH\":\"unterminated}]", new[] { "bad.json", "JSON line 1", "not valid JSON" } },
        { "[{\"INDEX\":2},{\"INDEX\":3}]", new[] { "bad.json", "no line with INDEX 1" } },
        { "", new[] { "bad.json", "empty" } },
        // An INDEX that is not a number, on the line that fails and on another line.
        { "[{\"INDEX\":1},\n{\"INDEX\":\"x\",\"SCRIPT\":{}}]", new[] { "bad.json", "element 2", "INDEX", "JSON line 2" } },
        { "[{\"INDEX\":1},\n{\"INDEX\":true,\"CHARACTER\":[]}]", new[] { "bad.json", "element 2", "JSON line 2" } },
        { "[{\"INDEX\":1},\n{\"INDEX\":null,\"ILLUST\":5}]", new[] { "bad.json", "element 2", "JSON line 2" } },
        { "[{\"INDEX\":[],\"SCRIPT\":{}},\n{\"INDEX\":2,\"ILLUST\":5}]", new[] { "bad.json", "element 1", "JSON line 1" } },
        { "[{\"INDEX\":{}},\n{\"INDEX\":2,\"BG\":[]}]", new[] { "bad.json", "element 1", "JSON line 1" } },
        { "[{\"INDEX\":1},\n{\"INDEX\":2,\"SCRIPT\":{\"AUTO\":7}},{\"INDEX\":\"x\"}]", new[] { "bad.json", "line INDEX 2", "AUTO", "JSON line 2" } },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void BadScriptsGiveAClearErrorNamingFileAndPlace(string text, string[] expected)
    {
        var list = VNScriptReader.ReadScript(text, "bad.json", out var error);
        // Some texts parse well and fail only as a whole, such as one without INDEX 1, so a list
        // that came back still goes through the check.
        if (list is not null)
            error = VNScriptReader.CheckScript(list, "bad.json");
        Assert.NotNull(error);
        var message = error!.ToString();
        foreach (var part in expected)
            Assert.Contains(part, message);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void MissingChoiceTableIsEmpty(string? text)
    {
        // Null, empty and blank text mean that there are no choices and give no error, whereas
        // empty text for a script is an error.
        var table = VNScriptReader.ReadSelect(text, "SELECT", out var error);
        Assert.Null(error);
        Assert.Empty(table);
    }

    [Fact]
    public void ChoiceTableReadsEveryRecordWhole()
    {
        // The second record has only a GROUP_CODE, to show that IF and REWARD still come out as
        // empty lists and PAY as a record with quantity 0. PAY is one object; the other two are
        // arrays.
        var table = VNScriptReader.ReadSelect(
            """[{"GROUP_CODE":7,"SELECT_INDEX":70,"BUTTON_INDEX":11,"AD":true,"OR":true,"IF":[{"NEED_TYPE":1,"NEED_INDEX":2,"NEED_QTY":3}],"PAY":{"NEED_INDEX":200,"NEED_QTY":5},"REWARD":[{"TYPE":1,"ITEM_CODE":2,"QTY":3}]},{"GROUP_CODE":7}]""",
            "SELECT", out var error);
        Assert.Null(error);
        Assert.Equal(2, table.Count);
        Assert.Equal(11, table[0].BUTTON_INDEX);
        Assert.True(table[0].AD);
        Assert.Equal(3, Assert.Single(table[0].IF).NEED_QTY);
        Assert.Equal(200, table[0].PAY.NEED_INDEX);
        Assert.Equal(3, Assert.Single(table[0].REWARD).QTY);
        Assert.Empty(table[1].IF);
        Assert.Empty(table[1].REWARD);
        Assert.Equal(0, table[1].PAY.NEED_QTY);
    }

    [Fact]
    public void BrokenChoiceTableReportsAndGivesEmpty()
    {
        // One field of the wrong type spoils the whole table: no partial records come back, and
        // the error names both the table and the field.
        var table = VNScriptReader.ReadSelect("[{\"GROUP_CODE\":\"x\"}]", "SELECT", out var error);
        Assert.Empty(table);
        Assert.Contains("SELECT", error!.ToString());
        Assert.Contains("GROUP_CODE", error.ToString());
    }

    [Fact]
    public void FixtureScriptReads()
    {
        var text = File.ReadAllText(Fixtures.StoryPath);
        var list = VNScriptReader.ReadScript(text, Fixtures.StoryPath, out var error);
        Assert.Null(error);
        Assert.Null(VNScriptReader.CheckScript(list!, Fixtures.StoryPath));
        // The counts of 20 lines and 4 choices belong to the fixture files, so adding or removing
        // a record there means changing them here.
        Assert.Equal(20, list!.Count);
        Assert.Equal(4, VNScriptReader.ReadSelect(File.ReadAllText(Fixtures.SelectPath), Fixtures.SelectPath, out _).Count);
    }
}
