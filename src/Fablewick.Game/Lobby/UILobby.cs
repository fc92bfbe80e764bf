using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Collection;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Net;
using Fablewick.Game.Story;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Game.Vn.Layers;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Lobby;

/// <summary>
/// The lobby: the home screen between episodes. It shows the player's character in the costume worn, the
/// button into the next story, timed package offers, the free-reward, offerwall and mission buttons and
/// the progress of the story line; it sits between the wardrobe (left) and the rooms (right), which slide
/// with it; and each time it is shown it runs the start popups one after another.
/// </summary>
public partial class UILobby : SLayer
{
    public const string kPATH = Constants.kPREFAB_UI_LOBBY;
    public const int kDEPTH = 20;
    public const int kTEXT_REWARD_HINT = 1520;
    public const int kTEXT_QUIT = 1035;
    public const int kTEXT_EPISODE = 32001;
    public const int kTEXT_NO_NEXT = 32018;
    public const string kPROVIDER_TAPJOY = "Tapjoy";
    /// <summary>A new player whose first episode has not started after this long sees the lobby instead of nothing.</summary>
    public const float kNEW_PLAYER_FALLBACK = 6f;

    public enum kSTORY_BUTTON
    {
        Episode = 0,
        Critical = 1,
        Ending = 2,
        HiddenEnding = 3,
        Special = 4,
    }

    public enum kNOTIFY
    {
        UpdateStoryButton = 0,
        UpdatePackageGrid = 1,
        EnterStory = 2,
        UpdateCostume = 3,
        ShowShareButton = 4,
        HideShareButton = 5,
        ShowReviewPopup = 6,
        UpdateMissionDT = 7,
        ShowMainButton = 8,
        HideMainButton = 9,
        CheckEpisodeReward = 10,
        UpdateRewardedAd = 11,
    }

    /// <summary>The steps of the start popups, in the order they run.</summary>
    public enum kCHAIN
    {
        Notice = 0,
        Attendance = 1,
        CurrencySale = 2,
        Rewards = 3,
        Review = 4,
        Done = 5,
    }

    /// <summary>Shows an offerwall other than the build's own and reports the currency it paid (the build's own is used when this is none).</summary>
    public static Action<Action<int>>? ShowOfferwall;

    /// <summary>Every start popup pushed, by template path, in order (tests and logs).</summary>
    public static event Action<string>? ChainPushed;

    /// <summary>The start-up root lets go of every listener of these static events with the rest of its run.</summary>
    internal static void ForgetListeners()
    {
        ChainPushed = null;
    }

    public SceneObject? m_RootOfGUI;
    public UIWidget? m_DragBoxCollider;
    public UISprite?[] m_SpriteOfSceneNumbers = new UISprite?[2];
    public SceneObject?[] m_RootOfStoryButtons = new SceneObject?[5];
    public SceneObject? m_RootOfMainEpisodeReward;
    public UILabel? m_LabelOfReward;
    public UILabel? m_LabelOfNoNext;
    public UIGrid? m_GridOfPackage;
    public Transform? m_TransOfCharacter;
    public UISprite? m_SpriteOfNewMission;
    public UILabel? m_LabelOfMission;
    public UILobbyRewardedAd? m_RewardedAd;
    public UISprite? m_SpriteOfOfferSale;
    public LobbyBackground? m_Background;

    public float m_TargetDragDistance = 110f;
    public float m_DistanceRatio = 1f;
    public int m_LeftLimitX = 280;
    public int m_RightLimitX = -800;

    public float m_CurrentDragDistance;
    public readonly List<UILobbyPackageIcon> m_ListOfPackageIcon = new();
    public UILobbyCharacter? m_LobbyCharacter;
    public bool m_IsShowReviewPopup;
    public bool m_IsShowNoticePopup;
    /// <summary>Beyond the tutorial and attendance, a start shows at most one offer of the house (the notice board
    /// or one sale event); the rest stay reachable from their own buttons (shop, offers).</summary>
    public bool m_IsExtraPopupShown;
    public float m_Tick;
    public int m_RemainMissionDT = -1;

