using System.Numerics;
using Regrip.Platform.Facilities;

namespace Regrip.App.Tracking;

/// <summary>
/// The finger and thumb joint angles of one frame, in degrees with their uncertainty, or why they
/// cannot be measured: a pure function of the frame's image landmarks, its world landmarks, the
/// side the tracker saw, the side measured (from the patient's record) and the patient's bone
/// lengths.
/// <para>
/// The image landmarks are accurate across the picture but tell nothing of depth; the world
/// landmarks give depth, but their errors of several millimetres turn a short phalanx by tens of
/// degrees. So each finger is measured in its bending plane (the plane of its metacarpal and the
/// palm's normal; for the thumb the plane of its bones): the world landmarks say how that plane
/// lies, the points in it come from the image, steadied by the world landmarks' own positions
/// across the picture (weighted by their errors), and each point's depth follows from the plane.
/// The plane's tilt from the image plane is then refined against the patient's bone lengths: a
/// bone the plane's tilt would stretch beyond its own length in the picture says the tilt is
/// smaller, one that looks short says it is larger (foreshortening).
/// </para>
/// <para>
/// Refusals: a landmark missing or unusable, no measured side, a tracked side other than the
/// measured one (a wrong side flips every flexion), and per finger a bending plane tilted more than
/// <see cref="AngleEstimatorSettings.MaxPlaneTilt"/> from the image plane, with the turn that
/// brings it back (<see cref="DigitView.Turn"/>). Without bone lengths the plane's tilt comes from
/// the world landmarks alone and the uncertainty says so.
/// </para>
/// <para>
/// The uncertainty (one standard deviation) adds the image's error carried through the two bones
/// of the joint, stretched by the view, to the change of the angle across the tilt's own
/// uncertainty. Image points are in image heights: x times the image's width over its height, y
/// down (<see cref="ToImageHeights"/>); world points in metres, x right and y down as in the
/// image, z away from the camera.
/// </para>
/// </summary>
public static class FingerAngleEstimator
{
    private const float Degrees = 180f / MathF.PI;
    // The finest step and the widest tilt the plane's search tries, degrees.
    private const float TiltStep = 1f, SearchLimit = 85f;

    /// <summary>One frame's estimate into a new result.</summary>
    public static FingerAngleEstimate Estimate(ReadOnlySpan<Vector2> image, ReadOnlySpan<Vector3> world, TrackerHandSide trackedSide,
        TrackerHandSide measuredSide, BoneLengths? bones, AngleEstimatorSettings? settings = null)
    {
        var result = new FingerAngleEstimate();
        Estimate(image, world, trackedSide, measuredSide, bones, result, settings);
        return result;
    }

    /// <summary>One frame's estimate into <paramref name="result"/> (reused frame after frame).</summary>
    public static void Estimate(ReadOnlySpan<Vector2> image, ReadOnlySpan<Vector3> world, TrackerHandSide trackedSide,
        TrackerHandSide measuredSide, BoneLengths? bones, FingerAngleEstimate result, AngleEstimatorSettings? settings = null)
    {
        var s = settings ?? AngleEstimatorSettings.Default;
        result.Refusal = AngleRefusal.None;
        if (image.Length < HandLandmarks.Count || world.Length < HandLandmarks.Count || !Finite(image) || !Finite(world))
        {
            result.RefuseAll(AngleRefusal.LandmarkMissing);
            return;
        }
        if (measuredSide == TrackerHandSide.Unknown)
        {
            result.RefuseAll(AngleRefusal.SideUnknown);
            return;
        }
        if (trackedSide != TrackerHandSide.Unknown && trackedSide != measuredSide)
        {
            result.RefuseAll(AngleRefusal.OtherSide);
            return;
        }
        float scale = ImageScale(image, world);
        if (!(scale > 0))
        {
            result.RefuseAll(AngleRefusal.LandmarkMissing);
            return;
        }
        if (bones != null && !bones.IsComplete) bones = null;

        // The picture's points, steadied by the world landmarks laid over them.
        Span<Vector2> p = stackalloc Vector2[HandLandmarks.Count];
        var offset = Vector2.Zero;
        for (int i = 0; i < HandLandmarks.Count; i++) offset += (image[i] - scale * Xy(world[i])) / HandLandmarks.Count;
        float handLength = (world[9] - world[0]).Length() + (world[10] - world[9]).Length() + (world[11] - world[10]).Length() + (world[12] - world[11]).Length();
        float imageSigma = s.ImageNoise * scale * handLength, worldSigma = s.WorldNoise * scale;
        float wi = 1 / (imageSigma * imageSigma), ww = 1 / (worldSigma * worldSigma);
        for (int i = 0; i < HandLandmarks.Count; i++) p[i] = (wi * image[i] + ww * (offset + scale * Xy(world[i]))) / (wi + ww);
        var frame = new Frame(p, scale, MathF.Sqrt(1 / (wi + ww)), bones, s);

        var palm = JointAngles.PalmNormal(world, measuredSide);
        for (int f = 0; f < 4; f++)
        {
            int k = JointAngles.Knuckle(f);
            var metacarpal = world[k] - world[0];
            var axis = Unit(Vector3.Cross(FingerDirection(world, k, palm), palm));
            // The metacarpal is long enough for the world landmarks' depth; it need not lie in the finger's plane.
            var metacarpalSeen = new Vector3(p[k] - p[0], scale * metacarpal.Z);
            Finger(frame, [k, k + 1, k + 2, k + 3], metacarpalSeen, axis, Turn(metacarpal, palm, s), result, f);
        }
        ThumbJoints(frame, world, Turn(world[2] - world[1], palm, s), result);
    }

