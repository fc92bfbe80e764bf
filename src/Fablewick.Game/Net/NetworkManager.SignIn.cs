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
using Fablewick.Game.Services;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Net;

public partial class NetworkManager
{
    public enum kAUTH_STATE { Failure = 0, Success = 1, Cancel = 2, CallGameCenter = 3 }

    /// <summary>Raised with the outcome of every sign-in, after the title was notified.</summary>
    public static event Action<bool>? OnSignInFinished;

    /// <summary>Signs in with the chosen provider (a stored account is reused) and fetches the whole user record.</summary>
    public void ReqSignIn(SettingData.kLOGIN_TYPE type)
    {
        var firebase = FirebaseManager.Instance;
        switch (type)
        {
            case SettingData.kLOGIN_TYPE.Google: firebase.SignInWithGoogle(ResSignIn); break;
            case SettingData.kLOGIN_TYPE.Facebook: firebase.SignInWithFacebook(ResSignIn); break;
            case SettingData.kLOGIN_TYPE.Apple: firebase.SignInWithApple(ResSignIn); break;
            default: firebase.SignInGuest(ResSignIn); break;
        }
    }

    public void ResSignIn(kAUTH_STATE state)
    {
        if (state != kAUTH_STATE.Success)
        {
            FinishSignIn(false);
            return;
        }
        var node = GetDefaultNode(Constants.kAPI_TYPE_USER_GET_ALL);
        var data = DataManager.Instance;
        if (!string.IsNullOrEmpty(data.PrologueName)) node["NAME"] = data.PrologueName;
        Request(kFUNCTION_USER, node, (answer, isError) =>
        {
            if (isError) { FinishSignIn(false); return; }
            // A refused get-all carries no record: taking it as one would sign the player in empty.
            if (answer is JsonObject obj && obj.ContainsKey("ERROR"))
            {
                var code = ReadErrorCode(obj["ERROR"]);
                if (code == Constants.kERROR_DUPLICATE_ACCESS) DuplicateAccessPopup.Open();
                Log.Warning("sign-in: the server refused the user record (code " + (code?.ToString() ?? "none") + ")");
                FinishSignIn(false);
                return;
            }
            UpdateLoginType();
            if (!data.SetUserData(answer, m_LoginType)) { FinishSignIn(false); return; }
            data.PrologueName = "";
            FinishSignIn(true);
        });
    }

    static void FinishSignIn(bool success)
    {
        if (success)
        {
            ActiveUserTracker.Instance.Enabled = true;
            PushManager.Instance.Initialization();
            FirebaseManager.Instance.SyncPushable(DataManager.Instance.SettingData.PUSH);
        }
        OnSignInFinished?.Invoke(success);
    }

    /// <summary>
    /// Ends the run of the signed-in account (sign-out, deletion): out of the back-end, the activity
    /// tracker stopped, no provider remembered and nothing of the account left in the client's records
    /// (session, waiting analytics events, pending notifications); the caller restarts the application.
    /// </summary>
    public void SignOut()
    {
        FirebaseManager.Instance.SetPushable(false);
        FirebaseManager.Instance.SignOut();
        if (ActiveUserTracker.HasInstance) ActiveUserTracker.Instance.DisposeObject();
        AnalyticsOutbox.Instance.Clear();
        m_LoginType = SettingData.kLOGIN_TYPE.None;
        var data = DataManager.Instance;
        data.SettingData.LOGIN_TYPE = SettingData.kLOGIN_TYPE.None;
        data.SaveSettingData();
    }

    /// <summary>Signs out and restarts the game in place from its start-up object.</summary>
    public void SignOutAndRestart()
    {
        SignOut();
        RestartGame();
    }

    public static void RestartGame()
    {
        if (Initialization.Find() is { } init) init.ReStart();
        else SDebug.LogWarning("restart: no start-up object found");
    }

    // ---- account restore ----

    /// <summary>Results of "onRestoreAccountData" beside the rules' own: too many wrong codes for now.</summary>
    public const int kERROR_USER_EXPORT_LIMITED = 104;

    /// <summary>
    /// The restore request with the player's answers: the toast for each refusal is shown here
    /// (a rate-limited try says how long to wait); <paramref name="callback"/> runs on success only.
    /// </summary>
    public void RestoreAccount(string targetUuid, Action callback)
    {
        StartRoutine(RestoreRoutine(targetUuid, callback));
    }

    System.Collections.IEnumerator RestoreRoutine(string targetUuid, Action callback)
    {
        var node = GetDefaultNode(Constants.kAPI_TYPE_USER_GET_ALL);
        node["UUID"] = FunctionsInstance.UserId;
        node["TARGET_UUID"] = targetUuid;
        JsonNode? answer = null;
        bool failed = true;
        yield return RequestFunction(kFUNCTION_RESTORE_ACCOUNT, node, (a, e) => { answer = a; failed = e; });
        int? result = null;
        long retryMs = 0;
        if (!failed && answer is JsonObject o)
        {
            try { result = o["RESULT"] is { } r ? JsonRecord.ReadInt(r, "RESULT") : null; }
            catch (JsonRecordException) { result = null; }
            if (o["RETRY_AFTER_MS"] is JsonValue w && w.TryGetValue(out long ms)) retryMs = ms;
        }
        switch (result)
        {
            case Constants.kRESULT_SUCCESS: callback(); break;
            case Constants.kERROR_USER_EXPORT_ALREADY: ShowToast(TextManager.Instance.GetBundleText(7522)); break;
            case Constants.kERROR_USER_EXPORT_NULL: ShowToast(TextManager.Instance.GetBundleText(7521)); break;
            case kERROR_USER_EXPORT_LIMITED:
                ShowToast(string.Format(System.Globalization.CultureInfo.InvariantCulture, TextManager.Instance.GetLocalText(34010), Math.Max(1, (retryMs + 59_999) / 60_000)));
                break;
            default: ShowToast(TextManager.Instance.GetBundleText(7526)); break;
        }
    }

    static void ShowToast(string text)
    {
        if (PoolManager.HasInstance && PoolManager.Instance.Pop<UIToast>() is { } toast) toast.Show(text, null, 0f);
        else SDebug.Log("toast: " + text);
    }
}
