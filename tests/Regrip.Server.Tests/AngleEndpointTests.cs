/*
 * Checks the upload and download of measured angle runs: how they are keyed, ordered, validated,
 * limited and deleted with their account. The tests post runs to /1.0.0/angle/create, read them
 * back from /1.0.0/angle/all and count the rows of the angles table. Each test case has its own
 * server from InitializeAsync, and the test of the limits starts a second one with small bounds.
 */
using System.Net;
using Regrip.Platform.Json;

namespace Regrip.Server.Tests;

public sealed class AngleEndpointTests : IAsyncLifetime
{
    private TestServer s = null!;
    public async Task InitializeAsync() => s = await TestServer.StartAsync();
    public async Task DisposeAsync() => await s.DisposeAsync();

    /// <summary>
    /// Builds a valid run in which only the arguments vary. The radial value goes into the first
    /// reading, where the tests look to tell runs apart; the second reading sets no spread or
    /// uncertainty, so these are sent as 0.
    /// </summary>
    private static MeasuredAngleData Run(string date, int index, bool healthy, float radial, string hand = "") => new()
    {
        hand = hand,
        date = date,
        programmeDay = 3,
        exerciseIndex = index,
        healthyHand = healthy,
        readings = [new AngleReading { measure = "WRIST_RADIAL", degrees = radial, spread = 1.5f, uncertainty = 2.5f }, new AngleReading { measure = "WRIST_ULNAR", degrees = 28 }],
    };

    [Fact]
    public async Task Runs_are_kept_per_user_day_and_place_a_repeat_replaces_and_the_download_is_ordered()
    {
        var token = await s.RegisterAsync("ida@example.org");
        var other = await s.RegisterAsync("otto@example.org");
        // Sent out of order on purpose, so the download's order can't come from the order of
        // arrival. The last run repeats the day and place of the first with 14 degrees instead of
        // 10.
        foreach (var run in new[] { Run("2026.03.15", 2, false, 10), Run("2026.03.14", -1, true, 21, "right"), Run("2026.03.15", 1, false, 12, "left"), Run("2026.03.15", 2, false, 14) })
            Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/angle/create", run, token)).Status);
        // The same day and place under another account: it must neither replace the first user's
        // run nor show up in their download.
        await s.PostAsync("/1.0.0/angle/create", Run("2026.03.15", 2, false, 99), other);

        var all = (await s.GetAsync("/1.0.0/angle/all", token)).Read<AngleRecords>().angles;
        // Oldest day first; within a day by place; the second upload of place 2 replaced the first.
        // The measured hand comes back as sent; a run of an earlier version names none.
        Assert.Equal([("2026.03.14", -1, true, 21f, "right"), ("2026.03.15", 1, false, 12f, "left"), ("2026.03.15", 2, false, 14f, "")],
            all.Select(a => (a.date, a.exerciseIndex, a.healthyHand, a.readings[0].degrees, a.hand)).ToArray());
        // The first entry is the healthy hand's run of 14 March, so this checks the values that
        // the tuples above leave out.
        Assert.Equal((3, "WRIST_ULNAR", 28f, 1.5f, 2.5f), (all[0].programmeDay, all[0].readings[1].measure, all[0].readings[1].degrees, all[0].readings[0].spread, all[0].readings[0].uncertainty));
        // Four uploads by the first user leave three rows because one replaced another; the other
        // user's run makes 3 + 1 = 4.
        Assert.Equal(4, s.CountRows("SELECT COUNT(*) FROM angles"));

        // The account's deletion takes its angles and leaves the other user's.
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/user/delete", new BasicMeasuredData(), token)).Status);
        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM angles"));
        Assert.Equal(99f, (await s.GetAsync("/1.0.0/angle/all", other)).Read<AngleRecords>().angles.Single().readings[0].degrees);
    }

