/*
 * Drives the title screen from first display to the hand-over to the lobby. Initialization
 * subscribes to the sign-in result and, if no server data is held yet, starts GetServerData with
 * AutoSignIn as its continuation. SignIn merely sends the request; the answer returns through
 * NetworkManager.OnSignInFinished, and success pushes UIValidClient. A CompleteValidCheck
 * notification then sets State to Ready, without which OnTouchStart does nothing. State, the
 * visible button groups and the status line change together along this path, and DisposeObject
 * must undo the static subscription and the shared plate position.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Content;
using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Platform;
using Fablewick.Game.Services;
using Fablewick.Game.Settings;
using Fablewick.Game.Story;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Tables;

namespace Fablewick.Game.Title;

/// <summary>
/// The title screen: server data and the version gate first, then sign-in (automatic, or through the
/// sign-in buttons), client validation, and at last the start button that leads into the game.
/// </summary>
public partial class UITitle : SLayer
{
    public const string kPATH = Constants.kPREFAB_UI_TITLE;
    public const string kPATH_VALID_CLIENT = UIValidClient.kPATH;
    public const int kDEPTH = 10;

    /// <summary>
    /// Codes for TextManager and the popups. None may be 0, because SetState takes 0 to mean an
    /// empty status line.
    /// </summary>
    public const int kTEXT_NAME = 11001;
    public const int kTEXT_TAGLINE = 11002;
    public const int kTEXT_START = 11003;
    public const int kTEXT_VERSION = 11008;
    public const int kTEXT_COPYRIGHT = 11009;
    public const int kTEXT_WAIT = 11010;
    public const int kTEXT_QUIT = 1035;
    public const int kTEXT_OLD_VERSION = 10025;
    public const int kTEXT_CLEAR_ENDING = 1514;

    public const int kTEXT_CONNECTING = 31002;
    public const int kTEXT_SERVER_UNREACHABLE = 31003;
    public const int kTEXT_RETRY = 31004;
    public const int kTEXT_SIGNING_IN = 31005;
    public const int kTEXT_CHECKING_CONTENT = 31006;
    public const int kTEXT_BAD_VERSION_RECORD = 31007;
    public const int kTEXT_GOOGLE = 31008;
    public const int kTEXT_FACEBOOK = 31009;
    public const int kTEXT_GUEST = 31010;
    public const int kTEXT_GUEST_CONFIRM = 31011;
    public const int kTEXT_APPLE = 31012;
    public const int kTEXT_TWITTER = 31013;
    public const int kTEXT_SIGN_IN_FAILED = 31015;

    /// <summary>
    /// Messages other layers can send through Notify; each value leads to the method of the same
    /// name.
    /// </summary>
    public enum kNOTIFY
    {
        CheckValidClient = 0,
        SignInSuccess = 1,
        SignInFailure = 2,
        CompleteValidCheck = 3,
        ClearEnding = 4,
    }

    /// <summary>Where the title is on its way to the start button.</summary>
    public enum kSTATE
    {
        ServerData = 0,
        OutOfDate = 1,
        /// <summary>
        /// Kept apart from SignInButtons because SignInFailure reports a failed attempt only if the
        /// title was in this state when the result came.
        /// </summary>
        SignIn = 2,
        SignInButtons = 3,
        Validating = 4,
        Ready = 5,
    }

    /// <summary>
    /// BuildTemplate fills the scene references. They are nullable, and the methods below check
    /// before use, so a title lacking one of these parts skips that step instead of throwing.
    /// </summary>
    public Transform? m_RootOfSignInButtons;
    public Transform? m_RootOfIOS;
    public Transform? m_RootOfAOS;
    public UIButton? m_ButtonOfGoogle;
    public UIButton? m_ButtonOfFacebook;
    public UIButton? m_ButtonOfGuest;
    /// <summary>The providers the server offers; null until its list has been read.</summary>
    private IReadOnlyList<string>? m_OfferedProviders;
    public Transform? m_RootOfButtons;
    public Transform? m_RootOfStart;
    public UITexture? m_TextureOfLogo;
    public UITitleAnimation? m_TitleAnimation;
    public Transform? m_RootOfDefaultBG;
    public UILabel? m_LabelStart;
    public UILabel? m_LabelOfState;
    /// <summary>
    /// False forces the still background even when slides are available.
    /// </summary>
    public bool m_IsAnimation = true;
    /// <summary>
    /// Cached by Initialization. AutoSignIn and CompleteValidCheck fall back to DataManager when it
    /// is null.
    /// </summary>
    public SettingData? m_SettingData;

    /// <summary>
    /// Static, so a title opened again in the same run still knows the advertisement was shown;
    /// ResetRun clears it.
    /// </summary>
    private static bool m_IsAlreadyShowAppOpenAd;
    // The title's own messages (retry, update, ending) close with it.
    private readonly List<UIPopUp> m_OwnPopups = new();

    /// <summary>
    /// After construction it changes only through SetState, which keeps the status line and the
    /// event in step. The starting value raises no event.
    /// </summary>
    public kSTATE State { get; private set; } = kSTATE.ServerData;

    /// <summary>Raised when the title changes state (start-up logging, tests and benchmarks).</summary>
    public static event Action<kSTATE>? OnStateChanged;

    /// <summary>The start-up root lets go of every listener of these static events with the rest of its run.</summary>
    internal static void ForgetListeners()
    {
        OnStateChanged = null;
    }

    /// <summary>Forgets what one run remembers (a new engine run in the same process).</summary>
    public static void ResetRun() => m_IsAlreadyShowAppOpenAd = false;

    public override void Initialization()
    {
        base.Initialization();
        // Read before the server request below, because its continuation, AutoSignIn, chooses the
        // sign-in path from these settings.
        m_SettingData = DataManager.Instance.SettingData;
        AdService.Instance.HideBanner();
        HideAllButtons();
        // The AOS group is switched on and the IOS group off, as both occupy the same places.
        // Their parents are still hidden at this point, so nothing shows until ShowSignInButtons.
        m_RootOfAOS?.SceneObject.SetActive(true);
        m_RootOfIOS?.SceneObject.SetActive(false);
        SoundManager.Instance.PlayBGM(kBGM.TITLE);
        UpdateLogo();
        CountryCodeManager.Instance.Initialization();
        // Subscribed before the request that can lead to a sign-in, so its result cannot be
        // missed. The event is static: each Initialization needs one DisposeObject, or a single
        // result would be handled twice.
        NetworkManager.OnSignInFinished += OnSignInFinished;
        UIBaseNetworkProgress.PlateY = kPOPUP_Y;
        // With server data already held, neither the fetch nor the automatic sign-in runs. The
        // buttons then stay hidden and State stays at ServerData until a notification such as
        // ClearEnding or CheckValidClient moves the title on.
        if (DataManager.Instance.ServerData == null)
            GetServerData(AutoSignIn);
        // Exactly one background is active: the slideshow if it is wanted and has images,
        // otherwise the still picture.
        bool slideshow = m_IsAnimation && m_TitleAnimation != null && m_TitleAnimation.HasImages;
        m_TitleAnimation?.SceneObject.SetActive(slideshow);
        m_RootOfDefaultBG?.SceneObject.SetActive(!slideshow);
        if (slideshow)
            m_TitleAnimation!.Initialization();
        StartupLog.Milestone("title interactive");
    }

    private void UpdateLogo()
    {
        if (m_TextureOfLogo == null)
            return;
        // The picture is looked up by the current language's name. Without one, the method returns
        // early and the painted name, subtitle and tagline remain.
        var texture = Resources.LoadTexture("Textures/Logo/" + LocalizationSettings.Instance.GetCurrentLanguage());
        if (texture == null)
            return;
        // The template made this texture 1 by 1, so the size has to be taken from the loaded
        // picture.
        m_TextureOfLogo.MainTexture = texture;
        m_TextureOfLogo.Width = texture.Width;
        m_TextureOfLogo.Height = texture.Height;
        // The painted name stands in only while no logo picture exists.
        CacheTransform.Find("Name")?.SceneObject.SetActive(false);
        CacheTransform.Find("LocalName")?.SceneObject.SetActive(false);
        CacheTransform.Find("Tagline")?.SceneObject.SetActive(false);
    }

    private void SetState(kSTATE state, int textCode)
    {
        // State is set before the event is raised, so a listener that reads it sees the new value.
        // Repeating a state raises the event again: an automatic sign-in can report SignIn twice,
        // once while the provider list is fetched and once for the request.
        State = state;
        if (m_LabelOfState != null)
            m_LabelOfState.Text = textCode == 0 ? string.Empty : TextManager.Instance.GetLocalText(textCode);
        SDebug.Log("title: " + state);
        OnStateChanged?.Invoke(state);
    }

    // ---- notifications ----

    public override void Notify(Enum value)
    {
        // Notify accepts any enum, so a value belonging to another layer is logged and dropped
        // here.
        if (!EnumExtension.TryParse<kNOTIFY>(value, out var notify))
        {
            SDebug.LogWarning($"UITitle: notification {value} is not one of the title's");
            return;
        }
        switch (notify)
        {
            case kNOTIFY.CheckValidClient: CheckValidClient(); break;
            case kNOTIFY.SignInSuccess: SignInSuccess(); break;
            case kNOTIFY.SignInFailure: SignInFailure(); break;
            case kNOTIFY.CompleteValidCheck: CompleteValidCheck(); break;
            case kNOTIFY.ClearEnding: ClearEnding(); break;
        }
    }

    // ---- server data and the version gate ----

    public static bool IsOldVersion()
        => DataManager.Instance.ServerData is { } data && data.ESSENTIAL_VERSION > Constants.kVERSION;

    /// <summary>
    /// Fetches the server data; an unreachable server or an unusable version record asks the player to
    /// retry, an out-of-date client can only go to the store. Only a usable record reaches the callback.
    /// </summary>
    public void GetServerData(Action? successCallback)
    {
        SetState(kSTATE.ServerData, kTEXT_CONNECTING);
        // Remembered so that the callback can tell new data from old. If the request reports no
        // error but the same object is still in place, the reply brought nothing usable.
        var before = DataManager.Instance.ServerData;
        NetworkManager.Instance.ReqGetServerData(isError =>
        {
            // The reply can arrive after the title has been destroyed; nothing may touch its
            // objects then.
            if (CacheGameObject.IsDestroyed)
                return;
            if (isError)
            {
                SDebug.LogWarning("title: the server data could not be fetched");
                // The retry carries the same callback, so a later success continues exactly where
                // the first attempt would have.
                ShowRetry(kTEXT_SERVER_UNREACHABLE, () => GetServerData(successCallback));
                return;
            }
            var data = DataManager.Instance.ServerData;
            // A usable record is a new object, is made out for this client's version code, and has
            // a content version of at least 1. A null result on the first fetch is caught here
            // too.
            if (data == null || ReferenceEquals(data, before) || data.VERSION.VERSION_CODE != Constants.kVERSION || data.VERSION.BUNDLE_VERSION <= 0)
            {
                SDebug.LogWarning(data == null || ReferenceEquals(data, before)
                    ? "title: the server data is malformed"
                    : $"title: the version record has no usable entry for version code {Constants.kVERSION}");
                ShowRetry(kTEXT_BAD_VERSION_RECORD, () => GetServerData(successCallback));
                return;
            }
            SDebug.Log($"title: server data: essential {data.ESSENTIAL_VERSION}, review {data.REVIEW_VERSION}, server version {data.VERSION.SERVER_VERSION}, content version {data.VERSION.BUNDLE_VERSION}");
            // Reached only with a usable record. A client is old when the essential version is
            // greater than its own; an equal version passes.
            if (IsOldVersion())
            {
                SetState(kSTATE.OutOfDate, 0);
                // The confirm button opens the store address, and the callback given to OpenURL
                // fetches the server data again. The player therefore meets the same gate on
                // return, and successCallback waits until it is passed.
                Own(BelowName(MainPopupManager.Instance.ShowConfirm(kTEXT_OLD_VERSION, false, () =>
                    UtilManager.Instance.OpenURL(data.URL, () => GetServerData(successCallback)), true)));
                return;
            }
            successCallback?.Invoke();
        });
    }

    private void ShowRetry(int textCode, Action retry)
    {
        // BelowName passes null through, so when no popup can be taken the method ends without a
        // message. Otherwise text, button and escape setting are put in place before the popup is
        // shown.
        var popup = BelowName(MainPopupManager.TakePopup());
        if (popup == null)
            return;
        popup.MainLocalText(textCode);
        popup.ButtonLocalSetting(kTEXT_RETRY, MainPopupManager.kCONFIRM_BUTTON, retry);
        popup.DontEscapeEvent(true);
        popup.Show();
        Own(popup);
    }

    private void Own(UIPopUp? popup)
    {
        // Closed popups are dropped on each call, which keeps the list to those DisposeObject may
        // still have to close. A null popup just triggers this tidying.
        m_OwnPopups.RemoveAll(p => !p.IsOpen);
        if (popup != null)
            m_OwnPopups.Add(popup);
    }

    // ---- sign-in ----

    public void AutoSignIn()
    {
        // Runs in two passes. The first finds no provider list, requests it and returns; the
        // callback stores the list, lays out the buttons and calls this method again, which then
        // goes on to choose. The list is kept for the life of this title.
        if (m_OfferedProviders == null)
        {
            SetState(kSTATE.SignIn, kTEXT_SIGNING_IN);
            FirebaseManager.Instance.GetOfferedProviders(offered =>
            {
                // If the title has left the layer stack while the list was on its way, sign-in
                // must not start from here.
                if (!IsInLayerStack)
                    return;
                m_OfferedProviders = offered;
                LayOutSignInButtons();
                AutoSignIn();
            });
            return;
        }
        // The stored login type decides for a returning player. In the provider test below, "or"
        // belongs to the pattern, so the offer check covers both Google and Facebook: a stored
        // Facebook login with only Google offered gets the buttons. A stored Guest login goes
        // straight to SignIn, and None goes to SignInFailure, which shows the buttons with no
        // error text.
        var setting = m_SettingData ?? DataManager.Instance.SettingData;
        if (setting.IS_FIRST_CONNECTION)
        {
            // A first start tries the first provider the server offers; with none it waits on the guest button.
            if (IsOffered(SettingData.kLOGIN_TYPE.Google))
                SignIn(SettingData.kLOGIN_TYPE.Google);
            else
                ShowSignInButtons(0);
        }
        else if (setting.LOGIN_TYPE is SettingData.kLOGIN_TYPE.Google or SettingData.kLOGIN_TYPE.Facebook && !IsOffered(setting.LOGIN_TYPE))
            ShowSignInButtons(0);
        else if (setting.LOGIN_TYPE == SettingData.kLOGIN_TYPE.None)
            SignInFailure();
        else
            SignIn(setting.LOGIN_TYPE);
    }

    /// <summary>
    /// Sends the request and returns at once; OnSignInFinished receives the result. The state must
    /// be SignIn by then, or a failure would show no message.
    /// </summary>
    private void SignIn(SettingData.kLOGIN_TYPE type)
    {
        SetState(kSTATE.SignIn, kTEXT_SIGNING_IN);
        HideAllButtons();
        SDebug.Log("title: signing in with " + type);
        NetworkManager.Instance.ReqSignIn(type);
    }

    public void OnTouchGoogle() => OnTouchSignIn(SettingData.kLOGIN_TYPE.Google);
    public void OnTouchFacebook() => OnTouchSignIn(SettingData.kLOGIN_TYPE.Facebook);
    public void OnTouchTwitter() => OnTouchSignIn(SettingData.kLOGIN_TYPE.Twitter);
    public void OnTouchApple() => OnTouchSignIn(SettingData.kLOGIN_TYPE.Apple);

    /// <summary>
    /// Touches add the sound here; AutoSignIn calls SignIn directly and stays silent.
    /// </summary>
    private void OnTouchSignIn(SettingData.kLOGIN_TYPE type)
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        SignIn(type);
    }

    /// <summary>
    /// Guest sign-in goes through the character popup instead of SignIn, so State stays at
    /// SignInButtons. A failure arriving in that state brings the buttons back with a blank status
    /// line.
    /// </summary>
    public void OnTouchGuest()
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        GameManager.Instance.Push<UICharacterPopup>()?.Notify(UICharacterPopup.kNOTIFY.GuestSignIn);
    }

    private void OnSignInFinished(bool success)
    {
        if (success)
            SignInSuccess();
        else
            SignInFailure();
    }

    /// <summary>
    /// The buttons go first so that no second sign-in can be started. Validation begins right after
    /// the advertisement call, without waiting for it to close.
    /// </summary>
    public void SignInSuccess()
    {
        HideAllButtons();
        ShowAppOpenAd();
        CheckValidClient();
    }

    public void SignInFailure()
        => ShowSignInButtons(m_SettingData?.LOGIN_TYPE != SettingData.kLOGIN_TYPE.None && State == kSTATE.SignIn ? kTEXT_SIGN_IN_FAILED : 0);

    /// <summary>
    /// Start is switched off because its touch area covers the whole screen. The parent has to be
    /// on as well, since an active child under an inactive parent does not show.
    /// </summary>
    private void ShowSignInButtons(int stateText)
    {
        SetState(kSTATE.SignInButtons, stateText);
        m_RootOfButtons?.SceneObject.SetActive(true);
        m_RootOfStart?.SceneObject.SetActive(false);
        m_RootOfSignInButtons?.SceneObject.SetActive(true);
    }

    /// <summary>Whether the server offers sign-in with a provider; the guest path is always offered.</summary>
    public bool IsOffered(SettingData.kLOGIN_TYPE type)
    {
        // A type without a provider name here, such as Guest, maps to null and counts as offered.
        // Google and Facebook count as not offered while the list is still null.
        string? provider = type switch
        {
            SettingData.kLOGIN_TYPE.Google => FirebaseManager.kPROVIDER_GOOGLE,
            SettingData.kLOGIN_TYPE.Facebook => FirebaseManager.kPROVIDER_FACEBOOK,
            _ => null,
        };
        return provider == null || (m_OfferedProviders?.Contains(provider) ?? false);
    }

    /// <summary>Only the buttons of offered providers stand, stacked up from the guest button's place.</summary>
    private void LayOutSignInButtons()
    {
        // Buttons are collected from top to bottom. Guest is always offered, so it ends up last
        // and lowest.
        var shown = new List<UIButton>();
        foreach (var (button, type) in new[] { (m_ButtonOfGoogle, SettingData.kLOGIN_TYPE.Google), (m_ButtonOfFacebook, SettingData.kLOGIN_TYPE.Facebook), (m_ButtonOfGuest, SettingData.kLOGIN_TYPE.Guest) })
        {
            if (button == null)
                continue;
            bool offered = IsOffered(type);
            button.SceneObject.SetActive(offered);
            if (offered)
                shown.Add(button);
        }
        var heights = shown.Select(_ => (float)kBUTTON_HEIGHT).ToArray();
        // The lower edge stays at -534 and the stack grows upwards. Three buttons give -534 + 276
        // + 24 = -234 as the top edge; two give -534 + 184 + 12 = -338. Math.Max keeps the gap
        // count from becoming -1 when there are no buttons.
        float top = kSIGN_IN_BOTTOM + heights.Sum() + kSIGN_IN_GAP * Math.Max(0, shown.Count - 1);
        var ys = UILayout.Column(top, kSIGN_IN_GAP, heights);
        for (int i = 0; i < shown.Count; i++)
            UILayout.Place(shown[i], 0f, ys[i]);
        // The first button left is the primary one.
        for (int i = 0; i < shown.Count; i++)
            if (shown[i].SceneObject.GetComponent<UISprite>() is { } bg)
            {
                // The template gave Google the primary look. If Google is not offered, Facebook or
                // Guest becomes first and must take over the accent plate.
                bg.SpriteName = i == 0 ? UIStyle.kSPRITE_ROUND : UIStyle.kSPRITE_PANEL;
                bg.Color = i == 0 ? UIStyle.kACCENT : Microsoft.Xna.Framework.Color.White;
                bg.Alpha = 1f;
            }
    }

    /// <summary>
    /// Leaves the buttons as they are: SignInSuccess has hidden them beforehand, while a direct
    /// notification has not.
    /// </summary>
    public void CheckValidClient()
    {
        SetState(kSTATE.Validating, kTEXT_CHECKING_CONTENT);
        GameManager.Instance.Push<UIValidClient>();
    }

    // ---- the app-opening advertisement ----

    /// <summary>At most once a run; an interstitial that is not ready is not waited for.</summary>
    private void ShowAppOpenAd()
    {
        // Readiness is tested before the flag is set, so an advertisement that was not ready does
        // not use up the run's single showing; a later sign-in can still show it.
        if (m_IsAlreadyShowAppOpenAd || !AdService.Instance.IsReadyInterstitialAd())
            return;
        m_IsAlreadyShowAppOpenAd = true;
        SDebug.Log("title: App_Opening_Ad_View");
        AdService.Instance.ShowInterstitial(() => { });
    }

    // ---- validation done ----

    public void CompleteValidCheck()
    {
        // State becomes Ready here, which is what makes OnTouchStart respond. The sign-in group is
        // hidden explicitly because it shares its parent with the start button.
        SetState(kSTATE.Ready, 0);
        m_RootOfButtons?.SceneObject.SetActive(true);
        m_RootOfStart?.SceneObject.SetActive(true);
        m_RootOfSignInButtons?.SceneObject.SetActive(false);
        ContentSource.UseBundles();
        var setting = m_SettingData ?? DataManager.Instance.SettingData;
        if (setting.IS_FIRST_CONNECTION)
        {
            // Notifications are initialised before their enabled state is read, and that result is
            // passed to the push popup. This happens only on a first connection.
            MobileNotificationManager.Instance.Initialization();
            MainPopupManager.Instance.SetPush(MobileNotificationManager.Instance.IsEnabledNotification());
        }
    }

    /// <summary>
    /// Goes straight to Ready with the start button, without signing in, switching to bundles or
    /// asking about push messages. The message is owned, so it closes with the title.
    /// </summary>
    public void ClearEnding()
    {
        SetState(kSTATE.Ready, 0);
        m_RootOfButtons?.SceneObject.SetActive(true);
        m_RootOfStart?.SceneObject.SetActive(true);
        m_RootOfSignInButtons?.SceneObject.SetActive(false);
        Own(BelowName(MainPopupManager.Instance.ShowConfirm(kTEXT_CLEAR_ENDING, true, null, true)));
    }

    /// <summary>
    /// The children are switched off along with their parent, so turning the parent on later
    /// reveals just the group the caller activates, plus the settings button.
    /// </summary>
    private void HideAllButtons()
    {
        m_RootOfButtons?.SceneObject.SetActive(false);
        m_RootOfStart?.SceneObject.SetActive(false);
        m_RootOfSignInButtons?.SceneObject.SetActive(false);
    }

    // ---- start, settings, back key ----

    public void OnTouchStart()
    {
        // Guards the hand-over when the method is called before validation has finished.
        if (State != kSTATE.Ready)
            return;
        SoundManager.Instance.PlayEffect(kSFX.JOIN, 1f);
        // An existing lobby is looked up before the title is popped, then shown again as it is.
        // Only when there is none is push set up and a new lobby pushed.
        var lobby = GameManager.Instance.GetObject<UILobby>();
        if (lobby != null)
        {
            GameManager.Instance.Pop<UITitle>();
            lobby.Show();
            return;
        }
        PushManager.Instance.Initialization();
        // The lobby itself takes a new player into the first episode and shows the tutorial on first play.
        SDebug.Log("title: start: the lobby");
        StartupLog.Milestone("lobby pushed");
        GameManager.Instance.Pop<UITitle>();
        GameManager.Instance.Push<UILobby>();
    }

    /// <summary>A player who has not reached any scene yet.</summary>
    public static bool IsNewPlayer()
    {
        // No story record counts as new. Otherwise both numbers must be 0: scene 0 in round 1
        // belongs to a player who has already been through the story.
        var story = DataManager.Instance.UserStoryData;
        return story == null || (story.SCENE_NUMBER == 0 && story.ROUND == 0);
    }

    public void OnTouchSetting()
    {
        SoundManager.Instance.PlayEffect(kSFX.CONFIRM, 1f);
        GameManager.Instance.Push<UISetting>();
    }

    public override void OnEscapeEvent()
        => MainPopupManager.Instance.ShowYesNo(kTEXT_QUIT, false, UtilManager.Instance.KillApp, null, false);

    /// <summary>Popups and the connecting plate on the title stand below its name and subtitle.</summary>
    public const float kPOPUP_Y = -250f;

    /// <summary>Moves a popup shown over the title below the title's name.</summary>
    public static UIPopUp? BelowName(UIPopUp? popup)
    {
        // Moves the box only while a title exists, so the same call elsewhere leaves the popup in
        // place. The popup is returned unchanged, null included, which lets callers wrap it around
        // the call that creates it.
        if (popup?.m_Box != null && GameManager.Instance.GetObject<UITitle>() != null)
            popup.m_Box.LocalPosition = UILayout.At(0f, kPOPUP_Y);
        return popup;
    }

    public override void DisposeObject()
    {
        // The plate position is static and shared with other screens, so the title's offset is put
        // back to 0.
        UIBaseNetworkProgress.PlateY = 0f;
        // Without this the static event would keep the disposed title reachable and call it on the
        // next sign-in result.
        NetworkManager.OnSignInFinished -= OnSignInFinished;
        // Works on a copy, because closing a popup may run code that changes the list, and
        // changing a list during its own foreach throws. Popups already closed or destroyed are
        // skipped.
        foreach (var popup in m_OwnPopups.ToArray())
            if (popup.IsOpen && !popup.SceneObject.IsDestroyed)
                popup.DisposeObject();
        m_OwnPopups.Clear();
        base.DisposeObject();
    }
}
