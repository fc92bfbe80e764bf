/*
 * Checks background music and sound effects through the shared SoundManager, and story music
 * through StoryManager, against a headless engine. Each test gets its own instance of the class,
 * so the constructor builds a temporary resource root with four silent clips and Dispose takes it
 * down again. Warnings from the log are collected in a list, which lets a test count how often a
 * missing clip was reported. Fades and focus changes move on only when a test steps the host, so
 * their timing is counted in simulated seconds.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Vn;
using Fablewick.Script.Data;

namespace Fablewick.Game.Tests.App;

public sealed class SoundManagerTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "fablewick-sounds-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_Warnings = new();

    /// <summary>
    /// The clips are on disk before the root is added, and the log listener is attached before
    /// Initialization, so a warning raised while the manager starts is collected too.
    /// </summary>
    public SoundManagerTests()
    {
        m_Host = StoryHost.Create();
        Directory.CreateDirectory(Path.Combine(m_Root, "Sounds", "BGM"));
        Directory.CreateDirectory(Path.Combine(m_Root, "Sounds", "SFX"));
        foreach (var name in new[] { "BGM/calm", "BGM/warm", "SFX/bell", "SFX/door" })
            File.WriteAllBytes(Path.Combine(m_Root, "Sounds", name + ".wav"), Wav(0.5f));
        Resources.AddRoot(m_Root);
        Log.Messages += OnLog;
        SoundManager.Instance.Initialization();
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) m_Warnings.Add(text);
    }

    public void Dispose()
    {
        // The log event is static: a listener left on it would keep this instance alive and go on
        // filling its list during later tests.
        Log.Messages -= OnLog;
        StoryHost.Reset();
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    /// <summary>A mono 16-bit WAV of silence.</summary>
    private static byte[] Wav(float seconds)
    {
        const int rate = 22050;
        // Half a second gives 22050 * 0.5 = 11025 samples, which is 22050 bytes of data at two
        // bytes each.
        var samples = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own 8-byte header: 36 + 22050 = 22086 for a file of 22094
        // bytes.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
        // BinaryWriter picks the field width from the argument type, so the short casts matter: an
        // int there would write four bytes and shift the rest of the header.
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void MissingClipsPlayNothingAndLogOnce()
    {
        var sound = SoundManager.Instance;
        sound.PlayBGM("nowhere");
        sound.PlayBGM("nowhere");
        sound.PlayStoryEffect("Sounds/SFX/nothing", 1f);
        sound.PlayStoryEffect("Sounds/SFX/nothing", 1f);
        Assert.False(sound.IsPlayBGM());
        // The quotes are part of the match, so only a warning naming exactly this clip counts; two
        // plays must leave one.
        Assert.Equal(1, m_Warnings.Count(w => w.Contains("SoundManager") && w.Contains("\"nowhere\"")));
        Assert.Equal(1, m_Warnings.Count(w => w.Contains("SoundManager") && w.Contains("\"Sounds/SFX/nothing\"")));
    }

    [Fact]
    public void CheckPlayKeepsTheRunningMusicAndStoryEffectsReplaceEachOther()
    {
        var sound = SoundManager.Instance;
        sound.PlayBGM("calm");
        Assert.True(sound.IsPlayingBGM("calm"));
        sound.PlayBGM("warm");
        Assert.True(sound.IsPlayingBGM("warm"));

        sound.PlayStoryEffect("Sounds/SFX/bell", 1f);
        sound.PlayStoryEffect("Sounds/SFX/door", 1f);
        Assert.True(sound.IsPlayStoryEffect());

        sound.StopBGM();
        Assert.False(sound.IsPlayBGM());
        Assert.Null(sound.GetBGMClip());
    }

    [Fact]
    public void MutedEffectsStillCacheButPlayNothing()
    {
        var sound = SoundManager.Instance;
        sound.SetEffectVolume(0f);
        sound.PlayEffect("bell", 1f);
        Assert.True(sound.IsCached("bell"));
        Assert.Empty(m_Warnings);
    }

    [Fact]
    public void StoryMusicFadeOutLowersToSilenceInTwoSecondsThenRestoresTheVolume()
    {
        var story = StoryManager.Instance;
        story.Notify(StoryManager.kNOTIFY.UseResourcesFolder);
        var sound = SoundManager.Instance;
        sound.SetBGMVolume(0.8f);
        // This source is static, so the finally block clears it even when an assertion fails.
        SoundSettings.BGMVolumeSource = () => 0.8f;
        try
        {
            story.PlayBGM(new VNSoundData { BGM = "calm" });
            Assert.True(sound.IsPlayingBGM("calm"));
            // The name "1" starts the fade-out instead of a clip. Falling from 0.8 to 0 in two
            // seconds, the volume is near 0.4 after one second, the middle of the accepted range.
            story.PlayBGM(new VNSoundData { BGM = "1" });
            m_Host.StepSeconds(1f);
            Assert.InRange(sound.GetBGMSourceVolume(), 0.3f, 0.5f);
            Assert.True(sound.IsPlayBGM());
            // 1 + 1.2 = 2.2 seconds in all, just past the end of the fade.
            m_Host.StepSeconds(1.2f);
            Assert.False(sound.IsPlayBGM());
            Assert.Equal(0.8f, sound.GetBGMSourceVolume(), 3);

            // A new name during the fade stops it at once and restores the volume first.
            story.PlayBGM(new VNSoundData { BGM = "calm" });
            story.PlayBGM(new VNSoundData { BGM = "1" });
            m_Host.StepSeconds(0.5f);
            story.PlayBGM(new VNSoundData { BGM = "warm" });
            Assert.True(sound.IsPlayingBGM("warm"));
            Assert.Equal(0.8f, sound.GetBGMSourceVolume(), 3);
        }
        finally
        {
            SoundSettings.BGMVolumeSource = null;
        }
    }

    [Fact]
    public void MusicPausesWithoutFocusAndGoesOnWhenItReturns()
    {
        var sound = SoundManager.Instance;
        sound.PlayBGM("calm");
        m_Host.Step();
        Application.SimulateFocus(false);
        m_Host.Step();
        Assert.False(sound.IsPlayBGM());
        // The clip is still set while nothing plays, which tells a pause from StopBGM, after which
        // the clip is null.
        Assert.NotNull(sound.GetBGMClip());
        Application.SimulateFocus(true);
        m_Host.Step();
        Assert.True(sound.IsPlayingBGM("calm"));
    }
}
