/*
 * Holds a dialogue step open from UpdateUI, which stores the callback and shows the layer, until
 * FinishDirection ends it and runs that callback.
 */
using Fablewick.Script.Data;

namespace Fablewick.Game.Vn.Bases;

/// <summary>Minimal alternative dialogue layer: its direction lasts until a tap finishes it.</summary>
public class UIBaseChatting : UIBaseVNLayer
{
    public virtual void UpdateUI(VNScriptData data, Action endCallback)
    {
        m_EndCallback = endCallback;
        m_IsEnableDirection = true;
        Show();
    }

    public override void FinishDirection()
    {
        // Calls made while no direction is running do nothing.
        if (!m_IsEnableDirection)
            return;
        EnableDirection = false;
        ExecuteEndCallback();
    }

    public override void DisposeObject()
    {
        m_EndCallback = null;
        base.DisposeObject();
    }
}
