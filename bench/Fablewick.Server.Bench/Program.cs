/*
 * Runs one of four bench programs, chosen by the first argument: "load", "soak" and "alloc" hand
 * over to their own classes, and anything else falls through to the closed-loop run below. That
 * run writes tables, opens a GameServer in this process, puts HttpHost on loopback in front of it
 * and signs the players in. Run then drives the shared list of Sim players through three phases:
 * the game mix over HTTP, a no-op over HTTP, and the mix again without HTTP. Database sizes are
 * read after the phases, and the temporary folder is removed last.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

// "load": the open-loop program against real serve processes; "soak": the kill -9 run (see LoadBench and Soak).
if (args.Length > 0 && args[0] == "load") return await Fablewick.Server.Bench.LoadBench.Main(args);
if (args.Length > 0 && args[0] == "soak") return await Fablewick.Server.Bench.Soak.Main(args);
if (args.Length > 0 && args[0] == "alloc") return await Fablewick.Server.Bench.AllocBench.Main(args);

// Load program: simulated players on loopback running a realistic mix (story start and clear, purchase,
// mail open/take/delete, an occasional full sign-in record), then the same host answering a no-op function.
// Bounded by player count, seconds and requests.
int players = Arg("--players", 300);
int seconds = Arg("--seconds", 15);
int maxRequests = Arg("--max-requests", 300_000);

// Falls back when the name is absent, is the last argument, or is followed by something that is
// not an integer: "--players abc" gives 300. The first occurrence of a name wins.
int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

// A new folder per run means the database starts empty, which the size figures at the end depend
// on.
var root = Path.Combine(Path.GetTempPath(), "fablewick-bench-" + Guid.NewGuid().ToString("N"));
var content = Path.Combine(root, "content");
// The tables must be on disk before GameServer.Open, because the table errors are checked right
// after it.
Content.Write(Path.Combine(content, "Scripts"));
// Set up for load: its own players come from one address, so the per-address sign-in limits are off.
var settings = ServerSettings.CreateEphemeral();
settings.AnonymousPerHour = 0;
settings.RestoreTriesPerHour = 0;
settings.AnalyticsBytesPerHour = 0;
// A closed loop has at most one call per player in flight: none is turned away as busy.
settings.MaxCallsInFlight = Math.Max(settings.MaxCallsInFlight, players);
using var server = GameServer.Open(new GameServerOptions { DataFolder = Path.Combine(root, "data"), ContentFolder = content, LogToConsole = false, Settings = settings });
if (server.TableErrors.Count > 0) { Console.Error.WriteLine(string.Join("\n", server.TableErrors)); return 1; }
// Port 0 lets the system pick a free port, so the real address can be read only after StartAsync.
var app = HttpHost.Build(server, new[] { "http://127.0.0.1:0" });
await app.StartAsync();
var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
// Above 512 calls at once, the rest wait inside the client for a connection, and that wait counts
// in their latency.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { BaseAddress = new Uri(address) };

// Reads the whole body before returning, so a caller's timing covers the full answer. A null token
// sends no Authorization header, as sign-in needs. Transport errors are not caught here and end
// the run.
async Task<(int status, string text)> Post(string path, string body, string? token)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    using var response = await http.SendAsync(request);
    return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
}

Console.WriteLine($"fablewick server load: {players} players, at most {seconds} s and {maxRequests} requests per phase, {Environment.ProcessorCount} cores");

// Sign everyone in, then give them gems through one mail to all.
var sims = new List<Sim>();
var signIn = Stopwatch.StartNew();
await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (_, _) =>
{
    var (status, text) = await Post("/auth/anonymous", "", null);
    if (status != 200) throw new InvalidOperationException($"sign-in answered {status}: {text}");
    var auth = JsonNode.Parse(text)!;
    var sim = new Sim(auth["uid"]!.GetValue<string>(), auth["token"]!.GetValue<string>());
    await Post("/functions/user", sim.Envelope(Codes.kAPI_TYPE_USER_GET_ALL), sim.Token);
    // The callbacks run in parallel and List is not thread-safe. Later reads need no lock, since
    // the loop has finished by then.
    lock (sims) sims.Add(sim);
});
Console.WriteLine($"sign-in and first record: {players} players in {signIn.Elapsed.TotalSeconds:0.00} s");
server.Operator.SendMail(null, OperatorService.MakeMail("ENGLISH", "bench", "", "", new[] { new ItemQtyData(Codes.kITEM_CASH, 1_000_000) }, 0, 0, server.Tables));

var mix = await Run("game mix (HTTP)", async (sim, lat) => await sim.Step(Post, lat));
// Passes an empty text to Count, so a 200 is counted as served without looking at the body.
var noop = await Run("no-op function (HTTP)", async (sim, lat) =>
{
    var t = Stopwatch.GetTimestamp();
    var (status, _) = await Post("/functions/ping", "", sim.Token);
    lat.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
    sim.Count(status, "");
});
// Both ratios are meant to be above 1, so they divide in opposite directions: 20,000 no-op against
// 5,000 mix requests per second prints 4.0x. The small floor avoids dividing by a median of 0,
// which P gives when there are no samples.
Console.WriteLine($"cost of rules and storage: the no-op answers {noop.rps / mix.rps:0.0}x the requests per second; median latency {mix.p50 / Math.Max(noop.p50, 1e-6):0.0}x");

// Has the same signature as Post, so Sim.Step runs unchanged without HTTP. The path must start
// with "/functions/", which is cut off: "/functions/story" calls "story".
async Task<(int status, string text)> InProcess(string path, string body, string? token)
{
    var r = await server.InvokeAsync(path["/functions/".Length..], body, token);
    return (r.Status, r.Text);
}
await Run("game mix (in-process host)", async (sim, lat) => await sim.Step(InProcess, lat));

long accounts = server.Store.Read(tx => tx.CountAccounts());
// Taken before the thousand fresh accounts are added, because it is also the baseline subtracted
// for them.
long bytes = server.Store.SizeOnDisk();
// Scales to a thousand players: 6 MiB for 300 accounts prints 20.00 MiB.
Console.WriteLine($"database: {bytes / 1024.0:0} KiB for {accounts} players after play = {bytes / 1024.0 / 1024.0 / accounts * 1000:0.00} MiB per 1000 players");
// A thousand players who only signed in, for the size of a fresh account.
await Parallel.ForEachAsync(Enumerable.Range(0, 1000), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (_, _) =>
{
    // Signs in directly on the server and makes one user call, so the growth covers both the
    // sign-in and what that call stores.
    var auth = await server.Auth.SignInAnonymousAsync();
    await server.CallAsync("user", $"{{\"UUID\":\"{auth.Uid}\",\"API_TYPE\":1}}", auth.Token);
});
long fresh = server.Store.SizeOnDisk() - bytes;
Console.WriteLine($"database: {fresh / 1024.0 / 1024.0:0.00} MiB per 1000 players who only signed in");

await app.StopAsync();
await app.DisposeAsync();
try { Directory.Delete(root, true); } catch (IOException) { }
return 0;

// Runs one closed loop per player until the time or the request limit is reached. The limits are
// tested between steps, so steps under way still finish, and the rate divides by the time really
// elapsed rather than by the limit.
async Task<(double rps, double p50, double p99)> Run(string name, Func<Sim, List<double>, Task> step)
{
    foreach (var sim in sims) sim.Reset();
    var deadline = Stopwatch.StartNew();
    int issued = 0;
    var all = new List<double>();
    await Task.WhenAll(sims.Select(async sim =>
    {
        var lat = new List<double>();
        // Adding 0 is an atomic read of the counter that the other loops are updating.
        while (deadline.Elapsed.TotalSeconds < seconds && Interlocked.Add(ref issued, 0) < maxRequests)
        {
            // A step adds one latency per call, so the growth of the list is the number of calls
            // it made.
            int before = lat.Count;
            await step(sim, lat);
            Interlocked.Add(ref issued, lat.Count - before);
        }
        // Samples are merged once per player at the end, which keeps lock contention out of the
        // measured calls.
        lock (all) all.AddRange(lat);
    }));
    double elapsed = deadline.Elapsed.TotalSeconds;
    all.Sort();
    // Picks from the sorted samples by index: with 250 samples, 0.99 gives (int)247.5, so
    // all[247]. The Min keeps q = 1 inside the list.
    double P(double q) => all.Count == 0 ? 0 : all[Math.Min(all.Count - 1, (int)(q * all.Count))];
    long served = sims.Sum(x => x.Served), refused = sims.Sum(x => x.Refused), busy = sims.Sum(x => x.Busy), failed = sims.Sum(x => x.Failed);
    double rps = served / elapsed;
    Console.WriteLine($"{name}: {served} served in {elapsed:0.00} s = {rps:0} req/s (besides: {refused} refused by the rules, {busy} busy, {failed} failed); "
        + $"latency of all {all.Count} answers p50 {P(0.50):0.00} ms, p99 {P(0.99):0.00} ms");
    return (rps, P(0.50), P(0.99));
}

/// <summary>One simulated player: plays the story line, buys, takes and deletes the mail.</summary>
sealed class Sim(string uid, string token)
{
    public string Uid { get; } = uid;
    public string Token { get; } = token;
    /// <summary>
    /// The scene last reported by the server. It and m_Loops survive Reset, so the in-process phase
    /// continues the story where the HTTP phase left it.
    /// </summary>
    int m_Scene;
    int m_Loops;
    /// <summary>Answers by kind: applied, refused by the rules (ERROR.CODE), busy (503 or 429), anything else.</summary>
    public long Served, Refused, Busy, Failed;

    public void Reset() => Served = Refused = Busy = Failed = 0;

    /// <summary>
    /// A refusal by the rules arrives with status 200 and is recognised by its "ERROR" key. Plain
    /// increments are enough, because a player has one call in flight at a time.
    /// </summary>
    public void Count(int status, string text)
    {
        if (status is 503 or 429) Busy++;
        else if (status != 200) Failed++;
        else if (text.Contains("\"ERROR\"", StringComparison.Ordinal)) Refused++;
        else Served++;
    }

    /// <summary>
    /// The extra members are raw JSON without a leading comma, such as "INDEX":100; the comma is
    /// added here when there are any.
    /// </summary>
    public string Envelope(int api, string members = "")
        => $"{{\"UUID\":\"{Uid}\",\"LOCAL_DT\":\"{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}\",\"API_TYPE\":{api},\"SERVER_VERSION\":1{(members.Length > 0 ? "," + members : "")}}}";

    /// <summary>
    /// The clock stops before parsing, so latency excludes it. JSON that is not an object becomes
    /// an empty object, and the callers' lookups then find null.
    /// </summary>
    async Task<JsonObject> Call(Func<string, string, string?, Task<(int, string)>> post, List<double> lat, string fn, int api, string members = "")
    {
        var t = Stopwatch.GetTimestamp();
        var (status, text) = await post("/functions/" + fn, Envelope(api, members), Token);
        lat.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        Count(status, text);
        return JsonNode.Parse(text) as JsonObject ?? new JsonObject();
    }

    public async Task Step(Func<string, string, string?, Task<(int, string)>> post, List<double> lat)
    {
        // True just for a player's first step over all phases: it learns the scene and collects
        // the gem mail by an obtain call without a MAIL_ID.
        if (m_Loops++ == 0)
        {
            var all = await Call(post, lat, "user", 1);
            m_Scene = all["STORY"]?["SCENE_NUMBER"]?.GetValue<int>() ?? 0;
            await Call(post, lat, "mail", Codes.kAPI_TYPE_MAIL_OBTAIN);
        }
        // Matches the DIRECTION_SEQ rows of Content: scene 0 is the prologue at 1000, scene 7 is
        // row 1007.
        int direction = m_Scene == 0 ? 1000 : 1000 + m_Scene;
        await Call(post, lat, "story", Codes.kAPI_TYPE_STORY_START, $"\"INDEX\":{direction}");
        var clear = await Call(post, lat, "story", Codes.kAPI_TYPE_STORY_CLEAR_V2, $"\"INDEX\":{direction},\"SELECT\":{{\"{direction}\":\"1\",\"DT\":\"1\"}}");
        // An answer without a scene leaves m_Scene alone, so the next step plays the same
        // direction again.
        if (clear["STORY"]?["SCENE_NUMBER"] is JsonValue scene) m_Scene = scene.GetValue<int>();
        var bought = await Call(post, lat, "shop", Codes.kAPI_TYPE_SHOP_PURCHASE, "\"INDEX\":100");
        // Takes the last key in document order as the mail just bought. A refused purchase without
        // mails gives null and skips the mail calls.
        var mailId = (bought["MAIL"] as JsonObject)?.Select(m => m.Key).LastOrDefault();
        if (mailId != null)
        {
            await Call(post, lat, "mail", Codes.kAPI_TYPE_MAIL_OPEN, $"\"MAIL_ID\":\"{mailId}\"");
            await Call(post, lat, "mail", Codes.kAPI_TYPE_MAIL_OBTAIN, $"\"MAIL_ID\":\"{mailId}\"");
            await Call(post, lat, "mail", Codes.kAPI_TYPE_MAIL_DELETE, $"\"MAIL_ID\":\"{mailId}\"");
        }
        // The counter was already raised above, so this runs on steps 10, 20, 30 and so on.
        if (m_Loops % 10 == 0) await Call(post, lat, "user", 1);
    }
}

/// <summary>The bench's tables: a 40-episode story line closed by an ending, one choice per episode, a shop row.</summary>
static class Content
{
    public static void Write(string scripts)
    {
        Directory.CreateDirectory(scripts);
        void Put(string name, JsonArray rows) => File.WriteAllText(Path.Combine(scripts, name + ".json"), rows.ToJsonString());
        const int kEPISODES = 40;
        var directions = new JsonArray
        {
            new JsonObject { ["INDEX"] = 1000, ["DIRECTION_FILE"] = "PROLOGUE", ["TYPE"] = 0, ["SCENE_NUMBER"] = new JsonObject { ["CURRENT"] = 0, ["NEXT"] = 1 } },
        };
        var selects = new JsonArray();
        // Each row points to the next: episode 39 has TYPE 1 and NEXT 40, while episode 40 has
        // TYPE 4 and NEXT 0.
        for (int i = 1; i <= kEPISODES; i++)
        {
            directions.Add(new JsonObject
            {
                ["INDEX"] = 1000 + i, ["DIRECTION_FILE"] = "EP" + i, ["TYPE"] = i == kEPISODES ? 4 : 1,
                ["SCENE_NUMBER"] = new JsonObject { ["CURRENT"] = i, ["NEXT"] = i == kEPISODES ? 0 : i + 1 },
            });
        }
        // Starts at 0 so that the prologue gets a choice as well: 41 rows, with group 1 for
        // direction 1000 and group 41 for 1040.
        for (int i = 0; i <= kEPISODES; i++)
            selects.Add(new JsonObject { ["GROUP_CODE"] = i + 1, ["SELECT_INDEX"] = 1000 + i, ["BUTTON_INDEX"] = 10 });
        Put("DIRECTION_SEQ", directions);
        Put("SELECT", selects);
        Put("ITEM", new JsonArray(new[] { 200, 201, 211 }.Select(c => (JsonNode)new JsonObject { ["ITEM_TYPE"] = 1, ["ITEM_CODE"] = c, ["CHAR_CODE"] = 1 }).ToArray()));
        // Row 100 is the one Sim.Step buys: 10 of item 200 for one of item 201.
        Put("SHOP", new JsonArray(new JsonObject
        {
            ["INDEX"] = 100, ["ACTIVE"] = true, ["TYPE"] = 0, ["TAB"] = 2,
            ["PAYMENT"] = new JsonObject { ["ITEM_CODE"] = 200, ["QTY"] = 10 },
            ["REWARD"] = new JsonArray(new JsonObject { ["ITEM_CODE"] = 201, ["QTY"] = 1 }),
        }));
        Put("CHARACTER", new JsonArray(new JsonObject { ["INDEX"] = 1, ["MAX_FAVOR"] = 100 }));
        Put("MISSION", new JsonArray(new JsonObject { ["INDEX"] = 1 }, new JsonObject { ["INDEX"] = 2 }));
        Put("VALUE", new JsonArray(new JsonObject { ["INDEX"] = Codes.kVALUE_MAIN_EPISODE_REWARD, ["VALUE"] = 3 }));
    }
}
