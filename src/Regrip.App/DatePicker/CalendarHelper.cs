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
    /// <summary>The calendar shown in the host (set by the scene).</summary>
    public Calendar? calendar;

    public void Open(Action<string> callback)
    {
        onDateSetted = callback;
        View.SetActive(true);
    }

    /// <summary>Opens on <paramref name="date"/>, the day panel in front.</summary>
    public void Open(Action<string> callback, DateTime date, bool mayBeFuture)
    {
        onDateSetted = callback;
        View.SetActive(true);
        if (calendar == null) return;
        calendar.nextIntoFuture = mayBeFuture;
        // Before the calendar's first start this only sets the date its start draws.
        calendar.ShowDate(date);
    }

    public void Close() => View.SetActive(false);

    public void SetCalendar(DateTime date)
    {
        onDateSetted?.Invoke(DayDates.ToText(date));
        Close();
    }
}
