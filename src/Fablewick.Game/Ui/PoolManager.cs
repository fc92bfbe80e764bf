/*
 * Keeps idle game objects for reuse, one pool for each component type, so that a caller borrows an
 * instance instead of building one each time. Create registers and fills a pool, Pop lends an
 * instance under a parent, and Push takes it back hidden. PoolManager looks pools up by type,
 * while PoolObjects holds the queue and the path or template it builds from when the queue runs
 * dry. Lent instances are not tracked, so borrowers must push them back themselves.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui;

/// <summary>Pools of reusable components keyed by component type.</summary>
public class PoolManager : SingletonGameObject<PoolManager>
{
    private readonly Dictionary<Type, PoolObjects> m_DicObject = new();
    private Transform? m_DefaultParent;

    public void Initialization(Enum defaultRootTag)
    {
        // Pop without a parent argument puts instances under this transform; when no object
        // carries the tag it stays null and they get no parent.
        m_DefaultParent = SceneObject.FindWithTag(defaultRootTag.ToString())?.Transform;
    }

    public void Create<T>(string path, int count) where T : SObject
    {
        // The first Create for a type wins: a second call changes neither the template nor the
        // count. Fill adds more.
        if (m_DicObject.ContainsKey(typeof(T)))
            return;
        m_DicObject.Add(typeof(T), new PoolObjects(CacheTransform, path, count));
    }

    /// <summary>Pools <paramref name="count"/> of <typeparamref name="T"/> built from its own template.</summary>
    public void Create<T>(int count) where T : SObject, ILayerTemplate => Create<T>(T.TemplatePath, count);

    public void Create<T>(Template template, int count) where T : SObject
    {
        if (m_DicObject.ContainsKey(typeof(T)))
            return;
        m_DicObject.Add(typeof(T), new PoolObjects(CacheTransform, template, count));
    }

    /// <summary>Builds instances into T's pool until it holds <paramref name="count"/> idle ones (a pool made empty is filled later this way).</summary>
    public void Fill<T>(int count) where T : SObject
    {
        if (m_DicObject.TryGetValue(typeof(T), out var pool))
            pool.Fill(count);
    }

    public T? Pop<T>() where T : SObject => Pop(typeof(T), m_DefaultParent) as T;

    /// <summary>
    /// A null parent is passed on as null here, whereas the overload taking a Type replaces it with
    /// the default parent.
    /// </summary>
    public T? Pop<T>(Transform? parent) where T : SObject
        => m_DicObject.TryGetValue(typeof(T), out var pool) ? pool.Pop<T>(parent) : null;

    public SObject? Pop(Type type, Transform? parent)
        => m_DicObject.TryGetValue(type, out var pool) ? pool.Pop(parent ?? m_DefaultParent) : null;

    public void Push<T>(params SObject[] objs) where T : SObject
    {
        // Without a pool for T the objects are left untouched, not even hidden, so a caller that
        // may outlive the pool checks HasKey first.
        if (!m_DicObject.TryGetValue(typeof(T), out var pool))
            return;
        foreach (var obj in objs)
            pool.Push(obj);
    }

    public bool HasKey<T>() where T : SObject => m_DicObject.ContainsKey(typeof(T));

    /// <summary>Idle instances waiting in T's pool (0 without a pool).</summary>
    public int IdleCount<T>() where T : SObject
        => m_DicObject.TryGetValue(typeof(T), out var pool) ? pool.Count : 0;

    public void Clear<T>() where T : SObject
    {
        // HasKey is false from here on. Just the idle instances are destroyed; those still lent
        // out stay with their borrowers.
        if (m_DicObject.Remove(typeof(T), out var pool))
            pool.Clear();
    }

    public void Clear()
    {
        foreach (var pool in m_DicObject.Values)
            pool.Clear();
        m_DicObject.Clear();
    }

    public override void DisposeObject()
    {
        Clear();
        m_DefaultParent = null;
        base.DisposeObject();
    }
}

/// <summary>One pool: idle instances of a template, taken out oldest first.</summary>
public class PoolObjects
{
    /// <summary>
    /// Holds idle instances: Pop removes one before lending it, and Push does not look for
    /// duplicates, so push once per Pop.
    /// </summary>
    private readonly Queue<SObject> m_Queue = new();
    private string m_PrefabPath = string.Empty;
    private Template? m_PrefabObject;
    private readonly Transform m_Parent;

    public PoolObjects(Transform parent, string path, int count)
    {
        m_Parent = parent;
        LoadResource(path, count);
    }

    public PoolObjects(Transform parent, Template template, int count)
    {
        m_Parent = parent;
        LoadResource(template, count);
    }

    public int Count => m_Queue.Count;

    public void LoadResource(string path, int count)
    {
        // A null or empty path leaves a pool with nothing to build from: Pop returns null until
        // something is pushed.
        m_PrefabPath = path ?? string.Empty;
        if (m_PrefabPath.Length == 0)
            return;
        for (int i = 0; i < count; i++)
            Add(ResourceManager.Instance.Instantiate(m_PrefabPath, m_Parent));
    }

    public void LoadResource(Template template, int count)
    {
        m_PrefabObject = template;
        for (int i = 0; i < count; i++)
            Add(template.Instantiate(m_Parent));
    }

    public void Fill(int count)
    {
        // Destroyed instances at the head are dropped first so that they do not count as idle.
        // With 2 left and a count of 5 the loop builds 3; with 5 or more it builds none.
        while (m_Queue.Count > 0 && m_Queue.Peek().SceneObject.IsDestroyed)
            m_Queue.Dequeue();
        for (int i = m_Queue.Count; i < count; i++)
        {
            int before = m_Queue.Count;
            if (m_PrefabObject != null)
                Add(m_PrefabObject.Instantiate(m_Parent));
            else if (m_PrefabPath.Length > 0)
                Add(ResourceManager.Instance.Instantiate(m_PrefabPath, m_Parent));
            if (m_Queue.Count == before)
                return; // the template does not build: Pop reports it when one is asked for
        }
    }

    private void Add(SceneObject? instance)
    {
        if (instance == null)
            return;
        var obj = instance.GetComponent<SObject>();
        if (obj == null)
        {
            SDebug.LogWarning($"PoolObjects: template {m_PrefabPath} has no SObject on its root");
            // Otherwise the unusable instance would stay under the pool's parent with nothing
            // holding it.
            SceneObject.DestroyImmediate(instance);
            return;
        }
        obj.Hide();
        m_Queue.Enqueue(obj);
    }

    public void Push(SObject obj)
    {
        obj.Hide();
        obj.CacheTransform.SetParent(m_Parent);
        m_Queue.Enqueue(obj);
    }

    public SObject? Pop(Transform? parent)
    {
        // Skip instances destroyed with a parent they were lent to.
        while (m_Queue.Count > 0 && m_Queue.Peek().SceneObject.IsDestroyed)
            m_Queue.Dequeue();
        // An empty pool grows by one on demand. The new instance goes through the queue too, so it
        // is hidden like the rest, and the borrower has to call Show on it.
        if (m_Queue.Count == 0)
        {
            if (m_PrefabObject != null)
                Add(m_PrefabObject.Instantiate(m_Parent));
            else if (m_PrefabPath.Length > 0)
                Add(ResourceManager.Instance.Instantiate(m_PrefabPath, m_Parent));
        }
        if (m_Queue.Count == 0)
            return null;
        var obj = m_Queue.Dequeue();
        var t = obj.CacheTransform;
        t.SetParent(parent);
        // Reset after reparenting, so the values are relative to the new parent and nothing
        // remains of the last borrower's placement.
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        return obj;
    }

    public T? Pop<T>(Transform? parent) where T : SObject
    {
        var obj = Pop(parent);
        if (obj is T typed)
            return typed;
        if (obj != null)
            Push(obj); // not a T: keep it for the pool instead of leaking it
        return null;
    }

    public void Clear()
    {
        while (m_Queue.Count > 0)
        {
            var obj = m_Queue.Dequeue();
            if (!obj.SceneObject.IsDestroyed)
                SceneObject.DestroyImmediate(obj.SceneObject);
        }
    }
}
