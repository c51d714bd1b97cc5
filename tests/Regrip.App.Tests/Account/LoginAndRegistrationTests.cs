/*
 * Walks login and the two registration steps through the app's own screens, with backend answers
 * set per path. Each test fills a form, submits it, then compares the requests sent, the popup or
 * screen shown, and what was stored. Registration runs in two stages: the first creates the
 * account and leads to the treatment dates, the second stores the user and sends those dates with
 * the token from the first.
 */
using Regrip.App.Account;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Tests.Account;

public class LoginAndRegistrationTests
{
    /// <summary>
    /// The constants are request paths; they select both the prepared answer and the sent requests
    /// a test looks at.
    /// </summary>
    private const string LoginPath = "/1.0.0/user/login";
    private const string RegistrationPath = "/1.0.0/user/registration";
    private const string SetDataPath = "/1.0.0/user/set-data";

    public static TheoryData<string, string, string, string?> LoginChecks => new()
    {
        // case, e-mail, password, message key (null: the request is sent)
        { "empty e-mail", "", "longenough", "ERROR_LOGIN_EMAIL_PASS" },
        { "empty password", "anna@example.com", "", "ERROR_LOGIN_EMAIL_PASS" },
        { "\"@\" but no \".\"", "anna@example", "longenough", "WRONG_EMAIL_FORMAT" },
        { "format before length", "anna@example", "short", "WRONG_EMAIL_FORMAT" },
        { "a list of addresses", "anna@example.com, ben@example.com", "longenough", "WRONG_EMAIL_FORMAT" },
        { "two \"@\"", "max.example.org@max@example.org", "longenough", "WRONG_EMAIL_FORMAT" },
        { "a display name", "Anna <anna@example.com>", "longenough", "WRONG_EMAIL_FORMAT" },
        { "7 characters", "anna@example.com", "1234567", "REG_SHORT_PASS" },
        { "8 characters", "anna@example.com", "12345678", null },
        { "only \".\" before the \"@\"", "anna.k@example", "12345678", null },
    };

    /// <summary>
    /// Rows that break two rules pin the order: "anna@example" with "short" must report the format,
    /// not the length. Seven characters are refused and eight accepted. In the last row a "."
    /// before the "@" is enough for the address to pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoginChecks))]
    public void Login_checks_emptiness_then_the_address_then_the_length(string _, string email, string password, string? key)
    {
        using var a = new AccountHost().Launch();
        // The answer is prepared in each row, so a refused row sends nothing because of the check
        // and not for want of an answer.
        a.Answers[LoginPath] = HttpResult.Answer(200, """{"token": {"accessToken": "tok-1"}}""");
        a.FillLogin(email, password);
        a.Submit("Screens/LOGIN/Body/SignIn");

        var sent = a.Sent(LoginPath);
        if (key == null)
        {
            Assert.False(a.PopupShown);
            var body = JsonRecord.Deserialize<UserRequest>(Assert.Single(sent).Body!);
            Assert.Equal((email, password), (body.emailAddress, body.password));
            // Content-Type is the sole header: no Authorization goes out with a login.
            Assert.Equal(["Content-Type"], sent[0].Headers.Select(h => h.Key));
        }
        else
        {
            // A refusal happens in the app itself, before a request is made, and leaves the user
            // on the form.
            Assert.Empty(sent);
            Assert.Equal((AccountHost.Text("WARNING"), AccountHost.Text(key)), (a.PopupTitle, a.PopupMessage));
            Assert.Equal("LOGIN", a.ShownScreen);
        }
    }

    [Fact]
    public void Enter_in_the_password_field_signs_in_and_tab_moves_from_e_mail_to_password()
    {
        using var a = new AccountHost().Launch();
        a.Show(ScreenType.LOGIN);
        a.Host.Type("Screens/LOGIN/Body/Email", "anna@example.com");
        a.Host.Key(Regrip.Platform.UI.Key.Tab);
        Assert.Same(a.User.passInputField, a.Host.Scene.Input.Focused);
        a.Host.Scene.Input.TypeText("12345678");
        // The password field shows bullets, never the typed text.
        Assert.Equal("••••••••", a.User.passInputField.TextComponent!.Value);
        a.Host.Key(Regrip.Platform.UI.Key.Enter);
        a.Settle();
        // Exactly one request shows that Enter submitted the form once.
        Assert.Single(a.Sent(LoginPath));
    }

    [Fact]
    public void Login_offline_shows_the_no_internet_popup_and_sends_nothing()
    {
        using var a = new AccountHost().Launch();
        a.FillLogin("anna@example.com", "12345678");
        // The connection drops after the form is filled, so the submission itself meets the
        // offline state.
        a.Host.Echo.SetOnline(false);
        a.Submit("Screens/LOGIN/Body/SignIn");
        a.Host.Advance(1f);
        Assert.True(a.Host.IsVisible("Popups/NoInternet"));
        // Looks at requests to all paths, not just the login path.
        Assert.Empty(a.Host.Http.Requests);
        Assert.False(a.Host.Store.HasKey("USER_PLAYER_PREFS"));
    }

