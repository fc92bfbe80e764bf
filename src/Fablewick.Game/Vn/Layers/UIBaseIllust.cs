using System.Collections;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Bases;
using Fablewick.Script.Data;

namespace Fablewick.Game.Vn.Layers;

/// <summary>
/// Event illustrations, cut-ins and story videos over the background: one slot per image name, kept across
/// lines until a line without illustrations (or the end of a video) releases them all.
/// </summary>
public class UIBaseIllust : UIBaseVNLayer
{
    public string m_PathOfIllustPrefab = string.Empty;
    protected readonly List<UIBaseIllustSlot> m_List = new();

    public IReadOnlyList<UIBaseIllustSlot> Slots => m_List;

    public override void Initialization()
    {
        base.Initialization();
        if (!PoolManager.Instance.HasKey<UIBaseIllustSlot>() && m_PathOfIllustPrefab.Length > 0)
            PoolManager.Instance.Create<UIBaseIllustSlot>(m_PathOfIllustPrefab, 1);
    }

    public override void DisposeObject()
    {
        DisposeSlots();
        base.DisposeObject();
    }

    protected void DisposeSlots() => GameManager.Instance.DisposeObjectList(m_List);

    /// <summary>After a video has played, the layer lets go of everything it shows.</summary>
    public void CheckVideo()
    {
        for (int i = 0; i < m_List.Count; i++)
        {
            if (!m_List[i].IsVideo())
                continue;
            DisposeSlots();
            Hide();
            return;
        }
    }

    public virtual void UpdateUI(List<VNIllustData> list, Action endCallback)
    {
        m_EndCallback = endCallback;
        if (list is null || list.Count == 0)
        {
            Hide();
            DisposeSlots();
            ExecuteEndCallback();
            return;
        }
        m_IsEnableDirection = true;
        // A video cut off by hiding the layer (a skip passed its line) never reaches its end: let it go.
        for (int i = 0; i < m_List.Count; i++)
        {
            if (m_List[i].IsVideo())
            {
                DisposeSlots();
                break;
            }
        }
        Show();
        foreach (var record in list)
        {
            UIBaseIllustSlot? slot = null;
            for (int i = 0; i < m_List.Count; i++)
            {
                if (m_List[i].IsSame(record.IMAGE_NAME))
                {
                    slot = m_List[i];
                    break;
                }
            }
            if (slot is null)
            {
                slot = PoolManager.Instance.Pop<UIBaseIllustSlot>(CacheTransform);
                if (slot is null)
                    continue;
                m_List.Add(slot);
            }
            slot.UpdateUI(record);
        }
        WatchDirection(CheckFinishDirection());
    }

    private IEnumerator CheckFinishDirection()
    {
        yield return WhileAnyInProgress(m_List, s => s.IsProgress());
        m_Coroutine = null;
        CheckVideo();
        EnableDirection = false;
        ExecuteEndCallback();
    }

    /// <summary>Skips the running effects; a playing video cannot be skipped.</summary>
    public override void FinishDirection()
    {
        if (!m_IsEnableDirection)
            return;
        for (int i = 0; i < m_List.Count; i++)
            if (m_List[i].IsVideo())
                return;
        StopVNCoroutine();
        for (int i = 0; i < m_List.Count; i++)
            m_List[i].FinishDirection();
        CheckVideo();
        EnableDirection = false;
        ExecuteEndCallback();
    }
}
