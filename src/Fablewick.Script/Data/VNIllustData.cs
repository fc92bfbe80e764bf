/*
 * Describes an illustration, cut-scene or video with its effect and position; the class checks
 * none of these values.
 */
namespace Fablewick.Script.Data;

public sealed class VNIllustData
{
    public enum kTYPE
    {
        Illust = 0,
        CutScene = 1,
        Video = 2,
    }

    /// <summary>
    /// From 13 up the numbers part from the background's: 13 is TurnOn here but HorizontalRotate
    /// there, so a cast between the two changes the effect.
    /// </summary>
    public enum kEFFECT
    {
        None = 0,
        FadeOut = 1,
        FadeIn = 2,
        FadeInOut = 3,
        FadeOutIn = 4,
        Tilt = 7,
        ZoomIn = 8,
        ZoomOut = 9,
        ZoomIn3Step = 10,
        ZoomOut3Step = 11,
        ExtremeZoomIn = 12,
        TurnOn = 13,
        TurnOff = 14,
        RotateBottomToRight = 15,
        AppearLeft = 17,
        AppearRight = 18,
    }

    public kTYPE TYPE;
    public string IMAGE_NAME = string.Empty;
    public kEFFECT EFFECT;
    public float DURATION;
    public int POS_X;
    public int POS_Y;
    public float VALUE;
}
