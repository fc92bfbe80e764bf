using Fablewick.Engine.Services;
using Fablewick.Game.Content;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Platform;
using Fablewick.Game.Services;
using Fablewick.Game.Settings;
using Fablewick.Game.Story;
using Fablewick.Game.Text;
using Fablewick.Game.Title;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Game.Vn.Layers;
using Fablewick.Game.Vn.Particles;

namespace Fablewick.Game.App;

/// <summary>
/// The start-up root: makes every manager of the game in one order, before the first scene starts, and
/// wires the start-up events of the feature folders. <c>X.Instance</c> hands out what the root made; nothing
/// makes itself on first use. <see cref="Dispose"/> lets go of the whole set, so the next
/// <see cref="Create"/> (a test, a new run in the same process) starts from nothing left over.
/// </summary>
public sealed class GameRoot : IDisposable
{
    /// <summary>The root in use; null before the first <see cref="Create"/> and after <see cref="Dispose"/>.</summary>
    public static GameRoot? Current { get; private set; }

    // How to let go of each manager made, in the order they were made; disposed in the reverse order.
    private readonly List<(Type Type, Action Dispose)> m_Made = new();
    private readonly HashSet<Type> m_Known = new();
    private readonly List<Action> m_Unhook = new();
    private bool m_IsDisposed;

    private GameRoot() { }

    /// <summary>Lets go of any previous root, then makes the managers and wires start-up.</summary>
    public static GameRoot Create()
    {
        Current?.Dispose();
        var root = new GameRoot();
        Current = root;
        root.MakeManagers();
        root.Hook();
        return root;
    }

    /// <summary>
    /// Makes again, in the root's order, the managers a restart or a sign-out let go of (sound, bundles,
    /// the user data, the activity tracker); those still alive stay as they are.
    /// </summary>
    public static void Renew()
    {
        var root = Current ?? throw new InvalidOperationException("the game restarts before GameRoot.Create() made its managers");
        root.MakeManagers();
    }

    /// <summary>The failure of an <c>Instance</c> read before the root made that manager (or after it let go).</summary>
    internal static InvalidOperationException NotMade(Type type)
        => new($"{type.Name} is used before the start-up root made it, or after the root let go of it: call GameRoot.Create() first");

    // The one creation order. Each step may use the ones above it.
    private void MakeManagers()
    {
        // Helpers that need nothing else.
        Plain<PreferenceManager>();
        Plain<EncryptManager>();
        Plain<UtilManager>();
        Plain<YieldManager>();
        // Resources, tables and texts.
        Scene<ResourceManager>();
        Plain<TableManager>();
        Scene<TextManager>();
        Plain<SpriteManager>();
        // The layer stack and its pools and popups.
        Scene<GameManager>();
        Scene<PoolManager>();
        Plain<PopupManager>();
        Plain<MainPopupManager>();
        // The engine's services and the vendor stand-ins, in the order start-up initialises them.
        Scene<InitEngineServices>();
        Plain<AdService>();
        Plain<OfferwallService>();
        Plain<IAPManager>();
        Plain<EventManager>();
        Scene<SoundManager>();
        Plain<AttributionService>();
        Plain<SocialService>();
        Plain<BackendService>();
        Plain<CountryCodeManager>();
        // The player's data and the calls to the game server.
        Scene<DataManager>();
        Scene<NetworkManager>();
        Scene<FirebaseManager>();
        // Reports activity only once a sign-in has succeeded.
        if (!ActiveUserTracker.HasInstance)
            Scene<ActiveUserTracker>().Enabled = false;
        Scene<AnalyticsOutbox>();
        Scene<FacebookManager>();
        // Content delivery.
        Scene<BundleManager>();
        Scene<PacketManager>();
        // Notifications.
        Scene<MobileNotificationManager>();
        Scene<PushManager>();
        // The story player and what it draws with.
        Scene<StoryManager>();
        Scene<VNParticleManager>();
        Scene<ShareInstagram>();
    }

    /// <summary>Makes a manager the game itself does not make (a test's own story player); it goes with the rest.</summary>
    public T Add<T>() where T : SingletonGameObject<T>, new() => Scene<T>();

    private T Plain<T>() where T : SingletonObject<T>, new()
    {
        if (SingletonObject<T>.HasInstance)
            return SingletonObject<T>.Instance;
        Remember(typeof(T), () =>
        {
            // What a plain manager hooked into static events goes with it.
            if (SingletonObject<T>.HasInstance && SingletonObject<T>.Instance is IDisposable hooked)
                hooked.Dispose();
            SingletonObject<T>.Release();
        });
        return SingletonObject<T>.Create();
    }

    private T Scene<T>() where T : SingletonGameObject<T>, new()
    {
        if (SingletonGameObject<T>.HasInstance)
            return SingletonGameObject<T>.Instance;
        Remember(typeof(T), () =>
        {
            if (SingletonGameObject<T>.HasInstance)
                SingletonGameObject<T>.Instance.DisposeObject();
            SingletonGameObject<T>.Release();
        });
        return SingletonGameObject<T>.Create();
    }

    private void Remember(Type type, Action dispose)
    {
        if (m_Known.Add(type))
            m_Made.Add((type, dispose));
    }

