using System.Diagnostics;
using System.Text;
using Fablewick.Bundles;

namespace Fablewick.Content.Bundles;

/// <summary>
/// Packs a content folder into the bundles of one content version: OUT/AOS/VERSION/ with one bundle per
/// bundle kind (plus any extra bundle folder in use), the manifest bundle, "BundleData.json" and the
/// studio's signatures of both.
/// </summary>
/// <remarks>
/// A file's bundle is the first folder of its path below the containers "Textures", "Sounds" and "Videos":
/// "Scripts/Story/ep1.json" is in scripts, "Textures/BG/park.png" in bg, "Sounds/SFX/tap.wav" in sfx.
/// Files of DIR/generated/ count as if they were in DIR. Assets are named prefix + path + extension.
/// </remarks>
public sealed class BundleBuilder
{
    public const string kMANIFEST_NAME = "manifest";
    public const string kPLATFORM = "AOS";

    private static readonly HashSet<string> kCONTAINERS = new(StringComparer.OrdinalIgnoreCase) { "Textures", "Sounds", "Videos" };

    /// <summary>Bundles that are not kinds but are loaded by name.</summary>
    public static readonly IReadOnlyList<string> kEXTRA_BUNDLES = ["screeneffect", "ads", "room"];

    public string ContentDir { get; init; } = "";
    public string OutDir { get; init; } = "";
    public int Version { get; init; }
    public string PrivateKeyPem { get; init; } = "";
    public string ResourcePath { get; init; } = BundleNames.kDEFAULT_RESOURCE_PATH;
    public bool Replace { get; init; }
    public TextWriter Out { get; init; } = Console.Out;
    public TextWriter Err { get; init; } = Console.Error;

    public sealed record Result(string Folder, BundleJsonData Data, BundleManifest Manifest, TimeSpan Elapsed);

    /// <summary>The bundle a content-relative path belongs to, or null when it is in no bundle folder.</summary>
    public static string? BundleOf(string relativePath)
    {
        var parts = relativePath.Split('/');
        int i = 0;
        while (i < parts.Length - 1 && kCONTAINERS.Contains(parts[i])) i++;
        if (i >= parts.Length - 1) return null;
        var name = BundleNames.ToKey(parts[i]);
        return BundleNames.kKINDS.Contains(name) || kEXTRA_BUNDLES.Contains(name) ? name : null;
    }

    /// <summary>The content files of each bundle: (asset name, source file), keyed by bundle name.</summary>
    public SortedDictionary<string, List<(string AssetName, string SourceFile)>> Collect(out List<string> errors, out SortedSet<string> skipped)
    {
        errors = new();
        skipped = new(StringComparer.Ordinal);
        var bundles = new SortedDictionary<string, List<(string, string)>>(StringComparer.Ordinal);
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var root = Path.GetFullPath(ContentDir);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.Split('/').Any(p => p.StartsWith('.'))) continue;
            if (rel.StartsWith("generated/", StringComparison.Ordinal)) rel = rel["generated/".Length..];
            var bundle = BundleOf(rel);
            if (bundle is null) { skipped.Add(Path.GetDirectoryName(rel)?.Replace('\\', '/') is { Length: > 0 } d ? d + "/" : rel); continue; }
            var asset = ResourcePath + rel;
            if (seen.TryGetValue(asset, out var other))
            {
                errors.Add($"{file}: the asset {rel} is also given by {other}");
                continue;
            }
            seen[asset] = file;
            if (!bundles.TryGetValue(bundle, out var list)) bundles[bundle] = list = new();
            list.Add((asset, file));
        }
        return bundles;
    }

    /// <summary>Builds the content version; null (with the reasons on <see cref="Err"/>) when it cannot.</summary>
    public Result? Build()
    {
        var clock = Stopwatch.StartNew();
        if (!Directory.Exists(ContentDir)) { Err.WriteLine($"build: content folder {ContentDir} not found"); return null; }
        if (Version <= 0) { Err.WriteLine("build: --version must be a positive number"); return null; }
        var platformDir = Path.Combine(OutDir, kPLATFORM);
        var final = Path.Combine(platformDir, Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Directory.Exists(final) && !Replace)
        {
            Err.WriteLine($"build: {final} already exists; a published version is not rebuilt (pass --replace to do it anyway)");
            return null;
        }

        var bundles = Collect(out var errors, out var skipped);
        foreach (var e in errors) Err.WriteLine("build: " + e);
        if (errors.Count > 0) return null;
        if (skipped.Count > 0) Out.WriteLine($"build: not in a bundle folder, so not packed: {string.Join(", ", skipped)}");

        // Every kind gets its bundle, empty or not, so a load by kind always finds an open bundle.
        var order = BundleNames.kKINDS.Concat(bundles.Keys.Where(k => !BundleNames.kKINDS.Contains(k))).ToList();
        var temp = Path.Combine(platformDir, $".{Version}.building");
        if (Directory.Exists(temp)) Directory.Delete(temp, true);
        Directory.CreateDirectory(temp);

        var manifest = new BundleManifest();
        var data = new BundleJsonData { MANIFEST_NAME = kMANIFEST_NAME };
        for (int i = 0; i < order.Count; i++)
        {
            var name = order[i];
            var assets = bundles.TryGetValue(name, out var list) ? list : new();
            var path = Path.Combine(temp, name);
            AssetBundleWriter.Write(path, assets);
            var hash = BundleHash.ComputeFile(path);
            long size = new FileInfo(path).Length;
            manifest.Add(name, hash);
            data.BUNDLE_SIZE.Add(new(name, size));
            data.TOTAL_SIZE += size;
            Out.WriteLine($"[{i + 1}/{order.Count}] {name,-15} {assets.Count,5} assets {size,12:N0} bytes  {hash}");
        }

        var manifestPath = Path.Combine(temp, kMANIFEST_NAME);
        AssetBundleWriter.Write(manifestPath, [(BundleManifest.kASSET_NAME, manifest.ToBytes())]);
        data.HASH = BundleHash.ComputeFile(manifestPath).ToString();
        var dataBytes = Encoding.UTF8.GetBytes(data.ToJson());
        File.WriteAllBytes(Path.Combine(temp, BundleJsonData.kFILE_NAME), dataBytes);

        try
        {
            File.WriteAllText(Path.Combine(temp, ContentSignature.SignatureFileName(BundleJsonData.kFILE_NAME)),
                ContentSignature.Sign(PrivateKeyPem, dataBytes));
            File.WriteAllText(Path.Combine(temp, ContentSignature.SignatureFileName(kMANIFEST_NAME)),
                ContentSignature.Sign(PrivateKeyPem, File.ReadAllBytes(manifestPath)));
        }
        catch (Exception ex) when (ex is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            Err.WriteLine($"build: the signing key cannot be used ({ex.Message})");
            Directory.Delete(temp, true);
            return null;
        }

        if (Directory.Exists(final)) Directory.Delete(final, true);
        Directory.Move(temp, final);
        clock.Stop();
        Out.WriteLine($"build: content version {Version}: {order.Count} bundles, {data.TOTAL_SIZE:N0} bytes, manifest {data.HASH}, in {clock.Elapsed.TotalSeconds:0.00} s -> {final}");
        return new Result(final, data, manifest, clock.Elapsed);
    }
}
