/*
 * Turns the pointer calls sent by UICamera into a click event with visual feedback. OnPress saves
 * the current scale and shrinks the transform, and the matching release puts it back. The
 * interface's OnClick filters by enabled state and cooldown, then hands over to Click, which
 * raises the public event. ApplyLook tints the target widget, from Start and whenever IsEnabled
 * changes.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

/// <summary>A touchable widget that raises <see cref="OnClick"/>, shrinks to 0.96 while pressed and greys out when disabled.</summary>
public class UIButton : Component, IPointerHandler
{
    public const float kPressedScale = 0.96f;
    static readonly Color kDefaultDisabled = new(0x6E, 0x6A, 0x86);

    bool m_Enabled = true;
    bool m_Pressed;
    Vector3 m_BaseScale = Vector3.One;
    UIWidget? m_Target;
    Color m_NormalColor = Color.White;
    bool m_HaveNormal;

    public event Action? OnClick;
    /// <summary>The widget tinted when disabled (defaults to the one on this object).</summary>
    public UIWidget? TweenTarget { get => m_Target ??= SceneObject.GetComponent<UIWidget>(); set => m_Target = value; }
    public Color DisabledColor { get; set; } = kDefaultDisabled;
    public float PressedScale { get; set; } = kPressedScale;
    /// <summary>Clicks closer together than this are ignored (double taps on popups).</summary>
    public float ClickCooldown { get; set; }
    /// <summary>
    /// Far enough back that at time 0 the gap is already 1000, so the first click passes any
    /// cooldown up to that.
    /// </summary>
    float m_LastClick = -1000f;

    public bool IsEnabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            ApplyLook();
        }
    }

    public override void Awake()
    {
        if (SceneObject.GetComponent<Collider>() == null)
            SceneObject.AddComponent<Collider>();
    }

    public override void Start()
    {
        m_BaseScale = Transform.LocalScale;
        ApplyLook();
    }

    void ApplyLook()
    {
        var w = TweenTarget;
        if (w == null) return;
        // The first run stores the widget's colour; enabling again returns to that stored value,
        // and the disabled tint keeps its alpha.
        if (!m_HaveNormal) { m_NormalColor = w.Color; m_HaveNormal = true; }
        w.Color = m_Enabled ? m_NormalColor : new Color(DisabledColor.R, DisabledColor.G, DisabledColor.B, m_NormalColor.A);
    }

    public override void OnDisable()
    {
        // UICamera skips inactive components, so the release would not arrive once this is
        // disabled; the pressed scale is undone here instead.
        if (m_Pressed)
        {
            m_Pressed = false;
            Transform.LocalScale = m_BaseScale;
        }
    }

    public virtual void OnPress(bool isDown)
    {
        // Only the down half is refused, so a button disabled while held still takes its release
        // and regains its size.
        if (!m_Enabled && isDown) return;
        if (isDown == m_Pressed) return;
        if (isDown) m_BaseScale = Transform.LocalScale;
        m_Pressed = isDown;
        Transform.LocalScale = isDown ? m_BaseScale * PressedScale : m_BaseScale;
    }

    void IPointerHandler.OnClick()
    {
        if (!m_Enabled) return;
        if (ClickCooldown > 0f && Time.UnscaledTime - m_LastClick < ClickCooldown) return;
        m_LastClick = Time.UnscaledTime;
        Click();
    }

    /// <summary>Raises the click as a touch would (also for scripted use).</summary>
    public void Click()
    {
        if (!m_Enabled) return;
        // A throwing subscriber is logged here, but it ends the invocation, so subscribers after
        // it are not called.
        try { OnClick?.Invoke(); }
        catch (Exception e) { Log.Exception(e, $"UIButton.OnClick on '{Name}'"); }
    }
}
