namespace Regrip.Report;

/// <summary>A usual range of motion in degrees (Low = High for a single value).</summary>
public readonly record struct AngleNorm(float Low, float High)
{
    /// <summary>"90" or "100–110".</summary>
    public string Text => Low == High ? $"{Low:0}" : $"{Low:0}–{High:0}";
}

/// <summary>
/// The usual active range of each measure in healthy adults, as hand therapists compare against.
/// Source: American Academy of Orthopaedic Surgeons, "Joint Motion: Method of Measuring and
/// Recording" (1965), and American Society for Surgery of the Hand, "The Hand: Examination and
/// Diagnosis" (3rd ed., 1990). Extension of a finger joint is usually 0° (straight); a finger's total
/// active motion is the sum of its three joints' flexion norms.
/// </summary>
public static class AngleNorms
{
    public const string Source = "AAOS, Joint Motion: Method of Measuring and Recording (1965); ASSH, The Hand: Examination and Diagnosis (1990)";

    public static readonly AngleNorm FingerMcp = new(90, 90);
    public static readonly AngleNorm FingerPip = new(100, 110);
    public static readonly AngleNorm FingerDip = new(80, 90);
    public static readonly AngleNorm FingerExtension = new(0, 0);
    public static readonly AngleNorm FingerTotalActiveMotion = new(270, 290);
    public static readonly AngleNorm ThumbMcp = new(50, 50);
    public static readonly AngleNorm ThumbIp = new(80, 80);
    public static readonly AngleNorm WristRadial = new(20, 20);
    public static readonly AngleNorm WristUlnar = new(30, 35);
    public static readonly AngleNorm WristFlexion = new(80, 80);
    public static readonly AngleNorm WristExtension = new(70, 70);
    public static readonly AngleNorm Pronation = new(70, 80);
    public static readonly AngleNorm Supination = new(80, 85);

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
