/*
 * Puts the characters of a line on screen and reports when their entrance is over. UpdateUI hands
 * each record to a pooled slot, then starts a coroutine that polls the slots' progress. The end
 * callback runs from that coroutine, from FinishDirection when the entrance is cut short, or at
 * once when there are no characters.
 */
using System.Collections;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Bases;
using Fablewick.Script.Data;

namespace Fablewick.Game.Vn.Layers;

/// <summary>
/// The characters of the current line: one pooled slot per character record, built anew for every line;
/// the direction ends when every slot's entrance effect has ended.
/// </summary>
public class UIBaseCharacter : UIBaseVNLayer
{
    public UIPanel? m_PanelOfCharacter;
    public string m_PathOfCharacterPrefab = string.Empty;
    protected readonly List<UIBaseCharacterSlot> m_List = new();

    public IReadOnlyList<UIBaseCharacterSlot> Slots => m_List;

    public override void Initialization()
    {
        base.Initialization();
        if (!PoolManager.Instance.HasKey<UIBaseCharacterSlot>() && m_PathOfCharacterPrefab.Length > 0)
            PoolManager.Instance.Create<UIBaseCharacterSlot>(m_PathOfCharacterPrefab, 1);
    }

    public override void Hide()
    {
        base.Hide();
        DisposeCharacterSlot();
    }

    public override void DisposeObject()
    {
        DisposeCharacterSlot();
        // Must follow the slots' disposal: a slot still fading gives its picture back as the
        // shared spare, which would otherwise outlive this release.
        UIBaseCharacterSlot.ReleaseSpareComposite();
        base.DisposeObject();
    }

    /// <summary>Every slot back to its pool; each frees its composed body image on the way.</summary>
    protected void DisposeCharacterSlot() => GameManager.Instance.DisposeObjectList(m_List);

    public virtual void UpdateUI(List<VNCharacterData> data, int nameCode, Action endCallback)
    {
        m_EndCallback = endCallback;
        if (data is null || data.Count == 0)
        {
            Hide();
            ExecuteEndCallback();
            return;
        }
        m_IsEnableDirection = true;
        // Old slots go back before new ones are popped, so the pool can reuse them for this line.
        DisposeCharacterSlot();
        Show();
        int baseDepth = m_PanelOfCharacter?.Depth ?? 0;
        for (int i = 0; i < data.Count; i++)
        {
            var slot = PoolManager.Instance.Pop<UIBaseCharacterSlot>(CacheTransform);
            if (slot is null)
                continue;
            // Later records lie in front: with a panel depth of 10, three records get 11, 12 and
            // 13. A failed pop leaves its depth unused.
            slot.UpdateUI(data[i], baseDepth + i + 1);
            m_List.Add(slot);
        }
        WatchDirection(CheckFinishDirection());
    }

    private IEnumerator CheckFinishDirection()
    {
        // A slot without an effect has already cleared its progress in UpdateUI, so it holds
        // nothing up.
        yield return WhileAnyInProgress(m_List, s => s.IsProgress());
        EnableDirection = false;
        m_Coroutine = null;
        ExecuteEndCallback();
    }

    public override void FinishDirection()
    {
        if (!m_IsEnableDirection)
            return;
        // The watcher stops first, because finishing the slots clears the progress it waits on and
        // it would run the callback too.
        StopVNCoroutine();
        for (int i = 0; i < m_List.Count; i++)
            m_List[i].FinishDirection();
        EnableDirection = false;
        ExecuteEndCallback();
    }
}
