using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Content;
using Fablewick.Game.Economy;
using Fablewick.Game.Platform;
using Fablewick.Game.Text;
using Fablewick.Game.Title;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Game.Vn.Layers;

namespace Fablewick.Game.App;

/// <summary>
/// The start-up component: brings up the layer framework, services and pools in a fixed order, shows the
/// title logo, runs consent and the back-end start, then pushes the title. Also restarts the game in place.
/// </summary>
public class Initialization : SObject
{
    /// <summary>The scene layer of story presentation panels: they draw through the main camera, the interface does not.</summary>
    public const int kSTORY_LAYER = 8;
    public const string kBGM_ROOT = "Sounds/BGM/";
    public const string kSFX_ROOT = "Sounds/SFX/";

    /// <summary>Loads the settings record and applies its volumes (the data layer hooks in here).</summary>
    public static event Action? OnLoadDefaultResources;

    /// <summary>The consent outcome: (age restricted, personalised ads allowed), to be saved in the settings.</summary>
    public static event Action<bool, bool>? OnConsentResult;

    /// <summary>Disposes the managers a restart rebuilds (bundles, user data, story), in that order.</summary>
    public static event Action? OnRestartDispose;

    /// <summary>The start-up root lets go of every listener of these static events with the rest of its run.</summary>
    internal static void ForgetListeners()
    {
        OnLoadDefaultResources = null;
        OnConsentResult = null;
        OnRestartDispose = null;
    }

    /// <summary>What start-up shows once it is ready instead of the title (a story played from the command line).</summary>
    public static Action<Initialization>? ReadyToStartOverride;

    // Consent outcomes of this start; personalised ads only when every one allows them.
    private readonly List<bool> m_ConsentRecords = new();

    private bool m_IsStarted;

    /// <summary>Builds the first scene (UI root, cameras, audio sources, the start-up object) and returns the start-up component.</summary>
    public static Initialization Boot()
    {
        LayerTemplates.RegisterAll();
        ShellResources.Add();
        StartupLog.Started();
        var uiRoot = SceneObject.FindWithTag(kTAG.UIRoot.ToString());
        if (uiRoot == null)
        {
            uiRoot = new SceneObject("UIRoot") { Tag = kTAG.UIRoot.ToString() };
            uiRoot.AddComponent<UIRoot>();
            uiRoot.AddComponent<UICamera>();
            SceneObject.DontDestroyOnLoad(uiRoot);
        }
        if (SceneObject.FindWithTag(kTAG.MainCamera.ToString()) == null)
        {
            var main = new SceneObject("MainCamera") { Tag = kTAG.MainCamera.ToString() };
            var camera = main.AddComponent<Camera>();
            camera.Orthographic = true;
            camera.CullingMask = 1 << kSTORY_LAYER;
            SceneObject.DontDestroyOnLoad(main);
        }
        foreach (var tag in new[] { kTAG.AudioSourceForBGM, kTAG.AudioSourceForEffect, kTAG.AudioSourceForStoryEffect })
        {
            if (SceneObject.FindWithTag(tag.ToString()) != null)
                continue;
            var audio = new SceneObject(tag.ToString()) { Tag = tag.ToString() };
            audio.AddComponent<AudioSource>().Loop = tag == kTAG.AudioSourceForBGM;
            SceneObject.DontDestroyOnLoad(audio);
        }
        var existing = SceneObject.FindWithTag(kTAG.Initialization.ToString());
        if (existing?.GetComponent<Initialization>() is { } init)
            return init;
        var obj = new SceneObject("Initialization") { Tag = kTAG.Initialization.ToString() };
        SceneObject.DontDestroyOnLoad(obj);
        return obj.AddComponent<Initialization>();
    }

