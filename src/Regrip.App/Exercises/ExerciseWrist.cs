using System.Numerics;
using Regrip.App.Account;
using Regrip.App.Tracking;
using Regrip.Platform.UI;

namespace Regrip.App.Exercises;

/// <summary>
/// Bending the wrist sideways: the signed angle between the hand's axis (wrist to middle-finger
/// knuckle) and the forearm's axis from the segmentation mask. Each side's held largest bend is
/// scored against the sick and healthy ranges; the run's result is the weaker side's score. A bend
/// counts only once a refresh of a newer mask agrees with the axis it was measured under
/// (<see cref="WristBendHold"/>); a side never reached asks for a repeat rather than storing 0.
/// </summary>
public sealed class ExerciseWrist : MeasuringExercise
{
    public Text[] distanceTexts = [];
    public RectTransform mainTarget = null!;
    public RectTransform rightAnchor = null!;
    public CameraComponent cam = null!;

    /// <summary>The run's held largest bend to the right (0 while none) and to the left (100 while none).</summary>
    public float maxRight;
    public float minLeft = 100f;
    public float wristJavulas;
    public float wristRightJavulas;
    public float wristLeftJavulas;

    public override AngleGroups MeasuredAngles => AngleGroups.Wrist;

    private readonly WristBendHold bends = new();
    private HeldExtreme held => bends.Held;
    private float bend;

    private static readonly (HandPoint, Color)[] WristMarkers = [(HandPoint.MIDDLE_FINGER_ONE, White), (HandPoint.WRIST, White)];

    protected override bool WithSegmentation => true;
    protected override (HandPoint, Color)[] Markers => WristMarkers;
    protected override string MeasureName => "wrist";
    protected override float ShakySpread => 5f;
    protected override AxisState? Axis => ForearmAxisTracker.MeasuringState;

    protected override void ResetRun()
    {
        Utils.SetTexts(distanceTexts, "");
        bends.Reset();
        wristRightJavulas = wristLeftJavulas = 0f;
        wristJavulas = 0f;
        maxRight = 0f;
        minLeft = 100f;
    }

    protected override void Follow(HandFrame frame)
    {
        indicator.View.SetActive(true);
        mainTarget.View.SetActive(true);
        var wrist = handRects[(int)HandPoint.WRIST].View.WorldPosition;
        var knuckle = handRects[(int)HandPoint.MIDDLE_FINGER_ONE].View.WorldPosition;
        bend = ForearmAxisTracker.WristSideAngle(new Vector3(wrist, 0), new Vector3(knuckle, 0), cam.Forward);
        LayAlongHand(wrist, knuckle);
        // A new refresh judges what was held under the axis before it.
        bends.Judge();
    }

    protected override void Unmeasured() => bends.Skip();

    protected override void Measure(bool baseline)
    {
        bends.Add(bend);
        maxRight = held.HasValue && held.Max > 0 ? held.Max : 0f;
        minLeft = held.HasValue && held.Min <= 0 ? held.Min : 100f;
        if (baseline)
        {
            Utils.SetTexts(distanceTexts, WrongHandText());
            return;
        }
        Score(UserManager.Instance.basicHandData);
        float side = bend > 0 ? wristRightJavulas : wristLeftJavulas;
        SetBar(rightAnchor, side);
        Utils.SetTexts(distanceTexts, Improvement.Percent(side));
    }

    private void Score(BasicMeasuredData hands)
    {
        var sick = hands.sickHand;
        var healthy = hands.healthyHand;
        wristRightJavulas = maxRight > 0 ? Improvement.Fraction(maxRight, sick.wristSideRight, healthy.wristSideRight) : 0f;
        wristLeftJavulas = minLeft <= 0 ? Improvement.Fraction(minLeft, sick.wristSideLeft, healthy.wristSideLeft) : 0f;
        wristJavulas = MathF.Min(wristRightJavulas, wristLeftJavulas);
    }

    protected override string? Incomplete() => bends.Incomplete();

    protected override float HeldSpread => MathF.Max(held.MinSpread, held.MaxSpread);

    protected override bool BaselineMeasured(MeasuredHandData sick) => sick.wristMeasured;

    protected override void StoreBaseline(MeasuredHandData sick)
    {
        sick.wristSideRight = maxRight;
        sick.wristSideLeft = MathF.Min(minLeft, 0f);
        sick.wristMeasured = true;
    }

    protected override MeasuredImprovementData Result(MeasuredHandData sick, MeasuredHandData healthy)
    {
        Score(UserManager.Instance.basicHandData);
        return new MeasuredImprovementData { wristMovement = wristJavulas };
    }

    protected override void KeepBest(MeasuredImprovementData result)
        => UserManager.Instance.improvedData.SetMaxWrist(result.wristMovement, Services.KeyValue);

    // The sign lies on the hand: centred between wrist and knuckle, its up axis from the knuckle towards the wrist.
    private void LayAlongHand(Vector2 wrist, Vector2 knuckle)
    {
        mainTarget.Position = (wrist + knuckle) / 2;
        var up = wrist - knuckle;
        if (up.LengthSquared() > 1e-10f) mainTarget.LocalRotation = ForearmAxisTracker.UpAlong(up);
    }
}
