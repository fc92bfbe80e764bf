using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Fablewick.Script.Text;

/// <summary>The words a text script uses for the records' numbered members: effects, places, talk boxes.</summary>
public static class ScriptWords
{
    /// <summary>"ZoomIn3Step" as "zoom-in-3-step".</summary>
    public static string Word<T>(T value) where T : struct, Enum
    {
        var name = value.ToString();
        var sb = new StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (i > 0 && (char.IsUpper(c) || (char.IsDigit(c) && !char.IsDigit(name[i - 1])))) sb.Append('-');
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    public static bool TryParse<T>(string word, out T value) where T : struct, Enum
    {
        foreach (var v in Enum.GetValues<T>())
        {
            if (Word(v) == word)
            {
                value = v;
                return true;
            }
        }
        value = default;
        return false;
    }

    public static string List<T>() where T : struct, Enum => string.Join(", ", Enum.GetValues<T>().Select(Word));
}

/// <summary>
/// The speakers' names by text number (the name plates of the text tables), so a script says "Mira" where the
/// record holds 5. A name that several rows share stands for the lowest number; the others are written "#N".
/// </summary>
public sealed class ScriptNames
{
    readonly Dictionary<int, string> m_ByCode = new();
    readonly Dictionary<string, int> m_ByName = new(StringComparer.Ordinal);

    public static readonly ScriptNames Empty = new();

    /// <summary>Reads text tables (arrays of {"INDEX", "SCRIPT": {"ENGLISH", ...}}); earlier tables win.</summary>
    public static ScriptNames FromTextTables(IEnumerable<string> tableJsonTexts, string language = "ENGLISH")
    {
        var names = new ScriptNames();
        foreach (var text in tableJsonTexts)
        {
            JsonNode? parsed;
            try { parsed = JsonNode.Parse(text); }
            catch (System.Text.Json.JsonException) { continue; } // a table that does not read names no one; its own reader reports it
            if (parsed is not JsonArray rows) continue;
            foreach (var row in rows.OfType<JsonObject>())
            {
                if (row["INDEX"] is not JsonValue iv || !iv.TryGetValue<int>(out var code)) continue;
                var name = row["SCRIPT"]?[language]?.GetValue<string>();
                if (string.IsNullOrWhiteSpace(name) || name != name.Trim() || name.Contains(':') || name.Contains('(') || name.Contains(',')) continue;
                names.Add(code, name);
            }
        }
        return names;
    }

    /// <summary>The text tables of a content folder (DIR/Scripts/STRING_SERVER.json, then STRING_LOCAL.json).</summary>
    public static ScriptNames FromContentFolder(string contentDir)
    {
        var texts = new List<string>();
        foreach (var t in new[] { "STRING_SERVER.json", "STRING_LOCAL.json" })
        {
            var p = Path.Combine(contentDir, "Scripts", t);
            if (File.Exists(p)) texts.Add(File.ReadAllText(p));
        }
        return FromTextTables(texts);
    }

    public void Add(int code, string name)
    {
        if (m_ByCode.ContainsKey(code)) return;
        m_ByCode[code] = name;
        if (!m_ByName.TryGetValue(name, out var other) || code < other) m_ByName[name] = code;
    }

    /// <summary>"Mira" or "#5" to its number.</summary>
    public bool TryCode(string name, out int code)
    {
        if (name.StartsWith('#')) return int.TryParse(name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out code);
        return m_ByName.TryGetValue(name, out code);
    }

    /// <summary>The name a script writes for <paramref name="code"/>: the name, or "#N" when the name would read back as another number.</summary>
    public string NameOf(int code) =>
        m_ByCode.TryGetValue(code, out var n) && m_ByName.TryGetValue(n, out var c) && c == code ? n : "#" + code.ToString(CultureInfo.InvariantCulture);

    public bool Knows(string name) => m_ByName.ContainsKey(name);
}
