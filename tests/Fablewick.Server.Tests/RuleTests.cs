/*
 * Runs a table of game rule cases for shop, story, mission, user, activity and cheat calls. Each
 * entry of s_Cases joins a set-up, one call, the expected error code and an optional look at the
 * answer. Names hands the case names to xUnit, and Rule finds the entry again by its name and
 * plays it against a fresh harness and player. The small functions above the table return set-up
 * steps that do nothing until Rule invokes them, and All chains several of them. To add a rule,
 * add an entry with a name of its own.
 */
using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Rules.Model;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;
using static Fablewick.Tables.Codes;
using static Fablewick.Tables.ErrorCodes;

namespace Fablewick.Server.Tests;

/// <summary>
/// Each case sets a player up, makes one call through the in-process host and checks the answer.
/// A refused case must leave the stored record exactly as it was.
/// </summary>
public class RuleTests
{
    /// <summary>
    /// One row of the table. Members is the JSON text of the request, with an empty string for
    /// none. Expect is 0 for success or the error code of the refusal. Check receives the answer
    /// after the general assertions have passed, so it can rely on the error code being right.
    /// </summary>
    public sealed record Case(string Name, Action<Harness, Player> Setup, string Function, int Api, string Members, int Expect,
        Action<Harness, Player, JsonObject>? Check = null);

    /// <summary>
    /// Moving the clock by kDAY, 86,400,000 ms, lands on the next calendar day whatever the time of
    /// day was, which the daily limits and attendance cases need.
    /// </summary>
    const long kHOUR = 3_600_000L, kDAY = 24 * kHOUR;

    /// <summary>
    /// For cases that start from a new player with nothing added.
    /// </summary>
    static void None(Harness h, Player p) { }
    /// <summary>
    /// Returns a step and does not give anything yet; the gems are stored when Rule runs the
    /// set-up. A new player has none, so the number is also the starting balance.
    /// </summary>
    static Action<Harness, Player> Gems(int n) => (h, p) => h.Give(p.Uid, kITEM_CASH, n);
    /// <summary>
    /// Plays earlier calls through the same path as a client. Each must succeed: a refused one
    /// fails the case here, with its function and api number, and not later as a puzzling wrong
    /// result.
    /// </summary>
    static Action<Harness, Player> Do(params (string fn, int api, string members)[] calls) => (h, p) =>
    {
        foreach (var (fn, api, members) in calls) Assert.False(Player.IsError(p.Call(fn, api, Parse(members))), $"set-up call {fn}/{api} refused");
    };
    /// <summary>
    /// Runs the steps from left to right, and the order counts. In "daily limit starts again the
    /// next day" the first purchase has to happen before the clock is moved, or both would fall on
    /// the same day.
    /// </summary>
    static Action<Harness, Player> All(params Action<Harness, Player>[] steps) => (h, p) => { foreach (var s in steps) s(h, p); };
    /// <summary>
    /// Moves the harness clock, so waiting for a cooldown or a mission takes no real time.
    /// </summary>
    static Action<Harness, Player> Advance(long ms) => (h, p) => h.Clock.Advance(TimeSpan.FromMilliseconds(ms));
    /// <summary>
    /// Changes the stored state directly, past the rules. It reaches positions such as scene 5
    /// without playing the episodes before it, but nothing checks that the resulting state could
    /// arise in play.
    /// </summary>
    static Action<Harness, Player> Edit(Action<UserState> change) => (h, p) => h.Edit(p.Uid, change);
    static Action<Harness, Player> Item(int code, int qty) => (h, p) => h.Give(p.Uid, code, qty);

    /// <summary>
    /// Builds a new tree on each call. A JsonNode can have just one parent, so a tree shared
    /// between two requests could not be placed in both.
    /// </summary>
    static JsonObject? Parse(string members) => members.Length == 0 ? null : (JsonObject)JsonNode.Parse(members)!;
    /// <summary>
    /// Gives -1 when the answer does not mention the item, which keeps "not reported" apart from a
    /// reported quantity of 0. A check for 0 therefore also proves that the used-up item is in the
    /// answer.
    /// </summary>
    static int Qty(JsonObject answer, int code) => answer["ITEM"]?[code.ToString()]?["QTY"]?.GetValue<int>() ?? -1;

