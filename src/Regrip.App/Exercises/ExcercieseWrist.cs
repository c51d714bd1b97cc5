/*
 * Measures how far the wrist bends to each side, taking positive angles as right and the rest as
 * left. OnStart clears the run and subscribes OnData, which handles each frame, and OnStop turns
 * what was gathered into a result or a stored range. The sick hand's wristMeasured flag picks the
 * mode: while it is false, frames widen the sick hand's own range and OnStop saves it; afterwards
 * frames are scored against that range and the healthy hand's.
 */
using System.Numerics;
using Regrip.App.Tracking;
using Regrip.Platform.UI;

namespace Regrip.App.Exercises;

/// <summary>
/// Bending the wrist sideways: the signed angle between the hand's axis (wrist to middle-finger
/// knuckle) and the forearm's axis from the segmentation mask. Each side's largest bend is scored
/// against the sick and healthy ranges; the run's result is the weaker side's score.
/// </summary>
public sealed class ExcercieseWrist : ExerciseBase
{
    public Text[] distanceTexts = [];
    public RectTransform mainTarget = null!;
    public RectTransform rightAnchor = null!;
    public CameraComponent cam = null!;
    public float maxRight;
    /// <summary>
    /// Left bends are zero or negative, so starting at 100 lets the first one replace it.
    /// </summary>
    public float minLeft = 100f;
    public bool measuredAnything;
    public float wristJavulas;
    public float wristRightJavulas;
    public float wristLeftJavulas;

    private static readonly (HAND_POINTS, Color)[] Markers = [(HAND_POINTS.MIDDLE_FINGER_ONE, White), (HAND_POINTS.WRIST, White)];

    public override void OnStart()
    {
        Utils.SetTexts(distanceTexts, "");
        measuredAnything = false;
        wristRightJavulas = wristLeftJavulas = 0f;
        wristJavulas = 0f;
        maxRight = 0f;
        minLeft = 100f;
        // Comes after the resets because it subscribes OnData and starts the trackers; a frame
        // arriving earlier would have its values wiped.
        StartTracking(withSegmentation: true);
    }

    public override void OnData(HandFrame landmarkList)
    {
        indicator.View.SetActive(true);
        mainTarget.View.SetActive(true);
        PlaceMarkers(landmarkList, Markers);

        // Read only after PlaceMarkers, which moves these two markers to the current frame's
        // landmarks; before it they would give the previous frame's bend.
        var wrist = handRects[(int)HAND_POINTS.WRIST].View.WorldPosition;
        var knuckle = handRects[(int)HAND_POINTS.MIDDLE_FINGER_ONE].View.WorldPosition;
        float b = RawImageAlphaTest.WristSideAngle(new Vector3(wrist, 0), new Vector3(knuckle, 0), cam.Forward);

        LayAlongHand(wrist, knuckle);
        // The sign has already followed the hand, but a frame with the wrist outside the indicator
        // changes no measured value and does not set measuredAnything.
        if (!WristInsideIndicator()) return;

        var basic = UserManager.Instance.basicHandData;
        var sick = basic.sickHand;
        var healthy = basic.healthyHand;
        if (!sick.wristMeasured)
        {
            // Widens the shared user data directly, frame by frame; it is saved only when OnStop
            // runs.
            if (b > 0) { if (b > sick.wristSideRight) sick.wristSideRight = b; }
            else if (b < sick.wristSideLeft) sick.wristSideLeft = b;
            Utils.SetTexts(distanceTexts, WrongHandText());
        }
        else
        {
            if (b > 0)
            {
                if (b > maxRight) maxRight = b;
                wristRightJavulas = Improvement.Fraction(maxRight, sick.wristSideRight, healthy.wristSideRight);
                SetRightAnchor(wristRightJavulas);
                Utils.SetTexts(distanceTexts, Improvement.Percent(wristRightJavulas));
            }
            else
            {
                if (b < minLeft) minLeft = b;
                wristLeftJavulas = Improvement.Fraction(minLeft, sick.wristSideLeft, healthy.wristSideLeft);
                SetRightAnchor(wristLeftJavulas);
                Utils.SetTexts(distanceTexts, Improvement.Percent(wristLeftJavulas));
            }
            // A side not bent yet still counts as 0, so right 0.8 with left 0 gives 0: both
            // directions are needed for a score.
            wristJavulas = MathF.Min(wristRightJavulas, wristLeftJavulas);
        }
        measuredAnything = true;
    }

    public override void OnStop(out MeasuredImprovementData? improvement)
    {
        StopTracking(withSegmentation: true);
        improvement = null;
        // Without one measured frame there is no result, and wristMeasured stays as it was, so an
        // empty first run does not count as the baseline.
        if (!measuredAnything) return;
        var user = UserManager.Instance;
        var sick = user.basicHandData.sickHand;
        if (sick.wristMeasured)
        {
            improvement = new MeasuredImprovementData { wristMovement = wristJavulas };
            StoreGuard.Write(Services, "best improvements", () => user.improvedData.SetMaxWrist(wristJavulas, Services.KeyValue), () => user.improvedData.Save(Services.KeyValue));
        }
        else
        {
            sick.wristMeasured = true;
            user.SaveHealtyAndSickHandData();
        }
    }

    private void SetRightAnchor(float value) => SetBar(rightAnchor, value);

    // The sign lies on the hand: centred between wrist and knuckle, its up axis from the knuckle towards the wrist.
    private void LayAlongHand(Vector2 wrist, Vector2 knuckle)
    {
        mainTarget.Position = (wrist + knuckle) / 2;
        var up = wrist - knuckle;
        // Points closer than about 0.00001 give no usable direction, so the sign keeps its last
        // rotation.
        if (up.LengthSquared() > 1e-10f) mainTarget.LocalRotation = RawImageAlphaTest.UpAlong(up);
    }
}
