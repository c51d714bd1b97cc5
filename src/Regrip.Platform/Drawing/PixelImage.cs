using Regrip.Platform.UI;

namespace Regrip.Platform.Drawing;

/// <summary>Pixel layouts; <see cref="BGRA32"/> is four bytes a pixel with red and blue swapped.</summary>
public enum PixelFormat { RGBA32, RGBAFloat, RGBAHalf, ARGB32, R8, Unknown, BGRA32 }

/// <summary>
/// A CPU image: RGBA bytes, row 0 at the top. <see cref="Version"/> increases on every change so a
/// renderer knows when to upload it again.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, PixelFormat format = PixelFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public PixelFormat Format { get; }

    /// <summary>RGBA (BGRA for <see cref="PixelFormat.BGRA32"/>), 4 bytes a pixel, rows top to bottom.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public void Fill(Color c)
    {
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        var p = Pixels;
        for (int i = 0; i < p.Length; i += 4) { p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a; }
        MarkChanged();
    }

    public void CopyTo(PixelImage other)
    {
        if (other.Width != Width || other.Height != Height) throw new ArgumentException("Images differ in size.");
        Buffer.BlockCopy(Pixels, 0, other.Pixels, 0, Pixels.Length);
        other.MarkChanged();
    }

    private static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
