namespace Regrip.App.Tracking;

/// <summary>
/// The latest reading of every measure on each hand, stored under "ANGLE_LATEST" beside the runs'
/// rows: what the screens show, read at start without reading the runs.
/// </summary>
public sealed class LatestAngles
{
    public List<AngleReading> healthy = new();
    public List<AngleReading> injured = new();

    /// <summary>The latest reading of a measure on the given hand, or null.</summary>
    public AngleReading? Latest(string measure, bool healthyHand)
    {
        foreach (var r in healthyHand ? healthy : injured)
            if (r.measure == measure) return r;
        return null;
    }

    /// <summary>A newer run: its readings replace the hand's earlier ones of the same measures.</summary>
    public void Add(MeasuredAngleData run)
    {
        var list = run.healthyHand ? healthy : injured;
        foreach (var reading in run.readings)
        {
            int i = list.FindIndex(r => r.measure == reading.measure);
            if (i >= 0) list[i] = reading;
            else list.Add(reading);
        }
    }

    /// <summary>The summary of runs in the order they were recorded.</summary>
    public static LatestAngles Of(IEnumerable<MeasuredAngleData> runs)
    {
        var latest = new LatestAngles();
        foreach (var run in runs) latest.Add(run);
        return latest;
    }
}
