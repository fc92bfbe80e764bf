namespace Fablewick.Content.Lint;

public enum LintSeverity { Warning, Error }

/// <summary>One problem: a content file (relative to the content folder), the INDEX of the line or row at fault (0 for the file as a whole), and what is wrong.</summary>
public sealed record LintMessage(string File, int Index, LintSeverity Severity, string Message)
{
    public override string ToString()
        => $"{File}:{Index}: {(Severity == LintSeverity.Error ? "error" : "warning")}: {Message}";
}

/// <summary>Collects the problems of one lint run; the same message for the same place is kept once.</summary>
public sealed class LintReport
{
    private readonly List<LintMessage> m_Messages = new();
    private readonly HashSet<LintMessage> m_Seen = new();

    public void Error(string file, int index, string message) => Add(new LintMessage(file, index, LintSeverity.Error, message));
    public void Warning(string file, int index, string message) => Add(new LintMessage(file, index, LintSeverity.Warning, message));

    private void Add(LintMessage m)
    {
        if (m_Seen.Add(m)) m_Messages.Add(m);
    }

    public int ErrorCount => m_Messages.Count(m => m.Severity == LintSeverity.Error);
    public int WarningCount => m_Messages.Count(m => m.Severity == LintSeverity.Warning);

    /// <summary>By file, then INDEX; messages of one place keep the order they were found in.</summary>
    public IReadOnlyList<LintMessage> Sorted()
        => m_Messages.Select((m, i) => (m, i))
            .OrderBy(x => x.m.File, StringComparer.Ordinal)
            .ThenBy(x => x.m.Index)
            .ThenBy(x => x.i)
            .Select(x => x.m)
            .ToList();

    public void WriteTo(TextWriter writer)
    {
        foreach (var m in Sorted()) writer.WriteLine(m.ToString());
    }
}
