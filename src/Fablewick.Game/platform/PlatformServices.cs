namespace Fablewick.Platform;

/// <summary>
/// Desktop stand-ins for the vendor steps of start-up. Each answers what a fresh install on a desktop
/// would: consent allows personalised ads, the back-end is ready, the SDKs start and do nothing.
/// </summary>
public static class PrivacyConsent
{
    /// <summary>Asks for a consent information update: (success, form required).</summary>
    public static void RequestInfoUpdate(Action<bool, bool> callback) => callback(true, false);

    /// <summary>Loads and shows the consent form; the callback gets the form's error, if any.</summary>
    public static void LoadAndShowForm(Action<string?> callback) => callback(null);

    public static bool CanRequestAds => true;
}

/// <summary>Back-end client initialisation: always ready.</summary>
public sealed class BackendService
{
    public static BackendService Instance { get; } = new();

    public ConnectionSource Connection { get; } = new();

    public bool IsInitialized { get; private set; }

    public void Initialization()
    {
        IsInitialized = true;
        ConnectionSources.Backend ??= Connection;
    }

    /// <summary>The dependency check: reports success at once.</summary>
    public void CheckAndFixDependenciesAsync(Action<bool> callback)
    {
        Connection.Raise(true);
        Connection.Raise(false);
        callback(true);
    }
}

/// <summary>
/// What an ad network does for the game: play one rewarded video or interstitial and say how it ended.
/// The game's rules (ads removed, placements, one waiting callback) sit in <see cref="AdService"/>;
/// a network only shows ads.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Plays a rewarded video; <paramref name="done"/> runs once on the main thread with how it ended.</summary>
    void ShowRewarded(Action<AdService.kSTATE> done);

    /// <summary>Plays an interstitial; <paramref name="closed"/> runs once on the main thread when it is gone.</summary>
    void ShowInterstitial(Action closed);

    void SetBannerVisible(bool visible);
}

/// <summary>The stand-in network of a build without one: every rewarded video counts as watched at once.</summary>
public sealed class InstantAdNetwork : IAdNetwork
{
    public void ShowRewarded(Action<AdService.kSTATE> done) => done(AdService.kSTATE.Rewarded);

    public void ShowInterstitial(Action closed) => closed();

    public void SetBannerVisible(bool visible) { }
}

/// <summary>
/// Rewarded videos, interstitials and the story banner. Players who own the ad-removal item get every
/// rewarded video's reward at once and see no interstitial and no banner. At most one rewarded callback and
/// one interstitial callback wait at a time: a new request replaces the waiting one, which is then never called.
/// </summary>
public sealed class AdService
{
    public enum kSTATE
    {
        None = 0,
        NotInit = 1,
        Failed = 2,
        FailedToDisplay = 3,
        Rewarded = 4,
        FreeRewarded = 5,
        Cancel = 6,
    }

    public static AdService Instance { get; } = new();

    public ConnectionSource Connection { get; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>The network behind the service; a build or a test may put its own in.</summary>
    public IAdNetwork Network { get; set; } = new InstantAdNetwork();

    /// <summary>An empty placement turns that kind of ad off (a build setting).</summary>
    public bool HasRewardedPlacement { get; set; } = true;
    public bool HasInterstitialPlacement { get; set; } = true;
    public bool HasBannerPlacement { get; set; } = true;

    private bool m_IsAdsIgnore;
    private bool m_IsShowBanner;
    private int m_RewardedTicket;
    private int m_InterstitialTicket;

    public bool AdsIgnore => m_IsAdsIgnore;

    public bool IsBannerShown => m_IsShowBanner && !m_IsAdsIgnore && IsInitialized && HasBannerPlacement;

    public void Initialization()
    {
        IsInitialized = true;
        ConnectionSources.Ads ??= Connection;
        // Owning the ad-removal item (as the merged record says) turns every ad off.
        DataManager.OnAdRemovedChanged -= SetAdsIgnore;
        DataManager.OnAdRemovedChanged += SetAdsIgnore;
    }

    public void SetAdsIgnore(bool ignore)
    {
        m_IsAdsIgnore = ignore;
        if (ignore)
            Network.SetBannerVisible(false);
    }

    /// <summary>True unless the state grants the reward.</summary>
    public static bool IsNotRewardState(kSTATE state) => state != kSTATE.Rewarded && state != kSTATE.FreeRewarded;

    public void ShowRewardedVideo(Action<kSTATE> rewardCallback)
    {
        if (m_IsAdsIgnore)
        {
            rewardCallback(kSTATE.FreeRewarded);
            return;
        }
        if (!IsInitialized || !HasRewardedPlacement)
        {
            rewardCallback(kSTATE.NotInit);
            return;
        }
        int ticket = ++m_RewardedTicket;
        Connection.Raise(true);
        Network.ShowRewarded(state =>
        {
            Connection.Raise(false);
            // A later request replaced this one: its caller is the one waiting now.
            if (ticket == m_RewardedTicket)
                rewardCallback(state);
        });
    }

    public bool IsReadyInterstitialAd() => IsInitialized && HasInterstitialPlacement && !m_IsAdsIgnore;

    public void ShowInterstitial(Action closeCallback)
    {
        if (!IsReadyInterstitialAd())
        {
            closeCallback();
            return;
        }
        int ticket = ++m_InterstitialTicket;
        Connection.Raise(true);
        Network.ShowInterstitial(() =>
        {
            Connection.Raise(false);
            if (ticket == m_InterstitialTicket)
                closeCallback();
        });
    }

    public void ShowBanner()
    {
        m_IsShowBanner = true;
        Network.SetBannerVisible(IsBannerShown);
    }

    public void HideBanner()
    {
        m_IsShowBanner = false;
        Network.SetBannerVisible(false);
    }

    /// <summary>A restart: no waiting callbacks, no banner, ads not removed until the record says so.</summary>
    public void DisposeObject()
    {
        m_RewardedTicket++;
        m_InterstitialTicket++;
        HideBanner();
        m_IsAdsIgnore = false;
    }
}

/// <summary>Install attribution: initialised, reports nothing.</summary>
public sealed class AttributionService
{
    public static AttributionService Instance { get; } = new();

    public bool IsInitialized { get; private set; }

    public void Initialization() => IsInitialized = true;
}

/// <summary>Social app-event SDK: initialised with the application id setting, sends nothing.</summary>
public sealed class SocialService
{
    /// <summary>The social SDK's application id (a setting; empty on the desktop).</summary>
    public const string kAPP_ID = "";

    public static SocialService Instance { get; } = new();

    public bool IsInitialized { get; private set; }

    public void Initialization(string appId) => IsInitialized = true;
}
