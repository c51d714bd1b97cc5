/*
 * Tests the two restore downloads, `/game/all` and `/angle/all`, through HTTP requests to a test
 * server whose clock the tests move. `Day` and `Run` build the uploads; a test posts them,
 * advances the clock and then asks with a `since` value. The version in one answer serves as the
 * `since` of the next ask, so the order of write, clock step and ask decides which rows come back.
 * xUnit makes a new instance of the class per case, so each case has its own server in `s` and can
 * register the same address again.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using Regrip.Platform.Json;

namespace Regrip.Server.Tests;

/// <summary>The downloads a device restores from: compact, only what it lacks, compressed when it asks.</summary>
public sealed class RestoreDownloadTests : IAsyncLifetime
{
    private TestServer s = null!;
    public async Task InitializeAsync() => s = await TestServer.StartAsync();
    public async Task DisposeAsync() => await s.DisposeAsync();

    /// <summary>
    /// `sets` ends up as the setNumber of the entry at index 0, not as a number of entries.
    /// Trailing arguments become the skips: `Day("2026.03.14", 4, [1, 2], "sore", 3, 4)` has set
    /// number 4, answers 1 and 2, and skips 3 and 4.
    /// </summary>
    private static TimeZoneSaveJSON Day(string date, int sets, int[] answers, string comment, params int[] skipped)
    {
        var d = new TimeZoneSaveJSON { date = date, questionnaire = new DayQuestionnaireRequest { day = 1, numbers = answers, comment = comment }, skipped = [.. skipped] };
        d.sets[0] = new SetData { setNumber = sets, exerciseType = 0 };
        return d;
    }

    /// <summary>
    /// Only date, index and degrees vary, so a test can tell runs apart by exerciseIndex or by the
    /// single reading.
    /// </summary>
    private static MeasuredAngleData Run(string date, int index, float degrees) => new()
    {
        date = date,
        programmeDay = 1,
        exerciseIndex = index,
        readings = [new AngleReading { measure = "WRIST_RADIAL", degrees = degrees, spread = 1.5f }],
    };

    [Fact]
    public async Task Days_come_back_compact_with_sets_skips_and_answers_and_a_later_ask_gets_only_what_changed()
    {
        var token = await s.RegisterAsync("ida@example.org");
        // The later date is posted first, so the ascending order asserted below cannot simply be
        // the order of arrival.
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/game/create", Day("2026.03.14", 4, [1, 2], "sore", 3, 4), token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/game/create", Day("2026.03.13", 2, [], ""), token)).Status);

        // Puts the version a minute after both writes. A row counts as changed by its write time,
        // so this gap keeps the two days out of the next ask.
        s.Clock.Now = s.Clock.Now.AddMinutes(1);
        var first = await s.GetAsync("/1.0.0/game/all?since=0", token);
        Assert.DoesNotContain("\n", first.Text);
        Assert.Equal(["days", "version"], first.Members());
        var all = first.Read<DayRecords>();
        Assert.Equal(["2026.03.13", "2026.03.14"], all.days.Select(d => d.date));
        var day = all.days[1];
        Assert.Equal((4, "sore", "1,2", "3,4"), (day.sets[0].setNumber, day.questionnaire.comment, string.Join(",", day.questionnaire.numbers), string.Join(",", day.skipped)));
        // The version is the server clock at the time of the ask, in Unix seconds, not the time of
        // the newest row.
        Assert.Equal(s.Clock.Now.ToUnixTimeSeconds(), all.version);

        // Ten minutes on, one day is sent again: the device that kept the version gets that day alone.
        s.Clock.Now = s.Clock.Now.AddMinutes(10);
        await s.PostAsync("/1.0.0/game/create", Day("2026.03.13", 3, [0, 0], "better"), token);
        s.Clock.Now = s.Clock.Now.AddMinutes(1);
        var later = (await s.GetAsync("/1.0.0/game/all?since=" + all.version, token)).Read<DayRecords>();
        // The 13th comes back once, with set number 3 in place of 2: a second upload for a date
        // replaces what the download shows for it.
        Assert.Equal([("2026.03.13", 3)], later.days.Select(d => (d.date, d.sets[0].setNumber)));
        Assert.Equal(s.Clock.Now.ToUnixTimeSeconds(), later.version);
        // The last write now lies a minute before `later.version`, so asking with that version
        // must give an empty list rather than repeat the day.
        s.Clock.Now = s.Clock.Now.AddMinutes(1);
        Assert.Empty((await s.GetAsync("/1.0.0/game/all?since=" + later.version, token)).Read<DayRecords>().days);
    }

    [Fact]
    public async Task With_instances_side_by_side_rows_within_the_clock_slack_before_the_version_come_again()
    {
        // This local `s` hides the field, so the requests below go to a server with a slack of 300
        // seconds and not to the one from `InitializeAsync`.
        await using var s = await TestServer.StartAsync(new() { ["Limits:RestoreClockSlackSeconds"] = "300" });
        var token = await s.RegisterAsync("ida@example.org");
        await s.PostAsync("/1.0.0/game/create", Day("2026.03.13", 1, [], ""), token);
        var written = s.Clock.Now.ToUnixTimeSeconds();
        s.Clock.Now = s.Clock.Now.AddHours(1);
        // The slack is subtracted from `since`, and the bound is inclusive. With a row written at
        // W, since = W + 300 reaches back to exactly W and returns it; W + 301 reaches back only
        // to W + 1 and misses it.
        Assert.Single((await s.GetAsync("/1.0.0/game/all?since=" + (written + 300), token)).Read<DayRecords>().days);
        Assert.Empty((await s.GetAsync("/1.0.0/game/all?since=" + (written + 301), token)).Read<DayRecords>().days);
    }

    [Fact]
    public async Task Angles_keep_their_first_form_for_a_program_that_does_not_ask_for_the_new_one()
    {
        var token = await s.RegisterAsync("ida@example.org");
        await s.PostAsync("/1.0.0/angle/create", Run("2026.03.14", 0, 12), token);

        // Leaving out `since` is what selects the first form: indented text with `angles` as its
        // only member and no version. Even `since=0` switches to the compact form.
        var old = await s.GetAsync("/1.0.0/angle/all", token);
        Assert.Equal(["angles"], old.Members());
        Assert.Contains("\n    \"angles\": [", old.Text);

        s.Clock.Now = s.Clock.Now.AddMinutes(1);
        var compact = await s.GetAsync("/1.0.0/angle/all?since=0", token);
        Assert.DoesNotContain("\n", compact.Text);
        var changes = compact.Read<AngleChanges>();
        Assert.Equal(12f, changes.angles.Single().readings.Single().degrees);
        // The member names are the first form's.
        Assert.Contains("\"exerciseIndex\":0", compact.Text);

        // The first run was written a minute before `changes.version` and the second is written an
        // hour after it, so only index 5 may return.
        s.Clock.Now = s.Clock.Now.AddHours(1);
        await s.PostAsync("/1.0.0/angle/create", Run("2026.03.14", 5, 20), token);
        var later = (await s.GetAsync("/1.0.0/angle/all?since=" + changes.version, token)).Read<AngleChanges>();
        Assert.Equal([5], later.angles.Select(a => a.exerciseIndex));
    }

    /// <summary>
    /// In the third case `br` is named but has a quality of 0, which means refused, so the answer
    /// must fall back to gzip. The empty string stands for sending no header, and null for an
    /// answer without Content-Encoding.
    /// </summary>
    [Theory]
    // what the client accepts; the encoding of the answer
    [InlineData("br", "br")]
    [InlineData("gzip, deflate", "gzip")]
    [InlineData("br;q=0, gzip", "gzip")]
    [InlineData("", null)]
    public async Task A_download_is_compressed_as_the_client_accepts(string accept, string? encoding)
    {
        var token = await s.RegisterAsync("ida@example.org");
        // Fifteen nearly identical runs give repetitive text, long enough for the size check at
        // the end to mean something.
        for (int i = 0; i < 15; i++) await s.PostAsync("/1.0.0/angle/create", Run("2026.03.14", i, i), token);
        // The uncompressed text to compare with. The answer carries a version, so the clock is not
        // moved between this ask and the next.
        var plain = (await s.GetAsync("/1.0.0/angle/all?since=0", token)).Text;

        // Built by hand to control Accept-Encoding and to get at the raw bytes. `s.Http` must not
        // decompress by itself: a handler that does also removes the Content-Encoding header
        // asserted below.
        using var request = new HttpRequestMessage(HttpMethod.Get, "1.0.0/angle/all?since=0");
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        if (accept.Length > 0) request.Headers.TryAddWithoutValidation("Accept-Encoding", accept);
        using var response = await s.Http.SendAsync(request);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // `SingleOrDefault` gives null when no encoding is set and throws when there are several,
        // so stacked encodings fail too.
        Assert.Equal(encoding, response.Content.Headers.ContentEncoding.SingleOrDefault());
        using Stream body = encoding switch
        {
            "br" => new BrotliStream(new MemoryStream(bytes), CompressionMode.Decompress),
            "gzip" => new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress),
            _ => new MemoryStream(bytes),
        };
        Assert.Equal(plain, new StreamReader(body, Encoding.UTF8).ReadToEnd());
        if (encoding != null) Assert.True(bytes.Length < plain.Length / 3, $"{bytes.Length} of {plain.Length}");
    }

    /// <summary>
    /// A negative number, a word and a repeated parameter all get the same 400 and message, instead
    /// of being read as 0 and answered with a full download.
    /// </summary>
    [Theory]
    [InlineData("/1.0.0/game/all?since=-1")]
    [InlineData("/1.0.0/angle/all?since=yesterday")]
    [InlineData("/1.0.0/game/all?since=1&since=2")]
    public async Task A_since_that_is_not_a_version_is_refused(string path)
    {
        var token = await s.RegisterAsync("ida@example.org");
        var a = await s.GetAsync(path, token);
        Assert.Equal((HttpStatusCode.BadRequest, "since must be a version the backend gave, or 0."), (a.Status, a.Message));
    }

    [Fact]
    public async Task Skips_outside_the_day_are_refused()
    {
        var token = await s.RegisterAsync("ida@example.org");
        // The 64 falls into the `skipped` parameter. The row count afterwards shows that the whole
        // upload was turned down, not stored without the skip.
        var a = await s.PostAsync("/1.0.0/game/create", Day("2026.03.14", 1, [], "", 64), token);
        Assert.Equal(HttpStatusCode.BadRequest, a.Status);
        Assert.Equal(0, s.CountRows("SELECT COUNT(*) FROM days"));
    }
}
