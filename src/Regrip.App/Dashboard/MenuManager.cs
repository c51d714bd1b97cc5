using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Regrip.App.DatePicker;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Dashboard;

/// <summary>
/// The main menu's dashboard: greeting, programme day and timeline with the next milestone, the
/// three improvement gauges (redrawn every frame), the feelings chart, the week strip and today's
/// time-slot tiles. Its programme day is shared with the exercise plan and the questionnaire.
/// </summary>
public sealed class MenuManager : Component
{
    public const int ProgrammeDays = 60;
    public const string DateFormat = DayDates.Format;

    private static readonly ResettableStatic<int> currentDay = new();

    /// <summary>Programme day number: 1 on the start date; 0 until the menu has been shown.</summary>
    public static int CurrentDay
    {
        get => currentDay.Value;
        set => currentDay.Value = value;
    }

    // ---- timeline and gauges ----
    public Text? title;

    /// <summary>The therapist's note (its card is the first child of the home's content, which makes room for it only while it shows).</summary>
    public Text? therapistNote;
    public Slider[] timelineSliders = [];
    public Text? menuDescText;
    public TimelineData[] timelineData = [];

    /// <summary>Per milestone (same order as <see cref="timelineData"/>): the treatment date that places it, if any.</summary>
    public MilestoneDate[] milestoneDates = [];

    /// <summary>Hidden template of a milestone's mark on the timeline bar (its parent spans the bar); optional.</summary>
    public View? milestoneMarker;
    public Color markerPastColor = Color.White;
    public Color markerAheadColor = Color.Black;
    public Color markerNextColor = Color.Black;
    public List<View> markerList = new();

    /// <summary>Colour of the milestone's "today!" / "N days!" tail, as a rich-text colour ("blue", "#1F7A8C").</summary>
    public string highlightColor = "blue";

    /// <summary>Shows "Day N / 60"; optional.</summary>
    public Text? dayText;

    public float wristPercent;
    public float fistPercent;
    public float fingerExtensionPercent;
    public Image? wristFillAmount;
    public RectTransform? wristRect;
    public Text? wristText;
    public RectTransform? fistRect;
    public float minScale = 0.4f;
    public float maxScale = 1f;
    public Text? fistText;
    /// <summary>The fist gauge as a filling ring, like the other two (optional; the scaled figure is the other way).</summary>
    public Image? fistFillAmount;
    public Image? fingerExtensionFullAmount;
    public Text? fingerExtText;

    public List<View> pointList = new();
    public List<View> lineList = new();

    // ---- feelings chart ----
    public View? pointTemplate;
    public View? line;
    public int minRect;
    public int maxRect = 200;
    public int distance = 100;
    public int maxQuestionnaireValue = 20;

    /// <summary>
    /// Answers a question offers: the scale's ends read 1 and this, as the report counts answers, so a
    /// point's height is the day's average answer (the day sum over <see cref="maxQuestionnaireValue"/>).
    /// </summary>
    public int answersPerQuestion = 5;
    public Color minColor = Color.White;
    public Color maxColor = Color.Black;

    /// <summary>Colour of a point whose day sum is 0 and of one at the maximum.</summary>
    public Color pointLowColor = Color.White;
    public Color pointHighColor = Color.Black;

    /// <summary>Shown instead of the chart while no questionnaire is stored. Optional.</summary>
    public View? feelingsEmpty;

    /// <summary>The chart's content (parent of the points and lines); moved so the newest points stay in view. Optional.</summary>
    public RectTransform? chartContent;

    // ---- week strip ----
    public DateItem[] dateItems = [];
    public string[] dateKeys = [];
    public Text? dateTitle;
    public Color inactiveTextColor;
    public Color inactiveBGColor;
    public Color activeTextColor;
    public Color activeBGColor;
    public Color skippedBGColor;

    /// <summary>Past days of the programme with no exercise done, and days before the programme began.</summary>
    public Color missedBGColor = Color.White, missedTextColor = Color.Black;
    public Color beforeBGColor = Color.White, beforeTextColor = Color.Black;

    /// <summary>Days with a finished set (yyyy.MM.dd); the exercise logic's record when not set.</summary>
    public Func<IReadOnlyCollection<string>>? daysDone;

    // ---- time slots ----
    public Image[] menuImages = [];
    public Text[] menuText = [];
    /// <summary>Per tile: "3 of 5", or a tick once the slot is done. Optional.</summary>
    public Text[] menuProgress = [];

