/*
 * Supplies the content tests with real material: ContentFixture writes source files, signs and
 * builds them into versions, and TestContentServer serves the published folder over HTTP. A test
 * calls Build before it requests a version, then gives PublishDir to the server. Each request is
 * recorded first, then offered to Fault, and passed on to the real content server if Fault is
 * unset or answers false. CutHalfwayOnce and WrongBytes make such faults, while DeadUrl gives an
 * address that refuses connections. The server should be disposed before the fixture, whose folder
 * it reads.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Fablewick.Bundles;
using Fablewick.Content.Bundles;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;

namespace Fablewick.Game.Tests.Content;

/// <summary>
/// A small content folder, a signing key pair, built content versions and a data folder, all in one
/// temporary folder that goes away with the fixture.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("fablewick-content-").FullName;
    public string ContentDir => Path.Combine(Root, "content");
    public string PublishDir => Path.Combine(Root, "published");
    public string DataDir => Path.Combine(Root, "data");
    public string PrivatePem { get; }
    public string PublicPem { get; }

    public ContentFixture()
    {
        (PrivatePem, PublicPem) = ContentSignature.CreateKeyPair();
        Write("Scripts/STRING_SERVER.json", "{\"7010\":\"hello\"}"u8.ToArray());
        Write("Scripts/Story/ep1.json", "{\"LINES\":[]}"u8.ToArray());
        // Random bytes do for a picture here because tests compare it as raw bytes. Its size makes
        // "bg" large enough to be cut halfway or to pass a small limit.
        Write("Textures/BG/park.png", RandomBytes(200_000, 1));
        Write("Sounds/SFX/tap.wav", RandomBytes(3_000, 2));
        var image = new Fablewick.Engine.Graphics.TextureData(8, 4);
        // The pixel lies inside the sprite "dot" declared below, which covers x 4 to 7 and y 0 to
        // 3.
        image.SetPixel(5, 1, Microsoft.Xna.Framework.Color.Red);
        Directory.CreateDirectory(Path.Combine(ContentDir, "Atlas"));
        image.SavePng(SourcePath("Atlas/Test.png"));
        Write("Atlas/Test.json", "{\"sprites\":[{\"name\":\"dot\",\"x\":4,\"y\":0,\"width\":4,\"height\":4}]}"u8.ToArray());
    }

    /// <summary>
    /// The same seed gives the same bytes, so the content does not differ from one test to the
    /// next.
    /// </summary>
    public static byte[] RandomBytes(int n, int seed)
    {
        var data = new byte[n];
        new Random(seed).NextBytes(data);
        return data;
    }

    public string SourcePath(string rel) => Path.Combine(ContentDir, rel);

    public void Write(string rel, byte[] data)
    {
        var path = SourcePath(rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    /// <summary>
    /// The builder answers null on failure; its error output is collected so that the failing
    /// assertion can show the reason.
    /// </summary>
    public BundleBuilder.Result Build(int version)
    {
        var err = new StringWriter();
        var result = new BundleBuilder
        {
            ContentDir = ContentDir, OutDir = PublishDir, Version = version, PrivateKeyPem = PrivatePem,
            Out = TextWriter.Null, Err = err,
        }.Build();
        Assert.True(result is not null, err.ToString());
        return result!;
    }

    public string VersionDir(int version) => Path.Combine(PublishDir, "AOS", version.ToString());

    public void Dispose()
    {
        // A file still held open may block the deletion, and a leftover temporary folder must not
        // fail a test that has passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// The studio's content server on a free loopback port, serving the fixture's published folder, with a
/// hook to misbehave and a record of what was asked.
/// </summary>
public sealed class TestContentServer : IDisposable
{
    private readonly WebApplication m_App;

    /// <summary>Handles a request instead of the files when it answers true.</summary>
    public Func<HttpContext, Task<bool>>? Fault;

    /// <summary>
    /// Requests are handled on server threads while the test reads, hence a concurrent queue. Range
    /// is null when the header is absent.
    /// </summary>
    public ConcurrentQueue<(string Path, string? Range)> Requests { get; } = new();
    public string BaseUrl { get; }

    public TestContentServer(string folder)
    {
        // Port 0 lets the system choose a free port, so servers of parallel tests do not collide.
        m_App = ContentServer.Create(folder, "http://127.0.0.1:0", app => app.Use(async (ctx, next) =>
        {
            // Recording comes before the fault, so a request that is cut or answered wrongly is
            // counted too.
            Requests.Enqueue((ctx.Request.Path.Value ?? "", ctx.Request.Headers.Range.ToString() is { Length: > 0 } r ? r : null));
            if (Fault is not null && await Fault(ctx)) return;
            await next(ctx);
        }));
        m_App.Start();
        // The chosen port is known only once the server has started, so the address is read after
        // Start.
        var address = m_App.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First() : throw new InvalidOperationException();
        BaseUrl = address.TrimEnd('/') + "/";
    }

    /// <summary>
    /// Gives the Range header of each request for the file, oldest first, with an empty string for
    /// none. The slash and the match at the end keep "manifest" from also finding "manifest.sig".
    /// </summary>
    public IEnumerable<string> Fetched(string file) =>
        Requests.Where(r => r.Path.EndsWith("/" + file, StringComparison.Ordinal)).Select(r => r.Range ?? "");

    public void Dispose()
    {
        m_App.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)m_App).Dispose();
    }

    /// <summary>A URL on which nothing listens.</summary>
    public static string DeadUrl()
    {
        // Binding to port 0 finds a free port; once the listener stops, connections to it are
        // refused.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    /// <summary>Answers the whole length of <paramref name="file"/> in its headers but sends only half, then drops the connection (once).</summary>
    public static Func<HttpContext, Task<bool>> CutHalfwayOnce(string folder, string file)
    {
        // Shared by all requests to the returned handler, which lets it remember that the cut has
        // been made.
        int cut = 0;
        return async ctx =>
        {
            // Exchange sets the flag and returns its former value: 0 for the first matching
            // request, which is cut, and 1 for later ones, which go to the real server. The path
            // is tested first, so requests for other files do not use up the cut.
            if (!ctx.Request.Path.Value!.EndsWith("/" + file, StringComparison.Ordinal) || Interlocked.Exchange(ref cut, 1) == 1)
                return false;
            var data = await File.ReadAllBytesAsync(Path.Combine(folder, file));
            ctx.Response.ContentLength = data.Length;
            await ctx.Response.Body.WriteAsync(data.AsMemory(0, data.Length / 2));
            // Without the flush, the abort could discard the half still in the buffer and leave
            // the client nothing to resume from.
            await ctx.Response.Body.FlushAsync();
            ctx.Abort();
            return true;
        };
    }

    /// <summary>Answers <paramref name="file"/> with as many bytes as it has, but not its bytes.</summary>
    public static Func<HttpContext, Task<bool>> WrongBytes(string folder, string file) => async ctx =>
    {
        if (!ctx.Request.Path.Value!.EndsWith("/" + file, StringComparison.Ordinal)) return false;
        var data = await File.ReadAllBytesAsync(Path.Combine(folder, file));
        // Length and headers stay right, so the client can notice the fault only by hashing the
        // content.
        RandomNumberGenerator.Fill(data);
        ctx.Response.ContentLength = data.Length;
        await ctx.Response.Body.WriteAsync(data);
        return true;
    };
}
