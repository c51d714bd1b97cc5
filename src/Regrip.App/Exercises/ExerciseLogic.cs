using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Regrip.App.Account;
using Regrip.App.Dashboard;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.Json;
using Regrip.Platform.UI;

namespace Regrip.App.Exercises;

/// <summary>
/// The daily plan and its time slots: loads the plan files at launch, chooses the time slot from
/// the hour, keeps today's set counts and skips, keeps the day record in the key-value store and
/// sends it with the questionnaire (or at the next launch on a later day). The run of one
/// exercise is in ExerciseLogic.Session.cs.
/// </summary>
public sealed partial class ExerciseLogic : SingletonBase<ExerciseLogic>
{
    public const int TimeSlots = 3;
    public const int ExercisesPerSlot = 5;
    public const int SetsPerExercise = 4;
    public const int LastTimeSlot = TimeSlots - 1;

    public const string TIME_ZONE_JSON = "TIME_ZONE_JSON";
    public const string DAYLY_SETS_SAVED_ON_SERVER = "DAYLY_SETS_SAVED_ON_SERVER";
    public const string RE_REQUEST = "RE_REQUEST";

    /// <summary>Where a stored day record that cannot be read is kept, so its text is never lost.</summary>
    public const string TIME_ZONE_JSON_UNREADABLE = "TIME_ZONE_JSON_UNREADABLE";

    /// <summary>Today's skipped exercises ("yyyy.MM.dd" and the entry indices): skips outlast a restart, and only that day.</summary>
    public const string SKIPPED_TODAY = "SKIPPED_TODAY";

    /// <summary>The days (yyyy.MM.dd, oldest first) with at least one finished set, for the week strip.</summary>
    public const string DAYS_DONE = "DAYS_DONE";

    /// <summary>How many days <see cref="DAYS_DONE"/> keeps: two weeks cover the strip.</summary>
    public const int DaysDoneKept = 14;

    /// <summary>Earlier days' records waiting for an access token before they can be queued.</summary>
    public const string TIME_ZONE_JSON_UNSENT = "TIME_ZONE_JSON_UNSENT";

    public const string DateFormat = "yyyy.MM.dd";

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

    private string Today => Clock.Now.ToString(DateFormat, CultureInfo.InvariantCulture);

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

    /// <summary>Returns the stored text of an earlier day's record that was never sent, or null.</summary>
    private string? RestoreDayRecord()
    {
        if (!Store.HasKey(TIME_ZONE_JSON)) return null;
        var text = Store.GetString(TIME_ZONE_JSON);
        log.LogInformation("timeZoneSaveJson --> {Record}", text);
        Utils.Log("LOADING SETS -> " + text);
        TimeZoneSaveJSON record;
        try { record = TimeZoneSaveJSON.FromJson(text); }
        catch (JsonRecordException ex)
        {
            // Kept aside, not overwritten by the next set: the text may still be repaired and sent.
            var key = KeepUnreadable(text);
            log.LogError("The stored day record is not readable ({Error}); its text is kept under {Key} and today starts with a new record", ex.Message, key);
            Store.DeleteKey(TIME_ZONE_JSON);
            timeZoneSaveJson = new TimeZoneSaveJSON();
            return null;
        }
        timeZoneSaveJson = record;
        if (record.date == Today)
        {
            for (int i = 0; i < timeZoneDatas.Length; i++)
                for (int j = 0; j < timeZoneDatas[i].sets.Length; j++)
                    timeZoneDatas[i].sets[j] = Math.Clamp(record.sets[j + ExercisesPerSlot * i].setNumber, 0, SetsPerExercise);
            return null;
        }
        bool neverSent = !Store.HasKey(DAYLY_SETS_SAVED_ON_SERVER) && !Store.HasKey(RE_REQUEST);
        Store.DeleteKey(DAYLY_SETS_SAVED_ON_SERVER);
        timeZoneSaveJson = new TimeZoneSaveJSON();
        return neverSent ? text : null;
    }

