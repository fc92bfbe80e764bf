using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Ui;

namespace Fablewick.Game.App;

/// <summary>A component singleton living on its own scene object, created on first use.</summary>
public abstract class SingletonGameObject<T> : SObject where T : SingletonGameObject<T>, new()
{
    protected static T? m_Instance;

    public static T Instance
    {
        get
        {
            if (m_Instance != null && !m_Instance.SceneObject.IsDestroyed)
                return m_Instance;
            m_Instance = FindInScene();
            if (m_Instance != null)
                return m_Instance;
            var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
            SceneObject.DontDestroyOnLoad(obj);
            m_Instance = obj.AddComponent<T>();
            return m_Instance;
        }
    }

    /// <summary>Whether a live instance exists, without creating one.</summary>
    public static bool HasInstance => m_Instance != null && !m_Instance.SceneObject.IsDestroyed;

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

    private static T? FindInScene()
    {
        foreach (var root in Fablewick.Engine.Engine.Scene)
        {
            if (root.IsDestroyed)
                continue;
            var found = root.GetComponentInChildren<T>(true);
            if (found != null)
                return found;
        }
        return null;
    }
}

/// <summary>A plain object singleton created with its default constructor on first access.</summary>
public abstract class SingletonObject<T> where T : class, new()
{
    protected static T? m_Instance;

    public static T Instance => m_Instance ??= new T();
}