    private bool m_IsListening;
    private bool m_IsDragCanceled;
    private int m_ChainRun;
    private int m_MissionRetry;
    private float m_NewPlayerWait = -1f;

    public kSTORY_BUTTON StoryButton { get; private set; }
    public kCHAIN ChainStep { get; private set; } = kCHAIN.Done;
    public IReadOnlyList<UILobbyPackageIcon> PackageIcons => m_ListOfPackageIcon;
    public UILobbyCharacter? LobbyCharacter => m_LobbyCharacter;

    // ---- life ----

    public override void Initialization()
    {
        base.Initialization();
        var gm = GameManager.Instance;
        EventManager.Instance.AppEvent(EventManager.kEVENT_NAME.Lobby);
        gm.Push<UIStoryProgress>(null, CacheTransform);
        gm.Push<UITopBar>();
        gm.Push<UILobbyNav>();
        AttachPanel(gm.Push<UIWardrobe>());
        AttachPanel(gm.Push<UIRoom>());

        var pools = PoolManager.Instance;
        if (!pools.HasKey<UILobbyPackageIcon>()) pools.Create<UILobbyPackageIcon>(1);
        if (!pools.HasKey<UILobbyCharacter>()) pools.Create<UILobbyCharacter>(1);
        AddPackageIcon(Constants.kSHOP_LOBBY_PACKAGE_INDEX_322);
        AddPackageIcon(Constants.kSHOP_LOBBY_PACKAGE_INDEX_323);
        UpdatePackageGrid();

        m_LobbyCharacter = pools.Pop<UILobbyCharacter>(m_TransOfCharacter ?? CacheTransform);
        if (m_LobbyCharacter != null)
        {
            m_LobbyCharacter.OnDragForward = OnDrag;
            m_LobbyCharacter.OnPressForward = OnPress;
        }

        GameManager.OnChangeTopLayer += OnChangeTopLayer;
        m_IsListening = true;
        Hide();

        var story = DataManager.Instance.UserStoryData;
        if (story != null && (story.SCENE_NUMBER != 0 || story.ROUND != 0))
            Show();
        else
        {
            // A new player goes straight into the first episode; the lobby appears after it. Until the episode
            // opens, the counters do not stand alone over an empty screen.
            m_NewPlayerWait = 0f;
            gm.Hide<UITopBar>();
            var watch = new SceneObject("UILobbyFirstEpisodeWatch", CacheTransform.Parent).AddComponent<FirstEpisodeWatch>();
            watch.m_Lobby = this;
            EnterStory();
        }
    }

    // The wardrobe and the rooms slide with the lobby.
    private void AttachPanel(SLayer? layer) => layer?.CacheTransform.SetParent(CacheTransform);

    private void AddPackageIcon(int shopIndex)
    {
        var icon = PoolManager.Instance.Pop<UILobbyPackageIcon>(m_GridOfPackage?.Transform ?? CacheTransform);
        if (icon == null) return;
        m_ListOfPackageIcon.Add(icon);
        icon.UpdateUI(shopIndex);
    }

    public override void Show()
    {
        m_NewPlayerWait = -1f;
        UpdateStoryButton();
        base.Show();
        var gm = GameManager.Instance;
        gm.Show<UIStoryProgress>();
        gm.Show<UIWardrobe>();
        gm.Show<UIRoom>();
        gm.Show<UILobbyNav>();
        gm.Show<UITopBar>();
        if (m_LobbyCharacter != null)
        {
            if (m_LobbyCharacter.m_PanelOfRoot != null) m_LobbyCharacter.m_PanelOfRoot.Depth = Depth + 1;
            m_LobbyCharacter.Show();
        }

        var user = DataManager.Instance.UserData;
        if (user != null && user.TUTORIAL == 0)
        {
            if (m_DragBoxCollider != null) m_DragBoxCollider.SceneObject.SetActive(false);
            // The tutorial's removal shows the lobby again, which runs all of this anew.
            if (gm.Push<UITutorial>(Show) != null)
                return;
        }
        if (m_DragBoxCollider != null) m_DragBoxCollider.SceneObject.SetActive(true);

        RunChain(kCHAIN.Notice);
        UpdateRewardedAd();
        if (m_SpriteOfOfferSale != null) m_SpriteOfOfferSale.SceneObject.SetActive(TableManager.Instance.IsAnyOfferwallEvent());
        UpdatePackageDT();
        UpdateMissionDT();
        if (!SoundManager.Instance.IsPlayingBGM(kBGM.LOBBY.ToString()))
            SoundManager.Instance.PlayBGM(StoryManager.kBUNDLE_BGM, kBGM.LOBBY.ToString());
    }

