using System.Collections;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Data;
using Fablewick.Game.Vn.Player;
using Fablewick.Script.Data;
using Fablewick.Script.Reader;
using Microsoft.Xna.Framework.Input;

namespace Fablewick.Game.Story;

/// <summary>
/// The game's story player. For now it plays the local story: scripts from the application's
/// resources (resources-folder mode) or from a file, the talk box and the choice screen, music and
/// story sounds, and returns to whoever started the episode when it ends.
/// </summary>
public partial class StoryManager : VNScriptManager<StoryManager>
{
    public const string kSTORY_ROOT_PATH = "Scripts/Story/";
    public const string kSELECT_PATH = "Scripts/SELECT";
    public const string kBUNDLE_SCRIPTS = "Scripts";
    public const string kBUNDLE_BGM = "BGM";
    public const string kBUNDLE_SFX = "SFX";
    public const string kPATH_UISELECT = "Prefabs/UI/Story/UISelect";
    public const string kPATH_UIBACKGROUND = "Prefabs/UI/Story/UIBackground";
    public const string kPATH_UISCREENEFFECT = "Prefabs/UI/Story/UIScreenEffect";
    public const string kPATH_UISCRIPT = "Prefabs/UI/Story/UIScript";
    public const string kPATH_UICHARACTER = "Prefabs/UI/Story/UICharacter";
    public const string kPATH_UIILLUST = "Prefabs/UI/Story/UIIllust";
    // Length of the music and story-effect fade-out of the script value "1".
    public const float kFADE_OUT_DURATION = 2.0f;
    // Seconds between two skips while Ctrl is held.
    public const float kHOLD_SKIP_INTERVAL = 0.05f;

    protected readonly List<int> m_ListOfSelectIndex = new();
    protected bool m_IsReplay;
    protected Routine? m_CoroutineStopBGM;
    protected Routine? m_CoroutineStopEffect;
    protected bool m_IsUseGem;
    protected bool m_IsUseHint;

    private Action<VNStoryData.kESCAPE, bool>? m_FinishCallback;
    private string m_StoryName = string.Empty;
    private string? m_Language;
    private bool m_IsLayersLoaded;
    private float m_HoldSkipTimer;

    public bool IsUseGem { get => m_IsUseGem; set => m_IsUseGem = value; }
    public bool IsUseHint { get => m_IsUseHint; set => m_IsUseHint = value; }

    /// <summary>Name of the script being played (its path or file), for messages.</summary>
    public string StoryName => m_StoryName;

    /// <summary>The last script or table that could not be read; none after a good read.</summary>
    public VNReadError? LastError { get; private set; }

    // ---- set-up ----------------------------------------------------------------------------

    /// <summary>Reads the directions and the choice table and creates the story layers (once), all hidden.</summary>
    public void LoadDefaultResources()
    {
        LoadDirectionData();
        var selectText = LoadContentText(kSELECT_PATH);
        var table = VNScriptReader.ReadSelect(selectText, kSELECT_PATH, out var error);
        if (error is not null)
            ReportError(error);
        LoadLayers(table);
    }

    /// <summary>Creates the story layers in the game's order; a layer without a template stays absent.</summary>
    public void LoadLayers(List<VNSelectData> selectTable)
    {
        if (m_IsLayersLoaded)
        {
            SetSelectData(selectTable);
            return;
        }
        m_IsLayersLoaded = true;
        OnSelectEvent(kPATH_UISELECT, selectTable);
        OnBackgroundEvent(kPATH_UIBACKGROUND);
        OnScreenEffectEvent(kPATH_UISCREENEFFECT);
        OnScriptEvent(kPATH_UISCRIPT);
        OnCharacterEvent(kPATH_UICHARACTER);
        OnIllustEvent(kPATH_UIILLUST);
        Hide();
    }

    public void UpdateVibrate(bool enabled) => Vibration = enabled;

    /// <summary>Text language for this run only ("Korean" or another); none follows the game setting.</summary>
    public void SetLanguage(string? language) => m_Language = language;

    public string GetLanguage() => m_Language ?? LocalizationSettings.Instance.GetCurrentLanguage();

    // ---- reading ---------------------------------------------------------------------------

