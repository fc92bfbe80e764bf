using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Video;

/// <summary>A video file to play (an .mp4 or anything ffmpeg reads).</summary>
public sealed class VideoClip
{
    public VideoClip(string path, string name)
    {
        Path = path;
        Name = name;
    }

    public string Path { get; }
    public string Name { get; }
    public override string ToString() => Name;
}

/// <summary>
/// Plays a <see cref="VideoClip"/> into a <see cref="TextureData"/> (and the <see cref="Target"/> widget).
/// Debian's ffmpeg decodes to raw RGBA frames on a background reader; the main thread shows each frame when
/// the clip's clock (scaled game time) reaches it. The reader never skips a frame: it waits for a free buffer.
/// <see cref="LoopPointReached"/> is raised once per play, on the main thread, when the last frame has had its
/// time; a clip that cannot be opened or decoded (or a missing ffmpeg) counts as ended at once and is logged.
/// </summary>
public sealed class VideoPlayer : Component
{
    const int kBuffers = 6;
    static string? s_Ffmpeg, s_Ffprobe;
    static bool s_ToolsLooked;

    readonly object m_Lock = new();
    readonly Queue<byte[]> m_Free = new(kBuffers);
    readonly Queue<byte[]> m_Filled = new(kBuffers);
    VideoClip? m_Clip;
    Thread? m_Reader;
    Process? m_Process;
    int m_Generation;
    bool m_Cancel;
    bool m_ReaderDone;
    string? m_ReaderError;
    int m_Width, m_Height, m_FramesDecoded;
    float m_FrameRate;
    double m_Clock;
    bool m_EndRaised;

    /// <summary>Start playing when the object becomes active (and when a clip is given while active).</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>The widget that shows the frames; sized to the clip when the first frame arrives.</summary>
    public UITexture? Target { get; set; }
    /// <summary>Where frames land; one texture per clip size, reused.</summary>
    public TextureData? Texture { get; private set; }
    public bool IsPlaying { get; private set; }
    public int Width => m_Width;
    public int Height => m_Height;
    public float FrameRate => m_FrameRate;
    public int FramesShown { get; private set; }
    public int FramesDecoded { get { lock (m_Lock) return m_FramesDecoded; } }
    /// <summary>Seconds of the clip played so far.</summary>
    public double Time => m_Clock;

    /// <summary>The end of the clip (or a clip that could not play); once per <see cref="Play"/>.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Overrides where ffmpeg and ffprobe are looked for (tests); null finds them on PATH.</summary>
    public static void SetTools(string? ffmpeg, string? ffprobe)
    {
        s_Ffmpeg = ffmpeg;
        s_Ffprobe = ffprobe;
        s_ToolsLooked = ffmpeg != null || ffprobe != null;
    }

    public VideoClip? Clip
    {
        get => m_Clip;
        set
        {
            m_Clip = value;
            if (value != null && PlayOnAwake && IsActiveAndEnabled)
                Play();
            else if (value == null)
                Stop();
        }
    }

    public override void OnEnable()
    {
        if (PlayOnAwake && m_Clip != null)
            Play();
    }

    public override void OnDisable()
    {
        Stop();
        ReleaseBuffers();
    }

    public override void OnDestroy()
    {
        Stop();
        ReleaseBuffers();
    }

