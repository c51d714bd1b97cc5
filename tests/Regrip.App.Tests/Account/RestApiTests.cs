using Regrip.App.Account;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests.Account;

public class RestApiTests
{
    private static string[] Days(params int[] n) => n.Select(i => $"{{\n    \"day\": {i}\n}}").ToArray();

    [Fact]
    public void A_request_added_offline_is_stored_and_sent_by_the_next_drain_that_finds_a_connection()
    {
        using var host = RestFixture.Host().Launched();
        var rest = RestApi.Instance;
        host.Echo.SetOnline(false);

        rest.AddRequest(RestFixture.Day(1));
        Assert.True(rest.currentlySending);
        host.Advance(1.2f);

        Assert.False(rest.currentlySending);
        Assert.Empty(host.Http.Requests);
        Assert.Equal(1, host.Secure.StoredCount());
        Assert.DoesNotContain("REST_API_PREFS", host.Store.Dump());   // a credential: never in the plain store
        Assert.False(host.LoadingShown());

        host.Echo.SetOnline(true);
        rest.AddRequest(RestFixture.Day(2));
        host.RunUntil(() => !rest.currentlySending);

        Assert.Equal(Days(1, 2), host.Http.Bodies());
        var sent = host.Http.Requests[0];
        Assert.Equal(HttpVerb.Post, sent.Method);
        Assert.Equal("https://backend.test/1.0.0/game/create", sent.Url);
        Assert.Equal(["Content-Type: application/json", "Authorization: Bearer tok"], sent.Headers.Select(h => $"{h.Key}: {h.Value}"));
        Assert.Equal(0, host.Secure.StoredCount());
        Assert.False(host.LoadingShown());
    }

    [Fact]
    public void An_entry_the_backend_cannot_take_now_stays_queued_and_arrives_once_it_can()
    {
        using var host = RestFixture.Host().Launched();
        var rest = RestApi.Instance;
        var outage = new Queue<HttpResult>([
            HttpResult.Answer(500, "<h1>Internal error</h1>"),
            HttpResult.Answer(503, """{"message": "Storage unavailable"}""") with { RetryAfter = TimeSpan.FromSeconds(10) },
        ]);
        host.Http.Handler = r => r.Body!.Contains(": 2") && outage.Count > 0 ? outage.Dequeue() : HttpResult.Answer(200, "{}");
        for (int i = 1; i <= 3; i++) rest.AddRequest(RestFixture.Day(i));
        host.RunUntil(() => !rest.currentlySending);

        Assert.Equal(Days(1, 2), host.Http.Bodies());
        Assert.Equal(Days(2, 3), rest.requests.list.Select(r => r.body));
        Assert.Equal(2, host.Secure.StoredCount());                             // stored as it is now: a restart loses none
        Assert.True(rest.RetryScheduled);
        Assert.False(host.LoadingShown());
        Assert.DoesNotContain("MENU", host.ShownScreens());                     // an answer is no lost connection: no screen change

        // The retry comes on its own within the first backoff (1 to 2 s), in the background, and meets the 503 asking for 10 s.
        host.Advance(0.9f);
        Assert.Equal(Days(1, 2), host.Http.Bodies());
        host.RunUntil(() => host.Http.Requests.Count == 3, maxFrames: 90, what: "the first retry");
        Assert.Equal(Days(1, 2, 2), host.Http.Bodies());
        host.RunUntil(() => !rest.currentlySending);
        Assert.False(host.LoadingShown());
        rest.AddRequest(RestFixture.Day(4));                                    // the backend asked to wait: only stored
        host.Advance(9f);
        Assert.Equal(Days(1, 2, 2), host.Http.Bodies());
        Assert.Equal(3, host.Secure.StoredCount());

        host.Advance(1.5f);
        host.RunUntil(() => !rest.currentlySending && !rest.RetryScheduled);
        Assert.Equal(Days(1, 2, 2, 2, 3, 4), host.Http.Bodies());
        Assert.Equal(0, host.Secure.StoredCount());
        Assert.Contains("could not take a queued entry now (HTTP 503)", host.Logs.AllText);
    }

