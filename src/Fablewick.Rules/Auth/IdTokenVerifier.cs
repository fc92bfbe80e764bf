using System.Collections.Concurrent;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Fablewick.Rules.Auth;

/// <summary>Where an OpenID Connect provider's signing keys come from: a fixed key set or its JWKS address.</summary>
public interface ISigningKeySource
{
    /// <summary>The provider's current keys; <paramref name="refresh"/> asks for a fresh copy (a token named an unknown key).</summary>
    IReadOnlyList<SecurityKey> GetKeys(bool refresh);
}

/// <summary>Keys given as a JWKS document (a development provider, a test).</summary>
public sealed class FixedKeySource(JsonWebKeySet keys) : ISigningKeySource
{
    readonly IReadOnlyList<SecurityKey> m_Keys = keys.GetSigningKeys().ToList();

    public IReadOnlyList<SecurityKey> GetKeys(bool refresh) => m_Keys;
}

/// <summary>
/// A provider's JWKS address, fetched on first use and kept for an hour; a token naming an unknown key
/// fetches again, at most once a minute, so key rotation is picked up without hammering the provider.
/// </summary>
public sealed class JwksUriKeySource : ISigningKeySource
{
    static readonly HttpClient s_Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    static readonly TimeSpan kKEEP = TimeSpan.FromHours(1);
    static readonly TimeSpan kMIN_REFRESH = TimeSpan.FromMinutes(1);

    readonly Uri m_Uri;
    readonly object m_Lock = new();
    IReadOnlyList<SecurityKey> m_Keys = Array.Empty<SecurityKey>();
    DateTime m_FetchedUtc = DateTime.MinValue;

    public JwksUriKeySource(Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeHttps && !uri.IsLoopback) throw new ArgumentException("a JWKS address must be https (or loopback): " + uri);
        m_Uri = uri;
    }

    public IReadOnlyList<SecurityKey> GetKeys(bool refresh)
    {
        lock (m_Lock)
        {
            var age = DateTime.UtcNow - m_FetchedUtc;
            if (age < kKEEP && !(refresh && age > kMIN_REFRESH)) return m_Keys;
            try
            {
                var text = s_Http.GetStringAsync(m_Uri).GetAwaiter().GetResult();
                m_Keys = new JsonWebKeySet(text).GetSigningKeys().ToList();
                m_FetchedUtc = DateTime.UtcNow;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ArgumentException or System.Text.Json.JsonException)
            {
                // The old keys (if any) stay in use; a token signed by a new key is refused until the next fetch works.
                m_FetchedUtc = DateTime.UtcNow - kKEEP + kMIN_REFRESH;
            }
            return m_Keys;
        }
    }
}

/// <summary>Why an ID token was refused (for the log and the tests; never holds the token).</summary>
public enum IdTokenRefusal { None, Malformed, Signature, Issuer, Audience, Expired, NonceMissing, NonceMismatch, Replayed }

/// <summary>
/// Verifies an OpenID Connect ID token: signature by the provider's keys, issuer, audience (our client id),
/// lifetime (with at most a minute of clock skew), and the nonce the client sent with its authorize request.
/// A nonce is accepted once: the same token (or another with the same nonce) presented again is a replay and
/// refused. This process remembers the nonces it took; the sign-in service takes each one in the shared store
/// as well, so a replay on another process, or after a restart, is refused too.
/// </summary>
public sealed class IdTokenVerifier
{
    public static readonly TimeSpan kCLOCK_SKEW = TimeSpan.FromMinutes(1);
    const int kMAX_TOKEN_LENGTH = 16 * 1024;
    const int kMAX_REMEMBERED = 100_000;

    readonly Func<string> m_Issuer;
    readonly string m_ClientId;
    readonly ISigningKeySource m_Keys;
    readonly Func<DateTime> m_UtcNow;
    readonly JsonWebTokenHandler m_Handler = new();
    readonly ConcurrentDictionary<string, DateTime> m_UsedNonces = new(StringComparer.Ordinal);

    public IdTokenVerifier(string issuer, string clientId, ISigningKeySource keys, Func<DateTime>? utcNow = null)
        : this(() => issuer, clientId, keys, utcNow)
    {
    }

