/*
 * Supplies emblem textures by name and wraps them in square widgets. Texture asks Get, which
 * answers from a static cache, then from the resources, and only then has Paint draw the emblem on
 * a 128-pixel canvas. Callers asking for the same name share one texture, so disposing it affects
 * every widget that shows it.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Ui;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Account;

/// <summary>
/// The emblems of the account, settings and share screens. The studio's generated pictures
/// ("Shell/Account/NAME.png", made by the content tool) are used when they are among the resources;
/// otherwise the same emblem is painted here, so the screens never show an empty slot.
/// </summary>
public static class AccountArt
{
    public const string kROOT = "Shell/Account/";
    public const string kLINK = "Link";
    public const string kRESTORE = "Restore";
    public const string kSETTINGS = "Settings";
    public const string kSHARE = "Share";
    public const string kKEY = "Key";

    static readonly Dictionary<string, TextureData> s_Cache = new(StringComparer.Ordinal);

    public static TextureData Get(string name)
    {
        // A disposed entry counts as a miss: the texture is made again and replaces the old one
        // under the same name.
        if (s_Cache.TryGetValue(name, out var cached) && !cached.IsDisposed) return cached;
        // Painting covers both a missing resource and a load that returns null, so the cache is
        // never given null.
        var texture = (Resources.Exists(kROOT + name) ? Resources.LoadTexture(kROOT + name) : null) ?? Paint(name);
        s_Cache[name] = texture;
        return texture;
    }

    public static UITexture Texture(Transform parent, string name, int size, int depth)
        => UIStyle.Texture(parent, name, Get(name), size, size, depth);

    /// <summary>A round emblem: the panel colour with a gold ring and a glyph in the accent and hint colours.</summary>
    static TextureData Paint(string name)
    {
        const int s = 128;
        var c = new Vector2(s / 2f);
        var canvas = new PixelCanvas(s, s);
        // Later fills go over earlier ones, so glow, disc and ring must come before the glyph.
        canvas.Glow(c, 64, UIStyle.Fade(UIStyle.kGOLD, 0.35f), 2f);
        canvas.Fill(p => PixelCanvas.Circle(p, c, 54), UIStyle.kPANEL);
        canvas.Fill(p => PixelCanvas.Ring(p, c, 54, 4), UIStyle.kGOLD);
        switch (name)
        {
            // The centres are 28 apart and each radius is 18, so the two rings overlap like chain
            // links.
            case kLINK:
                canvas.Fill(p => PixelCanvas.Ring(p, new Vector2(50, 64), 18, 7), UIStyle.kHINT);
                canvas.Fill(p => PixelCanvas.Ring(p, new Vector2(78, 64), 18, 7), UIStyle.kACCENT);
                break;
            case kRESTORE:
                // The subtracted circle opens a gap in the ring, and the two segments meeting at
                // (30, 36) put an arrowhead there.
                canvas.Fill(p => PixelCanvas.Subtract(PixelCanvas.Ring(p, c, 26, 8), PixelCanvas.Circle(p, new Vector2(40, 44), 14)), UIStyle.kHINT);
                canvas.Fill(p => PixelCanvas.Segment(p, new Vector2(30, 36), new Vector2(44, 52), 5), UIStyle.kACCENT);
                canvas.Fill(p => PixelCanvas.Segment(p, new Vector2(30, 36), new Vector2(48, 34), 5), UIStyle.kACCENT);
                break;
            case kSETTINGS:
                for (int i = 0; i < 8; i++)
                {
                    // Eight teeth at 45-degree steps, each from 22 to 36 out from the centre: i =
                    // 2 points along +Y, from (64, 86) to (64, 100).
                    float a = i * MathF.PI / 4f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    canvas.Fill(p => PixelCanvas.Segment(p, c + d * 22, c + d * 36, 7), UIStyle.kHINT);
                }
                canvas.Fill(p => PixelCanvas.Ring(p, c, 24, 8), UIStyle.kHINT);
                canvas.Fill(p => PixelCanvas.Circle(p, c, 8), UIStyle.kACCENT);
                break;
            case kSHARE:
                canvas.Fill(p => PixelCanvas.RoundBox(p, new Vector2(64, 72), new Vector2(26, 22), 6), UIStyle.kHINT);
                // The smaller box in the panel colour covers the middle of the first, leaving a
                // 6-pixel frame for the arrow to rise from.
                canvas.Fill(p => PixelCanvas.RoundBox(p, new Vector2(64, 72), new Vector2(20, 16), 4), UIStyle.kPANEL);
                canvas.Fill(p => PixelCanvas.Segment(p, new Vector2(64, 30), new Vector2(64, 70), 4), UIStyle.kACCENT);
                canvas.Fill(p => PixelCanvas.Segment(p, new Vector2(64, 30), new Vector2(52, 42), 4), UIStyle.kACCENT);
                canvas.Fill(p => PixelCanvas.Segment(p, new Vector2(64, 30), new Vector2(76, 42), 4), UIStyle.kACCENT);
                break;
            // kKEY has no case of its own: it and any unlisted name get this key, a ring with a
            // shaft and one tooth.
            default:
                canvas.Fill(p => PixelCanvas.Ring(p, new Vector2(52, 56), 14, 6), UIStyle.kGOLD);
                canvas.Fill(p => PixelCanvas.Segment(p, new Vector2(62, 66), new Vector2(88, 92), 6), UIStyle.kGOLD);
                canvas.Fill(p => PixelCanvas.Segment(p, new Vector2(80, 84), new Vector2(88, 76), 5), UIStyle.kGOLD);
                break;
        }
        return UIStyle.ToTexture(canvas, "Account" + name);
    }
}
