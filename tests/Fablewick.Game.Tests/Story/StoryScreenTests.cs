/*
 * Builds small stories as JSON text, plays them on a headless host and checks what the screen's
 * layers then show. Play loads the choices, pushes the option bar and enters the story; Press,
 * Steps and injected scrolling then move it frame by frame. The tests reach the layers through
 * GameManager and read their state directly, so no image is compared. Manager and layers are
 * shared statics: the constructor sets them up and Dispose resets them for the next test.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Vn;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Player;
using Fablewick.Script.Data;
using Fablewick.Tables;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Fablewick.Game.Tests.Story;

/// <summary>The story screen's own layers on the headless host: the option bar and its keys, the backlog,
/// the title card, the name rules and the choice layer's time-out and hint.</summary>
public sealed class StoryScreenTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    private readonly List<(VNStoryData.kESCAPE Escape, bool GiveUp)> m_Finished = new();

    public StoryScreenTests()
    {
        m_Host = StoryHost.Create();
        PoolManager.Instance.Create<UIToast>(UIToast.kPATH, 1);
        // The scripts built here carry only English text, so the language is fixed before any
        // story is entered.
        StoryManager.Instance.SetLanguage("English");
    }

    public void Dispose() => StoryHost.Reset();

    /// <summary>
    /// Both properties ask for the instance at each use, so a test does not hold on to one from
    /// before a reset.
    /// </summary>
    private static StoryManager Story => StoryManager.Instance;
    private static GameManager Layers => GameManager.Instance;

    private static string Lines(int count, int choiceAt = 0) => "[" + string.Join(",", Enumerable.Range(1, count).Select(i => Line(i, choiceAt))) + "]";

    private static string Line(int i, int choiceAt)
    {
        if (i == choiceAt)
            return "{\"INDEX\":" + i + ",\"SCRIPT\":{\"ENGLISH\":\"Which one?\",\"NAME_CODE\":2},\"SELECT\":{\"GROUP_CODE\":9}}";
        if (choiceAt > 0 && i > choiceAt && i <= choiceAt + 3)
            return "{\"INDEX\":" + i + ",\"SCRIPT\":{\"ENGLISH\":\"Pick " + (i - choiceAt) + "\",\"SELECT_TYPE\":" + (i - choiceAt) + "}}";
        return "{\"INDEX\":" + i + ",\"SCRIPT\":{\"ENGLISH\":\"Line " + i + " of the story.\",\"NAME_CODE\":" + (i % 3) + "}}";
    }

    /// <summary>
    /// Makes one choice row in group 9, the group that the question lines name, for each reward
    /// given. Rewards 3, 1, 1 give the choices 91, 92 and 93. A quantity of 0 gives an empty reward
    /// list, not a reward of nothing, so the case without any reward can be tested too.
    /// </summary>
    private static List<VNSelectData> Choices(params int[] firstRewards) => firstRewards.Select((qty, i) => new VNSelectData
    {
        GROUP_CODE = 9,
        SELECT_INDEX = 90 + i + 1,
        BUTTON_INDEX = 3 + i,
        REWARD = qty == 0 ? new List<VNRewardData>() : new List<VNRewardData> { new() { TYPE = 1, ITEM_CODE = 2, QTY = qty } },
    }).ToList();

    /// <summary>
    /// The choice table is loaded and the bar pushed before the story is entered, so both are there
    /// for its first line. The two frames at the end let that line come up before the test acts.
    /// </summary>
    private StoryManager Play(string json, List<VNSelectData>? choices = null)
    {
        Story.LoadLayers(choices ?? new List<VNSelectData>());
        Layers.Push<UIStoryOption>();
        Story.EnterStory(TestStory.Read(json), "screen.json", (e, g) => m_Finished.Add((e, g)));
        Steps(2);
        return Story;
    }

    private void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
            m_Host.Step();
    }

    /// <summary>
    /// Down and up are both injected before a frame runs, so the key is never held across frames;
    /// this is the hardest case for the input code to catch. The three frames after it give the
    /// layers time to respond.
    /// </summary>
    private void Press(Keys key)
    {
        Input.InjectKey(key, true);
        Input.InjectKey(key, false);
        Steps(3);
    }

    private void ReadTo(int index)
    {
        for (var i = 0; i < 400 && Story.GetCurrentIndex() < index; i++)
            Press(Keys.Space);
        Assert.Equal(index, Story.GetCurrentIndex());
    }

    [Fact]
    public void Option_bar_keys_auto_hide_and_log()
    {
        Play(Lines(10));
        var option = Layers.GetObject<UIStoryOption>()!;
        // A key pressed and released within one frame still moves the story on.
        var before = Story.GetCurrentIndex();
        Press(Keys.Space);
        Press(Keys.Space);
        Assert.True(Story.GetCurrentIndex() > before, $"line {Story.GetCurrentIndex()}, state {Story.State}, top {Layers.GetTopLayer()?.GetType().Name}, dir {Story.IsEnableDirection()}, typing {Story.GetIsScriptDirection()}, popups {UIPopUp.OpenCount}, look {UIStoryOption.IsLookingAtPicture()}, frame {Time.FrameCount}");

        Press(Keys.A);
        Assert.NotEqual(kAUTO.None, Story.Auto);
        Assert.True(option.m_RootOfAutoMark!.ActiveSelf);
        // Turned on by key and off by the bar's own button, to show that both work on the same
        // state and that the mark follows it.
        option.OnTouchAuto();
        Assert.Equal(kAUTO.None, Story.Auto);
        Assert.False(option.m_RootOfAutoMark.ActiveSelf);

        // H hides the box and the bar; the next key brings them back without reading on.
        var line = Story.GetCurrentIndex();
        Press(Keys.H);
        Assert.True(option.IsHiddenForPicture);
        Assert.False(option.m_RootOfBar!.ActiveSelf);
        // This press is spent on bringing the box back. The line noted before hiding must still be
        // the current one.
        Press(Keys.Space);
        Assert.False(option.IsHiddenForPicture);
        Assert.Equal(line, Story.GetCurrentIndex());

        // Page Up opens the backlog; keys do not read on under it; Escape closes it.
        Press(Keys.PageUp);
        Assert.True(Layers.HasKey<UILog>());
        Press(Keys.Space);
        Assert.Equal(line, Story.GetCurrentIndex());
        Press(Keys.Escape);
        Assert.False(Layers.HasKey<UILog>());

        // The wheel up opens it too, and turned down past its end closes it.
        Input.InjectScroll(1f);
        Steps(2);
        Assert.True(Layers.HasKey<UILog>());
        // The log opens at its latest entry, so a single turn down already goes past the end.
        Input.InjectScroll(-1f);
        Steps(2);
        Assert.False(Layers.HasKey<UILog>());
    }

    [Fact]
    public void Backlog_of_500_lines_lists_each_line_once_in_order_and_opens_at_the_latest()
    {
        Play(Lines(500));
        // Passed over by skip: each line is listed once, in the order first seen, also when shown again.
        Story.Skip();
        // Logs all 500 lines a second time with other words. Those that the skip has passed must
        // keep their first text and place, while lines it did not reach are new and enter with
        // these words. That is why the check further down looks only at indexes up to the current
        // line.
        for (var i = 1; i <= 500; i++)
            UILog.AddLog(i, new VNScriptData { ENGLISH = "again " + i });
        var entries = UILog.Entries.Select(e => e.Index).ToList();
        Assert.Equal(entries.Distinct().Count(), entries.Count);
        Assert.Equal(entries.OrderBy(i => i), entries);
        Assert.True(entries.Count >= 500);
        Assert.DoesNotContain(UILog.Entries, e => e.Data.ENGLISH.StartsWith("again", StringComparison.Ordinal) && e.Index <= Story.GetCurrentIndex());

        Layers.GetObject<UIStoryOption>()!.OnTouchLog();
        var log = Layers.GetObject<UILog>()!;
        Assert.Equal(entries.Count, log.m_ListOfLog.Count);
        Assert.True(log.IsAtEnd);
        // 500 lines at more than 60 each make over 30000 in all, so entries that collapsed or lay
        // on top of each other would fail here.
        Assert.True(log.ContentHeight > 500 * 60f);
        // Speakers show their chip; narration has none.
        Assert.All(log.m_ListOfLog, s => Assert.True(s.GetHeight() > 0f));
        // Line 3 is narration (its speaker code is 0).
        var narration = log.m_ListOfLog[2];
        Assert.False(narration.m_SpriteOfFrame!.Enabled);
        var offset = log.ScrollOffset;
        Input.InjectScroll(3f);
        Steps(2);
        // The offset grows towards the latest entry, so turning the wheel up makes it smaller.
        Assert.True(log.ScrollOffset < offset);
        Assert.False(log.IsAtEnd);
    }

    [Fact]
    public void Title_card_shows_the_scene_in_two_digits_and_starts_the_episode_after_two_seconds()
    {
        // Counts the calls instead of setting a flag, so a card that started the episode twice
        // would fail.
        var started = 0;
        Layers.Push<UIStoryLogo>(logo => logo.UpdateUI(new DirectionData { INDEX = 802, TYPE = DirectionData.kTYPE.Main, SCENE_NUMBER = new SceneNumberData { CURRENT = 7 } }, () => started++));
        var card = Layers.GetObject<UIStoryLogo>()!;
        // Scene 7 is padded to two digits, 0 and 7, each drawn by a sprite of its own.
        Assert.Equal(new[] { "imagefont_0", "imagefont_7" }, card.m_ArraySpriteFont.Select(s => s!.SpriteName));
        Assert.Equal(new Color(174, 48, 61), card.m_SpriteOfNameBG!.Color);
        Assert.Single(card.m_ListEpisodeLogo, l => l.LOGO!.ActiveSelf && l.EPISODE_TYPE == DirectionData.kTYPE.Main);
        // The back key does not cut it short.
        Press(Keys.Escape);
        // The 1.5 s stay under the card's two seconds, and the 0.6 s that follow bring the total
        // to 2.1 s, just past them. The callback must not have run at the first check and must
        // have run once at the second.
        m_Host.StepSeconds(1.5f);
        Assert.Equal(0, started);
        m_Host.StepSeconds(0.6f);
        Assert.False(Layers.HasKey<UIStoryLogo>());
        Assert.Equal(1, started);
        Assert.Equal(new Color(234, 15, 44), UIStoryLogo.GetNameColor(DirectionData.kTYPE.Critical));
        Assert.Equal(new Color(253, 0, 198), UIStoryLogo.GetNameColor(DirectionData.kTYPE.Gift));
    }

    /// <summary>
    /// Spaces around a name are trimmed, but a space inside makes it invalid. Korean letters and
    /// digits pass, and a combining accent is kept as typed rather than merged with its letter.
    /// </summary>
    [Theory]
    [InlineData("  Anna  ", true, "Anna")]
    [InlineData("An na", false, "")]
    [InlineData("Anna!", false, "")]
    [InlineData("", false, "")]
    [InlineData("   ", false, "")]
    [InlineData("민아", true, "민아")]
    [InlineData("Zoe\u0301", true, "Zoe\u0301")]
    [InlineData("Mina7", true, "Mina7")]
    [InlineData("<b>x", false, "")]
    public void Name_rules(string typed, bool valid, string stored)
    {
        Assert.Equal(valid, UIInputName.IsValidName(typed, out var trimmed));
        // The trimmed name is compared only for valid input; the stored value in the other rows is
        // just a filler.
        if (valid)
            Assert.Equal(stored, trimmed);
        // An empty name is told it is empty, not that it holds a wrong letter.
        int expected = valid ? 0 : string.IsNullOrWhiteSpace(typed) ? UIInputName.kTEXT_EMPTY : UIInputName.kTEXT_INVALID;
        Assert.Equal(expected, UIInputName.Problem(typed));
    }

    // Part of the choice layer's rules: the time-out takes the smallest first reward when they differ,
    // otherwise the first button; the hint marks the first with the largest.
    [Theory]
    [InlineData(new[] { 3, 1, 1 }, 92)]
    [InlineData(new[] { 2, 2 }, 91)]
    [InlineData(new[] { 0, 0 }, 91)]
    public void Time_out_takes_the_expected_choice(int[] rewards, int taken)
    {
        // With 3, 1, 1 the smallest reward is 1 and the second button is the first to have it,
        // hence 92. With 2, 2 and with no rewards at all nothing differs, so the first button, 91,
        // is taken.
        Play(Lines(8, choiceAt: 2), Choices(rewards));
        var select = (UISelect)Layers.GetObject<UIBaseSelect>()!;
        for (var i = 0; i < 60 && !Story.IsSelectShown(); i++)
            Press(Keys.Space);
        // Called directly, so the rule is tested without a running timer; the next test covers the
        // timer.
        select.TimeOut();
        Assert.Equal(new[] { taken }, Story.GetSelectIndexs());
    }

    [Fact]
    public void Hint_marks_the_first_largest_reward_and_a_timed_choice_runs_down()
    {
        Play(Lines(8, choiceAt: 2), Choices(1, 5, 5));
        var select = (UISelect)Layers.GetObject<UIBaseSelect>()!;
        for (var i = 0; i < 60 && !Story.IsSelectShown(); i++)
            Press(Keys.Space);
        Assert.True(select.m_RootOfHint!.ActiveSelf);
        select.ShowHint();
        var slots = select.GetSlots().Cast<UISelectSlot>().ToList();
        // The rewards are 1, 5, 5: the second and third share the largest, and only the earlier
        // one is marked. The hint button shows before use and is gone after it.
        Assert.Equal(new[] { false, true, false }, slots.Select(s => s.IsHintShown));
        Assert.False(select.m_RootOfHint.ActiveSelf);

        // The timer layer runs down on the fixed clock and takes a choice at zero.
        select.ShowTimeLimit(1f);
        var timer = Layers.GetObject<UISelectTimer>()!;
        timer.Notify(UISelectTimer.kNOTIFY.Pause);
        // 1.5 s is longer than the limit of 1 s, so a timer that ignored the pause would have
        // taken a choice by now. After the resume, 1.2 s are enough to run out the full second.
        m_Host.StepSeconds(1.5f);
        Assert.Empty(Story.GetSelectIndexs());
        timer.Notify(UISelectTimer.kNOTIFY.Resume);
        m_Host.StepSeconds(1.2f);
        Assert.False(Layers.HasKey<UISelectTimer>());
        // The first button has the smallest reward, 1 against 5 and 5, so the time-out takes 91,
        // not the choice that the hint marked.
        Assert.Equal(new[] { 91 }, Story.GetSelectIndexs());
    }
    /// <summary>A question on a centred card (no talk box under it) has its buttons under the card when they
    /// fit, each clear of the card and of the option bar, and each button's text clear of its number key.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Buttons_of_a_centred_question_stand_under_its_card_and_clear_of_the_option_bar(int count)
    {
        var lines = new List<string> { "{\"INDEX\":1,\"SCRIPT\":{\"ENGLISH\":\"Festival night. Who will I spend it with?\",\"TYPE\":0},\"SELECT\":{\"GROUP_CODE\":9}}" };
        for (var i = 1; i <= count; i++)
            lines.Add("{\"INDEX\":" + (i + 1) + ",\"SCRIPT\":{\"ENGLISH\":\"Listen to Elio play the violin at the lighthouse " + i + "\",\"SELECT_TYPE\":" + i + "}}");
        // The new array holds only zeros, so each choice has an empty reward list and the buttons
        // carry text alone.
        Play("[" + string.Join(",", lines) + "]", Choices(new int[count]));
        for (var i = 0; i < 60 && !Story.IsSelectShown(); i++)
            Press(Keys.Space);
        Assert.True(Story.IsSelectShown());
        // Positions are read only after half a second of frames, once the choice has been on
        // screen for a while.
        m_Host.StepSeconds(0.5f);
        var script = (UIScript)Layers.GetObject<UIBaseScript>()!;
        Assert.True(script.TryGetCardArea(out var card));
        // Heights are measured from the middle of a screen 1280 high with up as positive, so 640
        // is the top edge and -640 the bottom. The option bar's room is taken off the top.
        var ceiling = 640f - Fablewick.Game.Vn.Layers.VNFraming.kOPTION_BAR_ROOM;
        var slots = ((UISelect)Layers.GetObject<UIBaseSelect>()!).GetSlots().Cast<UISelectSlot>().ToList();
        Assert.Equal(count, slots.Count);
        foreach (var slot in slots)
        {
            // The slot's position is its centre, so half the height is added for the top edge and
            // taken away for the bottom one.
            var y = slot.CacheTransform.LocalPosition.Y;
            var top = y + slot.GetHeight() / 2f;
            Assert.True(top <= card.Bottom, $"a button ({y - slot.GetHeight() / 2f}..{top}) is not under the question's card ({card.Bottom}..{card.Top})");
            Assert.True(top <= ceiling, $"a button's top ({top}) is under the option bar ({ceiling})");
            Assert.True(y - slot.GetHeight() / 2f >= -640f, "a button runs off the screen's bottom");
            var text = slot.TextLabel!;
            // The label is placed by its centre too, so its left edge lies half its width to the
            // left. The first 50 units of the button belong to the number key, and long text must
            // not reach into them.
            var textLeft = text.Transform.LocalPosition.X - text.Width / 2f;
            Assert.True(textLeft >= -UISelectSlot.kWIDTH / 2f + 50f, $"the text ({textLeft}) runs into the number key");
        }
    }
}
