/*
 * Drives the account endpoints of a running test server and checks each answer's status, message
 * and members, then queries the server's database for what must or must not be stored. xUnit
 * builds a new instance of the class for each test case, so InitializeAsync starts a server per
 * case and counts over whole tables see just that case's rows. Accounts registered without an
 * explicit password get secret-pass-1, which the later logins rely on.
 */
using System.Net;
using Regrip.Platform.Json;

namespace Regrip.Server.Tests;

public sealed class AccountTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit awaits InitializeAsync before it runs the test body, so the null lasts only until
    /// then.
    /// </summary>
    private TestServer s = null!;
    public async Task InitializeAsync() => s = await TestServer.StartAsync();
    public async Task DisposeAsync() => await s.DisposeAsync();

    /// <summary>
    /// Assert.Equal compares sequences in order, so this list pins the order of the members as well
    /// as their names, the spelling weigthTheArmDate included. It follows the field order of
    /// LoginResponse.UserData; a member added to the answer has to be added here at the same
    /// position.
    /// </summary>
    private static readonly string[] UserMembers =
    [
        "startDate", "name", "emailAddress", "zipCode", "gender", "operationType", "birthDate", "surgeryDate",
        "castWearingDate", "whenToRemoveStitchesDate", "weigthTheArmDate", "removeImplantsDate", "firstLogin",
    ];

    [Fact]
    public async Task Registration_and_login_answer_the_login_record_and_the_token_works()
    {
        // The capitals matter: the answer must return the address as it was typed, while the login
        // below finds the account by a lower-case spelling.
        var reg = await s.PostAsync("/1.0.0/user/registration", new UserRequest { emailAddress = "Anna@Example.org", password = "12345678" });
        Assert.Equal(HttpStatusCode.OK, reg.Status);
        Assert.Equal(["token", "user"], reg.Members());
        Assert.Equal(["accessToken"], reg.Members("token"));
        Assert.Equal(UserMembers, reg.Members("user"));
        var registered = reg.Read<LoginResponse>();
        Assert.Equal("", reg.Message);
        Assert.True(registered.token.accessToken.Length >= 40);
        Assert.Equal("2026.03.14", registered.user.startDate);
        Assert.Equal("Anna@Example.org", registered.user.emailAddress);
        Assert.True(registered.user.firstLogin);

        // Looked up without regard to case or surrounding blanks.
        var login = await s.LoginAsync(" anna@example.org ", "12345678");
        Assert.Equal(HttpStatusCode.OK, login.Status);
        var logged = login.Read<LoginResponse>();
        Assert.NotEqual(registered.token.accessToken, logged.token.accessToken);
        Assert.Equal("2026.03.14", logged.user.startDate);
        // The flag was true in the registration's answer and must be false by this second login,
        // which also issues the third token counted below.
        Assert.False((await s.LoginAsync("anna@example.org", "12345678")).Read<LoginResponse>().user.firstLogin);

        // A login adds a token and leaves the earlier one valid, so both must open an endpoint
        // that wants a signed-in user.
        foreach (var token in new[] { registered.token.accessToken, logged.token.accessToken })
            Assert.Equal(HttpStatusCode.OK, (await s.GetAsync("/1.0.0/hand", token)).Status);

        // The token is stored only as its hash.
        Assert.Equal(0, s.CountRows("SELECT COUNT(*) FROM tokens WHERE token_hash = $t", ("$t", logged.token.accessToken)));
        // One token from the registration and one from each of the two logins make 3; a further
        // login in this test would change the number.
        Assert.Equal(3, s.CountRows("SELECT COUNT(*) FROM tokens"));
        // The wildcards on both sides also catch a stored value that merely contains the password.
        Assert.Equal(0, s.CountRows("SELECT COUNT(*) FROM users WHERE password_hash LIKE '%12345678%'"));
    }

    [Fact]
    public async Task Wrong_password_and_unknown_address_get_the_same_refusal()
    {
        await s.RegisterAsync("ben@example.org", "right-password");
        var wrong = await s.LoginAsync("ben@example.org", "wrong-password");
        var unknown = await s.LoginAsync("nobody@example.org", "wrong-password");
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Equal("Wrong e-mail address or password.", wrong.Message);
        // The whole body is compared, not just the message, so no member of the answer can tell a
        // caller whether the address has an account.
        Assert.Equal(wrong.Text, unknown.Text);
        Assert.Equal(wrong.Status, unknown.Status);
        Assert.Equal(["code", "message", "data", "errorCode"], wrong.Members());
        Assert.Contains("\"errorCode\": \"WRONG_CREDENTIALS\"", wrong.Text);
    }

    /// <summary>
    /// Each row breaks one rule and leaves the other field valid, so the expected code can come
    /// from that rule alone. The address rows cover a missing @, an empty string, two @ signs, a
    /// comma-separated list and a display name with the address in angle brackets.
    /// </summary>
    [Theory]
    [InlineData("carl@example.org", "short", "The password must be at least 8 characters long.", "PASSWORD_TOO_SHORT")]
    [InlineData("carl-at-example.org", "long-enough", "The e-mail address is not valid.", "INVALID_EMAIL")]
    [InlineData("", "long-enough", "The e-mail address is not valid.", "INVALID_EMAIL")]
    [InlineData("max.example.org@max@example.org", "long-enough", "The e-mail address is not valid.", "INVALID_EMAIL")]
    [InlineData("a@example.org,b@example.org", "long-enough", "The e-mail address is not valid.", "INVALID_EMAIL")]
    [InlineData("Max <max@example.org>", "long-enough", "The e-mail address is not valid.", "INVALID_EMAIL")]
    public async Task Registration_refuses_bad_input_with_a_message(string email, string password, string message, string code)
    {
        var a = await s.PostAsync("/1.0.0/user/registration", new UserRequest { emailAddress = email, password = password });
        Assert.Equal(HttpStatusCode.BadRequest, a.Status);
        Assert.Equal(message, a.Message);
        Assert.Contains($"\"errorCode\": \"{code}\"", a.Text);
        Assert.Equal(0, s.CountRows("SELECT COUNT(*) FROM users"));
    }

    [Fact]
    public async Task A_fullwidth_spelling_is_the_same_account_and_accounts_of_the_old_key_still_sign_in()
    {
        // The twin's first letter is the fullwidth form of f, a different character that must lead
        // to the same account key. The login then uses fullwidth capitals, so width and case are
        // folded together.
        await s.RegisterAsync("frank@example.org");
        var twin = await s.PostAsync("/1.0.0/user/registration", new UserRequest { emailAddress = "ｆrank@example.org", password = "another-pass" });
        Assert.Equal(HttpStatusCode.Conflict, twin.Status);
        Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync("ＦＲＡＮＫ@example.org", "secret-pass-1")).Status);

        // An account made before the rule, stored under the lower-case key of that time.
        await s.RegisterAsync("greta@example.org");
        // The row is changed behind the server's back, because a registration would store the
        // folded key. Pooling=False makes the connection let go of the database file when it is
        // disposed.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={s.DatabasePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE users SET email = 'ｇreta@example.org', email_key = 'ｇreta@example.org' WHERE email_key = 'greta@example.org'";
            // One changed row proves that the account was stored under the plain key; with none
            // changed, the login below would succeed through the ordinary key and show nothing
            // about old ones.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync("ｇreta@example.org", "secret-pass-1")).Status);
        // The old key must also block a new registration, or the same spelling could belong to two
        // accounts.
        Assert.Equal(HttpStatusCode.Conflict,
            (await s.PostAsync("/1.0.0/user/registration", new UserRequest { emailAddress = "ｇreta@example.org", password = "another-pass" })).Status);
    }

    [Fact]
    public async Task A_reset_for_a_list_of_addresses_is_refused_and_mails_nobody()
    {
        await s.RegisterAsync("hans@example.org");
        // Eleven addresses joined by commas, the registered one first, so a lookup that stopped at
        // the first address would find an account.
        var list = string.Join(",", Enumerable.Range(0, 10).Select(i => $"victim{i}@example.org").Prepend("hans@example.org"));
        var a = await s.PostAsync("/1.0.0/user/forgot-password", new ForgotPasswordRequest { email = list });
        Assert.Equal(HttpStatusCode.BadRequest, a.Status);
        Assert.Equal("The e-mail address is not valid.", a.Message);
        // The refusal alone would not show that no mail went out, so the mails are checked as
        // well.
        Assert.Empty(await s.WaitForMailsAsync(1));
    }

    [Fact]
    public async Task A_second_registration_of_an_address_is_refused()
    {
        await s.RegisterAsync("dora@example.org");
        var again = await s.PostAsync("/1.0.0/user/registration", new UserRequest { emailAddress = "DORA@example.org", password = "another-pass" });
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        Assert.Equal("An account with this e-mail address already exists.", again.Message);
        // The original password still signs in, so the refused registration has not overwritten
        // the account.
        Assert.Equal(HttpStatusCode.OK, (await s.LoginAsync("dora@example.org", "secret-pass-1")).Status);
    }

    [Fact]
    public async Task Personal_data_are_stored_and_come_back_with_the_next_login()
    {
        var token = await s.RegisterAsync("emil@example.org");
        // The values probe the edges: letters outside ASCII in the name, a leap day as birth date,
        // and an empty removeImplantsDate, which is accepted and comes back empty.
        var data = new PersonalDataRequest
        {
            name = "Emil Größ",
            zipCode = "1234",
            birthDate = "1980.02.29",
            surgeryDate = "2026.03.01",
            castWearingDate = "2026.03.02",
            whenToRemoveStitchesDate = "2026.03.15",
            weigthTheArmDate = "2026.04.01",
            removeImplantsDate = "",
            gender = 1,
            operationType = 3,
        };
        var set = await s.SendAsync(HttpMethod.Patch, "/1.0.0/user/set-data", JsonRecord.Serialize(data), token);
        Assert.Equal(HttpStatusCode.OK, set.Status);
        // A success has three members; the errorCode that refusals carry is absent.
        Assert.Equal(["code", "message", "data"], set.Members());
        Assert.Equal("", set.Message);

        var user = (await s.LoginAsync("emil@example.org", "secret-pass-1")).Read<LoginResponse>().user;
        Assert.Equal(("Emil Größ", "1234", "1980.02.29", "2026.03.01", "2026.03.02", "2026.03.15", "2026.04.01", "", 1, 3),
            (user.name, user.zipCode, user.birthDate, user.surgeryDate, user.castWearingDate, user.whenToRemoveStitchesDate,
             user.weigthTheArmDate, user.removeImplantsDate, user.gender, user.operationType));

        // Only this field differs from the request accepted above, so the refusal must name it.
        data.surgeryDate = "03/01/2026";
        var bad = await s.SendAsync(HttpMethod.Patch, "/1.0.0/user/set-data", JsonRecord.Serialize(data), token);
        Assert.Equal(HttpStatusCode.BadRequest, bad.Status);
        Assert.Equal("surgeryDate must be a date of the form yyyy.MM.dd.", bad.Message);
    }

    /// <summary>
    /// Two users get the same hand and day records, and only one is deleted: the first half fills
    /// the tables so that the later zeros mean something, and the second user's rows show that the
    /// deletion is limited to one account.
    /// </summary>
    [Fact]
    public async Task Account_deletion_removes_every_row_of_the_user_only()
    {
        var gone = await s.RegisterAsync("fritz@example.org");
        var stays = await s.RegisterAsync("gina@example.org");
        foreach (var token in new[] { gone, stays })
        {
            Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/hand/create", new BasicMeasuredData(), token)).Status);
            var day = new TimeZoneSaveJSON { date = "2026.03.14", questionnaire = new DayQuestionnaireRequest { day = 1, numbers = [1, 2] } };
            Assert.Equal(HttpStatusCode.OK, (await s.PostAsync("/1.0.0/game/create", day, token)).Status);
        }
        await s.PostAsync("/1.0.0/user/forgot-password", new ForgotPasswordRequest { email = "fritz@example.org" });
        // The mail has to be there before the deletion; otherwise the check for an empty mail
        // folder at the end could pass without anything having been removed.
        await s.WaitForMailsAsync(1);
        await s.LoginAsync("fritz@example.org", "wrong-password");
        var subject = Regrip.Server.Accounts.AttemptLimiter.Subject("fritz@example.org");
        // One reset request and one wrong password give one row each, 1 + 1 = 2. The bucket names
        // are built from Subject's result, and the next check shows that they don't contain the
        // readable name.
        Assert.Equal(2, s.CountRows("SELECT COUNT(*) FROM attempts WHERE bucket IN ($l, $r)", ("$l", "login-account:" + subject), ("$r", "reset-account:" + subject)));
        Assert.Equal(0, s.CountRows("SELECT COUNT(*) FROM attempts WHERE bucket LIKE '%fritz%'"));
        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM reset_tokens"));
        // CountRows hands back the query's single number, so it serves to read the id too. This
        // must happen before the deletion, which removes the row it comes from.
        var id = s.CountRows("SELECT id FROM users WHERE email_key = 'fritz@example.org'");

        var delete = await s.PostAsync("/1.0.0/user/delete", new BasicMeasuredData(), gone);
        Assert.Equal(HttpStatusCode.OK, delete.Status);
        Assert.Equal("", delete.Message);

        // A table name can't be an SQL parameter, so it is put into the text from this fixed list;
        // the id is passed as a parameter.
        foreach (var table in new[] { "tokens", "hands", "days", "reset_tokens" })
            Assert.Equal(0, s.CountRows($"SELECT COUNT(*) FROM {table} WHERE user_id = $u", ("$u", id)));
        Assert.Equal(0, s.CountRows("SELECT COUNT(*) FROM users WHERE id = $u", ("$u", id)));
        // Checked before the login below, since a refused login can itself leave an attempt row.
        Assert.Equal(0, s.CountRows("SELECT COUNT(*) FROM attempts WHERE bucket IN ($l, $r)", ("$l", "login-account:" + subject), ("$r", "reset-account:" + subject)));
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.GetAsync("/1.0.0/hand", gone)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.LoginAsync("fritz@example.org", "secret-pass-1")).Status);
        // The reset mail in the file sink named the address: it goes with the account.
        Assert.Empty(s.MailFiles());

        // Two of each were stored, so the one left is the other user's, whose token must also go
        // on working.
        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM days"));
        Assert.Equal(1, s.CountRows("SELECT COUNT(*) FROM hands"));
        Assert.Equal(HttpStatusCode.OK, (await s.GetAsync("/1.0.0/feeling/all", stays)).Status);
    }
}
