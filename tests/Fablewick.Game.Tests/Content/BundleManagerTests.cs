/*
 * Drives client validation from the signed bundle list to open bundles. Plan requests the list and
 * waits for a verdict, and DownloadAndLoad then carries out what was planned, so Plan has to run
 * first. Results gather in m_Results through the callback that Plan hands over, and connection
 * signals gather in m_Connect. Both arrive while Pump steps frames. Between these steps the tests
 * alter the cache, the settings, the published files or the server's Fault, and then compare
 * results, log and cache.
 */
using System.Text;
using Fablewick.Bundles;
using Fablewick.Game.App;
using Fablewick.Game.Content;
using Fablewick.Game.Tests.Ui;
using kRESULT = Fablewick.Game.Content.BundleManager.kRESULT_TYPE;

namespace Fablewick.Game.Tests.Content;

/// <summary>Validation runs of the bundle manager against real published content on a loopback content server.</summary>
public sealed class BundleManagerTests : FrameworkFixture
{
    private readonly ContentFixture m_Content = new();
    private readonly TestContentServer m_Server;
    private readonly List<kRESULT> m_Results = new();
    private readonly List<bool> m_Connect = new();
    /// <summary>
    /// The builder's own manifest, used as the expected list of bundle names, order and hashes.
    /// </summary>
    private BundleManifest m_Manifest;

    public BundleManagerTests()
    {
        // The content must be built before the server starts on its folder, and the settings need
        // the fixture's public key or the signed list would be refused.
        m_Manifest = m_Content.Build(1).Manifest;
        m_Server = new TestContentServer(m_Content.PublishDir);
        AssetBundleSetting.SetInstance(new AssetBundleSetting { m_ContentPublicKey = m_Content.PublicPem });
        PacketManager.OnConnect += m_Connect.Add;
    }

    public override void Dispose()
    {
        // The settings are static, so this test's key is dropped before another test can pick it
        // up.
        AssetBundleSetting.SetInstance(null);
        m_Server.Dispose();
        base.Dispose();
        m_Content.Dispose();
    }

    private BundleCache Cache => BundleCaching.Cache;
    private static string Asset(string path) => AssetBundleSetting.kDEFAULT_RESOURCE_PATH + path;

    /// <summary>Steps frames (in real time, as the transfers run on worker threads) until the condition holds.</summary>
    private bool Pump(Func<bool> done, double seconds = 15) => m_Host.StepUntilReal(done, seconds);

    /// <summary>Initialises, requests the bundle list and waits for the plan (or an error).</summary>
    private kRESULT Plan(string? baseUrl = null)
    {
        // Results of an earlier plan would end the wait below at once and be taken for the new
        // verdict.
        m_Results.Clear();
        var bm = BundleManager.Instance;
        // Packets left from an earlier run would otherwise be counted with the new plan.
        bm.ResetDownloadPacket();
        bm.ResetLoadPacket();
        bm.Initialization(1, true, baseUrl ?? m_Server.BaseUrl);
        bm.ReqBundleData(BundleJsonData.kFILE_NAME, false, m_Results.Add);
        Assert.True(Pump(() => m_Results.Count > 0), "no plan");
        return m_Results[0];
    }

    /// <summary>Runs the planned downloads, then the planned loads, as client validation does; answers the results after the plan.</summary>
    private List<kRESULT> DownloadAndLoad()
    {
        var bm = BundleManager.Instance;
        // The count is taken before the downloads start, as it sets how many results to wait for.
        // With 3 downloads and 3 loads, the list must reach 4 results and then 7, the first one
        // being the plan.
        int downloads = bm.GetDownloadPacketCount();
        // No callback is given here; the results still reach m_Results through the one that Plan
        // registered.
        bm.ReqBundleDownload(null);
        Assert.True(Pump(() => m_Results.Count >= 1 + downloads || m_Results.Contains(kRESULT.Error)));
        // After an error the loads are not requested, so the caller gets the results up to that
        // point.
        if (m_Results.Contains(kRESULT.Error)) return m_Results.Skip(1).ToList();
        int loads = bm.GetLoadPacketCount();
        bm.ReqBundleLoad(null);
        Assert.True(Pump(() => m_Results.Count >= 1 + downloads + loads || m_Results.Contains(kRESULT.Error)));
        // The last result can come before the packet queue has closed, and tests read the final
        // connection signal after this call.
        Assert.True(Pump(() => !PacketManager.Instance.IsDownloading && PacketManager.Instance.Count == 0));
        return m_Results.Skip(1).ToList();
    }

