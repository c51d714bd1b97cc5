namespace Regrip.Vision.Imaging;

/// <summary>A camera frame: 8-bit RGB, 3 bytes a pixel, rows top to bottom.</summary>
public sealed class RgbImage
{
    public RgbImage(int width, int height, byte[]? data = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        if (data is not null && data.Length != width * height * 3) throw new ArgumentException("The pixel data does not match the size.", nameof(data));
        Width = width;
        Height = height;
        Data = data ?? new byte[width * height * 3];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Data { get; }
}

/// <summary>
/// Fills a model's float input (RGB scaled to 0..1; NHWC, or three planes) from an image through an
/// affine map: output pixel (u, v) samples the image at (A·u + B·v + C, D·u + E·v + F), pixel
/// centres at .5, bilinear, zero outside the image.
/// </summary>
internal static class AffineSampler
{
    public readonly record struct Map(float A, float B, float C, float D, float E, float F);

    /// <param name="planar">Three planes (NCHW) rather than interleaved pixels (NHWC).</param>
    public static unsafe void Sample(RgbImage src, Map m, float[] dst, int outW, int outH, bool planar = false)
    {
        int w = src.Width, h = src.Height;
        // Where the next pixel and the next channel of a pixel go.
        int step = planar ? 1 : 3, cs = planar ? outW * outH : 1;
        const float scale = 1f / 255f;
        fixed (byte* s = src.Data)
        fixed (float* d0 = dst)
        {
            float* d = d0;
            for (int v = 0; v < outH; v++)
            {
                float fv = v + 0.5f;
                for (int u = 0; u < outW; u++, d += step)
                {
                    float fu = u + 0.5f;
                    float x = m.A * fu + m.B * fv + m.C - 0.5f;
                    float y = m.D * fu + m.E * fv + m.F - 0.5f;
                    int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
                    float ax = x - x0, ay = y - y0;
                    if (x0 >= 0 && y0 >= 0 && x0 + 1 < w && y0 + 1 < h)
                    {
                        byte* p = s + (y0 * w + x0) * 3;
                        byte* q = p + w * 3;
                        for (int c = 0; c < 3; c++)
                        {
                            float top = p[c] + (p[c + 3] - p[c]) * ax;
                            float bottom = q[c] + (q[c + 3] - q[c]) * ax;
                            d[c * cs] = (top + (bottom - top) * ay) * scale;
                        }
                    }
                    else
                    {
                        for (int c = 0; c < 3; c++)
                        {
                            float p00 = At(s, w, h, x0, y0, c), p10 = At(s, w, h, x0 + 1, y0, c);
                            float p01 = At(s, w, h, x0, y0 + 1, c), p11 = At(s, w, h, x0 + 1, y0 + 1, c);
                            float top = p00 + (p10 - p00) * ax, bottom = p01 + (p11 - p01) * ax;
                            d[c * cs] = (top + (bottom - top) * ay) * scale;
                        }
                    }
                }
            }
        }
    }

    private static unsafe float At(byte* s, int w, int h, int x, int y, int c)
        => x < 0 || y < 0 || x >= w || y >= h ? 0f : s[(y * w + x) * 3 + c];
}
