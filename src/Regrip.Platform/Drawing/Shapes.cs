using System.Numerics;
using Regrip.Platform.UI;

namespace Regrip.Platform.Drawing;

/// <summary>
/// The geometry of images: fill fractions, and outlines of rounded rectangles and arcs in a view's
/// local space. Outlines go into a caller's list (cleared first) so drawing allocates nothing.
/// </summary>
public static class Shapes
{
    /// <summary>The covered angle range (degrees, counter-clockwise from +x) of a radial fill.</summary>
    public static (float from, float to) RadialRange(Image image)
    {
        float sweep = Math.Clamp(image.FillArcDegrees, 0, 360) * image.FillAmount;
        float start = image.FillStartAngle;
        return image.FillClockwise ? (start - sweep, start) : (start, start + sweep);
    }

    /// <summary>The part of <paramref name="r"/> a horizontal or vertical fill covers.</summary>
    public static RectF FillRect(RectF r, Image image)
    {
        float f = image.FillAmount;
        return image.FillMethod switch
        {
            FillMethod.Horizontal => image.FillOrigin == 0 ? r with { Width = r.Width * f } : new RectF(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height),
            FillMethod.Vertical => image.FillOrigin == 0 ? r with { Height = r.Height * f } : new RectF(r.X, r.YMax - r.Height * f, r.Width, r.Height * f),
            _ => r,
        };
    }

    /// <summary>The largest rectangle of the picture's aspect centred in <paramref name="r"/>.</summary>
    public static RectF FitAspect(RectF r, int w, int h)
    {
        if (w <= 0 || h <= 0) return r;
        float s = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * s, fh = h * s;
        return new RectF(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }

    // Enough segments that an arc of that radius on screen looks round.
    private static int Segments(float pixelRadius, float degrees) => Math.Clamp((int)(MathF.Sqrt(MathF.Max(1, pixelRadius)) * 3 * degrees / 360f) + 4, 4, 256);

    private static ReadOnlySpan<float> CornerStartDegrees => [270, 0, 90, 180];

    /// <summary>A rounded rectangle as a fan: the centre, then the outline, closed by repeating its first point.</summary>
    public static void RoundedRect(List<Vector2> poly, RectF r, float radius, float pxScale)
    {
        poly.Clear();
        poly.Add(r.Center);
        if (radius <= 0.5f)
        {
            poly.Add(new(r.X, r.Y)); poly.Add(new(r.XMax, r.Y)); poly.Add(new(r.XMax, r.YMax)); poly.Add(new(r.X, r.YMax)); poly.Add(new(r.X, r.Y));
            return;
        }
        int seg = Segments(radius * pxScale, 90);
        Span<Vector2> centers = [new(r.XMax - radius, r.Y + radius), new(r.XMax - radius, r.YMax - radius), new(r.X + radius, r.YMax - radius), new(r.X + radius, r.Y + radius)];
        var startDeg = CornerStartDegrees;
        for (int q = 0; q < 4; q++)
            for (int i = 0; i <= seg; i++)
            {
                float ang = (startDeg[q] + 90f * i / seg) * MathF.PI / 180f;
                poly.Add(centers[q] + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * radius);
            }
        poly.Add(poly[1]);
    }

    /// <summary>An arc band as pairs (inner, outer) of points along it; an inner radius of 0 makes a pie.</summary>
    public static void Sector(List<Vector2> poly, Vector2 center, float inner, float outer, float fromDeg, float toDeg, float pixelRadius)
    {
        poly.Clear();
        int seg = Segments(pixelRadius, toDeg - fromDeg);
        for (int i = 0; i <= seg; i++)
        {
            float ang = (fromDeg + (toDeg - fromDeg) * i / seg) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            poly.Add(center + d * inner);
            poly.Add(center + d * outer);
        }
    }
}
