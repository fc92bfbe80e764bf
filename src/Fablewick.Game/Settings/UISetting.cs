/*
 * Builds and runs the settings layer and the popups for language, privacy notice and age range.
 * Each layer's static BuildTemplate makes the object tree, stores the widgets in the layer's
 * fields and wires their events; Initialization later fills those widgets from the settings object
 * held by DataManager. On the settings screen a slider is heard while it moves, but volumes,
 * vibration and push are copied back and saved in DisposeObject, whereas text speed and window
 * mode save on the change itself. Account actions check the login type or sign-in state, then go
 * on to a popup, another layer or a network request. The language popup closes an open settings
 * screen before it restarts the game, so that the pending values are stored first.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Account;
using Fablewick.Game.App;
using Fablewick.Game.Collection;
using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Platform;
using Fablewick.Game.Services;
using Fablewick.Game.Story;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Settings;

/// <summary>
/// The settings screen: volumes and switches (applied at once, saved when the screen closes), the
/// language, the account actions behind their confirms, the story reset, support mail, and the
/// privacy tab with personalised ads and the privacy pages.
/// </summary>
public class UISetting : SLayer, ILayerTemplate
{
    public enum kNOTIFY { UpdateLinkAccount = 0 }

    /// <summary>
    /// Lower than the 660 of the language, privacy and age popups, so that they draw over this
    /// screen.
    /// </summary>
    public const int kDEPTH = 600;

    /// <summary>
    /// A white tint leaves the sprite or text colour as it is, so the same value serves for lit
    /// buttons and lit labels.
    /// </summary>
    public static readonly Color kBUTTON_ON = new(1f, 1f, 1f, 1f);
    // Faded rather than darkened: a grey tint turns the dark panel buttons black.
    public static readonly Color kBUTTON_SPRITE_OFF = UIStyle.Fade(Color.White, 0.45f);
    /// <summary>
    /// Labels get an opaque grey (about 135, 134, 144 out of 255) instead of the fade used for
    /// sprites, so the text stays readable on a faded button.
    /// </summary>
    public static readonly Color kBUTTON_LABEL_OFF = new(0.5294118f, 0.5254902f, 0.5647059f, 1f);

    /// <summary>The maker's pages, settings of the build: ".php" is added for Korean, "_eng.php" otherwise.</summary>
    public static string kPRIVACY_POLICY_URL = "https://fablewick.example/privacy";
    public static string kDO_NOT_SELL_URL = "https://fablewick.example/donotsell";

    // texts of this screen
    public const int kTEXT_TITLE = 34030, kTEXT_TAB_SETTING = 34031, kTEXT_TAB_PRIVACY = 34032, kTEXT_BGM = 34033, kTEXT_SFX = 34034,
        kTEXT_PUSH = 34035, kTEXT_VIB = 34036, kTEXT_LANGUAGE = 34037, kTEXT_LINK = 34038, kTEXT_RESTORE = 34039, kTEXT_MY_CODE = 34040,
        kTEXT_RESET = 34041, kTEXT_SIGN_OUT = 34042, kTEXT_DELETE = 34043, kTEXT_SUPPORT = 34044, kTEXT_DO_NOT_SELL = 34045,
        kTEXT_TERMS = 34046, kTEXT_PRIVACY_POLICY = 34047, kTEXT_PERSONAL_INFO = 34048, kTEXT_MY_CODE_BODY = 34049, kTEXT_COPY = 34050,
        kTEXT_COPIED = 34051, kTEXT_NO_CODE = 34052, kTEXT_LANGUAGE_NAME = 34053, kTEXT_ON = 34054, kTEXT_OFF = 34055, kTEXT_COPIED_GAME_ONLY = 34056;

    /// <summary>
    /// The widget fields from here on are filled by BuildTemplate. They are nullable, and the
    /// methods test them before use, so a layer without one of the widgets skips that step and
    /// keeps the stored value.
    /// </summary>
    public UISlider? m_SliderOfBGMVol;
    public UISlider? m_SliderOfSFXVol;
    public UIToggle? m_ToggleOfPush;
    public UIToggle? m_ToggleOfVib;
    public UIToggle? m_ToggleOfSettingTab;
    public UIToggle? m_ToggleOfPrivacyTab;
    public SceneObject? m_RootOfSetting;
    public SceneObject? m_RootOfPrivacy;
    public SceneObject? m_RootOfAOS;
    public SceneObject? m_RootOfIOS;
    public SceneObject? m_RootOfRestore;
    public UISprite? m_SpriteOfReset;
    public UILabel? m_LabelOfReset;
    public UISprite? m_SpriteOfLink;
    public UILabel? m_LabelOfLink;
    public UISprite? m_SpriteOfRestore;
    public UILabel? m_LabelOfRestore;
    public SceneObject? m_RootOfPersonalADOn;
    public SceneObject? m_RootOfPersonalADOff;
    public UILabel? m_LabelOfPersonalAD;
    public SceneObject? m_RootOfPersonalAD;
    public SceneObject? m_RootOfInfo;
    public UIGrid? m_Grid;
    /// <summary>
    /// The index is the number of the text speed: Initialization uses DesktopSettings.TEXT_SPEED as
    /// the index, and the template passes the same index to OnChangeTextSpeed. Keep the order of
    /// both in step.
    /// </summary>
    public UIToggle[] m_TextSpeed = [];
    /// <summary>
    /// Index 0 is windowed and index 1 is full screen; Initialization relies on this order.
    /// </summary>
    public UIToggle[] m_WindowMode = [];

    /// <summary>The switch that asks before a choice spends gems (off: a paid choice spends on its tap).</summary>
    public UIToggle? m_ToggleOfConfirmSpend;
    public const int kTEXT_CONFIRM_SPEND = 40100, kTEXT_CONFIRM_SPEND_HINT = 40101;

    public const int kTEXT_TEXT_SPEED = 34100, kTEXT_SLOW = 34101, kTEXT_NORMAL = 34102, kTEXT_FAST = 34103,
        kTEXT_WINDOW = 34104, kTEXT_WINDOWED = 34105, kTEXT_FULL_SCREEN = 34106;

    /// <summary>The player's consent to personalised ads changed (the advertising service listens).</summary>
    public static event Action<bool>? PersonalAdChanged;

    /// <summary>The start-up root lets go of every listener of these static events with the rest of its run.</summary>
    internal static void ForgetListeners()
    {
        // Assigning null drops the whole subscriber list at once. C# allows that only inside the
        // class that declares the event, which is why this method has to live here.
        PersonalAdChanged = null;
    }

    /// <summary>
    /// A default object until Initialization puts DataManager's settings here. DisposeObject writes
    /// through this field and then saves through DataManager, so the two must be the same object or
    /// the changes are lost.
    /// </summary>
    SettingData m_SettingData = new();
    /// <summary>
    /// True while Initialization fills the widgets. The handlers for push, spending, text speed and
    /// window mode return at once while it is set, so filling a switch plays no sound, asks for no
    /// permission and saves nothing.
    /// </summary>
    bool m_IsOpening;

    static void Sfx(kSFX sfx) => AccountUI.Sfx(sfx);
    static string Local(int code) => TextManager.Instance.GetLocalText(code);

    public SceneObject? m_RootOfAccount;

    /// <summary>Signed in with some account: only then do its actions (link, codes, reset, sign-out, deletion) mean anything.</summary>
    static bool HasAccount => DataManager.Instance.SettingData.LOGIN_TYPE != SettingData.kLOGIN_TYPE.None && GameBackend.Current is { IsSignedIn: true } && DataManager.Instance.UserData != null;

    /// <summary>
    /// A replay counts as playing too. HasInstance is tested first, so Instance is read only when
    /// there is a story manager.
    /// </summary>
    static bool IsStoryPlaying() => StoryManager.HasInstance && (StoryManager.Instance.IsPlay() || StoryManager.Instance.IsReplay());

    /// <summary>
    /// Fills the widgets from the stored settings. The settings object is taken before anything
    /// reads it, the sliders are set before ApplyVolumes reads them, and m_IsOpening is cleared
    /// last, after the final widget has been set.
    /// </summary>
    public override void Initialization()
    {
        base.Initialization();
        m_IsOpening = true;
        m_SettingData = DataManager.Instance.SettingData;
        // The account buttons and the support button hang under the AOS root, so that root has to
        // stay active for them to show.
        m_RootOfIOS?.SetActive(false);
        m_RootOfAOS?.SetActive(true);
        m_RootOfPersonalAD?.SetActive(false);
        // The explanation of personalised ads starts folded; OnTouchPersonalizedADInfo opens and
        // closes it.
        m_RootOfInfo?.SetActive(false);
        m_ToggleOfVib?.Set(m_SettingData.VIB, false);
        if (m_SliderOfBGMVol != null) m_SliderOfBGMVol.Value = m_SettingData.BGM_VOLUMN;
        if (m_SliderOfSFXVol != null) m_SliderOfSFXVol.Value = m_SettingData.SFX_VOLUMN;
        m_ToggleOfPush?.Set(m_SettingData.PUSH, false);
        m_ToggleOfConfirmSpend?.Set(m_SettingData.CONFIRM_SPEND, false);
        ApplyVolumes();
        UpdateLinkAccount();
        UpdateRestoreAccount();
        // A guest sees the restore button and a player without a login does not. For a provider
        // login neither branch runs, and the button keeps the state it got from the template.
        if (m_SettingData.LOGIN_TYPE == SettingData.kLOGIN_TYPE.Guest) m_RootOfRestore?.SetActive(true);
        else if (m_SettingData.LOGIN_TYPE == SettingData.kLOGIN_TYPE.None) m_RootOfRestore?.SetActive(false);
        m_RootOfAccount?.SetActive(HasAccount);
        // This decides only how the reset button looks. The button can still be tapped while
        // faded, so OnTouchReset makes the check again; a story may also have started or ended
        // since this screen opened.
        bool canReset = !IsStoryPlaying();
        if (m_SpriteOfReset != null) m_SpriteOfReset.Color = canReset ? kBUTTON_ON : kBUTTON_SPRITE_OFF;
        if (m_LabelOfReset != null) m_LabelOfReset.Color = canReset ? kBUTTON_ON : kBUTTON_LABEL_OFF;
        UpdatePersonalAd();
        var desktop = DesktopSettings.Current;
        // The stored speed is used as an index, so it is compared with the number of toggles
        // first. With three toggles, 2 lights the last one and 3 lights none; with an empty array
        // nothing is touched.
        if ((int)desktop.TEXT_SPEED < m_TextSpeed.Length) m_TextSpeed[(int)desktop.TEXT_SPEED].Set(true, false);
        if (m_WindowMode.Length == 2) m_WindowMode[desktop.FULL_SCREEN ? 1 : 0].Set(true, false);
        // Opens on the settings tab by the same path as a tap, confirm sound included.
        OnTouchSettingTab();
        m_Grid?.Reposition();
        m_IsOpening = false;
    }

    /// <summary>
    /// Sends the volumes to the sound manager. A slider's value wins over the stored one, because
    /// the stored one is not updated until DisposeObject; the stored value is the fallback when
    /// there is no slider. The one effects slider drives both the general and the story effects.
    /// </summary>
    void ApplyVolumes()
    {
        if (!SoundManager.HasInstance) return;
        SoundManager.Instance.SetBGMVolume(m_SliderOfBGMVol?.Value ?? m_SettingData.BGM_VOLUMN);
        float sfx = m_SliderOfSFXVol?.Value ?? m_SettingData.SFX_VOLUMN;
        SoundManager.Instance.SetEffectVolume(sfx);
        SoundManager.Instance.SetStoryEffectVolume(sfx);
    }

    // ---- tabs ----

    public void OnTouchSettingTab()
    {
        Sfx(kSFX.CONFIRM);
        m_RootOfSetting?.SetActive(true);
        m_RootOfPrivacy?.SetActive(false);
        // Tab() gives the two tabs no Group, so they do not exclude each other and both are set by
        // hand. Setting the tapped tab to true also keeps it lit if the tap itself switched it
        // off.
        m_ToggleOfSettingTab?.Set(true, false);
        m_ToggleOfPrivacyTab?.Set(false, false);
    }

    public void OnTouchPrivacyTab()
    {
        Sfx(kSFX.CONFIRM);
        m_RootOfSetting?.SetActive(false);
        m_RootOfPrivacy?.SetActive(true);
        m_ToggleOfPrivacyTab?.Set(true, false);
        m_ToggleOfSettingTab?.Set(false, false);
    }

    // ---- sound and switches ----

    public void OnTouchBGM()
    {
        // Runs on each slider change, so the player hears the level while dragging. Nothing is
        // stored here; DisposeObject reads the slider when the screen closes.
        if (SoundManager.HasInstance && m_SliderOfBGMVol != null) SoundManager.Instance.SetBGMVolume(m_SliderOfBGMVol.Value);
    }

    public void OnTouchSFX()
    {
        // Both effect volumes are set together, as in ApplyVolumes; setting one alone would make
        // story effects differ in level until the screen closes.
        if (!SoundManager.HasInstance || m_SliderOfSFXVol == null) return;
        SoundManager.Instance.SetEffectVolume(m_SliderOfSFXVol.Value);
        SoundManager.Instance.SetStoryEffectVolume(m_SliderOfSFXVol.Value);
    }

    /// <summary>Taken at once, so a choice shown behind this screen already asks (or no longer asks).</summary>
    public void OnChangeConfirmSpend()
    {
        if (m_IsOpening || m_ToggleOfConfirmSpend == null) return;
        Sfx(kSFX.CONFIRM);
        // This updates the settings in memory; the save itself waits for DisposeObject.
        m_SettingData.CONFIRM_SPEND = m_ToggleOfConfirmSpend.Value;
    }

    /// <summary>
    /// Only switching on goes further, because switching off needs no permission. Both callbacks
    /// passed as Refused put the switch back to off, and if that Set raises OnChange again, the
    /// check on Value ends the second call. The final position is stored and sent by DisposeObject.
    /// </summary>
    public void OnChangePush()
    {
        if (m_IsOpening || m_ToggleOfPush is not { Value: true }) return;
        Sfx(kSFX.CONFIRM);
        void Refused() => m_ToggleOfPush?.Set(false, false);
        PushManager.Instance.RequestPushPermissionAndroid(null, Refused, Refused);
    }

    /// <summary>
    /// Takes the toggle's index and casts it to the enum, so 0, 1 and 2 must stand for slow, normal
    /// and fast in that order. DesktopSettings is separate from SettingData, so it is applied and
    /// saved here and does not wait for the screen to close.
    /// </summary>
    public void OnChangeTextSpeed(int speed)
    {
        if (m_IsOpening) return;
        Sfx(kSFX.CONFIRM);
        var desktop = DesktopSettings.Current;
        desktop.TEXT_SPEED = (DesktopSettings.kTEXT_SPEED)speed;
        desktop.Apply();
        desktop.Save();
    }

    public void OnChangeWindowMode(bool fullScreen)
    {
        if (m_IsOpening) return;
        Sfx(kSFX.CONFIRM);
        var desktop = DesktopSettings.Current;
        desktop.FULL_SCREEN = fullScreen;
        desktop.Apply();
        desktop.Save();
    }

    // ---- account ----

    static bool IsProvider(SettingData.kLOGIN_TYPE t) => t is not (SettingData.kLOGIN_TYPE.None or SettingData.kLOGIN_TYPE.Guest);

    /// <summary>
    /// Linking is open to guests only, since a provider login is linked already. This changes
    /// colours and nothing else; OnTouchAccountLink repeats the check on the tap.
    /// </summary>
    public void UpdateLinkAccount()
    {
        bool on = m_SettingData.LOGIN_TYPE == SettingData.kLOGIN_TYPE.Guest;
        if (m_SpriteOfLink != null) m_SpriteOfLink.Color = on ? kBUTTON_ON : kBUTTON_SPRITE_OFF;
        if (m_LabelOfLink != null) m_LabelOfLink.Color = on ? kBUTTON_ON : kBUTTON_LABEL_OFF;
    }

    /// <summary>
    /// The opposite condition to the link button. A guest has link lit and restore faded, a
    /// provider login has link faded and restore lit, and with no login both are faded.
    /// </summary>
    public void UpdateRestoreAccount()
    {
        bool on = IsProvider(m_SettingData.LOGIN_TYPE);
        if (m_SpriteOfRestore != null) m_SpriteOfRestore.Color = on ? kBUTTON_ON : kBUTTON_SPRITE_OFF;
        if (m_LabelOfRestore != null) m_LabelOfRestore.Color = on ? kBUTTON_ON : kBUTTON_LABEL_OFF;
    }

    public void OnTouchAccountLink()
    {
        // A faded button still receives taps, so the refusal happens here, with the locked sound.
        if (m_SettingData.LOGIN_TYPE != SettingData.kLOGIN_TYPE.Guest) { Sfx(kSFX.LOCKED); return; }
        Sfx(kSFX.CONFIRM);
        GameManager.Instance.Push<UIAccountLink>();
    }

    public void OnTouchRestoreAccount()
    {
        if (!IsProvider(m_SettingData.LOGIN_TYPE))
        {
            // Only an account linked to a provider can be found again; a guest is told what to do first.
            Sfx(kSFX.LOCKED);
            AccountUI.Toast(Local(kTEXT_RESTORE_NEEDS_LINK));
            return;
        }
        Sfx(kSFX.CONFIRM);
        GameManager.Instance.Push<UIRestoreAccount>();
    }

    /// <summary>Shows a fresh restore code for this account (the previous one stops working) with a copy button.</summary>
    public void OnTouchMyRestoreCode()
    {
        if (!GameBackend.Instance.IsSignedIn) { Sfx(kSFX.LOCKED); return; }
        Sfx(kSFX.CONFIRM);
        // A routine, because the code comes from the server and the wait has to spread over
        // several frames.
        StartRoutine(ShowCodeRoutine());
    }

    /// <summary>
    /// Waits for the server by looking at the task once per frame, which keeps the game drawing.
    /// The network callback is called with true before the wait and with false straight after it,
    /// before success is checked, so a failed request ends the connected state as well.
    /// </summary>
    System.Collections.IEnumerator ShowCodeRoutine()
    {
        NetworkManager.ExecuteConnectedNetworkCallback(true);
        var issue = GameBackend.Instance.IssueRestoreCodeAsync();
        while (!issue.IsCompleted) yield return null;
        NetworkManager.ExecuteConnectedNetworkCallback(false);
        // This is also false for a cancelled or faulted task, and reading Result on one of those
        // would throw.
        if (!issue.IsCompletedSuccessfully)
        {
            SDebug.LogWarning("restore code: " + FirebaseManager.GetErrorMessage(issue));
            AccountUI.Toast(Local(kTEXT_NO_CODE));
            yield break;
        }
        var code = issue.Result;
        // Cuts the code into groups of four for reading. Adding 3 before dividing rounds up: 10
        // characters give 13 / 4 = 3 groups, and Math.Min shortens the last, so ABCDEFGHIJ is
        // shown as ABCD EFGH IJ. An empty code gives no groups.
        var shown = string.Join(" ", Enumerable.Range(0, (code.Length + 3) / 4).Select(i => code.Substring(i * 4, Math.Min(4, code.Length - i * 4))));
        var text = Local(kTEXT_MY_CODE_BODY) + "\n\n[F2C14E][b]" + shown + "[/b][-]";
        var popups = PopupManager.Instance;
        // The button texts belong to the shared popup manager and not to one popup. They are set
        // before the popup is shown and put back right after, because other callers, such as
        // OnTouchSignOut, show their popups without setting any.
        popups.SetBtnText(kTEXT_COPY, MainPopupManager.kTEXT_CANCEL);
        var popup = popups.ShowLocalYesNoPopup(text, false, () =>
        {
            // Copies the code without the spaces added for display. The result picks the toast:
            // one text when the copy reached the desktop clipboard, another when it stayed inside
            // the game.
            bool desktop = UtilManager.Instance.CopyToClipboard(code);
            AccountUI.Toast(Local(desktop ? kTEXT_COPIED : kTEXT_COPIED_GAME_ONLY));
        }, null);
        popups.SetBtnText(MainPopupManager.kTEXT_CONFIRM, MainPopupManager.kTEXT_CANCEL);
        // Left empty when the manager gave no popup, so the property does not report a code the
        // player could not see.
        LastShownCode = popup != null ? code : "";
    }

    /// <summary>The code the last "my restore code" popup showed (tests).</summary>
    public string LastShownCode { get; private set; } = "";

    public void OnTouchReset()
    {
        // The same story check that faded the button, plus a check that there is user data to
        // reset.
        if (DataManager.Instance.UserData == null || IsStoryPlaying()) { Sfx(kSFX.LOCKED); return; }
        Sfx(kSFX.CONFIRM);
        var popups = PopupManager.Instance;
        popups.SetBtnText(1000, 999);
        // Two steps: yes sends the request, and the inner callback runs when ReqResetStory calls
        // it back. The lobby, progress and room layers are told to refresh there because they may
        // still show the old progress, and this screen closes last.
        popups.ShowYesNoPopup(2056, () => NetworkManager.Instance.ReqResetStory(() =>
        {
            GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.UpdateStoryButton);
            GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.UpdatePackageGrid);
            GameManager.Instance.Notify<UIStoryProgress>(UIStoryProgress.kNOTIFY.UpdateProgress);
            GameManager.Instance.Notify<UIRoom>(UIRoom.kNOTIFY.UpdateThumbnail);
            GameManager.Instance.Notify<UIRoom>(UIRoom.kNOTIFY.UpdateFavor);
            GameManager.Instance.Pop(this);
        }), null);
        popups.SetBtnText(MainPopupManager.kTEXT_CONFIRM, MainPopupManager.kTEXT_CANCEL);
    }

    public void OnTouchSignOut()
    {
        Sfx(kSFX.CONFIRM);
        // Nothing happens on the tap itself; EndAccountRun is the yes action, and no has none.
        PopupManager.Instance.ShowLocalYesNoPopup(10027, false, EndAccountRun, null);
    }

    public void OnTouchDeleteAccount()
    {
        // EndAccountRun and OnDeleteAccountFailed go to the request as its two outcomes, so the
        // login type is not touched before the answer is in.
        Sfx(kSFX.CONFIRM);
        // Only a deletion the server confirmed signs the player out; a failed one is told and changes nothing.
        PopupManager.Instance.ShowYesNoPopup(2062, () => NetworkManager.Instance.ReqCheatDropAccount(EndAccountRun, OnDeleteAccountFailed), null);
    }

    void OnDeleteAccountFailed()
    {
        // The toast comes from a pool; if the pool gives none, the failure message is left out and
        // nothing else changes.
        if (PoolManager.Instance.Pop<UIToast>() is { } toast)
            toast.Show(Local(Constants.kTEXT_DELETE_ACCOUNT_FAILED), null, 0f);
    }

    /// <summary>Sign-out and deletion end the same way: nothing of the account left here, then a restart.</summary>
    void EndAccountRun()
    {
        // Cleared before the restart begins, so whatever reads or saves these settings on the way
        // out already finds no login.
        m_SettingData.LOGIN_TYPE = SettingData.kLOGIN_TYPE.None;
        NetworkManager.Instance.SignOutAndRestart();
    }

    public void OnTouchChangeLanguage()
    {
        Sfx(kSFX.CONFIRM);
        GameManager.Instance.Push<UILanguagePopUp>();
    }

    public void OnTouchInquiry()
    {
        Sfx(kSFX.CONFIRM);
        // The body is three texts joined without separators, so any line breaks have to be in the
        // texts themselves.
        var body = Local(7503) + Local(7504) + Local(7505);
        var server = DataManager.Instance.ServerData;
        var address = Local(7501);
        // The user's id, the login type and the bundle version go along for support. The version
        // is formatted with the invariant culture so that it reads the same in any system
        // language, and it is "0" when there is no server data.
        UtilManager.Instance.SendToMail(address, Local(7502), body, FirebaseManager.Instance.GetUUID(),
            m_SettingData.LOGIN_TYPE.ToString(), server?.VERSION.BUNDLE_VERSION.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "0");
        // Whether a mail program took the message cannot be known here, so the address is shown to copy as well.
        var popups = PopupManager.Instance;
        popups.SetBtnText(kTEXT_COPY, MainPopupManager.kTEXT_CANCEL);
        popups.ShowLocalYesNoPopup(string.Format(Local(kTEXT_SUPPORT_SENT), "[F2C14E][b]" + address + "[/b][-]"), false, () =>
        {
            bool desktop = UtilManager.Instance.CopyToClipboard(address);
            AccountUI.Toast(Local(desktop ? kTEXT_COPIED : kTEXT_COPIED_GAME_ONLY));
        }, null);
        popups.SetBtnText(MainPopupManager.kTEXT_CONFIRM, MainPopupManager.kTEXT_CANCEL);
    }

    public const int kTEXT_SUPPORT_SENT = 41010, kTEXT_RESTORE_NEEDS_LINK = 41011;

    public void OnTouchRestore() => Sfx(kSFX.CONFIRM);

    // ---- privacy ----

    public void OnTouchPersonalizedAD()
    {
        // Switching off takes effect at once, while switching on has to pass a question first.
        Sfx(kSFX.CONFIRM);
        if (m_SettingData.IS_PERSONAL_AD)
        {
            PrivacySettings.SetPersonalAd(m_SettingData, false);
            UpdatePersonalAd();
            return;
        }
        PopupManager.Instance.ShowYesNoPopup(1646, () =>
        {
            // An age-restricted player keeps them off.
            if (!PrivacySettings.SetPersonalAd(m_SettingData, true))
                Sfx(kSFX.LOCKED);
            // Called whether or not the change was accepted, so the switch is redrawn from what
            // the settings now hold; after a refusal it shows off again.
            UpdatePersonalAd();
        }, null);
    }

    /// <summary>
    /// Draws the switch from the settings and then raises PersonalAdChanged with the same value. It
    /// also runs on opening and after a refused change, so listeners must cope with being told a
    /// value they already have.
    /// </summary>
    public void UpdatePersonalAd()
    {
        bool on = m_SettingData.IS_PERSONAL_AD;
        m_RootOfPersonalADOn?.SetActive(on);
        m_RootOfPersonalADOff?.SetActive(!on);
        if (m_LabelOfPersonalAD != null) m_LabelOfPersonalAD.Text = Local(on ? 1638 : 1637);
        PersonalAdChanged?.Invoke(on);
    }

    public void OnTouchPersonalizedADInfo()
    {
        Sfx(kSFX.CONFIRM);
        if (m_RootOfInfo != null) m_RootOfInfo.SetActive(!m_RootOfInfo.ActiveSelf);
    }

    /// <summary>
    /// The ending is simply appended, so the address passed in must carry no extension or query of
    /// its own.
    /// </summary>
    public static string PageAddress(string url) => url + (LocalizationSettings.Instance.IsCurrentLanguage("Korean") ? ".php" : "_eng.php");

    public void OnTouchDoNotSell()
    {
        Sfx(kSFX.CONFIRM);
        PopupManager.Instance.ShowLocalYesNoPopup(1643, false, () => UtilManager.Instance.OpenURL(PageAddress(kDO_NOT_SELL_URL)), null);
    }

    public void OnTouchPrivacyNotice()
    {
        Sfx(kSFX.CONFIRM);
        GameManager.Instance.Push<UIPrivacyPopup>();
    }

    public void OnTouchAge()
    {
        Sfx(kSFX.CONFIRM);
        GameManager.Instance.Push<UIAgePopup>();
    }

    public void OnTouchTos()
    {
        Sfx(kSFX.CONFIRM);
        UtilManager.Instance.OpenURL(PageAddress(kPRIVACY_POLICY_URL));
    }

    public void OnTouchPrivacyPolicy()
    {
        Sfx(kSFX.CONFIRM);
        UtilManager.Instance.OpenURL(PageAddress(kPRIVACY_POLICY_URL));
    }

    /// <summary>
    /// The close button takes this path too, after its cancel sound. Leaving the screen leads to
    /// DisposeObject, so there is no way here to drop the changes.
    /// </summary>
    public override void OnEscapeEvent() => GameManager.Instance.Pop(this);

    /// <summary>
    /// The pattern compares the enum type as well as the number, so a value 0 from another layer's
    /// kNOTIFY does not match. Link and restore are refreshed together because both depend on the
    /// login type.
    /// </summary>
    public override void Notify(Enum value)
    {
        if (value is kNOTIFY.UpdateLinkAccount)
        {
            UpdateLinkAccount();
            UpdateRestoreAccount();
        }
    }

    /// <summary>
    /// The point where the screen's values are stored. The widgets are read first, while they still
    /// exist, then the push choice, vibration and volumes are passed on, then the settings are
    /// saved, and the base class disposes last. A missing widget leaves its stored value alone.
    /// </summary>
    public override void DisposeObject()
    {
        if (m_ToggleOfVib != null) m_SettingData.VIB = m_ToggleOfVib.Value;
        if (m_SliderOfBGMVol != null) m_SettingData.BGM_VOLUMN = m_SliderOfBGMVol.Value;
        if (m_SliderOfSFXVol != null) m_SettingData.SFX_VOLUMN = m_SliderOfSFXVol.Value;
        if (m_ToggleOfPush != null) m_SettingData.PUSH = m_ToggleOfPush.Value;
        if (m_ToggleOfConfirmSpend != null) m_SettingData.CONFIRM_SPEND = m_ToggleOfConfirmSpend.Value;
        // The push choice goes to the service only for a signed-in player; the pattern also covers
        // a missing backend. The value itself is saved either way.
        if (GameBackend.Current is { IsSignedIn: true }) FirebaseManager.Instance.SetPushable(m_SettingData.PUSH);
        if (StoryManager.HasInstance) StoryManager.Instance.UpdateVibrate(m_SettingData.VIB);
        ApplyVolumes();
        DataManager.Instance.SaveSettingData();
        base.DisposeObject();
    }

    // ---- template ----

    static UILabel RowLabel(Transform parent, string text, float y, int depth)
    {
        // 260 wide and centred at -190, so the text starts at -320, the same edge as kLABEL_LEFT.
        // It ends at -60, just before the slider track, which begins at -50.
        var l = UIStyle.Label(parent, "Label", text, UIStyle.kSIZE_BODY, true, UIStyle.kTEXT_PRIMARY, 260, depth);
        l.Alignment = UITextAlignment.Left;
        l.Transform.LocalPosition = new Vector3(-190f, y, 0f);
        return l;
    }

    static UISlider Slider(Transform parent, string name, float y, int depth)
    {
        var track = UIStyle.Sprite(parent, name, UIStyle.kSPRITE_ROUND, 360, 20, UIStyle.kBORDER, depth);
        track.Transform.LocalPosition = new Vector3(130f, y, 0f);
        track.SceneObject.GetComponent<UISprite>()!.Height = 20;
        var hit = track.SceneObject.AddComponent<Collider>();
        // Extends the touch area beyond the bar, which at 20 high would be hard to hit.
        hit.Padding = 30;
        var fill = UIStyle.Sprite(track.Transform, "Fill", UIStyle.kSPRITE_ROUND, 360, 20, UIStyle.kACCENT, depth + 1);
        // Anchored on its left side at -180, half of the 360 width, so the fill grows to the right
        // from the start of the track as the value rises.
        fill.Pivot = UIWidget.PivotType.Left;
        fill.Transform.LocalPosition = new Vector3(-180f, 0f, 0f);
        var thumb = UIStyle.Sprite(track.Transform, "Thumb", UIStyle.kSPRITE_DOT, 48, 48, UIStyle.kGOLD, depth + 2, false);
        var slider = track.SceneObject.AddComponent<UISlider>();
        slider.Foreground = fill;
        slider.Thumb = thumb.Transform;
        return slider;
    }

    static UIToggle Switch(Transform parent, string name, float y, int depth)
    {
        var bg = UIStyle.Sprite(parent, name, UIStyle.kSPRITE_ROUND, 120, 56, UIStyle.kDISABLED, depth);
        bg.Transform.LocalPosition = new Vector3(250f, y, 0f);
        bg.SceneObject.AddComponent<Collider>().Padding = 16;
        var on = UIStyle.NewObject("On", bg.Transform);
        // Drawn at depth + 2, over the off knob at depth + 1. Showing the "On" object therefore
        // covers the off knob, which never has to be hidden; keep this order of depths.
        UIStyle.Sprite(on.Transform, "Fill", UIStyle.kSPRITE_ROUND, 120, 56, UIStyle.kACCENT, depth + 2);
        var knobOn = UIStyle.Sprite(on.Transform, "Knob", UIStyle.kSPRITE_DOT, 44, 44, Color.White, depth + 3, false);
        knobOn.Transform.LocalPosition = new Vector3(30f, 0f, 0f);
        // Hidden to match a toggle that is off; setting the toggle in Initialization shows it.
        on.SetActive(false);
        var knobOff = UIStyle.Sprite(bg.Transform, "KnobOff", UIStyle.kSPRITE_DOT, 44, 44, UIStyle.kTEXT_SECONDARY, depth + 1, false);
        knobOff.Transform.LocalPosition = new Vector3(-30f, 0f, 0f);
        var toggle = bg.SceneObject.AddComponent<UIToggle>();
        toggle.Checkmark = on;
        return toggle;
    }

    // The settings tab's column: rows under the tabs, then the account buttons two to a row.
    const float kROWS_TOP = 418f, kROW = 56f, kROW_TALL = 72f, kROW_BUTTON = 80f, kCHOICE_ROW = 76f, kROW_GAP = 12f;
    /// <summary>
    /// The left edge shared by the row labels. A centred label takes this plus half its width, so
    /// the 480 wide one sits at -320 + 240 = -80.
    /// </summary>
    const float kLABEL_LEFT = -320f;
    const int kWIDE_LABEL = 480;
    const float kBUTTON_CELL_W = 330f, kBUTTON_CELL_H = 96f, kSUPPORT_GAP = 8f;

    /// <summary>
    /// Hands out the sprite and label so that the caller can keep them for fading; callers that do
    /// not need them discard them. It depends on UIStyle.Button naming its text child "Label", and
    /// another name there would make the lookup fail.
    /// </summary>
    static UIButton GridButton(Transform parent, string name, string text, Vector3 at, int depth, out UISprite sprite, out UILabel label)
    {
        var button = UIStyle.Button(parent, name, text, 320, 88, false, depth);
        button.Transform.LocalPosition = at;
        sprite = button.SceneObject.GetComponent<UISprite>()!;
        label = button.Transform.Find("Label")!.SceneObject.GetComponent<UILabel>()!;
        label.FontSize = UIStyle.kSIZE_BODY;
        return button;
    }

    /// <summary>One choice of a row (a radio group): a small panel that turns accent when chosen.</summary>
    static UIToggle Choice(Transform parent, string name, string text, float x, float y, int width, int group, int depth)
    {
        var bg = UIStyle.Sprite(parent, name, UIStyle.kSPRITE_PANEL, width, 76, Color.White, depth);
        bg.Transform.LocalPosition = new Vector3(x, y, 0f);
        var on = UIStyle.NewObject("On", bg.Transform);
        UIStyle.Sprite(on.Transform, "Fill", UIStyle.kSPRITE_ROUND, width, 76, UIStyle.kACCENT, depth + 1);
        on.SetActive(false);
        UIStyle.Label(bg.Transform, "Label", text, UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_PRIMARY, width - 12, depth + 2);
        var toggle = bg.SceneObject.AddComponent<UIToggle>();
        // Toggles with the same group number exclude each other, so each row of choices needs a
        // number of its own: 34151 for the text speed and 34152 for the window mode.
        toggle.Group = group;
        toggle.Checkmark = on;
        return toggle;
    }

    static UIToggle Tab(Transform parent, string name, string text, float x, int depth)
    {
        var bg = UIStyle.Sprite(parent, name, UIStyle.kSPRITE_PANEL, 320, 84, Color.White, depth);
        bg.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var on = UIStyle.NewObject("On", bg.Transform);
        UIStyle.Sprite(on.Transform, "Fill", UIStyle.kSPRITE_ROUND, 320, 84, UIStyle.kACCENT, depth + 1);
        on.SetActive(false);
        UIStyle.Label(bg.Transform, "Label", text, UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 300, depth + 2);
        var toggle = bg.SceneObject.AddComponent<UIToggle>();
        toggle.Checkmark = on;
        return toggle;
    }

    public static string TemplatePath => Constants.kPREFAB_UI_SETTING;

    /// <summary>
    /// Builds the tree and wires the handlers before Initialization has filled anything in. Texts
    /// are looked up while building, in the language of that moment, and only the personalised ad
    /// label is written again later by this class.
    /// </summary>
    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UISetting", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var layer = root.AddComponent<UISetting>();
        var bg = UIStyle.Sprite(root.Transform, "Background", UIStyle.kSPRITE_WHITE, UIStyle.kMAX_WIDTH, UIStyle.kMAX_HEIGHT, UIStyle.kDEEP_BG, 0, false);
        // The collider covers the whole screen, so taps beside the panel land here and not on a
        // layer underneath.
        bg.SceneObject.AddComponent<Collider>();
        // The panel holds its tabs: its top edge stands above them, its bottom where it was.
        var frame = UIStyle.Sprite(root.Transform, "Frame", UIStyle.kSPRITE_PANEL, 688, 1164, Color.White, 1, true, UIStyle.kPANEL_ALPHA);
        // 1164 high around -40 gives a top edge at 542 and a bottom edge at -622. The tabs reach
        // up to 470 + 42 = 512, so they stand inside the frame.
        frame.Transform.LocalPosition = new Vector3(0f, -40f, 0f);

        var icon = AccountArt.Texture(root.Transform, AccountArt.kSETTINGS, 80, 2);
        icon.Transform.LocalPosition = new Vector3(-290f, 580f, 0f);
        UIStyle.Label(root.Transform, "Title", Local(kTEXT_TITLE), UIStyle.kSIZE_TITLE, true, UIStyle.kTEXT_PRIMARY, 400, 2)
            .Transform.LocalPosition = new Vector3(0f, 580f, 0f);
        var close = Fablewick.Game.Economy.EconomyUI.CloseButton(root.Transform, 2);
        close.Transform.LocalPosition = new Vector3(300f, 580f, 0f);
        close.OnClick += () => { Sfx(kSFX.CANCEL); layer.OnEscapeEvent(); };

        var tabs = UIStyle.NewObject("Tabs", root.Transform, 0f, 470f);
        layer.m_ToggleOfSettingTab = Tab(tabs.Transform, "TabSetting", Local(kTEXT_TAB_SETTING), -165f, 2);
        layer.m_ToggleOfPrivacyTab = Tab(tabs.Transform, "TabPrivacy", Local(kTEXT_TAB_PRIVACY), 165f, 2);
        // The tabs listen for clicks and not for OnChange, because OnTouchSettingTab sets the
        // toggles itself and should answer the player's tap, not its own change.
        UIEventListener.Get(layer.m_ToggleOfSettingTab.SceneObject).OnClick += layer.OnTouchSettingTab;
        UIEventListener.Get(layer.m_ToggleOfPrivacyTab.SceneObject).OnClick += layer.OnTouchPrivacyTab;

        // Settings tab
        var set = UIStyle.NewObject("RootOfSetting", root.Transform);
        layer.m_RootOfSetting = set;
        var s = set.Transform;
        // One column of rows under the tabs: sliders and switches, the language, then the two choice rows.
        float[] rows = UILayout.Column(kROWS_TOP, kROW_GAP, kROW, kROW, kROW, kROW, kROW_TALL, kROW_BUTTON, kCHOICE_ROW, kCHOICE_ROW);
        RowLabel(s, Local(kTEXT_BGM), rows[0], 3);
        layer.m_SliderOfBGMVol = Slider(s, "SliderBGM", rows[0], 3);
        layer.m_SliderOfBGMVol.OnChange += _ => layer.OnTouchBGM();
        RowLabel(s, Local(kTEXT_SFX), rows[1], 3);
        layer.m_SliderOfSFXVol = Slider(s, "SliderSFX", rows[1], 3);
        layer.m_SliderOfSFXVol.OnChange += _ => layer.OnTouchSFX();
        RowLabel(s, Local(kTEXT_PUSH), rows[2], 3);
        layer.m_ToggleOfPush = Switch(s, "TogglePush", rows[2], 3);
        layer.m_ToggleOfPush.OnChange += _ => layer.OnChangePush();
        RowLabel(s, Local(kTEXT_VIB), rows[3], 3);
        layer.m_ToggleOfVib = Switch(s, "ToggleVib", rows[3], 3);
        // The spend question: a wider label with a quiet second line saying what it does.
        var spend = RowLabel(s, Local(kTEXT_CONFIRM_SPEND), rows[4] + 14f, 3);
        spend.Width = kWIDE_LABEL;
        spend.Transform.LocalPosition = UILayout.At(kLABEL_LEFT + kWIDE_LABEL / 2f, rows[4] + 14f);
        var spendHint = UIStyle.Label(s, "Hint", Local(kTEXT_CONFIRM_SPEND_HINT), UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, kWIDE_LABEL, 3);
        spendHint.Alignment = UITextAlignment.Left;
        spendHint.MaxLineCount = 1;
        spendHint.Transform.LocalPosition = UILayout.At(kLABEL_LEFT + kWIDE_LABEL / 2f, rows[4] - 22f);
        layer.m_ToggleOfConfirmSpend = Switch(s, "ToggleConfirmSpend", rows[4], 3);
        layer.m_ToggleOfConfirmSpend.OnChange += _ => layer.OnChangeConfirmSpend();
        RowLabel(s, Local(kTEXT_LANGUAGE), rows[5], 3);
        AccountUI.Button(s, "BtnLanguage", Local(kTEXT_LANGUAGE_NAME), 260, 180f, rows[5], false, layer.OnTouchChangeLanguage);

        // Desktop: the text speed and the window mode, kept between runs.
        RowLabel(s, Local(kTEXT_TEXT_SPEED), rows[6], 3);
        int[] speeds = [kTEXT_SLOW, kTEXT_NORMAL, kTEXT_FAST];
        layer.m_TextSpeed = new UIToggle[speeds.Length];
        for (int i = 0; i < speeds.Length; i++)
        {
            // Centres at 22, 142 and 262 with a width of 112 leave gaps of 8 and make the row run
            // from -34 to 318. The two window choices below, 172 wide at 52 and 232, have the same
            // outer edges and the same gap.
            layer.m_TextSpeed[i] = Choice(s, "Speed" + i, Local(speeds[i]), 22f + i * 120f, rows[6], 112, 34151, 3);
            // A for loop has one variable for all its turns, so a handler capturing i would see 3
            // after the loop. The copy gives each handler its own speed.
            int speed = i;
            // Choosing one toggle turns another off, and that change must not apply a speed, so
            // only the toggle that went on acts.
            layer.m_TextSpeed[i].OnChange += on => { if (on) layer.OnChangeTextSpeed(speed); };
        }
        RowLabel(s, Local(kTEXT_WINDOW), rows[7], 3);
        // Right-aligned with the text speed row, inside the panel.
        layer.m_WindowMode = [Choice(s, "Window", Local(kTEXT_WINDOWED), 52f, rows[7], 172, 34152, 3),
                              Choice(s, "FullScreen", Local(kTEXT_FULL_SCREEN), 232f, rows[7], 172, 34152, 3)];
        layer.m_WindowMode[0].OnChange += on => { if (on) layer.OnChangeWindowMode(false); };
        layer.m_WindowMode[1].OnChange += on => { if (on) layer.OnChangeWindowMode(true); };
        // Half a choice row plus the gap below the last row's centre: 38 + 12 = 50. The buttons
        // follow when the rows above change.
        float buttonsTop = rows[7] - kCHOICE_ROW / 2f - kROW_GAP;
        Vector3 Cell(int i) => UILayout.Cell(i, 2, kBUTTON_CELL_W, kBUTTON_CELL_H, buttonsTop);

        var aos = UIStyle.NewObject("RootOfAOS", s);
        layer.m_RootOfAOS = aos;
        var ios = UIStyle.NewObject("RootOfIOS", s);
        layer.m_RootOfIOS = ios;
        var gridObj = UIStyle.NewObject("Grid", aos.Transform);
        layer.m_Grid = gridObj.AddComponent<UIGrid>();
        layer.m_Grid.CellWidth = 0f;
        layer.m_Grid.CellHeight = 0f;
        // The account's own actions, shown once there is an account (not on the title before sign-in).
        var account = UIStyle.NewObject("RootOfAccount", aos.Transform);
        layer.m_RootOfAccount = account;
        // From here on aos means the account root, so the buttons added below vanish together when
        // there is no account. The outer root is still reachable as m_RootOfAOS, which the support
        // button uses.
        aos = account;
        GridButton(aos.Transform, "BtnLink", Local(kTEXT_LINK), Cell(0), 3, out layer.m_SpriteOfLink!, out layer.m_LabelOfLink!).OnClick += layer.OnTouchAccountLink;
        // A parent of its own, so that Initialization can hide this button without touching its
        // neighbours.
        var restoreRoot = UIStyle.NewObject("RootOfRestore", aos.Transform);
        layer.m_RootOfRestore = restoreRoot;
        GridButton(restoreRoot.Transform, "BtnRestore", Local(kTEXT_RESTORE), Cell(1), 3, out layer.m_SpriteOfRestore!, out layer.m_LabelOfRestore!).OnClick += layer.OnTouchRestoreAccount;
        GridButton(aos.Transform, "BtnMyCode", Local(kTEXT_MY_CODE), Cell(2), 3, out _, out _).OnClick += layer.OnTouchMyRestoreCode;
        GridButton(aos.Transform, "BtnReset", Local(kTEXT_RESET), Cell(3), 3, out layer.m_SpriteOfReset!, out layer.m_LabelOfReset!).OnClick += layer.OnTouchReset;
        GridButton(aos.Transform, "BtnSignOut", Local(kTEXT_SIGN_OUT), Cell(4), 3, out _, out _).OnClick += layer.OnTouchSignOut;
        GridButton(aos.Transform, "BtnDelete", Local(kTEXT_DELETE), Cell(5), 3, out var deleteSprite, out _).OnClick += layer.OnTouchDeleteAccount;
        // A reddish tint sets deletion apart from the other buttons.
        deleteSprite.Color = new Color(0xF0, 0xB0, 0xAC);
        // Cells 0 to 5 fill three rows of two, so cell 6 starts the fourth. Only its height is
        // used: the button is centred at x 0, 8 lower, and sits outside the account root so that
        // it shows without a login too.
        var support = Cell(6);
        GridButton(layer.m_RootOfAOS!.Transform, "BtnSupport", Local(kTEXT_SUPPORT), UILayout.At(0f, support.Y - kSUPPORT_GAP), 3, out _, out _).OnClick += layer.OnTouchInquiry;

        // Privacy tab
        var priv = UIStyle.NewObject("RootOfPrivacy", root.Transform);
        layer.m_RootOfPrivacy = priv;
        var p = priv.Transform;
        layer.m_LabelOfPersonalAD = RowLabel(p, Local(1637), 370f, 3);
        layer.m_LabelOfPersonalAD.Width = 380;
        layer.m_LabelOfPersonalAD.Transform.LocalPosition = new Vector3(-120f, 370f, 0f);
        var adSwitch = UIStyle.Sprite(p, "BtnPersonalAD", UIStyle.kSPRITE_ROUND, 120, 56, UIStyle.kDISABLED, 3);
        adSwitch.Transform.LocalPosition = new Vector3(250f, 370f, 0f);
        adSwitch.SceneObject.AddComponent<Collider>().Padding = 16;
        // A plain button and not a toggle, because a tap may be declined or refused. The picture
        // changes only when UpdatePersonalAd reads the settings.
        adSwitch.SceneObject.AddComponent<UIButton>().OnClick += layer.OnTouchPersonalizedAD;
        var adOn = UIStyle.NewObject("On", adSwitch.Transform);
        UIStyle.Sprite(adOn.Transform, "Fill", UIStyle.kSPRITE_ROUND, 120, 56, UIStyle.kACCENT, 4);
        UIStyle.Sprite(adOn.Transform, "Knob", UIStyle.kSPRITE_DOT, 44, 44, Color.White, 5, false).Transform.LocalPosition = new Vector3(30f, 0f, 0f);
        layer.m_RootOfPersonalADOn = adOn;
        // There is no toggle to swap the two pictures, so each has its own root, and
        // UpdatePersonalAd shows one and hides the other.
        var adOff = UIStyle.NewObject("Off", adSwitch.Transform);
        UIStyle.Sprite(adOff.Transform, "Knob", UIStyle.kSPRITE_DOT, 44, 44, UIStyle.kTEXT_SECONDARY, 4, false).Transform.LocalPosition = new Vector3(-30f, 0f, 0f);
        layer.m_RootOfPersonalADOff = adOff;
        layer.m_RootOfPersonalAD = UIStyle.NewObject("RootOfPersonalAD", p);
        AccountUI.Button(p, "BtnInfo", "?", 88, -290f, 270f, false, layer.OnTouchPersonalizedADInfo);
        var infoHint = UIStyle.Label(p, "InfoHint", Local(kTEXT_PERSONAL_INFO), UIStyle.kSIZE_SMALL, false, UIStyle.kTEXT_SECONDARY, 480, 3);
        infoHint.Alignment = UITextAlignment.Left;
        infoHint.Transform.LocalPosition = new Vector3(40f, 270f, 0f);
        infoHint.MaxLineCount = 2;
        var infoRoot = UIStyle.NewObject("RootOfInfo", p, 0f, 110f);
        layer.m_RootOfInfo = infoRoot;
        // At depth 20 because the open panel reaches from 210 down to 10 and lies over the notice
        // and age buttons at 160 and 50.
        UIStyle.Sprite(infoRoot.Transform, "Panel", UIStyle.kSPRITE_PANEL, 620, 200, Color.White, 20);
        UIStyle.Label(infoRoot.Transform, "Text", TextManager.Instance.GetBundleText(1646), UIStyle.kSIZE_BODY, false, UIStyle.kTEXT_SECONDARY, 560, 21);
        AccountUI.Button(p, "BtnPrivacyNotice", Local(UIPrivacyPopup.kTEXT_TITLE), 560, 0f, 160f, false, layer.OnTouchPrivacyNotice);
        AccountUI.Button(p, "BtnAge", Local(UIAgePopup.kTEXT_TITLE), 560, 0f, 50f, false, layer.OnTouchAge);
        AccountUI.Button(p, "BtnDoNotSell", Local(kTEXT_DO_NOT_SELL), 560, 0f, -60f, false, layer.OnTouchDoNotSell);
        AccountUI.Button(p, "BtnTos", Local(kTEXT_TERMS), 560, 0f, -170f, false, layer.OnTouchTos);
        AccountUI.Button(p, "BtnPrivacyPolicy", Local(kTEXT_PRIVACY_POLICY), 560, 0f, -280f, false, layer.OnTouchPrivacyPolicy);
        return root;
    }
}

/// <summary>The language choice: the toggle of the language in use is on; confirming another restarts the game in it.</summary>
public class UILanguagePopUp : SLayer, ILayerTemplate
{
    public const int kDEPTH = 660;
    public const int kTEXT_TITLE = 34060;
    public const int kTEXT_KOREAN = 34061;
    public const int kTEXT_ENGLISH = 34062;

    /// <summary>
    /// The names LocalizationSettings works with. The order must match the names array in
    /// BuildTemplate, since toggle i stands for language i.
    /// </summary>
    public string[] m_ArrayLanguage = ["Korean", "English"];
    public UIToggle[] m_Toggles = [];
    public string m_CurrentLanguage = "";

    public override void Initialization()
    {
        base.Initialization();
        // Kept for ChangeLanguage, which compares the choice with it to avoid a needless restart.
        m_CurrentLanguage = LocalizationSettings.Instance.GetCurrentLanguage();
        // Stops at the shorter of the two arrays. If the current language is not in the list, no
        // toggle is lit.
        for (int i = 0; i < m_Toggles.Length && i < m_ArrayLanguage.Length; i++)
            if (m_ArrayLanguage[i] == m_CurrentLanguage) m_Toggles[i].Set(true, false);
    }

    public void OnTouchConfirm()
    {
        // A change of language restarts the game, so it is refused while a story or a replay runs;
        // the popup stays open.
        if (StoryManager.HasInstance && (StoryManager.Instance.IsPlay() || StoryManager.Instance.IsReplay()))
        {
            AccountUI.Toast(TextManager.Instance.GetBundleText(7010));
            return;
        }
        // Takes the first toggle that is on. With none on, nothing happens and the popup stays
        // open.
        for (int i = 0; i < m_Toggles.Length && i < m_ArrayLanguage.Length; i++)
            if (m_Toggles[i].Value) { ChangeLanguage(m_ArrayLanguage[i]); return; }
    }

    public void ChangeLanguage(string language)
    {
        AccountUI.Sfx(kSFX.CONFIRM);
        if (language == m_CurrentLanguage)
        {
            AccountUI.Toast(TextManager.Instance.GetLocalText(10023));
            return;
        }
        var firebase = FirebaseManager.Instance;
        // Push is switched off while the old language is still set, and set again from the stored
        // choice once the new one is in place. Keep SetLanguage between the two calls.
        firebase.SetPushable(false);
        LocalizationSettings.Instance.SetLanguage(language);
        // PUSH is the stored value here. A switch the player has just moved on the settings screen
        // is stored, and for a signed-in player sent, when that screen is popped below.
        firebase.SetPushable(DataManager.Instance.SettingData.PUSH);
        // The settings screen saves what was set on it before the game restarts in the new language.
        if (GameManager.Instance.Layers.OfType<UISetting>().FirstOrDefault() is { } settings) GameManager.Instance.Pop(settings);
        // Has to come last: the settings screen must have saved before the restart.
        NetworkManager.RestartGame();
    }

    public override void OnEscapeEvent() => AccountUI.Close(this);

    public static string TemplatePath => Constants.kPREFAB_UI_LANGUAGE_POPUP;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UILanguagePopUp", parent);
        var layer = root.AddComponent<UILanguagePopUp>();
        var box = AccountUI.Popup(root, kDEPTH, 560, 560);
        AccountUI.Title(box, TextManager.Instance.GetLocalText(kTEXT_TITLE), 500, 200f);
        // The same order as m_ArrayLanguage; a new language needs an entry in both.
        int[] names = [kTEXT_KOREAN, kTEXT_ENGLISH];
        var toggles = new List<UIToggle>();
        for (int i = 0; i < names.Length; i++)
        {
            var bg = UIStyle.Sprite(box, "Toggle" + i, UIStyle.kSPRITE_PANEL, 440, 96, Color.White, 3);
            bg.Transform.LocalPosition = new Vector3(0f, 80f - i * 120f, 0f);
            var on = UIStyle.NewObject("On", bg.Transform);
            UIStyle.Sprite(on.Transform, "Fill", UIStyle.kSPRITE_ROUND, 440, 96, UIStyle.kACCENT, 4);
            on.SetActive(false);
            UIStyle.Label(bg.Transform, "Label", TextManager.Instance.GetLocalText(names[i]), UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 400, 5);
            var toggle = bg.SceneObject.AddComponent<UIToggle>();
            // One number for both toggles makes them a radio group, so OnTouchConfirm finds at
            // most one of them on.
            toggle.Group = 34060;
            toggle.Checkmark = on;
            toggles.Add(toggle);
        }
        layer.m_Toggles = toggles.ToArray();
        AccountUI.ButtonRow(box, -200f, 220, 125f,
            ("BtnCancel", TextManager.Instance.GetLocalText(999), layer.OnEscapeEvent), ("BtnConfirm", TextManager.Instance.GetLocalText(1000), layer.OnTouchConfirm));
        return root;
    }
}

/// <summary>The privacy notice: what the game keeps and why, with the policy page; confirming records that it was read.</summary>
public class UIPrivacyPopup : SLayer, ILayerTemplate
{
    public const int kDEPTH = 660;
    public const int kTEXT_TITLE = 34090, kTEXT_BODY = 34091;

    /// <summary>
    /// Leaves without setting IS_CHECK_POLICY, so the notice counts as read only after confirm.
    /// </summary>
    public override void OnEscapeEvent() => AccountUI.Close(this);

    public void OnTouchConfirm()
    {
        AccountUI.Sfx(kSFX.CONFIRM);
        var data = DataManager.Instance;
        // Saved right here and not left to the settings screen's DisposeObject, so the record does
        // not depend on how that screen is closed.
        data.SettingData.IS_CHECK_POLICY = true;
        data.SaveSettingData();
        GameManager.Instance.Pop(this);
    }

    public void OnTouchPolicy()
    {
        AccountUI.Sfx(kSFX.CONFIRM);
        // Opens the page and leaves the popup up, so the player can come back and confirm.
        UtilManager.Instance.OpenURL(UISetting.PageAddress(UISetting.kPRIVACY_POLICY_URL));
    }

    public static string TemplatePath => Constants.kPREFAB_UI_SETTING_PRIVACY_POPUP;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIPrivacyPopup", parent);
        var layer = root.AddComponent<UIPrivacyPopup>();
        var box = AccountUI.Popup(root, kDEPTH, 600, 680);
        AccountArt.Texture(box, AccountArt.kKEY, 110, 3).Transform.LocalPosition = new Vector3(0f, 250f, 0f);
        AccountUI.Title(box, TextManager.Instance.GetLocalText(kTEXT_TITLE), 540, 150f);
        AccountUI.Body(box, TextManager.Instance.GetLocalText(kTEXT_BODY), 20f);
        AccountUI.ButtonRow(box, -240f, 250, 135f,
            ("BtnPolicy", TextManager.Instance.GetLocalText(UISetting.kTEXT_PRIVACY_POLICY), layer.OnTouchPolicy), ("BtnConfirm", TextManager.Instance.GetLocalText(1000), layer.OnTouchConfirm));
        return root;
    }
}

/// <summary>One age range of the age popup: its label and a switch of the popup's radio group.</summary>
public class UIAgeSlot : SObject, ILayerTemplate
{
    public UILabel? m_Label;
    public UIToggle? m_Toggle;
    public int m_Age;

    public void UpdateUI(int age, string text)
    {
        // This number is what the popup compares with the stored age and writes back on confirm;
        // the text is for display alone.
        m_Age = age;
        if (m_Label != null) m_Label.Text = text;
    }

    public override void DisposeObject() { }

    public static string TemplatePath => Constants.kPREFAB_UI_AGE_SLOT;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var bg = UIStyle.Sprite(parent!, "UIAgeSlot", UIStyle.kSPRITE_PANEL, 440, 88, Color.White, 3);
        var slot = bg.SceneObject.AddComponent<UIAgeSlot>();
        var on = UIStyle.NewObject("On", bg.Transform);
        UIStyle.Sprite(on.Transform, "Fill", UIStyle.kSPRITE_ROUND, 440, 88, UIStyle.kACCENT, 4);
        on.SetActive(false);
        slot.m_Label = UIStyle.Label(bg.Transform, "Label", "", UIStyle.kSIZE_CHOICE, true, UIStyle.kTEXT_PRIMARY, 400, 5);
        slot.m_Toggle = bg.SceneObject.AddComponent<UIToggle>();
        // The slots are built one by one, and the shared number is what joins them into one radio
        // group.
        slot.m_Toggle.Group = 34095;
        slot.m_Toggle.Checkmark = on;
        return bg.SceneObject;
    }
}

/// <summary>The player's age range: under 13, 13 to 15, 16 or older. Under 16 counts as an age-restricted player (no personalised ads).</summary>
public class UIAgePopup : SLayer, ILayerTemplate
{
    public const int kDEPTH = 660;
    /// <summary>
    /// Compared with the age a slot stands for: 12 and 15 are restricted, 16 is not.
    /// </summary>
    public const int kRESTRICTED_BELOW = 16;
    public const int kTEXT_TITLE = 34092, kTEXT_UNDER_13 = 34093, kTEXT_13_15 = 34094, kTEXT_16_UP = 34095;
    /// <summary>
    /// Each range is stored as one age: 12 for under 13, 15 for 13 to 15, 16 for older. The open
    /// range has to stay last, because Initialization treats the last slot as that age or more.
    /// </summary>
    public static readonly (int Age, int Text)[] kRANGES = [(12, kTEXT_UNDER_13), (15, kTEXT_13_15), (16, kTEXT_16_UP)];

    public readonly List<UIAgeSlot> m_Slots = new();

    public override void Initialization()
    {
        base.Initialization();
        int age = DataManager.Instance.SettingData.AGE;
        // Lights the slot whose age is stored, and the last slot for anything above it: 12 lights
        // the first, 20 the third. An age of 0 means none was chosen, so no slot is lit.
        foreach (var slot in m_Slots)
            if (age > 0 && (slot.m_Age == age || (slot == m_Slots[^1] && age >= slot.m_Age))) slot.m_Toggle?.Set(true, false);
    }

    public void OnTouchConfirm()
    {
        var chosen = m_Slots.FirstOrDefault(s => s.m_Toggle?.Value == true);
        // Without a choice there is nothing to store, so the popup stays open with the locked
        // sound.
        if (chosen == null) { AccountUI.Sfx(kSFX.LOCKED); return; }
        AccountUI.Sfx(kSFX.CONFIRM);
        var data = DataManager.Instance;
        data.SettingData.AGE = chosen.m_Age;
        data.SettingData.IS_AGE_RESTRICTED_USER = chosen.m_Age < kRESTRICTED_BELOW;
        // Runs after the age and the restriction flag are set, so it sees the new values, and
        // before the save, so that whatever it changes in the settings is stored with them.
        PrivacySettings.Reapply(data.SettingData);
        data.SaveSettingData();
        GameManager.Instance.Pop(this);
    }

    public override void OnEscapeEvent() => AccountUI.Close(this);

    public static string TemplatePath => Constants.kPREFAB_UI_AGE_POPUP;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UIAgePopup", parent);
        var layer = root.AddComponent<UIAgePopup>();
        var box = AccountUI.Popup(root, kDEPTH, 560, 640);
        AccountUI.Title(box, TextManager.Instance.GetLocalText(kTEXT_TITLE), 500, 240f);
        for (int i = 0; i < kRANGES.Length; i++)
        {
            var obj = Resources.Instantiate(Constants.kPREFAB_UI_AGE_SLOT, box);
            // A slot that could not be made is left out and the others still work. Positions come
            // from i, so its place stays empty: the three stand at 120, 10 and -100.
            if (obj?.GetComponent<UIAgeSlot>() is not { } slot) continue;
            obj.Transform.LocalPosition = new Vector3(0f, 120f - i * 110f, 0f);
            // Sets the slot's age while building, because Initialization compares it with the
            // stored one.
            slot.UpdateUI(kRANGES[i].Age, TextManager.Instance.GetLocalText(kRANGES[i].Text));
            layer.m_Slots.Add(slot);
        }
        AccountUI.ButtonRow(box, -240f, 220, 125f,
            ("BtnCancel", TextManager.Instance.GetLocalText(999), layer.OnEscapeEvent), ("BtnConfirm", TextManager.Instance.GetLocalText(1000), layer.OnTouchConfirm));
        return root;
    }
}
