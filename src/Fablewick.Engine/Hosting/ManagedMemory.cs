using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine.Hosting;

/// <summary>When the managed heap gives memory back. The collector runs when its young generation's budget is spent,
/// and that budget is sized for throughput (tens of megabytes here), so what building a screen left behind (the
/// closed screen, the answers and records read for the new one) stays committed until as much again is allocated,
/// and a screen that then stands still keeps it for good. So two seconds after screens change (at most every
/// <see cref="kScreenSeconds"/>), and once a minute when much more is committed than was live, the heap is compacted
/// and what is free handed back (a full collection of this heap takes a few milliseconds).</summary>
static class ManagedMemory
{
    const double kSettleSeconds = 1;
    const double kScreenSeconds = 20;
    const double kCheckSeconds = 60;
    const long kSlackBytes = 16L << 20;
    static double s_Last = double.NegativeInfinity, s_LastCheck, s_SettleAt = double.NaN;

    /// <summary>Called by the window host after each drawn frame; <paramref name="screenChanged"/> once the pictures of
    /// a closed screen were let go (a second after it closed).</summary>
    public static void AfterFrame(bool screenChanged)
    {
        double now = Time.RealtimeSinceStartup;
        if (screenChanged)
            s_SettleAt = now + kSettleSeconds; // a change soon after puts it off again
        if (now >= s_SettleAt && now - s_Last >= kScreenSeconds)
        {
            Compact(now);
            return;
        }
        if (now - s_LastCheck < kCheckSeconds || now - s_Last < kCheckSeconds)
            return;
        s_LastCheck = now;
        // Much more committed than the heap holds, or than was live after the last full collection.
        var info = GC.GetGCMemoryInfo();
        long live = GC.GetGCMemoryInfo(GCKind.FullBlocking).HeapSizeBytes;
        if (info.TotalCommittedBytes - info.HeapSizeBytes + info.FragmentedBytes >= kSlackBytes || info.TotalCommittedBytes >= live + kSlackBytes)
            Compact(now);
    }

    static void Compact(double now)
    {
        s_Last = now;
        s_SettleAt = double.NaN;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
