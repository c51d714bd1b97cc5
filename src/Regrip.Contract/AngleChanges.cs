namespace Regrip.Contract;

/// <summary>
/// Answer of the angle download asked with a version (GET "1.0.0/angle/all?since=N"): the runs
/// changed since, and the version to ask with next time. The download without "since" answers
/// <see cref="AngleRecords"/> (every run, no version), which reads as this with version 0.
/// </summary>
public sealed class AngleChanges
{
    public List<MeasuredAngleData> angles = new();
    public long version;
}
