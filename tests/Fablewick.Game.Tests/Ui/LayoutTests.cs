/*
 * Checks the positions UILayout computes for rows, columns and grid cells, given sizes and gaps
 * and compared as centres. The calls share no state, so no booted game is needed.
 */
using Fablewick.Game.Ui;
using Xunit;

namespace Fablewick.Game.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// Third case: the widths and gaps add up to 270, so the row starts at 100 - 135 = -35 and the
    /// centres fall at 15, 100 and 185.
    /// </summary>
    public static TheoryData<float, float, float[], float[]> Rows => new()
    {
        { 0f, 20f, new[] { 200f }, new[] { 0f } },
        { 0f, 20f, new[] { 200f, 200f }, new[] { -110f, 110f } },
        { 100f, 10f, new[] { 100f, 50f, 100f }, new[] { 15f, 100f, 185f } },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_is_centred_and_keeps_its_gaps(float centre, float gap, float[] widths, float[] expected)
        => Assert.Equal(expected, UILayout.Row(centre, gap, widths));

    [Fact]
    public void A_column_runs_down_from_its_top_and_a_centred_one_sits_on_its_centre()
    {
        // The first centre lies half a height below the top, 100 - 50 = 50, and the next one 100 +
        // 20 lower, at -70.
        Assert.Equal(new[] { 50f, -70f }, UILayout.Column(100f, 20f, 100f, 100f));
        // Two heights and a gap make 220, so the top is at 110 and the centres at 60 and -60.
        Assert.Equal(new[] { 60f, -60f }, UILayout.ColumnCentred(0f, 20f, 100f, 100f));
    }

    [Fact]
    public void Grid_cells_fill_row_by_row_centred_on_the_middle()
    {
        Assert.Equal(UILayout.At(-100f, 50f), UILayout.Cell(0, 3, 100f, 100f, 100f));
        Assert.Equal(UILayout.At(100f, 50f), UILayout.Cell(2, 3, 100f, 100f, 100f));
        // Index 3 with three columns wraps to the first column of the second row.
        Assert.Equal(UILayout.At(-100f, -50f), UILayout.Cell(3, 3, 100f, 100f, 100f));
    }
}
