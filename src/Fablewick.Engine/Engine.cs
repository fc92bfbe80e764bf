using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework.Graphics;

namespace Fablewick.Engine;

/// <summary>The frame loop and the scene it runs. One engine per process.</summary>
public static class Engine
{
    internal static readonly List<SceneObject> s_Roots = new(16);
    internal static readonly List<SceneObject> s_DestroyQueue = new(16);
    internal static readonly List<Routine> s_Routines = new(64);
    static readonly List<Component?> s_Updaters = new(256);
    static readonly List<Component?> s_LateUpdaters = new(64);
    static readonly List<Component?> s_FixedUpdaters = new(16);
    static readonly List<Component> s_StartQueue = new(64);
    static int s_UpdaterHoles, s_LateHoles, s_FixedHoles;

    public const int kDefaultDesignWidth = 720;
    public const int kDefaultDesignHeight = 1280;

    public static int DesignWidth { get; private set; } = kDefaultDesignWidth;
    public static int DesignHeight { get; private set; } = kDefaultDesignHeight;

    /// <summary>The scene's root objects (no parent).</summary>
    public static IReadOnlyList<SceneObject> Scene => s_Roots;

    static GraphicsDevice? s_Device;
    static int s_DeviceThread = -1;

    /// <summary>Null on the headless host.</summary>
    public static GraphicsDevice? GraphicsDevice
    {
        get => s_Device;
        internal set
        {
            s_Device = value;
            s_DeviceThread = value == null ? -1 : Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Whether the caller runs on the thread that owns the graphics device (GPU work is done only there).</summary>
    public static bool IsDeviceThread => s_DeviceThread == Environment.CurrentManagedThreadId;

    static bool s_FrameDirty = true;

    /// <summary>Says that something on screen may have changed since the last drawn frame. Every engine setter that
    /// changes what is drawn calls it (widgets, labels, panels, transforms, activation, textures, particles, video,
    /// input, window changes), so code built on the engine needs nothing more; the window host skips drawing and
    /// presenting frames in which nothing called it.</summary>
    public static void MarkFrameDirty() => s_FrameDirty = true;

    /// <summary>Whether anything changed since the last drawn frame.</summary>
    public static bool IsFrameDirty => s_FrameDirty;

    /// <summary>Called by a host once it has drawn the frame.</summary>
    internal static void FrameDrawn() => s_FrameDirty = false;

    /// <summary>Raised once per frame after LateUpdate, before the destroy queue (for services that poll).</summary>
    public static event Action? FrameEnded;

    /// <summary>Sets the design resolution (the width stays 720 in portrait; taller screens grow the height).</summary>
    public static void SetDesignSize(int width, int height)
    {
        DesignWidth = Math.Max(1, width);
        DesignHeight = Math.Max(1, height);
        MarkFrameDirty();
    }

    internal static void Register(Component c)
    {
        if (!c.m_Started)
            s_StartQueue.Add(c);
        if (c.m_Hooks.Update && c.m_UpdateSlot < 0)
        {
            c.m_UpdateSlot = s_Updaters.Count;
            s_Updaters.Add(c);
        }
        if (c.m_Hooks.LateUpdate && c.m_LateSlot < 0)
        {
            c.m_LateSlot = s_LateUpdaters.Count;
            s_LateUpdaters.Add(c);
        }
        if (c.m_Hooks.FixedUpdate && c.m_FixedSlot < 0)
        {
            c.m_FixedSlot = s_FixedUpdaters.Count;
            s_FixedUpdaters.Add(c);
        }
    }

    internal static void Unregister(Component c)
    {
        if (c.m_UpdateSlot >= 0)
        {
            s_Updaters[c.m_UpdateSlot] = null;
            c.m_UpdateSlot = -1;
            s_UpdaterHoles++;
        }
        if (c.m_LateSlot >= 0)
        {
            s_LateUpdaters[c.m_LateSlot] = null;
            c.m_LateSlot = -1;
            s_LateHoles++;
        }
        if (c.m_FixedSlot >= 0)
        {
            s_FixedUpdaters[c.m_FixedSlot] = null;
            c.m_FixedSlot = -1;
            s_FixedHoles++;
        }
    }

    /// <summary>Runs one frame: input, Start, fixed steps, Update, routines, LateUpdate, then the destroy queue.</summary>
    public static void Frame(float dt)
    {
        Time.Advance(dt);
        Input.BeginFrame();
        Http.Poll();
        UI.UICamera.ProcessInput();

        RunStarts();
        RunFixedSteps();
        int n = s_Updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = s_Updaters[i];
            if (c == null) continue;
            try { c.Update(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.Update on '{c.Name}'"); }
        }
        RunStarts();

        float sdt = Time.DeltaTime, udt = Time.UnscaledDeltaTime;
        int rn = s_Routines.Count;
        for (int i = 0; i < rn; i++)
        {
            var r = s_Routines[i];
            var owner = r.Owner;
            if (owner == null || !owner.SceneObject.m_ActiveInHierarchy)
                continue;
            r.Step(sdt, udt);
        }
        CompactRoutines();

        n = s_LateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = s_LateUpdaters[i];
            if (c == null) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.LateUpdate on '{c.Name}'"); }
        }
        FrameEnded?.Invoke();

        for (int i = 0; i < s_DestroyQueue.Count; i++)
            s_DestroyQueue[i].DestroyNow();
        s_DestroyQueue.Clear();
        Compact(s_Updaters, ref s_UpdaterHoles, 0);
        Compact(s_LateUpdaters, ref s_LateHoles, 1);
        Compact(s_FixedUpdaters, ref s_FixedHoles, 2);
    }

    static void RunFixedSteps()
    {
        float step = Time.FixedDeltaTime;
        if (step <= 0f || s_FixedUpdaters.Count == 0)
            return;
        Time.FixedAccumulator += Time.DeltaTime;
        // Small tolerance so a 1/60 s frame runs exactly one 1/60 s step despite rounding.
        while (Time.FixedAccumulator >= step - 1e-6f)
        {
            Time.FixedAccumulator -= step;
            int n = s_FixedUpdaters.Count;
            for (int i = 0; i < n; i++)
            {
                var c = s_FixedUpdaters[i];
                if (c == null) continue;
                try { c.FixedUpdate(); }
                catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.FixedUpdate on '{c.Name}'"); }
            }
        }
    }

    static void RunStarts()
    {
        // Start may add components (and so more starts); index loop picks them up.
        for (int i = 0; i < s_StartQueue.Count; i++)
        {
            var c = s_StartQueue[i];
            if (c.m_Started || !c.m_Live)
                continue;
            c.m_Started = true;
            try { c.Start(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.Start on '{c.Name}'"); }
        }
        s_StartQueue.Clear();
    }

    static void CompactRoutines()
    {
        int w = 0;
        for (int i = 0; i < s_Routines.Count; i++)
        {
            var r = s_Routines[i];
            if (!r.IsDone)
                s_Routines[w++] = r;
        }
        if (w < s_Routines.Count)
            s_Routines.RemoveRange(w, s_Routines.Count - w);
    }

    static void Compact(List<Component?> list, ref int holes, int which)
    {
        if (holes == 0)
            return;
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            if (which == 0) c.m_UpdateSlot = w;
            else if (which == 1) c.m_LateSlot = w;
            else c.m_FixedSlot = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }

    /// <summary>Destroys the whole scene and resets every static service to its start state.</summary>
    public static void ResetForTests()
    {
        for (int i = s_Roots.Count - 1; i >= 0; i--)
            if (i < s_Roots.Count)
                SceneObject.DestroyImmediate(s_Roots[i]);
        s_Roots.Clear();
        s_DestroyQueue.Clear();
        s_Routines.Clear();
        s_Updaters.Clear();
        s_LateUpdaters.Clear();
        s_FixedUpdaters.Clear();
        s_StartQueue.Clear();
        s_UpdaterHoles = s_LateHoles = s_FixedHoles = 0;
        FrameEnded = null;
        DesignWidth = kDefaultDesignWidth;
        DesignHeight = kDefaultDesignHeight;
        s_FrameDirty = true;
        Time.Reset();
        Input.Reset();
        UI.UICamera.ResetStatics();
        UI.UIPanel.ResetStatics();
        Camera.ResetStatics();
        Resources.ResetForTests();
        Application.ResetForTests();
    }
}
