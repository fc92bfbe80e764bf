/*
 * Stretches a widget's local X and Y scale by GameManager's Ratio, at once or after a delay, then
 * destroys the component so the factor is applied once. Ratio must be set by GameManager first;
 * until then it is (1, 1) and the scale stays unchanged.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui;

/// <summary>Scales a widget once by the device's stretch of the design size, then removes itself.</summary>
public class FixedRatio : SObject
{
    public enum kTYPE
    {
        FitToRatio = 0,
        FitToPortrait = 1,
        FitToHorizontal = 2,
        FitToTablet = 3,
    }

    public float kSTART_DELAY;
    public kTYPE m_Type = kTYPE.FitToRatio;

    public override void Start()
    {
        // Zero or a negative delay applies within Start, without a routine.
        if (kSTART_DELAY <= 0f)
            Apply();
        else
            StartRoutine(ApplyLater());
    }

    private IEnumerator<object?> ApplyLater()
    {
        yield return YieldManager.Instance.GetYield(kSTART_DELAY);
        Apply();
    }

    /// <summary>
    /// For ratio (1, 1.2), FitToPortrait gives (1.2, 1.2) and FitToHorizontal (1, 1); for (1.3, 1),
    /// FitToTablet gives (1, 1).
    /// </summary>
    public static Vector2 GetScale(kTYPE type, Vector2 ratio) => type switch
    {
        kTYPE.FitToPortrait => new Vector2(ratio.Y, ratio.Y),
        kTYPE.FitToHorizontal => new Vector2(ratio.X, ratio.X),
        kTYPE.FitToTablet => new Vector2(MathF.Min(ratio.X, ratio.Y), ratio.Y),
        _ => ratio,
    };

    private void Apply()
    {
        var scale = GetScale(m_Type, GameManager.Instance.Ratio);
        var s = CacheTransform.LocalScale;
        // Multiplies the authored scale, so a second run would compound it; Z is kept.
        CacheTransform.LocalScale = new Vector3(s.X * scale.X, s.Y * scale.Y, s.Z);
        SceneObject.Destroy(this);
    }

    public override void DisposeObject() { }
}
