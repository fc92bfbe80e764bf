using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fablewick.Tables;

/// <summary>A table text that is not a JSON array of records of the expected shape.</summary>
public sealed class TableFormatException : Exception
{
    public string File { get; }
    public long Line { get; }
    public long Column { get; }
    public string JsonPath { get; }

    public TableFormatException(string file, long line, long column, string jsonPath, string reason)
        : base($"{file}: line {line}, column {column} ({jsonPath}): {reason}")
    {
        File = file; Line = line; Column = column; JsonPath = jsonPath;
    }
}

/// <summary>
/// Reads table files: a JSON array whose elements map onto records by exact upper-case key.
/// Missing keys keep their defaults, unknown keys are ignored, and after reading every nested
/// record, list and string is present (never null).
/// </summary>
public static class TableReader
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Parses one table. An empty or missing text is an empty table.</summary>
    /// <exception cref="TableFormatException">the text is not an array of records of type T.</exception>
    public static List<T> Parse<T>(string? text, string file) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(text)) return new List<T>();
        List<T?>? rows;
        try
        {
            rows = JsonSerializer.Deserialize<List<T?>>(text, Options);
        }
        catch (JsonException e)
        {
            throw new TableFormatException(file, (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1,
                e.Path ?? "$", FirstLine(e.Message));
        }
        var list = new List<T>(rows?.Count ?? 0);
        if (rows == null) return list;
        foreach (var row in rows) list.Add(Complete(row ?? new T()));
        return list;
    }

    /// <summary>Parses one table without throwing; on failure the rows are empty and the error names file and place.</summary>
    public static bool TryParse<T>(string? text, string file, out List<T> rows, out string? error) where T : class, new()
    {
        try
        {
            rows = Parse<T>(text, file);
            error = null;
            return true;
        }
        catch (TableFormatException e)
        {
            rows = new List<T>();
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads one record (not a table) with the same rules.</summary>
    public static T ParseRecord<T>(string text, string file) where T : class, new()
    {
        try
        {
            return Complete(JsonSerializer.Deserialize<T>(text, Options) ?? new T());
        }
        catch (JsonException e)
        {
            throw new TableFormatException(file, (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1,
                e.Path ?? "$", FirstLine(e.Message));
        }
    }

    /// <summary>
    /// A text table: elements with INDEX and SCRIPT (an object keyed by upper-case language code);
    /// STRING takes the text of <paramref name="language"/>; elements without SCRIPT are skipped.
    /// </summary>
    public static List<StringData> ParseStrings(string? text, string file, string language)
    {
        var list = new List<StringData>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions
            { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TableFormatException(file, (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1, "$", FirstLine(e.Message));
        }
        if (root is not JsonArray array)
            throw new TableFormatException(file, 1, 1, "$", "a text table must be a JSON array");
        for (int i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonObject element) continue;
            if (element["SCRIPT"] is not JsonObject script) continue;
            var row = new StringData();
            if (element["INDEX"] is JsonValue index && index.TryGetValue(out int number)) row.INDEX = number;
            else throw new TableFormatException(file, 0, 0, $"$[{i}].INDEX", "INDEX must be a 32-bit integer");
            if (script[language.ToUpperInvariant()] is JsonValue value && value.TryGetValue(out string? s)) row.STRING = s;
            list.Add(row);
        }
        return list;
    }

    static string FirstLine(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    // --- filling absent nested records, lists and strings ---

    static readonly ConcurrentDictionary<Type, PropertyInfo[]> s_Properties = new();

    static PropertyInfo[] PropertiesOf(Type type) => s_Properties.GetOrAdd(type, t =>
        t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
         .Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && !p.PropertyType.IsValueType)
         .ToArray());

    /// <summary>Replaces every null nested record, list or string of <paramref name="record"/> by an empty one.</summary>
    public static T Complete<T>(T record) where T : class
    {
        CompleteObject(record, 0);
        return record;
    }

    static void CompleteObject(object record, int depth)
    {
        if (depth > 32) return;
        foreach (var p in PropertiesOf(record.GetType()))
        {
            var value = p.GetValue(record);
            var type = p.PropertyType;
            if (value == null)
            {
                if (type == typeof(string)) { p.SetValue(record, ""); continue; }
                if (type.GetConstructor(Type.EmptyTypes) == null) continue;
                value = Activator.CreateInstance(type)!;
                p.SetValue(record, value);
            }
            if (value is string) continue;
            if (value is IList list)
            {
                var element = type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] == null && element.IsClass && element != typeof(string) && element.GetConstructor(Type.EmptyTypes) != null)
                        list[i] = Activator.CreateInstance(element);
                    else if (list[i] == null && element == typeof(string))
                        list[i] = "";
                    if (list[i] is { } item && !item.GetType().IsValueType && item is not string)
                        CompleteObject(item, depth + 1);
                }
            }
            else if (type.IsClass)
            {
                CompleteObject(value, depth + 1);
            }
        }
    }
}
