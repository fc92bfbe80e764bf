/*
 * Answers questions about the player from the user record held in memory, at times joined with the
 * game tables and the clock. The queries leave the record unchanged; the one signal they send out
 * is the ShortOfItem event, raised on request. They may be called before a record exists:
 * quantities then read 0 and lists come back empty, yet attendance counts as open. Larger rules
 * build on smaller ones, as the ending check does on the story, item and favor lookups.
 */
using Fablewick.Game.Net;
using Fablewick.Tables;

namespace Fablewick.Game.Data;

public partial class DataManager
{
    /// <summary>
    /// The direction being played (the story manager sets it), for <see cref="IsSelectedIndex(int)"/>.
    /// </summary>
    public Func<int>? PlayingDirectionIndex;

    /// <summary>The costume worn now (conditions of directions ask it).</summary>
    public int WornCostume => m_UserData?.CLOTHES_INDEX ?? 0;

    /// <summary>
    /// The first entry with the code decides; quantities of repeated entries are not added up.
    /// </summary>
    public int GetItemQty(int itemCode)
    {
        var list = m_UserData?.ITEM;
        if (list is null) return 0;
        foreach (var e in list) if (e.ITEM_CODE == itemCode) return e.QTY;
        return 0;
    }

    public int GetUsedItemQty(int itemCode)
    {
        var list = m_UserData?.USED_ITEM;
        if (list is null) return 0;
        foreach (var e in list) if (e.ITEM_CODE == itemCode) return e.QTY;
        return 0;
    }

    /// <summary>Whether the player holds at least <paramref name="qty"/>; when not, optionally sends the player to the shop.</summary>
    public bool HasItemQty(int itemCode, int qty, bool isShowShopPopup = false)
    {
        // An item without an entry fails even when qty is 0, since an entry must exist before its
        // quantity is compared.
        var entry = m_UserData?.ITEM.Find(e => e.ITEM_CODE == itemCode);
        if (entry is not null && entry.QTY >= qty) return true;
        if (isShowShopPopup) ShortOfItem?.Invoke(itemCode);
        return false;
    }

    public bool HasItemQty(PayData data, bool isShowShopPopup = false) => HasItemQty(data.NEED_INDEX, data.NEED_QTY, isShowShopPopup);

    /// <summary>
    /// The list is new but its entries are the record's own objects, so changing one changes the
    /// player's data.
    /// </summary>
    public List<ItemQtyData> GetUserItems(ItemData.kTYPE type)
    {
        var result = new List<ItemQtyData>();
        if (m_UserData is null) return result;
        foreach (var e in m_UserData.ITEM)
            if (e.QTY != 0 && TableManager.Instance.GetItemType(e.ITEM_CODE) == type) result.Add(e);
        return result;
    }

    /// <summary>
    /// Counts the spares beyond the first of each piece: quantities 3, 1 and 2 give 2 + 0 + 1 = 3.
    /// </summary>
    public int GetDuplicatePuzzlePieceQty()
    {
        var sum = 0;
        if (m_UserData is null) return 0;
        foreach (var e in m_UserData.ITEM)
            if (e.QTY > 1 && TableManager.Instance.GetItemType(e.ITEM_CODE) == ItemData.kTYPE.Puzzle) sum += e.QTY - 1;
        return sum;
    }

    public int GetFavor(int characterIndex)
    {
        var list = m_UserData?.STORY.FAVOR;
        if (list is null) return 0;
        foreach (var e in list) if (e.INDEX == characterIndex) return e.QTY;
        return 0;
    }

    /// <summary>
    /// The order of the checks decides the answer: a gift this character already received reports
    /// Duplicate before its target is looked at. An item whose CHAR_CODE is Player suits every
    /// character.
    /// </summary>
    public kGIFT_STATE IsUsableGiftItem(int itemCode, int characterIndex)
    {
        var item = TableManager.Instance.GetItemData(itemCode);
        if (item is null) return kGIFT_STATE.InvalidItem;
        var given = m_UserData?.STORY.GIFT.Find(g => g.CHAR_CODE == characterIndex);
        if (given is not null && given.ITEM.Contains(itemCode)) return kGIFT_STATE.Duplicate;
        if (item.CHAR_CODE == (int)kCHARACTER.Player || item.CHAR_CODE == characterIndex) return kGIFT_STATE.Usable;
        return kGIFT_STATE.InvalidTarget;
    }

    /// <summary>
    /// Only a clear made in the current round counts: an entry with ROUND 1 is ignored once the
    /// story's ROUND is 2.
    /// </summary>
    public bool IsClearStory(int index)
    {
        var story = m_UserData?.STORY;
        return story is not null && story.CLEAR.Exists(c => c.INDEX == index && c.ROUND == story.ROUND);
    }

    /// <summary>
    /// Unlike IsClearStory, accepts a clear from any round.
    /// </summary>
    public bool IsClearStoryAll(int index) => m_UserData?.STORY.CLEAR.Exists(c => c.INDEX == index) ?? false;

    public bool IsSelectedIndex(int selectIndex) =>
        PlayingDirectionIndex is { } playing && IsSelectedIndex(playing(), selectIndex);

    /// <summary>
    /// Reads the choices of the first clear entry for the direction, whatever its round.
    /// </summary>
    public bool IsSelectedIndex(int directionIndex, int selectIndex) =>
        m_UserData?.STORY.CLEAR.Find(c => c.INDEX == directionIndex)?.SELECT.Contains(selectIndex) ?? false;

    public bool IsSuccessCritical(int index) => m_UserData?.STORY.CRITICAL.Exists(c => c.INDEX == index && c.QTY != 0) ?? false;

