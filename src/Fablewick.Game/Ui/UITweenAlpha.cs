/*
 * Interpolates a widget's alpha from m_From to m_To over m_During seconds, after an optional
 * delay. Update passes the frame time to Step, which waits out the delay, computes and writes the
 * alpha, and then rewinds the clock for the repeating types or disables the component for Once.
 * ResetToPlay rewinds the state and enables the component for another run.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Ui;

/// <summary>Drives a widget's alpha once, in a loop or back and forth.</summary>
public class UITweenAlpha : SObject
{
    public enum kTYPE
    {
        Once = 0,
        Loop = 1,
        PingPong = 2,
    }

    public float m_From;
    public float m_To = 1f;
    public kTYPE m_Type = kTYPE.Once;
    public float m_During = 1f;
    public float m_StartDelay;
    public UIWidget? m_Widget;

    private float m_PlayTime;
    private bool m_IsReverse;
    /// <summary>
    /// True while the delay is still being waited out; Step clears it once the delay has passed.
    /// </summary>
    private bool m_IsEndStartDelay;

    public float From { get => m_From; set => m_From = value; }
    public float To { get => m_To; set => m_To = value; }
    public float During { get => m_During; set => m_During = value; }
    public float StartDelay { get => m_StartDelay; set => m_StartDelay = value; }

    /// <summary>Arms the start delay on the template (a new component starts without it).</summary>
    public void ArmStartDelay() => m_IsEndStartDelay = true;

    public override void Start()
    {
        m_Widget ??= CacheGameObject.GetComponent<UIWidget>();
    }

    public void ResetToPlay()
    {
        m_PlayTime = 0f;
        m_IsReverse = false;
        m_IsEndStartDelay = true;
        Enabled = true;
    }

    public override void Update() => Step(Time.DeltaTime);

    /// <summary>Advances the tween by one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        m_PlayTime += deltaTime;
        if (m_IsEndStartDelay)
        {
            if (m_PlayTime <= m_StartDelay)
                return;
            m_IsEndStartDelay = false;
            // Time beyond the delay is dropped, so with a positive m_During this frame draws
            // exactly the start value.
            m_PlayTime = 0f;
        }

        float ratio = m_During > 0f ? m_PlayTime / m_During : 1f;
        float t = Math.Clamp(ratio, 0f, 1f);
        float alpha;
        switch (m_Type)
        {
            case kTYPE.Loop:
                alpha = m_From + t * (m_To - m_From);
                // The alpha is computed before the rewind, so the end value is shown for one
                // frame; any overshoot is discarded.
                if (ratio >= 1f)
                    m_PlayTime = 0f;
                break;
            case kTYPE.PingPong:
                // Going from 0 to 1, t = 0.25 gives 0.25 on the way out and 0.75 on the way back.
                alpha = m_IsReverse ? m_To + t * (m_From - m_To) : m_From + t * (m_To - m_From);
                if (ratio >= 1f)
                {
                    m_PlayTime = 0f;
                    m_IsReverse = !m_IsReverse;
                }
                break;
            default:
                alpha = m_From + t * (m_To - m_From);
                break;
        }
        if (m_Widget != null)
            m_Widget.Alpha = alpha;
        // Checked after the alpha is written, so the widget rests on m_To.
        if (m_Type == kTYPE.Once && m_PlayTime >= m_During)
            Enabled = false;
    }

    public override void DisposeObject() => m_Widget = null;
}
