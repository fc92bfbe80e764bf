using System.Collections;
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
using Fablewick.Game.Account;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Tables;

namespace Fablewick.Game.Net;

/// <summary>
/// Every exchange with the game server: the request envelope, the call routine that waits for the
/// answer without blocking the frame, the merge of game answers into the user record, and the game clock.
/// </summary>
public partial class NetworkManager : SingletonGameObject<NetworkManager>
{
    public const string kFUNCTION_USER = "user";
    public const string kFUNCTION_STORY = "story";
    public const string kFUNCTION_SHOP = "shop";
    public const string kFUNCTION_MAIL = "mail";
    public const string kFUNCTION_MISSION = "mission";
    public const string kFUNCTION_CHEAT = "storyCheat";
    public const string kFUNCTION_UPDATE_USER_DATA = "onUpdateUserData";
    public const string kFUNCTION_GET_SERVER_DATA = "onGetServerData";
    public const string kFUNCTION_GET_NOTICE_DATA = "onGetNoticeData";
    public const string kFUNCTION_RESTORE_ACCOUNT = "onRestoreAccountData";

    public static readonly IReadOnlyDictionary<string, SettingData.kLOGIN_TYPE> kPROVIDER_IDS =
        new Dictionary<string, SettingData.kLOGIN_TYPE>(StringComparer.Ordinal)
        {
            ["google.com"] = SettingData.kLOGIN_TYPE.Google,
            ["facebook.com"] = SettingData.kLOGIN_TYPE.Facebook,
            ["twitter.com"] = SettingData.kLOGIN_TYPE.Twitter,
            ["apple.com"] = SettingData.kLOGIN_TYPE.Apple,
        };

    /// <summary>The longest answer text taken; the largest real record is a small fraction of it.</summary>
    public const int kMAX_ANSWER_LENGTH = 8 * 1024 * 1024;

    SettingData.kLOGIN_TYPE m_LoginType = SettingData.kLOGIN_TYPE.None;

    /// <summary>Raised with true when a call starts and with false when its answer (or failure) is handled.</summary>
    public static event Action<bool>? OnConnect;

    /// <summary>The start-up root lets go of every listener of these static events with the rest of its run.</summary>
    internal static void ForgetListeners()
    {
        OnConnect = null;
        OnSignInFinished = null;
    }

    /// <summary><see cref="OnConnect"/> as a source the network-progress layer subscribes to.</summary>
    public static readonly NetworkConnectionSource ConnectionSource = new();

    /// <summary>The callable-functions client: the back-end chosen by the settings, taken on first use.</summary>
    public IGameBackend FunctionsInstance => GameBackend.Instance;

    // ---- calls ----

    public void Request(string function, JsonNode? node, Action<JsonNode?, bool>? callback) =>
        StartRoutine(RequestFunction(function, node, callback));

    /// <summary>
    /// The call routine: the back-end's worker thread only records the parsed answer or the failure;
    /// the next frame step on the main thread raises the events and runs <paramref name="callback"/>
    /// exactly once (answer and false, or none and true).
    /// </summary>
    public IEnumerator RequestFunction(string function, JsonNode? node, Action<JsonNode?, bool>? callback)
    {
        ExecuteConnectedNetworkCallback(true);
        var text = node?.ToJsonString() ?? "";
        PendingCall call;
        for (int attempt = 0; ; attempt++)
        {
            call = new PendingCall(function);
            try
            {
                FunctionsInstance.CallAsync(function, text).ContinueWith(call.Complete, TaskScheduler.Default);
            }
            catch (Exception e)
            {
                call.Fail("the call could not be made: " + e.Message);
            }
            while (!call.IsDone) yield return null;
            // Busy: the server changed nothing and says the call may be sent again after a moment.
            if (!call.IsBusy || attempt >= kBUSY_RETRIES) break;
            Log.Info("server function \"" + function + "\": the server is busy; sending it again");
            yield return new WaitForSeconds(kBUSY_RETRY_DELAY);
        }
        ExecuteConnectedNetworkCallback(false);
        if (call.IsBusy) ShowRefusal(Constants.kERROR_BUSY);
        // The session was refused (ended, or the account is gone): the player is told rather than left waiting.
        else if (call.Status is 401 or 403) ShowRefusal(ErrorCodes.kUNAUTHORIZED);
        if (call.Problem is { } problem) Log.Warning("server function \"" + function + "\": " + problem);
        try
        {
            callback?.Invoke(call.Answer, call.Failed);
        }
        catch (Exception e)
        {
            // A caller's fault must not take the call layer down with it.
            Log.Error("server function \"" + function + "\": the answer's handler failed: " + e);
        }
    }

