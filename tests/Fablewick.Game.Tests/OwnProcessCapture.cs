using System.Diagnostics;

namespace Fablewick.Game.Tests;

/// <summary>
/// Runs a window capture in a process of its own (the test assembly's entry point with a flag): one process
/// can hold one window. A window that fails to come up on a loaded virtual screen gets one more try; the
/// second failure is the caller's to report.
/// </summary>
public static class OwnProcessCapture
{
    public static (bool Exited, int Code, string Output) Run(TimeSpan timeout, params string[] args)
    {
        var first = RunOnce(timeout, args);
        return first.Exited && first.Code == 0 ? first : RunOnce(timeout, args);
    }

    static (bool Exited, int Code, string Output) RunOnce(TimeSpan timeout, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(OwnProcessCapture).Assembly.Location);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(true);
            return (false, -1, $"the capture did not finish in {timeout.TotalSeconds:0} s");
        }
        return (true, process.ExitCode, stderr.Result + stdout.Result);
    }
}
