using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

public enum UIFontStyle { Normal, Bold, Italic, BoldAndItalic }
public enum UITextAlignment { Left, Center, Right, Justified }
public enum UILabelOverflow { ShrinkContent, ClampContent, ResizeFreely, ResizeHeight }
public enum UILabelEffect { None, Shadow, Outline }

/// <summary>Text with inline mark-up, wrapped to the widget width.</summary>
public class UILabel : UIWidget
{
    string m_Text = "";
    int m_FontSize = 26;
    UIFontStyle m_Style;
    UITextAlignment m_Alignment = UITextAlignment.Left;
    UILabelOverflow m_Overflow = UILabelOverflow.ShrinkContent;
    bool m_Encoding = true;
    float m_SpacingY;
    int m_MaxLines;
    UILabelEffect m_Effect;
    Color m_EffectColor = Color.Black;
    readonly Vector2 m_EffectDistance = new(1f, 1f);
    internal readonly TextLayout m_Layout = new();
    bool m_LayoutDirty = true;

    public const int kMinFontSize = 20;

    public string Text { get => m_Text; set { value ??= ""; if (!ReferenceEquals(m_Text, value) && m_Text != value) { m_Text = value; InvalidateLayout(); } } }
    public int FontSize { get => m_FontSize; set { value = Math.Max(1, value); if (m_FontSize != value) { m_FontSize = value; InvalidateLayout(); } } }
    public UIFontStyle FontStyle { get => m_Style; set { if (m_Style != value) { m_Style = value; InvalidateLayout(); } } }
    public UITextAlignment Alignment { get => m_Alignment; set { if (m_Alignment != value) { m_Alignment = value; InvalidateLayout(); } } }
    public UILabelOverflow Overflow { get => m_Overflow; set { if (m_Overflow != value) { m_Overflow = value; InvalidateLayout(); } } }
    public bool SupportEncoding { get => m_Encoding; set { if (m_Encoding != value) { m_Encoding = value; InvalidateLayout(); } } }
    /// <summary>Extra pixels between lines.</summary>
    public float SpacingY { get => m_SpacingY; set { if (m_SpacingY != value) { m_SpacingY = value; InvalidateLayout(); } } }
    /// <summary>0 means no limit.</summary>
    public int MaxLineCount { get => m_MaxLines; set { if (m_MaxLines != value) { m_MaxLines = value; InvalidateLayout(); } } }
    public UILabelEffect Effect { get => m_Effect; set { if (m_Effect != value) { m_Effect = value; MarkAsChanged(); } } }
    public Color EffectColor { get => m_EffectColor; set { if (m_EffectColor != value) { m_EffectColor = value; MarkAsChanged(); } } }

    /// <summary>Size of the laid-out text in local units.</summary>
    public Vector2 PrintedSize { get { ProcessText(); return m_Layout.PrintedSize; } }
    /// <summary>The font size actually used after ShrinkContent.</summary>
    public int FinalFontSize { get { ProcessText(); return m_Layout.FontSize; } }
    public int LineCount { get { ProcessText(); return m_Layout.LineCount; } }
    public TextLayout Layout { get { ProcessText(); return m_Layout; } }
    public override bool HasContent => m_Text.Length > 0;

    int m_Visible = -1;

    /// <summary>How many characters (after mark-up) show; -1 shows all. Typewriter effects use this so the
    /// wrapping does not change while the text appears.</summary>
    public int VisibleCharacters { get => m_Visible; set { if (m_Visible != value) { m_Visible = value; MarkAsChanged(); } } }

    /// <summary>Characters after mark-up (the range of <see cref="VisibleCharacters"/>).</summary>
    public int CharacterCount { get { ProcessText(); return m_Layout.PrintedCharacterCount; } }

    void InvalidateLayout()
    {
        m_LayoutDirty = true;
        MarkAsChanged();
    }

    protected override void OnSizeChanged() => m_LayoutDirty = true;

    /// <summary>Lays the text out now if anything changed since the last layout.</summary>
    public void ProcessText()
    {
        if (!m_LayoutDirty) return;
        m_LayoutDirty = false;
        var settings = new TextLayout.Settings
        {
            FontSize = m_FontSize,
            Style = m_Style,
            Alignment = m_Alignment,
            Overflow = m_Overflow,
            Markup = m_Encoding,
            SpacingY = m_SpacingY,
            MaxLines = m_MaxLines,
            Width = Width,
            Height = Height,
            MinFontSize = Math.Min(kMinFontSize, m_FontSize),
        };
        m_Layout.Run(m_Text, settings);
        if (m_Overflow == UILabelOverflow.ResizeFreely)
        {
            base.Width = MathF.Ceiling(m_Layout.PrintedSize.X);
            base.Height = MathF.Ceiling(m_Layout.PrintedSize.Y);
        }
        else if (m_Overflow == UILabelOverflow.ResizeHeight)
            base.Height = MathF.Ceiling(m_Layout.PrintedSize.Y);
        m_LayoutDirty = false;
    }

    protected override void OnFill(UIGeometry g)
    {
        ProcessText();
        var r = LocalRect;
        // The block sits at the top, middle or bottom of the rectangle as the pivot says.
        float pivotY = PivotOffset.Y;
        float spare = r.W - m_Layout.PrintedSize.Y;
        float top = r.Y + r.W - (pivotY >= 1f ? 0f : pivotY <= 0f ? spare : spare * 0.5f);
        if (m_Overflow == UILabelOverflow.ResizeFreely || m_Overflow == UILabelOverflow.ResizeHeight) top = r.Y + r.W;
        m_Layout.Emit(g, new Vector2(r.X, MathF.Round(top)), DrawColor, m_Effect, Premultiply(m_EffectColor), m_EffectDistance, m_Visible);
    }

    /// <summary>Sizes the widget to the printed text (one line unless the text has breaks).</summary>
    public void MakePixelPerfect()
    {
        var keep = m_Overflow;
        m_Overflow = UILabelOverflow.ResizeFreely;
        m_LayoutDirty = true;
        ProcessText();
        m_Overflow = keep;
        MarkAsChanged();
    }

    /// <summary>The text without mark-up, as it would print.</summary>
    public static string StripMarkup(string text) => Markup.Strip(text);
}
