namespace Regrip.Contract;

/// <summary>
/// One hand's measured ranges. Closing values start at the largest finite float so the first
/// measurement always replaces them; a group's flag says whether consumers may compare against it.
/// </summary>
public sealed class MeasuredHandData
{
    public bool isMeasured;

    public bool closingMeasured;
    public float closingThumb = float.MaxValue;
    public float closingIndex = float.MaxValue;
    public float closingMiddle = float.MaxValue;
    public float closingRing = float.MaxValue;
    public float closingPinky = float.MaxValue;

    public bool openingMeasured;
    public float openingThumb;
    public float openingIndex;
    public float openingMiddle;
    public float openingRing;
    public float openingPinky;

    public bool wristMeasured;
    public float wristSideLeft;
    public float wristSideRight;

    public bool forearmMeasured;
    public float rightMax;
    public float leftMax;
}
