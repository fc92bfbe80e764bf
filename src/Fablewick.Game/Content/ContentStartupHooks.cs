using Fablewick.Game.App;

namespace Fablewick.Game.Content;

/// <summary>
/// Puts content delivery into start-up: the packet queue feeds the network-progress layer, and a
/// restart lets go of the open bundles.
/// </summary>
static class ContentStartupHooks
{
#pragma warning disable CA2255 // The start-up events and sources are read before any manager exists; the game registers its own parts once, on load.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ConnectionSources.Packet ??= PacketManager.Connection;
        Initialization.OnRestartDispose += () => { if (BundleManager.HasInstance) BundleManager.Instance.DisposeObject(); };
    }
}
