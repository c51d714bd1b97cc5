using System.Numerics;
using Regrip.Platform.Facilities;

namespace Regrip.App.Tracking;

/// <summary>Which angles a measuring run keeps.</summary>
[Flags]
public enum AngleGroups
{
    None = 0,
    Fingers = 1,
    Wrist = 2,
    Forearm = 4,
    WristFlexion = 8,
}

/// <summary>
/// The held extremes of one measuring run's joint angles, by the rule of the stored ranges
/// (<see cref="HeldExtreme"/>): fed once per measured frame, it keeps each joint's largest and
/// smallest held flexion, the wrist's held radial and ulnar deviation and the forearm's held
/// supination and pronation, each with its uncertainty. The landmarks are steadied frame to frame
/// (<see cref="LandmarkSmoother"/>), the finger and thumb joints measured by
/// <see cref="FingerAngleEstimator"/>: a joint the estimator refuses in a frame (seen end on, the
/// other side tracked) breaks that joint's hold like a frame not measured. Frames without world
/// landmarks leave the finger and forearm angles out.
/// <para>
/// The measured side is the patient's (<see cref="MeasuredSide"/>); until a caller sets it, the
/// side the tracker saw on the run's first frame with one is kept for the whole run, so a side
/// that flickers never flips a flexion. The patient's bone lengths come from the caller (the
/// stored <see cref="BoneLengthPool"/>) or, when it has none, from the run's own open-hand frames
/// (<see cref="Bones"/>); either way those frames give the run's own <see cref="Session"/> for the pool.
/// </para>
/// </summary>
public sealed class AngleRun
{
    /// <summary>Uncertainty of one frame's wrist deviation or flexion, degrees: the mask's axis and the markers, as measured on the simulated camera.</summary>
    public const float WristUncertainty = 1f;

    /// <summary>Open-hand frames whose median gives the bone lengths, and the most kept.</summary>
    public const int OpenHandFramesNeeded = 10, OpenHandFramesKept = 30;

    /// <summary>A session's frames agree when every bone's median deviation across them is within this share of its length.</summary>
    public const float MaxSessionSpread = 0.12f;

    private const int FingerJoints = 12;
    // 12 finger joints, thumb MCP and IP, wrist deviation, forearm rotation, wrist flexion.
    private readonly HeldExtreme[] held = Enumerable.Range(0, FingerJoints + 5).Select(_ => new HeldExtreme()).ToArray();
    private const int ThumbMcp = FingerJoints, ThumbIp = FingerJoints + 1, Wrist = FingerJoints + 2, Forearm = FingerJoints + 3, Flexion = FingerJoints + 4;
    private readonly Vector2[] image = new Vector2[HandLandmarks.Count];
    private readonly Vector3[] world = new Vector3[HandLandmarks.Count];
    private readonly LandmarkSmoother smoother = new();
    private readonly FingerAngleEstimate estimate = new();
    private readonly List<BoneLengths> openHand = new();
    private readonly ViewGaps[] gaps = Enumerable.Range(0, FingerAngleEstimate.JointCount).Select(_ => new ViewGaps()).ToArray();
    private bool bonesGiven;
    private TrackerHandSide keptSide;
    // The estimate is the latest frame's: a frame not measured leaves no view to ask a turn for.
    private bool estimateFresh;

    public AngleRun(AngleGroups groups, BoneLengths? bones = null)
    {
        Groups = groups;
        UseBones(bones);
    }

    /// <summary>
    /// The patient's bone lengths known before the run (the stored pool's), measured with from the
    /// next frame on and kept through <see cref="Reset"/>; null (or incomplete) learns them from the
    /// run's own open-hand frames instead.
    /// </summary>
    public void UseBones(BoneLengths? known)
    {
        Bones = known is { IsComplete: true } ? known : null;
        bonesGiven = Bones != null;
    }

    public AngleGroups Groups { get; }

    /// <summary>The side measured, from the patient's record; Unknown keeps the tracker's side of the run's first frame.</summary>
    public TrackerHandSide MeasuredSide { get; set; }

