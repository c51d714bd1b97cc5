using System.Numerics;
using Regrip.App.Account;
using Regrip.App.Tracking;
using Regrip.Platform.UI;

namespace Regrip.App.Exercises;

/// <summary>
/// Turning the forearm: how far the little finger's knuckle lies off the line from the wrist
/// through the middle knuckle, signed by its side of the wrist. The held widest value on each side
/// of every stored run is kept for as long as the application runs; a run is scored with those and
/// its own held values against the sick and healthy ranges. The result is the weaker side's score.
/// </summary>
public sealed class ExerciseForearm : MeasuringExercise
{
    public RectTransform rightAnchor = null!;
    public Text[] distanceText = [];

    /// <summary>Most negative held rotation value since launch, this run's included (never reset by a run).</summary>
    public float rightMax;

    /// <summary>Largest held rotation value since launch, this run's included (never reset by a run).</summary>
    public float leftMax;

    public float javulasPercent;

    public const float Limit = 0.4f;

    public override AngleGroups MeasuredAngles => AngleGroups.Forearm;

    private readonly HeldExtreme held = new();
    // The extremes of the stored runs before this one.
    private float keptRight, keptLeft;

    private static readonly (HandPoint, Color)[] ForearmMarkers =
        [(HandPoint.PINKY_FINGER_ONE, White), (HandPoint.MIDDLE_FINGER_ONE, White), (HandPoint.WRIST, White)];

    protected override bool WithSegmentation => false;
    protected override (HandPoint, Color)[] Markers => ForearmMarkers;
    protected override string MeasureName => "forearm";
    protected override float ShakySpread => 0.05f;

    protected override void ResetRun()
    {
        Utils.SetTexts(distanceText, "");
        held.Reset();
        (rightMax, leftMax) = (keptRight, keptLeft);
    }

    protected override void Unmeasured() => held.Skip();

    protected override void Measure(bool baseline)
    {
        held.Add(RotationValue(Anchored(HandPoint.WRIST), Anchored(HandPoint.MIDDLE_FINGER_ONE), Anchored(HandPoint.PINKY_FINGER_ONE)));
        rightMax = MathF.Min(keptRight, MinOr(held, 0f));
        leftMax = MathF.Max(keptLeft, MaxOr(held, 0f));
        if (baseline)
        {
            Utils.SetTexts(distanceText, WrongHandText());
            return;
        }
        Score(UserManager.Instance.basicHandData);
        Utils.SetTexts(distanceText, Improvement.Percent(javulasPercent));
        SetBar(rightAnchor, javulasPercent);
    }

    private void Score(BasicMeasuredData hands)
    {
        var sick = hands.sickHand;
        var healthy = hands.healthyHand;
        float right = Improvement.Fraction(MathF.Abs(rightMax), MathF.Abs(sick.rightMax), MathF.Abs(healthy.rightMax));
        float left = Improvement.Fraction(MathF.Abs(leftMax), MathF.Abs(sick.leftMax), MathF.Abs(healthy.leftMax));
        javulasPercent = MathF.Min(right, left);
    }

    protected override string? Incomplete()
    {
        if (!held.HasValue) return "REPEAT_NOT_HELD";
        // A first run sets both sides of the baseline; later runs may lean on the sides kept from earlier ones.
        bool baseline = !BaselineMeasured(UserManager.Instance.basicHandData.sickHand);
        float right = baseline ? held.Min : rightMax, left = baseline ? held.Max : leftMax;
        return right < 0 && left > 0 ? null : "REPEAT_BOTH_SIDES";
    }

    protected override float HeldSpread => MathF.Max(held.MinSpread, held.MaxSpread);

    protected override bool BaselineMeasured(MeasuredHandData sick) => sick.forearmMeasured;

    protected override void StoreBaseline(MeasuredHandData sick)
    {
        sick.rightMax = MathF.Min(held.Min, 0f);
        sick.leftMax = MathF.Max(held.Max, 0f);
        sick.forearmMeasured = true;
    }

    protected override MeasuredImprovementData Result(MeasuredHandData sick, MeasuredHandData healthy)
    {
        Score(UserManager.Instance.basicHandData);
        (keptRight, keptLeft) = (rightMax, leftMax);
        return new MeasuredImprovementData { forearmMovement = javulasPercent };
    }

    protected override void KeepBest(MeasuredImprovementData result)
        => UserManager.Instance.improvedData.SetMaxForearm(result.forearmMovement, Services.KeyValue);

    /// <summary>
    /// The rotation value −0.4..0.4: the little-finger knuckle's offset from the wrist-to-middle
    /// knuckle line over its distance from the wrist, negative when that knuckle lies right of the
    /// wrist on screen. With a zero axis the offset is the whole distance (1, limited to 0.4).
    /// </summary>
    public static float RotationValue(Vector2 wrist, Vector2 middleKnuckle, Vector2 pinkyKnuckle)
    {
        var axis = middleKnuckle - wrist;
        float len = axis.Length();
        var u = len > 0.00001f ? axis / len : Vector2.Zero;
        var d = pinkyKnuckle - wrist;
        float p = Vector2.Dot(u, d);
        var e = pinkyKnuckle - (wrist + p * u);
        float reach = Vector2.Distance(wrist, pinkyKnuckle);
        // A knuckle on the wrist has no direction: nothing to measure.
        if (reach <= 0.00001f) return float.NaN;
        float o = MathF.Min(e.Length() / reach, Limit);
        return pinkyKnuckle.X - wrist.X > 0 ? -o : o;
    }
}
