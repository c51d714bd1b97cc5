/*
 * Assembles the view tree for a pop-up date picker and the form fields that open it. Build creates
 * a hidden, full-size host holding a dimmed backdrop and a card, wires the card's parts to one
 * Calendar, and returns that calendar. BuildDateField then takes the calendar, finds its host
 * through HostOf, and hands the host's helper to the field, so Build must run first. Fields given
 * the same calendar share one host. The private helpers create strips, labels, buttons and
 * templates at fixed design offsets, and two small components correct state at run time: one hides
 * the lists after they start, one keeps the collapse glyph current.
 */
using System.Numerics;
using Regrip.App.DatePicker;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Scene;

/// <summary>
/// Builds the calendar host (one per scene, shared by every date field) and date fields that open it.
/// The host starts hidden; a field's tap shows it over everything placed before it.
/// </summary>
public static class DatePickerBuilder
{
    /// <summary>
    /// The right-hand buttons are placed from this width, but the date line and pills use fixed
    /// offsets. The date line ends at 40 + 560 = 600 and the collapse button starts at CardWidth -
    /// 230 = 730, so a width under 830 would make them overlap.
    /// </summary>
    public const float CardWidth = 960f;
    /// <summary>Height of a date field's message line inside its box.</summary>
    public const float ErrorLineHeight = 44f;
    /// <summary>
    /// The header, bar and body heights, with two gaps, add up to the card height: 300 + 130 + 860
    /// + 2 x 16 = 1322. Strips are placed from the same constants, so changing one here moves
    /// everything below it.
    /// </summary>
    private const float HeaderHeight = 300f;
    private const float NavHeight = 130f;
    private const float BodyHeight = 860f;
    private const float Gap = 16f;
    /// <summary>
    /// Margin between the body's edge and its pages; it is also taken off both sides of a list's
    /// grid, leaving 960 - 48 = 912 for the columns.
    /// </summary>
    private const float CellInset = 24f;
    private const float WeekDayHeight = 90f;

