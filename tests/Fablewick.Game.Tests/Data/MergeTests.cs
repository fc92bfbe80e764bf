/*
 * Checks how a partial JSON answer from the server is merged into the signed-in player's record,
 * and how a whole record is taken in at sign-in. Each test builds a DataFixture, which resets the
 * singletons and signs in with kRECORD, then calls ApplyUserData or SetUserData and reads the
 * outcome through DataManager's queries. The fixture's Notifications and Warnings lists show what
 * the merge told the screens and the log. The theories take their cases from the tables above
 * them, so the expected numbers only make sense next to kRECORD.
 */
using System.Text.Json.Nodes;
using Fablewick.Game.Data;

namespace Fablewick.Game.Tests.Data;

/// <summary>
/// The tests change the one DataManager.Instance and listen to static events. xUnit runs the tests
/// of one collection one after another, which keeps them from seeing each other's record.
/// </summary>
[Collection("game")]
public class MergeTests
{
    /// <summary>
    /// A row holds a name, the answer, a probe and the probe's expected value. Some probes pack two
    /// results into one number: used totals 9 and 2 give 9 * 100 + 2 = 902, and ad values 5 and 2
    /// give 52. Probes that return a long need an expected value with L, since a boxed int does not
    /// equal a boxed long. In "clear appended" the round becomes 2, so story 1, cleared in round 1,
    /// counts for IsClearStoryAll but no longer for IsClearStory. Replaced selects keep the
    /// answer's order and lose the DT key, hence "12,7".
    /// </summary>
    public static TheoryData<string, string, Func<DataManager, object>, object> Answers => new()
    {
        // Owned totals are absolute, whatever was held.
        { "item total", """{ "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 50 } } }""", d => d.GetItemQty(200), 50 },
        { "new item appended", """{ "ITEM": { "3001": { "ITEM_CODE": 3001, "QTY": 1 } } }""", d => d.UserData!.ITEM.Count, 3 },
        { "item DT kept when absent", """{ "ITEM": { "200": { "QTY": 1 } } }""", d => d.UserData!.ITEM[0].ITEM_CODE, 200 },
        { "used item total", """{ "USED_ITEM": { "200": { "ITEM_CODE": 200, "QTY": 9 }, "201": { "QTY": 2 } } }""", d => d.GetUsedItemQty(200) * 100 + d.GetUsedItemQty(201), 902 },
        // Story lists: null empties, absent keeps.
        { "favor null empties", """{ "STORY": { "FAVOR": null } }""", d => d.UserStoryData!.FAVOR.Count, 0 },
        { "favor absent kept", """{ "STORY": { "ROUND": 2 } }""", d => d.GetFavor(2), 10 },
        { "favor absolute", """{ "STORY": { "FAVOR": { "2": { "INDEX": 2, "QTY": 4 }, "3": { "QTY": 8 } } } }""", d => d.GetFavor(2) * 100 + d.GetFavor(3), 408 },
        { "clear null empties", """{ "STORY": { "CLEAR": null } }""", d => d.UserStoryData!.CLEAR.Count, 0 },
        { "gift null empties", """{ "STORY": { "GIFT": null } }""", d => d.UserStoryData!.GIFT.Count, 0 },
        { "critical null empties", """{ "STORY": { "CRITICAL": null } }""", d => d.UserStoryData!.CRITICAL.Count, 0 },
        // A critical result never changes once recorded.
        { "critical kept", """{ "STORY": { "CRITICAL": { "5": true } } }""", d => d.IsSuccessCritical(5), false },
        { "critical new", """{ "STORY": { "CRITICAL": { "6": "true", "7": false } } }""", d => d.IsSuccessCritical(6) && !d.IsSuccessCritical(7) && d.UserStoryData!.CRITICAL.Count == 3, true },
        { "clear selects replaced", """{ "STORY": { "CLEAR": { "1": { "SELECT": { "12": "5", "7": "5", "DT": "5" } } } } }""",
            d => string.Join(",", d.UserStoryData!.CLEAR[0].SELECT), "12,7" },
        { "clear without select keeps selects", """{ "STORY": { "CLEAR": { "1": { "DT": 950 } } } }""",
            d => d.UserStoryData!.CLEAR[0].DT + ":" + string.Join(",", d.UserStoryData!.CLEAR[0].SELECT), "950:11" },
        { "clear appended", """{ "STORY": { "CLEAR": { "3": { "INDEX": 3, "ROUND": 2, "DT": 5 } }, "ROUND": 2 } }""",
            d => d.IsClearStory(3) && !d.IsClearStory(1) && d.IsClearStoryAll(1), true },
        { "gift added once", """{ "STORY": { "GIFT": { "2": { "3001": 1, "3002": 1 }, "4": { "3001": 1 } } } }""",
            d => string.Join(",", d.UserStoryData!.GIFT.Select(g => g.CHAR_CODE + ":" + string.Join("/", g.ITEM))), "2:3001/3002,4:3001" },
        { "purchases by key", """{ "STORY": { "PURCHASE_SELECT": { "11": 1, "12": true }, "PURCHASE_STORY": { "40": {} } } }""",
            d => d.UserStoryData!.PURCHASE_SELECT.Count * 10 + (d.HasPurchaseStory(40) ? 1 : 0), 21 },
        { "temporary story members dropped", """{ "STORY": { "TEMP_FAVOR": { "2": 5 }, "TEMP_REWARD": [1], "SCENE_NUMBER": 3 } }""",
            d => d.UserStoryData!.SCENE_NUMBER, 3 },
        { "share overwritten", """{ "SHARE": { "CLOTHES": { "4001": { "TWITTER_DT": 9 } }, "ILLUST": { "4001": { "INSTAGRAM_DT": 1 } } } }""",
            d => d.HasInstagramShare(UserShareData.kTYPE.Clothes, 4001) && d.HasTwitterShare(UserShareData.kTYPE.Clothes, 4001)
                 && d.HasInstagramShare(UserShareData.kTYPE.Illust, 4001) && d.UserData!.SHARE.Count == 2, true },
        // Mails: null deletes, a new id appends at the end, a known id is overwritten.
        { "mail null deletes", """{ "MAIL": { "77": null } }""", d => string.Join(",", d.UserMailData!.Select(m => m.MAIL_ID)), "78" },
        { "mail appended", """{ "MAIL": { "90": { "MAIL_ID": 90, "TYPE": 1 } } }""", d => d.GetLastMailData()!.MAIL_ID, 90L },
        { "mail id from key", """{ "MAIL": { "91": { "TYPE": 1 } } }""", d => d.GetLastMailData()!.MAIL_ID, 91L },
        { "mail overwritten", """{ "MAIL": { "77": { "OPEN_DT": 5, "OBTAIN_DT": 6 } } }""", d => d.IsNewMail() + ":" + d.UserMailData![0].REWARD.Count, "False:1" },
        // Opened but its rewards not taken: still marked new.
        { "mail opened, rewards waiting", """{ "MAIL": { "77": { "OPEN_DT": 5 } } }""", d => d.IsNewMail() + ":" + d.UserMailData![0].REWARD.Count, "True:1" },
        // Nested records carried in part leave the rest as it was.
        { "nested in part", """{ "AD": { "SHOP_AD_COUNT": 2 } }""", d => d.UserAdData!.SHOP_AD_EDDT * 10 + d.UserAdData!.SHOP_AD_COUNT, 52L },
        { "plain members", """{ "DT": 2000, "NAME": "Jun", "CLOTHES_INDEX": 4001 }""", d => d.UserData!.DT + d.UserData!.NAME + d.WornCostume, "2000Jun4001" },
        { "unknown members ignored", """{ "SOMETHING": { "x": 1 }, "DT": 3 }""", d => d.UserData!.DT, 3L },
    };

