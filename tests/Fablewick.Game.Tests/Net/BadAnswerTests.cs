using System.Text;
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Tests.App;
using Fablewick.Game.Tests.Data;
using Fablewick.Game.Tests.Net.Backend;

namespace Fablewick.Game.Tests.Net;

/// <summary>
/// Server answers no real server sends but a broken or hostile one could: each must end its call as a
/// failure (progress indicator hidden, no callback), leave the record as it was and say where it is wrong.
/// </summary>
[Collection("game")]
public sealed class BadAnswerTests : IDisposable
{
    readonly ScriptedBackend m_Backend = new();
    readonly List<string> m_Log = new();
    readonly Action<LogLevel, string> m_OnLog;

    public BadAnswerTests()
    {
        TestEnvironment.Reset();
        GameBackend.Use(m_Backend);
        m_OnLog = (level, message) => { lock (m_Log) m_Log.Add(message); };
        Log.Messages += m_OnLog;
    }

    public void Dispose()
    {
        Log.Messages -= m_OnLog;
        GameBackend.Use(null);
    }

    static string Many(string member, int count, Func<int, string> value)
    {
        var sb = new StringBuilder("{");
        for (var i = 0; i < count; i++) sb.Append(i == 0 ? "" : ",").Append('"').Append(i + 1).Append("\":").Append(value(i + 1));
        return "\"" + member + "\":" + sb.Append('}');
    }

    static readonly int kOVER = DataManager.kMAX_COLLECTION_MEMBERS + 1;

