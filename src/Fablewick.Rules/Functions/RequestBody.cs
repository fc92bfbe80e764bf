using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Fablewick.Rules.Functions;

/// <summary>
/// A game call's request as it is read: its UTF-8 in a pooled array, checked once in one pass (JSON, depth,
/// no member named twice in an object, every name and string valid Unicode and without NUL) and read
/// through a document over that array. The call's members are read from <see cref="Root"/>; nothing of it
/// may be kept past the call, which disposes of it (the arrays go back to the pool).
/// </summary>
public sealed class RequestBody : IDisposable
{
    static readonly UTF8Encoding s_StrictUtf8 = new(false, true);
    const int kMAX_DEPTH = 32;
    static readonly JsonDocumentOptions s_DocumentOptions = new() { MaxDepth = kMAX_DEPTH };
    static readonly JsonReaderOptions s_ReaderOptions = new() { MaxDepth = kMAX_DEPTH };

    byte[]? m_Array;
    readonly int m_Length;
    JsonDocument? m_Document;

    RequestBody(byte[] array, int length)
    {
        m_Array = array;
        m_Length = length;
    }

    /// <summary>The request's object.</summary>
    public JsonElement Root => m_Document!.RootElement;

    /// <summary>The request's text (for the rare rule that reads it as a tree of its own).</summary>
    public string Text => Encoding.UTF8.GetString(m_Array!, 0, m_Length);

    /// <summary>Reads and checks a request; a request that is not a well-formed object is a bad request.</summary>
    public static RequestBody Parse(string text)
    {
        byte[] array = ArrayPool<byte>.Shared.Rent(Math.Max(1, s_StrictUtf8.GetMaxByteCount(text.Length)));
        int length;
        try { length = s_StrictUtf8.GetBytes(text, array); }
        catch (EncoderFallbackException)
        {
            ArrayPool<byte>.Shared.Return(array);
            throw new BadRequestException("the request is not valid Unicode text");
        }
        var body = new RequestBody(array, length);
        try
        {
            Check(array.AsSpan(0, length));
            body.m_Document = JsonDocument.Parse(array.AsMemory(0, length), s_DocumentOptions);
            return body;
        }
        catch
        {
            body.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The one pass over the text. A syntax error anywhere wins over what is found before it (the request is
    /// not JSON); then the root must be an object; then the first name or string at fault is reported.
    /// </summary>
    static void Check(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, s_ReaderOptions);
        var names = t_Names ??= new NameSet[kMAX_DEPTH + 2];
        string? fault = null;
        bool rootIsObject = false;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        if (reader.CurrentDepth == 0) rootIsObject = true;
                        // Its members stand one level deeper than the object itself.
                        (names[reader.CurrentDepth + 1] ??= new NameSet()).Clear();
                        break;
                    case JsonTokenType.PropertyName:
                        if (fault != null) break;
                        fault = CheckText(ref reader, "a member name", out var name);
                        if (fault == null && !names[reader.CurrentDepth]!.Add(name)) fault = "the request names a member twice";
                        break;
                    case JsonTokenType.String:
                        if (fault == null) fault = CheckText(ref reader, "a string", out _);
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            throw new BadRequestException($"the request is not JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1})");
        }
        if (!rootIsObject) throw new BadRequestException("the request must be a JSON object");
        if (fault != null) throw new BadRequestException(fault);
    }

    [ThreadStatic] static NameSet[]? t_Names;
    [ThreadStatic] static byte[]? t_Unescaped;

    /// <summary>What is wrong with the current name or string (null: nothing), and its unescaped UTF-8.</summary>
    static string? CheckText(ref Utf8JsonReader reader, string what, out ReadOnlySpan<byte> text)
    {
        text = reader.ValueSpan;
        // Unescaped text is the request's own UTF-8, made from its text by the strict encoder (so valid Unicode),
        // and holds no NUL (the reader refuses a control character there). Only an escape can make a NUL or half
        // of a surrogate pair.
        if (!reader.ValueIsEscaped) return null;
        var buffer = t_Unescaped ??= new byte[1024];
        if (buffer.Length < reader.ValueSpan.Length) t_Unescaped = buffer = new byte[Math.Max(reader.ValueSpan.Length, buffer.Length * 2)];
        int n;
        try { n = reader.CopyString(buffer); }
        catch (InvalidOperationException) { return $"the request holds {what} that is not valid Unicode"; }
        text = buffer.AsSpan(0, n);
        // No store keeps a NUL in text (PostgreSQL refuses it), and no member of ours has a use for one.
        if (text.IndexOf((byte)0) >= 0) return $"the request holds {what} with a NUL character";
        return null;
    }

    /// <summary>The member names of one object seen so far (compared as unescaped UTF-8).</summary>
    sealed class NameSet
    {
        byte[] m_Bytes = new byte[512];
        (int Start, int Length)[] m_Names = new (int, int)[16];
        int m_Used, m_Count;
        HashSet<string>? m_Many;

        public void Clear()
        {
            m_Used = m_Count = 0;
            m_Many = null;
        }

        /// <summary>False when the name was seen before in this object.</summary>
        public bool Add(ReadOnlySpan<byte> name)
        {
            // A large object (a mailbox's worth of ids) is looked up by hash instead of one name after another.
            if (m_Many != null) return m_Many.Add(Encoding.UTF8.GetString(name));
            for (int i = 0; i < m_Count; i++)
                if (m_Bytes.AsSpan(m_Names[i].Start, m_Names[i].Length).SequenceEqual(name)) return false;
            if (m_Count == 32)
            {
                m_Many = new HashSet<string>(StringComparer.Ordinal);
                for (int i = 0; i < m_Count; i++) m_Many.Add(Encoding.UTF8.GetString(m_Bytes, m_Names[i].Start, m_Names[i].Length));
                return m_Many.Add(Encoding.UTF8.GetString(name));
            }
            if (m_Used + name.Length > m_Bytes.Length) Array.Resize(ref m_Bytes, Math.Max(m_Bytes.Length * 2, m_Used + name.Length));
            if (m_Count == m_Names.Length) Array.Resize(ref m_Names, m_Names.Length * 2);
            name.CopyTo(m_Bytes.AsSpan(m_Used));
            m_Names[m_Count++] = (m_Used, name.Length);
            m_Used += name.Length;
            return true;
        }
    }

    public void Dispose()
    {
        m_Document?.Dispose();
        m_Document = null;
        if (m_Array != null) ArrayPool<byte>.Shared.Return(m_Array);
        m_Array = null;
    }
}
