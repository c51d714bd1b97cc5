namespace Regrip.Contract;

/// <summary>
/// One measure of a run: the held angle in degrees, how steady the frames that held it were (their
/// spread, degrees) and its uncertainty (one standard deviation, degrees: the view and landmarks
/// of those frames joined with their spread; 0 in records made before it was kept) and, for the
/// healthy hand, the step of its measurement it came from.
/// </summary>
public sealed class AngleReading
{
    public string measure = "";
    public float degrees;
    public float spread;
    public float uncertainty;

    /// <summary>The healthy-hand step (1..<see cref="MaxStep"/>) the reading was measured in: step 1 palm to the camera, 5 and 6 side-on; 0 for an exercise run's and in records made before it was kept.</summary>
    public int step;

    public const int MaxStep = 6;
}
