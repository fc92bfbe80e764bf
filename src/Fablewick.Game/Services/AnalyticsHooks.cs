using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Economy;
using Fablewick.Game.Net;
using Fablewick.Game.Platform;
using Fablewick.Game.Settings;

namespace Fablewick.Game.Services;

/// <summary>
/// The social network's app-event log: nothing until its SDK is initialised; events marked immediate are
/// logged at once, the others queued and logged one per <see cref="kLOG_INTERVAL_SEC"/> seconds. The
/// desktop has no such network, so "logging" writes the event to the game's log.
/// </summary>
public class FacebookManager : SingletonGameObject<FacebookManager>
{
    public const float kLOG_INTERVAL_SEC = 1.2f;

    public sealed record FacebookLogData(string NAME, float VALUE, IReadOnlyDictionary<string, object> PARAMS);

    public readonly Queue<FacebookLogData> m_QueueOfLog = new();
    float m_Tick;

    /// <summary>Every event logged, with the frame time it went out at (tests, the log).</summary>
    public static event Action<FacebookLogData>? Logged;

    /// <summary>The start-up root lets go of every listener of these static events with the rest of its run.</summary>
    internal static void ForgetListeners()
    {
        Logged = null;
    }

    public void LogAppEvent(string eventName, float value, IReadOnlyDictionary<string, object> parameters, bool isImmediate)
    {
        if (!SocialService.Instance.IsInitialized) return;
        var data = new FacebookLogData(eventName, value, new Dictionary<string, object>(parameters));
        if (isImmediate) Send(data);
        else m_QueueOfLog.Enqueue(data);
    }

    static void Send(FacebookLogData data)
    {
        SDebug.Log("social app event: " + data.NAME + " (" + data.PARAMS.Count + " parameter(s))");
        Logged?.Invoke(data);
    }

    public override void Update()
    {
        if (m_QueueOfLog.Count == 0) return;
        m_Tick += Time.DeltaTime;
        if (m_Tick < kLOG_INTERVAL_SEC) return;
        m_Tick -= kLOG_INTERVAL_SEC;
        Send(m_QueueOfLog.Dequeue());
    }

    public override void DisposeObject()
    {
        m_QueueOfLog.Clear();
        m_Tick = 0f;
        base.DisposeObject();
    }
}