    [Fact]
    public void Fresh_partial_and_complete_caches_plan_and_open_every_bundle()
    {
        int n = m_Manifest.Bundles.Count;
        Assert.Equal(kRESULT.NeedToAll, Plan());
        Assert.Equal(n, BundleManager.Instance.GetDownloadPacketCount());
        // A fresh cache gives one result per download and one per load, hence 2 * n.
        Assert.Equal(Enumerable.Repeat(kRESULT.ProceedToTheNext, 2 * n), DownloadAndLoad());
        Assert.Equal(n, BundleManager.Instance.OpenBundles.Count);

        // Downloads ran in the reverse of the manifest's order, one at a time.
        var order = m_Server.Requests.Select(r => r.Path.Split('/').Last())
            .Where(f => m_Manifest.Bundles.Any(b => b.Name == f)).ToList();
        Assert.Equal(m_Manifest.Bundles.Select(b => b.Name).Reverse(), order);
        Assert.Equal(true, m_Connect.First());
        Assert.Equal(false, m_Connect.Last());

        // What an open bundle answers is the source file; what it lacks answers none.
        Assert.Equal(File.ReadAllBytes(m_Content.SourcePath("Textures/BG/park.png")),
            BundleManager.Instance.LoadBundleObject<byte[]>("bg", Asset("Textures/BG/park.png")));
        // The bundle "Scripts" is found under its lower-case name and ".json" is added to the
        // path, so this reads Scripts/STRING_SERVER.json.
        Assert.Equal("{\"7010\":\"hello\"}", ResourceManager.Instance.LoadBundleJson("Scripts", "Scripts/STRING_SERVER"));
        Assert.Null(ResourceManager.Instance.LoadBundleJson("Scripts", "Scripts/NOPE"));
        Assert.Null(BundleManager.Instance.LoadBundleObject<string>("nope", Asset("Scripts/STRING_SERVER.json")));
        // The story asks for a finer copy first (HD/) and most pictures have none: that is no fault worth a line.
        Assert.Null(ResourceManager.Instance.LoadBundle<Fablewick.Engine.Graphics.TextureData>("bg", "Textures/BG/HD/park", ".png"));
        Assert.DoesNotContain(m_Log, e => e.Text.Contains("HD/park", StringComparison.Ordinal));
        var atlas = ResourceManager.Instance.LoadBundleAtlas(kBUNDLE_ATLAS.Atlas, "Atlas/Test", ".asset");
        // The content holds Atlas/Test.png and Atlas/Test.json and no ".asset" file, so a sprite
        // found by name shows that the atlas was put together from that pair.
        Assert.NotNull(atlas?.GetSprite("dot"));
        // The fixture painted this one pixel red before saving the picture.
        Assert.Equal(Microsoft.Xna.Framework.Color.Red, atlas!.Texture!.GetPixel(5, 1));

        // Everything open: nothing to do. A new run finds everything cached: loads only.
        Assert.Equal(kRESULT.AlreadyAllExist, Plan());
        // Dropping the manager's state and renewing the game root imitates a restart: open bundles
        // are forgotten while the files in the cache stay.
        BundleManager.Instance.DisposeObject();
        GameRoot.Renew();
        // The address is given without its final slash here, and the plan must work all the same.
        Assert.Equal(kRESULT.None, Plan(m_Server.BaseUrl.TrimEnd('/')));
        Assert.Equal((0, n), (BundleManager.Instance.GetDownloadPacketCount(), BundleManager.Instance.GetLoadPacketCount()));

        // One bundle gone from the cache: only it is fetched.
        BundleManager.Instance.DisposeObject();
        GameRoot.Renew();
        // Removing one bundle makes the plan partial: 1 download, but still n loads, since after
        // the restart no bundle is open.
        Cache.ClearCachedVersions("sfx");
        Assert.Equal(kRESULT.NeedToPart, Plan());
        Assert.Equal(1, BundleManager.Instance.GetDownloadPacketCount());
        Assert.Equal(Enumerable.Repeat(kRESULT.ProceedToTheNext, 1 + n), DownloadAndLoad());
        Assert.Equal("hello", TextOf(BundleManager.Instance.LoadBundleObject<string>("scripts", Asset("Scripts/STRING_SERVER.json"))));
        Assert.True(File.Exists(Path.Combine(m_DataDir, "1", "manifest")));
        Assert.EndsWith("/AOS/1/manifest", BundleManager.Instance.GetCachingBundleInfo(1, "manifest"));
    }

    /// <summary>
    /// The value's name, in lower case, gives the bundle "atlas".
    /// </summary>
    private enum kBUNDLE_ATLAS { Atlas }

