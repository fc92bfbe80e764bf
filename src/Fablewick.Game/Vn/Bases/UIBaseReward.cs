namespace Fablewick.Game.Vn.Bases;

/// <summary>Reward shown on a line; a tap on the story clears it.</summary>
public class UIBaseReward : UIBaseVNLayer
{
    protected VNRewardData? m_Data;

    public virtual void UpdateUI(VNRewardData data)
    {
        m_Data = data;
        m_IsEnableDirection = true;
        Show();
    }

    public override void FinishDirection()
    {
        if (!m_IsEnableDirection)
            return;
        Hide();
        EnableDirection = false;
    }

    public override void DisposeObject()
    {
        m_Data = null;
        base.DisposeObject();
    }
}
