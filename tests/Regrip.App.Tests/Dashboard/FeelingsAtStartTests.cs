using Regrip.App.Account;
using Regrip.App.Dashboard;
using Regrip.App.Tests.Account;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;
using Regrip.Testing;

namespace Regrip.App.Tests.Dashboard;

/// <summary>The start reads the chart's few answers, not the whole questionnaire history; the journey reads it all when it opens.</summary>
public class FeelingsAtStartTests
{
    private static readonly DateTime Now = new(2026, 6, 10, 9, 0, 0);

    /// <summary>Notes which texts were read.</summary>
    private sealed class ReadingStore(InMemoryKeyValueStore inner) : ForwardingKeyValueStore(inner)
    {
        public readonly List<string> Read = new();
        public override string GetString(string key, string defaultValue = "") { Read.Add(key); return base.GetString(key, defaultValue); }
    }

    private static AppHost Launch(ReadingStore store)
    {
        var host = new AppHost(Now, b => b.KeyValue = store);
        host.Secure.Set(UserManager.USER_TOKEN, "token");
        host.Launch();
        host.RunFrames();
        Assert.Equal(["MENU"], host.ShownScreens());
        return host;
    }

    // Thirty days answered, the sum of day d's answers d % 5 (so the chart's heights tell the days apart).
    private static InMemoryKeyValueStore Patient(bool earlierVersion)
    {
        var store = new InMemoryKeyValueStore();
        store.SetString(UserManager.USER_PLAYER_PREFS, JsonRecord.Serialize(new UserData { name = "Anna", startDate = "2026.05.12" }));
        store.SetString(UserManager.HEALTY_HAND_PLAYER_PREFS, JsonRecord.Serialize(MenuFixture.MeasuredHands()));
        var q = new QuestionnaireData();
        for (int d = 1; d <= 30; d++)
        {
            q.feelingDatas.Add(new FeelingData { feelingNumbers = [d % 5, 0, 0, 0, 0], day = d });
            q.comments.Add("day " + d);
        }
        if (earlierVersion) store.SetString(UserManager.FEELING_DATA, JsonRecord.Serialize(q));
        else q.Save(store);
        return store;
    }

    [Fact]
    public void The_menu_draws_the_last_answers_from_the_summary_and_the_journey_reads_every_answer()
    {
        var store = new ReadingStore(Patient(earlierVersion: false));
        using var host = Launch(store);
        Assert.DoesNotContain(UserManager.FEELING_DATA, store.Read);

        // The last seven days, placed as before: by their place among all thirty.
        var menu = host.View("Screens/MENU").RequireComponent<MenuManager>();
        Assert.Equal(RecentFeelings.Shown, menu.pointList.Count);
        Assert.Equal(Enumerable.Range(24, 7).Select(d => (float)menu.distance * d), menu.pointList.Select(p => p.Rect.AnchoredPosition.X));
        Assert.Equal(Enumerable.Range(24, 7).Select(d => menu.minRect + (menu.maxRect - menu.minRect) * MenuManager.ChartFraction(d % 5, menu.maxQuestionnaireValue)),
            menu.pointList.Select(p => p.Rect.AnchoredPosition.Y));

        UIManager.Instance.ShowScreen(ScreenType.TIMELINE);
        host.RunFrames();
        host.Press("Screens/TIMELINE/Body/Journey");
        Assert.Contains(UserManager.FEELING_DATA, store.Read);
        Assert.Equal(30, host.View("Screens/QUESTIONARY_JOURNEY").RequireComponent<JourneyList>().Rows.Count);
        Assert.Equal("“day 1”", host.TextOf("Screens/QUESTIONARY_JOURNEY/Body/Answer0/Comment"));
    }

    [Theory]
    // a store of an earlier version, without the summary
    [InlineData(true)]
    // a summary that cannot be read: made again from the answers, nothing to tell the patient
    [InlineData(false)]
    public void A_store_without_a_readable_summary_is_read_whole_once_and_given_one(bool earlierVersion)
    {
        var inner = Patient(earlierVersion);
        if (!earlierVersion) inner.SetString(UserManager.FEELING_RECENT, "{\"count\": [7]");
        using (var host = Launch(new ReadingStore(inner)))
        {
            Assert.Equal(RecentFeelings.Shown, host.View("Screens/MENU").RequireComponent<MenuManager>().pointList.Count);
            Assert.Null(host.Popup());
        }
        var summary = JsonRecord.Deserialize<RecentFeelings>(inner.GetString(UserManager.FEELING_RECENT));
        Assert.Equal(30, summary.count);
        Assert.Equal(Enumerable.Range(24, 7), summary.feelingDatas.Select(f => f.day));

        var again = new ReadingStore(inner);
        using (Launch(again)) Assert.DoesNotContain(UserManager.FEELING_DATA, again.Read);
    }
}
