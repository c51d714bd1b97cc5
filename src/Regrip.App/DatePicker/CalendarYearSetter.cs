using System.Globalization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.DatePicker;

/// <summary>A list of the last fifty years, newest first, that jumps the calendar to the chosen year.</summary>
public sealed class CalendarYearSetter : Component
{
    public const int YearsBack = 50;

    public Text? currentYear, currentYearText2;
    public List<int> years = new();
    public View? yearDropDown;
    public View? calendarTemplate;
    public View? calendarTemplateParent;
    private int startYear;

    protected override void OnStarted()
    {
        startYear = Clock.Today.Year - YearsBack;
        var cal = Calendar.Instance;
        if (cal != null) ShowYear(cal.SelectedDate.Year);
        for (int n = YearsBack; n >= 0; n--)
        {
            int index = n;
            years.Add(startYear + n);
            if (calendarTemplate == null || calendarTemplateParent == null) continue;
            var entry = SelectorEntries.Add(calendarTemplate, calendarTemplateParent, (startYear + n).ToString(CultureInfo.InvariantCulture));
            entry.GetComponent<Button>()?.OnClick.AddListener(() => SetYear(index));
        }
    }

    public void SetYear(int index)
    {
        yearDropDown?.SetActive(false);
        var cal = Calendar.Instance;
        if (cal == null) return;
        var s = cal.SelectedDate;
        int y = startYear + index;
        if (y < DateTime.MinValue.Year || y > DateTime.MaxValue.Year) return;
        cal.SelectedDate = new DateTime(y, s.Month, Math.Min(s.Day, DateTime.DaysInMonth(y, s.Month)));
        ShowYear(y);
    }

    private void ShowYear(int y)
    {
        var text = y.ToString(CultureInfo.InvariantCulture);
        if (currentYear != null) currentYear.Value = text;
        if (currentYearText2 != null) currentYearText2.Value = text;
    }
}
