using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Report;
using Regrip.Testing;
using Xunit.Abstractions;

namespace Regrip.Desktop.Tests.Tracking;

public class WristAccuracyTests(ITestOutputHelper output)
{
    public static readonly float[] Bends = [-40, -30, -20, -10, 0, 10, 20, 30, 40];

    /// <summary>Measures every bend with the forearm upright and tilted (a tilted axis crosses mask pixels unevenly); returns the errors.</summary>
    internal static List<(float tilt, float bend, float angle)> Table(IOffscreenRenderer offscreen)
    {
        using var run = new WristAccuracy(offscreen);
        var rows = new List<(float, float, float)>();
        foreach (var tilt in new float[] { 0, 12, -12 })
            foreach (var bend in Bends)
                rows.Add((tilt, bend, run.Measure(bend, tilt)));
        return rows;
    }

    internal static void Check(List<(float tilt, float bend, float angle)> rows, ITestOutputHelper output)
    {
        output.WriteLine("tilt  bend   angle  error");
        foreach (var (tilt, bend, angle) in rows) output.WriteLine($"{tilt,4:0}  {bend,4:0}  {angle,6:0.00}  {angle - bend,5:0.00}");
        Assert.All(rows, r => Assert.InRange(r.angle - r.bend, -3f, 3f));
    }

    [Fact]
    public void The_wrist_side_angle_through_the_mask_follows_the_simulated_bend_within_three_degrees()
        => Check(Table(new CpuOffscreenRenderer()), output);

    [Fact]
    public void The_measurement_records_the_widest_bends_it_held()
    {
        using var run = new WristAccuracy(new CpuOffscreenRenderer());
        foreach (var bend in new float[] { -20, -40, 10, 40, 0 }) run.Measure(bend);
        run.EndStep();
        var hand = Regrip.App.UserManager.Instance.basicHandData.healthyHand;
        Assert.InRange(hand.wristSideLeft, -43f, -37f);
        Assert.InRange(hand.wristSideRight, 37f, 43f);
        Assert.True(hand.wristMeasured);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(10f)]
    [InlineData(20f)]
    public void A_forearm_turning_while_the_bend_is_held_adds_no_error_to_the_stored_bend(float turn)
    {
        using var run = new WristAccuracy(new CpuOffscreenRenderer());
        // Both sides held with the forearm upright, then the forearm turned at once, the hand bent
        // the same against it: the frames under the old axis read the turn as bend.
        run.Measure(-20);
        run.Measure(25);
        run.Measure(25, turn);
        run.EndStep();
        var hand = Regrip.App.UserManager.Instance.basicHandData.healthyHand;
        output.WriteLine($"turn {turn}: stored {hand.wristSideRight:0.00} / {hand.wristSideLeft:0.00}");
        Assert.InRange(hand.wristSideRight - 25, -1f, 1f);
        Assert.InRange(hand.wristSideLeft + 20, -1f, 1f);
    }

    [Fact]
    public void The_measurements_wrist_deviation_in_degrees_follows_the_bend_through_the_mask()
    {
        using var run = new WristAccuracy(new CpuOffscreenRenderer());
        // A right hand, palm to the camera: its thumb is on the mirrored screen's left, so a bend to
        // the left (negative) is radial.
        foreach (var bend in new float[] { -25, 0, 35, 0 }) run.Measure(bend);
        var r = run.Measurement.wristAngles.Readings().ToDictionary(x => x.measure, x => x.degrees);
        Assert.InRange(r[AngleMeasures.WristRadial], 22f, 28f);
        Assert.InRange(r[AngleMeasures.WristUlnar], 32f, 38f);
    }
}