    [Fact]
    public void An_entry_refused_for_good_is_kept_aside_without_its_token_and_the_report_names_it()
    {
        using var host = RestFixture.Host().Launched();
        var rest = RestApi.Instance;
        const string refusal = """{"message": "Too many days are stored for this account.", "errorCode": "DAY_CAP_REACHED"}""";
        host.Http.Handler = r => r.Body!.Contains(": 2") ? HttpResult.Answer(409, refusal) : HttpResult.Answer(200, "{}");
        for (int i = 1; i <= 3; i++) rest.AddRequest(RestFixture.Day(i));
        host.RunUntil(() => !rest.currentlySending);

        Assert.Equal(Days(1, 2, 3), host.Http.Bodies());                        // sent once, then the queue goes on
        Assert.False(rest.RetryScheduled);
        Assert.Equal("{\n    \"list\": []\n}", host.Secure.Queue());
        var kept = Assert.Single(RefusedUploads.Load(host.Store).list);
        Assert.Equal(("1.0.0/game/create", Days(2)[0], 409, "Too many days are stored for this account."), (kept.url, kept.body, kept.status, kept.message));
        Assert.DoesNotContain("tok", host.Store.GetString(RefusedUploads.REFUSED_UPLOADS));
        Assert.Contains("refused a queued entry for good (HTTP 409, 1.0.0/game/create)", host.Logs.AllText);

        var report = Regrip.App.Report.TherapistReport.Build(new UserData { name = "Ida" }, 3, new Regrip.Contract.AngleRecords(),
            new Regrip.App.Report.DayHistory(), [], new DateTime(2026, 3, 7), RefusedUploads.Load(host.Store));
        Assert.Contains("Refused by the server, kept on this device and counted here: 1 exercise days, 0 angle measurements.", report.Lines);
    }

    [Fact]
    public void A_connection_lost_mid_drain_keeps_the_rest_stored_and_a_restart_sends_it()
    {
        var secure = new InMemorySecureStore();
        using (var host = RestFixture.Host(secure: secure).Launched())
        {
            var rest = RestApi.Instance;
            host.Http.Hold = true;
            for (int i = 1; i <= 3; i++) rest.AddRequest(RestFixture.Day(i));
            host.Http.ReleaseOne(HttpResult.Answer(200, "{}"));
            host.RunUntil(() => host.Http.HeldCount == 1);
            host.Http.ReleaseOne(HttpResult.Failed("Connection refused (backend.test:443)"));
            host.RunUntil(() => !rest.currentlySending);

            Assert.Equal(["MENU"], host.ShownScreens());
            Assert.Contains("Error While Sending: Connection refused (backend.test:443)", host.Logs.AllText);
            Assert.Equal(Days(2, 3), rest.requests.list.Select(r => r.body));
            Assert.Equal(2, secure.StoredCount());                              // stored when the drain stopped
            Assert.True(rest.RetryScheduled);
            Assert.False(host.LoadingShown());
        }

        using (var host = RestFixture.Host(secure: secure).Launched())
        {
            var rest = RestApi.Instance;
            Assert.Equal(2, rest.requests.list.Count);
            host.RunFrames(5);
            Assert.Empty(host.Http.Requests);                                   // nothing is sent at launch

            rest.AddRequest(RestFixture.Day(4, token: "tok-new"));
            host.RunUntil(() => !rest.currentlySending);
            Assert.Equal(Days(2, 3, 4), host.Http.Bodies());
            // Each goes with the headers stored for it.
            Assert.Equal(["Bearer tok", "Bearer tok", "Bearer tok-new"], host.Http.Requests.Select(r => r.Headers[1].Value));
            Assert.Equal(0, secure.StoredCount());
        }
    }

