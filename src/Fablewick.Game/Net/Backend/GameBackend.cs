using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Net.Backend;

/// <summary>The back-end the game uses, made from <see cref="BackendSettings"/> on first use.</summary>
public static class GameBackend
{
    static IGameBackend? s_Instance;

    public static IGameBackend Instance => s_Instance ??= Create(BackendSettings.Load());

    /// <summary>The back-end if one is in use already; null before the first use (nothing is opened for asking).</summary>
    public static IGameBackend? Current => s_Instance;

    public static IGameBackend Create(BackendSettings settings)
    {
        if (settings.MODE == BackendSettings.kMODE.Http)
        {
            if (Uri.TryCreate(settings.SERVER_URL, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps))
            {
                Log.Info("back-end: game server at " + url.GetLeftPart(UriPartial.Authority));
                return new HttpGameBackend(url, HttpGameBackend.SessionFileFor(Application.PersistentDataPath, url));
            }
            Log.Warning("back-end: the server URL \"" + settings.SERVER_URL + "\" is not an http address; using the game's own server");
        }
        return new InProcessGameBackend(settings.ResolveDataFolder(), settings.ResolveContentFolder());
    }

    /// <summary>Replaces the back-end (a restart, a test); the previous one is disposed.</summary>
    public static void Use(IGameBackend? backend)
    {
        var previous = s_Instance;
        s_Instance = backend;
        if (!ReferenceEquals(previous, backend)) previous?.Dispose();
    }
}