    /// <summary>
    /// The opening of the story as ready-made calls for Do. They build on each other: an episode
    /// must be started before it is cleared, and episode 1001 follows the cleared prologue 1000.
    /// </summary>
    static readonly (string, int, string) StartPrologue = ("story", kAPI_TYPE_STORY_START, """{"INDEX":1000}""");
    static readonly (string, int, string) ClearPrologue = ("story", kAPI_TYPE_STORY_CLEAR_V2, """{"INDEX":1000,"SELECT":""}""");
    static readonly (string, int, string) StartEp1 = ("story", kAPI_TYPE_STORY_START, """{"INDEX":1001}""");
    static readonly (string, int, string) ClearEp1 = ("story", kAPI_TYPE_STORY_CLEAR_V2, """{"INDEX":1001,"SELECT":""}""");

    /// <summary>
    /// Neighbouring cases often sit on both sides of a limit, so change them together. Row 100
    /// costs 50 gems and is tried with 60 and with 49. Exchanging puzzle pieces works with 4 and
    /// leaves 1, but is refused with 3, so one piece is kept. The indexes and amounts have to agree
    /// with the tables the harness loads. In the Do calls the api types are plain numbers.
    /// </summary>
    static readonly Case[] s_Cases =
    {
        // shop
        new("purchase sends the goods as mail", Gems(60), "shop", kAPI_TYPE_SHOP_PURCHASE, """{"INDEX":100}""", 0, (h, p, a) =>
        {
            // 60 gems less the price of 50 leaves 10. The answer gives both the new balance and
            // the amount spent.
            Assert.Equal(10, Qty(a, kITEM_CASH));
            Assert.Equal(50, a["USED_ITEM"]!["200"]!["QTY"]!.GetValue<int>());
            // Single also proves that one purchase makes exactly one mail. SHOP_INDEX is a string
            // here, although the request sends a number.
            var mail = a["MAIL"]!.AsObject().Single().Value!;
            Assert.Equal(MailState.kTYPE_IN_APP, mail["TYPE"]!.GetValue<int>());
            Assert.Equal("100", mail["SHOP_INDEX"]!.GetValue<string>());
        }),
        new("purchase without enough gems", Gems(49), "shop", kAPI_TYPE_SHOP_PURCHASE, """{"INDEX":100}""", kNOT_ENOUGH_ITEM),
        new("daily limit reached today", All(Gems(100), Do(("shop", 1, """{"INDEX":101}"""))), "shop", kAPI_TYPE_SHOP_PURCHASE, """{"INDEX":101}""", kLIMIT_REACHED),
        new("daily limit starts again the next day", All(Gems(100), Do(("shop", 1, """{"INDEX":101}""")), Advance(kDAY)), "shop", kAPI_TYPE_SHOP_PURCHASE, """{"INDEX":101}""", 0),
        new("all-time limit", All(Gems(100), Do(("shop", 1, """{"INDEX":102}"""))), "shop", kAPI_TYPE_SHOP_PURCHASE, """{"INDEX":102}""", kLIMIT_REACHED),
        new("row needing another row bought first", Gems(100), "shop", kAPI_TYPE_SHOP_PURCHASE, """{"INDEX":103}""", kNOT_ALLOWED),
        new("row switched off", Gems(100), "shop", kAPI_TYPE_SHOP_PURCHASE, """{"INDEX":104}""", kNOT_ALLOWED),
        new("store product cannot be bought with the call", None, "shop", kAPI_TYPE_SHOP_PURCHASE, """{"INDEX":900}""", kNOT_ALLOWED),
        new("unknown shop row", Gems(100), "shop", kAPI_TYPE_SHOP_PURCHASE, """{"INDEX":555}""", kNOT_FOUND),
        new("costume bought is owned at once", Gems(100), "shop", kAPI_TYPE_SHOP_PURCHASE, """{"INDEX":401}""", 0, (h, p, a) =>
        {
            // A costume skips the mailbox: the shop row and the item share the number 401, and the
            // item is in the inventory with this same answer.
            Assert.Equal(1, Qty(a, 401));
            Assert.Equal(1, a["OBTAIN_ITEM"]!["401"]!["QTY"]!.GetValue<int>());
        }),
        new("costume already owned", All(Gems(200), Item(401, 1)), "shop", kAPI_TYPE_SHOP_PURCHASE, """{"INDEX":401}""", kALREADY_DONE),
        new("follow reward arrives as mail", None, "shop", kAPI_TYPE_SHOP_PURCHASE, """{"INDEX":311}""", 0,
            (h, p, a) => Assert.Equal("311", a["MAIL"]!.AsObject().Single().Value!["SHOP_INDEX"]!.GetValue<string>())),
        new("follow reward only once", Do(("shop", 1, """{"INDEX":311}""")), "shop", kAPI_TYPE_SHOP_PURCHASE, """{"INDEX":311}""", kLIMIT_REACHED),
        new("lobby package in its window after its scene", All(Gems(100), Edit(u => u.STORY.CLEAR.Add(new ClearState { INDEX = 1002, DT = Harness.T0 - 1000 }))),
            "shop", kAPI_TYPE_SHOP_PURCHASE, """{"INDEX":322}""", 0),
        new("lobby package outside its window", Gems(100), "shop", kAPI_TYPE_SHOP_PURCHASE, """{"INDEX":322}""", kNOT_ALLOWED),
        new("sell a duplicate costume", Item(401, 2), "shop", kAPI_TYPE_SHOP_SELL_CLOTHES, """{"ITEM_CODE":401}""", 0, (h, p, a) =>
        {
            // One of two copies is sold. The next case has a single copy and is refused, so a sale
            // cannot take the last one.
            Assert.Equal(1, Qty(a, 401));
            // The player began without gems, so all 15 come from the sale.
            Assert.Equal(15, Qty(a, kITEM_CASH));
        }),
        new("the last costume cannot be sold", Item(401, 1), "shop", kAPI_TYPE_SHOP_SELL_CLOTHES, """{"ITEM_CODE":401}""", kNOT_ENOUGH_ITEM),
        new("rewarded ad", None, "shop", kAPI_TYPE_SHOP_REWARDED_AD, "", 0, (h, p, a) =>
        {
            Assert.Equal(5, Qty(a, kITEM_CASH));
            // The next advert is allowed ten minutes from now. A later case moves the clock by
            // exactly 600,000 ms and succeeds, so the end moment itself no longer counts as
            // cooling down.
            Assert.Equal(h.Clock.NowMs + 600_000, a["AD"]!["SHOP_AD_EDDT"]!.GetValue<long>());
        }),
        new("rewarded ad cooling down", Do(("shop", 3, "")), "shop", kAPI_TYPE_SHOP_REWARDED_AD, "", kCOOLDOWN),
        new("rewarded ad after the delay", All(Do(("shop", 3, "")), Advance(600_000)), "shop", kAPI_TYPE_SHOP_REWARDED_AD, "", 0),
        new("rewarded ads over the daily maximum", Edit(u => { u.AD.SHOP_AD_COUNT = 3; u.Server.LastShopAdDT = Harness.T0; }), "shop", kAPI_TYPE_SHOP_REWARDED_AD, "", kLIMIT_REACHED),
        new("rewarded ad count starts again the next day", All(Edit(u => { u.AD.SHOP_AD_COUNT = 3; u.Server.LastShopAdDT = Harness.T0; }), Advance(kDAY)), "shop", kAPI_TYPE_SHOP_REWARDED_AD, "", 0,
            (h, p, a) => Assert.Equal(1, a["AD"]!["SHOP_AD_COUNT"]!.GetValue<int>())),
        new("offerwall claim without a credit", None, "shop", kAPI_TYPE_SHOP_OFFERWALL, """{"NAME":"Tapjoy","REWARD":500}""", kNOT_ALLOWED),
        new("offerwall claim collects at most the credit", (h, p) => h.Server.Operator.CreditOfferwall(p.Uid, 30), "shop", kAPI_TYPE_SHOP_OFFERWALL, """{"NAME":"Tapjoy","REWARD":500}""", 0,
            (h, p, a) => Assert.Equal(30, Qty(a, kITEM_CASH))),

        // story
        new("start the prologue", None, "story", kAPI_TYPE_STORY_START, """{"INDEX":1000}""", 0),
        new("start an episode the story has not reached", None, "story", kAPI_TYPE_STORY_START, """{"INDEX":1002}""", kNOT_ALLOWED),
        new("clear without a start", None, "story", kAPI_TYPE_STORY_CLEAR_V2, """{"INDEX":1000,"SELECT":""}""", kNOT_ALLOWED),
        new("clear the prologue moves the scene on", Do(StartPrologue), "story", kAPI_TYPE_STORY_CLEAR_V2, """{"INDEX":1000,"SELECT":""}""", 0, (h, p, a) =>
        {
            // A new player stands at scene 0, and clearing the prologue moves the story to 1.
            Assert.Equal(1, a["STORY"]!["SCENE_NUMBER"]!.GetValue<int>());
            // Rounds count from 0. The round is kept with the clear, and a second clear of the
            // same episode within it is refused with kALREADY_DONE.
            Assert.Equal(0, a["STORY"]!["CLEAR"]!["1000"]!["ROUND"]!.GetValue<int>());
        }),
        new("clear a main episode with its choices", Do(StartPrologue, ClearPrologue, StartEp1), "story", kAPI_TYPE_STORY_CLEAR_V2, """{"INDEX":1001,"SELECT":{"10":"1","DT":"1"}}""", 0, (h, p, a) =>
        {
            // Marks that a reward is waiting for this episode. The episode reward case below
            // starts from this state.
            Assert.Equal(1, a["STORY"]!["REWARD_SCENE_NUMBER"]!.GetValue<int>());
            // SELECT is keyed by choice number, with a DT entry beside them. Choice 10 is free and
            // is recorded; the next case sends choice 11, which has to be bought first, and the
            // whole clear is refused.
            Assert.True(a["STORY"]!["CLEAR"]!["1001"]!["SELECT"]!.AsObject().ContainsKey("10"));
        }),
        new("clear with a paid choice not bought", Do(StartPrologue, ClearPrologue, StartEp1), "story", kAPI_TYPE_STORY_CLEAR_V2, """{"INDEX":1001,"SELECT":{"11":"1","DT":"1"}}""", kNOT_ALLOWED),
        new("clear twice in one round", Do(StartPrologue, ClearPrologue, StartPrologue), "story", kAPI_TYPE_STORY_CLEAR_V2, """{"INDEX":1000,"SELECT":""}""", kALREADY_DONE),
        new("replay of a cleared episode starts", Do(StartPrologue, ClearPrologue), "story", kAPI_TYPE_STORY_START, """{"INDEX":1000}""", 0),
        new("episode reward", Do(StartPrologue, ClearPrologue, StartEp1, ClearEp1), "story", kAPI_TYPE_STORY_OBTAIN_EPISODE_REWARD, """{"AD":1}""", 0, (h, p, a) =>
        {
            // The player had no gems before, so the 6 are the full reward for a claim with AD set
            // to 1.
            Assert.Equal(6, Qty(a, kITEM_CASH));
            // Taking the reward sets the waiting number back to 0, and the case after this one
            // shows a second claim being refused.
            Assert.Equal(0, a["STORY"]!["REWARD_SCENE_NUMBER"]!.GetValue<int>());
        }),
        new("episode reward taken twice", Do(StartPrologue, ClearPrologue, StartEp1, ClearEp1, ("story", 10, """{"AD":0}""")), "story", kAPI_TYPE_STORY_OBTAIN_EPISODE_REWARD, """{"AD":0}""", kALREADY_DONE),
        new("paid companion episode without tickets", Edit(u => u.STORY.SCENE_NUMBER = 3), "story", kAPI_TYPE_STORY_START, """{"INDEX":1003}""", kNOT_ENOUGH_ITEM),
        new("paid companion episode is bought on start", All(Edit(u => u.STORY.SCENE_NUMBER = 3), Item(kITEM_TICKET, 2)), "story", kAPI_TYPE_STORY_START, """{"INDEX":1003}""", 0,
            (h, p, a) => Assert.True(a["STORY"]!["PURCHASE_STORY"]!.AsObject().ContainsKey("1003"))),
        new("critical episode needs its costume worn", Edit(u => u.STORY.SCENE_NUMBER = 4), "story", kAPI_TYPE_STORY_START, """{"INDEX":1004}""", kNOT_ALLOWED),
        new("critical scene played in its costume succeeds", All(Edit(u => { u.STORY.SCENE_NUMBER = 4; u.CLOTHES_INDEX = 401; }), Do(("story", 5, """{"INDEX":1004}"""))), "story", kAPI_TYPE_STORY_CLEAR_V2, """{"INDEX":1004,"SELECT":""}""", 0,
            (h, p, a) => Assert.True(a["STORY"]!["CRITICAL"]!["1004"]!.GetValue<bool>())),
        new("critical scene played without its costume fails", All(Edit(u => u.STORY.SCENE_NUMBER = 4), Do(("story", 5, """{"INDEX":1014}"""))), "story", kAPI_TYPE_STORY_CLEAR_V2, """{"INDEX":1014,"SELECT":""}""", 0,
            (h, p, a) => Assert.False(a["STORY"]!["CRITICAL"]!["1014"]!.GetValue<bool>())),
        new("declining a companion moves past it", Edit(u => u.STORY.SCENE_NUMBER = 3), "story", kAPI_TYPE_STORY_SKIP, """{"NEXT_SCENE_NUMBER":4}""", 0,
            (h, p, a) => Assert.Equal(4, a["STORY"]!["SCENE_NUMBER"]!.GetValue<int>())),
        new("skipping where no companion is offered", Edit(u => u.STORY.SCENE_NUMBER = 2), "story", kAPI_TYPE_STORY_SKIP, """{"NEXT_SCENE_NUMBER":9}""", kNOT_ALLOWED),
        new("an ending ends the round and empties the name", All(Edit(u => { u.STORY.SCENE_NUMBER = 5; u.NAME = "Mina"; }), Do(("story", 5, """{"INDEX":1005}"""))), "story", kAPI_TYPE_STORY_CLEAR_V2, """{"INDEX":1005,"SELECT":""}""", 0, (h, p, a) =>
        {
            // The ending moves the player from round 0 to round 1 and from scene 5 back to 0,
            // ready for another run.
            Assert.Equal(1, a["STORY"]!["ROUND"]!.GetValue<int>());
            Assert.Equal(0, a["STORY"]!["SCENE_NUMBER"]!.GetValue<int>());
            // The name is emptied for the new round but kept in PREV_NAME, so "Mina" moves from
            // one member to the other and is not lost.
            Assert.Equal("", a["NAME"]!.GetValue<string>());
            Assert.Equal("Mina", a["PREV_NAME"]!.GetValue<string>());
        }),
        new("buy a paid choice", Gems(20), "story", kAPI_TYPE_STORY_SELECT_BUY, """{"INDEX":11}""", 0,
            (h, p, a) => { Assert.Equal(5, Qty(a, kITEM_CASH)); Assert.True(a["STORY"]!["PURCHASE_SELECT"]!.AsObject().ContainsKey("11")); }),
        new("buy a choice already bought", All(Gems(40), Do(("story", 3, """{"INDEX":11}"""))), "story", kAPI_TYPE_STORY_SELECT_BUY, """{"INDEX":11}""", kALREADY_DONE),
        new("buy a choice without the gems", Gems(14), "story", kAPI_TYPE_STORY_SELECT_BUY, """{"INDEX":11}""", kNOT_ENOUGH_ITEM),
        new("a free choice is not sold", Gems(40), "story", kAPI_TYPE_STORY_SELECT_BUY, """{"INDEX":10}""", kNOT_ALLOWED),
        new("choice reward adds favor", None, "story", kAPI_TYPE_STORY_SELECT_REWARD, """{"INDEX":10}""", 0, (h, p, a) =>
        {
            // The favor entry is keyed by character: choice 10 gives 5 to character 2.
            Assert.Equal(5, a["STORY"]!["FAVOR"]!["2"]!["QTY"]!.GetValue<int>());
            var reward = a["STORY"]!["SELECT_REWARD"]!.AsArray().Single()!;
            // The reward list names the character by the same number in ITEM_CODE, so a code of 2
            // here leads to favor and not to an inventory item.
            Assert.Equal(2, reward["ITEM_CODE"]!.GetValue<int>());
            Assert.Equal(1, reward["TYPE"]!.GetValue<int>());
        }),
        new("choice reward taken twice gives nothing more", Do(("story", 4, """{"INDEX":10}""")), "story", kAPI_TYPE_STORY_SELECT_REWARD, """{"INDEX":10}""", 0, (h, p, a) =>
        {
            // Asking again is not an error: the call succeeds with an empty reward list. The code
            // alone cannot show that nothing was given, so the contents are checked.
            Assert.Empty(a["STORY"]!["SELECT_REWARD"]!.AsArray());
            // The answer must leave FAVOR out altogether, since nothing in it changed.
            Assert.Null(a["STORY"]?["FAVOR"]);
        }),
        new("reward of a paid choice not bought", None, "story", kAPI_TYPE_STORY_SELECT_REWARD, """{"INDEX":11}""", kNOT_ALLOWED),
        new("reward of an object choice with the object", Item(601, 1), "story", kAPI_TYPE_STORY_SELECT_REWARD, """{"INDEX":13}""", 0, (h, p, a) => Assert.Equal(1, Qty(a, kITEM_TICKET))),
        new("gift raises favor", All(Item(501, 1), Edit(u => u.STORY.CLEAR.Add(new ClearState { INDEX = 1002, DT = 1 }))), "story", kAPI_TYPE_STORY_SEND_GIFT, """{"ITEM_CODE":501,"CHARACTER_INDEX":2}""", 0, (h, p, a) =>
        {
            // The cleared episode 1002 in the set-up is what opens the character's room. The
            // locked room case leaves it out and is refused with the same gift.
            Assert.Equal(10, a["STORY"]!["FAVOR"]!["2"]!["QTY"]!.GetValue<int>());
            // The one copy is spent. The quantity must be reported as 0; a missing entry would
            // give -1 and fail.
            Assert.Equal(0, Qty(a, 501));
        }),
        new("same gift twice to one character", All(Item(501, 2), Edit(u => u.STORY.CLEAR.Add(new ClearState { INDEX = 1002, DT = 1 })), Do(("story", 2, """{"ITEM_CODE":501,"CHARACTER_INDEX":2}"""))), "story", kAPI_TYPE_STORY_SEND_GIFT, """{"ITEM_CODE":501,"CHARACTER_INDEX":2}""", kALREADY_DONE),
        new("gift to a locked room", Item(501, 1), "story", kAPI_TYPE_STORY_SEND_GIFT, """{"ITEM_CODE":501,"CHARACTER_INDEX":2}""", kNOT_ALLOWED),
        new("gift story cleared after the gift, and again after giving it to another", All(Item(501, 2), Edit(u => u.STORY.CLEAR.Add(new ClearState { INDEX = 1002, DT = 1 })),
                Do(("story", 2, """{"ITEM_CODE":501,"CHARACTER_INDEX":2}"""), ("story", 11, """{"INDEX":1006,"SELECT":""}"""), ("story", 2, """{"ITEM_CODE":501,"CHARACTER_INDEX":3}"""))),
            "story", kAPI_TYPE_STORY_CLEAR_V2, """{"INDEX":1006,"SELECT":""}""", 0),
        new("gift story without the gift", None, "story", kAPI_TYPE_STORY_CLEAR_V2, """{"INDEX":1006,"SELECT":""}""", kNOT_ALLOWED),
        new("gift meant for another character", Item(502, 1), "story", kAPI_TYPE_STORY_SEND_GIFT, """{"ITEM_CODE":502,"CHARACTER_INDEX":3}""", kNOT_ALLOWED),
        new("gift not owned", Edit(u => u.STORY.CLEAR.Add(new ClearState { INDEX = 1002, DT = 1 })), "story", kAPI_TYPE_STORY_SEND_GIFT, """{"ITEM_CODE":501,"CHARACTER_INDEX":2}""", kNOT_ENOUGH_ITEM),
        new("hint without hints", None, "story", kAPI_TYPE_STORY_USE_HINT, "", kNOT_ENOUGH_ITEM),
        new("hint spends one", Item(kITEM_HINT, 2), "story", kAPI_TYPE_STORY_USE_HINT, "", 0, (h, p, a) => Assert.Equal(1, Qty(a, kITEM_HINT))),
        new("name is stored trimmed", None, "story", kAPI_TYPE_STORY_INPUT_NAME, """{"NAME":"  Mina "}""", 0, (h, p, a) => Assert.Equal("Mina", a["NAME"]!.GetValue<string>())),

        // mission
        new("start a mission", None, "mission", kAPI_TYPE_MISSION_START, """{"INDEX":2}""", 0,
            (h, p, a) => Assert.Equal(h.Clock.NowMs + 3_600_000, a["MISSION"]!["EDDT"]!.GetValue<long>())),
        new("start a mission twice", Do(("mission", 1, """{"INDEX":2}""")), "mission", kAPI_TYPE_MISSION_START, """{"INDEX":2}""", kALREADY_DONE),
        new("collect before the mission ends", Do(("mission", 1, """{"INDEX":1}""")), "mission", kAPI_TYPE_MISSION_COMPLETE, "", kCOOLDOWN),
        new("collect a finished mission", All(Do(("mission", 1, """{"INDEX":1}""")), Advance(3_600_000)), "mission", kAPI_TYPE_MISSION_COMPLETE, "", 0, (h, p, a) =>
        {
            // The clock was moved by exactly one hour, so a mission may be collected at the very
            // moment it ends.
            Assert.Equal(10, a["OBTAIN_ITEM"]!["200"]!["QTY"]!.GetValue<int>());
            // An end time of 0 means that no mission is running any more.
            Assert.Equal(0, a["MISSION"]!["EDDT"]!.GetValue<long>());
            // Another mission is put in place of the finished one. Which one is left open, so the
            // check does not depend on how it is chosen.
            Assert.NotEqual(1, a["MISSION"]!["INDEX"]!.GetValue<int>());
        }),
        new("change a mission with gems", All(Gems(10), Edit(u => u.MISSION.INDEX = 1)), "mission", kAPI_TYPE_MISSION_CHANGE, """{"AD":false}""", 0,
            (h, p, a) => { Assert.Equal(0, Qty(a, kITEM_CASH)); Assert.NotEqual(1, a["MISSION"]!["INDEX"]!.GetValue<int>()); }),
        new("change a running mission", Do(("mission", 1, """{"INDEX":1}""")), "mission", kAPI_TYPE_MISSION_CHANGE, """{"AD":true}""", kNOT_ALLOWED),
        new("change by advert while it cools down", All(Edit(u => u.MISSION.INDEX = 1), Do(("mission", 2, """{"AD":true}"""))), "mission", kAPI_TYPE_MISSION_CHANGE, """{"AD":true}""", kCOOLDOWN),
        new("shorten with gems finishes the mission", All(Gems(20), Do(("mission", 1, """{"INDEX":1}"""))), "mission", kAPI_TYPE_MISSION_REDUCTION, """{"AD":false}""", 0,
            (h, p, a) => Assert.Equal(h.Clock.NowMs, a["MISSION"]!["EDDT"]!.GetValue<long>())),
        new("shorten by advert cuts its time", Do(("mission", 1, """{"INDEX":1}""")), "mission", kAPI_TYPE_MISSION_REDUCTION, """{"AD":true}""", 0, (h, p, a) =>
        {
            // Mission 1 can be collected an hour after its start. No time passes here, yet the end
            // is now 50 minutes away, so the advert and not the clock has shortened it.
            Assert.Equal(h.Clock.NowMs + 3_000_000, a["MISSION"]!["EDDT"]!.GetValue<long>());
            // The wait before the next advert, 30 minutes, is kept apart from the end time of the
            // mission.
            Assert.Equal(h.Clock.NowMs + 1_800_000, a["MISSION"]!["AD_EDDT"]!.GetValue<long>());
        }),
        new("shorten when nothing runs", Gems(20), "mission", kAPI_TYPE_MISSION_REDUCTION, """{"AD":false}""", kNOT_ALLOWED),
        new("free change while the mission exists", Edit(u => u.MISSION.INDEX = 1), "mission", kAPI_TYPE_MISSION_FREE_CHANGE, """{"INDEX":2}""", kNOT_ALLOWED),
        new("free change of a mission gone from the table", Edit(u => u.MISSION.INDEX = 77), "mission", kAPI_TYPE_MISSION_FREE_CHANGE, """{"INDEX":2}""", 0),

        // user
        new("first attendance is day 1, doubled by the advert", None, "user", kAPI_TYPE_USER_ATTENDANCE_V2, """{"INDEX":1,"AD":1}""", 0, (h, p, a) =>
        {
            // Day 1 pays 10 gems, and the advert doubles them to 20.
            Assert.Equal(20, a["OBTAIN_ITEM"]!["200"]!["QTY"]!.GetValue<int>());
            // The day reached is stored for the following calls. Later cases show that, a day
            // after day 1, index 3 is accepted and index 1 is refused, so the index need not be
            // the next number in line.
            Assert.Equal(1, a["ATTENDANCE"]!["INDEX"]!.GetValue<int>());
        }),
        new("first attendance must be day 1", None, "user", kAPI_TYPE_USER_ATTENDANCE_V2, """{"INDEX":2,"AD":0}""", kNOT_ALLOWED),
        new("attendance twice in one day", Do(("user", 12, """{"INDEX":1,"AD":0}""")), "user", kAPI_TYPE_USER_ATTENDANCE_V2, """{"INDEX":2,"AD":0}""", kALREADY_DONE),
        new("attendance the next day", All(Do(("user", 12, """{"INDEX":1,"AD":0}""")), Advance(kDAY)), "user", kAPI_TYPE_USER_ATTENDANCE_V2, """{"INDEX":3,"AD":0}""", 0),
        new("day 1 is not offered again", All(Do(("user", 12, """{"INDEX":1,"AD":0}""")), Advance(kDAY)), "user", kAPI_TYPE_USER_ATTENDANCE_V2, """{"INDEX":1,"AD":0}""", kNOT_ALLOWED),
        new("wear a costume not owned", None, "user", kAPI_TYPE_USER_EQUIP_CLOTHES, """{"INDEX":401}""", kNOT_ENOUGH_ITEM),
        new("wear an owned costume", Item(401, 1), "user", kAPI_TYPE_USER_EQUIP_CLOTHES, """{"INDEX":401}""", 0, (h, p, a) => Assert.Equal(401, a["CLOTHES_INDEX"]!.GetValue<int>())),
        new("first share earns the reward", Item(401, 1), "user", kAPI_TYPE_USER_SHARE_SNS, """{"TYPE":"Clothes","INDEX":401,"SNS_TYPE":"Instagram"}""", 0, (h, p, a) =>
        {
            // The player owned just the costume, so the 7 gems are the share reward.
            Assert.Equal(7, Qty(a, kITEM_CASH));
            // The time is stored per costume and per network, under the upper-case name of the
            // network. Sharing the same picture there again is refused in the next case.
            Assert.NotEqual(0, a["SHARE"]!["CLOTHES"]!["401"]!["INSTAGRAM_DT"]!.GetValue<long>());
        }),
        new("second share of the same picture", All(Item(401, 1), Do(("user", 5, """{"TYPE":"Clothes","INDEX":401,"SNS_TYPE":"Instagram"}"""))), "user", kAPI_TYPE_USER_SHARE_SNS, """{"TYPE":"Clothes","INDEX":401,"SNS_TYPE":"Instagram"}""", kALREADY_DONE),
        new("puzzle reward with a piece missing", Item(701, 1), "user", kAPI_TYPE_USER_PUZZLE_REWARD, "", kNOT_ALLOWED),
        new("puzzle reward arrives as mail", All(Item(701, 1), Item(702, 1)), "user", kAPI_TYPE_USER_PUZZLE_REWARD, "", 0,
            (h, p, a) => Assert.Equal(MailState.kTYPE_PUZZLE_REWARD, a["MAIL"]!.AsObject().Single().Value!["TYPE"]!.GetValue<int>())),
        new("exchange duplicate pieces", Item(701, 4), "user", kAPI_TYPE_USER_EXCHANGE_PUZZLE_PIECE, "", 0,
            (h, p, a) => { Assert.Equal(1, Qty(a, 701)); Assert.Equal(25, Qty(a, kITEM_CASH)); }),
        new("exchange without enough duplicates", Item(701, 3), "user", kAPI_TYPE_USER_EXCHANGE_PUZZLE_PIECE, "", kNOT_ENOUGH_ITEM),
        new("tutorial done", None, "user", kAPI_TYPE_TUTORIAL_CLEAR, "", 0, (h, p, a) => Assert.Equal(h.Clock.NowMs, a["TUTORIAL"]!.GetValue<long>())),

        // activity report: kept within [previous report, now]
        new("activity time is recorded", None, "onUpdateActiveDT", 0, $$"""{"PACKET":"{{Harness.T0 - 1000}}"}""", 0,
            (h, p, a) => Assert.Equal(Harness.T0 - 1000, a["ACTIVE_DT"]!.GetValue<long>())),
        new("activity time from the future is cut to now", None, "onUpdateActiveDT", 0, $$"""{"PACKET":"{{Harness.T0 + 999_999}}"}""", 0,
            (h, p, a) => Assert.Equal(Harness.T0, a["ACTIVE_DT"]!.GetValue<long>())),

        // cheats are off by default
        new("cheat call refused", None, "storyCheat", kAPI_TYPE_CHEAT_GET_ALL_PUZZLE, "", kNOT_ALLOWED),
    };