    [Fact]
    public void A_backend_message_to_the_login_is_shown_as_it_came_and_nobody_is_signed_in()
    {
        using var a = new AccountHost().Launch();
        // The HTTP status is 200, yet the login must fail: the message in the body decides, not
        // the status.
        a.Answers[LoginPath] = HttpResult.Answer(200, """{ "code": 401, "message": "Wrong e-mail or password." }""");
        a.FillLogin("anna@example.com", "12345678");
        a.Submit("Screens/LOGIN/Body/SignIn");
        Assert.Equal("Wrong e-mail or password.", a.PopupMessage);
        // The absence of this key is how these tests recognise that no user was stored.
        Assert.False(a.Host.Store.HasKey("USER_PLAYER_PREFS"));
        Assert.Equal("LOGIN", a.ShownScreen);
    }

    public static TheoryData<string, string, string, string, bool, string?> RegistrationChecks => new()
    {
        // case, name, e-mail, password, birth date picked, message key (null: sent)
        { "emptiness first", "", "anna@example.com", "1234567", true, "ERROR_REGISTER_EMAIL_PASS" },
        { "no birth date", "Anna", "anna@example.com", "12345678", false, "ERROR_REGISTER_EMAIL_PASS" },
        { "length before format", "Anna", "anna-example.com", "1234567", true, "REG_SHORT_PASS" },
        { "format", "Anna", "anna@example", "12345678", true, "WRONG_EMAIL_FORMAT" },
        { "all good, no postal code", "Anna", "anna@example.com", "12345678", true, null },
    };

    /// <summary>
    /// Here the length comes before the address, the reverse of login: "anna-example.com" with
    /// seven characters reports the short password. The first row also has a short password, but
    /// its empty name wins.
    /// </summary>
    [Theory]
    [MemberData(nameof(RegistrationChecks))]
    public void Registration_checks_emptiness_then_the_length_then_the_address(string _, string name, string email, string password, bool birth, string? key)
    {
        using var a = new AccountHost().Launch();
        // A null birth date leaves the picker untouched, which counts as an empty field.
        a.FillRegistration(name, email, password, birth ? new DateTime(1980, 5, 3) : null);
        a.Submit("Screens/REGISTER/Body/Register");

        if (key == null)
        {
            var body = JsonRecord.Deserialize<UserRequest>(Assert.Single(a.Sent(RegistrationPath)).Body!);
            Assert.Equal((email, password), (body.emailAddress, body.password));
            // No answer was prepared for the registration path in this test, and the screen still
            // moves on to the treatment dates.
            Assert.Equal("REGISTER_DATA", a.ShownScreen);
        }
        else
        {
            // Stricter than checking the registration path: a refused form must cause no traffic
            // at all.
            Assert.Empty(a.Host.Http.Requests);
            Assert.Equal(AccountHost.Text(key), a.PopupMessage);
            Assert.Equal("REGISTER", a.ShownScreen);
        }
    }

    [Fact]
    public void A_registration_answer_without_a_token_still_leads_to_the_treatment_dates()
    {
        using var a = new AccountHost(now: new DateTime(2026, 3, 2, 10, 0, 0)).Launch();
        // The answer carries only a start date, so the other values expected below have to come
        // from the form.
        a.Answers[RegistrationPath] = HttpResult.Answer(201, """{ "user": { "startDate": "2026.03.02" } }""");
        a.FillRegistration("Anna", "anna@example.com", "12345678", new DateTime(1980, 5, 3), zip: "10115");
        a.Choose(a.User.dropdownReg, 2);
        a.Submit("Screens/REGISTER/Body/Register");

        Assert.Equal("REGISTER_DATA", a.ShownScreen);
        var user = a.User.currentUserData;
        // Token and password are both empty: the answer held no token, and the typed password is
        // not kept in the user record. Dates use year.month.day with leading zeros, so 3 May 1980
        // becomes "1980.05.03".
        Assert.Equal(("", "", "Anna", "anna@example.com", "10115", 2, "1980.05.03", "2026.03.02"),
            (user.token, user.password, user.name, user.emailAddress, user.zipCode, user.gender, user.birthDate, user.startDate));
        Assert.Equal("Hello, Anna!", a.Host.TextOf("Screens/REGISTER_DATA/Body/Greeting"));
        // Nothing is stored before the second step.
        Assert.False(a.Host.Store.HasKey("USER_PLAYER_PREFS"));
    }

