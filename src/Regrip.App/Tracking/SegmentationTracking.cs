using Regrip.Platform.Engine;
using Regrip.Platform.Facilities;
using Regrip.Platform.UI;

namespace Regrip.App.Tracking;

/// <summary>Wraps the platform's person-segmentation tracker; while started and shown it updates its mask each frame.</summary>
public sealed class SegmentationTracking : Component, ILateTick
{
    public ISegmentationSource? source;

    /// <summary>Shows the mask (optional).</summary>
    public RawImage? maskImage;

    private ISegmentationSource? Source => source ??= Services.Segmentation;

    public bool IsAvailable => Source != null;
    public bool IsRunning { get; private set; }

    /// <summary>The latest mask, or null before the first one.</summary>
    public Regrip.Platform.Drawing.PixelImage? Mask { get; private set; }

    public bool StartTracking()
    {
        var s = Source;
        if (s == null) return false;
        if (s.IsRunning) s.Stop();
        s.Start();
        IsRunning = true;
        return true;
    }

    public void StopTracking()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Source?.Stop();
    }

    protected override void OnHidden() => StopTracking();

    public void OnLateTick()
    {
        if (!IsRunning) return;
        var mask = Source!.UpdateMask();
        if (mask == null) return;
        Mask = mask;
        if (maskImage != null) maskImage.Texture = mask;
    }
}
