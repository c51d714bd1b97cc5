using System.Numerics;

namespace Regrip.Desktop.Window;

/// <summary>
/// Fits the canvas (y up, origin bottom-left) into a window (y down, origin top-left) at one uniform
/// scale, centred, with bars on the sides that do not fit. The renderer and the pointer input are
/// the only places that cross between the two spaces.
/// </summary>
public readonly record struct CanvasMapping(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public static CanvasMapping Fit(float windowWidth, float windowHeight, float canvasWidth, float canvasHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || canvasWidth <= 0 || canvasHeight <= 0)
            return new CanvasMapping(1, 0, 0, canvasWidth, canvasHeight);
        float s = MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        return new CanvasMapping(s, (windowWidth - canvasWidth * s) / 2, (windowHeight - canvasHeight * s) / 2, canvasWidth, canvasHeight);
    }

    /// <summary>
    /// A canvas of the window's own shape at <paramref name="scale"/> window pixels per canvas
    /// pixel, filling the window; never narrower than <paramref name="minCanvasWidth"/> (a window
    /// too narrow for the column at that scale draws it smaller instead).
    /// </summary>
    public static CanvasMapping Shaped(float windowWidth, float windowHeight, float scale, float minCanvasWidth)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || !(scale > 0)) return new CanvasMapping(1, 0, 0, MathF.Max(1, windowWidth), MathF.Max(1, windowHeight));
        float s = MathF.Min(scale, windowWidth / minCanvasWidth);
        return new CanvasMapping(s, 0, 0, windowWidth / s, windowHeight / s);
    }

    public Vector2 WindowToCanvas(Vector2 w) => new((w.X - OffsetX) / Scale, CanvasHeight - (w.Y - OffsetY) / Scale);

    public Vector2 CanvasToWindow(Vector2 c) => new(OffsetX + c.X * Scale, OffsetY + (CanvasHeight - c.Y) * Scale);

    /// <summary>Canvas-to-window as a matrix (row vectors, like the views' world matrices).</summary>
    public Matrix3x2 Matrix => new(Scale, 0, 0, -Scale, OffsetX, OffsetY + CanvasHeight * Scale);

    /// <summary>The canvas area in window pixels: x, y (top-left), width, height.</summary>
    public (float X, float Y, float Width, float Height) CanvasArea => (OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    public bool IsOnCanvas(Vector2 w)
    {
        var c = WindowToCanvas(w);
        return c.X >= 0 && c.Y >= 0 && c.X <= CanvasWidth && c.Y <= CanvasHeight;
    }
}
