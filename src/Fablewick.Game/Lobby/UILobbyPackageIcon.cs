/*
 * Shows one shop package with a countdown that runs on frame time after a single reading of the
 * time left. UpdateUI loads the package, Update takes off whole seconds, and UpdateExpire turns
 * the remaining time and the buyable flag into a label or a hidden icon. CheckExpire asks the shop
 * table whether the package can still be bought, both on load and when the popup calls back.
 * DisposeObject resets the state and returns the icon to the pool, so UpdateUI has to be called
 * again on reuse.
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
using Fablewick.Game.Economy;
using Fablewick.Game.Net;
using Fablewick.Game.Story;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Lobby;

/// <summary>
/// A timed package offer in the lobby (pooled): its picture and the time left to buy it, counting down on
/// the game clock. It hides itself when the time is up or the package can no longer be bought.
/// </summary>
public class UILobbyPackageIcon : SObject, ILayerTemplate
{
    public const string kPATH = Constants.kPREFAB_UI_LOBBY_PACKAGE_ICON;
    public const int kICON_SIZE = 112;

    public UISprite? m_Sprite;
    public UILabel? m_LabelOfExpire;
    public int m_ShopIndex;
    /// <summary>
    /// The part of a second not yet counted, carried from frame to frame.
    /// </summary>
    public float m_Tick;
    /// <summary>
    /// Whole seconds left. Zero still counts as on offer; a negative value means the time is up and
    /// stops Update.
    /// </summary>
    public int m_ExpireDT;
    /// <summary>
    /// Cleared by CheckExpire and set again in DisposeObject. UpdateUI leaves it alone, so an icon
    /// found unbuyable stays hidden until it has been through DisposeObject.
    /// </summary>
    public bool m_IsBuyable = true;

    public bool IsBuyable => m_IsBuyable;

    public void UpdateUI(int shopIndex)
    {
        m_ShopIndex = shopIndex;
        if (m_Sprite != null)
        {
            SpriteManager.Instance.UpdateLobbyPackageIcon(m_Sprite, shopIndex);
            m_Sprite.Width = kICON_SIZE;
            m_Sprite.Height = kICON_SIZE;
        }
        // Read once here; from then on Update counts down by itself without asking again.
        m_ExpireDT = DataManager.Instance.GetStoryPackagePurchasableDT(shopIndex);
        m_Tick = 0f;
        // The label is filled before the purchase check, which then hides the icon if the package
        // cannot be bought.
        UpdateExpire();
        CheckExpire();
    }

    public override void Update()
    {
        if (m_ExpireDT < 0) return;
        m_Tick += Time.DeltaTime;
        // A loop, because one long frame can hold several seconds: a tick of 2.5 takes off two
        // seconds and keeps 0.5. The break ends it once the offer is over, so the hiding step is
        // not repeated.
        while (m_Tick >= 1f)
        {
            m_Tick -= 1f;
            m_ExpireDT -= 1;
            UpdateExpire();
            if (m_ExpireDT < 0) break;
        }
    }

    /// <summary>
    /// Hours are not wrapped into days: 3725 gives 01:02:05 and 90000 gives 25:00:00. The invariant
    /// culture keeps the digits the same on every system.
    /// </summary>
    public static string FormatExpire(int seconds) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds % 3600 / 60, seconds % 60);

    public void UpdateExpire()
    {
        // Both conditions must hold. From 1 the countdown shows 00:00:00 for a second and hides
        // when it reaches -1.
        if (m_ExpireDT >= 0 && m_IsBuyable)
        {
            if (m_LabelOfExpire != null) m_LabelOfExpire.Text = FormatExpire(m_ExpireDT);
            if (!CacheGameObject.ActiveSelf) Show();
            return;
        }
        // The active check makes the message go out on the change from shown to hidden, not on
        // each later call. Hiding comes first, so the lobby rearranges its grid with this icon
        // already gone.
        if (CacheGameObject.ActiveSelf)
        {
            Hide();
            GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.UpdatePackageGrid);
        }
    }

    /// <summary>A package whose purchase limits are used up stops being offered.</summary>
    public void CheckExpire()
    {
        var row = TableManager.Instance.GetShopData(m_ShopIndex);
        // A shop index without a table row is treated like a package that can no longer be bought.
        // When it can be bought, nothing changes here.
        if (row == null || !TableManager.Instance.IsPurchasable(row, GameClock.GetCurrentTime()))
        {
            m_IsBuyable = false;
            UpdateExpire();
        }
    }

    public void OnTouch()
    {
        SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.CONFIRM.ToString(), 1f);
        OpenPopup();
    }

    // The icon looks at its package again when the popup closes (it may have been bought out).
    public void OpenPopup()
    {
        // When the push gives no popup there is nothing to fill, and the touch ends quietly.
        if (GameManager.Instance.Push<UIPackagePopup>(CheckExpire) is { } popup)
            popup.UpdateUI(m_ShopIndex);
    }

    public override void DisposeObject()
    {
        // Pooled objects are used again, so the flag is restored and the time set below zero
        // before the icon goes back. That keeps a waiting icon from counting and lets the next
        // package start as buyable.
        m_IsBuyable = true;
        m_ExpireDT = -1;
        // The pool may be gone or may not know this type, for example during shutdown; the icon is
        // then just left reset.
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UILobbyPackageIcon>())
            PoolManager.Instance.Push<UILobbyPackageIcon>(this);
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UILobbyPackageIcon", parent);
        var icon = root.AddComponent<UILobbyPackageIcon>();
        var glow = LobbyWidgets.AtlasSprite(root.Transform, "Glow", LobbyWidgets.kATLAS_LOBBY, "package_glow", 150, 150, 9);
        _ = glow;
        var sprite = new SceneObject("Icon", root.Transform).AddComponent<UISprite>();
        sprite.Depth = 10;
        sprite.Width = kICON_SIZE;
        sprite.Height = kICON_SIZE;
        // The collider is on the picture alone, so touches count within its 112 square and not on
        // the tag or the timer.
        sprite.SceneObject.AddComponent<Collider>();
        sprite.SceneObject.AddComponent<UIButton>().OnClick += icon.OnTouch;
        icon.m_Sprite = sprite;
        // The limited-time tag sits on the disc's lower rim, under its picture; the time left stands below it.
        var tag = UIStyle.Sprite(root.Transform, "Limited", UIStyle.kSPRITE_ROUND, 104, 28, UIStyle.kDANGER, 13);
        tag.Transform.LocalPosition = new Vector3(0f, -44f, 0f);
        var tagLabel = UIStyle.Label(tag.Transform, "Label", TextManager.Instance.GetLocalText(UIPackagePopup.kTEXT_LIMITED), UIStyle.kSIZE_SMALL - 2, true, UIStyle.kTEXT_PRIMARY, 96, 14);
        tagLabel.Overflow = UILabelOverflow.ShrinkContent;
        tagLabel.Height = 24;
        // The plate spans y -97 to -63 and the tag above it -58 to -30, which leaves 5 between
        // them. Depths rise from glow 9 and picture 10 through plate 11 to tag 13, so the tag
        // covers the picture's rim.
        var plate = UIStyle.Sprite(root.Transform, "TimerPlate", UIStyle.kSPRITE_ROUND, 148, 34, UIStyle.kDEEP_BG, 11, true, 0.88f);
        plate.Transform.LocalPosition = new Vector3(0f, -80f, 0f);
        var clock = LobbyWidgets.AtlasSprite(plate.Transform, "Clock", "Common32", "icon_timer", 22, 22, 12, -56f, 0f);
        _ = clock;
        var label = UIStyle.Label(plate.Transform, "Expire", "", UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 118, 12);
        label.Overflow = UILabelOverflow.ClampContent;
        label.Height = 28;
        label.Transform.LocalPosition = new Vector3(12f, 0f, 0f);
        icon.m_LabelOfExpire = label;
        return root;
    }
}
