// Bounded load run of the backend on loopback: "/1.0.0/game/create" (day record upserts) and
// "/1.0.0/hand" (authorised reads), beside a trivial minimal-API endpoint in this process under the
// same load (it reads the same day body and answers "{}"): the reference the ratios are taken against.
// Both run uncounted first for --warmup seconds, so the rounds measure JIT-compiled code, not the JIT.
// Starts its own backend unless --target names one on 127.0.0.1; --instances N starts N backends on
// the one store (a PostgreSQL database, or one SQLite folder) and sends the requests to them in turn,
// as a load balancer does; --patients N spreads the uploads over N accounts.
//   dotnet run -c Release --project bench/Regrip.LoadTest -- [--requests 60000] [--concurrency 64]
//       [--seconds 30] [--rounds 3] [--warmup 10] [--patients 8] [--instances 1]
//       [--target http://127.0.0.1:5080/] [--postgres "Host=127.0.0.1;..."]
// (bench/loadtest-postgres.sh runs it against a throw-away PostgreSQL cluster.)
// A --target backend needs Limits:DataRequestsPerUser raised, or most requests are refused (429).
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Regrip.Server;

var requests = IntArg("--requests", 60_000);
var concurrency = IntArg("--concurrency", 64);
var seconds = IntArg("--seconds", 30);
var rounds = Math.Max(1, IntArg("--rounds", 3));
var warmup = IntArg("--warmup", 10);
var target = StringArg("--target");
var postgres = StringArg("--postgres");
var patients = Math.Max(1, IntArg("--patients", Math.Min(concurrency, 8)));
var instances = Math.Max(1, IntArg("--instances", 1));

var servers = new List<RunningServer>();
var folder = Path.Combine(Path.GetTempPath(), "regrip-load-" + Guid.NewGuid().ToString("N"));
Uri baseAddress;
if (target is null)
{
    // A load run measures throughput: the per-user request rate and the per-address registrations
    // would refuse most of it; the accounts are made at the hashing's lowest cost (it is not measured).
    var unlimited = int.MaxValue.ToString(CultureInfo.InvariantCulture);
    var settings = new Dictionary<string, string?>
    {
        ["Storage:DataFolder"] = folder,
        ["Limits:DataRequestsPerUser"] = unlimited,
        ["Auth:AttemptsPerAddress"] = unlimited,
        ["Auth:Argon2MemoryKiB"] = "8",
        ["Auth:Argon2Iterations"] = "1",
    };
    if (postgres is not null)
    {
        settings["Storage:Provider"] = "postgres";
        settings["Storage:ConnectionString"] = postgres;
    }
    for (var n = 0; n < instances; n++)
        servers.Add(await RegripServer.StartAsync(settings, null, null));
    baseAddress = servers[0].BaseAddress;
}
else
{
    baseAddress = new Uri(target.EndsWith('/') ? target : target + "/");
    if (!IPAddress.TryParse(baseAddress.Host, out var ip) || !IPAddress.IsLoopback(ip))
    {
        Console.Error.WriteLine("The load tool only runs against a loopback address (127.0.0.1).");
        return 2;
    }
}