    /// <summary>
    /// Reads entry 7010 out of the table text, and passes a missing text or entry on as null.
    /// </summary>
    private static string? TextOf(string? json) => json is null ? null : System.Text.Json.Nodes.JsonNode.Parse(json)?["7010"]?.GetValue<string>();

    [Fact]
    public void A_download_cut_halfway_resumes_and_the_run_completes()
    {
        // Only the first request for "bg" is cut, so the resumed one gets the server's normal
        // answer.
        m_Server.Fault = TestContentServer.CutHalfwayOnce(m_Content.VersionDir(1), "bg");
        Assert.Equal(kRESULT.NeedToAll, Plan());
        Assert.DoesNotContain(kRESULT.Error, DownloadAndLoad());
        Assert.Contains(m_Server.Fetched("bg"), r => r.StartsWith("bytes=", StringComparison.Ordinal));
        Assert.NotNull(BundleManager.Instance.LoadBundleObject<byte[]>("bg", Asset("Textures/BG/park.png")));
    }

    [Fact]
    public void Wrong_bytes_report_one_error_and_keep_the_bundles_fetched_before()
    {
        // Downloads run from the last bundle of the manifest backwards, so the later ones come first.
        var names = m_Manifest.Bundles.Select(b => b.Name).ToList();
        m_Server.Fault = TestContentServer.WrongBytes(m_Content.VersionDir(1), "bg");
        Assert.Equal(kRESULT.NeedToAll, Plan());
        var results = DownloadAndLoad();
        // The run stops at the first failure, so one bad bundle gives one error and not one for
        // each bundle still waiting.
        Assert.Equal(1, results.Count(r => r == kRESULT.Error));
        Assert.False(Cache.IsCached("bg", m_Manifest.GetAssetBundleHash("bg")));
        // Bundles listed after "bg" were fetched before it, and the failure must not cost them
        // their place in the cache.
        foreach (var name in names.Skip(names.IndexOf("bg") + 1))
            Assert.True(Cache.IsCached(name, m_Manifest.GetAssetBundleHash(name)), name);
        Assert.Equal(false, m_Connect.Last());

        // The retry fetches only what is missing.
        m_Server.Fault = null;
        Assert.Equal(kRESULT.NeedToPart, Plan());
        // What remains is "bg" and the bundles listed before it. If "bg" stood at index 1, indexes
        // 1 and 0 would be left, so 2 downloads.
        Assert.Equal(names.IndexOf("bg") + 1, BundleManager.Instance.GetDownloadPacketCount());
    }

