using Fablewick.Game.Ui;

namespace Fablewick.Game.Vn.Particles;

/// <summary>A particle effect instance; it goes back to the particle pools instead of being destroyed.</summary>
public class VNParticleObject : SObject
{
    public override void DisposeObject()
    {
        if (VNParticleManager.HasInstance)
            VNParticleManager.Instance.Push(this);
    }
}
