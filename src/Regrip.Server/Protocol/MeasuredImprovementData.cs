namespace Regrip.Server.Protocol;

/// <summary>The result of one exercise run, as carried in the day record.</summary>
public sealed class MeasuredImprovementData
{
    public int ExerciseIndex { get; set; }
    public float FingerExtension { get; set; }
    public float FingerFist { get; set; }
    public float WristMovement { get; set; }
    public float ForearmMovement { get; set; }
}
