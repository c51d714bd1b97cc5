namespace Regrip.App.Tracking;

/// <summary>
/// The wrist's held side bends against the forearm axis, for the healthy hand's step and the wrist
/// exercise alike. A bend is measured only on a set axis, and what the frames hold stays pending
/// until a confirmed refresh of a newer mask than theirs agrees with the axis they were measured
/// under; a refresh that found the forearm turned or moved drops it
/// (<see cref="ForearmAxisTracker.AgreedSince"/>), one that found no forearm (a faulty mask) neither. So a
/// forearm that turns between two refreshes never lends its turn to the record. A hold must be
/// steady (<see cref="SteadyDegrees"/>): a drifting landmark moves the reading on every frame and holds nothing.
/// </summary>
public sealed class WristBendHold
{
    /// <summary>The frames of a hold lie within this many degrees of each other.</summary>
    public const float SteadyDegrees = 2f;

    /// <summary>A side counts as reached once a bend of at least this many degrees is held on it.</summary>
    public const float MinSideDegrees = 1f;

    private int since = ForearmAxisTracker.Generation, pendingStamp = -1;

    /// <summary>The held extremes (confirmed values only).</summary>
    public HeldExtreme Held { get; } = new(requiresConfirmation: true, maxSpread: SteadyDegrees);

    public void Reset()
    {
        Held.Reset();
        since = ForearmAxisTracker.Generation;
        pendingStamp = -1;
    }

    /// <summary>Call on every frame before it is measured: a new refresh judges what is pending.</summary>
    public void Judge()
    {
        if (ForearmAxisTracker.Generation == since) return;
        if (!ForearmAxisTracker.AgreedSince(since)) Held.Discard();
        else if (ForearmAxisTracker.ConfirmedStamp > pendingStamp) Held.Confirm();
        // A refresh of the same mask as the pending frames', or one without a forearm, proves nothing: they keep waiting.
        else return;
        since = ForearmAxisTracker.Generation;
    }

    /// <summary>A checked frame's bend; on an axis that is not set nothing is measured.</summary>
    public void Add(float degrees)
    {
        if (ForearmAxisTracker.MeasuringState == AxisState.Stale) { Held.Skip(); return; }
        Held.Add(degrees);
        pendingStamp = ForearmAxisTracker.MaskStamp;
        if (ForearmAxisTracker.IsFixed) Held.Confirm();
    }

    public void Skip() => Held.Skip();

    /// <summary>
    /// With hand and forearm side-on and the thumb towards the camera, which sign of the wrist side
    /// angle (positive towards the screen's right) is flexion: the palm of a right hand faces the
    /// mirrored screen's right, a left hand's its left. NaN for an unknown side.
    /// </summary>
    public static float FlexionSign(Regrip.Platform.Facilities.TrackerHandSide side) => side switch
    {
        Regrip.Platform.Facilities.TrackerHandSide.Right => 1f,
        Regrip.Platform.Facilities.TrackerHandSide.Left => -1f,
        _ => float.NaN,
    };

    /// <summary>Null when both sides were held, else the text key of the repeat reason; judges what is pending by the latest refresh first.</summary>
    public string? Incomplete()
    {
        Judge();
        if (!Held.HasValue) return "REPEAT_NOT_HELD";
        return Held.Max >= MinSideDegrees && Held.Min <= -MinSideDegrees ? null : "REPEAT_BOTH_SIDES";
    }
}
