/*
 * Tests the services around the engine: preferences, resources, command line options, HTTP, sound,
 * render textures and the host itself. Most classes use the data folder, captured logs and stepped
 * host that EngineTest provides; HostOptionsTests needs none of these because it just parses
 * strings. Fixtures are made on the spot: files in the data folder, a loopback server, and
 * generated sound. Bad input is expected to give null, false or an error value plus a log entry,
 * not an exception, and the tests check both.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Tests.Services;

/// <summary>
/// Preferences live in memory until Save writes them to FilePath; Reload reads that file again. The
/// tests use the pair to tell what reached the disk.
/// </summary>
public class PreferencesTests : EngineTest
{
    [Fact]
    public void ValuesSurviveSaveAndReload()
    {
        // The value is JSON itself, so its quotes must be escaped in the file and come back
        // unchanged.
        Preferences.SetString("SettingData", "{\"BGM\":1}");
        Preferences.SetInt("count", 42);
        Preferences.SetFloat("volume", 0.25f);
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal("{\"BGM\":1}", Preferences.GetString("SettingData"));
        Assert.Equal(42, Preferences.GetInt("count"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        // A key that was not stored gives the caller's default.
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        Preferences.DeleteKey("count");
        Assert.False(Preferences.HasKey("count"));
    }

    [Fact]
    public void SaveReplacesTheFileWholeAndLeavesNoTemporaryFile()
    {
        Preferences.SetString("a", "1");
        Preferences.Save();
        Preferences.SetString("b", "2");
        Preferences.Save();
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));
        // The second save must write the older key too, since the file is replaced and not added
        // to.
        var text = File.ReadAllText(Preferences.FilePath);
        Assert.Contains("\"a\"", text);
        Assert.Contains("\"b\"", text);
    }

    [Fact]
    public void ALeftoverOfASaveKilledBeforeItsRenameIsRemovedOnStart()
    {
        Preferences.SetString("a", "kept");
        Assert.True(Preferences.Save());
        // What a kill between writing the temporary file and renaming it leaves behind.
        File.WriteAllText(Preferences.FilePath + ".tmp", "{ \"a\": \"half");
        // Stands for the next start: the half-written file must be dropped, not read, and the
        // value must come from the last complete save.
        Preferences.Reload();
        Assert.Equal("kept", Preferences.GetString("a"));
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));
    }

    [Fact]
    public void AFailedSaveKeepsThePreviousFile()
    {
        Preferences.SetString("a", "old");
        Preferences.Save();
        // A directory where the temporary file must go makes the write fail.
        Directory.CreateDirectory(Preferences.FilePath + ".tmp");
        Preferences.SetString("a", "new");
        // Save returns false and logs, and the old file survives because it is replaced only after
        // the temporary one has been written.
        Assert.False(Preferences.Save());
        Assert.Contains("old", File.ReadAllText(Preferences.FilePath));
        Assert.True(Logged(LogLevel.Error, "prefs.json"));
    }

    /// <summary>
    /// Three kinds of bad file: text that does not parse, valid JSON that is not an object, and
    /// nothing at all.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void ACorruptFileWarnsAndStartsEmpty(string content)
    {
        File.WriteAllText(Preferences.FilePath, content);
        Preferences.Reload();
        Assert.Equal("dflt", Preferences.GetString("x", "dflt"));
        Assert.True(Logged(LogLevel.Warning, "prefs.json"));
        // A bad file must not block later saves: the new value replaces it and can be read back.
        Preferences.SetString("x", "y");
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal("y", Preferences.GetString("x"));
    }
}

/// <summary>
/// Covers templates, text files, textures and atlases. Lookups use paths without an extension, and
/// a failed one gives null.
/// </summary>
public class ResourcesTests : EngineTest
{
    [Fact]
    public void TemplatesAreBuiltByPathAndMissingOnesWarnOnce()
    {
        int built = 0;
        // The builder receives the parent and attaches the object itself. The counter shows that
        // it runs once per Instantiate, so callers do not share an object.
        Resources.RegisterTemplate("Prefabs/UI/Common/UIToast", parent =>
        {
            built++;
            var o = new SceneObject("UIToast", parent);
            o.AddComponent<UIWidget>();
            return o;
        });
        var root = new SceneObject("root");
        var a = Resources.Instantiate("Prefabs/UI/Common/UIToast", root.Transform);
        var b = Resources.Instantiate("Prefabs/UI/Common/UIToast", null);
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.Same(root.Transform, a!.Transform.Parent);
        Assert.Equal(2, built);
        Assert.True(Resources.HasTemplate("Prefabs/UI/Common/UIToast"));

        Assert.Null(Resources.Instantiate("Prefabs/UI/Nope", null));
        Assert.Null(Resources.Instantiate("Prefabs/UI/Nope", null));
        // Two lookups of the same missing path leave one log entry, so a lookup repeated every
        // frame cannot flood the log.
        lock (Logs) Assert.Single(Logs, l => l.Text.Contains("Prefabs/UI/Nope"));
    }

    [Fact]
    public void AFailingBuilderIsLoggedAndGivesNull()
    {
        Resources.RegisterTemplate("Broken", _ => throw new InvalidOperationException("bad template"));
        Assert.Null(Resources.Instantiate("Broken", null));
        Assert.True(Logged(LogLevel.Error, "bad template"));
    }

    [Fact]
    public void FilesAreFoundInExtraRootsFirstAndPathsCannotEscape()
    {
        var dir = Path.Combine(DataDir, "res");
        Directory.CreateDirectory(Path.Combine(dir, "Scripts"));
        File.WriteAllText(Path.Combine(dir, "Scripts", "STRING_LOCAL.json"), "[1]");
        // Lies one level above the root, so "../secret" would find a real file if the path were
        // followed. Without it the null below would prove nothing.
        File.WriteAllText(Path.Combine(DataDir, "secret.txt"), "no");
        Resources.AddRoot(dir);
        Assert.Equal("[1]", Resources.LoadText("Scripts/STRING_LOCAL"));
        Assert.Null(Resources.LoadText("Scripts/MISSING"));
        Assert.Null(Resources.LoadText("../secret"));
        Assert.Null(Resources.LoadText("/etc/passwd"));
    }

    [Fact]
    public void TexturesAndAtlasesLoadFromPngAndJson()
    {
        var dir = Path.Combine(DataDir, "res");
        Directory.CreateDirectory(Path.Combine(dir, "Atlas"));
        var img = ImageMaker.Solid(32, 16, new Color(255, 0, 0, 128));
        img.SavePng(Path.Combine(dir, "Atlas", "ui.png"));
        // Sprite "out" begins at x = 30 and is 16 wide, so it ends at 46 in a picture 32 wide. It
        // must be dropped with a warning while "a" still loads.
        File.WriteAllText(Path.Combine(dir, "Atlas", "ui.json"),
            "{\"sprites\":[{\"name\":\"a\",\"x\":0,\"y\":0,\"width\":16,\"height\":16,\"border\":[4,4,4,4]},{\"name\":\"out\",\"x\":30,\"y\":0,\"width\":16,\"height\":16}]}");
        Resources.AddRoot(dir);
        var tex = Resources.LoadTexture("Atlas/ui");
        Assert.NotNull(tex);
        Assert.Equal(32, tex!.Width);
        var px = tex.GetPixel(3, 3);
        Assert.Equal(128, px.A);
        // Red 255 at alpha 128 is stored as 255 * 128 / 255 = 128; the range leaves room for
        // rounding.
        Assert.InRange(px.R, 126, 130); // premultiplied
        var atlas = UIAtlas.Load("Atlas/ui");
        Assert.NotNull(atlas?.GetSprite("a"));
        Assert.Equal(4, atlas!.GetSprite("a")!.BorderLeft);
        Assert.Null(atlas.GetSprite("out"));
        Assert.True(Logged(LogLevel.Warning, "'out'"));
    }

    [Fact]
    public void RuntimeAtlasPacksImagesWithoutOverlap()
    {
        // Each entry is a name, an image and a border width. The sizes differ so that the packer
        // has to place unequal rectangles.
        var atlas = UIAtlas.Build("ui",
            ("panel", ImageMaker.RoundedRect(64, 64, 18, Color.White, Color.Gray, 2), 20),
            ("button", ImageMaker.RoundedRect(80, 40, 18, Color.Red, Color.White, 2), 18),
            ("dot", ImageMaker.SoftDot(16, Color.White), 0),
            ("solid", ImageMaker.Solid(8, 8, Color.Red), 0));
        var sprites = atlas.Sprites.Values.ToList();
        // Compares every pair once; j starts after i, so a sprite is not tested against itself.
        for (int i = 0; i < sprites.Count; i++)
            for (int j = i + 1; j < sprites.Count; j++)
            {
                var a = new Rectangle(sprites[i].X, sprites[i].Y, sprites[i].Width, sprites[i].Height);
                var b = new Rectangle(sprites[j].X, sprites[j].Y, sprites[j].Width, sprites[j].Height);
                Assert.False(a.Intersects(b), $"{sprites[i].Name} overlaps {sprites[j].Name}");
            }
        var p = atlas.GetSprite("panel")!;
        Assert.Equal(0, atlas.Texture!.GetPixel(p.X, p.Y).A); // rounded corner is transparent
        // The middle of the 64 x 64 panel lies far from its rounded corners and must be opaque.
        Assert.Equal(255, atlas.Texture.GetPixel(p.X + 32, p.Y + 32).A);
        // Edges are repeated into the gap so stretched sprites keep hard edges.
        var solid = atlas.GetSprite("solid")!;
        // One pixel outside the sprite at two opposite corners. Both lie in the gap and must
        // repeat the edge colour.
        Assert.Equal(Color.Red, atlas.Texture.GetPixel(solid.X - 1, solid.Y - 1));
        Assert.Equal(Color.Red, atlas.Texture.GetPixel(solid.X + solid.Width, solid.Y + solid.Height));
    }
}

/// <summary>
/// Parse collects problems in Errors instead of throwing, and returns the arguments it does not
/// know through its out parameter.
/// </summary>
public class HostOptionsTests
{
    [Fact]
    public void ParsesHostFlagsAndPassesTheRestOn()
    {
        var o = HostOptions.Parse(new[] { "--data", "/tmp/d", "--story", "x.json", "--capture", "out", "--at", "1,0.5, 2.25",
            "--tap", "100,200@1.5", "--tap", "10,20@0.5", "--tap-every", "2", "--type", "Mina@14.5", "--type", "a@b@1" }, out var rest);
        Assert.Empty(o.Errors);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("out", o.CaptureDir);
        // Times are sorted, and the space before 2.25 is accepted.
        Assert.Equal(new[] { 0.5f, 1f, 2.25f }, o.CaptureTimes);
        // Taps are ordered by time, not by their place on the command line, so the one at 0.5
        // comes first.
        Assert.Equal(new[] { (new Vector2(10, 20), 0.5f), (new Vector2(100, 200), 1.5f) }, o.Taps);
        Assert.Equal(2f, o.TapEvery);
        // Typing is sorted by time; the text is everything before the last '@'.
        Assert.Equal(new[] { ("a@b", 1f), ("Mina", 14.5f) }, o.Typing);
        // An unknown flag and its value are handed on in their order, for the game to read.
        Assert.Equal(new[] { "--story", "x.json" }, rest);
    }

    /// <summary>
    /// Besides values that do not parse, this covers a tap or typed text without a time, a negative
    /// interval, a capture folder without capture times, and a flag with its value missing, written
    /// as null.
    /// </summary>
    [Theory]
    [InlineData("--at", "x")]
    [InlineData("--type", "Mina")]
    [InlineData("--type", "Mina@soon")]
    [InlineData("--tap", "1,2")]
    [InlineData("--tap", "a,b@1")]
    [InlineData("--tap-every", "-1")]
    [InlineData("--capture", "dir")]
    [InlineData("--data", null)]
    public void BadValuesAreReported(string flag, string? value)
    {
        var args = value == null ? new[] { flag } : new[] { flag, value };
        var o = HostOptions.Parse(args, out _);
        Assert.NotEmpty(o.Errors);
    }

    /// <summary>
    /// The time is written without trailing zeros, so 2 seconds gives "at-2.png".
    /// </summary>
    [Fact]
    public void CaptureFileNamesUseGameTime() =>
        Assert.Equal(new[] { "at-0.5.png", "at-2.png", "at-10.25.png" }, new[] { 0.5f, 2f, 10.25f }.Select(FrameLoop.CaptureFileName));
}

/// <summary>
/// The network work happens in the background, but a request is seen as done only while frames are
/// being stepped. The tests therefore wait with StepUntilReal and not by blocking.
/// </summary>
public class HttpTests : EngineTest
{
    sealed class Runner : Component { }

    [Fact]
    public void GetAndPostOverLoopbackCompleteOnTheMainThread()
    {
        using var server = new TinyServer();
        var get = Http.Get(server.Url + "hello");
        var post = Http.Post(server.Url + "echo", "{\"A\":1}", "application/json");
        int mainThread = Environment.CurrentManagedThreadId;
        // Starts at a value that is no thread id, so a callback that does not run fails the
        // comparison.
        int completedOn = -1;
        // Subscribing after the request has started loses nothing, because completion waits for a
        // host step, and none has run yet.
        get.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        string? seen = null;
        IEnumerator Wait()
        {
            // A request can be yielded directly; the routine resumes when it is done, with Text
            // filled in.
            yield return post;
            seen = post.Text;
        }
        new SceneObject("r").AddComponent<Runner>().StartRoutine(Wait());
        Assert.False(get.IsDone);
        Assert.True(StepUntilReal(() => get.IsDone && seen != null));
        Assert.Null(get.Error);
        Assert.Equal(200, get.StatusCode);
        Assert.Equal("hi", get.Text);
        Assert.Equal("POST {\"A\":1}", seen);
        Assert.Equal(mainThread, completedOn);
    }

    [Fact]
    public void ErrorsAreReportedNotThrown()
    {
        using var server = new TinyServer();
        var notFound = Http.Get(server.Url + "missing");
        // Relies on nothing listening on loopback port 1, so the connection is refused and there
        // is no HTTP status to report.
        var refused = Http.Get("http://127.0.0.1:1/");
        // Even an address that cannot be parsed must come back as a request with an Error, not as
        // an exception from Get.
        var bad = Http.Get("not a url");
        Assert.True(StepUntilReal(() => notFound.IsDone && refused.IsDone && bad.IsDone));
        Assert.Equal(404, notFound.StatusCode);
        Assert.NotNull(notFound.Error);
        Assert.NotNull(refused.Error);
        Assert.NotNull(bad.Error);
    }

    [Fact]
    public void FileUrlsAreRead()
    {
        var path = Path.Combine(DataDir, "a.txt");
        File.WriteAllText(path, "file text");
        var ok = Http.Get(new Uri(path).AbsoluteUri);
        var missing = Http.Get(new Uri(Path.Combine(DataDir, "none.txt")).AbsoluteUri);
        Assert.True(StepUntilReal(() => ok.IsDone && missing.IsDone));
        Assert.Equal("file text", ok.Text);
        Assert.NotNull(missing.Error);
    }

    /// <summary>A minimal HTTP/1.1 server on 127.0.0.1 for these tests.</summary>
    sealed class TinyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so test runs do not collide.
        /// </summary>
        readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource m_Stop = new();
        public string Url { get; }

        public TinyServer()
        {
            // Must come before Url is built: the chosen port is known only once the listener has
            // started.
            m_Listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/";
            _ = Task.Run(Loop);
        }

        async Task Loop()
        {
            while (!m_Stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling the token or stopping the listener makes the accept throw, which is
                // how the loop ends.
                try { client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token); }
                catch (Exception) { return; }
                // Not awaited, so a second client can be accepted while the first is still being
                // served.
                _ = Task.Run(() => Serve(client));
            }
        }

        /// <summary>
        /// Reads one request, answers it and closes the connection. "/hello" returns a fixed text,
        /// "/echo" the method and body, and other paths 404.
        /// </summary>
        static async Task Serve(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, true);
                var requestLine = await reader.ReadLineAsync() ?? "";
                int length = 0;
                string? line;
                // Headers end at the first empty line. The name "Content-Length:" is 15 characters
                // long, so the number starts at index 15; without that header the body length
                // stays 0.
                while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync()))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        length = int.Parse(line[15..].Trim());
                var body = new char[length];
                // One read may return just part of the body, so reading goes on until the
                // announced length has arrived. The reader decodes ASCII, so characters and bytes
                // count the same.
                int read = 0;
                while (read < length) read += await reader.ReadAsync(body, read, length - read);
                // "POST /echo HTTP/1.1" splits into method, path and version.
                var parts = requestLine.Split(' ');
                string path = parts.Length > 1 ? parts[1] : "/";
                (int code, string text) = path switch
                {
                    "/hello" => (200, "hi"),
                    "/echo" => (200, parts[0] + " " + new string(body)),
                    _ => (404, "no"),
                };
                var payload = Encoding.UTF8.GetBytes(text);
                // The length counts encoded bytes, not characters. "Connection: close" tells the
                // client not to reuse a socket that is closed after this reply.
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {code} X\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head);
                await stream.WriteAsync(payload);
            }
        }

        public void Dispose()
        {
            m_Stop.Cancel();
            m_Listener.Stop();
        }
    }
}

public class AudioTests : EngineTest
{
    /// <summary>
    /// Builds a mono 16-bit PCM wave file holding a sine tone. At 0.3 seconds and 22050 Hz that is
    /// 6615 samples, or 13230 bytes of data.
    /// </summary>
    static byte[] Wav(float seconds, int rate = 22050)
    {
        int samples = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The size field leaves out the 8 bytes up to and including itself: 36 bytes of remaining
        // header plus the data, here 13266.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The casts matter because BinaryWriter picks the field width from the type: an int takes
        // four bytes, a short two.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 0.05) * 8000));
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void WavClipsPlayAndEndEvenWithoutASoundCard()
    {
        var path = Path.Combine(DataDir, "beep.wav");
        File.WriteAllBytes(path, Wav(0.3f));
        var clip = AudioClip.FromFile(path, "beep");
        Assert.NotNull(clip);
        Assert.Equal(0.3f, clip!.Length, 2);
        var src = new SceneObject("sfx").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Volume = 0.5f;
        src.Play();
        Assert.True(src.IsPlaying);
        src.Pause();
        // A paused source counts as not playing.
        Assert.False(src.IsPlaying);
        src.UnPause();
        // The clip has to end by itself as stepped time passes, whether or not a sound device is
        // there.
        Assert.True(Host.StepUntil(() => !src.IsPlaying, 3f));
    }

    [Fact]
    public void OggClipsStreamAndLoop()
    {
        var path = Path.Combine(DataDir, "tone.ogg");
        if (!MakeOgg(path))
            return; // ffmpeg (installed by scripts/setup.sh) makes the fixture
        var clip = AudioClip.FromFile(path, "tone");
        Assert.NotNull(clip);
        Assert.True(clip!.IsStreamed);
        Assert.Equal(0.5f, clip.Length, 1);
        var src = new SceneObject("bgm").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = true;
        src.Play();
        // More than two rounds of the 0.5 second tone, so Time must have wrapped to stay within
        // the clip's length.
        Host.StepSeconds(1.2f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0f, 0.5f);
        src.Loop = false;
        // Starts again without looping, so this time the source must stop.
        src.Play();
        Assert.True(Host.StepUntil(() => !src.IsPlaying, 2f));
    }

    /// <summary>
    /// Encodes a half-second tone with ffmpeg. Returns false if the program cannot be started or
    /// reports failure, and the caller then leaves its test early.
    /// </summary>
    static bool MakeOgg(string path)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
            // Passed as separate arguments, so a path with spaces needs no quoting.
            foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "sine=frequency=440:duration=0.5", "-c:a", "libvorbis", "-y", path })
                psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit(20000);
            return p.ExitCode == 0 && File.Exists(path);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public void ABrokenSoundFileLoadsAsNone()
    {
        var path = Path.Combine(DataDir, "bad.wav");
        File.WriteAllText(path, "not a wave");
        Assert.Null(AudioClip.FromFile(path, "bad"));
        Assert.True(Logged(LogLevel.Warning, "bad.wav"));
    }
}

public class RenderTextureTests : EngineTest
{
    [Fact]
    public void HeadlessCompositionBlendsPremultipliedPixels()
    {
        using var rt = new RenderTexture(10, 10);
        // With no graphics device the drawing is done on CPU pixels, which is the path tested
        // here.
        Assert.False(rt.OnGpu);
        rt.Clear(new Color(0, 0, 255));
        // Red at alpha 128 over opaque blue: red 128, blue 255 * (1 - 128 / 255) = 127, alpha 128
        // + 127 = 255.
        rt.Draw(ImageMaker.Solid(2, 2, new Color(255, 0, 0, 128)), new Rectangle(0, 0, 5, 10), Color.White);
        // The last argument tints by multiplying, so white pixels come out pure green.
        rt.Draw(ImageMaker.Solid(2, 2, Color.White), new Rectangle(5, 0, 5, 10), new Color(0, 255, 0));
        var left = rt.Texture.GetPixel(2, 5);
        Assert.InRange(left.R, 126, 130);
        Assert.InRange(left.B, 125, 129);
        Assert.Equal(255, left.A);
        Assert.Equal(new Color(0, 255, 0), rt.Texture.GetPixel(7, 5));
        var copy = rt.ReadPixels();
        Assert.Equal(rt.Texture.GetPixel(7, 5), copy.GetPixel(7, 5));
    }
}

public class HostTests : EngineTest
{
    /// <summary>
    /// Ends the run from inside a frame, with an exit code that differs from the usual 0 so the
    /// test can recognise it.
    /// </summary>
    sealed class QuitAfter : Component
    {
        public float Seconds;
        public override void Update()
        {
            if (Time.TimeSinceStart >= Seconds) Application.Quit(3);
        }
    }

    [Fact]
    public void HeadlessRunStopsWhenTheGameQuitsAndRaisesQuitting()
    {
        int quitting = 0;
        Application.Quitting += () => quitting++;
        // Seconds is set after AddComponent returns but before the first Update. The 10 second
        // limit is far beyond 0.5, so the time checked below shows that the quit ended the run.
        int code = HeadlessHost.Run(new HostOptions(), () => new SceneObject("q").AddComponent<QuitAfter>().Seconds = 0.5f, 10f);
        Assert.Equal(3, code);
        Assert.Equal(1, quitting);
        Assert.InRange(Time.TimeSinceStart, 0.45f, 0.6f);
    }

    [Fact]
    public void FocusChangesAreReportedOnce()
    {
        var seen = new List<bool>();
        Application.FocusChanged += seen.Add;
        Application.SimulateFocus(false);
        // Repeats the current state, so no event may follow.
        Application.SimulateFocus(false);
        Application.SimulateFocus(true);
        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void BackKeyIsEscapeGoingDownThisFrame()
    {
        Input.InjectKey(Microsoft.Xna.Framework.Input.Keys.Escape, true);
        Host.Step();
        Assert.True(Input.BackKeyDown);
        // The key is not released, so it still counts as held in this frame but no longer as going
        // down.
        Host.Step();
        Assert.False(Input.BackKeyDown);
        Assert.True(Input.GetKey(Microsoft.Xna.Framework.Input.Keys.Escape));
    }

    [Fact]
    public void LogGoesToTheDataFolder()
    {
        Log.Info("hello log file");
        // Read straight after the call, so the line must already be in the file and not waiting in
        // a buffer.
        Assert.Contains("hello log file", File.ReadAllText(Path.Combine(DataDir, "log.txt")));
    }

    [Fact]
    public void OpenUrlRefusesNonWebSchemes()
    {
        Environment.SetEnvironmentVariable("FABLEWICK_NO_BROWSER", "1");
        Application.OpenURL("file:///etc/passwd");
        Application.OpenURL("https://example.com/support?a=1&b=$(x)");
        // The refused address is logged as a warning, the web address as information.
        Assert.True(Logged(LogLevel.Warning, "file:///etc/passwd"));
        Assert.True(Logged(LogLevel.Info, "OpenURL https://example.com/support"));
    }
}
