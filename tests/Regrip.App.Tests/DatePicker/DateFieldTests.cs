/*
 * Checks how the date fields, the month and year lists and the date labels work with one shared
 * calendar. Pressing a field's box opens the host and makes that field the receiver of the next
 * chosen day, which closes the host again. The lists and labels follow the same selected date, so
 * a choice made in a list must also show in the bar and the header. PickerFixture has already
 * opened the host from the birth-date field, so tests of the surgery field close it first.
 */
using Regrip.App.DatePicker;
using Regrip.App.Scene;
using Regrip.Platform.UI;

namespace Regrip.App.Tests.DatePicker;

public class DateFieldTests
{
    private const string MonthList = PickerFixture.Card + "/MonthList";
    private const string YearList = PickerFixture.Card + "/YearList";

    [Fact]
    public void Only_the_field_that_opened_the_host_last_receives_the_date()
    {
        using var f = new PickerFixture(new DateTime(2026, 5, 1), new DateTime(2010, 5, 20));
        Assert.True(f.HostShown);
        // The birth-date field opened the host and got no date, so it must still be empty at the
        // end, with its hint showing.
        f.Press("Header/Close");
        Assert.False(f.HostShown);

        f.Test.Press("DatePickerDemo/SurgeryDate/Box");
        var texts = f.Texts(f.Calendar.dayPanel);
        // IndexOf takes the first cell labelled 3. May 2010 begins on a Saturday, so the six cells
        // before the 1st hold 25 to 30 April and none of them is a 3.
        f.TapCell(f.Calendar.dayPanel, Array.IndexOf(texts, "3"));

        Assert.False(f.HostShown);
        Assert.Equal("2010.05.03", f.Surgery.calendarDate);
        Assert.Equal("2010.05.03", f.Test.TextOf("DatePickerDemo/SurgeryDate/Box/DateText"));
        Assert.Equal(DatePickerColors.Text, f.Surgery.dateText!.Color);
        Assert.Equal(60f, f.Surgery.dateText.FontSize);
        Assert.Equal("", f.Birth.calendarDate);
        Assert.Equal("", f.Test.TextOf("DatePickerDemo/BirthDate/Box/DateText"));
        Assert.True(f.Test.IsVisible("DatePickerDemo/BirthDate/Box/Hint"));
        Assert.False(f.Test.IsVisible("DatePickerDemo/SurgeryDate/Box/Hint"));
    }

    [Fact]
    public void ResetDate_empties_the_field_and_keeps_its_colour_and_size()
    {
        using var f = new PickerFixture(new DateTime(2026, 5, 1), new DateTime(2010, 5, 20));
        // Both values are moved away from those the field starts with, so a reset that fell back
        // to the starting look would be noticed.
        f.Surgery.targetColor = DatePickerColors.Success;
        f.Surgery.fontSizeMax = 48;
        f.Press("Header/Close");
        f.Test.Press("DatePickerDemo/SurgeryDate/Box");
        f.TapCell(f.Calendar.dayPanel, Array.IndexOf(f.Texts(f.Calendar.dayPanel), "20"));
        Assert.Equal("2010.05.20", f.Surgery.calendarDate);

        f.Surgery.ResetDate();

        Assert.Equal("", f.Surgery.calendarDate);
        Assert.Equal("", f.Test.TextOf("DatePickerDemo/SurgeryDate/Box/DateText"));
        Assert.True(f.Test.IsVisible("DatePickerDemo/SurgeryDate/Box/Hint"));
        Assert.Equal(DatePickerColors.Success, f.Surgery.dateText!.Color);
        Assert.Equal(48f, f.Surgery.dateText.FontSize);
    }

