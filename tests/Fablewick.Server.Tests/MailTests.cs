/*
 * Checks the mailbox rules of the server: when a mail may be opened, collected or deleted, how
 * choice and random rewards are turned into items, and how a mail reaches one player or all
 * existing accounts. Each test builds its own harness, puts mails in on the operator side and then
 * acts as the client through Player.Call. Results are read in two places: the JSON answer, and the
 * stored state read back through the harness. Refusals are mostly proved by comparing the stored
 * record before and after the call, so the snapshot has to be taken after the mail is sent.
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

public class MailTests
{
    const long kHOUR = 3_600_000L;

    /// <summary>
    /// Stores a mail for one player directly through the operator service, without a client call,
    /// and returns its id. The id is read from the last entry of MAIL, so this relies on a new mail
    /// standing at the end of the list. stdt and eddt are in milliseconds, and 0 for both means no
    /// window.
    /// </summary>
    static long Send(Harness h, Player p, long stdt, long eddt, params ItemQtyData[] rewards)
    {
        var mail = OperatorService.MakeMail("ENGLISH", "t", "m", "", rewards, stdt, eddt, h.Server.Tables);
        h.Server.Operator.SendMail(p.Uid, mail);
        return h.State(p.Uid).MAIL.Last().MAIL_ID;
    }

    /// <summary>
    /// The id travels as a decimal string, not as a JSON number.
    /// </summary>
    static JsonObject Id(long id) => new() { ["MAIL_ID"] = id.ToString() };

    /// <summary>
    /// The hours in each row are relative to the player's local time, nine hours ahead of the
    /// server clock.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, 0)]                       // inside its window
    [InlineData(0, 0, 0)]                        // no window: always
    [InlineData(1, 2, kNOT_ALLOWED)]             // not yet open
    [InlineData(-2, -1, kNOT_ALLOWED)]           // expired
    public void ObtainJudgesTheWindowInLocalTime(int startHours, int endHours, int expect)
    {
        using var h = new Harness();
        var p = h.NewPlayer(offsetHours: 9);
        // The first row shows why the offset matters: its window runs from now + 8 h to now + 10 h
        // on the server clock, so it is open only if the server adds the player's nine hours
        // before comparing.
        long local = h.Clock.NowMs + 9 * kHOUR;
        // The row 0, 0 must stay literally zero. Adding the local time to it would give a window
        // that starts and ends at the same moment instead of no window.
        long st = startHours == 0 && endHours == 0 ? 0 : local + startHours * kHOUR;
        long ed = startHours == 0 && endHours == 0 ? 0 : local + endHours * kHOUR;
        long id = Send(h, p, st, ed, new ItemQtyData(kITEM_CASH, 10));
        // Taken after the mail is stored, so on a refusal any difference can come from the obtain
        // call alone.
        var before = h.Stored(p.Uid);
        var a = p.Call("mail", kAPI_TYPE_MAIL_OBTAIN, Id(id));
        Assert.Equal(expect, Player.ErrorCode(a));
        if (expect == 0) Assert.Equal(10, a["OBTAIN_ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        else Assert.Equal(before, h.Stored(p.Uid));
    }

    /// <summary>
    /// Walks one mail through its life and checks the order: delete is refused while the reward is
    /// uncollected, and obtain works once.
    /// </summary>
    [Fact]
    public void OpenObtainDeleteInOrder()
    {
        using var h = new Harness();
        var p = h.NewPlayer();
        long id = Send(h, p, 0, 0, new ItemQtyData(kITEM_HINT, 2));
        Assert.Equal(kNOT_ALLOWED, Player.ErrorCode(p.Call("mail", kAPI_TYPE_MAIL_DELETE, Id(id))));
        var opened = p.Call("mail", kAPI_TYPE_MAIL_OPEN, Id(id));
        Assert.NotEqual(0, opened["MAIL"]![id.ToString()]!["OPEN_DT"]!.GetValue<long>());
        Assert.False(Player.IsError(p.Call("mail", kAPI_TYPE_MAIL_OBTAIN, Id(id))));
        Assert.Equal(kALREADY_DONE, Player.ErrorCode(p.Call("mail", kAPI_TYPE_MAIL_OBTAIN, Id(id))));
        var deleted = p.Call("mail", kAPI_TYPE_MAIL_DELETE, Id(id));
        // A deleted mail is reported as its id with a null value. The indexer also gives null for
        // a missing key, so ContainsKey is needed to tell the two apart.
        Assert.True(deleted["MAIL"]!.AsObject().ContainsKey(id.ToString()));
        Assert.Null(deleted["MAIL"]![id.ToString()]);
        // Still 2 after two obtain calls and a delete, so the refused second call added nothing
        // and deleting took nothing back.
        Assert.Equal(2, p.Qty(kITEM_HINT));
    }

    /// <summary>
    /// Item 801 lets the player pick from a list. The accepted row takes two entries, 211 twice and
    /// 2 ten times; the others break one rule each.
    /// </summary>
    [Theory]
    [InlineData("""{"0":{"ITEM_CODE":211,"QTY":2},"1":{"ITEM_CODE":2,"QTY":10}}""", 0)]
    [InlineData("", kNOT_ALLOWED)]                                                                           // no picks
    [InlineData("""{"0":{"ITEM_CODE":200,"QTY":500}}""", kNOT_ALLOWED)]                                     // more than the list holds
    [InlineData("""{"0":{"ITEM_CODE":202,"QTY":1}}""", kNOT_ALLOWED)]                                       // not on the list
    [InlineData("""{"0":{"ITEM_CODE":201,"QTY":1},"1":{"ITEM_CODE":211,"QTY":2},"2":{"ITEM_CODE":200,"QTY":5}}""", kNOT_ALLOWED)] // three picks of two
    public void ChooseYourRewardPicksAreChecked(string picks, int expect)
    {
        using var h = new Harness();
        var p = h.NewPlayer();
        long id = Send(h, p, 0, 0, new ItemQtyData(801, 1), new ItemQtyData(kITEM_HINT, 1));
        var members = Id(id);
        // Picks are grouped under the id of their mail. The empty row leaves the member out, since
        // an empty string is not JSON and would make Parse throw.
        if (picks.Length > 0) members["SELECTED_ITEM"] = new JsonObject { [id.ToString()] = JsonNode.Parse(picks) };
        var before = h.Stored(p.Uid);
        var a = p.Call("mail", kAPI_TYPE_MAIL_OBTAIN, members);
        Assert.Equal(expect, Player.ErrorCode(a));
        // The mail also holds a plain hint, so an unchanged record shows that a bad pick holds
        // back the whole mail, not just the choice.
        if (expect != 0) { Assert.Equal(before, h.Stored(p.Uid)); return; }
        var u = h.State(p.Uid);
        Assert.Equal(2, u.GetItemQty(kITEM_TICKET));
        Assert.Equal(1, u.GetItemQty(kITEM_HINT));
        // The choice item itself is used up by the picks and does not stay in the inventory. Code
        // 2 in the picks is credited as favor of character 2, checked below.
        Assert.Equal(0, u.GetItemQty(801));
        Assert.Equal(10, u.GetFavor(2));
    }

    /// <summary>
    /// Accepts either content, so the test holds whichever one is drawn. Exactly one entry may be
    /// obtained, and the box code 901 must not be among them.
    /// </summary>
    [Fact]
    public void RandomBoxOpensIntoOneOfItsContents()
    {
        using var h = new Harness();
        var p = h.NewPlayer();
        long id = Send(h, p, 0, 0, new ItemQtyData(901, 1));
        var a = p.Call("mail", kAPI_TYPE_MAIL_OBTAIN, Id(id));
        var obtained = a["OBTAIN_ITEM"]!.AsObject();
        Assert.Single(obtained);
        Assert.Contains(obtained.Single().Key, new[] { "201", "211" });
    }

    [Fact]
    public void ClientCleanUpDeletesOnlyExpiredMails()
    {
        using var h = new Harness();
        var p = h.NewPlayer();
        long now = h.Clock.NowMs;
        long expired = Send(h, p, now - 2 * kHOUR, now - kHOUR, new ItemQtyData(kITEM_CASH, 1));
        long future = Send(h, p, now + kHOUR, now + 2 * kHOUR, new ItemQtyData(kITEM_CASH, 1));
        long valid = Send(h, p, now - kHOUR, now + kHOUR, new ItemQtyData(kITEM_CASH, 1));
        // The client asks for deletion by sending an id with null. It names all three mails here,
        // so the server has to decide by itself which one may go.
        var members = new JsonObject { ["MAIL"] = new JsonObject { [expired.ToString()] = null, [future.ToString()] = null, [valid.ToString()] = null } };
        var a = p.Call("onUpdateUserData", 0, members);
        // The answer carries the whole mailbox: the deleted mail as null, those kept in full (a mail dated later waits).
        var mail = a["MAIL"]!.AsObject();
        Assert.Equal(3, mail.Count);
        Assert.True(mail.ContainsKey(expired.ToString()) && mail[expired.ToString()] is null);
        Assert.NotNull(mail[future.ToString()]);
        Assert.NotNull(mail[valid.ToString()]);
        // Compares the order as well: the two kept mails stay in the order they were sent.
        Assert.Equal(new[] { future, valid }, h.State(p.Uid).MAIL.Select(m => m.MAIL_ID));
    }

    /// <summary>
    /// Each row tries to write something the server owns: an item quantity, the collected time of a
    /// mail, the story position. The whole merge must be refused and the record left as it was.
    /// </summary>
    [Theory]
    [InlineData("""{"ITEM":{"200":{"ITEM_CODE":200,"QTY":99999}}}""")]
    [InlineData("""{"MAIL":{"1":{"OBTAIN_DT":0}}}""")]
    [InlineData("""{"STORY":{"SCENE_NUMBER":9}}""")]
    public void ClientMergeCannotSetQuantitiesOrState(string members)
    {
        using var h = new Harness();
        var p = h.NewPlayer();
        Send(h, p, 0, 0, new ItemQtyData(kITEM_CASH, 1));
        var before = h.Stored(p.Uid);
        var a = p.Call("onUpdateUserData", 0, (JsonObject)JsonNode.Parse(members)!);
        Assert.Equal(kNOT_ALLOWED, Player.ErrorCode(a));
        Assert.Equal(before, h.Stored(p.Uid));
    }

    [Fact]
    public void MailToAllReachesExistingAccountsOnce()
    {
        using var h = new Harness();
        var a = h.NewPlayer();
        var b = h.NewPlayer();
        // The clock moves before and after sending, so the mail's time lies strictly between the
        // creation of the first two accounts and that of the late one.
        h.Clock.Advance(TimeSpan.FromSeconds(1));
        var mail = OperatorService.MakeMail("ENGLISH", "all", "", "", new[] { new ItemQtyData(kITEM_CASH, 5) }, 0, 0, h.Server.Tables);
        // A null uid addresses all accounts, and the result is 2 for the two that exist.
        Assert.Equal(2, h.Server.Operator.SendMail(null, mail));
        h.Clock.Advance(TimeSpan.FromSeconds(1));
        var late = h.NewPlayer();
        foreach (var p in new[] { a, b })
        {
            var first = p.Call("user", kAPI_TYPE_USER_GET_ALL);
            Assert.Single(first["MAIL"]!.AsObject());
            // A second read must still show one mail, which proves that the mail to all is not
            // added again each time the player loads.
            var again = p.Call("user", kAPI_TYPE_USER_GET_ALL);
            Assert.Single(again["MAIL"]!.AsObject());
        }
        Assert.Empty(late.Call("user", kAPI_TYPE_USER_GET_ALL)["MAIL"]!.AsObject());
    }
}
