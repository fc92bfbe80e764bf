/*
 * Defines the row types that TableReader fills from the JSON tables, plus the few checks that
 * belong to a row. Property names must equal the JSON keys letter for letter, because the reader
 * matches case. Initializers cover keys a row omits, and the reader's completion step replaces
 * explicit nulls, so the checks here use nested lists and records without null tests. The logic
 * sits mainly in CurrencySaleData, which tests its time window and looks up shop entries, and in
 * DirectionData, which tests its IF entries against an IPlayerFacts given by the caller.
 */
namespace Fablewick.Tables;

/// <summary>Scripts/ITEM</summary>
public class ItemData
{
    /// <summary>
    /// Tables store these as numbers, since the reader's options register no string converter for
    /// enums. Renumbering a member therefore changes what existing rows mean, and a number outside
    /// the list is still read without an error.
    /// </summary>
    public enum kTYPE { None = 0, Goods = 1, Gift = 2, Object = 3, Clothes = 4, Puzzle = 5, Select = 6, Random = 7 }

    public kTYPE ITEM_TYPE { get; set; }
    public int ITEM_CODE { get; set; }
    public int ITEM_DESC { get; set; }
    public int CHAR_CODE { get; set; }
    public int FAVOR { get; set; }
}

/// <summary>Scripts/SHOP</summary>
public class ShopData
{
    /// <summary>
    /// Zero is a real member here, so a row without a TYPE key reads as Goods.
    /// </summary>
    public enum kTYPE { Goods = 0, Package = 1, Limited = 2, Object = 3, Clothes = 4 }
    public enum kTAB { None = 0, Package = 1, Item = 2 }

    public int INDEX { get; set; }
    public string LOG_NAME { get; set; } = "";
    public float LOG_PRICE { get; set; }
    public bool ACTIVE { get; set; }
    public kTYPE TYPE { get; set; }
    public string AOS_ID { get; set; } = "";
    public string IOS_ID { get; set; } = "";
    public bool NONCONSUMABLES { get; set; }
    public ItemQtyData PAYMENT { get; set; } = new();
    public kTAB TAB { get; set; }
    public int SORT_ORDER { get; set; }
    public int IF_INDEX { get; set; }
    public int DAILY_MAX_PURCHASE { get; set; }
    public int MAX_PURCHASE { get; set; }
    public List<ItemQtyData> REWARD { get; set; } = new();
    public long STDT { get; set; }
    /// <summary>
    /// Stays 0 when the key is absent, whereas UnixTimeData.EDDT starts at kNO_END.
    /// </summary>
    public long EDDT { get; set; }
    public ShopBonusData BONUS { get; set; } = new();

    /// <summary>The store identifier of this build (Android).</summary>
    public string GetPID() => AOS_ID;
}

public class ShopBonusData
{
    public enum kTYPE { None = 0, Sale = 1 }

    public kTYPE TYPE { get; set; }
    public int VALUE { get; set; }
}

/// <summary>Scripts/CHARACTER</summary>
public class CharacterData
{
    public int INDEX { get; set; }
    public int MAX_FAVOR { get; set; }
    public List<MapScriptData> MAP_SCRIPT { get; set; } = new();
    public int UNLOCK { get; set; }
    public List<ReplayData> REPLAY { get; set; } = new();
}

public class MapScriptData
{
    public int BASIC { get; set; }
    public int GIFT { get; set; }
}

public class ReplayData
{
    public string IMAGE_NAME { get; set; } = "";
    public int DIRECTION_INDEX { get; set; }
}

/// <summary>Scripts/MISSION</summary>
public class MissionData
{
    public int INDEX { get; set; }
    public int MISSION_STRING { get; set; }
    public string IMAGE_NAME { get; set; } = "";
    public List<MissionRewardData> REWARD { get; set; } = new();
}

/// <summary>
/// Inherits ITEM_CODE, QTY and DT, so a reward entry carries those keys beside PROB and can be
/// passed wherever an ItemQtyData is expected.
/// </summary>
public class MissionRewardData : ItemQtyData
{
    public int PROB { get; set; }
}

/// <summary>Scripts/VALUE</summary>
public class ValueData
{
    public int INDEX { get; set; }
    public int VALUE { get; set; }
}

/// <summary>Scripts/TUTORIAL: one row per step, in order.</summary>
public class TutorialData
{
    public int STRING_INDEX { get; set; }
    public MouseData MOUSE { get; set; } = new();
    public TalkBoxData TALK_BOX { get; set; } = new();
    public TargetPosData TARGET_POS { get; set; } = new();
    public bool IS_RATIO { get; set; }
}