    [Fact]
    public void The_second_step_stores_the_record_sends_the_dates_empties_the_date_fields_and_keeps_the_birth_date()
    {
        using var a = new AccountHost(now: new DateTime(2026, 3, 2, 10, 0, 0)).Launch();
        // This token is followed through the rest of the test: into the Authorization header, then
        // into secure storage, but not into the stored record.
        a.Answers[RegistrationPath] = HttpResult.Answer(200, """{ "token": { "accessToken": "tok-reg-9" } }""");
        a.FillRegistration("Anna", "anna@example.com", "12345678", new DateTime(1980, 5, 3));
        a.Submit("Screens/REGISTER/Body/Register");

        // A missing date is refused first.
        a.PickDate(a.User.dateOfSurgery, AccountHost.TreatmentDays[0]);
        // Only the surgery date is set at this point, so the save must be refused while the other
        // treatment dates are missing.
        a.Submit("Screens/REGISTER_DATA/Body/Save");
        Assert.Equal(AccountHost.Text("ERROR_ALL_DATA"), a.PopupMessage);
        Assert.Empty(a.Sent(SetDataPath));
        // The refusal leaves its popup open; it is closed before the same form is completed and
        // sent again.
        a.ClosePopup();

        a.PickTreatmentDates(a.TreatmentFields);
        a.Choose(a.User.dropdownOpertaionType, 3);
        a.Submit("Screens/REGISTER_DATA/Body/Save");

        var patch = Assert.Single(a.Sent(SetDataPath));
        Assert.Equal(HttpVerb.Patch, patch.Method);
        // Compared as an ordered list, so an extra header or a changed order fails as well.
        Assert.Equal([("Content-Type", "application/json"), ("Authorization", "Bearer tok-reg-9")], patch.Headers.Select(h => (h.Key, h.Value)));
        var sent = JsonRecord.Deserialize<PersonalDataRequest>(patch.Body!);
        // The name and birth date were entered in the first step, so this request joins data from
        // both forms. The last value is the selected index, 3, not its label.
        Assert.Equal(("Anna", "1980.05.03", "2026.02.10", "2026.02.12", "2026.02.20", "2026.03.01", "2026.08.15", 3),
            (sent.name, sent.birthDate, sent.surgeryDate, sent.castWearingDate, sent.whenToRemoveStitchesDate, sent.weigthTheArmDate, sent.removeImplantsDate, sent.operationType));

        // The treatment pickers are emptied after a save, whereas the birth date picker keeps its
        // value; code that resets the form must treat them differently.
        Assert.All(a.TreatmentFields, f => Assert.Equal("", f.calendarDate));
        Assert.Equal("1980.05.03", a.User.birthDateCalendar.calendarDate);
        var stored = JsonRecord.Deserialize<UserData>(a.Host.Store.GetString("USER_PLAYER_PREFS"));
        // The answer had no start date, so the stored one matches the day the host's clock was set
        // to. The empty token and password show that neither secret is written to the ordinary
        // store.
        Assert.Equal(("", "", "2026.03.02", "2026.08.15"), (stored.token, stored.password, stored.startDate, stored.removeImplantsDate));
        // The token is held in secure storage under its own key, apart from the user record.
        Assert.Equal("tok-reg-9", a.Host.Secure.Get(UserManager.USER_TOKEN));
        // A new user measures the healthy hand first.
        Assert.Equal("LOGIN_MESUREMENT", a.ShownScreen);
    }

    [Fact]
    public void A_backend_message_to_the_personal_data_is_only_logged_and_the_user_goes_on()
    {
        using var a = new AccountHost().Launch();
        a.Answers[RegistrationPath] = HttpResult.Answer(200, """{ "token": { "accessToken": "tok-1" } }""");
        // Both the status and the message signal failure here, and the flow must still continue.
        a.Answers[SetDataPath] = HttpResult.Answer(400, """{ "message": "birthDate is not a date" }""");
        a.FillRegistration("Anna", "anna@example.com", "12345678", new DateTime(1980, 5, 3));
        a.Submit("Screens/REGISTER/Body/Register");
        a.PickTreatmentDates(a.TreatmentFields);
        a.Submit("Screens/REGISTER_DATA/Body/Save");

        // The second step differs from login: a backend message opens no popup and does not hold
        // the user back.
        Assert.False(a.PopupShown);
        Assert.Equal("LOGIN_MESUREMENT", a.ShownScreen);
        // The log is the one place where this test expects the refusal to be visible.
        Assert.Contains(a.Host.Logs.Lines, l => l.Contains("birthDate is not a date"));
        // The record is kept on the device although the backend refused the data.
        Assert.True(a.Host.Store.HasKey("USER_PLAYER_PREFS"));
    }
}
