using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Tests.App;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Tests.Data;

/// <summary>A signed-in player with a small record, and the notifications and warnings sent meanwhile.</summary>
public sealed class DataFixture : IDisposable
{
    /// <summary>
    /// Expected values in the tests are worked out from these numbers, such as 20 owned of item 200
    /// and favor 10 for character 2. Changing one means reworking those tests.
    /// </summary>
    public const string kRECORD = """
    {
      "DT": 1000, "NAME": "Mina", "CLOTHES_INDEX": 0,
      "AD": { "SHOP_AD_EDDT": 5, "SHOP_AD_COUNT": 1 },
      "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 20 }, "201": { "ITEM_CODE": 201, "QTY": 3 } },
      "USED_ITEM": { "200": { "ITEM_CODE": 200, "QTY": 7 } },
      "STORY": {
        "SCENE_NUMBER": 2, "ROUND": 1,
        "FAVOR": { "2": { "INDEX": 2, "QTY": 10 } },
        "CLEAR": { "1": { "INDEX": 1, "ROUND": 1, "DT": 900, "SELECT": { "11": "900", "DT": "900" } } },
        "CRITICAL": { "5": false },
        "GIFT": { "2": { "3001": 1 } },
        "PURCHASE_SELECT": { "11": 1 }
      },
      "SHARE": { "CLOTHES": { "4001": { "INDEX": 4001, "INSTAGRAM_DT": 77 } } },
      "MAIL": {
        "77": { "MAIL_ID": 77, "TYPE": 1, "OPEN_DT": 0, "REWARD": [ { "ITEM_CODE": 200, "QTY": 5 } ] },
        "78": { "MAIL_ID": 78, "TYPE": 1, "OPEN_DT": 1 }
      }
    }
    """;

    /// <summary>What the data layer told the screens: "assets:CODE" for a currency, "mail" for the mail box.</summary>
    public readonly List<string> Notifications = new();
    public readonly List<string> Warnings = new();
    /// <summary>What the call layer reported: true when a call started, false when it ended.</summary>
    public readonly List<bool> Connects = new();
    readonly Action<int> m_OnAssets;
    readonly Action<bool> m_OnConnect;
    readonly Action m_OnMail;
    readonly Action<LogLevel, string> m_OnLog;

    public DataFixture(string record = kRECORD)
    {
        TestEnvironment.Reset();
        m_OnAssets = code => Notifications.Add("assets:" + code);
        m_OnMail = () => Notifications.Add("mail");
        m_OnConnect = Connects.Add;
        m_OnLog = (level, message) => { if (level == LogLevel.Warning) Warnings.Add(message); };
        Assert.True(Data.SetUserData(JsonNode.Parse(record), SettingData.kLOGIN_TYPE.Guest));
        DataManager.AssetsChanged += m_OnAssets;
        DataManager.MailChanged += m_OnMail;
        // Subscribed after the root is made: a new root forgets the listeners of the one before.
        NetworkManager.OnConnect += m_OnConnect;
        Log.Messages += m_OnLog;
    }

    public DataManager Data => DataManager.Instance;
    /// <summary>
    /// Read afresh on each use, so after another sign-in it gives the new record, not the one the
    /// fixture began with.
    /// </summary>
    public UserData User => DataManager.Instance.UserData!;

    public void Dispose()
    {
        DataManager.AssetsChanged -= m_OnAssets;
        DataManager.MailChanged -= m_OnMail;
        NetworkManager.OnConnect -= m_OnConnect;
        Log.Messages -= m_OnLog;
    }
}
