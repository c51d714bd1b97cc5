/*
 * Checks the client's requests, upload queue and restore after login against a backend that the
 * tests of the class share through a fixture. Each test launches its own host and registers
 * accounts with random addresses, so the shared database causes no clashes. The helpers send
 * single requests through Call, which runs frames until an answer or a popup appears, while Upload
 * and the restore go through UserManager and use the token set there. Tests that need a second
 * device dispose the first host before launching the next, because the app's managers are static
 * singletons.
 */
using Regrip.App.Account;
using Regrip.App.Tracking;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests.Account;

/// <summary>The client against the reference backend over real HTTP on 127.0.0.1.</summary>
public class BackendTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    private const string Password = "correct horse battery";

    private static string NewEmail() => $"user-{Guid.NewGuid():N}@example.org";

    /// <summary>
    /// Fails the test unless the backend accepts the account, so callers can use the returned
    /// access token without checking it.
    /// </summary>
    private static string Register(AppHost host, string email)
    {
        var rest = RestApi.Instance;
        var body = JsonRecord.Serialize(new UserRequest { emailAddress = email, password = Password });
        var answer = ServerAnswer.Read<LoginResponse>(host.Call(t => rest.PostRequestTask(RestApi.JsonRequest(rest.USER_REG_WS, body), t), "registration"));
        Assert.Equal(AnswerOutcome.Success, answer.Outcome);
        return answer.Record!.token.accessToken;
    }

    // Neither the token nor the password ever reaches a log line.
    private static void AssertNoCredentialLogged(AppHost host, string token)
    {
        Assert.DoesNotContain(token, host.Logs.AllText);
        Assert.DoesNotContain(Password, host.Logs.AllText);
    }

    /// <summary>
    /// Returns the outcome without asserting it, because some callers expect a refusal.
    /// </summary>
    private static ServerAnswer<LoginResponse> Login(AppHost host, string email, string password = Password)
    {
        var rest = RestApi.Instance;
        var body = JsonRecord.Serialize(new UserRequest { emailAddress = email, password = password });
        return ServerAnswer.Read<LoginResponse>(host.Call(t => rest.PostRequestTask(RestApi.JsonRequest(rest.USER_LOGIN_WS, body), t), "login"));
    }

    /// <summary>
    /// Returns the raw answer text: callers either deserialize it as a hand record or look for an
    /// error message in it. The token alone tells the backend whose record is meant.
    /// </summary>
    private static string GetHand(AppHost host, string token)
    {
        var rest = RestApi.Instance;
        return host.Call(t => rest.GetRequestTask(RestApi.AuthorisedRequest(rest.USER_GET_SICK_HEALTHY_HAND_WS, "", token), t), "hand download");
    }

    /// <summary>
    /// Builds a record that two numbers identify: Measured(0.4375f, 23.5f) gives a healthy thumb of
    /// 0.4375 and sick wrist sides of -23.5 and 23.5. The values the tests pass are exact in
    /// binary, so they survive JSON and compare without a tolerance.
    /// </summary>
    private static BasicMeasuredData Measured(float thumb, float wrist)
    {
        var r = new BasicMeasuredData();
        r.healthyHand.isMeasured = true;
        r.healthyHand.closingMeasured = true;
        r.healthyHand.closingThumb = thumb;
        r.sickHand.wristMeasured = true;
        r.sickHand.wristSideLeft = -wrist;
        r.sickHand.wristSideRight = wrist;
        return r;
    }

    private static int SavingDoneCount(AppHost host) => host.Logs.Lines.Count(l => l.Contains("SAVING DONE"));

    /// <summary>
    /// Overwrites the manager's token and hand data, which stay set afterwards: after uploads for A
    /// and then B, the manager holds B's. The token decides which account receives the record.
    /// </summary>
    private static void Upload(AppHost host, string token, BasicMeasuredData hands)
    {
        var user = UserManager.Instance;
        user.currentUserData.token = token;
        user.basicHandData = hands;
        // Wait for this upload's own answer: an earlier upload's line is already in the log.
        int before = SavingDoneCount(host);
        user.SaveHealthyAndSickHandData();
        host.Until(() => SavingDoneCount(host) > before, "hand upload");
        Assert.Null(host.Popup());
    }

    [Fact]
    public void A_measured_hand_record_comes_back_after_a_fresh_login_on_an_empty_device()
    {
        var email = NewEmail();
        var hands = Measured(0.4375f, 23.5f);
        using (var host = backend.Host())
        {
            var token = Register(host, email);
            Assert.NotEmpty(token);
            Upload(host, token, hands);
        }

        using (var host = backend.Host())
        {
            var login = Login(host, email);
            Assert.Equal(AnswerOutcome.Success, login.Outcome);
            Assert.Equal(email, login.Record!.user.emailAddress);
            // Login sends a bare request and leaves the manager's session alone, so the token must
            // be set by hand before the restore can use it.
            UserManager.Instance.currentUserData.token = login.Record.token.accessToken;
            UserManager.Instance.LoadHealthyAndSickHandAfterLogin();
            host.Until(() => host.ShownScreens().SequenceEqual(["MENU"]), "the menu after the restore");

            // Comparing the serialized text covers the whole record, including members left at
            // their defaults.
            Assert.Equal(JsonRecord.Serialize(hands), host.Store.GetString(UserManager.HEALTY_HAND_PLAYER_PREFS));
            AssertNoCredentialLogged(host, login.Record.token.accessToken);
            Assert.Equal(23.5f, UserManager.Instance.basicHandData.sickHand.wristSideRight);
            // No day record was sent for this account, so the restore stores empty lists rather
            // than leaving the key out.
            Assert.Equal("{\n    \"feelingDatas\": [],\n    \"comments\": []\n}", host.Store.GetString(UserManager.FEELING_DATA));
            Assert.Null(host.Popup());
        }
    }

    [Fact]
    public void A_day_record_sent_through_the_queue_is_restored_as_feelings_and_improvements()
    {
        using var host = backend.Host();
        var token = Register(host, NewEmail());
        var rest = RestApi.Instance;
        var day = """
            {
                "date": "2026.03.02",
                "questionnaire": {
                    "day": 1,
                    "numbers": [2, 0, 3, 1, 4],
                    "comment": "stiff in the morning"
                },
                "sets": [],
                "improvementPercents": [
                    { "exerciseIndex": 0, "fingerExtension": 0.25, "fingerFist": 0.5, "wristMovement": 0, "forearmMovement": 0.125 }
                ]
            }
            """;
        rest.AddRequest(RestApi.AuthorisedRequest(rest.USER_DAYLY_REQUEST, day, token));
        // A drain that fails also stops sending, so this wait alone proves no delivery. The empty
        // list and the empty secure store below do.
        host.Until(() => !rest.currentlySending, "the drain");
        Assert.Empty(rest.requests.list);
        Assert.Equal(0, host.Secure.StoredCount());

        UserManager.Instance.currentUserData.token = token;
        UserManager.Instance.LoadHealthyAndSickHandAfterLogin();
        // This account has no hand record, so the restore leads to the measurement screen instead
        // of the menu.
        host.Until(() => host.ShownScreens().SequenceEqual(["LOGIN_MESUREMENT"]), "the restore of a user who never measured");
        var user = UserManager.Instance;
        Assert.Equal([2, 0, 3, 1, 4], Assert.Single(user.questionareData.feelingDatas).feelingNumbers);
        // With a single run sent, the best values are that run's own. The tuple puts fist before
        // extension, the reverse of the JSON above.
        Assert.Equal((0.5f, 0.25f, 0.125f), (user.improvedData.highestImprovement.fingerFist, user.improvedData.highestImprovement.fingerExtension, user.improvedData.highestImprovement.forearmMovement));
        AssertNoCredentialLogged(host, token);
    }

    [Fact]
    public void A_token_reaches_only_its_own_users_data_and_dies_with_the_account()
    {
        using var host = backend.Host();
        var a = Register(host, NewEmail());
        var emailB = NewEmail();
        var b = Register(host, emailB);
        Upload(host, a, Measured(0.25f, 10f));
        Upload(host, b, Measured(0.75f, 30f));

        Assert.Equal(0.25f, JsonRecord.Deserialize<BasicMeasuredData>(GetHand(host, a)).healthyHand.closingThumb);
        Assert.Equal(0.75f, JsonRecord.Deserialize<BasicMeasuredData>(GetHand(host, b)).healthyHand.closingThumb);
        // A token changed by one character and an empty one must both bring an error instead of a
        // hand record.
        Assert.NotNull(ServerAnswer.ErrorMessage(GetHand(host, a + "x")));
        Assert.NotNull(ServerAnswer.ErrorMessage(GetHand(host, "")));

        // B deletes the account: the body is B's hand record, the token the only identification.
        var rest = RestApi.Instance;
        var deletion = host.Call(t => rest.PostRequestTask(RestApi.AuthorisedRequest(rest.USER_DELETE_ALL, JsonRecord.Serialize(Measured(0.75f, 30f)), b), t), "deletion");
        Assert.Null(ServerAnswer.ErrorMessage(deletion));

        // The deletion must end both ways in, the token already issued and the password login,
        // while A's record stays as it was.
        Assert.NotNull(ServerAnswer.ErrorMessage(GetHand(host, b)));
        Assert.Equal(AnswerOutcome.Failed, Login(host, emailB).Outcome);
        // Call also stops waiting when this popup is visible and throws if no answer has come yet,
        // so a popup left open would break the next download.
        host.View("Popups/Popup").SetActive(false);
        Assert.Equal(0.25f, JsonRecord.Deserialize<BasicMeasuredData>(GetHand(host, a)).healthyHand.closingThumb);
    }

    [Fact]
    public void A_wrong_password_is_the_backends_message_in_the_warning_popup()
    {
        using var host = backend.Host();
        var email = NewEmail();
        Register(host, email);
        var login = Login(host, email, "wrong password!");
        Assert.Equal(AnswerOutcome.Failed, login.Outcome);
        Assert.Equal("Wrong e-mail address or password.", login.Message);

        // In German the app's own wording for the backend's code, under the German title.
        Regrip.App.Localization.LanguageSystem.Instance.SetLanguage(Regrip.App.Localization.Languages.German);
        // The same refusal is read again after the language switch, so the message must follow the
        // language set at that time.
        Assert.Equal("E-Mail-Adresse oder Passwort ist falsch.", Login(host, email, "wrong password!").Message);
    }
}
