/*
 * Checks the forearm mask that the simulated camera draws and the measurements taken from it. The
 * camera gets its time from the field now, so a test moves the clock by assigning to it and no
 * real time passes. A test sets a pose, asks UpdateMask for the picture and then reads its pixels,
 * scans its edges through AppMeasures, or fits an axis and compares the resulting wrist angle with
 * the posed bend. A mask comes back only after the start-up and between Start and Stop.
 */
using Regrip.Desktop.Camera;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Tests.Camera;

public class MaskTests
{
    private double now;

    /// <summary>
    /// The clock jumps to 1 before Start, which puts the start-up behind the camera, so the callers
    /// get a mask from their first UpdateMask. The mask interval of 0 lets a changed pose show in
    /// the next mask although the clock stands still.
    /// </summary>
    private SimulatedCamera ReadyCamera()
    {
        var camera = new SimulatedCamera(new SimulatedCameraOptions { MaskIntervalSeconds = 0 }, () => now);
        now = 1;
        ((ISegmentationSource)camera).Start();
        return camera;
    }

    [Fact]
    public void Mask_is_pure_green_background_with_the_arm_below_full_green()
    {
        var camera = ReadyCamera();
        var mask = camera.UpdateMask()!;
        var px = mask.Pixels;
        int background = 0, arm = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            // Pixels take four bytes with green second, hence the step of 4 and the offset of 1.
            // Green at 255 counts as background, any lower value as arm.
            if (px[i + 1] == 255) background++;
            else arm++;
        }
        Assert.True(arm > 0 && background > arm);
        // Quarter turn: the wrist (camera y 0.62) lies at column 0.62·width, the arm below it at higher columns.
        Assert.NotEqual(255, mask.GetPixelGreen((int)(0.8 * mask.Width), mask.Height / 2));
        Assert.Equal(255, mask.GetPixelGreen((int)(0.8 * mask.Width), 3));
        Assert.Equal(255, mask.GetPixelGreen(2, mask.Height / 2));
    }

    [Fact]
    public void Scans_find_both_forearm_edges_well_over_the_run_length()
    {
        var camera = ReadyCamera();
        var mask = camera.UpdateMask()!;
        var points = AppMeasures.Scan(mask);
        Assert.Equal(4, points.Count);
        // The scan gives two points on one edge, then two on the other, at the same pair of
        // columns. Points 0 and 2 therefore share column x0, and their row difference is the
        // forearm's width.
        int x0 = 9 * mask.Width / 10;
        Assert.Equal([x0, x0 - 51, x0, x0 - 51], points.Select(p => p.Col));
        int width = points[2].Row - points[0].Row;
        Assert.True(width > 300, $"forearm {width} mask pixels wide");
        // Centred on the wrist's screen position (camera x 0.5 is the middle of the rows).
        Assert.InRange((points[0].Row + points[2].Row) / 2.0, mask.Height * 0.48, mask.Height * 0.52);
    }

    [Theory]
    [InlineData(0f, 0.5f, 0.4f)]
    [InlineData(12f, 0.4f, 0.4f)]
    [InlineData(-10f, 0.6f, 0.3f)]
    public void Wrist_side_angle_follows_the_bend(float armTilt, float wristX, float size)
    {
        var camera = ReadyCamera();
        for (int bend = -40; bend <= 40; bend += 10)
        {
            camera.Pose = HandPose.Open with { WristBend = bend, ArmTilt = armTilt, WristX = wristX, Size = size };
            var mask = camera.UpdateMask()!;
            var axis = AppMeasures.Fit(mask);
            Assert.NotNull(axis);
            float angle = AppMeasures.WristSideAngle(SyntheticHand.Landmarks(camera.Pose), axis.Value.Top, axis.Value.Bottom);
            Assert.True(MathF.Abs(angle - bend) <= 2f, $"bend {bend}, tilt {armTilt}: angle {angle}");
        }
    }

    [Fact]
    public void Mask_only_while_segmentation_runs_and_redrawn_when_the_pose_changes()
    {
        var camera = new SimulatedCamera(now: () => now);
        var seg = (ISegmentationSource)camera;
        seg.Start();
        Assert.Null(seg.UpdateMask()); // still starting up
        now = 1;
        var first = seg.UpdateMask()!;
        // Kept as a number because UpdateMask hands back the same image object, whose Version can
        // move on later.
        int version = first.Version;
        Assert.Same(first, seg.UpdateMask());
        Assert.Equal(version, first.Version);
        camera.Pose = camera.Pose with { WristBend = 20 };
        Assert.Equal(version, seg.UpdateMask()!.Version); // the segmentation runs slower than the camera
        now += 0.1;
        Assert.True(seg.UpdateMask()!.Version > version);
        seg.Stop();
        Assert.False(seg.IsRunning);
        Assert.Null(seg.UpdateMask());
    }
}

internal static class PixelImageExtensions
{
    /// <summary>
    /// With a width of 100, column 5 of row 2 is pixel 205, so its green byte is at 205 * 4 + 1 =
    /// 821.
    /// </summary>
    public static int GetPixelGreen(this Regrip.Platform.Drawing.PixelImage image, int column, int row) => image.Pixels[(column + row * image.Width) * 4 + 1];
}
