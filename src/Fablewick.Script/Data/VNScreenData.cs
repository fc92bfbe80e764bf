/*
 * Holds a screen effect with its image name, duration and value.
 */
namespace Fablewick.Script.Data;

public sealed class VNScreenData
{
    /// <summary>
    /// 7 is FlashOut here but Tilt for backgrounds and illustrations.
    /// </summary>
    public enum kEFFECT
    {
        None = 0,
        FadeOut = 1,
        FadeIn = 2,
        FadeInOut = 3,
        FadeOutIn = 4,
        Flicker = 5,
        FlashOut = 7,
        Bounce = 13,
        Shaking = 21,
    }

    public string IMAGE_NAME = string.Empty;
    public kEFFECT EFFECT;
    public float DURATION;
    public float VALUE;
}
