/*
 * Opens the standard message boxes: one confirm button, a yes/no pair, and the notification
 * question whose answer is saved in the settings. The Show methods take a pooled box through
 * TakePopup, set its text, add the buttons, set the back key behaviour and show it last. The text
 * must come before the buttons, because setting it computes the positions at which they are
 * placed. They return the open box, or null when none could be made, and then no callback runs.
 */
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Services;
using Fablewick.Game.Text;
using Fablewick.Tables;

namespace Fablewick.Game.Ui.Popup;

/// <summary>The usual front door for message boxes: confirm and yes/no boxes, and the notification question.</summary>
public class MainPopupManager : SingletonObject<MainPopupManager>
{
    public const int kCANCEL_BUTTON = 0;
    public const int kCONFIRM_BUTTON = 1;
    public const int kTEXT_CANCEL = 999;
    public const int kTEXT_CONFIRM = 1000;
    public const int kTEXT_PUSH_QUESTION = 8000;
    public const int kTEXT_PUSH_ALLOW = 8001;

    /// <summary>A pooled box, or none when the pool cannot make one (logged).</summary>
    public static UIPopUp? TakePopup()
    {
        // The pool is made on first use with one box; when several are open at once, Pop builds
        // the extra ones.
        if (!PoolManager.Instance.HasKey<UIPopUp>())
            PoolManager.Instance.Create<UIPopUp>(1);
        var popup = PoolManager.Instance.Pop<UIPopUp>();
        if (popup == null)
            SDebug.LogWarning("popup: no message box could be made");
        return popup;
    }

    private static string Text(int code, bool isBundle)
        => isBundle ? TextManager.Instance.GetBundleText(code) : TextManager.Instance.GetLocalText(code);

    public UIPopUp? ShowConfirm(int textCode, bool isBundle, Action? confirmCallback, bool isDontEscapeEvent)
        => ShowConfirm(Text(textCode, isBundle), confirmCallback, isDontEscapeEvent);

    public UIPopUp? ShowConfirm(string text, Action? confirmCallback, bool isDontEscapeEvent)
    {
        var popup = TakePopup();
        if (popup == null)
            return null;
        popup.MainStringText(text);
        // No escape callback is set here, so when isDontEscapeEvent is false the back key closes
        // the box without running confirmCallback.
        popup.ButtonLocalSetting(kTEXT_CONFIRM, kCONFIRM_BUTTON, () =>
        {
            SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
            confirmCallback?.Invoke();
        });
        popup.DontEscapeEvent(isDontEscapeEvent);
        popup.Show();
        return popup;
    }

    public UIPopUp? ShowYesNo(int textCode, bool isBundle, Action? confirmCallback, Action? cancelCallback, bool isDontEscapeEvent)
        => ShowYesNo(Text(textCode, isBundle), confirmCallback, cancelCallback, isDontEscapeEvent);

    public UIPopUp? ShowYesNo(string text, Action? confirmCallback, Action? cancelCallback, bool isDontEscapeEvent)
    {
        var popup = TakePopup();
        if (popup == null)
            return null;
        // Shared by the left button and the back key, so leaving by either plays the same sound
        // and reports a cancel.
        void Cancel()
        {
            SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
            cancelCallback?.Invoke();
        }
        popup.MainStringText(text);
        popup.LeftButtonLocalSetting(kTEXT_CANCEL, kCANCEL_BUTTON, Cancel);
        popup.RightButtonLocalSetting(kTEXT_CONFIRM, kCONFIRM_BUTTON, () =>
        {
            SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
            confirmCallback?.Invoke();
        });
        popup.EscapeEventSetting(Cancel);
        popup.DontEscapeEvent(isDontEscapeEvent);
        popup.Show();
        return popup;
    }

    // ---- notification permission ----

    public UIPopUp? ShowPushPopup()
    {
        var popup = TakePopup();
        if (popup == null)
            return null;
        popup.MainLocalText(kTEXT_PUSH_QUESTION);
        popup.LeftButtonLocalSetting(kTEXT_CANCEL, kCANCEL_BUTTON, RejectPushCallback);
        // Allowing saves nothing yet: the setting changes when the permission request calls back,
        // and two of its three callbacks count as a refusal.
        popup.RightButtonLocalSetting(kTEXT_PUSH_ALLOW, kCONFIRM_BUTTON, () =>
            PushManager.Instance.RequestPushPermissionAndroid(PermitPushCallback, RejectPushCallback, RejectPushCallback));
        // The back key is blocked because closing the box that way would store no answer.
        popup.DontEscapeEvent(true);
        popup.Show();
        return popup;
    }

    public void PermitPushCallback() => SetPush(true);

    public void RejectPushCallback() => SetPush(false);

    public void SetPush(bool isEnable)
    {
        var setting = DataManager.Instance.SettingData;
        setting.PUSH = isEnable;
        // Cleared for a refusal as well, and before the save so that both fields are stored
        // together.
        setting.IS_FIRST_CONNECTION = false;
        FirebaseManager.Instance.SetPushable(isEnable);
        DataManager.Instance.SaveSettingData();
    }
}
