/*
 * Opens message boxes whose button labels and sounds are settings of this singleton, not
 * arguments. The public Show methods take the text from the local or bundle table, or as given,
 * and end in ShowOne or ShowTwo, which use the same box pool as MainPopupManager. Settings persist
 * for later boxes until they are changed, so set them before the Show call. A box already open
 * keeps the labels and sounds it was built with.
 */
using Fablewick.Game.App;
using Fablewick.Game.Text;

namespace Fablewick.Game.Ui.Popup;

/// <summary>The second front door for message boxes, with settable button labels and sounds.</summary>
public class PopupManager : SingletonObject<PopupManager>
{
    public int m_BtnConfirmTextCode = MainPopupManager.kTEXT_CONFIRM;
    public int m_BtnCencelTextCode = MainPopupManager.kTEXT_CANCEL;
    public string m_BtnConfirmSFX = string.Empty;
    public string m_BtnCancelSFX = string.Empty;
    public string m_ShowSFX = string.Empty;

    public void SetBtnText(int confirm, int cancel)
    {
        m_BtnConfirmTextCode = confirm;
        m_BtnCencelTextCode = cancel;
    }

    public void SetBtnSFX(string confirm, string cancel)
    {
        m_BtnConfirmSFX = confirm ?? string.Empty;
        m_BtnCancelSFX = cancel ?? string.Empty;
    }

    public void SetShowSFX(string name) => m_ShowSFX = name ?? string.Empty;

    public int GetBtnConfirmTextCode() => m_BtnConfirmTextCode;

    public int GetBtnCancelTextCode() => m_BtnCencelTextCode;

    private UIPopUp? Take()
    {
        // The sound is requested before a box is taken, so this happens even when TakePopup then
        // returns null.
        SoundManager.Instance.PlayEffect(m_ShowSFX, 1f);
        return MainPopupManager.TakePopup();
    }

    /// <summary>
    /// Binds the sound name when the box is built, so a later SetBtnSFX does not reach an open box.
    /// With a null callback the action just plays the sound.
    /// </summary>
    private Action Sound(string sfx, Action? callback) => () =>
    {
        SoundManager.Instance.PlayEffect(sfx, 1f);
        callback?.Invoke();
    };

    // ---- one button ----

    public UIPopUp? ShowLocalPopup(int localTextCode, bool isDontEscapeEvent, Action? confirmCallback)
        => ShowOne(TextManager.Instance.GetLocalText(localTextCode), isDontEscapeEvent, confirmCallback);

    public UIPopUp? ShowPopup(int bundleTextCode, bool isDontEscapeEvent, Action? confirmCallback)
        => ShowOne(TextManager.Instance.GetBundleText(bundleTextCode), isDontEscapeEvent, confirmCallback);

    public UIPopUp? ShowPopup(string text, bool isDontEscapeEvent, Action? confirmCallback)
        => ShowOne(text, isDontEscapeEvent, confirmCallback);

    private UIPopUp? ShowOne(string text, bool isDontEscapeEvent, Action? confirmCallback)
    {
        var popup = Take();
        if (popup == null)
            return null;
        var confirm = Sound(m_BtnConfirmSFX, confirmCallback);
        popup.MainStringText(text);
        popup.ButtonLocalSetting(m_BtnConfirmTextCode, MainPopupManager.kCONFIRM_BUTTON, confirm);
        // The back key gets the same action as the single button, so leaving this way counts as
        // confirming, unlike in MainPopupManager.ShowConfirm.
        popup.EscapeEventSetting(confirm);
        popup.DontEscapeEvent(isDontEscapeEvent);
        popup.Show();
        return popup;
    }

    // ---- yes / no ----

    public UIPopUp? ShowLocalYesNoPopup(int localTextCode, bool isDontEscapeEvent, Action? confirmCallback, Action? cancelCallback)
        => ShowTwo(TextManager.Instance.GetLocalText(localTextCode), isDontEscapeEvent, confirmCallback, cancelCallback, null);

    public UIPopUp? ShowLocalYesNoPopup(string text, bool isDontEscapeEvent, Action? confirmCallback, Action? cancelCallback)
        => ShowTwo(text, isDontEscapeEvent, confirmCallback, cancelCallback, null);

    /// <summary>
    /// Passes false for isDontEscapeEvent, so the back key works here and acts as cancel.
    /// </summary>
    public UIPopUp? ShowYesNoPopup(int bundleTextCode, Action? confirmCallback, Action? cancelCallback)
        => ShowTwo(TextManager.Instance.GetBundleText(bundleTextCode), false, confirmCallback, cancelCallback, null);

    public UIPopUp? ShowYesNoPopup(string text, Action? confirmCallback, Action? cancelCallback)
        => ShowTwo(text, false, confirmCallback, cancelCallback, null);

    /// <summary>A yes/no box whose confirm runs <paramref name="exitCallback"/> only once the box has fully closed.</summary>
    public UIPopUp? ShowExitYesNoPopup(int bundleTextCode, Action? exitCallback, Action? cancelCallback)
        => ShowTwo(TextManager.Instance.GetBundleText(bundleTextCode), false, null, cancelCallback, exitCallback ?? (() => { }));

    private UIPopUp? ShowTwo(string text, bool isDontEscapeEvent, Action? confirmCallback, Action? cancelCallback, Action? exitCallback)
    {
        var popup = Take();
        if (popup == null)
            return null;
        var cancel = Sound(m_BtnCancelSFX, cancelCallback);
        // With an exit callback, confirming just registers it on the box, and
        // UIPopUp.DisposeObject runs it as its last step. Cancelling does not register it, so that
        // route closes without it. In this mode confirmCallback is not used; ShowExitYesNoPopup
        // turns a null exit callback into an empty action to stay in this branch.
        Action confirm = exitCallback == null
            ? Sound(m_BtnConfirmSFX, confirmCallback)
            : Sound(m_BtnConfirmSFX, () => popup.ExitEventSetting(exitCallback));
        popup.MainStringText(text);
        popup.LeftButtonLocalSetting(m_BtnCencelTextCode, MainPopupManager.kCANCEL_BUTTON, cancel);
        popup.RightButtonLocalSetting(m_BtnConfirmTextCode, MainPopupManager.kCONFIRM_BUTTON, confirm);
        popup.EscapeEventSetting(cancel);
        popup.DontEscapeEvent(isDontEscapeEvent);
        popup.Show();
        return popup;
    }
}