    /// <summary>
    /// A fresh fixture for each row means no case builds on the merge of another. The collected
    /// warnings serve as the failure message, so a refused answer shows its reason in the test
    /// output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void Answer_merges_into_the_record(string name, string answer, Func<DataManager, object> probe, object expected)
    {
        using var f = new DataFixture();
        Assert.True(f.Data.ApplyUserData((JsonObject)JsonNode.Parse(answer)!, name), string.Join("; ", f.Warnings));
        Assert.Equal(expected, probe(f.Data));
    }

    /// <summary>
    /// The third value is the list of notices in the order they were raised, joined by commas.
    /// Currencies 200, 201 and 211 give one notice for each code, while item 3001 gives none. For
    /// mail the presence of the MAIL member is enough: an empty object changes no mail and still
    /// raises "mail".
    /// </summary>
    public static TheoryData<string, string, string> Notices => new()
    {
        { "gems", """{ "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 50 } } }""", "assets:200" },
        { "hints and tickets", """{ "ITEM": { "201": { "ITEM_CODE": 201, "QTY": 1 }, "211": { "ITEM_CODE": 211, "QTY": 1 } } }""", "assets:201,assets:211" },
        { "other items", """{ "ITEM": { "3001": { "ITEM_CODE": 3001, "QTY": 1 } } }""", "" },
        // Spent totals raise nothing; only the owned totals do.
        { "spent then owned", """{ "USED_ITEM": { "200": { "ITEM_CODE": 200, "QTY": 30 } }, "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 1 } } }""", "assets:200" },
        { "empty mail", """{ "MAIL": {} }""", "mail" },
        { "no mail", """{ "DT": 5 }""", "" },
    };

