using Fablewick.Engine;
using Fablewick.Engine.UI;

namespace Fablewick;

/// <summary>A choice button; it lives in a pool and goes back there on dispose.</summary>
public abstract class UIBaseSelectSlot : SObject
{
    protected UILabel? m_LabelOfText;
    protected SceneObject? m_RootOfPay;
    protected UISprite? m_SpriteOfPayIcon;
    protected UILabel? m_LabelOfPay;
    protected VNSelectData? m_Data;

    public abstract void UpdateUI(VNSelectData data);

    public VNSelectData? GetData() => m_Data;

    /// <summary>Slots are recycled, never destroyed by their owner.</summary>
    public override void DisposeObject()
    {
        m_Data = null;
        ReturnToPool();
    }

    protected abstract void ReturnToPool();
}
