using System.Collections;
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
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Platform;
using Fablewick.Game.Title;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Data;
using Fablewick.Script.Data;
using Fablewick.Tables;

namespace Fablewick.Game.Story;

/// <summary>
/// The episodes of the game: the direction table, which episode comes next, entering an episode in its
/// several ways with the server's consent, clearing it with the choices taken, and the way back to the
/// lobby, the diary, an ending or the title.
/// </summary>
public partial class StoryManager
{
    public const string kDIRECTION_PATH = "Scripts/DIRECTION_SEQ";
    public const string kREVIEW_STORY_FILE = "MAIN_EPISODE_REVIEW";
    // Texts of the story screen's own messages.
    public const int kTEXT_START_FAILED = 33001;
    public const int kTEXT_CLEAR_FAILED = 33002;

    protected List<DirectionData> m_ListOfDirectionData = new();
    protected DirectionData? m_CurrentDirection;
    private Queue<ItemQtyData>? m_ClearRewards;
    // A clear request is on its way: the last line waits for its answer.
    private bool m_IsClearing;
    // An entering operation is waiting for the server: a second tap on the story button sends nothing.
    private bool m_IsEntering;

    public Queue<ItemQtyData>? ClearRewards { get => m_ClearRewards; set => m_ClearRewards = value; }

    public IReadOnlyList<DirectionData> GetDirectionDatas() => m_ListOfDirectionData;

    /// <summary>Reads the direction table; false (and the error logged with the file) when it cannot be read.</summary>
    public bool LoadDirectionData()
    {
        EventManager.NextEpisodeName ??= () => HasInstance ? Instance.GetNextDirectionData()?.DIRECTION_FILE ?? string.Empty : string.Empty;
        var text = LoadContentText(kDIRECTION_PATH);
        if (string.IsNullOrEmpty(text))
        {
            SDebug.LogError(kDIRECTION_PATH + ": the direction table is missing or empty");
            m_ListOfDirectionData = new List<DirectionData>();
            return false;
        }
        if (!TableReader.TryParse<DirectionData>(text, kDIRECTION_PATH, out var rows, out var error))
        {
            SDebug.LogError(error ?? (kDIRECTION_PATH + ": cannot be read"));
            m_ListOfDirectionData = new List<DirectionData>();
            return false;
        }
        m_ListOfDirectionData = rows;
        return true;
    }

    // ---- queries over the directions ---------------------------------------------------------

    private static IPlayerFacts Facts => DataManager.Instance;

    private static StoryData? UserStory => DataManager.HasInstance ? DataManager.Instance.UserStoryData : null;

    public DirectionData? GetCurrentDirectionData() => m_CurrentDirection;

    /// <summary>An episode of the player's story with the server behind it: choices are paid and rewarded
    /// through it. Writer's mode and the local prologue take every choice as it is.</summary>
    public bool IsServerEpisode() => m_CurrentDirection is not null && !IsResourcesFolder && IsPlay();

    public DirectionData? GetDirectionData(int index) => m_ListOfDirectionData.FirstOrDefault(d => d.INDEX == index);

    public DirectionData.kTYPE GetDirectionType(int index) => GetDirectionData(index)!.TYPE;

    /// <summary>The episode the lobby offers: the most specific direction of the player's scene whose conditions hold.</summary>
    public DirectionData? GetNextDirectionData()
    {
        var story = UserStory;
        if (story is null || story.SCENE_NUMBER == 0)
            return m_ListOfDirectionData.FirstOrDefault(d => d.TYPE == DirectionData.kTYPE.Prologue);
        DirectionData? best = null;
        foreach (var d in m_ListOfDirectionData)
        {
            if (d.SCENE_NUMBER.CURRENT != story.SCENE_NUMBER || d.TYPE == DirectionData.kTYPE.Gift || !d.IsCondition(Facts))
                continue;
            if (best is null || d.IF.Count > best.IF.Count)
                best = d;
        }
        return best;
    }

    public DirectionData? GetNextDirectionData(IfData.kTYPE type, int index)
    {
        var story = UserStory;
        if (story is null)
            return null;
        return m_ListOfDirectionData.FirstOrDefault(d => d.SCENE_NUMBER.CURRENT == story.SCENE_NUMBER && d.IsCondition(Facts, type, index));
    }

