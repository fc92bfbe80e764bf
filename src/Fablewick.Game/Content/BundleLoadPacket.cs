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

/// <summary>(error, bundle name, bundle) of a bundle load.</summary>
public delegate void BundleLoadResult(bool isError, string bundleName, AssetBundle? bundle);

/// <summary>
/// Opens one cached bundle version after checking its hash (off the main thread). A failure is
/// reported and the queue carries on.
/// </summary>
public class BundleLoadPacket : BasedPacket
{
    protected BundleLoadResult? m_Result;
    protected string m_BundleName;
    protected uint m_CRC;
    protected BundleHash m_Hash;
    protected bool m_IsAutoRelease;

    public BundleLoadPacket(string bundleName, string url, BundleHash hash, BundleLoadResult result)
    {
        m_BundleName = bundleName;
        m_Path = url;
        m_Hash = hash;
        m_Result = result;
    }

    public string BundleName => m_BundleName;

    // The check started ahead of the packet's turn, so the loads of a plan hash side by side.
    protected Task<(AssetBundle? Bundle, string? Error)>? m_Prefetch;
    protected bool m_IsDelivered;

    /// <summary>Starts checking and opening the cached file now, off the main thread; the packet uses the result when its turn comes.</summary>
    public void Prefetch()
    {
        var cache = BundleCaching.Cache;
        if (m_Prefetch == null && cache.IsReady)
            m_Prefetch = cache.OpenAsync(m_BundleName, m_Hash);
    }

    public override IEnumerator Execute(Action callback)
    {
        var cache = BundleCaching.Cache;
        while (!cache.IsReady) yield return null;
        InvokeProgress(0);
        var open = m_Prefetch ?? cache.OpenAsync(m_BundleName, m_Hash);
        while (!open.IsCompleted) yield return null;
        m_IsDelivered = true;
        InvokeProgress(1);
        var (bundle, error) = open.Result;
        if (bundle is not null)
            m_Result?.Invoke(false, m_BundleName, bundle);
        else
        {
            Log.Error($"[BundleLoadPacket] {m_BundleName}: {error}");
            m_Result?.Invoke(true, m_BundleName, null);
        }
        callback();
    }

    /// <summary>
    /// Opens the bundle shipped in the streaming-assets folder (that folder, a slash, then the path),
    /// checked against the same hash. Not used by the game's own loading path.
    /// </summary>
    public IEnumerator Execute(BundleLoadResult result)
    {
        if (m_Path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(m_Path))
        {
            result(true, m_BundleName, null);
            yield break;
        }
        var path = Application.StreamingAssetsPath + "/" + m_Path;
        var open = Task.Run(() => AssetBundle.Open(m_BundleName, path, m_Hash, out _));
        while (!open.IsCompleted) yield return null;
        result(open.Result is null, m_BundleName, open.Result);
    }

    public override void DisposePacket()
    {
        base.DisposePacket();
        m_Result = null;
        // A check started ahead for a plan that was given up: its bundle is let go when it ends.
        if (m_Prefetch != null && !m_IsDelivered)
            m_Prefetch.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Bundle?.Unload(true); }, TaskScheduler.Default);
        m_Prefetch = null;
    }
}
