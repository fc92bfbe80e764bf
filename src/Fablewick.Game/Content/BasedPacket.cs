using System.Collections;

namespace Fablewick.Game.Content;

/// <summary>Progress of a running packet, 0..1.</summary>
public delegate void OnProgressHandler(float per);

/// <summary>One network job of the packet queue: a routine that does its work and finally calls the queue's completion.</summary>
public abstract class BasedPacket
{
    protected OnProgressHandler? m_OnProgress;
    protected string m_Path = "";

    /// <summary>Performs the packet, frame by frame, and calls <paramref name="callback"/> when it is over.</summary>
    public abstract IEnumerator Execute(Action callback);

    public virtual void DisposePacket()
    {
        m_OnProgress = null;
    }

    public void SetProgressCallback(OnProgressHandler? callback) => m_OnProgress = callback;
    public void SetPath(string path) => m_Path = path;
    public string GetPath() => m_Path;
    public void InvokeProgress(float per) => m_OnProgress?.Invoke(per);

    /// <summary>Waits frame by frame for work running off the main thread, reporting its progress.</summary>
    protected IEnumerator Await(Task task, Func<float> progress)
    {
        while (!task.IsCompleted)
        {
            InvokeProgress(progress());
            yield return null;
        }
        InvokeProgress(progress());
    }
}

/// <summary>A progress value written by a worker thread and read by the main thread.</summary>
internal sealed class SharedProgress
{
    private float m_Value;
    public float Value => Volatile.Read(ref m_Value);
    public void Set(float value) => Volatile.Write(ref m_Value, value);
    public void Set(long done, long total)
    {
        if (total > 0) Set(Math.Clamp((float)done / total, 0f, 1f));
    }
}
