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
/// line finished), "critical" (the next episode is a critical one), "reward" (back from an episode with its rewards to show), "morning" (the day's attendance not taken yet).
/// </summary>
public sealed class LobbyPreview
{
    public const string kUSAGE = "--lobby [player|new|ending|critical|reward|morning] [--lobby-hour H]";
    public static readonly string[] kACCOUNTS = ["player", "new", "ending", "critical", "reward", "morning"];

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

    /// <summary>Puts the fixture account in place (texts, tables, art) and pushes the lobby.</summary>
    public static void Open(string account)
    {
        StoryContentRoot.Add(null);
        if (Resources.LoadText("Scripts/STRING_SERVER") is { } texts)
            TextManager.Instance.LoadJson(texts, false, true, "Scripts/STRING_SERVER");
        TableManager.Instance.LoadDefaultBundles();
        DataManager.Instance.SetUserData(JsonNode.Parse(Record(account, GameClock.GetCurrentTime())), SettingData.kLOGIN_TYPE.Guest);
        if (account == "reward")
            LobbyStory.ClearRewards = new Queue<ItemQtyData>([new ItemQtyData { ITEM_CODE = Constants.kITEM_CASH, QTY = 10 }, new ItemQtyData { ITEM_CODE = Constants.kITEM_TICKET, QTY = 1 }]);
        // The preview shows the lobby itself; the sale events' once-a-run popup has had its turn.
        UICurrencySalePopUp.kIS_SHOW = true;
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
          "DT": {{now}}, "NAME": "Mina", "CLOTHES_INDEX": 0, "TUTORIAL": 1, "REVIEW": 0,
          "AD": { "SHOP_AD_EDDT": 0, "SHOP_AD_COUNT": 1 },
          "ATTENDANCE": { "INDEX": 1, "COUNT": 1, "DT": {{(account == "morning" ? now - 30 * hour : now)}} },
          "MISSION": { "INDEX": 1, "EDDT": {{now + 25 * 60_000 + 30_000}} },
          "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 120 }, "201": { "ITEM_CODE": 201, "QTY": 3 }, "211": { "ITEM_CODE": 211, "QTY": 2 } },
          "STORY": { "SCENE_NUMBER": {{scene}}, "ROUND": {{round}}, "CLEAR": { {{clears}} }, "CRITICAL": {{critical}} },
          "MAIL": { "9": { "MAIL_ID": 9, "TYPE": 1, "OPEN_DT": 0, "REWARD": [ { "ITEM_CODE": 200, "QTY": 5 } ] } }
        }
        """;
    }
}
