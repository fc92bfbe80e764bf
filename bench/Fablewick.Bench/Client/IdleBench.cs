/*
 * Measures how much processor time the game uses while it waits for a tap. Without a mode flag,
 * Run starts this same program twice, once per mode, and passes on what each child prints; with a
 * flag it does the measurement itself. There a FrameEnded handler waits out the settling time,
 * notes the starting figures, builds the result text once the measured stretch is over and quits.
 * Threads can add a breakdown per thread, using the counts it stored on its previous call.
 */
using System.Diagnostics;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Story;

namespace Fablewick.Bench.Client;

/// <summary>
/// "idle" benchmark: the game in writer's mode in a real window on the real 60 Hz clock, showing the first line of
/// an episode and then waiting for a tap. After the line has typed out, the process's CPU time is measured over a
/// stretch of seconds: once drawing every frame (as the window host did before), once skipping frames in which
/// nothing changed. Each runs in a process of its own.
/// </summary>
public static class IdleBench
{
    public static int Run(string[] args)
    {
        float seconds = 10f, settle = 12f;
        string episode = "Ep01";
        bool? skip = null;
        // A flag's value is consumed with ++i, so it is not looked at again as a flag. An unknown
        // argument is skipped.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--episode" && i + 1 < args.Length) episode = args[++i];
            else if (args[i] == "--every-frame") skip = false;
            else if (args[i] == "--skip-idle") skip = true;
        }
        if (skip is null)
        {
            Console.WriteLine($"idle bench: {episode}, its first line typed out, waiting for a tap; 60 Hz window; {seconds:0} s measured after {settle:0} s");
            foreach (var mode in new[] { "--every-frame", "--skip-idle" })
            {
                // Under the dotnet host the process path is dotnet itself, which needs the
                // assembly's path as its first argument. When the program has its own executable,
                // nothing is put in front.
                var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
                foreach (var a in Environment.GetCommandLineArgs().Length > 0 && Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)
                             ? new[] { typeof(IdleBench).Assembly.Location } : Array.Empty<string>())
                    psi.ArgumentList.Add(a);
                // The mode flag sets skip in the child, so it measures instead of starting
                // children of its own.
                foreach (var a in new[] { "idle", mode, "--episode", episode, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                    psi.ArgumentList.Add(a);
                using var child = Process.Start(psi)!;
                // The output is read to its end before waiting: a child blocked on a full pipe
                // would never exit.
                Console.Write(child.StandardOutput.ReadToEnd());
                child.WaitForExit();
            }
            return 0;
        }
        var scripts = EpisodeBench.FindStoryFolder();
        if (scripts is null)
        {
            Console.WriteLine("idle: content/Scripts/Story and content/generated not found");
            return 1;
        }
        var story = Path.Combine(scripts, episode + ".json");
        Log.WriteToStderr = false;
        var dataDir = Path.Combine(Path.GetTempPath(), "fablewick-bench-idle-" + Environment.ProcessId);
        var options = new HostOptions { DataDir = dataDir };
        // The episode opens on its scene; one tap brings the first line into the talk box.
        options.Taps.Add((new Microsoft.Xna.Framework.Vector2(360, 640), 2f));
        var process = Process.GetCurrentProcess();
        TimeSpan cpu0 = default;
        long drawn0 = 0, idle0 = 0, ticks0 = 0, ticks = 0;
        double start = -1, updateMs = 0;
        string? result = null;
        WindowHost? host = null;
        // Set before the window opens, so one mode holds for the whole run.
        WindowHost.SkipIdleFrames = skip.Value;
        WindowHost.RunWith(options, () =>
        {
            GameRoot.Create();
            StoryWriterMode.Boot(new StoryWriterOptions { StoryFile = story, Language = "English" });
            Fablewick.Engine.Engine.FrameEnded += () =>
            {
                // Counts every update from the first; ticks0 later takes off those before the
                // measured stretch.
                ticks++;
                // On the frame that begins the stretch, start is still negative here, so that
                // frame is neither summed nor counted in ticks - ticks0. The average therefore
                // divides by the same frames it added up.
                if (host != null && start >= 0) updateMs += host.LastFrame.UpdateMs;
                double now = Time.RealtimeSinceStartup;
                // The host is handed over by RunWith's second callback; until then there are no
                // figures to read.
                if (host == null) return;
                if (start < 0 && now >= settle)
                {
                    start = now;
                    // Process keeps the values it has read; Refresh drops them so that the
                    // processor time is current.
                    process.Refresh();
                    cpu0 = process.TotalProcessorTime;
                    // The returned text is ignored: this call only stores each thread's count, so
                    // that the call at the end reports the stretch alone.
                    if (Environment.GetEnvironmentVariable("FABLEWICK_BENCH_THREADS") == "1") Threads();
                    drawn0 = host.DrawnFrames; idle0 = host.IdleFrames; ticks0 = ticks;
                }
                else if (start >= 0 && now - start >= seconds && result == null)
                {
                    process.Refresh();
                    // Processor time of all threads together: 0.5 s used over a 10 s span gives 5
                    // %, and several busy threads can pass 100 %.
                    double cpu = (process.TotalProcessorTime - cpu0).TotalSeconds;
                    double span = now - start;
                    result = $"  {(skip.Value ? "skipping unchanged frames" : "drawing every frame      ")}: CPU {cpu / span * 100,6:F1} % of one core   " +
                             $"({host.DrawnFrames - drawn0} frames drawn, {host.IdleFrames - idle0} skipped, {ticks - ticks0} updates in {span:F1} s, engine update {updateMs / Math.Max(1, ticks - ticks0):F3} ms each)";
                    if (Environment.GetEnvironmentVariable("FABLEWICK_BENCH_THREADS") == "1")
                        result += "\n" + Threads();
                    Application.Quit();
                }
            };
        }, h => host = h);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        Console.WriteLine(result ?? "  no figure (is there a display? run under xvfb-run)");
        return result == null ? 1 : 0;
    }

    /// <summary>
    /// Last seen ticks by thread id and name; it keeps its contents between calls of Threads.
    /// </summary>
    static readonly Dictionary<string, long> s_Start = new();

    /// <summary>CPU ticks per thread since the last call (from /proc), to see where an idle frame's time goes.</summary>
    internal static string Threads()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            // A thread may end between the listing and the read; its file is then gone and the
            // thread is left out.
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // A thread's name may itself hold spaces or brackets, so it runs from the first
                // opening bracket to the last closing one.
                var name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                // Splitting starts behind the name, so f[0] is the third field of stat. That makes
                // f[11] and f[12] fields 14 and 15, the user and system time in clock ticks.
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                long t = long.Parse(f[11]) + long.Parse(f[12]);
                var key = Path.GetFileName(dir) + " " + name;
                // A thread not seen before leaves t0 at 0, so its whole time so far is reported.
                s_Start.TryGetValue(key, out var t0);
                if (t - t0 > 0) sb.Append($"    {key}: {t - t0} ticks\n");
                s_Start[key] = t;
            }
            catch (IOException) { }
        }
        return sb.ToString();
    }
}
