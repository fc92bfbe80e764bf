using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Fablewick.Bench.Client;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated, naming the type of the object that crossed
/// the mark): a frame that allocates a few bytes shows its type after enough frames. Counted while <see cref="On"/>.
/// </summary>
public sealed class AllocationTicks : EventListener
{
    public static volatile bool On;
    public readonly ConcurrentDictionary<string, int> Types = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: GCAllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
            return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        Types.AddOrUpdate(type, 1, (_, n) => n + 1);
    }

    public void Print(string what)
    {
        Console.WriteLine($"    allocation samples during {what}: " + (Types.IsEmpty ? "none" : string.Join(", ", Types.OrderByDescending(x => x.Value).Take(8).Select(x => $"{x.Key} x{x.Value}"))));
        Types.Clear();
    }
}
