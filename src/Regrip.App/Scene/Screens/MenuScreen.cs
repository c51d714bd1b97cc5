/*
 * Lays out the home dashboard and connects its widgets to one MenuManager, which is the state the
 * builders share. Build creates that component first, lets each section builder place cards in a
 * common Column and store its labels, images and templates in the manager's fields, then sizes the
 * scrolling content and hooks up the enable event that fills it. WireTimelineScreen runs after
 * Build, because it extends the slider array and milestone data that BuildTimeline left in the
 * manager. Values holds the colours, chart measures and text keys the builders draw on.
 */
using System.Numerics;
using Regrip.App.Dashboard;
using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;

namespace Regrip.App.Scene.Screens;

/// <summary>
/// The patient's home: greeting, programme day and the next milestone, today's three sessions with
/// the way to the exercises, the best-improvement gauges, the week, the feelings chart with the
/// way to the questionnaire, then the timeline, sign-out and the language switch. The content
/// scrolls; <see cref="MenuManager"/> on the screen's root fills it each time the menu is shown.
/// </summary>
public static class MenuScreen
{
    /// <summary>The dashboard's scene values.</summary>
    public static class Values
    {
        /// <summary>
        /// The day colours reach MenuManager under other names: PastDay becomes activeBGColor,
        /// FutureDay becomes inactiveBGColor, and their text colours follow the same pattern.
        /// </summary>
        public static readonly Color PastDay = Theme.Accent;
        public static readonly Color PastDayText = Color.White;
        public static readonly Color FutureDay = Color.FromHex("#E6ECF2");
        public static readonly Color FutureDayText = Theme.TextSecondary;
        /// <summary>
        /// Not handed to MenuManager: BuildWeek gives this colour and TodayText to the seven day
        /// tiles as their starting look.
        /// </summary>
        public static readonly Color Today = Theme.TextPrimary;
        public static readonly Color TodayText = Color.White;
        public static readonly Color SlotSkipped = Color.FromHex("#E39B36");
        public static readonly Color MissedDay = Color.FromHex("#F7E3C4");
        public static readonly Color MissedDayText = Color.FromHex("#8A5A12");
        public static readonly Color BeforeDay = Color.FromHex("#F4F7FB");
        public static readonly Color BeforeDayText = Color.FromHex("#B4BECC");
        public static readonly Color ChartOld = Color.FromHex("#9FD3DD");
        public static readonly Color ChartNew = Theme.Accent;
        public static readonly Color FistFigure = Color.FromHex("#A9DCE5");
        /// <summary>
        /// Marks the next milestone on the timeline bar, as markerNextColor; the gauges are plain
        /// rings and do not use it.
        /// </summary>
        public static readonly Color WristNeedle = Theme.TextPrimary;

        public const float FistMinScale = 0.4f;
        public const float FistMaxScale = 1f;

        /// <summary>Day sum at the top of the chart: every question at its last answer (answers count from 0).</summary>
        public static readonly int MaxQuestionnaireValue = QuestionnaireDayScreen.QuestionKeys.Length * (QuestionnaireDayScreen.AnswersPerQuestion - 1);

        // Points by their day's sum: few complaints green, many amber.
        public static readonly Color FeelingGood = Theme.Success;
        public static readonly Color FeelingPoor = Color.FromHex("#E39B36");
        /// <summary>
        /// Horizontal distance between chart points, and also the width of the date label template,
        /// so labels one step apart meet without overlapping.
        /// </summary>
        public const int ChartStep = 110;
        /// <summary>
        /// Chart heights count up from the lower edge of the chart view. This one is the manager's
        /// minRect and the height of the low scale text; the baseline is drawn 20 lower, at 20.
        /// </summary>
        public const int ChartBottom = 40;
        /// <summary>
        /// The manager's maxRect. BuildFeelings makes the chart 40 higher than this, 280 in all, so
        /// the high scale text, 34 high and centred at 240, ends at 257 and is not cut by the mask.
        /// </summary>
        public const int ChartTop = 240;

        /// <summary>
        /// Seven keys from Monday on, passed as dateKeys; BuildWeek creates the same number of
        /// tiles.
        /// </summary>
        public static readonly string[] DayKeys = ["DAY_MON", "DAY_TUE", "DAY_WED", "DAY_THU", "DAY_FRI", "DAY_SAT", "DAY_SUN"];
        /// <summary>
        /// BuildTimeSlots indexes this with 0 to 2, so it needs at least three entries, in the
        /// order the tiles stand from left to right.
        /// </summary>
        public static readonly string[] SlotKeys = ["TIME_SLOT_MORNING", "TIME_SLOT_MIDDAY", "TIME_SLOT_EVENING"];