    [Theory]
    [InlineData(2024, 29)]
    [InlineData(2023, 28)]
    public void Choosing_February_from_the_31st_of_January_takes_the_last_day(int year, int day)
    {
        using var f = new PickerFixture(new DateTime(2026, 5, 1), new DateTime(year, 1, 31));
        // The button and the list write month names with a capital, while the bar shows them in
        // lower case; hence Február here and február in the bar.
        Assert.Equal("Január", f.Test.TextOf(PickerFixture.Card + "/Header/MonthSelect"));
        var navBefore = f.NavText;
        f.Press("Header/MonthSelect");
        Assert.True(f.Test.IsVisible(MonthList));
        // Only active children count as entries. They begin with January, so index 1 is February.
        var entry = f.Test.View(MonthList + "/Area").Children.Where(c => c.ActiveSelf).ElementAt(1);
        Assert.Equal("Február", f.Test.TextOf(entry.Path));

        f.Tap(entry);

        Assert.Equal(new DateTime(year, 2, day), f.Calendar.SelectedDate);
        Assert.False(f.Test.IsVisible(MonthList));
        Assert.Equal("Február", f.Test.TextOf(PickerFixture.Card + "/Header/MonthSelect"));
        Assert.Equal("Február", f.Test.TextOf(MonthList + "/Title"));
        // The grid, the bar and the date line all follow the list's choice.
        Assert.Equal(day.ToString(), f.Texts(f.Calendar.dayPanel).Last(t => t == day.ToString()));
        Assert.NotEqual(navBefore, f.NavText);
        Assert.Equal($"február {year}", f.NavText);
        Assert.Equal($"{year}.02.{day}", f.DateLine);
    }

    [Fact]
    public void Year_list_runs_from_this_year_down_fifty_years_and_jumps_the_calendar()
    {
        // The fixture calls this delegate before the first frames, so the list is built with the
        // shorter range.
        using var f = new PickerFixture(new DateTime(2024, 6, 1), new DateTime(2024, 2, 29), buildYears: s => s.yearsBack = CalendarYearSetter.ShortListYearsBack);
        var setter = f.Test.View(YearList).RequireComponent<CalendarYearSetter>();
        // Both ends count: from 2024 down to 2024 - 50 = 1974 makes 51 years, newest first.
        Assert.Equal(Enumerable.Range(1974, 51).Reverse(), setter.years);
        var entries = f.Test.View(YearList + "/Area/Entries").Children.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(51, entries.Count);
        Assert.Equal("2024", f.Test.TextOf(entries[0].Path));
        Assert.Equal("1974", f.Test.TextOf(entries[^1].Path));

        f.Press("Header/YearSelect");
        // Index 1 is 2023, which has no 29 February, so the day drops to 28.
        f.Tap(entries[1]);
        Assert.Equal(new DateTime(2023, 2, 28), f.Calendar.SelectedDate);
        Assert.Equal("2023", f.Test.TextOf(PickerFixture.Card + "/Header/YearSelect"));
        Assert.Equal("2023", f.Test.TextOf(YearList + "/Title"));
        Assert.False(f.Test.IsVisible(YearList));

        // The bottom entry is SetYear(0): the first year of the list.
        f.Press("Header/YearSelect");
        // The button is clicked directly instead of being tapped at its place on the screen, so
        // the last entry need not be in view.
        Assert.True(entries[^1].RequireComponent<Button>().Click());
        Assert.Equal(new DateTime(1974, 2, 28), f.Calendar.SelectedDate);
    }

    [Fact]
    public void Month_and_year_labels_show_the_calendar_date_when_they_start()
    {
        using var f = new PickerFixture(new DateTime(2026, 5, 1), new DateTime(2019, 11, 4));
        var page = f.Test.Scene.Find("DatePickerDemo")!;
        var setter = f.Test.View(MonthList).RequireComponent<CalendarMonthSetter>();
        var monthLabel = page.AddChild("MonthLabel").AddComponent(new Text());
        var yearLabel = page.AddChild("YearLabel").AddComponent(new Text());
        monthLabel.View.AddComponent(new CalendarMonthHelper { currentMonth = monthLabel, monthSetter = setter });
        yearLabel.View.AddComponent(new CalendarYearHelper { currentYear = yearLabel });
        // The labels join a page that is already running, and these frames start them. No date is
        // chosen afterwards, so they must read the calendar's date by themselves.
        f.Test.RunFrames();
        Assert.Equal("November", monthLabel.Value);
        Assert.Equal("2019", yearLabel.Value);
    }
}
