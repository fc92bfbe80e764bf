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
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Text;
using Fablewick.Game.Title;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;

namespace Fablewick.Game.Ui;

/// <summary>
/// Opens one of the shell's screens over the fixture lobby right after start-up, for captures and for
/// looking at them without playing up to them: <c>--shell tutorial|notice|reward|popup</c>.
/// </summary>
public sealed class ShellPreview
{
    public const string kUSAGE = "--shell tutorial|notice|reward|popup";
    public static readonly string[] kSCREENS = ["tutorial", "notice", "reward", "popup"];
    /// <summary>Where the demo notices say their pictures are; the preview puts them in the cache first.</summary>
    public const string kDEMO_NOTICE_URL = "https://notices.fablewick.example/";

    public string Screen { get; init; } = "tutorial";

    public static bool TryParse(string[] args, out ShellPreview? preview, out string[] rest, out string? error)
    {
        preview = null;
        error = null;
        var left = new List<string>();
        string? screen = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--shell")
            {
                if (i + 1 >= args.Length || !kSCREENS.Contains(args[i + 1]))
                {
                    error = $"--shell takes one of {string.Join(", ", kSCREENS)}";
                    rest = args;
                    return false;
                }
                screen = args[++i];
            }
            else
                left.Add(args[i]);
        }
        rest = left.ToArray();
        if (screen == null)
            return false;
        preview = new ShellPreview { Screen = screen };
        return true;
    }

    public void Boot()
    {
        Initialization.ReadyToStartOverride = _ =>
        {
            LobbyPreview.Open("player");
            // The lobby's own start popups first; the screen comes once the lobby is on top.
            var driver = new SceneObject("ShellPreview").AddComponent<ShellPreviewDriver>();
            driver.m_Screen = Screen;
        };
        Initialization.Boot();
    }

    public static void Open(string screen)
    {
        var gm = GameManager.Instance;
        switch (screen)
        {
            case "tutorial":
                if (DataManager.Instance.UserData is { } user)
                    user.TUTORIAL = 0;
                gm.Push<UITutorial>();
                break;
            case "notice":
                var notices = new List<NoticeData>();
                for (int i = 1; i <= 3; i++)
                {
                    var url = kDEMO_NOTICE_URL + "Demo_" + i + ".png";
                    SeedCache(url, "Shell/Notice/Demo_" + i);
                    notices.Add(new NoticeData { IMAGE_PATH = url, ORDER_BY_ASC = i });
                }
                gm.Push<UINotice>(board => board.UpdateUI(notices, GameClock.GetCurrentTime()));
                break;
            case "reward":
                gm.Push<UIItemPopup>(p => p.UpdateUI(new Queue<ItemQtyData>(new[]
                {
                    new ItemQtyData { ITEM_CODE = Constants.kITEM_CASH, QTY = 30 },
                    new ItemQtyData { ITEM_CODE = Constants.kITEM_HINT, QTY = 2 },
                })));
                break;
            case "popup":
                PoolManager.Instance.Pop<UIToast>()?.Show(TextManager.Instance.GetLocalText(UITitle.kTEXT_WAIT), null, 0f);
                MainPopupManager.Instance.ShowYesNo(TextManager.Instance.GetLocalText(UITitle.kTEXT_GUEST_CONFIRM), null, null, false);
                break;
        }
    }

    /// <summary>Puts a built-in picture in the notice cache as if it had been downloaded once.</summary>
    private static void SeedCache(string url, string picture)
    {
        var local = UIBaseNotice.GetNoticeLocalPath(url);
        var image = Resources.LoadTexture(picture);
        if (local == null || image == null)
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        image.SavePng(local + UIBaseNoticeSlot.kIMAGE_SUFFIX);
        File.WriteAllText(local, new JsonObject { ["WIDTH"] = image.Width, ["HEIGHT"] = image.Height, ["IMAGE_PATH"] = local + UIBaseNoticeSlot.kIMAGE_SUFFIX }.ToJsonString());
    }
}

/// <summary>Opens the preview's screen once the lobby is on top (its own start popups closed by the player).</summary>
public sealed class ShellPreviewDriver : Component
{
    public string m_Screen = "tutorial";
    private float m_Wait = 0.5f;

    public override void Update()
    {
        m_Wait -= Time.DeltaTime;
        if (m_Wait > 0f)
            return;
        ShellPreview.Open(m_Screen);
        SceneObject.Destroy(SceneObject);
    }
}
