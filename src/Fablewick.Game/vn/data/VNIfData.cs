/*
 * Holds one condition of a choice; VNSelectData keeps them in IF.
 */
namespace Fablewick;

public sealed class VNIfData
{
    public int NEED_TYPE;
    public int NEED_INDEX;
    public int NEED_QTY;
}
