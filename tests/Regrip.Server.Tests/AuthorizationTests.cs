/*
 * Checks over HTTP which bearer tokens the backend accepts, when a token stops working, and that
 * one user's token does not reach another user's data. xUnit creates the class anew for each test,
 * so InitializeAsync gives every test its own server with a token lifetime of 30 days, and
 * DisposeAsync ends it. The tests register accounts, end their tokens or let them age, then send
 * requests again and compare status, message and stored rows. Ageing is done by moving the
 * server's clock, not by waiting.
 */
using System.Net;
using Regrip.Platform.Json;

namespace Regrip.Server.Tests;

public sealed class AuthorizationTests : IAsyncLifetime
{
    private TestServer s = null!;
    public async Task InitializeAsync() => s = await TestServer.StartAsync(new() { ["Auth:TokenLifetimeDays"] = "30" });
    public async Task DisposeAsync() => await s.DisposeAsync();

    /// <summary>
    /// Requests that need a signed-in user, shared by the refusal checks. A new endpoint that needs
    /// a token has to be added here by hand; without an entry the refusal tests pass without having
    /// touched it.
    /// </summary>
    private static readonly (string Method, string Path, string Body)[] Authorised =
    [
        ("PATCH", "/1.0.0/user/set-data", JsonRecord.Serialize(new PersonalDataRequest { name = "X" })),
        ("POST", "/1.0.0/hand/create", JsonRecord.Serialize(new BasicMeasuredData())),
        ("POST", "/1.0.0/game/create", JsonRecord.Serialize(new TimeZoneSaveJSON { date = "2026.03.14" })),
        ("GET", "/1.0.0/hand", ""),
        ("GET", "/1.0.0/game/improvement", ""),
        ("GET", "/1.0.0/feeling/all", ""),
        ("POST", "/1.0.0/angle/create", JsonRecord.Serialize(new MeasuredAngleData { date = "2026.03.14" })),
        ("GET", "/1.0.0/angle/all", ""),
        ("POST", "/1.0.0/user/delete", JsonRecord.Serialize(new BasicMeasuredData())),
        ("POST", "/1.0.0/user/logout", ""),
    ];

    /// <summary>
    /// Stops at the first request that is not answered with 401 and exactly this message. The text
    /// matters as well as the status: a missing or empty token is told apart from one that is
    /// unknown, signed out or expired.
    /// </summary>
    private async Task ExpectRefusedEverywhere(string? token, string message)
    {
        foreach (var (method, path, body) in Authorised)
        {
            var a = await s.SendAsync(new HttpMethod(method), path, body, token);
            // A plain comparison of the status would not say which of the looped requests failed,
            // so the text names it.
            Assert.True(a.Status == HttpStatusCode.Unauthorized, $"{method} {path}: {a.Status}");
            Assert.Equal(message, a.Message);
        }
    }

    [Fact]
    public async Task A_sign_out_ends_that_token_only()
    {
        var first = await s.RegisterAsync("sven@example.org");
        // A second sign-in to the same account gives a second token, which is needed to tell "this
        // token ended" from "this account's tokens ended".
        var second = (await s.LoginAsync("sven@example.org", "secret-pass-1")).Read<LoginResponse>().token.accessToken;
        var a = await s.SendAsync(HttpMethod.Post, "/1.0.0/user/logout", "", first);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Equal("", a.Message);

        await ExpectRefusedEverywhere(first, "Your session has expired. Please log in again.");
        // Also shows that the refused deletion in the list did nothing, since deleting the account
        // would have ended this token too.
        Assert.Equal(HttpStatusCode.OK, (await s.GetAsync("/1.0.0/hand", second)).Status);
    }

