using System.Text.Json.Serialization;
using Fablewick.Script.Reader;
using Fablewick.Tables;

namespace Fablewick.Script.Data;

/// <summary>One line of a story script. Field names are the JSON keys.</summary>
public sealed class VNStoryData
{
    public enum kESCAPE
    {
        None = 0,
        Prologue = 1,
        Failure = 2,
    }

    public int INDEX;
    // Most lines give a few of their nested records; the others are made when first asked for (never null to
    // a reader), so reading a long script makes no empty records. The ones few lines give share one holder.
    // The reader fills them in place.
    private sealed class Rare
    {
        public VNSoundData? Sound;
        public VNBackgroundData? Bg;
        public List<VNIllustData>? Illust;
        public VNScreenData? ScreenEffect;
        public VNStorySelectData? Select;
        public VNStoryInferenceData? Inference;
        public VNRewardData? Reward;
    }

    private Rare? m_Rare;
    private VNScriptData? m_Script;
    private List<VNCharacterData>? m_Character;
    private Rare R => m_Rare ??= new();

    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public VNSoundData SOUND { get => R.Sound ??= new(); set => R.Sound = value; }
    public int VIB;
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public VNBackgroundData BG { get => R.Bg ??= new(); set => R.Bg = value; }
    // In the file this key holds one object; the reader wraps it in the list.
    [JsonConverter(typeof(VNSingleObjectListConverter<VNIllustData>))]
    public List<VNIllustData> ILLUST { get => R.Illust ??= new(); set => R.Illust = value; }
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public VNScriptData SCRIPT { get => m_Script ??= new(); set => m_Script = value; }
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public VNScreenData SCREEN_EFFECT { get => R.ScreenEffect ??= new(); set => R.ScreenEffect = value; }
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public VNStorySelectData SELECT { get => R.Select ??= new(); set => R.Select = value; }
    // In the file this key holds one object; the reader wraps it in the list.
    [JsonConverter(typeof(VNSingleObjectListConverter<VNCharacterData>))]
    public List<VNCharacterData> CHARACTER { get => m_Character ??= new(); set => m_Character = value; }
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public VNStoryInferenceData INFERENCE { get => R.Inference ??= new(); set => R.Inference = value; }
    [JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public VNRewardData REWARD { get => R.Reward ??= new(); set => R.Reward = value; }
    public kESCAPE ESCAPE;

    /// <summary>The longest effect a line may ask for, in seconds; longer ones are typing slips and would hold auto mode for good.</summary>
    public const float kMAX_DURATION = 60f;

    /// <summary>
    /// Puts values the player cannot use as they stand into their usable form, and says what changed
    /// in <paramref name="notes"/> (when given): enumeration values without a member become the member 0
    /// (no effect, the centre place, the first talk box, the picture kind, no end marker), a typing speed
    /// below 0 the normal speed and one too slow to watch the slowest allowed, an effect length beyond
    /// <see cref="kMAX_DURATION"/> that length. True when anything was changed.
    /// </summary>
    public bool Correct(List<string>? notes)
    {
        var changed = false;
        if (!IsDefined(ESCAPE))
        {
            Note(notes, $"ESCAPE {(int)ESCAPE} is not an end marker (0 none, 1 prologue, 2 failure); read as 0, no marker");
            ESCAPE = kESCAPE.None;
            changed = true;
        }
        // A record not made yet holds its defaults, which need no correction.
        if (m_Rare?.Bg is { } bg)
        {
            if (!IsDefined(bg.EFFECT))
            {
                Note(notes, $"BG.EFFECT {(int)bg.EFFECT} is no background effect; read as 0, none");
                bg.EFFECT = VNBackgroundData.kEFFECT.None;
                changed = true;
            }
            changed |= CorrectDuration(ref bg.DURATION, "BG.DURATION", notes);
        }
        if (m_Script is { } script)
            changed |= script.Correct(notes);
        if (m_Rare?.ScreenEffect is { } screen)
        {
            if (!IsDefined(screen.EFFECT))
            {
                Note(notes, $"SCREEN_EFFECT.EFFECT {(int)screen.EFFECT} is no screen effect; read as 0, none");
                screen.EFFECT = VNScreenData.kEFFECT.None;
                changed = true;
            }
            changed |= CorrectDuration(ref screen.DURATION, "SCREEN_EFFECT.DURATION", notes);
        }
        if (m_Character is { } characters)
        {
            foreach (var c in characters)
            {
                if (!IsDefined(c.EFFECT))
                {
                    Note(notes, $"CHARACTER.EFFECT {(int)c.EFFECT} is no character effect; read as 0, none");
                    c.EFFECT = VNCharacterData.kEFFECT.None;
                    changed = true;
                }
                if (!IsDefined(c.POSITION))
                {
                    Note(notes, $"CHARACTER.POSITION {(int)c.POSITION} is no place (0 centre, 1 left, 2 right, 3 torso); read as 0, the centre");
                    c.POSITION = VNCharacterData.kPOSITION.Center;
                    changed = true;
                }
                changed |= CorrectDuration(ref c.DURATION, "CHARACTER.DURATION", notes);
            }
        }
        if (m_Rare?.Illust is { } illusts)
        {
            foreach (var i in illusts)
            {
                if (!IsDefined(i.TYPE))
                {
                    Note(notes, $"ILLUST.TYPE {(int)i.TYPE} is no picture kind (0 illustration, 1 cut scene, 2 video); read as 0, an illustration");
                    i.TYPE = VNIllustData.kTYPE.Illust;
                    changed = true;
                }
                if (!IsDefined(i.EFFECT))
                {
                    Note(notes, $"ILLUST.EFFECT {(int)i.EFFECT} is no illustration effect; read as 0, none");
                    i.EFFECT = VNIllustData.kEFFECT.None;
                    changed = true;
                }
                changed |= CorrectDuration(ref i.DURATION, "ILLUST.DURATION", notes);
            }
        }
        return changed;
    }

    internal static void Note(List<string>? notes, string note) => notes?.Add(note);

    private static bool CorrectDuration(ref float duration, string key, List<string>? notes)
    {
        if (duration <= kMAX_DURATION && !float.IsNaN(duration))
            return false;
        Note(notes, $"{key} {duration:R} is longer than the {kMAX_DURATION:0} seconds an effect may last; read as {kMAX_DURATION:0}");
        duration = float.IsNaN(duration) ? 0f : kMAX_DURATION;
        return true;
    }

    // The members of each enumeration as bits, so a check costs no look-up.
    private static bool Has(ulong members, int value) => (uint)value < 64 && (members >> value & 1) != 0;
    private static bool IsDefined(kESCAPE v) => Has(0b111, (int)v);
    private static bool IsDefined(VNBackgroundData.kEFFECT v) => Has(0b1110_1111_1111_1011_1111, (int)v);
    private static bool IsDefined(VNScreenData.kEFFECT v) => Has(1UL << 21 | 1UL << 13 | 0b1011_1111, (int)v);
    private static bool IsDefined(VNCharacterData.kEFFECT v) => Has(0b11_0000_0111, (int)v);
    private static bool IsDefined(VNCharacterData.kPOSITION v) => Has(0b1111, (int)v);
    private static bool IsDefined(VNIllustData.kTYPE v) => Has(0b111, (int)v);
    private static bool IsDefined(VNIllustData.kEFFECT v) => Has(0b110_1111_1111_1001_1111, (int)v);

    /// <summary>Replaces nulls left by explicit JSON nulls, so every nested record and list is present.</summary>
    internal void Normalize()
    {
        SOUND ??= new();
        SOUND.Normalize();
        BG ??= new();
        BG.IMAGE_NAME ??= string.Empty;
        ILLUST ??= new();
        ILLUST.RemoveAll(x => x is null);
        foreach (var i in ILLUST) i.IMAGE_NAME ??= string.Empty;
        SCRIPT ??= new();
        SCRIPT.KOREAN ??= string.Empty;
        SCRIPT.ENGLISH ??= string.Empty;
        SCREEN_EFFECT ??= new();
        SCREEN_EFFECT.IMAGE_NAME ??= string.Empty;
        SELECT ??= new();
        CHARACTER ??= new();
        CHARACTER.RemoveAll(x => x is null);
        INFERENCE ??= new();
        INFERENCE.IMAGE_NAME ??= string.Empty;
        REWARD ??= new();
    }
}
