/*
 * Puts the backend through two storage failures and checks what clients see during and after them.
 * The full-disk test runs a separate backend process on a small tmpfs and fills that filesystem
 * from the test; the PostgreSQL test uses an in-process TestServer and stops the database cluster
 * under it. Both first register an account while storage works, so later answers can be blamed on
 * the outage, and both end by repeating a refused upload against the same running backend. Health
 * supplies the readiness and liveness checks in between.
 */
using System.Net;
using Regrip.Platform.Json;

namespace Regrip.Server.Tests;

/// <summary>A full disk under the backend's data folder: writes are answered 503 with Retry-After, a login still works, and the store takes writes again once there is room.</summary>
public class StoreOutageTests
{
    private static string Day(string date) => JsonRecord.Serialize(new TimeZoneSaveJSON { date = date });

    /// <summary>
    /// Status and body come back as one tuple, so a single Assert.Equal compares both and shows
    /// both on failure.
    /// </summary>
    private static async Task<(HttpStatusCode, string)> Health(HttpClient http, string probe)
    {
        using var answer = await http.GetAsync("health/" + probe);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task On_a_full_disk_writes_get_503_with_retry_after_and_a_login_still_works()
    {
        Skip.IfNot(BackendProcess.CanMountPrivateTmpfs(), "no private mount namespace with a tmpfs can be made here");
        await using var backend = BackendProcess.Start(["--Storage:ReserveMiB", "1"], tmpfsMiB: 8);
        var token = await backend.RegisterWhenUpAsync("full@example.org");
        var today = DateTime.Today.ToString("yyyy.MM.dd", System.Globalization.CultureInfo.InvariantCulture);
        // Storing a day before the disk fills shows that this kind of upload is accepted, so the
        // later 503 comes from the missing space.
        Assert.Equal(HttpStatusCode.OK, (await backend.SendAsync(HttpMethod.Post, "1.0.0/game/create", Day(today), token)).Status);

        // Fill the filesystem to its last byte.
        var filler = Path.Combine(backend.DataFolderSeenByServer, "filler");
        // With bufferSize 0 the stream keeps nothing back, so running out of space throws inside
        // the try blocks below and not when the stream is closed.
        using (var fill = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            var block = new byte[64 * 1024];
            try { while (true) fill.Write(block); }
            catch (IOException) { }
            // A 64 KiB block can fail while a little space is left, so single bytes use up the
            // rest.
            try { while (true) fill.Write(block, 0, 1); }
            catch (IOException) { }
        }

        // Yesterday is a day not stored yet, so the upload needs a new row.
        var (upload, retryAfter) = await backend.SendWithHeadersAsync(HttpMethod.Post, "1.0.0/game/create",
            Day(DateTime.Today.AddDays(-1).ToString("yyyy.MM.dd", System.Globalization.CultureInfo.InvariantCulture)), token);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, upload.Status);
        Assert.Equal("30", retryAfter);
        Assert.Equal("SERVICE_UNAVAILABLE", System.Text.Json.JsonDocument.Parse(upload.Text).RootElement.GetProperty("errorCode").GetString());

        // Still ready for the balancer (logins work), but it says why uploads wait.
        Assert.Equal((HttpStatusCode.OK, "Degraded"), await Health(backend.Http, "ready"));

        var login = await backend.SendAsync(HttpMethod.Post, "1.0.0/user/login", JsonRecord.Serialize(new UserRequest { emailAddress = "full@example.org", password = "secret-pass-1" }));
        Assert.True(login.Status == HttpStatusCode.OK, login.Text + "\n" + backend.Output);
        // The read below uses the token issued while the disk was full, which shows that the login
        // gave a working session and not just a 200.
        var second = login.Read<LoginResponse>().token.accessToken;
        Assert.Equal(HttpStatusCode.OK, (await backend.SendAsync(HttpMethod.Get, "1.0.0/feeling/all", token: second)).Status);

        // Frees the space without restarting the backend; the upload refused above must now pass.
        File.Delete(filler);
        Assert.Equal(HttpStatusCode.OK, (await backend.SendAsync(HttpMethod.Post, "1.0.0/game/create",
            Day(DateTime.Today.AddDays(-1).ToString("yyyy.MM.dd", System.Globalization.CultureInfo.InvariantCulture)), second)).Status);
        Assert.Contains("is full", backend.Output);
    }

    [PostgresFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task While_PostgreSQL_is_down_every_call_gets_503_with_retry_after_and_works_again_once_it_is_back()
    {
        // Declared before the server, so it is disposed after it: the server never shuts down
        // against a cluster that is already gone.
        await using var pg = await PostgresCluster.StartAsync();
        // Timeout=3 limits a connection attempt to three seconds, so calls made during the outage
        // fail soon.
        await using var server = await TestServer.StartAsync(new() { ["Storage:Provider"] = "postgres", ["Storage:ConnectionString"] = pg.ConnectionString + ";Timeout=3" });
        var token = await server.RegisterAsync("outage@example.org");
        await pg.StopAsync();

        foreach (var (method, path, body) in new[]
        {
            (HttpMethod.Post, "1.0.0/game/create", Day("2026.03.13")),
            (HttpMethod.Get, "1.0.0/feeling/all", null),
            (HttpMethod.Post, "1.0.0/user/login", JsonRecord.Serialize(new UserRequest { emailAddress = "outage@example.org", password = "secret-pass-1" })),
        })
        {
            // Built by hand because TestServer.SendAsync does not pass on the Retry-After header.
            using var request = new HttpRequestMessage(method, path) { Content = new StringContent(body ?? "", System.Text.Encoding.UTF8, "application/json") };
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            using var answer = await server.Http.SendAsync(request);
            Assert.True(answer.StatusCode == HttpStatusCode.ServiceUnavailable, $"{path}: {answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
            // Delta is null when the header is missing or holds a date, so only a number of
            // seconds can match.
            Assert.Equal(TimeSpan.FromSeconds(30), answer.Headers.RetryAfter?.Delta);
        }

        // Without its database the server is not ready, unlike on the full disk, where reads and
        // logins still worked; it still counts as live.
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unhealthy"), await Health(server.Http, "ready"));
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await Health(server.Http, "live"));

        await pg.StartAgainAsync();
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await Health(server.Http, "ready"));
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "1.0.0/game/create", Day("2026.03.13"), token)).Status);
    }
}
