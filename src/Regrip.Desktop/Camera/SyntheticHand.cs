using System.Numerics;
using Regrip.Platform.Facilities;

namespace Regrip.Desktop.Camera;

/// <summary>
/// A posable model of a hand: joint positions from average adult hand proportions (hand length
/// 189 mm, palm 101 mm, phalanx lengths of each finger from published averages), projected onto
/// the camera image as the 21 tracker landmarks in the tracker's order (wrist; thumb base to tip;
/// index, middle, ring, little finger each knuckle to tip).
/// </summary>
public static class SyntheticHand
{
    /// <summary>Width / height of the camera image: portrait, the same shape as the app's canvas,
    /// so that angles and distance ratios survive the mapping to the screen unchanged.</summary>
    public const float DefaultImageAspect = 9f / 16f;

    /// <summary>Wrist to middle fingertip of the open model hand, in millimetres.</summary>
    public const float HandLengthMm = 189f;

    /// <summary>Forearm width just above the wrist and at the elbow end, in hand lengths.</summary>
    public const float ForearmWidthAtWrist = 0.34f, ForearmWidthFar = 0.46f, ForearmLength = 1.8f;

    private readonly record struct Finger(Vector2 Knuckle, float P1, float P2, float P3, float BaseAngle, float SpreadAngle);

    // Knuckles (u across the palm towards the thumb, v from the wrist towards the fingers, mm) and
    // proximal, middle, distal phalanx lengths (mm).
    private static readonly Finger[] Fingers =
    [
        new(new Vector2(23, 96), 39.8f, 22.4f, 15.8f, 3f, 10f),    // index
        new(new Vector2(0, 101), 44.6f, 26.3f, 17.4f, 0f, 0f),     // middle
        new(new Vector2(-19, 94), 41.4f, 25.7f, 17.3f, -3f, -8f),  // ring
        new(new Vector2(-36, 84), 32.7f, 18.1f, 15.6f, -7f, -16f), // little
    ];

    // Thumb joints (base, knuckle, middle joint, tip) stretched and in a fist: metacarpal 44 mm,
    // phalanges 31 and 25 mm when stretched.
    private static readonly Vector3[] ThumbOpen = ThumbStretched();
    private static readonly Vector3[] ThumbClosed = [new(20, 24, 0), new(30, 60, 20), new(38, 80, 38), new(23, 73, 45)];

    private static Vector3[] ThumbStretched()
    {
        var cmc = new Vector3(20, 24, 0);
        var mcp = cmc + 44f * Direction(50, 10);
        var ip = mcp + 31f * Direction(58, 10);
        return [cmc, mcp, ip, ip + 25f * Direction(63, 10)];
    }

    /// <summary>The 21 landmarks of <paramref name="pose"/>, x/y normalised to the camera image.</summary>
    public static TrackerPoint[] Landmarks(HandPose pose, float imageAspect = DefaultImageAspect)
    {
        var result = new TrackerPoint[21];
        Landmarks(pose, imageAspect, result);
        return result;
    }

    /// <summary>The 21 landmarks of <paramref name="pose"/> written into <paramref name="result"/> (21 points), for a camera that reuses its buffers.</summary>
    public static void Landmarks(HandPose pose, float imageAspect, Span<TrackerPoint> result)
    {
        Span<Vector3> local = stackalloc Vector3[21];
        LocalJoints(pose, local);
        var frame = Frame.Of(pose, imageAspect);
        for (int i = 0; i < 21; i++)
        {
            var (iso, depth) = frame.Project(local[i]);
            result[i] = new TrackerPoint(iso.X / imageAspect, iso.Y, -depth / imageAspect);
        }
    }

