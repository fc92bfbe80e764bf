using System.Diagnostics;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Desktop.Tests;

/// <summary>
/// The lobby drawn by the real program in a real window (under the virtual screen), with a fixture account:
/// by night with a touch on the character, and by day mid-slide to the rooms. The pictures stay in the test
/// output folder for people to look at.
/// </summary>
public sealed class LobbyCaptureTests
{
    static readonly string s_Dir = Path.Combine(AppContext.BaseDirectory, "lobby-captures");

    static string FindProgram()
    {
        string here = AppContext.BaseDirectory;
        if (File.Exists(Path.Combine(here, "fablewick.dll")) && File.Exists(Path.Combine(here, "fablewick.runtimeconfig.json")))
            return Path.Combine(here, "fablewick.dll");
        var dir = new DirectoryInfo(here);
        string config = dir.Parent?.Parent?.Name ?? "Release";
        for (var d = dir; d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", "Fablewick.Desktop", "bin", config, dir.Name, "fablewick.dll");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException("fablewick.dll not found next to the tests or in src/Fablewick.Desktop/bin");
    }

    static bool HasGeneratedArt()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "generated", "Textures", "BG", "Lobby_Night.png")))
                return true;
        return false;
    }

    static TextureData Capture(string name, params string[] args)
    {
        var dir = Path.Combine(s_Dir, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { FindProgram(), "--data", Path.Combine(dir, "data"), "--capture", dir }.Concat(args))
            start.ArgumentList.Add(arg);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        bool exited = process.WaitForExit(TimeSpan.FromSeconds(120));
        if (!exited) process.Kill(true);
        Assert.True(exited, "fablewick did not finish its capture in 120 s");
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {stderr.Result}{stdout.Result}");
        var file = Directory.GetFiles(dir, "at-*.png").Single();
        return TextureData.Decode(File.ReadAllBytes(file), file)!;
    }

    static int Count(TextureData image, int x0, int y0, int w, int h, Func<Microsoft.Xna.Framework.Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (test(image.GetPixel(x, y))) n++;
        return n;
    }

    [Fact]
    public void TheLobbyIsDrawnByNightAndByDayAndSlides()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null || !HasGeneratedArt())
            return; // needs the virtual screen (test.sh) and the generated art

        var night = Capture("night", "--lobby", "player", "--lobby-hour", "22", "--at", "4.4", "--tap", "360,760@4.2");
        var sky = night.GetPixel(360, 200);
        Assert.True(sky.B > sky.R + 20 && sky.R < 80, $"a night sky at the top, got {sky}");
        // The story button (rose), the speech bubble over the character (cream), the top bar's gem count (white text).
        Assert.True(Count(night, 200, 960, 320, 100, c => c.R > 200 && c.G < 140 && c.B < 160) > 4000, "the story button is drawn");
        Assert.True(Count(night, 220, 270, 280, 50, c => c.R > 240 && c.G > 235 && c.B > 220) > 3000, "the touched character says something");
        Assert.True(Count(night, 80, 25, 80, 40, c => c.R > 200 && c.G > 200 && c.B > 200) > 60, "the gem counter shows a number");

        var day = Capture("slide", "--lobby", "player", "--lobby-hour", "11", "--at", "4.12", "--tap", "565,1220@4");
        var daySky = day.GetPixel(200, 300);
        Assert.True(daySky.B > 150 && daySky.G > 120, $"a day sky, got {daySky}");
        // Mid-slide: the lobby's buttons have gone, the rooms' card is coming in from the right.
        Assert.True(Count(day, 200, 960, 320, 100, c => c.R > 200 && c.G < 140 && c.B < 160) < 500, "the story button hides while sliding");
        Assert.True(Count(day, 600, 400, 110, 400, c => Math.Abs(c.R - 0x2A) < 20 && Math.Abs(c.B - 0x50) < 30 && c.G < 70) > 3000, "the rooms' panel slides in");
    }
}
