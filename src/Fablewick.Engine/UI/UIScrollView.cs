using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

public enum UIScrollMovement { Horizontal, Vertical, Free }

/// <summary>Drags its panel's content: the panel's object moves, and its clip offset moves back, so the
/// clip window stays put while the content slides. Momentum after release; springs back inside bounds.</summary>
public sealed class UIScrollView : Component, IPointerHandler
{
    UIPanel? m_Panel;
    Vector2 m_Momentum;
    bool m_Pressed;
    Vector2 m_StartLocal;

    public UIScrollMovement Movement { get; set; } = UIScrollMovement.Vertical;
    public bool RestrictWithinBounds { get; set; } = true;
    /// <summary>Fraction of velocity kept per second after release.</summary>
    public float Deceleration { get; set; } = 0.05f;
    public float MomentumAmount { get; set; } = 1f;
    /// <summary>Spring strength pulling content back inside the bounds.</summary>
    public float Spring { get; set; } = 13f;
    public bool IsDragging => m_Pressed;
    public Vector2 Velocity => m_Momentum;

    public UIPanel? Panel => m_Panel ??= SceneObject.GetComponent<UIPanel>();

    public override void Start()
    {
        m_StartLocal = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
    }

    /// <summary>Bounds of the content (all widgets below, in the panel's local space): x, y bottom-left, w, h.</summary>
    public Vector4 ContentBounds
    {
        get
        {
            var panel = Panel;
            if (panel == null) return Vector4.Zero;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            var inv = Matrix.Invert(Transform.WorldMatrix);
            var widgets = panel.Widgets;
            for (int i = 0; i < widgets.Count; i++)
            {
                var w = widgets[i];
                if (w.SceneObject == SceneObject) continue;
                var r = w.LocalRect;
                var m = w.Transform.WorldMatrix * inv;
                for (int k = 0; k < 4; k++)
                {
                    var p = Vector2.Transform(new Vector2(k == 0 || k == 1 ? r.X : r.X + r.Z, k == 1 || k == 2 ? r.Y + r.W : r.Y), m);
                    minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
                    minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
                }
            }
            if (minX > maxX) return Vector4.Zero;
            return new Vector4(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>How far the content must move (local units) to sit within the clip window; zero when inside.</summary>
    public Vector2 ConstrainOffset()
    {
        var panel = Panel;
        if (panel == null) return Vector2.Zero;
        var clip = panel.LocalClipRect;
        var b = ContentBounds;
        return new Vector2(
            Movement == UIScrollMovement.Vertical ? 0f : Constrain(b.X, b.Z, clip.X, clip.Z, true),
            Movement == UIScrollMovement.Horizontal ? 0f : Constrain(b.Y, b.W, clip.Y, clip.W, false));
    }

    // Content smaller than the window aligns to its start (left, or top).
    static float Constrain(float min, float size, float clipMin, float clipSize, bool horizontal)
    {
        if (size <= clipSize)
            return horizontal ? clipMin - min : (clipMin + clipSize) - (min + size);
        if (min > clipMin) return clipMin - min;
        if (min + size < clipMin + clipSize) return clipMin + clipSize - (min + size);
        return 0f;
    }

    /// <summary>Moves the content by a local delta, keeping the clip window in place.</summary>
    public void MoveRelative(Vector2 delta)
    {
        if (Movement == UIScrollMovement.Horizontal) delta.Y = 0f;
        if (Movement == UIScrollMovement.Vertical) delta.X = 0f;
        if (delta == Vector2.Zero) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
        var panel = Panel;
        if (panel != null)
            panel.ClipOffset -= delta;
    }

    public void Press(bool down)
    {
        if (down)
        {
            m_Pressed = true;
            m_Momentum = Vector2.Zero;
        }
        else if (m_Pressed)
            m_Pressed = false;
    }

    /// <summary>Drag by a UI-space delta (from a touch).</summary>
    public void Drag(Vector2 delta)
    {
        var local = delta / Math.Max(1e-4f, Transform.LossyScale.X);
        if (RestrictWithinBounds)
        {
            // Beyond the bounds the content follows the finger at half speed.
            var off = ConstrainOffset();
            if (off.X != 0f) local.X *= 0.5f;
            if (off.Y != 0f) local.Y *= 0.5f;
        }
        MoveRelative(local);
        float dt = Math.Max(Time.UnscaledDeltaTime, 1f / 240f);
        m_Momentum = Vector2.Lerp(m_Momentum, local / dt * MomentumAmount, 0.5f);
        m_DraggedThisFrame = true;
    }

    bool m_DraggedThisFrame;

    public override void LateUpdate()
    {
        if (m_Pressed)
        {
            // A finger held still loses its speed, so lifting it then does not fling the list.
            if (!m_DraggedThisFrame) m_Momentum *= 0.5f;
            m_DraggedThisFrame = false;
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        if (m_Momentum.LengthSquared() > 1f)
        {
            MoveRelative(m_Momentum * dt);
            m_Momentum *= MathF.Pow(Deceleration, dt);
            if (RestrictWithinBounds && ConstrainOffset() != Vector2.Zero)
                m_Momentum *= MathF.Pow(0.001f, dt); // overshoot damps quickly
        }
        else
            m_Momentum = Vector2.Zero;
        if (RestrictWithinBounds)
        {
            var off = ConstrainOffset();
            if (off != Vector2.Zero)
            {
                float k = 1f - MathF.Exp(-Spring * dt);
                var step = off * k;
                if (off.LengthSquared() < 0.25f) step = off;
                MoveRelative(step);
            }
        }
    }

    /// <summary>Back to the start position (content top/left at the window's edge).</summary>
    public void ResetPosition()
    {
        m_Momentum = Vector2.Zero;
        var p = Transform.LocalPosition;
        MoveRelative(new Vector2(m_StartLocal.X - p.X, m_StartLocal.Y - p.Y));
        MoveRelative(ConstrainOffset());
    }

    /// <summary>Scrolls to a fraction of the scrollable range: (0,0) top-left, (1,1) bottom-right.</summary>
    public void SetDragAmount(float x, float y)
    {
        var panel = Panel;
        if (panel == null) return;
        m_Momentum = Vector2.Zero;
        var clip = panel.LocalClipRect;
        var b = ContentBounds;
        var target = Vector2.Zero;
        float rangeX = Math.Max(0f, b.Z - clip.Z), rangeY = Math.Max(0f, b.W - clip.W);
        // Content x such that its left edge sits at clip left minus x*range.
        float wantMinX = clip.X - Math.Clamp(x, 0f, 1f) * rangeX;
        float wantMaxY = clip.Y + clip.W + Math.Clamp(y, 0f, 1f) * rangeY;
        target.X = Movement == UIScrollMovement.Vertical ? 0f : wantMinX - b.X;
        target.Y = Movement == UIScrollMovement.Horizontal ? 0f : wantMaxY - (b.Y + b.W);
        MoveRelative(target);
    }

    void IPointerHandler.OnPress(bool isDown) => Press(isDown);
    void IPointerHandler.OnDrag(Vector2 delta) => Drag(delta);
}
