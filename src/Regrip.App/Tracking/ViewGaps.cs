namespace Regrip.App.Tracking;

/// <summary>
/// The stretches in which one joint was tracked but refused (seen end on, the other side tracked):
/// the extreme of a run may lie inside one. A stretch as long as a hold, between two measured
/// frames, hides the run's largest held value when a frame next to it came within
/// a margin of it (the joint went out of view, or came back, near its extreme), and
/// the smallest likewise; the run then stores that end not at all rather than a smaller bend. A stretch at the
/// start (the patient turning into view) or at the end of the run (lowering the hand) hides nothing.
/// </summary>
public sealed class ViewGaps
{
    private readonly int holdFrames;
    private float before = float.NaN;
    private int refused;

    public ViewGaps(int holdFrames = HeldExtreme.DefaultHoldFrames) => this.holdFrames = holdFrames;

    /// <summary>The largest and smallest value next to a long refused stretch; NaN when there was none.</summary>
    public float HighestNeighbour { get; private set; } = float.NaN;

    public float LowestNeighbour { get; private set; } = float.NaN;

    public void Measured(float value)
    {
        if (refused >= holdFrames && !float.IsNaN(before))
        {
            Note(before);
            Note(value);
        }
        refused = 0;
        before = value;
    }

    public void Refused() => refused++;

    /// <summary>Whether a long refused stretch may have hidden values above <paramref name="max"/>.</summary>
    public bool HidesMax(float max, float margin) => !float.IsNaN(HighestNeighbour) && HighestNeighbour >= max - margin;

    /// <summary>Whether a long refused stretch may have hidden values below <paramref name="min"/>.</summary>
    public bool HidesMin(float min, float margin) => !float.IsNaN(LowestNeighbour) && LowestNeighbour <= min + margin;

    public void Reset()
    {
        before = HighestNeighbour = LowestNeighbour = float.NaN;
        refused = 0;
    }

    private void Note(float v)
    {
        if (float.IsNaN(HighestNeighbour) || v > HighestNeighbour) HighestNeighbour = v;
        if (float.IsNaN(LowestNeighbour) || v < LowestNeighbour) LowestNeighbour = v;
    }
}
