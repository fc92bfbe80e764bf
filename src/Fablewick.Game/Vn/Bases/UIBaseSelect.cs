using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Vn.Bases;

/// <summary>
/// Choice layer: places one pooled button per choice of the group. Taking a choice is the derived
/// layer's business: it hides this layer and calls the player's MoveToSelect.
/// </summary>
public class UIBaseSelect : UIBaseVNLayer
{
    public float kSTART_POSITION_X = 30f;
    public float kSTART_POSITION_Y = -100f;
    public float kCELL_WIDTH = 70f;
    public float kCELL_HEIGHT = 80f;
    // Number of buttons made ready when the layer starts.
    public int kPREPARED_SLOTS = 3;

    /// <summary>The button template; set by the layer template.</summary>
    public Template? m_SelectPrefab;
    protected List<UIBaseSelectSlot> m_List = new();

    public override void Initialization()
    {
        base.Initialization();
        if (m_SelectPrefab is not null)
            CreateSlotPool(m_SelectPrefab, kPREPARED_SLOTS);
    }

    /// <summary>Prepares the pool of button slots (keyed by the derived slot type).</summary>
    protected virtual void CreateSlotPool(Template prefab, int count) { }

    public virtual void ShowTimeLimit(float timeLimit) { }

    public virtual void UpdateUI(List<VNSelectData> list, float timeLimit)
    {
        DisposeSelectUI();
        m_IsEnableDirection = true;
        for (var i = 0; i < list.Count; i++)
        {
            var slot = PopSlot();
            if (slot is null)
                break;
            slot.UpdateUI(list[i]);
            slot.Transform.LocalPosition = GetSlotPosition(i, list.Count);
            m_List.Add(slot);
        }
        ShowTimeLimit(timeLimit);
        Show();
    }

    /// <summary>Where button <paramref name="i"/> of <paramref name="count"/> stands.</summary>
    protected virtual Vector3 GetSlotPosition(int i, int count)
        => new(kSTART_POSITION_X + kCELL_WIDTH * i, kSTART_POSITION_Y - kCELL_HEIGHT * i, 0f);

    /// <summary>A button slot from the pool, under this layer; none without a pool.</summary>
    protected virtual UIBaseSelectSlot? PopSlot() => null;

    public void DisposeSelectUI()
    {
        foreach (var slot in m_List)
            slot.DisposeObject();
        m_List.Clear();
    }

    public IReadOnlyList<UIBaseSelectSlot> GetSlots() => m_List;

    public override void FinishDirection() { }

    public override void Hide()
    {
        DisposeSelectUI();
        base.Hide();
    }

    public override void DisposeObject()
    {
        DisposeSelectUI();
        base.DisposeObject();
    }
}
