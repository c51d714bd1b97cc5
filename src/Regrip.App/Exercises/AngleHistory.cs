using System.Globalization;
using Microsoft.Extensions.Logging;
using Regrip.App.Account;
using Regrip.App.Localization;
using Regrip.App.Tracking;
using Regrip.Platform.Facilities;
using Regrip.Platform.Json;

namespace Regrip.App.Exercises;

/// <summary>
/// Every measuring run's joint angles: one row per run in the key-value store (<see cref="AngleRows"/>;
/// the earlier single text under "ANGLE_RECORDS" is moved into rows at the first start that finds
/// it), each run sent through the offline queue to the backend's angle endpoint, and replaced by the
/// backend's copy after a login. Only the latest reading of each measure is kept in memory; the
/// report reads the runs on the thread pool. Also words a run's angles for the patient, beside the
/// healthy hand's and the usual range.
/// </summary>
public sealed class AngleHistory : SingletonBase<AngleHistory>
{
    public const string ANGLE_RECORDS = StoredKeys.ANGLE_RECORDS;
    public const string ANGLE_RECORDS_UNREADABLE = StoredKeys.ANGLE_RECORDS + StoredKeys.UNREADABLE_SUFFIX;

    /// <summary>The latest reading of every measure on each hand, as stored beside the rows.</summary>
    public LatestAngles latest = new();

    /// <summary>The angles of the last run recorded in this session, for the dashboard.</summary>
    public MeasuredAngleData? lastRun;

    private ILogger log = null!;

    private AngleRows Rows => new(Services.KeyValue);

    protected override void OnCreated()
    {
        base.OnCreated();
        log = Services.CreateLogger(nameof(AngleHistory));
        Load();
    }

    /// <summary>Moves an earlier single text into rows, then reads the summary; an unreadable text is kept aside.</summary>
    public void Load()
    {
        var store = Services.KeyValue;
        latest = new LatestAngles();
        if (store.HasKey(ANGLE_RECORDS)) Migrate(store);
        latest = Rows.ReadLatest();
    }

    private void Migrate(IKeyValueStore store)
    {
        var text = store.GetString(ANGLE_RECORDS);
        if (!JsonRecord.TryDeserialize<AngleRecords>(text, out var read, out var error))
        {
            log.LogError("The stored angles are not readable ({Error}); they are kept under {Key}", error, ANGLE_RECORDS_UNREADABLE);
            store.SetString(ANGLE_RECORDS_UNREADABLE, text);
            store.DeleteKey(ANGLE_RECORDS);
            return;
        }
        // Rows already there were written by this version, after the text: they win.
        var merged = new SortedDictionary<string, MeasuredAngleData>(StringComparer.Ordinal);
        foreach (var run in read.angles) merged[AngleRows.KeyOf(run)] = run;
        foreach (var run in Rows.ReadAll().angles) merged[AngleRows.KeyOf(run)] = run;
        var all = new AngleRecords { angles = merged.Values.ToList() };
        // One batch: the rows, the summary and the removal of the text land together or not at all.
        StoreGuard.Write(Services, "angle history", () => Rows.ReplaceAll(all, removeKey: ANGLE_RECORDS));
        log.LogInformation("Moved {Count} stored angle runs into rows", read.angles.Count);
    }

    /// <summary>Makes a run's record: today's date and programme day, its place in the day, its readings.</summary>
    public MeasuredAngleData NewRun(AngleRun run, int exerciseIndex, bool healthyHand)
        => new()
        {
            date = DayDates.Today(Clock),
            programmeDay = ExerciseLogic.HasInstance ? ExerciseLogic.Instance.ProgrammeDay : 1,
            exerciseIndex = exerciseIndex,
            healthyHand = healthyHand,
            readings = run.Readings(),
            hand = InjuredHand.SideText(run.MeasuredSide),
        };

    /// <summary>Keeps the run (replacing one of the same day and place), stores its row and queues the upload.</summary>
    public void Record(MeasuredAngleData run)
    {
        latest.Add(run);
        lastRun = run;
        var rows = Rows;
        // A retry stores the summary as it is by then, beside this run's row.
        StoreGuard.Write(Services, "angle run " + AngleRows.KeyOf(run), () => rows.Append(run, latest));
        var token = UserManager.HasInstance ? UserManager.Instance.currentUserData.token ?? "" : "";
        if (token.Length == 0)
        {
            log.LogWarning("Angles of {Date} not sent: nobody is signed in", run.date);
            return;
        }
        RestApi.Instance.AddRequest(RestApi.AuthorisedRequest(RestApi.Instance.USER_ANGLES_WS, JsonRecord.Serialize(run), token));
    }

