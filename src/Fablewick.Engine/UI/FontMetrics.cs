/*
 * Measures characters for text layout and keeps the results. Get hands out one shared instance per
 * weight and size, whose constructor finds the line height and baseline; Advance then measures a
 * character on first request and answers from its dictionary afterwards.
 */
using System.Text;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using FontStashSharp;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

/// <summary>Advances and line metrics of one font at one size, measured once per character without a
/// graphics device (so layout works on the headless host).</summary>
public sealed class FontMetrics
{
    static readonly Dictionary<(bool, int), FontMetrics> s_Cache = new();
    readonly Dictionary<int, float> m_Advance = new();
    /// <summary>
    /// Scratch text reused for each measurement, so one instance must not measure on two threads at
    /// once.
    /// </summary>
    readonly StringBuilder m_One = new(2);

    public DynamicSpriteFont Font { get; }
    public bool Bold { get; }
    public int Size { get; }
    public float LineHeight { get; }
    /// <summary>Distance from the line top down to the baseline.</summary>
    public float Baseline { get; }

    FontMetrics(bool bold, int size)
    {
        Bold = bold;
        Size = size;
        Font = Fonts.Get(bold).GetFont(size);
        LineHeight = Font.LineHeight;
        // Fallback when H cannot be measured: 17 px at size 20.
        float baseline = size * 0.85f;
        try
        {
            // H has no descender, so the bottom of its box lies on the baseline.
            m_One.Clear().Append('H');
            var g = Font.GetGlyphs(m_One, Vector2.Zero, Vector2.Zero);
            if (g.Count > 0 && g[0].Bounds.Height > 0)
                baseline = g[0].Bounds.Bottom;
        }
        catch (Exception e)
        {
            Log.Warning($"font metrics at {size} px: {e.Message}");
        }
        Baseline = baseline;
    }

    public static FontMetrics Get(bool bold, int size)
    {
        if (!s_Cache.TryGetValue((bold, size), out var m))
        {
            m = new FontMetrics(bold, size);
            s_Cache[(bold, size)] = m;
        }
        return m;
    }

    /// <summary>
    /// Control characters, the zero-width space U+200B and characters without a glyph get 0; a tab
    /// is four spaces wide.
    /// </summary>
    public float Advance(int code)
    {
        if (m_Advance.TryGetValue(code, out var a))
            return a;
        a = 0f;
        if (code == '\t')
            a = Advance(' ') * 4f;
        else if (code >= 32 && code != 0x200B)
        {
            try
            {
                m_One.Clear();
                AppendCode(m_One, code);
                var g = Font.GetGlyphs(m_One, Vector2.Zero, Vector2.Zero);
                if (g.Count > 0)
                    a = g[0].XAdvance;
            }
            catch (Exception e)
            {
                Log.Warning($"no glyph metrics for U+{code:X4}: {e.Message}");
            }
        }
        // Failures are stored as 0 too, so a bad character is tried and logged once per instance.
        m_Advance[code] = a;
        return a;
    }

    internal static void AppendCode(StringBuilder sb, int code)
    {
        if (code < 0x10000) sb.Append((char)code);
        else
        {
            // Splits the code into a UTF-16 surrogate pair: U+1F600 leaves 0xF600, which gives
            // D83D and DE00.
            code -= 0x10000;
            sb.Append((char)(0xD800 + (code >> 10))).Append((char)(0xDC00 + (code & 0x3FF)));
        }
    }
}
