/*
 * Plays small stories on a headless host and checks how choices are found, shown and placed. One
 * class starts writer's mode on script files in a temporary folder and moves the story on with
 * injected taps and keys. The other feeds StoryManager a select table and a story straight from
 * JSON text and measures where the buttons land. Both reach the story through shared instances
 * such as StoryManager.Instance, so a host is created before each test and StoryHost.Reset runs
 * after it.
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
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Bases;
using Fablewick.Script.Data;
using Fablewick.Script.Reader;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Fablewick.Game.Tests.Story;

/// <summary>Writer's mode with the studio's folder layout: choice tables found by themselves,
/// choice points that have no choices, and F5 in the middle of a branch.</summary>
public sealed class WriterModeChoiceTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// and no SELECT.json is left over from another one.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "fablewick-writer-choice-" + Guid.NewGuid().ToString("N"));

    public WriterModeChoiceTests()
    {
        m_Host = StoryHost.Create();
        Directory.CreateDirectory(Path.Combine(m_Dir, "Scripts", "Story"));
    }

    public void Dispose()
    {
        // The story is reset before its folder is deleted. A delete that fails with an IOException
        // leaves the folder behind rather than failing the test.
        StoryHost.Reset();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    private void Tap() => StoryHost.Tap(m_Host, new Vector2(360, 160));

    /// <summary>
    /// Looks before each tap, so nothing is tapped once the condition holds. After max taps the
    /// assert fails the test instead of looping on.
    /// </summary>
    private void TapUntil(Func<bool> done, int max = 60)
    {
        for (var i = 0; i < max && !done(); i++)
            Tap();
        Assert.True(done());
    }

    /// <summary>
    /// Steps once with the key down and once with it up, so the press and the release each get a
    /// frame of their own.
    /// </summary>
    private void Press(Keys key)
    {
        Input.InjectKey(key, true);
        m_Host.Step();
        Input.InjectKey(key, false);
        m_Host.Step();
    }

    [Fact]
    public void WithoutSelectTheTableAboveTheScriptIsUsedAndF5ResumesOnTheBranch()
    {
        var script = Path.Combine(m_Dir, "Scripts", "Story", "episode.json");
        File.Copy(Fixtures.StoryPath, script);
        // The table goes in Scripts, one folder above the script, and no SelectFile is given, so
        // the choices can only appear if the search climbs from Scripts/Story.
        File.Copy(Fixtures.SelectPath, Path.Combine(m_Dir, "Scripts", "SELECT.json"));
        StoryWriterMode.Start(new StoryWriterOptions { StoryFile = script, Language = "English" });
        var story = StoryManager.Instance;
        TapUntil(() => story.IsSelectShown());
        Assert.Equal(4, story.GetCurrentIndex());
        var slots = GameManager.Instance.GetObject<UIBaseSelect>()!.GetSlots();
        Assert.True(slots.Count >= 2);
        ((UISelectSlot)slots[1]).OnTouch();
        TapUntil(() => story.GetCurrentIndex() == 10);

        // F5 reads the edited file and shows it at the same line, on the branch taken.
        File.WriteAllText(script, File.ReadAllText(Fixtures.StoryPath).Replace("The festival lights blur beyond the window.", "Rain streaks the window."));
        Press(Keys.F5);
        Assert.Equal("Rain streaks the window.", story.GetText(10));
        Assert.Equal(10, story.GetCurrentIndex());
        // The choice made before F5 must outlive the reload: 102 is still the one select index
        // recorded. The taps that follow show that the story can still move on from there.
        Assert.Equal(new[] { 102 }, story.GetSelectIndexs());
        TapUntil(() => story.GetCurrentIndex() == 11);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AChoicePointWithoutChoicesReadsOnInsteadOfHanging(bool auto)
    {
        // Deep enough that no SELECT.json of the temporary folder is found.
        var dir = Path.Combine(m_Dir, "a", "b");
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "nochoices.json");
        // Group 999 has no table to supply its buttons, so row 1 is a choice point with nothing to
        // choose. Row 2 is there to show that reading goes on.
        File.WriteAllText(script, """
            [{"INDEX":1,"SCRIPT":{"ENGLISH":"Which way?"},"SELECT":{"GROUP_CODE":999,"TIME_LIMIT":0.0}},
             {"INDEX":2,"SCRIPT":{"ENGLISH":"On we go."}}]
            """);
        StoryWriterMode.Start(new StoryWriterOptions { StoryFile = script, Language = "English", Auto = auto });
        var story = StoryManager.Instance;
        var select = GameManager.Instance.GetObject<UIBaseSelect>()!;
        if (auto)
        {
            Assert.True(m_Host.StepUntil(() => story.GetCurrentIndex() == 2, 10));
        }
        else
        {
            // Without auto, two seconds alone must leave the story on row 1. One tap then moves it
            // to row 2, as on an ordinary line.
            m_Host.StepSeconds(2f);
            Assert.Equal(1, story.GetCurrentIndex());
            Tap();
            Assert.Equal(2, story.GetCurrentIndex());
        }
        Assert.False(select.SceneObject.ActiveInHierarchy);
        Assert.False(story.IsSelectShown());
    }
}

public sealed class ChoiceLayoutTests : IDisposable
{
    private readonly HeadlessHost m_Host = StoryHost.Create();

    public void Dispose() => StoryHost.Reset();

    /// <summary>
    /// The same three-button question is laid out for each talk box type. The flag movesUp tells
    /// whether the buttons must leave their usual place above the bottom box.
    /// </summary>
    [Theory]
    [InlineData(VNScriptData.kTYPE.BottomTalkBox, false)]
    [InlineData(VNScriptData.kTYPE.CenterTalkBox, true)]
    [InlineData(VNScriptData.kTYPE.NoneTalkBox, true)]
    public void ButtonsNeverCoverAQuestionInTheMiddleOfTheScreen(VNScriptData.kTYPE type, bool movesUp)
    {
        var story = StoryManager.Instance;
        story.Notify(StoryManager.kNOTIFY.UseResourcesFolder);
        story.SetLanguage("English");
        // BUTTON_INDEX 2, 3 and 4 match the INDEX of the story rows Left, Right and Back. The
        // table is loaded before the story is entered, as its first row already asks for group 7.
        var table = VNScriptReader.ReadSelect("""
            [{"GROUP_CODE":7,"SELECT_INDEX":71,"BUTTON_INDEX":2},
             {"GROUP_CODE":7,"SELECT_INDEX":72,"BUTTON_INDEX":3},
             {"GROUP_CODE":7,"SELECT_INDEX":73,"BUTTON_INDEX":4}]
            """, "select.json", out var error);
        Assert.Null(error);
        story.LoadLayers(table);
        // With three dollar signs only triple braces insert a value, so the double braces that
        // close the JSON objects stay literal text.
        story.EnterStory(TestStory.Read($$$"""
            [{"INDEX":1,"SCRIPT":{"ENGLISH":"Which way?","TYPE":{{{(int)type}}}},"SELECT":{"GROUP_CODE":7}},
             {"INDEX":2,"SCRIPT":{"ENGLISH":"Left","SELECT_TYPE":1}},
             {"INDEX":3,"SCRIPT":{"ENGLISH":"Right","SELECT_TYPE":2}},
             {"INDEX":4,"SCRIPT":{"ENGLISH":"Back","SELECT_TYPE":3}},
             {"INDEX":5,"SCRIPT":{"ENGLISH":"On."}}]
            """), "layout.json", null);
        Assert.True(m_Host.StepUntil(() => story.IsSelectShown(), 5));
        var select = (UISelect)GameManager.Instance.GetObject<UIBaseSelect>()!;
        var slots = select.GetSlots().Cast<UISelectSlot>().ToList();
        Assert.Equal(3, slots.Count);
        // LocalPosition.Y is taken as the middle of a slot with Y growing upward, so a slot at 100
        // with height 80 spans 60 to 140.
        var lowest = slots.Min(s => s.CacheTransform.LocalPosition.Y - s.GetHeight() / 2f);
        var highest = slots.Max(s => s.CacheTransform.LocalPosition.Y + s.GetHeight() / 2f);
        var script = (UIScript)GameManager.Instance.GetObject<Fablewick.Game.Vn.Bases.UIBaseScript>()!;
        // CenterTalkBox has movesUp set too but is caught here first, so the movesUp branch below
        // runs for NoneTalkBox only.
        if (type == VNScriptData.kTYPE.CenterTalkBox)
        {
            // A question on its own card: the group stands clear of the card (under it, as there is room).
            Assert.True(script.TryGetCardArea(out var card));
            Assert.True(highest <= card.Bottom || lowest >= card.Top, $"the buttons ({lowest}..{highest}) cover the question's card ({card.Bottom}..{card.Top})");
        }
        else if (movesUp)
            Assert.True(lowest >= UIScript.kBOX_HEIGHT / 2f, $"lowest button edge at {lowest}");
        else
            // Over the bottom box the group stands on the box, clear of the faces above it.
            Assert.Equal(-640f + UIScript.kBOX_MARGIN + UIScript.kBOX_HEIGHT + select.kGROUP_ABOVE_BOX, lowest, 1f);
        // The highest button stays on screen, inside the safe margin.
        Assert.True(slots.Max(s => s.CacheTransform.LocalPosition.Y + s.GetHeight() / 2f) <= 640f - 24f);
    }
}
