namespace Regrip.Server.Protocol;

/// <summary>The hand range record: body of the hand upload and of account deletion, answer of the hand download.</summary>
public sealed class BasicMeasuredData
{
    public MeasuredHandData HealthyHand { get; set; } = new();
    public MeasuredHandData SickHand { get; set; } = new();
}
