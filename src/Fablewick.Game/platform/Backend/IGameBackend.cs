namespace Fablewick;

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
}
