using System.Diagnostics;
using Fablewick.Content.Bundles;

namespace Fablewick.Content.Lint;

/// <summary>`fablewick-content lint [DIR] [--assets GENERATED] [--time]`, and the lint pass of the bundle build.</summary>
public static class LintCommand
{
    public const string kUSAGE = """
          lint [DIR] [--assets GENERATED] [--time]
                                               check scripts, tables, texts and asset names of DIR (default content;
                                               assets from DIR/generated); prints file:INDEX: error|warning: message,
                                               exit 1 on any error
        """;

    /// <summary>Makes the bundle build refuse content with lint errors.</summary>
    public static void Install() => BundleCommands.Linter = LintForBuild;

    /// <summary>The build's lint pass: every message on <paramref name="log"/>, the number of errors back.</summary>
    public static int LintForBuild(string dir, TextWriter log)
    {
        var report = ContentLinter.Lint(dir);
        report.WriteTo(log);
        return report.ErrorCount;
    }

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? dir = null, assets = null;
        var time = false;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--time") time = true;
            else if (a == "--assets" && i + 1 < args.Length) assets = args[++i];
            else if (a.StartsWith('-') || dir is not null)
            {
                errors.WriteLine($"lint: unexpected argument '{a}'");
                return 2;
            }
            else dir = a;
        }
        dir ??= "content";
        if (!Directory.Exists(dir) || (assets is not null && !Directory.Exists(assets)))
        {
            errors.WriteLine($"lint: no folder {(Directory.Exists(dir) ? assets : dir)}");
            return 2;
        }
        var options = new LintOptions { Assets = assets is null ? null : AssetIndex.FromFolder(dir, assets) };
        var clock = Stopwatch.StartNew();
        var report = ContentLinter.Lint(dir, options);
        clock.Stop();
        report.WriteTo(output);
        if (time)
        {
            // A second pass shows the cost of the checks without the first run's start-up (JIT, file cache).
            var again = Stopwatch.StartNew();
            ContentLinter.Lint(dir, options);
            again.Stop();
            errors.WriteLine($"lint: {dir} checked in {clock.Elapsed.TotalMilliseconds:0} ms (again: {again.Elapsed.TotalMilliseconds:0} ms): {report.ErrorCount} errors, {report.WarningCount} warnings");
        }
        return report.ErrorCount > 0 ? 1 : 0;
    }
}
