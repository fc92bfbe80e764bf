/*
 * Shows one fixed scene in a window and reports how long the first frame took or how much memory
 * the process holds. The top-level statements read the options and hand control to BareGame, whose
 * base class calls LoadContent once and then Update and Draw in a loop until Exit. Draw composes
 * the scene in a 720 x 1280 target and stretches that onto the back buffer. With the first-frame
 * flag Draw ends the run after its report; otherwise Update prints the memory figure and ends it
 * when the time is up.
 */
using System.Diagnostics;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// fablewick-bare [--exit-after-first-frame] [--seconds S] [--picture PNG]: a window of the game's size showing a
// picture, a talk box and a line of text, redrawn every frame at 60 Hz. Prints when the first frame was presented
// (milliseconds after the process started) and, on exit, its resident memory.
bool exitAfterFirst = args.Contains("--exit-after-first-frame");
double seconds = 5;
string? picture = null;
// Stops one short of the end so args[i + 1] exists; an option given last, without a value, is
// ignored. A malformed number throws.
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    if (args[i] == "--picture") picture = args[i + 1];
}
using var game = new BareGame(exitAfterFirst, seconds, picture);
game.Run();
return 0;

sealed class BareGame : Game
{
    readonly GraphicsDeviceManager m_Graphics;
    readonly bool m_ExitAfterFirst;
    readonly double m_Seconds;
    readonly string? m_PicturePath;
    SpriteBatch? m_Batch;
    RenderTarget2D? m_Frame;
    Texture2D? m_Picture, m_White;
    FontSystem? m_Fonts;
    bool m_First = true;
    /// <summary>
    /// Starts when the object is built, so the run time given by the caller includes creating the
    /// window and loading content.
    /// </summary>
    readonly Stopwatch m_Clock = Stopwatch.StartNew();

    public BareGame(bool exitAfterFirst, double seconds, string? picture)
    {
        m_ExitAfterFirst = exitAfterFirst;
        m_Seconds = seconds;
        m_PicturePath = picture;
        // The game's window: the 720 x 1280 design scaled to 90 % of the screen height.
        int screenH = Math.Max(600, GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height);
        // On a 1080-line screen this gives about 0.76, a window of roughly 546 x 972; from about
        // 1423 lines up the cap of 1 holds it at 720 x 1280.
        float scale = Math.Min(1f, screenH * 0.9f / 1280f);
        m_Graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredBackBufferWidth = (int)(720 * scale),
            PreferredBackBufferHeight = (int)(1280 * scale),
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.Title = "bare";
    }

    protected override void LoadContent()
    {
        m_Batch = new SpriteBatch(GraphicsDevice);
        m_Frame = new RenderTarget2D(GraphicsDevice, 720, 1280, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        // A single white pixel, stretched and tinted by Draw to fill a plain rectangle.
        m_White = new Texture2D(GraphicsDevice, 1, 1);
        m_White.SetData(new[] { Color.White });
        m_Fonts = new FontSystem();
        m_Fonts.AddFont(File.ReadAllBytes("/usr/share/fonts/truetype/nanum/NanumGothic.ttf"));
        if (m_PicturePath != null && File.Exists(m_PicturePath))
        {
            using var s = File.OpenRead(m_PicturePath);
            // BlendState.AlphaBlend expects premultiplied colours; straight alpha would leave
            // bright edges. Without a readable path m_Picture stays null and Draw leaves the
            // picture out.
            m_Picture = Texture2D.FromStream(GraphicsDevice, s, DefaultColorProcessors.PremultiplyAlpha);
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (m_Clock.Elapsed.TotalSeconds >= m_Seconds && !m_ExitAfterFirst)
        {
            // The second field of statm is the resident size in pages, hence the multiplication.
            // The path exists on Linux only.
            long rss = long.Parse(File.ReadAllText("/proc/self/statm").Split(' ')[1]) * Environment.SystemPageSize;
            Console.WriteLine($"bare: resident {rss / (1024.0 * 1024.0):F1} MiB after {m_Seconds:0} s");
            Exit();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        var device = GraphicsDevice;
        device.SetRenderTarget(m_Frame);
        device.Clear(new Color(0x1E, 0x1B, 0x3A));
        m_Batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
        if (m_Picture != null)
            m_Batch.Draw(m_Picture, new Rectangle(0, 0, 720, 1280), Color.White);
        // Multiplying a Color scales alpha and the three colours together, which keeps it
        // premultiplied.
        m_Batch.Draw(m_White!, new Rectangle(24, 1006, 672, 250), new Color(0x2A, 0x25, 0x50) * 0.95f);
        m_Batch.DrawString(m_Fonts!.GetFont(32), "Morning light poured through the window of Odette's kitchen.", new Vector2(52, 1036), Color.White);
        m_Batch.End();
        // The target must be unbound before it can be sampled as a texture below.
        device.SetRenderTarget(null);
        device.Clear(Color.Black);
        m_Batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque);
        m_Batch.Draw(m_Frame, new Rectangle(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight), Color.White);
        m_Batch.End();
        base.Draw(gameTime);
        if (m_First)
        {
            m_First = false;
            // Counts from the operating system's start time for the process, so loading the
            // runtime is included, unlike in m_Clock.
            double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.Error.WriteLine($"[info] first frame {ms:F0} ms after the process started");
            if (m_ExitAfterFirst)
                Exit();
        }
    }
}