public class MouseData
{
    public enum kDIRECTION { None = 0, Top = 1, Bottom = 2, Left = 3, Right = 4 }

    /// <summary>
    /// Held as a plain int, so comparing it with a kDIRECTION member needs a cast.
    /// </summary>
    public int DIRECTION { get; set; }
    public int X { get; set; }
    public int Y { get; set; }
}

public class TalkBoxData
{
    public int X { get; set; }
    public int Y { get; set; }
}

public class TargetPosData
{
    public int X { get; set; }
    public int Y { get; set; }
}

/// <summary>Scripts/RANDOMITEM</summary>
public class RandomItemData
{
    public int INDEX { get; set; }
    public int DESC_STRING { get; set; }
    public List<ItemProbData> REWARD_LIST { get; set; } = new();
}

public class ItemProbData
{
    public int ITEM_CODE { get; set; }
    public int QTY { get; set; }
    public int PROB { get; set; }
}

/// <summary>Scripts/SELECTITEM: choose-your-reward items.</summary>
public class SelectItemData
{
    public int INDEX { get; set; }
    public int SELECT_QTY { get; set; }
    public int DESC_STRING { get; set; }
    public List<SelectRewardData> REWARD_LIST { get; set; } = new();
}

public class SelectRewardData : ItemQtyData
{
    /// <summary>
    /// There is no member for 0, which is what an entry without a TYPE key holds, so a switch over
    /// this type needs a default branch.
    /// </summary>
    public enum kTYPE { Favor = 1, Item = 2 }

    public kTYPE TYPE { get; set; }
}

/// <summary>Scripts/ATTENDANCE</summary>
public class AttendanceData
{
    public int INDEX { get; set; }
    public int CHARACTER_CODE { get; set; }
    public int STRING_INDEX { get; set; }
    public List<ItemQtyData> REWARD { get; set; } = new();
}

/// <summary>Scripts/CURRENCYSALE: one row per sale event.</summary>
public class CurrencySaleData
{
    public CurrencyActionData ACTION { get; set; } = new();
    public PopUpScriptData POPUP_SCRIPT { get; set; } = new();
    public bool TIMER { get; set; }
    /// <summary>
    /// A row without this key gets STDT 0 and EDDT kNO_END, which leaves the event open at both
    /// ends.
    /// </summary>
    public UnixTimeData UNIXTIME { get; set; } = new();
    public string IMAGE_NAME { get; set; } = "";
    public int BUTTON_TEXT { get; set; }
    public List<CurrencyShopData> SHOP { get; set; } = new();

    /// <summary>Shop sales run on the player's local wall clock, offerwall events on server time.</summary>
    public bool IsValidEvent(long localNow, long serverNow)
    {
        // The action type picks the clock. Any other type, including the 0 of a missing key, is
        // tested at time 0, so it fails whenever STDT is positive.
        long now = ACTION.TYPE switch
        {
            CurrencyActionData.kTYPE.SHOP => localNow,
            CurrencyActionData.kTYPE.OFFERWALL => serverNow,
            _ => 0,
        };
        // Both bounds are inclusive: with STDT 100 and EDDT 200, the times 100 and 200 pass and
        // 201 fails. The caller's times must be encoded the same way as the table's.
        return UNIXTIME.STDT <= now && now <= UNIXTIME.EDDT;
    }

    public bool Contains(CurrencyShopData.kTYPE type, int index) => TryGetShopData(type, index, out _);

    /// <summary>
    /// The type decides which number is compared. For an entry with INDEX 5 and SALE_INDEX 9, SALE
    /// with 9 finds it and DEFAULT with 9 does not. If several entries match, the first in list
    /// order is returned; if none does, found is null and the result is false.
    /// </summary>
    public bool TryGetShopData(CurrencyShopData.kTYPE type, int index, out CurrencyShopData? found)
    {
        found = SHOP.FirstOrDefault(s => s.IsIndex(type, index));
        return found != null;
    }
}

public class CurrencyActionData
{
    public enum kTYPE { OFFERWALL = 1, SHOP = 2 }

    public kTYPE TYPE { get; set; }
    public string VALUE { get; set; } = "";
}

public class CurrencyShopData
{
    public enum kTYPE { DEFAULT = 0, SALE = 1 }

