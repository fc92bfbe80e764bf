using System.Text.Json;

namespace Fablewick.Content.Lint;

/// <summary>
/// Every asset file the content provides, by its path below the content root ("Textures/BG/Lake_Day.png"):
/// the generated folder's files and any asset committed beside the scripts.
/// </summary>
public sealed class AssetIndex
{
    public const string kGENERATED = "generated";

    private readonly HashSet<string> m_Files = new(StringComparer.Ordinal);
    // Where the files are, to look into atlases; none when only the names are known.
    private readonly string[] m_Roots;
    private readonly Dictionary<string, HashSet<string>?> m_Sprites = new(StringComparer.Ordinal);

    public AssetIndex(IEnumerable<string> relativePaths, params string[] roots)
    {
        foreach (var p in relativePaths) m_Files.Add(p.Replace('\\', '/'));
        m_Roots = roots;
    }

    /// <summary>
    /// The sprite names of atlas <paramref name="atlas"/> ("Atlas/FaceChip.json"); null when they cannot be
    /// known (no such atlas, or only asset names without files).
    /// </summary>
    public HashSet<string>? SpritesOf(string atlas)
    {
        if (m_Sprites.TryGetValue(atlas, out var known)) return known;
        HashSet<string>? names = null;
        var rel = "Atlas/" + atlas + ".json";
        foreach (var root in m_Roots)
        {
            var file = Path.Combine(root, rel);
            if (!File.Exists(file)) continue;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                names = new HashSet<string>(StringComparer.Ordinal);
                if (doc.RootElement.TryGetProperty("sprites", out var sprites) && sprites.ValueKind == JsonValueKind.Array)
                    foreach (var sp in sprites.EnumerateArray())
                        if (sp.ValueKind == JsonValueKind.Object && sp.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                            names.Add(n.GetString()!);
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                names = null;
            }
            break;
        }
        m_Sprites[atlas] = names;
        return names;
    }

    /// <summary>The assets of a content folder (generated ones from <paramref name="generatedDir"/>, by default its own generated folder); null when that folder does not exist.</summary>
    public static AssetIndex? FromFolder(string contentDir, string? generatedDir = null)
    {
        var generated = generatedDir ?? Path.Combine(contentDir, kGENERATED);
        if (!Directory.Exists(generated)) return null;
        var files = new List<string>();
        Collect(generated, generated, files, skipTopLevel: null);
        // Committed assets live in their own folders beside Scripts (Textures/, Sounds/, ...).
        Collect(contentDir, contentDir, files, skipTopLevel: new[] { "Scripts", kGENERATED });
        return new AssetIndex(files, generated, contentDir);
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
