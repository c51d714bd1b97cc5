/*
 * Walks through three account flows on an AccountHost: the form after a Facebook sign-in, account
 * deletion and the password reset. The tests fill in fields and press buttons by their view paths,
 * then compare the request, the popup, the screen and what is left in the stores. For deletion the
 * answer's message decides, not its status. The Facebook token must not reach the logs or either
 * store.
 */
using Regrip.App.Account;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Tests.Account;

public class SocialDeletionAndResetTests
{
    private const string SetDataPath = "/1.0.0/user/set-data";
    private const string DeletePath = "/1.0.0/user/delete";
    private const string ResetPath = "/1.0.0/user/forgot-password";

    /// <summary>
    /// Fills in all but the gender. The postal code is a parameter because an empty one is what the
    /// form has to refuse.
    /// </summary>
    private static void FillSocial(AccountHost a, string zip)
    {
        a.Type("Screens/PERSONAL_SOCIAL/Body/Name", "Ben");
        a.Type("Screens/PERSONAL_SOCIAL/Body/ZipCode", zip);
        a.PickDate(a.User.socbirthDateCalendar, new DateTime(1975, 1, 31));
        a.PickTreatmentDates(a.SocialTreatmentFields);
    }

    [Fact]
    public void A_Facebook_token_opens_the_social_form_which_refuses_a_missing_postal_code()
    {
        using var a = new AccountHost().Launch();
        a.User.FacebookLogin("fb-token-EAAG-secret");
        a.Host.RunFrames();
        Assert.Equal("PERSONAL_SOCIAL", a.ShownScreen);

        FillSocial(a, zip: "");
        a.Submit("Screens/PERSONAL_SOCIAL/Body/Save");
        Assert.Equal(AccountHost.Text("ERROR_ALL_DATA"), a.PopupMessage);
        Assert.Empty(a.Host.Http.Requests);
        // A refused form keeps the dates already picked, so the user only has to add what is
        // missing. After a successful save the same fields are empty.
        Assert.All(a.SocialTreatmentFields, f => Assert.NotEqual("", f.calendarDate));

        // The token is searched for in the logs, the ordinary store and the secure store. The last
        // search uses the shorter "fb-token", so a shortened copy would be found too.
        Assert.DoesNotContain("fb-token-EAAG-secret", a.Host.Logs.AllText);
        Assert.DoesNotContain("fb-token-EAAG-secret", a.Host.Store.Dump());
        Assert.DoesNotContain(a.Host.Secure.All.Values, v => v.Contains("fb-token"));
    }

    [Fact]
    public void The_social_form_saves_with_an_empty_bearer_and_starts_the_programme_today()
    {
        // The clock is fixed at 2 March 2026 because the programme's start date is taken from it
        // and checked below as 2026.03.02.
        using var a = new AccountHost(now: new DateTime(2026, 3, 2, 9, 0, 0)).Launch();
        a.User.FacebookLogin("fb-token");
        a.Host.RunFrames();
        FillSocial(a, zip: "80331");
        a.Choose(a.User.socDropdownRegGender, 1);
        a.Submit("Screens/PERSONAL_SOCIAL/Body/Save");

        var patch = Assert.Single(a.Sent(SetDataPath));
        // The header is still sent, with nothing after the space: the Facebook token is not used
        // as the bearer for the backend.
        Assert.Equal("Bearer ", patch.Headers.Single(h => h.Key == "Authorization").Value);
        var sent = JsonRecord.Deserialize<PersonalDataRequest>(patch.Body!);
        // Dates travel with the year first and zeros filled in, so 31 January 1975 becomes
        // 1975.01.31.
        Assert.Equal(("Ben", "80331", "1975.01.31", "2026.02.10", 1), (sent.name, sent.zipCode, sent.birthDate, sent.surgeryDate, sent.gender));
        var stored = JsonRecord.Deserialize<UserData>(a.Host.Store.GetString("USER_PLAYER_PREFS"));
        // The dashboard counts the programme day from the start date; a social sign-in brings none.
        Assert.Equal("2026.03.02", stored.startDate);
        Assert.Equal("", a.User.socbirthDateCalendar.calendarDate);
        Assert.All(a.SocialTreatmentFields, f => Assert.Equal("", f.calendarDate));
        Assert.Equal("LOGIN_MESUREMENT", a.ShownScreen);
    }