    /// <summary>
    /// The lines of a script path ("Scripts/Story/" + file) from the bundle or the resources, by
    /// mode. None (and an error reported) when the script is missing, broken or has no line 1.
    /// </summary>
    public List<VNStoryData>? ParseToBundleJson(string path)
    {
        var text = LoadContentText(path);
        return ParseStoryText(text, path);
    }

    /// <summary>Reads a script text; none (and an error reported) when it cannot be played.</summary>
    public List<VNStoryData>? ParseStoryText(string? text, string name)
    {
        var corrections = new List<VNReadError>();
        var list = VNScriptReader.ReadScript(text, name, out var error, corrections);
        if (list is not null)
        {
            foreach (var correction in corrections)
                SDebug.LogWarning(correction.ToString());
            var warnings = new List<string>();
            error = VNScriptReader.CheckScript(list, name, warnings);
            foreach (var warning in warnings)
                SDebug.LogWarning(warning);
        }
        if (error is not null)
        {
            ReportError(error);
            return null;
        }
        LastError = null;
        return list;
    }

    private string? LoadContentText(string path)
        => VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder
            ? ResourceManager.Instance.LoadResourceJson(path)
            : ResourceManager.Instance.LoadBundleJson(kBUNDLE_SCRIPTS, path);

    private void ReportError(VNReadError error)
    {
        LastError = error;
        SDebug.LogError(error.ToString());
    }

    // ---- entering and leaving ----------------------------------------------------------------

    /// <summary>
    /// Plays the script "Scripts/Story/" + <paramref name="directionFile"/> from the application's
    /// resources. A script that cannot be read does not start, and nothing that plays is touched.
    /// <paramref name="finishCallback"/> gets the end marker and whether the player gave up.
    /// </summary>
    public bool EnterLocalStory(string directionFile, Action<VNStoryData.kESCAPE, bool>? finishCallback)
    {
        Notify(kNOTIFY.UseResourcesFolder);
        var path = kSTORY_ROOT_PATH + directionFile;
        var lines = ParseToBundleJson(path);
        if (lines is null)
            return false;
        if (!m_IsLayersLoaded)
            LoadDefaultResources();
        StartEpisode(lines, path, finishCallback);
        return true;
    }

    /// <summary>Plays already read lines (a script read from a file, for instance).</summary>
    public void EnterStory(List<VNStoryData> lines, string name, Action<VNStoryData.kESCAPE, bool>? finishCallback)
    {
        if (!m_IsLayersLoaded)
            LoadLayers(m_ListOfSelectData ?? new List<VNSelectData>());
        StartEpisode(lines, name, finishCallback);
    }

    private void StartEpisode(List<VNStoryData> lines, string name, Action<VNStoryData.kESCAPE, bool>? finishCallback)
    {
        m_FinishCallback = finishCallback;
        m_CurrentDirection = null;
        UILog.Clear();
        m_StoryName = name;
        m_IsReplay = false;
        m_ListOfSelectIndex.Clear();
        ResetEpisoidUse();
        SetEpisodeData(lines);
        StopMusic();
        Play(kSCRIPT_TYPE.Script);
    }

    /// <summary>
    /// Swaps in re-read lines and choices and shows line <paramref name="index"/> again with the
    /// choices taken so far, rebuilding background and music on the way.
    /// </summary>
    public void ReloadAt(List<VNStoryData> lines, List<VNSelectData>? selectTable, int index)
    {
        SetEpisodeData(lines);
        if (selectTable is not null)
            SetSelectData(selectTable);
        m_Select?.Hide();
        if (!TryGetStoryData(index, out _))
            index = Math.Min(Math.Max(index, 1), GetMaxIndex());
        PlayFollowing(index, new List<int>(m_ListOfSelectIndex), kSCRIPT_TYPE.Script);
        if (m_Index == 0)
            Play(kSCRIPT_TYPE.Script);
    }

    /// <summary>Leaves the story screen: the player stops, the story layers hide, the sound stops.</summary>
    public void EscapeStory()
    {
        DisposeState();
        Hide();
        StopMusic();
        SoundManager.Instance.StopStoryEffect();
        m_ListOfSelectIndex.Clear();
    }

