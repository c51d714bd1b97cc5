namespace Regrip.Contract;

/// <summary>
/// One measure of a run: the held angle in degrees, how steady the frames that held it were (their
/// spread, degrees) and its uncertainty (one standard deviation, degrees: the view and landmarks
/// of those frames joined with their spread; 0 in records made before it was kept).
/// </summary>
public sealed class AngleReading
{
    public string measure = "";
    public float degrees;
    public float spread;
    public float uncertainty;
}
