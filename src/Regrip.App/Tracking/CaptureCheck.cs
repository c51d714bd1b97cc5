using System.Numerics;

namespace Regrip.App.Tracking;

/// <summary>
/// The checks a camera frame passes before it is measured, in the order the patient should fix
/// them: one hand, all of it inside the picture, a plausible size, not moving too fast, the wrist
/// in the zone and, where the forearm axis is used, an axis that is not stale. Sizes and speeds are
/// in canvas pixels (the markers' space), relative to the hand's reach: the farthest landmark from
/// the wrist.
/// </summary>
public sealed class CaptureCheck
{
    /// <summary>A landmark this close to the picture's edge (share of the picture) counts as cut off.</summary>
    public const float EdgeMargin = 0.01f;

    /// <summary>Reach limits as shares of the canvas width.</summary>
    public const float MinReach = 0.15f, MaxReach = 0.9f;

    /// <summary>The wrist or middle knuckle moving faster than this many reaches a second blurs the picture and the landmarks.</summary>
    public const float MaxReachesPerSecond = 4f;

    private Vector2 lastWrist, lastKnuckle;
    private double lastTime = double.NaN;

    /// <summary>The hand's reach in canvas pixels of the last checked frame (0 before one).</summary>
    public float Reach { get; private set; }

    /// <summary>Forget the previous frame (a new run, or a frame without a hand).</summary>
    public void Reset() => lastTime = double.NaN;

    /// <summary>The first check <paramref name="frame"/> fails, or <see cref="CaptureFault.None"/>.</summary>
    /// <param name="now">Seconds of frame time, for the speed check.</param>
    /// <param name="wristInZone">Whether the wrist marker lies in the zone.</param>
    /// <param name="axis">The forearm axis's state, when the measure uses it.</param>
    public CaptureFault Check(HandFrame frame, Vector2 canvas, double now, bool wristInZone, AxisState? axis = null)
    {
        if (frame.hands.Count == 0) { Reset(); return CaptureFault.NoHand; }
        if (frame.hands.Count > 1) { Reset(); return CaptureFault.OneHandOnly; }
        var hand = frame.hands[0].landmark;
        foreach (var p in hand)
        {
            if (float.IsNaN(p.x) || float.IsNaN(p.y) || p.x < EdgeMargin || p.x > 1 - EdgeMargin || p.y < EdgeMargin || p.y > 1 - EdgeMargin)
            {
                Reset();
                return CaptureFault.HandCutOff;
            }
        }

        var wrist = OnCanvas(hand[(int)HandPoint.WRIST], canvas);
        var knuckle = OnCanvas(hand[(int)HandPoint.MIDDLE_FINGER_ONE], canvas);
        float reach = 0;
        foreach (var p in hand) reach = MathF.Max(reach, Vector2.Distance(wrist, OnCanvas(p, canvas)));
        Reach = reach;
        if (reach < MinReach * canvas.X) { Reset(); return CaptureFault.TooFar; }
        if (reach > MaxReach * canvas.X) { Reset(); return CaptureFault.TooNear; }

        bool tooFast = false;
        if (!double.IsNaN(lastTime) && now > lastTime)
        {
            float moved = MathF.Max(Vector2.Distance(wrist, lastWrist), Vector2.Distance(knuckle, lastKnuckle));
            tooFast = moved / reach / (float)(now - lastTime) > MaxReachesPerSecond;
        }
        (lastWrist, lastKnuckle, lastTime) = (wrist, knuckle, now);
        if (tooFast) return CaptureFault.TooFast;
        if (!wristInZone) return CaptureFault.OutsideZone;
        if (axis == AxisState.Stale) return CaptureFault.ForearmNotInView;
        return CaptureFault.None;
    }

    /// <summary>The text key of the line shown for a fault; null for none.</summary>
    public static string? MessageKey(CaptureFault fault) => fault switch
    {
        CaptureFault.None => null,
        _ => "CAPTURE_" + fault switch
        {
            CaptureFault.NoHand => "NO_HAND",
            CaptureFault.OneHandOnly => "ONE_HAND",
            CaptureFault.HandCutOff => "CUT_OFF",
            CaptureFault.TooFar => "TOO_FAR",
            CaptureFault.TooNear => "TOO_NEAR",
            CaptureFault.TooFast => "TOO_FAST",
            CaptureFault.OutsideZone => "OUTSIDE_ZONE",
            _ => "FOREARM",
        },
    };

    // As the markers are placed: mirrored, y growing down the canvas.
    private static Vector2 OnCanvas(in Landmark p, Vector2 canvas) => new(canvas.X - p.x * canvas.X, p.y * canvas.Y);
}
