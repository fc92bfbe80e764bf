namespace Fablewick.Game.Content;

/// <summary>A plain HTTP request (or file:// read) answering bytes: (error text, empty on success; the bytes or null).</summary>
public class BytesPacket : HttpPacket
{
    protected Action<string, byte[]?>? m_Result;

    public BytesPacket(Action<string, byte[]?> result)
    {
        m_Result = result;
    }

    protected override void InvokeResult(string error, byte[]? data) => m_Result?.Invoke(error, data);

    public override void DisposePacket()
    {
        base.DisposePacket();
        m_Result = null;
    }
}
