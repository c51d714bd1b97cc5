using System.Globalization;
using System.Numerics;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Tracking;

/// <summary>
/// Measures the healthy hand once, in three timed phases: finger closing and opening, wrist side
/// bending (with the forearm axis from the segmentation mask), forearm rotation. Every camera frame
/// passes the capture checks before it is measured and a guidance line says what to change; each
/// value keeps only its held extremes (<see cref="HeldExtreme"/>). A phase with too little held,
/// checked data is repeated, with the reason; a finished phase's values are kept on the device
/// (<see cref="HealthyStepProgress"/>) so that a restart comes back at the next phase. Before phases
/// 2 and 3 an instruction view waits for the user. At the end the record is stored and uploaded when
/// every group was measured, and the main menu is shown.
/// </summary>
public sealed class HealthyMeasurement : Component
{
    public static readonly int[] Phase1Points = [8, 5, 12, 16, 20, 17, 0, 4];
    public static readonly int[] Phase2Points = [9, 0];
    public static readonly int[] Phase3Points = [17, 9, 0];

    public HandTrackingServices measureHelper = null!;
    public Slider sliderUI = null!;
    public Text distanceText = null!;
    public RectTransform mainTarget = null!;
    public CameraComponent cam = null!;
    public Image indicator = null!;
    public View phase3 = null!;
    public View phase2 = null!;
    public Text[] titles = [];
    public Text[] descs = [];
    public int[] numbersIndex = [0, 1, 2, 3, 4, 5];

    /// <summary>The phases' text keys, by <see cref="numbersIndex"/>.</summary>
    public PhaseTexts[] starterData = [];

    /// <summary>The guidance line changed: the text to show, "" when nothing is wrong (the screen shows it).</summary>
    public event Action<string>? GuidanceChanged;

    /// <summary>The reading quality under "Step done" (optional).</summary>
    public Text? qualityText;

    /// <summary>The instruction card's button that leaves out an optional step, and the card's clip of the next step with the clips by step (optional).</summary>
    public View? skipButton;
    public Regrip.App.Exercises.InstructionVideo? stepClip;
    public string[] stepClips = [];

    public float exerciseDuration = 10f;

    /// <summary>The healthy middle finger's held opening lies at least this many palm lengths beyond its held closing.</summary>
    public const float MinFingerSpan = 0.3f;
    public int currIndex;
    public bool count;
    public float time;
    public Action<HandFrame>? currentPhase;

    public static readonly Color InsideColor = new(0, 1, 0, 1);
    public static readonly Color OutsideColor = new(1, 1, 1, 1);

    private Action<HandFrame>? frameHandler;
    private Action? noHandHandler;

    private readonly CheckedRun run = new();
    private readonly HeldExtreme index = new(), middle = new(), ring = new(), pinky = new(), thumb = new();
    private readonly WristBendHold wristBends = new(), flexionBends = new();
    private HeldExtreme wristBend => wristBends.Held;
    private readonly HeldExtreme rotation = new();
    private bool restartAfterPopup;
    // Angles of the steps finished before a restart (their runs are gone), and how many steps they cover.
    private List<AngleReading> keptAngles = new();
    private int keptSteps;

    /// <summary>Why the last phase has to be repeated (a text key), or null.</summary>
    public string? RepeatReason { get; private set; }

    /// <summary>The screen came back at a later phase after a restart (see <see cref="HealthyStepProgress"/>).</summary>
    public bool Resumed { get; private set; }

    /// <summary>The fault of the latest camera frame.</summary>
    public CaptureFault LastFault => run.LastFault;

    /// <summary>The hand these steps measure: the healthy one, the other than the injured hand of the patient's record (Unknown until said).</summary>
    public Regrip.Platform.Facilities.TrackerHandSide MeasuredSide => InjuredHand.MeasuredSide(Services.KeyValue, healthyHand: true);

    /// <summary>The healthy hand's joint angles, one run per phase, by the same checks as its ranges.</summary>
    public readonly AngleRun fingerAngles = new(AngleGroups.Fingers), wristAngles = new(AngleGroups.Wrist), forearmAngles = new(AngleGroups.Forearm),
        flexionAngles = new(AngleGroups.WristFlexion), thumbSideAngles = new(AngleGroups.Fingers), littleSideAngles = new(AngleGroups.Fingers);

