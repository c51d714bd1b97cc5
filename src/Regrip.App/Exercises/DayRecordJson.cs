using Regrip.Platform.Json;

namespace Regrip.App.Exercises;

/// <summary>The day record as the program stores and reads it.</summary>
public static class DayRecordJson
{
    extension(TimeZoneSaveJSON record)
    {
        public string ToJson() => JsonRecord.Serialize(record);
    }

    extension(TimeZoneSaveJSON)
    {
        /// <summary>Reads a stored record; afterwards all 15 entries and the questionnaire exist.</summary>
        public static TimeZoneSaveJSON FromJson(string json)
        {
            var record = JsonRecord.Deserialize<TimeZoneSaveJSON>(json);
            Normalize(record);
            return record;
        }
    }

    private static void Normalize(TimeZoneSaveJSON r)
    {
        r.date ??= "";
        r.questionnaire ??= new DayQuestionnaireRequest();
        r.questionnaire.numbers ??= [];
        r.questionnaire.comment ??= "";
        r.improvementPercents ??= new();
        r.improvementPercents.RemoveAll(i => i == null);
        var full = TimeZoneSaveJSON.NewSets();
        if (r.sets != null)
            for (int i = 0; i < Math.Min(r.sets.Length, full.Length); i++)
                if (r.sets[i] != null) full[i] = r.sets[i];
        r.sets = full;
    }
}
