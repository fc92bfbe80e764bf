namespace Fablewick.Rules.Auth;

/// <summary>
/// Slows down guessing of restore codes: after <see cref="kMAX_FAILURES"/> wrong codes within one window of
/// <see cref="kWINDOW_MS"/> from one account or one address, further tries are refused until the window ends.
/// The failures are counted in the shared store, so every process of a deployment sees the same count.
/// A right code clears nothing: the limit is on guesses.
/// </summary>
public sealed class RestoreAttemptLimiter(Storage.IGameStore store, TimeProvider clock)
{
    public const int kMAX_FAILURES = 5;
    public const long kWINDOW_MS = 15 * 60_000L;

    readonly SharedWindowLimiter m_Failures = new(store, clock, "restore-wrong", () => kMAX_FAILURES, TimeSpan.FromMilliseconds(kWINDOW_MS));

    /// <summary>Milliseconds until <paramref name="key"/> may try again; 0 when it may now.</summary>
    public long RetryAfter(string key) => m_Failures.Exhausted(key) is { } wait ? (long)wait.TotalMilliseconds : 0;

    public void RecordFailure(string key) => m_Failures.Count(key);
}
