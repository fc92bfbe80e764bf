using Fablewick.Engine;

namespace Fablewick;

/// <summary>The back-end the game uses, made from <see cref="BackendSettings"/> on first use.</summary>
public static class GameBackend
{
    static IGameBackend? s_Instance;

    public static IGameBackend Instance => s_Instance ??= Create(BackendSettings.Load());

    public static IGameBackend Create(BackendSettings settings)
    {
        if (settings.MODE == BackendSettings.kMODE.Http)
        {
            Log.Info("back-end: game server at " + settings.SERVER_URL);
            return new HttpGameBackend(new Uri(settings.SERVER_URL));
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
