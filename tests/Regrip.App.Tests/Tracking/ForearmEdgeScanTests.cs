using System.Numerics;
using Regrip.App.Tracking;

namespace Regrip.App.Tests.Tracking;

public class ForearmEdgeScanTests
{
    private const int Columns = 200, Rows = 600;

    // RGBA pixels, all background (green 255) until arm rows are painted.
    private static byte[] Mask(params (int from, int to)[] armRows)
    {
        var pixels = new byte[Columns * Rows * 4];
        for (int i = 0; i < Columns * Rows; i++) pixels[i * 4 + 1] = 255;
        foreach (var (from, to) in armRows)
            for (int c = 0; c < Columns; c++)
                for (int r = from; r <= to; r++) pixels[(c + r * Columns) * 4 + 1] = 0;
        return pixels;
    }

    // Scans start at column 180 and step 51 columns after a point; rows are the runs' first rows from each side.
    [Theory]
    [InlineData(new[] { 100, 299 }, 0, new int[0])]                        // a run of exactly 200 is no forearm
    [InlineData(new[] { 100, 300 }, 2, new[] { 100, 100, 300, 300 })]     // 201 is
    [InlineData(new[] { 100, 400, 424, 500 }, 2, new[] { 100, 100, 500, 500 })] // a hole of 23 rows is bridged
    [InlineData(new[] { 100, 400, 426, 500 }, 2, new[] { 100, 100, 400, 400 })] // one of 25 ends the run
    [InlineData(new[] { 90, 91, 100, 400 }, 2, new[] { 100, 100, 400, 400 })]   // a 2-pixel speck before a gap starts no edge
    [InlineData(new[] { 0, 400 }, 0, new[] { 400, 400, 400, 400 })]       // touching row 0 rejects every left column: four right edges
    public void Edges_of_painted_runs(int[] runs, int leftEdges, int[] rows)
    {
        var pairs = Enumerable.Range(0, runs.Length / 2).Select(i => (runs[2 * i], runs[2 * i + 1])).ToArray();
        var points = new List<Vector2>();
        int left = new ForearmEdgeScan().Scan(Mask(pairs), Columns, Rows, points);
        Assert.Equal(leftEdges, left);
        Assert.Equal(rows.Select(r => (float)r), points.Select(p => p.Y));
        // Each found point or rejected column moves the next one 51 columns further left.
        float[] columns = left == 0 ? [180, 129, 78, 27] : [180, 129, 180, 129];
        Assert.Equal(columns.Take(points.Count), points.Select(p => p.X));
    }

    [Fact]
    public void A_minimum_run_set_lower_finds_a_narrow_forearm()
    {
        var points = new List<Vector2>();
        var scan = new ForearmEdgeScan { MinimumRun = 50 };
        Assert.Equal(2, scan.Scan(Mask((100, 160)), Columns, Rows, points));
        Assert.Equal(4, points.Count);
    }
}

public class AxisJudgementTests
{
    private static readonly Vector2[] Paired = [new(180, 100), new(129, 100), new(180, 400), new(129, 400)];

    [Theory]
    [InlineData(2, 0f, true)]      // two left and two right edges on the same columns, equal widths
    [InlineData(1, 0f, false)]     // one left edge only: the pairs mean nothing
    [InlineData(2, 11f, true)]     // widths 300 and 289: within 4 %
    [InlineData(2, 13f, false)]    // 300 and 287: a bite out of one line's edge
    public void Edges_pair_into_two_lines_of_the_same_width(int leftEdges, float bite, bool pair)
    {
        var edges = Paired.ToList();
        edges[3] = edges[3] - new Vector2(0, bite);
        Assert.Equal(pair, AxisJudgement.EdgesPair(edges, leftEdges));
        Assert.False(AxisJudgement.EdgesPair(edges.Take(3).ToList(), 2));
    }

    // The previous fit points straight up the screen, 300 long, centred at (500, 500); screen 1080 wide.
    [Theory]
    [InlineData(0f, 0f, AxisState.Confirmed)]      // the same axis
    [InlineData(2.4f, 0f, AxisState.Confirmed)]    // turned within 2.5°: about one mask pixel
    [InlineData(5f, 0f, AxisState.Unconfirmed)]    // turned a little: waits for the next refresh
    [InlineData(13f, 0f, AxisState.Moved)]         // turned beyond 12°: the forearm moved
    [InlineData(0f, 170f, AxisState.Moved)]        // moved more than 15 % of the screen
    [InlineData(0f, 150f, AxisState.Confirmed)]    // moved less, not turned
    public void A_fit_is_judged_against_the_one_before(float turn, float shift, AxisState expected)
    {
        var previous = new AxisFit(new Vector2(500, 650), new Vector2(500, 350));
        float r = turn * MathF.PI / 180;
        var half = new Vector2(MathF.Sin(r), MathF.Cos(r)) * 150;
        var middle = new Vector2(500 + shift, 500);
        Assert.Equal(expected, AxisJudgement.Against(new AxisFit(middle + half, middle - half), previous, 1080));
    }

    [Fact]
    public void A_first_fit_is_unconfirmed()
        => Assert.Equal(AxisState.Unconfirmed, AxisJudgement.Against(new AxisFit(new Vector2(0, 10), Vector2.Zero), null, 1080));
}
