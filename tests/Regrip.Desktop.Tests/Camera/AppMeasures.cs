using System.Numerics;
using Regrip.Desktop.Camera;
using Regrip.Platform.Drawing;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Tests.Camera;

/// <summary>
/// The app's reading of landmarks and masks, written out independently here as a reference:
/// markers at (W − x·W, −y·H) on a 1080 x 1920 canvas, the hand measures, the column scans of the
/// quarter-turned mask, the fit and the signed wrist side angle with the camera looking along +z.
/// </summary>
internal static class AppMeasures
{
    public const float W = 1080, H = 1920;
    public const int MinimumPixelsInARow = 200;

    public static Vector2 Marker(TrackerPoint p) => new(W - p.X * W, -p.Y * H);

    public static float FingerReach(TrackerPoint[] hand, int tip)
    {
        float r = Vector2.Distance(Marker(hand[0]), Marker(hand[17]));
        return Math.Clamp(Vector2.Distance(Marker(hand[0]), Marker(hand[tip])) / r, 0.6f, 1.8f);
    }

    public static float ThumbReach(TrackerPoint[] hand) =>
        Vector2.Distance(Marker(hand[4]), Marker(hand[5])) / Vector2.Distance(Marker(hand[0]), Marker(hand[17]));

    public static float ForearmRotation(TrackerPoint[] hand)
    {
        Vector2 p0 = Marker(hand[0]), p9 = Marker(hand[9]), p17 = Marker(hand[17]);
        float r = Vector2.Distance(p0, p17);
        var n = Vector2.Distance(p9, p0) <= 0.00001f ? Vector2.Zero : Vector2.Normalize(p9 - p0);
        float d = Vector2.Dot(n, p17 - p0);
        var e = p17 - (p0 + d * n);
        float ratio = e.Length() / r;
        return p17.X - p0.X < 0 ? -ratio : ratio;
    }

    /// <summary>The edge points (column, row) of the two scans, in the order they are found.</summary>
    public static List<(int Col, int Row)> Scan(PixelImage mask)
    {
        int width = mask.Width, height = mask.Height;
        var px = mask.Pixels;
        bool Arm(int c, int r) => px[(c + r * width) * 4 + 1] != 255;
        var found = new List<(int, int)>();
        for (int x = 9 * width / 10; x >= 0; x--)
        {
            int inARow = 0;
            for (int row = 0; row < height; row++)
            {
                if (!Arm(x, row)) { inARow = 0; continue; }
                inARow++;
                if (row == 0 || row == 1) { x -= 50; break; }
                if (inARow > MinimumPixelsInARow) { found.Add((x, row - MinimumPixelsInARow)); x -= 50; break; }
            }
            if (found.Count == 2) break;
        }
        for (int x = 9 * width / 10; x >= 0; x--)
        {
            int inARow = 0;
            for (int row = height - 1; row >= 0; row--)
            {
                if (!Arm(x, row)) { inARow = 0; continue; }
                inARow++;
                if (row == height - 1 || row == height - 2) { x -= 50; break; }
                if (inARow > MinimumPixelsInARow) { found.Add((x, row + MinimumPixelsInARow)); x -= 50; break; }
            }
            if (found.Count == 4) break;
        }
        return found;
    }

    /// <summary>An edge point in the markers' screen space; the mask view spans the screen (its width is the screen height).</summary>
    public static Vector2 Anchored((int Col, int Row) p, PixelImage mask)
    {
        float wv = H;
        return new Vector2(p.Row / (float)mask.Height * W, -0.5f * (H - wv) - p.Col / (float)mask.Width * wv);
    }

    /// <summary>The fitted axis (top, bottom), or null with fewer than 4 points.</summary>
    public static (Vector2 Top, Vector2 Bottom)? Fit(PixelImage mask)
    {
        var pts = Scan(mask);
        if (pts.Count < 4) return null;
        var a = pts.Select(p => Anchored(p, mask)).ToArray();
        return ((a[1] + a[3]) / 2, (a[0] + a[2]) / 2);
    }

    public static float WristSideAngle(TrackerPoint[] hand, Vector2 top, Vector2 bottom)
    {
        var h3 = new Vector3(Marker(hand[9]) - Marker(hand[0]), 0);
        var h = h3.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(h3);
        var a3 = new Vector3(top - bottom, 0);
        var a = a3.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(a3);
        float unsigned = h.Length() * a.Length() < 1e-15f ? 0f
            : MathF.Acos(Math.Clamp(Vector3.Dot(h, a) / (h.Length() * a.Length()), -1f, 1f)) * 57.29578f;
        float sign = Vector3.Dot(new Vector3(0, 0, 1), Vector3.Cross(h, a)) >= 0 ? 1f : -1f;
        return Math.Clamp(sign * unsigned, -90f, 90f);
    }
}
