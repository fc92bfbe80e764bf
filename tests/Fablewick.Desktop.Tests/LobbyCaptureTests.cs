using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Desktop.Tests;

/// <summary>
/// The lobby drawn by the real program in a real window (under the virtual screen), with a fixture account:
/// by night with a touch on the character, and by day mid-slide to the rooms. The pictures stay in the test
/// output folder for people to look at.
/// </summary>
public sealed class LobbyCaptureTests
{
    static readonly string s_Dir = Path.Combine(AppContext.BaseDirectory, "lobby-captures");

    static bool HasGeneratedArt()
        => Repository.FindAbove(Path.Combine("content", "generated", "Textures", "BG", "Lobby_Night.png")) is not null;

    static TextureData Capture(string name, params string[] args)
    {
        var dir = Path.Combine(s_Dir, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var run = WindowCapture.RunProgram(TimeSpan.FromSeconds(120), ["--data", Path.Combine(dir, "data"), "--capture", dir, .. args]);
        Assert.True(run.Exited, "fablewick did not finish its capture in 120 s");
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Output}");
        var file = Directory.GetFiles(dir, "at-*.png").Single();
        return Captures.Load(file);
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
        Assert.True(Captures.Count(night, new Rectangle(200, 960, 320, 100), c => c.R > 200 && c.G < 140 && c.B < 160) > 4000, "the story button is drawn");
        Assert.True(Captures.Count(night, new Rectangle(220, 270, 280, 50), c => c.R > 240 && c.G > 235 && c.B > 220) > 3000, "the touched character says something");
        Assert.True(Captures.Count(night, new Rectangle(80, 25, 80, 40), c => c.R > 200 && c.G > 200 && c.B > 200) > 60, "the gem counter shows a number");

        var day = Capture("slide", "--lobby", "player", "--lobby-hour", "11", "--at", "4.12", "--tap", "565,1220@4");
        var daySky = day.GetPixel(200, 300);
        Assert.True(daySky.B > 150 && daySky.G > 120, $"a day sky, got {daySky}");
        // Mid-slide: the lobby's buttons have gone, the rooms' card is coming in from the right.
        Assert.True(Captures.Count(day, new Rectangle(200, 960, 320, 100), c => c.R > 200 && c.G < 140 && c.B < 160) < 500, "the story button hides while sliding");
        Assert.True(Captures.Count(day, new Rectangle(600, 400, 110, 400), c => Math.Abs(c.R - 0x2A) < 20 && Math.Abs(c.B - 0x50) < 30 && c.G < 70) > 3000, "the rooms' panel slides in");
    }
}
