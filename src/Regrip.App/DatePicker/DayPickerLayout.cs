using System.Globalization;

namespace Regrip.App.DatePicker;

/// <summary>Days of the selected month, six weeks from the Sunday on or before the 1st.</summary>
public sealed class DayPickerLayout : DatePickerLayout
{
    public CalendarHelper? calHelper;

    /// <summary>The date shown in cell <paramref name="i"/> for a selected date in <paramref name="now"/>'s month.</summary>
    public static DateTime DateOfCell(DateTime now, int i)
    {
        var first = new DateTime(now.Year, now.Month, 1);
        return first.AddDays(i - (int)first.DayOfWeek);
    }

    public override void setupCells(DateTime now)
    {
        getCells();
        var today = Today;
        for (int i = 0; i < CalendarCells!.Length; i++)
        {
            var d = DateOfCell(now, i);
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
        var s = DateOfCell(calendar.SelectedDate, cell.Index);
        calendar.SetSelectedDateOnly(s);
        calendar.setupCells();
        calendar.ZoomOut();
        calHelper?.SetCalendar(s);
    }

    public override string getInfo(DateTime selected) => HungarianCalendarNames.MonthAndYear(selected);
}
