/*
 * Decides which language name the game works with. The shared settings are read from a JSON
 * resource on first use, or built from a two-language default when that resource is absent,
 * unreadable or lists no language. The current language is worked out afresh on each request: a
 * forced language first, then the saved preference, then the device's language. Forced and device
 * names pass through CheckLanguage, which maps them onto the two lists; a saved name is returned
 * as stored, and SetLanguage checks a name before writing it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;

namespace Fablewick.Game.Text;

/// <summary>A supported language: the platform's system-language name and whether it is the default.</summary>
public class LocalizationData
{
    /// <summary>
    /// Matched exactly and case-sensitively, so "english" does not find "English".
    /// </summary>
    public string m_Language = string.Empty;
    public bool m_IsDefault;
}

/// <summary>A language the platform cannot report as a system language.</summary>
public class UnknownLanguageData
{
    /// <summary>
    /// Member names matter as much as their numbers: the JSON may give either, and CheckLanguage
    /// compares the name with the first word of the culture's English name. Renaming a member
    /// breaks that match, and renumbering changes what numeric JSON entries mean.
    /// </summary>
    public enum kLANGUAGE
    {
        Albanian = 0, Amharic = 1, Armenian = 2, Assamese = 3, Azerbaijani = 4, Bangla = 5, Bosnian = 6,
        Croatian = 7, Filipino = 8, Galician = 9, Hausa = 10, Hawaiian = 11, Hindi = 12, Irish = 13,
        Kalaallisut = 14, Kazakh = 15, Khmer = 16, Kyrgyz = 17, Macedonian = 18, Malay = 19, Mongolian = 20,
        Nepali = 21, Oromo = 22, Pashto = 23, Persian = 24, Romansh = 25, Serbian = 26, Sinhala = 27,
        Somali = 28, Tibetan = 29, Tigrinya = 30, Turkmen = 31, Urdu = 32, Uzbek = 33, Welsh = 34, Yoruba = 35,
    }

    public kLANGUAGE m_Language;
}

/// <summary>Which language the game shows: the saved choice, else the device language mapped onto the supported ones.</summary>
public class LocalizationSettings
{
    public const string kPREFERENCE_KEY = "Fablewick_Localization";
    public const string kRESOURCE_PATH = "LocalizationSettings";
    public const string kUNKNOWN = "Unknown";

    private static LocalizationSettings? m_Instance;

    public List<LocalizationData> m_List = new();
    public List<UnknownLanguageData> m_UnknownLanguageList = new();

    /// <summary>The device's system-language name; replaceable so a device can be simulated.</summary>
    [JsonIgnore] public Func<string> SystemLanguage = () => DeviceInfo.SystemLanguage;

    /// <summary>The English name of the current culture (e.g. "Hindi (India)").</summary>
    [JsonIgnore] public Func<string> CultureEnglishName = () => CultureInfo.CurrentCulture.EnglishName;


    /// <summary>
    /// Load runs on the first access, so the resource manager must be usable by then. After
    /// SetInstance(null) the next access loads again.
    /// </summary>
    public static LocalizationSettings Instance => m_Instance ??= Load();

    /// <summary>A language chosen for this run only (the command line), ahead of the saved choice; never stored.</summary>
    public static string? ForcedLanguage { get; set; }

    /// <summary>Replaces the settings (a restart reloads them from the resources when given none).</summary>
    public static void SetInstance(LocalizationSettings? settings) => m_Instance = settings;

    private static LocalizationSettings Load()
    {
        string? json = ResourceManager.Instance.LoadResourceJson(kRESOURCE_PATH);
        if (json != null)
        {
            try
            {
                var loaded = Read(json);
                // A file that parses but lists no language is not used; control falls through to
                // the built-in default.
                if (loaded != null && loaded.m_List.Count > 0)
                    return loaded;
                SDebug.LogWarning($"{kRESOURCE_PATH}.json: no languages listed; using Korean and English");
            }
            catch (JsonException e)
            {
                SDebug.LogError($"{kRESOURCE_PATH}.json: line {e.LineNumber}: {e.Message}; using Korean and English");
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                // Reached when the JSON is well formed but has the wrong shape, such as an m_List
                // that is not an array, or an unknown language name that Read rejects.
                SDebug.LogError($"{kRESOURCE_PATH}.json: {e.Message}; using Korean and English");
            }
        }
        return CreateDefault();
    }

    // Read by hand from a read-only document: the file is a few lines, and the object serializer (by reflection or
    // generated) costs more than ten milliseconds of start-up before the first picture.
    private static LocalizationSettings Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidOperationException("expected an object");
        var result = new LocalizationSettings();
        // An absent or null list is no error here: the result stays empty, and Load then turns to
        // the default.
        if (root.TryGetProperty("m_List", out var list) && list.ValueKind != JsonValueKind.Null)
        {
            foreach (var item in list.EnumerateArray())
            {
                var entry = new LocalizationData();
                if (item.TryGetProperty("m_Language", out var name) && name.ValueKind != JsonValueKind.Null)
                    entry.m_Language = name.GetString() ?? string.Empty;
                if (item.TryGetProperty("m_IsDefault", out var isDefault) && isDefault.ValueKind != JsonValueKind.Null)
                    entry.m_IsDefault = isDefault.GetBoolean();
                result.m_List.Add(entry);
            }
        }
        if (root.TryGetProperty("m_UnknownLanguageList", out var unknown) && unknown.ValueKind != JsonValueKind.Null)
        {
            foreach (var item in unknown.EnumerateArray())
            {
                var entry = new UnknownLanguageData();
                if (item.TryGetProperty("m_Language", out var name))
                {
                    // A number is cast straight to the enum, while a string must match a member
                    // name with the same case. One unrecognised name throws and so discards the
                    // whole file, not just its entry.
                    if (name.ValueKind == JsonValueKind.Number)
                        entry.m_Language = (UnknownLanguageData.kLANGUAGE)name.GetInt32();
                    else if (!Enum.TryParse(name.GetString(), false, out entry.m_Language))
                        throw new FormatException($"m_UnknownLanguageList: unknown language '{name.GetString()}'");
                }
                result.m_UnknownLanguageList.Add(entry);
            }
        }
        return result;
    }

    /// <summary>
    /// English carries the default flag, so a device set to neither of the two languages gets
    /// English.
    /// </summary>
    public static LocalizationSettings CreateDefault() => new()
    {
        m_List =
        {
            new LocalizationData { m_Language = "English", m_IsDefault = true },
            new LocalizationData { m_Language = "Korean" },
        },
    };

    public string GetCurrentLanguage()
    {
        // A forced name is checked too, so an unsupported one yields the default language and not
        // the saved choice.
        if (!string.IsNullOrEmpty(ForcedLanguage))
            return CheckLanguage(ForcedLanguage);
        string saved = GetSaveData();
        if (!string.IsNullOrEmpty(saved))
            return saved;
        return CheckLanguage(SystemLanguage());
    }

    public bool IsCurrentLanguage(string name) => string.Equals(GetCurrentLanguage(), name, StringComparison.Ordinal);

    public void SetLanguage(string name)
    {
        // Nothing is written when the name is already current, so a language taken from the device
        // stays unsaved and keeps following the device. While a language is forced, a different
        // choice is stored but does not show in this run.
        if (IsCurrentLanguage(name))
            return;
        SaveData(CheckLanguage(name));
    }

    public string CheckLanguage(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == kUNKNOWN)
        {
            // The device gave no usable name, so the culture is tried: "Hindi (India)" is cut at
            // the first space to "Hindi" and looked up among the unknown languages only. "English
            // (United States)" gives "English", which is not in that enum, and so ends at the
            // default.
            string culture = CultureEnglishName() ?? string.Empty;
            int space = culture.IndexOf(' ');
            string first = space < 0 ? culture : culture[..space];
            foreach (var entry in m_UnknownLanguageList)
            {
                if (entry.m_Language.ToString() == first)
                    return first;
            }
            return GetDefaultLanguage();
        }
        foreach (var entry in m_List)
        {
            if (entry.m_Language == name)
                return name;
        }
        foreach (var entry in m_UnknownLanguageList)
        {
            if (entry.m_Language.ToString() == name)
                return name;
        }
        return GetDefaultLanguage();
    }

    public string GetDefaultLanguage()
    {
        // The first entry flagged as default wins. Without a flag the first listed language
        // serves, and "English" only when the list is empty.
        foreach (var entry in m_List)
        {
            if (entry.m_IsDefault)
                return entry.m_Language;
        }
        return m_List.Count > 0 ? m_List[0].m_Language : "English";
    }

    public string GetSaveData() => PreferenceManager.Instance.LoadString(kPREFERENCE_KEY, string.Empty);

    public void SaveData(string name) => PreferenceManager.Instance.SaveString(kPREFERENCE_KEY, name);

    public List<LocalizationData> GetLanguageDataList() => m_List;

    public List<UnknownLanguageData> GetUnknownLanguageDataList() => m_UnknownLanguageList;
}

