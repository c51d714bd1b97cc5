namespace Regrip.Contract;

/// <summary>
/// The joint angles of one measuring run (stored under "ANGLE_RECORDS" and sent to the backend).
/// <see cref="exerciseIndex"/> is the run's place in the day as in the day record (0..14), or -1
/// for the healthy hand's measurement; a run sent again replaces the one of the same day and place.
/// </summary>
public sealed class MeasuredAngleData
{
    public const int HealthyHandRun = -1;

    /// <summary>The values of <see cref="hand"/>.</summary>
    public const string LeftHand = "left", RightHand = "right";

    /// <summary>Day of the run, "yyyy.MM.dd".</summary>
    public string date = "";
    public int programmeDay;
    public int exerciseIndex;
    public bool healthyHand;
    public List<AngleReading> readings = new();

    /// <summary>The hand the run measured, <see cref="LeftHand"/> or <see cref="RightHand"/> (from the patient's record of the injured one); empty when not known, as in runs of earlier versions.</summary>
    public string hand = "";

    /// <summary>The reading of a measure, or null when the run did not hold one.</summary>
    public AngleReading? Find(string measure)
    {
        foreach (var r in readings) if (r.measure == measure) return r;
        return null;
    }
}
