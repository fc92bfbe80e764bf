using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Vn.Player;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.Vn;

/// <summary>
/// Plays a script to its end along every path through its choices, on the headless host, reading
/// as a player would (taps that finish directions and move on). A path fails when it never ends
/// (the budget of seconds or lines runs out) or stops moving (choices that never appear, a line
/// that never finishes).
/// </summary>
public static class VNPlaythrough
{
    public sealed class PathResult
    {
        /// <summary>SELECT_INDEX of each choice taken, in order.</summary>
        public List<int> Choices { get; } = new();
        /// <summary>INDEX of every line shown, in order.</summary>
        public List<int> Lines { get; } = new();
        public bool Ended { get; set; }
        public string? Failure { get; set; }
        public override string ToString()
            => $"choices [{string.Join(",", Choices)}] lines [{string.Join(",", Lines)}]" + (Failure is null ? "" : $": {Failure}");
    }

    public sealed class Options
    {
        /// <summary>Game seconds one path may take.</summary>
        public float MaxSecondsPerPath { get; init; } = 600f;
        /// <summary>Lines one path may show; more means the script loops.</summary>
        public int MaxLinesPerPath { get; init; } = 5000;
        /// <summary>Game seconds without a new line (or new choices) before the path counts as hung.</summary>
        public float StallSeconds { get; init; } = 30f;
        public int MaxPaths { get; init; } = 512;
        /// <summary>Where taps land (design pixels, top-left origin): away from the talk box and the choices.</summary>
        public Vector2 TapPosition { get; init; } = new(360, 160);
    }

    /// <summary>
    /// Plays every path. <paramref name="begin"/> starts a fresh play from line 1 and returns the
    /// player; <paramref name="hasEnded"/> tells when the episode has ended; <paramref name="choose"/>
    /// takes a choice (default: the player's TakeChoice).
    /// </summary>
    public static List<PathResult> PlayEveryPath<T>(HeadlessHost host, Func<T> begin, Func<T, bool> hasEnded,
        Action<T, VNSelectData>? choose = null, Options? options = null)
        where T : VNScriptManager<T>, new()
    {
        options ??= new Options();
        choose ??= (player, choice) => player.TakeChoice(choice);
        var results = new List<PathResult>();
        // Each pending path is the list of choice positions to take at each choice point met.
        var pending = new Stack<List<int>>();
        pending.Push(new List<int>());
        while (pending.Count > 0)
        {
            if (results.Count >= options.MaxPaths)
            {
                results.Add(new PathResult { Failure = $"more than {options.MaxPaths} paths" });
                break;
            }
            var plan = pending.Pop();
            var result = PlayOnePath(host, begin, hasEnded, choose, options, plan, out var branchings);
            results.Add(result);
            // New choice points met past the plan open new paths.
            foreach (var (depth, count) in branchings)
                for (var alt = 1; alt < count; alt++)
                {
                    var next = new List<int>(plan.Take(depth));
                    while (next.Count < depth) next.Add(0);
                    next.Add(alt);
                    pending.Push(next);
                }
        }
        return results;
    }

    /// <summary>Asserts that every path ends; the message lists the failing ones.</summary>
    public static List<PathResult> AssertEveryPathEnds<T>(HeadlessHost host, Func<T> begin, Func<T, bool> hasEnded,
        Action<T, VNSelectData>? choose = null, Options? options = null)
        where T : VNScriptManager<T>, new()
    {
        var results = PlayEveryPath(host, begin, hasEnded, choose, options);
        var failed = results.Where(r => r.Failure is not null || !r.Ended).ToList();
        Assert.True(failed.Count == 0, "paths that do not end:\n" + string.Join("\n", failed));
        return results;
    }

    private static PathResult PlayOnePath<T>(HeadlessHost host, Func<T> begin, Func<T, bool> hasEnded,
        Action<T, VNSelectData> choose, Options options, List<int> plan, out List<(int Depth, int Count)> branchings)
        where T : VNScriptManager<T>, new()
    {
        branchings = new List<(int, int)>();
        var result = new PathResult();
        var player = begin();
        var start = Time.TimeSinceStart;
        var lastProgress = start;
        var lastIndex = -1;
        var depth = 0;
        while (true)
        {
            if (hasEnded(player))
            {
                result.Ended = true;
                return result;
            }
            var now = Time.TimeSinceStart;
            if (now - start > options.MaxSecondsPerPath)
            {
                result.Failure = $"did not end within {options.MaxSecondsPerPath} s";
                return result;
            }
            if (result.Lines.Count > options.MaxLinesPerPath)
            {
                result.Failure = $"showed more than {options.MaxLinesPerPath} lines: the script loops";
                return result;
            }
            if (now - lastProgress > options.StallSeconds)
            {
                result.Failure = $"hung at line {player.GetCurrentIndex()} in state {player.State}";
                return result;
            }
            var index = player.GetCurrentIndex();
            if (index != lastIndex)
            {
                lastIndex = index;
                lastProgress = now;
                result.Lines.Add(index);
            }

            if (player.State == VNScriptManager<T>.kSTATE.Select)
            {
                if (!player.IsSelectShown())
                {
                    host.Step();
                    continue;
                }
                var choices = ChoicesOf(player, index);
                if (choices.Count == 0)
                {
                    result.Failure = $"line {index} is a choice point without choices";
                    return result;
                }
                var pick = depth < plan.Count ? plan[depth] : 0;
                if (depth >= plan.Count)
                    branchings.Add((depth, choices.Count));
                depth++;
                var choice = choices[Math.Min(pick, choices.Count - 1)];
                result.Choices.Add(choice.SELECT_INDEX);
                choose(player, choice);
                lastProgress = Time.TimeSinceStart;
                lastIndex = -1;
                host.Step();
                continue;
            }

            // Read on: a tap finishes a direction or moves to the next line.
            Input.InjectTouch(0, true, options.TapPosition);
            host.Step();
            Input.InjectTouch(0, false, options.TapPosition);
            host.Step();
        }
    }

    private static List<VNSelectData> ChoicesOf<T>(T player, int index) where T : VNScriptManager<T>, new()
    {
        var list = new List<VNSelectData>();
        if (!player.TryGetStoryData(index, out var line) || player.GetSelectData() is not { } table)
            return list;
        foreach (var choice in table)
            if (choice.GROUP_CODE == line.SELECT.GROUP_CODE)
                list.Add(choice);
        return list;
    }
}
