/*
 * Checks how JSON game tables are read and how sale windows change the shop's rows. The first
 * tests parse text straight into row types with TableReader, covering defaults, open-ended windows
 * and the place named in a format error. The later ones go through GameTables.Load, whose reader
 * delegate is backed by a dictionary, so no test touches the disk.
 */
using Fablewick.Rules;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;

namespace Fablewick.Server.Tests;

public class TableTests
{
    [Fact]
    public void AbsentKeysKeepDefaultsAndNestedRecordsExist()
    {
        // The first row omits its nested members and the second gives them as explicit nulls, one
        // inside an array; both must still yield usable records.
        var rows = TableReader.Parse<ShopData>("""[{"INDEX":5,"UNKNOWN":1},{"INDEX":6,"PAYMENT":null,"REWARD":[null]}]""", "Scripts/SHOP.json");
        Assert.Equal(2, rows.Count);
        Assert.NotNull(rows[0].PAYMENT);
        Assert.Empty(rows[0].REWARD);
        Assert.Equal("", rows[0].AOS_ID);
        Assert.NotNull(rows[1].PAYMENT);
        Assert.NotNull(rows[1].REWARD[0]);
        Assert.NotNull(rows[1].BONUS);
    }

    [Fact]
    public void SaleWindowWithoutEndRunsForever()
    {
        var sale = TableReader.Parse<CurrencySaleData>("""[{"ACTION":{"TYPE":2},"UNIXTIME":{"STDT":5}}]""", "x")[0];
        Assert.Equal(UnixTimeData.kNO_END, sale.UNIXTIME.EDDT);
        Assert.True(sale.IsValidEvent(UnixTimeData.kNO_END, 0));
        Assert.False(sale.IsValidEvent(4, 0));
    }

    [Theory]
    [InlineData("[{\"INDEX\": \"five\"}]", "$[0].INDEX")]
    [InlineData("[{\"INDEX\": 1},\n {\"VALUE\": 3.5}]", "$[1].VALUE")]
    [InlineData("{\"INDEX\": 1}", "$")]
    [InlineData("[{\"INDEX\": 1", "$")]
    public void MalformedTableNamesFileAndPlace(string text, string path)
    {
        var e = Assert.Throws<TableFormatException>(() => TableReader.Parse<ValueData>(text, "Scripts/VALUE.json"));
        Assert.Equal("Scripts/VALUE.json", e.File);
        // A prefix match: for the two cases expecting "$", any path from the root passes.
        Assert.StartsWith(path, e.JsonPath);
        Assert.Contains("Scripts/VALUE.json: line", e.Message);
    }

    [Fact]
    public void LoadCollectsErrorsAndKeepsOtherTables()
    {
        var files = new Dictionary<string, string>
        {
            [GameTables.kVALUE] = """[{"INDEX":30000,"VALUE":7}]""",
            [GameTables.kITEM] = "[{]",
        };
        var errors = new List<string>();
        // Paths missing from the dictionary read as null, and the single error expected below
        // shows that an absent table is not reported, unlike the truncated ITEM text.
        var t = GameTables.Load(p => files.GetValueOrDefault(p), errors);
        Assert.Equal(7, t.GetValue(Codes.kVALUE_DAILY_SHOP_AD_REWARD));
        Assert.Equal(0, t.GetValue(1));
        Assert.Empty(t.Items);
        Assert.Single(errors);
        Assert.Contains("Scripts/ITEM.json", errors[0]);
    }

    [Fact]
    public void AnEndedSaleListedAfterARunningOneDoesNotUndoIt()
    {
        var files = new Dictionary<string, string>
        {
            [GameTables.kSHOP] = """[{"INDEX":1,"ACTIVE":true},{"INDEX":2,"ACTIVE":true},{"INDEX":3,"ACTIVE":true}]""",
            [GameTables.kCURRENCYSALE] = """
                [{"ACTION":{"TYPE":2},"UNIXTIME":{"STDT":0,"EDDT":100},"SHOP":[{"INDEX":1,"SALE_INDEX":2}]},
                 {"ACTION":{"TYPE":2},"UNIXTIME":{"STDT":0,"EDDT":10},"SHOP":[{"INDEX":1,"SALE_INDEX":3}]}]
                """,
        };
        var t = GameTables.Load(p => files.GetValueOrDefault(p), new List<string>());
        // At time 50 the first sale (0 to 100) runs and swaps row 1 for row 2. The second ended at
        // 10, so row 3 goes off, but it must not switch row 1 back on.
        t.CheckSaleShopData(false, 50, 50, _ => true);
        Assert.False(t.GetShopData(1)!.ACTIVE);
        Assert.True(t.GetShopData(2)!.ACTIVE);
        Assert.False(t.GetShopData(3)!.ACTIVE);
    }
}
