using Fablewick.Tables;

namespace Fablewick.Rules.Model;

/// <summary>
/// The server's copy of one player's record: everything the client sees (sent in the wire form)
/// plus server-only bookkeeping (purchase history, current episode, daily counters).
/// Stored as JSON text, one row per account.
/// </summary>
public sealed class UserState
{
    public long ACTIVE_DT { get; set; }
    public long CRDT { get; set; }
    public long DT { get; set; }
    public long REVIEW { get; set; }
    public string NAME { get; set; } = "";
    public string PREV_NAME { get; set; } = "";
    public AdState AD { get; set; } = new();
    public AttendanceState ATTENDANCE { get; set; } = new();
    public int CLOTHES_INDEX { get; set; }
    public long PUZZLE_REWARD_DT { get; set; }
    public List<ItemQtyData> ITEM { get; set; } = new();
    public List<ItemQtyData> USED_ITEM { get; set; } = new();
    public List<IndexTimeData> SELECT { get; set; } = new();
    public List<ShareState> SHARE { get; set; } = new();
    public List<MailState> MAIL { get; set; } = new();
    public MissionState MISSION { get; set; } = new();
    public StoryState STORY { get; set; } = new();
    public long TUTORIAL { get; set; }
    public bool IS_DO_NOT_SELL { get; set; }

    public ServerOnly Server { get; set; } = new();

    public int GetItemQty(int code) => ITEM.FirstOrDefault(i => i.ITEM_CODE == code)?.QTY ?? 0;

    public ItemQtyData ItemEntry(List<ItemQtyData> list, int code)
    {
        var e = list.FirstOrDefault(i => i.ITEM_CODE == code);
        if (e == null) { e = new ItemQtyData(code, 0); list.Add(e); }
        return e;
    }

    public int GetFavor(int character) => STORY.FAVOR.FirstOrDefault(f => f.INDEX == character)?.QTY ?? 0;

    public void AddFavor(int character, int qty)
    {
        var e = STORY.FAVOR.FirstOrDefault(f => f.INDEX == character);
        if (e == null) { e = new IndexQtyData(character, 0); STORY.FAVOR.Add(e); }
        e.QTY = checked(e.QTY + qty);
    }

    public bool IsClearStory(int index) => STORY.CLEAR.Any(c => c.INDEX == index && c.ROUND == STORY.ROUND);
    public bool IsClearStoryAll(int index) => STORY.CLEAR.Any(c => c.INDEX == index);
}

public sealed class AdState
{
    public long SHOP_AD_EDDT { get; set; }
    public int SHOP_AD_COUNT { get; set; }
}

public sealed class AttendanceState
{
    public int INDEX { get; set; }
    public int COUNT { get; set; }
    public long DT { get; set; }
}

public sealed class MissionState
{
    public int INDEX { get; set; }
    public long EDDT { get; set; }
    public long AD_EDDT { get; set; }
}

public sealed class ShareState
{
    public int TYPE { get; set; }
    public int INDEX { get; set; }
    public long INSTAGRAM_DT { get; set; }
    public long TWITTER_DT { get; set; }
}

public sealed class StoryState
{
    public List<ClearState> CLEAR { get; set; } = new();
    public List<IndexQtyData> CRITICAL { get; set; } = new();
    public List<IndexTimeData> PURCHASE_SELECT { get; set; } = new();
    public List<IndexTimeData> PURCHASE_STORY { get; set; } = new();
    public List<IndexQtyData> FAVOR { get; set; } = new();
    public List<GiftState> GIFT { get; set; } = new();
    public int SCENE_NUMBER { get; set; }
    public int REWARD_SCENE_NUMBER { get; set; }
    public int ROUND { get; set; }
}

public sealed class ClearState
{
    public int INDEX { get; set; }
    public int ROUND { get; set; }
    public long DT { get; set; }
    public List<int> SELECT { get; set; } = new();
}

public sealed class GiftState
{
    public int CHAR_CODE { get; set; }
    public List<int> ITEM { get; set; } = new();
}

public sealed class MailState
{
    public const int kTYPE_OPERATOR = 0;
    public const int kTYPE_PUZZLE_REWARD = 10;
    public const int kTYPE_IN_APP = 11;

    public int TYPE { get; set; }
    public long STDT { get; set; }
    public long EDDT { get; set; }
    public long MAIL_ID { get; set; }
    public long OPEN_DT { get; set; }
    public long OBTAIN_DT { get; set; }
    public List<MailLocalization> LOCALIZATION { get; set; } = new();
    public List<ItemQtyData> REWARD { get; set; } = new();
    public string TRANSACTION_ID { get; set; } = "";
    public string SHOP_INDEX { get; set; } = "";
    public bool RESTORE { get; set; }
    public string PLATFORM { get; set; } = "";

    /// <summary>Whether the mail can be taken now, in the player's local time: started (STDT 0 or passed) and
    /// not expired (EDDT 0, no end, or not yet passed).</summary>
    public bool IsInWindow(long localNow) => (STDT == 0 || STDT <= localNow) && !IsExpired(localNow);

    /// <summary>Whether the mail's end has passed: only such a mail is cleaned up. A mail not yet started waits.</summary>
    public bool IsExpired(long localNow) => EDDT != 0 && localNow > EDDT;
}

public sealed class MailLocalization
{
    public string LANGUAGE { get; set; } = "";
    public string TITLE { get; set; } = "";
    public string MESSAGE { get; set; } = "";
    public string OPEN_URL { get; set; } = "";
}

/// <summary>How often one shop row was bought: ever, and on the local day of the last purchase.</summary>
public sealed class PurchaseRecord
{
    public int INDEX { get; set; }
    public int COUNT { get; set; }
    public int DAY_COUNT { get; set; }
    public long LAST_DT { get; set; }
}

/// <summary>Bookkeeping the client never sees.</summary>
public sealed class ServerOnly
{
    public long NextMailId { get; set; } = 1;
    public long LastGlobalMail { get; set; }
    /// <summary>Direction started last and not yet cleared (0 = none).</summary>
    public int CurrentDirection { get; set; }
    /// <summary>Choices whose rewards were taken in the current round.</summary>
    public List<int> RewardedSelects { get; set; } = new();
    /// <summary>Purchase counts per shop row (what the purchase limits need).</summary>
    public List<PurchaseRecord> Purchases { get; set; } = new();
    /// <summary>Offerwall currency credited by the provider and not yet claimed.</summary>
    public int OfferwallPending { get; set; }
    /// <summary>Time of the last shop rewarded ad, for the daily count.</summary>
    public long LastShopAdDT { get; set; }
    /// <summary>The player's offset from UTC that daily limits are judged by (null until the first call).</summary>
    public long? LocalOffsetMs { get; set; }
    /// <summary>When the kept offset was set or last changed.</summary>
    public long OffsetChangedDT { get; set; }
    /// <summary>Store transactions already granted (a receipt counts once).</summary>
    public List<string> StoreTransactions { get; set; } = new();
    /// <summary>Rewarded ad views opened and not yet spent.</summary>
    public List<AdView> AdViews { get; set; } = new();
}

/// <summary>A rewarded ad the player started: completed by the ad network's signed callback, spent by one reward.</summary>
public sealed class AdView
{
    public string VIEW_ID { get; set; } = "";
    public string PLACEMENT { get; set; } = "";
    public long STARTED_DT { get; set; }
    public long COMPLETED_DT { get; set; }
}
