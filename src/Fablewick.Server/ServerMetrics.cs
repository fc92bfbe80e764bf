/*
 * Turns what the server does into Prometheus series by two routes. Call events are pushed: Attach
 * gives the server a Sink, which forwards each event to a static method here that raises a counter
 * or records a latency. Totals kept elsewhere are pulled: a callback copies them into gauges just
 * before each collection. The series are static, so servers in one process share them, while the
 * commit figures follow a single tracked store.
 */
using System.Diagnostics;
using Fablewick.Rules;
using Fablewick.Rules.Storage;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Prometheus;

namespace Fablewick.Server;

/// <summary>
/// The figures /metrics reports in the Prometheus text format: calls and their latency per function,
/// refusals by ERROR.CODE, and store retries. Labels take only known function names, so an outside caller
/// cannot grow the series.
/// </summary>
public static class ServerMetrics
{
    static readonly Counter s_Calls = Metrics.CreateCounter("fablewick_calls_total", "Server function calls answered, by function and HTTP status.",
        new CounterConfiguration { LabelNames = new[] { "function", "status" } });

    /// <summary>
    /// Buckets are upper bounds in seconds and cumulative: a 3 ms call counts from 0.005 upward,
    /// and one of 7 s only in the implicit +Inf bucket.
    /// </summary>
    static readonly Histogram s_Latency = Metrics.CreateHistogram("fablewick_call_duration_seconds", "Time from a call's arrival to its answer, by function.",
        new HistogramConfiguration
        {
            LabelNames = new[] { "function" },
            Buckets = new[] { 0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.2, 0.5, 1, 2, 5 },
        });

    static readonly Counter s_Refusals = Metrics.CreateCounter("fablewick_refusals_total", "Calls refused by the rules or the store, by function and ERROR.CODE.",
        new CounterConfiguration { LabelNames = new[] { "function", "code" } });

    static readonly Counter s_StoreRetries = Metrics.CreateCounter("fablewick_store_retries_total",
        "Calls judged again because their record changed underneath, and transactions the database asked to run again.",
        new CounterConfiguration { LabelNames = new[] { "store" } });

    static readonly Counter s_Limited = Metrics.CreateCounter("fablewick_rate_limited_total", "Sign-in requests refused by the rate limit, by route.",
        new CounterConfiguration { LabelNames = new[] { "route" } });

    /// <summary>
    /// Gauges, because the running totals live in the runtime or the store and are copied in with
    /// Set; the commit figures can drop when another store is tracked.
    /// </summary>
    static readonly Gauge s_Allocated = Metrics.CreateGauge("fablewick_allocated_bytes_total", "Bytes this process has allocated since it started (all threads).");
    static readonly Gauge s_Commits = Metrics.CreateGauge("fablewick_store_commits_total", "Commits of the game calls' writes (each may hold the writes of several calls).");
    static readonly Gauge s_CommittedCalls = Metrics.CreateGauge("fablewick_store_committed_calls_total", "Game call writes (and, on the embedded store, other transactions) those commits held.");
    static readonly Gauge s_RoundTrips = Metrics.CreateGauge("fablewick_store_round_trips_total", "Statements and commits this process sent to a database over the network.");
    /// <summary>
    /// At most one of these two is non-null; Track sets them as a pair.
    /// </summary>
    static SqliteGameStore? s_Sqlite;
    static Storage.PostgresGameStore? s_Postgres;

    /// <summary>
    /// Runs once per process, so the event handler and the callback are registered once however
    /// many servers attach.
    /// </summary>
    static ServerMetrics()
    {
        Storage.PostgresGameStore.Retried += () => s_StoreRetries.WithLabels("postgres").Inc();
        Metrics.DefaultRegistry.AddBeforeCollectCallback(() =>
        {
            s_Allocated.Set(GC.GetTotalAllocatedBytes(precise: false));
            if (s_Sqlite is { } store)
            {
                // The store's totals are 64-bit fields, and Interlocked.Read keeps the read whole
                // on a 32-bit process too.
                s_Commits.Set(Interlocked.Read(ref store.Commits));
                s_CommittedCalls.Set(Interlocked.Read(ref store.GroupedCalls));
            }
            else if (s_Postgres is { } pg)
            {
                // Batches grows once per group statement that ran through; first records and
                // writes run one by one are not in it.
                s_Commits.Set(Interlocked.Read(ref pg.Batches));
                // Already read atomically inside the property, and counted across every PostgreSQL
                // store of the process, unlike the two figures beside it.
                s_RoundTrips.Set(pg.RoundTrips);
                s_CommittedCalls.Set(Interlocked.Read(ref pg.BatchedWrites));
            }
        });
    }

