namespace Fablewick.Game.Net.Backend;

/// <summary>
/// The cloud back-end as the game needs it: an account (anonymous sign-in, the user id and its
/// token) and callable server functions by name, one text in, one text out.
/// Completions arrive on worker threads; callers hand the results to the main thread themselves.
/// </summary>
public interface IGameBackend : IDisposable
{
    /// <summary>The signed-in account's user id; empty when nobody is signed in.</summary>
    string UserId { get; }

    /// <summary>The credential sent with every call of the signed-in account; empty when signed out. Never logged.</summary>
    string Token { get; }

    bool IsSignedIn { get; }

    /// <summary>Whether the signed-in account is a guest (anonymous) account.</summary>
    bool IsAnonymous { get; }

    /// <summary>The sign-in providers linked to the account ("google.com", …), in order.</summary>
    IReadOnlyList<string> ProviderIds { get; }

    /// <summary>Checks that the stored account is still valid; false when nobody is signed in or it is gone.</summary>
    Task<bool> ReloadUserAsync(CancellationToken cancel = default);

    /// <summary>Signs in as a new guest account; faults when the back-end refuses.</summary>
    Task SignInAnonymouslyAsync(CancellationToken cancel = default);

    void SignOut();

    /// <summary>Calls the server function <paramref name="function"/> with one text; the result is the function's answer text.</summary>
    Task<string> CallAsync(string function, string argument, CancellationToken cancel = default);

    /// <summary>The sign-in providers the server accepts, with how to reach each one.</summary>
    Task<IReadOnlyList<ProviderClient>> GetProvidersAsync(CancellationToken cancel = default)
        => Task.FromResult<IReadOnlyList<ProviderClient>>(Array.Empty<ProviderClient>());

    /// <summary>Signs in the account of a provider identity (its ID token and the nonce it was asked for); faults when refused.</summary>
    Task SignInWithProviderAsync(string provider, string idToken, string nonce, CancellationToken cancel = default)
        => Task.FromException(new BackendCallException("this back-end has no provider sign-in"));

    /// <summary>Links a provider identity to the signed-in account; faults when refused (also when the identity belongs to another account).</summary>
    Task LinkAsync(string provider, string idToken, string nonce, CancellationToken cancel = default)
        => Task.FromException(new BackendCallException("this back-end has no account linking"));

    /// <summary>A new secret restore code for the signed-in account (the previous one stops working).</summary>
    Task<string> IssueRestoreCodeAsync(CancellationToken cancel = default)
        => Task.FromException<string>(new BackendCallException("this back-end has no restore codes"));

    /// <summary>Replaces the account's push topics.</summary>
    Task SetPushTopicsAsync(IReadOnlyList<string> topics, CancellationToken cancel = default) => Task.CompletedTask;

    /// <summary>Hands a batch of analytics events (JSON text) to the collector; the number it stored (0 for a batch it already had).</summary>
    Task<int> SendEventsAsync(string batch, CancellationToken cancel = default)
        => Task.FromException<int>(new BackendCallException("this back-end has no analytics collector"));
}
