/*
 * Compares the game's own bundle download with curl and times opening the stored bundles. Run
 * picks the content folder, or makes one of random files, and works in a temporary folder that it
 * deletes at the end. Measure builds and signs the bundles, serves them from a local server, and
 * in each round downloads them first through BundleCache and then with curl. The opening test
 * comes last because it reads the cache that the final download round filled.
 */
using System.Diagnostics;
using Fablewick.Bundles;
using Fablewick.Content.Bundles;
using Fablewick.Game.Content;
using Fablewick.TestSupport;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Hosting;

namespace Fablewick.Bench.Delivery;

/// <summary>
/// Content delivery figures: the build time of the demo content, cold-cache download and verify from
/// the loopback content server beside curl fetching the same files, and opening all bundles warm.
/// Usage: delivery [--content DIR] [--synthetic MB] [--rounds N]
/// </summary>
public static class DeliveryBench
{
    public static int Run(string[] args)
    {
        string content = Arg(args, "--content") ?? FindDemoContent();
        // Zero, the default, means no synthetic content. Text that is not a whole number throws.
        int synthetic = int.Parse(Arg(args, "--synthetic") ?? "0", System.Globalization.CultureInfo.InvariantCulture);
        int rounds = int.Parse(Arg(args, "--rounds") ?? "15", System.Globalization.CultureInfo.InvariantCulture);
        var root = Directory.CreateTempSubdirectory("fablewick-delivery-bench-").FullName;
        try
        {
            // Synthetic content takes the place of the folder chosen above, even one named with
            // --content.
            if (synthetic > 0) content = MakeSynthetic(Path.Combine(root, "synthetic"), synthetic);
            return Measure(content, root, rounds);
        }
        finally { Directory.Delete(root, true); }
    }

