using Fablewick.Script.Data;

namespace Fablewick.Game.Vn.Bases;

/// <summary>Debug overlay: shows data about the current line and calls back when done.</summary>
public abstract class UIBaseVNDebug : UIBaseVNLayer
{
    /// <param name="length">The script's highest INDEX.</param>
    public abstract void UpdateUI(VNStoryData data, int length, Action callback);
}
