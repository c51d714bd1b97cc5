/*
 * Drives the date picker through the registration forms at a fixed clock time and checks its
 * labels, its opening date and what the fields store and show. A press on a field's box opens the
 * shared Calendar.Instance; the tests then read its panels or press its lists, and compare the
 * title, the header and the day grid. The language changes how dates are written, never the stored
 * form yyyy.MM.dd.
 */
using Regrip.App.DatePicker;
using Regrip.App.Localization;
using Regrip.App.Tests.Account;

namespace Regrip.App.Tests.DatePicker;

/// <summary>The calendar in the account forms: names and week start of the program's language, opening date, labels that follow the grid.</summary>
public class CalendarLanguageTests
{
    private const string Card = "CalendarHost/Calendar";

    /// <summary>
    /// Returns the labels in cell order, so an index means a position: 0 is the first day in the
    /// grid, 11 is December in the month panel. The panel must be assigned and each cell needs a
    /// child called Text.
    /// </summary>
    private static string[] Texts(DatePickerLayout? panel)
        => panel!.CalendarCells!.Select(c => c.View.Require("Text").RequireComponent<Regrip.Platform.UI.Text>().Value).ToArray();

    [Theory]
    // 1 December 2026 is a Tuesday: both weeks start on Monday 30 November, as the menu's week strip does.
    [InlineData(Languages.English, "December 2026", "Mon Tue Wed Thu Fri Sat Sun", "30", "Dec", "December")]
    [InlineData(Languages.German, "Dezember 2026", "Mo Di Mi Do Fr Sa So", "30", "Dez", "Dezember")]
    public void Names_and_the_first_week_day_follow_the_programs_language(Languages language, string nav, string weekDays, string firstCell, string shortDecember, string december)
    {
        using var a = new AccountHost(now: new DateTime(2026, 12, 30, 10, 0, 0)).Launch();
        // Set after launch and before the form is opened, so the calendar must take its names from
        // the current language when it opens.
        LanguageSystem.Instance.SetLanguage(language);
        a.Show(ScreenType.REGISTER_DATA);
        a.Host.Press("Screens/REGISTER_DATA/Body/DateSurgery/Box");
        var calendar = Calendar.Instance!;

        Assert.Equal(nav, a.Host.TextOf(Card + "/NavPanel/Info"));
        Assert.Equal(weekDays, string.Join(" ", Texts(calendar.weekdayPanel)));
        Assert.Equal(firstCell, Texts(calendar.dayPanel)[0]);
        Assert.Equal(shortDecember, Texts(calendar.monthPanel)[11]);
        Assert.Equal(december, a.Host.TextOf(Card + "/Header/MonthSelect"));
        Assert.DoesNotContain(Texts(calendar.weekdayPanel), t => t is "V" or "Sze" or "Szo");
    }

    [Fact]
    public void Each_field_opens_at_its_own_date_or_its_own_default()
    {
        using var a = new AccountHost(now: new DateTime(2026, 12, 30, 10, 0, 0)).Launch();
        // Leaves 3 May 1980 in the birth date field, which the next press must bring back.
        a.FillRegistration("Anna", "anna@example.com", "12345678", new DateTime(1980, 5, 3));
        var calendar = Calendar.Instance!;

        // The birth date again: its own month.
        a.Host.Press("Screens/REGISTER/Body/BirthDate/Box");
        Assert.Equal(new DateTime(1980, 5, 3), calendar.SelectedDate);
        Assert.Equal("May 1980", a.Host.TextOf(Card + "/NavPanel/Info"));
        // Closed before moving on, because the same calendar serves the next field and still holds
        // the birth date.
        calendar.View.Parent!.GetComponent<CalendarHelper>()!.Close();

        // The surgery field has no date yet: today, not the birth date's year.
        a.Show(ScreenType.REGISTER_DATA);
        a.Host.Press("Screens/REGISTER_DATA/Body/DateSurgery/Box");
        // Today by the host's clock. Had the calendar kept its last selection, this would be 3 May
        // 1980.
        Assert.Equal(new DateTime(2026, 12, 30), calendar.SelectedDate);
        // Written as English writes dates; the field keeps the stored form.
        Assert.Equal("30 Dec 2026", a.Host.TextOf(Card + "/Header/SelectedDate"));
        Assert.Equal(ActivePanel.day, calendar.CurrentPanel);
    }

