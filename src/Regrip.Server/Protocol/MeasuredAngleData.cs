namespace Regrip.Server.Protocol;

/// <summary>One measure of a run: the held angle in degrees, the spread of the frames that held it and its uncertainty (degrees, one standard deviation; 0 from apps before it was sent).</summary>
public sealed class AngleReading
{
    public string Measure { get; set; } = "";
    public float Degrees { get; set; }
    public float Spread { get; set; }
    public float Uncertainty { get; set; }
}

/// <summary>The joint angles of one measuring run; kept per user, day and place in the day (-1 the healthy hand's measurement).</summary>
public sealed class MeasuredAngleData
{
    public string Date { get; set; } = "";
    public int ProgrammeDay { get; set; }
    public int ExerciseIndex { get; set; }
    public bool HealthyHand { get; set; }
    public List<AngleReading>? Readings { get; set; } = [];
}

/// <summary>Answer of the angle download: every stored run, oldest day first.</summary>
public sealed class AngleRecords
{
    public List<MeasuredAngleData> Angles { get; set; } = [];
}
