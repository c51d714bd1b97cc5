/*
 * Runs the real backend inside the test process and gives tests the means to drive and inspect it.
 * TestServer.StartAsync merges the settings, swaps the server's TimeProvider for a ManualClock and
 * starts the server; the instance then sends requests through one HttpClient and returns each
 * result as an Answer, which stays readable after the response is disposed. Tests can also look
 * behind the HTTP surface, at the SQLite file and the mail folder under DataFolder. Disposing
 * stops the server before its folder is deleted.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Regrip.Platform.Json;

namespace Regrip.Server.Tests;

/// <summary>A settable clock, so token expiry and rate windows can be crossed without waiting.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Stands still until a test sets it, so requests sent one after another share the same
    /// instant. Tests with fixed dates count from this day, 14 March 2026.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 3, 14, 9, 30, 0, TimeSpan.Zero);
    /// <summary>
    /// Only the wall clock is replaced: timers and timestamps taken from this provider still run in
    /// real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

public sealed record Answer(HttpStatusCode Status, string Text)
{
    /// <summary>The Retry-After header, where the answer had one (read by <see cref="BackendProcess"/>).</summary>
    public TimeSpan? RetryAfter { get; init; }

    public string Message => JsonRecord.Deserialize<ErrorResponse>(Text).message;

    public T Read<T>() where T : class, new() => JsonRecord.Deserialize<T>(Text);

    /// <summary>The member names of the answer's top-level object, in order.</summary>
    public string[] Members(string? nested = null)
    {
        // The document is disposed on return, so the names are copied into an array first. A
        // nested name that is absent throws.
        using var doc = JsonDocument.Parse(Text);
        var e = nested is null ? doc.RootElement : doc.RootElement.GetProperty(nested);
        return e.EnumerateObject().Select(p => p.Name).ToArray();
    }
}

/// <summary>The backend on 127.0.0.1 with a fresh data folder, spoken to over real HTTP.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>Argon2id at its lowest cost: the tests are not about the hashing cost.</summary>
    public static readonly string[] FastHashing = ["--Auth:Argon2MemoryKiB", "8", "--Auth:Argon2Iterations", "1"];

    private readonly RunningServer server;
    public ManualClock Clock { get; }
    public string DataFolder { get; }
    public HttpClient Http { get; }

    private TestServer(RunningServer server, ManualClock clock, string folder)
    {
        this.server = server;
        Clock = clock;
        DataFolder = folder;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    /// <summary>
    /// If the server refuses its settings, the exception reaches the caller and no TestServer
    /// exists; tests of wrong settings rely on this.
    /// </summary>
    public static async Task<TestServer> StartAsync(Dictionary<string, string?>? settings = null, bool fastHashing = true)
    {
        var folder = Path.Combine(Path.GetTempPath(), "regrip-server-test-" + Guid.NewGuid().ToString("N"));
        var all = new Dictionary<string, string?> { ["Storage:DataFolder"] = folder };
        // The array holds command-line pairs, and [2..] cuts the leading dashes:
        // "--Auth:Argon2MemoryKiB", "8" becomes the key "Auth:Argon2MemoryKiB" with the value "8".
        // Without fastHashing the loop adds nothing.
        for (var i = 0; fastHashing && i < FastHashing.Length; i += 2)
            all[FastHashing[i][2..]] = FastHashing[i + 1];
        // Applied last, so a test's settings win over the defaults above. DataFolder keeps the
        // generated path even if a test overrides Storage:DataFolder.
        foreach (var (k, v) in settings ?? [])
            all[k] = v;
        var clock = new ManualClock();
        var server = await RegripServer.StartAsync(all, null, s => s.Replace(ServiceDescriptor.Singleton<TimeProvider>(clock)));
        return new TestServer(server, clock, folder);
    }

    public IServiceProvider Services => server.Services;

    public string DatabasePath => Path.Combine(DataFolder, "regrip-server.db");

    /// <summary>Sends a request the way the application does: Content-Type on every request, then the bearer token.</summary>
    public async Task<Answer> SendAsync(HttpMethod method, string path, string? body = null, string? token = null)
    {
        // The leading slash is trimmed so that "/1.0.0/hand" and "1.0.0/hand" both resolve against
        // BaseAddress.
        using var request = new HttpRequestMessage(method, path.TrimStart('/'))
        {
            Content = new StringContent(body ?? "", Encoding.UTF8, "application/json"),
        };
        // Added without validation, so a malformed token reaches the server as written. A null
        // token sends no header at all.
        if (token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await Http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Sends the body as these bytes, whatever their encoding.</summary>
    public async Task<Answer> PostBytesAsync(string path, byte[] body, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/')) { Content = new ByteArrayContent(body) };
        // ByteArrayContent sets no content type of its own; this one names no charset.
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        if (token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await Http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<Answer> PostAsync<T>(string path, T record, string? token = null) where T : class =>
        SendAsync(HttpMethod.Post, path, JsonRecord.Serialize(record), token);

    public Task<Answer> GetAsync(string path, string? token) => SendAsync(HttpMethod.Get, path, null, token);

    public async Task<string> RegisterAsync(string email, string password = "secret-pass-1")
    {
        var a = await PostAsync("/1.0.0/user/registration", new UserRequest { emailAddress = email, password = password });
        // Passes the answer's text as the message, so a failed registration shows the server's
        // reason.
        Assert.True(a.Status == HttpStatusCode.OK, a.Text);
        return a.Read<LoginResponse>().token.accessToken;
    }

    public Task<Answer> LoginAsync(string email, string password) =>
        PostAsync("/1.0.0/user/login", new UserRequest { emailAddress = email, password = password });

    /// <summary>
    /// Reads the SQLite file directly, past the server, on a read-only connection. Pooling is off
    /// so that no handle to the file outlives the call.
    /// </summary>
    public long CountRows(string sql, params (string, object)[] args)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args)
            cmd.Parameters.AddWithValue(n, v);
        // Takes the first column of the first row. A query that finds no row gives null, which
        // converts to 0, so a "SELECT hits" without a match reads as zero hits.
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    public string[] MailFiles() =>
        Directory.Exists(Path.Combine(DataFolder, "mail")) ? Directory.GetFiles(Path.Combine(DataFolder, "mail")) : [];

    /// <summary>Reset mails are written after the answer has gone out: waits until <paramref name="count"/> are there.</summary>
    public async Task<string[]> WaitForMailsAsync(int count)
    {
        // Polls for about five seconds at most (100 times 50 ms). Running out of time does not
        // throw: the caller gets the files there are and must check their number.
        for (var i = 0; i < 100 && MailFiles().Length < count; i++)
            await Task.Delay(50);
        // The extra wait lets a mail beyond the expected count show up too.
        await Task.Delay(100);
        return MailFiles().Order().ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the client and server stop first, then the pooled SQLite connections
        // are closed, so that no open handle blocks the deletion. A folder that is missing or
        // still in use raises an IOException, which is ignored.
        Http.Dispose();
        await server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}
