/*
 * Exercises the on-disk bundle cache against a real server that publishes version 1 of the
 * fixture's content. The constructor builds the content first, then starts the server on that
 * folder, then notes the address, hash and folder of the bundle "bg" in m_Built. DownloadAsync
 * answers null on success and an error text otherwise, while IsCached and the files under the
 * cache root show what was kept. Several tests set the server's Fault before downloading to bend
 * its answer.
 */
using Fablewick.Bundles;
using Fablewick.Game.Content;

namespace Fablewick.Game.Tests.Content;

public sealed class BundleCacheTests : IDisposable
{
    private readonly ContentFixture m_Fixture = new();
    private readonly TestContentServer m_Server;
    private readonly BundleCache m_Cache;
    private readonly PublishedBundle m_Built;

    private sealed record PublishedBundle(string Url, BundleHash Hash, string Dir);

    public BundleCacheTests()
    {
        var built = m_Fixture.Build(1);
        m_Server = new TestContentServer(m_Fixture.PublishDir);
        m_Cache = new BundleCache(Path.Combine(m_Fixture.DataDir, BundleCache.kFOLDER));
        m_Built = new(m_Server.BaseUrl + "AOS/1/bg", built.Manifest.GetAssetBundleHash("bg"), built.Folder);
    }

    public void Dispose()
    {
        // The server stops before the fixture deletes the folder it serves from.
        m_Server.Dispose();
        m_Fixture.Dispose();
    }

    [Fact]
    public async Task Download_then_open_gives_the_source_asset()
    {
        Assert.Null(await m_Cache.DownloadAsync(m_Built.Url, "bg", m_Built.Hash));
        Assert.True(m_Cache.IsCached("bg", m_Built.Hash));
        using var bundle = m_Cache.Open("bg", m_Built.Hash, out var error);
        Assert.NotNull(bundle);
        var asset = bundle!.LoadBytes(AssetBundleSetting.kDEFAULT_RESOURCE_PATH + "Textures/BG/park.png");
        Assert.Equal(File.ReadAllBytes(m_Fixture.SourcePath("Textures/BG/park.png")), asset);
        // A cached version costs no second download.
        int before = m_Server.Requests.Count;
        // The second call must succeed without a request, so the server's count stays where it
        // was.
        Assert.Null(await m_Cache.DownloadAsync(m_Built.Url, "bg", m_Built.Hash));
        Assert.Equal(before, m_Server.Requests.Count);
    }

    [Fact]
    public async Task A_download_cut_halfway_resumes_with_a_range_request()
    {
        m_Server.Fault = TestContentServer.CutHalfwayOnce(m_Built.Dir, "bg");
        Assert.Null(await m_Cache.DownloadAsync(m_Built.Url, "bg", m_Built.Hash));
        var asks = m_Server.Fetched("bg").ToList();
        // The first request has no Range header, which Fetched gives as an empty string. The
        // second must start past byte 0, which shows that the half already received was kept and
        // not fetched again.
        Assert.Equal(2, asks.Count);
        Assert.Equal("", asks[0]);
        Assert.StartsWith("bytes=", asks[1]);
        Assert.NotEqual("bytes=0-", asks[1]);
        Assert.NotNull(m_Cache.Open("bg", m_Built.Hash, out _));
    }

    [Fact]
    public async Task Wrong_bytes_are_refused_and_nothing_is_kept()
    {
        m_Server.Fault = TestContentServer.WrongBytes(m_Built.Dir, "bg");
        var error = await m_Cache.DownloadAsync(m_Built.Url, "bg", m_Built.Hash);
        Assert.Contains("does not match", error);
        Assert.False(m_Cache.IsCached("bg", m_Built.Hash));
        // Enumerating a missing folder would throw, so this expects the bundle's folder to exist
        // and to hold no file, not even a partial one.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(m_Cache.Root, "bg")));
    }

    [Fact]
    public async Task A_server_sending_more_than_the_listed_size_is_cut_off()
    {
        // The picture inside "bg" alone is 200,000 random bytes, so the bundle passes a limit of
        // 1000 early on.
        var error = await m_Cache.DownloadAsync(m_Built.Url, "bg", m_Built.Hash, maxBytes: 1000);
        Assert.Contains("more than the 1000", error);
        Assert.False(m_Cache.IsCached("bg", m_Built.Hash));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(m_Cache.Root, "bg")));
    }

    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{\"HASH\": 5}", "wrong type")]
    public void A_bundle_list_that_is_not_one_is_refused_with_the_reason(string text, string reason)
    {
        Assert.Null(BundleJsonData.ParseTo(text, out var error));
        Assert.Contains(BundleJsonData.kFILE_NAME, error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public async Task A_server_that_is_down_fails_and_caches_nothing()
    {
        var error = await m_Cache.DownloadAsync(TestContentServer.DeadUrl() + "AOS/1/bg", "bg", m_Built.Hash);
        Assert.NotNull(error);
        Assert.False(m_Cache.IsCached("bg", m_Built.Hash));
    }

    [Fact]
    public async Task A_cached_file_that_fails_its_hash_is_deleted_when_opened()
    {
        Assert.Null(await m_Cache.DownloadAsync(m_Built.Url, "bg", m_Built.Hash));
        var file = Directory.EnumerateFiles(Path.Combine(m_Cache.Root, "bg")).Single();
        var bytes = File.ReadAllBytes(file);
        // Flipping the bits of one byte in the middle leaves the file's length as it was, so the
        // hash has to reveal the damage.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(file, bytes);
        Assert.Null(m_Cache.Open("bg", m_Built.Hash, out var error));
        Assert.Contains("does not match", error);
        // With the damaged file gone, the version counts as absent and can be downloaded again.
        Assert.False(m_Cache.IsCached("bg", m_Built.Hash));
    }

    /// <summary>
    /// The names cover a climb to the parent, an absolute path, a subfolder, the parent itself,
    /// upper case and an empty name.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("BG")]
    [InlineData("")]
    public async Task Names_that_are_not_plain_never_reach_the_disk(string name)
    {
        Assert.False(BundleNames.IsPlainName(name));
        Assert.NotNull(await m_Cache.DownloadAsync(m_Built.Url, name, m_Built.Hash));
        // The cache root lies directly under the data folder, so "../x" would have landed on this
        // path.
        Assert.False(File.Exists(Path.Combine(m_Fixture.DataDir, "x")));
    }
}
