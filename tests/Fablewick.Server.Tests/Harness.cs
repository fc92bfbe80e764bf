using System.Globalization;
using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Rules.Model;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;

namespace Fablewick.Server.Tests;

/// <summary>
/// A real server on a temporary data folder with the fixture tables and a manual clock, on the store the run
/// names: a real SQLite file (default), or with FABLEWICK_TEST_STORE=postgres a schema of its own in the real
/// PostgreSQL that FABLEWICK_TEST_PG names (test.sh starts one and runs the suite once per store).
/// </summary>
public sealed class Harness : IDisposable
{
    public const string kENV_STORE = "FABLEWICK_TEST_STORE", kENV_PG = "FABLEWICK_TEST_PG";
    public static string StoreKind => Environment.GetEnvironmentVariable(kENV_STORE) is { Length: > 0 } k ? k : "sqlite";
    public static bool OnPostgres => StoreKind == "postgres";
    public static string PgServer => Environment.GetEnvironmentVariable(kENV_PG) is { Length: > 0 } c ? c
        : throw new InvalidOperationException($"{kENV_STORE}=postgres needs {kENV_PG} (a connection string); test.sh sets both");

    // Every answer built from the changes is compared with the one built from whole records.
    static Harness() => Environment.SetEnvironmentVariable("FABLEWICK_SERVER_CHECK_ANSWERS", "1");

    readonly string? m_Schema;
    /// <summary>The store's connection string (postgres) or null (sqlite).</summary>
    public string? Connection { get; }
    /// <summary>The command-line options that reach this harness's store.</summary>
    public string[] StoreArgs => Connection == null ? Array.Empty<string>() : new[] { "--store", "postgres", "--connection-string", Connection };

    // 03:00 UTC: the same calendar day for any offset between UTC-3 and UTC+14.
    public static readonly long T0 = new DateTimeOffset(2026, 3, 2, 3, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
    public static string Fixtures => Path.Combine(AppContext.BaseDirectory, "Fixtures");

    public ManualClock Clock { get; } = new(T0);
    public GameServer Server { get; }
    public string Data { get; }

    public Harness(Action<ServerSettings>? configure = null)
    {
        Data = Path.Combine(Path.GetTempPath(), "fablewick-test-" + Guid.NewGuid().ToString("N"));
        var settings = ServerSettings.LoadOrCreate(Data);
        configure?.Invoke(settings);
        if (OnPostgres)
        {
            m_Schema = "t_" + Guid.NewGuid().ToString("N");
            using (var c = new Npgsql.NpgsqlConnection(PgServer))
            {
                c.Open();
                using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {m_Schema}", c);
                cmd.ExecuteNonQuery();
            }
            Connection = new Npgsql.NpgsqlConnectionStringBuilder(PgServer) { SearchPath = m_Schema, MaxPoolSize = 20 }.ConnectionString;
        }
        Server = Open(settings);
        Assert.Empty(Server.TableErrors);
    }

    GameServer Open(ServerSettings settings, int? seed = 7) => GameServer.Open(new GameServerOptions
    {
        DataFolder = Data, ContentFolder = Fixtures, Clock = Clock, Settings = settings, RandomSeed = seed, LogToConsole = false,
        OpenStore = GameStores.Opener(OnPostgres ? GameStores.kPOSTGRES : null, Connection, Data),
    });

    /// <summary>A second server on the same store and keys, as a second process would be (it shares no locks with the first).</summary>
    public GameServer OpenSecond() => Open(Server.Settings, seed: null);

    public Player NewPlayer(int offsetHours = 0)
    {
        var r = Server.Auth.SignInAnonymous();
        var p = new Player(this, r.Uid!, r.Token!) { OffsetHours = offsetHours };
        Assert.False(Player.IsError(p.Call("user", Codes.kAPI_TYPE_USER_GET_ALL)));
        return p;
    }

    public string? Stored(string uid) => Server.Store.Read(tx => tx.GetUserData(uid));

    /// <summary>Edits a player's stored record directly (test set-up only).</summary>
    public void Edit(string uid, Action<UserState> change)
    {
        Server.Store.InTransaction(tx =>
        {
            var user = GameServer.ReadState(tx.GetUserData(uid)!);
            change(user);
            tx.PutUserData(uid, GameServer.WriteState(user), Clock.NowMs);
            return 0;
        });
    }

    public void Give(string uid, int code, int qty) => Edit(uid, u => u.ItemEntry(u.ITEM, code).QTY += qty);

    public UserState State(string uid) => GameServer.ReadState(Stored(uid)!);

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Data, true); } catch (IOException) { }
        if (m_Schema != null)
        {
            Npgsql.NpgsqlConnection.ClearAllPools();
            using var c = new Npgsql.NpgsqlConnection(PgServer);
            c.Open();
            using var cmd = new Npgsql.NpgsqlCommand($"DROP SCHEMA {m_Schema} CASCADE", c);
            cmd.ExecuteNonQuery();
        }
    }
}

