using System.Collections;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Content;
using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Text;
using Fablewick.Game.Title;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Game.Vn.Bases;
using Fablewick.Rules;
using Fablewick.Tables;

namespace Fablewick.Game.Story;

/// <summary>
/// Plays the episodes with the game's own server from a fixture account, for captures and for looking at
/// the story screens without playing up to them: <c>--episode [new|ep01|ep04|ending] [--episode-name NAME]</c>.
/// The server runs in-process on the data folder, the scripts and art come from the studio's folders the
/// way bundles hand them over, and the lobby's story button is pressed once the lobby shows ("ending"
/// opens the ending list). With a name, the name input is typed and confirmed by itself.
/// </summary>
public sealed class EpisodePreview : SObject
{
    public const string kUSAGE = "--episode [new|ep01|ep04|ending] [--episode-name NAME]";
    public static readonly string[] kACCOUNTS = ["new", "ep01", "ep04", "ending"];

    public string m_Account = "new";
    public string? m_Name;
    private GameServer? m_Server;
    private AssetBundleSetting? m_RealSetting;
    private Func<string, string, Type, object?>? m_RealLoader;

    public static bool TryParse(string[] args, out (string Account, string? Name)? preview, out string[] rest, out string? error)
    {
        preview = null;
        error = null;
        var left = new List<string>();
        string? account = null, name = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--episode")
            {
                account = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "new";
            }
            else if (args[i] == "--episode-name")
            {
                if (i + 1 >= args.Length)
                {
                    error = "--episode-name takes a name";
                    rest = args;
                    return false;
                }
                name = args[++i];
            }
            else
            {
                left.Add(args[i]);
            }
        }
        rest = left.ToArray();
        if (account is null)
        {
            if (name is not null)
                error = $"--episode-name goes with --episode ({kUSAGE})";
            return false;
        }
        if (!kACCOUNTS.Contains(account))
        {
            error = $"--episode takes one of {string.Join(", ", kACCOUNTS)}, not \"{account}\"";
            return false;
        }
        preview = (account, name);
        return true;
    }

    /// <summary>Runs the game's start-up and opens the lobby with the fixture account instead of the title.</summary>
    public static void Boot(string account, string? name)
    {
        Initialization.ReadyToStartOverride = _ =>
        {
            var obj = new SceneObject("EpisodePreview");
            SceneObject.DontDestroyOnLoad(obj);
            var preview = obj.AddComponent<EpisodePreview>();
            preview.m_Account = account;
            preview.m_Name = name;
            preview.Open();
        };
        Initialization.Boot();
    }

    private void Open()
    {
        var generated = StoryContentRoot.Add(null);
        var content = generated is null ? null : Path.GetDirectoryName(generated);
        if (content is null || !Directory.Exists(Path.Combine(content, "Scripts")))
        {
            SDebug.LogError("EpisodePreview: the studio's content folder (content/Scripts, content/generated) was not found");
            return;
        }
        if (Resources.LoadText("Scripts/STRING_SERVER") is { } texts)
            TextManager.Instance.LoadJson(texts, false, true, "Scripts/STRING_SERVER");
        TableManager.Instance.LoadDefaultBundles();
        // The bundles' stand-in: every bundle asset is the studio's file of the same name. The real setting
        // (content address and key, as ./run.sh sets them) comes back when the player returns to the title.
        m_RealSetting = AssetBundleSetting.Instance;
        m_RealLoader = ResourceManager.BundleObjectLoader;
        AssetBundleSetting.SetInstance(new AssetBundleSetting
        {
            m_BundleType = AssetBundleSetting.kBUNDLE_TYPE.Server, m_BundleResourcePath = "",
            m_ContentURL = m_RealSetting.m_ContentURL, m_ContentPublicKey = m_RealSetting.m_ContentPublicKey,
        });
        ResourceManager.BundleObjectLoader = (_, asset, type) => LoadAsset(asset, type);
        m_Server = GameServer.Open(new GameServerOptions
        {
            DataFolder = Path.Combine(Application.PersistentDataPath, "episode-preview-server"),
            ContentFolder = content,
            LogToConsole = false,
        });
        GameBackend.Use(new InProcessGameBackend(m_Server));
        StoryManager.Instance.LoadDefaultResources();
        NetworkManager.OnSignInFinished += OnSignedIn;
        NetworkManager.Instance.ReqSignIn(SettingData.kLOGIN_TYPE.Guest);
    }

    internal static object? LoadAsset(string asset, Type type)
    {
        var dot = asset.LastIndexOf('.');
        var path = dot > 0 ? asset[..dot] : asset;
        if (type == typeof(string))
            return Resources.LoadText(path);
        if (type == typeof(TextureData))
            return Resources.LoadTexture(path);
        if (type == typeof(UIAtlas))
            return UIAtlas.Load(path);
        if (type == typeof(AudioClip))
            return Resources.LoadAudio(path);
        if (type == typeof(VideoClip))
            return Resources.FindFile(path, ".mp4") is { } file ? new VideoClip(file, path) : null;
        return null;
    }

    private void OnSignedIn(bool ok)
    {
        NetworkManager.OnSignInFinished -= OnSignedIn;
        if (!ok || m_Server is null)
            return;
        var uid = GameBackend.Instance.UserId;
        m_Server.Store.InTransaction(tx =>
        {
            var user = GameServer.ReadState(tx.GetUserData(uid)!);
            Fixture(user, m_Account);
            tx.PutUserData(uid, GameServer.WriteState(user), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            return 0;
        });
        var stored = GameServer.ReadState(m_Server.Store.InTransaction(tx => tx.GetUserData(uid))!);
        DataManager.Instance.SetUserData(Fablewick.Rules.Model.WireForm.Full(stored), SettingData.kLOGIN_TYPE.Guest);
        // The title an ending leads back to finds the server's data as a real start leaves it.
        NetworkManager.Instance.ReqGetServerData(_ => { });
        GameManager.Instance.Push<UILobby>();
        StartRoutine(Drive());
    }

    private static void Fixture(Fablewick.Rules.Model.UserState user, string account)
    {
        void Clear(params int[] indexes)
        {
            foreach (var i in indexes)
                if (!user.STORY.CLEAR.Any(c => c.INDEX == i))
                    user.STORY.CLEAR.Add(new Fablewick.Rules.Model.ClearState { INDEX = i, DT = 1 });
        }
        user.ItemEntry(user.ITEM, Constants.kITEM_CASH).QTY = 60;
        user.ItemEntry(user.ITEM, Constants.kITEM_TICKET).QTY = 2;
        switch (account)
        {
            case "ep01":
                user.NAME = "Mina";
                user.STORY.SCENE_NUMBER = 1;
                Clear(801);
                break;
            case "ep04":
                user.NAME = "Mina";
                user.STORY.SCENE_NUMBER = 5;
                Clear(801, 802, 803, 811, 804);
                break;
            case "ending":
                user.NAME = "Mina";
                // A player this far has long seen the lobby's guide.
                user.TUTORIAL = 1;
                user.STORY.SCENE_NUMBER = 8;
                Clear(801, 802, 803, 811, 804, 805, 814, 806);
                user.AddFavor(3, 60);
                break;
        }
    }

    // Presses the lobby's story button once the lobby is up, and types the name when one was given.
    private IEnumerator Drive()
    {
        yield return new WaitForSeconds(1.5f);
        var lobby = GameManager.Instance.GetObject<UILobby>();
        bool Started() => GameManager.Instance.HasKey<UIInputName>() || StoryManager.Instance.IsPlay() || GameManager.Instance.HasKey<UIStoryLogo>();
        for (var i = 0; i < 20 && !Started() && lobby is not null && (!GameManager.Instance.IsTop<UILobby>() || lobby.ChainStep != UILobby.kCHAIN.Done); i++)
        {
            // The lobby's start popups are closed as a player would close them.
            GameManager.Instance.OnBackKey();
            yield return new WaitForSeconds(0.5f);
        }
        // A new player is sent into the first episode by the lobby itself.
        if (!Started())
            lobby?.OnTouchEnterStory();
        StartRoutine(Choose());
        StartRoutine(AfterTheEpisode());
        StartRoutine(BackAtTheTitle());
        if (m_Account == "ending")
            StartRoutine(PickEnding());
        if (m_Account == "ep04")
            StartRoutine(OpenTheBacklog());
        if (m_Name is null)
            yield break;
        while (!GameManager.Instance.IsTop<UIInputName>())
        {
            if (StoryManager.Instance.IsPlay())
                yield break;
            yield return null;
        }
        yield return new WaitForSeconds(1f);
        foreach (var c in m_Name)
        {
            Input.InjectText(c);
            yield return new WaitForSeconds(0.12f);
        }
        yield return new WaitForSeconds(0.8f);
        Input.InjectKey(Microsoft.Xna.Framework.Input.Keys.Enter, true);
        Input.InjectKey(Microsoft.Xna.Framework.Input.Keys.Enter, false);
        yield return new WaitForSeconds(1.2f);
        var yes = StoryConfirm.Current?.m_ButtonList.FirstOrDefault(b => b.SpriteIndex == MainPopupManager.kCONFIRM_BUTTON);
        yes?.m_Button?.Click();
    }

    // Back in the lobby after the episode its start popups are closed, all but the episode's reward.
    private IEnumerator AfterTheEpisode()
    {
        while (!StoryManager.Instance.IsPlay())
            yield return null;
        while (StoryManager.Instance.IsPlay() || GameManager.Instance.HasKey<UIFade>())
            yield return null;
        for (var i = 0; i < 40; i++)
        {
            yield return new WaitForSeconds(1f);
            // Back on the title (after an ending) the back key would ask to quit the game, and in the next
            // episode to leave it.
            if (GameManager.Instance.GetObject<UITitle>() is not null || StoryManager.Instance.IsPlay())
                yield break;
            var top = GameManager.Instance.GetTopLayer();
            if (top is UIEpisodeRewardPopup or UIEndingIllust or UILobby or null)
                continue;
            GameManager.Instance.OnBackKey();
        }
    }

    // After an ending the game goes back to its title, which prepares the real content as a real start does:
    // the studio's stand-in for bundles ends there.
    private IEnumerator BackAtTheTitle()
    {
        while (GameManager.Instance.GetObject<UITitle>() is null)
            yield return null;
        if (m_RealSetting is not null)
            AssetBundleSetting.SetInstance(m_RealSetting);
        ResourceManager.BundleObjectLoader = m_RealLoader;
        m_RealLoader = null;
        m_RealSetting = null;
    }

    // Sera's ending from the ending list (the fixture has her favor).
    private IEnumerator PickEnding()
    {
        while (GameManager.Instance.GetObject<UIEnding>() is null)
            yield return null;
        yield return new WaitForSeconds(2.5f);
        GameManager.Instance.GetObject<UIEnding>()?.m_EndingSlots.FirstOrDefault(s => s?.m_Type == UIEndingSlot.kTYPE.Char3)?.OnTouch();
    }

    // The backlog, opened a while into the episode and closed again.
    private IEnumerator OpenTheBacklog()
    {
        while (!StoryManager.Instance.IsPlay())
            yield return null;
        yield return new WaitForSeconds(25f);
        GameManager.Instance.GetObject<UIStoryOption>()?.OnTouchLog();
        yield return new WaitForSeconds(4f);
        GameManager.Instance.Pop<UILog>();
    }

    // A choice on screen is taken after a moment (the first one, or the first one the player can pay for),
    // so a capture run with --tap-every reads through the episode.
    private IEnumerator Choose()
    {
        var shown = 0f;
        while (true)
        {
            var story = StoryManager.Instance;
            if (story.IsSelectShown() && GameManager.Instance.IsTop<UIStoryOption>() && !StoryConfirm.IsAnyOpen)
            {
                shown += Time.DeltaTime;
                if (shown >= 2.5f && GameManager.Instance.GetObject<UIBaseSelect>() is { } select)
                {
                    shown = 0f;
                    var slots = select.GetSlots().Cast<UISelectSlot>().ToList();
                    var pick = slots.FirstOrDefault(s => s.State is UISelectSlot.kSTATE.NeedPurchase && s.GetData() is { } d
                        && DataManager.Instance.GetItemQty(d.PAY.NEED_INDEX) >= d.PAY.NEED_QTY) ?? slots.FirstOrDefault();
                    pick?.OnTouch();
                }
            }
            else
            {
                shown = 0f;
            }
            yield return null;
        }
    }

    public override void DisposeObject()
    {
        ResourceManager.BundleObjectLoader = m_RealLoader;
        if (m_RealSetting is not null)
            AssetBundleSetting.SetInstance(m_RealSetting);
        m_Server?.Dispose();
        m_Server = null;
    }
}
