/*
 * Checks that the icon drawing is repeatable and that each container made from it can be parsed by
 * format. The BMP tests render once and compare the encoded bytes with the committed file or the
 * decoded pixels with the drawing. The ICO and ICNS test has AppIcon write a temporary folder,
 * then walks both binary layouts by hand and passes each embedded image to PngSize, which rejects
 * anything that is not a PNG.
 */
using System.Buffers.Binary;
using Fablewick.Content.Packaging;
using SkiaSharp;

namespace Fablewick.Package.Tests;

/// <summary>The application icon's files: each container readable as its platform reads it, all from the one drawing.</summary>
public sealed class IconTests
{
    [Fact]
    public void TheCommittedWindowIconIsTheDrawingOfToday()
    {
        string committed = Path.Combine(Release.RepoRoot, "packaging", "icons", "fablewick.bmp");
        using var drawn = AppIcon.Render(AppIcon.kWINDOW_ICON_SIZE);
        // Byte equality, not likeness: a change to the drawing or to the BMP encoder fails here
        // until the committed file is regenerated.
        Assert.True(File.ReadAllBytes(committed).AsSpan().SequenceEqual(AppIcon.Bmp(drawn)),
            "packaging/icons/fablewick.bmp differs from the icon drawing: run `fablewick-content icon --out DIR` and copy DIR/fablewick.bmp there");
    }

    [Fact]
    public void TheDrawingIsTheSameEveryTime()
    {
        foreach (int size in new[] { 16, 256 })
            Assert.True(AppIcon.Png(size).AsSpan().SequenceEqual(AppIcon.Png(size)), $"two drawings at {size} differ");
    }

    [Fact]
    public void WindowBmpDecodesToTheDrawingWithItsTransparency()
    {
        using var drawn = AppIcon.Render(AppIcon.kWINDOW_ICON_SIZE);
        using var decoded = SKBitmap.Decode(AppIcon.Bmp(drawn));
        Assert.NotNull(decoded);
        Assert.Equal((drawn.Width, drawn.Height), (decoded.Width, decoded.Height));
        // A corner outside the rounded tile stays clear; the middle is opaque and the same colour (not mirrored).
        Assert.Equal(0, decoded.GetPixel(0, 0).Alpha);
        // These are fixed pixels, so the window icon must be at least 101 pixels wide and high.
        // Each channel may differ by up to 2.
        foreach (var (x, y) in new[] { (64, 20), (64, 100), (30, 90), (100, 40) })
        {
            SKColor a = drawn.GetPixel(x, y), b = decoded.GetPixel(x, y);
            Assert.True(Math.Abs(a.Red - b.Red) <= 2 && Math.Abs(a.Green - b.Green) <= 2 && Math.Abs(a.Blue - b.Blue) <= 2 && Math.Abs(a.Alpha - b.Alpha) <= 2,
                $"pixel {x},{y}: drawn {a}, read back {b}");
        }
    }

    [Fact]
    public void IcoAndIcnsHoldEverySizeAsPng()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fwicon-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet, so Write has to create it; the finally block allows
            // for a failure before that.
            AppIcon.Write(dir);
            foreach (int size in AppIcon.Sizes)
                Assert.Equal((size, size), PngSize(File.ReadAllBytes(Path.Combine(dir, $"fablewick-{size}.png"))));

            var ico = File.ReadAllBytes(Path.Combine(dir, "fablewick.ico"));
            Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
            int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
            var icoSizes = new List<int>();
            for (int i = 0; i < count; i++)
            {
                var e = ico.AsSpan(6 + 16 * i);
                // The width is one byte, so 256 cannot be stored and is written as 0.
                int w = e[0] == 0 ? 256 : e[0];
                int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
                Assert.Equal((w, w), PngSize(ico.AsSpan(offset, length).ToArray()));
                icoSizes.Add(w);
            }
            Assert.Equal(new[] { 16, 24, 32, 48, 64, 128, 256 }, icoSizes);

            var icns = File.ReadAllBytes(Path.Combine(dir, "fablewick.icns"));
            Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
            Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
            var types = new Dictionary<string, int>();
            // Elements follow the 8-byte file header. Each length is big-endian and counts its own
            // 8-byte header, so the image takes length - 8 bytes and adding length lands on the
            // next element.
            for (int at = 8; at < icns.Length;)
            {
                string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
                int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
                types[type] = PngSize(icns.AsSpan(at + 8, length - 8).ToArray()).Item1;
                at += length;
            }
            // The pixel size each type stands for on macOS.
            var expected = new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512,
                ["ic10"] = 1024, ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512 };
            // Sorted by type because a dictionary promises no order.
            Assert.Equal(expected.OrderBy(k => k.Key), types.OrderBy(k => k.Key));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    static (int, int) PngSize(byte[] png)
    {
        Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), "not a PNG");
        // After the 8-byte signature come the IHDR chunk's length and type, 4 bytes each, so width
        // sits at 16 and height at 20, both big-endian.
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
