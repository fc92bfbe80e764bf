using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Vn.Bases;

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