    /// <summary>
    /// The steps after the three of the hand record, which add readings only: wrist flexion and
    /// extension (hand and forearm side-on), then the fingers side-on, index and middle finger seen
    /// from the thumb's side, ring and little finger from the little finger's (their joints bend in
    /// the picture's plane there). They need the measured side: to tell flexion from extension, and
    /// which way the hand turns.
    /// </summary>
    public bool HasOptionalSteps => MeasuredSide != Regrip.Platform.Facilities.TrackerHandSide.Unknown;

    /// <summary>How many steps there are in all: three, or six with the optional ones.</summary>
    public int StepCount => HasOptionalSteps ? 6 : 3;

    /// <summary>The step being measured or announced is one the patient may skip (it adds readings, not the hand record).</summary>
    public bool OptionalStep => currIndex >= 3;

    // The fingers each side-on step measures, as their readings' names begin.
    private static readonly string[] ThumbSideFingers = ["INDEX_", "MIDDLE_"], LittleSideFingers = ["RING_", "LITTLE_"];

    private static MeasuredHandData Hand => UserManager.Instance.basicHandData.healthyHand;
    private RectTransform[] HandRects => measureHelper.handRects;

    /// <summary>Shows the texts of phase 1, or, when earlier phases were finished before a restart, the instruction view of the next one.</summary>
    public void OnLayerEnabled()
    {
        Resumed = false;
        UpdateTexts(numbersIndex[0]);
        ShowGuidance(null);
        var progress = HealthyStepProgress.Load(Services.KeyValue);
        if (progress == null || progress.stepsDone < 1 || progress.stepsDone > 2) return;
        progress.CopyInto(Hand, progress.stepsDone);
        (keptAngles, keptSteps) = (progress.angles, progress.stepsDone);
        Resumed = true;
        ResetHandRectPoints();
        measureHelper.handTracking.View.SetActive(true);
        Subscribe();
        currentPhase = progress.stepsDone == 1 ? Phase1 : Phase2;
        currIndex = progress.stepsDone;
        count = false;
        time = 0;
        UpdateTexts(numbersIndex[currIndex]);
        if (qualityText != null) qualityText.Value = "";
        phase3.SetActive(true);
        phase2.SetActive(false);
        AnnounceStep();
    }

    public void StartMeasurement()
    {
        ResetHandRectPoints();
        sliderUI.Value = 0;

        measureHelper.handTracking.View.SetActive(true);
        currentPhase = Phase1;
        Subscribe();
        foreach (var r in new[] { fingerAngles, wristAngles, forearmAngles, flexionAngles, thumbSideAngles, littleSideAngles }) r.Reset();
        (keptAngles, keptSteps) = (new(), 0);
        measureHelper.handTracking.StartTracking();

        mainTarget.View.SetActive(false);
        BeginPhase();
    }

    private void Subscribe()
    {
        frameHandler ??= OnFrame;
        noHandHandler ??= OnNoHand;
        var tracking = measureHelper.handTracking;
        // A repeated start must not deliver every frame twice.
        tracking.OnHandMarkDetectedEvent -= frameHandler;
        tracking.OnHandMarkDetectedEvent += frameHandler;
        tracking.OnNoHandEvent -= noHandHandler;
        tracking.OnNoHandEvent += noHandHandler;
    }

    // A phase starts (or starts again) with nothing held.
    private void BeginPhase()
    {
        foreach (var h in new[] { index, middle, ring, pinky, thumb, rotation }) h.Reset();
        wristBends.Reset();
        flexionBends.Reset();
        // A repeated phase keeps nothing of the attempt that was refused, its angles included.
        PhaseAngles?.Reset();
        run.Reset();
        run.MeasuredSide = MeasuredSide;
        if (PhaseAngles != null)
        {
            PhaseAngles.MeasuredSide = run.MeasuredSide;
            PhaseAngles.UseBones(BoneLengthPool.Load(Services.KeyValue).For(run.MeasuredSide));
        }
        ShowGuidance(null);
        RepeatReason = null;
        restartAfterPopup = false;
        sliderUI.Value = 0;
        // No live value of the step before lingers (the side-on finger steps show none).
        distanceText.Value = "";
        time = 0;
        count = true;
    }

