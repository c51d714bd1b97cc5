using Regrip.Platform.Facilities;

namespace Regrip.Desktop;

/// <summary>The window loop's pacing; the loop applies changes at the start of the next frame.</summary>
public sealed class FramePacing : IFramePacing
{
    private int targetFrameRate = 60;
    private int renderInterval = 1;

    public int TargetFrameRate { get => targetFrameRate; set => targetFrameRate = Math.Clamp(value, 0, 1000); }
    public bool VSync { get; set; } = true;
    public int RenderInterval { get => renderInterval; set => renderInterval = Math.Max(1, value); }

    /// <summary>Whether frame number <paramref name="frame"/> is drawn.</summary>
    public bool ShouldDraw(long frame) => frame % renderInterval == 0;
}
