using System.Globalization;
using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.App.Reminders;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests.Reminders;

public class ReminderPlannerTests
{
    private static readonly ReminderPlanner Planner = new(DictionaryDatabase.Parse(new DictionaryResources().ReadText(DictionaryDatabase.AssetName)!), Regrip.App.Scene.ExerciseValues.TimeSlots());
    private static readonly DateTime Today = new(2026, 12, 30);

    private static string Day(DateTime d) => d.ToString(ExerciseLogic.DateFormat, CultureInfo.InvariantCulture);

    /// <summary>A signed-in patient on day 10 of the programme, with the given slots done on <paramref name="recordDay"/>.</summary>
    private static InMemoryKeyValueStore Patient(DateTime recordDay, int language = 0, params int[] doneSlots)
    {
        var store = new InMemoryKeyValueStore();
        store.SetString(UserManager.USER_PLAYER_PREFS, JsonRecord.Serialize(new UserData { startDate = Day(Today.AddDays(-9)) }));
        if (language != 0) store.SetInt("Language", language);
        var record = new TimeZoneSaveJSON { date = Day(recordDay) };
        foreach (var slot in doneSlots)
            for (int p = 0; p < ExerciseLogic.ExercisesPerSlot; p++)
                record.sets[slot * ExerciseLogic.ExercisesPerSlot + p] = new SetData { exerciseType = p, setNumber = ExerciseLogic.SetsPerExercise };
        store.SetString(ExerciseLogic.TIME_ZONE_JSON, record.ToJson());
        return store;
    }

    public static TheoryData<string, DateTime, InMemoryKeyValueStore, string, string?> Cases => new()
    {
        // The midday slot has just begun and nothing of it is done: the reminder, in English.
        { "midday open", Today.AddHours(12), Patient(Today), "en", "Your midday exercises are waiting" },
        // The patient chose German in the app: the stored choice wins over the system's English.
        { "German chosen", Today.AddHours(12), Patient(Today, language: (int)Languages.German), "en", "Ihre Mittagsübungen warten auf Sie" },
        // No choice stored yet: the system language decides, as in the app.
        { "German system", Today.AddHours(17), Patient(Today), "de", "Ihre Abendübungen warten auf Sie" },
        // Every exercise of the midday slot has its four sets today: nothing to remind of.
        { "midday done", Today.AddHours(12), Patient(Today, 0, 1), "en", null },
        // Only the morning is done; the midday slot still waits.
        { "morning done", Today.AddHours(12), Patient(Today, 0, 0), "en", "Your midday exercises are waiting" },
        // Yesterday's record with the morning done does not count today.
        { "done yesterday", Today.AddHours(5), Patient(Today.AddDays(-1), 0, 0), "en", "Your morning exercises are waiting" },
        // The night before the first slot belongs to no slot.
        { "night", Today.AddHours(3), Patient(Today), "en", null },
        // Signed out: the store is empty.
        { "signed out", Today.AddHours(12), new InMemoryKeyValueStore(), "en", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reminds_of_a_slot_only_while_it_waits(string _, DateTime now, InMemoryKeyValueStore store, string systemLanguage, string? body)
    {
        var reminder = Planner.Due(now, store, systemLanguage);
        Assert.Equal(body, reminder?.Body);
        if (reminder != null) Assert.Equal("Regrip", reminder.Title);
    }

    [Theory]
    // the sharing is live: the switched-off exercise is not waited for
    [InlineData(true, true, null)]
    // the sharing ended: its adjustments no longer hold
    [InlineData(false, true, "Your midday exercises are waiting")]
    // a planner without the plan files cannot tell the place, and waits for every place, as before
    [InlineData(true, false, "Your midday exercises are waiting")]
    public void An_exercise_the_therapist_switched_off_is_not_waited_for(bool linked, bool withPlans, string? body)
    {
        var resources = new DictionaryResources();
        var planner = new ReminderPlanner(DictionaryDatabase.Parse(resources.ReadText(DictionaryDatabase.AssetName)!), Regrip.App.Scene.ExerciseValues.TimeSlots(), withPlans ? resources : null, Regrip.App.Scene.ExerciseValues.Catalogue.Length);
        // Day 10: the midday slot's exercise at place 2 is switched off, its other four exercises done.
        var midday = Regrip.App.Scene.ExerciseValues.TimeSlots()[1].dataFile;
        int off = PlanFile.Parse(resources.ReadText(midday), midday, Regrip.App.Scene.ExerciseValues.Catalogue.Length).Days[9].execiseIndexes[2];
        var store = Patient(Today, 0, 1);
        var record = TimeZoneSaveJSON.FromJson(store.GetString(ExerciseLogic.TIME_ZONE_JSON));
        record.sets[1 * ExerciseLogic.ExercisesPerSlot + 2] = new SetData { exerciseType = 2, setNumber = 0 };
        store.SetString(ExerciseLogic.TIME_ZONE_JSON, record.ToJson());
        store.SetString(StoredKeys.THERAPIST_LINK, JsonRecord.Serialize(new LinkStatus { linked = linked, offExercises = [off] }));

        Assert.Equal(body, planner.Due(Today.AddHours(12), store, "en")?.Body);
    }

    [Theory]
    // Outside the 60 days (started in 20 days, or 70 days ago) there is no programme to remind of.
    [InlineData(20)]
    [InlineData(-70)]
    public void Reminds_only_within_the_programme(int startInDays)
    {
        var store = Patient(Today);
        store.SetString(UserManager.USER_PLAYER_PREFS, JsonRecord.Serialize(new UserData { startDate = Day(Today.AddDays(startInDays)) }));
        Assert.Null(Planner.Due(Today.AddHours(12), store, "en"));
    }

    [Theory]
    // Before the morning slot, during each slot, and after the last slot began (the next morning).
    [InlineData("2026-12-30 04:00", "2026-12-30 05:00")]
    [InlineData("2026-12-30 05:00", "2026-12-30 12:00")]
    [InlineData("2026-12-30 11:59", "2026-12-30 12:00")]
    [InlineData("2026-12-30 12:00", "2026-12-30 17:00")]
    [InlineData("2026-12-30 17:00", "2026-12-31 05:00")]
    [InlineData("2026-12-31 23:30", "2027-01-01 05:00")]
    public void The_next_slot_begins_at_its_first_hour(string now, string next)
        => Assert.Equal(DateTime.Parse(next, CultureInfo.InvariantCulture), Planner.NextSlotStart(DateTime.Parse(now, CultureInfo.InvariantCulture)));
}