    /// <summary>Leaves the instruction view and starts the next phase.</summary>
    public void PhaseFinished()
    {
        stepClip?.Release();
        phase3.SetActive(false);
        phase2.SetActive(true);
        ResetHandRectPoints();

        Action<HandFrame> next;
        if (IsPhase(Phase1))
        {
            measureHelper.selfieTracking.View.SetActive(true);
            measureHelper.selfieTracking.StartTracking();
            next = Phase2;
        }
        else if (IsPhase(Phase2))
        {
            measureHelper.selfieTracking.StopTracking();
            measureHelper.selfieTracking.View.SetActive(false);
            next = Phase3;
        }
        else if (currIndex >= 3 && OptionalPhase(currIndex) is { } optional && !IsPhase(optional))
        {
            // Only the flexion step reads the forearm's axis from the mask.
            bool mask = currIndex == 3;
            measureHelper.selfieTracking.View.SetActive(mask);
            if (mask) measureHelper.selfieTracking.StartTracking();
            else measureHelper.selfieTracking.StopTracking();
            next = optional;
        }
        else return;

        measureHelper.handTracking.StartTracking();
        currentPhase = next;
        BeginPhase();
    }

    protected override void OnTick()
    {
        // A phase to repeat starts again once the patient has closed the message.
        if (restartAfterPopup && !PopupManager.Instance.popupObj.ActiveInHierarchy) BeginPhase();
        if (!count) return;
        time += Clock.DeltaTime;
        sliderUI.Value = time / exerciseDuration;
        if (time / exerciseDuration >= 1)
        {
            count = false;
            time = 0;
            ShowNextVideo();
        }
    }

    public void UpdateTexts(int _index)
    {
        var entry = starterData[_index];
        var language = LanguageSystem.Instance;
        string title = language.GetValueByKey(entry.title), desc = language.GetValueByKey(entry.desc);
        foreach (var t in titles) t.Value = title;
        foreach (var d in descs) d.Value = desc;
    }

    /// <summary>Ends the current phase: kept and the next one announced, or, with too little held data, to be repeated.</summary>
    public void ShowNextVideo()
    {
        if (!FinishPhase()) return;
        if (IsPhase(Phase3))
        {
            // The hand record is complete here: stored and sent as before the flexion step existed.
            var hand = Hand;
            if (hand.closingMeasured && hand.openingMeasured && hand.wristMeasured && hand.forearmMeasured) hand.isMeasured = true;
            UserManager.Instance.SaveHealthyAndSickHandData();
            RecordHealthyAngles();
            // Once the hand record is stored the steps' progress has done its work.
            if (hand.isMeasured) StoreGuard.Write(Services, "healthy-hand steps", () => HealthyStepProgress.Clear(Services.KeyValue));
            if (!HasOptionalSteps) { Finish(); return; }
        }
        else if (OptionalStep)
        {
            // Each optional step's readings join the healthy hand's run at once: a later skip keeps them.
            RecordHealthyAngles();
            if (currIndex + 1 >= StepCount) { Finish(); return; }
        }

        currIndex++;
        UpdateTexts(numbersIndex[currIndex]);
        measureHelper.selfieTracking.StopTracking();
        measureHelper.handTracking.StopTracking();
        phase3.SetActive(true);
        phase2.SetActive(false);
        AnnounceStep();
    }

    // The instruction card of the next step: its clip plays, and an optional step can be left out.
    private void AnnounceStep()
    {
        skipButton?.SetActive(OptionalStep);
        if (stepClip == null || currIndex >= stepClips.Length) return;
        if (stepClip.Load(stepClips[currIndex])) stepClip.Play();
    }

    /// <summary>Leaves out the announced optional step: the measurement ends with what it has.</summary>
    public void SkipStep()
    {
        if (!OptionalStep) return;
        stepClip?.Release();
        count = false;
        if (currIndex + 1 >= StepCount)
        {
            phase3.SetActive(false);
            phase2.SetActive(true);
            Finish();
            return;
        }
        // The next optional step's card; what the last one held stays as it was.
        currIndex++;
        UpdateTexts(numbersIndex[currIndex]);
        AnnounceStep();
    }

    private Action<HandFrame>? OptionalPhase(int step) => step switch
    {
        3 => Phase4,
        4 => Phase5,
        5 => Phase6,
        _ => null,
    };

    // The last step done (or left out): the trackers stop and the menu shows.
    private void Finish()
    {
        StopMeasurement();
        UIManager.Instance.ShowScreen(ScreenType.MENU);
        currIndex = 0;
    }

    public void StopMeasurement()
    {
        var hand = measureHelper.handTracking;
        hand.StopTracking();
        if (frameHandler != null) hand.OnHandMarkDetectedEvent -= frameHandler;
        if (noHandHandler != null) hand.OnNoHandEvent -= noHandHandler;
        ShowGuidance(null);
        hand.View.SetActive(false);
        measureHelper.selfieTracking.StopTracking();
        measureHelper.selfieTracking.View.SetActive(false);
    }

