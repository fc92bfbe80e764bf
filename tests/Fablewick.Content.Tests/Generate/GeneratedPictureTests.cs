using System.Buffers.Binary;
using System.Collections.Concurrent;
using Fablewick.Content.Generate;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Services;

namespace Fablewick.Content.Tests.Generate;

/// <summary>The demo's generated art: the repository's own folder when it is up to date (test.sh generates it before
/// the tests), otherwise the pictures generated afresh into a temporary folder.</summary>
public sealed class GeneratedArtFixture : IDisposable
{
    static readonly string[] s_SoundKinds = ["bgm", "sfx", "video"];
    readonly string? m_Temp;

    public string Dir { get; }

    public GeneratedArtFixture()
    {
        var repo = Repository.In("content", "generated");
        if (Generator.IsUpToDate(new GenerateOptions { OutDir = repo }))
        {
            Dir = repo;
            return;
        }
        m_Temp = Dir = Path.Combine(Path.GetTempPath(), "fw-art-" + Guid.NewGuid().ToString("N"));
        var ctx = new GenContext(Dir);
        Parallel.ForEach(PictureJobs(), j => j.Run(ctx));
    }

    /// <summary>The jobs that draw pictures the game loads (the contact sheets are for people).</summary>
    public static IEnumerable<AssetJob> PictureJobs() =>
        Generator.AllJobs().Where(j => j.Kind != "sheet" && !s_SoundKinds.Contains(j.Kind) && j.Outputs.Any(IsPicture));

    public static bool IsPicture(string path) => path.EndsWith(".png", StringComparison.Ordinal) || path.EndsWith(".jpg", StringComparison.Ordinal);

    public void Dispose()
    {
        if (m_Temp != null)
            try { Directory.Delete(m_Temp, true); } catch (IOException) { }
    }
}

public sealed class GeneratedPictureTests(GeneratedArtFixture art) : IClassFixture<GeneratedArtFixture>
{
    /// <summary>Every picture the generator writes for the game is read by the game's own image loader, whole and at the
    /// size its file declares, with nothing logged.</summary>
    [Fact]
    public void Every_generated_picture_decodes_with_the_games_loader()
    {
        var pictures = GeneratedArtFixture.PictureJobs().SelectMany(j => j.Outputs)
            .Where(GeneratedArtFixture.IsPicture).ToList();
        Assert.True(pictures.Count > 300, $"only {pictures.Count} pictures among the generator's outputs");
        var faults = new ConcurrentBag<string>();
        var logged = new ConcurrentBag<string>();
        void OnMessage(LogLevel level, string text) { if (level != LogLevel.Info) logged.Add(text); }
        Log.Messages += OnMessage;
        try
        {
            Parallel.ForEach(pictures, rel =>
            {
                var bytes = File.ReadAllBytes(Path.Combine(art.Dir, rel));
                using var tex = TextureData.Decode(bytes, rel);
                if (tex == null) { faults.Add($"{rel}: not decoded"); return; }
                if (rel.EndsWith(".png", StringComparison.Ordinal))
                {
                    // The size in the file's header is the size the game gets.
                    int w = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), h = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
                    if ((tex.Width, tex.Height) != (w, h)) faults.Add($"{rel}: {tex.Width}x{tex.Height} decoded from a {w}x{h} file");
                }
                if (tex.Pixels.All(c => c.A == 0)) faults.Add($"{rel}: every pixel is transparent");
            });
        }
        finally { Log.Messages -= OnMessage; }
        Assert.Empty(faults.Order());
        Assert.Empty(logged.Order());
    }
}
