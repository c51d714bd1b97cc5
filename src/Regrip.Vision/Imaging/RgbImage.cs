using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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

    private const float Scale = 1f / 255f;

    /// <param name="planar">Three planes (NCHW) rather than interleaved pixels (NHWC).</param>
    public static unsafe void Sample(RgbImage src, Map m, float[] dst, int outW, int outH, bool planar = false)
    {
        // Where the next channel of a pixel goes.
        int cs = planar ? outW * outH : 1;
        fixed (byte* s = src.Data)
        fixed (float* d0 = dst)
        {
            for (int v = 0; v < outH; v++)
            {
                float fv = v + 0.5f;
                int u = 0;
                // Eight pixels at once (a scalar pass costs 2 ms for the landmark crop, a quarter of the
                // model's run on four threads).
                if (planar && Avx2.IsSupported)
                    for (; u + 8 <= outW; u += 8)
                        if (!Eight(s, src.Width, src.Height, m, u, fv, d0 + v * outW + u, cs))
                            for (int i = u; i < u + 8; i++) Pixel(s, src.Width, src.Height, m, i, fv, d0 + v * outW + i, cs);
                for (; u < outW; u++) Pixel(s, src.Width, src.Height, m, u, fv, d0 + (v * outW + u) * (planar ? 1 : 3), cs);
            }
        }
    }

    private static unsafe void Pixel(byte* s, int w, int h, in Map m, int u, float fv, float* d, int cs)
    {
        float fu = u + 0.5f;
        float x = m.A * fu + m.B * fv + m.C - 0.5f;
        float y = m.D * fu + m.E * fv + m.F - 0.5f;
        // Clamped just outside the image (NaN to its corner outside): a coordinate past the int range
        // would otherwise wrap the bounds test below and read outside the image.
        x = x >= -2f ? MathF.Min(x, w + 1f) : -2f;
        y = y >= -2f ? MathF.Min(y, h + 1f) : -2f;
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
                d[c * cs] = (top + (bottom - top) * ay) * Scale;
            }
        }
        else
        {
            for (int c = 0; c < 3; c++)
            {
                float p00 = At(s, w, h, x0, y0, c), p10 = At(s, w, h, x0 + 1, y0, c);
                float p01 = At(s, w, h, x0, y0 + 1, c), p11 = At(s, w, h, x0 + 1, y0 + 1, c);
                float top = p00 + (p10 - p00) * ax, bottom = p01 + (p11 - p01) * ax;
                d[c * cs] = (top + (bottom - top) * ay) * Scale;
            }
        }
    }

    /// <summary>
    /// Pixels u..u+7 of a row into three planes, the same arithmetic as <see cref="Pixel"/> in the same
    /// order (so the same floats), neighbours outside the image read as zero by masked gathers. Each
    /// neighbour is one 4-byte gather (R, G, B and the next byte), so a group that reads the image's
    /// last pixel returns false, writing nothing.
    /// </summary>
    private static unsafe bool Eight(byte* s, int w, int h, in Map m, int u, float fv, float* d, int cs)
    {
        var fu = Vector256.Create((float)u) + Vector256.Create(0.5f, 1.5f, 2.5f, 3.5f, 4.5f, 5.5f, 6.5f, 7.5f);
        var x = Vector256.Create(m.A) * fu + Vector256.Create(m.B * fv) + Vector256.Create(m.C) - Vector256.Create(0.5f);
        var y = Vector256.Create(m.D) * fu + Vector256.Create(m.E * fv) + Vector256.Create(m.F) - Vector256.Create(0.5f);
        // Clamped as in Pixel: a pixel with any neighbour inside lies within (−1, size) and is not
        // changed by it; one with none is zero anyway.
        x = Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(x, Vector256.Create(-2f)), Vector256.Min(x, Vector256.Create(w + 1f)), Vector256.Create(-2f));
        y = Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(y, Vector256.Create(-2f)), Vector256.Min(y, Vector256.Create(h + 1f)), Vector256.Create(-2f));
        var fx = Avx.Floor(x);
        var fy = Avx.Floor(y);
        var x0 = Avx.ConvertToVector256Int32WithTruncation(fx);
        var y0 = Avx.ConvertToVector256Int32WithTruncation(fy);
        var one = Vector256.Create(1);
        var inX0 = Vector256.GreaterThanOrEqual(x0, Vector256<int>.Zero) & Vector256.LessThan(x0, Vector256.Create(w));
        var inX1 = Vector256.GreaterThanOrEqual(x0 + one, Vector256<int>.Zero) & Vector256.LessThan(x0 + one, Vector256.Create(w));
        var inY0 = Vector256.GreaterThanOrEqual(y0, Vector256<int>.Zero) & Vector256.LessThan(y0, Vector256.Create(h));
        var inY1 = Vector256.GreaterThanOrEqual(y0 + one, Vector256<int>.Zero) & Vector256.LessThan(y0 + one, Vector256.Create(h));
        var o00 = (y0 * Vector256.Create(w) + x0) * Vector256.Create(3);
        var o10 = o00 + Vector256.Create(3);
        var o01 = o00 + Vector256.Create(w * 3);
        var o11 = o01 + Vector256.Create(3);
        var last = Vector256.Create((w * h - 1) * 3);
        var m00 = inX0 & inY0;
        var m10 = inX1 & inY0;
        var m01 = inX0 & inY1;
        var m11 = inX1 & inY1;
        if (Vector256.EqualsAll(m00 | m10 | m01 | m11, Vector256<int>.Zero))
        {
            // All eight outside (a letterbox's bars): zero, as the arithmetic below gives for them.
            for (int c = 0; c < 3; c++) Vector256<float>.Zero.Store(d + c * cs);
            return true;
        }
        var readsLast = (m00 & Vector256.Equals(o00, last)) | (m10 & Vector256.Equals(o10, last))
            | (m01 & Vector256.Equals(o01, last)) | (m11 & Vector256.Equals(o11, last));
        if (!Vector256.EqualsAll(readsLast, Vector256<int>.Zero)) return false;
        var ax = x - fx;
        var ay = y - fy;
        var zero = Vector256<int>.Zero;
        var p00 = Avx2.GatherMaskVector256(zero, (int*)s, o00, m00, 1);
        var p10 = Avx2.GatherMaskVector256(zero, (int*)s, o10, m10, 1);
        var p01 = Avx2.GatherMaskVector256(zero, (int*)s, o01, m01, 1);
        var p11 = Avx2.GatherMaskVector256(zero, (int*)s, o11, m11, 1);
        var mask = Vector256.Create(0xFF);
        var scale = Vector256.Create(Scale);
        for (int c = 0; c < 3; c++)
        {
            int shift = 8 * c;
            var f00 = Avx.ConvertToVector256Single(Vector256.ShiftRightLogical(p00, shift) & mask);
            var f10 = Avx.ConvertToVector256Single(Vector256.ShiftRightLogical(p10, shift) & mask);
            var f01 = Avx.ConvertToVector256Single(Vector256.ShiftRightLogical(p01, shift) & mask);
            var f11 = Avx.ConvertToVector256Single(Vector256.ShiftRightLogical(p11, shift) & mask);
            var top = f00 + (f10 - f00) * ax;
            var bottom = f01 + (f11 - f01) * ax;
            ((top + (bottom - top) * ay) * scale).Store(d + c * cs);
        }
        return true;
    }

    private static unsafe float At(byte* s, int w, int h, int x, int y, int c)
        => x < 0 || y < 0 || x >= w || y >= h ? 0f : s[(y * w + x) * 3 + c];
}
