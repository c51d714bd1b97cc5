namespace Regrip.Report;

/// <summary>
/// Names of the stored angle measures (also the dictionary keys of their labels, with "ANGLE_" in
/// front). A finger joint's flexion is the held largest bend of a run, its extension the held
/// smallest (0 straight, negative hyperextended); wrist and forearm give both sides as positive degrees.
/// </summary>
public static class AngleMeasures
{
    public static readonly string[] Fingers = ["INDEX", "MIDDLE", "RING", "LITTLE"];
    public static readonly string[] Joints = ["MCP", "PIP", "DIP"];

    public const string ThumbMcpFlexion = "THUMB_MCP_FLEXION";
    public const string ThumbIpFlexion = "THUMB_IP_FLEXION";
    public const string WristRadial = "WRIST_RADIAL";
    public const string WristUlnar = "WRIST_ULNAR";
    public const string WristFlexion = "WRIST_FLEXION";
    public const string WristExtension = "WRIST_EXTENSION";
    public const string ForearmSupination = "FOREARM_SUPINATION";
    public const string ForearmPronation = "FOREARM_PRONATION";

    public static string Flexion(int finger, FingerJoint joint) => $"{Fingers[finger]}_{Joints[(int)joint]}_FLEXION";
    public static string Extension(int finger, FingerJoint joint) => $"{Fingers[finger]}_{Joints[(int)joint]}_EXTENSION";
    public static string TotalActiveMotion(int finger) => $"{Fingers[finger]}_TAM";

    /// <summary>Every measure in report order: fingers (flexion, extension, total), thumb, wrist, forearm.</summary>
    public static IReadOnlyList<string> All { get; } = BuildAll();

    private static string[] BuildAll()
    {
        var all = new List<string>();
        for (int f = 0; f < 4; f++)
        {
            for (int j = 0; j < 3; j++) all.Add(Flexion(f, (FingerJoint)j));
            for (int j = 0; j < 3; j++) all.Add(Extension(f, (FingerJoint)j));
            all.Add(TotalActiveMotion(f));
        }
        all.AddRange([ThumbMcpFlexion, ThumbIpFlexion, WristRadial, WristUlnar, WristFlexion, WristExtension, ForearmSupination, ForearmPronation]);
        return all.ToArray();
    }

    /// <summary>The dictionary key of a measure's label.</summary>
    public static string LabelKey(string measure) => "ANGLE_" + measure;
}
