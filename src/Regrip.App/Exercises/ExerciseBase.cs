using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.Exercises;

/// <summary>
/// One exercise of the plan. While it runs it receives every camera frame with a hand; when it
/// stops it may hand back a result. The component lives for the whole run of the application, so
/// its fields keep their values between runs unless <see cref="OnStart"/> resets them.
/// </summary>
public abstract class ExerciseBase : Component
{
    /// <summary>Shown while the exercise runs, hidden when it stops.</summary>
    public View[] acivateObjs = [];

    /// <summary>Hidden while the exercise runs, shown when it stops.</summary>
    public View[] deactivateObjs = [];

    /// <summary>Target area for the patient's wrist; its colour tells whether the wrist is inside.</summary>
    public Image indicator = null!;

    public HandTrackingServices measureHelper = null!;

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Transparent = new(0, 0, 0, 0);
    public static readonly Color Inside = new(0, 1, 0, 1);

    protected HandTrackingSolution handTracking => measureHelper.handTracking;
    protected SegmentationTracking selfieTracking => measureHelper.selfieTracking;
    protected RectTransform[] handRects => measureHelper.handRects;

    /// <summary>True between <see cref="OnStart"/> and <see cref="OnStop"/>.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The joint angles a run of this exercise keeps (the measuring exercises name theirs).</summary>
    public virtual AngleGroups MeasuredAngles => AngleGroups.None;

    /// <summary>The angles of the current or last run; null for an exercise that keeps none.</summary>
    public AngleRun? Angles { get; private set; }

    public abstract void OnData(HandFrame landmarkList);

    public abstract void OnStart();

    public abstract void OnStop(out MeasuredImprovementData? improvement);

    protected bool IsPositionInsideRect(Vector3 position, RectTransform rectangle) => HandMarkers.IsPositionInsideRect(position, rectangle);

    protected bool IsPositionInsideRect(Vector2 position, RectTransform rectangle) => HandMarkers.IsPositionInsideRect(position, rectangle);

    /// <summary>Start steps 3 to 6: trackers shown, subscribed and started; the run's views shown.</summary>
    protected void StartTracking(bool withSegmentation)
    {
        handTracking.View.SetActive(true);
        if (withSegmentation) selfieTracking.View.SetActive(true);
        handTracking.OnHandMarkDetectedEvent += OnData;
        if (MeasuredAngles != AngleGroups.None) Angles = new AngleRun(MeasuredAngles);
        handTracking.StartTracking();
        if (withSegmentation) selfieTracking.StartTracking();
        Utils.SetActive(acivateObjs, true);
        Utils.SetActive(deactivateObjs, false);
        IsRunning = true;
    }

    /// <summary>Stop steps 1 to 4: tracker stopped and unsubscribed, views hidden, the run's views swapped back.</summary>
    protected void StopTracking(bool withSegmentation)
    {
        handTracking.StopTracking();
        handTracking.OnHandMarkDetectedEvent -= OnData;
        handTracking.View.SetActive(false);
        if (withSegmentation)
        {
            selfieTracking.StopTracking();
            selfieTracking.View.SetActive(false);
        }
        Utils.SetActive(acivateObjs, false);
        Utils.SetActive(deactivateObjs, true);
        IsRunning = false;
    }

    /// <summary>Places, shows and colours the markers of <paramref name="markers"/>, in list order.</summary>
    protected void PlaceMarkers(HandFrame frame, (HandPoint point, Color color)[] markers)
    {
        var hand = frame.hands[0].landmark;
        var screen = CameraFrame.SizeFor(Scene.CanvasSize);
        foreach (var (point, color) in markers)
        {
            var rect = handRects[(int)point];
            HandMarkers.PlaceMarker(rect, hand[(int)point], screen);
            var image = rect.View.GetComponent<Image>();
            if (image != null) image.Color = color;
        }
    }

    /// <summary>The wrist gate: the indicator turns green when the wrist marker is inside it, white otherwise.</summary>
    protected bool WristInsideIndicator()
    {
        var wrist = handRects[(int)HandPoint.WRIST].View.WorldPosition;
        bool inside = IsPositionInsideRect(wrist, indicator.View.Rect);
        indicator.Color = inside ? Inside : White;
        // "Hold your hand inside the frame" only while it is not.
        indicator.View.Find("Hint")?.SetActive(!inside);
        return inside;
    }

    /// <summary>The frame's joint angles, for a frame the exercise measured (after its markers are placed); by the same checks as its other values.</summary>
    protected void RecordAngles(HandFrame frame)
    {
        var run = Angles;
        if (run == null) return;
        var hand = frame.First;
        run.AddHand(hand);
        if ((MeasuredAngles & AngleGroups.Wrist) != 0) run.AddWristDeviation(WristDeviation(hand, handRects, CameraFrame.SizeFor(Scene.CanvasSize)));
    }

    /// <summary>
    /// The wrist's deviation in degrees (positive radial) from the placed wrist and middle-knuckle
    /// markers and the forearm axis, as the wrist exercise bends are measured; the thumb's side from
    /// the index and little knuckles mapped as the markers are.
    /// </summary>
    public static float WristDeviation(HandLandmarks hand, RectTransform[] handRects, Vector2 screen)
    {
        var wristRect = handRects[(int)HandPoint.WRIST];
        var wrist = wristRect.View.WorldPosition;
        var knuckle = handRects[(int)HandPoint.MIDDLE_FINGER_ONE].View.WorldPosition;
        var w = hand[HandPoint.WRIST];
        // The markers' mapping (mirrored x, y down from the top) relative to the wrist marker.
        Vector2 Mapped(HandPoint p) => wrist + new Vector2(-(hand[p].x - w.x) * screen.X, -(hand[p].y - w.y) * screen.Y);
        // No forearm axis yet: no bend can be told.
        if (ForearmAxisTracker.topPoint == ForearmAxisTracker.bottomPoint) return float.NaN;
        var forward = new Vector3(0, 0, 1);
        float side = ForearmAxisTracker.WristSideAngle(new Vector3(wrist, 0), new Vector3(knuckle, 0), forward);
        return JointAngles.WristDeviation(side, wrist, knuckle, Mapped(HandPoint.INDEX_FINGER_ONE), Mapped(HandPoint.PINKY_FINGER_ONE), forward);
    }

    protected Vector2 Anchored(HandPoint point) => handRects[(int)point].AnchoredPosition;

    /// <summary>Sets the x of the bar's upper anchor to the fraction, keeping its y.</summary>
    protected static void SetBar(RectTransform bar, float fraction)
        => bar.AnchorMax = new Vector2(fraction, bar.AnchorMax.Y);

    protected static string WrongHandText() => Localization.LanguageSystem.Instance.GetValueByKey("MEASURING_WRONG_HAND");
}