    /// <summary>Queues the earlier record (and any left waiting by an earlier launch) once a token exists.</summary>
    private IEnumerator SendEarlierRecords(string? earlier)
    {
        var waiting = ReadUnsent();
        if (earlier != null && !waiting.records.Contains(earlier)) waiting.records.Add(earlier);
        if (waiting.records.Count == 0) yield break;
        if (Token.Length == 0)
        {
            // Kept in the store while waiting: a set finished today overwrites "TIME_ZONE_JSON".
            Store.SetString(TIME_ZONE_JSON_UNSENT, JsonRecord.Serialize(waiting));
            yield return new WaitUntil(() => Token.Length > 0);
        }
        foreach (var text in waiting.records)
        {
            if (!TryRead(text, out var record)) continue;
            QueueDayRecord(record.ToJson());
            // Only the record still stored counts as sent; a newer day's record must go out itself.
            if (Store.GetString(TIME_ZONE_JSON) == text) Store.SetString(RE_REQUEST, "true");
        }
        Store.DeleteKey(TIME_ZONE_JSON_UNSENT);
    }

    private UnsentDayRecords ReadUnsent()
    {
        if (!Store.HasKey(TIME_ZONE_JSON_UNSENT)) return new UnsentDayRecords();
        if (JsonRecord.TryDeserialize<UnsentDayRecords>(Store.GetString(TIME_ZONE_JSON_UNSENT), out var r, out var error)) return r;
        var key = KeepUnreadable(Store.GetString(TIME_ZONE_JSON_UNSENT));
        log.LogError("The waiting day records are not readable ({Error}); they are kept under {Key}", error, key);
        Store.DeleteKey(TIME_ZONE_JSON_UNSENT);
        return new UnsentDayRecords();
    }

    // An earlier unreadable text is never overwritten: a later one goes under a numbered key.
    private string KeepUnreadable(string text)
    {
        var key = TIME_ZONE_JSON_UNREADABLE;
        for (int n = 2; Store.HasKey(key) && Store.GetString(key) != text; n++) key = TIME_ZONE_JSON_UNREADABLE + "_" + n;
        Store.SetString(key, text);
        if (PopupManager.HasInstance) PopupManager.Instance.StoredDataUnreadable();
        return key;
    }

    private static bool TryRead(string text, out TimeZoneSaveJSON record)
    {
        try { record = TimeZoneSaveJSON.FromJson(text); return true; }
        catch (JsonRecordException) { record = new TimeZoneSaveJSON(); return false; }
    }

    /// <summary>Earlier days' records that wait for a token, oldest first.</summary>
    public sealed class UnsentDayRecords
    {
        public List<string> records = new();
    }

    private string Token => UserManager.HasInstance ? UserManager.Instance.currentUserData.token ?? "" : "";

    private void QueueDayRecord(string body)
    {
        var request = new RequestData
        {
            token = Token,
            url = RestAPI.Instance.USER_DAYLY_REQUEST,
            body = body,
            headers =
            [
                new HeaderData("Content-Type", "application/json"),
                new HeaderData("Authorization", "Bearer " + Token),
            ],
        };
        RestAPI.Instance.AddRequest(request);
    }

    private void LoadPlan()
    {
        planProblems.Clear();
        for (int i = 0; i < exerc.Length; i++)
        {
            var name = exerc[i].dataFile;
            var result = PlanFile.Parse(Services.Resources.ReadText(name), name, Math.Max(1, exercises.Length));
            exerc[i].dayExecises = result.Days;
            foreach (var p in result.Problems)
            {
                log.LogError("{Problem}", p);
                planProblems.Add(p);
            }
        }
    }

    /// <summary>The first slot whose hours hold the current hour; slot 0 when none does.</summary>
    private void ChooseTimeZone()
    {
        int hour = Clock.Hour;
        for (int i = 0; i < exerc.Length; i++)
        {
            if (exerc[i].minTime <= hour && hour < exerc[i].maxTime)
            {
                currentTimeZoneIndex = i;
                return;
            }
        }
    }

