/*
 * Holds what a choice costs; VNSelectData.Normalize replaces a null one.
 */
namespace Fablewick;

public sealed class VNSelectPayData
{
    public int NEED_INDEX;
    public int NEED_QTY;
}
