using Regrip.App.Account;
using Regrip.App.Localization;
using Regrip.App.Tracking;
using Regrip.Platform.UI;

namespace Regrip.App.Exercises;

/// <summary>
/// The run of a measuring exercise (big fist, wrist, forearm), written once: every camera frame
/// passes the capture checks before it is measured, a guidance line says what to change, the
/// measures keep only held extremes (<see cref="HeldExtreme"/>), and at the end a run with enough
/// held, checked data either records the injured hand's first range or is scored against it. A
/// run with too little is not stored: <see cref="RepeatReason"/> says why.
/// </summary>
public abstract class MeasuringExercise : ExerciseBase
{
    /// <summary>Less than this much time of checked frames is too short to count.</summary>
    public const double MinGoodSeconds = 2.0;

    /// <summary>The guidance line changed: the text to show, "" when nothing is wrong (the screen shows it).</summary>
    public event Action<string>? GuidanceChanged;

    public bool measuredAnything;

    private readonly CheckedRun run = new();
    private bool subscribed;

    /// <summary>Why the last stopped run was not stored (a text key), or null.</summary>
    public string? RepeatReason { get; private set; }

    /// <summary>The reading quality of the last stored run, or null.</summary>
    public ReadingQuality? LastQuality { get; private set; }

    /// <summary>The fault of the latest camera frame.</summary>
    public CaptureFault LastFault => run.LastFault;

    /// <summary>The hand this exercise measures: the injured one, from the patient's record (Unknown until said).</summary>
    public Regrip.Platform.Facilities.TrackerHandSide MeasuredSide => InjuredHand.MeasuredSide(Services.KeyValue, healthyHand: false);

    /// <summary>Seconds of checked frames in the current run.</summary>
    public double GoodSeconds => run.GoodSeconds;

    protected abstract bool WithSegmentation { get; }

    protected abstract (HandPoint, Color)[] Markers { get; }

    /// <summary>The name of the reading-quality record.</summary>
    protected abstract string MeasureName { get; }

    /// <summary>The spread of held frames, in the measure's unit, above which a reading is shaky.</summary>
    protected abstract float ShakySpread { get; }

    /// <summary>The forearm axis's state, for a measure that uses it.</summary>
    protected virtual AxisState? Axis => null;

    /// <summary>Clears the run's own values and held extremes.</summary>
    protected abstract void ResetRun();

    /// <summary>Before the checks: whatever follows the hand on every frame (a sign along it).</summary>
    protected virtual void Follow(HandFrame frame) { }

    /// <summary>A checked frame: feed the held extremes and show the live value.</summary>
    protected abstract void Measure(bool baseline);

    /// <summary>A frame that was not measured: the held extremes' runs break.</summary>
    protected abstract void Unmeasured();

    /// <summary>Null when the run held what it needs, else the text key of what is missing.</summary>
    protected abstract string? Incomplete();

    /// <summary>The largest spread of the frames that held the run's extremes.</summary>
    protected abstract float HeldSpread { get; }

    protected abstract bool BaselineMeasured(MeasuredHandData sick);

    /// <summary>The first run: the held range becomes the injured hand's and its group is marked measured.</summary>
    protected abstract void StoreBaseline(MeasuredHandData sick);

    /// <summary>The run's result from the held range; <see cref="KeepBest"/> raises the best improvement with it.</summary>
    protected abstract MeasuredImprovementData Result(MeasuredHandData sick, MeasuredHandData healthy);

    protected abstract void KeepBest(MeasuredImprovementData result);

    public sealed override void OnStart()
    {
        measuredAnything = false;
        RepeatReason = null;
        run.Reset();
        run.MeasuredSide = MeasuredSide;
        ShowGuidance(null);
        // Until a hand is seen in the zone, the zone says where it belongs.
        indicator.View.Find("Hint")?.SetActive(true);
        ResetRun();
        StartTracking(WithSegmentation);
        // The run's angles take the patient's side too: a frame of the other side is no flexion;
        // and that hand's bone lengths from earlier sessions, from the first frame.
        if (Angles != null)
        {
            Angles.MeasuredSide = run.MeasuredSide;
            Angles.UseBones(BoneLengthPool.Load(Services.KeyValue).For(run.MeasuredSide));
        }
        if (!subscribed)
        {
            handTracking.OnNoHandEvent += OnNoHand;
            subscribed = true;
        }
    }

    public sealed override void OnData(HandFrame landmarkList)
    {
        if (!IsRunning) return;
        PlaceMarkers(landmarkList, Markers);
        Follow(landmarkList);
        bool inZone = WristInsideIndicator();
        bool measured = run.Frame(landmarkList, CameraFrame.SizeFor(Scene.CanvasSize), Clock.Time, inZone, Axis);
        ShowGuidance(run.Guidance);
        if (run.LastFault == CaptureFault.RepeatedFrame) return;
        if (!measured)
        {
            Unmeasured();
            Angles?.Skip();
            return;
        }
        Measure(!BaselineMeasured(UserManager.Instance.basicHandData.sickHand));
        RecordAngles(landmarkList);
        measuredAnything = true;
    }

    private void OnNoHand()
    {
        if (!IsRunning) return;
        run.NoHand(Clock.Time);
        Unmeasured();
        Angles?.Skip();
        ShowGuidance(run.Guidance);
    }

    private void ShowGuidance(string? key)
    {
        GuidanceChanged?.Invoke(key == null ? "" : LanguageSystem.Instance.GetValueByKey(key));
    }

    public sealed override void OnStop(out MeasuredImprovementData? improvement)
    {
        StopTracking(WithSegmentation);
        ShowGuidance(null);
        BoneLengthPool.KeepSession(Services, Angles, MeasuredSide);
        improvement = null;
        RepeatReason = null;
        LastQuality = null;
        // Without a camera nothing could be seen: the set counts as the patient did it.
        if (!handTracking.IsAvailable) return;
        // A run refused mostly for one cause names that cause rather than what it left missing.
        RepeatReason = run.RepeatReason(run.GoodSeconds < MinGoodSeconds ? "REPEAT_TOO_SHORT" : Incomplete());
        if (RepeatReason != null) return;

        var user = UserManager.Instance;
        var sick = user.basicHandData.sickHand;
        LastQuality = new ReadingQuality
        {
            measure = MeasureName,
            checkedShare = run.CheckedShare,
            spread = HeldSpread,
            shakySpread = ShakySpread,
            date = DayDates.Today(Clock),
        };
        if (BaselineMeasured(sick))
        {
            var result = Result(sick, user.basicHandData.healthyHand);
            improvement = result;
            StoreGuard.Write(Services, "best improvements", () => KeepBest(result), () => user.improvedData.Save(Services.KeyValue));
        }
        else
        {
            StoreBaseline(sick);
            user.SaveHealthyAndSickHandData();
        }
        var quality = LastQuality;
        StoreGuard.Write(Services, "reading quality", () => quality.Store(Services.KeyValue));
    }

    /// <summary>The held maximum, or the fallback when nothing is held.</summary>
    protected static float MaxOr(HeldExtreme held, float fallback) => held.HasValue ? held.Max : fallback;

    /// <summary>The held minimum, or the fallback when nothing is held.</summary>
    protected static float MinOr(HeldExtreme held, float fallback) => held.HasValue ? held.Min : fallback;
}
