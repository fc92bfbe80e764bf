/*
 * Holds one line's dialogue settings and its two texts, which VNStoryData.Normalize turns back
 * into empty strings after explicit JSON nulls.
 */
namespace Fablewick;

/// <summary>The dialogue of a line.</summary>
public sealed class VNScriptData
{
    public enum kTYPE
    {
        CenterTalkBox = 0,
        BottomTalkBox = 1,
        NoneTalkBox = 2,
    }

    public float SPEED;
    public int SELECT_TYPE;
    public int NAME_CODE;
    public int FACE_CHIP;
    public string KOREAN = string.Empty;
    public string ENGLISH = string.Empty;
    public bool AUTO;
    public kTYPE TYPE;
}
