using System.Reflection;

namespace Fablewick.TestSupport;

/// <summary>
/// Window captures, each in a process of its own (one process can hold one window): the built program, or a
/// test assembly's own entry point with a flag. A window that fails to come up on a loaded virtual screen gets
/// one more try; the second failure is the caller's to report.
/// </summary>
public static class WindowCapture
{
    /// <summary>True where a window can open (the virtual screen test.sh provides).</summary>
    public static bool HasDisplay => Environment.GetEnvironmentVariable("DISPLAY") is not null;

    /// <summary>Runs the built program (<see cref="FindProgram"/>) with <paramref name="args"/>.</summary>
    public static ProcessResult RunProgram(TimeSpan timeout, params string[] args)
        => RunDotnet(FindProgram(), timeout, args);

    /// <summary>Runs the entry point of <paramref name="assembly"/> (a test assembly with its own Main) with <paramref name="args"/>.</summary>
    public static ProcessResult RunAssembly(Assembly assembly, TimeSpan timeout, params string[] args)
        => RunDotnet(assembly.Location, timeout, args);

    static ProcessResult RunDotnet(string dll, TimeSpan timeout, string[] args)
    {
        string[] all = [dll, .. args];
        var first = ProcessRun.Run("dotnet", all, timeout);
        return first.Succeeded ? first : ProcessRun.Run("dotnet", all, timeout);
    }

    /// <summary>The built program: beside the running assembly, else in the desktop project's output of the same
    /// configuration and target framework.</summary>
    public static string FindProgram()
    {
        var here = AppContext.BaseDirectory;
        if (File.Exists(Path.Combine(here, "fablewick.dll")) && File.Exists(Path.Combine(here, "fablewick.runtimeconfig.json")))
            return Path.Combine(here, "fablewick.dll");
        var dir = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar)); // bin/<config>/<tfm>
        var config = dir.Parent?.Name ?? "Release";
        var candidate = Path.Combine(Repository.Root, "src", "Fablewick.Desktop", "bin", config, dir.Name, "fablewick.dll");
        if (File.Exists(candidate))
            return candidate;
        throw new FileNotFoundException("fablewick.dll not found next to the tests or in src/Fablewick.Desktop/bin/" + config);
    }
}
