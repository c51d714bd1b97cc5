namespace Regrip.Platform.Facilities;

/// <summary>
/// How often the host runs and draws frames. Ticks run every frame; drawing only every
/// <see cref="RenderInterval"/>th frame, so a quiet screen can save power without slowing the loop.
/// </summary>
public interface IFramePacing
{
    /// <summary>Frames a second the loop aims for (0 = as fast as possible).</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Wait for the display's vertical blank (meaningless where the refresh rate is unknown).</summary>
    bool VSync { get; set; }

    /// <summary>Draw every Nth frame (1 = every frame).</summary>
    int RenderInterval { get; set; }
}