    private void StopMusic()
    {
        FinishFade(ref m_CoroutineStopBGM, true);
        SoundManager.Instance.StopBGM();
    }

    // ---- choices -----------------------------------------------------------------------------

    public List<int> GetSelectIndexs() => m_ListOfSelectIndex;

    public void AddSelectIndex(int index)
    {
        if (!m_ListOfSelectIndex.Contains(index))
            m_ListOfSelectIndex.Add(index);
    }

    public override bool TakeChoice(VNSelectData choice)
    {
        if (!m_IsReplay)
            AddSelectIndex(choice.SELECT_INDEX);
        if (TryGetStoryData(choice.BUTTON_INDEX, out var button))
            UILog.AddChoice(choice.BUTTON_INDEX, button.SCRIPT);
        return base.TakeChoice(choice);
    }

    public bool IsReplay() => m_IsReplay;

    public void ResetEpisoidUse()
    {
        m_IsUseGem = false;
        m_IsUseHint = false;
    }

    public void StroyFinishDirection() => FinishDirection();

    // ---- the player's hooks ------------------------------------------------------------------

    public override void UpdateApplicationFocus(bool active) { }

    protected override string GetScriptName() => m_StoryName.Length > 0 ? m_StoryName : base.GetScriptName();

    public override void UpdateToNext()
    {
        m_Script?.Notify(UIScript.kNOTIFY.CheckAuto);
    }

    public override void OnChangedAuto()
    {
        m_Script?.Notify(UIScript.kNOTIFY.CheckAuto);
        if (GameManager.HasInstance)
            GameManager.Instance.Notify<UIStoryOption>(UIStoryOption.kNOTIFY.RefreshAuto);
    }

    /// <summary>Keys act on the story only while nothing covers it (a popup, the backlog, the name input).</summary>
    private static bool IsStoryCovered()
    {
        if (!GameManager.HasInstance)
            return false;
        var gm = GameManager.Instance;
        if (gm.IsTop<UIFade>() || (gm.HasKey<UIStoryOption>() && !gm.IsTop<UIStoryOption>()))
            return true;
        return StoryConfirm.IsAnyOpen || UIStoryOption.IsLookingAtPicture();
    }

    public override string GetText(VNScriptData data)
        => GetLanguage() == "Korean" ? data.KOREAN : data.ENGLISH;

    public override bool OnTouchIgnore()
    {
        // Story taps belong to the story screen only while it is on top (no popup, log or fade over it).
        if (GameManager.HasInstance)
        {
            var gm = GameManager.Instance;
            if (gm.IsTop<UIFade>() || (gm.HasKey<UIStoryOption>() && !gm.IsTop<UIStoryOption>()))
                return true;
            if (StoryConfirm.IsAnyOpen || UIStoryOption.IsLookingAtPicture())
                return true;
        }
        if (m_Auto != kAUTO.None)
            return false;
        // Taps on buttons and other touchable objects belong to them.
        var touches = Input.Touches;
        return touches.Count > 0 && UICamera.Raycast(touches[0].Position) is not null;
    }

    public override void Skip()
    {
        // While choices wait, skip does nothing, not even cut the question's typing short.
        if (m_State == kSTATE.Select)
            return;
        // Every running direction is finished before the lines are passed over.
        for (var guard = 0; guard < 64; guard++)
        {
            var done = base.FinishDirection();
            base.FinishDirection();
            if (done)
                break;
        }
        base.Skip();
    }

    public override bool FinishDirection()
    {
        base.FinishDirection();
        return true;
    }

    public override bool CheckFollowingData(VNStoryData srcData, VNStoryData dstData, bool isSkip)
    {
        UIScript.CheckUserName(srcData.SCRIPT);
        UILog.AddLog(srcData.INDEX, srcData.SCRIPT);
        return base.CheckFollowingData(srcData, dstData, isSkip);
    }

    public override void PlayBGM(VNSoundData data)
    {
        if (string.IsNullOrEmpty(data.BGM))
            return;
        FinishFade(ref m_CoroutineStopBGM, true);
        if (data.BGM == VNSoundData.kFADE_OUT)
        {
            m_CoroutineStopBGM = StartRoutine(FadeOut(true));
            return;
        }
        if (VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder)
            SoundManager.Instance.PlayBGM(data.BGM);
        else
            SoundManager.Instance.PlayBGM(kBUNDLE_BGM, data.BGM);
    }

