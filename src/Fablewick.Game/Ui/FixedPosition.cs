/*
 * Shifts its object by the screen's FixPixel, in the direction m_Type selects. Start applies the
 * shift at once or after m_StartDelay; with m_IsAutoStart off, a call to UpdatePosition does it.
 * Both paths end in Apply, which takes the offset from GetOffset and destroys the component, so
 * m_Type must be set before Start runs.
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

/// <summary>Moves a widget once by the extra screen size of a taller or wider device, then removes itself.</summary>
public class FixedPosition : SObject
{
    public enum kTYPE
    {
        None = 0,
        Top = 1,
        Bottom = 2,
        HalfTop = 3,
        HalfBottom = 4,
        Left = 5,
        Right = 6,
    }

    public float m_StartDelay;
    public bool m_IsAutoStart = true;
    public bool m_IsUpdateNotch; // notches are not handled: no device here has one
    public kTYPE m_Type = kTYPE.None;

    public override void Start()
    {
        if (!m_IsAutoStart)
            return;
        if (m_StartDelay <= 0f)
            Apply();
        else
            StartRoutine(ApplyLater());
    }

    private IEnumerator<object?> ApplyLater()
    {
        yield return YieldManager.Instance.GetYield(m_StartDelay);
        Apply();
    }

    public void UpdatePosition(kTYPE type)
    {
        m_Type = type;
        Apply();
    }

    /// <summary>The move for a type under the given metrics.</summary>
    public static Vector2 GetOffset(kTYPE type, Vector2 fixPixel, ScreenOrientation orientation)
    {
        // Vertical types count only in portrait and Left and Right only outside it; a mismatch,
        // like None, gives zero. With fixPixel (0, 100) in portrait, HalfBottom gives (0, -50).
        bool portrait = orientation == ScreenOrientation.Portrait;
        return type switch
        {
            kTYPE.Top when portrait => fixPixel,
            kTYPE.Bottom when portrait => -fixPixel,
            kTYPE.HalfTop when portrait => fixPixel * 0.5f,
            kTYPE.HalfBottom when portrait => -fixPixel * 0.5f,
            kTYPE.Left when !portrait => -fixPixel,
            kTYPE.Right when !portrait => fixPixel,
            _ => Vector2.Zero,
        };
    }

    private void Apply()
    {
        var gm = GameManager.Instance;
        var offset = GetOffset(m_Type, gm.FixPixel, gm.ScreenOrientation);
        var p = CacheTransform.LocalPosition;
        CacheTransform.LocalPosition = new Vector3(p.X + offset.X, p.Y + offset.Y, p.Z);
        // The offset is added to the current position, so a second Apply would shift the object
        // again. Only this component is destroyed; the object stays.
        SceneObject.Destroy(this);
    }

    public override void DisposeObject() { }
}
