/*
 * Takes accounts through linking, signing in on another device, restoring by code and signing out,
 * against a server started for each test. Browser installs a scripted player in
 * ProviderSignIn.OpenBrowser, and BrowserStep then fetches the provider's settings and runs the
 * sign-in, so Browser has to be called first. The resulting ID token and nonce go to a device's
 * backend. OpenBrowser and the current GameBackend are static, so DisposeAsync resets both.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Fablewick.Game.Account;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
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

namespace Fablewick.Game.Tests.Account;

/// <summary>
/// Accounts end to end: the real game server with its development OpenID Connect provider over HTTP on
/// loopback, the game's browser sign-in with the test in the browser's place (it reads the authorize
/// page, types a name and follows the redirect to the game's loopback listener).
/// </summary>
[Collection("game")]
public sealed class AccountTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each test its own folder, which holds the server's data, the content and the
    /// devices' session files.
    /// </summary>
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "fablewick-acc-" + Guid.NewGuid().ToString("N"));
    GameServer m_Server = null!;
    WebApplication m_App = null!;
    Uri m_Url = null!;
    /// <summary>
    /// Captured when the test object is made, before any test replaces the delegate, so
    /// DisposeAsync can put it back.
    /// </summary>
    readonly Action<string> m_DefaultBrowser = ProviderSignIn.OpenBrowser;

    /// <summary>
    /// Order matters: the server needs the provider's settings to open, but the provider's address
    /// is known only once the host listens, so UseAddress comes last.
    /// </summary>
    public async Task InitializeAsync()
    {
        TestEnvironment.Reset();
        var data = Path.Combine(m_Folder, "server");
        var dev = new DevIdentityProvider(data, "http://127.0.0.1:1");
        m_Server = GameServer.Open(new GameServerOptions
        {
            DataFolder = data, ContentFolder = TestContent.Write(Path.Combine(m_Folder, "content")), Providers = dev.CreateProviders(), LogToConsole = false,
        });
        // Port 0 lets the system pick a free port, so Urls holds the real address only after
        // StartAsync.
        m_App = Fablewick.Server.Http.HttpHost.Build(m_Server, ["http://127.0.0.1:0"]);
        dev.Map(m_App);
        await m_App.StartAsync();
        m_Url = new Uri(m_App.Urls.First());
        dev.UseAddress(m_App.Urls.First());
    }

    /// <summary>
    /// The static hooks are reset first, then the host stops before the server behind it is
    /// disposed. The folder goes last, once its files are released; a file still in use leaves the
    /// folder behind and does not fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        ProviderSignIn.OpenBrowser = m_DefaultBrowser;
        GameBackend.Use(null);
        await m_App.StopAsync();
        await m_App.DisposeAsync();
        m_Server.Dispose();
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The name selects the session file, so two names act as two devices on the same server.
    /// </summary>
    HttpGameBackend Device(string name) => new(m_Url, Path.Combine(m_Folder, name, "session.json"));

    /// <summary>The player in the browser: "allow" with a name, "deny", or a redirect whose state was tampered with.</summary>
    static void Browser(string name, string action = "allow", bool tamperState = false) => ProviderSignIn.OpenBrowser = url => _ = Task.Run(async () =>
    {
        // Redirects are not followed automatically, so the Location header can be read, and
        // altered if asked, before the game's listener is called. The work runs on its own task
        // because the sign-in must go on to wait for that call.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var page = await http.GetStringAsync(url);
        // The hidden field ties the posted form to this authorize request, so it has to be read
        // from the page and sent back.
        var request = System.Text.RegularExpressions.Regex.Match(page, "name=\"request\" value=\"([^\"]+)\"").Groups[1].Value;
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = request, ["name"] = name, ["action"] = action });
        var answer = await http.PostAsync(new Uri(new Uri(url), "/dev-identity/authorize"), form);
        var back = answer.Headers.Location!.AbsoluteUri;
        // Only the state changes; the rest of the redirect stays as the provider issued it.
        if (tamperState) back = System.Text.RegularExpressions.Regex.Replace(back, "state=[^&]+", "state=forged");
        await http.GetAsync(back);
    });

    /// <summary>
    /// Single throws if the provider is missing or listed twice. The 20 s limit keeps a broken
    /// redirect from stalling the run.
    /// </summary>
    async Task<ProviderSignInResult> BrowserStep(IGameBackend device, string provider = "google.com")
    {
        var config = (await device.GetProvidersAsync()).Single(p => p.Provider == provider);
        return await ProviderSignIn.RunAsync(config, browserTimeout: TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// The request body carries the device's own UserId, so the device must be signed in before
    /// this is called.
    /// </summary>
    static string GetAll(IGameBackend device) => new JsonObject { ["UUID"] = device.UserId, ["LOCAL_DT"] = "0", ["API_TYPE"] = 1, ["SERVER_VERSION"] = 1 }.ToJsonString();

    [Fact]
    public async Task Link_a_guest_then_the_same_identity_on_a_fresh_device_and_restore_by_code()
    {
        using var first = Device("first");
        await first.SignInAnonymouslyAsync();
        await first.CallAsync("user", GetAll(first));
        Assert.True(first.IsAnonymous);

        Browser("Mina");
        var credential = await BrowserStep(first);
        Assert.Equal(ProviderSignInResult.kKIND.Success, credential.Kind);
        // The nonce travels with the token so that the token can be matched to the sign-in that
        // asked for it.
        await first.LinkAsync("google.com", credential.IdToken, credential.Nonce);
        Assert.False(first.IsAnonymous);
        Assert.Contains("google.com", first.ProviderIds);

        // A fresh data folder: the same name in the browser reaches the same account.
        using var second = Device("second");
        Browser("Mina");
        var again = await BrowserStep(second);
        // This device never had a guest account, so it signs in directly where the first one
        // linked.
        await second.SignInWithProviderAsync("google.com", again.IdToken, again.Nonce);
        Assert.Equal(first.UserId, second.UserId);

        // The same ID token presented twice is a replay.
        await Assert.ThrowsAsync<BackendCallException>(() => second.SignInWithProviderAsync("google.com", again.IdToken, again.Nonce));

        // Restore: a third device's guest takes the account over with its code, typed loosely.
        var code = await second.IssueRestoreCodeAsync();
        using var third = Device("third");
        await third.SignInAnonymouslyAsync();
        await third.CallAsync("user", GetAll(third));
        // Lower case, groups of four and outer spaces: "ABCDEFGH" would become " abcd efgh ". The
        // raw text must be refused and its normalised form accepted.
        var typed = " " + string.Join(" ", code.ToLowerInvariant().Chunk(4).Select(c => new string(c))) + " ";
        Assert.False(UIRestoreAccount.IsValidText(typed));
        var normalized = UIRestoreAccount.Normalize(typed);
        Assert.True(UIRestoreAccount.IsValidText(normalized));
        var argument = JsonNode.Parse(GetAll(third))!.AsObject();
        // Despite its name, this field carries the restore code and not a user id.
        argument["TARGET_UUID"] = normalized;
        var answer = JsonNode.Parse(await third.CallAsync("onRestoreAccountData", argument.ToJsonString()))!;
        Assert.Equal(1, answer["RESULT"]!.GetValue<int>());
    }

    [Fact]
    public async Task Browser_step_ends_as_cancel_or_failure_never_a_hang()
    {
        using var device = Device("device");
        Browser("Mina", action: "deny");
        // A refusal by the player counts as Cancel, while a redirect with a state the game did not
        // send counts as Failure.
        Assert.Equal(ProviderSignInResult.kKIND.Cancel, (await BrowserStep(device)).Kind);

        Browser("Mina", tamperState: true);
        Assert.Equal(ProviderSignInResult.kKIND.Failure, (await BrowserStep(device)).Kind);

        // Nobody comes back from the browser: cancelled when the wait is over.
        ProviderSignIn.OpenBrowser = _ => { };
        var config = (await device.GetProvidersAsync()).First();
        // With a browser that does nothing, the one-second limit is what ends the wait.
        Assert.Equal(ProviderSignInResult.kKIND.Cancel, (await ProviderSignIn.RunAsync(config, browserTimeout: TimeSpan.FromSeconds(1))).Kind);

        // A provider that accepts the connection and never answers fails within the back-channel time.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        // Accepted clients are kept in the list so that their connections stay open and silent; a
        // closed one would fail at once and leave the timeout untested. Stopping the listener ends
        // the loop.
        _ = Task.Run(async () => { while (true) held.Add(await silent.AcceptTcpClientAsync()); });
        try
        {
            var port = ((IPEndPoint)silent.LocalEndpoint).Port;
            var started = DateTime.UtcNow;
            // Only the authority is changed, in a copy of the settings. No browser timeout is
            // passed, so the back-channel limit has to end the call; the check below adds 5 s of
            // slack.
            var result = await ProviderSignIn.RunAsync(config with { Authority = $"http://127.0.0.1:{port}/dev-identity" });
            Assert.Equal(ProviderSignInResult.kKIND.Failure, result.Kind);
            Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0, ProviderSignIn.kBACKCHANNEL_TIMEOUT.TotalSeconds + 5);
        }
        finally
        {
            silent.Stop();
            foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public void Sign_in_from_the_game_then_sign_out_leaves_nothing_of_the_account()
    {
        var sessionFile = Path.Combine(m_Folder, "game", "session.json");
        // Makes this backend the one NetworkManager works with, with a session file whose path the
        // test knows.
        GameBackend.Use(new HttpGameBackend(m_Url, sessionFile));
        Browser("Juno");
        // Null means no answer yet, so a failed sign-in, false, also ends the wait and is reported
        // by the assertion.
        bool? finished = null;
        // A named handler, so the same one can be removed in the finally block; the event is
        // static and would otherwise keep calling into a finished test.
        void Done(bool ok) => finished = ok;
        NetworkManager.OnSignInFinished += Done;
        try
        {
            NetworkManager.Instance.ReqSignIn(SettingData.kLOGIN_TYPE.Google);
            // The sign-in completes while frames are stepped, so a plain blocking wait would not
            // do.
            Frames.StepUntil(() => finished != null, 30);
        }
        finally { NetworkManager.OnSignInFinished -= Done; }
        Assert.True(finished);
        Assert.Equal(SettingData.kLOGIN_TYPE.Google, DataManager.Instance.SettingData.LOGIN_TYPE);
        Assert.True(File.Exists(sessionFile));

        // Puts one event in the outbox first, so that the zero after signing out shows it was
        // emptied.
        FirebaseManager.Instance.Event("Lobby", new() { ["have_gem"] = "12" });
        Assert.Equal(1, AnalyticsOutbox.Instance.Count);
        NetworkManager.Instance.SignOut();
        Assert.False(GameBackend.Instance.IsSignedIn);
        Assert.False(File.Exists(sessionFile));
        Assert.Equal(SettingData.kLOGIN_TYPE.None, DataManager.Instance.SettingData.LOGIN_TYPE);
        Assert.Equal(0, AnalyticsOutbox.Instance.Count);
        Assert.False(ActiveUserTracker.HasInstance);
    }
}
