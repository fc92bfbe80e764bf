using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Hosting;

/// <summary>Uniform scaling of the design frame into a window, centred, with bars on the spare sides.</summary>
public static class Letterbox
{
    /// <summary>Where the design frame lands in a window of <paramref name="windowWidth"/> x <paramref name="windowHeight"/> pixels.</summary>
    public static Rectangle Fit(int windowWidth, int windowHeight, int designWidth, int designHeight)
    {
        float scale = Math.Min(windowWidth / (float)designWidth, windowHeight / (float)designHeight);
        int w = (int)MathF.Round(designWidth * scale), h = (int)MathF.Round(designHeight * scale);
        return new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window pixel to design pixels (origin top-left); points on the bars fall outside 0..size.</summary>
    public static Vector2 WindowToDesign(Rectangle frame, Vector2 window, int designWidth, int designHeight)
    {
        if (frame.Width <= 0 || frame.Height <= 0) return window;
        return new Vector2((window.X - frame.X) * designWidth / frame.Width, (window.Y - frame.Y) * designHeight / frame.Height);
    }
}
