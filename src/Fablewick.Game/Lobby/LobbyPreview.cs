using System.Globalization;
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Net;
using Fablewick.Game.Story;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Tables;

namespace Fablewick.Game.Lobby;

/// <summary>
/// Opens the lobby straight after start-up with a fixture account, for captures, benchmarks and looking at
/// the lobby without playing up to it: <c>--lobby [ACCOUNT] [--lobby-hour H]</c>. Accounts: "player" (a
/// player in the middle of the story, everything showing), "new" (a fresh account), "ending" (the story
/// line finished), "critical" (the next episode is a critical one), "reward" (back from an episode with its rewards to show), "morning" (the day's attendance not taken yet), "tutorial" (back from the prologue, the lobby's guide not seen), "sale" (the player, greeted by the running sale's popup).
/// </summary>
public sealed class LobbyPreview
{
    public const string kUSAGE = "--lobby [player|new|ending|critical|reward|morning|tutorial|sale] [--lobby-hour H]";
    public static readonly string[] kACCOUNTS = ["player", "new", "ending", "critical", "reward", "morning", "tutorial", "sale"];

    public string Account { get; init; } = "player";
    public int? Hour { get; init; }

    /// <summary>The local hour the lobby's time of day is drawn for (captures pin it); none for the clock's.</summary>
    public static int? HourOverride;

