namespace Regrip.App.DatePicker;

/// <summary>The header of week-day names, from the language's first week day.</summary>
public sealed class WeekDayLayout : DatePickerLayout
{
    public override void setupCells(DateTime now)
    {
        getCells();
        var names = calendar?.Names ?? CalendarNames.For(Localization.Languages.English);
        for (int i = 0; i < CalendarCells!.Length; i++)
            SetCell(CalendarCells[i], names.AbbreviatedDay((DayOfWeek)(((int)names.FirstDayOfWeek + i) % 7)), null, actualEntryImg, false);
    }
}
