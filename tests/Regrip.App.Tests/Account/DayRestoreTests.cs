/*
 * Checks how day records and angle readings from the backend are merged into the device's history,
 * today's counters, questionnaire data and stored versions. The scenario tests script the backend
 * by path, run frames so that the requests and their answers are processed, and compare both the
 * requests sent and the state left behind. The last test calls DayRestore.Merge directly with a
 * table of cases.
 */
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Report;
using Regrip.App.Tests.Exercises;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests.Account;

/// <summary>The day records the backend keeps, back on a device: after a sign-in, and caught up at a launch.</summary>
public class DayRestoreTests
{
    // The fixture's today is 2026.03.02, day 2 of a programme that began on 2026.03.01.
    private const string Yesterday = "2026.03.01";
    private const string Today = "2026.03.02";

    /// <summary>
    /// Builds one day as the backend sends it. The questionnaire's day is 1 when there are answers
    /// and 0 when there are none; sets are keyed by zero-based exercise index, whose type is the
    /// index modulo 5, so index 7 has type 2.
    /// </summary>
    private static TimeZoneSaveJSON Day(string date, int[] answers, string comment, (int entry, int sets)[] sets, params int[] skipped)
    {
        var d = new TimeZoneSaveJSON { date = date, questionnaire = new DayQuestionnaireRequest { day = answers.Length > 0 ? 1 : 0, numbers = answers, comment = comment }, skipped = [.. skipped] };
        foreach (var (k, n) in sets) d.sets[k] = new SetData { setNumber = n, exerciseType = k % 5 };
        return d;
    }

    /// <summary>
    /// The version is what the device should keep and send as "since" the next time.
    /// </summary>
    private static string Answer(long version, params TimeZoneSaveJSON[] days) => JsonRecord.Serialize(new DayRecords { days = [.. days], version = version });

    /// <summary>
    /// Cuts the fixture's base address off by length and keeps the query, so the tests can tell
    /// since=0 from since=100.
    /// </summary>
    private static string Path(HttpRequestSpec r) => r.Url["http://127.0.0.1:5999/".Length..];

    /// <summary>
    /// A path that is not listed gets 200 with an empty object, so an unexpected request does not
    /// fail here; it shows up in the comparisons of the request list.
    /// </summary>
    private static void Answering(ExerciseFixture f, Dictionary<string, string> answers)
        => f.Host.Http.Handler = r => HttpResult.Answer(200, answers.TryGetValue(Path(r), out var a) ? a : "{}");

    [Fact]
    public void A_sign_in_on_an_empty_device_brings_back_every_day_with_its_sets_skips_answers_and_comment()
    {
        using var f = new ExerciseFixture();
        f.Host.RunFrames(3);
        Answering(f, new()
        {
            ["1.0.0/hand"] = JsonRecord.Serialize(ExerciseFixture.Hands()),
            ["1.0.0/game/all?since=0"] = Answer(100,
                Day(Yesterday, [1, 2, 3, 2, 1], "stiff in the morning", [(0, 4), (1, 4)], 2),
                Day(Today, [], "", [(1, 2)], 3)),
            ["1.0.0/angle/all?since=0"] = """{"angles": [], "version": 101}""",
        });
        // Drops what the launch itself requested, leaving only the requests of the sign-in.
        f.Host.Http.Requests.Clear();
        UserManager.Instance.LoadHealthyAndSickHandAfterLogin();
        f.Host.RunFrames(10);

        // The day download stands in for the feelings one.
        Assert.Equal(["1.0.0/hand", "1.0.0/game/improvement", "1.0.0/game/all?since=0", "1.0.0/angle/all?since=0"], f.Host.Http.Requests.Select(Path));
        Assert.Equal(["MENU"], f.Host.ShownScreens());

        // The tuples below hold date, programme day, total sets, number of skips and comment:
        // yesterday's 4 + 4 sets give 8, with one skip.
        var history = DayHistory.Load(f.Store);
        Assert.Equal([(Yesterday, 1, 8, 1, "stiff in the morning"), (Today, 2, 2, 1, "")],
            history.days.Select(d => (d.date, d.programmeDay, d.sets.Sum(), d.skipped.Count(s => s), d.comment)));
        // The counts above do not say which exercise was skipped, so the exact indices are checked
        // here.
        Assert.True(history.days[0].skipped[2] && history.days[1].skipped[3]);
        // Today counts as done although it has sets but no answers. Sorting keeps the check
        // independent of the collection's own order.
        Assert.Equal([Yesterday, Today], f.Logic.DaysDone.Order());

        var feelings = UserManager.Instance.questionareData;
        // Only yesterday was answered, so today adds no feeling entry; the 1 is yesterday's
        // programme day.
        Assert.Equal([("1,2,3,2,1", 1)], feelings.feelingDatas.Select(d => (string.Join(",", d.feelingNumbers), d.day)));
        Assert.Equal(["stiff in the morning"], feelings.comments);
        // The copy in memory and the stored one must agree, or the next launch would show
        // something else.
        Assert.Equal(JsonRecord.Serialize(feelings), f.Store.GetString("FEELING_DATA"));

        // Today's counters as the other device left them; nothing of it needs sending back.
        Assert.Equal((2, true), (f.Logic.timeZoneDatas[0].sets[1], f.Logic.timeZoneDatas[0].isSkipped[3]));
        Assert.Equal(2, TimeZoneSaveJSON.FromJson(f.Store.GetString("TIME_ZONE_JSON")).sets[1].setNumber);
        Assert.True(f.Store.HasKey("DAYLY_SETS_SAVED_ON_SERVER"));
        Assert.Equal((100, 101), Versions(f.Store));
    }