    public override void Hide()
    {
        base.Hide();
        var gm = GameManager.Instance;
        gm.Hide<UIStoryProgress>();
        gm.Hide<UIWardrobe>();
        gm.Hide<UIRoom>();
        gm.Hide<UILobbyNav>();
        m_LobbyCharacter?.Hide();
    }

    public override void Notify(Enum value)
    {
        if (value is not kNOTIFY notify) return;
        switch (notify)
        {
            case kNOTIFY.UpdateStoryButton: UpdateStoryButton(); break;
            case kNOTIFY.UpdatePackageGrid: UpdatePackageGrid(); break;
            case kNOTIFY.EnterStory: EnterStory(); break;
            case kNOTIFY.UpdateCostume: m_LobbyCharacter?.UpdateUI(DataManager.Instance.WornCostume); break;
            case kNOTIFY.ShowShareButton: m_LobbyCharacter?.ShowShareButton(); break;
            case kNOTIFY.HideShareButton: m_LobbyCharacter?.HideShareButton(); break;
            case kNOTIFY.ShowReviewPopup: ShowReviewPopup(); break;
            case kNOTIFY.UpdateMissionDT: UpdateMissionDT(); break;
            case kNOTIFY.ShowMainButton: m_RootOfGUI?.SetActive(true); break;
            case kNOTIFY.HideMainButton: m_RootOfGUI?.SetActive(false); break;
            case kNOTIFY.CheckEpisodeReward: CheckEpisodeReward(); break;
            case kNOTIFY.UpdateRewardedAd: UpdateRewardedAd(); break;
        }
    }

    public void OnChangeTopLayer(SLayer? layer)
    {
        if (!CacheGameObject.ActiveSelf || layer == null || m_LobbyCharacter == null) return;
        if (ReferenceEquals(layer, this)) m_LobbyCharacter.PlayIdle();
        else m_LobbyCharacter.StopIdle();
    }

    /// <summary>Counts while the hidden lobby waits for a new player's first episode; shows it if the episode never starts.</summary>
    public sealed class FirstEpisodeWatch : Component
    {
        public UILobby? m_Lobby;
        private float m_Time;

        public override void Update()
        {
            var lobby = m_Lobby;
            if (lobby == null || lobby.SceneObject.IsDestroyed || lobby.m_NewPlayerWait < 0f || LobbyStory.IsPlay())
            {
                SceneObject.Destroy(SceneObject);
                return;
            }
            m_Time += Time.DeltaTime;
            if (m_Time < kNEW_PLAYER_FALLBACK) return;
            SceneObject.Destroy(SceneObject);
            if (!lobby.CacheGameObject.ActiveSelf) lobby.Show();
        }
    }

    public override void Update()
    {
        RunWaitingPopups();
        if (m_RemainMissionDT < 0) return;
        m_Tick += Time.DeltaTime;
        while (m_Tick >= 1f && m_RemainMissionDT >= 0)
        {
            m_Tick -= 1f;
            m_RemainMissionDT -= 1;
            UpdateMissionLabel();
            if (m_RemainMissionDT < 0 && (DataManager.Instance.UserMissionData?.EDDT ?? 0) != 0)
                m_SpriteOfNewMission?.SceneObject.SetActive(true);
        }
    }

    // ---- start popups ----

