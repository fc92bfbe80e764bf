using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;
using Duende.IdentityModel.OidcClient.Browser;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Net.Backend;

/// <summary>How a provider is reached: its authorize server (OpenID Connect discovery), our client id, the scope.</summary>
public sealed record ProviderClient(string Provider, string Authority, string ClientId, string Scope);

/// <summary>The outcome of the browser step: an ID token with the nonce it was requested with, a cancel, or a failure.</summary>
public sealed record ProviderSignInResult(ProviderSignInResult.kKIND Kind, string IdToken = "", string Nonce = "", string Message = "")
{
    public enum kKIND { Success, Cancel, Failure }

    public static ProviderSignInResult Cancelled(string message) => new(kKIND.Cancel, Message: message);
    public static ProviderSignInResult Failed(string message) => new(kKIND.Failure, Message: message);
}

/// <summary>
/// Provider sign-in the way native applications do it: the system browser opens the provider's
/// authorize page (authorization code with PKCE), the answer comes back to a one-time listener on a
/// loopback port, and the code is exchanged for an ID token. The game server verifies the token;
/// nothing here trusts it. A player who closes the browser is taken as having cancelled once
/// <see cref="kBROWSER_TIMEOUT"/> has passed; a provider that does not answer a back-channel call within
/// <see cref="kBACKCHANNEL_TIMEOUT"/> is a failure.
/// </summary>
public static class ProviderSignIn
{
    public static readonly TimeSpan kBROWSER_TIMEOUT = TimeSpan.FromMinutes(3);
    public static readonly TimeSpan kBACKCHANNEL_TIMEOUT = TimeSpan.FromSeconds(10);

    /// <summary>Opens the authorize page; the system's URL opener unless a test drives the page itself.</summary>
    public static Action<string> OpenBrowser = Application.OpenURL;

