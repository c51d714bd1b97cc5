using Regrip.Platform.Drawing;

namespace Regrip.Desktop.RealCamera;

/// <summary>
/// Turns the segmentation model's person probabilities into the mask view's image, in the layout
/// of the simulated camera's mask: quarter-turned (column c at camera y = (c + 0.5) / width, row r
/// at mirrored camera x = 1 − (r + 0.5) / height), background RGBA (0, 255, 0, 255) with green
/// exactly 255, person (255, 0, 0, 255).
/// </summary>
internal static class MaskPainter
{
    public const float PersonThreshold = 0.5f;
    private static readonly uint Background = BitConverter.IsLittleEndian ? 0xFF00FF00u : 0x00FF00FFu;
    private const uint Person = 0xFF0000FFu; // the same bytes in either byte order

    /// <param name="pixels">RGBA bytes of a columns × rows image.</param>
    public static void Paint(float[] probability, int probWidth, int probHeight, byte[] pixels, int columns, int rows)
    {
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        // Sample positions along the probability map, bilinear, once per column and row.
        var (y0, yw) = Taps(columns, probHeight, mirrored: false);
        var (x0, xw) = Taps(rows, probWidth, mirrored: true);
        for (int r = 0; r < rows; r++)
        {
            int xa = x0[r], xb = Math.Min(xa + 1, probWidth - 1);
            float ax = xw[r];
            var line = px.Slice(r * columns, columns);
            for (int c = 0; c < columns; c++)
            {
                int ya = y0[c], yb = Math.Min(ya + 1, probHeight - 1);
                float ay = yw[c];
                float top = probability[ya * probWidth + xa] + (probability[ya * probWidth + xb] - probability[ya * probWidth + xa]) * ax;
                float bottom = probability[yb * probWidth + xa] + (probability[yb * probWidth + xb] - probability[yb * probWidth + xa]) * ax;
                line[c] = top + (bottom - top) * ay > PersonThreshold ? Person : Background;
            }
        }
    }

    private static (int[] Index, float[] Weight) Taps(int count, int size, bool mirrored)
    {
        var index = new int[count];
        var weight = new float[count];
        for (int i = 0; i < count; i++)
        {
            float t = (i + 0.5f) / count;
            if (mirrored) t = 1f - t;
            float p = Math.Clamp(t * size - 0.5f, 0f, size - 1);
            index[i] = (int)p;
            weight[i] = p - index[i];
        }
        return (index, weight);
    }

    public static PixelImage NewMask(int columns, int rows)
    {
        var image = new PixelImage(columns, rows);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(image.Pixels.AsSpan()).Fill(Background);
        return image;
    }
}