    public int INDEX { get; set; }
    public int SALE_INDEX { get; set; }

    public bool IsIndex(kTYPE type, int index) => type switch
    {
        kTYPE.SALE => SALE_INDEX == index,
        kTYPE.DEFAULT => INDEX == index,
        _ => false,
    };
}

/// <summary>What a direction condition asks of the player; the game answers from its user record,
/// the server from its own.</summary>
public interface IPlayerFacts
{
    /// <summary>
    /// Receives the NEED_INDEX of a Favor entry; the result is compared with that entry's NEED_QTY.
    /// </summary>
    int GetFavor(int characterIndex);
    int WornCostume { get; }
    bool IsClearStoryAll(int directionIndex);
}

/// <summary>Scripts/DIRECTION_SEQ: one playable episode or scene per row.</summary>
public class DirectionData
{
    public enum kTYPE { Prologue = 0, Main = 1, Critical = 2, Gift = 3, Ending = 4, Special = 5, Memory = 6, Hidden = 7 }

    public int INDEX { get; set; }
    public string DIRECTION_FILE { get; set; } = "";
    public SceneNumberData SCENE_NUMBER { get; set; } = new();
    public kTYPE TYPE { get; set; }
    public PayData PAY { get; set; } = new();
    public List<IfData> IF { get; set; } = new();

    /// <summary>
    /// An empty list means no restriction. Otherwise all entries must hold, each tested through the
    /// overload below by its own type and index.
    /// </summary>
    public bool IsCondition(IPlayerFacts player)
        => IF.Count == 0 || IF.All(e => IsCondition(player, e.NEED_TYPE, e.NEED_INDEX));

    /// <summary>
    /// False can mean that the condition is not met or that the row does not list it, so a caller
    /// asking about a single condition cannot tell the two apart.
    /// </summary>
    public bool IsCondition(IPlayerFacts player, IfData.kTYPE type, int index)
    {
        var entry = IF.FirstOrDefault(e => e.NEED_TYPE == type && e.NEED_INDEX == index);
        if (entry == null) return false;
        // NEED_QTY counts only for Favor: with NEED_QTY 50, a favor of 50 passes and 49 fails.
        // Character holds as soon as it is listed, without asking the player. An entry whose type
        // is 0 or unknown fails, and with it the whole row.
        return type switch
        {
            IfData.kTYPE.Favor => player.GetFavor(index) >= entry.NEED_QTY,
            IfData.kTYPE.Clothes => player.WornCostume == index,
            IfData.kTYPE.Story => player.IsClearStoryAll(index),
            IfData.kTYPE.Character => true,
            _ => false,
        };
    }
}

public class SceneNumberData
{
    public int CURRENT { get; set; }
    public int NEXT { get; set; }
}

public class IfData
{
    public enum kTYPE { Favor = 1, Clothes = 2, Story = 3, Character = 4 }

    public kTYPE NEED_TYPE { get; set; }
    public int NEED_INDEX { get; set; }
    public int NEED_QTY { get; set; }
}

/// <summary>Scripts/SELECT: one choice of the choice table, shared by every episode.</summary>
public class VNSelectData
{
    public int GROUP_CODE { get; set; }
    public int SELECT_INDEX { get; set; }
    public int BUTTON_INDEX { get; set; }
    public bool AD { get; set; }
    public bool OR { get; set; }
    public List<VNIfData> IF { get; set; } = new();
    public VNSelectPayData PAY { get; set; } = new();
    public List<VNRewardData> REWARD { get; set; } = new();
}

public class VNSelectPayData
{
    public int NEED_INDEX { get; set; }
    public int NEED_QTY { get; set; }
}

public class VNIfData
{
    public int NEED_TYPE { get; set; }
    public int NEED_INDEX { get; set; }
    public int NEED_QTY { get; set; }
}

public class VNRewardData
{
    public int TYPE { get; set; }
    public int ITEM_CODE { get; set; }
    public int QTY { get; set; }

    /// <summary>
    /// Either zero is enough, so a newly created record counts as empty. TYPE plays no part.
    /// </summary>
    public bool IsEmpty() => ITEM_CODE == 0 || QTY == 0;
}

/// <summary>A text-table element; STRING receives the text of the chosen language.</summary>
public class StringData
{
    public int INDEX { get; set; }
    /// <summary>
    /// Stays empty when SCRIPT has no text for the requested language; ParseStrings still returns
    /// the row with its INDEX.
    /// </summary>
    public string STRING { get; set; } = "";
}
