/*
 * Drives the downloads that follow a sign-in, and the upload of the hand record, against a
 * scripted HTTP handler. SignedIn launches a host on the login screen with a token and marker
 * values in memory and in the store; Restore starts the chain and runs frames so that it can
 * advance; the tests then read requests, screens, popup, store and logs. The chain asks for hand,
 * improvement, days, feelings and angles in that order. A message in one of the hand, improvement
 * or feelings answers ends it, while unreadable improvement or feelings answers let it run on to
 * the menu.
 */
using Regrip.App.Account;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Report;
using Regrip.Testing;

namespace Regrip.App.Tests.Account;

public class RestoreTests
{
    /// <summary>
    /// These paths are relative to the backend address and carry their query string, because the
    /// handler looks up the exact text left after the address is cut off.
    /// </summary>
    private const string Hand = "1.0.0/hand";
    private const string Improvement = "1.0.0/game/improvement";
    private const string Feelings = "1.0.0/feeling/all";
    private const string Angles = "1.0.0/angle/all?since=0";
    // Not answered by GoodAnswers: a backend of an earlier version without it, whose feelings come back alone.
    private const string Days = "1.0.0/game/all?since=0";
    /// <summary>
    /// The healthy hand's reading (21 degrees) is the older one and the other hand's (14) the
    /// newer. A lookup that ignored the hand and took the newest would give 14, so the check for 21
    /// can tell the two apart.
    /// </summary>
    private const string AngleAnswer = """{"angles": [{"date": "2026.03.14", "programmeDay": 1, "exerciseIndex": -1, "healthyHand": true, "readings": [{"measure": "WRIST_RADIAL", "degrees": 21, "spread": 1}]}, {"date": "2026.03.15", "programmeDay": 2, "exerciseIndex": 4, "healthyHand": false, "readings": [{"measure": "WRIST_RADIAL", "degrees": 14, "spread": 2}]}]}""";

    /// <summary>
    /// Builds the answer with the serializer the store checks also use, so a test can compare
    /// stored text with this result character by character. The healthy flag decides which screen
    /// ends the restore: MENU when true, LOGIN_MESUREMENT when false.
    /// </summary>
    private static string HandRecord(bool healthy)
    {
        var r = new BasicMeasuredData();
        r.healthyHand.isMeasured = healthy;
        r.healthyHand.closingThumb = 0.31f;
        r.sickHand.wristSideRight = 12.5f;
        return JsonRecord.Serialize(r);
    }

    /// <summary>
    /// Shared by the tests of this class, so it must not be changed in place. A test that needs
    /// another answer copies it with new(GoodAnswers) and overrides entries in the copy.
    /// </summary>
    private static readonly Dictionary<string, HttpResult> GoodAnswers = new()
    {
        [Hand] = HttpResult.Answer(200, HandRecord(healthy: true)),
        [Improvement] = HttpResult.Answer(200, """{"highestImprovement": {"fingerFist": 0.5, "forearmMovement": 0.25}}"""),
        [Feelings] = HttpResult.Answer(200, """{"feelings": [[1,2,3],[0,0,4]]}"""),
        [Angles] = HttpResult.Answer(200, AngleAnswer),
    };

    /// <summary>A signed-in user on the login form, with earlier caches in memory and in the store.</summary>
    private static AppHost SignedIn(Dictionary<string, HttpResult> answers)
    {
        // The host is launched before UIManager.Instance and UserManager.Instance are used, and
        // the user's values are set after the launch.
        var host = RestFixture.Host().Launched();
        UIManager.Instance.ShowScreen(ScreenType.LOGIN);
        var user = UserManager.Instance;
        user.currentUserData.token = "tok-A";
        // These local values differ from those in GoodAnswers, so a test can tell whether a cache
        // was replaced or kept: feelings 4,4,4 against 1,2,3 and wristMovement 0.75 against a
        // member the answer lacks.
        user.questionareData.feelingDatas.Add(new FeelingData { feelingNumbers = [4, 4, 4] });
        user.questionareData.comments.Add("sore today");
        user.improvedData.highestImprovement.wristMovement = 0.75f;
        // The two stored texts are markers that are only compared as text. Finding them unchanged
        // afterwards shows that the restore did not write to these keys.
        host.Store.SetString(UserManager.BEST_IMPROVED, "{\"old\": true}");
        host.Store.SetString(UserManager.FEELING_DATA, "{\"old\": true}");
        // Cuts the backend address off and looks the rest up, so "1.0.0/hand" finds the Hand
        // entry. A path without an entry gets a plain-text 404, which is how the days request is
        // answered in these tests.
        host.Http.Handler = r => answers.TryGetValue(r.Url[RestFixture.Backend.Length..], out var a) ? a : HttpResult.Answer(404, "Not Found");
        return host;
    }

