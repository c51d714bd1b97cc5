using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Reminders;

/// <summary>
/// Decides, outside the app, whether a time slot is waiting for the patient: when the slots begin,
/// which one holds a moment, and whether today's day record already has it done. Reads the stores as
/// the app leaves them and writes nothing, so it may run beside the app. The slots are the scene's
/// (<c>ExerciseValues.TimeSlots()</c>), handed in by the program that runs it, with the resources
/// that hold their plan files and the number of exercises the plans choose from: an exercise the
/// therapist switched off is not waited for, as in the app, and without the plans every place of a
/// slot is.
/// </summary>
public sealed class ReminderPlanner(DictionaryDatabase dictionary, Exercises.Exercises[] slots, IResourceStore? plans = null, int exerciseCount = 1)
{
    // Each slot's days, read from its plan file at the first reminder that needs them.
    private readonly ExerciseData[]?[] planDays = new ExerciseData[]?[slots.Length];

    /// <summary>The notification's title key and the body key of each slot, in slot order.</summary>
    public const string TitleKey = "REMINDER_TITLE";
    public static readonly string[] BodyKeys = ["REMINDER_MORNING", "REMINDER_MIDDAY", "REMINDER_EVENING"];

    /// <summary>The first moment after <paramref name="now"/> at which a time slot begins (local time).</summary>
    public DateTime NextSlotStart(DateTime now)
    {
        for (int day = 0; day < 2; day++)
            foreach (var s in slots.OrderBy(s => s.minTime))
            {
                var start = now.Date.AddDays(day).AddHours(s.minTime);
                if (start > now) return start;
            }
        throw new InvalidOperationException("The time slots have no start hour.");
    }

    /// <summary>The slot whose hours hold <paramref name="now"/>; null in the night before the first slot.</summary>
    public int? SlotAt(DateTime now)
    {
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].minTime <= now.Hour && now.Hour < slots[i].maxTime) return i;
        return null;
    }

    /// <summary>
    /// The reminder for the slot that holds <paramref name="now"/>, or null when nothing is waiting:
    /// nobody is signed in, the programme has not begun or is over, or every exercise of the slot has
    /// all its sets in today's day record.
    /// </summary>
    public Reminder? Due(DateTime now, IKeyValueStore store, string systemLanguage)
    {
        if (SlotAt(now) is not { } slot) return null;
        if (!store.HasKey(StoredKeys.USER_PLAYER_PREFS)) return null;
        if (!JsonRecord.TryDeserialize<UserData>(store.GetString(StoredKeys.USER_PLAYER_PREFS), out var user, out _)) return null;
        int day = 1;
        if (DayDates.TryParse(user.startDate, out var start))
        {
            day = (now.Date - start.Date).Days + 1;
            if (day < 1 || day > PlanFile.Days) return null;
        }
        if (SlotDone(slot, day, now, store)) return null;
        var language = Language(store, systemLanguage);
        return new Reminder(slot, Text(TitleKey, language), Text(BodyKeys[slot], language));
    }

    private bool SlotDone(int slot, int day, DateTime now, IKeyValueStore store)
    {
        var off = SwitchedOff(store);
        TimeZoneSaveJSON? record = null;
        if (store.HasKey(StoredKeys.TIME_ZONE_JSON))
        {
            try { record = TimeZoneSaveJSON.FromJson(store.GetString(StoredKeys.TIME_ZONE_JSON)); }
            catch (JsonRecordException) { }
        }
        if (record != null && record.date != DayDates.ToText(now)) record = null;
        for (int position = 0; position < ExerciseLogic.ExercisesPerSlot; position++)
        {
            if (off.Length > 0 && off.Contains(ExerciseAt(slot, day, position))) continue;
            if (record == null || record.sets[slot * ExerciseLogic.ExercisesPerSlot + position].setNumber < ExerciseLogic.SetsPerExercise) return false;
        }
        return true;
    }

    // The exercises the therapist switched off, as the app keeps them from its last contact; none without a live sharing.
    private static int[] SwitchedOff(IKeyValueStore store)
    {
        if (!store.HasKey(StoredKeys.THERAPIST_LINK)) return [];
        if (!JsonRecord.TryDeserialize<LinkStatus>(store.GetString(StoredKeys.THERAPIST_LINK), out var link, out _) || !link.linked) return [];
        return link.offExercises ?? [];
    }

    // The exercise number (1-10) at a place of the slot on a programme day; 0 when the plan is not known.
    private int ExerciseAt(int slot, int day, int position)
    {
        if (plans == null) return 0;
        var days = planDays[slot] ??= PlanFile.Parse(plans.ReadText(slots[slot].dataFile), slots[slot].dataFile, Math.Max(1, exerciseCount)).Days;
        if (days.Length == 0) return 0;
        var exercises = days[Math.Clamp(day, 1, days.Length) - 1].execiseIndexes;
        return position < exercises.Length ? exercises[position] : 0;
    }

    /// <summary>The language the app shows: the stored choice, else the system's (German for "de").</summary>
    private static Languages Language(IKeyValueStore store, string systemLanguage)
    {
        const string key = StoredKeys.Language;
        if (store.HasKey(key) && Enum.IsDefined((Languages)store.GetInt(key))) return (Languages)store.GetInt(key);
        return systemLanguage.StartsWith("de", StringComparison.OrdinalIgnoreCase) ? Languages.German : Languages.English;
    }

    private string Text(string key, Languages language)
    {
        var row = dictionary.DictionaryList.FirstOrDefault(d => d.Key == key)
            ?? throw new KeyNotFoundException($"The dictionary has no text {key}.");
        return row.GetValue(language) ?? row.GetValue(Languages.English) ?? key;
    }
}
