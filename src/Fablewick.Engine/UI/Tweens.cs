using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

public enum UITweenStyle { Once, Loop, PingPong }
public enum UIEasing { Linear, EaseIn, EaseOut, EaseInOut }

/// <summary>A timed change from <c>From</c> to <c>To</c>: a start, an end and an easing, applied from the clock.
/// <see cref="Sample"/> applies any point of it directly.</summary>
public abstract class UITweener : Component
{
    float m_Elapsed;
    bool m_Forward = true;
    bool m_Finished;

    public float Duration { get; set; } = 1f;
    public float Delay { get; set; }
    public UITweenStyle Style { get; set; }
    public UIEasing Easing { get; set; }
    public bool IgnoreTimeScale { get; set; }
    /// <summary>Current position 0..1 along the run (before easing).</summary>
    public float Factor { get; private set; }
    /// <summary>Raised when a Once tween reaches its end (forward or reverse).</summary>
    public event Action? OnFinished;

    public override void OnEnable()
    {
        if (m_Finished)
        {
            m_Finished = false;
            m_Elapsed = 0f;
        }
    }

    public override void Update()
    {
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Advance(dt);
    }

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds (Update calls this).</summary>
    public void Advance(float dt)
    {
        m_Elapsed += dt;
        float t = m_Elapsed - Delay;
        if (t < 0f) return;
        float d = Duration <= 0f ? 0f : Duration;
        float f;
        bool done = false;
        switch (Style)
        {
            case UITweenStyle.Loop:
                f = d == 0f ? 1f : (t % d) / d;
                break;
            case UITweenStyle.PingPong:
            {
                if (d == 0f) { f = 1f; break; }
                float cycle = t % (2f * d);
                f = cycle <= d ? cycle / d : 2f - cycle / d;
                break;
            }
            default:
                f = d == 0f ? 1f : Math.Min(1f, t / d);
                done = f >= 1f;
                break;
        }
        Factor = m_Forward ? f : 1f - f;
        Sample(Factor);
        if (done)
        {
            m_Finished = true;
            Enabled = false;
            try { OnFinished?.Invoke(); }
            catch (Exception e) { Log.Exception(e, $"{GetType().Name}.OnFinished on '{Name}'"); }
        }
    }

    /// <summary>Applies the state at position <paramref name="factor"/> (0 = From, 1 = To), eased.</summary>
    public void Sample(float factor) => OnSample(Ease(Easing, Math.Clamp(factor, 0f, 1f)));

    protected abstract void OnSample(float eased);

    public static float Ease(UIEasing e, float t) => e switch
    {
        UIEasing.EaseIn => t * t,
        UIEasing.EaseOut => 1f - (1f - t) * (1f - t),
        UIEasing.EaseInOut => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
        _ => t,
    };

    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        m_Forward = forward;
        m_Elapsed = 0f;
        m_Finished = false;
        Enabled = true;
        Sample(forward ? 0f : 1f);
    }

    /// <summary>Jumps to the end state and finishes (skipping an effect).</summary>
    public void Finish()
    {
        Sample(m_Forward ? 1f : 0f);
        m_Finished = true;
        Enabled = false;
        OnFinished?.Invoke();
    }

    /// <summary>Adds (or reuses) a tween of type <typeparamref name="T"/>, set to run from the current state to <paramref name="to"/>.</summary>
    public static T Begin<T, TValue>(SceneObject obj, float duration, TValue to) where T : UITweener<TValue>, new()
    {
        var t = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        t.From = t.Current;
        t.To = to;
        t.Duration = duration;
        t.Delay = 0f;
        t.Style = UITweenStyle.Once;
        t.Play(true);
        return t;
    }
}

/// <summary>A tween of a value type with linear interpolation.</summary>
public abstract class UITweener<TValue> : UITweener
{
    public TValue From { get; set; } = default!;
    public TValue To { get; set; } = default!;
    /// <summary>The driven value as it is now.</summary>
    public abstract TValue Current { get; set; }

    public static T Begin<T>(SceneObject obj, float duration, TValue to) where T : UITweener<TValue>, new() =>
        Begin<T, TValue>(obj, duration, to);
}

public sealed class TweenPosition : UITweener<Vector3>
{
    public override Vector3 Current { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }
    protected override void OnSample(float e) => Transform.LocalPosition = Vector3.Lerp(From, To, e);
    public static TweenPosition Begin(SceneObject obj, float duration, Vector3 to) => Begin<TweenPosition>(obj, duration, to);
}

public sealed class TweenScale : UITweener<Vector3>
{
    public TweenScale() { From = Vector3.One; To = Vector3.One; }
    public override Vector3 Current { get => Transform.LocalScale; set => Transform.LocalScale = value; }
    protected override void OnSample(float e) => Transform.LocalScale = Vector3.Lerp(From, To, e);
    public static TweenScale Begin(SceneObject obj, float duration, Vector3 to) => Begin<TweenScale>(obj, duration, to);
}

/// <summary>Rotation by Euler angles in degrees (x and y too, for flips and turns).</summary>
public sealed class TweenRotation : UITweener<Vector3>
{
    public override Vector3 Current { get => Transform.LocalEulerAngles; set => Transform.LocalEulerAngles = value; }
    protected override void OnSample(float e) => Transform.LocalRotation = Transform.EulerToQuaternion(Vector3.Lerp(From, To, e));
    public static TweenRotation Begin(SceneObject obj, float duration, Vector3 to) => Begin<TweenRotation>(obj, duration, to);
}

/// <summary>Drives the alpha of the object's widget, or else of its panel.</summary>
public sealed class TweenAlpha : UITweener<float>
{
    UIWidget? m_Widget;
    UIPanel? m_Panel;

    public TweenAlpha() { From = 1f; To = 1f; }

    void Find()
    {
        if (m_Widget == null && m_Panel == null)
        {
            m_Widget = SceneObject.GetComponent<UIWidget>();
            if (m_Widget == null) m_Panel = SceneObject.GetComponent<UIPanel>();
        }
    }

    public override float Current
    {
        get { Find(); return m_Widget?.Alpha ?? m_Panel?.Alpha ?? 1f; }
        set { Find(); if (m_Widget != null) m_Widget.Alpha = value; else if (m_Panel != null) m_Panel.Alpha = value; }
    }

    protected override void OnSample(float e) => Current = MathHelper.Lerp(From, To, e);
    public static TweenAlpha Begin(SceneObject obj, float duration, float to) => Begin<TweenAlpha>(obj, duration, to);
}

public sealed class TweenColor : UITweener<Color>
{
    UIWidget? m_Widget;
    public TweenColor() { From = Color.White; To = Color.White; }

    public override Color Current
    {
        get => (m_Widget ??= SceneObject.GetComponent<UIWidget>())?.Color ?? Color.White;
        set { var w = m_Widget ??= SceneObject.GetComponent<UIWidget>(); if (w != null) w.Color = value; }
    }

    protected override void OnSample(float e) => Current = Color.Lerp(From, To, e);
    public static TweenColor Begin(SceneObject obj, float duration, Color to) => Begin<TweenColor>(obj, duration, to);
}
