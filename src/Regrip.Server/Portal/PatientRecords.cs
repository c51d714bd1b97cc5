using System.Globalization;
using System.Text.Json;
using Regrip.Contract;
using Regrip.Server.Endpoints;
using Regrip.Server.Protocol;

namespace Regrip.Server.Portal;

/// <summary>One stored day as the portal reads it: sets done per place, the places that gave a reading, the answers and the comment.</summary>
public sealed record DayFacts(DateOnly Date, int[] Sets, IReadOnlySet<int> PlacesWithResult, int[] Answers, string Comment);

/// <summary>One reading of a run, with its uncertainty in degrees.</summary>
public sealed record ReadingFacts(string Measure, float Degrees, float Uncertainty, int Step = 0);

/// <summary>One measuring run (the healthy hand's measurement or an exercise run).</summary>
/// <param name="Hand">The hand measured, "left" or "right"; empty in runs of earlier versions.</param>
public sealed record RunFacts(DateOnly Date, int ProgrammeDay, int Place, bool Healthy, IReadOnlyList<ReadingFacts> Readings, string Hand = "")
{
    public ReadingFacts? Find(string measure) => Readings.FirstOrDefault(r => r.Measure == measure);
}

/// <summary>A patient's stored records, read from their wire form; a record that cannot be read is left out.</summary>
public sealed record PatientRecords(IReadOnlyList<DayFacts> Days, IReadOnlyList<RunFacts> Runs)
{
    public static PatientRecords Read(IEnumerable<string> dayBodies, IEnumerable<string> angleBodies)
    {
        var days = new List<DayFacts>();
        foreach (var body in dayBodies)
            if (ReadDay(body) is { } d) days.Add(d);
        var runs = new List<RunFacts>();
        foreach (var body in angleBodies)
            if (ReadRun(body) is { } r) runs.Add(r);
        days.Sort((a, b) => a.Date.CompareTo(b.Date));
        runs.Sort((a, b) => a.Date != b.Date ? a.Date.CompareTo(b.Date) : a.Place.CompareTo(b.Place));
        return new PatientRecords(days, runs);
    }

    private static DayFacts? ReadDay(string body)
    {
        TimeZoneSaveJSON? day;
        try { day = ProtocolJson.Deserialize<TimeZoneSaveJSON>(body); }
        catch (JsonException) { return null; }
        if (day is null || Validation.ParseDate(day.date ?? "") is not { } date) return null;
        var sets = new int[TrainingPlan.Places];
        var stored = day.sets ?? [];
        for (int k = 0; k < Math.Min(stored.Length, sets.Length); k++)
            sets[k] = Math.Clamp(stored[k]?.setNumber ?? 0, 0, TrainingPlan.SetsPerExercise);
        var places = (day.improvementPercents ?? []).Where(i => i is not null).Select(i => i.exerciseIndex).ToHashSet();
        return new DayFacts(date, sets, places, day.questionnaire?.numbers ?? [], day.questionnaire?.comment ?? "");
    }

    private static RunFacts? ReadRun(string body)
    {
        MeasuredAngleData? run;
        try { run = ProtocolJson.Deserialize<MeasuredAngleData>(body); }
        catch (JsonException) { return null; }
        if (run is null || Validation.ParseDate(run.date ?? "") is not { } date) return null;
        var readings = (run.readings ?? []).Where(r => r is not null && !string.IsNullOrEmpty(r.measure))
            .Select(r => new ReadingFacts(r.measure, r.degrees, ReadingUncertainty(r), r.step)).ToArray();
        return new RunFacts(date, run.programmeDay, run.exerciseIndex, run.healthyHand, readings, run.hand ?? "");
    }

    /// <summary>The reading's uncertainty as stored with it; a reading made before it was kept falls back to its hold's spread.</summary>
    public static float ReadingUncertainty(AngleReading r) => r.uncertainty > 0 ? r.uncertainty : Math.Abs(r.spread);

    public static string DateText(DateOnly d) => d.ToString(Validation.DateFormat, CultureInfo.InvariantCulture);
}
