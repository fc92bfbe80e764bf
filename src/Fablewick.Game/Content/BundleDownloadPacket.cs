using System.Collections;
using Fablewick.Bundles;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Game.Content;

/// <summary>(error, bundle name, URL, hash, bundle) of a bundle download.</summary>
public delegate void BundleDownloadResult(bool isError, string bundleName, string url, BundleHash hash, AssetBundle? bundle);

/// <summary>
/// Fetches one bundle version into the bundle cache (nothing to fetch when it is there already). With
/// auto-release the bundle is not opened at all, so downloading keeps nothing in memory; otherwise the
/// checked bundle is handed over open. A failure abandons the whole packet queue.
/// </summary>
public class BundleDownloadPacket : BasedPacket
{
    protected BundleDownloadResult? m_Result;
    protected string m_BundleName;
    protected uint m_CRC;
    protected BundleHash m_Hash;
    protected bool m_IsAutoRelease;
    /// <summary>The most a server may send for this bundle (its listed size); 0: no limit.</summary>
    protected long m_MaxBytes;

    public BundleDownloadPacket(string bundleName, string url, BundleHash hash, bool isAutoRelease, long maxBytes,
        BundleDownloadResult result)
    {
        m_BundleName = bundleName;
        m_Path = url;
        m_Hash = hash;
        m_IsAutoRelease = isAutoRelease;
        m_MaxBytes = maxBytes;
        m_Result = result;
    }

    public string BundleName => m_BundleName;
    public BundleHash Hash => m_Hash;

    public override IEnumerator Execute(Action callback)
    {
        var cache = BundleCaching.Cache;
        while (!cache.IsReady) yield return null;

        var progress = new SharedProgress();
        var task = cache.DownloadAsync(m_Path, m_BundleName, m_Hash, m_MaxBytes, progress.Set);
        yield return Await(task, () => progress.Value);
        var error = task.Result;

        AssetBundle? bundle = null;
        if (error is null && !m_IsAutoRelease)
        {
            var open = cache.OpenAsync(m_BundleName, m_Hash);
            while (!open.IsCompleted) yield return null;
            (bundle, error) = open.Result;
        }

        if (error is not null)
        {
            Log.Error($"[BundleDownloadPacket] {m_BundleName}: {error}");
            var result = m_Result;
            var name = m_BundleName;
            PacketManager.Instance.ResDownloadError(() => result?.Invoke(true, name, "", BundleHash.Zero, null));
            yield break;
        }
        m_Result?.Invoke(false, m_BundleName, m_Path, m_Hash, bundle);
        callback();
    }

    public override void DisposePacket()
    {
        base.DisposePacket();
        m_Result = null;
    }
}
