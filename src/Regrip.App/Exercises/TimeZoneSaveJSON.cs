using Regrip.App.Account;
using Regrip.Platform.Json;

namespace Regrip.App.Exercises;

/// <summary>
/// The day record: stored under "TIME_ZONE_JSON" after every finished set and skip, and sent as
/// the body of the day upload. All 15 set entries and the questionnaire are always written.
/// </summary>
public sealed class TimeZoneSaveJSON
{
    public const int Entries = ExerciseLogic.TimeSlots * ExerciseLogic.ExercisesPerSlot;

    /// <summary>The day the record belongs to, "yyyy.MM.dd"; empty in a new record.</summary>
    public string date = "";

    public DayQuestionnaireRequest questionnaire = new();

    /// <summary>Entry k: time slot k div 5, position k mod 5.</summary>
    public SetData[] sets = NewSets();

    /// <summary>One element per finished run that returned a result, in the order of finishing.</summary>
    public List<MeasuredImprovementData> improvementPercents = new();

    /// <summary>The entries (slot × 5 + position) skipped that day, ascending; so the skips reach the backend with the sets.</summary>
    public List<int> skipped = new();

    private static SetData[] NewSets()
    {
        var s = new SetData[Entries];
        for (int i = 0; i < s.Length; i++) s[i] = new SetData();
        return s;
    }

    public string ToJson() => JsonRecord.Serialize(this);

    /// <summary>Reads a stored record; afterwards all 15 entries and the questionnaire exist.</summary>
    public static TimeZoneSaveJSON FromJson(string json)
    {
        var record = JsonRecord.Deserialize<TimeZoneSaveJSON>(json);
        record.Normalize();
        return record;
    }

    /// <summary>Fills what a read record lacks: all 15 entries, the questionnaire, no null elements.</summary>
    public void Normalize()
    {
        date ??= "";
        questionnaire ??= new DayQuestionnaireRequest();
        questionnaire.numbers ??= [];
        questionnaire.comment ??= "";
        improvementPercents ??= new();
        improvementPercents.RemoveAll(i => i == null);
        skipped ??= new();
        skipped.RemoveAll(k => k < 0 || k >= Entries);
        var full = NewSets();
        if (sets != null)
            for (int i = 0; i < Math.Min(sets.Length, full.Length); i++)
                if (sets[i] != null) full[i] = sets[i];
        sets = full;
    }
}
