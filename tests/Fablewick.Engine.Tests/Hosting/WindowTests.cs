using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Tests.Graphics;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;
using StbImageSharp;

namespace Fablewick.Engine.Tests.Hosting;

/// <summary>Draws a small scene in a real window (under the virtual screen ./test.sh provides) and reads the pixels back.</summary>
public class WindowTests : EngineTest
{
    static readonly Color kSpriteColor = new(0xE8, 0x5D, 0x75);
    static readonly Color kTappedColor = new(0x6C, 0xC5, 0xD9);
    static readonly Color kBackground = new(0x1E, 0x1B, 0x3A);

    [Fact]
    public void CapturedFrameShowsTheSpriteAndBothScriptsOfText()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return; // needs the virtual screen; ./test.sh runs the suite under one

        string captureDir = Path.Combine(DataDir, "capture");
        var options = HostOptions.Parse(new[] { "--capture", captureDir, "--at", "0.25", "--tap", "360,340@0.1" }, out _);
        int exit = -1;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { exit = WindowHost.Run(options, BuildScene); }
            catch (Exception e) { failure = e; }
        }, 16 * 1024 * 1024);
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "window host did not finish");
        Assert.Null(failure);
        Assert.Equal(0, exit);

        var file = Path.Combine(captureDir, "at-0.25.png");
        Assert.True(File.Exists(file));
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(Engine.kDefaultDesignWidth, img.Width);
        Assert.Equal(Engine.kDefaultDesignHeight, img.Height);
        Color At(int x, int y)
        {
            int p = (y * img.Width + x) * 4;
            return new Color(img.Data[p], img.Data[p + 1], img.Data[p + 2]);
        }
        int Bright(int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var c = At(x, y);
                    if (c.R > 180 && c.G > 180 && c.B > 180) n++;
                }
            return n;
        }

        AssertClose(kBackground, At(20, 20));
        // Sprite: 200 x 100 at UI (0, 300) = design (260..460, 290..390).
        AssertClose(kTappedColor, At(360, 340));
        AssertClose(kBackground, At(360, 280));
        // English label at UI y = 0 (design y 620..660), Korean label at UI y = -150 (design 770..810).
        Assert.True(Bright(60, 610, 660, 670) > 300, "English label pixels missing");
        Assert.True(Bright(60, 760, 660, 820) > 300, "Korean label pixels missing");
        Assert.Equal(0, Bright(200, 900, 660, 1000));
        // Composed picture: UI (-250, -400), 100 x 100 = design x 60..160, y 990..1090; top half green.
        AssertClose(Color.Lime, At(110, 1015));
        AssertClose(kBackground, At(110, 1065));
        // Clipped list at UI (250, -400): design x 560..660, y 990..1090; the item below it is culled.
        AssertClose(kSpriteColor, At(610, 1040));
        AssertClose(kBackground, At(610, 1120));
        Assert.Equal(1, UIRenderer.LastCulled);
        AssertClose(kSpriteColor, s_SnapshotCentre);
        Assert.Equal(0, s_SnapshotCorner.A);
        // The pictures added to the scene checked themselves as it was drawn.
        Assert.True(PictureMemoryTests.Finished, "the picture checks did not run");
        Assert.Empty(PictureMemoryTests.Failures);
    }

    static Color s_SnapshotCentre, s_SnapshotCorner;

    static void AssertClose(Color expected, Color actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) < 6 && Math.Abs(expected.G - actual.G) < 6 && Math.Abs(expected.B - actual.B) < 6,
            $"expected {expected}, got {actual}");

    static void BuildScene()
    {
        var root = new SceneObject("UIRoot");
        root.AddComponent<UIRoot>();
        var panel = new SceneObject("panel", root.Transform).AddComponent<UIPanel>();
        var atlas = UIAtlas.Build("test", ("white", ImageMaker.Solid(8, 8, Color.White), 0));
        var sprite = new SceneObject("sprite", panel.Transform).AddComponent<UISprite>();
        sprite.Atlas = atlas;
        sprite.SpriteName = "white";
        sprite.Width = 200;
        sprite.Height = 100;
        sprite.Color = kSpriteColor;
        sprite.Transform.LocalPosition = new Vector3(0, 300, 0);
        // The scripted tap lands on the sprite's button and recolours it.
        sprite.SceneObject.AddComponent<UIButton>().OnClick += () => sprite.Color = kTappedColor;
        MakeLabel(panel.Transform, "Hello, Fablewick [b]world[/b]", 0);

        // A picture composed on the GPU: green square over a transparent one, shown by a texture widget.
        var rt = new RenderTexture(100, 100, "composed");
        rt.Clear(Color.Transparent);
        rt.Draw(ImageMaker.Solid(4, 4, Color.Lime), new Rectangle(0, 0, 100, 50), Color.White);
        var shown = new SceneObject("composed", panel.Transform).AddComponent<UITexture>();
        shown.MainTexture = rt.Texture;
        shown.Width = 100;
        shown.Height = 100;
        shown.Transform.LocalPosition = new Vector3(-250, -400, 0);

        // A snapshot of a widget tree: the pink sprite drawn alone into an image, centred on itself.
        var snap = new RenderTexture(300, 200, "snapshot");
        Assert.True(snap.Render(sprite.Transform));
        s_SnapshotCentre = snap.Texture.GetPixel(150, 100);
        s_SnapshotCorner = snap.Texture.GetPixel(10, 10);

        // A clipped list: one item inside its window, one scrolled out (culled, and invisible either way).
        var list = new SceneObject("list", root.Transform).AddComponent<UIPanel>();
        list.Depth = 5;
        list.Clipping = UIClipping.SoftClip;
        list.ClipRegion = new Vector4(250, -400, 100, 100);
        foreach (var (name, y) in new[] { ("inside", -400f), ("outside", -520f) })
        {
            var item = new SceneObject(name, list.Transform).AddComponent<UISprite>();
            item.Atlas = atlas;
            item.SpriteName = "white";
            item.Width = 100;
            item.Height = 100;
            item.Color = kSpriteColor;
            item.Transform.LocalPosition = new Vector3(250, y, 0);
        }
        MakeLabel(panel.Transform, "[FFFFFF]안녕하세요 호숫가 마을[-]", -150);
        PictureMemoryTests.AddToWindowScene(panel.Transform, Application.PersistentDataPath);
    }

    static void MakeLabel(Transform parent, string text, float y)
    {
        var label = new SceneObject("label", parent).AddComponent<UILabel>();
        label.Width = 600;
        label.Height = 50;
        label.FontSize = 36;
        label.Alignment = UITextAlignment.Center;
        label.Text = text;
        label.Transform.LocalPosition = new Vector3(0, y, 0);
    }
}
