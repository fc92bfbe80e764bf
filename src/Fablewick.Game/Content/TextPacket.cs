using System.Text;

namespace Fablewick.Game.Content;

/// <summary>A plain HTTP request answering text: (error text, empty on success; the UTF-8 text or empty).</summary>
public class TextPacket : HttpPacket
{
    protected Action<string, string>? m_Result;

    public TextPacket(Action<string, string> result)
    {
        m_Result = result;
    }

    protected override void InvokeResult(string error, byte[]? data) =>
        m_Result?.Invoke(error, data is null ? "" : Encoding.UTF8.GetString(data));

    public override void DisposePacket()
    {
        base.DisposePacket();
        m_Result = null;
    }
}
