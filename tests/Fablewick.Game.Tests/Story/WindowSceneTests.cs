using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Story;

namespace Fablewick.Game.Tests.Story;

/// <summary>The story screen in a real window (under the virtual screen): captured for people to look at, and
/// checked for what must be there.</summary>
public sealed class WindowSceneTests
{
    [Fact]
    public void TheStoryScreenDrawsEveryLayerInTheWindow()
    {
        var content = StoryLayersPreview.FindContent();
        if (Environment.GetEnvironmentVariable("DISPLAY") is null || content is null)
            return; // needs the virtual screen (test.sh) and the generated art
        var dir = Path.Combine(AppContext.BaseDirectory, "layer-captures");
        Directory.CreateDirectory(dir);
        var options = HostOptions.Parse(new[] { "--data", Path.Combine(dir, "data"), "--capture", dir, "--at", "0.5,1.2" }, out _);
        Fablewick.Game.Tests.Vn.StoryHost.Reset();
        Log.WriteToStderr = false;
        int code = WindowHost.RunWith(options, () => { GameRoot.Create(); StoryLayersPreview.Build(content); }, _ => { });
        try
        {
            Assert.Equal(0, code);
            var frame = TextureData.Decode(File.ReadAllBytes(Path.Combine(dir, "at-1.2.png")), "at-1.2")!;
            // Night sky at the top, a character's face (skin) left of centre, the talk box panel at the bottom.
            var sky = frame.GetPixel(360, 40);
            Assert.True(sky.B > sky.R, $"night sky expected, got {sky}");
            var panel = frame.GetPixel(60, 1240);
            Assert.InRange(panel.R, 0x1E, 0x50);
            int skin = 0;
            for (int y = 250; y < 420; y++)
                for (int x = 60; x < 320; x++)
                {
                    var c = frame.GetPixel(x, y);
                    if (c.R > 200 && c.G > 160 && c.B > 130 && c.R > c.B) skin++;
                }
            Assert.True(skin > 2000, $"a face expected at the left, {skin} skin pixels");
        }
        finally
        {
            Fablewick.Game.Tests.Vn.StoryHost.Reset();
        }
    }
}
