using Fablewick.Game.App;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;

namespace Fablewick.Game.Account;

/// <summary>
/// The account is in use on another device: the confirm box with bundle text 999999, which only quits.
/// The back key does nothing there. A second refusal while it is up changes nothing.
/// </summary>
public static class DuplicateAccessPopup
{
    public const int kTEXT_MESSAGE = 999999;

    private static UIPopUp? s_Popup;

    public static bool IsOpen => s_Popup != null && s_Popup.IsOpen && !s_Popup.SceneObject.IsDestroyed;

    public static UIPopUp? Current => IsOpen ? s_Popup : null;

    public static void Open()
    {
        SDebug.LogWarning("server: the account is in use on another device");
        if (!GameManager.HasInstance || IsOpen)
            return;
        var text = TextManager.Instance.HasBundleText(kTEXT_MESSAGE)
            ? TextManager.Instance.GetBundleText(kTEXT_MESSAGE)
            : "This account is in use on another device.";
        s_Popup = MainPopupManager.Instance.ShowConfirm(text, UtilManager.Instance.KillApp, true);
    }
}
