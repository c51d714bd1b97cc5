/*
 * Checks what happens to the stored record of a day's sets, skips and questionnaire when the app
 * launches, and when a set, a skip, a questionnaire or a sign-out follows. The tests seed the
 * key-value store before launch, or hand one store to two fixtures in turn to play a relaunch,
 * then run frames so the launch work and the queueing take place. The outcome is read from the
 * store, the request queue and the screen texts. DAYLY_SETS_SAVED_ON_SERVER and RE_REQUEST carry
 * state from one launch to the next and decide whether an older record still has to be sent.
 */
using Regrip.App.Account;
using Regrip.App.Dashboard;
using Regrip.App.Exercises;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests.Exercises;

public class DayRecordTests
{
    /// <summary>
    /// The fixture's default clock must fall on this day: tests that pass no now expect a record
    /// with this date to be restored. The text form is year.month.day with leading zeros.
    /// </summary>
    private const string Today = "2026.03.02";
    private const string Yesterday = "2026.03.01";

    /// <summary>
    /// The date decides first. A record of the same day is restored and both marks stay as they
    /// were. An older one is not restored, loses the DAYLY mark, and is queued only when neither
    /// mark was present, which is why a single row of the seven expects a request.
    /// </summary>
    public static TheoryData<string, string, bool, bool, bool, bool, bool> Launches => new()
    {
        // case, stored record's date, DAYLY_SETS_SAVED_ON_SERVER, RE_REQUEST before; sets restored, queued once, DAYLY after
        { "same day", Today, false, false, true, false, false },
        { "same day after the questionnaire", Today, true, false, true, false, true },
        { "same day after an earlier launch sent yesterday's", Today, false, true, true, false, false },
        { "later day, never sent", Yesterday, false, false, false, true, false },
        { "later day after the questionnaire", Yesterday, true, false, false, false, false },
        { "later day, sent at an earlier launch", Yesterday, false, true, false, false, false },
        { "later day, both marks", Yesterday, true, true, false, false, false },
    };

    /// <summary>
    /// The first parameter only labels the row in the test output, so the body ignores it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Launches))]
    public void A_launch_restores_or_retires_the_stored_day_record(string _, string date, bool savedOnServer, bool reRequest, bool restored, bool queued, bool savedAfter)
    {
        // The flat index is time slot * 5 + exercise. Entry 0 is slot 0, exercise 0, and entry 7
        // is slot 1, exercise 2 (1 * 5 + 2), so the 4 sets given here are looked for in
        // timeZoneDatas[1].sets[2] below.
        var stored = ExerciseFixture.DayRecord(date, (0, 2), (7, 4));
        // The hook seeds the store ahead of the launch. Values written after the launch had read
        // the store would not take part in the decision under test.
        using var f = new ExerciseFixture(before: f =>
        {
            f.Store.SetString("TIME_ZONE_JSON", stored);
            if (savedOnServer) f.Store.SetInt("DAYLY_SETS_SAVED_ON_SERVER", 1);
            if (reRequest) f.Store.SetString("RE_REQUEST", "true");
        });
        f.Host.RunFrames(3);
        var logic = f.Logic;

        Assert.Equal(restored ? 2 : 0, logic.timeZoneDatas[0].sets[0]);
        Assert.Equal(restored ? 4 : 0, logic.timeZoneDatas[1].sets[2]);
        Assert.All(logic.timeZoneDatas, d => Assert.All(d.isSkipped, s => Assert.False(s)));
        // An empty date means that no record has been taken over for the running day.
        Assert.Equal(restored ? date : "", logic.timeZoneSaveJson.date);
        Assert.Equal(savedAfter, f.Store.HasKey("DAYLY_SETS_SAVED_ON_SERVER"));
        // The stored text stays until the next save.
        Assert.Equal(stored, f.Store.GetString("TIME_ZONE_JSON"));

        Assert.Equal(queued ? 1 : 0, f.Queued.Count);
        // Queueing sets the mark, and a launch does not remove one that was already there, so it
        // is expected in either case.
        Assert.Equal(queued || reRequest, f.Store.HasKey("RE_REQUEST"));
        if (queued)
        {
            var request = f.Queued[0];
            // The path only: the base address is taken when the entry is sent.
            Assert.Equal("1.0.0/game/create", request.url);
            Assert.Equal(["Content-Type: application/json", "Authorization: Bearer tok"], request.headers.Select(h => h.name + ": " + h.value));
            var body = TimeZoneSaveJSON.FromJson(request.body);
            Assert.Equal(Yesterday, body.date);
            Assert.Equal(4, body.sets[7].setNumber);
            Assert.Equal("true", f.Store.GetString("RE_REQUEST"));
        }
    }

