/*
 * Turns the command line into the settings that the hosts and FrameLoop read. Parse walks the
 * arguments once, fills a new instance and hands back the arguments it doesn't recognise. Bad
 * input does not throw: it adds a message to Errors, which the hosts' Run methods log before
 * returning 2. Parse leaves the three scripted lists in ascending time, and FrameLoop depends on
 * that because it steps through each with an index and stops at the first entry not yet due. Code
 * that fills the lists directly has to keep the same order.
 */
using System.Globalization;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Hosting;

/// <summary>Command-line options every host understands; the rest go to the game.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Null leaves the persistent data path as it is; otherwise the hosts apply it before boot
    /// runs.
    /// </summary>
    public string? DataDir { get; set; }
    public string? CaptureDir { get; set; }
    public List<float> CaptureTimes { get; } = new();
    /// <summary>Scripted taps: design coordinates (origin top-left) and game time.</summary>
    public List<(Vector2 Position, float Time)> Taps { get; } = new();
    /// <summary>Scripted typing (<c>--type TEXT@T</c>): the text arrives as keyboard input at game time T.</summary>
    public List<(string Text, float Time)> Typing { get; } = new();
    /// <summary>A tap at the screen centre every this many seconds (0: off).</summary>
    public float TapEvery { get; set; }
    public bool IsCapture => CaptureDir != null;
    /// <summary>Step the fixed 1/60 s clock as fast as possible instead of real time (capture mode, benchmarks).</summary>
    public bool FixedClock { get => m_FixedClock || IsCapture; set => m_FixedClock = value; }
    /// <summary>
    /// Holds only an explicit request; in capture mode the getter returns true even when this is
    /// false.
    /// </summary>
    bool m_FixedClock;
    /// <summary>Run without a window, stepping the fixed clock (tests, tools).</summary>
    public bool Headless { get; set; }
    /// <summary>Quit as soon as the first frame is on screen (start-up timing).</summary>
    public bool ExitAfterFirstFrame { get; set; }
    /// <summary>Errors found while parsing; a host prints them and exits 2.</summary>
    public List<string> Errors { get; } = new();

    public static HostOptions Parse(string[] args, out string[] rest)
    {
        var o = new HostOptions();
        var left = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                // Advancing the loop's own index consumes the value, so it is not examined as an
                // option afterwards.
                if (i + 1 < args.Length) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--data":
                    o.DataDir = Next();
                    break;
                case "--capture":
                    o.CaptureDir = Next();
                    break;
                case "--exit-after-first-frame":
                    o.ExitAfterFirstFrame = true;
                    break;
                case "--at":
                {
                    var v = Next();
                    if (v == null) break;
                    foreach (var part in v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        // The comma separates entries, so fractions need a point whatever the
                        // system's culture: "0.5,2" gives 0.5 and 2.
                        if (float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t >= 0f)
                            o.CaptureTimes.Add(t);
                        else
                            o.Errors.Add($"--at: '{part}' is not a time in seconds");
                    }
                    // Times add up over repeated options, so "--at 3,1 --at 2" ends as 1, 2, 3.
                    o.CaptureTimes.Sort();
                    break;
                }
                case "--tap":
                {
                    var v = Next();
                    if (v == null) break;
                    if (TryParseTap(v, out var pos, out var time))
                        o.Taps.Add((pos, time));
                    else
                        o.Errors.Add($"--tap: '{v}' is not X,Y@T");
                    break;
                }
                case "--type":
                {
                    var v = Next();
                    if (v == null) break;
                    int at = v.LastIndexOf('@');
                    // Splitting at the last @ lets the text contain one: "a@b@2" types "a@b" at 2
                    // seconds. An @ in first place means empty text and is refused.
                    if (at > 0 && float.TryParse(v[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t >= 0f)
                        o.Typing.Add((v[..at], t));
                    else
                        o.Errors.Add($"--type: '{v}' is not TEXT@T");
                    break;
                }
                case "--tap-every":
                {
                    var v = Next();
                    // A missing value was already reported by Next, so the branch below adds an
                    // error only for a value that was present but unusable.
                    if (v != null && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0f)
                        o.TapEvery = s;
                    else if (v != null)
                        o.Errors.Add($"--tap-every: '{v}' is not a positive number of seconds");
                    break;
                }
                case "--headless":
                    o.Headless = true;
                    break;
                default:
                    left.Add(a);
                    break;
            }
        }
        // Checked after the loop so the two options may come in either order. With no times,
        // CapturesDone would be true from the start and the run would end without a timed capture.
        if (o.CaptureDir != null && o.CaptureTimes.Count == 0)
            o.Errors.Add("--capture needs --at T1,T2,...");
        // Sort is not stable, so taps given the same time may play in either order.
        o.Taps.Sort((x, y) => x.Time.CompareTo(y.Time));
        o.Typing.Sort((x, y) => x.Time.CompareTo(y.Time));
        rest = left.ToArray();
        return o;
    }

    static bool TryParseTap(string v, out Vector2 pos, out float time)
    {
        // The out values are set first so that the early returns compile; they mean something only
        // when the result is true.
        pos = default; time = 0f;
        int at = v.IndexOf('@');
        if (at < 0) return false;
        var xy = v[..at].Split(',');
        if (xy.Length != 2) return false;
        var ci = CultureInfo.InvariantCulture;
        if (!float.TryParse(xy[0], NumberStyles.Float, ci, out var x) || !float.TryParse(xy[1], NumberStyles.Float, ci, out var y) ||
            !float.TryParse(v[(at + 1)..], NumberStyles.Float, ci, out time) || time < 0f)
            return false;
        pos = new Vector2(x, y);
        return true;
    }
}
