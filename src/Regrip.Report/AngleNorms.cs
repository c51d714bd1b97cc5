namespace Regrip.Report;

/// <summary>
/// A usual active range in degrees after the American Academy of Orthopaedic Surgeons and after the
/// American Medical Association's Guides, which differ for some joints (the same value twice where
/// they agree, or where only one source gives it).
/// </summary>
public readonly record struct AngleNorm(float Aaos, float Ama)
{
    public float Low => MathF.Min(Aaos, Ama);

    public float High => MathF.Max(Aaos, Ama);

    /// <summary>"90°", or both sources side by side: "AAOS 90° / AMA 70°".</summary>
    public string Text => Aaos == Ama ? $"{Aaos:0}°" : $"AAOS {Aaos:0}° / AMA {Ama:0}°";
}

/// <summary>
/// The usual active range of each measure in healthy adults, as hand therapists compare against:
/// AAOS, "Joint Motion: Method of Measuring and Recording" (1965), and AMA, "Guides to the
/// Evaluation of Permanent Impairment" (5th ed., 2000), side by side where they differ (the finger's
/// end joint 90° / 70°, the thumb's knuckle 50° / 60°, the wrist's flexion 80° / 60° and extension
/// 70° / 60°). A finger joint's extension is 0°
/// (straight). A finger's total active motion is about 260° (American Society for Surgery of the
/// Hand, "The Hand: Examination and Diagnosis", 3rd ed., 1990), less than the sum of the joints'
/// norms, as a fist does not take every joint to its own end.
/// </summary>
public static class AngleNorms
{
    /// <summary>The sources in short, for a page's footer.</summary>
    public const string Source = "AAOS (1965); AMA Guides, 5th ed. (2000); total active motion: ASSH (1990)";

    public static readonly AngleNorm FingerMcp = new(90, 90);
    public static readonly AngleNorm FingerPip = new(100, 100);
    public static readonly AngleNorm FingerDip = new(90, 70);
    public static readonly AngleNorm FingerExtension = new(0, 0);
    public static readonly AngleNorm FingerTotalActiveMotion = new(260, 260);
    public static readonly AngleNorm ThumbMcp = new(50, 60);
    public static readonly AngleNorm ThumbIp = new(80, 80);
    public static readonly AngleNorm WristRadial = new(20, 20);
    public static readonly AngleNorm WristUlnar = new(30, 30);
    public static readonly AngleNorm WristFlexion = new(80, 60);
    public static readonly AngleNorm WristExtension = new(70, 60);
    public static readonly AngleNorm Pronation = new(80, 80);
    public static readonly AngleNorm Supination = new(80, 80);

    /// <summary>The norm of a stored measure (names as <see cref="AngleMeasures"/> gives them).</summary>
    public static AngleNorm Of(string measure)
    {
        // The wrist's extension is a range of its own, not a finger's straight 0°.
        if (measure == AngleMeasures.WristExtension) return WristExtension;
        if (measure == AngleMeasures.WristFlexion) return WristFlexion;
        if (measure.EndsWith("_EXTENSION", StringComparison.Ordinal)) return FingerExtension;
        if (measure.EndsWith("_TAM", StringComparison.Ordinal)) return FingerTotalActiveMotion;
        return measure switch
        {
            AngleMeasures.ThumbMcpFlexion => ThumbMcp,
            AngleMeasures.ThumbIpFlexion => ThumbIp,
            AngleMeasures.WristRadial => WristRadial,
            AngleMeasures.WristUlnar => WristUlnar,
            AngleMeasures.ForearmPronation => Pronation,
            AngleMeasures.ForearmSupination => Supination,
            _ when measure.Contains("_MCP_", StringComparison.Ordinal) => FingerMcp,
            _ when measure.Contains("_PIP_", StringComparison.Ordinal) => FingerPip,
            _ when measure.Contains("_DIP_", StringComparison.Ordinal) => FingerDip,
            _ => throw new ArgumentException($"No norm for the measure {measure}.", nameof(measure)),
        };
    }
}
