/*
 * Serves the back-end calls from a game server object in the same process, with no network between
 * them. The server is held as a task, so construction returns at once and each method that needs
 * the server awaits m_Server first; if opening failed, that await throws the opening error.
 * Answers become session objects that Keep stores in m_Session and in the session file, while
 * Forget clears both. Server statuses are mapped to the exception types that the HTTP back-end
 * uses, so callers can treat the two alike.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Economy;
using Fablewick.Game.Platform;
using Fablewick.Rules;
using Fablewick.Rules.Auth;

namespace Fablewick.Game.Net.Backend;

/// <summary>
/// The game's default back-end: the game server library running inside the game process on the data
/// folder and the content tables. The server opens on a worker thread and every call runs on one.
/// </summary>
public sealed class InProcessGameBackend : IGameBackend
{
    readonly Task<GameServer> m_Server;
    /// <summary>
    /// True only when this object opened the server itself; Dispose leaves a server handed in by
    /// the caller running.
    /// </summary>
    readonly bool m_OwnsServer;
    readonly string? m_SessionFile;
    volatile BackendSession? m_Session;

    public InProcessGameBackend(string dataFolder, string contentFolder)
        : this(Task.Run(() => TrustOwnStores(GameServer.Open(new GameServerOptions { DataFolder = dataFolder, ContentFolder = contentFolder, LogToConsole = false, DevAdNetwork = true }))),
               ownsServer: true, sessionFile: Path.Combine(dataFolder, "client-session.json"))
    {
    }

    // The game's own server takes the desktop's sandbox store receipts and the stand-in ad network's reports.
    static GameServer TrustOwnStores(GameServer server)
    {
        // Runs inside the opening task, so whoever awaits m_Server gets the server with this key
        // already registered.
        var key = SandboxStore.PublicKeyOf(Path.Combine(Fablewick.Engine.Services.Application.PersistentDataPath, IAPManager.kSTORE_FOLDER));
        // The check and the addition share one lock, so threads running this together cannot both
        // add the key, and a key already in the settings is not added twice.
        lock (server.Settings.SandboxStoreKeys)
            if (!server.Settings.SandboxStoreKeys.Contains(key)) server.Settings.SandboxStoreKeys.Add(key);
        return server;
    }

    /// <summary>The game server once it has opened (the development stand-ins of providers use it); none before.</summary>
    public GameServer? ServerIfOpen => m_Server.IsCompletedSuccessfully ? m_Server.Result : null;

    /// <summary>Talks to a server opened by the caller (a test with its own clock, a tool).</summary>
    public InProcessGameBackend(GameServer server, string? sessionFile = null) : this(Task.FromResult(server), false, sessionFile)
    {
    }

    /// <summary>
    /// Both public constructors end here. The session is read from its file without waiting for the
    /// server, so UserId and Token answer while the server is still opening.
    /// </summary>
    InProcessGameBackend(Task<GameServer> server, bool ownsServer, string? sessionFile)
    {
        m_Server = server;
        m_OwnsServer = ownsServer;
        m_SessionFile = sessionFile;
        m_Session = BackendSession.Load(sessionFile);
    }

    public string UserId => m_Session?.UID ?? "";
    public string Token => m_Session?.TOKEN ?? "";
    public bool IsSignedIn => m_Session is not null;
    public bool IsAnonymous => m_Session?.IS_ANONYMOUS ?? false;
    public IReadOnlyList<string> ProviderIds => m_Session?.PROVIDERS ?? [];

    /// <summary>
    /// Asks the server about the stored token and refreshes the account's details from the answer.
    /// False means nobody is signed in or the session was rejected and deleted; a server-side
    /// failure throws and keeps it.
    /// </summary>
    public async Task<bool> ReloadUserAsync(CancellationToken cancel = default)
    {
        var session = m_Session;
        if (session is null) return false;
        var server = await m_Server.ConfigureAwait(false);
        // GetUser is synchronous, so it is moved off the calling thread. The cancel token can stop
        // it only before it has started.
        var user = await Task.Run(() => server.Auth.GetUser(session.TOKEN), cancel).ConfigureAwait(false);
        if (!user.Ok)
        {
            // Taken over by another device: still this player's account; the server's answers say so.
            if (user.Status == 409) return true;
            // A 5xx status says nothing about the account, so the session survives for another
            // try. Other failures, for example 401, go on to Forget.
            if (user.Status >= 500) throw new BackendCallException("the account could not be checked (status " + user.Status + ")");
            Forget();
            return false;
        }
        // The lookup confirms the token and does not issue one, so the old token is carried over;
        // the guest flag and providers may have changed through linking and are taken from the
        // answer.
        Keep(new BackendSession { UID = user.Uid ?? session.UID, TOKEN = session.TOKEN, IS_ANONYMOUS = user.IsAnonymous, PROVIDERS = user.Providers?.ToList() ?? new() });
        return true;
    }

    public async Task SignInAnonymouslyAsync(CancellationToken cancel = default)
    {
        var server = await m_Server.ConfigureAwait(false);
        var result = await Task.Run(server.Auth.SignInAnonymous, cancel).ConfigureAwait(false);
        // Both the id and the token are required, because BackendSession.Load would drop a stored
        // session that lacks either. Nothing is kept until this check has passed.
        if (!result.Ok || result.Uid is null || result.Token is null)
            throw new BackendCallException("guest sign-in refused (" + result.Status + ": " + result.Error + ")");
        Keep(new BackendSession { UID = result.Uid, TOKEN = result.Token, IS_ANONYMOUS = true });
    }

    /// <summary>
    /// The session is copied before Forget clears it, since the server still needs the token to end
    /// it. A server that is not open yet is not waited for; then the sign-out is local only.
    /// </summary>
    public void SignOut()
    {
        var session = m_Session;
        Forget();
        if (session is not null && m_Server.IsCompletedSuccessfully) _ = Task.Run(() => m_Server.Result.Auth.SignOut(session.TOKEN));
    }

    public async Task<string> CallAsync(string function, string argument, CancellationToken cancel = default)
    {
        var server = await m_Server.ConfigureAwait(false);
        // This one function name is answered by AccountExtras and not by the server's own
        // dispatch. Either way the token is null when nobody is signed in, and the result is
        // checked the same way below.
        var result = function == "onRestoreAccountData"
            ? await AccountExtras.For(server).RestoreAsync(argument, m_Session?.TOKEN, null).ConfigureAwait(false)
            : await server.InvokeAsync(function, argument, m_Session?.TOKEN).ConfigureAwait(false);
        if (!result.IsSuccess) throw new BackendCallException("server function \"" + function + "\" answered status " + result.Status, result.Status);
        return result.Text;
    }

    public async Task<IReadOnlyList<ProviderClient>> GetProvidersAsync(CancellationToken cancel = default)
    {
        var server = await m_Server.ConfigureAwait(false);
        return AccountExtras.For(server).ProviderConfigs().Select(c => new ProviderClient(c.Provider, c.Authority, c.ClientId, c.Scope)).ToList();
    }

    /// <summary>
    /// Shared end of provider sign-in and linking; what only words the exception. The token
    /// parameter fills in when the result has none: linking passes the current token, so an account
    /// keeps its session when the server issues no new one.
    /// </summary>
    void KeepResult(AuthResult result, string what, string? token)
    {
        if (!result.Ok || result.Uid is null) throw new BackendCallException(what + " refused (" + result.Status + ": " + result.Error + ")");
        Keep(new BackendSession { UID = result.Uid, TOKEN = result.Token ?? token ?? "", IS_ANONYMOUS = result.IsAnonymous, PROVIDERS = result.Providers?.ToList() ?? new() });
    }

    public async Task SignInWithProviderAsync(string provider, string idToken, string nonce, CancellationToken cancel = default)
    {
        var server = await m_Server.ConfigureAwait(false);
        KeepResult(await server.Auth.SignInWithProviderAsync(provider, idToken, nonce).ConfigureAwait(false), provider + " sign-in", null);
    }

    public async Task LinkAsync(string provider, string idToken, string nonce, CancellationToken cancel = default)
    {
        var session = m_Session ?? throw new BackendCallException("nobody is signed in");
        var server = await m_Server.ConfigureAwait(false);
        KeepResult(await server.Auth.LinkAsync(session.TOKEN, provider, idToken, nonce).ConfigureAwait(false), "linking " + provider, session.TOKEN);
    }

    public async Task<string> IssueRestoreCodeAsync(CancellationToken cancel = default)
    {
        var session = m_Session ?? throw new BackendCallException("nobody is signed in");
        var server = await m_Server.ConfigureAwait(false);
        var result = await server.Auth.IssueRestoreCodeAsync(session.TOKEN).ConfigureAwait(false);
        // Success without a code counts as a failure too, so a returned code is not null.
        return result.Ok && result.RestoreCode is { } code ? code : throw new BackendCallException("no restore code (" + result.Status + ")");
    }

    public async Task SetPushTopicsAsync(IReadOnlyList<string> topics, CancellationToken cancel = default)
    {
        var session = m_Session ?? throw new BackendCallException("nobody is signed in");
        var server = await m_Server.ConfigureAwait(false);
        // Builds the same JSON text as the HTTP back-end does, since SetTopics takes the request
        // body as text. Two topics a and b give {"topics":["a","b"]}.
        var body = new System.Text.Json.Nodes.JsonObject { ["topics"] = new System.Text.Json.Nodes.JsonArray(topics.Select(t => (System.Text.Json.Nodes.JsonNode)System.Text.Json.Nodes.JsonValue.Create(t)!).ToArray()) }.ToJsonString();
        var (status, _) = await Task.Run(() => AccountExtras.For(server).SetTopics(session.TOKEN, body), cancel).ConfigureAwait(false);
        if (status != 200) throw new BackendCallException("the push topics were not stored (status " + status + ")");
    }

    public async Task<int> SendEventsAsync(string batch, CancellationToken cancel = default)
    {
        var session = m_Session ?? throw new BackendCallException("nobody is signed in");
        var server = await m_Server.ConfigureAwait(false);
        var (status, answer) = await Task.Run(() => AccountExtras.For(server).CollectEvents(session.TOKEN, batch), cancel).ConfigureAwait(false);
        // A 400 becomes the exception that tells the caller not to send this batch again; other
        // failures use the ordinary type.
        if (status == 400) throw new BackendRefusedException("the collector refused the batch: " + answer["error"]);
        if (status != 200) throw new BackendCallException("the collector answered status " + status);
        // An answer without a count is reported as 0 stored events.
        return answer["STORED"]?.GetValue<int>() ?? 0;
    }

    /// <summary>
    /// The field is set before the file is written; a failed write is only logged, and the account
    /// then lasts for this run.
    /// </summary>
    void Keep(BackendSession session)
    {
        m_Session = session;
        session.Save(m_SessionFile);
    }

    /// <summary>
    /// Deleting the file as well keeps the next run from loading this account again.
    /// </summary>
    void Forget()
    {
        m_Session = null;
        BackendSession.Delete(m_SessionFile);
    }

    public void Dispose()
    {
        if (!m_OwnsServer) return;
        // Chaining on the task covers a server that is still opening: it is disposed as soon as it
        // is ready, and a failed opening leaves nothing to dispose and does not throw here. The
        // default scheduler runs this on the thread pool, so it does not need the thread blocked
        // in Wait. After five seconds Dispose returns, and the continuation can still finish in
        // the background.
        m_Server.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default).Wait(TimeSpan.FromSeconds(5));
    }
}