    // ---- questionnaire ----
    /// <summary>The way to the questionnaire: once today's answers are sent it says so and rests.</summary>
    public Button? questionnaireButton;
    public DictionaryTextComponent? questionnaireLabel;

    /// <summary>The chart's date labels (a hidden template under its own parent) and its scale's two ends. Optional.</summary>
    public View? chartLabelTemplate;
    public List<View> chartLabelList = new();
    public Text? scaleLowText, scaleHighText;

    /// <summary>Today's plan state; the exercise logic when not set.</summary>
    public ITimeZoneProgress? timeZones;

    private Color[]? slotTextColors;
    private bool hasStartDate;
    private ILogger? log;

    private static readonly Color White = new(1, 1, 1, 1);

    private ILogger Log => log ??= Services.CreateLogger("MenuManager");

    protected override void OnStarted()
    {
        // Never unsubscribed: the menu lives as long as the scene.
        LanguageSystem.Instance.OnLanguageChanged += SetupCalendar;
        LanguageSystem.Instance.OnLanguageChanged += RefreshGreetingAndDay;
    }

    protected override void OnTick() => RefreshMeasurements();

    /// <summary>Bound to the menu screen's shown event.</summary>
    public void OnMenuEnabled()
    {
        if (Account.TherapistSharing.HasInstance)
        {
            var sharing = Account.TherapistSharing.Instance;
            sharing.changed -= ShowTherapistNote;
            sharing.changed += ShowTherapistNote;
            // The next contact with the backend: the note and switched-off exercises follow it.
            sharing.RefreshIfDue();
        }
        ShowTherapistNote();
        RefreshGreetingAndDay();
        TimelineRefresh();
        RefreshMeasurements();
    }

    /// <summary>
    /// Shows the note of a live sharing at the top of the home; without one the card is hidden and the
    /// home's layout (the column flow, which gives a hidden card no room) moves the page up into its place.
    /// </summary>
    public void ShowTherapistNote()
    {
        var card = therapistNote?.View.Parent;
        if (therapistNote == null || card == null) return;
        var note = Account.TherapistSharing.HasInstance ? Account.TherapistSharing.Instance.Note : "";
        therapistNote.Value = note;
        card.SetActive(note.Length > 0);
    }

    private void RefreshGreetingAndDay()
    {
        var user = UserManager.HasInstance ? UserManager.Instance.currentUserData : null;
        if (title != null)
            title.Value = string.IsNullOrWhiteSpace(user?.name) ? T("HELLO") + "!" : T("HELLO") + "\n" + user.name + "!";
        if (dayText != null)
            // Without a start date the day is only the plan's stand-in: not shown as the patient's day.
            dayText.Value = hasStartDate && CurrentDay >= 1 ? $"{T("MENU_DAY")} {CurrentDay.ToString(CultureInfo.InvariantCulture)} / {ProgrammeDays}" : "";
    }

    private void TimelineRefresh()
    {
        foreach (var v in pointList) v.Destroy();
        pointList.Clear();
        foreach (var v in lineList) v.Destroy();
        lineList.Clear();
        foreach (var v in chartLabelList) v.Destroy();
        chartLabelList.Clear();

        var user = UserManager.HasInstance ? UserManager.Instance.currentUserData : null;
        hasStartDate = TryParseDate(user?.startDate, out var start);
        if (hasStartDate)
        {
            var span = Clock.Now - start;
            int days = (int)span.TotalDays; // truncated toward zero
            foreach (var s in timelineSliders) s.Value = (days + 1) / (float)ProgrammeDays;
            CurrentDay = days + 1;
            PlaceMilestones(user!, start);
            ShowNextMilestone();
        }
        else
        {
            // A session without a start date (a social sign-in) or with a damaged one: no day can be
            // worked out. The plan and the questionnaire still need a day, so it is at least 1.
            Log.LogWarning("The session's start date '{StartDate}' is not a date of the form {Format}; the timeline is skipped", user?.startDate ?? "", DateFormat);
            if (CurrentDay < 1) CurrentDay = 1;
            foreach (var m in timelineData) m.descText?.View.SetActive(false);
            foreach (var v in markerList) v.Destroy();
            markerList.Clear();
            if (menuDescText != null) menuDescText.Value = T("MENU_NO_START_DATE");
        }
        RefreshGreetingAndDay();

        SetupQuestionnaire();
        SetupCalendar();
        SetupTimeZone();
        SetupQuestionnaireButton();
    }