public sealed class Player
{
    readonly Harness m_H;
    public string Uid { get; }
    public string Token { get; }
    /// <summary>The device's offset from UTC in hours (LOCAL_DT).</summary>
    public int OffsetHours { get; set; }

    public Player(Harness h, string uid, string token) { m_H = h; Uid = uid; Token = token; }

    public JsonObject Envelope(int apiType, JsonObject? members = null, string? uuid = null)
    {
        var o = new JsonObject
        {
            ["UUID"] = uuid ?? Uid,
            ["LOCAL_DT"] = (m_H.Clock.NowMs + OffsetHours * 3_600_000L).ToString(CultureInfo.InvariantCulture),
            ["API_TYPE"] = apiType,
            ["SERVER_VERSION"] = 1,
        };
        if (members != null) foreach (var (k, v) in members) o[k] = v?.DeepClone();
        return o;
    }

    public FunctionResult Invoke(string function, int apiType, JsonObject? members = null)
    {
        var envelope = Envelope(apiType, members);
        // A player who asks for an ad's reward has watched the ad: its view goes with the request.
        if (AsksForAd(function, apiType, members) && !envelope.ContainsKey("AD_VIEW"))
        {
            envelope["AD_VIEW"] = m_PreparedView ?? WatchAd(PlacementOf(function));
            m_PreparedView = null;
        }
        return m_H.Server.Invoke(function, envelope.ToJsonString(), Token);
    }

    string? m_PreparedView;

    /// <summary>Watches the ad a call will ask to be paid for before the call (so the call's own changes can be compared).</summary>
    public void PrepareAd(string function, int apiType, JsonObject? members)
    {
        if (AsksForAd(function, apiType, members)) m_PreparedView = WatchAd(PlacementOf(function));
    }

    static bool AsksForAd(string function, int apiType, JsonObject? members) =>
        (function == "shop" && apiType == Fablewick.Tables.Codes.kAPI_TYPE_SHOP_REWARDED_AD)
        || members?["AD"] is JsonValue v && (v.TryGetValue(out bool b) ? b : v.TryGetValue(out int n) && n != 0);

    static string PlacementOf(string function) => function switch { "shop" => "shop", "user" => "attendance", "mission" => "mission", _ => "story" };

    /// <summary>Opens an ad view and has the ad network report it watched, as its signed callback does.</summary>
    public string WatchAd(string placement)
    {
        var opened = m_H.Server.Invoke("shop", Envelope(Fablewick.Tables.Codes.kAPI_TYPE_SHOP_AD_START, new JsonObject { ["PLACEMENT"] = placement }).ToJsonString(), Token);
        var view = JsonNode.Parse(opened.Text)!["AD_VIEW"]!["VIEW_ID"]!.GetValue<string>();
        long now = m_H.Clock.NowMs;
        var secret = m_H.Server.Settings.AdNetworkSecret;
        var text = Fablewick.Rules.Functions.AdViews.CallbackText(view, Uid, placement, now);
        var reported = m_H.Server.AdNetwork.Accept(view, Uid, placement, now, Fablewick.Rules.Functions.AdViews.Sign(secret, text));
        Assert.True(reported.IsSuccess, reported.Text);
        return view;
    }

    public JsonObject Call(string function, int apiType, JsonObject? members = null)
    {
        var r = Invoke(function, apiType, members);
        Assert.True(r.IsSuccess, $"{function}/{apiType}: status {r.Status}: {r.Text}");
        return (JsonObject)JsonNode.Parse(r.Text)!;
    }

    public static bool IsError(JsonObject answer) => answer.ContainsKey("ERROR");
    public static int ErrorCode(JsonObject answer) => answer["ERROR"]?["CODE"]?.GetValue<int>() ?? 0;

    public int Qty(int code) => m_H.State(Uid).GetItemQty(code);
}
