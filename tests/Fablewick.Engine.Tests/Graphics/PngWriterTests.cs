using System.Buffers.Binary;
using Fablewick.Engine.Graphics;
using Xunit;

namespace Fablewick.Engine.Tests.Graphics;

/// <summary>Captures are written by the engine's own encoder: what it writes must decode to the same pixels, small
/// pictures and ones whose compressed rows span several data chunks alike.</summary>
public class PngWriterTests : EngineTest
{
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(3, 2, false)]
    [InlineData(720, 1280, false)] // a design frame of flat colour: one small data chunk
    [InlineData(300, 400, true)] // noise hardly compresses: several data chunks
    public void WrittenPictureDecodesToThePixelsGiven(int width, int height, bool noise)
    {
        var rgba = new byte[width * height * 4];
        var random = new Random(width * 31 + height);
        for (int p = 0; p < rgba.Length; p += 4)
        {
            if (noise)
                random.NextBytes(rgba.AsSpan(p, 3));
            else
            {
                rgba[p] = 40; rgba[p + 1] = 90; rgba[p + 2] = 200;
            }
            rgba[p + 3] = 255;
        }
        using var file = new MemoryStream();
        PngWriter.Write(file, width, height, rgba);
        var bytes = file.ToArray();

        // Chunk by chunk: each length fits, the last is IEND, and the data chunks run one after another.
        int at = 8, dataChunks = 0;
        string last = "";
        var types = new List<string>();
        while (at < bytes.Length)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
            last = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            types.Add(last);
            if (last == "IDAT") dataChunks++;
            at += 12 + length;
        }
        Assert.Equal(bytes.Length, at);
        Assert.Equal("IEND", last);
        Assert.Equal("IHDR", types[0]);
        Assert.Equal(types.Count - 2, dataChunks);
        if (noise)
            Assert.True(dataChunks > 1, $"{dataChunks} data chunk(s) for {rgba.Length} bytes of noise");

        var decoded = TextureData.Decode(bytes, "written")!;
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        var pixels = decoded.Pixels;
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            if (c.R != rgba[i * 4] || c.G != rgba[i * 4 + 1] || c.B != rgba[i * 4 + 2] || c.A != 255)
                Assert.Fail($"pixel {i % width},{i / width}: got {c}, wrote {rgba[i * 4]},{rgba[i * 4 + 1]},{rgba[i * 4 + 2]}");
        }
    }
}
