using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.App.Tests.Account;
using Regrip.App.Tracking;
using Regrip.Platform.Json;
using Regrip.Report;

namespace Regrip.App.Tests.Exercises;

public class AngleHistoryTests
{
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
        history.latest.Add(Run(true, "2026.03.14", (AngleMeasures.WristRadial, 21.4f), (AngleMeasures.WristUlnar, 33f)));
        var run = Run(false, "2026.03.15", (AngleMeasures.WristRadial, 13.6f), (AngleMeasures.WristUlnar, -0.2f), (AngleMeasures.Flexion(0, FingerJoint.Pip), 80));

        Assert.Equal("Wrist, bending towards the thumb: 14° (healthy hand 21°, usual about 20°)\n" +
                     "Wrist, bending towards the little finger: 0° (healthy hand 33°, usual about 30–35°)", history.Describe(run));
        LanguageSystem.Instance.SetLanguage(Languages.German);
        Assert.Equal("Handgelenk, zur Daumenseite beugen: 14° (gesunde Hand 21°, üblich etwa 20°)\n" +
                     "Handgelenk, zur Kleinfingerseite beugen: 0° (gesunde Hand 33°, üblich etwa 30–35°)", history.Describe(run));
        // Before the healthy hand's angles exist, only the norm is beside the value.
        history.latest = new LatestAngles();
        Assert.Equal("Handgelenk, zur Daumenseite beugen: 14° (üblich etwa 20°)", history.Describe(run).Split('\n')[0]);
    }

    [Fact]
    public void Every_measure_has_a_label_in_both_languages_and_a_norm()
    {
        using var host = RestFixture.Host().Launched();
        foreach (var language in new[] { Languages.English, Languages.German })
        {
            LanguageSystem.Instance.SetLanguage(language);
            foreach (var measure in AngleMeasures.All)
                Assert.False(string.IsNullOrWhiteSpace(LanguageSystem.Instance.GetValueByKey(AngleMeasures.LabelKey(measure))), measure);
        }
        Assert.Equal("100–110", AngleNorms.Of(AngleMeasures.Flexion(2, FingerJoint.Pip)).Text);
        Assert.Equal("0", AngleNorms.Of(AngleMeasures.Extension(1, FingerJoint.Dip)).Text);
        Assert.Equal("70–80", AngleNorms.Of(AngleMeasures.ForearmPronation).Text);
    }

    [Fact]
    public void A_recorded_run_replaces_the_same_place_of_the_day_is_stored_and_queued_for_the_backend()
    {
        using var host = RestFixture.Host().Launched();
        UserManager.Instance.currentUserData.token = "tok-A";
        var history = AngleHistory.Instance;
        history.Record(Run(false, "2026.03.15", (AngleMeasures.WristRadial, 10)));
        history.Record(Run(false, "2026.03.15", (AngleMeasures.WristRadial, 12)));
        history.Record(Run(false, "2026.03.16", (AngleMeasures.WristRadial, 15)));

        var stored = AngleHistory.ReadAll(host.Store);
        Assert.Equal([("2026.03.15", 12f), ("2026.03.16", 15f)], stored.angles.Select(a => (a.date, a.readings[0].degrees)));
        // One row a run, and the summary the menu reads at start.
        Assert.Equal(["ANGLE_RUN_2026.03.15_06_I", "ANGLE_RUN_2026.03.16_06_I"], host.Store.Keys.Where(k => k.StartsWith("ANGLE_RUN_")).Order());
        Assert.Equal(15f, JsonRecord.Deserialize<LatestAngles>(host.Store.GetString("ANGLE_LATEST")).Latest(AngleMeasures.WristRadial, false)!.degrees);
        var queued = Regrip.App.Account.RestApi.Instance.requests.list;
        Assert.Equal(3, queued.Count(q => q.url.EndsWith("1.0.0/angle/create")));
        Assert.Contains("\"degrees\": 15", queued.Last(q => q.url.EndsWith("1.0.0/angle/create")).body);
        Assert.Equal("Bearer tok-A", queued[0].headers.Single(h => h.name == "Authorization").value);
    }

    [Fact]
    public void An_unreadable_stored_history_is_kept_aside_and_starts_empty()
    {
        using var host = RestFixture.Host();
        host.Store.SetString(AngleHistory.ANGLE_RECORDS, "{\"angles\": 7}");
        host.Launched();
        Assert.Empty(AngleHistory.ReadAll(host.Store).angles);
        Assert.Equal("", AngleHistory.Instance.DescribeLatest());
        Assert.Equal("{\"angles\": 7}", host.Store.GetString(AngleHistory.ANGLE_RECORDS_UNREADABLE));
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
        Assert.DoesNotContain(host.Store.Keys, k => k.StartsWith("ANGLE_"));
    }

    [Fact]
    public void The_earlier_single_text_moves_into_rows_once_and_the_menu_still_shows_its_latest_angles()
    {
        using var host = RestFixture.Host();
        var earlier = new AngleRecords();
        earlier.Put(Run(true, "2026.03.14", (AngleMeasures.WristRadial, 21)));
        earlier.Put(Run(false, "2026.03.15", (AngleMeasures.WristRadial, 10)));
        earlier.Put(Run(false, "2026.03.16", (AngleMeasures.WristRadial, 15)));
        host.Store.SetString(AngleHistory.ANGLE_RECORDS, JsonRecord.Serialize(earlier));
        // A row this version wrote before the text was seen wins over the text's run of that day.
        host.Store.SetString(AngleRows.KeyOf(Run(false, "2026.03.16", (AngleMeasures.WristRadial, 0))),
            JsonRecord.Serialize(Run(false, "2026.03.16", (AngleMeasures.WristRadial, 17))));
        host.Launched();

        Assert.False(host.Store.HasKey(AngleHistory.ANGLE_RECORDS));
        Assert.Equal([("2026.03.14", 21f), ("2026.03.15", 10f), ("2026.03.16", 17f)],
            AngleHistory.ReadAll(host.Store).angles.Select(a => (a.date, a.readings[0].degrees)));
        Assert.Equal("Wrist, bending towards the thumb: 17° (healthy hand 21°, usual about 20°)", AngleHistory.Instance.DescribeLatest());

        // The next start reads only the summary: a run's row changed behind its back is not read.
        host.Store.SetString(AngleRows.KeyOf(Run(false, "2026.03.16", (AngleMeasures.WristRadial, 0))),
            JsonRecord.Serialize(Run(false, "2026.03.16", (AngleMeasures.WristRadial, 99))));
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
            latest.Add(run);
            rows.Append(run, latest);
        }
        host.Store.SetString(AngleRows.LATEST, "{\"healthy\": 3}");
        host.Launched();
        Assert.Equal("Wrist, bending towards the thumb: 12° (healthy hand 21°, usual about 20°)", AngleHistory.Instance.DescribeLatest());
        Assert.True(JsonRecord.TryDeserialize<LatestAngles>(host.Store.GetString(AngleRows.LATEST), out _, out _));
    }
}
