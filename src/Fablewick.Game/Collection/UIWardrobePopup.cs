/*
 * Shows one costume for sale on the lobby character and carries out its purchase. BuildTemplate
 * lays out the card and wires the buy button to OnTouch; UpdateUI must then supply an item, since
 * a touch does nothing until shop data is held. A purchase runs as two chained requests, buy and
 * then wear, both sent through one gate that also turns away touches while it is busy. Close and
 * the sheet's own callback both end in OnEscapeEvent, and DisposeObject drops the character, the
 * item data and the gate's state.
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
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Collection;

/// <summary>The purchase popup of a costume not owned yet: the lobby character wearing it, its text and its price.</summary>
public class UIWardrobePopup : SLayer, ILayerTemplate
{
    public const int kDEPTH = 420;
    public const int kCARD_WIDTH = 640;
    public const int kCARD_HEIGHT = 1000;
    public const float kPREVIEW_SCALE = 0.62f;

    public UILabel? m_LabelOfName;
    public UILabel? m_LabelOfDesc;
    public UILabel? m_LabelOfPrice;
    public Transform? m_TransOfCharacter;
    public ShopData? m_Data;
    public UILobbyCharacter? m_Character;
    public Transform? m_Card;
    private ItemData? m_Item;
    private float m_OpenTime;
    private readonly RequestGate m_Gate = new();

    public ShopData? Data => m_Data;
    public UILobbyCharacter? Character => m_Character;

    public override void Update() => EconomyUI.Open(m_Card, m_Panel, ref m_OpenTime);

    public void UpdateUI(ItemData data)
    {
        // The item and its shop entry are kept together: the entry gives the price and purchase
        // index, the item the costume to wear. Without an entry the price reads 0 and OnTouch
        // returns early.
        m_Item = data;
        m_Data = CollectionUI.GetShopData(data.ITEM_CODE);
        if (m_LabelOfName is not null)
            m_LabelOfName.Text = CollectionUI.ItemName(data.ITEM_CODE);
        if (m_LabelOfPrice is not null)
            m_LabelOfPrice.Text = CollectionUI.Number(m_Data?.PAYMENT.QTY ?? 0);
        if (m_LabelOfDesc is not null)
            m_LabelOfDesc.Text = CollectionUI.Bundle(data.ITEM_DESC);
        UpdateCharacter(data.ITEM_CODE);
    }

    public void UpdateCharacter(int clothesIndex)
    {
        var pools = PoolManager.Instance;
        if (!pools.HasKey<UILobbyCharacter>())
            pools.Create<UILobbyCharacter>(1);
        // The character is popped once and reused on later calls, so position and scale are set
        // only here; DisposeObject clears the field, which makes the next call pop again.
        if (m_Character is null)
        {
            m_Character = pools.Pop<UILobbyCharacter>(m_TransOfCharacter ?? CacheTransform);
            if (m_Character is null)
                return;
            m_Character.CacheTransform.LocalPosition = Vector3.Zero;
            m_Character.CacheTransform.LocalScale = new Vector3(kPREVIEW_SCALE, kPREVIEW_SCALE, 1f);
        }
        m_Character.Show();
        m_Character.UpdateUI(clothesIndex);
        // The character has a panel of its own, so it is placed one above this popup's depth, for
        // example 421 over 420.
        if (m_Character.m_PanelOfRoot is not null)
            m_Character.m_PanelOfRoot.Depth = Depth + 1;
        m_Character.HideShareButton();
    }

    public void OnTouch()
    {
        if (m_Data is null || m_Gate.IsBusy)
            return;
        var pay = m_Data.PAYMENT;
        if (!DataManager.Instance.HasItemQty(pay.ITEM_CODE, pay.QTY, true))
        {
            CollectionUI.PlayBundle(kSFX.LOCKED);
            return;
        }
        EventManager.Instance.UseGem("costume");
        CollectionUI.PlayBundle(kSFX.PURCHASE);
        // Both codes are copied into locals because DisposeObject sets m_Data and m_Item to null,
        // and the callbacks below run later.
        int index = m_Data.INDEX;
        int costume = m_Item?.ITEM_CODE ?? index;
        m_Gate.Send((done, failed) => NetworkManager.Instance.ReqPurchase(index, done, failed), () =>
        {
            GameManager.Instance.Notify<UIWardrobe>(UIWardrobe.kNOTIFY.Refresh);
            // The player bought what the preview showed them wearing: the server puts it on, and the popup
            // closes once it has (or at once when that call fails: the costume is bought either way).
            m_Gate.Send((worn, failed) => NetworkManager.Instance.ReqEquipCostume(costume, worn, () => { failed(); Close(); }), () =>
            {
                // The wardrobe is refreshed a second time because the first refresh came before
                // the costume was worn. The lobby is told only now, as buying alone does not
                // change what is worn.
                GameManager.Instance.Notify<UIWardrobe>(UIWardrobe.kNOTIFY.Refresh);
                GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.UpdateCostume);
                Close();
            });
        });
    }

    void Close()
    {
        // Pop goes by type, not by instance, so a late answer must not close a different popup of
        // this type.
        if (GameManager.Instance.GetObject<UIWardrobePopup>() == this)
            OnEscapeEvent();
    }

    public override void OnEscapeEvent()
    {
        CollectionUI.Play(kSFX.CANCEL);
        GameManager.Instance.Pop<UIWardrobePopup>();
    }

    public override void DisposeObject()
    {
        m_Gate.Reset();
        if (m_Character is not null)
        {
            // The preview scale of 0.62 is undone before the character is let go; otherwise its
            // next user could get it shrunken.
            m_Character.CacheTransform.LocalScale = Vector3.One;
            m_Character.DisposeObject();
        }
        m_Character = null;
        m_Data = null;
        m_Item = null;
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_WARDROBE_POPUP;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        // Declared before the sheet is built because the close callback captures it; it stays null
        // until AddComponent below.
        UIWardrobePopup? layer = null;
        var (root, card) = EconomyUI.Sheet("UIWardrobePopup", parent, kDEPTH, kCARD_WIDTH, kCARD_HEIGHT, string.Empty, () => layer?.OnEscapeEvent(), out var title);
        layer = root.AddComponent<UIWardrobePopup>();
        layer.m_Card = card;
        title.Overflow = UILabelOverflow.ShrinkContent;
        title.Height = 52;
        layer.m_LabelOfName = title;

        // The preview stands on a soft spotlight in a framed well.
        var well = UIStyle.Sprite(card, "Well", UIStyle.kSPRITE_ROUND, kCARD_WIDTH - 60, 560, UIStyle.Fade(UIStyle.kDEEP_BG, 0.75f), 2);
        well.Transform.LocalPosition = new Vector3(0, 90, 0);
        var glow = UIStyle.Sprite(card, "Glow", UIStyle.kSPRITE_SHADOW, 420, 460, UIStyle.Fade(UIStyle.kGOLD, 0.3f), 3, false);
        glow.Transform.LocalPosition = new Vector3(0, 130, 0);
        var clip = UIStyle.NewObject("Preview", card, 0, 90);
        var clipPanel = UIStyle.AddPanel(clip, kDEPTH + 1);
        clipPanel.Clipping = UIClipping.SoftClip;
        // The region is 576 by 556 inside a well of 580 by 560, which leaves a margin of 2 on each
        // side.
        clipPanel.ClipRegion = new Vector4(0, 0, kCARD_WIDTH - 64, 556);
        // Half of the clip height 556 is 278, so the character's origin sits at -274, 4 above the
        // lower clip edge.
        var stand = UIStyle.NewObject("Character", clip.Transform, 0, -278 + 4);
        layer.m_TransOfCharacter = stand.Transform;

        var desc = EconomyUI.Label(card, "Desc", string.Empty, UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_SECONDARY, kCARD_WIDTH - 90, 4, 0, -280);
        desc.Overflow = UILabelOverflow.ShrinkContent;
        desc.Height = 90;
        layer.m_LabelOfDesc = desc;

        var buy = UIStyle.Button(card, "BtnBuy", string.Empty, 300, 100, true, 5);
        // This gives -1000 / 2 + 90 = -410, so the button follows the card's lower edge if
        // kCARD_HEIGHT changes.
        buy.Transform.LocalPosition = new Vector3(0, -kCARD_HEIGHT / 2f + 90, 0);
        buy.OnClick += () => layer.OnTouch();
        var gem = EconomyUI.Icon(buy.Transform, "Gem", "icon_gem_small", 44, 7);
        gem.Transform.LocalPosition = new Vector3(-60, 0, 0);
        var price = CollectionUI.LabelOf(buy);
        price.Width = 150;
        price.Transform.LocalPosition = new Vector3(30, 0, 0);
        layer.m_LabelOfPrice = price;
        return root;
    }
}
