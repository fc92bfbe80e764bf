/*
 * Models the player's record as a tree of plain classes with public fields, UserData at the root,
 * in the form JsonRecord maps by exact name. Renaming a field therefore changes the JSON key it
 * answers to. Initialisers give texts, lists and nested records a value from the start, so code
 * can walk a new record without null tests.
 */
using Fablewick.Tables;

namespace Fablewick.Game.Data;

/// <summary>The player's record as the server keeps it; every list and nested record exists after reading.</summary>
public class UserData
{
    public long ACTIVE_DT;
    public long CRDT;
    public long DT;
    public long REVIEW;
    public string NAME = "";
    public string PREV_NAME = "";
    public AdData AD = new();
    public UserAttendanceData ATTENDANCE = new();
    public int CLOTHES_INDEX;
    public long PUZZLE_REWARD_DT;
    /// <summary>
    /// When JsonRecord merges a partial answer, a list it carries replaces this one whole, whereas
    /// nested records such as AD or STORY are merged member by member.
    /// </summary>
    public List<ItemQtyData> ITEM = new();
    public List<ItemQtyData> USED_ITEM = new();
    public List<IndexTimeData> SELECT = new();
    public List<UserShareData> SHARE = new();
    public List<MailData> MAIL = new();
    public List<UserPurchaseData> PURCHASE = new();
    public UserMissionData MISSION = new();
    public StoryData STORY = new();
    public long TUTORIAL;
    public bool IS_DO_NOT_SELL;
}

/// <summary>How often a shop row was bought: in all, and on the local day of the last purchase.</summary>
public class UserPurchaseData
{
    public int INDEX;
    public int COUNT;
    public int DAY_COUNT;
    public long LAST_DT;
}

public class AdData
{
    public long SHOP_AD_EDDT;
    public int SHOP_AD_COUNT;
}

public class UserAttendanceData
{
    public int INDEX;
    public int COUNT;
    public long DT;
}

public class UserMissionData
{
    public int INDEX;
    public long EDDT;
    public long AD_EDDT;
}

public class UserShareData
{
    /// <summary>
    /// JsonRecord writes and reads these as numbers, so renumbering them would change what existing
    /// records mean.
    /// </summary>
    public enum kTYPE { Clothes = 0, Illust = 1 }

    public kTYPE TYPE;
    public int INDEX;
    public long INSTAGRAM_DT;
    public long TWITTER_DT;
}

public class StoryData
{
    public List<UserClearData> CLEAR = new();
    public List<IndexQtyData> CRITICAL = new();
    public List<IndexTimeData> PURCHASE_SELECT = new();
    public List<IndexTimeData> PURCHASE_STORY = new();
    public List<IndexQtyData> FAVOR = new();
    public List<GiftData> GIFT = new();
    public int SCENE_NUMBER;
    public int REWARD_SCENE_NUMBER;
    public int ROUND;
}

public class UserClearData
{
    public int INDEX;
    public int ROUND;
    public long DT;
    public List<int> SELECT = new();
}

public class GiftData
{
    public int CHAR_CODE;
    public List<int> ITEM = new();
}
