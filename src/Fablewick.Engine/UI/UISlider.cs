/*
 * Keeps a value between 0 and 1 in step with its visuals and with touches. A press or drag goes
 * through SetFromTouch to the Value setter, which clamps, snaps, updates the visuals through Apply
 * and then raises OnChange.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

/// <summary>A 0..1 value shown by a filled or stretched foreground and an optional thumb; drag or tap to set.</summary>
public sealed class UISlider : Component, IPointerHandler
{
    float m_Value;

    public UIWidget? Foreground { get; set; }
    public Transform? Thumb { get; set; }
    /// <summary>Steps the value snaps to (0: continuous).</summary>
    public int NumberOfSteps { get; set; }
    public event Action<float>? OnChange;

    public float Value
    {
        get => m_Value;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            // With 5 steps the stops are 0, 0.25, 0.5, 0.75 and 1, so 0.6 becomes round(2.4) / 4 =
            // 0.5. One step or fewer skips this and avoids dividing by zero.
            if (NumberOfSteps > 1) value = MathF.Round(value * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
            if (m_Value == value) return;
            // Stored before Apply and the event, so both see the new value.
            m_Value = value;
            Apply();
            OnChange?.Invoke(value);
        }
    }

    public override void Awake()
    {
        if (SceneObject.GetComponent<Collider>() == null) SceneObject.AddComponent<Collider>();
    }

    /// <summary>
    /// Needed because setting Value to its initial 0 returns early and never reaches Apply.
    /// </summary>
    public override void Start() => Apply();

    void Apply()
    {
        var bg = SceneObject.GetComponent<UIWidget>();
        if (Foreground is UISprite s && s.Type == UISpriteType.Filled)
            s.FillAmount = m_Value;
        else if (Foreground != null && bg != null)
            Foreground.Width = bg.Width * m_Value;
        if (Thumb != null && bg != null)
        {
            // A background from x = -100 with width 200 puts the thumb at -50 for 0.25.
            var r = bg.LocalRect;
            var p = Thumb.LocalPosition;
            Thumb.LocalPosition = new Vector3(r.X + r.Z * m_Value, p.Y, p.Z);
        }
    }

    void SetFromTouch()
    {
        var bg = SceneObject.GetComponent<UIWidget>();
        if (bg == null) return;
        // Reverses the thumb formula in Apply; touches past either end are clamped by Value.
        var local = Transform.InverseTransformPoint(new Vector3(UICamera.LastTouchPosition, 0f));
        var r = bg.LocalRect;
        if (r.Z > 0) Value = (local.X - r.X) / r.Z;
    }

    void IPointerHandler.OnPress(bool isDown) { if (isDown) SetFromTouch(); }
    void IPointerHandler.OnDrag(Vector2 delta) => SetFromTouch();
}
