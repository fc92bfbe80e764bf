using System.Collections;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Vn.Bases;

/// <summary>
/// Base of every story layer: a direction (a timed presentation run as a routine) that a tap can
/// cut short through <see cref="FinishDirection"/>, reported through a one-shot end callback.
/// </summary>
public abstract class UIBaseVNLayer : SLayer
{
    /// <summary>Raised every time any story layer's direction is set to finished.</summary>
    public static event Action? OnFinishDirectionEvent;

    /// <summary>The start-up root lets go of every listener of these static events with the rest of its run.</summary>
    internal static void ForgetListeners()
    {
        OnFinishDirectionEvent = null;
    }

    protected Routine? m_Coroutine;
    protected Action? m_EndCallback;
    public bool m_IsEnableDirection;

    public bool EnableDirection
    {
        get => m_IsEnableDirection;
        set
        {
            if (!value)
                OnFinishDirectionEvent?.Invoke();
            m_IsEnableDirection = value;
        }
    }

    /// <summary>Cut the running direction short, leave the layer in its end state, call the end callback.</summary>
    public abstract void FinishDirection();

    public void StopVNCoroutine()
    {
        if (m_Coroutine is not null)
        {
            StopRoutine(m_Coroutine);
            m_Coroutine = null;
        }
    }

    /// <summary>Starts the routine that watches the direction just begun; one that is over at once is not kept.</summary>
    protected void WatchDirection(IEnumerator watch)
    {
        StopVNCoroutine();
        var routine = StartRoutine(watch);
        if (!routine.IsDone)
            m_Coroutine = routine;
    }

    /// <summary>A routine step that lasts while any of the slots still runs its effect.</summary>
    protected static IEnumerator WhileAnyInProgress<T>(List<T> slots, Func<T, bool> isProgress)
    {
        while (true)
        {
            bool running = false;
            for (int i = 0; i < slots.Count && !running; i++)
                running = isProgress(slots[i]);
            if (!running)
                yield break;
            yield return null;
        }
    }

    public void UpdateEndCallback(Action? endCallback) => m_EndCallback = endCallback;

    /// <summary>Calls the stored end callback once and forgets it.</summary>
    public void ExecuteEndCallback()
    {
        var callback = m_EndCallback;
        m_EndCallback = null;
        callback?.Invoke();
    }

    /// <summary>A hidden layer never counts as directing.</summary>
    public bool IsEnableDirection() => m_IsEnableDirection && SceneObject.ActiveInHierarchy;

    public override void Initialization()
    {
        base.Initialization();
        IsEscapeEvent = false;
        IsTopCheckable = false;
    }
}
