namespace Regrip.App.Tracking;

/// <summary>The hands of one camera frame, in the tracker's order; all measuring code uses entry 0.</summary>
public sealed class HandFrame
{
    public List<HandLandmarks> hands = new();

    /// <summary>The camera picture's mean brightness 0..1 in this frame and the one before it (NaN when the tracker gives no picture).</summary>
    public float brightness = float.NaN, previousBrightness = float.NaN;

    public HandLandmarks First => hands[0];
}
