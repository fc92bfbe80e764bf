namespace Fablewick;

/// <summary>Screen effect layer as the player sees it; the player does not wait for it.</summary>
public abstract class UIBaseScreenEffect : UIBaseVNLayer
{
    public abstract void UpdateUI(VNScreenData data);
}
