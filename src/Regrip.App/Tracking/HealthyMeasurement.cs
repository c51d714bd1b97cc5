using System.Globalization;
using System.Numerics;
using Regrip.App.Localization;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Tracking;

/// <summary>
/// Measures the healthy hand once, in three timed phases: finger closing and opening, wrist side
/// bending (with the forearm axis from the segmentation mask), forearm rotation. Before phases 2
/// and 3 an instruction view waits for the user. At the end the record is stored and uploaded when
/// every group was measured, and the main menu is shown.
/// </summary>
public sealed class HealthyMeasurement : Component
{
    public static readonly int[] Phase1Points = [8, 5, 12, 16, 20, 17, 0, 4];
    public static readonly int[] Phase2Points = [9, 0];
    public static readonly int[] Phase3Points = [17, 9, 0];

    public HandMesureDataHelper measureHelper = null!;
    public Slider sliderUI = null!;
    public Text distanceText = null!;
    public RectTransform mainTarget = null!;
    public CameraComponent cam = null!;
    public Image indicator = null!;
    public View phase3 = null!;
    public View phase2 = null!;
    public Text[] titles = [];
    public Text[] descs = [];
    public int[] numbersIndex = [0, 1, 2];

    /// <summary>The phases' text keys, by <see cref="numbersIndex"/>.</summary>
    public PhaseTexts[] starterData = [];

    public float exerciseDuration = 10f;
    public int currIndex;
    public bool count;
    public float time;
    public Action<HandFrame>? currentPhase;

    public static readonly Color InsideColor = new(0, 1, 0, 1);
    public static readonly Color OutsideColor = new(1, 1, 1, 1);

    private Action<HandFrame>? frameHandler;

    private static HealtyMeasuredHandData Hand => UserManager.Instance.basicHandData.healthyHand;
    private RectTransform[] HandRects => measureHelper.handRects;

    /// <summary>Shows the texts of phase 1.</summary>
    public void OnLayerEnabled() => UpdateTexts(numbersIndex[0]);

    public void StartMesurement()
    {
        ResetHandRectPoints();
        sliderUI.Value = 0;

        measureHelper.handTracking.View.SetActive(true);
        currentPhase = Phase1;
        frameHandler ??= OnFrame;
        // A repeated start must not deliver every frame twice.
        measureHelper.handTracking.OnHandMarkDetectedEvent -= frameHandler;
        measureHelper.handTracking.OnHandMarkDetectedEvent += frameHandler;
        measureHelper.handTracking.StartTracking();

        mainTarget.View.SetActive(false);
        time = 0;
        count = true;
    }

    /// <summary>Leaves the instruction view and starts the next phase.</summary>
    public void PhaseFinished()
    {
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
        else return;

        measureHelper.handTracking.StartTracking();
        currentPhase = next;
        count = true;
    }

