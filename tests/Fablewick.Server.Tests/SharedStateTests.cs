/*
 * Tests what several server processes on one store must agree on, using real processes that can be
 * killed and restarted. ServeProcesses writes one settings file, prepares the data folders,
 * launches the processes and waits until each answers its health address; Post then sends a
 * request to a chosen one. SharedStateTests spreads calls over the processes in such a way that
 * state kept per process would give different numbers. The key test needs no processes and races
 * threads on a new settings file instead. Dispose ends the processes and must run before the
 * harness goes away, which the order of the using declarations ensures.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Rules.Auth;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using static Fablewick.Tables.Codes;

namespace Fablewick.Server.Tests;

/// <summary>
/// Real `fablewick-server serve` processes on the harness's store (one SQLite file, or its PostgreSQL schema) with
/// one settings file, as a deployment runs them; a process can be killed and started again.
/// </summary>
public sealed class ServeProcesses : IDisposable
{
    /// <summary>
    /// One server process. The data folder stays for the node's life, while ports and process are
    /// replaced at each launch; Url is computed from Port, so it follows a restart.
    /// </summary>
    public sealed class Node
    {
        public required string Data { get; init; }
        public int Port { get; set; }
        public int Ops { get; set; }
        /// <summary>
        /// Null before the first launch and after Kill.
        /// </summary>
        public Process? Process { get; set; }
        public string Url => $"http://127.0.0.1:{Port}";
    }

    /// <summary>
    /// Borrowed for its data folder and store arguments; the caller creates and disposes it.
    /// </summary>
    readonly Harness m_H;
    public string SettingsFile { get; }
    public List<Node> Nodes { get; } = new();
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Private, so instances come from Start. The settings are complete on disk before any process
    /// runs, so the processes all read the same keys and limits.
    /// </summary>
    ServeProcesses(Harness h, Action<ServerSettings> configure)
    {
        m_H = h;
        SettingsFile = Path.Combine(h.Data, "shared", "server-settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        var settings = ServerSettings.CreateEphemeral();
        configure(settings);
        File.WriteAllText(SettingsFile, JsonSerializer.Serialize(settings));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(SettingsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>Starts <paramref name="count"/> processes; <paramref name="prepare"/> fills each data folder first.</summary>
    public static async Task<ServeProcesses> Start(Harness h, int count, Action<ServerSettings> configure, Action<string>? prepare = null)
    {
        var s = new ServeProcesses(h, configure);
        try
        {
            for (int i = 0; i < count; i++)
            {
                // On SQLite the processes open one file: they share the harness's data folder.
                var data = h.Connection == null ? h.Data : Path.Combine(h.Data, "p" + i);
                // The folder has to exist before prepare writes into it.
                Directory.CreateDirectory(data);
                // Runs once per node before anything is launched. On SQLite the nodes share a
                // folder, so the callback must bear being run again on the same one.
                prepare?.Invoke(data);
                s.Nodes.Add(new Node { Data = data });
            }
            // All are launched before the first wait, so their start-up times overlap and they
            // also meet on the fresh store together.
            foreach (var n in s.Nodes) s.Launch(n);
            foreach (var n in s.Nodes) await s.WaitReady(n);
            return s;
        }
        catch
        {
            // The caller gets no object when a start fails, so the processes already running have
            // to be ended here.
            s.Dispose();
            throw;
        }
    }

    static int FreePort()
    {
        // The system picks a port for 0. The listener is closed again because the server process
        // has to bind the port itself.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    void Launch(Node n)
    {
        // Each launch picks new ports, so an address noted before a Restart is no longer valid;
        // callers go through Post and the node's Url.
        n.Port = FreePort();
        n.Ops = FreePort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Store arguments from the harness take the place of the SQLite default, so these
        // processes and h.Server work on the same store.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "fablewick-server.dll"), "serve", "--data", n.Data, "--content", Harness.Fixtures,
                     "--settings", SettingsFile, "--urls", n.Url, "--operator-urls", $"http://127.0.0.1:{n.Ops}" }
                     .Concat(m_H.StoreArgs.Length > 0 ? m_H.StoreArgs : new[] { "--store", "sqlite" }))
            start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        // Reading must go on for the life of the process, even though the text is dropped, or a
        // full pipe would block the server.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        n.Process = p;
    }

    async Task WaitReady(Node n)
    {
        // A loaded machine can take a while to start a process; a process that exited did not start.
        var until = DateTime.UtcNow.AddSeconds(90);
        while (true)
        {
            // Fails at once when the process has exited, without using up the 90 seconds. It
            // stands outside the try, so the catch below cannot hide it.
            Assert.False(n.Process!.HasExited, "a serve process stopped at start");
            try { if ((await Http.GetAsync(n.Url + "/health")).IsSuccessStatusCode) return; }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            Assert.True(DateTime.UtcNow < until, "a serve process did not start");
            await Task.Delay(100);
        }
    }

    /// <summary>kill -9 and a fresh start on the same data folder, store and settings.</summary>
    public async Task Restart(int index)
    {
        // The kill gives the server no chance to save anything, so what it still knows afterwards
        // came from the store or its files.
        var n = Nodes[index];
        Kill(n);
        Launch(n);
        await WaitReady(n);
    }

    static void Kill(Node n)
    {
        // A node may never have been launched, as when Start fails partway, or may have been
        // killed already; setting Process to null below makes a second call harmless.
        if (n.Process == null) return;
        if (!n.Process.HasExited) n.Process.Kill(true);
        n.Process.WaitForExit();
        n.Process.Dispose();
        n.Process = null;
    }

    public async Task<(int status, string text)> Post(int node, string path, string body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Nodes[node].Url + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // Without a token no header is sent at all, which is how the sign-in calls are made.
        if (token != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public void Dispose()
    {
        foreach (var n in Nodes) Kill(n);
        Http.Dispose();
    }
}

/// <summary>What a deployment of several processes must hold once, not once per process: used nonces, limits, analytics counts.</summary>
public class SharedStateTests
{
    /// <summary>
    /// The server's provider settings and the token's claims both use these two values; they have
    /// to match for a token to be accepted.
    /// </summary>
    const string kISSUER = "https://id.fablewick.test", kCLIENT = "fablewick-test-client";

    [Fact]
    public async Task A_captured_id_token_signs_in_once_across_processes_and_restarts()
    {
        using var rsa = RSA.Create(2048);
        // The key id is the same as kid in the published key set, which is how the server finds
        // the key for a signature.
        var key = new RsaSecurityKey(rsa) { KeyId = "k1" };
        // False exports the public part only; the private key stays in the test, which plays the
        // identity provider.
        var p = rsa.ExportParameters(false);
        var jwks = new JsonObject { ["keys"] = new JsonArray(new JsonObject
        {
            ["kty"] = "RSA", ["kid"] = "k1", ["use"] = "sig", ["alg"] = "RS256",
            ["n"] = Base64UrlEncoder.Encode(p.Modulus), ["e"] = Base64UrlEncoder.Encode(p.Exponent),
        }) };
        var providers = new JsonObject { ["providers"] = new JsonArray(new JsonObject
        {
            ["provider"] = "google.com", ["issuer"] = kISSUER, ["clientId"] = kCLIENT, ["jwks"] = jwks,
        }) }.ToJsonString();
        using var h = new Harness();
        // The provider file is written into each data folder before launch, so both processes know
        // the test's issuer.
        using var cluster = await ServeProcesses.Start(h, 2, _ => { }, data => File.WriteAllText(Path.Combine(data, IdentityProviderSettings.kFILE), providers));

        // Real time, because the separate processes do not see the harness's clock.
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The token stays valid for 600 seconds, so the refusals below are meant to come from the
        // used nonce and not from expiry.
        string Token(string nonce) => new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            Claims = new Dictionary<string, object> { ["iss"] = kISSUER, ["aud"] = kCLIENT, ["sub"] = "player-7", ["nonce"] = nonce, ["iat"] = now, ["nbf"] = now - 5, ["exp"] = now + 600 },
            SigningCredentials = new SigningCredentials(key, SecurityAlgorithms.RsaSha256),
        });
        // The nonce is sent beside the token and equals the one in its claims; a mismatch would
        // spoil the test of reuse.
        string Body(string token, string nonce) => new JsonObject { ["provider"] = "google.com", ["credential"] = token, ["nonce"] = nonce }.ToJsonString();

        var captured = Token("nonce-a");
        Assert.Equal(200, (await cluster.Post(0, "/auth/provider", Body(captured, "nonce-a"))).status);
        // The same token on the other process, and on the first one after it was killed and started again.
        Assert.Equal(401, (await cluster.Post(1, "/auth/provider", Body(captured, "nonce-a"))).status);
        // Memory is lost in the restart, so a repeated 401 shows that the used nonce was recorded
        // outside the process.
        await cluster.Restart(0);
        Assert.Equal(401, (await cluster.Post(0, "/auth/provider", Body(captured, "nonce-a"))).status);
        // Linking with it is a replay as well; a fresh sign-in with a new nonce works on either process.
        var guest = JsonNode.Parse((await cluster.Post(1, "/auth/anonymous", "")).text)!["token"]!.GetValue<string>();
        Assert.Equal(401, (await cluster.Post(1, "/auth/link", Body(captured, "nonce-a"), guest)).status);
        Assert.Equal(200, (await cluster.Post(1, "/auth/provider", Body(Token("nonce-b"), "nonce-b"))).status);
    }

    [Fact]
    public void Servers_starting_together_on_a_fresh_settings_file_share_one_set_of_keys()
    {
        // A rename that must not replace is not atomic between processes (both "win" about a third of the
        // time): the file is created exclusively, and everyone else reads the winner's keys.
        var folder = Path.Combine(Path.GetTempPath(), "fablewick-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A race may go well by luck, so it is run 40 times. Each round has its own folder,
            // and so a settings file that does not exist yet.
            for (int round = 0; round < 40; round++)
            {
                var path = Path.Combine(folder, round.ToString(System.Globalization.CultureInfo.InvariantCulture), ServerSettings.kFILE_NAME);
                var keys = new string[8];
                // Up to eight threads load the same path at once. Each writes only its own array
                // slot, so no lock is needed.
                Parallel.For(0, keys.Length, new ParallelOptions { MaxDegreeOfParallelism = keys.Length }, i => keys[i] = ServerSettings.LoadOrCreateFile(path).SigningKey);
                Assert.Single(keys.Distinct());
                // A later load must give the same key too: the threads agreed on what is in the
                // file, not just among themselves.
                Assert.Equal(keys[0], ServerSettings.LoadOrCreateFile(path).SigningKey);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public async Task Guest_and_restore_limits_hold_for_the_deployment_not_per_process()
    {
        using var h = new Harness();
        using var cluster = await ServeProcesses.Start(h, 2, s => { s.AnonymousPerHour = 3; s.RestoreTriesPerHour = 2; });
        var guests = new List<(string uid, string token)>();
        var statuses = new List<int>();
        // One call at a time, alternating between processes. Counted per process, each would see
        // three calls, within its limit of 3, and all six would pass.
        for (int i = 0; i < 6; i++)
        {
            var (status, text) = await cluster.Post(i % 2, "/auth/anonymous", "");
            statuses.Add(status);
            if (status == 200) { var o = JsonNode.Parse(text)!; guests.Add((o["uid"]!.GetValue<string>(), o["token"]!.GetValue<string>())); }
        }
        // The first three succeed wherever they land and the rest get 429.
        Assert.Equal([200, 200, 200, 429, 429, 429], statuses);

        // Restore tries from one address: two in the hour for the whole deployment, wherever they land.
        var (uid, token) = guests[0];
        Assert.Equal(200, (await cluster.Post(0, "/functions/user", TwoListeners.Envelope(uid, kAPI_TYPE_USER_GET_ALL, local: DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), token)).status);
        var tries = new List<int>();
        for (int i = 0; i < 4; i++)
            tries.Add((await cluster.Post(i % 2, "/functions/onRestoreAccountData", TwoListeners.Envelope(uid, 1, "\"TARGET_UUID\":\"WRONGWRONGWRONG" + i + "\""), token)).status);
        // A wrong code still answers HTTP 200, and 429 appears once two tries are used. Separate
        // counts would let all four through, as each process sees only two.
        Assert.Equal([200, 200, 429, 429], tries);
    }

    [Fact]
    public async Task Analytics_batches_are_counted_exactly_once_under_concurrency()
    {
        using var h = new Harness();
        // A limit of 0 does not shut guests out: the next call needs a guest token.
        using var cluster = await ServeProcesses.Start(h, 2, s => s.AnonymousPerHour = 0);
        var guest = JsonNode.Parse((await cluster.Post(0, "/auth/anonymous", "")).text)!;
        var token = guest["token"]!.GetValue<string>();
        // One time for all events, so they fall on one day even if the test runs across midnight.
        var dt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string Batch(string id, string name) => new JsonObject
        {
            ["BATCH"] = id,
            ["EVENTS"] = new JsonArray(Enumerable.Range(0, 10).Select(_ => (JsonNode)new JsonObject { ["NAME"] = name, ["DT"] = dt }).ToArray()),
        }.ToJsonString();

        // 40 different batches of 10 events, and 40 copies of one batch, all at once over both processes.
        var distinct = Enumerable.Range(0, 40).Select(i => cluster.Post(i % 2, "/analytics/events", Batch("d" + i, "Lobby"), token));
        var copies = Enumerable.Range(0, 40).Select(i => cluster.Post(i % 2, "/analytics/events", Batch("same", "Shop"), token));
        // Results come back in the order of the tasks, not of completion, so the first 40 belong
        // to the different batches and the rest to the copies.
        var answers = await Task.WhenAll(distinct.Concat(copies));
        Assert.All(answers, a => Assert.True(a.status == 200, a.text));
        var stored = answers.Skip(40).Select(a => JsonNode.Parse(a.text)!["STORED"]!.GetValue<int>()).ToList();
        // Each copy is answered with 200, but together they may report only ten stored events,
        // those of a single batch.
        Assert.Equal(10, stored.Sum());

        // Read through the harness's own server, a further process on the same store, so the
        // counts are the shared ones.
        var counts = AccountExtras.For(h.Server).Analytics.Counts();
        var day = DateTimeOffset.FromUnixTimeMilliseconds(dt).UtcDateTime.ToString("yyyy-MM-dd");
        // 40 batches of 10 make 400 Lobby events, while 40 copies of one batch make 10 Shop
        // events. The day is taken in UTC.
        Assert.Equal([new Fablewick.Rules.Analytics.EventCount(day, "Lobby", 400), new Fablewick.Rules.Analytics.EventCount(day, "Shop", 10)], counts);
    }
}
