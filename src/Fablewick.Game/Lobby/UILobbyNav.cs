/*
 * Keeps the lobby's current page in m_State and makes the screen follow it. Arrow touches, page
 * dots and the page-changing Notify messages end in Move, which stores the new page, slides the
 * UILobby object to that page's x, refreshes the buttons and holds touches back during the slide.
 * UpdateButtons reads m_State, so the state has to be set before it runs. CheckResult answers
 * questions about the page without changing it. The mail marker runs apart from this, refreshed at
 * start-up, on DataManager.MailChanged and on request. BuildTemplate creates the objects and fills
 * the fields the other methods use.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Collection;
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
/// The navigation bar under the lobby: arrow buttons to the wardrobe (left) and the rooms (right), the mail
/// button with its new-mail marker, and the slide of the three side-by-side panels between them.
/// </summary>
public class UILobbyNav : SLayer, ILayerTemplate
{
    public const string kPATH = Constants.kPREFAB_UI_LOBBY_NAV;
    public const int kDEPTH = 50;
    public const int kTEXT_LOBBY = 1001;
    public const int kTEXT_WARDROBE = 1002;
    public const int kTEXT_ROOM = 1003;

    public float kRESET_DURATION = 0.1f;
    /// <summary>
    /// Length of a page slide in seconds. Move also uses it for the touch block, so a longer slide
    /// keeps input held longer without a second change.
    /// </summary>
    public float kTWEEN_DURATION = 0.25f;
    /// <summary>
    /// Resting x of the UILobby object for each page. A positive x pushes it right and uncovers
    /// what lies on the left, a negative x does the reverse.
    /// </summary>
    public int kPOS_X_WARDROBE = 280;
    public int kPOS_X_LOBBY = 0;
    public int kPOS_X_ROOM = -800;

    /// <summary>
    /// The numbers run from left to right and double as indexes: UpdateButtons compares them with
    /// positions in m_SpriteOfPages, and BuildTemplate casts the loop counter to this type.
    /// Reordering them would light or open the wrong page.
    /// </summary>
    public enum kSTATE
    {
        Wardrobe = 0,
        Lobby = 1,
        Room = 2,
    }

    /// <summary>
    /// Two kinds of value share this enum. The three page checks, CheckLobby, CheckWardrobe and
    /// CheckRoom, are questions for CheckResult and do nothing in Notify; the others are commands
    /// for Notify and give false in CheckResult.
    /// </summary>
    public enum kNOTIFY
    {
        CheckNewMail = 0,
        CheckLobby = 1,
        CheckWardrobe = 2,
        CheckRoom = 3,
        ShowWardrobe = 4,
        ShowLobby = 5,
        ShowSpecialUI = 6,
        ResetMove = 7,
    }

    public SceneObject? m_RootOfLeftButton;
    public UILabel? m_LabelOfLeftButton;
    public UISprite? m_SpriteOfLeftIcon;
    public SceneObject? m_RootOfRightButton;
    public UILabel? m_LabelOfRightButton;
    public UISprite? m_SpriteOfRightIcon;
    public UISprite? m_SpriteOfNewMail;
    /// <summary>
    /// One dot per kSTATE value, at the index equal to that value. UpdateButtons skips empty
    /// entries.
    /// </summary>
    public UISprite?[] m_SpriteOfPages = new UISprite?[3];

    private kSTATE m_State = kSTATE.Lobby;

    public kSTATE STATE => m_State;

    public override void Initialization()
    {
        base.Initialization();
        IsEscapeEvent = false;
        IsTopCheckable = false;
        // The bar starts on the lobby page, where the wardrobe's sell icon has no place.
        GameManager.Instance.Notify<UIWardrobe>(UIWardrobe.kNOTIFY.HideSellIcon);
        UpdateButtons();
        // The marker is first set from the mail data already held, then again when the clean-up
        // request below calls back, since dropping invalid mail can change the answer.
        CheckNewMail();
        if (DataManager.Instance.UserData != null)
            NetworkManager.Instance.ReqClearInvalidMail(CheckNewMail);
        // Must be paired with the removal in DisposeObject. The event holds a reference to this
        // layer, so a handler left behind would keep it alive and go on calling CheckNewMail after
        // disposal.
        DataManager.MailChanged += OnMailChanged;
    }

    public override void DisposeObject()
    {
        DataManager.MailChanged -= OnMailChanged;
        base.DisposeObject();
    }

    private void OnMailChanged() => CheckNewMail();

    public override void Notify(Enum value)
    {
        // Values from other layers' enums are ignored rather than treated as errors.
        if (value is not kNOTIFY notify) return;
        switch (notify)
        {
            case kNOTIFY.CheckNewMail: CheckNewMail(); break;
            case kNOTIFY.ShowWardrobe: LeftMove(); break;
            // The lobby is the middle page, so the way back depends on the side: right from the
            // wardrobe, left from the room. On the lobby itself nothing moves.
            case kNOTIFY.ShowLobby:
                if (m_State == kSTATE.Wardrobe) RightMove();
                else if (m_State == kSTATE.Room) LeftMove();
                break;
            case kNOTIFY.ShowSpecialUI: RightMove(); break;
            case kNOTIFY.ResetMove: ResetMove(); break;
        }
    }

    /// <summary>
    /// A value of another enum type fails the pattern and gives false, the same answer as a kNOTIFY
    /// value that is not a page check.
    /// </summary>
    public override bool CheckResult(Enum value) => value is kNOTIFY n && n switch
    {
        kNOTIFY.CheckLobby => m_State == kSTATE.Lobby,
        kNOTIFY.CheckWardrobe => m_State == kSTATE.Wardrobe,
        kNOTIFY.CheckRoom => m_State == kSTATE.Room,
        _ => false,
    };

    public void CheckNewMail()
    {
        // Shows or hides the marker from IsNewMail, so calling this repeatedly does no harm.
        if (m_SpriteOfNewMail != null)
            m_SpriteOfNewMail.SceneObject.SetActive(DataManager.Instance.IsNewMail());
    }

    /// <summary>
    /// Goes one page to the left per call: Room to Lobby, Lobby to Wardrobe. On Wardrobe, the
    /// leftmost page, it does nothing, so two calls are needed to get there from Room.
    /// </summary>
    public void LeftMove()
    {
        if (m_State == kSTATE.Lobby) Move(kSTATE.Wardrobe);
        else if (m_State == kSTATE.Room) Move(kSTATE.Lobby);
    }

    /// <summary>
    /// The mirror of LeftMove: Wardrobe to Lobby, Lobby to Room, and no effect on Room.
    /// </summary>
    public void RightMove()
    {
        if (m_State == kSTATE.Wardrobe) Move(kSTATE.Lobby);
        else if (m_State == kSTATE.Lobby) Move(kSTATE.Room);
    }

    public void OnTouchLeftMove()
    {
        PlayConfirm();
        LeftMove();
    }

    public void OnTouchRightMove()
    {
        PlayConfirm();
        RightMove();
    }

    public const int kTEXT_MAIL = 41020;

    /// <summary>A page dot: slides to its page.</summary>
    public void OnTouchPage(kSTATE state)
    {
        // Move does not check for an unchanged page, so this stops a touch on the lit dot from
        // playing the sound, restarting the slide and blocking touches for nothing. Unlike the
        // arrows, a dot can cross two pages at once, for example from x 280 straight to x -800.
        if (state == m_State) return;
        PlayConfirm();
        Move(state);
    }

    public void OnTouchMail()
    {
        PlayConfirm();
        GameManager.Instance.Push<UIMail>();
    }

    private static void PlayConfirm() => SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.CONFIRM.ToString(), 1f);

    /// <summary>The character's place in the lobby while the wardrobe shows: the middle of the screen's right part.</summary>
    public const float kCHARACTER_X_WARDROBE = -102f;

    /// <summary>
    /// Values other than Wardrobe and Room fall to the lobby's x, so the panel has a defined
    /// resting place for whatever is passed.
    /// </summary>
    public int PositionOf(kSTATE state) => state switch
    {
        kSTATE.Wardrobe => kPOS_X_WARDROBE,
        kSTATE.Room => kPOS_X_ROOM,
        _ => kPOS_X_LOBBY,
    };

    /// <summary>
    /// Makes the given page current. The state, buttons and messages change even when no UILobby
    /// object exists; in that case just the slide is left out.
    /// </summary>
    public void Move(kSTATE state)
    {
        var lobby = GameManager.Instance.GetObject<UILobby>();
        // A drag still in progress would pull the panel against the tween, so it is ended first.
        lobby?.CancelDrag();
        // Set before UpdateButtons, which picks texts, icons and the lit dot from this field.
        m_State = state;
        if (lobby != null)
        {
            TweenPosition.Begin(lobby.CacheGameObject, kTWEEN_DURATION, new Vector3(PositionOf(state), 0f, 0f)).Easing = UIEasing.EaseOut;
            // Beside the wardrobe the character steps into the free part of the screen, whole, to show the costume.
            if (lobby.m_TransOfCharacter is { } stand)
                TweenPosition.Begin(stand.SceneObject, kTWEEN_DURATION, new Vector3(state == kSTATE.Wardrobe ? kCHARACTER_X_WARDROBE : 0f, stand.LocalPosition.Y, 0f)).Easing = UIEasing.EaseOut;
        }
        UpdateButtons();
        // One frame is added to the slide time so the block outlasts the tween's last step: at 60
        // frames a second, 0.25 + 0.017 gives about 0.267 s. Touches in between could start
        // another move halfway.
        PushTouchIgnore(kTWEEN_DURATION + Time.DeltaTime);
        // Story progress and the main buttons belong to the lobby page alone. Coming back to it
        // also closes the room's special UI, so that does not stay open behind the lobby.
        if (state == kSTATE.Lobby)
        {
            GameManager.Instance.Show<UIStoryProgress>();
            GameManager.Instance.Notify<UIRoom>(UIRoom.kNOTIFY.HideSpecialUI);
            GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.ShowMainButton);
        }
        else
        {
            GameManager.Instance.Hide<UIStoryProgress>();
            GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.HideMainButton);
        }
    }

    /// <summary>
    /// Slides the panel back to the resting x of the current page, for instance after a drag that
    /// did not change it. The state and buttons stay as they are, and without a lobby object
    /// nothing happens.
    /// </summary>
    public void ResetMove()
    {
        var lobby = GameManager.Instance.GetObject<UILobby>();
        if (lobby == null) return;
        lobby.CancelDrag();
        TweenPosition.Begin(lobby.CacheGameObject, kTWEEN_DURATION, new Vector3(PositionOf(m_State), 0f, 0f)).Easing = UIEasing.EaseOut;
        // Touches are held for kRESET_DURATION plus one frame, about 0.117 s at 60 frames a
        // second, which is shorter than the 0.25 s slide, so input returns while the panel is
        // still settling.
        PushTouchIgnore(kRESET_DURATION + Time.DeltaTime);
    }

    private static void PushTouchIgnore(float duration)
    {
        var gm = GameManager.Instance;
        // An existing blocking layer is given the new duration instead of stacking a second one.
        // Otherwise the new layer gets its duration in the push callback.
        if (gm.TryGetObject<UITouchIgnore>(out var ignore) && ignore != null)
        {
            ignore.UpdateUI(duration);
            return;
        }
        gm.Push<UITouchIgnore>(layer => layer.UpdateUI(duration));
    }

    /// <summary>
    /// Brings arrows, captions and dots in line with m_State. The arrow at either end of the row is
    /// hidden, and its caption is left alone because it cannot be seen.
    /// </summary>
    public void UpdateButtons()
    {
        var text = TextManager.Instance;
        switch (m_State)
        {
            case kSTATE.Wardrobe:
                m_RootOfLeftButton?.SetActive(false);
                m_RootOfRightButton?.SetActive(true);
                SetButton(m_LabelOfRightButton, m_SpriteOfRightIcon, text.GetBundleText(kTEXT_LOBBY), "icon_lobby");
                GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.ShowShareButton);
                GameManager.Instance.Notify<UIWardrobe>(UIWardrobe.kNOTIFY.ShowSellIcon);
                break;
            case kSTATE.Lobby:
                m_RootOfLeftButton?.SetActive(true);
                m_RootOfRightButton?.SetActive(true);
                SetButton(m_LabelOfLeftButton, m_SpriteOfLeftIcon, text.GetBundleText(kTEXT_WARDROBE), "icon_wardrobe");
                SetButton(m_LabelOfRightButton, m_SpriteOfRightIcon, text.GetBundleText(kTEXT_ROOM), "icon_room");
                GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.HideShareButton);
                GameManager.Instance.Notify<UIWardrobe>(UIWardrobe.kNOTIFY.HideSellIcon);
                break;
            case kSTATE.Room:
                m_RootOfLeftButton?.SetActive(true);
                m_RootOfRightButton?.SetActive(false);
                SetButton(m_LabelOfLeftButton, m_SpriteOfLeftIcon, text.GetBundleText(kTEXT_LOBBY), "icon_lobby");
                GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.HideShareButton);
                break;
        }
        for (int i = 0; i < m_SpriteOfPages.Length; i++)
        {
            var dot = m_SpriteOfPages[i];
            if (dot == null) continue;
            // The lit dot is gold and twice as wide. On Room, value 2, the third dot is 28 wide
            // and the first two are 14.
            bool on = i == (int)m_State;
            dot.Color = on ? UIStyle.kGOLD : UIStyle.kDISABLED;
            dot.Width = on ? 28 : 14;
        }
    }

    private static void SetButton(UILabel? label, UISprite? icon, string text, string sprite)
    {
        if (label != null) label.Text = text;
        if (icon != null) SpriteManager.Instance.UpdateCommon(icon, sprite, false, 0);
    }

    // ---- template ----

    public static string TemplatePath => kPATH;

    /// <summary>
    /// Builds the bar and hands its parts to the component. Captions and arrow icons stay blank
    /// here, because Initialization fills them through UpdateButtons.
    /// </summary>
    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UILobbyNav", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var nav = root.AddComponent<UILobbyNav>();

        var bar = UIStyle.NewObject("Bar", root.Transform, 0f, -640f + 60f);
        bar.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        // The backdrop is 400 high and sits 140 below the bar's centre, so it reaches from 60
        // above to 340 below. Its top meets the line at y 60, and the extra 280 hangs below the
        // bar's 120 height.
        var bg = UIStyle.Sprite(bar.Transform, "BG", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, 120 + 280, UIStyle.kDEEP_BG, 0, false, 0.78f);
        bg.Transform.LocalPosition = new Vector3(0f, -140f, 0f);
        UIStyle.Sprite(bar.Transform, "Line", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, 2, UIStyle.kBORDER, 1, false, 1f).Transform.LocalPosition = new Vector3(0f, 60f, 0f);

        (nav.m_RootOfLeftButton, nav.m_LabelOfLeftButton, nav.m_SpriteOfLeftIcon) = ArrowButton(bar.Transform, "Left", -206f, true, nav.OnTouchLeftMove);
        (nav.m_RootOfRightButton, nav.m_LabelOfRightButton, nav.m_SpriteOfRightIcon) = ArrowButton(bar.Transform, "Right", 206f, false, nav.OnTouchRightMove);

        for (int i = 0; i < 3; i++)
        {
            var dot = UIStyle.Sprite(bar.Transform, "Page" + i, UIStyle.kSPRITE_ROUND, 14, 14, UIStyle.kDISABLED, 2, true, 1f);
            dot.Transform.LocalPosition = new Vector3((i - 1) * 34f, 0f, 0f);
            nav.m_SpriteOfPages[i] = dot;
            // A dot is small; its touch area is a finger's width, and a touch goes to its page.
            var hit = new SceneObject("Hit", dot.Transform).AddComponent<UIWidget>();
            // The dots stand 34 apart, so touch areas 34 wide meet without overlapping. The
            // outermost edge is at 34 + 17 = 51, clear of the arrow plates, which begin at 206 -
            // 140 = 66.
            hit.Width = 34;
            hit.Height = 88;
            hit.Depth = 4;
            hit.SceneObject.AddComponent<Collider>();
            // Copied inside the loop so that each handler keeps its own page. A handler capturing
            // i would read 3 by the time of a touch.
            var state = (kSTATE)i;
            hit.SceneObject.AddComponent<UIButton>().OnClick += () => nav.OnTouchPage(state);
        }

        // The mail button sits at the right edge under the top bar.
        var mailAnchor = UIStyle.NewObject("MailAnchor", root.Transform, 300f, 640f - UITopBar.kHEIGHT - 62f);
        mailAnchor.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        var mail = LobbyWidgets.RoundButton(mailAnchor.Transform, "Mail", 0f, 0f, "icon_mail", nav.OnTouchMail, TextManager.Instance.GetLocalText(kTEXT_MAIL));
        var badge = new SceneObject("New", mail.Transform).AddComponent<UISprite>();
        badge.Depth = 16;
        SpriteManager.Instance.UpdateCommon(badge, "badge_new", false, 0);
        badge.Width = 30;
        badge.Height = 30;
        badge.Transform.LocalPosition = new Vector3(30f, 30f, 0f);
        // Without this assignment CheckNewMail would skip the marker.
        nav.m_SpriteOfNewMail = badge;
        return root;
    }

    /// <summary>
    /// Builds one arrow plate and returns the root, label and icon that UpdateButtons later
    /// changes. The two sides share the layout, mirrored through dir.
    /// </summary>
    private static (SceneObject, UILabel, UISprite) ArrowButton(Transform parent, string name, float x, bool left, Action onTouch)
    {
        var plate = UIStyle.Sprite(parent, name, UIStyle.kSPRITE_ROUND, 280, 88, UIStyle.kPANEL, 2, true, 0.96f);
        plate.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        UIStyle.Sprite(plate.Transform, "Rim", UIStyle.kSPRITE_PANEL, 280, 88, Color.White, 3, true, 0.9f);
        plate.SceneObject.AddComponent<Collider>();
        plate.SceneObject.AddComponent<UIButton>().OnClick += onTouch;
        // With left true, dir is -1: the arrow sits at -116, the icon at -66 and the label at +26.
        // With false the signs flip, so the arrow stays on the outer side.
        float dir = left ? -1f : 1f;
        var arrow = new SceneObject("Arrow", plate.Transform).AddComponent<UISprite>();
        arrow.Depth = 5;
        SpriteManager.Instance.UpdateCommon(arrow, left ? "icon_arrow_left" : "icon_arrow_right", false, 0);
        arrow.Width = 34;
        arrow.Height = 34;
        arrow.Transform.LocalPosition = new Vector3(dir * 116f, 0f, 0f);
        var icon = new SceneObject("Icon", plate.Transform).AddComponent<UISprite>();
        icon.Depth = 5;
        icon.Width = 52;
        icon.Height = 52;
        icon.Transform.LocalPosition = new Vector3(dir * 66f, 2f, 0f);
        var label = UIStyle.Label(plate.Transform, "Label", "", UIStyle.kSIZE_NAME, true, UIStyle.kTEXT_PRIMARY, 150, 5);
        // Captions change with the page and their length with the language, so long ones shrink to
        // fit the 150 width.
        label.Overflow = UILabelOverflow.ShrinkContent;
        label.Height = 36;
        label.Transform.LocalPosition = new Vector3(-dir * 26f, 0f, 0f);
        return (plate.SceneObject, label, icon);
    }
}
