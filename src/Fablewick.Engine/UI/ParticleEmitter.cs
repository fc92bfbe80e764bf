/*
 * Simulates sprite particles and draws them as rotated quads. Burst and the steady rate in Update
 * both go through Spawn, which fills the next free slot of m_Particles; the living ones occupy the
 * first m_Count slots. Update then ages, removes and moves them and reports the change to the
 * widget base, and OnFill builds the quads from the same array. Size and colour are not stored per
 * frame but worked out from age when drawing.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

/// <summary>Simple sprite particles drawn as a widget of its panel: bursts (touch sparkle) and a steady rate
/// over an area (background dust, snow). Particles live in the emitter's local space.</summary>
public sealed class ParticleEmitter : UIWidget
{
    struct Particle
    {
        public Vector2 Pos, Vel;
        public float Age, Life, Rot, Spin, Size;
    }

    Particle[] m_Particles = new Particle[64];
    int m_Count;
    /// <summary>
    /// Carries the fraction of a particle between frames: at Rate 30 and 60 frames a second it
    /// grows by 0.5, so one appears every second frame.
    /// </summary>
    float m_Accumulator;
    bool m_HadParticles;
    /// <summary>
    /// The fixed seed gives each emitter the same random sequence.
    /// </summary>
    readonly Random m_Random = new(1234);

    TextureData? m_Texture;
    public TextureData? Texture { get => m_Texture; set { if (m_Texture != value) { m_Texture = value; MarkAsChanged(); } } }
    /// <summary>Particles per second while enabled (0: bursts only).</summary>
    public float Rate { get; set; }
    /// <summary>
    /// Checked only when spawning; lowering it stops new particles but leaves living ones to run
    /// out.
    /// </summary>
    public int MaxParticles { get; set; } = 256;
    public float LifetimeMin { get; set; } = 0.6f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 60f;
    public float SpeedMax { get; set; } = 180f;
    /// <summary>Direction in degrees (0 = right, 90 = up) and spread either side.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 180f;
    public Vector2 Gravity { get; set; }
    public float StartSize { get; set; } = 24f;
    public float EndSize { get; set; } = 4f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(255, 255, 255, 0);
    /// <summary>Emission area (centred on the emitter) for the steady rate.</summary>
    public Vector2 EmitArea { get; set; }
    public float SpinMax { get; set; } = 180f;
    public bool IgnoreTimeScale { get; set; } = true;
    public int AliveCount => m_Count;
    /// <summary>True while particles are alive or a steady rate is emitting (a pooled touch effect returns when false).</summary>
    public bool IsPlaying => m_Count > 0 || (Rate > 0f && IsActiveAndEnabled);
    public override bool HasContent => Texture != null && m_Count > 0;

    public void Burst(int count) => Burst(count, Vector2.Zero);

    /// <summary>Emits <paramref name="count"/> particles at a local position.</summary>
    public void Burst(int count, Vector2 localPosition)
    {
        for (int i = 0; i < count; i++) Spawn(localPosition);
    }

    void Spawn(Vector2 at)
    {
        // Requests beyond the limit are dropped, not queued.
        if (m_Count >= MaxParticles) return;
        // Doubles the array but stops at the limit: 64, 128, then 256 by default.
        if (m_Count == m_Particles.Length) Array.Resize(ref m_Particles, Math.Min(MaxParticles, m_Particles.Length * 2));
        // The random factor runs from -1 to 1, so Direction 90 with Spread 30 gives 60 to 120
        // degrees, and Spread 180 covers the full circle.
        float dir = MathHelper.ToRadians(Direction + (float)(m_Random.NextDouble() * 2 - 1) * Spread);
        float speed = MathHelper.Lerp(SpeedMin, SpeedMax, (float)m_Random.NextDouble());
        m_Particles[m_Count++] = new Particle
        {
            Pos = at,
            Vel = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * speed,
            Life = MathHelper.Lerp(LifetimeMin, LifetimeMax, (float)m_Random.NextDouble()),
            Spin = MathHelper.ToRadians((float)(m_Random.NextDouble() * 2 - 1) * SpinMax),
            Rot = (float)m_Random.NextDouble() * MathF.Tau,
        };
    }

    public void Clear() { m_Count = 0; MarkAsChanged(); }

    public override void Update()
    {
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (Rate > 0f)
        {
            m_Accumulator += Rate * dt;
            while (m_Accumulator >= 1f)
            {
                m_Accumulator -= 1f;
                var area = EmitArea;
                // Subtracting 0.5 centres the area: a width of 200 gives x from -100 to 100, and a
                // zero area spawns at the origin.
                Spawn(new Vector2(((float)m_Random.NextDouble() - 0.5f) * area.X, ((float)m_Random.NextDouble() - 0.5f) * area.Y));
            }
        }
        for (int i = 0; i < m_Count; i++)
        {
            ref var p = ref m_Particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last living particle fills the gap, and i steps back so that it is updated
                // in this pass as well. With five alive and slot 1 expired, slot 4 moves to slot 1
                // and the count becomes 4. Draw order therefore changes.
                m_Particles[i--] = m_Particles[--m_Count];
                continue;
            }
            p.Vel += Gravity * dt;
            p.Pos += p.Vel * dt;
            p.Rot += p.Spin * dt;
        }
        // m_HadParticles forces one more rebuild after the last particle dies; without it the old
        // quads could stay on screen.
        if (m_Count > 0 || m_HadParticles) MarkAsChanged();
        m_HadParticles = m_Count > 0;
    }

    protected override void OnFill(UIGeometry g)
    {
        if (Texture == null) return;
        var tint = DrawColor;
        for (int i = 0; i < m_Count; i++)
        {
            ref var p = ref m_Particles[i];
            float t = p.Age / p.Life;
            float half = MathHelper.Lerp(StartSize, EndSize, t) * 0.5f;
            var c = Color.Lerp(StartColor, EndColor, t);
            // Tinting is integer maths per channel: 200 under a tint of 128 gives 100. Alpha comes
            // from the particle's own fade.
            c = Premultiply(new Color(c.R * tint.R / 255, c.G * tint.G / 255, c.B * tint.B / 255, c.A));
            float cs = MathF.Cos(p.Rot) * half, sn = MathF.Sin(p.Rot) * half;
            // ax and ay are the quad's half-edges, at right angles. Unrotated with half 12 they
            // are (12, 0) and (0, 12), so the corners start at (-12, 12), top left, and run
            // clockwise to match the texture coordinates.
            var ax = new Vector2(cs, sn);
            var ay = new Vector2(-sn, cs);
            g.AddQuad(null, Texture, p.Pos - ax + ay, p.Pos + ax + ay, p.Pos + ax - ay, p.Pos - ax - ay,
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), c, c, c, c);
        }
    }
}