    /// <summary>Forgets the history in memory (the store was emptied by the sign-out).</summary>
    public void Clear()
    {
        latest = new LatestAngles();
        lastRun = null;
    }

    /// <summary>The backend's copy after a login replaces the local history.</summary>
    public void Restore(AngleRecords restored)
    {
        latest = LatestAngles.Of(restored.angles);
        lastRun = null;
        var rows = Rows;
        StoreGuard.Write(Services, "angle history", () => rows.ReplaceAll(restored));
    }

    /// <summary>
    /// Runs changed on the backend since this device last asked (another device's, as a rule newer
    /// than what this one holds): each replaces its day, place and hand, and the summary takes them
    /// in date order.
    /// </summary>
    public void Merge(IReadOnlyCollection<MeasuredAngleData> changed)
    {
        var runs = changed.Where(r => r != null).OrderBy(AngleRows.KeyOf, StringComparer.Ordinal).ToList();
        if (runs.Count == 0) return;
        foreach (var run in runs) latest.Add(run);
        var rows = Rows;
        var summary = latest;
        StoreGuard.Write(Services, "angle history", () => rows.Put(runs, summary));
    }

    /// <summary>Every stored run, by date. Reads the whole history: call it off the main thread.</summary>
    public static AngleRecords ReadAll(IKeyValueStore store) => new AngleRows(store).ReadAll();

    // ---- words for the patient ----

    /// <summary>The measures shown to the patient for a run, by what it measured.</summary>
    public static IEnumerable<string> ShownMeasures(MeasuredAngleData run)
    {
        foreach (var measure in AngleMeasures.All)
        {
            // Finger runs show each finger's total motion and the thumb; the joints are in the report.
            bool shown = measure.EndsWith("_TAM", StringComparison.Ordinal)
                || measure.StartsWith("THUMB_", StringComparison.Ordinal)
                || measure.StartsWith("WRIST_", StringComparison.Ordinal)
                || measure.StartsWith("FOREARM_", StringComparison.Ordinal);
            if (shown && run.Find(measure) != null) yield return measure;
        }
    }

    /// <summary>
    /// One line per shown measure, e.g. "Wrist, bending towards the thumb: 14° (healthy hand 21°,
    /// usual about 20°)"; the healthy hand's own run, or a run before it was measured, leaves it out.
    /// </summary>
    public string Describe(MeasuredAngleData run)
    {
        var lang = LanguageSystem.Instance;
        var lines = new List<string>();
        foreach (var measure in ShownMeasures(run))
        {
            var reading = run.Find(measure)!;
            var healthy = run.healthyHand ? null : latest.Latest(measure, healthyHand: true);
            var label = lang.GetValueByKey(AngleMeasures.LabelKey(measure));
            var norm = AngleNorms.Of(measure).Text;
            lines.Add(healthy == null
                ? string.Format(CultureInfo.InvariantCulture, lang.GetValueByKey("ANGLE_LINE_NO_HEALTHY"), label, Degrees(reading.degrees), norm)
                : string.Format(CultureInfo.InvariantCulture, lang.GetValueByKey("ANGLE_LINE"), label, Degrees(reading.degrees), Degrees(healthy.degrees), norm));
        }
        return string.Join("\n", lines);
    }

    /// <summary>The latest injured-hand reading of every shown measure, worded as <see cref="Describe"/>; "" when there is none.</summary>
    public string DescribeLatest()
    {
        var shown = new MeasuredAngleData();
        foreach (var measure in AngleMeasures.All)
            if (latest.Latest(measure, healthyHand: false) is { } r) shown.readings.Add(r);
        return Describe(shown);
    }

    /// <summary>Whole degrees ("-0" never shows).</summary>
    /// <summary>A reading's ± in degrees, as the report shows it: its uncertainty; a reading made before that was kept falls back to its hold's spread.</summary>
    public static float Uncertainty(AngleReading reading) => reading.uncertainty > 0 ? reading.uncertainty : MathF.Abs(reading.spread);

    public static string Degrees(float value) => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);
}
