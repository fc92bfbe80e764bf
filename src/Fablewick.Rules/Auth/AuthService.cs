using System.Security.Cryptography;
using System.Text;
using Fablewick.Rules.Storage;

namespace Fablewick.Rules.Auth;

/// <summary>Result of a sign-in step. On failure <see cref="Status"/> is an HTTP-style code and <see cref="Error"/> says why.</summary>
public sealed record AuthResult(bool Ok, int Status, string? Error, string? Uid = null, string? Token = null,
    bool IsAnonymous = false, IReadOnlyList<string>? Providers = null, string? RestoreCode = null)
{
    public static AuthResult Fail(int status, string error) => new(false, status, error);
}

/// <summary>How a session token stands against the account it names.</summary>
public enum SessionState { Valid, Invalid, SignedInElsewhere, Ended }

/// <summary>
/// The authentication service: anonymous and provider sign-in, linking, sign-out, user ids and
/// restore codes. Every session is a signed token naming the account and its sign-in session; a later
/// sign-in to the same account starts a new session and the old one is answered as signed in elsewhere.
/// </summary>
public sealed class AuthService
{
    const string kUID_ALPHABET = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    // No look-alike characters: the player types the restore code by hand.
    const string kCODE_ALPHABET = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    public const int kRESTORE_CODE_LENGTH = 16;

    readonly IGameStore m_Store;
    readonly TimeProvider m_Clock;
    readonly TokenSigner m_Signer;
    readonly long m_LifetimeMs;
    readonly Dictionary<string, IIdentityProvider> m_Providers = new(StringComparer.Ordinal);

    public AuthService(IGameStore store, TimeProvider clock, ServerSettings settings, IEnumerable<IIdentityProvider>? providers = null)
    {
        m_Store = store;
        m_Clock = clock;
        m_Signer = new TokenSigner(settings.SigningKey);
        m_LifetimeMs = Math.Max(1, settings.TokenLifetimeDays) * 86_400_000L;
        foreach (var p in providers ?? new IIdentityProvider[]
                 { new LocalStandInProvider("google.com"), new LocalStandInProvider("facebook.com"), new LocalStandInProvider("apple.com") })
            m_Providers[p.ProviderId] = p;
    }

    public IReadOnlyCollection<string> ProviderIds => m_Providers.Keys;

    public IEnumerable<IIdentityProvider> Providers => m_Providers.Values;

    static string RandomText(string alphabet, int length)
    {
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        return new string(chars);
    }