    /// <summary>
    /// Creates the calendar host as the last child of <paramref name="parent"/> (stretched over it,
    /// hidden) and returns its calendar. <see cref="HostOf"/> gives the host that fields open.
    /// </summary>
    public static Calendar Build(View parent)
    {
        var host = parent.AddChild("CalendarHost");
        host.Rect.Stretch();
        // Made before the card because the backdrop and the close button both bind to its Close.
        // Its calendar is filled in near the end of this method, which is early enough because the
        // listeners run only on a tap.
        var helper = host.AddComponent(new CalendarHelper());

        // Tapping beside the card closes the picker without a choice.
        var backdrop = host.AddChild("Backdrop");
        backdrop.Rect.Stretch();
        backdrop.AddComponent(new Image { Color = DatePickerColors.Dim });
        backdrop.AddComponent(new Button()).OnClick.AddListener(helper.Close);

        // Added after the backdrop so that it lies over it; a tap on the card must not reach the
        // backdrop's close action.
        var card = host.AddChild("Calendar");
        card.Rect.SizeDelta = new Vector2(CardWidth, HeaderHeight + NavHeight + BodyHeight + 2 * Gap);
        card.AddComponent(new FitToCanvas());
        // Fills the gaps between the header, the bar and the body: the form below must not show through.
        card.AddComponent(new Image { Color = DatePickerColors.Page, Shape = ImageShape.RoundedRectangle, CornerRadius = 32 });
        // The day, month and year layouts take this calendar when they are constructed, so it has
        // to exist first; its own references to them are filled in once they are built.
        var calendar = card.AddComponent(new Calendar
        {
            startCalOpen = true,
            zoomAnimation = true,
            hideAnimation = true,
            fontActiveColor = DatePickerColors.Text,
            fontDeactiveColor = DatePickerColors.Muted,
            spacingColor = DatePickerColors.Card,
            horizSpacing = 10,
            vertSpacing = 10,
            actualMonthImg = new PickerPicture(ImageShape.RoundedRectangle, DatePickerColors.CellFill, 22),
            otherMonthImg = new PickerPicture(ImageShape.RoundedRectangle, DatePickerColors.Card, 22),
            currentMonthImg = new PickerPicture(ImageShape.RoundedRectangle, DatePickerColors.AccentSoft, 22),
            navBarImg = new PickerPicture(ImageShape.RoundedRectangle, DatePickerColors.Card, 32),
        });

        // Header: the selected date, the month and year lists, collapse and close.
        var header = Strip(card, "Header", 0, HeaderHeight, 0);
        header.AddComponent(new Image { Color = DatePickerColors.Card, Shape = ImageShape.RoundedRectangle, CornerRadius = 32 });
        var dateLine = Label(header, "SelectedDate", "", 76, DatePickerColors.Text, bold: true, TextAnchor.MiddleLeft);
        Place(dateLine, new Vector2(0, 1), new Vector2(40, -30), new Vector2(560, 110));
        // The two round buttons are 100 wide and sit at 730 to 830 and 840 to 940, which leaves 10
        // between them and 20 to the card's right edge.
        var collapse = RoundButton(header, "Collapse", "\u2013", new Vector2(CardWidth - 230, -32));
        var close = RoundButton(header, "Close", "\u00D7", new Vector2(CardWidth - 120, -32));
        close.OnClick.AddListener(helper.Close);
        var monthPill = Pill(header, "MonthSelect", new Vector2(40, -160), 330);
        var yearPill = Pill(header, "YearSelect", new Vector2(390, -160), 220);
        // Message line at the foot of the header, below the pills: it spans 250 to 294 of the 300
        // available. It stays hidden here and is handed to the calendar as NamesProblemText.
        var problem = Label(header, "NamesProblem", "", 28, DatePickerColors.Error, bold: false, TextAnchor.MiddleLeft);
        Place(problem, new Vector2(0, 1), new Vector2(40, -250), new Vector2(CardWidth - 80, 44));
        problem.View.SetActive(false);

        // Navigation bar: previous, what is shown (tap zooms out to months, then years), next.
        var nav = Strip(card, "NavPanel", HeaderHeight + Gap, NavHeight, 0);
        nav.AddComponent(new Image { Color = DatePickerColors.Card, Shape = ImageShape.RoundedRectangle, CornerRadius = 32 });
        var prev = RoundButton(nav, "Prev", "\u2039", new Vector2(25, -15));
        var next = RoundButton(nav, "Next", "\u203A", new Vector2(CardWidth - 125, -15));
        var info = nav.AddChild("Info");
        // The 140 side margins clear the arrow buttons: Prev covers 25 to 125, so the tappable
        // middle begins 15 further in, and the right side mirrors this.
        info.Rect.Stretch(140, 140, 15, 15);
        info.AddComponent(new Image { Color = DatePickerColors.Card, Shape = ImageShape.RoundedRectangle, CornerRadius = 28 });
        var infoButton = info.AddComponent(new Button());
        var infoText = Label(info, "Text", "", 50, DatePickerColors.Text, bold: true, TextAnchor.MiddleCenter);
        infoText.View.Rect.Stretch();

        // Body: week-day header and the three panels; collapses toward the bar.
        var body = Strip(card, "Body", HeaderHeight + NavHeight + 2 * Gap, BodyHeight, 0);
        body.AddComponent(new Image { Color = DatePickerColors.Card, Shape = ImageShape.RoundedRectangle, CornerRadius = 32 });
        body.AddComponent(new CanvasGroup());
        // Clips the pages to the body's rectangle, so that content scaled or moved by the tweens
        // is not drawn over the bar above.
        body.AddComponent(new RectMask());
        var completePanel = body.AddComponent(new PickerTweens());

        // Both cell templates stay active themselves and are hidden only through this inactive
        // parent. Moving one to a visible parent would make it show up as a stray cell.
        var templates = card.AddChild("Templates");
        templates.SetActive(false);
        var cellTemplate = CellTemplate(templates, "Cell", 44, interactable: true);
        var weekDayTemplate = CellTemplate(templates, "WeekDayCell", 34, interactable: false);
        // Restyles the week-day template alone; the cell template is a separate view and keeps its
        // regular weight. The name "Text" must match the child made in CellTemplate.
        weekDayTemplate.Require("Text").RequireComponent<Text>().Bold = true;
        weekDayTemplate.Require("Text").RequireComponent<Text>().Color = DatePickerColors.Muted;

        var weekDays = Strip(body, "WeekDays", CellInset, WeekDayHeight, CellInset);
        var weekdayPanel = weekDays.AddComponent(new WeekDayLayout { columns = 7, rows = 1, button = weekDayTemplate, calendar = calendar });

        float gridTop = CellInset + WeekDayHeight;
        // The grid starts under the week-day header at 24 + 90 = 114 and gets 860 - 114 - 24 = 722
        // of height.
        var days = Strip(body, "Days", gridTop, BodyHeight - gridTop - CellInset, CellInset);
        days.AddComponent(new Image { Color = DatePickerColors.Card });
        // Six rows are needed for the worst month: 31 days starting on the last week-day column
        // use 6 + 31 = 37 cells, more than the 35 that five rows give.
        var dayPanel = days.AddComponent(new DayPickerLayout { columns = 7, rows = 6, button = cellTemplate, calendar = calendar, calHelper = helper });

        // Month and year pages cover the week-day header too; they start zoomed out (hidden).
        var months = Strip(body, "Months", CellInset, BodyHeight - 2 * CellInset, CellInset);
        // This page and the year page are added after the day grid, so they lie over it, and their
        // fill hides what is beneath once they are zoomed in.
        months.AddComponent(new Image { Color = DatePickerColors.Card });
        var monthPanel = months.AddComponent(new MonthPickerLayout { columns = 3, rows = 4, button = cellTemplate, calendar = calendar });
        var monthTweens = months.AddComponent(new PickerTweens { startZoomedOut = true });

        var years = Strip(body, "Years", CellInset, BodyHeight - 2 * CellInset, CellInset);
        years.AddComponent(new Image { Color = DatePickerColors.Card });
        // Uses the same cell template as days and months, so a change to that template shows in
        // all three pages; here the 4 x 4 grid gives 16 cells.
        var yearPanel = years.AddComponent(new YearPickerLayout { columns = 4, rows = 4, button = cellTemplate, calendar = calendar });
        var yearTweens = years.AddComponent(new PickerTweens { startZoomedOut = true });

        // Completes the two-way link: the layouts already point at the calendar, and now it gets
        // them, their tweens and the text views it writes to. A new panel or label the calendar
        // should drive has to be assigned here as well.
        calendar.dayPanel = dayPanel;
        calendar.monthPanel = monthPanel;
        calendar.yearPanel = yearPanel;
        calendar.weekdayPanel = weekdayPanel;
        calendar.month = monthTweens;
        calendar.year = yearTweens;
        calendar.completePanel = completePanel;
        calendar.NavPanel = nav;
        calendar.NavPanelInfoText = infoText;
        calendar.SelectedDateText = dateLine;
        calendar.NamesProblemText = problem;
        helper.calendar = calendar;

        // Month and year lists: open from the pills, over the body.
        var (monthList, monthTitle, monthEntries) = ListPanel(card, "MonthList", scroll: false);
        // The setter receives two texts, the label on the pill and the title inside the open list.
        // The pill's text is looked up by the name "Label", which must stay the name used in Pill.
        var monthSetter = monthList.AddComponent(new CalendarMonthSetter
        {
            monthDropDown = monthList,
            calendarTemplate = EntryTemplate(monthEntries),
            calendarTemplateParent = monthEntries,
            currentMonth = monthPill.View.Require("Label").RequireComponent<Text>(),
            currentMonth2 = monthTitle,
        });
        var (yearList, yearTitle, yearEntries) = ListPanel(card, "YearList", scroll: true);
        yearList.AddComponent(new CalendarYearSetter
        {
            yearDropDown = yearList,
            calendarTemplate = EntryTemplate(yearEntries),
            calendarTemplateParent = yearEntries,
            currentYear = yearPill.View.Require("Label").RequireComponent<Text>(),
            currentYearText2 = yearTitle,
        });
        _ = monthSetter;
        // The lists build their entries when they start, so they start shown and hide after that frame.
        monthList.AddComponent(new HideAfterStart());
        // Placed after the setters on purpose: hiding a list before its setter has started would
        // leave it without entries.
        yearList.AddComponent(new HideAfterStart());

        prev.OnClick.AddListener(calendar.previousButtonClicked);
        next.OnClick.AddListener(calendar.nextButtonClicked);
        infoButton.OnClick.AddListener(calendar.ZoomIn);
        // Both lists fill the same rectangle, so opening one first closes the other. A second tap
        // on the same pill closes its list again.
        monthPill.OnClick.AddListener(() => { yearList.SetActive(false); monthList.SetActive(!monthList.ActiveSelf); });
        yearPill.OnClick.AddListener(() => { monthList.SetActive(false); yearList.SetActive(!yearList.ActiveSelf); });
        collapse.OnClick.AddListener(() =>
        {
            // The lists are children of the card, not of the body, so shrinking the body would
            // leave an open one standing; both are closed first.
            monthList.SetActive(false);
            yearList.SetActive(false);
            calendar.Shrink();
        });
        // Watches the body's own tween, the same object the calendar holds as completePanel, so
        // the glyph follows a collapse or expansion whatever started it.
        collapse.View.AddComponent(new CollapseGlyph { panel = completePanel, label = collapse.View.Require("Label").RequireComponent<Text>() });

        // Hidden only after everything is wired, so a field can open the host at any time after
        // Build returns.
        host.SetActive(false);
        return calendar;
    }

