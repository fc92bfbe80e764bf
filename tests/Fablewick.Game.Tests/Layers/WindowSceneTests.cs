using Fablewick;
using Fablewick.Engine;

namespace Fablewick.Game.Tests.Layers;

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
        // A render texture of the left character, drawn by the GPU in the middle of the run.
        var snapshot = new RenderTexture(640, 1100);
        bool rendered = false;
        int frames = 0;
        int code = WindowHost.RunWith(options, () => StoryLayersPreview.Build(content), host =>
        {
            if (++frames != 30)
                return;
            var slot = GameManager.Instance.GetObject<UIBaseCharacter>()!.Slots[0];
            rendered = snapshot.Render(slot.m_TextureOfBody!.Transform);
            // Read back while the device is alive.
            var pixels = snapshot.Texture?.Pixels;
        });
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
            Assert.True(rendered);
            snapshot.Texture!.SavePng(Path.Combine(dir, "render-texture.png"));
            // The body's top-centre is the image's centre: the face lies about 250 pixels below it.
            var face = snapshot.Texture!.GetPixel(320, 550 + 250);
            Assert.True(face.A == 255 && face.R > 200, $"the face expected in the render texture, got {face}");
            Assert.Equal(0, snapshot.Texture.GetPixel(5, 5).A);
        }
        finally
        {
            snapshot.Dispose();
            Fablewick.Game.Tests.Vn.StoryHost.Reset();
        }
    }
}
