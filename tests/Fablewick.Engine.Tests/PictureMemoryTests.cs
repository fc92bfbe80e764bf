/*
 * Follows pictures through upload, release, unloading and reload. The first test runs a window
 * host on its own thread: one callback builds a scene that shows four pictures, and a second one
 * counts frames and runs the checks for frames 1 to 3, each relying on what the frame before did.
 * Failed checks go into a list that the test thread reads after joining. The second test covers
 * the headless side, where pixels stay on the CPU.
 */
using Fablewick.Engine.UI;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Tests;

/// <summary>Pictures in a real window: decoded straight to the GPU, CPU copies let go once uploaded and brought back
/// when read, edits through a kept array still applied, unused pictures unloaded and decoded again when drawn.</summary>
public class PictureMemoryTests : EngineTest
{
    [Fact]
    public void PicturesKeepTheirPixelsThroughUploadReleaseAndReload()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return; // needs the virtual screen; ./test.sh runs the suite under one

        // 2 x 2: opaque red, half-transparent white, transparent, opaque blue.
        var dir = Path.Combine(DataDir, "res");
        Directory.CreateDirectory(dir);
        PngWriter.Write(Path.Combine(dir, "pic.png"), 2, 2, new byte[] { 255, 0, 0, 255, 255, 255, 255, 128, 0, 0, 0, 0, 0, 0, 255, 255 });
        // Pixels are held premultiplied: white at alpha 128 becomes 255 * 128 / 255 = 128 in each
        // channel.
        var halfWhite = new Color(128, 128, 128, 128);

        TextureData? file = null, pinned = null, made = null, held = null;
        Color[]? heldArray = null;
        var failures = new List<string>();
        // Failures are collected, not thrown, because this runs on the host's thread, where an
        // unhandled exception would end the test process.
        void Check(bool ok, string what) { if (!ok) failures.Add(what); }
        int frame = 0;
        var options = new HostOptions { DataDir = DataDir, FixedClock = true };
        int exit = -1;
        var thread = new Thread(() => exit = WindowHost.RunWith(options, () =>
        {
            Resources.AddRoot(dir);
            var root = new SceneObject("UIRoot");
            root.AddComponent<UIRoot>();
            var panel = new SceneObject("panel", root.Transform).AddComponent<UIPanel>();
            file = Resources.LoadTexture("pic");
            // The same file through a separate loader, so that it can be kept loaded while the
            // other copy is unloaded.
            pinned = TextureData.Load(() => File.OpenRead(Path.Combine(dir, "pic.png")), "pinned");
            made = ImageMaker.Solid(4, 4, Color.White);
            held = ImageMaker.Solid(4, 4, Color.White);
            // Taken before the first upload, so frame 1 can write through an array older than the
            // release of the CPU copy.
            heldArray = held.Pixels;
            foreach (var t in new[] { file, pinned, made, held })
            {
                // Being drawn by a widget is what gets each picture uploaded, and later what
                // brings an unloaded one back.
                var w = new SceneObject("t", panel.Transform).AddComponent<UITexture>();
                w.MainTexture = t;
                w.Width = w.Height = 20;
            }
        }, _ =>
        {
            frame++;
            switch (frame)
            {
                case 1:
                    Check(file is { HasCpuCopy: false }, "a decoded picture keeps a CPU copy");
                    Check(made is { HasCpuCopy: false } && held is { HasCpuCopy: false }, "a made picture keeps its CPU copy after upload");
                    Check(file!.GetPixel(0, 0) == Color.Red && file.GetPixel(1, 0) == halfWhite && file.GetPixel(1, 1) == Color.Blue, "read-back pixels differ");
                    made!.SetPixel(0, 0, Color.Blue);
                    made.Apply();
                    heldArray![0] = Color.Lime; // the caller's array from before the upload
                    held!.Apply();
                    // Reading Texture hands the GPU object to the caller, which must keep this
                    // picture from being unloaded in frame 2.
                    var raw = pinned!.Texture;
                    Check(raw != null, "no GPU texture handed out");
                    break;
                case 2:
                    Check(made!.GetPixel(0, 0) == Color.Blue && made.GetPixel(1, 1) == Color.White, "an edit after release was lost");
                    Check(held!.GetPixel(0, 0) == Color.Lime, "an edit through a kept array was lost");
                    // Forced unloading takes the file picture although its widget is still in the
                    // scene, so the next draw has to decode it again.
                    Check(TextureData.UnloadUnused(force: true) >= 1, "nothing unloaded");
                    Check(file!.IsUnloaded && !pinned!.IsUnloaded, "the unused picture stayed, or the handed-out one went");
                    break;
                case 3:
                    Check(!file!.IsUnloaded, "a drawn picture was not decoded again");
                    Check(file.GetPixel(0, 0) == Color.Red && file.GetPixel(1, 0) == halfWhite, "reloaded pixels differ");
                    // Ends the host loop, without which the join below would time out.
                    Application.Quit();
                    break;
            }
        }), 16 * 1024 * 1024);
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "window host did not finish");
        Assert.Equal(0, exit);
        Assert.Empty(failures);
    }

    [Fact]
    public void HeadlessPicturesKeepTheirPixelsAndAFileThatIsNoImageLoadsAsNone()
    {
        var dir = Path.Combine(DataDir, "res");
        Directory.CreateDirectory(dir);
        PngWriter.Write(Path.Combine(dir, "pic.png"), 1, 1, new byte[] { 10, 20, 30, 255 });
        File.WriteAllText(Path.Combine(dir, "bad.png"), "not a picture");
        Resources.AddRoot(dir);
        var pic = Resources.LoadTexture("pic")!;
        Assert.True(pic.HasCpuCopy);
        Assert.Equal(new Color(10, 20, 30, 255), pic.GetPixel(0, 0));
        // Without a GPU upload the CPU copy is the one place the pixels live, so even a forced
        // unload must free nothing.
        Assert.Equal(0, TextureData.UnloadUnused(force: true));
        Assert.Null(Resources.LoadTexture("bad"));
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("not a readable image"));
    }
}
