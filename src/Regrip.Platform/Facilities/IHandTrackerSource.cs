using Regrip.Platform.Drawing;

namespace Regrip.Platform.Facilities;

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
    /// away from the camera, origin near the hand's centre. False, with the world list emptied, when the
    /// source gives none; a source may still tell the sides then. Same buffer rule as
    /// <see cref="TryFetch"/>: valid until the next fetch.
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