try
{
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, UseProxy = false })
    {
        BaseAddress = baseAddress,
    };
    var bases = target is not null ? [baseAddress] : servers.Select(x => x.BaseAddress).ToArray();
    Console.WriteLine($"Backend {string.Join(", ", bases.Select(b => b.ToString()))} ({(target is not null ? "external" : postgres is not null ? "PostgreSQL" : "SQLite")}), " +
                      $"{requests} requests per endpoint, {concurrency} concurrent, at most {seconds} s each, {patients} patients");

    // The uploads spread over the patients' accounts as in real use.
    var users = patients;
    var tokens = new string[users];
    var run = Guid.NewGuid().ToString("N")[..8];
    await Parallel.ForAsync(0, users, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (u, ct) =>
    {
        var body = $"{{\n    \"emailAddress\": \"load{u}-{run}@example.org\",\n    \"password\": \"load-test-password\"\n}}";
        using var r = await http.PostAsync(new Uri(bases[u % bases.Length], "1.0.0/user/registration"), new StringContent(body, Encoding.UTF8, "application/json"), ct);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync(ct));
        tokens[u] = doc.RootElement.GetProperty("token").GetProperty("accessToken").GetString()!;
        using var hand = Authorised(HttpMethod.Post, new Uri(bases[u % bases.Length], "1.0.0/hand/create"), tokens[u], HandRecord());
        (await http.SendAsync(hand, ct)).Dispose();
    });
    // Each request to the next instance in turn, as a balancer does.
    Uri At(int i, string path) => new(bases[i % bases.Length], path);

    var trivialApp = WebApplication.CreateSlimBuilder();
    trivialApp.Logging.ClearProviders();
    trivialApp.WebHost.UseUrls("http://127.0.0.1:0");
    await using var trivial = trivialApp.Build();
    trivial.MapPost("/trivial", async (HttpRequest r) => { await new StreamReader(r.Body).ReadToEndAsync(); return Results.Text("{}", "application/json"); });
    await trivial.StartAsync();
    var trivialUri = new Uri(trivial.Urls.First().TrimEnd('/') + "/trivial");

    // Rounds of reference and backend, a reference at the end: each round's basis is the better of the
    // references around it (the machine is shared); the median round is the result.
    var batchers = servers.Select(x => (Regrip.Server.Storage.DayWriteBatcher)x.Services.GetService(typeof(Regrip.Server.Storage.DayWriteBatcher))!).ToList();
    HttpRequestMessage Upload(int i) =>
        Authorised(HttpMethod.Post, At(i, "1.0.0/game/create"), tokens[i % users], DayRecord(DateOnly.FromDateTime(DateTime.Today).AddDays(-(i / users % 360)), i));
    HttpRequestMessage Trivial(int i) => new(HttpMethod.Post, trivialUri) { Content = new StringContent(DayRecord(new DateOnly(2026, 1, 1), i), Encoding.UTF8, "application/json") };
    // Both endpoints in turn for --warmup seconds before the rounds, uncounted: the JIT's tiers take that
    // long under this load to settle, and a round measures the code a running server has.
    var warming = Stopwatch.StartNew();
    do
    {
        await MeasureCount("warm-up: POST /1.0.0/game/create", requests / 2, Upload);
        await MeasureCount("warm-up: POST trivial endpoint", requests / 2, Trivial);
    } while (warming.Elapsed.TotalSeconds < warmup);
    var reference = await Measure("POST trivial endpoint", Trivial);
    var results = new List<(double Ratio, double P99, double Basis99, double PerCommit, double Rps)>();
    for (var round = 1; round <= rounds; round++)
    {
        var (writes0, groups0, waited0) = (batchers.Sum(b => b.Writes), batchers.Sum(b => b.Groups), batchers.Aggregate(TimeSpan.Zero, (t, b) => t + b.Waited));
        var days = await Measure("POST /1.0.0/game/create", Upload);
        var (writes, groups, waited) = (batchers.Sum(b => b.Writes) - writes0, batchers.Sum(b => b.Groups) - groups0, batchers.Aggregate(TimeSpan.Zero, (t, b) => t + b.Waited) - waited0);
        var perCommit = groups == 0 ? 0 : (double)writes / groups;
        var wait = writes == 0 ? 0 : waited.TotalMilliseconds / writes;
        var after = await Measure("POST trivial endpoint", Trivial);
        var basis = reference.Rps >= after.Rps ? reference : after;
        results.Add((days.Rps / basis.Rps, days.P99, basis.P99, perCommit, days.Rps));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"round {round}: day upserts {days.Rps / basis.Rps:F2} of the trivial endpoint's throughput, p99 {days.P99:F2} ms against {basis.P99:F2} ms ({days.P99 / basis.P99:F1} times), {perCommit:F1} writes a commit, " +
            $"{wait:F2} ms of a request's mean {concurrency / days.Rps * 1000:F2} ms from queued to durable"));
        reference = after;
    }
    await Measure("GET  /1.0.0/hand", i => Authorised(HttpMethod.Get, At(i, "1.0.0/hand"), tokens[i % users], null));
    var median = results.OrderBy(r => r.Ratio).ElementAt(results.Count / 2);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"day upserts against the trivial endpoint (median of {rounds} rounds, {bases.Length} instance(s), {patients} patients): throughput {median.Ratio:F2} of it " +
        $"({median.Rps:F0} a second), p99 {median.P99:F2} ms against {median.Basis99:F2} ms ({median.P99 / median.Basis99:F1} times), {median.PerCommit:F1} writes a commit"));
    // The paper estimate: a million patients, some 20 requests a patient a day, most of them in the
    // plan's three time slots: the busiest hour taken as ten times the day's mean.
    const double Patients = 1_000_000, PerPatientDaily = 20, PeakFactor = 10;
    var mean = Patients * PerPatientDaily / 86_400;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"one million patients at {PerPatientDaily} requests a day: {mean:F0} requests a second on average, {mean * PeakFactor:F0} in a busy hour at {PeakFactor} times the mean; " +
        $"measured {median.Rps:F0} uploads a second: {median.Rps / (mean * PeakFactor):F1} times that busy hour"));

    Task<(double Rps, double P99)> Measure(string name, Func<int, HttpRequestMessage> make) => MeasureCount(name, requests, make);

    async Task<(double Rps, double P99)> MeasureCount(string name, int requests, Func<int, HttpRequestMessage> make)
    {
        var latencies = new double[requests];
        var next = -1;
        var failures = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var total = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            int i;
            while (!stop.IsCancellationRequested && (i = Interlocked.Increment(ref next)) < requests)
            {
                using var request = make(i);
                var t = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.SendAsync(request, stop.Token);
                    await response.Content.ReadAsStringAsync(stop.Token);
                    if (response.StatusCode != HttpStatusCode.OK)
                        Interlocked.Increment(ref failures);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                latencies[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
        }));
        total.Stop();
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        var done = latencies.Where(l => l > 0).Order().ToArray();
        double P(double q) => done.Length == 0 ? 0 : done[Math.Min(done.Length - 1, (int)Math.Ceiling(q * done.Length) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: {done.Length} requests in {total.Elapsed.TotalSeconds:F2} s = {done.Length / total.Elapsed.TotalSeconds:F0} req/s, " +
            $"p50 {P(0.50):F2} ms, p99 {P(0.99):F2} ms, max {P(1):F2} ms, non-200 {failures}, " +
            $"CPU {cpu.TotalMicroseconds / Math.Max(1, done.Length):F0} µs a request (client and server)"));
        return (done.Length / total.Elapsed.TotalSeconds, P(0.99));
    }
}
finally
{
    foreach (var x in servers)
        await x.DisposeAsync();
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    if (Directory.Exists(folder))
        Directory.Delete(folder, true);
}
return 0;

