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

    /// <summary>The label text of a fraction: "{0:0}%" of fraction × 100.</summary>
    public static string Percent(float fraction)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0}", fraction * 100f) + "%";
}
