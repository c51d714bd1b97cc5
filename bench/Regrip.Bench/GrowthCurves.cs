/*
 * Measures the client's and the server's costs at three sizes and prints each with the slope of
 * its growth. Run hands the client's part to HistoryGrowthCheck, then calls Backend for SQLite
 * and, if a connection string is given, for PostgreSQL. For each size Backend starts a server on
 * an empty store, seeds patients over HTTP, times uploads and then restores, and takes the store's
 * size last. Print and Exponent expect a row's values in the order of the sizes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Regrip.App;
using Regrip.App.Tracking;
using Regrip.Contract;
using Regrip.Platform.Json;
using Regrip.Server;

namespace Regrip.Bench;

/// <summary>
/// How the costs grow with what is stored, each printed with its exponent (the slope of log cost
/// over log size, least squares over the sizes: 0 is flat, 1 linear). The client at 1, 60 and 400
/// days of history (<see cref="HistoryGrowthCheck"/>'s patient and store), the backend at 1, 100 and
/// 1,000 patients of 20 days each, on SQLite and, with --postgres, on PostgreSQL.
/// Run: dotnet run -c Release --project bench/Regrip.Bench -- growth [--rounds N] [--postgres "Host=127.0.0.1;..."] [--client: the client's rows only]
/// (bash bench/growth.sh starts a throw-away PostgreSQL cluster on 127.0.0.1 for it).
/// </summary>
public static class GrowthCurves
{
    private const int DaysPerPatient = 20;
    /// <summary>
    /// Read once, so a run that passes midnight keeps its dates.
    /// </summary>
    private static readonly DateOnly Today = DateOnly.FromDateTime(DateTime.Today);

    public static void Run(string[] args)
    {
        // Parsing is lazy and stops at the first word after --rounds, so later options are not
        // parsed as numbers; without the option the default of 5 holds.
        int rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(5);
        var postgres = args.SkipWhile(a => a != "--postgres").Skip(1).FirstOrDefault();
        Console.WriteLine($"Growth curves, load average {Load()}");

        var client = HistoryGrowthCheck.Curves([1, 60, 400], rounds);
        Print("client, days of history", [1, 60, 400], client);
        if (args.Contains("--client")) return;

        var sizes = new[] { 1, 100, 1000 };
        Print("backend on SQLite, patients", sizes, Backend(sizes, null).GetAwaiter().GetResult());
        if (postgres != null) Print("backend on PostgreSQL, patients", sizes, Backend(sizes, postgres).GetAwaiter().GetResult());
        else Console.WriteLine("(PostgreSQL left out: bash bench/growth.sh runs it on a throw-away cluster)");
        Console.WriteLine($"Load average after the runs: {Load()}");
    }

    private static void Print(string title, int[] sizes, IReadOnlyList<(string Name, double[] Values)> rows)
    {
        Console.WriteLine();
        Console.WriteLine($"{title,-40}" + string.Concat(sizes.Select(s => $"{s,12:N0}")) + "    exponent");
        foreach (var (name, values) in rows)
            Console.WriteLine($"{name,-40}" + string.Concat(values.Select(v => $"{v,12:0.###}")) + $"    {Exponent(sizes, values),8:0.00}");
    }

    /// <summary>Least-squares slope of log(value) over log(size).</summary>
    internal static double Exponent(int[] sizes, double[] values)
    {
        var x = sizes.Select(s => Math.Log(s)).ToArray();
        // Raised to a tiny positive value because the logarithm of 0 is minus infinity and would
        // spoil the whole fit.
        var y = values.Select(v => Math.Log(Math.Max(v, 1e-9))).ToArray();
        double mx = x.Average(), my = y.Average();
        double num = 0, den = 0;
        for (int i = 0; i < x.Length; i++) { num += (x[i] - mx) * (y[i] - my); den += (x[i] - mx) * (x[i] - mx); }
        // Values of 5 and 50 at sizes 1 and 100 give ln 10 / ln 100 = 0.5. At least two different
        // sizes are needed, or den is 0.
        return num / den;
    }

    // ---- the backend ----

    private static async Task<List<(string, double[])>> Backend(int[] sizes, string? postgres)
    {
        // One slot per size, the length of 3 matching the three sizes that Run passes.
        var (uploadMedian, uploadP99, restoreMedian, restoreP99, bytes) = (new double[3], new double[3], new double[3], new double[3], new double[3]);
        for (int i = 0; i < sizes.Length; i++)
        {
            var folder = Directory.CreateTempSubdirectory("regrip-growth-").FullName;
            try
            {
                var settings = new Dictionary<string, string?>
                {
                    ["Storage:DataFolder"] = folder,
                    // Seeding a thousand accounts: the cheapest hash the settings allow, no request caps.
                    ["Auth:Argon2MemoryKiB"] = "8",
                    ["Auth:Argon2Iterations"] = "1",
                    ["Auth:AttemptsPerAddress"] = int.MaxValue.ToString(CultureInfo.InvariantCulture),
                    ["Limits:DataRequestsPerUser"] = int.MaxValue.ToString(CultureInfo.InvariantCulture),
                };
                if (postgres != null)
                {
                    settings["Storage:Provider"] = "postgres";
                    settings["Storage:ConnectionString"] = postgres;
                    // Has to come before the server starts, so that the server finds an empty
                    // schema.
                    await DropAll(postgres);
                }
                var server = await RegripServer.StartAsync(settings, null, null);
                try
                {
                    // Taken after the start and before seeding, so that what the empty schema
                    // takes up can be subtracted later.
                    double empty = postgres != null ? await PostgresBytes(postgres) : 0;
                    // Sixteen connections for sixteen workers: with fewer, requests would wait for
                    // a free connection inside the timed span.
                    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16, UseProxy = false }) { BaseAddress = server.BaseAddress };
                    var run = Guid.NewGuid().ToString("N")[..8];
                    var tokens = await Seed(http, sizes[i], run);

                    // New days of random patients, 16 at once, then every patient's restore downloads.
                    var random = new Random(11);
                    var next = new int[tokens.Length];
                    var uploads = await Timed(2000, 16, k =>
                    {
                        int p = random.Next(tokens.Length);
                        // Interlocked, as workers can draw the same patient at once. A patient's
                        // first upload gets day 21, dated 39 days ago; the remainder keeps dates
                        // between 60 days ago and yesterday, coming round after 60 uploads.
                        int day = DaysPerPatient + Interlocked.Increment(ref next[p]);
                        return Send(http, HttpMethod.Post, "1.0.0/game/create", tokens[p], DayRecord(Today.AddDays(-DaysPerPatient - 40 + day % 60)));
                    });
                    // The 600 requests take patients in turn: a single patient 600 times, each of
                    // 100 six times, or the first 600 of 1,000.
                    var restores = await Timed(600, 16, k => Send(http, HttpMethod.Get, "1.0.0/angle/all", tokens[k % tokens.Length], null));
                    (uploadMedian[i], uploadP99[i]) = (Percentile(uploads, 0.5), Percentile(uploads, 0.99));
                    (restoreMedian[i], restoreP99[i]) = (Percentile(restores, 0.5), Percentile(restores, 0.99));
                    if (postgres != null) bytes[i] = await PostgresBytes(postgres) - empty;
                }
                finally
                {
                    // Closed, the SQLite file holds what its log held: its size is the data's.
                    await server.DisposeAsync();
                }
                // Read only after the server is closed. Single throws if the folder holds no such
                // file or more than one, rather than report a wrong size.
                if (postgres == null) bytes[i] = new FileInfo(Directory.GetFiles(folder, "regrip-server.db", SearchOption.AllDirectories).Single()).Length / 1e6;
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        return
        [
            ("day upload, median ms", uploadMedian),
            ("day upload, p99 ms", uploadP99),
            ("angle restore of one patient, median ms", restoreMedian),
            ("angle restore of one patient, p99 ms", restoreP99),
            ("store, MB (PostgreSQL: above the empty schema)", bytes),
        ];
    }

    private static async Task<string[]> Seed(HttpClient http, int patients, string run)
    {
        var tokens = new string[patients];
        // Patients are seeded in parallel, but one patient's days go up in order. Each task writes
        // only its own slot of tokens, so no lock is needed.
        await Parallel.ForEachAsync(Enumerable.Range(0, patients), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (p, _) =>
        {
            var answer = await Send(http, HttpMethod.Post, "1.0.0/user/registration", null,
                JsonRecord.Serialize(new UserRequest { emailAddress = $"growth{p}-{run}@example.org", password = "growth-test-password" }));
            using var doc = JsonDocument.Parse(answer);
            var token = doc.RootElement.GetProperty("token").GetProperty("accessToken").GetString()!;
            tokens[p] = token;
            for (int d = 0; d < DaysPerPatient; d++)
            {
                var date = Today.AddDays(-DaysPerPatient + d);
                await Send(http, HttpMethod.Post, "1.0.0/game/create", token, DayRecord(date));
                await Send(http, HttpMethod.Post, "1.0.0/angle/create", token, AngleRun(date));
            }
        });
        return tokens;
    }

    /// <summary>
    /// Keeps up to concurrency requests in flight: a worker takes the next index as soon as its
    /// last request is done. A failed request ends its worker, and the exception comes out of
    /// WhenAll once the other workers have finished.
    /// </summary>
    private static async Task<List<double>> Timed(int count, int concurrency, Func<int, Task<string>> request)
    {
        var times = new double[count];
        // Starts at -1 so that the first increment gives index 0; each index goes to one worker,
        // which alone writes times[k].
        int issued = -1;
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            for (int k; (k = Interlocked.Increment(ref issued)) < count;)
            {
                long t0 = Stopwatch.GetTimestamp();
                await request(k);
                times[k] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }));
        return times.ToList();
    }

    private static async Task<string> Send(HttpClient http, HttpMethod method, string path, string? token, string? body)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (token != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Anything but 200 stops the run, so that error answers don't enter the timings.
        if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{path}: {(int)response.StatusCode} {text}");
        return text;
    }

    private static string DayRecord(DateOnly date)
    {
        var record = new TimeZoneSaveJSON { date = date.ToString(DayDates.Format, CultureInfo.InvariantCulture) };
        // Fixed content, so that records differ only by date: entry 12, for example, gets set
        // number 2 and exercise type 3.
        record.sets = Enumerable.Range(0, 15).Select(k => new SetData { setNumber = k % 5, exerciseType = k % 10 + 1 }).ToArray();
        record.improvementPercents = [new MeasuredImprovementData { exerciseIndex = 0, fingerFist = 0.4f, fingerExtension = 0.25f }];
        return JsonRecord.Serialize(record);
    }

    /// <summary>
    /// Wrist and forearm measures are left out; the rest get angles by position, from 10° to at
    /// most 79°.
    /// </summary>
    private static string AngleRun(DateOnly date) => JsonRecord.Serialize(new MeasuredAngleData
    {
        date = date.ToString(DayDates.Format, CultureInfo.InvariantCulture),
        programmeDay = 1,
        exerciseIndex = 0,
        readings = AngleMeasures.All.Where(m => !m.StartsWith("WRIST_") && !m.StartsWith("FOREARM_"))
            .Select((m, i) => new AngleReading { measure = m, degrees = 10 + i % 70, spread = 1.5f }).ToList(),
    });

    private static async Task<double> PostgresBytes(string connection)
    {
        await using var db = new Npgsql.NpgsqlConnection(connection);
        await db.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand("SELECT pg_database_size(current_database())", db);
        return (long)(await cmd.ExecuteScalarAsync())! / 1e6;
    }

    // Each size starts on an empty database, as the SQLite runs start on an empty folder.
    private static async Task DropAll(string connection)
    {
        // Erases what the public schema of the given database holds, so the connection string must
        // point to a database that can be thrown away.
        await using var db = new Npgsql.NpgsqlConnection(connection);
        await db.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand("DROP SCHEMA public CASCADE; CREATE SCHEMA public;", db);
        await cmd.ExecuteNonQueryAsync();
    }

    private static double Percentile(List<double> values, double q)
    {
        var v = values.Order().ToArray();
        // Nearest rank, without interpolation: p99 of 2,000 times is the 1,980th smallest, at
        // index 1979. The lower bound of 0 covers a q of 0.
        return v[Math.Max(0, (int)Math.Ceiling(q * v.Length) - 1)];
    }

    /// <summary>
    /// The first three fields are the load over 1, 5 and 15 minutes; a system without this file
    /// gives "unknown".
    /// </summary>
    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