    /// <summary>
    /// Starts the chain and then runs ten frames, enough for the five requests one after another
    /// and the choice of the screen. A longer chain may need more frames here.
    /// </summary>
    private static void Restore(AppHost host)
    {
        UserManager.Instance.LoadHealthyAndSickHandAfterLogin();
        host.RunFrames(10);
    }

    /// <summary>
    /// Lists the requested paths in sending order, repeats included, so comparing with a list
    /// checks order and number at once.
    /// </summary>
    private static IEnumerable<string> Paths(AppHost host) => host.Http.Requests.Select(r => r.Url[RestFixture.Backend.Length..]);

    [Fact]
    public void The_restore_fetches_stores_and_then_chooses_the_screen()
    {
        using var host = SignedIn(GoodAnswers);
        Restore(host);

        // Days is requested and answered with 404, yet feelings and angles still follow: that
        // answer does not end the chain.
        Assert.Equal([Hand, Improvement, Days, Feelings, Angles], Paths(host));
        Assert.All(host.Http.Requests, r =>
        {
            Assert.Equal(HttpVerb.Get, r.Method);
            Assert.Null(r.Body);
            // The headers are compared as a sequence, so their order counts as well as their
            // content.
            Assert.Equal(["Content-Type=application/json", "Authorization=Bearer tok-A"], r.Headers.Select(h => h.Key + "=" + h.Value));
        });
        var user = UserManager.Instance;
        Assert.Equal(["MENU"], host.ShownScreens());
        Assert.Null(host.Popup());
        // The stored hand record has to equal the answer's text, which works because HandRecord
        // and the store use the same serialized form.
        Assert.Equal(HandRecord(healthy: true), host.Store.GetString(UserManager.HEALTY_HAND_PLAYER_PREFS));
        Assert.Equal(12.5f, user.basicHandData.sickHand.wristSideRight);
        // A new improvements record replaces the old one: members the answer lacks are back at 0.
        Assert.Equal((0.5f, 0f, 0.25f), (user.improvedData.highestImprovement.fingerFist, user.improvedData.highestImprovement.wristMovement, user.improvedData.highestImprovement.forearmMovement));
        Assert.Equal(JsonRecord.Serialize(user.improvedData), host.Store.GetString(UserManager.BEST_IMPROVED));
        // The feelings list is rebuilt from the answer; the comments of this run stay.
        Assert.Equal(["1,2,3", "0,0,4"], user.questionareData.feelingDatas.Select(f => string.Join(",", f.feelingNumbers)));
        Assert.Equal(["sore today"], user.questionareData.comments);
        Assert.Equal(JsonRecord.Serialize(user.questionareData), host.Store.GetString(UserManager.FEELING_DATA));
        // Every run's angles, in the store of their own, and the healthy hand's for the next run's words.
        var angles = Regrip.App.Exercises.AngleHistory.ReadAll(host.Store);
        // Both records are kept, in the answer's order, with exercise index -1 for the first.
        Assert.Equal([(-1, 21f), (4, 14f)], angles.angles.Select(a => (a.exerciseIndex, a.readings[0].degrees)));
        Assert.Equal(21f, Regrip.App.Exercises.AngleHistory.Instance.latest.Latest(AngleMeasures.WristRadial, healthyHand: true)!.degrees);
    }

    [Theory]
    // the angle download's answer
    [InlineData("""{"code": 1, "message": "Not here"}""")]  // a backend that refuses it
    [InlineData("Not Found")]                                // or does not know it
    public void Angles_that_cannot_be_restored_keep_the_local_ones_and_the_restore_ends_on_the_menu(string answer)
    {
        // A message in the angle answer does not end the restore as it does for the hand,
        // improvement and feelings steps: the menu is still reached, and a popup appears.
        using var host = SignedIn(new(GoodAnswers) { [Angles] = HttpResult.Answer(200, answer) });
        // The local record has a date that is not in AngleAnswer, so finding only 2026.03.09
        // afterwards shows that nothing was added or replaced.
        Regrip.App.Exercises.AngleHistory.Instance.Record(new MeasuredAngleData { date = "2026.03.09", exerciseIndex = 4, readings = [new AngleReading { measure = AngleMeasures.WristRadial, degrees = 14 }] });
        Restore(host);

        Assert.Equal(["MENU"], host.ShownScreens());
        Assert.Equal(["2026.03.09"], Regrip.App.Exercises.AngleHistory.ReadAll(host.Store).angles.Select(a => a.date));
        Assert.NotNull(host.Popup());
    }

