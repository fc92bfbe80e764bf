using System.Collections;

namespace Fablewick;

/// <summary>A plain HTTP request (or file:// read) answering bytes: (error text, empty on success; the bytes or null).</summary>
public class BytesPacket : BasedPacket
{
    /// <summary>The largest answer accepted; a bundle list or signature is far smaller.</summary>
    public static long kMAX_BYTES = 64L << 20;

    protected Action<string, byte[]?>? m_Result;
    protected PacketForm? m_Form;

    public BytesPacket(Action<string, byte[]?> result)
    {
        m_Result = result;
    }

    public void AddParameter(string key, string value) => (m_Form ??= new()).AddParameter(key, value);
    public void AddHeader(string key, string value) => (m_Form ??= new()).AddHeader(key, value);
    public void AddBody(string json) => (m_Form ??= new()).AddBody(json);

    public override IEnumerator Execute(Action callback)
    {
        var progress = new SharedProgress();
        var task = ContentHttp.FetchAsync(m_Path, kMAX_BYTES, m_Form?.Builder(m_Path), progress.Set);
        yield return Await(task, () => progress.Value);
        var (error, data) = task.Result;
        m_Result?.Invoke(error ?? "", error is null ? data : null);
        callback();
    }

    public override void DisposePacket()
    {
        base.DisposePacket();
        m_Result = null;
        m_Form = null;
    }
}
