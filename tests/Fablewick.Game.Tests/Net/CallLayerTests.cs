using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Tests.App;
using Fablewick.Game.Tests.Data;
using Fablewick.Game.Tests.Net.Backend;
using Fablewick.Game.Ui;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Net;

[Collection("game")]
public sealed class CallLayerTests : IDisposable
{
    readonly ScriptedBackend m_Backend = new();

    public CallLayerTests()
    {
        TestEnvironment.Reset();
        GameBackend.Use(m_Backend);
    }

    public void Dispose() => GameBackend.Use(null);

    static NetworkManager Network => NetworkManager.Instance;

    static string[] Keys(JsonObject node) => node.Select(kv => kv.Key).ToArray();

    [Fact]
    public void Envelope_before_and_after_server_information_and_sign_in()
    {
        var node = Network.GetDefaultNode(Constants.kAPI_TYPE_STORY_START);
        Assert.Equal(new[] { "UUID", "LOCAL_DT", "API_TYPE", "SERVER_VERSION" }, Keys(node));
        Assert.Equal("", node["UUID"]!.GetValue<string>());
        Assert.Equal(JsonValueKind.String, node["LOCAL_DT"]!.GetValueKind());
        Assert.True(long.TryParse(node["LOCAL_DT"]!.GetValue<string>(), out _));
        Assert.Equal(JsonValueKind.Number, node["API_TYPE"]!.GetValueKind());
        Assert.Null(node["SERVER_VERSION"]);

        using var f = new DataFixture();
        DataManager.Instance.SetServerData(JsonNode.Parse("""
            { "DT": 1700000000000, "AOS": { "VERSION": { "1.0": { "VERSION_CODE": 34, "SERVER_VERSION": 3 }, "1.1": { "VERSION_CODE": 35, "SERVER_VERSION": 4, "BUNDLE_VERSION": 9 } } }, "IOS": {} }
            """));
        m_Backend.UserId = "u-123";
        node = Network.GetDefaultNode(Constants.kAPI_TYPE_STORY_START);
        Assert.Equal(new[] { "UUID", "LOCAL_DT", "API_TYPE", "SERVER_VERSION", "DT" }, Keys(node));
        Assert.Equal("u-123", node["UUID"]!.GetValue<string>());
        Assert.Equal(4, node["SERVER_VERSION"]!.GetValue<int>());
        Assert.Equal(9, DataManager.Instance.ServerData!.VERSION.BUNDLE_VERSION);
        Assert.Equal("1000", node["DT"]!.GetValue<string>());
        // Compact, members in order.
        var local = node["LOCAL_DT"]!.GetValue<string>();
        Assert.Equal("{\"UUID\":\"u-123\",\"LOCAL_DT\":\"" + local + "\",\"API_TYPE\":5,\"SERVER_VERSION\":4,\"DT\":\"1000\"}", node.ToJsonString());
    }

    [Fact]
    public void Clear_request_sends_the_choices_taken()
    {
        Assert.Equal("\"\"", NetworkManager.MakeSelectNode(null).ToJsonString());
        Assert.Equal("\"\"", NetworkManager.MakeSelectNode([]).ToJsonString());
        var select = (JsonObject)NetworkManager.MakeSelectNode([12, 7]);
        Assert.Equal(new[] { "12", "7", "DT" }, Keys(select));
        var times = select.Select(kv => kv.Value!.GetValue<string>()).Distinct().ToArray();
        Assert.Single(times);
        Assert.True(long.TryParse(times[0], out _));
    }

