using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fablewick.Bundles;

/// <summary>The bundle list of one content version ("BundleData.json"), published next to its bundles.</summary>
public sealed class BundleJsonData
{
    public const string kFILE_NAME = "BundleData.json";

    public string MANIFEST_NAME = "";
    public string HASH = "";
    /// <summary>Bundle name to size in bytes, in document order.</summary>
    public List<KeyValuePair<string, double>> BUNDLE_SIZE = new();
    public double TOTAL_SIZE;

    /// <summary>Size of a bundle in bytes; a bundle missing from the list counts as 0.</summary>
    public double GetSize(string bundleName)
    {
        foreach (var kv in BUNDLE_SIZE)
            if (kv.Key == bundleName) return kv.Value;
        return 0;
    }

    public static BundleJsonData? ParseTo(string json) => ParseTo(json, out _);

    /// <summary>Reads the list; null with a message naming the place when the text is not a bundle list.</summary>
    public static BundleJsonData? ParseTo(string json, out string? error)
    {
        error = null;
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException ex) { error = $"{kFILE_NAME}: not JSON ({ex.Message})"; return null; }
        if (root is not JsonObject obj) { error = $"{kFILE_NAME}: not a JSON object"; return null; }
        try
        {
            var data = new BundleJsonData
            {
                MANIFEST_NAME = obj["MANIFEST_NAME"]?.GetValue<string>() ?? "",
                HASH = obj["HASH"]?.GetValue<string>() ?? "",
                TOTAL_SIZE = obj["TOTAL_SIZE"]?.GetValue<double>() ?? 0,
            };
            if (obj["BUNDLE_SIZE"] is JsonObject sizes)
                foreach (var (name, value) in sizes)
                    data.BUNDLE_SIZE.Add(new(name, value?.GetValue<double>() ?? 0));
            return data;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            error = $"{kFILE_NAME}: a member has the wrong type ({ex.Message})";
            return null;
        }
    }

    public string ToJson()
    {
        var sizes = new JsonObject();
        foreach (var (name, size) in BUNDLE_SIZE) sizes[name] = (long)size;
        var obj = new JsonObject
        {
            ["MANIFEST_NAME"] = MANIFEST_NAME,
            ["HASH"] = HASH,
            ["BUNDLE_SIZE"] = sizes,
            ["TOTAL_SIZE"] = (long)TOTAL_SIZE,
        };
        return obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
