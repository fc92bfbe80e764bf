using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;

namespace Fablewick.Engine.UI;

/// <summary>Marks a widget's object as touchable; the hit area is the widget's rectangle.</summary>
public sealed class Collider : Component
{
    internal static readonly List<Collider> s_All = new(64);
    UIWidget? m_Widget;

    /// <summary>Extra margin around the widget rectangle, in local units.</summary>
    public float Padding { get; set; }

    public UIWidget? Widget => m_Widget != null && !m_Widget.IsDestroyed ? m_Widget : m_Widget = SceneObject.GetComponent<UIWidget>();

    public override void OnEnable() => s_All.Add(this);
    public override void OnDisable() => s_All.Remove(this);
}