    /// <summary>
    /// The first fixture is disposed before the second opens, so whatever the second shows about
    /// the day has come through the shared store.
    /// </summary>
    [Fact]
    public void A_relaunch_on_the_same_day_brings_the_sets_and_the_skips_back_and_the_next_day_neither()
    {
        var store = new InMemoryKeyValueStore();
        using (var first = new ExerciseFixture(store: store))
        {
            // A very short duration lets a set end quickly. The set is still counted, and the
            // count is what these tests look at.
            first.Logic.excerciseDuration = 0.1f;
            first.OpenChoice();
            first.StartAt(1);
            first.FinishSet();
            first.Host.Press(first.Slot(0, 2));
            first.Host.Press("Screens/EXCERCISE_SELECT/Starter/Skip");
            first.Host.Press("Popups/Skip/Card/Confirm");
            Assert.EndsWith("!", first.Host.TextOf(first.Slot(0, 2)));
        }
        // Still the same day and before 12, so slot 0 is the current one, as its buttons are
        // addressed below.
        using (var second = new ExerciseFixture(now: new DateTime(2026, 3, 2, 10, 30, 0), store: store))
        {
            second.OpenChoice();
            Assert.Equal("Finger straightening (1 of 4 sets)", second.Host.TextOf(second.Slot(0, 1)));
            Assert.EndsWith("!", second.Host.TextOf(second.Slot(0, 2)));
            Assert.True(second.Logic.timeZoneDatas[0].isSkipped[2]);
        }

        using var nextDay = new ExerciseFixture(now: new DateTime(2026, 3, 3, 10, 30, 0), currentDay: 3, store: store);
        Assert.DoesNotContain(nextDay.Logic.timeZoneDatas, d => d.isSkipped.Any(x => x));
        // Skips have a key of their own beside the record. It has to go when the day changes, or
        // the old skips would show up in the new day.
        Assert.False(store.HasKey(ExerciseLogic.SKIPPED_TODAY));
    }

    /// <summary>
    /// RE_REQUEST belongs to the record now in the store. It stops a relaunch from sending that
    /// record twice and must be cleared once a new day's record takes its place; left standing, it
    /// would make the next day's launch treat today's sets as already sent.
    /// </summary>
    [Fact]
    public void An_unsent_record_is_queued_once_and_the_days_first_set_replaces_it()
    {
        var store = new InMemoryKeyValueStore();
        store.SetString("TIME_ZONE_JSON", ExerciseFixture.DayRecord(Yesterday, (0, 1)));
        using (var first = new ExerciseFixture(store: store))
        {
            first.Host.RunFrames(2);
            Assert.Single(first.Queued);
        }
        using var second = new ExerciseFixture(store: store);
        second.Host.RunFrames(2);
        // The relaunch on the same day sends nothing more (the queue itself is kept in the secure store of the first host).
        Assert.DoesNotContain(second.Queued, r => r.body.Contains(Yesterday));
        Assert.True(store.HasKey("RE_REQUEST"));

        second.Logic.excerciseDuration = 0.1f;
        second.OpenChoice();
        second.StartAt(1);
        second.FinishSet();
        Assert.False(store.HasKey("RE_REQUEST"));
        var record = TimeZoneSaveJSON.FromJson(store.GetString("TIME_ZONE_JSON"));
        Assert.Equal(Today, record.date);
        Assert.Equal(1, record.sets[1].setNumber);
        // Yesterday's record had one set in entry 0. Zero here shows that the new record starts
        // empty and is not merged with the old one.
        Assert.Equal(0, record.sets[0].setNumber);
    }

