/*
 * Builds the clips that AudioSource plays. FromFile and FromBytes make a clip, and log a warning
 * and return null when the data cannot be decoded. OGG data is only opened here to read its
 * length; the path or bytes stay on the clip for a reader opened at each play. WAV data goes
 * through LoadWav into a SoundEffect. Length is filled in even without an audio device, because
 * AudioSource ends playback by it.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework.Audio;

namespace Fablewick.Engine.Services;

/// <summary>A sound: WAV decoded into memory, OGG streamed at play time. Silent when no audio device exists.</summary>
public sealed class AudioClip
{
    internal SoundEffect? m_Effect;
    internal string? m_OggFile;
    internal byte[]? m_OggBytes;

    public string Name { get; }
    public float Length { get; internal set; }
    public bool IsStreamed => m_OggFile != null || m_OggBytes != null;

    AudioClip(string name) => Name = name;

    public static AudioClip? FromFile(string file, string name)
    {
        try
        {
            var clip = new AudioClip(name);
            if (file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
            {
                clip.m_OggFile = file;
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
                // The array is kept by reference, so the caller must not change it while the clip
                // may still be played.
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
        // The header length comes first so that a clip has a duration without a device; the
        // decoder's own duration replaces it below.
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
            // The clip survives with its header length and no effect, so it plays silently for the
            // right time.
            AudioSystem.Fail(e);
        }
    }

    /// <summary>
    /// Divides the data size by the byte rate: 352800 bytes at 176400 bytes per second give 2
    /// seconds. No data chunk, or a byte rate of zero, gives 0.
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
            // Chunks are padded to an even size: one of 5 bytes moves on by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        return 0f;
    }
}
