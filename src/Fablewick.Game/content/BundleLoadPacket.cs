using System.Collections;
using Fablewick.Engine;

namespace Fablewick;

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

    public override IEnumerator Execute(Action callback)
    {
        var cache = BundleCaching.Cache;
        while (!cache.IsReady) yield return null;
        InvokeProgress(0);
        var open = Task.Run(() => cache.Open(m_BundleName, m_Hash, out var e) ?? (object?)e);
        while (!open.IsCompleted) yield return null;
        InvokeProgress(1);
        if (open.Result is AssetBundle bundle)
            m_Result?.Invoke(false, m_BundleName, bundle);
        else
        {
            Log.Error($"[BundleLoadPacket] {m_BundleName}: {open.Result}");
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
        var open = Task.Run(() => AssetBundle.Open(m_BundleName, path, m_Hash, out var e) ?? (object?)e);
        while (!open.IsCompleted) yield return null;
        result(open.Result is not AssetBundle, m_BundleName, open.Result as AssetBundle);
    }

    public override void DisposePacket()
    {
        base.DisposePacket();
        m_Result = null;
    }
}
