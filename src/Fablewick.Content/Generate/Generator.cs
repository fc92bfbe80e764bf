using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;

namespace Fablewick.Content.Generate;

/// <summary>One unit of generation: it declares the files it writes before it runs, so the list of
/// assets is known without drawing anything.</summary>
public sealed record AssetJob(string Kind, string Name, IReadOnlyList<string> Outputs, Action<GenContext> Run, int Phase = 0);

/// <summary>
/// One instance serves all jobs at once; it has no state that changes after construction.
/// </summary>
public sealed class GenContext(string outDir)
{
    public string OutDir { get; } = outDir;
    public string PathOf(string relative) => Path.Combine(OutDir, relative);
    /// <summary>
    /// Shared by all jobs and deleted at the end of a run, so a job should work in its own
    /// subfolder, as the ad clip does.
    /// </summary>
    public string TempDir => Path.Combine(OutDir, ".work");
}

public sealed class GenerateOptions
{
    public string OutDir = "content/generated";
    public bool Force;
    /// <summary>
    /// Empty means every kind.
    /// </summary>
    public HashSet<string> Kinds = new(StringComparer.OrdinalIgnoreCase);
    public bool Sheets = true;
    /// <summary>
    /// Limits jobs running at once, not threads: a job may run its own parallel loop, as AdClip
    /// does.
    /// </summary>
    public int Parallelism = Environment.ProcessorCount;
}

public static class Generator
{
    /// <summary>Every job of the studio's asset set. Phase 1 jobs read outputs of phase 0 (contact sheets, video).</summary>
    public static List<AssetJob> AllJobs()
    {
        var jobs = new List<AssetJob>();
        jobs.AddRange(CharacterJobs.Jobs());
        jobs.AddRange(BackgroundJobs.Jobs());
        jobs.AddRange(BackgroundZoomJobs.Jobs());
        jobs.AddRange(IllustJobs.Jobs());
        jobs.AddRange(UiJobs.Jobs());
        jobs.AddRange(ShellJobs.Jobs());
        jobs.AddRange(LobbyJobs.Jobs());
        jobs.AddRange(EconomyArt.Jobs());
        jobs.AddRange(AccountArtJobs.Jobs());
        jobs.AddRange(CollectionArt.Jobs());
        jobs.AddRange(StoryScreenJobs.Jobs());
        jobs.AddRange(SoundJobs.Jobs());
        jobs.AddRange(ContactSheets.Jobs());
        return jobs;
    }

    public static int Run(GenerateOptions o)
    {
        var sw = Stopwatch.StartNew();
        var jobs = AllJobs();
        if (o.Kinds.Count > 0) jobs = jobs.Where(j => o.Kinds.Contains(j.Kind)).ToList();
        if (!o.Sheets) jobs = jobs.Where(j => j.Kind != "sheet").ToList();
        Directory.CreateDirectory(o.OutDir);
        var ctx = new GenContext(o.OutDir);

        // The contact sheets are extra output with a stamp of their own: a run with or without them
        // never makes the other redraw the art.
        string source = SourceStamp();
        var art = jobs.Where(j => j.Kind != "sheet").ToList();
        var sheets = jobs.Where(j => j.Kind == "sheet").ToList();
        // Job names are part of the stamp, so adding, removing or renaming a job redraws the group
        // even when the source hash is equal.
        string artStamp = source + "|" + string.Join(",", art.Select(j => j.Name));
        string sheetStamp = source + "|" + string.Join(",", sheets.Select(j => j.Name));
        // Each selection of kinds has its own stamp file, so a partial run does not pass for a
        // full one.
        string artPath = Path.Combine(o.OutDir, ".stamp-" + StampKey(o));
        string sheetPath = artPath + "-sheets";
        bool artDone = IsUpToDate(o, ctx, art, artPath, artStamp);
        // Sheets are made from the art, so outdated art makes them outdated whatever their own
        // stamp says.
        bool sheetsDone = sheets.Count == 0 || (artDone && IsUpToDate(o, ctx, sheets, sheetPath, sheetStamp));
        if (artDone && sheetsDone)
        {
            Console.WriteLine($"generate: up to date ({jobs.Sum(j => j.Outputs.Count)} files in {o.OutDir})");
            return 0;
        }
        // Deleted before any drawing, so a run that stops halfway leaves no stamp vouching for a
        // mix of old and new files.
        if (!artDone && File.Exists(artPath)) File.Delete(artPath);
        // Sheets drawn from art that is about to change are stale as well.
        if (!artDone && File.Exists(sheetPath)) File.Delete(sheetPath);
        jobs = (artDone ? [] : art).Concat(sheetsDone ? [] : sheets).ToList();

        var failures = new ConcurrentBag<string>();
        int done = 0, total = jobs.Count;
        // Parallel.ForEach returns only when its phase has finished, so a later phase can read the
        // files of an earlier one.
        foreach (var phase in jobs.GroupBy(j => j.Phase).OrderBy(g => g.Key))
        {
            // Longest jobs first so the cores stay busy to the end.
            var ordered = phase.OrderByDescending(j => j.Outputs.Count).ToList();
            // Running time is estimated from the number of outputs, so a slow job with a single
            // file starts late.
            Parallel.ForEach(ordered, new ParallelOptions { MaxDegreeOfParallelism = o.Parallelism }, job =>
            {
                var t = Stopwatch.StartNew();
                // Caught per job, because an escaping exception would end the parallel loop and
                // skip other jobs. Later phases still run after a failure, and the run then
                // returns 1.
                try { job.Run(ctx); }
                catch (Exception e) { failures.Add($"{job.Kind}/{job.Name}: {e.Message}"); Console.Error.WriteLine($"generate: {job.Kind}/{job.Name} failed: {e}"); }
                // Threads share the counter; printing the returned value gives each job its own
                // number.
                int n = Interlocked.Increment(ref done);
                Console.WriteLine($"[{n,3}/{total}] {job.Kind,-10} {job.Name,-28} {t.ElapsedMilliseconds,6} ms");
            });
        }
        if (Directory.Exists(ctx.TempDir)) Directory.Delete(ctx.TempDir, true);
        // Catches jobs that ended without an error but did not write a file they declared.
        var missing = jobs.SelectMany(j => j.Outputs).Where(p => !File.Exists(ctx.PathOf(p))).ToList();
        foreach (var m in missing.Take(20)) Console.Error.WriteLine($"generate: missing output {m}");
        if (failures.IsEmpty && missing.Count == 0)
        {
            // Stamps are written only when all went well. One failed sheet therefore also leaves
            // freshly drawn art unstamped, and the next run draws both again.
            if (!artDone) File.WriteAllText(artPath, artStamp);
            if (!sheetsDone) File.WriteAllText(sheetPath, sheetStamp);
            Console.WriteLine($"generate: {jobs.Sum(j => j.Outputs.Count)} files in {sw.Elapsed.TotalSeconds:0.0} s -> {o.OutDir}");
            return 0;
        }
        Console.Error.WriteLine($"generate: {failures.Count} job(s) failed, {missing.Count} file(s) missing");
        return 1;
    }

