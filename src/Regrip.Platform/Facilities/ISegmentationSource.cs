using Regrip.Platform.Drawing;

namespace Regrip.Platform.Facilities;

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
