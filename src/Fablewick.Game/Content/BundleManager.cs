/*
 * Takes one content version from the server, or from the streaming-assets folder, to open bundles
 * that answer asset loads. Initialization sets the base URL, then ReqBundleData runs a chain of
 * packet callbacks: bundle list, its signature, manifest bundle, its signature, and finally a plan
 * split into download and load packets. The caller reacts to the reported plan with
 * ReqBundleDownload and then ReqBundleLoad, since each finished download adds a load packet.
 * Results of these steps reach the caller through the one callback in m_Result, which the first
 * failure clears. Bundles that open are kept by name in m_DicBundle until replaced or disposed.
 */
using System.Collections;
using Fablewick.Bundles;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;

namespace Fablewick.Game.Content;

/// <summary>
/// Brings the bundles of one content version from the content server into the cache and opens them:
/// reads and checks the signed bundle list and manifest, plans downloads and loads, runs them through
/// the packet queue and answers asset loads from the open bundles.
/// </summary>
public class BundleManager : SingletonGameObject<BundleManager>
{
    /// <summary>
    /// OnManifest picks between None, NeedToAll, NeedToPart and AlreadyAllExist to describe the
    /// plan. ProceedToTheNext is reported once for each bundle downloaded or opened, and Error ends
    /// the reports.
    /// </summary>
    public enum kRESULT_TYPE { None = 0, NeedToAll = 1, NeedToPart = 2, ProceedToTheNext = 3, AlreadyAllExist = 4, Error = 5 }

    /// <summary>The manifest bundle is small; a server sending more than this is not sending a manifest.</summary>
    public static long kMAX_MANIFEST_BYTES = 16L << 20;

    /// <summary>
    /// One divided by 1,048,576, so a byte count times this gives megabytes of 1024 * 1024 bytes.
    /// </summary>
    public const double Byte2Mega = 9.5367431640625e-07;

    protected BundleJsonData? m_BundleData;
    /// <summary>
    /// The one callback for the plan, the progress of downloads and loads, and failure. It is null
    /// before a request, after a failure and after disposal, and reports are then dropped.
    /// </summary>
    protected Action<kRESULT_TYPE>? m_Result;
    protected int m_BundleVersion;
    protected string m_URL = "";
    protected bool m_IsOnlyNoneCacheBundle;
    /// <summary>
    /// Planned packets not yet handed to the PacketManager. ReqBundleDownload empties this list, so
    /// counts, sizes and names have to be read before it.
    /// </summary>
    protected List<BundleDownloadPacket> m_DownloadPacket = new();
    protected List<BundleLoadPacket> m_LoadPacket = new();
    /// <summary>
    /// Open bundles by name, compared ordinally, so a lookup must match the case of the manifest
    /// name. This class owns them and unloads them when they are replaced or disposed.
    /// </summary>
    protected Dictionary<string, AssetBundle> m_DicBundle = new(StringComparer.Ordinal);

    public string URL => m_URL;

    /// <summary>What the last failure was about, for the player's retry question.</summary>
    public string LastError { get; protected set; } = "";
    public IReadOnlyDictionary<string, AssetBundle> OpenBundles => m_DicBundle;

    public override void Awake()
    {
        base.Awake();
        BundleAssetTypes.Register();
        // Routes the bundle loads of ResourceManager to this instance; DisposeObject takes the
        // hook out again.
        ResourceManager.BundleObjectLoader = LoadBundleObject;
    }

