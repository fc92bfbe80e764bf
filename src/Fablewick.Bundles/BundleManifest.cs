using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fablewick.Bundles;

/// <summary>
/// The manifest asset ("AssetBundleManifest") inside the manifest bundle: every bundle of a content
/// version with its content hash, in build order.
/// </summary>
public sealed class BundleManifest
{
    public const string kASSET_NAME = "AssetBundleManifest";

    private readonly List<(string Name, BundleHash Hash)> m_Bundles = new();

    public IReadOnlyList<(string Name, BundleHash Hash)> Bundles => m_Bundles;

    public BundleHash GetAssetBundleHash(string name)
    {
        foreach (var b in m_Bundles)
            if (b.Name == name) return b.Hash;
        return BundleHash.Zero;
    }

    public void Add(string name, BundleHash hash) => m_Bundles.Add((name, hash));

    public byte[] ToBytes()
    {
        var list = new JsonArray();
        foreach (var (name, hash) in m_Bundles)
            list.Add(new JsonObject { ["NAME"] = name, ["HASH"] = hash.ToString() });
        var text = new JsonObject { ["BUNDLES"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>
    /// Reads a manifest. Every name must be a plain bundle file name and every hash 32 hex digits,
    /// names unique; otherwise null with the reason, so that nothing of a bad manifest is used.
    /// </summary>
    public static BundleManifest? Parse(byte[] data, out string? error)
    {
        error = null;
        try
        {
            if (JsonNode.Parse(data) is not JsonObject root || root["BUNDLES"] is not JsonArray list)
            {
                error = $"{kASSET_NAME}: no BUNDLES list";
                return null;
            }
            var manifest = new BundleManifest();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < list.Count; i++)
            {
                var name = list[i]?["NAME"]?.GetValue<string>();
                var hashText = list[i]?["HASH"]?.GetValue<string>();
                if (!BundleNames.IsPlainName(name))
                {
                    error = $"{kASSET_NAME}: entry {i}: bundle name \"{name}\" is not a plain file name";
                    return null;
                }
                if (!BundleHash.TryParse(hashText, out var hash))
                {
                    error = $"{kASSET_NAME}: entry {i} ({name}): hash \"{hashText}\" is not 32 hexadecimal digits";
                    return null;
                }
                if (!seen.Add(name!))
                {
                    error = $"{kASSET_NAME}: entry {i}: bundle \"{name}\" is listed twice";
                    return null;
                }
                manifest.Add(name!, hash);
            }
            return manifest;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            error = $"{kASSET_NAME}: {ex.Message}";
            return null;
        }
    }
}
