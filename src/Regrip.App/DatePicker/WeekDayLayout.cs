namespace Regrip.App.DatePicker;

/// <summary>The header of week-day names, Sunday first.</summary>
public sealed class WeekDayLayout : DatePickerLayout
{
    public override void setupCells(DateTime now)
    {
        getCells();
        for (int i = 0; i < CalendarCells!.Length; i++)
            SetCell(CalendarCells[i], HungarianCalendarNames.AbbreviatedDay(i % 7), null, actualEntryImg, false);
    }
}
