using System.Globalization;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Regrip.App.Tracking;
using Regrip.Contract;
using Regrip.Platform.Json;
using Regrip.Server;

namespace Regrip.Bench;

/// <summary>
/// Bytes a sign-in downloads per day of history, the first form against the lean one, measured on
/// the wire against the reference backend on 127.0.0.1 in the same run: one patient with 1, 60 and
/// 400 days, each day with its day record (15 set entries, three run results, the questionnaire
/// with a comment) and the three measuring exercises run in each of the three time slots (nine
/// runs: fingers, wrist and forearm angles). First form: hand, best improvements, feelings and
/// every run indented. Lean: hand, best improvements, every day record and every run, compact and
/// compressed as the program asks; and a catch-up after one more day (only what the device lacks).
/// </summary>
public static class RestoreBytesCheck
{
    public static void Run(string[] args)
    {
        int[] sizes = args.Length > 1 ? args[1..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [1, 60, 400];
        Console.WriteLine("days | first form B/day | lean B/day | lean / first | compact, uncompressed / first | catch-up after one more day B");
        foreach (var days in sizes)
        {
            var (first, lean, compact, catchUp) = Measure(days).GetAwaiter().GetResult();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{days,4} | {first / days,15:0} | {lean / days,10:0} | {lean / first,12:0.000} | {compact / first,29:0.000} | {catchUp,8:0}"));
        }
    }

    private sealed class Clock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now = now;
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    private static async Task<(double First, double Lean, double Compact, double CatchUp)> Measure(int days)
    {
        var folder = Path.Combine(Path.GetTempPath(), "regrip-restore-bytes-" + Guid.NewGuid().ToString("N"));
        var start = new DateTimeOffset(2026, 1, 5, 9, 0, 0, TimeSpan.Zero);
        var clock = new Clock(start);
        var server = await RegripServer.StartAsync(new Dictionary<string, string?>
        {
            ["Storage:DataFolder"] = folder,
            ["Auth:Argon2MemoryKiB"] = "8",
            ["Auth:Argon2Iterations"] = "1",
            ["Limits:DataRequestsPerUser"] = "1000000",
            // The history is written day by day on a moving clock: one token and room for the day after.
            ["Auth:TokenLifetimeDays"] = "3650",
            ["Limits:MaxDaysPerUser"] = "1000",
        }, null, s => s.AddSingleton<TimeProvider>(clock));
        try
        {
            // Nothing decompressed on the way in: the bytes counted are the ones that travel.
            using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None }) { BaseAddress = server.BaseAddress };
            var login = await Post(http, "1.0.0/user/registration", JsonRecord.Serialize(new UserRequest { emailAddress = "bench@example.org", password = "bench-password-1" }), null);
            var token = JsonRecord.Deserialize<LoginResponse>(login).token.accessToken;
            await Post(http, "1.0.0/hand/create", JsonRecord.Serialize(Hands()), token);
            for (int d = 0; d < days; d++)
            {
                clock.Now = start.AddDays(d);
                var date = clock.Now.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);
                await Post(http, "1.0.0/game/create", JsonRecord.Serialize(Day(date, d + 1)), token);
                foreach (var run in Runs(date, d + 1)) await Post(http, "1.0.0/angle/create", JsonRecord.Serialize(run), token);
            }
            clock.Now = start.AddDays(days).AddHours(1);
            long shared = await Get(http, "1.0.0/hand", token, false) + await Get(http, "1.0.0/game/improvement", token, false);
            long first = shared + await Get(http, "1.0.0/feeling/all", token, false) + await Get(http, "1.0.0/angle/all", token, false);
            long lean = shared + await Get(http, "1.0.0/game/all?since=0", token, true) + await Get(http, "1.0.0/angle/all?since=0", token, true);
            long compact = shared + await Get(http, "1.0.0/game/all?since=0", token, false) + await Get(http, "1.0.0/angle/all?since=0", token, false);

