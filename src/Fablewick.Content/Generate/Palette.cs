using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>The game's fixed interface palette (warm dusk), shared by UI pieces and icons.</summary>
public static class Palette
{
    public static readonly SKColor Deep = Art.Hex("1E1B3A");
    public static readonly SKColor Panel = Art.Hex("2A2550");
    public static readonly SKColor Border = Art.Hex("4B4380");
    public static readonly SKColor Accent = Art.Hex("E85D75");
    public static readonly SKColor Gold = Art.Hex("F2C14E");
    public static readonly SKColor Info = Art.Hex("6CC5D9");
    public static readonly SKColor Disabled = Art.Hex("6E6A86");
    public static readonly SKColor Text = Art.Hex("FFFFFF");
    public static readonly SKColor TextDim = Art.Hex("C9C3E6");
    public static readonly SKColor Danger = Art.Hex("E0524A");
    /// <summary>The one outline colour of every icon.</summary>
    public static readonly SKColor IconLine = Art.Hex("241F45");
    public const float IconLineWidth = 4f;
}