    /// <summary>Runs the start popups from <paramref name="step"/>: each opens when its condition holds and the next runs when it closes.
    /// A popup that cannot open (not in this build, already open, failing) is passed over. While another start
    /// popup is open (the chain's own after a second start, or one opened by something else), the chain waits
    /// for it to close instead of opening over it.</summary>
    public void RunChain(kCHAIN step)
    {
        // A new start while the popups are still going (one open, or one waiting): they simply go on.
        if (step == kCHAIN.Notice && ChainStep != kCHAIN.Done && (m_ChainWaiting != null || AnyStartPopupOpen()))
            return;
        int run = ++m_ChainRun;
        if (AnyStartPopupOpen())
        {
            ChainStep = step;
            m_ChainWaiting = step;
            return;
        }
        m_ChainWaiting = null;
        for (; step < kCHAIN.Done; step++)
        {
            ChainStep = step;
            var here = step;
            bool once = false;
            Action Continue(kCHAIN to) => () =>
            {
                if (once || run != m_ChainRun) return;
                once = true;
                RunChain(to);
            };
            if (RunStep(step, Continue(here + 1), Continue(here)))
                return;
            // Passed over: a late call of its continuation must not run the chain twice.
            once = true;
            run = ++m_ChainRun;
        }
        ChainStep = kCHAIN.Done;
    }

    // The step the chain waits to run once the open start popup closes.
    private kCHAIN? m_ChainWaiting;
    // A main episode's reward asked for while another start popup was open.
    private bool m_EpisodeRewardWaiting;

    /// <summary>The popups that greet a start; only one of them is open at a time.</summary>
    public static bool IsStartPopup(SLayer layer)
        => layer is UINotice or UIAttendance or UICurrencySalePopUp or UIItemPopup or UIEpisodeRewardPopup or UICharacterPopup;

    public static bool AnyStartPopupOpen()
        => GameManager.Instance.Layers.Any(l => IsStartPopup(l) && !l.SceneObject.IsDestroyed);

    // Whatever waited for an open start popup runs once none is open.
    private void RunWaitingPopups()
    {
        if ((m_ChainWaiting == null && !m_EpisodeRewardWaiting) || !CacheGameObject.ActiveSelf || AnyStartPopupOpen()) return;
        if (m_ChainWaiting is { } step)
        {
            RunChain(step);
            return;
        }
        m_EpisodeRewardWaiting = false;
        CheckEpisodeReward();
    }

    // True when a popup opened and will continue the chain when it closes (again: run this step once more).
    private bool RunStep(kCHAIN step, Action proceed, Action again)
    {
        var data = DataManager.Instance;
        switch (step)
        {
            case kCHAIN.Notice:
                if (data.IsReviewMode || m_IsShowNoticePopup) return false;
                m_IsShowNoticePopup = true;
                var notice = OpenChain<UINotice>(proceed);
                if (notice == null) return false;
                notice.UpdateUI(data.ServerData?.NOTICE ?? new List<NoticeData>(), GameClock.GetCurrentTime());
                if (!IsOpen(notice)) return false;
                m_IsExtraPopupShown = true;
                return true;
            case kCHAIN.Attendance:
                if (!data.IsValidAttendance()) return false;
                return OpenChain<UIAttendance>(proceed) is { } attendance && IsOpen(attendance);
            case kCHAIN.CurrencySale:
                if (m_IsExtraPopupShown) return false;
                if (OpenChain<UICurrencySalePopUp>(proceed) is not { } sale || !IsOpen(sale)) return false;
                m_IsExtraPopupShown = true;
                return true;
            case kCHAIN.Rewards:
                var rewards = LobbyStory.ClearRewards;
                if (rewards is { Count: > 0 })
                {
                    LobbyStory.ClearRewards = null;
                    // The episode's reward, if one waits, comes after these.
                    var popup = OpenChain<UIItemPopup>(again);
                    if (popup == null) return false;
                    popup.UpdateUI(rewards);
                    return IsOpen(popup);
                }
                if (!data.IsEarnEpisodeReward()) return false;
                return OpenChain<UIEpisodeRewardPopup>(proceed) is { } reward && IsOpen(reward);
            case kCHAIN.Review:
                ShowReviewPopup();
                return false;
        }
        return false;
    }