    /// <summary>
    /// The questionnaire marks the day as saved on the server. A later set or skip makes that copy
    /// outdated, so the mark is removed and the next day's launch queues the whole record again,
    /// with the questionnaire answers still in it.
    /// </summary>
    [Fact]
    public void A_set_or_skip_after_the_questionnaire_is_sent_with_the_next_days_launch_and_the_skip_travels_with_it()
    {
        var store = new InMemoryKeyValueStore();
        using (var first = new ExerciseFixture(store: store))
        {
            first.Logic.excerciseDuration = 0.1f;
            first.Logic.SaveDailyProgressToServer(new DayQuestionnaireRequest { numbers = [1, 1, 1, 1, 1] });
            Assert.True(store.HasKey("DAYLY_SETS_SAVED_ON_SERVER"));
            first.OpenChoice();
            first.StartAt(1);
            first.FinishSet();
            first.Host.Press(first.Slot(0, 2));
            first.Host.Press("Screens/EXCERCISE_SELECT/Starter/Skip");
            first.Host.Press("Popups/Skip/Card/Confirm");
            Assert.False(store.HasKey("DAYLY_SETS_SAVED_ON_SERVER"));
        }
        using var nextDay = new ExerciseFixture(now: new DateTime(2026, 3, 3, 9, 0, 0), currentDay: 3, store: store);
        nextDay.Host.RunFrames(2);
        var sent = TimeZoneSaveJSON.FromJson(Assert.Single(nextDay.Queued, r => r.url.EndsWith("game/create", StringComparison.Ordinal)).body);
        // Expected are the date of the day the sets were done, not of the launch, one set in entry
        // 1, the skip as flat index 2 (slot 0, exercise 2), and the five answers.
        Assert.Equal((Today, 1, "2", "1,1,1,1,1"), (sent.date, sent.sets[1].setNumber, string.Join(",", sent.skipped), string.Join(",", sent.questionnaire.numbers)));
    }

    /// <summary>
    /// Here the requests that reached the HTTP double are counted, not the queue entries, so the
    /// host has to be online before signing out.
    /// </summary>
    [Fact]
    public void Signing_out_queues_the_days_unsent_record_once()
    {
        using var f = new ExerciseFixture();
        f.Logic.excerciseDuration = 0.1f;
        f.OpenChoice();
        f.StartAt(1);
        f.FinishSet();
        f.Host.Echo.SetOnline(true);
        // A local function, so the request list is read anew at each call and the second check
        // also sees what was sent after the first.
        IEnumerable<string> DaysSent() => f.Host.Http.Requests.Where(r => r.Url.EndsWith("game/create", StringComparison.Ordinal)).Select(r => r.Body ?? "");
        PopupManager.Instance.SignOut();
        f.Host.RunFrames(6);
        Assert.True(f.Host.IsVisible("Popups/SignOut"));
        Assert.Equal(1, TimeZoneSaveJSON.FromJson(Assert.Single(DaysSent())).sets[1].setNumber);

        // Asked again (the patient cancelled and signs out later): nothing new, nothing sent again.
        f.Host.Press("Popups/SignOut/Card/Close");
        PopupManager.Instance.SignOut();
        f.Host.RunFrames(6);
        Assert.Single(DaysSent());
    }

    /// <summary>
    /// Without a token nothing can be queued, yet the launch must not wait for one. The older
    /// record is moved to a waiting list under its own key, which leaves TIME_ZONE_JSON free for
    /// today's sets.
    /// </summary>
    [Fact]
    public void Without_a_token_the_plan_is_there_at_once_and_only_the_earlier_record_waits()
    {
        var earlier = ExerciseFixture.DayRecord(Yesterday, (3, 2));
        using var f = new ExerciseFixture(token: "", before: f => f.Store.SetString("TIME_ZONE_JSON", earlier));
        f.Host.RunFrames(3);

        Assert.True(f.Logic.IsLaunched);
        f.OpenChoice();
        Assert.StartsWith("Wrist side bends (0 of 4 sets)", f.Host.TextOf(f.Slot(0, 0)));
        Assert.Empty(f.Queued);
        // The waiting list keeps the record as its original text, so it is compared as a string.
        Assert.Equal([earlier], JsonRecord.Deserialize<ExerciseLogic.UnsentDayRecords>(f.Store.GetString(ExerciseLogic.TIME_ZONE_JSON_UNSENT)).records);

        // A set finished while waiting replaces the stored record: the earlier one is still sent, but not marked as sent.
        f.Logic.excerciseDuration = 0.1f;
        f.StartAt(0);
        f.FinishSet();
        // The token arrives after launch. The following frames notice it and empty the waiting
        // list, and the request carries the token valid at that moment.
        UserManager.Instance.currentUserData.token = "late";
        f.Host.RunFrames(2);

        var request = Assert.Single(f.Queued);
        Assert.Equal(Yesterday, TimeZoneSaveJSON.FromJson(request.body).date);
        Assert.Equal("Bearer late", request.headers[1].value);
        // By now TIME_ZONE_JSON holds today's record. Setting the mark for the older one would
        // keep today's from being sent tomorrow.
        Assert.False(f.Store.HasKey("RE_REQUEST"));
        Assert.False(f.Store.HasKey(ExerciseLogic.TIME_ZONE_JSON_UNSENT));
    }