    /// <summary>
    /// The whole joined list is compared, so a notice raised twice or in another order fails too.
    /// Notices from the sign-in are not in it, because the fixture subscribes after SetUserData.
    /// </summary>
    [Theory]
    [MemberData(nameof(Notices))]
    public void Answer_notifies_the_screens_once(string name, string answer, string expected)
    {
        using var f = new DataFixture();
        Assert.True(f.Data.ApplyUserData((JsonObject)JsonNode.Parse(answer)!, name));
        Assert.Equal(expected, string.Join(",", f.Notifications));
    }

    /// <summary>
    /// OBTAIN_ITEM carries new totals, and the gain is the total less what the player holds. Item
    /// 200 goes from 20 to 50, a gain of 30; item 3001 was not held, so its gain is the full 2. The
    /// key "X" is not an item code and yields no entry.
    /// </summary>
    [Fact]
    public void Obtained_items_are_the_amounts_gained_before_the_merge()
    {
        using var f = new DataFixture();
        var answer = (JsonObject)JsonNode.Parse("""
            { "OBTAIN_ITEM": { "200": { "ITEM_CODE": 200, "QTY": 50 }, "3001": { "ITEM_CODE": 3001, "QTY": 2 }, "X": {} },
              "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 50 }, "3001": { "ITEM_CODE": 3001, "QTY": 2 } } }
            """)!;
        // Must come before ApplyUserData: once the merge has stored 50 for item 200, the amount
        // held equals the total and the gain of 30 can no longer be worked out.
        var obtained = f.Data.ParseToObtainItem(answer["OBTAIN_ITEM"]);
        Assert.True(f.Data.ApplyUserData(answer, "obtain"));
        Assert.Equal(new[] { "200:30", "3001:2" }, obtained!.Select(i => i.ITEM_CODE + ":" + i.QTY));
        Assert.Equal(50, f.Data.GetItemQty(200));
        Assert.Null(f.Data.ParseToObtainItem(null));
    }

