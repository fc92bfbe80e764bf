using System.Text.Json.Nodes;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Ui;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Lobby;

/// <summary>The start popups of the lobby: which open, in which order, for which player, and that a failing one is passed over.</summary>
public sealed class PopupChainTests : LobbyFixture
{
    const string N = Constants.kPREFAB_UI_NOTICE, A = Constants.kPREFAB_UI_ATTENDANCE, S = Constants.kPREFAB_UI_COMMON_CURRENCY_SALE_POPUP,
        I = Constants.kPREFAB_UI_COMMON_ITEM_POPUP, E = Constants.kPREFAB_UI_POPUP_EPISODE_REWARD_POPUP, C = Constants.kPREFAB_UI_POPUP_CHARACTER;

    readonly List<string> m_Pushed = new();

    public PopupChainTests() => UILobby.ChainPushed += m_Pushed.Add;

    public override void Dispose()
    {
        UILobby.ChainPushed -= m_Pushed.Add;
        base.Dispose();
    }

    /// <summary>The player record of a case: the mid-story fixture with a few members changed.</summary>
    static string Record(long now, Action<JsonObject> change)
    {
        var record = JsonNode.Parse(LobbyPreview.Record("player", now))!.AsObject();
        change(record);
        return record.ToJsonString();
    }

    // The start popups open now: never more than one at a time.
    List<SLayer> OpenPopups()
    {
        var open = m_GM.Layers.OfType<IChainStandIn>().Cast<SLayer>().Where(l => !l.SceneObject.IsDestroyed).ToList();
        Assert.True(open.Count <= 1, "start popups stacked: " + string.Join(", ", open.Select(l => l.GetType().Name)));
        return open;
    }

    // Pops whichever stand-in is open until none is, as a player closing each popup.
    void CloseAll()
    {
        for (int i = 0; i < 12; i++)
        {
            var open = OpenPopups().FirstOrDefault();
            if (open == null) return;
            m_GM.Pop(open);
            m_Host.Step();
        }
        Assert.Fail("the start popups never ended");
    }