    public void ResetHandRectPoints() => measureHelper.HideMarkers();

    private void OnFrame(HandFrame frame) => currentPhase?.Invoke(frame);

    private bool IsPhase(Action<HandFrame> phase) => currentPhase != null && currentPhase.Method == phase.Method && currentPhase.Target == phase.Target;

    // Runs the checks; true when the frame is measured.
    private bool Checked(HandFrame frame, AxisState? axis = null)
    {
        bool measured = run.Frame(frame, CameraFrame.SizeFor(Scene.CanvasSize), Clock.Time, WristInZone(), axis);
        // A repeated frame is no new frame: it neither counts nor breaks a hold.
        if (run.LastFault == CaptureFault.RepeatedFrame) return false;
        if (!measured) SkipAll();
        else
        {
            RecordAngles(frame);
            // A side-on step says which way to turn a hand whose fingers it sees end on.
            if (SideOnFingers(out int first) && PhaseAngles!.ViewGuidanceOf(first, 2) is { } turn) run.ViewRefused(turn, Clock.Time);
        }
        ShowGuidance(run.Guidance);
        return measured;
    }

    private void OnNoHand()
    {
        if (!count) return;
        run.NoHand(Clock.Time);
        SkipAll();
        ShowGuidance(run.Guidance);
    }

    // A frame not measured breaks every hold.
    private void SkipAll()
    {
        foreach (var h in new[] { index, middle, ring, pinky, thumb, wristBend, flexionBends.Held, rotation }) h.Skip();
        PhaseAngles?.Skip();
    }

    private void ShowGuidance(string? key)
    {
        GuidanceChanged?.Invoke(key == null ? "" : LanguageSystem.Instance.GetValueByKey(key));
    }

    /// <summary>Finger closing and opening.</summary>
    public void Phase1(HandFrame frame)
    {
        indicator.View.SetActive(true);
        mainTarget.View.SetActive(false);
        measureHelper.PlaceMarkers(frame, Phase1Points);
        if (!Checked(frame)) return;

        var rects = HandRects;
        float m = HandMeasures.FingerReachRatio(rects, HandPoint.MIDDLE_FINGER_FOUR);
        middle.Add(m);
        index.Add(HandMeasures.FingerReachRatio(rects, HandPoint.INDEX_FINGER_FOUR));
        ring.Add(HandMeasures.FingerReachRatio(rects, HandPoint.RING_FINGER_FOUR));
        pinky.Add(HandMeasures.FingerReachRatio(rects, HandPoint.PINKY_FINGER_FOUR));
        thumb.Add(MathF.Min(HandMeasures.ThumbReachRatio(rects), 1f));
        distanceText.Value = (middle.HasValue ? Number(middle.Min) : "–") + " / " + Number(m);
    }

    /// <summary>Wrist side bending against the forearm axis; a bend counts once a refresh of a newer mask agrees with its axis (<see cref="WristBendHold"/>).</summary>
    public void Phase2(HandFrame frame) => BendAgainstForearm(frame, wristBends);

    /// <summary>
    /// Wrist flexion and extension with hand and forearm side-on, thumb towards the camera: the same
    /// angle against the forearm's axis from the mask, in the plane of the picture; towards the palm
    /// is flexion (<see cref="WristBendHold.FlexionSign"/>).
    /// </summary>
    public void Phase4(HandFrame frame) => BendAgainstForearm(frame, flexionBends);

    /// <summary>Fingers side-on from the thumb's side: closing and opening, the index and middle fingers' joints.</summary>
    public void Phase5(HandFrame frame) => FingersSideOn(frame);

    /// <summary>Fingers side-on from the little finger's side: the ring and little fingers' joints.</summary>
    public void Phase6(HandFrame frame) => FingersSideOn(frame);

    private void FingersSideOn(HandFrame frame)
    {
        indicator.View.SetActive(true);
        mainTarget.View.SetActive(false);
        measureHelper.PlaceMarkers(frame, Phase1Points);
        // The joint angles go into the step's run on every checked frame (RecordAngles).
        Checked(frame);
    }

