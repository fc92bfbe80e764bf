/*
 * Lists the active shop rows of one tab as pooled slots and carries out the purchase of a row.
 * ShowTab is the centre: it disposes of the old slots, picks and sorts the table rows, hands each
 * to a slot's UpdateUI, and then has Reposition place them. Tab touches, notifications and the
 * static Open methods can lead there. A buy touch goes through IsValidProduct into Buy, whose
 * callbacks refresh the sold-out state and open the newest mail. A slot needs m_Shop and its row
 * before it draws, and the sold-out overlay's active state doubles as the sort key that puts
 * finished rows last.
 */
using System.Globalization;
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
using Fablewick.Game.Platform;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Economy;

/// <summary>
/// The shop: a package tab and an item tab of shop rows, each a slot with its icon, price, purchase limit and
/// sold-out state; rows paid with game items are bought through the server, store rows through the store
/// and the server's receipt check. The free-gems ad, the offerwall and the odds of random boxes sit below.
/// </summary>
public class UIShop : SLayer, ILayerTemplate
{
    public enum kNOTIFY { ShowPackage = 0, ShowItem = 1, RefreshPrice = 2, UpdateSoldOut = 3, UpdatePosition = 4 }

    public const int kDEPTH = 300;
    /// <summary>
    /// Shared by the clip region, the drag area, Reposition and ScrollTo. They all measure from the
    /// view's centre, so its top edge is at 764 / 2 = 382, and a change here moves all of them
    /// together.
    /// </summary>
    public const float kVIEW_HEIGHT = 764f;
    public const float kVIEW_Y = -44f;
    /// <summary>How far one notch of the mouse wheel moves the list.</summary>
    public const float kWHEEL_STEP = 120f;
    /// <summary>
    /// Distance between the centres of two package rows: the slot height of 252 plus a gap of 20.
    /// It has to stay above UIShopPackageSlot.kHEIGHT or the rows overlap.
    /// </summary>
    public const float kPACKAGE_STEP = 272f;
    /// <summary>
    /// Column and row distance of the two-column item grid. Against a slot of 304 by 340 they leave
    /// gaps of 18 across and 20 down.
    /// </summary>
    public const float kITEM_STEP_X = 322f;
    public const float kITEM_STEP_Y = 360f;
    public const int kTEXT_TITLE = 36020;
    public const int kTEXT_TAB_PACKAGE = 36021;
    public const int kTEXT_TAB_ITEM = 36022;
    public const int kTEXT_OFFERWALL = 36024;
    public const int kTEXT_ODDS = 36025;

    public UIScrollView? m_ScrollView;
    public Transform? m_GridOfPackage;
    public Transform? m_GridOfItem;
    public UISprite? m_SpriteOfBG;
    public SceneObject? m_RootOfPackageTabOn;
    public SceneObject? m_RootOfPackageTabOff;
    public SceneObject? m_RootOfItemTabOn;
    public SceneObject? m_RootOfItemTabOff;
    /// <summary>
    /// The slots of the tab on show, in table sort order. Reposition sorts a copy, so this order
    /// does not change when a row sells out.
    /// </summary>
    public readonly List<UIShopBaseSlot> m_List = new();
    /// <summary>
    /// None until the first ShowTab. Reposition and ScrollTo choose their slot size by this value,
    /// so it must match the kind of slots held in m_List.
    /// </summary>
    public ShopData.kTAB m_Tab = ShopData.kTAB.None;
    /// <summary>
    /// True only while Notify runs. It lets the tab handlers rebuild a tab that is already on show,
    /// which a plain touch does not do.
    /// </summary>
    public bool m_IsNoti;
    private Transform? m_Sheet;
    private float m_OpenTime;

    public IReadOnlyList<UIShopBaseSlot> Slots => m_List;

    public override void Initialization()
    {
        base.Initialization();
        var pools = PoolManager.Instance;
        // The pools outlive one opening of the shop, so each is created only when its key is
        // missing. Both must exist before ShowTab pops its first slot.
        if (!pools.HasKey<UIShopItemSlot>()) pools.Create<UIShopItemSlot>(1);
        if (!pools.HasKey<UIShopPackageSlot>()) pools.Create<UIShopPackageSlot>(1);
        SoundManager.Instance.PlayEffect(kSFX.SHOP, 1f);
        EventManager.Instance.AppEvent(EventManager.kEVENT_NAME.Store_open);
        // The event is static and would otherwise keep calling this shop. Removing the handler
        // before adding it leaves one subscription even if Initialization runs again, and
        // DisposeObject takes it off.
        IAPManager.OnGranted -= OnGranted;
        IAPManager.OnGranted += OnGranted;
        // The balance stays in sight while buying: the top bar stands above the shop until it closes.
        GameManager.Instance.GetObject<UITopBar>()?.Lift(Depth + 5);
        // Opened straight (not by a notification) it shows the packages.
        ShowTab(ShopData.kTAB.Package);
    }

    /// <summary>
    /// The granted index is not used: one purchase can also unlock rows that name it in IF_INDEX,
    /// so every slot on show is checked again.
    /// </summary>
    void OnGranted(int shopIndex) => Notify(kNOTIFY.UpdateSoldOut);

    public override void Notify(Enum value)
    {
        // Values of another enum type are ignored, so a notification meant for a different layer
        // has no effect here.
        if (value is not kNOTIFY notify)
            return;
        m_IsNoti = true;
        // The finally block clears the flag even when a handler throws. If it stayed set, each
        // touch on the tab already on show would rebuild the list.
        try
        {
            switch (notify)
            {
                case kNOTIFY.ShowPackage: OnTouchPackageTab(); break;
                case kNOTIFY.ShowItem: OnTouchItemTab(); break;
                case kNOTIFY.RefreshPrice: foreach (var s in m_List) s.UpdatePrice(); break;
                // UpdateSoldOut may call Reposition from inside this loop. That does not break the
                // enumeration, because Reposition orders a copy and leaves m_List unmodified. The
                // last Reposition also covers slots that have become available again, since
                // UpdateSoldOut asks for a new layout only when a slot is sold out.
                case kNOTIFY.UpdateSoldOut: foreach (var s in m_List) s.UpdateSoldOut(); Reposition(); break;
                case kNOTIFY.UpdatePosition: Reposition(); m_ScrollView?.ResetPosition(); break;
            }
        }
        finally
        {
            m_IsNoti = false;
        }
    }

    /// <summary>Opens the shop on its package tab, or turns the open shop to it.</summary>
    public static UIShop? OpenPackages()
    {
        var gm = GameManager.Instance;
        // An open shop is reused, so a second call turns the existing layer instead of stacking
        // another one on it.
        var shop = gm.GetObject<UIShop>() ?? gm.Push<UIShop>();
        shop?.Notify(kNOTIFY.ShowPackage);
        return shop;
    }

