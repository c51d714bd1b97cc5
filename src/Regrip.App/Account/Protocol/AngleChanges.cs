using Regrip.App.Tracking;

namespace Regrip.App.Account;

/// <summary>
/// Answer of the angle download asked with a version: the runs changed since, and the version to
/// ask with next time (0 from a backend that knows no versions and sends every run).
/// </summary>
public sealed class AngleChanges
{
    public List<MeasuredAngleData> angles = new();
    public long version;
}
