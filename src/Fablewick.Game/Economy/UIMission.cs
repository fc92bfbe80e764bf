/*
 * Runs the timed errand screen and, through the static Open, makes sure a valid errand exists
 * before the screen is pushed. CheckState is the hub: it reads the player's mission record, sets
 * m_State and both countdowns, and calls the matching Update...State method to switch buttons,
 * labels and gauge. Between server answers, Update counts the two times down locally and
 * OnFocusChanged subtracts time spent in the background. The button handlers send a request and go
 * back to CheckState when it is answered. BuildTemplate lays out the card, and LateUpdate places
 * the confirm button.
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
/// The timed errand: start the current mission, wait (or shorten it with gems or an ad), then collect.
/// The server decides durations, rewards and cool-downs; this screen counts down on the server clock and
/// re-reads the record after every answer.
/// </summary>
public class UIMission : SLayer, ILayerTemplate
{
    /// <summary>
    /// Set by CheckState from the record: no end time is Prepare, a remaining time of zero or more
    /// is InProgress, a negative one is Finish.
    /// </summary>
    public enum kSTATE { Prepare = 0, InProgress = 1, Finish = 2 }

    public enum kNOTIFY { Change = 0 }

    public const int kDEPTH = 400;
    public const int kCARD_WIDTH = 660;
    public const int kCARD_HEIGHT = 1060;
    public const int kTEXT_TITLE = 37001;
    public const int kTEXT_REWARDS = 37002;
    public const int kTEXT_CHANGE = 37003;
    public const int kTEXT_FINISH_NOW = 37005;
    public const int kTEXT_DONE = 37006;

    /// <summary>
    /// Picture height limit used by UpdateMissionInfo; BuildTemplate raises it to 320 for the layer
    /// it builds.
    /// </summary>
    public float kLOCATION_MAX_HEIGHT = 128f;

    public UITexture? m_TextureOfLocation;
    public UILabel? m_LabelState;
    public UILabel? m_LabelOfRemainTime;
    public UISprite? m_SpriteOfGuage;
    public SceneObject? m_RootOfConfirmButton;
    public UILabel? m_LabelOfConfirm;
    public SceneObject? m_RootOfChangeButton;
    public SceneObject? m_RootOfReductionButtons;
    public UILabel? m_LabelOfReductionWithCash;
    public const int kTEXT_AD_SOONER = 45102;
    public UILabel? m_LabelOfReductionWithAd;
    public UISprite? m_SpriteOfFlash;
    public UISprite?[] m_ArrayOfToolSprite = new UISprite?[2];
    public Transform? m_Card;
    public Transform? m_RootOfRewards;
    public UILabel? m_LabelOfTimeCaption;

    public kSTATE m_State = kSTATE.Prepare;
    /// <summary>
    /// Frame time collected towards the next one-second step of m_RemainTime.
    /// </summary>
    public float m_Tick;
    /// <summary>
    /// Frame time collected towards the next 0.1-second step of m_RemainAdTime.
    /// </summary>
    public float m_AdTick;
    /// <summary>
    /// Seconds left on the errand. Zero still counts as running; below zero it is done.
    /// </summary>
    public double m_RemainTime;
    /// <summary>
    /// Seconds until an ad can shorten the errand again; a negative value means the button is
    /// ready.
    /// </summary>
    public float m_RemainAdTime;
    /// <summary>
    /// Full length of an errand in seconds. Initialization keeps it at 1 or more, because the gauge
    /// divides by it.
    /// </summary>
    public double m_NeedTime;
    public double m_PauseTime;
    private float m_OpenTime;
    private float m_Clock;

    public kSTATE State => m_State;
    public double RemainTime => m_RemainTime;
    public float RemainAdTime => m_RemainAdTime;

    /// <summary>
    /// Opens the mission screen as the lobby's mission button does: a player without a current errand of
    /// the table gets one drawn at random (a free change) first.
    /// </summary>
    public static void Open(Action? opened = null) => Open(opened, changed: false);

    // The free change is asked once per opening: an answer that still leaves no errand of the table
    // ends in a message, never in another request.
    private static void Open(Action? opened, bool changed)
    {
        var rows = TableManager.Instance.GetMissionDatas();
        if (rows.Count == 0)
            return;
        // A player without a record counts as index 0, which leads to a draw below unless the
        // table has a row with that index.
        int current = DataManager.Instance.UserMissionData?.INDEX ?? 0;
        if (!rows.Exists(r => r.INDEX == current))
        {
            if (changed)
            {
                NoErrand(current);
                return;
            }
            var pick = rows[Random.Shared.Next(rows.Count)];
            // The answer runs this method again, which checks the updated record against the
            // table. With changed now true, a second miss ends in NoErrand, so one opening sends
            // at most one request from here.
            NetworkManager.Instance.ReqChangeMission(pick.INDEX, () => Open(opened, changed: true));
            return;
        }
        GameManager.Instance.Push<UIMission>(_ => opened?.Invoke());
    }

    /// <summary>Text shown when no errand of the table could be set up.</summary>
    public const int kTEXT_NO_ERRAND = 43000;

    private static void NoErrand(int index)
    {
        SDebug.LogWarning($"mission: the errand {index} is not in the mission table after a free change; the screen is not opened");
        var text = TextManager.Instance.GetLocalText(kTEXT_NO_ERRAND);
        // The toast is optional: without a pool, or when the pool gives none, the log line above
        // is the whole report.
        if (PoolManager.HasInstance && PoolManager.Instance.Pop<UIToast>() is { } toast) toast.Show(text, null, 0f);
    }

    public override void Initialization()
    {
        base.Initialization();
        // Removing the handler first keeps it attached once even if Initialization runs again; a
        // double handler would subtract the time away twice.
        Application.FocusChanged -= OnFocusChanged;
        Application.FocusChanged += OnFocusChanged;
        var tables = TableManager.Instance;
        if (m_LabelOfReductionWithCash is not null)
            m_LabelOfReductionWithCash.Text = tables.GetValue(Constants.kVALUE_MISSION_REDUCTION_PRICE).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Has to be set before CheckState, which caps the remaining time with it and divides by it
        // for the gauge.
        m_NeedTime = Math.Max(1, tables.GetValue(Constants.kVALUE_MISSION_NEED_TIME));
        UpdateMissionInfo();
        CheckState();
        // Opened straight by its path without a current errand: draw one first, as the lobby's button does.
        var rows = tables.GetMissionDatas();
        int current = DataManager.Instance.UserMissionData?.INDEX ?? 0;
        if (rows.Count > 0 && !rows.Exists(r => r.INDEX == current))
            NetworkManager.Instance.ReqChangeMission(rows[Random.Shared.Next(rows.Count)].INDEX, () =>
            {
                // The screen may have been closed while the request was under way; its labels must
                // not be touched then.
                if (CacheGameObject.IsDestroyed)
                    return;
                var now = DataManager.Instance.UserMissionData?.INDEX ?? 0;
                if (!TableManager.Instance.GetMissionDatas().Exists(r => r.INDEX == now))
                {
                    // Nothing to show or start: the screen closes with the message rather than sit empty.
                    NoErrand(now);
                    GameManager.Instance.Pop(this);
                    return;
                }
                UpdateMissionInfo();
                CheckState();
            });
    }

    public void CheckState()
    {
        var mission = DataManager.Instance.UserMissionData;
        // No record or an end time of 0 means that nothing has been started.
        if (mission is null || mission.EDDT == 0)
        {
            m_State = kSTATE.Prepare;
            UpdatePrepareState();
        }
        else
        {
            // AD_EDDT and the clock are in milliseconds, the countdown in seconds. An end time
            // already past gives a negative value, which the ad button reads as ready.
            m_RemainAdTime = (float)((mission.AD_EDDT - GameClock.GetCurrentTime()) / 1000.0);
            // A clock a little behind the server's would show more than the errand takes.
            m_RemainTime = Math.Min(DataManager.Instance.GetRemainMissionSeconds(), m_NeedTime);
            // Leftover fractions belong to the old countdown; kept, they would make the first step
            // of the new one come early.
            m_Tick = 0f;
            m_AdTick = 0f;
            if (m_RemainTime < 0)
            {
                m_State = kSTATE.Finish;
                UpdateFinishState();
            }
            else
            {
                m_State = kSTATE.InProgress;
                UpdateInProgressState();
            }
        }
        GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.UpdateMissionDT);
    }

    public void UpdateMissionInfo()
    {
        var data = DataManager.Instance.GetCurrentMissionData();
        var text = TextManager.Instance;
        if (m_TextureOfLocation is not null)
        {
            var picture = data is null ? null : EconomyUI.LoadTexture(kBUNDLE.Mission, "Textures/Mission/" + data.IMAGE_NAME);
            m_TextureOfLocation.MainTexture = picture;
            m_TextureOfLocation.SceneObject.SetActive(picture is not null);
            if (picture is not null)
            {
                // Shrinks a picture that is too tall and leaves a smaller one as it is: at a limit
                // of 320, a picture of 500 by 400 gets the scale 0.8 and becomes 400 by 320. The
                // width has no limit of its own.
                float scale = Math.Min(1f, kLOCATION_MAX_HEIGHT / picture.Height);
                m_TextureOfLocation.Width = picture.Width * scale;
                m_TextureOfLocation.Height = picture.Height * scale;
            }
        }
        if (m_LabelState is not null)
            m_LabelState.Text = data is null ? string.Empty : string.Format(text.GetBundleText(1501), text.GetBundleText(data.MISSION_STRING));
        UpdateRewards(data);
    }

    // The mission's possible rewards, as tiles under the gauge.
    void UpdateRewards(MissionData? data)
    {
        if (m_RootOfRewards is null)
            return;
        // Walks backwards so that removing a child can't shift the ones still to be visited. The
        // name test spares children that aren't reward tiles.
        for (int i = m_RootOfRewards.ChildCount - 1; i >= 0; i--)
        {
            var child = m_RootOfRewards.GetChild(i);
            if (child.SceneObject.Name.StartsWith("Reward", StringComparison.Ordinal))
                SceneObject.Destroy(child.SceneObject);
        }
        if (data is null)
            return;
        const float cell = 112f;
        // Centres the row: three rewards start at -(3 - 1) * 112 / 2 = -112 and end at 112.
        float x0 = -(data.REWARD.Count - 1) * cell / 2f;
        for (int i = 0; i < data.REWARD.Count; i++)
        {
            var reward = data.REWARD[i];
            var slot = UIStyle.NewObject("Reward" + i, m_RootOfRewards, x0 + i * cell, 0);
            UIStyle.Sprite(slot.Transform, "Frame", UIStyle.kSPRITE_PANEL, 100, 100, Color.White, 10, true, 1f);
            var icon = EconomyUI.Icon(slot.Transform, "Icon", string.Empty, 84, 11, EconomyUI.kATLAS_ITEM);
            EconomyUI.SetItem(icon, reward.ITEM_CODE);
            var qty = UIStyle.Label(slot.Transform, "Qty", "x" + reward.QTY, UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_PRIMARY, 100, 12);
            qty.Effect = UILabelEffect.Outline;
            qty.EffectColor = UIStyle.kDEEP_BG;
            qty.Transform.LocalPosition = new Vector3(16, -36, 0);
            // Only one of them comes back, drawn by these chances: each tile says its own.
            int total = Math.Max(1, data.REWARD.Sum(r => r.PROB));
            // Weights are turned into percentages of their sum: 1, 1 and 2 show as 25%, 25% and
            // 50%. Rounding to whole numbers means the tiles needn't add up to 100, as with three
            // equal weights at 33% each. The floor of 1 on the total avoids dividing by zero when
            // the weights are all 0.
            var chance = UIStyle.Label(slot.Transform, "Chance", string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0}%", reward.PROB * 100.0 / total), UIStyle.kSIZE_SMALL, false, UIStyle.kHINT, 110, 12);
            chance.Transform.LocalPosition = new Vector3(0, -70, 0);
        }
    }

    /// <summary>
    /// Before the start the large label names the errand and the caption below it gives the full
    /// duration; UpdateInProgressState swaps the two, with the countdown large and the name below.
    /// </summary>
    public void UpdatePrepareState()
    {
        var text = TextManager.Instance;
        m_RootOfChangeButton?.SetActive(true);
        m_RootOfConfirmButton?.SetActive(true);
        if (m_LabelOfConfirm is not null)
            m_LabelOfConfirm.Text = text.GetBundleText(1500);
        m_RootOfReductionButtons?.SetActive(false);
        SetTools(false);
        m_SpriteOfFlash?.SceneObject.SetActive(true);
        if (m_LabelState is not null)
            m_LabelState.Text = text.GetBundleText(1505);
        if (m_LabelOfRemainTime is not null)
            m_LabelOfRemainTime.Text = MissionText();
        if (m_LabelOfTimeCaption is not null)
            m_LabelOfTimeCaption.Text = EconomyUI.HoursMinutesSeconds((long)m_NeedTime);
        SetGauge(0f);
    }

    public void UpdateInProgressState()
    {
        m_RootOfChangeButton?.SetActive(false);
        m_RootOfConfirmButton?.SetActive(false);
        m_RootOfReductionButtons?.SetActive(true);
        SetTools(true);
        m_SpriteOfFlash?.SceneObject.SetActive(false);
        // Goes before the state label is written, because UpdateMissionInfo writes to that same
        // label.
        UpdateMissionInfo();
        if (m_LabelState is not null)
            m_LabelState.Text = TextManager.Instance.GetBundleText(1503);
        if (m_LabelOfTimeCaption is not null)
            m_LabelOfTimeCaption.Text = MissionText();
        UpdateRemainTime();
        UpdateRemainAdTime();
    }

    public void UpdateFinishState()
    {
        m_RootOfChangeButton?.SetActive(false);
        m_RootOfConfirmButton?.SetActive(true);
        if (m_LabelOfConfirm is not null)
            m_LabelOfConfirm.Text = TextManager.Instance.GetBundleText(1000);
        m_RootOfReductionButtons?.SetActive(false);
        SetTools(true);
        m_SpriteOfFlash?.SceneObject.SetActive(false);
        if (m_LabelState is not null)
            m_LabelState.Text = string.Empty;
        if (m_LabelOfRemainTime is not null)
            m_LabelOfRemainTime.Text = MissionText();
        if (m_LabelOfTimeCaption is not null)
            m_LabelOfTimeCaption.Text = TextManager.Instance.GetLocalText(kTEXT_DONE);
        SetGauge(1f);
    }

    /// <summary>
    /// Redraws from m_RemainTime without changing it; the callers do the subtracting.
    /// </summary>
    public void UpdateRemainTime()
    {
        if (m_State != kSTATE.Finish && m_RemainTime >= 0)
        {
            if (m_LabelOfRemainTime is not null)
                m_LabelOfRemainTime.Text = EconomyUI.HoursMinutesSeconds((long)m_RemainTime);
            // Share of the errand already done: with 3600 seconds needed and 900 left, 1 - 900 /
            // 3600 = 0.75.
            SetGauge((float)(1.0 - m_RemainTime / m_NeedTime));
        }
        else
        {
            // The display turns to the finish state; the confirm button then collects.
            UpdateFinishState();
        }
    }

    public void UpdateRemainAdTime()
    {
        if (m_LabelOfReductionWithAd is null)
            return;
        // Ready: the button says how much sooner the advert brings the errand back; cooling down: when it can again.
        int minutes = TableManager.Instance.GetValue(Constants.kVALUE_MISSION_REDUCTION_DT_FOR_AD) / 60;
        m_LabelOfReductionWithAd.Text = m_RemainAdTime >= 0 ? EconomyUI.MinutesSeconds((long)m_RemainAdTime)
            : minutes > 0 ? TextFormat.Safe(TextManager.Instance.GetLocalText(kTEXT_AD_SOONER), minutes)
            : TextManager.Instance.GetBundleText(1502);
    }

    public override void Update()
    {
        EconomyUI.Open(m_Card, m_Panel, ref m_OpenTime);
        m_Clock += Time.DeltaTime;
        // Goes before the state check, since the glow of the start button has to move while the
        // errand is still in Prepare.
        AnimateTools();
        if (m_State != kSTATE.InProgress)
            return;
        m_AdTick += Time.DeltaTime;
        // Uses up whole steps and keeps the rest, so slow frames lose no time: a frame of 0.25
        // seconds takes two steps and carries about 0.05 over.
        while (m_AdTick >= 0.1f)
        {
            m_AdTick -= 0.1f;
            m_RemainAdTime -= 0.1f;
            UpdateRemainAdTime();
        }
        m_Tick += Time.DeltaTime;
        // The same for whole seconds. With 1.5 seconds left, the steps give 0.5, which still shows
        // as running, and then -0.5, at which UpdateRemainTime turns the display to finished.
        // m_State stays InProgress there; OnTouchConfirm copes because it tests for Prepare alone.
        while (m_Tick >= 1f)
        {
            m_Tick -= 1f;
            m_RemainTime -= 1;
            UpdateRemainTime();
        }
    }

    // While the mission runs, the two tools sway; the start button's glow breathes before it starts.
    void AnimateTools()
    {
        for (int i = 0; i < m_ArrayOfToolSprite.Length; i++)
        {
            var tool = m_ArrayOfToolSprite[i];
            if (tool is null || !tool.SceneObject.ActiveSelf)
                continue;
            // Swings between -10 and 10 degrees. The half-turn offset for the second tool makes it
            // lean the opposite way from the first.
            float angle = MathF.Sin(m_Clock * 2.4f + i * MathF.PI) * 10f;
            tool.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        }
        // The sine is mapped to 0..1 first, so the alpha moves between 0.35 and 0.65 and the glow
        // doesn't vanish entirely.
        if (m_SpriteOfFlash is not null && m_SpriteOfFlash.SceneObject.ActiveSelf)
            m_SpriteOfFlash.Alpha = 0.35f + 0.3f * (0.5f + 0.5f * MathF.Sin(m_Clock * 3f));
    }

    void SetTools(bool on)
    {
        foreach (var tool in m_ArrayOfToolSprite)
        {
            if (tool is null) continue;
            tool.Color = on ? UIStyle.kGOLD : UIStyle.kDISABLED;
            if (!on) tool.Transform.LocalEulerAngles = Vector3.Zero;
        }
    }

    void SetGauge(float fill)
    {
        if (m_SpriteOfGuage is not null)
            m_SpriteOfGuage.FillAmount = Math.Clamp(fill, 0f, 1f);
    }

    string MissionText()
    {
        var data = DataManager.Instance.GetCurrentMissionData();
        return data is null ? string.Empty : TextManager.Instance.GetBundleText(data.MISSION_STRING);
    }

    void OnFocusChanged(bool focused)
    {
        // m_PauseTime is kept between calls for the helper to measure with; nothing is subtracted
        // until it reports a return and the seconds away.
        if (!EconomyUI.ReturnedFromBackground(focused, ref m_PauseTime, out double away))
            return;
        m_RemainTime -= away;
        m_RemainAdTime -= (float)away;
        // The other states show no countdown, so there is nothing to redraw; CheckState computes
        // both times anew when an errand is started.
        if (m_State == kSTATE.InProgress)
        {
            UpdateRemainTime();
            UpdateRemainAdTime();
        }
    }

    public void OnTouchChange()
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        GameManager.Instance.Push<UIMissionChange>();
    }

    public void OnTouchConfirm()
    {
        // Prepare starts the errand, any other state collects it. That includes InProgress after
        // the local countdown has run out, when UpdateFinishState has brought the button back.
        if (m_State == kSTATE.Prepare)
        {
            NetworkManager.Instance.ReqStartMission(() =>
            {
                SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
                CheckState();
            });
            return;
        }
        NetworkManager.Instance.ReqFinishMission(queue =>
        {
            SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
            // Reads the record as the answer left it, then redraws the picture and rewards for the
            // errand it now names, before the items won are shown.
            CheckState();
            UpdateMissionInfo();
            EconomyUI.ShowItems(queue);
        });
    }

    public void OnTouchReductionWithCash()
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        int price = TableManager.Instance.GetValue(Constants.kVALUE_MISSION_REDUCTION_PRICE);
        // Stops here when the player has fewer gems than the table's price, so neither the
        // question nor the request comes up.
        if (!DataManager.Instance.HasItemQty(Constants.kITEM_CASH, price, true))
            return;
        EventManager.Instance.UseGem("farming time");
        SoundManager.Instance.PlayEffect(kSFX.PURCHASE, 1f);
        // The request leaves from the yes answer, with false for paying by gems; the ad button
        // passes true. CheckState then picks up the new end time.
        MainPopupManager.Instance.ShowYesNo(1504, true, () =>
            NetworkManager.Instance.ReqReductionMission(false, CheckState), null, false);
    }

    public void OnTouchReductionWithAd()
    {
        // Still cooling down: the same test that makes the button show a countdown instead of its
        // offer.
        if (m_RemainAdTime >= 0)
        {
            SoundManager.Instance.PlayEffect(kSFX.LOCKED, 1f);
            return;
        }
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        EconomyUI.WatchAd(AdService.kPLACEMENT_MISSION, () =>
            NetworkManager.Instance.ReqReductionMission(true, () =>
            {
                // Goes before CheckState, which measures the new ad cool-down against the current
                // time and would otherwise use the uncorrected clock.
                ResyncClock(Constants.kVALUE_MISSION_REDUCTION_AD_COOLDOWN);
                CheckState();
            }));
    }

    /// <summary>The server has just set the ad cool-down's end to its own time plus the cool-down: that moment is now.</summary>
    public static void ResyncClock(int cooldownValueRow)
    {
        var mission = DataManager.Instance.UserMissionData;
        // Without a record or a cool-down end there is no moment to work back from, so the clock
        // is left as it is.
        if (mission is null || mission.AD_EDDT == 0)
            return;
        // The end minus the cool-down is the server's time of setting it: an end of 1,000,000 ms
        // with a cool-down of 300 seconds gives 700,000 ms. The long factor keeps the product from
        // overflowing an int. This holds right after an ad reduction; later on it would set the
        // clock back.
        DataManager.Instance.SetServerDT(mission.AD_EDDT - TableManager.Instance.GetValue(cooldownValueRow) * 1000L);
    }

    public override void Notify(Enum value)
    {
        if (value is kNOTIFY.Change)
        {
            UpdateMissionInfo();
            // A newly chosen errand hasn't been started, so the state is set directly instead of
            // through CheckState. UpdatePrepareState follows UpdateMissionInfo because both write
            // the state label and the prepare text has to win.
            m_State = kSTATE.Prepare;
            UpdatePrepareState();
        }
    }

    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        GameManager.Instance.Pop<UIMission>();
    }

    public override void DisposeObject()
    {
        // Application.FocusChanged is static and would keep the closed screen alive, and go on
        // calling it, if the handler stayed attached.
        Application.FocusChanged -= OnFocusChanged;
        if (m_TextureOfLocation is not null)
            m_TextureOfLocation.MainTexture = null;
        base.DisposeObject();
    }

    public static string TemplatePath => Constants.kPREFAB_UI_MISSION;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var text = TextManager.Instance;
        // Captured by the close handler before it has a value; the assignment below fills it
        // before the handler can be used.
        UIMission? layer = null;
        var (root, card) = EconomyUI.Sheet("UIMission", parent, kDEPTH, kCARD_WIDTH, kCARD_HEIGHT, text.GetLocalText(kTEXT_TITLE), () => layer?.OnEscapeEvent(), out _);
        layer = root.AddComponent<UIMission>();
        layer.m_Card = card;
        // Matches the 320-high picture area below, which leaves 8 above and below inside the
        // 336-high frame.
        layer.kLOCATION_MAX_HEIGHT = 320f;
        float top = kCARD_HEIGHT / 2f;

        // The place of the errand, framed like a postcard.
        var frame = UIStyle.Sprite(card, "LocationFrame", UIStyle.kSPRITE_ROUND, 580, 336, UIStyle.kBORDER, 3);
        frame.Transform.LocalPosition = new Vector3(0, top - 290, 0);
        layer.m_TextureOfLocation = UIStyle.Texture(frame.Transform, "Location", null, 564, 320, 4);

        var chip = UIStyle.Sprite(card, "StateChip", UIStyle.kSPRITE_ROUND, 240, 52, UIStyle.Fade(UIStyle.kDEEP_BG, 0.9f), 6);
        chip.Transform.LocalPosition = new Vector3(0, top - 140, 0);
        layer.m_LabelState = UIStyle.Label(chip.Transform, "State", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 224, 7);

        layer.m_LabelOfRemainTime = EconomyUI.Label(card, "RemainTime", string.Empty, 36, true, UIStyle.kTEXT_PRIMARY, 560, 4, 0, top - 508);
        layer.m_LabelOfTimeCaption = EconomyUI.Label(card, "TimeCaption", string.Empty, UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 560, 4, 0, top - 560);

        // The gauge, with a tool swinging at each end while the errand runs.
        var gaugeBg = UIStyle.Sprite(card, "GaugeBg", UIStyle.kSPRITE_ROUND, 440, 30, UIStyle.kDEEP_BG, 4);
        gaugeBg.Transform.LocalPosition = new Vector3(0, top - 618, 0);
        var fill = UIStyle.Sprite(gaugeBg.Transform, "Gauge", UIStyle.kSPRITE_WHITE, 428, 18, UIStyle.kGOLD, 5, false);
        // SetGauge moves FillAmount, so the bar has to be of the filled kind; at 428 by 18 it
        // leaves a rim of 6 inside its 440 by 30 background.
        fill.Type = UISpriteType.Filled;
        fill.FillDirection = UIFillDirection.Horizontal;
        fill.FillAmount = 0f;
        layer.m_SpriteOfGuage = fill;
        layer.m_ArrayOfToolSprite[0] = EconomyUI.Icon(card, "ToolLeft", "icon_mission", 72, 6);
        layer.m_ArrayOfToolSprite[0]!.Transform.LocalPosition = new Vector3(-268, top - 618, 0);
        layer.m_ArrayOfToolSprite[1] = EconomyUI.Icon(card, "ToolRight", "icon_timer", 72, 6);
        layer.m_ArrayOfToolSprite[1]!.Transform.LocalPosition = new Vector3(268, top - 618, 0);

        EconomyUI.Label(card, "RewardsCaption", text.GetLocalText(kTEXT_REWARDS), UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_SECONDARY, 560, 4, 0, top - 690);
        layer.m_RootOfRewards = UIStyle.NewObject("Rewards", card, 0, top - 770).Transform;

        float buttonsY = -top + 96;
        // Before the start: change the errand, or set out.
        var change = UIStyle.Button(card, "BtnChange", text.GetLocalText(kTEXT_CHANGE), 260, 96, false, 6);
        change.Transform.LocalPosition = new Vector3(-150, buttonsY, 0);
        change.OnClick += () => layer.OnTouchChange();
        layer.m_RootOfChangeButton = change.SceneObject;

        var confirmRoot = UIStyle.NewObject("ConfirmRoot", card, 0, buttonsY);
        layer.m_RootOfConfirmButton = confirmRoot;
        // A child of the confirm root, so the glow moves and hides together with the button.
        var flash = UIStyle.Sprite(confirmRoot.Transform, "Flash", UIStyle.kSPRITE_DOT, 380, 200, UIStyle.kGOLD, 5, false);
        layer.m_SpriteOfFlash = flash;
        var confirm = UIStyle.Button(confirmRoot.Transform, "BtnConfirm", string.Empty, 260, 96, true, 6);
        confirm.OnClick += () => layer.OnTouchConfirm();
        layer.m_LabelOfConfirm = confirm.Transform.Find("Label")?.SceneObject.GetComponent<UILabel>();
        // The confirm button sits right of the change button before the start, alone in the middle after.
        layer.m_RootOfConfirmButton.Transform.LocalPosition = new Vector3(0, buttonsY, 0);

        // While it runs: finish now with gems, or shorten with an ad.
        var reductions = UIStyle.NewObject("ReductionButtons", card, 0, buttonsY);
        layer.m_RootOfReductionButtons = reductions;
        var cash = UIStyle.Button(reductions.Transform, "BtnCash", string.Empty, 280, 96, true, 6);
        cash.Transform.LocalPosition = new Vector3(-150, 0, 0);
        cash.OnClick += () => layer.OnTouchReductionWithCash();
        var cashLabel = cash.Transform.Find("Label")!.SceneObject.GetComponent<UILabel>()!;
        cashLabel.Text = text.GetLocalText(kTEXT_FINISH_NOW);
        cashLabel.FontSize = UIStyle.kSIZE_SMALL;
        cashLabel.Transform.LocalPosition = new Vector3(24, 16, 0);
        var gem = EconomyUI.Icon(cash.Transform, "Gem", "icon_gem_small", 40, 8);
        gem.Transform.LocalPosition = new Vector3(-24, -18, 0);
        // Left empty here and filled by Initialization from the price in the table, so the price
        // isn't fixed in the template.
        layer.m_LabelOfReductionWithCash = EconomyUI.Label(cash.Transform, "Price", string.Empty, UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 100, 8, 24, -18);
        var ad = UIStyle.Button(reductions.Transform, "BtnAd", string.Empty, 280, 96, false, 6);
        ad.Transform.LocalPosition = new Vector3(150, 0, 0);
        ad.OnClick += () => layer.OnTouchReductionWithAd();
        var adIcon = EconomyUI.Icon(ad.Transform, "AdIcon", "icon_ad", 48, 8);
        adIcon.Transform.LocalPosition = new Vector3(-94, 0, 0);
        var adLabel = ad.Transform.Find("Label")!.SceneObject.GetComponent<UILabel>()!;
        adLabel.Width = 190;
        adLabel.FontSize = UIStyle.kSIZE_SMALL + 2;
        adLabel.Transform.LocalPosition = new Vector3(26, 0, 0);
        layer.m_LabelOfReductionWithAd = adLabel;
        // Hidden until UpdateInProgressState shows it, since it shares its place at the bottom of
        // the card with the change and confirm buttons.
        reductions.SetActive(false);

        layer.m_RootOfChangeButton.Transform.LocalPosition = new Vector3(-150, buttonsY, 0);
        // The layout for Prepare, with the change button at -150 and confirm at 150; this replaces
        // the centred position set above, and LateUpdate moves it from here on.
        confirmRoot.Transform.LocalPosition = new Vector3(150, buttonsY, 0);
        layer.m_Anchor = confirmRoot.Transform;
        return root;
    }

    // The confirm button's place depends on whether the change button shows beside it.
    private Transform? m_Anchor;

    /// <summary>
    /// Runs after Update, so it sees the change button as this frame's state switch left it. While
    /// that button shows, confirm stands at x = 150, otherwise at 0.
    /// </summary>
    public override void LateUpdate()
    {
        if (m_Anchor is null || m_RootOfChangeButton is null)
            return;
        float x = m_RootOfChangeButton.ActiveSelf ? 150f : 0f;
        var p = m_Anchor.LocalPosition;
        // The exact comparison works because x is set to 150 or 0 and not calculated; it avoids
        // rewriting the position each frame.
        if (p.X != x)
            m_Anchor.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
