using System.Numerics;

namespace Regrip.App.Tracking;

/// <summary>
/// The checks a camera frame passes before it is measured, in the order the patient should fix
/// them: a new frame (a frozen camera repeats one exactly), one hand, enough steady light, the hand
/// being measured, all of it inside the picture, a plausible size, upright, not moving too fast,
/// the wrist in the zone and, where the forearm axis is used, an axis that is neither stale nor
/// jumping. Sizes and speeds are in canvas pixels (the markers' space), relative to the hand's
/// reach: the farthest landmark from the wrist.
/// </summary>
public sealed class CaptureCheck
{
    /// <summary>A landmark this close to the picture's edge (share of the picture) counts as cut off.</summary>
    public const float EdgeMargin = 0.01f;

    /// <summary>Reach limits as shares of the canvas width.</summary>
    public const float MinReach = 0.15f, MaxReach = 0.9f;

    /// <summary>The wrist or middle knuckle moving faster than this many reaches a second blurs the picture and the landmarks.</summary>
    public const float MaxReachesPerSecond = 4f;

    /// <summary>A picture darker than this mean brightness (0..1) is too dark to track reliably.</summary>
    public const float MinBrightness = 0.14f;

    /// <summary>Brightness changing by more than this share from one frame to the next is flickering light.</summary>
    public const float MaxFlicker = 0.25f;

    /// <summary>The hand's axis (wrist to middle knuckle) further than this from the picture's up direction: the camera is turned.</summary>
    public const float MaxTiltDegrees = 70f;

    /// <summary>Below this reach (share of the canvas width) the forearm in the mask is too narrow for its edges to be found.</summary>
    public const float MinReachForForearm = 0.25f;

    private Vector2 lastWrist, lastKnuckle;
    private double lastTime = double.NaN;
    private readonly Landmark[] previous = new Landmark[HandLandmarks.Count];
    private bool hasPrevious;

    /// <summary>The hand being measured; a frame whose tracked side is another is refused. Unknown: no check.</summary>
    public Regrip.Platform.Facilities.TrackerHandSide MeasuredSide { get; set; }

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
        if (IsRepeat(frame.hands[0].landmark)) return CaptureFault.RepeatedFrame;
        if (frame.hands.Count > 1) { Reset(); return CaptureFault.OneHandOnly; }
        if (PoorLight(frame)) { Reset(); return CaptureFault.PoorLight; }
        var side = frame.hands[0].side;
        if (MeasuredSide != Regrip.Platform.Facilities.TrackerHandSide.Unknown && side != Regrip.Platform.Facilities.TrackerHandSide.Unknown && side != MeasuredSide)
        {
            Reset();
            return CaptureFault.OtherHand;
        }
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
        if (Turned(wrist, knuckle)) { Reset(); return CaptureFault.CameraTurned; }

        bool tooFast = false;
        if (!double.IsNaN(lastTime) && now > lastTime)
        {
            float moved = MathF.Max(Vector2.Distance(wrist, lastWrist), Vector2.Distance(knuckle, lastKnuckle));
            tooFast = moved / reach / (float)(now - lastTime) > MaxReachesPerSecond;
        }
        (lastWrist, lastKnuckle, lastTime) = (wrist, knuckle, now);
        if (tooFast) return CaptureFault.TooFast;
        if (!wristInZone) return CaptureFault.OutsideZone;
        // A small hand has a forearm too narrow for the mask's edges: the cause is the distance.
        if (axis == AxisState.Stale) return reach < MinReachForForearm * canvas.X ? CaptureFault.TooFar : CaptureFault.ForearmNotInView;
        if (axis == AxisState.Moved) return CaptureFault.ForearmMoved;
        return CaptureFault.None;
    }

    // Bit for bit the landmarks of the frame before: a real sensor's noise never repeats, a frozen camera does.
    private bool IsRepeat(Landmark[] hand)
    {
        bool same = hasPrevious;
        for (int i = 0; i < HandLandmarks.Count && same; i++)
            same = hand[i].x == previous[i].x && hand[i].y == previous[i].y && hand[i].z == previous[i].z;
        if (!same) { Array.Copy(hand, previous, HandLandmarks.Count); hasPrevious = true; }
        return same;
    }

    private static bool PoorLight(HandFrame frame)
    {
        float b = frame.brightness, before = frame.previousBrightness;
        if (float.IsNaN(b)) return false;
        if (b < MinBrightness) return true;
        return !float.IsNaN(before) && MathF.Abs(b - before) > MaxFlicker * MathF.Max(b, before);
    }

    // Screen up is -y on the canvas as the markers are placed here.
    private static bool Turned(Vector2 wrist, Vector2 knuckle)
    {
        var d = knuckle - wrist;
        if (d.LengthSquared() < 1e-6f) return false;
        float fromUp = MathF.Acos(Math.Clamp(-d.Y / d.Length(), -1f, 1f)) * (180f / MathF.PI);
        return fromUp > MaxTiltDegrees;
    }

    /// <summary>The text key of the line shown for a fault; null for none.</summary>
    public static string? MessageKey(CaptureFault fault) => fault switch
    {
        CaptureFault.None or CaptureFault.RepeatedFrame => null,
        _ => "CAPTURE_" + fault switch
        {
            CaptureFault.NoHand => "NO_HAND",
            CaptureFault.OneHandOnly => "ONE_HAND",
            CaptureFault.HandCutOff => "CUT_OFF",
            CaptureFault.TooFar => "TOO_FAR",
            CaptureFault.TooNear => "TOO_NEAR",
            CaptureFault.TooFast => "TOO_FAST",
            CaptureFault.OutsideZone => "OUTSIDE_ZONE",
            CaptureFault.PoorLight => "TOO_DARK",
            CaptureFault.CameraTurned => "CAMERA_TURNED",
            CaptureFault.OtherHand => "OTHER_HAND",
            CaptureFault.ForearmMoved => "FOREARM_MOVED",
            _ => "FOREARM",
        },
    };

    // As the markers are placed: mirrored, y growing down the canvas.
    private static Vector2 OnCanvas(in Landmark p, Vector2 canvas) => new(canvas.X - p.x * canvas.X, p.y * canvas.Y);
}