    /// <summary>
    /// An answer's text as JSON, read down to the last member and the last text, so that an answer the merge
    /// could not read (too long, not JSON, a member name given twice, a broken escape) is known now: then none,
    /// with <paramref name="problem"/> saying why and where. Never throws.
    /// </summary>
    public static JsonNode? ReadAnswer(string? text, out string? problem)
    {
        problem = null;
        try
        {
            if (text is not null && text.Length > kMAX_ANSWER_LENGTH)
            {
                problem = "the answer holds " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters, more than the "
                          + kMAX_ANSWER_LENGTH.ToString(CultureInfo.InvariantCulture) + " an answer may hold";
                return null;
            }
            var answer = JsonNode.Parse(text ?? "");
            if (DataManager.FindUnreadable(answer, "") is { } unreadable)
            {
                problem = "the answer cannot be read: " + unreadable;
                return null;
            }
            return answer;
        }
        catch (Exception e)
        {
            problem = e is JsonException ? "the answer is not JSON (" + e.Message + ")" : "the answer cannot be read (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>How often a call the server was too busy to take is sent again, and how long apart (its Retry-After).</summary>
    public const int kBUSY_RETRIES = 3;
    public const float kBUSY_RETRY_DELAY = 1f;

    /// <summary>The record of one call in flight, written once by the worker thread and read by the routine.</summary>
    sealed class PendingCall(string function)
    {
        volatile bool m_IsDone;
        public JsonNode? Answer;
        public bool Failed;
        public string? Problem;
        /// <summary>The server was too busy to take the call (503, code 98): nothing changed, it may be sent again.</summary>
        public bool IsBusy;
        /// <summary>The status of a refused call (0 when it did not reach the server).</summary>
        public int Status;

        public bool IsDone => m_IsDone;

        public void Complete(Task<string> task)
        {
            if (task.IsCanceled) { Fail("the call was cancelled"); return; }
            if (task.IsFaulted)
            {
                Status = task.Exception?.GetBaseException() is BackendCallException { Status: var status } ? status : 0;
                IsBusy = Status == 503;
                Fail("the call failed: " + (task.Exception?.GetBaseException().Message ?? "unknown"));
                return;
            }
            var answer = ReadAnswer(task.Result, out var problem);
            if (answer is null && problem is not null) { Fail(problem); return; }
            IsBusy = answer is JsonObject { } o && o["ERROR"] is JsonObject e && ReadErrorCode(e) == Constants.kERROR_BUSY;
            Answer = answer;
            m_IsDone = true;
        }

        public void Fail(string problem)
        {
            Answer = null;
            Failed = true;
            Problem = problem;
            m_IsDone = true;
        }

        public override string ToString() => function;
    }

    public void RequestUpdate(JsonNode? node, Action<JsonNode?, bool, Action?> callback, Action? endCallback) =>
        Request(kFUNCTION_UPDATE_USER_DATA, node, (answer, isError) => callback(answer, isError, endCallback));

    /// <summary>
    /// Applies a game call's answer. A failed call, a refused one (ERROR) or one that cannot be read
    /// merges nothing and does not run <paramref name="callback"/>; the caller's screen keeps its state.
    /// </summary>
    public void ResUpdateUserData(JsonNode? node, bool isError, Action? callback) =>
        ResUpdateUserData(node, isError, callback, "server answer");

    bool ResUpdateUserData(JsonNode? node, bool isError, Action? callback, string source)
    {
        if (isError) return false;
        if (node is not JsonObject answer)
        {
            Log.Warning(source + ": expected an object, got " + JsonRecord.KindOf(node) + "; nothing merged");
            return false;
        }
        if (answer.ContainsKey("ERROR"))
        {
            var code = ReadErrorCode(answer["ERROR"]);
            if (code == Constants.kERROR_DUPLICATE_ACCESS) DuplicateAccessPopup.Open();
            else
            {
                Log.Info(source + ": refused with code " + (code?.ToString(CultureInfo.InvariantCulture) ?? "none"));
                // A busy answer was already told when its retries ran out.
                if (code != Constants.kERROR_BUSY) ShowRefusal(code);
            }
            return false;
        }
        if (!DataManager.Instance.ApplyUserData(answer, source)) return false;
        callback?.Invoke();
        return true;
    }

    /// <summary>The text that tells the player why the server refused a call, by its code.</summary>
    public static int RefusalText(int? code) => code switch
    {
        ErrorCodes.kNOT_ENOUGH_ITEM => Constants.kTEXT_REFUSED_NOT_ENOUGH,
        ErrorCodes.kALREADY_DONE => Constants.kTEXT_REFUSED_ALREADY_DONE,
        ErrorCodes.kCOOLDOWN => Constants.kTEXT_REFUSED_COOLDOWN,
        ErrorCodes.kNOT_FOUND => Constants.kTEXT_REFUSED_NOT_FOUND,
        ErrorCodes.kNOT_ALLOWED => Constants.kTEXT_REFUSED_NOT_ALLOWED,
        ErrorCodes.kLIMIT_REACHED => Constants.kTEXT_REFUSED_LIMIT,
        ErrorCodes.kUNAUTHORIZED => Constants.kTEXT_REFUSED_SESSION,
        Constants.kERROR_BUSY or ErrorCodes.kINTERNAL => Constants.kTEXT_REFUSED_BUSY,
        _ => Constants.kTEXT_REFUSED,
    };

    /// <summary>Tells the player, with a toast, that the server refused a call.</summary>
    public static void ShowRefusal(int? code)
    {
        LastRefusalText = RefusalText(code);
        RefusalsTold++;
        if (PoolManager.HasInstance && PoolManager.Instance.Pop<UIToast>() is { } toast)
            toast.Show(TextManager.Instance.GetLocalText(LastRefusalText), null, 0f);
    }

    /// <summary>The text of the last refusal told (0 before any).</summary>
    public static int LastRefusalText { get; private set; }

    /// <summary>How many refusals have been told so far.</summary>
    public static int RefusalsTold { get; private set; }

    static int? ReadErrorCode(JsonNode? error)
    {
        if (error is not JsonObject obj || obj["CODE"] is not { } code) return null;
        try { return JsonRecord.ReadInt(code, "ERROR.CODE"); }
        catch (JsonRecordException) { return null; }
    }

    /// <summary>Raises <see cref="OnConnect"/>; a listener that fails is logged and does not stop the others or the call.</summary>
    public static void ExecuteConnectedNetworkCallback(bool connected)
    {
        var listeners = OnConnect;
        if (listeners is null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<bool>)listener)(connected);
            }
            catch (Exception e)
            {
                Log.Error("NetworkManager.OnConnect: a listener failed: " + e.Message);
            }
        }
    }

    // ---- the envelope ----

    /// <summary>The common envelope: UUID, LOCAL_DT, API_TYPE, SERVER_VERSION, DT, in this order.</summary>
    public JsonObject GetDefaultNode(int apiType)
    {
        var node = new JsonObject
        {
            ["UUID"] = FunctionsInstance.UserId,
            ["LOCAL_DT"] = GetLocalCurrentTime().ToString(CultureInfo.InvariantCulture),
            ["API_TYPE"] = apiType,
            ["SERVER_VERSION"] = DataManager.Instance.ServerData is { } server ? JsonValue.Create(server.VERSION.SERVER_VERSION) : null,
        };
        if (DataManager.Instance.UserData is { } user) node["DT"] = user.DT.ToString(CultureInfo.InvariantCulture);
        return node;
    }

    public static JsonObject MakeChildNode(JsonNode key, JsonNode? value) => AddChildNode(new JsonObject(), key, value);

    /// <summary>Adds the member named by <paramref name="key"/>'s text ("12" for a number), replacing one of that name.</summary>
    public static JsonObject AddChildNode(JsonObject node, JsonNode key, JsonNode? value)
    {
        node[KeyText(key)] = value is { Parent: not null } ? value.DeepClone() : value;
        return node;
    }

    public static JsonObject MakeChildNode(string key, JsonNode? value) => MakeChildNode(JsonValue.Create(key), value);
    public static JsonObject AddChildNode(JsonObject node, string key, JsonNode? value) => AddChildNode(node, JsonValue.Create(key), value);

    static string KeyText(JsonNode key) => key is JsonValue v && v.GetValueKind() == JsonValueKind.String
        ? v.GetValue<string>()
        : key.ToJsonString();

    // ---- the clock ----

    public static long GetCurrentTime() => GameClock.GetCurrentTime();
    public static long GetLocalCurrentTime() => GameClock.GetLocalCurrentTime();

    // ---- the account ----

    /// <summary>Works out the provider of the signed-in account.</summary>
    public void UpdateLoginType()
    {
        var backend = FunctionsInstance;
        if (!backend.IsSignedIn) { m_LoginType = SettingData.kLOGIN_TYPE.None; return; }
        if (backend.IsAnonymous) { m_LoginType = SettingData.kLOGIN_TYPE.Guest; return; }
        if (backend.ProviderIds.Count == 0) return;
        m_LoginType = SettingData.kLOGIN_TYPE.None;
        foreach (var id in backend.ProviderIds)
            if (kPROVIDER_IDS.TryGetValue(id, out var type)) { m_LoginType = type; return; }
    }
}