    /// <summary>
    /// Must run before ReqBundleData, because the later URLs are built by appending a file name to
    /// m_URL. Both branches therefore leave a trailing slash on the URL they set.
    /// </summary>
    public void Initialization(int bundleVersion, bool isServer, string url)
    {
        if (isServer)
        {
            if (string.IsNullOrEmpty(url))
                Log.Error("[ BundleManager]::Initialization ] Empty URL");
            else
            {
                if (!url.EndsWith('/')) url += "/";
                // A base ending in "data/" with version 12 gives "data/AOS/12/".
                m_URL = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}AOS/{1}/", url, bundleVersion);
            }
        }
        else
            m_URL = new Uri(Application.StreamingAssetsPath + "/").AbsoluteUri;
        m_BundleVersion = bundleVersion;
    }

    /// <summary>Fetches and checks the bundle list and manifest, plans, and reports the plan through <paramref name="callback"/>.</summary>
    public void ReqBundleData(string fileName, bool onlyNonCacheBundle, Action<kRESULT_TYPE> callback)
    {
        // Kept in a field because OnManifest needs it only after several packets have come back. A
        // second request before then would replace both this flag and the callback.
        m_IsOnlyNoneCacheBundle = onlyNonCacheBundle;
        m_Result = callback;
        var url = m_URL + fileName;
        var packet = new BytesPacket((error, data) =>
        {
            if (!string.IsNullOrEmpty(error) || data is null) { Fail($"[BundleManager] {error}"); return; }
            // The list is parsed only after its signature verifies, and the closure passes on the
            // very bytes that were checked.
            ReqSignature(url, data, () => OnBundleData(url, data));
        });
        packet.SetPath(url);
        PacketManager.Instance.AddPacket(packet);
    }

    /// <summary>Fetches the studio's signature of the document at <paramref name="url"/> and goes on only if it verifies.</summary>
    protected void ReqSignature(string url, byte[] data, Action onVerified, Action? onRefused = null)
    {
        var packet = new BytesPacket((error, sig) =>
        {
            if (!string.IsNullOrEmpty(error)) { Fail($"[BundleManager] {url}: no signature ({error})"); return; }
            if (!ContentSignature.Verify(AssetBundleSetting.Instance.m_ContentPublicKey, data, sig, out var why))
            {
                // Runs before Fail, so the refused document is already out of the cache when the
                // caller hears of the error and perhaps retries. A signature that could not be
                // fetched does not come here, and the cached manifest then stays.
                onRefused?.Invoke();
                Fail($"[BundleManager] {url}: refused: {why}");
                return;
            }
            onVerified();
        });
        packet.SetPath(url + ContentSignature.kEXTENSION);
        PacketManager.Instance.AddPacket(packet);
    }

    protected void OnBundleData(string url, byte[] data)
    {
        var parsed = BundleJsonData.ParseTo(BundleAssets.DecodeText(data), out var error);
        if (parsed is null) { Fail($"[BundleManager] {url}: {error}"); return; }
        // The name is appended to the URL and also becomes a file name in WriteMarker, so it must
        // not carry path parts.
        if (!BundleNames.IsPlainName(parsed.MANIFEST_NAME))
        {
            Fail($"[BundleManager] {url}: MANIFEST_NAME \"{parsed.MANIFEST_NAME}\" is not a plain file name");
            return;
        }
        if (!BundleHash.TryParse(parsed.HASH, out var hash))
        {
            Fail($"[BundleManager] {url}: HASH \"{parsed.HASH}\" is not 32 hexadecimal digits");
            return;
        }
        // Stored only once all checks have passed. The planned downloads take their sizes from it.
        m_BundleData = parsed;
        ReqManifest(parsed.MANIFEST_NAME, hash);
    }

    protected void ReqManifest(string manifestName, BundleHash hash)
    {
        var url = m_URL + manifestName;
        WriteMarker(manifestName, url);
        // Auto-release is off here, unlike for the planned bundles, because the callback needs the
        // open bundle to read the manifest asset.
        var packet = new BundleDownloadPacket(manifestName, url, hash, false, kMAX_MANIFEST_BYTES,
            (isError, name, _, _, bundle) =>
            {
                if (isError || bundle is null)
                {
                    BundleCaching.Cache.ClearCachedVersions(name);
                    Fail($"[BundleManager] manifest {url} could not be fetched");
                    return;
                }
                byte[]? file = null;
                // The signature covers the whole bundle file, so its raw bytes are read in
                // addition to the asset inside it.
                try { file = File.ReadAllBytes(bundle.FilePath); }
                catch (IOException ex) { Log.Error($"[BundleManager] {bundle.FilePath}: {ex.Message}"); }
                var asset = bundle.LoadBytes(BundleManifest.kASSET_NAME);
                // Both reads come before this, as the bundle is of no use once unloaded. It never
                // enters m_DicBundle.
                bundle.Unload(true);
                if (file is null || asset is null)
                {
                    Fail($"[BundleManager] manifest {url} holds no {BundleManifest.kASSET_NAME}");
                    return;
                }
                ReqSignature(url, file, () => OnManifest(name, asset), () => BundleCaching.Cache.ClearCachedVersions(name));
            });
        PacketManager.Instance.AddPacket(packet);
    }

    /// <summary>
    /// Sorts each manifest entry into download, load or nothing to do, then reports the plan. It
    /// appends to the packet lists without clearing them, so entries left from an earlier plan
    /// would count as well.
    /// </summary>
    protected void OnManifest(string manifestName, byte[] asset)
    {
        var manifest = BundleManifest.Parse(asset, out var error);
        if (manifest is null)
        {
            Fail($"[BundleManager] manifest {m_URL}{manifestName}: {error}");
            return;
        }

        var cache = BundleCaching.Cache;
        foreach (var (name, hash) in manifest.Bundles)
        {
            var url = m_URL + name;
            bool cached = cache.IsCached(name, hash);
            // In this mode cached bundles get no load packet, so a fully cached version reports
            // AlreadyAllExist although nothing may be open.
            if (m_IsOnlyNoneCacheBundle && cached) continue;
            if (cached)
            {
                // Only an open bundle with the same hash is skipped. One open under another hash
                // is loaded anew, and OnLoadResult swaps it.
                if (m_DicBundle.TryGetValue(name, out var open) && open.Hash == hash) continue;
                m_LoadPacket.Add(NewLoadPacket(name, url, hash));
            }
            else
                m_DownloadPacket.Add(NewDownloadPacket(name, url, hash));
        }

        // With 10 bundles in the manifest, 10 downloads give NeedToAll and 3 give NeedToPart. With
        // no downloads, 4 loads give None and no loads give AlreadyAllExist.
        kRESULT_TYPE plan = m_DownloadPacket.Count > 0
            ? (m_DownloadPacket.Count == manifest.Bundles.Count ? kRESULT_TYPE.NeedToAll : kRESULT_TYPE.NeedToPart)
            : (m_LoadPacket.Count == 0 ? kRESULT_TYPE.AlreadyAllExist : kRESULT_TYPE.None);
        m_Result?.Invoke(plan);
    }

    /// <summary>
    /// Auto-release is on, so a download only fills the cache and opening is left to a load packet.
    /// The listed size caps the transfer, and 0 means no cap.
    /// </summary>
    protected BundleDownloadPacket NewDownloadPacket(string name, string url, BundleHash hash) =>
        new(name, url, hash, true, (long)(m_BundleData?.GetSize(name) ?? 0), OnDownloadResult);

    protected BundleLoadPacket NewLoadPacket(string name, string url, BundleHash hash)
    {
        var packet = new BundleLoadPacket(name, url, hash, OnLoadResult);
        // Its check of the cached file runs ahead on a worker, so the load bar does not wait frame by frame.
        packet.Prefetch();
        return packet;
    }

    public void ReqBundleDownload(OnProgressHandler? progress)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. Packets
        // planned as A, B, C are therefore queued as C, B, A.
        for (int i = m_DownloadPacket.Count - 1; i >= 0; i--)
        {
            var packet = m_DownloadPacket[i];
            packet.SetProgressCallback(progress);
            // An older version still open is closed before its cached files are cleared. Until the
            // new one is loaded, LoadBundleObject returns null for this name.
            if (m_DicBundle.Remove(packet.BundleName, out var open))
            {
                open.Unload(true);
                BundleCaching.Cache.ClearCachedVersions(packet.BundleName);
            }
            PacketManager.Instance.AddPacket(packet);
            m_DownloadPacket.RemoveAt(i);
        }
    }

    protected void OnDownloadResult(bool isError, string name, string url, BundleHash hash, AssetBundle? bundle)
    {
        if (isError)
        {
            if (!string.IsNullOrEmpty(name)) BundleCaching.Cache.ClearCachedVersions(name);
            // The null message avoids a second log line, as BundleDownloadPacket has already
            // logged the error.
            Fail(null, $"the bundle {name} could not be downloaded or did not match its hash");
            return;
        }
        bundle?.Unload(true);
        // Each download becomes a load packet before the report, so the caller can count it in
        // GetLoadPacketCount and start ReqBundleLoad.
        m_LoadPacket.Add(NewLoadPacket(name, url, hash));
        Report(kRESULT_TYPE.ProceedToTheNext);
    }

    public void ReqBundleLoad(OnProgressHandler? progress)
    {
        for (int i = m_LoadPacket.Count - 1; i >= 0; i--)
        {
            var packet = m_LoadPacket[i];
            packet.SetProgressCallback(progress);
            PacketManager.Instance.AddPacket(packet);
            m_LoadPacket.RemoveAt(i);
        }
    }

    protected void OnLoadResult(bool isError, string name, AssetBundle? bundle)
    {
        if (isError || bundle is null)
        {
            if (!string.IsNullOrEmpty(name)) BundleCaching.Cache.ClearCachedVersions(name);
            Fail(null, $"the bundle {name} could not be opened");
            return;
        }
        // The previous version is unloaded only when it is a different object; otherwise the
        // bundle about to be stored would be closed.
        if (m_DicBundle.TryGetValue(name, out var old) && !ReferenceEquals(old, bundle)) old.Unload(true);
        m_DicBundle[name] = bundle;
        Report(kRESULT_TYPE.ProceedToTheNext);
    }

    protected void Report(kRESULT_TYPE result) => m_Result?.Invoke(result);

    /// <summary>Reports <see cref="kRESULT_TYPE.Error"/> once and forgets the caller; later results are ignored.</summary>
    protected void Fail(string? message, string? what = null)
    {
        if (message is not null) Log.Error(message);
        LastError = what ?? message?.Replace("[BundleManager] ", "") ?? "a bundle could not be fetched or opened";
        var callback = m_Result;
        // Cleared before the call, so a callback that starts a new ReqBundleData keeps the
        // callback it sets there. Later failures still log and update LastError but reach nobody.
        m_Result = null;
        callback?.Invoke(kRESULT_TYPE.Error);
    }

    public int GetDownloadPacketCount() => m_DownloadPacket.Count;
    public int GetLoadPacketCount() => m_LoadPacket.Count;

    /// <summary>Megabytes of the planned downloads.</summary>
    public double GetDownloadSize() => GetDownloadSizes().Sum(s => (double)s) * Byte2Mega;

    /// <summary>
    /// In the same order as GetDownloadNames, so equal indexes mean the same bundle.
    /// </summary>
    public int[] GetDownloadSizes() =>
        m_DownloadPacket.Select(p => (int)(m_BundleData?.GetSize(p.BundleName) ?? 0)).ToArray();

    public string[] GetDownloadNames() => m_DownloadPacket.Select(p => p.BundleName).ToArray();

    /// <summary>
    /// Two decimals with a point in every culture: 3,145,728 bytes give "3.00".
    /// </summary>
    public string GetDownloadSizeToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:f2}", GetDownloadSize());

    public void ResetDownloadPacket() => m_DownloadPacket.Clear();
    public void ResetLoadPacket() => m_LoadPacket.Clear();

    /// <summary>
    /// Takes a bundle out of the plan before ReqBundleDownload. The enum name goes through
    /// BundleNames.ToKey, and the result must equal the packet's name exactly.
    /// </summary>
    public void RemoveDownloadBundle(Enum bundleName)
    {
        var key = BundleNames.ToKey(bundleName.ToString());
        m_DownloadPacket.RemoveAll(p => p.BundleName == key);
    }

    /// <summary>The asset <paramref name="fileName"/> as a <typeparamref name="T"/> from the open bundle; null when either is missing.</summary>
    public T? LoadBundleObject<T>(string bundleName, string fileName) where T : class =>
        LoadBundleObject(bundleName, fileName, typeof(T)) as T;

    /// <summary>
    /// The bundle loads of resource access: answered only when the build takes content from the server,
    /// from the open bundle of that name.
    /// </summary>
    public object? LoadBundleObject(string bundleName, string fileName, Type type)
    {
        if (AssetBundleSetting.Instance.GetBundleType() != AssetBundleSetting.kBUNDLE_TYPE.Server) return null;
        if (!m_DicBundle.TryGetValue(bundleName, out var bundle)) return null;
        return BundleAssets.Load(bundle, fileName, type);
    }

    /// <summary>The manifest URL recorded for a content version, or empty.</summary>
    public string GetCachingBundleInfo(int ver, string fileName)
    {
        if (!BundleNames.IsPlainName(fileName)) return "";
        var path = Path.Combine(Application.PersistentDataPath, ver.ToString(System.Globalization.CultureInfo.InvariantCulture), fileName);
        try { return File.Exists(path) ? File.ReadAllText(path) : ""; }
        catch (IOException) { return ""; }
    }

    /// <summary>
    /// Deletes the folder in which WriteMarker records the manifest URL of that version. Versions
    /// of 0 or below are ignored, and a failed delete only logs a warning.
    /// </summary>
    public void ClearCache(int ver)
    {
        if (ver <= 0) return;
        var dir = Path.Combine(Application.PersistentDataPath, ver.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException ex) { Log.Warning($"[BundleManager] {dir}: {ex.Message}"); }
    }

    /// <summary>Records which manifest a content version uses: DATA/VERSION/MANIFEST holding its URL.</summary>
    protected void WriteMarker(string manifestName, string url)
    {
        var dir = Path.Combine(Application.PersistentDataPath, m_BundleVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, manifestName);
            // Writing to a temporary file and moving it into place keeps GetCachingBundleInfo from
            // reading a half-written URL.
            var temp = path + ".tmp";
            File.WriteAllText(temp, url);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[BundleManager] cannot write {dir}/{manifestName}: {ex.Message}");
        }
    }

    /// <summary>Reads a streaming-assets file as text and hands it to <paramref name="callback"/> (empty when unreadable).</summary>
    public IEnumerator LoadStreamingAssets(string fileName, Action<string> callback)
    {
        // A rooted name would make Path.Combine drop the streaming-assets folder, and ".." could
        // climb out of it, so both are answered with empty text.
        if (fileName.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(fileName)) { callback(""); yield break; }
        var task = File.ReadAllTextAsync(Path.Combine(Application.StreamingAssetsPath, fileName));
        while (!task.IsCompleted) yield return null;
        // Result would throw on a failed read, hence the check.
        callback(task.IsCompletedSuccessfully ? task.Result : "");
    }

    public override void DisposeObject()
    {
        m_BundleData = null;
        m_Result = null;
        foreach (var p in m_DownloadPacket) p.DisposePacket();
        // Disposing a load packet also unloads a bundle that its prefetch opened but never
        // delivered, so this comes before the list is cleared.
        foreach (var p in m_LoadPacket) p.DisposePacket();
        m_DownloadPacket.Clear();
        m_LoadPacket.Clear();
        foreach (var b in m_DicBundle.Values) b.Unload(true);
        m_DicBundle.Clear();
        // Delegates are equal when target and method match, so a hook set by another instance
        // stays in place. The cast picks the non-generic overload.
        if (ResourceManager.BundleObjectLoader == (Func<string, string, Type, object?>)LoadBundleObject)
            ResourceManager.BundleObjectLoader = null;
        base.DisposeObject();
    }
}
