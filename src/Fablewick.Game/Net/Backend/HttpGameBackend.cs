/*
 * Turns each account or function call into one HTTP request to a game server and maps the answer's
 * status to a result or an exception. Message builds the request, Send performs it and hands back
 * status and text whatever the status is, and the calling method decides what that status means.
 * Sign-in, link and reload answers pass through ReadAuth into a new session object, which Keep
 * puts into the shared m_Session field and the session file; Forget clears both. Methods that need
 * an account copy m_Session into a local before the first await, so they work with one token from
 * start to end.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fablewick.Game.Net.Backend;

/// <summary>
/// The back-end over HTTP: sign-in routes under /auth and every server function as POST /functions/{name},
/// the session token sent as a bearer credential. Every call ends: with the answer, a failure status,
/// a transport error or the client's time-out.
/// </summary>
public sealed class HttpGameBackend : IGameBackend
{
    /// <summary>
    /// Applies to a request including the reading of its answer; running out surfaces as a
    /// TaskCanceledException, which SignOut has to catch along with HttpRequestException.
    /// </summary>
    public static readonly TimeSpan kTIMEOUT = TimeSpan.FromSeconds(30);

    readonly HttpClient m_Client;
    readonly string? m_SessionFile;
    /// <summary>
    /// Replaced as a whole, with a fully filled object, so a reader on another thread sees either
    /// the old account or the new one; volatile makes the swap visible there. Null means signed
    /// out.
    /// </summary>
    volatile BackendSession? m_Session;

    /// <summary>
    /// A stored session is taken up here without asking the server, so IsSignedIn can be true
    /// before ReloadUserAsync has confirmed the account. A null sessionFile keeps the account in
    /// memory only. A handler that is passed in belongs to the client from here on and is disposed
    /// with it.
    /// </summary>
    public HttpGameBackend(Uri serverUrl, string? sessionFile = null, HttpMessageHandler? handler = null)
    {
        if (serverUrl.Scheme != Uri.UriSchemeHttp && serverUrl.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("the server URL must be http or https: " + serverUrl);
        var baseUrl = serverUrl.AbsoluteUri.EndsWith('/') ? serverUrl : new Uri(serverUrl.AbsoluteUri + "/");
        m_Client = handler is null ? new HttpClient() : new HttpClient(handler);
        m_Client.BaseAddress = baseUrl;
        m_Client.Timeout = kTIMEOUT;
        m_SessionFile = sessionFile;
        m_Session = BackendSession.Load(sessionFile);
    }

    /// <summary>The session file of a server: one per address, so two servers never share an account.</summary>
    public static string SessionFileFor(string folder, Uri serverUrl) =>
        Path.Combine(folder, "client-session-" + string.Concat((serverUrl.Host + "-" + serverUrl.Port).Select(c => char.IsLetterOrDigit(c) ? c : '-')) + ".json");

    public Uri ServerUrl => m_Client.BaseAddress!;
    public string UserId => m_Session?.UID ?? "";
    public string Token => m_Session?.TOKEN ?? "";
    public bool IsSignedIn => m_Session is not null;
    public bool IsAnonymous => m_Session?.IS_ANONYMOUS ?? false;
    public IReadOnlyList<string> ProviderIds => m_Session?.PROVIDERS ?? [];

    /// <summary>
    /// The path must not start with a slash, or it would resolve from the host's root and lose the
    /// base address's own path. A null or empty token leaves the Authorization header out, and a
    /// null body sends no content.
    /// </summary>
    HttpRequestMessage Message(HttpMethod method, string path, string? token, string? body = null)
    {
        var message = new HttpRequestMessage(method, path);
        if (!string.IsNullOrEmpty(token)) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) message.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return message;
    }

    /// <summary>
    /// Disposes the message with its content, so each call needs a new one from Message. A failure
    /// status is returned, not thrown; only transport errors, time-outs and cancellation leave here
    /// as exceptions.
    /// </summary>
    async Task<(int Status, string Text)> Send(HttpRequestMessage message, CancellationToken cancel)
    {
        using (message)
        using (var response = await m_Client.SendAsync(message, cancel).ConfigureAwait(false))
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
    }

    /// <summary>
    /// Builds a session from a sign-in, link or reload answer. The token parameter is the fallback
    /// for answers that repeat no token: reload and link pass the current one, while fresh sign-ins
    /// pass null and so fail unless the answer brings its own.
    /// </summary>
    static BackendSession ReadAuth(string text, string? token)
    {
        try
        {
            // The BackendCallExceptions thrown inside this try are not matched by the filter
            // below, so they reach the caller with their own text. The filter is for malformed
            // JSON and for values of the wrong type, such as a numeric uid.
            if (JsonNode.Parse(text) is not JsonObject o || o["uid"] is not JsonValue uid) throw new BackendCallException("the sign-in answer carries no user id");
            var session = new BackendSession
            {
                UID = uid.GetValue<string>(),
                TOKEN = (o["token"] as JsonValue)?.GetValue<string>() ?? token ?? "",
                IS_ANONYMOUS = o["isAnonymous"] is JsonValue a && a.GetValueKind() == JsonValueKind.True,
            };
            // Entries that are not strings are skipped, and a missing list leaves PROVIDERS empty.
            if (o["providers"] is JsonArray providers)
                foreach (var p in providers) if (p is JsonValue v && v.GetValueKind() == JsonValueKind.String) session.PROVIDERS.Add(v.GetValue<string>());
            if (session.TOKEN.Length == 0) throw new BackendCallException("the sign-in answer carries no session");
            return session;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new BackendCallException("the sign-in answer is unreadable (" + e.GetType().Name + ")");
        }
    }

    public async Task<bool> ReloadUserAsync(CancellationToken cancel = default)
    {
        var session = m_Session;
        if (session is null) return false;
        var (status, text) = await Send(Message(HttpMethod.Get, "auth/user", session.TOKEN), cancel).ConfigureAwait(false);
        // A refused session is gone; one taken over by another device is still the player's (the server's
        // answers say so); any other failure (no network) keeps it for the next try.
        if (status == 409) return true;
        // Forgetting also deletes the session file, so only answers that reject the session or the
        // account itself lead here. A 500, for example, throws below and leaves the session as it
        // was.
        if (status is 401 or 403 or 404) { Forget(); return false; }
        if (status != 200) throw new BackendCallException("the account could not be reloaded (status " + status + ")");
        Keep(ReadAuth(text, session.TOKEN));
        return true;
    }

    /// <summary>
    /// Sends no token, even when someone is signed in. The current session is replaced only after
    /// the answer has been read completely, so a refused or unreadable sign-in leaves it in place.
    /// </summary>
    public async Task SignInAnonymouslyAsync(CancellationToken cancel = default)
    {
        var (status, text) = await Send(Message(HttpMethod.Post, "auth/anonymous", null, "{}"), cancel).ConfigureAwait(false);
        if (status != 200) throw new BackendCallException("guest sign-in refused (status " + status + ")");
        Keep(ReadAuth(text, null));
    }

    /// <summary>
    /// The local sign-out takes effect at once and does not depend on the network. The session is
    /// copied before Forget because the background request still needs its token; if the server
    /// cannot be reached, that is ignored.
    /// </summary>
    public void SignOut()
    {
        var session = m_Session;
        Forget();
        if (session is null) return;
        _ = Task.Run(async () =>
        {
            try { await Send(Message(HttpMethod.Post, "auth/signout", session.TOKEN, "{}"), CancellationToken.None).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
        });
    }

    public async Task<string> CallAsync(string function, string argument, CancellationToken cancel = default)
    {
        // Escaping keeps the name within one path segment: a/b is sent as a%2Fb. The argument goes
        // out unchanged as the JSON body, and without a session the call is made with no
        // credential.
        var (status, text) = await Send(Message(HttpMethod.Post, "functions/" + Uri.EscapeDataString(function), m_Session?.TOKEN, argument), cancel).ConfigureAwait(false);
        // The status travels in the exception as a number too, so a caller can tell a busy server
        // (503) from other failures without reading the message.
        if (status != 200) throw new BackendCallException("server function \"" + function + "\" answered status " + status, status);
        return text;
    }

    public async Task<IReadOnlyList<ProviderClient>> GetProvidersAsync(CancellationToken cancel = default)
    {
        var (status, text) = await Send(Message(HttpMethod.Get, "auth/providers", null), cancel).ConfigureAwait(false);
        if (status != 200) throw new BackendCallException("the provider list could not be read (status " + status + ")");
        return ReadProviders(text);
    }

    /// <summary>
    /// Entries lacking provider, authority or clientId are left out, and an answer without a
    /// providers array gives an empty list. A field of the wrong type, such as a numeric clientId,
    /// makes GetValue throw and rejects the whole list. A missing scope becomes openid.
    /// </summary>
    internal static IReadOnlyList<ProviderClient> ReadProviders(string text)
    {
        var list = new List<ProviderClient>();
        try
        {
            if (JsonNode.Parse(text) is JsonObject o && o["providers"] is JsonArray a)
                foreach (var p in a)
                    if (p is JsonObject e && e["provider"]?.GetValue<string>() is { } id && e["authority"]?.GetValue<string>() is { } authority && e["clientId"]?.GetValue<string>() is { } clientId)
                        list.Add(new ProviderClient(id, authority, clientId, e["scope"]?.GetValue<string>() ?? "openid"));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new BackendCallException("the provider list is unreadable (" + e.GetType().Name + ")");
        }
        return list;
    }

    static string CredentialBody(string provider, string idToken, string nonce)
        => new JsonObject { ["provider"] = provider, ["credential"] = idToken, ["nonce"] = nonce }.ToJsonString();

    /// <summary>
    /// Used only to word an exception that is about to be thrown, so an unreadable body or a
    /// missing error field yields a plain word in place of a second failure.
    /// </summary>
    static string Reason(string text)
    {
        try { return JsonNode.Parse(text) is JsonObject o && o["error"] is JsonValue v ? v.GetValue<string>() : "refused"; }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return "refused"; }
    }

    public async Task SignInWithProviderAsync(string provider, string idToken, string nonce, CancellationToken cancel = default)
    {
        var (status, text) = await Send(Message(HttpMethod.Post, "auth/provider", null, CredentialBody(provider, idToken, nonce)), cancel).ConfigureAwait(false);
        if (status != 200) throw new BackendCallException(provider + " sign-in refused (status " + status + ": " + Reason(text) + ")");
        Keep(ReadAuth(text, null));
    }

    public async Task LinkAsync(string provider, string idToken, string nonce, CancellationToken cancel = default)
    {
        var session = m_Session ?? throw new BackendCallException("nobody is signed in");
        var (status, text) = await Send(Message(HttpMethod.Post, "auth/link", session.TOKEN, CredentialBody(provider, idToken, nonce)), cancel).ConfigureAwait(false);
        if (status != 200) throw new BackendCallException("linking " + provider + " refused (status " + status + ": " + Reason(text) + ")");
        // An answer without a token means the current one stays in use, which is why it is passed
        // as the fallback.
        Keep(ReadAuth(text, session.TOKEN));
    }

    public async Task<string> IssueRestoreCodeAsync(CancellationToken cancel = default)
    {
        var session = m_Session ?? throw new BackendCallException("nobody is signed in");
        var (status, text) = await Send(Message(HttpMethod.Post, "auth/restore-code", session.TOKEN, "{}"), cancel).ConfigureAwait(false);
        if (status != 200) throw new BackendCallException("no restore code (status " + status + ")");
        try
        {
            return JsonNode.Parse(text)?["code"]?.GetValue<string>() ?? throw new BackendCallException("the answer carries no code");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { throw new BackendCallException("the restore code answer is unreadable"); }
    }

    public async Task SetPushTopicsAsync(IReadOnlyList<string> topics, CancellationToken cancel = default)
    {
        var session = m_Session ?? throw new BackendCallException("nobody is signed in");
        // An empty list is sent as an empty array, not left out. The cast to JsonNode gives
        // ToArray the element type that the JsonArray constructor takes.
        var body = new JsonObject { ["topics"] = new JsonArray(topics.Select(t => (JsonNode)JsonValue.Create(t)!).ToArray()) }.ToJsonString();
        var (status, _) = await Send(Message(HttpMethod.Post, "auth/topics", session.TOKEN, body), cancel).ConfigureAwait(false);
        if (status != 200) throw new BackendCallException("the push topics were not stored (status " + status + ")");
    }

    public async Task<int> SendEventsAsync(string batch, CancellationToken cancel = default)
    {
        var session = m_Session ?? throw new BackendCallException("nobody is signed in");
        var (status, text) = await Send(Message(HttpMethod.Post, "analytics/events", session.TOKEN, batch), cancel).ConfigureAwait(false);
        // Status 400 gets its own exception type so the caller can drop the batch; the failures
        // below are of the type that may be tried again.
        if (status == 400) throw new BackendRefusedException("the collector refused the batch: " + Reason(text));
        if (status != 200) throw new BackendCallException("the collector answered status " + status);
        // The server has accepted the batch by now, so an unreadable count is reported as 0 and
        // not as a failure, which would look like a batch that still has to be sent.
        try { return JsonNode.Parse(text)?["STORED"]?.GetValue<int>() ?? 0; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { return 0; }
    }

    /// <summary>
    /// Memory comes first: Save logs a file error and returns, so the account still works for this
    /// run.
    /// </summary>
    void Keep(BackendSession session)
    {
        m_Session = session;
        session.Save(m_SessionFile);
    }

    void Forget()
    {
        m_Session = null;
        BackendSession.Delete(m_SessionFile);
    }

    /// <summary>
    /// Leaves the session file alone, so the next run starts with the same account.
    /// </summary>
    public void Dispose() => m_Client.Dispose();
}
