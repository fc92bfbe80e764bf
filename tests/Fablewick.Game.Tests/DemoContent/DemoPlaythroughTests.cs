/*
 * Runs one theory case for each distinct DIRECTION_FILE in the direction table. The test hands
 * VNPlaythrough a factory that sets the episode up in StoryManager and a predicate that tells when
 * a path is over. The two share m_Finished: the callback given to EnterStory fills it and the
 * predicate reads it. Results are asserted before WriteCoverage runs, so an episode that fails
 * writes no coverage.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Vn;
using Fablewick.Script.Data;
using Fablewick.Script.Reader;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.DemoContent;

/// <summary>
/// Plays every episode the demo's episode list names (prologue, main, special, gift, memory and endings)
/// along every path through its choices, on the headless host, and requires each path to end the episode.
/// </summary>
public sealed class DemoPlaythroughTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    private readonly List<(VNStoryData.kESCAPE Escape, bool GiveUp)> m_Finished = new();

    public DemoPlaythroughTests() => m_Host = StoryHost.Create();

    public void Dispose() => StoryHost.Reset();

    private static string ContentDir => Repository.Content;

    private static string Text(string path) => File.ReadAllText(Path.Combine(ContentDir, path + ".json"));

    public static TheoryData<string> Episodes()
    {
        var data = new TheoryData<string>();
        var rows = TableReader.Parse<DirectionData>(Text(GameTables.kDIRECTION_SEQ), GameTables.kDIRECTION_SEQ + ".json");
        // Several rows may name the same file; without Distinct that episode would be played once
        // for each row.
        foreach (var file in rows.Select(r => r.DIRECTION_FILE).Distinct())
            data.Add(file);
        return data;
    }

    [Theory]
    [MemberData(nameof(Episodes))]
    public void Every_path_of_the_episode_ends(string directionFile)
    {
        var path = "Scripts/Story/" + directionFile;
        var selects = VNScriptReader.ReadSelect(Text(GameTables.kSELECT), GameTables.kSELECT + ".json", out var selectError);
        Assert.Null(selectError);
        var text = Text(path);

        var results = VNPlaythrough.AssertEveryPathEnds(m_Host, () =>
        {
            // Must come first: an end left from an earlier setup would make the predicate true
            // before the new story had played a line.
            m_Finished.Clear();
            var story = StoryManager.Instance;
            story.Notify(StoryManager.kNOTIFY.UseResourcesFolder);
            story.SetLanguage("English");
            story.LoadLayers(selects);
            var lines = story.ParseStoryText(text, path);
            // A null result means the text did not parse, so the message carries the story's own
            // LastError.
            Assert.True(lines is not null, $"{path}: {story.LastError}");
            story.EnterStory(lines!, path, (e, g) => m_Finished.Add((e, g)));
            return story;
        }, _ => m_Finished.Count > 0);

        // The loop below would pass on an empty list, so at least one path is required first.
        Assert.NotEmpty(results);
        foreach (var r in results)
            Assert.True(r.Ended && r.Failure is null, $"{directionFile}: {r}");
        WriteCoverage(directionFile, results);
    }

    /// <summary>
    /// With FABLEWICK_PLAYTHROUGH_COVERAGE naming a folder, records what the paths played (the lines shown,
    /// the choices taken) for the branch map of `fablewick-content map --coverage`.
    /// </summary>
    private static void WriteCoverage(string directionFile, List<VNPlaythrough.PathResult> results)
    {
        var dir = Environment.GetEnvironmentVariable("FABLEWICK_PLAYTHROUGH_COVERAGE");
        if (string.IsNullOrEmpty(dir))
            return;
        Directory.CreateDirectory(dir);
        // Merges the paths: one showing 1 and 2 and another showing 1 and 3 give "1, 2, 3". The
        // values are written into the JSON unquoted, so their text must be valid there as it
        // stands.
        var lines = string.Join(", ", results.SelectMany(r => r.Lines).Distinct().Order());
        var choices = string.Join(", ", results.SelectMany(r => r.Choices).Distinct().Order());
        File.WriteAllText(Path.Combine(dir, directionFile + ".json"), $"{{\"PATHS\": {results.Count}, \"LINES\": [{lines}], \"CHOICES\": [{choices}]}}\n");
    }
}
