/*
 * Routes touches to scene objects each time ProcessInput is called. A touch holds a slot in
 * s_Presses from Began to Ended or Canceled, so its moves and release go to the object it went
 * down on, even when the finger has left it. Raycast picks that object from the registered
 * colliders, and Send delivers each event to the IPointerHandler components on it. The state is
 * static and shared by all touches, so LastTouchPosition changes with each touch handled.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

/// <summary>Keeps the UI camera's state and hands touches to the topmost touchable widget:
/// highest panel (sorting order, then depth), then highest widget depth.</summary>
public sealed class UICamera : Component
{
    const float kDragThreshold = 10f;

    struct Press
    {
        public int TouchId;
        public SceneObject? Target;
        public Vector2 Start;
        public bool Dragging;
        public bool Active;
    }

    /// <summary>
    /// Ten touches can be tracked at once; one that begins while every slot is active gets no
    /// events.
    /// </summary>
    static readonly Press[] s_Presses = new Press[10];
    static readonly List<IPointerHandler> s_Handlers = new(8);

    public static UICamera? Current { get; private set; }
    public static SceneObject? HoveredObject { get; private set; }
    /// <summary>The object the current touch went down on (valid during its events).</summary>
    public static SceneObject? PressedObject { get; private set; }
    /// <summary>Position of the touch being handled, in UI world units.</summary>
    public static Vector2 LastTouchPosition { get; private set; }
    /// <summary>Raised for every touch that went down, hit or not (touch effects, idle timers).</summary>
    public static event Action<Vector2>? AnyPress;
    /// <summary>Raised for every touch that ended (a finished touch), hit or not.</summary>
    public static event Action<Vector2>? AnyRelease;
    public static bool IsDragging { get; private set; }

    public override void OnEnable() => Current ??= this;
    public override void OnDisable() { if (Current == this) Current = null; }

    /// <summary>The topmost touchable object under a UI-world point, or null.</summary>
    public static SceneObject? Raycast(Vector2 uiPos)
    {
        Collider? best = null;
        UIPanel? bestPanel = null;
        int bestDepth = 0;
        var all = Collider.s_All;
        for (int i = 0; i < all.Count; i++)
        {
            var col = all[i];
            var w = col.Widget;
            if (w == null || !w.IsActiveAndEnabled || w.m_Panel == null)
                continue;
            var panel = w.m_Panel;
            if (panel.FinalAlpha <= 0.001f)
                continue;
            var p = PointForPanel(panel, uiPos);
            if (!w.ContainsWorldPoint(p, col.Padding) || !panel.IsVisible(p))
                continue;
            if (best == null)
            {
                best = col; bestPanel = panel; bestDepth = w.Depth;
                continue;
            }
            // A higher panel wins outright. Compare falls through to the creation index, so 0
            // means the same panel, and only then does widget depth count. On equal depth, >= lets
            // the later collider in the list win.
            int cmp = UIPanel.Compare(panel, bestPanel!);
            if (cmp > 0 || (cmp == 0 && w.Depth >= bestDepth))
            {
                best = col; bestPanel = panel; bestDepth = w.Depth;
            }
        }
        return best?.SceneObject;
    }

    // Panels drawn through a non-UI camera see touches in that camera's world.
    static Vector2 PointForPanel(UIPanel panel, Vector2 uiPos)
    {
        var cam = UIRenderer.CameraFor(panel.SceneObject.Layer);
        return cam == null ? uiPos : cam.DesignToWorld(uiPos);
    }

    internal static void ProcessInput()
    {
        HoveredObject = null;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            LastTouchPosition = t.Position;
            int slot = SlotFor(t.Id, t.Phase == TouchPhase.Began);
            if (slot < 0) continue;
            // A ref into the array, because Press is a struct and changes made to a copy would be
            // lost.
            ref var press = ref s_Presses[slot];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    var hit = Raycast(t.Position);
                    HoveredObject = hit;
                    // Stored even when nothing was hit, so the touch keeps its slot and its end
                    // still raises AnyRelease.
                    press = new Press { TouchId = t.Id, Target = hit, Start = t.Position, Active = true };
                    try { AnyPress?.Invoke(t.Position); }
                    catch (Exception e) { Log.Exception(e, "UICamera.AnyPress handler"); }
                    PressedObject = hit;
                    if (hit != null) Send(hit, Event.Press, true, default);
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    HoveredObject = press.Target;
                    PressedObject = press.Target;
                    if (t.Phase == TouchPhase.Moved && press.Target != null)
                    {
                        // Distance is measured from the touch-down point, not from the last move.
                        // Starting at (0, 0), a move to (6, 0) sends nothing; a move on to (12, 0)
                        // reaches the threshold of 10 and sends DragStart, then Drag with that
                        // move's delta. Dragging then stays set until the touch ends, even if the
                        // finger returns to the start.
                        if (!press.Dragging && Vector2.Distance(press.Start, t.Position) >= kDragThreshold)
                        {
                            press.Dragging = true;
                            Send(press.Target, Event.DragStart, false, default);
                        }
                        if (press.Dragging)
                            Send(press.Target, Event.Drag, false, t.DeltaPosition);
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                {
                    var target = press.Target;
                    PressedObject = target;
                    // Frees the slot, but the other fields stay readable; Dragging is still needed
                    // below.
                    press.Active = false;
                    if (t.Phase == TouchPhase.Ended)
                    {
                        try { AnyRelease?.Invoke(t.Position); }
                        catch (Exception e) { Log.Exception(e, "UICamera.AnyRelease handler"); }
                    }
                    if (target != null && !target.IsDestroyed)
                    {
                        if (press.Dragging) Send(target, Event.DragEnd, false, default);
                        // The release goes out before the click, so a UIButton is back at its
                        // normal scale when its click subscribers run. A cancelled touch gets this
                        // too, but no click.
                        Send(target, Event.Press, false, default);
                        // A click needs an undragged touch that ends with its target active and
                        // still topmost under the finger. The raycast is repeated because the
                        // finger may have moved off, or release handlers may have changed what is
                        // on top.
                        if (t.Phase == TouchPhase.Ended && !press.Dragging && target.ActiveInHierarchy && Raycast(t.Position) == target)
                            Send(target, Event.Click, false, default);
                    }
                    press.Target = null;
                    break;
                }
            }
        }
        IsDragging = false;
        // Worked out from all slots after the touches are handled, as one finger may still drag
        // when another lifts. Handlers called above therefore see the value from the previous
        // pass.
        for (int i = 0; i < s_Presses.Length; i++)
            if (s_Presses[i].Active && s_Presses[i].Dragging) IsDragging = true;
        PressedObject = null;
    }

    static int SlotFor(int id, bool create)
    {
        int free = -1;
        for (int i = 0; i < s_Presses.Length; i++)
        {
            // An active match returns at once; a free slot is only remembered, since the id may
            // sit further along.
            if (s_Presses[i].Active && s_Presses[i].TouchId == id) return i;
            if (!s_Presses[i].Active && free < 0) free = i;
        }
        return create ? free : -1;
    }

    enum Event { Press, Click, DragStart, Drag, DragEnd }

    static void Send(SceneObject target, Event ev, bool down, Vector2 delta)
    {
        s_Handlers.Clear();
        target.GetComponents(s_Handlers);
        for (int i = 0; i < s_Handlers.Count; i++)
        {
            var h = s_Handlers[i];
            // Checked just before each call, so a handler disabled by an earlier one in the list
            // is skipped.
            if (h is Component c && !c.IsActiveAndEnabled) continue;
            try
            {
                switch (ev)
                {
                    case Event.Press: h.OnPress(down); break;
                    case Event.Click: h.OnClick(); break;
                    case Event.DragStart: h.OnDragStart(); break;
                    case Event.Drag: h.OnDrag(delta); break;
                    case Event.DragEnd: h.OnDragEnd(); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{h.GetType().Name}.{ev} on '{target.Name}'");
            }
        }
        s_Handlers.Clear();
    }

    /// <summary>
    /// Drops tracked touches, registered colliders and the subscribers of AnyPress and AnyRelease,
    /// so listeners must subscribe again afterwards.
    /// </summary>
    internal static void ResetStatics()
    {
        Array.Clear(s_Presses);
        s_Handlers.Clear();
        Collider.s_All.Clear();
        Current = null;
        HoveredObject = null;
        PressedObject = null;
        AnyPress = null;
        AnyRelease = null;
        IsDragging = false;
    }
}
