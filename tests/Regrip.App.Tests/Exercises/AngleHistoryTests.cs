/*
 * Checks how measured angles are stored, worded, queued for the backend and put into the report.
 * AngleHistory writes each run to a row of its own in the store and keeps a summary of the latest
 * angles beside the rows, from which the menu's text is made. The tests run on a RestFixture host;
 * those about stored data fill the store before Launched, because starting is when it is read.
 * Most runs are built by hand with Run, while one goes through the measuring path from a tracked
 * hand.
 */
using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.App.Report;
using Regrip.App.Tests.Account;
using Regrip.App.Tracking;
using Regrip.Platform.Json;
using Regrip.Report;

namespace Regrip.App.Tests.Exercises;

public class AngleHistoryTests
{
    /// <summary>
    /// Builds a run without measuring anything. A healthy-hand run carries HealthyHandRun in place
    /// of an exercise; the others use index 5, which the row keys write as 06.
    /// </summary>
    private static MeasuredAngleData Run(bool healthy, string date, params (string Measure, float Degrees)[] readings) => new()
    {
        date = date,
        healthyHand = healthy,
        exerciseIndex = healthy ? MeasuredAngleData.HealthyHandRun : 5,
        readings = readings.Select(r => new AngleReading { measure = r.Measure, degrees = r.Degrees }).ToList(),
    };

    [Fact]
    public void A_runs_angles_are_worded_beside_the_healthy_hand_and_the_norm_in_both_languages()
    {
        using var host = RestFixture.Host().Launched();
        var history = AngleHistory.Instance;
        // The run goes only into the summary, which is where Describe looks for the healthy hand's
        // angles; nothing is written to the store.
        history.latest.Add(Run(true, "2026.03.14", (AngleMeasures.WristRadial, 21.4f), (AngleMeasures.WristUlnar, 33f)));
        // Four readings give three lines: the finger joint gets none, and the thumb comes first
        // although it was read last. 13.6 is shown as 14, and -0.2 as 0 without a minus sign. The
        // healthy hand has no thumb reading, so that line has only the norm beside it.
        var run = Run(false, "2026.03.15", (AngleMeasures.WristRadial, 13.6f), (AngleMeasures.WristUlnar, -0.2f), (AngleMeasures.Flexion(0, FingerJoint.Pip), 80),
            (AngleMeasures.ThumbMcpFlexion, 41));

        // Where the two sources differ the card shows both, as the report does.
        Assert.Equal("Thumb, bending at the knuckle: 41° (usual about AAOS 50° / AMA 60°)\n" +
                     "Wrist, bending towards the thumb: 14° (healthy hand 21°, usual about 20°)\n" +
                     "Wrist, bending towards the little finger: 0° (healthy hand 33°, usual about 30°)", history.Describe(run));
        LanguageSystem.Instance.SetLanguage(Languages.German);
        // The run itself holds no wording, so the same object now gives German text. The thumb
        // line at index 0 is left out of the comparison.
        Assert.Equal("Handgelenk, zur Daumenseite beugen: 14° (gesunde Hand 21°, üblich etwa 20°)\n" +
                     "Handgelenk, zur Kleinfingerseite beugen: 0° (gesunde Hand 33°, üblich etwa 30°)", string.Join("\n", history.Describe(run).Split('\n')[1..]));
        // Before the healthy hand's angles exist, only the norm is beside the value.
        history.latest = new LatestAngles();
        Assert.Equal("Handgelenk, zur Daumenseite beugen: 14° (üblich etwa 20°)", history.Describe(run).Split('\n')[1]);
    }

