/*
 * Drives a test server over HTTP to check how it bounds login attempts, registrations and request
 * body sizes. Each test starts its own server, with settings that bring the limit under test
 * within reach and, where needed, move competing limits out of it, so counters never carry over
 * between tests. The usual path is to register accounts, use up a limit, then check both the
 * refusal and what must still work. Time windows are passed by moving the server's clock forward,
 * not by waiting.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Regrip.Platform.Json;

namespace Regrip.Server.Tests;

public sealed class LimitTests
{
    private const string TooMany = "Too many attempts. Please wait a few minutes and try again.";

    [Fact]
    public async Task Failed_logins_of_one_account_are_limited_per_window()
    {
        // The address limit of 100 stays far above the handful of requests here, so a 429 can only
        // come from the account's limit of 3.
        await using var s = await TestServer.StartAsync(new()
        {
            ["Auth:LoginFailuresPerAccount"] = "3",
            ["Auth:AttemptsPerAddress"] = "100",
            ["Auth:RateWindowSeconds"] = "600",
        });
        await s.RegisterAsync("jan@example.org", "right-password");
        await s.RegisterAsync("kim@example.org", "right-password");
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.LoginAsync("jan@example.org", "guess-" + i)).Status);

        // The capitals show that the count belongs to the account and not to the spelling sent.
        // The password is right, so the refusal can't be mistaken for another failed guess.
        var blocked = await s.LoginAsync("JAN@example.org", "right-password");
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked.Status);
        Assert.Equal(TooMany, blocked.Message);
        // Another account from the same address is not affected.
        Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync("kim@example.org", "right-password")).Status);

        // One second past the 600-second window, so the three failures no longer count.
        s.Clock.Now = s.Clock.Now.AddSeconds(601);
        Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync("jan@example.org", "right-password")).Status);
    }

    /// <summary>
    /// Each case puts one of two limits in reach. With (60, 10, 1000, 10), ten guesses get 401 and
    /// fifty get 429. With (100, 1000, 20, 21), twenty are checked plus at most one more through a
    /// slowdown slot, leaving at least 79 refused.
    /// </summary>
    [Theory]
    // One address: the per-address-and-account limit (10) holds for a burst of 60.
    [InlineData(60, 10, 1000, 10)]
    // As from many addresses (the pair limit out of reach): the account-wide 20, then one check per slowdown slot.
    [InlineData(100, 1000, 20, 21)]
    public async Task Parallel_logins_check_at_most_the_limit_and_the_owner_gets_in_after_the_slowdown(
        int burst, int pairLimit, int accountLimit, int maxChecks)
    {
        await using var s = await TestServer.StartAsync(new()
        {
            ["Auth:LoginFailuresPerAccount"] = pairLimit.ToString(),
            ["Auth:LoginAttemptsPerAccountWide"] = accountLimit.ToString(),
            ["Auth:AttemptsPerAddress"] = "100000",
            ["Auth:RateWindowSeconds"] = "900",
            ["Auth:LoginSlowdownSeconds"] = "15",
        });
        await s.RegisterAsync("owner@example.org", "right-password");
        // The hasher comes from the running server's own services, so its counter shows the checks
        // caused by these requests. The value before the burst is subtracted to leave out anything
        // registration added.
        var hasher = s.Services.GetRequiredService<Regrip.Server.Accounts.PasswordHasher>();
        var before = hasher.Checks;

        var answers = await Task.WhenAll(Enumerable.Range(0, burst).Select(i => s.LoginAsync("owner@example.org", "guess-" + i)));
        // The count is bounded from above, then matched with the answers: each checked password
        // must show as a 401 and each other request as a 429, so no guess gets a different status
        // or slips through uncounted.
        var checkedCount = hasher.Checks - before;
        Assert.True(checkedCount <= maxChecks, $"{checkedCount} passwords checked");
        Assert.Equal(checkedCount, answers.Count(a => a.Status == HttpStatusCode.Unauthorized));
        Assert.Equal(burst - checkedCount, answers.Count(a => a.Status == HttpStatusCode.TooManyRequests));

        // While the limit holds the right password is refused without being checked.
        var refused = await s.LoginAsync("owner@example.org", "right-password");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        // An unchanged counter proves the refusal came before any password work.
        Assert.Equal(checkedCount, hasher.Checks - before);

        // In the first case 10 < 60, so the pair limit was hit and its whole 900-second window
        // must pass. In the second 1000 < 100 is false, so 16 seconds are enough to reach the next
        // 15-second slot, although the account-wide window is still running.
        s.Clock.Now = s.Clock.Now.AddSeconds(pairLimit < burst ? 901 : 16);
        Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync("owner@example.org", "right-password")).Status);
    }

    [Fact]
    public async Task Guesses_from_another_address_do_not_lock_the_owner_out()
    {
        // The limit per address and account is not set here, so the 10 expected below depends on
        // the value the server starts with.
        await using var s = await TestServer.StartAsync(new()
        {
            ["Auth:AttemptsPerAddress"] = "1000",
            ["Auth:RateWindowSeconds"] = "900",
            ["Auth:LoginSlowdownSeconds"] = "15",
        });
        await s.RegisterAsync("owner@example.org", "right-password");
        // The guesser connects from 127.0.0.2, the owner from 127.0.0.1.
        using var guesser = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                // Binding before connecting fixes the source address the server sees; port 0 lets
                // the system choose a free one.
                socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream owns the socket, so closing the connection also closes the socket.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            },
        })
        { BaseAddress = s.Http.BaseAddress };
        async Task<HttpStatusCode> Guess(string password) =>
            (await guesser.PostAsync("1.0.0/user/login", new StringContent(JsonRecord.Serialize(new UserRequest { emailAddress = "owner@example.org", password = password })))).StatusCode;

        var guesses = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => Guess("guess-" + i)));
        Assert.Equal(10, guesses.Count(g => g == HttpStatusCode.Unauthorized));
        // The right password from the guesser's address is refused while its limit holds.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Guess("right-password"));

        // The owner, elsewhere, is not locked out: one address's guesses stay below the account-wide slowdown.
        Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync("owner@example.org", "right-password")).Status);
    }

    [Fact]
    public async Task Attempts_from_one_address_are_limited_across_accounts()
    {
        // The registration uses one of the four attempts and the three failed logins use the rest,
        // so the next request is the first one over the limit.
        await using var s = await TestServer.StartAsync(new() { ["Auth:AttemptsPerAddress"] = "4", ["Auth:RateWindowSeconds"] = "600" });
        await s.RegisterAsync("lea@example.org");
        // A different account each time keeps every per-account count at one, leaving the address
        // as the only thing in common.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.LoginAsync($"user{i}@example.org", "whatever-1")).Status);
        var blocked = await s.LoginAsync("lea@example.org", "secret-pass-1");
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked.Status);
        Assert.Equal(TooMany, blocked.Message);
        // Registration draws on the same allowance as login, so a new account is refused too.
        Assert.Equal(HttpStatusCode.TooManyRequests,
            (await s.PostAsync("/1.0.0/user/registration", new UserRequest { emailAddress = "max@example.org", password = "12345678" })).Status);
    }

    [Fact]
    public async Task Bodies_over_the_size_limit_are_refused_with_a_message()
    {
        await using var s = await TestServer.StartAsync(new() { ["Limits:MaxRequestBodyBytes"] = "65536" });
        var token = await s.RegisterAsync("nina@example.org");
        var day = new TimeZoneSaveJSON { date = "2026.03.14", questionnaire = new DayQuestionnaireRequest { comment = "" } };
        day.improvementPercents = Enumerable.Range(0, 1000).Select(i => new MeasuredImprovementData { exerciseIndex = i % 15, fingerFist = 0.5f }).ToList();
        var body = JsonRecord.Serialize(day);
        // Guards the test's own premise: should the entries ever serialize shorter, the request
        // would no longer exceed the limit. UTF-8 never takes fewer bytes than the string has
        // chars, so the length is a sufficient measure.
        Assert.True(body.Length > 65536);

        var refused = await s.SendAsync(HttpMethod.Post, "/1.0.0/game/create", body, token);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.Status);
        Assert.Equal("The request is too large.", refused.Message);
        // The refused upload left no row behind.
        Assert.Equal(0, s.CountRows("SELECT COUNT(*) FROM days"));

        // The same day with 100 entries is accepted, which shows that size and not content caused
        // the refusal.
        day.improvementPercents = day.improvementPercents.Take(100).ToList();
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/game/create", day, token)).Status);
    }
}