    /// <summary>Width over height of the camera image the landmarks are normalised to.</summary>
    public float ImageAspect { get; set; } = CameraFrame.Aspect;

    /// <summary>The patient's bone lengths the run measures with: given, or learnt from its open-hand frames; null until known.</summary>
    public BoneLengths? Bones { get; private set; }

    /// <summary>
    /// The bone lengths of this run's own open-hand frames (their median), for the pool of sessions:
    /// null with fewer than <see cref="OpenHandFramesNeeded"/> of them, or when they disagree (a bone
    /// whose median deviation across them exceeds <see cref="MaxSessionSpread"/> of its length: a
    /// hand that moved, or landmarks that jumped).
    /// </summary>
    public BoneLengths? Session
    {
        get
        {
            if (openHand.Count < OpenHandFramesNeeded) return null;
            var median = BoneLengths.Median(openHand)!;
            var spread = new List<BoneLengths>(openHand.Count);
            foreach (var frame in openHand)
            {
                var d = new BoneLengths();
                for (int i = 1; i < HandLandmarks.Count; i++) d.metres[i] = MathF.Abs(frame[i] - median[i]);
                spread.Add(d);
            }
            var mad = BoneLengths.Median(spread)!;
            for (int i = 1; i < HandLandmarks.Count; i++) if (!(mad[i] <= MaxSessionSpread * median[i])) return null;
            return median.IsComplete ? median : null;
        }
    }

    /// <summary>The last frame's finger estimate: each finger's view and the turn it asks for.</summary>
    public FingerAngleEstimate LastEstimate => estimate;

    /// <summary>
    /// The turn asked for by at least half of the four fingers in the last frame, as its text key
    /// (<see cref="ViewTurns.TextKey"/>), for a step that measures the fingers side-on; null when
    /// they are in view, the run keeps no finger angles or its last frame was not measured.
    /// </summary>
    public string? ViewGuidance => ViewGuidanceOf(0, 4);

    /// <summary>
    /// As <see cref="ViewGuidance"/> for the <paramref name="count"/> fingers from
    /// <paramref name="firstFinger"/> (0 index .. 3 little) that a step measures: the turn at least
    /// half of them ask for, the most asked one when they differ.
    /// </summary>
    public string? ViewGuidanceOf(int firstFinger, int count)
    {
        if ((Groups & AngleGroups.Fingers) == 0 || !estimateFresh) return null;
        // Read every measured frame of a side-on step: counted in place.
        Span<int> asked = stackalloc int[(int)ViewTurn.TipFingersTowards + 1];
        int turned = 0;
        for (int f = firstFinger; f < firstFinger + count && f < 4; f++)
        {
            var t = estimate.Views[f].Turn;
            if (t == ViewTurn.None) continue;
            asked[(int)t]++;
            turned++;
        }
        if (turned == 0 || 2 * turned < count) return null;
        int most = 1;
        for (int t = 2; t < asked.Length; t++) if (asked[t] > asked[most]) most = t;
        return ViewTurns.TextKey((ViewTurn)most);
    }

    public bool HasAny => held.Any(h => h.HasValue);

    public void Reset()
    {
        foreach (var h in held) h.Reset();
        foreach (var g in gaps) g.Reset();
        smoother.Reset();
        keptSide = TrackerHandSide.Unknown;
        estimateFresh = false;
        openHand.Clear();
        if (!bonesGiven) Bones = null;
    }

