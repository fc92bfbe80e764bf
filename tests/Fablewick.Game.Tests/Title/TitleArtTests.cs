using System.Security.Cryptography;
using Fablewick.Game.Title;
using Microsoft.Xna.Framework;
using Xunit;

namespace Fablewick.Game.Tests.Title;

public class TitleArtTests
{
    // The lantern painted pixel for pixel over the whole canvas (before each shape was limited to the box it can
    // touch): painting only inside those boxes must give the same picture.
    private const string kLANTERN_SHA256 = "B26729D58583360A1CB27031B5FFDD3AA03C8292AB784D513C3D61CB617559B9";

    [Fact]
    public void LanternIsPaintedExactlyAsOverTheWholeCanvas()
    {
        var pixels = TitleArt.PaintLantern().ToPremultiplied();
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = c.A;
        }
        Assert.Equal(kLANTERN_SHA256, Convert.ToHexString(SHA256.HashData(bytes)));
    }
}
