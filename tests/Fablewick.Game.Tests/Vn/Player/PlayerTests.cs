/*
 * Drives the script player with injected taps and frame steps on a headless host, and checks which
 * line it stands on, its state, and what it showed or merged. The constructor creates the host,
 * takes the shared TestPlayer and attaches three test layers to it; Dispose resets the host. A
 * test loads JSON lines and perhaps a choice table, starts with Play or PlayFollowing, then taps
 * or lets time pass. Shown and Merged gather indexes as the run goes on, so a test that checks
 * only a later part clears them first.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Player;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.Vn.Player;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the player
/// instance, Time, Input and the finish event are shared statics.
/// </summary>
[Collection("Engine")]
public sealed class PlayerTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    private readonly TestPlayer m_Player;
    private readonly TestBackground m_Background;
    private readonly TestScript m_Script;
    private readonly TestSelect m_Select;

    public PlayerTests()
    {
        m_Host = StoryHost.Create();
        m_Player = TestPlayer.Instance;
        m_Background = TestStory.Layer<TestBackground>("background");
        m_Script = TestStory.Layer<TestScript>("script");
        m_Select = TestStory.Layer<TestSelect>("select");
        m_Player.Attach(m_Background, m_Script, m_Select);
    }

    public void Dispose() => StoryHost.Reset();

    private void Load(string script, string? select = null)
    {
        m_Player.SetEpisodeData(TestStory.Read(script));
        // A missing choice table goes in as an empty list, so each load sets both the lines and
        // the choices.
        m_Player.SetSelectData(select is null ? new List<VNSelectData>() : TestStory.ReadSelect(select));
    }

    private void Tap(float x = 360, float y = 300) => StoryHost.Tap(m_Host, new Vector2(x, y));

    /// <summary>Taps until the player shows <paramref name="index"/>, finishing directions on the way.</summary>
    private void TapUntilShown(int index, int maxTaps = 40)
    {
        // The limit turns a stuck player into a failed assert instead of an endless loop. No tap
        // is made when the index is already shown.
        for (var i = 0; i < maxTaps && m_Player.GetCurrentIndex() != index; i++)
            Tap();
        Assert.Equal(index, m_Player.GetCurrentIndex());
    }

    private void WaitChoices()
    {
        // The choices wait for the question line to finish typing, so up to 10 s of game time may
        // pass before they show.
        Assert.True(m_Host.StepUntil(() => m_Player.IsSelectShown(), 10), "choices never appeared");
    }

    [Theory]
    [InlineData(0, new[] { 12, 13, 17 })]
    [InlineData(1, new[] { 15, 16, 17 })]
    public void BranchExamplePlaysTheChosenBranchThenJoins(int choice, int[] expected)
    {
        Load(TestStory.BranchScript(), TestStory.BranchSelect);
        m_Player.Play(VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
        TapUntilShown(10);
        WaitChoices();
        Assert.Equal(VNScriptManager<TestPlayer>.kSTATE.Select, m_Player.State);
        Assert.Equal(new[] { 71, 72 }, m_Select.Offered.Select(x => x.SELECT_INDEX));

        // Taps and skip do nothing while the choices wait.
        Tap();
        m_Player.Skip();
        Assert.Equal(10, m_Player.GetCurrentIndex());

        // Cleared so that the later comparison sees only the lines shown after the choice.
        m_Player.Shown.Clear();
        Assert.True(m_Player.TakeChoice(m_Select.Offered[choice]));
        Assert.Equal(VNScriptManager<TestPlayer>.kSTATE.SelectTalk, m_Player.State);
        TapUntilShown(17);
        Assert.Equal(expected, m_Player.Shown);
        Assert.Equal(VNScriptManager<TestPlayer>.kSTATE.Talk, m_Player.State);
        Assert.Equal(0, m_Player.SelectType);
    }

    [Fact]
    public void PlayFollowingIntoTheJoinMergesOnlyTheTakenBranch()
    {
        Load(TestStory.BranchScript(), TestStory.BranchSelect);
        m_Player.PlayFollowing(17, new List<int> { 72 }, VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 15, 16, 17 }, m_Player.Merged);
        Assert.Equal(17, m_Player.Shown.Single());
        Assert.Equal(VNScriptManager<TestPlayer>.kSTATE.Talk, m_Player.State);
        m_Host.StepSeconds(0.1f);
        // The last background and music named on the taken way.
        Assert.Equal("bg_c", m_Background.Current);
        Assert.Equal("m_c", m_Player.Music.Last());
    }

    [Fact]
    public void PlayFollowingIntoABranchGoesOnInThatBranch()
    {
        Load(TestStory.BranchScript(), TestStory.BranchSelect);
        m_Player.PlayFollowing(12, new List<int> { 71 }, VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
        Assert.Equal(VNScriptManager<TestPlayer>.kSTATE.SelectTalk, m_Player.State);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 12 }, m_Player.Merged);
        m_Player.Shown.Clear();
        TapUntilShown(17);
        Assert.Equal(new[] { 13, 17 }, m_Player.Shown);
    }

    [Fact]
    public void SkipStopsAtTheChoicePointMergingBackgroundAndMusic()
    {
        var lines = new List<string>();
        for (var i = 1; i <= 9; i++)
        {
            var bg = i switch { 2 => "bg_start", 5 => "bg_skipped_to", _ => "" };
            var bgm = i switch { 4 => "m_four", 6 => "m_six", _ => "" };
            var select = i == 7 ? ",\"SELECT\":{\"GROUP_CODE\":1}" : "";
            var st = i is 8 ? 1 : i is 9 ? 2 : 0;
            lines.Add($"{{\"INDEX\":{i}{select},\"BG\":{{\"IMAGE_NAME\":\"{bg}\"}},\"SOUND\":{{\"BGM\":\"{bgm}\"}},\"SCRIPT\":{{\"SELECT_TYPE\":{st},\"ENGLISH\":\"line {i}\"}}}}");
        }
        Load("[" + string.Join(",", lines) + "]", """[{"GROUP_CODE":1,"SELECT_INDEX":1,"BUTTON_INDEX":8},{"GROUP_CODE":1,"SELECT_INDEX":2,"BUTTON_INDEX":9}]""");
        m_Player.Play(VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
        TapUntilShown(3);
        m_Player.Merged.Clear();
        m_Player.Skip();
        Assert.Equal(new[] { 4, 5, 6, 7 }, m_Player.Merged);
        Assert.Equal(7, m_Player.GetCurrentIndex());
        WaitChoices();
        Assert.Equal("bg_skipped_to", m_Background.Current);
        Assert.Equal("m_six", m_Player.Music.Last());
        Assert.Equal(2, m_Select.Offered.Count);

        // Skip on a choice point does nothing.
        m_Player.Skip();
        Assert.Equal(7, m_Player.GetCurrentIndex());
    }

    [Theory]
    [InlineData("""{"INDEX":2,"REWARD":{"ITEM_CODE":200,"QTY":5},"SCRIPT":{"ENGLISH":"reward"}}""")]
    [InlineData("""{"INDEX":2,"INFERENCE":{"GROUP_CODE":1},"SCRIPT":{"ENGLISH":"find it"}}""")]
    [InlineData("""{"INDEX":2,"ESCAPE":1,"SCRIPT":{"ENGLISH":"the end"}}""")]
    public void SkipStopsOnRewardInferenceAndEndMarker(string stopLine)
    {
        Load("""[{"INDEX":1,"SCRIPT":{"ENGLISH":"a"}},""" + stopLine + """,{"INDEX":3,"SCRIPT":{"ENGLISH":"c"}},{"INDEX":4,"SCRIPT":{"ENGLISH":"d"}}]""");
        m_Player.Play(VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
        m_Player.Skip();
        Assert.Equal(2, m_Player.GetCurrentIndex());
        // Standing on it, skip does not pass it.
        m_Player.Skip();
        Assert.Equal(2, m_Player.GetCurrentIndex());
    }

    [Fact]
    public void AutoModeStartsTheNextLineInTheFirstFrameWithoutDirectionAndStopsAtTheEndMarker()
    {
        Load("""
            [{"INDEX":1,"SCRIPT":{"ENGLISH":"abcd"}},
             {"INDEX":2,"SCRIPT":{"ENGLISH":"efgh"}},
             {"INDEX":3,"ESCAPE":1,"SCRIPT":{"ENGLISH":"end"}},
             {"INDEX":4,"SCRIPT":{"ENGLISH":"never"}}]
            """);
        // Adds the pause after the last token that the timing check below counts in.
        m_Script.EndDelay = true;
        m_Player.Auto = kAUTO.Fast;
        var endFrames = new List<(int Index, int Frame)>();
        void OnEnd() => endFrames.Add((m_Player.GetCurrentIndex(), Time.FrameCount));
        // The event is static, so the handler is taken off in the finally block even when an
        // assert fails; left on, it would run during later tests.
        UIBaseVNLayer.OnFinishDirectionEvent += OnEnd;
        try
        {
            m_Player.Play(VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
            Assert.True(m_Host.StepUntil(() => m_Player.Auto == kAUTO.None, 10));
        }
        finally
        {
            UIBaseVNLayer.OnFinishDirectionEvent -= OnEnd;
        }
        Assert.Equal(new[] { 1, 2, 3 }, m_Player.Shown);
        // "[FFFFFF]abcd" is 5 tokens at 40 a second, then the 0.25 s end delay.
        var seconds = (m_Player.ShownFrames[1] - m_Player.ShownFrames[0]) / 60f;
        // At 60 frames a second 0.375 s is 22.5 frames, so the slack accepts 21 to 24 frames
        // between the two lines.
        Assert.InRange(seconds, 0.125f + 0.25f - 0.04f, 0.125f + 0.25f + 0.04f);
        // The next line starts in the very frame the talk box stops directing.
        Assert.Equal(endFrames.First(e => e.Index == 1).Frame, m_Player.ShownFrames[1]);
        Assert.Equal(3, m_Player.GetCurrentIndex());
        Assert.Empty(m_Player.Finished);
        m_Host.StepSeconds(1);
        Assert.Equal(3, m_Player.GetCurrentIndex());
        Tap();
        Assert.Equal((VNStoryData.kESCAPE.Prologue, false), Assert.Single(m_Player.Finished));
        Assert.DoesNotContain(4, m_Player.Shown);
    }

    [Theory]
    [InlineData(15, 0, false)]   // sideways drag: no advance
    [InlineData(9, 0, true)]     // under the threshold: a tap
    [InlineData(0, 300, true)]   // vertical drags of any length are taps
    public void SidewaysDragDoesNotAdvance(float dx, float dy, bool advances)
    {
        Load("""[{"INDEX":1,"SCRIPT":{"ENGLISH":"a"}},{"INDEX":2,"SCRIPT":{"ENGLISH":"b"}}]""");
        m_Player.Play(VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
        Assert.True(m_Host.StepUntil(() => !m_Player.IsEnableDirection(), 5));
        var start = new Vector2(200, 600);
        // The finger moves in two halves, each in its own frame, and lifts at the end point: a dx
        // of 15 goes through 7.5 and then 15. With 9 a tap and 15 a drag, the sideways threshold
        // lies between them.
        Input.InjectTouch(0, true, start);
        m_Host.Step();
        Input.InjectTouch(0, true, start + new Vector2(dx / 2, dy / 2));
        m_Host.Step();
        Input.InjectTouch(0, true, start + new Vector2(dx, dy));
        m_Host.Step();
        Input.InjectTouch(0, false, start + new Vector2(dx, dy));
        m_Host.Step();
        m_Host.Step();
        Assert.Equal(advances ? 2 : 1, m_Player.GetCurrentIndex());
    }

    [Fact]
    public void TapCutsOnlyTheFirstRunningDirection()
    {
        // The -1 duration keeps the background directing until it is cut, and the text is still
        // typing after 0.2 s, so two directions are running when the first tap comes.
        Load("""[{"INDEX":1,"BG":{"IMAGE_NAME":"bg","DURATION":-1},"SCRIPT":{"ENGLISH":"a long line that types for a while"}},{"INDEX":2,"SCRIPT":{"ENGLISH":"b"}}]""");
        m_Player.Play(VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
        m_Host.StepSeconds(0.2f);
        Assert.True(m_Background.IsEnableDirection());
        Tap();
        Assert.Equal(1, m_Background.FinishCalls);
        Assert.Equal(0, m_Script.FinishCalls);
        Assert.True(m_Script.GetIsScriptDirection());
        Assert.Equal(1, m_Player.GetCurrentIndex());

        // With the background done, this tap reaches the talk box and empties its token queue, but
        // the line stays. Only the third tap, with nothing left to cut, advances.
        Tap();
        Assert.Equal(1, m_Script.FinishCalls);
        Assert.False(m_Script.GetIsScriptDirection());
        Assert.Equal(0, m_Script.QueueCount);
        Assert.Equal(1, m_Player.GetCurrentIndex());

        Tap();
        Assert.Equal(2, m_Player.GetCurrentIndex());
    }

    [Fact]
    public void TapsDoNotCutAnAutoLineButFinishAChoiceLinesTyping()
    {
        Load("""
            [{"INDEX":1,"SCRIPT":{"AUTO":true,"ENGLISH":"this line always types to its end"}},
             {"INDEX":2,"SELECT":{"GROUP_CODE":1},"SCRIPT":{"ENGLISH":"choose while this types"}},
             {"INDEX":3,"SCRIPT":{"SELECT_TYPE":1,"ENGLISH":"x"}}]
            """, """[{"GROUP_CODE":1,"SELECT_INDEX":1,"BUTTON_INDEX":3}]""");
        m_Player.Play(VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
        m_Host.StepSeconds(0.1f);
        // On an AUTO line a tap during typing is lost: the text goes on and the index stays at 1.
        Tap();
        Assert.True(m_Script.GetIsScriptDirection());
        Assert.Equal(1, m_Player.GetCurrentIndex());
        Assert.True(m_Host.StepUntil(() => !m_Script.GetIsScriptDirection(), 5));
        Tap();
        Assert.Equal(2, m_Player.GetCurrentIndex());
        m_Host.StepSeconds(0.1f);
        Assert.True(m_Script.GetIsScriptDirection());
        // The question types as any line does, and a tap finishes it: the choices come at once.
        Tap();
        Assert.False(m_Script.GetIsScriptDirection());
        Assert.True(m_Player.IsSelectShown());
        // Once they are out, taps on the story do nothing.
        Tap();
        Assert.Equal(2, m_Player.GetCurrentIndex());
        Assert.Equal(VNScriptManager<TestPlayer>.kSTATE.Select, m_Player.State);
        WaitChoices();
    }

    [Fact]
    public void EndDelayEndsTheLineAQuarterSecondAfterTheLastTokenOrAtATap()
    {
        Load("""[{"INDEX":1,"SCRIPT":{"ENGLISH":"ab"}},{"INDEX":2,"SCRIPT":{"ENGLISH":"cd"}}]""");
        m_Script.EndDelay = true;
        m_Player.Play(VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
        // The two flags mark different stages: GetIsScriptDirection drops with the last token,
        // while IsEnableDirection stays true through the end delay.
        Assert.True(m_Host.StepUntil(() => !m_Script.GetIsScriptDirection(), 5));
        var typed = Time.TimeSinceStart;
        Assert.True(m_Script.IsEnableDirection());
        Assert.True(m_Host.StepUntil(() => !m_Script.IsEnableDirection(), 5));
        // The 0.02 s of slack around 0.25 s is a little more than one frame at 60 a second.
        Assert.InRange(Time.TimeSinceStart - typed, 0.23f, 0.27f);

        Tap();
        Assert.Equal(2, m_Player.GetCurrentIndex());
        Assert.True(m_Host.StepUntil(() => !m_Script.GetIsScriptDirection(), 5));
        Assert.True(m_Script.IsEnableDirection());
        Tap();
        Assert.False(m_Script.IsEnableDirection());
    }

    /// <summary>
    /// Speed 1 gives 40 tokens a second and 0.5 gives 20. Speed 2 would give 80, but one token a
    /// frame at 60 frames a second holds it to 60.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 20)]
    [InlineData(1f, 40)]
    [InlineData(2f, 60)]
    public void TypewriterRevealsAtTheLineSpeedButAtMostOneTokenAFrame(float speed, int perSecond)
    {
        // 200 characters outlast the measured second even at the highest rate, so the queue cannot
        // run dry and lower the count.
        var text = new string('x', 200);
        // The invariant culture writes 0.5 with a point; a culture with a decimal comma would
        // break the JSON.
        Load("[{\"INDEX\":1,\"SCRIPT\":{\"SPEED\":" + speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"ENGLISH\":\"" + text + "\"}}]");
        m_Player.Play(VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
        // Counted from the queue and not from the text length, because the queue also holds a
        // token for the colour tag.
        var total = m_Script.QueueCount;
        m_Host.StepSeconds(1f);
        var revealed = total - m_Script.QueueCount;
        Assert.InRange(revealed, perSecond - 1, perSecond + 1);
    }

    [Fact]
    public void EmptyScriptEndsAtTheFirstTapAndDuplicateIndexFindsTheFirst()
    {
        m_Player.SetEpisodeData(new List<VNStoryData>());
        m_Player.Play(VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
        Tap();
        // A single entry means that Play and the tap together report the end once, not twice.
        Assert.Single(m_Player.Finished);

        Load("""[{"INDEX":1,"SCRIPT":{"ENGLISH":"first"}},{"INDEX":1,"SCRIPT":{"ENGLISH":"second"}}]""");
        Assert.True(m_Player.TryGetStoryData(1, out var line));
        Assert.Equal("first", line.SCRIPT.ENGLISH);
    }

    [Fact]
    public void AbsentLayersCompleteAtOnce()
    {
        m_Player.Attach();
        Load("""[{"INDEX":1,"BG":{"IMAGE_NAME":"x","DURATION":-1},"CHARACTER":{"CODE":2},"SELECT":{"GROUP_CODE":1},"SCRIPT":{"ENGLISH":"a"}},{"INDEX":2,"SCRIPT":{"ENGLISH":"b"}}]""",
            """[{"GROUP_CODE":1,"SELECT_INDEX":1,"BUTTON_INDEX":1}]""");
        m_Player.Play(VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
        // Checked without stepping a frame: even the endless background duration does not hold the
        // line, and the player is already in Select.
        Assert.False(m_Player.IsEnableDirection());
        Assert.Equal(VNScriptManager<TestPlayer>.kSTATE.Select, m_Player.State);
        Assert.Equal(new[] { 1 }, m_Player.Shown);
    }
}
