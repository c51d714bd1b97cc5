namespace Regrip.Server.Protocol;

/// <summary>Answer of the best improvements: fractions where 1 means 100 %.</summary>
public sealed class BestImprovementResponse
{
    public Data HighestImprovement { get; set; } = new();

    public sealed class Data
    {
        public float FingerFist { get; set; }
        public float WristMovement { get; set; }
        public float ForearmMovement { get; set; }
        public float FingerExtension { get; set; }
    }
}
