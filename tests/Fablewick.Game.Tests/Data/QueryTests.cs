/*
 * Checks the questions DataManager and TableManager answer from the player's record, the game
 * tables and the server's clock, and how the settings are stored. In QueryTests, Player signs in
 * through DataFixture, swaps the table source for the small s_Tables and may merge an extra answer
 * on top of kRECORD. Expected values therefore come from three places: kRECORD, s_Tables and that
 * extra answer. SettingTests needs no player; it saves and reloads the settings through
 * Preferences and then reloads a broken record.
 */
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Tests.App;
using Fablewick.Game.Ui;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Data;

/// <summary>
/// Table source, server clock and purchase test all belong to singletons, so these tests share the
/// collection that runs one test at a time.
/// </summary>
[Collection("game")]
public class QueryTests
{
    /// <summary>
    /// Table texts by the path they are asked for. The two shop rows share a tab, with SORT_ORDER
    /// opposite to INDEX, so sorting by the wrong member shows. The sale starts at 0 and is
    /// therefore already running.
    /// </summary>
    static readonly Dictionary<string, string> s_Tables = new()
    {
        ["Scripts/ITEM"] = """
            [ { "ITEM_TYPE": 2, "ITEM_CODE": 3001, "CHAR_CODE": 1, "FAVOR": 5 },
              { "ITEM_TYPE": 2, "ITEM_CODE": 3002, "CHAR_CODE": 2, "FAVOR": 5 },
              { "ITEM_TYPE": 5, "ITEM_CODE": 5001 }, { "ITEM_TYPE": 5, "ITEM_CODE": 5002 },
              { "ITEM_TYPE": 4, "ITEM_CODE": 4001 } ]
            """,
        ["Scripts/VALUE"] = """[ { "INDEX": 30022, "VALUE": 1 }, { "INDEX": 30023, "VALUE": 3000000 } ]""",
        ["Scripts/MISSION"] = """[ { "INDEX": 7 } ]""",
        ["Scripts/SHOP"] = """[ { "INDEX": 1, "ACTIVE": true, "TAB": 2, "SORT_ORDER": 2 }, { "INDEX": 2, "ACTIVE": true, "TAB": 2, "SORT_ORDER": 1 } ]""",
        ["Scripts/CURRENCYSALE"] = """[ { "ACTION": { "TYPE": 2 }, "UNIXTIME": { "STDT": 0 }, "SHOP": [ { "INDEX": 1, "SALE_INDEX": 2 } ] } ]""",
    };

    /// <summary>
    /// The caller owns the returned fixture and must dispose it, or its listeners stay on the
    /// static events. The extra answer is merged into kRECORD, so items 200 and 201 remain unless
    /// it names them.
    /// </summary>
    static DataFixture Player(string? extra = null)
    {
        var f = new DataFixture();
        // Only the fixture's tables: the game's own built-in tables must not leak into these cases.
        TableManager.Instance.SetSource(path => s_Tables.TryGetValue(path, out var text) ? text : null);
        // Has to follow SetSource, since loading reads through the source set at that moment.
        TableManager.Instance.LoadDefaultBundles();
        if (extra is not null) Assert.True(f.Data.ApplyUserData((JsonObject)JsonNode.Parse(extra)!, "fixture"));
        return f;
    }

    /// <summary>
    /// Item 3002 has CHAR_CODE 2, so character 3 is refused. The player holds neither 3001 nor 3002
    /// here, and both can still be Usable: the check does not look at the quantity owned.
    /// </summary>
    public static TheoryData<int, int, DataManager.kGIFT_STATE> Gifts => new()
    {
        { 9999, 2, DataManager.kGIFT_STATE.InvalidItem },
        { 3001, 2, DataManager.kGIFT_STATE.Duplicate },   // given to character 2 already
        { 3001, 3, DataManager.kGIFT_STATE.Usable },      // meant for any character
        { 3002, 2, DataManager.kGIFT_STATE.Usable },
        { 3002, 3, DataManager.kGIFT_STATE.InvalidTarget },
    };

    [Theory]
    [MemberData(nameof(Gifts))]
    public void Gift_check(int itemCode, int character, DataManager.kGIFT_STATE expected)
    {
        using var f = Player();
        Assert.Equal(expected, f.Data.IsUsableGiftItem(itemCode, character));
    }

    /// <summary>
    /// A path missing from s_Tables makes the source return null, which must give an empty list, or
    /// 0 for a value, and no failure.
    /// </summary>
    [Fact]
    public void Tables_absent_from_the_resources_are_empty()
    {
        using var f = Player();
        Assert.Empty(TableManager.Instance.GetTutorialDatas());
        Assert.Equal(0, TableManager.Instance.GetValue(12345));
        Assert.Equal(3000000, TableManager.Instance.GetValue(Constants.kVALUE_SHOP_322_PACKAGE_DURATION));
        Assert.Equal(2, TableManager.Instance.GetItemDatas(ItemData.kTYPE.Puzzle).Count);
    }