        /// <summary>The programme's milestones in search order; dated ones move to the patient's treatment dates.</summary>
        public static readonly (string ahead, string today, int day, MilestoneDate date)[] Milestones =
        [
            ("MILESTONE_START", "MILESTONE_START_TODAY", 1, MilestoneDate.Fixed),
            ("MILESTONE_STITCHES", "MILESTONE_STITCHES_TODAY", 0, MilestoneDate.StitchesRemoved),
            ("MILESTONE_CAST", "MILESTONE_CAST_TODAY", 0, MilestoneDate.CastOff),
            ("MILESTONE_WEIGHT", "MILESTONE_WEIGHT_TODAY", 0, MilestoneDate.WeightBearing),
            ("MILESTONE_IMPLANT", "MILESTONE_IMPLANT_TODAY", 0, MilestoneDate.ImplantRemoval),
            ("MILESTONE_END", "MILESTONE_END_TODAY", MenuManager.ProgrammeDays, MilestoneDate.Fixed),
        ];
    }

    /// <summary>
    /// The width left of a 1080 layout after a margin on both sides. Tile and gauge widths are
    /// computed from it while building, not measured from the placed views.
    /// </summary>
    private const float Width = 1080 - 2 * Theme.Margin;
    private const float NoteHeight = 190;

    /// <summary>The therapist's note, at the top of the home while a sharing has one (<see cref="MenuManager.ShowTherapistNote"/>).</summary>
    private static void BuildTherapistNote(Column col, MenuManager menu)
    {
        // The card and its text share NoteHeight, so changing that constant resizes both.
        var card = col.Place(Ui.Card(col.Parent, "TherapistNote"), NoteHeight);
        var inner = new Column(card, top: Theme.Gap, side: Theme.Gap);
        var title = inner.Place(Ui.Label(card, "Title", "MENU_THERAPIST_NOTE", Theme.CaptionSize, Theme.TextSecondary, bold: true, align: TextAnchor.MiddleLeft), 44, Theme.SmallGap);
        // The text takes what the card has left: 190 less the 44 of the title, a gap above and
        // below, and the small gap between the two.
        var text = inner.Place(Ui.PlainLabel(card, "Text", Theme.BodySize, Theme.TextPrimary, align: TextAnchor.UpperLeft), NoteHeight - 44 - 2 * Theme.Gap - Theme.SmallGap);
        text.BestFit = false;
        _ = title;
        menu.therapistNote = text;
        // Starts hidden, so an empty card does not show before the manager has a note to put in
        // it.
        card.SetActive(false);
    }
    /// <summary>
    /// The width inside a card, with a gap taken off both sides; the three gauges and the seven day
    /// tiles divide it among themselves.
    /// </summary>
    private const float Inner = Width - 2 * Theme.Gap;

