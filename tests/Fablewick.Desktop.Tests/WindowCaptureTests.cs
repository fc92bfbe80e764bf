using System.Diagnostics;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Desktop.Tests;

/// <summary>Runs the real program in a real window (under the virtual screen) and looks at what it drew.</summary>
public sealed class WindowCaptureTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "fablewick-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_Dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The built program: next to this test assembly, else in the desktop project's own output.</summary>
    private static string FindProgram()
    {
        string here = AppContext.BaseDirectory;
        if (File.Exists(Path.Combine(here, "fablewick.dll")) && File.Exists(Path.Combine(here, "fablewick.runtimeconfig.json")))
            return Path.Combine(here, "fablewick.dll");
        var dir = new DirectoryInfo(here);
        string config = dir.Parent?.Parent?.Name ?? "Release"; // bin/<config>/<tfm>/
        for (var d = dir; d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", "Fablewick.Desktop", "bin", config, dir.Name, "fablewick.dll");
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException("fablewick.dll not found next to the tests or in src/Fablewick.Desktop/bin");
    }

    /// <summary>Distinct colours in a region, and pixels light enough to be text on the dusk panels.</summary>
    private static (int Distinct, int Light) Measure(TextureData image, Rectangle region)
    {
        var colours = new HashSet<uint>();
        int light = 0;
        for (int y = Math.Max(0, region.Top); y < Math.Min(image.Height, region.Bottom); y++)
        {
            for (int x = Math.Max(0, region.Left); x < Math.Min(image.Width, region.Right); x++)
            {
                var c = image.GetPixel(x, y);
                colours.Add(c.PackedValue);
                if (c.R > 120 && c.G > 110 && c.B > 120)
                    light++;
            }
        }
        return (colours.Count, light);
    }

    private TextureData LoadCapture(string time)
    {
        var file = Directory.GetFiles(m_Dir, "at-" + time + "*.png").OrderBy(f => f.Length).FirstOrDefault();
        Assert.True(file != null, $"no capture at {time} s in {m_Dir}: {string.Join(", ", Directory.GetFiles(m_Dir))}");
        var image = TextureData.Decode(File.ReadAllBytes(file!), file!);
        Assert.NotNull(image);
        return image!;
    }

    [Fact]
    public void TheLogoAndTheTitleAreReallyDrawn()
    {
        Directory.CreateDirectory(m_Dir);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { FindProgram(), "--data", Path.Combine(m_Dir, "data"), "--capture", m_Dir, "--at", "1.5,4" })
            start.ArgumentList.Add(arg);
        start.Environment["ALSOFT_DRIVERS"] = "null";

        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        bool exited = process.WaitForExit(TimeSpan.FromSeconds(120));
        if (!exited)
            process.Kill(true);
        Assert.True(exited, "fablewick did not finish its capture in 120 s");
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {stderr.Result}{stdout.Result}");

        var logo = LoadCapture("1.5");
        int h = logo.Height, w = logo.Width;
        var whole = new Rectangle(0, 0, w, h);
        Assert.True(Measure(logo, whole).Distinct > 40, "the logo frame is nearly one colour");
        // The name sits just below the centre; at 1.5 s it is half faded in.
        var name = new Rectangle(w / 2 - 300, h / 2 + 20, 600, 90);
        var (_, nameBright) = Measure(logo, name);
        Assert.True(nameBright > 300, $"the logo name is not drawn ({nameBright} light pixels)");

        var title = LoadCapture("4");
        Assert.True(Measure(title, whole).Distinct > 200, "the title frame is nearly one colour");
        // The game's name, or the first question over it (the start button waits for sign-in and validation).
        var label = new Rectangle(w / 2 - 300, h / 2 - 250, 600, 400);
        var (labelColours, labelLight) = Measure(title, label);
        Assert.True(labelLight > 300 && labelColours > 10, $"neither the title's name nor a question is drawn ({labelLight} light pixels)");
    }
}
