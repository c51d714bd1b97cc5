using System.Globalization;
using Regrip.App.Tracking;

namespace Regrip.App.Exercises;

/// <summary>How far a run got from the sick hand's starting range towards the healthy hand's range.</summary>
public static class Improvement
{
    /// <summary>
    /// (reached − sick) / (healthy − sick), clamped to 0..1. When the healthy and the sick value
    /// are equal the sick hand started at the target: reaching it again (or beyond in the
    /// numerator's sense) is full recovery (1), falling short is 0. A NaN input (a degenerate
    /// frame) gives 0.
    /// </summary>
    public static float Fraction(float reached, float sick, float healthy)
    {
        float numerator = reached - sick;
        float denominator = healthy - sick;
        if (float.IsNaN(numerator) || float.IsNaN(denominator)) return 0f;
        if (denominator == 0f) return numerator >= 0f ? 1f : 0f;
        float q = numerator / denominator;
        // Also turns −0 into 0, which would read "-0%".
        if (!(q > 0f)) return 0f;
        return MathF.Min(q, 1f);
    }

    /// <summary>
    /// Whether a movement's score means anything yet: the injured hand's starting range is recorded
    /// and lies short of the healthy hand's, so there is a way to go. Before that, or when the start
    /// already matched the healthy hand, a fraction would read 0 % or 100 % without any progress.
    /// </summary>
    public static bool HasRoom(float sick, float healthy)
        => float.IsFinite(sick) && float.IsFinite(healthy) && MathF.Abs(healthy - sick) > RoomTolerance * MathF.Max(1f, MathF.Abs(healthy));

    // Below this share of the healthy value the two ranges count as the same (the reading's own noise is larger).
    private const float RoomTolerance = 1e-3f;

    /// <summary>The fist gauge has something to show: closing recorded and short of the healthy hand in some finger.</summary>
    public static bool FistHasRoom(BasicMeasuredData h) => h.sickHand.closingMeasured && h.healthyHand.closingMeasured
        && (HasRoom(h.sickHand.closingIndex, h.healthyHand.closingIndex) || HasRoom(h.sickHand.closingMiddle, h.healthyHand.closingMiddle)
            || HasRoom(h.sickHand.closingRing, h.healthyHand.closingRing) || HasRoom(h.sickHand.closingPinky, h.healthyHand.closingPinky));

    /// <summary>As <see cref="FistHasRoom"/> for opening the fingers.</summary>
    public static bool ExtensionHasRoom(BasicMeasuredData h) => h.sickHand.openingMeasured && h.healthyHand.openingMeasured
        && (HasRoom(h.sickHand.openingIndex, h.healthyHand.openingIndex) || HasRoom(h.sickHand.openingMiddle, h.healthyHand.openingMiddle)
            || HasRoom(h.sickHand.openingRing, h.healthyHand.openingRing) || HasRoom(h.sickHand.openingPinky, h.healthyHand.openingPinky));

    /// <summary>As <see cref="FistHasRoom"/> for bending the wrist to either side.</summary>
    public static bool WristHasRoom(BasicMeasuredData h) => h.sickHand.wristMeasured && h.healthyHand.wristMeasured
        && (HasRoom(h.sickHand.wristSideLeft, h.healthyHand.wristSideLeft) || HasRoom(h.sickHand.wristSideRight, h.healthyHand.wristSideRight));

    /// <summary>The label text of a fraction: "{0:0}%" of fraction × 100.</summary>
    public static string Percent(float fraction)
    {
        // The live labels ask every camera frame: the texts of 0..100 % are made once and reused.
        Span<char> digits = stackalloc char[16];
        if (!(fraction * 100f).TryFormat(digits, out int length, "0", CultureInfo.InvariantCulture))
            return string.Format(CultureInfo.InvariantCulture, "{0:0}", fraction * 100f) + "%";
        var text = digits[..length];
        int whole = 0;
        foreach (char c in text)
        {
            if (c is < '0' or > '9' || whole > WholePercents) { whole = -1; break; }
            whole = whole * 10 + (c - '0');
        }
        if (whole is < 0 or > WholePercents) return string.Concat(text, "%");
        return PercentTexts[whole] ??= string.Concat(text, "%");
    }

    private const int WholePercents = 100;
    private static readonly string?[] PercentTexts = new string?[WholePercents + 1];
}
