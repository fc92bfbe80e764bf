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

/// <summary>Rewarded advertisement service: initialised, loads nothing.</summary>
public sealed class AdService
{
    public static AdService Instance { get; } = new();

    public ConnectionSource Connection { get; } = new();

    public bool IsInitialized { get; private set; }

    public void Initialization()
    {
        IsInitialized = true;
        ConnectionSources.Ads ??= Connection;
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
