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
        if (!m_HaveNormal) { m_NormalColor = w.Color; m_HaveNormal = true; }
        w.Color = m_Enabled ? m_NormalColor : new Color(DisabledColor.R, DisabledColor.G, DisabledColor.B, m_NormalColor.A);
    }

    /// <summary>Sets the colour shown while enabled.</summary>
    public void SetNormalColor(Color c)
    {
        m_NormalColor = c;
        m_HaveNormal = true;
        ApplyLook();
    }

    public override void OnDisable()
    {
        if (m_Pressed)
        {
            m_Pressed = false;
            Transform.LocalScale = m_BaseScale;
        }
    }

    public virtual void OnPress(bool isDown)
    {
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
        try { OnClick?.Invoke(); }
        catch (Exception e) { Log.Exception(e, $"UIButton.OnClick on '{Name}'"); }
    }
}

/// <summary>An on/off switch. Toggles with the same non-zero <see cref="Group"/> under one parent act as radio buttons.</summary>
public sealed class UIToggle : Component, IPointerHandler
{
    static readonly List<UIToggle> s_Live = new();
    bool m_Value;

    public int Group { get; set; }
    /// <summary>Shown while on (its object is activated/deactivated).</summary>
    public SceneObject? Checkmark { get; set; }
    public bool OptionCanBeNone { get; set; }
    public event Action<bool>? OnChange;

    public bool Value
    {
        get => m_Value;
        set => Set(value, true);
    }

    public override void Awake()
    {
        if (SceneObject.GetComponent<Collider>() == null) SceneObject.AddComponent<Collider>();
    }

    public override void OnEnable() { s_Live.Add(this); Checkmark?.SetActive(m_Value); }
    public override void OnDisable() => s_Live.Remove(this);

    public void Set(bool value, bool notify)
    {
        if (m_Value == value) return;
        if (!value && Group != 0 && !OptionCanBeNone) return; // one of a group stays on
        m_Value = value;
        if (value && Group != 0)
            for (int i = 0; i < s_Live.Count; i++)
            {
                var other = s_Live[i];
                if (other != this && other.Group == Group && other.m_Value)
                {
                    other.m_Value = false;
                    other.Checkmark?.SetActive(false);
                    other.OnChange?.Invoke(false);
                }
            }
        Checkmark?.SetActive(value);
        if (notify) OnChange?.Invoke(value);
    }

    void IPointerHandler.OnClick()
    {
        if (Group != 0 && m_Value && !OptionCanBeNone) return;
        Value = !m_Value;
    }
}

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
            if (NumberOfSteps > 1) value = MathF.Round(value * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
            if (m_Value == value) return;
            m_Value = value;
            Apply();
            OnChange?.Invoke(value);
        }
    }

    public override void Awake()
    {
        if (SceneObject.GetComponent<Collider>() == null) SceneObject.AddComponent<Collider>();
    }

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
            var r = bg.LocalRect;
            var p = Thumb.LocalPosition;
            Thumb.LocalPosition = new Vector3(r.X + r.Z * m_Value, p.Y, p.Z);
        }
    }

    void SetFromTouch()
    {
        var bg = SceneObject.GetComponent<UIWidget>();
        if (bg == null) return;
        var local = Transform.InverseTransformPoint(new Vector3(UICamera.LastTouchPosition, 0f));
        var r = bg.LocalRect;
        if (r.Z > 0) Value = (local.X - r.X) / r.Z;
    }

    void IPointerHandler.OnPress(bool isDown) { if (isDown) SetFromTouch(); }
    void IPointerHandler.OnDrag(Vector2 delta) => SetFromTouch();
}
