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
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Platform;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Economy;

/// <summary>
/// The timed free reward: a button that plays a rewarded ad for gems, a few times a day with a cool-down
/// between, counted down on the server clock. The reward is the server's, paid for a view the ad network reported.
/// </summary>
public class UIRewardedAd : SObject
{
    public UILabel? m_LabelOfAds;
    public SceneObject? m_RootOfAdAlarm;
    public double m_RemainAdDT;
    public float m_Tick;
    public bool m_IsCheckAdDT;
    public bool m_isLobbyAd;
    public bool m_IsUpdateLobbyAd;
    public double m_PauseTime;

    public override void Start()
    {
        Application.FocusChanged -= OnFocus;
        Application.FocusChanged += OnFocus;
        UpdateRewardedAd();
    }

    public override void OnDestroy() => Application.FocusChanged -= OnFocus;

    public void UpdateRewardedAd()
    {
        if (!m_isLobbyAd && m_IsUpdateLobbyAd)
        {
            m_IsUpdateLobbyAd = false;
            GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.UpdateRewardedAd);
        }
        var ad = DataManager.HasInstance ? DataManager.Instance.UserAdData : null;
        var tables = TableManager.Instance;
        m_IsCheckAdDT = false;
        if (ad is not null && ad.SHOP_AD_COUNT < tables.GetValue(Constants.kVALUE_DAILY_MAX_SHOP_AD) && ad.SHOP_AD_EDDT != 0)
        {
            long left = ad.SHOP_AD_EDDT - GameClock.GetCurrentTime();
            m_RemainAdDT = left / 1000;
            m_IsCheckAdDT = left >= 1000;
        }
        m_Tick = 0f;
        UpdateLabel();
    }

    public override void Update()
    {
        if (!m_IsCheckAdDT)
            return;
        m_Tick += Time.DeltaTime;
        while (m_Tick >= 1f)
        {
            m_Tick -= 1f;
            m_RemainAdDT -= 1;
            UpdateLabel();
        }
    }

    void UpdateLabel()
    {
        int reward = TableManager.Instance.GetValue(Constants.kVALUE_DAILY_SHOP_AD_REWARD);
        if (!m_IsCheckAdDT || m_RemainAdDT < 0)
        {
            m_IsCheckAdDT = false;
            m_RootOfAdAlarm?.SetActive(!IsDailyMaxReached());
            if (m_LabelOfAds is not null) m_LabelOfAds.Text = string.Format(TextManager.Instance.GetBundleText(1034), reward, EconomyUI.ItemName(Constants.kITEM_CASH));
            return;
        }
        m_RootOfAdAlarm?.SetActive(false);
        if (m_LabelOfAds is not null) m_LabelOfAds.Text = EconomyUI.MinutesSeconds((long)m_RemainAdDT);
    }

    static bool IsDailyMaxReached()
    {
        var ad = DataManager.HasInstance ? DataManager.Instance.UserAdData : null;
        return ad is not null && ad.SHOP_AD_COUNT >= TableManager.Instance.GetValue(Constants.kVALUE_DAILY_MAX_SHOP_AD);
    }

    void OnFocus(bool focused)
    {
        if (!EconomyUI.ReturnedFromBackground(focused, ref m_PauseTime, out double away)) return;
        m_RemainAdDT -= away;
        UpdateLabel();
    }

    public void OnTouch()
    {
        if (m_IsCheckAdDT || IsDailyMaxReached())
        {
            SoundManager.Instance.PlayEffect(kSFX.LOCKED, 1f);
            return;
        }
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        EconomyUI.WatchAd(AdService.kPLACEMENT_SHOP, () =>
        {
            if (!m_isLobbyAd) m_IsUpdateLobbyAd = true;
            NetworkManager.Instance.ReqShopRewardedAd(() =>
            {
                var ad = DataManager.Instance.UserAdData;
                if (ad is not null && ad.SHOP_AD_EDDT != 0)
                    DataManager.Instance.SetServerDT(ad.SHOP_AD_EDDT - TableManager.Instance.GetValue(Constants.kVALUE_DAILY_SHOP_AD_DELAY) * 1000L);
                UpdateRewardedAd();
            });
        });
    }

    public override void DisposeObject() { }

    /// <summary>The button as the shop and the lobby show it: an ad icon, its label and the availability badge.</summary>
    public static UIRewardedAd Build(Transform parent, int depth, int width = 210, bool lobby = false)
    {
        var button = UIStyle.Button(parent, "BtnRewardedAd", string.Empty, width, 96, true, depth);
        var ad = button.SceneObject.AddComponent<UIRewardedAd>();
        ad.m_isLobbyAd = lobby;
        button.OnClick += ad.OnTouch;
        var icon = EconomyUI.Icon(button.Transform, "AdIcon", "icon_ad", 40, depth + 2);
        icon.Transform.LocalPosition = new Vector3(-width / 2f + 32, 0, 0);
        var label = button.Transform.Find("Label")!.SceneObject.GetComponent<UILabel>()!;
        label.Width = width - 64;
        label.FontSize = UIStyle.kSIZE_SMALL;
        label.Transform.LocalPosition = new Vector3(22, 0, 0);
        ad.m_LabelOfAds = label;
        var badge = EconomyUI.Icon(button.Transform, "Alarm", "badge_new", 32, depth + 3);
        badge.Transform.LocalPosition = new Vector3(width / 2f - 12, 38, 0);
        ad.m_RootOfAdAlarm = badge.SceneObject;
        return ad;
    }
}

