using Regrip.App.Exercises;
using Regrip.App.Report;
using Regrip.Platform.Facilities;

namespace Regrip.App.Account;

/// <summary>
/// What the day records downloaded from the backend give back to this device: the report's day
/// history (sets, skips, answers and comments per day), the days done of the week strip, the
/// questionnaire's history of the feelings chart, and today's counters when today is among them.
/// Nothing the device holds is lost: a day known on both sides keeps the most of each.
/// </summary>
public static class DayRestore
{
    /// <summary>The day history's entry of a downloaded day record; null for a record without a readable date.</summary>
    public static DayEntry? Entry(TimeZoneSaveJSON day, string startDate)
    {
        if (!DayDates.TryParse(day.date, out var date)) return null;
        var q = day.questionnaire ?? new DayQuestionnaireRequest();
        var entry = new DayEntry
        {
            date = day.date,
            // Answers carry their programme day; a day without them is counted from the start date.
            programmeDay = q.day > 0 ? q.day : DayDates.TryParse(startDate, out var start) ? (date - start.Date).Days + 1 : 0,
            answers = (int[])(q.numbers ?? []).Clone(),
            comment = q.comment ?? "",
        };
        var sets = day.sets ?? [];
        for (int k = 0; k < TimeZoneSaveJSON.Entries && k < sets.Length; k++)
            entry.sets[k] = Math.Clamp(sets[k]?.setNumber ?? 0, 0, ExerciseLogic.SetsPerExercise);
        foreach (var k in day.skipped ?? [])
            if (k >= 0 && k < TimeZoneSaveJSON.Entries) entry.skipped[k] = true;
        return entry;
    }

    /// <summary>
    /// One day known on the device and on the backend: the most sets of each exercise, every skip,
    /// and the device's answers when it has any (they are either the ones sent or newer, still queued).
    /// </summary>
    public static DayEntry Merge(DayEntry? local, DayEntry restored)
    {
        if (local == null) return restored;
        var merged = new DayEntry
        {
            date = restored.date,
            programmeDay = local.programmeDay > 0 ? local.programmeDay : restored.programmeDay,
            answers = local.answers.Length > 0 ? local.answers : restored.answers,
            comment = local.answers.Length > 0 ? local.comment : restored.comment,
        };
        for (int k = 0; k < TimeZoneSaveJSON.Entries; k++)
        {
            merged.sets[k] = Math.Max(At(local.sets, k), At(restored.sets, k));
            merged.skipped[k] = (k < local.skipped.Length && local.skipped[k]) || (k < restored.skipped.Length && restored.skipped[k]);
        }
        return merged;
    }

    private static int At(int[] sets, int k) => k < sets.Length ? sets[k] : 0;

    /// <summary>
    /// Takes the downloaded days into the device's records (see the class). <paramref name="whole"/>:
    /// the download holds every day the backend has (after a sign-in), so the questionnaire's history
    /// is rebuilt even when it brought none.
    /// </summary>
    public static void Apply(IReadOnlyList<TimeZoneSaveJSON> days, UserManager user, PlatformServices services, bool whole)
    {
        if (days.Count == 0 && !whole) return;
        var history = DayHistory.Load(services.KeyValue);
        var changed = new Dictionary<string, DayEntry>(StringComparer.Ordinal);
        foreach (var day in days)
        {
            if (day == null || Entry(day, user.currentUserData.startDate) is not { } entry) continue;
            var merged = Merge(history.days.FirstOrDefault(d => d.date == entry.date), entry);
            history.Put(merged);
            changed[merged.date] = merged;
        }
        // Only the downloaded days' rows are written.
        DayHistory.Keep(services, changed.Values);

        var logic = ExerciseLogic.HasInstance ? ExerciseLogic.Instance : null;
        if (days.Count > 0) logic?.NoteDaysDone(history.days.Where(d => d.sets.Any(s => s > 0)).Select(d => d.date));

        // With answers among them, the chart and the comments follow the whole history, in date
        // order, each answer with its day (the device's own answers are in the history too).
        if (whole || days.Any(d => d?.questionnaire?.numbers is { Length: > 0 }))
        {
            var q = user.questionareData;
            var answered = history.days.Where(d => d.answers.Length > 0).ToList();
            q.feelingDatas = answered.Select(d => new FeelingData { feelingNumbers = (int[])d.answers.Clone(), day = d.programmeDay }).ToList();
            q.comments = answered.Select(d => d.comment).ToList();
            StoreGuard.Write(services, "feelings", () => q.Save(services.KeyValue));
        }

        if (logic != null)
            foreach (var day in days)
                if (day != null) logic.AdoptRestoredDay(day);
    }
}