    /// <summary>
    /// Two things must go at sign-out: the day held in memory and the waiting list in the store.
    /// The list is sent as soon as any token appears, so an entry left behind would go out under
    /// the next user's account.
    /// </summary>
    [Fact]
    public void Signing_out_forgets_the_day_and_the_record_waiting_for_a_token()
    {
        using var f = new ExerciseFixture(token: "", before: f => f.Store.SetString("TIME_ZONE_JSON", ExerciseFixture.DayRecord(Yesterday, (0, 2))));
        f.Logic.excerciseDuration = 0.1f;
        f.OpenChoice();
        f.StartAt(1);
        f.FinishSet();
        f.Host.RunFrames();

        UserManager.Instance.LogOut();
        Assert.All(f.Logic.timeZoneDatas, d => Assert.All(d.sets, s => Assert.Equal(0, s)));
        Assert.Equal("", f.Logic.timeZoneSaveJson.date);
        // The next user signs in: the earlier user's record is not sent with their token.
        UserManager.Instance.currentUserData.token = "someone-else";
        f.Host.RunFrames(3);
        Assert.Empty(f.Queued);
        f.OpenChoice();
        Assert.StartsWith("Finger straightening (0 of 4 sets)", f.Host.TextOf(f.Slot(0, 1)));
    }

    /// <summary>
    /// No set replaces the stored record between the two launches, so the text is both in
    /// TIME_ZONE_JSON and in the waiting list, and must still be queued once. As the stored record
    /// is the one sent, RE_REQUEST is set this time, unlike when a new set has replaced it.
    /// </summary>
    [Fact]
    public void A_record_left_waiting_by_a_launch_without_a_token_is_sent_at_a_later_launch()
    {
        var store = new InMemoryKeyValueStore();
        var earlier = ExerciseFixture.DayRecord(Yesterday, (0, 3));
        store.SetString("TIME_ZONE_JSON", earlier);
        using (var first = new ExerciseFixture(token: "", store: store)) first.Host.RunFrames(2);
        using var second = new ExerciseFixture(now: new DateTime(2026, 3, 3, 9, 0, 0), store: store);
        second.Host.RunFrames(2);
        var request = Assert.Single(second.Queued);
        Assert.Equal(Yesterday, TimeZoneSaveJSON.FromJson(request.body).date);
        Assert.Equal("true", store.GetString("RE_REQUEST"));
    }

    /// <summary>
    /// The questionnaire alone is enough to create a record: 3 slots * 5 exercises give the 15
    /// entries, all zero.
    /// </summary>
    [Fact]
    public void A_questionnaire_before_any_set_sends_todays_date_with_15_empty_entries()
    {
        using var f = new ExerciseFixture(currentDay: 2);
        f.Host.RunFrames();
        f.Logic.SaveDailyProgressToServer(new DayQuestionnaireRequest { numbers = [1, 0, 4], comment = "stiff" });
        f.Host.RunFrames();

        var request = Assert.Single(f.Queued);
        // The stored text and the sent body must be identical, so that a later launch works from
        // what the server was given.
        Assert.Equal(request.body, f.Store.GetString("TIME_ZONE_JSON"));
        var body = JsonRecord.Deserialize<TimeZoneSaveJSON>(request.body);
        Assert.Equal(Today, body.date);
        Assert.Equal(15, body.sets.Length);
        Assert.All(body.sets, s => Assert.Equal((0, 0), (s.setNumber, s.exerciseType)));
        Assert.Empty(body.improvementPercents);
        // The request above sets no day; the value comes from the fixture's currentDay.
        Assert.Equal(2, body.questionnaire.day);
        Assert.Equal([1, 0, 4], body.questionnaire.numbers);
        Assert.Equal("stiff", body.questionnaire.comment);
        Assert.Equal(1, f.Store.GetInt("DAYLY_SETS_SAVED_ON_SERVER"));
        Assert.Equal(["MENU"], f.Host.ShownScreens());
        // The record's members in their order, every entry written.
        Assert.Matches("(?s)\"date\".*\"questionnaire\".*\"sets\".*\"improvementPercents\"", request.body);
    }