    [Fact]
    public void Every_measure_has_a_label_in_both_languages_and_a_norm()
    {
        using var host = RestFixture.Host().Launched();
        foreach (var language in new[] { Languages.English, Languages.German })
        {
            LanguageSystem.Instance.SetLanguage(language);
            // The measure is passed as the assertion's message, so a failure names the one without
            // a label.
            foreach (var measure in AngleMeasures.All)
                Assert.False(string.IsNullOrWhiteSpace(LanguageSystem.Instance.GetValueByKey(AngleMeasures.LabelKey(measure))), measure);
            // And every turn the view check can ask for.
            foreach (var turn in Enum.GetValues<ViewTurn>().Where(t => t != ViewTurn.None))
            {
                var key = ViewTurns.TextKey(turn)!;
                // A text equal to its own key counts as missing.
                Assert.NotEqual(key, LanguageSystem.Instance.GetValueByKey(key));
            }
        }
    }

    [Theory]
    // measure, the norm as shown (both sources where AAOS and the AMA's Guides differ)
    [InlineData("RING_PIP_FLEXION", "100°")]
    [InlineData("MIDDLE_DIP_FLEXION", "AAOS 90° / AMA 70°")]
    [InlineData("MIDDLE_DIP_EXTENSION", "0°")]
    [InlineData("INDEX_TAM", "260°")]
    [InlineData("THUMB_MCP_FLEXION", "AAOS 50° / AMA 60°")]
    [InlineData("FOREARM_PRONATION", "80°")]
    public void Norms_name_both_sources_where_they_differ(string measure, string text)
    {
        Assert.Equal(text, AngleNorms.Of(measure).Text);
        // Ties the number behind the norm to its wording: High, written without decimals, has to
        // appear in the text shown.
        Assert.Contains(AngleNorms.Of(measure).High.ToString("0", System.Globalization.CultureInfo.InvariantCulture), text);
    }

    [Fact]
    public void A_recorded_run_replaces_the_same_place_of_the_day_is_stored_and_queued_for_the_backend()
    {
        using var host = RestFixture.Host().Launched();
        // The token has to be set before recording, because each queued request carries its own
        // Authorization header.
        UserManager.Instance.currentUserData.token = "tok-A";
        var history = AngleHistory.Instance;
        history.Record(Run(false, "2026.03.15", (AngleMeasures.WristRadial, 10)));
        // Same day, same exercise and same hand as the run before, so this one takes its place: 12
        // remains and 10 is gone. The next run is of another day and gets a second row.
        history.Record(Run(false, "2026.03.15", (AngleMeasures.WristRadial, 12)));
        history.Record(Run(false, "2026.03.16", (AngleMeasures.WristRadial, 15)));

        var stored = AngleHistory.ReadAll(host.Store);
        Assert.Equal([("2026.03.15", 12f), ("2026.03.16", 15f)], stored.angles.Select(a => (a.date, a.readings[0].degrees)));
        // One row a run, and the summary the menu reads at start.
        Assert.Equal(["ANGLE_RUN_2026.03.15_06_I", "ANGLE_RUN_2026.03.16_06_I"], host.Store.Keys.Where(k => k.StartsWith("ANGLE_RUN_")).Order());
        Assert.Equal(15f, JsonRecord.Deserialize<LatestAngles>(host.Store.GetString("ANGLE_LATEST")).Latest(AngleMeasures.WristRadial, false)!.degrees);
        var queued = Regrip.App.Account.RestApi.Instance.requests.list;
        // Replacing applies to the store only. All three runs are queued, including the one that
        // was replaced there.
        Assert.Equal(3, queued.Count(q => q.url.EndsWith("1.0.0/angle/create")));
        Assert.Contains("\"degrees\": 15", queued.Last(q => q.url.EndsWith("1.0.0/angle/create")).body);
        Assert.Equal("Bearer tok-A", queued[0].headers.Single(h => h.name == "Authorization").value);
    }

