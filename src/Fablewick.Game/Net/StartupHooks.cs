using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Services;

namespace Fablewick.Game.Net;

/// <summary>
/// Puts the data and call layers into start-up: the settings record loads with the default resources,
/// the user data goes with a restart, and the server requests feed the network-progress layer.
/// </summary>
static class StartupHooks
{
#pragma warning disable CA2255 // The start-up events and sources are read before any manager exists; the game registers its own parts once, on load.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ConnectionSources.Network ??= NetworkManager.ConnectionSource;
        Initialization.OnLoadDefaultResources += () =>
        {
            DataManager.Instance.LoadDefaultResources();
            // The saved privacy values reach every service before any of them is used.
            Fablewick.Game.Platform.PrivacySettings.Apply(DataManager.Instance.SettingData);
        };
        // The consent step's outcome is kept in the settings and handed to the ads, the offerwall and analytics alike.
        Initialization.OnConsentResult += (_, allows) => Fablewick.Game.Platform.PrivacySettings.StoreConsent(DataManager.Instance.SettingData, allows);
        Initialization.OnRestartDispose += () =>
        {
            if (ActiveUserTracker.HasInstance) ActiveUserTracker.Instance.DisposeObject();
            if (DataManager.HasInstance) DataManager.Instance.DisposeObject();
        };
        // The last activity report and the waiting analytics go before the game's own server closes its database.
        Fablewick.Engine.Services.Application.Quitting += () =>
        {
            ActiveUserTracker.ReportOnQuit();
            if (AnalyticsOutbox.HasInstance) AnalyticsOutbox.Instance.Flush();
            GameBackend.Use(null);
        };
    }
}

/// <summary>The server requests as a connection source of the network-progress layer.</summary>
public sealed class NetworkConnectionSource : IConnectionSource
{
    public event Action<bool>? OnConnect
    {
        add => NetworkManager.OnConnect += value;
        remove => NetworkManager.OnConnect -= value;
    }
}
