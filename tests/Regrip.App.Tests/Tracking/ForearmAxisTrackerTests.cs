/*
 * Checks the search for the forearm in a camera mask and the wrist angle measured against the axis
 * it yields. A refresh draws the mask off screen, reads its pixels back, scans columns for the
 * forearm's two edges, shows a marker per edge point and fits an axis when four points are found.
 * Most tests follow that path: create a MaskFixture, paint a forearm into its mask, call Refresh,
 * then check the returned points, the markers or the axis. The axis points are static, so they
 * outlive a single refresh, and a test that presets them must do so after creating its fixture.
 * The last class calls the angle calculation directly and needs no fixture.
 */
using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.Drawing;
using Regrip.Platform.UI;

namespace Regrip.App.Tests.Tracking;

/// <summary>
/// Returned points come in scan order: left edges first, then right edges. The first scan stops at
/// two points and the second carries on until there are four in total, so a column missed by the
/// first scan can be made up for by the second.
/// </summary>
public class ForearmAxisTrackerScanTests
{
    // Mask 200 columns × 600 rows: the scans start at column 180.
    [Theory]
    [InlineData(200, 0)]
    [InlineData(201, 4)]
    [InlineData(350, 4)]
    public void A_run_counts_as_forearm_only_when_longer_than_the_minimum(int runLength, int points)
    {
        using var f = new MaskFixture();
        // Both row bounds are painted, hence the −1: a length of 200 fills rows 100 to 299 and
        // finds nothing, while 201 fills 100 to 300 and is the shortest run that counts.
        f.Paint(.., 100, 100 + runLength - 1);
        var found = f.Refresh();
        Assert.Equal(points, found.Count);
        if (points == 0) return;
        int lastRow = 100 + runLength - 1;
        // Left edges at the run's first row from the top, right edges at its first row from the bottom;
        // each found point moves the next column 51 further left.
        Assert.Equal(new[] { new Vector2(180, 100), new Vector2(129, 100), new Vector2(180, lastRow), new Vector2(129, lastRow) }, found);
    }

    [Theory]
    [InlineData(0, 129)]   // an arm pixel in row 0 rejects column 180; the next column tried is 129
    [InlineData(1, 129)]
    [InlineData(2, 180)]   // row 2 is no edge of the picture: the column counts
    public void An_arm_touching_the_left_edge_rejects_the_column(int touchingRow, int firstColumn)
    {
        using var f = new MaskFixture();
        f.Paint(.., 100, 400);
        // The range's end is exclusive, so only column 180 is extended towards the picture's edge.
        // Column 129 keeps its run from row 100 and can take over.
        f.Paint(180..181, touchingRow, 400);
        var found = f.Refresh();
        Assert.Equal(firstColumn, found[0].X);
        // An accepted column 180 has its edge where the extended run begins, at row 2. A rejected
        // one leaves column 129, whose edge is still at row 100.
        Assert.Equal(firstColumn == 180 ? touchingRow : 100, found[0].Y);
    }

    [Theory]
    [InlineData(599, 129)]
    [InlineData(598, 129)]
    [InlineData(597, 180)]
    public void An_arm_touching_the_right_edge_rejects_the_column_of_the_second_scan(int touchingRow, int firstColumn)
    {
        using var f = new MaskFixture();
        f.Paint(.., 100, 400);
        f.Paint(180..181, 100, touchingRow);
        var found = f.Refresh();
        // Rejecting column 180 costs no point: the second scan then takes columns 129 and 78
        // instead of 180 and 129.
        Assert.Equal(4, found.Count);
        // Index 2 is the first right edge, since the two left edges come before it; the extension
        // downwards does not disturb those.
        Assert.Equal(firstColumn, found[2].X);
    }

    [Fact]
    public void An_empty_mask_finds_nothing_and_keeps_the_axis()
    {
        using var f = new MaskFixture();
        // Values that no fit would produce here, so that any write to the axis shows up in the
        // checks below.
        ForearmAxisTracker.topPoint = new Vector2(11, -22);
        ForearmAxisTracker.bottomPoint = new Vector2(33, -44);
        var axis = f.Overlay.Require("Axis").Rect;
        axis.AnchoredPosition = new Vector2(5, -5);

        Assert.Empty(f.Refresh());
        Assert.Empty(f.ShownMarkers());
        Assert.Equal(new Vector2(11, -22), ForearmAxisTracker.topPoint);
        Assert.Equal(new Vector2(33, -44), ForearmAxisTracker.bottomPoint);
        Assert.Equal(new Vector2(5, -5), axis.AnchoredPosition);
        // The mask was really drawn and read; it is the missing run, not an early return, that
        // leaves everything as it was.
        Assert.Equal(1, f.Offscreen.Renders);
    }

