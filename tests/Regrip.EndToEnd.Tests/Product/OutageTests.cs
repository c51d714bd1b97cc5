/*
 * Drives the upload queue against a backend that seems to be down, by way of a proxy that answers
 * in its place until its fault is cleared. One test runs the program in-process and watches the
 * queue in memory and in the secure store; the other writes a queue to disk, kills a child process
 * during the outage and starts a second one. Both number their entries through the first
 * questionnaire answer, and StoredDays reads those numbers back from the backend directly, past
 * the proxy. Comparing them with 0 to 19 shows both losses and duplicates.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Regrip.App.Account;
using Regrip.App.Tests.Account;
using Regrip.Desktop.Facilities;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests.Product;

/// <summary>
/// Uploads queued while the backend answers 503 and 500 (a full disk, a lost database, a gateway in
/// front of a stopped backend) reach it once it is back, also across a SIGKILL of the program; what
/// it refuses for good is kept on the device.
/// </summary>
public class OutageTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    private const int Entries = 20;

    /// <summary>
    /// For i = 3 the body is dated three days ago, has day 4 and starts its numbers with 3; that
    /// first number identifies the entry later.
    /// </summary>
    private static string DayBody(int i, string? date = null) => $$"""
        {
            "date": "{{date ?? DateTime.Today.AddDays(-i).ToString("yyyy.MM.dd", CultureInfo.InvariantCulture)}}",
            "questionnaire": { "day": {{i + 1}}, "numbers": [{{i}}, 0, 1, 2, 3], "comment": "" },
            "sets": [],
            "improvementPercents": []
        }
        """;

    /// <summary>The first answer of each questionnaire the backend stored, in date order.</summary>
    private async Task<int[]> StoredDays(string token)
    {
        using var client = new HttpClient();
        var get = new HttpRequestMessage(HttpMethod.Get, backend.BaseUrl + "1.0.0/feeling/all");
        get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var feelings = JsonDocument.Parse(await (await client.SendAsync(get)).Content.ReadAsStringAsync()).RootElement.GetProperty("feelings");
        // Sorting by the number makes the comparison independent of arrival order, while
        // duplicates stay in the array and would fail it.
        return feelings.EnumerateArray().Select(f => f[0].GetInt32()).Order().ToArray();
    }

    [Fact]
    public async Task Uploads_queued_during_an_outage_all_arrive_and_a_refused_one_is_kept_aside()
    {
        var token = backend.RegisterUser("outage");
        await using var proxy = await FaultyProxy.StartAsync(backend.BaseUrl);
        // The fault is set before the program starts, so nothing can reach the backend early.
        proxy.Fault = FaultyProxy.Answer(503, retryAfterSeconds: 1);

        using var host = new AppHost(configure: b => b.Http = new HttpTransport(TimeSpan.FromSeconds(5)));
        // The address has to be set before the launch so that the uploads go through the proxy.
        host.Settings[RestApi.BackendUrlSetting] = proxy.BaseUrl;
        host.Launch();
        host.Advance(0.2f);
        var rest = RestApi.Instance;
        for (int i = 0; i < Entries; i++)
        {
            rest.AddRequest(RestApi.AuthorisedRequest(rest.USER_DAYLY_REQUEST, DayBody(i), token));
            host.RunFrames(3);
        }
        // Out of the plausible range of dates: the backend refuses it for good.
        rest.AddRequest(RestApi.AuthorisedRequest(rest.USER_DAYLY_REQUEST, DayBody(99, date: "1990.01.01"), token));
        host.Until(() => proxy.Faults >= 3, "three tries during the 503s");
        // The 20 good entries and the one to be refused must all still be stored after the failed
        // tries.
        Assert.Equal(Entries + 1, host.Secure.StoredCount());

        proxy.Fault = FaultyProxy.Answer(500);
        // Faults keeps counting across the change of answer, so 5 includes the 503s already given.
        host.Until(() => proxy.Faults >= 5, "two tries during the 500s");
        Assert.Equal(Entries + 1, rest.requests.list.Count);

        proxy.Fault = null;
        // An empty list alone is not enough: a request may still be under way or a retry may be
        // waiting.
        host.Until(() => rest.requests.list.Count == 0 && !rest.currentlySending && !rest.RetryScheduled, "the queue delivered", seconds: 60);

        // The refused entry starts with 99, so it would show up here had the backend stored it.
        Assert.Equal(Enumerable.Range(0, Entries), await StoredDays(token));
        Assert.Equal(0, host.Secure.StoredCount());
        var kept = Assert.Single(RefusedUploads.Load(host.Store).list);
        Assert.Equal((400, DayBody(99, date: "1990.01.01")), (kept.status, kept.body));
        Assert.NotEmpty(kept.message);
    }

    [Fact]
    public async Task A_program_killed_while_the_backend_answers_503_sends_every_entry_after_its_restart()
    {
        var token = backend.RegisterUser("outage-kill");
        var folder = backend.NewDeviceFolder();
        await using var proxy = await FaultyProxy.StartAsync(backend.BaseUrl);
        var queue = new RequestJSON();
        // The entries carry the proxy's address, because the child sends to the URL stored with
        // the request.
        for (int i = 0; i < Entries; i++)
            queue.list.Add(RestApi.AuthorisedRequest(proxy.BaseUrl + RestApi.USER_DAYLY_REQUEST_PATH, DayBody(i), token));
        new EncryptedFileSecureStore(folder).Set(RestApi.REST_API_PREFS, JsonRecord.Serialize(queue));

        proxy.Fault = FaultyProxy.Answer(503, retryAfterSeconds: 1);
        using (var child = StartProbe(folder, proxy.BaseUrl))
        {
            var end = DateTime.UtcNow.AddSeconds(30);
            while (proxy.Faults < 3 && !child.HasExited && DateTime.UtcNow < end) Thread.Sleep(5);
            if (child.HasExited) Assert.Fail("the probe gave up during the outage: " + child.StandardError.ReadToEnd());
            Assert.True(proxy.Faults >= 3, "the probe did not retry");
            child.Kill();   // SIGKILL: no handler runs, nothing is flushed
            child.WaitForExit();
        }
        var stored = JsonRecord.Deserialize<RequestJSON>(new EncryptedFileSecureStore(folder).Get(RestApi.REST_API_PREFS)!).list;
        // The kill must leave the queue complete, in its order and with unchanged bodies.
        Assert.Equal(queue.list.Select(r => r.body), stored.Select(r => r.body));

        proxy.Fault = null;
        using (var child = StartProbe(folder, proxy.BaseUrl))
        {
            var stderr = child.StandardError.ReadToEndAsync();
            string? line;
            // Reading stops at the first "done" line, or with null if the child ends without one,
            // which the check below reports.
            while ((line = child.StandardOutput.ReadLine()) != null && !line.StartsWith("done", StringComparison.Ordinal)) { }
            child.WaitForExit();
            Assert.True(line == "done 0", "the second run did not finish the queue: " + line + "\n" + await stderr);
        }
        Assert.Equal(Enumerable.Range(0, Entries), await StoredDays(token));
        // The queue record itself is still expected to be there, holding an empty list.
        Assert.Empty(JsonRecord.Deserialize<RequestJSON>(new EncryptedFileSecureStore(folder).Get(RestApi.REST_API_PREFS)!).list);
    }

    /// <summary>
    /// The caller owns the process and disposes it; both output streams are redirected and must be
    /// read or left short.
    /// </summary>
    private static Process StartProbe(string folder, string backendUrl)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Regrip.QueueProbe.dll"));
        info.ArgumentList.Add(folder);
        info.ArgumentList.Add(backendUrl);
        return Process.Start(info)!;
    }
}
