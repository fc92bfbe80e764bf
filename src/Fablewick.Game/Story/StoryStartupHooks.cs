using Fablewick.Game.App;

namespace Fablewick.Game.Story;

/// <summary>Puts the story player into start-up: a restart disposes it with the other managers.</summary>
static class StoryStartupHooks
{
#pragma warning disable CA2255 // The start-up events are read before any manager exists; the game registers its own parts once, on load.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Initialization.OnRestartDispose += () => { if (StoryManager.HasInstance) StoryManager.Instance.DisposeObject(); };
    }
}
