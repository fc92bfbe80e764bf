using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fablewick.Script.Text;

/// <summary>
/// Writes script and choice-table JSON in the content folder's own layout: one record a line inside the
/// array, ", " and ": " between parts, text as it is (only quotes, backslashes and control characters
/// escaped), and every number in the form it was given (a float with its decimal point, 6.0, a whole number without, 6), so a compiled file compares byte for byte.
/// </summary>
public static class ScriptJsonWriter
{
    public static string WriteArray(IEnumerable<JsonNode?> records)
    {
        var sb = new StringBuilder("[\n");
        var first = true;
        foreach (var r in records)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  ");
            Write(sb, r, null);
        }
        sb.Append("\n]\n");
        return sb.ToString();
    }

    public static string Write(JsonNode? node)
    {
        var sb = new StringBuilder();
        Write(sb, node, null);
        return sb.ToString();
    }

    static void Write(StringBuilder sb, JsonNode? node, string? key)
    {
        switch (node)
        {
            case null:
                sb.Append("null");
                break;
            case JsonObject o:
                sb.Append('{');
                var first = true;
                foreach (var (k, v) in o)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    WriteString(sb, k);
                    sb.Append(": ");
                    Write(sb, v, k);
                }
                sb.Append('}');
                break;
            case JsonArray a:
                sb.Append('[');
                for (var i = 0; i < a.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    Write(sb, a[i], key);
                }
                sb.Append(']');
                break;
            case JsonValue v:
                WriteValue(sb, v, key);
                break;
        }
    }

    static void WriteValue(StringBuilder sb, JsonValue v, string? key)
    {
        if (v.TryGetValue<JsonElement>(out var e))
        {
            if (e.ValueKind == JsonValueKind.String) WriteString(sb, e.GetString()!);
            else sb.Append(e.GetRawText());
            return;
        }
        if (v.TryGetValue<string>(out var s)) WriteString(sb, s);
        else if (v.TryGetValue<bool>(out var b)) sb.Append(b ? "true" : "false");
        else if (v.TryGetValue<int>(out var i)) sb.Append(i.ToString(CultureInfo.InvariantCulture));
        else if (v.TryGetValue<double>(out var d)) sb.Append(Float(d));
        else sb.Append(v.ToJsonString());
    }

    /// <summary>The shortest text that reads back as <paramref name="d"/>, with ".0" on whole numbers.</summary>
    public static string Float(double d)
    {
        var t = d.ToString("R", CultureInfo.InvariantCulture);
        return t.Contains('.') || t.Contains('E') || t.Contains('N') || t.Contains('∞') ? t : t + ".0";
    }

    static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
