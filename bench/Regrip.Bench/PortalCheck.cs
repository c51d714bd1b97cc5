/*
 * Starts a real server on a temporary SQLite folder, seeds it straight through its stores, then
 * signs in over HTTP as the seeded therapist and requests pages one after another. A middleware
 * put in by a startup filter times each request and files it under the label that the client loop
 * sets just before sending, so client and server share one Timings object. After the HTTP rounds
 * the same store and directory are called directly, to split up the list's cost. Everything ends
 * in one table of medians, 90th percentiles and ratios to the trivial request.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Regrip.Server;
using Regrip.Server.Portal;
using Regrip.Server.Protocol;
using Regrip.Server.Storage;

namespace Regrip.Bench;

/// <summary>
/// The portal with one therapist's 500 patients of 60 days each: the server's time for the patient
/// list (the first after a start, which works out every summary, and the later ones) and for a
/// patient's page, as ratios of the server's time for the trivial endpoint (GET /version) in the same
/// run. Server time is taken inside the process, from the first middleware to the answer's end, so
/// the loopback's cost is in neither. Requests go one at a time, rounds alternate between the kinds.
/// <c>dotnet run -c Release --project bench/Regrip.Bench -- portal [--patients N] [--days N] [--rounds N]</c>
/// </summary>
public static class PortalCheck
{
    /// <summary>
    /// Durations in microseconds, grouped by the label current when a request finishes. This works
    /// only because requests go one at a time; parallel requests would be filed under each other's
    /// labels.
    /// </summary>
    private sealed class Timings
    {
        public readonly Dictionary<string, List<double>> ByKind = new();
        public string Kind = "";

        public void Add(double microseconds)
        {
            // The middleware calls this from server threads, while the lists are created and read
            // by the benchmark's own flow.
            lock (ByKind)
            {
                // An empty label means nobody is measuring, which keeps the login page and the
                // sign-in post out of the results.
                if (Kind.Length == 0) return;
                if (!ByKind.TryGetValue(Kind, out var list)) ByKind[Kind] = list = new List<double>();
                list.Add(microseconds);
            }
        }
    }

    /// <summary>
    /// Registered as a service before the server starts, so the timing goes in without any change
    /// to the server's own pipeline.
    /// </summary>
    private sealed class TimingFilter(Timings timings) : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            // Added before next(app), so it wraps the middleware that next adds and its time
            // includes theirs. A request that throws past it records nothing.
            app.Use(async (HttpContext ctx, RequestDelegate inner) =>
            {
                var started = Stopwatch.GetTimestamp();
                await inner(ctx);
                timings.Add(Stopwatch.GetElapsedTime(started).TotalMicroseconds);
            });
            next(app);
        };
    }

    public static void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    /// <summary>
    /// Takes the argument after the name: "--days 30" gives 30. A missing name, or one standing
    /// last without a value, gives the fallback; a value that isn't a whole number throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static async Task RunAsync(string[] args)
    {
        int patients = Option(args, "--patients", 500), days = Option(args, "--days", 60), rounds = Option(args, "--rounds", 30);
        var folder = Path.Combine(Path.GetTempPath(), "regrip-portal-bench-" + Guid.NewGuid().ToString("N"));
        var timings = new Timings();
        try
        {
            // Declared inside the try, so the server is disposed before the finally block deletes
            // the folder holding its database. The low Argon2 memory and iteration count keep
            // password hashing cheap during set-up.
            await using var server = await RegripServer.StartAsync(new Dictionary<string, string?>
            {
                ["Storage:Provider"] = "sqlite",
                ["Storage:DataFolder"] = folder,
                ["Auth:Argon2MemoryKiB"] = "8",
                ["Auth:Argon2Iterations"] = "1",
            }, null, s => s.AddSingleton<IStartupFilter>(new TimingFilter(timings)));
            var seeded = Stopwatch.StartNew();
            var (email, firstPatient) = await SeedAsync(server.Services, patients, days);
            Console.WriteLine($"Seeded {patients} patients x {days} days in {seeded.Elapsed.TotalSeconds:0.0} s");

            var cookies = new CookieContainer();
            // Redirects aren't followed because the redirect itself is the sign of a successful
            // sign-in below. The cookie container carries the session into the later requests.
            using var http = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
            var login = await http.GetStringAsync("portal/login");
            // The form's antiforgery token has to go back with the post. It is read from an HTML
            // attribute, hence the decoding.
            var token = WebUtility.HtmlDecode(Regex.Match(login, "name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"").Groups[1].Value);
            var signIn = await http.PostAsync("portal/login", new FormUrlEncodedContent(new Dictionary<string, string>
            { ["email"] = email, ["password"] = "bench password", ["__RequestVerificationToken"] = token }));
            if (signIn.StatusCode != HttpStatusCode.Redirect) throw new InvalidOperationException("The sign-in failed: " + signIn.StatusCode);

            async Task Get(string kind, string path)
            {
                // The label must be set before sending, since the middleware reads it when the
                // request ends, and it is cleared only after the whole body has been read.
                timings.Kind = kind;
                using var answer = await http.GetAsync(path);
                await answer.Content.ReadAsByteArrayAsync();
                if (answer.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException(path + ": " + answer.StatusCode);
                timings.Kind = "";
            }
            // Must stay ahead of the warm-up: this is the single sample of a list request with
            // nothing worked out yet.
            await Get("list, first", "portal/patients");
            // Warm-up times are collected under their own label, which the table leaves out.
            // Patient ids are counted up from the first one, so this relies on consecutive ids and
            // at least 20 patients.
            for (int i = 0; i < 20; i++) { await Get("warm-up", "version"); await Get("warm-up", "portal/patients"); await Get("warm-up", $"portal/patients/{firstPatient + i}"); }
            for (int r = 0; r < rounds; r++)
            {
                // Twenty trivial requests a round, 600 in 30 rounds, steady the median that every
                // ratio is divided by.
                for (int i = 0; i < 20; i++) await Get("trivial", "version");
                await Get("list", "portal/patients");
                await Get("list, sorted by adherence", "portal/patients?sort=adherence&dir=asc");
                // A different patient each round, wrapping to the first when there are more rounds
                // than patients.
                await Get("patient page", $"portal/patients/{firstPatient + r % patients}");
            }

            // Where a list's time goes: the store's query of the links and their change stamps, and the summaries from it.
            var portalStore = server.Services.GetRequiredService<IPortalStore>();
            var directory = server.Services.GetRequiredService<PatientDirectory>();
            var therapistId = (await portalStore.FindTherapistByEmailAsync(email))!.Id;
            // These calls bypass HTTP, so the middleware never sees them and they are timed here,
            // then merged into the same table.
            var parts = new Dictionary<string, List<double>> { ["links query"] = new(), ["directory"] = new() };
            for (int r = 0; r < rounds; r++)
            {
                var t0 = Stopwatch.GetTimestamp();
                await portalStore.GetLinkedPatientsAsync(therapistId);
                parts["links query"].Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                t0 = Stopwatch.GetTimestamp();
                await directory.ListAsync(therapistId, CancellationToken.None);
                parts["directory"].Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
            }
            foreach (var (k, v) in parts) timings.ByKind[k] = v;

            // Sorts a copy; an even count averages the two middle values, so 1, 2, 3, 4 gives 2.5.
            // An empty list would throw.
            static double Median(List<double> v) { var s = v.Order().ToArray(); return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2; }
            var trivial = Median(timings.ByKind["trivial"]);
            Console.WriteLine($"{"request",-28} {"median µs",10} {"p90 µs",10} {"ratio",8}");
            foreach (var kind in new[] { "trivial", "list, first", "list", "list, sorted by adherence", "patient page", "links query", "directory" })
            {
                var v = timings.ByKind[kind];
                // Index of the 90th percentile in sorted order: 30 samples give index 27, the 28th
                // smallest. A single sample, as for the first list, gives index 0.
                var p90 = v.Order().ElementAt(Math.Min(v.Count - 1, (int)(v.Count * 0.9)));
                Console.WriteLine($"{kind,-28} {Median(v),10:0} {p90,10:0} {Median(v) / trivial,8:0.0}");
            }
            Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}, {Environment.ProcessorCount} cores");
        }
        finally
        {
            // A folder that can't be deleted is left behind rather than hiding the result or an
            // earlier exception.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>One therapist and the patients linked to them, each with a day record a day, a measuring run every other day and the healthy hand.</summary>
    private static async Task<(string Email, long FirstPatient)> SeedAsync(IServiceProvider services, int patients, int days)
    {
        var store = services.GetRequiredService<IRegripStore>();
        var portal = services.GetRequiredService<IPortalStore>();
        var hasher = services.GetRequiredService<Regrip.Server.Accounts.PasswordHasher>();
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var email = "bench-therapist@clinic.example.org";
        var therapist = (await portal.CreateTherapistAsync(email, email, "Anna Berger", "Bench clinic", hasher.Hash("bench password"), now))!.Value;
        // Days run from here up to yesterday: with 60 days, offsets 0 to 59 from the date 60 days
        // ago.
        var start = DateOnly.FromDateTime(DateTime.Now).AddDays(-days);
        long first = 0;
        // The fixed seed repeats the same sequence of values in every run, so runs with equal
        // options differ only in their dates.
        var random = new Random(7);
        for (int p = 0; p < patients; p++)
        {
            var id = (await store.CreateUserAsync(new NewUser($"p{p}@example.org", $"p{p}@example.org", "!", Text(start), now)))!.Value;
            if (p == 0) first = id;
            var writes = new List<DayWrite>();
            for (int d = 0; d < days; d++)
            {
                var day = new TimeZoneSaveJSON { date = Text(start.AddDays(d)) };
                for (int k = 0; k < TimeZoneSaveJSON.Entries; k++) day.sets[k] = new SetData { setNumber = random.Next(0, 5), exerciseType = k % 5 };
                for (int k = 0; k < 6; k++) day.improvementPercents.Add(new MeasuredImprovementData { exerciseIndex = k, wristMovement = 0.5f });
                // The comment is filled on every seventh day, starting with the first: 9 of 60
                // days.
                day.questionnaire = new DayQuestionnaireRequest { day = d + 1, numbers = [random.Next(0, 5), 1, 2, 1, 1], comment = d % 7 == 0 ? "Stiff in the morning" : "" };
                writes.Add(new DayWrite(id, new DayRow(day.date, ProtocolJson.SerializeCompact(day), "[1,1,2,1,1]", 0.5f, 0.5f, 0.5f, 0.5f), now));
            }
            // One patient's days are saved in a single call instead of one call a day.
            await store.SaveDaysAsync(writes);
            await store.SaveAnglesAsync(id, Run(start, 0, healthy: true, random), now, 400);
            // Odd offsets only, so 60 days give 30 runs, beside the one healthy-hand run on the
            // first day.
            for (int d = 1; d < days; d += 2) await store.SaveAnglesAsync(id, Run(start, d, healthy: false, random), now, 400);
            // Linking takes both steps in this order: the therapist's invite is stored under the
            // code's hash, then the patient accepts by that same hash within the hour it is valid.
            var code = InviteCode.Normalise(InviteCode.Create())!;
            await portal.AddInviteAsync(InviteCode.HashOf(code), therapist, now, now + 3600);
            await portal.AcceptInviteAsync(InviteCode.HashOf(code), id, now);
        }
        return (email, first);
    }

    /// <summary>
    /// One run with ten measures, each 20 to 219 degrees with a spread of 1 to 4. The row repeats
    /// the date and exercise index that are also inside the serialized run, so the two agree.
    /// </summary>
    private static AngleRow Run(DateOnly start, int day, bool healthy, Random random)
    {
        var run = new MeasuredAngleData { date = Text(start.AddDays(day)), programmeDay = day + 1, exerciseIndex = healthy ? MeasuredAngleData.HealthyHandRun : 1, healthyHand = healthy };
        foreach (var m in new[] { "INDEX_TAM", "MIDDLE_TAM", "RING_TAM", "LITTLE_TAM", "THUMB_MCP_FLEXION", "WRIST_RADIAL", "WRIST_ULNAR", "FOREARM_SUPINATION", "FOREARM_PRONATION", "INDEX_PIP_FLEXION" })
            run.readings.Add(new AngleReading { measure = m, degrees = 20 + random.Next(0, 200), spread = 1 + random.Next(0, 4) });
        return new AngleRow(run.date, run.exerciseIndex, healthy, ProtocolJson.SerializeCompact(run));
    }

    /// <summary>
    /// Year first and zero-padded, so text order is date order, and the invariant culture keeps the
    /// machine's calendar out.
    /// </summary>
    private static string Text(DateOnly d) => d.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);
}