    private void SetupQuestionnaireButton()
    {
        bool answered = Exercises.ExerciseLogic.HasInstance && Exercises.ExerciseLogic.Instance.AnsweredToday;
        if (questionnaireButton != null) questionnaireButton.Interactable = !answered;
        if (questionnaireLabel != null)
        {
            questionnaireLabel.Key = answered ? "MENU_QUESTIONNAIRE_DONE" : "MENU_QUESTIONNAIRE";
            questionnaireLabel.UpdateText();
        }
    }

    public static bool TryParseDate(string? text, out DateTime date) => DayDates.TryParse(text, out date);

    // Milestones tied to a treatment date move to that date's programme day; without the date they are left out.
    private void PlaceMilestones(UserData user, DateTime start)
    {
        for (int i = 0; i < timelineData.Length && i < milestoneDates.Length; i++)
        {
            if (milestoneDates[i] == MilestoneDate.Fixed) continue;
            string? date = milestoneDates[i] switch
            {
                MilestoneDate.StitchesRemoved => user.whenToRemoveStitchesDate,
                MilestoneDate.CastOff => user.castWearingDate,
                MilestoneDate.WeightBearing => user.weigthTheArmDate,
                MilestoneDate.ImplantRemoval => user.removeImplantsDate,
                _ => null,
            };
            timelineData[i].day = TryParseDate(date, out var d) ? (d.Date - start.Date).Days + 1 : int.MinValue;
        }
    }

    private void ShowNextMilestone()
    {
        foreach (var m in timelineData) m.descText?.View.SetActive(false);
        TimelineData? next = null;
        foreach (var m in timelineData)
            if (m.day >= CurrentDay) { next = m; break; }
        PlaceMarkers(next);
        if (next == null) return;

        string text;
        if (next.day == CurrentDay)
            text = T(next.description2) + "<color=" + highlightColor + ">" + T("TIMELINE_TODAY") + "!";
        else
        {
            int left = next.day - CurrentDay;
            // The tail is localized (the table has it in both languages), singular for one day.
            text = T(next.description) + "<color=" + highlightColor + ">" + left.ToString(CultureInfo.InvariantCulture) + T(left == 1 ? "TIMELINE_DAY" : "TIMELINE_DAYS");
        }
        if (next.descText != null)
        {
            next.descText.View.SetActive(true);
            next.descText.Value = text;
        }
        if (menuDescText != null) menuDescText.Value = text;
    }

    // One mark per milestone inside the programme, at its day along the bar; the next one stands out.
    private void PlaceMarkers(TimelineData? next)
    {
        foreach (var v in markerList) v.Destroy();
        markerList.Clear();
        if (milestoneMarker?.Parent == null) return;
        foreach (var m in timelineData)
        {
            if (m.day < 1 || m.day > ProgrammeDays) continue;
            var mark = milestoneMarker.Clone(milestoneMarker.Parent);
            float x = m.day / (float)ProgrammeDays;
            mark.Rect.AnchorMin = new Vector2(x, mark.Rect.AnchorMin.Y);
            mark.Rect.AnchorMax = new Vector2(x, mark.Rect.AnchorMax.Y);
            var image = mark.GetComponent<Image>();
            if (image != null) image.Color = m == next ? markerNextColor : m.day <= CurrentDay ? markerPastColor : markerAheadColor;
            if (m == next) mark.Rect.LocalScale *= 1.4f;
            mark.SetActive(true);
            markerList.Add(mark);
        }
    }

    private void RefreshMeasurements()
    {
        if (!UserManager.HasInstance) return;
        var h = UserManager.Instance.improvedData?.highestImprovement;
        // A stored record with a null member reads as nothing reached yet.
        h ??= new BestImprovementResponse.Data();

        // A movement whose starting range is not recorded, or already matched the healthy hand, has
        // nothing to improve on: its gauge stays empty and says so instead of 0 % or 100 %.
        var hands = UserManager.Instance.basicHandData ?? new BasicMeasuredData();
        bool wristShown = Exercises.Improvement.WristHasRoom(hands);
        bool fistShown = Exercises.Improvement.FistHasRoom(hands);
        bool extensionShown = Exercises.Improvement.ExtensionHasRoom(hands);

        wristPercent = wristShown ? h.wristMovement : 0f;
        if (wristFillAmount != null) wristFillAmount.FillAmount = wristPercent;
        if (wristRect != null) wristRect.LocalRotation = 35f - 250f * Clamp01(wristPercent);
        if (wristText != null) wristText.Value = wristShown ? Percent(wristPercent) : NotYet;

        fistPercent = fistShown ? h.fingerFist : 0f;
        float s = minScale + (maxScale - minScale) * Clamp01(fistPercent);
        if (fistRect != null) fistRect.LocalScale = new Vector3(s, s, s);
        if (fistFillAmount != null) fistFillAmount.FillAmount = Clamp01(fistPercent);
        if (fistText != null) fistText.Value = fistShown ? Percent(fistPercent) : NotYet;

        fingerExtensionPercent = extensionShown ? h.fingerExtension : 0f;
        if (fingerExtensionFullAmount != null) fingerExtensionFullAmount.FillAmount = fingerExtensionPercent;
        if (fingerExtText != null) fingerExtText.Value = extensionShown ? Percent(fingerExtensionPercent) : NotYet;
    }

