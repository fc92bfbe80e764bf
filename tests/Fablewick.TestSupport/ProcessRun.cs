using System.Diagnostics;

namespace Fablewick.TestSupport;

/// <summary>What a program run in a process of its own left: whether it ended in time, its exit code, and its
/// standard output followed by its standard error.</summary>
public readonly record struct ProcessResult(bool Exited, int Code, string Output)
{
    public bool Succeeded => Exited && Code == 0;
}

/// <summary>Runs programs in processes of their own.</summary>
public static class ProcessRun
{
    /// <summary>Runs <paramref name="file"/> to its end, or kills it at the time-out. Sound goes nowhere
    /// (<c>ALSOFT_DRIVERS=null</c>: there is no sound card here) unless <paramref name="env"/> says otherwise.</summary>
    public static ProcessResult Run(string file, IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string>? env = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (key, value) in env ?? new Dictionary<string, string>())
            start.Environment[key] = value;
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(true);
            return new ProcessResult(false, -1, $"{Path.GetFileName(file)} did not finish in {timeout.TotalSeconds:0} s");
        }
        return new ProcessResult(true, process.ExitCode, stdout.Result + stderr.Result);
    }
}
