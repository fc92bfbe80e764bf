/*
 * Turns a label's text into positioned lines and characters, then into textured quads for a
 * UIGeometry. Run does the layout in a fixed order: parse the mark-up, Wrap into lines, try
 * smaller sizes if the text must shrink, Clamp surplus lines, then Align. Emit does the drawing
 * and builds the glyph quads only when Run has cleared them or the graphics device has changed.
 * The steps share arrays indexed by parsed character (m_X, m_Line, and the codes and flags in
 * m_Markup) and by line (m_Lines), so Run must come before Emit or the position queries. Quads are
 * stored relative to the block, without colour or origin, so moving, tinting or partly revealing a
 * label needs no new layout.
 */
using System.Text;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Fablewick.Engine.UI;

/// <summary>Lays out label text (mark-up, wrapping, overflow) and keeps the glyph quads until the text,
/// size or width changes. Positions are in a frame whose origin is the text block's top-left, y up.</summary>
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
        /// <summary>
        /// Zero or less means no limit. ClampContent and the other non-shrinking modes drop lines
        /// beyond it, while ShrinkContent only uses it to judge whether a size fits.
        /// </summary>
        public int MaxLines;
        /// <summary>
        /// Width is ignored by ResizeFreely, which takes its own widest line instead. Under
        /// ClampContent a Height of zero or less turns the height limit off.
        /// </summary>
        public float Width, Height;
        public int MinFontSize;
    }

    public struct Line
    {
        public int Start, End; // character range [Start, End), trailing spaces excluded
        public float Width;
    }

    const float kItalicSlant = 0.2f;

    readonly Markup m_Markup = new();
    /// <summary>
    /// Left edge of each character, parallel to m_Markup.Codes. Wrap writes it from the start of
    /// the line and Align then shifts it in place, so Align may run only once per Wrap.
    /// </summary>
    float[] m_X = new float[64];
    int[] m_Line = new int[64];
    Line[] m_Lines = new Line[8];
    int m_LineCount;
    int m_Printed; // characters kept after clamping

    // Glyph quads: 4 corners (TL, TR, BR, BL) per quad, in block space, and the character each belongs to.
    Vector2[] m_GPos = new Vector2[64];
    Vector2[] m_GUV = new Vector2[64];
    Texture2D?[] m_GTex = new Texture2D?[16];
    int[] m_GChar = new int[16];
    int m_GlyphCount;
    bool m_GlyphsBuilt;
    /// <summary>
    /// The device the quads were built for. Emit compares it with the current one, because the
    /// captured textures belong to that device.
    /// </summary>
    GraphicsDevice? m_GlyphDevice;
    readonly GlyphCapture m_Capture = new();
    readonly StringBuilder m_One = new(2);

    Settings m_Settings;
    float m_LineStep;
    float m_Baseline;

    public Vector2 PrintedSize { get; private set; }
    public int FontSize { get; private set; }
    public int LineCount => m_LineCount;
    public int CharacterCount => m_Markup.Count;
    /// <summary>Printable characters that survived clamping (for typewriter effects).</summary>
    public int PrintedCharacterCount => m_Printed;
    /// <summary>
    /// The index must be below LineCount: m_Lines is reused between runs, and entries past the
    /// count are leftovers from earlier wraps or clamped lines.
    /// </summary>
    public Line GetLine(int i) => m_Lines[i];

    /// <summary>The text of line <paramref name="i"/> without mark-up (tests, debugging).</summary>
    public string GetLineText(int i)
    {
        var sb = new StringBuilder();
        var l = m_Lines[i];
        for (int c = l.Start; c < l.End; c++) FontMetrics.AppendCode(sb, m_Markup.Codes[c]);
        return sb.ToString();
    }

    /// <summary>How many times the text was laid out (layout caching is observable in tests and benchmarks).</summary>
    public int LayoutRuns { get; private set; }

    /// <summary>
    /// Lays out unconditionally on each call; there is no check here for unchanged text or
    /// settings, so a caller that wants caching must decide when to call.
    /// </summary>
    public void Run(string text, in Settings s)
    {
        LayoutRuns++;
        m_Settings = s;
        var baseFlags = s.Style switch
        {
            UIFontStyle.Bold => TextFlags.Bold,
            UIFontStyle.Italic => TextFlags.Italic,
            UIFontStyle.BoldAndItalic => TextFlags.Bold | TextFlags.Italic,
            _ => TextFlags.None,
        };
        m_Markup.Parse(text, s.Markup, baseFlags);
        int n = m_Markup.Count;
        if (m_X.Length < n)
        {
            Array.Resize(ref m_X, Math.Max(n, m_X.Length * 2));
            // Sized from m_X so that the two arrays keep the same length and one check covers
            // both.
            Array.Resize(ref m_Line, m_X.Length);
        }
        m_GlyphsBuilt = false;
        // With float.MaxValue no line can overflow, so only newlines break the text. Otherwise the
        // limit is at least 1, and since Wrap puts at least one character on a line, a Width of 0
        // still terminates, with roughly one character per line.
        float wrap = s.Overflow == UILabelOverflow.ResizeFreely ? float.MaxValue : Math.Max(1f, s.Width);
        int size = Math.Max(1, s.FontSize);
        int min = Math.Max(1, Math.Min(s.MinFontSize, size));
        Wrap(size, wrap);
        if (s.Overflow == UILabelOverflow.ShrinkContent && size > min && !Fits(s))
        {
            // Largest size that fits, by bisection (a few wraps instead of one per pixel); never below min.
            int lo = min, hi = size - 1;
            // Rounding mid up matters: with lo = 15 and hi = 16, rounding down would give 15 again
            // and a fit would leave lo unchanged for ever. Example for sizes 10 to 19: try 15
            // (fits), 17 (too big), 16 (fits), and stop at 16.
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                Wrap(mid, wrap);
                if (Fits(s)) lo = mid; else hi = mid - 1;
            }
            size = lo;
            // The last size tried may have been one that failed, which leaves its lines and
            // positions in the arrays. If 16 had failed above, lo would be 15 while the arrays
            // held 16, so the text is wrapped once more.
            if (m_SizeInUse != size)
                Wrap(size, wrap);
        }
        FontSize = size;
        Clamp();
        Align();
    }

    /// <summary>
    /// Set by Wrap when a line had neither a space nor a CJK break point and was cut inside a word.
    /// Fits treats that as too large, so ShrinkContent prefers a smaller size to a split word.
    /// </summary>
    bool m_ForcedBreak;

    /// <summary>
    /// Width is not compared here because Wrap already breaks at it; the forced-break flag stands
    /// in for words that are too wide. The half unit on the height absorbs fractional line heights.
    /// </summary>
    bool Fits(in Settings s) =>
        (s.MaxLines <= 0 || m_LineCount <= s.MaxLines) && PrintedSize.Y <= s.Height + 0.5f && !m_ForcedBreak;

    /// <summary>
    /// Breaks the text greedily at one font size and replaces m_Lines, m_X, m_Line, PrintedSize and
    /// the line metrics. It can be called repeatedly for trial sizes because it resets the state it
    /// builds on. Even empty text yields one empty line, since the closing AddLine runs
    /// unconditionally.
    /// </summary>
    void Wrap(int size, float wrap)
    {
        var codes = m_Markup.Codes;
        var flags = m_Markup.Flags;
        int n = m_Markup.Count;
        // Must be set before the first AddLine, which measures trimmed lines through Advance(i) at
        // this size.
        m_SizeInUse = size;
        var regular = FontMetrics.Get(false, size);
        var bold = FontMetrics.Get(true, size);
        // The step comes from the regular font even if a line holds bold text, so lines are evenly
        // spaced and line l has its top at -l * m_LineStep.
        m_LineStep = regular.LineHeight + m_Settings.SpacingY;
        m_Baseline = regular.Baseline;
        m_LineCount = 0;
        m_ForcedBreak = false;
        int lineStart = 0;
        float x = 0f;
        int lastSpace = -1, lastSoft = -1;
        int i = 0;
        while (i < n)
        {
            int c = codes[i];
            if (c == '\n')
            {
                AddLine(lineStart, i, x);
                lineStart = i + 1;
                x = 0f; lastSpace = lastSoft = -1;
                i++;
                continue;
            }
            // A line's width is the plain sum of single advances. BuildGlyphs also draws character
            // by character at m_X, so measuring and drawing agree.
            float adv = ((flags[i] & TextFlags.Bold) != 0 ? bold : regular).Advance(c);
            // Spaces are placed but never cause a wrap; they may hang over the edge, and the next
            // visible character triggers the break.
            if (c == ' ' || c == '\t' || c == 0x3000)
            {
                m_X[i] = x;
                lastSpace = i;
                x += adv;
                i++;
                continue;
            }
            if (i > lineStart && CanBreakBefore(codes, i) && codes[i - 1] != ' ')
                lastSoft = i;
            // The small tolerance stops rounding in the summed advances from wrapping text that
            // exactly fills the width. Requiring i > lineStart keeps a character wider than the
            // limit on its own line instead of looping without progress.
            if (x + adv > wrap + 0.01f && i > lineStart)
            {
                int end, next;
                // A space is preferred even when a CJK break point lies nearer to the edge. The
                // space itself is dropped from both lines, while a soft or forced break loses no
                // character.
                if (lastSpace > lineStart) { end = lastSpace; next = lastSpace + 1; }
                else if (lastSoft > lineStart) { end = lastSoft; next = lastSoft; }
                else { end = i; next = i; m_ForcedBreak = true; }
                // The running x already includes characters after the break point, so the kept
                // range is measured again.
                AddLine(lineStart, end, MeasureRange(lineStart, end, regular, bold));
                while (next < n && codes[next] == ' ') next++;
                lineStart = next;
                // Going back to the start of the new line means that characters past the break are
                // visited again and get fresh positions from x = 0.
                i = next;
                x = 0f; lastSpace = lastSoft = -1;
                continue;
            }
            m_X[i] = x;
            x += adv;
            i++;
        }
        AddLine(lineStart, n, x);
        float w = 0f;
        for (int l = 0; l < m_LineCount; l++) w = Math.Max(w, m_Lines[l].Width);
        // Spacing counts only between lines: three lines of height 20 with SpacingY 4 give 3 * 20
        // + 2 * 4 = 68.
        float h = m_LineCount == 0 ? 0f : m_LineCount * regular.LineHeight + (m_LineCount - 1) * m_Settings.SpacingY;
        PrintedSize = new Vector2(w, h);
    }

    float MeasureRange(int start, int end, FontMetrics regular, FontMetrics bold)
    {
        float x = 0f;
        for (int i = start; i < end; i++)
        {
            m_X[i] = x;
            x += ((m_Markup.Flags[i] & TextFlags.Bold) != 0 ? bold : regular).Advance(m_Markup.Codes[i]);
        }
        return x;
    }

    /// <summary>
    /// Stores a line for the range [start, end) after trimming spaces and tabs from its end. The
    /// passed width is kept only if nothing was trimmed; otherwise it is taken from the right edge
    /// of the last remaining character, which needs m_X to be filled already. A line of nothing but
    /// spaces becomes empty with width 0.
    /// </summary>
    void AddLine(int start, int end, float width)
    {
        var codes = m_Markup.Codes;
        // Trailing spaces do not count toward the line's width.
        int e = end;
        while (e > start && (codes[e - 1] == ' ' || codes[e - 1] == '\t')) e--;
        if (e < end && e > start)
        {
            width = m_X[e - 1] + Advance(e - 1);
        }
        else if (e == start)
            width = 0f;
        if (m_LineCount == m_Lines.Length) Array.Resize(ref m_Lines, m_Lines.Length * 2);
        m_Lines[m_LineCount] = new Line { Start = start, End = e, Width = width };
        // Covers the trimmed spaces too, so they still report a line although they lie beyond its
        // End.
        for (int i = start; i < end && i < m_Markup.Count; i++) m_Line[i] = m_LineCount;
        m_LineCount++;
    }

    float Advance(int i) => Advance(i, m_SizeInUse);

    int m_SizeInUse;

    /// <summary>Korean, Japanese and Chinese text may break between any two characters, except before closing punctuation.</summary>
    static bool CanBreakBefore(int[] codes, int i)
    {
        int c = codes[i], p = codes[i - 1];
        // Tested first because closing marks such as 0x3001 also fall inside the IsCjk ranges and
        // would otherwise be allowed to start a line.
        if (IsClosing(c)) return false;
        return IsCjk(c) || IsCjk(p);
    }

    static bool IsClosing(int c) => c is '.' or ',' or '!' or '?' or ')' or ']' or '}' or ':' or ';' or '"' or '\'' or '…'
        or 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0x300D or 0x300F or 0x201D or 0x2019 or '~';

    public static bool IsCjk(int c) =>
        (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0x1100 && c <= 0x11FF) || (c >= 0x3130 && c <= 0x318F) ||
        (c >= 0x4E00 && c <= 0x9FFF) || (c >= 0x3040 && c <= 0x30FF) || (c >= 0x3000 && c <= 0x303F) || (c >= 0xFF00 && c <= 0xFFEF);

    /// <summary>
    /// Drops whole lines from the end and recomputes PrintedSize from those that remain.
    /// ShrinkContent is left alone: if the text does not fit even at the minimum size, its lines
    /// are all kept.
    /// </summary>
    void Clamp()
    {
        var s = m_Settings;
        int keep = m_LineCount;
        if (s.Overflow == UILabelOverflow.ClampContent)
        {
            float regularLine = m_LineStep - s.SpacingY;
            // SpacingY is added to the height because the last line needs no gap after it. With
            // Height 50, line height 20 and spacing 4 this gives 54.5 / 24, so 2 lines, which take
            // 44; at least one line stays visible.
            int fit = s.Height <= 0f ? keep : Math.Max(1, (int)((s.Height + s.SpacingY + 0.5f) / Math.Max(1f, m_LineStep)));
            if (regularLine > s.Height && s.Height > 0f) fit = 1;
            keep = Math.Min(keep, fit);
            if (s.MaxLines > 0) keep = Math.Min(keep, s.MaxLines);
        }
        else if (s.MaxLines > 0 && s.Overflow != UILabelOverflow.ShrinkContent)
            keep = Math.Min(keep, s.MaxLines);
        if (keep < m_LineCount)
        {
            m_LineCount = keep;
            float w = 0f;
            for (int l = 0; l < keep; l++) w = Math.Max(w, m_Lines[l].Width);
            PrintedSize = new Vector2(w, keep * (m_LineStep - s.SpacingY) + (keep - 1) * s.SpacingY);
        }
        // This is a character index, not a count of glyphs: it includes the spaces and newlines
        // between kept lines, so it is on the same scale as the visible limit of Emit.
        m_Printed = m_LineCount == 0 ? 0 : m_Lines[m_LineCount - 1].End;
    }

    void Align()
    {
        var s = m_Settings;
        float width = s.Overflow == UILabelOverflow.ResizeFreely ? PrintedSize.X : s.Width;
        for (int l = 0; l < m_LineCount; l++)
        {
            var line = m_Lines[l];
            float offset = s.Alignment switch
            {
                UITextAlignment.Center => (width - line.Width) * 0.5f,
                UITextAlignment.Right => width - line.Width,
                _ => 0f,
            };
            // The last kept line and lines followed directly by a newline keep their natural
            // width, as the ends of paragraphs do.
            if (s.Alignment == UITextAlignment.Justified && l + 1 < m_LineCount && line.End < m_Markup.Count && m_Markup.Codes[line.End] != '\n')
            {
                int spaces = 0;
                for (int i = line.Start; i < line.End; i++) if (m_Markup.Codes[i] == ' ') spaces++;
                float extra = width - line.Width;
                // A line missing 30% of the width or more stays left-aligned, as the gaps would
                // become too wide. For width 100, a line of 88 with 3 spaces has 12 to share, so
                // the words shift by 0, 4, 8 and 12.
                if (spaces > 0 && extra > 0f && extra < width * 0.3f)
                {
                    float per = extra / spaces, add = 0f;
                    for (int i = line.Start; i < line.End; i++)
                    {
                        m_X[i] += add;
                        if (m_Markup.Codes[i] == ' ') add += per;
                    }
                    m_Lines[l].Width = width;
                }
            }
            if (offset != 0f)
                for (int i = line.Start; i < line.End; i++) m_X[i] += offset;
        }
    }

    /// <summary>Left edge of character <paramref name="i"/> and its line's top, in block space (y up, 0 at the top).</summary>
    public Vector2 CharacterPosition(int i) => new(m_X[i], -m_Line[i] * m_LineStep);

    void BuildGlyphs()
    {
        // Set even if there is no device yet. That leaves zero quads and a null m_GlyphDevice, and
        // the device comparison in Emit starts a rebuild once a device exists.
        m_GlyphsBuilt = true;
        m_GlyphCount = 0;
        var device = Engine.GraphicsDevice;
        m_GlyphDevice = device;
        if (device == null)
            return;
        Fonts.EnsureSharedAtlas(device);
        m_Capture.Device = device;
        m_Capture.Target = this;
        var codes = m_Markup.Codes;
        var flags = m_Markup.Flags;
        for (int l = 0; l < m_LineCount; l++)
        {
            var line = m_Lines[l];
            float top = -l * m_LineStep;
            for (int i = line.Start; i < line.End; i++)
            {
                int c = codes[i];
                if (c <= ' ' || c == 0x3000 || c == 0x200B) continue;
                var font = FontMetrics.Get((flags[i] & TextFlags.Bold) != 0, FontSize).Font;
                m_One.Clear();
                FontMetrics.AppendCode(m_One, c);
                // DrawText calls back into GlyphCapture.DrawQuad, which reads these fields, so
                // they must describe the current character before the call.
                m_Capture.Char = i;
                m_Capture.Origin = new Vector2(m_X[i], top);
                m_Capture.Italic = (flags[i] & TextFlags.Italic) != 0;
                m_Capture.Baseline = top - m_Baseline;
                // Caught per character, so a glyph that fails costs only itself and the rest of
                // the label is still built.
                try
                {
                    font.DrawText(m_Capture, m_One, Vector2.Zero, Color.White);
                }
                catch (Exception e)
                {
                    Log.Warning($"glyph U+{c:X4} not drawn: {e.Message}");
                }
            }
        }
    }

    void AddGlyph(Texture2D tex, int ch, in VertexPositionColorTexture tl, in VertexPositionColorTexture tr,
        in VertexPositionColorTexture bl, in VertexPositionColorTexture br, Vector2 origin, bool italic, float baseline)
    {
        // One check covers four arrays: m_GTex grows first and the others are sized from it, with
        // four corners per quad in m_GPos and m_GUV.
        if (m_GlyphCount == m_GTex.Length)
        {
            Array.Resize(ref m_GTex, m_GTex.Length * 2);
            Array.Resize(ref m_GChar, m_GTex.Length);
            Array.Resize(ref m_GPos, m_GTex.Length * 4);
            Array.Resize(ref m_GUV, m_GTex.Length * 4);
        }
        int v = m_GlyphCount * 4;
        m_GPos[v] = Map(tl.Position, origin, italic, baseline);
        m_GPos[v + 1] = Map(tr.Position, origin, italic, baseline);
        // The parameters arrive with bottom-left before bottom-right, but the corners are stored
        // going round the quad, so the two swap places here.
        m_GPos[v + 2] = Map(br.Position, origin, italic, baseline);
        m_GPos[v + 3] = Map(bl.Position, origin, italic, baseline);
        m_GUV[v] = tl.TextureCoordinate;
        m_GUV[v + 1] = tr.TextureCoordinate;
        m_GUV[v + 2] = br.TextureCoordinate;
        m_GUV[v + 3] = bl.TextureCoordinate;
        m_GTex[m_GlyphCount] = tex;
        m_GChar[m_GlyphCount] = ch;
        m_GlyphCount++;
    }

    /// <summary>
    /// Flips the font's y-down coordinates into the block's y-up frame and slants italics about the
    /// baseline. A point 10 above the baseline moves 2 to the right, one on it stays put, and one
    /// below it moves left.
    /// </summary>
    static Vector2 Map(Vector3 p, Vector2 origin, bool italic, float baseline)
    {
        float x = origin.X + p.X, y = origin.Y - p.Y;
        if (italic) x += (y - baseline) * kItalicSlant;
        return new Vector2(x, y);
    }

    static TextureData? s_White;
    static TextureData White => s_White ??= ImageMaker.Solid(1, 1, Color.White, "white");

    /// <summary>Writes the label's quads into <paramref name="g"/>. <paramref name="origin"/> is the block's top-left in
    /// the widget's local space; <paramref name="visible"/> limits how many characters show (-1: all).</summary>
    public void Emit(UIGeometry g, Vector2 origin, Color labelColor, UILabelEffect effect, Color effectColor, Vector2 effectDistance, int visible = -1)
    {
        if (!m_GlyphsBuilt || m_GlyphDevice != Engine.GraphicsDevice)
            BuildGlyphs();
        // The limit is compared with character indices, so spaces and newlines use up part of it
        // and 0 shows nothing.
        int limit = visible < 0 ? int.MaxValue : visible;
        if (effect == UILabelEffect.Shadow)
            EmitPass(g, origin + new Vector2(effectDistance.X, -effectDistance.Y), labelColor, effectColor, true, limit);
        else if (effect == UILabelEffect.Outline)
        {
            // Four copies, one per diagonal, form the outline. Effect passes come before the main
            // pass so that the text lies on top of them.
            EmitPass(g, origin + new Vector2(effectDistance.X, -effectDistance.Y), labelColor, effectColor, true, limit);
            EmitPass(g, origin + new Vector2(-effectDistance.X, effectDistance.Y), labelColor, effectColor, true, limit);
            EmitPass(g, origin + new Vector2(effectDistance.X, effectDistance.Y), labelColor, effectColor, true, limit);
            EmitPass(g, origin + new Vector2(-effectDistance.X, -effectDistance.Y), labelColor, effectColor, true, limit);
        }
        EmitPass(g, origin, labelColor, effectColor, false, limit);
    }

    Color CharColor(int i, Color labelColor)
    {
        if ((m_Markup.Flags[i] & TextFlags.LabelColor) != 0) return labelColor;
        var m = m_Markup.Colors[i];
        // Mark-up colours are tinted by the label colour; both are straight alpha here.
        var c = new Color(m.R * labelColor.R / 255, m.G * labelColor.G / 255, m.B * labelColor.B / 255, m.A * labelColor.A / 255);
        // Opaque colours need no premultiplying. Otherwise red 200 tinted by 128 becomes 100, and
        // at alpha 128 it is stored as 50.
        if (c.A == 255) return c;
        float a = c.A / 255f;
        return new Color((byte)(c.R * a), (byte)(c.G * a), (byte)(c.B * a), c.A);
    }

    void EmitPass(UIGeometry g, Vector2 origin, Color labelColor, Color effectColor, bool isEffect, int limit)
    {
        for (int q = 0; q < m_GlyphCount; q++)
        {
            int ch = m_GChar[q];
            if (ch >= limit) continue;
            var c = isEffect ? EffectColorFor(ch, labelColor, effectColor) : CharColor(ch, labelColor);
            int v = q * 4;
            g.AddQuad(m_GTex[q], null, origin + m_GPos[v], origin + m_GPos[v + 1], origin + m_GPos[v + 2], origin + m_GPos[v + 3],
                m_GUV[v], m_GUV[v + 1], m_GUV[v + 2], m_GUV[v + 3], c, c, c, c);
        }
        EmitDecorations(g, origin, labelColor, effectColor, isEffect, limit);
    }

    Color EffectColorFor(int ch, Color labelColor, Color effectColor)
    {
        // The effect fades with the character it belongs to.
        var cc = CharColor(ch, labelColor);
        if (cc.A == 255) return effectColor;
        // Multiplying a Color scales its alpha along with the other channels, so a premultiplied
        // colour stays premultiplied.
        return effectColor * (cc.A / 255f);
    }

    void EmitDecorations(UIGeometry g, Vector2 origin, Color labelColor, Color effectColor, bool isEffect, int limit)
    {
        var flags = m_Markup.Flags;
        // One unit per 16 of font size and never thinner than 1: size 32 gives 2, size 6 gives 1.
        float thickness = Math.Max(1f, MathF.Round(FontSize / 16f));
        for (int l = 0; l < m_LineCount; l++)
        {
            var line = m_Lines[l];
            float top = -l * m_LineStep;
            for (int pass = 0; pass < 2; pass++)
            {
                var flag = pass == 0 ? TextFlags.Underline : TextFlags.Strike;
                // The top edge of the bar: underlines start below the baseline, strikes 0.3 of the
                // font size above it.
                float y = pass == 0 ? top - m_Baseline - thickness * 1.5f : top - m_Baseline + FontSize * 0.3f;
                int i = line.Start;
                while (i < line.End && i < limit)
                {
                    if ((flags[i] & flag) == 0) { i++; continue; }
                    // One bar spans neighbouring characters with the same flag and colour,
                    // including the spaces between them; a colour change, a line end or the
                    // visible limit closes it. Sharing a colour is what lets the first character
                    // stand for the run in EffectColorFor.
                    int start = i;
                    var color = CharColor(i, labelColor);
                    while (i < line.End && i < limit && (flags[i] & flag) != 0 && CharColor(i, labelColor) == color) i++;
                    float x0 = m_X[start], x1 = m_X[i - 1] + Advance(i - 1, FontSize);
                    var c = isEffect ? EffectColorFor(start, labelColor, effectColor) : color;
                    var a = origin + new Vector2(x0, y);
                    var b = origin + new Vector2(x1, y - thickness);
                    var atlas = Fonts.AtlasTexture;
                    if (atlas != null)
                    {
                        // The four corners use the same texture point, so the bar is filled evenly
                        // with c.
                        var uv = Fonts.WhiteUV;
                        g.AddQuad(atlas, null, a, new Vector2(b.X, a.Y), b, new Vector2(a.X, b.Y), uv, uv, uv, uv, c, c, c, c);
                    }
                    else
                        g.AddQuad(White, new Vector2(a.X, b.Y), new Vector2(b.X, a.Y), new Vector4(0, 0, 1, 1), c);
                }
            }
        }
    }

    float Advance(int i, int size) => FontMetrics.Get((m_Markup.Flags[i] & TextFlags.Bold) != 0, size).Advance(m_Markup.Codes[i]);

    /// <summary>Receives FontStashSharp's glyph quads and files them under the character being drawn.</summary>
    sealed class GlyphCapture : IFontStashRenderer2
    {
        public GraphicsDevice? Device;
        public TextLayout? Target;
        public int Char;
        public Vector2 Origin;
        public bool Italic;
        public float Baseline;

        /// <summary>
        /// DrawText may read this during drawing, so BuildGlyphs assigns Device and Target before
        /// the first glyph.
        /// </summary>
        public GraphicsDevice GraphicsDevice => Device!;

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight) =>
            Target!.AddGlyph(texture, Char, topLeft, topRight, bottomLeft, bottomRight, Origin, Italic, Baseline);
    }
}
