using Regrip.Platform.Drawing;

namespace Regrip.Platform.Facilities;

/// <summary>Plays packaged instruction clips into an image the UI shows.</summary>
public interface IVideoPlayer
{
    /// <summary>Opens the clip of that resource name; false when it does not exist.</summary>
    bool Open(string resourceName);
    void Play();
    void Stop();
    bool IsPlaying { get; }
    string? CurrentClip { get; }

    /// <summary>Advances playback by the frame's real time and returns the frame to show.</summary>
    PixelImage? Update(float deltaSeconds);

    /// <summary>Stops and lets go of the clip and its frame memory until the next <see cref="Open"/>.</summary>
    void Close() => Stop();
}
