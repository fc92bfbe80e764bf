/*
 * Turns claims into a self-contained signed string and back, with no lookup in a store. Sign
 * computes its HMAC over the "v1." prefix together with the encoded payload, and Verify recomputes
 * it over the same characters before it parses the JSON. The key, set once in the constructor, is
 * the state they share, so a token verifies in another instance built with the same key.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Fablewick.Rules.Auth;

/// <summary>The claims a session token carries: the account, its sign-in session and the expiry.</summary>
public sealed record TokenClaims(string Uid, string Session, long ExpiresMs);

/// <summary>Session tokens: "v1." + base64url(claims JSON) + "." + base64url(HMAC-SHA256).</summary>
public sealed class TokenSigner
{
    readonly byte[] m_Key;

    public TokenSigner(string base64Key)
    {
        m_Key = Convert.FromBase64String(base64Key);
        if (m_Key.Length < 16) throw new ArgumentException("the signing key must hold at least 16 bytes");
    }

    public string Sign(TokenClaims claims)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["uid"] = claims.Uid, ["sid"] = claims.Session, ["exp"] = claims.ExpiresMs,
        });
        var body = "v1." + Base64Url(payload);
        return body + "." + Base64Url(HMACSHA256.HashData(m_Key, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The claims of a token whose signature holds and which has not expired; null otherwise.</summary>
    public TokenClaims? Verify(string? token, long nowMs)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 2048) return null;
        int cut = token.LastIndexOf('.');
        // The prefix has its own dot at index 2, so a cut of 2 means no signature part and 3 an
        // empty payload. "v1.AAAA.BBBB" cuts at 7.
        if (cut <= 3 || !token.StartsWith("v1.", StringComparison.Ordinal)) return null;
        var body = token[..cut];
        byte[] signature, payload;
        try
        {
            signature = FromBase64Url(token[(cut + 1)..]);
            payload = FromBase64Url(body[3..]);
        }
        catch (FormatException) { return null; }
        var expected = HMACSHA256.HashData(m_Key, Encoding.ASCII.GetBytes(body));
        // Compared in fixed time, so the duration doesn't tell how many bytes matched; a signature
        // of another length is simply unequal.
        if (!CryptographicOperations.FixedTimeEquals(expected, signature)) return null;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            var claims = new TokenClaims(root.GetProperty("uid").GetString() ?? "", root.GetProperty("sid").GetString() ?? "", root.GetProperty("exp").GetInt64());
            // A token whose expiry equals nowMs has already expired.
            return claims.ExpiresMs > nowMs && claims.Uid.Length > 0 ? claims : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromBase64Url(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        // Restores the padding Base64Url trimmed: a 32-byte HMAC gives 43 characters, remainder 3,
        // so one "=". Whole bytes never leave remainder 1.
        switch (s.Length % 4) { case 2: s += "=="; break; case 3: s += "="; break; case 1: throw new FormatException(); }
        return Convert.FromBase64String(s);
    }
}
