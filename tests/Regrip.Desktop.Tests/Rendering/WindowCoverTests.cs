using System.Numerics;
using Regrip.Desktop.Rendering;

namespace Regrip.Desktop.Tests.Rendering;

/// <summary>
/// When the renderer may skip the frame's clear and white canvas: only where the first fill hides
/// them on every pixel, or the window would show the last frame's pixels.
/// </summary>
public class WindowCoverTests
{
    private static readonly (int, int, int, int) WholeWindow = (0, 0, 540, 960);

    [Theory]
    // corners as the widget painter gives a rectangle: a b c, a c d (x0 y0 x1 y1), alpha, clip width -> covers
    [InlineData(0f, 0f, 540f, 960f, 255, 540, true)]          // the screen's background, exactly the window
    [InlineData(-0.05f, 0f, 540.05f, 960f, 255, 540, true)]   // a rounding's width past the edges
    [InlineData(0f, 0f, 539.99f, 960f, 255, 540, true)]       // short of the edge by less than a sample's margin
    [InlineData(-20f, -20f, 600f, 1000f, 255, 540, true)]     // larger than the window
    [InlineData(0f, 0f, 539f, 960f, 255, 540, false)]         // a pixel column short: it would show the old frame
    [InlineData(0f, 1f, 540f, 960f, 255, 540, false)]         // a row short at the top
    [InlineData(0f, 0f, 540f, 960f, 254, 540, false)]         // not quite opaque: the white canvas shows through
    [InlineData(0f, 0f, 540f, 960f, 255, 500, false)]         // a narrower clip is in force
    public void Covers_only_an_opaque_fill_of_the_whole_window(float x0, float y0, float x1, float y1, int alpha, int clipWidth, bool covers)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y0);
        var c = new Vector2(x1, y1);
        var d = new Vector2(x0, y1);
        Assert.Equal(covers, RaylibRenderer.CoversWindow([a, b, c, a, c, d], (byte)alpha, 540, 960, (0, 0, clipWidth, 960)));
    }

    [Fact]
    public void Two_triangles_that_leave_part_of_the_window_open_do_not_cover_it()
    {
        Vector2 a = new(0, 0), b = new(540, 0), c = new(540, 960), d = new(0, 960);
        // The same half twice.
        Assert.False(RaylibRenderer.CoversWindow([a, b, c, a, c, b], 255, 540, 960, WholeWindow));
        // Halves across different diagonals: a quarter of the window stays open.
        Assert.False(RaylibRenderer.CoversWindow([a, b, c, a, c, a], 255, 540, 960, WholeWindow));
        Assert.False(RaylibRenderer.CoversWindow([a, b, d, a, d, c], 255, 540, 960, WholeWindow));
        // A point inside the window among the corners.
        Assert.False(RaylibRenderer.CoversWindow([a, b, c, a, c, new(270, 480)], 255, 540, 960, WholeWindow));
        // One triangle.
        Assert.False(RaylibRenderer.CoversWindow([a, b, c], 255, 540, 960, WholeWindow));
    }
}