    [Fact]
    public void One_left_edge_and_three_right_edges_pair_by_index()
    {
        using var f = new MaskFixture();
        f.Paint(.., 100, 400);
        // Left of column 150 the arm also touches row 0, so the first scan finds only column 180.
        f.Paint(..150, 0, 0);
        var found = f.Refresh();
        Assert.Equal(new[] { new Vector2(180, 100), new Vector2(180, 400), new Vector2(129, 400), new Vector2(78, 400) }, found);

        // Screen: x = row / 600 × 1080; y = −0.5 × (1920 − 1080) − column / 200 × 1080.
        var markers = f.ShownMarkers().Select(m => m.AnchoredPosition).ToArray();
        // Worked for the first point, row 100 and column 180: x = 100 / 600 × 1080 = 180 and y =
        // −420 − 180 / 200 × 1080 = −1392. Rows become screen x and columns screen y, so the
        // picture is turned a quarter.
        var expected = new[] { new Vector2(180, -1392), new Vector2(720, -1392), new Vector2(720, -1116.6f), new Vector2(720, -841.2f) };
        Assert.Equal(4, markers.Length);
        for (int i = 0; i < 4; i++) Near(expected[i], markers[i]);
        // Element 1 pairs with 3, element 0 with 2.
        Near(new Vector2(720, -1116.6f), ForearmAxisTracker.topPoint);
        // Each axis point is the midpoint of its pair: (180, −1392) and (720, −1116.6) give (450,
        // −1254.3). Changing the pairing or the order of the list moves the axis even when the
        // edges are right.
        Near(new Vector2(450, -1254.3f), ForearmAxisTracker.bottomPoint);
    }

    private static void Near(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_fit_places_the_indicator_on_the_axis_turned_down_it()
    {
        using var f = new MaskFixture();
        // A forearm leaning: its edges shift by 40 rows per 51 columns.
        for (int c = 0; c < 200; c++) f.Paint(c..(c + 1), 100 + (200 - c) * 40 / 51, 400 + (200 - c) * 40 / 51);
        // The scanned columns 180 and 129 now have their upper edges at rows 115 and 155, by
        // integer division. The lowest painted row is 556, so the lean does not bring the arm to
        // the picture's edge.
        f.Refresh();
        var top = ForearmAxisTracker.topPoint;
        var bottom = ForearmAxisTracker.bottomPoint;
        var axis = f.Overlay.Require("Axis").Rect;
        Assert.Equal((top + bottom) / 2, axis.AnchoredPosition);
        // The indicator's up axis points from the top point to the bottom point.
        var up = Vector2.TransformNormal(Vector2.UnitY, Matrix3x2.CreateRotation(axis.LocalRotation * MathF.PI / 180f));
        // Normalized, so that the dot product is 1 only if both directions agree; an indicator
        // turned the opposite way would give −1.
        var along = Vector2.Normalize(bottom - top);
        Assert.Equal(1f, Vector2.Dot(up, along), 4);
        // Screen y falls as the column number grows, so the top point comes from the farther
        // column, 129.
        Assert.True(top.Y > bottom.Y, "the top point lies higher on the screen");
    }

    [Fact]
    public void Fewer_than_four_points_show_their_markers_and_keep_the_axis()
    {
        using var f = new MaskFixture();
        ForearmAxisTracker.topPoint = new Vector2(1, 2);
        // Columns 150 to 199 hold the arm, so column 180 gives one left and one right edge and the
        // next one tried, 129, gives none.
        f.Paint(150..200, 100, 400);
        var found = f.Refresh();
        Assert.Equal(2, found.Count);
        Assert.Equal(2, f.ShownMarkers().Count);
        Assert.Equal(new Vector2(1, 2), ForearmAxisTracker.topPoint);
    }

    [Fact]
    public void A_refresh_replaces_the_markers_of_the_last_one()
    {
        using var f = new MaskFixture();
        f.Paint(.., 100, 400);
        f.Refresh();
        f.Refresh();
        Assert.Equal(4, f.ShownMarkers().Count);
    }

    [Fact]
    public void The_mask_is_read_through_the_views_material()
    {
        using var f = new MaskFixture();
        // A source with a yellow arm on blue: read as it stands, every column touches the edge (blue is
        // not full green) and the arm looks like background (yellow is). The material turns blue into green.
        f.Mask.Fill(new Color(0, 0, 1, 1));
        f.Paint(.., 100, 400, new Color(1, 1, 0, 1));
        f.Image.Material = new Material("mask") { PixelFunction = c => c.B >= 1f ? new Color(0, 1, 0, 1) : new Color(0, 0, 0, 1) };
        Assert.Equal(4, f.Refresh().Count);
        // Without the material the same picture must fail, which proves that the four points above
        // came from the converted colours.
        f.Image.Material = null;
        Assert.Empty(f.Refresh());
    }

    [Fact]
    public void No_mask_image_yet_does_nothing()
    {
        using var f = new MaskFixture();
        f.Image.Texture = null;
        f.Refresh();
        Assert.Equal(0, f.Offscreen.Renders);
    }
}

public class ForearmAxisTrackerCadenceAndDeviceTests
{
    [Fact]
    public void Refreshes_run_every_twentieth_frame()
    {
        using var f = new MaskFixture();
        f.Host.RunFrames(19);
        Assert.Equal(0, f.Offscreen.Renders);
        f.Host.RunFrames(1);
        Assert.Equal(1, f.Offscreen.Renders);
        // The counter starts again from zero at the refresh, so the next one takes a full twenty
        // frames.
        Assert.Equal(0, f.Scanner.frameCounter);
        f.Host.RunFrames(19);
        Assert.Equal(1, f.Offscreen.Renders);
        f.Host.RunFrames(1);
        Assert.Equal(2, f.Offscreen.Renders);
    }

