using System.Globalization;

namespace Fablewick.Desktop.Tests;

/// <summary>
/// The real program from a fresh data folder under the virtual screen, against demo content published and
/// signed by the studio's tool: the first start downloads and verifies every bundle, the second finds
/// them cached. Checked through the program's log and its data folder.
/// </summary>
public sealed class StartupRunTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "fablewick-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that returned early never made the folder; Delete then throws
        // DirectoryNotFoundException, which is an IOException, so this catch covers that case too.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>Runs a program to its end; one that hangs fails the test.</summary>
    private static (int Code, string Out) Run(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, int seconds = 180)
    {
        var run = ProcessRun.Run(file, args, TimeSpan.FromSeconds(seconds), env);
        Assert.True(run.Exited, run.Output);
        return (run.Code, run.Output);
    }

    [Fact]
    public void FirstStartDownloadsWithBarsSecondStartFindsEverythingCached()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null)
            return; // needs the virtual screen (test.sh)
        var repo = Repository.Root;
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var (config, tfm) = (here.Parent!.Name, here.Name); // bin/<config>/<tfm>
        var tool = Path.Combine(repo, "src", "Fablewick.Content", "bin", config, tfm, "fablewick-content");
        var game = Path.Combine(repo, "src", "Fablewick.Desktop", "bin", config, tfm, "fablewick");
        Assert.True(File.Exists(tool) && File.Exists(game), $"build the solution first ({tool}, {game})");

        var keys = Path.Combine(m_Dir, "keys");
        var published = Path.Combine(m_Dir, "published");
        Assert.Equal(0, Run(tool, new[] { "keygen", "--out", keys }).Code);
        var build = Run(tool, new[] { "build", Path.Combine(repo, "content"), "--version", "1", "--out", published, "--key", Path.Combine(keys, "content-signing.pem") });
        Assert.True(build.Code == 0, build.Out);
        int bundles = Directory.GetFiles(Path.Combine(published, "AOS", "1")).Count(f => !f.EndsWith(".sig") && !f.EndsWith(".json") && Path.GetFileName(f) != "manifest");

        var env = new Dictionary<string, string>
        {
            ["ALSOFT_DRIVERS"] = "null",
            ["FABLEWICK_NO_BROWSER"] = "1",
            ["FABLEWICK_CONTENT_URL"] = new Uri(published + Path.DirectorySeparatorChar).AbsoluteUri,
            ["FABLEWICK_CONTENT_PUBLIC_KEY"] = Path.Combine(keys, "content-signing.pub.pem"),
        };
        var data = Path.Combine(m_Dir, "data");
        var caps = Path.Combine(m_Dir, "caps");
        // Where this server offers no platform sign-in: the guest button, then the guest question's first
        // button. Then taps where the download question's confirm button is (below the title's name); later the same place starts
        // the game and moves the tutorial on (both take the whole screen).
        var taps = new[] { "--tap", "360,1128@4.5", "--tap", "360,792@5" }
            .Concat(Enumerable.Range(0, 18).SelectMany(i => new[] { "--tap", "498,990@" + (5.5 + i * 0.5).ToString(CultureInfo.InvariantCulture) }));
        var first = Run(game, new[] { "--data", data, "--capture", caps, "--at", "6.5,14.5" }.Concat(taps), env);
        Assert.True(first.Code == 0, first.Out);
        Assert.Contains("validation: " + bundles + " bundle(s) to download", first.Out);
        Assert.Contains("validation: Download", first.Out);
        Assert.Contains("validation: Complete", first.Out);
        Assert.Contains("title: Ready", first.Out);
        Assert.Contains("content: tables, texts and scripts from the bundles", first.Out);
        Assert.True(first.Out.Contains("tutorial: done") || first.Out.Contains("title: start: the lobby"), first.Out);
        var cache = Path.Combine(data, "BundleCache");
        Assert.Equal(bundles + 1, Directory.GetDirectories(cache).Length); // every bundle and the manifest
        Assert.Empty(Directory.GetFiles(cache, "*.part", SearchOption.AllDirectories));

        var second = Run(game, new[] { "--data", data, "--capture", caps, "--at", "5.5" }, env);
        Assert.True(second.Code == 0, second.Out);
        Assert.Contains("title: Ready", second.Out);
        Assert.DoesNotContain("validation: Download", second.Out);
        Assert.DoesNotContain("to download", second.Out);
        Assert.Contains("validation: Load", second.Out);
    }
}
