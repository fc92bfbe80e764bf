/*
 * Plays the current Clip through one of two voices: a SoundEffectInstance for decoded WAV, or a
 * DynamicSoundEffectInstance fed from a Vorbis reader for OGG. Play stops what was playing, opens
 * the voice and starts the clock; Update must then run regularly, since it tops up the stream and
 * ends clips that do not loop. Position is worked out from the engine clock and m_StartedAt, not
 * from the device, so a source keeps time even when nothing can be heard. Device errors go to
 * AudioSystem.Fail, which silences audio for the run.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework.Audio;

namespace Fablewick.Engine.Services;

/// <summary>Plays one clip at a time.</summary>
public sealed class AudioSource : Component
{
    SoundEffectInstance? m_Instance;
    DynamicSoundEffectInstance? m_Stream;
    NVorbis.VorbisReader? m_Reader;
    float[]? m_ReadBuffer;
    byte[]? m_PcmBuffer;
    bool m_Playing, m_Paused;
    float m_Volume = 1f;
    bool m_Mute;
    /// <summary>
    /// Engine time at which the clip was at position zero; UnPause moves it and a looping stream
    /// resets it.
    /// </summary>
    double m_StartedAt;
    float m_PausedTime;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }

    public float Volume
    {
        get => m_Volume;
        set { m_Volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    public bool Mute
    {
        get => m_Mute;
        set { m_Mute = value; ApplyVolume(); }
    }

    public bool IsPlaying => m_Playing && !m_Paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get
        {
            if (!m_Playing) return 0f;
            // While paused the clock runs on, so the position saved by Pause is used. With Loop
            // and a 4 second clip, 10 seconds elapsed give 2.
            float t = m_Paused ? m_PausedTime : (float)(Engine_Time() - m_StartedAt);
            float len = Clip?.Length ?? 0f;
            if (Loop && len > 0f) t %= len;
            return t;
        }
    }

    static double Engine_Time() => Fablewick.Engine.Time.RealtimeSinceStartup;

    public override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    public override void OnDisable() => Stop();
    public override void OnDestroy() => Stop();

    /// <summary>
    /// Plays beside the current clip without keeping the voice, so Stop and Pause do not reach it.
    /// A streamed clip has no m_Effect and is ignored.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip?.m_Effect == null || m_Mute || !AudioSystem.Available)
            return;
        try { clip.m_Effect.Play(Math.Clamp(m_Volume * volumeScale * AudioSystem.MasterVolume, 0f, 1f), 0f, 0f); }
        catch (Exception e) { AudioSystem.Fail(e); }
    }

    public void Play()
    {
        Stop();
        var clip = Clip;
        if (clip == null)
            return;
        // Set before the device check, so that a silent clip still counts as playing until Update
        // sees its length pass.
        m_Playing = true;
        m_Paused = false;
        m_StartedAt = Engine_Time();
        if (!AudioSystem.Available)
            return;
        try
        {
            if (clip.m_Effect != null)
            {
                m_Instance = clip.m_Effect.CreateInstance();
                m_Instance.IsLooped = Loop;
                ApplyVolume();
                m_Instance.Play();
            }
            else if (clip.IsStreamed)
            {
                m_Reader = clip.m_OggFile != null ? new NVorbis.VorbisReader(clip.m_OggFile) : new NVorbis.VorbisReader(new MemoryStream(clip.m_OggBytes!), true);
                m_Stream = new DynamicSoundEffectInstance(m_Reader.SampleRate, m_Reader.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
                // At 44100 Hz stereo this is 4410 * 2 = 8820 samples, and 17640 bytes of 16-bit
                // PCM.
                int samples = m_Reader.SampleRate / 10 * m_Reader.Channels; // 100 ms per buffer
                m_ReadBuffer = new float[samples];
                m_PcmBuffer = new byte[samples * 2];
                ApplyVolume();
                // Two buffers, about 200 ms, are queued before the start so that playback does not
                // begin on an empty queue.
                FillStream();
                FillStream();
                m_Stream.Play();
            }
        }
        catch (Exception e)
        {
            AudioSystem.Fail(e);
            // m_Playing stays true, so the clip runs out silently by the clock.
            ReleaseVoices();
        }
    }

    public override void Update()
    {
        if (!m_Playing || m_Paused)
            return;
        // A one-shot ends when the engine clock says so, device or not (the clock may run faster than real time).
        if (!Loop && Clip != null && Engine_Time() - m_StartedAt >= Clip.Length)
        {
            Stop();
            return;
        }
        if (m_Stream != null)
        {
            try
            {
                // Keeps up to three buffers queued, about 300 ms, to bridge slow frames.
                // FillStream returning false ends the loop when no more data comes.
                while (m_Stream != null && m_Stream.PendingBufferCount < 3 && FillStream()) { }
            }
            catch (Exception e) { AudioSystem.Fail(e); ReleaseVoices(); }
        }
        else if (m_Instance != null && m_Instance.State == SoundState.Stopped && !Loop)
            Stop();
    }

    /// <summary>
    /// Decodes one buffer and queues it; true means a buffer was submitted. At the end of the data
    /// a looping source rewinds and reads again.
    /// </summary>
    bool FillStream()
    {
        if (m_Reader == null || m_Stream == null || m_ReadBuffer == null || m_PcmBuffer == null)
            return false;
        int read = m_Reader.ReadSamples(m_ReadBuffer, 0, m_ReadBuffer.Length);
        if (read <= 0)
        {
            if (!Loop)
            {
                // Reaching the end of the data is not the end of the sound: queued buffers must
                // play out first.
                if (m_Stream.PendingBufferCount == 0) m_Playing = false;
                return false;
            }
            m_Reader.SeekTo(0);
            m_StartedAt = Engine_Time();
            read = m_Reader.ReadSamples(m_ReadBuffer, 0, m_ReadBuffer.Length);
            if (read <= 0) return false;
        }
        for (int i = 0; i < read; i++)
        {
            // Clamping first keeps loud samples from wrapping round in the cast. A sample of 0.5
            // becomes 16383, stored low byte first as 255, 63.
            short s = (short)(Math.Clamp(m_ReadBuffer[i], -1f, 1f) * 32767f);
            m_PcmBuffer[i * 2] = (byte)s;
            m_PcmBuffer[i * 2 + 1] = (byte)(s >> 8);
        }
        m_Stream.SubmitBuffer(m_PcmBuffer, 0, read * 2);
        return true;
    }

    public void Stop()
    {
        m_Playing = false;
        m_Paused = false;
        ReleaseVoices();
    }

    void ReleaseVoices()
    {
        try
        {
            m_Instance?.Stop(); m_Instance?.Dispose();
            m_Stream?.Stop(); m_Stream?.Dispose();
        }
        catch (Exception e) { AudioSystem.Fail(e); }
        // Cleared even if stopping threw, so no later call touches a disposed voice.
        m_Instance = null;
        m_Stream = null;
        m_Reader?.Dispose();
        m_Reader = null;
    }

    public void Pause()
    {
        if (!m_Playing || m_Paused) return;
        m_PausedTime = (float)(Engine_Time() - m_StartedAt);
        m_Paused = true;
        try { m_Instance?.Pause(); m_Stream?.Pause(); }
        catch (Exception e) { AudioSystem.Fail(e); }
    }

    public void UnPause()
    {
        if (!m_Paused) return;
        m_Paused = false;
        // Moves the start so the pause does not count: paused at 3 and resumed at clock 50, the
        // start becomes 47.
        m_StartedAt = Engine_Time() - m_PausedTime;
        try { m_Instance?.Resume(); m_Stream?.Resume(); }
        catch (Exception e) { AudioSystem.Fail(e); }
    }

    void ApplyVolume()
    {
        // MasterVolume is read at this moment, so a playing voice takes up a change at the next
        // Volume or Mute set.
        float v = m_Mute ? 0f : m_Volume * AudioSystem.MasterVolume;
        try
        {
            if (m_Instance != null) m_Instance.Volume = v;
            if (m_Stream != null) m_Stream.Volume = v;
        }
        catch (Exception e) { AudioSystem.Fail(e); }
    }
}
