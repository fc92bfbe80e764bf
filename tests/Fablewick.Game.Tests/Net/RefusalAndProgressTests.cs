using Fablewick.Engine;
using Fablewick.Engine.Services;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Platform;
using Fablewick.Game.Settings;
using Fablewick.Game.Tests.Ui;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Rules;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Net;

/// <summary>
/// What the player is told when the game's own server refuses a call, a busy server's call sent again, the
/// network progress over overlapping calls, and an account deletion that does not go through.
/// </summary>
[Collection("game")]
public sealed class RefusalAndProgressTests : FrameworkFixture
{
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "fablewick-refusal-" + Guid.NewGuid().ToString("N"));
    readonly GameServer m_Server;
    readonly GameManager m_GM;

    public RefusalAndProgressTests()
    {
        m_GM = BootLayerStack();
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        PoolManager.Instance.Create<UIToast>(UIToast.kPATH, 1);
        if (!PoolManager.Instance.HasKey<UIPopUp>()) PoolManager.Instance.Create<UIPopUp>(UIPopUp.kPATH, 1);
        DataManager.Instance.LoadDefaultResources();
        _ = SoundManager.Instance;
        m_Server = GameServer.Open(new GameServerOptions
        {
            DataFolder = Path.Combine(m_Folder, "server"), ContentFolder = TestContent.Write(Path.Combine(m_Folder, "content")), LogToConsole = false,
        });
        TableManager.Instance.SetSource(TestContent.Read);
        TableManager.Instance.LoadDefaultBundles();
    }

    public override void Dispose()
    {
        GameBackend.Use(null);
        ConnectionSources.Network = null;
        ConnectionSources.Ads = null;
        TableManager.Instance.SetSource(null);
        m_Server.Dispose();
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
        base.Dispose();
    }

    string SessionFile => Path.Combine(m_Folder, "session.json");

    void SignIn(IGameBackend backend)
    {
        GameBackend.Use(backend);
        bool? done = null;
        void Finished(bool ok) => done = ok;
        NetworkManager.OnSignInFinished += Finished;
        try
        {
            NetworkManager.Instance.ReqSignIn(SettingData.kLOGIN_TYPE.Guest);
            Frames.StepUntil(() => done != null);
        }
        finally { NetworkManager.OnSignInFinished -= Finished; }
        Assert.True(done);
    }

    // The text of the toast on screen, if one is.
    string? ToastText() => m_GM.GetUIRoot()?.SceneObject.GetComponentsInChildren<UIToast>(true)
        .FirstOrDefault(t => t.SceneObject.ActiveSelf)?.m_LabelText?.Text;

    [Theory]
    [InlineData("a paid choice without the gems", ErrorCodes.kNOT_ENOUGH_ITEM, Constants.kTEXT_REFUSED_NOT_ENOUGH)]
    [InlineData("a choice that is not sold", ErrorCodes.kNOT_ALLOWED, Constants.kTEXT_REFUSED_NOT_ALLOWED)]
    [InlineData("a choice that does not exist", ErrorCodes.kNOT_FOUND, Constants.kTEXT_REFUSED_NOT_FOUND)]
    public void A_refused_call_tells_the_player_why(string name, int code, int text)
    {
        SignIn(new InProcessGameBackend(m_Server, SessionFile));
        int index = code switch { ErrorCodes.kNOT_ENOUGH_ITEM => TestContent.kPAID_CHOICE, ErrorCodes.kNOT_ALLOWED => TestContent.kFREE_CHOICE, _ => 987654 };
        var called = false;
        NetworkManager.Instance.ReqBuySelect(index, () => called = true);
        var told = NetworkManager.RefusalsTold;
        Frames.StepUntil(() => NetworkManager.RefusalsTold > told);
        m_Host.Step(2);
        Assert.False(called, name);
        Assert.Equal(text, NetworkManager.LastRefusalText);
        Assert.Equal(TextManager.Instance.GetLocalText(text), ToastText());
        Assert.DoesNotContain(text.ToString(System.Globalization.CultureInfo.InvariantCulture), ToastText());
    }

    [Fact]
    public void A_refused_session_is_told_too()
    {
        SignIn(new InProcessGameBackend(m_Server, SessionFile));
        // The session ends on the server (signed out elsewhere by the operators, say).
        Assert.True(m_Server.Auth.SignOut(GameBackend.Instance.Token).Ok);
        var told = NetworkManager.RefusalsTold;
        var called = false;
        NetworkManager.Instance.ReqTutorialClear(() => called = true);
        Frames.StepUntil(() => NetworkManager.RefusalsTold > told);
        m_Host.Step(2);
        Assert.False(called);
        Assert.Equal(TextManager.Instance.GetLocalText(Constants.kTEXT_REFUSED_SESSION), ToastText());
    }

    /// <summary>The game's own server in front, answering busy (503, code 98) for the first calls as a store
    /// under contention would (a real store stays busy for its 30 s timeout, too long to wait for here).</summary>
    sealed class BusyFirst(IGameBackend inner, int busyCalls) : IGameBackend
    {
        int m_Left = busyCalls;
        public int Calls;
        public string UserId => inner.UserId;
        public string Token => inner.Token;
        public bool IsSignedIn => inner.IsSignedIn;
        public bool IsAnonymous => inner.IsAnonymous;
        public IReadOnlyList<string> ProviderIds => inner.ProviderIds;
        public Task<bool> ReloadUserAsync(CancellationToken cancel = default) => inner.ReloadUserAsync(cancel);
        public Task SignInAnonymouslyAsync(CancellationToken cancel = default) => inner.SignInAnonymouslyAsync(cancel);
        public void SignOut() => inner.SignOut();
        public void Dispose() { }
        public Task<string> CallAsync(string function, string argument, CancellationToken cancel = default)
        {
            Calls++;
            if (Interlocked.Decrement(ref m_Left) >= 0)
                return Task.FromException<string>(new BackendCallException("server function \"" + function + "\" answered status 503", 503));
            return inner.CallAsync(function, argument, cancel);
        }
    }

    [Theory]
    [InlineData(2, true)]                                  // busy twice: sent again and taken
    [InlineData(NetworkManager.kBUSY_RETRIES + 1, false)]  // busy every time: told, not called back
    public void A_busy_server_gets_the_call_again(int busyCalls, bool landed)
    {
        var inner = new InProcessGameBackend(m_Server, SessionFile);
        SignIn(inner);
        var busy = new BusyFirst(inner, busyCalls);
        GameBackend.Use(busy);
        var called = false;
        var connects = new List<bool>();
        Action<bool> onConnect = connects.Add;
        NetworkManager.OnConnect += onConnect;
        try
        {
            NetworkManager.Instance.ReqTutorialClear(() => called = true);
            Frames.StepUntil(() => connects.Count == 2, 20);
        }
        finally { NetworkManager.OnConnect -= onConnect; }
        m_Host.Step(2);
        // One call as far as the screens can tell, however often it went out.
        Assert.Equal(new[] { true, false }, connects);
        Assert.Equal(Math.Min(busyCalls + 1, NetworkManager.kBUSY_RETRIES + 1), busy.Calls);
        Assert.Equal(landed, called);
        Assert.Equal(landed, DataManager.Instance.UserData!.TUTORIAL != 0);
        Assert.Equal(landed ? null : TextManager.Instance.GetLocalText(Constants.kTEXT_REFUSED_BUSY), ToastText());
    }

    [Fact]
    public void The_progress_layer_stays_until_every_call_in_flight_has_ended()
    {
        ConnectionSources.Network = NetworkManager.ConnectionSource;
        ConnectionSources.Ads = AdService.Instance.Connection;
        m_GM.Push<UINetworkProgress>();
        var progress = m_GM.GetObject<UINetworkProgress>()!;
        Assert.False(progress.SceneObject.ActiveSelf);
        SignIn(new InProcessGameBackend(m_Server, SessionFile));

        // An advert is loading while a server call starts and ends: the screen stays blocked for the advert.
        AdService.Instance.Connection.Raise(true);
        var done = 0;
        NetworkManager.Instance.ReqTutorialClear(() => done++);
        NetworkManager.Instance.ReqReview(() => done++);
        Assert.Equal(3, progress.InFlightCount);
        Frames.StepUntil(() => done == 2);
        Assert.True(progress.SceneObject.ActiveSelf);
        Assert.Equal(1, progress.InFlightCount);
        m_Host.StepSeconds(0.3f);
        Assert.True(progress.IsSpinnerVisible);
        AdService.Instance.Connection.Raise(false);
        Assert.False(progress.SceneObject.ActiveSelf);
        // An end without a start (a source raising false on its own) neither hides nor miscounts a later call.
        AdService.Instance.Connection.Raise(false);
        NetworkManager.ExecuteConnectedNetworkCallback(true);
        Assert.True(progress.SceneObject.ActiveSelf);
        NetworkManager.ExecuteConnectedNetworkCallback(false);
        Assert.False(progress.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_failed_account_deletion_is_told_and_keeps_the_player_signed_in()
    {
        // No start-up object here: a restart asked for is logged as having nothing to restart.
        int Restarts() => m_Log.Count(LogLevel.Warning, "restart: no start-up object found");
        var app = Fablewick.Server.Http.HttpHost.Build(m_Server, ["http://127.0.0.1:0"]);
        app.StartAsync().GetAwaiter().GetResult();
        SignIn(new HttpGameBackend(new Uri(app.Urls.First()), SessionFile));
        var uid = GameBackend.Instance.UserId;
        DataManager.Instance.SettingData.LOGIN_TYPE = SettingData.kLOGIN_TYPE.Guest;

        // The server goes away before the player confirms the deletion.
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        void Delete()
        {
            m_GM.Push<UISetting>();
            m_Host.Step();
            m_GM.GetObject<UISetting>()!.OnTouchDeleteAccount();
            var popup = (UIPopUp)m_GM.PeekPopup()!;
            popup.m_ButtonList[1].OnTouchButton();
        }
        Delete();
        Frames.StepUntil(() => ToastText() is not null, 20);
        Assert.Equal(TextManager.Instance.GetLocalText(Constants.kTEXT_DELETE_ACCOUNT_FAILED), ToastText());
        Assert.Equal(0, Restarts());
        Assert.Equal(uid, GameBackend.Instance.UserId);
        Assert.Equal(SettingData.kLOGIN_TYPE.Guest, DataManager.Instance.SettingData.LOGIN_TYPE);
        Assert.True(m_GM.HasKey<UISetting>());
        Assert.NotNull(m_Server.Store.Read(tx => tx.GetUserData(uid)));

        // With the server back, the same confirmation deletes the account and only then signs out and restarts.
        m_GM.Pop<UISetting>();
        var back = Fablewick.Server.Http.HttpHost.Build(m_Server, ["http://127.0.0.1:0"]);
        back.StartAsync().GetAwaiter().GetResult();
        try
        {
            GameBackend.Use(new HttpGameBackend(new Uri(back.Urls.First()), SessionFile));
            Assert.Equal(uid, GameBackend.Instance.UserId);
            Delete();
            Frames.StepUntil(() => Restarts() == 1, 20);
            Assert.Equal(SettingData.kLOGIN_TYPE.None, DataManager.Instance.SettingData.LOGIN_TYPE);
            Assert.Null(m_Server.Store.Read(tx => tx.GetUserData(uid)));
        }
        finally
        {
            back.StopAsync().GetAwaiter().GetResult();
            back.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