    /// <summary>One measured frame of the hand; its finger and forearm angles when it has world landmarks.</summary>
    public void AddHand(HandLandmarks hand)
    {
        bool fingers = (Groups & AngleGroups.Fingers) != 0, forearm = (Groups & AngleGroups.Forearm) != 0;
        if (!fingers && !forearm) return;
        if (!hand.hasWorld)
        {
            for (int i = 0; i < held.Length; i++) if (i != Wrist && i != Flexion) held[i].Skip();
            smoother.Reset();
            estimateFresh = false;
            return;
        }
        FingerAngleEstimator.ToImageHeights(hand.landmark, ImageAspect, image);
        for (int i = 0; i < world.Length; i++)
        {
            var w = hand.worldLandmark[i];
            world[i] = new Vector3(w.x, w.y, w.z);
        }
        smoother.Smooth(image, world);
        if (keptSide == TrackerHandSide.Unknown) keptSide = hand.side;
        var side = MeasuredSide != TrackerHandSide.Unknown ? MeasuredSide : keptSide;
        if (fingers)
        {
            FingerAngleEstimator.Estimate(image, world, hand.side, side, Bones, estimate);
            estimateFresh = true;
            for (int i = 0; i < FingerAngleEstimate.JointCount; i++)
            {
                var j = estimate.Joints[i];
                if (j.IsMeasured)
                {
                    held[i].Add(j.Degrees, j.Uncertainty);
                    gaps[i].Measured(j.Degrees);
                }
                else
                {
                    held[i].Skip();
                    gaps[i].Refused();
                }
            }
            LearnBones(side);
        }
        if (forearm)
        {
            bool sideAgrees = side != TrackerHandSide.Unknown && (hand.side == TrackerHandSide.Unknown || hand.side == side);
            if (sideAgrees) held[Forearm].Add(JointAngles.ForearmRotation(world, side, JointAngles.TowardsCamera), ForearmUncertainty(world));
            else held[Forearm].Skip();
        }
    }

    /// <summary>One measured frame's wrist deviation (degrees, positive radial; NaN when it could not be told).</summary>
    public void AddWristDeviation(float degrees)
    {
        if ((Groups & AngleGroups.Wrist) != 0) held[Wrist].Add(degrees, WristUncertainty);
    }

    /// <summary>One measured frame's wrist flexion (degrees, positive towards the palm, negative extension; NaN when it could not be told).</summary>
    public void AddWristFlexion(float degrees)
    {
        if ((Groups & AngleGroups.WristFlexion) != 0) held[Flexion].Add(degrees, WristUncertainty);
    }

    /// <summary>A frame that was not measured: every run of consecutive frames starts again.</summary>
    public void Skip()
    {
        foreach (var h in held) h.Skip();
        smoother.Reset();
        estimateFresh = false;
    }

    /// <summary>The run's readings (only measures that were held).</summary>
    public List<AngleReading> Readings()
    {
        var list = new List<AngleReading>();
        void Max(string measure, int i) { if (HasMax(i)) list.Add(new AngleReading { measure = measure, degrees = held[i].Max, spread = held[i].MaxSpread, uncertainty = held[i].MaxUncertainty }); }
        void Min(string measure, int i) { if (HasMin(i)) list.Add(new AngleReading { measure = measure, degrees = held[i].Min, spread = held[i].MinSpread, uncertainty = held[i].MinUncertainty }); }
        for (int f = 0; f < 4; f++)
        {
            for (int j = 0; j < 3; j++) Max(AngleMeasures.Flexion(f, (FingerJoint)j), f * 3 + j);
            for (int j = 0; j < 3; j++) Min(AngleMeasures.Extension(f, (FingerJoint)j), f * 3 + j);
            var mcp = held[f * 3];
            var pip = held[f * 3 + 1];
            var dip = held[f * 3 + 2];
            if (Enumerable.Range(f * 3, 3).All(i => HasMax(i) && HasMin(i)))
            {
                float u = 0;
                foreach (var h in new[] { mcp, pip, dip }) u += h.MaxUncertainty * h.MaxUncertainty + h.MinUncertainty * h.MinUncertainty;
                list.Add(new AngleReading
                {
                    measure = AngleMeasures.TotalActiveMotion(f),
                    degrees = JointAngles.TotalActiveMotion(mcp.Max, pip.Max, dip.Max, mcp.Min, pip.Min, dip.Min),
                    spread = MathF.Max(mcp.MaxSpread, MathF.Max(pip.MaxSpread, dip.MaxSpread)),
                    uncertainty = MathF.Sqrt(u),
                });
            }
        }
        Max(AngleMeasures.ThumbMcpFlexion, ThumbMcp);
        Max(AngleMeasures.ThumbIpFlexion, ThumbIp);
        // A side never reached (the held maximum of the deviation below 0) counts as 0.
        SidePair(list, held[Wrist], AngleMeasures.WristRadial, AngleMeasures.WristUlnar);
        SidePair(list, held[Forearm], AngleMeasures.ForearmSupination, AngleMeasures.ForearmPronation);
        SidePair(list, held[Flexion], AngleMeasures.WristFlexion, AngleMeasures.WristExtension);
        return list;
    }