    /// <summary>
    /// Passes on the name alone. A string can be serialised by xUnit, which delegates cannot, so
    /// each case is listed and can be run on its own in the test explorer.
    /// </summary>
    public static IEnumerable<object[]> Names => s_Cases.Select(c => new object[] { c.Name });

    /// <summary>
    /// Plays one case. The order matters: set-up, advert preparation, snapshot, then the call being
    /// tested.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Rule(string name)
    {
        // Single throws when two cases share a name, so a copied entry that was not renamed fails
        // at once.
        var c = s_Cases.Single(x => x.Name == name);
        using var h = new Harness();
        var p = h.NewPlayer();
        c.Setup(h, p);
        // Gets the same function, api and members as the real call. It runs before the snapshot,
        // so whatever it stores counts as part of the starting state. The members are parsed
        // afresh for each of the two uses.
        p.PrepareAd(c.Function, c.Api, Parse(c.Members));
        // Taken as late as possible. A snapshot before the set-up would make each prepared refusal
        // look like a change of the record.
        var before = h.Stored(p.Uid);
        var answer = p.Call(c.Function, c.Api, Parse(c.Members));
        Assert.Equal(c.Expect, Player.ErrorCode(answer));
        if (c.Expect != 0)
        {
            // The stored record must match in full, so a rule that spends gems first and refuses
            // afterwards is caught even if the error code is right.
            Assert.Equal(before, h.Stored(p.Uid));
            // A refusal carries one member and no others, so no part of the player's data may slip
            // into the answer.
            Assert.Single(answer);
        }
        // Runs for refused cases too if one is given. The clock has not moved since the call, so
        // checks may compare times with h.Clock.NowMs exactly.
        c.Check?.Invoke(h, p, answer);
    }
}
