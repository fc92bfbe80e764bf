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
            // Throws DirectoryNotFoundException, an IOException, when the folder was never made,
            // so the empty catch covers that as well.
            Directory.Delete(m_Dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Distinct colours in a region, and pixels light enough to be text on the dusk panels.</summary>
    private static (int Distinct, int Light) Measure(TextureData image, Rectangle region)
    {
        var colours = new HashSet<uint>();
        int light = 0;
        // The region is cut to the picture, so parts outside it count for nothing and a region
        // wholly outside gives (0, 0).
        for (int y = Math.Max(0, region.Top); y < Math.Min(image.Height, region.Bottom); y++)
        {
            for (int x = Math.Max(0, region.Left); x < Math.Min(image.Width, region.Right); x++)
            {
                var c = image.GetPixel(x, y);
                // The packed value includes alpha, so two pixels that differ only in alpha count
                // as two colours.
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
        return Captures.Load(file!);
    }

    [Fact]
    public void TheLogoAndTheTitleAreReallyDrawn()
    {
        Directory.CreateDirectory(m_Dir);
        var run = WindowCapture.RunProgram(TimeSpan.FromSeconds(120), "--data", Path.Combine(m_Dir, "data"), "--capture", m_Dir, "--at", "1.5,4");
        Assert.True(run.Exited, "fablewick did not finish its capture in 120 s");
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Output}");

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
