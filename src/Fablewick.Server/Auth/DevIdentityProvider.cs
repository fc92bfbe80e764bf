/*
 * Runs a whole authorization-code sign-in inside the game server. The authorize page parks a
 * checked request under a random id, its posted form trades that id for a short-lived code, and
 * the token route trades the code for a signed ID token. Two concurrent dictionaries carry the
 * state between these steps, and taking an entry removes it, so an id or a code works once. One
 * RSA key, loaded or made in the constructor, signs the tokens, fills the JWKS and feeds the
 * in-process verifiers. The issuer is worked out from the base address at each use, so UseAddress
 * has to run before clients read the discovery document.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Fablewick.Rules.Auth;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Fablewick.Server.Auth;

/// <summary>
/// A small OpenID Connect provider for development and tests (<c>serve --dev-identity</c>): discovery,
/// an authorize page where the player types a name, the token endpoint (authorization code with PKCE
/// S256, loopback redirects only) and the JWKS. It stands in for every provider the game knows, each
/// with its own client id, so an ID token for one provider is refused by another.
/// The signing key is kept in the data folder, readable by its owner only.
/// </summary>
public sealed class DevIdentityProvider
{
    /// <summary>
    /// Both the route prefix and the tail of Issuer; discovery is found under the issuer, so the
    /// two have to stay the same.
    /// </summary>
    public const string kPATH = "/dev-identity";
    public const string kKEY_FILE = "dev-identity-key.pem";
    /// <summary>
    /// Authorize accepts only client ids that ClientIdFor makes from these, and CreateProviders
    /// builds one verifier for each.
    /// </summary>
    public static readonly string[] kPROVIDERS = ["google.com", "facebook.com", "apple.com"];
    /// <summary>
    /// Covers only the hop from the redirect to the client's token request, so it is much shorter
    /// than the time a player has to fill in the page.
    /// </summary>
    const int kCODE_SECONDS = 60;
    const int kREQUEST_SECONDS = 600;
    const int kID_TOKEN_SECONDS = 600;
    /// <summary>
    /// Above this count, adding an entry first runs Sweep. It triggers a clean-up of expired
    /// entries; live ones stay.
    /// </summary>
    const int kMAX_PENDING = 10_000;

    readonly RSA m_Rsa;
    readonly RsaSecurityKey m_Key;
    readonly JsonWebTokenHandler m_Handler = new();
    /// <summary>
    /// Keyed by the random id in the page's hidden field: Authorize adds, AuthorizeAnswer takes.
    /// </summary>
    readonly ConcurrentDictionary<string, PendingRequest> m_Requests = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the code itself: AuthorizeAnswer adds, Token takes.
    /// </summary>
    readonly ConcurrentDictionary<string, IssuedCode> m_Codes = new(StringComparer.Ordinal);
    /// <summary>
    /// Volatile because UseAddress may replace it while request threads read it through Issuer.
    /// </summary>
    volatile string m_BaseUrl;

    /// <summary>
    /// Kept on the server so that the posted form carries only the id, the name and the button; the
    /// redirect and the challenge are those Authorize checked.
    /// </summary>
    sealed record PendingRequest(string ClientId, string RedirectUri, string State, string Nonce, string Challenge, DateTime Until);
    /// <summary>
    /// State is absent because it goes back to the client in the same redirect as the code; the
    /// rest is what Token must compare or put in the ID token.
    /// </summary>
    sealed record IssuedCode(string ClientId, string RedirectUri, string Nonce, string Challenge, string Subject, string Name, DateTime Until);

    public DevIdentityProvider(string dataFolder, string baseUrl)
    {
        m_Rsa = LoadOrCreateKey(Path.Combine(dataFolder, kKEY_FILE));
        var parameters = m_Rsa.ExportParameters(false);
        // The key id is the first 16 characters of the modulus hash, so the same key file gives
        // the same id after a restart and a new key gets another.
        var kid = Base64UrlEncoder.Encode(SHA256.HashData(parameters.Modulus!))[..16];
        m_Key = new RsaSecurityKey(m_Rsa) { KeyId = kid };
        // A trailing slash would make the issuer hold "//dev-identity", and issuers are compared
        // as exact text.
        m_BaseUrl = baseUrl.TrimEnd('/');
    }

    /// <summary>The issuer: the server's own address + /dev-identity.</summary>
    public string Issuer => m_BaseUrl + kPATH;

    /// <summary>Sets the server's address once it is known (a listener on a free port).</summary>
    public void UseAddress(string baseUrl) => m_BaseUrl = baseUrl.TrimEnd('/');

    public static string ClientIdFor(string provider) => "fablewick-" + provider;

    /// <summary>The providers this stands in for, verifying its ID tokens like any configured provider.</summary>
    public IReadOnlyList<IIdentityProvider> CreateProviders(Action<string>? log = null)
    {
        // Read from the JWKS text once, with no HTTP call, so providers can be made before the
        // listener runs. The key stays the same for this object's lifetime, so the copy does not
        // go stale.
        var keys = new FixedKeySource(new JsonWebKeySet(Jwks().ToJsonString()));
        // The issuer is passed as a function, so a later UseAddress also reaches providers that
        // already exist.
        return kPROVIDERS.Select(p => (IIdentityProvider)new OidcIdentityProvider(p, () => Issuer, "openid profile",
            new IdTokenVerifier(() => Issuer, ClientIdFor(p), keys), log)).ToList();
    }

    static RSA LoadOrCreateKey(string path)
    {
        var rsa = RSA.Create();
        if (File.Exists(path))
        {
            // Text that is not a usable PEM key throws out of the constructor; the file is not
            // replaced by a new key.
            rsa.ImportFromPem(File.ReadAllText(path));
            return rsa;
        }
        // Set before the first export, because the key pair is generated only when it is first
        // needed.
        rsa.KeySize = 2048;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // CreateNew throws if the file has appeared since the check above, so an existing key is
        // not overwritten.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // The mode applies as the file is created, so there is no moment with wider rights. The
        // property is not supported on Windows, hence the test.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(rsa.ExportPkcs8PrivateKeyPem());
        return rsa;
    }

    JsonObject Jwks()
    {
        // False exports the public half only; the modulus and exponent are all a verifier needs.
        var p = m_Rsa.ExportParameters(false);
        return new JsonObject
        {
            ["keys"] = new JsonArray(new JsonObject
            {
                ["kty"] = "RSA", ["use"] = "sig", ["alg"] = "RS256", ["kid"] = m_Key.KeyId,
                ["n"] = Base64UrlEncoder.Encode(p.Modulus!), ["e"] = Base64UrlEncoder.Encode(p.Exponent!),
            }),
        };
    }

    /// <summary>
    /// Built anew for each request so the addresses follow UseAddress. The lists have to match what
    /// Authorize and Token accept.
    /// </summary>
    JsonObject Discovery() => new()
    {
        ["issuer"] = Issuer,
        ["authorization_endpoint"] = Issuer + "/authorize",
        ["token_endpoint"] = Issuer + "/token",
        ["jwks_uri"] = Issuer + "/jwks",
        ["response_types_supported"] = new JsonArray("code"),
        ["subject_types_supported"] = new JsonArray("public"),
        ["id_token_signing_alg_values_supported"] = new JsonArray("RS256"),
        ["code_challenge_methods_supported"] = new JsonArray("S256"),
        ["scopes_supported"] = new JsonArray("openid", "profile"),
        ["grant_types_supported"] = new JsonArray("authorization_code"),
        ["token_endpoint_auth_methods_supported"] = new JsonArray("none"),
    };

    /// <summary>A native client's redirect: http on a loopback address, any port (RFC 8252, 7.3).</summary>
    static bool IsLoopbackRedirect(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && u.IsLoopback
        && u.Fragment.Length == 0 && (u.Host == "127.0.0.1" || u.Host == "[::1]" || u.Host == "localhost");

    /// <summary>
    /// Unpadded base64url fits a form field or a query as it is: 24 bytes give 32 characters, 32
    /// bytes give 43.
    /// </summary>
    static string Random(int bytes) => Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>
    /// Other requests may add or take entries during the loops; the dictionaries allow that, and
    /// removing a missing key does nothing. The handlers check Until themselves, so expiry does not
    /// depend on when this runs.
    /// </summary>
    void Sweep()
    {
        var now = DateTime.UtcNow;
        foreach (var (k, v) in m_Requests) if (v.Until < now) m_Requests.TryRemove(k, out _);
        foreach (var (k, v) in m_Codes) if (v.Until < now) m_Codes.TryRemove(k, out _);
    }

    public void Map(WebApplication app)
    {
        app.MapGet(kPATH + "/.well-known/openid-configuration", (HttpContext http) => Json(http, 200, Discovery()));
        app.MapGet(kPATH + "/jwks", (HttpContext http) => Json(http, 200, Jwks()));
        app.MapGet(kPATH + "/authorize", Authorize);
        app.MapPost(kPATH + "/authorize", AuthorizeAnswer);
        app.MapPost(kPATH + "/token", Token);
    }

    static Task Json(HttpContext http, int status, JsonObject body)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        return http.Response.WriteAsync(body.ToJsonString());
    }

    static Task TokenError(HttpContext http, string error, string description)
        => Json(http, 400, new JsonObject { ["error"] = error, ["error_description"] = description });

    /// <summary>
    /// The title is encoded here, but the body goes in as HTML, so callers must encode any value
    /// they place in it.
    /// </summary>
    static Task Page(HttpContext http, int status, string title, string body)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/html; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        // The page carries its own style block, so inline styles are allowed while scripts and
        // outside resources are not.
        http.Response.Headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
        http.Response.Headers["X-Frame-Options"] = "DENY";
        // With two dollar signs, single braces are plain CSS and only doubled ones insert a value.
        return http.Response.WriteAsync($$"""
            <!doctype html><html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
            <title>{{WebUtility.HtmlEncode(title)}}</title>
            <style>body{background:#1E1B3A;color:#fff;font-family:sans-serif;display:flex;justify-content:center;padding-top:10vh}
            main{background:#2A2550;border:2px solid #4B4380;border-radius:18px;padding:32px;width:420px}
            h1{font-size:28px;margin-top:0}p{color:#C9C3E6}input{width:100%;font-size:22px;padding:10px;box-sizing:border-box;border-radius:10px;border:2px solid #4B4380}
            button{font-size:22px;padding:12px 24px;border-radius:14px;border:0;margin-top:18px;margin-right:10px}
            .go{background:#E85D75;color:#fff}.no{background:#4B4380;color:#fff}</style></head>
            <body><main><h1>{{WebUtility.HtmlEncode(title)}}</h1>{{body}}</main></body></html>
            """);
    }

    /// <summary>GET /authorize: checks the request and shows the sign-in page.</summary>
    Task Authorize(HttpContext http)
    {
        var q = http.Request.Query;
        string clientId = q["client_id"].ToString(), redirect = q["redirect_uri"].ToString();
        var provider = kPROVIDERS.FirstOrDefault(p => ClientIdFor(p) == clientId);
        // Without a known client and a loopback redirect there is nowhere safe to send an answer to.
        if (provider == null) return Page(http, 400, "Sign-in refused", "<p>Unknown client.</p>");
        if (!IsLoopbackRedirect(redirect)) return Page(http, 400, "Sign-in refused", "<p>The return address must be a loopback address.</p>");
        string state = q["state"].ToString(), nonce = q["nonce"].ToString(), challenge = q["code_challenge"].ToString();
        // The first failing test names the error. A SHA-256 challenge is 32 bytes, 43 characters
        // in base64url, so anything shorter is refused. The scope is split into words: "openid
        // profile" passes, "openidx" does not.
        string? problem = q["response_type"] != "code" ? "unsupported_response_type"
            : q["code_challenge_method"] != "S256" || challenge.Length < 43 ? "invalid_request"
            : !q["scope"].ToString().Split(' ').Contains("openid") ? "invalid_scope"
            : nonce.Length == 0 || state.Length == 0 ? "invalid_request" : null;
        if (problem != null) return Redirect(http, redirect, ("error", problem), ("state", state));
        if (m_Requests.Count > kMAX_PENDING) Sweep();
        var id = Random(24);
        m_Requests[id] = new PendingRequest(clientId, redirect, state, nonce, challenge, DateTime.UtcNow.AddSeconds(kREQUEST_SECONDS));
        return Page(http, 200, "Sign in (" + provider + " stand-in)", $"""
            <p>Development sign-in for Fablewick. Type a name: the same name is the same account.</p>
            <form method="post" action="{kPATH}/authorize">
            <input type="hidden" name="request" value="{WebUtility.HtmlEncode(id)}">
            <input name="name" maxlength="40" autofocus required placeholder="Your name">
            <button class="go" name="action" value="allow" type="submit">Sign in</button>
            <button class="no" name="action" value="deny" type="submit" formnovalidate>Cancel</button>
            </form>
            """);
    }

    /// <summary>
    /// Keeps a query the redirect already has: "/done?a=1" becomes "/done?a=1&amp;code=...".
    /// IsLoopbackRedirect has refused fragments, so the appended text stays in the query.
    /// </summary>
    static Task Redirect(HttpContext http, string redirect, params (string Key, string Value)[] query)
    {
        var sb = new StringBuilder(redirect);
        sb.Append(redirect.Contains('?') ? '&' : '?');
        sb.Append(string.Join('&', query.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value))));
        http.Response.StatusCode = 302;
        http.Response.Headers.Location = sb.ToString();
        return Task.CompletedTask;
    }

    /// <summary>POST /authorize: the page's answer; a code for the typed name, or access_denied.</summary>
    async Task AuthorizeAnswer(HttpContext http)
    {
        if (!http.Request.HasFormContentType) { await Page(http, 400, "Sign-in refused", "<p>Bad form.</p>"); return; }
        var form = await http.Request.ReadFormAsync();
        // Taking the entry comes before the expiry test and every later check, so a cancelled,
        // refused or repeated form cannot use the id again; of two posts at once, one wins.
        if (!m_Requests.TryRemove(form["request"].ToString(), out var request) || request.Until < DateTime.UtcNow)
        {
            await Page(http, 400, "Sign-in expired", "<p>This sign-in page has expired. Start again from the game.</p>");
            return;
        }
        // Anything but "allow" counts as a refusal, a missing action included.
        if (form["action"] != "allow")
        {
            await Redirect(http, request.RedirectUri, ("error", "access_denied"), ("state", request.State));
            return;
        }
        var name = form["name"].ToString().Trim();
        // Repeats the page's limits, which only a browser applies. Trimming comes first, so a name
        // of spaces has length 0 and is refused.
        if (name.Length is 0 or > 40 || name.Any(char.IsControl))
        {
            await Redirect(http, request.RedirectUri, ("error", "access_denied"), ("error_description", "no name"), ("state", request.State));
            return;
        }
        if (m_Codes.Count > kMAX_PENDING) Sweep();
        // Lower-cased before hashing, so "Mira" and "mira" are one account, while the name claim
        // keeps the typed form. The 24 hex digits do not depend on the provider; the audience
        // tells providers apart.
        var subject = "dev-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name.ToLowerInvariant())))[..24].ToLowerInvariant();
        var code = Random(32);
        m_Codes[code] = new IssuedCode(request.ClientId, request.RedirectUri, request.Nonce, request.Challenge, subject, name, DateTime.UtcNow.AddSeconds(kCODE_SECONDS));
        await Redirect(http, request.RedirectUri, ("code", code), ("state", request.State));
    }

    /// <summary>POST /token: a code (once), its PKCE verifier and the same client and redirect give the ID token.</summary>
    async Task Token(HttpContext http)
    {
        if (!http.Request.HasFormContentType) { await TokenError(http, "invalid_request", "form body expected"); return; }
        var form = await http.Request.ReadFormAsync();
        if (form["grant_type"] != "authorization_code") { await TokenError(http, "unsupported_grant_type", "authorization_code only"); return; }
        // The code is spent even when a later check fails, so a client with a wrong verifier has
        // to start again from the authorize page.
        if (!m_Codes.TryRemove(form["code"].ToString(), out var code) || code.Until < DateTime.UtcNow)
        {
            await TokenError(http, "invalid_grant", "unknown, used or expired code");
            return;
        }
        // Exact text comparison: a redirect with another port or another loopback spelling than
        // the one sent to Authorize fails.
        if (form["client_id"] != code.ClientId || form["redirect_uri"] != code.RedirectUri)
        {
            await TokenError(http, "invalid_grant", "the code was issued to another client or redirect");
            return;
        }
        var verifier = form["code_verifier"].ToString();
        // Repeats the client's S256 step: the hash of the verifier in base64url must equal the
        // challenge stored at the start.
        var expected = Base64UrlEncoder.Encode(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        // FixedTimeEquals gives false for unequal lengths, so a challenge longer than 43
        // characters fails here without an exception.
        if (verifier.Length < 43 || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(code.Challenge)))
        {
            await TokenError(http, "invalid_grant", "PKCE verification failed");
            return;
        }
        // One reading of the clock serves all the time claims, so issue, start, expiry and
        // auth_time agree.
        var now = DateTime.UtcNow;
        // The audience is the client id from the first step, which makes another provider's
        // verifier refuse the token; the nonce ties it to the sign-in request that began the flow.
        var idToken = m_Handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = code.ClientId,
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddSeconds(kID_TOKEN_SECONDS),
            Subject = new ClaimsIdentity([new Claim("sub", code.Subject), new Claim("name", code.Name)]),
            Claims = new Dictionary<string, object> { ["nonce"] = code.Nonce, ["auth_time"] = new DateTimeOffset(now).ToUnixTimeSeconds() },
            SigningCredentials = new SigningCredentials(m_Key, SecurityAlgorithms.RsaSha256),
        });
        // The player's identity travels in id_token; access_token is fresh random text that is not
        // stored. The expires_in value is the same constant that set the ID token's expiry.
        await Json(http, 200, new JsonObject
        {
            ["access_token"] = Random(32), ["token_type"] = "Bearer", ["expires_in"] = kID_TOKEN_SECONDS, ["id_token"] = idToken, ["scope"] = "openid profile",
        });
    }

    /// <summary>Signs a token with this provider's key and exactly the claims given (tools and tests make odd tokens with it).</summary>
    public string SignToken(IDictionary<string, object> claims)
        => m_Handler.CreateToken(new SecurityTokenDescriptor { Claims = claims, Expires = claims.ContainsKey("exp") ? null : DateTime.UtcNow.AddMinutes(10), SigningCredentials = new SigningCredentials(m_Key, SecurityAlgorithms.RsaSha256) });
}