    [Fact]
    public void Regained_focus_judges_the_sale_rows_again()
    {
        using var f = Player();
        var tables = TableManager.Instance;
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        try
        {
            // The running sale replaces row 1 by row 2 while row 2 can still be bought.
            Assert.Equal((false, true), (tables.GetShopData(1)!.ACTIVE, tables.GetShopData(2)!.ACTIVE));
            // The list still holds row 1, although the sale made it inactive; row 2 comes first by
            // its SORT_ORDER of 1.
            Assert.Equal(new[] { 2, 1 }, tables.GetShopDatas(ShopData.kTAB.Item).Select(r => r.INDEX));
            Assert.True(tables.IsShopSaleData(2));
            // Says that nothing can be bought any more. Row 2 then no longer qualifies as the
            // replacement, and row 1 becomes active again when the rows are judged after the focus
            // returns.
            tables.PurchaseLimitTest = (_, _) => false;
            SetFocus(false);
            SetFocus(true);
            Assert.Equal((true, false), (tables.GetShopData(1)!.ACTIVE, tables.GetShopData(2)!.ACTIVE));
        }
        finally
        {
            // The delegate lives on the singleton, so without this a failed assertion would leave
            // later tests with every purchase refused.
            tables.PurchaseLimitTest = (_, _) => true;
        }
    }