    [Fact]
    public void Requests_added_during_a_drain_are_sent_by_that_drain_after_the_older_ones()
    {
        using var host = RestFixture.Host().Launched();
        var rest = RestApi.Instance;
        host.Http.Hold = true;
        rest.AddRequest(RestFixture.Day(1));
        rest.AddRequest(RestFixture.Day(2));
        host.RunFrames(2);
        rest.AddRequest(RestFixture.Day(3));
        rest.AddRequest(RestFixture.Day(4));
        Assert.Equal(4, host.Secure.StoredCount());

        while (rest.currentlySending)
        {
            host.RunUntil(() => host.Http.HeldCount > 0 || !rest.currentlySending);
            if (host.Http.HeldCount > 0) host.Http.ReleaseOne();
        }

        Assert.Single(host.Echo.Hosts);                                         // one probe, one drain
        Assert.Equal(Days(1, 2, 3, 4), host.Http.Bodies());
        Assert.Equal(0, host.Secure.StoredCount());
    }

    [Fact]
    public void A_drain_asked_for_while_another_probe_runs_waits_for_it_and_still_sends()
    {
        using var host = RestFixture.Host().Launched();
        var rest = RestApi.Instance;
        bool? otherAnswer = null;
        host.Echo.Hold = true;
        InternetConnectionChecker.Instance.CheckInternet(ok => otherAnswer = ok);   // someone else's probe

        rest.AddRequest(RestFixture.Day(1));
        rest.AddRequest(RestFixture.Day(2));                                    // only appended: a drain is requested
        host.Advance(0.5f);
        Assert.Empty(host.Http.Requests);
        host.Echo.ReleaseAll(new EchoReply(EchoStatus.Success));
        host.RunUntil(() => otherAnswer != null);
        Assert.True(otherAnswer);

        // The drain asks a probe of its own once the other one has ended.
        host.RunUntil(() => host.Echo.HeldCount == 1);
        host.Echo.ReleaseAll(new EchoReply(EchoStatus.Success));
        host.RunUntil(() => !rest.currentlySending);
        Assert.Equal(Days(1, 2), host.Http.Bodies());

        // And the flag is free again: the next request starts a drain of its own.
        host.Echo.Hold = false;
        rest.AddRequest(RestFixture.Day(3));
        host.RunUntil(() => !rest.currentlySending);
        Assert.Equal(Days(1, 2, 3), host.Http.Bodies());
    }

    [Fact]
    public void Signing_out_sends_the_queue_although_it_asks_from_inside_the_probes_answer()
    {
        using var host = RestFixture.Host().Launched();
        var rest = RestApi.Instance;
        host.Echo.SetOnline(false);
        rest.AddRequest(RestFixture.Day(1));
        host.Advance(1.2f);
        Assert.Empty(host.Http.Requests);

        host.Echo.SetOnline(true);
        PopupManager.Instance.SignOut();
        host.RunUntil(() => host.Http.Requests.Count == 1 && !rest.currentlySending);

        Assert.True(host.IsVisible("Popups/SignOut"));
        Assert.Equal(Days(1), host.Http.Bodies());
        Assert.Equal(0, host.Secure.StoredCount());
    }

    public static TheoryData<string, HttpResult, string?, string?> DirectAnswers => new()
    {
        // case, answer, popup message (title "ERROR"), or null when the callback gets the text
        { "plain text", HttpResult.Answer(503, "Service Unavailable"), "Service Unavailable", null },
        { "empty body", HttpResult.Answer(200, ""), "The server sent an empty answer. Please try again later.", null },
        { "long page without braces", HttpResult.Answer(502, new string('x', 5000)), new string('x', RestApi.PopupTextLimit) + "…", null },
        { "connection error", HttpResult.Failed("Name or service not known (backend.test:443)"), "Name or service not known (backend.test:443)", null },
        { "error status with JSON", HttpResult.Answer(500, """{"message": "Token expired"}"""), null, """{"message": "Token expired"}""" },
        { "success", HttpResult.Answer(200, "{}"), null, "{}" },
    };