    public bool HasPurchaseSelect(int selectIndex) => m_UserData?.STORY.PURCHASE_SELECT.Exists(p => p.INDEX == selectIndex) ?? false;

    public bool HasPurchaseStory(int storyIndex) => m_UserData?.STORY.PURCHASE_STORY.Exists(p => p.INDEX == storyIndex) ?? false;

    public bool IsPurchaseStoryAll(int index) => HasPurchaseStory(index);

    public bool IsEarnEpisodeReward() => (m_UserData?.STORY.REWARD_SCENE_NUMBER ?? 0) != 0;

    public bool IsEndingCondition(DirectionData? data)
    {
        if (data is null) return false;
        if (data.TYPE != DirectionData.kTYPE.Ending && data.TYPE != DirectionData.kTYPE.Hidden) return false;
        // Every condition must hold, so an empty list passes and an unlisted type fails. The false
        // given to HasItemQty keeps this check from raising the shop event.
        foreach (var condition in data.IF)
        {
            var ok = condition.NEED_TYPE switch
            {
                IfData.kTYPE.Story => IsClearStoryAll(condition.NEED_INDEX),
                IfData.kTYPE.Clothes => HasItemQty(condition.NEED_INDEX, condition.NEED_QTY, false),
                IfData.kTYPE.Favor => GetFavor(condition.NEED_INDEX) >= condition.NEED_QTY,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    public bool HasInstagramShare(UserShareData.kTYPE type, int index) =>
        m_UserData?.SHARE.Exists(s => s.TYPE == type && s.INDEX == index && s.INSTAGRAM_DT != 0) ?? false;

    public bool HasTwitterShare(UserShareData.kTYPE type, int index) =>
        m_UserData?.SHARE.Exists(s => s.TYPE == type && s.INDEX == index && s.TWITTER_DT != 0) ?? false;

    /// <summary>Attendance can be taken once per local calendar day.</summary>
    public bool IsValidAttendance()
    {
        var last = m_UserData?.ATTENDANCE.DT ?? 0;
        if (last == 0) return true;
        // Compares calendar dates, not elapsed hours: attending at 23:50 allows another at 00:10.
        return GameClock.LocalDate(GameClock.GetCurrentTime()) != GameClock.LocalDate(last);
    }

    public MissionData? GetCurrentMissionData()
    {
        var mission = UserMissionData;
        return mission is null ? null : TableManager.Instance.GetMissionData(mission.INDEX);
    }

    public int GetRemainMissionSeconds()
    {
        var end = m_UserData?.MISSION.EDDT ?? 0;
        // Milliseconds become whole seconds, cut toward zero: 1999 left gives 1. The result is
        // negative once the end has passed.
        return (int)((end - GameClock.GetCurrentTime()) / 1000);
    }

    /// <summary>
    /// Last by position in the list; no date is compared.
    /// </summary>
    public MailData? GetLastMailData() => m_UserData is { MAIL.Count: > 0 } u ? u.MAIL[^1] : null;

    /// <summary>
    /// Keeps mail whose rewards are untaken, opened or not.
    /// </summary>
    public List<MailData> GetValidMailList() => m_UserData?.MAIL.FindAll(m => m.OBTAIN_DT == 0) ?? new List<MailData>();

    /// <summary>A mail not opened yet, or one whose rewards are still waiting to be taken.</summary>
    public bool IsNewMail() => m_UserData?.MAIL.Exists(m => m.OPEN_DT == 0 || (m.OBTAIN_DT == 0 && m.REWARD.Count > 0)) ?? false;

    /// <summary>Seconds left to buy a time-limited story package; −1 when it cannot be bought.</summary>
    public int GetStoryPackagePurchasableDT(int shopIndex)
    {
        // Review mode answers one day in seconds before any table or story check, for any shop
        // index.
        if (IsReviewMode) return 86400;
        var tables = TableManager.Instance;
        var row = tables.GetShopData(shopIndex);
        // A missing shop row does not stop the query; only a row that is present can fail here.
        if (row is not null && !tables.IsPurchasable(row, GameClock.GetCurrentTime())) return -1;
        int sceneRow, durationRow;
        switch (shopIndex)
        {
            case Constants.kSHOP_LOBBY_PACKAGE_INDEX_322:
                sceneRow = Constants.kVALUE_SHOP_322_PACKAGE_SCENE_NUMBER;
                durationRow = Constants.kVALUE_SHOP_322_PACKAGE_DURATION;
                break;
            case Constants.kSHOP_LOBBY_PACKAGE_INDEX_323:
                sceneRow = Constants.kVALUE_SHOP_323_PACKAGE_SCENE_NUMBER;
                durationRow = Constants.kVALUE_SHOP_323_PACKAGE_DURATION;
                break;
            default:
                return -1;
        }
        // The sale window opens when the player clears this scene, so without that clear there is
        // nothing to count from.
        var sceneIndex = tables.GetValue(sceneRow);
        var clear = m_UserData?.STORY.CLEAR.Find(c => c.INDEX == sceneIndex);
        if (clear is null) return -1;
        long duration = tables.GetValue(durationRow);
        if (duration == 0 || clear.DT == 0) return -1;
        // 64-bit throughout: a long duration must not wrap around.
        var left = (clear.DT + duration * 1000 - GameClock.GetCurrentTime()) / 1000;
        // A scene cleared at 1,000,000 ms with a duration of 3600 ends at 4,600,000; at 1,600,000
        // that leaves 3000 seconds. After the end the count goes below zero, and the clamp keeps
        // the cast within int.
        return (int)Math.Clamp(left, int.MinValue, int.MaxValue);
    }
}
