/*
 * Opens both pages from the timeline by their buttons and reads the texts they show. Dates are set
 * relative to a fixed Now, so day numbers and remaining days can be worked out by hand. The
 * journey test adds answers to UserManager's data between two visits, so the page has to build its
 * rows anew when it is opened again.
 */
using Regrip.App.Account;

namespace Regrip.App.Tests.Dashboard;

/// <summary>The timeline's two pages: the programme's milestones with their state, the answered questionnaires; both lead back to the timeline.</summary>
public class ChallengesAndJourneyTests
{
    private static readonly DateTime Now = new(2026, 3, 20, 10, 0, 0);

    /// <summary>
    /// The button is given by its view name under the timeline's Body, not by its caption.
    /// </summary>
    private static void Open(MenuFixture f, string button)
    {
        UIManager.Instance.ShowScreen(ScreenType.TIMELINE);
        f.Host.RunFrames();
        f.Host.Press("Screens/TIMELINE/Body/" + button);
    }

    [Fact]
    public void All_challenges_lists_every_milestone_with_its_day_and_state_and_back_leads_to_the_timeline()
    {
        // Day 11 of the programme; the cast came off on day 5, the stitches go on day 14; no implant date.
        using var f = new MenuFixture(Now, u =>
        {
            // The start date itself is day 1, so a date n days later is day n + 1: the cast, 4
            // days after the start, is day 5, and the stitches, 13 days after, day 14.
            u.startDate = MenuFixture.Date(Now, -10);
            u.castWearingDate = MenuFixture.Date(Now, -6);
            u.whenToRemoveStitchesDate = MenuFixture.Date(Now, 3);
        });
        Open(f, "AllChallenges");
        const string list = "Screens/ALL_CHALLENGES/Body/";

        Assert.Equal("Programme start", f.Host.TextOf(list + "CHALLENGE_START/Name"));
        Assert.Equal("Day 1 · done", f.Host.TextOf(list + "CHALLENGE_START/State"));
        Assert.Equal("Day 14 · in 3 days", f.Host.TextOf(list + "CHALLENGE_STITCHES/State"));
        Assert.Equal("Day 5 · done", f.Host.TextOf(list + "CHALLENGE_CAST/State"));
        // A milestone without a date keeps its row and says so instead of dropping out of the
        // list.
        Assert.Equal("No date set yet", f.Host.TextOf(list + "CHALLENGE_IMPLANT/State"));
        // Counted from today, day 11: 60 - 11 = 49.
        Assert.Equal("Day 60 · in 49 days", f.Host.TextOf(list + "CHALLENGE_END/State"));

        f.Host.Press("Screens/ALL_CHALLENGES/Header/Back");
        Assert.Equal(["TIMELINE"], f.Host.ShownScreens());
    }

    [Fact]
    public void Your_journey_shows_each_answered_day_newest_first_on_the_reports_scale_with_its_comment()
    {
        using var f = new MenuFixture(Now);
        Open(f, "Journey");
        Assert.True(f.Host.IsVisible("Screens/QUESTIONARY_JOURNEY/Body/Empty"));
        f.Host.Press("Screens/QUESTIONARY_JOURNEY/Header/Back");
        Assert.Equal(["TIMELINE"], f.Host.ShownScreens());

        var data = UserManager.Instance.questionareData;
        data.feelingDatas.Add(new FeelingData { feelingNumbers = [0, 1, 2, 3, 4], day = 3 });
        // Comments pair with answers by index, so a day without a comment still adds an empty one;
        // leaving it out would give day 4's comment to day 3.
        data.comments.Add("");
        data.feelingDatas.Add(new FeelingData { feelingNumbers = [1, 1, 1, 1, 1], day = 4 });
        data.comments.Add("Sore in the morning");
        f.Host.Press("Screens/TIMELINE/Body/Journey");
        const string page = "Screens/QUESTIONARY_JOURNEY/Body/";

        Assert.False(f.Host.IsVisible(page + "Empty"));
        var rows = f.Host.View("Screens/QUESTIONARY_JOURNEY").RequireComponent<Regrip.App.Dashboard.JourneyList>().Rows;
        // Rows are named by their index in the stored list, not by their place on the page, so the
        // newest answer, index 1, comes first.
        Assert.Equal(["Answer1", "Answer0"], rows.Select(r => r.Name));
        Assert.Equal("Day 4", f.Host.TextOf(page + "Answer1/Title"));
        Assert.Equal("“Sore in the morning”", f.Host.TextOf(page + "Answer1/Comment"));
        // Stored answers count from 0 and are shown from 1: 0 to 4 become 1 to 5.
        Assert.Equal("Pain 1 · Swelling 2 · Stiffness 3 · Use 4 · Mood 5", f.Host.TextOf(page + "Answer0/Answers"));
        // An empty comment hides its line rather than showing a pair of empty quotes.
        Assert.False(f.Host.IsVisible(page + "Answer0/Comment"));
        // The newest lies above the older one.
        Assert.True(f.Host.View(page + "Answer1").Rect.WorldBounds.Y > f.Host.View(page + "Answer0").Rect.WorldBounds.YMax);
    }
}
