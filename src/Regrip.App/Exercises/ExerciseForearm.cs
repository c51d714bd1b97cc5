using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.UI;

namespace Regrip.App.Exercises;

/// <summary>
/// Turning the forearm: how far the little finger's knuckle lies off the line from the wrist
/// through the middle knuckle, signed by its side of the wrist. The widest value on each side is
/// kept for as long as the application runs and scored against the sick and healthy ranges; the
/// result is the weaker side's score.
/// </summary>
public sealed class ExerciseForearm : ExerciseBase
{
    public RectTransform rightAnchor = null!;
    public Text[] distanceText = [];

    /// <summary>Most negative rotation value seen since launch (never reset by a run).</summary>
    public float rightMax;

    /// <summary>Largest rotation value seen since launch (never reset by a run).</summary>
    public float leftMax;

    public bool measuredAnything;
    public float javulasPercent;

    public const float Limit = 0.4f;

    private static readonly (HAND_POINTS, Color)[] Markers =
        [(HAND_POINTS.PINKY_FINGER_ONE, White), (HAND_POINTS.MIDDLE_FINGER_ONE, White), (HAND_POINTS.WRIST, White)];

    public override void OnStart()
    {
        Utils.SetTexts(distanceText, "");
        measuredAnything = false;
        StartTracking(withSegmentation: false);
    }

    public override void OnData(HandFrame landmarkList)
    {
        PlaceMarkers(landmarkList, Markers);
        if (!WristInsideIndicator()) return;

        float t = RotationValue(Anchored(HAND_POINTS.WRIST), Anchored(HAND_POINTS.MIDDLE_FINGER_ONE), Anchored(HAND_POINTS.PINKY_FINGER_ONE));
        var basic = UserManager.Instance.basicHandData;
        var sick = basic.sickHand;
        var healthy = basic.healthyHand;
        if (!sick.forearmMeasured)
        {
            if (t < sick.rightMax) sick.rightMax = t;
            if (t > sick.leftMax) sick.leftMax = t;
            Utils.SetTexts(distanceText, WrongHandText());
        }
        else
        {
            if (t < rightMax) rightMax = t;
            if (t > leftMax) leftMax = t;
            float right = Improvement.Fraction(MathF.Abs(rightMax), MathF.Abs(sick.rightMax), MathF.Abs(healthy.rightMax));
            float left = Improvement.Fraction(MathF.Abs(leftMax), MathF.Abs(sick.leftMax), MathF.Abs(healthy.leftMax));
            javulasPercent = MathF.Min(right, left);
            Utils.SetTexts(distanceText, Improvement.Percent(javulasPercent));
            SetRightAnchor(javulasPercent);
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
        if (sick.forearmMeasured)
        {
            improvement = new MeasuredImprovementData { forearmMovement = javulasPercent };
            StoreGuard.Write(Services, "best improvements", () => user.improvedData.SetMaxForearm(javulasPercent, Services.KeyValue), () => user.improvedData.Save(Services.KeyValue));
        }
        else
        {
            sick.forearmMeasured = true;
            user.SaveHealtyAndSickHandData();
        }
    }

    private void SetRightAnchor(float value) => SetBar(rightAnchor, value);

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