    /// <summary>The host view's opener of a calendar built by <see cref="Build"/>.</summary>
    public static CalendarHelper HostOf(Calendar calendar)
        => calendar.View.Parent?.GetComponent<CalendarHelper>() ?? throw new InvalidOperationException("The calendar has no host.");

    /// <summary>
    /// Creates a date field under <paramref name="parent"/>: a caption and a box showing the date as the language writes it
    /// once a date is picked. The field is 900 x 200 at the parent's centre; place it with its rectangle.
    /// </summary>
    public static CalendarInvoker BuildDateField(View parent, string name, Calendar host, string label, Color? targetColor = null)
    {
        var field = parent.AddChild(name);
        // The 200 of height splits into a 60 caption at the top and a 130 box at the bottom, with
        // 10 between them.
        field.Rect.SizeDelta = new Vector2(900, 200);
        var caption = Label(field, "Label", label, 36, DatePickerColors.Muted, bold: true, TextAnchor.MiddleLeft);
        Place(caption, new Vector2(0, 1), new Vector2(8, 0), new Vector2(884, 60));

        var box = field.AddChild("Box");
        box.Rect.AnchorMin = new Vector2(0, 0);
        box.Rect.AnchorMax = new Vector2(1, 0);
        box.Rect.Pivot = new Vector2(0.5f, 0);
        box.Rect.SizeDelta = new Vector2(0, 130);
        box.AddComponent(new Image { Color = DatePickerColors.Card, Shape = ImageShape.RoundedRectangle, CornerRadius = 28 });
        // The button sits on the box, not on the field, so a tap on the caption does not open the
        // picker.
        var button = box.AddComponent(new Button());
        var accent = box.AddChild("Accent");
        accent.Rect.AnchorMin = new Vector2(0, 0);
        accent.Rect.AnchorMax = new Vector2(0, 1);
        accent.Rect.Pivot = new Vector2(0, 0.5f);
        // With stretched vertical anchors the -40 is a reduction: the bar is 130 - 40 = 90 high.
        // It covers 20 to 30 across, clear of the text that starts at 56.
        accent.Rect.SizeDelta = new Vector2(10, -40);
        accent.Rect.AnchoredPosition = new Vector2(20, 0);
        accent.AddComponent(new Image { Color = DatePickerColors.Accent, Shape = ImageShape.RoundedRectangle, CornerRadius = 5, RaycastTarget = false });
        var dateText = Label(box, "DateText", "", 60, DatePickerColors.Text, bold: true, TextAnchor.MiddleLeft);
        // Label turns rich text off; it is switched on here so that markup in the date's value is
        // applied instead of shown as characters.
        dateText.RichText = true;
        dateText.View.Rect.Stretch(56, 24, 10, 10);

        // Until a date is chosen the box says what to do, in words.
        var hint = Label(box, "Hint", "", 40, DatePickerColors.Muted, bold: false, TextAnchor.MiddleLeft);
        hint.View.AddComponent(new DictionaryTextComponent { Key = "DATE_FIELD_HINT" });
        hint.View.Rect.Stretch(56, 24, 10, 10);

        // Inside the box, under the date (which moves up while it shows): why this date does not fit the others.
        var error = Label(box, "Error", "", 30, DatePickerColors.Error, bold: true, TextAnchor.MiddleLeft);
        error.BestFit = true;
        error.MinFontSize = 16;
        var er = error.View.Rect;
        er.AnchorMin = new Vector2(0, 0);
        er.AnchorMax = new Vector2(1, 0);
        er.Pivot = new Vector2(0.5f, 0);
        // Width and offset together give the same margins as the date text: -80 leaves 40 on both
        // sides, and the shift of 16 turns that into 56 on the left and 24 on the right. The line
        // takes up 6 to 50 of the box's 130 height.
        er.SizeDelta = new Vector2(-80, ErrorLineHeight);
        er.AnchoredPosition = new Vector2(16, 6);
        error.View.SetActive(false);

        // HostOf throws when the calendar's parent has no helper, so the calendar passed in must
        // be one made by Build and still directly under its host.
        var invoker = field.AddComponent(new CalendarInvoker
        {
            calendarHelper = HostOf(host),
            dateText = dateText,
            placeholder = hint.View,
            targetColor = targetColor ?? DatePickerColors.Text,
            errorText = error,
        });
        button.OnClick.AddListener(invoker.Open);
        return invoker;
    }

