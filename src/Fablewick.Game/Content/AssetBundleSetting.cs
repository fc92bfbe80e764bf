using System.Text.Json.Nodes;
using Fablewick.Bundles;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Content;

/// <summary>
/// Where content comes from: the bundle type, the table source, the asset name prefix inside bundles,
/// the content server base URL and the studio's public key that published content must be signed with.
/// Read once from the built-in resource "AssetBundleSetting" (JSON, every member optional), then from the
/// environment (FABLEWICK_CONTENT_URL, FABLEWICK_CONTENT_PUBLIC_KEY naming a PEM file).
/// </summary>
public sealed class AssetBundleSetting
{
    public enum kBUNDLE_TYPE { None = 0, Server = 1, Local = 2 }

    public enum kSHEET_TYPE { None = 0, Always = 1, Possible = 2 }

    public const string kSETTING_NAME = "AssetBundleSetting";
    public const string kDEFAULT_RESOURCE_PATH = BundleNames.kDEFAULT_RESOURCE_PATH;
    public const string kENV_CONTENT_URL = "FABLEWICK_CONTENT_URL";
    public const string kENV_PUBLIC_KEY = "FABLEWICK_CONTENT_PUBLIC_KEY";

    public kBUNDLE_TYPE m_BundleType = kBUNDLE_TYPE.Server;
    public kSHEET_TYPE m_SheetType = kSHEET_TYPE.None;
    public string m_BundleResourcePath = kDEFAULT_RESOURCE_PATH;
    /// <summary>Content server base URL; empty means the published folder beside the application (a file:// URL).</summary>
    public string m_ContentURL = "";
    /// <summary>PEM of the studio's content signing public key; without one no content is accepted.</summary>
    public string m_ContentPublicKey = "";

    private static AssetBundleSetting? s_Instance;

    public static AssetBundleSetting Instance => s_Instance ??= Load();

    /// <summary>Replaces the settings (tests, and the desktop program's command line).</summary>
    public static void SetInstance(AssetBundleSetting? setting) => s_Instance = setting;

    public kBUNDLE_TYPE GetBundleType() => m_BundleType;
    public kSHEET_TYPE GetSheetType() => m_SheetType;

    /// <summary>The content server base URL, always ending in "/".</summary>
    public string GetContentURL()
    {
        var url = string.IsNullOrEmpty(m_ContentURL)
            ? new Uri(Path.Combine(AppContext.BaseDirectory, "published") + Path.DirectorySeparatorChar).AbsoluteUri
            : m_ContentURL;
        return url.EndsWith('/') ? url : url + "/";
    }

    private static AssetBundleSetting Load()
    {
        var setting = new AssetBundleSetting();
        var text = Resources.LoadText(kSETTING_NAME);
        if (!string.IsNullOrEmpty(text)) setting.Apply(text, kSETTING_NAME);
        var url = Environment.GetEnvironmentVariable(kENV_CONTENT_URL);
        if (!string.IsNullOrEmpty(url)) setting.m_ContentURL = url;
        var keyFile = Environment.GetEnvironmentVariable(kENV_PUBLIC_KEY);
        if (!string.IsNullOrEmpty(keyFile))
        {
            try { setting.m_ContentPublicKey = File.ReadAllText(keyFile); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{kENV_PUBLIC_KEY}: cannot read {keyFile}: {ex.Message}");
            }
        }
        return setting;
    }

    /// <summary>Takes the members present in a settings text; a bad text is reported and changes nothing.</summary>
    public void Apply(string json, string source)
    {
        try
        {
            if (JsonNode.Parse(json) is not JsonObject o) { Log.Error($"{source}: not a JSON object"); return; }
            var bundleType = o["m_BundleType"] is JsonNode b ? (kBUNDLE_TYPE)b.GetValue<int>() : m_BundleType;
            var sheetType = o["m_SheetType"] is JsonNode s ? (kSHEET_TYPE)s.GetValue<int>() : m_SheetType;
            var prefix = o["m_BundleResourcePath"]?.GetValue<string>() ?? m_BundleResourcePath;
            var url = o["m_ContentURL"]?.GetValue<string>() ?? m_ContentURL;
            var key = o["m_ContentPublicKey"]?.GetValue<string>() ?? m_ContentPublicKey;
            (m_BundleType, m_SheetType, m_BundleResourcePath, m_ContentURL, m_ContentPublicKey) = (bundleType, sheetType, prefix, url, key);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"{source}: {ex.Message}");
        }
    }
}
