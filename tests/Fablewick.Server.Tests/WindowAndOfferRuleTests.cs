using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Tables;
using static Fablewick.Tables.Codes;
using static Fablewick.Tables.ErrorCodes;

namespace Fablewick.Server.Tests;

/// <summary>
/// Rules that judge what may be had now: a choice paid with an advert (bought with a view the ad network
/// reported), a mail's window (not yet started waits, no end never expires, only an expired mail is cleaned
/// up) and the shop's rows under running and ended sales (whatever the order of the rows and the sales).
/// </summary>
public class WindowAndOfferRuleTests
{
    const long kHOUR = 3_600_000L;
    // In the fixture tables choice 12 is paid with an advert, 11 with gems and 10 is free.
    const int kAD_CHOICE = 12;

    static JsonObject Members(string json) => (JsonObject)JsonNode.Parse(json)!;

    public static TheoryData<string, Func<Harness, Player, JsonObject>, int> AdChoiceCases => new()
    {
        { "a view the network reported for the story", (h, p) => Members("""{"INDEX":12,"AD":1}"""), 0 },
        { "no view named", (h, p) => Members("""{"INDEX":12,"AD":1,"AD_VIEW":""}"""), kNOT_ALLOWED },
        { "an unknown view", (h, p) => Members("""{"INDEX":12,"AD":1,"AD_VIEW":"0123456789abcdef"}"""), kNOT_ALLOWED },
        { "a view watched for the shop", (h, p) => new JsonObject { ["INDEX"] = kAD_CHOICE, ["AD"] = 1, ["AD_VIEW"] = p.WatchAd("shop") }, kNOT_ALLOWED },
        { "a view opened but never reported watched", (h, p) =>
            {
                var opened = p.Call("shop", kAPI_TYPE_SHOP_AD_START, Members("""{"PLACEMENT":"story"}"""));
                return new JsonObject { ["INDEX"] = kAD_CHOICE, ["AD"] = 1, ["AD_VIEW"] = opened["AD_VIEW"]!["VIEW_ID"]!.GetValue<string>() };
            }, kNOT_ALLOWED },
        { "ads removed: no view needed", (h, p) => { h.Give(p.Uid, kITEM_AD_REMOVE, 1); return Members("""{"INDEX":12,"AD":1,"AD_VIEW":""}"""); }, 0 },
    };

    [Theory]
    [MemberData(nameof(AdChoiceCases))]
    public void AnAdvertChoiceIsBoughtOnlyWithAReportedView(string name, Func<Harness, Player, JsonObject> members, int expect)
    {
        using var h = new Harness();
        var p = h.NewPlayer();
        var request = members(h, p);
        var before = h.Stored(p.Uid);
        var a = p.Call("story", kAPI_TYPE_STORY_SELECT_BUY, request);
        Assert.True(expect == Player.ErrorCode(a), $"{name}: {a.ToJsonString()}");
        var state = h.State(p.Uid);
        if (expect != 0)
        {
            Assert.DoesNotContain(state.STORY.PURCHASE_SELECT, s => s.INDEX == kAD_CHOICE);
            return;
        }
        Assert.Contains(state.STORY.PURCHASE_SELECT, s => s.INDEX == kAD_CHOICE);
        Assert.NotEqual(before, h.Stored(p.Uid));
        // The view is spent: naming it again buys nothing more.
        if (request["AD_VIEW"] is JsonValue v && v.GetValue<string>().Length > 0)
            Assert.DoesNotContain(state.Server.AdViews, x => x.VIEW_ID == v.GetValue<string>());
        Assert.Equal(kALREADY_DONE, Player.ErrorCode(p.Call("story", kAPI_TYPE_STORY_SELECT_BUY, Members("""{"INDEX":12,"AD":1}"""))));
    }