    /// <summary>Opens the shop (or turns the open one) to the rows that sell <paramref name="itemCode"/>: the gem packs for
    /// gems, the ticket rows for tickets, the hint rows for hints; the first of them at the top of the list.</summary>
    public static UIShop? OpenForItem(int itemCode)
    {
        var gm = GameManager.Instance;
        var shop = gm.GetObject<UIShop>() ?? gm.Push<UIShop>();
        shop?.ShowRowsOf(itemCode);
        return shop;
    }

    public void ShowRowsOf(int itemCode)
    {
        // Calls ShowTab directly rather than the touch handler, so no confirm sound plays, and an
        // item tab that is already on show keeps its slots and is only scrolled.
        if (m_Tab != ShopData.kTAB.Item)
            ShowTab(ShopData.kTAB.Item);
        // Only Goods rows count, and any reward in the row may match, not just the first. If no
        // row sells the item, ScrollTo leaves the list at its start.
        ScrollTo(s => s.m_Data is { TYPE: ShopData.kTYPE.Goods } d && d.REWARD.Exists(r => r.ITEM_CODE == itemCode));
    }

    /// <summary>Scrolls the list so that the first slot <paramref name="match"/> accepts stands at its top (as far as the list goes).</summary>
    public void ScrollTo(Func<UIShopBaseSlot, bool> match)
    {
        if (m_ScrollView is null) return;
        // The move below is relative and computed from the start position, so the list has to be
        // back at its start first.
        m_ScrollView.ResetPosition();
        var target = m_List.FirstOrDefault(match);
        if (target is null) return;
        // A slot's position is its centre, so half its height is added to get the top edge. The
        // height depends on m_Tab, which must therefore be the tab the slots were built for.
        float slotTop = target.CacheTransform.LocalPosition.Y + (m_Tab == ShopData.kTAB.Package ? UIShopPackageSlot.kHEIGHT : UIShopItemSlot.kHEIGHT) / 2f;
        // Brings the slot's top to 16 units below the view's top. The first package slot has its
        // top at 240 + 126 = 366, which gives a move of 382 - 16 - 366 = 0; the second has its top
        // at 94, which gives 272, exactly one package step.
        m_ScrollView.MoveRelative(new Vector2(0, kVIEW_HEIGHT / 2f - 16 - slotTop));
        // The move above may run past the end of the list when the target is among the last rows.
        // This second move applies the correction that brings it back within bounds.
        m_ScrollView.MoveRelative(m_ScrollView.ConstrainOffset());
    }

    /// <summary>The list's scroll, in design units from its start (tests, captures).</summary>
    public float ScrollAmount => m_ScrollView?.Panel?.ClipOffset.Y is float y ? -y : 0f;

    /// <summary>The player holds too little of <paramref name="itemCode"/>: the rows that sell it, with a toast saying what is missing.</summary>
    public static void OpenForShortage(int itemCode)
    {
        // The shop opens for any item code, and the toast is an extra: a code without a text of
        // its own gives 0 below and opens the shop silently.
        OpenForItem(itemCode);
        var text = itemCode switch
        {
            Constants.kITEM_CASH => kTEXT_SHORT_OF_CASH,
            Constants.kITEM_HINT => kTEXT_SHORT_OF_HINT,
            Constants.kITEM_TICKET => kTEXT_SHORT_OF_TICKET,
            _ => 0,
        };
        // The toast comes after the shop has been opened, and is skipped when there is no pool
        // manager or the pool hands out none.
        if (text != 0 && PoolManager.HasInstance && PoolManager.Instance.Pop<UIToast>() is { } toast)
            toast.Show(text, null, 0f, false);
    }

    /// <summary>Sends a player who is short of something to the shop, wherever the shortage is found.</summary>
    public static void Install()
    {
        // Removed first so that calling Install twice does not open the shop and show the toast
        // twice for one shortage.
        DataManager.ShortOfItem -= OpenForShortage;
        DataManager.ShortOfItem += OpenForShortage;
    }

    public const int kTEXT_SHORT_OF_CASH = 2046;
    public const int kTEXT_SHORT_OF_HINT = 2048;
    public const int kTEXT_SHORT_OF_TICKET = 2049;

    public void OnTouchPackageTab()
    {
        // A touch on the tab already on show does nothing, which keeps the scroll position. Under
        // Notify the guard is lifted, and the tab is rebuilt from the table and starts at its top.
        if (m_Tab == ShopData.kTAB.Package && !m_IsNoti)
            return;
        ShowTab(ShopData.kTAB.Package);
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
    }

    public void OnTouchItemTab()
    {
        if (m_Tab == ShopData.kTAB.Item && !m_IsNoti)
            return;
        ShowTab(ShopData.kTAB.Item);
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
    }

    /// <summary>
    /// Rebuilds the list for a tab. It is also the way to refresh everything on the current tab, as
    /// it does not check whether the tab changes; callers that want to keep the scroll position
    /// must check that themselves.
    /// </summary>
    public void ShowTab(ShopData.kTAB tab)
    {
        // The loop below appends to m_List, so the slots of the previous tab have to be out of it
        // by then, or Reposition would lay both sets out together.
        GameManager.Instance.DisposeObjectList(m_List);
        var type = tab == ShopData.kTAB.Package ? ShopData.kTYPE.Package : ShopData.kTYPE.Goods;
        // A row needs the right tab, a type that belongs there and the ACTIVE flag. The package
        // tab takes Package and Limited rows, the item tab only Goods, so a Limited row filed
        // under the item tab does not appear. Rows with equal SORT_ORDER keep their table order,
        // because OrderBy is stable.
        var rows = TableManager.Instance.m_ListOfShopData
            .Where(r => r.TAB == tab && (r.TYPE == type || (tab == ShopData.kTAB.Package && r.TYPE == ShopData.kTYPE.Limited)) && r.ACTIVE)
            .OrderBy(r => r.SORT_ORDER)
            .ToList();
        var grid = tab == ShopData.kTAB.Package ? m_GridOfPackage : m_GridOfItem;
        foreach (var row in rows)
        {
            UIShopBaseSlot? slot = tab == ShopData.kTAB.Package
                ? PoolManager.Instance.Pop<UIShopPackageSlot>(grid ?? CacheTransform)
                : PoolManager.Instance.Pop<UIShopItemSlot>(grid ?? CacheTransform);
            // A row for which the pool gives no slot is left out of the list; the rows after it
            // close the gap, since Reposition counts slots and not table rows.
            if (slot is null) continue;
            // Must come before UpdateUI, which ends in UpdateSoldOut and calls back into
            // m_Shop.Reposition for a sold-out row. At that moment this slot is not in m_List yet
            // and m_Tab still names the previous tab, so those early layouts are provisional; the
            // Reposition at the end gives the final one.
            slot.m_Shop = this;
            slot.UpdateUI(row);
            m_List.Add(slot);
        }
        // Set before Reposition, which picks between the single column and the grid by m_Tab.
        m_Tab = tab;
        m_RootOfPackageTabOn?.SetActive(tab == ShopData.kTAB.Package);
        m_RootOfPackageTabOff?.SetActive(tab != ShopData.kTAB.Package);
        m_RootOfItemTabOn?.SetActive(tab == ShopData.kTAB.Item);
        m_RootOfItemTabOff?.SetActive(tab != ShopData.kTAB.Item);
        Reposition();
        m_ScrollView?.ResetPosition();
    }

