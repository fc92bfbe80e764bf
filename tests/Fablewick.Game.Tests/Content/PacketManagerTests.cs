/*
 * Queues five text packets, four for existing files and one for a missing file, and steps frames
 * until their callbacks have run. The callbacks append to one list, so its order shows the order
 * in which packets ended. The second callback throws on purpose, and the queue must go on after
 * it.
 */
using System.Diagnostics;
using Fablewick.Game.App;
using Fablewick.Game.Content;
using Fablewick.Game.Tests.Ui;

namespace Fablewick.Game.Tests.Content;

public sealed class PacketManagerTests : FrameworkFixture
{
    [Fact]
    public void Packets_run_one_at_a_time_in_order_and_a_failing_callback_does_not_stall_the_queue()
    {
        Directory.CreateDirectory(m_DataDir);
        var connect = new List<bool>();
        PacketManager.OnConnect += connect.Add;
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            var file = Path.Combine(m_DataDir, $"f{i}.txt");
            File.WriteAllText(file, $"text {i}");
            // Callbacks run after the loop has moved on and would all see the final i, so each
            // gets its own copy.
            int n = i;
            var packet = new TextPacket((error, text) =>
            {
                seen.Add(error == "" ? text : "error");
                // Thrown after the text is recorded, so "text 1" still appears in the list.
                if (n == 1) throw new InvalidOperationException("a caller's callback failed");
            });
            packet.SetPath(new Uri(file).AbsoluteUri);
            PacketManager.Instance.AddPacket(packet);
        }
        var missing = new TextPacket((error, text) => seen.Add(error == "" ? text : "error"));
        missing.SetPath(new Uri(Path.Combine(m_DataDir, "none.txt")).AbsoluteUri);
        PacketManager.Instance.AddPacket(missing);

        var clock = Stopwatch.StartNew();
        // The time limit turns a stalled queue into a failed comparison instead of a test that
        // hangs.
        while (seen.Count < 5 && clock.Elapsed.TotalSeconds < 10) { m_Host.Step(); Thread.Sleep(1); }
        // One more frame lets the queue close after the fifth callback, so that its end signal is
        // in the list.
        m_Host.Step();
        Assert.Equal(["text 0", "text 1", "text 2", "text 3", "error"], seen);
        // One connection for the whole queue: each start is matched by one end (listeners count them).
        Assert.Equal(new[] { true, false }, connect);
        Assert.Contains(m_Log, l => l.Text.Contains("ended without completing", StringComparison.Ordinal));
        PacketManager.OnConnect -= connect.Add;
    }
}
