using System.Collections.Concurrent;

namespace Fablewick.Rules.Auth;

/// <summary>
/// Slows down guessing of restore codes: after <see cref="kMAX_FAILURES"/> wrong codes within
/// <see cref="kWINDOW_MS"/> from one account or one address, further tries are refused until the
/// oldest of those failures leaves the window. A right code clears nothing: the limit is on guesses.
/// </summary>
public sealed class RestoreAttemptLimiter
{
    public const int kMAX_FAILURES = 5;
    public const long kWINDOW_MS = 15 * 60_000L;
    const int kMAX_KEYS = 100_000;

    readonly ConcurrentDictionary<string, Queue<long>> m_Failures = new(StringComparer.Ordinal);

    /// <summary>Milliseconds until <paramref name="key"/> may try again; 0 when it may now.</summary>
    public long RetryAfter(string key, long now)
    {
        if (!m_Failures.TryGetValue(key, out var q)) return 0;
        lock (q)
        {
            while (q.Count > 0 && q.Peek() <= now - kWINDOW_MS) q.Dequeue();
            return q.Count >= kMAX_FAILURES ? q.Peek() + kWINDOW_MS - now : 0;
        }
    }

    public void RecordFailure(string key, long now)
    {
        if (m_Failures.Count > kMAX_KEYS) Sweep(now);
        var q = m_Failures.GetOrAdd(key, _ => new Queue<long>());
        lock (q)
        {
            q.Enqueue(now);
            while (q.Count > kMAX_FAILURES) q.Dequeue();
        }
    }

    void Sweep(long now)
    {
        foreach (var (key, q) in m_Failures)
            lock (q)
                if (q.Count == 0 || q.Peek() <= now - kWINDOW_MS * 2) m_Failures.TryRemove(key, out _);
    }
}
