namespace Fablewick.Bundles;

/// <summary>Bundle names as files: the kinds the game loads by, and the check that keeps a name inside its folder.</summary>
public static class BundleNames
{
    /// <summary>The bundle kinds the game loads by, as their bundle file names (lower case, in kind order).</summary>
    public static readonly IReadOnlyList<string> kKINDS =
        ["atlas", "bg", "character", "scripts", "lobbycharacter", "mission", "bgm", "sfx", "share", "illust"];

    public const int kMAX_LENGTH = 64;

    /// <summary>The prefix of every asset name inside a bundle unless the game's settings give another.</summary>
    public const string kDEFAULT_RESOURCE_PATH = "Assets/Editor Default Resources/BundleResources/";

    /// <summary>The bundle file name of a kind or of a string bundle name ("Ads" addresses "ads").</summary>
    public static string ToKey(string bundleName) => bundleName.ToLowerInvariant();

    /// <summary>
    /// A plain file name: lower-case letters, digits, '_', '-' and '.', not starting with '.', so that a
    /// name from a published manifest can never reach outside the cache or content folder.
    /// </summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > kMAX_LENGTH || name[0] == '.') return false;
        foreach (char c in name)
        {
            bool ok = (c >= 'a' && c <= 'z') || (c >= '0' && c <= '9') || c == '_' || c == '-' || c == '.';
            if (!ok) return false;
        }
        return true;
    }
}