    /// <summary>Lays the slots out by their sort order, the sold-out ones last.</summary>
    public void Reposition()
    {
        // Available rows come first and each group is sorted by SORT_ORDER. IsSoldOut reads the
        // overlay, so UpdateSoldOut must have run for the slots before the order is right. A slot
        // without a row sorts as 0.
        var ordered = m_List.OrderBy(s => s.IsSoldOut ? 1 : 0).ThenBy(s => s.m_Data?.SORT_ORDER ?? 0).ToList();
        float top = kVIEW_HEIGHT / 2f;
        for (int i = 0; i < ordered.Count; i++)
        {
            var t = ordered[i].CacheTransform;
            // Packages form one column: the first centre is at 382 - 16 - 126 = 240, the next at
            // 240 - 272 = -32. Items fill two columns from the left, and i / 2 is an integer
            // division that gives the grid row: slot 3 is in row 1 on the right, at x = 161 and y
            // = 196 - 360 = -164.
            t.LocalPosition = m_Tab == ShopData.kTAB.Package
                ? new Vector3(0, top - 16 - UIShopPackageSlot.kHEIGHT / 2f - i * kPACKAGE_STEP, 0)
                : new Vector3(i % 2 == 0 ? -kITEM_STEP_X / 2f : kITEM_STEP_X / 2f, top - 16 - UIShopItemSlot.kHEIGHT / 2f - i / 2 * kITEM_STEP_Y, 0);
        }
    }

    public void OnTouchTapjoy()
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        OfferwallManager.Instance.ShowOfferwall(OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY, reward =>
        {
            // The callback also runs when nothing was earned, with 0; only a positive amount is
            // claimed from the server.
            if (reward > 0)
                NetworkManager.Instance.ReqOfferwall(OfferwallService.kPROVIDER, reward);
        });
    }

    public void OnTouchViewChance()
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        GameManager.Instance.Push<UIViewChance>();
    }

    public override void Update()
    {
        // The elapsed opening time lives in m_OpenTime and is passed by reference, so the opening
        // carries on from frame to frame.
        EconomyUI.Open(m_Sheet, m_Panel, ref m_OpenTime);
        // The mouse wheel scrolls the list while the shop is the screen in front.
        float wheel = Input.ScrollDelta;
        if (wheel != 0f && m_ScrollView is not null && ReferenceEquals(GameManager.Instance.GetTopLayer(), this))
        {
            // A delta of -1 moves the list by +120, towards later rows, the same direction in
            // which ScrollTo moves. The second move then undoes whatever went past either end.
            m_ScrollView.MoveRelative(new Vector2(0, -wheel * kWHEEL_STEP));
            m_ScrollView.MoveRelative(m_ScrollView.ConstrainOffset());
        }
    }


    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        GameManager.Instance.Pop<UIShop>();
    }

    /// <summary>
    /// Undoes what Initialization set up. The static event is released so that a later grant does
    /// not reach a closed shop, and the slots, which are parented under this layer's grids, are
    /// given back before the base class disposes of the layer.
    /// </summary>
    public override void DisposeObject()
    {
        IAPManager.OnGranted -= OnGranted;
        GameManager.Instance.DisposeObjectList(m_List);
        GameManager.Instance.GetObject<UITopBar>()?.Lower();
        GameManager.Instance.GetObject<UITopBar>()?.UpdateAssets();
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_SHOP;

    /// <summary>
    /// Builds the object tree in code and stores in the layer's fields the parts that later code
    /// changes. The click handlers call through the layer, so touches and notifications share the
    /// same methods.
    /// </summary>
    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var text = TextManager.Instance;
        var root = UIStyle.NewObject("UIShop", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIShop>();
        var bg = UIStyle.AddBlocker(root.Transform, 0, 1f);
        bg.Color = UIStyle.kDEEP_BG;
        layer.m_SpriteOfBG = bg;
        var glow = UIStyle.Sprite(root.Transform, "Glow", UIStyle.kSPRITE_DOT, 900, 700, UIStyle.Fade(UIStyle.kACCENT, 0.18f), 1, false);
        glow.Transform.LocalPosition = new Vector3(0, 420, 0);
        var sheet = UIStyle.NewObject("Sheet", root.Transform);
        layer.m_Sheet = sheet.Transform;

        // The header and the tabs are set lower by the height of the top bar, which Initialization
        // lifts above the shop and which would otherwise cover them.
        var header = UIStyle.NewObject("Header", sheet.Transform, 0, 574 - UITopBar.kHEIGHT);
        header.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        var titleIcon = EconomyUI.Icon(header.Transform, "Icon", "icon_shop", 64, 4);
        titleIcon.Transform.LocalPosition = new Vector3(-90, 0, 0);
        EconomyUI.Label(header.Transform, "Title", text.GetLocalText(kTEXT_TITLE), UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 300, 4, 30, 0);
        var close = EconomyUI.CloseButton(header.Transform, 5);
        close.Transform.LocalPosition = new Vector3(300, 0, 0);
        close.OnClick += () => layer.OnEscapeEvent();

        // Two tabs; the one shown is lit.
        var tabs = UIStyle.NewObject("Tabs", sheet.Transform, 0, 484 - UITopBar.kHEIGHT);
        tabs.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        (SceneObject on, SceneObject off) Tab(string name, string label, float x, Action touch)
        {
            // The lit and the unlit form are separate objects at the same place, and ShowTab
            // activates one of them. Only the unlit one is a button with a handler, so the tab
            // already on show has nothing to click.
            var on = UIStyle.Sprite(tabs.Transform, name + "On", UIStyle.kSPRITE_ROUND, 320, 84, UIStyle.kACCENT, 3);
            on.Transform.LocalPosition = new Vector3(x, 0, 0);
            UIStyle.Label(on.Transform, "Label", label, UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 300, 4);
            var off = UIStyle.Button(tabs.Transform, name + "Off", label, 320, 84, false, 3);
            off.Transform.LocalPosition = new Vector3(x, 0, 0);
            off.OnClick += touch;
            off.Transform.Find("Label")!.SceneObject.GetComponent<UILabel>()!.Color = UIStyle.kTEXT_SECONDARY;
            return (on.SceneObject, off.SceneObject);
        }
        (layer.m_RootOfPackageTabOn, layer.m_RootOfPackageTabOff) = Tab("PackageTab", text.GetLocalText(kTEXT_TAB_PACKAGE), -164, () => layer.OnTouchPackageTab());
        (layer.m_RootOfItemTabOn, layer.m_RootOfItemTabOff) = Tab("ItemTab", text.GetLocalText(kTEXT_TAB_ITEM), 164, () => layer.OnTouchItemTab());

        // Drags between the rows move the list too.
        var catcher = new SceneObject("DragArea", sheet.Transform).AddComponent<UIWidget>();
        // The same width, height and centre as the clipped view, so a drag anywhere in the list
        // area is caught. Its size must follow that of the clip region below.
        catcher.Width = 700;
        catcher.Height = (int)kVIEW_HEIGHT;
        catcher.Depth = 1;
        catcher.Transform.LocalPosition = new Vector3(0, kVIEW_Y, 0);
        catcher.SceneObject.AddComponent<Collider>();
        var catcherDrag = catcher.SceneObject.AddComponent<UIDragScrollView>();
        // The list's own position is its start (0, 0): it may be reset before its first frame.
        var scrollRoot = UIStyle.NewObject("ScrollRoot", sheet.Transform, 0, kVIEW_Y);
        var scrollObj = UIStyle.NewObject("Scroll", scrollRoot.Transform);
        // The list has a panel of its own because clipping applies to a panel: only the slots are
        // cut at the view's edges, not the header or the footer. One depth higher puts it in front
        // of the shop's own panel.
        var scrollPanel = UIStyle.AddPanel(scrollObj, kDEPTH + 1);
        scrollPanel.Clipping = UIClipping.SoftClip;
        scrollPanel.ClipRegion = new Vector4(0, 0, 700, kVIEW_HEIGHT);
        layer.m_ScrollView = scrollObj.AddComponent<UIScrollView>();
        layer.m_ScrollView.Movement = UIScrollMovement.Vertical;
        catcherDrag.ScrollView = layer.m_ScrollView;
        // Each tab has its own grid under the same scroll object. ShowTab parents the slots to the
        // matching one, and both grids have their origin at the view's centre, which the
        // arithmetic in Reposition relies on.
        layer.m_GridOfPackage = UIStyle.NewObject("PackageGrid", scrollObj.Transform).Transform;
        layer.m_GridOfItem = UIStyle.NewObject("ItemGrid", scrollObj.Transform).Transform;

        // The free-gems ad, the offerwall and the odds, along the bottom.
        var footer = UIStyle.NewObject("Footer", sheet.Transform, 0, -532);
        footer.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        var ad = UIRewardedAd.Build(footer.Transform, 5);
        ad.Transform.LocalPosition = new Vector3(-224, 0, 0);
        var offer = UIStyle.Button(footer.Transform, "BtnOfferwall", text.GetLocalText(kTEXT_OFFERWALL), 210, 96, false, 5);
        offer.Transform.LocalPosition = new Vector3(0, 0, 0);
        offer.OnClick += () => layer.OnTouchTapjoy();
        var odds = UIStyle.Button(footer.Transform, "BtnOdds", text.GetLocalText(kTEXT_ODDS), 210, 96, false, 5);
        odds.Transform.LocalPosition = new Vector3(224, 0, 0);
        odds.OnClick += () => layer.OnTouchViewChance();
        return root;
    }
}

