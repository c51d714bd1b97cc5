/*
 * Checks the menu's timeline card, milestones, gauges and week title against records given through
 * MenuFixture. The programme lasts 60 days and the start date counts as day 1, so the current day
 * is the days since the start plus one, and the bar's value is that day divided by 60. Milestone
 * texts are worked out when the menu is shown, so those tests change data and call Reshow, while
 * the gauges follow the best improvement within a frame. Several tests replace parts of the live
 * MenuManager, such as its milestones or the needle, before letting it refresh.
 */
using Regrip.App.Account;
using Regrip.App.Dashboard;
using Regrip.App.Localization;
using Regrip.App.Tracking;
using Regrip.Platform.UI;

namespace Regrip.App.Tests.Dashboard;

public class TimelineAndGaugeTests
{
    /// <summary>
    /// A Wednesday, which the week strip test relies on.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 4, 10, 0, 0);
    private const string Card = MenuFixture.Menu + "TimelineCard/";

    [Fact]
    public void On_the_start_date_it_is_day_1_with_the_start_milestone_today()
    {
        using var f = new MenuFixture(Now);
        Assert.Equal(1, MenuManager.CurrentDay);
        // Day 1 of 60 already fills one sixtieth of the bar, not zero.
        Assert.All(f.Manager.timelineSliders, s => Assert.Equal(1 / 60f, s.Value, 5));
        Assert.Equal(2, f.Manager.timelineSliders.Length);
        // The raw text keeps its colour tag; the card's text is compared below without it.
        var expected = MenuFixture.T("MILESTONE_START_TODAY") + "<color=#1F7A8C>" + MenuFixture.T("TIMELINE_TODAY") + "!";
        Assert.Equal(expected, f.Manager.menuDescText!.Value);
        Assert.Equal("Your programme starts today!", f.Host.TextOf(Card + "NextMilestone"));
        Assert.Equal("Hello\nAnna!", f.Host.TextOf(Card + "Greeting"));
        Assert.Equal("Day 1 / 60", f.Host.TextOf(Card + "Day"));
        // The milestone's own label on the timeline screen carries the same text; the others are hidden.
        var shown = f.Manager.timelineData.Where(m => m.descText!.View.ActiveSelf).ToList();
        Assert.Equal(["MILESTONE_START"], shown.Select(m => m.description));
        Assert.Equal(expected, shown[0].descText!.Value);
    }

    [Fact]
    public void The_programme_day_is_not_shared_between_hosts()
    {
        // The host is disposed at the end of this statement. The day lives in a static member, so
        // the next line checks that disposal resets it to 0 and nothing leaks into a later test.
        using (new MenuFixture(Now, u => u.startDate = MenuFixture.Date(Now, -20))) Assert.Equal(21, MenuManager.CurrentDay);
        Assert.Equal(0, MenuManager.CurrentDay);
    }

    [Fact]
    public void Ten_days_in_with_the_cast_off_on_day_14_it_is_day_11_and_three_days_to_go()
    {
        using var f = new MenuFixture(Now, u =>
        {
            // Started ten days ago, so today is day 11. The cast comes off three days from now, on
            // day 14, and the stitches came out three days ago, on day 8.
            u.startDate = MenuFixture.Date(Now, -10);
            u.castWearingDate = MenuFixture.Date(Now, 3);
            u.whenToRemoveStitchesDate = MenuFixture.Date(Now, -3);
        });
        Assert.Equal(11, MenuManager.CurrentDay);
        Assert.Equal(11 / 60f, f.Manager.timelineSliders[0].Value, 5);
        Assert.EndsWith("<color=#1F7A8C>3 days!", f.Manager.menuDescText!.Value);
        Assert.Equal("Cast off in 3 days!", f.Host.TextOf(Card + "NextMilestone"));
        Assert.Equal(14, f.Manager.timelineData.Single(m => m.description == "MILESTONE_CAST").day);
        // Marks on the bar for the milestones inside the programme: start, stitches (day 8), cast off, end.
        var marks = f.Manager.markerList;
        // Each mark sits at its day divided by 60, so the end of the programme lies at 1. The
        // start and day 8 are past, day 14 is next and day 60 lies ahead, which gives the colours
        // below.
        Assert.Equal([1 / 60f, 8 / 60f, 14 / 60f, 1f], marks.Select(v => v.Rect.AnchorMin.X));
        Assert.Equal([f.Manager.markerPastColor, f.Manager.markerPastColor, f.Manager.markerNextColor, f.Manager.markerAheadColor], marks.Select(v => v.RequireComponent<Image>().Color));
    }

