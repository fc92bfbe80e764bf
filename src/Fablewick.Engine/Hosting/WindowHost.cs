using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Fablewick.Engine.Hosting;

/// <summary>The desktop window: runs the frame loop at 60 fps, draws the design frame into a render target
/// and scales it uniformly (letter-boxed) into the window. Capture mode steps a fixed clock as fast as possible.</summary>
public sealed class WindowHost : Game
{
    const string kPrefWidth = "Fablewick.Window.Width";
    const string kPrefHeight = "Fablewick.Window.Height";

    readonly GraphicsDeviceManager m_Graphics;
    readonly HostOptions m_Options;
    readonly Action m_Boot;
    readonly FrameLoop m_Loop;
    RenderTarget2D? m_Frame;
    QuadBatcher? m_Batcher;
    SpriteBatch? m_Blit;
    bool m_MouseDown;
    bool m_F11Was;
    readonly HashSet<int> m_ActiveTouches = new();
    readonly List<int> m_EndedTouches = new();
    Rectangle m_Dest;
    bool m_Booted;
    int m_FrameRate;
    // Idle frames: nothing changed since the last drawn frame, so nothing new is drawn or presented; the kept
    // design frame is presented again now and then (a window uncovered on a desktop without a compositor).
    const double kRepresentSeconds = 1.0;
    bool m_SceneDirty = true;
    bool m_HasDrawn, m_SceneShown;
    double m_LastPresent;
    long m_DrawnFrames, m_IdleFrames;

    public static int ExitCode { get; private set; }

    /// <summary>CPU cost of the last frame on the main thread: engine frame, draw submission, bytes allocated by both.</summary>
    public struct FrameStats
    {
        public double UpdateMs;
        public double DrawMs;
        public long UpdateAllocatedBytes;
        public long DrawAllocatedBytes;
        public int DrawCalls;
        /// <summary>Part of <see cref="DrawMs"/> spent inside the driver's draw calls.</summary>
        public double DriverMs;
        public int Quads;
    }

    public FrameStats LastFrame => m_Stats;
    /// <summary>Frames drawn and presented, and frames skipped because nothing on screen changed.</summary>
    public long DrawnFrames => m_DrawnFrames;
    public long IdleFrames => m_IdleFrames;
    /// <summary>Milliseconds from the start of the process to the first presented frame.</summary>
    public static double FirstFrameMs { get; private set; }
    /// <summary>Milliseconds from the start of the process to the first frame drawn after the game was built.</summary>
    public static double SceneFrameMs { get; private set; }
    static double MsSinceProcessStart() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    /// <summary>Whether frames in which nothing changed are skipped (true; benchmarks turn it off to compare).</summary>
    public static bool SkipIdleFrames { get; set; } = true;
    FrameStats m_Stats;
    static readonly double s_TickMs = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    public QuadBatcher? Batcher => m_Batcher;
    /// <summary>Called after each frame is drawn into the design frame (tests read pixels here).</summary>
    public event Action<WindowHost>? FrameDrawn;

