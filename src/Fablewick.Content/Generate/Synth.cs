/*
 * Synthesizes sounds by adding samples into float buffers that the caller owns, so layers mix by
 * successive calls. Buffer allocates silence, the instrument methods place notes by start time in
 * seconds, and Echo and Normalize then work on the finished mix. Wav comes last and turns floats
 * into 16-bit samples, clipping whatever lies outside -1 to 1. An instance holds only the sample
 * rate.
 */
namespace Fablewick.Content.Generate;

/// <summary>A small additive and plucked-string synthesizer rendering into float buffers, and a WAV writer.</summary>
public sealed class Synth(int sampleRate = 44100)
{
    public int Rate { get; } = sampleRate;

    /// <summary>
    /// Note 69 is 440 Hz and each 12 semitones doubles the frequency, so note 57 is 220 Hz.
    /// </summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Linear fade in and out with a flat middle: with dur 1, a 0.2 and r 0.4, t = 0.1 gives 0.5
    /// and t = 0.8 also gives 0.5. A zero attack never reaches the division.
    /// </summary>
    static float Env(float t, float dur, float a, float r) => t < a ? t / a : t > dur - r ? Math.Max(0, (dur - t) / r) : 1f;

    /// <summary>A soft pad: three detuned triangle-ish partials with slow attack and release.</summary>
    public void Pad(float[] buf, float start, float dur, int note, float amp, float attack = 0.8f, float release = 1.2f)
    {
        float f = Midi(note);
        // The release is added to dur, so a pad outlasts the length asked for. The start must not
        // be negative, since only Tone skips samples before the buffer.
        int s0 = (int)(start * Rate), n = (int)((dur + release) * Rate);
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float e = Env(t, dur + release, attack, release);
            float v = 0;
            foreach (var det in new[] { 0.997f, 1f, 1.004f })
            {
                // The slightly different pitches drift in and out of phase, which gives the slow
                // shimmer.
                float ph = t * f * det;
                v += MathF.Sin(2 * MathF.PI * ph) + 0.25f * MathF.Sin(4 * MathF.PI * ph) + 0.1f * MathF.Sin(6 * MathF.PI * ph);
            }
            buf[s0 + i] += v / 3f * e * amp;
        }
    }

    /// <summary>A plucked string (Karplus-Strong) with a fixed seed so it sounds the same every run.</summary>
    public void Pluck(float[] buf, float start, int note, float amp, float decay = 0.996f, uint seed = 1, float length = 2.5f)
    {
        float f = Midi(note);
        // The ring's length sets the pitch and is a whole number, so it is approximate: 440 Hz
        // gives 100 samples, in fact 441 Hz. Two cells is the least the averaging below can work
        // on.
        int period = Math.Max(2, (int)(Rate / f));
        var ring = new float[period];
        var r = new Rng(seed * 7919 + (uint)note);
        for (int i = 0; i < period; i++) ring[i] = r.Float() * 2 - 1;
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        int idx = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float a = ring[idx], b = ring[(idx + 1) % period];
            // Averaging neighbours dulls high frequencies faster than low ones, and decay shrinks
            // the ring on every pass, so the noise settles into a fading tone.
            float v = (a + b) * 0.5f * decay;
            ring[idx] = v;
            idx = (idx + 1) % period;
            buf[s0 + i] += a * amp;
        }
    }

    /// <summary>A sine tone with an exponential decay: bells, bass, chimes.</summary>
    public void Tone(float[] buf, float start, float freq, float dur, float amp, float decay = 3f, float attack = 0.005f, float harmonic = 0f, float bend = 0f)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        float ph = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            if (s0 + i < 0) continue;
            float t = i / (float)Rate;
            float fr = freq * (1 + bend * t);
            // Phase is accumulated sample by sample so that a changing frequency glides without
            // jumps.
            ph += fr / Rate;
            float e = (t < attack ? t / attack : 1f) * MathF.Exp(-decay * t);
            // The overtone sits just off the octave at 2.01, so it beats slowly against the
            // fundamental.
            buf[s0 + i] += (MathF.Sin(2 * MathF.PI * ph) + harmonic * MathF.Sin(2 * MathF.PI * ph * 2.01f)) * e * amp;
        }
    }

    /// <summary>Filtered noise bursts: hats, whooshes, waves, rain, thunder.</summary>
    public void Noise(float[] buf, float start, float dur, float amp, float lowpass, float attack, float release, uint seed, float sweep = 0f)
    {
        var r = new Rng(seed);
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        float y = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            // Sweep is the relative change by the end of the burst: 0.5 with sweep -0.8 ends at
            // 0.1. The clamp keeps the filter stable.
            float cut = Math.Clamp(lowpass * (1 + sweep * t / dur), 0.001f, 1f);
            // One-pole low-pass: a cut of 1 passes the noise unchanged, and smaller values make it
            // duller and quieter.
            y += cut * ((r.Float() * 2 - 1) - y);
            buf[s0 + i] += y * Env(t, dur, attack, release) * amp;
        }
    }

    /// <summary>
    /// The pitch drops from 110 Hz to about 37 Hz over 0.3 s.
    /// </summary>
    public void Kick(float[] buf, float start, float amp) => Tone(buf, start, 110, 0.3f, amp, 14, 0.002f, 0, -2.2f);

    /// <summary>A feedback delay for a sense of space.</summary>
    public static void Echo(float[] buf, int delaySamples, float feedback)
    {
        // Reads samples that already hold earlier echoes, so repeats continue at 0.25, 0.0625 and
        // so on for a feedback of 0.25.
        for (int i = delaySamples; i < buf.Length; i++) buf[i] += buf[i - delaySamples] * feedback;
    }

    public static void Normalize(float[] buf, float peak = 0.85f)
    {
        // The floor leaves a silent buffer silent instead of dividing by zero.
        float m = 1e-6f;
        foreach (var v in buf) m = Math.Max(m, Math.Abs(v));
        float k = peak / m;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Makes the end flow into the start so a looping track has no click.</summary>
    public void LoopFold(float[] buf, float tailSeconds)
    {
        int n = (int)(tailSeconds * Rate);
        int loopLen = buf.Length - n;
        for (int i = 0; i < n; i++) buf[i] += buf[loopLen + i];
        Array.Resize(ref buf, loopLen);
    }

    /// <summary>
    /// A null right channel gives mono; otherwise it must be at least as long as left.
    /// </summary>
    public static byte[] Wav(float[] left, float[]? right, int rate)
    {
        int ch = right == null ? 1 : 2, n = left.Length;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2 * ch); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)ch); w.Write(rate); w.Write(rate * 2 * ch); w.Write((short)(2 * ch)); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2 * ch);
        for (int i = 0; i < n; i++)
        {
            // Clamping before the cast turns an overload into clipping; a bare cast to short would
            // wrap it to the opposite sign.
            w.Write((short)Math.Clamp((int)(left[i] * 32767), -32768, 32767));
            if (right != null) w.Write((short)Math.Clamp((int)(right[i] * 32767), -32768, 32767));
        }
        w.Flush();
        return ms.ToArray();
    }
}
