using System.Collections;
using Fablewick.Engine.Services;

namespace Fablewick.TestSupport;

/// <summary>What the engine's log says (from any thread) from the recorder's making until it is disposed; enumerating
/// it reads the messages so far, oldest first.</summary>
public sealed class LogRecorder : IEnumerable<(LogLevel Level, string Text)>, IDisposable
{
    readonly List<(LogLevel Level, string Text)> m_Entries = new();

    public LogRecorder() => Log.Messages += OnMessage;

    /// <summary>Forgets the messages so far.</summary>
    public void Clear()
    {
        lock (m_Entries)
            m_Entries.Clear();
    }

    /// <summary>How many messages of <paramref name="level"/> contain <paramref name="fragment"/>.</summary>
    public int Count(LogLevel level, string fragment)
    {
        lock (m_Entries)
            return m_Entries.Count(e => e.Level == level && e.Text.Contains(fragment, StringComparison.Ordinal));
    }

    void OnMessage(LogLevel level, string text)
    {
        lock (m_Entries)
            m_Entries.Add((level, text));
    }

    public IEnumerator<(LogLevel Level, string Text)> GetEnumerator()
    {
        lock (m_Entries)
            return ((IEnumerable<(LogLevel Level, string Text)>)m_Entries.ToArray()).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose() => Log.Messages -= OnMessage;
}