    /// <summary>
    /// The picture's scale, image heights a metre: the least-squares fit of the hand's bones in the
    /// picture to the same bones of the world landmarks across it (the camera sees the hand nearly
    /// parallel, so one scale serves the whole hand). 0 when the hand has no extent.
    /// </summary>
    public static float ImageScale(ReadOnlySpan<Vector2> image, ReadOnlySpan<Vector3> world)
    {
        float dot = 0, norm = 0;
        for (int i = 1; i < HandLandmarks.Count; i++)
        {
            int a = BoneLengths.Parent(i);
            var w = Xy(world[i] - world[a]);
            dot += Vector2.Dot(image[i] - image[a], w);
            norm += w.LengthSquared();
        }
        return norm > 1e-12f && dot > 0 ? dot / norm : 0;
    }

    /// <summary>The tracker's normalised image landmarks (x, y in 0..1 of the width and height) in image heights.</summary>
    public static void ToImageHeights(ReadOnlySpan<Landmark> landmarks, float imageAspect, Span<Vector2> result)
    {
        for (int i = 0; i < landmarks.Length && i < result.Length; i++) result[i] = new Vector2(landmarks[i].x * imageAspect, landmarks[i].y);
    }

    private readonly ref struct Frame(ReadOnlySpan<Vector2> points, float scale, float pointSigma, BoneLengths? bones, AngleEstimatorSettings settings)
    {
        public readonly ReadOnlySpan<Vector2> Points = points;
        public readonly float Scale = scale, PointSigma = pointSigma;
        public readonly BoneLengths? Bones = bones;
        public readonly AngleEstimatorSettings Settings = settings;
    }

