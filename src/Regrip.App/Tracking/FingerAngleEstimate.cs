namespace Regrip.App.Tracking;

/// <summary>
/// What <see cref="FingerAngleEstimator.Estimate"/> found in one frame: each joint's angle with its
/// uncertainty or the reason it refused, and how each finger was seen. Joints are numbered finger
/// times three plus the joint (<see cref="Joint"/>), then the thumb's MCP and IP; digits 0..3 the
/// fingers (index to little), 4 the thumb.
/// </summary>
public sealed class FingerAngleEstimate
{
    public const int JointCount = 14, DigitCount = 5;
    public const int ThumbMcp = 12, ThumbIp = 13, Thumb = 4;

    public readonly JointEstimate[] Joints = new JointEstimate[JointCount];
    public readonly DigitView[] Views = new DigitView[DigitCount];

    /// <summary>A reason that refused the whole frame (the side, missing landmarks), or None.</summary>
    public AngleRefusal Refusal { get; internal set; }

    public static int Joint(int finger, FingerJoint joint) => finger * 3 + (int)joint;

    public JointEstimate this[int finger, FingerJoint joint] => Joints[Joint(finger, joint)];

    internal void RefuseAll(AngleRefusal why)
    {
        Refusal = why;
        Array.Fill(Joints, JointEstimate.Refused(why));
        Array.Fill(Views, new DigitView(float.NaN, ViewTurn.None));
    }
}
