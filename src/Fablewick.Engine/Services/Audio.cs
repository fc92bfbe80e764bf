/*
 * Loads WAV and OGG sounds and plays them through XNA's audio classes, keeping time even when
 * nothing can be heard. FromFile or FromBytes builds a clip, or gives null on bad input; a
 * source's Play then opens a voice for it, and Update has to keep running to refill an OGG stream
 * and to end a clip that does not loop. Device errors caught here go to AudioSystem.Fail, a
 * one-way switch shared by clips and sources. Position comes from the engine clock and
 * m_StartedAt, not from the device, so IsPlaying and Time also work in silence.
 */
using Microsoft.Xna.Framework.Audio;

namespace Fablewick.Engine;

/// <summary>A sound: WAV decoded into memory, OGG streamed at play time. Silent when no audio device exists.</summary>
public sealed class AudioClip
{
    /// <summary>
    /// Null for OGG clips, without an audio device, and after a failed decode, so players check it
    /// before use.
    /// </summary>
    internal SoundEffect? m_Effect;
    /// <summary>
    /// An OGG clip has either this path or m_OggBytes. AudioSource.Play opens a new decoder from
    /// it, so the file must stay in place after loading.
    /// </summary>
    internal string? m_OggFile;
    internal byte[]? m_OggBytes;

    public string Name { get; }
    public float Length { get; internal set; }
    public bool IsStreamed => m_OggFile != null || m_OggBytes != null;

    AudioClip(string name) => Name = name;

    public static AudioClip? FromFile(string file, string name)
    {
        // Missing files, bad headers and OGG decoder errors end in a warning and null, so callers
        // must check the result.
        try
        {
            var clip = new AudioClip(name);
            if (file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
            {
                clip.m_OggFile = file;
                // Opened only to learn the length, and disposed when the block ends.
                using var reader = new NVorbis.VorbisReader(file);
                clip.Length = (float)reader.TotalTime.TotalSeconds;
            }
            else
            {
                clip.LoadWav(File.ReadAllBytes(file));
            }
            return clip;
        }
        catch (Exception e)
        {
            Log.Warning($"{file}: not a playable sound ({e.Message})");
            return null;
        }
    }

    public static AudioClip? FromBytes(byte[] bytes, string name, bool ogg)
    {
        try
        {
            var clip = new AudioClip(name);
            if (ogg)
            {
                // Holds the caller's array itself, which must not change while the clip is in use.
                clip.m_OggBytes = bytes;
                using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes), true);
                clip.Length = (float)reader.TotalTime.TotalSeconds;
            }
            else
                clip.LoadWav(bytes);
            return clip;
        }
        catch (Exception e)
        {
            Log.Warning($"{name}: not a playable sound ({e.Message})");
            return null;
        }
    }

    void LoadWav(byte[] bytes)
    {
        // Parsed before the device check, so a bad header is rejected and Length is known even in
        // silence.
        Length = WavLength(bytes);
        if (!AudioSystem.Available)
            return;
        try
        {
            using var ms = new MemoryStream(bytes);
            m_Effect = SoundEffect.FromStream(ms);
            Length = (float)m_Effect.Duration.TotalSeconds;
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // Turns audio off for the run, but the clip is still returned with its header length.
            // An InvalidDataException passes up instead and makes the factory return null.
            AudioSystem.Fail(e);
        }
    }

    /// <summary>
    /// Walks the chunks from offset 12. After a 16-byte format chunk the next one is at 12 + 8 + 16
    /// = 36; if that is "data" with 88200 bytes at 176400 bytes per second, the result is 0.5 s. No
    /// data chunk, or a byte rate of 0, gives 0.
    /// </summary>
    static float WavLength(byte[] b)
    {
        // RIFF header: byte rate at 28, then find the "data" chunk.
        if (b.Length < 44 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F')
            throw new InvalidDataException("not a RIFF/WAVE file");
        int byteRate = BitConverter.ToInt32(b, 28);
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            int size = BitConverter.ToInt32(b, pos + 4);
            if (b[pos] == 'd' && b[pos + 1] == 'a' && b[pos + 2] == 't' && b[pos + 3] == 'a')
                return byteRate > 0 ? Math.Min(size, b.Length - pos - 8) / (float)byteRate : 0f;
            // Chunks are padded to an even length: a size of 5 advances by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        return 0f;
    }
}

/// <summary>Tracks whether sound can play at all. The first failure turns all audio silent for the run.</summary>
public static class AudioSystem
{
    static bool s_Failed;
    static bool s_Checked;

    public static bool Available
    {
        get
        {
            if (!s_Checked)
            {
                // Set before the probe, so the device is tried once whatever the outcome.
                s_Checked = true;
                try
                {
                    // Touching the master volume initialises the audio device.
                    SoundEffect.MasterVolume = SoundEffect.MasterVolume;
                }
                catch (Exception e)
                {
                    Fail(e);
                }
            }
            return !s_Failed;
        }
    }

