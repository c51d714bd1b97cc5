using System.Numerics;
using Microsoft.Extensions.Logging;
using Regrip.App.Tracking;
using Regrip.Platform.UI;

namespace Regrip.App.Exercises;

/// <summary>
/// Closing the hand into a fist and opening it: per finger the fingertip's distance from the
/// wrist in palm lengths; the run's tightest closing and widest opening are scored against the
/// sick hand's first range and the healthy hand's range. The result is the worst finger's.
/// </summary>
public sealed class ExerciseBigFist : ExerciseBase
{
    public Text[] distanceText = [];
    public RectTransform rightAnchor = null!;
    public bool measuredAnything;
    public float middleOpenMax, indexOpenMax, ringOpenMax, pinkyOpenMax;
    public float middleClosedMax = float.MaxValue, indexClosedMax = float.MaxValue, ringClosedMax = float.MaxValue, pinkyClosedMax = float.MaxValue;
    public float closedPercentage;
    public float openPercentage;

    private static readonly (HAND_POINTS, Color)[] Markers =
    [
        (HAND_POINTS.INDEX_FINGER_FOUR, White), (HAND_POINTS.INDEX_FINGER_ONE, Transparent),
        (HAND_POINTS.MIDDLE_FINGER_FOUR, White), (HAND_POINTS.MIDDLE_FINGER_ONE, Transparent),
        (HAND_POINTS.RING_FINGER_FOUR, White), (HAND_POINTS.RING_FINGER_ONE, Transparent),
        (HAND_POINTS.PINKY_FINGER_FOUR, White), (HAND_POINTS.PINKY_FINGER_ONE, Transparent),
        (HAND_POINTS.WRIST, White), (HAND_POINTS.THUMB_FOUR, White),
    ];

    public override void OnStart()
    {
        Utils.SetTexts(distanceText, "");
        measuredAnything = false;
        middleOpenMax = indexOpenMax = ringOpenMax = pinkyOpenMax = 0f;
        middleClosedMax = indexClosedMax = ringClosedMax = pinkyClosedMax = float.MaxValue;
        closedPercentage = openPercentage = 0f;
        StartTracking(withSegmentation: false);
    }

    public override void OnData(HandFrame landmarkList)
    {
        PlaceMarkers(landmarkList, Markers);
        if (!WristInsideIndicator()) return;

        var wrist = Anchored(HAND_POINTS.WRIST);
        float palm = Vector2.Distance(wrist, Anchored(HAND_POINTS.PINKY_FINGER_ONE));
        // A hand without a palm length measures nothing (NaN fails every range comparison).
        if (palm <= 0.00001f) palm = float.NaN;
        float Reach(HAND_POINTS tip) => Math.Clamp(Vector2.Distance(wrist, Anchored(tip)) / palm, HandMeasures.FingerRatioMin, HandMeasures.FingerRatioMax);
        float middle = Reach(HAND_POINTS.MIDDLE_FINGER_FOUR);
        float index = Reach(HAND_POINTS.INDEX_FINGER_FOUR);
        float ring = Reach(HAND_POINTS.RING_FINGER_FOUR);
        float pinky = Reach(HAND_POINTS.PINKY_FINGER_FOUR);

        var basic = UserManager.Instance.basicHandData;
        var sick = basic.sickHand;
        var healthy = basic.healthyHand;
        if (!sick.closingMeasured)
        {
            float thumb = MathF.Min(Vector2.Distance(Anchored(HAND_POINTS.THUMB_FOUR), Anchored(HAND_POINTS.INDEX_FINGER_ONE)) / palm, 1.0f);
            Widen(ref sick.closingThumb, ref sick.openingThumb, thumb);
            Widen(ref sick.closingIndex, ref sick.openingIndex, index);
            Widen(ref sick.closingMiddle, ref sick.openingMiddle, middle);
            Widen(ref sick.closingRing, ref sick.openingRing, ring);
            Widen(ref sick.closingPinky, ref sick.openingPinky, pinky);
            Utils.SetTexts(distanceText, WrongHandText());
        }
        else
        {
            Widen(ref middleClosedMax, ref middleOpenMax, middle);
            Widen(ref indexClosedMax, ref indexOpenMax, index);
            Widen(ref ringClosedMax, ref ringOpenMax, ring);
            Widen(ref pinkyClosedMax, ref pinkyOpenMax, pinky);

            float[] closed =
            [
                Improvement.Fraction(middleClosedMax, sick.closingMiddle, healthy.closingMiddle),
                Improvement.Fraction(indexClosedMax, sick.closingIndex, healthy.closingIndex),
                Improvement.Fraction(ringClosedMax, sick.closingRing, healthy.closingRing),
                Improvement.Fraction(pinkyClosedMax, sick.closingPinky, healthy.closingPinky),
            ];
            float[] open =
            [
                Improvement.Fraction(middleOpenMax, sick.openingMiddle, healthy.openingMiddle),
                Improvement.Fraction(indexOpenMax, sick.openingIndex, healthy.openingIndex),
                Improvement.Fraction(ringOpenMax, sick.openingRing, healthy.openingRing),
                Improvement.Fraction(pinkyOpenMax, sick.openingPinky, healthy.openingPinky),
            ];
            closedPercentage = FindMinimumValue(closed);
            openPercentage = FindMinimumValue(open);
            SetBar(rightAnchor, closedPercentage);
            Utils.SetTexts(distanceText, Improvement.Percent(closedPercentage));
        }
        measuredAnything = true;
    }

    public override void OnStop(out MeasuredImprovementData? improvement)
    {
        StopTracking(withSegmentation: false);
        improvement = null;
        if (!measuredAnything) return;
        var user = UserManager.Instance;
        var sick = user.basicHandData.sickHand;
        if (sick.closingMeasured)
        {
            improvement = new MeasuredImprovementData { fingerExtension = openPercentage, fingerFist = closedPercentage };
            StoreGuard.Write(Services, "best improvements", () => user.improvedData.SetMaxFistAndExtension(closedPercentage, openPercentage, Services.KeyValue), () => user.improvedData.Save(Services.KeyValue));
        }
        else
        {
            sick.closingMeasured = true;
            sick.openingMeasured = true;
            user.SaveHealtyAndSickHandData();
        }
    }

    // A NaN ratio (a hand without a palm length) fails both comparisons and changes nothing.
    private static void Widen(ref float lowest, ref float highest, float value)
    {
        if (value < lowest) lowest = value;
        if (value > highest) highest = value;
    }

    private float FindMinimumValue(float[] values)
    {
        if (values.Length == 0)
        {
            Services.CreateLogger("ExerciseBigFist").LogError("No values provided.");
            return 0f;
        }
        float min = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] < min) min = values[i];
        return min;
    }
}
