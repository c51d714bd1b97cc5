using Regrip.Contract;

namespace Regrip.Portal.Tests;

/// <summary>Records as the program sends them.</summary>
public static class Records
{
    /// <summary>A day with <paramref name="sets"/> sets at every place and the questionnaire's answers (0 best .. 4 worst).</summary>
    public static TimeZoneSaveJSON Day(string date, int sets, int[]? answers = null, string comment = "")
    {
        var day = new TimeZoneSaveJSON { date = date };
        for (int k = 0; k < TimeZoneSaveJSON.Entries; k++) day.sets[k] = new SetData { setNumber = sets, exerciseType = k % 5 };
        day.questionnaire = new DayQuestionnaireRequest { numbers = answers ?? [], comment = comment };
        // Each place gave a reading: no measurement was refused.
        if (sets > 0)
            for (int k = 0; k < TimeZoneSaveJSON.Entries; k++) day.improvementPercents.Add(new MeasuredImprovementData { exerciseIndex = k });
        return day;
    }

    public static MeasuredAngleData Run(string date, int programmeDay, bool healthy, params (string Measure, float Degrees, float Spread)[] readings) => new()
    {
        date = date,
        programmeDay = programmeDay,
        exerciseIndex = healthy ? MeasuredAngleData.HealthyHandRun : 1,
        healthyHand = healthy,
        readings = readings.Select(r => new AngleReading { measure = r.Measure, degrees = r.Degrees, spread = r.Spread }).ToList(),
    };
}