    public List<DirectionData> GetDirectionDatas(DirectionData.kTYPE type, bool isSearchAll)
    {
        var list = m_ListOfDirectionData.Where(d => d.TYPE == type).ToList();
        if (type != DirectionData.kTYPE.Critical || isSearchAll)
            return list;
        var scenes = new HashSet<int>();
        return list.Where(d => scenes.Add(d.SCENE_NUMBER.CURRENT)).ToList();
    }

    public DirectionData? GetGiftDirectionData(int itemCode)
        => m_ListOfDirectionData.FirstOrDefault(d => d.TYPE == DirectionData.kTYPE.Gift && d.PAY.NEED_INDEX == itemCode);

    public List<DirectionData> GetMemoryDirectionDatas(int characterIndex)
        => m_ListOfDirectionData.Where(d => d.TYPE == DirectionData.kTYPE.Memory
            && d.IF.Any(i => i.NEED_TYPE == IfData.kTYPE.Character && i.NEED_INDEX == characterIndex)).ToList();

    // The main story line: from the prologue, each step the first non-gift direction of the next scene.
    private DirectionData? NextOnLine(DirectionData from)
        => m_ListOfDirectionData.FirstOrDefault(d => d.TYPE != DirectionData.kTYPE.Gift && d.SCENE_NUMBER.CURRENT == from.SCENE_NUMBER.NEXT);

    public int GetCountStoryLine()
    {
        var current = m_ListOfDirectionData.FirstOrDefault(d => d.TYPE == DirectionData.kTYPE.Prologue);
        if (current is null)
            return 0;
        var count = 1;
        // The guard stops a table whose scenes run in a circle without passing the prologue again.
        for (var guard = 0; guard < m_ListOfDirectionData.Count; guard++)
        {
            var next = NextOnLine(current);
            if (next is null || next.TYPE == DirectionData.kTYPE.Prologue)
                break;
            count++;
            current = next;
        }
        return count;
    }

    public float GetOrderStoryLine(int index)
    {
        var n = GetCountStoryLine();
        var current = m_ListOfDirectionData.FirstOrDefault(d => d.TYPE == DirectionData.kTYPE.Prologue);
        if (current is null || n == 0)
            return 1f;
        for (var i = 1; i <= n; i++)
        {
            var next = NextOnLine(current);
            if (next is null || next.INDEX == index)
                return (float)i / n;
            current = next;
        }
        return 1f;
    }

    public kCHARACTER GetWhoIsEndingData(int index)
    {
        var d = GetDirectionData(index);
        if (d is null || d.IF.Count == 0)
            return kCHARACTER.Player;
        return (kCHARACTER)d.IF[0].NEED_INDEX;
    }

    private IEnumerable<DirectionData> Endings
        => m_ListOfDirectionData.Where(d => d.TYPE is DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden);

    public DirectionData? GetEndingDirectionData(int characterIndex)
        => characterIndex == (int)kCHARACTER.Player
            ? Endings.FirstOrDefault(d => d.IF.Count == 0)
            : Endings.FirstOrDefault(d => d.IF.Any(i => i.NEED_TYPE == IfData.kTYPE.Favor && i.NEED_INDEX == characterIndex));

    public DirectionData? GetEndingDirectionData(UIEndingSlot.kTYPE type) => type switch
    {
        UIEndingSlot.kTYPE.Hidden => Endings.FirstOrDefault(d => d.IF.Count > 1),
        UIEndingSlot.kTYPE.Normal => Endings.FirstOrDefault(d => d.IF.Count == 0),
        _ => Endings.FirstOrDefault(d => d.IF.Count == 1 && d.IF[0].NEED_TYPE == IfData.kTYPE.Favor && d.IF[0].NEED_INDEX == (int)type),
    };

    public bool TryGetEndingCondition(UIEndingSlot.kTYPE type, out DirectionData? data)
    {
        data = GetEndingDirectionData(type);
        return DataManager.HasInstance && DataManager.Instance.IsEndingCondition(data);
    }

    public bool IsHiddenEndingCondition()
    {
        var hidden = m_ListOfDirectionData.FirstOrDefault(d => d.TYPE == DirectionData.kTYPE.Hidden && d.IF.Any(i => i.NEED_TYPE == IfData.kTYPE.Story));
        if (hidden is null || !DataManager.HasInstance)
            return false;
        return hidden.IF.All(i => DataManager.Instance.IsClearStoryAll(i.NEED_INDEX));
    }

    // ---- reading an episode -------------------------------------------------------------------

    private static bool IsResourcesFolder => VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder;

