using System.Globalization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.DatePicker;

/// <summary>A label that shows the calendar's year when it starts.</summary>
public sealed class CalendarYearHelper : Component
{
    public Text? currentYear;

    protected override void OnStarted()
    {
        var cal = Calendar.Instance;
        if (cal != null && currentYear != null) currentYear.Value = cal.SelectedDate.Year.ToString(CultureInfo.InvariantCulture);
    }
}
