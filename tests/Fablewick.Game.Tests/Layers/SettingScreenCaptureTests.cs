using Fablewick;
using Fablewick.Engine;

namespace Fablewick.Game.Tests.Layers;

/// <summary>
/// The settings screen and the account popups in a real window under the virtual screen, driven by
/// scripted touches and captured for people to look at (bin/.../setting-captures/LANGUAGE/at-T.png).
/// </summary>
[Collection("game")]
public sealed class SettingScreenCaptureTests
{
    /// <summary>Runs the game from start-up with the settings screen in place of the title.</summary>
    static string Run(string language, params string[] extra)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "setting-captures", language);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var args = new List<string> { "--data", Path.Combine(dir, "data"), "--capture", dir };
        args.AddRange(extra);
        var options = HostOptions.Parse(args.ToArray(), out _);
        Data.TestEnvironment.Reset();
        Log.WriteToStderr = false;
        LocalizationSettings.ForcedLanguage = language;
        Initialization.ReadyToStartOverride = init =>
        {
            DataManager.Instance.SettingData.LOGIN_TYPE = SettingData.kLOGIN_TYPE.Guest;
            GameManager.Instance.Push<UISetting>(Constants.kPREFAB_UI_SETTING);
        };
        try
        {
            Assert.Equal(0, WindowHost.RunWith(options, () => Initialization.Boot(), _ => { }));
        }
        finally
        {
            Initialization.ReadyToStartOverride = null;
            LocalizationSettings.ForcedLanguage = null;
            Data.TestEnvironment.Reset();
        }
        return dir;
    }

    /// <summary>One window per test process: FABLEWICK_CAPTURE_LANGUAGE=Korean captures the other language.</summary>
    [Fact]
    public void Settings_tabs_link_and_language_popups_draw_in_the_window()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null) return; // needs the virtual screen (test.sh)
        var language = Environment.GetEnvironmentVariable("FABLEWICK_CAPTURE_LANGUAGE") is { Length: > 0 } l ? l : "English";
        // The settings tab, the privacy tab, back, the link popup, close, the language popup.
        var dir = Run(language, "--at", "4.6,5.6,7.4,8.8",
            "--tap", "525,170@5.0", "--tap", "195,170@6.2", "--tap", "195,750@6.6", "--tap", "360,920@7.8", "--tap", "540,630@8.2");
        foreach (var t in new[] { "4.6", "5.6", "7.4", "8.8" })
            Assert.True(File.Exists(Path.Combine(dir, $"at-{t}.png")), "capture at " + t);
        var settings = TextureData.Decode(File.ReadAllBytes(Path.Combine(dir, "at-4.6.png")), "settings")!;
        // The selected tab is in the accent colour.
        var tab = settings.GetPixel(60, 150);
        Assert.True(tab.R > 0xC0 && tab.G < 0x90, $"the settings tab should be selected, got {tab}");
        var other = settings.GetPixel(400, 150);
        Assert.True(other.R < 0x80, $"the privacy tab should not be selected, got {other}");
    }
}