    /// <summary>
    /// A stand-alone page with a birth-date and a surgery-date field sharing one calendar host, for
    /// tests and for looking at the picker before the account forms place their fields.
    /// </summary>
    public static (Calendar Calendar, CalendarInvoker BirthDate, CalendarInvoker SurgeryDate) BuildDemo(Regrip.Platform.Engine.Scene scene)
    {
        var page = scene.CreateView("DatePickerDemo");
        page.Rect.Stretch();
        page.AddComponent(new Image { Color = DatePickerColors.Page });
        var title = Label(page, "Title", "Dates", 72, DatePickerColors.Text, bold: true, TextAnchor.MiddleLeft);
        Place(title, new Vector2(0, 1), new Vector2(90, -160), new Vector2(900, 120));
        // Built before the fields because they need it, which places the host beneath them; the
        // reordering below puts that right.
        var calendar = Build(page);
        var birth = BuildDateField(page, "BirthDate", calendar, "Birth date");
        birth.View.Rect.AnchoredPosition = new Vector2(0, 450);
        var surgery = BuildDateField(page, "SurgeryDate", calendar, "Surgery date");
        surgery.View.Rect.AnchoredPosition = new Vector2(0, 200);
        // The host stays on top of the fields.
        HostOf(calendar).View.SetAsLastSibling();
        return (calendar, birth, surgery);
    }

