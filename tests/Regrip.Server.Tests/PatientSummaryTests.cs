using Regrip.Server.Portal;

namespace Regrip.Server.Tests;

/// <summary>The patient list's figures and flags from a patient's records.</summary>
public class PatientSummaryTests
{
    private static readonly DateOnly Start = new(2026, 3, 1);
    private static readonly DateOnly Today = new(2026, 3, 21); // programme day 21

    private static DayFacts Day(int back, int sets = 4, int[]? answers = null, bool readings = true) =>
        new(Today.AddDays(-back), Enumerable.Repeat(sets, TrainingPlan.Places).ToArray(),
            readings ? Enumerable.Range(0, TrainingPlan.Places).ToHashSet() : new HashSet<int>(), answers ?? [], "");

    private static RunFacts Run(int back, float radial, float uncertainty, bool healthy = false) =>
        new(Today.AddDays(-back), 21 - back, healthy ? -1 : 1, healthy, [new ReadingFacts("WRIST_RADIAL", radial, uncertainty)]);

    private static PatientSummary Of(IEnumerable<DayFacts> days, IEnumerable<RunFacts>? runs = null, int[]? off = null, DateOnly? start = null) =>
        PatientSummary.Of(start ?? Start, Today, new PatientRecords(days.OrderBy(d => d.Date).ToList(), (runs ?? []).OrderBy(r => r.Date).ToList()), off ?? [], TrainingPlan.Default);

    public static TheoryData<string, PatientSummary, PatientAlerts> Flags() => new()
    {
        // Three whole days without a set before today.
        { "last sets four days ago", Of([Day(4)]), PatientAlerts.NoExercise },
        { "sets two days ago", Of([Day(2)]), PatientAlerts.None },
        // Too early in the programme to have missed three days.
        { "day 3 of the programme", Of([], start: Today.AddDays(-2)), PatientAlerts.None },
        // Pain on the 5-point answer: index 3 ("strong") is 7.5 of 10.
        { "latest pain strong", Of([Day(1, answers: [3, 0, 0, 0, 0])]), PatientAlerts.Pain },
        { "pain rising on three answered days", Of([Day(5, answers: [0]), Day(3, answers: [1]), Day(2), Day(1, answers: [2])]), PatientAlerts.Pain },
        { "pain up and level", Of([Day(3, answers: [1]), Day(2, answers: [2]), Day(1, answers: [2])]), PatientAlerts.None },
        // A fall of 5° against readings of ±1.5° each (together ±2.1°), a week apart.
        { "range fell beyond its uncertainty", Of([Day(1)], [Run(9, 12, 1.5f), Run(1, 7, 1.5f)]), PatientAlerts.RangeFalling },
        { "range fell within its uncertainty", Of([Day(1)], [Run(9, 12, 1.5f), Run(1, 10, 1.5f)]), PatientAlerts.None },
        { "range fell within the week", Of([Day(1)], [Run(5, 12, 1.5f), Run(1, 7, 1.5f)]), PatientAlerts.None },
        { "only the healthy hand fell", Of([Day(1)], [Run(9, 30, 1, healthy: true), Run(1, 20, 1, healthy: true)]), PatientAlerts.None },
        // Measuring sets done without a reading: the program refused the measurement.
        // Day 20's plan has two measuring exercises: one day of refusals is two, two days are four.
        { "measurements refused on two days", Of([Day(1, readings: false), Day(2, readings: false)]), PatientAlerts.MeasurementsRefused },
        { "two measurements refused", Of([Day(1, readings: false), Day(2)]), PatientAlerts.None },
        { "no sets, nothing refused", Of([Day(1, sets: 0, readings: false), Day(2)]), PatientAlerts.None },
    };

    [Theory, MemberData(nameof(Flags))]
    public void Flags_a_therapist_acts_on(string _, PatientSummary summary, PatientAlerts expected) => Assert.Equal(expected, summary.Flags);

    [Fact]
    public void Adherence_counts_the_last_seven_days_and_leaves_switched_off_exercises_out()
    {
        var all = Of([Day(1), Day(2, sets: 2), Day(8)]);
        Assert.Equal((60 + 30, 7 * 60), (all.SetsDone7, all.SetsPlanned7));
        var wristOff = Of([Day(1), Day(2, sets: 2), Day(8)], off: [2]);
        var places = Enumerable.Range(14, 7).Sum(day => Enumerable.Range(0, TrainingPlan.Places).Count(k => TrainingPlan.Default.ExerciseAt(day, k) == 2));
        Assert.True(places > 0);
        Assert.Equal(7 * 60 - 4 * places, wristOff.SetsPlanned7);
        Assert.True(wristOff.SetsDone7 < all.SetsDone7); // sets of a switched-off exercise are not counted either
    }

    [Fact]
    public void Days_with_data_count_uploads_and_measurements_of_the_last_thirty_days_once_each()
    {
        var summary = Of([Day(0), Day(3), Day(29), Day(30)], [Run(3, 10, 1), Run(10, 10, 1), Run(40, 10, 1)]);
        Assert.Equal(4, summary.DaysWithData30); // today, 3 and 29 days back, and the run 10 days back
    }
}
