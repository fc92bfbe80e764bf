namespace Fablewick.Game.Tests.Vn;

/// <summary>Paths of the story fixtures in the source tree (tests/Fablewick.Game.Tests/Fixtures).</summary>
public static class Fixtures
{
    public static string Dir { get; } = Repository.In("tests", "Fablewick.Game.Tests", "Fixtures");

    public static string StoryPath => Path.Combine(Dir, "story_fixture.json");
    public static string SelectPath => Path.Combine(Dir, "select_fixture.json");
    public static string InferencePath => Path.Combine(Dir, "inference_fixture.json");
}
