/*
 * Drives the server's HTTP host over a real socket and checks the status codes and JSON bodies a
 * client gets back. xUnit builds a new instance for each test case, so each case has its own
 * Harness, store and port. InitializeAsync starts the host and points m_Http at it, the test posts
 * through Post, and DisposeAsync takes it all down. Tests get a uid and token over the wire and
 * reach into the Harness only to give items or to read the stored record.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using static Fablewick.Tables.Codes;

namespace Fablewick.Server.Tests;

/// <summary>The HTTP host on loopback (real Kestrel), driven the way the game's transport drives it.</summary>
public sealed class HttpTests : IAsyncLifetime
{
    readonly Harness m_H = new();
    WebApplication? m_App;
    /// <summary>
    /// Replaced in InitializeAsync, because the base address is known only once the host has
    /// started.
    /// </summary>
    HttpClient m_Http = new();

    public async Task InitializeAsync()
    {
        // Port 0 makes the system pick a free port, so hosts running side by side do not collide.
        // The chosen port exists only after StartAsync, which is why the address is read back from
        // the server's features.
        m_App = HttpHost.Build(m_H.Server, new[] { "http://127.0.0.1:0" });
        await m_App.StartAsync();
        var address = m_App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        m_Http = new HttpClient { BaseAddress = new Uri(address) };
    }

    public async Task DisposeAsync()
    {
        // The host answers from m_H.Server, so it stops before the Harness closes that server and
        // deletes its data folder.
        m_Http.Dispose();
        if (m_App != null) await m_App.DisposeAsync();
        m_H.Dispose();
    }

    /// <summary>
    /// The cast also acts as a check: an answer that is not a JSON object throws here, so refusals
    /// read through this method must carry a JSON object too.
    /// </summary>
    async Task<(HttpStatusCode status, JsonObject body)> Post(string path, string body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await m_Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, (JsonObject)JsonNode.Parse(text)!);
    }

    /// <summary>
    /// The members text is raw JSON, spliced in without escaping and without a leading comma:
    /// "\"INDEX\":100" ends the body with "SERVER_VERSION":1,"INDEX":100}.
    /// </summary>
    static string Envelope(string uid, int api, string members = "")
        => $"{{\"UUID\":\"{uid}\",\"LOCAL_DT\":\"{Harness.T0}\",\"API_TYPE\":{api},\"SERVER_VERSION\":1{(members.Length > 0 ? "," + members : "")}}}";

    [Fact]
    public async Task SignInThenPlay()
    {
        var (status, auth) = await Post("/auth/anonymous", "");
        Assert.Equal(HttpStatusCode.OK, status);
        var uid = auth["uid"]!.GetValue<string>();
        var token = auth["token"]!.GetValue<string>();

        var (s1, all) = await Post("/functions/user", Envelope(uid, kAPI_TYPE_USER_GET_ALL), token);
        Assert.Equal(HttpStatusCode.OK, s1);
        Assert.NotNull(all["STORY"]);
        // Give edits the stored record and takes it as present, so it follows the first game call.
        // The amount has to pay for one purchase of INDEX 100 and leave too little for a second,
        // which the last shop call relies on.
        m_H.Give(uid, kITEM_CASH, 60);
        var (s2, bought) = await Post("/functions/shop", Envelope(uid, kAPI_TYPE_SHOP_PURCHASE, "\"INDEX\":100"), token);
        Assert.Equal(HttpStatusCode.OK, s2);
        Assert.Equal(10, bought["ITEM"]!["200"]!["QTY"]!.GetValue<int>());
        // A game refusal is read from ERROR.CODE in the body, not from the HTTP status.
        var (_, refused) = await Post("/functions/shop", Envelope(uid, kAPI_TYPE_SHOP_PURCHASE, "\"INDEX\":100"), token);
        Assert.Equal(Tables.ErrorCodes.kNOT_ENOUGH_ITEM, refused["ERROR"]!["CODE"]!.GetValue<int>());

        var (s3, server) = await Post("/functions/onGetServerData", "");
        Assert.Equal(HttpStatusCode.OK, s3);
        Assert.NotNull(server["AOS"]!["VERSION"]);

        var (s4, code) = await Post("/auth/restore-code", "", token);
        Assert.Equal(HttpStatusCode.OK, s4);
        Assert.Equal(16, code["code"]!.GetValue<string>().Length);
    }

    [Fact]
    public async Task ProviderSignInAndLink()
    {
        var secret = new string('g', 40);
        var (status, first) = await Post("/auth/provider", $"{{\"provider\":\"google.com\",\"credential\":\"{secret}\"}}");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(first["isAnonymous"]!.GetValue<bool>());
        // The same credential again must find the first account, not make a new one.
        var (again, second) = await Post("/auth/provider", $"{{\"provider\":\"google.com\",\"credential\":\"{secret}\"}}");
        Assert.Equal(first["uid"]!.GetValue<string>(), second["uid"]!.GetValue<string>());
        var (bad, _) = await Post("/auth/provider", "{\"provider\":\"google.com\",\"credential\":\"x\"}");
        Assert.Equal(HttpStatusCode.Unauthorized, bad);
        // The credential is the one accepted above, so only the provider name can cause this 400.
        var (unknown, _) = await Post("/auth/provider", $"{{\"provider\":\"example.com\",\"credential\":\"{secret}\"}}");
        Assert.Equal(HttpStatusCode.BadRequest, unknown);
    }

    /// <summary>
    /// Each row is a raw body and the status it must get. The test swaps the value "UID" for the
    /// caller's own uid; "someone-else" stays as it is and so names a foreign account.
    /// </summary>
    public static IEnumerable<object[]> Malformed => new[]
    {
        new object[] { "{not json", 400 },
        new object[] { "[1,2,3]", 400 },
        new object[] { "\"text\"", 400 },
        new object[] { "{\"UUID\":\"UID\"}", 400 },                                  // no API_TYPE
        new object[] { "{\"UUID\":\"UID\",\"API_TYPE\":\"one\"}", 400 },
        new object[] { "{\"UUID\":\"UID\",\"API_TYPE\":1,\"INDEX\":\"a\"}", 400 },  // wrong member type for a purchase
        new object[] { "{\"UUID\":\"UID\",\"API_TYPE\":99}", 400 },                // no such call
        new object[] { "{\"UUID\":\"someone-else\",\"API_TYPE\":1}", 403 },
        new object[] { "{\"UUID\":\"UID\",\"API_TYPE\":1,\"PAD\":\"" + new string('x', 70_000) + "\"}", 413 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task MalformedBodiesAreRefusedWith4xx(string body, int status)
    {
        var (_, auth) = await Post("/auth/anonymous", "");
        var uid = auth["uid"]!.GetValue<string>();
        var token = auth["token"]!.GetValue<string>();
        // This call comes before the snapshot, so anything it writes to the record is already in
        // it and cannot pass for a change made by the bad body.
        await Post("/functions/user", Envelope(uid, 1), token);
        var before = m_H.Stored(uid);
        // The search text includes both quotes, so the key "UUID" is left alone.
        var (code, answer) = await Post("/functions/shop", body.Replace("\"UID\"", $"\"{uid}\""), token);
        Assert.Equal(status, (int)code);
        Assert.NotNull(answer["ERROR"] ?? answer["error"]);
        Assert.Equal(before, m_H.Stored(uid));
    }

    [Fact]
    public async Task NoTokenAndUnknownFunction()
    {
        var (s1, _) = await Post("/functions/user", Envelope("x", 1));
        Assert.Equal(HttpStatusCode.Unauthorized, s1);
        var (_, auth) = await Post("/auth/anonymous", "");
        // The token is valid here, so the 404 is about the function name.
        var (s2, _) = await Post("/functions/nothing", "{}", auth["token"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.NotFound, s2);
        // 0xff and 0xfe never occur in UTF-8. The bytes go out through m_Http directly, because
        // Post takes a string and would encode it as valid UTF-8.
        using var invalidUtf8 = new ByteArrayContent(new byte[] { 0x7b, 0xff, 0xfe, 0x7d });
        using var r = await m_Http.PostAsync("/functions/onGetNoticeData", invalidUtf8);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }
}
