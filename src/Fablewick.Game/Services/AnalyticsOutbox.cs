using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;

namespace Fablewick.Game.Services;

/// <summary>
/// The analytics events waiting for the game server's collector, kept in the data folder
/// ("analytics-outbox.json") so that they survive a restart or a spell without network.
/// Adding an event costs the frame nothing: the file is written on a worker thread (temporary file,
/// then rename, so a crash mid-write leaves the previous file whole) and batches are sent on one.
/// A batch keeps its id until the collector has it, so one re-sent after a lost answer is counted
/// once. The outbox is bounded: when full, the oldest events are dropped and the drop is logged.
/// </summary>
public sealed class AnalyticsOutbox : SingletonGameObject<AnalyticsOutbox>
{
    public const string kFILE = "analytics-outbox.json";
    public const int kMAX_EVENTS = 1000;
    public const int kBATCH_SIZE = 50;
    /// <summary>Seconds between sends while events wait; a failure doubles it up to <see cref="kMAX_RETRY"/>.</summary>
    public float kSEND_INTERVAL = 5f;
    public const float kMAX_RETRY = 120f;

    sealed class Pending
    {
        public long SEQ;
        public string NAME = "";
        public long DT;
        public JsonObject PARAMS = new();
        /// <summary>The batch the event was first sent in; empty until then.</summary>
        public string BATCH = "";
    }

    readonly List<Pending> m_Events = new();
    readonly object m_FileLock = new();
    string? m_Path;
    long m_NextSeq = 1;
    bool m_IsConsent = true;
    bool m_IsLoaded;
    float m_Tick;
    float m_Interval;
    Task? m_Sending;
    volatile bool m_SendDone;
    volatile bool m_SendOk;
    string m_SendingBatch = "";
    int m_Dirty;
    Task m_Writing = Task.CompletedTask;

    /// <summary>Events dropped because the outbox was full, since start.</summary>
    public long DroppedCount { get; private set; }

    public int Count { get { EnsureLoaded(); return m_Events.Count; } }

    /// <summary>The names of the waiting events, oldest first (tests, the log).</summary>
    public IReadOnlyList<string> PendingNames { get { EnsureLoaded(); return m_Events.Select(e => e.NAME).ToList(); } }

    public void SetConsent(bool isConsent)
    {
        if (m_IsConsent != isConsent) SDebug.Log("analytics: consent " + (isConsent ? "given" : "withdrawn"));
        m_IsConsent = isConsent;
    }

