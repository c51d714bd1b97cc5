using System.Numerics;

namespace Regrip.App.Tracking;

/// <summary>
/// Steadies a hand's landmarks from frame to frame with a <see cref="OneEuroFilter"/> per
/// coordinate: the image landmarks (in image heights, x scaled by the image's aspect so both axes
/// have the same unit) and the world landmarks (metres). Speeds are measured in hand lengths a
/// second in both, so the same settings fit a near and a far hand.
/// </summary>
public sealed class LandmarkSmoother
{
    /// <summary>The camera's frame interval, seconds: the trackers deliver about 30 frames a second.</summary>
    public const float FrameSeconds = 1f / 30f;

    // At rest 1.5 Hz steadies the tracker's jitter; a finger closing at a hand length a second
    // raises the cut-off to about 60 Hz, so the filter has caught up when the hand stops, and the
    // tail of a tracker spike dies within a frame or two instead of lifting a hold.
    private const float MinCutoff = 1.5f, Beta = 60f;
    // Wrist to middle knuckle, about half a hand length: converts speeds to hand lengths a second.
    private const float PalmsPerHand = 0.5f;

    private readonly OneEuroFilter[] image = Filters(HandLandmarks.Count * 2);
    private readonly OneEuroFilter[] world = Filters(HandLandmarks.Count * 3);
    private bool started;
    private float imageScale = 1, worldScale = 1;

    private static OneEuroFilter[] Filters(int n) => Enumerable.Range(0, n).Select(_ => new OneEuroFilter(MinCutoff, Beta)).ToArray();

    /// <summary>Smooths one frame in place; <paramref name="world"/> may be empty (no world landmarks).</summary>
    public void Smooth(Span<Vector2> imagePoints, Span<Vector3> worldPoints, float seconds = FrameSeconds)
    {
        if (!started)
        {
            // The hand's size at the start fixes the units, so the filters see speeds in hand lengths.
            imageScale = PalmLength(imagePoints);
            worldScale = worldPoints.Length > 9 ? (worldPoints[9] - worldPoints[0]).Length() / PalmsPerHand : 1;
            if (!(imageScale > 1e-6f)) imageScale = 1;
            if (!(worldScale > 1e-6f)) worldScale = 1;
            started = true;
        }
        for (int i = 0; i < imagePoints.Length && i < HandLandmarks.Count; i++)
            imagePoints[i] = new Vector2(
                image[2 * i].Filter(imagePoints[i].X / imageScale, seconds) * imageScale,
                image[2 * i + 1].Filter(imagePoints[i].Y / imageScale, seconds) * imageScale);
        for (int i = 0; i < worldPoints.Length && i < HandLandmarks.Count; i++)
            worldPoints[i] = new Vector3(
                world[3 * i].Filter(worldPoints[i].X / worldScale, seconds) * worldScale,
                world[3 * i + 1].Filter(worldPoints[i].Y / worldScale, seconds) * worldScale,
                world[3 * i + 2].Filter(worldPoints[i].Z / worldScale, seconds) * worldScale);
    }

    /// <summary>A gap in the frames: the hand may have moved, so the next frame is taken as it is.</summary>
    public void Reset()
    {
        started = false;
        foreach (var f in image) f.Reset();
        foreach (var f in world) f.Reset();
    }

    private static float PalmLength(ReadOnlySpan<Vector2> p) => p.Length > 9 ? (p[9] - p[0]).Length() / PalmsPerHand : 1;
}
