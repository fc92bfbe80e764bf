/*
 * Fetches the bytes at the packet's path through ContentHttp and hands them to a callback as UTF-8
 * text. Parameters, headers and a body go into a form created on first use, so they must be added
 * before Execute builds it; Execute waits on the task, then invokes the result callback before the
 * completion callback.
 */
using System.Collections;
using System.Text;

namespace Fablewick;

/// <summary>A plain HTTP request answering text: (error text, empty on success; the UTF-8 text or empty).</summary>
public class TextPacket : BasedPacket
{
    protected Action<string, string>? m_Result;
    protected PacketForm? m_Form;

    public TextPacket(Action<string, string> result)
    {
        m_Result = result;
    }

    public void AddParameter(string key, string value) => (m_Form ??= new()).AddParameter(key, value);
    public void AddHeader(string key, string value) => (m_Form ??= new()).AddHeader(key, value);
    public void AddBody(string json) => (m_Form ??= new()).AddBody(json);

    public override IEnumerator Execute(Action callback)
    {
        var progress = new SharedProgress();
        var task = ContentHttp.FetchAsync(m_Path, BytesPacket.kMAX_BYTES, m_Form?.Builder(m_Path), progress.Set);
        yield return Await(task, () => progress.Value);
        var (error, data) = task.Result;
        // An empty answer also succeeds with empty text, so callers must test the error string.
        m_Result?.Invoke(error ?? "", error is null && data is not null ? Encoding.UTF8.GetString(data) : "");
        callback();
    }

    public override void DisposePacket()
    {
        base.DisposePacket();
        m_Result = null;
        m_Form = null;
    }
}
