using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;

namespace Fablewick.Game.Content;

/// <summary>
/// Runs network packets strictly one at a time, in the order they were added, each as a routine started
/// in the frame update; tells the network-progress layer when traffic starts and stops.
/// </summary>
public class PacketManager : SingletonGameObject<PacketManager>
{
    /// <summary>True when a packet starts; false when the queue has run empty or was abandoned.</summary>
    public static event Action<bool>? OnConnect;

    /// <summary>The start-up root lets go of every listener of these static events with the rest of its run.</summary>
    internal static void ForgetListeners()
    {
        OnConnect = null;
    }

    /// <summary><see cref="OnConnect"/> as a connection source for the network-progress layer.</summary>
    public static readonly IConnectionSource Connection = new PacketConnection();

    private sealed class PacketConnection : IConnectionSource
    {
        public event Action<bool>? OnConnect
        {
            add => PacketManager.OnConnect += value;
            remove => PacketManager.OnConnect -= value;
        }
    }

    protected readonly Queue<BasedPacket> m_Queue = new();
    protected bool m_IsDownloading;
    protected bool m_IsError;
    protected float m_ExecuteTime;
    private Routine? m_Running;

    public int Count => m_Queue.Count;
    public bool IsDownloading => m_IsDownloading;

    public void AddPacket(BasedPacket packet) => m_Queue.Enqueue(packet);

    public override void Update()
    {
        // A packet whose routine died (a failing result callback) must not hold the queue for ever.
        if (m_IsDownloading && m_Running is { IsDone: true } && m_Queue.Count > 0)
        {
            Log.Error($"[PacketManager] {m_Queue.Peek().GetType().Name} {m_Queue.Peek().GetPath()} ended without completing; skipped");
            ResDownload();
        }
        // Packets whose work was already done (a load checked ahead) complete as they start: the next
        // one goes in the same frame, still one after another.
        for (int started = 0; started < kMAX_PACKETS_PER_FRAME; started++)
        {
            if (m_IsDownloading || m_Queue.Count == 0 || m_IsError) return;
            StartNext();
        }
    }

    // Apart from the frame's loop, so an idle frame allocates no closure for a packet it does not start.
    void StartNext()
    {
        m_IsDownloading = true;
        m_ExecuteTime = (float)Time.RealtimeSinceStartup;
        RaiseConnect(true);
        var packet = m_Queue.Peek();
        m_Running = StartRoutine(packet.Execute(() =>
        {
            // A packet of an abandoned queue has nothing left to complete.
            if (m_Queue.Count > 0 && ReferenceEquals(m_Queue.Peek(), packet)) ResDownload();
        }));
    }

    public const int kMAX_PACKETS_PER_FRAME = 64;

    // The queue is one connection while it has work: true when it starts working, false when it is empty,
    // so that a listener counting connections sees each start matched by one end.
    bool m_IsConnected;

    void RaiseConnect(bool connected)
    {
        if (m_IsConnected == connected)
            return;
        m_IsConnected = connected;
        OnConnect?.Invoke(connected);
    }

    /// <summary>Completion of the running packet.</summary>
    public void ResDownload()
    {
        if (m_Queue.Count > 0) m_Queue.Dequeue().DisposePacket();
        if (m_Queue.Count == 0) RaiseConnect(false);
        m_IsDownloading = false;
    }

    /// <summary>Abandons the whole queue (the running packet too), then calls <paramref name="callback"/>.</summary>
    public void ResDownloadError(Action? callback)
    {
        m_IsError = true;
        m_Queue.Clear();
        RaiseConnect(false);
        m_IsDownloading = false;
        m_IsError = false;
        callback?.Invoke();
    }

    public override void DisposeObject()
    {
        RaiseConnect(false);
        OnConnect = null;
        m_Queue.Clear();
        m_IsDownloading = false;
        base.DisposeObject();
    }
}