    [Fact]
    public void AClearNamingAnAdvertChoiceNeedsItBought()
    {
        using var h = new Harness();
        var p = h.NewPlayer();
        foreach (var (fn, api, m) in new[] { ("story", kAPI_TYPE_STORY_START, """{"INDEX":1000}"""), ("story", kAPI_TYPE_STORY_CLEAR_V2, """{"INDEX":1000,"SELECT":""}"""), ("story", kAPI_TYPE_STORY_START, """{"INDEX":1001}""") })
            Assert.False(Player.IsError(p.Call(fn, api, Members(m))));
        var clear = Members("""{"INDEX":1001,"SELECT":{"12":"1","DT":"1"}}""");
        // The client's word that an advert was watched is not enough.
        Assert.Equal(kNOT_ALLOWED, Player.ErrorCode(p.Call("story", kAPI_TYPE_STORY_CLEAR_V2, clear)));
        Assert.False(Player.IsError(p.Call("story", kAPI_TYPE_STORY_SELECT_BUY, Members("""{"INDEX":12,"AD":1}"""))));
        var cleared = p.Call("story", kAPI_TYPE_STORY_CLEAR_V2, clear);
        Assert.False(Player.IsError(cleared), cleared.ToJsonString());
        Assert.Contains(kAD_CHOICE, h.State(p.Uid).STORY.CLEAR.Single(c => c.INDEX == 1001).SELECT);
    }

    // Start and end in hours from the player's local now; null is 0 (none).
    [Theory]
    [InlineData(-1, 1, true, true)]          // inside its window
    [InlineData(null, null, true, true)]     // no window: always
    [InlineData(-1, null, true, true)]       // started, no end: never expires
    [InlineData(null, 1, true, true)]        // no start, ends later
    [InlineData(1, 2, false, true)]          // dated later: waits
    [InlineData(1, null, false, true)]       // starts later, no end: waits
    [InlineData(-2, -1, false, false)]       // expired
    [InlineData(null, -1, false, false)]     // no start, ended
    public void AMailIsTakenInsideItsWindowAndOnlyAnExpiredOneIsCleanedUp(int? startHours, int? endHours, bool takeable, bool kept)
    {
        using var h = new Harness();
        var p = h.NewPlayer(offsetHours: 9);
        long local = h.Clock.NowMs + 9 * kHOUR;
        long st = startHours is { } s ? local + s * kHOUR : 0;
        long ed = endHours is { } e ? local + e * kHOUR : 0;
        var mail = OperatorService.MakeMail("ENGLISH", "t", "m", "", new[] { new ItemQtyData(kITEM_CASH, 10) }, st, ed, h.Server.Tables);
        h.Server.Operator.SendMail(p.Uid, mail);
        long id = h.State(p.Uid).MAIL.Last().MAIL_ID;

        // The client's clean-up asks to delete it: only an expired mail goes.
        var cleaned = p.Call("onUpdateUserData", 0, new JsonObject { ["MAIL"] = new JsonObject { [id.ToString()] = null } });
        Assert.Equal(kept, cleaned["MAIL"]![id.ToString()] is not null);
        Assert.Equal(kept, h.State(p.Uid).MAIL.Any(m => m.MAIL_ID == id));
        if (!kept)
            return;

        var obtained = p.Call("mail", kAPI_TYPE_MAIL_OBTAIN, new JsonObject { ["MAIL_ID"] = id.ToString() });
        Assert.Equal(takeable ? 0 : kNOT_ALLOWED, Player.ErrorCode(obtained));
        Assert.Equal(takeable ? 10 : 0, p.Qty(kITEM_CASH));
        if (takeable)
            return;
        // A mail that waited is taken once its start has come.
        h.Clock.Advance(TimeSpan.FromHours(startHours!.Value + 0.5));
        Assert.False(Player.IsError(p.Call("mail", kAPI_TYPE_MAIL_OBTAIN, new JsonObject { ["MAIL_ID"] = id.ToString() })));
        Assert.Equal(10, p.Qty(kITEM_CASH));
    }

