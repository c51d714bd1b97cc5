namespace Regrip.Contract;

/// <summary>The result of one exercise run: improvement fractions 0..1 (1 = the healthy hand's range).</summary>
public sealed class MeasuredImprovementData
{
    /// <summary>Where in the day the run belongs: position in its time slot + 5 × the slot's index (0..14).</summary>
    public int exerciseIndex;
    public float fingerExtension;
    public float fingerFist;
    public float wristMovement;
    public float forearmMovement;
}
