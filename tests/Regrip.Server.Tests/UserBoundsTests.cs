/*
 * Checks the limits that keep one account from filling the store or flooding the server: the size
 * and date of a day record, the number of days kept, and the data requests allowed per time
 * window. Largest builds a record exactly at the size limits, which serves both as the accepted
 * case and as the base for the refused ones. Tests of the day cap raise the request limit far out
 * of reach, so that a refusal can only come from the cap. Dates are counted from the fixed start
 * of the server's ManualClock.
 */
using System.Net;
using System.Text.Json;
using Regrip.Platform.Json;
using Xunit.Abstractions;

namespace Regrip.Server.Tests;

public sealed class UserBoundsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Sits on the limits, not below them: 32 numbers, 64 sets and 256 results, so one entry more
    /// in any of these lists must be refused.
    /// </summary>
    private static TimeZoneSaveJSON Largest(string date) => new()
    {
        date = date,
        questionnaire = new DayQuestionnaireRequest { day = 1, numbers = Enumerable.Range(0, 32).ToArray(), comment = new string('k', 500) },
        sets = Enumerable.Range(0, 64).Select(i => new SetData { setNumber = i, exerciseType = i }).ToArray(),
        improvementPercents = Enumerable.Range(0, 256).Select(i => new MeasuredImprovementData
        { exerciseIndex = i, fingerExtension = 0.123456f, fingerFist = 0.654321f, wristMovement = 0.5f, forearmMovement = 0.25f }).ToList(),
    };

    /// <summary>
    /// The second column is either a keyword the test's switch knows or a date to put in the
    /// record. The date cases lie one day past the window around 14 March 2026 or far outside it:
    /// 31 days ahead is 2026.04.14, so 2026.04.15 fails, and 366 days back is 2025.03.13, so
    /// 2025.03.12 fails.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        // case, body change, message
        { "65,000 answers", "numbers", "questionnaire.numbers may have at most 32 entries." },
        { "65 sets", "sets", "sets may have at most 64 entries." },
        { "257 results", "results", "improvementPercents may have at most 256 entries." },
        { "the year 1000", "1000.01.01", "date must lie between 366 days before the programme's start and 31 days after today." },
        { "the year 9999", "9999.12.31", "date must lie between 366 days before the programme's start and 31 days after today." },
        { "32 days ahead", "2026.04.15", "date must lie between 366 days before the programme's start and 31 days after today." },
        { "367 days before the start", "2025.03.12", "date must lie between 366 days before the programme's start and 31 days after today." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Day_records_beyond_the_bounds_are_refused_with_a_message(string _, string change, string message)
    {
        // 65,000 zeros take at least 130,000 bytes of JSON, so the body limit is set to 1 MiB to
        // let the record reach the check under test.
        await using var s = await TestServer.StartAsync(new() { ["Limits:MaxRequestBodyBytes"] = "1048576" });
        var token = await s.RegisterAsync("bound@example.org");
        var day = Largest("2026.03.14");
        // The unchanged record must pass first; the refusal below is then due to the one change
        // made to it.
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/game/create", day, token)).Status);
        switch (change)
        {
            case "numbers": day.questionnaire.numbers = new int[65_000]; break;
            case "sets": day.sets = day.sets.Append(new SetData()).ToArray(); break;
            case "results": day.improvementPercents.Add(new MeasuredImprovementData()); break;
            // Anything that is not a keyword is taken as the date itself.
            default: day.date = change; break;
        }
        var refused = await s.PostAsync("/1.0.0/game/create", day, token);
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Equal(message, refused.Message);
        // The one row is the day accepted above; the refused record added none.
        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM days"));
    }

    /// <summary>New days sent at once by one account one short of its cap: the cap holds however they are grouped.</summary>
    [Fact]
    public async Task Concurrent_new_days_at_the_cap_store_exactly_the_cap()
    {
        // One place is left for 24 uploads at once, so a check and an insert that were not atomic
        // could let several through.
        const int cap = 10, concurrent = 24;
        await using var s = await TestServer.StartAsync(new() { ["Limits:MaxDaysPerUser"] = cap.ToString(), ["Limits:DataRequestsPerUser"] = "100000" });
        var token = await s.RegisterAsync("race@example.org");
        // Starts on 2026.02.02; the last day used, 33 days later, is 2026.03.07, so every date
        // lies inside the accepted window.
        var start = new DateOnly(2026, 3, 14).AddDays(-40);
        for (int i = 0; i < cap - 1; i++)
            Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/game/create", Largest(start.AddDays(i).ToString("yyyy.MM.dd")), token)).Status);

        // Connections open first, so the uploads reach the server together.
        await Task.WhenAll(Enumerable.Range(0, concurrent).Select(_ => Task.Run(() => s.GetAsync("/1.0.0/hand", token))));
        // Days 10 to 33 are all new: days 0 to 8 are stored, and a repeat of one of them would be
        // accepted as a resend and spoil the count.
        var answers = await Task.WhenAll(Enumerable.Range(cap, concurrent).Select(i =>
            Task.Run(() => s.PostAsync("/1.0.0/game/create", Largest(start.AddDays(i).ToString("yyyy.MM.dd")), token))));
        Assert.Equal(1, answers.Count(a => a.Status == HttpStatusCode.OK));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a =>
        {
            // The other 23 must be refused by the cap itself; a rate limit or a server error would
            // fail here.
            Assert.Equal(HttpStatusCode.Conflict, a.Status);
            Assert.Equal($"No more than {cap} days can be stored for one account.", a.Message);
        });
        Assert.Equal(cap, s.CountRows("SELECT COUNT(*) FROM days"));
    }

    [Fact]
    public async Task A_flood_of_the_largest_records_grows_the_database_by_at_most_the_cap_and_downloads_stay_small()
    {
        // The 130 days run from 2025.11.04 to 2026.03.13, so none is refused for its date: 100 are
        // stored and 30 meet the cap.
        const int cap = 100, sent = 130;
        await using var s = await TestServer.StartAsync(new() { ["Limits:MaxDaysPerUser"] = cap.ToString(), ["Limits:DataRequestsPerUser"] = "100000" });
        var token = await s.RegisterAsync("flood@example.org");
        // Adds the write-ahead log to the main file, since fresh writes may still be only there. A
        // file that does not exist is left out.
        long Size() => new[] { "", "-wal" }.Select(x => s.DatabasePath + x).Where(File.Exists).Sum(f => new FileInfo(f).Length);
        // Measured after the registration, so the schema and the account do not count as growth.
        var before = Size();
        var start = new DateOnly(2026, 3, 14).AddDays(-sent);
        long bytesSent = 0;
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < sent; i++)
        {
            var body = JsonRecord.Serialize(Largest(start.AddDays(i).ToString("yyyy.MM.dd")));
            bytesSent += body.Length;
            statuses.Add((await s.SendAsync(HttpMethod.Post, "/1.0.0/game/create", body, token)).Status);
        }
        Assert.Equal(cap, statuses.Count(x => x == HttpStatusCode.OK));
        Assert.Equal(sent - cap, statuses.Count(x => x == HttpStatusCode.Conflict));
        // A day already stored can still be sent again.
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/game/create", Largest(start.ToString("yyyy.MM.dd")), token)).Status);

        // Serializing the parsed record again drops any whitespace between tokens, which gives the
        // yardstick for the size limits below.
        var compact = JsonSerializer.Serialize(JsonDocument.Parse(JsonRecord.Serialize(Largest("2026.03.14"))).RootElement).Length;
        var withWal = Size() - before;
        // The WAL is a bounded working copy (SQLite checkpoints it at about 4 MiB); the file is what stays.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={s.DatabasePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Moves the log's content into the main file and cuts the log to zero bytes, so the
            // next Size shows what stays on disk.
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            cmd.ExecuteNonQuery();
        }
        var growth = Size() - before;
        output.WriteLine($"sent {sent} records, {bytesSent / 1024} KiB; stored {cap}; database with WAL grew {withWal / 1024} KiB, " +
                         $"after a checkpoint {growth / 1024} KiB ({(double)growth / cap / 1024:0.0} KiB a day; compact record {compact / 1024.0:0.0} KiB)");
        // Allows half as much again as the compact JSON for pages and indexes: records of 20,000
        // characters would give a limit of 3,000,000 bytes for 100 days. The 3L makes the last
        // steps of the product long.
        Assert.True(growth < cap * compact * 3L / 2, $"database grew by {growth} bytes");
        // The 5 MiB on top leave room for the log before its checkpoint.
        Assert.True(withWal < cap * compact * 3L / 2 + 5 * 1024 * 1024, $"database and WAL grew by {withWal} bytes");
        // The first day was sent twice, yet it must have one row, and its body must hold no line
        // feed (char 10).
        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM days WHERE instr(body, char(10)) = 0 AND day_date = $d", ("$d", start.ToString("yyyy.MM.dd"))));

        // Six downloads in parallel: each answer holds at most the cap's questionnaires of 32 answers.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => s.GetAsync("/1.0.0/feeling/all", token)));
        // The counter covers the whole process, so it includes the server, which runs in it, as
        // well as the client's own buffers.
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        Assert.All(answers, a => Assert.Equal(cap, JsonDocument.Parse(a.Text).RootElement.GetProperty("feelings").GetArrayLength()));
        output.WriteLine($"feeling/all: {answers[0].Text.Length / 1024.0:0.0} KiB an answer; 6 in parallel allocated {allocated / 1024 / 1024} MiB in the test process");
        // Allows 24 characters per answer: 100 days of 32 answers make 76,800.
        Assert.True(answers[0].Text.Length < cap * 32 * 24, $"{answers[0].Text.Length} characters");
        Assert.True(allocated < 64L * 1024 * 1024, $"{allocated} bytes allocated");
    }

    [Fact]
    public async Task The_data_endpoints_limit_each_users_requests_per_window()
    {
        await using var s = await TestServer.StartAsync(new() { ["Limits:DataRequestsPerUser"] = "20", ["Auth:RateWindowSeconds"] = "900" });
        // Both accounts call from the same address, so only a limit kept per user lets the second
        // one through.
        var busy = await s.RegisterAsync("busy@example.org");
        var calm = await s.RegisterAsync("calm@example.org");
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => s.GetAsync("/1.0.0/game/improvement", busy)));
        // The clock stands still, so the 30 requests fall into one window: exactly 20 pass and 10
        // are refused, even when they arrive together.
        Assert.Equal(20, answers.Count(a => a.Status == HttpStatusCode.OK));
        var refused = answers.First(a => a.Status == HttpStatusCode.TooManyRequests);
        Assert.Equal("Too many requests. Please wait a few minutes and try again.", refused.Message);
        Assert.Equal(10, answers.Count(a => a.Status == HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/game/create", Largest("2026.03.14"), calm)).Status);

        // Moves on by exactly the window's length, which must be enough to free the allowance.
        s.Clock.Now = s.Clock.Now.AddSeconds(900);
        Assert.Equal(HttpStatusCode.OK, (await s.GetAsync("/1.0.0/feeling/all", busy)).Status);
    }
}
