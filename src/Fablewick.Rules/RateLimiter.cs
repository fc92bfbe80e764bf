using System.Collections.Concurrent;

namespace Fablewick.Rules;

/// <summary>
/// Counts tries per key (an address, an account) in fixed windows of one hour on the server clock.
/// Kept in the process: with several processes behind a balancer each one counts its own share.
/// </summary>
public sealed class RateLimiter(IServerClock clock)
{
    const long kWINDOW_MS = 3_600_000L;
    readonly ConcurrentDictionary<string, Window> m_Windows = new(StringComparer.Ordinal);
    long m_SweptAt;

    sealed class Window(long start) { public long Start = start; public int Count; }

    /// <summary>Takes one try; false (with the wait until the next window) when the key used up its tries.</summary>
    public bool TryTake(string key, int perHour, out TimeSpan retryAfter)
    {
        retryAfter = TimeSpan.Zero;
        if (perHour <= 0) return true;
        long now = clock.NowMs;
        Sweep(now);
        var w = m_Windows.GetOrAdd(key, _ => new Window(now));
        lock (w)
        {
            if (now - w.Start >= kWINDOW_MS || now < w.Start) { w.Start = now; w.Count = 0; }
            if (w.Count >= perHour)
            {
                retryAfter = TimeSpan.FromMilliseconds(Math.Max(1000, w.Start + kWINDOW_MS - now));
                return false;
            }
            w.Count++;
            return true;
        }
    }

    void Sweep(long now)
    {
        long last = Interlocked.Read(ref m_SweptAt);
        if (now - last < 60_000 || Interlocked.CompareExchange(ref m_SweptAt, now, last) != last) return;
        foreach (var (key, w) in m_Windows)
            if (now - w.Start >= kWINDOW_MS) m_Windows.TryRemove(key, out _);
    }
}