    // A held end counts unless the joint was out of view for a while next to it (ViewGaps).
    private bool HasMax(int i) => held[i].HasValue && (i >= gaps.Length || !gaps[i].HidesMax(held[i].Max, Margin(held[i].MaxUncertainty)));

    private bool HasMin(int i) => held[i].HasValue && (i >= gaps.Length || !gaps[i].HidesMin(held[i].Min, Margin(held[i].MinUncertainty)));

    private static float Margin(float uncertainty) => MathF.Max(3f, 2 * uncertainty);

    private static void SidePair(List<AngleReading> list, HeldExtreme h, string positive, string negative)
    {
        if (!h.HasValue) return;
        list.Add(new AngleReading { measure = positive, degrees = MathF.Max(0, h.Max), spread = h.MaxSpread, uncertainty = h.MaxUncertainty });
        list.Add(new AngleReading { measure = negative, degrees = MathF.Max(0, -h.Min), spread = h.MinSpread, uncertainty = h.MinUncertainty });
    }

    // The palm's normal turns by about the world landmarks' error across the palm's width.
    private static float ForearmUncertainty(ReadOnlySpan<Vector3> w)
    {
        float width = (w[5] - w[17]).Length();
        return width > 1e-4f ? MathF.Atan(2 * AngleEstimatorSettings.Default.WorldNoise / width) * 180f / MathF.PI : float.NaN;
    }

    // An open hand: every finger and the thumb straight in the picture (a straight finger is a
    // straight line from any side) and not bent towards the camera in the world landmarks. Straight
    // within the picture's noise: a real tracker's 8 px on a 200 px hand bends a short end bone by
    // 15° or more on its own (a 15° limit let one noisy session in twenty through); a frame of a
    // hand that was not open is outvoted by the session's median and its spread check.
    private const float MaxFingerBend = 25, MaxThumbBend = 30, MaxWorldFlexion = 30;

    private void LearnBones(TrackerHandSide side)
    {
        if (side == TrackerHandSide.Unknown || estimate.Refusal != AngleRefusal.None) return;
        for (int f = 0; f < 4; f++)
        {
            int k = JointAngles.Knuckle(f);
            for (int j = 0; j < 3; j++)
            {
                if (MathF.Abs(JointAngles.FingerFlexion(world, f, (FingerJoint)j, side)) > MaxWorldFlexion) return;
                var before = j == 0 ? image[k] - image[0] : image[k + j] - image[k + j - 1];
                if (Bend(before, image[k + j + 1] - image[k + j]) > MaxFingerBend) return;
            }
        }
        if (Bend(image[2] - image[1], image[3] - image[2]) > MaxThumbBend || Bend(image[3] - image[2], image[4] - image[3]) > MaxThumbBend) return;
        var frame = BoneLengths.FromOpenHand(image, world);
        if (frame == null) return;
        if (openHand.Count == OpenHandFramesKept) openHand.RemoveAt(0);
        openHand.Add(frame);
        if (!bonesGiven && openHand.Count >= OpenHandFramesNeeded) Bones = BoneLengths.Median(openHand);
    }

    private static float Bend(Vector2 a, Vector2 b) => JointAngles.Angle(new Vector3(a, 0), new Vector3(b, 0));
}
