/*
 * Encodes raw RGBA pixels as a PNG, into any writable stream or into a file. The path overload
 * opens a temporary file and hands it to the stream overload, which writes signature, header,
 * pixel data and end marker in that order. Pixel rows pass through a zlib stream into ChunkStream,
 * which cuts the compressed bytes into chunks. WriteChunk frames header, data and end marker
 * alike, using the shared CRC table.
 */
using System.IO.Compression;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;

namespace Fablewick.Engine.Graphics;

/// <summary>Minimal PNG encoder (RGBA 8-bit, zlib via the runtime), so captures need no device round trip through a codec.</summary>
public static class PngWriter
{
    static readonly uint[] s_Crc = MakeCrcTable();

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        // GetFullPath gives a bare file name a directory too; the result is null only for a root
        // path.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        // Writing beside the target and moving afterwards means an encoding that throws leaves an
        // existing image at the path untouched. The inner using closes the file before the move.
        string temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write))
            Write(fs, width, height, rgba);
        File.Move(temp, path, true);
    }

    /// <summary>
    /// Expects rows top to bottom without padding, at least width * height * 4 bytes in all. The
    /// output is only written forward and stays open for the caller.
    /// </summary>
    public static void Write(Stream output, int width, int height, byte[] rgba)
    {
        output.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        // Bytes 10 to 12 stay zero: deflate compression, standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        WriteChunk(output, "IHDR", ihdr);
        // The compressed rows go out as IDAT chunks of at most 64 KiB each, so no copy of the whole image is held.
        using (var idat = new ChunkStream(output, "IDAT"))
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter type; 0 means the bytes follow unfiltered. At
                // width 3 a row is 1 + 12 bytes.
                z.WriteByte(0);
                z.Write(rgba, y * stride, stride);
            }
        }
        WriteChunk(output, "IEND", Array.Empty<byte>());
    }

    /// <summary>Collects what is written and puts it out as chunks of one type, each when its buffer is full.</summary>
    sealed class ChunkStream : Stream
    {
        readonly Stream m_Output;
        readonly string m_Type;
        readonly byte[] m_Buffer = new byte[64 * 1024];
        int m_Count;

        public ChunkStream(Stream output, string type) { m_Output = output; m_Type = type; }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> data)
        {
            while (data.Length > 0)
            {
                int n = Math.Min(data.Length, m_Buffer.Length - m_Count);
                data[..n].CopyTo(m_Buffer.AsSpan(m_Count));
                m_Count += n;
                data = data[n..];
                if (m_Count == m_Buffer.Length)
                    Flush();
            }
        }

        /// <summary>
        /// Skipping an empty buffer avoids a zero-length chunk when the data ended exactly on a
        /// full one.
        /// </summary>
        public override void Flush()
        {
            if (m_Count == 0)
                return;
            WriteChunk(m_Output, m_Type, m_Buffer.AsSpan(0, m_Count));
            m_Count = 0;
        }

        /// <summary>
        /// Puts out the last, partly filled chunk. The zlib stream is disposed first, so its final
        /// bytes are already in the buffer.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            if (disposing)
                Flush();
            base.Dispose(disposing);
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data.
    /// </summary>
    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        var len = new byte[4];
        WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        crc = Crc(crc, t);
        crc = Crc(crc, data);
        WriteBE(len, 0, crc ^ 0xFFFFFFFF);
        s.Write(len);
    }

    /// <summary>
    /// Takes and returns the running value, so calls can be chained; the caller does the initial
    /// and final inversion.
    /// </summary>
    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
            crc = s_Crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts reach 1 and the eighth step yields 0xEDB88320.
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Most significant byte first, as PNG requires: 800 becomes 0, 0, 3, 32.
    /// </summary>
    static void WriteBE(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }
}
