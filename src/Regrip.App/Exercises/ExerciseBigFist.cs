/*
 * Measures a fist by each fingertip's distance from the wrist, divided by the palm length: small
 * when closed, large when open. Measure feeds one HeldExtreme per finger, copies their extremes
 * into the run's fields and, unless the run is a baseline, scores them. The base class drives the
 * run through the overrides: a baseline ends up in the sick hand's data through StoreBaseline, a
 * later run becomes a Result. The thumb is tracked and stored too, but takes no part in the score.
 */
using System.Numerics;
using Regrip.App.Account;
using Regrip.App.Tracking;
using Regrip.Platform.UI;

namespace Regrip.App.Exercises;

/// <summary>
/// Closing the hand into a fist and opening it: per finger the fingertip's distance from the
/// wrist in palm lengths; the run's held tightest closing and widest opening are scored against
/// the sick hand's first range and the healthy hand's range. The result is the worst finger's.
/// </summary>
public sealed class ExerciseBigFist : MeasuringExercise
{
    public Text[] distanceText = [];
    public RectTransform rightAnchor = null!;

    /// <summary>The run's held widest opening and tightest closing per finger (closing: float.MaxValue while none is held).</summary>
    public float middleOpenMax, indexOpenMax, ringOpenMax, pinkyOpenMax;
    public float middleClosedMax = float.MaxValue, indexClosedMax = float.MaxValue, ringClosedMax = float.MaxValue, pinkyClosedMax = float.MaxValue;
    public float closedPercentage;
    public float openPercentage;

    public override AngleGroups MeasuredAngles => AngleGroups.Fingers;

    private readonly HeldExtreme index = new(), middle = new(), ring = new(), pinky = new(), thumb = new();
    private HeldExtreme[] All => [index, middle, ring, pinky, thumb];

    private static readonly (HandPoint, Color)[] FistMarkers =
    [
        (HandPoint.INDEX_FINGER_FOUR, White), (HandPoint.INDEX_FINGER_ONE, Transparent),
        (HandPoint.MIDDLE_FINGER_FOUR, White), (HandPoint.MIDDLE_FINGER_ONE, Transparent),
        (HandPoint.RING_FINGER_FOUR, White), (HandPoint.RING_FINGER_ONE, Transparent),
        (HandPoint.PINKY_FINGER_FOUR, White), (HandPoint.PINKY_FINGER_ONE, Transparent),
        (HandPoint.WRIST, White), (HandPoint.THUMB_FOUR, White),
    ];

    protected override bool WithSegmentation => false;
    protected override (HandPoint, Color)[] Markers => FistMarkers;
    protected override string MeasureName => "big_fist";
    protected override float ShakySpread => 0.1f;

    /// <summary>
    /// The trackers and fields live as long as the component, so without this a run would start
    /// with the previous run's extremes.
    /// </summary>
    protected override void ResetRun()
    {
        Utils.SetTexts(distanceText, "");
        foreach (var h in All) h.Reset();
        middleOpenMax = indexOpenMax = ringOpenMax = pinkyOpenMax = 0f;
        middleClosedMax = indexClosedMax = ringClosedMax = pinkyClosedMax = float.MaxValue;
        closedPercentage = openPercentage = 0f;
    }

    /// <summary>
    /// Measure adds a sample to all five trackers and this skips all five, which keeps them in step
    /// with each other.
    /// </summary>
    protected override void Unmeasured()
    {
        foreach (var h in All) h.Skip();
    }

    protected override void Measure(bool baseline)
    {
        var wrist = Anchored(HandPoint.WRIST);
        // Palm length here is wrist to little-finger knuckle. Dividing by it takes out the hand's
        // size on screen: a tip 300 away with a palm of 200 gives 1.5, and so does 150 with 100.
        float palm = Vector2.Distance(wrist, Anchored(HandPoint.PINKY_FINGER_ONE));
        // A hand without a palm length measures nothing (NaN is a frame not measured).
        if (palm <= 0.00001f) palm = float.NaN;
        // Math.Clamp passes NaN through, so a missing palm length reaches the trackers as NaN and
        // not as a range limit.
        float Reach(HandPoint tip) => Math.Clamp(Vector2.Distance(wrist, Anchored(tip)) / palm, HandMeasures.FingerRatioMin, HandMeasures.FingerRatioMax);
        index.Add(Reach(HandPoint.INDEX_FINGER_FOUR));
        middle.Add(Reach(HandPoint.MIDDLE_FINGER_FOUR));
        ring.Add(Reach(HandPoint.RING_FINGER_FOUR));
        pinky.Add(Reach(HandPoint.PINKY_FINGER_FOUR));
        // The thumb is measured to the index knuckle, not the wrist, and capped at one palm
        // length; MathF.Min keeps NaN as well.
        thumb.Add(MathF.Min(Vector2.Distance(Anchored(HandPoint.THUMB_FOUR), Anchored(HandPoint.INDEX_FINGER_ONE)) / palm, 1.0f));

        (indexClosedMax, indexOpenMax) = (MinOr(index, float.MaxValue), MaxOr(index, 0f));
        (middleClosedMax, middleOpenMax) = (MinOr(middle, float.MaxValue), MaxOr(middle, 0f));
        (ringClosedMax, ringOpenMax) = (MinOr(ring, float.MaxValue), MaxOr(ring, 0f));
        (pinkyClosedMax, pinkyOpenMax) = (MinOr(pinky, float.MaxValue), MaxOr(pinky, 0f));
        // A baseline run has no sick-hand range to be compared with yet, so it stops before
        // scoring, with the extremes already updated.
        if (baseline)
        {
            Utils.SetTexts(distanceText, WrongHandText());
            return;
        }
        Score(UserManager.Instance.basicHandData);
        // The bar and text follow the closing alone; the opening score shows up only in the
        // result.
        SetBar(rightAnchor, closedPercentage);
        Utils.SetTexts(distanceText, Improvement.Percent(closedPercentage));
    }

