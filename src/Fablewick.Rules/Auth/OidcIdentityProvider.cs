using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.Tokens;

namespace Fablewick.Rules.Auth;

/// <summary>
/// What the game needs to sign a player in with a provider: the authorize server (OpenID Connect
/// discovery at Authority + "/.well-known/openid-configuration"), our client id there and the scope.
/// Public: handed to every client by GET /auth/providers.
/// </summary>
public sealed record ProviderClientConfig(string Provider, string Authority, string ClientId, string Scope);

/// <summary>
/// A provider that proves identities with OpenID Connect ID tokens: configured by issuer, client id
/// (the audience) and signing keys. The credential is the ID token; the subject becomes the identity.
/// </summary>
public sealed class OidcIdentityProvider : IIdentityProvider
{
    readonly IdTokenVerifier m_Verifier;
    readonly Func<string> m_Authority;
    readonly string m_Scope;
    readonly Action<string>? m_Log;

    public OidcIdentityProvider(string providerId, string authority, string scope, IdTokenVerifier verifier, Action<string>? log = null)
        : this(providerId, () => authority, scope, verifier, log)
    {
    }

    public OidcIdentityProvider(string providerId, Func<string> authority, string scope, IdTokenVerifier verifier, Action<string>? log = null)
    {
        ProviderId = providerId;
        m_Verifier = verifier;
        m_Authority = authority;
        m_Scope = scope;
        m_Log = log;
    }

    public string ProviderId { get; }

    public ProviderClientConfig Client => new(ProviderId, m_Authority(), m_Verifier.ClientId, m_Scope);

    /// <summary>An ID token proves nothing without the nonce of the request it answered.</summary>
    public ProviderIdentity? Verify(string credential) => Verify(credential, null);

    public ProviderIdentity? Verify(string credential, string? nonce)
    {
        var subject = m_Verifier.Verify(credential, nonce, out var refusal, out var until);
        if (subject == null)
        {
            m_Log?.Invoke($"{ProviderId}: ID token refused ({refusal})");
            return null;
        }
        return new ProviderIdentity(ProviderId, subject) { Nonce = nonce, NonceUntil = until };
    }
}

/// <summary>
/// The providers of a deployment, read from "identity-providers.json" in the server's data folder:
/// <code>
/// { "providers": [ { "provider": "google.com", "issuer": "https://accounts.google.com",
///                    "clientId": "1234-abc.apps.googleusercontent.com",
///                    "jwksUri": "https://www.googleapis.com/oauth2/v3/certs" } ] }
/// </code>
/// Optional per entry: "authority" (discovery base for the client; default the issuer), "scope"
/// (default "openid"), "jwks" (the key set itself instead of its address).
/// </summary>
public static class IdentityProviderSettings
{
    public const string kFILE = "identity-providers.json";

    /// <summary>The configured providers, or null when the folder has no provider file.</summary>
    public static IReadOnlyList<IIdentityProvider>? Load(string dataFolder, Action<string>? log = null)
    {
        var path = Path.Combine(dataFolder, kFILE);
        if (!File.Exists(path)) return null;
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new InvalidDataException($"{path}: expected an object");
        }
        catch (JsonException e) { throw new InvalidDataException($"{path}: not JSON ({e.Message})"); }
        if (root["providers"] is not JsonArray list) throw new InvalidDataException($"{path}: \"providers\" must be a list");
        var providers = new List<IIdentityProvider>();
        for (int i = 0; i < list.Count; i++)
        {
            var where = $"{path}: providers[{i}]";
            if (list[i] is not JsonObject entry) throw new InvalidDataException($"{where}: expected an object");
            string Need(string key) => entry[key] is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0 ? s : throw new InvalidDataException($"{where}: \"{key}\" is required");
            string? Opt(string key) => entry[key] is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0 ? s : null;
            var provider = Need("provider");
            var issuer = Need("issuer");
            var clientId = Need("clientId");
            ISigningKeySource keys;
            if (entry["jwks"] is JsonObject jwks) keys = new FixedKeySource(new JsonWebKeySet(jwks.ToJsonString()));
            else if (Uri.TryCreate(Need("jwksUri"), UriKind.Absolute, out var uri))
            {
                try { keys = new JwksUriKeySource(uri); }
                catch (ArgumentException e) { throw new InvalidDataException($"{where}: {e.Message}"); }
            }
            else throw new InvalidDataException($"{where}: \"jwksUri\" must be an address");
            providers.Add(new OidcIdentityProvider(provider, Opt("authority") ?? issuer, Opt("scope") ?? "openid", new IdTokenVerifier(issuer, clientId, keys), log));
        }
        return providers;
    }
}