    /// <summary>
    /// Creates the layout and the wiring, but no patient data: the labels stay empty until the
    /// menu's enable event runs. The returned root carries the MenuManager that WireTimelineScreen
    /// later looks up.
    /// </summary>
    public static View Build(View screens)
    {
        // The screen's own scrolling is turned off because the body gets its own ScrollRect below,
        // which ColumnFlow also needs to know.
        var s = Ui.Screen(screens, ScreenType.MENU, "TITLE_MENU", scrolls: false);
        // Has to exist before the section builders run, since each of them writes its widgets into
        // it. Note the direction of the point colours: a low day sum means few complaints, so the
        // low end gets FeelingGood.
        var menu = s.Root.AddComponent(new MenuManager
        {
            minScale = Values.FistMinScale,
            maxScale = Values.FistMaxScale,
            maxQuestionnaireValue = Values.MaxQuestionnaireValue,
            answersPerQuestion = QuestionnaireDayScreen.AnswersPerQuestion,
            distance = Values.ChartStep,
            minRect = Values.ChartBottom,
            maxRect = Values.ChartTop,
            minColor = Values.ChartOld,
            maxColor = Values.ChartNew,
            pointLowColor = Values.FeelingGood,
            pointHighColor = Values.FeelingPoor,
            activeBGColor = Values.PastDay,
            activeTextColor = Values.PastDayText,
            inactiveBGColor = Values.FutureDay,
            inactiveTextColor = Values.FutureDayText,
            skippedBGColor = Values.SlotSkipped,
            missedBGColor = Values.MissedDay,
            missedTextColor = Values.MissedDayText,
            beforeBGColor = Values.BeforeDay,
            beforeTextColor = Values.BeforeDayText,
            dateKeys = Values.DayKeys,
            highlightColor = Theme.Accent.ToHex(),
        });

        // The body scrolls: the whole home is taller than one screen.
        var scrollView = s.Body.AddChild("Scroll");
        scrollView.Rect.Stretch();
        // Invisible, but unlike the decorative images it does not switch RaycastTarget off.
        scrollView.AddComponent(new Image { Color = Color.Clear });
        var content = scrollView.AddChild("Content");
        var scroll = scrollView.AddComponent(new ScrollRect { Content = content.Rect, Vertical = true, Horizontal = false });

        // Sections: in a wide window they stand side by side (ColumnFlow), in a narrow one they stack.
        var col = new Column(content, top: Theme.Gap);
        // The order of these calls is the order on the page. Whatever is placed between two
        // Section calls belongs together, so the note and the timeline card form the first block.
        BuildTherapistNote(col, menu);
        BuildTimeline(col, menu);
        col.Section();
        BuildTimeSlots(col, menu);
        col.Section();
        BuildGauges(col, menu);
        // The degrees beside the gauges' scores.
        AngleCardBuilder.BuildDashboardCard(col);
        AngleCardBuilder.BuildReportButton(col);
        col.Place(Ui.OpensScreen(Ui.SecondaryButton(content, "Sharing", "MENU_SHARE"), ScreenType.SHARING), Theme.ButtonHeight);
        col.Section();
        BuildWeek(col, menu);
        col.Section();
        BuildFeelings(col, menu);
        col.Section();

        col.Place(Ui.OpensScreen(Ui.SecondaryButton(content, "Timeline", "MENU_TIMELINE"), ScreenType.TIMELINE), Theme.ButtonHeight);
        // A host that offers no reminder service gets no button at all, instead of one that cannot
        // work.
        if (content.Scene.Services.Get<IReminders>() is { } reminders)
            col.Place(RemindersButton(content, reminders).View, Theme.ButtonHeight);

        // Signing out is always in reach, in the header where the other screens have their back button.
        HeaderSignOut(s.Header);
        // Account matters at the end of the home, away from the daily actions.
        var delete = col.Place(Ui.DestructiveButton(content, "DeleteAccount", "BTN_DELETE_ACCOUNT"), Theme.ButtonHeight, Theme.Margin);
        // The click only opens the delete-account popup; nothing is deleted from here directly.
        // The scene is read from the button at the time of the click.
        delete.OnClick.AddListener(() => AccountPopups.OpenDeleteAccount(delete.View.Scene));
        col.PlaceCentred(LanguageSwitchBuilder.Build(content), LanguageSwitchBuilder.Height, Theme.Margin);
        col.PlaceCentred(TextSizeSwitchBuilder.Build(content), TextSizeSwitchBuilder.Height, Theme.Margin);
        col.PlaceCentred(SpokenGuidanceSwitchBuilder.Build(content), SpokenGuidanceSwitchBuilder.Height, Theme.Margin);
        // The footer: which version the patient runs (the clinic asks for it on the phone).
        var version = Ui.PlainLabel(content, "Version", Theme.BodySize, Theme.TextSecondary);
        version.Value = "Regrip " + ProductVersion.Current;
        col.Place(version.View, 60, Theme.Margin);

        // The column's Y has grown with each placed item and is now the full stacked height. A
        // view placed after this line would not be counted in the content's height.
        content.Rect.SizeDelta = new Vector2(Theme.ColumnWidth, col.Y);
        scroll.ApplyToContent();
        // Added last because it arranges the sections recorded in the finished column; the direct
        // Layout call gives the first arrangement at once.
        scrollView.AddComponent(new ColumnFlow { column = col, scroll = scroll }).Layout();

        // Hooked up after the section builders, so the fields that OnMenuEnabled works on are
        // already assigned.
        var events = s.Root.AddComponent(new EnableEvents());
        events.OnEnableEvent.AddListener(menu.OnMenuEnabled);
        return s.Root;
    }