    /// <summary>Tokens in use (so looked up, and remembered by the backend) end the moment their ending is answered.</summary>
    [Fact]
    public async Task A_token_in_use_ends_at_once_on_sign_out_reset_and_deletion()
    {
        var signedOut = await s.RegisterAsync("out@example.org");
        var reset = await s.RegisterAsync("reset@example.org");
        var deleted = await s.RegisterAsync("deleted@example.org");
        var other = await s.RegisterAsync("other@example.org");
        // All these uploads carry the date 2026.03.14. The refused ones further down use
        // 2026.03.15, so that a row they wrote by mistake can be told from these.
        foreach (var token in new[] { signedOut, reset, deleted, other })
            for (var i = 0; i < 3; i++)
                Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/game/create", new TimeZoneSaveJSON { date = "2026.03.14" }, token)).Status);

        Assert.Equal(HttpStatusCode.OK, (await s.SendAsync(HttpMethod.Post, "/1.0.0/user/logout", "", signedOut)).Status);
        await s.PostAsync("/1.0.0/user/forgot-password", new ForgotPasswordRequest { email = "reset@example.org" });
        // Match does not throw when the mail holds no such link; the token would then be an empty
        // string and the test would go on to the next line with it. Assert.Single requires that
        // exactly one mail was written.
        var link = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Assert.Single(await s.WaitForMailsAsync(1))), @"token=([A-Za-z0-9_-]{43})").Groups[1].Value;
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert a
        // value.
        Assert.Equal(HttpStatusCode.OK, (await s.SendAsync(HttpMethod.Post, "/1.0.0/user/reset-password", $$"""{"token": "{{link}}", "password": "new-password"}""")).Status);
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/user/delete", new BasicMeasuredData(), deleted)).Status);

        foreach (var token in new[] { signedOut, reset, deleted })
        {
            var a = await s.PostAsync("/1.0.0/game/create", new TimeZoneSaveJSON { date = "2026.03.15" }, token);
            Assert.Equal(HttpStatusCode.Unauthorized, a.Status);
            Assert.Equal("Your session has expired. Please log in again.", a.Message);
        }
        Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/game/create", new TimeZoneSaveJSON { date = "2026.03.15" }, other)).Status);
        // A 401 alone does not prove that nothing was stored, so the rows are counted as well. The
        // address must match email_key as stored: if the inner query found no user, the comparison
        // with NULL would hold for no row and the count would be 0 in any case.
        Assert.Equal(0, s.CountRows("SELECT COUNT(*) FROM days WHERE day_date = '2026.03.15' AND user_id <> (SELECT id FROM users WHERE email_key = 'other@example.org')"));
    }

    [Fact]
    public async Task Missing_empty_unknown_and_expired_tokens_are_refused_by_every_authorised_endpoint()
    {
        var token = await s.RegisterAsync("ida@example.org");
        await ExpectRefusedEverywhere(null, "You are not logged in. Please log in again.");
        // What the application sends after a social sign-in: "Bearer " with nothing after it.
        await ExpectRefusedEverywhere("", "You are not logged in. Please log in again.");
        await ExpectRefusedEverywhere(token + "x", "Your session has expired. Please log in again.");

        // Left unused for its lifetime (30 days), a token ends; a used one is renewed.
        var idle = await s.RegisterAsync("otto@example.org");
        // Both tokens are still valid at day 29.9, but just the first one is used there. At day
        // 30.1 the idle one is 0.1 day past its lifetime.
        s.Clock.Now = s.Clock.Now.AddDays(29.9);
        Assert.Equal(HttpStatusCode.OK, (await s.GetAsync("/1.0.0/hand", token)).Status);
        s.Clock.Now = s.Clock.Now.AddDays(0.2);
        await ExpectRefusedEverywhere(idle, "Your session has expired. Please log in again.");
        // Two accounts (ida, otto) and no days: none of the refused deletions and uploads took
        // effect.
        Assert.Equal(2, s.CountRows("SELECT COUNT(*) FROM users"));
        Assert.Equal(0, s.CountRows("SELECT COUNT(*) FROM days"));
    }

    [Fact]
    public async Task A_session_in_use_outlasts_the_programme_and_one_left_alone_ends()
    {
        var token = await s.RegisterAsync("ida@example.org");
        // A patient who opens the program every few weeks through 90 days stays signed in.
        foreach (var days in new[] { 10, 25, 25, 29, 1 })
        {
            // The steps reach days 10, 35, 60, 89 and 90 after registration, each less than 30
            // days after the one before. Without renewal on use, the request at day 35 would
            // already fail.
            s.Clock.Now = s.Clock.Now.AddDays(days);
            Assert.Equal(HttpStatusCode.OK, (await s.GetAsync("/1.0.0/hand", token)).Status);
        }
        // Then a month away: the session ended a lifetime after its last use.
        s.Clock.Now = s.Clock.Now.AddDays(30.1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.GetAsync("/1.0.0/hand", token)).Status);
    }

    [Fact]
    public async Task A_token_reads_and_changes_only_its_own_users_data()
    {
        var a = await s.RegisterAsync("a@example.org");
        var b = await s.RegisterAsync("b@example.org");
        var bHand = new BasicMeasuredData();
        bHand.healthyHand.isMeasured = true;
        bHand.healthyHand.leftMax = 0.9f;
        await s.PostAsync("/1.0.0/hand/create", bHand, b);
        await s.PostAsync("/1.0.0/game/create", new TimeZoneSaveJSON
        {
            date = "2026.03.14",
            questionnaire = new DayQuestionnaireRequest { numbers = [3, 3] },
            improvementPercents = [new MeasuredImprovementData { wristMovement = 0.7f }],
        }, b);
        await s.SendAsync(HttpMethod.Patch, "/1.0.0/user/set-data", JsonRecord.Serialize(new PersonalDataRequest { name = "Bea" }), b);

        // A sees none of B's data...
        Assert.Equal(JsonRecord.Serialize(new BasicMeasuredData()), (await s.GetAsync("/1.0.0/hand", a)).Text);
        Assert.Equal(0f, (await s.GetAsync("/1.0.0/game/improvement", a)).Read<BestImprovementResponse>().highestImprovement.wristMovement);
        Assert.Equal("[]", System.Text.Json.JsonDocument.Parse((await s.GetAsync("/1.0.0/feeling/all", a)).Text).RootElement.GetProperty("feelings").GetRawText());

        // ...and A's writes and A's deletion leave B's data as it was.
        await s.PostAsync("/1.0.0/hand/create", new BasicMeasuredData(), a);
        // Same date as B's upload, so a write that looked up the day by date alone would overwrite
        // B's questionnaire and improvement.
        await s.PostAsync("/1.0.0/game/create", new TimeZoneSaveJSON { date = "2026.03.14" }, a);
        await s.SendAsync(HttpMethod.Patch, "/1.0.0/user/set-data", JsonRecord.Serialize(new PersonalDataRequest { name = "Anton" }), a);
        // The body holds B's measurements, yet the account that goes must be the token's, which is
        // A's.
        await s.PostAsync("/1.0.0/user/delete", bHand, a);

        Assert.Equal(JsonRecord.Serialize(bHand), (await s.GetAsync("/1.0.0/hand", b)).Text);
        Assert.Equal(0.7f, (await s.GetAsync("/1.0.0/game/improvement", b)).Read<BestImprovementResponse>().highestImprovement.wristMovement);
        // B's name is read back through a fresh sign-in, which also shows that B's account and
        // password outlived A's deletion.
        var login = (await s.LoginAsync("b@example.org", "secret-pass-1")).Read<LoginResponse>();
        Assert.Equal("Bea", login.user.name);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.GetAsync("/1.0.0/hand", a)).Status);
    }
}
