/*
 * Plays a new player's first visit to the lobby on a headless host against a real GameServer in
 * the same process. The constructor sets up the process-wide singletons and signs a player in
 * through SlowBackend; Dispose unhooks them again. Each test sets Hold, and Refuse where needed,
 * before pushing UILobby, because the lobby asks for the story start by itself. It then steps
 * frames, releases the held answers and steps on until the expected screen shows.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Content;
using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Tests.Vn;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Rules;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Lobby;

/// <summary>
/// A new player's lobby hands over to the first episode, on the real game server in-process, with the
/// server's answers slowed as a loaded machine slows them: whatever order the lobby's calls come back in, the
/// player sees the episode's opening or the lobby, never the top bar over nothing.
/// </summary>
[Collection("game")]
public sealed class FirstEpisodeStartTests : IDisposable
{
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "fablewick-first-episode-" + Guid.NewGuid().ToString("N"));
    readonly ManualClock m_Clock = new(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    readonly string m_Content = Repository.Content;
    readonly GameServer m_Server;
    readonly HeadlessHost m_Host;
    readonly SlowBackend m_Backend;

    /// <summary>
    /// The table source has to be set before the bundles load from it, and tables, texts and the
    /// toast pool are ready before sign-in. The server's data folder is a new temp path for each
    /// test, so the account has no progress, which the last assertion confirms.
    /// </summary>
    public FirstEpisodeStartTests()
    {
        m_Host = StoryHost.Create();
        ConnectionSources.Network = NetworkManager.ConnectionSource;
        m_Server = GameServer.Open(new GameServerOptions { DataFolder = Path.Combine(m_Folder, "server"), ContentFolder = m_Content, Clock = m_Clock, LogToConsole = false, DevAdNetwork = true });
        m_Backend = new SlowBackend(new InProcessGameBackend(m_Server));
        TableManager.Instance.SetSource(ReadContent);
        TableManager.Instance.LoadDefaultBundles();
        AssetBundleSetting.SetInstance(new AssetBundleSetting { m_BundleType = AssetBundleSetting.kBUNDLE_TYPE.Server, m_BundleResourcePath = "" });
        // Serves only text assets and gives null for other types. The ".json" ending is cut off
        // because ReadContent adds it back: "Scripts/A.json" is looked up as "Scripts/A".
        ResourceManager.BundleObjectLoader = (_, asset, type) => type == typeof(string) ? ReadContent(asset[..^".json".Length]) : null;
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        TextManager.Instance.LoadBundleTextFile(ReadContent("Scripts/STRING_SERVER")!);
        PoolManager.Instance.Create<UIToast>(UIToast.kPATH, 1);
        StoryManager.Instance.LoadDefaultResources();
        UICurrencySalePopUpShown();
        new PlaySession(m_Server, m_Clock, m_Backend).SignIn();
        Assert.Equal(0, DataManager.Instance.UserStoryData!.SCENE_NUMBER);
    }

    static void UICurrencySalePopUpShown() => Fablewick.Game.Economy.UICurrencySalePopUp.kIS_SHOW = true;

    public void Dispose()
    {
        // Completes gates a failed test may have left closed, so no call stays waiting on one
        // after the test.
        m_Backend.ReleaseAll();
        ResourceManager.BundleObjectLoader = null;
        AssetBundleSetting.SetInstance(null);
        GameBackend.Use(null);
        TableManager.Instance.SetSource(null);
        StoryHost.Reset();
        m_Server.Dispose();
        // A file still in use must not fail the test, so the temp folder may be left behind.
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }

    string? ReadContent(string path)
    {
        var file = Path.Combine(m_Content, path + ".json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            m_Host.Step();
            // The server's answers arrive on other threads in real time, so each frame gives them
            // a moment to run; without the pause the frames could race past them.
            Thread.Sleep(1);
        }
    }

    void StepUntil(Func<bool> done, string what, double seconds = 20)
    {
        // The limit is wall-clock time, not game time. The condition is tested before the first
        // step, so one that already holds costs no frame.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what + "; top " + GameManager.Instance.GetTopLayer()?.GetType().Name);
            Step();
        }
    }

    static bool OpeningShown() => GameManager.Instance.HasKey<UIInputName>() || GameManager.Instance.HasKey<UIStoryLogo>() || StoryManager.Instance.IsPlay();

    /// <summary>What the player sees: the lobby, the episode's opening, or (the fault) neither.</summary>
    static string Seen(UILobby lobby) => lobby.CacheGameObject.ActiveSelf ? "lobby" : OpeningShown() ? "opening" : "nothing";

    [Theory]
    [InlineData("the start answers in the frame it is asked", 0)]
    [InlineData("the start answers after the lobby's other calls have ended", 30)]
    [InlineData("the start answers after a long wait", 200)]
    public void The_first_episode_opens_however_late_its_start_is_answered(string name, int heldFrames)
    {
        // Only the story start is held; the lobby's other calls pass straight through. With
        // heldFrames at 0 nothing is held.
        m_Backend.Hold = function => heldFrames > 0 && function == "story";
        GameManager.Instance.Push<UILobby>();
        var lobby = GameManager.Instance.GetObject<UILobby>()!;
        // The lobby's own calls (the mail clean-up, the errand) come and go while the start waits.
        Step(heldFrames);
        // Exactly one start may be waiting: a count of 2 would mean the lobby had asked twice, and
        // 0 that it had not asked within the held frames.
        Assert.Equal(heldFrames > 0 ? 1 : 0, m_Backend.Held);
        // While it waits, the counters do not stand alone over an empty screen.
        if (heldFrames > 0) Assert.False(GameManager.Instance.GetObject<UITopBar>()!.CacheGameObject.ActiveSelf);
        m_Backend.ReleaseAll();
        StepUntil(OpeningShown, name + ": the episode's opening");
        // Runs on after the opening appears, so that a late callback which closes it or brings the
        // lobby back is caught.
        Step(30);
        // Seen looks at the lobby first, so "opening" also proves that the lobby is hidden.
        Assert.Equal("opening", Seen(lobby));
        Assert.Equal(801, StoryManager.Instance.GetCurrentDirectionData()!.INDEX);
    }

    [Fact]
    public void A_start_the_server_refuses_late_leaves_the_lobby_showing()
    {
        m_Backend.Hold = function => function == "story";
        // The refusal is given only once the gate opens, so the lobby meets it late, after 30
        // frames of waiting.
        m_Backend.Refuse = function => function == "story";
        GameManager.Instance.Push<UILobby>();
        var lobby = GameManager.Instance.GetObject<UILobby>()!;
        Step(30);
        m_Backend.ReleaseAll();
        Step(60);
        // The limit exceeds the lobby's own fallback time by 10 seconds, leaving room for the
        // lobby to return by that route too.
        StepUntil(() => lobby.CacheGameObject.ActiveSelf, "the lobby after a refused start", seconds: UILobby.kNEW_PLAYER_FALLBACK + 10);
        Assert.Equal("lobby", Seen(lobby));
        Assert.False(OpeningShown());
    }

    /// <summary>The real back-end, with the answers of chosen functions held until released (as a loaded server is slow).</summary>
    sealed class SlowBackend(IGameBackend inner) : IGameBackend
    {
        /// <summary>
        /// Locked at each use, because calls may arrive on threads other than the test's. Gates
        /// stay in the list once opened, so Held counts just those not yet completed.
        /// </summary>
        readonly List<TaskCompletionSource> m_Gates = new();
        public Func<string, bool> Hold = _ => false;
        public Func<string, bool> Refuse = _ => false;
        public int Held { get { lock (m_Gates) return m_Gates.Count(g => !g.Task.IsCompleted); } }

        /// <summary>
        /// Opens the gates that exist now and leaves Hold as it is, so a later matching call waits
        /// again. TrySetResult lets this run repeatedly over gates already opened, as Dispose does
        /// after a test.
        /// </summary>
        public void ReleaseAll()
        {
            lock (m_Gates)
                foreach (var gate in m_Gates) gate.TrySetResult();
        }

        /// <summary>
        /// Holds first, then refuses, then forwards. A refused call gets an error answer without
        /// reaching the server, so the player's record there is unchanged by it.
        /// </summary>
        public async Task<string> CallAsync(string function, string argument, CancellationToken cancel = default)
        {
            if (Hold(function))
            {
                // Without this option, opening a gate could run the rest of the call inside
                // ReleaseAll, on the test's thread and under the lock.
                var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                lock (m_Gates) m_Gates.Add(gate);
                await gate.Task;
            }
            if (Refuse(function))
                return """{ "ERROR": { "CODE": 5 } }""";
            return await inner.CallAsync(function, argument, cancel);
        }

        public string UserId => inner.UserId;
        public string Token => inner.Token;
        public bool IsSignedIn => inner.IsSignedIn;
        public bool IsAnonymous => inner.IsAnonymous;
        public IReadOnlyList<string> ProviderIds => inner.ProviderIds;
        public Task<bool> ReloadUserAsync(CancellationToken cancel = default) => inner.ReloadUserAsync(cancel);
        public Task SignInAnonymouslyAsync(CancellationToken cancel = default) => inner.SignInAnonymouslyAsync(cancel);
        public void SignOut() => inner.SignOut();
        public void Dispose() => inner.Dispose();
    }
}
