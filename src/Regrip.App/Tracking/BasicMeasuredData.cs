namespace Regrip.App.Tracking;

/// <summary>The hand range record: the healthy hand (the target) and the injured hand's baseline.</summary>
public sealed class BasicMeasuredData
{
    public HealtyMeasuredHandData healthyHand = new();
    public HealtyMeasuredHandData sickHand = new();
}
