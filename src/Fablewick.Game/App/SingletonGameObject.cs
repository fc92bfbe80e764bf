using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Ui;

namespace Fablewick.Game.App;

/// <summary>
/// A component manager living on its own scene object. <see cref="GameRoot"/> makes it at start-up;
/// <see cref="Instance"/> only hands out what the root made and never creates one.
/// </summary>
public abstract class SingletonGameObject<T> : SObject where T : SingletonGameObject<T>, new()
{
    protected static T? m_Instance;

    public static T Instance => HasInstance ? m_Instance! : throw GameRoot.NotMade(typeof(T));

    /// <summary>Whether a live instance exists (the root made it and nothing has disposed it since).</summary>
    public static bool HasInstance => m_Instance != null && !m_Instance.SceneObject.IsDestroyed;

    /// <summary>Makes the instance on a scene object of its own that survives scene loads (the root only).</summary>
    internal static T Create()
    {
        var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
        SceneObject.DontDestroyOnLoad(obj);
        m_Instance = obj.AddComponent<T>();
        return m_Instance;
    }

    /// <summary>Destroys the instance's scene object and forgets it, so the next root starts from nothing.</summary>
    internal static void Release()
    {
        var instance = m_Instance;
        m_Instance = null;
        if (instance != null && !instance.SceneObject.IsDestroyed)
            SceneObject.DestroyImmediate(instance.SceneObject);
    }

    public override void Awake()
    {
        if (m_Instance == null || m_Instance.SceneObject.IsDestroyed)
            m_Instance = (T)this;
    }

    public override void DisposeObject()
    {
        if (ReferenceEquals(m_Instance, this))
            m_Instance = null;
        if (!SceneObject.IsDestroyed)
            SceneObject.DestroyImmediate(SceneObject);
    }
}

/// <summary>
/// A plain manager object. <see cref="GameRoot"/> makes it at start-up; <see cref="Instance"/> only hands
/// out what the root made and never creates one.
/// </summary>
public abstract class SingletonObject<T> where T : class, new()
{
    protected static T? m_Instance;

    public static T Instance => m_Instance ?? throw GameRoot.NotMade(typeof(T));

    /// <summary>Whether the root has made the instance.</summary>
    public static bool HasInstance => m_Instance != null;

    internal static T Create() => m_Instance = new T();

    internal static void Release() => m_Instance = null;
}
