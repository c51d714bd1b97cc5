/*
 * Runs the backend as a separate process, sends it a small known load and compares the text served
 * at its metrics endpoint with that load. The test registers a user, uploads three days, logs in
 * once and is refused once, then polls until the refusal appears in the scrape. The helper adds up
 * matching samples, so the checks don't depend on how a metric is split by labels.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Regrip.Platform.Json;

namespace Regrip.Server.Tests;

public class MetricsTests
{
    /// <summary>The values of the samples of <paramref name="name"/> that carry every one of <paramref name="labels"/> (name="value"), summed.</summary>
    private static double Sum(string scrape, string name, params string[] labels) =>
        scrape.Split('\n').Select(l => Regex.Match(l, @"^(?<name>[a-z_]+)(?<labels>\{[^}]*\})? (?<value>\S+)$"))
            .Where(m => m.Success && m.Groups["name"].Value == name && labels.All(m.Groups["labels"].Value.Contains))
            .Sum(m => double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture));

    [Fact]
    public async Task A_scrape_shows_requests_latency_flushes_limits_and_the_commit_queue()
    {
        // Its own process: the meters are the process's.
        await using var backend = BackendProcess.Start(["--Auth:AttemptsPerAddress", "2"]);
        var token = await backend.RegisterWhenUpAsync("metrics@example.org");
        for (var d = 1; d <= 3; d++)
            Assert.Equal(HttpStatusCode.OK, (await backend.SendAsync(HttpMethod.Post, "1.0.0/game/create",
                JsonRecord.Serialize(new TimeZoneSaveJSON { date = DateTime.Today.AddDays(-d).ToString("yyyy.MM.dd", CultureInfo.InvariantCulture) }), token)).Status);
        // With two attempts per address, the registration took the first and this login takes the
        // second, so the repeat is refused with 429.
        var login = JsonRecord.Serialize(new UserRequest { emailAddress = "metrics@example.org", password = "secret-pass-1" });
        Assert.Equal(HttpStatusCode.OK, (await backend.SendAsync(HttpMethod.Post, "1.0.0/user/login", login)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await backend.SendAsync(HttpMethod.Post, "1.0.0/user/login", login)).Status);

        // A request is counted once its answer has gone out: the last one may still be on its way.
        var scrape = "";
        // An empty scrape sums to 0, so the first pass always runs, and without delay. Later
        // passes wait 100 ms each, about five seconds in all; after that the assertions below
        // report what is missing.
        for (var i = 0; i < 50 && Sum(scrape, "http_server_request_duration_seconds_count", "http_response_status_code=\"429\"") < 1; i++)
        {
            await Task.Delay(i == 0 ? 0 : 100);
            using var answer = await backend.Http.GetAsync("metrics");
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.StartsWith("text/plain", answer.Content.Headers.ContentType?.MediaType);
            scrape = await answer.Content.ReadAsStringAsync();
        }

        const string upload = "http_route=\"/1.0.0/game/create\"";
        Assert.Equal(3, Sum(scrape, "http_server_request_duration_seconds_count", upload, "http_response_status_code=\"200\""));
        // Histogram buckets are cumulative, so the +Inf bucket must equal the count of three.
        Assert.Equal(3, Sum(scrape, "http_server_request_duration_seconds_bucket", upload, "le=\"+Inf\""));
        Assert.InRange(Sum(scrape, "http_server_request_duration_seconds_sum", upload), 1e-6, 10);
        Assert.Equal(1, Sum(scrape, "http_server_request_duration_seconds_count", "http_response_status_code=\"429\""));
        Assert.Equal(1, Sum(scrape, "regrip_limits_hit_total", "code=\"TOO_MANY_ATTEMPTS\""));
        // The sum adds up the writes in the commits, so it is three however the uploads were
        // grouped; the flush and commit counts below may be anything from one to three.
        Assert.Equal(3, Sum(scrape, "regrip_store_commit_writes_sum"));
        Assert.InRange(Sum(scrape, "regrip_store_flush_duration_seconds_count"), 1, 3);
        Assert.InRange(Sum(scrape, "regrip_store_commit_duration_seconds_count"), 1, 3);
        // Matched as text because the helper also returns 0 for a metric that is absent. The
        // multiline option ties the match to one whole line, so the gauge must be present and
        // exactly 0.
        Assert.Matches(@"(?m)^regrip_store_commit_queue(\{[^}]*\})? 0$", scrape);
    }
}