    /// <summary>The script of the current direction; false (the error logged with file and line) when it cannot be played.</summary>
    public bool LoadStoryData()
    {
        if (m_CurrentDirection is null)
            return false;
        var file = m_CurrentDirection.DIRECTION_FILE;
        if (IsResourcesFolder && DataManager.HasInstance && DataManager.Instance.IsReviewMode)
            file = kREVIEW_STORY_FILE;
        var path = kSTORY_ROOT_PATH + file;
        var lines = ParseToBundleJson(path);
        if (lines is null)
            return false;
        m_StoryName = path;
        SetEpisodeData(lines);
        return true;
    }

    /// <summary>Reads the choice table and the directions if they are not there yet.</summary>
    private bool EnsureLoaded()
    {
        if (!m_IsLayersLoaded)
            LoadDefaultResources();
        if (m_ListOfDirectionData.Count == 0)
            LoadDirectionData();
        return m_ListOfDirectionData.Count > 0;
    }

    // ---- entering ------------------------------------------------------------------------------

    /// <summary>The lobby's story button: the next episode of the player's story line, once the server agrees.</summary>
    public void EnterStory(Action? successCallback)
    {
        if (m_IsEntering || IsPlay())
            return;
        ResetEpisoidUse();
        if (!EnsureLoaded())
            return;
        var direction = GetNextDirectionData();
        if (direction is null)
            return;
        m_CurrentDirection = direction;
        // The script is read before asking the server, so one that cannot be read leaves the lobby as it is.
        if (!LoadStoryData())
        {
            m_CurrentDirection = null;
            return;
        }
        m_IsEntering = true;
        Send((done, failed) => NetworkManager.Instance.ReqStartStory(direction.INDEX, done, failed), () =>
        {
            m_IsEntering = false;
            StopMusic();
            EnterStory(DataManager.HasInstance && string.IsNullOrEmpty(DataManager.Instance.UserData?.NAME));
            successCallback?.Invoke();
        }, () =>
        {
            m_IsEntering = false;
            m_CurrentDirection = null;
            ShowToast(kTEXT_START_FAILED);
        });
    }

    /// <summary>Starts the current direction: the title card first, or the prologue's resumption.</summary>
    public void EnterStory() => EnterStory(false);

    /// <summary>Starts the current direction; with <paramref name="askName"/> the player's name is asked over
    /// the episode's title card, which waits for it, so the first thing a new player sees is the story's own.</summary>
    public void EnterStory(bool askName)
    {
        if (m_CurrentDirection is null)
            return;
        if (askName && !Resources.HasTemplate(Constants.kPREFAB_UI_STORY_LOGO))
        {
            GameManager.Instance.Push<UIInputName>(EnterStory);
            return;
        }
        BeginEpisode(false);
        if (m_ListOfStoryData.Count == 0 && !LoadStoryData())
            return;
        AdService.Instance.ShowBanner();
        StopMusic();
        PushStoryOption();
        var data = DataManager.HasInstance ? DataManager.Instance : null;
        if (data is not null && (UserStory?.SCENE_NUMBER ?? 0) == 0 && data.PrologueLastIndex != 0)
        {
            if (askName)
            {
                GameManager.Instance.Push<UIInputName>(EnterStory);
                return;
            }
            var resume = data.PrologueLastIndex;
            data.PrologueLastIndex = 0;
            PlayFollowing(resume + 1, null, kSCRIPT_TYPE.Script);
            MoveToNext(false);
            SendEvent(EventManager.kEVENT_NAME.Episode_start, m_CurrentDirection.DIRECTION_FILE);
            return;
        }
        var direction = m_CurrentDirection;
        PushStoryLogo(direction, () =>
        {
            SendEvent(EventManager.kEVENT_NAME.Episode_start, direction.DIRECTION_FILE);
            Play(kSCRIPT_TYPE.Script);
        });
        if (askName && GameManager.Instance.GetObject<UIStoryLogo>() is { } card)
        {
            card.HoldRaised();
            GameManager.Instance.Push<UIInputName>(card.Release)?.OverCard();
        }
    }

    /// <summary>Plays direction <paramref name="index"/> (diary memories, the character selector); no server call.</summary>
    public void EnterStory(int index, Action? successCallback)
    {
        if (IsPlay() || !EnsureLoaded())
            return;
        var direction = GetDirectionData(index);
        if (direction is null)
            return;
        m_CurrentDirection = direction;
        if (!LoadStoryData())
        {
            m_CurrentDirection = null;
            return;
        }
        StopMusic();
        EnterStory();
        successCallback?.Invoke();
    }