    private static int Measure(string content, string root, int rounds)
    {
        // The key pair lives only for this run; the private half signs the bundles built next.
        var (priv, _) = ContentSignature.CreateKeyPair();
        var published = Path.Combine(root, "published");
        var clock = Stopwatch.StartNew();
        var built = new BundleBuilder { ContentDir = content, OutDir = published, Version = 1, PrivateKeyPem = priv, Out = TextWriter.Null }.Build();
        clock.Stop();
        if (built is null) { Console.Error.WriteLine($"delivery: cannot build {content}"); return 1; }
        // One size for all the rates below, in units of 1024 × 1024 bytes.
        double mb = built.Data.TOTAL_SIZE / (1024.0 * 1024.0);
        Console.WriteLine($"content: {content}");
        Console.WriteLine($"build: {built.Manifest.Bundles.Count} bundles, {mb:0.00} MB in {clock.Elapsed.TotalMilliseconds:0} ms");

        // Port 0 lets the system pick a free port. The real address is known only once the server
        // has started, so it is read back from the server below.
        var app = ContentServer.Create(published, "http://127.0.0.1:0");
        app.Start();
        try
        {
            // The 1 in the path is the version the bundles were built with; the two must change
            // together.
            var baseUrl = ((IServer)app.Services.GetService(typeof(IServer))!).Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/AOS/1/";
            var bundles = built.Manifest.Bundles.Reverse().ToList();
            var ours = new List<double>();
            var curl = new List<double>();
            var cache = new BundleCache(Path.Combine(root, "data", BundleCache.kFOLDER));
            for (int r = 0; r < rounds; r++)
            {
                // Emptied before the watch starts, so each round fetches every bundle and the
                // deletion is not timed.
                cache.ClearAll();
                var t = Stopwatch.StartNew();
                foreach (var (name, hash) in bundles)
                {
                    // Bundles are fetched one after the other. The expected hash and size go
                    // along, and the first error ends the benchmark with code 1.
                    var error = cache.DownloadAsync(baseUrl + name, name, hash, (long)built.Data.GetSize(name)).GetAwaiter().GetResult();
                    if (error is not null) { Console.Error.WriteLine("delivery: " + error); return 1; }
                }
                ours.Add(t.Elapsed.TotalSeconds);
                var c = Curl(baseUrl, bundles.Select(b => b.Name), Path.Combine(root, "curl"));
                // If curl fails, the rounds stop here, so the download figures may rest on a
                // single round; the count printed with them shows it.
                if (c < 0) { Console.WriteLine("curl: not available"); break; }
                curl.Add(c);
            }
            // The machine is shared: the best round of each is the steadiest comparison, the median is shown beside it.
            double oursMBs = mb / ours.Min();
            // Times turn into rates: 50 MB in a best round of 0.5 s is 100 MB/s. The shortest time
            // gives the best rate.
            Console.WriteLine($"download+verify, cold cache: {oursMBs:0.0} MB/s best, {mb / Median(ours):0.0} MB/s median of {ours.Count} rounds");
            if (curl.Count > 0)
            {
                double curlMBs = mb / curl.Min();
                Console.WriteLine($"curl, same files, same server: {curlMBs:0.0} MB/s best, {mb / Median(curl):0.0} MB/s median");
                // Above 1 means the game's download is faster. The second ratio divides times
                // instead of rates, so curl stands on top.
                Console.WriteLine($"ratio ours/curl: {oursMBs / curlMBs:0.00} best to best, {Median(curl) / Median(ours):0.00} median to median");
            }

            var opens = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                var t = Stopwatch.StartNew();
                var open = new List<AssetBundle>();
                foreach (var (name, hash) in built.Manifest.Bundles)
                    open.Add(cache.Open(name, hash, out var error) ?? throw new InvalidOperationException(error));
                // Read before the bundles are unloaded, so only the opening is timed.
                opens.Add(t.Elapsed.TotalMilliseconds);
                foreach (var b in open) b.Unload(true);
            }
            Console.WriteLine($"open all {built.Manifest.Bundles.Count} bundles warm (hash checked): {Median(opens):0.0} ms (median of {opens.Count})");
        }
        finally { app.StopAsync().GetAwaiter().GetResult(); }
        return 0;
    }

    /// <summary>Seconds for one curl run fetching every file into a folder, or -1 without curl.</summary>
    private static double Curl(string baseUrl, IEnumerable<string> names, string dir)
    {
        // Starts from an empty folder, so curl writes new files in each round.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo("curl") { RedirectStandardError = true, UseShellExecute = false };
        // Quiet apart from errors, and -f turns an HTTP error status into a failing exit code,
        // which is returned as -1 below. One process fetches all the files, so it can reuse its
        // connection.
        psi.ArgumentList.Add("-sSf");
        foreach (var n in names)
        {
            psi.ArgumentList.Add(baseUrl + n);
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(dir, n));
        }
        // The time includes starting the curl process.
        var t = Stopwatch.StartNew();
        // Process.Start throws Win32Exception when there is no curl to run.
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0 ? t.Elapsed.TotalSeconds : -1;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    private static string MakeSynthetic(string dir, int megabytes)
    {
        // A fixed seed gives the same bytes each time. Random data hardly compresses, so a bundle
        // stays about as large as its files.
        var rng = new Random(7);
        int perFile = 1 << 20;
        string[] folders = ["Textures/BG", "Textures/Character/Char_1", "Textures/Illust", "Sounds/BGM", "Sounds/SFX", "Scripts"];
        // Writes one file of 1 MiB per megabyte asked for and deals them out over the six folders:
        // file 6 goes to the first again.
        for (int i = 0; i < megabytes; i++)
        {
            var path = Path.Combine(dir, folders[i % folders.Length], $"asset{i}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var data = new byte[perFile];
            rng.NextBytes(data);
            File.WriteAllBytes(path, data);
        }
        return dir;
    }

    /// <summary>
    /// Without the solution file above, falls back to a folder named content in the current
    /// directory.
    /// </summary>
    private static string FindDemoContent()
        => Repository.FindAbove("Fablewick.sln") is { } root ? Path.Combine(root, "content") : "content";

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count takes the upper of the two
    /// middle values: of 4, the third.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count == 0 ? double.NaN : s[s.Count / 2];
    }

    /// <summary>
    /// Gives the value after the first occurrence of the flag, or null if the flag is absent or
    /// stands last, so callers fall back to their defaults.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
