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
using Fablewick.Game.Text;
using Fablewick.Tables;

namespace Fablewick.Game.Data;

/// <summary>
/// The client's one copy of the player's data: local settings, the server information and the user
/// record the server owns. The record changes only through the merges of server answers.
/// </summary>
public partial class DataManager : SingletonGameObject<DataManager>, IPlayerFacts
{
    public enum kGIFT_STATE { Usable = 0, InvalidItem = 1, InvalidTarget = 2, Duplicate = 3 }

    public const string kSETTING_KEY = nameof(SettingData);

    SettingData m_SettingData = new();
    ServerData? m_ServerData;
    UserData? m_UserData;
    Action? m_NoticeAction;

    public int PrologueLastIndex;
    public string PrologueName = "";

    public SettingData SettingData => m_SettingData;
    public ServerData? ServerData => m_ServerData;
    public UserData? UserData => m_UserData;
    public UserAttendanceData? UserAttendanceData => m_UserData?.ATTENDANCE;
    public StoryData? UserStoryData => m_UserData?.STORY;
    public AdData? UserAdData => m_UserData?.AD;
    public List<MailData>? UserMailData => m_UserData?.MAIL;

    /// <summary>
    /// The current mission as the server keeps it. Before any was offered its INDEX is 0: the mission screen then
    /// asks the server for one (a free change), which keeps it until it is done or changed, so every start offers
    /// the same errand.
    /// </summary>
    public UserMissionData? UserMissionData => m_UserData?.MISSION;

    /// <summary>Whether the player holds the ads-removed item; the advertisement layer reads it and listens for changes.</summary>
    public bool IsAdRemoved { get; private set; }

    public static event Action<bool>? OnAdRemovedChanged;

    /// <summary>A currency (gems, hints, tickets) the player holds changed by a merged answer: its item code.</summary>
    public static event Action<int>? AssetsChanged;

    /// <summary>The mail box may hold new mail.</summary>
    public static event Action? MailChanged;

    /// <summary>The player holds too little of an item and asked to be sent to the shop: its item code.</summary>
    public static event Action<int>? ShortOfItem;

    /// <summary>The start-up root lets go of every listener of these static events with the rest of its run.</summary>
    internal static void ForgetListeners()
    {
        OnAdRemovedChanged = null;
        AssetsChanged = null;
        MailChanged = null;
        ShortOfItem = null;
    }

    internal static void RaiseMailChanged() => MailChanged?.Invoke();

    /// <summary>In review mode the server is reviewing exactly this client version; some rules relax.</summary>
    public bool IsReviewMode => m_ServerData is not null && m_ServerData.REVIEW_VERSION == Constants.kVERSION;

    // ---- settings ----

    public void LoadDefaultResources()
    {
        m_SettingData = new SettingData();
        if (!Preferences.HasKey(kSETTING_KEY)) return;
        var text = Preferences.GetString(kSETTING_KEY);
        try
        {
            m_SettingData = JsonRecord.Read<SettingData>(JsonNode.Parse(text), kSETTING_KEY);
        }
        catch (Exception e) when (e is JsonException or JsonRecordException or InvalidOperationException)
        {
            Log.Warning("preference \"" + kSETTING_KEY + "\": unreadable settings record, defaults used (" + e.Message + ")");
            m_SettingData = new SettingData();
        }
    }

    public void SaveSettingData()
    {
        Preferences.SetString(kSETTING_KEY, JsonRecord.Write(m_SettingData).ToJsonString());
        Preferences.Save();
    }

    // ---- server information ----

    public bool SetServerData(JsonNode? node)
    {
        if (node is not JsonObject obj)
        {
            Log.Warning("onGetServerData: the answer is " + JsonRecord.KindOf(node) + ", not an object; ignored");
            return false;
        }
        // Built whole aside and put in place only when every part has been read.
        ServerData data;
        try
        {
            var aos = obj["AOS"] as JsonObject;
            data = new ServerData();
            JsonRecord.Overwrite(data, obj, "onGetServerData", skip: s_ServerDataSkip);
            if (aos is not null)
            {
                var version = aos["VERSION"];
                if (version is not null && version is not JsonObject && version is not JsonArray)
                    throw new JsonRecordException("onGetServerData.AOS.VERSION", "expected an object, got " + JsonRecord.KindOf(version));
                if (version is not null && FindVersion(version) is { } chosen) data.VERSION = chosen;
                JsonRecord.Overwrite(data, aos, "onGetServerData.AOS", skip: s_AosSkip);
            }
        }
        catch (JsonRecordException e)
        {
            Log.Warning("onGetServerData: " + e.Message + "; server information not changed");
            return false;
        }
        catch (Exception e)
        {
            Log.Warning("onGetServerData: " + (FindUnreadable(obj, "onGetServerData") ?? e.Message) + "; server information not changed");
            return false;
        }
        // The server's time is the clock's origin: an answer without it would set the clock to 1970.
        if (data.DT <= 0)
        {
            Log.Warning("onGetServerData: the answer carries no server time (DT); server information not changed");
            return false;
        }
        m_ServerData = data;
        var pending = m_NoticeAction;
        m_NoticeAction = null;
        pending?.Invoke();
        return true;
    }