    /// <summary>Replays a cleared episode from the diary: nothing is saved and no clear is sent.</summary>
    public void EnterReplay(int directionIndex, Action? successCallback)
    {
        if (m_IsEntering || IsPlay() || !EnsureLoaded())
            return;
        var direction = GetDirectionData(directionIndex);
        if (direction is null)
            return;
        var previous = m_CurrentDirection;
        m_CurrentDirection = direction;
        if (!LoadStoryData())
        {
            m_CurrentDirection = previous;
            return;
        }
        m_IsEntering = true;
        Send((done, failed) => NetworkManager.Instance.ReqStartStory(direction.INDEX, done, failed), () =>
        {
            m_IsEntering = false;
            m_CurrentDirection = direction;
            BeginEpisode(true);
            StopMusic();
            PushStoryOption();
            Play(kSCRIPT_TYPE.Script);
            successCallback?.Invoke();
        }, () =>
        {
            m_IsEntering = false;
            m_CurrentDirection = null;
            ShowToast(kTEXT_START_FAILED);
        });
    }

    /// <summary>Plays an ending from the ending list, once the server agrees.</summary>
    public void EnterEnding(Action? successCallback, DirectionData? data)
    {
        if (data is null || m_IsEntering || IsPlay() || !EnsureLoaded())
            return;
        m_CurrentDirection = data;
        if (!LoadStoryData())
        {
            m_CurrentDirection = null;
            return;
        }
        m_IsEntering = true;
        Send((done, failed) => NetworkManager.Instance.ReqStartStory(data.INDEX, done, failed), () =>
        {
            m_IsEntering = false;
            m_CurrentDirection = data;
            SendEvent(EventManager.kEVENT_NAME.Ending_start, data.DIRECTION_FILE);
            BeginEpisode(false);
            StopMusic();
            successCallback?.Invoke();
            PushStoryLogo(data, () =>
            {
                PushStoryOption();
                Play(kSCRIPT_TYPE.Script);
            });
        }, () =>
        {
            m_IsEntering = false;
            m_CurrentDirection = null;
            ShowToast(kTEXT_START_FAILED);
        });
    }

    /// <summary>Replays the hidden ending from the diary; false when the table has none.</summary>
    public bool EnterReplayHiddenEnding(Action? successCallback)
    {
        if (IsPlay() || !EnsureLoaded())
            return false;
        var direction = m_ListOfDirectionData.FirstOrDefault(d => d.TYPE == DirectionData.kTYPE.Hidden);
        if (direction is null)
            return false;
        m_CurrentDirection = direction;
        if (!LoadStoryData())
        {
            m_CurrentDirection = null;
            return false;
        }
        BeginEpisode(true);
        StopMusic();
        PushStoryLogo(direction, () =>
        {
            PushStoryOption();
            Play(kSCRIPT_TYPE.Script);
        });
        successCallback?.Invoke();
        return true;
    }

    /// <summary>Plays the gift story of a gift just given (no start call; its clear is always sent).</summary>
    public bool EnterGiftStory(DirectionData? data)
    {
        if (data is null || IsPlay() || !EnsureLoaded())
            return false;
        m_CurrentDirection = data;
        if (!LoadStoryData())
        {
            m_CurrentDirection = null;
            return false;
        }
        BeginEpisode(false);
        StopMusic();
        PushStoryOption();
        Play(kSCRIPT_TYPE.Script);
        return true;
    }

    /// <summary>Plays the prologue from the application's own resources (before sign-in).</summary>
    public bool EnterLocalStory()
    {
        Notify(kNOTIFY.UseResourcesFolder);
        if (!EnsureLoaded())
            return false;
        var direction = m_ListOfDirectionData.FirstOrDefault(d => d.TYPE == DirectionData.kTYPE.Prologue);
        if (direction is null)
            return false;
        m_CurrentDirection = direction;
        if (!LoadStoryData())
        {
            m_CurrentDirection = null;
            return false;
        }
        StopMusic();
        PushStoryOption();
        BeginEpisode(false);
        Play(kSCRIPT_TYPE.Script);
        return true;
    }

