/*
 * Pins what the menu draws for its feelings chart, its week strip and its three time-slot tiles.
 * Each test builds a MenuFixture at a fixed date, then compares positions, texts and colours of
 * the views. Where a test changes the answers, the clock or the manager's sources daysDone and
 * timeZones afterwards, it calls Reshow, because the views follow such a change only when the menu
 * is drawn again.
 */
using System.Numerics;
using Regrip.App.Dashboard;
using Regrip.Platform.UI;

namespace Regrip.App.Tests.Dashboard;

public class ChartWeekAndSlotTests
{
    private static readonly DateTime Wednesday = new(2026, 12, 30, 10, 0, 0);

    /// <summary>
    /// Gives each day a single answer equal to the wanted sum, which is enough because a day's
    /// height depends on the sum of its answers.
    /// </summary>
    private static int[][] Days(params int[] sums) => sums.Select(s => new[] { s }).ToArray();

    /// <summary>
    /// The second number is the first drawn day's place in the history, counted from 1. Of ten
    /// entries the newest seven are 4 to 10, and they keep those places on the x axis: the first
    /// point lies at 4 times distance, not at 1.
    /// </summary>
    [Theory]
    [InlineData(7, 1)]
    [InlineData(10, 4)]
    public void The_chart_draws_the_last_seven_days_counted_from_the_first_stored_one(int entries, int firstX)
    {
        using var f = new MenuFixture(Wednesday, feelings: Days(Enumerable.Range(0, entries).Select(i => i * 2).ToArray()));
        var m = f.Manager;
        Assert.Equal(Enumerable.Range(firstX, 7).Select(i => i * (float)m.distance), m.pointList.Select(p => p.Rect.AnchoredPosition.X));
        Assert.Equal(6, m.lineList.Count);
        Assert.All(m.pointList.Concat(m.lineList), v => Assert.True(v.ActiveSelf));
        // Only the newest point is enlarged.
        Assert.Equal([1f, 1f, 1f, 1f, 1f, 1f, 1.5f], m.pointList.Select(p => p.Rect.LocalScale.X));
        // Segment k joins drawn points k and k+1 and is coloured by its newer point's place in the whole history.
        for (int k = 0; k < 6; k++)
        {
            // Here the place counts from 0: segment k ends at drawn point k + 1, which is entry
            // firstX + k. With ten entries b runs from 4 to 9, so the newest segment gets 9 / 9
            // and thus the full maxColor.
            int b = firstX + k;
            var expected = Color.Lerp(m.minColor, m.maxColor, b / (float)(entries - 1));
            var got = m.lineList[k].RequireComponent<Image>().Color;
            Assert.Equal(expected.R, got.R, 4);
            Assert.Equal(expected.G, got.G, 4);
            Assert.Equal(expected.B, got.B, 4);
        }
        // The newest seven stay in view: the content moves left by the points that are not drawn.
        Assert.Equal(-(firstX - 1) * m.distance, m.chartContent!.AnchoredPosition.X);
    }

    [Fact]
    public void A_segment_reaches_from_its_point_to_the_previous_one()
    {
        using var f = new MenuFixture(Wednesday, feelings: Days(0, 20));
        var m = f.Manager;
        var (a, b) = (m.pointList[0].Rect.Position, m.pointList[1].Rect.Position);
        var line = m.lineList.Single().Rect;
        // The segment is a rotated rectangle: centred between its two points, as long in y as they
        // lie apart, and 10 wide in x.
        Assert.Equal((a + b) / 2, line.Position);
        Assert.Equal(Vector2.Distance(a, b), line.Size.Y, 3);
        Assert.Equal(10, line.Size.X, 3);
        // The segment's local y axis points from the newer point to the older one.
        var up = Vector2.TransformNormal(Vector2.UnitY, line.WorldMatrix);
        var want = Vector2.Normalize(a - b);
        Assert.Equal(want.X, up.X, 4);
        Assert.Equal(want.Y, up.Y, 4);
    }

