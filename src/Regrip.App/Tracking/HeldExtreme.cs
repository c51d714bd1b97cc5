namespace Regrip.App.Tracking;

/// <summary>
/// The range a measure has held, the one rule every stored or sent extreme goes through: a value
/// widens the range only once <see cref="HoldFrames"/> consecutive measured frames all reach it.
/// The held maximum is the largest value that such a run of frames all lie at or above (the
/// highest minimum of any window of that many frames), the held minimum the mirror. A frame that
/// is not measured (<see cref="Skip"/>, or a NaN value) breaks the run, so one bad frame, or a
/// spike shorter than the window, never sets a record. The two ends are held on their own: in a
/// run that never settles, the held minimum can lie above the held maximum.
/// <para>
/// With confirmation (<see cref="RequiresConfirmation"/>), what is held stays pending until
/// <see cref="Confirm"/> accepts it or <see cref="Discard"/> drops it; the wrist uses this so that
/// a bend seen under one forearm-axis refresh only counts once the next refresh agrees with it.
/// </para>
/// <para>
/// Each frame may bring its own uncertainty (degrees, one standard deviation: what one frame's
/// view and landmarks allow); a held end's uncertainty joins the mean of its frames' with half
/// their spread (<see cref="MaxUncertainty"/>), so a steady hold in a good view reads tight and a
/// shaky or oblique one wide.
/// </para>
/// </summary>
public sealed class HeldExtreme
{
    /// <summary>Five frames: about 170 ms at the camera's 30 frames a second, longer than any landmark spike seen.</summary>
    public const int DefaultHoldFrames = 5;

    private readonly float[] window, frameUncertainty;
    private int count, next;
    private float pendingMin = float.NaN, pendingMax = float.NaN, pendingMinSpread, pendingMaxSpread, pendingMinFrames, pendingMaxFrames;
    // The mean frame uncertainty of the windows that held each end.
    private float minFrames, maxFrames;

    /// <param name="holdFrames">Consecutive measured frames a value must be reached on.</param>
    /// <param name="requiresConfirmation">Whether what is held waits for <see cref="Confirm"/>.</param>
    /// <param name="maxSpread">Frames further apart than this (largest minus smallest) are no hold but a movement or a drift, and hold nothing.</param>
    public HeldExtreme(int holdFrames = DefaultHoldFrames, bool requiresConfirmation = false, float maxSpread = float.PositiveInfinity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(holdFrames, 1);
        window = new float[holdFrames];
        frameUncertainty = new float[holdFrames];
        RequiresConfirmation = requiresConfirmation;
        SteadyWithin = maxSpread;
    }

    /// <summary>The largest spread of a window that still holds (see the constructor).</summary>
    public float SteadyWithin { get; }

    public int HoldFrames => window.Length;

    public bool RequiresConfirmation { get; }

    /// <summary>The held minimum, NaN until some value has been held.</summary>
    public float Min { get; private set; } = float.NaN;

    /// <summary>The held maximum, NaN until some value has been held.</summary>
    public float Max { get; private set; } = float.NaN;

    public bool HasValue => !float.IsNaN(Max);

    /// <summary>How far apart the frames lay that held <see cref="Min"/> (largest minus smallest): how steady the hold was.</summary>
    public float MinSpread { get; private set; }

    /// <summary>How far apart the frames lay that held <see cref="Max"/>.</summary>
    public float MaxSpread { get; private set; }

    /// <summary>Uncertainty of <see cref="Max"/>, degrees: its frames' own (mean) joined with half their spread.</summary>
    public float MaxUncertainty => Join(maxFrames, MaxSpread);

    /// <summary>Uncertainty of <see cref="Min"/>.</summary>
    public float MinUncertainty => Join(minFrames, MinSpread);

    /// <summary>Measured frames fed since the last reset (NaN values not counted).</summary>
    public int MeasuredFrames { get; private set; }

    /// <summary>One measured frame's value; NaN counts as a frame that was not measured.</summary>
    public void Add(float value) => Add(value, 0);

    /// <summary>One measured frame's value with its own uncertainty (degrees); a NaN value counts as a frame that was not measured.</summary>
    public void Add(float value, float uncertainty)
    {
        if (float.IsNaN(value)) { Skip(); return; }
        MeasuredFrames++;
        window[next] = value;
        frameUncertainty[next] = float.IsFinite(uncertainty) ? MathF.Abs(uncertainty) : 0;
        next = (next + 1) % window.Length;
        if (count < window.Length) count++;
        if (count < window.Length) return;

        float lo = float.PositiveInfinity, hi = float.NegativeInfinity, u = 0;
        foreach (var v in window) { if (v < lo) lo = v; if (v > hi) hi = v; }
        if (hi - lo > SteadyWithin) return;
        foreach (var x in frameUncertainty) u += x / frameUncertainty.Length;
        // Every frame of the window reaches lo from above and hi from below.
        if (RequiresConfirmation)
        {
            if (float.IsNaN(pendingMax) || lo > pendingMax) { pendingMax = lo; pendingMaxSpread = hi - lo; pendingMaxFrames = u; }
            if (float.IsNaN(pendingMin) || hi < pendingMin) { pendingMin = hi; pendingMinSpread = hi - lo; pendingMinFrames = u; }
        }
        else Widen(hi, lo, hi - lo, u);
    }

    /// <summary>A frame that was not measured: the run of consecutive frames starts again.</summary>
    public void Skip()
    {
        count = 0;
        next = 0;
    }

    /// <summary>Accepts what was held since the last <see cref="Confirm"/> or <see cref="Discard"/>.</summary>
    public void Confirm()
    {
        if (!float.IsNaN(pendingMax))
        {
            if (float.IsNaN(Max) || pendingMax > Max) { Max = pendingMax; MaxSpread = pendingMaxSpread; maxFrames = pendingMaxFrames; }
            if (float.IsNaN(Min) || pendingMin < Min) { Min = pendingMin; MinSpread = pendingMinSpread; minFrames = pendingMinFrames; }
        }
        ClearPending();
    }

    /// <summary>Drops what was held since the last <see cref="Confirm"/> or <see cref="Discard"/>, and breaks the run.</summary>
    public void Discard()
    {
        ClearPending();
        Skip();
    }

    public void Reset()
    {
        Skip();
        ClearPending();
        Min = Max = float.NaN;
        MinSpread = MaxSpread = 0;
        minFrames = maxFrames = 0;
        MeasuredFrames = 0;
    }

    private void Widen(float min, float max, float spread, float frames)
    {
        if (float.IsNaN(Max) || max > Max) { Max = max; MaxSpread = spread; maxFrames = frames; }
        if (float.IsNaN(Min) || min < Min) { Min = min; MinSpread = spread; minFrames = frames; }
    }

    private void ClearPending()
    {
        pendingMin = pendingMax = float.NaN;
        pendingMinSpread = pendingMaxSpread = pendingMinFrames = pendingMaxFrames = 0;
    }

    // Frames' own uncertainty and the hold's shake, as independent errors; half the spread of a
    // five-frame window is about one standard deviation of its frames.
    private static float Join(float frames, float spread) => MathF.Sqrt(frames * frames + spread * spread / 4);
}
