using System.Security.Cryptography;

namespace Fablewick.Bundles;

/// <summary>
/// The 128-bit content hash that names one version of a bundle: SHA-256 of the bundle file cut to
/// its first 16 bytes, written as 32 lower-case hexadecimal digits.
/// </summary>
public readonly record struct BundleHash(UInt128 Value)
{
    public const int kBYTES = 16;

    public static readonly BundleHash Zero = new(UInt128.Zero);

    public static BundleHash FromDigest(ReadOnlySpan<byte> sha256)
    {
        UInt128 v = UInt128.Zero;
        for (int i = 0; i < kBYTES; i++) v = (v << 8) | sha256[i];
        return new BundleHash(v);
    }

    public static BundleHash Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(data, digest);
        return FromDigest(digest);
    }

    public static BundleHash Compute(Stream stream)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(stream, digest);
        return FromDigest(digest);
    }

    public static BundleHash ComputeFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Compute(fs);
    }

    /// <summary>The hash of everything appended to an incremental SHA-256 so far.</summary>
    public static BundleHash From(IncrementalHash sha256)
    {
        Span<byte> digest = stackalloc byte[32];
        sha256.GetCurrentHash(digest);
        return FromDigest(digest);
    }

    /// <summary>Exactly 32 hexadecimal digits (either case); anything else is refused.</summary>
    public static bool TryParse(string? text, out BundleHash hash)
    {
        hash = Zero;
        if (text is null || text.Length != 2 * kBYTES) return false;
        UInt128 v = UInt128.Zero;
        foreach (char c in text)
        {
            int d = c >= '0' && c <= '9' ? c - '0'
                : c >= 'a' && c <= 'f' ? c - 'a' + 10
                : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
            if (d < 0) return false;
            v = (v << 4) | (uint)d;
        }
        hash = new BundleHash(v);
        return true;
    }

    public override string ToString() => Value.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
}