    // One finger: its plane, the view check, the joints' angles and uncertainties. The chain runs
    // from the knuckle to the tip; the MCP joint bends between the metacarpal and its first bone.
    private static void Finger(in Frame frame, ReadOnlySpan<int> chain, Vector3 metacarpal, Vector3 worldAxis, ViewTurn turn,
        FingerAngleEstimate result, int digit)
    {
        const int joints = 3;
        int firstJoint = FingerAngleEstimate.Joint(digit, FingerJoint.Mcp);
        var p = frame.Points;
        if (worldAxis == Vector3.Zero || BonesTooShort(p, chain, frame.Scale))
        {
            result.Views[digit] = new DigitView(float.NaN, ViewTurn.None);
            for (int j = 0; j < joints; j++) result.Joints[firstJoint + j] = JointEstimate.Refused(AngleRefusal.LandmarkMissing);
            return;
        }
        // Which way the plane leans out of the picture, in the picture (along the line across the
        // metacarpal for a plane that barely leans), and towards which side of the camera it faces.
        var lean = Xy(worldAxis);
        lean = lean.Length() > 1e-3f ? Vector2.Normalize(lean) : Perpendicular(new Vector2(metacarpal.X, metacarpal.Y));
        float facing = worldAxis.Z >= 0 ? 1 : -1;
        float worldTilt = MathF.Acos(Math.Clamp(MathF.Abs(worldAxis.Z), 0, 1)) * Degrees;

        var s = frame.Settings;
        float tilt = worldTilt, tiltSigma = s.WorldTiltUncertainty;
        if (frame.Bones != null)
        {
            float lengthSigma = MathF.Sqrt(2 * frame.PointSigma * frame.PointSigma / (frame.Scale * frame.Scale) + s.BoneLengthUncertainty * s.BoneLengthUncertainty);
            float Cost(float t, in Frame fr, ReadOnlySpan<int> c)
            {
                float x = (t - worldTilt) / s.WorldTiltUncertainty, sum = x * x;
                for (int i = 1; i < c.Length; i++)
                {
                    float r = (Bone(fr.Points, c, i, lean, t, facing).Length() / fr.Scale - fr.Bones![c[i]]) / lengthSigma;
                    sum += r * r;
                }
                return sum;
            }
            float best = float.PositiveInfinity;
            for (float t = 0; t <= SearchLimit; t += TiltStep)
            {
                float c = Cost(t, frame, chain);
                if (c < best) { best = c; tilt = t; }
            }
            // The tilt's own uncertainty from the cost's curvature (the cost is a chi-square).
            float lo = Math.Max(0, tilt - TiltStep), hi = Math.Min(SearchLimit, tilt + TiltStep);
            float curvature = (Cost(lo, frame, chain) + Cost(hi, frame, chain) - 2 * best) / (TiltStep * TiltStep);
            tiltSigma = curvature > 0 ? Math.Clamp(MathF.Sqrt(2 / curvature), 0.5f, s.WorldTiltUncertainty) : s.WorldTiltUncertainty;
        }

        if (tilt > s.MaxPlaneTilt)
        {
            result.Views[digit] = new DigitView(tilt, turn);
            for (int j = 0; j < joints; j++) result.Joints[firstJoint + j] = JointEstimate.Refused(AngleRefusal.BendingPlaneTurned);
            return;
        }
        result.Views[digit] = new DigitView(tilt, ViewTurn.None);
        // The image's error is stretched by 1 / cos(tilt) along the lean and not at all across it.
        float c2 = MathF.Cos(tilt / Degrees);
        float stretch = MathF.Sqrt((1 + 1 / (c2 * c2)) / 2);
        for (int j = 0; j < joints; j++)
        {
            float angle = Angle(p, chain, metacarpal, j, lean, tilt, facing);
            var before = j == 0 ? metacarpal : Bone(p, chain, j, lean, tilt, facing);
            var after = Bone(p, chain, j + 1, lean, tilt, facing);
            float sigma2 = frame.PointSigma * frame.PointSigma;
            float noise = MathF.Sqrt(2 * sigma2 / before.LengthSquared() + 2 * sigma2 / after.LengthSquared()) * Degrees * stretch;
            float tiltLo = Math.Max(0, tilt - tiltSigma), tiltHi = Math.Min(SearchLimit, tilt + tiltSigma);
            float fromTilt = MathF.Abs(Angle(p, chain, metacarpal, j, lean, tiltHi, facing) - Angle(p, chain, metacarpal, j, lean, tiltLo, facing))
                * tiltSigma / Math.Max(tiltHi - tiltLo, 1e-3f);
            result.Joints[firstJoint + j] = new JointEstimate(angle, MathF.Sqrt(noise * noise + fromTilt * fromTilt), AngleRefusal.None);
        }
    }

    // The way a finger points across the palm: its bones with the part along the palm's normal
    // taken out (what bending leaves), each turned to run outwards like the metacarpal, summed
    // with half the metacarpal. A finger spread sideways or drifting towards the little finger
    // bends in its own plane, not in the metacarpal's; the metacarpal steadies it when the
    // phalanges are short or bent at right angles to the palm.
    private static Vector3 FingerDirection(ReadOnlySpan<Vector3> w, int knuckle, Vector3 palm)
    {
        var metacarpal = Across(w[knuckle] - w[0], palm);
        var sum = 0.1f * metacarpal;
        for (int i = knuckle; i < knuckle + 3; i++)
        {
            var bone = Across(w[i + 1] - w[i], palm);
            sum += Vector3.Dot(bone, metacarpal) >= 0 ? bone : -bone;
        }
        return sum;
    }

