using System.Collections;

namespace Fablewick.Game.Content;

/// <summary>
/// What the bytes and text packets share: an optional form or JSON body, and the request itself,
/// answered as (error text, empty on success; the body or null).
/// </summary>
public abstract class HttpPacket : BasedPacket
{
    /// <summary>The largest answer accepted; a bundle list or signature is far smaller.</summary>
    public static long kMAX_BYTES = 64L << 20;

    protected PacketForm? m_Form;

    public void AddParameter(string key, string value) => (m_Form ??= new()).AddParameter(key, value);
    public void AddHeader(string key, string value) => (m_Form ??= new()).AddHeader(key, value);
    public void AddBody(string json) => (m_Form ??= new()).AddBody(json);

    /// <summary>Hands the finished request to the packet's own result callback.</summary>
    protected abstract void InvokeResult(string error, byte[]? data);

    public override IEnumerator Execute(Action callback)
    {
        var progress = new SharedProgress();
        var task = ContentHttp.FetchAsync(m_Path, kMAX_BYTES, m_Form?.Builder(m_Path), progress.Set);
        yield return Await(task, () => progress.Value);
        var (error, data) = task.Result;
        InvokeResult(error ?? "", error is null ? data : null);
        callback();
    }

    public override void DisposePacket()
    {
        base.DisposePacket();
        m_Form = null;
    }
}
