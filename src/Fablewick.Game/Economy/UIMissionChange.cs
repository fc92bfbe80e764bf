/*
 * Offers two ways to swap the current errand, gems or an ad, on one small sheet. BuildTemplate
 * lays the sheet out and hands its labels to the component; Initialization then fills them and
 * works out the cool-down, which Update and OnFocusChanged run down. Both buttons lead to Request
 * once their own checks pass, and Request closes the layer from the callback it gives m_Gate. The
 * sign of m_RemainTime drives both the ad button's text and its lock.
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
using Fablewick.Game.Platform;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Economy;

/// <summary>Changes the current errand before it starts: with gems at once, or with an ad once its cool-down is over.</summary>
public class UIMissionChange : SLayer, ILayerTemplate
{
    public const int kDEPTH = 450;
    public const int kTEXT_TITLE = 37010;
    public const int kTEXT_BODY = 37011;

    public UILabel? m_LabelOfAd;
    public UILabel? m_LabelOfCash;
    public Transform? m_Card;
    /// <summary>
    /// Seconds until the ad can be used. Any negative value means ready, so exactly zero still
    /// counts as locked.
    /// </summary>
    public double m_RemainTime;
    public float m_Tick;
    public double m_PauseTime;
    private float m_OpenTime;
    private readonly RequestGate m_Gate = new();

    public double RemainTime => m_RemainTime;

    public override void Initialization()
    {
        base.Initialization();
        // Removing first keeps a single subscription if Initialization runs again on the same
        // layer; otherwise the handler would run twice per focus change.
        Application.FocusChanged -= OnFocusChanged;
        Application.FocusChanged += OnFocusChanged;
        CheckRemainTime();
        if (m_LabelOfCash is not null)
            m_LabelOfCash.Text = TableManager.Instance.GetValue(Constants.kVALUE_MISSION_CHANGE_PRICE).ToString(CultureInfo.InvariantCulture);
    }

    public void CheckRemainTime()
    {
        var end = DataManager.Instance.UserMissionData?.AD_EDDT ?? 0;
        // The division turns milliseconds into seconds, the unit Update counts in. No mission data
        // or an end time of 0 gives -1, ready at once; an end 2500 ahead gives 2.5; an end already
        // past comes out negative, which also reads as ready.
        m_RemainTime = end == 0 ? -1 : (end - GameClock.GetCurrentTime()) / 1000.0;
        m_Tick = 0f;
        UpdateRemainTime();
    }

    public void UpdateRemainTime()
    {
        if (m_LabelOfAd is null)
            return;
        m_LabelOfAd.Text = m_RemainTime < 0 ? TextManager.Instance.GetBundleText(1031) : EconomyUI.MinutesSeconds((long)m_RemainTime);
    }

    public override void Update()
    {
        EconomyUI.Open(m_Card, m_Panel, ref m_OpenTime);
        if (m_RemainTime < 0)
            return;
        m_Tick += Time.DeltaTime;
        // One long frame can hold several seconds, so the loop takes off each and leaves the
        // fraction in m_Tick. From 2.5 the value goes 1.5, 0.5, -0.5, and the ad opens on the
        // third tick.
        while (m_Tick >= 1f)
        {
            m_Tick -= 1f;
            m_RemainTime -= 1;
            UpdateRemainTime();
        }
    }

    void OnFocusChanged(bool focused)
    {
        if (!EconomyUI.ReturnedFromBackground(focused, ref m_PauseTime, out double away))
            return;
        // Time away is taken off in one go. The label must be redrawn here, because Update returns
        // early once the value is negative and would leave the old time standing.
        m_RemainTime -= away;
        UpdateRemainTime();
    }

    public void OnTouchAd()
    {
        if (m_RemainTime >= 0)
        {
            SoundManager.Instance.PlayEffect(kSFX.LOCKED, 1f);
            return;
        }
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        EconomyUI.WatchAd(AdService.kPLACEMENT_MISSION, () => Request(true));
    }

    public void OnTouchCash()
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        int price = TableManager.Instance.GetValue(Constants.kVALUE_MISSION_CHANGE_PRICE);
        if (!DataManager.Instance.HasItemQty(Constants.kITEM_CASH, price, true))
            return;
        EventManager.Instance.UseGem("farming change");
        SoundManager.Instance.PlayEffect(kSFX.PURCHASE, 1f);
        Request(false);
    }

    public void Request(bool isShowAd)
    {
        // One change at a time: a second touch while the first is on its way would pay twice.
        if (m_Gate.IsBusy)
            return;
        // UIMission hears of the change before this layer pops, and its clock is resynced only
        // when an ad paid for it.
        m_Gate.Send((done, failed) => NetworkManager.Instance.ReqChangeMission(isShowAd, done, failed), () =>
        {
            GameManager.Instance.Notify<UIMission>(UIMission.kNOTIFY.Change);
            if (isShowAd)
                UIMission.ResyncClock(Constants.kVALUE_MISSION_CHANGE_AD_COOLDOWN);
            SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
            GameManager.Instance.Pop<UIMissionChange>();
        });
    }

    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        GameManager.Instance.Pop<UIMissionChange>();
    }

    public override void DisposeObject()
    {
        // The event is static and outlives the layer, so a handler left on it would keep running
        // on a disposed layer.
        Application.FocusChanged -= OnFocusChanged;
        m_Gate.Reset();
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_MISSION_CHANGE;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var text = TextManager.Instance;
        // Declared ahead of the sheet because the close callback is passed in before the component
        // exists; the lambda captures the variable and reads it only when called.
        UIMissionChange? layer = null;
        var (root, card) = EconomyUI.Sheet("UIMissionChange", parent, kDEPTH, 600, 560, text.GetLocalText(kTEXT_TITLE), () => layer?.OnEscapeEvent(), out _);
        layer = root.AddComponent<UIMissionChange>();
        layer.m_Card = card;
        var icon = EconomyUI.Icon(card, "Icon", "icon_mission", 110, 4);
        icon.Transform.LocalPosition = new Vector3(0, 110, 0);
        EconomyUI.Label(card, "Body", text.GetLocalText(kTEXT_BODY), UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_SECONDARY, 520, 4, 0, 10);

        var ad = UIStyle.Button(card, "BtnAd", string.Empty, 250, 96, false, 5);
        ad.Transform.LocalPosition = new Vector3(-135, -170, 0);
        ad.OnClick += () => layer.OnTouchAd();
        var adIcon = EconomyUI.Icon(ad.Transform, "AdIcon", "icon_ad", 44, 7);
        adIcon.Transform.LocalPosition = new Vector3(-84, 0, 0);
        var adLabel = ad.Transform.Find("Label")!.SceneObject.GetComponent<UILabel>()!;
        adLabel.Width = 170;
        // Shifted right to clear the icon: measured from their centres, the icon spans -106 to -62
        // and the label -61 to 109.
        adLabel.Transform.LocalPosition = new Vector3(24, 0, 0);
        layer.m_LabelOfAd = adLabel;

        var cash = UIStyle.Button(card, "BtnCash", string.Empty, 250, 96, true, 5);
        cash.Transform.LocalPosition = new Vector3(135, -170, 0);
        cash.OnClick += () => layer.OnTouchCash();
        var gem = EconomyUI.Icon(cash.Transform, "Gem", "icon_gem_small", 44, 7);
        gem.Transform.LocalPosition = new Vector3(-40, 0, 0);
        var cashLabel = cash.Transform.Find("Label")!.SceneObject.GetComponent<UILabel>()!;
        cashLabel.Width = 120;
        cashLabel.Transform.LocalPosition = new Vector3(24, 0, 0);
        layer.m_LabelOfCash = cashLabel;
        return root;
    }
}
