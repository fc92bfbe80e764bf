using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Ui;

/// <summary>Marks a widget changed every frame so the toolkit rebuilds its geometry.</summary>
public class UpdateWidget : Component
{
    public UIWidget? m_Widget;

    public override void Start() => m_Widget ??= SceneObject.GetComponent<UIWidget>();

    public override void Update() => m_Widget?.MarkAsChanged();
}
