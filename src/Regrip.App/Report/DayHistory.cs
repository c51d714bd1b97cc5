using Regrip.App.Exercises;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Report;

/// <summary>One day's adherence on this device: sets done and skipped exercises per place (slot × 5 + position), and the questionnaire's answers.</summary>
public sealed class DayEntry
{
    public string date = "";
    public int programmeDay;
    public int[] sets = new int[TimeZoneSaveJSON.Entries];
    public bool[] skipped = new bool[TimeZoneSaveJSON.Entries];
    public int[] answers = [];

    /// <summary>The questionnaire's comment (empty when none was written).</summary>
    public string comment = "";

    /// <summary>Sets planned per place: four, none where the therapist switched the exercise off. Empty in entries noted before plans could change.</summary>
    public int[] planned = [];

    public int[] PlannedSets() =>
        planned.Length == TimeZoneSaveJSON.Entries ? planned : Enumerable.Repeat(ExerciseLogic.SetsPerExercise, TimeZoneSaveJSON.Entries).ToArray();
}

/// <summary>
/// The days' adherence for the therapist's report, one row a day in the key-value store
/// (<see cref="DayRows"/>; the day record under "TIME_ZONE_JSON" holds only the current day). Noted
/// after every finished or skipped set and every questionnaire; a day noted again replaces its row.
/// </summary>
public sealed class DayHistory
{
    public const string DAY_HISTORY = StoredKeys.DAY_HISTORY;

    public List<DayEntry> days = new();

    /// <summary>Every day, by date. Reads the whole history: the report calls it off the main thread.</summary>
    public static DayHistory Load(IKeyValueStore store) => new() { days = new DayRows(store).ReadAll() };

    /// <summary>Notes today's counters of the exercise logic: today's row, nothing of the past.</summary>
    public static void Note(ExerciseLogic logic, PlatformServices services)
    {
        var date = string.IsNullOrEmpty(logic.timeZoneSaveJson.date)
            ? DayDates.Today(logic.Clock)
            : logic.timeZoneSaveJson.date;
        var entry = new DayEntry
        {
            date = date,
            programmeDay = logic.ProgrammeDay,
            answers = (int[])(logic.timeZoneSaveJson.questionnaire?.numbers ?? []).Clone(),
            comment = logic.timeZoneSaveJson.questionnaire?.comment ?? "",
            planned = new int[TimeZoneSaveJSON.Entries],
        };
        for (int slot = 0; slot < logic.timeZoneDatas.Length && slot < ExerciseLogic.TimeSlots; slot++)
        {
            var data = logic.timeZoneDatas[slot];
            for (int p = 0; p < ExerciseLogic.ExercisesPerSlot; p++)
            {
                entry.sets[slot * ExerciseLogic.ExercisesPerSlot + p] = p < data.sets.Length ? data.sets[p] : 0;
                entry.skipped[slot * ExerciseLogic.ExercisesPerSlot + p] = p < data.isSkipped.Length && data.isSkipped[p];
                entry.planned[slot * ExerciseLogic.ExercisesPerSlot + p] = logic.IsSwitchedOff(slot, p) ? 0 : ExerciseLogic.SetsPerExercise;
            }
        }
        Keep(services, [entry]);
    }

    /// <summary>Puts the entry in its place by date, replacing the entry of that date (in memory).</summary>
    public void Put(DayEntry entry)
    {
        days.RemoveAll(d => d.date == entry.date);
        days.Add(entry);
        days.Sort((a, b) => string.CompareOrdinal(a.date, b.date));
    }

    /// <summary>Stores the entries' rows in one batch; a refused write is kept and retried.</summary>
    public static void Keep(PlatformServices services, IReadOnlyCollection<DayEntry> entries)
    {
        if (entries.Count == 0) return;
        var rows = new DayRows(services.KeyValue);
        StoreGuard.Write(services, "day history", () => rows.Put(entries));
    }
}
