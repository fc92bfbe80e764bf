namespace Fablewick.Content.Lint;

/// <summary>
/// Every asset file the content provides, by its path below the content root ("Textures/BG/Lake_Day.png"):
/// the generated folder's files and any asset committed beside the scripts.
/// </summary>
public sealed class AssetIndex
{
    public const string kGENERATED = "generated";

    private readonly HashSet<string> m_Files = new(StringComparer.Ordinal);

    public AssetIndex(IEnumerable<string> relativePaths)
    {
        foreach (var p in relativePaths) m_Files.Add(p.Replace('\\', '/'));
    }

    /// <summary>The assets of a content folder; null when its generated folder does not exist yet.</summary>
    public static AssetIndex? FromFolder(string contentDir)
    {
        var generated = Path.Combine(contentDir, kGENERATED);
        if (!Directory.Exists(generated)) return null;
        var files = new List<string>();
        Collect(generated, generated, files, skipTopLevel: null);
        // Committed assets live in their own folders beside Scripts (Textures/, Sounds/, ...).
        Collect(contentDir, contentDir, files, skipTopLevel: new[] { "Scripts", kGENERATED });
        return new AssetIndex(files);
    }

    private static void Collect(string root, string dir, List<string> files, string[]? skipTopLevel)
    {
        foreach (var sub in Directory.EnumerateDirectories(dir))
        {
            var name = Path.GetFileName(sub);
            if (name.StartsWith('.')) continue;
            if (skipTopLevel is not null && dir == root && skipTopLevel.Contains(name)) continue;
            Collect(root, sub, files, null);
        }
        if (skipTopLevel is not null && dir == root) return; // the content root holds documents, not assets
        foreach (var f in Directory.EnumerateFiles(dir))
            files.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
    }

    public int Count => m_Files.Count;

    /// <summary>True when <paramref name="name"/> (no extension) exists with one of <paramref name="extensions"/>.</summary>
    public bool Has(string name, params string[] extensions)
    {
        foreach (var ext in extensions)
            if (m_Files.Contains(name + ext)) return true;
        return false;
    }

    public bool HasFile(string path) => m_Files.Contains(path);
}