    /// <summary>
    /// Makes a full-width band hung from the parent's top edge, with top counted downward and inset
    /// taken off both sides. For the day grid, an inset of 24 in a 960 card gives a width of 912,
    /// starting 114 below the body's top.
    /// </summary>
    private static View Strip(View parent, string name, float top, float height, float inset)
    {
        var v = parent.AddChild(name);
        v.Rect.AnchorMin = new Vector2(0, 1);
        v.Rect.AnchorMax = new Vector2(1, 1);
        v.Rect.Pivot = new Vector2(0.5f, 1);
        v.Rect.SizeDelta = new Vector2(-2 * inset, height);
        v.Rect.AnchoredPosition = new Vector2(0, -top);
        return v;
    }

    // Top-left placement inside the parent.
    private static void Place(Text text, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        // Label creates its view stretched over the parent. Setting both anchors to one point ends
        // that, so size becomes an absolute size and offset the position of the top-left corner; a
        // negative y moves down.
        var r = text.View.Rect;
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = new Vector2(0, 1);
        r.SizeDelta = size;
        r.AnchoredPosition = offset;
    }

    /// <summary>
    /// The view starts stretched over its parent, so callers that want a smaller area must place it
    /// afterwards. Rich text and wrapping are off unless the caller changes them.
    /// </summary>
    private static Text Label(View parent, string name, string value, float size, Color color, bool bold, TextAnchor alignment)
    {
        var v = parent.AddChild(name);
        v.Rect.Stretch();
        return v.AddComponent(new Text { Value = value, FontSize = size, Color = color, Bold = bold, Alignment = alignment, RichText = false, Wrap = false });
    }

