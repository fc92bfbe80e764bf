using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Rules.Storage;

namespace Fablewick.Rules.Analytics;

/// <summary>One day's count of one event.</summary>
public sealed record EventCount(string Day, string Name, long Count);

/// <summary>
/// Stores the players' analytics events in the server's store: each batch under its account and batch
/// id (a batch sent twice, after a lost answer, is kept once) and a counter per event and UTC day, each
/// added to in one statement, so concurrent batches on several processes are each counted exactly once.
/// An account stores at most AnalyticsBytesPerHour of batches an hour.
/// Input is checked before anything is stored: a batch with one bad event is refused whole.
/// </summary>
public sealed class AnalyticsCollector(IGameStore store, Func<long> now, SharedWindowLimiter? bytesPerHour = null)
{
    public const int kMAX_EVENTS = 200;
    public const int kMAX_PARAMS = 24;
    const string kBATCH = "analytics/batch/";
    const string kCOUNT = "analytics/count/";

    /// <summary>A refused batch: the message says which part and why.</summary>
    public sealed class BadBatchException(string message) : Exception(message);

    /// <summary>The account stored as many bytes of batches this hour as it may; the batch was not kept.</summary>
    public sealed class OverLimitException(TimeSpan retryAfter) : Exception("the account has stored its analytics for this hour")
    {
        public TimeSpan RetryAfter { get; } = retryAfter;
    }

    static bool IsName(string s, int max) => s.Length is > 0 and <= 64 && s.Length <= max && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>Stores a batch ({"BATCH": id, "EVENTS": [{"NAME", "DT", "PARAMS": {..}}]}); the number stored (0 for a repeat).</summary>
    public int Collect(string uid, JsonObject batch)
    {
        if (batch["BATCH"] is not JsonValue idValue || !idValue.TryGetValue(out string? batchId) || !IsName(batchId.Replace("-", "_"), 64))
            throw new BadBatchException("BATCH must be an id of letters, digits, - and _");
        if (batch["EVENTS"] is not JsonArray events || events.Count is 0 or > kMAX_EVENTS)
            throw new BadBatchException($"EVENTS must be a list of 1 to {kMAX_EVENTS} events");
        long serverNow = now();
        var checkedEvents = new JsonArray();
        var days = new List<(string Day, string Name)>();
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i] is not JsonObject e) throw new BadBatchException($"EVENTS[{i}] must be an object");
            if (e["NAME"] is not JsonValue n || !n.TryGetValue(out string? name) || !IsName(name, 40))
                throw new BadBatchException($"EVENTS[{i}].NAME must be 1 to 40 letters, digits or _");
            long dt = e["DT"] is JsonValue d && d.TryGetValue(out long v) ? v : serverNow;
            // A device clock far off (or a forged time) is counted on the day the server received it.
            if (dt < serverNow - 90L * 86_400_000 || dt > serverNow + 86_400_000) dt = serverNow;
            var parameters = new JsonObject();
            if (e["PARAMS"] is JsonObject p)
            {
                if (p.Count > kMAX_PARAMS) throw new BadBatchException($"EVENTS[{i}].PARAMS has more than {kMAX_PARAMS} members");
                foreach (var (key, value) in p)
                {
                    if (!IsName(key, 40)) throw new BadBatchException($"EVENTS[{i}].PARAMS: \"{key}\" is not a parameter name");
                    if (value is not JsonValue pv || pv.GetValueKind() is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
                        throw new BadBatchException($"EVENTS[{i}].PARAMS.{key} must be text, a number or true/false");
                    if (pv.GetValueKind() == JsonValueKind.String && pv.GetValue<string>().Length > 200)
                        throw new BadBatchException($"EVENTS[{i}].PARAMS.{key} is longer than 200 characters");
                    parameters[key] = pv.DeepClone();
                }
            }
            checkedEvents.Add(new JsonObject { ["NAME"] = name, ["DT"] = dt, ["PARAMS"] = parameters });
            days.Add((DateTimeOffset.FromUnixTimeMilliseconds(dt).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), name));
        }
        var batchKey = kBATCH + uid + "/" + batchId;
        // A batch sent again after a lost answer is known by its id and costs nothing of the account's hour.
        if (store.Read(tx => tx.GetSetting(batchKey)) != null) return 0;
        var text = new JsonObject { ["RECEIVED"] = serverNow, ["EVENTS"] = checkedEvents }.ToJsonString();
        if (bytesPerHour != null && !SharedLimits.TryTake(bytesPerHour, uid, out var wait, System.Text.Encoding.UTF8.GetByteCount(text)))
            throw new OverLimitException(wait);
        return store.InTransaction(tx =>
        {
            // The batch id is kept once, whichever process or request stores it first; only that one counts.
            if (!tx.InsertSettingOnce(batchKey, text)) return 0;
            // In key order, so two batches counting the same events cannot wait on each other's rows.
            foreach (var group in days.GroupBy(x => kCOUNT + x.Day + "/" + x.Name).OrderBy(g => g.Key, StringComparer.Ordinal))
                tx.AddToCounter(group.Key, group.Count(), long.MaxValue);
            return checkedEvents.Count;
        });
    }

    /// <summary>Counts per day and event, oldest day first, events by name.</summary>
    public IReadOnlyList<EventCount> Counts(string? fromDay = null, string? toDay = null) => store.Read(tx =>
    {
        var list = new List<EventCount>();
        foreach (var (key, value) in tx.GetSettingsLike(kCOUNT + "%"))
        {
            var rest = key[kCOUNT.Length..];
            int slash = rest.IndexOf('/');
            if (slash < 0 || !long.TryParse(value, CultureInfo.InvariantCulture, out var n)) continue;
            var (day, name) = (rest[..slash], rest[(slash + 1)..]);
            if (fromDay != null && string.CompareOrdinal(day, fromDay) < 0) continue;
            if (toDay != null && string.CompareOrdinal(day, toDay) > 0) continue;
            list.Add(new EventCount(day, name, n));
        }
        return list.OrderBy(c => c.Day, StringComparer.Ordinal).ThenBy(c => c.Name, StringComparer.Ordinal).ToList();
    });
}