/// <summary>
/// The offerwall: the provider's catalogue of tasks that pay gems. The provider credits what a player earned to
/// the game server (the operators' credit route); the wall's close claims it, and the server pays at most that.
/// </summary>
public sealed class OfferwallService : SingletonObject<OfferwallService>
{
    public const string kPROVIDER = "Tapjoy";
    /// <summary>The most one claim asks for; the server pays what was credited, never more.</summary>
    public const int kCLAIM_ALL = 100000;

    public ConnectionSource Connection { get; } = new();

    /// <summary>Whether the player allows personalised offers, and whether they are below the consent age (passed to the provider).</summary>
    public bool IsUserConsent { get; private set; }
    public bool IsBelowConsentAge { get; private set; }

    public void SetPrivacyPolicy(bool isUserConsent, bool isBelowConsentAge)
    {
        IsUserConsent = isUserConsent;
        IsBelowConsentAge = isBelowConsentAge;
    }

    /// <summary>Shows the wall; when it closes, the callback gets the amount to claim (0 when nothing was earned).</summary>
    public void ShowOfferwall(Action<int> rewardCallback)
    {
        ConnectionSources.Offerwall ??= Connection;
        if (!Resources.HasTemplate(UIOfferwall.kPATH))
        {
            rewardCallback(0);
            return;
        }
        GameManager.Instance.Push<UIOfferwall>(wall => wall.m_RewardCallback = rewardCallback);
    }

    /// <summary>
    /// The development stand-in of the provider's crediting: with the game's own server it credits through the
    /// operators' route, as the provider's servers would. Against a remote server it does nothing.
    /// </summary>
    public static bool DevCredit(int amount)
    {
        if (GameBackend.Instance is not InProcessGameBackend local || local.ServerIfOpen is not { } server)
            return false;
        try
        {
            server.Operator.CreditOfferwall(GameBackend.Instance.UserId, amount);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("offerwall: the credit was refused: " + e.Message);
            return false;
        }
    }
}

