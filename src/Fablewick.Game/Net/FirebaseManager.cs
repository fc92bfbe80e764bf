using System.Collections;
using System.Globalization;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Account;
using Fablewick.Game.App;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Platform;
using Fablewick.Game.Services;
using Fablewick.Game.Text;

namespace Fablewick.Game.Net;

/// <summary>
/// The back-end's account side as the game uses it: sign-in (guest, or a provider through the system
/// browser), linking, reload, sign-out, the user id, push topics and analytics events. Every outside
/// step runs off the main thread; its result is picked up by a routine on the main thread, so callbacks
/// that touch layers or the user record always run there.
/// </summary>
public class FirebaseManager : SingletonGameObject<FirebaseManager>
{
    public enum kINIT_STATE { None = 0, Ing = 1, Complete = 2 }

    public const string kPROVIDER_GOOGLE = "google.com";
    public const string kPROVIDER_FACEBOOK = "facebook.com";
    public const int kTEXT_SIGN_IN_FAILED = 34000;

    /// <summary>True when an authentication step that waits on an outside service starts, false when it ends.</summary>
    public static event Action<bool>? OnConnect;

    /// <summary>The start-up root lets go of every listener of these static events with the rest of its run.</summary>
    internal static void ForgetListeners()
    {
        OnConnect = null;
    }

    kINIT_STATE m_InitState = kINIT_STATE.None;
    Action<bool>? m_ActionOfInitFirebase;
    bool m_IsPush;
    CancellationTokenSource? m_SignInCancel;

    /// <summary>Why the last sign-in or link failed (for the log and the player's toast); empty after a success.</summary>
    public string LastFailureMessage { get; private set; } = "";

    static IGameBackend Backend => GameBackend.Instance;

    static void RaiseConnect(bool connected)
    {
        try { OnConnect?.Invoke(connected); }
        catch (Exception e) { SDebug.LogError("FirebaseManager.OnConnect: a listener failed: " + e.Message); }
        BackendService.Instance.Connection.Raise(connected);
    }

    /// <summary>Nothing to configure on the desktop: the providers are read from the game server when a sign-in starts.</summary>
    public void Initialization() { }

    public void CheckAndFixDependenciesAsync(Action<bool> callback)
    {
        if (m_InitState == kINIT_STATE.Complete) { callback(true); return; }
        m_ActionOfInitFirebase = callback;
        m_InitState = kINIT_STATE.Ing;
    }

    public override void Update()
    {
        if (m_InitState != kINIT_STATE.Ing) return;
        m_InitState = kINIT_STATE.Complete;
        var callback = m_ActionOfInitFirebase;
        m_ActionOfInitFirebase = null;
        callback?.Invoke(true);
    }

    // ---- waiting for a task on the main thread ----

    static IEnumerator Await(Task task)
    {
        while (!task.IsCompleted) yield return null;
    }

    public static string GetErrorMessage(Task task)
    {
        if (task.IsCanceled) return "cancelled";
        if (task.IsFaulted) return task.Exception?.GetBaseException().Message ?? "failed";
        return "";
    }

    // ---- account ----

    public string GetUUID() => Backend.UserId;

    public void ReloadUser(Action<bool> callback) => StartRoutine(ReloadRoutine(callback));

    IEnumerator ReloadRoutine(Action<bool> callback)
    {
        if (!Backend.IsSignedIn) { callback(false); yield break; }
        var reload = Backend.ReloadUserAsync();
        yield return Await(reload);
        callback(reload.IsCompletedSuccessfully && reload.Result);
    }

    /// <summary>
    /// The common first step of every sign-in: a stored account that is still valid is reused.
    /// A stored account that could not be checked (no network) is a failure, not a reason for a new account.
    /// </summary>
    IEnumerator ReuseStored(Action<bool?> decided)
    {
        if (!Backend.IsSignedIn) { decided(null); yield break; }
        var reload = Backend.ReloadUserAsync();
        yield return Await(reload);
        if (reload.IsCompletedSuccessfully) { decided(reload.Result ? true : null); yield break; }
        LastFailureMessage = "the stored account could not be checked (" + GetErrorMessage(reload) + ")";
        SDebug.LogWarning("sign-in: " + LastFailureMessage);
        decided(false);
    }

