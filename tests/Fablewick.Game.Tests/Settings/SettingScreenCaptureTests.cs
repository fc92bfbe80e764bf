using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Account;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Settings;
using Fablewick.Game.Story;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Tests.Settings;

/// <summary>
/// The settings screen and the account popups in a real window under the virtual screen, driven by
/// scripted touches and captured for people to look at (bin/.../setting-captures/LANGUAGE/at-T.png).
/// </summary>
[Collection("game")]
public sealed class SettingScreenCaptureTests
{
    public const string kFLAG = "--setting-capture";

    /// <summary>The capture run itself, in a process of its own (one window per process).</summary>
    public static int Capture(string dir, string language)
    {
        Directory.CreateDirectory(dir);
        var options = HostOptions.Parse(["--data", Path.Combine(dir, "data"), "--capture", dir, "--at", "4.6,5.6,7.4,8.8,10.6,12.6",
            "--tap", "525,170@5.0", "--tap", "195,170@6.2", "--tap", "195,894@6.6", "--tap", "360,920@7.8", "--tap", "540,618@8.2"], out _);
        App.TestEnvironment.Reset();
        Log.WriteToStderr = false;
        LocalizationSettings.ForcedLanguage = language;
        Initialization.ReadyToStartOverride = init =>
        {
            DataManager.Instance.SettingData.LOGIN_TYPE = SettingData.kLOGIN_TYPE.Guest;
            // The server texts and the generated pictures, as the title leaves them.
            if (Resources.LoadText("Scripts/STRING_SERVER") is { } texts) TextManager.Instance.LoadJson(texts, false, true, "server texts");
            TableManager.Instance.LoadDefaultBundles();
            StoryContentRoot.Add(null);
            GameManager.Instance.Push<UISetting>();
            init.StartRoutine(LaterScreens());
        };
        return WindowHost.RunWith(options, () => Initialization.Boot(), _ => { });
    }

    /// <summary>After the touches: the restore screen with a code being typed, then the share popup.</summary>
    static System.Collections.IEnumerator LaterScreens()
    {
        while (Time.TimeSinceStart < 9.6f) yield return null;
        var gm = GameManager.Instance;
        if (gm.GetObject<UILanguagePopUp>() is { } language) gm.Pop(language);
        gm.Push<UIRestoreAccount>();
        gm.GetObject<UIRestoreAccount>()?.m_Input?.Type("k7pq 3mzr");
        while (Time.TimeSinceStart < 11.6f) yield return null;
        if (gm.GetObject<UIRestoreAccount>() is { } restore) gm.Pop(restore);
        gm.Push<UISharePopup>();
        gm.GetObject<UISharePopup>()?.UpdateUI(UserShareData.kTYPE.Clothes, 401);
    }

    /// <summary>The settings tab, the privacy tab, back, the link popup, close, the language popup; in both languages.</summary>
    [Fact]
    public void Settings_tabs_link_and_language_popups_draw_in_the_window()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null) return; // needs the virtual screen (test.sh)
        foreach (var language in new[] { "English", "Korean" })
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "setting-captures", language);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            var (exited, code, output) = WindowCapture.RunAssembly(typeof(Program).Assembly, TimeSpan.FromSeconds(120), kFLAG, dir, language);
            Assert.True(exited, "the capture did not finish in 120 s");
            Assert.True(code == 0, $"exit {code}: {output}");
            foreach (var t in new[] { "4.6", "5.6", "7.4", "8.8", "10.6", "12.6" })
                Assert.True(File.Exists(Path.Combine(dir, $"at-{t}.png")), language + ": capture at " + t);
            var settings = TextureData.Decode(File.ReadAllBytes(Path.Combine(dir, "at-4.6.png")), "settings")!;
            // The selected tab is in the accent colour, the other one is not.
            var tab = settings.GetPixel(60, 150);
            Assert.True(tab.R > 0xC0 && tab.G < 0x90, $"{language}: the settings tab should be selected, got {tab}");
            var other = settings.GetPixel(400, 150);
            Assert.True(other.R < 0x80, $"{language}: the privacy tab should not be selected, got {other}");
        }
    }
}
