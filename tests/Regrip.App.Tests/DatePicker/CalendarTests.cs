/*
 * Drives the calendar on its demo page through taps and button presses, then checks the selected
 * date, the open panel, the navigation bar and what is drawn. Most tests build a PickerFixture,
 * whose first date is today and whose second is the selection; it runs the first frames and opens
 * the host before the test goes on. ZoomTo climbs from days to months to years, and a tapped cell
 * leads back down one page or, on the day page, closes the host. Two tests build the page on a
 * bare TestHost instead, because they change settings that must be in place before the calendar
 * starts.
 */
using System.Numerics;
using Regrip.App.DatePicker;
using Regrip.App.Scene;
using Regrip.Platform.UI;

namespace Regrip.App.Tests.DatePicker;

public class CalendarTests
{
    private static Color PictureColor(Button cell) => cell.View.RequireComponent<Image>().Color;
    /// <summary>
    /// The label is a child view named Text, while the cell's picture sits on the button's own
    /// view, so a cell's two colours come from different views.
    /// </summary>
    private static Color TextColor(Button cell) => cell.View.Require("Text").RequireComponent<Text>().Color;

    [Theory]
    [InlineData(2024, 29)]
    [InlineData(2023, 28)]
    public void February_from_the_31st_of_March_takes_the_months_last_day(int year, int expectedDay)
    {
        using var f = new PickerFixture(new DateTime(2026, 5, 1), new DateTime(year, 3, 31));
        f.ZoomTo(1);
        Assert.Equal(ActivePanel.month, f.Calendar.CurrentPanel);
        Assert.Equal(year.ToString(), f.NavText);

        // Month cells count from 0, so index 1 is February. It has no 31st, so the day drops to 29
        // in 2024 and to 28 in 2023.
        f.TapCell(f.Calendar.monthPanel, 1);

        Assert.Equal(new DateTime(year, 2, expectedDay), f.Calendar.SelectedDate);
        Assert.Equal(ActivePanel.day, f.Calendar.CurrentPanel);
        Assert.Equal($"február {year}", f.NavText);
        Assert.Equal($"{year}.02.{expectedDay}", f.DateLine);
        // Panel state, bar and date line changed with the tap; only the fade needs time, and after
        // 1.1 seconds the month page must be fully transparent.
        f.Test.Advance(1.1f);
        Assert.Equal(0f, f.Calendar.month!.View.RequireComponent<CanvasGroup>().Alpha);
    }

    [Fact]
    public void Year_2023_from_29_February_2024_gives_28_February()
    {
        using var f = new PickerFixture(new DateTime(2026, 5, 1), new DateTime(2024, 2, 29));
        f.ZoomTo(2);
        var texts = f.Texts(f.Calendar.yearPanel);
        // The cell is found by its label, so the test does not rest on the year with which the
        // page starts. Choosing a year leads to the month page, not straight to the days.
        f.TapCell(f.Calendar.yearPanel, Array.IndexOf(texts, "2023"));
        Assert.Equal(new DateTime(2023, 2, 28), f.Calendar.SelectedDate);
        Assert.Equal(ActivePanel.month, f.Calendar.CurrentPanel);
        Assert.Equal("2023", f.NavText);
    }

    [Theory]
    [InlineData(2024, 9, 0)] // 1 September 2024 is a Sunday
    [InlineData(2024, 6, 6)] // 1 June 2024 is a Saturday
    [InlineData(2025, 3, 6)] // 1 March 2025 is a Saturday, after a common February
    public void Day_grid_starts_on_the_Sunday_on_or_before_the_first(int year, int month, int leading)
    {
        using var f = new PickerFixture(new DateTime(2026, 5, 1), new DateTime(year, month, 15));
        var cells = f.Cells(f.Calendar.dayPanel);
        var texts = f.Texts(f.Calendar.dayPanel);
        Assert.Equal(42, cells.Length);
        // The leading cells count up to the last day of the month before. For March 2025 that
        // month has 28 days and six cells lead, so their labels run from 28 - 6 + 1 = 23 to 28.
        // January would borrow from December of the year before.
        int prevDays = DateTime.DaysInMonth(month == 1 ? year - 1 : year, month == 1 ? 12 : month - 1);
        for (int i = 0; i < leading; i++)
        {
            Assert.Equal((prevDays - leading + 1 + i).ToString(), texts[i]);
            Assert.Equal(DatePickerColors.Muted, TextColor(cells[i]));
            Assert.Equal(f.Calendar.otherMonthImg!.Color, PictureColor(cells[i]));
        }
        // With no leading cells, as in September 2024, the loop above does not run and the 1
        // stands in the very first cell.
        Assert.Equal("1", texts[leading]);
        Assert.Equal(DatePickerColors.Text, TextColor(cells[leading]));
        Assert.Equal(f.Calendar.actualMonthImg!.Color, PictureColor(cells[leading]));
        // Day 1 is at index leading, so leading + 14 is the 15th, the selected date, which has a
        // picture of its own.
        Assert.Equal(f.Calendar.currentMonthImg!.Color, PictureColor(cells[leading + 14]));
        // The weekday row has to begin with Sunday as the grid does, or each name would stand over
        // the wrong column.
        Assert.Equal(["V", "H", "K", "Sze", "Cs", "P", "Szo"], f.Texts(f.Calendar.weekdayPanel));
    }