    public override void Start()
    {
        if (m_IsStarted)
            return;
        m_IsStarted = true;
        GameManager.Instance.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        PoolManager.Instance.Initialization(kTAG.UIRoot);
        InitEngineServices.Instance.Initialization();
        AdService.Instance.Initialization();
        AdService.Player = new UIAdPlayer.Player();
        UIStoreSheet.Install();
        UIShop.Install();
        IAPManager.Instance.Initialization();
        EventManager.IsPaymentUser = IAPManager.Instance.IsPaymentUser;
        SoundManager.Instance.Initialization();
        AttributionService.Instance.Initialization();
        DefaultInit();
        StartupLog.Step("services and pools ready");
        StartupLog.Milestone("first frame");
        GameManager.Instance.Push<UITitleLogo>(logo => logo.SetDisposeCallback(Init));
        // Without a logo layer start-up must still go on.
        if (!GameManager.Instance.HasKey<UITitleLogo>())
            Init();
    }

    /// <summary>The part of start-up a restart repeats.</summary>
    public void DefaultInit()
    {
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        OnLoadDefaultResources?.Invoke();
        SocialService.Instance.Initialization(SocialService.kAPP_ID);

        // The pools start empty and are filled one a frame behind the first picture (the popup's template with its
        // text alone costs tens of milliseconds); one asked for before that is built on the spot.
        var pools = PoolManager.Instance;
        pools.Create<UIAssetDirection>(0);
        pools.Create<UIToast>(0);
        pools.Create<UIPopUp>(0);
        pools.Create<UITouchEffect>(0);
        GameManager.Instance.SetTouchEffectType(typeof(UITouchEffect));
        StartRoutine(FillPools());

        GameManager.Instance.Push<UIBaseNetworkProgress>(UINetworkProgress.kPATH); // kept under its base class, which the back key looks for
    }

    private static System.Collections.IEnumerator FillPools()
    {
        yield return null;
        var pools = PoolManager.Instance;
        pools.Fill<UITouchEffect>(1);
        yield return null;
        pools.Fill<UIToast>(1);
        yield return null;
        pools.Fill<UIAssetDirection>(1);
        yield return null;
        pools.Fill<UIPopUp>(1);
    }

    /// <summary>The privacy consent step; it never stops start-up.</summary>
    public void Init()
    {
        StartupLog.Milestone("logo done");
        m_ConsentRecords.Clear();
        m_ConsentRecords.Add(true);
        PrivacyConsent.RequestInfoUpdate((success, formRequired) =>
        {
            if (!success)
            {
                m_ConsentRecords.Add(true);
                FinishConsent();
                return;
            }
            if (!formRequired)
            {
                m_ConsentRecords.Add(PrivacyConsent.CanRequestAds);
                FinishConsent();
                return;
            }
            PrivacyConsent.LoadAndShowForm(error =>
            {
                m_ConsentRecords.Add(error != null || PrivacyConsent.CanRequestAds);
                FinishConsent();
            });
        });
    }

    private void FinishConsent()
    {
        bool personalAd = m_ConsentRecords.TrueForAll(v => v);
        OnConsentResult?.Invoke(false, personalAd);
        InitToReady();
    }

    public void InitToReady() => InitFirebase();

    public void InitFirebase()
    {
        StartupLog.Step("consent done; starting the back-end");
        BackendService.Instance.Initialization();
        BackendService.Instance.CheckAndFixDependenciesAsync(_ => ReadyToStart());
    }

    public void ReadyToStart()
    {
        if (ReadyToStartOverride != null)
            ReadyToStartOverride(this);
        else
        {
            StartupLog.Step("title");
            GameManager.Instance.Push<UITitle>();
        }
    }

    /// <summary>Restarts in place: every layer and pool goes, the default start-up runs again, the title returns.</summary>
    public void ReStart()
    {
        GameManager.Instance.Clear(() =>
        {
            SoundManager.Instance.DisposeObject();
            AdService.Instance.DisposeObject();
            PoolManager.Instance.Clear();
            OnRestartDispose?.Invoke();
            ContentSource.Reset();
            LocalizationSettings.SetInstance(null);
            GameRoot.Renew();
            DefaultInit();
            ReadyToStart();
        });
    }

    /// <summary>The start-up component, found by its scene tag.</summary>
    public static Initialization? Find() => UtilManager.Instance.FindObject<Initialization>(kTAG.Initialization);

    public override void DisposeObject() { }
}
