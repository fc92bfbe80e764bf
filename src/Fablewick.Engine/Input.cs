using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Fablewick.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One pointer this frame. <see cref="ScreenPosition"/> is in design pixels (origin top-left);
/// <see cref="Position"/> in UI world units (origin centre, y up).</summary>
public struct Touch
{
    public int Id;
    public TouchPhase Phase;
    public Vector2 ScreenPosition;
    public Vector2 Position;
    public Vector2 DeltaPosition;
}

/// <summary>Touches and keys of the current frame, fed by the host or injected by tests.</summary>
public static class Input
{
    struct PointerEvent { public int Id; public bool Down; public Vector2 Screen; }
    struct KeyEvent { public Keys Key; public bool Down; }

    static readonly List<Touch> s_Touches = new(4);
    static readonly List<PointerEvent> s_Pending = new(8);
    static readonly List<PointerEvent> s_Deferred = new(8);
    static readonly List<KeyEvent> s_PendingKeys = new(8);
    static readonly List<KeyEvent> s_DeferredKeys = new(8);
    static readonly bool[] s_KeyChanged = new bool[256];
    static readonly System.Text.StringBuilder s_PendingText = new();
    static string s_Text = string.Empty;
    static float s_PendingScroll;
    static readonly bool[] s_Keys = new bool[256];
    static readonly bool[] s_KeysPrev = new bool[256];
    // Active pointers: id, position, and whether a release is waiting to be reported next frame.
    static readonly List<(int Id, Vector2 Pos, bool Down)> s_Pointers = new(4);

    public static IReadOnlyList<Touch> Touches => s_Touches;
    public static int TouchCount => s_Touches.Count;
    public static Touch GetTouch(int i) => s_Touches[i];

    public static bool GetKey(Keys key) => (int)key < 256 && s_Keys[(int)key];
    public static bool GetKeyDown(Keys key) => (int)key < 256 && s_Keys[(int)key] && !s_KeysPrev[(int)key];
    public static bool BackKeyDown => GetKeyDown(Keys.Escape);

    /// <summary>Characters typed this frame (the platform's text input, with its keyboard layout).</summary>
    public static string TextInput => s_Text;

    /// <summary>Mouse wheel movement this frame in notches: positive away from the user (scroll up).</summary>
    public static float ScrollDelta { get; private set; }

    public static void InjectText(char c)
    {
        s_PendingText.Append(c);
        Engine.MarkFrameDirty();
    }

    public static void InjectScroll(float notches)
    {
        s_PendingScroll += notches;
        Engine.MarkFrameDirty();
    }

    /// <summary>Pointer <paramref name="id"/> is down (or released) at a design-pixel position, origin top-left.</summary>
    public static void InjectTouch(int id, bool down, Vector2 screenPosition)
    {
        s_Pending.Add(new PointerEvent { Id = id, Down = down, Screen = screenPosition });
        Engine.MarkFrameDirty();
    }

    public static void InjectKey(Keys key, bool down)
    {
        s_PendingKeys.Add(new KeyEvent { Key = key, Down = down });
        Engine.MarkFrameDirty();
    }

    public static Vector2 ScreenToWorld(Vector2 screen) =>
        new(screen.X - Engine.DesignWidth * 0.5f, Engine.DesignHeight * 0.5f - screen.Y);

