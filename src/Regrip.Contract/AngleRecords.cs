namespace Regrip.Contract;

/// <summary>Every run's angles, oldest first: the record stored under "ANGLE_RECORDS" and the backend's answer to the angle download.</summary>
public sealed class AngleRecords
{
    public List<MeasuredAngleData> angles = new();

    /// <summary>Adds the run, replacing one of the same day, place and hand.</summary>
    public void Put(MeasuredAngleData run)
    {
        angles.RemoveAll(a => a.date == run.date && a.exerciseIndex == run.exerciseIndex && a.healthyHand == run.healthyHand);
        angles.Add(run);
    }

    /// <summary>The latest run of the healthy hand that holds the measure, or null.</summary>
    public AngleReading? Healthy(string measure) => Latest(measure, healthy: true);

    /// <summary>The latest reading of a measure on the given hand, or null.</summary>
    public AngleReading? Latest(string measure, bool healthy)
    {
        for (int i = angles.Count - 1; i >= 0; i--)
        {
            if (angles[i].healthyHand != healthy) continue;
            var r = angles[i].Find(measure);
            if (r != null) return r;
        }
        return null;
    }
}
