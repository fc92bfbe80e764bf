namespace Fablewick;

public sealed class VNRewardData
{
    public int TYPE;
    public int ITEM_CODE;
    public int QTY;

    /// <summary>A reward without an item or without a quantity means the line has none.</summary>
    public bool IsEmpty() => ITEM_CODE == 0 || QTY == 0;
}
