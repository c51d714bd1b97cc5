using System.Numerics;
using Regrip.Platform.Facilities;

namespace Regrip.App.Tracking;

/// <summary>
/// Joint angles in degrees, as a hand therapist reads them with a goniometer. Pure functions of the
/// tracker's world landmarks (metres; any right-handed frame, e.g. x right, y down, z away from the
/// camera), the hand's side and, for the wrist, the existing wrist side angle.
/// <para>Fingers are numbered 0 index, 1 middle, 2 ring, 3 little; landmark numbers as <see cref="HandPoint"/>.</para>
/// </summary>
public static class JointAngles
{
    private const float Degrees = 180f / MathF.PI;

    /// <summary>Landmark of each finger's knuckle (MCP joint); the PIP, DIP joint and tip follow it.</summary>
    public static int Knuckle(int finger) => 5 + 4 * finger;

    /// <summary>
    /// The palm's normal: unit vector out of the palm (the side the fingers close towards), from the
    /// wrist and the index and little fingers' knuckles. The side decides its sense, as a left hand
    /// is the mirror image of a right one; <see cref="TrackerHandSide.Unknown"/> is taken as right.
    /// </summary>
    public static Vector3 PalmNormal(ReadOnlySpan<Vector3> p, TrackerHandSide side)
    {
        var n = Unit(Vector3.Cross(p[5] - p[0], p[17] - p[0]));
        return side == TrackerHandSide.Left ? -n : n;
    }

    /// <summary>
    /// Flexion of a finger joint: the angle between the bone before the joint and the bone after it
    /// (for the MCP joint the metacarpal, taken as wrist to knuckle, and the proximal phalanx), both
    /// seen in the finger's flexion plane (the plane of the metacarpal and the palm's normal, so a
    /// finger spread sideways does not count as bent). 0° straight, positive towards the palm,
    /// negative for hyperextension. A hand of unknown side gives the magnitude.
    /// </summary>
    public static float FingerFlexion(ReadOnlySpan<Vector3> p, int finger, FingerJoint joint, TrackerHandSide side)
    {
        int k = Knuckle(finger);
        var metacarpal = p[k] - p[0];
        var axis = Unit(Vector3.Cross(metacarpal, PalmNormal(p, side)));
        var (before, after) = joint switch
        {
            FingerJoint.Mcp => (metacarpal, p[k + 1] - p[k]),
            FingerJoint.Pip => (p[k + 1] - p[k], p[k + 2] - p[k + 1]),
            _ => (p[k + 2] - p[k + 1], p[k + 3] - p[k + 2]),
        };
        float angle = SignedAngle(before, after, axis);
        return side == TrackerHandSide.Unknown ? MathF.Abs(angle) : angle;
    }

    /// <summary>Flexion of the thumb's MCP joint: the angle between its metacarpal (CMC to MCP) and proximal phalanx, 0° straight.</summary>
    public static float ThumbMcpFlexion(ReadOnlySpan<Vector3> p) => Angle(p[2] - p[1], p[3] - p[2]);

    /// <summary>Flexion of the thumb's IP joint: the angle between its proximal and distal phalanx, 0° straight.</summary>
    public static float ThumbIpFlexion(ReadOnlySpan<Vector3> p) => Angle(p[3] - p[2], p[4] - p[3]);

    /// <summary>
    /// Total active motion of a finger (the clinical sum): the flexion of MCP, PIP and DIP in a fist
    /// minus the extension deficit of each in the open hand (its flexion left when stretched; a
    /// hyperextended joint has no deficit). A normal finger reaches about 260°.
    /// </summary>
    public static float TotalActiveMotion(float mcpFist, float pipFist, float dipFist, float mcpOpen, float pipOpen, float dipOpen)
        => mcpFist + pipFist + dipFist - MathF.Max(0, mcpOpen) - MathF.Max(0, pipOpen) - MathF.Max(0, dipOpen);

    /// <summary>
    /// Wrist deviation from the wrist side angle (degrees between the hand's axis, wrist to middle
    /// knuckle, and the forearm's axis, signed about <paramref name="cameraForward"/> as
    /// <see cref="ForearmAxisTracker.WristSideAngle(Vector3, Vector3, Vector2, Vector2, Vector3)"/>
    /// gives it): positive radial (towards the thumb), negative ulnar. Which way is the thumb's comes
    /// from the index and little fingers' knuckles in the same plane as the angle, so it holds for
    /// either hand, palm or back to the camera, and a mirrored picture.
    /// </summary>
    public static float WristDeviation(float wristSideAngle, Vector2 wrist, Vector2 middleKnuckle, Vector2 indexKnuckle, Vector2 littleKnuckle, Vector3 cameraForward)
    {
        var h = new Vector3(middleKnuckle - wrist, 0);
        var thumbwards = new Vector3(indexKnuckle - littleKnuckle, 0);
        float side = Vector3.Dot(cameraForward, Vector3.Cross(h, thumbwards));
        if (side == 0 || float.IsNaN(side)) return float.NaN;
        return side > 0 ? -wristSideAngle : wristSideAngle;
    }

    /// <summary>
    /// Forearm rotation: the turn of the palm about the hand's long axis (wrist to middle knuckle),
    /// from the palm's normal and the thumb's direction in world coordinates. 0° holds the hand
    /// edge-on with the thumb towards the camera (the neutral position), positive is supination
    /// (+90° the palm to the camera), negative pronation (−90° the back of the hand to the camera);
    /// −180..180. NaN for a hand of unknown side, whose palm cannot be told from its back.
    /// </summary>
    public static float ForearmRotation(ReadOnlySpan<Vector3> p, TrackerHandSide side, Vector3 towardsCamera)
    {
        if (side == TrackerHandSide.Unknown) return float.NaN;
        var axis = Unit(p[9] - p[0]);
        var normal = Across(PalmNormal(p, side), axis);
        var thumbwards = Across(p[5] - p[17], axis);
        var view = Across(towardsCamera, axis);
        if (normal == Vector3.Zero || thumbwards == Vector3.Zero || view == Vector3.Zero) return float.NaN;
        return MathF.Atan2(Vector3.Dot(normal, view), Vector3.Dot(thumbwards, view)) * Degrees;
    }

    /// <summary>The direction towards the camera in the tracker's world frame (z away from the camera).</summary>
    public static readonly Vector3 TowardsCamera = new(0, 0, -1);

    /// <summary>Unsigned angle between two vectors, degrees (0 when either is zero).</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float l = a.Length() * b.Length();
        if (l < 1e-12f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / l, -1f, 1f)) * Degrees;
    }

    /// <summary>Angle from <paramref name="a"/> to <paramref name="b"/> about <paramref name="axis"/>, both seen in the plane across the axis; −180..180.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis)
    {
        var pa = a - axis * Vector3.Dot(a, axis);
        var pb = b - axis * Vector3.Dot(b, axis);
        return MathF.Atan2(Vector3.Dot(Vector3.Cross(pa, pb), axis), Vector3.Dot(pa, pb)) * Degrees;
    }

    // The part of v across the unit axis, as a unit vector (zero when v lies along it).
    private static Vector3 Across(Vector3 v, Vector3 axis) => Unit(v - axis * Vector3.Dot(v, axis));

    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l < 1e-9f || float.IsNaN(l) ? Vector3.Zero : v / l;
    }
}