    /// <summary>
    /// Six answers of 4 sum to 24, above the maximum of 20, and are held at 1. A maximum of 0 must
    /// not lead to a division by zero: a positive sum then counts as full height and a sum of 0
    /// stays at the bottom.
    /// </summary>
    public static TheoryData<int, int[], float> Heights => new()
    {
        // maximum, one day's answers, fraction of the way from minRect to maxRect
        { 20, [0, 0, 0], 0f },
        { 20, [2, 3, 5], 0.5f },
        { 20, [4, 4, 4, 4, 4, 4], 1f },
        { 0, [1, 2], 1f },
        { 0, [0, 0], 0f },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void A_day_is_drawn_at_its_share_of_the_maximum_and_never_above_the_top(int max, int[] answers, float fraction)
    {
        using var f = new MenuFixture(Wednesday);
        f.Manager.maxQuestionnaireValue = max;
        // Added after the fixture has already drawn an empty chart, so the point appears only with
        // the Reshow that follows.
        UserManager.Instance.questionareData.feelingDatas.Add(new Regrip.App.Account.FeelingData { feelingNumbers = answers });
        f.Reshow();
        var m = f.Manager;
        var p = Assert.Single(m.pointList);
        Assert.Empty(m.lineList);
        Assert.Equal(m.minRect + (m.maxRect - m.minRect) * fraction, p.Rect.AnchoredPosition.Y, 3);
        Assert.Equal(Color.Lerp(m.pointLowColor, m.pointHighColor, fraction), p.RequireComponent<Image>().Color);
        // A lone point is also the newest one, so it is enlarged.
        Assert.Equal(1.5f, p.Rect.LocalScale.X);
        Assert.False(f.Host.IsVisible(MenuFixture.Menu + "Feelings/Chart/Empty"));
    }

    [Fact]
    public void Without_a_questionnaire_the_chart_says_where_the_answers_will_appear()
    {
        using var f = new MenuFixture(Wednesday);
        // No answers means no points at all, not a point at height zero; the text takes their
        // place.
        Assert.Empty(f.Manager.pointList);
        Assert.Empty(f.Manager.lineList);
        Assert.Equal(MenuFixture.T("MENU_FEELINGS_EMPTY"), f.Host.TextOf(MenuFixture.Menu + "Feelings/Chart/Empty"));
    }

    [Fact]
    public void Each_refresh_replaces_the_chart_views()
    {
        using var f = new MenuFixture(Wednesday, feelings: Days(1, 2, 3));
        // ToList fixes the old views now. A lazy query would be run after the redraw and could
        // list the new views instead.
        var before = f.Manager.pointList.Concat(f.Manager.lineList).ToList();
        f.Reshow();
        Assert.All(before, v => Assert.True(v.IsDestroyed));
        Assert.Equal(3, f.Manager.pointList.Count);
        // Old views left active under Points would push this count above three, even if pointList
        // itself were right.
        Assert.Equal(3, f.Host.View(MenuFixture.Menu + "Feelings/Chart/Plot/Points").Children.Count(v => v.ActiveSelf));
    }

    /// <summary>
    /// The strip runs from Monday to Sunday around today. The cases put today in the middle of a
    /// week that crosses the year's end, on its last day with six past days, and on its first day
    /// with none.
    /// </summary>
    public static TheoryData<DateTime, string[], int> Weeks => new()
    {
        // today, the seven tiles' texts, today's tile
        // (every earlier day of the programme was done: a tick in the middle line)
        { Wednesday, ["28\n\u2713\nMon", "29\n\u2713\nTue", "30\n\nWed", "31\n\nThu", "1\n\nFri", "2\n\nSat", "3\n\nSun"], 2 },
        { new DateTime(2027, 1, 3, 9, 0, 0), ["28\n\u2713\nMon", "29\n\u2713\nTue", "30\n\u2713\nWed", "31\n\u2713\nThu", "1\n\u2713\nFri", "2\n\u2713\nSat", "3\n\nSun"], 6 },
        { new DateTime(2027, 3, 1, 9, 0, 0), ["1\n\nMon", "2\n\nTue", "3\n\nWed", "4\n\nThu", "5\n\nFri", "6\n\nSat", "7\n\nSun"], 0 },
    };

    [Theory]
    [MemberData(nameof(Weeks))]
    public void The_week_strip_shows_past_days_today_enlarged_and_future_days(DateTime today, string[] texts, int todayIndex)
    {
        // Starting 13 days back makes today day 14 in each case, so the title is the same whatever
        // the weekday, and no tile in the strip lies before the programme.
        using var f = new MenuFixture(today, u => u.startDate = MenuFixture.Date(today, -13));
        var m = f.Manager;
        // Lists the 13 days from the start up to yesterday. Today is left out, which is why its
        // middle line stays empty in the expected texts.
        m.daysDone = () => Enumerable.Range(1, 13).Select(d => MenuFixture.Date(today, -d)).ToList();
        f.Reshow();
        Assert.Equal(texts, Enumerable.Range(1, 7).Select(k => f.Host.TextOf(MenuFixture.Menu + "Week/Day" + k)));
        Assert.Equal("Week 3\nof your programme", f.Host.TextOf(MenuFixture.Menu + "Week/Title"));
        for (int k = 0; k < 7; k++)
        {
            // View names count from Day1 while dateItems and todayIndex count from 0.
            var tile = f.Host.View(MenuFixture.Menu + "Week/Day" + (k + 1));
            Assert.Equal(k == todayIndex ? DateItem.BigHeight : DateItem.SmallHeight, tile.Rect.Size.Y);
            var bg = tile.RequireComponent<Image>().Color;
            var text = m.dateItems[k].desc!.Color;
            if (k < todayIndex) Assert.Equal((m.activeBGColor, m.activeTextColor), (bg, text));
            else if (k > todayIndex) Assert.Equal((m.inactiveBGColor, m.inactiveTextColor), (bg, text));
            else Assert.Equal(Scene.Screens.MenuScreen.Values.Today, bg);
        }
    }

    [Fact]
    public void After_midnight_today_keeps_the_colours_it_had_as_a_future_day()
    {
        using var f = new MenuFixture(Wednesday);
        // The clock moves on while the app keeps running, so the redraw meets views made for
        // Wednesday. Thursday grows to BigHeight but keeps its inactive background, so the Today
        // colour checked in the week test does not apply here.
        f.Host.Clock.Now = Wednesday.AddDays(1);
        f.Reshow();
        var thursday = f.Host.View(MenuFixture.Menu + "Week/Day4");
        Assert.Equal(DateItem.BigHeight, thursday.Rect.Size.Y);
        Assert.Equal(f.Manager.inactiveBGColor, thursday.RequireComponent<Image>().Color);
        // Wednesday went by without an exercise: missed.
        Assert.Equal(f.Manager.missedBGColor, f.Host.ColorOf(MenuFixture.Menu + "Week/Day3"));
        Assert.Equal("30\n\u2013\nWed", f.Host.TextOf(MenuFixture.Menu + "Week/Day3"));
    }

    /// <summary>
    /// Fixed progress answers, so a case can set up a state without playing through exercises. The
    /// slot number is the array index, so a case needs an entry for every tile.
    /// </summary>
    private sealed class Slots(int current, params (bool finished, bool started)[] slots) : ITimeZoneProgress
    {
        public int CurrentTimeZoneIndex => current;
        public bool IsTimezoneFinished(int _timeZone) => slots[_timeZone].finished;
        public bool HasStartedTimezone(int _timeZone) => slots[_timeZone].started;
    }

    /// <summary>
    /// These have to be constants, since the switches below use them as patterns.
    /// </summary>
    private const char W = 'w', A = 'a', S = 's';

    /// <summary>
    /// A slot before the current one is active when finished and skipped when not; a later one
    /// stays white even if finished. A begun but unfinished current slot is white in slots 0 and 1,
    /// yet skipped in slot 2, as the "one set done" case shows.
    /// </summary>
    public static TheoryData<string, int, (bool, bool)[], string> Tiles => new()
    {
        // case, current slot, (finished, started) per slot, expected backgrounds: white, active, skipped
        { "slot 1, slot 0 never finished", 1, [(false, false), (false, false), (false, false)], "sww" },
        { "slot 1, slot 0 done", 1, [(true, true), (false, true), (false, false)], "aww" },
        { "slot 2, nothing done in it", 2, [(true, true), (false, true), (false, false)], "asw" },
        { "slot 2, one set done", 2, [(true, true), (true, true), (false, true)], "aas" },
        { "slot 2, all done", 2, [(true, true), (true, true), (true, true)], "aaa" },
        { "slot 0, a finished evening is not shown", 0, [(false, true), (false, false), (true, true)], "www" },
    };

    [Theory]
    [MemberData(nameof(Tiles))]
    public void The_time_slot_tiles_show_finished_missed_and_open_sessions(string _, int current, (bool, bool)[] slots, string expected)
    {
        using var f = new MenuFixture(Wednesday);
        var m = f.Manager;
        // Read before the redraw as the reference: a white tile must carry its text in this
        // colour, a coloured tile in white.
        var textColour = m.menuText[0].Color;
        m.timeZones = new Slots(current, slots);
        f.Reshow();
        for (int i = 0; i < 3; i++)
        {
            // Any letter other than A or S counts as white, so a mistyped case would expect a
            // white tile.
            var bg = expected[i] switch { A => m.activeBGColor, S => m.skippedBGColor, _ => Color.White };
            Assert.Equal(bg, f.Host.ColorOf(MenuFixture.Menu + $"TimeSlots/Slot{i}"));
            Assert.Equal(expected[i] == W ? textColour : Color.White, m.menuText[i].Color);
        }
    }

    [Theory]
    [InlineData(13, "aww")]
    [InlineData(18, "asw")]
    public void The_tiles_show_the_sets_done_today_from_the_stored_day_record(int hour, string expected)
    {
        // Morning done, one exercise of the midday slot begun.
        int[] sets = [4, 4, 4, 4, 4, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        // The 15 numbers are five exercises for each of three slots, and 4 sets complete an
        // exercise. Slot 0 is therefore finished, and slot 1 has 2 sets of its first exercise. At
        // 13 o'clock slot 1 is still current and stays white; at 18 o'clock it has passed
        // unfinished and shows as skipped, while the untouched slot 2 is white.
        using var f = new MenuFixture(new DateTime(2026, 12, 30, hour, 0, 0), setsToday: sets);
        f.Host.RunFrames(2);
        var m = f.Manager;
        for (int i = 0; i < 3; i++)
        {
            var bg = expected[i] switch { A => m.activeBGColor, S => m.skippedBGColor, _ => Color.White };
            Assert.Equal(bg, f.Host.ColorOf(MenuFixture.Menu + $"TimeSlots/Slot{i}"));
        }
    }
}