    private static T? OpenChain<T>(Action? proceed) where T : SLayer, ILayerTemplate
    {
        var layer = GameManager.Instance.Push<T>(proceed);
        if (layer != null) ChainPushed?.Invoke(T.TemplatePath);
        return layer;
    }

    // A popup that closed itself at once (nothing to show) has already continued the chain.
    private static bool IsOpen(SLayer layer) => !layer.SceneObject.IsDestroyed && GameManager.Instance.Layers.Contains(layer);

    /// <summary>Opens the episode reward popup when a main episode's reward waits (and it is not open already).</summary>
    public void CheckEpisodeReward()
    {
        if (!DataManager.Instance.IsEarnEpisodeReward() || GameManager.Instance.HasKey<UIEpisodeRewardPopup>()) return;
        // The running start popups reach it in their turn; another open popup is waited for.
        if (ChainStep <= kCHAIN.Rewards) return;
        if (AnyStartPopupOpen() || m_ChainWaiting != null)
        {
            m_EpisodeRewardWaiting = true;
            return;
        }
        OpenChain<UIEpisodeRewardPopup>(ShowReviewPopup);
    }

    /// <summary>Asks once per lobby for a rating, right after the episode the table names was finished.</summary>
    public void ShowReviewPopup()
    {
        if (m_IsShowReviewPopup || (DataManager.Instance.UserData?.REVIEW ?? 0) != 0 || LobbyStory.IsPlay()) return;
        if (GameManager.Instance.GetTopLayer() is UIAttendance or UIItemPopup or UIEpisodeRewardPopup) return;
        var target = LobbyStory.GetDirectionData(TableManager.Instance.GetValue(Constants.kVALUE_REVIEW_EPISODE_INDEX));
        var next = LobbyStory.GetNextDirectionData();
        if (target == null || next == null || target.SCENE_NUMBER.NEXT != next.SCENE_NUMBER.CURRENT) return;
        if (OpenChain<UICharacterPopup>(null) is not { } popup) return;
        popup.Notify(UICharacterPopup.kNOTIFY.Review);
        m_IsShowReviewPopup = true;
    }

    // ---- story button ----

    public static kSTORY_BUTTON ButtonOf(DirectionData.kTYPE type) => type switch
    {
        DirectionData.kTYPE.Critical => kSTORY_BUTTON.Critical,
        DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden => kSTORY_BUTTON.Ending,
        DirectionData.kTYPE.Special => kSTORY_BUTTON.Special,
        _ => kSTORY_BUTTON.Episode,
    };

    public void UpdateStoryButton()
    {
        var next = LobbyStory.GetNextDirectionData();
        StoryButton = next == null ? kSTORY_BUTTON.Episode : ButtonOf(next.TYPE);
        for (int i = 0; i < m_RootOfStoryButtons.Length; i++)
            m_RootOfStoryButtons[i]?.SetActive(next != null && i == (int)StoryButton);
        m_LabelOfNoNext?.SceneObject.SetActive(next == null);
        if (next != null && StoryButton == kSTORY_BUTTON.Episode)
        {
            int scene = Math.Max(0, next.SCENE_NUMBER.CURRENT);
            SetDigit(m_SpriteOfSceneNumbers[0], scene / 10 % 10);
            SetDigit(m_SpriteOfSceneNumbers[1], scene % 10);
        }
        bool main = next?.TYPE == DirectionData.kTYPE.Main;
        m_RootOfMainEpisodeReward?.SetActive(main);
        if (main && m_LabelOfReward != null)
            m_LabelOfReward.Text = TextFormat.Safe(TextManager.Instance.GetBundleText(kTEXT_REWARD_HINT), TableManager.Instance.GetValue(Constants.kVALUE_MAIN_EPISODE_REWARD));
    }