    /// <summary>
    /// Switches the desktop reminders on or off; its label says which. A host whose entry cannot be
    /// written leaves the switch as it was and says why.
    /// </summary>
    private static Button RemindersButton(View parent, IReminders reminders)
    {
        // The first label follows the state at build time; later changes come only from the click
        // handler below.
        var button = Ui.SecondaryButton(parent, "Reminders", reminders.Enabled ? "MENU_REMINDERS_ON" : "MENU_REMINDERS_OFF");
        // Relies on the button having a child named "Label" with a DictionaryTextComponent.
        // Without that child, building the menu fails here.
        var label = button.View.Find("Label")!.RequireComponent<Localization.DictionaryTextComponent>();
        button.OnClick.AddListener(() =>
        {
            // Asks for the opposite of the current state. A false result means the switch was not
            // made, and the user is told so in a popup.
            if (!reminders.SetEnabled(!reminders.Enabled))
                PopupManager.Instance.ShowPopup(Localization.LanguageSystem.Instance.GetValueByKey("MENU_REMINDERS_UNAVAILABLE"));
            // Reads the state again instead of assuming success. Example: reminders are off,
            // SetEnabled(true) returns false, Enabled is still false, and the label keeps
            // MENU_REMINDERS_OFF.
            label.Key = reminders.Enabled ? "MENU_REMINDERS_ON" : "MENU_REMINDERS_OFF";
            label.UpdateText();
        });
        return button;
    }

    /// <summary>Puts the milestone labels and a second timeline bar on the timeline screen's card.</summary>
    public static void WireTimelineScreen(View menuRoot, View timelineRoot)
    {
        // Precondition: Build has run for this menu root, since the sliders and milestone data
        // used below come from BuildTimeline. Call it once per menu, because each call adds
        // another bar and another set of labels.
        var menu = menuRoot.RequireComponent<MenuManager>();
        var card = timelineRoot.Find("Body/Timeline");
        // Without the card nothing is added: the manager keeps its single bar and the milestones
        // get no label of their own.
        if (card == null) return;
        var col = new Column(card, top: Theme.Margin, side: Theme.Gap);
        var heading = Ui.Label(card, "Heading", "LABEL_NEXT_MILESTONE", Theme.HeadingSize, Theme.TextPrimary, bold: true, align: TextAnchor.MiddleLeft);
        col.Place(heading.View, 80);
        var bar = Bar(card, "Bar");
        col.Place(bar.View, 44, Theme.Margin);
        // Builds a new array with the home's bar first and this one after it, so the manager holds
        // both and can keep them in step.
        menu.timelineSliders = [.. menu.timelineSliders, bar];
        // Remembered once and used for each label below, which is what stacks them in one place
        // instead of in a list.
        float top = col.Y;
        foreach (var m in menu.timelineData)
        {
            // One label per milestone in the same place: only the next one is shown.
            var label = Ui.PlainLabel(card, "Milestone_" + m.description, Theme.HeadingSize, Theme.TextPrimary, align: TextAnchor.MiddleLeft);
            // Rich text is on so that markup in the milestone text is rendered, as in the home's
            // next-milestone label.
            label.RichText = true;
            Ui.PlaceTop(label.View, top, 200, Theme.Gap);
            label.View.SetActive(false);
            // The milestone entries are reference objects, so this assignment reaches the very
            // entries held in the manager's array.
            m.descText = label;
        }
    }

