namespace Fablewick.Rules;

/// <summary>
/// Where the server reports the figures of its calls. The server program counts them for its operators;
/// the game's own server, by default, reports them to nobody.
/// </summary>
public interface ICallMetrics
{
    /// <summary>Reports nothing.</summary>
    static ICallMetrics None { get; } = new NoCallMetrics();

    /// <summary>One answered call; <paramref name="startedTimestamp"/> is the <see cref="System.Diagnostics.Stopwatch"/> time it arrived.</summary>
    void Observe(string function, FunctionResult result, long startedTimestamp);

    /// <summary>A game call judged on this process's copy of the record (true), or on the record read from the store.</summary>
    void RecordCopy(bool used);

    /// <summary>A call judged again because its record changed underneath.</summary>
    void StoreRetry(string store);

    /// <summary>A request refused by a rate limit.</summary>
    void RateLimited(string route);

    sealed class NoCallMetrics : ICallMetrics
    {
        public void Observe(string function, FunctionResult result, long startedTimestamp) { }
        public void RecordCopy(bool used) { }
        public void StoreRetry(string store) { }
        public void RateLimited(string route) { }
    }
}
