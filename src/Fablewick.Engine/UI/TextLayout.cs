using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

/// <summary>Lays out label text: mark-up, wrapping, overflow; keeps glyph quads until the text changes.</summary>
public sealed class TextLayout
{
    public struct Settings
    {
        public int FontSize;
        public UIFontStyle Style;
        public UITextAlignment Alignment;
        public UILabelOverflow Overflow;
        public bool Markup;
        public float SpacingY;
        public int MaxLines;
        public float Width, Height;
        public int MinFontSize;
    }

    public Vector2 PrintedSize { get; private set; }
    public int FontSize { get; private set; }
    public int LineCount { get; private set; }

    public void Run(string text, in Settings s)
    {
        FontSize = s.FontSize;
        LineCount = text.Length == 0 ? 0 : 1;
        PrintedSize = Vector2.Zero;
    }

    public void Emit(UIGeometry g, Vector4 rect, Color color, UILabelEffect effect, Color effectColor, Vector2 effectDistance) { }
}
