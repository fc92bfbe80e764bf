using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Ui;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Vn.Bases;

/// <summary>Inference step: the player taps the right spot of a picture.</summary>
public class UIBaseInference : UIBaseVNLayer
{
    protected List<VNInferenceData>? m_List;

    public virtual void UpdateUI(string imageName, List<VNInferenceData> list)
    {
        m_List = list;
        m_IsEnableDirection = true;
        Show();
    }

    /// <summary>The area with this INDEX was tapped. Nothing further by default.</summary>
    public virtual void OnSelected(int index) { }

    public override void FinishDirection() { }

    public override void DisposeObject()
    {
        m_List?.Clear();
        m_List = null;
        base.DisposeObject();
    }

    public override void Update()
    {
        base.Update();
        if (m_List is null)
            return;
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Phase != TouchPhase.Ended)
                continue;
            var area = HitTest(m_List, ToDesignPixels(touch.Position));
            if (area is not null)
                OnSelected(area.INDEX);
            // The first released pointer is the one that counts.
            break;
        }
    }

    /// <summary>The first area containing the point (design pixels from the top-left), or none.
    /// Left and top edges belong to an area, right and bottom edges do not.</summary>
    public static VNInferenceData? HitTest(List<VNInferenceData> list, Vector2 point)
    {
        foreach (var area in list)
            if (area.Contains(point.X, point.Y))
                return area;
        return null;
    }

    /// <summary>UI world position (origin at the centre, y up) to design pixels from the top-left, y down.</summary>
    public static Vector2 ToDesignPixels(Vector2 uiPosition)
    {
        var size = GameManager.Instance.GameScreenSize;
        return new Vector2(uiPosition.X + size.X * 0.5f, size.Y * 0.5f - uiPosition.Y);
    }
}
