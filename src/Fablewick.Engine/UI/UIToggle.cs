/*
 * Holds a clickable on/off state and mirrors it to a checkmark object. Clicks and the Value setter
 * both end in Set, which also switches off the other enabled toggles of the same non-zero group.
 * It finds them in a static list that OnEnable and OnDisable keep up to date.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;

namespace Fablewick.Engine.UI;

/// <summary>An on/off switch. Enabled toggles sharing a non-zero <see cref="Group"/> act as radio buttons.</summary>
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

    /// <summary>
    /// Assigning Checkmark does not change its active state, so it is matched to the value here.
    /// </summary>
    public override void OnEnable() { s_Live.Add(this); Checkmark?.SetActive(m_Value); }
    public override void OnDisable() => s_Live.Remove(this);

    public void Set(bool value, bool notify)
    {
        if (m_Value == value) return;
        // Because of this refusal, the loop below clears the others through m_Value: with A on in
        // group 3, turning B on switches A off, while A.Set(false) would return here.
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