    public static TheoryData<string, string[]> Cases => new()
    {
        // attendance taken today: the notices, and no sale offer on the same start
        { "taken", new[] { N } },
        // attendance not taken yet: it comes after the notices
        { "attendance", new[] { N, A } },
        // back from an episode with rewards: the rewards close the chain
        { "rewards", new[] { N, I } },
        // a main episode's reward to collect
        { "episode-reward", new[] { N, E } },
        // rewards of the last episode come first; the episode reward follows when they close
        { "rewards+episode-reward", new[] { N, I, E } },
        // just finished the episode the table names for a rating, never rated: asked once
        { "review", new[] { N, C } },
        // already rated
        { "reviewed", new[] { N } },
        // the server is in review mode: no notices, so the sale offer has the start's one place
        { "review-mode", new[] { S } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void StartPopupsOpenInOrderForThePlayer(string name, string[] expected)
    {
        var now = GameClock.GetCurrentTime();
        var record = Record(now, r =>
        {
            if (name == "attendance") r["ATTENDANCE"]!["DT"] = now - 26 * 3_600_000L;
            if (name.Contains("episode-reward")) r["STORY"]!["REWARD_SCENE_NUMBER"] = 4;
            if (name is "review" or "reviewed") r["STORY"]!["SCENE_NUMBER"] = 3;
            if (name == "reviewed") r["REVIEW"] = now;
        });
        Prepare(record);
        ChainStandIn.RegisterAll();
        if (name.StartsWith("rewards", StringComparison.Ordinal))
            LobbyStory.ClearRewards = new Queue<ItemQtyData>([new ItemQtyData { ITEM_CODE = 200, QTY = 10 }]);
        if (name == "review-mode")
        {
            DataManager.Instance.SetServerData(JsonNode.Parse($$"""{ "DT": {{now}}, "REVIEW_VERSION": {{Constants.kVERSION}} }"""));
            Assert.True(DataManager.Instance.IsReviewMode);
        }

        var lobby = PushLobby();
        Assert.Equal(expected[0], m_Pushed.FirstOrDefault());
        CloseAll();
        Assert.Equal(expected, m_Pushed);
        Assert.Equal(UILobby.kCHAIN.Done, lobby.ChainStep);
        if (name.StartsWith("rewards", StringComparison.Ordinal))
            Assert.Null(LobbyStory.ClearRewards); // shown once
    }

    public enum Interruption { ShownAgain, RewardAskedAgain, PopupFromElsewhere }

    /// <summary>
    /// Start popups wait for each other: the lobby shown again while one is open (back from a screen), the
    /// episode reward asked for by a closing item popup, or an item popup opened by something else while the
    /// chain is about to go on; each time the next popup opens only when the one before it has closed.
    /// </summary>
    [Theory]
    [InlineData(Interruption.ShownAgain)]
    [InlineData(Interruption.RewardAskedAgain)]
    [InlineData(Interruption.PopupFromElsewhere)]
    public void StartPopupsNeverStack(Interruption interruption)
    {
        var now = GameClock.GetCurrentTime();
        Prepare(Record(now, r =>
        {
            r["ATTENDANCE"]!["DT"] = now - 26 * 3_600_000L;   // the day's check-in not taken
            r["STORY"]!["REWARD_SCENE_NUMBER"] = 4;           // and a main episode's reward to collect
        }));
        ChainStandIn.RegisterAll();
        LobbyStory.ClearRewards = new Queue<ItemQtyData>([new ItemQtyData { ITEM_CODE = 200, QTY = 10 }]);
        var lobby = PushLobby();
        Assert.Equal(N, m_Pushed.Single());
        m_GM.Pop(OpenPopups().Single());
        m_Host.Step();
        Assert.IsType<AttendanceStandIn>(OpenPopups().Single());
        switch (interruption)
        {
            case Interruption.ShownAgain:
                lobby.Show();
                break;
            case Interruption.RewardAskedAgain:
                m_GM.Notify<UILobby>(UILobby.kNOTIFY.CheckEpisodeReward);
                break;
            case Interruption.PopupFromElsewhere:
                // The check-in closes while another item popup (a mission's) is up: the chain waits for it.
                m_GM.Push<Fablewick.Game.Ui.Popup.UIItemPopup>();
                m_Host.Step();
                m_GM.Pop(m_GM.Layers.OfType<AttendanceStandIn>().Single());
                break;
        }
        m_Host.Step();
        OpenPopups();
        CloseAll();
        Assert.Equal(new[] { N, A, I, E }, m_Pushed);
        Assert.Equal(UILobby.kCHAIN.Done, lobby.ChainStep);
    }

    [Fact]
    public void NoticesAndTheRatingAreAskedOncePerLobbyWhileTheRestComesBackEachTime()
    {
        var now = GameClock.GetCurrentTime();
        Prepare(Record(now, r => r["STORY"]!["SCENE_NUMBER"] = 3));
        ChainStandIn.RegisterAll();
        var lobby = PushLobby();
        var notice = Assert.IsType<NoticeStandIn>(m_GM.Layers.OfType<IChainStandIn>().Single());
        var (list, time) = ((List<NoticeData>, long))notice.Given!;
        Assert.NotNull(list);
        Assert.InRange(time, now, now + 5_000); // the server clock, not the machine's
        CloseAll();
        Assert.Equal(new[] { N, C }, m_Pushed);

        // Back from a story: the lobby shows again, and the start's one offer has been made.
        lobby.Hide();
        m_Pushed.Clear();
        lobby.Show();
        CloseAll();
        Assert.Empty(m_Pushed);
    }

    [Fact]
    public void APopupThatFailsToOpenIsPassedOverAndTheChainGoesOn()
    {
        var now = GameClock.GetCurrentTime();
        Prepare(Record(now, r => r["ATTENDANCE"]!["DT"] = 0));
        ChainStandIn.RegisterAll(brokenAttendance: true);
        var lobby = PushLobby();
        CloseAll();
        Assert.Equal(new[] { N }, m_Pushed);
        Assert.Equal(UILobby.kCHAIN.Done, lobby.ChainStep);
        Assert.DoesNotContain(m_GM.Layers, l => l is BrokenStandIn); // nothing half-made is left in the registry
        Assert.True(lobby.CacheGameObject.ActiveSelf);
    }

    [Fact]
    public void TemplatesThatBuildNoLayerAreSkipped()
    {
        var now = GameClock.GetCurrentTime();
        Prepare(Record(now, r => r["ATTENDANCE"]!["DT"] = 0));
        // Only the sale offer is a real popup; the others build a bare object.
        ChainStandIn.Register<SaleStandIn>(S);
        foreach (var path in new[] { N, A, I, E, C })
            Fablewick.Engine.Services.Resources.RegisterTemplate(path, parent => new Fablewick.Engine.SceneObject("Bare", parent));
        var lobby = PushLobby();
        CloseAll();
        Assert.Equal(new[] { S }, m_Pushed);
        Assert.Equal(UILobby.kCHAIN.Done, lobby.ChainStep);
    }

    [Fact]
    public void AnUnfinishedTutorialComesFirstAndTheChainRunsWhenItCloses()
    {
        var now = GameClock.GetCurrentTime();
        Prepare(Record(now, r => r["TUTORIAL"] = 0));
        ChainStandIn.RegisterAll();
        ChainStandIn.Register<TutorialStandIn>(Constants.kPREFAB_UI_TUTORIAL);
        var lobby = PushLobby();
        var tutorial = Assert.IsType<TutorialStandIn>(m_GM.Layers.OfType<IChainStandIn>().Single());
        Assert.Empty(m_Pushed);
        Assert.False(lobby.m_DragBoxCollider!.SceneObject.ActiveSelf);
        // The tutorial's end is recorded by the server before it closes.
        DataManager.Instance.UserData!.TUTORIAL = now;
        m_GM.Pop((SLayer)tutorial);
        m_Host.Step();
        Assert.Equal(N, m_Pushed.Single());
        Assert.True(lobby.m_DragBoxCollider.SceneObject.ActiveSelf);
    }
}
