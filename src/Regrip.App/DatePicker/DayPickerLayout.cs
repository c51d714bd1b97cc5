using System.Globalization;

namespace Regrip.App.DatePicker;

/// <summary>Days of the selected month, six weeks from the first week day (the language's) on or before the 1st.</summary>
public sealed class DayPickerLayout : DatePickerLayout
{
    public CalendarHelper? calHelper;

    /// <summary>The date shown in cell <paramref name="i"/> for a selected date in <paramref name="now"/>'s month, weeks from Sunday.</summary>
    public static DateTime DateOfCell(DateTime now, int i) => DateOfCell(now, i, DayOfWeek.Sunday);

    /// <summary>The date shown in cell <paramref name="i"/>: six weeks from the <paramref name="firstDay"/> on or before the 1st.</summary>
    public static DateTime DateOfCell(DateTime now, int i, DayOfWeek firstDay)
    {
        var first = new DateTime(now.Year, now.Month, 1);
        return first.AddDays(i - ((7 + (int)first.DayOfWeek - (int)firstDay) % 7));
    }

    private DayOfWeek FirstDay => calendar?.Names.FirstDayOfWeek ?? DayOfWeek.Sunday;

    public override void setupCells(DateTime now)
    {
        getCells();
        var today = Today;
        var firstDay = FirstDay;
        for (int i = 0; i < CalendarCells!.Length; i++)
        {
            var d = DateOfCell(now, i, firstDay);
            bool selected = d == now.Date;
            bool inMonth = d.Month == now.Month && d.Year == now.Year;
            SetCell(CalendarCells[i], d.Day.ToString(CultureInfo.InvariantCulture),
                selected || inMonth ? fontActiveColor : fontDeactiveColor,
                selected ? currentEntryImg : inMonth ? actualEntryImg : otherEntryImg,
                d == today);
        }
    }

    public override void cellClicked(PickerCell cell)
    {
        if (calendar == null) return;
        var s = DateOfCell(calendar.SelectedDate, cell.Index, FirstDay);
        calendar.SetSelectedDateOnly(s);
        calendar.setupCells();
        calendar.ZoomOut();
        calHelper?.SetCalendar(s);
    }

    public override string getInfo(DateTime selected) => (calendar?.Names ?? CalendarNames.For(Localization.Languages.English)).MonthAndYear(selected);
}