    /// <summary>With an issuer known only once the provider listens (a development provider on a free port).</summary>
    public IdTokenVerifier(Func<string> issuer, string clientId, ISigningKeySource keys, Func<DateTime>? utcNow = null)
    {
        m_Issuer = issuer;
        m_ClientId = clientId;
        m_Keys = keys;
        m_UtcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string Issuer => m_Issuer();
    public string ClientId => m_ClientId;

    /// <summary>The token's subject when every check holds; otherwise null and the reason.</summary>
    public string? Verify(string idToken, string? nonce, out IdTokenRefusal refusal) => Verify(idToken, nonce, out refusal, out _);

    /// <summary>The same, with how long the nonce must be remembered (the token's expiry and the skew).</summary>
    public string? Verify(string idToken, string? nonce, out IdTokenRefusal refusal, out DateTimeOffset nonceUntil)
    {
        refusal = IdTokenRefusal.Malformed;
        nonceUntil = default;
        if (string.IsNullOrEmpty(idToken) || idToken.Length > kMAX_TOKEN_LENGTH || !m_Handler.CanReadToken(idToken)) return null;
        if (string.IsNullOrEmpty(nonce)) { refusal = IdTokenRefusal.NonceMissing; return null; }

        var result = Validate(idToken, refresh: false);
        if (result.Exception is SecurityTokenSignatureKeyNotFoundException) result = Validate(idToken, refresh: true);
        if (!result.IsValid)
        {
            refusal = result.Exception switch
            {
                SecurityTokenInvalidIssuerException => IdTokenRefusal.Issuer,
                SecurityTokenInvalidAudienceException => IdTokenRefusal.Audience,
                SecurityTokenExpiredException or SecurityTokenNotYetValidException or SecurityTokenNoExpirationException
                    or SecurityTokenInvalidLifetimeException => IdTokenRefusal.Expired,
                SecurityTokenMalformedException => IdTokenRefusal.Malformed,
                _ => IdTokenRefusal.Signature,
            };
            return null;
        }
        var token = (JsonWebToken)result.SecurityToken;
        if (!token.TryGetPayloadValue("nonce", out string tokenNonce) || string.IsNullOrEmpty(tokenNonce)) { refusal = IdTokenRefusal.NonceMissing; return null; }
        if (!string.Equals(tokenNonce, nonce, StringComparison.Ordinal)) { refusal = IdTokenRefusal.NonceMismatch; return null; }
        var subject = token.Subject;
        if (string.IsNullOrEmpty(subject)) { refusal = IdTokenRefusal.Malformed; return null; }

        var now = m_UtcNow();
        Forget(now);
        if (!m_UsedNonces.TryAdd(tokenNonce, token.ValidTo + kCLOCK_SKEW)) { refusal = IdTokenRefusal.Replayed; return null; }
        refusal = IdTokenRefusal.None;
        nonceUntil = new DateTimeOffset(DateTime.SpecifyKind(token.ValidTo, DateTimeKind.Utc)) + kCLOCK_SKEW;
        return subject;
    }

    Microsoft.IdentityModel.Tokens.TokenValidationResult Validate(string idToken, bool refresh)
    {
        var parameters = new TokenValidationParameters
        {
            ValidIssuer = m_Issuer(),
            ValidAudience = m_ClientId,
            IssuerSigningKeys = m_Keys.GetKeys(refresh),
            ValidateIssuer = true,
            ValidateAudience = true,
            ValidateLifetime = true,
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            ValidateIssuerSigningKey = true,
            ClockSkew = kCLOCK_SKEW,
            LifetimeValidator = (notBefore, expires, _, _) =>
            {
                var now = m_UtcNow();
                return expires is { } e && now <= e + kCLOCK_SKEW && (notBefore is not { } nb || now + kCLOCK_SKEW >= nb);
            },
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256, SecurityAlgorithms.EcdsaSha256, SecurityAlgorithms.RsaSha384, SecurityAlgorithms.RsaSha512],
        };
        return m_Handler.ValidateTokenAsync(idToken, parameters).GetAwaiter().GetResult();
    }

    /// <summary>Drops the nonces of tokens that have expired anyway; keeps the set bounded.</summary>
    void Forget(DateTime now)
    {
        if (m_UsedNonces.Count < 1024) return;
        foreach (var (nonce, until) in m_UsedNonces)
            if (until < now) m_UsedNonces.TryRemove(nonce, out _);
        if (m_UsedNonces.Count > kMAX_REMEMBERED)
            foreach (var (nonce, _) in m_UsedNonces.OrderBy(p => p.Value).Take(m_UsedNonces.Count - kMAX_REMEMBERED))
                m_UsedNonces.TryRemove(nonce, out _);
    }
}
