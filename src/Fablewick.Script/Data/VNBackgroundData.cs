/*
 * Holds a background's image name and effect settings in plain mutable fields; a new instance has
 * an empty name, not null, and effect None.
 */
namespace Fablewick.Script.Data;

public sealed class VNBackgroundData
{
    /// <summary>
    /// 6 and 16 have no member, so a range check alone would let them through.
    /// </summary>
    public enum kEFFECT
    {
        None = 0,
        FadeOut = 1,
        FadeIn = 2,
        FadeInOut = 3,
        FadeOutIn = 4,
        Flicker = 5,
        Tilt = 7,
        ZoomIn = 8,
        ZoomOut = 9,
        ZoomIn3Step = 10,
        ZoomOut3Step = 11,
        ExtremeZoomIn = 12,
        HorizontalRotate = 13,
        VerticalRotate = 14,
        Reset = 15,
        LookLeft = 17,
        LookRight = 18,
        LookAround = 19,
    }

    public string IMAGE_NAME = string.Empty;
    public kEFFECT EFFECT;
    public float DURATION;
    public float VALUE;
}
