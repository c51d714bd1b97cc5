using Regrip.Platform.Json;

namespace Regrip.App.Exercises;

/// <summary>The day record as the program stores and reads it.</summary>
public static class DayRecordJson
{
    extension(TimeZoneSaveJSON record)
    {
        public string ToJson() => JsonRecord.Serialize(record);

        /// <summary>Fills what a read record lacks: all 15 entries, the questionnaire, no null elements.</summary>
        public void Normalize() => NormalizeRecord(record);
    }

    extension(TimeZoneSaveJSON)
    {
        /// <summary>Reads a stored record; afterwards all 15 entries and the questionnaire exist.</summary>
        public static TimeZoneSaveJSON FromJson(string json)
        {
            var record = JsonRecord.Deserialize<TimeZoneSaveJSON>(json);
            NormalizeRecord(record);
            return record;
        }
    }

    private static void NormalizeRecord(TimeZoneSaveJSON r)
    {
        r.date ??= "";
        r.questionnaire ??= new DayQuestionnaireRequest();
        r.questionnaire.numbers ??= [];
        r.questionnaire.comment ??= "";
        r.improvementPercents ??= new();
        r.improvementPercents.RemoveAll(i => i == null);
        r.skipped ??= new();
        r.skipped.RemoveAll(k => k < 0 || k >= TimeZoneSaveJSON.Entries);
        var full = TimeZoneSaveJSON.NewSets();
        if (r.sets != null)
            for (int i = 0; i < Math.Min(r.sets.Length, full.Length); i++)
                if (r.sets[i] != null) full[i] = r.sets[i];
        r.sets = full;
    }
}
