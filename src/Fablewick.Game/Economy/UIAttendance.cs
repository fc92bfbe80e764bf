/*
 * Fills the daily attendance popup from one table row and asks the server to grant that row.
 * BuildTemplate makes the object tree and stores the widgets in the layer's fields; Initialization
 * then picks the row and fills the character, comment, reward strip and calendar from it. Both
 * buttons end in Take, which sends the row's index and an advert flag through a RequestGate whose
 * busy state turns further touches away. A successful answer updates the top bar, shows the items
 * obtained and pops the popup. DisposeObject runs however the popup closes, tells the lobby to go
 * on, and clears the gate, the texture and the row.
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
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Platform;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Economy;

/// <summary>
/// The day's greeting: a character with a line and the day's reward, taken plainly or doubled with an ad,
/// over this month's calendar with today marked. The reward is granted by the server, once per player day.
/// </summary>
public class UIAttendance : SLayer, ILayerTemplate
{
    public const int kDEPTH = 420;
    public const int kCARD_WIDTH = 660;
    public const int kCARD_HEIGHT = 1120;
    /// <summary>
    /// Column width of the calendar: seven columns make 560, which fits inside the 660 wide card.
    /// </summary>
    public const float kDAY_CELL = 80f;
    /// <summary>
    /// Row height of the calendar. A 31-day month starting on Saturday needs six rows, the last 302
    /// below the calendar's origin; that still ends just above the buttons, so a taller row would
    /// run into them.
    /// </summary>
    public const float kWEEK_ROW = 52f;
    public const string kSTAMP = "Textures/Mission/UI_Stamp";
    /// <summary>
    /// Height of the visible part of the character, not of the whole picture; ShowCharacter scales
    /// the crop to it.
    /// </summary>
    public const float kCHARACTER_HEIGHT = 420f;
    public const int kTEXT_TITLE = 37030;
    public const int kTEXT_TAKE = 37031;
    public const int kTEXT_COUNT = 37032;
    public const int kTEXT_WEEKDAYS = 37033;
    public const int kTEXT_TODAY = 45100;
    public const int kTEXT_AD_DOUBLE = 45101;
    /// <summary>The most rewards of one day the strip shows side by side.</summary>
    public const int kMAX_REWARDS = 3;

    public SceneObject? m_Root;
    public Transform? m_TransOfCharacter;
    public UILabel? m_LabelOfComment;
    public UILabel? m_LabelOfReward;
    /// <summary>
    /// The icon, quantity and chip arrays share one index: entry i of each belongs to the i-th
    /// reward on the strip.
    /// </summary>
    public readonly UISprite?[] m_RewardIcons = new UISprite?[kMAX_REWARDS];
    public readonly UILabel?[] m_RewardQtys = new UILabel?[kMAX_REWARDS];
    public readonly SceneObject?[] m_RewardChips = new SceneObject?[kMAX_REWARDS];
    public UILabel? m_LabelOfAdButton;
    public UILabel? m_LabelOfMonth;
    public UILabel? m_LabelOfCount;
    public UISprite? m_SpriteOfReward;
    public Transform? m_RootOfCalendar;
    public Transform? m_Card;
    public AttendanceData? m_Data;
    public UITexture? m_Character;
    /// <summary>
    /// Handed by reference to EconomyUI.Open on every Update, so its value carries over from frame
    /// to frame.
    /// </summary>
    private float m_OpenTime;
    /// <summary>
    /// Both buttons check this gate before they act, and Take sends through it, so one claim runs
    /// at a time.
    /// </summary>
    private readonly RequestGate m_Gate = new();

    public AttendanceData? Data => m_Data;

    public override void Initialization()
    {
        base.Initialization();
        m_Root?.SetActive(true);
        // The row must be chosen before the calls below, which read m_Data. Without a row the
        // comment is empty, the character is left alone and no reward chip shows, while the
        // calendar is still drawn.
        m_Data = GetAttendanceData();
        ShowCharacter();
        var text = TextManager.Instance;
        if (m_LabelOfComment is not null)
            m_LabelOfComment.Text = m_Data is null ? string.Empty : text.GetBundleText(m_Data.STRING_INDEX);
        ShowRewards(m_Data?.REWARD ?? new List<ItemQtyData>());
        UpdateCalendar();
    }

    /// <summary>
    /// The first attendance always gets row 1; a later day one of the others, picked by the player's local day, so
    /// the popup offers the same reward however often it opens that day, and what it shows is the row it sends.
    /// </summary>
    public static AttendanceData? GetAttendanceData()
    {
        var rows = TableManager.Instance.Tables.Attendance;
        // Missing user data counts as index 0, so it leads to row 1 as well.
        if ((DataManager.Instance.UserData?.ATTENDANCE.INDEX ?? 0) == 0)
            return rows.Find(r => r.INDEX == 1);
        var others = rows.FindAll(r => r.INDEX != 1);
        // A table holding just row 1 keeps giving it, which also avoids a modulo by zero below.
        // Find returns null when there is no row 1, and callers must accept that.
        if (others.Count == 0)
            return rows.Find(r => r.INDEX == 1);
        // DayNumber grows by one each day, so consecutive days walk through the other rows in
        // table order and wrap round. With 4 rows, day 739000 gives index 0 and the next day index
        // 1. Adding or removing rows changes which one a given day gets.
        int day = GameClock.LocalDate(GameClock.GetCurrentTime()).DayNumber;
        return others[day % others.Count];
    }

    // Every reward of the day on the strip, and what the advert doubles on its button.
    void ShowRewards(List<ItemQtyData> rewards)
    {
        var text = TextManager.Instance;
        // Rewards past the third are not drawn. The claim is unaffected, since Take sends the
        // row's index and not this list.
        int shown = Math.Min(rewards.Count, kMAX_REWARDS);
        for (int i = 0; i < kMAX_REWARDS; i++)
        {
            // The loop covers all the chips, not just those in use, so that spare ones are
            // switched off. The check after it keeps rewards[i] within the list.
            m_RewardChips[i]?.SetActive(i < shown);
            if (i >= shown) continue;
            if (m_RewardIcons[i] is { } icon) EconomyUI.SetItem(icon, rewards[i].ITEM_CODE);
            if (m_RewardQtys[i] is { } qty) qty.Text = "×" + rewards[i].QTY.ToString(CultureInfo.InvariantCulture);
        }
        // The chips stand side by side, centred under the day's label.
        for (int i = 0; i < shown; i++)
            if (m_RewardChips[i] is { } chip)
                chip.Transform.LocalPosition = new Vector3(kCHIP_X0 + (i - (shown - 1) / 2f) * kCHIP_STEP, 0, 0);
        // Bundle text 1034 takes one quantity and one item name, so it serves a single reward
        // only: 5 of an item reads as 10 of it. No reward or several use the general text instead.
        if (m_LabelOfAdButton is not null)
            m_LabelOfAdButton.Text = shown == 1
                ? TextFormat.Safe(text.GetBundleText(1034), rewards[0].QTY * 2, EconomyUI.ItemName(rewards[0].ITEM_CODE))
                : text.GetLocalText(kTEXT_AD_DOUBLE);
    }

    /// <summary>
    /// Distance between chip centres. The group is centred on kCHIP_X0: one chip sits at 70, two at
    /// -5 and 145, three at -80, 70 and 220.
    /// </summary>
    const float kCHIP_STEP = 150f;
    const float kCHIP_X0 = 70f;

    void ShowCharacter()
    {
        if (m_Character is null || m_Data is null)
            return;
        var picture = EconomyUI.LoadTexture(kBUNDLE.Character, "Textures/Character/Char_" + m_Data.CHARACTER_CODE.ToString(CultureInfo.InvariantCulture));
        m_Character.MainTexture = picture;
        // A picture that could not be loaded hides the object, so no empty quad stands above the
        // card.
        m_Character.SceneObject.SetActive(picture is not null);
        if (picture is not null)
        {
            // Waist up: the top of the standing picture, its lower edge hidden under the card.
            const float shown = 0.5f;
            // The scale comes from the visible half, so width and height stay in proportion. A 600
            // by 1000 picture gives 420 / 500 = 0.84 and is drawn 504 by 420. The crop in UVRect
            // and this factor must use the same share.
            float scale = kCHARACTER_HEIGHT / (picture.Height * shown);
            m_Character.UVRect = new Microsoft.Xna.Framework.Vector4(0f, 0f, 1f, shown);
            m_Character.Width = picture.Width * scale;
            m_Character.Height = kCHARACTER_HEIGHT;
        }
    }

    // This month on the player's local day: past days dimmed, today ringed (stamped once taken).
    void UpdateCalendar()
    {
        if (m_RootOfCalendar is null)
            return;
        // The calendar is rebuilt from nothing. Going from the last child down keeps the remaining
        // indexes valid if a destroyed child leaves the list at once.
        for (int i = m_RootOfCalendar.ChildCount - 1; i >= 0; i--)
            SceneObject.Destroy(m_RootOfCalendar.GetChild(i).SceneObject);
        var today = GameClock.LocalDate(GameClock.GetCurrentTime());
        var first = new DateOnly(today.Year, today.Month, 1);
        int days = DateTime.DaysInMonth(today.Year, today.Month);
        // DayOfWeek counts from Sunday as 0, so this is the number of blank cells before the 1st.
        // The weekday text must therefore also start with Sunday.
        int offset = (int)first.DayOfWeek;
        bool takenToday = !DataManager.Instance.IsValidAttendance();
        // Only Korean gets its own date format; every other language shows the invariant culture's
        // English month name.
        var culture = GameTexts.CurrentLanguageCode() == "KOREAN" ? new CultureInfo("ko-KR") : CultureInfo.InvariantCulture;
        if (m_LabelOfMonth is not null)
            m_LabelOfMonth.Text = first.ToDateTime(TimeOnly.MinValue).ToString(culture == CultureInfo.InvariantCulture ? "MMMM yyyy" : "yyyy년 M월", culture);
        if (m_LabelOfCount is not null)
            m_LabelOfCount.Text = string.Format(TextManager.Instance.GetLocalText(kTEXT_COUNT), DataManager.Instance.UserData?.ATTENDANCE.COUNT ?? 0);

        // One local text holds the weekday names, parted by commas. The loop also stops at the end
        // of a shorter list, so a text with too few names leaves columns unnamed and does not
        // throw.
        var weekdays = TextManager.Instance.GetLocalText(kTEXT_WEEKDAYS).Split(',');
        // Centre of the first of seven columns, -240, which puts the fourth at 0.
        float x0 = -3 * kDAY_CELL;
        for (int d = 0; d < 7 && d < weekdays.Length; d++)
        {
            var color = d == 0 ? UIStyle.kACCENT : UIStyle.kTEXT_SECONDARY;
            EconomyUI.Label(m_RootOfCalendar, "Weekday" + d, weekdays[d].Trim(), UIStyle.kSIZE_SMALL, true, color, 78, 9, x0 + d * kDAY_CELL, 0);
        }
        for (int day = 1; day <= days; day++)
        {
            // Cells count from 0 with the blanks included; the remainder gives the column and the
            // whole division the row. In a month starting on Wednesday the 1st is cell 3, at x 0
            // and y -42, and the 5th is cell 7, at x -240 and y -94.
            int cell = offset + day - 1;
            float x = x0 + cell % 7 * kDAY_CELL;
            float y = -42 - cell / 7 * kWEEK_ROW;
            var root = UIStyle.NewObject("Day" + day, m_RootOfCalendar, x, y);
            bool isToday = day == today.Day;
            bool past = day < today.Day;
            if (isToday)
                UIStyle.Sprite(root.Transform, "Today", UIStyle.kSPRITE_ROUND, 64, 46, takenToday ? UIStyle.kACCENT : UIStyle.kGOLD, 8);
            var color = isToday ? UIStyle.kDEEP_BG : past ? UIStyle.kDISABLED : UIStyle.kTEXT_PRIMARY;
            // The number's colour follows the plate behind it: dark on gold while the reward
            // waits, light on the accent colour once it is taken.
            if (isToday && takenToday) color = UIStyle.kTEXT_PRIMARY;
            UIStyle.Label(root.Transform, "Number", day.ToString(CultureInfo.InvariantCulture), UIStyle.kSIZE_SMALL, isToday, color, 64, 9);
            if (isToday && takenToday)
            {
                var stamp = UIStyle.Texture(root.Transform, "Stamp", EconomyUI.LoadTexture(kBUNDLE.Mission, kSTAMP), 40, 40, 10);
                stamp.Transform.LocalPosition = new Vector3(30, 20, 0);
            }
        }
    }

    public void OnTouchConfirm()
    {
        if (m_Data is null || m_Gate.IsBusy)
            return;
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        Take(false);
    }

    public void OnTouchAd()
    {
        if (m_Data is null || m_Gate.IsBusy)
            return;
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        // Nothing is sent here; the claim goes out from the callback given to WatchAd.
        EconomyUI.WatchAd(AdService.kPLACEMENT_ATTENDANCE, () => Take(true));
    }

    // A refused or failed answer calls nothing back: the popup stays open for another try. What the server
    // granted is shown as it answered, before the popup closes (the start popups wait for it).
    void Take(bool isAd)
    {
        int index = m_Data!.INDEX;
        // Shared by the two callbacks below: the answer fills it before calling done, and the
        // completion step reads it. Calling done first would let that step see null.
        Queue<ItemQtyData>? obtained = null;
        m_Gate.Send((done, failed) => NetworkManager.Instance.ReqAttendance(index, isAd, q => { obtained = q; done(); }, failed), () =>
        {
            GameManager.Instance.GetObject<UITopBar>()?.UpdateAssets();
            EconomyUI.ShowItems(obtained);
            GameManager.Instance.Pop<UIAttendance>();
        });
    }

    public override void Update() => EconomyUI.Open(m_Card, m_Panel, ref m_OpenTime);

    // Closing without taking leaves the day's reward for the next visit to the lobby.
    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        GameManager.Instance.Pop<UIAttendance>();
    }

    public override void DisposeObject()
    {
        // Sent on every close, whether the reward was taken or left, so the lobby's next popup
        // does not depend on a claim.
        GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.ShowReviewPopup);
        // The back key can close the popup while a request is still out; the reset keeps that busy
        // state from carrying over.
        m_Gate.Reset();
        if (m_Character is not null)
            m_Character.MainTexture = null;
        m_Data = null;
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_ATTENDANCE;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var text = TextManager.Instance;
        UIAttendance? layer = null;
        var root = UIStyle.NewObject("UIAttendance", parent);
        UIStyle.AddPanel(root, kDEPTH);
        UIStyle.AddBlocker(root.Transform, 0, 0.72f);
        layer = root.AddComponent<UIAttendance>();
        var content = UIStyle.NewObject("Root", root.Transform);
        layer.m_Root = content;
        layer.m_Card = content.Transform;
        // Positions are measured from the card's centre, so the top edge is at 560.
        float top = kCARD_HEIGHT / 2f;

        // The character stands behind the card's top edge, waist up.
        var box = UIStyle.PopupBox(content.Transform, kCARD_WIDTH, kCARD_HEIGHT - 360, 3);
        // The box is 760 high, so moved down by 180 it spans -560 to 200. Its upper edge meets the
        // ribbon's centre at top - 360.
        box.LocalPosition = new Vector3(0, -180, 0);
        // Centred at 404 with a height of 420, the picture ends at 194, six units below the box's
        // upper edge, which hides the cut.
        var character = UIStyle.NewObject("Character", content.Transform, 0, top - 360 + kCHARACTER_HEIGHT / 2f - 6f);
        layer.m_TransOfCharacter = character.Transform;
        layer.m_Character = UIStyle.Texture(character.Transform, "Picture", null, 300, (int)kCHARACTER_HEIGHT, 2);

        var ribbon = UIStyle.Sprite(content.Transform, "Ribbon", UIStyle.kSPRITE_ROUND, 420, 72, UIStyle.kACCENT, 6);
        ribbon.Transform.LocalPosition = new Vector3(0, top - 360, 0);
        var title = UIStyle.Label(ribbon.Transform, "Title", text.GetLocalText(kTEXT_TITLE), UIStyle.kSIZE_TITLE - 4, true, UIStyle.kTEXT_PRIMARY, 400, 7);
        title.Effect = UILabelEffect.Shadow;
        title.EffectColor = UIStyle.Fade(UIStyle.kDEEP_BG, 0.6f);

        var bubble = UIStyle.Sprite(content.Transform, "Bubble", UIStyle.kSPRITE_ROUND, 580, 88, UIStyle.Fade(Color.White, 0.96f), 6);
        bubble.Transform.LocalPosition = new Vector3(0, top - 462, 0);
        layer.m_LabelOfComment = UIStyle.Label(bubble.Transform, "Comment", string.Empty, UIStyle.kSIZE_BODY, false, UIStyle.kDEEP_BG, 540, 7);
        layer.m_LabelOfComment.Overflow = UILabelOverflow.ShrinkContent;
        layer.m_LabelOfComment.Height = 76;

        // The day's reward, every item of it, on a strip of its own: what the Take button gives.
        var strip = UIStyle.Sprite(content.Transform, "Today", UIStyle.kSPRITE_ROUND, 580, 60, UIStyle.Fade(UIStyle.kDEEP_BG, 0.8f), 6);
        strip.Transform.LocalPosition = new Vector3(0, top - 546, 0);
        var today = EconomyUI.Label(strip.Transform, "Label", text.GetLocalText(kTEXT_TODAY), UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_SECONDARY, 170, 7, -190, 0);
        today.Alignment = UITextAlignment.Left;
        today.Overflow = UILabelOverflow.ShrinkContent;
        today.Height = 30;
        for (int i = 0; i < kMAX_REWARDS; i++)
        {
            // Starting places only; ShowRewards moves the visible chips to centre them.
            var chip = UIStyle.NewObject("Reward" + i, strip.Transform, kCHIP_X0 + i * kCHIP_STEP, 0);
            layer.m_RewardChips[i] = chip;
            var icon = EconomyUI.Icon(chip.Transform, "Icon", string.Empty, 48, 8, EconomyUI.kATLAS_ITEM);
            icon.Transform.LocalPosition = new Vector3(-30, 0, 0);
            layer.m_RewardIcons[i] = icon;
            var qty = EconomyUI.Label(chip.Transform, "Qty", string.Empty, UIStyle.kSIZE_BODY, true, UIStyle.kGOLD, 76, 8, 30, 0);
            qty.Alignment = UITextAlignment.Left;
            layer.m_RewardQtys[i] = qty;
        }
        // These two fields point at the first chip's widgets, so whatever ShowRewards writes
        // through the arrays shows in them too.
        layer.m_SpriteOfReward = layer.m_RewardIcons[0];
        layer.m_LabelOfReward = layer.m_RewardQtys[0];

        var month = EconomyUI.Label(content.Transform, "Month", string.Empty, UIStyle.kSIZE_BODY, true, UIStyle.kGOLD, 300, 6, -140, top - 606);
        month.Alignment = UITextAlignment.Left;
        layer.m_LabelOfMonth = month;
        var count = EconomyUI.Label(content.Transform, "Count", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 300, 6, 150, top - 606);
        count.Alignment = UITextAlignment.Right;
        layer.m_LabelOfCount = count;
        // UpdateCalendar destroys all the children of this object, so nothing permanent may be
        // placed under it.
        layer.m_RootOfCalendar = UIStyle.NewObject("Calendar", content.Transform, 0, top - 650).Transform;

        // The two ways to take the day's reward: plainly, or doubled with an advert.
        float buttonsY = -top + 86;
        var take = UIStyle.Button(content.Transform, "BtnConfirm", text.GetLocalText(kTEXT_TAKE), 260, 96, false, 7);
        take.Transform.LocalPosition = new Vector3(-150, buttonsY, 0);
        take.OnClick += () => layer.OnTouchConfirm();
        var ad = UIStyle.Button(content.Transform, "BtnAd", string.Empty, 300, 96, true, 7);
        ad.Transform.LocalPosition = new Vector3(150, buttonsY, 0);
        ad.OnClick += () => layer.OnTouchAd();
        var adIcon = EconomyUI.Icon(ad.Transform, "AdIcon", "icon_ad", 44, 9);
        adIcon.Transform.LocalPosition = new Vector3(-108, 0, 0);
        // Relies on the button having a child called "Label"; without it this throws while the
        // template is built. The label is narrowed and moved right so that its left edge, -83,
        // clears the icon's right edge at -86.
        var adLabel = ad.Transform.Find("Label")!.SceneObject.GetComponent<UILabel>()!;
        adLabel.Width = 210;
        adLabel.FontSize = UIStyle.kSIZE_SMALL + 2;
        adLabel.Transform.LocalPosition = new Vector3(22, 0, 0);
        layer.m_LabelOfAdButton = adLabel;
        return root;
    }
}
