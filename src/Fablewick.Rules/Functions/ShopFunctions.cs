using System.Globalization;
using Fablewick.Rules.Model;
using Fablewick.Tables;

namespace Fablewick.Rules.Functions;

/// <summary>"shop": purchases paid with game items, costume sales, the timed rewarded ad, offerwall claims.</summary>
public static class ShopFunctions
{
    public static void Handle(CallContext c)
    {
        switch (c.ApiType)
        {
            case Codes.kAPI_TYPE_SHOP_PURCHASE: Purchase(c); break;
            case Codes.kAPI_TYPE_SHOP_SELL_CLOTHES: SellClothes(c); break;
            case Codes.kAPI_TYPE_SHOP_REWARDED_AD: RewardedAd(c); break;
            case Codes.kAPI_TYPE_SHOP_OFFERWALL: Offerwall(c); break;
            case Codes.kAPI_TYPE_SHOP_STORE_PURCHASE: StorePurchases.Purchase(c); break;
            case Codes.kAPI_TYPE_SHOP_AD_START: AdViews.Start(c); break;
            default: throw new BadRequestException($"\"shop\" has no API_TYPE {c.ApiType}");
        }
    }

    static bool IsFollowRow(ShopData row) => row.INDEX is Codes.kSHOP_INDEX_TWITTER or Codes.kSHOP_INDEX_FACEBOOK;

    internal static PurchaseRecord? Record(CallContext c, int index) => c.User.Server.Purchases.FirstOrDefault(p => p.INDEX == index);

    static int PurchaseCount(CallContext c, int index) => Record(c, index)?.COUNT ?? 0;

    static int PurchasesToday(CallContext c, int index)
        => Record(c, index) is { } r && c.IsSameLocalDay(r.LAST_DT, c.Now) ? r.DAY_COUNT : 0;

    /// <summary>The purchase-limit test: all-time maximum first, else the daily maximum (local calendar day).</summary>
    public static bool IsPurchasable(CallContext c, ShopData row)
    {
        int max = row.MAX_PURCHASE;
        if (max == 0 && row.DAILY_MAX_PURCHASE == 0 && IsFollowRow(row)) max = 1;   // a follow reward is given once
        if (max > 0) return PurchaseCount(c, row.INDEX) < max;
        if (row.DAILY_MAX_PURCHASE > 0)
            return PurchasesToday(c, row.INDEX) < row.DAILY_MAX_PURCHASE;
        return true;
    }

