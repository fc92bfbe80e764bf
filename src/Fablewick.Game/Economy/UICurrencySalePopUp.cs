/*
 * Shows sale events one after another and sends the player from each to the shop, to the offerwall
 * or on to the next. Initialization loads the events unless the static kIS_SHOW is set, and
 * MoveNext either fills the widgets for an index or calls Exit when the list or the limit per run
 * is used up. Exit sets the flag, so later openings find an empty list and close. A shop event
 * pops the popup without setting the flag and arranges for it to be pushed again, where Resume
 * goes on from the following index.
 */
using System.Globalization;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Platform;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Economy;

/// <summary>
/// The running sale events, once per run of the game: each with its picture, texts and period; its button
/// leads to the shop's packages or to the offerwall, the back key steps on to the next event.
/// </summary>
public class UICurrencySalePopUp : SLayer, ILayerTemplate
{
    public const int kDEPTH = 440;

    public UILabel? m_LabelTitle;
    public UILabel? m_LabelSub;
    public UISprite? m_Sprite;
    public UILabel? m_LabelOfEventTime;
    public UILabel? m_LabelOfButton;
    public SceneObject? m_RootOfLimited;
    public List<CurrencySaleData> m_ListOfCurrencySaleData = new();
    public CurrencySaleData? m_CurrencySaleData;
    /// <summary>
    /// Always set together with m_CurrencySaleData in MoveNext; the button and the back key work
    /// out the next index from it.
    /// </summary>
    public int m_Index;
    public Transform? m_Card;
    /// <summary>
    /// Static, so it outlives each popup instance. Only Exit sets it.
    /// </summary>
    public static bool kIS_SHOW;
    private float m_OpenTime;

    public override void Initialization()
    {
        base.Initialization();
        // Once the flag is set the list is empty, which takes the same way out as a table with no
        // events.
        m_ListOfCurrencySaleData = kIS_SHOW ? new List<CurrencySaleData>() : TableManager.Instance.GetCurrencySaleData();
        if (m_ListOfCurrencySaleData.Count == 0)
        {
            Exit();
            return;
        }
        MoveNext(0);
    }

    /// <summary>Pushed again after the shop the first event led to: it goes on with the next one.</summary>
    public void Resume(int index)
    {
        // Loads the list without looking at kIS_SHOW, so the flag cannot stop a resumed run;
        // MoveNext still checks both limits.
        m_ListOfCurrencySaleData = TableManager.Instance.GetCurrencySaleData();
        MoveNext(index);
    }

    /// <summary>How many sale events one start shows; the others wait for a later start or the shop.</summary>
    public static int kMAX_EVENTS_PER_RUN = 1;

