/*
 * Checks the small helpers for dates, text, layout, encoding, flags and mail links by comparing
 * results with fixed values. Most cases are plain calls without stepping the engine; the fixture
 * supplies the managers they go through.
 */
using Fablewick.Game.App;
using Fablewick.Game.Tests.Ui;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.App;

public class UtilityTests : FrameworkFixture
{
    /// <summary>
    /// Builds the epoch value from a local date, so the day comparisons hold in whatever time zone
    /// the tests run.
    /// </summary>
    private static long Local(int y, int mo, int d, int h, int mi)
        => TimeExtension.ParseToEpoch(new DateTime(y, mo, d, h, mi, 0, DateTimeKind.Local));

    [Fact]
    public void DayComparisonsUseLocalDates()
    {
        var util = UtilManager.Instance;
        Assert.True(util.IsDifferentDay(Local(2026, 3, 1, 12, 0), 0));
        // Five minutes apart but across midnight counts as another day, while nearly 24 hours
        // inside one date does not. The same five minutes are the 300 seconds expected below.
        Assert.True(util.IsDifferentDay(Local(2026, 3, 1, 23, 58), Local(2026, 3, 2, 0, 3)));
        Assert.False(util.IsDifferentDay(Local(2026, 3, 1, 0, 1), Local(2026, 3, 1, 23, 59)));
        Assert.Equal(300d, util.GetRemainTime(Local(2026, 3, 1, 23, 58), Local(2026, 3, 2, 0, 3)), 3);
    }

    /// <summary>
    /// An end of 0 leaves the window open. With a window from 1 to 9, 5 is inside, 0 is too early
    /// and 10 is too late.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, true)]
    [InlineData(1, 5, 9, true)]
    [InlineData(1, 0, 9, false)]
    [InlineData(1, 10, 9, false)]
    public void ValidTimeWindows(long stdt, long now, long eddt, bool expected)
        => Assert.Equal(expected, UtilManager.Instance.IsValidTime(stdt, now, eddt));

    [Theory]
    [InlineData("1234567", "1,234,567")]
    [InlineData("abc", "abc")]
    [InlineData("-1000", "-1,000")]
    public void CashFormat(string input, string expected) => Assert.Equal(expected, TextExtension.ParseToCashFormat(input));

    [Theory]
    [InlineData("", "")]
    [InlineData("a/b", "a/b/")]
    [InlineData("a/b/", "a/b/")]
    public void AppendLastSlash(string input, string expected) => Assert.Equal(expected, TextExtension.AppendLastSlash(input));

    [Fact]
    public void SmallConversions()
    {
        Assert.Equal("c.png", TextExtension.LastOfSlashString("a/b/c.png"));
        // 400x200 shrinks by the tighter ratio, 100 / 400, to 100x50; 40x20 already fits and is
        // not enlarged.
        Assert.Equal(new Vector2(100, 50), UtilManager.Instance.FixedToMaxSize(100, 100, 400, 200));
        Assert.Equal(new Vector2(40, 20), UtilManager.Instance.FixedToMaxSize(100, 100, 40, 20));
        // Four objects 100 wide, centred on zero, span -200 to 200, so the first one's centre is
        // at -150.
        Assert.Equal(-150f, UtilManager.Instance.GetFirstObjectPositionX(100, 4));
        Assert.Equal("SGk=", EncryptManager.Instance.EncryptBase64("Hi"));
        Assert.Equal("Hi", EncryptManager.Instance.DecryptBase64("SGk="));
        Assert.DoesNotContain("/", UtilManager.Instance.GetNewGuid());
        Assert.Equal("a%20b%26c", UtilManager.Instance.EscapeURL("a b&c"));
    }

    [Flags]
    private enum kFLAG { None = 0, A = 1, B = 2, C = 4 }

    [Fact]
    public void FlagsAndEnumConversions()
    {
        var v = kFLAG.A.Add(kFLAG.C);
        Assert.True(v.Has(kFLAG.A | kFLAG.C));
        Assert.True(v.Missing(kFLAG.B));
        Assert.Equal(kFLAG.C, v.Remove(kFLAG.A));
        // Inversion toggles the given bits: A|C is 5, B|C is 6, and 5 xor 6 is 3, which is A|B.
        Assert.Equal(kFLAG.A | kFLAG.B, v.Inversion(kFLAG.B | kFLAG.C));
        Assert.Equal(UIBaseNetworkProgress.kNOTIFY.DisconnectDownloadProgress, EnumExtension.Parse<UIBaseNetworkProgress.kNOTIFY>(1));
        // A value of another enum type is refused, even though a plain number is accepted above.
        Assert.Throws<ArgumentException>(() => EnumExtension.Parse<UIBaseNetworkProgress.kNOTIFY>(kTAG.UIRoot));
    }

    [Fact]
    public void MailBodyCarriesTheSupportBlock()
    {
        string url = UtilManager.Instance.BuildMailURL("help@example.com", "Hi there", "Body", "U1", "Guest", "12");
        Assert.StartsWith("mailto:help@example.com?subject=Hi%20there&body=", url);
        // 6 is the length of "&body=", so the slice starts at the first character of the escaped
        // body.
        string body = Uri.UnescapeDataString(url[(url.IndexOf("&body=") + 6)..]);
        Assert.StartsWith("<br>\n-------------------------------------<br>\nID : U1<br>\nDEVICE MODEL : ", body);
        Assert.EndsWith("<br>\nLOGIN : Guest<br>\n-------------------------------------<br>\nBody", body);
    }
}
