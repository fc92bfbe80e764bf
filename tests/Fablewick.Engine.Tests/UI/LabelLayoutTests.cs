/*
 * Checks how UILabel breaks English, Korean and marked-up text into lines and sizes itself to
 * them. MakeLabel builds a label on a new panel, and Lines reads back the text of each laid-out
 * line, so tests compare line text, widths and PrintedSize rather than pixels. Layout is settled
 * when a result is read, which lets a test change properties after construction and assert
 * straight away.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Tests.UI;

public class LabelLayoutTests : EngineTest
{
    UILabel MakeLabel(string text, float width, float height = 400, int size = 32, UILabelOverflow overflow = UILabelOverflow.ResizeHeight)
    {
        var panel = MakePanel("p", 0);
        var o = new SceneObject("label", panel.Transform);
        var l = o.AddComponent<UILabel>();
        l.Width = width;
        l.Height = height;
        l.FontSize = size;
        l.Overflow = overflow;
        l.Text = text;
        return l;
    }

    static List<string> Lines(UILabel l)
    {
        var list = new List<string>();
        for (int i = 0; i < l.Layout.LineCount; i++) list.Add(l.Layout.GetLineText(i));
        return list;
    }

    /// <summary>
    /// The widths are narrow enough to force at least one break. The bracketed tags must add no
    /// width and must not appear in the laid-out lines.
    /// </summary>
    public static TheoryData<string, float> WrapCases => new()
    {
        { "The quick brown fox jumps over the lazy dog and keeps running far away", 300 },
        { "[ff0000]Colour[-] tags [b]do not[/b] take any [i]width[/i] at all when they wrap", 260 },
        { "안녕하세요 여러분, 오늘은 정말 좋은 날씨입니다. 호숫가를 따라 산책하러 갈까요?", 300 },
        { "한국어와 English가 섞인 문장도 width 안에서 줄바꿈이 되어야 합니다 properly.", 280 },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void WrappedLinesFitTheWidthAndKeepEveryCharacter(string text, float width)
    {
        var l = MakeLabel(text, width);
        var lines = Lines(l);
        Assert.True(lines.Count > 1, "expected wrapping");
        for (int i = 0; i < lines.Count; i++)
            Assert.True(l.Layout.GetLine(i).Width <= width + 0.01f, $"line {i} '{lines[i]}' is {l.Layout.GetLine(i).Width} wide");
        // Breaks only drop the spaces they happen at.
        Assert.Equal(UILabel.StripMarkup(text).Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        Assert.True(l.PrintedSize.X <= width + 0.01f);
    }

    /// <summary>
    /// A word cut in two would leave a fragment that is not in the list. A space kept at a line's
    /// end would fail too, since Split would then yield an empty string.
    /// </summary>
    [Fact]
    public void EnglishBreaksAtSpacesOnly()
    {
        var l = MakeLabel("alpha beta gamma delta epsilon zeta eta theta iota kappa", 200);
        foreach (var line in Lines(l))
            foreach (var word in line.Split(' '))
                Assert.Contains(word, "alpha beta gamma delta epsilon zeta eta theta iota kappa".Split(' '));
    }

    /// <summary>
    /// The spaced words are three syllables long, so a shorter piece means a break inside one. The
    /// second text has no spaces, so breaking between syllables is the only way to fit.
    /// </summary>
    [Fact]
    public void KoreanPrefersSpacesButBreaksBetweenSyllablesWhenAWordIsTooLong()
    {
        var spaced = MakeLabel("가나다 라마바 사아자 차카타 파하가 나다라 마바사", 200);
        foreach (var line in Lines(spaced))
            foreach (var word in line.Split(' '))
                Assert.Equal(3, word.Length); // every break fell on a space

        Engine.ResetForTests();
        var solid = MakeLabel("가나다라마바사아자차카타파하가나다라마바사아자차카타파하", 200);
        var lines = Lines(solid);
        Assert.True(lines.Count >= 3);
        Assert.All(lines, line => Assert.DoesNotContain(" ", line));
    }

    /// <summary>
    /// The full stop follows the last syllable with no space between, so when it does not fit it
    /// must take a syllable down with it.
    /// </summary>
    [Fact]
    public void KoreanDoesNotStartALineWithClosingPunctuation()
    {
        var l = MakeLabel("가나다라마바사아자차카타파하가나다라마바사아자차카타파하.", 150);
        foreach (var line in Lines(l))
            Assert.False(line.StartsWith('.'), $"line starts with punctuation: '{line}'");
    }

    [Fact]
    public void LongEnglishWordIsCutToFit()
    {
        var l = MakeLabel("Supercalifragilisticexpialidocious", 150);
        var lines = Lines(l);
        Assert.True(lines.Count >= 2);
        // Joining the lines must give back the exact word, so a cut adds no hyphen and loses no
        // letter.
        Assert.Equal("Supercalifragilisticexpialidocious", string.Concat(lines));
        for (int i = 0; i < lines.Count; i++)
            Assert.True(l.Layout.GetLine(i).Width <= 150.01f);
    }

    [Fact]
    public void NewlineForcesABreakAndBlankLinesCount()
    {
        var l = MakeLabel("one\n\nthree", 600);
        Assert.Equal(new[] { "one", "", "three" }, Lines(l));
    }

    /// <summary>
    /// Spacing goes between lines only: three lines have two gaps, so 10 px adds 20.
    /// </summary>
    [Fact]
    public void LineHeightAddsSpacingBetweenLines()
    {
        var a = MakeLabel("one\ntwo\nthree", 600);
        float plain = a.PrintedSize.Y;
        a.SpacingY = 10;
        Assert.Equal(plain + 20, a.PrintedSize.Y, 3);
    }

    /// <summary>
    /// The label starts at size 40, so an upper limit of 39 proves that it shrank. In the second
    /// case the range closes to exactly 20.
    /// </summary>
    [Theory]
    [InlineData(130f, 39)]   // fits after shrinking a little
    [InlineData(40f, 20)]    // never below 20 px even if it still overflows
    public void ShrinkContentShrinksButNotBelowTwenty(float height, int maxExpected)
    {
        var l = MakeLabel("The quick brown fox jumps over the lazy dog and keeps on running far away", 400, height, 40, UILabelOverflow.ShrinkContent);
        Assert.InRange(l.FinalFontSize, 20, maxExpected);
        Assert.Equal(UILabel.StripMarkup(l.Text).Replace(" ", ""), string.Concat(Lines(l)).Replace(" ", "")); // nothing cut
    }

    [Fact]
    public void ShrinkContentPicksTheLargestSizeThatFits()
    {
        var l = MakeLabel("The quick brown fox jumps over the lazy dog and keeps on running far away", 400, 130, 40, UILabelOverflow.ShrinkContent);
        int chosen = l.FinalFontSize;
        Assert.True(l.PrintedSize.Y <= 130.5f);
        // Lays out the same text at the same width, one size larger and with ample height. It must
        // come out too tall, or the shrinking went further than needed.
        var bigger = MakeLabel(l.Text, 400, 100000, chosen + 1, UILabelOverflow.ResizeHeight);
        Assert.True(bigger.PrintedSize.Y > 130.5f, $"size {chosen + 1} would also have fitted");
    }

    [Fact]
    public void ShrinkContentHonoursMaxLines()
    {
        // 1000 px of height is ample, so it is the line limit that forces the size below 40.
        var l = MakeLabel("one two three four five six seven eight nine ten", 300, 1000, 40, UILabelOverflow.ShrinkContent);
        l.MaxLineCount = 2;
        Assert.True(l.LineCount <= 2);
        Assert.True(l.FinalFontSize < 40);
    }

    [Fact]
    public void ClampContentDropsLinesBeyondTheHeight()
    {
        var l = MakeLabel("one two three four five six seven eight nine ten eleven twelve", 150, 70, 32, UILabelOverflow.ClampContent);
        Assert.Equal(2, l.LineCount);
        Assert.True(l.PrintedSize.Y <= 70);
    }

    [Fact]
    public void ResizeFreelyKeepsOneLineAndSizesTheWidget()
    {
        // The 50 by 10 given here does not constrain the text: the width becomes the printed width
        // rounded up to a whole pixel.
        var l = MakeLabel("a fairly long single line of text", 50, 10, 26, UILabelOverflow.ResizeFreely);
        Assert.Equal(1, l.LineCount);
        Assert.Equal(MathF.Ceiling(l.PrintedSize.X), l.Width);
        Assert.True(l.Width > 200);
    }

    [Fact]
    public void AlignmentShiftsLinesWithinTheWidth()
    {
        var l = MakeLabel("short", 400);
        var left = l.Layout.CharacterPosition(0).X;
        l.Alignment = UITextAlignment.Right;
        var right = l.Layout.CharacterPosition(0).X;
        l.Alignment = UITextAlignment.Center;
        var centre = l.Layout.CharacterPosition(0).X;
        Assert.Equal(0f, left);
        Assert.Equal(400 - l.PrintedSize.X, right, 2);
        Assert.Equal((400 - l.PrintedSize.X) / 2, centre, 2);
    }

    [Fact]
    public void LayoutIsKeptUntilTextSizeOrWidthChanges()
    {
        var l = MakeLabel("keep me", 300);
        // Reading the size forces the first layout, so the run count taken next is a settled
        // baseline.
        _ = l.PrintedSize;
        int runs = l.Layout.LayoutRuns;
        l.Color = Color.Red;
        l.Alpha = 0.5f;
        l.Text = "keep me";
        l.Transform.LocalPosition = new Vector3(10, 10, 0);
        _ = l.PrintedSize;
        Assert.Equal(runs, l.Layout.LayoutRuns);
        l.Width = 200;
        _ = l.PrintedSize;
        Assert.Equal(runs + 1, l.Layout.LayoutRuns);
        // Two changes before one read cost a single run, because layout waits until a result is
        // asked for.
        l.FontSize = 20;
        l.Text = "changed";
        _ = l.PrintedSize;
        Assert.Equal(runs + 2, l.Layout.LayoutRuns);
    }
}