    public override void PlayEffect(VNSoundData data)
    {
        if (string.IsNullOrEmpty(data.SFX))
            return;
        FinishFade(ref m_CoroutineStopEffect, false);
        if (data.SFX == VNSoundData.kFADE_OUT)
        {
            m_CoroutineStopEffect = StartRoutine(FadeOut(false));
            return;
        }
        if (VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder)
            SoundManager.Instance.PlayStoryEffect(SoundManager.Instance.GetEffectRootPath() + data.SFX, 1.0f);
        else
            SoundManager.Instance.PlayStoryEffect(kBUNDLE_SFX, data.SFX, 1.0f);
    }

    /// <summary>Stops a running fade at once: the sound stops and its volume is the setting again.</summary>
    private void FinishFade(ref Routine? fade, bool music)
    {
        if (fade is null)
            return;
        StopRoutine(fade);
        fade = null;
        if (music)
        {
            SoundManager.Instance.StopBGM();
            SoundManager.Instance.SetBGMVolume(SoundSettings.BGMVolume);
        }
        else
        {
            SoundManager.Instance.StopStoryEffect();
            SoundManager.Instance.SetStoryEffectVolume(SoundSettings.SFXVolume);
        }
    }

    /// <summary>Lowers the volume linearly from the setting to silence over two seconds, then stops.</summary>
    private IEnumerator FadeOut(bool music)
    {
        var t = kFADE_OUT_DURATION;
        while (true)
        {
            if (t < 0f)
            {
                if (music)
                {
                    m_CoroutineStopBGM = null;
                    SoundManager.Instance.StopBGM();
                    SoundManager.Instance.SetBGMVolume(SoundSettings.BGMVolume);
                }
                else
                {
                    m_CoroutineStopEffect = null;
                    SoundManager.Instance.StopStoryEffect();
                    SoundManager.Instance.SetStoryEffectVolume(SoundSettings.SFXVolume);
                }
                yield break;
            }
            t -= Time.DeltaTime;
            var factor = Math.Max(t, 0f) / kFADE_OUT_DURATION;
            if (music)
                SoundManager.Instance.SetBGMFadeVolume(SoundSettings.BGMVolume * factor);
            else
                SoundManager.Instance.SetStoryEffectVolume(SoundSettings.SFXVolume * factor);
            yield return null;
        }
    }

    // ---- desktop reading habits ---------------------------------------------------------------

    public override void Update()
    {
        base.Update();
        if (!IsPlay() || IsStoryCovered())
            return;
        if (Input.GetKeyDown(Keys.A))
            Auto = m_Auto == kAUTO.None ? kAUTO.Fast : kAUTO.None;
        if (Input.GetKey(Keys.LeftControl) || Input.GetKey(Keys.RightControl))
        {
            m_HoldSkipTimer -= Time.UnscaledDeltaTime;
            if (m_HoldSkipTimer <= 0f)
            {
                m_HoldSkipTimer = kHOLD_SKIP_INTERVAL;
                HoldSkip();
            }
        }
        else
        {
            m_HoldSkipTimer = 0f;
        }
    }

    public override void LateUpdate()
    {
        base.LateUpdate();
        if (m_Auto == kAUTO.None && IsTakingTaps() && !IsStoryCovered()
            && (Input.GetKeyDown(Keys.Space) || Input.GetKeyDown(Keys.Enter)))
            Tap();
    }

    /// <summary>One step of Ctrl-skipping: pass over lines; where skipping stops short of a choice
    /// (a reward or inference line) read on as a tap would, but never past an end marker.</summary>
    private void HoldSkip()
    {
        // On a choice line skipping finishes what is still being shown, so its choices come out.
        if (!IsTakingTaps())
            return;
        var before = m_Index;
        Skip();
        if (m_Index == before && !OnEscape())
        {
            if (IsEnableDirection())
                FinishDirection();
            else if (m_State != kSTATE.Select)
                MoveToNext(m_Index + 1, true);
        }
    }
}