    [Fact]
    public void No_feelings_on_the_backend_empties_the_list_and_keeps_the_comments()
    {
        // Two things vary here: the hand record has no measured healthy hand, which leads to the
        // measurement screen, and the feelings list is empty but readable, which replaces the
        // local entry 4,4,4.
        using var host = SignedIn(new(GoodAnswers) { [Hand] = HttpResult.Answer(500, HandRecord(healthy: false)), [Feelings] = HttpResult.Answer(200, """{"feelings":[]}""") });
        Restore(host);

        // Status 500 without a message is a success like any other answer.
        Assert.Equal(["LOGIN_MESUREMENT"], host.ShownScreens());
        var stored = JsonRecord.Deserialize<QuestionnaireData>(host.Store.GetString(UserManager.FEELING_DATA));
        Assert.Empty(stored.feelingDatas);
        Assert.Equal(["sore today"], stored.comments);
    }

    /// <summary>
    /// The counts follow from the order of the chain. Feelings is the fourth request because days
    /// comes before it, so a refusal there leaves four requests and the angles are not asked for.
    /// </summary>
    public static TheoryData<string, string, int> Refusals => new()
    {
        // step answering with a message, requests made before the chain stopped
        { Hand, "Session expired", 1 },
        { Improvement, "Keine Daten", 2 },
        { Feelings, "Internal error", 4 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_message_is_shown_as_it_is_and_stops_the_restore(string step, string message, int requests)
    {
        // Status 200: only the message counts.
        using var host = SignedIn(new(GoodAnswers) { [step] = HttpResult.Answer(200, $$"""{"code": 1, "message": "{{message}}"}""") });
        Restore(host);

        Assert.Equal(("Warning", message), host.Popup());
        Assert.Equal(requests, host.Http.Requests.Count);
        // The screen stays where SignedIn put it, since a stopped chain does not reach the choice
        // of the next screen.
        Assert.Equal(["LOGIN"], host.ShownScreens());
        // The hand record is stored as soon as its own step succeeds. A refusal at Hand leaves the
        // key empty, while a later refusal finds the record already written.
        Assert.Equal(step == Hand ? "" : HandRecord(true), host.Store.GetString(UserManager.HEALTY_HAND_PLAYER_PREFS));
        Assert.Equal("{\"old\": true}", host.Store.GetString(UserManager.FEELING_DATA));
    }

    [Fact]
    public void A_connection_error_stops_the_restore_with_a_log_line()
    {
        // Failed stands for a call that brought no answer at all, unlike Answer with an error
        // status. The two requests checked below show that nothing was asked after it.
        using var host = SignedIn(new(GoodAnswers) { [Improvement] = HttpResult.Failed("Connection reset by peer") });
        Restore(host);
        Assert.Equal([Hand, Improvement], Paths(host));
        Assert.Contains("Error While Sending: Connection reset by peer", host.Logs.AllText);
        Assert.Equal(["LOGIN"], host.ShownScreens());
    }

    /// <summary>
    /// The first column only names the case in the test output. The bodies range from no text
    /// through valid JSON of the wrong shape to arrays nested 5000 deep and a page of over four
    /// million characters, so both parsing and logging are put under strain.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "empty", "" },
        { "HTML error page", "<html><head><style>body { color: red }</style></head><body>502 Bad Gateway</body></html>" },
        { "truncated JSON", """{"healthyHand": {"isMeasured": true, "closingThumb": 0.3""" },
        { "wrong shape", """{"healthyHand": 5, "feelings": "none", "highestImprovement": [1]}""" },
        { "array", """[{"feelings": [[1]]}]""" },
        { "nested too deep", new string('[', 5000) + new string(']', 5000) },
        { "very large page", "<html>" + new string('x', 4 * 1024 * 1024) + "</html>" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_unreadable_hand_answer_stops_with_a_clear_popup_and_writes_nothing(string _, string body)
    {
        using var host = SignedIn(new(GoodAnswers) { [Hand] = HttpResult.Answer(200, body) });
        // The dump is taken after SignedIn has written its markers, so comparing it later covers
        // the whole store and not just the hand key.
        var before = host.Store.Dump();
        Restore(host);

        Assert.Equal(("Warning", "Your data could not be loaded from the server. Please sign in again in a moment."), host.Popup());
        // Without a readable hand record the chain ends at once, because the choice of the next
        // screen depends on that record.
        Assert.Equal([Hand], Paths(host));
        Assert.Equal(before, host.Store.Dump());
        Assert.Contains("The backend's answer for the hand range record could not be read", host.Logs.AllText);
        AssertNoCrashAndShortErrors(host);
    }

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Unreadable_progress_answers_keep_the_local_caches_and_the_user_still_gets_in(string _, string body)
    {
        // Improvement and feelings are both unreadable here, yet there is one warning for the user
        // and the hand record, which arrived intact, is still stored.
        using var host = SignedIn(new(GoodAnswers) { [Improvement] = HttpResult.Answer(200, body), [Feelings] = HttpResult.Answer(200, body) });
        Restore(host);

        Assert.Equal([Hand, Improvement, Days, Feelings, Angles], Paths(host));
        Assert.Equal(["MENU"], host.ShownScreens());
        Assert.Equal(("Warning", "You are signed in, but some progress could not be loaded from the server. It will appear after your next sign-in."), host.Popup());
        Assert.Equal(HandRecord(true), host.Store.GetString(UserManager.HEALTY_HAND_PLAYER_PREFS));
        Assert.Equal("{\"old\": true}", host.Store.GetString(UserManager.BEST_IMPROVED));
        Assert.Equal("{\"old\": true}", host.Store.GetString(UserManager.FEELING_DATA));
        var user = UserManager.Instance;
        // The values in memory must survive as well as those in the store: a failed read may not
        // leave a half-filled or emptied record behind.
        Assert.Equal(0.75f, user.improvedData.highestImprovement.wristMovement);
        Assert.Equal([4, 4, 4], Assert.Single(user.questionareData.feelingDatas).feelingNumbers);
        AssertNoCrashAndShortErrors(host);
    }

    // No frame task ended in an exception, and no error line quotes a whole page.
    private static void AssertNoCrashAndShortErrors(AppHost host)
    {
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("Exception"));
        // The limit of 400 characters would be broken at once by a line quoting the 4 MiB page or
        // the 10000 brackets from BadAnswers.
        Assert.All(host.Logs.Lines.Where(l => l.StartsWith("Error")), l => Assert.InRange(l.Length, 1, 400));
    }

    [Fact]
    public void Nothing_is_stored_or_sent_while_neither_hand_is_measured()
    {
        using var host = RestFixture.Host().Launched();
        var user = UserManager.Instance;
        // closingMeasured alone is not enough. Saving looks for isMeasured on one of the hands,
        // and both are still false here.
        user.basicHandData.healthyHand.closingMeasured = true;
        user.SaveHealthyAndSickHandData();
        host.RunFrames(2);
        Assert.False(host.Store.HasKey(UserManager.HEALTY_HAND_PLAYER_PREFS));
        Assert.Empty(host.Http.Requests);
    }

    /// <summary>
    /// A null popup means the upload counts as done. That depends on the message and not on the
    /// status: 500 with an empty message passes, 200 with a message does not. Plain text is shown
    /// as it came, while a body with markup is replaced by a general text.
    /// </summary>
    public static TheoryData<string, bool, HttpResult, string?> Uploads => new()
    {
        // case, which hand is measured (healthy or sick), answer, popup message
        { "done", true, HttpResult.Answer(200, "{}"), null },
        { "done with status 500", false, HttpResult.Answer(500, """{"message": ""}"""), null },
        { "refused", true, HttpResult.Answer(200, """{"message": "Token expired"}"""), "Token expired" },
        { "offline", false, HttpResult.Failed("Network is unreachable"), "Network is unreachable" },
        { "plain text", true, HttpResult.Answer(200, "Bad Gateway"), "Bad Gateway" },
        { "unreadable", true, HttpResult.Answer(502, "<style>p{}</style>Bad Gateway"), "Die Antwort des Servers war nicht lesbar. Ihre Daten bleiben auf dem Gerät; bitte später erneut versuchen." },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public void The_hand_record_is_stored_first_and_the_same_text_uploaded(string name, bool healthy, HttpResult answer, string? popup)
    {
        using var host = RestFixture.Host().Launched();
        // The expected text of this case is the German one, so the language is switched before the
        // upload that brings up the popup.
        if (name == "unreadable") Regrip.App.Localization.LanguageSystem.Instance.SetLanguage(Regrip.App.Localization.Languages.German);
        var user = UserManager.Instance;
        user.currentUserData.token = "tok-A";
        if (healthy) user.basicHandData.healthyHand.isMeasured = true;
        else user.basicHandData.sickHand.isMeasured = true;
        host.Http.Handler = _ => answer;

        user.SaveHealthyAndSickHandData();
        host.RunFrames(2);

        var stored = host.Store.GetString(UserManager.HEALTY_HAND_PLAYER_PREFS);
        // Store and request are both compared with the same serialized record, and this holds for
        // failed uploads too: the local copy does not depend on the answer.
        Assert.Equal(JsonRecord.Serialize(user.basicHandData), stored);
        var sent = Assert.Single(host.Http.Requests);
        Assert.Equal((HttpVerb.Post, "https://backend.test/1.0.0/hand/create", stored), (sent.Method, sent.Url, sent.Body));
        Assert.Equal(["Content-Type=application/json", "Authorization=Bearer tok-A"], sent.Headers.Select(h => h.Key + "=" + h.Value));
        Assert.Equal(popup, host.Popup()?.Message);
        // The loading display has to be gone after failures as well, or it would stay over the
        // popup.
        Assert.False(host.LoadingShown());
    }
}