    [Fact]
    public void A_hidden_scanner_does_not_refresh()
    {
        using var f = new MaskFixture();
        f.Scanner.View.SetActive(false);
        f.Host.RunFrames(60);
        Assert.Equal(0, f.Offscreen.Renders);
    }

    [Theory]
    [InlineData("Direct3D11", false, true, false)]
    [InlineData("Direct3D11", true, true, true)]
    [InlineData("OpenGLES2", true, false, true)]
    [InlineData("OpenGLES3", false, false, false)]
    [InlineData("Metal", true, true, true)]
    [InlineData("OpenGLCore", false, false, false)]
    [InlineData("OpenGLCore", true, false, true)]
    [InlineData("Direct3D12", false, true, false)]
    [InlineData("Vulkan", true, true, true)]
    public void The_read_back_format_follows_the_graphics_interface_and_colour_space(string device, bool linear, bool bgra, bool srgb)
    {
        Assert.Equal(new GraphicsFormat(bgra, srgb), ForearmAxisTracker.GetSupportedGraphicsFormat(device, linear));
        Assert.Equal(bgra ? PixelFormat.BGRA32 : PixelFormat.RGBA32, ForearmAxisTracker.GetSupportedTextureFormat(device));

        // Either byte order keeps green second, so the scans find the same forearm.
        using var f = new MaskFixture();
        f.Offscreen.GraphicsDeviceType = device;
        f.Offscreen.LinearColorSpace = linear;
        f.Paint(.., 100, 400, new Color(1, 0, 0.5f, 1));
        Assert.Equal(4, f.Refresh().Count);
        Assert.Equal(bgra ? PixelFormat.BGRA32 : PixelFormat.RGBA32, f.Scanner.currentTexture!.Format);
        // First byte of the pixel at column 10, row 200, with 200 pixels to a row and 4 bytes to a
        // pixel. The painted colour has red 1 and blue 0.5, so the byte is 128 if blue comes first
        // and 255 if red does.
        Assert.Equal(bgra ? 128 : 255, f.Scanner.currentTexture.Pixels[(10 + 200 * 200) * 4]);
    }

