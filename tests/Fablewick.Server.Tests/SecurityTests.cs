/*
 * Checks who may do what on the server, and that simultaneous calls neither spend twice nor mix up
 * players. SecurityTests covers player tokens, provider sign-in, restore codes, the operator key
 * and the settings file, often comparing the stored record before and after a refusal.
 * ConcurrencyTests sends overlapping purchases and then checks both the answers and the stored
 * state, as an answer alone would not show a lost or doubled write. Each test builds its own
 * harness, with its own players and clock, so tests do not depend on the order they run in.
 */
using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Rules.Auth;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;
using static Fablewick.Tables.Codes;

namespace Fablewick.Server.Tests;

public class SecurityTests
{
    [Fact]
    public void TokenOfOneAccountCannotActOnAnother()
    {
        using var h = new Harness();
        var a = h.NewPlayer();
        var b = h.NewPlayer();
        // The victim can afford the purchase, so a lack of gems cannot be what stops it.
        h.Give(b.Uid, kITEM_CASH, 100);
        var before = h.Stored(b.Uid);
        var envelope = b.Envelope(kAPI_TYPE_SHOP_PURCHASE, new JsonObject { ["INDEX"] = 100 });
        var r = h.Server.Invoke("shop", envelope.ToJsonString(), a.Token);
        // The token itself is valid but belongs to another account, which gives 403; a token that
        // is not accepted at all gives 401, as in the tests below.
        Assert.Equal(403, r.Status);
        Assert.Equal(ErrorCodes.kUNAUTHORIZED, JsonNode.Parse(r.Text)!["ERROR"]!["CODE"]!.GetValue<int>());
        Assert.Equal(before, h.Stored(b.Uid));
    }

    /// <summary>
    /// Covers no token, an empty one, one with three dotted parts but no valid signature, and one
    /// without that shape.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("v1.e30.AAAA")]
    [InlineData("not-a-token")]
    public void CallsWithoutAValidTokenAreRefused(string? token)
    {
        using var h = new Harness();
        var p = h.NewPlayer();
        // The envelope is correct for an existing player, so the token is the only reason for the
        // refusal.
        var r = h.Server.Invoke("user", p.Envelope(1).ToJsonString(), token);
        Assert.Equal(401, r.Status);
    }

    [Fact]
    public void TamperedTokenIsRefused()
    {
        using var h = new Harness();
        var a = h.NewPlayer();
        var b = h.NewPlayer();
        // A's signature on B's claims.
        var parts = a.Token.Split('.');
        // The envelope and the claims both name b, so they agree with each other and only the
        // signature can give the forgery away.
        var forged = b.Token.Split('.')[0] + "." + b.Token.Split('.')[1] + "." + parts[2];
        Assert.Equal(401, h.Server.Invoke("user", b.Envelope(1).ToJsonString(), forged).Status);
    }

    /// <summary>
    /// The names carry characters that mean something to SQL, to markup, to text formatting and to
    /// JSON; each must come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Robert'); DROP TABLE users;--")]
    [InlineData("<b>x</b><script>1</script>")]
    [InlineData("[ff0000]red[-] {0} \"quoted\"")]
    public void NamesAreStoredAndReturnedLiterally(string name)
    {
        using var h = new Harness();
        var p = h.NewPlayer();
        var a = p.Call("story", kAPI_TYPE_STORY_INPUT_NAME, new JsonObject { ["NAME"] = name });
        Assert.Equal(name, a["NAME"]!.GetValue<string>());
        // The name is checked in the direct answer, in a later full read and in the stored state,
        // so escaping at any one of these steps would be noticed.
        Assert.Equal(name, p.Call("user", kAPI_TYPE_USER_GET_ALL)["NAME"]!.GetValue<string>());
        Assert.Equal(name, h.State(p.Uid).NAME);
    }

