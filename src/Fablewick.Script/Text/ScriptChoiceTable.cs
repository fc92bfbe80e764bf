using System.Text.Json.Nodes;

namespace Fablewick.Script.Text;

/// <summary>The choice table with compiled scripts' rows put in: every row of their groups replaced, in group order.</summary>
public static class ScriptChoiceTable
{
    public static string Merge(string? tableJson, IEnumerable<CompiledScript> scripts)
    {
        var list = scripts.ToList();
        var rows = (string.IsNullOrWhiteSpace(tableJson) ? null : JsonNode.Parse(tableJson) as JsonArray ?? new JsonArray())
            ?.OfType<JsonObject>().Select(r => (JsonObject)r.DeepClone()).ToList() ?? new List<JsonObject>();
        var groups = list.SelectMany(s => s.Lines).Select(l => l["SELECT"]?["GROUP_CODE"]?.GetValue<int>() ?? 0).Where(g => g != 0).ToHashSet();
        rows.RemoveAll(r => r["GROUP_CODE"] is JsonValue v && v.TryGetValue<int>(out var g) && groups.Contains(g));
        rows.AddRange(list.SelectMany(s => s.Choices).Select(r => (JsonObject)r.DeepClone()));
        // Stable: the options of one group keep their written order.
        var ordered = rows.Select((r, i) => (r, i))
            .OrderBy(x => x.r["GROUP_CODE"] is JsonValue v && v.TryGetValue<int>(out var g) ? g : 0)
            .ThenBy(x => x.i)
            .Select(x => (JsonNode)x.r);
        return ScriptJsonWriter.WriteArray(ordered);
    }
}
