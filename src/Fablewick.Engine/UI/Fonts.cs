using FontStashSharp;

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

    static FontSystem Make(string primary, string fallback, string what)
    {
        var fs = new FontSystem(new FontSystemSettings
        {
            TextureWidth = 1024,
            TextureHeight = 1024,
            PremultiplyAlpha = true,
            KernelWidth = 0,
            KernelHeight = 0,
        });
        fs.UseKernings = false; // our layout advances glyph by glyph; kerning would shift what we measured
        int added = 0;
        foreach (var path in new[] { primary, fallback, kDejaVu })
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