    /// <summary>
    /// Indexes start at 0 and may pass the end, which closes the popup. With a limit of 1, index 0
    /// is shown and index 1 exits even when the list holds three events.
    /// </summary>
    public void MoveNext(int index)
    {
        if (index >= m_ListOfCurrencySaleData.Count || index >= kMAX_EVENTS_PER_RUN)
        {
            Exit();
            return;
        }
        m_Index = index;
        var e = m_CurrencySaleData = m_ListOfCurrencySaleData[index];
        var text = TextManager.Instance;
        if (m_LabelTitle is not null) m_LabelTitle.Text = text.GetBundleText(e.POPUP_SCRIPT.TITLE);
        if (m_LabelSub is not null) m_LabelSub.Text = text.GetBundleText(e.POPUP_SCRIPT.SUB);
        // A sale of a set period carries the limited-time tag under its picture.
        m_RootOfLimited?.SetActive(e.TIMER);
        if (m_LabelOfEventTime is not null)
        {
            // Switched both ways for each event, so a period left from an earlier one cannot stay
            // visible.
            m_LabelOfEventTime.SceneObject.SetActive(e.TIMER);
            if (e.TIMER)
            {
                // The bounds are Unix milliseconds and are shown as UTC dates, not in the player's
                // zone, as month and day without a year: 03.05 ~ 03.12.
                var s = DateTimeOffset.FromUnixTimeMilliseconds(e.UNIXTIME.STDT).UtcDateTime;
                var d = DateTimeOffset.FromUnixTimeMilliseconds(e.UNIXTIME.EDDT).UtcDateTime;
                m_LabelOfEventTime.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}.{2} ~ {3}.{4}", text.GetBundleText(1624),
                    s.Month.ToString("00", CultureInfo.InvariantCulture), s.Day.ToString("00", CultureInfo.InvariantCulture),
                    d.Month.ToString("00", CultureInfo.InvariantCulture), d.Day.ToString("00", CultureInfo.InvariantCulture));
            }
        }
        if (m_Sprite is not null)
        {
            // An event without a picture of its own (the offerwall's) shows the offers icon, not a pack that names an amount.
            bool own = e.IMAGE_NAME.Length > 0;
            // Atlas and sprite name must come from the same case, since the name is looked up in
            // that atlas. Any language but Korean uses the English shop atlas.
            m_Sprite.Atlas = SpriteManager.Instance.GetAtlas(own ? "Shop_" + (LocalizationSettings.Instance.GetCurrentLanguage() == "Korean" ? "Korean" : "English") : Fablewick.Game.Lobby.LobbyWidgets.kATLAS_LOBBY);
            m_Sprite.SpriteName = own ? e.IMAGE_NAME : "icon_offerwall";
        }
        if (m_LabelOfButton is not null) m_LabelOfButton.Text = text.GetBundleText(e.BUTTON_TEXT);
    }

    public void OnTouchConfirm()
    {
        var e = m_CurrencySaleData;
        if (e is null)
            return;
        if (e.ACTION.TYPE == CurrencyActionData.kTYPE.SHOP)
        {
            // Worked out before the Pop and captured by the callback, so the resumed popup does
            // not depend on this instance's state.
            int next = m_Index + 1;
            GameManager.Instance.Pop<UICurrencySalePopUp>();
            GameManager.Instance.Push<UIShop>(() =>
                GameManager.Instance.Push<UICurrencySalePopUp>(p => p.Resume(next)));
            // Comes after the Push, so that a shop is there to receive it.
            GameManager.Instance.Notify<UIShop>(UIShop.kNOTIFY.ShowPackage);
            return;
        }
        if (e.ACTION.VALUE == "TAPJOY")
        {
            // The popup stays open behind the offerwall, and only a positive reward is reported to
            // the server.
            OfferwallManager.Instance.ShowOfferwall(OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY, reward =>
            {
                if (reward > 0) NetworkManager.Instance.ReqOfferwall(OfferwallService.kPROVIDER, reward);
            });
            return;
        }
        if (e.ACTION.VALUE == "CARROT")
            return;
        // Any other action just counts this event as seen and steps on, as the back key does.
        MoveNext(m_Index + 1);
    }

    public override void OnEscapeEvent() => MoveNext(m_Index + 1);

    void Exit()
    {
        // Set on every way through here, including a first opening that found no events.
        kIS_SHOW = true;
        GameManager.Instance.Pop<UICurrencySalePopUp>();
    }

    public override void Update() => EconomyUI.Open(m_Card, m_Panel, ref m_OpenTime);

    public static string TemplatePath => Constants.kPREFAB_UI_COMMON_CURRENCY_SALE_POPUP;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        // Declared before the sheet because the close callback captures the variable, while the
        // component can only be added to the root that Sheet returns. Until then the callback does
        // nothing.
        UICurrencySalePopUp? layer = null;
        var (root, card) = EconomyUI.Sheet("UICurrencySalePopUp", parent, kDEPTH, 620, 860, string.Empty, () => layer?.OnEscapeEvent(), out var title);
        layer = root.AddComponent<UICurrencySalePopUp>();
        layer.m_Card = card;
        layer.m_LabelTitle = title;
        var glow = UIStyle.Sprite(card, "Glow", UIStyle.kSPRITE_DOT, 420, 420, UIStyle.Fade(UIStyle.kGOLD, 0.35f), 2, false);
        glow.Transform.LocalPosition = new Vector3(0, 140, 0);
        // The atlas here is just a start; MoveNext sets both atlas and sprite name for each event.
        var picture = EconomyUI.Icon(card, "Picture", string.Empty, 260, 3, "Shop_English");
        picture.Transform.LocalPosition = new Vector3(0, 140, 0);
        layer.m_Sprite = picture;
        var limited = UIStyle.Sprite(card, "Limited", UIStyle.kSPRITE_ROUND, 150, 38, UIStyle.kDANGER, 4);
        // The picture's lower edge is at 10 and the tag reaches up to 9, so it sits directly
        // beneath.
        limited.Transform.LocalPosition = new Vector3(0, -10, 0);
        var tag = UIStyle.Label(limited.Transform, "Label", TextManager.Instance.GetLocalText(UIPackagePopup.kTEXT_LIMITED), UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_PRIMARY, 138, 5);
        tag.Overflow = UILabelOverflow.ShrinkContent;
        tag.Height = 28;
        layer.m_RootOfLimited = limited.SceneObject;
        layer.m_LabelSub = EconomyUI.Label(card, "Sub", string.Empty, UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_SECONDARY, 540, 4, 0, -78);
        layer.m_LabelOfEventTime = EconomyUI.Label(card, "Period", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kHINT, 540, 4, 0, -150);
        var button = UIStyle.Button(card, "BtnConfirm", string.Empty, 360, 96, true, 5);
        button.Transform.LocalPosition = new Vector3(0, -320, 0);
        button.OnClick += () => layer.OnTouchConfirm();
        // If no such child is found the field stays null, and MoveNext leaves the button's text
        // alone.
        layer.m_LabelOfButton = button.Transform.Find("Label")?.SceneObject.GetComponent<UILabel>();
        return root;
    }
}