    public static bool TryParse(string[] args, out LobbyPreview? preview, out string[] rest, out string? error)
    {
        preview = null;
        error = null;
        var left = new List<string>();
        bool lobby = false;
        string account = "player";
        int? hour = null;
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg == "--lobby")
            {
                lobby = true;
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    account = args[++i];
            }
            else if (arg == "--lobby-hour")
            {
                if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) || h < 0 || h > 23)
                {
                    error = "--lobby-hour takes an hour from 0 to 23";
                    rest = args;
                    return false;
                }
                hour = h;
                i++;
            }
            else left.Add(arg);
        }
        rest = left.ToArray();
        if (!lobby)
        {
            if (hour != null) error = $"--lobby-hour goes with --lobby ({kUSAGE})";
            return false;
        }
        if (!kACCOUNTS.Contains(account))
        {
            error = $"--lobby takes one of {string.Join(", ", kACCOUNTS)}, not \"{account}\"";
            return false;
        }
        preview = new LobbyPreview { Account = account, Hour = hour };
        return true;
    }

    /// <summary>Runs the game's start-up and opens the lobby with the fixture account instead of the title.</summary>
    public void Boot()
    {
        HourOverride = Hour;
        Initialization.ReadyToStartOverride = _ => Open(Account);
        Initialization.Boot();
    }

    /// <summary>The game's own server the fixture account lives on, in the data folder (one per run).</summary>
    private static Fablewick.Rules.GameServer? s_Server;

    /// <summary>
    /// Puts the fixture account in place (texts, tables, art) and pushes the lobby. The account lives on the game's
    /// own server, in-process in the data folder and signed in as a guest, so every server call the lobby's screens
    /// make (mail, missions, purchases, gifts, replays) is answered; without the studio's content folder the
    /// record is shown as it stands, with no server behind it.
    /// </summary>
    public static void Open(string account)
    {
        var generated = StoryContentRoot.Add(null);
        if (Resources.LoadText("Scripts/STRING_SERVER") is { } texts)
            TextManager.Instance.LoadJson(texts, false, true, "Scripts/STRING_SERVER");
        TableManager.Instance.LoadDefaultBundles();
        var content = generated is null ? null : Path.GetDirectoryName(generated);
        if (content is null || !Directory.Exists(Path.Combine(content, "Scripts")))
        {
            SDebug.LogWarning("LobbyPreview: the studio's content folder was not found; the fixture account has no server behind it");
            Show(account, JsonNode.Parse(Record(account, GameClock.GetCurrentTime())));
            return;
        }
        // The bundles' stand-in, as the episode preview has it: the story line, scripts and art the story manager reads.
        Fablewick.Game.Content.AssetBundleSetting.SetInstance(new Fablewick.Game.Content.AssetBundleSetting { m_BundleType = Fablewick.Game.Content.AssetBundleSetting.kBUNDLE_TYPE.Server, m_BundleResourcePath = "" });
        ResourceManager.BundleObjectLoader = (_, asset, type) => EpisodePreview.LoadAsset(asset, type);
        StoryManager.Instance.LoadDefaultResources();
        var folder = Path.Combine(Application.PersistentDataPath, "lobby-preview-server");
        s_Server?.Dispose();
        // Every run starts from the fixture as written, not from what the last run did to it.
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (IOException e) { SDebug.LogWarning("LobbyPreview: could not clear " + folder + ": " + e.Message); }
        s_Server = Fablewick.Rules.GameServer.Open(new Fablewick.Rules.GameServerOptions { DataFolder = folder, ContentFolder = content, LogToConsole = false, DevAdNetwork = true });
        Fablewick.Game.Net.Backend.GameBackend.Use(new Fablewick.Game.Net.Backend.InProcessGameBackend(s_Server));
        Action<bool>? signedIn = null;
        signedIn = ok =>
        {
            NetworkManager.OnSignInFinished -= signedIn;
            if (!ok || s_Server is null)
            {
                SDebug.LogWarning("LobbyPreview: the guest sign-in failed; the fixture account has no server behind it");
                Show(account, JsonNode.Parse(Record(account, GameClock.GetCurrentTime())));
                return;
            }
            Show(account, Seed(s_Server, Fablewick.Game.Net.Backend.GameBackend.Instance.UserId, account));
        };
        NetworkManager.OnSignInFinished += signedIn;
        NetworkManager.Instance.ReqSignIn(SettingData.kLOGIN_TYPE.Guest);
    }

    /// <summary>Writes the fixture account over the signed-in guest's record on the server and returns the record as the server answers it.</summary>
    public static JsonNode Seed(Fablewick.Rules.GameServer server, string uid, string account)
    {
        var fixture = JsonNode.Parse(Record(account, GameClock.GetCurrentTime()))!.AsObject();
        server.Store.InTransaction(tx =>
        {
            var user = Fablewick.Rules.GameServer.ReadState(tx.GetUserData(uid)!);
            Apply(user, fixture);
            tx.PutUserData(uid, Fablewick.Rules.GameServer.WriteState(user), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            return 0;
        });
        var stored = Fablewick.Rules.GameServer.ReadState(server.Store.InTransaction(tx => tx.GetUserData(uid))!);
        return Fablewick.Rules.Model.WireForm.Full(stored);
    }

    /// <summary>The fixture's members put into the server's record of the player.</summary>
    public static void Apply(Fablewick.Rules.Model.UserState user, JsonObject r)
    {
        static long L(JsonNode? n) => n is null ? 0 : n.GetValue<long>();
        static int I(JsonNode? n) => n is null ? 0 : n.GetValue<int>();
        user.NAME = r["NAME"]?.GetValue<string>() ?? "";
        user.CLOTHES_INDEX = I(r["CLOTHES_INDEX"]);
        user.TUTORIAL = L(r["TUTORIAL"]);
        user.REVIEW = L(r["REVIEW"]);
        if (r["AD"] is JsonObject ad) { user.AD.SHOP_AD_EDDT = L(ad["SHOP_AD_EDDT"]); user.AD.SHOP_AD_COUNT = I(ad["SHOP_AD_COUNT"]); }
        if (r["ATTENDANCE"] is JsonObject att) { user.ATTENDANCE.INDEX = I(att["INDEX"]); user.ATTENDANCE.COUNT = I(att["COUNT"]); user.ATTENDANCE.DT = L(att["DT"]); }
        if (r["MISSION"] is JsonObject mission) { user.MISSION.INDEX = I(mission["INDEX"]); user.MISSION.EDDT = L(mission["EDDT"]); }
        if (r["ITEM"] is JsonObject items)
            foreach (var (_, v) in items)
                user.ItemEntry(user.ITEM, I(v!["ITEM_CODE"])).QTY = I(v["QTY"]);
        if (r["STORY"] is JsonObject story)
        {
            user.STORY.SCENE_NUMBER = I(story["SCENE_NUMBER"]);
            user.STORY.ROUND = I(story["ROUND"]);
            user.STORY.CLEAR.Clear();
            if (story["CLEAR"] is JsonObject clears)
                foreach (var (_, c) in clears)
                    user.STORY.CLEAR.Add(new Fablewick.Rules.Model.ClearState { INDEX = I(c!["INDEX"]), ROUND = I(c["ROUND"]), DT = L(c["DT"]) });
            user.STORY.CRITICAL.Clear();
            if (story["CRITICAL"] is JsonObject critical)
                foreach (var (k, v) in critical)
                    user.STORY.CRITICAL.Add(new IndexQtyData(int.Parse(k, CultureInfo.InvariantCulture), I(v)));
            if (story["FAVOR"] is JsonObject favor)
                foreach (var (k, v) in favor)
                    user.AddFavor(int.Parse(k, CultureInfo.InvariantCulture), I(v));
        }
        if (r["MAIL"] is JsonObject mails)
            foreach (var (_, m) in mails)
            {
                var mail = new Fablewick.Rules.Model.MailState { MAIL_ID = L(m!["MAIL_ID"]), TYPE = I(m["TYPE"]), OPEN_DT = L(m["OPEN_DT"]), STDT = L(m["STDT"]), EDDT = L(m["EDDT"]) };
                if (m["REWARD"] is JsonArray rewards)
                    foreach (var x in rewards)
                        mail.REWARD.Add(new ItemQtyData { ITEM_CODE = I(x!["ITEM_CODE"]), QTY = I(x["QTY"]) });
                if (m["LOCALIZATION"] is JsonArray texts)
                    foreach (var t in texts)
                        mail.LOCALIZATION.Add(new Fablewick.Rules.Model.MailLocalization { LANGUAGE = t!["LANGUAGE"]?.GetValue<string>() ?? "", TITLE = t["TITLE"]?.GetValue<string>() ?? "", MESSAGE = t["MESSAGE"]?.GetValue<string>() ?? "" });
                user.MAIL.RemoveAll(x => x.MAIL_ID == mail.MAIL_ID);
                user.MAIL.Add(mail);
            }
    }

    static void Show(string account, JsonNode? record)
    {
        DataManager.Instance.SetUserData(record, SettingData.kLOGIN_TYPE.Guest);
        if (account == "reward")
            LobbyStory.ClearRewards = new Queue<ItemQtyData>([new ItemQtyData { ITEM_CODE = Constants.kITEM_CASH, QTY = 10 }, new ItemQtyData { ITEM_CODE = Constants.kITEM_TICKET, QTY = 1 }]);
        // The preview shows the lobby itself; the sale events' once-a-run popup has had its turn (but for "sale").
        UICurrencySalePopUp.kIS_SHOW = account != "sale";
        GameManager.Instance.Push<UILobby>();
    }

    /// <summary>The fixture record of an account, with times around <paramref name="now"/> (server milliseconds).</summary>
    public static string Record(string account, long now)
    {
        static string Clear(int index, int round, long dt) => $"\"{index}\": {{ \"INDEX\": {index}, \"ROUND\": {round}, \"DT\": {dt} }}";
        long hour = 3_600_000;
        string clears, critical = "{}";
        int scene, round = 1;
        switch (account)
        {
            case "new":
                return $$"""{ "DT": {{now}}, "NAME": "", "TUTORIAL": 0, "ATTENDANCE": { "DT": 0 }, "ITEM": {}, "STORY": { "SCENE_NUMBER": 0, "ROUND": 0 } }""";
            case "ending":
                scene = 8;
                clears = string.Join(", ", new[] { 801, 802, 803, 811, 804, 805, 814, 806 }.Select(i => Clear(i, round, now - 30 * hour)));
                critical = "{ \"806\": 1 }";
                break;
            case "tutorial":
                // Just back from the prologue: the lobby's guide has not been shown yet.
                scene = 1;
                clears = Clear(801, 1, now - 600_000);
                break;
            case "critical":
                scene = 7;
                clears = string.Join(", ", new[] { 801, 802, 803, 811, 804, 805, 814 }.Select(i => Clear(i, round, now - 3 * hour)));
                break;
            default:
                scene = 5;
                clears = string.Join(", ", new[] { Clear(801, 1, now - 50 * hour), Clear(802, 1, now - 26 * hour), Clear(803, 1, now - 2 * hour), Clear(811, 1, now - 90 * 60_000), Clear(804, 1, now - hour), Clear(805, 0, now - hour + 125_000) });
                break;
        }
        return $$"""
        {
          "DT": {{now}}, "NAME": "Mina", "CLOTHES_INDEX": 0, "TUTORIAL": {{(account == "tutorial" ? 0 : 1)}}, "REVIEW": 0,
          "AD": { "SHOP_AD_EDDT": 0, "SHOP_AD_COUNT": 1 },
          "ATTENDANCE": { "INDEX": 1, "COUNT": 1, "DT": {{(account == "morning" ? now - 30 * hour : now)}} },
          "MISSION": { "INDEX": 1, "EDDT": {{now + 25 * 60_000 + 30_000}} },
          "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 120 }, "201": { "ITEM_CODE": 201, "QTY": 3 }, "211": { "ITEM_CODE": 211, "QTY": 2 } },
          "STORY": { "SCENE_NUMBER": {{scene}}, "ROUND": {{round}}, "CLEAR": { {{clears}} }, "CRITICAL": {{critical}} },
          "MAIL": { "9": { "MAIL_ID": 9, "TYPE": 1, "OPEN_DT": 0, "REWARD": [ { "ITEM_CODE": 200, "QTY": 5 } ],
            "LOCALIZATION": [ { "LANGUAGE": "ENGLISH", "TITLE": "Welcome to Wickmere", "MESSAGE": "A small gift for your first evening by the lake." },
                              { "LANGUAGE": "KOREAN", "TITLE": "윅미어에 온 걸 환영해요", "MESSAGE": "호숫가에서 보내는 첫 저녁을 위한 작은 선물이에요." } ] } }
        }
        """;
    }
}
