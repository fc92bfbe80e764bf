/*
 * Carries a character's codes, effect and position as plain fields that start at zero, which reads
 * as None and Center.
 */
namespace Fablewick.Script.Data;

public sealed class VNCharacterData
{
    /// <summary>
    /// 8 and 9 match the zooms of the background enum.
    /// </summary>
    public enum kEFFECT
    {
        None = 0,
        FadeOut = 1,
        FadeIn = 2,
        ZoomIn = 8,
        ZoomOut = 9,
    }

    public enum kPOSITION
    {
        Center = 0,
        Left = 1,
        Right = 2,
        Torso = 3,
    }

    public int CODE;
    public int BODY;
    public int FACE;
    public bool MOUTH;
    public int EMOTION;
    public kEFFECT EFFECT;
    public kPOSITION POSITION;
    public float DURATION;
}
