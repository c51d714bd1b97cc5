using Regrip.Platform.Drawing;

namespace Regrip.Platform.Facilities;

/// <summary>Settings the hand tracker takes (values as the app sets them).</summary>
public sealed record HandTrackerOptions(int ModelComplexity, int MaxNumHands, float MinDetectionConfidence, float MinTrackingConfidence);

/// <summary>One landmark of a tracker result: x, y normalised to the camera image (0,0 top-left), z relative depth.</summary>
public readonly record struct TrackerPoint(float X, float Y, float Z);

/// <summary>Which of the person's hands a tracked hand is; <see cref="Unknown"/> when the source cannot tell.</summary>
public enum TrackerHandSide : byte
{
    Unknown,
    Left,
    Right,
}

/// <summary>
/// A hand-landmark tracker: takes camera frames while running and returns, per frame, up to
/// <see cref="HandTrackerOptions.MaxNumHands"/> hands of 21 points each.
/// </summary>
public interface IHandTrackerSource
{
    /// <summary>Start-up of the tracker platform finished (models loaded, camera opened).</summary>
    bool IsReady { get; }

    /// <summary>Human-readable name of the source ("simulated camera", "replay of ...", "webcam 0").</summary>
    string Description { get; }

    void Start(HandTrackerOptions options);
    void Stop();
    bool IsRunning { get; }

    /// <summary>Submits the next camera frame; returns a frame number, or -1 when no new frame is there.</summary>
    long SubmitNextFrame();

    /// <summary>
    /// Outputs of the submitted frame: hands (each 21 points), or none. When <paramref name="block"/>
    /// is false and outputs are not ready yet, returns false. The arrays may be the source's own
    /// buffers, filled anew by its next fetch: a caller copies what it keeps.
    /// </summary>
    bool TryFetch(long frame, bool block, List<TrackerPoint[]> hands);

    /// <summary>
    /// World landmarks and sides of the hands the last successful <see cref="TryFetch"/> returned, in
    /// its order: 21 points per hand in metres, x to the right and y down as in the camera image, z
    /// away from the camera, origin near the hand's centre. False, with both lists emptied, when the
    /// source gives none. Same buffer rule as <see cref="TryFetch"/>: valid until the next fetch.
    /// </summary>
    bool TryFetchWorld(List<TrackerPoint[]> world, List<TrackerHandSide> sides)
    {
        world.Clear();
        sides.Clear();
        return false;
    }

    /// <summary>The latest camera picture (for the tracker view), or null.</summary>
    PixelImage? CameraImage { get; }
}

/// <summary>A person-segmentation tracker: per camera frame a mask image of the person.</summary>
public interface ISegmentationSource
{
    bool IsReady { get; }
    void Start();
    void Stop();
    bool IsRunning { get; }

    /// <summary>Produces the current mask, or null when none is available yet.</summary>
    PixelImage? UpdateMask();
}