static HttpRequestMessage Authorised(HttpMethod method, Uri path, string token, string? body)
{
    var r = new HttpRequestMessage(method, path) { Content = new StringContent(body ?? "", Encoding.UTF8, "application/json") };
    r.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
    return r;
}

static string HandRecord()
{
    static string Hand() =>
        "{\n        \"isMeasured\": true,\n        \"closingMeasured\": true,\n        \"closingThumb\": 0.31,\n        \"closingIndex\": 0.3,\n" +
        "        \"closingMiddle\": 0.29,\n        \"closingRing\": 0.28,\n        \"closingPinky\": 0.27,\n        \"openingMeasured\": true,\n" +
        "        \"openingThumb\": 1.2,\n        \"openingIndex\": 1.9,\n        \"openingMiddle\": 2,\n        \"openingRing\": 1.8,\n" +
        "        \"openingPinky\": 1.5,\n        \"wristMeasured\": true,\n        \"wristSideLeft\": -31.5,\n        \"wristSideRight\": 42.25,\n" +
        "        \"forearmMeasured\": true,\n        \"rightMax\": -0.8,\n        \"leftMax\": 0.75\n    }";
    return "{\n    \"healthyHand\": " + Hand() + ",\n    \"sickHand\": " + Hand() + "\n}";
}

static string DayRecord(DateOnly date, int i)
{
    var sets = string.Join(",\n", Enumerable.Range(0, 15).Select(k => $"        {{\n            \"setNumber\": {k % 5},\n            \"exerciseType\": {k % 5}\n        }}"));
    return "{\n    \"date\": \"" + date.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture) + "\",\n" +
           "    \"questionnaire\": {\n        \"day\": 1,\n        \"numbers\": [\n            1,\n            3,\n            2\n        ],\n        \"comment\": \"\"\n    },\n" +
           "    \"sets\": [\n" + sets + "\n    ],\n" +
           "    \"improvementPercents\": [\n        {\n            \"exerciseIndex\": 0,\n            \"fingerExtension\": 0.25,\n" +
           $"            \"fingerFist\": 0.{i % 10},\n            \"wristMovement\": 0,\n            \"forearmMovement\": 0\n        }}\n    ]\n}}";
}

int IntArg(string name, int fallback) => StringArg(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

string? StringArg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
