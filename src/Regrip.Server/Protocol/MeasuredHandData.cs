/*
 * Holds one hand's closing, opening, wrist and forearm values, each group with its own measured
 * flag. Nothing here ties a flag to its values, so code that stores a value must set the flag as
 * well.
 */
namespace Regrip.Server.Protocol;

/// <summary>One hand's ranges of motion; closing values start at the largest finite float ("never measured").</summary>
public sealed class MeasuredHandData
{
    public bool IsMeasured { get; set; }
    public bool ClosingMeasured { get; set; }
    /// <summary>
    /// Check ClosingMeasured before calculating: adding two unmeasured fingers as floats already
    /// overflows to infinity.
    /// </summary>
    public float ClosingThumb { get; set; } = float.MaxValue;
    public float ClosingIndex { get; set; } = float.MaxValue;
    public float ClosingMiddle { get; set; } = float.MaxValue;
    public float ClosingRing { get; set; } = float.MaxValue;
    public float ClosingPinky { get; set; } = float.MaxValue;
    public bool OpeningMeasured { get; set; }
    /// <summary>
    /// Starts at 0, so only OpeningMeasured tells an unmeasured finger from a measured 0.
    /// </summary>
    public float OpeningThumb { get; set; }
    public float OpeningIndex { get; set; }
    public float OpeningMiddle { get; set; }
    public float OpeningRing { get; set; }
    public float OpeningPinky { get; set; }
    public bool WristMeasured { get; set; }
    public float WristSideLeft { get; set; }
    public float WristSideRight { get; set; }
    public bool ForearmMeasured { get; set; }
    public float RightMax { get; set; }
    public float LeftMax { get; set; }
}