    /// <summary>Runs the browser step for one provider. Never throws; every path ends within the time-outs above.</summary>
    public static async Task<ProviderSignInResult> RunAsync(ProviderClient provider, CancellationToken cancel = default, TimeSpan? browserTimeout = null)
    {
        if (!Uri.TryCreate(provider.Authority, UriKind.Absolute, out var authority) || (authority.Scheme != Uri.UriSchemeHttps && !authority.IsLoopback))
            return ProviderSignInResult.Failed("the provider's address is not https: " + provider.Authority);
        try
        {
            using var browser = new LoopbackBrowser(browserTimeout ?? kBROWSER_TIMEOUT);
            var options = new OidcClientOptions
            {
                Authority = authority.AbsoluteUri.TrimEnd('/'),
                ClientId = provider.ClientId,
                Scope = provider.Scope.Length > 0 ? provider.Scope : "openid",
                RedirectUri = browser.RedirectUri,
                Browser = browser,
                LoadProfile = false,
                DisablePushedAuthorization = true,
                BackchannelTimeout = kBACKCHANNEL_TIMEOUT,
            };
            // A development provider on this machine speaks plain http; any other must use https.
            options.Policy.Discovery.RequireHttps = !authority.IsLoopback;
            var client = new OidcClient(options);
            var nonce = Base64Url(RandomNumberGenerator.GetBytes(24));

            using var discovery = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            discovery.CancelAfter(kBACKCHANNEL_TIMEOUT);
            AuthorizeState state;
            try
            {
                state = await client.PrepareLoginAsync(new Parameters { { "nonce", nonce } }, discovery.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return ProviderSignInResult.Failed("the provider did not answer within " + kBACKCHANNEL_TIMEOUT.TotalSeconds + " s");
            }
            if (state.IsError) return ProviderSignInResult.Failed("the provider could not be reached: " + state.Error);

            var answer = await browser.InvokeAsync(new BrowserOptions(state.StartUrl, state.RedirectUri), cancel).ConfigureAwait(false);
            switch (answer.ResultType)
            {
                case BrowserResultType.Success:
                    break;
                case BrowserResultType.UserCancel:
                case BrowserResultType.Timeout:
                    return ProviderSignInResult.Cancelled("the sign-in was not finished in the browser");
                default:
                    return ProviderSignInResult.Failed("the browser step failed: " + answer.Error);
            }
            if (ReadQuery(answer.Response, "error") is { Length: > 0 } error)
                return error == "access_denied"
                    ? ProviderSignInResult.Cancelled("the player cancelled the sign-in")
                    : ProviderSignInResult.Failed("the provider refused the sign-in: " + error);

            using var exchange = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            exchange.CancelAfter(kBACKCHANNEL_TIMEOUT);
            LoginResult result;
            try
            {
                result = await client.ProcessResponseAsync(answer.Response, state, cancellationToken: exchange.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return ProviderSignInResult.Failed("the provider did not answer within " + kBACKCHANNEL_TIMEOUT.TotalSeconds + " s");
            }
            if (result.IsError) return ProviderSignInResult.Failed("the sign-in answer was refused: " + result.Error);
            if (string.IsNullOrEmpty(result.IdentityToken)) return ProviderSignInResult.Failed("the provider gave no ID token");
            return new ProviderSignInResult(ProviderSignInResult.kKIND.Success, result.IdentityToken, nonce);
        }
        catch (OperationCanceledException)
        {
            return ProviderSignInResult.Cancelled("the sign-in was stopped");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException or HttpListenerException or InvalidOperationException or ArgumentException)
        {
            return ProviderSignInResult.Failed("the sign-in failed: " + e.Message);
        }
    }

    static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static string? ReadQuery(string url, string key)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        foreach (var part in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var cut = part.IndexOf('=');
            if (cut > 0 && Uri.UnescapeDataString(part[..cut]) == key) return Uri.UnescapeDataString(part[(cut + 1)..].Replace('+', ' '));
        }
        return null;
    }

    /// <summary>
    /// The system browser with a one-time HTTP listener on a free loopback port as the redirect
    /// (RFC 8252, 7.3). It answers the browser with a short page and hands the address over.
    /// </summary>
    sealed class LoopbackBrowser : IBrowser, IDisposable
    {
        readonly HttpListener m_Listener = new();
        readonly TimeSpan m_Timeout;

        public LoopbackBrowser(TimeSpan timeout)
        {
            m_Timeout = timeout;
            for (int attempt = 0; ; attempt++)
            {
                int port = FreePort();
                RedirectUri = $"http://127.0.0.1:{port}/signin/";
                m_Listener.Prefixes.Clear();
                m_Listener.Prefixes.Add(RedirectUri);
                try
                {
                    m_Listener.Start();
                    return;
                }
                catch (HttpListenerException) when (attempt < 3) { }
            }
        }

        public string RedirectUri { get; }

        static int FreePort()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        public async Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken cancel = default)
        {
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            wait.CancelAfter(m_Timeout);
            OpenBrowser(options.StartUrl);
            while (true)
            {
                HttpListenerContext context;
                try
                {
                    context = await m_Listener.GetContextAsync().WaitAsync(wait.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return new BrowserResult { ResultType = cancel.IsCancellationRequested ? BrowserResultType.UserCancel : BrowserResultType.Timeout };
                }
                var url = context.Request.Url;
                // Anything but the redirect itself (a favicon, a stray request) is answered and ignored.
                if (url is null || !url.AbsolutePath.StartsWith("/signin", StringComparison.Ordinal))
                {
                    context.Response.StatusCode = 404;
                    context.Response.Close();
                    continue;
                }
                var page = Encoding.UTF8.GetBytes("<!doctype html><meta charset=\"utf-8\"><title>Fablewick</title>"
                    + "<body style=\"background:#1E1B3A;color:#fff;font-family:sans-serif;text-align:center;padding-top:20vh\">"
                    + "<h1>You can go back to the game now.</h1></body>");
                context.Response.ContentType = "text/html; charset=utf-8";
                context.Response.ContentLength64 = page.Length;
                try { await context.Response.OutputStream.WriteAsync(page, CancellationToken.None).ConfigureAwait(false); }
                catch (Exception e) when (e is HttpListenerException or IOException) { }
                context.Response.Close();
                return new BrowserResult { ResultType = BrowserResultType.Success, Response = url.AbsoluteUri };
            }
        }

        public void Dispose()
        {
            try { m_Listener.Close(); }
            catch (ObjectDisposedException) { }
        }
    }
}