    WindowHost(HostOptions options, Action boot)
    {
        NativeMemory.Configure();
        m_Options = options;
        m_Boot = boot;
        m_Loop = new FrameLoop(options);
        m_Graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
            SynchronizeWithVerticalRetrace = !options.FixedClock,
            HardwareModeSwitch = false, // F11 goes borderless full screen instead of changing the display mode
        };
        int w = Preferences.GetInt(kPrefWidth, 0), h = Preferences.GetInt(kPrefHeight, 0);
        if (w < 200 || h < 200 || options.IsCapture)
        {
            // Fit the design into the screen with a margin, keeping its shape.
            int screenH = Math.Max(600, GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height);
            float scale = Math.Min(1f, screenH * 0.9f / Engine.DesignHeight);
            if (options.IsCapture) scale = Math.Min(scale, 0.5f); // the capture reads the design frame, not the window
            w = (int)(Engine.DesignWidth * scale);
            h = (int)(Engine.DesignHeight * scale);
        }
        m_Graphics.PreferredBackBufferWidth = w;
        m_Graphics.PreferredBackBufferHeight = h;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Fablewick";
        if (options.FixedClock)
            IsFixedTimeStep = false;
        else
        {
            // The host paces frames itself (see Pace): the framework's fixed step waits for the last
            // milliseconds of every frame by spinning, which costs a good part of a core on an idle screen.
            IsFixedTimeStep = false;
            m_FrameRate = Math.Max(1, Application.TargetFrameRate);
        }
        Window.ClientSizeChanged += (_, _) => { Engine.MarkFrameDirty(); RememberWindowSize(); };
        // Key events arrive between polls: a key pressed and released between two frames still counts.
        Window.KeyDown += (_, e) => { if ((int)e.Key < 256 && !m_KeyWas[(int)e.Key]) { Input.InjectKey(e.Key, true); m_KeyPressedByEvent[(int)e.Key] = true; } };
        Window.TextInput += (_, e) => { if (!char.IsControl(e.Character)) Input.InjectText(e.Character); };
        Activated += (_, _) => { Engine.MarkFrameDirty(); Application.SetFocus(true); };
        Deactivated += (_, _) => { Engine.MarkFrameDirty(); Application.SetFocus(false); };
        Exiting += (_, _) => Application.RaiseQuitting();
    }

    /// <summary>Opens the window and runs until the game quits; <paramref name="boot"/> runs once the device exists.
    /// Returns the process exit code (0 after the last capture).</summary>
    public static int Run(HostOptions options, Action boot)
    {
        if (options.DataDir != null)
            Application.SetPersistentDataPath(options.DataDir);
        foreach (var e in options.Errors)
            Log.Error("command line: " + e);
        if (options.Errors.Count > 0)
            return 2;
        try
        {
            using var host = new WindowHost(options, boot);
            host.Run();
            Preferences.Save();
            return ExitCode != 0 ? ExitCode : Application.ExitCode;
        }
        catch (Exception e) when (e is NoSuitableGraphicsDeviceException or InvalidOperationException && e.Message.Contains("SDL", StringComparison.Ordinal))
        {
            Log.Error($"could not open a window: {e.Message}");
            return 3;
        }
    }

    /// <summary>Runs a window host with a hook to inspect frames (tests under a virtual screen).</summary>
    public static int RunWith(HostOptions options, Action boot, Action<WindowHost> onFrameDrawn)
    {
        if (options.DataDir != null)
            Application.SetPersistentDataPath(options.DataDir);
        using var host = new WindowHost(options, boot);
        host.FrameDrawn += onFrameDrawn;
        host.Run();
        return ExitCode != 0 ? ExitCode : Application.ExitCode;
    }

    void RememberWindowSize()
    {
        if (m_Graphics.IsFullScreen || m_Options.IsCapture) return;
        var b = Window.ClientBounds;
        if (b.Width < 200 || b.Height < 200) return;
        Preferences.SetInt(kPrefWidth, b.Width);
        Preferences.SetInt(kPrefHeight, b.Height);
    }

    protected override void Initialize()
    {
        base.Initialize();
        Engine.GraphicsDevice = GraphicsDevice;
        m_Batcher = new QuadBatcher(GraphicsDevice);
        m_Blit = new SpriteBatch(GraphicsDevice);
        EnsureFrameTarget();
    }

    void EnsureFrameTarget()
    {
        if (m_Frame != null && m_Frame.Width == Engine.DesignWidth && m_Frame.Height == Engine.DesignHeight)
            return;
        m_Frame?.Dispose();
        m_Frame = new RenderTarget2D(GraphicsDevice, Engine.DesignWidth, Engine.DesignHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    protected override void Update(GameTime gameTime)
    {
        if (!m_Options.FixedClock && m_HasDrawn)
            Pace();
        if (!m_Booted && !m_HasDrawn && !m_Options.FixedClock)
        {
            // The first frame goes up before the game is built: the window shows at once, the rest follows behind it.
            m_SceneDirty = true;
            base.Update(gameTime);
            return;
        }
        if (!m_Booted)
        {
            m_Booted = true;
            try { m_Boot(); }
            catch (Exception e) { Log.Exception(e, "boot"); }
        }
        if (!m_Options.FixedClock && Application.TargetFrameRate > 0 && Application.TargetFrameRate != m_FrameRate)
        {
            // The game may ask for another rate after boot.
            m_FrameRate = Application.TargetFrameRate;
        }
        // A long stall (start-up, a window drag) is not replayed as one huge step.
        float dt = m_Options.FixedClock ? FrameLoop.kStep : Math.Min(kMaxStep, (float)gameTime.ElapsedGameTime.TotalSeconds);
        Application.ScreenWidth = Window.ClientBounds.Width;
        Application.ScreenHeight = Window.ClientBounds.Height;
        ReadInput();
        m_Loop.BeforeFrame(dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Engine.Frame(dt);
        m_Stats.UpdateMs = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * s_TickMs;
        m_Stats.UpdateAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (Application.QuitRequested)
            Exit();
        base.Update(gameTime);
        m_SceneDirty = Engine.IsFrameDirty || m_Options.FixedClock || !m_HasDrawn || !SkipIdleFrames;
        if (!m_SceneDirty && Now() - m_LastPresent < kRepresentSeconds)
        {
            m_IdleFrames++;
            SuppressDraw();
        }
    }

    // FABLEWICK_MEMORY_LOG=SECONDS logs the process's memory every that many seconds of the engine clock (a diagnostic).
    static readonly float s_MemoryLogEvery = float.TryParse(Environment.GetEnvironmentVariable("FABLEWICK_MEMORY_LOG"),
        System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var every) ? every : 0f;
    double m_NextMemoryLog;

    void LogMemory()
    {
        if (s_MemoryLogEvery <= 0 || Time.TimeSinceStart < m_NextMemoryLog)
            return;
        m_NextMemoryLog = Time.TimeSinceStart + s_MemoryLogEvery;
        string status = "";
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS", StringComparison.Ordinal) || line.StartsWith("RssAnon", StringComparison.Ordinal) || line.StartsWith("RssFile", StringComparison.Ordinal))
                    status += line.Replace("\t", " ").Replace("  ", "") + "; ";
        }
        catch (IOException) { }
        var gc = GC.GetGCMemoryInfo();
        var (n, cpu, gpu) = TextureData.MemoryFigures();
        Log.Info($"memory at {Time.TimeSinceStart:F0} s: {status}managed {GC.GetTotalMemory(false) >> 20} MiB (collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, heap {gc.HeapSizeBytes >> 20}, committed {gc.TotalCommittedBytes >> 20}); " +
                 $"{n} pictures, CPU {cpu >> 20} MiB, GPU {gpu >> 20} MiB; JIT code {System.Runtime.JitInfo.GetCompiledILBytes() >> 10} KiB IL in {System.Runtime.JitInfo.GetCompiledMethodCount()} methods; " +
                 $"assemblies {AppDomain.CurrentDomain.GetAssemblies().Length}; GPU: {string.Join(", ", TextureData.DescribeGpuTextures().Take(12))}");
    }

    const float kMaxStep = 0.1f;
    double m_NextTick;

    /// <summary>Sleeps until the next frame is due at <see cref="Application.TargetFrameRate"/>.</summary>
    void Pace()
    {
        double period = 1.0 / Math.Max(1, m_FrameRate);
        double now = Now();
        if (m_NextTick <= 0 || now - m_NextTick > period)
            m_NextTick = now; // behind by more than a frame: start counting afresh
        double wait = m_NextTick - now;
        if (wait > 0.0005)
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        m_NextTick += period;
    }

    static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() * s_TickMs / 1000.0;

    void ReadInput()
    {
        var kb = Keyboard.GetState();
        bool f11 = kb.IsKeyDown(Keys.F11);
        if (f11 && !m_F11Was)
        {
            m_Graphics.IsFullScreen = !m_Graphics.IsFullScreen;
            m_Graphics.ApplyChanges();
        }
        m_F11Was = f11;
        if (Application.TakeFullScreenRequest() is bool wanted && !m_Options.IsCapture && wanted != m_Graphics.IsFullScreen)
        {
            m_Graphics.IsFullScreen = wanted;
            m_Graphics.ApplyChanges();
        }
        Application.IsFullScreen = m_Graphics.IsFullScreen;
        if (IsActive || m_Options.IsCapture)
            FeedKeys(kb);

        // Real touches where the platform reports them; otherwise the mouse is touch 0.
        bool anyTouch = false;
        try
        {
            var touches = TouchPanel.GetState();
            m_EndedTouches.Clear();
            foreach (var id in m_ActiveTouches) m_EndedTouches.Add(id);
            foreach (var t in touches)
            {
                anyTouch = true;
                int id = 1 + (t.Id & 0xFFFF);
                bool down = t.State is TouchLocationState.Pressed or TouchLocationState.Moved;
                Input.InjectTouch(id, down, WindowToDesign(t.Position));
                if (down) { m_ActiveTouches.Add(id); m_EndedTouches.Remove(id); }
                else m_ActiveTouches.Remove(id);
            }
            foreach (var id in m_EndedTouches)
            {
                m_ActiveTouches.Remove(id);
                Input.InjectTouch(id, false, Vector2.Zero);
            }
        }
        catch (Exception)
        {
            // Touch is optional on desktop.
        }
        if (anyTouch || m_ActiveTouches.Count > 0 || !IsActive)
            return;
        var ms = Mouse.GetState();
        if (m_WheelWas is int was && ms.ScrollWheelValue != was)
            Input.InjectScroll((ms.ScrollWheelValue - was) / 120f);
        m_WheelWas = ms.ScrollWheelValue;
        bool left = ms.LeftButton == ButtonState.Pressed;
        var pos = WindowToDesign(new Vector2(ms.X, ms.Y));
        if (left || m_MouseDown)
            Input.InjectTouch(0, left, pos);
        m_MouseDown = left;
    }

    readonly bool[] m_KeyWas = new bool[256];
    // Keys whose press came as an event and that the next poll may already see released.
    readonly bool[] m_KeyPressedByEvent = new bool[256];
    int? m_WheelWas;

    // Every key code is compared with the last frame (no per-frame arrays), so any key works with Input.GetKey.
    void FeedKeys(KeyboardState kb)
    {
        for (int i = 1; i < m_KeyWas.Length; i++)
        {
            bool down = kb.IsKeyDown((Keys)i);
            if (m_KeyPressedByEvent[i])
            {
                m_KeyPressedByEvent[i] = false;
                m_KeyWas[i] = true;
            }
            if (down != m_KeyWas[i])
            {
                Input.InjectKey((Keys)i, down);
                m_KeyWas[i] = down;
            }
        }
    }

    Vector2 WindowToDesign(Vector2 p) => Letterbox.WindowToDesign(m_Dest, p, Engine.DesignWidth, Engine.DesignHeight);

    protected override void Draw(GameTime gameTime)
    {
        var device = GraphicsDevice;
        if (!m_SceneDirty && m_Frame != null && m_Frame.Width == Engine.DesignWidth && m_Frame.Height == Engine.DesignHeight)
        {
            // Nothing changed: the kept frame is shown again as it is.
            Present(device, gameTime);
            return;
        }
        m_DrawnFrames++;
        EnsureFrameTarget();
        device.SetRenderTarget(m_Frame);
        device.Clear(new Color(0x1E, 0x1B, 0x3A));
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        UI.UIRenderer.Draw(m_Batcher!, m_Frame!.Width, m_Frame.Height);
        m_Stats.DrawMs = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * s_TickMs;
        m_Stats.DrawAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        m_Stats.DrawCalls = UI.UIRenderer.LastDrawCalls;
        m_Stats.DriverMs = m_Batcher!.GpuSubmitTicks * s_TickMs;
        m_Stats.Quads = UI.UIRenderer.LastQuads;
        device.SetRenderTarget(null);
        Engine.FrameDrawn();
        FrameDrawn?.Invoke(this);
        if (m_Loop.TakeCaptureDue(out float t))
            Capture(FrameLoop.CaptureFileName(t));
        while (FrameLoop.TakeRequest(out var requested))
            if (m_Options.IsCapture)
                Capture(Path.GetFileName(requested));
        Present(device, gameTime);
        if (!m_HasDrawn)
        {
            m_HasDrawn = true;
            FirstFrameMs = MsSinceProcessStart();
            Log.Info($"first frame {FirstFrameMs:F0} ms after the process started");
        }
        // The window's first frame may be the blank one shown before the game is built; what a player waits
        // for is the first frame drawn after boot, so that is the one timed and the one an exit waits for.
        if (m_Booted && !m_SceneShown)
        {
            m_SceneShown = true;
            SceneFrameMs = MsSinceProcessStart();
            Log.Info($"first frame of the game's own scene {SceneFrameMs:F0} ms after the process started");
            if (m_Options.ExitAfterFirstFrame)
            {
                Exit();
                return;
            }
        }
        bool screenChanged = TextureData.SweepOfUndrawnDue;
        if (TextureData.UnloadUnused() > 0)
            NativeMemory.Trim();
        // The sweep a closed screen asked for has run: the screens have settled.
        ManagedMemory.AfterFrame(screenChanged && !TextureData.SweepOfUndrawnDue);
        LogMemory();
        if (m_Options.IsCapture && m_Loop.CapturesDone)
        {
            ExitCode = 0;
            Exit();
        }
    }

    void Present(GraphicsDevice device, GameTime gameTime)
    {
        m_LastPresent = Now();
        var pp = device.PresentationParameters;
        int bw = pp.BackBufferWidth, bh = pp.BackBufferHeight;
        m_Dest = Letterbox.Fit(bw, bh, Engine.DesignWidth, Engine.DesignHeight);
        device.Clear(Color.Black);
        m_Blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        m_Blit.Draw(m_Frame, m_Dest, Color.White);
        m_Blit.End();
        base.Draw(gameTime);
    }

    // A capture reads the frame straight into the bytes the file is written from (RGBA in memory order) and keeps
    // nothing once written: the frame's copy is not held for the rest of the run.
    void Capture(string fileName)
    {
        var frame = m_Frame!;
        var bytes = new byte[frame.Width * frame.Height * 4];
        frame.GetData(bytes);
        for (int p = 3; p < bytes.Length; p += 4)
            bytes[p] = 255;
        string path = Path.Combine(m_Options.CaptureDir!, fileName);
        try
        {
            PngWriter.Write(path, frame.Width, frame.Height, bytes);
            Log.Info($"captured {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: capture not written ({e.Message})");
            ExitCode = 1;
        }
    }

    protected override void UnloadContent()
    {
        TextureData.SaveBeforeDeviceLoss();
        m_Batcher?.Dispose();
        m_Blit?.Dispose();
        m_Frame?.Dispose();
        Engine.GraphicsDevice = null;
        base.UnloadContent();
    }
}
