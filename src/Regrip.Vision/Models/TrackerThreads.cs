namespace Regrip.Vision.Models;

/// <summary>
/// Threads each hand model runs on. Palm detection runs only while no hand is followed and its
/// frame is the slowest, so it gets more; the landmark model runs every frame beside segmentation
/// and drawing, and gains little past two.
/// </summary>
public sealed record TrackerThreads(int Detection, int Landmarks)
{
    public static TrackerThreads Single { get; } = new(1, 1);

    /// <summary>The camera's choice, measured on the palm detection benchmark; never more than half the cores.</summary>
    public static TrackerThreads Chosen { get; } = new(Math.Clamp(Environment.ProcessorCount / 2, 1, 4), Math.Clamp(Environment.ProcessorCount / 2, 1, 2));
}
