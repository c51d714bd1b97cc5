using Regrip.App.DatePicker;
using Regrip.App.Localization;
using Regrip.App.Tests.Account;

namespace Regrip.App.Tests.DatePicker;

/// <summary>The calendar in the account forms: names and week start of the program's language, opening date, labels that follow the grid.</summary>
public class CalendarLanguageTests
{
    private const string Card = "CalendarHost/Calendar";

    private static string[] Texts(DatePickerLayout? panel)
        => panel!.CalendarCells!.Select(c => c.View.Require("Text").RequireComponent<Regrip.Platform.UI.Text>().Value).ToArray();

    [Theory]
    // 1 December 2026 is a Tuesday: an English week starts on Sunday 29 November, a German one on Monday 30 November.
    [InlineData(Languages.English, "December 2026", "Sun Mon Tue Wed Thu Fri Sat", "29", "Dec", "December")]
    [InlineData(Languages.German, "Dezember 2026", "Mo Di Mi Do Fr Sa So", "30", "Dez", "Dezember")]
    public void Names_and_the_first_week_day_follow_the_programs_language(Languages language, string nav, string weekDays, string firstCell, string shortDecember, string december)
    {
        using var a = new AccountHost(now: new DateTime(2026, 12, 30, 10, 0, 0)).Launch();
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
        a.FillRegistration("Anna", "anna@example.com", "12345678", new DateTime(1980, 5, 3));
        var calendar = Calendar.Instance!;

        // The birth date again: its own month.
        a.Host.Press("Screens/REGISTER/Body/BirthDate/Box");
        Assert.Equal(new DateTime(1980, 5, 3), calendar.SelectedDate);
        Assert.Equal("May 1980", a.Host.TextOf(Card + "/NavPanel/Info"));
        calendar.View.Parent!.GetComponent<CalendarHelper>()!.Close();

        // The surgery field has no date yet: today, not the birth date's year.
        a.Show(ScreenType.REGISTER_DATA);
        a.Host.Press("Screens/REGISTER_DATA/Body/DateSurgery/Box");
        Assert.Equal(new DateTime(2026, 12, 30), calendar.SelectedDate);
        Assert.Equal("2026.12.30", a.Host.TextOf(Card + "/Header/SelectedDate"));
        Assert.Equal(ActivePanel.day, calendar.CurrentPanel);
    }

    [Fact]
    public void A_birth_date_field_without_a_date_opens_decades_back_and_the_year_list_reaches_any_living_patient()
    {
        using var a = new AccountHost(now: new DateTime(2026, 12, 30, 10, 0, 0)).Launch();
        a.Show(ScreenType.REGISTER);
        a.Host.Press("Screens/REGISTER/Body/BirthDate/Box");
        Assert.Equal(1976, Calendar.Instance!.SelectedDate.Year);
        var setter = a.Host.View(Card + "/YearList").RequireComponent<CalendarYearSetter>();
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
        a.Host.Press(Card + "/Header/YearSelect");
        a.Host.Press(Card + "/YearList/Area/Entries/1980");
        a.Host.Press(Card + "/Header/MonthSelect");
        a.Host.Press(Card + "/MonthList/Area/May");

        var calendar = Calendar.Instance!;
        Assert.Equal((1980, 5), (calendar.SelectedDate.Year, calendar.SelectedDate.Month));
        Assert.Equal("May 1980", a.Host.TextOf(Card + "/NavPanel/Info"));
        Assert.StartsWith("1980.05.", a.Host.TextOf(Card + "/Header/SelectedDate"));
        Assert.Equal("1980", a.Host.TextOf(Card + "/Header/YearSelect"));
        Assert.Equal("May", a.Host.TextOf(Card + "/Header/MonthSelect"));
        // 1 May 1980 was a Thursday: four days of April lead in from Sunday.
        Assert.Equal(["27", "28", "29", "30", "1"], Texts(calendar.dayPanel)[..5]);

        // Paging on keeps the pills in step with the grid.
        a.Host.Press(Card + "/NavPanel/Prev");
        Assert.Equal("April", a.Host.TextOf(Card + "/Header/MonthSelect"));
        Assert.Equal("April 1980", a.Host.TextOf(Card + "/NavPanel/Info"));
    }
}