    /// <summary>
    /// The glyph lives in a child named "Label", which the collapse button's component looks up by
    /// that name. Positions count from the parent's top-left corner, with negative y going down.
    /// </summary>
    private static Button RoundButton(View parent, string name, string glyph, Vector2 topLeft)
    {
        var v = parent.AddChild(name);
        v.Rect.AnchorMin = v.Rect.AnchorMax = new Vector2(0, 1);
        v.Rect.Pivot = new Vector2(0, 1);
        v.Rect.SizeDelta = new Vector2(100, 100);
        v.Rect.AnchoredPosition = topLeft;
        v.AddComponent(new Image { Color = DatePickerColors.AccentSoft, Shape = ImageShape.Circle });
        var b = v.AddComponent(new Button());
        Label(v, "Label", glyph, 56, DatePickerColors.Accent, bold: true, TextAnchor.MiddleCenter);
        return b;
    }

    /// <summary>
    /// The corner radius of 40 is half the height of 80, which makes the ends fully round; the
    /// label's 16 side margins keep text off the curve. The text starts empty and is filled by the
    /// list's setter.
    /// </summary>
    private static Button Pill(View parent, string name, Vector2 topLeft, float width)
    {
        var v = parent.AddChild(name);
        v.Rect.AnchorMin = v.Rect.AnchorMax = new Vector2(0, 1);
        v.Rect.Pivot = new Vector2(0, 1);
        v.Rect.SizeDelta = new Vector2(width, 80);
        v.Rect.AnchoredPosition = topLeft;
        v.AddComponent(new Image { Color = DatePickerColors.AccentSoft, Shape = ImageShape.RoundedRectangle, CornerRadius = 40 });
        var b = v.AddComponent(new Button());
        var label = Label(v, "Label", "", 36, DatePickerColors.Accent, bold: true, TextAnchor.MiddleCenter);
        label.View.Rect.Stretch(16, 16);
        return b;
    }

    /// <summary>
    /// The today ring starts hidden under a name shared with DatePickerLayout, so the two sides
    /// must agree on it. The ring ignores taps, leaving them to the cell's button.
    /// </summary>
    private static View CellTemplate(View parent, string name, float fontSize, bool interactable)
    {
        var cell = parent.AddChild(name);
        cell.Rect.SizeDelta = new Vector2(120, 100);
        cell.AddComponent(new Image { Color = DatePickerColors.CellFill, Shape = ImageShape.RoundedRectangle, CornerRadius = 22 });
        cell.AddComponent(new Button { Interactable = interactable });
        cell.AddComponent(new PickerCell());
        var today = cell.AddChild(DatePickerLayout.TodayMarkName);
        today.Rect.Stretch(4, 4, 4, 4);
        today.AddComponent(new Image { Color = DatePickerColors.Accent, Shape = ImageShape.Ring, RingThickness = 0.08f, RaycastTarget = false });
        today.SetActive(false);
        var text = Label(cell, "Text", "", fontSize, DatePickerColors.Text, bold: false, TextAnchor.MiddleCenter);
        text.BestFit = true;
        return cell;
    }