    private static Vector3 Across(Vector3 v, Vector3 unitNormal) => v - unitNormal * Vector3.Dot(v, unitNormal);

    // Joint j of the finger (MCP, PIP, DIP), seen in the finger's plane of the given tilt.
    private static float Angle(ReadOnlySpan<Vector2> p, ReadOnlySpan<int> chain, Vector3 metacarpal, int j, Vector2 lean, float tilt, float facing)
    {
        var before = j == 0 ? metacarpal : Bone(p, chain, j, lean, tilt, facing);
        var after = Bone(p, chain, j + 1, lean, tilt, facing);
        return JointAngles.SignedAngle(before, after, Normal(lean, tilt, facing));
    }

    // Bone i of the chain (from chain[i-1] to chain[i]) in 3D, its depth from the plane through the chain's first point.
    private static Vector3 Bone(ReadOnlySpan<Vector2> p, ReadOnlySpan<int> chain, int i, Vector2 lean, float tilt, float facing)
        => Lift(p[chain[i]] - p[chain[0]], lean, tilt, facing) - Lift(p[chain[i - 1]] - p[chain[0]], lean, tilt, facing);

    private static Vector3 Lift(Vector2 d, Vector2 lean, float tilt, float facing)
    {
        var n = Normal(lean, tilt, facing);
        return new Vector3(d, -(n.X * d.X + n.Y * d.Y) / n.Z);
    }

    // The plane's normal for a tilt: towards the camera's axis at 0, leaning along the picture's lean.
    private static Vector3 Normal(Vector2 lean, float tilt, float facing)
    {
        float t = tilt / Degrees;
        return new Vector3(MathF.Sin(t) * lean, facing * MathF.Cos(t));
    }

    // The thumb bends in no plane shared with the palm, so each of its bones is lifted on its own:
    // across the picture from the image, its depth from the world landmarks joined with the depth
    // its length leaves beside its length in the picture (foreshortening), each weighted by its
    // error. The view check is the tilt of the plane of the lifted bones (of the thumb's line,
    // straight), the uncertainty the image's error through the bones and each depth's own.
    private static void ThumbJoints(in Frame frame, ReadOnlySpan<Vector3> world, ViewTurn turn, FingerAngleEstimate result)
    {
        var p = frame.Points;
        var s = frame.Settings;
        Span<Vector3> bone = stackalloc Vector3[3];
        Span<float> depthSigma = stackalloc float[3];
        float worldDepthSigma = frame.Scale * s.WorldNoise * MathF.Sqrt(2);
        for (int i = 0; i < 3; i++)
        {
            int a = 1 + i, e = 2 + i;
            var d = p[e] - p[a];
            float depth = frame.Scale * (world[e].Z - world[a].Z), sigma = worldDepthSigma;
            if (frame.Bones != null)
            {
                float length = frame.Scale * frame.Bones[e], across = d.Length();
                float fromLength = MathF.Sqrt(MathF.Max(0, length * length - across * across));
                // d(depth) = (across · d(across) + length · d(length)) / depth, floored where the bone lies across the picture.
                float lengthSigma = MathF.Sqrt(across * across * 2 * frame.PointSigma * frame.PointSigma
                    + length * length * frame.Scale * frame.Scale * s.BoneLengthUncertainty * s.BoneLengthUncertainty) / MathF.Max(fromLength, 0.25f * length);
                float wl = 1 / (lengthSigma * lengthSigma), wd = 1 / (sigma * sigma);
                depth = (depth >= 0 ? 1 : -1) * (wl * fromLength + wd * MathF.Abs(depth)) / (wl + wd);
                sigma = 1 / MathF.Sqrt(wl + wd);
            }
            bone[i] = new Vector3(d, depth);
            depthSigma[i] = sigma;
        }
        var normal = Vector3.Cross(bone[0], bone[1] + bone[2]);
        float tilt;
        if (normal.Length() > 0.2f * bone[0].Length() * (bone[1] + bone[2]).Length()) tilt = MathF.Acos(Math.Clamp(MathF.Abs(Unit(normal).Z), 0, 1)) * Degrees;
        else tilt = MathF.Asin(Math.Clamp(MathF.Abs(Unit(bone[0] + bone[1] + bone[2]).Z), 0, 1)) * Degrees;
        if (!float.IsFinite(tilt) || bone[0] == Vector3.Zero || bone[1] == Vector3.Zero || bone[2] == Vector3.Zero)
        {
            result.Views[FingerAngleEstimate.Thumb] = new DigitView(float.NaN, ViewTurn.None);
            result.Joints[FingerAngleEstimate.ThumbMcp] = result.Joints[FingerAngleEstimate.ThumbIp] = JointEstimate.Refused(AngleRefusal.LandmarkMissing);
            return;
        }
        if (tilt > s.MaxPlaneTilt)
        {
            result.Views[FingerAngleEstimate.Thumb] = new DigitView(tilt, turn);
            result.Joints[FingerAngleEstimate.ThumbMcp] = result.Joints[FingerAngleEstimate.ThumbIp] = JointEstimate.Refused(AngleRefusal.BendingPlaneTurned);
            return;
        }
        result.Views[FingerAngleEstimate.Thumb] = new DigitView(tilt, ViewTurn.None);
        for (int j = 0; j < 2; j++)
        {
            float angle = JointAngles.Angle(bone[j], bone[j + 1]);
            float sigma2 = frame.PointSigma * frame.PointSigma;
            float variance = 2 * sigma2 / Xy(bone[j]).LengthSquared() + 2 * sigma2 / Xy(bone[j + 1]).LengthSquared();
            variance *= Degrees * Degrees;
            // Each depth's error moves the angle by about its share of the bone's length.
            for (int k = j; k <= j + 1; k++)
            {
                var moved = bone[k] + new Vector3(0, 0, depthSigma[k]);
                float change = (k == j ? JointAngles.Angle(moved, bone[j + 1]) : JointAngles.Angle(bone[j], moved)) - angle;
                variance += change * change;
            }
            result.Joints[FingerAngleEstimate.ThumbMcp + j] = new JointEstimate(angle, MathF.Sqrt(variance), AngleRefusal.None);
        }
    }