    // What each feature folder adds to start-up, in the order these took effect when each folder registered
    // itself as the assembly loaded: content, the call layer, analytics, the desktop settings, the story.
    private void Hook()
    {
        // Content: the packet queue feeds the network-progress layer; a restart lets go of the open bundles.
        ConnectionSources.Packet ??= PacketManager.Connection;
        OnRestartDispose(() => { if (BundleManager.HasInstance) BundleManager.Instance.DisposeObject(); });

        // The call layer: the settings record loads with the default resources, the user data goes with a
        // restart, and the server requests feed the network-progress layer.
        ConnectionSources.Network ??= NetworkManager.ConnectionSource;
        OnLoadDefaultResources(() =>
        {
            DataManager.Instance.LoadDefaultResources();
            // The saved privacy values reach every service before any of them is used.
            PrivacySettings.Apply(DataManager.Instance.SettingData);
        });
        // The consent step's outcome is kept in the settings and handed to the ads, the offerwall and analytics alike.
        Action<bool, bool> storeConsent = (_, allows) => PrivacySettings.StoreConsent(DataManager.Instance.SettingData, allows);
        Initialization.OnConsentResult += storeConsent;
        m_Unhook.Add(() => Initialization.OnConsentResult -= storeConsent);
        OnRestartDispose(() =>
        {
            if (ActiveUserTracker.HasInstance) ActiveUserTracker.Instance.DisposeObject();
            if (DataManager.HasInstance) DataManager.Instance.DisposeObject();
        });
        // The last activity report and the waiting analytics go before the game's own server closes its database.
        OnQuitting(() =>
        {
            ActiveUserTracker.ReportOnQuit();
            if (AnalyticsOutbox.HasInstance) AnalyticsOutbox.Instance.Flush();
            GameBackend.Use(null);
        });

        // Analytics: the two exits behind the event builder; the consent reaches analytics through the privacy
        // settings, with the ads and the offerwall.
        Action<string, IReadOnlyDictionary<string, object>, bool> sink = (name, parameters, isImmediate) =>
        {
            FacebookManager.Instance.LogAppEvent(name, 0f, parameters, isImmediate);
            FirebaseManager.Instance.Event(name, parameters.ToDictionary(p => p.Key, p => p.Value));
        };
        EventManager.Sinks.Add(sink);
        m_Unhook.Add(() => EventManager.Sinks.Remove(sink));

        // The desktop settings apply with the other settings at every start.
        OnLoadDefaultResources(() =>
        {
            DesktopSettings.Reset();
            DesktopSettings.Current.Apply();
        });

        // The story: a restart disposes the story player with the other managers.
        OnRestartDispose(() => { if (StoryManager.HasInstance) StoryManager.Instance.DisposeObject(); });
    }

    /// <summary>
    /// The static events outlive the managers and screens that listen to them; a listener left from this run
    /// (a layer the stack never disposed, a test's callback) must not hear the next run's data or calls.
    /// </summary>
    private static void ForgetListeners()
    {
        DataManager.ForgetListeners();
        NetworkManager.ForgetListeners();
        FirebaseManager.ForgetListeners();
        PacketManager.ForgetListeners();
        IAPManager.ForgetListeners();
        OfferwallManager.ForgetListeners();
        FacebookManager.ForgetListeners();
        InitEngineServices.ForgetListeners();
        Initialization.ForgetListeners();
        UITitle.ForgetListeners();
        UIValidClient.ForgetListeners();
        UILobby.ForgetListeners();
        UISetting.ForgetListeners();
        Vn.Bases.UIBaseVNLayer.ForgetListeners();
    }

    private void OnLoadDefaultResources(Action action)
    {
        Initialization.OnLoadDefaultResources += action;
        m_Unhook.Add(() => Initialization.OnLoadDefaultResources -= action);
    }

    private void OnRestartDispose(Action action)
    {
        Initialization.OnRestartDispose += action;
        m_Unhook.Add(() => Initialization.OnRestartDispose -= action);
    }

    private void OnQuitting(Action action)
    {
        Application.Quitting += action;
        m_Unhook.Add(() => Application.Quitting -= action);
    }

    /// <summary>
    /// Unwires start-up and lets go of every manager in the reverse of the creation order; every
    /// <c>Instance</c> fails until the next <see cref="Create"/>.
    /// </summary>
    public void Dispose()
    {
        if (m_IsDisposed)
            return;
        m_IsDisposed = true;
        foreach (var unhook in m_Unhook)
            unhook();
        m_Unhook.Clear();
        for (int i = m_Made.Count - 1; i >= 0; i--)
        {
            try { m_Made[i].Dispose(); }
            catch (Exception e) { Log.Exception(e, "start-up root: letting go of " + m_Made[i].Type.Name); }
        }
        m_Made.Clear();
        m_Known.Clear();
        // The services' own connection sources go with them; the next root's services put theirs in.
        ConnectionSources.Packet = null;
        ConnectionSources.Backend = null;
        ConnectionSources.Network = null;
        ConnectionSources.Ads = null;
        ConnectionSources.Offerwall = null;
        ForgetListeners();
        if (ReferenceEquals(Current, this))
            Current = null;
    }
}
