/*
 * Times how long the built game takes to start, first with an empty data folder and then with the
 * one that run left behind. Run makes a key pair, builds signed content into a temporary folder
 * and points the game at it through environment variables. Each start is a process of its own with
 * scripted taps; its output is searched for milestone and validation lines, which become one row
 * of the table. Exec runs every program and throws if one fails.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Fablewick.TestSupport;

namespace Fablewick.Bench.Client;

/// <summary>
/// The real program's cold first start and warm second start against the demo content, published and
/// signed into a temporary folder: milliseconds since the process started at each start-up milestone,
/// bytes downloaded and the warm validation's own cost. Runs the program in capture mode (fixed clock,
/// frames as fast as the machine draws) under the virtual screen; taps answer the sign-in and download
/// questions and press start.
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// Matches text such as "start-up: logo done at 3120 ms since the process started". The phrase
    /// caught as "what" is the key the table looks up, so a changed wording in the game shows as
    /// "-".
    /// </summary>
    static readonly Regex s_Milestone = new(@"start-up: (?<what>[a-z ]+) at (?<ms>\d+) ms since the process started", RegexOptions.Compiled);
    static readonly Regex s_Validation = new(@"validation: done in (?<ms>\d+) ms \((?<down>\d+) bundle\(s\) downloaded, (?<open>\d+) checked and opened, (?<bytes>\d+) bytes\)", RegexOptions.Compiled);

    public static int Run(string[] args)
    {
        string repo = Repository.Root;
        // Both programs are run from their Release output and are not built here; the check below
        // stops with code 2 if either is absent.
        string tool = Path.Combine(repo, "src/Fablewick.Content/bin/Release/net10.0/fablewick-content");
        string game = Path.Combine(repo, "src/Fablewick.Desktop/bin/Release/net10.0/fablewick");
        if (!File.Exists(tool) || !File.Exists(game))
        {
            Console.Error.WriteLine("startup: build the solution in Release first");
            return 2;
        }
        int rounds = 1;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--rounds" && int.TryParse(args[i + 1], out var r)) rounds = Math.Max(1, r);

        var dir = Directory.CreateTempSubdirectory("fablewick-startup-bench-").FullName;
        try
        {
            var keys = Path.Combine(dir, "keys");
            var published = Path.Combine(dir, "published");
            // The keys must exist before the build, which signs with the private one; the game is
            // given the public one below.
            Exec(tool, "keygen", "--out", keys);
            Exec(tool, "build", Path.Combine(repo, "content"), "--version", "1", "--out", published, "--key", Path.Combine(keys, "content-signing.pem"));
            // The content address is a file URI. The separator added at its end makes it name a
            // folder, so that relative names resolve inside it.
            var env = new Dictionary<string, string>
            {
                ["ALSOFT_DRIVERS"] = "null",
                ["FABLEWICK_NO_BROWSER"] = "1",
                ["FABLEWICK_CONTENT_URL"] = new Uri(published + Path.DirectorySeparatorChar).AbsoluteUri,
                ["FABLEWICK_CONTENT_PUBLIC_KEY"] = Path.Combine(keys, "content-signing.pub.pem"),
            };
            Console.WriteLine("start-up of the real program, ms since the process started (capture mode: the 3 s logo runs on the fixed clock)");
            Console.WriteLine($"{"run",-6} {"first frame",12} {"logo done",10} {"title",8} {"valid",8} {"lobby",8} {"title-logo",11} {"validation",11} {"downloaded",12} {"bundles",8}");
            for (int round = 0; round < rounds; round++)
            {
                // One folder for each round, shared by its two starts: "cold" finds it empty and
                // "warm" finds what "cold" stored. Swapping the two would spoil both figures.
                var data = Path.Combine(dir, "data" + round);
                foreach (var kind in new[] { "cold", "warm" })
                {
                    // Each tap is a position and a time. The loop repeats the last position at
                    // 5.5, 6.0 and so on up to 11.0, all before the 12 given to --at.
                    var taps = new List<string> { "--tap", "360,1128@4.5", "--tap", "360,860@5" };
                    for (int i = 0; i < 12; i++)
                        taps.AddRange(new[] { "--tap", "498,740@" + (5.5 + i * 0.5).ToString(CultureInfo.InvariantCulture) });
                    var output = Exec(game, new[] { "--data", data, "--capture", Path.Combine(dir, "caps"), "--at", "12" }.Concat(taps).ToArray(), env);
                    // Keyed by the milestone's phrase; ToDictionary throws on a repeated key, so a
                    // run may report each milestone only once.
                    var m = s_Milestone.Matches(output).ToDictionary(x => x.Groups["what"].Value, x => double.Parse(x.Groups["ms"].Value, CultureInfo.InvariantCulture));
                    var v = s_Validation.Match(output);
                    // A milestone the run did not reach prints as "-" and the row is still
                    // written.
                    string At(string what) => m.TryGetValue(what, out var ms) ? ms.ToString("0", CultureInfo.InvariantCulture) : "-";
                    // Needs both milestones: a title at 3500 ms after a logo done at 3120 ms gives
                    // 380.
                    string titleAfterLogo = m.TryGetValue("title interactive", out var t) && m.TryGetValue("logo done", out var l) ? (t - l).ToString("0", CultureInfo.InvariantCulture) : "-";
                    Console.WriteLine($"{kind,-6} {At("first frame"),12} {At("logo done"),10} {At("title interactive"),8} {At("validation done"),8} {At("lobby pushed"),8} {titleAfterLogo,11} {(v.Success ? v.Groups["ms"].Value : "-"),11} {(v.Success ? v.Groups["bytes"].Value : "-"),12} {(v.Success ? v.Groups["down"].Value + "/" + v.Groups["open"].Value : "-"),8}");
                }
            }
            Console.WriteLine("validation: from the bundle list to the end of the load bar (cold: includes the time until the download question is answered);");
            Console.WriteLine("bundles: downloaded / checked and opened");
            return 0;
        }
        finally
        {
            // Runs after a failure too, since Exec's exception passes through here.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static string Exec(string file, params string[] args) => Exec(file, args, null);

    static string Exec(string file, string[] args, Dictionary<string, string>? env)
    {
        // A program gets ten minutes. The exception carries its output, because nothing else
        // prints it.
        var run = ProcessRun.Run(file, args, TimeSpan.FromMinutes(10), env);
        if (!run.Succeeded)
            throw new InvalidOperationException($"{Path.GetFileName(file)} exited {run.Code}: {run.Output}");
        return run.Output;
    }
}