    /// <summary>
    /// The 21 world landmarks of <paramref name="pose"/> in metres, as the tracker gives them: x to
    /// the right and y down as in the camera image, z away from the camera, origin at the centre of
    /// the wrist and the four knuckles. Exact, for tests with a known pose.
    /// </summary>
    public static void WorldLandmarks(HandPose pose, Span<TrackerPoint> result)
    {
        Span<Vector3> local = stackalloc Vector3[21];
        LocalJoints(pose, local);
        var frame = Frame.Of(pose);
        Span<Vector3> world = stackalloc Vector3[21];
        var centre = Vector3.Zero;
        for (int i = 0; i < 21; i++)
        {
            world[i] = frame.World(local[i]) / 1000f;
            if (i is 0 or 5 or 9 or 13 or 17) centre += world[i] / 5f;
        }
        for (int i = 0; i < 21; i++) result[i] = new TrackerPoint(world[i].X - centre.X, world[i].Y - centre.Y, world[i].Z - centre.Z);
    }

    /// <summary>
    /// The joint angles the model was posed with, in degrees: flexion of each finger's three joints
    /// (index to little finger; the model's own flexions), the thumb's MCP and IP flexion (angle
    /// between its bone vectors in the model), wrist deviation (positive towards the thumb) and
    /// forearm rotation (positive supination, 0 with the thumb towards the camera).
    /// </summary>
    public static KnownAngles Angles(HandPose pose)
    {
        Span<Vector3> p = stackalloc Vector3[21];
        LocalJoints(pose, p);
        var fingers = new float[4, 3];
        Span<float> closing = [Clamp01(pose.Index), Clamp01(pose.Middle), Clamp01(pose.Ring), Clamp01(pose.Pinky)];
        for (int f = 0; f < 4; f++)
        {
            fingers[f, 0] = 85f * closing[f];
            fingers[f, 1] = 100f * closing[f];
            fingers[f, 2] = 45f * closing[f];
        }
        float thumbMcp = Between(p[2] - p[1], p[3] - p[2]), thumbIp = Between(p[3] - p[2], p[4] - p[3]);
        float rotation = Math.Clamp(pose.Rotation, -90f, 90f);
        // The thumb lies towards the image's larger x (the mirrored screen's left) for a right hand
        // with its palm to the camera; a bend towards the screen's right then moves away from it.
        float thumbSide = (pose.LeftHand ? -1f : 1f) * (rotation >= 0 ? 1f : -1f);
        float radial = -Math.Clamp(pose.WristBend, -90f, 90f) * thumbSide;
        return new KnownAngles(fingers, thumbMcp, thumbIp, radial, rotation);
    }

    private static float Between(Vector3 a, Vector3 b)
        => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>The forearm drawn under the hand: it runs from the wrist down the picture.</summary>
    internal static ForearmShape Forearm(HandPose pose, float imageAspect = DefaultImageAspect)
    {
        var frame = Frame.Of(pose, imageAspect);
        float tilt = Math.Clamp(pose.ArmTilt, -60f, 60f) * MathF.PI / 180f;
        var up = new Vector2(-MathF.Sin(tilt), -MathF.Cos(tilt));
        float len = frame.Scale * HandLengthMm;
        return new ForearmShape(frame.Wrist, up, len * ForearmWidthAtWrist, len * ForearmWidthFar, len * ForearmLength, len);
    }

    /// <summary>Joint positions in the hand's own frame (u, v, n: n out of the palm), millimetres.</summary>
    private static void LocalJoints(HandPose pose, Span<Vector3> p)
    {
        p[0] = Vector3.Zero;

        // The thumb moves between the stretched, spread-out thumb and the thumb of a fist, whose tip
        // lies in front of the curled index finger, just below its knuckle.
        float tc = Clamp01(pose.Thumb);
        for (int j = 0; j < 4; j++) p[1 + j] = Vector3.Lerp(ThumbOpen[j], ThumbClosed[j], tc);

        float spread = Clamp01(pose.Spread);
        Span<float> closing = [Clamp01(pose.Index), Clamp01(pose.Middle), Clamp01(pose.Ring), Clamp01(pose.Pinky)];
        for (int f = 0; f < 4; f++)
        {
            var finger = Fingers[f];
            float c = closing[f];
            float abduction = (finger.BaseAngle + spread * finger.SpreadAngle) * (1f - 0.6f * c);
            var inPlane = new Vector2(MathF.Sin(Rad(abduction)), MathF.Cos(Rad(abduction)));
            // Flexion of the three joints of a full fist (knuckle, middle, end joint), degrees.
            float f1 = 85f * c, f2 = f1 + 100f * c, f3 = f2 + 45f * c;
            int b = 5 + 4 * f;
            p[b] = new Vector3(finger.Knuckle, 0);
            p[b + 1] = p[b] + finger.P1 * Bend(inPlane, f1);
            p[b + 2] = p[b + 1] + finger.P2 * Bend(inPlane, f2);
            p[b + 3] = p[b + 2] + finger.P3 * Bend(inPlane, f3);
        }
    }