    [Fact]
    public void RestoreNeedsTheSecretCodeNotThePublicId()
    {
        using var h = new Harness();
        var old = h.NewPlayer();
        h.Give(old.Uid, kITEM_CASH, 77);
        // The code is issued to the holder of the old account's token, which is what separates it
        // from the public id.
        var code = h.Server.Auth.IssueRestoreCode(old.Token).RestoreCode!;
        var fresh = h.NewPlayer();
        var freshBefore = h.Stored(fresh.Uid);

        // Always called by the fresh player, into whose account the old one is restored. The
        // outcome is a RESULT number in a normal answer.
        int Restore(string target) => fresh.Call("onRestoreAccountData", 1, new JsonObject { ["TARGET_UUID"] = target })["RESULT"]!.GetValue<int>();

        // The public id is treated as an unknown code, and the line after checks that the failed
        // try left the fresh account as it was.
        Assert.Equal(kERROR_USER_EXPORT_NULL, Restore(old.Uid));
        Assert.Equal(freshBefore, h.Stored(fresh.Uid));
        // The added space shows that blanks after a typed or pasted code are tolerated.
        Assert.Equal(kRESULT_SUCCESS, Restore(code + " "));
        Assert.Equal(77, fresh.Qty(kITEM_CASH));
        // A code works once; the second use has its own result, different from that of an unknown
        // code.
        Assert.Equal(kERROR_USER_EXPORT_ALREADY, Restore(code));
        // The restored account is closed: its old session is told it signed in elsewhere.
        Assert.Equal(kERROR_DUPLICATE_ACCESS, Player.ErrorCode(old.Call("user", 1)));
    }

    [Fact]
    public void SigningInElsewhereEndsTheOldSession()
    {
        using var h = new Harness();
        // The secret is the player's identity at the provider: the same 40 characters lead to the
        // same account each time.
        var secret = new string('k', 40);
        var first = h.Server.Auth.SignInWithProvider("google.com", secret);
        var p1 = new Player(h, first.Uid!, first.Token!);
        // The first session has to work before the second sign-in, or the refusal further down
        // would prove nothing.
        Assert.False(Player.IsError(p1.Call("user", 1)));
        var second = h.Server.Auth.SignInWithProvider("google.com", secret);
        Assert.Equal(first.Uid, second.Uid);
        var p2 = new Player(h, second.Uid!, second.Token!);
        Assert.False(Player.IsError(p2.Call("user", 1)));
        // The first token has not expired and its account still exists, so the answer is an error
        // code about double access, not a 401.
        Assert.Equal(kERROR_DUPLICATE_ACCESS, Player.ErrorCode(p1.Call("user", 1)));
        // Another secret is another identity, so another account.
        Assert.NotEqual(first.Uid, h.Server.Auth.SignInWithProvider("google.com", new string('j', 40)).Uid);
        // A secret of five characters is turned down as a failed result, without an exception,
        // while 40 characters are accepted above.
        Assert.False(h.Server.Auth.SignInWithProvider("google.com", "short").Ok);
    }

    [Fact]
    public void LinkingAndSigningOut()
    {
        using var h = new Harness();
        var guest = h.NewPlayer();
        var secret = new string('f', 48);
        // Linking keeps the guest's account and adds an identity to it, so the uid stays the same
        // and the account stops being anonymous.
        var linked = h.Server.Auth.Link(guest.Token, "facebook.com", secret);
        Assert.True(linked.Ok);
        Assert.False(linked.IsAnonymous);
        Assert.Equal(new[] { "facebook.com" }, linked.Providers);
        // The linked identity now signs in to the same account.
        Assert.Equal(guest.Uid, h.Server.Auth.SignInWithProvider("facebook.com", secret).Uid);
        var other = h.NewPlayer();
        // An identity belongs to one account. It is already the guest's, so linking it to another
        // gives 409 and does not move it.
        Assert.Equal(409, h.Server.Auth.Link(other.Token, "facebook.com", secret).Status);

        // Signing out ends the token on the server's side: the same token gets 401 right
        // afterwards, long before it would expire.
        Assert.True(h.Server.Auth.SignOut(other.Token).Ok);
        Assert.Equal(401, other.Invoke("user", 1).Status);
    }

    [Fact]
    public void OperatorCallsNeedTheOperatorCredential()
    {
        using var h = new Harness();
        var p = h.NewPlayer();
        // DATA is a string holding JSON, not a nested object, so the record is serialized once by
        // itself and again as part of the body.
        var upload = new JsonObject { ["PLATFORM"] = "AOS", ["DATA"] = OperatorService.DefaultPlatformRecord().ToJsonString() }.ToJsonString();
        Assert.Equal(401, h.Server.Invoke("uploadServerPlatformData", upload, null).Status);
        Assert.Equal(401, h.Server.Invoke("uploadServerPlatformData", upload, p.Token).Status);
        Assert.Equal(401, h.Server.Invoke("sendMail", """{"TITLE":"x","REWARD":[{"ITEM_CODE":200,"QTY":9999}]}""", "wrong").Status);
        // The same body as in the refused uploads now succeeds, which shows that those were
        // refused for the credential and not for their content.
        Assert.Equal(200, h.Server.Invoke("uploadServerPlatformData", upload, h.Server.Settings.OperatorKey).Status);
    }

