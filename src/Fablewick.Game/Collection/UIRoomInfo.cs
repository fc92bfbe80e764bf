/*
 * Runs the screen of one opened room and the gift slots on its shelf. UpdateUI stores the
 * character first, then fills the shelf, the picture, the gauge and the talk box from it. A
 * touched slot checks the gift, sends it through its own request gate, and on success opens the
 * favor effect and either refills itself or asks the room to rebuild the shelf. When that effect
 * closes, a gift story takes over or the room says a gift line. Slots come from a pool and go back
 * to it.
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
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Collection;

/// <summary>
/// An opened room: the character standing in it with one of their lines, the favor gauge, and the player's
/// gifts on a shelf; a gift given goes to the server, plays the favor effect and may open a gift story.
/// </summary>
public class UIRoomInfo : SLayer, ILayerTemplate
{
    public const int kDEPTH = 300;
    public const int kCHARACTER_DEPTH = 50;
    /// <summary>
    /// Width of the shelf's clip window: at 160 a cell it holds four whole gifts and 20 units of a
    /// fifth, and the rest is reached by scrolling.
    /// </summary>
    public const float kSHELF_WIDTH = 660f;
    public const float kGIFT_CELL = 160f;

    public enum kNOTIFY
    {
        Refresh = 0,
        SendGift = 1,
    }

    public Transform? m_TransOfCharacter;
    public UITexture? m_TextureOfBackground;
    public UITexture? m_TextureOfCharacter;
    public UIScrollView? m_ScrollView;
    public UIGrid? m_Grid;
    public SceneObject? m_RootOfEmptyLabel;
    public UILabel? m_LabelOfTalk;
    public UILabel? m_LabelOfName;
    public UISprite? m_SpriteOfGauge;
    public UILabel? m_LabelOfFavor;
    /// <summary>
    /// Slots now on the shelf, in shelf order. MakeGifts only adds to it, so a rebuild has to hand
    /// the old slots to DisposeObjectList first, as Refresh does.
    /// </summary>
    public readonly List<UIGiftSlot> m_List = new();
    public CharacterData? m_Data;
    public Transform? m_Card;
    private float m_OpenTime;

    /// <summary>Picks the line shown (tests fix it); uniform over the candidates by default.</summary>
    public static Func<int, int> PickLine = count => Random.Shared.Next(count);

    public CharacterData? Data => m_Data;
    public IReadOnlyList<UIGiftSlot> Gifts => m_List;
    public bool IsEmptyShown => m_RootOfEmptyLabel?.ActiveSelf == true;
    public string Talk => m_LabelOfTalk?.Text ?? string.Empty;

    public override void Initialization()
    {
        base.Initialization();
        CollectionUI.EnsureStory();
        // PoolManager holds the pool, not this layer, so a second opening may find it already
        // made; it has to exist before MakeGifts pops from it.
        if (!PoolManager.Instance.HasKey<UIGiftSlot>())
            PoolManager.Instance.Create<UIGiftSlot>(1);
    }

    public override void Update() => EconomyUI.Open(m_Card, m_Panel, ref m_OpenTime);

    /// <summary>Shown again after a gift story: the favor it may have changed.</summary>
    public override void Show()
    {
        base.Show();
        UpdateFavor();
    }

    /// <summary>
    /// Fills the whole screen for one character. m_Data has to be set before the four calls, since
    /// each of them reads the character from it and returns early without one. The talk box opens
    /// on an everyday line, not a gift line.
    /// </summary>
    public void UpdateUI(CharacterData data)
    {
        m_Data = data;
        MakeGifts();
        UpdateCharacter();
        UpdateFavor();
        UpdateTalkBox(false);
    }

    public void MakeGifts()
    {
        if (m_Data is null)
            return;
        // A missing user record counts as an empty item list, so the empty label comes up instead
        // of an error.
        var items = DataManager.Instance.UserData?.ITEM ?? new List<ItemQtyData>();
        var tables = TableManager.Instance;
        var made = new List<UIGiftSlot>();
        foreach (var item in items)
        {
            if (item.QTY <= 0 || tables.GetItemType(item.ITEM_CODE) != ItemData.kTYPE.Gift)
                continue;
            var slot = PoolManager.Instance.Pop<UIGiftSlot>(m_Grid?.Transform ?? CacheTransform);
            if (slot is null)
                continue;
            slot.m_Room = this;
            // UpdateUI also writes the C_ or P_ name that the sort below reads, so it has to come
            // before the sort. OrderBy is stable: items 1 (P_), 2 (C_), 3 (P_) and 4 (C_) end up
            // as 2, 4, 1, 3.
            slot.UpdateUI(item, m_Data.INDEX);
            made.Add(slot);
        }
        // Gifts for everyone first, then the personal ones, each in the order of the item list.
        m_List.AddRange(made.OrderBy(s => s.Name.StartsWith("C_", StringComparison.Ordinal) ? 0 : 1));
        // Slots were parented in item order, so the sorted order is copied to the siblings before
        // the grid is laid out.
        for (int i = 0; i < m_List.Count; i++)
            m_List[i].CacheTransform.SetSiblingIndex(i);
        m_RootOfEmptyLabel?.SetActive(m_List.Count == 0);
        m_Grid?.Reposition();
        m_ScrollView?.ResetPosition();
    }

    void UpdateCharacter()
    {
        if (m_Data is null)
            return;
        if (CollectionUI.SetTexture(m_TextureOfCharacter, "Character", "Textures/Character/Char_" + m_Data.INDEX))
            CollectionUI.Fit(m_TextureOfCharacter, 480, 820);
        if (m_TextureOfBackground is not null && CollectionUI.SetTexture(m_TextureOfBackground, "BG", "Textures/BG/" + BackgroundOf(m_Data.INDEX)))
        {
            // The background is a quarter wider than the layout's full width and keeps a 9 to 16
            // shape: a full width of 720 would give 900 by 1600, the size the template starts
            // with.
            m_TextureOfBackground.Width = UIStyle.kMAX_WIDTH * 1.25f;
            m_TextureOfBackground.Height = UIStyle.kMAX_WIDTH * 1.25f * 16f / 9f;
        }
        if (m_LabelOfName is not null)
            m_LabelOfName.Text = CollectionUI.Bundle(m_Data.INDEX);
    }

    /// <summary>The place each character is found in: their own room, else where the story meets them.</summary>
    public static string BackgroundOf(int character) => character switch
    {
        2 or 3 or 4 => $"Room_{character}_Day",
        5 => "Bookshop_Day",
        6 => "Lake_Night",
        _ => "Lake_Day",
    };

    public void UpdateFavor()
    {
        if (m_Data is null)
            return;
        int favor = DataManager.Instance.GetFavor(m_Data.INDEX);
        // At least 1, so a character whose MAX_FAVOR is 0 does not lead to a division by zero in
        // the gauge.
        int max = Math.Max(1, m_Data.MAX_FAVOR);
        // Favor 0 still shows the sliver kFILL_MIN_VALUE, and the rest of the bar is shared out in
        // proportion. Favor 30 of 120 fills the minimum plus a quarter of what is left; 150 of 120
        // is capped to 120 and gives a full bar. The product is a float before the division, so no
        // fraction is lost.
        if (m_SpriteOfGauge is not null)
            m_SpriteOfGauge.FillAmount = UIRoomSlot.kFILL_MIN_VALUE + (1f - UIRoomSlot.kFILL_MIN_VALUE) * Math.Min(favor, max) / max;
        if (m_LabelOfFavor is not null)
            m_LabelOfFavor.Text = CollectionUI.Number(Math.Min(favor, max)) + " / " + CollectionUI.Number(max);
    }

    public void UpdateTalkBox(bool isGift)
    {
        if (m_Data is null || m_LabelOfTalk is null)
            return;
        // A code of 0 means the entry has no line of that kind, so it is filtered out before the
        // pick. With BASIC codes 11, 0 and 12, PickLine gets a count of 2 and chooses between 11
        // and 12. The clamp below keeps a replaced PickLine inside the list, so a result of 5
        // would take the last line; with no lines PickLine is not called.
        var lines = m_Data.MAP_SCRIPT.Select(m => isGift ? m.GIFT : m.BASIC).Where(code => code != 0).ToList();
        // A character with no line of this kind says a normal one, or nothing.
        if (lines.Count == 0 && isGift)
            lines = m_Data.MAP_SCRIPT.Select(m => m.BASIC).Where(code => code != 0).ToList();
        // A room line may call the player by name ("{0}"), as the story's lines do.
        m_LabelOfTalk.Text = lines.Count == 0 ? string.Empty : Fablewick.Game.Story.UIScript.CheckUserName(CollectionUI.Bundle(lines[Math.Clamp(PickLine(lines.Count), 0, lines.Count - 1)]));
    }

    public override void Notify(Enum value)
    {
        if (value is not kNOTIFY notify)
            return;
        switch (notify)
        {
            case kNOTIFY.Refresh:
                // The old slots go first because MakeGifts appends; without this the shelf would
                // show its gifts twice. The talk box keeps its line.
                GameManager.Instance.DisposeObjectList(m_List);
                MakeGifts();
                UpdateFavor();
                break;
            case kNOTIFY.SendGift:
                // The shelf is left alone here: the slot that sent the gift has already refilled
                // itself or asked for Refresh.
                UpdateFavor();
                UpdateTalkBox(true);
                break;
        }
    }

    public override void OnEscapeEvent()
    {
        CollectionUI.Play(kSFX.CANCEL);
        GameManager.Instance.Pop<UIRoomInfo>();
    }

    /// <summary>
    /// Slots are given back before the layer is torn down, and the two pictures are let go so the
    /// closed room does not keep them referenced.
    /// </summary>
    public override void DisposeObject()
    {
        GameManager.Instance.DisposeObjectList(m_List);
        m_Data = null;
        if (m_TextureOfCharacter is not null) m_TextureOfCharacter.MainTexture = null;
        if (m_TextureOfBackground is not null) m_TextureOfBackground.MainTexture = null;
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_ROOM_INFO;

    /// <summary>
    /// Builds the object tree in code and hands the widgets to the fields the methods above use.
    /// Depths rise from the background at 1 and the shade at 2 through the character at 50 to the
    /// plates at 60 and their labels above, so a new widget needs a depth that fits this order.
    /// </summary>
    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIRoomInfo", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIRoomInfo>();
        UIStyle.AddBlocker(root.Transform, 0, 1f);
        var bg = UIStyle.Texture(root.Transform, "Background", null, 900, 1600, 1);
        layer.m_TextureOfBackground = bg;
        var shade = UIStyle.Sprite(root.Transform, "Shade", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, UIStyle.kMAX_HEIGHT, UIStyle.Fade(UIStyle.kDEEP_BG, 0.25f), 2, false);

        var card = UIStyle.NewObject("Card", root.Transform);
        layer.m_Card = card.Transform;
        // The character stands on the floor above the shelf.
        var stand = UIStyle.NewObject("Character", card.Transform, 0, -330);
        layer.m_TransOfCharacter = stand.Transform;
        var body = UIStyle.Texture(stand.Transform, "Body", null, 480, 820, kCHARACTER_DEPTH);
        // With a bottom pivot the feet stay at the stand's position when Fit changes the picture's
        // size.
        body.Pivot = UIWidget.PivotType.Bottom;
        layer.m_TextureOfCharacter = body;

        // Top: back, name and favor.
        var top = UIStyle.NewObject("Top", card.Transform, 0, 640 - 80);
        top.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        var plate = UIStyle.Sprite(top.Transform, "Plate", UIStyle.kSPRITE_PANEL, 440, 110, Color.White, 60, true, 0.94f);
        plate.Transform.LocalPosition = new Vector3(40, -10, 0);
        var name = EconomyUI.Label(top.Transform, "Name", string.Empty, UIStyle.kSIZE_NAME, true, UIStyle.kTEXT_PRIMARY, 200, 62, -60, 14);
        name.Alignment = UITextAlignment.Left;
        name.Pivot = UIWidget.PivotType.Left;
        name.Transform.LocalPosition = new Vector3(-160, 14, 0);
        layer.m_LabelOfName = name;
        var favor = EconomyUI.Label(top.Transform, "Favor", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 160, 62, 170, 14);
        favor.Alignment = UITextAlignment.Right;
        favor.Pivot = UIWidget.PivotType.Right;
        favor.Transform.LocalPosition = new Vector3(240, 14, 0);
        layer.m_LabelOfFavor = favor;
        var heart = EconomyUI.Icon(top.Transform, "Heart", "icon_heart_small", 32, 63);
        heart.Transform.LocalPosition = new Vector3(-150, -30, 0);
        layer.m_SpriteOfGauge = CollectionUI.Gauge(top.Transform, "Gauge", 360, 24, 62, 50, -30);
        var back = EconomyUI.CloseButton(top.Transform, 64);
        back.Transform.LocalPosition = new Vector3(-300, -10, 0);
        back.OnClick += () => layer.OnEscapeEvent();

        // The talk box over the character's knees.
        var talk = UIStyle.Sprite(card.Transform, "TalkBox", UIStyle.kSPRITE_PANEL, 640, 150, Color.White, 60, true, 0.94f);
        talk.Transform.LocalPosition = new Vector3(0, -200, 0);
        var talkLabel = UIStyle.Label(talk.Transform, "Talk", string.Empty, UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_PRIMARY, 580, 62);
        talkLabel.Overflow = UILabelOverflow.ShrinkContent;
        talkLabel.Height = 120;
        layer.m_LabelOfTalk = talkLabel;

        // The shelf of gifts at the bottom.
        var shelf = UIStyle.NewObject("Shelf", card.Transform, 0, -640 + 170);
        shelf.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        UIStyle.Sprite(shelf.Transform, "Panel", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, 400, UIStyle.Fade(UIStyle.kDEEP_BG, 0.92f), 60, false).Transform.LocalPosition = new Vector3(0, -60, 0);
        UIStyle.Sprite(shelf.Transform, "Line", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, 2, UIStyle.kGOLD, 61, false, 0.6f).Transform.LocalPosition = new Vector3(0, 140, 0);
        var title = EconomyUI.Label(shelf.Transform, "Title", CollectionUI.Local(CollectionUI.kTEXT_GIFTS), UIStyle.kSIZE_NAME, true, UIStyle.kGOLD, 300, 62, -180, 108);
        title.Alignment = UITextAlignment.Left;
        var hint = EconomyUI.Label(shelf.Transform, "Hint", CollectionUI.Local(CollectionUI.kTEXT_TAP_GIFT), UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 360, 62, 150, 108);
        hint.Alignment = UITextAlignment.Right;

        var scrollObj = UIStyle.NewObject("Scroll", shelf.Transform, 0, -10);
        var scrollPanel = UIStyle.AddPanel(scrollObj, kDEPTH + 2);
        scrollPanel.Clipping = UIClipping.SoftClip;
        scrollPanel.ClipRegion = new Vector4(0, 0, kSHELF_WIDTH, 210);
        layer.m_ScrollView = scrollObj.AddComponent<UIScrollView>();
        layer.m_ScrollView.Movement = UIScrollMovement.Horizontal;
        // Moves the first cell to -330 + 80 = -250, so its left edge lies on the left edge of the
        // clip window.
        var gridObj = UIStyle.NewObject("Grid", scrollObj.Transform, -kSHELF_WIDTH / 2f + kGIFT_CELL / 2f, 0);
        var grid = gridObj.AddComponent<UIGrid>();
        grid.Arrangement = UIArrangement.Horizontal;
        grid.CellWidth = kGIFT_CELL;
        grid.CellHeight = 210;
        layer.m_Grid = grid;

        var empty = UIStyle.NewObject("Empty", shelf.Transform, 0, -10);
        var emptyIcon = EconomyUI.Icon(empty.Transform, "Icon", "icon_heart", 72, 62);
        emptyIcon.Color = UIStyle.kDISABLED;
        emptyIcon.Transform.LocalPosition = new Vector3(0, 40, 0);
        EconomyUI.Label(empty.Transform, "Text", CollectionUI.Local(CollectionUI.kTEXT_NO_GIFTS), UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_SECONDARY, 560, 62, 0, -40);
        empty.SetActive(false);
        layer.m_RootOfEmptyLabel = empty;
        return root;
    }
}

/// <summary>One gift on the room's shelf: icon, name and how many; greyed when it is not for this character.</summary>
public class UIGiftSlot : SObject, ILayerTemplate
{
    /// <summary>
    /// Size limit of the icon, not of the slot; the slot itself is kWIDTH by kHEIGHT, which leaves
    /// 12 units between slots in a cell of 160.
    /// </summary>
    public const int kMAX_WIDTH = 120;
    public const int kWIDTH = 148;
    public const int kHEIGHT = 200;

    public UISprite? m_Sprite;
    public UILabel? m_Label;
    public UILabel? m_LabelOfName;
    public SceneObject? m_RootOfDisable;
    public SceneObject? m_RootOfGiven;
    public ItemQtyData? m_Data;
    public int m_CharacterIndex;
    public UIRoomInfo? m_Room;
    /// <summary>
    /// Holds back a second send from this slot while one is out; reset when the slot is filled or
    /// given back.
    /// </summary>
    private readonly RequestGate m_Gate = new();

    public ItemQtyData? Data => m_Data;
    public bool IsDisabled => m_RootOfDisable?.ActiveSelf == true;
    public UILabel? m_LabelOfFor;
    public const int kTEXT_FOR = 41050;
    public const int kTEXT_IS_FOR = 41051;

    /// <summary>The name of the one a gift is meant for (empty for a gift anyone may take).</summary>
    public static string RecipientName(int itemCode)
    {
        var item = TableManager.Instance.GetItemData(itemCode);
        return item is null || item.CHAR_CODE <= (int)kCHARACTER.Player ? string.Empty : Fablewick.Game.Text.TextManager.Instance.GetLocalText(item.CHAR_CODE);
    }

    /// <summary>"For Sera" on a gift greyed because it is meant for someone else (tests).</summary>
    public string ForText => m_LabelOfFor?.Text ?? string.Empty;

    public void UpdateUI(ItemQtyData data, int characterIndex)
    {
        m_Data = data;
        m_CharacterIndex = characterIndex;
        m_Gate.Reset();
        CollectionUI.SetItem(m_Sprite, data.ITEM_CODE, kMAX_WIDTH);
        if (m_Label is not null)
            m_Label.Text = "×" + CollectionUI.Number(data.QTY);
        if (m_LabelOfName is not null)
            m_LabelOfName.Text = CollectionUI.ItemName(data.ITEM_CODE);
        // The state decides the marks: InvalidItem and InvalidTarget grey the slot, Duplicate
        // shows the given mark, and any other state leaves both off.
        var state = DataManager.Instance.IsUsableGiftItem(data.ITEM_CODE, characterIndex);
        m_RootOfDisable?.SetActive(state is DataManager.kGIFT_STATE.InvalidItem or DataManager.kGIFT_STATE.InvalidTarget);
        // A greyed gift says whom it is for.
        var recipient = RecipientName(data.ITEM_CODE);
        if (m_LabelOfFor is not null)
        {
            // The recipient is named only when the gift is meant for someone else and that name is
            // known. The label's parent plate is switched with it, so no empty plate lies on a
            // greyed slot.
            bool named = state == DataManager.kGIFT_STATE.InvalidTarget && recipient.Length > 0;
            m_LabelOfFor.Transform.Parent!.SceneObject.SetActive(named);
            m_LabelOfFor.Text = named ? string.Format(Fablewick.Game.Text.TextManager.Instance.GetLocalText(kTEXT_FOR), recipient) : string.Empty;
        }
        m_RootOfGiven?.SetActive(state == DataManager.kGIFT_STATE.Duplicate);
        var item = TableManager.Instance.GetItemData(data.ITEM_CODE);
        // The object's name carries the sort key for MakeGifts. A missing item row compares as
        // unequal to Player and gets P_.
        SceneObject.Name = (item?.CHAR_CODE == (int)kCHARACTER.Player ? "C_" : "P_") + CollectionUI.Number(data.ITEM_CODE);
        Show();
    }

    /// <summary>
    /// An empty slot or a pending send ends the touch silently; then the quantity is asked for
    /// again, as the number on the slot may be out of date, and last the gift state. States not
    /// named in the switch go on to the send.
    /// </summary>
    public void OnTouch()
    {
        if (m_Data is null || m_Gate.IsBusy)
            return;
        var data = DataManager.Instance;
        if (data.GetItemQty(m_Data.ITEM_CODE) <= 0)
        {
            CollectionUI.PlayBundle(kSFX.LOCKED);
            return;
        }
        switch (data.IsUsableGiftItem(m_Data.ITEM_CODE, m_CharacterIndex))
        {
            case DataManager.kGIFT_STATE.InvalidItem:
                return;
            case DataManager.kGIFT_STATE.Duplicate:
                EconomyUI.Toast(7030);
                return;
            case DataManager.kGIFT_STATE.InvalidTarget:
                var recipient = RecipientName(m_Data.ITEM_CODE);
                if (recipient.Length > 0) EconomyUI.Toast(string.Format(Fablewick.Game.Text.TextManager.Instance.GetLocalText(kTEXT_IS_FOR), recipient));
                else EconomyUI.Toast(7031);
                return;
        }
        CollectionUI.Play(kSFX.CONFIRM);
        // Copied to locals because the slot may be back in the pool, or hold another item, when
        // the answer arrives.
        int itemCode = m_Data.ITEM_CODE, character = m_CharacterIndex;
        var item = TableManager.Instance.GetItemData(itemCode);
        m_Gate.Send((done, failed) => NetworkManager.Instance.ReqSendGift(itemCode, character, done, failed), () => OnGiftSent(itemCode, character, item?.FAVOR ?? 0));
    }

    /// <summary>
    /// Runs once the send is done: UIRoom is told, the effect is pushed, and the slot is brought up
    /// to date underneath it.
    /// </summary>
    void OnGiftSent(int itemCode, int character, int favor)
    {
        var gm = GameManager.Instance;
        GameManager.Instance.Notify<UIRoom>(UIRoom.kNOTIFY.UpdateFavor);
        gm.Push<UIFavorEffect>(effect =>
        {
            // The follow-up waits for the effect to be disposed and takes only the item code, so
            // it does not depend on this slot still being in use.
            effect.SetDisposeCallback(() => AfterFavorEffect(itemCode));
            effect.UpdateUI(character, favor);
        }, Constants.kPREFAB_UI_COMMON_FAVOR_EFFECT);
        int left = DataManager.Instance.GetItemQty(itemCode);
        // With 3 before and 2 left, the slot refills in place and keeps its spot. With none left,
        // or when the slot has since been given another item, the whole shelf is rebuilt; that
        // hands this slot over too, so nothing after the Refresh may use it.
        if (left > 0 && m_Data is not null && m_Data.ITEM_CODE == itemCode)
        {
            m_Data.QTY = left;
            UpdateUI(m_Data, m_CharacterIndex);
        }
        else
            gm.Notify<UIRoomInfo>(UIRoomInfo.kNOTIFY.Refresh);
    }

    /// <summary>When the favor effect closes: the gift's story if it has one, otherwise a thank-you line.</summary>
    static void AfterFavorEffect(int itemCode)
    {
        var story = StoryManager.Instance;
        var gift = story.GetGiftDirectionData(itemCode);
        // EnterGiftStory can return false, and then the thank-you line is shown as for a gift
        // without a story.
        if (gift is not null && story.EnterGiftStory(gift))
        {
            CollectionUI.HideLobby();
            // Hidden, not popped, so the room and its character are still there when Show runs
            // again.
            GameManager.Instance.Hide<UIRoomInfo>();
            return;
        }
        GameManager.Instance.Notify<UIRoomInfo>(UIRoomInfo.kNOTIFY.SendGift);
    }

    /// <summary>
    /// Returns the slot to the pool instead of calling the base. The references are dropped first,
    /// so a waiting slot does not hold on to a room or an item, and OnTouch does nothing on it.
    /// </summary>
    public override void DisposeObject()
    {
        m_Gate.Reset();
        m_Data = null;
        m_Room = null;
        PoolManager.Instance.Push<UIGiftSlot>(this);
    }

    public static string TemplatePath => Constants.kPREFAB_UI_GIFT_SLOT;

    /// <summary>
    /// Depths decide what the cover hides: the icon, name and count at 3 to 5 lie under the cover
    /// at 6, while the recipient plate at 7 and its label at 8 stay readable on it.
    /// </summary>
    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIGiftSlot", parent);
        var slot = root.AddComponent<UIGiftSlot>();
        var frame = CollectionUI.Frame(root.Transform, "Frame", kWIDTH, kHEIGHT, 2);
        CollectionUI.Touch(frame, slot.OnTouch, true);
        var icon = new SceneObject("Icon", root.Transform).AddComponent<UISprite>();
        icon.Depth = 3;
        icon.Width = kMAX_WIDTH;
        icon.Height = kMAX_WIDTH;
        icon.Transform.LocalPosition = new Vector3(0, 22, 0);
        slot.m_Sprite = icon;
        var name = EconomyUI.Label(root.Transform, "Name", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_PRIMARY, kWIDTH - 14, 4, 0, -66);
        name.Overflow = UILabelOverflow.ShrinkContent;
        name.Height = 52;
        slot.m_LabelOfName = name;
        var qtyBg = UIStyle.Sprite(root.Transform, "QtyBG", UIStyle.kSPRITE_ROUND, 60, 32, UIStyle.Fade(UIStyle.kDEEP_BG, 0.9f), 4);
        qtyBg.Transform.LocalPosition = new Vector3(40, 76, 0);
        var qty = EconomyUI.Label(root.Transform, "Qty", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 60, 5, 40, 76);
        slot.m_Label = qty;

        var disable = UIStyle.NewObject("Disable", root.Transform);
        UIStyle.Sprite(disable.Transform, "Cover", UIStyle.kSPRITE_PANEL, kWIDTH, kHEIGHT, UIStyle.Fade(UIStyle.kDEEP_BG, 0.7f), 6, true);
        var forPlate = UIStyle.Sprite(disable.Transform, "ForPlate", UIStyle.kSPRITE_ROUND, kWIDTH - 12, 34, UIStyle.Fade(UIStyle.kPANEL, 0.95f), 7);
        forPlate.Transform.LocalPosition = new Vector3(0, 22, 0);
        var forLabel = EconomyUI.Label(forPlate.Transform, "For", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kHINT, kWIDTH - 20, 8, 0, 0);
        forLabel.Overflow = UILabelOverflow.ShrinkContent;
        forLabel.Height = 30;
        slot.m_LabelOfFor = forLabel;
        disable.SetActive(false);
        slot.m_RootOfDisable = disable;
        var given = UIStyle.NewObject("Given", root.Transform, -44, 72);
        var check = EconomyUI.Icon(given.Transform, "Check", "icon_check", 40, 7);
        check.Color = UIStyle.kHINT;
        given.SetActive(false);
        slot.m_RootOfGiven = given;
        return root;
    }
}
