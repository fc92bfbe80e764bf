namespace Fablewick.Game.App;

/// <summary>Anything that raises <c>OnConnect(true)</c> when a request starts and <c>OnConnect(false)</c> when it ends.</summary>
public interface IConnectionSource
{
    event Action<bool>? OnConnect;
}

/// <summary>
/// The connection sources the network-progress layer listens to. Each service puts itself here when it
/// starts, so the layer needs no compile-time link to services built elsewhere.
/// </summary>
public static class ConnectionSources
{
    /// <summary>Bundle and file downloads.</summary>
    public static IConnectionSource? Packet;

    /// <summary>Back-end initialisation and sign-in.</summary>
    public static IConnectionSource? Backend;

    /// <summary>Game server requests.</summary>
    public static IConnectionSource? Network;

    /// <summary>Rewarded advertisement loading.</summary>
    public static IConnectionSource? Ads;

    /// <summary>Offerwall loading.</summary>
    public static IConnectionSource? Offerwall;
}

/// <summary>A connection source a service can own and raise.</summary>
public sealed class ConnectionSource : IConnectionSource
{
    public event Action<bool>? OnConnect;

    public void Raise(bool connected) => OnConnect?.Invoke(connected);
}
