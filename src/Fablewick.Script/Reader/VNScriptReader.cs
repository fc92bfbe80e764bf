using System.Text.Json;
using System.Text.RegularExpressions;
using Fablewick.Script.Data;
using Fablewick.Tables;

namespace Fablewick.Script.Reader;

/// <summary>
/// Reads story scripts and the choice table into records. A failure never throws: the caller
/// gets no list and an error naming the file and the place.
/// </summary>
public static partial class VNScriptReader
{
    /// <summary>
    /// Script lines in file order, or null with <paramref name="error"/> set. Values the player cannot use
    /// as they stand (an enumeration value without a member, a typing speed below 0) are corrected, each
    /// correction listed in <paramref name="corrections"/> naming the file and the line, for the caller to report.
    /// </summary>
    public static List<VNStoryData>? ReadScript(string? text, string file, out VNReadError? error, List<VNReadError>? corrections = null)
    {
        if (Missing(text, file) is { } missing)
        {
            error = missing;
            return null;
        }
        return VNScriptParser.Read(text!, file, null, corrections, out error);
    }

    /// <summary>
    /// Script lines for a checker: every line that cannot be read is listed in <paramref name="errors"/> and
    /// kept in the list as a line holding only its INDEX (0 when that is what cannot be read); every
    /// correction <see cref="ReadScript(string?, string, out VNReadError?, List{VNReadError}?)"/> would make is listed in
    /// <paramref name="corrections"/>. Null only when the text is missing, not JSON or not an array.
    /// </summary>
    public static List<VNStoryData>? ReadScript(string? text, string file, List<VNReadError> errors, List<VNReadError>? corrections)
    {
        if (Missing(text, file) is { } missing)
        {
            errors.Add(missing);
            return null;
        }
        return VNScriptParser.Read(text!, file, errors, corrections, out _);
    }

    private static VNReadError? Missing(string? text, string file)
        => string.IsNullOrWhiteSpace(text)
            ? new VNReadError { File = file, Message = text is null ? "script not found" : "script is empty" }
            : null;

    /// <summary>
    /// Checks what the player needs to start a script: a line 1. Duplicate INDEX values are
    /// reported as warnings (the first one wins).
    /// </summary>
    public static VNReadError? CheckScript(List<VNStoryData> list, string file, List<string>? warnings = null)
    {
        if (warnings is not null)
        {
            var seen = new HashSet<int>();
            for (var i = 0; i < list.Count; i++)
                if (!seen.Add(list[i].INDEX))
                    warnings.Add($"{file}: element {i + 1}: INDEX {list[i].INDEX} appears again; the first line with it is played");
        }
        foreach (var line in list)
            if (line.INDEX == 1)
                return null;
        return new VNReadError
        {
            File = file,
            Message = list.Count == 0 ? "the script has no lines" : "the script has no line with INDEX 1, where every play starts",
        };
    }

    /// <summary>The choice table; missing or empty text gives an empty table.</summary>
    public static List<VNSelectData> ReadSelect(string? text, string file, out VNReadError? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
            return new List<VNSelectData>();
        try
        {
            var list = System.Text.Json.JsonSerializer.Deserialize(text, VNJsonContext.Default.ListVNSelectData) ?? new List<VNSelectData>();
            list.RemoveAll(x => x is null);
            foreach (var s in list) NormalizeSelect(s);
            return list;
        }
        catch (JsonException ex)
        {
            error = Describe(ex, text, file, "choice table");
            return new List<VNSelectData>();
        }
    }

    // Explicit nulls in the table become empty records and lists, as a missing key would.
    static void NormalizeSelect(VNSelectData select)
    {
        select.IF ??= new();
        select.IF.RemoveAll(x => x is null);
        select.PAY ??= new();
        select.REWARD ??= new();
        select.REWARD.RemoveAll(x => x is null);
    }

    /// <summary>Inference hit areas; missing or empty text gives an empty list.</summary>
    public static List<VNInferenceData> ReadInference(string? text, string file, out VNReadError? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
            return new List<VNInferenceData>();
        try
        {
            var list = System.Text.Json.JsonSerializer.Deserialize(text, VNJsonContext.Default.ListVNInferenceData) ?? new List<VNInferenceData>();
            list.RemoveAll(x => x is null);
            return list;
        }
        catch (JsonException ex)
        {
            error = Describe(ex, text, file, "inference table");
            return new List<VNInferenceData>();
        }
    }

    [GeneratedRegex(@"^\$\[(\d+)\]")]
    private static partial Regex ElementOfPath();

    private static VNReadError Describe(JsonException ex, string text, string file, string what)
    {
        var path = ex.Path ?? string.Empty;
        var element = -1;
        var m = ElementOfPath().Match(path);
        if (m.Success && int.TryParse(m.Groups[1].Value, out var e)) element = e;
        var message = Explain(ex, path, text, what);
        return new VNReadError
        {
            File = file,
            Element = element,
            LineIndex = element >= 0 ? FindIndexOfElement(text, element) : 0,
            JsonPath = path,
            JsonLine = ex.LineNumber.HasValue ? ex.LineNumber.Value + 1 : 0,
            JsonColumn = ex.BytePositionInLine.HasValue ? ex.BytePositionInLine.Value + 1 : 0,
            Message = message,
        };
    }

    private static string Explain(JsonException ex, string path, string text, string what)
    {
        var raw = ex.Message;
        // Our own converter messages are already worded for the reader of the file.
        var key = LastKey(path);
        if (raw.StartsWith("must be ", StringComparison.Ordinal))
            return $"\"{key}\" {raw}";
        if (raw.Contains("could not be converted to", StringComparison.Ordinal))
        {
            if (path == "$")
                return $"a {what} must be a JSON array";
            if (ElementOfPath().Match(path) is { Success: true } m && m.Length == path.Length)
                return "each element must be a JSON object";
            var target = raw.Split("could not be converted to ", 2)[1].Split(". Path", 2)[0].Trim();
            return $"\"{key}\" has the wrong kind of value (expected {Friendly(target)})";
        }
        // Syntax errors: keep the parser's wording without its own position suffix.
        var cut = raw.IndexOf(" Path:", StringComparison.Ordinal);
        var head = cut > 0 ? raw[..cut] : raw;
        return $"not valid JSON: {head}";
    }

    private static string LastKey(string path)
    {
        var dot = path.LastIndexOf('.');
        return dot >= 0 ? path[(dot + 1)..] : path;
    }

    private static string Friendly(string clrType)
    {
        var t = clrType;
        if (t.Contains("Int32")) return "a whole number";
        if (t.Contains("Single") || t.Contains("Double")) return "a number";
        if (t.Contains("Boolean")) return "true or false";
        if (t.Contains("String")) return "a string";
        if (t.Contains("List")) return "an array";
        if (t.Contains("kESCAPE") || t.Contains("kEFFECT") || t.Contains("kTYPE") || t.Contains("kPOSITION")) return "an enumeration number";
        return "an object";
    }

    /// <summary>INDEX of one element, for error messages; 0 when it cannot be found.</summary>
    private static int FindIndexOfElement(string text, int element)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Array || element >= doc.RootElement.GetArrayLength()) return 0;
            var el = doc.RootElement[element];
            if (el.ValueKind == JsonValueKind.Object && el.TryGetProperty("INDEX", out var idx)
                && idx.ValueKind == JsonValueKind.Number && idx.TryGetInt32(out var v)) return v;
        }
        catch (JsonException)
        {
            // The text is not JSON at all; the position in the text is all we can give.
        }
        return 0;
    }
}
