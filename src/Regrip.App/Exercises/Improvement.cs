using System.Globalization;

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