    [Fact]
    public void Another_graphics_interface_is_refused_with_its_name_and_tried_again()
    {
        using var f = new MaskFixture();
        f.Offscreen.GraphicsDeviceType = "Null";
        f.Paint(.., 100, 400);
        ForearmAxisTracker.topPoint = new Vector2(7, 7);
        var e = Assert.Throws<NotSupportedException>(() => ForearmAxisTracker.GetSupportedTextureFormat("Null"));
        Assert.Equal("Graphics device type Null not supported", e.Message);

        Assert.Empty(f.Refresh());
        Assert.Empty(f.Refresh());
        Assert.Equal(0, f.Offscreen.Renders);
        Assert.Equal(new Vector2(7, 7), ForearmAxisTracker.topPoint);
        // Two refreshes failed, yet the message is logged once, so a refresh repeated every few
        // frames does not flood the log.
        Assert.Single(f.Host.Logs.Lines, l => l.Contains("Graphics device type Null not supported"));

        f.Offscreen.GraphicsDeviceType = "Vulkan";
        Assert.Equal(4, f.Refresh().Count);
    }

    [Fact]
    public void The_low_memory_warning_releases_unused_resources_once_per_warning()
    {
        using var f = new MaskFixture();
        // A second scanner in the same scene: both live through the warning, and still only one
        // release may follow.
        var second = f.Scanner.View.Clone();
        f.Host.RunFrames(1);
        f.Host.Scene.RaiseLowMemory();
        Assert.Equal(1, f.Offscreen.Releases);
        _ = second;
    }

    [Fact]
    public void Destroying_the_scanner_drops_its_images()
    {
        using var f = new MaskFixture();
        f.Paint(.., 100, 400);
        f.Refresh();
        Assert.NotNull(f.Scanner.currentTexture);
        f.Scanner.View.Destroy();
        f.Host.RunFrames(1);
        Assert.Null(f.Scanner.renderTexture2);
        Assert.Null(f.Scanner.currentTexture);
    }

    [Fact]
    public void The_axis_is_reset_between_hosts()
    {
        using (var f = new MaskFixture())
        {
            f.Paint(.., 100, 400);
            f.Refresh();
            // Makes sure there is a non-zero axis to reset; otherwise the checks on the second
            // host would pass without proving anything.
            Assert.NotEqual(Vector2.Zero, ForearmAxisTracker.topPoint);
        }
        using var g = new MaskFixture();
        Assert.Equal(Vector2.Zero, ForearmAxisTracker.topPoint);
        Assert.Equal(Vector2.Zero, ForearmAxisTracker.bottomPoint);
    }
}

public class WristSideAngleTests
{
    private static readonly Vector3 Forward = new(0, 0, 1);

    // Forearm axis straight up the screen; the hand direction varies.
    [Theory]
    [InlineData(0f, 100f, 0f)]        // along the axis
    [InlineData(0f, -100f, 90f)]      // against it: no cross product, sign +1, 180 clamped to 90
    [InlineData(50f, 86.6025f, 30f)]  // bent towards the right of the screen
    [InlineData(-50f, 86.6025f, -30f)]
    [InlineData(100f, 0f, 90f)]
    [InlineData(-100f, -1f, -90f)]    // beyond a right angle: clamped
    public void The_angle_runs_from_the_hand_to_the_forearm_signed_by_the_camera(float hx, float hy, float expected)
    {
        var wrist = new Vector3(500, 800, 0);
        // The axis runs from the last point to the first, here (0, 200), straight up. A hand at
        // (50, 86.6025) leans atan(50 / 86.6025) = 30° from it.
        float angle = ForearmAxisTracker.WristSideAngle(wrist, wrist + new Vector3(hx, hy, 0), new Vector2(0, -100), new Vector2(0, -300), Forward);
        Assert.Equal(expected, angle, 3);
    }

    [Fact]
    public void Without_a_fit_or_a_hand_the_angle_is_zero()
    {
        var wrist = new Vector3(500, 800, 0);
        // Equal axis points have no direction, so zero is returned; in the next check it is the
        // hand that has none, as its point coincides with the wrist.
        Assert.Equal(0f, ForearmAxisTracker.WristSideAngle(wrist, wrist + new Vector3(50, 80, 0), Vector2.Zero, Vector2.Zero, Forward));
        Assert.Equal(0f, ForearmAxisTracker.WristSideAngle(wrist, wrist, new Vector2(0, 10), Vector2.Zero, Forward));
    }

    [Fact]
    public void A_camera_looking_the_other_way_flips_the_sign()
    {
        var wrist = new Vector3(500, 800, 0);
        Assert.Equal(-30f, ForearmAxisTracker.WristSideAngle(wrist, wrist + new Vector3(50, 86.6025f, 0), new Vector2(0, 10), Vector2.Zero, -Forward), 3);
    }
}