    [Fact]
    public void Today_is_marked_only_on_its_own_cell()
    {
        // Today and the selection differ on purpose: a mark that followed the selection would give
        // 20 instead of 12. The grid runs from 26 May to 6 July, so 12 occurs once.
        using var f = new PickerFixture(new DateTime(2024, 6, 12), new DateTime(2024, 6, 20));
        var marked = f.Cells(f.Calendar.dayPanel).Where(c => c.View.Require(DatePickerLayout.TodayMarkName).ActiveSelf)
            .Select(c => c.View.Require("Text").RequireComponent<Text>().Value).ToArray();
        Assert.Equal(["12"], marked);
    }

    [Fact]
    public void A_next_month_cell_in_December_selects_January_of_the_next_year_and_closes_the_host()
    {
        using var f = new PickerFixture(new DateTime(2026, 5, 1), new DateTime(2023, 12, 10));
        var texts = f.Texts(f.Calendar.dayPanel);
        // This grid has two cells labelled 1, for 1 December and 1 January. The last one belongs
        // to the next month.
        int jan1 = Array.LastIndexOf(texts, "1");
        f.TapCell(f.Calendar.dayPanel, jan1);
        Assert.Equal(new DateTime(2024, 1, 1), f.Calendar.SelectedDate);
        Assert.Equal("2024.01.01", f.Birth.calendarDate);
        Assert.False(f.HostShown);
    }

    /// <summary>
    /// Today is in 2024, so Next works from a date in 2022, judged by the year before the move:
    /// December 2022 may still step into January 2023. From 2023 or 2024 it leaves the date as it
    /// is. Prev moves in both of its rows and shortens the day where it must, as from 31 March to
    /// 29 February.
    /// </summary>
    [Theory]
    [InlineData("2022-12-15", "Next", "2023-01-15")]
    [InlineData("2023-01-31", "Next", "2023-01-31")]
    [InlineData("2023-12-15", "Next", "2023-12-15")]
    [InlineData("2024-03-10", "Next", "2024-03-10")]
    [InlineData("2024-03-31", "Prev", "2024-02-29")]
    [InlineData("2023-01-15", "Prev", "2022-12-15")]
    public void Next_moves_only_while_the_year_is_two_or_more_before_the_current_year(string from, string button, string expected)
    {
        using var f = new PickerFixture(new DateTime(2024, 6, 1), DateTime.Parse(from));
        f.Press("NavPanel/" + button);
        var want = DateTime.Parse(expected);
        Assert.Equal(want, f.Calendar.SelectedDate);
        Assert.Equal(want.ToString("yyyy.MM.dd"), f.DateLine);
    }

    [Fact]
    public void Year_page_shows_sixteen_years_and_previous_moves_a_whole_page()
    {
        using var f = new PickerFixture(new DateTime(2024, 6, 1), new DateTime(2024, 6, 1));
        f.ZoomTo(2);
        // Sixteen cells ending with 2024 begin at 2024 - 15 = 2009, so index 15 holds the selected
        // year and carries its picture.
        Assert.Equal(Enumerable.Range(2009, 16).Select(y => y.ToString()), f.Texts(f.Calendar.yearPanel));
        Assert.Equal("2009 - 2024", f.NavText);
        Assert.Equal(f.Calendar.currentMonthImg!.Color, PictureColor(f.Cells(f.Calendar.yearPanel)[15]));

        f.Press("NavPanel/Prev");

        // On the year page Prev goes back sixteen years, not one month: 2024 - 16 = 2008, which
        // again stands last on its page.
        Assert.Equal(2008, f.Calendar.SelectedDate.Year);
        Assert.Equal(Enumerable.Range(1993, 16).Select(y => y.ToString()), f.Texts(f.Calendar.yearPanel));
        Assert.Equal("1993 - 2008", f.NavText);
    }

