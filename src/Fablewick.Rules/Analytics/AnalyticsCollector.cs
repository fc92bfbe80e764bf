using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Rules.Storage;

namespace Fablewick.Rules.Analytics;

/// <summary>One day's count of one event.</summary>
public sealed record EventCount(string Day, string Name, long Count);

/// <summary>
/// Stores the players' analytics events in the server's store: each batch under its account and batch
/// id (a batch sent twice, after a lost answer, is kept once) and a count per event and UTC day.
/// Input is checked before anything is stored: a batch with one bad event is refused whole.
/// </summary>
public sealed class AnalyticsCollector(IGameStore store, Func<long> now)
{
    public const int kMAX_EVENTS = 200;
    public const int kMAX_PARAMS = 24;
    const string kBATCH = "analytics/batch/";
    const string kDAY = "analytics/day/";
    const string kDAYS = "analytics/days";

    /// <summary>A refused batch: the message says which part and why.</summary>
    public sealed class BadBatchException(string message) : Exception(message);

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
        return store.InTransaction(tx =>
        {
            var key = kBATCH + uid + "/" + batchId;
            if (tx.GetSetting(key) != null) return 0;
            tx.PutSetting(key, new JsonObject { ["RECEIVED"] = serverNow, ["EVENTS"] = checkedEvents }.ToJsonString());
            var known = ReadDays(tx);
            foreach (var group in days.GroupBy(x => x.Day))
            {
                var counts = ReadObject(tx.GetSetting(kDAY + group.Key));
                foreach (var e in group) counts[e.Name] = (counts[e.Name] is JsonValue c && c.TryGetValue(out long n) ? n : 0) + 1;
                tx.PutSetting(kDAY + group.Key, counts.ToJsonString());
                known.Add(group.Key);
            }
            tx.PutSetting(kDAYS, new JsonArray(known.Order(StringComparer.Ordinal).Select(d => (JsonNode)JsonValue.Create(d)!).ToArray()).ToJsonString());
            return checkedEvents.Count;
        });
    }

    static JsonObject ReadObject(string? text)
    {
        try { return text != null && JsonNode.Parse(text) is JsonObject o ? o : new JsonObject(); }
        catch (JsonException) { return new JsonObject(); }
    }

    static SortedSet<string> ReadDays(IStoreTransaction tx)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            if (tx.GetSetting(kDAYS) is { } text && JsonNode.Parse(text) is JsonArray a)
                foreach (var d in a) if (d is JsonValue v && v.TryGetValue(out string? s)) set.Add(s);
        }
        catch (JsonException) { }
        return set;
    }

    /// <summary>Counts per day and event, oldest day first, events by name.</summary>
    public IReadOnlyList<EventCount> Counts(string? fromDay = null, string? toDay = null) => store.Read(tx =>
    {
        var list = new List<EventCount>();
        foreach (var day in ReadDays(tx))
        {
            if (fromDay != null && string.CompareOrdinal(day, fromDay) < 0) continue;
            if (toDay != null && string.CompareOrdinal(day, toDay) > 0) continue;
            foreach (var (name, value) in ReadObject(tx.GetSetting(kDAY + day)).OrderBy(p => p.Key, StringComparer.Ordinal))
                if (value is JsonValue v && v.TryGetValue(out long n)) list.Add(new EventCount(day, name, n));
        }
        return list;
    });
}
