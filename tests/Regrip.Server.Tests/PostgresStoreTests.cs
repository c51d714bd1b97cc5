/*
 * Takes one account through its whole life on two server instances that share a PostgreSQL
 * database, from registration and uploads to lockout, password reset and deletion. Most steps
 * write through one instance and read through the other, so anything held only in one process's
 * memory would show up as a failure. At the end a direct connection looks into the tables
 * themselves. The steps depend on their order, since later ones use the tokens, passwords and
 * counts left by earlier ones.
 */
using System.Net;
using System.Text.Json;
using Regrip.Platform.Json;

namespace Regrip.Server.Tests;

/// <summary>The PostgreSQL provider, through the same HTTP flows, with two backend instances on one database.</summary>
public sealed class PostgresStoreTests
{
    [PostgresFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Two_instances_on_one_PostgreSQL_database_share_accounts_data_and_limits()
    {
        await using var pg = await PostgresCluster.StartAsync();
        // The limit of two failed logins is what lets a single failure on each instance add up to
        // a block further down.
        var settings = new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "postgres",
            ["Storage:ConnectionString"] = pg.ConnectionString,
            ["Auth:LoginFailuresPerAccount"] = "2",
        };
        // Started together: the schema creation must not race.
        var starts = await Task.WhenAll(TestServer.StartAsync(settings), TestServer.StartAsync(settings));
        await using var one = starts[0];
        await using var two = starts[1];
        // Gives both instances the same time, because expiries and limits written by one are
        // judged by the other's clock.
        two.Clock.Now = one.Clock.Now;

        var token = await one.RegisterAsync("rosa@example.org");
        var hand = new BasicMeasuredData();
        hand.healthyHand.isMeasured = true;
        hand.healthyHand.closingThumb = 0.25f;
        Assert.Equal(HttpStatusCode.OK, (await one.PostAsync("/1.0.0/hand/create", hand, token)).Status);
        // Compares the whole text, so a field lost or altered on its way through the database
        // fails the test.
        Assert.Equal(JsonRecord.Serialize(hand), (await two.GetAsync("/1.0.0/hand", token)).Text);

        Assert.Equal(HttpStatusCode.OK, (await two.SendAsync(HttpMethod.Patch, "/1.0.0/user/set-data",
            JsonRecord.Serialize(new PersonalDataRequest { name = "Rosa", birthDate = "1975.05.05", gender = 2 }), token)).Status);
        // The later day is sent first, so the date order expected of the feelings below cannot
        // come from the order of arrival.
        foreach (var (date, numbers, fist) in new[] { ("2026.03.12", new[] { 2, 1 }, 0.5f), ("2026.03.11", new[] { 0, 3 }, 0.25f) })
        {
            var day = new TimeZoneSaveJSON
            {
                date = date,
                questionnaire = new DayQuestionnaireRequest { day = 1, numbers = numbers },
                improvementPercents = [new MeasuredImprovementData { fingerFist = fist, forearmMovement = fist / 2 }],
            };
            Assert.Equal(HttpStatusCode.OK, (await one.PostAsync("/1.0.0/game/create", day, token)).Status);
        }
        // The same day again, with new answers and no improvement figures.
        await one.PostAsync("/1.0.0/game/create", new TimeZoneSaveJSON { date = "2026.03.12", questionnaire = new DayQuestionnaireRequest { numbers = [4, 4] } }, token);
        var best = (await two.GetAsync("/1.0.0/game/improvement", token)).Read<BestImprovementResponse>().highestImprovement;
        // These are the figures of 2026.03.11: 0.25 and half of it. The first upload of 2026.03.12
        // had 0.5 and 0.25, but that day has since been sent again without any.
        Assert.Equal((0.25f, 0.125f), (best.fingerFist, best.forearmMovement));
        var feelings = JsonDocument.Parse((await two.GetAsync("/1.0.0/feeling/all", token)).Text).RootElement.GetProperty("feelings");
        // Ordered by date, and the repeated upload's [4,4] stands in place of the [2,1] sent first
        // for 2026.03.12.
        Assert.Equal("[[0,3],[4,4]]", JsonSerializer.Serialize(feelings));

        // Angles sent to one instance are read from the other; a repeat of the run replaces it.
        foreach (float radial in new[] { 12f, 15f })
            Assert.Equal(HttpStatusCode.OK, (await one.PostAsync("/1.0.0/angle/create", new MeasuredAngleData
            {
                date = "2026.03.12",
                exerciseIndex = 3,
                readings = [new AngleReading { measure = "WRIST_RADIAL", degrees = radial, spread = 0.5f }],
            }, token)).Status);
        var angles = (await two.GetAsync("/1.0.0/angle/all", token)).Read<AngleRecords>().angles;
        // Both posts share date and exercise index, so one record remains, with the second value,
        // 15. Assert.Single is evaluated first, so an empty list fails there and not at the index.
        Assert.Equal(("2026.03.12", 3, 15f), (Assert.Single(angles).date, angles[0].exerciseIndex, angles[0].readings[0].degrees));

        // Failed logins counted on one instance block the account on the other.
        Assert.Equal(HttpStatusCode.Unauthorized, (await one.LoginAsync("rosa@example.org", "wrong-pass-1")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await two.LoginAsync("rosa@example.org", "wrong-pass-2")).Status);
        // The password is right, but the two failures, one on each instance, have reached the
        // limit of 2, so the login is refused before it can succeed.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await one.LoginAsync("rosa@example.org", "secret-pass-1")).Status);
        // Moves both clocks together by an hour, after which the block no longer holds and the
        // same password logs in.
        one.Clock.Now = two.Clock.Now = one.Clock.Now.AddHours(1);
        var login = (await two.LoginAsync("rosa@example.org", "secret-pass-1")).Read<LoginResponse>();
        // Name, birth date and gender come from the PATCH above; the start date was never sent by
        // this test, so the server supplies it.
        Assert.Equal(("Rosa", "1975.05.05", 2, "2026.03.14"), (login.user.name, login.user.birthDate, login.user.gender, login.user.startDate));

        // Password reset through the other instance, then deletion.
        await one.PostAsync("/1.0.0/user/forgot-password", new ForgotPasswordRequest { email = "rosa@example.org" });
        var resetToken = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Assert.Single(await one.WaitForMailsAsync(1))), @"token=([A-Za-z0-9_-]{43})").Groups[1].Value;
        // The token was issued by the other instance, so it can be accepted here only through the
        // shared database.
        Assert.Equal(HttpStatusCode.OK, (await two.SendAsync(HttpMethod.Post, "/1.0.0/user/reset-password",
            $$"""{"token": "{{resetToken}}", "password": "fresh-password"}""")).Status);
        var fresh = (await one.LoginAsync("rosa@example.org", "fresh-password")).Read<LoginResponse>().token.accessToken;
        Assert.Equal(HttpStatusCode.OK, (await two.PostAsync("/1.0.0/user/delete", hand, fresh)).Status);
        // The token was valid when the account was deleted through the other instance, and must
        // stop working on this one too.
        Assert.Equal(HttpStatusCode.Unauthorized, (await one.GetAsync("/1.0.0/hand", fresh)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await one.LoginAsync("rosa@example.org", "fresh-password")).Status);
        await using var check = new Npgsql.NpgsqlConnection(pg.ConnectionString);
        await check.OpenAsync();
        // Counts cannot be negative, so the sum is zero only if each of these tables is empty.
        // Rosa's was the only account, so whatever is left over would be hers.
        await using var cmd = new Npgsql.NpgsqlCommand(
            "SELECT (SELECT COUNT(*) FROM users) + (SELECT COUNT(*) FROM tokens) + (SELECT COUNT(*) FROM hands) + (SELECT COUNT(*) FROM days) + (SELECT COUNT(*) FROM reset_tokens) + (SELECT COUNT(*) FROM angles)", check);
        Assert.Equal(0L, Convert.ToInt64(await cmd.ExecuteScalarAsync()));
    }
}
