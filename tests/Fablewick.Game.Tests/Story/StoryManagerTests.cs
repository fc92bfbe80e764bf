/*
 * Plays stories through the story manager and the writer's mode on a headless host, where taps,
 * keys and stepped frames stand for the player. The constructor makes the host before anything
 * touches the manager, and Dispose resets that shared state so the next test starts anew.
 * StartFixture enters the fixture story with a callback that fills m_Finished, which the tests
 * read to learn that a story has ended. The writer's mode tests go through StoryWriterMode
 * instead: they write script files into a folder of their own, edit them and reload, then check
 * the line, the choices and the message on screen.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Vn;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Player;
using Fablewick.Script.Data;
using Fablewick.Script.Reader;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Fablewick.Game.Tests.Story;

public sealed class StoryManagerTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "fablewick-writer-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by the end callback given to EnterStory, so a count above zero means the story has
    /// ended. Tests that use Single on it also prove that the callback ran once.
    /// </summary>
    private readonly List<(VNStoryData.kESCAPE Escape, bool GiveUp)> m_Finished = new();

    public StoryManagerTests()
    {
        m_Host = StoryHost.Create();
        Directory.CreateDirectory(m_Dir);
    }

    /// <summary>
    /// The reset comes first, then the folder goes. An IOException from the delete is swallowed, so
    /// a file still in use or a folder already gone does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        StoryHost.Reset();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The language and the choice table are set before EnterStory, since the story shows its first
    /// line and looks up its choices from them.
    /// </summary>
    private StoryManager StartFixture()
    {
        var story = StoryManager.Instance;
        story.Notify(StoryManager.kNOTIFY.UseResourcesFolder);
        story.SetLanguage("English");
        story.LoadLayers(VNScriptReader.ReadSelect(File.ReadAllText(Fixtures.SelectPath), Fixtures.SelectPath, out _));
        var lines = story.ParseStoryText(File.ReadAllText(Fixtures.StoryPath), Fixtures.StoryPath)!;
        story.EnterStory(lines, Fixtures.StoryPath, (e, g) => m_Finished.Add((e, g)));
        return story;
    }

    private void Tap() => StoryHost.Tap(m_Host, new Vector2(360, 160));

    /// <summary>
    /// Tests the condition before each tap, so it taps zero times when the condition already holds
    /// and stops on the first line that meets it. The cap turns a stuck story into a failed
    /// assertion instead of an endless loop. The condition is evaluated once more at the end, so it
    /// must have no side effects.
    /// </summary>
    private void TapUntil(Func<bool> done, int max = 60)
    {
        for (var i = 0; i < max && !done(); i++)
            Tap();
        Assert.True(done());
    }

    [Fact]
    public void EveryPathOfTheFixtureEndsAtItsEndMarker()
    {
        var results = VNPlaythrough.AssertEveryPathEnds(m_Host, () =>
        {
            // The list is shared by all the paths, and the end test below only looks at its count.
            // Without the clear, the second path would count as ended before its first tap.
            m_Finished.Clear();
            return StartFixture();
        }, _ => m_Finished.Count > 0);
        // Two choice points with two options each give 2 x 2 = 4 paths. Sorting by first choice x
        // 1000 + second (101, 202 becomes 101202) frees the comparison from the order in which the
        // paths were played.
        Assert.Equal(4, results.Count);
        Assert.Equal(new[] { new[] { 101, 201 }, new[] { 101, 202 }, new[] { 102, 201 }, new[] { 102, 202 } },
            results.Select(r => r.Choices.ToArray()).OrderBy(c => c[0] * 1000 + c[1]).ToArray());
        foreach (var path in results)
        {
            Assert.Equal(19, path.Lines.Last());
            Assert.DoesNotContain(20, path.Lines);
        }
    }

    [Fact]
    public void PlaythroughReportsAPathThatHangs()
    {
        // Checks the playthrough helper itself: a story that cannot move must come back as a
        // failed result, not as an endless run. The stall limit of 3 s lies below the path limit
        // of 10 s, so standing still is noticed before the path's time is used up.
        var results = VNPlaythrough.PlayEveryPath(m_Host, () =>
        {
            var story = StoryManager.Instance;
            story.LoadLayers(new List<VNSelectData>());
            story.EnterStory(TestStory.Read("""[{"INDEX":1,"SCRIPT":{"ENGLISH":"a"}},{"INDEX":2,"SCRIPT":{"ENGLISH":"b"}}]"""),
                "hang.json", (e, g) => m_Finished.Add((e, g)));
            // A touchable cover over the whole screen takes every tap, so the story never reads on.
            var cover = UIStyle.NewObject("Cover", SceneObject.FindWithTag(kTAG.UIRoot.ToString())!.Transform);
            UIStyle.AddPanel(cover, 90);
            UIStyle.Sprite(cover.Transform, "Fill", UIStyle.kSPRITE_WHITE, 720, 1280, Color.Black, 0, false).SceneObject.AddComponent<Fablewick.Engine.UI.Collider>();
            return story;
        }, _ => m_Finished.Count > 0, options: new VNPlaythrough.Options { StallSeconds = 3, MaxSecondsPerPath = 10 });
        var path = Assert.Single(results);
        Assert.False(path.Ended);
        Assert.Contains("hung at line 1", path.Failure);
    }

    [Fact]
    public void FinishEpisodeReturnsToWhoStartedIt()
    {
        var story = StartFixture();
        story.PlayFollowing(19, new List<int> { 101, 201 }, StoryManager.kSCRIPT_TYPE.Script);
        TapUntil(() => m_Finished.Count > 0);
        Assert.Equal((VNStoryData.kESCAPE.Prologue, false), m_Finished.Single());
        Assert.False(story.IsPlay());
        Assert.Empty(story.GetSelectIndexs());
    }

    [Fact]
    public void DesktopKeysTapSkipAndToggleAuto()
    {
        var story = StartFixture();
        m_Host.StepSeconds(0.1f);
        Press(Keys.Space);
        Press(Keys.Space);
        Press(Keys.Enter);
        Assert.True(story.GetCurrentIndex() >= 2);

        Press(Keys.A);
        Assert.Equal(kAUTO.Fast, story.Auto);
        Press(Keys.A);
        Assert.Equal(kAUTO.None, story.Auto);

        // The key stays down for a whole second of stepped time, unlike Press, because skipping
        // lasts as long as Ctrl is held. The step after the release lets the host see the key up
        // before the state is read.
        Input.InjectKey(Keys.LeftControl, true);
        m_Host.StepSeconds(1f);
        Input.InjectKey(Keys.LeftControl, false);
        m_Host.Step();
        // Holding Ctrl runs on to the first choice point and waits there.
        Assert.Equal(4, story.GetCurrentIndex());
        Assert.Equal(StoryManager.kSTATE.Select, story.State);
    }

    /// <summary>
    /// One frame passes with the key down and one with it up, so two presses of the same key in a
    /// row count as two and not as one long hold.
    /// </summary>
    private void Press(Keys key)
    {
        Input.InjectKey(key, true);
        m_Host.Step();
        Input.InjectKey(key, false);
        m_Host.Step();
    }

    [Fact]
    public void WriterModeReloadResumesAtTheLineWithTheChoicesTakenAndSurvivesBrokenEdits()
    {
        // Works on copies, because the test rewrites the script and the fixture is shared with
        // other tests.
        var script = Path.Combine(m_Dir, "episode.json");
        var select = Path.Combine(m_Dir, "select.json");
        File.Copy(Fixtures.StoryPath, script);
        File.Copy(Fixtures.SelectPath, select);
        var mode = StoryWriterMode.Start(new StoryWriterOptions { StoryFile = script, SelectFile = select, Language = "English" });
        var story = StoryManager.Instance;
        TapUntil(() => story.IsSelectShown());
        Assert.Equal(4, story.GetCurrentIndex());
        // Slot 1 is the second button, which stands for choice 102. Taking the second one matters:
        // a reload that fell back to the first branch would show up in the later check of the
        // choices.
        var slot = GameManager.Instance.GetObject<UIBaseSelect>()!.GetSlots()[1];
        ((UISelectSlot)slot).OnTouch();
        Assert.Equal(new[] { 102 }, story.GetSelectIndexs());
        TapUntil(() => story.GetCurrentIndex() == 10);

        // A broken edit: the error is on screen, the story keeps its place.
        File.WriteAllText(script, File.ReadAllText(Fixtures.StoryPath).Replace("\"INDEX\": 10,", "\"INDEX\": 10, \"CHARACTER\": [],"));
        Assert.False(mode.Reload());
        Assert.True(UIStoryMessage.IsErrorShown());
        var message = GameManager.Instance.GetObject<UIStoryMessage>()!.Body;
        Assert.Contains("episode.json", message);
        Assert.Contains("line INDEX 10", message);
        Assert.Contains("CHARACTER", message);
        Assert.Equal(10, story.GetCurrentIndex());
        // A tap under the error must not read on, or the writer would lose the place being edited.
        Tap();
        Assert.Equal(10, story.GetCurrentIndex());

        // The fixed edit shows at once, at the same line, on the branch taken.
        File.WriteAllText(script, File.ReadAllText(Fixtures.StoryPath).Replace("The festival lights blur beyond the window.", "Rain streaks the window."));
        Assert.True(mode.Reload());
        Assert.False(UIStoryMessage.IsErrorShown());
        Assert.Equal(10, story.GetCurrentIndex());
        Assert.Equal(new[] { 102 }, story.GetSelectIndexs());
        Assert.Equal("Rain streaks the window.", story.GetText(10));
        TapUntil(() => story.GetCurrentIndex() == 11);
    }

    [Fact]
    public void WriterModePlaysATextScriptAndF5CompilesItAgainAtTheSameLine()
    {
        // Put in the script's folder before the mode starts. Its English name, Mira, is the
        // speaker name that the script below uses.
        File.WriteAllText(Path.Combine(m_Dir, "STRING_LOCAL.json"), """[{"INDEX": 5, "SCRIPT": {"KOREAN": "미라", "ENGLISH": "Mira"}}]""");
        var script = Path.Combine(m_Dir, "draft.fwscript");
        const string text = """
            Mira: One.
            @choice 7
            Mira: Which way?
            * Left
                Mira: You went left.
            * Right
                Mira: You went right.
                Mira: Still right.
            Mira: Joined.
            """;
        File.WriteAllText(script, text);
        var mode = StoryWriterMode.Start(new StoryWriterOptions { StoryFile = script, Language = "English" });
        var story = StoryManager.Instance;
        Assert.False(UIStoryMessage.IsErrorShown());
        TapUntil(() => story.IsSelectShown());
        Assert.Equal(2, story.GetCurrentIndex());
        // The choice numbers are made from the group: group 7 gives 71 for the first option and 72
        // for the second.
        Assert.Equal(new[] { 71, 72 }, story.GetSelectData()!.Where(c => c.GROUP_CODE == 7).Select(c => c.SELECT_INDEX));
        ((UISelectSlot)GameManager.Instance.GetObject<UIBaseSelect>()!.GetSlots()[1]).OnTouch();
        TapUntil(() => story.GetCurrentIndex() == 7);

        // A slip in the text: the error names its text line and column; the story keeps its place.
        File.WriteAllText(script, text.Replace("Mira: Still right.", "Mira (face x): Still right."));
        Assert.False(mode.Reload());
        Assert.Contains("line 8, column 16", GameManager.Instance.GetObject<UIStoryMessage>()!.Body);
        Assert.Equal(7, story.GetCurrentIndex());

        // Fixed, with a line added at the end: same line, same branch, the new words.
        File.WriteAllText(script, text.Replace("Still right.", "Still right, in the rain.") + "\nMira: A line added later.");
        Assert.True(mode.Reload());
        Assert.False(UIStoryMessage.IsErrorShown());
        Assert.Equal(7, story.GetCurrentIndex());
        Assert.Equal("Still right, in the rain.", story.GetText(7));
        Assert.Equal(new[] { 72 }, story.GetSelectIndexs());
        TapUntil(() => story.GetCurrentIndex() == 9);
        Assert.Equal("A line added later.", story.GetText(9));
    }

    [Theory]
    [InlineData("not json at all", "JSON line 1")]
    [InlineData("""[{"INDEX":2}]""", "no line with INDEX 1")]
    [InlineData("""[{"INDEX":1,"ILLUST":[{"IMAGE_NAME":"x"}]}]""", "\"ILLUST\" must be one object")]
    public void WriterModeShowsWhyAScriptCannotStart(string text, string expected)
    {
        var script = Path.Combine(m_Dir, "broken.json");
        File.WriteAllText(script, text);
        var mode = StoryWriterMode.Start(new StoryWriterOptions { StoryFile = script, SelectFile = Path.Combine(m_Dir, "missing_select.json") });
        Assert.True(UIStoryMessage.IsErrorShown());
        var body = GameManager.Instance.GetObject<UIStoryMessage>()!.Body;
        // The choice table's path does not exist either, so naming broken.json shows that the
        // script is what stopped the start.
        Assert.Contains("broken.json", body);
        Assert.Contains(expected, body);
        Assert.False(StoryManager.Instance.IsPlay());

        // F5 after the fix starts the story; a missing choice table is an empty one.
        File.WriteAllText(script, """[{"INDEX":1,"SCRIPT":{"ENGLISH":"fixed"}}]""");
        // The key goes through the host's frames instead of a call to Reload, so this also covers
        // the key being wired to the mode.
        Input.InjectKey(Keys.F5, true);
        m_Host.Step();
        Input.InjectKey(Keys.F5, false);
        m_Host.Step();
        Assert.False(UIStoryMessage.IsErrorShown());
        Assert.True(StoryManager.Instance.IsPlay());
        Assert.Equal(1, StoryManager.Instance.GetCurrentIndex());
        Assert.Empty(StoryManager.Instance.GetSelectData()!);
        Assert.NotNull(mode);
    }

    [Fact]
    public void WriterModeShowsTheEndAndF5PlaysAgainWithAuto()
    {
        var script = Path.Combine(m_Dir, "short.json");
        File.WriteAllText(script, """[{"INDEX":1,"SCRIPT":{"ENGLISH":"one"}},{"INDEX":2,"ESCAPE":2,"SCRIPT":{"ENGLISH":"two"}}]""");
        var mode = StoryWriterMode.Start(new StoryWriterOptions { StoryFile = script, Auto = true });
        var story = StoryManager.Instance;
        Assert.Equal(kAUTO.Fast, story.Auto);
        // Auto reading stops itself on the end marker; a tap then ends the story.
        Assert.True(m_Host.StepUntil(() => story.Auto == kAUTO.None, 10));
        Assert.Equal(2, story.GetCurrentIndex());
        Tap();
        Assert.True(mode.IsEnded);
        Assert.Contains("Failure", GameManager.Instance.GetObject<UIStoryMessage>()!.Body);
        Assert.True(mode.Reload());
        Assert.False(mode.IsEnded);
        Assert.Equal(1, story.GetCurrentIndex());
        Assert.Equal(kAUTO.Fast, story.Auto);
        Assert.False(GameManager.Instance.HasKey<UIStoryMessage>());
    }
}