    /// <summary>
    /// A slot's start hour is included and its end hour is not: up to 11 gives slot 0, 12 to 16
    /// slot 1, from 17 slot 2. The rows sit on both sides of each change, and the clock is set to
    /// half past the hour.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]   // no slot: the first
    [InlineData(5, 0)]
    [InlineData(11, 0)]
    [InlineData(12, 1)]  // the end hour of the morning is the midday's first
    [InlineData(16, 1)]
    [InlineData(17, 2)]
    [InlineData(23, 2)]
    public void The_time_slot_follows_the_hour_at_launch(int hour, int slot)
    {
        using var f = new ExerciseFixture(now: new DateTime(2026, 3, 2, hour, 30, 0));
        f.Host.RunFrames();
        Assert.Equal(slot, f.Logic.CurrentTimeZoneIndex);
        f.OpenChoice();
        for (int i = 0; i < 3; i++)
        {
            // Only the current slot can be started, so its buttons alone react and its header
            // alone carries the Now sign.
            Assert.Equal(i == slot, f.Logic.timeZoneDatas[i].buttons[0].Interactable);
            Assert.Equal(i == slot, f.Host.IsVisible($"Screens/EXCERCISE_SELECT/Body/Slot{i}/Header/Now"));
        }
    }

    /// <summary>
    /// The text breaks off in the middle of a value, so parsing fails. The launch must still
    /// finish, move the text to another key unchanged, log an error and tell the patient.
    /// </summary>
    [Fact]
    public void A_stored_record_that_is_not_json_is_kept_aside_and_the_day_starts_afresh()
    {
        using var f = new ExerciseFixture(before: f => f.Store.SetString("TIME_ZONE_JSON", "{\"date\": \"2026.03.02\", \"sets\": [tru"));
        f.Host.RunFrames(2);
        Assert.True(f.Logic.IsLaunched);
        Assert.Equal("{\"date\": \"2026.03.02\", \"sets\": [tru", f.Store.GetString(ExerciseLogic.TIME_ZONE_JSON_UNREADABLE));
        Assert.False(f.Store.HasKey("TIME_ZONE_JSON"));
        Assert.Contains(f.Host.Logs.Lines, l => l.StartsWith("Error") && l.Contains("TIME_ZONE_JSON_UNREADABLE"));
        Assert.Empty(f.Queued);
        Assert.Equal("Some data saved on this device could not be read. It was set aside; nothing was deleted.", f.Host.TextOf("Popups/Popup/Card/Message"));
        // The message is closed first, then a set is run to show that saving works again and
        // leaves the text set aside untouched.
        f.Host.Press("Popups/Popup/Card/Close");

        f.Logic.excerciseDuration = 0.1f;
        f.OpenChoice();
        f.StartAt(2);
        f.FinishSet();
        Assert.Equal(1, TimeZoneSaveJSON.FromJson(f.Store.GetString("TIME_ZONE_JSON")).sets[2].setNumber);
        Assert.True(f.Store.HasKey(ExerciseLogic.TIME_ZONE_JSON_UNREADABLE));
    }

    /// <summary>
    /// The key for unreadable text may already be taken from an earlier failure. The next one then
    /// goes under the same name with _2 added, so neither text is lost.
    /// </summary>
    [Fact]
    public void A_second_unreadable_record_does_not_replace_the_first_kept_one()
    {
        using var f = new ExerciseFixture(before: f =>
        {
            f.Store.SetString(ExerciseLogic.TIME_ZONE_JSON_UNREADABLE, "first");
            f.Store.SetString("TIME_ZONE_JSON", "second");
        });
        f.Host.RunFrames();
        Assert.Equal("first", f.Store.GetString(ExerciseLogic.TIME_ZONE_JSON_UNREADABLE));
        Assert.Equal("second", f.Store.GetString(ExerciseLogic.TIME_ZONE_JSON_UNREADABLE + "_2"));
    }

    [Fact]
    public void The_restored_record_is_logged_in_every_build()
    {
        using var f = new ExerciseFixture(before: f =>
        {
            // Set before the launch, because the log lines in question are written during it. With
            // the flag off, the record line must still appear while the more detailed set lines
            // must not.
            f.Host.System.IsDevelopmentBuild = false;
            f.Store.SetString("TIME_ZONE_JSON", ExerciseFixture.DayRecord(Today));
        });
        f.Host.RunFrames();
        Assert.Contains(f.Host.Logs.Lines, l => l.Contains("timeZoneSaveJson --> ["));
        Assert.DoesNotContain(f.Host.Logs.Lines, l => l.Contains("LOADING SETS -> "));
    }
}
