using Fablewick.Engine;

namespace Fablewick;

/// <summary>The bundle cache of this installation, in the persistent data folder (which --data moves).</summary>
public static class BundleCaching
{
    public static BundleCache Cache => new(Path.Combine(Application.PersistentDataPath, BundleCache.kFOLDER));
}
