/*
 * Covers purchase receipts, the package offer, rewarded and interstitial ads, the offerwall and
 * the odds screen from the client's side. A test calls NetworkManager, a service or a screen with
 * a callback, and Frames.StepUntil then runs game frames until the answer has changed something
 * the test can see. A refusal is shown the other way round: frames run for a while and the balance
 * or mailbox must stay as it was. Client state sits in singletons such as DataManager, IAPManager
 * and AdService, so InitializeAsync has to start the host before it hands the scene's store to
 * IAPManager. Bought goods arrive as mail, while ad and offerwall rewards go straight to the item
 * balance.
 */
using System.Buffers.Text;
using System.Text;
using System.Text.Json.Nodes;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Platform;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Ui;
using Fablewick.Rules;
using Fablewick.Rules.Model;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Economy;

/// <summary>
/// Real-money purchases with sandbox receipts and rewarded ads completed by the ad network's signed callback,
/// through the real game server over HTTP on loopback.
/// </summary>
[Collection("game")]
public sealed class StoreAndAdTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so accounts, mail and pending
    /// purchases do not carry over through this field.
    /// </summary>
    readonly EconomyScene.OverHttp m_Host = new();
    EconomyScene m_Scene => m_Host.Scene;

    static DataManager Data => DataManager.Instance;

    public async Task InitializeAsync()
    {
        await m_Host.StartAsync();
        // ShowSheet is static, so a value set elsewhere would still be in force here. With it
        // null, Purchase calls back before it returns, which the interrupted purchase test relies
        // on when it checks the charge without stepping a frame.
        SandboxStore.ShowSheet = null;
        IAPManager.Instance.Store = m_Scene.Store;
        IAPManager.Instance.Initialization();
    }

    public async Task DisposeAsync() => await m_Host.DisposeAsync();

    /// <summary>
    /// Turns the callback into a return value by stepping frames until it has fired. The local is
    /// nullable so that "no answer yet" cannot be mistaken for the enum's default value.
    /// </summary>
    static NetworkManager.kRECEIPT_RESULT Send(string receipt)
    {
        NetworkManager.kRECEIPT_RESULT? result = null;
        NetworkManager.Instance.ReqStorePurchase(receipt, r => result = r);
        Frames.StepUntil(() => result is not null);
        return result!.Value;
    }

    /// <summary>
    /// Sums gems in mail not yet taken. A purchase shows up here and not in GetItemQty until its
    /// mail is obtained, so taking a mail lowers this figure.
    /// </summary>
    int WaitingGems() => Data.UserMailData!.Where(m => m.OBTAIN_DT == 0).SelectMany(m => m.REWARD).Where(r => r.ITEM_CODE == Constants.kITEM_CASH).Sum(r => r.QTY);

    [Fact]
    public void A_gem_pack_is_granted_once_per_receipt_and_shows_sold_out_at_its_limit()
    {
        var purchase = m_Scene.Store.Sign("fablewick.gem_60");
        Assert.Equal(NetworkManager.kRECEIPT_RESULT.Granted, Send(purchase.Receipt));
        Assert.Equal(60, WaitingGems());
        var mail = Data.GetLastMailData()!;
        Assert.Equal(MailData.kTYPE.InApp, mail.TYPE);
        // The transaction id ties the mail to this one receipt, so the check cannot pass on some
        // other in-app mail.
        Assert.Equal(purchase.TransactionId, mail.TRANSACTION_ID);
        // The same receipt again: granted before, nothing more.
        Assert.Equal(NetworkManager.kRECEIPT_RESULT.GrantedBefore, Send(purchase.Receipt));
        Assert.Equal(60, WaitingGems());

        // The starter pack sells once: bought through the shop's own path, then sold out on the screen.
        var shop = EconomyScene.Push<UIShop>();
        var starter = shop.Slots.First(s => s.m_Data!.INDEX == 330);
        Assert.False(starter.IsSoldOut);
        starter.OnTouchPurcase();
        Frames.StepUntil(() => GameManager.Instance.HasKey<UIMailPopup>());
        // The slot is looked up again by its INDEX, so the check does not depend on the earlier
        // slot object outliving the purchase.
        Assert.True(shop.Slots.First(s => s.m_Data!.INDEX == 330).IsSoldOut);
        Assert.Empty(m_Scene.Store.Pending());
        // A freshly signed receipt has not been granted before, so the answer is Refused because
        // of the row's limit, not GrantedBefore as for a repeated receipt.
        Assert.Equal(NetworkManager.kRECEIPT_RESULT.Refused, Send(m_Scene.Store.Sign("fablewick.starter").Receipt));
    }

    [Fact]
    public void The_package_popup_shows_its_offer_sells_it_through_the_store_and_then_says_why_it_cannot_be_bought()
    {
        // Not yet on offer (its episode not cleared): the button says so and a tap buys nothing.
        var popup = EconomyScene.Push<UIPackagePopup>(p => p.UpdateUI(Constants.kSHOP_LOBBY_PACKAGE_INDEX_322));
        Assert.False(popup.IsBuyable);
        Assert.Equal("Offer ended", popup.StateText);
        popup.OnTouchBuy();
        // Nothing is expected to happen, so there is no condition to wait for; a few frames give a
        // wrongly opened sheet time to appear.
        Frames.Step(5);
        Assert.Empty(m_Scene.Store.Pending());
        Assert.False(GameManager.Instance.HasKey<UIStoreSheet>());
        GameManager.Instance.Pop<UIPackagePopup>();

        // Its episode cleared an hour ago: 71 hours left of 72, contents and price shown, bought once through the store.
        long cleared = GameClock.GetCurrentTime() - 3_600_000L;
        int scene = TableManager.Instance.GetValue(Constants.kVALUE_SHOP_322_PACKAGE_SCENE_NUMBER);
        // The server judges the offer from its own record: the episode is cleared there, and the client gets the record.
        var uid = GameBackend.Instance.UserId;
        // Reads the stored state, adds the cleared episode and writes the whole state back in one
        // transaction. The returned 0 is unused and only gives the lambda a result.
        m_Scene.Server.Store.InTransaction(tx =>
        {
            var user = GameServer.ReadState(tx.GetUserData(uid)!);
            user.STORY.CLEAR.Add(new ClearState { INDEX = scene, ROUND = 1, DT = cleared });
            tx.PutUserData(uid, GameServer.WriteState(user), m_Scene.Clock.NowMs);
            return 0;
        });
        Assert.True(Data.SetUserData(WireForm.Full(GameServer.ReadState(m_Scene.Server.Store.InTransaction(tx => tx.GetUserData(uid))!)), SettingData.kLOGIN_TYPE.Guest));
        popup = EconomyScene.Push<UIPackagePopup>(p => p.UpdateUI(Constants.kSHOP_LOBBY_PACKAGE_INDEX_322));
        var row = TableManager.Instance.GetShopData(Constants.kSHOP_LOBBY_PACKAGE_INDEX_322)!;
        Assert.True(popup.IsBuyable);
        Assert.Equal("$2.99", popup.PriceText);
        // Only the prefix is compared: 72 hours less the one already gone is 71, and a moment
        // later the text may have dropped to 70 hours and some minutes.
        Assert.StartsWith("Ends in 7", popup.ExpireText);
        Assert.Equal(row.REWARD.Count, popup.m_ContentTiles.Count(t => t!.ActiveSelf));
        // The quantity is expected with group separators whatever the machine's culture, so 1000
        // reads "x1,000".
        Assert.Equal("x" + row.REWARD[0].QTY.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), popup.m_ContentQty[0]!.Text);
        popup.OnTouchBuy();
        Frames.StepUntil(() => GameManager.Instance.HasKey<UIMailPopup>());
        // Counts only the gems of the row; other contents add 0. The two sides agree because no
        // other gem mail is waiting.
        Assert.Equal(row.REWARD.Sum(r => r.ITEM_CODE == Constants.kITEM_CASH ? r.QTY : 0), WaitingGems());
        Assert.False(popup.IsBuyable);
        Assert.Equal("SOLD OUT", popup.StateText);
    }

    /// <summary>
    /// Each request carries its own newly signed receipt, and no frame is stepped between them. The
    /// losers are therefore turned away by the row's limit and come back as Refused, not
    /// GrantedBefore.
    /// </summary>
    [Fact]
    public void Ten_receipts_for_a_once_only_row_in_flight_together_grant_it_once()
    {
        var results = new List<NetworkManager.kRECEIPT_RESULT>();
        for (int i = 0; i < 10; i++)
            NetworkManager.Instance.ReqStorePurchase(m_Scene.Store.Sign("fablewick.starter").Receipt, results.Add);
        Frames.StepUntil(() => results.Count == 10);
        Assert.Equal(1, results.Count(r => r == NetworkManager.kRECEIPT_RESULT.Granted));
        Assert.Equal(9, results.Count(r => r == NetworkManager.kRECEIPT_RESULT.Refused));
        Assert.Equal(1, Data.UserMailData!.Count(m => m.SHOP_INDEX == "330"));
    }

    /// <summary>
    /// The first string only labels the case in the test's name; the second selects how the receipt
    /// is made.
    /// </summary>
    public static TheoryData<string, string> Forged => new()
    {
        { "altered product", "product" },
        { "foreign key", "key" },
        { "another account", "account" },
        { "not a receipt", "garbage" },
        { "unknown product", "unknown" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void Forged_or_foreign_receipts_are_refused_and_grant_nothing(string _, string kind)
    {
        var good = m_Scene.Store.Sign("fablewick.gem_60").Receipt;
        // A new kind needs its own arm here, otherwise it falls through to the last one and merely
        // repeats the malformed receipt case. The signing key follows the store's folder: another
        // folder gives a foreign key, the same folder the trusted one.
        string receipt = kind switch
        {
            "product" => Tamper(good, "fablewick.gem_60", "fablewick.gem_4000"),
            // Signed by a key this server does not trust.
            "key" => new SandboxStore(Path.Combine(m_Scene.StoreFolder, "..", "other-store"), () => m_Scene.Uid).Sign("fablewick.gem_60").Receipt,
            // Signed by the trusted key, but issued to another account.
            "account" => new SandboxStore(m_Scene.StoreFolder, () => "someone-else").Sign("fablewick.gem_60").Receipt,
            "unknown" => m_Scene.Store.Sign("fablewick.nothing").Receipt,
            _ => "not.a.receipt",
        };
        Assert.Equal(NetworkManager.kRECEIPT_RESULT.Refused, Send(receipt));
        Assert.Equal(0, WaitingGems());
    }

    /// <summary>
    /// Decodes the part before the dot, swaps the text and encodes it again, while the second part
    /// is carried over and no longer matches. If the payload did not contain the old text, Replace
    /// would change nothing and the receipt would stay valid.
    /// </summary>
    static string Tamper(string receipt, string from, string to)
    {
        var parts = receipt.Split('.');
        var payload = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(parts[0])).Replace(from, to);
        return Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload)) + "." + parts[1];
    }

    [Fact]
    public void A_purchase_interrupted_before_the_grant_completes_at_the_next_start_exactly_once()
    {
        // Charged by the store; the game closes before the receipt reaches the server.
        StorePurchase? charged = null;
        // Buys from the store directly, bypassing IAPManager, so no receipt is sent and the
        // purchase stays pending.
        m_Scene.Store.Purchase("fablewick.gem_320", "320 Gems", "$4.99", p => charged = p);
        Assert.NotNull(charged);
        var folder = m_Scene.StoreFolder;

        // The next start: a new store on the same folder hands the purchase out again.
        var restarted = new SandboxStore(folder, () => m_Scene.Uid);
        Assert.Single(restarted.Pending());
        IAPManager.Instance.Store = restarted;
        IAPManager.Instance.ResumePending();
        // The purchase must leave the pending list only after its mail has reached the client, as
        // the gems are checked without another frame.
        Frames.StepUntil(() => restarted.Pending().Count == 0);
        Assert.Equal(320, WaitingGems());
        IAPManager.Instance.ResumePending();
        Frames.Settle(10);
        Assert.Equal(320, WaitingGems());
        // A third store on the same folder shows that the completion was saved there and not just
        // remembered by the running instance.
        Assert.Empty(new SandboxStore(folder, () => m_Scene.Uid).Pending());
    }

    [Fact]
    public void A_rewarded_ad_pays_only_for_a_view_the_network_reported_once()
    {
        int gems = Data.GetItemQty(Constants.kITEM_CASH);
        int reward = TableManager.Instance.GetValue(Constants.kVALUE_DAILY_SHOP_AD_REWARD);

        // The client's word alone: refused.
        var paid = false;
        NetworkManager.Instance.ReqShopRewardedAd(() => paid = true);
        Frames.Settle(10);
        Assert.False(paid);

        // A view opened by the game, then a callback that is not the network's: refused, the view stays open.
        string? view = null;
        NetworkManager.Instance.ReqAdStart(AdService.kPLACEMENT_SHOP, id => view = id);
        Frames.StepUntil(() => view is not null);
        var forged = m_Scene.Server.AdNetwork.Accept(view!, m_Scene.Uid, AdService.kPLACEMENT_SHOP, m_Scene.Clock.NowMs, new string('0', 64));
        Assert.Equal(403, forged.Status);
        // Signed with the server's own secret, so what gets it refused is the view id, which was
        // never opened. The signed text must repeat the id, user, placement and time passed beside
        // it, or the signature would fail first.
        var never = m_Scene.Server.AdNetwork.Accept("f00d", m_Scene.Uid, AdService.kPLACEMENT_SHOP, m_Scene.Clock.NowMs,
            Fablewick.Rules.Functions.AdViews.Sign(m_Scene.Server.Settings.AdNetworkSecret, Fablewick.Rules.Functions.AdViews.CallbackText("f00d", m_Scene.Uid, "shop", m_Scene.Clock.NowMs)));
        Assert.Equal(403, never.Status);

        // The whole path: opened, watched, reported by the network, paid once.
        AdService.kSTATE? state = null;
        AdService.Instance.ShowRewardedVideo(AdService.kPLACEMENT_SHOP, s => state = s);
        Frames.StepUntil(() => state is not null);
        Assert.Equal(AdService.kSTATE.Rewarded, state);
        // Read before the claim, so the replay below names the same view whatever the claim does
        // to this property.
        var used = AdService.Instance.LastCompletedViewId;
        NetworkManager.Instance.ReqShopRewardedAd(() => paid = true);
        Frames.StepUntil(() => paid);
        Assert.Equal(gems + reward, Data.GetItemQty(Constants.kITEM_CASH));

        // Replayed: the view was spent.
        var node = NetworkManager.Instance.GetDefaultNode(Constants.kAPI_TYPE_SHOP_REWARDED_AD);
        node["AD_VIEW"] = used;
        JsonNode? again = null;
        // A missing answer becomes an empty object, so the wait ends and the ERROR check fails
        // instead of the test waiting on.
        NetworkManager.Instance.Request("shop", node, (a, _) => again = a ?? new JsonObject());
        Frames.StepUntil(() => again is not null);
        Assert.True(again!["ERROR"] is not null);
    }

    [Fact]
    public void An_interstitial_inside_its_cool_down_is_skipped_and_closes_at_once()
    {
        var player = new CountingPlayer();
        AdService.Instance.Network = new StandInAdNetwork(player);
        AdService.Instance.InterstitialCooldownSeconds = 60;
        int closed = 0;
        AdService.Instance.ShowInterstitial(() => closed++);
        AdService.Instance.ShowInterstitial(() => closed++);
        // Both calls close but only the first is played. No frame is stepped in between, so the
        // callbacks must run inside the calls.
        Assert.Equal((2, 1), (closed, player.Shown));
        // At 60 frames a second this is 3660 frames or 61 seconds, one more than the cool-down.
        Frames.Step(61 * 60);
        AdService.Instance.ShowInterstitial(() => closed++);
        Assert.Equal((3, 2), (closed, player.Shown));
    }

    /// <summary>
    /// Reports a finished view within Play itself, so the tests need not wait, and counts how often
    /// an ad was really played.
    /// </summary>
    sealed class CountingPlayer : IAdPlayer
    {
        public int Shown;
        public void Play(bool rewarded, Action<bool> finished) { Shown++; finished(true); }
    }

    [Fact]
    public void Offerwall_currency_credited_by_the_provider_is_claimed_once()
    {
        int gems = Data.GetItemQty(Constants.kITEM_CASH);
        // The credit exists on the server alone until the client claims it. The claim takes no
        // callback, so the balance itself is what the test waits for.
        m_Scene.Server.Operator.CreditOfferwall(m_Scene.Uid, 50);
        NetworkManager.Instance.ReqOfferwall(OfferwallService.kPROVIDER, OfferwallService.kCLAIM_ALL);
        Frames.StepUntil(() => Data.GetItemQty(Constants.kITEM_CASH) == gems + 50);
        NetworkManager.Instance.ReqOfferwall(OfferwallService.kPROVIDER, OfferwallService.kCLAIM_ALL);
        Frames.Settle(10);
        Assert.Equal(gems + 50, Data.GetItemQty(Constants.kITEM_CASH));
    }

    [Fact]
    public void The_odds_list_every_random_box_of_the_shop_with_chances_summing_to_all()
    {
        Assert.Equal(("25.000%", "50.000%"), (UIViewChance.FormatChance(1, 4), UIViewChance.FormatChance(2, 4)));
        var odds = EconomyScene.Push<UIViewChance>();
        var rows = odds.Rows.OfType<UIViewChanceElementSlot>().Skip(1).ToList();
        Assert.NotEmpty(rows);
        var total = rows.Sum(r => double.Parse(r.m_LabelOfProb!.Text.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture));
        // Labels carry three decimals, so the sum can miss 100 slightly: three rows of one third
        // each would give 99.999.
        Assert.InRange(total, 99.99, 100.01);
    }
}
