using System.Collections;
using System.Text.Json.Nodes;
using Fablewick.Engine;

namespace Fablewick;

public partial class NetworkManager
{
    public enum kAUTH_STATE { Failure = 0, Success = 1, Cancel = 2, CallGameCenter = 3 }

    /// <summary>Raised with the outcome of every sign-in, after the title was notified.</summary>
    public static event Action<bool>? OnSignInFinished;

    /// <summary>
    /// Signs in and fetches the whole user record. This build has no provider sign-in, so every
    /// provider signs in as a guest account; a stored account is reused as it is.
    /// </summary>
    public void ReqSignIn(SettingData.kLOGIN_TYPE type) => StartRoutine(SignInRoutine(type));

    IEnumerator SignInRoutine(SettingData.kLOGIN_TYPE type)
    {
        var backend = FunctionsInstance;
        if (backend.IsSignedIn)
        {
            var reload = backend.ReloadUserAsync();
            while (!reload.IsCompleted) yield return null;
            if (reload.IsCompletedSuccessfully && reload.Result)
            {
                ResSignIn(kAUTH_STATE.Success);
                yield break;
            }
            // Not reachable is not gone: a new guest account now would leave the player's own behind.
            if (!reload.IsCompletedSuccessfully)
            {
                Log.Warning("sign-in: the stored account could not be checked (" + (reload.Exception?.GetBaseException().Message ?? "cancelled") + "); try again later");
                ResSignIn(kAUTH_STATE.Failure);
                yield break;
            }
        }
        if (type is SettingData.kLOGIN_TYPE.Google or SettingData.kLOGIN_TYPE.Facebook or SettingData.kLOGIN_TYPE.Apple)
            Log.Info("sign-in: " + type + " is not available in this build; signing in as a guest");
        ExecuteConnectedNetworkCallback(true);
        var signIn = backend.SignInAnonymouslyAsync();
        while (!signIn.IsCompleted) yield return null;
        ExecuteConnectedNetworkCallback(false);
        if (!signIn.IsCompletedSuccessfully)
            Log.Warning("sign-in: the back-end refused the guest sign-in (" + (signIn.Exception?.GetBaseException().Message ?? "cancelled") + ")");
        ResSignIn(signIn.IsCompletedSuccessfully ? kAUTH_STATE.Success : kAUTH_STATE.Failure);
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
        LayerNotify.Send(LayerNotify.kTITLE, success ? UITitleNotify.SignInSuccess : UITitleNotify.SignInFailure);
        OnSignInFinished?.Invoke(success);
    }

    /// <summary>Signs the account out of the back-end; the caller restarts the application.</summary>
    public void SignOut()
    {
        FunctionsInstance.SignOut();
        m_LoginType = SettingData.kLOGIN_TYPE.None;
    }
}
