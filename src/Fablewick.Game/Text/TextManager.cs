/*
 * Holds two separate tables of numbered texts, local and bundle, each holding just the strings of
 * one language. The loading methods fetch JSON and end in the LoadJson overload that takes a
 * source name, which picks the language while reading. Because of that, a language change shows
 * only after the tables are loaded again. Lookups share Get, which answers an unknown number with
 * an empty string and logs it once.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Text;

/// <summary>Numbered text tables in the player's language: built-in ("local") and from the content bundles.</summary>
public class TextManager : SingletonGameObject<TextManager>
{
    public const string kLOCAL_TEXT_PATH = "Scripts/STRING_LOCAL";

    private readonly Dictionary<int, string> m_DicLocalText = new();
    private readonly Dictionary<int, string> m_DicBundleText = new();
    /// <summary>
    /// Codes already reported as missing, so that a text asked for repeatedly logs one warning and
    /// not one per call.
    /// </summary>
    private readonly HashSet<int> m_MissingLocal = new();
    private readonly HashSet<int> m_MissingBundle = new();

    public void LoadLocalTextFile(string path, bool isClear)
    {
        string? json = ResourceManager.Instance.LoadResourceJson(path);
        if (json == null)
        {
            SDebug.LogWarning($"TextManager: text table {path} is missing");
            return;
        }
        LoadJson(json, true, isClear, path);
    }

    public void LoadBundleTextFile(Enum bundleName, string path, string extension, bool isClear)
        => LoadBundleTextFile(bundleName.ToString(), path, extension, isClear);

    /// <summary>
    /// The extension appears only in the warning; the lookup uses the bundle name and path. When
    /// the table is missing, isClear has no effect and the old texts stay.
    /// </summary>
    public void LoadBundleTextFile(string bundleName, string path, string extension, bool isClear)
    {
        string? json = ResourceManager.Instance.LoadBundleJson(bundleName, path);
        if (json == null)
        {
            SDebug.LogWarning($"TextManager: text table {path}{extension} is missing from bundle {bundleName}");
            return;
        }
        LoadJson(json, false, isClear, path);
    }

    public void LoadBundleTextFile(string json) => LoadJson(json, false, true);

    public void LoadJson(string json, bool isLocal, bool isClear) => LoadJson(json, isLocal, isClear, isLocal ? "local text" : "bundle text");

    /// <summary>Reads a text table; a table that does not parse leaves the loaded texts as they were.</summary>
    public void LoadJson(string json, bool isLocal, bool isClear, string source)
    {
        // A read-only document, not a tree of nodes: the table is read once at start-up and only its strings kept.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, hence the added one.
            SDebug.LogError($"TextManager: {source}: line {(e.LineNumber ?? 0) + 1}: {e.Message}");
            return;
        }
        using (doc)
        {
            var rows = doc.RootElement;
            if (rows.ValueKind != JsonValueKind.Array)
            {
                SDebug.LogError($"TextManager: {source}: expected an array of rows");
                return;
            }

            // Clearing waits until the document has parsed and proved to be an array, so a bad
            // file cannot empty a working table. The missing codes are forgotten even without
            // isClear, because the new rows may supply them.
            var table = isLocal ? m_DicLocalText : m_DicBundleText;
            if (isClear)
                table.Clear();
            (isLocal ? m_MissingLocal : m_MissingBundle).Clear();
            // Rows name their languages in upper case, so "Korean" becomes the key "KOREAN".
            string key = LocalizationSettings.Instance.GetCurrentLanguage().ToUpperInvariant();
            int i = -1;
            foreach (var row in rows.EnumerateArray())
            {
                // Counted before any row is skipped, so a warning gives the row's zero-based
                // position in the file.
                i++;
                if (row.ValueKind != JsonValueKind.Object || !row.TryGetProperty("SCRIPT", out var script) || script.ValueKind != JsonValueKind.Object)
                    continue;
                int code = 0;
                // An absent or null INDEX passes and leaves the code at 0. A string, a fraction or
                // a number beyond the int range skips the row.
                if (row.TryGetProperty("INDEX", out var index) && index.ValueKind != JsonValueKind.Null && !(index.ValueKind == JsonValueKind.Number && index.TryGetInt32(out code)))
                {
                    SDebug.LogWarning($"TextManager: {source}: row {i}: INDEX is not a number");
                    continue;
                }
                string text = string.Empty;
                // A row without this language is still stored, as an empty string. Get then
                // returns it without a warning, and HasBundleText reports true.
                if (script.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String)
                    text = value.GetString() ?? string.Empty;
                // Assigning, not adding, lets a later row or a later table loaded without isClear
                // replace an earlier text with the same number.
                table[code] = text;
            }
        }
    }

    public string GetLocalText(int code) => Get(m_DicLocalText, m_MissingLocal, code, "local");

    public string GetBundleText(int code) => Get(m_DicBundleText, m_MissingBundle, code, "bundle");

    /// <summary>
    /// Random.Next excludes its upper bound, so one is added: 10 and 12 can give 10, 11 or 12. A
    /// number in the range without a text yields an empty string.
    /// </summary>
    public string GetRandomLocalText(int min, int max) => GetLocalText(Random.Shared.Next(min, max + 1));

    public string GetRandomBundleText(int min, int max) => GetBundleText(Random.Shared.Next(min, max + 1));

    public bool HasBundleText(int code) => m_DicBundleText.ContainsKey(code);

    private static string Get(Dictionary<int, string> table, HashSet<int> missing, int code, string kind)
    {
        if (table.TryGetValue(code, out var text))
            return text;
        if (missing.Add(code))
            SDebug.LogWarning($"TextManager: no {kind} text {code}");
        return string.Empty;
    }

    public override void DisposeObject()
    {
        m_DicLocalText.Clear();
        m_DicBundleText.Clear();
        m_MissingLocal.Clear();
        m_MissingBundle.Clear();
        base.DisposeObject();
    }
}
