/*
 * Provides three pooled widgets for the diary: character tabs, puzzle cells and memory-story
 * buttons. Each follows the same cycle: a static BuildTemplate assembles the object tree and
 * stores the child references in fields, UpdateUI fills the widget for one record and shows it,
 * and DisposeObject drops what it held and pushes it back to the pool. Ownership and story
 * progress are read from DataManager when the widget is filled, so a change in the player's data
 * shows only after a refresh. A tab passes its touch on to its UIDiary, while a memory button
 * starts its story itself through the network and story managers.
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
using Fablewick.Game.Net;
using Fablewick.Game.Story;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Collection;

/// <summary>A character's tab in the diary: exactly one tab is on; a locked page keeps the previous one.</summary>
public class UIDiaryTab : SObject, ILayerTemplate
{
    public const int kSIZE = 100;

    public UISprite? m_SpriteOfInactive;
    public UISprite? m_SpriteOfActive;
    public SceneObject? m_RootOfLock;
    public int m_CharacterIndex;
    public bool m_IsPuzzle;
    public UIDiary? m_Diary;
    /// <summary>
    /// Separate from the pictures: SetOn changes only this flag and ShowActive only the looks, so a
    /// change of tab needs both calls.
    /// </summary>
    private bool m_IsOn;

    public bool IsOn => m_IsOn;
    /// <summary>
    /// Reads the active picture's object, which ShowActive switches for character tabs only; on the
    /// puzzle tab it does not follow the selection.
    /// </summary>
    public bool IsActiveShown => m_SpriteOfActive?.SceneObject.ActiveSelf == true;

    /// <summary>
    /// Leaves m_Diary, m_IsPuzzle and the on state alone; whoever places the tab has to set those.
    /// </summary>
    public void UpdateUI(int characterIndex)
    {
        m_CharacterIndex = characterIndex;
        var sprites = SpriteManager.Instance;
        sprites.UpdateDiaryTab(m_SpriteOfInactive, characterIndex, false);
        sprites.UpdateDiaryTab(m_SpriteOfActive, characterIndex, true);
        // The size is set after the sprite updates, so both pictures end at kSIZE whatever those
        // calls leave behind.
        foreach (var s in new[] { m_SpriteOfInactive, m_SpriteOfActive })
            if (s is not null) { s.Width = kSIZE; s.Height = kSIZE; }
        var data = TableManager.Instance.GetCharacterData(characterIndex);
        // The lock shows only when the character has a table row and its UNLOCK story is not
        // cleared; without a row the tab appears unlocked.
        m_RootOfLock?.SetActive(data is not null && !DataManager.Instance.IsClearStoryAll(data.UNLOCK));
        Show();
    }

    public void SetOn(bool on) => m_IsOn = on;

    /// <summary>The puzzle tab lights its ring; a character tab swaps its two pictures.</summary>
    public void ShowActive(bool active)
    {
        if (m_IsPuzzle)
        {
            // The puzzle tab keeps one object visible and only changes its tint, gold when active
            // and panel colour otherwise.
            if (m_SpriteOfActive is not null) m_SpriteOfActive.Color = active ? UIStyle.kGOLD : UIStyle.kPANEL;
            return;
        }
        m_SpriteOfActive?.SceneObject.SetActive(active);
        m_SpriteOfInactive?.SceneObject.SetActive(!active);
    }

    /// <summary>
    /// The tab does not switch itself on; the diary decides, which is how a locked page can refuse
    /// the change. With no diary set, a touch does nothing.
    /// </summary>
    public void OnTouch() => m_Diary?.SelectTab(this);

    public override void DisposeObject()
    {
        // A pooled tab must not keep or call the diary it last belonged to, nor come back still
        // marked as on.
        m_Diary = null;
        m_IsOn = false;
        PoolManager.Instance.Push<UIDiaryTab>(this);
    }

    public static string TemplatePath => Constants.kPREFAB_UI_DIARY_TAB;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIDiaryTab", parent);
        var tab = root.AddComponent<UIDiaryTab>();
        // Touch sits on a widget of its own because the Active and Inactive objects are switched
        // off in turn, and a hit area on either would vanish with it.
        var hit = new SceneObject("Hit", root.Transform).AddComponent<UIWidget>();
        hit.Width = kSIZE;
        hit.Height = kSIZE;
        hit.Depth = 3;
        CollectionUI.Touch(hit, tab.OnTouch);
        foreach (var on in new[] { false, true })
        {
            var s = new SceneObject(on ? "Active" : "Inactive", root.Transform).AddComponent<UISprite>();
            s.Depth = 4;
            s.Width = kSIZE;
            s.Height = kSIZE;
            if (on) tab.m_SpriteOfActive = s; else tab.m_SpriteOfInactive = s;
        }
        // Depths 6 and 7 put the lock badge above both pictures, which sit at 4.
        var lockRoot = UIStyle.NewObject("Lock", root.Transform, 32, -32);
        UIStyle.Sprite(lockRoot.Transform, "BG", UIStyle.kSPRITE_ROUND, 40, 40, UIStyle.kDEEP_BG, 6);
        EconomyUI.Icon(lockRoot.Transform, "Icon", "icon_lock", 28, 7);
        tab.m_RootOfLock = lockRoot;
        return root;
    }
}

/// <summary>One piece of the diary's puzzle: the piece's tile, its number, greyed while not owned.</summary>
public class UIPuzzleSlot : SObject, ILayerTemplate
{
    /// <summary>A missing piece's tile in its empty frame: dimmed, still readable.</summary>
    static readonly Color kMISSING_COLOR = new(0.8f, 0.8f, 0.8f, 0.85f);
    /// <summary>A cell of the 3 × 3 grid, in the picture's landscape proportion.</summary>
    public const int kWIDTH = 204;
    public const int kHEIGHT = 116;
    /// <summary>
    /// Smaller than the 116 cell height, so the frame stays visible around the square tile.
    /// </summary>
    const int kTILE = 84;

    public UISprite? m_Frame;
    public UISprite? m_Sprite;
    public UITexture? m_Piece;
    public UILabel? m_Label;
    public SceneObject? m_RootOfNumber;
    public int m_ItemCode;
    public int m_Position;
    /// <summary>
    /// Result of setting the item's tile, kept so that UpdateColor can run again on its own without
    /// reloading the tile.
    /// </summary>
    bool m_HasTile;

    /// <summary>
    /// Asked afresh on each read, so after a piece is gained a call to UpdateColor is enough.
    /// </summary>
    public bool IsOwned => DataManager.Instance.GetItemQty(m_ItemCode) > 0;
    /// <summary>The empty frame shows: the piece is not owned.</summary>
    public bool IsGrey => m_Piece?.SceneObject.ActiveSelf != true;
    /// <summary>The part of the picture the piece carries, when it is shown.</summary>
    public UITexture? Piece => m_Piece;

    /// <summary>The part of the puzzle's picture (left to right, top to bottom) that piece <paramref name="position"/> (1-9) carries.</summary>
    public static Vector4 UVOf(int position)
    {
        // Integer division picks the row before the float division scales it. Position 6 gives i =
        // 5, column 2 and row 1, so the part starts at (2/3, 1/3) and is a third wide and high.
        int i = position - 1;
        return new Vector4(i % 3 / 3f, i / 3 / 3f, 1f / 3f, 1f / 3f);
    }

    /// <summary>
    /// The item code, tile result and texture must be in place before UpdateColor, which reads all
    /// three. A null picture is allowed and leaves even an owned piece in its frame.
    /// </summary>
    public void UpdateUI(int itemCode, int position, TextureData? picture)
    {
        m_ItemCode = itemCode;
        m_Position = position;
        // The piece's tile carries its number; the label shows it only over an empty frame.
        m_HasTile = CollectionUI.SetItem(m_Sprite, itemCode, kTILE);
        if (m_Label is not null)
            m_Label.Text = CollectionUI.Number(position);
        if (m_Piece is not null)
        {
            m_Piece.MainTexture = picture;
            m_Piece.UVRect = UVOf(position);
        }
        UpdateColor();
        Show();
    }

    /// <summary>An owned piece shows its part of the picture; a missing one its numbered empty frame.</summary>
    public void UpdateColor()
    {
        // Showing the piece takes both the item and a picture; if either is missing, the frame and
        // tile show instead.
        bool owned = IsOwned && m_Piece?.MainTexture is not null;
        m_Piece?.SceneObject.SetActive(owned);
        m_Frame?.SceneObject.SetActive(!owned);
        m_Sprite?.SceneObject.SetActive(!owned);
        // The tint asks IsOwned rather than the local flag, so an owned piece without a picture
        // shows its tile at full brightness.
        if (m_Sprite is not null)
            m_Sprite.Color = IsOwned ? Color.White : kMISSING_COLOR;
        // The number is the last fallback, for a cell that shows its frame but got no tile.
        m_RootOfNumber?.SetActive(!owned && !m_HasTile);
    }

    public override void DisposeObject()
    {
        m_ItemCode = 0;
        // Releases the shared picture so an idle slot in the pool does not hold on to it.
        if (m_Piece is not null) m_Piece.MainTexture = null;
        PoolManager.Instance.Push<UIPuzzleSlot>(this);
    }

    public static string TemplatePath => Constants.kPREFAB_UI_DIARY_PUZZLE_SLOT;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIPuzzleSlot", parent);
        var slot = root.AddComponent<UIPuzzleSlot>();
        // Frames are 8 smaller than the cell each way (196 by 108), which leaves gaps between
        // missing pieces.
        slot.m_Frame = UIStyle.Sprite(root.Transform, "Frame", UIStyle.kSPRITE_ROUND, kWIDTH - 8, kHEIGHT - 8, UIStyle.Fade(UIStyle.kPANEL, 0.9f), 3);
        // Owned pieces meet edge to edge, so the finished rows read as one picture.
        slot.m_Piece = UIStyle.Texture(root.Transform, "Piece", null, kWIDTH, kHEIGHT, 4);
        var icon = new SceneObject("Icon", root.Transform).AddComponent<UISprite>();
        // Sharing depth 4 with the piece is fine because UpdateColor never leaves both active.
        icon.Depth = 4;
        icon.Width = kTILE;
        icon.Height = kTILE;
        slot.m_Sprite = icon;
        var number = UIStyle.NewObject("Number", root.Transform);
        UIStyle.Sprite(number.Transform, "BG", UIStyle.kSPRITE_ROUND, 56, 56, UIStyle.Fade(UIStyle.kDEEP_BG, 0.9f), 5);
        slot.m_Label = EconomyUI.Label(number.Transform, "Label", string.Empty, UIStyle.kSIZE_NAME, true, UIStyle.kGOLD, 50, 6, 0, 0);
        slot.m_RootOfNumber = number;
        return root;
    }
}

/// <summary>A memory story of the diary: bought (play), on sale (pay, then play) or locked (what opens it).</summary>
public class UIDiaryMemoryButton : SObject, ILayerTemplate
{
    public enum kSTATUS
    {
        /// <summary>
        /// The state of a button returned to the pool; OnTouch has no case for it.
        /// </summary>
        None = 0,
        Purchased = 1,
        Sale = 2,
        Lock = 3,
    }

    public SceneObject? m_RootOfPurchased;
    public SceneObject? m_RootOfSale;
    public SceneObject? m_RootOfLock;
    public UILabel? m_LabelLockButton;
    public UILabel? m_LabelSaleButton;
    public UILabel? m_LabelPurhcaseButton;
    public UILabel? m_LabelOfPrice;
    public DirectionData? m_Data;
    public kSTATUS m_Status;
    public UIDiary? m_Diary;

    public kSTATUS Status => m_Status;

    /// <summary>
    /// Fixes the status for later touches: OnTouch trusts m_Status and does not check again, so
    /// call this after progress or purchases change.
    /// </summary>
    public void UpdateUI(DirectionData data, int index)
    {
        m_Data = data;
        // Captions are numbered in two runs: stories 158 and 159 count from 2054, the others from
        // 2012. Index 1 gives 2055 or 2013.
        int code = data.INDEX is 158 or 159 ? index + 2054 : index + 2012;
        string text = CollectionUI.Bundle(code);
        var player = DataManager.Instance;
        // Ownership is tested first, so a bought story stays playable whatever its condition says
        // now. Only an unbought story is sorted into sale or lock.
        if (player.HasPurchaseStory(data.INDEX)) m_Status = kSTATUS.Purchased;
        else if (data.IsCondition(player)) m_Status = kSTATUS.Sale;
        else m_Status = kSTATUS.Lock;
        m_RootOfPurchased?.SetActive(m_Status == kSTATUS.Purchased);
        m_RootOfSale?.SetActive(m_Status == kSTATUS.Sale);
        m_RootOfLock?.SetActive(m_Status == kSTATUS.Lock);
        // All three roots carry the same caption, since only the one matching the status is
        // visible.
        foreach (var label in new[] { m_LabelLockButton, m_LabelSaleButton, m_LabelPurhcaseButton })
            if (label is not null) label.Text = text;
        if (m_LabelOfPrice is not null)
            m_LabelOfPrice.Text = CollectionUI.Number(data.PAY.NEED_QTY);
        Show();
    }

    public void OnTouch()
    {
        if (m_Data is null)
            return;
        var data = m_Data;
        switch (m_Status)
        {
            case kSTATUS.Purchased:
                Play(data);
                break;
            case kSTATUS.Sale:
                // A price of zero or less skips the quantity check. Nothing is deducted here; the
                // story is simply requested.
                if (data.PAY.NEED_QTY <= 0 || DataManager.Instance.HasItemQty(data.PAY.NEED_INDEX, data.PAY.NEED_QTY, true))
                    Play(data);
                break;
            case kSTATUS.Lock:
                // The first condition of type Story picks the message by the kind of story it
                // names. With no such condition, an unknown story or another kind, toast stays 0
                // and only the locked sound plays.
                var story = data.IF.FirstOrDefault(i => i.NEED_TYPE == IfData.kTYPE.Story);
                var needed = story is null ? null : CollectionUI.Direction(story.NEED_INDEX);
                int toast = needed?.TYPE switch
                {
                    DirectionData.kTYPE.Main => 2014,
                    DirectionData.kTYPE.Ending => 7035,
                    DirectionData.kTYPE.Hidden => 7036,
                    _ => 0,
                };
                CollectionUI.PlayBundle(kSFX.LOCKED);
                if (toast != 0)
                    EconomyUI.Toast(toast);
                break;
        }
    }

    /// <summary>
    /// Static and given the data, so the callbacks do not depend on m_Data, which DisposeObject
    /// clears when the diary closes.
    /// </summary>
    static void Play(DirectionData data)
    {
        CollectionUI.Play(kSFX.CONFIRM);
        // The steps are nested: the story is entered only from the request's callback, and the
        // lobby is hidden and the diary popped only from the callback of EnterStory. Until then
        // the diary stays on screen.
        NetworkManager.Instance.ReqStartStory(data.INDEX, () =>
            StoryManager.Instance.EnterStory(data.INDEX, () =>
            {
                CollectionUI.HideLobby();
                GameManager.Instance.Pop<UIDiary>();
            }));
    }

    public override void DisposeObject()
    {
        // With m_Data null, a touch on a pooled button returns at once.
        m_Data = null;
        m_Diary = null;
        m_Status = kSTATUS.None;
        PoolManager.Instance.Push<UIDiaryMemoryButton>(this);
    }

    public static string TemplatePath => Constants.kPREFAB_UI_DIARY_MEMORY_BUTTON;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIDiaryMemoryButton", parent);
        var button = root.AddComponent<UIDiaryMemoryButton>();
        var plate = UIStyle.Sprite(root.Transform, "Plate", UIStyle.kSPRITE_PANEL, 300, 88, Color.White, 4, true, 0.97f);
        CollectionUI.Touch(plate, button.OnTouch);
        plate.SceneObject.AddComponent<UIButton>();

        // A fixed height with ShrinkContent makes a long title shrink into its box instead of
        // spilling over the icons.
        UILabel Caption(Transform parent, float x, int width, Color color)
        {
            var label = EconomyUI.Label(parent, "Label", string.Empty, UIStyle.kSIZE_SMALL, true, color, width, 6, x, 0);
            label.Overflow = UILabelOverflow.ShrinkContent;
            label.Height = 60;
            return label;
        }

        var purchased = UIStyle.NewObject("Purchased", root.Transform);
        var play = EconomyUI.Icon(purchased.Transform, "Play", "icon_replay", 40, 6);
        play.Transform.LocalPosition = new Vector3(-118, 0, 0);
        button.m_LabelPurhcaseButton = Caption(purchased.Transform, 20, 220, UIStyle.kTEXT_PRIMARY);
        button.m_RootOfPurchased = purchased;

        var sale = UIStyle.NewObject("Sale", root.Transform);
        // Narrower than the other captions (190 against 220) and moved left, to leave room for the
        // gem and price on the right.
        button.m_LabelSaleButton = Caption(sale.Transform, -44, 190, UIStyle.kTEXT_PRIMARY);
        var gem = EconomyUI.Icon(sale.Transform, "Gem", "icon_gem_small", 30, 6);
        gem.Transform.LocalPosition = new Vector3(76, 0, 0);
        button.m_LabelOfPrice = EconomyUI.Label(sale.Transform, "Price", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 50, 6, 116, 0);
        button.m_RootOfSale = sale;

        var locked = UIStyle.NewObject("Lock", root.Transform);
        var padlock = EconomyUI.Icon(locked.Transform, "Lock", "icon_lock", 36, 6);
        padlock.Transform.LocalPosition = new Vector3(-118, 0, 0);
        button.m_LabelLockButton = Caption(locked.Transform, 20, 220, UIStyle.kDISABLED);
        button.m_RootOfLock = locked;
        return root;
    }
}
