/*
 * Checks how stored records decide what a launch shows, and what sign-out and damaged or older
 * records leave behind. The tests fill the host's plain and secure stores first and then call
 * Launch, because the records are read during the launch. They then compare the shown screen, the
 * data held by UserManager and the contents of both stores. The scripted echo stands for the
 * network: its online state decides the popup, and its list of hosts tells whether the connection
 * was probed.
 */
using Regrip.App.Account;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests;

public class SessionStartTests
{
    private const string Session = """{ "startDate": "2026.03.01", "name": "Anna", "emailAddress": "anna@example.org" }""";

    /// <summary>
    /// Goes through the app's own record type and serializer, so the text has the shape the launch
    /// reads; just the two flags are set.
    /// </summary>
    private static string HandRecord(bool healthy, bool sick)
    {
        var r = new BasicMeasuredData();
        r.healthyHand.isMeasured = healthy;
        r.sickHand.isMeasured = sick;
        return JsonRecord.Serialize(r);
    }

    private static readonly string Feelings = """{ "feelingDatas": [ { "feelingNumbers": [1, 2, 3] } ] }""";
    private static readonly string Best = """{ "highestImprovement": { "fingerFist": 0.4 } }""";

    /// <summary>
    /// The caches follow the presence of a hand record, while the menu needs a measured healthy
    /// hand. In the last case the record exists, so the caches are read, but healthyHand.isMeasured
    /// is false and the measurement screen is shown.
    /// </summary>
    public static TheoryData<string, string?, string?, string, bool> Launches => new()
    {
        // case, session record, hand record, shown screen, caches read
        { "no session", null, null, "LOGIN_REGISTER", false },
        { "session without hand record", Session, null, "LOGIN_MESUREMENT", false },
        { "healthy hand measured", Session, HandRecord(healthy: true, sick: false), "MENU", true },
        { "only the sick hand measured", Session, HandRecord(healthy: false, sick: true), "LOGIN_MESUREMENT", true },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void The_first_screen_follows_the_stored_records(string _, string? session, string? hands, string screen, bool cachesRead)
    {
        using var host = new AppHost();
        // Must come before Launch, since a signed-out start probes the connection by itself.
        host.Echo.SetOnline(false);
        if (session != null) host.Store.SetString("USER_PLAYER_PREFS", session);
        if (hands != null) host.Store.SetString("HEALTY_HAND_PLAYER_PREFS", hands);
        host.Store.SetString("FEELING_DATA", Feelings);
        host.Store.SetString("BEST_IMPROVED", Best);
        host.Launch();
        host.Advance(1.2f);

        Assert.Equal([screen], host.ShownScreens());
        var user = UserManager.Instance;
        // Feelings holds one entry and Best a fingerFist of 0.4; a count of 0 and a value of 0
        // mean the stored caches were left unread.
        Assert.Equal(cachesRead ? 1 : 0, user.questionareData.feelingDatas.Count);
        Assert.Equal(cachesRead ? 0.4f : 0f, user.improvedData.highestImprovement.fingerFist);
        // Only a signed-out start asks the probe; offline, it tells the user.
        Assert.Equal(session == null, host.IsVisible("Popups/NoInternet"));
        // Offline, a signed-out start asks two hosts; with a connection it stops after the first,
        // as the next test shows.
        Assert.Equal(session == null ? 2 : 0, host.Echo.Hosts.Count);
    }

    [Fact]
    public void A_signed_out_start_with_a_connection_shows_no_popup()
    {
        using var host = new AppHost();
        host.Launch();
        host.Advance(1.2f);
        Assert.False(host.IsVisible("Popups/NoInternet"));
        // The scripted echo only records the host it was asked for; no packet leaves the machine.
        Assert.Equal([InternetConnectionChecker.pingHost], host.Echo.Hosts);
    }

    [Fact]
    public void Signing_out_empties_both_stores_and_the_next_launch_is_a_first_launch()
    {
        // Created outside the hosts and handed to both, so the second launch sees exactly what the
        // first one left.
        var store = new InMemoryKeyValueStore();
        var secure = new InMemorySecureStore();
        using (var host = new AppHost(configure: b => { b.KeyValue = store; b.Secure = secure; }))
        {
            store.SetString("USER_PLAYER_PREFS", Session);
            store.SetString("HEALTY_HAND_PLAYER_PREFS", HandRecord(true, false));
            // Neither the time zone nor the language belongs to the session records, yet the store
            // must end up empty: sign-out clears it whole, not key by key.
            store.SetString("TIME_ZONE_JSON", "{}");
            store.SetInt("Language", 2);
            secure.Set(UserManager.USER_TOKEN, "tok");
            secure.Set(UserManager.REST_API_PREFS, "{\"list\": []}");
            host.Launch();
            Assert.Equal(["MENU"], host.ShownScreens());

            host.Press("Screens/MENU/Header/SignOut");
            // The confirmation does not open on the press itself; the connection is probed first,
            // so time has to pass.
            host.Advance(0.2f);
            Assert.True(host.IsVisible("Popups/SignOut"));
            host.Press("Popups/SignOut/Card/Confirm");

            Assert.Empty(store.Keys);
            Assert.Null(secure.Get(UserManager.USER_TOKEN));
            Assert.Null(secure.Get(UserManager.REST_API_PREFS));
            Assert.Equal(["LOGIN_REGISTER"], host.ShownScreens());
            // The data in memory must be reset too, as the same process goes on to the start
            // screen without a relaunch.
            Assert.False(UserManager.Instance.basicHandData.healthyHand.isMeasured);
            Assert.Equal("", UserManager.Instance.currentUserData.name);
        }

        using var next = new AppHost(configure: b => { b.KeyValue = store; b.Secure = secure; });
        next.Launch();
        Assert.Equal(["LOGIN_REGISTER"], next.ShownScreens());
        // One probe confirms the signed-out path: a launch with a session asks no host.
        Assert.Single(next.Echo.Hosts);
    }

    [Fact]
    public void Sign_out_without_a_connection_shows_the_no_internet_popup_and_keeps_the_session()
    {
        using var host = new AppHost();
        host.Store.SetString("USER_PLAYER_PREFS", Session);
        host.Store.SetString("HEALTY_HAND_PLAYER_PREFS", HandRecord(true, false));
        host.Echo.SetOnline(false);
        host.Launch();
        host.Press("Screens/MENU/Header/SignOut");
        host.Advance(1.2f);
        Assert.True(host.IsVisible("Popups/NoInternet"));
        Assert.False(host.IsVisible("Popups/SignOut"));
        // A sign-out that cannot reach the network must leave the record, or the user would lose
        // the session without having confirmed.
        Assert.True(host.Store.HasKey("USER_PLAYER_PREFS"));
    }

    [Fact]
    public void A_record_of_an_earlier_version_moves_its_token_to_the_secure_store_and_drops_the_password()
    {
        using var host = new AppHost();
        host.Store.SetString("USER_PLAYER_PREFS", """{ "startDate": "2026.01.05", "token": "tok-7f3a-secret", "name": "Anna", "password": "hunter2-pass" }""");
        host.Launch();

        Assert.Equal(["LOGIN_MESUREMENT"], host.ShownScreens());
        Assert.Equal("tok-7f3a-secret", host.Secure.Get(UserManager.USER_TOKEN));
        var user = UserManager.Instance.currentUserData;
        // The token leaves the plain record but stays available in memory for the running app.
        Assert.Equal("tok-7f3a-secret", user.token);
        Assert.Equal("", user.password);
        Assert.Equal("Anna", user.name);
        // The record is rewritten, not deleted: token and password become empty while the start
        // date survives.
        var stored = JsonRecord.Deserialize<UserData>(host.Store.GetString("USER_PLAYER_PREFS"));
        Assert.Equal(("", "", "2026.01.05"), (stored.token, stored.password, stored.startDate));
        foreach (var secret in new[] { "tok-7f3a-secret", "hunter2-pass" })
        {
            Assert.DoesNotContain(secret, host.Store.Dump());
            Assert.DoesNotContain(secret, host.Logs.AllText);
        }
        // Proves that loading the user does write to the log, so the absence of both values above
        // is not due to an empty log.
        Assert.Contains("LOADING USER -> ", host.Logs.AllText);

        // Later writes follow the same rule.
        user.password = "typed-at-registration";
        // The user in memory still carries the token and now a password, so StoreUserData itself
        // has to keep both out of the plain store.
        UserManager.Instance.StoreUserData();
        Assert.DoesNotContain("typed-at-registration", host.Store.Dump());
        Assert.DoesNotContain("tok-7f3a-secret", host.Store.Dump());
    }

    [Fact]
    public void An_unreadable_session_record_is_kept_aside_and_the_user_is_asked_to_sign_in_again()
    {
        // The text breaks off inside the name, so it cannot be parsed, but the token in it is
        // still legible. That is why the copy must go to the secure store.
        const string broken = """{ "token": "tok-half-written", "name": "An""";
        using var host = new AppHost();
        host.Store.SetString("USER_PLAYER_PREFS", broken);
        host.Launch();

        Assert.Equal(["LOGIN_REGISTER"], host.ShownScreens());
        Assert.True(host.IsVisible("Popups/Popup"));
        // Compares just the last 21 characters, the length of the expected sentence, so the
        // wording before it may change.
        Assert.Equal("Please sign in again.", host.TextOf("Popups/Popup/Card/Message")[^21..]);
        Assert.Equal("Warning", host.TextOf("Popups/Popup/Card/Title"));
        Assert.False(host.Store.HasKey("USER_PLAYER_PREFS"));
        Assert.Equal(broken, host.Secure.Get("USER_PLAYER_PREFS_UNREADABLE"));
        Assert.DoesNotContain("tok-half-written", host.Store.Dump());
        Assert.DoesNotContain("tok-half-written", host.Logs.AllText);
        Assert.Contains("USER_PLAYER_PREFS is not readable", host.Logs.AllText);
    }

    [Fact]
    public void An_unreadable_hand_record_is_kept_aside_and_the_measurement_is_shown()
    {
        using var host = new AppHost();
        host.Store.SetString("USER_PLAYER_PREFS", Session);
        host.Store.SetString("HEALTY_HAND_PLAYER_PREFS", "{ \"healthyHand\": ");
        // An unreadable hand record still counts as present: the caches are read after it, so this
        // damaged one is found and set aside as well.
        host.Store.SetString("BEST_IMPROVED", "[1,2");
        host.Launch();

        Assert.Equal(["LOGIN_MESUREMENT"], host.ShownScreens());
        // Unlike the session record, these copies stay in the plain store, under the key with
        // _UNREADABLE added.
        Assert.Equal("{ \"healthyHand\": ", host.Store.GetString("HEALTY_HAND_PLAYER_PREFS_UNREADABLE"));
        Assert.Equal("[1,2", host.Store.GetString("BEST_IMPROVED_UNREADABLE"));
        Assert.False(host.Store.HasKey("HEALTY_HAND_PLAYER_PREFS"));
    }
}
