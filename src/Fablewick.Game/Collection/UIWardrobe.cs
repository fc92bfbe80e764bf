/*
 * Lists costumes in a column beside the lobby and lets the player wear, buy or sell them.
 * MakeDress adds a pooled slot for each costume not listed yet, and Refresh calls it and then
 * redraws the slots from the current data. Slots send their own requests and, when one succeeds,
 * notify UIWardrobe to refresh, so the marks on other slots follow. The sell flag is kept in the
 * layer and copied to the slots, including those made later. Update shows the page only while the
 * lobby is moved towards it.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Collection;

/// <summary>
/// The costume page of the lobby (the column at its left): every costume owned or on sale; touching an
/// owned one puts it on the lobby character, touching another opens the purchase popup.
/// </summary>
public class UIWardrobe : SLayer, ILayerTemplate
{
    public const int kDEPTH = 24;
    /// <summary>Where the column sits in the lobby's panorama (the lobby moves right to show it).</summary>
    public const float kPANEL_X = -490f;
    public const int kWIDTH = 300;
    public const float kLIST_HEIGHT = 860f;
    public const float kSLOT_HEIGHT = 158f;

    public enum kNOTIFY
    {
        Refresh = 0,
        ShowSellIcon = 1,
        HideSellIcon = 2,
    }

    public UIScrollView? m_ScrollView;
    public Transform? m_Grid;
    public SceneObject? m_Page;
    /// <summary>
    /// Slots in column order; MakeDress only appends, and the slots are given back in
    /// DisposeObject.
    /// </summary>
    public readonly List<UIWardrobeSlot> m_List = new();
    private bool m_IsSellShown;

    /// <summary>The column is wider than the lobby's slide, so at rest on the lobby its edge would poke in at the
    /// left (and take taps there); it shows only while the lobby is moved towards it.</summary>
    public bool IsPageShown => m_Page?.ActiveSelf ?? false;

    public override void Update()
    {
        if (m_Page is null) return;
        // The layer's parent moves with the lobby: at X 0 the page is off, past half a unit it is
        // on. Without a parent the default of 1 keeps it on.
        bool shown = (CacheTransform.Parent?.LocalPosition.X ?? 1f) > 0.5f;
        // Only the page child is switched, and only on a change; the layer itself sits on the root
        // and goes on checking.
        if (m_Page.ActiveSelf != shown)
            m_Page.SetActive(shown);
    }

    public IReadOnlyList<UIWardrobeSlot> Slots => m_List;

    public override void Initialization()
    {
        base.Initialization();
        IsEscapeEvent = false;
        IsTopCheckable = false;
        // The pool has to exist before MakeDress pops from it, and it may be there already from
        // earlier.
        if (!PoolManager.Instance.HasKey<UIWardrobeSlot>())
            PoolManager.Instance.Create<UIWardrobeSlot>(1);
        MakeDress();
    }

    public override void Show()
    {
        // Refreshed before it is shown, so costumes bought or put on meanwhile are right from the
        // start.
        Refresh();
        base.Show();
    }

    public override void Notify(Enum value)
    {
        if (value is not kNOTIFY notify)
            return;
        switch (notify)
        {
            case kNOTIFY.Refresh: Refresh(); break;
            case kNOTIFY.ShowSellIcon: SetActiveSellIcon(true); break;
            case kNOTIFY.HideSellIcon: SetActiveSellIcon(false); break;
        }
    }

    /// <summary>Adds a slot for every costume owned or on sale that is not listed yet, in table order.</summary>
    public void MakeDress()
    {
        bool added = false;
        foreach (var item in CollectionUI.ItemsOfType(ItemData.kTYPE.Clothes))
        {
            // A costume already listed keeps its slot and its place, which lets Refresh call this
            // again and again. A costume that turns up later goes to the end of the column,
            // whatever its place in the table.
            if (m_List.Any(s => s.GetItemCode() == item.ITEM_CODE))
                continue;
            // A costume neither on sale nor owned can be neither bought nor worn here, so it gets
            // no slot. This is tested only for new slots: one that goes off sale later stays
            // listed.
            if (CollectionUI.GetShopData(item.ITEM_CODE) is null && !UIWardrobeSlot.IsOwned(item.ITEM_CODE))
                continue;
            var slot = PoolManager.Instance.Pop<UIWardrobeSlot>(m_Grid ?? CacheTransform);
            if (slot is null)
                continue;
            // Item and sell flag come before UpdateUI, which returns without an item and reads the
            // flag for the sell control.
            slot.m_Data = item;
            slot.m_IsSellShown = m_IsSellShown;
            slot.UpdateUI();
            slot.Show();
            m_List.Add(slot);
            added = true;
        }
        // The first slot's centre is 430 - 79 - 6 = 345 and each next one is 158 lower, so 187,
        // then 29; slots are 148 high, which leaves 10 between them. The column has no grid
        // component, so positions are set here.
        for (int i = 0; i < m_List.Count; i++)
            m_List[i].CacheTransform.LocalPosition = new Vector3(0, kLIST_HEIGHT / 2f - kSLOT_HEIGHT / 2f - 6f - i * kSLOT_HEIGHT, 0);
        // A plain refresh leaves the scroll position where the player had it.
        if (added)
            m_ScrollView?.ResetPosition();
    }

    /// <summary>
    /// Adds new costumes first, then redraws the whole list, since wearing one costume also takes
    /// the mark off another.
    /// </summary>
    public void Refresh()
    {
        MakeDress();
        foreach (var slot in m_List)
            slot.UpdateUI();
    }

    /// <summary>The sell control is offered on duplicates while the wardrobe page is the one shown.</summary>
    public void SetActiveSellIcon(bool isActive)
    {
        m_IsSellShown = isActive;
        foreach (var slot in m_List)
            slot.SetActiveSellIcon(isActive);
    }

    public override void DisposeObject()
    {
        GameManager.Instance.DisposeObjectList(m_List);
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_WARDROBE;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIWardrobe", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIWardrobe>();
        var page = UIStyle.NewObject("Page", root.Transform, kPANEL_X, -10f);
        layer.m_Page = page;
        UIStyle.Sprite(page.Transform, "Panel", UIStyle.kSPRITE_PANEL, kWIDTH + 16, (int)kLIST_HEIGHT + 140, Color.White, 1, true, UIStyle.kPANEL_ALPHA);
        var icon = EconomyUI.Icon(page.Transform, "Icon", "icon_wardrobe", 48, 3);
        icon.Transform.LocalPosition = new Vector3(-96, kLIST_HEIGHT / 2f + 40, 0);
        var title = EconomyUI.Label(page.Transform, "Title", CollectionUI.Bundle(UILobbyNav.kTEXT_WARDROBE), UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 200, 3, 20, kLIST_HEIGHT / 2f + 40);
        title.Overflow = UILabelOverflow.ShrinkContent;
        title.Height = 50;

        var scrollObj = UIStyle.NewObject("Scroll", page.Transform, 0, -20);
        var scrollPanel = UIStyle.AddPanel(scrollObj, kDEPTH + 1);
        scrollPanel.Clipping = UIClipping.SoftClip;
        scrollPanel.ClipRegion = new Vector4(0, 0, kWIDTH, kLIST_HEIGHT);
        layer.m_ScrollView = scrollObj.AddComponent<UIScrollView>();
        layer.m_ScrollView.Movement = UIScrollMovement.Vertical;
        layer.m_Grid = scrollObj.Transform;
        return root;
    }
}

/// <summary>One costume in the wardrobe: its tile, name, and the price, the owned mark or the worn mark.</summary>
public class UIWardrobeSlot : SObject, ILayerTemplate
{
    public const int kWIDTH = 284;
    public const int kHEIGHT = 148;

    public UISprite? m_SpriteOfIcon;
    public UISprite? m_SpriteOfFrame;
    public SceneObject? m_RootOfPay;
    public UILabel? m_LabelOfPrice;
    public SceneObject? m_RootOfEquip;
    public UILabel? m_LabelOfName;
    public SceneObject? m_RootOfPossession;
    public SceneObject? m_RootOfSell;
    public UILabel? m_LabelOfSellReward;
    public UILabel? m_LabelOfOwned;
    public UILabel? m_LabelOfWearing;
    public ItemData? m_Data;
    /// <summary>
    /// Copied from the wardrobe; it says the sell control may be shown, not that it is, as that
    /// also needs a duplicate.
    /// </summary>
    public bool m_IsSellShown;
    /// <summary>
    /// Shared by wearing and selling, so one slot does not have both requests out at once. UpdateUI
    /// leaves it alone because a refresh can come while an answer is still awaited; only
    /// DisposeObject resets it.
    /// </summary>
    private readonly RequestGate m_Gate = new();

    public bool IsPriceShown => m_RootOfPay?.ActiveSelf == true;
    public bool IsWornShown => m_RootOfEquip?.ActiveSelf == true;
    public bool IsOwnedShown => m_RootOfPossession?.ActiveSelf == true;
    public bool IsSellShown => m_RootOfSell?.ActiveSelf == true;
    public string Price => m_LabelOfPrice?.Text ?? string.Empty;

    public int GetItemCode() => m_Data?.ITEM_CODE ?? -1;

    /// <summary>Owned: at least one in the record; the everyday clothes are everyone's, as the server has it.</summary>
    public static bool IsOwned(int code) => code == Codes.kITEM_DEFAULT_COSTUME || DataManager.Instance.HasItemQty(code, 1, false);

    public void UpdateUI(ItemData data)
    {
        m_Data = data;
        UpdateUI();
        Show();
    }

    /// <summary>
    /// Redraws the slot from the current data. Not owned gives the price, owned gives the owned
    /// mark, owned and worn gives the worn mark and a gold frame; the worn mark replaces the owned
    /// one because they lie at the same place.
    /// </summary>
    public void UpdateUI()
    {
        if (m_Data is null)
            return;
        int code = m_Data.ITEM_CODE;
        var data = DataManager.Instance;
        if (m_LabelOfName is not null)
            m_LabelOfName.Text = CollectionUI.ItemName(code);
        // Pooled slots outlive a change of language: their fixed words are set here too.
        if (m_LabelOfOwned is not null)
            m_LabelOfOwned.Text = CollectionUI.Local(CollectionUI.kTEXT_OWNED);
        if (m_LabelOfWearing is not null)
            m_LabelOfWearing.Text = CollectionUI.Local(CollectionUI.kTEXT_WEARING);
        bool owned = IsOwned(code);
        if (!owned)
        {
            // The price is filled only while it is shown; a listed costume that is no longer on
            // sale reads 0.
            var shop = CollectionUI.GetShopData(code);
            if (m_LabelOfPrice is not null)
                m_LabelOfPrice.Text = CollectionUI.Number(shop?.PAYMENT.QTY ?? 0);
        }
        m_RootOfPay?.SetActive(!owned);
        bool worn = data.WornCostume == code;
        m_RootOfEquip?.SetActive(worn);
        m_RootOfPossession?.SetActive(owned && !worn);
        if (m_SpriteOfFrame is not null)
            m_SpriteOfFrame.Color = worn ? UIStyle.kGOLD : Color.White;
        CollectionUI.SetItem(m_SpriteOfIcon, code, 116);
        UpdateSellReward();
    }

    public void SetActiveSellIcon(bool isActive)
    {
        m_IsSellShown = isActive;
        UpdateSellReward();
    }

    /// <summary>The sell control with what a duplicate fetches; only on a costume owned more than once.</summary>
    public void UpdateSellReward()
    {
        if (m_Data is null)
            return;
        // Two or more, so that one is left after a sale: with 1 copy the control stays off, with 2
        // it appears if the wardrobe's flag is set.
        bool duplicate = DataManager.Instance.GetItemQty(m_Data.ITEM_CODE) >= 2;
        m_RootOfSell?.SetActive(m_IsSellShown && duplicate);
        if (m_LabelOfSellReward is not null)
            m_LabelOfSellReward.Text = "+" + CollectionUI.Number(TableManager.Instance.GetValue(Constants.kVALUE_SHOP_SELL_CLOTHES));
    }

    public void OnTouch()
    {
        if (m_Data is null)
            return;
        // The sound comes before the checks, so touching the worn costume is still heard.
        CollectionUI.Play(kSFX.CONFIRM);
        // Kept in a local, as DisposeObject may clear m_Data before the answer arrives.
        var item = m_Data;
        if (IsOwned(item.ITEM_CODE))
        {
            if (DataManager.Instance.WornCostume == item.ITEM_CODE || m_Gate.IsBusy)
                return;
            m_Gate.Send((done, failed) => NetworkManager.Instance.ReqEquipCostume(item.ITEM_CODE, done, failed), () =>
            {
                // The whole wardrobe is refreshed, not only this slot, because the costume worn
                // before has to lose its mark; then the lobby is told to change its character.
                GameManager.Instance.Notify<UIWardrobe>(UIWardrobe.kNOTIFY.Refresh);
                GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.UpdateCostume);
            });
            return;
        }
        GameManager.Instance.Push<UIWardrobePopup>(popup => popup.UpdateUI(item));
    }

    public void OnTouchSell()
    {
        if (m_Data is null || m_Gate.IsBusy)
            return;
        // Counted again at the touch, because the control may show an older state.
        int n = DataManager.Instance.GetItemQty(m_Data.ITEM_CODE);
        if (n < 2)
            return;
        // The question is given the count now and after the sale: with 3 copies, 3 and 2.
        CollectionUI.Play(kSFX.PURCHASE);
        // Selling cannot be undone: the player may still back out.
        MainPopupManager.Instance.ShowYesNo(string.Format(CollectionUI.Bundle(1047), n, n - 1), ReqSellClothes, null, false);
    }

    public void ReqSellClothes()
    {
        // The popup answers later, and the slot may have been emptied by then.
        if (m_Data is null)
            return;
        int code = m_Data.ITEM_CODE;
        m_Gate.Send((done, failed) => NetworkManager.Instance.ReqSellClothes(code, done, failed), () =>
        {
            UpdateSellReward();
            GameManager.Instance.Notify<UIWardrobe>(UIWardrobe.kNOTIFY.Refresh);
        });
    }

    public override void DisposeObject()
    {
        // The gate is reset and the item dropped, so the next use starts with an idle slot.
        // m_IsSellShown is left as it is; MakeDress sets it again for each slot it takes.
        m_Gate.Reset();
        m_Data = null;
        PoolManager.Instance.Push<UIWardrobeSlot>(this);
    }

    public static string TemplatePath => Constants.kPREFAB_UI_WARDROBE_SLOT;

    /// <summary>
    /// Builds the slot: the touch area on the frame at depth 2, the tile and icon on the left, the
    /// name at the upper right, and the three marks stacked at 68, -36 below it, where UpdateUI
    /// chooses between them.
    /// </summary>
    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIWardrobeSlot", parent);
        var slot = root.AddComponent<UIWardrobeSlot>();
        var frame = CollectionUI.Frame(root.Transform, "Frame", kWIDTH, kHEIGHT, 2);
        CollectionUI.Touch(frame, slot.OnTouch, true);
        slot.m_SpriteOfFrame = frame;
        var tileBg = UIStyle.Sprite(root.Transform, "TileBG", UIStyle.kSPRITE_ROUND, 124, 124, UIStyle.Fade(UIStyle.kDEEP_BG, 0.6f), 3);
        tileBg.Transform.LocalPosition = new Vector3(-72, 0, 0);
        var icon = new SceneObject("Icon", root.Transform).AddComponent<UISprite>();
        icon.Depth = 4;
        icon.Width = 116;
        icon.Height = 116;
        icon.Transform.LocalPosition = new Vector3(-72, 0, 0);
        slot.m_SpriteOfIcon = icon;

        var name = EconomyUI.Label(root.Transform, "Name", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_PRIMARY, 134, 4, 68, 28);
        name.Overflow = UILabelOverflow.ShrinkContent;
        name.Height = 62;
        slot.m_LabelOfName = name;

        var pay = UIStyle.NewObject("Pay", root.Transform, 68, -36);
        UIStyle.Sprite(pay.Transform, "Tag", UIStyle.kSPRITE_ROUND, 124, 44, UIStyle.Fade(UIStyle.kDEEP_BG, 0.9f), 4);
        var gem = EconomyUI.Icon(pay.Transform, "Gem", "icon_gem_small", 32, 5);
        gem.Transform.LocalPosition = new Vector3(-38, 0, 0);
        slot.m_LabelOfPrice = EconomyUI.Label(pay.Transform, "Price", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 80, 5, 16, 0);
        slot.m_RootOfPay = pay;

        var owned = UIStyle.NewObject("Owned", root.Transform, 68, -36);
        var check = EconomyUI.Icon(owned.Transform, "Check", "icon_check", 30, 5);
        check.Color = UIStyle.kHINT;
        check.Transform.LocalPosition = new Vector3(-46, 0, 0);
        var ownedLabel = EconomyUI.Label(owned.Transform, "Label", CollectionUI.Local(CollectionUI.kTEXT_OWNED), UIStyle.kSIZE_SMALL, false, UIStyle.kHINT, 96, 5, 14, 0);
        ownedLabel.Overflow = UILabelOverflow.ShrinkContent;
        ownedLabel.Height = 30;
        slot.m_LabelOfOwned = ownedLabel;
        slot.m_RootOfPossession = owned;

        var equip = UIStyle.NewObject("Equip", root.Transform, 68, -36);
        UIStyle.Sprite(equip.Transform, "Badge", UIStyle.kSPRITE_ROUND, 124, 40, UIStyle.kGOLD, 4);
        var wearing = EconomyUI.Label(equip.Transform, "Label", CollectionUI.Local(CollectionUI.kTEXT_WEARING), UIStyle.kSIZE_SMALL, true, UIStyle.kDEEP_BG, 116, 5, 0, 0);
        wearing.Overflow = UILabelOverflow.ShrinkContent;
        wearing.Height = 30;
        slot.m_LabelOfWearing = wearing;
        slot.m_RootOfEquip = equip;

        // The sell control over the tile's corner: the gems a duplicate fetches.
        var sell = UIStyle.NewObject("Sell", root.Transform, -72, -48);
        var sellBg = UIStyle.Sprite(sell.Transform, "BG", UIStyle.kSPRITE_ROUND, 112, 40, UIStyle.kACCENT, 6);
        // The control lies over the icon, at depth 6 against 4, and has its own handler apart from
        // the frame's.
        CollectionUI.Touch(sellBg, slot.OnTouchSell);
        var sellGem = EconomyUI.Icon(sell.Transform, "Gem", "icon_gem_small", 26, 7);
        sellGem.Transform.LocalPosition = new Vector3(-34, 0, 0);
        slot.m_LabelOfSellReward = EconomyUI.Label(sell.Transform, "Reward", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_PRIMARY, 70, 7, 12, 0);
        sell.SetActive(false);
        slot.m_RootOfSell = sell;
        return root;
    }
}
