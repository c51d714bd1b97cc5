/*
 * Drives a running server over HTTP and checks what it stores and gives back for hand records, day
 * records, best improvements and feelings, and how it refuses bad requests. xUnit makes a new
 * instance of the class for each test case, so InitializeAsync starts a separate TestServer before
 * the case and DisposeAsync stops it afterwards. A case registers an account, sends records with
 * its token, then reads them back through the API or counts rows in the database. The row counts
 * span whole tables, so they hold only because a case starts with empty ones.
 */
using System.Net;
using System.Text.Json;
using Regrip.Platform.Json;

namespace Regrip.Server.Tests;

public sealed class DataTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run; xUnit awaits that before it calls the test method.
    /// </summary>
    private TestServer s = null!;
    public async Task InitializeAsync() => s = await TestServer.StartAsync();
    public async Task DisposeAsync() => await s.DisposeAsync();

    /// <summary>
    /// The member names of one hand in the order they are sent. Assert.Equal compares the sequences
    /// position by position, so a renamed, added, missing or moved member fails the test.
    /// </summary>
    private static readonly string[] HandMembers =
    [
        "isMeasured", "closingMeasured", "closingThumb", "closingIndex", "closingMiddle", "closingRing", "closingPinky",
        "openingMeasured", "openingThumb", "openingIndex", "openingMiddle", "openingRing", "openingPinky",
        "wristMeasured", "wristSideLeft", "wristSideRight", "forearmMeasured", "rightMax", "leftMax",
    ];

    [Fact]
    public async Task A_user_without_an_upload_gets_a_new_hand_record_and_empty_progress()
    {
        var token = await s.RegisterAsync("new@example.org");
        var hand = await s.GetAsync("/1.0.0/hand", token);
        Assert.Equal(HttpStatusCode.OK, hand.Status);
        Assert.Equal(["healthyHand", "sickHand"], hand.Members());
        Assert.Equal(HandMembers, hand.Members("healthyHand"));
        // Comparing the whole text also covers what the name checks leave out: the default values,
        // the layout and the members of sickHand.
        Assert.Equal(JsonRecord.Serialize(new BasicMeasuredData()), hand.Text);

        var best = await s.GetAsync("/1.0.0/game/improvement", token);
        Assert.Equal(["highestImprovement"], best.Members());
        Assert.Equal(["fingerFist", "wristMovement", "forearmMovement", "fingerExtension"], best.Members("highestImprovement"));
        Assert.Equal(JsonRecord.Serialize(new BestImprovementResponse()), best.Text);

        var feelings = await s.GetAsync("/1.0.0/feeling/all", token);
        Assert.Equal(["feelings"], feelings.Members());
        // GetProperty throws when the member is missing and GetArrayLength when it is not an
        // array, so only a real empty array passes, not null.
        Assert.Equal(0, JsonDocument.Parse(feelings.Text).RootElement.GetProperty("feelings").GetArrayLength());
    }

    [Fact]
    public async Task The_hand_record_comes_back_as_the_same_text_it_was_sent_as()
    {
        var token = await s.RegisterAsync("hand@example.org");
        var record = new BasicMeasuredData();
        // The values differ from one another, so two swapped members would show. 0.123456789f has
        // more digits than a float keeps; it is rounded here, before sending, and the text must
        // then stay the same.
        record.healthyHand = new MeasuredHandData
        {
            isMeasured = true,
            closingMeasured = true,
            closingThumb = 0.123456789f,
            closingIndex = 0.31f,
            closingMiddle = 0.3f,
            closingRing = 0.29f,
            closingPinky = 0.27f,
            openingMeasured = true,
            openingThumb = 1.2f,
            openingIndex = 1.9f,
            openingMiddle = 2.01f,
            openingRing = 1.8f,
            openingPinky = 1.5f,
            wristMeasured = true,
            wristSideLeft = -31.5f,
            wristSideRight = 42.25f,
            forearmMeasured = true,
            rightMax = -0.8f,
            leftMax = 0.75f,
        };
        // The sick hand keeps its defaults except for these two members, so the record mixes
        // measured values with untouched ones. The tiny negative number checks that its text form
        // survives as well.
        record.sickHand.wristMeasured = true;
        record.sickHand.wristSideLeft = -1e-7f;
        var sent = JsonRecord.Serialize(record);

        var up = await s.SendAsync(HttpMethod.Post, "/1.0.0/hand/create", sent, token);
        Assert.Equal(HttpStatusCode.OK, up.Status);
        // Success is code 0 with empty message and data. The full text is compared, so member
        // order and the indentation by four spaces are part of the check.
        Assert.Equal("{\n    \"code\": 0,\n    \"message\": \"\",\n    \"data\": \"\"\n}", up.Text);

        var down = await s.GetAsync("/1.0.0/hand", token);
        // Equal text is stricter than equal values: a number written in another form, such as with
        // more digits, would fail here.
        Assert.Equal(sent, down.Text);
        Assert.Equal(float.MaxValue, down.Read<BasicMeasuredData>().sickHand.closingThumb);

        // A record with members missing reads with defaults, as the application reads it.
        await s.SendAsync(HttpMethod.Post, "/1.0.0/hand/create", """{"healthyHand": {"isMeasured": true, "closingRing": 3.4028234663852886E+38}}""", token);
        // The second upload replaces the first record and is not merged into it: closingPinky was
        // 0.27 before and now reads as float.MaxValue, its default.
        var partial = (await s.GetAsync("/1.0.0/hand", token)).Read<BasicMeasuredData>();
        Assert.True(partial.healthyHand.isMeasured);
        Assert.Equal(float.MaxValue, partial.healthyHand.closingPinky);
        // The number sent is float.MaxValue written with the digits of a double. It must read back
        // as exactly that float and not be refused as too large.
        Assert.Equal(float.MaxValue, partial.healthyHand.closingRing);
        // sickHand was not in the body at all, yet it reads as an object with defaults, not as
        // null.
        Assert.False(partial.sickHand.isMeasured);
    }

    /// <summary>
    /// Builds a day record for upload; each further argument becomes one entry of
    /// improvementPercents.
    /// </summary>
    private static TimeZoneSaveJSON Day(string date, int[] numbers, params MeasuredImprovementData[] results)
    {
        var day = new TimeZoneSaveJSON { date = date, improvementPercents = [.. results] };
        // With no numbers the questionnaire is left as the record's constructor makes it, and such
        // a day adds no entry to the feelings.
        if (numbers.Length > 0)
            day.questionnaire = new DayQuestionnaireRequest { day = 1, numbers = numbers, comment = "geht so" };
        // Writes into a slot that the new record must already have; with an empty sets array this
        // would throw.
        day.sets[0] = new SetData { setNumber = 4, exerciseType = 0 };
        return day;
    }

    [Fact]
    public async Task Day_records_give_the_best_improvements_and_the_feelings_oldest_first()
    {
        var token = await s.RegisterAsync("days@example.org");
        // The days are sent as 13, 11 and 12 March, so a list in order of arrival would differ
        // from the expected one by date.
        var uploads = new[]
        {
            Day("2026.03.13", [1, 2, 3], new MeasuredImprovementData { exerciseIndex = 0, fingerFist = 0.4f, fingerExtension = 0.2f }),
            Day("2026.03.11", [0, 0, 4], new MeasuredImprovementData { exerciseIndex = 1, wristMovement = 0.55f },
                new MeasuredImprovementData { exerciseIndex = 2, forearmMovement = 0.125f, fingerFist = 0.1f }),
            Day("2026.03.12", []),
        };
        foreach (var d in uploads)
        {
            var a = await s.PostAsync("/1.0.0/game/create", d, token);
            Assert.Equal(HttpStatusCode.OK, a.Status);
            Assert.Equal("", a.Message);
        }

        var best = (await s.GetAsync("/1.0.0/game/improvement", token)).Read<BestImprovementResponse>().highestImprovement;
        // The best of each member is taken on its own over all days and entries: fingerFist is 0.4
        // from 13 March, not 0.1 from the 11th, while the wrist and forearm values come from two
        // separate entries of 11 March.
        Assert.Equal((0.4f, 0.55f, 0.125f, 0.2f), (best.fingerFist, best.wristMovement, best.forearmMovement, best.fingerExtension));

        var feelings = await s.GetAsync("/1.0.0/feeling/all", token);
        // Three days but two lists: 11 March comes first although it was sent second, and 12 March
        // has no numbers.
        Assert.Equal("[[0,0,4],[1,2,3]]", JsonSerializer.Serialize(JsonDocument.Parse(feelings.Text).RootElement.GetProperty("feelings")));

        // The same day sent again (second questionnaire, or a queue entry repeated) replaces it.
        await s.PostAsync("/1.0.0/game/create", Day("2026.03.13", [4, 4, 4], new MeasuredImprovementData { fingerFist = 0.3f }), token);
        feelings = await s.GetAsync("/1.0.0/feeling/all", token);
        Assert.Equal("[[0,0,4],[4,4,4]]", JsonSerializer.Serialize(JsonDocument.Parse(feelings.Text).RootElement.GetProperty("feelings")));
        best = (await s.GetAsync("/1.0.0/game/improvement", token)).Read<BestImprovementResponse>().highestImprovement;
        // The best can go down. The replaced day held 0.4, so a running maximum would still say
        // 0.4; of the days now stored, 0.3 beats the 0.1 of 11 March.
        Assert.Equal(0.3f, best.fingerFist);

        // The stored day is the record in the application's form, without indentation.
        var compact = JsonSerializer.Serialize(JsonDocument.Parse(
            JsonRecord.Serialize(Day("2026.03.13", [4, 4, 4], new MeasuredImprovementData { fingerFist = 0.3f }))).RootElement);
        // The body is part of the condition, so a count of 1 needs the stored text to equal the
        // compact form exactly.
        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM days WHERE day_date = '2026.03.13' AND body = $b", ("$b", compact)));
    }

    /// <summary>
    /// Both ends of the range from 0 to 1 belong to it. The values just outside, such as 1.01, are
    /// among the refused bodies further down.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]   // the healthy hand's range reached
    public async Task Improvements_at_the_ends_of_their_range_are_stored(float value)
    {
        var token = await s.RegisterAsync($"ends{Guid.NewGuid():N}@example.org");
        var day = Day("2026.03.14", [], new MeasuredImprovementData { fingerFist = value, fingerExtension = value, wristMovement = value, forearmMovement = value });
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/game/create", day, token)).Status);
        Assert.Equal(value, (await s.GetAsync("/1.0.0/game/improvement", token)).Read<BestImprovementResponse>().highestImprovement.forearmMovement);
    }

    [Fact]
    public async Task Concurrent_uploads_are_all_stored()
    {
        var tokens = await Task.WhenAll(Enumerable.Range(0, 4).Select(u => s.RegisterAsync($"busy{u}@example.org")));
        // i % 4 picks the account and i / 4 the day: uploads 0 to 3 are 1 January for the four
        // accounts, upload 79 is 20 January for the last one. No account gets the same date twice,
        // so no upload replaces another.
        var answers = await Task.WhenAll(Enumerable.Range(0, 80).Select(i =>
            s.PostAsync("/1.0.0/game/create", Day(new DateOnly(2026, 1, 1).AddDays(i / 4).ToString("yyyy.MM.dd"), [i]), tokens[i % 4])));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        foreach (var token in tokens)
        {
            var feelings = JsonDocument.Parse((await s.GetAsync("/1.0.0/feeling/all", token)).Text).RootElement.GetProperty("feelings");
            // 80 uploads over 4 accounts make 20 days each, and each day carries one list of
            // numbers. A lost write would make this smaller.
            Assert.Equal(20, feelings.GetArrayLength());
        }
    }

    [Fact]
    public async Task A_day_record_without_a_date_is_filed_under_the_servers_today()
    {
        var token = await s.RegisterAsync("nodate@example.org");
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/game/create", Day("", [2]), token)).Status);
        // The expected date is fixed, so this holds only while the test server's clock stands on
        // 14 March 2026.
        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM days WHERE day_date = '2026.03.14'"));
    }

    /// <summary>
    /// The cases go from the outside in: no body, broken JSON, JSON of the wrong shape, then values
    /// out of range. 1e39 is beyond what a float can hold and fails while reading, whereas 1e30
    /// fits a float and is refused by the range check. The entry {} before 1.01 shows that later
    /// entries are checked too.
    /// </summary>
    [Theory]
    [InlineData("/1.0.0/game/create", "", "The request has no body.")]
    [InlineData("/1.0.0/game/create", "{\"date\": ", "The request body is not valid JSON of the expected form.")]
    [InlineData("/1.0.0/game/create", "[1, 2]", "The request body is not valid JSON of the expected form.")]
    [InlineData("/1.0.0/game/create", "null", "The request body must be a JSON object.")]
    [InlineData("/1.0.0/game/create", "{\"sets\": \"many\"}", "The request body is not valid JSON of the expected form.")]
    [InlineData("/1.0.0/game/create", "{\"date\": \"14.03.2026\"}", "date must be a date of the form yyyy.MM.dd.")]
    [InlineData("/1.0.0/hand/create", "{\"healthyHand\": {\"closingThumb\": 1e39}}", "The request body is not valid JSON of the expected form.")]
    [InlineData("/1.0.0/hand/create", "<html>", "The request body is not valid JSON of the expected form.")]
    [InlineData("/1.0.0/game/create", "{\"date\": \"2026.03.14\", \"improvementPercents\": [{\"fingerFist\": 1e30}]}", "improvementPercents values must lie between 0 and 1.")]
    [InlineData("/1.0.0/game/create", "{\"date\": \"2026.03.14\", \"improvementPercents\": [{\"wristMovement\": -0.25}]}", "improvementPercents values must lie between 0 and 1.")]
    [InlineData("/1.0.0/game/create", "{\"date\": \"2026.03.14\", \"improvementPercents\": [{}, {\"forearmMovement\": 1.01}]}", "improvementPercents values must lie between 0 and 1.")]
    public async Task Bad_bodies_are_refused_with_a_message_and_nothing_is_stored(string path, string body, string message)
    {
        var token = await s.RegisterAsync($"bad{Guid.NewGuid():N}@example.org");
        var a = await s.SendAsync(HttpMethod.Post, path, body, token);
        Assert.Equal(HttpStatusCode.BadRequest, a.Status);
        Assert.Equal(message, a.Message);
        // One sum over both tables serves both paths: a row stored in either makes it more than 0.
        Assert.Equal(0, s.CountRows("SELECT (SELECT COUNT(*) FROM days) + (SELECT COUNT(*) FROM hands)"));
    }

    /// <summary>The body's bytes, as hex: their encoding is judged before the JSON is.</summary>
    [Theory]
    // A UTF-8 byte order mark is dropped before the record is read.
    [InlineData("EFBBBF7B2264617465223A2022323032362E30332E3134227D", null)]
    // A UTF-16 text that says so with its byte order mark is read as UTF-16.
    [InlineData("FFFE7B002200640061007400650022003A002000220032003000320036002E00300033002E003100340022007D00", null)]
    // A broken UTF-8 sequence inside the comment is named as such, not as bad JSON.
    [InlineData("7B2264617465223A2022323032362E30332E3134222C20227175657374696F6E6E61697265223A207B22636F6D6D656E74223A2022C328227D7D", "The request body is not UTF-8 text.")]
    // White space only is no body, also a no-break space.
    [InlineData("200A090D", "The request has no body.")]
    [InlineData("C2A0", "The request has no body.")]
    public async Task A_day_body_is_read_by_its_encoding(string hex, string? message)
    {
        var token = await s.RegisterAsync($"bytes{Guid.NewGuid():N}@example.org");
        // Sent as raw bytes, because a string would be encoded anew and lose the byte order mark
        // or the broken sequence under test.
        var a = await s.PostBytesAsync("/1.0.0/game/create", Convert.FromHexString(hex), token);
        if (message is null)
        {
            // Assert.True is used for its message: on failure it shows the server's answer, not
            // just two status codes.
            Assert.True(a.Status == HttpStatusCode.OK, a.Text);
            Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM days WHERE day_date = '2026.03.14'"));
        }
        else
        {
            Assert.Equal(HttpStatusCode.BadRequest, a.Status);
            Assert.Equal(message, a.Message);
            Assert.Equal(0, s.CountRows("SELECT COUNT(*) FROM days"));
        }
    }

    [Fact]
    public async Task Unknown_paths_and_methods_answer_the_error_shape()
    {
        // No token is sent, so an unknown path must answer 404 before any check of the sign-in
        // could answer 401.
        var notFound = await s.GetAsync("/1.0.0/nothing", null);
        Assert.Equal(HttpStatusCode.NotFound, notFound.Status);
        Assert.NotEqual("", notFound.Message);
        // The path exists but not for GET, hence 405 and not 404. The wording of both messages is
        // left open; they just must not be empty.
        var wrongMethod = await s.GetAsync("/1.0.0/user/login", null);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, wrongMethod.Status);
        Assert.NotEqual("", wrongMethod.Message);
    }
}
