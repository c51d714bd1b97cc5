/*
 * Checks the pure geometry of partly filled images, with no host or scene: the rectangle a linear
 * fill covers and the angles a radial fill spans.
 */
using Regrip.Platform.Drawing;
using Regrip.Platform.UI;

namespace Regrip.Platform.Tests;

public class ShapeTests
{
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 10, 20, 25, 50)]
    [InlineData(FillMethod.Horizontal, 1, 85, 20, 25, 50)]
    [InlineData(FillMethod.Vertical, 0, 10, 20, 100, 12.5f)]
    [InlineData(FillMethod.Vertical, 1, 10, 57.5f, 100, 12.5f)]
    public void Linear_fills_cover_their_fraction_from_the_origin(FillMethod method, int origin, float x, float y, float w, float h)
    {
        var image = new Image { Filled = true, FillMethod = method, FillOrigin = origin, FillAmount = 0.25f };
        // A quarter of the width 100 is 25; origin 1 puts it at the far end, at 10 + 100 - 25 =
        // 85.
        Assert.Equal(new RectF(x, y, w, h), Shapes.FillRect(new RectF(10, 20, 100, 50), image));
    }

    [Theory]
    // gauge: 270° arc from the lower left, clockwise, at 70 %
    [InlineData(225f, 270f, 0.7f, true, 36f, 225f)]
    [InlineData(90f, 360f, 0.5f, false, 90f, 270f)]
    [InlineData(90f, 360f, 0f, true, 90f, 90f)]
    public void Radial_fills_sweep_from_the_start_angle(float start, float arc, float amount, bool clockwise, float from, float to)
    {
        var image = new Image { Filled = true, FillMethod = FillMethod.Radial360, FillStartAngle = start, FillArcDegrees = arc, FillAmount = amount, FillClockwise = clockwise };
        // The smaller angle comes first. The gauge sweeps 270 x 0.7 = 189 degrees clockwise from
        // 225, which ends at 36 and is returned as (36, 225).
        var (a, b) = Shapes.RadialRange(image);
        Assert.Equal(from, a, 3);
        Assert.Equal(to, b, 3);
    }
}
