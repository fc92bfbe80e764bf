using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Layers;
using Fablewick.Script.Data;

namespace Fablewick.Game.Story;

/// <summary>The game's character layer: the talk box moves to the bottom for the two off-screen voices.</summary>
public class UICharacter : UIBaseCharacter
{
    public override void UpdateUI(List<VNCharacterData> data, int nameCode, Action endCallback)
    {
        base.UpdateUI(data, nameCode, endCallback);
        if (data is null)
            return;
        foreach (var character in data)
        {
            if (character.CODE is 11 or 12)
            {
                GameManager.Instance.GetObject<UIBaseScript>()?.Notify(UIScript.kNOTIFY.UpdateBottomPosition);
                break;
            }
        }
    }
}
