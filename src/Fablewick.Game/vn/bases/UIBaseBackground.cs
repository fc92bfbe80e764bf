namespace Fablewick;

/// <summary>Background layer as the player sees it; the end callback is called once when the
/// background direction ends (at once when there is nothing to do).</summary>
public abstract class UIBaseBackground : UIBaseVNLayer
{
    public abstract void UpdateUI(VNBackgroundData data, Action endCallback);
}
