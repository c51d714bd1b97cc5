/*
 * Tests how a 1080 by 1920 canvas is fitted into a window and how points are converted between the
 * two. Each case goes through Fit first, and the mapping it returns then answers for scale, bars,
 * points and hits.
 */
using System.Numerics;
using Regrip.Desktop.Window;

namespace Regrip.Desktop.Tests.Window;

public class CanvasMappingTests
{
    [Theory]
    // window w, h -> scale, bar left, bar top
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(720, 960, 0.5f, 90f, 0f)]
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0f)]
    public void Fits_the_canvas_at_one_scale_with_bars(float w, float h, float scale, float left, float top)
    {
        // The smaller of the two ratios wins. For 720 by 960 they are 0.667 and 0.5, so the canvas
        // is 540 wide and the remaining 180 are split into bars of 90.
        var m = CanvasMapping.Fit(w, h, 1080, 1920);
        Assert.Equal(scale, m.Scale, 4);
        Assert.Equal(left, m.OffsetX, 3);
        Assert.Equal(top, m.OffsetY, 3);
    }

    [Theory]
    [InlineData(720, 960, 90, 0, 0, 1920)]       // top-left of the canvas area
    [InlineData(720, 960, 630, 960, 1080, 0)]    // bottom-right
    [InlineData(540, 1200, 270, 600, 540, 960)]  // centre
    public void Window_points_map_to_canvas_points_with_y_up(float w, float h, float wx, float wy, float cx, float cy)
    {
        var m = CanvasMapping.Fit(w, h, 1080, 1920);
        // Take off the bar, divide by the scale, then flip y: (630 - 90) / 0.5 = 1080 and 1920 -
        // 960 / 0.5 = 0.
        var c = m.WindowToCanvas(new Vector2(wx, wy));
        Assert.Equal(cx, c.X, 3);
        Assert.Equal(cy, c.Y, 3);
        var back = m.CanvasToWindow(c);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        Assert.Equal(back, Vector2.Transform(c, m.Matrix));
    }

    [Fact]
    public void The_bars_are_not_canvas()
    {
        var m = CanvasMapping.Fit(720, 960, 1080, 1920);
        // The left bar covers x 0 to 90, so 40 is outside the canvas, while 360 is the window's
        // middle.
        Assert.False(m.IsOnCanvas(new Vector2(40, 500)));
        Assert.True(m.IsOnCanvas(new Vector2(360, 500)));
    }
}