    private static Vector3 Direction(float alphaDeg, float elevationDeg)
    {
        float a = Rad(alphaDeg), e = Rad(elevationDeg);
        return new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Cos(e) * MathF.Cos(a), MathF.Sin(e));
    }

    private static Vector3 Bend(Vector2 inPlane, float flexDeg)
    {
        float f = Rad(flexDeg);
        return new Vector3(inPlane * MathF.Cos(f), MathF.Sin(f));
    }

    private static float Rad(float deg) => deg * MathF.PI / 180f;
    private static float Clamp01(float v) => Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);

    /// <summary>Places the hand's frame in the picture, in image-height units (x·aspect, y).</summary>
    private readonly record struct Frame(Vector2 Wrist, Vector2 U, Vector2 V, float Scale, float Sin, float Cos, float Hand)
    {
        public static Frame Of(HandPose pose, float imageAspect = DefaultImageAspect)
        {
            float theta = Rad(Math.Clamp(pose.ArmTilt, -60f, 60f) + Math.Clamp(pose.WristBend, -90f, 90f));
            // Beyond ±90 the hand turns on until its little finger faces the camera (±180).
            float phi = Rad(Math.Clamp(pose.Rotation, -180f, 180f));
            float size = Math.Clamp(pose.Size, 0.05f, 1.5f);
            return new Frame(
                new Vector2(pose.WristX * imageAspect, pose.WristY),
                new Vector2(MathF.Cos(theta), -MathF.Sin(theta)),
                new Vector2(-MathF.Sin(theta), -MathF.Cos(theta)),
                size / HandLengthMm, MathF.Sin(phi), MathF.Cos(phi), pose.LeftHand ? -1f : 1f);
        }

        /// <summary>Turns the forearm (about the hand's long axis), then lays the hand into the picture.</summary>
        public (Vector2 Iso, float Depth) Project(Vector3 local)
        {
            // A right hand with its palm to the camera shows its thumb towards the image's larger x.
            float lateral = Hand * (local.X * Sin - local.Z * Cos);
            float depth = local.X * Cos + local.Z * Sin;
            return (Wrist + Scale * (lateral * U + local.Y * V), Scale * depth);
        }

        /// <summary>The joint in millimetres: image x right, y down, z away from the camera.</summary>
        public Vector3 World(Vector3 local)
        {
            float lateral = Hand * (local.X * Sin - local.Z * Cos);
            float depth = local.X * Cos + local.Z * Sin;
            var plane = lateral * U + local.Y * V;
            return new Vector3(plane.X, plane.Y, -depth);
        }
    }
}

/// <summary>Joint angles of a posed model hand in degrees; <c>Fingers[f, j]</c>: finger f (index to little), joint j (MCP, PIP, DIP).</summary>
public sealed record KnownAngles(float[,] Fingers, float ThumbMcp, float ThumbIp, float RadialDeviation, float Supination);

/// <summary>The forearm in image-height units: from the wrist along -<see cref="Up"/>.</summary>
internal readonly record struct ForearmShape(Vector2 Wrist, Vector2 Up, float WidthAtWrist, float WidthFar, float Length, float HandLength);
