using System.Collections;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine;

/// <summary>Anything a routine can wait on; it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits a duration of scaled time. Holds no timer, so one instance can be shared by any number of routines.</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Waits a duration of unscaled time; shareable like <see cref="WaitForSeconds"/>.</summary>
public sealed class WaitForSecondsRealtime
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

public sealed class WaitUntil : IYieldInstruction
{
    readonly Func<bool> m_Predicate;
    public WaitUntil(Func<bool> predicate) => m_Predicate = predicate;
    public bool KeepWaiting => !m_Predicate();
}

public sealed class WaitWhile : IYieldInstruction
{
    readonly Func<bool> m_Predicate;
    public WaitWhile(Func<bool> predicate) => m_Predicate = predicate;
    public bool KeepWaiting => m_Predicate();
}

/// <summary>A running routine: a stack of iterators stepped once per frame.</summary>
public sealed class Routine : IYieldInstruction
{
    const int kMaxDepth = 32;
    readonly IEnumerator?[] m_Stack = new IEnumerator?[4];
    IEnumerator?[]? m_DeepStack;
    int m_Depth;
    object? m_Wait;
    float m_Timer;
    bool m_WaitRealtime;

    public Component? Owner { get; private set; }
    public bool IsDone { get; private set; }
    bool IYieldInstruction.KeepWaiting => !IsDone;

    internal Routine(Component owner, IEnumerator root)
    {
        Owner = owner;
        m_Stack[0] = root;
        m_Depth = 1;
    }

    public void Stop()
    {
        if (IsDone)
            return;
        Finish();
    }

    internal void Finish()
    {
        IsDone = true;
        if (Owner != null)
            Owner.m_RoutineCount--;
        Owner = null;
        for (int i = 0; i < m_Depth; i++)
            SetAt(i, null);
        m_Depth = 0;
        m_Wait = null;
    }

    IEnumerator? At(int i) => i < m_Stack.Length ? m_Stack[i] : m_DeepStack![i - m_Stack.Length];

    void SetAt(int i, IEnumerator? e)
    {
        if (i < m_Stack.Length)
            m_Stack[i] = e;
        else
        {
            m_DeepStack ??= new IEnumerator?[kMaxDepth - m_Stack.Length];
            m_DeepStack[i - m_Stack.Length] = e;
        }
    }

    /// <summary>Advances the routine by one frame; <paramref name="dt"/> scaled, <paramref name="unscaledDt"/> real.</summary>
    internal void Step(float dt, float unscaledDt)
    {
        if (IsDone)
            return;
        if (m_Wait != null)
        {
            switch (m_Wait)
            {
                case WaitForSeconds:
                case WaitForSecondsRealtime:
                    m_Timer -= m_WaitRealtime ? unscaledDt : dt;
                    if (m_Timer > 0f)
                        return;
                    break;
                case IYieldInstruction y:
                    if (y.KeepWaiting)
                        return;
                    break;
            }
            m_Wait = null;
        }

        // A routine that resumes may change what is drawn in ways the setters do not see (game state read by
        // a later draw); one that is still waiting changes nothing.
        Engine.MarkFrameDirty();
        while (!IsDone)
        {
            var top = At(m_Depth - 1)!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {Owner?.GetType().Name} on '{Owner?.Name}'");
                Finish();
                return;
            }
            if (IsDone)
                return; // stopped from inside its own body
            if (!moved)
            {
                SetAt(--m_Depth, null);
                if (m_Depth == 0)
                {
                    Finish();
                    return;
                }
                continue; // the parent resumes in the same frame
            }
            var current = top.Current;
            switch (current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    if (w.Seconds <= 0f) return;
                    m_Wait = w; m_Timer = w.Seconds; m_WaitRealtime = false;
                    return;
                case WaitForSecondsRealtime w:
                    if (w.Seconds <= 0f) return;
                    m_Wait = w; m_Timer = w.Seconds; m_WaitRealtime = true;
                    return;
                case IEnumerator nested:
                    if (m_Depth >= kMaxDepth)
                    {
                        Log.Error($"routine of {Owner?.GetType().Name} nests deeper than {kMaxDepth}; stopped");
                        Finish();
                        return;
                    }
                    SetAt(m_Depth++, nested);
                    continue;
                case IYieldInstruction y:
                    if (!y.KeepWaiting)
                        return; // already satisfied: resume next frame
                    m_Wait = y;
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
    }
}