    /// <summary>
    /// A factor separate from SoundEffect.MasterVolume. Sources read it when they apply their
    /// volume, so a new value reaches a playing voice only at its next ApplyVolume.
    /// </summary>
    public static float MasterVolume { get; set; } = 1f;

    internal static void Fail(Exception e)
    {
        if (s_Failed) return;
        s_Failed = true;
        Log.Warning($"audio disabled: {e.GetType().Name}: {e.Message}");
    }
}

/// <summary>Plays one clip at a time.</summary>
public sealed class AudioSource : Component
{
    /// <summary>
    /// Play sets m_Instance for a decoded WAV or m_Stream with m_Reader for an OGG, never both;
    /// ReleaseVoices clears them.
    /// </summary>
    SoundEffectInstance? m_Instance;
    DynamicSoundEffectInstance? m_Stream;
    NVorbis.VorbisReader? m_Reader;
    float[]? m_ReadBuffer;
    byte[]? m_PcmBuffer;
    bool m_Playing, m_Paused;
    float m_Volume = 1f;
    bool m_Mute;
    /// <summary>
    /// Engine time at which the clip stood at position 0. UnPause and a looping stream move it.
    /// </summary>
    double m_StartedAt;
    float m_PausedTime;

    public AudioClip? Clip { get; set; }
    /// <summary>
    /// Streams read this at each refill, while a WAV voice keeps the value it was given in Play.
    /// </summary>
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
            float t = m_Paused ? m_PausedTime : (float)(Engine_Time() - m_StartedAt);
            float len = Clip?.Length ?? 0f;
            // With a 4 s loop, 9.5 s elapsed gives 1.5 s.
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

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        // Streamed clips have no m_Effect and play nothing here. The sound is not kept in
        // m_Instance, so Stop, Pause and later volume changes do not reach it.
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
        // Set before the device check, so a silent source still counts as playing until Update
        // sees the clip's length pass.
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
                // At 44100 Hz stereo this is 4410 * 2 = 8820 samples, or 17640 bytes at two bytes
                // each.
                int samples = m_Reader.SampleRate / 10 * m_Reader.Channels; // 100 ms per buffer
                m_ReadBuffer = new float[samples];
                m_PcmBuffer = new byte[samples * 2];
                ApplyVolume();
                // Two buffers, about 200 ms, are queued before the start so that playback does not
                // run dry before the first Update.
                FillStream();
                FillStream();
                m_Stream.Play();
            }
        }
        catch (Exception e)
        {
            AudioSystem.Fail(e);
            // m_Playing stays true, so the source carries on silently by the clock.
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
                // Tops the queue up to three buffers, about 300 ms, which is how long a gap
                // between updates can be bridged.
                while (m_Stream != null && m_Stream.PendingBufferCount < 3 && FillStream()) { }
            }
            catch (Exception e) { AudioSystem.Fail(e); ReleaseVoices(); }
        }
        else if (m_Instance != null && m_Instance.State == SoundState.Stopped && !Loop)
            Stop();
    }

    bool FillStream()
    {
        if (m_Reader == null || m_Stream == null || m_ReadBuffer == null || m_PcmBuffer == null)
            return false;
        int read = m_Reader.ReadSamples(m_ReadBuffer, 0, m_ReadBuffer.Length);
        if (read <= 0)
        {
            if (!Loop)
            {
                // Buffers may still be queued when the decoder runs out, so playing ends here only
                // once they are used up.
                if (m_Stream.PendingBufferCount == 0) m_Playing = false;
                return false;
            }
            m_Reader.SeekTo(0);
            m_StartedAt = Engine_Time();
            read = m_Reader.ReadSamples(m_ReadBuffer, 0, m_ReadBuffer.Length);
            // A clip with no samples yields nothing even after the rewind; returning false keeps
            // Update's loop from spinning.
            if (read <= 0) return false;
        }
        for (int i = 0; i < read; i++)
        {
            // Clamping keeps the cast within 16 bits: 0.5 becomes 16383, stored low byte first as
            // FF 3F.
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
        // Cleared even after an error above, so no later call touches a disposed voice.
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
        // Shifts the start by the length of the pause: paused at 2 s and resumed at clock 50, it
        // becomes 48, so Time goes on from 2.
        m_StartedAt = Engine_Time() - m_PausedTime;
        try { m_Instance?.Resume(); m_Stream?.Resume(); }
        catch (Exception e) { AudioSystem.Fail(e); }
    }

    void ApplyVolume()
    {
        // Muting leaves m_Volume alone, so unmuting restores the earlier level.
        float v = m_Mute ? 0f : m_Volume * AudioSystem.MasterVolume;
        try
        {
            if (m_Instance != null) m_Instance.Volume = v;
            if (m_Stream != null) m_Stream.Volume = v;
        }
        catch (Exception e) { AudioSystem.Fail(e); }
    }
}