/// <summary>The offerwall's screen: the tasks on offer with their rewards; closing it claims what was credited.</summary>
public class UIOfferwall : SLayer, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Shop/UIOfferwall";
    public const int kDEPTH = 460;
    public const int kTEXT_TITLE = 36040;
    public const int kTEXT_NOTE = 36041;
    public const int kTEXT_DO = 36042;
    public const int kTEXT_DONE = 36043;
    public static readonly (int Text, int Reward)[] kTASKS = [(36044, 30), (36045, 50), (36046, 120)];

    public Action<int>? m_RewardCallback;
    public Transform? m_Card;
    private float m_OpenTime;
    private int m_Earned;
    private readonly List<UIButton> m_Buttons = new();

    public void OnTouchTask(int i)
    {
        if (i < 0 || i >= kTASKS.Length || m_Buttons[i].IsEnabled == false)
            return;
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        if (!OfferwallService.DevCredit(kTASKS[i].Reward))
        {
            EconomyUI.Toast(TextManager.Instance.GetLocalText(kTEXT_NOTE));
            return;
        }
        m_Earned += kTASKS[i].Reward;
        m_Buttons[i].IsEnabled = false;
        if (m_Buttons[i].Transform.Find("Label")?.SceneObject.GetComponent<UILabel>() is { } label)
            label.Text = TextManager.Instance.GetLocalText(kTEXT_DONE);
    }

    public override void Update() => EconomyUI.Open(m_Card, m_Panel, ref m_OpenTime);

    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        GameManager.Instance.Pop<UIOfferwall>();
    }

    public override void DisposeObject()
    {
        var callback = m_RewardCallback;
        m_RewardCallback = null;
        // What the provider credited is claimed; the server caps the claim at the credit.
        callback?.Invoke(m_Earned > 0 ? m_Earned : 0);
        base.DisposeObject();
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var text = TextManager.Instance;
        UIOfferwall? layer = null;
        var (root, card) = EconomyUI.Sheet("UIOfferwall", parent, kDEPTH, 640, 900, text.GetLocalText(kTEXT_TITLE), () => layer?.OnEscapeEvent(), out _);
        layer = root.AddComponent<UIOfferwall>();
        layer.m_Card = card;
        EconomyUI.Label(card, "Note", text.GetLocalText(kTEXT_NOTE), UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 560, 4, 0, 296);
        for (int i = 0; i < kTASKS.Length; i++)
        {
            int index = i;
            float y = 160 - i * 186;
            var row = UIStyle.Sprite(card, "Task" + i, UIStyle.kSPRITE_PANEL, 580, 170, Color.White, 3, true, 1f);
            row.Transform.LocalPosition = new Vector3(0, y, 0);
            var gem = EconomyUI.Icon(row.Transform, "Gem", "200", 84, 4, EconomyUI.kATLAS_ITEM);
            gem.Transform.LocalPosition = new Vector3(-230, 0, 0);
            var name = UIStyle.Label(row.Transform, "Name", text.GetLocalText(kTASKS[i].Text), UIStyle.kSIZE_BODY, true, UIStyle.kTEXT_PRIMARY, 250, 4);
            name.Alignment = UITextAlignment.Left;
            name.Pivot = UIWidget.PivotType.Left;
            name.Transform.LocalPosition = new Vector3(-175, 20, 0);
            var reward = UIStyle.Label(row.Transform, "Reward", "+" + kTASKS[i].Reward.ToString(CultureInfo.InvariantCulture), UIStyle.kSIZE_CHOICE, true, UIStyle.kGOLD, 200, 4);
            reward.Alignment = UITextAlignment.Left;
            reward.Pivot = UIWidget.PivotType.Left;
            reward.Transform.LocalPosition = new Vector3(-175, -34, 0);
            var go = UIStyle.Button(row.Transform, "BtnDo", text.GetLocalText(kTEXT_DO), 170, 88, true, 5);
            go.Transform.LocalPosition = new Vector3(180, 0, 0);
            go.OnClick += () => layer.OnTouchTask(index);
            layer.m_Buttons.Add(go);
        }
        var close = UIStyle.Button(card, "BtnClose", text.GetBundleText(1000), 300, 96, false, 5);
        close.Transform.LocalPosition = new Vector3(0, -370, 0);
        close.OnClick += () => layer.OnEscapeEvent();
        return root;
    }
}
