using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Ui;

/// <summary>
/// Pictures of the shell and title screens: the studio's generated ones ("Shell/..." among the built-in
/// resources) when present, else painted here, so every screen can show before any content exists.
/// </summary>
public static class ShellArt
{
    private static readonly Dictionary<string, TextureData> s_Cache = new(StringComparer.Ordinal);

    /// <summary>The built-in picture at <paramref name="path"/>, or the painted stand-in.</summary>
    public static TextureData Get(string path, Func<TextureData> paint)
    {
        if (s_Cache.TryGetValue(path, out var cached) && !cached.IsDisposed)
            return cached;
        var texture = Resources.LoadTexture(path) ?? paint();
        s_Cache[path] = texture;
        return texture;
    }

    public static bool IsGenerated(string path) => Resources.LoadTexture(path) != null;

    public static void Reset() => s_Cache.Clear();
}

/// <summary>The validation bars: a dark rounded track and a rose-to-gold fill, both 560 × 28.</summary>
public static class ProgressArt
{
    public const string kSPRITE_TRACK = "Track";
    public const string kSPRITE_FILL = "Fill";
    public const int kWIDTH = 560;
    public const int kHEIGHT = 28;

    private static UIAtlas? s_Atlas;

    public static UIAtlas Atlas => s_Atlas ??= UIAtlas.Build("Progress",
        (kSPRITE_TRACK, ShellArt.Get("Shell/Progress/Track", PaintTrack), 0),
        (kSPRITE_FILL, ShellArt.Get("Shell/Progress/Fill", PaintFill), 0));

    public static void Reset() => s_Atlas = null;

    private static TextureData PaintTrack()
    {
        var c = new PixelCanvas(kWIDTH, kHEIGHT);
        var centre = new Vector2(kWIDTH / 2f, kHEIGHT / 2f);
        var half = new Vector2(kWIDTH / 2f - 1f, kHEIGHT / 2f - 1f);
        c.Fill(p => PixelCanvas.RoundBox(p, centre, half, kHEIGHT / 2f - 1f), UIStyle.kBORDER);
        c.Fill(p => PixelCanvas.RoundBox(p, centre, half - new Vector2(2f), kHEIGHT / 2f - 3f), UIStyle.kDEEP_BG);
        return UIStyle.ToTexture(c, "ProgressTrack");
    }

    private static TextureData PaintFill()
    {
        var c = new PixelCanvas(kWIDTH, kHEIGHT);
        var centre = new Vector2(kWIDTH / 2f, kHEIGHT / 2f);
        var half = new Vector2(kWIDTH / 2f - 4f, kHEIGHT / 2f - 4f);
        c.Fill(p => PixelCanvas.RoundBox(p, centre, half, kHEIGHT / 2f - 4f),
            p => Color.Lerp(UIStyle.kACCENT, UIStyle.kGOLD, Math.Clamp(p.X / kWIDTH, 0f, 1f)));
        return UIStyle.ToTexture(c, "ProgressFill");
    }
}
