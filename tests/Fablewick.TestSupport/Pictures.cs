using Fablewick.Engine.Graphics;
using Microsoft.Xna.Framework;

namespace Fablewick.TestSupport;

/// <summary>Pictures made for a test: one colour all over, in memory or written as PNG.</summary>
public static class Pictures
{
    public static TextureData Solid(int width, int height, Color color, string name = "texture")
    {
        var picture = new TextureData(width, height, name);
        Array.Fill(picture.Pixels, color);
        return picture;
    }

    /// <summary>Writes a one-colour PNG at <paramref name="file"/>, making its folder.</summary>
    public static void WriteSolid(string file, int width, int height, Color color)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Solid(width, height, color).SavePng(file);
    }
}
