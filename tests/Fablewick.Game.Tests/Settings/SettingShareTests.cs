/*
 * Runs the settings screen, the account actions, the language switch and picture sharing headless,
 * a frame at a time. Every test begins with Start, which builds the layers, texts and pools and
 * installs a scripted backend; tests that need an account then call SignIn, which swaps in a real
 * in-process server and loads its tables. Tests push a screen, call its touch handlers, step
 * frames and check the managers' state. Those managers, the backend and the environment variables
 * are shared by the whole process, so Dispose puts back what a test may have replaced.
 */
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
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Settings;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Tests.Net.Backend;
using Fablewick.Game.Tests.Ui;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Rules;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.Settings;

/// <summary>The settings screen and sharing on the headless host against the game's own server on a real SQLite file.</summary>
[Collection("game")]
public sealed class SettingShareTests : FrameworkFixture
{
    /// <summary>
    /// The GUID gives each test its own folder, so server data, the session file and saved pictures
    /// from one run cannot reach another.
    /// </summary>
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "fablewick-share-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before a test changes the variable, so Dispose can put back the caller's value; null
    /// means it was not set, and setting null removes it again.
    /// </summary>
    readonly string? m_XdgConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
    /// <summary>
    /// Stays null in tests that never call SignIn.
    /// </summary>
    GameServer? m_Server;

    /// <summary>
    /// The order matters: the backend is detached before the server it talks to is disposed, and
    /// the server is closed before the folder holding its database is deleted.
    /// </summary>
    public override void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", m_XdgConfig);
        UISharePopup.GetShareTexture = UISharePopup.DefaultShareTexture;
        GameBackend.Use(null);
        m_Server?.Dispose();
        TableManager.Instance.SetSource(null);
        // A test without SignIn never creates this folder. The DirectoryNotFoundException that
        // follows is an IOException, so it is swallowed here too, and base.Dispose still runs.
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>
    /// Must come before SignIn, because it installs the scripted backend and would otherwise
    /// replace the real one.
    /// </summary>
    GameManager Start()
    {
        var gm = BootLayerStack();
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        if (Resources.LoadText("Scripts/STRING_SERVER") is { } texts) TextManager.Instance.LoadJson(texts, false, true, "server texts");
        PoolManager.Instance.Create<UIToast>(UIToast.kPATH, 1);
        if (!PoolManager.Instance.HasKey<UIPopUp>()) PoolManager.Instance.Create<UIPopUp>(UIPopUp.kPATH, 1);
        DataManager.Instance.LoadDefaultResources();
        _ = SoundManager.Instance;
        // Nobody signed in, and no server of the game's own opened in the background.
        GameBackend.Use(new ScriptedBackend());
        return gm;
    }

    /// <summary>
    /// Signs a guest in through the real request path and returns only once the answer has arrived.
    /// The table source is set before the bundles are loaded, since loading reads from it.
    /// </summary>
    void SignIn()
    {
        m_Server = GameServer.Open(new GameServerOptions
        {
            DataFolder = Path.Combine(m_Folder, "server"), ContentFolder = TestContent.Write(Path.Combine(m_Folder, "content")), LogToConsole = false,
        });
        TableManager.Instance.SetSource(TestContent.Read);
        TableManager.Instance.LoadDefaultBundles();
        GameBackend.Use(new InProcessGameBackend(m_Server, Path.Combine(m_Folder, "session.json")));
        // Three states: null while no answer has come, then true or false. The wait ends on either
        // answer, and only true passes the assert below.
        bool? done = null;
        void Finished(bool ok) => done = ok;
        // Subscribed before the request, so an answer raised during the call itself is not missed.
        // The finally block removes the handler, as the event is static and would outlive the
        // test.
        NetworkManager.OnSignInFinished += Finished;
        try
        {
            NetworkManager.Instance.ReqSignIn(SettingData.kLOGIN_TYPE.Guest);
            Frames.StepUntil(() => done != null);
        }
        finally { NetworkManager.OnSignInFinished -= Finished; }
        Assert.True(done);
    }

