using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Bases;
using Fablewick.Game.Vn.Data;
using Fablewick.Game.Vn.Layers;
using Fablewick.Script.Data;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Vn.Player;

/// <summary>
/// The story player: walks the lines of one script by INDEX, hands each part of a line to its
/// layer in a fixed order and waits for each layer's one-shot end callback, moves on by touch or
/// by itself, fast-forwards, resumes in the middle and follows choices into their branches.
/// A missing layer is never an error: its step completes at once.
/// </summary>
public abstract class VNScriptManager<TClass> : SingletonGameObject<TClass>
    where TClass : VNScriptManager<TClass>, new()
{
    public enum kSTATE
    {
        None = 0,
        Talk = 1,
        Select = 2,
        SelectTalk = 3,
    }

    public enum kSCRIPT_TYPE
    {
        None = 0,
        Script = 1,
        Chatting = 2,
    }

    public enum kNOTIFY
    {
        UseAssetBundle = 0,
        UseResourcesFolder = 1,
    }

    public const float kLIMITED_DURATION = -1.0f;
    public const float kDEFAULT_DURATION = 1.0f;
    // Horizontal pointer travel (pixels) that turns a tap into a drag.
    public const float kDRAG_THRESHOLD = 10f;

    protected List<VNStoryData> m_ListOfStoryData = new();
    protected List<VNSelectData>? m_ListOfSelectData;
    protected List<VNInferenceData>? m_ListOfInferenceData;
    protected UIBaseBackground? m_Background;
    protected UIBaseCharacter? m_Character;
    protected UIBaseScreenEffect? m_ScreenEffect;
    protected UIBaseIllust? m_Illust;
    protected UIBaseVNDebug? m_Debug;
    protected UIBaseSelect? m_Select;
    protected UIBaseScript? m_Script;
    protected UIBaseChatting? m_Chatting;
    protected UIBaseInference? m_Inference;
    protected UIBaseReward? m_Reward;
    protected VNStoryData.kESCAPE m_EscapeType;
    protected int m_Index;
    protected kSTATE m_State;
    protected kSCRIPT_TYPE m_ScriptType;
    protected kAUTO m_Auto;
    protected bool m_IsTouch;
    protected bool m_Vibration = true;
    protected Vector3 m_PrevTouchPos;
    // The pointer whose touch is the tap candidate (mouse, a finger, or a scripted tap).
    private int m_TouchId;
    protected int m_SelectType;

    // Look-up of lines by INDEX (first in file order wins), rebuilt when the list changes.
    private readonly Dictionary<int, VNStoryData> m_DicOfStoryData = new();
    private List<VNStoryData>? m_IndexedList;
    private int m_IndexedCount = -1;
    private int m_MaxIndex;
    // The INDEX values of the lines, ascending, for walks that go from line to line.
    private int[] m_SortedIndexes = [];
    // Each shown line starts a new chain; callbacks of an older chain are ignored.
    private int m_Chain;
    // The line (or merged line) on screen.
    private VNStoryData? m_ShownData;

    /// <summary>Whether the line on screen puts the character of <paramref name="code"/> on the stage (its
    /// picture may still be loading or fading in).</summary>
    /// <summary>Whether the shown line has the character of <paramref name="code"/> on the stage; one the line
    /// fades out is leaving it, so a line of theirs is spoken from off the stage.</summary>
    public bool IsOnStage(int code) => code != 0 && m_ShownData is { } line
        && line.CHARACTER.Exists(c => c.CODE == code && c.EFFECT != VNCharacterData.kEFFECT.FadeOut);
    // A touch that went down in the frame the play started belongs to what started it.
    private int m_PlayFrame = -1;
    // The line on screen has come to its end: its choices, inference and reward are handed out.
    private bool m_LineDone;

    public kAUTO Auto
    {
        get => m_Auto;
        set
        {
            var wasAuto = m_Auto != kAUTO.None;
            m_Auto = value;
            if (!wasAuto && value != kAUTO.None)
                FinishUntilSkipDirections();
            OnChangedAuto();
        }
    }

    /// <summary>
    /// Auto reading turned on while the line on screen runs an effect that lasts until the player skips:
    /// auto reading takes no taps, so that effect is finished here (as auto reading would have given it
    /// its default length had it been on when the line was shown), and the play moves on.
    /// </summary>
    private void FinishUntilSkipDirections()
    {
        if (m_ShownData is not { } data)
            return;
        var (background, screen, illust) = TimeHeldEffects(data);
        if (background && m_Background is { m_IsEnableDirection: true })
            m_Background.FinishDirection();
        if (screen && m_ScreenEffect is { m_IsEnableDirection: true })
            m_ScreenEffect.FinishDirection();
        if (illust && m_Illust is { m_IsEnableDirection: true })
            m_Illust.FinishDirection();
    }

    /// <summary>
    /// Gives the effects of <paramref name="data"/> that would last until the player skips their default
    /// length instead (in the record, as auto reading does); tells which parts had one.
    /// </summary>
    private static (bool Background, bool Screen, bool Illust) TimeHeldEffects(VNStoryData data)
    {
        var background = data.BG.DURATION == kLIMITED_DURATION;
        if (background)
            data.BG.DURATION = kDEFAULT_DURATION;
        var screen = data.SCREEN_EFFECT.DURATION == kLIMITED_DURATION;
        if (screen)
            data.SCREEN_EFFECT.DURATION = kDEFAULT_DURATION;
        var illust = false;
        foreach (var i in data.ILLUST)
        {
            if (i.DURATION != kLIMITED_DURATION)
                continue;
            i.DURATION = kDEFAULT_DURATION;
            illust = true;
        }
        return (background, screen, illust);
    }

    public bool Vibration
    {
        get => m_Vibration;
        set => m_Vibration = value;
    }

    public kSTATE State => m_State;

    // ---- set-up -------------------------------------------------------------------------

    public void OnBackgroundEvent(string path) => m_Background = PushStoryLayer<UIBaseBackground>(path);
    public void OnCharacterEvent(string path) => m_Character = PushStoryLayer<UIBaseCharacter>(path);
    public void OnScreenEffectEvent(string path) => m_ScreenEffect = PushStoryLayer<UIBaseScreenEffect>(path);
    public void OnIllustEvent(string path) => m_Illust = PushStoryLayer<UIBaseIllust>(path);
    public void OnScriptEvent(string path) => m_Script = PushStoryLayer<UIBaseScript>(path);
    public void OnChattingEvent(string path) => m_Chatting = PushStoryLayer<UIBaseChatting>(path);
    public void OnRewardEvent(string path) => m_Reward = PushStoryLayer<UIBaseReward>(path);

    public void OnSelectEvent(string path, List<VNSelectData> list)
    {
        m_Select = PushStoryLayer<UIBaseSelect>(path);
        m_ListOfSelectData?.Clear();
        m_ListOfSelectData = list;
    }

    public void OnInferenceEvent(string path, List<VNInferenceData> list)
    {
        m_Inference = PushStoryLayer<UIBaseInference>(path);
        m_ListOfInferenceData?.Clear();
        m_ListOfInferenceData = list;
    }

    public void OnDebug(string path)
    {
        GameManager.Instance.Push<UIBaseVNDebug>(path);
        m_Debug = GameManager.Instance.GetObject<UIBaseVNDebug>();
    }

    private static T? PushStoryLayer<T>(string path) where T : UIBaseVNLayer
    {
        GameManager.Instance.Push<T>(path);
        var layer = GameManager.Instance.GetObject<T>();
        if (layer is null)
            return null;
        layer.Hide();
        layer.EnableDirection = false;
        return layer;
    }

    /// <summary>
    /// The lines to play. Values a line cannot be shown with as they stand are put into their usable form
    /// here too (the reader already does so for what it reads), so no line waits on a typing that cannot end.
    /// </summary>
    public void SetEpisodeData(List<VNStoryData> list)
    {
        m_ListOfStoryData = list ?? new List<VNStoryData>();
        foreach (var line in m_ListOfStoryData)
            line?.Correct(null);
        Reindex();
    }

    public void SetSelectData(List<VNSelectData> list) => m_ListOfSelectData = list;

    public virtual void Notify(kNOTIFY value)
    {
        VNTools.ResourcePath = value == kNOTIFY.UseResourcesFolder
            ? VNTools.kRESOURCE_PATH.ResourcesFolder
            : VNTools.kRESOURCE_PATH.AseetBundle;
    }

    // ---- queries ------------------------------------------------------------------------

    public bool TryGetStoryData(int index, out VNStoryData data)
    {
        EnsureIndexed();
        return m_DicOfStoryData.TryGetValue(index, out data!);
    }

    public string GetText(int index) => TryGetStoryData(index, out var data) ? GetText(data.SCRIPT) : string.Empty;

    public int GetCurrentIndex() => m_Index;

    /// <summary>The highest INDEX of the script (0 for an empty script).</summary>
    public int GetMaxIndex()
    {
        EnsureIndexed();
        return m_MaxIndex;
    }

    public bool IsPlay() => m_State != kSTATE.None;

    public bool GetIsScriptDirection() => m_Script is not null && m_Script.GetIsScriptDirection();

    public List<VNStoryData> GetStoryData() => m_ListOfStoryData;

    public List<VNSelectData>? GetSelectData() => m_ListOfSelectData;

    public int GetLastSelectIndex(int selectIndex)
    {
        if (m_ListOfSelectData is null) return 0;
        var choice = m_ListOfSelectData.Find(x => x.SELECT_INDEX == selectIndex);
        if (choice is null) return 0;
        var line = m_ListOfStoryData.Find(x => x.SELECT.GROUP_CODE == choice.GROUP_CODE);
        return line?.INDEX ?? 0;
    }

    // ---- virtual operations of the concrete player ---------------------------------------

    public override void DisposeObject()
    {
        m_Auto = kAUTO.None;
        m_Index = 0;
        m_State = kSTATE.None;
        m_SelectType = 0;
        m_Chain++;
        PopLayer(m_Background); m_Background = null;
        PopLayer(m_Character); m_Character = null;
        PopLayer(m_ScreenEffect); m_ScreenEffect = null;
        PopLayer(m_Illust); m_Illust = null;
        PopLayer(m_Debug); m_Debug = null;
        PopLayer(m_Select); m_Select = null;
        PopLayer(m_Script); m_Script = null;
        PopLayer(m_Chatting); m_Chatting = null;
        PopLayer(m_Inference); m_Inference = null;
        PopLayer(m_Reward); m_Reward = null;
        m_ListOfStoryData.Clear();
        Reindex();
        m_ListOfSelectData?.Clear();
        m_ListOfInferenceData?.Clear();
        base.DisposeObject();
    }

    private static void PopLayer(SLayer? layer)
    {
        // During a restart the layer stack may already be gone with its layers.
        if (layer is not null && GameManager.HasInstance)
            GameManager.Instance.Pop(layer);
    }

    public override void Hide()
    {
        m_Background?.Hide();
        m_Character?.Hide();
        m_ScreenEffect?.Hide();
        m_Illust?.Hide();
        m_Debug?.Hide();
        m_Select?.Hide();
        m_Script?.Hide();
        m_Chatting?.Hide();
        m_Inference?.Hide();
        m_Reward?.Hide();
    }

    public abstract void UpdateApplicationFocus(bool active);

    public abstract void FinishEpisode(VNStoryData.kESCAPE escapeType, bool giveUp);

    public abstract void PlayBGM(VNSoundData data);

    public abstract void PlayEffect(VNSoundData data);

    public abstract void UpdateToNext();

    /// <summary>Merges a passed-over line into the merged line; the merged line shows the last line
    /// passed, on the last background and with the last music and effect named on the way.</summary>
    public virtual bool CheckFollowingData(VNStoryData srcData, VNStoryData dstData, bool isSkip)
    {
        if (!string.IsNullOrEmpty(srcData.SOUND.BGM)) dstData.SOUND.BGM = srcData.SOUND.BGM;
        if (!string.IsNullOrEmpty(srcData.SOUND.SFX)) dstData.SOUND.SFX = srcData.SOUND.SFX;
        if (!string.IsNullOrEmpty(srcData.BG.IMAGE_NAME)) dstData.BG = srcData.BG;
        dstData.INDEX = srcData.INDEX;
        dstData.ILLUST = srcData.ILLUST;
        dstData.SCRIPT = srcData.SCRIPT;
        dstData.SCREEN_EFFECT = srcData.SCREEN_EFFECT;
        dstData.SELECT = srcData.SELECT;
        dstData.CHARACTER = srcData.CHARACTER;
        dstData.INFERENCE = srcData.INFERENCE;
        dstData.REWARD = srcData.REWARD;
        return true;
    }

    public virtual bool OnTouchIgnore() => false;

    public virtual bool OnEscape() => m_EscapeType != VNStoryData.kESCAPE.None;

    public virtual bool MoveToSelect(int currentIndex, int nextIndex)
    {
        m_State = kSTATE.SelectTalk;
        if (nextIndex <= currentIndex)
            return EndBranch(currentIndex, nextIndex);
        // A gap in the numbering after the button line: the branch starts at the next line there is.
        if (!TryGetStoryData(nextIndex, out var next) && NextIndexAfter(nextIndex) is { } after)
            nextIndex = after;
        if (!TryGetStoryData(currentIndex, out var current) || !TryGetStoryData(nextIndex, out next))
            return false;
        if (current.SCRIPT.SELECT_TYPE != 0 && current.SCRIPT.SELECT_TYPE != next.SCRIPT.SELECT_TYPE)
        {
            // The choice leads past the branches straight to the common line.
            while (next.SCRIPT.SELECT_TYPE != 0)
            {
                if (NextIndexAfter(nextIndex) is not { } n)
                    return false;
                nextIndex = n;
                next = m_DicOfStoryData[n];
            }
            m_SelectType = 0;
            m_State = kSTATE.Talk;
        }
        return MoveToNext(nextIndex, false);
    }

    /// <summary>
    /// A choice whose branch would start at or before its own choice point would play the same lines
    /// again and again. The branch is ended instead: the play goes on at the common line after the choice
    /// point's branches, or, when none follows, the episode ends.
    /// </summary>
    private bool EndBranch(int currentIndex, int nextIndex)
    {
        SDebug.LogError($"{GetScriptName()}: line {currentIndex}: a choice's button line {nextIndex - 1} does not come after the choice point; its branch is ended");
        m_SelectType = 0;
        m_State = kSTATE.Talk;
        for (var i = NextIndexAfter(currentIndex); i is { } index; i = NextIndexAfter(index))
        {
            if (m_DicOfStoryData[index].SCRIPT.SELECT_TYPE != 0)
                continue;
            return MoveToNext(index, false);
        }
        m_Index = currentIndex;
        FinishEpisode(m_EscapeType, false);
        return false;
    }

    /// <summary>Takes a choice of the choice point on screen: hides the choice layer and plays
    /// the choice's branch, which starts after its button line.</summary>
    public virtual bool TakeChoice(VNSelectData choice)
    {
        m_Select?.Hide();
        return MoveToSelect(m_Index, choice.BUTTON_INDEX + 1);
    }

    /// <summary>Whether the choices of the current line are on screen.</summary>
    public bool IsSelectShown() => m_Select is not null && m_Select.IsEnableDirection();

    public virtual void OnPlay() => m_SelectType = 0;

    public virtual void OnChangedAuto() { }

    public virtual string GetText(VNScriptData data) => string.Empty;

    public virtual void Skip()
    {
        if (m_State == kSTATE.Select || m_State == kSTATE.None)
            return;
        if (m_Index >= GetMaxIndex() || !TryGetStoryData(m_Index, out var cur))
            return;
        if (cur.ESCAPE != VNStoryData.kESCAPE.None || cur.INFERENCE.GROUP_CODE != 0 || !cur.REWARD.IsEmpty())
            return;

        m_EscapeType = cur.ESCAPE;
        var merged = new VNStoryData();
        VNStoryData? src = null;
        while (m_EscapeType == VNStoryData.kESCAPE.None)
        {
            if (!TryGetNextLine(out src))
                break;
            m_EscapeType = src.ESCAPE;
            if (m_State == kSTATE.Talk)
            {
                var merge = CheckFollowingData(src, merged, true);
                if (src.INFERENCE.GROUP_CODE != 0 || !src.REWARD.IsEmpty() || src.SELECT.GROUP_CODE != 0 || !merge)
                    break;
                continue;
            }
            if (m_State != kSTATE.SelectTalk)
                break;

            var goOn = false;
            CheckFollowingData(src, merged, true);
            if (m_EscapeType != VNStoryData.kESCAPE.None)
            {
                goOn = true;
            }
            else
            {
                var ended = false;
                while (true)
                {
                    if (!TryGetNextLine(out src))
                    {
                        ended = true;
                        break;
                    }
                    var type = src.SCRIPT.SELECT_TYPE;
                    if (type == cur.SCRIPT.SELECT_TYPE || type == 0)
                    {
                        m_EscapeType = src.ESCAPE;
                        var merge = CheckFollowingData(src, merged, true);
                        if (type == 0 || !merge)
                        {
                            goOn = merge && type == 0;
                            break;
                        }
                    }
                    if (m_EscapeType != VNStoryData.kESCAPE.None)
                    {
                        goOn = true;
                        break;
                    }
                }
                if (ended)
                    break;
            }
            if (src.SELECT.GROUP_CODE != 0)
                break;
            m_State = kSTATE.Talk;
            if (!goOn)
                break;
        }

        m_Index = Math.Min(m_Index, GetMaxIndex());
        if (merged.INDEX == 0)
        {
            // Nothing was passed over: keep the current line as it is.
            m_Index = cur.INDEX;
            return;
        }
        PlayEffect(merged.SOUND);
        if (merged.VIB != 0 && m_Vibration)
            Vibrate();
        UpdateData(merged, true);
        FinishInheritedBackground(merged);
    }

    /// <summary>Steps <see cref="m_Index"/> to the next line there is (gaps in the numbering are passed over).</summary>
    private bool TryGetNextLine(out VNStoryData line)
    {
        line = null!;
        if (NextIndexAfter(m_Index) is not { } next)
            return false;
        m_Index = next;
        line = m_DicOfStoryData[next];
        return true;
    }

    /// <summary>
    /// A merged line (skipping, resuming) shows the background it takes from a line passed over as that line
    /// left it, its effect finished: the player did not see that line and has nothing to tap away.
    /// </summary>
    private void FinishInheritedBackground(VNStoryData merged)
    {
        if (m_Background is not { m_IsEnableDirection: true } || !TryGetStoryData(merged.INDEX, out var own)
            || ReferenceEquals(own.BG, merged.BG))
            return;
        m_Background.FinishDirection();
    }

    public virtual void Play(kSCRIPT_TYPE type)
    {
        ClearInput();
        m_EscapeType = VNStoryData.kESCAPE.None;
        m_Index = 0;
        m_State = kSTATE.Talk;
        m_ScriptType = type;
        MoveToNext(1, false);
        OnPlay();
    }

    public virtual void PlayFollowing(int index, List<int>? selectedGroups, kSCRIPT_TYPE type)
    {
        ClearInput();
        m_EscapeType = VNStoryData.kESCAPE.None;
        m_Index = index;
        m_ScriptType = type;
        if (!TryGetStoryData(index, out var target))
        {
            m_Index = 0;
            OnPlay();
            return;
        }
        m_State = target.SCRIPT.SELECT_TYPE != 0 ? kSTATE.SelectTalk : kSTATE.Talk;
        var merged = new VNStoryData();
        // The walk visits the lines that exist, in INDEX order, so gaps and far-off numbers cost nothing.
        for (var at = NextIndexAfter(0); at is { } start && start <= index; at = NextIndexAfter(start))
        {
            var i = start;
            var line = m_DicOfStoryData[i];
            m_EscapeType = line.ESCAPE;
            CheckFollowingData(line, merged, false);
            if (selectedGroups is not null && line.SELECT.GROUP_CODE != 0 && m_ListOfSelectData is not null)
            {
                foreach (var choice in m_ListOfSelectData)
                {
                    if (choice.GROUP_CODE != line.SELECT.GROUP_CODE || !selectedGroups.Contains(choice.SELECT_INDEX))
                        continue;
                    // A button line at or before its choice point would send the walk back round for ever.
                    if (choice.BUTTON_INDEX <= i)
                    {
                        SDebug.LogError($"{GetScriptName()}: line {i}: the button line {choice.BUTTON_INDEX} of choice {choice.SELECT_INDEX} does not come after the choice point; its branch is passed over");
                        continue;
                    }
                    i = choice.BUTTON_INDEX;
                    var branch = TryGetStoryData(i, out var first) ? first.SCRIPT.SELECT_TYPE : -1;
                    while (m_EscapeType == VNStoryData.kESCAPE.None)
                    {
                        if (NextIndexAfter(i) is not { } n || n > index)
                        {
                            i = index;
                            break;
                        }
                        i = n;
                        var next = m_DicOfStoryData[i];
                        var selectType = next.SCRIPT.SELECT_TYPE;
                        if (selectType == branch || selectType == 0)
                        {
                            m_EscapeType = next.ESCAPE;
                            CheckFollowingData(next, merged, false);
                            if (selectType == 0)
                                break;
                        }
                    }
                }
            }
            start = i;
        }
        UpdateData(merged, false);
        FinishInheritedBackground(merged);
        OnPlay();
    }

    public bool MoveToNext(bool isSkip) => MoveToNext(m_Index + 1, isSkip);

    public virtual bool MoveToNext(int nextIndex, bool isSkip)
    {
        if (OnEscape())
            return false;
        var prevIndex = m_Index;
        // A gap in the numbering is passed over to the next line there is; past the last line the index stays.
        if (!TryGetStoryData(nextIndex, out var line))
        {
            if (nextIndex <= m_Index || NextIndexAfter(nextIndex) is not { } after)
                return false;
            nextIndex = after;
            line = m_DicOfStoryData[after];
        }
        m_Index = nextIndex;
        if (m_State == kSTATE.SelectTalk)
        {
            m_SelectType = TryGetStoryData(prevIndex, out var prev) ? prev.SCRIPT.SELECT_TYPE : 0;
            if (m_SelectType == 0)
            {
                m_SelectType = line.SCRIPT.SELECT_TYPE;
            }
            else if (m_SelectType != line.SCRIPT.SELECT_TYPE)
            {
                // The branch has ended: pass over the other branches to the common line.
                while (line.SCRIPT.SELECT_TYPE != 0)
                {
                    if (!TryGetNextLine(out line))
                        return false;
                }
                m_SelectType = 0;
                m_State = kSTATE.Talk;
            }
        }
        m_EscapeType = line.ESCAPE;
        UpdateData(line, isSkip);
        return true;
    }

    public virtual void UpdateData(VNStoryData data, bool isSkip)
    {
        UpdateToNext();
        PlayBGM(data.SOUND);
        if (!isSkip)
        {
            PlayEffect(data.SOUND);
            if (data.VIB != 0 && m_Vibration)
                Vibrate();
        }
        HideUI();
        if (data.SELECT.GROUP_CODE != 0)
        {
            m_State = kSTATE.Select;
            // The choices follow the line's effects: one held for a tap is played over its default length.
            TimeHeldEffects(data);
        }

        m_ShownData = data;
        m_LineDone = false;
        var chain = ++m_Chain;
        UpdateBackground(data.BG, () =>
        {
            if (chain != m_Chain) return;
            UpdateDebug(data, () =>
            {
                if (chain != m_Chain) return;
                UpdateScreenEffect(data.SCREEN_EFFECT);
                UpdateCharacter(data.CHARACTER, data.SCRIPT.NAME_CODE, () =>
                {
                    if (chain != m_Chain) return;
                    UpdateIllust(data.ILLUST, () =>
                    {
                        if (chain != m_Chain) return;
                        switch (m_ScriptType)
                        {
                            case kSCRIPT_TYPE.Chatting:
                                UpdateChatting(data.SCRIPT, () => { if (chain == m_Chain) EndLine(data); });
                                break;
                            case kSCRIPT_TYPE.Script:
                                UpdateScript(data.SCRIPT, isSkip, () => { if (chain == m_Chain) EndLine(data); });
                                break;
                        }
                    });
                });
            });
        });
    }

    private void EndLine(VNStoryData data)
    {
        m_LineDone = true;
        UpdateAfterScript(data);
    }

    public virtual void UpdateAfterScript(VNStoryData data)
    {
        UpdateSelect(data.SELECT);
        UpdateInference(data.INFERENCE);
        UpdateReward(data.REWARD);
    }

    public virtual bool IsEnableDirection()
    {
        return (m_Background?.IsEnableDirection() ?? false)
            || (m_ScreenEffect?.IsEnableDirection() ?? false)
            || (m_Character?.IsEnableDirection() ?? false)
            || (m_Illust?.IsEnableDirection() ?? false)
            || (m_Select?.IsEnableDirection() ?? false)
            || (m_Script?.IsEnableDirection() ?? false)
            || (m_Chatting?.IsEnableDirection() ?? false)
            || (m_Inference?.IsEnableDirection() ?? false)
            || (m_Reward?.IsEnableDirection() ?? false);
    }

    /// <summary>Finishes one stage of running directions; true when nothing was left to finish
    /// before the talk box.</summary>
    public virtual bool FinishDirection()
    {
        if (m_Background is { m_IsEnableDirection: true })
        {
            m_Background.FinishDirection();
            return false;
        }
        if (m_ScreenEffect is { m_IsEnableDirection: true })
            m_ScreenEffect.FinishDirection();
        if (m_Character is { m_IsEnableDirection: true })
        {
            m_Character.FinishDirection();
            return false;
        }
        if (m_Illust is { m_IsEnableDirection: true })
        {
            m_Illust.FinishDirection();
            return false;
        }
        if (m_Script is { m_IsEnableDirection: true })
            m_Script.FinishDirection();
        if (m_Chatting is { m_IsEnableDirection: true })
            m_Chatting.FinishDirection();
        return true;
    }

    public virtual void HideUI()
    {
        m_Character?.Hide();
        m_Illust?.Hide();
        m_Script?.Hide();
        m_Chatting?.Hide();
    }

    public void DisposeState()
    {
        Auto = kAUTO.None;
        m_ShownData = null;
        m_Index = 0;
        m_State = kSTATE.None;
        m_SelectType = 0;
        m_IsTouch = false;
        m_Chain++;
    }

    // ---- per-layer steps ----------------------------------------------------------------

    protected void UpdateBackground(VNBackgroundData data, Action endCallback)
    {
        if (m_Background is null)
        {
            endCallback();
            return;
        }
        if (m_Auto != kAUTO.None && data.DURATION == kLIMITED_DURATION)
            data.DURATION = kDEFAULT_DURATION;
        m_Background.UpdateUI(data, endCallback);
    }

    protected void UpdateScreenEffect(VNScreenData data)
    {
        if (m_ScreenEffect is null)
            return;
        if (m_Auto != kAUTO.None && data.DURATION == kLIMITED_DURATION)
            data.DURATION = kDEFAULT_DURATION;
        m_ScreenEffect.UpdateUI(data);
    }

    protected void UpdateCharacter(List<VNCharacterData> list, int nameCode, Action endCallback)
    {
        if (m_Character is null)
        {
            endCallback();
            return;
        }
        m_Character.UpdateUI(list, nameCode, endCallback);
    }

    protected void UpdateIllust(List<VNIllustData> list, Action endCallback)
    {
        if (m_Illust is null)
        {
            endCallback();
            return;
        }
        if (m_Auto != kAUTO.None)
            foreach (var illust in list)
                if (illust.DURATION == kLIMITED_DURATION)
                    illust.DURATION = kDEFAULT_DURATION;
        m_Illust.UpdateUI(list, endCallback);
    }

    protected void UpdateDebug(VNStoryData data, Action? callback)
    {
        if (m_Debug is null)
        {
            callback?.Invoke();
            return;
        }
        m_Debug.UpdateUI(data, GetMaxIndex(), callback ?? (() => { }));
    }

    protected void UpdateScript(VNScriptData data, bool isSkip, Action endCallback)
    {
        if (m_Script is null)
        {
            endCallback();
            return;
        }
        // A speed that never lets the typing end would hold the play for good on a line a tap cannot cut short.
        data.Correct(null);
        m_Script.UpdateUI(data, isSkip, endCallback);
    }

    protected void UpdateChatting(VNScriptData data, Action endCallback)
    {
        if (m_Chatting is null)
        {
            endCallback();
            return;
        }
        m_Chatting.UpdateUI(data, endCallback);
    }

    protected void UpdateSelect(VNStorySelectData data)
    {
        if (m_Select is null || data.GROUP_CODE == 0 || m_ListOfSelectData is null)
            return;
        var choices = new List<VNSelectData>();
        foreach (var choice in m_ListOfSelectData)
            if (choice.GROUP_CODE == data.GROUP_CODE)
                choices.Add(choice);
        if (choices.Count > 0)
        {
            m_Select.UpdateUI(choices, data.TIME_LIMIT);
            return;
        }
        // A choice point without choices would show only the veil and leave no way on: report it
        // and let the line be read on like a talk line.
        if (m_State == kSTATE.Select)
            m_State = kSTATE.Talk;
        SDebug.LogError($"{GetScriptName()}: line {m_Index}: choice group {data.GROUP_CODE} has no choices in the choice table");
    }

    /// <summary>The script being played, for messages.</summary>
    protected virtual string GetScriptName() => "script";

    protected void UpdateInference(VNStoryInferenceData data)
    {
        if (m_Inference is null || data.GROUP_CODE == 0 || m_ListOfInferenceData is null)
            return;
        var areas = new List<VNInferenceData>();
        foreach (var area in m_ListOfInferenceData)
            if (area.GROUP_CODE == data.GROUP_CODE)
                areas.Add(area);
        m_Inference.UpdateUI(data.IMAGE_NAME, areas);
    }

    protected void UpdateReward(VNRewardData data)
    {
        if (m_Reward is null || data.IsEmpty())
            return;
        m_Reward.UpdateUI(data);
    }

    protected virtual void Vibrate() => Fablewick.Engine.Services.Application.Vibrate();

    // ---- touch and auto -----------------------------------------------------------------

    /// <summary>The touch that started the play never counts as a tap on the story.</summary>
    private void ClearInput()
    {
        m_IsTouch = false;
        m_PlayFrame = Time.FrameCount;
    }

    public override void Update()
    {
        if (Time.FrameCount == m_PlayFrame)
            return;
        if (!IsTakingTaps())
            return;
        if (m_Auto != kAUTO.None)
            return;
        if (m_IsTouch)
            return;
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase != TouchPhase.Began)
                continue;
            if (!OnTouchIgnore())
            {
                m_IsTouch = true;
                m_TouchId = touches[i].Id;
                m_PrevTouchPos = new Vector3(touches[i].ScreenPosition, 0f);
            }
            break;
        }
    }

    /// <summary>
    /// Whether a tap on the story counts: on talk lines, and on a choice line until its choices are out
    /// (a tap there finishes its effects and its typing, never more).
    /// </summary>
    protected bool IsTakingTaps()
        => m_State is kSTATE.Talk or kSTATE.SelectTalk || (m_State == kSTATE.Select && !m_LineDone);

    public override void LateUpdate()
    {
        if (!IsTakingTaps())
        {
            m_IsTouch = false;
            return;
        }
        if (m_Auto != kAUTO.None)
        {
            if (m_State != kSTATE.Select && !OnTouchIgnore() && !IsEnableDirection() && !MoveToNext(m_Index + 1, false))
                Auto = kAUTO.None;
            return;
        }
        if (!m_IsTouch)
            return;
        if (!TryGetTouch(m_TouchId, out var touch))
        {
            m_IsTouch = false;
            return;
        }
        if (MathF.Abs(touch.ScreenPosition.X - m_PrevTouchPos.X) >= kDRAG_THRESHOLD)
        {
            m_IsTouch = false;
            return;
        }
        if (touch.Phase == TouchPhase.Canceled)
        {
            m_IsTouch = false;
            return;
        }
        if (touch.Phase != TouchPhase.Ended)
            return;
        m_IsTouch = false;
        if (OnTouchIgnore())
            return;
        Tap();
    }

    /// <summary>What a tap on the story does: cut the running direction short, or go on to the
    /// next line, or end the episode after the last one.</summary>
    protected void Tap()
    {
        if (IsEnableDirection())
            FinishDirection();
        else if (m_State == kSTATE.Select)
            return;
        else if (!MoveToNext(m_Index + 1, false))
            FinishEpisode(m_EscapeType, false);
    }

    private static bool TryGetTouch(int id, out Touch touch)
    {
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Id == id)
            {
                touch = touches[i];
                return true;
            }
        }
        touch = default;
        return false;
    }

    // ---- look-up ------------------------------------------------------------------------

    private void EnsureIndexed()
    {
        if (!ReferenceEquals(m_IndexedList, m_ListOfStoryData) || m_IndexedCount != m_ListOfStoryData.Count)
            Reindex();
    }

    private void Reindex()
    {
        m_DicOfStoryData.Clear();
        m_MaxIndex = 0;
        foreach (var line in m_ListOfStoryData)
        {
            if (line is null)
                continue;
            m_DicOfStoryData.TryAdd(line.INDEX, line);
            if (line.INDEX > m_MaxIndex) m_MaxIndex = line.INDEX;
        }
        m_SortedIndexes = m_DicOfStoryData.Keys.ToArray();
        Array.Sort(m_SortedIndexes);
        m_IndexedList = m_ListOfStoryData;
        m_IndexedCount = m_ListOfStoryData.Count;
    }

    /// <summary>The lowest INDEX of a line above <paramref name="index"/>; none past the last line.</summary>
    protected int? NextIndexAfter(int index)
    {
        EnsureIndexed();
        var at = Array.BinarySearch(m_SortedIndexes, index);
        at = at >= 0 ? at + 1 : ~at;
        return at < m_SortedIndexes.Length ? m_SortedIndexes[at] : null;
    }
}