    /// <summary>
    /// Scores the run's fields, not the trackers, and keeps the weakest finger: fractions of 0.9,
    /// 0.7, 0.8 and 0.4 give 0.4. A single stiff finger therefore holds the whole score down.
    /// </summary>
    private void Score(BasicMeasuredData hands)
    {
        var sick = hands.sickHand;
        var healthy = hands.healthyHand;
        closedPercentage = Min(
            Improvement.Fraction(middleClosedMax, sick.closingMiddle, healthy.closingMiddle),
            Improvement.Fraction(indexClosedMax, sick.closingIndex, healthy.closingIndex),
            Improvement.Fraction(ringClosedMax, sick.closingRing, healthy.closingRing),
            Improvement.Fraction(pinkyClosedMax, sick.closingPinky, healthy.closingPinky));
        openPercentage = Min(
            Improvement.Fraction(middleOpenMax, sick.openingMiddle, healthy.openingMiddle),
            Improvement.Fraction(indexOpenMax, sick.openingIndex, healthy.openingIndex),
            Improvement.Fraction(ringOpenMax, sick.openingRing, healthy.openingRing),
            Improvement.Fraction(pinkyOpenMax, sick.openingPinky, healthy.openingPinky));
    }

    private static float Min(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));

    /// <summary>
    /// Null means the run is complete. The four fingers must each have a held value; the thumb may
    /// lack one.
    /// </summary>
    protected override string? Incomplete()
        => index.HasValue && middle.HasValue && ring.HasValue && pinky.HasValue ? null : "REPEAT_NOT_HELD";

    protected override float HeldSpread
    {
        get
        {
            // Takes the worst spread over both ends of all five trackers, thumb included, so one
            // unsteady hold decides the value: 0.02, 0.03 and 0.12 give 0.12.
            float s = 0;
            foreach (var h in All) s = MathF.Max(s, MathF.Max(h.MinSpread, h.MaxSpread));
            return s;
        }
    }

    protected override bool BaselineMeasured(MeasuredHandData sick) => sick.closingMeasured;

    /// <summary>
    /// Reads Min and Max without the fallbacks Measure uses, so the four fingers must hold values,
    /// which is the condition Incomplete checks.
    /// </summary>
    protected override void StoreBaseline(MeasuredHandData sick)
    {
        (sick.closingIndex, sick.openingIndex) = (index.Min, index.Max);
        (sick.closingMiddle, sick.openingMiddle) = (middle.Min, middle.Max);
        (sick.closingRing, sick.openingRing) = (ring.Min, ring.Max);
        (sick.closingPinky, sick.openingPinky) = (pinky.Min, pinky.Max);
        // A thumb that was never held keeps its stored range and does not stop the baseline.
        if (thumb.HasValue) (sick.closingThumb, sick.openingThumb) = (thumb.Min, thumb.Max);
        // One run yields both ranges, so both flags are set together; BaselineMeasured looks only
        // at the closing one.
        sick.closingMeasured = true;
        sick.openingMeasured = true;
    }

    protected override MeasuredImprovementData Result(MeasuredHandData sick, MeasuredHandData healthy)
    {
        // Sets both percentages from the extremes the last Measure left in the fields, so it has
        // to precede building the result.
        Score(UserManager.Instance.basicHandData);
        return new MeasuredImprovementData { fingerExtension = openPercentage, fingerFist = closedPercentage };
    }

    protected override void KeepBest(MeasuredImprovementData result)
        => UserManager.Instance.improvedData.SetMaxFistAndExtension(result.fingerFist, result.fingerExtension, Services.KeyValue);
}