    [Fact]
    public void Settings_are_saved_when_the_screen_closes_and_read_back_after_a_restart()
    {
        var gm = Start();
        gm.Push<UISetting>();
        var setting = gm.GetObject<UISetting>()!;
        m_Host.Step();
        setting.m_SliderOfBGMVol!.Value = 0.25f;
        setting.m_SliderOfSFXVol!.Value = 0.5f;
        setting.m_ToggleOfVib!.Value = false;
        // The new volume already reaches the sound manager while the screen is open; the last
        // argument compares to three decimals.
        Assert.Equal(0.25f, SoundManager.Instance.GetBGMVolume(), 3);
        // Asking before a paid choice starts off and takes effect at once, before the screen closes.
        Assert.False(setting.m_ToggleOfConfirmSpend!.Value);
        setting.m_ToggleOfConfirmSpend.Value = true;
        Assert.True(DataManager.Instance.SettingData.CONFIRM_SPEND);
        gm.Pop(setting);

        // A new run of the program reads the settings record back from the data folder.
        DataManager.Instance.DisposeObject();
        // The managers are dropped and renewed so that the values below can only come from the
        // file, not from objects still in memory.
        GameRoot.Renew();
        Application.SetPersistentDataPath(m_DataDir);   // the preferences are read again from the file
        DataManager.Instance.LoadDefaultResources();
        var saved = DataManager.Instance.SettingData;
        Assert.Equal(0.25f, saved.BGM_VOLUMN, 3);
        Assert.Equal(0.5f, saved.SFX_VOLUMN, 3);
        Assert.False(saved.VIB);
        Assert.True(saved.CONFIRM_SPEND);
    }

    [Fact]
    public void Account_actions_wait_for_an_account_and_each_tap_says_what_it_does()
    {
        var gm = Start();
        Environment.SetEnvironmentVariable("FABLEWICK_NO_BROWSER", "1");
        try
        {
            // Before sign-in (the title): no account to act on, so no account buttons; Support is there.
            gm.Push<UISetting>();
            var setting = gm.GetObject<UISetting>()!;
            m_Host.Step();
            Assert.False(setting.m_RootOfAccount!.ActiveSelf);
            gm.Pop(setting);

            SignIn();
            gm.Push<UISetting>();
            // Fetched again because the earlier screen was popped; the old reference would show
            // the state from before sign-in.
            setting = gm.GetObject<UISetting>()!;
            m_Host.Step();
            Assert.True(setting.m_RootOfAccount!.ActiveSelf);
            // A guest's restore says what it needs instead of doing nothing.
            setting.OnTouchRestoreAccount();
            m_Host.Step();
            var root = SceneObject.FindWithTag(kTAG.UIRoot.ToString())!;
            Assert.Contains(TextManager.Instance.GetLocalText(UISetting.kTEXT_RESTORE_NEEDS_LINK), root.GetComponentsInChildren<UIToast>(false).Select(t => t.m_LabelText?.Text ?? ""));
            // Support asks the mail program and shows the address to copy, whatever the mail program did.
            setting.OnTouchInquiry();
            m_Host.Step();
            // Single also fails the test if the touch opened two popups or none.
            var popup = root.GetComponentsInChildren<UIPopUp>(false).Single();
            Assert.Contains(TextManager.Instance.GetLocalText(7501), popup.m_LabelText!.Text);
        }
        finally { Environment.SetEnvironmentVariable("FABLEWICK_NO_BROWSER", null); }
    }

    [Fact]
    public void The_language_switch_restarts_in_the_other_language()
    {
        var gm = Start();
        // Fixes the starting language, so that confirming Korean below is a real change and
        // confirming English is not.
        LocalizationSettings.Instance.SetLanguage("English");
        bool restarted = false;
        // Replaces the start-up step with a flag, so a restart can be seen without running the
        // title.
        Initialization.ReadyToStartOverride = _ => restarted = true;
        var init = new SceneObject("Initialization") { Tag = kTAG.Initialization.ToString() }.AddComponent<Initialization>();
        gm.Push<UISetting>();
        m_Host.Step();
        gm.Push<UILanguagePopUp>();
        var popup = gm.GetObject<UILanguagePopUp>()!;
        m_Host.Step();
        Assert.True(popup.m_Toggles[1].Value);       // English, the language in use
        popup.ChangeLanguage("English");              // the same: a toast, no restart
        m_Host.Step(5);
        Assert.False(restarted);
        // Toggle 0 is Korean. Setting it only marks the choice; OnTouchConfirm acts on it.
        popup.m_Toggles[0].Value = true;
        popup.OnTouchConfirm();
        m_Host.Step(5);
        Assert.True(restarted);
        Assert.Equal("Korean", LocalizationSettings.Instance.GetCurrentLanguage());
        Assert.Equal("설정", TextManager.Instance.GetLocalText(UISetting.kTEXT_TITLE));
        _ = init;
    }