    void EnsureLoaded()
    {
        if (m_IsLoaded) return;
        m_IsLoaded = true;
        m_Interval = kSEND_INTERVAL;
        m_Path = Path.Combine(Application.PersistentDataPath, kFILE);
        if (!File.Exists(m_Path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(m_Path)) is not JsonObject root || root["EVENTS"] is not JsonArray list) throw new JsonException("no EVENTS list");
            foreach (var node in list)
            {
                if (node is not JsonObject o || o["NAME"]?.GetValue<string>() is not { Length: > 0 } name) continue;
                m_Events.Add(new Pending
                {
                    SEQ = o["SEQ"]?.GetValue<long>() ?? 0,
                    NAME = name,
                    DT = o["DT"]?.GetValue<long>() ?? 0,
                    PARAMS = o["PARAMS"] is JsonObject p ? (JsonObject)p.DeepClone() : new JsonObject(),
                    BATCH = o["BATCH"]?.GetValue<string>() ?? "",
                });
            }
            m_NextSeq = Math.Max(root["NEXT_SEQ"]?.GetValue<long>() ?? 1, m_Events.Count == 0 ? 1 : m_Events.Max(e => e.SEQ) + 1);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            SDebug.LogWarning(m_Path + ": the analytics outbox is unreadable and starts empty (" + e.Message + ")");
            m_Events.Clear();
        }
        if (m_Events.Count > 0) SDebug.Log("analytics: " + m_Events.Count + " event(s) waiting from an earlier run");
    }

    /// <summary>Records an event for the collector; values are integers, doubles or text.</summary>
    public void Add(string name, IReadOnlyDictionary<string, object> parameters)
    {
        if (!m_IsConsent) return;
        EnsureLoaded();
        var p = new JsonObject();
        foreach (var (key, value) in parameters)
            p[key] = value switch
            {
                long l => JsonValue.Create(l),
                int i => JsonValue.Create(i),
                double d => JsonValue.Create(d),
                bool b => JsonValue.Create(b),
                _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
            };
        m_Events.Add(new Pending { SEQ = m_NextSeq++, NAME = name, DT = GameClock.GetCurrentTime(), PARAMS = p });
        if (m_Events.Count > kMAX_EVENTS)
        {
            // The batch being sent stays: removing its events would make its answer remove others.
            int over = m_Events.Count - kMAX_EVENTS, dropped = 0;
            for (int i = 0; i < m_Events.Count && dropped < over;)
            {
                if (m_Sending != null && m_Events[i].BATCH == m_SendingBatch && m_SendingBatch.Length > 0) { i++; continue; }
                m_Events.RemoveAt(i);
                dropped++;
            }
            DroppedCount += dropped;
            SDebug.LogWarning($"analytics: the outbox is full ({kMAX_EVENTS}); dropped the {dropped} oldest event(s), {DroppedCount} since start");
        }
        MarkDirty();
    }

    /// <summary>Forgets every waiting event (sign-out, account deletion: nothing of the old account stays).</summary>
    public void Clear()
    {
        EnsureLoaded();
        m_Events.Clear();
        MarkDirty();
        Flush();
    }

    JsonObject Snapshot() => new()
    {
        ["NEXT_SEQ"] = m_NextSeq,
        ["EVENTS"] = new JsonArray(m_Events.Select(e => (JsonNode)new JsonObject
        {
            ["SEQ"] = e.SEQ, ["NAME"] = e.NAME, ["DT"] = e.DT, ["PARAMS"] = e.PARAMS.DeepClone(), ["BATCH"] = e.BATCH,
        }).ToArray()),
    };

    void MarkDirty() => m_Dirty = 1;

    /// <summary>Writes the outbox on a worker thread, one write at a time, the newest state winning.</summary>
    void WriteLater()
    {
        if (m_Dirty == 0 || !m_Writing.IsCompleted || m_Path == null) return;
        m_Dirty = 0;
        StartWrite(m_Path, Snapshot().ToJsonString());
    }

    // Apart from WriteLater, which runs every frame: the closure's captures are only made when there is a write.
    void StartWrite(string path, string text) => m_Writing = Task.Run(() => Write(path, text));

    void Write(string path, string text)
    {
        lock (m_FileLock)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var tmp = path + ".tmp";
                using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
                    stream.Flush(flushToDisk: true);
                }
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning(path + ": the analytics outbox could not be written (" + e.Message + ")");
            }
        }
    }

    /// <summary>Writes what is waiting now and waits for it (quitting, tests).</summary>
    public void Flush()
    {
        if (!m_IsLoaded || m_Path == null) return;
        m_Writing.Wait(TimeSpan.FromSeconds(5));
        if (m_Dirty == 0) return;
        m_Dirty = 0;
        Write(m_Path, Snapshot().ToJsonString());
    }

    public override void Update()
    {
        if (!m_IsLoaded) return;
        if (m_Sending != null && m_SendDone) FinishSend();
        WriteLater();
        if (m_Sending != null || m_Events.Count == 0) return;
        m_Tick += Time.UnscaledDeltaTime;
        if (m_Tick < m_Interval) return;
        m_Tick = 0f;
        SendNow();
    }

    /// <summary>Sends the oldest batch now, unless one is on its way or nobody is signed in.</summary>
    public bool SendNow()
    {
        EnsureLoaded();
        // Events wait for the sign-in; they never open a back-end of their own.
        var backend = GameBackend.Current;
        if (m_Sending != null || m_Events.Count == 0 || backend is not { IsSignedIn: true }) return false;
        // A batch already sent once goes again exactly as it was.
        var batchId = m_Events[0].BATCH;
        List<Pending> batch;
        if (batchId.Length > 0) batch = m_Events.Where(e => e.BATCH == batchId).ToList();
        else
        {
            batch = m_Events.Where(e => e.BATCH.Length == 0).Take(kBATCH_SIZE).ToList();
            batchId = "b" + batch[0].SEQ.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12];
            foreach (var e in batch) e.BATCH = batchId;
            MarkDirty();
            WriteLater();
        }
        var body = new JsonObject
        {
            ["BATCH"] = batchId,
            ["EVENTS"] = new JsonArray(batch.Select(e => (JsonNode)new JsonObject { ["NAME"] = e.NAME, ["DT"] = e.DT, ["PARAMS"] = e.PARAMS.DeepClone() }).ToArray()),
        }.ToJsonString();
        m_SendingBatch = batchId;
        m_SendDone = false;
        m_Sending = backend.SendEventsAsync(body).ContinueWith(t =>
        {
            m_SendOk = t.IsCompletedSuccessfully;
            if (t.Exception?.GetBaseException() is BackendRefusedException refused)
            {
                Log.Warning("analytics: " + refused.Message + "; the batch is dropped");
                m_SendOk = true;
            }
            else if (!t.IsCompletedSuccessfully) Log.Info("analytics: the collector was not reached (" + FirebaseManager.GetErrorMessage(t) + "); the events wait");
            m_SendDone = true;
        }, TaskScheduler.Default);
        return true;
    }

    void FinishSend()
    {
        m_Sending = null;
        if (m_SendOk)
        {
            m_Events.RemoveAll(e => e.BATCH == m_SendingBatch);
            m_Interval = kSEND_INTERVAL;
            m_Tick = m_Events.Count > 0 ? m_Interval : 0f;
            MarkDirty();
        }
        else m_Interval = Math.Min(kMAX_RETRY, m_Interval * 2f);
        m_SendingBatch = "";
    }

    /// <summary>Waits for a batch on its way (tests, quitting); true when none is left in flight.</summary>
    public bool WaitForSend(TimeSpan timeout)
    {
        if (m_Sending != null && !m_Sending.Wait(timeout)) return false;
        if (m_Sending != null) FinishSend();
        return true;
    }

    public override void DisposeObject()
    {
        if (m_Sending != null) WaitForSend(TimeSpan.FromSeconds(2));
        Flush();
        m_Events.Clear();
        m_IsLoaded = false;
        base.DisposeObject();
    }
}
