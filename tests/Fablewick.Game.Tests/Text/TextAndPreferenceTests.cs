/*
 * Checks the text tables, the choice of language and the stored preferences against a fresh engine
 * run. Settings installs a LocalizationSettings with a made-up system language as the shared
 * instance, and TextManager then reads its rows in that language. Preference tests write through
 * PreferenceManager, call StartEngine to begin a new run on the same data folder, and read the
 * values back. Log lines gathered in m_Log show whether bad input was reported.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Tests.Ui;
using Fablewick.Game.Text;
using Fablewick.Game.Title;

namespace Fablewick.Game.Tests.Text;

public class TextAndPreferenceTests : FrameworkFixture
{
    /// <summary>
    /// Row 7 has both languages, row 8 only Korean and row 9 no SCRIPT at all, so one table covers
    /// a hit, a missing language and a skipped row.
    /// </summary>
    private const string kTABLE = """
        [
          { "INDEX": 7, "SCRIPT": { "ENGLISH": "Hello", "KOREAN": "안녕" } },
          { "INDEX": 8, "SCRIPT": { "KOREAN": "한국어만" } },
          { "INDEX": 9 }
        ]
        """;

    /// <summary>
    /// Replaces the system lookups with fixed answers, so results don't depend on the machine
    /// running the test. It has to be called before texts are read, because the instance it sets is
    /// the one in use.
    /// </summary>
    private static LocalizationSettings Settings(string system, string culture = "English (United States)", params UnknownLanguageData.kLANGUAGE[] unknown)
    {
        var settings = LocalizationSettings.CreateDefault();
        settings.SystemLanguage = () => system;
        settings.CultureEnglishName = () => culture;
        foreach (var lang in unknown)
            settings.m_UnknownLanguageList.Add(new UnknownLanguageData { m_Language = lang });
        LocalizationSettings.SetInstance(settings);
        return settings;
    }

    [Theory]
    [InlineData("English", 7, "Hello")]
    [InlineData("Korean", 7, "안녕")]
    [InlineData("English", 8, "")]  // no text in this language
    [InlineData("English", 9, "")]  // row without SCRIPT is skipped
    public void TextTableRowsReadInTheCurrentLanguage(string language, int code, string expected)
    {
        Settings(language);
        TextManager.Instance.LoadJson(kTABLE, true, true);
        Assert.Equal(expected, TextManager.Instance.GetLocalText(code));
    }

    [Fact]
    public void AMissingTextNumberReadsEmptyAndIsLoggedOnce()
    {
        Settings("English");
        TextManager.Instance.LoadJson(kTABLE, true, true);
        Assert.Equal("", TextManager.Instance.GetLocalText(424242));
        Assert.Equal("", TextManager.Instance.GetLocalText(424242));
        Assert.Equal(1, Warnings("424242"));
    }

    [Fact]
    public void ABrokenTableIsReportedAndKeepsTheTextsLoaded()
    {
        Settings("English");
        TextManager.Instance.LoadJson(kTABLE, true, true);
        // The JSON stops after a comma, so it can't be parsed. The last argument is the name the
        // error line must carry, and text 7 from the earlier load must still read Hello.
        TextManager.Instance.LoadJson("[ { \"INDEX\": 1, ", true, true, "Scripts/BROKEN");
        Assert.Equal("Hello", TextManager.Instance.GetLocalText(7));
        Assert.Contains(m_Log, m => m.Level == LogLevel.Error && m.Text.Contains("Scripts/BROKEN"));
    }

    [Fact]
    public void TheBuiltInTableHasTheShellTextsInBothLanguages()
    {
        // The third value is a piece of the other language's start label, so a label that shows
        // both languages at once fails.
        foreach (var (language, start, other) in new[] { ("Korean", "화면을 터치하세요", "Touch"), ("English", "Touch to start", "화면") })
        {
            Settings(language);
            TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
            for (int code = 11001; code <= 11010; code++)
                Assert.NotEqual("", TextManager.Instance.GetLocalText(code));
            // The start label speaks the player's language only.
            Assert.Equal(start, TextManager.Instance.GetLocalText(UITitle.kTEXT_START));
            Assert.DoesNotContain(other, TextManager.Instance.GetLocalText(UITitle.kTEXT_START));
            // The download bar's words: every bundle has a name a player reads, not its file name.
            Assert.Contains("%", UIValidClient.DownloadText(1, 4));
            // Case is ignored, so merely capitalising a file name isn't enough: "character" shown
            // as "Character" would fail, while "Characters" passes.
            for (int i = 0; i < UIValidClient.kBUNDLE_NAMES.Length; i++)
                Assert.NotEqual(UIValidClient.kBUNDLE_NAMES[i], UIValidClient.BundleWords(UIValidClient.kBUNDLE_NAMES[i]), StringComparer.OrdinalIgnoreCase);
            // Sizes are counted in units of 1,048,576 bytes: 10,150,000 gives 9.68, shown as 9.7,
            // and 83,000,000 gives 79.2, shown as 79. Korean puts the total first.
            Assert.Equal(language == "English" ? "9.7 MB of 79 MB · Characters" : "79MB 중 9.7MB · 캐릭터",
                UIValidClient.DownloadDetail(10_150_000, 83_000_000, "character"));
        }
    }

    /// <summary>
    /// The cases fix the order of precedence: a saved choice, then a supported system language,
    /// then, for a system language of "Unknown", a listed language that matches the culture name,
    /// and otherwise English.
    /// </summary>
    public static TheoryData<string, string, string?, UnknownLanguageData.kLANGUAGE[], string> LanguageCases => new()
    {
        { "system language supported", "Korean", null, Array.Empty<UnknownLanguageData.kLANGUAGE>(), "Korean" },
        { "system language not supported", "German", null, Array.Empty<UnknownLanguageData.kLANGUAGE>(), "English" },
        { "saved choice wins", "Korean", "English", Array.Empty<UnknownLanguageData.kLANGUAGE>(), "English" },
        { "unknown, culture listed", "Unknown", null, new[] { UnknownLanguageData.kLANGUAGE.Hindi }, "Hindi" },
        { "unknown, culture not listed", "Unknown", null, Array.Empty<UnknownLanguageData.kLANGUAGE>(), "English" },
    };

    [Theory]
    [MemberData(nameof(LanguageCases))]
    public void CurrentLanguageChoice(string situation, string system, string? saved, UnknownLanguageData.kLANGUAGE[] unknown, string expected)
    {
        // The culture is Hindi (India) in each case, so the result turns on whether Hindi is in
        // the list and not on the culture itself.
        var settings = Settings(system, "Hindi (India)", unknown);
        if (saved != null)
            settings.SaveData(saved);
        Assert.True(settings.GetCurrentLanguage() == expected, situation);
    }

    [Fact]
    public void ALanguageForcedForTheRunWinsWithoutBeingSaved()
    {
        var settings = Settings("English");
        settings.SaveData("English");
        // ForcedLanguage is static, so it is cleared in the finally block even when an assert
        // fails. Otherwise later tests would read Korean.
        LocalizationSettings.ForcedLanguage = "Korean";
        try
        {
            Assert.Equal("Korean", settings.GetCurrentLanguage());
            Assert.Equal("English", settings.GetSaveData());
        }
        finally
        {
            LocalizationSettings.ForcedLanguage = null;
        }
    }

    [Fact]
    public void SetLanguageStoresOnlySupportedNames()
    {
        var settings = Settings("Korean");
        // The system language is Korean, so finding English stored shows that an unsupported name
        // falls back to English and not to the system language.
        settings.SetLanguage("Klingon");
        Assert.Equal("English", PreferenceManager.Instance.LoadString(LocalizationSettings.kPREFERENCE_KEY));
        settings.SetLanguage("Korean");
        Assert.Equal("Korean", settings.GetCurrentLanguage());
    }

    public class SampleRecord
    {
        /// <summary>
        /// Starts at 5 rather than 0, so a test that reads 5 knows the value came from this
        /// initializer and not from an int left at zero.
        /// </summary>
        public int BGM_VOLUMN = 5;
        public string NAME = "";
        public List<int> LIST = new();
    }

    [Fact]
    public void PreferencesSurviveARestart()
    {
        var prefs = PreferenceManager.Instance;
        prefs.SaveString("Name", "Mina");
        prefs.SaveInt(kTAG.MainCamera, 3);
        prefs.Save(new SampleRecord { BGM_VOLUMN = 2, NAME = "a", LIST = { 4 } }, EncryptManager.kTYPE.Base64);
        // The saved language differs from the system language given here and after the restart, so
        // reading English later proves that it came from the stored preference.
        Settings("Korean").SetLanguage("English");

        StartEngine(); // a new run on the same data folder

        Assert.Equal("Mina", prefs.LoadString("Name"));
        Assert.Equal(3, prefs.LoadInt(kTAG.MainCamera));
        var record = prefs.Load<SampleRecord>(EncryptManager.kTYPE.Base64);
        Assert.Equal(2, record.BGM_VOLUMN);
        Assert.Equal(new[] { 4 }, record.LIST);
        Assert.Equal("English", Settings("Korean").GetCurrentLanguage());
    }

    [Fact]
    public void ACorruptPreferenceFileGivesDefaultsWithAWarning()
    {
        PreferenceManager.Instance.SaveInt("Count", 9);
        File.WriteAllText(Preferences.FilePath, "{ this is not json");
        // Cleared so that the warning found at the end can only come from the restart that reads
        // the broken file.
        m_Log.Clear();

        StartEngine();

        Assert.Equal(0, PreferenceManager.Instance.LoadInt("Count"));
        Assert.Equal(5, PreferenceManager.Instance.Load<SampleRecord>(EncryptManager.kTYPE.None).BGM_VOLUMN);
        Assert.Equal("English", Settings("German").GetCurrentLanguage());
        Assert.Contains(m_Log, m => m.Level == LogLevel.Warning && m.Text.Contains(Preferences.kFileName));
    }

    [Fact]
    public void UnreadableStoredRecordsGiveDefaults()
    {
        var prefs = PreferenceManager.Instance;
        // The percent sign is not in the Base64 alphabet, so decoding fails. The key is the type's
        // name, which is where Load of SampleRecord looks too.
        prefs.SaveString(nameof(SampleRecord), "%%% not base64");
        Assert.Equal("{}", prefs.Load(nameof(SampleRecord), EncryptManager.kTYPE.Base64));
        // Here the text is readable but is cut-off JSON, so the parsing step fails instead and the
        // record keeps its initial 5.
        prefs.SaveString(nameof(SampleRecord), "[1,2");
        Assert.Equal(5, prefs.Load<SampleRecord>(EncryptManager.kTYPE.None).BGM_VOLUMN);
        Assert.Equal("{}", prefs.Load("Missing", EncryptManager.kTYPE.None));
    }
}
