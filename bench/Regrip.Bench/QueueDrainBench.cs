/*
 * Measures how long the app's request queue takes to empty against a running backend. Set-up
 * starts the server, registers one user and serializes a full queue once; before each iteration
 * that text goes into a fresh app host's secure store, so each drain starts from the same entries.
 * The drain then steps the host's frames until sending stops. Server and HTTP transport are shared
 * by the iterations, while the host lives for one.
 */
using System.Net.Http.Json;
using BenchmarkDotNet.Attributes;
using Regrip.App;
using Regrip.App.Account;
using Regrip.App.Scene;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Json;
using Regrip.Server;
using Regrip.Testing;

namespace Regrip.Bench;

/// <summary>
/// Draining 1,000 queued day uploads over real HTTP to the reference backend on 127.0.0.1 (SQLite
/// file in a temp folder). Unpaced: frames run back to back; paced: a 1 ms pause per frame, so the
/// loopback answer arrives within a frame as it does at any display rate. The frames a drain took
/// are printed after each run.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class QueueDrainBench
{
    /// <summary>
    /// Also the operations per invoke, so the reported time is per entry, not per drain.
    /// </summary>
    public const int Entries = 1000;

    private RunningServer? server;
    private string folder = "";
    private string token = "";
    private string queue = "";
    private HttpTransport? http;
    private AppHost? host;
    /// <summary>
    /// Gets one value per completed drain, warm-up included, and is printed at the end.
    /// </summary>
    private readonly List<long> frames = new();

    [Params(false, true)]
    public bool Paced { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "regrip-bench-" + Guid.NewGuid().ToString("N"));
        server = RegripServer.StartAsync(new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "sqlite",
            ["Storage:DataFolder"] = folder,
            ["Auth:Argon2MemoryKiB"] = "8",
            ["Auth:Argon2Iterations"] = "1",
        }, loggerFactory: null, configureServices: null).GetAwaiter().GetResult();
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        var answer = client.PostAsync("1.0.0/user/registration", new StringContent(
            JsonRecord.Serialize(new UserRequest { emailAddress = "bench@example.org", password = "correct horse battery" }))).GetAwaiter().GetResult();
        // The registration's answer already carries the access token, which every queued entry is
        // then authorised with.
        token = JsonRecord.Deserialize<LoginResponse>(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult()).token.accessToken;

        var list = new RequestJSON();
        for (int i = 0; i < Entries; i++)
        {
            // With the doubled dollar sign, single braces are plain JSON and double ones insert
            // values. Each entry has its own date and a day number from 1 to 1000.
            var body = $$"""
                {
                    "date": "{{new DateTime(2024, 1, 1).AddDays(i):yyyy.MM.dd}}",
                    "questionnaire": { "day": {{i + 1}}, "numbers": [1, 2, 3, 0, 4], "comment": "" },
                    "sets": [],
                    "improvementPercents": [ { "exerciseIndex": 0, "fingerExtension": 0.25, "fingerFist": 0.5, "wristMovement": 0.1, "forearmMovement": 0.2 } ]
                }
                """;
            list.list.Add(RestApi.AuthorisedRequest(server.BaseAddress + RestApi.USER_DAYLY_REQUEST_PATH, body, token));
        }
        queue = JsonRecord.Serialize(list);
        http = new HttpTransport(TimeSpan.FromSeconds(30));
    }

    [IterationSetup]
    public void Fill()
    {
        var transport = http!;
        // The queue has to be in the secure store before Launch, so that the app starts with it
        // already there.
        host = new AppHost(configure: b => b.Http = transport);
        host.Settings[RestApi.BackendUrlSetting] = server!.BaseAddress.ToString();
        host.Secure.Set(RestApi.REST_API_PREFS, queue);
        host.Launch();
    }

    [Benchmark(OperationsPerInvoke = Entries)]
    public void Drain()
    {
        var h = host!;
        var rest = RestApi.Instance;
        long start = h.Scene.Clock.FrameCount;
        rest.SendingAllDataToServer();
        // Sending advances as frames run, so this loop has to keep stepping them; waiting alone
        // would not finish it.
        while (rest.currentlySending)
        {
            if (Paced) Thread.Sleep(1);
            h.RunFrames();
        }
        // Sending can also end with entries left over, and such a run would look fast, so it fails
        // with the app's log instead.
        if (rest.requests.list.Count != 0) throw new InvalidOperationException("The drain stopped early:\n" + h.Logs.AllText);
        frames.Add(h.Scene.Clock.FrameCount - start);
    }

    [IterationCleanup]
    public void Close() => host?.Dispose();

    /// <summary>
    /// The server is stopped before its folder is deleted, because its database file lies there. A
    /// failed deletion is ignored.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Frames per drain of {Entries} entries (paced: {Paced}): {string.Join(", ", frames)}");
        http?.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
