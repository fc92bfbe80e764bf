using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Net;

namespace Fablewick.Game.Platform;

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
public sealed class BackendService : SingletonObject<BackendService>
{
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
/// a network only shows ads. A rewarded video that ends watched names the view the network reported to
/// the game server, which pays the reward only for such a view.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Plays a rewarded video; <paramref name="done"/> runs once on the main thread with how it ended and the completed view.</summary>
    void ShowRewarded(string placement, Action<AdService.kSTATE, string?> done);

    /// <summary>Plays an interstitial; <paramref name="closed"/> runs once on the main thread when it is gone.</summary>
    void ShowInterstitial(Action closed);

    void SetBannerVisible(bool visible);

    /// <summary>The player's privacy values, for the ads the network chooses.</summary>
    void SetPrivacy(bool personalAd, bool doNotSell, bool ageRestricted) { }
}

/// <summary>Shows one ad to the player and says whether it was watched to the end.</summary>
public interface IAdPlayer
{
    void Play(bool rewarded, Action<bool> finished);
}

/// <summary>An ad that is over at once, watched: for tests and capture runs.</summary>
public sealed class InstantAdPlayer : IAdPlayer
{
    public void Play(bool rewarded, Action<bool> finished) => finished(true);
}

/// <summary>
/// The stand-in ad network: the game server opens a view, the player watches the clip, and the network's
/// development stand-in reports the completed view to the game server with its signed callback. A view that
/// fails to open, is closed early or is not taken by the server pays nothing.
/// </summary>
public sealed class StandInAdNetwork : IAdNetwork
{
    readonly IAdPlayer m_Player;

    public StandInAdNetwork(IAdPlayer player) => m_Player = player;

    public void ShowRewarded(string placement, Action<AdService.kSTATE, string?> done)
    {
        NetworkManager.Instance.ReqAdStart(placement, view =>
        {
            if (view is null)
            {
                done(AdService.kSTATE.Failed, null);
                return;
            }
            m_Player.Play(true, watched =>
            {
                if (!watched)
                {
                    done(AdService.kSTATE.Cancel, null);
                    return;
                }
                NetworkManager.Instance.ReqAdNetworkComplete(view, placement, taken =>
                    done(taken ? AdService.kSTATE.Rewarded : AdService.kSTATE.Failed, taken ? view : null));
            });
        });
    }

    public void ShowInterstitial(Action closed) => m_Player.Play(false, _ => closed());

    public void SetBannerVisible(bool visible) { }
}

