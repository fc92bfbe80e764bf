/*
 * Checks label markup on two paths: UILabel.StripMarkup, which returns the text with recognised
 * tags taken out, and Markup.Parse, which turns the text into per-character results. Codes, Flags
 * and Colors share one index, the position of the printed character, so a tag takes up no slot
 * when markup is on. Each Parse test makes its own Markup, parses one string and reads the arrays
 * by position.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Tests.UI;

public class MarkupTests
{
    /// <summary>
    /// A bracketed run goes only when its whole content is a known tag: six or eight hex digits, a
    /// style letter or a minus sign. "[12345]" has five digits and "[ff00zz]" has non-hex ones, so
    /// both stay as text, while surplus pops vanish without error.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("[ff0000]red[-] back", "red back")]
    [InlineData("[FF000080]half[-]", "half")]
    [InlineData("[b]bold[/b] [i]it[/i] [u]u[/u] [s]s[/s] [c]c[/c]", "bold it u s c")]
    [InlineData("[zz] [1] [12345] [ff00zz] [/x]", "[zz] [1] [12345] [ff00zz] [/x]")]
    [InlineData("a [ unclosed", "a [ unclosed")]
    [InlineData("[-][-]extra pops", "extra pops")]
    [InlineData("한국어 [ffcc00]노란[-] 글자", "한국어 노란 글자")]
    [InlineData("[verylongtagname]", "[verylongtagname]")]
    public void StripRemovesOnlyKnownTags(string input, string expected) =>
        Assert.Equal(expected, UILabel.StripMarkup(input));

    /// <summary>Every label, whatever its mark-up setting, prints the ellipsis as full stops on the baseline.</summary>
    [Theory]
    [InlineData("Connecting\u2026", true, "Connecting...")]
    [InlineData("Wait\u2026 [b]what\u2026[/b]", true, "Wait... what...")]
    [InlineData("\u2026\u2026", false, "......")]
    [InlineData("잠깐\u2026", false, "잠깐...")]
    public void TheEllipsisPrintsAsThreeFullStops(string input, bool markup, string expected)
    {
        var m = new Markup();
        m.Parse(input, markup, TextFlags.None);
        // Codes holds whole code points, not UTF-16 units, hence ConvertFromUtf32. Reading stops
        // at Count.
        Assert.Equal(expected, string.Concat(Enumerable.Range(0, m.Count).Select(i => char.ConvertFromUtf32(m.Codes[i]))));
    }

    [Fact]
    public void ColourStackPushesAndPops()
    {
        var m = new Markup();
        m.Parse("a[ff0000]b[00ff00]c[-]d[-]e", true, TextFlags.None);
        Assert.Equal(5, m.Count);
        // The LabelColor flag marks a character that takes its colour from the label. Here a and e
        // carry it, b is red, c is green, and the first pop brings d back to red.
        Assert.True((m.Flags[0] & TextFlags.LabelColor) != 0);
        Assert.Equal(new Color(255, 0, 0), m.Colors[1]);
        Assert.Equal(new Color(0, 255, 0), m.Colors[2]);
        Assert.Equal(new Color(255, 0, 0), m.Colors[3]);
        Assert.True((m.Flags[4] & TextFlags.LabelColor) != 0);
    }

    [Fact]
    public void EightDigitColourCarriesAlpha()
    {
        var m = new Markup();
        m.Parse("[11223380]x", true, TextFlags.None);
        // The last pair is alpha: 80 hex is 128.
        Assert.Equal(new Color(0x11, 0x22, 0x33, 0x80), m.Colors[0]);
    }

    [Fact]
    public void NestedStylesCombineAndCloseIndependently()
    {
        var m = new Markup();
        m.Parse("[b]a[i]b[u]c[/b]d[/i]e[/u]f", true, TextFlags.None);
        // LabelColor is masked out because no colour tag is open and the flag would spoil an exact
        // comparison.
        Assert.Equal(TextFlags.Bold, m.Flags[0] & ~TextFlags.LabelColor);
        Assert.Equal(TextFlags.Bold | TextFlags.Italic, m.Flags[1] & ~TextFlags.LabelColor);
        Assert.Equal(TextFlags.Bold | TextFlags.Italic | TextFlags.Underline, m.Flags[2] & ~TextFlags.LabelColor);
        // Bold closes while italic and underline, opened after it, stay on, so styles are
        // independent switches and not a stack.
        Assert.Equal(TextFlags.Italic | TextFlags.Underline, m.Flags[3] & ~TextFlags.LabelColor);
        Assert.Equal(TextFlags.Underline, m.Flags[4] & ~TextFlags.LabelColor);
        Assert.Equal(TextFlags.None, m.Flags[5] & ~TextFlags.LabelColor);
    }

    [Fact]
    public void IgnoreColourUsesLabelColourInsideOnly()
    {
        var m = new Markup();
        m.Parse("[ff0000]a[c]b[/c]c", true, TextFlags.None);
        Assert.Equal(0, (int)(m.Flags[0] & TextFlags.LabelColor));
        // Inside [c] the red is suspended, not popped: the last character is red again.
        Assert.NotEqual(0, (int)(m.Flags[1] & TextFlags.LabelColor));
        Assert.Equal(0, (int)(m.Flags[2] & TextFlags.LabelColor));
    }

    [Fact]
    public void EncodingOffPrintsTagsLiterally()
    {
        var m = new Markup();
        m.Parse("[b]x[/b]", false, TextFlags.None);
        // Three characters for the opening tag, one for x and four for the closing tag.
        Assert.Equal(8, m.Count);
    }
}