    /// <summary>
    /// Days and angles come from separate requests with separate versions, so the two are read as a
    /// pair and a swap would be noticed.
    /// </summary>
    private static (long, long) Versions(IKeyValueStore store)
    {
        var v = RestoreVersions.Load(store);
        return (v.days, v.angles);
    }

    [Fact]
    public void A_launch_asks_only_for_what_changed_since_the_kept_versions_and_keeps_what_the_device_did()
    {
        // The versions, today's local record and the scripted answers are set in the callback
        // because the launch already reads them; set afterwards, they would come too late.
        using var f = new ExerciseFixture(before: f =>
        {
            f.Store.SetString("RESTORE_VERSIONS", """{"days": 100, "angles": 101}""");
            f.Store.SetString("TIME_ZONE_JSON", ExerciseFixture.DayRecord(Today, (0, 4)));
            Answering(f, new()
            {
                // Another device did exercise 2 today and answered the questionnaire.
                ["1.0.0/game/all?since=100"] = Answer(200, Day(Today, [0, 0, 1, 0, 0], "better", [(0, 1), (1, 3)])),
                ["1.0.0/angle/all?since=101"] = """{"angles": [{"date": "2026.03.02", "exerciseIndex": 1, "readings": [{"measure": "WRIST_RADIAL", "degrees": 14}]}], "version": 201}""",
            });
        });
        f.Host.RunFrames(6);

        Assert.Equal(["1.0.0/game/all?since=100", "1.0.0/angle/all?since=101"], f.Host.Http.Requests.Select(Path));
        Assert.Equal(["MENU"], f.Host.ShownScreens());
        // Catching up at a launch is silent: the menu appears as usual, with no popup.
        Assert.Null(f.Host.Popup());
        // The most of each: this device's four sets of exercise 1, the other's three of exercise 2.
        Assert.Equal((4, 3), (f.Logic.timeZoneDatas[0].sets[0], f.Logic.timeZoneDatas[0].sets[1]));
        Assert.Equal("better", f.Logic.timeZoneSaveJson.questionnaire.comment);
        // This device held more than the backend: the day is still to be sent.
        Assert.False(f.Store.HasKey("DAYLY_SETS_SAVED_ON_SERVER"));
        // The reading was taken on the treated hand, so it is looked up with healthyHand false.
        Assert.Equal(14f, AngleHistory.Instance.latest.Latest("WRIST_RADIAL", healthyHand: false)!.degrees);
        Assert.Equal((200, 201), Versions(f.Store));
    }

    [Fact]
    public void A_launch_that_finds_nothing_new_writes_nothing()
    {
        using var f = new ExerciseFixture(before: f => f.Store.SetString("RESTORE_VERSIONS", """{"days": 100, "angles": 101}"""));
        // Both answers repeat the versions the device already holds and bring no entries.
        f.Host.Http.Handler = r => HttpResult.Answer(200, Path(r).StartsWith("1.0.0/game", StringComparison.Ordinal) ? Answer(100) : """{"angles": [], "version": 101}""");
        // Whatever is written in the first two frames is part of the snapshot, so the comparison
        // covers the six frames after it. The request count shows that the backend really was
        // asked.
        f.Host.RunFrames(2);
        var before = f.Store.Dump();
        f.Host.RunFrames(6);
        Assert.Equal(2, f.Host.Http.Requests.Count);
        Assert.Equal(before, f.Store.Dump());
    }

    /// <summary>
    /// Sets are given by position, and exercises beyond the array keep their default; skipped lists
    /// the indices to mark, so [0, 5] marks two exercises.
    /// </summary>
    private static DayEntry Entry(int[] sets, int[] skipped, int[] answers, string comment = "")
    {
        var e = new DayEntry { date = Today, programmeDay = 2, answers = answers, comment = comment };
        for (int k = 0; k < sets.Length; k++) e.sets[k] = sets[k];
        foreach (var k in skipped) e.skipped[k] = true;
        return e;
    }

    /// <summary>
    /// The last column is the merged day as text, with sets, skipped indices, answers and comment
    /// separated by bars; "4,3|||" means sets only. A null entry stands for a day the device does
    /// not have.
    /// </summary>
    public static TheoryData<string, DayEntry?, DayEntry, string> Merges => new()
    {
        // case, the device's entry, the backend's, the merged sets / skips / answers / comment
        { "new to the device", null, Entry([2, 4], [3], [1, 1], "ok"), "2,4|3|1,1|ok" },
        { "most sets of each exercise", Entry([4, 1], [], []), Entry([2, 3], [], []), "4,3|||" },
        { "every skip of both", Entry([], [0], []), Entry([], [5], []), "|0,5||" },
        { "the device's answers win", Entry([], [], [4, 4], "mine"), Entry([], [], [0, 0], "theirs"), "||4,4|mine" },
        { "the backend's when the device has none", Entry([], [], []), Entry([], [], [0, 1], "theirs"), "||0,1|theirs" },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void A_day_known_on_both_sides_loses_nothing(string _, DayEntry? local, DayEntry restored, string merged)
    {
        var m = DayRestore.Merge(local, restored);
        // Reversing twice trims only the zeros at the end: 4,3,0,0 becomes "4,3", while 0,3 keeps
        // its leading zero and a day without sets becomes an empty string.
        string Sets() => string.Join(",", m.sets.Reverse().SkipWhile(s => s == 0).Reverse());
        string Skips() => string.Join(",", Enumerable.Range(0, m.skipped.Length).Where(k => m.skipped[k]));
        Assert.Equal(merged, $"{Sets()}|{Skips()}|{string.Join(",", m.answers)}|{m.comment}");
    }
}
