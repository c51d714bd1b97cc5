using System.Globalization;
using Microsoft.Extensions.Logging;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.DatePicker;

/// <summary>
/// The calendar: a day, a month and a year panel over a week-day header, a navigation bar and the
/// selected-date line. Picking a year or a month zooms back toward the days; picking a day hands the
/// date to the day panel's <see cref="CalendarHelper"/>.
/// </summary>
public sealed class Calendar : Component
{
    private static readonly ResettableStatic<Calendar?> instance = new();

    /// <summary>The calendar created last.</summary>
    public static Calendar? Instance => instance.Value;

    public DatePickerLayout? dayPanel, monthPanel, yearPanel, weekdayPanel;
    public PickerTweens? year, month;
    public PickerTweens? completePanel;
    public View? NavPanel;
    public Text? NavPanelInfoText;
    public Text? SelectedDateText;
    /// <summary>Shows why the Hungarian names are missing; hidden while they are there.</summary>
    public Text? NamesProblemText;
    public CalendarFont? calendarFont;
    public bool startCalOpen = true;
    public PickerPicture? actualMonthImg, otherMonthImg, currentMonthImg, navBarImg;
    public Color fontActiveColor = Color.Black;
    public Color fontDeactiveColor = new(0.6f, 0.6f, 0.6f);
    public Color spacingColor = Color.White;
    public int horizSpacing, vertSpacing;
    public bool zoomAnimation = true, hideAnimation = true;
    /// <summary>A culture whose names the calendar always shows ("hu-HU"); empty: the program's language.</summary>
    public string namesCulture = "";
    /// <summary>The next button may move past the current year (set by the field that opens the calendar).</summary>
    public bool nextIntoFuture;

    /// <summary>After every full redraw (navigation, zoom, a pick, <see cref="ShowDate"/>): the month and year pills follow.</summary>
    public event Action? Redrawn;

    private DateTime selectedDate;
    private bool hasDate;
    private ActivePanel activePanel = ActivePanel.day;

    public ActivePanel CurrentPanel => activePanel;

    private bool started;

    /// <summary>The names and week start in use now.</summary>
    public CalendarNames Names
    {
        get
        {
            if (namesCulture.Length == 0)
                return CalendarNames.For(LanguageSystem.Instance?.CurrentLanguage ?? Localization.Languages.English);
            if (namesCulture == HungarianCalendarNames.CultureName)
                return HungarianCalendarNames.Culture is { } hu ? new CalendarNames(hu, capitalise: false, DayOfWeek.Sunday) : CalendarNames.Unavailable;
            try { return new CalendarNames(CultureInfo.GetCultureInfo(namesCulture), capitalise: false, DayOfWeek.Sunday); }
            catch (CultureNotFoundException) { return CalendarNames.Unavailable; }
        }
    }

    /// <summary>
    /// Opens on <paramref name="date"/>: the day panel in front, expanded, every label (grid, bar,
    /// date line, pills) showing that date.
    /// </summary>
    public void ShowDate(DateTime date)
    {
        SetSelectedDateOnly(date);
        if (!started) return;
        if (completePanel != null && !completePanel.isFull) completePanel.ShrinkOut(false);
        if (activePanel == ActivePanel.year) year?.ZoomOut(false);
        if (activePanel != ActivePanel.day) month?.ZoomOut(false);
        activePanel = ActivePanel.day;
        Redraw();
    }

    /// <summary>A new date from outside the grid (the month or year list): everything follows it.</summary>
    public void ShowSelected(DateTime date)
    {
        SetSelectedDateOnly(date);
        Redraw();
    }

    private void Redraw()
    {
        setupCells();
        setNavPanel();
        setSelectedDateText();
    }

    /// <summary>The selected date; writing it redraws the cells only (not the bar or the date line).</summary>
    public DateTime SelectedDate
    {
        get => selectedDate;
        set
        {
            SetSelectedDateOnly(value);
            setupCells();
        }
    }

    internal void SetSelectedDateOnly(DateTime value)
    {
        selectedDate = value.Date;
        hasDate = true;
    }

    protected override void OnCreated()
    {
        instance.Value = this;
        if (!hasDate) SetSelectedDateOnly(Clock.Today);
    }

    protected override void OnStarted()
    {
        if (!startCalOpen) completePanel?.startShrunk();
        activePanel = ActivePanel.day;
        ReportMissingNames();
        setFont();
        setTheme();
        yearPanel?.createCells("Year");
        monthPanel?.createCells("Month");
        dayPanel?.createCells("Day");
        weekdayPanel?.createCells("WeekDay");
        setupCells();
        setNavPanel();
        setSelectedDateText();
        started = true;
    }

