/*
 * Follows analytics events from EventManager through AnalyticsOutbox to a game server on a
 * loopback port, and checks the outbox limit, the consent switch, the typing of parameter values
 * and the paced queue of FacebookManager. The tests share the game's singletons and the backend
 * set by GameBackend.Use, so the constructor resets the environment before each one. The "game"
 * collection keeps them from running beside other tests of that collection.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Economy;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Platform;
using Fablewick.Game.Services;
using Fablewick.Game.Tests.App;
using Fablewick.Game.Tests.Net;
using Fablewick.Rules;
using Fablewick.Rules.Auth;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Microsoft.AspNetCore.Builder;

namespace Fablewick.Game.Tests.Services;

/// <summary>Analytics events from the event builder through the outbox in the data folder to the real server's collector.</summary>
[Collection("game")]
public sealed class AnalyticsTests : IDisposable
{
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "fablewick-an-" + Guid.NewGuid().ToString("N"));

    public AnalyticsTests() => TestEnvironment.Reset();

    public void Dispose()
    {
        GameBackend.Use(null);
        // A test that never wrote here has no folder; the DirectoryNotFoundException this raises
        // is an IOException and is swallowed as well.
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// One session file joins the three phases: the online sign-in writes it, and the offline and
    /// the later backend take the same account from it.
    /// </summary>
    [Fact]
    public async Task Events_wait_out_an_offline_spell_and_a_restart_then_reach_the_collector_once()
    {
        var data = Path.Combine(m_Folder, "server");
        var server = GameServer.Open(new GameServerOptions { DataFolder = data, ContentFolder = TestContent.Write(Path.Combine(m_Folder, "content")), LogToConsole = false });
        // Port 0 lets the system choose a free port, so the real address can be read from app.Urls
        // only after StartAsync.
        var app = Fablewick.Server.Http.HttpHost.Build(server, ["http://127.0.0.1:0"]);
        await app.StartAsync();
        try
        {
            var session = Path.Combine(m_Folder, "client", "session.json");
            using (var online = new HttpGameBackend(new Uri(app.Urls.First()), session))
                await online.SignInAnonymouslyAsync();
            // Offline: the same account, and nothing listening where it calls (port 1 refuses at once).
            GameBackend.Use(new HttpGameBackend(new Uri("http://127.0.0.1:1/"), session));
            Assert.True(GameBackend.Instance.IsSignedIn);

            // The events are built, kept and not lost when a send fails.
            for (int i = 0; i < 3; i++) EventManager.Instance.AppEvent(EventManager.kEVENT_NAME.Lobby);
            EventManager.Instance.UseGem("hint 10");
            var outbox = AnalyticsOutbox.Instance;
            Assert.Equal(4, outbox.Count);
            // True here means that a send was started, not that it arrived. The count of 4 after
            // the wait shows that the failed batch was kept.
            Assert.True(outbox.SendNow());
            Assert.True(outbox.WaitForSend(TimeSpan.FromSeconds(15)));
            Assert.Equal(4, outbox.Count);

            // A restart of the game: the outbox comes back from the data folder.
            outbox.DisposeObject();
            GameRoot.Renew();
            Assert.True(File.Exists(Path.Combine(Application.PersistentDataPath, AnalyticsOutbox.kFILE)));
            // Fetched again, because the variable still refers to the disposed outbox.
            outbox = AnalyticsOutbox.Instance;
            Assert.Equal(["Lobby", "Lobby", "Lobby", "Use_gem"], outbox.PendingNames);

            // The server answers again: one batch, counted once.
            GameBackend.Use(new HttpGameBackend(new Uri(app.Urls.First()), session));
            Assert.True(outbox.SendNow());
            Assert.True(outbox.WaitForSend(TimeSpan.FromSeconds(15)));
            Assert.Equal(0, outbox.Count);
            // Totals of 3 and 1 show that the failed attempt was not counted as well; Single also
            // fails if a name is missing or listed twice.
            var counts = AccountExtras.For(server).Analytics.Counts();
            Assert.Equal(3, counts.Single(c => c.Name == "Lobby").Count);
            Assert.Equal(1, counts.Single(c => c.Name == "Use_gem").Count);
        }
        finally
        {
            // The client lets go of its backend first, then the web host stops, and the GameServer
            // behind it is disposed last.
            GameBackend.Use(null);
            await app.StopAsync();
            await app.DisposeAsync();
            server.Dispose();
        }
    }

    [Fact]
    public void The_outbox_is_bounded_and_respects_consent()
    {
        var outbox = AnalyticsOutbox.Instance;
        var none = new Dictionary<string, object>();
        // Five more than fit, the first five named "Old": the outbox must drop from the oldest end
        // and count what it dropped.
        for (int i = 0; i < AnalyticsOutbox.kMAX_EVENTS + 5; i++) outbox.Add(i < 5 ? "Old" : "New", none);
        Assert.Equal(AnalyticsOutbox.kMAX_EVENTS, outbox.Count);
        Assert.Equal(5, outbox.DroppedCount);
        Assert.DoesNotContain("Old", outbox.PendingNames);

        outbox.Clear();
        FirebaseManager.Instance.SetAnalyticsConsent(false);
        EventManager.Instance.AppEvent(EventManager.kEVENT_NAME.Lobby);
        Assert.Equal(0, outbox.Count);
        FirebaseManager.Instance.SetAnalyticsConsent(true);
        EventManager.Instance.AppEvent(EventManager.kEVENT_NAME.Lobby);
        // One and not two: the event raised without consent was discarded, not held back until
        // consent returned.
        Assert.Equal(1, outbox.Count);
    }

    /// <summary>
    /// IsType wants the exact type, so "12" must come back as a long and an int would fail.
    /// </summary>
    [Theory]
    [InlineData("12", typeof(long))]
    [InlineData("-3", typeof(long))]
    [InlineData("1.5", typeof(double))]
    [InlineData("yes", typeof(string))]
    [InlineData("", typeof(string))]
    public void Parameter_values_go_as_integers_doubles_or_text(string text, Type expected)
        => Assert.IsType(expected, FirebaseManager.TypedValue(text));

    [Fact]
    public void Social_events_drain_one_per_interval_while_immediate_ones_go_at_once()
    {
        SocialService.Instance.Initialization(SocialService.kAPP_ID);
        var at = new List<(string, float)>();
        float clock = 0f;
        // Stamps each event with the simulated time, which the loop advances before it steps the
        // frame.
        void Seen(FacebookManager.FacebookLogData d) => at.Add((d.NAME, clock));
        FacebookManager.Logged += Seen;
        try
        {
            var none = new Dictionary<string, object>();
            var social = FacebookManager.Instance;
            social.LogAppEvent("A", 0, none, false);
            social.LogAppEvent("B", 0, none, false);
            social.LogAppEvent("C", 0, none, false);
            social.LogAppEvent("Payment", 0, none, true);
            // The 240 frames must cover more than 3.6 seconds of game time, when the third queued
            // event is due.
            for (int i = 0; i < 240; i++)
            {
                clock += Frames.kSTEP;
                Frames.Step();
            }
        }
        finally { FacebookManager.Logged -= Seen; }
        // Payment was logged last but with true as its final argument, so it overtakes the three
        // that wait.
        Assert.Equal(["Payment", "A", "B", "C"], at.Select(a => a.Item1));
        float[] due = [1.2f, 2.4f, 3.6f];
        // Starts at index 1, after Payment. An event may come up to one frame late, and 0.02 s
        // absorbs the rounding of the summed floats.
        for (int i = 0; i < 3; i++) Assert.InRange(at[i + 1].Item2, due[i] - 0.02f, due[i] + Frames.kSTEP + 0.02f);
    }
}
