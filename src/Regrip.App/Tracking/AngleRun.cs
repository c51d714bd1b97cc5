using System.Numerics;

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
/// supination and pronation. Frames without world landmarks leave the finger and forearm angles out.
/// </summary>
public sealed class AngleRun
{
    private const int FingerJoints = 12;
    // 12 finger joints, thumb MCP and IP, wrist deviation, forearm rotation, wrist flexion.
    private readonly HeldExtreme[] held = Enumerable.Range(0, FingerJoints + 5).Select(_ => new HeldExtreme()).ToArray();
    private const int ThumbMcp = FingerJoints, ThumbIp = FingerJoints + 1, Wrist = FingerJoints + 2, Forearm = FingerJoints + 3, Flexion = FingerJoints + 4;
    private readonly Vector3[] points = new Vector3[HandLandmarks.Count];

    public AngleRun(AngleGroups groups) => Groups = groups;

    public AngleGroups Groups { get; }

    public bool HasAny => held.Any(h => h.HasValue);

    public void Reset()
    {
        foreach (var h in held) h.Reset();
    }

    /// <summary>One measured frame of the hand; its finger and forearm angles when it has world landmarks.</summary>
    public void AddHand(HandLandmarks hand)
    {
        bool fingers = (Groups & AngleGroups.Fingers) != 0, forearm = (Groups & AngleGroups.Forearm) != 0;
        if (!fingers && !forearm) return;
        if (!hand.hasWorld)
        {
            for (int i = 0; i < held.Length; i++) if (i != Wrist && i != Flexion) held[i].Skip();
            return;
        }
        for (int i = 0; i < points.Length; i++)
        {
            var w = hand.worldLandmark[i];
            points[i] = new Vector3(w.x, w.y, w.z);
        }
        if (fingers)
        {
            for (int f = 0; f < 4; f++)
                for (int j = 0; j < 3; j++)
                    held[f * 3 + j].Add(JointAngles.FingerFlexion(points, f, (FingerJoint)j, hand.side));
            held[ThumbMcp].Add(JointAngles.ThumbMcpFlexion(points));
            held[ThumbIp].Add(JointAngles.ThumbIpFlexion(points));
        }
        if (forearm) held[Forearm].Add(JointAngles.ForearmRotation(points, hand.side, JointAngles.TowardsCamera));
    }

    /// <summary>One measured frame's wrist deviation (degrees, positive radial; NaN when it could not be told).</summary>
    public void AddWristDeviation(float degrees)
    {
        if ((Groups & AngleGroups.Wrist) != 0) held[Wrist].Add(degrees);
    }

    /// <summary>One measured frame's wrist flexion (degrees, positive towards the palm, negative extension; NaN when it could not be told).</summary>
    public void AddWristFlexion(float degrees)
    {
        if ((Groups & AngleGroups.WristFlexion) != 0) held[Flexion].Add(degrees);
    }

    /// <summary>A frame that was not measured: every run of consecutive frames starts again.</summary>
    public void Skip()
    {
        foreach (var h in held) h.Skip();
    }

    /// <summary>The run's readings (only measures that were held).</summary>
    public List<AngleReading> Readings()
    {
        var list = new List<AngleReading>();
        void Max(string measure, HeldExtreme h) { if (h.HasValue) list.Add(new AngleReading { measure = measure, degrees = h.Max, spread = h.MaxSpread }); }
        void Min(string measure, HeldExtreme h, float sign = 1) { if (h.HasValue) list.Add(new AngleReading { measure = measure, degrees = sign * h.Min, spread = h.MinSpread }); }
        for (int f = 0; f < 4; f++)
        {
            for (int j = 0; j < 3; j++) Max(AngleMeasures.Flexion(f, (FingerJoint)j), held[f * 3 + j]);
            for (int j = 0; j < 3; j++) Min(AngleMeasures.Extension(f, (FingerJoint)j), held[f * 3 + j]);
            var mcp = held[f * 3];
            var pip = held[f * 3 + 1];
            var dip = held[f * 3 + 2];
            if (mcp.HasValue && pip.HasValue && dip.HasValue)
                list.Add(new AngleReading
                {
                    measure = AngleMeasures.TotalActiveMotion(f),
                    degrees = JointAngles.TotalActiveMotion(mcp.Max, pip.Max, dip.Max, mcp.Min, pip.Min, dip.Min),
                    spread = MathF.Max(mcp.MaxSpread, MathF.Max(pip.MaxSpread, dip.MaxSpread)),
                });
        }
        Max(AngleMeasures.ThumbMcpFlexion, held[ThumbMcp]);
        Max(AngleMeasures.ThumbIpFlexion, held[ThumbIp]);
        // A side never reached (the held maximum of the deviation below 0) counts as 0.
        SidePair(list, held[Wrist], AngleMeasures.WristRadial, AngleMeasures.WristUlnar);
        SidePair(list, held[Forearm], AngleMeasures.ForearmSupination, AngleMeasures.ForearmPronation);
        SidePair(list, held[Flexion], AngleMeasures.WristFlexion, AngleMeasures.WristExtension);
        return list;
    }

    private static void SidePair(List<AngleReading> list, HeldExtreme h, string positive, string negative)
    {
        if (!h.HasValue) return;
        list.Add(new AngleReading { measure = positive, degrees = MathF.Max(0, h.Max), spread = h.MaxSpread });
        list.Add(new AngleReading { measure = negative, degrees = MathF.Max(0, -h.Min), spread = h.MinSpread });
    }
}
