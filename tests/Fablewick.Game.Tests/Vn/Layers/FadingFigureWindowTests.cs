using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Vn.Layers;
using Fablewick.TestSupport;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.Vn.Layers;

/// <summary>A character slot fading in a real window (under the virtual screen): a translucent figure is one picture
/// fading, so no part shows through another; an opaque one is drawn part by part as before.</summary>
public sealed class FadingFigureWindowTests
{
    private sealed class Slot : UIBaseCharacterSlot
    {
        public void Fade(float alpha) => SetAlpha(alpha);
    }

    public const string kFLAG = "--fading-figure-capture";
    private static Slot? s_Slot;

    /// <summary>The capture run itself, in a process of its own (one window per process). What the slot did each
    /// frame goes to DIR/frames.txt: the frame, whether it drew through the picture, whether its body was on screen, and the bytes allocated since the frame
    /// before (for people to read).</summary>
    public static int Capture(string dir)
    {
        var options = HostOptions.Parse(new[] { "--data", Path.Combine(dir, "data"), "--capture", dir, "--at", "0.2,0.6,0.8" }, out _);
        Fablewick.Game.Tests.Vn.StoryHost.Reset();
        Log.WriteToStderr = false;
        var frames = new List<string>();
        long last = 0;
        int code = WindowHost.RunWith(options, Build, _ =>
        {
            var slot = s_Slot!;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - last;
            frames.Add($"{Time.FrameCount} {slot.IsComposited} {!slot.m_TextureOfBody!.OnlyInTargets} {bytes}");
            last = GC.GetAllocatedBytesForCurrentThread();
            // Half faded until 0.4 s, then fully shown, then gone from the stage (its picture given back).
            if (Time.TimeSinceStart >= 0.4f && Time.TimeSinceStart < 0.7f)
                slot.Fade(1f);
            else if (Time.TimeSinceStart >= 0.7f && slot.SceneObject.ActiveSelf)
                slot.DisposeObject();
        });
        File.WriteAllLines(Path.Combine(dir, "frames.txt"), frames);
        UIBaseCharacterSlot.ReleaseSpareComposite();
        s_Slot = null;
        Fablewick.Game.Tests.Vn.StoryHost.Reset();
        return code;
    }

    [Fact]
    public void AHalfFadedFigureShowsOnlyTheTopPartWhereTheyOverlap()
    {
        if (!WindowCapture.HasDisplay)
            return; // needs the virtual screen; ./test.sh runs the suite under one
        var dir = Path.Combine(AppContext.BaseDirectory, "fading-figure-captures");
        if (Directory.Exists(dir))
            Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var (_, code, output) = WindowCapture.RunAssembly(typeof(Program).Assembly, TimeSpan.FromSeconds(120), kFLAG, dir);
        Assert.True(code == 0, $"exit {code}: {output}");
        Color At(string t, int x, int y) => Captures.Load(Path.Combine(dir, $"at-{t}.png")).GetPixel(x, y);

        // Body: red, 200 x 300 under (0, 300), design x 260..460, y 340..640. Eyes: blue, 80 x 40 at design (360, 440).
        var cases = new (string At, int X, int Y, Color Expected, string What)[]
        {
            ("0.2", 360, 440, new Color(0, 0, 128), "half-faded eyes: blue only, no red body through them"),
            ("0.2", 300, 600, new Color(128, 0, 0), "half-faded body"),
            ("0.2", 100, 100, new Color(0, 0, 0), "backdrop beside the figure"),
            ("0.6", 360, 440, new Color(0, 0, 255), "opaque eyes"),
            ("0.6", 300, 600, new Color(255, 0, 0), "opaque body"),
            ("0.8", 360, 440, new Color(0, 0, 0), "the figure gone"),
        };
        foreach (var c in cases)
        {
            var got = At(c.At, c.X, c.Y);
            Assert.True(Math.Abs(got.R - c.Expected.R) < 8 && Math.Abs(got.G - c.Expected.G) < 8 && Math.Abs(got.B - c.Expected.B) < 8,
                $"{c.What} at {c.At} s: expected {c.Expected}, got {got}");
        }
        // Drawn through the picture only while translucent: the parts are on screen again once opaque, and the
        // picture is given back.
        var frames = File.ReadAllLines(Path.Combine(dir, "frames.txt")).Select(l => l.Split(' ')).ToList();
        Assert.Contains(frames, f => f[1] == "True" && f[2] == "False");
        Assert.Equal(new[] { "False", "True" }, frames[^1][1..3]);
    }

    private static void Build()
    {
        var root = new SceneObject("UIRoot");
        root.AddComponent<UIRoot>();
        var panel = new SceneObject("panel", root.Transform).AddComponent<UIPanel>();
        var backdrop = new SceneObject("backdrop", panel.Transform).AddComponent<UITexture>();
        backdrop.MainTexture = ImageMaker.Solid(4, 4, Color.Black, "black");
        backdrop.Width = 720;
        backdrop.Height = 1280;
        backdrop.Depth = 0;

        var obj = new SceneObject("slot", panel.Transform);
        obj.Transform.LocalPosition = new Vector3(0f, 300f, 0f);
        var slot = obj.AddComponent<Slot>();
        var body = new SceneObject("Body", obj.Transform).AddComponent<UITexture>();
        body.MainTexture = ImageMaker.Solid(4, 4, new Color(255, 0, 0), "red");
        body.Width = 200;
        body.Height = 300;
        body.Pivot = UIWidget.PivotType.Top;
        body.Depth = 10;
        slot.m_TextureOfBody = body;
        var faceObj = new SceneObject("Face", body.Transform);
        slot.m_WidgetOfFace = faceObj.AddComponent<UIWidget>();
        var eyesObj = new SceneObject("Eyes", faceObj.Transform);
        eyesObj.Transform.LocalPosition = new Vector3(0f, -100f, 0f);
        var eyes = new SceneObject("Eye1", eyesObj.Transform).AddComponent<UITexture>();
        eyes.MainTexture = ImageMaker.Solid(4, 4, new Color(0, 0, 255), "blue");
        eyes.Width = 80;
        eyes.Height = 40;
        eyes.Depth = 11;
        slot.m_RootOfEyes = eyesObj;
        slot.m_TextureOfEyes = new UITexture?[] { eyes };
        slot.Fade(0.5f);
        s_Slot = slot;
    }
}
