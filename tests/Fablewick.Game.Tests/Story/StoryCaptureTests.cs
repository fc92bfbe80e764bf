using System.Diagnostics;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Vn;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.Story;

/// <summary>The writer's mode in the real window: the fixture's talk box and its choice screen.</summary>
public sealed class StoryCaptureTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "fablewick-story-capture-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>The built program: beside the tests, else in the desktop project's output.</summary>
    public static string FindProgram()
    {
        var here = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(here);
        var config = dir.Parent?.Name ?? "Release"; // bin/<config>/<tfm>/
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Fablewick.Desktop", "bin", config, dir.Name, "fablewick.dll");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException("fablewick.dll not found in src/Fablewick.Desktop/bin");
    }

    /// <summary>Runs the program to its capture; the images by time.</summary>
    public static Dictionary<string, TextureData> Capture(string dir, params string[] args)
    {
        Directory.CreateDirectory(dir);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(FindProgram());
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(Path.Combine(dir, "data"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var exited = process.WaitForExit(TimeSpan.FromSeconds(120));
        if (!exited)
            process.Kill(true);
        Assert.True(exited, "fablewick did not finish its capture in 120 s");
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {stderr.Result}{stdout.Result}");
        var images = new Dictionary<string, TextureData>();
        foreach (var file in Directory.GetFiles(dir, "at-*.png"))
        {
            var name = Path.GetFileNameWithoutExtension(file)["at-".Length..];
            images[name] = TextureData.Decode(File.ReadAllBytes(file), file)!;
        }
        return images;
    }

    private static int Count(TextureData image, Rectangle region, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, region.Top); y < Math.Min(image.Height, region.Bottom); y++)
            for (var x = Math.Max(0, region.Left); x < Math.Min(image.Width, region.Right); x++)
                if (test(image.GetPixel(x, y)))
                    n++;
        return n;
    }

    private static bool Near(Color c, Color target, int tolerance)
        => Math.Abs(c.R - target.R) <= tolerance && Math.Abs(c.G - target.G) <= tolerance && Math.Abs(c.B - target.B) <= tolerance;

    private static bool Bright(Color c) => c.R > 215 && c.G > 215 && c.B > 215;

    [Fact]
    public void TheTalkBoxLineAndTheChoiceScreenAreDrawn()
    {
        var images = Capture(m_Dir,
            "--story", Fixtures.StoryPath, "--select", Fixtures.SelectPath, "--lang", "English",
            // Line 1 fades its background in (1 s) and line 2 its character (1 s) before the text types.
            "--tap", "360,160@3.6", "--tap", "360,160@6.6", "--tap", "360,160@8.4",
            "--capture", m_Dir, "--at", "6.3,9.6");
        var line = images["6.3"];
        var choices = images["9.6"];
        var (w, h) = (line.Width, line.Height);
        Assert.Equal(720, w);

        // The talk box: the panel colour fills the bottom box, with white text inside.
        var box = new Rectangle(24 + 30, h - 24 - 250 + 60, 672 - 60, 250 - 90);
        var area = box.Width * box.Height;
        var panel = Count(line, box, c => Near(c, new Color(0x2A, 0x25, 0x50), 28));
        Assert.True(panel > area / 2, $"the talk box panel is missing ({panel} of {area} pixels)");
        var text = Count(line, box, Bright);
        Assert.True(text > 800, $"the talk box text is missing ({text} bright pixels)");
        // The name plate in the accent colour, on the box's top-left edge.
        var plate = new Rectangle(24 + 28, h - 24 - 250 - 28, 150, 56);
        var accent = Count(line, plate, c => Near(c, new Color(0xE8, 0x5D, 0x75), 40));
        Assert.True(accent > 2000, $"the name plate is missing ({accent} accent pixels)");
        // Above the box and the character's head nothing is drawn but the background.
        var sky = new Rectangle(60, 10, 600, 60);
        Assert.True(Count(line, sky, Bright) < 50, "something bright is drawn above the talk box");

        // The choice screen: two wide buttons standing on the talk box, each with bright text.
        var buttons = new Rectangle(60, h - UIScript.kBOX_MARGIN - UIScript.kBOX_HEIGHT - 260, 600, 250);
        var buttonPanel = Count(choices, buttons, c => Near(c, new Color(0x2A, 0x25, 0x50), 30));
        Assert.True(buttonPanel > 2 * 500 * 60, $"the choice buttons are missing ({buttonPanel} panel pixels)");
        var buttonText = Count(choices, buttons, Bright);
        Assert.True(buttonText > 1000, $"the choice texts are missing ({buttonText} bright pixels)");
    }
}