    private void ReportMissingNames()
    {
        if (namesCulture != HungarianCalendarNames.CultureName) return;
        var problem = HungarianCalendarNames.Problem;
        HungarianCalendarNames.ReportIfMissing(Services.CreateLogger("Calendar"));
        if (NamesProblemText != null)
        {
            NamesProblemText.Value = problem == null ? "" : HungarianCalendarNames.UnavailableMessage;
            NamesProblemText.View.SetActive(problem != null);
        }
    }

    public void setupCells()
    {
        yearPanel?.setupCells(selectedDate);
        monthPanel?.setupCells(selectedDate);
        dayPanel?.setupCells(selectedDate);
        weekdayPanel?.setupCells(selectedDate);
    }

    public void setFont()
    {
        if (calendarFont == null) return;
        var labels = new List<Text>();
        View.GetComponentsInChildren(labels, includeInactive: false);
        foreach (var t in labels) calendarFont.ApplyTo(t);
    }

    public void setTheme()
    {
        foreach (var p in Panels())
        {
            p.setSprites(current: currentMonthImg, actual: actualMonthImg, other: otherMonthImg);
            p.setFontColors(active: fontActiveColor, deactive: fontDeactiveColor);
        }
        dayPanel?.setSpacing(horizSpacing, vertSpacing, spacingColor);
        monthPanel?.setSpacing(horizSpacing, vertSpacing, spacingColor);
        yearPanel?.setSpacing(horizSpacing, vertSpacing, spacingColor);
    }

    private IEnumerable<DatePickerLayout> Panels()
    {
        if (yearPanel != null) yield return yearPanel;
        if (monthPanel != null) yield return monthPanel;
        if (dayPanel != null) yield return dayPanel;
        if (weekdayPanel != null) yield return weekdayPanel;
    }

    private DatePickerLayout? ActiveLayout => activePanel switch
    {
        ActivePanel.year => yearPanel,
        ActivePanel.month => monthPanel,
        _ => dayPanel,
    };

    private void setNavPanel()
    {
        if (NavPanelInfoText != null)
        {
            NavPanelInfoText.Value = ActiveLayout?.getInfo(selectedDate) ?? "";
            NavPanelInfoText.Color = fontActiveColor;
        }
        var bar = NavPanel?.GetComponent<Image>();
        if (bar != null)
        {
            navBarImg?.ApplyTo(bar);
            bar.Color = Color.White;
        }
        Redrawn?.Invoke();
    }

    private void setSelectedDateText()
    {
        if (SelectedDateText == null) return;
        SelectedDateText.Value = Localization.LanguageSystem.HasInstance
            ? DayDates.Display(selectedDate, Localization.LanguageSystem.Instance.CurrentLanguage)
            : DayDates.ToText(selectedDate);
        SelectedDateText.Color = fontActiveColor;
    }

    private bool IsCollapsed => completePanel != null && !completePanel.isFull;

    public void ZoomIn()
    {
        if (IsCollapsed) return;
        switch (activePanel)
        {
            case ActivePanel.day:
                month?.ZoomIn(zoomAnimation);
                activePanel = ActivePanel.month;
                break;
            case ActivePanel.month:
                year?.ZoomIn(zoomAnimation);
                activePanel = ActivePanel.year;
                break;
        }
        setupCells();
        setNavPanel();
        setSelectedDateText();
    }

    public void ZoomOut()
    {
        if (IsCollapsed) return;
        switch (activePanel)
        {
            case ActivePanel.month:
                month?.ZoomOut(zoomAnimation);
                activePanel = ActivePanel.day;
                break;
            case ActivePanel.year:
                year?.ZoomOut(zoomAnimation);
                activePanel = ActivePanel.month;
                break;
        }
        setupCells();
        setSelectedDateText();
        setNavPanel();
    }

    public void Shrink()
    {
        if (completePanel == null) return;
        if (completePanel.isFull) completePanel.ShrinkIn(hideAnimation);
        else completePanel.ShrinkOut(hideAnimation);
    }

    public void previousButtonClicked() => changeDate(-1);

    public void nextButtonClicked() => changeDate(1);

    /// <summary>
    /// Moves a page back (-1) or forward (+1). Forward moves only while the selected year lies at least
    /// two years before the current one, so the picker does not run into the future.
    /// </summary>
    public void changeDate(int direction)
    {
        int y = selectedDate.Year, n = Clock.Today.Year;
        if (direction == -1 || y < n - 1 || (nextIntoFuture && y <= n))
        {
            try
            {
                selectedDate = activePanel switch
                {
                    ActivePanel.year => selectedDate.AddYears(direction * (yearPanel == null ? 0 : yearPanel.columns * yearPanel.rows)),
                    ActivePanel.month => selectedDate.AddYears(direction),
                    _ => selectedDate.AddMonths(direction),
                };
            }
            catch (ArgumentOutOfRangeException)
            {
                // Past the first or last representable year: stay where we are.
            }
        }
        setupCells();
        setNavPanel();
        setSelectedDateText();
    }
}
