/*
 * Fills the picker's cells with consecutive years and turns a click back into a year by adding the
 * cell's index to the first one. setupCells has to run before cellClicked and getInfo, since both
 * work from the range it stores.
 */
using System.Globalization;

namespace Regrip.App.DatePicker;

/// <summary>A page of years: the selected year and the fifteen before it (with 16 cells).</summary>
public sealed class YearPickerLayout : DatePickerLayout
{
    private int currentYear;
    private int startYear;

    /// <summary>First year shown.</summary>
    public int StartYear => startYear;

    /// <summary>One past the last year shown.</summary>
    public int CurrentYear => currentYear;

    public override void setupCells(DateTime now)
    {
        getCells();
        startYear = now.Year - 15;
        var today = Today;
        for (int i = 0; i < CalendarCells!.Length; i++)
        {
            int y = startYear + i;
            SetCell(CalendarCells[i], y.ToString(CultureInfo.InvariantCulture), fontActiveColor,
                y == now.Year ? currentEntryImg : actualEntryImg, y == today.Year);
        }
        // Exclusive end: with 16 cells and now in 2024, the page starts at 2009 and this becomes
        // 2025, so getInfo subtracts one and shows "2009 - 2024".
        currentYear = startYear + CalendarCells.Length;
    }

    public override void cellClicked(PickerCell cell)
    {
        if (calendar == null) return;
        int year = startYear + cell.Index;
        // Pages near either end of the calendar show numbers DateTime cannot hold, such as 0 or
        // 10000; clicking one changes nothing.
        if (year < DateTime.MinValue.Year || year > DateTime.MaxValue.Year) return;
        var s = calendar.SelectedDate;
        calendar.SetSelectedDateOnly(ClampedDate(year, s.Month, s.Day));
        calendar.setupCells();
        calendar.ZoomOut();
    }

    public override string getInfo(DateTime selected)
        => startYear.ToString(CultureInfo.InvariantCulture) + " - " + (currentYear - 1).ToString(CultureInfo.InvariantCulture);
}
