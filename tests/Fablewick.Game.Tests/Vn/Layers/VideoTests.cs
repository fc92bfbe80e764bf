/*
 * Plays generated mp4 clips through the illustration layer on a headless host and checks when the
 * layer's completion callback fires. A test puts a clip or a garbage file in the scene's
 * Textures/Illust folder, or leaves it out, passes the bare name to the layer through Play, then
 * steps the host and counts callbacks. MakeClip starts ffmpeg as a process, so the program must be
 * on the search path.
 */
using System.Diagnostics;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Story;
using Fablewick.Game.Vn.Layers;
using Fablewick.Script.Data;

namespace Fablewick.Game.Tests.Vn.Layers;

/// <summary>Story videos through ffmpeg: a clip plays to its end once; a broken one ends at once.</summary>
public sealed class VideoTests : IDisposable
{
    private readonly LayerScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    private string MakeClip(string name, int frames)
    {
        var file = Path.Combine(m_Scene.Dir, "Textures/Illust", name + ".mp4");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=30", "-frames:v", frames.ToString(), "-pix_fmt", "yuv420p", file })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading to the end before waiting keeps ffmpeg from blocking on a full error pipe while
        // the test waits for it to exit.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return file;
    }

    private UIBaseIllust Play(string name, Action callback)
    {
        var illust = m_Scene.Push<UIBaseIllust>(StoryManager.kPATH_UIILLUST);
        illust.UpdateUI(new List<VNIllustData> { new() { TYPE = VNIllustData.kTYPE.Video, IMAGE_NAME = name } }, callback);
        return illust;
    }

    [Fact]
    public void AClipPlaysToItsEndOnceAndCannotBeSkipped()
    {
        // 15 frames at 30 a second last 0.5 s, the length the frame and time checks below rest on.
        MakeClip("Clip", 15);
        int calls = 0;
        var illust = Play("Clip", () => calls++);
        // Taken now because the slot is gone once the clip ends, and the player's counters are
        // read after that.
        var player = illust.Slots[0].m_VideoPlayer!;
        m_Scene.Host.StepSeconds(0.2f);
        // With 0.3 s of the clip left, finishing the direction must neither stop it nor run the
        // callback.
        illust.FinishDirection();
        Assert.True(illust.IsEnableDirection());
        Assert.Equal(0, calls);
        var watch = Stopwatch.StartNew();
        while (calls == 0 && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            m_Scene.Host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(1, calls);
        Assert.Equal(15, player.FramesShown);
        Assert.Equal(64, player.Texture!.Width);
        Assert.True(player.Time >= 0.5 - 1e-3);
        // The layer lets go of the video when it ends.
        Assert.Empty(illust.Slots);
        Assert.False(illust.SceneObject.ActiveSelf);
        // Steps past the end to show that the callback does not come again.
        m_Scene.Host.StepSeconds(0.5f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AVideoCutOffByASkipDoesNotHoldTheNextLine()
    {
        MakeClip("Long", 300);
        int calls = 0;
        var illust = Play("Long", () => calls++);
        m_Scene.Host.StepSeconds(0.3f);
        illust.Hide();
        // Both callbacks raise the same counter, so a total of 1 means just one of them ran, with
        // no host step after this call.
        illust.UpdateUI(new List<VNIllustData> { new() { IMAGE_NAME = "I" } }, () => calls++);
        Assert.Equal(1, calls);
        Assert.Single(illust.Slots);
        Assert.False(illust.Slots[0].IsVideo());
    }

    [Theory]
    [InlineData("Broken", true)]
    [InlineData("Missing", false)]
    public void AClipThatCannotPlayEndsAtOnceAndIsLogged(string name, bool writeGarbage)
    {
        if (writeGarbage)
            File.WriteAllBytes(Path.Combine(m_Scene.Dir, "Textures/Illust", name + ".mp4"), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        var errors = new List<string>();
        // The list is locked here and at the final check, so a message logged from another thread
        // cannot collide with the read.
        Log.Messages += (level, message) => { if (level == LogLevel.Error) lock (errors) errors.Add(message); };
        int calls = 0;
        Play(name, () => calls++);
        var watch = Stopwatch.StartNew();
        while (calls == 0 && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            m_Scene.Host.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(1, calls);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3));
        lock (errors)
            Assert.Contains(errors, e => e.Contains(name));
    }
}