    [Theory]
    [MemberData(nameof(DirectAnswers))]
    public void A_direct_post_hands_json_answers_to_its_caller_and_shows_the_rest_as_an_error(string _, HttpResult result, string? popup, string? handed)
    {
        using var host = RestFixture.Host().Launched();
        var rest = RestApi.Instance;
        string? received = null;
        host.Http.Hold = true;
        var request = RestApi.AuthorisedRequest(rest.USER_SICK_HEALTHY_HAND_WS, "{\n    \"a\": 1\n}", "tok");
        UserManager.Instance.StartTask(rest.PostRequestTask(request, t => received = t));
        Assert.True(host.LoadingShown());
        host.RunFrames(2);
        Assert.True(host.LoadingShown());

        host.Http.ReleaseOne(result);
        host.RunFrames(2);

        Assert.False(host.LoadingShown());
        Assert.Equal(handed, received);
        Assert.Equal(popup == null ? null : ("ERROR", popup), host.Popup());
        var sent = Assert.Single(host.Http.Requests);
        Assert.Equal((HttpVerb.Post, "{\n    \"a\": 1\n}"), (sent.Method, sent.Body));
    }

    [Fact]
    public void A_direct_patch_is_sent_as_patch()
    {
        using var host = RestFixture.Host().Launched();
        var rest = RestApi.Instance;
        string? received = null;
        UserManager.Instance.StartTask(rest.PatchRequestTask(RestApi.AuthorisedRequest(rest.USER_SET_PERSONAL_DATA_WS, "{}", ""), t => received = t));
        host.RunFrames(2);
        var sent = Assert.Single(host.Http.Requests);
        Assert.Equal((HttpVerb.Patch, "https://backend.test/1.0.0/user/set-data", "Bearer "), (sent.Method, sent.Url, sent.Headers[1].Value));
        Assert.Equal("{}", received);
    }

    [Fact]
    public void A_direct_get_hands_over_any_answer_and_only_logs_a_connection_error()
    {
        using var host = RestFixture.Host().Launched();
        var rest = RestApi.Instance;
        const string page = "<!DOCTYPE html><html><head><title>404 Not Found</title></head><body>Not Found</body></html>";
        var received = new List<string>();
        host.Http.Handler = _ => HttpResult.Answer(404, page);
        UserManager.Instance.StartTask(rest.GetRequestTask(RestApi.JsonRequest(rest.USER_GET_FEELING), received.Add));
        host.RunFrames(2);
        Assert.Equal([page], received);
        Assert.False(host.LoadingShown());
        var sent = Assert.Single(host.Http.Requests);
        Assert.Equal((HttpVerb.Get, (string?)null, "Content-Type"), (sent.Method, sent.Body, sent.Headers[0].Key));

        host.Http.Handler = _ => HttpResult.Failed("Connection refused");
        UserManager.Instance.StartTask(rest.GetRequestTask(RestApi.JsonRequest(rest.USER_GET_FEELING), received.Add));
        host.RunFrames(2);
        Assert.Single(received);
        Assert.Null(host.Popup());
        Assert.Contains("Error RestApi: Error While Sending: Connection refused", host.Logs.AllText);
    }