    [Fact]
    public void Without_a_treatment_date_its_milestone_is_left_out()
    {
        // No implant is to be removed: the end of the programme is next after the weight bearing has passed.
        using var f = new MenuFixture(Now, u => u.startDate = MenuFixture.Date(Now, -40));
        // Forty days after the start is day 41, and 60 - 41 leaves 19 days.
        Assert.Equal("Programme ends in 19 days!", f.Host.TextOf(Card + "NextMilestone"));
    }

    /// <summary>
    /// Array order decides, not the nearest date. In the second case the end on day 60 comes first
    /// and wins with 60 - 5 = 55 days, though day 6 is closer. In the third, day 2 is past, so the
    /// entry for day 6 is taken with one day left.
    /// </summary>
    public static TheoryData<string, (string key, int day)[], string> Orders => new()
    {
        // On day 5: the first entry in array order with a day at or after today wins.
        { "same day", [("MILESTONE_CAST", 8), ("MILESTONE_STITCHES", 8)], "Cast off in 3 days!" },
        { "unsorted", [("MILESTONE_END", 60), ("MILESTONE_STITCHES", 6)], "Programme ends in 55 days!" },
        { "one day left", [("MILESTONE_WEIGHT", 2), ("MILESTONE_IMPLANT", 6)], "Implant removal in 1 day!" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_next_milestone_is_the_first_in_order_not_yet_past(string _, (string key, int day)[] milestones, string shown)
    {
        using var f = new MenuFixture(Now, u => u.startDate = MenuFixture.Date(Now, -4));
        // The new milestones borrow the labels already in the scene, so a case can't have more
        // entries than the menu has labels.
        var labels = f.Manager.timelineData.Select(m => m.descText).ToArray();
        f.Manager.timelineData = milestones.Select((m, i) => new TimelineData { description = m.key, description2 = m.key + "_TODAY", day = m.day, descText = labels[i] }).ToArray();
        f.Manager.milestoneDates = [];
        // The replaced array takes effect when the menu refreshes on showing.
        f.Reshow();
        Assert.Equal(5, MenuManager.CurrentDay);
        Assert.Equal(shown, f.Host.TextOf(Card + "NextMilestone"));
        // Fails unless exactly one label is visible, so the losing milestones must have been
        // hidden.
        var winner = f.Manager.timelineData.Single(m => m.descText!.View.ActiveSelf);
        Assert.Equal(shown, Regrip.Platform.Drawing.RichText.Plain(winner.descText!));
    }

    [Fact]
    public void After_the_programme_no_milestone_is_shown_and_the_text_stays()
    {
        // Fifty-nine days after the start is day 60, the last one. Moving the clock on by a day
        // gives day 61 without touching the record.
        using var f = new MenuFixture(Now, u => u.startDate = MenuFixture.Date(Now, -59));
        Assert.Equal("Programme ends today!", f.Host.TextOf(Card + "NextMilestone"));
        f.Host.Clock.Now = Now.AddDays(1);
        f.Reshow();
        Assert.Equal(61, MenuManager.CurrentDay);
        Assert.DoesNotContain(f.Manager.timelineData, m => m.descText!.View.ActiveSelf);
        // With no milestone left nothing new is written to the card, so yesterday's text remains.
        Assert.Equal("Programme ends today!", f.Host.TextOf(Card + "NextMilestone"));
        // 61 / 60 would be above 1; the bar stays full.
        Assert.Equal(1f, f.Manager.timelineSliders[0].Value);
    }

    /// <summary>
    /// The cases are an empty date, the wrong separator, the wrong order of parts and a day that
    /// February does not have.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2026-03-01")]
    [InlineData("01.03.2026")]
    [InlineData("2026.02.30")]
    public void A_missing_or_malformed_start_date_leaves_the_rest_of_the_menu_working(string startDate)
    {
        using var f = new MenuFixture(Now, u => u.startDate = startDate, feelings: [[1, 2], [2, 2]],
            best: new BestImprovementResponse.Data { wristMovement = 0.5f });
        // An unreadable start date counts as day 1, which also keeps the week title at week 1. The
        // card says that no start date is known and leaves its day line empty, while the feelings
        // and gauges are filled as usual.
        Assert.Equal(1, MenuManager.CurrentDay);
        Assert.Equal(MenuFixture.T("MENU_NO_START_DATE"), f.Host.TextOf(Card + "NextMilestone"));
        Assert.Equal("", f.Host.TextOf(Card + "Day"));
        Assert.DoesNotContain(f.Manager.timelineData, m => m.descText!.View.ActiveSelf);
        Assert.Equal(2, f.Manager.pointList.Count);
        Assert.Equal("50%", f.Host.TextOf(MenuFixture.Menu + "Gauges/Wrist/Percent"));
        Assert.Contains("Week 1", f.Host.TextOf(MenuFixture.Menu + "Week/Title"));
        Assert.Contains(f.Host.Logs.Lines, l => l.Contains("start date"));
    }

    /// <summary>
    /// The needle turns from 35 degrees at 0 to -215 at 1, that is 35 - 250 times the share: 0.5
    /// gives 35 - 125 = -90. Needle and fill stop at 0 and 1, but the text does not, so 1.3 still
    /// reads 130%.
    /// </summary>
    public static TheoryData<float, float, float, string> Wrist => new()
    {
        // best wrist improvement, needle z angle, fill, text
        { 0.5f, -90f, 0.5f, "50%" },
        { 1.3f, -215f, 1f, "130%" },
        { -0.2f, 35f, 0f, "-20%" },
        { 0.257f, 35f - 250f * 0.257f, 0.257f, "26%" },
    };

    [Theory]
    [MemberData(nameof(Wrist))]
    public void The_wrist_gauge_follows_the_best_improvement_within_a_frame(float best, float angle, float fill, string text)
    {
        using var f = new MenuFixture(Now);
        // The needle is the dial's other way (the menu shows a ring); a scene may still give one.
        f.Manager.wristRect = f.Host.Scene.CreateView("Needle").Rect;
        // Set on the live record without showing the menu again: one frame must be enough for the
        // gauge to follow.
        UserManager.Instance.improvedData.highestImprovement.wristMovement = best;
        f.Host.RunFrames();
        Assert.Equal(angle, f.Manager.wristRect!.LocalRotation, 3);
        Assert.Equal(fill, f.Manager.wristFillAmount!.FillAmount, 4);
        Assert.Equal(text, f.Host.TextOf(MenuFixture.Menu + "Gauges/Wrist/Percent"));
    }

    /// <summary>
    /// The size runs in a straight line between the two limits and stops at the full one, while the
    /// text goes on: 1.7 shows the full size and 170%.
    /// </summary>
    [Theory]
    [InlineData(0f, MenuScreenValues.Min, "0%")]
    [InlineData(0.5f, (MenuScreenValues.Min + MenuScreenValues.Max) / 2, "50%")]
    [InlineData(1f, MenuScreenValues.Max, "100%")]
    [InlineData(1.7f, MenuScreenValues.Max, "170%")]
    public void The_fist_figure_grows_from_its_smallest_to_its_full_size(float best, float scale, string text)
    {
        using var f = new MenuFixture(Now);
        f.Manager.fistRect = f.Host.Scene.CreateView("Figure").Rect;
        UserManager.Instance.improvedData.highestImprovement.fingerFist = best;
        // Half the fist's value, so a mix-up of the two gauges shows: at 1.7 the fist is full and
        // the extension stands at 0.85.
        UserManager.Instance.improvedData.highestImprovement.fingerExtension = best / 2;
        f.Host.RunFrames();
        Assert.Equal(Math.Clamp(best, 0, 1), f.Manager.fistFillAmount!.FillAmount, 4);
        var s = f.Manager.fistRect!.LocalScale;
        Assert.Equal(scale, s.X, 5);
        // The figure grows evenly on its three axes, so it is not distorted.
        Assert.True(s.X == s.Y && s.Y == s.Z);
        Assert.Equal(text, f.Host.TextOf(MenuFixture.Menu + "Gauges/Fist/Percent"));
        Assert.Equal(Math.Clamp(best / 2, 0, 1), f.Manager.fingerExtensionFullAmount!.FillAmount, 4);
    }

    /// <summary>
    /// A dash stands where the injured hand has no measurement for that movement, or where its
    /// start equals the healthy hand's. The healthy hand opens to 1.0 and its wrist reaches 25 to
    /// each side, so the third and fourth cases copy those numbers. Only the gauge concerned turns
    /// to a dash.
    /// </summary>
    public static TheoryData<string, Action<BasicMeasuredData>, string[]> NothingToImproveOn => new()
    {
        // case, change to the measured hands, texts of the wrist, fist and extension gauges
        { "every start recorded short of the healthy hand", _ => { }, ["40%", "100%", "100%"] },
        { "no injured-hand run yet", h => h.sickHand = new MeasuredHandData(), ["–", "–", "–"] },
        { "fingers started where the healthy hand is", h => { h.sickHand.openingIndex = h.sickHand.openingMiddle = h.sickHand.openingRing = h.sickHand.openingPinky = 1.0f; }, ["40%", "100%", "–"] },
        { "wrist started where the healthy hand is", h => { (h.sickHand.wristSideLeft, h.sickHand.wristSideRight) = (-25f, 25f); }, ["–", "100%", "100%"] },
        { "only the wrist measured so far", h => { h.sickHand.closingMeasured = h.sickHand.openingMeasured = false; }, ["40%", "–", "–"] },
    };

    [Theory]
    [MemberData(nameof(NothingToImproveOn))]
    public void A_gauge_shows_no_share_before_there_is_anything_to_improve_on(string _, Action<BasicMeasuredData> change, string[] texts)
    {
        var hands = MenuFixture.MeasuredHands();
        // Must come before the fixture is built, since its constructor serializes the hands and
        // launches the app.
        change(hands);
        // What the first scored runs give when the start matched the healthy hand: 100 % and 0 %, by the formula's rule for equal values.
        using var f = new MenuFixture(Now, hands: hands, best: new BestImprovementResponse.Data { wristMovement = 0.4f, fingerFist = 1f, fingerExtension = 1f });
        Assert.Equal(texts, new[] { "Wrist", "Fist", "FingerExtension" }.Select(g => f.Host.TextOf(MenuFixture.Menu + "Gauges/" + g + "/Percent")));
        if (texts[2] == "–") Assert.Equal(0f, f.Manager.fingerExtensionFullAmount!.FillAmount);
    }

    [Fact]
    public void The_three_gauges_share_one_style()
    {
        using var f = new MenuFixture(Now);
        // Tuples compare by value, so Distinct leaves a single entry only when shape, fill
        // settings, colours and font size agree in the three gauges.
        var styles = new[] { "Wrist", "Fist", "FingerExtension" }.Select(g =>
        {
            var fill = f.Host.View(MenuFixture.Menu + "Gauges/" + g + "/Fill").RequireComponent<Image>();
            var track = f.Host.View(MenuFixture.Menu + "Gauges/" + g + "/Track").RequireComponent<Image>();
            return (fill.Shape, fill.FillMethod, fill.FillStartAngle, fill.FillArcDegrees, fill.Color, track.Color, f.Host.View(MenuFixture.Menu + "Gauges/" + g + "/Percent").RequireComponent<Text>().FontSize);
        }).Distinct().ToList();
        Assert.Single(styles);
    }

    [Fact]
    public void Records_with_empty_members_show_nothing_reached_yet()
    {
        using var f = new MenuFixture(Now);
        f.Host.Store.SetString(UserManager.BEST_IMPROVED, """{ "highestImprovement": null }""");
        f.Host.Store.SetString(UserManager.FEELING_DATA, """{ "feelingDatas": [ null, { "feelingNumbers": null }, { "feelingNumbers": [4] } ] }""");
        // The stores were changed after launch, so the records in memory must be read again before
        // the menu is refreshed.
        UserManager.Instance.improvedData.Load(f.Host.Store);
        UserManager.Instance.questionareData.Load(f.Host.Store);
        f.Reshow();
        f.Host.RunFrames(3);
        Assert.Equal("0%", f.Host.TextOf(MenuFixture.Menu + "Gauges/Wrist/Percent"));
        // The null entry, the entry without numbers and the one with a single number each still
        // get a point.
        Assert.Equal(3, f.Manager.pointList.Count);
        Assert.DoesNotContain(f.Host.Logs.Lines, l => l.StartsWith("Error"));
    }

    [Fact]
    public void A_language_change_on_the_open_menu_relocalizes_the_week_at_once_and_the_milestone_when_shown_again()
    {
        using var f = new MenuFixture(Now, u =>
        {
            u.startDate = MenuFixture.Date(Now, -10);
            u.castWearingDate = MenuFixture.Date(Now, 3);
        });
        // The switch must be scrolled into view before it can be pressed.
        f.Host.ScrollIntoView(MenuFixture.Menu + "LanguageSwitch/German");
        f.Host.Press(MenuFixture.Menu + "LanguageSwitch/German");
        Assert.Equal(Languages.German, LanguageSystem.Instance.CurrentLanguage);
        // Ten days after the start is day 11, which falls in week 2 (days 8 to 14).
        Assert.Equal("Woche 2\nIhres Programms", f.Host.TextOf(MenuFixture.Menu + "Week/Title"));
        Assert.Equal("4\n\nMi", f.Host.TextOf(MenuFixture.Menu + "Week/Day3"));
        // Still English, because the milestone text is only built when the menu is shown; Reshow
        // below brings the German one.
        Assert.Equal("Cast off in 3 days!", f.Host.TextOf(Card + "NextMilestone"));

        f.Reshow();
        Assert.Equal("Gips ab in 3 Tagen!", f.Host.TextOf(Card + "NextMilestone"));
        Assert.Equal("Hallo\nAnna!", f.Host.TextOf(Card + "Greeting"));
    }
}

/// <summary>
/// Gives the figure's size limits short names. They must be constants, because attribute arguments
/// such as InlineData accept nothing else.
/// </summary>
internal static class MenuScreenValues
{
    public const float Min = Regrip.App.Scene.Screens.MenuScreen.Values.FistMinScale;
    public const float Max = Regrip.App.Scene.Screens.MenuScreen.Values.FistMaxScale;
}
