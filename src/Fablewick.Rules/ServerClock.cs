namespace Fablewick.Rules;

/// <summary>The server's notion of now, in epoch milliseconds (UTC). Tests step a manual clock.</summary>
public interface IServerClock
{
    long NowMs { get; }
}

public sealed class SystemClock : IServerClock
{
    public static readonly SystemClock Instance = new();
    public long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

public sealed class ManualClock : IServerClock
{
    long m_Now;
    public ManualClock(long startMs) { m_Now = startMs; }
    public long NowMs => Interlocked.Read(ref m_Now);
    public void Set(long ms) => Interlocked.Exchange(ref m_Now, ms);
    public void Advance(TimeSpan by) => Interlocked.Add(ref m_Now, (long)by.TotalMilliseconds);
}
