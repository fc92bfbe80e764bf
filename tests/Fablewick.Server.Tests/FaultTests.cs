/*
 * Drives a running server with bad, forged and contended calls and checks both the answer and what
 * was stored afterwards. TwoListeners starts a player host and an operator host over one Harness
 * server, and supplies HTTP clients, guest accounts and hand-built request text. FaultTests keeps
 * a table of named rows, and one theory starts new listeners per row, with the row's settings,
 * then runs its check. Checks usually sign in a guest, snapshot the stored account, send the
 * input, and compare status and storage. Input that HttpClient would not produce goes over a plain
 * socket, and command-line rows start the executable as a child process. A separate test lets four
 * servers contend for one account.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Rules.Auth;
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

/// <summary>A server with both of its listeners on loopback (real Kestrel), for the bad inputs below.</summary>
public sealed class TwoListeners : IAsyncDisposable
{
    public Harness H { get; }
    /// <summary>
    /// The hosts, clients and address stay null until Start has filled them, which is why the
    /// constructor is private and Start is the way to get an instance.
    /// </summary>
    public WebApplication Players { get; private set; } = null!;
    public WebApplication Operators { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public HttpClient Ops { get; private set; } = null!;
    /// <summary>
    /// Kept apart from the client because the raw socket checks need the host and port themselves.
    /// </summary>
    public Uri PlayersUri { get; private set; } = null!;

    TwoListeners(Harness h) { H = h; }

    /// <summary>
    /// The configure callback goes to the Harness constructor, so a row's settings are in place
    /// before either host is built.
    /// </summary>
    public static async Task<TwoListeners> Start(Action<ServerSettings>? configure = null)
    {
        var l = new TwoListeners(new Harness(configure));
        // Port 0 lets the system pick a free port, so several instances can run at once. Both
        // hosts wrap the same H.Server, so what an operator call changes can be checked through
        // the one store.
        l.Players = HttpHost.Build(l.H.Server, new[] { "http://127.0.0.1:0" });
        l.Operators = HttpHost.BuildOperator(l.H.Server, new[] { "http://127.0.0.1:0" });
        await l.Players.StartAsync();
        await l.Operators.StartAsync();
        // This has to follow StartAsync: the chosen port is known only once the listener is bound,
        // and before that the address would still carry port 0.
        l.PlayersUri = new Uri(Address(l.Players));
        l.Http = new HttpClient { BaseAddress = l.PlayersUri };
        l.Ops = new HttpClient { BaseAddress = new Uri(Address(l.Operators)) };
        return l;
    }

    static string Address(WebApplication app) => app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    /// <summary>
    /// Returns the status rather than throwing on a refusal, since most rows expect one. The body
    /// is read to the end here, and the response is handed back too, so that callers can look at
    /// headers such as Retry-After. A null token sends no Authorization header.
    /// </summary>
    public async Task<(int status, string text, HttpResponseMessage response)> Post(HttpClient client, string path, string body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var response = await client.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response);
    }

    /// <summary>
    /// Signs in anonymously and then makes one USER_GET_ALL call, so a snapshot taken by the caller
    /// already includes whatever a first game call writes and a later difference comes from the
    /// input under test.
    /// </summary>
    public async Task<(string uid, string token)> Guest()
    {
        var (status, text, _) = await Post(Http, "/auth/anonymous", "");
        Assert.Equal(200, status);
        var o = JsonNode.Parse(text)!;
        var uid = o["uid"]!.GetValue<string>();
        var token = o["token"]!.GetValue<string>();
        Assert.Equal(200, (await Post(Http, "/functions/user", Envelope(uid, kAPI_TYPE_USER_GET_ALL), token)).status);
        return (uid, token);
    }

    /// <summary>
    /// Builds the JSON as text on purpose: members is pasted in unescaped, so repeated names and
    /// broken escapes reach the server exactly as written, where a JSON object could not hold two
    /// equal names. Passing "\"INDEX\":1" adds ,"INDEX":1 before the closing brace, and an empty
    /// string adds no comma. LOCAL_DT is sent as a quoted string and defaults to the harness's
    /// start time.
    /// </summary>
    public static string Envelope(string uid, int api, string members = "", long? local = null)
        => $"{{\"UUID\":\"{uid}\",\"LOCAL_DT\":\"{local ?? Harness.T0}\",\"API_TYPE\":{api},\"SERVER_VERSION\":1{(members.Length > 0 ? "," + members : "")}}}";

    public string Key => H.Server.Settings.OperatorKey;

    /// <summary>
    /// Clients go first, then the hosts, and the harness last, because both hosts still serve from
    /// its server until they are stopped.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        Ops.Dispose();
        await Players.DisposeAsync();
        await Operators.DisposeAsync();
        H.Dispose();
    }
}

/// <summary>
/// Every fault found when the server was tried with malformed, forged and contended calls, as one table:
/// each row sends the bad input over real HTTP (or runs the real executable) and checks the sound answer,
/// and that nothing of a refused call was kept.
/// </summary>
public class FaultTests
{
    /// <summary>
    /// One row of the table: Check gets a started pair of listeners, and Settings, when given,
    /// changes the server's settings before it starts.
    /// </summary>
    public sealed record Fault(string Name, Func<TwoListeners, Task> Check, Action<ServerSettings>? Settings = null)
    {
        /// <summary>
        /// The test runner shows a theory argument by its text, so a failing case is reported under
        /// the fault's name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Milliseconds, the unit of LOCAL_DT and of the stored offset.
    /// </summary>
    const long kHOUR = 3_600_000L;

    /// <summary>
    /// The body is given as a function because the account id exists only once the guest has signed
    /// in. A pass needs status 400, an error text, and an account stored exactly as it was before
    /// the call.
    /// </summary>
    static async Task Refused400(TwoListeners t, string path, Func<string, string> body)
    {
        var (uid, token) = await t.Guest();
        var before = t.H.Stored(uid);
        var (status, text, _) = await t.Post(t.Http, path, body(uid), token);
        Assert.Equal(400, status);
        Assert.Contains("error", text, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, t.H.Stored(uid));
    }

    /// <summary>
    /// Makes two guests so that a wrongly accepted call is caught wherever its effect lands: on the
    /// account named, on a bystander, or in the global mail that reaches everyone.
    /// </summary>
    static async Task OperatorRefused(TwoListeners t, string function, Func<string, string> body)
    {
        var (uid, _) = await t.Guest();
        var (other, _) = await t.Guest();
        var before = (t.H.Stored(uid), t.H.Stored(other));
        var (status, _, _) = await t.Post(t.Ops, "/functions/" + function, body(uid), t.Key);
        Assert.Equal(400, status);
        Assert.Equal(before, (t.H.Stored(uid), t.H.Stored(other)));
        // A mail to everyone is kept outside the accounts, so comparing the two snapshots would
        // not show it.
        Assert.Empty(t.H.Server.Store.Read(tx => tx.GetGlobalMailsAfter(0)));
    }

    /// <summary>A chunked body whose first chunk size does not fit in 64 bits, to <paramref name="path"/>.</summary>
    static async Task OverflowingChunk(Uri server, string path, string? token)
    {
        // Written by hand because HttpClient computes chunk sizes itself. The size is 18 hex
        // digits, which is 72 bits, so a parser with a 64-bit counter must notice the overflow
        // instead of wrapping round.
        var status = await RawStatus(server, $"POST {path} HTTP/1.1\r\nHost: x\r\n" + (token != null ? $"Authorization: Bearer {token}\r\n" : "")
            + "Transfer-Encoding: chunked\r\nContent-Type: application/json\r\n\r\nffffffffffffffffff\r\n{}\r\n0\r\n\r\n");
        Assert.True(status == 400, $"{path}: {status}");
    }

    /// <summary>A receipt of the sandbox store signed by a key the server trusts, over the payload text given.</summary>
    static string SignedReceipt(System.Security.Cryptography.ECDsa key, string payload)
    {
        // The signature covers the exact bytes of the payload text, malformed or not, so a refusal
        // of such a receipt comes from its content and not from a bad signature. The result is the
        // payload and the signature, each in base64url, joined by a dot.
        var bytes = Encoding.UTF8.GetBytes(payload);
        return System.Buffers.Text.Base64Url.EncodeToString(bytes) + "." + System.Buffers.Text.Base64Url.EncodeToString(key.SignData(bytes, System.Security.Cryptography.HashAlgorithmName.SHA256));
    }

    /// <summary>
    /// One key pair for the whole test run: the rows sign with its private half, and TrustStoreKey
    /// gives servers the public half.
    /// </summary>
    static readonly System.Security.Cryptography.ECDsa s_StoreKey = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// Passed as a row's Settings, so the public key is listed before the server starts. A row that
    /// uses SignedReceipt needs it, or its receipts would be refused for their key.
    /// </summary>
    static void TrustStoreKey(ServerSettings s) => s.SandboxStoreKeys.Add(s_StoreKey.ExportSubjectPublicKeyInfoPem());

    /// <summary>
    /// The extra text is pasted in after the last member and must bring its own leading comma, as
    /// in ,"NOTE":"x". That is how a row adds a repeated name or a broken escape.
    /// </summary>
    static string Payload(string uid, string product, string transaction, string extra = "")
        => $$"""{"STORE":"{{Fablewick.Rules.Functions.SandboxReceiptVerifier.kSTORE}}","PRODUCT_ID":"{{product}}","TRANSACTION_ID":"{{transaction}}","ACCOUNT":"{{uid}}","PURCHASE_DT":{{Harness.T0}}{{extra}}}""";

    /// <summary>
    /// A refused purchase is still answered with HTTP 200 and carries an ERROR member, so this
    /// asserts only the status and leaves ERROR to the caller.
    /// </summary>
    static async Task<JsonNode> StorePurchase(TwoListeners t, string uid, string token, string receipt)
    {
        var (status, text, _) = await t.Post(t.Http, "/functions/shop", TwoListeners.Envelope(uid, kAPI_TYPE_SHOP_STORE_PURCHASE, $"\"RECEIPT\":\"{receipt}\""), token);
        Assert.True(status == 200, text);
        return JsonNode.Parse(text)!;
    }

    /// <summary>Sends raw bytes and reads the status line of the answer.</summary>
    static async Task<int> RawStatus(Uri server, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var buffer = new byte[4096];
        // Only the status line is of interest, and it opens the answer: "HTTP/1.1 400 Bad Request"
        // split at spaces gives 400 as its second part. If the server closes without answering, n
        // is 0 and the parsing below throws, which fails the row.
        int n = await stream.ReadAsync(buffer);
        var line = Encoding.ASCII.GetString(buffer, 0, n).Split("\r\n")[0];
        return int.Parse(line.Split(' ')[1]);
    }

    /// <summary>
    /// Runs the server's dll, found next to the test assembly, and returns its exit code with
    /// standard output followed by standard error. Arguments go through ArgumentList, so paths with
    /// spaces need no quoting.
    /// </summary>
    static (int code, string output) RunServer(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "fablewick-server.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both pipes are drained while the process runs. Waiting for the exit first could hang,
        // because a child blocks once a pipe it writes to is full.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // A command that keeps running, such as a serve that should have refused to start, is
        // killed with its children after 30 seconds. The code -1 matches none of the exit codes
        // the rows expect.
        if (!p.WaitForExit(30_000)) { p.Kill(true); return (-1, "did not stop"); }
        return (p.ExitCode, output.Result + error.Result);
    }

    static readonly Fault[] s_Faults =
    {
        // --- request bodies ---
        new("duplicate member name in a function call", t => Refused400(t, "/functions/shop", uid =>
            TwoListeners.Envelope(uid, kAPI_TYPE_SHOP_PURCHASE, "\"INDEX\":100,\"INDEX\":101"))),
        new("lone surrogate escape in a member value", t => Refused400(t, "/functions/story", uid =>
            TwoListeners.Envelope(uid, kAPI_TYPE_STORY_INPUT_NAME, "\"NAME\":\"a\\ud800b\""))),
        new("lone surrogate escape in a member name", t => Refused400(t, "/functions/user", uid =>
            TwoListeners.Envelope(uid, kAPI_TYPE_USER_GET_ALL, "\"\\udc00\":1"))),
        new("lone surrogate escape in a nested member", t => Refused400(t, "/functions/mail", uid =>
            TwoListeners.Envelope(uid, kAPI_TYPE_MAIL_OBTAIN, "\"SELECTED_ITEM\":{\"1\":{\"0\":{\"ITEM_CODE\":1,\"QTY\":1,\"X\":\"\\ud800\"}}}"))),
        new("duplicate member spelled once with an escape", t => Refused400(t, "/functions/shop", uid =>
            TwoListeners.Envelope(uid, kAPI_TYPE_SHOP_PURCHASE, "\"INDEX\":100,\"\\u0049NDEX\":101"))),
        new("duplicate member inside a nested object", t => Refused400(t, "/functions/story", uid =>
            TwoListeners.Envelope(uid, kAPI_TYPE_STORY_CLEAR_V2, "\"INDEX\":1000,\"SELECT\":{\"10\":\"1\",\"10\":\"1\"}"))),
        new("duplicate member among more than 32 of one object", t => Refused400(t, "/functions/story", uid =>
            TwoListeners.Envelope(uid, kAPI_TYPE_STORY_CLEAR_V2, "\"INDEX\":1000,\"SELECT\":{"
                + string.Join(",", Enumerable.Range(1, 40).Select(i => $"\"{i}\":\"1\"")) + ",\"7\":\"1\"}"))),
        new("one member name in two sibling objects is no duplicate", async t =>
        {
            // The counterpart of the duplicate rows: ITEM_CODE and QTY occur twice in the body but
            // in different objects, so a check that collected names across the whole request would
            // wrongly refuse it.
            var (uid, token) = await t.Guest();
            await t.Post(t.Http, "/functions/user", TwoListeners.Envelope(uid, kAPI_TYPE_USER_GET_ALL), token);
            var (status, text, _) = await t.Post(t.Http, "/functions/mail", TwoListeners.Envelope(uid, kAPI_TYPE_MAIL_OBTAIN,
                "\"SELECTED_ITEM\":{\"1\":{\"0\":{\"ITEM_CODE\":1,\"QTY\":1}},\"2\":{\"0\":{\"ITEM_CODE\":1,\"QTY\":1}}}"), token);
            Assert.Equal(200, status);
            // The answer may still carry a game error about the mails; the row only rules out a
            // complaint about the form of the request.
            Assert.DoesNotContain("the request", text, StringComparison.Ordinal);
        }),
        new("escaped NUL in a function call's string", t => Refused400(t, "/functions/story", uid =>
            TwoListeners.Envelope(uid, kAPI_TYPE_STORY_INPUT_NAME, "\"NAME\":\"a\\u0000b\""))),
        new("lone low surrogate escape in a member value", t => Refused400(t, "/functions/story", uid =>
            TwoListeners.Envelope(uid, kAPI_TYPE_STORY_INPUT_NAME, "\"NAME\":\"\\udc00b\""))),
        new("a request that is an array, or not JSON after a duplicate", async t =>
        {
            var (uid, token) = await t.Guest();
            // The third body drops the closing brace of an envelope that already names INDEX twice
            // and ends in a comma, so the duplicate is met before the text breaks off. The last
            // body is empty.
            foreach (var body in new[] { "[1,2]", "\"x\"", TwoListeners.Envelope(uid, kAPI_TYPE_SHOP_PURCHASE, "\"INDEX\":1,\"INDEX\":2")[..^1] + ",", "" })
            {
                var (status, text, _) = await t.Post(t.Http, "/functions/shop", body, token);
                Assert.Equal(400, status);
                Assert.Contains("error", text, StringComparison.OrdinalIgnoreCase);
            }
        }),
        new("lone surrogate escape on the sign-in route", async t =>
        {
            var (status, _, _) = await t.Post(t.Http, "/auth/provider", "{\"provider\":\"google.com\",\"credential\":\"\\ud800" + new string('g', 40) + "\"}");
            Assert.Equal(400, status);
        }),
        new("duplicate member on the sign-in route", async t =>
        {
            var (status, _, _) = await t.Post(t.Http, "/auth/provider", "{\"provider\":\"google.com\",\"provider\":\"apple.com\",\"credential\":\"x\"}");
            Assert.Equal(400, status);
        }),
        new("a chunk size that overflows, on every route that reads a body", async t =>
        {
            var (_, token) = await t.Guest();
            // Each route is tried over its own connection with the same token, since one that
            // reads its body differently could answer the overflow with a server error.
            foreach (var path in new[] { "/functions/user", "/functions/onRestoreAccountData", "/auth/provider", "/auth/link", "/auth/topics", "/analytics/events" })
                await OverflowingChunk(t.PlayersUri, path, token);
            // The operator functions live on the other listener, so this one goes to its address
            // with the operator key.
            await OverflowingChunk(t.Ops.BaseAddress!, "/functions/sendMail", t.Key);
        }),
        new("a duplicate member or a lone surrogate in analytics and push topics", async t =>
        {
            var (uid, token) = await t.Guest();
            foreach (var (path, body) in new[]
            {
                ("/analytics/events", """{"BATCH":"b1","BATCH":"b2","EVENTS":[{"NAME":"Lobby"}]}"""),
                ("/analytics/events", """{"BATCH":"b1","EVENTS":[{"NAME":"Lobby","PARAMS":{"x":"\ud800"}}]}"""),
                ("/analytics/events", """{"BATCH":"b1","EVENTS":[{"NAME":"Lobby","NAME":"Shop"}]}"""),
                ("/auth/topics", """{"topics":["English"],"topics":["Korean"]}"""),
                ("/auth/topics", """{"topics":["\udc00"]}"""),
            })
            {
                var (status, text, _) = await t.Post(t.Http, path, body, token);
                Assert.True(status == 400, $"{path} {body}: {status} {text}");
            }
            // The status alone would not show a partly stored batch, for example a Lobby counted
            // before its second NAME was met, so the counts and the account's topics must both be
            // empty.
            Assert.Empty(AccountExtras.For(t.H.Server).Analytics.Counts());
            Assert.Empty(AccountExtras.For(t.H.Server).GetTopics(uid));
        }),
        new("a store receipt whose payload names a member twice or holds a lone surrogate", async t =>
        {
            var (uid, token) = await t.Guest();
            var before = t.H.Stored(uid);
            // Both payloads are properly signed, and the repeated PRODUCT_ID has the same value as
            // the first, so it is the repetition itself that must be refused and not a conflict
            // between two products.
            foreach (var payload in new[]
            {
                Payload(uid, "gems_100", "t-dup", ",\"PRODUCT_ID\":\"gems_100\""),
                Payload(uid, "gems_100", "t-sur", ",\"NOTE\":\"\\ud800\""),
            })
                Assert.Equal(Tables.ErrorCodes.kNOT_ALLOWED, (await StorePurchase(t, uid, token, SignedReceipt(s_StoreKey, payload)))["ERROR"]!["CODE"]!.GetValue<int>());
            Assert.Equal(before, t.H.Stored(uid));
            // The same receipt, well formed, is granted: the refusals were the payload's.
            Assert.False(((JsonObject)await StorePurchase(t, uid, token, SignedReceipt(s_StoreKey, Payload(uid, "gems_100", "t-ok")))).ContainsKey("ERROR"));
        }, TrustStoreKey),
        new("a store receipt for a package that is not on offer", async t =>
        {
            // Package 322 sold through the store: it is on offer only after the scene that opens it.
            var shop = JsonNode.Parse(File.ReadAllText(Path.Combine(Harness.Fixtures, "Scripts", "SHOP.json")))!.AsArray();
            // Edits the fixture's row in memory and leaves the file alone. First throws if the
            // fixture has no row 322, so the check cannot pass by accident with an unknown
            // package.
            var row = shop.First(r => r!["INDEX"]!.GetValue<int>() == 322)!;
            row["AOS_ID"] = "package_322";
            row["PAYMENT"] = new JsonObject { ["ITEM_CODE"] = 0, ["QTY"] = 0 };
            // The upload is followed by an explicit refresh, and both come before the purchase, so
            // that the receipt is judged by the edited SHOP table.
            t.H.Server.Operator.UploadTables(1, new Dictionary<string, string> { ["SHOP"] = shop.ToJsonString() });
            t.H.Server.TableSource.Refresh();
            var (uid, token) = await t.Guest();
            var before = t.H.Stored(uid);
            var answer = await StorePurchase(t, uid, token, SignedReceipt(s_StoreKey, Payload(uid, "package_322", "t-322")));
            // The signature is valid and the product id is in the table, which leaves the missing
            // offer as the reason for the refusal.
            Assert.Equal(Tables.ErrorCodes.kNOT_ALLOWED, answer["ERROR"]!["CODE"]!.GetValue<int>());
            Assert.Equal(before, t.H.Stored(uid));
        }, TrustStoreKey),
        new("a NUL character in an operator argument", async t =>
        {
            var (uid, _) = await t.Guest();
            var before = t.H.Stored(uid);
            foreach (var (function, body) in new[]
            {
                ("sendMail", """{"UUID":"\u0000","TITLE":"x","REWARD":[{"ITEM_CODE":200,"QTY":5}]}"""),
                ("sendMail", $$"""{"UUID":"{{uid}}","TITLE":"a\u0000b"}"""),
                ("creditOfferwall", """{"UUID":"ab\u0000","REWARD":5}"""),
                ("addNotice", """{"LANGUAGE":"EN\u0000","NOTICE":{"IMAGE_PATH":"x.png"}}"""),
            })
            {
                var (status, text, _) = await t.Post(t.Ops, "/functions/" + function, body, t.Key);
                Assert.True(status == 400, $"{function} {body}: {status} {text}");
            }
            Assert.Equal(before, t.H.Stored(uid));
            // Notices are not part of an account, so they are checked separately: no language may
            // have a non-empty list.
            Assert.DoesNotContain(t.H.Server.Operator.GetNoticeData(), n => n.Value is JsonArray { Count: > 0 });
        }),
        new("unauthenticated ad callbacks", async t =>
        {
            var log = Path.Combine(t.H.Data, "server.log");
            // The log's length is noted first so that only what the burst adds is counted.
            long before = new FileInfo(log).Length;
            // The two ids are 900 characters long, so a log line that copied either of them whole
            // would break the 400-character limit checked below.
            var forged = $$"""{"VIEW_ID":"{{new string('v', 900)}}","UID":"{{new string('u', 900)}}","PLACEMENT":"shop","COMPLETED_DT":{{Harness.T0}},"SIGNATURE":"00"}""";
            for (int i = 0; i < 1000; i++)
            {
                var (status, text, _) = await t.Post(t.Http, "/functions/adCallback", forged);
                // Any 4xx status will do, since later calls of the burst may be refused for
                // another reason than the first ones.
                Assert.True(status is >= 400 and < 500, $"{status} {text}");
            }
            var added = File.ReadAllText(log)[(int)before..].Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // A burst of short lines, then a few a second, each saying how many were held back.
            Assert.InRange(added.Length, 1, 60);
            Assert.All(added, line => Assert.True(line.Length < 400, line));
        }),
        new("analytics stored by one account in an hour", async t =>
        {
            var (_, token) = await t.Guest();
            var events = string.Join(",", Enumerable.Range(0, 50).Select(i => "{\"NAME\":\"Lobby\",\"PARAMS\":{\"p\":\"" + new string('x', 150) + "\"}}"));
            int stored = 0, limited = 0;
            for (int i = 0; i < 20; i++)
            {
                // Every batch has its own name, so a refusal cannot be put down to a repeated
                // batch. Two batches make roughly 18,000 bytes, under the limit of 24,576, and a
                // third would bring it to about 27,000.
                var (status, text, response) = await t.Post(t.Http, "/analytics/events", $$"""{"BATCH":"b{{i}}","EVENTS":[{{events}}]}""", token);
                if (status == 200) stored++;
                else { Assert.Equal(429, status); Assert.NotNull(response.Headers.RetryAfter); limited++; }
            }
            // 50 events of about 180 bytes: two batches fit in 24 KiB, the rest wait for the next hour.
            Assert.Equal(2, stored);
            Assert.Equal(18, limited);
            // Two stored batches of 50 events give 100, so the refused batches left nothing
            // behind, not even a part.
            Assert.Equal(100, AccountExtras.For(t.H.Server).Analytics.Counts().Sum(c => c.Count));
            // The harness clock is moved by hand, so the allowance of the next hour opens without
            // waiting.
            t.H.Clock.Advance(TimeSpan.FromHours(1));
            Assert.Equal(200, (await t.Post(t.Http, "/analytics/events", $$"""{"BATCH":"b-next","EVENTS":[{{events}}]}""", token)).status);
        }, s => s.AnalyticsBytesPerHour = 24 * 1024),
        new("malformed chunked body", async t =>
        {
            var (uid, token) = await t.Guest();
            // Here the chunk size "zz" is not hexadecimal at all, unlike the overflowing size,
            // which is well formed but too large.
            var status = await RawStatus(t.PlayersUri, $"POST /functions/user HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {token}\r\n"
                + "Transfer-Encoding: chunked\r\nContent-Type: application/json\r\n\r\nzz\r\n{}\r\n0\r\n\r\n");
            Assert.Equal(400, status);
        }),

        // --- operator functions ---
        new("sendMail with a UUID that is not a string", t => OperatorRefused(t, "sendMail", uid =>
            """{"UUID":12345,"TITLE":"x","REWARD":[{"ITEM_CODE":200,"QTY":5}]}""")),
        new("sendMail without a UUID and without ALL", t => OperatorRefused(t, "sendMail", uid =>
            """{"TITLE":"x","REWARD":[{"ITEM_CODE":200,"QTY":5}]}""")),
        new("sendMail with both a UUID and ALL", t => OperatorRefused(t, "sendMail", uid =>
            $$"""{"UUID":"{{uid}}","ALL":true,"TITLE":"x"}""")),
        new("sendMail with a malformed REWARD entry", t => OperatorRefused(t, "sendMail", uid =>
            $$$"""{"UUID":"{{{uid}}}","TITLE":"x","REWARD":[{"ITEM_CODE":"gems","QTY":5}]}""")),
        new("sendMail with REWARD that is not an array", t => OperatorRefused(t, "sendMail", uid =>
            $$$"""{"UUID":"{{{uid}}}","TITLE":"x","REWARD":{"ITEM_CODE":200,"QTY":5}}""")),
        new("sendMail to everyone only when asked", async t =>
        {
            var (status, text, _) = await t.Post(t.Ops, "/functions/sendMail", """{"ALL":true,"TITLE":"x","REWARD":[{"ITEM_CODE":200,"QTY":5}]}""", t.Key);
            Assert.Equal(200, status);
            // The accepting side of the rows above: an explicit ALL stores exactly one global
            // mail.
            Assert.Single(t.H.Server.Store.Read(tx => tx.GetGlobalMailsAfter(0)));
        }),
        new("creditOfferwall of 2147483647 twice", async t =>
        {
            var (uid, _) = await t.Guest();
            // 2147483647 is the largest 32-bit signed integer, so adding it twice would overflow
            // such a total. It must be refused at the first call already.
            var body = $$"""{"UUID":"{{uid}}","REWARD":2147483647}""";
            Assert.Equal(400, (await t.Post(t.Ops, "/functions/creditOfferwall", body, t.Key)).status);
            Assert.Equal(400, (await t.Post(t.Ops, "/functions/creditOfferwall", body, t.Key)).status);
            var ok = $$"""{"UUID":"{{uid}}","REWARD":1000000}""";
            // One hundred credits of 1,000,000 reach 100,000,000 exactly and are accepted, and the
            // next one is refused. The pending total checked at the end also shows that the
            // refused calls added nothing.
            for (int i = 0; i < 100; i++) Assert.Equal(200, (await t.Post(t.Ops, "/functions/creditOfferwall", ok, t.Key)).status);
            Assert.Equal(400, (await t.Post(t.Ops, "/functions/creditOfferwall", ok, t.Key)).status);
            Assert.Equal(100_000_000, t.H.State(uid).Server.OfferwallPending);
        }),
        new("operator functions are not served to players", async t =>
        {
            // The call carries the valid operator key, so the 404 shows that the route is absent
            // from the player listener rather than that the key was turned down.
            var (status, _, _) = await t.Post(t.Http, "/functions/sendMail", """{"ALL":true,"TITLE":"x"}""", t.Key);
            Assert.Equal(404, status);
            Assert.Equal(404, (int)(await t.Http.GetAsync("/metrics")).StatusCode);
            Assert.Empty(t.H.Server.Store.Read(tx => tx.GetGlobalMailsAfter(0)));
        }),

        // --- the player's day ---
        new("a second attendance by moving LOCAL_DT a day ahead", async t =>
        {
            var (uid, token) = await t.Guest();
            // The first attendance has to succeed, or the refusals below would prove nothing.
            Assert.DoesNotContain("ERROR", (await t.Post(t.Http, "/functions/user", TwoListeners.Envelope(uid, kAPI_TYPE_USER_ATTENDANCE_V2, "\"INDEX\":1,\"AD\":0"), token)).text);
            var before = t.H.Stored(uid);
            // The server clock stands still while the claimed local time moves ahead and back, so
            // a day counted from LOCAL_DT alone would grant INDEX 2 for some of these shifts.
            foreach (var hours in new[] { 12, 14, -10, 3 })
            {
                var (_, text, _) = await t.Post(t.Http, "/functions/user",
                    TwoListeners.Envelope(uid, kAPI_TYPE_USER_ATTENDANCE_V2, "\"INDEX\":2,\"AD\":0", Harness.T0 + hours * kHOUR), token);
                Assert.Equal(Tables.ErrorCodes.kALREADY_DONE, JsonNode.Parse(text)!["ERROR"]!["CODE"]!.GetValue<int>());
            }
            Assert.Equal(before, t.H.Stored(uid));
        }),
        new("a small offset change is taken after the cool-down", async t =>
        {
            var (uid, token) = await t.Guest();
            Assert.Equal(0, t.H.State(uid).Server.LocalOffsetMs);
            // The wait must exceed a day before an offset change is taken, and 25 hours does. The
            // time is read after the advance, so the offset sent is exactly two hours.
            t.H.Clock.Advance(TimeSpan.FromHours(25));
            long now = t.H.Clock.NowMs;
            await t.Post(t.Http, "/functions/user", TwoListeners.Envelope(uid, kAPI_TYPE_USER_ATTENDANCE_V2, "\"INDEX\":1,\"AD\":0", now + 2 * kHOUR), token);
            // The stored offset is the claimed local time minus the server's clock: now + 2 h
            // against now gives 7,200,000 ms.
            Assert.Equal(2 * kHOUR, t.H.State(uid).Server.LocalOffsetMs);
            // The next change waits a day even when it is small.
            await t.Post(t.Http, "/functions/user", TwoListeners.Envelope(uid, kAPI_TYPE_USER_GET_ALL, "", now + 3 * kHOUR), token);
            Assert.Equal(2 * kHOUR, t.H.State(uid).Server.LocalOffsetMs);
        }),

        // --- logs ---
        new("a member name with a newline cannot forge a log line", async t =>
        {
            var (uid, token) = await t.Guest();
            // The doubled backslash makes a JSON escape, so the member name holds a real newline
            // once decoded, followed by text shaped like a log line.
            var forged = "nothing\\n2026-01-01T00:00:00.000Z error forged";
            // The function name holds a real newline, which is percent-encoded to get through the
            // URL and comes back when the path is decoded.
            await t.Post(t.Http, "/functions/" + Uri.EscapeDataString("x\nforged"), "{}", token);
            await t.Post(t.Http, "/functions/shop", TwoListeners.Envelope(uid, 99, $"\"{forged}\":1"), token);
            t.H.Server.Log.Warn("value: " + "line1\nline2\u001b[31m");
            var log = File.ReadAllText(Path.Combine(t.H.Data, "server.log"));
            Assert.DoesNotContain("\nforged", log);
            Assert.DoesNotContain("\nline2", log);
            // The newline and the escape character are written out as visible text, so the value
            // stays readable on one line.
            Assert.Contains("line1\\nline2\\u001b", log);
            // Unix file modes cannot be read on Windows. Elsewhere the log must be readable and
            // writable by its owner alone.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(t.H.Data, "server.log")));
        }),

        // --- sessions and sign-in limits ---
        new("refresh revokes the old token", async t =>
        {
            var (uid, token) = await t.Guest();
            var (status, text, _) = await t.Post(t.Http, "/auth/refresh", "", token);
            Assert.Equal(200, status);
            var fresh = JsonNode.Parse(text)!["token"]!.GetValue<string>();
            Assert.NotEqual(token, fresh);
            // The old token acts no more: a game call is refused (as signed in elsewhere), nothing runs.
            var stale = await t.Post(t.Http, "/functions/user", TwoListeners.Envelope(uid, kAPI_TYPE_USER_GET_ALL), token);
            Assert.Equal(kERROR_DUPLICATE_ACCESS, JsonNode.Parse(stale.text)!["ERROR"]!["CODE"]!.GetValue<int>());
            // The old token must not be exchangeable for another either, or whoever holds it could
            // get back in after the refresh.
            Assert.NotEqual(200, (await t.Post(t.Http, "/auth/refresh", "", token)).status);
            Assert.Equal(200, (await t.Post(t.Http, "/functions/user", TwoListeners.Envelope(uid, kAPI_TYPE_USER_GET_ALL), fresh)).status);
        }),
        new("guest accounts per address are limited", async t =>
        {
            // Calls the route directly because Guest would add a game call that this limit is not
            // about. With AnonymousPerHour at 3, the fourth sign-in from the same address is the
            // first one refused.
            for (int i = 0; i < 3; i++) Assert.Equal(200, (await t.Post(t.Http, "/auth/anonymous", "")).status);
            var (status, text, response) = await t.Post(t.Http, "/auth/anonymous", "");
            Assert.Equal(429, status);
            Assert.Contains("try again", text);
            Assert.NotNull(response.Headers.RetryAfter);
            // Still three accounts, so the refused sign-in did not create one before it was turned
            // down.
            Assert.Equal(3, t.H.Server.Store.Read(tx => tx.CountAccounts()));
            t.H.Clock.Advance(TimeSpan.FromHours(1));
            Assert.Equal(200, (await t.Post(t.Http, "/auth/anonymous", "")).status);
        }, s => s.AnonymousPerHour = 3),
        new("restore-code tries are limited per account", async t =>
        {
            var (uid, token) = await t.Guest();
            // Two wrong codes use up the allowance and are still answered 200. The third try names
            // a different code and gets 429, which shows that tries are counted by account and not
            // by code.
            for (int i = 0; i < 2; i++)
                Assert.Equal(200, (await t.Post(t.Http, "/functions/onRestoreAccountData", TwoListeners.Envelope(uid, 1, "\"TARGET_UUID\":\"WRONGWRONGWRONG2\""), token)).status);
            var (status, text, _) = await t.Post(t.Http, "/functions/onRestoreAccountData", TwoListeners.Envelope(uid, 1, "\"TARGET_UUID\":\"WRONGWRONGWRONG3\""), token);
            Assert.Equal(429, status);
            Assert.Contains("too many restore tries", text);
        }, s => s.RestoreTriesPerHour = 2),

        // --- the executable ---
        new("an option the command does not know", t =>
        {
            // The misspelt --stroe must stop the command instead of being passed over. Exit code 2
            // with the usage text marks a command-line mistake, while the other failing commands
            // here exit with 1.
            var (code, output) = RunServer(new[] { "serve", "--data", t.H.Data, "--stroe", "postgres" });
            Assert.Equal(2, code);
            Assert.Contains("unknown option --stroe", output);
            Assert.Contains("usage:", output);
            return Task.CompletedTask;
        }),
        new("serve with no tables to judge by", t =>
        {
            // The folder has never been used, so it holds no tables. The URLs ask for port 0, so a
            // fixed port already in use cannot be what makes the command stop.
            var empty = Path.Combine(t.H.Data, "fresh");
            var (code, output) = RunServer(new[] { "serve", "--data", empty, "--urls", "http://127.0.0.1:0", "--operator-urls", "http://127.0.0.1:0" });
            Assert.Equal(1, code);
            Assert.Contains("no tables to judge by", output);
            return Task.CompletedTask;
        }),
        new("analytics counts takes the store options and writes nothing", async t =>
        {
            var (_, token) = await t.Guest();
            Assert.Equal(200, (await t.Post(t.Http, "/analytics/events", """{"BATCH":"c1","EVENTS":[{"NAME":"Lobby"},{"NAME":"Lobby"},{"NAME":"Shop"}]}""", token)).status);
            // A data folder of its own (on SQLite the store's file lives in the harness's folder) and a settings file that does not exist.
            var data = t.H.Connection != null ? Path.Combine(t.H.Data, "elsewhere") : t.H.Data;
            var settings = Path.Combine(t.H.Data, "none", "server-settings.json");
            // The names are sorted because GetFiles promises no order, and the same list is
            // compared after the run.
            var files = Directory.Exists(data) ? Directory.GetFiles(data).Order().ToArray() : [];
            // Read just before the command starts, after the harness's own calls have been logged,
            // so any growth would come from the command.
            var logLength = new FileInfo(Path.Combine(t.H.Data, "server.log")).Length;
            var (code, output) = RunServer(["analytics", "counts", "--data", data, "--settings", settings, .. t.H.StoreArgs]);
            Assert.True(code == 0, output);
            Assert.Matches(@"Lobby\s+2", output);
            Assert.Matches(@"Shop\s+1", output);
            Assert.False(File.Exists(settings));
            Assert.Equal(files, Directory.Exists(data) ? Directory.GetFiles(data).Order().ToArray() : []);
            Assert.Equal(logLength, new FileInfo(Path.Combine(t.H.Data, "server.log")).Length);
        }),
        new("a store name that does not exist", t =>
        {
            var (code, output) = RunServer(new[] { "notice", "list", "--data", t.H.Data, "--store", "mysql" });
            Assert.Equal(1, code);
            Assert.Contains("unknown store", output);
            return Task.CompletedTask;
        }),
    };

    /// <summary>
    /// Each row is wrapped in an object array as MemberData requires, which makes it a test case of
    /// its own.
    /// </summary>
    public static IEnumerable<object[]> Faults => s_Faults.Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task BadInputIsRefusedCleanly(Fault fault)
    {
        // Every row gets its own server and store, so rows cannot disturb one another, and the
        // listeners are closed even when the check throws.
        await using var t = await TwoListeners.Start(fault.Settings);
        await fault.Check(t);
    }

    [Fact]
    public async Task ContendedAccountAcrossServersNeverAnswers500()
    {
        // Four servers on one store (as four processes are) hammer one account: every call is applied or
        // refused or answered busy (retryable); none fails, and the gems add up.
        using var h = new Harness();
        // ToList opens the three servers once, here. Left lazy, the query would open new ones each
        // time it was enumerated, and the finally block would dispose different servers from those
        // used.
        var others = Enumerable.Range(0, 3).Select(_ => h.OpenSecond()).ToList();
        try
        {
            var servers = others.Prepend(h.Server).ToList();
            var p = h.NewPlayer();
            // 50,000 gems cover all 400 purchases at 50 each, 20,000 in total, so no call can be
            // refused for lack of gems.
            h.Give(p.Uid, kITEM_CASH, 50 * 1000);
            var body = p.Envelope(kAPI_TYPE_SHOP_PURCHASE, new JsonObject { ["INDEX"] = 100 }).ToJsonString();
            // The index modulo 4 gives each server 100 of the calls, all started together with the
            // same body and token.
            var results = await Task.WhenAll(Enumerable.Range(0, 400).Select(i => servers[i % 4].InvokeAsync("shop", body, p.Token)));
            Assert.All(results, r => Assert.True(r.Status is 200 or 503, r.Text));
            // A status of 200 may still carry a game error, so only answers without ERROR count as
            // applied.
            int applied = results.Count(r => r.Status == 200 && !r.Text.Contains("\"ERROR\""));
            // The balance must match the number of purchases reported as applied: with 120 applied
            // it would be 50,000 - 6,000 = 44,000. A lost update would leave more gems, and a
            // purchase applied but answered as busy would leave fewer.
            Assert.Equal(50 * 1000 - 50 * applied, h.State(p.Uid).GetItemQty(kITEM_CASH));
        }
        finally { foreach (var s in others) s.Dispose(); }
    }
}
