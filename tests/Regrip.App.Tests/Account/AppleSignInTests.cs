/*
 * Exercises Sign in with Apple from the login screen to the app's reaction, with a fake platform
 * in place of the real one. Open launches the scene with the fake registered and returns the host,
 * the fake and the controller; a test then starts a sign-in, lets the fake answer or fail, and
 * runs frames before it checks the screen, popup, log and store. The last test skips the fake and
 * hands the controller a missing credential directly.
 */
using System.Text;
using Regrip.App.Account;
using Regrip.Platform.Facilities;

namespace Regrip.App.Tests.Account;

public class AppleSignInTests
{
    /// <summary>
    /// Recognisable values that go in as UTF-8 bytes, so that a search of the log and the store can
    /// show whether either leaked.
    /// </summary>
    private const string Code = "c0de-apple-auth-4711";
    private const string IdentityToken = "eyJ-identity-token";

    /// <summary>
    /// The fake is registered through configure, before Launch, so the scene finds it while
    /// starting. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (AccountHost a, FakeAppleSignIn apple, AppleSignInController controller) Open(bool supported = true)
    {
        var apple = new FakeAppleSignIn(supported);
        var a = new AccountHost(configure: b => b.Extras[typeof(IAppleSignInPlatform)] = apple).Launch();
        a.Show(ScreenType.LOGIN);
        return (a, apple, a.Host.View("Managers/AppleSignInController").RequireComponent<AppleSignInController>());
    }

    [Fact]
    public void Without_Apple_sign_in_on_the_platform_the_controls_are_hidden_and_no_client_exists()
    {
        using var a = new AccountHost().Launch();
        a.Show(ScreenType.LOGIN);
        Assert.False(a.Host.IsVisible("Screens/LOGIN/Body/Apple"));
        Assert.False(a.Host.IsVisible("Screens/LOGIN/Body/Or"));
        Assert.False(a.Host.View("Managers/AppleSignInController").RequireComponent<AppleSignInController>().HasClient);

        // The first half registers no platform at all; here one exists but reports itself
        // unsupported, and it must not even be asked for a client.
        var (b, apple, _) = Open(supported: false);
        using (b)
        {
            Assert.False(b.Host.IsVisible("Screens/LOGIN/Body/Apple"));
            Assert.Equal(0, apple.ClientsCreated);
        }
    }

    [Fact]
    public void A_first_sign_in_hands_identifier_code_e_mail_and_name_on_and_opens_the_social_form()
    {
        var (a, apple, controller) = Open();
        using var _ = a;
        AppleLoginRequest? handed = null;
        // Assigning the delegate replaces any handler already set, so the lambda records the
        // request and also passes it to UserManager, which the checks on the social form rely on.
        controller.onAppleLogin = r => { handed = r; UserManager.Instance.AppleLogin(r); };

        a.Host.Press("Screens/LOGIN/Body/Apple");
        // Comparing the whole list shows that one press starts exactly one sign-in, asking for
        // both e-mail and full name.
        Assert.Equal([AppleLoginOptions.IncludeEmail | AppleLoginOptions.IncludeFullName], apple.Started);
        apple.Answer(new FakeAppleSignIn.AppleId("001234.abcd", Encoding.UTF8.GetBytes(Code), Encoding.UTF8.GetBytes(IdentityToken),
            "anna@privaterelay.appleid.com", new FakeAppleSignIn.Name("Anna", "Kovács")));
        // The answer is handled in the frame loop, so frames must run before the result is looked
        // at.
        a.Host.RunFrames(2);

        Assert.NotNull(handed);
        Assert.Equal(("001234.abcd", Code, "anna@privaterelay.appleid.com", "Anna", "Kovács"),
            (handed.sub, handed.code, handed.user.email, handed.user.name.firstName, handed.user.name.lastName));
        Assert.Equal("PERSONAL_SOCIAL", a.ShownScreen);
        Assert.Equal("Anna Kovács", a.User.socNameRegInputField.Text);
        // The user identifier is kept in the ordinary store, unlike the authorization code and
        // identity token, which the loop below must find in neither store nor log.
        Assert.Equal("001234.abcd", a.Host.Store.GetString(AppleSignInController.AppleUserIdKey));
        Assert.Contains("RECEIVED APPLE ID CREDENTIAL.", a.Host.Logs.AllText);
        foreach (var secret in new[] { Code, IdentityToken })
        {
            Assert.DoesNotContain(secret, a.Host.Logs.AllText);
            Assert.DoesNotContain(secret, a.Host.Store.Dump());
        }
    }