    static readonly HashSet<string> s_ServerDataSkip = new(StringComparer.Ordinal) { "AOS", "IOS", "NOTICE" };
    static readonly HashSet<string> s_AosSkip = new(StringComparer.Ordinal) { "VERSION", "NOTICE" };

    public void ParseToVersionData(JsonNode? versionNode)
    {
        if (m_ServerData is null || versionNode is null) return;
        if (FindVersion(versionNode) is { } version) m_ServerData.VERSION = version;
    }

    /// <summary>The first version entry for this client; entries that cannot be read are skipped.</summary>
    static VersionData? FindVersion(JsonNode versionNode)
    {
        IEnumerable<JsonNode?> children = versionNode switch
        {
            JsonObject o => o.Select(kv => kv.Value),
            JsonArray a => a,
            _ => [],
        };
        var i = 0;
        foreach (var child in children)
        {
            var where = "onGetServerData.AOS.VERSION[" + i++ + "]";
            try
            {
                var version = JsonRecord.Read<VersionData>(child, where);
                if (version.VERSION_CODE == Constants.kVERSION) return version;
            }
            catch (JsonRecordException e)
            {
                Log.Warning(e.Message + "; entry skipped");
            }
            catch (Exception e)
            {
                Log.Warning((FindUnreadable(child, where) ?? where + ": " + e.Message) + "; entry skipped");
            }
        }
        return null;
    }

    public void ParseToNoticeData(JsonNode? noticeNode)
    {
        if (noticeNode is null) return;
        if (m_ServerData is null)
        {
            // Notices may answer before the server information; keep them until it arrives.
            m_NoticeAction = () => ParseToNoticeData(noticeNode);
            return;
        }
        if (noticeNode is not JsonObject byLanguage)
        {
            Log.Warning("onGetNoticeData: the answer is " + JsonRecord.KindOf(noticeNode) + ", not an object; ignored");
            return;
        }
        var code = GameTexts.CurrentLanguageCode();
        // A notice that cannot be read is skipped; notices whose list itself cannot be read are all left out.
        var read = new List<NoticeData>();
        try
        {
            var notices = byLanguage[code] ?? FindIgnoringCase(byLanguage, code);
            IEnumerable<KeyValuePair<string, JsonNode?>> entries = notices switch
            {
                JsonObject o => o,
                JsonArray a => a.Select((n, index) => new KeyValuePair<string, JsonNode?>(index.ToString(System.Globalization.CultureInfo.InvariantCulture), n)),
                _ => [],
            };
            foreach (var (key, value) in entries)
            {
                var where = "onGetNoticeData." + code + "." + key;
                try
                {
                    read.Add(JsonRecord.Read<NoticeData>(value, where));
                }
                catch (JsonRecordException e)
                {
                    Log.Warning(e.Message + "; notice skipped");
                }
                catch (InvalidOperationException e)
                {
                    Log.Warning((FindUnreadable(value, where) ?? where + ": " + e.Message) + "; notice skipped");
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning((FindUnreadable(noticeNode, "onGetNoticeData") ?? "onGetNoticeData: " + e.Message) + "; notices ignored");
            return;
        }
        m_ServerData.NOTICE.AddRange(read);
    }

    static JsonNode? FindIgnoringCase(JsonObject obj, string key)
    {
        foreach (var (k, v) in obj)
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }

    /// <summary>Takes a server time stamp as the new clock origin.</summary>
    public void SetServerDT(long dt)
    {
        GameClock.Reset();
        m_ServerData ??= new ServerData();
        m_ServerData.DT = dt;
    }

    public long GetServerDT() => m_ServerData?.DT ?? 0;

    public override void DisposeObject()
    {
        m_ServerData = null;
        m_UserData = null;
        m_NoticeAction = null;
        PrologueName = "";
        PrologueLastIndex = 0;
        base.DisposeObject();
    }

    internal static void RaiseAdRemoved(DataManager self, bool removed)
    {
        if (self.IsAdRemoved == removed) return;
        self.IsAdRemoved = removed;
        OnAdRemovedChanged?.Invoke(removed);
    }
}