    /// <summary>Lets the frame buffers go (several full-size frames) once nothing plays.</summary>
    void ReleaseBuffers()
    {
        lock (m_Lock)
        {
            if (m_Reader == null)
            {
                m_Free.Clear();
                m_Filled.Clear();
            }
        }
    }

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        Stop();
        m_EndRaised = false;
        m_Clock = 0;
        FramesShown = 0;
        IsPlaying = true;
        var clip = m_Clip;
        if (clip == null)
        {
            Fail("no clip", now: true);
            return;
        }
        if (!File.Exists(clip.Path))
        {
            Fail($"video '{clip.Name}': file {clip.Path} not found; counted as finished", now: true);
            return;
        }
        FindTools();
        if (s_Ffmpeg == null || s_Ffprobe == null)
        {
            Fail($"video '{clip.Name}': ffmpeg/ffprobe not found on PATH (install Debian's ffmpeg package: apt-get install ffmpeg); counted as finished", now: true);
            return;
        }
        int generation = ++m_Generation;
        lock (m_Lock)
        {
            m_Cancel = false;
            m_ReaderDone = false;
            m_ReaderError = null;
            m_FramesDecoded = 0;
            m_Width = m_Height = 0;
            m_Filled.Clear();
        }
        m_Reader = new Thread(() => ReadFrames(clip, generation)) { IsBackground = true, Name = "video " + clip.Name };
        m_Reader.Start();
    }

    public void Stop()
    {
        IsPlaying = false;
        var reader = m_Reader;
        m_Reader = null;
        if (reader == null)
            return;
        Process? process;
        lock (m_Lock)
        {
            m_Cancel = true;
            process = m_Process;
            Monitor.PulseAll(m_Lock);
        }
        try { if (process != null && !process.HasExited) process.Kill(); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        reader.Join(2000);
        lock (m_Lock)
        {
            while (m_Filled.Count > 0) m_Free.Enqueue(m_Filled.Dequeue());
        }
    }

    void Fail(string message, bool now)
    {
        Log.Error(message);
        if (now)
            RaiseEnd();
    }

    void RaiseEnd()
    {
        IsPlaying = false;
        if (m_EndRaised)
            return;
        m_EndRaised = true;
        try { LoopPointReached?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "video end handler"); }
    }

    public override void Update()
    {
        if (!IsPlaying || m_Reader == null)
            return;
        byte[]? latest = null;
        bool done;
        string? error;
        int decoded;
        lock (m_Lock)
        {
            if (m_Width > 0 && m_FrameRate > 0f)
            {
                m_Clock += Fablewick.Engine.Time.DeltaTime;
                // Frame k is due at k / rate; frame 0 at once.
                long due = (long)(m_Clock * m_FrameRate) + 1;
                while (FramesShown < due && m_Filled.Count > 0)
                {
                    if (latest != null) m_Free.Enqueue(latest);
                    latest = m_Filled.Dequeue();
                    FramesShown++;
                }
                // A frame that is due but not decoded yet holds the clip's clock at it: the picture waits
                // for the decoder (at start-up, on a slow machine) instead of passing frames over.
                if (FramesShown < due && m_Filled.Count == 0 && !m_ReaderDone)
                    m_Clock = Math.Min(m_Clock, FramesShown / (double)m_FrameRate);
            }
            done = m_ReaderDone && m_Filled.Count == 0;
            error = m_ReaderError;
            decoded = m_FramesDecoded;
        }
        if (latest != null)
        {
            Show(latest);
            lock (m_Lock)
            {
                m_Free.Enqueue(latest);
                Monitor.PulseAll(m_Lock);
            }
        }
        if (!done)
            return;
        if (error != null && decoded == 0)
        {
            Fail($"video '{m_Clip?.Name}': {error}; counted as finished", now: true);
            return;
        }
        if (error != null)
            Log.Warning($"video '{m_Clip?.Name}': {error} after {decoded} frames");
        // The last frame stays on screen for its own frame time.
        if (m_FrameRate <= 0f || m_Clock >= decoded / (double)m_FrameRate)
        {
            // The last frame stays in the texture; the decoder's buffers are not needed until the next play.
            if (!m_EndRaised)
            {
                m_Reader?.Join(2000);
                m_Reader = null;
                ReleaseBuffers();
            }
            RaiseEnd();
        }
    }

    void Show(byte[] frame)
    {
        if (Texture == null || Texture.IsDisposed || Texture.Width != m_Width || Texture.Height != m_Height)
        {
            Texture?.Dispose();
            // Rewritten every frame: the CPU copy stays.
            Texture = new TextureData(m_Width, m_Height, m_Clip?.Name ?? "video") { KeepPixels = true };
        }
        MemoryMarshal.Cast<byte, Color>(frame.AsSpan(0, m_Width * m_Height * 4)).CopyTo(Texture.Pixels);
        Texture.Apply();
        var target = Target;
        if (target != null)
        {
            if (target.MainTexture != Texture)
            {
                target.MainTexture = Texture;
                target.MarkAsChanged();
            }
        }
    }

    // ---- the reader (background thread) ----

    void ReadFrames(VideoClip clip, int generation)
    {
        string? error = null;
        try
        {
            if (!Probe(clip.Path, out int w, out int h, out float rate, out error))
                return;
            int size = w * h * 4;
            lock (m_Lock)
            {
                if (m_Cancel || generation != m_Generation) return;
                // Buffers are kept across clips of the same size.
                if (m_Free.Count > 0 && m_Free.Peek().Length != size) m_Free.Clear();
                while (m_Free.Count < kBuffers) m_Free.Enqueue(new byte[size]);
            }
            var psi = Tool(s_Ffmpeg!, "-v", "error", "-nostdin", "-i", clip.Path, "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1");
            using var process = Process.Start(psi);
            if (process == null) { error = "ffmpeg did not start"; return; }
            var stderr = new StringBuilder();
            process.ErrorDataReceived += (_, e) => { if (e.Data != null && stderr.Length < 2000) lock (stderr) stderr.AppendLine(e.Data); };
            process.BeginErrorReadLine();
            lock (m_Lock)
            {
                if (m_Cancel) { TryKill(process); return; }
                m_Process = process;
                m_Width = w; m_Height = h; m_FrameRate = rate;
            }
            var stream = process.StandardOutput.BaseStream;
            while (true)
            {
                byte[] buffer;
                lock (m_Lock)
                {
                    while (m_Free.Count == 0 && !m_Cancel)
                        Monitor.Wait(m_Lock);
                    if (m_Cancel) return;
                    buffer = m_Free.Dequeue();
                }
                int read = ReadFull(stream, buffer, size);
                if (read < size)
                {
                    lock (m_Lock) m_Free.Enqueue(buffer);
                    break;
                }
                lock (m_Lock)
                {
                    if (m_Cancel) return;
                    m_Filled.Enqueue(buffer);
                    m_FramesDecoded++;
                }
            }
            process.WaitForExit();
            if (process.ExitCode != 0)
                lock (stderr) error = $"ffmpeg failed (exit {process.ExitCode}): {stderr.ToString().Trim()}";
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = e.Message;
        }
        finally
        {
            lock (m_Lock)
            {
                if (generation == m_Generation)
                {
                    m_Process = null;
                    m_ReaderDone = true;
                    m_ReaderError ??= error;
                }
            }
        }
    }

    static int ReadFull(Stream stream, byte[] buffer, int size)
    {
        int total = 0;
        while (total < size)
        {
            int n = stream.Read(buffer, total, size - total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    static void TryKill(Process p)
    {
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
    }

    static bool Probe(string path, out int width, out int height, out float rate, out string? error)
    {
        width = height = 0;
        rate = 0f;
        error = null;
        var psi = Tool(s_Ffprobe!, "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate", "-of", "csv=p=0", path);
        using var p = Process.Start(psi);
        if (p == null) { error = "ffprobe did not start"; return false; }
        var errTask = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string err = errTask.Result.Trim();
        var parts = output.Trim().Split(',');
        if (p.ExitCode != 0 || parts.Length < 3
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out height)
            || width <= 0 || height <= 0 || width > 8192 || height > 8192)
        {
            error = "not a readable video" + (err.Length > 0 ? $" ({err.Split('\n')[0]})" : "");
            return false;
        }
        var r = parts[2].Split('/');
        if (r.Length == 2 && float.TryParse(r[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float num)
            && float.TryParse(r[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float den) && den > 0f)
            rate = num / den;
        else if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out rate))
            rate = 0f;
        if (!(rate > 0f) || rate > 240f)
            rate = 30f;
        return true;
    }

    static ProcessStartInfo Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    static void FindTools()
    {
        if (s_ToolsLooked)
            return;
        s_ToolsLooked = true;
        s_Ffmpeg = OnPath("ffmpeg");
        s_Ffprobe = OnPath("ffprobe");
    }

    static string? OnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
        foreach (var dir in path.Split(System.IO.Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var file = System.IO.Path.Combine(dir, name);
            if (File.Exists(file)) return file;
        }
        return null;
    }
}
