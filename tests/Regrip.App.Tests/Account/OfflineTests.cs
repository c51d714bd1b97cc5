/*
 * Checks what the account flows do when the connection is missing, and what login does with an
 * answer of the wrong shape. For the offline case, Prepare fills a flow's form while the app is
 * online and returns the final press as an action. The test can then cut the connection between
 * the two, so being offline is the only thing that stops the submission.
 */
using Regrip.Platform.Facilities;

namespace Regrip.App.Tests.Account;

public class OfflineTests
{
    /// <summary>
    /// These names select the cases in Prepare. "password reset" has no case of its own and runs
    /// through the default branch, as would a misspelt name.
    /// </summary>
    public static TheoryData<string> Flows => new() { "login", "registration", "treatment dates", "social form", "deletion", "password reset" };

    // Fills a flow's form so that every check passes; returns what submits it.
    private static Action Prepare(AccountHost a, string flow)
    {
        switch (flow)
        {
            case "login":
                a.FillLogin("anna@example.com", "12345678");
                return () => a.Host.Press("Screens/LOGIN/Body/SignIn");
            case "registration":
                a.FillRegistration("Anna", "anna@example.com", "12345678", new DateTime(1980, 5, 3));
                return () => a.Host.Press("Screens/REGISTER/Body/Register");
            case "treatment dates":
                a.Show(ScreenType.REGISTER_DATA);
                a.PickTreatmentDates(a.TreatmentFields);
                return () => a.Host.Press("Screens/REGISTER_DATA/Body/Save");
            case "social form":
                a.User.FacebookLogin("fb");
                // A frame has to pass after the social login before its form is filled in.
                a.Host.RunFrames();
                a.Type("Screens/PERSONAL_SOCIAL/Body/Name", "Ben");
                a.Type("Screens/PERSONAL_SOCIAL/Body/ZipCode", "80331");
                a.PickDate(a.User.socbirthDateCalendar, new DateTime(1975, 1, 31));
                a.PickTreatmentDates(a.SocialTreatmentFields);
                return () => a.Host.Press("Screens/PERSONAL_SOCIAL/Body/Save");
            case "deletion":
                a.Show(ScreenType.MENU);
                // This press only opens the confirmation; the deletion itself is submitted by the
                // popup's confirm button.
                a.PressNamed("Screens/MENU", "DeleteAccount");
                return () => a.Host.Press("Popups/DeleteAccount/Card/Confirm");
            default:
                a.Show(ScreenType.LOGIN);
                a.Host.Press("Screens/LOGIN/Body/ForgotPassword");
                a.Type("Popups/LostPassword/Card/Email", "anna@example.com");
                return () => a.Host.Press("Popups/LostPassword/Card/Send");
        }
    }

    [Theory]
    [MemberData(nameof(Flows))]
    public void Offline_every_flow_shows_the_no_internet_popup_and_sends_and_stores_nothing(string flow)
    {
        using var a = new AccountHost().Launch();
        var submit = Prepare(a, flow);
        var screen = a.ShownScreen;
        // Taken after the form is prepared, because preparing may itself store keys. Sorting makes
        // the comparison independent of the store's order.
        var keys = a.Host.Store.Keys.Order().ToList();
        a.Host.Echo.SetOnline(false);
        submit();
        // Gives the submitted flow time to notice the missing connection and show the popup.
        a.Host.Advance(1.5f);

        Assert.True(a.Host.IsVisible("Popups/NoInternet"));
        Assert.Empty(a.Host.Http.Requests);
        Assert.Equal(keys, a.Host.Store.Keys.Order().ToList());
        Assert.Equal(screen, a.ShownScreen);
    }

    [Fact]
    public void A_login_answer_that_is_not_the_expected_record_says_so_and_signs_nobody_in()
    {
        using var a = new AccountHost().Launch();
        // Valid JSON, but the token is a string where the login record expects an object holding
        // accessToken.
        a.Answers["/1.0.0/user/login"] = HttpResult.Answer(200, """{ "token": "tok-plain-string-77" }""");
        a.FillLogin("anna@example.com", "12345678");
        a.Submit("Screens/LOGIN/Body/SignIn");
        Assert.Equal(AccountHost.Text("SERVER_ANSWER_UNREADABLE"), a.PopupMessage);
        Assert.False(a.Host.Store.HasKey("USER_PLAYER_PREFS"));
        // The unreadable answer may be reported in the log, but the token text in it must not
        // appear there.
        Assert.DoesNotContain("tok-plain-string-77", a.Host.Logs.AllText);
    }
}
