using System.Security.Cryptography;
using System.Text;

namespace Fablewick.Bundles;

/// <summary>
/// The studio's signature on published content: ECDSA P-256 over SHA-256 of a file's bytes, published
/// beside the file as "NAME.sig" holding the signature in base64. The studio signs with its private
/// key; the game only ever holds the public key.
/// </summary>
public static class ContentSignature
{
    public const string kEXTENSION = ".sig";

    public static string SignatureFileName(string fileName) => fileName + kEXTENSION;

    /// <summary>A new key pair as PEM texts (PKCS#8 private key, SubjectPublicKeyInfo public key).</summary>
    public static (string PrivatePem, string PublicPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>The public key PEM of a private key PEM.</summary>
    public static string PublicKeyOf(string privatePem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privatePem);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    public static string Sign(string privatePem, ReadOnlySpan<byte> data)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privatePem);
        return Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256));
    }

    /// <summary>
    /// True only when <paramref name="signature"/> (the text of a ".sig" file) is a valid signature of
    /// <paramref name="data"/> under <paramref name="publicPem"/>. No key, a malformed key or signature:
    /// false with the reason.
    /// </summary>
    public static bool Verify(string? publicPem, ReadOnlySpan<byte> data, string? signature, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(publicPem)) { error = "no content public key is set"; return false; }
        if (string.IsNullOrWhiteSpace(signature)) { error = "the signature is missing"; return false; }
        byte[] sig;
        try { sig = Convert.FromBase64String(signature.Trim()); }
        catch (FormatException) { error = "the signature is not base64"; return false; }
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicPem);
            if (key.VerifyData(data, sig, HashAlgorithmName.SHA256)) return true;
            error = "the signature does not verify";
            return false;
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            error = $"the content public key cannot be read ({ex.Message})";
            return false;
        }
    }

    public static bool Verify(string? publicPem, ReadOnlySpan<byte> data, byte[]? signatureFile, out string? error) =>
        Verify(publicPem, data, signatureFile is null ? null : Encoding.ASCII.GetString(signatureFile), out error);
}