    private void BendAgainstForearm(HandFrame frame, WristBendHold bends)
    {
        indicator.View.SetActive(true);
        mainTarget.View.SetActive(true);
        measureHelper.PlaceMarkers(frame, Phase2Points);

        var wrist = HandRects[(int)HandPoint.WRIST].Position;
        var knuckle = HandRects[(int)HandPoint.MIDDLE_FINGER_ONE].Position;
        float angle = ForearmAxisTracker.WristSideAngle(new Vector3(wrist, 0), new Vector3(knuckle, 0), cam.Forward);
        mainTarget.Position = (knuckle + wrist) / 2f;
        mainTarget.LocalRotation = ForearmAxisTracker.UpAlong(wrist - knuckle);
        // An angle reads with its unit.
        distanceText.Value = ((int)angle).ToString(CultureInfo.CurrentCulture) + "\u00B0";

        bends.Judge();
        if (!Checked(frame, ForearmAxisTracker.MeasuringState)) return;
        bends.Add(angle);
        if (bends == flexionBends) flexionAngles.AddWristFlexion(WristBendHold.FlexionSign(MeasuredSide) * angle);
    }

    /// <summary>Forearm rotation.</summary>
    public void Phase3(HandFrame frame)
    {
        indicator.View.SetActive(true);
        mainTarget.View.SetActive(false);
        measureHelper.PlaceMarkers(frame, Phase3Points);
        if (!Checked(frame)) return;

        float v = Math.Clamp(HandMeasures.ForearmRotationRatio(HandRects), -0.4f, 0.4f);
        rotation.Add(v);
        distanceText.Value = Number(v);
    }

    // The end of a phase: with enough held, checked data its values go into the record and the
    // step is kept across a restart; otherwise the patient is asked to repeat it.
    private bool FinishPhase()
    {
        BoneLengthPool.KeepSession(Services, PhaseAngles, MeasuredSide);
        var hand = Hand;
        string? reason = run.GoodSeconds < Exercises.MeasuringExercise.MinGoodSeconds ? "REPEAT_TOO_SHORT" : null;
        HeldExtreme[] used;
        if (IsPhase(Phase1))
        {
            used = [index, middle, ring, pinky, thumb];
            reason ??= index.HasValue && middle.HasValue && ring.HasValue && pinky.HasValue ? null : "REPEAT_NOT_HELD";
            // A healthy hand closes well short of where it opens: a fist and an open hand were both held.
            reason ??= middle.Max - middle.Min >= MinFingerSpan ? null : "REPEAT_FIST_AND_OPEN";
            if (reason == null)
            {
                (hand.closingIndex, hand.openingIndex) = (index.Min, index.Max);
                (hand.closingMiddle, hand.openingMiddle) = (middle.Min, middle.Max);
                (hand.closingRing, hand.openingRing) = (ring.Min, ring.Max);
                (hand.closingPinky, hand.openingPinky) = (pinky.Min, pinky.Max);
                if (thumb.HasValue) (hand.closingThumb, hand.openingThumb) = (thumb.Min, thumb.Max);
                hand.closingMeasured = hand.openingMeasured = true;
            }
        }
        else if (IsPhase(Phase2))
        {
            used = [wristBend];
            string? missing = wristBends.Incomplete();
            reason ??= missing;
            if (reason == null)
            {
                (hand.wristSideLeft, hand.wristSideRight) = (wristBend.Min, wristBend.Max);
                hand.wristMeasured = true;
            }
        }
        else if (IsPhase(Phase4))
        {
            used = [flexionBends.Held];
            string? missing = flexionBends.Incomplete();
            reason ??= missing;
        }
        else if (IsPhase(Phase5) || IsPhase(Phase6))
        {
            used = [];
            reason ??= StepReadings(PhaseAngles!, IsPhase(Phase5) ? ThumbSideFingers : LittleSideFingers).Count > 0 ? null : "REPEAT_NOT_HELD";
        }
        else
        {
            used = [rotation];
            reason ??= !rotation.HasValue ? "REPEAT_NOT_HELD" : rotation.Min < 0 && rotation.Max > 0 ? null : "REPEAT_BOTH_SIDES";
            if (reason == null)
            {
                (hand.rightMax, hand.leftMax) = (rotation.Min, rotation.Max);
                hand.forearmMeasured = true;
            }
        }

        ShowGuidance(null);
        // A step refused mostly for one cause names that cause rather than what it left missing.
        reason = run.RepeatReason(reason);
        RepeatReason = reason;
        if (reason != null)
        {
            var language = LanguageSystem.Instance;
            PopupManager.Instance.ShowPopup(language.GetValueByKey(reason), language.GetValueByKey("REPEAT_TITLE"));
            restartAfterPopup = true;
            return false;
        }

        float spread = 0;
        foreach (var h in used) spread = MathF.Max(spread, MathF.Max(h.MinSpread, h.MaxSpread));
        var quality = new ReadingQuality
        {
            measure = "healthy_" + (currIndex + 1).ToString(CultureInfo.InvariantCulture),
            checkedShare = run.CheckedShare,
            spread = spread,
            shakySpread = IsPhase(Phase1) ? 0.1f : IsPhase(Phase2) || IsPhase(Phase4) ? 5f : 0.05f,
            date = DayDates.Today(Clock),
        };
        if (qualityText != null) qualityText.Value = LanguageSystem.Instance.GetValueByKey(quality.TextKey);
        int done = currIndex + 1;
        var store = Services.KeyValue;
        StoreGuard.Write(Services, "reading quality", () => quality.Store(store));
        if (done < 3) StoreGuard.Write(Services, "healthy-hand steps", () => HealthyStepProgress.From(hand, done, StepAngles(done)).Store(store));
        return true;
    }

