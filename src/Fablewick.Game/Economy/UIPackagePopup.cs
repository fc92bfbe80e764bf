/*
 * Shows one shop package with a countdown and a buy button that locks itself when the offer is
 * sold out or over. BuildTemplate creates the widgets empty, and UpdateUI must then be called with
 * a shop index to fill them and set m_ExpireDT. UpdateState derives the timer, limit and button
 * from m_Data, m_ExpireDT and the purchase record. It runs again after each change Update makes to
 * the countdown, after a matching grant and after a purchase made here, so the button's enabled
 * flag is the single answer to whether buying is possible.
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
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Economy;

/// <summary>
/// A timed package offered from the lobby: its picture, its contents with their icons and counts, the time left
/// to buy it, its purchase limit, and the price on a buy button that goes the shop's purchase path. Once it can no
/// longer be bought the button says why (sold out, or the offer has ended).
/// </summary>
public class UIPackagePopup : SLayer, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Popup/UIPackagePopup";
    public const int kDEPTH = 430;
    public const int kCARD_WIDTH = 640;
    public const int kCARD_HEIGHT = 1010;
    // The space around the limited-time tag: from the well's edges and from the picture.
    const float kTAG_GAP = 10f;
    /// <summary>
    /// Number of tiles built, and so the size of the four arrays below. Rewards past this count are
    /// not shown, though they remain in the shop row.
    /// </summary>
    public const int kMAX_CONTENTS = 4;
    public const int kTEXT_LIMITED = 41000;
    public const int kTEXT_ENDS_IN = 41001;
    public const int kTEXT_CONTENTS = 41002;
    public const int kTEXT_ENDED = 41003;
    public const int kTEXT_SOLD_OUT = 36026;

    public UISprite? m_SpriteOfIcon;
    public UILabel? m_LabelOfName;
    public UILabel? m_LabelOfExpire;
    public UILabel? m_LabelOfLimit;
    public UILabel? m_LabelOfPrice;
    public UILabel? m_LabelOfState;
    public UIButton? m_ButtonOfBuy;
    public UISprite? m_SpriteOfBuy;
    public readonly UISprite?[] m_Contents = new UISprite?[kMAX_CONTENTS];
    public readonly UILabel?[] m_ContentQty = new UILabel?[kMAX_CONTENTS];
    public readonly UILabel?[] m_ContentName = new UILabel?[kMAX_CONTENTS];
    public readonly SceneObject?[] m_ContentTiles = new SceneObject?[kMAX_CONTENTS];
    public ShopData? m_Data;
    /// <summary>
    /// Whole seconds left to buy. Zero is still open and a negative value means ended, which is
    /// also the state before UpdateUI has run.
    /// </summary>
    public int m_ExpireDT = -1;
    private float m_Tick;
    private Transform? m_Card;
    private float m_OpenTime;

    public ShopData? Data => m_Data;
    /// <summary>
    /// Reads the flag UpdateState last wrote rather than judging afresh, so it is only as current
    /// as that call; without a button it is false.
    /// </summary>
    public bool IsBuyable => m_ButtonOfBuy?.IsEnabled ?? false;
    public string PriceText => m_LabelOfPrice?.Text ?? string.Empty;
    public string ExpireText => m_LabelOfExpire?.Text ?? string.Empty;
    /// <summary>
    /// The label's text is written even while it is hidden, so the active check is what keeps a
    /// buyable package from reporting that it has ended.
    /// </summary>
    public string StateText => m_LabelOfState?.SceneObject.ActiveSelf == true ? m_LabelOfState.Text : string.Empty;

    public override void Initialization()
    {
        base.Initialization();
        // Unsubscribing first means a repeated Initialization still leaves one handler on this
        // static event.
        IAPManager.OnGranted -= OnGranted;
        IAPManager.OnGranted += OnGranted;
    }

    void OnGranted(int shopIndex)
    {
        // Grants for other shop rows are ignored. A match redraws the limit and button however the
        // purchase was started.
        if (m_Data is not null && shopIndex == m_Data.INDEX)
            UpdateState();
    }

    /// <summary>Shows the package of shop row <paramref name="shopIndex"/>.</summary>
    public void UpdateUI(int shopIndex)
    {
        m_Data = TableManager.Instance.GetShopData(shopIndex);
        // An unknown index leaves m_Data null, so UpdateState does nothing and a touch on the buy
        // button only plays the locked sound.
        if (m_Data is null)
            return;
        var text = TextManager.Instance;
        if (m_LabelOfName is not null) m_LabelOfName.Text = text.GetBundleText(m_Data.INDEX);
        SpriteManager.Instance.UpdateShopIcon(m_SpriteOfIcon, m_Data.INDEX);
        if (m_SpriteOfIcon is not null)
        {
            // Set after the icon is swapped so the picture ends at 300 by 300 whatever that call
            // did. BuildTemplate places the limited-time tag on the strength of this width.
            m_SpriteOfIcon.Width = 300;
            m_SpriteOfIcon.Height = 300;
        }
        for (int i = 0; i < kMAX_CONTENTS; i++)
        {
            // Tiles without a reward are switched off, so a popup filled a second time shows
            // nothing left from a longer list: with two rewards, tiles 2 and 3 are hidden.
            bool shown = i < m_Data.REWARD.Count;
            m_ContentTiles[i]?.SetActive(shown);
            if (!shown) continue;
            var reward = m_Data.REWARD[i];
            if (m_Contents[i] is { } icon) EconomyUI.SetItem(icon, reward.ITEM_CODE);
            if (m_ContentQty[i] is { } qty) qty.Text = "x" + reward.QTY.ToString("N0", CultureInfo.InvariantCulture);
            if (m_ContentName[i] is { } name) name.Text = EconomyUI.ItemName(reward.ITEM_CODE);
        }
        // The tiles stand centred as a group, however many there are.
        int count = Math.Min(kMAX_CONTENTS, m_Data.REWARD.Count);
        const float step = 142f;
        // Dividing by 2f keeps the half step that even counts need. Three tiles stand at -142, 0
        // and 142; four at -213, -71, 71 and 213. Only X changes, as Y was set when the tile was
        // built.
        for (int i = 0; i < count; i++)
            if (m_ContentTiles[i] is { } tile)
                tile.Transform.LocalPosition = new Vector3((i - (count - 1) / 2f) * step, tile.Transform.LocalPosition.Y, 0);
        // A payment item code of 0 takes the price text from IAPManager; any other code shows the
        // plain quantity of that item.
        if (m_LabelOfPrice is not null)
            m_LabelOfPrice.Text = m_Data.PAYMENT.ITEM_CODE == 0 ? IAPManager.PriceText(m_Data) : m_Data.PAYMENT.QTY.ToString(CultureInfo.InvariantCulture);
        // Has to be set before UpdateState, which decides from it whether the offer has ended.
        // Clearing m_Tick gives the first second its full length.
        m_ExpireDT = DataManager.Instance.GetStoryPackagePurchasableDT(m_Data.INDEX);
        m_Tick = 0f;
        UpdateState();
    }

    /// <summary>The time left, the limit and the buy button as the purchase record and the clock say.</summary>
    public void UpdateState()
    {
        if (m_Data is null)
            return;
        var text = TextManager.Instance;
        var iap = IAPManager.Instance;
        var key = IAPManager.ProductKey(m_Data);
        // The validity check receives both purchase limits and the current time, so the result is
        // worked out again on every call instead of being stored.
        bool sold = !iap.IsValidProduct(key, m_Data.MAX_PURCHASE, m_Data.DAILY_MAX_PURCHASE, GameClock.GetCurrentTime());
        bool ended = m_ExpireDT < 0;
        if (m_LabelOfExpire is not null)
            m_LabelOfExpire.Text = ended ? text.GetLocalText(kTEXT_ENDED) : string.Format(text.GetLocalText(kTEXT_ENDS_IN), EconomyUI.HoursMinutesSeconds(m_ExpireDT));
        if (m_LabelOfLimit is not null)
        {
            bool limited = m_Data.MAX_PURCHASE > 0 || m_Data.DAILY_MAX_PURCHASE > 0;
            m_LabelOfLimit.SceneObject.SetActive(limited);
            if (limited)
                m_LabelOfLimit.Text = m_Data.MAX_PURCHASE > 0
                    ? string.Format(text.GetBundleText(1037), iap.GetPurchasedCount(key), m_Data.MAX_PURCHASE)
                    : string.Format(text.GetBundleText(1036), iap.GetDailyPurchaseCount(key, GameClock.GetCurrentTime()), m_Data.DAILY_MAX_PURCHASE);
        }
        bool buyable = !sold && !ended;
        if (m_ButtonOfBuy is not null) m_ButtonOfBuy.IsEnabled = buyable;
        if (m_SpriteOfBuy is not null) m_SpriteOfBuy.Color = buyable ? UIStyle.kACCENT : UIStyle.kDISABLED;
        if (m_LabelOfState is not null)
        {
            m_LabelOfState.SceneObject.SetActive(!buyable);
            // Sold out takes precedence when the offer has also ended. This label and the price
            // share the button, and exactly one of them is active at a time.
            m_LabelOfState.Text = sold ? text.GetLocalText(kTEXT_SOLD_OUT) : text.GetLocalText(kTEXT_ENDED);
        }
        m_LabelOfPrice?.SceneObject.SetActive(buyable);
    }

    public override void Update()
    {
        EconomyUI.Open(m_Card, m_Panel, ref m_OpenTime);
        if (m_ExpireDT < 0)
            return;
        m_Tick += Time.DeltaTime;
        bool changed = false;
        // Stops at -1, the first ended value: from 1 the count goes 0, then -1, so the offer
        // closes on the second tick. A frame of 2.5 seconds takes off two and keeps 0.5, with a
        // single redraw after the loop.
        while (m_Tick >= 1f && m_ExpireDT >= 0)
        {
            m_Tick -= 1f;
            m_ExpireDT -= 1;
            changed = true;
        }
        if (changed)
            UpdateState();
    }

    public void OnTouchBuy()
    {
        if (m_Data is null || !IsBuyable)
        {
            SoundManager.Instance.PlayEffect(kSFX.LOCKED, 1f);
            return;
        }
        UIShopBaseSlot.Buy(m_Data, () =>
        {
            // The callback may come after the popup has been closed, so the widgets are touched
            // only while the layer is still in the stack.
            if (IsInLayerStack)
                UpdateState();
        });
    }

    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        GameManager.Instance.Pop<UIPackagePopup>();
    }

    public override void DisposeObject()
    {
        IAPManager.OnGranted -= OnGranted;
        // With no data, a late call to UpdateState or OnGranted returns without touching the
        // widgets.
        m_Data = null;
        base.DisposeObject();
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var text = TextManager.Instance;
        // Still null while the sheet is being built; the close callback captures the variable and
        // finds the component once it is assigned below.
        UIPackagePopup? layer = null;
        var (root, card) = EconomyUI.Sheet("UIPackagePopup", parent, kDEPTH, kCARD_WIDTH, kCARD_HEIGHT, string.Empty, () => layer?.OnEscapeEvent(), out var title);
        layer = root.AddComponent<UIPackagePopup>();
        layer.m_Card = card;
        title.Overflow = UILabelOverflow.ShrinkContent;
        title.Height = 52;
        layer.m_LabelOfName = title;
        // Positions are measured from the card's centre, so this is the upper edge at 505 and -top
        // the lower. Rows are placed as offsets from one of the two, and follow if the card height
        // changes.
        float top = kCARD_HEIGHT / 2f;

        // The picture in a framed well, with the limited-time tag in the well's top-left corner, clear of the picture.
        var well = UIStyle.Sprite(card, "Well", UIStyle.kSPRITE_ROUND, kCARD_WIDTH - 60, 340, UIStyle.Fade(UIStyle.kDEEP_BG, 0.75f), 2);
        well.Transform.LocalPosition = new Vector3(0, top - 300, 0);
        var glow = UIStyle.Sprite(card, "Glow", UIStyle.kSPRITE_SHADOW, 420, 340, UIStyle.Fade(UIStyle.kGOLD, 0.28f), 3, false);
        glow.Transform.LocalPosition = new Vector3(0, top - 300, 0);
        layer.m_SpriteOfIcon = EconomyUI.Icon(card, "Icon", string.Empty, 300, 4, "Shop_English");
        layer.m_SpriteOfIcon.Transform.LocalPosition = new Vector3(0, top - 300, 0);
        float wellLeft = -(kCARD_WIDTH - 60) / 2f, pictureLeft = -150f;
        // The tag fills the strip between well and picture, less a gap on each side: from -290 to
        // -150 is 140, minus 20 leaves 120. Its centre is then -290 + 10 + 60 = -220. A wider
        // picture needs pictureLeft changed too.
        float tagWidth = pictureLeft - wellLeft - 2 * kTAG_GAP;
        var ribbon = UIStyle.Sprite(card, "Limited", UIStyle.kSPRITE_ROUND, (int)tagWidth, 44, UIStyle.kDANGER, 6);
        ribbon.Transform.LocalPosition = new Vector3(wellLeft + kTAG_GAP + tagWidth / 2f, top - 130 - kTAG_GAP - 22, 0);
        var tag = UIStyle.Label(ribbon.Transform, "Label", text.GetLocalText(kTEXT_LIMITED), UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_PRIMARY, (int)tagWidth - 12, 7);
        tag.Overflow = UILabelOverflow.ShrinkContent;
        tag.Height = 30;

        // The time left, on a plate of its own under the picture.
        var plate = UIStyle.Sprite(card, "TimerPlate", UIStyle.kSPRITE_ROUND, 420, 52, UIStyle.Fade(UIStyle.kDEEP_BG, 0.9f), 4);
        plate.Transform.LocalPosition = new Vector3(0, top - 506, 0);
        var clock = EconomyUI.Icon(plate.Transform, "Clock", "icon_timer", 28, 5);
        clock.Transform.LocalPosition = new Vector3(-176, 0, 0);
        layer.m_LabelOfExpire = EconomyUI.Label(plate.Transform, "Expire", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 340, 5, 14, 0);

        // What is inside: an icon, its count and its name per reward.
        EconomyUI.Label(card, "ContentsTitle", text.GetLocalText(kTEXT_CONTENTS), UIStyle.kSIZE_BODY, true, UIStyle.kTEXT_SECONDARY, kCARD_WIDTH - 80, 4, 0, top - 580);
        for (int i = 0; i < kMAX_CONTENTS; i++)
        {
            // Every tile starts at X 0; UpdateUI spreads them once the number of rewards is known.
            var tile = UIStyle.NewObject("Content" + i, card, 0, top - 694);
            UIStyle.Sprite(tile.Transform, "Frame", UIStyle.kSPRITE_ROUND, 128, 176, UIStyle.Fade(UIStyle.kBORDER, 0.55f), 3);
            var icon = EconomyUI.Icon(tile.Transform, "Icon", string.Empty, 76, 4, EconomyUI.kATLAS_ITEM);
            icon.Transform.LocalPosition = new Vector3(0, 38, 0);
            layer.m_Contents[i] = icon;
            var qty = EconomyUI.Label(tile.Transform, "Qty", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 120, 5, 0, -14);
            layer.m_ContentQty[i] = qty;
            var name = EconomyUI.Label(tile.Transform, "Name", string.Empty, UIStyle.kSIZE_SMALL - 2, false, UIStyle.kTEXT_SECONDARY, 120, 5, 0, -56);
            name.Overflow = UILabelOverflow.ShrinkContent;
            name.Height = 50;
            layer.m_ContentName[i] = name;
            layer.m_ContentTiles[i] = tile;
        }

        layer.m_LabelOfLimit = EconomyUI.Label(card, "Limit", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kHINT, kCARD_WIDTH - 80, 4, 0, -top + 176);

        var buy = UIStyle.Button(card, "BtnBuy", string.Empty, 340, 100, true, 5);
        buy.Transform.LocalPosition = new Vector3(0, -top + 94, 0);
        buy.OnClick += () => layer.OnTouchBuy();
        layer.m_ButtonOfBuy = buy;
        // Kept apart from the button because UpdateState tints the background itself when buying
        // is locked.
        layer.m_SpriteOfBuy = buy.SceneObject.GetComponent<UISprite>();
        // Relies on UIStyle.Button making a child named Label. The null-forgiving marks check
        // nothing at run time, so a renamed child would throw here while the popup is built.
        var label = buy.Transform.Find("Label")!.SceneObject.GetComponent<UILabel>()!;
        label.Text = string.Empty;
        layer.m_LabelOfPrice = label;
        layer.m_LabelOfState = EconomyUI.Label(buy.Transform, "State", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 320, 7, 0, 0);
        return root;
    }
}