    /// <summary>The providers the game server offers sign-in with (their ids, e.g. "google.com"); none when the
    /// server offers none or its list cannot be read, so the title shows only the buttons that can work.</summary>
    public void GetOfferedProviders(Action<IReadOnlyList<string>> done) => StartRoutine(OfferedProvidersRoutine(done));

    IEnumerator OfferedProvidersRoutine(Action<IReadOnlyList<string>> done)
    {
        var providers = Backend.GetProvidersAsync();
        yield return Await(providers);
        if (!providers.IsCompletedSuccessfully)
        {
            SDebug.LogWarning("sign-in: the provider list could not be read (" + GetErrorMessage(providers) + ")");
            done(Array.Empty<string>());
            yield break;
        }
        done(providers.Result.Select(p => p.Provider).ToList());
    }

    public void SignInGuest(Action<NetworkManager.kAUTH_STATE> callback) => StartRoutine(SignInRoutine(null, callback));

    public void SignInWithGoogle(Action<NetworkManager.kAUTH_STATE> callback) => StartRoutine(SignInRoutine(kPROVIDER_GOOGLE, callback));

    public void SignInWithFacebook(Action<NetworkManager.kAUTH_STATE> callback) => StartRoutine(SignInRoutine(kPROVIDER_FACEBOOK, callback));

    /// <summary>Apple sign-in has no desktop form: nothing happens and nothing calls back.</summary>
    public void SignInWithApple(Action<NetworkManager.kAUTH_STATE> callback) => SDebug.Log("sign-in: Apple is not offered on this platform");

    public void SignInWithGameCenter(Action<NetworkManager.kAUTH_STATE> callback) => SDebug.Log("sign-in: Game Center is not offered on this platform");

    IEnumerator SignInRoutine(string? provider, Action<NetworkManager.kAUTH_STATE> callback)
    {
        bool? reused = null;
        yield return ReuseStored(r => reused = r);
        if (reused == true) { LastFailureMessage = ""; callback(NetworkManager.kAUTH_STATE.Success); yield break; }
        if (reused == false) { callback(NetworkManager.kAUTH_STATE.Failure); yield break; }

        RaiseConnect(true);
        var state = NetworkManager.kAUTH_STATE.Failure;
        if (provider == null)
        {
            var signIn = Backend.SignInAnonymouslyAsync();
            yield return Await(signIn);
            if (signIn.IsCompletedSuccessfully) state = NetworkManager.kAUTH_STATE.Success;
            else Fail("the back-end refused the guest sign-in (" + GetErrorMessage(signIn) + ")");
        }
        else
        {
            ProviderSignInResult? credential = null;
            yield return ObtainCredential(provider, r => credential = r);
            if (credential!.Kind == ProviderSignInResult.kKIND.Cancel)
            {
                SDebug.Log("sign-in: " + provider + ": " + credential.Message);
                state = NetworkManager.kAUTH_STATE.Cancel;
            }
            else if (credential.Kind == ProviderSignInResult.kKIND.Failure) Fail(provider + ": " + credential.Message);
            else
            {
                var signIn = Backend.SignInWithProviderAsync(provider, credential.IdToken, credential.Nonce);
                yield return Await(signIn);
                if (signIn.IsCompletedSuccessfully) state = NetworkManager.kAUTH_STATE.Success;
                else Fail(provider + ": " + GetErrorMessage(signIn));
            }
        }
        if (state == NetworkManager.kAUTH_STATE.Success) LastFailureMessage = "";
        RaiseConnect(false);
        // A provider that failed (not a cancel) is told; the title offers the buttons again.
        if (state == NetworkManager.kAUTH_STATE.Failure && provider != null) AccountUI.Toast(TextManager.Instance.GetLocalText(kTEXT_SIGN_IN_FAILED));
        callback(state);
    }

    void Fail(string message)
    {
        LastFailureMessage = message;
        SDebug.LogWarning("sign-in: " + message);
    }

