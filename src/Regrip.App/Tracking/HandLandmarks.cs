namespace Regrip.App.Tracking;

/// <summary>One detected hand: exactly 21 landmarks, indexed by <see cref="HAND_POINTS"/>.</summary>
public sealed class HandLandmarks
{
    public const int Count = 21;

    public Landmark[] landmark = new Landmark[Count];

    public Landmark this[HAND_POINTS point] => landmark[(int)point];
    public Landmark this[int index] => landmark[index];
}