    [Fact]
    public void Shrink_without_animation_toggles_at_once_and_zooms_are_ignored_while_collapsed()
    {
        using var f = new PickerFixture(new DateTime(2024, 6, 1), new DateTime(2022, 3, 10), animate: false);
        var body = f.Calendar.completePanel!;

        // With animation off the change is complete when the call returns, so no frame is run
        // before the checks. Only the height is scaled to 0; the other two axes stay at 1.
        f.Calendar.Shrink();
        Assert.False(body.isFull);
        Assert.Equal(new Vector3(1, 0, 1), body.View.Rect.LocalScale);

        // ZoomIn is the step from days to months. If the collapsed calendar obeyed it, the panel
        // would be month and the bar would show only the year.
        f.Calendar.ZoomIn();
        Assert.Equal(ActivePanel.day, f.Calendar.CurrentPanel);
        Assert.Equal("március 2022", f.NavText);
        // The bar still pages the hidden panels.
        f.Press("NavPanel/Next");
        Assert.Equal("április 2022", f.NavText);

        // The same call opens the body again, and the scale and the alpha must both be back at 1.
        f.Calendar.Shrink();
        Assert.True(body.isFull);
        Assert.Equal(Vector3.One, body.View.Rect.LocalScale);
        Assert.Equal(1f, body.View.RequireComponent<CanvasGroup>().Alpha);
    }

    [Fact]
    public void Collapse_animates_with_ease_out_over_one_second()
    {
        using var f = new PickerFixture(new DateTime(2024, 6, 1));
        var body = f.Calendar.completePanel!;
        f.Press("Header/Collapse");
        Assert.True(body.isRunning);
        f.Test.Advance(0.5f - f.Test.FrameSeconds);
        // Quadratic ease-out: three quarters of the way at half time.
        Assert.InRange(body.View.Rect.LocalScale.Y, 0.2f, 0.3f);
        f.Test.Advance(0.6f);
        Assert.False(body.isFull);
        Assert.False(body.isRunning);
        Assert.Equal("+", f.Test.TextOf(PickerFixture.Card + "/Header/Collapse"));
    }

    [Fact]
    public void A_click_while_a_zoom_runs_is_not_queued()
    {
        using var f = new PickerFixture(new DateTime(2024, 6, 1), new DateTime(2024, 3, 5));
        var monthTweens = f.Calendar.month!;
        var group = monthTweens.View.RequireComponent<CanvasGroup>();
        f.Press("NavPanel/Info");
        f.Test.Advance(0.3f);
        Assert.True(monthTweens.isRunning);
        // An alpha strictly between the ends proves that the next call arrives in the middle of
        // the zoom.
        Assert.InRange(group.Alpha, 0.05f, 0.95f);

        // Despite its name, ZoomOut leads from the months back to the days, undoing what the press
        // on the bar began.
        f.Calendar.ZoomOut();

        // Only the panel state and the redraw happen; the zoom-in finishes and nothing follows it.
        Assert.Equal(ActivePanel.day, f.Calendar.CurrentPanel);
        Assert.Equal("március 2024", f.NavText);
        // Two seconds would also leave room for a queued second animation. The month page is still
        // fully visible afterwards although the panel state says day, so none ran.
        f.Test.Advance(2f);
        Assert.Equal(1f, group.Alpha);
        Assert.True(monthTweens.isSmall);
        Assert.Equal(Vector3.One, monthTweens.View.Rect.LocalScale);
    }

    [Fact]
    public void With_the_hungarian_culture_fixed_the_names_are_hungarian()
    {
        using var f = new PickerFixture(new DateTime(2024, 6, 1), new DateTime(2024, 3, 5));
        Assert.Equal("március 2024", f.NavText);
        Assert.Equal("jan.", f.Texts(f.Calendar.monthPanel)[0]);
        Assert.Equal("dec.", f.Texts(f.Calendar.monthPanel)[11]);
        Assert.False(f.Test.IsVisible(PickerFixture.Card + "/Header/NamesProblem"));
    }

