using System.Globalization;
using Regrip.Platform.Engine;

namespace Regrip.App.DatePicker;

/// <summary>
/// The calendar's host view. One receiver at a time: the field that opened it last gets the picked
/// date as "yyyy.MM.dd", and the host closes.
/// </summary>
public sealed class CalendarHelper : Component
{
    public Action<string>? onDateSetted;

    public void Open(Action<string> callback)
    {
        onDateSetted = callback;
        View.SetActive(true);
    }

    public void Close() => View.SetActive(false);

    public void SetCalendar(DateTime date)
    {
        onDateSetted?.Invoke(DayDates.ToText(date));
        Close();
    }
}
