namespace Regrip.App.Tracking;

/// <summary>
/// One joint's angle in one frame: degrees (0 straight, positive bent towards the palm) and its
/// uncertainty (one standard deviation, degrees), or the reason it was not measured (then both NaN).
/// </summary>
public readonly record struct JointEstimate(float Degrees, float Uncertainty, AngleRefusal Refusal)
{
    public bool IsMeasured => Refusal == AngleRefusal.None;

    public static JointEstimate Refused(AngleRefusal why) => new(float.NaN, float.NaN, why);
}
