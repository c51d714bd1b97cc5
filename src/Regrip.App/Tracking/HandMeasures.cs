using System.Numerics;
using Regrip.Platform.UI;

namespace Regrip.App.Tracking;

/// <summary>
/// The three hand measures, from the markers' anchored positions. The reference length is wrist
/// to little-finger knuckle; a degenerate hand (reference length about 0) gives NaN, which every
/// strict comparison of a range update rejects, so such a frame changes nothing.
/// </summary>
public static class HandMeasures
{
    public const float FingerRatioMin = 0.6f;
    public const float FingerRatioMax = 1.8f;
    private const float Degenerate = 0.00001f;

    private static Vector2 P(RectTransform[] rects, HandPoint p) => rects[(int)p].AnchoredPosition;

    /// <summary>|P(0) − P(17)|.</summary>
    public static float ReferenceLength(RectTransform[] handRects) => Vector2.Distance(P(handRects, HandPoint.WRIST), P(handRects, HandPoint.PINKY_FINGER_ONE));

    /// <summary>|P(0) − P(tip)| / r, clamped to 0.6..1.8. Tips: 8 index, 12 middle, 16 ring, 20 little finger.</summary>
    public static float FingerReachRatio(RectTransform[] handRects, HandPoint tip)
    {
        float r = ReferenceLength(handRects);
        if (r <= Degenerate) return float.NaN;
        float ratio = Vector2.Distance(P(handRects, HandPoint.WRIST), P(handRects, tip)) / r;
        return Math.Clamp(ratio, FingerRatioMin, FingerRatioMax);
    }

    /// <summary>|P(4) − P(5)| / r, not clamped.</summary>
    public static float ThumbReachRatio(RectTransform[] handRects)
    {
        float r = ReferenceLength(handRects);
        if (r <= Degenerate) return float.NaN;
        return Vector2.Distance(P(handRects, HandPoint.THUMB_FOUR), P(handRects, HandPoint.INDEX_FINGER_ONE)) / r;
    }

    /// <summary>
    /// Perpendicular offset of the little-finger knuckle from the wrist-to-middle-knuckle line,
    /// over r; negative when that knuckle lies left of the wrist on screen. Not clamped.
    /// </summary>
    public static float ForearmRotationRatio(RectTransform[] handRects)
    {
        float r = ReferenceLength(handRects);
        if (r <= Degenerate) return float.NaN;
        var wrist = P(handRects, HandPoint.WRIST);
        var axis = P(handRects, HandPoint.MIDDLE_FINGER_ONE) - wrist;
        float len = axis.Length();
        var n = len <= Degenerate ? Vector2.Zero : axis / len;
        var pinky = P(handRects, HandPoint.PINKY_FINGER_ONE);
        float d = Vector2.Dot(n, pinky - wrist);
        var e = pinky - (wrist + d * n);
        float ratio = e.Length() / r;
        return pinky.X - wrist.X < 0 ? -ratio : ratio;
    }
}
