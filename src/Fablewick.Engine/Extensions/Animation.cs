using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Extensions;

/// <summary>One key of an <see cref="AnimationClip"/>: the widget's alpha, scale and tint at a time.</summary>
public readonly record struct AnimationKey(float Time, float Alpha, float Scale, Color Color);

/// <summary>A short clip of keys applied to a widget (alpha, uniform scale, tint), sampled linearly.
/// Enough for flashes, pulses and blinks; frames can also switch a sprite (see <see cref="Frames"/>).</summary>
public sealed class AnimationClip
{
    public string Name { get; }
    public AnimationKey[] Keys { get; }
    /// <summary>Optional frame images shown one after another over the clip (blinks, talking mouths).</summary>
    public SceneObject?[]? Frames { get; init; }
    /// <summary>Length of a clip made only of frames (no keys).</summary>
    public float FramesLength { get; init; }
    /// <summary>Keep the last frame shown after the clip ends (otherwise every frame hides again).</summary>
    public bool HoldLastFrame { get; init; }
    public float Length => Keys.Length == 0 ? FramesLength : Keys[^1].Time;

    public AnimationClip(string name, params AnimationKey[] keys)
    {
        Name = name;
        Keys = keys;
    }

    /// <summary>Interpolated key at <paramref name="time"/> (clamped to the clip).</summary>
    public AnimationKey Sample(float time)
    {
        if (Keys.Length == 0) return new AnimationKey(0f, 1f, 1f, Color.White);
        if (time <= Keys[0].Time) return Keys[0];
        for (int i = 1; i < Keys.Length; i++)
        {
            var b = Keys[i];
            if (time > b.Time) continue;
            var a = Keys[i - 1];
            float span = b.Time - a.Time;
            float p = span <= 0f ? 1f : (time - a.Time) / span;
            return new AnimationKey(time, MathHelper.Lerp(a.Alpha, b.Alpha, p), MathHelper.Lerp(a.Scale, b.Scale, p), Color.Lerp(a.Color, b.Color, p));
        }
        return Keys[^1];
    }
}

/// <summary>The playing position of one clip in an <see cref="Animation"/>.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip, string name) { Clip = clip; Name = name; }
    public AnimationClip Clip { get; }
    public string Name { get; }
    public float Time { get; set; }
    public float Length => Clip.Length;
}

/// <summary>Plays named clips on a target widget (default: the widget on the same object) in scaled time.
/// Allocation-free while playing.</summary>
public sealed class Animation : Component
{
    readonly List<AnimationState> m_States = new(2);
    AnimationState? m_Playing;

    public UIWidget? Target { get; set; }
    public bool IsPlaying => m_Playing != null;
    public int ClipCount => m_States.Count;
    public AnimationState this[int index] => m_States[index];

    public override void Awake() => Target ??= SceneObject.GetComponent<UIWidget>();

    public void AddClip(AnimationClip clip, string name)
    {
        if (GetState(name) == null)
            m_States.Add(new AnimationState(clip, name));
    }

    public AnimationState? GetState(string name)
    {
        for (int i = 0; i < m_States.Count; i++)
            if (m_States[i].Name == name)
                return m_States[i];
        return null;
    }

    public AnimationClip? GetClip(string name) => GetState(name)?.Clip;

    /// <summary>Starts the clip from its first key; false when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state == null)
            return false;
        state.Time = 0f;
        m_Playing = state;
        Apply(state);
        return true;
    }

    public bool IsPlayingClip(string name) => m_Playing != null && m_Playing.Name == name;

    public void Stop() => m_Playing = null;

    /// <summary>Applies the playing clip at its current time now (after its time was set by hand).</summary>
    public void Sample()
    {
        if (m_Playing == null) return;
        Apply(m_Playing);
        if (m_Playing.Time >= m_Playing.Length)
            m_Playing = null;
    }

    public override void Update()
    {
        var state = m_Playing;
        if (state == null) return;
        state.Time += Time.DeltaTime;
        Apply(state);
        if (state.Time >= state.Length)
            m_Playing = null;
    }

    void Apply(AnimationState state)
    {
        var clip = state.Clip;
        var frames = clip.Frames;
        if (frames != null && frames.Length > 0)
        {
            float length = Math.Max(clip.Length, 1e-4f);
            int shown = state.Time >= length
                ? (clip.HoldLastFrame ? frames.Length - 1 : -1)
                : Math.Min(frames.Length - 1, (int)(state.Time / length * frames.Length));
            var visible = shown >= 0 ? frames[shown] : null;
            // A frame object may appear more than once in the list (1, 2, 3, 2).
            for (int i = 0; i < frames.Length; i++)
                if (frames[i] != visible)
                    frames[i]?.SetActive(false);
            visible?.SetActive(true);
        }
        var target = Target;
        if (target == null || clip.Keys.Length == 0) return;
        var key = clip.Sample(state.Time);
        target.Alpha = key.Alpha;
        target.Color = key.Color;
        target.Transform.LocalScale = new Vector3(key.Scale, key.Scale, 1f);
    }
}
