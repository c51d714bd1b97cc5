/*
 * Feeds the app malformed, oversized or surprising server answers and checks what it shows, stores
 * and sends afterwards. Three routes are driven: the login screen through AccountHost, the RestApi
 * queue, and the restore of the hand data through UserManager. Login and queue bodies sit in
 * tables keyed by name, and their theories look the body up; the restore cases carry theirs
 * inline. Each test installs its answer before it triggers the request and ends in
 * AssertNoCrashAndShortLines, so a logged exception fails a case even when the screen looked
 * right.
 */
using Regrip.App.Account;
using Regrip.App.Tests.Account;
using Regrip.Platform.Facilities;
using Regrip.Testing;

namespace Regrip.App.Tests.Product;

/// <summary>Answers no sane backend gives, on the login and the queue paths: nothing crashes, nobody is signed in by a broken answer, no entry is lost to a broken connection.</summary>
public class HostileAnswerTests
{
    /// <summary>
    /// Must stay above Bodies and QueueBodies: static initializers run in textual order, and below
    /// them this would still be null, which concatenation turns into an empty text, so the huge
    /// cases would pass without being huge.
    /// </summary>
    private static readonly string Huge = new('x', 4 * 1024 * 1024);

    // Bodies by name, so test names stay short.
    private static readonly Dictionary<string, string> Bodies = new()
    {
        { "empty", "" },
        { "blank", " \r\n\t " },
        { "JSON null", "null" },
        { "HTML page", "<!DOCTYPE html><html><body><h1>502 Bad Gateway</h1>{ nginx }</body></html>" },
        { "truncated", """{"token": {"accessToken": "tok-trunc""" },
        { "token as a string", """{"token": "tok-flat"}""" },
        { "token of the wrong type", """{"token": {"accessToken": 12345}}""" },
        { "gender as text", """{"token": {"accessToken": "tok-g"}, "user": {"gender": "female"}}""" },
        { "number beyond 32 bits", """{"token": {"accessToken": "tok-n"}, "user": {"gender": 99999999999999999999}}""" },
        { "number beyond double", """{"token": {"accessToken": "tok-d"}, "user": {"operationType": 1e400}}""" },
        { "no token at all", "{}" },
        { "empty token", """{"token": {"accessToken": ""}, "user": {"name": "Anna"}}""" },
        { "huge page", "<html>" + Huge + "</html>" },
        { "nested too deep", new string('[', 10000) + new string(']', 10000) },
    };

    /// <summary>
    /// Hands out the names alone, so a body of 4 million characters never becomes a test argument
    /// or part of a test's display name.
    /// </summary>
    public static TheoryData<string> BrokenLoginAnswers => new(Bodies.Keys);

    [Theory]
    [MemberData(nameof(BrokenLoginAnswers))]
    public void A_broken_login_answer_says_so_and_signs_nobody_in(string name)
    {
        using var a = new AccountHost().Launch();
        // The status is 200 for every body, so the refusal has to come from reading the content
        // and not from the status code.
        a.Answers["/1.0.0/user/login"] = HttpResult.Answer(200, Bodies[name]);
        a.FillLogin("anna@example.com", "12345678");
        a.Submit("Screens/LOGIN/Body/SignIn");

        // JSON that is not the login record says so; anything else is shown cut short as the server's error.
        Assert.True(a.PopupShown);
        // The first non-blank character picks the expectation: "{}" and the truncated token expect
        // the fixed text, while "null", the HTML page and the "[[[" nesting expect a server error
        // of 1 to PopupTextLimit + 1 characters. Empty and blank bodies take the second branch
        // too, so the popup needs some text even when the server sent none.
        if (Bodies[name].TrimStart().StartsWith('{')) Assert.Equal(AccountHost.Text("SERVER_ANSWER_UNREADABLE"), a.PopupMessage);
        else Assert.InRange(a.PopupMessage.Length, 1, RestApi.PopupTextLimit + 1);
        // Neither half of a sign-in may remain: the user record lives in the plain store and the
        // token in the secure one, so both are checked.
        Assert.False(a.Host.Store.HasKey(UserManager.USER_PLAYER_PREFS));
        Assert.Null(a.Host.Secure.Get(UserManager.USER_TOKEN));
        Assert.Equal("LOGIN", a.ShownScreen);
        // One request means the broken answer caused neither a retry nor the follow-up loading of
        // a signed-in user.
        Assert.Single(a.Host.Http.Requests);
        AssertNoCrashAndShortLines(a.Host);
    }

    [Fact]
    public void Unknown_members_and_a_huge_unknown_text_are_ignored_and_the_login_goes_on()
    {
        using var a = new AccountHost().Launch();
        // Extra members are placed at the top level, inside the token and inside the user, with
        // nested objects and arrays, so skipping has to work at each of these depths.
        a.Answers["/1.0.0/user/login"] = HttpResult.Answer(200,
            "{\"version\": \"2\", \"token\": {\"accessToken\": \"tok-ok\", \"refreshToken\": {\"a\": [1, null]}},"
            + " \"user\": {\"name\": \"Ζωή 李\", \"emailAddress\": \"anna@example.com\", \"favourite\": [true]}, \"pad\": \"" + Huge + "\"}");
        a.FillLogin("anna@example.com", "12345678");
        a.Submit("Screens/LOGIN/Body/SignIn");

        Assert.Equal("tok-ok", a.Host.Secure.Get(UserManager.USER_TOKEN));
        Assert.Contains("\"name\": \"Ζωή 李\"", a.Host.Store.GetString(UserManager.USER_PLAYER_PREFS));
        // The token belongs in the secure store; finding it anywhere in the dump of the plain
        // store would mean it leaked into the user record or another row.
        Assert.DoesNotContain("tok-ok", a.Host.Store.Dump());
        AssertNoCrashAndShortLines(a.Host);
    }

