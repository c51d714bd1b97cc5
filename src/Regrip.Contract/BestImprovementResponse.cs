namespace Regrip.Contract;

/// <summary>The best improvements reached so far: the backend's answer, and the program's cache under "BEST_IMPROVED".</summary>
public sealed class BestImprovementResponse
{
    public Data highestImprovement = new();

    /// <summary>Improvement fractions, 1 meaning 100 %.</summary>
    public sealed class Data
    {
        public float fingerFist;
        public float wristMovement;
        public float forearmMovement;
        public float fingerExtension;
    }
}
