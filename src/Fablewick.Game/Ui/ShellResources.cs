using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Ui;

/// <summary>
/// The studio's generated pictures of the shell and title screens (content/generated/BuiltIn) are built-in
/// resources of the game: they show before any content bundle is there. A packaged game carries them in
/// its own Resources folder; a game run from the project finds them above the program.
/// </summary>
public static class ShellResources
{
    public const string kFOLDER = "content/generated/BuiltIn";

    /// <summary>The folder added as a resource root, or none when the shell art is not generated.</summary>
    public static string? Root { get; private set; }

    public static string? Add()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, kFOLDER);
                if (!Directory.Exists(Path.Combine(candidate, "Shell")))
                    continue;
                if (!Resources.Roots.Contains(candidate))
                    Resources.AddRoot(candidate);
                return Root = candidate;
            }
        }
        return Root = null;
    }
}
