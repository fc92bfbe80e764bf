using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

/// <summary>Receives pointer events from the UI camera. Implement only the members you need.</summary>
public interface IPointerHandler
{
    void OnPress(bool isDown) { }
    void OnClick() { }
    void OnDragStart() { }
    void OnDrag(Vector2 delta) { }
    void OnDragEnd() { }
}