    /// <summary>Whether a run with these options would find every file of its art in place and drawn by this build
    /// (the contact sheets left out).</summary>
    public static bool IsUpToDate(GenerateOptions o)
    {
        var art = AllJobs().Where(j => j.Kind != "sheet" && (o.Kinds.Count == 0 || o.Kinds.Contains(j.Kind))).ToList();
        string stamp = SourceStamp() + "|" + string.Join(",", art.Select(j => j.Name));
        return IsUpToDate(o, new GenContext(o.OutDir), art, Path.Combine(o.OutDir, ".stamp-" + StampKey(o)), stamp);
    }

    /// <summary>
    /// The file checks matter as much as the stamp: deleting a single output by hand makes its
    /// whole group run again.
    /// </summary>
    static bool IsUpToDate(GenerateOptions o, GenContext ctx, List<AssetJob> jobs, string stampPath, string stamp) =>
        !o.Force && File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp && jobs.All(j => j.Outputs.All(p => File.Exists(ctx.PathOf(p))));

    /// <summary>
    /// Sorted, so the order in which kinds are given does not matter: video and texture give
    /// "texture_video".
    /// </summary>
    static string StampKey(GenerateOptions o) => o.Kinds.Count == 0 ? "all" : string.Join("_", o.Kinds.Order());

    /// <summary>The generators are code, so the stamp is the hash of this assembly (builds are deterministic)
    /// plus any data under content/art.</summary>
    static string SourceStamp()
    {
        // The whole assembly is hashed, so any change to its bytes outdates all art. The data
        // files are fed in ordinal path order, because the file system promises none; the folder
        // is looked up from the working directory.
        using var sha = SHA256.Create();
        var asm = typeof(Generator).Assembly.Location;
        if (File.Exists(asm)) { var b = File.ReadAllBytes(asm); sha.TransformBlock(b, 0, b.Length, null, 0); }
        var art = Path.Combine("content", "art");
        if (Directory.Exists(art))
            foreach (var f in Directory.GetFiles(art, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            { var b = File.ReadAllBytes(f); sha.TransformBlock(b, 0, b.Length, null, 0); }
        // The empty last block closes the hash; Hash cannot be read before it.
        sha.TransformFinalBlock([], 0, 0);
        return Convert.ToHexString(sha.Hash!);
    }

    /// <summary>Runs an external tool with an argument list (never a shell string).</summary>
    public static void RunTool(string file, IEnumerable<string> args, string? stdinFile = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        // Both pipes must be drained while the tool runs. If error text were read only after
        // standard output, a tool filling that pipe would block and neither side would go on.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} exited {p.ExitCode}: {Tail(err.Result)}");
    }

    /// <summary>
    /// Keeps the end of the text, where tools usually print the error that stopped them.
    /// </summary>
    static string Tail(string s) => s.Length > 600 ? s[^600..] : s;
}
