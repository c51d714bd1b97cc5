namespace Regrip.Desktop.Camera;

/// <summary>
/// Poses the simulated hand from the keyboard and mouse. Fingers move at a finite speed towards
/// their target, so the tracker sees a hand closing and opening over several frames as a camera
/// would. Directions are as the user sees the mirrored picture on screen.
/// </summary>
public sealed class SimulatedCameraControls
{
    /// <summary>Closing per second of a finger; degrees per second of bend and rotation; picture fractions per second of movement.</summary>
    public const float ClosingSpeed = 2.5f, AngleSpeed = 60f, MoveSpeed = 0.4f, SizeSpeed = 0.25f;

    private static readonly string[] FingerKeys = ["1", "2", "3", "4", "5"];

    private readonly SimulatedCamera camera;
    private readonly ISimulatedCameraInput input;
    private readonly HashSet<string> held = [];
    private float baseValue; // 0 open hand, 1 fist: where fingers go when their key is not held

    public SimulatedCameraControls(SimulatedCamera camera, ISimulatedCameraInput input)
    {
        this.camera = camera;
        this.input = input;
    }

    /// <summary>Key → action lines for the on-screen legend.</summary>
    public static IReadOnlyList<string> Legend { get; } =
    [
        "1-5  hold to close thumb, index, middle, ring, little finger",
        "F  make a fist      O  open the hand",
        "Arrows / right-drag  move the wrist",
        "Q / E  bend the wrist left / right",
        "Z / C  turn the forearm (back / palm to camera)",
        "+ / -  hand nearer / farther",
        "S  spread fingers (Shift+S closer)",
        "H  second hand   P  partly out of view",
        "L  left / right hand   R  reset pose",
    ];

    /// <summary>Applies one frame of input; <paramref name="dt"/> is the frame's duration in seconds.</summary>
    public void Update(float dt)
    {
        dt = Math.Clamp(dt, 0f, 0.25f);
        var p = camera.Pose;

        if (Pressed("F")) baseValue = 1f;
        if (Pressed("O")) baseValue = 0f;
        if (Pressed("R")) { baseValue = 0f; p = HandPose.Open; }
        if (Pressed("H")) p = p with { SecondHand = p.SecondHand is null ? SecondHandFor(p) : null };
        if (Pressed("P")) p = p with { PartlyOutOfView = !p.PartlyOutOfView };
        if (Pressed("L")) p = p with { LeftHand = !p.LeftHand };

        float Approach(float current, string key)
        {
            float target = input.IsKeyDown(key) ? 1f : baseValue;
            float step = ClosingSpeed * dt;
            return current < target ? Math.Min(target, current + step) : Math.Max(target, current - step);
        }
        p = p with
        {
            Thumb = Approach(p.Thumb, FingerKeys[0]),
            Index = Approach(p.Index, FingerKeys[1]),
            Middle = Approach(p.Middle, FingerKeys[2]),
            Ring = Approach(p.Ring, FingerKeys[3]),
            Pinky = Approach(p.Pinky, FingerKeys[4]),
        };

        // Screen right is the camera's left: the picture is mirrored.
        float dx = Axis("Right", "Left") * MoveSpeed * dt, dy = Axis("Down", "Up") * MoveSpeed * dt;
        if (input.IsRightMouseDown) { dx += input.MouseDelta.X; dy += input.MouseDelta.Y; }
        bool shift = input.IsKeyDown("Shift");
        p = p with
        {
            WristX = Math.Clamp(p.WristX - dx, 0f, 1f),
            WristY = Math.Clamp(p.WristY + dy, 0f, 1f),
            WristBend = Math.Clamp(p.WristBend + Axis("E", "Q") * AngleSpeed * dt, -60f, 60f),
            Rotation = Math.Clamp(p.Rotation + Axis("C", "Z") * AngleSpeed * dt, -90f, 90f),
            Size = Math.Clamp(p.Size + Axis("Plus", "Minus") * SizeSpeed * dt, 0.15f, 0.8f),
            Spread = Math.Clamp(p.Spread + (input.IsKeyDown("S") ? (shift ? -1f : 1f) : 0f) * dt, 0f, 1f),
        };
        if (p.SecondHand is { } second) p = p with { SecondHand = SecondHandFor(p) with { Thumb = second.Thumb, Index = second.Index, Middle = second.Middle, Ring = second.Ring, Pinky = second.Pinky } };

        if (p != camera.Pose) camera.Pose = p;
        RememberHeld();
    }

    /// <summary>The other hand, beside the first on the other side of the picture.</summary>
    private static HandPose SecondHandFor(HandPose p) => new()
    {
        WristX = Math.Clamp(1f - p.WristX + (p.WristX < 0.5f ? 0.15f : -0.15f), 0.1f, 0.9f),
        WristY = p.WristY,
        Size = p.Size,
        LeftHand = !p.LeftHand,
        Rotation = p.Rotation,
    };

    private float Axis(string positive, string negative) =>
        (input.IsKeyDown(positive) ? 1f : 0f) - (input.IsKeyDown(negative) ? 1f : 0f);

    private static readonly string[] ToggleKeys = ["F", "O", "R", "H", "P", "L"];

    private bool Pressed(string key) => input.IsKeyDown(key) && !held.Contains(key);

    private void RememberHeld()
    {
        foreach (var k in ToggleKeys)
        {
            if (input.IsKeyDown(k)) held.Add(k);
            else held.Remove(k);
        }
    }
}
