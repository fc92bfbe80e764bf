namespace Fablewick.Script.Data;

/// <summary>The dialogue of a line.</summary>
public sealed class VNScriptData
{
    public enum kTYPE
    {
        CenterTalkBox = 0,
        BottomTalkBox = 1,
        NoneTalkBox = 2,
    }

    /// <summary>The slowest typing a line may ask for: a quarter of the normal speed.</summary>
    public const float kMIN_SPEED = 0.25f;

    public float SPEED;
    public int SELECT_TYPE;
    public int NAME_CODE;
    public int FACE_CHIP;
    // The texts stay where the reader found them in the script's text until first asked for: a line is shown in
    // one language, so reading makes no string the player never sees.
    private string? m_Korean, m_English, m_Source;
    private int m_KoreanStart, m_KoreanLength, m_EnglishStart, m_EnglishLength;

    public string KOREAN { get => m_Korean ??= Take(m_KoreanStart, m_KoreanLength); set => m_Korean = value; }
    public string ENGLISH { get => m_English ??= Take(m_EnglishStart, m_EnglishLength); set => m_English = value; }

    private string Take(int start, int length) => m_Source is null || length == 0 ? string.Empty : m_Source.Substring(start, length);

    /// <summary>Reader use: the text of KOREAN (or ENGLISH) is the given span of <paramref name="source"/>.</summary>
    internal void SetKoreanAt(string source, int start, int length) { m_Source = source; m_Korean = null; m_KoreanStart = start; m_KoreanLength = length; }
    internal void SetEnglishAt(string source, int start, int length) { m_Source = source; m_English = null; m_EnglishStart = start; m_EnglishLength = length; }
    public bool AUTO;
    public kTYPE TYPE;

    /// <summary>
    /// A speed below 0 (or not a number) types at the normal speed, as 0 does; a speed above 0 but below
    /// <see cref="kMIN_SPEED"/> at that slowest speed, so typing always ends, also on a line a tap cannot cut
    /// short. A talk box type without a member is the first, the centre box. True when anything was changed.
    /// </summary>
    public bool Correct(List<string>? notes)
    {
        var changed = false;
        if (SPEED < 0f || float.IsNaN(SPEED))
        {
            VNStoryData.Note(notes, $"SCRIPT.SPEED {SPEED:R} is below 0; read as 0, the normal speed");
            SPEED = 0f;
            changed = true;
        }
        else if (SPEED > 0f && SPEED < kMIN_SPEED)
        {
            VNStoryData.Note(notes, $"SCRIPT.SPEED {SPEED:R} is slower than the slowest typing ({kMIN_SPEED:R}); read as {kMIN_SPEED:R}");
            SPEED = kMIN_SPEED;
            changed = true;
        }
        if ((uint)TYPE > (uint)kTYPE.NoneTalkBox)
        {
            VNStoryData.Note(notes, $"SCRIPT.TYPE {(int)TYPE} is no talk box (0 centre, 1 bottom, 2 none); read as 0, the centre box");
            TYPE = kTYPE.CenterTalkBox;
            changed = true;
        }
        return changed;
    }
}