    public static string HashRestoreCode(string code)
        => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code.Trim().ToUpperInvariant()))).ToLowerInvariant();

    string NewSession() => RandomText(kUID_ALPHABET, 20);

    string Issue(string uid, string session) => m_Signer.Sign(new TokenClaims(uid, session, m_Clock.NowMs + m_LifetimeMs));

    /// <summary>Creates a new guest account and signs it in.</summary>
    public AuthResult SignInAnonymous()
    {
        var uid = RandomText(kUID_ALPHABET, 28);
        var session = NewSession();
        m_Store.InTransaction(tx =>
        {
            tx.InsertAccount(new AccountRecord(uid, m_Clock.NowMs, true, session, null, null));
            return 0;
        });
        return new AuthResult(true, 200, null, uid, Issue(uid, session), true, Array.Empty<string>());
    }

    /// <summary>Signs in the account linked to the provider identity, creating one when the identity is new.</summary>
    public AuthResult SignInWithProvider(string provider, string credential, string? nonce = null)
    {
        if (!m_Providers.TryGetValue(provider ?? "", out var p)) return AuthResult.Fail(400, $"unknown provider \"{provider}\"");
        var identity = p.Verify(credential ?? "", nonce);
        if (identity == null) return AuthResult.Fail(401, "the provider credential was not accepted");
        var session = NewSession();
        var uid = m_Store.InTransaction(tx =>
        {
            if (!TakeNonce(tx, identity)) return null;
            var linked = tx.FindIdentity(identity.Provider, identity.Subject);
            if (linked != null)
            {
                var account = tx.GetAccount(linked.Uid);
                if (account != null)
                {
                    tx.UpdateAccount(account with { Session = session });
                    return account.Uid;
                }
            }
            var uid = RandomText(kUID_ALPHABET, 28);
            tx.InsertAccount(new AccountRecord(uid, m_Clock.NowMs, false, session, null, null));
            tx.InsertIdentity(new IdentityRecord(identity.Provider, identity.Subject, uid));
            return uid;
        });
        if (uid == null) return AuthResult.Fail(401, "the provider credential was not accepted");
        return Describe(uid, Issue(uid, session));
    }

    /// <summary>Links a provider identity to the signed-in account (a guest account becomes a provider account).</summary>
    public AuthResult Link(string? token, string provider, string credential, string? nonce = null)
    {
        var check = Check(token, out var claims);
        if (check != SessionState.Valid) return Refusal(check);
        if (!m_Providers.TryGetValue(provider ?? "", out var p)) return AuthResult.Fail(400, $"unknown provider \"{provider}\"");
        var identity = p.Verify(credential ?? "", nonce);
        if (identity == null) return AuthResult.Fail(401, "the provider credential was not accepted");
        string? error = null;
        bool taken = m_Store.InTransaction(tx =>
        {
            if (!TakeNonce(tx, identity)) return false;
            error = LinkIn(tx, claims!, identity);
            return true;
        }, ok => ok);
        if (!taken) return AuthResult.Fail(401, "the provider credential was not accepted");
        return error == null ? Describe(claims!.Uid, token) : AuthResult.Fail(409, error);
    }

    static string? LinkIn(IStoreTransaction tx, TokenClaims claims, ProviderIdentity identity)
    {
        {
            var account = tx.GetAccount(claims.Uid);
            if (account == null || account.Session != claims.Session) return "the session has ended";
            var linked = tx.FindIdentity(identity.Provider, identity.Subject);
            if (linked != null) return linked.Uid == account.Uid ? null : "that identity is linked to another account";
            if (tx.GetIdentities(account.Uid).Any(i => i.Provider == identity.Provider)) return "this account is already linked to that provider";
            tx.InsertIdentity(new IdentityRecord(identity.Provider, identity.Subject, account.Uid));
            tx.UpdateAccount(account with { IsAnonymous = false });
            return null;
        }
    }

    const string kNONCE = "nonce/";
    long m_NoncesSweptAt;

    /// <summary>
    /// Takes an ID token's nonce in the shared store, once for the whole deployment: false when any process (this
    /// one before a restart, too) took it already. Nonces of expired tokens are let go every ten minutes.
    /// </summary>
    bool TakeNonce(IStoreTransaction tx, ProviderIdentity identity)
    {
        if (identity.Nonce == null) return true;
        long now = m_Clock.NowMs, swept = Interlocked.Read(ref m_NoncesSweptAt);
        if (now - swept >= 600_000 && Interlocked.CompareExchange(ref m_NoncesSweptAt, now, swept) == swept)
            tx.DeleteSettingsBelow(kNONCE + "%", now);
        var key = kNONCE + identity.Provider + "/" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(identity.Nonce))).ToLowerInvariant();
        return tx.InsertSettingOnce(key, identity.NonceUntil.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Ends the session of the token.</summary>
    public AuthResult SignOut(string? token)
    {
        var check = Check(token, out var claims);
        if (check != SessionState.Valid) return Refusal(check);
        m_Store.InTransaction(tx =>
        {
            var account = tx.GetAccount(claims!.Uid);
            if (account != null && account.Session == claims.Session) tx.UpdateAccount(account with { Session = null });
            return 0;
        });
        return new AuthResult(true, 200, null, claims!.Uid);
    }

    /// <summary>The signed-in account: user id, whether it is a guest, linked provider ids.</summary>
    public AuthResult GetUser(string? token)
    {
        var check = Check(token, out var claims);
        return check == SessionState.Valid ? Describe(claims!.Uid, null) : Refusal(check);
    }

    /// <summary>
    /// A fresh token with a new expiry. The session moves to a new id, so the token handed in stops working
    /// (a copy of it cannot outlive the refresh).
    /// </summary>
    public AuthResult Refresh(string? token)
    {
        var check = Check(token, out var claims);
        if (check != SessionState.Valid) return Refusal(check);
        var session = NewSession();
        bool moved = m_Store.InTransaction(tx =>
        {
            var account = tx.GetAccount(claims!.Uid);
            if (account == null || account.Session != claims.Session || account.RestoredTo != null) return false;
            tx.UpdateAccount(account with { Session = session });
            return true;
        });
        return moved ? Describe(claims!.Uid, Issue(claims.Uid, session)) : Refusal(SessionState.SignedInElsewhere);
    }

    /// <summary>
    /// Issues a new restore code for the signed-in account (the previous code stops working).
    /// Only its hash is stored; the code is shown to the owner once, here.
    /// </summary>
    public AuthResult IssueRestoreCode(string? token)
    {
        var check = Check(token, out var claims);
        if (check != SessionState.Valid) return Refusal(check);
        var code = RandomText(kCODE_ALPHABET, kRESTORE_CODE_LENGTH);
        m_Store.InTransaction(tx =>
        {
            var account = tx.GetAccount(claims!.Uid);
            if (account != null) tx.UpdateAccount(account with { RestoreHash = HashRestoreCode(code) });
            return 0;
        });
        return new AuthResult(true, 200, null, claims!.Uid, RestoreCode: code);
    }

    // The same steps off the caller's thread, for a caller that must not block (the game's frame loop).
    public Task<AuthResult> SignInAnonymousAsync() => Task.Run(SignInAnonymous);
    public Task<AuthResult> SignInWithProviderAsync(string provider, string credential, string? nonce = null) => Task.Run(() => SignInWithProvider(provider, credential, nonce));
    public Task<AuthResult> LinkAsync(string? token, string provider, string credential, string? nonce = null) => Task.Run(() => Link(token, provider, credential, nonce));
    public Task<AuthResult> SignOutAsync(string? token) => Task.Run(() => SignOut(token));
    public Task<AuthResult> GetUserAsync(string? token) => Task.Run(() => GetUser(token));
    public Task<AuthResult> RefreshAsync(string? token) => Task.Run(() => Refresh(token));
    public Task<AuthResult> IssueRestoreCodeAsync(string? token) => Task.Run(() => IssueRestoreCode(token));

    /// <summary>Checks the token's signature and expiry and whether its session is still the account's current one.</summary>
    public SessionState Check(string? token, out TokenClaims? claims)
    {
        claims = m_Signer.Verify(token, m_Clock.NowMs);
        if (claims == null) return SessionState.Invalid;
        var c = claims;
        var account = m_Store.Read(tx => tx.GetAccount(c.Uid));
        return SessionOf(account, c);
    }

    /// <summary>The claims of a well-signed, unexpired token (the session is checked later, inside the call's write).</summary>
    public TokenClaims? ReadToken(string? token)
    {
        if (token == null) return null;
        long now = m_Clock.NowMs;
        // A token whose signature was checked once is known by its text; its expiry is checked every time.
        if (m_Verified.TryGetValue(token, out var known)) return known.ExpiresMs > now ? known : null;
        var claims = m_Signer.Verify(token, now);
        if (claims != null)
        {
            if (m_Verified.Count >= kVERIFIED_CAPACITY) m_Verified.Clear();
            m_Verified[token] = claims;
        }
        return claims;
    }

    const int kVERIFIED_CAPACITY = 100_000;
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, TokenClaims> m_Verified = new(StringComparer.Ordinal);

    public static SessionState SessionOf(AccountRecord? account, TokenClaims claims)
    {
        if (account == null) return SessionState.Invalid;
        if (account.RestoredTo != null) return SessionState.SignedInElsewhere;
        if (account.Session == null) return SessionState.Ended;
        return account.Session == claims.Session ? SessionState.Valid : SessionState.SignedInElsewhere;
    }

    static AuthResult Refusal(SessionState state) => state switch
    {
        SessionState.SignedInElsewhere => AuthResult.Fail(409, "the account has signed in elsewhere"),
        SessionState.Ended => AuthResult.Fail(401, "the session has ended"),
        _ => AuthResult.Fail(401, "missing or invalid session token"),
    };

    AuthResult Describe(string uid, string? token)
    {
        var (account, providers) = m_Store.Read(tx => (tx.GetAccount(uid), tx.GetIdentities(uid).Select(i => i.Provider).ToList()));
        if (account == null) return AuthResult.Fail(401, "no such account");
        return new AuthResult(true, 200, null, uid, token, account.IsAnonymous, providers);
    }
}