    protected override void OnTick()
    {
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

    /// <summary>Ends the current phase.</summary>
    public void ShowNextVideo()
    {
        if (IsPhase(Phase3))
        {
            StopMesurement();
            UIManager.Instance.ShowScreen(SCREEN_TYPES.MENU);
            currIndex = 0;
            var hand = Hand;
            if (hand.closingMeasured && hand.openingMeasured && hand.wristMeasured && hand.forearmMeasured) hand.isMeasured = true;
            UserManager.Instance.SaveHealtyAndSickHandData();
            return;
        }

        currIndex++;
        UpdateTexts(numbersIndex[currIndex]);
        measureHelper.selfieTracking.StopTracking();
        measureHelper.handTracking.StopTracking();
        phase3.SetActive(true);
        phase2.SetActive(false);
    }

    public void StopMesurement()
    {
        var hand = measureHelper.handTracking;
        hand.StopTracking();
        if (frameHandler != null) hand.OnHandMarkDetectedEvent -= frameHandler;
        hand.View.SetActive(false);
        measureHelper.selfieTracking.StopTracking();
        measureHelper.selfieTracking.View.SetActive(false);
    }

    public void ResetHandRectPoints() => measureHelper.HideMarkers();

    private void OnFrame(HandFrame frame) => currentPhase?.Invoke(frame);

    private bool IsPhase(Action<HandFrame> phase) => currentPhase != null && currentPhase.Method == phase.Method && currentPhase.Target == phase.Target;

    /// <summary>Finger closing and opening.</summary>
    public void Phase1(HandFrame frame)
    {
        indicator.View.SetActive(true);
        mainTarget.View.SetActive(false);
        measureHelper.PlaceMarkers(frame, Phase1Points);
        if (!WristInZone()) return;

        var rects = HandRects;
        var hand = Hand;
        float middle = HandMeasures.FingerReachRatio(rects, HAND_POINTS.MIDDLE_FINGER_FOUR);
        Update(middle, ref hand.closingMiddle, ref hand.openingMiddle);
        Update(HandMeasures.FingerReachRatio(rects, HAND_POINTS.INDEX_FINGER_FOUR), ref hand.closingIndex, ref hand.openingIndex);
        Update(HandMeasures.FingerReachRatio(rects, HAND_POINTS.RING_FINGER_FOUR), ref hand.closingRing, ref hand.openingRing);
        Update(HandMeasures.FingerReachRatio(rects, HAND_POINTS.PINKY_FINGER_FOUR), ref hand.closingPinky, ref hand.openingPinky);
        float thumb = HandMeasures.ThumbReachRatio(rects);
        if (thumb > 1f) thumb = 1f;
        Update(thumb, ref hand.closingThumb, ref hand.openingThumb);
        hand.closingMeasured = true;
        hand.openingMeasured = true;
        distanceText.Value = Number(hand.closingMiddle) + " / " + Number(middle);
    }

    /// <summary>Wrist side bending against the forearm axis.</summary>
    public void Phase2(HandFrame frame)
    {
        indicator.View.SetActive(true);
        mainTarget.View.SetActive(true);
        measureHelper.PlaceMarkers(frame, Phase2Points);

        var wrist = HandRects[(int)HAND_POINTS.WRIST].Position;
        var knuckle = HandRects[(int)HAND_POINTS.MIDDLE_FINGER_ONE].Position;
        float angle = RawImageAlphaTest.WristSideAngle(new Vector3(wrist, 0), new Vector3(knuckle, 0), cam.Forward);
        mainTarget.Position = (knuckle + wrist) / 2f;
        mainTarget.LocalRotation = RawImageAlphaTest.UpAlong(wrist - knuckle);
        // An angle reads with its unit.
        distanceText.Value = ((int)angle).ToString(CultureInfo.CurrentCulture) + "\u00B0";

        if (!WristInZone()) return;
        var hand = Hand;
        if (angle > 0 && angle > hand.wristSideRight) hand.wristSideRight = angle;
        if (angle <= 0 && angle < hand.wristSideLeft) hand.wristSideLeft = angle;
        hand.wristMeasured = true;
    }

    /// <summary>Forearm rotation.</summary>
    public void Phase3(HandFrame frame)
    {
        indicator.View.SetActive(true);
        mainTarget.View.SetActive(false);
        measureHelper.PlaceMarkers(frame, Phase3Points);
        if (!WristInZone()) return;

        float v = Math.Clamp(HandMeasures.ForearmRotationRatio(HandRects), -0.4f, 0.4f);
        var hand = Hand;
        if (v < hand.rightMax) hand.rightMax = v;
        if (v > hand.leftMax) hand.leftMax = v;
        hand.forearmMeasured = true;
        distanceText.Value = Number(v);
    }

    // Colours the zone: green while the wrist marker is inside it, white otherwise.
    private bool WristInZone()
    {
        bool inside = HandMarkers.IsPositionInsideRect(HandRects[(int)HAND_POINTS.WRIST].Position, indicator.View.Rect);
        indicator.Color = inside ? InsideColor : OutsideColor;
        return inside;
    }

    private static void Update(float value, ref float closing, ref float opening)
    {
        if (value < closing) closing = value;
        if (value > opening) opening = value;
    }

    private static string Number(float value) => value.ToString("0.00", CultureInfo.CurrentCulture);
}
