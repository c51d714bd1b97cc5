namespace Regrip.Server.Portal;

/// <summary>What a therapist acts on.</summary>
[Flags]
public enum PatientAlerts
{
    None = 0,

    /// <summary>No set done on the three days before today.</summary>
    NoExercise = 1,

    /// <summary>The latest pain answer is strong or very strong (7 or more of 10), or pain rose on three answered days in a row.</summary>
    Pain = 2,

    /// <summary>A range fell over a week by more than the two readings' uncertainty together.</summary>
    RangeFalling = 4,

    /// <summary>Three or more measuring sets of the last seven days gave no reading (the program refused the measurement).</summary>
    MeasurementsRefused = 8,
}

/// <summary>A value of the injured hand beside the healthy hand's (either may be missing).</summary>
public readonly record struct Comparison(float? Injured, float? Healthy);

/// <summary>One row of the patient list.</summary>
public sealed record PatientSummary(
    int ProgrammeDay, int SetsDone7, int SetsPlanned7, Comparison TotalActiveMotion, Comparison Wrist, Comparison Forearm,
    PatientAlerts Flags, int DaysWithData30, DateOnly? LastDay)
{
    /// <summary>Remote-monitoring schemes count a month as monitored with data on 16 of 30 days.</summary>
    public const int MonitoredDays = 16;

    public const int RefusedSetsFlagged = 3;

    /// <summary>On the 0-10 scale, the answers "strong" and "very strong".</summary>
    public const int PainFlagged = 7;

    public double? Adherence7 => SetsPlanned7 == 0 ? null : (double)SetsDone7 / SetsPlanned7;

    public static readonly string[] WristMeasures = ["WRIST_RADIAL", "WRIST_ULNAR"];
    public static readonly string[] ForearmMeasures = ["FOREARM_SUPINATION", "FOREARM_PRONATION"];
    public static readonly string[] TamMeasures = ["INDEX_TAM", "MIDDLE_TAM", "RING_TAM", "LITTLE_TAM"];

    /// <summary>The ranges whose fall over a week is flagged.</summary>
    private static readonly string[] Watched = [.. TamMeasures, .. WristMeasures, .. ForearmMeasures, "THUMB_MCP_FLEXION", "THUMB_IP_FLEXION"];

    /// <summary>A 5-point answer (index 0..4) on the 0-10 pain scale.</summary>
    public static double PainOfTen(int answer) => answer * 2.5;

    /// <summary>The programme day of a date (1 on the start date); 0 when the start is unknown.</summary>
    public static int ProgrammeDayOf(DateOnly? start, DateOnly date) => start is { } s ? date.DayNumber - s.DayNumber + 1 : 0;

    /// <summary>Sets planned on a day at place k: four, unless the exercise there is switched off or the day is outside the programme.</summary>
    public static int PlannedAt(TrainingPlan plan, int programmeDay, int place, IReadOnlyCollection<int> off) =>
        programmeDay is < 1 or > TrainingPlan.Days || off.Contains(plan.ExerciseAt(programmeDay, place)) ? 0 : TrainingPlan.SetsPerExercise;

    public static PatientSummary Of(DateOnly? start, DateOnly today, PatientRecords records, IReadOnlyCollection<int> off, TrainingPlan plan)
    {
        var byDate = records.Days.ToDictionary(d => d.Date);
        int done = 0, planned = 0, refused = 0;
        for (int back = 1; back <= 7; back++)
        {
            var date = today.AddDays(-back);
            var day = ProgrammeDayOf(start, date);
            byDate.TryGetValue(date, out var facts);
            for (int k = 0; k < TrainingPlan.Places; k++)
            {
                var p = PlannedAt(plan, day, k, off);
                if (p == 0) continue;
                planned += p;
                var sets = facts?.Sets[k] ?? 0;
                done += Math.Min(sets, p);
                if (facts is not null && sets > 0 && TrainingPlan.Measures(plan.ExerciseAt(day, k)) && !facts.PlacesWithResult.Contains(k))
                    refused++;
            }
        }

        var flags = PatientAlerts.None;
        var exercisedLately = Enumerable.Range(1, 3).Any(b => byDate.TryGetValue(today.AddDays(-b), out var f) && f.Sets.Any(s => s > 0));
        if (!exercisedLately && ProgrammeDayOf(start, today) > 3) flags |= PatientAlerts.NoExercise;
        if (PainRaised(records.Days)) flags |= PatientAlerts.Pain;
        if (Watched.Any(m => Falling(records.Runs, m))) flags |= PatientAlerts.RangeFalling;
        if (refused >= RefusedSetsFlagged) flags |= PatientAlerts.MeasurementsRefused;

        var from30 = today.AddDays(-29);
        var withData = records.Days.Where(d => d.Date >= from30 && d.Date <= today).Select(d => d.Date)
            .Concat(records.Runs.Where(r => r.Date >= from30 && r.Date <= today).Select(r => r.Date)).Distinct().Count();
        DateOnly? last = records.Days.Count > 0 ? records.Days[^1].Date : null;
        return new PatientSummary(ProgrammeDayOf(start, today), done, planned, Compare(records.Runs, TamMeasures, mean: true),
            Compare(records.Runs, WristMeasures, mean: false), Compare(records.Runs, ForearmMeasures, mean: false), flags, withData, last);
    }

    private static bool PainRaised(IReadOnlyList<DayFacts> days)
    {
        var pains = days.Where(d => d.Answers.Length > 0).Select(d => d.Answers[0]).ToArray();
        if (pains.Length == 0) return false;
        if (PainOfTen(pains[^1]) >= PainFlagged) return true;
        return pains.Length >= 3 && pains[^3] < pains[^2] && pains[^2] < pains[^1];
    }

    /// <summary>The latest injured reading against the latest one at least a week older: a fall beyond their combined uncertainty.</summary>
    internal static bool Falling(IReadOnlyList<RunFacts> runs, string measure)
    {
        var injured = runs.Where(r => !r.Healthy && r.Find(measure) is not null).ToList();
        if (injured.Count < 2) return false;
        var latest = injured[^1];
        var earlier = injured.LastOrDefault(r => r.Date.DayNumber <= latest.Date.DayNumber - 7);
        if (earlier is null) return false;
        var a = earlier.Find(measure)!;
        var b = latest.Find(measure)!;
        var u = Math.Sqrt(a.Uncertainty * a.Uncertainty + b.Uncertainty * b.Uncertainty);
        return a.Degrees - b.Degrees > u;
    }

    /// <summary>The latest run's value of a group of measures (their mean or their sum, the arc of two sides) on each hand.</summary>
    private static Comparison Compare(IReadOnlyList<RunFacts> runs, string[] measures, bool mean)
    {
        float? Of(bool healthy)
        {
            var run = runs.LastOrDefault(r => r.Healthy == healthy && measures.Any(m => r.Find(m) is not null));
            if (run is null) return null;
            var values = measures.Select(run.Find).Where(r => r is not null).Select(r => r!.Degrees).ToArray();
            return mean ? values.Average() : values.Length == measures.Length ? values.Sum() : null;
        }
        return new Comparison(Of(false), Of(true));
    }
}