    private void BeginEpisode(bool isReplay)
    {
        if (DataManager.HasInstance)
            DataManager.Instance.PlayingDirectionIndex = () => m_CurrentDirection?.INDEX ?? 0;
        m_IsReplay = isReplay;
        m_IsClearing = false;
        m_FinishCallback = null;
        m_ListOfSelectIndex.Clear();
        UILog.Clear();
    }

    private void PushStoryOption()
    {
        if (GameManager.Instance.HasKey<UIStoryOption>())
            GameManager.Instance.Notify<UIStoryOption>(UIStoryOption.kNOTIFY.RefreshAuto);
        else
            GameManager.Instance.Push<UIStoryOption>();
    }

    private static void PushStoryLogo(DirectionData direction, Action onClosed)
    {
        if (!Resources.HasTemplate(Constants.kPREFAB_UI_STORY_LOGO))
        {
            onClosed();
            return;
        }
        GameManager.Instance.Push<UIStoryLogo>(logo => logo.UpdateUI(direction, onClosed));
    }

    // ---- finishing -------------------------------------------------------------------------

    public override void FinishEpisode(VNStoryData.kESCAPE escapeType, bool giveUp)
    {
        if (!IsPlay())
            return;
        // Writer's mode and other local plays hand the end to whoever started them.
        if (m_CurrentDirection is null)
        {
            var callback = m_FinishCallback;
            m_FinishCallback = null;
            EscapeStory();
            callback?.Invoke(escapeType, giveUp);
            return;
        }
        if (escapeType == VNStoryData.kESCAPE.Prologue && m_CurrentDirection.TYPE == DirectionData.kTYPE.Prologue && !IsResourcesFolder)
        {
            // In the full game the prologue's own end marker is passed over: the episode goes on.
            m_EscapeType = VNStoryData.kESCAPE.None;
            MoveToNext(false);
            return;
        }
        if (m_IsClearing)
            return;
        AdService.Instance.HideBanner();
        var direction = m_CurrentDirection;
        if (direction.TYPE != DirectionData.kTYPE.Gift && (giveUp || m_IsReplay || IsDoNotSaveStory()))
        {
            if (IsResourcesFolder && DataManager.HasInstance)
                DataManager.Instance.PrologueLastIndex = m_Index;
            m_ClearRewards = null;
            EscapeStory(giveUp);
            return;
        }
        m_IsClearing = true;
        var selects = new List<int>(m_ListOfSelectIndex);
        Queue<ItemQtyData>? rewards = null;
        // The choices and the place stay as they are until the server answers, so a retry clears the same play.
        Send((done, failed) => NetworkManager.Instance.ReqClearStory(direction, selects, q => { rewards = q; done(); }, failed), () =>
        {
            m_IsClearing = false;
            m_ClearRewards = rewards ?? new Queue<ItemQtyData>();
            GameManager.Instance.Notify<UIRoom>(UIRoom.kNOTIFY.UpdateThumbnail);
            EscapeStory(giveUp);
        }, () =>
        {
            m_IsClearing = false;
            ShowToast(kTEXT_CLEAR_FAILED);
        });
    }

    public bool IsDoNotSaveStory()
        => IsResourcesFolder || (m_CurrentDirection is not null && DataManager.HasInstance && DataManager.Instance.IsClearStory(m_CurrentDirection.INDEX));

    /// <summary>Leaves the story screen behind a fade, then shows what follows the episode.</summary>
    public void EscapeStory(bool isGiveUp)
    {
        var direction = m_CurrentDirection;
        if (direction is null || !Resources.HasTemplate(Constants.kPREFAB_UI_COMMON_FADE))
        {
            AfterFade(direction, isGiveUp);
            return;
        }
        m_CurrentDirection = null;
        m_ListOfSelectIndex.Clear();
        GameManager.Instance.Push<UIFade>(() => AfterFade(direction, isGiveUp));
    }

