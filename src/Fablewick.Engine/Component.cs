/*
 * Gives a component its life cycle and its routines. Enabled, the object's active state and
 * destruction all meet in RefreshLive, which works out one live flag and, when it changes,
 * registers the component with Engine or removes it and calls OnEnable or OnDisable. Engine.Frame
 * then runs Start and the per-frame hooks from its lists. Routines sit in one list shared by the
 * whole engine and are matched to their component by Owner.
 */
using System.Collections;
using System.Collections.Concurrent;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine;

/// <summary>Behaviour attached to a <see cref="SceneObject"/>. Hooks are public virtual.</summary>
public abstract class Component
{
    SceneObject? m_Object;
    bool m_Enabled = true;
    internal bool m_Live;
    /// <summary>
    /// Engine sets this just before calling Start, so enabling the component again does not run
    /// Start twice.
    /// </summary>
    internal bool m_Started;
    /// <summary>
    /// Index in the engine's update list, or -1 when not listed. Unregistering leaves a null hole
    /// there, and compaction at the end of the frame rewrites the index.
    /// </summary>
    internal int m_UpdateSlot = -1;
    internal int m_LateSlot = -1;
    internal int m_FixedSlot = -1;
    internal readonly HookInfo m_Hooks;

    protected Component() => m_Hooks = HookInfo.For(this);

    public SceneObject SceneObject => m_Object ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public string Name => m_Object?.Name ?? "";
    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
                return;
            m_Enabled = value;
            RefreshLive();
        }
    }

    public bool IsActiveAndEnabled => m_Live;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    /// <summary>Runs at the fixed rate <see cref="Time.FixedDeltaTime"/> (zero or more times per frame, before Update).</summary>
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    internal void Attach(SceneObject obj) => m_Object = obj;

    internal void InvokeAwake()
    {
        try { Awake(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.Awake on {Name}"); }
    }

    internal void RefreshLive()
    {
        bool live = !IsDestroyed && m_Enabled && m_Object != null && m_Object.m_ActiveInHierarchy;
        if (live == m_Live)
            return;
        // Set before the hooks run, so a hook that changes Enabled re-enters here and compares
        // against the new state.
        m_Live = live;
        Engine.MarkFrameDirty();
        if (live)
        {
            // Registered before OnEnable, so if that hook disables the component, the nested call
            // finds the slots to clear.
            Engine.Register(this);
            try { OnEnable(); }
            catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnEnable on {Name}"); }
        }
        else
        {
            Engine.Unregister(this);
            // Turning off just the component leaves its routines running; they stop when the
            // object goes inactive or the component is destroyed.
            if (m_Object == null || !m_Object.m_ActiveInHierarchy || IsDestroyed)
                StopAllRoutines();
            try { OnDisable(); }
            catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnDisable on {Name}"); }
        }
    }

    internal void DestroyComponent()
    {
        if (IsDestroyed)
            return;
        // Set first: it blocks a second destroy and makes RefreshLive see the component as not
        // live, so OnDisable runs before OnDestroy.
        IsDestroyed = true;
        RefreshLive();
        // Still needed after RefreshLive, which returns early for a component that was already
        // disabled but may have routines running.
        StopAllRoutines();
        try { OnDestroy(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnDestroy on {Name}"); }
        if (this is not Fablewick.Engine.Transform)
            m_Object?.RemoveComponent(this);
    }

    // Routines -------------------------------------------------------------

    internal int m_RoutineCount;

    /// <summary>Starts a routine: it runs at once up to its first yield, then once per frame.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        // The caller gets a finished routine here rather than null.
        if (m_Object == null || !m_Object.m_ActiveInHierarchy || IsDestroyed)
        {
            Log.Warning($"routine not started: {GetType().Name} on '{Name}' is inactive");
            r.Finish();
            return r;
        }
        // Counted and listed before the first step, because that step may call StopAllRoutines,
        // which does nothing at a count of zero. A routine started in Update is stepped again in
        // the same frame's routine pass.
        m_RoutineCount++;
        Engine.s_Routines.Add(r);
        r.Step(0f, 0f);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
            routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (m_RoutineCount == 0)
            return;
        var list = Engine.s_Routines;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Owner == this)
                list[i].Stop();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public Routine Invoke(Action action, float delay) => StartRoutine(InvokeLater(action, delay));

    static IEnumerator InvokeLater(Action action, float delay)
    {
        // With a delay of zero or less there is no yield, so the action runs before Invoke
        // returns.
        if (delay > 0f)
            yield return new WaitForSeconds(delay);
        action();
    }

    internal sealed class HookInfo
    {
        static readonly ConcurrentDictionary<Type, HookInfo> s_Cache = new();
        public bool Update, LateUpdate, FixedUpdate;

        // A delegate to a virtual hook binds to the most derived override, so its method says who declared it.
        public static HookInfo For(Component c) => s_Cache.GetOrAdd(c.GetType(), static (_, c) => new HookInfo
        {
            Update = Overrides(c.Update),
            LateUpdate = Overrides(c.LateUpdate),
            FixedUpdate = Overrides(c.FixedUpdate),
        }, c);

        /// <summary>
        /// A type that overrides just Update, itself or through a base class, is true for Update
        /// and false for the others, so Engine lists it for Update alone.
        /// </summary>
        static bool Overrides(Action hook) => hook.Method.DeclaringType != typeof(Component);
    }
}
