namespace Regrip.App.Tracking;

/// <summary>One detected hand: exactly 21 landmarks, indexed by <see cref="HandPoint"/>.</summary>
public sealed class HandLandmarks
{
    public const int Count = 21;

    public Landmark[] landmark = new Landmark[Count];

    /// <summary>World landmarks in metres (x right, y down as in the camera image, z away from it; origin near the hand's centre); valid when <see cref="hasWorld"/>.</summary>
    public Landmark[] worldLandmark = new Landmark[Count];

    public bool hasWorld;

    /// <summary>Which of the person's hands this is, as the tracker tells it.</summary>
    public Regrip.Platform.Facilities.TrackerHandSide side;

    public Landmark this[HandPoint point] => landmark[(int)point];
    public Landmark this[int index] => landmark[index];
}
