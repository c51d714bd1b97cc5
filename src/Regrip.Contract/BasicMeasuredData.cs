namespace Regrip.Contract;

/// <summary>The hand range record: the healthy hand (the target) and the injured hand's baseline.</summary>
public sealed class BasicMeasuredData
{
    public MeasuredHandData healthyHand = new();
    public MeasuredHandData sickHand = new();
}
