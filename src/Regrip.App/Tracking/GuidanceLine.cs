namespace Regrip.App.Tracking;

/// <summary>
/// Which guidance line shows, so that it never flickers: a line stays for at least
/// <see cref="MinSeconds"/>, and goes only once its fault has been gone for <see cref="ClearSeconds"/>.
/// A new fault replaces the shown line once that has had its time.
/// </summary>
public sealed class GuidanceLine
{
    public const double MinSeconds = 1.0;
    public const double ClearSeconds = 0.5;

    private double shownAt, lastWanted;

    /// <summary>The text key shown, or null.</summary>
    public string? Shown { get; private set; }

    /// <summary>The line the latest frame asks for (null: nothing wrong) at <paramref name="now"/> seconds; returns the line to show.</summary>
    public string? Update(string? wanted, double now)
    {
        if (wanted != null && wanted == Shown) { lastWanted = now; return Shown; }
        if (Shown != null && now - shownAt < MinSeconds) return Shown;
        if (wanted == null && Shown != null && now - lastWanted < ClearSeconds) return Shown;
        Shown = wanted;
        shownAt = lastWanted = now;
        return Shown;
    }

    public void Reset() => Shown = null;
}
