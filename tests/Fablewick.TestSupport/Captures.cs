using System.Globalization;
using Fablewick.Engine.Graphics;
using Microsoft.Xna.Framework;

namespace Fablewick.TestSupport;

/// <summary>The pictures a capture run writes (<c>at-T.png</c> at each game time T) and what tests read from them.</summary>
public static class Captures
{
    /// <summary>A PNG file decoded.</summary>
    public static TextureData Load(string file)
        => TextureData.Decode(File.ReadAllBytes(file), file) ?? throw new InvalidDataException(file + " is not a picture");

    /// <summary>Every <c>at-T.png</c> in <paramref name="dir"/>, by T as written in its name.</summary>
    public static Dictionary<string, TextureData> LoadAll(string dir)
    {
        var images = new Dictionary<string, TextureData>();
        foreach (var file in Directory.GetFiles(dir, "at-*.png"))
            images[Path.GetFileNameWithoutExtension(file)["at-".Length..]] = Load(file);
        return images;
    }

    /// <summary>The game times of <paramref name="count"/> captures, the first at <paramref name="first"/> s and then every
    /// <paramref name="every"/> s, as the <c>--at</c> flag takes them.</summary>
    public static string Times(int count, float first, float every)
        => string.Join(",", Enumerable.Range(0, count).Select(i => Time(first + i * every)));

    /// <summary>Renames the captures <see cref="Times"/> made to <c>NAME.png</c>, in order.</summary>
    public static void Rename(string dir, IReadOnlyList<string> names, float first, float every)
    {
        for (int i = 0; i < names.Count; i++)
            File.Move(Path.Combine(dir, $"at-{Time(first + i * every)}.png"), Path.Combine(dir, names[i] + ".png"), true);
    }

    static string Time(float seconds) => seconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>Pixels in <paramref name="region"/> (clipped to the picture) that pass <paramref name="test"/>, reading every
    /// <paramref name="step"/>-th pixel across and down.</summary>
    public static int Count(TextureData image, Rectangle region, Func<Color, bool> test, int step = 1)
    {
        int n = 0;
        for (int y = Math.Max(0, region.Top); y < Math.Min(image.Height, region.Bottom); y += step)
            for (int x = Math.Max(0, region.Left); x < Math.Min(image.Width, region.Right); x += step)
                if (test(image.GetPixel(x, y)))
                    n++;
        return n;
    }

    /// <summary>True for a colour within the given distance of <paramref name="target"/> in each channel.</summary>
    public static bool Near(Color c, Color target, int red, int green, int blue)
        => Math.Abs(c.R - target.R) < red && Math.Abs(c.G - target.G) < green && Math.Abs(c.B - target.B) < blue;
}
