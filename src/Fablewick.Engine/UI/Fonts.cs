using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Fablewick.Engine.UI;

/// <summary>The two font systems of the game: NanumGothic regular and bold, with DejaVu Sans behind each
/// for glyphs Nanum lacks. Glyphs are rasterised on demand, so any Korean text works.</summary>
public static class Fonts
{
    public const string kNanumRegular = "/usr/share/fonts/truetype/nanum/NanumGothic.ttf";
    public const string kNanumBold = "/usr/share/fonts/truetype/nanum/NanumGothicBold.ttf";
    public const string kDejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string kDejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    static FontSystem? s_Regular, s_Bold;

    public static FontSystem Regular => s_Regular ??= Make(kNanumRegular, kDejaVu, "regular");
    public static FontSystem Bold => s_Bold ??= Make(kNanumBold, kDejaVuBold, "bold");

    public static FontSystem Get(bool bold) => bold ? Bold : Regular;

    // A glyph atlas is resident in full from its creation (the software renderer allocates the whole texture), so it
    // is 2048 x 1024: half the memory of a square one, still enough for a story screen's glyphs in both weights and
    // every size it uses (when it fills, each font system goes on in an atlas of its own, and text breaks into more
    // draw calls).
    const int kAtlasWidth = 2048, kAtlasHeight = 1024;
    static GraphicsDevice? s_AtlasDevice;
    static Texture2D? s_AtlasTexture;

    /// <summary>Centre of a solid white block in the glyph atlas: underlines and strike-throughs use it, so text
    /// of both weights and its decorations draw with one texture.</summary>
    public static Vector2 WhiteUV { get; private set; }
    public static Texture2D? AtlasTexture => s_AtlasTexture;

    /// <summary>Gives both font systems one shared glyph atlas on <paramref name="device"/> (once per device).</summary>
    public static void EnsureSharedAtlas(GraphicsDevice device)
    {
        if (s_AtlasDevice == device && s_AtlasTexture is { IsDisposed: false })
            return;
        s_AtlasDevice = device;
        var tex = new Texture2D(device, kAtlasWidth, kAtlasHeight, false, SurfaceFormat.Color);
        var atlas = new FontAtlas(kAtlasWidth, kAtlasHeight, 512, tex);
        int x = 0, y = 0;
        if (atlas.AddRect(4, 4, ref x, ref y))
        {
            var white = new Color[16];
            Array.Fill(white, Color.White);
            tex.SetData(0, new Rectangle(x, y, 4, 4), white, 0, 16);
            WhiteUV = new Vector2((x + 2f) / kAtlasWidth, (y + 2f) / kAtlasHeight);
        }
        s_AtlasTexture = tex;
        Regular.SetFontAtlas(atlas);
        Bold.SetFontAtlas(atlas);
    }

    static FontSystem Make(string primary, string fallback, string what)
    {
        var fs = new FontSystem(new FontSystemSettings
        {
            TextureWidth = kAtlasWidth,
            TextureHeight = kAtlasHeight,
            PremultiplyAlpha = true,
            KernelWidth = 0,
            KernelHeight = 0,
        });
        fs.UseKernings = false; // our layout advances glyph by glyph; kerning would shift what we measured
        int added = 0;
        // A packaged build for a system without these fonts carries them in Fonts/ beside the program.
        var candidates = new[] { primary, fallback, kDejaVu };
        foreach (var path in candidates.Select(p => Path.Combine(AppContext.BaseDirectory, "Fonts", Path.GetFileName(p))).Concat(candidates))
        {
            if (!File.Exists(path)) continue;
            try
            {
                fs.AddFont(File.ReadAllBytes(path));
                added++;
            }
            catch (Exception e)
            {
                Log.Warning($"{path}: font not usable ({e.Message})");
            }
            if (added == 2) break;
        }
        if (added == 0)
            Log.Error($"no {what} font found (install fonts-nanum and fonts-dejavu-core); text will not show");
        return fs;
    }
}
