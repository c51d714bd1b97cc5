namespace Regrip.Contract;

/// <summary>One measure of a run: the held angle in degrees and how steady the frames that held it were (their spread, degrees).</summary>
public sealed class AngleReading
{
    public string measure = "";
    public float degrees;
    public float spread;
}
