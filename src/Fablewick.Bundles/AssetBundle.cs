using System.IO.Compression;

namespace Fablewick.Bundles;

/// <summary>
/// One open bundle. On disk a bundle is a zip archive whose entries are its assets under their full
/// asset names; it is only ever opened from a file whose content hash has just been checked.
/// Objects decoded from it are kept per asset and released with it.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    private readonly FileStream m_File;
    private readonly ZipArchive m_Archive;
    private readonly Dictionary<string, ZipArchiveEntry> m_Entries = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), object?> m_Loaded = new();
    private bool m_IsUnloaded;

    public string Name { get; }
    public BundleHash Hash { get; }
    public string FilePath { get; }

    private AssetBundle(string name, BundleHash hash, string path, FileStream file, ZipArchive archive)
    {
        Name = name;
        Hash = hash;
        FilePath = path;
        m_File = file;
        m_Archive = archive;
        foreach (var e in archive.Entries)
            if (!e.FullName.EndsWith('/')) m_Entries[e.FullName] = e;
    }

    /// <summary>
    /// Opens the bundle file at <paramref name="path"/> if its content hash is <paramref name="expected"/>;
    /// otherwise answers null with the reason (the caller decides what to do with the bad file).
    /// </summary>
    public static AssetBundle? Open(string name, string path, BundleHash expected, out string? error)
    {
        error = null;
        FileStream? fs = null;
        try
        {
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            // Hash and open the same handle, so the checked bytes are the bytes read.
            var actual = BundleHash.Compute(fs);
            if (actual != expected)
            {
                error = $"{path}: content hash {actual} does not match {expected}";
                fs.Dispose();
                return null;
            }
            fs.Position = 0;
            var archive = new ZipArchive(fs, ZipArchiveMode.Read, leaveOpen: true);
            return new AssetBundle(name, expected, path, fs, archive);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            error = $"{path}: cannot open bundle '{name}': {ex.Message}";
            fs?.Dispose();
            return null;
        }
    }

    public bool IsUnloaded => m_IsUnloaded;

    public bool Contains(string assetName) => !m_IsUnloaded && m_Entries.ContainsKey(assetName);

    public IEnumerable<string> GetAllAssetNames() => m_Entries.Keys;

    /// <summary>The bytes of an asset, or null when the bundle lacks it or the entry is damaged.</summary>
    public byte[]? LoadBytes(string assetName)
    {
        if (m_IsUnloaded || !m_Entries.TryGetValue(assetName, out var entry)) return null;
        try
        {
            using var s = entry.Open();
            var data = new byte[entry.Length];
            s.ReadExactly(data);
            return data;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// An object decoded once per asset name and type and kept until the bundle unloads;
    /// <paramref name="decode"/> answering null (missing or not decodable) is remembered too.
    /// </summary>
    public object? LoadObject(string assetName, Type type, Func<AssetBundle, string, object?> decode)
    {
        if (m_IsUnloaded) return null;
        var key = (assetName, type);
        if (m_Loaded.TryGetValue(key, out var cached)) return cached;
        var value = decode(this, assetName);
        m_Loaded[key] = value;
        return value;
    }

    /// <summary>Closes the file; with <paramref name="unloadAllLoadedObjects"/> also releases what was decoded from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (m_IsUnloaded) return;
        m_IsUnloaded = true;
        if (unloadAllLoadedObjects)
            foreach (var o in m_Loaded.Values)
                (o as IDisposable)?.Dispose();
        m_Loaded.Clear();
        m_Archive.Dispose();
        m_File.Dispose();
    }

    public void Dispose() => Unload(true);
}

/// <summary>Writes a bundle file. The same assets always give the same bytes, so an unchanged bundle keeps its hash.</summary>
public static class AssetBundleWriter
{
    // Fixed entry times: a rebuild must not change a bundle whose assets did not change.
    private static readonly DateTimeOffset kENTRY_TIME = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    // Already compressed formats are stored as they are.
    private static readonly HashSet<string> kSTORED = new(StringComparer.OrdinalIgnoreCase)
        { ".png", ".jpg", ".jpeg", ".ogg", ".mp4", ".webm", ".zip" };

    /// <summary>Writes the assets (asset name, source file) in ordinal name order to <paramref name="path"/>.</summary>
    public static void Write(string path, IEnumerable<(string AssetName, string SourceFile)> assets) =>
        Write(path, assets.Select(a => (a.AssetName, (Action<Stream>)(dst =>
        {
            using var src = File.OpenRead(a.SourceFile);
            src.CopyTo(dst);
        }))));

    /// <summary>Writes assets given as bytes (the manifest bundle, small test fixtures).</summary>
    public static void Write(string path, IEnumerable<(string AssetName, byte[] Data)> assets) =>
        Write(path, assets.Select(a => (a.AssetName, (Action<Stream>)(dst => dst.Write(a.Data)))));

    private static void Write(string path, IEnumerable<(string AssetName, Action<Stream> WriteTo)> assets)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (name, writeTo) in assets.OrderBy(a => a.AssetName, StringComparer.Ordinal))
        {
            var level = kSTORED.Contains(Path.GetExtension(name)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            var entry = zip.CreateEntry(name, level);
            entry.LastWriteTime = kENTRY_TIME;
            using var dst = entry.Open();
            writeTo(dst);
        }
    }
}