    // Which way to turn a finger whose plane is tilted: with the hand's long axis pointing at or
    // away from the camera, turning the palm cannot help; otherwise the palm turns to bring the
    // hand's edge to the camera.
    private static ViewTurn Turn(Vector3 metacarpal, Vector3 palm, AngleEstimatorSettings s)
    {
        var m = Unit(metacarpal);
        float pitch = MathF.Asin(Math.Clamp(MathF.Abs(m.Z), 0, 1)) * Degrees;
        if (pitch > 0.75f * s.MaxPlaneTilt) return m.Z < 0 ? ViewTurn.TipFingersAway : ViewTurn.TipFingersTowards;
        return Vector3.Dot(palm, JointAngles.TowardsCamera) > 0 ? ViewTurn.TurnPalmAway : ViewTurn.TurnPalmTowards;
    }

    // Two landmarks on the same spot leave a bone without a direction (a bone seen end on still
    // shows most of its length inside the tolerated tilts).
    private static bool BonesTooShort(ReadOnlySpan<Vector2> p, ReadOnlySpan<int> chain, float scale)
    {
        for (int i = 1; i < chain.Length; i++)
            if ((p[chain[i]] - p[chain[i - 1]]).Length() < 1e-5f * scale) return true;
        return false;
    }

    private static bool Finite(ReadOnlySpan<Vector2> v)
    {
        foreach (var x in v) if (!float.IsFinite(x.X) || !float.IsFinite(x.Y)) return false;
        return true;
    }

    private static bool Finite(ReadOnlySpan<Vector3> v)
    {
        foreach (var x in v) if (!float.IsFinite(x.X) || !float.IsFinite(x.Y) || !float.IsFinite(x.Z)) return false;
        return true;
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    private static Vector2 Perpendicular(Vector2 v)
    {
        float l = v.Length();
        return l < 1e-9f ? new Vector2(1, 0) : new Vector2(-v.Y, v.X) / l;
    }

    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l < 1e-9f || float.IsNaN(l) ? Vector3.Zero : v / l;
    }
}