    [Theory]
    [InlineData("https://backend.example/", true)]
    [InlineData("https://backend.example:8443/api/", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("http://127.8.9.10/", true)]
    [InlineData("http://[::1]:5000/", true)]
    [InlineData("http://localhost:5000/", true)]
    [InlineData("http://backend.example/", false)]
    [InlineData("http://10.0.0.1/", false)]
    [InlineData("http://128.0.0.1/", false)]
    [InlineData("https://user:secret@backend.example/", false)]
    [InlineData("ftp://backend.example/", false)]
    [InlineData("1.0.0/user/login", false)]
    [InlineData("", false)]
    public void Only_https_or_plain_http_to_this_machine_is_accepted(string url, bool allowed)
        => Assert.Equal(allowed, RestApi.IsAllowedAddress(url, out _));

    [Fact]
    public void An_insecure_backend_address_is_reported_at_start_and_nothing_is_sent()
    {
        using var host = RestFixture.Host("http://backend.example/1.0.0").Launched();
        var rest = RestApi.Instance;
        Assert.Equal(("Warning", "The server address is not secure (HTTPS is required). Nothing will be sent until it is corrected."), host.Popup());
        Assert.Contains("plain HTTP", host.Logs.AllText);
        host.View("Popups/Popup").SetActive(false);

        rest.AddRequest(RestApi.AuthorisedRequest("http://backend.example/1.0.0/game/create", "{}", "tok"));
        host.RunFrames(3);
        UserManager.Instance.StartTask(rest.PostRequestTask(RestApi.JsonRequest("http://backend.example/1.0.0/user/login", "{}")));
        host.RunFrames(3);

        Assert.Empty(host.Http.Requests);
        Assert.Equal(1, host.Secure.StoredCount());                               // kept, not lost
        Assert.False(rest.currentlySending);
        Assert.Equal("ERROR", host.Popup()?.Title);
    }

    [Fact]
    public void Without_a_backend_address_nothing_is_sent_and_a_request_says_why()
    {
        using var host = RestFixture.Host(backend: null).Launched();
        var rest = RestApi.Instance;
        Assert.Null(host.Popup());
        string? received = null;
        UserManager.Instance.StartTask(rest.PostRequestTask(RestApi.JsonRequest(rest.USER_LOGIN_WS, "{}"), t => received = t));
        host.RunFrames(2);
        Assert.Empty(host.Http.Requests);
        Assert.Null(received);
        Assert.Equal(("ERROR", "No server address is set up, so nothing can be sent. Please check the settings."), host.Popup());
    }

    [Fact]
    public void A_base_address_without_its_final_slash_gets_one()
    {
        using var host = RestFixture.Host("https://backend.test/api").Launched();
        Assert.Equal("https://backend.test/api/1.0.0/user/login", RestApi.Instance.USER_LOGIN_WS);
    }

    [Fact]
    public void An_unreadable_stored_queue_is_kept_aside_and_not_overwritten()
    {
        var secure = new InMemorySecureStore();
        secure.Set(RestApi.REST_API_PREFS, "{\"list\": [ {\"url\": \"https://backend.test/1.0.0/game/cre");
        using var host = RestFixture.Host(secure: secure).Launched();
        RestApi.Instance.AddRequest(RestFixture.Day(1));
        host.RunUntil(() => !RestApi.Instance.currentlySending);

        Assert.StartsWith("{\"list\": [ {\"url\"", secure.Get(RestApi.REST_API_PREFS + RestApi.UNREADABLE_SUFFIX));
        Assert.Contains("The stored offline queue is not readable", host.Logs.AllText);
        Assert.Equal(Days(1), host.Http.Bodies());
    }

    [Fact]
    public void Signing_out_removes_the_stored_queue_and_its_unreadable_copy_but_not_the_queue_in_memory()
    {
        var secure = new InMemorySecureStore();
        secure.Set(RestApi.REST_API_PREFS, "not json");
        using var host = RestFixture.Host(secure: secure).Launched();
        host.Echo.SetOnline(false);
        RestApi.Instance.AddRequest(RestFixture.Day(1));
        host.Advance(1.2f);
        Assert.NotNull(secure.Get(RestApi.REST_API_PREFS + RestApi.UNREADABLE_SUFFIX));

        UserManager.Instance.LogOut();
        Assert.Null(secure.Get(RestApi.REST_API_PREFS));
        Assert.Null(secure.Get(RestApi.REST_API_PREFS + RestApi.UNREADABLE_SUFFIX));
        Assert.Single(RestApi.Instance.requests.list);
    }

    private sealed class FullDiskSecureStore : ISecureStore
    {
        public string? Get(string key) => null;
        public void Set(string key, string value) => throw new StoreException("The secrets file could not be written: No space left on device.");
        public void Remove(string key) { }
    }

    [Fact]
    public void A_queue_that_cannot_be_stored_is_still_sent_and_the_failure_logged()
    {
        using var host = new AppHost(configure: b => b.Secure = new FullDiskSecureStore());
        host.Settings[RestApi.BackendUrlSetting] = RestFixture.Backend;
        host.Launched();
        RestApi.Instance.AddRequest(RestFixture.Day(1));
        host.RunUntil(() => !RestApi.Instance.currentlySending);
        RestFixture.Settle();

        Assert.Equal(Days(1), host.Http.Bodies());
        Assert.Contains("The offline queue could not be stored: The secrets file could not be written: No space left on device.", host.Logs.AllText);
    }
}
