/*
 * Checks how StoryWriterOptions.TryParse splits a command line into writer options, left-over
 * arguments and an error text.
 */
using Fablewick.Game.Story;

namespace Fablewick.Game.Tests.Story;

public class WriterOptionsTests
{
    [Theory]
    [InlineData(new[] { "--story", "a.json" }, true, null, false, null)]
    [InlineData(new[] { "--story", "a.json", "--select", "s.json", "--auto", "--lang", "Korean" }, true, "s.json", true, "Korean")]
    [InlineData(new[] { "--auto", "--story", "a.json", "--lang", "English" }, true, null, true, "English")]
    public void WriterFlagsAreTakenOut(string[] args, bool ok, string? select, bool auto, string? language)
    {
        // An argument the parser doesn't know is added at the end and must come back alone in
        // rest, which shows that each writer flag and its value were taken out.
        Assert.Equal(ok, StoryWriterOptions.TryParse(args.Append("--unknown").ToArray(), out var options, out var rest, out var error));
        Assert.Null(error);
        Assert.Equal(new[] { "--unknown" }, rest);
        Assert.EndsWith("a.json", options!.StoryFile);
        Assert.Equal(select, options.SelectFile is null ? null : Path.GetFileName(options.SelectFile));
        Assert.Equal(auto, options.Auto);
        Assert.Equal(language, options.Language);
    }

    /// <summary>
    /// An empty command line also returns false but with no error, so a caller can tell that
    /// writer's mode was not asked for from flags that are wrong.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--story" }, "--story needs a value")]
    [InlineData(new[] { "--story", "a.json", "--lang", "French" }, "Korean or English")]
    [InlineData(new[] { "--select", "s.json" }, "go with --story")]
    [InlineData(new string[0], null)]
    public void WrongWriterFlagsSayWhy(string[] args, string? expected)
    {
        Assert.False(StoryWriterOptions.TryParse(args, out var options, out _, out var error));
        Assert.Null(options);
        if (expected is null)
            Assert.Null(error);
        else
            Assert.Contains(expected, error);
    }
}