    /// <summary>Has the server report its calls here, and its store's commit figures (those of the last server attached).</summary>
    public static void Attach(GameServer server)
    {
        server.Metrics = Sink.Instance;
        Track(server.Store);
    }

    /// <summary>
    /// A static class cannot implement an interface, so this stateless object stands in for it and
    /// one instance serves every server.
    /// </summary>
    sealed class Sink : ICallMetrics
    {
        public static readonly Sink Instance = new();
        public void Observe(string function, FunctionResult result, long startedTimestamp) => ServerMetrics.Observe(function, result, startedTimestamp);
        public void RecordCopy(bool used) => ServerMetrics.RecordCopy(used);
        public void StoreRetry(string store) => ServerMetrics.StoreRetry(store);
        public void RateLimited(string route) => ServerMetrics.RateLimited(route);
    }

    /// <summary>The store whose commit figures /metrics reports (the last one attached in the process).</summary>
    static void Track(IGameStore store)
    {
        // Setting one field clears the other, so the callback cannot report a replaced store; a
        // store of neither type leaves the pair as it was.
        if (store is SqliteGameStore s) (s_Sqlite, s_Postgres) = (s, null);
        else if (store is Storage.PostgresGameStore p) (s_Sqlite, s_Postgres) = (null, p);
    }

    /// <summary>
    /// Caches the labelled series per function and status, sparing each call the label lookups. The
    /// key holds the raw status, so 418 and 502 get two entries that share the "other" counter.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), (Counter.Child calls, Histogram.Child latency)> s_Children = new();

    public static void Observe(string function, FunctionResult result, long startedTimestamp)
    {
        // Replaced before the name becomes a cache key or a label, so made-up names grow neither.
        var name = GameServer.IsKnownFunction(function) ? function : "other";
        var (calls, latency) = s_Children.GetOrAdd((name, result.Status), k => (s_Calls.WithLabels(k.Item1, StatusLabel(k.Item2)), s_Latency.WithLabels(k.Item1)));
        calls.Inc();
        latency.Observe(Stopwatch.GetElapsedTime(startedTimestamp).TotalSeconds);
        // Zero means no refusal; a refused call is counted here as well as in the calls above.
        if (result.RefusalCode != 0) s_Refusals.WithLabels(name, result.RefusalCode.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
    }

    static string StatusLabel(int status) => status switch
    {
        200 => "200", 400 => "400", 401 => "401", 403 => "403", 404 => "404", 413 => "413", 429 => "429", 500 => "500", 503 => "503",
        _ => "other",
    };

    static readonly Counter s_CopyUsed = Metrics.CreateCounter("fablewick_record_copies_used_total",
        "Game calls judged on this process's copy of the record (only its version was read), and calls that read the record.",
        new CounterConfiguration { LabelNames = new[] { "copy" } });
    /// <summary>
    /// Must stay below s_CopyUsed, as static initialisers run in textual order. Creating both
    /// series early makes each report 0 before its first event.
    /// </summary>
    static readonly Counter.Child s_CopyHit = s_CopyUsed.WithLabels("used"), s_CopyMiss = s_CopyUsed.WithLabels("read");

    public static void RecordCopy(bool used) => (used ? s_CopyHit : s_CopyMiss).Inc();

    /// <summary>
    /// The name becomes a label value unchanged, so callers must keep to a small fixed set.
    /// </summary>
    public static void StoreRetry(string store) => s_StoreRetries.WithLabels(store).Inc();

    public static void RateLimited(string route) => s_Limited.WithLabels(route).Inc();
}
