/*
 * Drives one user's account through the app's screens on two simulated devices that share a
 * backend started for the test. The first host registers, uploads a hand record and a day record,
 * and signs out. The second starts on a store holding nothing but the language, so what it shows
 * after login must have come from the backend. It then resets the password and deletes the
 * account. Requests are answered while frames run, so steps that depend on the backend go through
 * Until before anything is asserted, and the first host is disposed before the second is launched.
 */
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Tracking;
using Regrip.Platform.Json;
using Regrip.Server;
using Regrip.Testing;

namespace Regrip.App.Tests.Account;

/// <summary>The whole account life against the reference backend on 127.0.0.1.</summary>
public sealed class AccountLifeTests : IAsyncLifetime
{
    private RunningServer server = null!;
    private string dataFolder = "";

    /// <summary>
    /// The folder name carries a new GUID, so a run starts without accounts from an earlier one.
    /// The low Argon2 memory and iteration settings keep password hashing quick.
    /// </summary>
    public async Task InitializeAsync()
    {
        dataFolder = Path.Combine(Path.GetTempPath(), "regrip-account-life-" + Guid.NewGuid().ToString("N"));
        server = await RegripServer.StartAsync(new Dictionary<string, string?>
        {
            ["Storage:DataFolder"] = dataFolder,
            ["Auth:Argon2MemoryKiB"] = "8",
            ["Auth:Argon2Iterations"] = "1",
        }, loggerFactory: null, configureServices: null);
    }

    /// <summary>
    /// The server is stopped before its folder is deleted, since it keeps its data there. An
    /// IOException during the deletion is swallowed, so leftover files don't fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Alternates a 2 ms sleep, in which the HTTP answer can arrive, with frames in which the app
    /// handles it. It gives up after 2000 rounds, about 4 s of sleep plus the frame time, and then
    /// fails with the screen and any popup text.
    /// </summary>
    private static void Until(AccountHost a, Func<bool> condition, string what)
    {
        for (int i = 0; i < 2000 && !condition(); i++)
        {
            Thread.Sleep(2);
            a.Host.RunFrames();
        }
        Assert.True(condition(), what + "; screen " + a.ShownScreen + (a.PopupShown ? ", popup: " + a.PopupMessage : ""));
    }