    [Fact]
    public void Without_culture_data_the_picker_says_so_at_start_instead_of_showing_wrong_names()
    {
        using var host = new Regrip.Testing.TestHost(new DateTime(2024, 6, 1, 10, 0, 0));
        // The source is replaced on the type, not on one calendar, and before the first frames, so
        // the calendar meets the failure as it starts.
        HungarianCalendarNames.UseSource(() => throw new System.Globalization.CultureNotFoundException("hu-HU"));
        var (calendar, birth, _) = DatePickerBuilder.BuildDemo(host.Scene);
        calendar.namesCulture = HungarianCalendarNames.CultureName;
        calendar.SelectedDate = new DateTime(2024, 3, 5);

        host.RunFrames();
        host.Press("DatePickerDemo/BirthDate/Box");

        // The failure is logged once, even though the bar, the month cells and the weekday row all
        // go without names.
        Assert.Single(host.Logs.Lines, l => l.StartsWith("Error Calendar: Calendar names unavailable"));
        Assert.True(host.IsVisible(PickerFixture.Card + "/Header/NamesProblem"));
        Assert.Equal(HungarianCalendarNames.UnavailableMessage, host.TextOf(PickerFixture.Card + "/Header/NamesProblem"));
        // Numbers take the place of month names: 2024.03 in the bar and 02 for the cell at index
        // 1. Weekdays have no such substitute and stay empty.
        Assert.Equal("2024.03", host.TextOf(PickerFixture.Card + "/NavPanel/Info"));
        Assert.Equal("02", calendar.monthPanel!.CalendarCells![1].View.Require("Text").RequireComponent<Text>().Value);
        Assert.All(calendar.weekdayPanel!.CalendarCells!, c => Assert.Equal("", c.View.Require("Text").RequireComponent<Text>().Value));
    }

    [Fact]
    public void The_day_page_is_what_is_drawn_at_start_and_the_month_page_after_a_zoom()
    {
        using var f = new PickerFixture(new DateTime(2024, 6, 1), new DateTime(2024, 3, 5));
        // Hidden pages hold their labels too, so reading cells cannot tell which page is seen;
        // only a draw can. Each label tested stands for one page: 31 for days, jan. for months and
        // 2009 for years.
        var texts = f.Test.Draw().Texts.ToList();
        Assert.Contains("2024.03.05", texts);
        Assert.Contains("31", texts);
        Assert.DoesNotContain("jan.", texts);
        Assert.DoesNotContain("2009", texts);

        f.ZoomTo(1);
        var calls = f.Test.Draw().Calls;
        Assert.Contains(calls, c => c.Kind == "text" && c.Text == "jan." && c.Alpha == 1f);
        Assert.DoesNotContain(calls, c => c.Text == "2009");
    }

    [Fact]
    public void With_panels_flagged_as_shown_the_first_zoom_only_moves_the_panel_state()
    {
        using var f = new PickerFixture(new DateTime(2024, 6, 1), new DateTime(2024, 3, 5));
        // A panel without startZoomedOut keeps the default flags: "shown" and not running.
        var plain = new PickerTweens();
        Assert.True(plain.isSmall && plain.isFull && !plain.isRunning);

        // isSmall set to true marks the month panel as already shown, so the press finds nothing
        // to animate and changes only the state and the bar.
        f.Calendar.month!.isSmall = true;
        f.Press("NavPanel/Info");
        Assert.Equal(ActivePanel.month, f.Calendar.CurrentPanel);
        Assert.False(f.Calendar.month.isRunning);
        Assert.Equal("2024", f.NavText);
    }

    [Fact]
    public void Starting_collapsed_hides_the_body_until_expanded()
    {
        using var host = new Regrip.Testing.TestHost(new DateTime(2024, 6, 1, 10, 0, 0));
        var (calendar, _, _) = DatePickerBuilder.BuildDemo(host.Scene);
        // This has to be set before the first frames, since the calendar takes its starting state
        // from it. Opening the host afterwards does not expand the body.
        calendar.startCalOpen = false;
        host.RunFrames();
        host.Press("DatePickerDemo/BirthDate/Box");
        var body = calendar.completePanel!;
        Assert.False(body.isFull);
        Assert.Equal(0f, body.View.Rect.LocalScale.Y);
        Assert.Equal("+", host.TextOf(PickerFixture.Card + "/Header/Collapse"));

        host.Press(PickerFixture.Card + "/Header/Collapse");
        host.Advance(1.1f);
        Assert.True(body.isFull);
        Assert.Equal(1f, body.View.Rect.LocalScale.Y);
        Assert.Equal(1f, body.View.RequireComponent<CanvasGroup>().Alpha);
    }
}
