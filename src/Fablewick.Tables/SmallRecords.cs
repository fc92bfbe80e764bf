/*
 * Holds the small field groups that table records nest, with settable properties and parameterless
 * constructors so that TableReader can fill them or create absent ones.
 */
namespace Fablewick.Tables;

public class ItemQtyData
{
    public int ITEM_CODE { get; set; }
    public int QTY { get; set; }
    public long DT { get; set; }

    public ItemQtyData() { }
    public ItemQtyData(int itemCode, int qty, long dt = 0) { ITEM_CODE = itemCode; QTY = qty; DT = dt; }
}

public class IndexQtyData
{
    public int INDEX { get; set; }
    public int QTY { get; set; }

    public IndexQtyData() { }
    public IndexQtyData(int index, int qty) { INDEX = index; QTY = qty; }
}

public class IndexTimeData
{
    public int INDEX { get; set; }
    public long DT { get; set; }

    public IndexTimeData() { }
    public IndexTimeData(int index, long dt) { INDEX = index; DT = dt; }
}

public class PayData
{
    public int NEED_INDEX { get; set; }
    public int NEED_QTY { get; set; }
}

public class UnixTimeData
{
    /// <summary>
    /// EDDT starts at this value, so a span without an end key passes an upper-bound check for
    /// times up to it.
    /// </summary>
    public const long kNO_END = 99999999999999;

    public long STDT { get; set; }
    public long EDDT { get; set; } = kNO_END;
}

public class PopUpScriptData
{
    public int TITLE { get; set; }
    public int SUB { get; set; }
}
