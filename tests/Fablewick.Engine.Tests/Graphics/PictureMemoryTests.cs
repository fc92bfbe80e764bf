using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Tests.Hosting;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Tests.Graphics;

/// <summary>Pictures in a real window: decoded straight to the GPU, CPU copies let go once uploaded and brought back
/// when read, edits through a kept array still applied, unused pictures unloaded and decoded again when drawn.
/// The window part runs inside <see cref="WindowTests"/>' window (one window per test process), frame by frame.</summary>
public class PictureMemoryTests : EngineTest
{
    static readonly Color kHalfWhite = new(128, 128, 128, 128);
    static TextureData? s_File, s_Pinned, s_Made, s_Held, s_Uploaded;
    static Color[]? s_HeldArray;
    static int s_Frame;
    public static readonly List<string> Failures = new();
    public static bool Finished;

    static void Check(bool ok, string what) { if (!ok) Failures.Add(what); }

    /// <summary>Adds four small pictures in a corner of the window test's scene and checks them as frames are drawn.</summary>
    public static void AddToWindowScene(Transform panel, string dataDir)
    {
        Failures.Clear();
        Finished = false;
        s_Frame = 0;
        // 2 x 2: opaque red, half-transparent white, transparent, opaque blue.
        var dir = Path.Combine(dataDir, "pictures");
        Directory.CreateDirectory(dir);
        PngWriter.Write(Path.Combine(dir, "pic.png"), 2, 2, new byte[] { 255, 0, 0, 255, 255, 255, 255, 128, 0, 0, 0, 0, 0, 0, 255, 255 });
        Resources.AddRoot(dir);
        s_File = Resources.LoadTexture("pic");
        s_Pinned = TextureData.Load(() => File.OpenRead(Path.Combine(dir, "pic.png")), "pinned");
        s_Made = ImageMaker.Solid(4, 4, Color.White);
        s_Held = ImageMaker.Solid(4, 4, Color.White);
        s_HeldArray = s_Held.Pixels;
        s_Uploaded = ImageMaker.Solid(4, 4, Color.White);
        int i = 0;
        foreach (var t in new[] { s_File, s_Pinned, s_Made, s_Held })
        {
            var w = new SceneObject("picture", panel).AddComponent<UITexture>();
            w.MainTexture = t;
            w.Width = w.Height = 8;
            // Top-right corner, where the window test looks at nothing.
            w.Transform.LocalPosition = new Vector3(300 + 10 * i++, 620, 0);
        }
        // The framework runs one update before its first draw, so frame k's update follows k - 2 draws.
        Engine.FrameEnded += Step;
    }

    static void Step()
    {
        switch (++s_Frame)
        {
            case 3:
                Check(s_File is { HasCpuCopy: false }, "a decoded picture keeps a CPU copy");
                Check(s_Made is { HasCpuCopy: false }, "a made picture keeps its CPU copy after upload");
                Check(s_Held is { HasCpuCopy: false }, "a made picture whose array is held keeps its CPU copy after upload");
                Check(s_File!.GetPixel(0, 0) == Color.Red && s_File.GetPixel(1, 0) == kHalfWhite && s_File.GetPixel(1, 1) == Color.Blue, "read-back pixels differ");
                s_Made!.SetPixel(0, 0, Color.Blue);
                s_Made.Apply();
                s_HeldArray![0] = Color.Lime; // the caller's array from before the upload
                s_Held!.Apply();
                Check(s_Pinned!.Texture != null, "no GPU texture handed out");
                // Uploaded at once: the array is the caller's again, and the picture reads back from the GPU.
                var array = s_Uploaded!.Pixels;
                array[0] = Color.Red;
                Check(s_Uploaded.UploadNow() && !s_Uploaded.HasCpuCopy, "a picture uploaded at once kept its CPU copy");
                array[0] = Color.Lime;
                s_Uploaded.Apply();
                Check(s_Uploaded.GetPixel(0, 0) == Color.Red && s_Uploaded.GetPixel(1, 1) == Color.White, "a picture uploaded at once reads back other pixels, or took its old array back");
                break;
            case 4:
                Check(s_Made!.GetPixel(0, 0) == Color.Blue && s_Made.GetPixel(1, 1) == Color.White, "an edit after release was lost");
                Check(s_Held!.GetPixel(0, 0) == Color.Lime, "an edit through a kept array was lost");
                Check(TextureData.UnloadUnused(force: true) >= 1, "nothing unloaded");
                Check(s_File!.IsUnloaded && !s_Pinned!.IsUnloaded, "the unused picture stayed, or the handed-out one went");
                break;
            case 5:
                Check(!s_File!.IsUnloaded, "a drawn picture was not decoded again");
                Check(s_File.GetPixel(0, 0) == Color.Red && s_File.GetPixel(1, 0) == kHalfWhite, "reloaded pixels differ");
                Finished = true;
                break;
        }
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
        Assert.Equal(0, TextureData.UnloadUnused(force: true));
        Assert.Null(Resources.LoadTexture("bad"));
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("not a readable image"));
    }
}
