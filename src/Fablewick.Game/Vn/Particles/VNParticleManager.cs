using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Data;

namespace Fablewick.Game.Vn.Particles;

/// <summary>Pools of the particle effects shown over backgrounds, one pool per particle name.</summary>
public class VNParticleManager : SingletonGameObject<VNParticleManager>
{
    protected readonly Dictionary<string, PoolObjects> m_DicObject = new();

    /// <summary>Makes the pool for <c>data.IMAGE_NAME</c> with <paramref name="count"/> instances, once.</summary>
    public void Create(VNBackgroundParticleData data, int count)
    {
        if (data.PREFAB is null || m_DicObject.ContainsKey(data.IMAGE_NAME))
            return;
        m_DicObject.Add(data.IMAGE_NAME, new PoolObjects(CacheTransform, data.PREFAB, count));
    }

    /// <summary>An instance of the pool <paramref name="name"/> under <paramref name="parent"/>, named after
    /// the pool so it finds its way back; none without such a pool.</summary>
    public SObject? Pop(string name, Transform? parent)
    {
        if (!m_DicObject.TryGetValue(name, out var pool))
            return null;
        var obj = pool.Pop(parent);
        if (obj is not null)
            obj.CacheGameObject.Name = name;
        return obj;
    }

    public void Push(SObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        if (m_DicObject.TryGetValue(obj.CacheGameObject.Name, out var pool))
            pool.Push(obj);
    }

    public bool HasKey(string name) => m_DicObject.ContainsKey(name);

    public void Clear()
    {
        foreach (var pool in m_DicObject.Values)
            pool.Clear();
        m_DicObject.Clear();
    }

    public override void DisposeObject()
    {
        Clear();
        base.DisposeObject();
    }
}
