using Fablewick.Script.Data;
using Fablewick.Tables;

namespace Fablewick.Content.Lint;

/// <summary>
/// Follows every way through one script the way the player moves: line by line, into the branch of
/// each choice from its button line, past the other branches to the common line where they join,
/// and stops at an end marker or where the lines run out (the episode then ends). Reports where a play
/// would wait forever (choice points without choices, choices that lead nowhere), bad button lines,
/// branches that end the episode without joining, button lines played as dialogue, and lines no path reaches.
/// </summary>
public sealed class ScriptFlow
{
    private enum State { Talk, SelectTalk }

    private readonly string m_File;
    private readonly LintReport m_Report;
    private readonly Dictionary<int, VNStoryData> m_Lines;
    private readonly ILookup<int, VNSelectData> m_Choices;
    private readonly HashSet<int> m_Entered = new();
    private readonly Dictionary<int, VNSelectData> m_ButtonLines = new();
    // Button lines already reported as played, so one fault gives one message.
    private readonly HashSet<int> m_Reported = new();

    private readonly bool m_PassPrologueMarker;

    /// <param name="lines">Lines by INDEX, the first in file order for each.</param>
    /// <param name="passPrologueMarker">The script is the prologue: its Prologue marker ends only the local part.</param>
    public ScriptFlow(string file, Dictionary<int, VNStoryData> lines, ILookup<int, VNSelectData> choicesByGroup, LintReport report,
        bool passPrologueMarker = false)
    {
        m_PassPrologueMarker = passPrologueMarker;
        m_File = file;
        m_Lines = lines;
        m_Choices = choicesByGroup;
        m_Report = report;
    }

    public void Run()
    {
        if (!m_Lines.ContainsKey(1)) return; // reported by the caller; no play can start
        var visited = new HashSet<(int, State)>();
        var work = new Stack<(int Index, State State)>();
        work.Push((1, State.Talk));
        while (work.Count > 0)
        {
            var (index, state) = work.Pop();
            if (!visited.Add((index, state))) continue;
            m_Entered.Add(index);
            foreach (var next in Next(m_Lines[index], state))
                work.Push(next);
        }

        foreach (var (index, choice) in m_ButtonLines)
            if (m_Entered.Contains(index) && m_Reported.Add(index))
                m_Report.Error(m_File, index,
                    $"a path plays this line, the button of choice {choice.SELECT_INDEX} (group {choice.GROUP_CODE}), as dialogue");

        ReportUnreached();
    }

    private IEnumerable<(int, State)> Next(VNStoryData line, State state)
    {
        // In bundle mode the prologue's own marker is passed over and the episode goes on.
        var passes = m_PassPrologueMarker && line.ESCAPE == VNStoryData.kESCAPE.Prologue;
        if (line.ESCAPE != VNStoryData.kESCAPE.None && !passes) yield break;

        var group = line.SELECT.GROUP_CODE;
        if (group != 0)
        {
            var choices = m_Choices[group].ToList();
            if (choices.Count == 0)
            {
                m_Report.Error(m_File, line.INDEX, $"choice group {group} has no choices in Scripts/SELECT.json; the story waits here forever");
                yield break;
            }
            foreach (var choice in choices)
                if (Select(line, choice) is { } entered)
                    yield return entered;
            yield break;
        }

        var branch = state == State.SelectTalk ? line.SCRIPT.SELECT_TYPE : 0;
        var nextIndex = line.INDEX + 1;
        // Running out of lines is how an episode normally ends; inside a branch it skips the common lines.
        if (!m_Lines.TryGetValue(nextIndex, out var next))
        {
            if (branch != 0)
                m_Report.Warning(m_File, line.INDEX,
                    $"the branch ends the episode here without joining the common lines (there is no line {nextIndex})");
            yield break;
        }
        if (branch != 0 && branch != next.SCRIPT.SELECT_TYPE)
        {
            // The branch is over: pass the other branches to the common line.
            if (FindCommonLine(nextIndex) is { } common)
                yield return (common, State.Talk);
            else
                m_Report.Warning(m_File, line.INDEX,
                    "the branch ends the episode here: no common line (SELECT_TYPE 0) follows the other branches");
            yield break;
        }
        yield return (nextIndex, state);
    }

    /// <summary>Where taking <paramref name="choice"/> at <paramref name="point"/> leads; null (and reported) when nowhere.</summary>
    private (int, State)? Select(VNStoryData point, VNSelectData choice)
    {
        var button = choice.BUTTON_INDEX;
        var name = $"choice {choice.SELECT_INDEX}";
        if (!m_Lines.TryGetValue(button, out var buttonLine))
        {
            m_Report.Error(m_File, point.INDEX, $"{name}: BUTTON_INDEX {button} names no line of this script");
            return null;
        }
        if (button <= point.INDEX)
        {
            m_Report.Error(m_File, point.INDEX, $"{name}: its button line {button} does not come after the choice point");
            return null;
        }
        if (buttonLine.SCRIPT.SELECT_TYPE == 0)
        {
            m_Report.Error(m_File, point.INDEX, $"{name}: its button line {button} is not in a branch (SELECT_TYPE 0)");
            return null;
        }
        m_ButtonLines.TryAdd(button, choice);
        if (buttonLine.SCRIPT.KOREAN.Length == 0 && buttonLine.SCRIPT.ENGLISH.Length == 0)
            m_Report.Error(m_File, button, $"this is the button line of {name} but it has no text, so the button has no label");
        var nextIndex = button + 1;
        if (!m_Lines.TryGetValue(nextIndex, out var next))
        {
            m_Report.Error(m_File, point.INDEX, $"{name}: there is no line {nextIndex} after its button line, so taking it goes nowhere and the story waits forever");
            return null;
        }
        var other = m_Choices[choice.GROUP_CODE].FirstOrDefault(c => c.BUTTON_INDEX == nextIndex);
        if (other is not null && m_Reported.Add(nextIndex))
            m_Report.Error(m_File, point.INDEX,
                $"{name}: its branch has no line after its button line {button}, so taking it plays line {nextIndex}, the button of choice {other.SELECT_INDEX}, as dialogue");
        var current = point.SCRIPT.SELECT_TYPE;
        if (current != 0 && current != next.SCRIPT.SELECT_TYPE)
        {
            if (FindCommonLine(nextIndex) is { } common) return (common, State.Talk);
            m_Report.Error(m_File, point.INDEX, $"{name}: no common line (SELECT_TYPE 0) follows line {nextIndex}, so taking it goes nowhere and the story waits forever");
            return null;
        }
        return (nextIndex, State.SelectTalk);
    }

    /// <summary>The first common line (SELECT_TYPE 0) from <paramref name="from"/> on; null when the script ends first.</summary>
    private int? FindCommonLine(int from)
    {
        for (var i = from; m_Lines.TryGetValue(i, out var line); i++)
            if (line.SCRIPT.SELECT_TYPE == 0) return i;
        return null;
    }

    private void ReportUnreached()
    {
        // One message per run of unreached lines that follow each other in INDEX order.
        int? first = null, last = null;
        foreach (var i in m_Lines.Keys.OrderBy(i => i).Append(int.MinValue))
        {
            var unreached = i != int.MinValue && !m_Entered.Contains(i) && !m_ButtonLines.ContainsKey(i);
            if (unreached)
            {
                first ??= i;
                last = i;
                continue;
            }
            if (first is { } f && last is { } l)
                m_Report.Warning(m_File, f, l == f ? "no path reaches this line" : $"no path reaches this line nor any line up to {l}");
            first = last = null;
        }
    }
}
