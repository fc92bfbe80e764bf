using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Ui;

/// <summary>Base of every scene component the game writes: cached scene object and transform, and a teardown hook.</summary>
public abstract class SObject : Component
{
    private SceneObject? m_CacheGameObject;
    private Transform? m_CacheTransform;

    public SceneObject CacheGameObject => m_CacheGameObject ??= SceneObject;
    public Transform CacheTransform => m_CacheTransform ??= Transform;

    /// <summary>Releases what the object holds; never destroys the scene object unless a class says so.</summary>
    public abstract void DisposeObject();

    public virtual void Show() => CacheGameObject.SetActive(true);

    public virtual void Hide() => CacheGameObject.SetActive(false);
}