    // Colours the zone: green while the wrist marker is inside it, white otherwise.
    private bool WristInZone()
    {
        bool inside = HandMarkers.IsPositionInsideRect(HandRects[(int)HandPoint.WRIST].Position, indicator.View.Rect);
        indicator.Color = inside ? InsideColor : OutsideColor;
        return inside;
    }

    // The side-on finger steps and the first of the two fingers each one measures.
    private bool SideOnFingers(out int firstFinger)
    {
        firstFinger = IsPhase(Phase5) ? 0 : 2;
        return IsPhase(Phase5) || IsPhase(Phase6);
    }

    private AngleRun? PhaseAngles => IsPhase(Phase1) ? fingerAngles : IsPhase(Phase2) ? wristAngles : IsPhase(Phase3) ? forearmAngles
        : IsPhase(Phase4) ? flexionAngles : IsPhase(Phase5) ? thumbSideAngles : IsPhase(Phase6) ? littleSideAngles : null;

    // A step's readings: a side-on step keeps only the fingers it sees side-on.
    private static List<AngleReading> StepReadings(AngleRun run, string[]? fingers)
        => fingers == null ? run.Readings() : run.Readings().Where(r => fingers.Any(f => r.measure.StartsWith(f, StringComparison.Ordinal))).ToList();

    /// <summary>A measured frame's joint angles, into the current phase's run.</summary>
    private void RecordAngles(HandFrame frame)
    {
        var run = PhaseAngles;
        if (run == null) return;
        run.AddHand(frame.First);
        if (run == wristAngles) run.AddWristDeviation(Exercises.ExerciseBase.WristDeviation(frame.First, HandRects, CameraFrame.SizeFor(Scene.CanvasSize)));
    }

    /// <summary>The readings of the first <paramref name="steps"/> phases: kept ones for steps finished before a restart, the runs' own for the rest.</summary>
    private List<AngleReading> StepAngles(int steps)
    {
        var list = new List<AngleReading>(keptAngles);
        var runs = new[] { fingerAngles, wristAngles, forearmAngles, flexionAngles, thumbSideAngles, littleSideAngles };
        var fingers = new[] { null, null, null, null, ThumbSideFingers, LittleSideFingers };
        for (int i = keptSteps; i < steps; i++)
        {
            // A side-on step measures its fingers' joints in the picture's plane: its readings replace step 1's.
            // Each says its step, for the therapist: palm to the camera or side-on.
            var step = StepReadings(runs[i], fingers[i]);
            foreach (var r in step) r.step = i + 1;
            list.RemoveAll(r => step.Any(s => s.measure == r.measure));
            list.AddRange(step);
        }
        return list;
    }

    /// <summary>The healthy hand's angles of the steps done so far, as one run of the day (a later call replaces it).</summary>
    private void RecordHealthyAngles()
    {
        var readings = StepAngles(currIndex + 1);
        if (!Exercises.AngleHistory.HasInstance || readings.Count == 0) return;
        var history = Exercises.AngleHistory.Instance;
        var run = history.NewRun(fingerAngles, MeasuredAngleData.HealthyHandRun, healthyHand: true);
        run.readings = readings;
        history.Record(run);
    }

    private static string Number(float value) => value.ToString("0.00", CultureInfo.CurrentCulture);
}