    /// <summary>The browser step for a provider named by the game server's provider list.</summary>
    IEnumerator ObtainCredential(string provider, Action<ProviderSignInResult> done)
    {
        var providers = Backend.GetProvidersAsync();
        yield return Await(providers);
        if (!providers.IsCompletedSuccessfully)
        {
            done(ProviderSignInResult.Failed("the provider list could not be read (" + GetErrorMessage(providers) + ")"));
            yield break;
        }
        var config = providers.Result.FirstOrDefault(p => p.Provider == provider);
        if (config == null)
        {
            done(ProviderSignInResult.Failed("the game server offers no " + provider + " sign-in"));
            yield break;
        }
        m_SignInCancel?.Dispose();
        m_SignInCancel = new CancellationTokenSource();
        var run = ProviderSignIn.RunAsync(config, m_SignInCancel.Token);
        yield return Await(run);
        done(run.IsCompletedSuccessfully ? run.Result : ProviderSignInResult.Failed(GetErrorMessage(run)));
    }

    // ---- linking ----

    public void LinkWithGoogle(Action<bool> successCallback) => StartRoutine(LinkRoutine(kPROVIDER_GOOGLE, successCallback));

    public void LinkWithFacebook(Action<bool> successCallback) => StartRoutine(LinkRoutine(kPROVIDER_FACEBOOK, successCallback));

    /// <summary>No Apple identity token exists on the desktop: the link fails at once.</summary>
    public void LinkWithApple(Action<bool> successCallback)
    {
        RaiseConnect(true);
        Fail("apple.com: no identity token on this platform");
        RaiseConnect(false);
        successCallback(false);
    }

    IEnumerator LinkRoutine(string provider, Action<bool> successCallback)
    {
        RaiseConnect(true);
        ProviderSignInResult? credential = null;
        yield return ObtainCredential(provider, r => credential = r);
        if (credential!.Kind != ProviderSignInResult.kKIND.Success)
        {
            Fail(provider + ": " + credential.Message);
            RaiseConnect(false);
            successCallback(false);
            yield break;
        }
        yield return RequestLinkRoutine(provider, credential, successCallback);
    }

    /// <summary>Links a credential already obtained to the signed-in account.</summary>
    public void RequestLinkAccount(string provider, ProviderSignInResult credential, Action<bool> successCallback)
    {
        RaiseConnect(true);
        StartRoutine(RequestLinkRoutine(provider, credential, successCallback));
    }

    IEnumerator RequestLinkRoutine(string provider, ProviderSignInResult credential, Action<bool> successCallback)
    {
        var link = Backend.LinkAsync(provider, credential.IdToken, credential.Nonce);
        yield return Await(link);
        if (link.IsCompletedSuccessfully) LastFailureMessage = "";
        else Fail("linking " + provider + ": " + GetErrorMessage(link));
        RaiseConnect(false);
        successCallback(link.IsCompletedSuccessfully);
    }

    public void SignOut() => Backend.SignOut();

    // ---- push topics ----

    /// <summary>Subscribes the account to the topic of the current language (or to none); nothing when the state is unchanged.</summary>
    public void SetPushable(bool isActive)
    {
        if (isActive == m_IsPush) return;
        m_IsPush = isActive;
        if (GameBackend.Current is not { IsSignedIn: true }) return;
        var topics = isActive ? new[] { LocalizationSettings.Instance.GetCurrentLanguage() } : Array.Empty<string>();
        Backend.SetPushTopicsAsync(topics).ContinueWith(t =>
        {
            // Kept on the server at the next change; not worth a warning.
            if (!t.IsCompletedSuccessfully) Log.Info("push topics: " + GetErrorMessage(t));
        }, TaskScheduler.Default);
    }

    /// <summary>After a sign-in: the account's topics are set from the player's switch, whatever was sent before.</summary>
    public void SyncPushable(bool isActive)
    {
        m_IsPush = !isActive;
        SetPushable(isActive);
    }

    // ---- analytics ----

    /// <summary>An analytics event: a value reading as a 64-bit integer goes as one, else as a double, else as text.</summary>
    public void Event(string eventName, Dictionary<string, object>? param)
    {
        var typed = new Dictionary<string, object>(StringComparer.Ordinal);
        if (param != null)
            foreach (var (key, value) in param) typed[key] = TypedValue(value);
        AnalyticsOutbox.Instance.Add(eventName, typed);
    }

    public static object TypedValue(object? value)
    {
        var text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return l;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
        return text;
    }

    public void SetAnalyticsConsent(bool isConsent) => AnalyticsOutbox.Instance.SetConsent(isConsent);

    public override void DisposeObject()
    {
        OnConnect = null;
        m_SignInCancel?.Cancel();
        m_SignInCancel?.Dispose();
        m_SignInCancel = null;
        base.DisposeObject();
    }
}
