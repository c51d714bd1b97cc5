namespace Regrip.App.Tracking;

/// <summary>
/// The One Euro filter (Casiez, Roussel and Vogel, CHI 2012) of one coordinate: a low-pass filter
/// whose cut-off rises with the speed of the signal, so a hand at rest is steadied strongly while
/// a moving one is followed with little lag. Its gain at rest is one: a value held for a while is
/// reached, not flattened, which is what a held extreme needs.
/// </summary>
public sealed class OneEuroFilter
{
    private readonly float minCutoff, beta, derivativeCutoff;
    private float value, derivative;
    private bool started;

    /// <param name="minCutoff">Cut-off at rest, hertz: lower steadies more and lags more.</param>
    /// <param name="beta">How fast the cut-off rises with speed (hertz per unit a second).</param>
    /// <param name="derivativeCutoff">Cut-off of the speed estimate, hertz.</param>
    public OneEuroFilter(float minCutoff, float beta, float derivativeCutoff = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(minCutoff);
        ArgumentOutOfRangeException.ThrowIfNegative(beta);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(derivativeCutoff);
        this.minCutoff = minCutoff;
        this.beta = beta;
        this.derivativeCutoff = derivativeCutoff;
    }

    /// <summary>The filtered value of a sample taken <paramref name="seconds"/> after the previous one.</summary>
    public float Filter(float sample, float seconds)
    {
        if (!started || !(seconds > 0) || float.IsNaN(value))
        {
            started = true;
            value = sample;
            derivative = 0;
            return sample;
        }
        float speed = (sample - value) / seconds;
        derivative += Alpha(derivativeCutoff, seconds) * (speed - derivative);
        float cutoff = minCutoff + beta * MathF.Abs(derivative);
        value += Alpha(cutoff, seconds) * (sample - value);
        return value;
    }

    /// <summary>Forgets the past: the next sample is taken as it is.</summary>
    public void Reset() => started = false;

    private static float Alpha(float cutoff, float seconds)
    {
        float tau = 1f / (2 * MathF.PI * cutoff);
        return 1f / (1f + tau / seconds);
    }
}