    /// <summary>
    /// Fills both stores before the launch, since the start reads them to choose its screen. With a
    /// token and a measured healthy hand it opens on MENU.
    /// </summary>
    private static AccountHost SignedIn(bool healthyMeasured = true)
    {
        var a = new AccountHost();
        a.Host.Store.SetString("USER_PLAYER_PREFS", """{ "startDate": "2026.03.01", "name": "Anna" }""");
        a.Host.Secure.Set(UserManager.USER_TOKEN, "tok-del-1");
        var hands = new BasicMeasuredData();
        hands.healthyHand.isMeasured = healthyMeasured;
        a.Host.Store.SetString("HEALTY_HAND_PLAYER_PREFS", JsonRecord.Serialize(hands));
        // A key that the deletion flow does not show anywhere. It serves as a marker for whether
        // the store was cleared or left alone.
        a.Host.Store.SetString("TIME_ZONE_JSON", "{}");
        return a.Launch();
    }

    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public void Deletion_answered_without_a_message_signs_out_whatever_the_status(int status)
    {
        using var a = SignedIn();
        Assert.Equal("MENU", a.ShownScreen);
        // The answer has a code but no message, and that counts as success with status 500 just as
        // with 200.
        a.Answers[DeletePath] = HttpResult.Answer(status, """{ "code": 0 }""");
        a.PressNamed("Screens/MENU", "DeleteAccount");
        a.Submit("Popups/DeleteAccount/Card/Confirm");

        var post = Assert.Single(a.Sent(DeletePath));
        Assert.Equal("Bearer tok-del-1", post.Headers.Single(h => h.Key == "Authorization").Value);
        // The deletion request carries the stored hand record as its body.
        Assert.True(JsonRecord.Deserialize<BasicMeasuredData>(post.Body!).healthyHand.isMeasured);
        Assert.Equal(AccountHost.Text("DELETE_SUCCESS"), a.PopupMessage);
        Assert.Equal("LOGIN_REGISTER", a.ShownScreen);
        // The ordinary store must be completely empty, not only without the user's record. The
        // token is checked separately because it lives in the secure store.
        Assert.Empty(a.Host.Store.Keys);
        Assert.Null(a.Host.Secure.Get(UserManager.USER_TOKEN));
    }

    /// <summary>
    /// A null in the second column stands for an answer that cannot be shown to the user. It also
    /// selects status 502 and the general text for unreadable answers.
    /// </summary>
    [Theory]
    [InlineData("""{ "message": "Account is locked." }""", "Account is locked.")]
    [InlineData("<html><style>body { color: red }</style>Bad gateway</html>", null)]
    public void Deletion_refused_or_answered_with_an_error_page_keeps_everything(string answer, string? shown)
    {
        using var a = SignedIn();
        a.Answers[DeletePath] = HttpResult.Answer(shown == null ? 502 : 200, answer);
        // Starts the deletion directly, without the confirmation popup that the test above goes
        // through.
        a.User.DeleteData();
        a.Settle();
        Assert.Equal(shown ?? AccountHost.Text("SERVER_ANSWER_UNREADABLE"), a.PopupMessage);
        Assert.Equal("MENU", a.ShownScreen);
        Assert.True(a.Host.Store.HasKey("TIME_ZONE_JSON"));
        Assert.Equal("tok-del-1", a.Host.Secure.Get(UserManager.USER_TOKEN));
    }

    /// <summary>
    /// The key names the text of the expected popup, and null means the address is accepted.
    /// "anna@example" is refused for its format because nothing follows the domain name.
    /// </summary>
    public static TheoryData<string, string?> ResetChecks => new()
    {
        { "", "ERROR_ALL_DATA" },
        { "anna@example", "WRONG_EMAIL_FORMAT" },
        { "anna@example.com", null },
    };

    [Theory]
    [MemberData(nameof(ResetChecks))]
    public void The_reset_form_checks_its_address_then_closes_and_confirms(string email, string? key)
    {
        using var a = new AccountHost().Launch();
        a.Show(ScreenType.LOGIN);
        a.Host.Press("Screens/LOGIN/Body/ForgotPassword");
        a.Type("Popups/LostPassword/Card/Email", email);
        a.Submit("Popups/LostPassword/Card/Send");

        if (key != null)
        {
            Assert.Equal(AccountHost.Text(key), a.PopupMessage);
            // After a refusal the form stays open for correction and nothing has been sent.
            Assert.True(a.Host.IsVisible("Popups/LostPassword"));
            Assert.Empty(a.Host.Http.Requests);
            return;
        }
        Assert.False(a.Host.IsVisible("Popups/LostPassword"));
        Assert.Equal(email, JsonRecord.Deserialize<ForgotPasswordRequest>(Assert.Single(a.Sent(ResetPath)).Body!).email);
        Assert.Equal((AccountHost.Text("POPUP_INFORMATION"), AccountHost.Text("FORGOT_EMAIL_SENT")), (a.PopupTitle, a.PopupMessage));
    }

    [Fact]
    public void A_reset_answered_with_an_empty_body_shows_the_error_popup_after_the_form_closed()
    {
        using var a = new AccountHost().Launch();
        // A 204 with no body lies in the success range, but the empty text cannot be read as an
        // answer, so the error popup is expected.
        a.Answers[ResetPath] = HttpResult.Answer(204, "");
        a.Show(ScreenType.LOGIN);
        a.Host.Press("Screens/LOGIN/Body/ForgotPassword");
        a.Type("Popups/LostPassword/Card/Email", "anna@example.com");
        // Sends the form with the Enter key, while the test above uses the button, so both ways
        // are covered.
        a.Host.Key(Regrip.Platform.UI.Key.Enter);
        a.Settle();

        // The form closes even though the request fails. The user then sees the error and must not
        // see the confirmation that a mail was sent.
        Assert.False(a.Host.IsVisible("Popups/LostPassword"));
        Assert.Equal("ERROR", a.PopupTitle);
        Assert.NotEqual(AccountHost.Text("FORGOT_EMAIL_SENT"), a.PopupMessage);
    }
}
