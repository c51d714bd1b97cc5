using System.Collections;
using Microsoft.Extensions.Logging;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Exercises;

/// <summary>
/// The daily plan and its time slots: loads the plan files at launch, chooses the time slot from
/// the hour, keeps today's set counts and skips, keeps the day record in the key-value store and
/// sends it with the questionnaire (or at the next launch on a later day). The run of one
/// exercise is in ExerciseLogic.Session.cs, the day record in .DayRecord.cs, the plan and the
/// programme day in .Plan.cs, the choice screen's cards in .Tiles.cs.
/// </summary>
public sealed partial class ExerciseLogic : SingletonBase<ExerciseLogic>
{
    public const int TimeSlots = 3;
    public const int ExercisesPerSlot = 5;
    public const int SetsPerExercise = 4;
    public const int LastTimeSlot = TimeSlots - 1;

    // The stored names and the date format, from their one home.
    public const string TIME_ZONE_JSON = StoredKeys.TIME_ZONE_JSON;
    public const string DAYLY_SETS_SAVED_ON_SERVER = StoredKeys.DAYLY_SETS_SAVED_ON_SERVER;
    public const string RE_REQUEST = StoredKeys.RE_REQUEST;
    public const string TIME_ZONE_JSON_UNREADABLE = StoredKeys.TIME_ZONE_JSON_UNREADABLE;
    public const string TIME_ZONE_JSON_UNSENT = StoredKeys.TIME_ZONE_JSON_UNSENT;
    public const string SKIPPED_TODAY = StoredKeys.SKIPPED_TODAY;
    public const string DAYS_DONE = StoredKeys.DAYS_DONE;
    public const string DateFormat = DayDates.Format;

    /// <summary>How many days <see cref="DAYS_DONE"/> keeps: two weeks cover the strip.</summary>
    public const int DaysDoneKept = 14;

    public Exercises[] exerc = [];
    public TimeZoneData[] timeZoneDatas = [];
    public ExerciseTexts[] starterData = [];
    public View[] deactivateOnStop = [];
    public Color finishedSetColor = Color.Green;
    public Color textNormalColor = Color.Black;
    /// <summary>Rich-text colour of a skipped exercise's mark ("red", "#D14343").</summary>
    public string skipMarkColor = "red";
    public TimeZoneSaveJSON timeZoneSaveJson = new();
    private int currentTimeZoneIndex;

    /// <summary>Shown on the choice screen when the plan had to be replaced or the programme is over (scene; optional).</summary>
    public Text? planNotice;

    /// <summary>A finished measuring run's reading quality, or null when there is none to show (the choice screen shows it).</summary>
    public event Action<Tracking.ReadingQuality?>? ReadingJudged;

    /// <summary>Dimmed for the time slots that are not the current one (scene; optional, by slot).</summary>
    public CanvasGroup[] timeZoneGroups = [];

    /// <summary>The "now" badge of each time slot (scene; optional, by slot).</summary>
    public View[] currentBadges = [];

    public int CurrentTimeZoneIndex => currentTimeZoneIndex;

    /// <summary>The plan is loaded and the time slot chosen (from the first frame on).</summary>
    public bool IsLaunched { get; private set; }

    /// <summary>What went wrong reading the plan files, one line a problem (empty when all is well).</summary>
    public IReadOnlyList<string> PlanProblems => planProblems;

    private readonly List<string> planProblems = new();
    private ILogger log = null!;

    protected override void OnAwake() => log = Services.CreateLogger("ExerciseLogic");

    protected override void OnStarted()
    {
        // The exercise names on the choice screen follow a change of language at once.
        if (LanguageSystem.HasInstance) LanguageSystem.Instance.OnLanguageChanged += RefreshTimeZoneData;
        launchTask = StartTask(Launch());
    }

    private FrameTask? launchTask;

    /// <summary>
    /// Forgets the signed-out user's day: counters, skips, the day record in memory and a record
    /// still waiting for a token, so nothing of it reaches the next user's record or account.
    /// </summary>
    public void ClearDay()
    {
        StopTask(launchTask);
        launchTask = null;
        count = false;
        time = 0f;
        timeZoneSaveJson = new TimeZoneSaveJSON();
        foreach (var d in timeZoneDatas)
        {
            Array.Clear(d.sets);
            Array.Clear(d.isSkipped);
            foreach (var b in d.buttons) b.Enabled = true;
        }
        RefreshTimeZoneData();
    }

    private string Today => DayDates.Today(Clock);

    private Regrip.Platform.Facilities.IKeyValueStore Store => Services.KeyValue;

    // ---- launch ----

    /// <summary>
    /// Restores or retires the stored day record, loads the plan and chooses the time slot, all in
    /// the first frame; only queueing an earlier day's unsent record waits for an access token.
    /// </summary>
    private IEnumerator Launch()
    {
        string? earlier = RestoreDayRecord();
        RestoreSkips();
        LoadPlan();
        ChooseTimeZone();
        IsLaunched = true;
        RefreshTimeZoneData();
        yield return SendEarlierRecords(earlier);
    }
}
