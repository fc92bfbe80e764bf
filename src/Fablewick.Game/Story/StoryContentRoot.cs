using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Story;

/// <summary>Finds the studio's generated art (content/generated) for the writer's mode, so a script anywhere
/// in the project plays with the game's backgrounds, characters and illustrations.</summary>
public static class StoryContentRoot
{
    public const string kGENERATED = "content/generated";

    /// <summary>Adds the first content/generated found above <paramref name="startDir"/> or the working
    /// directory as a resource root; returns it, or none.</summary>
    public static string? Add(string? startDir)
    {
        foreach (var start in new[] { startDir, Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            if (string.IsNullOrEmpty(start))
                continue;
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, kGENERATED);
                if (Directory.Exists(Path.Combine(candidate, "Textures")))
                {
                    Resources.AddRoot(candidate);
                    return candidate;
                }
            }
        }
        return null;
    }
}
