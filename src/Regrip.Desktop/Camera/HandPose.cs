namespace Regrip.Desktop.Camera;

/// <summary>
/// A pose of the simulated hand and forearm in front of the camera. Values are clamped when the
/// pose is turned into landmarks, so a pose edited from the keyboard can never break the model.
/// </summary>
public sealed record HandPose
{
    /// <summary>Wrist position, normalised to the camera image (0,0 top-left, 1,1 bottom-right).</summary>
    public float WristX { get; init; } = 0.5f;
    public float WristY { get; init; } = 0.62f;

    /// <summary>Length of the open hand (wrist to middle fingertip) as a fraction of the image height.</summary>
    public float Size { get; init; } = 0.4f;

    /// <summary>Closing of each finger: 0 stretched, 1 a full fist.</summary>
    public float Thumb { get; init; }
    public float Index { get; init; }
    public float Middle { get; init; }
    public float Ring { get; init; }
    public float Pinky { get; init; }

    /// <summary>Spread of the fingers: 0 together, 1 spread wide.</summary>
    public float Spread { get; init; } = 0.3f;

    /// <summary>
    /// Side bend of the wrist in degrees, in the image plane: positive bends the hand towards the
    /// right of the mirrored screen picture, negative towards its left.
    /// </summary>
    public float WristBend { get; init; }

    /// <summary>
    /// Forearm rotation in degrees, -90..90: 0 holds the hand edge-on (thumb towards the camera),
    /// +90 turns the palm to the camera (supination), -90 the back of the hand (pronation). Beyond,
    /// up to ±180, the hand turns on until its little finger faces the camera (the other side-on
    /// view); the known supination angle stays limited to ±90.
    /// </summary>
    public float Rotation { get; init; } = 90f;

    /// <summary>Tilt of the forearm from upright in degrees, same sense as <see cref="WristBend"/>.</summary>
    public float ArmTilt { get; init; }

    /// <summary>Shows a left hand instead of a right one.</summary>
    public bool LeftHand { get; init; }

    /// <summary>The hand is partly out of view: the tracker's detection confidence drops (as it does by
    /// itself when landmarks leave the picture; with more than half of them outside the hand is lost).</summary>
    public bool PartlyOutOfView { get; init; }

    /// <summary>A second hand in the picture (reported when the tracker allows two hands).</summary>
    public HandPose? SecondHand { get; init; }

    public static HandPose Open { get; } = new();

    public static HandPose Fist { get; } = new() { Thumb = 1, Index = 1, Middle = 1, Ring = 1, Pinky = 1 };

    /// <summary>All four fingers and the thumb closed by the same amount.</summary>
    public HandPose WithClosing(float amount) =>
        this with { Thumb = amount, Index = amount, Middle = amount, Ring = amount, Pinky = amount };
}