    private static (View list, Text title, View entries) ListPanel(View card, string name, bool scroll)
    {
        // Covers the bar and the body exactly, from 316 down to the card's bottom at 1322, and
        // leaves the header with its pills reachable while a list is open.
        var list = Strip(card, name, HeaderHeight + Gap, NavHeight + BodyHeight + Gap, 0);
        list.AddComponent(new Image { Color = DatePickerColors.Card, Shape = ImageShape.RoundedRectangle, CornerRadius = 32 });
        var title = Label(list, "Title", "", 50, DatePickerColors.Text, bold: true, TextAnchor.MiddleLeft);
        Place(title, new Vector2(0, 1), new Vector2(40, -20), new Vector2(CardWidth - 80, 100));

        // Of the list's 1006 height, 140 goes to the title and 30 stays free at the bottom, so the
        // entries get 836.
        var area = Strip(list, "Area", 140, NavHeight + BodyHeight + Gap - 170, CellInset);
        View entries;
        var grid = new GridLayoutGroup
        {
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = scroll ? 4 : 3,
            Spacing = new Vector2(12, 12),
        };
        float areaWidth = CardWidth - 2 * CellInset;
        // Shares the width among the columns after removing the gaps between them: three columns
        // get (912 - 24) / 3 = 296, four get (912 - 36) / 4 = 219. Twelve entries in three columns
        // need 4 x 150 + 3 x 12 = 636, which fits without scrolling.
        grid.CellSize = new Vector2((areaWidth - (grid.ConstraintCount - 1) * 12) / grid.ConstraintCount, scroll ? 100 : 150);
        if (scroll)
        {
            area.AddComponent(new Image { Color = DatePickerColors.Card });
            var scrollRect = area.AddComponent(new ScrollRect { Vertical = true, Horizontal = false });
            entries = area.AddChild("Entries");
            entries.Rect.AnchorMin = entries.Rect.AnchorMax = new Vector2(0, 1);
            entries.Rect.Pivot = new Vector2(0, 1);
            // The height of 100 is only a start; FitHeight sets it from the rows. The top-left
            // pivot makes the content grow downward from the top of the scroll area.
            entries.Rect.SizeDelta = new Vector2(areaWidth, 100);
            grid.FitHeight = true;
            scrollRect.Content = entries.Rect;
        }
        else
        {
            entries = area;
        }
        entries.AddComponent(grid);
        return (list, title, entries);
    }

    private static View EntryTemplate(View entries)
    {
        // Sits among the real entries in the grid's view, so it is switched off itself; left on,
        // it would show as a blank entry.
        var t = entries.AddChild("EntryTemplate");
        t.AddComponent(new Image { Color = DatePickerColors.CellFill, Shape = ImageShape.RoundedRectangle, CornerRadius = 22 });
        t.AddComponent(new Button());
        var label = Label(t, "Label", "", 40, DatePickerColors.Text, bold: false, TextAnchor.MiddleCenter);
        label.BestFit = true;
        t.SetActive(false);
        return t;
    }

    /// <summary>Shows "+" on the collapse button while the body is (or is becoming) collapsed, a dash otherwise.</summary>
    private sealed class CollapseGlyph : Component
    {
        public PickerTweens? panel;
        public Text? label;

        protected override void OnTick()
        {
            if (panel == null || label == null) return;
            // While the tween runs, isFull still tells the state it started from, so it is
            // inverted to get the target. Running with isFull true means collapsing and shows "+";
            // at rest with isFull true the body is open and shows the dash.
            bool expanding = panel.isRunning ? !panel.isFull : panel.isFull;
            label.Value = expanding ? "\u2013" : "+";
        }
    }

    /// <summary>Hides its view once its siblings' start hooks have run (the lists build their entries on start).</summary>
    private sealed class HideAfterStart : Component
    {
        protected override void OnStarted() => View.SetActive(false);
    }
}