    [Fact]
    public void A_runs_uncertainty_is_stored_sent_and_shown_in_the_report_as_plus_minus()
    {
        using var host = RestFixture.Host().Launched();
        UserManager.Instance.currentUserData.token = "tok-A";
        // A fist held side-on to the camera, through the measuring path.
        var angles = new AngleRun(AngleGroups.Fingers) { MeasuredSide = Regrip.Platform.Facilities.TrackerHandSide.Right };
        var fist = Tests.Tracking.HandModel.Frame(Tests.Tracking.HandModel.Rotated(Tests.Tracking.HandModel.Hand(70, 90, 40), 0, false), Regrip.Platform.Facilities.TrackerHandSide.Right);
        // The same frame is added twenty times, so the uncertainty of at least 1° expected below
        // cannot come from differences between frames.
        for (int i = 0; i < 20; i++) angles.AddHand(fist);
        var history = AngleHistory.Instance;
        var run = history.NewRun(angles, 0, healthyHand: false);
        history.Record(run);

        var stored = AngleHistory.ReadAll(host.Store);
        var pip = stored.angles.Single().Find(AngleMeasures.Flexion(0, FingerJoint.Pip))!;
        // 90 is the second of the three bends given to HandModel.Hand, and it must come back
        // within one degree.
        Assert.Equal(90f, pip.degrees, 1f);
        Assert.InRange(pip.uncertainty, 1f, 20f);
        var sent = Regrip.App.Account.RestApi.Instance.requests.list.Last(q => q.url.EndsWith("1.0.0/angle/create")).body;
        // The number is compared in full precision and with a point as decimal sign, whatever
        // culture the test runs under.
        Assert.Contains("\"uncertainty\": " + pip.uncertainty.ToString("R", System.Globalization.CultureInfo.InvariantCulture), sent);
        // The hand measured goes with the run, for the therapist's report on the backend.
        Assert.Equal("right", stored.angles.Single().hand);
        Assert.Contains("\"hand\": \"right\"", sent);

        // The report's table: the value's ± is its uncertainty; a reading stored before uncertainties were kept shows its hold's spread.
        stored.Put(new MeasuredAngleData { date = "2026.03.01", programmeDay = 1, exerciseIndex = 5, readings = [new AngleReading { measure = AngleMeasures.WristRadial, degrees = 14, spread = 1.5f }] });
        var doc = TherapistReport.Build(new UserData(), 2, stored, new DayHistory(), [], new DateTime(2026, 3, 2));
        var rows = doc.Sections[0].Table!.Rows;
        var label = LanguageSystem.Instance.GetValueByKey(AngleMeasures.LabelKey(AngleMeasures.Flexion(0, FingerJoint.Pip)));
        // The row is found by its translated label in column 0; column 4 holds the ± value,
        // rounded to one decimal.
        Assert.Equal("± " + pip.uncertainty.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "°", rows.Single(r => r[0] == label)[4]);
        Assert.Equal("± 1.5°", rows.Single(r => r[0] == LanguageSystem.Instance.GetValueByKey(AngleMeasures.LabelKey(AngleMeasures.WristRadial)))[4]);
        // The CSV row is found by the measure's key, not by its label, and its last column has the
        // bare number without the ± and degree signs.
        Assert.Equal(pip.uncertainty.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), doc.Csv.Single(r => r[4] == AngleMeasures.Flexion(0, FingerJoint.Pip))[^1]);
    }

    [Fact]
    public void An_unreadable_stored_history_is_kept_aside_and_starts_empty()
    {
        using var host = RestFixture.Host();
        // This is valid JSON of the wrong shape: angles has to be a list, so reading it as records
        // fails.
        host.Store.SetString(AngleHistory.ANGLE_RECORDS, "{\"angles\": 7}");
        host.Launched();
        Assert.Empty(AngleHistory.ReadAll(host.Store).angles);
        Assert.Equal("", AngleHistory.Instance.DescribeLatest());
        Assert.Equal("{\"angles\": 7}", host.Store.GetString(AngleHistory.ANGLE_RECORDS_UNREADABLE));
        // The text has moved to the other key, so the next start does not meet it again while its
        // content is still kept.
        Assert.False(host.Store.HasKey(AngleHistory.ANGLE_RECORDS));
    }

    [Fact]
    public void Signing_out_forgets_the_angles_the_next_person_would_see()
    {
        using var host = RestFixture.Host().Launched();
        UserManager.Instance.currentUserData.token = "tok-A";
        AngleHistory.Instance.Record(Run(false, "2026.03.15", (AngleMeasures.WristRadial, 10)));
        UserManager.Instance.LogOut();
        Assert.Equal("", AngleHistory.Instance.DescribeLatest());
        // The prefix covers the rows and the summary alike. The check before it covers the copy in
        // memory, which would otherwise still be shown.
        Assert.DoesNotContain(host.Store.Keys, k => k.StartsWith("ANGLE_"));
    }

    [Fact]
    public void The_earlier_single_text_moves_into_rows_once_and_the_menu_still_shows_its_latest_angles()
    {
        using var host = RestFixture.Host();
        // Builds the older form, in which all runs share one text under a single key.
        var earlier = new AngleRecords();
        earlier.Put(Run(true, "2026.03.14", (AngleMeasures.WristRadial, 21)));
        earlier.Put(Run(false, "2026.03.15", (AngleMeasures.WristRadial, 10)));
        earlier.Put(Run(false, "2026.03.16", (AngleMeasures.WristRadial, 15)));
        host.Store.SetString(AngleHistory.ANGLE_RECORDS, JsonRecord.Serialize(earlier));
        // A row this version wrote before the text was seen wins over the text's run of that day.
        host.Store.SetString(AngleRows.KeyOf(Run(false, "2026.03.16", (AngleMeasures.WristRadial, 0))),
            JsonRecord.Serialize(Run(false, "2026.03.16", (AngleMeasures.WristRadial, 17))));
        // Starting merges the two forms: 14 and 15 March become rows from the text, while 16 March
        // keeps the row's 17 over the text's 15. The 0° run given to KeyOf only supplies the day,
        // exercise and hand; its reading plays no part in the key.
        host.Launched();

        Assert.False(host.Store.HasKey(AngleHistory.ANGLE_RECORDS));
        Assert.Equal([("2026.03.14", 21f), ("2026.03.15", 10f), ("2026.03.16", 17f)],
            AngleHistory.ReadAll(host.Store).angles.Select(a => (a.date, a.readings[0].degrees)));
        Assert.Equal("Wrist, bending towards the thumb: 17° (healthy hand 21°, usual about 20°)", AngleHistory.Instance.DescribeLatest());

        // The next start reads only the summary: a run's row changed behind its back is not read.
        host.Store.SetString(AngleRows.KeyOf(Run(false, "2026.03.16", (AngleMeasures.WristRadial, 0))),
            JsonRecord.Serialize(Run(false, "2026.03.16", (AngleMeasures.WristRadial, 99))));
        // Load repeats what a start reads. The row now says 99, so a text that still says 17° can
        // only come from the summary.
        AngleHistory.Instance.Load();
        Assert.StartsWith("Wrist, bending towards the thumb: 17°", AngleHistory.Instance.DescribeLatest());
    }

    [Fact]
    public void An_unreadable_summary_is_rebuilt_from_the_rows()
    {
        using var host = RestFixture.Host();
        var rows = new AngleRows(host.Store);
        var latest = new LatestAngles();
        foreach (var run in new[] { Run(true, "2026.03.14", (AngleMeasures.WristRadial, 21)), Run(false, "2026.03.15", (AngleMeasures.WristRadial, 12)) })
        {
            // The run has to enter the summary first, because Append stores the row together with
            // the summary it is given.
            latest.Add(run);
            rows.Append(run, latest);
        }
        // Spoils only the summary and leaves both rows intact, so there is something to rebuild
        // from.
        host.Store.SetString(AngleRows.LATEST, "{\"healthy\": 3}");
        host.Launched();
        Assert.Equal("Wrist, bending towards the thumb: 12° (healthy hand 21°, usual about 20°)", AngleHistory.Instance.DescribeLatest());
        // The rebuilt summary must also have been written back, so that the next start can read it
        // again.
        Assert.True(JsonRecord.TryDeserialize<LatestAngles>(host.Store.GetString(AngleRows.LATEST), out _, out _));
    }
}