    /// <summary>
    /// Several rows put a valid change beside the bad value, such as a good ITEM before a broken
    /// STORY, to show that the good half is not kept either. A mail key that is not a number
    /// refuses the whole answer, unlike such a key under ITEM or FAVOR, which is only skipped. The
    /// last row's 99999999999 is beyond the 32-bit limit of 2,147,483,647.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "wrong type in a plain member", """{ "DT": "soon", "NAME": "x" }""" },
        { "wrong type in an item", """{ "ITEM": { "200": { "ITEM_CODE": 200, "QTY": "many" } }, "DT": 9 }""" },
        { "item not an object", """{ "ITEM": { "200": 50 } }""" },
        { "list where an object belongs", """{ "ITEM": [ { "ITEM_CODE": 200, "QTY": 1 } ] }""" },
        { "wrong type deep in story", """{ "ITEM": { "200": { "QTY": 1 } }, "STORY": { "CLEAR": { "1": { "ROUND": [] } } } }""" },
        { "critical not a boolean", """{ "STORY": { "CRITICAL": { "9": "maybe" } } }""" },
        { "mail key not an id", """{ "MAIL": { "latest": { "TYPE": 1 } }, "ITEM": { "200": { "QTY": 1 } } }""" },
        { "mail neither record nor null", """{ "MAIL": { "77": 5 } }""" },
        { "number out of range", """{ "CLOTHES_INDEX": 99999999999 }""" },
    };

    /// <summary>
    /// A merge is all or nothing: a refused answer returns false, leaves the record as it was,
    /// raises no notice and logs exactly one warning.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Answer_of_the_wrong_form_merges_nothing(string name, string answer)
    {
        using var f = new DataFixture();
        // The record is compared as text, because a reference to the same object would show a
        // half-done merge on both sides and the comparison would still pass.
        var before = JsonRecord.Write(f.User).ToJsonString();
        Assert.False(f.Data.ApplyUserData((JsonObject)JsonNode.Parse(answer)!, name));
        Assert.Equal(before, JsonRecord.Write(f.User).ToJsonString());
        Assert.Empty(f.Notifications);
        Assert.Single(f.Warnings);
    }

    /// <summary>
    /// The key decides, not the body: the entry "gems" names ITEM_CODE 200 inside, yet item 200
    /// stays at 20 instead of becoming 999. Its neighbour 201 is still merged, and the answer as a
    /// whole succeeds. The two warnings come from the two bad keys, "gems" and "two".
    /// </summary>
    [Fact]
    public void Keys_that_are_not_numbers_are_skipped_with_a_warning()
    {
        using var f = new DataFixture();
        Assert.True(f.Data.ApplyUserData((JsonObject)JsonNode.Parse("""
            { "ITEM": { "gems": { "ITEM_CODE": 200, "QTY": 999 }, "201": { "ITEM_CODE": 201, "QTY": 4 } },
              "STORY": { "FAVOR": { "two": { "QTY": 99 } } } }
            """)!, "keys"));
        Assert.Equal(20, f.Data.GetItemQty(200));
        Assert.Equal(4, f.Data.GetItemQty(201));
        Assert.Equal(10, f.Data.GetFavor(2));
        Assert.Equal(2, f.Warnings.Count);
    }

    /// <summary>
    /// Besides the counts, the last item, the last clear and a mail in the middle are looked at, so
    /// a list cut short or nested lists lost on the way would show.
    /// </summary>
    [Fact]
    public void Sign_in_record_with_large_lists_is_read_whole()
    {
        using var f = new DataFixture();
        var record = LargeRecord.Build(items: 300, clears: 200, mails: 100, gifts: 50);
        Assert.True(f.Data.SetUserData(JsonNode.Parse(record), SettingData.kLOGIN_TYPE.Guest));
        var user = f.User;
        Assert.Equal(300, user.ITEM.Count);
        Assert.Equal(200, user.STORY.CLEAR.Count);
        Assert.Equal(100, user.MAIL.Count);
        Assert.Equal(50, user.STORY.GIFT.Count);
        Assert.Equal(1000 + 299, user.ITEM[^1].ITEM_CODE);
        Assert.Equal(new[] { 1, 2 }, user.STORY.CLEAR[199].SELECT);
        Assert.Equal(2, user.MAIL[5].REWARD.Count);
        Assert.Equal(3, user.STORY.GIFT[0].ITEM.Count);
        // What the server left out still exists.
        Assert.NotNull(user.MISSION);
        Assert.Empty(user.SHARE);
        Assert.Equal(SettingData.kLOGIN_TYPE.Guest, f.Data.SettingData.LOGIN_TYPE);
    }

    /// <summary>
    /// Sign-in is all or nothing as well. Both refused calls pass Google, yet the login type stays
    /// Guest, and Assert.Same shows that the very same record object is still in place. The second
    /// call covers a root that is a list instead of an object.
    /// </summary>
    [Fact]
    public void Sign_in_record_of_the_wrong_form_keeps_the_earlier_record()
    {
        using var f = new DataFixture();
        var user = f.User;
        Assert.False(f.Data.SetUserData(JsonNode.Parse("""{ "DT": 1, "ITEM": { "200": { "QTY": "x" } } }"""), SettingData.kLOGIN_TYPE.Google));
        Assert.Same(user, f.Data.UserData);
        Assert.Equal(SettingData.kLOGIN_TYPE.Guest, f.Data.SettingData.LOGIN_TYPE);
        Assert.False(f.Data.SetUserData(JsonNode.Parse("[1]"), SettingData.kLOGIN_TYPE.Google));
        Assert.Same(user, f.Data.UserData);
    }

    /// <summary>
    /// The answer is worked out from the current record and does not stick: signing in again with
    /// kRECORD, which has no item 202, turns it back to false.
    /// </summary>
    [Fact]
    public void Ads_removed_follows_the_item_202()
    {
        using var f = new DataFixture();
        Assert.False(f.Data.IsAdRemoved);
        Assert.True(f.Data.ApplyUserData((JsonObject)JsonNode.Parse("""{ "ITEM": { "202": { "ITEM_CODE": 202, "QTY": 1 } } }""")!, "ad"));
        Assert.True(f.Data.IsAdRemoved);
        Assert.True(f.Data.SetUserData(JsonNode.Parse(DataFixture.kRECORD), SettingData.kLOGIN_TYPE.Guest));
        Assert.False(f.Data.IsAdRemoved);
    }
}
