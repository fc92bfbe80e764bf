/*
 * Loads the texts of one JSON table by code, in each language, and answers which codes exist and
 * which placeholders a caller's values leave unfilled. Read is the way to get an instance, as the
 * constructor is private; it puts problems in the report and still returns a table. After a
 * missing file or a format error that table is empty, so Contains is false for any code and only
 * Loaded tells this from an absent code.
 */
using Fablewick.Tables;

namespace Fablewick.Content.Lint;

/// <summary>One text table ("Scripts/STRING_SERVER") in both languages the game ships.</summary>
public sealed class TextTable
{
    public static readonly string[] kLANGUAGES = { "Korean", "English" };

    public string Path { get; }
    public string File => Path + ".json";
    /// <summary>False when the file is absent or could not be read.</summary>
    public bool Loaded { get; private set; }
    /// <summary>
    /// Each array follows the order of kLANGUAGES: slot 0 Korean, slot 1 English.
    /// </summary>
    private readonly Dictionary<int, string[]> m_Texts = new();

    private TextTable(string path) => Path = path;

    public bool Contains(int code) => m_Texts.ContainsKey(code);

    private static readonly System.Text.RegularExpressions.Regex s_Placeholder = new(@"\{(\d+)(?:[:,][^}]*)?\}", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>The placeholders ("{n}") of text <paramref name="code"/> numbered <paramref name="filled"/> or above,
    /// with the language they stand in: nothing puts a value there, so the player would read the braces.</summary>
    public IEnumerable<(string Language, string Placeholder)> Unfilled(int code, int filled)
    {
        if (!m_Texts.TryGetValue(code, out var texts)) yield break;
        for (var l = 0; l < kLANGUAGES.Length; l++)
            foreach (var placeholder in Unfilled(texts[l], filled))
                yield return (kLANGUAGES[l], placeholder);
    }

    /// <summary>The placeholders of <paramref name="text"/> numbered <paramref name="filled"/> or above.</summary>
    public static IEnumerable<string> Unfilled(string? text, int filled)
    {
        // With filled = 2, "{0} of {2:N0}" yields "{2:N0}", format part included. A number too big
        // for an int fails to parse and is yielded too.
        foreach (System.Text.RegularExpressions.Match m in s_Placeholder.Matches(text ?? string.Empty))
            if (!int.TryParse(m.Groups[1].Value, out var n) || n >= filled)
                yield return m.Value;
    }

    public static TextTable Read(string contentDir, string path, LintReport report)
    {
        var table = new TextTable(path);
        var full = System.IO.Path.Combine(contentDir, path + ".json");
        if (!System.IO.File.Exists(full))
        {
            report.Error(table.File, 0, "the text table is missing");
            return table;
        }
        var text = System.IO.File.ReadAllText(full);
        var perLanguage = new List<List<StringData>>();
        try
        {
            // Both languages are parsed before any row is stored, so a failure in either leaves no
            // half-filled table.
            foreach (var language in kLANGUAGES)
                perLanguage.Add(TableReader.ParseStrings(text, table.File, language));
        }
        catch (TableFormatException e)
        {
            report.Error(table.File, 0, ContentLinter.Describe(e));
            return table;
        }
        // Set before the row checks: duplicates and empty texts are reported but the table still
        // counts as loaded.
        table.Loaded = true;
        var rows = perLanguage[0];
        for (var r = 0; r < rows.Count; r++)
        {
            var code = rows[r].INDEX;
            if (table.m_Texts.ContainsKey(code))
            {
                report.Error(table.File, code, $"text {code} appears again; the first row with it is used");
                continue;
            }
            var texts = new string[kLANGUAGES.Length];
            // Languages are matched by row position, which relies on both lists coming from the
            // same file text.
            for (var l = 0; l < kLANGUAGES.Length; l++) texts[l] = perLanguage[l][r].STRING;
            table.m_Texts[code] = texts;
            for (var l = 0; l < kLANGUAGES.Length; l++)
                if (string.IsNullOrEmpty(texts[l]))
                    report.Error(table.File, code, $"text {code} has no {kLANGUAGES[l]} text");
        }
        return table;
    }
}
