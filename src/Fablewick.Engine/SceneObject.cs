/*
 * Builds the scene tree: each node owns a component list, and its Transform links it to a parent
 * or, without one, places it in Engine.s_Roots. Changes of active state flow down from SetActive
 * or a destroy call through UpdateActiveInHierarchy, which refreshes components before it visits
 * child nodes. Destroy only deactivates and queues a node, while DestroyNow tears down its subtree
 * and unlinks it. Lookups scan the component lists in insertion order and skip destroyed
 * components.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine;

/// <summary>A node of the scene: a name, a transform and a list of components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> m_Components = new(4);
    /// <summary>
    /// The node's own switch; m_ActiveInHierarchy also needs the parent to be active and no destroy
    /// to be queued.
    /// </summary>
    internal bool m_ActiveSelf = true;
    internal bool m_ActiveInHierarchy;
    internal bool m_DestroyQueued;
    internal bool m_DontDestroy;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer
    {
        get => m_Layer;
        set { if (m_Layer != value) { m_Layer = value; Engine.MarkFrameDirty(); } }
    }
    int m_Layer;
    public Transform Transform { get; }
    public bool ActiveSelf => m_ActiveSelf;
    public bool ActiveInHierarchy => m_ActiveInHierarchy;
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// The Transform goes into the list directly because AddComponentInternal rejects one, so it
    /// sits at index 0. A null or destroyed parent makes the node a root. Under an inactive parent
    /// the node starts inactive in the hierarchy although ActiveSelf is true.
    /// </summary>
    public SceneObject(string name, Transform? parent = null)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        m_Components.Add(Transform);
        if (parent != null && !parent.SceneObject.IsDestroyed)
        {
            parent.AddChildInternal(Transform);
            m_ActiveInHierarchy = parent.SceneObject.m_ActiveInHierarchy;
        }
        else
        {
            Engine.s_Roots.Add(this);
            m_ActiveInHierarchy = true;
        }
    }

    public override string ToString() => Name;

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || IsDestroyed)
            return;
        m_ActiveSelf = value;
        // Under an inactive parent only the node's own flag changes now; it takes effect when the
        // parent's activation reaches this node.
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject.m_ActiveInHierarchy;
        UpdateActiveInHierarchy(parentActive && value);
    }

    /// <summary>
    /// The argument is the parent's state, already combined with the new flag when SetActive calls.
    /// An unchanged result ends the walk, since the subtree already matches. Example: a child with
    /// ActiveSelf false under a parent being switched on computes true &amp; false = false, equal
    /// to its old state, so its descendants are not visited. A queued destroy forces false, so
    /// SetActive(true) cannot revive the node.
    /// </summary>
    internal void UpdateActiveInHierarchy(bool active)
    {
        active &= m_ActiveSelf && !m_DestroyQueued;
        if (active == m_ActiveInHierarchy)
            return;
        m_ActiveInHierarchy = active;
        // Components first on the way down; children see the new state of their parent.
        for (int i = 0; i < m_Components.Count; i++)
            m_Components[i].RefreshLive();
        var children = Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.UpdateActiveInHierarchy(active);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInternal(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInternal(c);
        return c;
    }

    void AddComponentInternal(Component c)
    {
        if (c is Transform)
            throw new ArgumentException("an object has exactly one Transform; use SceneObject.Transform");
        // The component is attached and listed before InvokeAwake, so lookups on this node can
        // already find it then. InvokeAwake is called even on an inactive node; RefreshLive comes
        // after it.
        c.Attach(this);
        m_Components.Add(c);
        c.InvokeAwake();
        c.RefreshLive();
    }

    /// <summary>
    /// T may be an interface, as the constraint only asks for a reference type. With several
    /// matches the earliest added wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is T t && !m_Components[i].IsDestroyed)
                return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < m_Components.Count; i++)
            if (type.IsInstanceOfType(m_Components[i]) && !m_Components[i].IsDestroyed)
                return m_Components[i];
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Allocation-free form: appends to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is T t && !m_Components[i].IsDestroyed)
                results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node hides its whole subtree, and this includes the node the search starts
        // from.
        if (!includeInactive && !m_ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        var children = Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing the list, a node's own matches before those of its children.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy)
            return;
        GetComponents(results);
        var children = Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Starts at this node itself and, unlike the search through children, ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        var roots = Engine.s_Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindWithTagIn(roots[i], tag);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Depth first, a node before its children; an inactive or queued node cuts off its whole
    /// branch.
    /// </summary>
    static SceneObject? FindWithTagIn(SceneObject obj, string tag)
    {
        if (obj.IsDestroyed || obj.m_DestroyQueued || !obj.m_ActiveInHierarchy)
            return null;
        if (obj.Tag == tag)
            return obj;
        var children = obj.Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindWithTagIn(children[i].SceneObject, tag);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Deactivates the object now and removes it at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.m_DestroyQueued)
            return;
        // Set before the update so that the node computes as inactive, and so that a second
        // Destroy does not queue it again.
        obj.m_DestroyQueued = true;
        obj.UpdateActiveInHierarchy(false);
        Engine.s_DestroyQueue.Add(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed)
            return;
        // A node cannot exist without its Transform, so destroying that destroys the whole node.
        if (component is Transform t)
        {
            Destroy(t.SceneObject);
            return;
        }
        component.DestroyComponent();
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        // A node already queued is still accepted here; a later DestroyNow on it returns at once
        // because IsDestroyed is set.
        if (obj == null || obj.IsDestroyed)
            return;
        obj.m_DestroyQueued = true;
        obj.UpdateActiveInHierarchy(false);
        obj.DestroyNow();
    }

    public static void DontDestroyOnLoad(SceneObject obj) => obj.m_DontDestroy = true;

    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        var children = Transform.m_Children;
        // Children go first, and backwards, because each one unlinks itself from its parent at the
        // end of its own DestroyNow.
        for (int i = children.Count - 1; i >= 0; i--)
            children[i].SceneObject.DestroyNow();
        // Reverse order leaves the Transform at index 0 until last, after the components added
        // later.
        for (int i = m_Components.Count - 1; i >= 0; i--)
            m_Components[i].DestroyComponent();
        IsDestroyed = true;
        if (Transform.Parent != null)
            Transform.Parent.RemoveChildInternal(Transform);
        else
            Engine.s_Roots.Remove(this);
    }

    internal void RemoveComponent(Component c) => m_Components.Remove(c);
}
