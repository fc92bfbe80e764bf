namespace Fablewick.Rules;

/// <summary>The server's notion of now is a <see cref="TimeProvider"/>: the system's, or a manual one in tests.</summary>
public static class ServerClock
{
    extension(TimeProvider clock)
    {
        /// <summary>Now in epoch milliseconds (UTC), the unit every record keeps.</summary>
        public long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();
    }
}

/// <summary>A clock that stands still until it is set or advanced (tests, captures).</summary>
public sealed class ManualClock : TimeProvider
{
    long m_Now;
    public ManualClock(long startMs) { m_Now = startMs; }
    public long NowMs => Interlocked.Read(ref m_Now);
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(NowMs);
    public void Set(long ms) => Interlocked.Exchange(ref m_Now, ms);
    public void Advance(TimeSpan by) => Interlocked.Add(ref m_Now, (long)by.TotalMilliseconds);
}
