/*
 * Labels a grid of cells with months and turns a press into a new selected month, after which the
 * calendar redraws and zooms out.
 */
using System.Globalization;

namespace Regrip.App.DatePicker;

/// <summary>The twelve months of the selected year.</summary>
public sealed class MonthPickerLayout : DatePickerLayout
{
    public override void setupCells(DateTime now)
    {
        getCells();
        var today = Today;
        var names = calendar?.Names ?? CalendarNames.For(Localization.Languages.English);
        // Cells past the twelfth get an empty label, and presses on them are ignored.
        for (int i = 0; i < CalendarCells!.Length; i++)
            SetCell(CalendarCells[i], i < 12 ? names.AbbreviatedMonth(i) : "",
                fontActiveColor,
                i + 1 == now.Month ? currentEntryImg : actualEntryImg,
                now.Year == today.Year && i + 1 == today.Month);
    }

    public override void cellClicked(PickerCell cell)
    {
        if (calendar == null || cell.Index >= 12) return;
        var s = calendar.SelectedDate;
        // The day is clamped to the new month: with 31 January 2023 selected, pressing cell 1
        // selects 28 February 2023.
        calendar.SetSelectedDateOnly(ClampedDate(s.Year, cell.Index + 1, s.Day));
        calendar.setupCells();
        calendar.ZoomOut();
    }

    public override string getInfo(DateTime selected) => selected.Year.ToString(CultureInfo.InvariantCulture);
}
