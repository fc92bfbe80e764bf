/*
 * Re-raises the pointer calls UICamera makes on an object as public events, so other code can
 * subscribe without writing its own handler component. Callers obtain the listener through Get.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

/// <summary>Pointer events of one object as Action events, for code that wires screens together.</summary>
public sealed class UIEventListener : Component, IPointerHandler
{
    public event Action? OnClick;
    public event Action<bool>? OnPress;
    public event Action<Vector2>? OnDrag;
    public event Action? OnDragStart;
    /// <summary>Free slot for callers (the old toolkit's "parameter").</summary>
    public object? Parameter { get; set; }

    public static UIEventListener Get(SceneObject obj)
    {
        var l = obj.GetComponent<UIEventListener>() ?? obj.AddComponent<UIEventListener>();
        // UICamera.Raycast looks only at colliders, so without one the object would receive no
        // touches.
        if (obj.GetComponent<Collider>() == null) obj.AddComponent<Collider>();
        return l;
    }

    /// <summary>
    /// Explicit implementations, because the public events already use these names.
    /// </summary>
    void IPointerHandler.OnClick() => OnClick?.Invoke();
    void IPointerHandler.OnPress(bool isDown) => OnPress?.Invoke(isDown);
    void IPointerHandler.OnDrag(Vector2 delta) => OnDrag?.Invoke(delta);
    void IPointerHandler.OnDragStart() => OnDragStart?.Invoke();

    /// <summary>
    /// Removes the subscribers of every caller, since Get hands the same listener to all of them.
    /// </summary>
    public void ClearAll()
    {
        OnClick = null; OnPress = null; OnDrag = null; OnDragStart = null;
    }
}
