/*
 * Starts the app on a full set of stored records of which one has been replaced by corrupt text,
 * and checks the start screen, the log, the popup and the surviving records. Fill writes the good
 * set into a plain store and a secure one, and Launch lets the caller spoil it before the host
 * starts. The theory compares the outcome with a second, untouched set from Fill. The test without
 * corruption is the control: it shows that the good set alone causes neither a popup nor an error.
 */
using Regrip.App.Account;
using Regrip.App.Exercises;
using Regrip.App.Tests.Account;
using Regrip.App.Tracking;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests.Product;

/// <summary>Each stored record replaced by corrupt text in turn: the program starts, says what it could not read, and keeps the rest.</summary>
public class CorruptStoreTests
{
    /// <summary>
    /// A fixed clock, tied to the dates in Fill: with a start date of 2 March, 4 March is day 3,
    /// and the daily record carries the same date as today.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 4, 10, 0, 0);

    /// <summary>The records of a patient on day 3, signed in, with one upload waiting in the queue.</summary>
    private static void Fill(InMemoryKeyValueStore store, InMemorySecureStore secure)
    {
        store.SetString(UserManager.USER_PLAYER_PREFS, JsonRecord.Serialize(new UserData { name = "Anna", emailAddress = "anna@example.com", startDate = "2026.03.02", surgeryDate = "2026.02.10" }));
        secure.Set(UserManager.USER_TOKEN, "tok-corrupt-test");
        var hands = new BasicMeasuredData();
        hands.healthyHand.isMeasured = true;
        hands.healthyHand.closingThumb = 0.4f;
        hands.sickHand.wristSideRight = 12f;
        store.SetString(UserManager.HEALTY_HAND_PLAYER_PREFS, JsonRecord.Serialize(hands));
        var feelings = new QuestionnaireData();
        feelings.feelingDatas.Add(new FeelingData { feelingNumbers = [1, 2, 3, 4, 0] });
        feelings.comments.Add("better");
        feelings.Save(store);
        var best = new BestImprovementResponse();
        best.highestImprovement.fingerFist = 0.5f;
        best.Save(store);
        var day = new TimeZoneSaveJSON { date = "2026.03.04" };
        day.sets[0].setNumber = 1;
        store.SetString(ExerciseLogic.TIME_ZONE_JSON, day.ToJson());
        store.SetInt("Language", 1);
        var queue = new RequestJSON();
        queue.list.Add(RestApi.AuthorisedRequest("https://backend.test/1.0.0/game/create", "{\n    \"day\": 2\n}", "tok-corrupt-test"));
        // The queue and the token go to the secure store, all other records to the plain one; the
        // theory has to look in the right store for each key.
        secure.Set(RestApi.REST_API_PREFS, JsonRecord.Serialize(queue));
    }

    /// <summary>
    /// The corrupt action runs after Fill and before the host exists, so the app's first read
    /// already meets the bad text. The caller disposes the returned host and keeps both stores for
    /// its checks.
    /// </summary>
    private static (AppHost host, InMemoryKeyValueStore store, InMemorySecureStore secure) Launch(Action<InMemoryKeyValueStore, InMemorySecureStore> corrupt)
    {
        var store = new InMemoryKeyValueStore();
        var secure = new InMemorySecureStore();
        Fill(store, secure);
        corrupt(store, secure);
        var host = new AppHost(Now, b => { b.KeyValue = store; b.Secure = secure; });
        host.Settings[RestApi.BackendUrlSetting] = RestFixture.Backend;
        host.Echo.SetOnline(false);   // the queue stays where it is
        // Must follow the store, backend and offline settings above: a start while online could
        // send the waiting request and change the queue record that the theory compares.
        host.Launch();
        host.Advance(0.5f);
        return (host, store, secure);
    }

    [Fact]
    public void With_nothing_corrupt_the_patient_starts_on_the_menu_without_a_message()
    {
        var (host, _, _) = Launch((_, _) => { });
        using (host)
        {
            Assert.Equal(["MENU"], host.ShownScreens());
            Assert.Null(host.Popup());
            Assert.DoesNotContain(host.Logs.Lines, l => l.StartsWith("Error"));
        }
    }