/// <summary>
/// Rewarded videos, interstitials and the story banner. Players who own the ad-removal item get every
/// rewarded video's reward at once and see no interstitial and no banner. At most one rewarded callback and
/// one interstitial callback wait at a time: a new request replaces the waiting one, which is answered at once
/// (a rewarded one with Cancel, an interstitial's as closed).
/// </summary>
public sealed class AdService : SingletonObject<AdService>, IDisposable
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

    public ConnectionSource Connection { get; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>The function of the development ad network that reports completed views.</summary>
    public const string kDEV_NETWORK_FUNCTION = "devAdNetwork";
    public const string kPLACEMENT_SHOP = "shop";
    public const string kPLACEMENT_ATTENDANCE = "attendance";
    public const string kPLACEMENT_MISSION = "mission";
    public const string kPLACEMENT_STORY = "story";

    /// <summary>The player of the stand-in network's clips (the ad screen; instant in tests).</summary>
    public static IAdPlayer Player = new InstantAdPlayer();

    /// <summary>The network behind the service; a build or a test may put its own in.</summary>
    public IAdNetwork Network { get; set; } = new StandInAdNetwork(new DeferredPlayer());

    /// <summary>The view the network reported last, named by the next reward request.</summary>
    public string? LastCompletedViewId { get; set; }

    // Looks up the player when an ad plays, so the ad screen can be put in after the service starts.
    sealed class DeferredPlayer : IAdPlayer
    {
        public void Play(bool rewarded, Action<bool> finished) => Player.Play(rewarded, finished);
    }

    /// <summary>An empty placement turns that kind of ad off (a build setting).</summary>
    public bool HasRewardedPlacement { get; set; } = true;
    public bool HasInterstitialPlacement { get; set; } = true;
    public bool HasBannerPlacement { get; set; } = true;

    private bool m_IsAdsIgnore;
    private bool m_IsShowBanner;
    private int m_RewardedTicket;
    private int m_InterstitialTicket;
    // The callbacks waiting for the ad now showing; a newer request answers the one it replaces.
    private Action<kSTATE>? m_WaitingRewarded;
    private Action? m_WaitingInterstitial;

    public bool AdsIgnore => m_IsAdsIgnore;

    /// <summary>The privacy values the network was last given (personalised ads, do not sell, age-restricted).</summary>
    public (bool PersonalAd, bool DoNotSell, bool AgeRestricted) Privacy { get; private set; } = (false, true, false);

    public void SetPrivacy(bool personalAd, bool doNotSell, bool ageRestricted)
    {
        Privacy = (personalAd, doNotSell, ageRestricted);
        Network.SetPrivacy(personalAd, doNotSell, ageRestricted);
    }

    public bool IsBannerShown => m_IsShowBanner && !m_IsAdsIgnore && IsInitialized && HasBannerPlacement;

    public void Initialization()
    {
        IsInitialized = true;
        ConnectionSources.Ads ??= Connection;
        // Owning the ad-removal item (as the merged record says) turns every ad off.
        DataManager.OnAdRemovedChanged -= SetAdsIgnore;
        DataManager.OnAdRemovedChanged += SetAdsIgnore;
    }

    /// <summary>
    /// The start-up root lets go of the service: it no longer hears the record's ad removal, and ads play at
    /// once again until the next start-up puts its ad screen in.
    /// </summary>
    public void Dispose()
    {
        DataManager.OnAdRemovedChanged -= SetAdsIgnore;
        Player = new InstantAdPlayer();
    }

    public void SetAdsIgnore(bool ignore)
    {
        m_IsAdsIgnore = ignore;
        if (ignore)
            Network.SetBannerVisible(false);
    }

    /// <summary>True unless the state grants the reward.</summary>
    public static bool IsNotRewardState(kSTATE state) => state != kSTATE.Rewarded && state != kSTATE.FreeRewarded;

    public void ShowRewardedVideo(Action<kSTATE> rewardCallback) => ShowRewardedVideo(kPLACEMENT_STORY, rewardCallback);

    public void ShowRewardedVideo(string placement, Action<kSTATE> rewardCallback)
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
        // The request this one replaces is answered now: no reward will come to it, and its screen stops waiting.
        var replaced = m_WaitingRewarded;
        m_WaitingRewarded = rewardCallback;
        replaced?.Invoke(kSTATE.Cancel);
        Connection.Raise(true);
        Network.ShowRewarded(placement, (state, view) =>
        {
            Connection.Raise(false);
            // A later request replaced this one and was answered already.
            if (ticket != m_RewardedTicket)
                return;
            m_WaitingRewarded = null;
            if (state == kSTATE.Rewarded)
                LastCompletedViewId = view;
            rewardCallback(state);
        });
    }

    /// <summary>Seconds after an interstitial before the next one shows (a build setting); earlier ones are skipped.</summary>
    public double InterstitialCooldownSeconds { get; set; } = 90;

    private double m_LastInterstitialEnd = double.NegativeInfinity;

    public bool IsInInterstitialCooldown =>
        Fablewick.Engine.Time.RealtimeSinceStartup - m_LastInterstitialEnd < InterstitialCooldownSeconds;

    public bool IsReadyInterstitialAd() => IsInitialized && HasInterstitialPlacement && !m_IsAdsIgnore && !IsInInterstitialCooldown;

    public void ShowInterstitial(Action closeCallback)
    {
        if (!IsReadyInterstitialAd())
        {
            closeCallback();
            return;
        }
        int ticket = ++m_InterstitialTicket;
        // The caller this one replaces goes on now, as if its ad had closed.
        var replaced = m_WaitingInterstitial;
        m_WaitingInterstitial = closeCallback;
        replaced?.Invoke();
        Connection.Raise(true);
        Network.ShowInterstitial(() =>
        {
            Connection.Raise(false);
            m_LastInterstitialEnd = Fablewick.Engine.Time.RealtimeSinceStartup;
            if (ticket != m_InterstitialTicket)
                return;
            m_WaitingInterstitial = null;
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
        LastCompletedViewId = null;
        m_LastInterstitialEnd = double.NegativeInfinity;
        m_RewardedTicket++;
        m_InterstitialTicket++;
        m_WaitingRewarded = null;
        m_WaitingInterstitial = null;
        HideBanner();
        m_IsAdsIgnore = false;
    }
}

/// <summary>Install attribution: initialised, reports nothing.</summary>
public sealed class AttributionService : SingletonObject<AttributionService>
{
    public bool IsInitialized { get; private set; }

    public void Initialization() => IsInitialized = true;
}

/// <summary>Social app-event SDK: initialised with the application id setting, sends nothing.</summary>
public sealed class SocialService : SingletonObject<SocialService>
{
    /// <summary>The social SDK's application id (a setting; empty on the desktop).</summary>
    public const string kAPP_ID = "";

    public bool IsInitialized { get; private set; }

    public void Initialization(string appId) => IsInitialized = true;
}
