/*
 * Runs the lobby page that leads to each character's room and to the diary. BuildTemplate lays out
 * five room anchors, a diary cell and a title that shares its place with a banner; Initialization
 * then fills the anchors with pooled slots, one per character. Later changes arrive through Show
 * and Notify, which pass them on to the slots or switch the banner. A slot holds no reference to
 * the page: when an open room is touched it asks through GameManager whether the banner is
 * visible, and that answer decides which screen opens.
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
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Story;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Collection;

/// <summary>
/// The room page of the lobby (the panel at its right): one room per story character with face, name, favor
/// gauge and lock, the diary button, and the banner shown while the story waits for a companion.
/// </summary>
public class UIRoom : SLayer, ILayerTemplate
{
    public const int kDEPTH = 24;
    public const string kDIARY_NAME = "map_diary";
    /// <summary>Where the page sits in the lobby's panorama (the lobby moves left by as much to show it).</summary>
    public const float kPANEL_X = 800f;
    /// <summary>
    /// Cells are 18 larger than a slot each way (330 by 300 against 312 by 282), which forms the
    /// gap between rooms.
    /// </summary>
    public const float kCELL_WIDTH = 330f;
    public const float kCELL_HEIGHT = 300f;

    public enum kNOTIFY
    {
        UpdateFavor = 0,
        UpdateThumbnail = 1,
        ShowSpecialUI = 2,
        /// <summary>
        /// CheckSpecialUI below is a question for CheckResult, not a command; Notify ignores it.
        /// </summary>
        HideSpecialUI = 3,
        CheckSpecialUI = 4,
    }

    /// <summary>
    /// One anchor per room in display order, set by BuildTemplate. Its length limits how many
    /// characters the page can show.
    /// </summary>
    public Transform?[] m_TransOfRoot = Array.Empty<Transform?>();
    public SceneObject? m_RootOfSpecialInfo;
    public SceneObject? m_RootOfTitle;
    public UISprite? m_SpriteOfDiary;
    /// <summary>
    /// Slots popped by this page, which must hand them back in DisposeObject. A failed pop adds
    /// nothing, so an index here need not match the character's index in the table.
    /// </summary>
    public readonly List<UIRoomSlot> m_List = new();

    public IReadOnlyList<UIRoomSlot> Slots => m_List;
    /// <summary>
    /// The banner object itself holds the state; there is no separate flag to keep in step.
    /// </summary>
    public bool IsSpecialShown => m_RootOfSpecialInfo?.ActiveSelf == true;

    public override void Initialization()
    {
        base.Initialization();
        CollectionUI.EnsureStory();
        IsEscapeEvent = false;
        IsTopCheckable = false;
        // The pool has to exist before the first Pop below; the key check keeps a later opening of
        // the page from creating it again.
        if (!PoolManager.Instance.HasKey<UIRoomSlot>())
            PoolManager.Instance.Create<UIRoomSlot>(1);
        // The page starts with the title; the banner appears only on a ShowSpecialUI notification.
        SetSpecialUI(false);
        var characters = CollectionUI.Characters;
        // Stops at the shorter of the two lists. With five anchors and four characters, four slots
        // are made and the warning below is logged; characters beyond the anchors get no slot.
        for (int i = 0; i < m_TransOfRoot.Length && i < characters.Count; i++)
        {
            // A missing anchor falls back to the page's own transform, so the slot still appears,
            // at the page's origin.
            var slot = PoolManager.Instance.Pop<UIRoomSlot>(m_TransOfRoot[i] ?? CacheTransform);
            if (slot is null)
                continue;
            slot.CacheTransform.LocalPosition = Vector3.Zero;
            slot.UpdateUI(characters[i]);
            m_List.Add(slot);
        }
        if (characters.Count < m_TransOfRoot.Length)
            SDebug.LogWarning("UIRoom: " + m_TransOfRoot.Length + " rooms on the page but " + characters.Count + " characters in the table");
        // Korean uses its own cover, "map_diary_kr"; every other language gets "map_diary".
        var diary = kDIARY_NAME + (LocalizationSettings.Instance.GetCurrentLanguage() == "Korean" ? "_kr" : "");
        if (m_SpriteOfDiary is not null)
            SpriteManager.Instance.UpdateCommon(m_SpriteOfDiary, diary, false, 0);
    }

    /// <summary>
    /// Favor can change while the page is hidden, so gauges and open rooms' pictures are refreshed
    /// here. Locks and face tints are not; they need UpdateThumbnail.
    /// </summary>
    public override void Show()
    {
        base.Show();
        foreach (var slot in m_List)
            slot.UpdateFavor();
    }

    public override void Notify(Enum value)
    {
        // Values of another enum type are ignored rather than treated as an error.
        if (value is not kNOTIFY notify)
            return;
        switch (notify)
        {
            case kNOTIFY.UpdateFavor: foreach (var s in m_List) s.UpdateFavor(); break;
            case kNOTIFY.UpdateThumbnail: foreach (var s in m_List) s.UpdateThumbnail(); break;
            case kNOTIFY.ShowSpecialUI: SetSpecialUI(true); break;
            case kNOTIFY.HideSpecialUI: SetSpecialUI(false); break;
        }
    }

    public override bool CheckResult(Enum value) => value is kNOTIFY.CheckSpecialUI && IsSpecialShown;

    /// <summary>
    /// Title and banner occupy the same spot, so they are always switched together and in opposite
    /// directions.
    /// </summary>
    void SetSpecialUI(bool shown)
    {
        m_RootOfSpecialInfo?.SetActive(shown);
        m_RootOfTitle?.SetActive(!shown);
    }

    public void OnTouchDiary()
    {
        var data = DataManager.Instance;
        // One character with a cleared UNLOCK story is enough to open the diary; otherwise a toast
        // names what is missing and the locked sound plays.
        if (CollectionUI.Characters.Any(c => data.IsClearStoryAll(c.UNLOCK)))
        {
            CollectionUI.PlayBundle(kSFX.DIARY);
            GameManager.Instance.Push<UIDiary>();
            return;
        }
        EconomyUI.Toast(string.Format(CollectionUI.Bundle(7009), CollectionUI.Bundle(1048)));
        CollectionUI.PlayBundle(kSFX.LOCKED);
    }

    public void OnTouchSpecialAlone()
    {
        var next = LobbyStory.GetNextDirectionData();
        if (next is null)
            return;
        // The banner stays until the skip calls back; AfterStayAlone then takes it down. With no
        // next story the button does nothing.
        NetworkManager.Instance.ReqSkipStory(next, AfterStayAlone);
    }

    /// <summary>After the companion night was skipped: back to the lobby page with its next story.</summary>
    public static void AfterStayAlone()
    {
        // Hiding the banner also changes what room touches do, since open rooms lead to UIRoomInfo
        // again. Everything goes through GameManager, so this static method needs no page
        // instance.
        GameManager.Instance.Notify<UIRoom>(UIRoom.kNOTIFY.HideSpecialUI);
        GameManager.Instance.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowWardrobe);
        GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.UpdateStoryButton);
    }

    public override void DisposeObject()
    {
        // Slots hang under this page's anchors, so they are handed back before the base disposes
        // the page.
        GameManager.Instance.DisposeObjectList(m_List);
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_ROOM;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIRoom", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UIRoom>();
        // The whole page hangs under one shifted object, so its children are placed relative to
        // the page's centre and not the lobby's.
        var page = UIStyle.NewObject("Page", root.Transform, kPANEL_X, 0f);

        // Title row under the top bar; the companion banner takes its place while the story waits.
        var top = UIStyle.NewObject("Top", page.Transform, 0f, 640f - UITopBar.kHEIGHT - 70f);
        top.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        var title = UIStyle.NewObject("Title", top.Transform);
        var plate = UIStyle.Sprite(title.Transform, "Plate", UIStyle.kSPRITE_ROUND, 360, 72, UIStyle.Fade(UIStyle.kDEEP_BG, 0.82f), 1);
        var icon = EconomyUI.Icon(title.Transform, "Icon", "icon_room", 52, 2);
        icon.Transform.LocalPosition = new Vector3(-120, 0, 0);
        EconomyUI.Label(title.Transform, "Label", CollectionUI.Bundle(1003), UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 220, 2, 20, 0);
        layer.m_RootOfTitle = title;

        var banner = UIStyle.NewObject("SpecialInfo", top.Transform);
        var bannerBg = UIStyle.Sprite(banner.Transform, "BG", UIStyle.kSPRITE_PANEL, 680, 120, Color.White, 1, true, 0.96f);
        var heart = EconomyUI.Icon(banner.Transform, "Heart", "icon_heart", 56, 2);
        heart.Transform.LocalPosition = new Vector3(-300, 0, 0);
        var bannerText = EconomyUI.Label(banner.Transform, "Text", CollectionUI.Local(CollectionUI.kTEXT_SPECIAL_BANNER), UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_PRIMARY, 350, 2, -62, 0);
        bannerText.Alignment = UITextAlignment.Left;
        var alone = UIStyle.Button(banner.Transform, "BtnAlone", CollectionUI.Bundle(2007), 190, 80, false, 3);
        alone.Transform.LocalPosition = new Vector3(225, 0, 0);
        alone.OnClick += () => layer.OnTouchSpecialAlone();
        layer.m_RootOfSpecialInfo = banner;

        // Two columns of rooms; the sixth cell holds the diary.
        var grid = UIStyle.NewObject("Rooms", page.Transform, 0f, -8f);
        var anchors = new List<Transform?>();
        for (int i = 0; i < 5; i++)
        {
            // Fills row by row from the top left: room 3 has row 1 and column 1, giving (165, 0),
            // and room 4 has row 2 and column 0, giving (-165, -300).
            int row = i / 2, col = i % 2;
            var anchor = UIStyle.NewObject("Room" + i, grid.Transform, (col - 0.5f) * kCELL_WIDTH, kCELL_HEIGHT - row * kCELL_HEIGHT);
            anchors.Add(anchor.Transform);
        }
        layer.m_TransOfRoot = anchors.ToArray();

        // The same formula for row 2, column 1, written out: (165, -300), to the right of the last
        // room.
        var diaryCell = UIStyle.NewObject("Diary", grid.Transform, 0.5f * kCELL_WIDTH, -kCELL_HEIGHT);
        // Subtracting 18 makes this frame 312 by 282, the size of a room slot, so the diary lines
        // up with the rooms.
        var frame = CollectionUI.Frame(diaryCell.Transform, "Frame", (int)kCELL_WIDTH - 18, (int)kCELL_HEIGHT - 18, 2, 0.95f);
        CollectionUI.Touch(frame, () => layer.OnTouchDiary());
        var book = new SceneObject("Book", diaryCell.Transform).AddComponent<UISprite>();
        book.Depth = 3;
        book.Width = 240;
        book.Height = 240;
        layer.m_SpriteOfDiary = book;
        return root;
    }
}

/// <summary>One character's room on the room page: picture by favor, face, name, favor gauge, lock.</summary>
public class UIRoomSlot : SObject, ILayerTemplate
{
    /// <summary>
    /// Share of the gauge that is filled even at favor 0, so that a sliver stays visible.
    /// </summary>
    public const float kFILL_MIN_VALUE = 0.05f;
    public static readonly Color kLOCK_COLOR = new(70, 66, 96);
    public const int kWIDTH = 312;
    public const int kHEIGHT = 282;

    public UISprite? m_SpriteOfIcon;
    public UITexture? m_TextureOfRoom;
    public UISprite? m_SpriteOfGauge;
    public UILabel? m_LabelOfName;
    public UILabel? m_LabelOfFavor;
    public UISprite? m_SpriteOfLock;
    public SceneObject? m_ObjectFavorMaxParticle;
    public CharacterData? m_Data;

    public CharacterData? Data => m_Data;
    public bool IsLocked => m_SpriteOfLock?.SceneObject.ActiveSelf == true;

    /// <summary>Whether a character's room is open: its unlocking episode cleared in any round (as the server
    /// judges gifts), or no unlocking episode. The picture, the lock and the touch all ask this.</summary>
    public static bool IsOpen(CharacterData data) => data.UNLOCK == 0 || DataManager.Instance.IsClearStoryAll(data.UNLOCK);
    public float Fill => m_SpriteOfGauge?.FillAmount ?? 0f;
    public bool IsFavorMax => m_ObjectFavorMaxParticle?.ActiveSelf == true;

    /// <summary>
    /// m_Data must be set first, because both update methods read it and return early without it.
    /// Afterwards either can be called alone to refresh its part.
    /// </summary>
    public void UpdateUI(CharacterData data)
    {
        m_Data = data;
        if (m_LabelOfName is not null)
            m_LabelOfName.Text = CollectionUI.Bundle(data.INDEX);
        UpdateThumbnail();
        UpdateFavor();
        Show();
    }

    public void UpdateThumbnail()
    {
        if (m_Data is null)
            return;
        CollectionUI.SetSprite(m_SpriteOfIcon, StoryArt.kCOMMON, "MAP_FACE_" + m_Data.INDEX);
        // Asked once and applied to the picture, lock and tints together, so they cannot disagree
        // within one refresh.
        bool open = IsOpen(m_Data);
        UpdateRoomPicture(open);
        m_SpriteOfLock?.SceneObject.SetActive(!open);
        if (m_SpriteOfIcon is not null)
            m_SpriteOfIcon.Color = open ? Color.White : kLOCK_COLOR;
        if (m_TextureOfRoom is not null)
            m_TextureOfRoom.Color = open ? Color.White : kLOCK_COLOR;
        if (!open && m_SpriteOfGauge is not null)
            m_SpriteOfGauge.FillAmount = 0f;
    }

    void UpdateRoomPicture(bool open)
    {
        if (m_Data is null || m_TextureOfRoom is null)
            return;
        // A locked room shows the level 0 picture whatever its favor, so the higher looks are not
        // given away.
        int level = open ? RoomLevel(m_Data) : 0;
        CollectionUI.SetTexture(m_TextureOfRoom, "Room", RoomPicturePath(m_Data.INDEX, level));
    }

    /// <summary>The room's look by favor: 0 below a third of the gauge, 1 below two thirds, 2 above, 3 at full favor.</summary>
    public static int RoomLevel(CharacterData data)
    {
        // At least 1, so a table row with no maximum cannot cause a division by zero. With a
        // maximum of 100, favor 33 gives 99 / 100 = 0, 34 gives 1, 67 gives 2 and 100 gives 3.
        int max = Math.Max(1, data.MAX_FAVOR);
        int favor = DataManager.Instance.GetFavor(data.INDEX);
        if (favor >= max) return 3;
        return Math.Min(2, favor * 3 / max);
    }

    /// <summary>
    /// Character 2 at level 1 gives "Textures/Room/Room_2_1".
    /// </summary>
    public static string RoomPicturePath(int character, int level) => $"Textures/Room/Room_{character}_{level}";

    public void UpdateFavor()
    {
        if (m_Data is null)
            return;
        int favor = DataManager.Instance.GetFavor(m_Data.INDEX);
        int max = Math.Max(1, m_Data.MAX_FAVOR);
        // Favor is spread over the part above the minimum and capped at the maximum. Favor 50 of
        // 200 gives 0.05 + 0.95 * 0.25 = 0.2875, and 200 or more gives 1.
        if (m_SpriteOfGauge is not null)
            m_SpriteOfGauge.FillAmount = kFILL_MIN_VALUE + (1f - kFILL_MIN_VALUE) * Math.Min(favor, max) / max;
        // The same cap applies to the text, so surplus favor reads as "200 / 200".
        if (m_LabelOfFavor is not null)
            m_LabelOfFavor.Text = CollectionUI.Number(Math.Min(favor, max)) + " / " + CollectionUI.Number(max);
        m_ObjectFavorMaxParticle?.SetActive(favor >= max);
        // New favor may cross a third of the gauge and change the room's look. A locked room keeps
        // the picture UpdateThumbnail gave it.
        if (IsOpen(m_Data))
            UpdateRoomPicture(true);
    }

    public void OnTouch()
    {
        if (m_Data is null)
            return;
        var data = m_Data;
        if (IsOpen(data))
        {
            CollectionUI.Play(kSFX.CONFIRM);
            var gm = GameManager.Instance;
            // While the banner shows, an open room leads to UISpecialSelector for this character
            // instead of its information page.
            if (gm.CheckResult<UIRoom>(UIRoom.kNOTIFY.CheckSpecialUI))
                gm.Push<UISpecialSelector>(s => s.UpdateUI(data));
            else
                gm.Push<UIRoomInfo>(r => r.UpdateUI(data));
            return;
        }
        // The toast names 1049 when the unlocking story is found and is not a prologue; a prologue
        // or an unknown story falls back to 1048.
        var unlock = CollectionUI.Direction(data.UNLOCK);
        int which = unlock is not null && unlock.TYPE != DirectionData.kTYPE.Prologue ? 1049 : 1048;
        EconomyUI.Toast(string.Format(CollectionUI.Bundle(7009), CollectionUI.Bundle(which)));
        CollectionUI.PlayBundle(kSFX.LOCKED);
    }

    public override void DisposeObject()
    {
        // Clearing the data makes the update methods and OnTouch return at once while the slot is
        // pooled.
        m_Data = null;
        PoolManager.Instance.Push<UIRoomSlot>(this);
    }

    public static string TemplatePath => Constants.kPREFAB_UI_ROOM_SLOT;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIRoomSlot", parent);
        var slot = root.AddComponent<UIRoomSlot>();
        var frame = CollectionUI.Frame(root.Transform, "Frame", kWIDTH, kHEIGHT, 2, 0.96f);
        CollectionUI.Touch(frame, slot.OnTouch);

        var room = UIStyle.Texture(root.Transform, "Room", null, kWIDTH - 20, 170, 3);
        room.Transform.LocalPosition = new Vector3(0, 46, 0);
        slot.m_TextureOfRoom = room;

        // The gold ring is 104 wide and the face on top of it 96, which leaves a 4-wide gold edge
        // all round.
        var faceRing = UIStyle.Sprite(root.Transform, "FaceRing", UIStyle.kSPRITE_ROUND, 104, 104, UIStyle.kGOLD, 4);
        faceRing.Transform.LocalPosition = new Vector3(-96, -60, 0);
        var face = new SceneObject("Face", root.Transform).AddComponent<UISprite>();
        face.Depth = 5;
        face.Width = 96;
        face.Height = 96;
        face.Transform.LocalPosition = new Vector3(-96, -60, 0);
        slot.m_SpriteOfIcon = face;

        var name = EconomyUI.Label(root.Transform, "Name", string.Empty, UIStyle.kSIZE_NAME, true, UIStyle.kTEXT_PRIMARY, 170, 5, 50, -70);
        name.Alignment = UITextAlignment.Left;
        name.Overflow = UILabelOverflow.ShrinkContent;
        name.Height = 36;
        slot.m_LabelOfName = name;
        var heart = EconomyUI.Icon(root.Transform, "Heart", "icon_heart_small", 28, 6);
        heart.Transform.LocalPosition = new Vector3(-30, -112, 0);
        slot.m_SpriteOfGauge = CollectionUI.Gauge(root.Transform, "Gauge", 150, 22, 5, 60, -112);
        // Centred on the room picture at y 46 and drawn at depth 8, above the picture, face and
        // gauge.
        var lockIcon = EconomyUI.Icon(root.Transform, "Lock", "icon_lock", 80, 8);
        lockIcon.Transform.LocalPosition = new Vector3(0, 46, 0);
        slot.m_SpriteOfLock = lockIcon;

        var sparkle = UIStyle.NewObject("FavorMax", root.Transform, 0, 46);
        var emitter = UIStyle.Sparkle(sparkle);
        emitter.Depth = 9;
        emitter.EmitArea = new Vector2(kWIDTH - 40, 150);
        slot.m_ObjectFavorMaxParticle = sparkle;
        // Off in the template; UpdateFavor turns it on once favor reaches the maximum.
        sparkle.SetActive(false);
        return root;
    }
}