/// <summary>A shop row on screen: icon, price, purchase limit, sold-out mark; the buy button's rules.</summary>
public abstract class UIShopBaseSlot : SObject
{
    /// <summary>The studio's social page the follow rows open (a build setting).</summary>
    public static string kFOLLOW_PAGE = "https://fablewick.example/follow";

    public UISprite? m_SpriteOfIcon;
    public SceneObject? m_RootOfSoldOut;
    public UILabel? m_LabelOfMaxCount;
    /// <summary>
    /// The table row on show, or null while the slot waits in the pool. Methods that may run in
    /// that state check for it first.
    /// </summary>
    public ShopData? m_Data;
    public UIShop? m_Shop;

    /// <summary>
    /// Reads the state last shown, not the purchase records. After a purchase it is out of date
    /// until UpdateSoldOut has run.
    /// </summary>
    public bool IsSoldOut => m_RootOfSoldOut?.ActiveSelf ?? false;

    /// <summary>
    /// Fills a slot, possibly a reused one, for a new row. Implementations store m_Data first,
    /// because the update methods they call next read it, and end with UpdateSoldOut.
    /// </summary>
    public abstract void UpdateUI(ShopData data);

    public virtual void UpdatePrice() { }

    public virtual void UpdateIcon() => SetShopIcon(m_Data?.INDEX ?? 0);