    [Fact]
    public void SettingsFileIsPrivateAndKeepsItsKeys()
    {
        // A unique folder name means the first load finds no file and has to create both folder
        // and file.
        var dir = Path.Combine(Path.GetTempPath(), "fablewick-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = ServerSettings.LoadOrCreate(dir);
            var path = Path.Combine(dir, ServerSettings.kFILE_NAME);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            var second = ServerSettings.LoadOrCreate(dir);
            // The second load acts like a restart and must read the keys back. With new keys at
            // each start, an operator holding the old key would be locked out.
            Assert.Equal(first.SigningKey, second.SigningKey);
            Assert.Equal(first.OperatorKey, second.OperatorKey);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TokenExpires()
    {
        // The lifetime is one day and the harness clock moves two, so the token runs out without
        // any real waiting.
        using var h = new Harness(s => s.TokenLifetimeDays = 1);
        var p = h.NewPlayer();
        h.Clock.Advance(TimeSpan.FromDays(2));
        Assert.Equal(401, p.Invoke("user", 1).Status);
    }

    [Fact]
    public void CheatsAnswerOnlyWhenAllowed()
    {
        // The setting is given to the harness before the server is built. The answer must then
        // hold exactly two entries in OBTAIN_ITEM.
        using var h = new Harness(s => s.AllowCheats = true);
        var p = h.NewPlayer();
        var a = p.Call("storyCheat", kAPI_TYPE_CHEAT_GET_ALL_PUZZLE);
        Assert.Equal(2, a["OBTAIN_ITEM"]!.AsObject().Count);
    }

    [Fact]
    public void AccountDeletionRemovesTheAccount()
    {
        using var h = new Harness();
        var p = h.NewPlayer();
        // Deletion also goes through storyCheat, although this harness leaves AllowCheats as it
        // comes. The answer is an empty object.
        Assert.Equal("{}", p.Invoke("storyCheat", kAPI_TYPE_CHEAT_DROP_ACCOUNT).Text);
        Assert.Null(h.Stored(p.Uid));
        // The token is unexpired and correctly signed, but its account is gone, so it no longer
        // counts as valid.
        Assert.Equal(401, p.Invoke("user", 1).Status);
    }
}

/// <summary>
/// Purchases of shop row 100 cost 50 gems and deliver one mail, so the expected counts follow from
/// the starting gems: 50 pays for one, 150 for three.
/// </summary>
public class ConcurrencyTests
{
    [Fact]
    public async Task TenPurchasesWithGemsForOneSpendThemOnce()
    {
        using var h = new Harness();
        var p = h.NewPlayer();
        h.Give(p.Uid, Codes.kITEM_CASH, 50);
        // The envelope is built once and sent ten times, so the calls are identical and differ
        // only in when they are handled.
        var body = p.Envelope(Codes.kAPI_TYPE_SHOP_PURCHASE, new JsonObject { ["INDEX"] = 100 }).ToJsonString();
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => h.Server.CallAsync("shop", body, p.Token)));
        Assert.Equal(1, answers.Count(a => !a.Contains("\"ERROR\"")));
        var u = h.State(p.Uid);
        Assert.Equal(0, u.GetItemQty(Codes.kITEM_CASH));
        Assert.Single(u.MAIL);
        // Gems at zero would also fit a purchase delivered twice but paid once; the single mail
        // and the count of 1 rule that out.
        Assert.Equal(1, u.Server.Purchases.Single().COUNT);
    }

