using System.Numerics;
using Regrip.Platform.UI;

namespace Regrip.App.Tracking;

/// <summary>Places landmark markers on screen and tests positions against screen rectangles.</summary>
public static class HandMarkers
{
    /// <summary>
    /// Moves <paramref name="marker"/> to the landmark and shows it: anchored position
    /// (W − x·W, −y·H). The camera picture is mirrored, and y grows down from the top edge (the
    /// markers are anchored at the top-left of a full-screen parent).
    /// </summary>
    public static void PlaceMarker(RectTransform marker, in Landmark landmark, Vector2 screenSize)
    {
        float w = screenSize.X, h = screenSize.Y;
        marker.AnchoredPosition = new Vector2(w - landmark.x * w, -landmark.y * h);
        marker.View.SetActive(true);
    }

    /// <summary>Places the markers of <paramref name="indices"/> from the first hand of the frame.</summary>
    public static void PlaceMarkers(RectTransform[] handRects, HandFrame frame, ReadOnlySpan<int> indices, Vector2 screenSize)
    {
        var hand = frame.hands[0].landmark;
        foreach (int i in indices) PlaceMarker(handRects[i], hand[i], screenSize);
    }

    /// <summary>True when the point lies within the axis-aligned bounds of the rectangle's four world corners, edges included; z is ignored.</summary>
    public static bool IsPositionInsideRect(Vector3 position, RectTransform rect) => IsPositionInsideRect(new Vector2(position.X, position.Y), rect);

    public static bool IsPositionInsideRect(Vector2 position, RectTransform rect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetWorldCorners(c);
        float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return minX <= position.X && position.X <= maxX && minY <= position.Y && position.Y <= maxY;
    }
}