    public static TheoryData<string, Action<NetworkManager>, string, string> Requests => new()
    {
        { "attendance", n => n.ReqAttendance(3, true, null), "user", """{"API_TYPE":12,"INDEX":3,"AD":1}""" },
        { "mission change by ad", n => n.ReqChangeMission(true, null), "mission", """{"API_TYPE":2,"AD":true}""" },
        { "mission free change", n => n.ReqChangeMission(4, null), "mission", """{"API_TYPE":5,"INDEX":4}""" },
        { "mission reduction with gems", n => n.ReqReductionMission(false, null), "mission", """{"API_TYPE":3,"AD":false}""" },
        { "episode reward", n => n.ReqObtainEpisodeReward(false, null), "story", """{"API_TYPE":10,"AD":0}""" },
        { "share", n => n.ReqShareSNS(kSNS.Twitter, UserShareData.kTYPE.Illust, 8, null), "user", """{"API_TYPE":5,"TYPE":"Illust","INDEX":8,"SNS_TYPE":"Twitter"}""" },
        { "gift", n => n.ReqSendGift(3001, 2, null), "story", """{"API_TYPE":2,"ITEM_CODE":3001,"CHARACTER_INDEX":2}""" },
        { "skip", n => n.ReqSkipStory(new DirectionData { SCENE_NUMBER = new SceneNumberData { NEXT = 6 } }, null), "story", """{"API_TYPE":9,"NEXT_SCENE_NUMBER":6}""" },
        { "clear without choices", n => n.ReqClearStory(new DirectionData { INDEX = 3 }, [], null), "story", """{"API_TYPE":11,"INDEX":3,"SELECT":""}""" },
        { "name", n => n.ReqInputName("Jun", null), "story", """{"API_TYPE":6,"NAME":"Jun"}""" },
        { "purchase", n => n.ReqPurchase(310, null), "shop", """{"API_TYPE":1,"INDEX":310}""" },
        { "offerwall", n => n.ReqOfferwall("TAPJOY", 30), "shop", """{"API_TYPE":4,"NAME":"TAPJOY","REWARD":30}""" },
        { "open every mail", n => n.ReqOpenMail(null, null), "mail", """{"API_TYPE":1}""" },
        { "open one mail", n => n.ReqOpenMail(new MailData { MAIL_ID = 77 }, null), "mail", """{"API_TYPE":1,"MAIL_ID":"77"}""" },
        { "obtain every mail", n => n.ReqObtainMail(0, null), "mail", """{"API_TYPE":2}""" },
        { "delete one mail", n => n.ReqDeleteMail(78, null), "mail", """{"API_TYPE":3,"MAIL_ID":"78"}""" },
        { "drop account", n => n.ReqCheatDropAccount(null), "storyCheat", """{"API_TYPE":0}""" },
        { "restore account", n => n.ReqRestoreAccount("AB12 ", null), "onRestoreAccountData", """{"API_TYPE":1,"TARGET_UUID":"AB12 "}""" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Request_members_and_forms(string name, Action<NetworkManager> send, string function, string members)
    {
        send(Network);
        Assert.True(m_Backend.Calls.Count == 1, name);
        Assert.Equal(function, m_Backend.Calls[0].Function);
        var sent = m_Backend.LastArgument;
        Assert.Equal(new[] { "UUID", "LOCAL_DT", "API_TYPE", "SERVER_VERSION" }, Keys(sent).Take(4));
        foreach (var key in new[] { "UUID", "LOCAL_DT", "SERVER_VERSION" }) sent.Remove(key);
        Assert.Equal(members, sent.ToJsonString());
        Frames.Settle(3);
    }

    [Fact]
    public void Mail_requests_that_send_nothing_or_carry_the_picked_rewards()
    {
        using var f = new DataFixture();
        var ran = 0;
        Network.ReqOpenMail(f.User.MAIL[1], () => ran++);   // already opened
        Assert.Equal(1, ran);
        Assert.Empty(m_Backend.Calls);

        Network.SelectedMailItems[77] = [new ItemQtyData(200, 5), new ItemQtyData(211, 1)];
        Network.ReqObtainMail(77, null);
        Network.SelectedMailItems.Clear();
        Assert.Equal("""{"77":{"0":{"ITEM_CODE":200,"QTY":5},"1":{"ITEM_CODE":211,"QTY":1}}}""", m_Backend.LastArgument["SELECTED_ITEM"]!.ToJsonString());
        Assert.Equal("77", m_Backend.LastArgument["MAIL_ID"]!.GetValue<string>());
        Frames.Settle(3);

        // Mails in their window (or without one) are not named; the clean-up still asks, so new mail arrives.
        m_Backend.Calls.Clear();
        m_Backend.Answer = (_, _) => "{}";
        Network.ReqClearInvalidMail(() => ran++);
        Assert.Equal("{}", m_Backend.LastArgument["MAIL"]!.ToJsonString());
        Frames.StepUntil(() => ran == 2);
        m_Backend.Calls.Clear();

        var future = GameClock.GetLocalCurrentTime() + 3_600_000;
        Assert.True(f.Data.ApplyUserData((JsonObject)JsonNode.Parse(
            "{ \"MAIL\": { \"80\": { \"STDT\": " + future + ", \"EDDT\": " + (future + 1) + " }, \"81\": { \"STDT\": 5, \"EDDT\": 0 }, \"82\": { \"STDT\": 1, \"EDDT\": 2 } } }")!, "mails"));
        m_Backend.Answer = (_, _) => """{ "MAIL": { "82": null } }""";
        Network.ReqClearInvalidMail(() => ran++);
        Assert.Equal("onUpdateUserData", m_Backend.Calls[0].Function);
        Assert.Equal(0, m_Backend.LastArgument["API_TYPE"]!.GetValue<int>());
        // Only the expired mail is named: one dated later waits, one without an end stays.
        Assert.Equal("""{"82":null}""", m_Backend.LastArgument["MAIL"]!.ToJsonString());
        Assert.Equal(5, f.User.MAIL.Count);   // removed only by the answer
        Frames.StepUntil(() => ran == 3);
        Assert.Equal(new long[] { 77, 78, 80, 81 }, f.User.MAIL.Select(m => m.MAIL_ID));
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "refused", """{ "ERROR": { "CODE": 5 }, "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 999 } } }""" },
        { "not JSON", """<html>502 Bad Gateway</html>""" },
        { "empty", "" },
        { "not an object", """[ 1, 2 ]""" },
        { "wrong type", """{ "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 999 } }, "DT": { "when": "now" } }""" },
        { "mail key not an id", """{ "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 999 } }, "MAIL": { "x": null } }""" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refused_or_unreadable_answer_changes_nothing_and_calls_nothing_back(string name, string answer)
    {
        using var f = new DataFixture();
        var before = JsonRecord.Write(f.User).ToJsonString();
        m_Backend.Answer = (_, _) => answer;
        var called = false;
        Queue<ItemQtyData>? obtained = null;
        Network.ReqStartStory(1, () => called = true);
        Network.ReqAttendance(1, false, q => { obtained = q; called = true; });
        Frames.StepUntil(() => f.Connects.Count == 4);
        Frames.Settle(5);
        Assert.False(called, name);
        Assert.Null(obtained);
        Assert.Equal(before, JsonRecord.Write(f.User).ToJsonString());
        Assert.Empty(f.Notifications);
        Assert.Equal(new[] { true, true, false, false }, f.Connects);
        if (name != "refused") Assert.NotEmpty(f.Warnings);
    }

    [Fact]
    public void A_request_gate_opens_when_its_own_request_ends_not_when_another_call_does()
    {
        using var f = new DataFixture();
        var gate = new RequestGate();
        int bought = 0;
        // The purchase waits for its answer; the lobby's mail clean-up answers at once and ends first.
        m_Backend.Answer = (function, _) => function == "shop" ? null : "{}";
        gate.Send((done, failed) => Network.ReqPurchase(310, done, failed), () => bought++);
        Network.ReqClearInvalidMail(null);
        Frames.StepUntil(() => f.Connects.Count(c => !c) == 1);
        Frames.Settle(3);
        Assert.True(gate.IsBusy, "a second touch would buy again while the first purchase is on its way");

        // Refused: the gate opens and nothing was bought.
        m_Backend.Release("""{ "ERROR": { "CODE": 5 } }""");
        Frames.StepUntil(() => !gate.IsBusy);
        Assert.Equal(0, bought);

        // Answered: the gate opens with the answer.
        m_Backend.Answer = (_, _) => "{}";
        gate.Send((done, failed) => Network.ReqPurchase(310, done, failed), () => bought++);
        Assert.True(gate.IsBusy);
        Frames.StepUntil(() => !gate.IsBusy);
        Assert.Equal(1, bought);
    }

    // The story's paid calls, each with the callback of its answer and of its own failure.
    public static TheoryData<string, Action<NetworkManager, Action, Action>> StoryCallsWithTheirOwnEnd => new()
    {
        { "choice bought", (n, done, failed) => n.ReqBuySelect(3022, done, failed: failed) },
        { "choice bought with a view", (n, done, failed) => n.ReqBuySelect(3023, done, ad: true, failed) },
        { "choice reward", (n, done, failed) => n.ReqRewardSelect(3021, _ => done(), failed) },
        { "episode reward", (n, done, failed) => n.ReqObtainEpisodeReward(false, done, failed) },
    };

    [Theory]
    [MemberData(nameof(StoryCallsWithTheirOwnEnd))]
    public void A_story_call_ends_on_its_own_answer_or_failure_not_on_another_call(string name, Action<NetworkManager, Action, Action> send)
    {
        using var f = new DataFixture();
        int answered = 0, failed = 0;
        // The story call waits; the lobby's mail clean-up answers at once and ends first.
        m_Backend.Answer = (function, _) => function == "story" ? null : "{}";
        send(Network, () => answered++, () => failed++);
        Network.ReqClearInvalidMail(null);
        Frames.StepUntil(() => f.Connects.Count(c => !c) == 1);
        Frames.Settle(3);
        Assert.True((answered, failed) == (0, 0), name + ": ended with another call's end");

        m_Backend.Release("""{ "ERROR": { "CODE": 5 } }""");
        Frames.StepUntil(() => failed > 0);
        Frames.Settle(3);
        Assert.Equal((0, 1), (answered, failed));

        m_Backend.Answer = (_, _) => "{}";
        send(Network, () => answered++, () => failed++);
        Frames.StepUntil(() => answered > 0);
        Frames.Settle(3);
        Assert.Equal((1, 1), (answered, failed));
    }

    [Fact]
    public void Answer_is_merged_before_the_callback_and_obtained_items_are_handed_over()
    {
        using var f = new DataFixture();
        m_Backend.Answer = (_, _) => """
            { "DT": 2000, "OBTAIN_ITEM": { "200": { "ITEM_CODE": 200, "QTY": 50 } }, "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 50 } } }
            """;
        int? gemsAtCallback = null;
        Queue<ItemQtyData>? obtained = null;
        Network.ReqAttendance(2, false, q => { obtained = q; gemsAtCallback = f.Data.GetItemQty(200); });
        Frames.StepUntil(() => gemsAtCallback is not null);
        Assert.Equal(50, gemsAtCallback);
        Assert.Equal(30, Assert.Single(obtained!).QTY);
        Assert.Equal(2000, f.User.DT);
        Assert.Equal("assets:" + Constants.kITEM_CASH, Assert.Single(f.Notifications));
    }

    [Fact]
    public void Failed_call_calls_back_with_the_failure_only_where_that_is_the_rule()
    {
        using var f = new DataFixture();
        m_Backend.Answer = (_, _) => throw new InvalidOperationException("network down");
        var dropped = false;
        var dropFailed = false;
        var started = false;
        bool? serverDataFailed = null;
        Network.ReqCheatDropAccount(() => dropped = true, () => dropFailed = true);
        Network.ReqStartStory(1, () => started = true);
        Network.ReqGetServerData(failed => serverDataFailed = failed);
        Frames.StepUntil(() => dropFailed && serverDataFailed is not null);
        Frames.Settle(5);
        // A failed deletion is not reported as done.
        Assert.False(dropped);
        Assert.False(started);
        Assert.True(serverDataFailed);
    }

    [Fact]
    public void Server_information_and_notices_in_either_order()
    {
        var settings = (JsonObject)JsonNode.Parse("""{ "DT": 1700000000000, "AOS": { "ESSENTIAL_VERSION": 30, "REVIEW_VERSION": 36, "URL": "store", "VERSION": { "a": { "VERSION_CODE": 35, "SERVER_VERSION": 2 } } } }""")!;
        var notices = JsonNode.Parse("""{ "ENGLISH": { "n1": { "APP_EVENT": "open", "STDT": 1, "EDDT": 2 }, "n2": { "APP_EVENT": "sale" } }, "KOREAN": { "k": {} } }""");
        var data = DataManager.Instance;
        data.ParseToNoticeData(notices);
        Assert.Null(data.ServerData);
        data.SetServerData(settings);
        Assert.Equal(new[] { "open", "sale" }, data.ServerData!.NOTICE.Select(n => n.APP_EVENT));
        Assert.Equal((30, 36, "store", 2), (data.ServerData.ESSENTIAL_VERSION, data.ServerData.REVIEW_VERSION, data.ServerData.URL, data.ServerData.VERSION.SERVER_VERSION));
        Assert.False(data.IsReviewMode);
        data.ParseToNoticeData(notices);
        Assert.Equal(4, data.ServerData.NOTICE.Count);
    }

    [Fact]
    public void Node_helpers_name_members_by_the_key_text()
    {
        var node = NetworkManager.MakeChildNode(JsonValue.Create(12), JsonValue.Create("a"));
        NetworkManager.AddChildNode(node, JsonValue.Create("UUID"), JsonValue.Create("x"));
        NetworkManager.AddChildNode(node, JsonValue.Create("UUID"), JsonValue.Create("x"));
        Assert.Equal("""{"12":"a","UUID":"x"}""", node.ToJsonString());
    }
}
