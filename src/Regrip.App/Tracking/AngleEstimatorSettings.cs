namespace Regrip.App.Tracking;

/// <summary>
/// The noise figures and the view tolerance of <see cref="FingerAngleEstimator"/>. The defaults are
/// the trackers' measured figures: image landmarks off by about 2 % of the hand's length on each
/// axis where it counts for angles (the share that moves one joint against its neighbours), world
/// landmarks by about 2.5 mm on each axis, and the world landmarks' bending planes by up to 10°.
/// </summary>
public sealed record AngleEstimatorSettings
{
    public static AngleEstimatorSettings Default { get; } = new();

    /// <summary>Error of an image landmark on each axis, as a share of the hand's length.</summary>
    public float ImageNoise { get; init; } = 0.02f;

    /// <summary>Error of a world landmark on each axis, metres.</summary>
    public float WorldNoise { get; init; } = 0.0025f;

    /// <summary>Uncertainty of a bending plane's tilt from the world landmarks alone, degrees.</summary>
    public float WorldTiltUncertainty { get; init; } = 20f;

    /// <summary>Uncertainty of one of the patient's bone lengths, metres.</summary>
    public float BoneLengthUncertainty { get; init; } = 0.002f;

    /// <summary>
    /// The largest tilt of a bending plane from the image plane that is measured, degrees. Beyond it
    /// the depth each joint must be given grows faster than the picture can tell it (at 40° the
    /// image's error is stretched by 1.3, at 60° by 2).
    /// </summary>
    public float MaxPlaneTilt { get; init; } = 40f;
}
