using System.Security.Cryptography;
using System.Text;

namespace Fablewick.Rules.Auth;

/// <summary>Who a provider credential belongs to.</summary>
public sealed record ProviderIdentity(string Provider, string Subject)
{
    /// <summary>The nonce an ID token was bound to: taken once, in the store every process shares, until <see cref="NonceUntil"/>.</summary>
    public string? Nonce { get; init; }
    /// <summary>When the token (and with it the need to remember its nonce) expires.</summary>
    public DateTimeOffset NonceUntil { get; init; }
}

/// <summary>A sign-in provider: turns a credential (identity or access token) into a verified identity.</summary>
public interface IIdentityProvider
{
    /// <summary>The provider id ("google.com", "facebook.com", "apple.com").</summary>
    string ProviderId { get; }

    /// <summary>The identity the credential proves, or null when it proves nothing.</summary>
    ProviderIdentity? Verify(string credential);

    /// <summary>The same, for a credential bound to the nonce of the client's sign-in request (an ID token).</summary>
    ProviderIdentity? Verify(string credential, string? nonce) => Verify(credential);
}

/// <summary>
/// Stands in for a provider that cannot be reached from here. The credential is a device-held secret
/// of at least 32 characters; the identity is a hash of it, so only the holder of the secret can sign in
/// as that identity, and the server never stores the secret itself.
/// </summary>
public sealed class LocalStandInProvider : IIdentityProvider
{
    public const int kMIN_SECRET_LENGTH = 32;

    public string ProviderId { get; }

    public LocalStandInProvider(string providerId) { ProviderId = providerId; }

    public ProviderIdentity? Verify(string credential)
    {
        if (credential.Length < kMIN_SECRET_LENGTH || credential.Length > 512) return null;
        foreach (var ch in credential)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_' || ch == '.')) return null;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(ProviderId + "\n" + credential));
        return new ProviderIdentity(ProviderId, Convert.ToHexString(hash).ToLowerInvariant());
    }
}
