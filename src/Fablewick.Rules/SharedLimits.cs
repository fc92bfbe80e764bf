using System.Globalization;
using System.Threading.RateLimiting;
using Fablewick.Rules.Storage;

namespace Fablewick.Rules;

/// <summary>
/// A limit of so many permits per key in fixed windows of the server clock, counted in the store that every
/// process of a deployment shares: one atomic addition per try, so N processes allow the limit once, not N
/// times. A limit of 0 or less lets everything through. Refused leases carry the wait until the next window
/// as <see cref="MetadataName.RetryAfter"/>.
/// </summary>
public sealed class SharedWindowLimiter(IGameStore store, TimeProvider clock, string name, Func<long> limit, TimeSpan window)
    : PartitionedRateLimiter<string>
{
    readonly long m_WindowMs = (long)window.TotalMilliseconds;
    long m_SweptWindow;

    string Key(long window, string key) => $"limit/{name}/{window.ToString("D12", CultureInfo.InvariantCulture)}/{key}";

    protected override RateLimitLease AttemptAcquireCore(string resource, int permitCount)
    {
        long max = limit();
        if (max <= 0) return Lease.Granted;
        long now = clock.NowMs, window = now / m_WindowMs;
        var sum = store.InTransaction(tx =>
        {
            Sweep(tx, window);
            return tx.AddToCounter(Key(window, resource), permitCount, max);
        });
        return sum != null ? Lease.Granted : new Lease(TimeSpan.FromMilliseconds(Math.Max(1000, (window + 1) * m_WindowMs - now)));
    }

    /// <summary>Whether <paramref name="resource"/> has used up its permits in this window, without taking one.</summary>
    public TimeSpan? Exhausted(string resource)
    {
        long max = limit();
        if (max <= 0) return null;
        long now = clock.NowMs, window = now / m_WindowMs;
        var used = store.Read(tx => tx.GetSetting(Key(window, resource)));
        return used != null && long.TryParse(used, CultureInfo.InvariantCulture, out var n) && n >= max
            ? TimeSpan.FromMilliseconds(Math.Max(1000, (window + 1) * m_WindowMs - now)) : null;
    }

    /// <summary>Counts permits without a limit (the failures that a later <see cref="Exhausted"/> looks at).</summary>
    public void Count(string resource, int permits = 1)
    {
        long now = clock.NowMs, window = now / m_WindowMs;
        store.InTransaction(tx => { Sweep(tx, window); return tx.AddToCounter(Key(window, resource), permits, long.MaxValue); });
    }

    /// <summary>The first try in a new window removes the counters of the two windows before it (older ones went the same way).</summary>
    void Sweep(IStoreTransaction tx, long window)
    {
        long swept = Interlocked.Read(ref m_SweptWindow);
        if (swept >= window || Interlocked.CompareExchange(ref m_SweptWindow, window, swept) != swept) return;
        for (long w = window - 2; w < window; w++) tx.DeleteSettingsBelow(Key(w, "%"), long.MaxValue);
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(string resource, int permitCount, CancellationToken cancellationToken)
        => new(AttemptAcquireCore(resource, permitCount));

    public override RateLimiterStatistics? GetStatistics(string resource) => null;

    sealed class Lease(TimeSpan? retryAfter) : RateLimitLease
    {
        public static readonly Lease Granted = new(null);
        public override bool IsAcquired => retryAfter == null;
        public override IEnumerable<string> MetadataNames => retryAfter == null ? [] : [MetadataName.RetryAfter.Name];
        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter;
            return retryAfter != null && metadataName == MetadataName.RetryAfter.Name;
        }
    }
}

/// <summary>The limits of a deployment, each counted in the shared store (see <see cref="SharedWindowLimiter"/>).</summary>
public sealed class SharedLimits
{
    public SharedLimits(IGameStore store, TimeProvider clock, ServerSettings settings)
    {
        var hour = TimeSpan.FromHours(1);
        Guests = new SharedWindowLimiter(store, clock, "guest", () => settings.AnonymousPerHour, hour);
        RestoreTries = new SharedWindowLimiter(store, clock, "restore", () => settings.RestoreTriesPerHour, hour);
        AnalyticsBytes = new SharedWindowLimiter(store, clock, "analytics", () => settings.AnalyticsBytesPerHour, hour);
    }

    /// <summary>New guest accounts per address and hour.</summary>
    public SharedWindowLimiter Guests { get; }
    /// <summary>Restore tries per address and per account and hour ("ip:…", "uid:…").</summary>
    public SharedWindowLimiter RestoreTries { get; }
    /// <summary>Bytes of analytics batches one account may store per hour.</summary>
    public SharedWindowLimiter AnalyticsBytes { get; }

    /// <summary>Takes one permit; false with the wait until the key may try again.</summary>
    public static bool TryTake(SharedWindowLimiter limiter, string key, out TimeSpan retryAfter, int permits = 1)
    {
        using var lease = limiter.AttemptAcquire(key, permits);
        retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.Zero;
        return lease.IsAcquired;
    }
}