    // ---- programme day ----

    /// <summary>
    /// The programme day, 1 on the start date. The menu sets <see cref="MenuManager.CurrentDay"/>
    /// when it is shown; before that the day is counted from the session's start date (day 1
    /// without one).
    /// </summary>
    public int ProgrammeDay
    {
        get
        {
            if (MenuManager.CurrentDay > 0) return MenuManager.CurrentDay;
            var start = UserManager.HasInstance ? UserManager.Instance.currentUserData.startDate : "";
            if (DateTime.TryParseExact(start, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
                return (Clock.Today - d.Date).Days + 1;
            return 1;
        }
    }

    /// <summary>The plan line used today: the programme day's, held at the first and last line outside 1..60.</summary>
    public int PlanDayIndex => Math.Clamp(ProgrammeDay, 1, PlanFile.Days) - 1;

    /// <summary>The programme's 60 days are over; the last day's exercises stay available.</summary>
    public bool ProgrammeComplete => ProgrammeDay > PlanFile.Days;

    /// <summary>Exercise number (1-based) at position <paramref name="_position"/> of a slot today.</summary>
    public int ExerciseNumber(int _timeZone, int _position)
    {
        var days = exerc[_timeZone].dayExecises;
        return days.Length == 0 ? 0 : days[Math.Min(PlanDayIndex, days.Length - 1)].execiseIndexes[_position];
    }

    // ---- days done ----

    public sealed class DaysDoneRecord
    {
        public List<string> dates = new();
    }

    /// <summary>Days with a finished set, as far as this device knows (today's record included).</summary>
    public IReadOnlyCollection<string> DaysDone
    {
        get
        {
            var days = new HashSet<string>(ReadDaysDone().dates);
            if (timeZoneSaveJson.date.Length > 0 && timeZoneSaveJson.sets.Any(e => e != null && e.setNumber > 0)) days.Add(timeZoneSaveJson.date);
            return days;
        }
    }

    private DaysDoneRecord ReadDaysDone()
        => Store.HasKey(DAYS_DONE) && JsonRecord.TryDeserialize<DaysDoneRecord>(Store.GetString(DAYS_DONE), out var r, out _) ? r : new DaysDoneRecord();

    private void RememberDayDone()
    {
        var record = ReadDaysDone();
        if (record.dates.Contains(Today)) return;
        record.dates.Add(Today);
        if (record.dates.Count > DaysDoneKept) record.dates.RemoveRange(0, record.dates.Count - DaysDoneKept);
        var json = JsonRecord.Serialize(record);
        StoreGuard.Write(Services, "days done", () => Store.SetString(DAYS_DONE, json));
    }

    // ---- skips ----

    /// <summary>The record of today's skips under <see cref="SKIPPED_TODAY"/>.</summary>
    public sealed class SkipRecord
    {
        public string date = "";
        public List<int> entries = new();
    }

    private void RestoreSkips()
    {
        if (!Store.HasKey(SKIPPED_TODAY)) return;
        if (!JsonRecord.TryDeserialize<SkipRecord>(Store.GetString(SKIPPED_TODAY), out var record, out _) || record.date != Today)
        {
            Store.DeleteKey(SKIPPED_TODAY);
            return;
        }
        foreach (var k in record.entries)
            if (k >= 0 && k < TimeSlots * ExercisesPerSlot) timeZoneDatas[k / ExercisesPerSlot].isSkipped[k % ExercisesPerSlot] = true;
    }

    private void StoreSkips()
    {
        var record = new SkipRecord { date = Today };
        for (int i = 0; i < timeZoneDatas.Length; i++)
            for (int j = 0; j < timeZoneDatas[i].isSkipped.Length; j++)
                if (timeZoneDatas[i].isSkipped[j]) record.entries.Add(i * ExercisesPerSlot + j);
        var json = JsonRecord.Serialize(record);
        StoreGuard.Write(Services, "skips", () => Store.SetString(SKIPPED_TODAY, json));
    }

    // ---- queries of the dashboard ----

    /// <summary>Exercises of the slot with all their sets done.</summary>
    public int ExercisesDone(int _timeZone) => timeZoneDatas[_timeZone].sets.Count(s => s >= SetsPerExercise);

    /// <summary>Exercises of the slot skipped today and not done.</summary>
    public int ExercisesSkipped(int _timeZone)
    {
        var d = timeZoneDatas[_timeZone];
        int n = 0;
        for (int j = 0; j < d.sets.Length; j++) if (d.isSkipped[j] && d.sets[j] < SetsPerExercise) n++;
        return n;
    }

    /// <summary>Today's questionnaire has been sent (it is in today's day record).</summary>
    public bool AnsweredToday => timeZoneSaveJson.date == Today && timeZoneSaveJson.questionnaire.numbers.Length > 0;

    /// <summary>What the day held, for the finished popup: everything done, part of it, or nothing but skips.</summary>
    public string FinishedMessageKey()
    {
        int done = 0, skipped = 0;
        for (int i = 0; i < timeZoneDatas.Length; i++) { done += ExercisesDone(i); skipped += ExercisesSkipped(i); }
        if (done == 0) return "FINISHED_MESSAGE_ALL_SKIPPED";
        return skipped > 0 ? "FINISHED_MESSAGE_SOME_SKIPPED" : "FINISHED_MESSAGE";
    }

    /// <summary>Every exercise of the slot has its four sets (a skipped one is not done).</summary>
    public bool IsTimezoneFinished(int _timeZone)
    {
        foreach (var s in timeZoneDatas[_timeZone].sets)
            if (s < SetsPerExercise) return false;
        return true;
    }

    /// <summary>At least one exercise of the slot has a set done.</summary>
    public bool HasStartedTimezone(int _timeZone)
    {
        foreach (var s in timeZoneDatas[_timeZone].sets)
            if (s >= 1) return true;
        return false;
    }

    // ---- the choice screen ----

    private string LabelText(int i, int j)
    {
        var data = timeZoneDatas[i];
        int n = ExerciseNumber(i, j);
        string name = n >= 1 && n <= starterData.Length ? LanguageSystem.Instance.GetValueByKey(starterData[n - 1].title) : "?";
        string text = name + " [" + data.sets[j].ToString(CultureInfo.InvariantCulture) + "/" + SetsPerExercise + "]";
        if (data.isSkipped[j] && data.sets[j] < SetsPerExercise) text += " <color=" + skipMarkColor + "><b>!</b></color>";
        return text;
    }

    /// <summary>Redraws the buttons and labels of all time slots (bound to the choice screen's showing).</summary>
    public void RefreshTimeZoneData()
    {
        if (!IsLaunched) return;
        for (int i = 0; i < timeZoneDatas.Length; i++)
        {
            var data = timeZoneDatas[i];
            for (int j = 0; j < data.exercises.Length; j++)
                data.buttons[j].Interactable = i == currentTimeZoneIndex;
            for (int j = 0; j < data.exercises.Length; j++)
            {
                data.exercises[j].Value = LabelText(i, j);
                var image = ButtonImage(data.buttons[j]);
                if (data.sets[j] < SetsPerExercise)
                {
                    data.exercises[j].Color = textNormalColor;
                    if (image != null) image.Color = Color.White;
                }
                else
                {
                    data.buttons[j].Enabled = false;
                    if (image != null) image.Color = finishedSetColor;
                    data.exercises[j].Color = Color.White;
                }
            }
            if (i < timeZoneGroups.Length) timeZoneGroups[i].Alpha = i == currentTimeZoneIndex ? 1f : 0.5f;
            if (i < currentBadges.Length) currentBadges[i].SetActive(i == currentTimeZoneIndex);
        }
        RefreshPlanNotice();
    }

    private void RefreshPlanNotice()
    {
        if (planNotice == null) return;
        string? key = ProgrammeComplete ? "EXERCISE_PROGRAMME_COMPLETE" : planProblems.Count > 0 ? "EXERCISE_PLAN_DAMAGED" : null;
        planNotice.View.SetActive(key != null);
        if (key != null) planNotice.Value = LanguageSystem.Instance.GetValueByKey(key);
    }

    /// <summary>Sets the label texts of every slot; colours and interactivity stay.</summary>
    private void RefreshChallenges()
    {
        for (int i = 0; i < timeZoneDatas.Length; i++)
            for (int j = 0; j < timeZoneDatas[i].exercises.Length; j++)
                timeZoneDatas[i].exercises[j].Value = LabelText(i, j);
    }

    private void ColorExerciseButtonsIfSetsDone()
    {
        var data = timeZoneDatas[currentTimeZoneIndex];
        if (data.sets[currSelectedIndex] < SetsPerExercise) return;
        var button = data.buttons[currSelectedIndex];
        button.Enabled = false;
        var image = ButtonImage(button);
        if (image != null) image.Color = finishedSetColor;
        data.exercises[currSelectedIndex].Color = Color.White;
        data.sets[currSelectedIndex] = SetsPerExercise;
    }

    private static Image? ButtonImage(Button b) => b.TargetGraphic as Image ?? b.View.GetComponent<Image>();

    /// <summary>After a run: when every exercise of the slot is done or skipped, the menu or (after the last slot) the finished popup.</summary>
    private void CheckIfChallengeFinished()
    {
        Utils.SetActive(deactivateOnStop, false);
        var data = timeZoneDatas[currentTimeZoneIndex];
        for (int j = 0; j < data.sets.Length; j++)
            if (data.sets[j] <= SetsPerExercise - 1 && !data.isSkipped[j]) return;
        if (currentTimeZoneIndex == LastTimeSlot) PopupManager.Instance.ShowFinishedPopup(FinishedMessageKey());
        else UIManager.Instance.ShowScreen(SCREEN_TYPES.MENU);
    }

    // ---- the day record ----

    private void SaveFinishedSet(MeasuredImprovementData? result)
    {
        int k = currSelectedIndex + ExercisesPerSlot * currentTimeZoneIndex;
        var entry = timeZoneSaveJson.sets[k] ??= new SetData();
        entry.setNumber = timeZoneDatas[currentTimeZoneIndex].sets[currSelectedIndex];
        entry.exerciseType = currSelectedIndex;
        timeZoneSaveJson.date = Today;
        if (result != null)
        {
            result.exerciseIndex = k;
            timeZoneSaveJson.improvementPercents.Add(result);
        }
        var json = timeZoneSaveJson.ToJson();
        // A refused write keeps the record in memory; the next finished set stores it whole.
        StoreGuard.Write(Services, "day record", () =>
        {
            Store.SetString(TIME_ZONE_JSON, json);
            Store.DeleteKey(RE_REQUEST);
        });
        Utils.Log("LOCAL SAVING SETS -> " + json);
        RememberDayDone();
    }

    /// <summary>Called by the daily questionnaire: stores the day record with the answers, sends it and returns to the menu.</summary>
    public void SaveDailyProgressToServer(DayQuestionareRequest _questionare)
    {
        if (string.IsNullOrEmpty(timeZoneSaveJson.date)) timeZoneSaveJson.date = Today;
        timeZoneSaveJson.questionnaire = _questionare;
        _questionare.day = ProgrammeDay;
        var json = timeZoneSaveJson.ToJson();
        // The upload is queued even when the device's store refuses the record.
        StoreGuard.Write(Services, "day record", () =>
        {
            Store.SetString(TIME_ZONE_JSON, json);
            Store.SetInt(DAYLY_SETS_SAVED_ON_SERVER, 1);
        });
        Utils.Log("SAVING SETS -> " + json);
        QueueDayRecord(json);
        UIManager.Instance.ShowScreen(SCREEN_TYPES.MENU);
    }
}