    [Fact]
    public void Register_measure_answer_sign_out_sign_in_on_an_empty_store_reset_and_delete()
    {
        using var http = new LoopbackHttpTransport();
        var backend = server.BaseAddress.ToString();
        const string email = "anna.kovacs@example.org";
        const string password = "Hand-Heal-2026";

        // Registration, then the treatment dates.
        using (var a = new AccountHost(http, backend, now: new DateTime(2026, 3, 2, 9, 0, 0)).Launch())
        {
            a.FillRegistration("Anna", email, password, new DateTime(1980, 5, 3), zip: "10115");
            a.Host.Press("Screens/REGISTER/Body/Register");
            Until(a, () => a.ShownScreen == "REGISTER_DATA", "registered");
            Assert.NotEqual("", a.User.currentUserData.token);
            a.PickTreatmentDates(a.TreatmentFields);
            a.Host.Press("Screens/REGISTER_DATA/Body/Save");
            Until(a, () => a.ShownScreen == "LOGIN_MESUREMENT", "personal data saved");

            // The initial measurement's result, uploaded as the measurement does.
            var user = a.User;
            // The second device's login is expected to end on MENU, which needs a hand record
            // marked as measured. 31.5 has an exact binary form, so it can later be compared
            // without a tolerance.
            user.basicHandData.healthyHand.isMeasured = true;
            user.basicHandData.healthyHand.wristSideLeft = 31.5f;
            user.SaveHealthyAndSickHandData();
            Until(a, () => a.Host.Logs.AllText.Contains("SAVING DONE -> "), "hand record uploaded");

            // A run of the big fist exercise counted in today's day record, then the questionnaire, which sends the day record.
            a.Show(ScreenType.QUESTIONARE_DAY);
            ExerciseLogic.Instance.timeZoneSaveJson.improvementPercents.Add(new MeasuredImprovementData
            {
                exerciseIndex = 0,
                fingerFist = 0.42f,
                fingerExtension = 0.3f,
                wristMovement = 0.2f,
                forearmMovement = 0.1f,
            });
            // Answers count from 0 but the buttons from A1, so 2, 0, 4, 1, 3 presses A3, A1, A5,
            // A2, A4. The 0-based numbers are what the restored record must hold.
            foreach (var (question, answer) in Scene.Screens.QuestionnaireDayScreen.QuestionKeys.Zip(new[] { 2, 0, 4, 1, 3 }))
                a.Host.Press($"Screens/QUESTIONARE_DAY/Body/{question}/Answers/A{answer + 1}");
            a.Host.Press("Screens/QUESTIONARE_DAY/Body/Submit");
            Assert.Equal("MENU", a.ShownScreen);
            // The menu appears before the upload has finished. Signing out must wait for an idle
            // sender and an empty queue, or the day record might not be there for the second
            // device to restore.
            Until(a, () => !RestApi.Instance.currentlySending && RestApi.Instance.requests.list.Count == 0, "day record sent");

            // Sign out from the menu.
            a.PressNamed("Screens/MENU", "SignOut");
            Until(a, () => a.Host.IsVisible("Popups/SignOut"), "sign-out asked");
            a.Host.Press("Popups/SignOut/Card/Confirm");
            Assert.Equal("LOGIN_REGISTER", a.ShownScreen);
        }

        // A new device: an empty store; the login restores what the backend keeps.
        using (var b = new AccountHost(http, backend, now: new DateTime(2026, 3, 3, 9, 0, 0)).Launch())
        {
            Assert.Equal(["Language"], b.Host.Store.Keys);
            b.FillLogin(email, password);
            b.Host.Press("Screens/LOGIN/Body/SignIn");
            Until(b, () => b.ShownScreen == "MENU", "signed in and restored");

            // Reads the store rather than the managers' memory, which proves that the restore also
            // saved the records on the device.
            var hands = JsonRecord.Deserialize<BasicMeasuredData>(b.Host.Store.GetString("HEALTY_HAND_PLAYER_PREFS"));
            Assert.True(hands.healthyHand.isMeasured);
            Assert.Equal(31.5f, hands.healthyHand.wristSideLeft);
            var best = JsonRecord.Deserialize<BestImprovementResponse>(b.Host.Store.GetString("BEST_IMPROVED"));
            Assert.Equal(0.42f, best.highestImprovement.fingerFist, 3);
            var feelings = JsonRecord.Deserialize<QuestionnaireData>(b.Host.Store.GetString("FEELING_DATA"));
            Assert.Equal([2, 0, 4, 1, 3], Assert.Single(feelings.feelingDatas).feelingNumbers);
            var session = b.User.currentUserData;
            // Dates are kept as yyyy.MM.dd text: the birthday entered as 3 May 1980 comes back as
            // 1980.05.03.
            Assert.Equal(("Anna", "10115", "1980.05.03", "2026.02.10", "2026.08.15"),
                (session.name, session.zipCode, session.birthDate, session.surgeryDate, session.removeImplantsDate));
            Assert.NotEqual("", session.startDate);

            // Password reset: the backend mails a link.
            b.Show(ScreenType.LOGIN);
            b.Host.Press("Screens/LOGIN/Body/ForgotPassword");
            b.Type("Popups/LostPassword/Card/Email", email);
            b.Host.Press("Popups/LostPassword/Card/Send");
            Until(b, () => b.PopupShown && b.PopupTitle == AccountHost.Text("POPUP_INFORMATION"), "reset confirmed");
            // The backend may write the mail after it answered.
            var mail = Path.Combine(dataFolder, "mail");
            // GetFiles throws on a missing folder, so Exists has to be tested first.
            Until(b, () => Directory.Exists(mail) && Directory.GetFiles(mail).Length > 0, "reset mail written");
            b.ClosePopup();

            // Deletion signs out, and the backend no longer knows the account.
            b.User.DeleteData();
            Until(b, () => b.ShownScreen == "LOGIN_REGISTER", "deleted");
            Assert.Equal(AccountHost.Text("DELETE_SUCCESS"), b.PopupMessage);
            // Even the Language key present at launch is gone after the deletion.
            Assert.Empty(b.Host.Store.Keys);
            b.ClosePopup();

            // The success popup had to be closed before this, otherwise the wait for the refusal's
            // popup would end at once.
            b.FillLogin(email, password);
            b.Host.Press("Screens/LOGIN/Body/SignIn");
            Until(b, () => b.PopupShown, "login refused");
            Assert.Equal("LOGIN", b.ShownScreen);
            Assert.False(b.Host.Store.HasKey("USER_PLAYER_PREFS"));
        }
    }
}
