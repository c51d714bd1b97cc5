using Regrip.App.Tracking;
using Regrip.Platform.Engine;

namespace Regrip.App.Scene;

/// <summary>
/// Put on a screen that measures: while the screen is shown, the shared tracker view is shown
/// behind it and the tracker runs; leaving the screen stops the tracker first, then hides the view.
/// With <see cref="placeAllMarkers"/> it also places all 21 markers (a live preview until a
/// measurement places its own).
/// </summary>
public sealed class CameraPreview : Component
{
    public bool placeAllMarkers;

    private static readonly int[] AllMarkers = Enumerable.Range(0, HandLandmarks.Count).ToArray();
    private bool subscribed;

    protected override void OnShown()
    {
        if (!HandTrackingServices.HasInstance) return;
        var helper = HandTrackingServices.Instance;
        helper.handTracking.View.SetActive(true);
        helper.handTracking.StartTracking();
        if (placeAllMarkers && !subscribed)
        {
            helper.handTracking.OnHandMarkDetectedEvent += PlaceAll;
            subscribed = true;
        }
    }

    protected override void OnHidden()
    {
        if (!HandTrackingServices.HasInstance) return;
        var helper = HandTrackingServices.Instance;
        if (subscribed)
        {
            helper.handTracking.OnHandMarkDetectedEvent -= PlaceAll;
            subscribed = false;
        }
        helper.handTracking.StopTracking();
        helper.handTracking.View.SetActive(false);
    }

    // Cleared while a measurement places its own markers.
    private void PlaceAll(HandFrame frame)
    {
        if (placeAllMarkers) HandTrackingServices.Instance.PlaceMarkers(frame, AllMarkers);
    }
}
