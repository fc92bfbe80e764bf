using System.Diagnostics;
using System.Text;

namespace Fablewick.Package.Tests;

/// <summary>
/// The packages built by scripts/package.sh, found through FABLEWICK_RELEASE_DIR (test.sh sets it when CI or
/// FABLEWICK_PACKAGES=1 had them built), and the shell steps the package tests take.
/// </summary>
public static class Release
{
    public const string kENV_DIR = "FABLEWICK_RELEASE_DIR";

    public static string? Dir
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable(kENV_DIR);
            if (string.IsNullOrEmpty(dir)) return null;
            dir = Path.Combine(RepoRoot, dir); // a relative folder is the repository's
            return File.Exists(Path.Combine(dir, "BUILD.txt")) ? Path.GetFullPath(dir) : null;
        }
    }

    /// <summary>The version the packages were built with: the first line of BUILD.txt names it.</summary>
    public static string Version => File.ReadLines(Path.Combine(Dir!, "BUILD.txt")).First().Split(' ')[1];

    public static string DebVersion => Version.Replace('-', '~');

    public static string File_(string name)
    {
        var path = Path.Combine(Dir!, name);
        Assert.True(File.Exists(path), $"{name} was not built (scripts/package.sh)");
        return path;
    }

    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "VERSION")) && File.Exists(Path.Combine(d.FullName, "Fablewick.sln")))
                    return d.FullName;
            throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        }
    }

    public static bool IsRoot => Environment.UserName == "root" || Run("id", "-u").Output.Trim() == "0";

    public static bool Has(string command) => Run("sh", "-c", "command -v " + command).Code == 0;

    public sealed record Result(int Code, string Output);

    /// <summary>Runs a program to its end (or kills it after the time-out) and returns its exit code and both streams.</summary>
    public static Result Run(string file, params string[] args) => RunIn(null, TimeSpan.FromMinutes(2), file, args);

    public static Result RunIn(string? dir, TimeSpan timeout, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        if (dir != null) psi.WorkingDirectory = dir;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var text = new StringBuilder();
        var gate = new object();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (gate) text.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) text.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (gate) return new Result(-1, text + $"\n(killed after {timeout.TotalSeconds:F0} s)");
        }
        p.WaitForExit();
        lock (gate) return new Result(p.ExitCode, text.ToString());
    }

    public static string MustRun(string file, params string[] args)
    {
        var r = Run(file, args);
        Assert.True(r.Code == 0, $"{file} {string.Join(' ', args)} exited {r.Code}:\n{r.Output}");
        return r.Output;
    }

    /// <summary>Every file and folder under the given roots (those that exist), for before/after comparisons.</summary>
    public static SortedSet<string> Snapshot(params string[] roots)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var root in roots.Where(Directory.Exists))
            foreach (var e in Directory.EnumerateFileSystemEntries(root, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 }))
                set.Add(e);
        return set;
    }
}

/// <summary>A test that needs the built packages; skipped with the reason when they are not there.</summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute()
    {
        if (Release.Dir == null)
            Skip = $"no packages: run scripts/package.sh and set {Release.kENV_DIR}=out/release (test.sh does both when CI=true or FABLEWICK_PACKAGES=1)";
    }
}

/// <summary>A table of cases that needs the built packages.</summary>
public sealed class PackageTheoryAttribute : TheoryAttribute
{
    public PackageTheoryAttribute()
    {
        if (Release.Dir == null)
            Skip = $"no packages: run scripts/package.sh and set {Release.kENV_DIR}=out/release";
    }
}

/// <summary>A test that installs a package on this machine: it needs the packages, root, and dpkg.</summary>
public sealed class InstallFactAttribute : FactAttribute
{
    public InstallFactAttribute()
    {
        if (Release.Dir == null)
            Skip = $"no packages: run scripts/package.sh and set {Release.kENV_DIR}=out/release";
        else if (!Release.IsRoot)
            Skip = "installing a package needs root (CI runs as root)";
        else if (!Release.Has("dpkg"))
            Skip = "no dpkg on this machine";
    }
}

/// <summary>The install tests share the package database, so they never run at the same time.</summary>
[CollectionDefinition("dpkg", DisableParallelization = true)]
public sealed class DpkgCollection { }