    /// <summary>
    /// Pairs the thing to alter, which selects a case in the test's switch, with the text the log
    /// must then contain. An altered manifest is reported by its hash, because the signed list
    /// states the hash it should have.
    /// </summary>
    public static TheoryData<string, string> Tampering => new()
    {
        { "BundleData.json", "refused: the signature does not verify" },
        { "BundleData.json.sig", "refused: the signature does not verify" },
        { "manifest.sig", "refused: the signature does not verify" },
        { "manifest", "does not match" },
        { "no key", "refused: no content public key is set" },
        { "other key", "refused: the signature does not verify" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void Content_whose_signature_does_not_verify_is_refused(string what, string reason)
    {
        var dir = m_Content.VersionDir(1);
        switch (what)
        {
            // The published files stay intact in both key cases; only the key that the client
            // checks with changes.
            case "no key": AssetBundleSetting.SetInstance(new AssetBundleSetting()); break;
            case "other key": AssetBundleSetting.SetInstance(new AssetBundleSetting { m_ContentPublicKey = ContentSignature.CreateKeyPair().PublicPem }); break;
            case "BundleData.json":
                // Puts a digit 1 in front of the size, so 500 would become 1500. The text is still
                // valid JSON, which leaves the signature to give the change away.
                File.WriteAllText(Path.Combine(dir, what), File.ReadAllText(Path.Combine(dir, what)).Replace("\"TOTAL_SIZE\": ", "\"TOTAL_SIZE\": 1"));
                break;
            case "manifest":
                var bytes = File.ReadAllBytes(Path.Combine(dir, what));
                // Flips the lowest bit of the tenth byte from the end, keeping the file's length.
                bytes[^10] ^= 1;
                File.WriteAllBytes(Path.Combine(dir, what), bytes);
                break;
            default:
                // For the two ".sig" files, writes a well-formed signature made with a foreign key
                // over other data, so the refusal comes from verification and not from unreadable
                // text.
                File.WriteAllText(Path.Combine(dir, what), ContentSignature.Sign(ContentSignature.CreateKeyPair().PrivatePem, "x"u8));
                break;
        }
        Assert.Equal(kRESULT.Error, Plan());
        Assert.Contains(m_Log, l => l.Text.Contains(reason, StringComparison.Ordinal));
        // The queue has to drain first, so that a packet still under way cannot change the counts
        // checked next.
        Assert.True(Pump(() => PacketManager.Instance.Count == 0));
        Assert.Equal(0, BundleManager.Instance.GetDownloadPacketCount() + BundleManager.Instance.GetLoadPacketCount());
        Assert.DoesNotContain(m_Manifest.Bundles, b => Cache.IsCached(b.Name, b.Hash));
    }

    [Fact]
    public void A_manifest_naming_a_path_outside_the_cache_is_refused()
    {
        // A correctly signed version whose manifest names "../x".
        var dir = Path.Combine(m_Content.PublishDir, "AOS", "2");
        Directory.CreateDirectory(dir);
        // The hash is borrowed from a real bundle to keep the entry well formed, so that the name
        // is its one fault.
        var evil = Encoding.UTF8.GetBytes($"{{\"BUNDLES\":[{{\"NAME\":\"../x\",\"HASH\":\"{m_Manifest.Bundles[0].Hash}\"}}]}}");
        AssetBundleWriter.Write(Path.Combine(dir, "manifest"), [(BundleManifest.kASSET_NAME, evil)]);
        File.Copy(Path.Combine(m_Content.VersionDir(1), "atlas"), Path.Combine(dir, "x"));
        // The list states the true hash of the handmade manifest, and both files are signed with
        // the fixture's own key. Signature and hash checks therefore pass, and the refusal has to
        // come from the bundle name.
        var data = new BundleJsonData { MANIFEST_NAME = "manifest", HASH = BundleHash.ComputeFile(Path.Combine(dir, "manifest")).ToString() };
        var bytes = Encoding.UTF8.GetBytes(data.ToJson());
        File.WriteAllBytes(Path.Combine(dir, "BundleData.json"), bytes);
        File.WriteAllText(Path.Combine(dir, "BundleData.json.sig"), ContentSignature.Sign(m_Content.PrivatePem, bytes));
        File.WriteAllText(Path.Combine(dir, "manifest.sig"), ContentSignature.Sign(m_Content.PrivatePem, File.ReadAllBytes(Path.Combine(dir, "manifest"))));

        m_Results.Clear();
        // Repeats the steps of Plan by hand, because Plan is fixed to version 1 and this content
        // is version 2.
        BundleManager.Instance.Initialization(2, true, m_Server.BaseUrl);
        BundleManager.Instance.ReqBundleData(BundleJsonData.kFILE_NAME, false, m_Results.Add);
        Assert.True(Pump(() => m_Results.Count > 0));
        Assert.Equal([kRESULT.Error], m_Results);
        Assert.Empty(m_Server.Fetched("x"));
        Assert.False(File.Exists(Path.Combine(m_DataDir, "x")));
        Assert.Contains(m_Log, l => l.Text.Contains("\"../x\" is not a plain file name", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_content_server_down_the_plan_is_an_error_and_nothing_is_cached()
    {
        Assert.Equal(kRESULT.Error, Plan(TestContentServer.DeadUrl()));
        // The cache folder may not exist after a failed plan, and enumerating a missing folder
        // throws, so its existence is tested first.
        Assert.False(Directory.Exists(Cache.Root) && Directory.EnumerateFiles(Cache.Root, "*", SearchOption.AllDirectories).Any());
        Assert.Equal(false, m_Connect.Last());
    }

    [Fact]
    public void A_file_url_plays_the_same_content_without_a_server()
    {
        var url = new Uri(m_Content.PublishDir + "/").AbsoluteUri;
        Assert.Equal(kRESULT.NeedToAll, Plan(url));
        Assert.DoesNotContain(kRESULT.Error, DownloadAndLoad());
        Assert.Equal(File.ReadAllBytes(m_Content.SourcePath("Sounds/SFX/tap.wav")),
            BundleManager.Instance.LoadBundleObject<byte[]>("sfx", Asset("Sounds/SFX/tap.wav")));
        // The server is running all the while, so an empty record proves that the content came
        // from the folder.
        Assert.Empty(m_Server.Requests);

        // Bundle loads answer nothing unless the build takes content from the server.
        AssetBundleSetting.SetInstance(new AssetBundleSetting { m_BundleType = AssetBundleSetting.kBUNDLE_TYPE.None });
        // The same load succeeded a moment ago, so the null answer comes from the changed bundle
        // type and not from a missing bundle.
        Assert.Null(BundleManager.Instance.LoadBundleObject<byte[]>("sfx", Asset("Sounds/SFX/tap.wav")));
    }
}
