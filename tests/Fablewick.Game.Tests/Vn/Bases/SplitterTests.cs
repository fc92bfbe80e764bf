/*
 * Pins down how SplitText cuts a line of text into the token queue that GetTextQueue returns, and
 * which bracketed runs IsColorTintSymbol accepts as colours, with a fresh story host for every
 * case.
 */
namespace Fablewick.Game.Tests.Vn.Bases;

[Collection("Engine")]
public sealed class SplitterTests : IDisposable
{
    private readonly TestScript m_Script;

    public SplitterTests()
    {
        StoryHost.Create();
        m_Script = TestStory.Layer<TestScript>("script");
    }

    public void Dispose() => StoryHost.Reset();

    /// <summary>
    /// In x[a]y[12]z only the first colour tag gets a [-] before it, to close the default colour.
    /// [b] also counts as a colour symbol, yet no [-] precedes it, so SplitText has to tell style
    /// tags from colours first.
    /// </summary>
    [Theory]
    [InlineData("Hello [FF0000]red[-] world", "[FFFFFF]|H|e|l|l|o| |[-]|[FF0000]|r|e|d|[-]|[FFFFFF]| |w|o|r|l|d")]
    [InlineData("[b]bold[/b] plain", "[FFFFFF]|[b]|b|o|l|d|[/b]| |p|l|a|i|n")]
    [InlineData("[FF0000]red", "[FF0000]|r|e|d")]
    [InlineData("[FF0000]red[-] then", "[FF0000]|r|e|d|[-]|[FFFFFF]| |t|h|e|n")]
    [InlineData("a[i]b[/i]c", "[FFFFFF]|a|[i]|b|[/i]|c")]
    [InlineData("x[a]y[12]z", "[FFFFFF]|x|[-]|[a]|y|[12]|z")]
    [InlineData("안녕[u]하세요[/u]", "[FFFFFF]|안|녕|[u]|하|세|요|[/u]")]
    [InlineData("[b]", "[FFFFFF]|[b]")]
    [InlineData("a[", "[FFFFFF]|a|[")]
    public void TagsAreSingleTokensAndTheDefaultColourWraps(string text, string expected)
    {
        m_Script.SplitText(text);
        Assert.Equal(expected, string.Join("|", m_Script.GetTextQueue()));
    }

    [Theory]
    [InlineData("[FFD37A]", true)]
    [InlineData("[a]", true)]
    [InlineData("[12]", true)]
    [InlineData("[G1]", false)]
    [InlineData("[]", false)]
    [InlineData("[b]", true)]
    public void ColourTagsAreBracketedHexRuns(string symbol, bool isColour)
        => Assert.Equal(isColour, m_Script.IsColorTintSymbol(symbol));
}
