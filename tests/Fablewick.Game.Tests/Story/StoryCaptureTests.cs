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

    /// <summary>Runs the program to its capture; the images by time.</summary>
    public static Dictionary<string, TextureData> Capture(string dir, params string[] args)
    {
        Directory.CreateDirectory(dir);
        var run = WindowCapture.RunProgram(TimeSpan.FromSeconds(120), ["--data", Path.Combine(dir, "data"), .. args]);
        Assert.True(run.Exited, "fablewick did not finish its capture in 120 s");
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Output}");
        return Captures.LoadAll(dir);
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
        var panel = Captures.Count(line, box, c => Near(c, new Color(0x2A, 0x25, 0x50), 28));
        Assert.True(panel > area / 2, $"the talk box panel is missing ({panel} of {area} pixels)");
        var text = Captures.Count(line, box, Bright);
        Assert.True(text > 800, $"the talk box text is missing ({text} bright pixels)");
        // The name plate in the accent colour, on the box's top-left edge.
        var plate = new Rectangle(24 + 28, h - 24 - 250 - 28, 150, 56);
        var accent = Captures.Count(line, plate, c => Near(c, new Color(0xE8, 0x5D, 0x75), 40));
        Assert.True(accent > 2000, $"the name plate is missing ({accent} accent pixels)");
        // Above the box and the character's head nothing is drawn but the background.
        var sky = new Rectangle(60, 10, 600, 60);
        Assert.True(Captures.Count(line, sky, Bright) < 50, "something bright is drawn above the talk box");

        // The choice screen: two wide buttons standing on the talk box, each with bright text.
        var buttons = new Rectangle(60, h - UIScript.kBOX_MARGIN - UIScript.kBOX_HEIGHT - 260, 600, 250);
        var buttonPanel = Captures.Count(choices, buttons, c => Near(c, new Color(0x2A, 0x25, 0x50), 30));
        Assert.True(buttonPanel > 2 * 500 * 60, $"the choice buttons are missing ({buttonPanel} panel pixels)");
        var buttonText = Captures.Count(choices, buttons, Bright);
        Assert.True(buttonText > 1000, $"the choice texts are missing ({buttonText} bright pixels)");
    }
}