            // One more day on another device, then this one catches up with the versions it kept.
            var versionText = await Text(http, "1.0.0/game/all?since=0", token);
            var dayVersion = JsonRecord.Deserialize<DayRecords>(versionText).version;
            var angleVersion = JsonRecord.Deserialize<AngleChanges>(await Text(http, "1.0.0/angle/all?since=0", token)).version;
            clock.Now = start.AddDays(days).AddHours(2);
            var next = clock.Now.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);
            await Post(http, "1.0.0/game/create", JsonRecord.Serialize(Day(next, days + 1)), token);
            foreach (var run in Runs(next, days + 1)) await Post(http, "1.0.0/angle/create", JsonRecord.Serialize(run), token);
            clock.Now = clock.Now.AddHours(1);
            long catchUp = await Get(http, "1.0.0/game/all?since=" + dayVersion, token, true) + await Get(http, "1.0.0/angle/all?since=" + angleVersion, token, true);
            return (first, lean, compact, catchUp);
        }
        finally
        {
            await server.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static async Task<string> Post(HttpClient http, string path, string body, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        if (token != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (text.Contains("\"message\": \"", StringComparison.Ordinal) && !text.Contains("\"message\": \"\"", StringComparison.Ordinal))
            throw new InvalidOperationException(path + ": " + text);
        return text;
    }

    private static async Task<string> Text(HttpClient http, string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    // The body's bytes as they come over the connection; compressed ones when the program's encodings are offered.
    private static async Task<long> Get(HttpClient http, string path, string token, bool compressed)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        if (compressed) request.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip, br");
        using var response = await http.SendAsync(request);
        return (await response.Content.ReadAsByteArrayAsync()).LongLength;
    }

    private static BasicMeasuredData Hands()
    {
        var r = new BasicMeasuredData();
        foreach (var h in new[] { r.healthyHand, r.sickHand })
        {
            h.isMeasured = h.closingMeasured = h.openingMeasured = h.wristMeasured = h.forearmMeasured = true;
            h.closingIndex = h.closingMiddle = h.closingRing = h.closingPinky = 0.8123f;
            h.openingIndex = h.openingMiddle = h.openingRing = h.openingPinky = 1.6234f;
            h.wristSideRight = 31.25f; h.wristSideLeft = -24.5f; h.rightMax = -61.2f; h.leftMax = 58.7f;
        }
        return r;
    }

    private static TimeZoneSaveJSON Day(string date, int programmeDay)
    {
        var d = new TimeZoneSaveJSON
        {
            date = date,
            questionnaire = new DayQuestionnaireRequest { day = programmeDay, numbers = [1, 2, 2, 1, 3], comment = "Etwas steif am Morgen, abends besser." },
            skipped = [9],
        };
        for (int k = 0; k < TimeZoneSaveJSON.Entries; k++) d.sets[k] = new SetData { setNumber = k == 9 ? 0 : 4, exerciseType = k % 5 };
        for (int slot = 0; slot < 3; slot++)
            d.improvementPercents.Add(new MeasuredImprovementData { exerciseIndex = slot * 5, fingerFist = 0.4137f + programmeDay * 0.001f, fingerExtension = 0.5521f, wristMovement = 0.3318f, forearmMovement = 0.2874f });
        return d;
    }

    // Fingers, wrist and forearm in each slot, with the readings a run holds (degrees and spreads of real-looking precision).
    private static IEnumerable<MeasuredAngleData> Runs(string date, int programmeDay)
    {
        var rng = new Random(programmeDay);
        float Deg(float around) => MathF.Round(around + (float)(rng.NextDouble() * 10 - 5), 4);
        float Spread() => MathF.Round((float)(rng.NextDouble() * 3), 4);
        for (int slot = 0; slot < 3; slot++)
        {
            var fingers = new List<AngleReading>();
            foreach (var measure in AngleMeasures.All.Where(m => !m.StartsWith("WRIST_", StringComparison.Ordinal) && !m.StartsWith("FOREARM_", StringComparison.Ordinal)))
                fingers.Add(new AngleReading { measure = measure, degrees = Deg(60), spread = Spread() });
            yield return new MeasuredAngleData { date = date, programmeDay = programmeDay, exerciseIndex = slot * 5, readings = fingers };
            yield return new MeasuredAngleData
            {
                date = date,
                programmeDay = programmeDay,
                exerciseIndex = slot * 5 + 1,
                readings = [new() { measure = AngleMeasures.WristRadial, degrees = Deg(18), spread = Spread() }, new() { measure = AngleMeasures.WristUlnar, degrees = Deg(28), spread = Spread() }],
            };
            yield return new MeasuredAngleData
            {
                date = date,
                programmeDay = programmeDay,
                exerciseIndex = slot * 5 + 2,
                readings = [new() { measure = AngleMeasures.ForearmSupination, degrees = Deg(70), spread = Spread() }, new() { measure = AngleMeasures.ForearmPronation, degrees = Deg(72), spread = Spread() }],
            };
        }
    }
}
