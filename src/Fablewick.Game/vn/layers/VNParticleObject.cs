using Fablewick.Engine;
using Fablewick.Engine.UI;

namespace Fablewick;

/// <summary>A particle effect shown over a background: one emitter, recycled (hidden) rather than destroyed.</summary>
public class VNParticleObject : SObject
{
    public ParticleEmitter? m_Emitter;

    public override void Show()
    {
        base.Show();
        m_Emitter?.Clear();
    }

    public override void DisposeObject()
    {
        m_Emitter?.Clear();
        Hide();
    }
}

/// <summary>Which background image carries which particle effect; <see cref="PREFAB"/> builds one instance.</summary>
public sealed class VNBackgroundParticleData
{
    public string IMAGE_NAME = string.Empty;
    public Func<Transform?, VNParticleObject?>? PREFAB;

    public VNBackgroundParticleData() { }

    public VNBackgroundParticleData(string imageName, Func<Transform?, VNParticleObject?> prefab)
    {
        IMAGE_NAME = imageName;
        PREFAB = prefab;
    }
}