    private static void BuildTimeline(Column col, MenuManager menu)
    {
        var card = col.Place(Ui.Card(col.Parent, "TimelineCard"), 430);
        var greeting = Ui.PlainLabel(card, "Greeting", Theme.HeadingSize, Theme.TextPrimary, bold: true, align: TextAnchor.UpperLeft);
        // Characters that look like markup are shown literally in the greeting.
        greeting.RichText = false;
        Ui.PlaceTop(greeting.View, Theme.Gap, 140, Theme.Gap);
        // Makes room for the day label at the right: the width shrinks by 360 and the centre moves
        // left by 180, so with a centred pivot the left edge stays at the gap and only the right
        // edge moves in.
        greeting.View.Rect.SizeDelta = new Vector2(-2 * Theme.Gap - 360, 140);
        greeting.View.Rect.AnchoredPosition = new Vector2(-180, -Theme.Gap);
        menu.title = greeting;

        var day = Ui.PlainLabel(card, "Day", Theme.TitleSize, Theme.Accent, bold: true, align: TextAnchor.UpperRight);
        day.RichText = false;
        var dr = day.View.Rect;
        dr.AnchorMin = dr.AnchorMax = new Vector2(1, 1);
        dr.Pivot = new Vector2(1, 1);
        dr.SizeDelta = new Vector2(380, 80);
        dr.AnchoredPosition = new Vector2(-Theme.Gap, -Theme.Gap - 10);
        menu.dayText = day;

        var bar = Bar(card, "Bar");
        Ui.PlaceTop(bar.View, 200, 40, Theme.Gap);
        // Replaces the whole array, so this has to run before WireTimelineScreen appends its bar.
        menu.timelineSliders = [bar];
        // A child of the bar stretched over it, so a mark's horizontal anchor from 0 to 1 is a
        // share of the bar's length. It is added after the fill.
        var marks = bar.View.AddChild("Milestones");
        marks.Rect.Stretch();
        var mark = marks.AddChild("Mark");
        mark.Rect.AnchorMin = new Vector2(0, 0.5f);
        mark.Rect.AnchorMax = new Vector2(0, 0.5f);
        mark.Rect.SizeDelta = new Vector2(24, 24);
        mark.AddComponent(new Image { Color = Theme.TextSecondary, Shape = ImageShape.Circle, RaycastTarget = false });
        // Inactive until the manager uses it; as built, it sits at the very start of the bar.
        mark.SetActive(false);
        menu.milestoneMarker = mark;
        // A passed milestone lies on the accent-coloured fill, where white stands out; one still
        // ahead lies on the pale track and gets the grey.
        menu.markerPastColor = Color.White;
        menu.markerAheadColor = Theme.TextSecondary;
        menu.markerNextColor = Values.WristNeedle;

        var next = Ui.PlainLabel(card, "NextMilestone", Theme.BodySize + 4, Theme.TextPrimary, align: TextAnchor.MiddleLeft);
        next.RichText = true;
        Ui.PlaceTop(next.View, 270, 130, Theme.Gap);
        menu.menuDescText = next;

        // Index i in this array and in milestoneDates is the same milestone, as both come from one
        // table. Example: index 1 is MILESTONE_STITCHES with day 0 and StitchesRemoved. ToArray
        // also matters: it creates the entries once, so labels attached later by
        // WireTimelineScreen stay on them.
        menu.timelineData = Values.Milestones.Select(m => new TimelineData { description = m.ahead, description2 = m.today, day = m.day }).ToArray();
        menu.milestoneDates = Values.Milestones.Select(m => m.date).ToArray();
    }

    /// <summary>A read-only progress bar: a rounded track with a fill that follows the value.</summary>
    private static Slider Bar(View parent, string name)
    {
        var v = parent.AddChild(name);
        v.AddComponent(new Image { Color = Theme.Divider, Shape = ImageShape.RoundedRectangle, CornerRadius = 20, RaycastTarget = false });
        var fill = v.AddChild("Fill");
        // The fill starts empty: its anchors cover the full height but no width, and its size adds
        // nothing. The slider receives this rectangle and widens it with the value.
        fill.Rect.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.SizeDelta = Vector2.Zero;
        fill.AddComponent(new Image { Color = Theme.Accent, Shape = ImageShape.RoundedRectangle, CornerRadius = 20, RaycastTarget = false });
        // The range is 0 to 1, so a value set on this bar is a fraction of the programme, not a
        // day number.
        return v.AddComponent(new Slider { Interactable = false, FillRect = fill.Rect, MinValue = 0, MaxValue = 1 });
    }

    /// <summary>The header's sign-out button (right, where a back button would be on the left); it asks first.</summary>
    public static Button HeaderSignOut(View header)
    {
        var signOut = Ui.SecondaryButton(header, "SignOut", "BUTTON_SIGN_OUT");
        var sr = signOut.View.Rect;
        // Anchor and pivot both sit at the middle of the right edge, so the button keeps its
        // distance from that edge at any header width.
        sr.AnchorMin = sr.AnchorMax = new Vector2(1, 0.5f);
        sr.Pivot = new Vector2(1, 0.5f);
        sr.SizeDelta = new Vector2(Theme.BackButtonWidth, Theme.ButtonHeight - 20);
        sr.AnchoredPosition = new Vector2(-Theme.Gap, 0);
        // The popup manager is looked up at the click, not while building, so it need not exist
        // yet when the header is made.
        signOut.OnClick.AddListener(() => PopupManager.Instance.SignOut());
        return signOut;
    }