    private void AfterFade(DirectionData? direction, bool isGiveUp)
    {
        m_CurrentDirection = null;
        m_ListOfSelectIndex.Clear();
        var wasReplay = m_IsReplay;
        m_IsReplay = false;
        EscapeStory();
        GameManager.Instance.Pop<UIStoryOption>();
        GameManager.Instance.Pop<UILog>();
        if (direction is null)
            return;
        var type = direction.TYPE;
        if (IsResourcesFolder)
        {
            SoundManager.Instance.PlayBGM(kBGM.TITLE);
            GameManager.Instance.Notify<UIValidClient>(UIValidClient.kNOTIFY.ClearPrologue);
        }
        else if (wasReplay)
        {
            GameManager.Instance.Show<UIDiaryIllust>();
            GameManager.Instance.Show<UIDiary>();
            ShowLobby();
        }
        else if (!isGiveUp && type is DirectionData.kTYPE.Hidden or DirectionData.kTYPE.Ending)
        {
            var who = GetWhoIsEndingData(direction.INDEX);
            if (DataManager.HasInstance && DataManager.Instance.UserData is { } user)
                user.NAME = string.Empty;
            GameManager.Instance.Push<UIEndingIllust>(ending => ending.UpdateUI((int)who, direction.DIRECTION_FILE));
        }
        else
        {
            SendEvent(EventManager.kEVENT_NAME.Episode_clear, direction.DIRECTION_FILE, new Dictionary<string, string>
            {
                ["use_gem"] = m_IsUseGem ? "yes" : "no",
                ["use_hint"] = m_IsUseHint ? "yes" : "no",
            });
            var adEpisode = TableManager.Instance.GetValue(Constants.kVALUE_START_AD_IS_EPISODE_INDEX);
            if (DataManager.HasInstance && !DataManager.Instance.IsClearStory(adEpisode))
                ShowLobby();
            else
                AdService.Instance.ShowInterstitial(ShowLobby);
        }
    }

    /// <summary>Shows the lobby (pushed when it is not there yet) and tells its navigation.</summary>
    public void ShowLobby()
    {
        var gm = GameManager.Instance;
        if (gm.GetObject<UILobby>() is { } lobby)
            lobby.Show();
        else
            gm.Push<UILobby>();
        gm.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowLobby);
        if (gm.GetObject<UIRoomInfo>() is { } info)
        {
            info.Show();
            ShowSpecialUI();
        }
    }

    /// <summary>Tells the lobby navigation to show the rooms' special stories.</summary>
    public void ShowSpecialUI() => GameManager.Instance.Notify<UILobbyNav>(UILobbyNav.kNOTIFY.ShowSpecialUI);

    // ---- the story screen ---------------------------------------------------------------------

    /// <summary>Shows or hides the talk box (the option bar's "look at the picture").</summary>
    public void SetTalkBoxVisible(bool visible)
    {
        if (m_Script?.CacheGameObject.GetComponent<Fablewick.Engine.UI.UIPanel>() is { } panel)
            panel.Alpha = visible ? 1f : 0f;
    }

    /// <summary>The vertical extent (UI space) of the inset pictures on screen; false when none shows.</summary>
    public bool TryGetInsetBounds(out float bottom, out float top)
    {
        bottom = float.MaxValue;
        top = float.MinValue;
        if (m_Illust is null || !m_Illust.CacheGameObject.ActiveInHierarchy)
            return false;
        foreach (var slot in m_Illust.Slots)
        {
            if (slot.m_Texture is not { } texture || !texture.SceneObject.ActiveInHierarchy || texture.MainTexture is null || texture.FinalAlpha <= 0.01f)
                continue;
            foreach (var corner in texture.WorldCorners)
            {
                bottom = MathF.Min(bottom, corner.Y);
                top = MathF.Max(top, corner.Y);
            }
        }
        return top > bottom;
    }

    // ---- server calls ------------------------------------------------------------------------

    /// <summary>
    /// Sends a request and runs <paramref name="success"/> when it answers, or <paramref name="failure"/>
    /// when this call ended without an answer (refused, unreachable, unreadable); exactly one of them runs.
    /// Another call ending meanwhile (the lobby's mail clean-up, an errand) says nothing about this one.
    /// </summary>
    private static void Send(Action<Action, Action> request, Action success, Action failure)
    {
        var ended = false;
        request(() =>
        {
            if (ended) return;
            ended = true;
            success();
        }, () =>
        {
            if (ended) return;
            ended = true;
            failure();
        });
    }

    private static void ShowToast(int text)
    {
        if (PoolManager.HasInstance && PoolManager.Instance.Pop<UIToast>() is { } toast)
            toast.Show(text, null, 0f, true);
    }

    private static void SendEvent(EventManager.kEVENT_NAME name, string file, IReadOnlyDictionary<string, string>? extra = null)
    {
        var parameters = new Dictionary<string, object> { ["episode_name"] = file };
        if (extra is not null)
            foreach (var (key, value) in extra)
                parameters[key] = value;
        EventManager.Instance.AppEvent(name, parameters);
    }
}
