using System.Numerics;
using Regrip.App.Tracking;

namespace Regrip.App.Tests.Tracking;

public class ForearmAxisStateTests
{
    // Mask 200 columns × 600 rows, a forearm over rows 100..400 on every column; the scans use columns 180 and 129.
    [Theory]
    [InlineData(24, 100)]   // a hole of up to 24 rows inside the forearm is bridged: the edge stays
    [InlineData(25, 185)]   // one of 25 rows breaks the run: the edge is found below it (216 rows still make a run)
    public void Holes_inside_the_forearm_do_not_move_its_edges(int hole, int top)
    {
        using var f = new MaskFixture();
        f.Paint(.., 100, 400);
        // A hole across every column, 60 rows in from the upper edge.
        f.Paint(.., 160, 160 + hole - 1, MaskFixture.Background);
        var found = f.Refresh();
        Assert.Equal(new[] { new Vector2(180, top), new Vector2(129, top), new Vector2(180, 400), new Vector2(129, 400) }, found);
    }

    [Fact]
    public void Specks_of_noise_outside_the_forearm_start_no_edge()
    {
        using var f = new MaskFixture();
        f.Paint(.., 100, 400);
        // One-pixel specks 10 rows outside each edge, on the scanned columns.
        f.Paint(.., 90, 90);
        f.Paint(.., 410, 410);
        var found = f.Refresh();
        Assert.Equal(new[] { new Vector2(180, 100), new Vector2(129, 100), new Vector2(180, 400), new Vector2(129, 400) }, found);
        Assert.NotEqual(AxisState.Stale, ForearmAxisTracker.State);
    }

    [Theory]
    [InlineData(0, AxisState.Confirmed)]     // the same forearm again
    [InlineData(10, AxisState.Confirmed)]    // shifted 10 rows: not turned
    [InlineData(30, AxisState.Unconfirmed)]  // one line's edges 30 rows further: turned a little, waits for the next refresh
    [InlineData(150, AxisState.Moved)]       // turned far: the forearm moved
    public void A_refresh_is_judged_against_the_one_before(int shiftFarLine, AxisState expected)
    {
        using var f = new MaskFixture();
        f.Paint(.., 100, 400);
        f.Refresh();
        f.Mask.Fill(MaskFixture.Background);
        // The far scanned line (column 129) and the columns left of it shifted; the near one (180) only when shiftFarLine is 10.
        if (shiftFarLine == 10) f.Paint(.., 110, 410);
        else
        {
            f.Paint(150.., 100, 400);
            f.Paint(..150, 100 + shiftFarLine, 400 + shiftFarLine);
        }
        f.Refresh();
        Assert.Equal(expected, ForearmAxisTracker.State);
    }

    [Theory]
    [InlineData(11, AxisState.Unconfirmed)] // widths 301 and 290: within 4 %
    [InlineData(20, AxisState.Stale)]       // 301 and 281: a bite out of one line's edge
    public void Lines_of_different_widths_refuse_the_refresh(int bite, AxisState expected)
    {
        using var f = new MaskFixture();
        f.Paint(.., 100, 400);
        f.Paint(120..140, 100, 100 + bite - 1, MaskFixture.Background);
        f.Refresh();
        Assert.Equal(expected, ForearmAxisTracker.State);
    }

    [Fact]
    public void A_refresh_without_edges_keeps_the_axis_but_marks_it_stale()
    {
        using var f = new MaskFixture();
        ForearmAxisTracker.topPoint = new Vector2(11, -22);
        Assert.Equal(AxisState.Confirmed, ForearmAxisTracker.State);
        int generation = ForearmAxisTracker.Generation;
        f.Refresh();
        Assert.Equal(AxisState.Stale, ForearmAxisTracker.State);
        Assert.Equal(new Vector2(11, -22), ForearmAxisTracker.topPoint);
        Assert.Equal(generation + 1, ForearmAxisTracker.Generation);
        Assert.False(ForearmAxisTracker.ConfirmedSince(generation));
    }
}