    /// <summary>
    /// Every condition a shop row must meet to be bought now, whatever pays for it (gems or a store's receipt):
    /// on offer, inside its window, its prerequisite row bought, within its limits, a time-limited package
    /// opened by its scene, a costume not owned yet.
    /// </summary>
    public static void CheckOffered(CallContext c, int at)
    {
        var row = c.Tables.Shop[at];
        int index = row.INDEX;
        var active = c.Tables.ActiveFlags(c.IsReview, c.LocalNow, c.Now, r => IsPurchasable(c, r));
        if (!active[at]) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"shop row {index} is not offered");
        if ((row.STDT != 0 && c.LocalNow < row.STDT) || (row.EDDT != 0 && c.LocalNow > row.EDDT))
            CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"shop row {index} is outside its offer window");
        if (row.IF_INDEX != 0 && PurchaseCount(c, row.IF_INDEX) == 0) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"shop row {row.IF_INDEX} must be bought first");
        if (!IsPurchasable(c, row)) CallContext.Refuse(ErrorCodes.kLIMIT_REACHED, $"shop row {index} has reached its purchase limit");
        if (index is Codes.kSHOP_LOBBY_PACKAGE_INDEX_322 or Codes.kSHOP_LOBBY_PACKAGE_INDEX_323 && !c.IsReview && PackageSecondsLeft(c, index) <= 0)
            CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"package {index} is not on offer");
        if (row.TYPE == ShopData.kTYPE.Clothes && row.REWARD.Count > 0 && row.REWARD.All(r => c.User.GetItemQty(r.ITEM_CODE) > 0))
            CallContext.Refuse(ErrorCodes.kALREADY_DONE, "that costume is already owned");
    }

    static void Purchase(CallContext c)
    {
        int index = c.Int("INDEX");
        int at = c.Tables.Shop.FindIndex(s => s.INDEX == index);
        if (at < 0) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"no shop row {index}");
        var row = c.Tables.Shop[at];
        if (row.PAYMENT.ITEM_CODE == 0 && !IsFollowRow(row)) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"shop row {index} is sold through the store");
        CheckOffered(c, at);

        c.Pay(row.PAYMENT.ITEM_CODE, row.PAYMENT.QTY);
        var record = Record(c, index);
        if (record == null) { record = new PurchaseRecord { INDEX = index }; c.User.Server.Purchases.Add(record); }
        record.DAY_COUNT = PurchasesToday(c, index) + 1;
        record.COUNT++;
        record.LAST_DT = c.Now;
        if (row.TYPE is ShopData.kTYPE.Clothes or ShopData.kTYPE.Object)
        {
            // Costumes and story objects are needed at once (wardrobe, choice screen).
            foreach (var r in row.REWARD) c.Grant(r.ITEM_CODE, r.QTY);
        }
        else
        {
            // Goods and packages arrive as the newest mail, which the shop screen opens next.
            c.AddMail(new MailState
            {
                TYPE = MailState.kTYPE_IN_APP,
                SHOP_INDEX = index.ToString(CultureInfo.InvariantCulture),
                REWARD = row.REWARD.Select(r => new ItemQtyData(r.ITEM_CODE, r.QTY)).ToList(),
                PLATFORM = "AOS",
            });
        }
    }

    /// <summary>Seconds left to buy a time-limited story package after its scene was cleared (≤ 0: not on offer).</summary>
    static long PackageSecondsLeft(CallContext c, int index)
    {
        int sceneRow = index == Codes.kSHOP_LOBBY_PACKAGE_INDEX_322 ? Codes.kVALUE_SHOP_322_PACKAGE_SCENE_NUMBER : Codes.kVALUE_SHOP_323_PACKAGE_SCENE_NUMBER;
        int durationRow = index == Codes.kSHOP_LOBBY_PACKAGE_INDEX_322 ? Codes.kVALUE_SHOP_322_PACKAGE_DURATION : Codes.kVALUE_SHOP_323_PACKAGE_DURATION;
        var clear = c.User.STORY.CLEAR.FirstOrDefault(x => x.INDEX == c.Value(sceneRow));
        long duration = c.Value(durationRow);
        if (clear == null || clear.DT == 0 || duration == 0) return -1;
        return (clear.DT + duration * 1000 - c.Now) / 1000;
    }

    static void SellClothes(CallContext c)
    {
        int code = c.Int("ITEM_CODE");
        if (c.Tables.GetItemType(code) != ItemData.kTYPE.Clothes) CallContext.Refuse(ErrorCodes.kNOT_FOUND, $"item {code} is not a costume");
        // Only a duplicate can be sold; the last copy stays.
        if (c.User.GetItemQty(code) < 2) CallContext.Refuse(ErrorCodes.kNOT_ENOUGH_ITEM, "no duplicate of that costume");
        c.Remove(code, 1);
        c.Grant(c.Settings.RewardItem, c.Value(Codes.kVALUE_SHOP_SELL_CLOTHES));
    }

    static void RewardedAd(CallContext c)
    {
        AdViews.Spend(c, AdViews.kPLACEMENT_SHOP);
        var ad = c.User.AD;
        int max = c.Value(Codes.kVALUE_DAILY_MAX_SHOP_AD);
        if (ad.SHOP_AD_COUNT >= max) CallContext.Refuse(ErrorCodes.kLIMIT_REACHED, "no more rewarded ads today");
        if (c.Now < ad.SHOP_AD_EDDT) CallContext.Refuse(ErrorCodes.kCOOLDOWN, "the rewarded ad is cooling down");
        ad.SHOP_AD_COUNT++;
        // The client derives the server time from this end minus the delay, so it is exactly now + delay.
        ad.SHOP_AD_EDDT = c.Now + c.Value(Codes.kVALUE_DAILY_SHOP_AD_DELAY) * 1000L;
        c.User.Server.LastShopAdDT = c.Now;
        c.Grant(c.Settings.RewardItem, c.Value(Codes.kVALUE_DAILY_SHOP_AD_REWARD));
    }

    /// <summary>Daily counters start again on a new local day.</summary>
    public static void RollDay(CallContext c)
    {
        var ad = c.User.AD;
        if (ad.SHOP_AD_COUNT != 0 && !c.IsSameLocalDay(c.User.Server.LastShopAdDT, c.Now)) ad.SHOP_AD_COUNT = 0;
    }

    static void Offerwall(CallContext c)
    {
        var name = c.Str("NAME", 32);
        int reward = c.Int("REWARD");
        if (reward <= 0) throw new BadRequestException("REWARD must be above 0");
        // Offerwall currency is credited by the provider to the server; the client's claim collects at most that.
        int pending = c.User.Server.OfferwallPending;
        if (pending <= 0) CallContext.Refuse(ErrorCodes.kNOT_ALLOWED, $"no {name} offerwall currency was credited");
        int granted = Math.Min(reward, pending);
        c.User.Server.OfferwallPending -= granted;
        c.Grant(Codes.kITEM_CASH, granted);
    }
}