    /// <summary>
    /// The answers vary in status as well as body: 200, 201 and 500 must all count as an answer
    /// that ends the entry.
    /// </summary>
    private static readonly Dictionary<string, HttpResult> QueueBodies = new()
    {
        { "empty", HttpResult.Answer(200, "") },
        { "HTML 500", HttpResult.Answer(500, "<html><body>Internal Server Error</body></html>") },
        { "truncated", HttpResult.Answer(200, """{"date": "2026.03""") },
        { "wrong types", HttpResult.Answer(200, """{"message": 7, "date": []}""") },
        { "huge number", HttpResult.Answer(200, """{"day": 1e400}""") },
        { "huge body", HttpResult.Answer(200, "{\"pad\": \"" + Huge + "\"}") },
        { "unknown members", HttpResult.Answer(201, """{"id": 5, "extra": {"x": [1, 2]}}""") },
    };

    public static TheoryData<string> QueueAnswers => new(QueueBodies.Keys);

    [Theory]
    [MemberData(nameof(QueueAnswers))]
    public void Any_answer_to_a_queued_entry_ends_it_and_the_drain_sends_the_rest(string name)
    {
        var answer = QueueBodies[name];
        using var host = RestFixture.Host().Launched();
        int n = 0;
        // The first request gets the strange answer and later ones get "{}", so what happens to
        // day 2 shows whether the queue survived day 1.
        host.Http.Handler = _ => n++ == 0 ? answer : HttpResult.Answer(200, "{}");
        var rest = RestApi.Instance;
        rest.AddRequest(RestFixture.Day(1));
        rest.AddRequest(RestFixture.Day(2));
        // Waits for both conditions, because an empty list alone could still have a send in
        // progress.
        host.RunUntil(() => !rest.currentlySending && rest.requests.list.Count == 0, what: "the drain");

        // Distinct drops repeated bodies, so this fixes which entries were sent and in which
        // order, not how often each one was.
        Assert.Equal(["{\n    \"day\": 1\n}", "{\n    \"day\": 2\n}"], host.Http.Bodies().Distinct());
        // Nothing may be left behind in the secure store, or an entry already answered could come
        // back later.
        Assert.Equal(0, host.Secure.StoredCount());
        Assert.Null(host.Popup());
        AssertNoCrashAndShortLines(host);
    }

    public static TheoryData<string, string, bool> HandAnswers => new()
    {
        // case, hand answer, restored (else the restore stops with its popup and writes nothing)
        { "a float beyond single precision", """{"healthyHand": {"isMeasured": true, "closingThumb": 1e400}}""", false },
        { "a float beyond double", """{"healthyHand": {"isMeasured": true, "wristSideLeft": -1e999}}""", false },
        { "an integer where a flag belongs", """{"healthyHand": {"isMeasured": 1}}""", false },
        { "null members read as their defaults", """{"healthyHand": {"isMeasured": true, "closingThumb": 0.5, "openingThumb": null}, "sickHand": null}""", true },
        { "unknown members", """{"version": 3, "healthyHand": {"isMeasured": true, "closingThumb": 0.5, "extra": [1, {"a": null}]}}""", true },
    };

    [Theory]
    [MemberData(nameof(HandAnswers))]
    public void A_strange_hand_answer_in_the_restore_is_read_or_refused_whole(string _, string body, bool restored)
    {
        using var host = RestFixture.Host().Launched();
        // Matches on the path without host or query. The improvement and feelings answers are well
        // formed, so the hand answer alone decides how the restore ends.
        host.Http.Handler = r => new Uri(r.Url).AbsolutePath switch
        {
            "/1.0.0/hand" => HttpResult.Answer(200, body),
            "/1.0.0/game/improvement" => HttpResult.Answer(200, """{"highestImprovement": {"fingerFist": 0.5}}"""),
            _ => HttpResult.Answer(200, """{"feelings": [[1, 2, 3]]}"""),
        };
        // The token is set by hand because the test skips the login and starts at the loading that
        // follows it.
        UserManager.Instance.currentUserData.token = "tok-A";
        UserManager.Instance.LoadHealthyAndSickHandAfterLogin();
        host.RunFrames(8);

        if (restored)
        {
            Assert.Equal(["MENU"], host.ShownScreens());
            // Both restored cases carry closingThumb 0.5, so this proves the good value was kept
            // beside the null or unknown members.
            Assert.Equal(0.5f, UserManager.Instance.basicHandData.healthyHand.closingThumb);
        }
        else
        {
            Assert.Equal(AccountHost.Text("RESTORE_FAILED"), host.Popup()?.Message);
            // Refused whole: a bad member in the healthy hand must not leave a partly filled
            // record in the store.
            Assert.False(host.Store.HasKey(UserManager.HEALTY_HAND_PLAYER_PREFS));
        }
        AssertNoCrashAndShortLines(host);
    }

    // No hook or frame task ended in an exception, and no log line quotes a whole page.
    internal static void AssertNoCrashAndShortLines(TestHost host)
    {
        // The check is on text: any log line containing the word "Exception" fails, whoever wrote
        // it.
        Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("Exception"));
        Assert.All(host.Logs.Lines, l => Assert.InRange(l.Length, 1, 2000));
    }
}