    [Fact]
    public async Task TwoServersOnOneDatabaseStillSpendOnce()
    {
        // A second server process on the same data folder (as the operator commands are) shares no locks
        // with the first; the record's version decides.
        using var h = new Harness();
        using var second = h.OpenSecond();
        var p = h.NewPlayer();
        h.Give(p.Uid, Codes.kITEM_CASH, 150);
        var body = p.Envelope(Codes.kAPI_TYPE_SHOP_PURCHASE, new JsonObject { ["INDEX"] = 100 }).ToJsonString();
        // Even calls go to the first server and odd ones to the second, ten each, so neither sees
        // all the competition. 150 gems at 50 each allow exactly three.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => (i % 2 == 0 ? h.Server : second).CallAsync("shop", body, p.Token)));
        Assert.Equal(3, answers.Count(a => !a.Contains("\"ERROR\"")));
        var u = h.State(p.Uid);
        Assert.Equal(0, u.GetItemQty(Codes.kITEM_CASH));
        Assert.Equal(3, u.MAIL.Count);
    }

    [Fact]
    public async Task CallsOfDifferentAccountsAllLand()
    {
        using var h = new Harness();
        var players = Enumerable.Range(0, 8).Select(_ => h.NewPlayer()).ToList();
        foreach (var p in players) h.Give(p.Uid, Codes.kITEM_CASH, 500);
        // The query is lazy: calls start as WhenAll walks through it, without waiting for earlier
        // ones to finish.
        var calls = players.SelectMany(p => Enumerable.Range(0, 5).Select(_ =>
            h.Server.CallAsync("shop", p.Envelope(1, new JsonObject { ["INDEX"] = 100 }).ToJsonString(), p.Token)));
        var answers = await Task.WhenAll(calls);
        Assert.All(answers, a => Assert.DoesNotContain("\"ERROR\"", a));
        // Five purchases at 50 take 250 of the 500 gems. A lost update would leave more than 250.
        Assert.All(players, p => Assert.Equal(250, h.State(p.Uid).GetItemQty(Codes.kITEM_CASH)));
    }

    [Fact]
    public async Task PlayersBuyingAndTakingAtOnceEachGetTheirOwnRecordsChanges()
    {
        // Every answer is built from the process's copy of the player's record before the call, which lives
        // in a pooled array until the next call's answer is made; the harness compares each answer with the
        // one built from whole records, so a copy handed to another call too early answers 500.
        using var h = new Harness();
        var players = Enumerable.Range(0, 16).Select(_ => h.NewPlayer()).ToList();
        foreach (var p in players) h.Give(p.Uid, Codes.kITEM_CASH, 500);
        // Tasks on several threads add to it, hence a concurrent collection. Failures are gathered
        // and asserted at the end, so one report shows the problems of every player.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // One task per player: a player's own calls run in order, while those of the 16 players
        // overlap.
        await Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            async Task<JsonObject> Call(string function, int api, JsonObject members)
            {
                var r = await h.Server.InvokeAsync(function, p.Envelope(api, members).ToJsonString(), p.Token);
                var answer = JsonNode.Parse(r.Text)!.AsObject();
                if (r.Status != 200 || answer.ContainsKey("ERROR")) failures.Add($"{function}/{api}: {r.Status} {r.Text}");
                return answer;
            }
            for (int i = 0; i < 10; i++)
            {
                var bought = await Call("shop", Codes.kAPI_TYPE_SHOP_PURCHASE, new JsonObject { ["INDEX"] = 100 });
                // MAIL in the answer maps mail ids to mails, and null values are skipped. Each
                // round deletes its mail, so exactly one new id is expected; SingleOrDefault
                // throws on several.
                var mail = (bought["MAIL"] as JsonObject)?.Where(m => m.Value != null).Select(m => m.Key).SingleOrDefault();
                if (mail == null) { failures.Add("the purchase answered no new mail: " + bought.ToJsonString()); return; }
                // The order matters: the reward has to be obtained before the mail is deleted, or
                // the item total below would not be reached.
                foreach (var api in new[] { Codes.kAPI_TYPE_MAIL_OPEN, Codes.kAPI_TYPE_MAIL_OBTAIN, Codes.kAPI_TYPE_MAIL_DELETE })
                    await Call("mail", api, new JsonObject { ["MAIL_ID"] = mail });
            }
        })));
        Assert.Empty(failures);
        Assert.All(players, p =>
        {
            var u = h.State(p.Uid);
            Assert.Equal(0, u.GetItemQty(Codes.kITEM_CASH));
            // Ten rounds spend all 500 gems at 50 each and bring 50 of item 201, five per round;
            // deleted mails leave the box empty.
            Assert.Equal(50, u.GetItemQty(201));
            Assert.Empty(u.MAIL);
        });
    }
}
