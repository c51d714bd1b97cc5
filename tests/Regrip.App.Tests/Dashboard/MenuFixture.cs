/*
 * Starts the app signed in, on the menu, at a chosen clock time. The constructor writes the user
 * token and serialized records to the host's stores before launching, so the app finds them at
 * start-up, then requires MENU to be the one screen shown. Tests read the result through Host and
 * Manager, and call Reshow after changing data that the menu picks up on showing. Disposing the
 * fixture disposes the host.
 */
using System.Globalization;
using Regrip.App.Account;
using Regrip.App.Dashboard;
using Regrip.App.Exercises;
using Regrip.App.Localization;
using Regrip.App.Tracking;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests.Dashboard;

/// <summary>The real app signed in and on the menu, with the records a test gives.</summary>
public sealed class MenuFixture : IDisposable
{
    public const string Menu = "Screens/MENU/Body/Scroll/Content/";

    public readonly AppHost Host;

    public MenuFixture(DateTime now, Action<UserData>? user = null, int[][]? feelings = null, BestImprovementResponse.Data? best = null, int[]? setsToday = null, BasicMeasuredData? hands = null)
    {
        Host = new AppHost(now);
        Host.Secure.Set(UserManager.USER_TOKEN, "token");
        if (setsToday != null)
        {
            var day = new TimeZoneSaveJSON { date = Date(now, 0) };
            // The slot is assigned by index, so it must already exist in a new record. Types cycle
            // through 0 to 4: a sixth set gets type 0 again.
            for (int k = 0; k < setsToday.Length; k++) day.sets[k] = new SetData { setNumber = setsToday[k], exerciseType = k % 5 };
            Host.Store.SetString(Regrip.App.Exercises.ExerciseLogic.TIME_ZONE_JSON, day.ToJson());
        }
        var record = new UserData { name = "Anna", startDate = Date(now, 0) };
        // Runs after the defaults are set, so a test can override the name or the start date,
        // which otherwise makes today day 1.
        user?.Invoke(record);
        Host.Store.SetString(UserManager.USER_PLAYER_PREFS, JsonRecord.Serialize(record));
        hands ??= MeasuredHands();
        Host.Store.SetString(UserManager.HEALTY_HAND_PLAYER_PREFS, JsonRecord.Serialize(hands));
        var q = new QuestionnaireData();
        foreach (var f in feelings ?? []) q.feelingDatas.Add(new FeelingData { feelingNumbers = f });
        Host.Store.SetString(UserManager.FEELING_DATA, JsonRecord.Serialize(q));
        // Without a best result the key stays unwritten, as for a user who has none yet.
        if (best != null) Host.Store.SetString(UserManager.BEST_IMPROVED, JsonRecord.Serialize(new BestImprovementResponse { highestImprovement = best }));
        Host.Launch();
        Host.RunFrames();
        Assert.Equal(["MENU"], Host.ShownScreens());
    }

    /// <summary>Both hands measured, the injured one short of the healthy one in every movement.</summary>
    public static BasicMeasuredData MeasuredHands()
    {
        var hands = new BasicMeasuredData();
        // Each hand is the object held by the result, so the writes below land in it. Closing is
        // 0.3 against 0.7, opening 1.0 against 0.6, and the wrist reaches 25 to each side against
        // 10.
        foreach (var (hand, closing, opening, wrist) in new[] { (hands.healthyHand, 0.3f, 1.0f, 25f), (hands.sickHand, 0.7f, 0.6f, 10f) })
        {
            hand.closingMeasured = hand.openingMeasured = hand.wristMeasured = hand.forearmMeasured = true;
            hand.closingIndex = hand.closingMiddle = hand.closingRing = hand.closingPinky = closing;
            hand.openingIndex = hand.openingMiddle = hand.openingRing = hand.openingPinky = opening;
            (hand.wristSideLeft, hand.wristSideRight) = (-wrist, wrist);
        }
        hands.healthyHand.isMeasured = true;
        return hands;
    }

    public MenuManager Manager => Host.View("Screens/MENU").RequireComponent<MenuManager>();

    /// <summary>
    /// The stored date form, independent of the machine's culture: 4 March 2026 with -10 days gives
    /// 2026.02.22.
    /// </summary>
    public static string Date(DateTime now, int days) => now.Date.AddDays(days).ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);

    public static string T(string key) => LanguageSystem.Instance.GetValueByKey(key);

    /// <summary>Leaves the menu and shows it again (its refresh runs on showing).</summary>
    public void Reshow()
    {
        UIManager.Instance.ShowScreen(ScreenType.TIMELINE);
        Host.RunFrames();
        UIManager.Instance.ShowScreen(ScreenType.MENU);
        Host.RunFrames();
    }

    public void Dispose() => Host.Dispose();
}
