using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Account;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Platform;
using Fablewick.Game.Text;
using Fablewick.Game.Ui.Popup;

namespace Fablewick.Game.Services;

/// <summary>
/// Local notifications on the desktop. A scheduled notification is kept in the data folder
/// ("notifications.json") with its fire time; while the game runs in the background it is posted
/// through the desktop's notification service when due; one that fell due while the game was closed
/// is shown in the game at the next start. Withdrawing closes what the service shows and forgets the rest.
/// </summary>
public class MobileNotificationManager : SingletonGameObject<MobileNotificationManager>
{
    public const string kFILE = "notifications.json";
    public const string kCHANNEL_ID = "default";
    public const string kCHANNEL_NAME = "Notifications";
    public const string kCHANNEL_DESCRIPTION = "Main notifications";

    public sealed class Scheduled
    {
        public int ID;
        public string TITLE = "";
        public string TEXT = "";
        public long FIRE_DT;
        /// <summary>The id the notification service gave it once posted; 0 while waiting.</summary>
        public long POSTED_ID;
    }

    /// <summary>1 = granted (the desktop needs no permission), 0 = the request is pending.</summary>
    public int m_PermissionStatus;

    readonly List<Scheduled> m_List = new();
    DesktopNotifications? m_Service;
    string? m_Path;
    bool m_IsInitialized;

    /// <summary>The service address (tests start their own session bus); null: the desktop's session bus.</summary>
    public static string? BusAddress;

    /// <summary>Notifications that fell due while the game was closed, found at initialisation (shown in the game).</summary>
    public List<Scheduled> DueWhileClosed { get; } = new();

    public IReadOnlyList<Scheduled> ScheduledList => m_List;

    public bool HasService => m_Service?.HasBus ?? false;

    static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public void Initialization()
    {
        if (m_IsInitialized) return;
        m_IsInitialized = true;
        SDebug.Log($"notifications: channel \"{kCHANNEL_ID}\" ({kCHANNEL_NAME}: {kCHANNEL_DESCRIPTION})");
        m_Service = new DesktopNotifications(BusAddress);
        m_Path = Path.Combine(Application.PersistentDataPath, kFILE);
        Load();
        long now = Now();
        foreach (var s in m_List)
            if (s.FIRE_DT <= now && s.POSTED_ID == 0) DueWhileClosed.Add(s);
        m_PermissionStatus = 1;
    }

    public bool IsEnabledNotification() => m_PermissionStatus == 1;

    void Load()
    {
        m_List.Clear();
        if (m_Path == null || !File.Exists(m_Path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(m_Path)) is JsonArray a)
                foreach (var n in a)
                    if (n is JsonObject o) m_List.Add(JsonRecord.Read<Scheduled>(o, kFILE));
        }
        catch (Exception e) when (e is JsonException or JsonRecordException or IOException or UnauthorizedAccessException)
        {
            SDebug.LogWarning(m_Path + ": the scheduled notifications are unreadable and were dropped (" + e.Message + ")");
            m_List.Clear();
        }
    }

    void Save()
    {
        if (m_Path == null) return;
        var text = new JsonArray(m_List.Select(s => (JsonNode)JsonRecord.Write(s)).ToArray()).ToJsonString();
        var path = m_Path;
        // Focus changes and quitting call this; a small file, written whole and renamed into place.
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SDebug.LogWarning(path + ": the scheduled notifications could not be kept (" + e.Message + ")");
        }
    }

    public void ScheduleNotitication(string title, string text, int id, int seconds)
    {
        if (!m_IsInitialized) Initialization();
        m_List.Add(new Scheduled { ID = id, TITLE = title, TEXT = text, FIRE_DT = Now() + seconds * 1000L });
        Save();
    }

    public void CancelNotification(int id)
    {
        foreach (var s in m_List.Where(s => s.ID == id).ToList()) Withdraw(s);
        m_List.RemoveAll(s => s.ID == id);
        Save();
    }

    public void CancelAllNotifiaction()
    {
        foreach (var s in m_List) Withdraw(s);
        m_List.Clear();
        Save();
    }

    void Withdraw(Scheduled s)
    {
        if (s.POSTED_ID > 0 && m_Service != null) _ = m_Service.CloseAsync((uint)s.POSTED_ID);
    }

    /// <summary>Posts what has fallen due (the game runs in the background); never waits in the frame.</summary>
    public override void Update()
    {
        if (!m_IsInitialized || m_List.Count == 0) return;
        long now = Now();
        foreach (var s in m_List)
        {
            if (s.POSTED_ID != 0 || s.FIRE_DT > now) continue;
            PostNow(s);
        }
    }

    /// <summary>Hands one scheduled notification to the service now (the frame loop when due; tests).</summary>
    public Task<uint?> PostNow(Scheduled s)
    {
        s.POSTED_ID = -1; // posting; not posted twice
        if (m_Service == null || !m_Service.HasBus) return Task.FromResult<uint?>(null);
        var post = m_Service.NotifyAsync(s.TITLE, s.TEXT);
        post.ContinueWith(t => { if (t.IsCompletedSuccessfully && t.Result is uint id) s.POSTED_ID = id; }, TaskScheduler.Default);
        return post;
    }

    public override void DisposeObject()
    {
        m_Service?.Dispose();
        m_Service = null;
        m_IsInitialized = false;
        base.DisposeObject();
    }
}

