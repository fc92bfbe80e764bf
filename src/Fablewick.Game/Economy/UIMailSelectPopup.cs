/*
 * Lets the player pick the rewards of one choose-your-reward item and leaves the picks in the
 * store that NetworkManager holds per mail id. UIMailPopup pushes it and calls UpdateUI, which
 * lays one selectable UIMailRewardSlot per reward; the slots ask CanMoreSelect before they accept
 * a pick. Confirming stores the picks and closes the popup, which lets the waiting mail popup go
 * on. Escape, or an item without a row, notifies UIMailPopup of the cancel before closing, so the
 * take is dropped.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Economy;

/// <summary>
/// Picks the rewards of one choose-your-reward item in a mail. The picks wait in a store keyed by mail id
/// until the take is sent; a second such item in the same mail adds to the first one's picks.
/// </summary>
public class UIMailSelectPopup : SLayer, ILayerTemplate
{
    public enum kNOTIFY { CanMoreSelect = 0 }

    public const int kDEPTH = 500;
    public const float kCELL = 124f;

    public UILabel? m_LabelOfTitle;
    public UILabel? m_LabelOfMessage;
    public Transform? m_Grid;
    public Transform? m_Card;
    public readonly List<UIMailRewardSlot> m_List = new();
    public List<SelectItemData> m_ListOfSelectItemData = new();
    public SelectItemData? m_SelectItemData;
    public long m_MailID;
    private float m_OpenTime;

    /// <summary>The picks per mail, sent with the next take.</summary>
    public static Dictionary<long, List<ItemQtyData>> m_DictionaryOfSelectItems => NetworkManager.Instance.SelectedMailItems;

    public IReadOnlyList<UIMailRewardSlot> Slots => m_List;

    /// <summary>
    /// UIMailPopup calls this at the start of each take. The picks of the items within that take
    /// then pile up until the request is sent.
    /// </summary>
    public static void Clear() => m_DictionaryOfSelectItems.Clear();

    public static Dictionary<long, List<ItemQtyData>> GetSelectedItems() => m_DictionaryOfSelectItems;

    public override void Initialization()
    {
        base.Initialization();
        if (!PoolManager.Instance.HasKey<UIMailRewardSlot>())
            PoolManager.Instance.Create<UIMailRewardSlot>(5);
        m_ListOfSelectItemData = TableManager.Instance.Tables.SelectItems;
    }

    /// <summary>
    /// Appends to m_List, so it expects a freshly opened popup whose list is still empty.
    /// </summary>
    public void UpdateUI(long mailId, int itemCode)
    {
        m_MailID = mailId;
        m_SelectItemData = m_ListOfSelectItemData.Find(s => s.INDEX == itemCode);
        if (m_SelectItemData is null)
        {
            // Nothing to pick from: as if the player had cancelled.
            SDebug.LogWarning("UIMailSelectPopup: no choose-your-reward row for item " + itemCode);
            Cancel();
            return;
        }
        var list = m_SelectItemData.REWARD_LIST;
        // Up to four tiles to a row, centred on the first row's length. Six rewards start at -(4 -
        // 1) * 124 / 2 = -186; two start at -62.
        float x0 = -(Math.Min(list.Count, 4) - 1) * kCELL / 2f;
        for (int i = 0; i < list.Count; i++)
        {
            var slot = PoolManager.Instance.Pop<UIMailRewardSlot>(m_Grid ?? CacheTransform);
            if (slot is null) continue;
            slot.UpdateUI(list[i], false, true);
            slot.m_Owner = this;
            // Column is i % 4 and row is i / 4. With six rewards, index 5 lands in column 1 of row
            // 1, at (-186 + 124, -124) = (-62, -124), so a short last row lines up from the left.
            slot.CacheTransform.LocalPosition = new Vector3(x0 + i % 4 * kCELL, -(i / 4) * kCELL, 0);
            m_List.Add(slot);
        }
        if (m_LabelOfTitle is not null) m_LabelOfTitle.Text = TextManager.Instance.GetBundleText(itemCode);
        if (m_LabelOfMessage is not null) m_LabelOfMessage.Text = TextManager.Instance.GetBundleText(m_SelectItemData.DESC_STRING);
    }

    /// <summary>
    /// True while there is room for one more: with SELECT_QTY 2, zero or one selected gives true
    /// and two gives false. Without a row it is false.
    /// </summary>
    public bool CanMoreSelect() => m_SelectItemData is not null && m_List.Count(s => s.IsSelected()) < m_SelectItemData.SELECT_QTY;

    /// <summary>
    /// Offers the same answer to callers that query a layer by enum; another enum value yields
    /// false.
    /// </summary>
    public override bool CheckResult(Enum value) => value is kNOTIFY.CanMoreSelect && CanMoreSelect();

    /// <summary>
    /// Builds new ItemQtyData objects, because the slots hold the entries of REWARD_LIST and
    /// OnTouch later raises QTY on stored picks; sharing the objects would change the table's
    /// quantities.
    /// </summary>
    public List<ItemQtyData> GetCurrentSelectedItems() =>
        m_List.Where(s => s.IsSelected() && s.GetData() is not null)
              .Select(s => new ItemQtyData { ITEM_CODE = s.GetData()!.ITEM_CODE, QTY = s.GetData()!.QTY })
              .ToList();

    public void OnTouch()
    {
        if (m_SelectItemData is null)
            return;
        var picks = GetCurrentSelectedItems();
        // The full number has to be picked before confirming. CanMoreSelect caps the count from
        // above, so a confirmed choice has exactly SELECT_QTY picks.
        if (picks.Count < m_SelectItemData.SELECT_QTY)
        {
            EconomyUI.Toast(string.Format(TextManager.Instance.GetBundleText(7006), m_SelectItemData.SELECT_QTY));
            SoundManager.Instance.PlayEffect(kSFX.LOCKED, 1f);
            return;
        }
        if (!m_DictionaryOfSelectItems.TryGetValue(m_MailID, out var stored))
        {
            m_DictionaryOfSelectItems[m_MailID] = picks;
        }
        else
        {
            // An earlier item of the same mail has stored picks already, so quantities are added
            // per item code: a stored 100 x1 and a new pick of 100 x2 become 100 x3, and a new
            // code is appended.
            foreach (var pick in picks)
            {
                var same = stored.Find(s => s.ITEM_CODE == pick.ITEM_CODE);
                if (same is null) stored.Add(pick);
                else same.QTY += pick.QTY;
            }
        }
        // Closes without the cancel notice, which is how PickAll knows to carry on with the next
        // item.
        GameManager.Instance.Pop<UIMailSelectPopup>();
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
    }

    /// <summary>
    /// The notice comes first, so m_IsCancelled is already set when PickAll finds this popup gone;
    /// otherwise the close could pass for a confirmed pick.
    /// </summary>
    void Cancel()
    {
        GameManager.Instance.Notify<UIMailPopup>(UIMailPopup.kNOTIFY.Cancel);
        GameManager.Instance.Pop<UIMailSelectPopup>();
    }

    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        Cancel();
    }

    public override void Update() => EconomyUI.Open(m_Card, m_Panel, ref m_OpenTime);

    public override void DisposeObject()
    {
        // Returns the tiles to the pool. The picks are left in NetworkManager's store, where the
        // coming take request needs them.
        GameManager.Instance.DisposeObjectList(m_List);
        m_SelectItemData = null;
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_MAIL_SELECT_POPUP;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        UIMailSelectPopup? layer = null;
        var (root, card) = EconomyUI.Sheet("UIMailSelectPopup", parent, kDEPTH, 620, 760, string.Empty, () => layer?.OnEscapeEvent(), out var title);
        layer = root.AddComponent<UIMailSelectPopup>();
        layer.m_Card = card;
        layer.m_LabelOfTitle = title;
        var box = EconomyUI.Icon(card, "Box", "701", 120, 4, EconomyUI.kATLAS_ITEM);
        box.Transform.LocalPosition = new Vector3(0, 190, 0);
        layer.m_LabelOfMessage = EconomyUI.Label(card, "Message", string.Empty, UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_SECONDARY, 540, 4, 0, 80);
        // Rows go down from -60 in steps of 124: the second sits at -184, and a third would sit at
        // -308, level with the confirm button at -290. More than eight rewards need a different
        // layout.
        layer.m_Grid = UIStyle.NewObject("Grid", card, 0, -60).Transform;
        var confirm = UIStyle.Button(card, "BtnConfirm", TextManager.Instance.GetBundleText(1000), 300, 96, true, 6);
        confirm.Transform.LocalPosition = new Vector3(0, -290, 0);
        confirm.OnClick += () => layer.OnTouch();
        return root;
    }
}