    /// <summary>
    /// The sprite is named after the row's index, so row 316 uses the sprite "316". Every language
    /// other than Korean takes the English atlas, so a new row needs its icon in both.
    /// </summary>
    protected void SetShopIcon(int index)
    {
        if (m_SpriteOfIcon is null) return;
        m_SpriteOfIcon.Atlas = SpriteManager.Instance.GetAtlas("Shop_" + (LocalizationSettings.Instance.GetCurrentLanguage() == "Korean" ? "Korean" : "English"));
        m_SpriteOfIcon.SpriteName = index.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Decides both whether the buy button works and whether the slot looks sold out. It is false
    /// for a reached total or daily limit, and also for an unmet precondition, so a row that has
    /// never been bought can show the sold-out mark.
    /// </summary>
    public bool IsValidProduct()
    {
        if (m_Data is null) return false;
        var iap = IAPManager.Instance;
        if (!iap.IsValidProduct(IAPManager.ProductKey(m_Data), m_Data.MAX_PURCHASE, m_Data.DAILY_MAX_PURCHASE, GameClock.GetCurrentTime()))
            return false;
        // IF_INDEX names a row that must have been bought first, and 0 means no such condition.
        // For example, with IF_INDEX 12 this row stays closed until row 12 has a purchase count of
        // at least 1; if the table has no row 12, it stays closed as well.
        if (m_Data.IF_INDEX != 0)
        {
            var before = TableManager.Instance.m_ListOfShopData.Find(r => r.INDEX == m_Data.IF_INDEX);
            if (before is null || iap.GetPurchasedCount(IAPManager.ProductKey(before)) == 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Call this after anything that can change the purchase counts. It refreshes the overlay first
    /// and then the limit text, and asks the shop for a new layout last, because Reposition reads
    /// the overlay to move the slot to the end.
    /// </summary>
    public void UpdateSoldOut()
    {
        bool soldOut = !IsValidProduct();
        m_RootOfSoldOut?.SetActive(soldOut);
        UpdateMaxPurchaseCount();
        if (soldOut)
        {
            SceneObject.Name = "SOLD_OUT";
            m_Shop?.Reposition();
        }
    }

    public void UpdateMaxPurchaseCount()
    {
        if (m_LabelOfMaxCount is null || m_Data is null) return;
        bool follow = m_Data.INDEX is Codes.kSHOP_INDEX_TWITTER or Codes.kSHOP_INDEX_FACEBOOK;
        bool limited = m_Data.MAX_PURCHASE > 0 || m_Data.DAILY_MAX_PURCHASE > 0;
        // The follow rows hide their limit even when the table gives them one; a row without any
        // limit hides the label too.
        m_LabelOfMaxCount.SceneObject.SetActive(limited && !follow);
        if (!limited || follow) return;
        var key = IAPManager.ProductKey(m_Data);
        var iap = IAPManager.Instance;
        // The total limit wins when a row has both. With MAX_PURCHASE 3, DAILY_MAX_PURCHASE 1 and
        // one purchase so far, the text is filled with 1 and 3; the daily count is shown only when
        // MAX_PURCHASE is 0.
        m_LabelOfMaxCount.Text = m_Data.MAX_PURCHASE > 0
            ? string.Format(TextManager.Instance.GetBundleText(1037), iap.GetPurchasedCount(key), m_Data.MAX_PURCHASE)
            : string.Format(TextManager.Instance.GetBundleText(1036), iap.GetDailyPurchaseCount(key, GameClock.GetCurrentTime()), m_Data.DAILY_MAX_PURCHASE);
    }

    public void OnTouchPurcase()
    {
        var data = m_Data;
        // Validity is checked again at the touch, because the overlay may be older than the latest
        // purchase or the turn of the day. A refused touch only plays the locked sound.
        if (data is null || !IsValidProduct())
        {
            SoundManager.Instance.PlayEffect(kSFX.LOCKED, 1f);
            return;
        }
        // Both follow rows open the studio's page and are rewarded once.
        if (data.INDEX is Codes.kSHOP_INDEX_FACEBOOK or Codes.kSHOP_INDEX_TWITTER)
        {
            SoundManager.Instance.PlayEffect(kSFX.PURCHASE, 1f);
            UtilManager.Instance.OpenURL(kFOLLOW_PAGE);
            Following();
            return;
        }
        Buy(data, UpdateSoldOut);
    }

    /// <summary>
    /// Buys shop row <paramref name="data"/> the way the shop does: a store row through the store and the server's
    /// receipt check, a row paid with a game item after the player confirms the spend. <paramref name="bought"/>
    /// runs once the server has granted it; the goods arrive as mail, which is opened at once.
    /// </summary>
    public static void Buy(ShopData data, Action bought)
    {
        // A row is a store row when it has a store id and no payment item. A row that has both a
        // store id and a payment item is paid with the item. ShowPaymentPrice uses the same test,
        // and the two must agree or the button shows one kind of price and charges another.
        if (data.AOS_ID.Length > 0 && data.PAYMENT.ITEM_CODE == 0)
        {
            IAPManager.Instance.Purchase(data, () =>
            {
                SoundManager.Instance.PlayEffect(kSFX.PURCHASE, 1f);
                EconomyUI.Toast(7033);
                // The caller's refresh runs before the mail is requested, so the slot is up to
                // date by the time the mail popup covers it.
                bought();
                ShowNewestMail();
            });
            return;
        }
        // The balance is checked before the question, so a player who cannot pay is not asked to
        // confirm.
        if (!DataManager.Instance.HasItemQty(data.PAYMENT.ITEM_CODE, data.PAYMENT.QTY, true))
            return;
        var text = TextManager.Instance;
        var question = string.Format(text.GetBundleText(1576), data.PAYMENT.QTY, text.GetBundleText(data.INDEX));
        MainPopupManager.Instance.ShowYesNo(question, () => NetworkManager.Instance.ReqPurchase(data.INDEX, () =>
        {
            SoundManager.Instance.PlayEffect(kSFX.PURCHASE, 1f);
            EconomyUI.Toast(7033);
            bought();
            // Only spending of the cash item is reported as gem use. The label depends on the row:
            // index 325 reports "hint 10", and a row without an entry reports "store". A new row
            // that needs its own label has to be added here.
            if (data.PAYMENT.ITEM_CODE == Constants.kITEM_CASH)
                EventManager.Instance.UseGem(data.INDEX switch { 316 => "ticket 2", 317 => "ticket 8", 324 => "hint+ticket", 325 => "hint 10", 326 => "hint 30", _ => "store" });
            ShowNewestMail();
        }), null, false);
    }

    /// <summary>
    /// The reward for a follow row is an ordinary purchase request without a confirmation.
    /// OnTouchPurcase has already made sure that m_Data is set.
    /// </summary>
    void Following() => NetworkManager.Instance.ReqPurchase(m_Data!.INDEX, () =>
    {
        ShowNewestMail();
        UpdateSoldOut();
    });

    /// <summary>Goods arrive as the newest mail: it is opened and shown at once.</summary>
    public static void ShowNewestMail()
    {
        var mail = DataManager.Instance.GetLastMailData();
        if (mail is null) return;
        NetworkManager.Instance.ReqOpenMail(mail, () =>
        {
            // Looked up again by id after the request, so the popup shows the entry that the mail
            // list holds now. If the list is null or no longer has the mail, the object from
            // before the request is shown.
            var fresh = DataManager.Instance.UserMailData?.Find(m => m.MAIL_ID == mail.MAIL_ID) ?? mail;
            GameManager.Instance.Push<UIMailPopup>(p => p.UpdateUI(fresh));
        });
    }

    protected void ShowPaymentPrice(UISprite? payIcon, UILabel? price)
    {
        if (m_Data is null) return;
        bool store = m_Data.AOS_ID.Length > 0 && m_Data.PAYMENT.ITEM_CODE == 0;
        payIcon?.SceneObject.SetActive(!store);
        if (payIcon is not null && !store)
        {
            payIcon.Atlas = SpriteManager.Instance.GetAtlas(EconomyUI.kATLAS_ITEM);
            payIcon.SpriteName = m_Data.PAYMENT.ITEM_CODE.ToString(CultureInfo.InvariantCulture);
        }
        if (price is not null)
        {
            price.Text = store ? IAPManager.PriceText(m_Data) : m_Data.PAYMENT.QTY.ToString(CultureInfo.InvariantCulture);
            // A store price stands alone in the middle; an item price beside its item's icon.
            var p = price.Transform.LocalPosition;
            // Only x is changed, and it is written in both cases, because a pooled slot may have
            // shown the other kind of price before.
            price.Transform.LocalPosition = new Vector3(store ? 0 : 24, p.Y, p.Z);
        }
    }

    /// <summary>
    /// Starts inactive, so a new slot counts as available until UpdateSoldOut decides. The caller
    /// passes a depth above its own parts, and the overlay uses that depth and the two after it.
    /// </summary>
    protected static SceneObject SoldOutOverlay(Transform parent, int width, int height, int depth)
    {
        var root = UIStyle.NewObject("SoldOut", parent);
        UIStyle.Sprite(root.Transform, "Dim", UIStyle.kSPRITE_ROUND, width, height, UIStyle.Fade(UIStyle.kDEEP_BG, 0.72f), depth);
        var band = UIStyle.Sprite(root.Transform, "Band", UIStyle.kSPRITE_ROUND, 240, 64, UIStyle.kDISABLED, depth + 1);
        band.Transform.LocalEulerAngles = new Vector3(0, 0, 8);
        UIStyle.Label(band.Transform, "Text", TextManager.Instance.GetLocalText(36026), UIStyle.kSIZE_BODY, true, UIStyle.kTEXT_PRIMARY, 230, depth + 2);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Drops the row and the shop before the slot goes back, so that a waiting slot does not keep a
    /// closed shop alive or ask it for a layout.
    /// </summary>
    public override void DisposeObject()
    {
        m_Data = null;
        m_Shop = null;
        ReturnToPool();
    }

    /// <summary>
    /// Left to the subclasses because the pool is keyed by the concrete type: a slot must go back
    /// under the type that ShowTab pops it by.
    /// </summary>
    protected abstract void ReturnToPool();
}

/// <summary>A row of the item tab: icon, name, price with the payment's icon, purchase limit.</summary>
public class UIShopItemSlot : UIShopBaseSlot, ILayerTemplate
{
    public const int kWIDTH = 304;
    public const int kHEIGHT = 340;

    public UILabel? m_LabelOfName;
    public UISprite? m_SpriteOfPayIcon;
    public UILabel? m_LabelOfPrice;
    public UILabel? m_LabelOfButton;
    public UILabel? m_LabelOfAd;

    public override void UpdateUI(ShopData data)
    {
        m_Data = data;
        Show();
        SceneObject.Name = data.SORT_ORDER.ToString(CultureInfo.InvariantCulture);
        bool review = DataManager.Instance.IsReviewMode;
        // Announces ad removal only as an extra: a row whose single reward is the ad removal hides
        // the label, while one that adds gems to it shows it. In review mode it stays hidden.
        m_LabelOfAd?.SceneObject.SetActive(data.REWARD.Exists(r => r.ITEM_CODE == Codes.kITEM_AD_REMOVE) && data.REWARD.Count > 1 && !review);
        UpdateIcon();
        UpdatePrice();
        if (m_LabelOfName is not null) m_LabelOfName.Text = TextManager.Instance.GetBundleText(data.INDEX);
        UpdateSoldOut();
    }

    public override void UpdatePrice()
    {
        if (m_Data is null) return;
        // A follow row costs nothing, so the place of the price shows what it gives: the quantity
        // and icon of its first reward. Without any reward the quantity reads 0. The icon is
        // switched on explicitly because a store row shown earlier in this pooled slot has hidden
        // it.
        if (m_Data.INDEX is Codes.kSHOP_INDEX_TWITTER or Codes.kSHOP_INDEX_FACEBOOK)
        {
            var first = m_Data.REWARD.FirstOrDefault();
            if (m_LabelOfPrice is not null) m_LabelOfPrice.Text = (first?.QTY ?? 0).ToString(CultureInfo.InvariantCulture);
            if (m_SpriteOfPayIcon is not null && first is not null)
            {
                m_SpriteOfPayIcon.SceneObject.SetActive(true);
                m_SpriteOfPayIcon.Atlas = SpriteManager.Instance.GetAtlas(EconomyUI.kATLAS_ITEM);
                m_SpriteOfPayIcon.SpriteName = first.ITEM_CODE.ToString(CultureInfo.InvariantCulture);
            }
            if (m_LabelOfButton is not null) m_LabelOfButton.Text = TextManager.Instance.GetBundleText(m_Data.INDEX == Codes.kSHOP_INDEX_TWITTER ? 2052 : 2053);
            return;
        }
        if (m_LabelOfButton is not null) m_LabelOfButton.Text = TextManager.Instance.GetBundleText(1025);
        ShowPaymentPrice(m_SpriteOfPayIcon, m_LabelOfPrice);
    }

    protected override void ReturnToPool() => PoolManager.Instance.Push<UIShopItemSlot>(this);

    public static string TemplatePath => Constants.kPREFAB_UI_SHOP_ITEM_SLOT;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIShopItemSlot", parent);
        var slot = root.AddComponent<UIShopItemSlot>();
        EconomyUI.SlotFrame(root.Transform, kWIDTH, kHEIGHT, 2);
        slot.m_SpriteOfIcon = EconomyUI.Icon(root.Transform, "Icon", string.Empty, 176, 3, "Shop_English");
        slot.m_SpriteOfIcon.Transform.LocalPosition = new Vector3(0, 62, 0);
        var name = UIStyle.Label(root.Transform, "Name", string.Empty, UIStyle.kSIZE_BODY - 2, true, UIStyle.kTEXT_PRIMARY, kWIDTH - 24, 4);
        name.Overflow = UILabelOverflow.ShrinkContent;
        name.Height = 34;
        name.Transform.LocalPosition = new Vector3(0, -48, 0);
        slot.m_LabelOfName = name;
        var limit = UIStyle.Label(root.Transform, "Limit", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kHINT, kWIDTH - 24, 4);
        limit.Transform.LocalPosition = new Vector3(0, -82, 0);
        slot.m_LabelOfMaxCount = limit;
        var ad = UIStyle.Label(root.Transform, "AdRemoved", TextManager.Instance.GetBundleText(202), UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, kWIDTH - 24, 4);
        ad.Transform.LocalPosition = new Vector3(0, 140, 0);
        slot.m_LabelOfAd = ad;

        var buy = UIStyle.Button(root.Transform, "BtnBuy", string.Empty, kWIDTH - 44, 88, true, 4);
        buy.Transform.LocalPosition = new Vector3(0, -kHEIGHT / 2f + 62, 0);
        buy.SceneObject.AddComponent<UIDragScrollView>();
        buy.OnClick += slot.OnTouchPurcase;
        // Found by name among the parts that UIStyle.Button makes. The null-forgiving operators
        // mean that a renamed child fails here with a null reference, when the template is built.
        var label = buy.Transform.Find("Label")!.SceneObject.GetComponent<UILabel>()!;
        label.Text = string.Empty;
        slot.m_LabelOfButton = label;
        label.SceneObject.SetActive(false);
        var pay = EconomyUI.Icon(buy.Transform, "PayIcon", string.Empty, 48, 6, EconomyUI.kATLAS_ITEM);
        pay.Transform.LocalPosition = new Vector3(-44, 0, 0);
        slot.m_SpriteOfPayIcon = pay;
        slot.m_LabelOfPrice = EconomyUI.Label(buy.Transform, "Price", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 160, 6, 24, 0);
        slot.m_RootOfSoldOut = SoldOutOverlay(root.Transform, kWIDTH, kHEIGHT, 8);
        return root;
    }
}

/// <summary>A row of the package tab: a wide card with its contents, price (and sale price) and limit.</summary>
public class UIShopPackageSlot : UIShopBaseSlot, ILayerTemplate
{
    public const int kWIDTH = 656;
    public const int kHEIGHT = 252;

    public UISprite? m_SpriteOfPayment;
    public UILabel? m_LabelOfPrice;
    public Vector3 m_DefaultPosOfAdLabel = new(90, -40, 0);
    /// <summary>
    /// How far the ad label moves down to clear the limit text when the row has a total limit.
    /// </summary>
    public float m_MaxPurchaseHeight = 30f;
    public UILabel? m_LabelOfAd;
    /// <summary>
    /// The parts shown only during a sale; the list below holds those shown only outside one.
    /// UpdatePrice switches the two in opposite directions, so a part belongs in at most one of
    /// them.
    /// </summary>
    public List<SceneObject> m_ListOfSaleObjects = new();
    public List<SceneObject> m_ListOfNoneSaleObjects = new();
    public UILabel? m_LabelOfSalePrice;
    public UILabel? m_LabelOfDefaultPrice;
    public UILabel? m_LabelOfSalePercentage;
    /// <summary>
    /// The regular row that this slot's row replaces during a sale, or null when there is none.
    /// Being non-null is what puts the slot into its sale look.
    /// </summary>
    public ShopData? m_DefaultShopData;
    public UILabel? m_LabelOfName;
    public UISprite?[] m_Contents = new UISprite?[4];
    public UILabel?[] m_ContentQty = new UILabel?[4];

    public override void UpdateUI(ShopData data)
    {
        m_Data = data;
        Show();
        SceneObject.Name = data.SORT_ORDER.ToString(CultureInfo.InvariantCulture);
        // Must come before UpdateIcon and UpdatePrice, which both read m_DefaultShopData; a reused
        // slot would otherwise show the sale of its previous row.
        CheckSaleData();
        bool review = DataManager.Instance.IsReviewMode;
        if (m_LabelOfAd is not null)
        {
            m_LabelOfAd.SceneObject.SetActive(data.REWARD.Exists(r => r.ITEM_CODE == Codes.kITEM_AD_REMOVE) && !review);
            // Computed from the fixed default each time, not from the current position, so a
            // reused slot does not drift. With the template's default y of -44, a row with a total
            // limit gets -74.
            m_LabelOfAd.Transform.LocalPosition = m_DefaultPosOfAdLabel - new Vector3(0, data.MAX_PURCHASE > 0 ? m_MaxPurchaseHeight : 0, 0);
        }
        if (m_LabelOfName is not null) m_LabelOfName.Text = TextManager.Instance.GetBundleText(data.INDEX);
        // Four places are filled from the front. With two rewards, places 2 and 3 are hidden;
        // rewards past the fourth are not drawn. Both arrays are indexed together and must keep
        // the same length.
        for (int i = 0; i < m_Contents.Length; i++)
        {
            var icon = m_Contents[i];
            bool shown = i < data.REWARD.Count;
            icon?.SceneObject.SetActive(shown);
            m_ContentQty[i]?.SceneObject.SetActive(shown);
            if (!shown || icon is null) continue;
            EconomyUI.SetItem(icon, data.REWARD[i].ITEM_CODE);
            if (m_ContentQty[i] is { } q) q.Text = "x" + data.REWARD[i].QTY.ToString(CultureInfo.InvariantCulture);
        }
        UpdateIcon();
        UpdatePrice();
        UpdateSoldOut();
    }

    /// <summary>
    /// Searches from the regular side: each table row is asked for its sale entry, and the one
    /// whose SALE_INDEX names this slot's row is kept. If regular row 10 had a sale entry pointing
    /// to row 50, a slot showing row 50 would store row 10. When several match, the last one in the
    /// table stays.
    /// </summary>
    public void CheckSaleData()
    {
        m_DefaultShopData = null;
        if (m_Data is null) return;
        // A sale row stands in for a regular row while its event runs.
        foreach (var row in TableManager.Instance.m_ListOfShopData)
            if (TableManager.Instance.TryGetShopSaleData(row.INDEX, out var sale) && sale?.SALE_INDEX == m_Data.INDEX)
                m_DefaultShopData = row;
    }

    /// <summary>
    /// During a sale the slot keeps the icon of the regular row, so a sale row needs no sprite of
    /// its own.
    /// </summary>
    public override void UpdateIcon() => SetShopIcon(m_DefaultShopData?.INDEX ?? m_Data?.INDEX ?? 0);

    public override void UpdatePrice()
    {
        if (m_Data is null) return;
        ShowPaymentPrice(m_SpriteOfPayment, m_LabelOfPrice);
        bool sale = m_DefaultShopData is not null;
        // Both lists are set on each call, also without a sale, because a pooled slot may still
        // have the look of its previous row.
        foreach (var o in m_ListOfSaleObjects) o.SetActive(sale);
        foreach (var o in m_ListOfNoneSaleObjects) o.SetActive(!sale);
        if (!sale) return;
        if (m_LabelOfSalePrice is not null) m_LabelOfSalePrice.Text = IAPManager.PriceText(m_Data);
        // The [s] tags strike the text through and depend on SupportEncoding being on for this
        // label; the template sets it.
        if (m_LabelOfDefaultPrice is not null) m_LabelOfDefaultPrice.Text = "[s]" + IAPManager.PriceText(m_DefaultShopData!) + "[/s]";
        if (m_LabelOfSalePercentage is not null)
            m_LabelOfSalePercentage.Text = m_Data.BONUS.TYPE == ShopBonusData.kTYPE.Sale ? string.Format(CultureInfo.InvariantCulture, "-{0}%", m_Data.BONUS.VALUE) : string.Empty;
    }

    protected override void ReturnToPool() => PoolManager.Instance.Push<UIShopPackageSlot>(this);

    public static string TemplatePath => Constants.kPREFAB_UI_SHOP_PACKAGE_SLOT;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIShopPackageSlot", parent);
        var slot = root.AddComponent<UIShopPackageSlot>();
        EconomyUI.SlotFrame(root.Transform, kWIDTH, kHEIGHT, 2);
        var ribbon = UIStyle.Sprite(root.Transform, "Ribbon", UIStyle.kSPRITE_WHITE, kWIDTH - 40, 2, UIStyle.Fade(UIStyle.kGOLD, 0.5f), 3, false);
        ribbon.Transform.LocalPosition = new Vector3(0, kHEIGHT / 2f - 8, 0);
        slot.m_SpriteOfIcon = EconomyUI.Icon(root.Transform, "Icon", string.Empty, 196, 3, "Shop_English");
        // x = -328 + 122 = -206. The icon is 196 wide and ends at -108, just left of the text
        // column that starts at -100.
        slot.m_SpriteOfIcon.Transform.LocalPosition = new Vector3(-kWIDTH / 2f + 122, 0, 0);

        float right = 110;
        var name = UIStyle.Label(root.Transform, "Name", string.Empty, UIStyle.kSIZE_CHOICE - 2, true, UIStyle.kTEXT_PRIMARY, 400, 4);
        name.Alignment = UITextAlignment.Left;
        name.Pivot = UIWidget.PivotType.Left;
        name.Overflow = UILabelOverflow.ShrinkContent;
        name.Height = 38;
        name.Transform.LocalPosition = new Vector3(-right + 10, 84, 0);
        slot.m_LabelOfName = name;
        for (int i = 0; i < slot.m_Contents.Length; i++)
        {
            var icon = EconomyUI.Icon(root.Transform, "Content" + i, string.Empty, 64, 4, EconomyUI.kATLAS_ITEM);
            // The icons stand 84 apart from x = -66, so the four are at -66, 18, 102 and 186. The
            // quantity below uses the same step and has to change with it.
            icon.Transform.LocalPosition = new Vector3(-right + 44 + i * 84, 28, 0);
            slot.m_Contents[i] = icon;
            var qty = UIStyle.Label(root.Transform, "Qty" + i, string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_PRIMARY, 84, 5);
            qty.Effect = UILabelEffect.Outline;
            qty.EffectColor = UIStyle.kDEEP_BG;
            qty.Transform.LocalPosition = new Vector3(-right + 50 + i * 84, -6, 0);
            slot.m_ContentQty[i] = qty;
        }
        var limit = UIStyle.Label(root.Transform, "Limit", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kHINT, 240, 4);
        limit.Alignment = UITextAlignment.Left;
        limit.Pivot = UIWidget.PivotType.Left;
        limit.Transform.LocalPosition = new Vector3(-right + 10, -44, 0);
        slot.m_LabelOfMaxCount = limit;
        var ad = UIStyle.Label(root.Transform, "AdRemoved", TextManager.Instance.GetBundleText(202), UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 200, 4);
        ad.Alignment = UITextAlignment.Left;
        ad.Pivot = UIWidget.PivotType.Left;
        slot.m_LabelOfAd = ad;
        // The same spot as the limit label, (-100, -44). The two do not collide on a row with a
        // total limit, because UpdateUI then lowers this one by m_MaxPurchaseHeight.
        slot.m_DefaultPosOfAdLabel = new Vector3(-right + 10, -44, 0);

        var buy = UIStyle.Button(root.Transform, "BtnBuy", string.Empty, 220, 88, true, 4);
        buy.Transform.LocalPosition = new Vector3(kWIDTH / 2f - 130, -kHEIGHT / 2f + 60, 0);
        buy.SceneObject.AddComponent<UIDragScrollView>();
        buy.OnClick += slot.OnTouchPurcase;
        buy.Transform.Find("Label")!.SceneObject.SetActive(false);
        var pay = EconomyUI.Icon(buy.Transform, "PayIcon", string.Empty, 44, 6, EconomyUI.kATLAS_ITEM);
        pay.Transform.LocalPosition = new Vector3(-50, 0, 0);
        slot.m_SpriteOfPayment = pay;
        var price = EconomyUI.Label(buy.Transform, "Price", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 190, 6, 0, 0);
        slot.m_LabelOfPrice = price;
        // The normal price and the sale price added further down sit at the same place on the
        // button; the two lists make sure that only one of them is active.
        slot.m_ListOfNoneSaleObjects.Add(price.SceneObject);

        // While a sale runs: the badge, the struck-through regular price and the sale price.
        var badge = UIStyle.Sprite(root.Transform, "SaleBadge", UIStyle.kSPRITE_ROUND, 110, 52, UIStyle.kDANGER, 6);
        badge.Transform.LocalPosition = new Vector3(-kWIDTH / 2f + 70, kHEIGHT / 2f - 30, 0);
        slot.m_LabelOfSalePercentage = UIStyle.Label(badge.Transform, "Percent", string.Empty, UIStyle.kSIZE_SMALL + 2, true, UIStyle.kTEXT_PRIMARY, 104, 7);
        slot.m_ListOfSaleObjects.Add(badge.SceneObject);
        // Its x of 198 matches the centre of the buy button, and y = -126 + 122 = -4 places the
        // old price just above the button's top edge at -22.
        var regular = EconomyUI.Label(root.Transform, "DefaultPrice", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 200, 5, kWIDTH / 2f - 130, -kHEIGHT / 2f + 122);
        regular.SupportEncoding = true;
        slot.m_LabelOfDefaultPrice = regular;
        slot.m_ListOfSaleObjects.Add(regular.SceneObject);
        var salePrice = EconomyUI.Label(buy.Transform, "SalePrice", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kGOLD, 190, 6, 0, 0);
        slot.m_LabelOfSalePrice = salePrice;
        slot.m_ListOfSaleObjects.Add(salePrice.SceneObject);
        slot.m_RootOfSoldOut = SoldOutOverlay(root.Transform, kWIDTH, kHEIGHT, 8);
        return root;
    }
}
