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
using Fablewick.Game.Platform;
using Fablewick.Game.Story;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Tables;

namespace Fablewick.Game.Lobby;

/// <summary>
/// The lobby's timed free-reward button: a rewarded video pays gems a few times a day, with a cool-down
/// between views counted on the game clock. It refuses touches while cooling down and after the daily maximum.
/// It behaves as the shop's free-reward button (<see cref="UIRewardedAd"/>) with the lobby's short captions;
/// the shop's button refreshes it through the lobby's UpdateRewardedAd.
/// </summary>
public class UILobbyRewardedAd : SObject
{
    public const int kTEXT_DONE_TODAY = 32021;

    public UILabel? m_LabelOfAds;
    public SceneObject? m_RootOfAdAlarm;
    public UISprite? m_SpriteOfIcon;
    public double m_RemainAdDT;
    public bool m_IsCheckAdDT;
    public bool m_isLobbyAd = true;
    private float m_Tick;

    public bool IsAvailable => !m_IsCheckAdDT && Count < DailyMax;
    static int Count => DataManager.Instance.UserAdData?.SHOP_AD_COUNT ?? 0;
    static int DailyMax => TableManager.Instance.GetValue(Constants.kVALUE_DAILY_MAX_SHOP_AD);

    public void UpdateRewardedAd()
    {
        var ad = DataManager.Instance.UserAdData;
        long now = GameClock.GetCurrentTime();
        m_RemainAdDT = ad == null || ad.SHOP_AD_EDDT == 0 ? 0 : (ad.SHOP_AD_EDDT - now) / 1000.0;
        m_IsCheckAdDT = m_RemainAdDT > 0 && Count < DailyMax;
        m_Tick = 0f;
        UpdateLabel();
    }

    private void UpdateLabel()
    {
        if (m_LabelOfAds == null) return;
        bool done = Count >= DailyMax;
        if (m_IsCheckAdDT)
        {
            int s = (int)Math.Ceiling(m_RemainAdDT);
            m_LabelOfAds.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
        }
        else if (done)
            m_LabelOfAds.Text = TextManager.Instance.GetLocalText(kTEXT_DONE_TODAY);
        else
            m_LabelOfAds.Text = "+" + TableManager.Instance.GetValue(Constants.kVALUE_DAILY_SHOP_AD_REWARD).ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_RootOfAdAlarm?.SetActive(IsAvailable);
        if (m_SpriteOfIcon != null) m_SpriteOfIcon.Alpha = IsAvailable ? 1f : 0.55f;
    }

    public override void Update()
    {
        if (!m_IsCheckAdDT) return;
        m_Tick += Time.DeltaTime;
        if (m_Tick < 1f) return;
        m_RemainAdDT -= m_Tick;
        m_Tick = 0f;
        if (m_RemainAdDT <= 0) m_IsCheckAdDT = false;
        UpdateLabel();
    }

    public void OnTouch()
    {
        var sound = SoundManager.Instance;
        if (!IsAvailable)
        {
            sound.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.LOCKED.ToString(), 1f);
            return;
        }
        sound.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.CONFIRM.ToString(), 1f);
        sound.PauseBGM();
        AdService.Instance.ShowRewardedVideo(AdService.kPLACEMENT_SHOP, state =>
        {
            sound.ResumeBGM();
            EventManager.Instance.AdsClick(state.ToString());
            if (AdService.IsNotRewardState(state)) return;
            NetworkManager.Instance.ReqShopRewardedAd(() =>
            {
                var ad = DataManager.Instance.UserAdData;
                long delay = TableManager.Instance.GetValue(Constants.kVALUE_DAILY_SHOP_AD_DELAY);
                // The server started the cool-down when it paid: its end minus the cool-down is its time now.
                if (ad != null && ad.SHOP_AD_EDDT != 0)
                    DataManager.Instance.SetServerDT(ad.SHOP_AD_EDDT - delay * 1000);
                UpdateRewardedAd();
            });
        });
    }

    public override void DisposeObject() => m_IsCheckAdDT = false;
}
