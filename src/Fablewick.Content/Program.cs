/*
 * Routes one command line to the handler that knows it and returns the process exit code. Handlers
 * are tried in a fixed order: first the command groups that return null when the line is not
 * theirs, then the help words, then the two commands that read their own arguments, and last the
 * System.CommandLine tree built by Commands. Usage errors give 2; otherwise the code comes from
 * the command that ran. Usage joins the text kept here with the usage constants of the other
 * commands.
 */
using System.Reflection;
using Fablewick.Content.Generate;

namespace Fablewick.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        // Matches a line of exactly one argument; with anything beside it, --version goes on to
        // the handlers below.
        if (args is ["--version"])
        {
            Console.WriteLine("fablewick-content " + typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);
            return 0;
        }
        Lint.LintCommand.Install();
        // Null means the line belongs to someone else. Any number, 0 included, is a finished run
        // and ends Main here.
        if (Bundles.BundleCommands.TryRun(args) is int bundleResult) return bundleResult;
        if (Packaging.AppIcon.TryRun(args) is int iconResult) return iconResult;
        if (Writing.WritingCommands.TryRun(args, Console.Out, Console.Error) is int writingResult) return writingResult;
        // The length test comes first, so args[0] is not read on an empty line. Both cases print
        // the same text, but an empty line counts as a usage error (2) and asked-for help as
        // success (0).
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Usage();
            return args.Length == 0 ? 2 : 0;
        }
        // Commands with readers of their own take the rest of the line as it is.
        switch (args[0])
        {
            case "lint":
                return Lint.LintCommand.Run(args[1..], Console.Out, Console.Error);
            case "scenes":
                return Captures.SceneSheetCommand.Run(args[1..], Console.Out, Console.Error);
        }
        var parsed = Commands().Parse(args);
        // With --version in the line, parse errors are not reported here and Invoke deals with
        // them.
        if (parsed.Errors.Count > 0 && !args.Contains("--version"))
        {
            // The root as the matched command means that no subcommand was recognised, so the
            // first word is the one to name.
            if (parsed.CommandResult.Command is System.CommandLine.RootCommand)
            {
                Console.Error.WriteLine($"fablewick-content: unknown command '{args[0]}'");
                Usage();
                return 2;
            }
            // Some errors leave no unmatched token. For generate -j 0 the validator fails, and the
            // first later argument with a leading dash, -j, is named instead.
            var token = parsed.UnmatchedTokens.FirstOrDefault() ?? args.Skip(1).FirstOrDefault(a => a.StartsWith('-')) ?? "";
            Console.Error.WriteLine($"{parsed.CommandResult.Command.Name}: unknown option '{token}'");
            return 2;
        }
        return parsed.Invoke();
    }

    /// <summary>The commands parsed here, as System.CommandLine symbols (help, values, unknown options refused).</summary>
    static System.CommandLine.RootCommand Commands()
    {
        var root = new System.CommandLine.RootCommand("fablewick-content: the studio's content tools");

        var outDir = new System.CommandLine.Option<string>("--out") { Description = "where the files go (default content/generated)" };
        var only = new System.CommandLine.Option<string[]>("--only") { Description = "kinds to generate, comma-separated" };
        var force = new System.CommandLine.Option<bool>("--force") { Description = "generate even what is up to date" };
        var noSheets = new System.CommandLine.Option<bool>("--no-sheets") { Description = "leave out the contact sheets" };
        var jobs = new System.CommandLine.Option<int>("-j") { Description = "jobs run at once" };
        // Refuses zero and negative counts while parsing, so the action of generate does not run
        // with them.
        jobs.Validators.Add(r => { if (r.GetValueOrDefault<int>() <= 0) r.AddError("-j needs a positive number"); });
        var generate = new System.CommandLine.Command("generate", "draws every image, atlas, sound, music track and the video from the generators' sources") { outDir, only, force, noSheets, jobs };
        generate.SetAction(r =>
        {
            var o = new GenerateOptions();
            if (r.GetValue(outDir) is { } dir) o.OutDir = dir;
            o.Force = r.GetValue(force);
            if (r.GetValue(noSheets)) o.Sheets = false;
            // The option may be repeated and each value may hold commas: --only bgm,sfx --only bg
            // adds three kinds.
            foreach (var list in r.GetValue(only) ?? [])
                foreach (var k in list.Split(',', StringSplitOptions.RemoveEmptyEntries)) o.Kinds.Add(k);
            // Implicit is false only when -j was typed. Without this test an absent option would
            // overwrite the default Parallelism with 0.
            if (r.GetResult(jobs) is { Implicit: false }) o.Parallelism = r.GetValue(jobs);
            return Generator.Run(o);
        });
        root.Subcommands.Add(generate);

        var listCommand = new System.CommandLine.Command("list", "prints every file generate writes, with its kind");
        listCommand.SetAction(_ =>
        {
            foreach (var j in Generator.AllJobs())
                foreach (var o in j.Outputs) Console.WriteLine($"{j.Kind}\t{o}");
            return 0;
        });
        root.Subcommands.Add(listCommand);
        return root;
    }

    static void Usage()
    {
        Console.WriteLine("""
            fablewick-content: the studio's content tools

              generate [--out DIR] [--only KIND,...] [--force] [--no-sheets] [-j N]
                  draws every image, atlas, sound, music track and the video from the
                  generators' sources into DIR (default content/generated).
                  Kinds: character, bg, illust, atlas, texture, shell, bgm, sfx, video, sheet
              list
                  prints every file generate writes, with its kind
              scenes --out DIR [--story FILE]... [--lang Korean,English] [--program fablewick.dll] [-j N]
                  plays each script (default: all of content/Scripts/Story) in the game's writer's
                  mode by itself and writes DIR/<script>_<lang>.png: the frame of every scene change
                  (first frame and settled) and every choice screen; the frames stay in DIR/<script>_<lang>/
            """);
        // These commands keep their usage text beside their own code, so a new one shows in the
        // help only once its constant is printed here.
        Console.WriteLine(Lint.LintCommand.kUSAGE);
        Console.WriteLine(Bundles.BundleCommands.kUSAGE);
        Console.WriteLine(Packaging.AppIcon.kUSAGE);
        Console.WriteLine(Writing.WritingCommands.kUSAGE);
        Console.WriteLine(Writing.BranchMapCommand.kUSAGE);
    }
}
