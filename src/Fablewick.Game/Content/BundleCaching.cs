using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Content;

/// <summary>The bundle cache of this installation, in the persistent data folder (which --data moves).</summary>
public static class BundleCaching
{
    public static BundleCache Cache => new(Path.Combine(Application.PersistentDataPath, BundleCache.kFOLDER));
}
