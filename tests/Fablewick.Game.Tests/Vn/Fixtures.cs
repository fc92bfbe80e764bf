/*
 * Walks up from the test binaries' folder to the nearest ancestor holding the fixture folder, so
 * tests read the source tree's own files.
 */
namespace Fablewick.Game.Tests.Vn;

/// <summary>Paths of the story fixtures in the source tree (tests/Fablewick.Game.Tests/Fixtures).</summary>
public static class Fixtures
{
    /// <summary>
    /// Searched once, when the class is initialised; if Find throws, callers see a
    /// TypeInitializationException with its exception inside.
    /// </summary>
    public static string Dir { get; } = Find();

    public static string StoryPath => Path.Combine(Dir, "story_fixture.json");
    public static string SelectPath => Path.Combine(Dir, "select_fixture.json");
    public static string InferencePath => Path.Combine(Dir, "inference_fixture.json");

    private static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "tests", "Fablewick.Game.Tests", "Fixtures");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("tests/Fablewick.Game.Tests/Fixtures not found above " + AppContext.BaseDirectory);
    }
}