    /// <summary>
    /// One flat colour, so the centre pixel of the saved picture can be compared exactly.
    /// </summary>
    static TextureData Picture() => Pictures.Solid(64, 48, new Color(0xE8, 0x5D, 0x75, 0xFF), "costume");

    [Fact]
    public void Sharing_writes_a_png_to_the_pictures_folder_and_is_rewarded_once()
    {
        var gm = Start();
        SignIn();
        var pictures = Path.Combine(m_Folder, "My Pictures");
        var config = Path.Combine(m_Folder, "config");
        Directory.CreateDirectory(config);
        // The XDG user directories file is looked up under XDG_CONFIG_HOME, so this sends the
        // saved picture into the test's folder instead of the user's own.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), $"# written by the test\nXDG_PICTURES_DIR=\"{pictures}\"\n");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
        UISharePopup.GetShareTexture = (_, _) => Picture();

        gm.Push<UISharePopup>();
        var popup = gm.GetObject<UISharePopup>()!;
        int worn = DataManager.Instance.UserData!.CLOTHES_INDEX;
        popup.UpdateUI(UserShareData.kTYPE.Clothes, worn);
        Assert.True(popup.m_RootOfInstagramReward!.ActiveSelf);
        int gems = DataManager.Instance.GetItemQty(Constants.kITEM_CASH);
        int reward = TableManager.Instance.GetValue(Constants.kVALUE_SHARE_CLOTHES_REWARD);

        popup.OnTouchInstagram();
        // The recorded share is the signal that saving and claiming are both done. A timeout is
        // turned into a failure that shows the log.
        try { Frames.StepUntil(() => DataManager.Instance.HasInstagramShare(UserShareData.kTYPE.Clothes, worn)); }
        catch (TimeoutException) { Assert.Fail(string.Join("\n", m_Log.Select(l => l.Text))); }
        var file = ShareInstagram.Instance.LastSavedPath;
        Assert.StartsWith(Path.Combine(pictures, ShareInstagram.kFOLDER), file);
        var png = TextureData.Decode(File.ReadAllBytes(file), "saved")!;
        // The frame is added on both sides, so a frame of f pixels makes the 64 by 48 picture 64 +
        // 2f by 48 + 2f.
        Assert.Equal((64 + 2 * ShareInstagram.kFRAME, 48 + 2 * ShareInstagram.kFRAME), (png.Width, png.Height));
        Assert.Equal(new Color(0xE8, 0x5D, 0x75, 0xFF), png.GetPixel(png.Width / 2, png.Height / 2));
        Assert.Equal(gems + reward, DataManager.Instance.GetItemQty(Constants.kITEM_CASH));
        Assert.False(popup.m_RootOfInstagramReward.ActiveSelf);
        Assert.Equal(file, UtilManager.Instance.Clipboard);

        // The second share of the same picture saves again and claims nothing.
        popup.OnTouchInstagram();
        // A changed path proves a second file was written; settling then gives a wrong second
        // claim time to show up in the gem count.
        Frames.StepUntil(() => ShareInstagram.Instance.LastSavedPath != file);
        Frames.Settle();
        Assert.Equal(gems + reward, DataManager.Instance.GetItemQty(Constants.kITEM_CASH));

        // A pictures folder that cannot be written: no file, no reward, a clear message.
        File.WriteAllText(Path.Combine(m_Folder, "not-a-folder"), "");
        // The path names an ordinary file, so no folder can be made under it and the save must
        // fail.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{Path.Combine(m_Folder, "not-a-folder")}\"\n");
        // A different costume is needed: the worn one is already recorded as shared, so checking
        // it again would prove nothing.
        popup.UpdateUI(UserShareData.kTYPE.Clothes, 402);
        popup.OnTouchInstagram();
        Frames.StepUntil(() => ShareInstagram.Instance.LastProblem.Length > 0);
        Frames.Settle();
        Assert.False(DataManager.Instance.HasInstagramShare(UserShareData.kTYPE.Clothes, 402));
        Assert.Equal(gems + reward, DataManager.Instance.GetItemQty(Constants.kITEM_CASH));
    }
}
