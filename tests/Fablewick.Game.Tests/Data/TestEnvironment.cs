using Fablewick.Engine;

namespace Fablewick.Game.Tests.Data;

/// <summary>Puts the engine and the game's singletons back to a fresh start.</summary>
public static class TestEnvironment
{
    public static void Reset()
    {
        Preferences.DeleteAll();
        DataManager.Instance.DisposeObject();
    }
}
