using Fablewick.Content.Generate;

namespace Fablewick.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        Lint.LintCommand.Install();
        if (Bundles.BundleCommands.TryRun(args) is int bundleResult) return bundleResult;
        if (Writing.WritingCommands.TryRun(args, Console.Out, Console.Error) is int writingResult) return writingResult;
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Usage();
            return args.Length == 0 ? 2 : 0;
        }
        switch (args[0])
        {
            case "generate":
                return Generate(args[1..]);
            case "lint":
                return Lint.LintCommand.Run(args[1..], Console.Out, Console.Error);
            case "scenes":
                return Captures.SceneSheetCommand.Run(args[1..], Console.Out, Console.Error);
            case "list":
                foreach (var j in Generator.AllJobs())
                    foreach (var o in j.Outputs) Console.WriteLine($"{j.Kind}\t{o}");
                return 0;
            default:
                Console.Error.WriteLine($"fablewick-content: unknown command '{args[0]}'");
                Usage();
                return 2;
        }
    }

    static int Generate(string[] args)
    {
        var o = new GenerateOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: o.OutDir = args[++i]; break;
                case "--force": o.Force = true; break;
                case "--no-sheets": o.Sheets = false; break;
                case "--only" when i + 1 < args.Length:
                    foreach (var k in args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries)) o.Kinds.Add(k);
                    break;
                case "-j" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: o.Parallelism = n; i++; break;
                default:
                    Console.Error.WriteLine($"generate: unknown option '{args[i]}'");
                    return 2;
            }
        }
        return Generator.Run(o);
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
        Console.WriteLine(Lint.LintCommand.kUSAGE);
        Console.WriteLine(Bundles.BundleCommands.kUSAGE);
        Console.WriteLine(Writing.WritingCommands.kUSAGE);
        Console.WriteLine(Writing.BranchMapCommand.kUSAGE);
    }
}