/// <summary>
/// The re-engagement policy: when the game leaves the foreground (focus lost, minimised, closed) the
/// mission and the three absence notifications are scheduled; when it comes back they are withdrawn.
/// </summary>
public class PushManager : SingletonGameObject<PushManager>
{
    public enum kTYPE { Mission = 0, NotConnected3Hours = 1, NotConnected1Day = 2, NotConnected3Days = 3 }

    public const string kPERMISSION_NOTIFICATIONS = "android.permission.POST_NOTIFICATIONS";
    public const int kMUST_REQUEST_PUSH_PERMISSION_API_LEVEL = 33;
    public const int kTEXT_WHILE_AWAY = 34070;

    public bool m_IsInitialized;
    Action? m_RequestPushPermissionGrantedCallback;
    Action? m_RequestPushPermissionDeniedCallback;
    Action? m_RequestPushPermissionDeniedAndDontAskAgainCallback;
    bool m_IsHooked;

    public void Initialization()
    {
        if (m_IsInitialized) return;
        MobileNotificationManager.Instance.Initialization();
        m_IsInitialized = true;
        if (!m_IsHooked)
        {
            m_IsHooked = true;
            Application.FocusChanged += OnFocus;
            Application.Quitting += RegistAll;
        }
        ShowDueWhileClosed();
        UnregistAll();
    }

    void OnFocus(bool focused)
    {
        if (focused) UnregistAll();
        else RegistAll();
    }

    /// <summary>What fell due while the game was closed is told in the game, once.</summary>
    void ShowDueWhileClosed()
    {
        var due = MobileNotificationManager.Instance.DueWhileClosed;
        if (due.Count == 0) return;
        var latest = due.OrderByDescending(d => d.FIRE_DT).First();
        var text = TextManager.Instance.GetLocalText(kTEXT_WHILE_AWAY) + "\n\n[F2C14E][b]" + latest.TITLE + "[/b][-]\n" + latest.TEXT;
        SDebug.Log("notifications: " + due.Count + " fell due while the game was closed");
        due.Clear();
        if (PopupManager.Instance.ShowPopup(text, false, null) == null) AccountUI.Toast(latest.TITLE);
    }

    public void RegistAll()
    {
        var data = DataManager.Instance;
        if (data.UserData == null || !m_IsInitialized || !data.SettingData.PUSH) return;
        // Leaving twice (unfocused, then closed) keeps one notification of each kind.
        MobileNotificationManager.Instance.CancelAllNotifiaction();
        AddPush(7012, 7013, kTYPE.Mission, data.GetRemainMissionSeconds());
        AddPush(7014, 7015, kTYPE.NotConnected3Hours, 10800);
        AddPush(7016, 7017, kTYPE.NotConnected1Day, 86400);
        AddPush(7018, 7019, kTYPE.NotConnected3Days, 259200);
    }

    public void UnregistAll()
    {
        if (!m_IsInitialized) return;
        MobileNotificationManager.Instance.CancelAllNotifiaction();
    }

    public void AddPush(int titleCode, int contentCode, kTYPE type, int seconds)
    {
        if (seconds <= 0) return;
        var texts = TextManager.Instance;
        MobileNotificationManager.Instance.ScheduleNotitication(texts.GetBundleText(titleCode), texts.GetBundleText(contentCode), (int)type, seconds);
    }

    /// <summary>The desktop is below the level that asks for permission.</summary>
    public bool IsMustRequestPushPermission() => UtilManager.Instance.GetAndoridAPILevel() >= kMUST_REQUEST_PUSH_PERMISSION_API_LEVEL;

    public void RequestPushPermissionAndroid(Action? grantedCallback, Action? deniedCallback, Action? deniedAndDontAskAgainCallback)
    {
        if (IsMustRequestPushPermission())
        {
            m_RequestPushPermissionGrantedCallback = grantedCallback;
            m_RequestPushPermissionDeniedCallback = deniedCallback;
            m_RequestPushPermissionDeniedAndDontAskAgainCallback = deniedAndDontAskAgainCallback;
            // No desktop asks; the answer is "granted".
            m_RequestPushPermissionGrantedCallback?.Invoke();
            m_RequestPushPermissionGrantedCallback = null;
            m_RequestPushPermissionDeniedCallback = null;
            return;
        }
        grantedCallback?.Invoke();
    }

    public override void DisposeObject()
    {
        if (m_IsHooked)
        {
            Application.FocusChanged -= OnFocus;
            Application.Quitting -= RegistAll;
            m_IsHooked = false;
        }
        m_IsInitialized = false;
        base.DisposeObject();
    }
}
