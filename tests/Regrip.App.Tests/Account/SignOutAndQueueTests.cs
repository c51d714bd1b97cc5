/*
 * Checks how signing out and the queue of unsent day entries work together. SignedIn starts an
 * AccountHost on the menu with a token, SignOut presses through the confirmation, and Settle lets
 * the requests finish before they are inspected. The token may be ended on the backend only once
 * no queued entry needs it, and queued entries are stored with a path alone, so the run that sends
 * them supplies the address.
 */
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Tests.Account;

public class SignOutAndQueueTests
{
    private const string LogoutPath = "/1.0.0/user/logout";
    private const string DayPath = "/1.0.0/game/create";

    /// <summary>
    /// The before callback runs ahead of Launch, so it can set answers or fill the secure store
    /// that the start reads. The token is set after the launch.
    /// </summary>
    private static AccountHost SignedIn(string token = "tok-1", Action<AccountHost>? before = null)
    {
        var a = new AccountHost();
        before?.Invoke(a);
        a.Launch();
        a.User.currentUserData.token = token;
        a.Show(ScreenType.MENU);
        return a;
    }

    private static void SignOut(AccountHost a)
    {
        a.Host.Press("Screens/MENU/Header/SignOut");
        // The confirmation card is given 0.2 seconds after the first press before its button is
        // pressed.
        a.Host.Advance(0.2f);
        a.Host.Press("Popups/SignOut/Card/Confirm");
        a.Settle();
    }

    private static RequestData DayEntry(string url, string token) =>
        RestApi.AuthorisedRequest(url, JsonRecord.Serialize(new TimeZoneSaveJSON { date = "2026.03.14" }), token);

    [Fact]
    public void Signing_out_ends_the_token_on_the_backend_and_the_device_forgets_it_even_when_the_call_fails()
    {
        using var a = SignedIn();
        SignOut(a);
        var sent = Assert.Single(a.Sent(LogoutPath));
        Assert.Equal(HttpVerb.Post, sent.Method);
        Assert.Contains(new KeyValuePair<string, string>("Authorization", "Bearer tok-1"), sent.Headers);
        Assert.Null(a.Host.Secure.Get(UserManager.USER_TOKEN));
        Assert.Equal(["LOGIN_REGISTER"], a.Host.ShownScreens());

        // The second host uses a different token and a logout call that fails. The device must
        // still forget the token, and no popup may tell the user about the failure.
        using var offline = SignedIn("tok-2", h => h.Answers[LogoutPath] = HttpResult.Failed("connection refused"));
        SignOut(offline);
        Assert.Single(offline.Sent(LogoutPath));
        Assert.Null(offline.Host.Secure.Get(UserManager.USER_TOKEN));
        Assert.Equal(["LOGIN_REGISTER"], offline.Host.ShownScreens());
        Assert.False(offline.PopupShown);
    }

    [Fact]
    public void A_token_still_carried_by_queued_entries_is_ended_only_after_they_were_answered()
    {
        using var a = SignedIn();
        // The failed send leaves the entry in the queue with tok-1, which is why the sign-out that
        // follows may not send the logout yet.
        a.Answers[DayPath] = HttpResult.Failed("connection refused");
        RestApi.Instance.AddRequest(DayEntry(RestApi.Instance.USER_DAYLY_REQUEST, "tok-1"));
        a.Settle();
        SignOut(a);
        Assert.Empty(a.Sent(LogoutPath));

        // Without this entry the day path gets the host's default answer, so the queue can empty
        // and release the logout.
        a.Answers.Remove(DayPath);
        RestApi.Instance.SendingAllDataToServer();
        a.Settle();
        var paths = a.Host.Http.Requests.Select(r => new Uri(r.Url).AbsolutePath).ToList();
        Assert.Single(a.Sent(LogoutPath));
        // Compares the last day request with the first logout, so a day entry sent after the token
        // was ended would fail here. The joined paths show the actual order.
        Assert.True(paths.LastIndexOf(DayPath) < paths.IndexOf(LogoutPath), string.Join(", ", paths));
        Assert.Empty(RestApi.Instance.requests.list);
    }

    [Fact]
    public void Queued_entries_keep_the_path_and_go_to_the_backend_address_of_the_run_that_sends_them()
    {
        // An entry with a full address from another run, placed in the secure store before the
        // launch so that the queue loads it.
        var oldEntry = DayEntry("http://127.0.0.1:5999/1.0.0/game/create", "tok-1");
        using var a = SignedIn(before: h => h.Host.Secure.Set(UserManager.REST_API_PREFS, JsonRecord.Serialize(new RequestJSON { list = [oldEntry] })));
        RestApi.Instance.AddRequest(DayEntry(RestApi.Instance.USER_DAYLY_REQUEST, "tok-1"));
        // Adding an entry cuts the address off at once, both in memory and in the stored text.
        Assert.Equal("1.0.0/game/create", RestApi.Instance.requests.list.Last().url);
        Assert.Contains("\"url\": \"1.0.0/game/create\"", a.Host.Secure.Queue());
        a.Settle();

        var days = a.Host.Http.Requests.Where(r => r.Url.EndsWith(DayPath, StringComparison.Ordinal)).Select(r => r.Url).ToList();
        Assert.Equal([AccountHost.Backend + "1.0.0/game/create", AccountHost.Backend + "1.0.0/game/create"], days);
        Assert.Empty(RestApi.Instance.requests.list);
    }
}