    /// <summary>
    /// The texts break in two ways: some are not valid JSON (cut short, or "&lt;html&gt;"), others
    /// are valid JSON of the wrong type, such as an array where an object belongs. Losing the user
    /// record leads to the login and losing the hand data leads to the measurement; the other
    /// records do not keep the patient from the menu.
    /// </summary>
    public static TheoryData<string, string, string> Records => new()
    {
        // stored record, corrupt text, the screen it starts on
        { UserManager.USER_PLAYER_PREFS, """{"name": "Anna", "emailAdd""", "LOGIN_REGISTER" },
        { UserManager.HEALTY_HAND_PLAYER_PREFS, """{"healthyHand": "measured"}""", "LOGIN_MESUREMENT" },
        { UserManager.FEELING_DATA, "<html>", "MENU" },
        { UserManager.BEST_IMPROVED, """{"highestImprovement": [0.5]}""", "MENU" },
        { ExerciseLogic.TIME_ZONE_JSON, """{"date": "2026.03.04", "sets": 7""", "MENU" },
        { RestApi.REST_API_PREFS, """{"list": {"url": 5}}""", "MENU" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_corrupt_record_is_set_aside_the_patient_is_told_and_every_other_record_is_kept(string key, string corrupt, string screen)
    {
        // A reference set that no app has touched, to compare the surviving records with.
        var goodStore = new InMemoryKeyValueStore();
        var goodSecure = new InMemorySecureStore();
        Fill(goodStore, goodSecure);
        // Of the keys in Records only the request queue lives in the secure store.
        bool secret = key == RestApi.REST_API_PREFS;

        var (host, store, secure) = Launch((s, sec) =>
        {
            if (secret) sec.Set(key, corrupt);
            else s.SetString(key, corrupt);
            // The start reads the answers' summary only; without one (an earlier version's store) it reads them all.
            if (key == UserManager.FEELING_DATA) s.DeleteKey(UserManager.FEELING_RECENT);
        });
        using (host)
        {
            Assert.Equal([screen], host.ShownScreens());
            Assert.DoesNotContain(host.Logs.Lines, l => l.Contains("Exception"));
            // The error line has to name the key, so that the log tells which record was
            // unreadable.
            Assert.Contains(host.Logs.Lines, l => l.StartsWith("Error") && l.Contains(key));

            // Told, in words a patient understands.
            var popup = host.Popup();
            Assert.NotNull(popup);
            Assert.Contains(popup!.Value.Message, new[] { AccountHost.Text("SESSION_UNREADABLE"), AccountHost.Text("STORED_DATA_UNREADABLE") });

            // The corrupt text is kept somewhere (never in a log line), and not read again.
            Assert.Contains(corrupt, store.Keys.Select(k => store.GetString(k)).Concat(secure.All.Values));
            // The key itself must not return the corrupt text any more, or the next start would
            // stumble over it again. A removed value and a fresh replacement both pass.
            Assert.False(secret ? secure.Get(key) == corrupt : store.GetString(key) == corrupt);

            // Every other record is as it was.
            foreach (var other in goodStore.Keys.Where(k => k != key && k != UserManager.USER_PLAYER_PREFS && !(key == UserManager.FEELING_DATA && k == UserManager.FEELING_RECENT)))
                Assert.Equal(goodStore.GetString(other), store.GetString(other));
            // The user record is left out of the loop above and compared by name only, so a start
            // may rewrite its other fields.
            if (key != UserManager.USER_PLAYER_PREFS)
                Assert.Equal("Anna", JsonRecord.Deserialize<UserData>(store.GetString(UserManager.USER_PLAYER_PREFS)).name);
            if (!secret) Assert.Equal(goodSecure.Get(RestApi.REST_API_PREFS), secure.Get(RestApi.REST_API_PREFS));
            // Checked for each row, the corrupt user record included: landing on the login screen
            // does not delete the token.
            Assert.Equal("tok-corrupt-test", secure.Get(UserManager.USER_TOKEN));
        }
    }
}
