/*
 * Runs the development identity provider and the game server in one host on loopback, then checks
 * ID token sign-in, linking, and several calls made with an account's token. SignInAs plays the
 * browser and the client: it walks the authorize page, the redirect and the code exchange, and
 * returns a token with its nonce. Tests hand that pair to auth/provider or auth/link through Post,
 * or have m_Dev sign claims of their own. The provider must exist before the server opens, be
 * mapped before the host starts, and learn its address after that.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Rules.Analytics;
using Fablewick.Rules.Auth;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;
using Microsoft.AspNetCore.Builder;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Fablewick.Server.Tests;

/// <summary>Provider sign-in by ID token against the development provider, over HTTP on loopback.</summary>
public sealed class IdentityTests : IAsyncLifetime
{
    /// <summary>
    /// A fresh folder for each test case, shared by the provider and the server, so accounts from
    /// one case are not seen by the next.
    /// </summary>
    readonly string m_Data = Path.Combine(Path.GetTempPath(), "fablewick-id-" + Guid.NewGuid().ToString("N"));
    DevIdentityProvider m_Dev = null!;
    GameServer m_Server = null!;
    WebApplication m_App = null!;
    HttpClient m_Http = null!;
    /// <summary>
    /// The address the host really listens on; the expected issuer is this plus "/dev-identity".
    /// </summary>
    string m_Base = "";

    public async Task InitializeAsync()
    {
        // The constructor needs an address before any port is known, so it gets a temporary one
        // that UseAddress replaces. The server takes its providers before that replacement, yet
        // the discovery test expects them to name the running address, so they must follow the
        // change.
        m_Dev = new DevIdentityProvider(m_Data, "http://127.0.0.1:1");
        m_Server = GameServer.Open(new GameServerOptions { DataFolder = m_Data, ContentFolder = Harness.Fixtures, Providers = m_Dev.CreateProviders(), LogToConsole = false });
        m_App = HttpHost.Build(m_Server, ["http://127.0.0.1:0"]);
        m_Dev.Map(m_App);
        await m_App.StartAsync();
        m_Base = m_App.Urls.First();
        m_Dev.UseAddress(m_Base);
        // Redirects are not followed, because SignInAs has to read the code from the Location
        // header and no test listens at the redirect address.
        m_Http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(m_Base) };
    }

    public async Task DisposeAsync()
    {
        // The client goes first, then the host, then the server it calls, and last the folder they
        // used.
        m_Http.Dispose();
        await m_App.StopAsync();
        await m_App.DisposeAsync();
        m_Server.Dispose();
        // A file that is still held open leaves the folder behind and does not fail the test.
        try { Directory.Delete(m_Data, true); } catch (IOException) { }
    }

    static string B64(byte[] b) => Base64UrlEncoder.Encode(b);

    /// <summary>The browser's part: the authorize page, the typed name, the redirect; then the code exchange.</summary>
    async Task<(string idToken, string nonce)> SignInAs(string name, string provider = "google.com")
    {
        // Each 16-byte GUID gives 22 characters of unpadded base64url, so the verifier has 44,
        // inside the 43 to 128 that PKCE allows.
        var verifier = B64(Guid.NewGuid().ToByteArray()) + B64(Guid.NewGuid().ToByteArray());
        // S256 hashes the verifier's ASCII text, not the GUID bytes behind it.
        var challenge = B64(System.Security.Cryptography.SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        // Returned with the token, because the server compares the nonce in the token with the one
        // the caller sends.
        var nonce = "n" + Guid.NewGuid().ToString("N");
        var redirect = "http://127.0.0.1:5999/signin/";
        var clientId = DevIdentityProvider.ClientIdFor(provider);
        var page = await m_Http.GetStringAsync($"dev-identity/authorize?response_type=code&client_id={clientId}&redirect_uri={Uri.EscapeDataString(redirect)}"
            + $"&scope=openid&state=s1&nonce={nonce}&code_challenge={challenge}&code_challenge_method=S256");
        // The page's hidden field links the form post to this authorize request. If the page lacks
        // it, the match gives an empty string, and the failure shows up at the redirect check
        // below.
        var request = System.Text.RegularExpressions.Regex.Match(page, "name=\"request\" value=\"([^\"]+)\"").Groups[1].Value;
        var answer = await m_Http.PostAsync("dev-identity/authorize", new FormUrlEncodedContent(new Dictionary<string, string> { ["request"] = request, ["name"] = name, ["action"] = "allow" }));
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        var code = System.Web.HttpUtility.ParseQueryString(answer.Headers.Location!.Query)["code"]!;
        // The exchange repeats the redirect address and client id of the authorize step and
        // reveals the verifier, whose hash must equal the challenge sent there.
        var token = await m_Http.PostAsync("dev-identity/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = code, ["redirect_uri"] = redirect, ["client_id"] = clientId, ["code_verifier"] = verifier,
        }));
        Assert.Equal(HttpStatusCode.OK, token.StatusCode);
        return (JsonNode.Parse(await token.Content.ReadAsStringAsync())!["id_token"]!.GetValue<string>(), nonce);
    }

    /// <summary>
    /// An answer that is valid JSON but not an object becomes an empty object, so a test that needs
    /// only the status still works. An empty body makes the parser throw.
    /// </summary>
    async Task<(int status, JsonObject body)> Post(string path, JsonObject body, string? bearer = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
        if (bearer != null) message.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
        using var response = await m_Http.SendAsync(message);
        return ((int)response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync()) as JsonObject ?? new JsonObject());
    }

    [Fact]
    public async Task Discovery_and_providers_name_the_running_address()
    {
        var discovery = JsonNode.Parse(await m_Http.GetStringAsync("dev-identity/.well-known/openid-configuration"))!;
        Assert.Equal(m_Base + "/dev-identity", discovery["issuer"]!.GetValue<string>());
        var providers = JsonNode.Parse(await m_Http.GetStringAsync("auth/providers"))!["providers"]!.AsArray();
        // The comparison covers order as well as content, so reordering the providers breaks it.
        Assert.Equal(["google.com", "facebook.com", "apple.com"], providers.Select(p => p!["provider"]!.GetValue<string>()));
        Assert.All(providers, p => Assert.Equal(m_Base + "/dev-identity", p!["authority"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Same_name_reaches_the_same_account_and_a_guest_links_once()
    {
        var (t1, n1) = await SignInAs("Mina");
        var (s1, first) = await Post("auth/provider", new JsonObject { ["provider"] = "google.com", ["credential"] = t1, ["nonce"] = n1 });
        Assert.Equal(200, s1);
        // The name differs only in case and must still reach the first account.
        var (t2, n2) = await SignInAs("mina");
        var (_, second) = await Post("auth/provider", new JsonObject { ["provider"] = "google.com", ["credential"] = t2, ["nonce"] = n2 });
        Assert.Equal(first["uid"]!.GetValue<string>(), second["uid"]!.GetValue<string>());

        // A guest links a new identity; an identity that is someone else's is refused and nothing is linked.
        var guest = m_Server.Auth.SignInAnonymous();
        var (t3, n3) = await SignInAs("Juno", "facebook.com");
        var (linked, linkAnswer) = await Post("auth/link", new JsonObject { ["provider"] = "facebook.com", ["credential"] = t3, ["nonce"] = n3 }, guest.Token);
        Assert.Equal(200, linked);
        Assert.False(linkAnswer["isAnonymous"]!.GetValue<bool>());
        var other = m_Server.Auth.SignInAnonymous();
        // A new sign-in is needed because a token works only once, as the replayed row below
        // checks. The identity already belongs to the first account, so linking it to this guest
        // is a conflict, 409, and not a bad token, 401.
        var (t4, n4) = await SignInAs("Mina");
        var (refused, _) = await Post("auth/link", new JsonObject { ["provider"] = "google.com", ["credential"] = t4, ["nonce"] = n4 }, other.Token);
        Assert.Equal(409, refused);
        Assert.True(m_Server.Auth.GetUser(other.Token).IsAnonymous);
    }

    /// <summary>
    /// The second value picks the branch that makes the token, and the third picks the nonce sent
    /// with it. The two rows of kind "valid" carry a good token, so the nonce alone must get them
    /// refused.
    /// </summary>
    public static IEnumerable<object[]> Refusals()
    {
        // name, how the token is made, nonce sent
        yield return ["foreign signature", "foreign", "good"];
        yield return ["expired", "expired", "good"];
        yield return ["expired 90 s ago (past the minute of skew)", "expired90", "good"];
        yield return ["wrong audience", "audience", "good"];
        yield return ["wrong issuer", "issuer", "good"];
        yield return ["nonce mismatch", "valid", "other"];
        yield return ["no nonce sent", "valid", ""];
        yield return ["not a token", "garbage", "good"];
        yield return ["replayed", "replay", "good"];
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_id_tokens_are_refused_and_nothing_is_linked(string name, string kind, string nonceKind)
    {
        // The name only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var nonce = "n" + Guid.NewGuid().ToString("N");
        // Issue and start times lie 10 seconds back, so a token is not refused for being too
        // early. The nonce is read when the function is called, not when it is declared.
        Dictionary<string, object> Claims(string iss, string aud, long exp) => new()
        {
            ["iss"] = iss, ["aud"] = aud, ["sub"] = "dev-forged", ["nonce"] = nonce, ["iat"] = now - 10, ["nbf"] = now - 10, ["exp"] = exp,
        };
        // These are the right values; the expiry, audience and issuer cases each change a single
        // claim, so that claim is the reason for the refusal.
        string issuer = m_Base + "/dev-identity", audience = DevIdentityProvider.ClientIdFor("google.com");
        string token;
        switch (kind)
        {
            case "foreign":
                // The claims are all good, but the key is made on the spot and the provider does
                // not know it.
                using (var rsa = System.Security.Cryptography.RSA.Create(2048))
                    token = new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
                    {
                        Claims = Claims(issuer, audience, now + 600),
                        SigningCredentials = new SigningCredentials(new RsaSecurityKey(rsa) { KeyId = "x" }, SecurityAlgorithms.RsaSha256),
                    });
                break;
            case "expired": token = m_Dev.SignToken(Claims(issuer, audience, now - 3600)); break;
            // 90 seconds is past a 60-second allowance but well inside the five minutes that the
            // token library allows by default, so this case fails if the shorter setting is lost.
            case "expired90": token = m_Dev.SignToken(Claims(issuer, audience, now - 90)); break;
            // This audience is a real client id, but it belongs to another provider.
            case "audience": token = m_Dev.SignToken(Claims(issuer, DevIdentityProvider.ClientIdFor("facebook.com"), now + 600)); break;
            case "issuer": token = m_Dev.SignToken(Claims("https://elsewhere.example", audience, now + 600)); break;
            case "garbage": token = "not.a.token"; break;
            // Spends a real token on a successful sign-in, then sends it again with its own nonce,
            // so earlier use is the only thing wrong with it.
            case "replay":
                var (t, n) = await SignInAs("Sera");
                var (ok, _) = await Post("auth/provider", new JsonObject { ["provider"] = "google.com", ["credential"] = t, ["nonce"] = n });
                Assert.Equal(200, ok);
                token = t;
                nonce = n;
                break;
            default: token = m_Dev.SignToken(Claims(issuer, audience, now + 600)); break;
        }
        var sent = nonceKind switch { "good" => nonce, "other" => "n-other", _ => "" };
        var guest = m_Server.Auth.SignInAnonymous();
        // Sign-in and linking both take ID tokens, so the same token goes to each and both must
        // answer 401.
        var (signIn, _) = await Post("auth/provider", new JsonObject { ["provider"] = "google.com", ["credential"] = token, ["nonce"] = sent });
        var (link, _) = await Post("auth/link", new JsonObject { ["provider"] = "google.com", ["credential"] = token, ["nonce"] = sent }, guest.Token);
        Assert.Equal(401, signIn);
        Assert.Equal(401, link);
        // The guest must still be anonymous, which shows that the refused link changed nothing.
        Assert.True(m_Server.Auth.GetUser(guest.Token).IsAnonymous);
    }

    [Fact]
    public async Task Authorize_refuses_other_redirects_and_the_token_needs_the_pkce_verifier()
    {
        // The challenge has 43 characters, the length of a SHA-256 hash in unpadded base64url,
        // which leaves the redirect address as the odd one out. The answer must be a plain 400 and
        // not a redirect to that address.
        var bad = await m_Http.GetAsync("dev-identity/authorize?response_type=code&client_id=fablewick-google.com&redirect_uri="
            + Uri.EscapeDataString("https://evil.example/cb") + "&scope=openid&state=s&nonce=n&code_challenge=" + new string('a', 43) + "&code_challenge_method=S256");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        // The code was never issued, while the 50-character verifier has a length PKCE accepts.
        var token = await m_Http.PostAsync("dev-identity/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["code"] = "made-up", ["redirect_uri"] = "http://127.0.0.1:1/", ["client_id"] = "fablewick-google.com", ["code_verifier"] = new string('b', 50),
        }));
        Assert.Equal(HttpStatusCode.BadRequest, token.StatusCode);
    }

    [Fact]
    public async Task Wrong_restore_codes_are_slowed_down_with_a_clear_answer()
    {
        var player = m_Server.Auth.SignInAnonymous();
        JsonObject Envelope(string code) => new() { ["UUID"] = player.Uid, ["LOCAL_DT"] = "0", ["API_TYPE"] = 1, ["TARGET_UUID"] = code };
        // The player makes an ordinary game call before trying any restore code.
        var (created, record) = await Post("functions/user", new JsonObject { ["UUID"] = player.Uid, ["LOCAL_DT"] = "0", ["API_TYPE"] = 1, ["SERVER_VERSION"] = 1 }, player.Token);
        Assert.True(created == 200, record.ToJsonString());
        // The count comes from the limiter's own constant, so the test follows a change to it.
        // Each attempt up to that number still gets the plain "no such code" result.
        for (int i = 0; i < RestoreAttemptLimiter.kMAX_FAILURES; i++)
        {
            var (_, wrong) = await Post("functions/onRestoreAccountData", Envelope("WRONGCODE" + i), player.Token);
            Assert.True(wrong["RESULT"]?.GetValue<int>() == Codes.kERROR_USER_EXPORT_NULL, wrong.ToJsonString());
        }
        // One attempt past the allowance. The HTTP status stays 200 and the refusal is in RESULT,
        // so a client must read the body to notice it.
        var (status, limited) = await Post("functions/onRestoreAccountData", Envelope("WRONGCODE9"), player.Token);
        Assert.Equal(200, status);
        Assert.Equal(AccountExtras.kERROR_USER_EXPORT_LIMITED, limited["RESULT"]!.GetValue<int>());
        // The wait must be at least 1 ms and no longer than the whole window.
        Assert.InRange(limited["RETRY_AFTER_MS"]!.GetValue<long>(), 1, RestoreAttemptLimiter.kWINDOW_MS);
    }

    [Fact]
    public async Task Analytics_batches_are_stored_once_and_counted_per_day()
    {
        var player = m_Server.Auth.SignInAnonymous();
        // All timed events share this one moment, and the expected day is worked out from it as
        // well, so a run that crosses midnight UTC still agrees.
        var dt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var batch = new JsonObject
        {
            ["BATCH"] = "b1-abc",
            ["EVENTS"] = new JsonArray(
                new JsonObject { ["NAME"] = "Lobby", ["DT"] = dt, ["PARAMS"] = new JsonObject { ["have_gem"] = 12 } },
                new JsonObject { ["NAME"] = "Lobby", ["DT"] = dt },
                new JsonObject { ["NAME"] = "Use_gem", ["DT"] = dt, ["PARAMS"] = new JsonObject { ["use_gem_type"] = "hint 10" } }),
        };
        Assert.Equal(3, (await Post("analytics/events", batch, player.Token)).body["STORED"]!.GetValue<int>());
        // The same BATCH id again stores nothing, so a client may resend a batch when it does not
        // know whether the first try arrived.
        Assert.Equal(0, (await Post("analytics/events", batch, player.Token)).body["STORED"]!.GetValue<int>());
        Assert.Equal(401, (await Post("analytics/events", batch)).status);
        // The event name holds a space and a semicolon, and there is no DT; the batch must be
        // refused with 400.
        var bad = new JsonObject { ["BATCH"] = "b2", ["EVENTS"] = new JsonArray(new JsonObject { ["NAME"] = "drop table;" }) };
        Assert.Equal(400, (await Post("analytics/events", bad, player.Token)).status);
        var day = DateTimeOffset.FromUnixTimeMilliseconds(dt).UtcDateTime.ToString("yyyy-MM-dd");
        var counts = AccountExtras.For(m_Server).Analytics.Counts();
        // The whole list is compared: 2 Lobby and 1 Use_gem make the 3 events stored. A resend
        // that counted would give 4 and 2, and a row from batch b2 would show up as an extra
        // entry.
        Assert.Equal([new EventCount(day, "Lobby", 2), new EventCount(day, "Use_gem", 1)], counts);
    }

    [Fact]
    public async Task Push_topics_are_kept_per_account()
    {
        var player = m_Server.Auth.SignInAnonymous();
        Assert.Equal(200, (await Post("auth/topics", new JsonObject { ["topics"] = new JsonArray("English") }, player.Token)).status);
        Assert.Equal(["English"], AccountExtras.For(m_Server).GetTopics(player.Uid!));
        // The list sent replaces the one kept, so an empty array clears the topics.
        Assert.Equal(200, (await Post("auth/topics", new JsonObject { ["topics"] = new JsonArray() }, player.Token)).status);
        Assert.Empty(AccountExtras.For(m_Server).GetTopics(player.Uid!));
        // A topic name with path characters is refused.
        Assert.Equal(400, (await Post("auth/topics", new JsonObject { ["topics"] = new JsonArray("../x") }, player.Token)).status);
    }
}