    /// <summary>A gauge's text while its movement has nothing to improve on yet.</summary>
    public const string NotYet = "\u2013";

    public static string Percent(float x) => string.Format(CultureInfo.InvariantCulture, "{0:0}", x * 100.0) + "%";

    private static float Clamp01(float x) => float.IsNaN(x) ? 0 : Math.Clamp(x, 0f, 1f);

    // ---- feelings chart ----

    private void SetupQuestionnaire()
    {
        if (pointTemplate == null || line == null || !UserManager.HasInstance) return;
        var recent = UserManager.Instance.RecentFeelings;
        int n = recent.count;
        feelingsEmpty?.SetActive(n == 0);
        int first = n >= 8 ? n - 7 : 0;
        for (int b = first; b < n; b++)
        {
            var point = pointTemplate.Clone(pointTemplate.Parent);
            point.SetActive(true);
            pointList.Add(point);

            float sum = 0;
            foreach (var x in recent.At(b)?.feelingNumbers ?? []) sum += x;
            float v = ChartFraction(sum, maxQuestionnaireValue);
            point.Rect.AnchoredPosition = new Vector2(distance * (b + 1), minRect + (maxRect - minRect) * v);
            var pointImage = point.GetComponent<Image>();
            if (pointImage != null) pointImage.Color = Color.Lerp(pointLowColor, pointHighColor, v);
            if (b == n - 1) point.Rect.LocalScale *= 1.5f;
            AddChartLabel(recent.At(b)?.day ?? 0, point.Rect.AnchoredPosition.X);

            if (b == first) continue;
            var previous = pointList[^2];
            var segment = line.Clone(line.Parent);
            lineList.Add(segment);
            segment.SetActive(true);
            var a = point.Rect.AnchoredPosition;
            var p = previous.Rect.AnchoredPosition;
            segment.Rect.AnchoredPosition = (a + p) / 2;
            var toPrevious = previous.Rect.Position - point.Rect.Position;
            float length = toPrevious.Length();
            // The segment's local y axis points at the previous point.
            segment.Rect.LocalRotation = length < 1e-5f ? 0f : MathF.Atan2(-toPrevious.X, toPrevious.Y) * 180f / MathF.PI;
            segment.Rect.SetSize(10, length);
            var img = segment.GetComponent<Image>();
            if (img != null) img.Color = Color.Lerp(minColor, maxColor, Clamp01(b / (float)(n - 1)));
        }
        if (scaleLowText != null) scaleLowText.Value = "1";
        if (scaleHighText != null) scaleHighText.Value = Math.Max(1, answersPerQuestion).ToString(CultureInfo.InvariantCulture);
        // Positions count from the first stored entry; the content moves so the drawn ones stay in view.
        if (chartContent != null) chartContent.AnchoredPosition = new Vector2(-distance * first, chartContent.AnchoredPosition.Y);
    }

    // The date under a point (answers restored from the backend carry no day: no label).
    private void AddChartLabel(int day, float x)
    {
        if (chartLabelTemplate?.Parent == null || day < 1 || !hasStartDate) return;
        if (!TryParseDate(UserManager.Instance.currentUserData.startDate, out var start)) return;
        var label = chartLabelTemplate.Clone(chartLabelTemplate.Parent);
        label.Rect.AnchoredPosition = new Vector2(x, label.Rect.AnchoredPosition.Y);
        var text = label.GetComponent<Text>();
        var culture = CalendarNames.For(LanguageSystem.Instance.CurrentLanguage).Culture;
        if (text != null) text.Value = start.AddDays(day - 1).ToString(T("CHART_DATE_FORMAT"), culture);
        label.SetActive(true);
        chartLabelList.Add(label);
    }