    [Fact]
    public void AMailSentByTheOperatorCommandWithAStartAndNoEndIsTakeable()
    {
        using var h = new Harness();
        var p = h.NewPlayer();
        var start = (h.Clock.NowMs - kHOUR).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var run = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        run.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "fablewick-server.dll"));
        foreach (var a in new[] { "mail", "send", "--data", h.Data, "--to", p.Uid, "--title", "Welcome", "--reward", "200:5", "--start", start }.Concat(h.StoreArgs))
            run.ArgumentList.Add(a);
        using (var process = System.Diagnostics.Process.Start(run)!)
        {
            var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, output);
        }
        var mail = h.State(p.Uid).MAIL.Single();
        Assert.Equal(0, mail.EDDT);
        h.Clock.Advance(TimeSpan.FromDays(60));
        Assert.False(Player.IsError(p.Call("mail", kAPI_TYPE_MAIL_OBTAIN, new JsonObject { ["MAIL_ID"] = mail.MAIL_ID.ToString() })));
        Assert.Equal(5, p.Qty(kITEM_CASH));
    }

    // ---- sales ----

    // The fixture's shop with two more gem rows: 105 replaces 100 during the running sale, 107 would replace
    // 601 during a sale that has ended. 104 is a row the table switched off.
    static string ShopTable()
    {
        var rows = (JsonArray)JsonNode.Parse(File.ReadAllText(Path.Combine(Harness.Fixtures, "Scripts", "SHOP.json")))!;
        rows.Add(JsonNode.Parse("""{"INDEX":105,"ACTIVE":false,"PAYMENT":{"ITEM_CODE":200,"QTY":40},"MAX_PURCHASE":1,"REWARD":[{"ITEM_CODE":201,"QTY":1}]}"""));
        rows.Add(JsonNode.Parse("""{"INDEX":107,"ACTIVE":false,"PAYMENT":{"ITEM_CODE":200,"QTY":4},"REWARD":[{"ITEM_CODE":201,"QTY":1}]}"""));
        return rows.ToJsonString();
    }

    static string SaleTable(long now, bool runningFirst)
    {
        var running = $$"""{"ACTION":{"TYPE":2},"UNIXTIME":{"STDT":{{now - 24 * kHOUR}},"EDDT":{{now + 24 * kHOUR}}},"SHOP":[{"INDEX":100,"SALE_INDEX":105}]}""";
        var ended = $$"""{"ACTION":{"TYPE":2},"UNIXTIME":{"STDT":{{now - 48 * kHOUR}},"EDDT":{{now - 24 * kHOUR}}},"SHOP":[{"INDEX":601,"SALE_INDEX":107}]}""";
        return "[" + (runningFirst ? running + "," + ended : ended + "," + running) + "]";
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShopRowsFollowTheTableAndTheRunningSalesInAnyOrder(bool runningFirst)
    {
        using var h = new Harness();
        var texts = Directory.GetFiles(Path.Combine(Harness.Fixtures, "Scripts"), "*.json")
            .ToDictionary(f => Path.GetFileNameWithoutExtension(f), File.ReadAllText);
        texts["SHOP"] = ShopTable();
        texts["CURRENCYSALE"] = SaleTable(h.Clock.NowMs, runningFirst);
        h.Server.Operator.UploadTables(1, texts);
        var p = h.NewPlayer();
        h.Give(p.Uid, kITEM_CASH, 1000);
        int Buy(int index) => Player.ErrorCode(p.Call("shop", kAPI_TYPE_SHOP_PURCHASE, new JsonObject { ["INDEX"] = index }));

        Assert.Equal(kNOT_ALLOWED, Buy(100));   // replaced by its sale row while the sale runs
        Assert.Equal(kNOT_ALLOWED, Buy(104));   // switched off in the table, though a sale has ended
        Assert.Equal(kNOT_ALLOWED, Buy(107));   // the sale row of an ended sale
        Assert.Equal(0, Buy(601));              // its sale has ended: the regular row is back
        Assert.Equal(0, Buy(105));              // the running sale's row, switched off in the table outside its sale
        // Its one purchase made, the sale row goes and the regular row is offered again.
        Assert.Equal(kNOT_ALLOWED, Buy(105));
        Assert.Equal(0, Buy(100));
    }

    [Fact]
    public void OnTheDemoSaleDayTheSaleRowReplacesTheRegularOne()
    {
        var content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content"));
        var errors = new List<string>();
        var t = GameTables.LoadFolder(content, errors);
        Assert.Empty(errors);
        long day = new DateTimeOffset(2027, 1, 3, 9, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        bool On(bool[] flags, int index) => flags[t.Shop.FindIndex(s => s.INDEX == index)];
        // Judged twice in a row, as the client does on every focus: the same answer.
        for (int i = 0; i < 2; i++)
        {
            t.CheckSaleShopData(false, day, day, _ => true);
            var flags = t.Shop.Select(s => s.ACTIVE).ToArray();
            Assert.False(On(flags, 102));
            Assert.True(On(flags, 106));
            Assert.True(On(flags, 101));
        }
        // After the sale, the regular row again and not the sale row.
        long after = new DateTimeOffset(2027, 3, 1, 9, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        t.CheckSaleShopData(false, after, after, _ => true);
        Assert.True(t.GetShopData(102)!.ACTIVE);
        Assert.False(t.GetShopData(106)!.ACTIVE);
    }
}
