using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Net.Backend;

namespace Fablewick.Game.Net;

/// <summary>
/// Tells the server, at most once a minute, that the signed-in player is active ("onUpdateActiveDT"),
/// and keeps <see cref="UserData.ACTIVE_DT"/> in step. Checked once a second of frame time; a failed
/// report is tried again at the next check. One last report goes when the window closes.
/// </summary>
public class ActiveUserTracker : SingletonGameObject<ActiveUserTracker>
{
    public const string kFUNCTION = "onUpdateActiveDT";
    public const long kREPORT_INTERVAL_MS = 59_999;
    public static readonly TimeSpan kQUIT_WAIT = TimeSpan.FromSeconds(2);

    float m_Tick;
    bool m_IsNetworkConnect;

    public override void Update()
    {
        m_Tick += Time.DeltaTime;
        while (m_Tick >= 1f)
        {
            m_Tick -= 1f;
            CheckActiveTime();
        }
    }

    public void CheckActiveTime()
    {
        if (m_IsNetworkConnect) return;
        var data = DataManager.Instance;
        if (data.ServerData == null || data.UserData is not { } user) return;
        long now = NetworkManager.GetCurrentTime();
        if (now - user.ACTIVE_DT > kREPORT_INTERVAL_MS) ReqUpdateUserData(now);
    }

    static string Argument(long dt) => new JsonObject
    {
        ["UUID"] = FirebaseManager.Instance.GetUUID(),
        ["PACKET"] = dt.ToString(CultureInfo.InvariantCulture),
    }.ToJsonString();

    public void ReqUpdateUserData(long dt)
    {
        m_IsNetworkConnect = true;
        StartRoutine(RequestFunction(kFUNCTION, Argument(dt), (text, isError) =>
        {
            m_IsNetworkConnect = false;
            if (!isError && DataManager.Instance.UserData is { } user) user.ACTIVE_DT = dt;
        }));
    }

    /// <summary>The call routine with a text answer: done when the call failed or answered a non-empty text.</summary>
    public IEnumerator RequestFunction(string function, string argument, Action<string, bool> callback)
    {
        Task<string> call;
        try { call = GameBackend.Instance.CallAsync(function, argument); }
        catch (Exception e) { call = Task.FromException<string>(e); }
        while (!call.IsCompleted) yield return null;
        bool failed = !call.IsCompletedSuccessfully || string.IsNullOrEmpty(call.Result);
        if (failed) SDebug.LogWarning("activity report: " + (call.IsCompletedSuccessfully ? "empty answer" : FirebaseManager.GetErrorMessage(call)));
        callback(failed ? "" : call.Result, failed);
    }

    /// <summary>The closing report: sent at once and waited for briefly, since the frame loop is ending.</summary>
    public static void ReportOnQuit()
    {
        if (!HasInstance || !Instance.Enabled) return;
        var data = DataManager.HasInstance ? DataManager.Instance : null;
        if (data?.ServerData == null || data.UserData == null || GameBackend.Current is not { IsSignedIn: true } backend) return;
        long now = NetworkManager.GetCurrentTime();
        try
        {
            var call = backend.CallAsync(kFUNCTION, Argument(now));
            if (call.Wait(kQUIT_WAIT) && !string.IsNullOrEmpty(call.Result)) data.UserData.ACTIVE_DT = now;
        }
        catch (AggregateException e) { Log.Info("activity report on quit: " + e.GetBaseException().Message); }
    }
}
