/*
 * Plays one pooled particle burst per showing: Show fires the emitter and raises a flag, Update
 * polls the live particle count while the flag is up, and at zero the object pushes itself back to
 * the pool.
 */
using Fablewick.Engine;
using Fablewick.Engine.UI;
using Microsoft.Xna.Framework;

namespace Fablewick;

/// <summary>A small sparkle at every finished touch; returns to its pool when its particles are done.</summary>
public class UITouchEffect : SObject
{
    public const string kPATH = "Prefabs/UI/Common/UITouchEffect";
    public const int kDEPTH = 1000;

    public ParticleEmitter? m_Particle;
    private bool m_IsPlaying;

    public override void Show()
    {
        base.Show();
        m_Particle?.Burst(UIStyle.kSPARKLE_COUNT);
        m_IsPlaying = true;
    }

    public override void Update()
    {
        if (!m_IsPlaying)
            return;
        // A missing emitter counts as finished, so the object still returns to the pool.
        if (m_Particle == null || m_Particle.AliveCount == 0)
        {
            // Cleared before the push, so a later Update can't push it again.
            m_IsPlaying = false;
            DisposeObject();
        }
    }

    public override void DisposeObject() => PoolManager.Instance.Push<UITouchEffect>(this);

    [LayerTemplate(kPATH)]
    private static SceneObject BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UITouchEffect", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var effect = root.AddComponent<UITouchEffect>();
        effect.m_Particle = UIStyle.Sparkle(root);
        return root;
    }
}