    /// <summary>
    /// The bodies are raw JSON so that they can hold what the records would not produce, such as a
    /// null reading. Several values sit just past a bound: place 15 where 14 is the last, step 7
    /// where 6 is the last. "Left" is refused because the hand's name is matched with regard to
    /// case.
    /// </summary>
    [Theory]
    // a body the endpoint refuses; what it says
    [InlineData("""{"date": "14.03.2026", "exerciseIndex": 0, "readings": []}""", "date must be a date of the form yyyy.MM.dd.")]
    [InlineData("""{"date": "2026.03.14", "exerciseIndex": 15, "readings": []}""", "exerciseIndex must lie between -1 and 14.")]
    [InlineData("""{"date": "2026.03.14", "exerciseIndex": 0, "readings": [{"measure": "x'; DROP TABLE angles;--", "degrees": 1}]}""", "A reading's measure must be a name of capital letters and underscores.")]
    [InlineData("""{"date": "2026.03.14", "exerciseIndex": 0, "readings": [{"measure": "WRIST_RADIAL", "degrees": 1000}]}""", "A reading's degrees are out of range.")]
    [InlineData("""{"date": "2026.03.14", "exerciseIndex": 0, "readings": [{"measure": "WRIST_RADIAL", "degrees": 10, "uncertainty": -1}]}""", "A reading's degrees are out of range.")]
    [InlineData("""{"date": "2026.03.14", "exerciseIndex": -1, "readings": [{"measure": "INDEX_PIP_FLEXION", "degrees": 10, "step": 7}]}""", "A reading's step is 0 or a step of the healthy hand's measurement, 1 to 6.")]
    [InlineData("""{"date": "2026.03.14", "exerciseIndex": 0, "readings": [null]}""", "A reading's measure must be a name of capital letters and underscores.")]
    [InlineData("""{"date": "2031.01.01", "exerciseIndex": 0, "readings": []}""", "date must lie between 366 days before the programme's start and 31 days after today.")]
    [InlineData("""{"date": "2026.03.14", "exerciseIndex": 0, "hand": "Left", "readings": []}""", "hand must be \"left\", \"right\" or empty.")]
    public async Task Malformed_runs_are_refused_and_nothing_is_stored(string body, string message)
    {
        var token = await s.RegisterAsync("ida@example.org");
        var a = await s.SendAsync(HttpMethod.Post, "/1.0.0/angle/create", body, token);
        Assert.Equal(HttpStatusCode.BadRequest, a.Status);
        Assert.Equal(message, a.Message);
        // The table is counted as well as the answer checked, so a run that was stored before its
        // validation failed would be noticed.
        Assert.Equal(0, s.CountRows("SELECT COUNT(*) FROM angles"));
    }

    [Fact]
    public async Task A_run_with_too_many_readings_is_refused()
    {
        var token = await s.RegisterAsync("ida@example.org");
        var run = Run("2026.03.14", 0, false, 1);
        // All 65 readings are well formed, with a valid measure and 0 degrees, so their number is
        // the only ground for a refusal.
        run.readings = Enumerable.Range(0, 65).Select(_ => new AngleReading { measure = "WRIST_RADIAL" }).ToList();
        Assert.Equal(HttpStatusCode.BadRequest, (await s.PostAsync("/1.0.0/angle/create", run, token)).Status);
    }

    [Fact]
    public async Task The_angles_share_the_data_endpoints_bounds_days_per_account_and_requests_per_user()
    {
        // This local server hides the field of the same name, so every call below goes to the one
        // with the small limits; await using stops it when the test ends. The calls are counted
        // against the limit of 5 requests, so adding one moves the point where the refusal comes.
        await using var s = await TestServer.StartAsync(new() { ["Limits:MaxDaysPerUser"] = "2", ["Limits:DataRequestsPerUser"] = "5" });
        var token = await s.RegisterAsync("ida@example.org");
        foreach (var date in new[] { "2026.03.13", "2026.03.14" })
            Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/angle/create", Run(date, 0, false, 5), token)).Status);
        // A further place on a known day is fine; a third day is not.
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/angle/create", Run("2026.03.14", 3, false, 7), token)).Status);
        // The 13th and 14th already fill the two days allowed. The limit counts distinct days, not
        // runs, which is why the third upload passed and this one is refused.
        var third = await s.PostAsync("/1.0.0/angle/create", Run("2026.03.15", 0, false, 9), token);
        Assert.Equal((HttpStatusCode.Conflict, "No more than 2 days can be stored for one account."), (third.Status, third.Message));
        Assert.Equal(HttpStatusCode.OK, (await s.GetAsync("/1.0.0/angle/all", token)).Status);
        // Four uploads, the refused one included, and one download use up the 5 requests; this
        // sixth one is turned away.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.GetAsync("/1.0.0/angle/all", token)).Status);
    }
}
