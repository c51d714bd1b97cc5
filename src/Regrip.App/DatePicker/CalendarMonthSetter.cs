using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.DatePicker;

/// <summary>
/// A list of the twelve months that jumps the calendar to the chosen month. Its names are the
/// calendar's (the program's language); <see cref="months"/> serves a calendar with a fixed culture.
/// </summary>
public sealed class CalendarMonthSetter : Component
{
    public string[] months =
    [
        "Január", "Február", "Március", "Április", "Május", "Június",
        "Július", "Augusztus", "Szeptember", "Október", "November", "December",
    ];
    public View? monthDropDown;
    public View? calendarTemplate;
    public View? calendarTemplateParent;
    public Text? currentMonth, currentMonth2;
    private readonly List<View> entries = new();
    private Calendar? followed;

    protected override void OnStarted()
    {
        var cal = Calendar.Instance;
        if (cal != null)
        {
            ShowMonth(cal.SelectedDate.Month);
            followed = cal;
            cal.Redrawn += FollowCalendar;
        }
        if (calendarTemplate == null || calendarTemplateParent == null) return;
        for (int i = 0; i < months.Length; i++)
        {
            int index = i;
            var entry = SelectorEntries.Add(calendarTemplate, calendarTemplateParent, Name(i));
            entry.GetComponent<Button>()?.OnClick.AddListener(() => SetMonth(index));
            entries.Add(entry);
        }
    }

    // The language may have changed since the entries were made.
    protected override void OnShown()
    {
        for (int i = 0; i < entries.Count; i++) SelectorEntries.Relabel(entries[i], Name(i));
    }

    protected override void OnDestroyed()
    {
        if (followed != null) followed.Redrawn -= FollowCalendar;
    }

    private void FollowCalendar()
    {
        if (Calendar.Instance is { } cal) ShowMonth(cal.SelectedDate.Month);
    }

    /// <summary>The name of month <paramref name="index"/> (January = 0) as the list shows it.</summary>
    public string Name(int index)
    {
        var cal = Calendar.Instance;
        if (cal == null || cal.namesCulture.Length > 0) return index < months.Length ? months[index] : "";
        return cal.Names.Month(index);
    }

    public void SetMonth(int index)
    {
        monthDropDown?.SetActive(false);
        var cal = Calendar.Instance;
        if (cal == null || index < 0 || index > 11) return;
        var s = cal.SelectedDate;
        int m = index + 1;
        // The grid, the bar and the date line all follow the new month.
        cal.ShowSelected(new DateTime(s.Year, m, Math.Min(s.Day, DateTime.DaysInMonth(s.Year, m))));
        ShowMonth(m);
    }

    private void ShowMonth(int month)
    {
        var name = month >= 1 && month <= 12 ? Name(month - 1) : "";
        if (currentMonth != null) currentMonth.Value = name;
        if (currentMonth2 != null) currentMonth2.Value = name;
    }
}

internal static class SelectorEntries
{
    /// <summary>Clones a list entry under its parent, names and labels it after its text and shows it.</summary>
    public static View Add(View template, View parent, string label)
    {
        var entry = template.Clone(parent);
        entry.Name = label;
        var labels = new List<Text>();
        foreach (var child in entry.Children) child.GetComponentsInChildren(labels);
        if (labels.Count > 0) labels[0].Value = label;
        entry.SetActive(true);
        return entry;
    }

    public static void Relabel(View entry, string label)
    {
        entry.Name = label;
        var labels = new List<Text>();
        foreach (var child in entry.Children) child.GetComponentsInChildren(labels);
        if (labels.Count > 0) labels[0].Value = label;
    }
}
