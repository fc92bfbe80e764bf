/*
 * Offers the item a story choice needs and sends the purchase. UpdateUI stores the choice's data,
 * then fills the item half from it and the price half from the item's shop row. The buy button
 * checks the player's balance and sends one request at a time through the gate. Buying and
 * cancelling both leave through OnEscapeEvent, and DisposeObject drops the data and resets the
 * gate.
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
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Story;

/// <summary>Sells the object item a choice needs: the object, what it costs, and a buy button.</summary>
public class UIStoryObjectPopup : SLayer, ILayerTemplate
{
    public const int kDEPTH = 540;
    public const int kTEXT_TITLE = 33080;
    public const int kTEXT_BUY = 33081;

    public UILabel? m_LabelOfDesc;
    public UISprite? m_SpriteOfIcon;
    public UILabel? m_LabelOfQty;
    public UILabel? m_LabelOfObjectName;
    public UISprite? m_SpriteOfPay;
    public UILabel? m_LabelOfPrice;
    public VNSelectPayData? m_Data;
    /// <summary>
    /// Set only by UpdatePay. While it is null a tap on the buy button does nothing.
    /// </summary>
    private ShopData? m_Shop;
    /// <summary>
    /// Busy while a purchase is under way, which keeps a second tap from sending the request again.
    /// </summary>
    private readonly RequestGate m_Gate = new();

    /// <summary>
    /// The data must be stored first, because both update methods read it and return at once when
    /// it is null.
    /// </summary>
    public void UpdateUI(VNSelectPayData data)
    {
        m_Data = data;
        UpdateObject();
        UpdatePay();
    }

    public void UpdateObject()
    {
        if (m_Data is null)
            return;
        // The item number doubles as the name of its icon, so it is written the same way in every
        // culture.
        var code = m_Data.NEED_INDEX.ToString(CultureInfo.InvariantCulture);
        if (m_SpriteOfIcon is not null)
            StoryArt.Set(m_SpriteOfIcon, "Item", code);
        if (m_LabelOfQty is not null)
            m_LabelOfQty.Text = "×" + m_Data.NEED_QTY.ToString(CultureInfo.InvariantCulture);
        if (m_LabelOfObjectName is not null)
            m_LabelOfObjectName.Text = TextManager.Instance.GetBundleText(m_Data.NEED_INDEX);
        // Descriptions sit 20000 above the names in the text table: item 101 has its name at 101
        // and its description at 20101.
        if (m_LabelOfDesc is not null)
            m_LabelOfDesc.Text = TextManager.Instance.GetBundleText(20000 + m_Data.NEED_INDEX);
    }

    /// <summary>
    /// Finds the shop row by the needed item's index. Without a row the price is emptied and an
    /// error logged, and m_Shop stays null, which also blocks buying.
    /// </summary>
    public void UpdatePay()
    {
        if (m_Data is null)
            return;
        m_Shop = TableManager.Instance.GetShopData(m_Data.NEED_INDEX);
        if (m_Shop is null)
        {
            if (m_LabelOfPrice is not null)
                m_LabelOfPrice.Text = string.Empty;
            SDebug.LogError("UIStoryObjectPopup::UpdatePay - Not found shop data.");
            return;
        }
        // The call in the condition also sets the icon: the gem for cash, the ticket for any other
        // payment. Only when that art cannot be set is the placeholder dot tinted gold.
        if (m_SpriteOfPay is not null && !StoryArt.Set(m_SpriteOfPay, StoryArt.kCOMMON, m_Shop.PAYMENT.ITEM_CODE == Constants.kITEM_CASH ? "icon_gem_small" : "icon_ticket_small"))
            m_SpriteOfPay.Color = UIStyle.kGOLD;
        if (m_LabelOfPrice is not null)
            m_LabelOfPrice.Text = m_Shop.PAYMENT.QTY.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// When the player cannot pay, only the locked sound plays and the popup stays open. The
    /// purchase sound plays as the request is sent, not when the answer arrives.
    /// </summary>
    public void OnTouchPurchase()
    {
        if (m_Shop is null || m_Gate.IsBusy)
            return;
        if (DataManager.Instance.HasItemQty(m_Shop.PAYMENT.ITEM_CODE, m_Shop.PAYMENT.QTY, true))
        {
            SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.PURCHASE.ToString(), 1f);
            // Copied to a local so that the request does not depend on m_Shop, which DisposeObject
            // sets to null.
            int shop = m_Shop.INDEX;
            // OnEscapeEvent is handed over as the follow-up action, so a completed purchase closes
            // the popup the same way as the close button, cancel sound included.
            m_Gate.Send((done, failed) => NetworkManager.Instance.ReqPurchase(shop, done, failed), OnEscapeEvent);
            return;
        }
        SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.LOCKED.ToString(), 1f);
    }

    /// <summary>
    /// The shared way out. IsUseGem is switched back on before the popup goes, and only if a story
    /// manager exists, as the popup does not need one to close.
    /// </summary>
    public override void OnEscapeEvent()
    {
        if (StoryManager.HasInstance)
            StoryManager.Instance.IsUseGem = true;
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        GameManager.Instance.Pop<UIStoryObjectPopup>();
    }

    public override void DisposeObject()
    {
        // With the shop row cleared, a late tap on the buy button returns at its first check.
        m_Data = null;
        m_Shop = null;
        m_Gate.Reset();
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_POPUP_STORY_OBJECT;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIStoryObjectPopup", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIStoryObjectPopup>();
        UIStyle.AddBlocker(root.Transform, 0, 0.6f);
        var box = UIStyle.PopupBox(root.Transform, 620, 700, 1);
        var title = UIStyle.Label(box, "Title", TextManager.Instance.GetLocalText(kTEXT_TITLE), UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 560, 3);
        title.Transform.LocalPosition = new Vector3(0f, 290f, 0f);
        var frame = StoryArt.Panel(box, "IconFrame", StoryArt.kCOMMON, "list_slot", 200, 200, 3);
        frame.Transform.LocalPosition = new Vector3(0f, 140f, 0f);
        var icon = UIStyle.Sprite(frame.Transform, "Icon", UIStyle.kSPRITE_DOT, 150, 150, Color.White, 4, false);
        layer.m_SpriteOfIcon = icon;
        // A child of the frame, so its place counts from the frame's centre: (66, -76) lies in the
        // lower right corner of the 200 by 200 frame.
        var qty = UIStyle.Label(frame.Transform, "Qty", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 80, 5);
        qty.Transform.LocalPosition = new Vector3(66f, -76f, 0f);
        layer.m_LabelOfQty = qty;
        var name = UIStyle.Label(box, "Name", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kGOLD, 560, 3);
        name.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        layer.m_LabelOfObjectName = name;
        var desc = UIStyle.Label(box, "Desc", string.Empty, UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_SECONDARY, 540, 3);
        // The text grows downwards from -40, so a long description does not climb into the name
        // above. The buy button's top edge is at -240 + 48 = -192, which leaves 152 for the text.
        desc.Pivot = UIWidget.PivotType.Top;
        desc.Transform.LocalPosition = new Vector3(0f, -40f, 0f);
        layer.m_LabelOfDesc = desc;
        var buy = UIStyle.Sprite(box, "Buy", UIStyle.kSPRITE_ROUND, 420, 96, UIStyle.kACCENT, 3);
        buy.Transform.LocalPosition = new Vector3(0f, -240f, 0f);
        buy.SceneObject.AddComponent<Collider>();
        // Bound to this layer instance, so the layer component has to be added before the buttons
        // are built.
        buy.SceneObject.AddComponent<UIButton>().OnClick += layer.OnTouchPurchase;
        var buyLabel = UIStyle.Label(buy.Transform, "Label", TextManager.Instance.GetLocalText(kTEXT_BUY), UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 200, 4);
        buyLabel.Transform.LocalPosition = new Vector3(-70f, 0f, 0f);
        var pay = UIStyle.Sprite(buy.Transform, "PayIcon", UIStyle.kSPRITE_DOT, 44, 44, Color.White, 4, false);
        pay.Transform.LocalPosition = new Vector3(80f, 0f, 0f);
        layer.m_SpriteOfPay = pay;
        var price = UIStyle.Label(buy.Transform, "Price", string.Empty, UIStyle.kSIZE_CHOICE, true, UIStyle.kGOLD, 90, 4);
        price.Transform.LocalPosition = new Vector3(140f, 0f, 0f);
        layer.m_LabelOfPrice = price;
        var close = StoryArt.Panel(box, "Close", StoryArt.kSTORY, "option_button", 72, 72, 4, 0.9f);
        // Centred at (270, 310) with a size of 72, the button reaches 306 across and 346 up, just
        // inside the box's half size of 310 by 350.
        close.Transform.LocalPosition = new Vector3(270f, 310f, 0f);
        close.SceneObject.AddComponent<Collider>();
        close.SceneObject.AddComponent<UIButton>().OnClick += layer.OnEscapeEvent;
        StoryArt.Icon(close.Transform, "Icon", StoryArt.kCOMMON, "icon_close", 44, 5, UIStyle.kTEXT_SECONDARY);
        return root;
    }
}
