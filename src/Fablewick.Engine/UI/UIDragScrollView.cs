using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

/// <summary>On items inside a scroll view: forwards their drags to it, so lists scroll from any item.</summary>
public sealed class UIDragScrollView : Component, IPointerHandler
{
    UIScrollView? m_View;
    public UIScrollView? ScrollView { get => m_View ??= SceneObject.GetComponentInParent<UIScrollView>(); set => m_View = value; }

    void IPointerHandler.OnPress(bool isDown) => ScrollView?.Press(isDown);
    void IPointerHandler.OnDrag(Vector2 delta) => ScrollView?.Drag(delta);
}