    [Fact]
    public void A_birth_date_field_without_a_date_opens_decades_back_and_the_year_list_reaches_any_living_patient()
    {
        using var a = new AccountHost(now: new DateTime(2026, 12, 30, 10, 0, 0)).Launch();
        a.Show(ScreenType.REGISTER);
        a.Host.Press("Screens/REGISTER/Body/BirthDate/Box");
        // Fifty years before the clock's 2026.
        Assert.Equal(1976, Calendar.Instance!.SelectedDate.Year);
        var setter = a.Host.View(Card + "/YearList").RequireComponent<CalendarYearSetter>();
        // The list runs from the current year downwards and ends 120 years back, so 2026 comes
        // first and 1906 last.
        Assert.Equal(2026, setter.years[0]);
        Assert.Equal(1906, setter.years[^1]);
        // A patient of 66 finds the birth year.
        Assert.Contains(1960, setter.years);
    }

    [Fact]
    public void After_a_year_or_a_month_from_the_lists_the_title_the_date_line_and_the_grid_agree()
    {
        using var a = new AccountHost(now: new DateTime(2026, 12, 30, 10, 0, 0)).Launch();
        a.Show(ScreenType.REGISTER);
        a.Host.Press("Screens/REGISTER/Body/BirthDate/Box");
        // Each header button opens its list, and the entry pressed there is named after the year
        // or month it sets.
        a.Host.Press(Card + "/Header/YearSelect");
        a.Host.Press(Card + "/YearList/Area/Entries/1980");
        a.Host.Press(Card + "/Header/MonthSelect");
        a.Host.Press(Card + "/MonthList/Area/May");

        var calendar = Calendar.Instance!;
        // Only year and month are compared, and the date line below only by its ending, so the
        // test does not fix which day stays selected.
        Assert.Equal((1980, 5), (calendar.SelectedDate.Year, calendar.SelectedDate.Month));
        Assert.Equal("May 1980", a.Host.TextOf(Card + "/NavPanel/Info"));
        Assert.EndsWith(" May 1980", a.Host.TextOf(Card + "/Header/SelectedDate"));
        Assert.Equal("1980", a.Host.TextOf(Card + "/Header/YearSelect"));
        Assert.Equal("May", a.Host.TextOf(Card + "/Header/MonthSelect"));
        // 1 May 1980 was a Thursday: three days of April lead in from Monday.
        Assert.Equal(["28", "29", "30", "1"], Texts(calendar.dayPanel)[..4]);

        // Paging on keeps the pills in step with the grid.
        a.Host.Press(Card + "/NavPanel/Prev");
        // One page back from May must change the month button as well as the title, not the grid
        // alone.
        Assert.Equal("April", a.Host.TextOf(Card + "/Header/MonthSelect"));
        Assert.Equal("April 1980", a.Host.TextOf(Card + "/NavPanel/Info"));
    }

    [Fact]
    public void A_date_field_writes_its_date_as_the_language_does_keeps_the_stored_form_and_says_in_words_when_it_is_empty()
    {
        using var a = new AccountHost(now: new DateTime(2026, 12, 30, 10, 0, 0)).Launch();
        LanguageSystem.Instance.SetLanguage(Languages.English);
        a.Show(ScreenType.REGISTER_DATA);
        const string field = "Screens/REGISTER_DATA/Body/DateSurgery/Box";
        Assert.Equal("Choose a date", a.Host.TextOf(field + "/Hint"));
        a.Host.Press(field);
        // Sets the date through the helper on the calendar's parent, which hands it to the field
        // that was opened last.
        Calendar.Instance!.View.Parent!.GetComponent<CalendarHelper>()!.SetCalendar(new DateTime(2026, 3, 4));
        a.Host.RunFrames();

        var invoker = a.Host.View("Screens/REGISTER_DATA/Body/DateSurgery").RequireComponent<CalendarInvoker>();
        // The stored form stays the same before and after the language change; only the visible
        // text goes from 4 Mar 2026 to 04.03.2026, without the date being picked again.
        Assert.Equal("2026.03.04", invoker.calendarDate);
        Assert.Equal("4 Mar 2026", a.Host.TextOf(field + "/DateText"));
        LanguageSystem.Instance.SetLanguage(Languages.German);
        a.Host.RunFrames();
        Assert.Equal("04.03.2026", a.Host.TextOf(field + "/DateText"));
        Assert.Equal("2026.03.04", invoker.calendarDate);
        // Another field, never given a date, so its hint is still there and must have changed
        // language too.
        Assert.Equal("Datum wählen", a.Host.TextOf("Screens/REGISTER_DATA/Body/DateCast/Box/Hint"));
    }
}
