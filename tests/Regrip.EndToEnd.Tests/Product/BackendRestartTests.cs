/*
 * Tests that the upload queue keeps undelivered day records when the backend stops during a drain,
 * and sends them once it is back. Both server starts use the same data folder and port, so the
 * account, its token and the addresses inside queued requests stay usable. The app host fills and
 * drains the queue, while a plain HttpClient registers the account and finally reads back what
 * arrived.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Regrip.App.Account;
using Regrip.App.Tests.Account;
using Regrip.Desktop.Facilities;
using Regrip.Server;
using Regrip.Testing;

namespace Regrip.App.Tests.Product;

/// <summary>The reference backend on loopback stopped in the middle of a queue drain and started again at the same address.</summary>
public sealed class BackendRestartTests : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "regrip-restart-" + Guid.NewGuid().ToString("N"));
    private RunningServer? server;
    /// <summary>
    /// Taken from the first start and passed to the second, because queued requests carry the full
    /// address. Base is therefore usable only after InitializeAsync.
    /// </summary>
    private int port;

    private Dictionary<string, string?> Settings => new()
    {
        ["Storage:Provider"] = "sqlite",
        ["Storage:DataFolder"] = folder,
        ["Auth:Argon2MemoryKiB"] = "8",
        ["Auth:Argon2Iterations"] = "1",
        ["Auth:AttemptsPerAddress"] = "100000",
    };

    public async Task InitializeAsync()
    {
        server = await RegripServer.StartAsync(Settings, null, null);
        port = server.BaseAddress.Port;
    }

    /// <summary>
    /// The server is null if the test failed between the stop and the restart.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private string Base => $"http://127.0.0.1:{port}/";

    /// <summary>
    /// The day number is also the first answer, so the final check can tell the records apart: day
    /// 3 gives the date 2026.03.03 and numbers 3, 0, 1, 2, 3.
    /// </summary>
    private static string DayBody(int day) => $$"""
        {
            "date": "2026.03.{{day:00}}",
            "questionnaire": { "day": {{day}}, "numbers": [{{day}}, 0, 1, 2, 3], "comment": "" },
            "sets": [],
            "improvementPercents": []
        }
        """;

    [Fact]
    public async Task Entries_left_by_a_backend_that_stopped_mid_drain_are_all_delivered_after_it_is_back()
    {
        using var client = new HttpClient();
        var reg = await client.PostAsync(Base + "1.0.0/user/registration", new StringContent("""{"emailAddress": "restart@example.org", "password": "correct horse battery"}""", Encoding.UTF8, "application/json"));
        var token = JsonDocument.Parse(await reg.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetProperty("accessToken").GetString()!;

        using var host = new AppHost(configure: b => b.Http = new HttpTransport(TimeSpan.FromSeconds(5)));
        host.Settings[RestApi.BackendUrlSetting] = Base;
        host.Launch();
        host.Advance(0.2f);
        var rest = RestApi.Instance;

        // A day of being offline: six uploads wait in the queue.
        host.Echo.SetOnline(false);
        for (int day = 1; day <= 6; day++) rest.AddRequest(RestApi.AuthorisedRequest(rest.USER_DAYLY_REQUEST, DayBody(day), token));
        host.RunUntil(() => !rest.currentlySending, what: "the offline probe");
        Assert.Equal(6, rest.requests.list.Count);

        // Back online; the backend stops after the drain delivered two entries.
        host.Echo.SetOnline(true);
        // Adding an entry is what starts the drain. Seven are now queued, so a count of 5 means
        // two were delivered.
        rest.AddRequest(RestApi.AuthorisedRequest(rest.USER_DAYLY_REQUEST, DayBody(7), token));
        host.Until(() => rest.requests.list.Count <= 5, "two entries delivered");
        await server!.DisposeAsync();
        server = null;
        host.Until(() => !rest.currentlySending, "the drain to stop");
        Assert.Contains("Error While Sending", host.Logs.AllText);
        // At least one entry must be left, or the stop came too late to interrupt the drain.
        Assert.InRange(rest.requests.list.Count, 1, 5);
        Assert.Equal(rest.requests.list.Count, host.Secure.StoredCount());   // the stored queue holds every entry not delivered

        // The backend comes back at the same address; the next upload's drain delivers everything.
        server = await RegripServer.StartAsync(Settings, null, null, port: port);
        rest.AddRequest(RestApi.AuthorisedRequest(rest.USER_DAYLY_REQUEST, DayBody(8), token));
        host.Until(() => !rest.currentlySending && rest.requests.list.Count == 0, "the drain after the restart");
        Assert.Equal(0, host.Secure.StoredCount());

        var get = new HttpRequestMessage(HttpMethod.Get, Base + "1.0.0/feeling/all");
        get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var feelings = JsonDocument.Parse(await (await client.SendAsync(get)).Content.ReadAsStringAsync()).RootElement.GetProperty("feelings");
        // Takes the first answer of each day's list: exactly 1 to 8 in order means no entry was
        // lost, doubled or misplaced.
        Assert.Equal(Enumerable.Range(1, 8), feelings.EnumerateArray().Select(f => f[0].GetInt32()));
    }
}
