using System.Text;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.UI;

/// <summary>Style flags of one character after mark-up.</summary>
[Flags]
public enum TextFlags : byte
{
    None = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    Strike = 8,
    /// <summary>The character takes the label's colour (no mark-up colour, or inside [c]).</summary>
    LabelColor = 16,
}

/// <summary>The label mark-up: <c>[RRGGBB]</c>, <c>[RRGGBBAA]</c>, <c>[-]</c> (back to the previous colour),
/// <c>[b]</c>, <c>[i]</c>, <c>[u]</c>, <c>[s]</c>, <c>[c]</c> (ignore mark-up colours) and their closes
/// (<c>[/b]</c> ...). Anything else in brackets prints as it stands.</summary>
public sealed class Markup
{
    const int kMaxStack = 32;
    const int kEllipsis = '\u2026';

    public int[] Codes = new int[64];
    public TextFlags[] Flags = new TextFlags[64];
    public Color[] Colors = new Color[64];
    /// <summary>Index in the source string of each character (for callers mapping back).</summary>
    public int[] Source = new int[64];
    public int Count;

    readonly Color[] m_Stack = new Color[kMaxStack];

    /// <summary>Parses <paramref name="text"/>; <paramref name="baseFlags"/> come from the label's own style.</summary>
    public void Parse(string text, bool markup, TextFlags baseFlags)
    {
        Count = 0;
        int stack = 0;
        int bold = 0, italic = 0, under = 0, strike = 0, ignore = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (markup && ch == '[')
            {
                int close = text.IndexOf(']', i + 1);
                if (close > i && close - i <= 10)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    bool known = true;
                    if (tag.Length == 1 && tag[0] == '-') { if (stack > 0) stack--; }
                    else if (Is(tag, "b")) bold++;
                    else if (Is(tag, "/b")) { if (bold > 0) bold--; }
                    else if (Is(tag, "i")) italic++;
                    else if (Is(tag, "/i")) { if (italic > 0) italic--; }
                    else if (Is(tag, "u")) under++;
                    else if (Is(tag, "/u")) { if (under > 0) under--; }
                    else if (Is(tag, "s")) strike++;
                    else if (Is(tag, "/s")) { if (strike > 0) strike--; }
                    else if (Is(tag, "c")) ignore++;
                    else if (Is(tag, "/c")) { if (ignore > 0) ignore--; }
                    else if ((tag.Length == 6 || tag.Length == 8) && TryHex(tag, out var color))
                    {
                        if (stack < kMaxStack) m_Stack[stack++] = color;
                        else m_Stack[kMaxStack - 1] = color;
                    }
                    else known = false;
                    if (known)
                    {
                        i = close;
                        continue;
                    }
                }
            }
            int code = ch;
            int src = i;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                code = char.ConvertToUtf32(ch, text[++i]);
            if (code == '\r') continue;
            var flags = baseFlags;
            if (bold > 0) flags |= TextFlags.Bold;
            if (italic > 0) flags |= TextFlags.Italic;
            if (under > 0) flags |= TextFlags.Underline;
            if (strike > 0) flags |= TextFlags.Strike;
            if (stack == 0 || ignore > 0) flags |= TextFlags.LabelColor;
            // The ellipsis sign comes from the Korean face, which sets its dots at mid-height and wide apart:
            // every label prints it as three full stops on the baseline instead.
            int repeat = 1;
            if (code == kEllipsis)
            {
                code = '.';
                repeat = 3;
            }
            for (int r = 0; r < repeat; r++)
            {
                if (Count == Codes.Length) Grow();
                Codes[Count] = code;
                Flags[Count] = flags;
                Colors[Count] = stack > 0 ? m_Stack[stack - 1] : Color.White;
                Source[Count] = src;
                Count++;
            }
        }
    }

    static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Shifts in four bits per digit: "FF8000" gives 255, 128, 0 with alpha 255. The caller admits
    /// only 6 or 8 digits, so v cannot overflow.
    /// </summary>
    static bool TryHex(ReadOnlySpan<char> s, out Color color)
    {
        color = Color.White;
        uint v = 0;
        foreach (char c in s)
        {
            int d = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
            if (d < 0) return false;
            v = v << 4 | (uint)d;
        }
        color = s.Length == 6
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)255)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// All four arrays grow together, from 64 to 128 and so on, because one index addresses them
    /// all.
    /// </summary>
    void Grow()
    {
        int n = Codes.Length * 2;
        Array.Resize(ref Codes, n);
        Array.Resize(ref Flags, n);
        Array.Resize(ref Colors, n);
        Array.Resize(ref Source, n);
    }

    /// <summary>
    /// Created on demand in Strip, since an initialiser on a thread-static field would run for one
    /// thread only.
    /// </summary>
    [ThreadStatic] static Markup? s_Scratch;

    /// <summary>The text as it prints, with the mark-up removed.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('[') < 0) return text;
        var m = s_Scratch ??= new Markup();
        m.Parse(text, true, TextFlags.None);
        var sb = new StringBuilder(m.Count);
        for (int i = 0; i < m.Count; i++)
            sb.Append(char.ConvertFromUtf32(m.Codes[i]));
        return sb.ToString();
    }
}