    /// <summary>One minimal answer per fault, and the place its refusal must name.</summary>
    public static TheoryData<string, string, string> Answers => new()
    {
        { "repeated member name", """{ "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 1, "QTY": 900 } } }""", "ITEM.200: a member name appears twice" },
        { "repeated member at the top", """{ "DT": 1, "DT": 2 }""", "the answer: a member name appears twice" },
        { "half a surrogate pair in a text", """{ "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 900 } }, "NAME": "Mi\ud800na" }""", "NAME: the text cannot be read" },
        { "half a surrogate pair deep down", """{ "MAIL": { "90": { "MAIL_ID": 90, "LOCALIZATION": [ { "TITLE": "\udc00" } ] } } }""", "MAIL.90.LOCALIZATION[0].TITLE: the text cannot be read" },
        { "half a surrogate pair in a name", """{ "ITEM": { "\ud800": { "QTY": 1 } } }""", "ITEM: a member name cannot be read" },
        { "too many favors", "{ \"STORY\": { " + Many("FAVOR", kOVER, i => "{\"QTY\":1}") + " } }", "STORY.FAVOR: holds " + kOVER + " members" },
        { "too many purchases", "{ \"STORY\": { " + Many("PURCHASE_SELECT", kOVER, _ => "1") + " } }", "STORY.PURCHASE_SELECT: holds " + kOVER + " members" },
        { "too many criticals", "{ \"STORY\": { " + Many("CRITICAL", kOVER, _ => "true") + " } }", "STORY.CRITICAL: holds " + kOVER + " members" },
        { "too many gifts", "{ \"STORY\": { \"GIFT\": { " + Many("3", kOVER, _ => "1") + " } } }", "STORY.GIFT.3: holds " + kOVER + " members" },
        { "too many shares", "{ \"SHARE\": { " + Many("CLOTHES", kOVER, _ => "{}") + " } }", "SHARE.CLOTHES: holds " + kOVER + " members" },
        { "a text beyond any answer", "{ \"NAME\": \"" + new string('a', NetworkManager.kMAX_ANSWER_LENGTH) + "\" }", "characters, more than the " + NetworkManager.kMAX_ANSWER_LENGTH },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_bad_answer_ends_the_call_as_a_failure_and_names_its_place(string name, string answer, string place)
    {
        using var f = new DataFixture();
        var before = JsonRecord.Write(f.User).ToJsonString();
        m_Backend.Answer = (_, _) => answer;
        var called = false;
        Network.ReqAttendance(1, false, _ => called = true);
        Frames.StepUntil(() => f.Connects.Count == 2);
        Frames.Settle(3);
        Assert.False(called, name);
        Assert.Equal(new[] { true, false }, f.Connects);
        Assert.Equal(before, JsonRecord.Write(f.User).ToJsonString());
        Assert.Empty(f.Notifications);
        lock (m_Log) Assert.True(m_Log.Any(m => m.Contains(place)), name + ": no message names \"" + place + "\":\n" + string.Join("\n", m_Log.Select(m => m.Length > 300 ? m[..300] : m)));

        // The same answer handed to the merge directly (as a parsed node, past the call layer) is refused as well.
        if (answer.Length > 1_000_000) return;
        var node = JsonNode.Parse(answer) as JsonObject;
        Assert.False(f.Data.ApplyUserData(node!, name));
        Assert.Contains(place.Replace("the answer: ", "").Split(':')[0], f.Data.LastRefusal);
        Assert.Equal(before, JsonRecord.Write(f.User).ToJsonString());
    }

    static NetworkManager Network => NetworkManager.Instance;

    public static TheoryData<string, string, string> SignInRecords => new()
    {
        { "an empty record", "{}", "lacks DT, ITEM, STORY" },
        { "a record without its story", """{ "DT": 5, "ITEM": {} }""", "lacks STORY" },
        { "a repeated member", """{ "DT": 5, "ITEM": {}, "STORY": {}, "NAME": "a", "NAME": "b" }""", "a member name appears twice" },
        { "half a surrogate pair", """{ "DT": 5, "ITEM": {}, "STORY": {}, "NAME": "\ud800" }""", "NAME: the text cannot be read" },
    };

    [Theory]
    [MemberData(nameof(SignInRecords))]
    public void A_sign_in_record_that_is_not_one_is_a_sign_in_failure(string name, string record, string reason)
    {
        using var f = new DataFixture();
        var before = JsonRecord.Write(f.User).ToJsonString();
        m_Backend.Answer = (_, _) => record;
        bool? signedIn = null;
        void OnFinished(bool ok) => signedIn = ok;
        NetworkManager.OnSignInFinished += OnFinished;
        try
        {
            Network.ReqSignIn(SettingData.kLOGIN_TYPE.Guest);
            Frames.StepUntil(() => signedIn is not null);
        }
        finally { NetworkManager.OnSignInFinished -= OnFinished; }
        Assert.False(signedIn, name);
        Assert.Equal(before, JsonRecord.Write(f.User).ToJsonString());
        Assert.Equal(false, f.Connects.LastOrDefault(true));
        lock (m_Log) Assert.True(m_Log.Any(m => m.Contains(reason)), name + ":\n" + string.Join("\n", m_Log));
    }

    [Fact]
    public void Server_information_with_an_unreadable_part_is_not_taken_in_part()
    {
        var data = DataManager.Instance;
        data.SetServerData(JsonNode.Parse("""{ "DT": 100, "AOS": { "URL": "store", "ESSENTIAL_VERSION": 30, "VERSION": { "a": { "VERSION_CODE": 35, "SERVER_VERSION": 2 } } } }"""));
        var before = data.ServerData!;
        data.SetServerData(JsonNode.Parse("""{ "DT": 200, "AOS": { "ESSENTIAL_VERSION": 99, "VERSION": { "a": { "VERSION_CODE": 35, "SERVER_VERSION": 7 } }, "URL": "\ud800" } }"""));
        Assert.Same(before, data.ServerData);
        Assert.Equal((100L, 30, 2, "store"), (before.DT, before.ESSENTIAL_VERSION, before.VERSION.SERVER_VERSION, before.URL));
        lock (m_Log) Assert.Contains(m_Log, m => m.Contains("onGetServerData.AOS.URL: the text cannot be read"));
    }

    [Fact]
    public void Large_collections_up_to_the_limit_merge_by_key()
    {
        using var f = new DataFixture();
        var n = DataManager.kMAX_COLLECTION_MEMBERS;
        var answer = "{ \"STORY\": { " + Many("FAVOR", n, i => "{\"QTY\":" + i + "}") + ", " + Many("PURCHASE_SELECT", n, _ => "1")
                     + ", " + Many("CRITICAL", n, i => i % 2 == 0 ? "true" : "false") + ", \"GIFT\": { " + Many("2", n, _ => "1")
                     + " } }, \"SHARE\": { " + Many("CLOTHES", n, i => "{\"TWITTER_DT\":" + i + "}") + " }, "
                     + Many("MAIL", n, i => i % 2 == 0 ? "null" : "{\"TYPE\":1}") + " }";
        Assert.True(f.Data.ApplyUserData((JsonObject)JsonNode.Parse(answer)!, "large"), f.Data.LastRefusal);
        var story = f.User.STORY;
        Assert.Equal(n, story.FAVOR.Count);                      // character 2 was there already
        Assert.Equal(n, f.Data.GetFavor(n));
        Assert.Equal(2, f.Data.GetFavor(2));                     // the entry of character 2 was overwritten, not added
        Assert.Equal(n, story.PURCHASE_SELECT.Count);            // 11 was there already
        Assert.Equal(n, story.CRITICAL.Count);                   // 5 stays as first recorded
        Assert.False(f.Data.IsSuccessCritical(5));
        Assert.Equal(n, Assert.Single(story.GIFT).ITEM.Count);   // 3001 was given already
        Assert.Equal(n, f.User.SHARE.Count(s => s.TYPE == UserShareData.kTYPE.Clothes)); // 4001 was there already
        Assert.Equal(n / 2, f.User.MAIL.Count);                  // the odd ids (77 among them); 78 was deleted
    }

    [Fact]
    public void Mail_removals_and_additions_keep_the_order_they_came_in()
    {
        using var f = new DataFixture();
        // 79 arrives carrying id 77 after 77 was deleted: it stays; 78 is deleted after 80 came in as id 78: both go.
        Assert.True(f.Data.ApplyUserData((JsonObject)JsonNode.Parse("""
            { "MAIL": { "77": null, "79": { "MAIL_ID": 77, "TYPE": 1 }, "80": { "MAIL_ID": 78, "TYPE": 1 }, "78": null } }
            """)!, "mails"), f.Data.LastRefusal);
        Assert.Equal(new long[] { 77 }, f.User.MAIL.Select(m => m.MAIL_ID));
    }
}