    [Fact]
    public void A_later_sign_in_brings_only_identifier_and_code_and_is_delivered_on_any_screen()
    {
        var (a, apple, controller) = Open();
        using var _ = a;
        AppleLoginRequest? handed = null;
        controller.onAppleLogin = r => handed = r;
        controller.SignInWithAppleButtonPressed();
        // The answer arrives even when the user has gone on to another screen meanwhile.
        a.Show(ScreenType.REGISTER);
        apple.Answer(new FakeAppleSignIn.AppleId("001234.abcd", Encoding.UTF8.GetBytes(Code), null, null, null));
        a.Host.RunFrames(2);
        // The null e-mail and name arrive as empty strings, so whoever receives the request can
        // read the nested fields without null checks.
        Assert.Equal(("001234.abcd", Code, "", "", ""), (handed!.sub, handed.code, handed.user.email, handed.user.name.firstName, handed.user.name.lastName));
    }

    [Fact]
    public void A_cancelled_sign_in_shows_the_error_and_logs_its_code_name()
    {
        var (a, apple, _) = Open();
        using var _ = a;
        a.Host.Press("Screens/LOGIN/Body/Apple");
        apple.Fail(AuthorizationErrorCode.Canceled, "The user canceled the authorization attempt.");
        a.Host.RunFrames(2);
        Assert.Equal("The user canceled the authorization attempt.", a.PopupMessage);
        // The log line carries the error code's name before the message, while the popup shows the
        // message alone.
        Assert.Contains(a.Host.Logs.Lines, l => l.StartsWith("Error") && l.Contains("Sign in with Apple failed Canceled The user canceled"));
        Assert.Equal("LOGIN", a.ShownScreen);
    }

    [Fact]
    public void A_password_credential_changes_nothing_on_screen_and_its_password_is_never_logged()
    {
        var (a, apple, _) = Open();
        using var _ = a;
        a.Host.Press("Screens/LOGIN/Body/Apple");
        // The platform may answer with a saved password instead of an Apple ID; the user name line
        // in the log proves this branch ran, which gives the missing password its meaning.
        apple.Answer(new FakeAppleSignIn.PasswordCredential("anna.icloud", "icloud-pass-99"));
        a.Host.RunFrames(2);
        Assert.Equal("LOGIN", a.ShownScreen);
        Assert.Contains("USERNAME/PASSWORD RECEIVED (iCloud?)", a.Host.Logs.AllText);
        Assert.DoesNotContain("icloud-pass-99", a.Host.Logs.AllText);
    }

    [Fact]
    public void No_credential_is_reported_in_the_error_log()
    {
        var (a, _, controller) = Open();
        using var _ = a;
        // A null credential is passed straight in, so no button press or fake answer is needed.
        controller.SetupAppleData("001234.abcd", null);
        Assert.Contains(a.Host.Logs.Lines, l => l.StartsWith("Error") && l.Contains("NO CREDENTIALS RECEIVED\nProbably the credential status was Authorized"));
        // The Apple user identifier is personal data: not in the log.
        Assert.DoesNotContain("001234.abcd", a.Host.Logs.AllText);
        Assert.Equal("LOGIN", a.ShownScreen);
    }
}
