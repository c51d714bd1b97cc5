namespace Regrip.Vision.Hands;

/// <summary>A rotated rectangle in normalised image coordinates (centre, size, rotation in radians, clockwise on screen).</summary>
public readonly record struct HandRect(float CenterX, float CenterY, float Width, float Height, float Rotation)
{
    public static float NormalizeRadians(float a) => a - 2 * MathF.PI * MathF.Floor((a + MathF.PI) / (2 * MathF.PI));

    /// <summary>Shifts by fractions of the rectangle's own size along its rotated axes, squares it on its longer side in pixels, then scales it.</summary>
    public HandRect Transform(int imageWidth, int imageHeight, float shiftY, float scale)
    {
        float c = MathF.Cos(Rotation), s = MathF.Sin(Rotation);
        float dx = -imageHeight * Height * shiftY * s / imageWidth;
        float dy = imageHeight * Height * shiftY * c / imageHeight;
        float longSide = MathF.Max(Width * imageWidth, Height * imageHeight);
        return new HandRect(CenterX + dx, CenterY + dy, longSide / imageWidth * scale, longSide / imageHeight * scale, Rotation);
    }

    /// <summary>Rotation that turns the vector from (x0, y0) to (x1, y1), in pixels, to point up.</summary>
    public static float UprightRotation(float x0, float y0, float x1, float y1)
        => NormalizeRadians(MathF.PI / 2 - MathF.Atan2(-(y1 - y0), x1 - x0));
}