    /// <summary>
    /// The engine's method is not public, so it is reached by reflection. Renaming it would not
    /// break the build, only this test when it runs.
    /// </summary>
    static void SetFocus(bool focused) =>
        typeof(Application).GetMethod("SetFocus", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.Invoke(null, [focused]);

    /// <summary>
    /// Only pieces beyond the first count as duplicates: 3 of 5001 give 2, and 1 of 5002 gives 0.
    /// Item 3001 is a gift with quantity 0, so it is left out of the owned gifts. HasItemQty
    /// accepts the exact amount, 20 of 20.
    /// </summary>
    [Fact]
    public void Item_questions()
    {
        using var f = Player("""{ "ITEM": { "5001": { "QTY": 3 }, "5002": { "QTY": 1 }, "4001": { "QTY": 1 }, "3001": { "QTY": 0 } } }""");
        Assert.Equal(2, f.Data.GetDuplicatePuzzlePieceQty());
        Assert.Equal(new[] { 5001, 5002 }, f.Data.GetUserItems(ItemData.kTYPE.Puzzle).Select(i => i.ITEM_CODE));
        Assert.Empty(f.Data.GetUserItems(ItemData.kTYPE.Gift));
        Assert.True(f.Data.HasItemQty(200, 20));
        Assert.False(f.Data.HasItemQty(200, 21));
        Assert.False(f.Data.HasItemQty(new PayData { NEED_INDEX = 999, NEED_QTY = 1 }));
    }

    /// <summary>
    /// An ending without conditions is open, while null or another direction type is not. Story 1
    /// and favor 10 for character 2 come from kRECORD, and the favor limit is inclusive: 10 passes,
    /// 11 fails.
    /// </summary>
    [Fact]
    public void Ending_needs_every_condition()
    {
        using var f = Player("""{ "ITEM": { "4001": { "QTY": 1 } } }""");
        DirectionData Ending(params IfData[] conditions) => new() { TYPE = DirectionData.kTYPE.Ending, IF = conditions.ToList() };
        Assert.True(f.Data.IsEndingCondition(Ending()));
        Assert.False(f.Data.IsEndingCondition(new DirectionData { TYPE = DirectionData.kTYPE.Main }));
        Assert.False(f.Data.IsEndingCondition(null));
        // The costume is owned, not worn: enough for an ending.
        Assert.True(f.Data.IsEndingCondition(Ending(
            new IfData { NEED_TYPE = IfData.kTYPE.Story, NEED_INDEX = 1 },
            new IfData { NEED_TYPE = IfData.kTYPE.Clothes, NEED_INDEX = 4001, NEED_QTY = 1 },
            new IfData { NEED_TYPE = IfData.kTYPE.Favor, NEED_INDEX = 2, NEED_QTY = 10 })));
        Assert.False(f.Data.IsEndingCondition(Ending(new IfData { NEED_TYPE = IfData.kTYPE.Favor, NEED_INDEX = 2, NEED_QTY = 11 })));
        Assert.False(f.Data.IsEndingCondition(Ending(new IfData { NEED_TYPE = IfData.kTYPE.Character, NEED_INDEX = 2 })));
    }

    [Fact]
    public void Story_package_window()
    {
        using var f = Player();
        // The clear at 900 ms lies 1,000,000 ms, or 1000 s, before this server time, which leaves
        // 3000000 - 1000 = 2999000 s of the offer.
        DataManager.Instance.SetServerDT(900 + 1000 * 1000);
        // Cleared at 900 ms, offered for 3,000,000 s: a duration whose milliseconds pass 32 bits.
        Assert.Equal(3000000 - 1000, f.Data.GetStoryPackagePurchasableDT(322));
        Assert.Equal(-1, f.Data.GetStoryPackagePurchasableDT(323));
        Assert.Equal(-1, f.Data.GetStoryPackagePurchasableDT(555));
        // Package 555 goes from -1, not on offer, to 86400 seconds once this server data is set.
        f.Data.SetServerData(JsonNode.Parse("""{ "DT": 5, "AOS": { "REVIEW_VERSION": 35 } }"""));
        Assert.Equal(86400, f.Data.GetStoryPackagePurchasableDT(555));
    }

    /// <summary>
    /// Index 0 has no row, so the current mission is null; 7 has one. The later answer carries only
    /// EDDT and leaves INDEX alone. With the clock at 10,000 ms and the end at 70,500 ms, 60,500 ms
    /// remain, reported as 60 seconds.
    /// </summary>
    [Fact]
    public void Mission_questions()
    {
        using var f = Player("""{ "MISSION": { "INDEX": 0, "EDDT": 0 } }""");
        // None offered yet: nothing is drawn locally (a draw the server does not keep would change at every start).
        Assert.Equal(0, f.Data.UserMissionData!.INDEX);
        Assert.Null(f.Data.GetCurrentMissionData());
        Assert.True(f.Data.ApplyUserData((JsonObject)JsonNode.Parse("""{ "MISSION": { "INDEX": 7 } }""")!, "m"));
        Assert.Equal(7, f.Data.GetCurrentMissionData()!.INDEX);
        f.Data.SetServerDT(10_000);
        Assert.True(f.Data.ApplyUserData((JsonObject)JsonNode.Parse("""{ "MISSION": { "EDDT": 70500 } }""")!, "m"));
        Assert.Equal(60, f.Data.GetRemainMissionSeconds());
    }

    /// <summary>
    /// Two days back, not one, always lands on another calendar day, even where a clock change
    /// makes a day longer than 24 hours.
    /// </summary>
    [Fact]
    public void Attendance_once_per_local_day()
    {
        using var f = Player("""{ "ATTENDANCE": { "DT": 0 } }""");
        Assert.True(f.Data.IsValidAttendance());
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        f.Data.SetServerDT(now);
        Assert.True(f.Data.ApplyUserData((JsonObject)JsonNode.Parse("{ \"ATTENDANCE\": { \"DT\": " + now + " } }")!, "a"));
        Assert.False(f.Data.IsValidAttendance());
        Assert.True(f.Data.ApplyUserData((JsonObject)JsonNode.Parse("{ \"ATTENDANCE\": { \"DT\": " + (now - 86_400_000L * 2) + " } }")!, "a"));
        Assert.True(f.Data.IsValidAttendance());
    }

    /// <summary>
    /// Mail 77 is unopened, which makes the box new. Mail 78 is opened and has no rewards, yet it
    /// stays in the valid list.
    /// </summary>
    [Fact]
    public void Mail_questions()
    {
        using var f = Player();
        Assert.True(f.Data.IsNewMail());
        Assert.Equal(new long[] { 77, 78 }, f.Data.GetValidMailList().Select(m => m.MAIL_ID));
        Assert.Equal(78, f.Data.GetLastMailData()!.MAIL_ID);
    }
}

[Collection("game")]
public class SettingTests
{
    /// <summary>
    /// Three loads in turn: with empty Preferences, after a save, and from broken text. Warnings
    /// must still be empty before the last one, so missing settings are not reported as corrupt.
    /// </summary>
    [Fact]
    public void Settings_round_trip_and_a_corrupt_record_gives_defaults()
    {
        TestEnvironment.Reset();
        var warnings = new List<string>();
        Action<LogLevel, string> onLog = (level, m) => { if (level == LogLevel.Warning) warnings.Add(m); };
        Log.Messages += onLog;
        try
        {
            var data = DataManager.Instance;
            data.LoadDefaultResources();
            Assert.True(data.SettingData.VIB && data.SettingData.IS_FIRST_CONNECTION && data.SettingData.BGM_VOLUMN == 1f);
            data.SettingData.BGM_VOLUMN = 0.25f;
            data.SettingData.LOGIN_TYPE = SettingData.kLOGIN_TYPE.Guest;
            data.SaveSettingData();
            // Loading again makes the checks below read what was stored, not the values just
            // assigned in memory. A volume of 0.25 has an exact binary form, so comparing floats
            // for equality holds.
            data.LoadDefaultResources();
            Assert.Equal(0.25f, data.SettingData.BGM_VOLUMN);
            Assert.Equal(SettingData.kLOGIN_TYPE.Guest, data.SettingData.LOGIN_TYPE);
            Assert.Empty(warnings);

            // The text breaks off inside a value. The whole record then falls back to defaults:
            // LOGIN_TYPE returns to None, not to the Guest saved before.
            Preferences.SetString(DataManager.kSETTING_KEY, "{ \"VIB\": fal");
            data.LoadDefaultResources();
            Assert.True(data.SettingData.VIB);
            Assert.Equal(SettingData.kLOGIN_TYPE.None, data.SettingData.LOGIN_TYPE);
            Assert.Contains(warnings, w => w.Contains("SettingData"));
        }
        finally
        {
            Log.Messages -= onLog;
        }
    }
}
