/*
 * Copies the selected month's name from the month setter's own list into a label once, at start;
 * it does not subscribe to the calendar, so later selections leave the label unchanged.
 */
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.DatePicker;

/// <summary>A label that shows the calendar's month when it starts.</summary>
public sealed class CalendarMonthHelper : Component
{
    public Text? currentMonth;
    public CalendarMonthSetter? monthSetter;

    protected override void OnStarted()
    {
        var cal = Calendar.Instance;
        if (cal == null || currentMonth == null || monthSetter == null) return;
        int m = cal.SelectedDate.Month;
        if (m <= monthSetter.months.Length) currentMonth.Value = monthSetter.months[m - 1];
    }
}