    /// <summary>Turns this frame's raw events into touch phases. Called at the start of each frame.</summary>
    internal static void BeginFrame()
    {
        Array.Copy(s_Keys, s_KeysPrev, s_Keys.Length);
        // A key changes at most once per frame, so a press and release that arrive together are seen
        // on two frames (a quick tap of a key is never lost); later changes wait, in order.
        Array.Clear(s_KeyChanged);
        s_DeferredKeys.Clear();
        for (int i = 0; i < s_PendingKeys.Count; i++)
        {
            int k = (int)s_PendingKeys[i].Key;
            if (k >= 256) continue;
            if (s_KeyChanged[k]) { s_DeferredKeys.Add(s_PendingKeys[i]); continue; }
            if (s_Keys[k] == s_PendingKeys[i].Down) continue;
            s_Keys[k] = s_PendingKeys[i].Down;
            s_KeyChanged[k] = true;
        }
        s_PendingKeys.Clear();
        s_PendingKeys.AddRange(s_DeferredKeys);
        s_Text = s_PendingText.Length == 0 ? string.Empty : s_PendingText.ToString();
        s_PendingText.Clear();
        ScrollDelta = s_PendingScroll;
        s_PendingScroll = 0f;

        // Pointers that ended last frame are gone now.
        for (int i = s_Pointers.Count - 1; i >= 0; i--)
            if (!s_Pointers[i].Down)
                s_Pointers.RemoveAt(i);
        s_Touches.Clear();

        // A pointer begins or ends at most once per frame: a tap's down and up (even injected together) are
        // seen on two frames. Events for a pointer that already changed wait, in order, for the next frame.
        s_Deferred.Clear();
        for (int e = 0; e < s_Pending.Count; e++)
        {
            var ev = s_Pending[e];
            int t = TouchIndex(ev.Id);
            if (t >= 0 && s_Touches[t].Phase is TouchPhase.Began or TouchPhase.Ended || HasDeferred(ev.Id))
            {
                s_Deferred.Add(ev);
                continue;
            }
            int idx = FindPointer(ev.Id);
            if (idx < 0)
            {
                if (ev.Down)
                {
                    s_Pointers.Add((ev.Id, ev.Screen, true));
                    AddTouch(ev.Id, TouchPhase.Began, ev.Screen, Vector2.Zero);
                }
                continue; // a release of an unknown pointer means nothing
            }
            var p = s_Pointers[idx];
            var delta = new Vector2(ev.Screen.X - p.Pos.X, p.Pos.Y - ev.Screen.Y);
            s_Pointers[idx] = (ev.Id, ev.Screen, ev.Down);
            if (!ev.Down)
            {
                // A move earlier this frame folds into the release.
                if (t >= 0)
                {
                    delta += s_Touches[t].DeltaPosition;
                    s_Touches.RemoveAt(t);
                }
                AddTouch(ev.Id, TouchPhase.Ended, ev.Screen, delta);
            }
            else if (t < 0)
                AddTouch(ev.Id, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, ev.Screen, delta);
            else
                MergeMove(ev.Id, ev.Screen, delta);
        }
        s_Pending.Clear();
        s_Pending.AddRange(s_Deferred);

        // Pointers held without news are stationary.
        for (int i = 0; i < s_Pointers.Count; i++)
        {
            var p = s_Pointers[i];
            if (p.Down && TouchIndex(p.Id) < 0)
                AddTouch(p.Id, TouchPhase.Stationary, p.Pos, Vector2.Zero);
        }
    }

    static bool HasDeferred(int id)
    {
        for (int i = 0; i < s_Deferred.Count; i++)
            if (s_Deferred[i].Id == id) return true;
        return false;
    }

    static void MergeMove(int id, Vector2 screen, Vector2 delta)
    {
        int t = TouchIndex(id);
        var touch = s_Touches[t];
        touch.DeltaPosition += delta;
        touch.ScreenPosition = screen;
        touch.Position = ScreenToWorld(screen);
        if (touch.Phase == TouchPhase.Stationary && touch.DeltaPosition != Vector2.Zero)
            touch.Phase = TouchPhase.Moved;
        s_Touches[t] = touch;
    }

    static void AddTouch(int id, TouchPhase phase, Vector2 screen, Vector2 delta) =>
        s_Touches.Add(new Touch { Id = id, Phase = phase, ScreenPosition = screen, Position = ScreenToWorld(screen), DeltaPosition = delta });

    static int FindPointer(int id)
    {
        for (int i = 0; i < s_Pointers.Count; i++)
            if (s_Pointers[i].Id == id) return i;
        return -1;
    }

    static int TouchIndex(int id)
    {
        for (int i = 0; i < s_Touches.Count; i++)
            if (s_Touches[i].Id == id) return i;
        return -1;
    }

    internal static void Reset()
    {
        s_Touches.Clear(); s_Pending.Clear(); s_Deferred.Clear(); s_PendingKeys.Clear(); s_Pointers.Clear();
        s_DeferredKeys.Clear(); s_PendingText.Clear(); s_Text = string.Empty; s_PendingScroll = 0f; ScrollDelta = 0f;
        Array.Clear(s_Keys); Array.Clear(s_KeysPrev);
    }
}
