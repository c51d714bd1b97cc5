namespace Regrip.App.Tracking;

/// <summary>The hands of one camera frame, in the tracker's order; all measuring code uses entry 0.</summary>
public sealed class HandFrame
{
    public List<HandLandmarks> hands = new();

    public HandLandmarks First => hands[0];
}
