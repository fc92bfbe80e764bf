namespace Fablewick;

/// <summary>Illustration layer as the player sees it; end callback once at the end.</summary>
public abstract class UIBaseIllust : UIBaseVNLayer
{
    public abstract void UpdateUI(List<VNIllustData> list, Action endCallback);
}
