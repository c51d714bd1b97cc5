namespace Regrip.App.Tracking;

/// <summary>Gives every measurement and exercise the hand tracker, the segmentation tracker and the 21 landmark markers.</summary>
public sealed class HandTrackingServices : SingletonBase<HandTrackingServices>
{
    public HandTrackingSolution handTracking = null!;
    public SegmentationTracking selfieTracking = null!;

    /// <summary>The landmark markers; element i belongs to <see cref="HandPoint"/> value i.</summary>
    public Regrip.Platform.UI.RectTransform[] handRects = [];

    /// <summary>Places the markers of <paramref name="indices"/> from the frame's first hand.</summary>
    public void PlaceMarkers(HandFrame frame, ReadOnlySpan<int> indices) => HandMarkers.PlaceMarkers(handRects, frame, indices, CameraFrame.SizeFor(Scene.CanvasSize));

    /// <summary>Hides all 21 markers.</summary>
    public void HideMarkers()
    {
        foreach (var r in handRects) r.View.SetActive(false);
    }
}
