/*
 * Builds real bundles from a small content folder in a temporary directory, then checks the files
 * on disk, what the content server answers and what publishing accepts. xUnit makes a new instance
 * for each test, so each has its own folder and key pair and may edit the sources freely. Build
 * runs the command and must come before Folder or ReadManifest can find that version's output.
 * ReadManifest follows a chain: the bundle list gives the manifest's name and hash, the manifest
 * bundle is opened with that hash, and the manifest in it gives the hashes of the other bundles.
 */
using System.Net;
using System.Net.Http.Headers;
using Fablewick.Bundles;
using Fablewick.Content.Bundles;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Fablewick.Content.Tests.Bundles;

public sealed class BundleBuildTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time Write
    /// is first called.
    /// </summary>
    private readonly string m_Root = Directory.CreateTempSubdirectory("fablewick-build-").FullName;
    private readonly (string Private, string Public) m_Key = ContentSignature.CreateKeyPair();
    private string ContentDir => Path.Combine(m_Root, "content");
    private string OutDir => Path.Combine(m_Root, "out");

    public BundleBuildTests()
    {
        // The sources cover the cases the tests rely on: two scripts for one bundle, a picture, a
        // sound under generated/, a folder that gets the extra bundle "screeneffect", and art/,
        // which must give no bundle.
        Write("Scripts/STRING_SERVER.json", "{\"7010\":\"hi\"}");
        Write("Scripts/Story/ep1.json", "{}");
        Write("Textures/BG/park.png", "png bytes");
        Write("generated/Sounds/BGM/theme.ogg", "ogg bytes");
        Write("Textures/ScreenEffect/rain.png", "rain");
        Write("art/park.svg", "not a bundle folder");
    }

    public void Dispose() => Directory.Delete(m_Root, true);

    private void Write(string rel, string text)
    {
        var path = Path.Combine(ContentDir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Runs the command in process and returns its exit code with both output texts, so a refusal
    /// can be checked by code and by message.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = BundleCommands.Build(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// A failed build stops the test here with the command's error text, so callers can ignore the
    /// result, which is 0 whenever this returns.
    /// </summary>
    private int Build(int version)
    {
        var keyFile = Path.Combine(m_Root, "key.pem");
        File.WriteAllText(keyFile, m_Key.Private);
        var r = Run(ContentDir, "--version", version.ToString(), "--out", OutDir, "--key", keyFile);
        Assert.True(r.Code == 0, r.Err);
        return r.Code;
    }

    /// <summary>
    /// Each version has its own folder, so two builds can be compared side by side.
    /// </summary>
    private string Folder(int v) => Path.Combine(OutDir, "AOS", v.ToString());

    private BundleManifest ReadManifest(int v)
    {
        var data = BundleJsonData.ParseTo(File.ReadAllText(Path.Combine(Folder(v), BundleJsonData.kFILE_NAME)))!;
        // The hash in the bundle list is text and has to parse before the manifest bundle can be
        // opened with it.
        Assert.True(BundleHash.TryParse(data.HASH, out var hash));
        using var bundle = AssetBundle.Open(data.MANIFEST_NAME, Path.Combine(Folder(v), data.MANIFEST_NAME), hash, out var error);
        Assert.True(bundle is not null, error);
        return BundleManifest.Parse(bundle!.LoadBytes(BundleManifest.kASSET_NAME)!, out _)!;
    }

    [Fact]
    public void A_rebuild_with_one_changed_asset_changes_only_that_bundles_hash()
    {
        Build(1);
        Write("Textures/BG/park.png", "new png bytes");
        Build(2);
        var first = ReadManifest(1).Bundles.ToDictionary(b => b.Name, b => b.Hash);
        var second = ReadManifest(2).Bundles.ToDictionary(b => b.Name, b => b.Hash);
        // The keys are compared in order, so a rebuild must also list its bundles in the same
        // order.
        Assert.Equal(first.Keys, second.Keys);
        // park.png lies in Textures/BG, which goes into "bg"; a second name here would mean that
        // unchanged input gave different bytes.
        Assert.Equal(["bg"], first.Keys.Where(k => first[k] != second[k]));
        // Every kind has its bundle, named in lower case, plus the extra folder in use.
        Assert.Equal(BundleNames.kKINDS.Append("screeneffect"), second.Keys);
    }

    [Fact]
    public void The_bundle_list_sizes_add_up_and_both_documents_are_signed()
    {
        Build(1);
        // The raw bytes are kept because the signature is checked over the file as written, not
        // over parsed and rewritten JSON.
        var bytes = File.ReadAllBytes(Path.Combine(Folder(1), BundleJsonData.kFILE_NAME));
        var data = BundleJsonData.ParseTo(System.Text.Encoding.UTF8.GetString(bytes))!;
        Assert.Equal("manifest", data.MANIFEST_NAME);
        Assert.Matches("^[0-9a-f]{32}$", data.HASH);
        foreach (var (name, size) in data.BUNDLE_SIZE)
            Assert.Equal(new FileInfo(Path.Combine(Folder(1), name)).Length, (long)size);
        // TOTAL_SIZE has to equal the sum of the sizes just compared with the files on disk.
        Assert.Equal(data.BUNDLE_SIZE.Sum(kv => kv.Value), data.TOTAL_SIZE);

        Assert.True(ContentSignature.Verify(m_Key.Public, bytes,
            File.ReadAllText(Path.Combine(Folder(1), "BundleData.json.sig")), out var error), error);
        Assert.True(ContentSignature.Verify(m_Key.Public, File.ReadAllBytes(Path.Combine(Folder(1), "manifest")),
            File.ReadAllText(Path.Combine(Folder(1), "manifest.sig")), out error), error);
        // A key from another pair must be refused, which shows that the two checks above depend on
        // the key.
        var other = ContentSignature.CreateKeyPair().PublicPem;
        Assert.False(ContentSignature.Verify(other, bytes, File.ReadAllText(Path.Combine(Folder(1), "BundleData.json.sig")), out _));
    }

    [Fact]
    public void Assets_are_named_by_prefix_path_and_extension()
    {
        Build(1);
        var manifest = ReadManifest(1);
        using var scripts = AssetBundle.Open("scripts", Path.Combine(Folder(1), "scripts"), manifest.GetAssetBundleHash("scripts"), out _)!;
        // Both sides are in ordinal order, where "STRING" comes before "Story" because 'T' sorts
        // before 't'.
        Assert.Equal(["Assets/Editor Default Resources/BundleResources/Scripts/STRING_SERVER.json",
                      "Assets/Editor Default Resources/BundleResources/Scripts/Story/ep1.json"],
            scripts.GetAllAssetNames().Order(StringComparer.Ordinal));
        using var bgm = AssetBundle.Open("bgm", Path.Combine(Folder(1), "bgm"), manifest.GetAssetBundleHash("bgm"), out _)!;
        // The file came from generated/Sounds/BGM, but its asset name has no "generated": both
        // trees share one set of names.
        Assert.Equal("ogg bytes"u8.ToArray(), bgm.LoadBytes("Assets/Editor Default Resources/BundleResources/Sounds/BGM/theme.ogg"));
    }

    [Fact]
    public void The_build_refuses_without_a_key_with_lint_errors_and_with_an_asset_given_twice()
    {
        // A missing key is a usage error with code 2; the two refusals below concern the content
        // and give 1.
        var r = Run(ContentDir, "--version", "1", "--out", OutDir);
        Assert.Equal(2, r.Code);
        Assert.Contains("signing key", r.Err);

        var keyFile = Path.Combine(m_Root, "key.pem");
        File.WriteAllText(keyFile, m_Key.Private);
        // The linter is a static hook, so the finally block has to clear it or later builds would
        // get this fake error too.
        BundleCommands.Linter = (dir, log) => { log.WriteLine("ep1.json:1: bad line"); return 1; };
        try { r = Run(ContentDir, "--version", "1", "--out", OutDir, "--key", keyFile); }
        finally { BundleCommands.Linter = null; }
        Assert.Equal(1, r.Code);
        Assert.Contains("lint errors", r.Err);

        // This file gets the same asset name as Textures/BG/park.png in the content folder, and
        // the error must name it.
        Write("generated/Textures/BG/park.png", "again");
        r = Run(ContentDir, "--version", "1", "--out", OutDir, "--key", keyFile);
        Assert.Equal(1, r.Code);
        Assert.Contains("Textures/BG/park.png", r.Err);
        // None of the three refused builds may leave a version folder behind.
        Assert.False(Directory.Exists(Folder(1)));
    }

    [Fact]
    public async Task The_content_server_answers_ranges_and_nothing_outside_its_folder()
    {
        Build(1);
        // Port 0 lets the system pick a free port, so the real address can be read only after the
        // server has started.
        var app = ContentServer.Create(OutDir, "http://127.0.0.1:0");
        await app.StartAsync();
        try
        {
            var server = (IServer)app.Services.GetService(typeof(IServer))!;
            var baseUrl = server.Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
            using var http = new HttpClient();
            var file = File.ReadAllBytes(Path.Combine(Folder(1), "bg"));
            using var req = new HttpRequestMessage(HttpMethod.Get, baseUrl + "/AOS/1/bg");
            // An open range from byte 10 asks for the rest of the file, which is file[10..].
            req.Headers.Range = new RangeHeaderValue(10, null);
            using var res = await http.SendAsync(req);
            Assert.Equal(HttpStatusCode.PartialContent, res.StatusCode);
            Assert.Equal(file[10..], await res.Content.ReadAsByteArrayAsync());
            // The first path names a folder. The other two point at key.pem, which Build wrote in
            // m_Root, one level above the served folder.
            foreach (var path in new[] { "/AOS/1/", "/AOS/%2e%2e/%2e%2e/key.pem", "/../key.pem" })
                Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(baseUrl + path)).StatusCode);
        }
        finally { await app.StopAsync(); }
    }

    [Fact]
    public void Publish_moves_the_clients_version_entry_to_the_new_content_version_through_the_server()
    {
        Build(3);
        var serverData = Path.Combine(m_Root, "server");
        var pub = Path.Combine(m_Root, "pub.pem");
        File.WriteAllText(pub, m_Key.Public);
        var o = new StringWriter();
        var e = new StringWriter();
        // The public key is passed as a path, so the second run can use the same arguments after
        // the file's text is replaced.
        string[] args = ["--version", "3", "--server-data", serverData, "--out", OutDir, "--public-key", pub];
        Assert.True(BundlePublisher.Run(args, o, e) == 0, e.ToString());
        Assert.Contains("\"BUNDLE_VERSION\":3", o.ToString());

        // A version signed by another key is not published.
        File.WriteAllText(pub, ContentSignature.CreateKeyPair().PublicPem);
        // Only the key file has changed since the run that succeeded, so the refusal must come
        // from the signature.
        Assert.Equal(1, BundlePublisher.Run(args, o, e));
        Assert.Contains("does not verify", e.ToString());
    }
}
