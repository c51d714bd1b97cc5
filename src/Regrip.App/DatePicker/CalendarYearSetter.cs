using System.Globalization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.DatePicker;

/// <summary>
/// A list of years, newest first, that jumps the calendar to the chosen year. It reaches
/// <see cref="yearsBack"/> years back: far enough for the birth year of any living patient (a
/// scene may set <see cref="ShortListYearsBack"/>, the list's original fifty years).
/// </summary>
public sealed class CalendarYearSetter : Component
{
    public const int DefaultYearsBack = 120;
    public const int ShortListYearsBack = 50;

    public int yearsBack = DefaultYearsBack;

    public Text? currentYear, currentYearText2;
    public List<int> years = new();
    public View? yearDropDown;
    public View? calendarTemplate;
    public View? calendarTemplateParent;
    private int startYear;
    private Calendar? followed;

    protected override void OnDestroyed()
    {
        if (followed != null) followed.Redrawn -= FollowCalendar;
    }

    // Opened at the selected year, not at the top of a long list.
    protected override void OnShown()
    {
        var cal = Calendar.Instance;
        var grid = calendarTemplateParent?.GetComponent<GridLayoutGroup>();
        var scroll = calendarTemplateParent?.Parent?.GetComponent<ScrollRect>();
        if (cal == null || grid == null || scroll == null || scroll.Content == null) return;
        int position = years.IndexOf(cal.SelectedDate.Year);
        if (position < 0) return;
        grid.Layout();
        float rowHeight = grid.CellSize.Y + grid.Spacing.Y;
        float viewport = scroll.View.Rect.Size.Y;
        float overflow = scroll.Content.Size.Y - viewport;
        if (overflow <= 0) return;
        float top = position / Math.Max(1, grid.ConstraintCount) * rowHeight - (viewport - rowHeight) / 2;
        scroll.NormalizedPosition = new System.Numerics.Vector2(scroll.NormalizedPosition.X, 1 - Math.Clamp(top / overflow, 0, 1));
    }

    private void FollowCalendar()
    {
        if (Calendar.Instance is { } cal) ShowYear(cal.SelectedDate.Year);
    }

    protected override void OnStarted()
    {
        startYear = Clock.Today.Year - yearsBack;
        var cal = Calendar.Instance;
        if (cal != null)
        {
            ShowYear(cal.SelectedDate.Year);
            followed = cal;
            cal.Redrawn += FollowCalendar;
        }
        for (int n = yearsBack; n >= 0; n--)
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
        // The grid, the bar and the date line all follow the new year.
        cal.ShowSelected(new DateTime(y, s.Month, Math.Min(s.Day, DateTime.DaysInMonth(y, s.Month))));
        ShowYear(y);
    }

    private void ShowYear(int y)
    {
        var text = y.ToString(CultureInfo.InvariantCulture);
        if (currentYear != null) currentYear.Value = text;
        if (currentYearText2 != null) currentYearText2.Value = text;
    }
}
