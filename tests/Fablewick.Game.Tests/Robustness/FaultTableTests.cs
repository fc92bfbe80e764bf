/*
 * Replays small scripts and server answers one by one and checks the exact outcome of each. Script
 * cases mostly go through Player, which starts a play on the shared TestPlayer, and then tap or
 * step the host until a line or state is reached. Answer cases mostly go through CallFails, which
 * sends a game call to a scripted backend and compares the user record before and after. The
 * player, the tables, the backend and the log events are shared by the whole process, so a case
 * that replaces or subscribes to one has to put it back in a finally block.
 */
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Data;
using Fablewick.Game.Tests.Economy;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Tests.Net.Backend;
using Fablewick.Game.Tests.Vn;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Player;
using Fablewick.Script.Data;
using Fablewick.Script.Reader;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Fablewick.Game.Tests.Robustness;

/// <summary>
/// The smallest script or answer that showed each fault found by fuzzing, and what must happen with it now.
/// </summary>
[Collection("game")]
public sealed class FaultTableTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// this also runs between the rows of a theory.
    /// </summary>
    public void Dispose() => StoryHost.Reset();

    /// <summary>
    /// Sets up a host and the shared player over test layers, then starts the play before
    /// returning. A case that needs other lines or auto reading applies them to a play already
    /// begun. A script the reader refuses fails the test here, so refused scripts have to be tested
    /// with the reader directly.
    /// </summary>
    private static TestPlayer Player(string script, string select, out HeadlessHost host, out TestSelect choices)
    {
        host = StoryHost.Create();
        var player = TestPlayer.Instance;
        choices = TestStory.Layer<TestSelect>("select");
        player.Attach(TestStory.Layer<TestBackground>("background"), TestStory.Layer<TestScript>("script"), choices);
        // The name given here is what the reader puts in front of its messages, so the expected
        // texts in the cases begin with it.
        var lines = VNScriptReader.ReadScript(script, "fault.json", out var error);
        Assert.True(error is null, error?.ToString());
        player.SetEpisodeData(lines!);
        player.SetSelectData(TestStory.ReadSelect(select));
        player.Play(VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
        return player;
    }

    /// <summary>
    /// Tests the condition before each tap, so no tap is spent once the state is reached. Running
    /// out of taps raises nothing: the caller has to assert the state afterwards.
    /// </summary>
    private static void TapUntil(HeadlessHost host, Func<bool> done, int taps)
    {
        for (var i = 0; i < taps && !done(); i++)
            StoryHost.Tap(host, new Vector2(360, 300));
    }

    /// <summary>
    /// Each row is a label and the check to run. Rows that share a leading number are variants of
    /// one fault, and the numbers go on in ChoiceHangs and PlayFaults.
    /// </summary>
    public static TheoryData<string, Action> Faults => new()
    {
        {
            "1. an INDEX that is not a number, on a line that fails to read", () =>
            {
                // One bad element makes the whole list null, although the first line is sound. The
                // message counts elements from 1 and the JSON path from 0, so "element 2" and
                // "$[1]" are the same one. Column 11 is where the value starts on the second line:
                // a space, a brace, the seven characters of "INDEX" with its quotes and the colon
                // take columns 1 to 10.
                var lines = VNScriptReader.ReadScript("[{\"INDEX\":1},\n {\"INDEX\":\"x\",\"CHARACTER\":[]}]", "fault.json", out var error);
                Assert.Null(lines);
                Assert.Equal("fault.json: element 2, $[1].INDEX, JSON line 2 column 11: \"INDEX\" has the wrong kind of value (expected a whole number)", error!.ToString());
            }
        },
        {
            "2. an automatic line with a typing speed below 0: the typing ends by itself", () =>
            {
                var player = Player("""[{"INDEX":1,"SCRIPT":{"AUTO":true,"SPEED":-1,"ENGLISH":"not cut short"}},{"INDEX":2,"SCRIPT":{"ENGLISH":"next"}}]""", "[]", out var host, out _);
                TapUntil(host, () => player.GetCurrentIndex() == 2, 60);
                Assert.Equal(2, player.GetCurrentIndex());
            }
        },
        {
            "2. an automatic line with a vanishingly small speed, set in code past the reader", () =>
            {
                var player = Player("""[{"INDEX":1,"SCRIPT":{"ENGLISH":"a"}},{"INDEX":2,"SCRIPT":{"ENGLISH":"b"}}]""", "[]", out var host, out _);
                // This record is built in code, so the reader has had no chance to correct its
                // speed.
                var slow = new VNStoryData { INDEX = 1, SCRIPT = { AUTO = true, SPEED = 1e-9f, ENGLISH = "twelve chars" } };
                // Replaces the two lines that Player loaded, which is why the play has to be
                // started a second time below.
                player.SetEpisodeData([slow, new VNStoryData { INDEX = 2, SCRIPT = { ENGLISH = "b" } }]);
                // Read from the same object that was handed over: once the list is set, it holds
                // the minimum speed instead of 1e-9.
                Assert.Equal(VNScriptData.kMIN_SPEED, slow.SCRIPT.SPEED);
                player.Play(VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
                TapUntil(host, () => player.GetCurrentIndex() == 2, 60);
                Assert.Equal(2, player.GetCurrentIndex());
            }
        },
        {
            "2. auto reading turned on while an effect runs until the player skips: the play moves on", () =>
            {
                var player = Player("""[{"INDEX":1,"BG":{"IMAGE_NAME":"x","DURATION":-1},"SCRIPT":{"ENGLISH":"a"}},{"INDEX":2,"SCRIPT":{"ENGLISH":"b"}}]""", "[]", out var host, out _);
                // Gives the held background time to start, so that auto reading is turned on in
                // the middle of the effect and not before it. The next assertion confirms that the
                // effect is running.
                for (var i = 0; i < 5; i++) host.Step();
                Assert.True(player.IsEnableDirection());
                player.Auto = kAUTO.Fast;
                Assert.True(host.StepUntil(() => player.GetCurrentIndex() == 2, 10));
            }
        },
        {
            "3. a choice whose button line stands before its choice point: the branch ends at the common line", () =>
            {
                var player = Player("""
                    [{"INDEX":1,"SCRIPT":{"ENGLISH":"a"}},{"INDEX":2,"SELECT":{"GROUP_CODE":5},"SCRIPT":{"ENGLISH":"pick"}},
                     {"INDEX":3,"SCRIPT":{"SELECT_TYPE":1,"ENGLISH":"button"}},{"INDEX":4,"SCRIPT":{"SELECT_TYPE":1,"ENGLISH":"branch"}},
                     {"INDEX":5,"SCRIPT":{"ENGLISH":"joined"}}]
                    """, """[{"GROUP_CODE":5,"SELECT_INDEX":51,"BUTTON_INDEX":1}]""", out var host, out var choices);
                TapUntil(host, () => player.IsSelectShown(), 20);
                Assert.True(player.IsSelectShown());
                player.TakeChoice(choices.Offered[0]);
                Assert.Equal(5, player.GetCurrentIndex());
                Assert.Equal(VNScriptManager<TestPlayer>.kSTATE.Talk, player.State);
                TapUntil(host, () => player.Finished.Count > 0, 20);
                Assert.Equal(new[] { 1, 2, 5 }, player.Shown);
            }
        },
        {
            "3. the same choice taken before, when a play resumes: the walk passes it over", () =>
            {
                var player = Player("""
                    [{"INDEX":1,"SCRIPT":{"ENGLISH":"a"}},{"INDEX":2,"SELECT":{"GROUP_CODE":5},"SCRIPT":{"ENGLISH":"pick"}},
                     {"INDEX":3,"SCRIPT":{"SELECT_TYPE":1,"ENGLISH":"button"}},{"INDEX":4,"SCRIPT":{"ENGLISH":"joined"}},
                     {"INDEX":2147483647,"SCRIPT":{"ENGLISH":"far"}}]
                    """, """[{"GROUP_CODE":5,"SELECT_INDEX":51,"BUTTON_INDEX":1}]""", out _, out _);
                player.PlayFollowing(4, [51], VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
                Assert.Equal(4, player.Shown[^1]);
                player.PlayFollowing(int.MaxValue, [51], VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
                Assert.Equal(int.MaxValue, player.Shown[^1]);
            }
        },
        {
            "4. enumeration values of 99: the player gets the defaults, the reader says what it changed", () =>
            {
                var warnings = new List<string>();
                void OnLog(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
                // A named local function is subscribed, so the finally block can remove the same
                // handler. Left in place, it would go on collecting the messages of later tests.
                Log.Messages += OnLog;
                List<VNStoryData>? lines;
                StoryHost.Create();
                try
                {
                    var story = StoryManager.Instance;
                    // The text goes through StoryManager and not straight to the reader, because
                    // the case also checks the warnings that reach the log.
                    lines = story.ParseStoryText("""
                        [{"INDEX":1,"ESCAPE":99,"BG":{"EFFECT":99},"SCREEN_EFFECT":{"EFFECT":99},"SCRIPT":{"TYPE":99},
                          "CHARACTER":{"EFFECT":99,"POSITION":99},"ILLUST":{"TYPE":99,"EFFECT":99}}]
                        """, "fault.json");
                    Assert.True(lines is not null, story.LastError?.ToString());
                }
                finally { Log.Messages -= OnLog; }
                var l = lines![0];
                Assert.Equal((VNStoryData.kESCAPE.None, VNBackgroundData.kEFFECT.None, VNScreenData.kEFFECT.None, VNScriptData.kTYPE.CenterTalkBox),
                    (l.ESCAPE, l.BG.EFFECT, l.SCREEN_EFFECT.EFFECT, l.SCRIPT.TYPE));
                // The script gives CHARACTER and ILLUST as single objects and not as arrays, and
                // each is read as a list with one entry.
                Assert.Equal((VNCharacterData.kEFFECT.None, VNCharacterData.kPOSITION.Center), (l.CHARACTER[0].EFFECT, l.CHARACTER[0].POSITION));
                Assert.Equal((VNIllustData.kTYPE.Illust, VNIllustData.kEFFECT.None), (l.ILLUST[0].TYPE, l.ILLUST[0].EFFECT));
                // Eight members hold 99: ESCAPE, the effects of BG and SCREEN_EFFECT, the type of
                // SCRIPT, and two each in CHARACTER and ILLUST. One warning is due for each,
                // opening with the file, the line's INDEX and the element.
                Assert.Equal(8, warnings.Count(w => w.StartsWith("fault.json: line INDEX 1, element 1: ", StringComparison.Ordinal)));
            }
        },
        {
            "5. an answer with a member name given twice: the call ends as a failure", () =>
                CallFails("""{ "ITEM": { "200": { "QTY": 5 } }, "ITEM": { "200": { "QTY": 9 } } }""", "the answer: a member name appears twice")
        },
        {
            "6. half a surrogate pair in a text: the call ends as a failure, nothing half merged", () =>
                CallFails("""{ "NAME": "\ud800", "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 999 } } }""", "NAME: the text cannot be read")
        },
        {
            "7. 100,000 favors: refused whole with the reason", () =>
            {
                // Builds the distinct keys "1" to "100000", five times the limit named in the
                // message, so the refusal comes from the size and not from a repeated name.
                var favors = string.Join(",", Enumerable.Range(1, 100_000).Select(i => $"\"{i}\":{{\"QTY\":1}}"));
                CallFails("{ \"STORY\": { \"FAVOR\": { " + favors + " } } }", "STORY.FAVOR: holds 100000 members, more than the 20000 a record may hold");
            }
        },
        {
            "8. an empty sign-in record: a sign-in failure that keeps the record", () =>
            {
                using var f = new DataFixture();
                // The record is kept as text, since a reference to it would show the same object
                // before and after and hide a change made in place.
                var before = JsonRecord.Write(f.User).ToJsonString();
                Assert.False(f.Data.SetUserData(JsonNode.Parse("{}"), SettingData.kLOGIN_TYPE.Guest));
                Assert.Equal("user record: the sign-in record lacks DT, ITEM, STORY", f.Data.LastRefusal);
                Assert.Equal(before, JsonRecord.Write(f.User).ToJsonString());
            }
        },
        {
            "13. a negative item quantity: refused whole", () =>
                CallFails("""{ "ITEM": { "201": { "ITEM_CODE": 201, "QTY": 9 }, "200": { "ITEM_CODE": 200, "QTY": -5 } } }""", "ITEM.200.QTY: a negative amount (-5)")
        },
        {
            "13. a negative spent quantity: refused whole", () =>
                CallFails("""{ "USED_ITEM": { "200": { "ITEM_CODE": 200, "QTY": -1 } } }""", "USED_ITEM.200.QTY: a negative amount (-1)")
        },
        {
            "14. an item entry whose key is not its ITEM_CODE: refused whole", () =>
                CallFails("""{ "ITEM": { "200": { "ITEM_CODE": 201, "QTY": 5 } } }""", "ITEM.200.ITEM_CODE: the item code 201 differs from the entry's key")
        },
        {
            "15. a new mail key carrying an existing MAIL_ID: refused whole", () =>
                CallFails("""{ "MAIL": { "79": { "MAIL_ID": 77, "TYPE": 1 } } }""", "MAIL.79.MAIL_ID: 77 is the id of another mail")
        },
        {
            "16. a negative purchase count: refused whole", () =>
                CallFails("""{ "PURCHASE": { "100": { "INDEX": 100, "COUNT": 1, "DAY_COUNT": -2 } } }""", "PURCHASE.100.DAY_COUNT: a negative amount (-2)")
        },
        {
            "17. a worn costume the item table does not have: refused whole", () =>
                CallFails("""{ "CLOTHES_INDEX": 999999, "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 1 } } }""", "CLOTHES_INDEX: 999999 is not a costume of the item table", demoTables: true)
        },
        {
            "18. a mission the mission table does not have: refused whole", () =>
                CallFails("""{ "MISSION": { "INDEX": 7, "EDDT": 5 } }""", "MISSION.INDEX: 7 is not a mission of the mission table", demoTables: true)
        },
        {
            "19. server information without DT: refused, the earlier information stays (the title asks to retry)", () =>
            {
                using var f = new DataFixture();
                // Only onGetServerData gets the answer without DT. Any other function asked
                // meanwhile gets an empty object.
                var backend = new ScriptedBackend { Answer = (function, _) => function == "onGetServerData" ? """{ "AOS": { "ESSENTIAL_VERSION": 1 } }""" : "{}" };
                GameBackend.Use(backend);
                try
                {
                    var before = f.Data.ServerData;
                    bool? failed = null;
                    // The variable starts at null to tell "not answered yet" from either result,
                    // so the wait ends on the callback whatever value it passes.
                    NetworkManager.Instance.ReqGetServerData(e => failed = e);
                    Frames.StepUntil(() => failed is not null);
                    // Compares identity and not content: a refusal has to leave the very object
                    // that was there before.
                    Assert.Same(before, f.Data.ServerData);
                    Assert.Contains(f.Warnings, w => w.Contains("onGetServerData: the answer carries no server time (DT)"));
                }
                finally { GameBackend.Use(null); }
            }
        },
    };

    /// <summary>The demo's own tables, for the checks that judge codes by them.</summary>
    private static void UseDemoTables()
    {
        // Takes the same path form as TestContent.Read, such as "Scripts/ITEM", but looks the
        // table up in the demo's content folder and gives null where there is no file. Whoever
        // calls this has to set the source back to null afterwards, as CallFails does.
        var scripts = Path.Combine(Repository.Content, "Scripts");
        TableManager.Instance.SetSource(path => path.StartsWith("Scripts/", StringComparison.Ordinal) && File.Exists(Path.Combine(scripts, path["Scripts/".Length..] + ".json"))
            ? File.ReadAllText(Path.Combine(scripts, path["Scripts/".Length..] + ".json")) : null);
        // Has to follow SetSource, so that the tables are loaded from the new source.
        TableManager.Instance.LoadDefaultBundles();
    }


    /// <summary>
    /// Taps presses on every third frame, Skip calls the player's Skip every 45 frames, and Auto
    /// turns auto reading on and sends no press.
    /// </summary>
    public enum kDRIVE { Taps, Skip, Auto }

    private const string kPICK = """[{"GROUP_CODE":5,"SELECT_INDEX":51,"BUTTON_INDEX":3},{"GROUP_CODE":5,"SELECT_INDEX":52,"BUTTON_INDEX":4}]""";
    private const string kHELD_ON_CHOICE = """
        [{"INDEX":1,"SCRIPT":{"ENGLISH":"a"}},{"INDEX":2,"BG":{"IMAGE_NAME":"x","DURATION":-1},"SELECT":{"GROUP_CODE":5},"SCRIPT":{"ENGLISH":"pick"}},
         {"INDEX":3,"SCRIPT":{"SELECT_TYPE":1,"ENGLISH":"one"}},{"INDEX":4,"SCRIPT":{"SELECT_TYPE":2,"ENGLISH":"two"}},{"INDEX":5,"SCRIPT":{"ENGLISH":"joined"}}]
        """;
    private const string kHELD_BEFORE_CHOICE = """
        [{"INDEX":1,"SCRIPT":{"ENGLISH":"a"}},{"INDEX":2,"BG":{"IMAGE_NAME":"x","DURATION":-1},"SCRIPT":{"ENGLISH":"held"}},
         {"INDEX":3,"SELECT":{"GROUP_CODE":5},"SCRIPT":{"ENGLISH":"pick"}},
         {"INDEX":4,"SCRIPT":{"SELECT_TYPE":1,"ENGLISH":"one"}},{"INDEX":5,"SCRIPT":{"SELECT_TYPE":2,"ENGLISH":"two"}},{"INDEX":6,"SCRIPT":{"ENGLISH":"joined"}}]
        """;
    /// <summary>
    /// The blanks around the long run of letters keep a JSON quote from touching the raw string's
    /// own quotes; they make the question 10,002 characters long. At the 0.05 seconds a character
    /// that FuzzTests.Bound reckons with, it would type for about 500 seconds, far beyond the ten
    /// the test allows.
    /// </summary>
    private static readonly string s_LongQuestion = """[{"INDEX":1,"SCRIPT":{"ENGLISH":"a"}},{"INDEX":2,"SELECT":{"GROUP_CODE":5},"SCRIPT":{"ENGLISH":" """
        + new string('q', 10_000) + """ "}},{"INDEX":3,"SCRIPT":{"SELECT_TYPE":1,"ENGLISH":"one"}},{"INDEX":4,"SCRIPT":{"SELECT_TYPE":2,"ENGLISH":"two"}}]""";

    /// <summary>Scripts that held the player for good before a choice, and how the play is driven.</summary>
    public static TheoryData<string, string, string, kDRIVE> ChoiceHangs => new()
    {
        { "9. a background held for a tap on a choice line, tapped", kHELD_ON_CHOICE, kPICK, kDRIVE.Taps },
        { "9. a background held for a tap on a choice line, skipped", kHELD_ON_CHOICE, kPICK, kDRIVE.Skip },
        { "9. a background held for a tap on a choice line, read in auto mode", kHELD_ON_CHOICE, kPICK, kDRIVE.Auto },
        { "9. a background held for a tap on the line before a choice, tapped", kHELD_BEFORE_CHOICE, kPICK, kDRIVE.Taps },
        { "9. a background held for a tap on the line before a choice, skipped into the merged choice line", kHELD_BEFORE_CHOICE, kPICK, kDRIVE.Skip },
        { "9. a background held for a tap on the line before a choice, read in auto mode", kHELD_BEFORE_CHOICE, kPICK, kDRIVE.Auto },
        { "10. a 10,000-character question on a choice line, tapped", s_LongQuestion, kPICK, kDRIVE.Taps },
    };

    /// <summary>
    /// Drives one script in one way, frame by frame, and leaves the loop as soon as the choice is
    /// shown. Using up the 600 frames is the failure, reported with the line and state where the
    /// play stood.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChoiceHangs))]
    public void A_choice_comes_whatever_the_line_holds(string fault, string script, string select, kDRIVE drive)
    {
        // The text only labels the row in the test results; this check gives the parameter a use.
        Assert.False(string.IsNullOrEmpty(fault));
        var player = Player(script, select, out var host, out _);
        if (drive == kDRIVE.Auto)
            player.Auto = kAUTO.Fast;
        // Ten seconds of game time: the 1-second default length of a held effect, short lines, taps every third frame.
        for (var frame = 0; frame < 600 && !player.IsSelectShown(); frame++)
        {
            // Skips at frames 0, 45, 90 and so on, which makes 14 calls at most within the 600
            // frames.
            if (drive == kDRIVE.Skip && frame % 45 == 0)
                player.Skip();
            // A tap is a press on frames 0, 3, 6 and a release on frames 1, 4, 7. The release
            // between two presses makes the second one a new touch and not a finger held down.
            if (drive == kDRIVE.Taps && frame % 3 == 0)
                Input.InjectTouch(0, true, new Vector2(360, 300));
            else if (frame % 3 == 1)
                Input.InjectTouch(0, false, new Vector2(360, 300));
            // Input is injected before the step, so that this frame is the one that reads it.
            host.Step();
        }
        Assert.True(player.IsSelectShown(), $"still at line {player.GetCurrentIndex()} in state {player.State}");
        Assert.Equal(VNScriptManager<TestPlayer>.kSTATE.Select, player.State);
    }

    [Fact]
    public void Holding_ctrl_brings_out_the_choices_of_a_long_question_over_a_held_background()
    {
        // 10. skipping did nothing on a choice line: its question typed on for minutes.
        var host = StoryHost.Create();
        var story = StoryManager.Instance;
        story.Notify(StoryManager.kNOTIFY.UseResourcesFolder);
        story.SetLanguage("English");
        var selects = TestStory.ReadSelect(kPICK);
        story.LoadLayers(selects);
        var lines = story.ParseStoryText(s_LongQuestion.Replace("{\"INDEX\":2,", "{\"INDEX\":2,\"BG\":{\"IMAGE_NAME\":\"Pier_Day\",\"EFFECT\":2,\"DURATION\":-1},"), "fault.json");
        Assert.NotNull(lines);
        story.EnterStory(lines!, "fault.json", (_, _) => { });
        // The key goes down once and stays down through all the steps that follow, as it would
        // under a finger; no call to Skip is made.
        Input.InjectKey(Keys.LeftControl, true);
        Assert.True(host.StepUntil(() => story.IsSelectShown(), 5), $"still at line {story.GetCurrentIndex()} in state {story.State}");
        // The key is let go and one frame stepped, so that the release is read before the story is
        // left and the next play does not begin with Ctrl held.
        Input.InjectKey(Keys.LeftControl, false);
        host.Step();
        story.EscapeStory();
    }

    public static TheoryData<string, Action> PlayFaults => new()
    {
        {
            "11. a play resumed at a line after a background held for a tap: shown finished, no tap asked", () =>
            {
                var player = Player(kHELD_BEFORE_CHOICE.Replace("\"GROUP_CODE\":5", "\"GROUP_CODE\":0"), "[]", out var host, out _);
                player.PlayFollowing(3, null, VNScriptManager<TestPlayer>.kSCRIPT_TYPE.Script);
                // No tap is sent here: the resumed line has to come to rest by itself.
                Assert.True(host.StepUntil(() => !player.IsEnableDirection(), 5), "the resumed line waits on an effect it only inherits");
                Assert.Equal(3, player.GetCurrentIndex());
                Assert.Equal("x", TestPlayer.Instance.ShownData[^1].BG.IMAGE_NAME);
            }
        },
        {
            "12. a gap in the numbering, read in auto mode: auto reading goes on to the next line", () =>
            {
                var player = Player("""[{"INDEX":1,"SCRIPT":{"ENGLISH":"a"}},{"INDEX":2,"SCRIPT":{"ENGLISH":"b"}},{"INDEX":5,"SCRIPT":{"ENGLISH":"c"}},{"INDEX":6,"SCRIPT":{"ENGLISH":"d"}}]""", "[]", out var host, out _);
                player.Auto = kAUTO.Fast;
                Assert.True(host.StepUntil(() => player.GetCurrentIndex() == 6, 30), $"auto reading stopped at line {player.GetCurrentIndex()}");
                Assert.Equal(new[] { 1, 2, 5, 6 }, player.Shown);
            }
        },
        {
            "12. a gap in the numbering, tapped: the first tap at the gap shows the next line", () =>
            {
                var player = Player("""[{"INDEX":1,"SCRIPT":{"ENGLISH":"a"}},{"INDEX":3,"SCRIPT":{"ENGLISH":"c"}}]""", "[]", out var host, out _);
                Assert.True(host.StepUntil(() => !player.IsEnableDirection(), 5));
                StoryHost.Tap(host, new Vector2(360, 300));
                Assert.Equal(3, player.GetCurrentIndex());
                Assert.Empty(player.Finished);
                Assert.True(host.StepUntil(() => !player.IsEnableDirection(), 5));
                StoryHost.Tap(host, new Vector2(360, 300));
                Assert.Single(player.Finished);
            }
        },
    };

    [Theory]
    [MemberData(nameof(PlayFaults))]
    public void Each_play_fault_found_by_fuzzing_is_mended(string fault, Action check)
    {
        Assert.False(string.IsNullOrEmpty(fault));
        check();
    }

    /// <summary>Sends a game call whose answer is <paramref name="answer"/>: it must end (progress hidden), call nothing back and change nothing.</summary>
    private static void CallFails(string answer, string reason, bool demoTables = false)
    {
        using var f = new DataFixture();
        if (demoTables)
            UseDemoTables();
        // Every function gets the same answer. ReqStartStory below stands in for any game call,
        // since the content of the answer is what gets refused.
        var backend = new ScriptedBackend { Answer = (_, _) => answer };
        GameBackend.Use(backend);
        var connects = new List<bool>();
        var log = new List<string>();
        void OnConnect(bool c) => connects.Add(c);
        // The lock guards the list in case a message is logged from another thread while the test
        // reads it.
        void OnLog(LogLevel level, string message) { lock (log) log.Add(message); }
        NetworkManager.OnConnect += OnConnect;
        Log.Messages += OnLog;
        try
        {
            var before = JsonRecord.Write(f.User).ToJsonString();
            var called = false;
            NetworkManager.Instance.ReqStartStory(1, () => called = true);
            // A call raises OnConnect twice, with true when the progress display comes up and with
            // false when it goes away. The second event therefore marks the end of the call.
            Frames.StepUntil(() => connects.Count == 2);
            // Runs a few more frames, so that a late callback or a third progress event would
            // still show up in the checks below.
            Frames.Settle(3);
            Assert.Equal(new[] { true, false }, connects);
            Assert.False(called);
            Assert.Equal(before, JsonRecord.Write(f.User).ToJsonString());
            // The reason is matched as a part of a message, so the log may put the function's name
            // or other words around it.
            lock (log) Assert.Contains(log, m => m.Contains(reason));
        }
        finally
        {
            NetworkManager.OnConnect -= OnConnect;
            Log.Messages -= OnLog;
            GameBackend.Use(null);
            // Undoes UseDemoTables. Without this, later tests would go on reading their tables
            // from the demo's content folder.
            if (demoTables)
                TableManager.Instance.SetSource(null);
        }
    }

    /// <summary>
    /// Opens the mission screen twice, once through Open and once pushed directly, on a record
    /// whose mission the table lacks. The scripted answer "{}" changes nothing, so the mission is
    /// still unknown after the free change, and the screen has to give up instead of asking again.
    /// </summary>
    [Fact]
    public void A_free_change_that_leaves_no_errand_of_the_table_is_asked_once_then_told()
    {
        // 20. the mission screen asked for a free change again from each answer's callback, thousands of times a second.
        using var scene = new EconomyScene();
        scene.Build();
        var log = new List<string>();
        void OnLog(LogLevel level, string message) { lock (log) log.Add(message); }
        Log.Messages += OnLog;
        // The backend takes over the scene's user id, so that the calls belong to the user whose
        // record is changed below.
        var backend = new ScriptedBackend { UserId = scene.Uid, Answer = (_, _) => "{}" };
        GameBackend.Use(backend);
        try
        {
            // A record kept from before the tables changed: its errand is no longer in the table, and the answer keeps it.
            DataManager.Instance.UserMissionData!.INDEX = 99;
            var opened = false;
            UIMission.Open(() => opened = true);
            // 120 frames leave room for repeated requests. A screen that asked again after each
            // answer would leave many calls here, where a single one is expected.
            Frames.Settle(120);
            Assert.Single(backend.Calls, c => c.Function == "mission");
            Assert.False(opened);
            // HasKey tells whether the screen is still open, so it must be false after the refusal
            // as well as after the pushed screen has closed itself.
            Assert.False(GameManager.Instance.HasKey<UIMission>());
            lock (log) Assert.Contains(log, m => m.Contains("is not in the mission table after a free change"));

            // Pushed straight (as after the lobby's own retry): one more request, then the screen closes with the message.
            backend.Calls.Clear();
            EconomyScene.Push<UIMission>();
            Frames.Settle(120);
            Assert.Single(backend.Calls, c => c.Function == "mission");
            Assert.False(GameManager.Instance.HasKey<UIMission>());
        }
        finally
        {
            Log.Messages -= OnLog;
            GameBackend.Use(null);
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_found_by_fuzzing_is_mended(string fault, Action check)
    {
        Assert.False(string.IsNullOrEmpty(fault));
        check();
    }
}