    public int[] SceneDigits => m_SpriteOfSceneNumbers.Select(s => s?.SpriteName is { } n && n.StartsWith("imagefont_", StringComparison.Ordinal) ? n[^1] - '0' : -1).ToArray();

    private static void SetDigit(UISprite? sprite, int digit)
    {
        if (sprite == null) return;
        float w = sprite.Width, h = sprite.Height;
        SpriteManager.Instance.UpdateImageFont(sprite, digit);
        sprite.Width = w;
        sprite.Height = h;
    }

    public void OnTouchEnterStory()
    {
        SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.EPISODE.ToString(), 1f);
        var next = LobbyStory.GetNextDirectionData();
        if (next == null) return;
        switch (next.TYPE)
        {
            case DirectionData.kTYPE.Critical:
                if (next.IF.Exists(i => i.NEED_INDEX == DataManager.Instance.WornCostume))
                    EnterStory();
                else
                    GameManager.Instance.Push<UICharacterPopup>()?.Notify(UICharacterPopup.kNOTIFY.Critical);
                break;
            case DirectionData.kTYPE.Ending:
            case DirectionData.kTYPE.Hidden:
                GameManager.Instance.Push<UIEnding>();
                break;
            case DirectionData.kTYPE.Special:
                GameManager.Instance.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowSpecialUI);
                GameManager.Instance.Notify<UIRoom>(UIRoom.kNOTIFY.ShowSpecialUI);
                break;
            default:
                EnterStory();
                break;
        }
    }

    public void EnterStory() => LobbyStory.EnterStory(OnStoryEntered);

    // The server let the episode start (it may first ask for the player's name): the lobby steps aside.
    private void OnStoryEntered()
    {
        m_NewPlayerWait = -1f;
        // Only what opened steps the lobby aside: with nothing in its place the player would face an empty screen.
        if (IsEpisodeOpening())
            Hide();
        else if (!CacheGameObject.ActiveSelf)
            Show();
    }

    private static bool IsEpisodeOpening()
        => LobbyStory.IsPlay() || GameManager.Instance.HasKey<UIInputName>() || GameManager.Instance.HasKey<UIStoryLogo>();

    // ---- side buttons ----

    public void UpdateRewardedAd() => m_RewardedAd?.UpdateRewardedAd();

    public void OnTouchOfferwall()
    {
        SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.PURCHASE.ToString(), 1f);
        Action<Action<int>>? show = ShowOfferwall;
        show ??= static callback => Fablewick.Game.Platform.OfferwallManager.Instance.ShowOfferwall(Fablewick.Game.Platform.OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY, callback);
        show(reward =>
        {
            if (reward > 0) NetworkManager.Instance.ReqOfferwall(kPROVIDER_TAPJOY, reward);
        });
    }

    public void OnTouchMission()
    {
        var tables = TableManager.Instance;
        var mission = DataManager.Instance.UserMissionData;
        if (mission != null && mission.INDEX != 0 && tables.GetMissionData(mission.INDEX) == null && tables.GetMissionDatas().Count > 0 && m_MissionRetry == 0)
        {
            // The mission table changed under the player: a new mission is asked for first, once.
            var list = tables.GetMissionDatas();
            var pick = list[Random.Shared.Next(list.Count)];
            m_MissionRetry++;
            NetworkManager.Instance.ReqChangeMission(pick.INDEX, OnTouchMission);
            return;
        }
        m_MissionRetry = 0;
        SoundManager.Instance.PlayEffect(StoryManager.kBUNDLE_SFX, kSFX.CONFIRM.ToString(), 1f);
        GameManager.Instance.Push<UIMission>();
    }

    public void UpdateMissionDT()
    {
        m_Tick = 0f;
        var mission = DataManager.Instance.UserMissionData;
        m_RemainMissionDT = DataManager.Instance.UserData == null ? -1 : DataManager.Instance.GetRemainMissionSeconds();
        m_SpriteOfNewMission?.SceneObject.SetActive(m_RemainMissionDT < 0 && (mission?.EDDT ?? 0) != 0);
        UpdateMissionLabel();
    }

    private void UpdateMissionLabel()
    {
        if (m_LabelOfMission == null) return;
        m_LabelOfMission.Text = m_RemainMissionDT >= 0
            ? UILobbyPackageIcon.FormatExpire(m_RemainMissionDT)
            : TextManager.Instance.GetLocalText(32010);
    }

    public void UpdatePackageDT()
    {
        foreach (var icon in m_ListOfPackageIcon)
        {
            bool wasActive = icon.CacheGameObject.ActiveSelf;
            icon.UpdateUI(icon.m_ShopIndex);
            if (!wasActive && icon.CacheGameObject.ActiveSelf && icon.IsBuyable)
                icon.OpenPopup();
        }
        UpdatePackageGrid();
    }

    public void UpdatePackageGrid() => m_GridOfPackage?.Reposition();

    // ---- dragging between the panels ----

    private static bool IsTouchIgnored => GameManager.Instance.HasKey<UITouchIgnore>();

    /// <summary>Stops the running drag: the finger must lift before it can slide the panels again.</summary>
    public void CancelDrag()
    {
        m_IsDragCanceled = true;
        m_CurrentDragDistance = 0f;
    }

    public void OnPress(bool isDown)
    {
        if (isDown)
        {
            m_IsDragCanceled = false;
            return;
        }
        m_CurrentDragDistance = 0f;
        bool canceled = m_IsDragCanceled;
        m_IsDragCanceled = false;
        if (!IsTouchIgnored && !canceled)
            GameManager.Instance.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ResetMove);
    }

    public void OnDrag(Vector2 delta)
    {
        if (IsTouchIgnored || m_IsDragCanceled) return;
        float step = delta.X / m_DistanceRatio;
        float x = CacheTransform.LocalPosition.X + step;
        if (x > m_LeftLimitX || x < m_RightLimitX)
        {
            m_CurrentDragDistance = 0f;
            CacheTransform.LocalPosition = new Vector3(x > m_LeftLimitX ? m_LeftLimitX : m_RightLimitX, 0f, 0f);
            return;
        }
        m_CurrentDragDistance += step;
        CacheTransform.LocalPosition = new Vector3(x, 0f, 0f);
        var nav = GameManager.Instance.GetObject<UILobbyNav>();
        if (nav == null) return;
        if (m_CurrentDragDistance > m_TargetDragDistance)
        {
            if (nav.STATE == UILobbyNav.kSTATE.Room) nav.Notify(UILobbyNav.kNOTIFY.ShowLobby);
            else if (nav.STATE == UILobbyNav.kSTATE.Lobby) nav.Notify(UILobbyNav.kNOTIFY.ShowWardrobe);
            m_CurrentDragDistance = 0f;
        }
        else if (m_CurrentDragDistance < -m_TargetDragDistance)
        {
            if (nav.STATE == UILobbyNav.kSTATE.Wardrobe) nav.Notify(UILobbyNav.kNOTIFY.ShowLobby);
            else if (nav.STATE == UILobbyNav.kSTATE.Lobby) nav.Notify(UILobbyNav.kNOTIFY.ShowSpecialUI);
            m_CurrentDragDistance = 0f;
        }
    }

    // ---- back key ----

    public override void OnEscapeEvent()
    {
        var text = TextManager.Instance;
        int code = kTEXT_QUIT;
        bool bundle = !string.IsNullOrEmpty(text.GetBundleText(code));
        MainPopupManager.Instance.ShowYesNo(code, bundle, UtilManager.Instance.KillApp, null, false);
    }

    public override void DisposeObject()
    {
        if (m_IsListening)
        {
            GameManager.OnChangeTopLayer -= OnChangeTopLayer;
            m_IsListening = false;
        }
        m_ChainRun++;
        GameManager.Instance.DisposeObjectList(m_ListOfPackageIcon);
        m_LobbyCharacter?.DisposeObject();
        m_LobbyCharacter = null;
        m_RewardedAd?.DisposeObject();
        base.DisposeObject();
    }
}
