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
    public string KOREAN = string.Empty;
    public string ENGLISH = string.Empty;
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