    private static void BuildTimeSlots(Column col, MenuManager menu)
    {
        col.Place(Ui.Label(col.Parent, "SessionsTitle", "MENU_TIMESLOTS_TITLE", Theme.HeadingSize, Theme.TextPrimary, bold: true, align: TextAnchor.MiddleLeft), 70, Theme.SmallGap);
        var row = col.Place(col.Parent.AddChild("TimeSlots"), 180, Theme.Gap);
        // Three tiles with two gaps between them fill the row exactly: the last one ends at 2 * (w
        // + Gap) + w, which is Width again.
        float w = (Width - 2 * Theme.Gap) / 3;
        var images = new Image[3];
        var texts = new Text[3];
        var progress = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            var tile = row.AddChild("Slot" + i);
            var r = tile.Rect;
            r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
            r.Pivot = new Vector2(0, 0.5f);
            r.SizeDelta = new Vector2(w, 180);
            r.AnchoredPosition = new Vector2(i * (w + Theme.Gap), 0);
            images[i] = tile.AddComponent(new Image { Color = Color.White, Shape = ImageShape.RoundedRectangle, CornerRadius = Theme.CardRadius, RaycastTarget = false });
            texts[i] = Ui.Label(tile, "Text", Values.SlotKeys[i], Theme.BodySize, Theme.TextPrimary, bold: true);
            // The insets divide the 180-high tile: 80 and 16 leave 84 for the slot's name, and the
            // 20 and 100 used below leave 60 for the progress. The two areas meet 80 units from
            // one edge and do not overlap.
            texts[i].View.Rect.Stretch(8, 8, 80, 16);
            progress[i] = Ui.PlainLabel(tile, "Progress", Theme.CaptionSize, Theme.TextPrimary, bold: false);
            progress[i].RichText = false;
            progress[i].View.Rect.Stretch(8, 8, 20, 100);
        }
        // The three arrays run in parallel: index i is the background, the name and the progress
        // text of the same session.
        menu.menuImages = images;
        menu.menuText = texts;
        menu.menuProgress = progress;
        col.Place(Ui.OpensScreen(Ui.PrimaryButton(col.Parent, "StartExercises", "MENU_START_EXERCISES"), ScreenType.EXCERCISE_SELECT), Theme.ButtonHeight, Theme.Margin);
    }

    private static void BuildGauges(Column col, MenuManager menu)
    {
        var card = col.Place(Ui.Card(col.Parent, "Gauges"), 480);
        var heading = Ui.Label(card, "Title", "MENU_GAUGES_TITLE", Theme.HeadingSize, Theme.TextPrimary, bold: true, align: TextAnchor.MiddleLeft);
        Ui.PlaceTop(heading.View, Theme.Gap, 70, Theme.Gap);
        const float size = 250;
        float slot = Inner / 3;

        // Places a square gauge and its caption in the i-th third of the card. Both are centred at
        // i + 0.5 slots; for i = 1 that is Gap + Inner / 2, the middle of the card. The caption
        // starts a small gap below the ring, at 380 plus that gap.
        View Gauge(int i, string name, string labelKey)
        {
            var g = card.AddChild(name);
            g.Rect.AnchorMin = g.Rect.AnchorMax = new Vector2(0, 1);
            g.Rect.Pivot = new Vector2(0.5f, 1);
            g.Rect.SizeDelta = new Vector2(size, size);
            g.Rect.AnchoredPosition = new Vector2(Theme.Gap + slot * (i + 0.5f), -130);
            var label = Ui.Label(card, name + "Label", labelKey, Theme.CaptionSize, Theme.TextSecondary, bold: true);
            var lr = label.View.Rect;
            lr.AnchorMin = lr.AnchorMax = new Vector2(0, 1);
            lr.Pivot = new Vector2(0.5f, 1);
            lr.SizeDelta = new Vector2(slot - Theme.SmallGap, 60);
            lr.AnchoredPosition = new Vector2(Theme.Gap + slot * (i + 0.5f), -130 - size - Theme.SmallGap);
            return g;
        }

        // Stretches over its parent, so a track and a fill made for the same gauge lie exactly on
        // each other. The start angle of 90 used by the callers is the top of the ring.
        Image Ring(View parent, string name, Color color, float start, float arc)
        {
            var v = parent.AddChild(name);
            v.Rect.Stretch();
            return v.AddComponent(new Image
            {
                Color = color,
                Shape = ImageShape.Ring,
                RingThickness = 0.2f,
                RaycastTarget = false,
                Filled = true,
                FillMethod = FillMethod.Radial360,
                FillStartAngle = start,
                FillArcDegrees = arc,
                FillClockwise = true,
            });
        }

        // Covers the whole gauge, then moves the text vertically by y; the current callers pass 0
        // and so keep it in the centre.
        Text Percent(View parent, float y, float fontSize)
        {
            var t = Ui.PlainLabel(parent, "Percent", fontSize, Theme.TextPrimary, bold: true);
            t.RichText = false;
            t.View.Rect.Stretch(0, 0, 0, 0);
            t.View.Rect.AnchoredPosition = new Vector2(0, y);
            return t;
        }

        // One style for the three: a ring that fills clockwise from the top, the share in its middle.
        var wrist = Gauge(0, "Wrist", "MENU_GAUGE_WRIST");
        // The track is a full ring that never changes. The coloured ring is added after it, and
        // only that one is handed to the manager, which sets its FillAmount.
        Ring(wrist, "Track", Theme.Divider, 90, 360).FillAmount = 1;
        menu.wristFillAmount = Ring(wrist, "Fill", Theme.Accent, 90, 360);
        menu.wristText = Percent(wrist, 0, Theme.HeadingSize);

        var fist = Gauge(1, "Fist", "MENU_GAUGE_FIST");
        Ring(fist, "Track", Theme.Divider, 90, 360).FillAmount = 1;
        menu.fistFillAmount = Ring(fist, "Fill", Theme.Accent, 90, 360);
        menu.fistText = Percent(fist, 0, Theme.HeadingSize);

        var ext = Gauge(2, "FingerExtension", "MENU_GAUGE_EXTENSION");
        Ring(ext, "Track", Theme.Divider, 90, 360).FillAmount = 1;
        menu.fingerExtensionFullAmount = Ring(ext, "Fill", Theme.Accent, 90, 360);
        menu.fingerExtText = Percent(ext, 0, Theme.HeadingSize);
    }

    private static void BuildWeek(Column col, MenuManager menu)
    {
        var card = col.Place(Ui.Card(col.Parent, "Week"), 560);
        var title = Ui.PlainLabel(card, "Title", Theme.HeadingSize, Theme.TextPrimary, bold: true, align: TextAnchor.MiddleLeft);
        title.RichText = false;
        title.LineSpacing = 1.1f;
        Ui.PlaceTop(title.View, Theme.Gap, 120, Theme.Gap);
        menu.dateTitle = title;

        const int days = 7;
        const float gap = 12;
        // Seven tiles have six gaps of 12 between them, so 72 units are taken off before dividing.
        // The last tile then ends exactly at the card's inner right edge.
        float w = (Inner - gap * (days - 1)) / days;
        var items = new DateItem[days];
        for (int k = 0; k < days; k++)
        {
            var tile = card.AddChild("Day" + (k + 1));
            var r = tile.Rect;
            // Anchored at the bottom, so today's taller tile rises above the others.
            r.AnchorMin = r.AnchorMax = new Vector2(0, 0);
            r.Pivot = new Vector2(0, 0);
            // Each tile starts at the small height; with the pivot at the bottom, a change of
            // height only moves its upper edge.
            r.SizeDelta = new Vector2(w, DateItem.SmallHeight);
            r.AnchoredPosition = new Vector2(Theme.Gap + k * (w + gap), Theme.Gap);
            tile.AddComponent(new Image { Color = Values.Today, Shape = ImageShape.RoundedRectangle, CornerRadius = 28, RaycastTarget = false });
            var desc = Ui.PlainLabel(tile, "Text", Theme.BodySize, Values.TodayText, bold: true);
            desc.RichText = false;
            desc.View.Rect.Stretch(4, 4, 8, 8);
            items[k] = tile.AddComponent(new DateItem { desc = desc });
        }
        // Held from left to right, so index 0 is the view named Day1.
        menu.dateItems = items;
    }

    private static void BuildFeelings(Column col, MenuManager menu)
    {
        var card = col.Place(Ui.Card(col.Parent, "Feelings"), 420, Theme.Gap);
        var heading = Ui.Label(card, "Title", "MENU_FEELINGS_TITLE", Theme.HeadingSize, Theme.TextPrimary, bold: true, align: TextAnchor.MiddleLeft);
        Ui.PlaceTop(heading.View, Theme.Gap, 70, Theme.Gap);
        var hint = Ui.Label(card, "Hint", "MENU_FEELINGS_HINT", Theme.CaptionSize, Theme.TextSecondary, align: TextAnchor.MiddleRight);
        // Shares one strip with the heading; the two stay apart only by their alignment, left for
        // the heading and right for the hint.
        Ui.PlaceTop(hint.View, Theme.Gap, 70, Theme.Gap);

        var chart = card.AddChild("Chart");
        Ui.PlaceTop(chart, 110, Values.ChartTop + 40, Theme.Gap);
        // Cuts off points, lines and dates that leave the chart area when the plot is moved.
        chart.AddComponent(new RectMask());
        var baseline = chart.AddChild("Baseline");
        baseline.Rect.AnchorMin = new Vector2(0, 0);
        baseline.Rect.AnchorMax = new Vector2(1, 0);
        baseline.Rect.Pivot = new Vector2(0.5f, 0);
        baseline.Rect.SizeDelta = new Vector2(0, 3);
        baseline.Rect.AnchoredPosition = new Vector2(0, Values.ChartBottom - 20);
        baseline.AddComponent(new Image { Color = Theme.Divider, RaycastTarget = false });

        // The part of the chart that moves: lines, points and dates are its children, while the
        // baseline, scale and empty notice hang on the chart itself and stay still. Lines come
        // before points so that the points lie on top.
        var plot = chart.AddChild("Plot");
        plot.Rect.Stretch();
        var lines = plot.AddChild("Lines");
        lines.Rect.Stretch();
        var points = plot.AddChild("Points");
        points.Rect.Stretch();

        var line = lines.AddChild("Line");
        // Anchored at the lower left corner, so positions count from there in the same units as
        // ChartBottom and ChartTop. The point and date templates do the same.
        line.Rect.AnchorMin = line.Rect.AnchorMax = Vector2.Zero;
        line.Rect.SizeDelta = new Vector2(10, 10);
        line.AddComponent(new Image { Color = Values.ChartNew, Shape = ImageShape.RoundedRectangle, CornerRadius = 5, RaycastTarget = false });
        // An inactive template, handed to the manager below like the point and the date label.
        line.SetActive(false);

        var point = points.AddChild("Point");
        point.Rect.AnchorMin = point.Rect.AnchorMax = Vector2.Zero;
        point.Rect.SizeDelta = new Vector2(34, 34);
        point.AddComponent(new Image { Color = Values.ChartNew, Shape = ImageShape.Circle, RaycastTarget = false });
        var dot = point.AddChild("Dot");
        dot.Rect.SizeDelta = new Vector2(14, 14);
        dot.AddComponent(new Image { Color = Color.White, Shape = ImageShape.Circle, RaycastTarget = false });
        point.SetActive(false);

        var empty = Ui.Label(chart, "Empty", "MENU_FEELINGS_EMPTY", Theme.BodySize, Theme.TextSecondary);
        empty.View.Rect.Stretch(Theme.Gap, Theme.Gap, 0, 0);
        menu.feelingsEmpty = empty.View;

        // The date under each point, on the content so it moves with the points.
        var labels = plot.AddChild("Dates");
        labels.Rect.Stretch();
        var dateLabel = labels.AddChild("Date");
        dateLabel.Rect.AnchorMin = dateLabel.Rect.AnchorMax = Vector2.Zero;
        dateLabel.Rect.Pivot = new Vector2(0.5f, 0);
        dateLabel.Rect.SizeDelta = new Vector2(Values.ChartStep, 34);
        dateLabel.Rect.AnchoredPosition = new Vector2(0, -4);
        dateLabel.AddComponent(new Text { FontSize = 24, Color = Theme.TextSecondary, Alignment = TextAnchor.MiddleCenter, RichText = false, Wrap = false });
        dateLabel.SetActive(false);

        // The scale: the day sum at the baseline and at the top.
        Text Scale(string name, float y)
        {
            var v = chart.AddChild(name);
            v.Rect.AnchorMin = v.Rect.AnchorMax = new Vector2(1, 0);
            v.Rect.Pivot = new Vector2(1, 0.5f);
            v.Rect.SizeDelta = new Vector2(60, 34);
            v.Rect.AnchoredPosition = new Vector2(-4, y);
            return v.AddComponent(new Text { FontSize = 24, Color = Theme.TextSecondary, Alignment = TextAnchor.MiddleRight, RichText = false, Wrap = false });
        }
        // These heights are the same constants the manager received as minRect and maxRect; change
        // them together, or the numbers no longer match the points.
        menu.scaleLowText = Scale("ScaleLow", Values.ChartBottom);
        menu.scaleHighText = Scale("ScaleHigh", Values.ChartTop);

        menu.pointTemplate = point;
        menu.line = line;
        // The manager gets the plot and not the chart, so moving it leaves the scale and the mask
        // in place.
        menu.chartContent = plot.Rect;
        menu.chartLabelTemplate = dateLabel;

        var questionnaire = col.Place(Ui.OpensScreen(Ui.SecondaryButton(col.Parent, "Questionnaire", "MENU_QUESTIONNAIRE"), ScreenType.QUESTIONARE_DAY), Theme.ButtonHeight, Theme.Margin);
        // The button and its localized label are both kept, so the manager can change the text
        // along with the button's state.
        menu.questionnaireButton = questionnaire;
        menu.questionnaireLabel = questionnaire.View.GetComponentInChildren<Regrip.App.Localization.DictionaryTextComponent>();
    }
}
