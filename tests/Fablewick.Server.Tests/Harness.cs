using System.Globalization;
using System.Text.Json.Nodes;
using Fablewick.Server.Model;
using Fablewick.Tables;

namespace Fablewick.Server.Tests;

/// <summary>A real server on a temporary data folder (real SQLite file) with the fixture tables and a manual clock.</summary>
public sealed class Harness : IDisposable
{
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
        Server = GameServer.Open(new GameServerOptions
        {
            DataFolder = Data, ContentFolder = Fixtures, Clock = Clock, Settings = settings, RandomSeed = 7, LogToConsole = false,
        });
        Assert.Empty(Server.TableErrors);
    }

    public Player NewPlayer()
    {
        var r = Server.Auth.SignInAnonymous();
        var p = new Player(this, r.Uid!, r.Token!);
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
        => m_H.Server.Invoke(function, Envelope(apiType, members).ToJsonString(), Token);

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