    /// <summary>Height fraction of a day sum; a maximum of 0 or less puts any positive sum at the top.</summary>
    public static float ChartFraction(float sum, int max)
    {
        if (max <= 0) return sum > 0 ? 1f : 0f;
        return Clamp01(sum / max);
    }

    // ---- week strip ----

    private void SetupCalendar()
    {
        Utils.Log("DAY: " + CurrentDay.ToString(CultureInfo.InvariantCulture));
        if (dateTitle != null)
            dateTitle.Value = T("DATE_PREFIX") + (CurrentDay / 7 + 1).ToString(CultureInfo.InvariantCulture) + "\n" + T("DATE_POSTFIX");

        var today = Clock.Today;
        var ahead = new int[7];
        var back = new int[7];
        for (int i = 0; i < 7; i++)
        {
            ahead[i] = today.AddDays(i).Day;
            back[i] = today.AddDays(-i).Day;
        }
        int w = today.DayOfWeek == DayOfWeek.Sunday ? 7 : (int)today.DayOfWeek;
        var user = UserManager.HasInstance ? UserManager.Instance.currentUserData : null;
        bool knowsStart = TryParseDate(user?.startDate, out var programmeStart);
        var done = daysDone?.Invoke() ?? (Exercises.ExerciseLogic.HasInstance ? Exercises.ExerciseLogic.Instance.DaysDone : []);

        // The strip is a week: a longer tile array than seven has no day to show.
        int count = Math.Min(Math.Min(dateItems.Length, 7), dateKeys.Length);
        for (int k = 0; k < count; k++)
        {
            var item = dateItems[k];
            int offset = k + 1 - w;
            int number;
            if (offset == 0) item.Big(); else item.Small();
            string mark = "";
            if (offset < 0)
            {
                number = back[w - 1 - k];
                var date = today.AddDays(offset);
                if (knowsStart && date < programmeStart)
                    item.SetColors(beforeBGColor, beforeTextColor);
                else if (done.Contains(date.ToString(DateFormat, CultureInfo.InvariantCulture)))
                {
                    item.SetColors(activeBGColor, activeTextColor);
                    mark = "\u2713";
                }
                else
                {
                    item.SetColors(missedBGColor, missedTextColor);
                    mark = "\u2013";
                }
            }
            else if (offset == 0)
            {
                number = ahead[0];
                if (done.Contains(today.ToString(DateFormat, CultureInfo.InvariantCulture))) mark = "\u2713";
            }
            else
            {
                number = ahead[offset];
                item.SetColors(inactiveBGColor, inactiveTextColor);
            }
            // The middle line marks a day done (a tick) or missed (a dash), not only its colour.
            item.SetText(number.ToString(CultureInfo.InvariantCulture) + "\n" + mark + "\n" + T(dateKeys[k]));
        }
    }

    // ---- time slots ----

    private void SetupTimeZone()
    {
        if (slotTextColors == null)
        {
            slotTextColors = new Color[menuText.Length];
            for (int i = 0; i < menuText.Length; i++) slotTextColors[i] = menuText[i].Color;
        }
        var tz = timeZones ?? (Exercises.ExerciseLogic.HasInstance ? new ExerciseLogicTimeZones(Exercises.ExerciseLogic.Instance) : null);
        int index = tz?.CurrentTimeZoneIndex ?? 0;
        for (int i = 0; i < Math.Min(3, menuImages.Length); i++)
        {
            Color bg;
            if (tz == null) bg = White;
            else if (i < 2)
                bg = tz.IsTimezoneFinished(i) ? activeBGColor : index > i ? skippedBGColor : White;
            else if (index == 2)
                bg = tz.IsTimezoneFinished(2) ? activeBGColor : tz.HasStartedTimezone(2) ? skippedBGColor : White;
            else bg = White;

            menuImages[i].Color = bg;
            if (i < menuText.Length)
                // On white the tile's own text colour comes back, so a tile never shows white on white.
                menuText[i].Color = bg != White ? White : slotTextColors[i];
            if (i < menuProgress.Length && tz != null)
            {
                int doneCount = tz.ExercisesDone(i), total = tz.ExercisesPerSlot;
                menuProgress[i].Value = doneCount >= total
                    ? "\u2713 " + T("MENU_SLOT_DONE")
                    : T("MENU_SLOT_PROGRESS").Replace("{0}", doneCount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                        .Replace("{1}", total.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
                menuProgress[i].Color = menuText[i].Color;
            }
        }
    }

    private static string T(string key) => LanguageSystem.Instance.GetValueByKey(key);
}
