namespace Fablewick;

/// <summary>Character layer as the player sees it: the characters of the current line.</summary>
public abstract class UIBaseCharacter : UIBaseVNLayer
{
    public abstract void UpdateUI(List<VNCharacterData> list, int nameCode, Action endCallback);
}
