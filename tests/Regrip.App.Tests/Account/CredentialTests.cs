/*
 * Runs one user through registration, logout, a Facebook login and an e-mail login, then searches
 * everything logged and stored for the passwords and tokens used on the way. The same run checks
 * where those secrets do belong: request body, authorization header and secure store.
 */
using Regrip.Platform.Facilities;

namespace Regrip.App.Tests.Account;

public class CredentialTests
{
    /// <summary>
    /// Each secret is distinct, so a failed search tells which one leaked and from which step.
    /// </summary>
    private const string RegPassword = "reg-Passw0rd-771";
    private const string LoginPassword = "login-Passw0rd-912";
    private const string RegToken = "tok-registration-aa11";
    private const string LoginToken = "tok-login-bb22";
    private const string FacebookToken = "EAAG-facebook-cc33";

    [Fact]
    public void No_password_or_token_reaches_a_log_line_or_the_key_value_store()
    {
        using var a = new AccountHost().Launch();
        // In these raw strings only doubled braces insert a value; single ones are plain JSON. The
        // answers must be in place before the forms are submitted, as other paths get an empty
        // object.
        a.Answers["/1.0.0/user/registration"] = HttpResult.Answer(200, $$"""{ "token": { "accessToken": "{{RegToken}}" }, "user": { "startDate": "2026.03.02" } }""");
        a.Answers["/1.0.0/user/login"] = HttpResult.Answer(200, $$"""{ "token": { "accessToken": "{{LoginToken}}" }, "user": { "startDate": "2026.01.05", "name": "Anna" } }""");
        a.Answers["/1.0.0/hand"] = HttpResult.Answer(200, """{ "healthyHand": { "isMeasured": true } }""");
        a.Answers["/1.0.0/game/improvement"] = HttpResult.Answer(200, """{ "highestImprovement": { "fingerFist": 0.5 } }""");
        a.Answers["/1.0.0/feeling/all"] = HttpResult.Answer(200, """{ "feelings": [[1, 2, 3, 4, 0]] }""");

        a.FillRegistration("Anna", "anna@example.com", RegPassword, new DateTime(1980, 5, 3));
        a.Submit("Screens/REGISTER/Body/Register");
        a.PickTreatmentDates(a.TreatmentFields);
        a.Submit("Screens/REGISTER_DATA/Body/Save");
        Assert.Equal("LOGIN_MESUREMENT", a.ShownScreen);
        // The store is captured before logout, because a secret written during registration could
        // be gone by the end.
        var afterRegistration = a.Host.Store.Dump();

        a.User.LogOut();
        a.User.FacebookLogin(FacebookToken);
        a.FillLogin("anna@example.com", LoginPassword);
        a.Submit("Screens/LOGIN/Body/SignIn");
        a.Host.RunUntil(() => a.ShownScreen == "MENU");

        // The request bodies carry the passwords (they must), the headers the tokens; nothing else does.
        Assert.Contains(RegPassword, a.Sent("/1.0.0/user/registration")[0].Body);
        // Single also fails on a second Authorization header, and the value must be the login's
        // token, not the one from registration.
        Assert.Equal("Bearer " + LoginToken, a.Sent("/1.0.0/hand")[0].Headers.Single(h => h.Key == "Authorization").Value);
        // These two lines show that the registration steps did log something, so the searches
        // below are not passing on an empty log.
        Assert.Contains("REGISTRATION COMPLETED -> ", a.Host.Logs.AllText);
        Assert.Contains("PERSONAL DATA REG DONE -> ", a.Host.Logs.AllText);
        var logs = a.Host.Logs.AllText;
        var store = afterRegistration + "\n" + a.Host.Store.Dump();
        foreach (var secret in new[] { RegPassword, LoginPassword, RegToken, LoginToken, FacebookToken })
        {
            Assert.DoesNotContain(secret, logs);
            Assert.DoesNotContain(secret, store);
        }
        // The secure store is the one place on the device where the token is expected.
        Assert.Equal(LoginToken, a.Host.Secure.Get(UserManager.USER_TOKEN));
        Assert.Equal("", a.User.currentUserData.password);
        // Neither form keeps a password once it has been sent.
        Assert.Equal(("", ""), (a.User.passInputField.Text, a.User.passRegInputField.Text));
    }
}
